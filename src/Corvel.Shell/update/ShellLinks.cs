using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Launches the two attribution wrappers by their type names. They are the only shell parts the update
/// steps reach by name: this build does not carry them yet, and a wrapper that is absent is skipped, so
/// the update steps run the same with or without them. Everything else is called directly.
/// </summary>
internal static class ShellLinks
{
    public const string AdjustType = "ADJustMgr";
    public const string AppsFlyerType = "AppsFlyerMgr";

    /// <summary>
    /// Calls Launch with <paramref name="arguments"/> on the singleton of the named wrapper; false when the
    /// build has no such wrapper. The arguments carry secrets: they are never put into a message.
    /// </summary>
    public static bool Launch(string wrapperType, params object[] arguments)
    {
        var type = Find(wrapperType);
        var instance = type?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)?.GetValue(null);
        var launch = type?.GetMethod("Launch", BindingFlags.Public | BindingFlags.Instance, arguments.Select(a => a.GetType()).ToArray());
        if (instance is null || launch is null)
        {
            return false;
        }

        try
        {
            launch.Invoke(instance, arguments);
        }
        catch (TargetInvocationException exception)
        {
            // Only the type of the failure: its message could quote the token or key.
            Debug.LogError(wrapperType + ".Launch failed: " + (exception.InnerException ?? exception).GetType().Name);
        }

        return true;
    }

    private static Type? Find(string name) => typeof(ShellLinks).Assembly.GetType("Corvel." + name);
}
