namespace Corvel.Engine;

/// <summary>
/// The drawing hook of a world. Once attached it clears <see cref="DrawList.Current"/> in every
/// render phase, collects the layers of every draw source (canvas layers and renderers), sorts them
/// by the one ordering rule (<see cref="DrawLayers"/>) and has each drawn in turn. A host calls
/// <see cref="Attach"/> after starting its world (canvases and renderers attach on their own as
/// well) and draws <see cref="DrawList.Current"/> once <see cref="World.RunFrame"/> has returned.
/// </summary>
public static class SceneDrawer
{
    private static readonly List<IDrawSource> Sources = new();
    private static readonly DrawLayers Layers = new();
    private static World? _world;

    /// <summary>Raised at the end of each render phase with the filled list.</summary>
    public static event Action<DrawList>? DrawListReady;

    /// <summary>Hooks the render phase of the current world; a no-op when already attached to it.</summary>
    public static void Attach()
    {
        var world = World.Current;
        if (ReferenceEquals(world, _world))
        {
            return;
        }

        _world = world;
        Sources.Clear();
        DrawList.Current = new DrawList();
        world.RenderPhase += Render;
    }

    internal static void AddSource(IDrawSource source)
    {
        Attach();
        if (!Sources.Contains(source))
        {
            Sources.Add(source);
        }
    }

    private static void Render()
    {
        var list = DrawList.Current;
        list.Clear();
        list.Frame = Time.frameCount;
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].Prepare();
        }

        Layers.Clear(_world!);
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].CollectLayers(Layers);
        }

        Layers.Sort();
        // A second pass only when the first moved texture coordinates it had already written.
        if (DrawPass(list))
        {
            list.Clear();
            DrawPass(list);
        }

        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].Finish();
        }

        DrawListReady?.Invoke(list);
    }

    /// <summary>Draws every layer in order; true when a source asks for the pass to be drawn again.</summary>
    private static bool DrawPass(DrawList list)
    {
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].BeginPass();
        }

        for (var i = 0; i < Layers.Count; i++)
        {
            var (source, index) = Layers[i];
            source.DrawLayer(list, index);
        }

        for (var i = 0; i < Sources.Count; i++)
        {
            if (Sources[i].PassInvalidated)
            {
                return true;
            }
        }

        return false;
    }
}
