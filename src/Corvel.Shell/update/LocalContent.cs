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
    /// A copy of <paramref name="local"/> without the rows whose file is missing from <paramref name="saveFolder"/>
    /// or has another size than its row says; the diff then queues those files again.
    /// </summary>
    public static VersionInfo AsOnDisk(VersionInfo local, string saveFolder)
    {
        ArgumentNullException.ThrowIfNull(local);
        var present = new VersionInfo { version = local.version };
        foreach (var row in local.infoList)
        {
            if (SafePath.TryCombine(saveFolder, row.path, out var full) && new FileInfo(full) is { Exists: true } file && (ulong)file.Length == row.size)
            {
                present.AddFileInfo(row);
            }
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
}
