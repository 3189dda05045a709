using System.Text;

namespace Corvel.Content.Serve;

/// <summary>What a request path names below the served root.</summary>
internal enum ResolvedKind
{
    /// <summary>An existing file inside the root.</summary>
    File,

    /// <summary>Nothing there, or a folder (folders are never listed).</summary>
    NotFound,

    /// <summary>The path tries to leave the root (dot segments, backslashes, a link pointing outside).</summary>
    Forbidden,

    /// <summary>The path is not a valid origin-form path.</summary>
    BadRequest,
}

/// <summary>
/// Maps a request path onto a file below the root and refuses anything that would leave it: dot
/// segments (also percent-encoded), backslashes, NUL, and symbolic links whose target lies outside.
/// </summary>
internal sealed class ContentPathResolver
{
    private readonly string _realRoot;

    /// <param name="root">The served folder; it must exist.</param>
    public ContentPathResolver(string root)
    {
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
        {
            throw new DirectoryNotFoundException($"the folder to serve '{full}' does not exist");
        }

        _realRoot = Path.TrimEndingDirectorySeparator(
            new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full);
    }

    /// <summary>Resolves <paramref name="pathPart"/> (a target without its query).</summary>
    /// <param name="relativePath">The decoded path below the root ("a/b.bundle") when the result is <see cref="ResolvedKind.File"/>.</param>
    /// <param name="fullPath">The file to read when the result is <see cref="ResolvedKind.File"/>.</param>
    public ResolvedKind Resolve(string pathPart, out string relativePath, out string fullPath)
    {
        relativePath = "";
        fullPath = "";
        if (!pathPart.StartsWith('/') || !TryDecode(pathPart, out var decoded))
        {
            return ResolvedKind.BadRequest;
        }

        if (decoded.AsSpan().IndexOfAny('\\', '\0') >= 0)
        {
            return ResolvedKind.Forbidden;
        }

        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(segment => segment is "." or ".."))
        {
            return ResolvedKind.Forbidden;
        }

        var current = _realRoot;
        foreach (var segment in segments)
        {
            var candidate = Path.Join(current, segment);
            FileSystemInfo entry = Directory.Exists(candidate) ? new DirectoryInfo(candidate) : new FileInfo(candidate);
            if (entry.LinkTarget is not null)
            {
                var target = entry.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !IsInsideRoot(target.FullName))
                {
                    return ResolvedKind.Forbidden;
                }

                candidate = target.FullName;
            }
            else if (!entry.Exists)
            {
                return ResolvedKind.NotFound;
            }

            current = candidate;
        }

        if (!File.Exists(current) || Directory.Exists(current))
        {
            return ResolvedKind.NotFound;
        }

        relativePath = string.Join('/', segments);
        fullPath = current;
        return ResolvedKind.File;
    }

    private bool IsInsideRoot(string path) =>
        path.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // Strict percent-decoding into UTF-8: a malformed escape or invalid UTF-8 is a bad request.
    private static bool TryDecode(string path, out string decoded)
    {
        decoded = "";
        var bytes = new List<byte>(path.Length);
        for (var index = 0; index < path.Length; index++)
        {
            var c = path[index];
            if (c == '%')
            {
                if (index + 2 >= path.Length || !Uri.IsHexDigit(path[index + 1]) || !Uri.IsHexDigit(path[index + 2]))
                {
                    return false;
                }

                bytes.Add(Convert.ToByte(path.Substring(index + 1, 2), 16));
                index += 2;
            }
            else if (c > 0x7E || c < 0x20)
            {
                return false;
            }
            else
            {
                bytes.Add((byte)c);
            }
        }

        try
        {
            decoded = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }
}
