using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The shell's one path to the callbacks scripts hand it. Shell objects keep those delegates in fields
/// the scripts assign, in lists and in routines that outlive a script restart, and call them through
/// here: a callback of an environment the restart closed is dropped, never called, while the shell's
/// own handlers combined with it still run.
/// </summary>
public static class ScriptCallback
{
    /// <summary>
    /// Changes whenever an environment closes: a callback found live stays live while this is unchanged,
    /// so a caller that delivers many times in a row checks it once.
    /// </summary>
    public static int ClosingEpoch => LuaCallbacks.ClosingEpoch;

    /// <summary><paramref name="callback"/> without its parts of a closed environment; null when nothing is left.</summary>
    public static TDelegate? Live<TDelegate>(TDelegate? callback) where TDelegate : Delegate => LuaCallbacks.WithoutClosed(callback);

    /// <summary>Drops the parts of a closed environment from <paramref name="field"/> for good and returns what is left.</summary>
    public static TDelegate? Prune<TDelegate>(ref TDelegate? field) where TDelegate : Delegate => field = LuaCallbacks.WithoutClosed(field);

    /// <summary>Whether <paramref name="callback"/> (or a part of it) calls into a script: only such a callback can close.</summary>
    public static bool IsScript(Delegate? callback) => LuaCallbacks.IsScript(callback);

    /// <summary>Whether <paramref name="callback"/> (or a part of it) belongs to an environment a restart closed.</summary>
    public static bool IsClosed(Delegate? callback) => LuaCallbacks.IsClosed(callback);
}
