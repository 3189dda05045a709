namespace Corvel.Engine;

/// <summary>
/// Plays a clip on the audio device. Playing state and <see cref="time"/> follow the engine's
/// unscaled clock (not the device), so they are the same on every host: a clip that is not looped
/// stops playing once its length has passed at the current pitch. One-shots play beside the clip.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private const float MaxPitch = 3f;

    [SerializeField] private AudioClip? m_Clip;
    [SerializeField] private float m_Volume = 1f;
    [SerializeField] private float m_Pitch = 1f;
    [SerializeField] private bool m_Loop;
    [SerializeField] private bool m_Mute;
    [SerializeField] private bool m_PlayOnAwake = true;

    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _paused;
    [NonSerialized] private Playhead _head;
    [NonSerialized] private double _pendingTime;
    [NonSerialized] private int _voice;
    [NonSerialized] private List<OneShot>? _oneShots;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the current one.</summary>
    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }

            StopMain();
            _pendingTime = 0;
            m_Clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Mathf.Clamp01(value);
            PushVolumes();
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            PushVolumes();
        }
    }

    /// <summary>Playback speed 0..3 (1 is normal); the playing time runs at this rate.</summary>
    public float pitch
    {
        get => m_Pitch;
        set
        {
            Rebase();
            m_Pitch = Math.Clamp(value, 0f, MaxPitch);
            var device = AudioDevice.Current;
            foreach (var voice in Voices())
            {
                device.SetPitch(voice, m_Pitch);
            }
        }
    }

    public bool loop
    {
        get => m_Loop;
        set
        {
            Rebase();
            m_Loop = value;
            if (_voice != 0)
            {
                AudioDevice.Current.SetLoop(_voice, value);
            }
        }
    }

    /// <summary>Plays the clip whenever the source becomes enabled on an active object.</summary>
    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>True while the clip or a one-shot sounds (false when paused or ended).</summary>
    public bool isPlaying
    {
        get
        {
            if (!IsAlive(this))
            {
                return false;
            }

            Refresh();
            return !_paused && (_playing || _oneShots is { Count: > 0 });
        }
    }

    /// <summary>Position in the clip in seconds; set while stopped, the next <see cref="Play"/> starts there.</summary>
    public float time
    {
        get
        {
            Refresh();
            if (!_playing)
            {
                return (float)_pendingTime;
            }

            var length = m_Clip!.lengthAsDouble;
            var position = _head.At(Now, m_Pitch, Running);
            return (float)(m_Loop ? position % length : Math.Min(position, length));
        }
        set
        {
            var length = IsAlive(m_Clip) ? m_Clip!.lengthAsDouble : 0;
            var position = Math.Clamp((double)value, 0, Math.Max(0, length - 1e-6));
            if (!_playing)
            {
                _pendingTime = position;
                return;
            }

            _head = new Playhead(position, Now);
            var device = AudioDevice.Current;
            device.Stop(_voice);
            _voice = device.Play(m_Clip!, new VoiceStart(DeviceVolume(1f), m_Pitch, m_Loop, position));
            device.SetPaused(_voice, !Running);
        }
    }

    /// <summary>Position in the clip in samples per channel.</summary>
    public int timeSamples
    {
        get => IsAlive(m_Clip) ? (int)(time * (double)m_Clip!.frequency) : 0;
        set
        {
            if (IsAlive(m_Clip))
            {
                time = (float)(value / (double)m_Clip!.frequency);
            }
        }
    }

    private static double Now => World.Current.Clock.UnscaledTime;

    private bool Running => !_paused && !AudioListener.pause;

    /// <summary>Plays the clip from the start (or from the <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("play") || !IsAlive(m_Clip))
        {
            return;
        }

        StopMain();
        Rebase();
        _paused = false;
        var start = _pendingTime;
        _pendingTime = 0;
        _head = new Playhead(start, Now);
        _playing = true;
        var device = AudioDevice.Current;
        _voice = device.Play(m_Clip!, new VoiceStart(DeviceVolume(1f), m_Pitch, m_Loop, start));
        foreach (var voice in Voices())
        {
            device.SetPaused(voice, AudioListener.pause);
        }

        AudioSystem.Track(this);
    }

    /// <summary>Plays <paramref name="oneShot"/> once beside the clip, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!IsAlive(oneShot))
        {
            Debug.LogWarning($"AudioSource \"{name}\": PlayOneShot was called without a clip.");
            return;
        }

        if (!CanPlay("play a one-shot"))
        {
            return;
        }

        var scale = Mathf.Clamp01(volumeScale);
        var device = AudioDevice.Current;
        var voice = device.Play(oneShot!, new VoiceStart(DeviceVolume(scale), m_Pitch, false, 0));
        device.SetPaused(voice, !Running);
        (_oneShots ??= new List<OneShot>()).Add(new OneShot(voice, oneShot!.lengthAsDouble, scale, new Playhead(0, Now)));
        AudioSystem.Track(this);
    }

    /// <summary>Stops the clip and every one-shot; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        if (_oneShots is not null)
        {
            var device = AudioDevice.Current;
            foreach (var shot in _oneShots)
            {
                device.Stop(shot.Voice);
            }

            _oneShots.Clear();
        }

        _paused = false;
        _pendingTime = 0;
        AudioSystem.Untrack(this);
    }

    public void Pause()
    {
        if (_paused || !isPlaying)
        {
            return;
        }

        Rebase();
        _paused = true;
        SetVoicesPaused(true);
    }

    public void UnPause()
    {
        if (!_paused)
        {
            return;
        }

        Rebase();
        _paused = false;
        SetVoicesPaused(AudioListener.pause);
    }

    /// <summary>Ends what has run its length: the clip (unless looped) and finished one-shots.</summary>
    internal void Refresh()
    {
        var now = Now;
        var running = Running;
        if (_playing && (!IsAlive(m_Clip) || (!m_Loop && _head.At(now, m_Pitch, running) >= m_Clip!.lengthAsDouble)))
        {
            StopMain();
        }

        if (_oneShots is not null)
        {
            var device = AudioDevice.Current;
            for (var i = _oneShots.Count - 1; i >= 0; i--)
            {
                var shot = _oneShots[i];
                if (shot.Head.At(now, m_Pitch, running) >= shot.Length)
                {
                    device.Stop(shot.Voice);
                    _oneShots.RemoveAt(i);
                }
            }
        }

        if (!_playing && _oneShots is not { Count: > 0 })
        {
            AudioSystem.Untrack(this);
        }
    }

    /// <summary>Fixes the positions reached so far; called before the rate or running state changes.</summary>
    internal void Rebase()
    {
        var now = Now;
        var running = Running;
        if (_playing)
        {
            _head.Rebase(now, m_Pitch, running);
            if (m_Loop && IsAlive(m_Clip))
            {
                _head.Fold(m_Clip!.lengthAsDouble);
            }
        }

        if (_oneShots is not null)
        {
            for (var i = 0; i < _oneShots.Count; i++)
            {
                var shot = _oneShots[i];
                shot.Head.Rebase(now, m_Pitch, running);
                _oneShots[i] = shot;
            }
        }
    }

    internal void ApplyListenerPause(bool paused) => SetVoicesPaused(paused || _paused);

    internal override void InternalEnable()
    {
        if (m_PlayOnAwake && IsAlive(m_Clip))
        {
            Play();
        }
    }

    internal override void InternalDisable() => Stop();

    internal override void InternalDestroy() => Stop();

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled)
        {
            return true;
        }

        Debug.LogWarning($"AudioSource \"{name}\": cannot {what} while the source or its object is disabled.");
        return false;
    }

    private void StopMain()
    {
        if (_voice != 0)
        {
            AudioDevice.Current.Stop(_voice);
            _voice = 0;
        }

        _playing = false;
    }

    private float DeviceVolume(float scale) => m_Mute ? 0f : Mathf.Clamp01(m_Volume * scale);

    private void PushVolumes()
    {
        var device = AudioDevice.Current;
        if (_voice != 0)
        {
            device.SetVolume(_voice, DeviceVolume(1f));
        }

        foreach (var shot in _oneShots ?? [])
        {
            device.SetVolume(shot.Voice, DeviceVolume(shot.Scale));
        }
    }

    private void SetVoicesPaused(bool paused)
    {
        var device = AudioDevice.Current;
        foreach (var voice in Voices())
        {
            device.SetPaused(voice, paused);
        }
    }

    private IEnumerable<int> Voices()
    {
        if (_voice != 0)
        {
            yield return _voice;
        }

        foreach (var shot in _oneShots ?? [])
        {
            yield return shot.Voice;
        }
    }

    private record struct OneShot(int Voice, double Length, float Scale, Playhead Head);
}
