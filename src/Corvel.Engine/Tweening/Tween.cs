using System.Collections;

namespace Corvel.Engine.Tweening;

/// <summary>
/// Something that changes over time: a value tween, a path, a vibration or a sequence of them. Its
/// timeline is <see cref="loops"/> loops of <see cref="duration"/> seconds after a <see cref="delay"/>;
/// it is moved by the frame loop (or its parent sequence) and dies when it completes, unless kept alive.
/// Settings come from the <see cref="TweenSettings"/> extensions, so they chain on any kind of tween.
/// </summary>
public abstract class Tween
{
    private Action? _onStarted;
    private Action? _onUpdated;
    private Action? _onLoopDone;
    private Action? _onCompleted;
    private Action? _onKilled;
    private double _position;
    private float _delayLeft;
    private int _loopsDone;
    private int _loop;
    private double _loopStart;
    private double _loopEnd = double.NegativeInfinity;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _playing = true;
    private bool _firing;
    private Object? _engineTarget;
    private TweenStep _step;

    internal Tween()
    {
        easing = Tweens.defaultEasing;
    }

    /// <summary>Any value that names the tween for <see cref="Tweens.KillOf"/> and its sisters.</summary>
    public object? id { get; internal set; }

    /// <summary>What the tween changes; when it is an engine object that gets destroyed, the tween dies without writing to it.</summary>
    public object? target { get; private set; }

    /// <summary>Seconds of one loop (for a speed-based tween, fixed when it starts).</summary>
    public float duration { get; internal set; }

