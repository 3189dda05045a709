using System.Security.Cryptography;
using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// File utilities of the update steps and the content scripts: storing downloaded bytes, MD5 digests,
/// folder walks and copies. Every write goes to a temporary file beside the target and is then moved
/// over it, so a file is either whole or absent under its real name. Names that arrive from outside
/// (manifest rows, file lists) must stay inside the folder they are stored in, and every path stays in
/// the folders scripts may use (<see cref="ScriptPaths"/>): written in the save folder, read there and in
/// the package and data folders, after following links; anything else is refused.
/// </summary>
public static class FileTool
{
    /// <summary>
    /// Stores <paramref name="bytes"/> at <paramref name="path"/> + <paramref name="filePathName"/>, creating
    /// missing folders. A <paramref name="filePathName"/> that would leave <paramref name="path"/> (rooted,
    /// "..", backslashes, drive letters) is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static void SaveFile(byte[] bytes, string path, string filePathName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AtomicFile.WriteAllBytes(ScriptPaths.Writable(ContainedPath(path, filePathName)), bytes);
    }

    /// <summary>Writes the text to <paramref name="path"/> + <paramref name="fileName"/> as UTF-8 without byte-order mark.</summary>
    public static void SaveFile(string txt, string path, string fileName)
    {
        ArgumentNullException.ThrowIfNull(txt);
        AtomicFile.WriteAllText(ScriptPaths.Writable(path + fileName), txt);
    }

    /// <summary>Writes the lines to <paramref name="path"/>, replacing the file.</summary>
    public static void SaveFile(string path, string[] allLine)
    {
        ArgumentNullException.ThrowIfNull(allLine);
        var text = new StringBuilder();
        foreach (var line in allLine)
        {
            text.Append(line).Append(Environment.NewLine);
        }

        AtomicFile.WriteAllText(ScriptPaths.Writable(path), text.ToString());
    }

    /// <summary>As <see cref="SaveFile(byte[], string, string)"/>, on a worker thread; returns at once (failures are logged).</summary>
    public static void SaveFileTest(byte[] bytes, string path, string filePathName)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var target = ScriptPaths.Writable(ContainedPath(path, filePathName));
        _ = Task.Run(() =>
        {
            try
            {
                AtomicFile.WriteAllBytes(target, bytes);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("SaveFileTest " + target + ": " + exception.Message);
            }
        });
    }

    /// <summary>All lines of the file.</summary>
    public static string[] ReadFile(string path) => File.ReadAllLines(ScriptPaths.Readable(path));

    /// <summary>The whole file as text.</summary>
    public static string FileRead(string path) => File.ReadAllText(ScriptPaths.Readable(path));

    /// <summary>MD5 of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GetMD5Hash(byte[] bytedata)
    {
        ArgumentNullException.ThrowIfNull(bytedata);
        return Convert.ToHexStringLower(MD5.HashData(bytedata));
    }

    /// <summary>MD5 of the file's contents as 32 lower-case hexadecimal digits; "" when the file does not exist.</summary>
    public static string GetFileMd5(string fileName)
    {
        fileName = ScriptPaths.Readable(fileName);
        if (!File.Exists(fileName))
        {
            return "";
        }

        using var stream = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>The file's length in bytes; fails when the file does not exist.</summary>
    public static long GetFileSize(string fileName) => new FileInfo(ScriptPaths.Readable(fileName)).Length;

    /// <summary>Creates the folder (with missing parents) unless it exists.</summary>
    public static void MakeSureFolderExists(string folderPath)
    {
        folderPath = ScriptPaths.Writable(folderPath);
        if (!Directory.Exists(folderPath))
        {
            Directory.CreateDirectory(folderPath);
        }
    }

    /// <summary>Creates, below <paramref name="path"/>, every folder of <paramref name="resPath"/> but its last segment.</summary>
    public static void CreatePath(string path, string resPath)
    {
        if (!resPath.Contains('/'))
        {
            return;
        }

        var segments = resPath.Split('/');
        for (var index = 0; index < segments.Length - 1; index++)
        {
            path += "/" + segments[index];
            MakeSureFolderExists(path);
        }
    }

    /// <summary>Empties the folder: every file (read-only ones too) and every sub-folder go; the folder itself stays.</summary>
    public static void ClearFolder(string path)
    {
        path = ScriptPaths.Writable(path);
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(path))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }

        foreach (var folder in Directory.GetDirectories(path))
        {
            ClearFolder(folder);
            Directory.Delete(folder);
        }
    }

    /// <summary>Deletes every file that <see cref="CollectionFile"/> collects with the same arguments.</summary>
    public static void DeleteAllFileByExtension(string path, string extension, string exception)
    {
        var files = new List<string>();
        CollectionFile(path, extension, files, exception);
        foreach (var file in files)
        {
            File.Delete(ScriptPaths.Writable(file));
        }
    }

    /// <summary>
    /// Walks the folder depth first, files before sub-folders, adding each file's full name with "/"
    /// separators: every file when <paramref name="extension"/> is empty, else those with that extension
    /// whose name does not end with "." + <paramref name="exception"/>.
    /// </summary>
    public static void CollectionFile(string folderName, string extension, List<string> fileNameList, string exception)
    {
        var folder = new DirectoryInfo(ScriptPaths.Readable(folderName));
        foreach (var file in folder.GetFiles())
        {
            if (string.IsNullOrEmpty(extension)
                || (file.Extension == extension && !file.Name.EndsWith("." + exception, StringComparison.Ordinal)))
            {
                fileNameList.Add(file.FullName.Replace('\\', '/'));
            }
        }

        foreach (var sub in folder.GetDirectories())
        {
            CollectionFile(sub.FullName, extension, fileNameList, exception);
        }
    }

    /// <summary>Adds each sub-folder named "Start" or "Lobby" or beginning with "Game_"; below "Start" every folder too.</summary>
    public static void CollectionFolder(string folderName, bool isFullName, List<string> list) =>
        CollectScriptFolders(folderName, isFullName, list, skipEditorFolder: false);

    /// <summary>As <see cref="CollectionFolder"/>, ignoring a sub-folder named ".vscode".</summary>
    public static void CollectionBuildLuadFolder(string folderName, bool isFullName, List<string> list) =>
        CollectScriptFolders(folderName, isFullName, list, skipEditorFolder: true);

    /// <summary>Adds every sub-folder except ".vscode", then descends into every sub-folder.</summary>
    public static void CollectionBuildSubLuadFolder(string folderName, bool isFullName, List<string> list)
    {
        var folders = new DirectoryInfo(ScriptPaths.Readable(folderName)).GetDirectories();
        foreach (var sub in folders)
        {
            if (sub.Name != ".vscode")
            {
                list.Add(isFullName ? sub.FullName : sub.Name);
            }
        }

        foreach (var sub in folders)
        {
            CollectionBuildSubLuadFolder(sub.FullName, isFullName, list);
        }
    }

    /// <summary>
    /// Copies (overwriting) every file whose full name does not end with <paramref name="exception"/> into
    /// <paramref name="desPath"/>, and sub-folders below it without their ".zip" files. The form with
    /// doubled backslashes is Windows' own; here the platform's separator joins the paths.
    /// </summary>
    public static void CopyDirectory(string srcdir, string desPath, string exception)
    {
        srcdir = ScriptPaths.Readable(srcdir);
        Directory.CreateDirectory(ScriptPaths.Writable(desPath));
        foreach (var file in Directory.GetFiles(srcdir))
        {
            if (!file.EndsWith(exception, StringComparison.Ordinal))
            {
                CopyWhole(file, Path.Combine(desPath, Path.GetFileName(file)), overwrite: true);
            }
        }

        foreach (var sub in Directory.GetDirectories(srcdir))
        {
            CopyDirectory(sub, Path.Combine(desPath, Path.GetFileName(sub)), ".zip");
        }
    }

    /// <summary>Copies (overwriting) every file whose full name ends with none of <paramref name="exceptions"/>, descending.</summary>
    public static void CopyDirectory(string srcdir, string desPath, List<string> exceptions)
    {
        srcdir = ScriptPaths.Readable(srcdir);
        Directory.CreateDirectory(ScriptPaths.Writable(desPath));
        foreach (var file in Directory.GetFiles(srcdir))
        {
            if (!exceptions.Any(ending => file.EndsWith(ending, StringComparison.Ordinal)))
            {
                CopyWhole(file, desPath + "/" + Path.GetFileName(file), overwrite: true);
            }
        }

        foreach (var sub in Directory.GetDirectories(srcdir))
        {
            CopyDirectory(sub, desPath + "/" + Path.GetFileName(sub), exceptions);
        }
    }

    /// <summary>Copies every file but ".meta" ones, descending; an existing target file is an error.</summary>
    public static void CopyDirectoryAll(string srcdir, string desPath)
    {
        srcdir = ScriptPaths.Readable(srcdir);
        Directory.CreateDirectory(ScriptPaths.Writable(desPath));
        foreach (var file in Directory.GetFiles(srcdir))
        {
            if (!file.EndsWith(".meta", StringComparison.Ordinal))
            {
                CopyWhole(file, desPath + "/" + Path.GetFileName(file), overwrite: false);
            }
        }

        foreach (var sub in Directory.GetDirectories(srcdir))
        {
            CopyDirectoryAll(sub, desPath + "/" + Path.GetFileName(sub));
        }
    }

    /// <summary>Copies (overwriting) each ".lua" file of <paramref name="srcdir"/> alone, renamed with <paramref name="suffix"/> for ".lua".</summary>
    public static void CopyLua(string srcdir, string desPath, string suffix, string extension)
    {
        foreach (var file in Directory.GetFiles(ScriptPaths.Readable(srcdir)))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".lua", StringComparison.Ordinal) && !name.EndsWith(".meta", StringComparison.Ordinal))
            {
                CopyWhole(file, desPath + "/" + name[..^".lua".Length] + suffix, overwrite: true);
            }
        }
    }

    /// <summary>The next-to-last "/"-separated segment; fails with fewer than two segments.</summary>
    public static string GetFolderName(string fullPath)
    {
        var segments = fullPath.Split('/');
        if (segments.Length < 2)
        {
            throw new ArgumentException($"'{fullPath}' has no folder part", nameof(fullPath));
        }

        return segments[^2];
    }

    /// <summary>
    /// The folder of <paramref name="fullPath"/> relative to <paramref name="startFolder"/>: the file name
    /// and everything up to and including the start folder and the character after it are removed; ""
    /// when only "/" is left; one trailing "/" dropped.
    /// </summary>
    public static string CreateRelativePath(string startFolder, string fullPath)
    {
        var folder = fullPath[..(fullPath.LastIndexOf('/') + 1)];
        var start = folder.IndexOf(startFolder, StringComparison.Ordinal);
        if (start >= 0)
        {
            folder = folder[Math.Min(folder.Length, start + startFolder.Length + 1)..];
        }

        if (folder == "/")
        {
            return "";
        }

        return folder.EndsWith('/') ? folder[..^1] : folder;
    }

    /// <summary>Moves the folder.</summary>
    public static void RenameFolder(string oldFullPath, string newFullPath) =>
        Directory.Move(ScriptPaths.Writable(oldFullPath), ScriptPaths.Writable(newFullPath));

    /// <summary>Replaces <paramref name="srcStr"/> by <paramref name="desStr"/> in every line and writes the lines back.</summary>
    public static void FileContentReplace(string path, string srcStr, string desStr)
    {
        var lines = File.ReadAllLines(ScriptPaths.Writable(path));
        for (var index = 0; index < lines.Length; index++)
        {
            if (lines[index].Contains(srcStr, StringComparison.Ordinal))
            {
                lines[index] = lines[index].Replace(srcStr, desStr, StringComparison.Ordinal);
            }
        }

        SaveFile(path, lines);
    }

    /// <summary>
    /// <paramref name="folder"/> joined with the outside-supplied <paramref name="relative"/> path; an
    /// <see cref="ArgumentException"/> when the path would leave the folder.
    /// </summary>
    public static string ContainedPath(string folder, string relative)
    {
        if (!SafePath.TryCombine(folder, relative, out var full, out var reason))
        {
            throw new ArgumentException($"refused to write '{relative}': {reason}", nameof(relative));
        }

        return full;
    }

    private static void CollectScriptFolders(string folderName, bool isFullName, List<string> list, bool skipEditorFolder)
    {
        foreach (var sub in new DirectoryInfo(ScriptPaths.Readable(folderName)).GetDirectories())
        {
            if (skipEditorFolder && sub.Name == ".vscode")
            {
                continue;
            }

            if (sub.Name is "Start" or "Lobby" || sub.Name.StartsWith("Game_", StringComparison.Ordinal))
            {
                list.Add(isFullName ? sub.FullName : sub.Name);
                if (sub.Name == "Start")
                {
                    CollectionBuildSubLuadFolder(sub.FullName, isFullName, list);
                }
            }
        }
    }

    private static void CopyWhole(string source, string target, bool overwrite)
    {
        target = ScriptPaths.Writable(target);
        if (!overwrite && File.Exists(target))
        {
            throw new IOException($"'{target}' exists already");
        }

        AtomicFile.WriteAllBytes(target, File.ReadAllBytes(ScriptPaths.Readable(source)));
    }
}
