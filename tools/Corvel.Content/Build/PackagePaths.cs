namespace Corvel.Content.Build;

/// <summary>
/// The paths of the files a build puts into the package and a version folder. Two paths that differ only in
/// case, or a file where another path needs a folder ("ui" and "ui/extra"), would overwrite each other or
/// fail half-way on some file system, so they are refused up front, naming the source of each.
/// </summary>
public sealed class PackagePaths
{
    private readonly Dictionary<string, (string Path, string? Origin)> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _folders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Paths the build writes itself.</summary>
    public void Reserve(string path) => Add(path, null);

    /// <summary>Adds a file from <paramref name="origin"/> (a source path, for messages); a clash is a <see cref="ContentBuildException"/>.</summary>
    public void Add(string path, string? origin)
    {
        var clash = _files.TryGetValue(path, out var same) ? same
            : _folders.TryGetValue(path, out var below) ? _files[below]
            : Parents(path).Where(_files.ContainsKey).Select(p => _files[p]).FirstOrDefault();
        if (clash.Path is not null)
        {
            throw new ContentBuildException(origin ?? "the build", clash.Origin is null
                ? $"\"{path}\" is written by the build itself"
                : $"\"{path}\" collides with \"{clash.Path}\" from {clash.Origin}");
        }

        _files[path] = (path, origin);
        foreach (var parent in Parents(path))
        {
            _folders.TryAdd(parent, path);
        }
    }

    private static IEnumerable<string> Parents(string path)
    {
        for (var slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
        {
            yield return path[..slash];
        }
    }
}
