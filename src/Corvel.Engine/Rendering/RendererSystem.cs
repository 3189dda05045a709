/*
 * Holds the current world's enabled renderers and hands them to SceneDrawer as a draw source. Each
 * frame CollectLayers files every renderer that has not failed under its list index, SceneDrawer
 * sorts the layers, and DrawLayer turns the index back into a renderer. The list must therefore
 * stay unchanged between those two steps.
 */
namespace Corvel.Engine;

/// <summary>The enabled renderers of a world on active objects, each one layer of the draw order.</summary>
internal sealed class RendererSystem : IDrawSource
{
    private static RendererSystem? _current;
    private readonly World _world;
    private readonly List<Renderer> _renderers = new();

    private RendererSystem(World world)
    {
        _world = world;
    }

    public static RendererSystem Ensure()
    {
        var world = World.Current;
        // A change of world starts an empty system; AddSource then attaches SceneDrawer to that
        // world, which drops the old world's sources.
        if (_current is null || !ReferenceEquals(_current._world, world))
        {
            _current = new RendererSystem(world);
            SceneDrawer.AddSource(_current);
        }

        return _current;
    }

    public void Add(Renderer renderer)
    {
        if (!_renderers.Contains(renderer))
        {
            _renderers.Add(renderer);
        }
    }

    public void Remove(Renderer renderer) => _renderers.Remove(renderer);

    public void Prepare()
    {
    }

    public void CollectLayers(DrawLayers layers)
    {
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.DrawFailed)
            {
                continue;
            }

            // Skipped renderers leave gaps: if the second of three has failed, indexes 0 and 2 are
            // filed.
            layers.Add(this, i, r, SortingLayer.GetLayerValueFromName(r.sortingLayerName), r.sortingOrder);
        }
    }

    public void DrawLayer(DrawList list, int index)
    {
        var renderer = _renderers[index];
        // Catching here lets the remaining layers draw.
        try
        {
            renderer.Draw(list);
        }
        catch (Exception e)
        {
            // Logged once: the renderer stays out of the draw order until it is enabled again.
            renderer.DrawFailed = true;
            Debug.LogError($"Drawing {renderer.GetType().Name} on '{renderer.name}' failed: {e}");
        }
    }
}
