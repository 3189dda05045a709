namespace Corvel.Engine;

/// <summary>The device every audio source plays on: silent until a host installs a real one.</summary>
public static class AudioDevice
{
    private static IAudioDevice _current = new SilentAudioDevice();

    public static IAudioDevice Current => _current;

    /// <summary>Makes <paramref name="device"/> the engine's device (the caller keeps ownership of the previous one).</summary>
    public static void Install(IAudioDevice device)
    {
        _current = device ?? throw new ArgumentNullException(nameof(device));
        device.SetMasterVolume(AudioListener.volume);
    }

    /// <summary>Back to a fresh silent device (a host that installed its own calls this when it closes).</summary>
    public static void Reset() => Install(new SilentAudioDevice());
}
