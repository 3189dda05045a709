using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The boot's two calls into the script host (<c>XLuaManager</c>), reached by its type name so that the
/// launcher builds and boots in a build without a script host: the boot then ends at the bundle manager
/// (after its "StarGame" line) and says once in the log that no scripts were started.
/// </summary>
internal static class BootScriptHost
{
    private const string HostType = "Corvel.XLuaManager";
    private static bool _reported;

    /// <summary><c>XLuaManager.StartGame()</c>: the game's main module starts.</summary>
    public static void StartGame() => Call("StartGame");

    /// <summary><c>XLuaManager.Reset()</c>: the script environment is dropped before a restart.</summary>
    public static void Reset() => Call("Reset");

    private static void Call(string method)
    {
        var type = typeof(BootScriptHost).Assembly.GetType(HostType);
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.GetValue(null);
        var target = instance?.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (instance is null || target is null)
        {
            if (!_reported)
            {
                _reported = true;
                Debug.LogWarning("boot: this build has no script host; XLuaManager." + method + " skipped");
            }

            return;
        }

        try
        {
            target.Invoke(instance, null);
        }
        catch (TargetInvocationException exception)
        {
            Debug.LogException(exception.InnerException ?? exception);
        }
    }
}
