namespace Corvel.Engine;

/// <summary>
/// Asset and bundle names: relative paths with "/" separators, compared without regard to case.
/// A name that could leave its bundle when used as a path (rooted, "..", "." or empty segments,
/// back-slashes, drive letters, control characters) is refused when a bundle is written and when it is read.
/// </summary>
public static class AssetNames
{
    /// <summary>The stored form: lower case (invariant culture).</summary>
    public static string Normalize(string name) => name.ToLowerInvariant();

    /// <summary>True when <paramref name="name"/> is a safe relative name; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsSafe(string? name, out string reason)
    {
        if (string.IsNullOrEmpty(name))
        {
            reason = "the name is empty";
            return false;
        }

        if (name.Contains('\\'))
        {
            reason = "the name contains a back-slash";
            return false;
        }

        if (name.Contains(':'))
        {
            reason = "the name contains a colon (drive or scheme)";
            return false;
        }

        if (name.StartsWith('/'))
        {
            reason = "the name is rooted";
            return false;
        }

        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                reason = "the name contains a control character";
                return false;
            }
        }

        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                reason = $"the name has a '{segment}' segment that would leave its folder";
                return false;
            }
        }

        reason = "";
        return true;
    }
}
