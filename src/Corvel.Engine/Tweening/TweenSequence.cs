namespace Corvel.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks, played as one tween. Tweens are placed at the end
/// (<see cref="Append"/>), beside the last placed one (<see cref="Join"/>) or at a time
/// (<see cref="Insert"/>); a placed tween belongs to the sequence, which moves it from then on.
/// The timeline is fixed when the sequence starts.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private float _end;
    private float _previous = -1f;
    private int _previousLoop = -1;

    internal TweenSequence()
    {
        SetEase(Easing.Linear, EaseFunctions.DefaultOvershoot);
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(tween, _end);

    /// <summary>Places <paramref name="tween"/> to start with the tween placed last.</summary>
    public TweenSequence Join(Tween tween) => Place(tween, _lastStart);

    /// <summary>Places <paramref name="tween"/> at <paramref name="seconds"/> into the timeline.</summary>
    public TweenSequence Insert(float seconds, Tween tween) => Place(tween, Math.Max(0f, seconds));

    /// <summary>Moves the end of the timeline on by <paramref name="seconds"/> of nothing.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        CheckOpen();
        _end += Math.Max(0f, seconds);
        duration = _end;
        return this;
    }

    public TweenSequence AppendCallback(Action callback) => PlaceCallback(_end, callback);

    public TweenSequence InsertCallback(float seconds, Action callback) => PlaceCallback(Math.Max(0f, seconds), callback);

    internal override void Startup()
    {
    }

    internal override void Render(float eased, int increments)
    {
    }

    internal override void Apply(int loop, float local)
    {
        var yoyo = loopKind == LoopKind.Yoyo;
        if (loop != _previousLoop)
        {
            if (_previousLoop >= 0 && !yoyo)
            {
                // A new loop starts over: everything goes back to its start without callbacks.
                Scrub(_previous, 0f, false);
                _previous = -1f;
            }

            _previousLoop = loop;
        }

        var f = duration > 0f ? local / duration : 1f;
        var backwards = yoyo && (loop & 1) == 1;
        Scrub(_previous, Ease(backwards ? 1f - f : f) * duration, Firing);
    }

    internal override void ResetRun()
    {
        base.ResetRun();
        _previous = -1f;
        _previousLoop = -1;
        foreach (var e in _entries)
        {
            e.Tween?.ResetRun();
        }
    }

    internal override void OnKilled()
    {
        foreach (var e in _entries)
        {
            e.Tween?.Kill();
        }
    }

    /// <summary>Moves the timeline from <paramref name="from"/> to <paramref name="to"/>, each tween and callback crossed once, in time order.</summary>
    private void Scrub(float from, float to, bool fire)
    {
        if (to >= from)
        {
            for (var i = 0; i < _entries.Count && isActive; i++)
            {
                var e = _entries[i];
                if (e.Tween is not { } tween)
                {
                    if (fire && from < e.Start && e.Start <= to)
                    {
                        RunCallback(i);
                    }
                }
                else if (to >= e.Start)
                {
                    var at = Math.Min(to - e.Start, tween.fullDuration);
                    if (!tween.hasStarted || tween.Position != at)
                    {
                        tween.MoveTo(at, fire);
                    }
                }
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0 && isActive; i--)
            {
                var e = _entries[i];
                if (e.Tween is not { } tween)
                {
                    if (fire && to <= e.Start && e.Start < from)
                    {
                        RunCallback(i);
                    }
                }
                else if (from >= e.Start && tween.hasStarted)
                {
                    tween.MoveTo(Math.Max(0f, to - e.Start), fire);
                }
            }
        }

        _previous = to;
    }

    private void RunCallback(int index)
    {
        var callback = _entries[index].Callback;
        Fire(ref callback, "sequence");
        if (callback is null)
        {
            _entries[index] = _entries[index] with { Callback = null };
        }
    }

    private TweenSequence Place(Tween tween, float at)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this) || tween.isNested || !tween.isActive || tween.hasStarted)
        {
            throw new InvalidOperationException("Only a new tween that is not in a sequence yet can join a sequence.");
        }

        if (tween.loops < 0 || tween is ValueTween { isSpeedBased: true })
        {
            throw new InvalidOperationException("A sequence needs a fixed length: an endless or speed-based tween cannot join it.");
        }

        tween.Parent = this;
        tween.Runner?.MarkLeft();
        var start = at + tween.delay;
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > start)
        {
            index--;
        }

        _entries.Insert(index, new Entry(start, tween, null));
        _lastStart = at;
        _end = Math.Max(_end, start + tween.fullDuration);
        duration = _end;
        return this;
    }

    private TweenSequence PlaceCallback(float at, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].Start > at)
        {
            index--;
        }

        _entries.Insert(index, new Entry(at, null, callback));
        _end = Math.Max(_end, at);
        duration = _end;
        return this;
    }

    private void CheckOpen()
    {
        if (hasStarted || isNested || !isActive)
        {
            throw new InvalidOperationException("A sequence takes tweens only before it starts and while it is not inside another sequence.");
        }
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}
