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
        reason = (ulong)bytes.LongLength != row.size ? Mismatch(bytes.LongLength, "", row)! : Mismatch(bytes.LongLength, FileTool.GetMD5Hash(bytes), row) ?? "";
        return reason.Length == 0;
    }

    /// <summary>What differs between a body of <paramref name="length"/> bytes with MD5 <paramref name="md5"/> and the row; null when nothing does.</summary>
    public static string? Mismatch(long length, string md5, VersionFileInfo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if ((ulong)length != row.size)
        {
            return $"{length} bytes arrived, the manifest says {row.size}";
        }

        return string.Equals(md5, row.md5, StringComparison.OrdinalIgnoreCase) ? null : $"its MD5 is {md5}, the manifest says {row.md5}";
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
