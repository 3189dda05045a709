using Corvel.Engine.UI;

namespace Corvel.Engine.Video;

/// <summary>
/// Plays a video clip or an address into a texture on the engine's clock (game time, times
/// <see cref="playbackSpeed"/>), its sound through an audio source on the same object. Decoding is
/// FFmpeg's, in worker processes a few frames ahead; the frame loop never waits for them. A video that
/// cannot be opened or decoded — FFmpeg missing, a damaged file, a refused address — raises
/// <see cref="errorReceived"/> (and logs it) instead of throwing.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [SerializeField] private VideoSource m_Source = VideoSource.VideoClip;
    [SerializeField] private VideoClip? m_Clip;
    [SerializeField] private string m_Url = "";
    [SerializeField] private VideoRenderMode m_RenderMode = VideoRenderMode.APIOnly;
    [SerializeField] private Texture2D? m_TargetTexture;
    [SerializeField] private RawImage? m_TargetRawImage;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private bool m_Looping;
    [SerializeField] private float m_PlaybackSpeed = 1f;
    [SerializeField] private bool m_SkipOnDrop = true;
    [SerializeField] private bool m_SendFrameReadyEvents;
    [SerializeField] private float m_DirectAudioVolume = 1f;
    [SerializeField] private bool m_DirectAudioMute;

    private VideoInput? _input;
    private VideoStreamInfo? _info;
    private CancellationTokenSource? _work;
    private Task<VideoStreamInfo>? _probe;
    private Task<float[]>? _sound;
    private VideoFrameDecoder? _decoder;
    private Texture2D? _texture;
    private AudioSource? _audio;
    private double _clock;
    private long _shown = -1;
    private bool _wantPlay;
    private bool _started;

    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    public delegate void FrameReadyEventHandler(VideoPlayer source, long frameIdx);

    /// <summary>The first frame is decoded and shown: size, rate and length are known.</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>Playing began (once per preparation).</summary>
    public event EventHandler? started;

    /// <summary>The last frame was reached (before looping round, when looping).</summary>
    public event EventHandler? loopPointReached;

    public event ErrorEventHandler? errorReceived;

    /// <summary>A new frame is in the texture (only with <see cref="sendFrameReadyEvents"/>).</summary>
    public event FrameReadyEventHandler? frameReady;

    public VideoSource source
    {
        get => m_Source;
        set => Change(ref m_Source, value);
    }

    public VideoClip? clip
    {
        get => m_Clip;
        set => Change(ref m_Clip, value);
    }

    public string url
    {
        get => m_Url;
        set => Change(ref m_Url, value ?? "");
    }

    public VideoRenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            m_RenderMode = value;
            Present();
        }
    }

    /// <summary>The texture frames go into with <see cref="VideoRenderMode.RenderTexture"/>; it takes the video's size.</summary>
    public Texture2D? targetTexture
    {
        get => m_TargetTexture;
        set
        {
            m_TargetTexture = value;
            Present();
        }
    }

    /// <summary>The raw image that shows the frames with <see cref="VideoRenderMode.RawImage"/>.</summary>
    public RawImage? targetRawImage
    {
        get => m_TargetRawImage;
        set
        {
            m_TargetRawImage = value;
            Present();
        }
    }

    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    public bool isLooping
    {
        get => m_Looping;
        set => m_Looping = value;
    }

    /// <summary>0 to 10; the sound follows up to 3× and is silent beyond.</summary>
    public float playbackSpeed
    {
        get => m_PlaybackSpeed;
        set
        {
            m_PlaybackSpeed = Mathf.Clamp(value, 0f, 10f);
            SteerSound();
        }
    }

    /// <summary>When decoding falls behind: true drops frames to keep time, false holds time until the frame is there.</summary>
    public bool skipOnDrop
    {
        get => m_SkipOnDrop;
        set => m_SkipOnDrop = value;
    }

    public bool sendFrameReadyEvents
    {
        get => m_SendFrameReadyEvents;
        set => m_SendFrameReadyEvents = value;
    }

    /// <summary>The current frame's picture; null until prepared.</summary>
    public Texture2D? texture => _texture;

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    public bool isPaused { get; private set; }

    public bool canSetTime => true;

    public bool canStep => true;

    public bool canSetPlaybackSpeed => true;

    /// <summary>The play position in seconds; setting it seeks.</summary>
    public double time
    {
        get => _clock;
        set => Seek(value);
    }

    /// <summary>The frame in the texture (-1 before the first); setting it seeks to that frame.</summary>
    public long frame
    {
        get => _shown;
        set
        {
            if (_info is { } info)
            {
                Seek(value / info.FrameRate);
            }
        }
    }

    public ulong frameCount => (ulong)(_info?.FrameCount ?? 0);

    public float frameRate => (float)(_info?.FrameRate ?? 0);

    public double length => _info?.Length ?? 0;

    public uint width => (uint)(_info?.Width ?? 0);

    public uint height => (uint)(_info?.Height ?? 0);

    public ushort audioTrackCount => (ushort)(_info is { HasAudio: true } ? 1 : 0);

    /// <summary>Whether the decoder has filled its queue (or has nothing more to give).</summary>
    internal bool DecoderFull => _decoder is { } d && (d.Ahead >= d.Capacity || d.DoneReading);

    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        m_DirectAudioVolume = Mathf.Clamp01(volume);
        SteerSound();
    }

    public float GetDirectAudioVolume(ushort trackIndex) => m_DirectAudioVolume;

    public void SetDirectAudioMute(ushort trackIndex, bool mute)
    {
        m_DirectAudioMute = mute;
        SteerSound();
    }

    public bool GetDirectAudioMute(ushort trackIndex) => m_DirectAudioMute;

    /// <summary>Opens the video and decodes its first frame; <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (_probe is not null || _info is not null)
        {
            return;
        }

        _work = new CancellationTokenSource();
        try
        {
            _input = m_Source == VideoSource.Url ? VideoInput.FromUrl(m_Url) : ClipInput();
        }
        catch (VideoException e)
        {
            Fail(e.Message);
            return;
        }

        var input = _input;
        var cancel = _work.Token;
        _probe = Task.Run(() => VideoProbe.Run(input.Shown, input, cancel), cancel);
        World.Current.Video.Add(this);
    }

    public void Play()
    {
        _wantPlay = true;
        isPaused = false;
        if (!isPrepared)
        {
            Prepare();
            return;
        }

        BeginPlay();
    }

    public void Pause()
    {
        if (!isPrepared && _probe is null)
        {
            return;
        }

        _wantPlay = false;
        isPlaying = false;
        isPaused = true;
        _audio?.Pause();
    }

    /// <summary>Stops and lets go of the decoders: the next <see cref="Play"/> prepares again from the start.</summary>
    public void Stop()
    {
        _wantPlay = false;
        isPlaying = false;
        isPaused = false;
        isPrepared = false;
        _started = false;
        _work?.Cancel();
        _work = null;
        _probe = null;
        _sound = null;
        _decoder?.Dispose();
        _decoder = null;
        _info = null;
        _clock = 0;
        _shown = -1;
        if (_audio is not null)
        {
            _audio.Stop();
            _audio.clip = null;
        }

        World.Current.Video.Remove(this);
    }

    /// <summary>Shows the next frame while paused.</summary>
    public void StepForward()
    {
        if (_info is { } info && isPaused && _decoder is not null && _decoder.TryTake(out var index, out var pixels))
        {
            Show(index, pixels);
            _clock = index / info.FrameRate;
        }
    }

    internal override void InternalEnable()
    {
        base.InternalEnable();
        var hasSource = m_Source == VideoSource.Url ? m_Url.Length > 0 : m_Clip is not null;
        if (m_PlayOnAwake && hasSource && !isPlaying)
        {
            Play();
        }
    }

    internal override void InternalDisable()
    {
        Stop();
        base.InternalDisable();
    }

    internal override void InternalDestroy()
    {
        Stop();
        base.InternalDestroy();
    }

    /// <summary>One frame of the engine: takes what the workers finished and moves the play position.</summary>
    internal void Advance(float seconds)
    {
        if (_probe is { IsCompleted: true } probe)
        {
            _probe = null;
            if (probe.IsCompletedSuccessfully)
            {
                Opened(probe.Result);
            }
            else if (!probe.IsCanceled)
            {
                Fail(probe.Exception?.InnerException?.Message ?? "the video cannot be opened");
                return;
            }
        }

        if (_sound is { IsCompleted: true } sound)
        {
            _sound = null;
            if (sound.IsCompletedSuccessfully)
            {
                Hear(sound.Result);
            }
            else if (!sound.IsCanceled)
            {
                Debug.LogWarning($"VideoPlayer \"{name}\": {sound.Exception?.InnerException?.Message}");
            }
        }

        if (_decoder is null || _info is not { } info)
        {
            return;
        }

        if (!isPrepared)
        {
            if (_decoder.TryTake(out var first, out var pixels))
            {
                Show(first, pixels);
                isPrepared = true;
                Raise(prepareCompleted, nameof(prepareCompleted));
                if (_wantPlay)
                {
                    BeginPlay();
                }
            }
            else if (_decoder.Ended)
            {
                Fail(_decoder.Error ?? "no frame could be decoded");
            }

            return;
        }

        if (isPlaying)
        {
            Move(info, seconds * m_PlaybackSpeed);
        }
    }

    private void Move(VideoStreamInfo info, double seconds)
    {
        var decoder = _decoder!;
        var next = _clock + seconds;
        var last = info.FrameCount - 1;
        var target = Math.Min((long)Math.Floor(next * info.FrameRate + 1e-9), last);
        while (_shown < target && decoder.TryTake(out var index, out var pixels))
        {
            Show(index, pixels);
        }

        // Behind the decoder: hold at the start of the missing frame, unless frames may be dropped.
        var behind = _shown < target && !decoder.Ended;
        _clock = behind && !m_SkipOnDrop ? Math.Min(next, (_shown + 1) / info.FrameRate - 1e-9) : next;
        if (_clock < info.Length || !(_shown >= last || decoder.Ended || m_SkipOnDrop))
        {
            return;
        }

        Raise(loopPointReached, nameof(loopPointReached));
        if (!isPlaying || _info is null)
        {
            return;
        }

        if (m_Looping)
        {
            Restart(0);
            if (_audio is { clip: not null })
            {
                _audio.time = 0;
                _audio.Play();
            }
        }
        else
        {
            _clock = info.Length;
            isPlaying = false;
            _audio?.Stop();
        }
    }

    private void Opened(VideoStreamInfo info)
    {
        _info = info;
        m_Clip?.Remember(info);
        if (_texture is null || _texture.width != info.Width || _texture.height != info.Height)
        {
            _texture = new Texture2D(info.Width, info.Height) { name = name + " video" };
        }

        Present();
        Restart(_clock);
        if (info.HasAudio && _input is { } input && _work is { } work)
        {
            _sound = VideoAudioDecoder.Run(input, work.Token);
        }
    }

    private void Hear(float[] samples)
    {
        var clip = AudioClip.Create(name + " sound", samples.Length / VideoAudioDecoder.Channels, VideoAudioDecoder.Channels, VideoAudioDecoder.Frequency, false);
        clip.SetData(samples, 0);
        _audio ??= gameObject.GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
        _audio.loop = false;
        _audio.clip = clip;
        SteerSound();
        if (isPlaying && _clock < clip.length)
        {
            _audio.time = (float)_clock;
            _audio.Play();
        }
    }

    private void SteerSound()
    {
        if (_audio is null)
        {
            return;
        }

        _audio.volume = m_DirectAudioVolume;
        _audio.mute = m_DirectAudioMute || m_PlaybackSpeed > 3f;
        _audio.pitch = Mathf.Min(m_PlaybackSpeed, 3f);
    }

    private void BeginPlay()
    {
        isPlaying = true;
        isPaused = false;
        if (_audio is { clip: { } sound } && _clock < sound.length)
        {
            _audio.time = (float)_clock;
            _audio.Play();
        }

        if (!_started)
        {
            _started = true;
            Raise(started, nameof(started));
        }
    }

    private void Seek(double seconds)
    {
        var end = _info?.Length ?? double.MaxValue;
        _clock = Math.Clamp(double.IsFinite(seconds) ? seconds : 0, 0, end);
        if (_info is not null && _input is not null)
        {
            Restart(_clock);
            if (_audio is { clip: { } sound } && _clock < sound.length)
            {
                _audio.time = (float)_clock;
            }
        }
    }

    /// <summary>A fresh decoder from the frame at <paramref name="seconds"/>; the current picture stays until its first frame.</summary>
    private void Restart(double seconds)
    {
        var info = _info!;
        _decoder?.Dispose();
        _clock = seconds;
        var first = Math.Clamp((long)Math.Floor(seconds * info.FrameRate + 1e-9), 0, info.FrameCount - 1);
        _shown = isPrepared ? first - 1 : -1;
        try
        {
            _decoder = new VideoFrameDecoder(_input!, info, first);
        }
        catch (VideoException e)
        {
            _decoder = null;
            Fail(e.Message);
        }
    }

    private void Show(long index, byte[] pixels)
    {
        _decoder!.Return(_texture!.ExchangePixels(pixels));
        _shown = index;
        if (m_SendFrameReadyEvents)
        {
            var handler = frameReady;
            Guard(() => handler?.Invoke(this, index), nameof(frameReady));
        }
    }

    /// <summary>Puts the frame texture where the render mode says.</summary>
    private void Present()
    {
        if (_texture is null)
        {
            return;
        }

        if (m_RenderMode == VideoRenderMode.RawImage && m_TargetRawImage is { } image && IsAlive(image))
        {
            image.texture = _texture;
        }
        else if (m_RenderMode == VideoRenderMode.RenderTexture && m_TargetTexture is { } target && IsAlive(target) && !ReferenceEquals(target, _texture))
        {
            if (target.width != _texture.width || target.height != _texture.height)
            {
                target.Reinitialize(_texture.width, _texture.height);
            }

            _texture = target;
        }
    }

    private VideoInput ClipInput()
    {
        if (m_Clip is not { } clip || !IsAlive(clip))
        {
            throw new VideoException("no clip is set");
        }

        return VideoFile.Of(clip) is { } file
            ? VideoInput.File(file) with { Shown = clip.name }
            : throw new VideoException($"the clip \"{clip.name}\" cannot be written to the cache");
    }

    private void Fail(string message)
    {
        Stop();
        Debug.LogError($"VideoPlayer \"{name}\": {message}");
        var handler = errorReceived;
        Guard(() => handler?.Invoke(this, message), nameof(errorReceived));
    }

    private void Raise(EventHandler? handler, string what) => Guard(() => handler?.Invoke(this), what);

    private void Guard(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogError($"VideoPlayer \"{name}\": a {what} handler failed: {e.Message}");
        }
    }

    /// <summary>A new source stops what plays; it is opened on the next Prepare or Play.</summary>
    private void Change<T>(ref T field, T value)
    {
        field = value;
        if (_probe is not null || _info is not null)
        {
            Stop();
        }
    }
}
