using System.Globalization;
using Corvel.Engine;
using Corvel.Engine.EventSystems;

namespace Corvel;

/// <summary>
/// Small helpers for the scripts: path spelling, platform and network state, pointer-over-UI
/// tests, child search, folder listings, and file operations that never throw ("Safe…": a failure
/// is logged and answered with false or null). Writes go through <see cref="AtomicFile"/>, so a
/// failed write never leaves a half-written file under the real name. Every path must lie in the
/// folders scripts may use (<see cref="ScriptPaths"/>); another is refused with an
/// <see cref="UnauthorizedAccessException"/> (a Lua error for the script), the Safe… helpers included.
/// </summary>
public static class GameUtility
{
    public const string AssetsFolderName = "Assets";

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Android", "IOS", or "Windows" for every other platform.</summary>
    public static string GetPlatform() => Application.platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhonePlayer => "IOS",
        _ => "Windows",
    };

    /// <summary>True on phones; this engine knows no handheld store-app platform, so every desktop answers false.</summary>
    public static bool IsMobile() => Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>0 no network, 1 carrier data, 2 local network.</summary>
    public static int GetInternet() => (int)Application.internetReachability;

    public static void NeverSleep() => Screen.sleepTimeout = SleepTimeout.NeverSleep;

    /// <summary>The current UTC time as whole Unix seconds, in decimal.</summary>
    public static string GetTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the first touch (the mouse on desktop) is over an interface element.</summary>
    public static bool IsPointerOverUiObject()
    {
        var system = EventSystem.current;
        return system != null && RaycastAtFirstTouch(system) > 0;
    }

    /// <summary>As <see cref="IsPointerOverUiObject"/>; <paramref name="pressObject"/> is not consulted.</summary>
    public static bool GetPointerOverUiObject(GameObject? pressObject)
    {
        var system = EventSystem.current;
        if (system == null || !system.IsPointerOverGameObject())
        {
            return false;
        }

        return RaycastAtFirstTouch(system) > 0;
    }

    /// <summary>The first descendant of <paramref name="parent"/> named <paramref name="name"/>, depth first; null when absent.</summary>
    public static GameObject? FindChildRecursion(Transform? parent, string name)
    {
        if (parent == null)
        {
            return null;
        }

        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.name == name)
            {
                return child.gameObject;
            }

            var found = FindChildRecursion(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>"Assets" + the rest when <paramref name="full_path"/> lies in the data folder; otherwise null.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var dataPath = FormatToEnginePath(Application.dataPath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal))
        {
            return null;
        }

        return AssetsFolderName + path[dataPath.Length..];
    }

    /// <summary>The extension with its dot, lower-cased; empty for a name without one.</summary>
    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>Files below <paramref name="path"/> (recursively) whose extension is, or with <paramref name="exclude"/> is not, in <paramref name="extensions"/>.</summary>
    public static string[] GetSpecifyFilesInFolder(string path, string[]? extensions = null, bool exclude = false)
    {
        var all = GetAllFilesInFolder(path) ?? [];
        if (extensions is null || extensions.Length == 0)
        {
            return exclude ? all : [];
        }

        var wanted = new HashSet<string>(extensions.Select(e => e.ToLowerInvariant()));
        return all.Where(f => wanted.Contains(GetFileExtension(f)) != exclude).ToArray();
    }

    /// <summary>Files below <paramref name="path"/> matching <paramref name="pattern"/>, recursively; null for an empty path.</summary>
    public static string[]? GetSpecifyFilesInFolder(string path, string pattern)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return ReadableOnly(Directory.GetFiles(ScriptPaths.Readable(path), pattern, SearchOption.AllDirectories));
    }

    public static string[]? GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, "*.*");

    public static string[] GetAllDirsInFolder(string path) =>
        ReadableOnly(Directory.GetDirectories(ScriptPaths.Readable(path), "*", SearchOption.AllDirectories));

    public static void CheckFileAndCreateDirWhenNeeded(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var folder = Path.GetDirectoryName(ScriptPaths.Writable(filePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    public static void CheckDirAndCreateWhenNeeded(string folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath))
        {
            Directory.CreateDirectory(ScriptPaths.Writable(folderPath));
        }
    }

    /// <summary>Deletes every file (attributes cleared first, so read-only files go too), then every sub-folder, then the folder.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        dirPath = ScriptPaths.Writable(dirPath);
        foreach (var file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }

        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            DeleteDirectory(dir);
        }

        Directory.Delete(dirPath, false);
    }

    public static bool SafeWriteAllBytes(string outFile, byte[] outBytes) =>
        SafeWrite(nameof(SafeWriteAllBytes), outFile, file => AtomicFile.WriteAllBytes(file, outBytes));

    public static bool SafeWriteAllLines(string outFile, string[] outLines) =>
        SafeWrite(nameof(SafeWriteAllLines), outFile, file => AtomicFile.WriteAllText(file, string.Concat(outLines.Select(l => l + Environment.NewLine))));

    public static bool SafeWriteAllText(string outFile, string text) =>
        SafeWrite(nameof(SafeWriteAllText), outFile, file => AtomicFile.WriteAllText(file, text));

    /// <summary>The file's bytes; null for an empty path or a missing file (not logged), or when reading fails (logged).</summary>
    public static byte[]? SafeReadAllBytes(string inFile) => SafeRead(nameof(SafeReadAllBytes), inFile, File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string inFile) => SafeRead(nameof(SafeReadAllLines), inFile, File.ReadAllLines);

    public static string? SafeReadAllText(string inFile) => SafeRead(nameof(SafeReadAllText), inFile, File.ReadAllText);

    /// <summary>Deletes the folder when it exists and creates it again.</summary>
    public static bool SafeClearDir(string folderPath)
    {
        folderPath = ScriptPaths.Writable(folderPath);
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }

            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SafeClearDir failed! path = {0} with err = {1}", folderPath, ex.Message));
            return false;
        }
    }

    public static bool SafeDeleteDir(string folderPath)
    {
        folderPath = ScriptPaths.Writable(folderPath);
        try
        {
            if (Directory.Exists(folderPath))
            {
                DeleteDirectory(folderPath);
            }

            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SafeDeleteDir failed! path = {0} with err: {1}", folderPath, ex.Message));
            return false;
        }
    }

    public static bool SafeDeleteFile(string filePath)
    {
        filePath = ScriptPaths.Writable(filePath);
        try
        {
            if (File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }

            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SafeDeleteFile failed! path = {0} with err: {1}", filePath, ex.Message));
            return false;
        }
    }

    /// <summary>Moves the source over the destination (read-only or not); false for an empty source.</summary>
    public static bool SafeRenameFile(string sourceFileName, string destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName))
        {
            return false;
        }

        sourceFileName = ScriptPaths.Writable(sourceFileName);
        destFileName = ScriptPaths.Writable(destFileName);
        try
        {
            if (File.Exists(sourceFileName))
            {
                // Moved over the destination in one step: a failed move keeps the file that was there.
                if (File.Exists(destFileName))
                {
                    File.SetAttributes(destFileName, FileAttributes.Normal);
                }

                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName, true);
            }

            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, ex.Message));
            return false;
        }
    }

    /// <summary>Copies over the destination, read-only or not; false when the source is empty or missing.</summary>
    public static bool SafeCopyFile(string fromFile, string toFile)
    {
        if (string.IsNullOrEmpty(fromFile))
        {
            return false;
        }

        fromFile = ScriptPaths.Readable(fromFile);
        toFile = ScriptPaths.Writable(toFile);
        if (!File.Exists(fromFile))
        {
            return false;
        }

        try
        {
            CheckFileAndCreateDirWhenNeeded(toFile);
            if (File.Exists(toFile))
            {
                File.SetAttributes(toFile, FileAttributes.Normal);
            }

            // Copied beside the destination and moved over it: a failed copy neither leaves a partial
            // file under the destination's name nor loses the file that was there.
            var temporary = AtomicFile.TempPathFor(toFile);
            try
            {
                File.Copy(fromFile, temporary, true);
                File.Move(temporary, toFile, true);
            }
            finally
            {
                File.Delete(temporary);
            }

            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, "SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, ex.Message));
            return false;
        }
    }

    private static int RaycastAtFirstTouch(EventSystem system)
    {
        var position = Input.touchCount > 0 ? Input.GetTouch(0).position : (Vector2)Input.mousePosition;
        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { position = position }, results);
        return results.Count;
    }

    private static string[] ReadableOnly(string[] paths)
    {
        var folders = ScriptPaths.Folders;
        return paths.Where(path => folders.TryResolve(path, write: false, out _, out _)).ToArray();
    }

    private static bool SafeWrite(string operation, string path, Action<string> write)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        var file = ScriptPaths.Writable(path);
        try
        {
            CheckFileAndCreateDirWhenNeeded(file);
            if (File.Exists(file))
            {
                File.SetAttributes(file, FileAttributes.Normal);
            }

            write(file);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, operation + " failed! path = {0} with err = {1}", path, ex.Message));
            return false;
        }
    }

    private static T? SafeRead<T>(string operation, string path, Func<string, T> read)
        where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var file = ScriptPaths.Readable(path);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            File.SetAttributes(file, FileAttributes.Normal);
            return read(file);
        }
        catch (Exception ex)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, operation + " failed! path = {0} with err = {1}", path, ex.Message));
            return null;
        }
    }
}
