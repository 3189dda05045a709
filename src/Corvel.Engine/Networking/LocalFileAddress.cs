using System.Text.RegularExpressions;

namespace Corvel.Engine.Networking;

/// <summary>Tells file addresses ("file://…" or a plain path) from network ones.</summary>
internal static partial class LocalFileAddress
{
    /// <summary>
    /// True when <paramref name="url"/> names a local file; <paramref name="path"/> is then its full path.
    /// A relative plain path is taken inside the package folder.
    /// </summary>
    public static bool TryGetPath(string url, out string path)
    {
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                throw new ArgumentException($"'{url}' is not a valid file address", nameof(url));
            }

            path = uri.LocalPath;
            return true;
        }

        // A scheme is two or more letters before "://"; "C:/x" stays a path.
        if (SchemePrefix().IsMatch(url))
        {
            path = "";
            return false;
        }

        // A relative path names a file in the package folder.
        path = Path.IsPathRooted(url) || Application.streamingAssetsPath.Length == 0
            ? Path.GetFullPath(url)
            : Path.GetFullPath(Path.Combine(Application.streamingAssetsPath, url));
        return true;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]+://")]
    private static partial Regex SchemePrefix();
}
