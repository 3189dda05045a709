namespace Corvel.Engine;

/// <summary>
/// Keeps the sounding sources of the running world: each frame (in the render phase) finished
/// clips end their voices and the device gets its update; listener pauses re-base every source.
/// </summary>
internal static class AudioSystem
{
    private static readonly List<AudioSource> Sounding = new();
    private static World? _world;

    public static void Track(AudioSource source)
    {
        var world = World.Current;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            Sounding.Clear();
            world.RenderPhase += Tick;
        }

        if (!Sounding.Contains(source))
        {
            Sounding.Add(source);
        }
    }

    public static void Untrack(AudioSource source) => Sounding.Remove(source);

    /// <summary>Called just before <see cref="AudioListener.pause"/> changes.</summary>
    public static void BeforeListenerPause()
    {
        foreach (var source in Sounding.ToArray())
        {
            source.Rebase();
        }
    }

    public static void ListenerPauseChanged(bool paused)
    {
        foreach (var source in Sounding.ToArray())
        {
            source.ApplyListenerPause(paused);
        }
    }

    private static void Tick()
    {
        foreach (var source in Sounding.ToArray())
        {
            source.Refresh();
        }

        AudioDevice.Current.Update();
    }
}
