namespace Corvel.Lua;

/// <summary>
/// The folders whose files scripts may name: read and write below the writable folders, read only
/// below the readable ones, nothing anywhere else. A path is judged by where it really leads, after
/// every link on the way has been followed (a link inside a folder that points out of it leads out),
/// and the resolved path is the one the caller then opens. Files the host keeps for itself inside a
/// writable folder (<c>isReserved</c>) are read only for scripts.
/// </summary>
public sealed class ScriptFolders
{
    private const int MaxLinkHops = 40;

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    private readonly string[] writable;
    private readonly string[] readable;
    private readonly Func<string, bool>? isReserved;

    public ScriptFolders(IEnumerable<string> writable, IEnumerable<string> readable, Func<string, bool>? isReserved = null)
    {
        ArgumentNullException.ThrowIfNull(writable);
        ArgumentNullException.ThrowIfNull(readable);
        this.writable = writable.Where(f => !string.IsNullOrEmpty(f)).ToArray();
        this.readable = readable.Where(f => !string.IsNullOrEmpty(f)).ToArray();
        this.isReserved = isReserved;
    }

    /// <summary>No file at all.</summary>
    public static ScriptFolders None { get; } = new([], []);

    /// <summary>
    /// The real path of <paramref name="path"/> when scripts may open it (for writing when
    /// <paramref name="write"/>); otherwise an <see cref="UnauthorizedAccessException"/> saying why.
    /// </summary>
    public string Resolve(string path, bool write)
    {
        if (!TryResolve(path, write, out var resolved, out var reason))
            throw new UnauthorizedAccessException(reason);
        return resolved;
    }

    /// <summary>As <see cref="Resolve"/>, answering false and the reason instead of throwing.</summary>
    public bool TryResolve(string path, bool write, out string resolved, out string reason)
    {
        resolved = "";
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            reason = "'" + path + "' is not a file name";
            return false;
        }

        string real;
        try
        {
            real = RealPath(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = "'" + path + "' cannot be resolved: " + e.Message;
            return false;
        }

        if (writable.Any(folder => IsBelow(real, folder)))
        {
            if (write && isReserved is not null && isReserved(real))
            {
                reason = "'" + path + "' is kept by the shell and read-only for scripts";
                return false;
            }

            resolved = real;
            reason = "";
            return true;
        }

        if (readable.Any(folder => IsBelow(real, folder)))
        {
            if (!write)
            {
                resolved = real;
                reason = "";
                return true;
            }

            reason = "'" + path + "' is read-only for scripts";
            return false;
        }

        reason = "'" + path + "' is outside the folders scripts may use";
        return false;
    }

    /// <summary>Whether <paramref name="real"/> (already resolved) is <paramref name="folder"/> or below it.</summary>
    private static bool IsBelow(string real, string folder)
    {
        string root;
        try
        {
            root = RealPath(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }

        root = Path.TrimEndingDirectorySeparator(root);
        return real.Equals(root, PathComparison)
            || (real.StartsWith(root, PathComparison) && real.Length > root.Length && IsSeparator(real[root.Length]))
            || (root.Length > 0 && IsSeparator(root[^1]) && real.StartsWith(root, PathComparison));
    }

    /// <summary>
    /// The path with every "." and ".." applied and every link followed, one segment after the other
    /// as the operating system does (so "link/.." is the folder above the link's target, not the link's
    /// own folder). Segments that do not exist yet are kept as they are.
    /// </summary>
    private static string RealPath(string path)
    {
        int hops = 0;
        return Walk(Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path), ref hops);
    }

    private static string Walk(string absolute, ref int hops)
    {
        string root = Path.GetPathRoot(absolute) ?? "";
        string current = root.Length == 0 ? Path.DirectorySeparatorChar.ToString() : Path.GetFullPath(root);
        foreach (var segment in absolute[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment == ".")
                continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Join(current, segment);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
                throw new IOException("too many levels of links");
            current = Walk(Path.IsPathRooted(target) ? target : Path.Join(current, target), ref hops);
        }
        return current;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
