namespace Corvel.Engine;

/// <summary>The particle systems of a world on active objects; each frame they advance before anything is drawn.</summary>
internal sealed class ParticleSimulation : IDrawSource
{
    private static ParticleSimulation? _current;
    private readonly World _world;
    private readonly List<ParticleSystem> _systems = new();

    private ParticleSimulation(World world)
    {
        _world = world;
    }

    public static ParticleSimulation Ensure()
    {
        var world = World.Current;
        if (_current is null || !ReferenceEquals(_current._world, world))
        {
            _current = new ParticleSimulation(world);
            SceneDrawer.AddSource(_current);
        }

        return _current;
    }

    public void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system))
        {
            _systems.Add(system);
        }
    }

    public void Remove(ParticleSystem system) => _systems.Remove(system);

    public void Prepare()
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Advance();
        }
    }

    /// <summary>Systems draw through their renderers, which are layers of their own.</summary>
    public void CollectLayers(DrawLayers layers)
    {
    }

    public void DrawLayer(DrawList list, int index)
    {
    }
}
