namespace Corvel.Engine;

/// <summary>
/// The drawing hook of a world. Once attached it clears <see cref="DrawList.Current"/> in every
/// render phase and lets each draw source (the interface canvases) append to it, in order of
/// <see cref="IDrawSource.DrawOrder"/>. A host calls <see cref="Attach"/> after starting its world
/// (interface components attach on their own as well) and draws <see cref="DrawList.Current"/>
/// once <see cref="World.RunFrame"/> has returned.
/// </summary>
public static class Renderer
{
    private static readonly List<IDrawSource> Sources = new();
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
        Sources.Sort(static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        for (var i = 0; i < Sources.Count; i++)
        {
            Sources[i].Draw(list);
        }

        DrawListReady?.Invoke(list);
    }
}
