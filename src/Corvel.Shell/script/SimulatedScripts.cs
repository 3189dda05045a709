using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Where the script host reads loose script files in simulation mode: the data folder's
/// <see cref="XLuaManager.luaScriptsFolder"/>, unless the app's development mode points it at a content
/// source's lua/ folder. Not exposed to the scripts, so they cannot move it.
/// </summary>
public static class SimulatedScripts
{
    /// <summary>A folder of the app's choosing; null or empty: the data folder's "AssetPackage".</summary>
    public static string? Folder { get; set; }

    public static string Root => string.IsNullOrEmpty(Folder) ? Path.Combine(Application.dataPath, XLuaManager.luaScriptsFolder) : Folder;
}
