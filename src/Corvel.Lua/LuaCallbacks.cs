namespace Corvel.Lua;

/// <summary>
/// Tells delegates made from Lua functions apart from ordinary ones, and whether the environment
/// behind them has been disposed. Shell objects that keep callbacks beyond a script restart ask
/// this before calling, and drop a callback of a closed environment instead of failing on it.
/// </summary>
public static class LuaCallbacks
{
    /// <summary>
    /// Changes whenever an environment is disposed: a callback found open stays open while this is
    /// unchanged, so a caller that delivers many times in a row asks <see cref="WithoutClosed"/> once.
    /// </summary>
    public static int ClosingEpoch => LuaEnv.DisposedCount;

    /// <summary>Whether <paramref name="callback"/> (or a part of a combined delegate) calls a Lua function.</summary>
    public static bool IsScript(Delegate? callback)
    {
        if (callback is null)
            return false;
        if (DelegateFactory.OriginOf(callback) is not null)
            return true;
        return !callback.HasSingleTarget && Array.Exists(callback.GetInvocationList(), d => DelegateFactory.OriginOf(d) is not null);
    }

    /// <summary>
    /// Whether <paramref name="callback"/> (or a part of a combined delegate) calls a Lua function of
    /// a disposed environment: calling it would only raise <see cref="ObjectDisposedException"/>.
    /// </summary>
    public static bool IsClosed(Delegate? callback)
    {
        if (callback is null)
            return false;
        if (callback.HasSingleTarget)
            return DelegateFactory.OriginOf(callback) is { Env.IsDisposed: true };
        return Array.Exists(callback.GetInvocationList(), d => DelegateFactory.OriginOf(d) is { Env.IsDisposed: true });
    }

    /// <summary><paramref name="callback"/> without its parts that call into a disposed environment; null when nothing is left.</summary>
    public static TDelegate? WithoutClosed<TDelegate>(TDelegate? callback) where TDelegate : Delegate
    {
        if (!IsClosed(callback))
            return callback;
        Delegate? live = null;
        foreach (var part in callback!.GetInvocationList())
        {
            if (DelegateFactory.OriginOf(part) is not { Env.IsDisposed: true })
                live = Delegate.Combine(live, part);
        }
        return (TDelegate?)live;
    }
}
