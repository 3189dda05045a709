/*
 * Keeps each pending call on two lists: the owner's, searched when cancelling, and the scheduler's
 * own, walked by Run. The Cancelled flag ties them together: Cancel marks timers and drops them
 * from the owner, and Run skips marked ones and sweeps them out at its end.
 */
namespace Corvel.Engine;

/// <summary>A pending timed call of a behaviour's method by name.</summary>
internal sealed class InvokeTimer(MonoBehaviour owner, string methodName, double dueTime, float repeatRate)
{
    public MonoBehaviour Owner { get; } = owner;

    public string MethodName { get; } = methodName;

    public double DueTime { get; set; } = dueTime;

    /// <summary>Seconds between calls; negative for a single call.</summary>
    public float RepeatRate { get; } = repeatRate;

    public bool Cancelled { get; set; }
}

/// <summary>Runs timed calls on scaled time, after the per-frame callbacks.</summary>
internal sealed class InvokeScheduler(World world)
{
    private readonly List<InvokeTimer> _timers = new();

    public void Add(MonoBehaviour owner, string methodName, float delay, float repeatRate)
    {
        if (!MethodCache.HasMethod(owner.GetType(), methodName))
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // A negative delay counts as zero, making the call due at the next Run.
        var timer = new InvokeTimer(owner, methodName, world.Clock.Time + Math.Max(0f, delay), repeatRate);
        (owner.Invokes ??= new List<InvokeTimer>()).Add(timer);
        _timers.Add(timer);
    }

    public void Cancel(MonoBehaviour owner, string? methodName)
    {
        if (owner.Invokes is null)
        {
            return;
        }

        foreach (var t in owner.Invokes)
        {
            if (methodName is null || t.MethodName == methodName)
            {
                t.Cancelled = true;
            }
        }

        owner.Invokes.RemoveAll(static t => t.Cancelled);
    }

    public void Run()
    {
        if (_timers.Count == 0)
        {
            return;
        }

        var now = world.Clock.Time;
        // Works on a copy because called methods may add timers, which then wait for the next Run.
        foreach (var t in _timers.ToArray())
        {
            if (t.Cancelled || t.DueTime > now)
            {
                continue;
            }

            if (!Object.IsAlive(t.Owner))
            {
                t.Cancelled = true;
                continue;
            }

            if (t.RepeatRate > 0f)
            {
                // Counts from the due time, not from now, so calls do not drift. Due at 1.0 with
                // rate 0.5, a Run at 1.7 calls once and sets 1.5, and the next Run catches up.
                t.DueTime += t.RepeatRate;
            }
            else
            {
                // A rate of zero also means a single call. It is retired before the call, so the
                // method can schedule itself again.
                t.Cancelled = true;
                t.Owner.Invokes?.Remove(t);
            }

            try
            {
                MethodCache.TryCall(t.Owner, t.MethodName, null);
            }
            catch (Exception e)
            {
                var failed = $"Invoke of {t.Owner.GetType().Name}.{t.MethodName}";
                RepeatLimitedLog.FrameLoop.LogError(failed, $"{failed} failed: {e}");
            }
        }

        _timers.RemoveAll(static t => t.Cancelled);
    }
}
