using System.Reflection;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Where the script host finds its packages: the load root and development switch of the bundle
/// manager (AssetBundleMgr), reached by name so that the host also runs in a build without one; it
/// then keeps a load root of its own, the save folder unless set. Packages are read with the
/// engine's asset bundles directly: the script host owns them, not the bundle manager.
/// </summary>
internal static class ScriptBundles
{
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static string? _ownLoadRoot;

    /// <summary>The bundle manager's development switch: scripts are loose files, no package is loaded.</summary>
    public static bool Simulate => ShellLinks.SimulateAssetBundleInEditor;

    /// <summary>The bundle manager's <c>LoadABPath</c> when the build has one, else the host's own root.</summary>
    public static string LoadRoot
    {
        get
        {
            var manager = Manager();
            var value = manager?.GetField("LoadABPath", StaticMembers)?.GetValue(null)
                ?? manager?.GetProperty("LoadABPath", StaticMembers)?.GetValue(null);
            // The bundle manager reads an empty root as the save folder; so does the host.
            if (value is string { Length: > 0 } root)
            {
                return root;
            }

            if (value is string)
            {
                return Application.persistentDataPath;
            }

            return _ownLoadRoot ?? Application.persistentDataPath;
        }
        set
        {
            var manager = Manager();
            if (manager?.GetField("LoadABPath", StaticMembers) is { IsInitOnly: false, IsLiteral: false } rootField)
            {
                rootField.SetValue(null, value);
            }
            else if (manager?.GetProperty("LoadABPath", StaticMembers) is { CanWrite: true } property)
            {
                property.SetValue(null, value);
            }
            else
            {
                _ownLoadRoot = value;
            }
        }
    }

    private static Type? Manager() => typeof(ScriptBundles).Assembly.GetType("Corvel." + ShellLinks.BundleManagerType);
}
