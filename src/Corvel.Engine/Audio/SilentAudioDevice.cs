namespace Corvel.Engine;

/// <summary>
/// The device of headless runs and of machines without a sound card: voices are kept as records of
/// how they were started and steered (so the rest of the engine behaves the same and tests can see
/// what would be heard) and nothing is heard.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _nextVoice;

    public bool IsSilent => true;

    public string Name => "silent";

    /// <summary>Voices started and not yet stopped, in the state the sources last set.</summary>
    public IReadOnlyCollection<Voice> Voices => _voices.Values;

    public float MasterVolume { get; private set; } = 1f;

    public int Play(AudioClip clip, VoiceStart start)
    {
        var id = ++_nextVoice;
        _voices[id] = new Voice(clip, start) { Volume = start.Volume, Pitch = start.Pitch, Loop = start.Loop };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void SetPaused(int voice, bool paused) => Change(voice, v => v.Paused = paused);

    public void SetVolume(int voice, float volume) => Change(voice, v => v.Volume = volume);

    public void SetPitch(int voice, float pitch) => Change(voice, v => v.Pitch = pitch);

    public void SetLoop(int voice, bool loop) => Change(voice, v => v.Loop = loop);

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Update()
    {
    }

    public void Dispose() => _voices.Clear();

    private void Change(int voice, Action<Voice> change)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            change(v);
        }
    }

    /// <summary>A voice as it would sound now.</summary>
    public sealed class Voice(AudioClip clip, VoiceStart start)
    {
        public AudioClip Clip { get; } = clip;

        public VoiceStart Start { get; } = start;

        public float Volume { get; internal set; }

        public float Pitch { get; internal set; }

        public bool Loop { get; internal set; }

        public bool Paused { get; internal set; }
    }
}
