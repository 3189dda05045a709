namespace Corvel;

/// <summary>
/// Checks a downloaded body against its manifest row and stores it in the save folder, on a worker thread:
/// hashing and writing large files would otherwise stall the frame. Only the file system is touched there;
/// recording the row in the manifest stays with the caller on the main thread.
/// </summary>
public static class VerifiedSave
{
    /// <summary>
    /// Starts the check and the store of <paramref name="body"/> under <paramref name="saveFolder"/> at the
    /// row's path. The task ends with null when the file is stored, with the log line of a mismatch (nothing
    /// stored), or faults when the path is refused or the write fails.
    /// </summary>
    public static Task<string?> Start(byte[] body, VersionFileInfo row, string saveFolder)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(row);
        return Task.Run(() =>
        {
            if (!ContentCheck.Matches(body, row, out var reason))
            {
                return ContentCheck.Describe(row, reason);
            }

            FileTool.SaveFile(body, saveFolder, row.path);
            return (string?)null;
        });
    }
}
