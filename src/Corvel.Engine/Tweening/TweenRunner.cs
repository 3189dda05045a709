namespace Corvel.Engine.Tweening;

/// <summary>
/// The running tweens of one world, moved by the frame loop. The list is a plain array that only grows,
/// and dead tweens are swept out in place after each pass, so a frame of running tweens allocates nothing.
/// </summary>
internal sealed class TweenRunner
{
    private Tween[] _tweens = new Tween[64];
    private int _count;

    public float TimeScale = 1f;

    public Easing DefaultEasing = Easing.OutQuad;

    /// <summary>The most tweens alive at once; a script that keeps starting tweens it never ends is stopped here.</summary>
    public int Capacity = 65536;

    /// <summary>Tweens running or paused (not killed, not inside a sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
            {
                if (IsRoot(_tweens[i]))
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void Add(Tween tween)
    {
        if (_count >= Capacity)
        {
            Sweep();
            if (_count >= Capacity)
            {
                throw new InvalidOperationException($"Too many tweens: {Capacity} are already running.");
            }
        }

        if (_count == _tweens.Length)
        {
            Array.Resize(ref _tweens, _count * 2);
        }

        _tweens[_count++] = tween;
    }

    /// <summary>Moves every tween of <paramref name="step"/>; tweens added meanwhile wait for the next pass.</summary>
    public void Run(TweenStep step, float scaledSeconds, float unscaledSeconds)
    {
        var scale = TimeScale;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.step == step && IsRoot(t))
            {
                t.Advance((t.unscaledTime ? unscaledSeconds : scaledSeconds) * scale);
            }
        }

        Sweep();
    }

    /// <summary>Calls <paramref name="action"/> for every root tween whose target or id is <paramref name="targetOrId"/> (every one for null); the count.</summary>
    public int ForEach(object? targetOrId, Action<Tween> action)
    {
        var n = _count;
        var hits = 0;
        for (var i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (IsRoot(t) && (targetOrId is null || Matches(t.target, targetOrId) || Matches(t.id, targetOrId)))
            {
                hits++;
                action(t);
            }
        }

        return hits;
    }

    // Engine objects match by identity: two destroyed objects both compare equal to null.
    private static bool Matches(object? a, object b) => ReferenceEquals(a, b) || (a is not Object && Equals(a, b));

    private static bool IsRoot(Tween t) => t.isActive && !t.isNested;

    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (IsRoot(t))
            {
                _tweens[kept++] = t;
            }
        }

        Array.Clear(_tweens, kept, _count - kept);
        _count = kept;
    }
}
