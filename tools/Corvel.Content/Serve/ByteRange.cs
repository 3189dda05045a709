using System.Globalization;

namespace Corvel.Content.Serve;

/// <summary>A single "Range: bytes=…" request resolved against a file length.</summary>
internal readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>The inclusive last byte.</summary>
    public long End => Start + Length - 1;

    /// <summary>
    /// Resolves <paramref name="header"/> against <paramref name="fileLength"/>. Returns null when the
    /// whole file is to be sent (no header, a unit other than bytes, several ranges or a malformed one —
    /// all of which a server may ignore); <paramref name="satisfiable"/> is false when the range lies
    /// wholly outside the file.
    /// </summary>
    public static ByteRange? Resolve(string? header, long fileLength, out bool satisfiable)
    {
        satisfiable = true;
        if (header is null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var bounds = header["bytes=".Length..].Trim();
        var dash = bounds.IndexOf('-');
        if (bounds.Contains(',') || dash < 0)
        {
            return null;
        }

        var first = bounds[..dash].Trim();
        var last = bounds[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!TryParse(last, out var suffix))
            {
                return null;
            }

            if (suffix == 0 || fileLength == 0)
            {
                satisfiable = false;
                return null;
            }

            var length = Math.Min(suffix, fileLength);
            return new ByteRange(fileLength - length, length);
        }

        if (!TryParse(first, out var start))
        {
            return null;
        }

        var end = long.MaxValue;
        if (last.Length > 0 && (!TryParse(last, out end) || end < start))
        {
            return null;
        }

        if (start >= fileLength)
        {
            satisfiable = false;
            return null;
        }

        end = Math.Min(end, fileLength - 1);
        return new ByteRange(start, end - start + 1);
    }

    private static bool TryParse(string digits, out long value) =>
        long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
