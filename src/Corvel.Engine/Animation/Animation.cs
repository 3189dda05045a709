namespace Corvel.Engine;

/// <summary>
/// The simple clip player: plays one of its clips by name (the default <see cref="clip"/> on its own
/// when <see cref="playAutomatically"/>), once or looping by the clip's wrap mode, and cross-fades
/// between clips. Events of the playing clips are called on the object's behaviours.
/// </summary>
public sealed class Animation : AnimationPlayer
{
    [SerializeField] private AnimationClip? m_Clip;
    [SerializeField] private AnimationClip[] m_Clips = [];
    [SerializeField] private bool m_PlayAutomatically = true;
    private readonly Dictionary<string, AnimationClip> _added = new(StringComparer.Ordinal);
    private Playing? _current;
    private Playing? _fading;
    private float _fadeElapsed;
    private float _fadeLength;
    private bool _autoPlayed;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set => m_Clip = value;
    }

    public AnimationClip[] clips
    {
        get => m_Clips;
        set => m_Clips = value ?? [];
    }

    public bool playAutomatically
    {
        get => m_PlayAutomatically;
        set => m_PlayAutomatically = value;
    }

    public float speed { get; set; } = 1f;

    public bool isPlaying => _current is { Done: false };

    public int GetClipCount() => Names().Count();

    public AnimationClip? GetClip(string name) => Find(name);

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _added[newName] = clip;
    }

    public void RemoveClip(string clipName) => _added.Remove(clipName);

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => m_Clip is { } c && Start(c, 0f);

    /// <summary>Plays the named clip from its start; false when it has no such clip.</summary>
    public bool Play(string animation) => Find(animation) is { } c ? Start(c, 0f) : Missing(animation);

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds while the playing one fades out.</summary>
    public bool CrossFade(string animation, float fadeLength = 0.3f)
    {
        if (Find(animation) is not { } c)
        {
            return Missing(animation);
        }

        return Start(c, fadeLength);
    }

    public bool IsPlaying(string animation) => isPlaying && Find(animation) is { } c && (_current!.Clip.Clip == c || _fading?.Clip.Clip == c);

    /// <summary>Stops playing; the values stay where they are.</summary>
    public void Stop()
    {
        _current = null;
        _fading = null;
    }

    public void Stop(string animation)
    {
        if (IsPlaying(animation))
        {
            Stop();
        }
    }

    /// <summary>Back to the start of the playing clip.</summary>
    public void Rewind()
    {
        if (_current is not null)
        {
            _current.Time = 0f;
        }
    }

    /// <summary>Writes the playing clip's values at its current time now.</summary>
    public void Sample() => _current?.Clip.Sample(_current.Time, 1f);

    internal override void Advance(float seconds)
    {
        // The default clip starts with the first step, so one set after the component was added counts.
        if (!_autoPlayed)
        {
            _autoPlayed = true;
            if (m_PlayAutomatically && _current is null)
            {
                Play();
            }
        }

        if (_current is not { } current)
        {
            return;
        }

        seconds *= speed;
        if (_fading is { } fadingIn)
        {
            current.Tracks.Steer(1f, 1f);
            fadingIn.Tracks.Drive(seconds, 1f, 1f);
        }
        else
        {
            current.Tracks.Drive(seconds, 1f, 1f);
        }

        Move(current, seconds);
        if (_fading is { } fading)
        {
            Move(fading, seconds);
            _fadeElapsed += seconds;
            var weight = _fadeLength > 0f ? Math.Clamp(_fadeElapsed / _fadeLength, 0f, 1f) : 1f;
            current.Clip.Sample(current.Time, 1f);
            fading.Clip.Sample(fading.Time, weight);
            if (weight >= 1f)
            {
                _current = fading;
                _fading = null;
            }

            return;
        }

        current.Clip.Sample(current.Time, 1f);
    }

    private void Move(Playing playing, float seconds)
    {
        if (playing.Done)
        {
            return;
        }

        var before = playing.Time;
        playing.Time += seconds;
        var clip = playing.Clip.Clip;
        if (!clip.isLooping && playing.Time >= playing.Clip.Length)
        {
            playing.Time = playing.Clip.Length;
            playing.Done = true;
        }

        playing.Clip.FireEvents(before, playing.Time, gameObject);
    }

    private bool Start(AnimationClip clip, float fade)
    {
        var bound = Bind(clip);
        var playing = new Playing(bound);
        var mix = fade > 0f && _current is not null ? fade : 0f;
        playing.Tracks = bound.StartSkeletons(0, mix, 0f);
        _fading?.Tracks.FadeOut(mix);
        _current?.Tracks.FadeOut(mix);
        if (fade > 0f && _current is not null)
        {
            _fading = playing;
            _fadeElapsed = 0f;
            _fadeLength = fade;
        }
        else
        {
            _current = playing;
            _fading = null;

            // Events at the clip's very start are called as it starts.
            bound.FireEvents(-1f, 0f, gameObject);
        }

        return true;
    }

    private AnimationClip? Find(string name)
    {
        if (_added.TryGetValue(name, out var added))
        {
            return added;
        }

        if (m_Clip is { } c && c.name == name)
        {
            return c;
        }

        return Array.Find(m_Clips, x => x is not null && x.name == name);
    }

    private IEnumerable<string> Names() =>
        _added.Keys.Concat(m_Clips.Where(c => c is not null).Select(c => c.name)).Concat(m_Clip is null ? [] : [m_Clip.name]).Distinct();

    private bool Missing(string animation)
    {
        Debug.LogWarning($"Animation on '{name}': no clip named '{animation}'.");
        return false;
    }

    private sealed class Playing(BoundClip clip)
    {
        public BoundClip Clip { get; } = clip;

        public float Time { get; set; }

        public bool Done { get; set; }

        /// <summary>The skeleton animations the clip started (track 0 where it names none).</summary>
        public SkeletonTracks Tracks { get; set; } = SkeletonTracks.None;
    }
}