    public float delay { get; private set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopKind loopKind { get; private set; }

    public Easing easing { get; private set; }

    /// <summary>A keyframed ease that replaces <see cref="easing"/> when set.</summary>
    public AnimationCurve? easeCurve { get; private set; }

    public float overshoot { get; private set; } = EaseFunctions.DefaultOvershoot;

    /// <summary>Multiplies the time that moves this tween (on top of <see cref="Tweens.timeScale"/>).</summary>
    public float timeScale { get; set; } = 1f;

    public TweenStep step
    {
        get => _step;
        internal set
        {
            if (_step != value)
            {
                _step = value;
                Runner?.Restep(this);
            }
        }
    }

    /// <summary>True when the tween moves by real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    public bool unscaledTime { get; internal set; }

    /// <summary>When true (the default) the tween dies as it completes; otherwise it stays, paused at its end, for rewinds and restarts.</summary>
    public bool autoKill { get; internal set; } = true;

    public bool isActive => !_killed;

    public bool isPlaying => _playing && !_killed;

    public bool isComplete => _completed;

    /// <summary>True once the tween has begun (its delay over, its start values taken).</summary>
    public bool hasStarted => _started;

    /// <summary>True for a tween that belongs to a sequence; the sequence moves it.</summary>
    public bool isNested => Parent is not null;

    public int completedLoops => _loopsDone;

    /// <summary>Seconds played, loops included, delay excluded.</summary>
    public float elapsed => (float)_position;

    /// <summary>Seconds of every loop together (infinity for endless loops), delay excluded.</summary>
    public float fullDuration => loops < 0 ? float.PositiveInfinity : duration * loops;

    internal TweenSequence? Parent { get; set; }

    /// <summary>The runner's lists this tween is in, one bit per step.</summary>
    internal int Listed { get; set; }

    /// <summary>The runner that moves this tween (or the sequence it joined).</summary>
    internal TweenRunner? Runner { get; set; }

    /// <summary>True while a move runs callbacks (false for silent seeks and rewinds); sequences pass it on.</summary>
    internal bool Firing => _firing;

    internal double Position => _position;

    /// <summary>Starts playing again after <see cref="Pause"/>; nothing for a completed or killed tween.</summary>
    public void Play()
    {
        if (!_killed && !_completed && Parent is null)
        {
            _playing = true;
        }
    }

    public void Pause()
    {
        if (Parent is null)
        {
            _playing = false;
        }
    }

    public void TogglePause()
    {
        if (isPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Back to the start values, paused, as if never played (the start callback runs again when it plays).</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (_killed || Parent is not null)
        {
            return;
        }

        if (_started)
        {
            MoveTo(0, false);
        }

        ResetRun();
        _delayLeft = includeDelay ? delay : 0f;
        _playing = false;
    }

    public void Restart(bool includeDelay = true)
    {
        if (_killed || Parent is not null)
        {
            return;
        }

        Rewind(includeDelay);
        _playing = true;
    }

    /// <summary>Jumps to <paramref name="seconds"/> of the timeline (loops included) without running callbacks.</summary>
    public void Seek(float seconds, bool andPlay = false)
    {
        if (_killed || Parent is not null)
        {
            return;
        }

        _delayLeft = 0f;
        MoveTo(Math.Max(0f, seconds), false);
        _playing = andPlay && !_completed;
    }

    /// <summary>Jumps to the end and runs the completion once; an endless tween ends with its current loop.</summary>
    public void Complete()
    {
        if (_killed || _completed || Parent is not null)
        {
            return;
        }

        if (loops < 0)
        {
            loops = _loopsDone + 1;
        }

        _delayLeft = 0f;
        MoveTo(fullDuration, true);
        if (_completed)
        {
            Finish();
        }
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed)
        {
            return;
        }

        if (complete && Parent is null)
        {
            Complete();
            if (_killed)
            {
                return;
            }
        }

        _killed = true;
        _playing = false;
        Runner?.MarkLeft();
        OnKilled();
        Fire(ref _onKilled, "kill");
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion()</c> resumes once the tween has completed or died.</summary>
    public IEnumerator WaitForCompletion() => new CompletionWait(this);

    public override string ToString() => $"{GetType().Name} '{Describe()}'";

    internal void SetTarget(object? value)
    {
        target = value;
        _engineTarget = value as Object;
    }

    internal void SetDelay(float seconds)
    {
        delay = Math.Max(0f, seconds);
        if (!_started)
        {
            _delayLeft = delay;
        }
    }

    internal void SetLoops(int count, LoopKind kind)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopKind = kind;
    }

    internal void SetEase(Easing value, float swing)
    {
        easing = value;
        easeCurve = null;
        overshoot = swing;
    }

    internal void SetEase(AnimationCurve curve) => easeCurve = curve;

    internal void SetCallback(TweenCallback which, Action? callback)
    {
        switch (which)
        {
            case TweenCallback.Started: _onStarted = callback; break;
            case TweenCallback.Updated: _onUpdated = callback; break;
            case TweenCallback.LoopDone: _onLoopDone = callback; break;
            case TweenCallback.Completed: _onCompleted = callback; break;
            default: _onKilled = callback; break;
        }
    }

    /// <summary>One frame's move of a tween that no sequence owns.</summary>
    internal void Advance(float seconds)
    {
        if (!_playing || _killed)
        {
            return;
        }

        seconds *= timeScale;
        if (_delayLeft > 0f)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0f)
            {
                return;
            }

            seconds = -_delayLeft;
            _delayLeft = 0f;
        }

        var position = _position + seconds;
        if (position < _loopEnd && (_engineTarget is null || !_engineTarget.IsDestroyed))
        {
            // Inside the current loop nothing but the value and the update callback can happen.
            _position = position;
            _firing = true;
            try
            {
                Apply(_loop, (float)(position - _loopStart));
            }
            catch (Exception e)
            {
                Stop(e);
                return;
            }
            finally
            {
                _firing = false;
            }

            if (_onUpdated is not null)
            {
                Fire(ref _onUpdated, "update");
            }

            return;
        }

