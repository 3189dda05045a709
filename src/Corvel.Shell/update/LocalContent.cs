using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Keeps the update check honest about what the save folder really holds. The local manifest alone can
/// claim files that are not there (a first-start copy that was cut short or skipped a file) and can
/// miss files that are (a download batch cut short before its one manifest write). The check therefore
/// compares against the manifest as the disk bears it out, and takes a queued file that is already on
/// disk, whole and verified, as fetched.
/// </summary>
public static class LocalContent
{
    /// <summary>
    /// Set by the app's --verify-content: every file is hashed at the next check, stamps or not, so bytes
    /// that rotted under an unchanged size and time are found and fetched again.
    /// </summary>
    public static bool VerifyEveryFile { get; set; }

    /// <summary>
    /// A copy of <paramref name="local"/> without the rows whose file is missing from <paramref name="saveFolder"/>,
    /// has another size than its row says, or whose bytes do not match its MD5; the diff then queues those
    /// files again. A file is hashed only when it does not bear the stamp of an earlier match (see
    /// <see cref="ContentStamps"/>), or every file when <see cref="VerifyEveryFile"/> is set.
    /// </summary>
    public static VersionInfo AsOnDisk(VersionInfo local, string saveFolder)
    {
        ArgumentNullException.ThrowIfNull(local);
        var stamps = ContentStamps.Read(saveFolder);
        var present = new VersionInfo { version = local.version };
        var listed = new HashSet<string>(StringComparer.Ordinal);
        var hashed = 0;
        foreach (var row in local.infoList)
        {
            listed.Add(row.path);
            if (!SafePath.TryCombine(saveFolder, row.path, out var full) || new FileInfo(full) is not { Exists: true } file || (ulong)file.Length != row.size)
            {
                continue;
            }

            if (VerifyEveryFile || !stamps.Vouches(row.path, file, row.md5))
            {
                hashed++;
                if (!ContentCheck.FileMatches(full, row))
                {
                    Debug.LogWarning(row.path + " in the save folder is not the file its row names (its MD5 differs); it is fetched again");
                    stamps.Forget(row.path);
                    continue;
                }

                stamps.Stamp(row.path, file, row.md5);
            }

            present.AddFileInfo(row);
        }

        stamps.Save(saveFolder, listed);
        if (VerifyEveryFile)
        {
            // Once per run: every file now bears a fresh stamp or is queued.
            VerifyEveryFile = false;
            Debug.Log("verify content: " + hashed + " files checked against their MD5, " + (local.infoList.Count - present.infoList.Count) + " to fetch again");
        }

        return present;
    }

    /// <summary>
    /// Removes from <paramref name="queue"/> the rows whose file is already in <paramref name="saveFolder"/>
    /// with the row's size and MD5, records them in <paramref name="local"/> and takes their sizes off
    /// <paramref name="size"/>. Returns the rest, or null when nothing is left to fetch; true in
    /// <paramref name="recorded"/> when a row was recorded (the caller then writes the manifest).
    /// </summary>
    public static Queue<VersionFileInfo>? TakeVerified(Queue<VersionFileInfo>? queue, VersionInfo local, string saveFolder, ref ulong size, out bool recorded)
    {
        ArgumentNullException.ThrowIfNull(local);
        recorded = false;
        if (queue is null)
        {
            return null;
        }

        var rest = new Queue<VersionFileInfo>(queue.Count);
        foreach (var row in queue)
        {
            if (SafePath.TryCombine(saveFolder, row.path, out var full) && ContentCheck.FileMatches(full, row))
            {
                local.UpdateVersionFileInfo(row);
                size -= row.size;
                recorded = true;
                Debug.Log(row.path + " is already in the save folder and verified");
            }
            else
            {
                rest.Enqueue(row);
            }
        }

        return rest.Count > 0 ? rest : null;
    }

    /// <summary>
    /// A content file of the save folder failed its own checks when it was loaded (a bundle's or script
    /// package's header, index or payload checksum): its row leaves the local manifest and versions.csv is
    /// rewritten, so the file counts as missing and the next check, or an on-demand load, fetches it again.
    /// </summary>
    public static void ForgetDamaged(string file)
    {
        var saveFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.persistentDataPath)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(file);
        if (!full.StartsWith(saveFolder, StringComparison.Ordinal))
        {
            return;
        }

        var path = Path.GetRelativePath(saveFolder, full).Replace(Path.DirectorySeparatorChar, '/');
        if (LocalManifest.Drop(path))
        {
            Debug.LogWarning(path + " is damaged; it counts as missing and is fetched again");
            LocalManifest.TryWrite("damaged " + path);
        }
    }
}
