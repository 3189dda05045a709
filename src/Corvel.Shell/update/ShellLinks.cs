using System.Collections;
using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Reaches the shell parts that the update steps call but other subsystems provide — the launcher, the
/// two attribution wrappers and the bundle manager's simulation switch — by their type names. The update
/// subsystem then builds and runs whether or not a build carries them; a part that is absent is skipped.
/// </summary>
internal static class ShellLinks
{
    public const string LauncherType = "GameLaunch";
    public const string AdjustType = "ADJustMgr";
    public const string AppsFlyerType = "AppsFlyerMgr";
    public const string BundleManagerType = "AssetBundleMgr";

    /// <summary>The bundle manager's development switch that loads assets without bundles; false without a bundle manager.</summary>
    public static bool SimulateAssetBundleInEditor
    {
        get
        {
            var type = Find(BundleManagerType);
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            var value = type?.GetField("SimulateAssetBundleInEditor", flags)?.GetValue(null)
                ?? type?.GetProperty("SimulateAssetBundleInEditor", flags)?.GetValue(null);
            return value is true;
        }
    }

    /// <summary>The launcher component on <paramref name="parent"/>, or null.</summary>
    public static MonoBehaviour? FindLauncher(Transform? parent) =>
        parent is null ? null : parent.gameObject.GetComponent(LauncherType) as MonoBehaviour;

    /// <summary>The launcher's restart routine, or null when it has none.</summary>
    public static IEnumerator? LauncherRestar(MonoBehaviour launcher) =>
        launcher.GetType().GetMethod("Restar", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)?.Invoke(launcher, null) as IEnumerator;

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
