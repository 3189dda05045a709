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

    [GeneratedRegex("^[0-9A-Za-z][0-9A-Za-z._-]*$")]
    private static partial Regex Plain();
}
