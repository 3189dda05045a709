using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The app's folders as the scripts may use them: the save folder to read and write, the package and
/// data folders (and a development scripts folder the app chose, <see cref="SimulatedScripts"/>) to
/// read; the app package's files in the save folder are the shell's alone. Every file
/// helper a script can call takes its paths through here, so a path outside (or a link leading out) is
/// refused with an <see cref="UnauthorizedAccessException"/>, which reaches the script as a Lua error.
/// </summary>
public static class ScriptPaths
{
    /// <summary>The folders of the current app paths.</summary>
    public static ScriptFolders Folders =>
        new([Application.persistentDataPath], [Application.streamingAssetsPath, Application.dataPath, SimulatedScripts.Root], AppPackageFile.IsShellFile);

    /// <summary>The real path of a file or folder scripts may read.</summary>
    public static string Readable(string path) => Folders.Resolve(path, write: false);

    /// <summary>The real path of a file or folder scripts may write.</summary>
    public static string Writable(string path) => Folders.Resolve(path, write: true);

    /// <summary>Whether scripts could have written <paramref name="path"/> (it lies, after its links, in the save folder).</summary>
    public static bool IsScriptWritable(string path) =>
        new ScriptFolders([Application.persistentDataPath], []).TryResolve(path, write: true, out _, out _);
}
