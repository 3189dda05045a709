namespace Corvel.App.Dev;

/// <summary>
/// The files of a content source folder by path (below it, "/" separated) with their size and time of last
/// write; dot files and notes are left out as the build leaves them out. Two snapshots tell what changed.
/// </summary>
public sealed class SourceSnapshot
{
    private readonly Dictionary<string, (long Length, long Written)> _files;

    private SourceSnapshot(Dictionary<string, (long, long)> files) => _files = files;

    public static SourceSnapshot Take(string root)
    {
        var files = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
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
                files[relative] = (info.Length, info.LastWriteTimeUtc.Ticks);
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
            .Where(path => !_files.TryGetValue(path, out var now) || !earlier._files.TryGetValue(path, out var then) || now != then)
            .Order(StringComparer.Ordinal)
            .ToList();
}
