namespace Corvel.Engine;

/// <summary>
/// The device of headless runs and of machines without a sound card: voices are kept as records
/// (so the rest of the engine behaves the same) and nothing is heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice;

    public bool IsSilent => true;

    public string Name => "silent";

    /// <summary>Voices started and not yet stopped, with how they were started.</summary>
    public IReadOnlyCollection<Voice> Voices => _voices.Values;

    public float MasterVolume { get; private set; } = 1f;

    public int Play(AudioClip clip, VoiceStart start)
    {
        var id = ++_nextVoice;
        _voices[id] = new Voice(clip, start);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
    }

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetLoop(int voice, bool loop)
    {
    }

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();

    public readonly record struct Voice(AudioClip Clip, VoiceStart Start);
}
