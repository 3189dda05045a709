namespace Corvel.Engine;

/// <summary>
/// Where sound goes: a host's speakers or nowhere. Audio sources start voices on the device and
/// steer them by the returned id; all calls come from the main thread. Ids of voices that ended or
/// came from another device are ignored.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>True when nothing is heard (headless, or the machine has no sound card).</summary>
    bool IsSilent { get; }

    string Name { get; }

    /// <summary>Starts a voice of <paramref name="clip"/>; the id is positive.</summary>
    int Play(AudioClip clip, VoiceStart start);

    void Stop(int voice);

    void SetPaused(int voice, bool paused);

    /// <summary>0..1, mute already applied.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Playback speed, 1 is normal.</summary>
    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary>Volume of everything, 0..1 (<see cref="AudioListener.volume"/>).</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame on the main thread: restarts loops, frees finished voices.</summary>
    void Update();
}
