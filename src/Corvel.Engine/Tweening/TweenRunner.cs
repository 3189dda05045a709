namespace Corvel.Engine.Tweening;

/// <summary>
/// The running tweens of one world, moved by the frame loop: one list per step, plain arrays that only
/// grow, swept in place only after a tween left them, so a frame of running tweens allocates nothing
/// and touches each tween once.
/// </summary>
internal sealed class TweenRunner
{
    private readonly TweenList _frame = new(TweenStep.Frame);
    private readonly TweenList _physics = new(TweenStep.Physics);

    public float TimeScale = 1f;

    public Easing DefaultEasing = Easing.OutQuad;

    /// <summary>The most tweens alive at once; a script that keeps starting tweens it never ends is stopped here.</summary>
    public int Capacity = 65536;

    /// <summary>Tweens running or paused (not killed, not inside a sequence).</summary>
    public int Count => _frame.CountLive() + _physics.CountLive();

    public void Add(Tween tween)
    {
        if (_frame.Count + _physics.Count >= Capacity)
        {
            _frame.Sweep();
            _physics.Sweep();
            if (_frame.Count + _physics.Count >= Capacity)
            {
                throw new InvalidOperationException($"Too many tweens: {Capacity} are already running.");
            }
        }

        tween.Runner = this;
        _frame.Add(tween);
    }

    /// <summary>A tween died or joined a sequence: the lists are swept after their next pass.</summary>
    public void MarkLeft()
    {
        _frame.Dirty = true;
        _physics.Dirty = true;
    }

    /// <summary>A tween's step changed: it moves to that step's list at once (the old list drops it at its next sweep).</summary>
    public void Restep(Tween tween)
    {
        var list = tween.step == TweenStep.Frame ? _frame : _physics;
        if ((tween.Listed & list.Bit) == 0)
        {
            list.Add(tween);
        }

        MarkLeft();
    }

    /// <summary>Moves every tween of <paramref name="step"/>; tweens added meanwhile wait for the next pass.</summary>
    public void Run(TweenStep step, float scaledSeconds, float unscaledSeconds)
    {
        var list = step == TweenStep.Frame ? _frame : _physics;
        scaledSeconds *= TimeScale;
        unscaledSeconds *= TimeScale;
        var items = list.Items;
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var t = items[i];
            if (TweenList.IsRoot(t) && t.step == step)
            {
                t.Advance(t.unscaledTime ? unscaledSeconds : scaledSeconds);
            }
        }

        if (list.Dirty)
        {
            list.Sweep();
        }
    }

    /// <summary>Calls <paramref name="action"/> for every live tween whose target or id is <paramref name="targetOrId"/> (every one for null); the count.</summary>
    public int ForEach(object? targetOrId, Action<Tween> action) => _frame.ForEach(targetOrId, action) + _physics.ForEach(targetOrId, action);

    private sealed class TweenList(TweenStep step)
    {
        public Tween[] Items = new Tween[64];
        public int Count;
        public bool Dirty;

        public int Bit => 1 << (int)step;

        public static bool IsRoot(Tween t) => t.isActive && !t.isNested;

        public void Add(Tween tween)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
            }

            Items[Count++] = tween;
            tween.Listed |= Bit;
        }

        public int CountLive()
        {
            var n = 0;
            for (var i = 0; i < Count; i++)
            {
                if (IsRoot(Items[i]) && Items[i].step == step)
                {
                    n++;
                }
            }

            return n;
        }

        public int ForEach(object? targetOrId, Action<Tween> action)
        {
            var n = Count;
            var hits = 0;
            for (var i = 0; i < n; i++)
            {
                var t = Items[i];
                if (IsRoot(t) && t.step == step && (targetOrId is null || Matches(t.target, targetOrId) || Matches(t.id, targetOrId)))
                {
                    hits++;
                    action(t);
                }
            }

            return hits;
        }

        public void Sweep()
        {
            var kept = 0;
            for (var i = 0; i < Count; i++)
            {
                var t = Items[i];
                if (IsRoot(t) && t.step == step)
                {
                    Items[kept++] = t;
                }
                else
                {
                    t.Listed &= ~Bit;
                }
            }

            Array.Clear(Items, kept, Count - kept);
            Count = kept;
            Dirty = false;
        }

        // Engine objects match by identity: two destroyed objects both compare equal to null.
        private static bool Matches(object? a, object b) => ReferenceEquals(a, b) || (a is not Object && Equals(a, b));
    }
}
