namespace Corvel;

/// <summary>
/// Whether downloaded bytes are the file a manifest row describes. Fetched content includes the scripts
/// the shell runs, so nothing is stored or recorded unless its size and MD5 match the row.
/// </summary>
public static class ContentCheck
{
    /// <summary>True when <paramref name="bytes"/> have the row's size and MD5; otherwise <paramref name="reason"/> says what differs.</summary>
    public static bool Matches(byte[] bytes, VersionFileInfo row, out string reason)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(row);
        if ((ulong)bytes.LongLength != row.size)
        {
            reason = $"{bytes.LongLength} bytes arrived, the manifest says {row.size}";
            return false;
        }

        var md5 = FileTool.GetMD5Hash(bytes);
        if (!string.Equals(md5, row.md5, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"its MD5 is {md5}, the manifest says {row.md5}";
            return false;
        }

        reason = "";
        return true;
    }

    /// <summary>True when the file at <paramref name="fullPath"/> exists with the row's size and MD5.</summary>
    public static bool FileMatches(string fullPath, VersionFileInfo row)
    {
        var file = new FileInfo(fullPath);
        return file.Exists
            && (ulong)file.Length == row.size
            && string.Equals(FileTool.GetFileMd5(fullPath), row.md5, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The log line of a body that failed the check.</summary>
    public static string Describe(VersionFileInfo row, string reason) => row.path + " 校验失败: " + reason;
}
