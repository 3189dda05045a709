namespace Corvel;

/// <summary>
/// Keeps paths that come from outside (manifest rows, file lists, image and bundle names) inside the
/// folder they are meant for. Only plain relative paths with "/" separators pass: no rooted path, no
/// "." or ".." segment (nor Windows look-alikes such as ".. "), no backslash, no drive letter or other
/// colon, no empty segment, no control character.
/// </summary>
public static class SafePath
{
    /// <summary>True when <paramref name="relative"/> is a plain relative path; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsSafeRelative(string? relative, out string reason)
    {
        reason = Check(relative) ?? "";
        return reason.Length == 0;
    }

    /// <summary>Joins <paramref name="root"/> and <paramref name="relative"/>; false when the result would not lie inside the root.</summary>
    public static bool TryCombine(string root, string? relative, out string fullPath) =>
        TryCombine(root, relative, out fullPath, out _);

    /// <summary>As <see cref="TryCombine(string, string?, out string)"/>, with the reason for a refusal.</summary>
    public static bool TryCombine(string root, string? relative, out string fullPath, out string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        fullPath = "";
        if (!IsSafeRelative(relative, out reason))
        {
            return false;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var combined = Path.GetFullPath(Path.Join(fullRoot, relative));
        if (!combined.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = "it leaves the folder";
            return false;
        }

        fullPath = combined;
        return true;
    }

    private static string? Check(string? relative)
    {
        if (string.IsNullOrEmpty(relative))
        {
            return "the path is empty";
        }

        if (relative.Contains('\\'))
        {
            return "backslashes are not allowed";
        }

        if (relative.Contains(':'))
        {
            return "drive letters and colons are not allowed";
        }

        if (relative.Any(char.IsControl))
        {
            return "control characters are not allowed";
        }

        if (relative.StartsWith('/') || Path.IsPathRooted(relative))
        {
            return "rooted paths are not allowed";
        }

        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0)
            {
                return "empty path segments are not allowed";
            }

            // ".", ".." and what Windows trims to them (". ", "...").
            if (segment.TrimEnd('.', ' ').Length == 0)
            {
                return "'.' and '..' segments are not allowed";
            }
        }

        return null;
    }
}
