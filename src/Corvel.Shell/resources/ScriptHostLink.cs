using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Reaches the script host (<c>XLuaManager</c>) by its type name, so the resources subsystem builds and
/// runs in a build that carries no script host; a call into an absent host is logged and skipped.
/// </summary>
internal static class ScriptHostLink
{
    public const string ScriptHostType = "Corvel.XLuaManager";

    /// <summary>Calls the host's instance method <paramref name="method"/> with the module name.</summary>
    public static void Call(string method, string module)
    {
        var type = typeof(ScriptHostLink).Assembly.GetType(ScriptHostType);
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.GetValue(null);
        var target = type?.GetMethod(method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (instance is null || target is null)
        {
            Debug.LogError(method + "(" + module + "): this build has no script host");
            return;
        }

        try
        {
            target.Invoke(instance, [module]);
        }
        catch (TargetInvocationException exception)
        {
            Debug.LogError(method + "(" + module + "): " + (exception.InnerException ?? exception).Message);
        }
    }
}
