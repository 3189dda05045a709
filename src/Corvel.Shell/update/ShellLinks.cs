using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Reaches the shell parts that the update steps call but other subsystems provide: the two attribution
/// wrappers by their type names (the update steps then run whether or not a build carries them; a wrapper
/// that is absent is skipped) and the bundle manager's simulation switch.
/// </summary>
internal static class ShellLinks
{
    public const string AdjustType = "ADJustMgr";
    public const string AppsFlyerType = "AppsFlyerMgr";
    public const string BundleManagerType = nameof(AssetBundleMgr);

    /// <summary>The bundle manager's development switch that loads assets without bundles.</summary>
    public static bool SimulateAssetBundleInEditor => AssetBundleMgr.SimulateAssetBundleInEditor;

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
