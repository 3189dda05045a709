namespace Corvel;

/// <summary>Joins address parts the way the content-server layout expects.</summary>
public static class UrlPath
{
    /// <summary>
    /// A "/"-separated relative path (a manifest row's path or version, an image name) as the path of an
    /// address: each segment percent-escaped, so "#", "?", "%" and blanks reach the server as part of the
    /// name instead of starting a fragment or a query.
    /// </summary>
    public static string Escape(string? relative) =>
        string.IsNullOrEmpty(relative) ? "" : string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

    /// <summary><paramref name="left"/> and the escaped relative path <paramref name="relative"/> (see <see cref="Escape"/>), joined as <see cref="Join"/> does.</summary>
    public static string JoinEscaped(string left, string? relative) => Join(left, Escape(relative));

    /// <summary><paramref name="left"/> and <paramref name="right"/> with one "/" between them (none added when left already ends with a separator); an empty right part collapses.</summary>
    public static string Join(string left, string? right)
    {
        if (string.IsNullOrEmpty(right))
        {
            return left;
        }

        return left.EndsWith('/') || left.EndsWith('\\') ? left + right : left + "/" + right;
    }
}
