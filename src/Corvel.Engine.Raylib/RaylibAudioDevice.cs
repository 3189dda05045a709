using static Raylib_cs.Raylib;

namespace Corvel.Engine.Raylib;

/// <summary>
/// The sound card through Raylib: each voice is an audio stream fed with the clip's decoded
/// samples once per frame (<see cref="Update"/>), so pitch, volume and pause act at once while a
/// stalled frame has about a tenth of a second of buffered sound to cover it.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, StreamVoice> _voices = new();
    private readonly List<int> _finished = new();
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudioDevice()
    {
        SetAudioStreamBufferSizeDefault(StreamVoice.BufferFrames);
        AudioClip.Destroyed += OnClipDestroyed;
    }

    public bool IsSilent => false;

    public string Name => "raylib";

    /// <summary>Voices that have a stream now.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>The sound card, or the silent device (with a warning in the log) when there is none.</summary>
    public static IAudioDevice Open()
    {
        RaylibLog.Install();
        AlsaErrors.Silence();
        InitAudioDevice();
        if (IsAudioDeviceReady())
        {
            return new RaylibAudioDevice();
        }

        Debug.LogWarning("No sound device could be opened; sound plays silently.");
        return new SilentAudioDevice();
    }

    public int Play(AudioClip clip, VoiceStart start)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_nextVoice;
        _voices[id] = new StreamVoice(clip, start);
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            v.Dispose();
        }
    }

    public void SetPaused(int voice, bool paused) => Find(voice)?.SetPaused(paused);

    public void SetVolume(int voice, float volume) => Find(voice)?.SetVolume(volume);

    public void SetPitch(int voice, float pitch) => Find(voice)?.SetPitch(pitch);

    public void SetLoop(int voice, bool loop)
    {
        if (Find(voice) is { } v)
        {
            v.Loop = loop;
        }
    }

    public void SetMasterVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, voice) in _voices)
        {
            if (!voice.Pump())
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            Stop(id);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AudioClip.Destroyed -= OnClipDestroyed;
        foreach (var voice in _voices.Values)
        {
            voice.Dispose();
        }

        _voices.Clear();
        CloseAudioDevice();
    }

    private StreamVoice? Find(int voice) => _voices.GetValueOrDefault(voice);

    private void OnClipDestroyed(AudioClip clip)
    {
        _finished.Clear();
        foreach (var (id, voice) in _voices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            Stop(id);
        }
    }
}
