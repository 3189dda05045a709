using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The one owner of the local manifest, the record of what the save folder holds. Everything reads the
/// same object through it (<see cref="GloablVersionTool.localVersionInfo"/> and
/// <see cref="UpdateManager.localVersionInfo"/> are views of it). It is read from the save folder's
/// versions.csv the first time it is needed in a boot, changed in memory as files are fetched, and
/// written back when a batch ends or a single file is stored. A held manifest belongs to the save folder
/// it was taken for: an engine started on other folders starts without one.
/// </summary>
public static class LocalManifest
{
    private static readonly List<(VersionFileInfo Row, string Path)> s_verified = [];
    private static VersionInfo? s_held;
    private static string s_heldFor = "";

    /// <summary>The manifest held for the save folder in use, or null while none has been read this boot.</summary>
    public static VersionInfo? Held
    {
        get => s_heldFor == Application.persistentDataPath ? s_held : null;
        set
        {
            s_held = value;
            s_heldFor = Application.persistentDataPath;
        }
    }

    /// <summary>
    /// The held manifest, read from the save folder when none is held. A missing or unreadable file counts
    /// as an empty manifest, so the content is checked and fetched again rather than the update failing for good.
    /// </summary>
    public static VersionInfo Current
    {
        get
        {
            if (Held is { } held)
            {
                return held;
            }

            VersionInfo? read = null;
            var file = SavedFile;
            if (File.Exists(file))
            {
                try
                {
                    read = ReadFile(file);
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or FormatException)
                {
                    Debug.LogWarning("local versions.csv not usable, all content is checked again: " + exception.Message);
                }
            }

            Held = read ?? new VersionInfo();
            return Held!;
        }
    }

    /// <summary>The save folder's versions.csv.</summary>
    public static string SavedFile => PathUtil.SavePath + VersionInfo.FileName;

    /// <summary>
    /// Reads a local manifest file (the save folder's, or one in the same format); null for an empty file.
    /// Every read of a local manifest comes through here. A missing or unreadable file, one larger than
    /// <see cref="GloablVersionTool.MaxManifestBytes"/> or a broken row throws.
    /// </summary>
    public static VersionInfo? ReadFile(string file)
    {
        var length = new FileInfo(file).Length;
        if (length > GloablVersionTool.MaxManifestBytes)
        {
            throw new FormatException($"{file} holds {length} bytes, more than a manifest may ({GloablVersionTool.MaxManifestBytes})");
        }

        return VersionInfo.Parse(File.ReadAllText(file), isLocal: true, file);
    }

    /// <summary>Records a fetched file's row in memory; the caller's batch writes versions.csv once at its end.</summary>
    public static void Record(VersionFileInfo row) => Current.UpdateVersionFileInfo(row);

    /// <summary>
    /// Records the row of a file just stored at <paramref name="verifiedFile"/> whose bytes were checked
    /// against it; the next write also stamps the file as verified (<see cref="ContentStamps"/>), so later
    /// checks take it without reading it again.
    /// </summary>
    public static void Record(VersionFileInfo row, string verifiedFile)
    {
        Record(row);
        s_verified.Add((row, verifiedFile));
    }

    /// <summary>Writes versions.csv from the manifest, replacing the file (atomically), then the stamps of the files verified since. I/O failures throw.</summary>
    public static void Write()
    {
        Current.WriteFile(SavedFile);
        StampVerified();
    }

    /// <summary>
    /// Writes versions.csv; false (logged under <paramref name="caller"/>) when the file system refuses it, the
    /// manifest staying as it is in memory.
    /// </summary>
    public static bool TryWrite(string caller)
    {
        try
        {
            Write();
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Debug.LogError(caller + ": versions.csv cannot be written: " + exception.Message);
            return false;
        }
    }

    /// <summary>Records a single stored and verified file and writes versions.csv at once; false when the write fails.</summary>
    public static bool RecordAndWrite(VersionFileInfo row, string verifiedFile, string caller)
    {
        Record(row, verifiedFile);
        return TryWrite(caller);
    }

    /// <summary>Takes the row of <paramref name="path"/> out of the manifest (the file counts as missing); false when it had none.</summary>
    public static bool Drop(string path)
    {
        var manifest = Current;
        if (manifest.infoList.RemoveAll(row => row.path == path) == 0)
        {
            return false;
        }

        manifest.CreateDict();
        return true;
    }

    /// <summary>A new boot reads the manifest afresh.</summary>
    public static void Forget()
    {
        Held = null;
        s_verified.Clear();
    }

    private static void StampVerified()
    {
        if (s_verified.Count == 0)
        {
            return;
        }

        var folder = Application.persistentDataPath;
        var stamps = ContentStamps.Read(folder);
        foreach (var (row, path) in s_verified)
        {
            if (new FileInfo(path) is { Exists: true } file && (ulong)file.Length == row.size)
            {
                stamps.Stamp(row.path, file, row.md5);
            }
        }

        s_verified.Clear();
        stamps.Save(folder, Current.infoList.Select(row => row.path).ToHashSet(StringComparer.Ordinal));
    }
}
