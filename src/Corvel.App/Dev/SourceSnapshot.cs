namespace Corvel.App.Dev;

/// <summary>
/// The files of a content source folder by path (below it, "/" separated) with their size and time of last
/// write; dot files and notes are left out as the build leaves them out. Two snapshots tell what changed.
/// The file system keeps write times in coarse ticks, so two saves of the same length within one tick
/// look alike: a file written in the last <see cref="RecentSeconds"/> is told apart by a hash of its bytes.
/// </summary>
public sealed class SourceSnapshot
{
    public const double RecentSeconds = 2;

    private readonly Dictionary<string, (long Length, long Written, ulong Hash)> _files;

    private SourceSnapshot(Dictionary<string, (long, long, ulong)> files) => _files = files;

    public static SourceSnapshot Take(string root)
    {
        var files = new Dictionary<string, (long, long, ulong)>(StringComparer.Ordinal);
        var recent = DateTime.UtcNow.AddSeconds(-RecentSeconds);
        if (!Directory.Exists(root))
        {
            return new SourceSnapshot(files);
        }

        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Split('/').Any(segment => segment.StartsWith('.')) || relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            try
            {
                var info = new FileInfo(path);
                var hash = info.LastWriteTimeUtc >= recent ? System.IO.Hashing.XxHash64.HashToUInt64(File.ReadAllBytes(path)) : 0UL;
                files[relative] = (info.Length, info.LastWriteTimeUtc.Ticks, hash);
            }
            catch (IOException)
            {
                // Gone between the listing and the look: the next snapshot sees it as removed.
            }
        }

        return new SourceSnapshot(files);
    }

    /// <summary>The paths added, removed or rewritten since <paramref name="earlier"/>, in order.</summary>
    public IReadOnlyList<string> ChangedSince(SourceSnapshot earlier) =>
        _files.Keys.Union(earlier._files.Keys)
            .Where(path => !_files.TryGetValue(path, out var now) || !earlier._files.TryGetValue(path, out var then) || !Same(now, then))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Same size and write time, and the same bytes where both looks hashed them (a file stops being hashed once it is old).</summary>
    private static bool Same((long Length, long Written, ulong Hash) a, (long Length, long Written, ulong Hash) b) =>
        a.Length == b.Length && a.Written == b.Written && (a.Hash == 0 || b.Hash == 0 || a.Hash == b.Hash);
}