        MoveTo(position, true);
        if (_completed && !_killed)
        {
            Finish();
        }
    }

    /// <summary>
    /// Moves the timeline to <paramref name="position"/> (clamped to it), writes the values and, when
    /// <paramref name="fire"/>, runs the callbacks crossed on the way: start, each loop's end, update, completion.
    /// </summary>
    internal void MoveTo(double position, bool fire)
    {
        if (_killed)
        {
            return;
        }

        if (_engineTarget is { IsDestroyed: true })
        {
            Kill();
            return;
        }

        var firing = _firing;
        _firing = fire;
        try
        {
            if (!_started)
            {
                _started = true;
                Startup();
                if (fire)
                {
                    Fire(ref _onStarted, "start");
                }
            }

            var full = loops < 0 ? double.PositiveInfinity : (double)duration * loops;
            position = Math.Clamp(position, 0, full);
            var done = LoopsDoneAt(position, full);
            _position = position;
            while (_loopsDone < done && !_killed)
            {
                Apply(_loopsDone, duration);
                _loopsDone++;
                if (fire)
                {
                    Fire(ref _onLoopDone, "loop");
                }
            }

            if (_killed)
            {
                return;
            }

            _loopsDone = done;
            _loopEnd = double.NegativeInfinity;
            if (position < full)
            {
                // A loop's end belongs to that loop: exactly at a boundary the value is the finished loop's end.
                _loop = duration > 0f ? Math.Max(0, (int)Math.Ceiling(position / duration) - 1) : 0;
                _loopStart = (double)_loop * duration;
                Apply(_loop, (float)(position - _loopStart));
                _completed = false;
                if (fire)
                {
                    _loopEnd = Math.Min(_loopStart + duration, full);
                }
            }

            if (fire)
            {
                Fire(ref _onUpdated, "update");
            }

            if (position >= full && !_completed && !_killed)
            {
                _completed = true;
                if (fire)
                {
                    Fire(ref _onCompleted, "complete");
                }
            }
        }
        catch (Exception e)
        {
            Stop(e);
        }
        finally
        {
            _firing = firing;
        }
    }

    /// <summary>Takes the start values (and a speed-based duration) when the tween begins.</summary>
    internal abstract void Startup();

    /// <summary>Writes the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    internal virtual void Apply(int loop, float local)
    {
        var backwards = loopKind == LoopKind.Yoyo && (loop & 1) == 1;
        var f = duration > 0f ? local / duration : 1f;
        Render(Ease(backwards ? 1f - f : f), loopKind == LoopKind.Incremental ? loop : 0);
    }

    /// <summary>Writes the value at eased progress <paramref name="eased"/>, <paramref name="increments"/> loops on from the start.</summary>
    internal abstract void Render(float eased, int increments);

    internal float Ease(float progress) =>
        easeCurve is { } curve ? EaseFunctions.Evaluate(curve, progress) : EaseFunctions.Evaluate(easing, progress, overshoot);

    /// <summary>Clears the played state, for a rewind (a sequence also clears its tweens').</summary>
    internal virtual void ResetRun()
    {
        _loopEnd = double.NegativeInfinity;
        _started = false;
        _completed = false;
        _loopsDone = 0;
        _position = 0;
    }

    internal virtual void OnKilled()
    {
    }

    /// <summary>Runs a callback; one that fails is reported once and dropped, so an update callback cannot flood the log.</summary>
    internal void Fire(ref Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            callback = null;
            Debug.LogError($"Tween '{Describe()}': the {what} callback failed and is dropped: {e.Message}");
        }
    }

    // A getter or setter that fails would fail every frame: the tween dies after one report.
    private void Stop(Exception e)
    {
        Debug.LogError($"Tween '{Describe()}' stopped: {e.Message}");
        Kill();
    }

    private int LoopsDoneAt(double position, double full)
    {
        if (position >= full)
        {
            return loops;
        }

        return duration > 0f ? (int)Math.Floor(position / duration) : 0;
    }

    private void Finish()
    {
        if (autoKill)
        {
            Kill();
        }
        else
        {
            _playing = false;
        }
    }

    private string Describe() => id?.ToString() ?? target?.ToString() ?? GetType().Name;

    private sealed class CompletionWait(Tween tween) : IEnumerator
    {
        public object? Current => null;

        public bool MoveNext() => tween.isActive && !tween.isComplete;

        public void Reset()
        {
        }
    }
}
