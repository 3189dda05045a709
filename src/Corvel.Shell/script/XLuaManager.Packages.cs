using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Script packages: one asset bundle per module under "luabytes" of the load root, each script a
/// text asset "assets/luabytes/" + path + ".bytes" handed to the environment byte for byte.
/// </summary>
public partial class XLuaManager
{
    /// <summary>Folder of the script packages below the load root.</summary>
    public const string ScriptPackageFolder = "luabytes";

    /// <summary>Prefix of the script assets inside a package.</summary>
    public const string ScriptAssetPrefix = "assets/luabytes/";

    /// <summary>Packages named like this are the binding layer's own; the package loader leaves them alone.</summary>
    public const string BindingModuleNamespace = "corvellua";

    /// <summary>Loaded script packages by lower-case module name.</summary>
    public static readonly Dictionary<string, AssetBundle> abDict = new(StringComparer.Ordinal);

    /// <summary>
    /// The loader of <c>require</c>: rewrites <paramref name="name"/> to its file path
    /// (Start.Lua.GameMain → Start/Lua/GameMain.lua) and returns the stored bytes of that script,
    /// or null when its package is not loaded or does not hold it.
    /// </summary>
    public static byte[]? CustomLoader(ref string name)
    {
        name = GetLuaFileName(name);
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            // Loose files under the data folder (or the development source); a name that would leave that folder finds nothing.
            return SafePath.TryCombine(SimulatedScripts.Root, name, out var file) ? GameUtility.SafeReadAllBytes(file) : null;
        }

        try
        {
            var assetName = ScriptAssetPrefix + name + ".bytes";
            var moduleName = GetModuleName(name);
            if (name == "libpdebug.lua" || moduleName == "socket" || moduleName == BindingModuleNamespace)
            {
                return null;
            }

            if (!abDict.TryGetValue(moduleName, out var bundle))
            {
                Debug.Log("not find moduleName = " + moduleName + "  filePath = " + name);
                return null;
            }

            return LoadScript(bundle, assetName);
        }
        catch (Exception)
        {
            Debug.LogError("加载lua文件失败 filePath = " + name);
            return null;
        }
    }

    /// <summary>Loads the package of <paramref name="module"/> once; a package that cannot be read is logged and not recorded.</summary>
    public void LoadLuaAssetBundle(string module)
    {
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            return;
        }

        var key = module.ToLowerInvariant();
        if (abDict.ContainsKey(key))
        {
            return;
        }

        // Below the bundle manager's load root, like every bundle (empty: the save folder).
        var loadPath = AssetBundleMgr.BundlePath(ScriptPackageFolder + "/" + key);
        string? error;
        if (!SafePath.IsSafeRelative(key, out error) || key.Contains('/'))
        {
            error ??= "a module name is one path segment";
        }
        else if (AssetBundle.TryLoadFromFile(loadPath, out var bundle, out error))
        {
            abDict[key] = bundle;
            return;
        }

        Debug.LogWarning("------模块加载失败----- loadPath = " + loadPath + (string.IsNullOrEmpty(error) ? "" : " (" + error + ")"));
    }

    /// <summary>Unloads the package of <paramref name="module"/> with every object loaded from it.</summary>
    public void UnLoadLuaAssetBundle(string module)
    {
        if (AssetBundleMgr.SimulateAssetBundleInEditor)
        {
            return;
        }

        if (abDict.Remove(module.ToLowerInvariant(), out var bundle))
        {
            bundle.Unload(true);
            GC.Collect();
        }
    }

    /// <summary>Start.Lua.GameMain → Start/Lua/GameMain.lua.</summary>
    internal static string GetLuaFileName(string name) => name.Replace('.', '/') + ".lua";

    /// <summary>The package of a script path: its first segment, lower-cased (the whole path when it has no "/").</summary>
    internal static string GetModuleName(string fileName)
    {
        var slash = fileName.IndexOf('/');
        return (slash < 0 ? fileName : fileName[..slash]).ToLowerInvariant();
    }

    /// <summary>
    /// The script stored under exactly <paramref name="assetName"/>. Bundles also answer to a bare file
    /// name, which would hand a same-named script of another folder to the wrong module.
    /// </summary>
    private static byte[]? LoadScript(AssetBundle bundle, string assetName) =>
        Array.IndexOf(bundle.GetAllAssetNames(), AssetNames.Normalize(assetName)) >= 0 ? bundle.LoadAsset<TextAsset>(assetName)?.bytes : null;
}
