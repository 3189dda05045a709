using System.Text.RegularExpressions;

namespace Corvel.Content.Build;

/// <summary>A content version names a folder on the server, so it is one plain path segment: letters, digits, ".", "_" and "-".</summary>
public static partial class VersionName
{
    public static bool IsValid(string? version, out string reason)
    {
        reason = version switch
        {
            null or "" => "the version is empty",
            { Length: > 64 } => "the version is longer than 64 characters",
            ServerTree.InitFolderName => "\"init\" is the server's init folder",
            _ when !Plain().IsMatch(version) => "use letters, digits, '.', '_' and '-', starting with a letter or digit",
            _ when version.Contains("..", StringComparison.Ordinal) => "the version contains \"..\"",
            _ => "",
        };
        return reason.Length == 0;
    }

    /// <summary>
    /// Orders versions part by part ("1.0.10" after "1.0.9"): parts split at ".", "_" and "-", numbers
    /// compared as numbers, other parts as text; a version that is a prefix of another comes first.
    /// </summary>
    public static int Compare(string a, string b)
    {
        var left = a.Split('.', '_', '-');
        var right = b.Split('.', '_', '-');
        for (var i = 0; i < Math.Min(left.Length, right.Length); i++)
        {
            var order = long.TryParse(left[i], out var x) && long.TryParse(right[i], out var y)
                ? x.CompareTo(y)
                : string.CompareOrdinal(left[i], right[i]);
            if (order != 0)
            {
                return order;
            }
        }

        return left.Length.CompareTo(right.Length);
    }

    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z._-]*$")]
    private static partial Regex Plain();
}
