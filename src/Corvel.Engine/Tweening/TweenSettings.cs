namespace Corvel.Engine.Tweening;

/// <summary>
/// Settings of a tween, chained after it is made: <c>transform.MoveTo(p, 1).WithEase(Easing.OutBack).OnCompleted(done)</c>.
/// Timing settings take effect when the tween begins, so set them in the frame that makes it.
/// </summary>
public static class TweenSettings
{
    public static T WithEase<T>(this T tween, Easing easing, float overshoot = EaseFunctions.DefaultOvershoot)
        where T : Tween
    {
        tween.SetEase(easing, overshoot);
        return tween;
    }

    /// <summary>A keyframed curve as the ease: progress 0 … 1 spans its keys from first to last.</summary>
    public static T WithEase<T>(this T tween, AnimationCurve curve)
        where T : Tween
    {
        tween.SetEase(curve ?? throw new ArgumentNullException(nameof(curve)));
        return tween;
    }

    public static T WithDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelay(seconds);
        return tween;
    }

    /// <summary><paramref name="count"/> loops (-1 for ever) of the given kind.</summary>
    public static T WithLoops<T>(this T tween, int count, LoopKind kind = LoopKind.Restart)
        where T : Tween
    {
        tween.SetLoops(count, kind);
        return tween;
    }

    public static T WithId<T>(this T tween, object id)
        where T : Tween
    {
        tween.id = id;
        return tween;
    }

    /// <summary>What the tween changes: found by <see cref="Tweens.KillOf"/>, and the tween dies if it is an engine object that is destroyed.</summary>
    public static T WithTarget<T>(this T tween, object target)
        where T : Tween
    {
        tween.SetTarget(target);
        return tween;
    }

    /// <summary>Reads the end value as a change from the start value.</summary>
    public static T AsRelative<T>(this T tween, bool relative = true)
        where T : ValueTween
    {
        tween.isRelative = relative;
        return tween;
    }

    /// <summary>Reads the duration given as a speed in units (degrees for rotations) per second.</summary>
    public static T AsSpeedBased<T>(this T tween, bool speedBased = true)
        where T : ValueTween
    {
        tween.isSpeedBased = speedBased;
        return tween;
    }

    public static T WithTimeScale<T>(this T tween, float scale)
        where T : Tween
    {
        tween.timeScale = Math.Max(0f, scale);
        return tween;
    }

    /// <summary>Which step moves the tween, and whether by real time instead of scaled time.</summary>
    public static T RunIn<T>(this T tween, TweenStep step, bool unscaledTime = false)
        where T : Tween
    {
        tween.step = step;
        tween.unscaledTime = unscaledTime;
        return tween;
    }

    /// <summary>Moves the tween by real time, unaffected by <see cref="Time.timeScale"/>.</summary>
    public static T WithUnscaledTime<T>(this T tween, bool unscaled = true)
        where T : Tween
    {
        tween.unscaledTime = unscaled;
        return tween;
    }

    /// <summary>With false the tween stays after it completes, paused at its end, for rewinds and restarts; kill it when done.</summary>
    public static T WithAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        tween.autoKill = autoKill;
        return tween;
    }

    /// <summary>Runs once the tween begins (after its delay).</summary>
    public static T OnStarted<T>(this T tween, Action callback)
        where T : Tween => Set(tween, TweenCallback.Started, callback);

    /// <summary>Runs after every step that moved the tween.</summary>
    public static T OnUpdated<T>(this T tween, Action callback)
        where T : Tween => Set(tween, TweenCallback.Updated, callback);

    /// <summary>Runs at the end of every loop, the last one included.</summary>
    public static T OnLoopDone<T>(this T tween, Action callback)
        where T : Tween => Set(tween, TweenCallback.LoopDone, callback);

    /// <summary>Runs once when the tween reaches its end (never for an endless tween that is only killed).</summary>
    public static T OnCompleted<T>(this T tween, Action callback)
        where T : Tween => Set(tween, TweenCallback.Completed, callback);

    /// <summary>Runs once when the tween dies: killed, completed and auto-killed, or its target destroyed.</summary>
    public static T OnKilled<T>(this T tween, Action callback)
        where T : Tween => Set(tween, TweenCallback.Killed, callback);

    private static T Set<T>(T tween, TweenCallback which, Action callback)
        where T : Tween
    {
        tween.SetCallback(which, callback);
        return tween;
    }
}
