namespace Corvel.Engine.Skeletons;

/// <summary>
/// The enabled skeleton components of a world on active objects: each frame, before anything is drawn,
/// their animation states move by the frame's time and pose their skeletons.
/// </summary>
internal sealed class SkeletonSystem : IDrawSource
{
    private static SkeletonSystem? _current;
    private readonly World _world;
    private readonly List<ISkeletonComponent> _players = new();
    private ISkeletonComponent[] _snapshot = [];

    private SkeletonSystem(World world)
    {
        _world = world;
    }

    public static SkeletonSystem Ensure()
    {
        var world = World.Current;
        if (_current is null || !ReferenceEquals(_current._world, world))
        {
            _current = new SkeletonSystem(world);
            SceneDrawer.AddSource(_current);
        }

        return _current;
    }

    public void Add(ISkeletonComponent player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    public void Remove(ISkeletonComponent player) => _players.Remove(player);

    public void Prepare()
    {
        // Callbacks may enable or disable skeletons while the others advance.
        var count = _players.Count;
        if (_snapshot.Length < count)
        {
            _snapshot = new ISkeletonComponent[Math.Max(count, _snapshot.Length * 2)];
        }

        _players.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            _snapshot[i].AdvanceFrame(Time.deltaTime);
            _snapshot[i] = null!;
        }
    }

    /// <summary>Skeletons draw through their components, which are layers of their own or graphics of a canvas.</summary>
    public void CollectLayers(DrawLayers layers)
    {
    }

    public void DrawLayer(DrawList list, int index)
    {
    }
}
