using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel.Content.Build;

/// <summary>
/// A content source folder (layout in docs/content-source.md) read into memory, with the generated art
/// laid over it: bundle folders under "bundles/", script modules under "lua/", the server's init folder
/// "init/", loose content files "files/", package-only files "package/", settings in "content.json".
/// </summary>
public sealed class ContentSource
{
    public const string SettingsFile = "content.json";
    public const string BundlesFolder = "bundles/";
    public const string LuaFolder = "lua/";
    public const string InitFolder = "init/";
    public const string FilesFolder = "files/";
    public const string PackageFolder = "package/";

    private static readonly string[] Areas = [BundlesFolder, LuaFolder, InitFolder, FilesFolder, PackageFolder];

    private ContentSource(string root, List<SourceFile> files, ContentSettings settings)
    {
        Root = root;
        Files = files;
        Settings = settings;
    }

    public string Root { get; }

    /// <summary>Every file, sorted by path (ordinal), so the build walks them in the same order on every machine.</summary>
    public IReadOnlyList<SourceFile> Files { get; }

    /// <summary>content.json, or the defaults.</summary>
    public ContentSettings Settings { get; }

    public IEnumerable<SourceFile> In(string area) => Files.Where(f => f.RelativePath.StartsWith(area, StringComparison.Ordinal));

    /// <summary>The files of <paramref name="area"/> grouped by their first folder below it ("bundles/ui/a.png" → "ui"), by name (ordinal).</summary>
    public IEnumerable<(string Folder, List<SourceFile> Files)> FoldersIn(string area)
    {
        foreach (var group in In(area).GroupBy(f => f.Below(area).Split('/')[0], StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var files = group.ToList();
            if (files.Any(f => !f.Below(area).Contains('/')))
            {
                throw new ContentBuildException(files.First(f => !f.Below(area).Contains('/')).DisplayPath, $"belongs in a folder below {area}");
            }

            yield return (group.Key, files);
        }
    }

    public static ContentSource Load(string root, Action<string> progress)
    {
        if (!Directory.Exists(root))
        {
            throw new ContentBuildException(root, "the source folder does not exist");
        }

        root = Path.GetFullPath(root);
        var files = new Dictionary<string, SourceFile>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            // Dot files (editor and VCS state) and notes are not content.
            if (relative.Split('/').Any(segment => segment.StartsWith('.')) || relative.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            files[relative] = new SourceFile(relative, path, File.ReadAllBytes(path));
        }

        var recipes = Path.Combine(root, ArtRecipes.FileName);
        if (File.Exists(recipes))
        {
            var drawn = ArtRecipes.Draw(recipes);
            progress($"art: {drawn.Count} images drawn from {ArtRecipes.FileName}");
            foreach (var (relative, png) in drawn)
            {
                if (!files.TryAdd(relative, new SourceFile(relative, $"{recipes} ({relative})", png)))
                {
                    throw new ContentBuildException(recipes, $"\"{relative}\" is generated but also exists in the source folder");
                }
            }
        }

        foreach (var file in files.Values)
        {
            var isKnown = file.RelativePath is SettingsFile or ArtRecipes.FileName
                || Areas.Any(area => file.RelativePath.StartsWith(area, StringComparison.Ordinal));
            if (!isKnown)
            {
                throw new ContentBuildException(file.DisplayPath, $"is outside the known folders ({string.Join(", ", Areas)})");
            }

            if (!AssetNames.IsSafe(file.RelativePath, out var reason))
            {
                throw new ContentBuildException(file.DisplayPath, $"the path is refused: {reason}");
            }
        }

        var settingsPath = Path.Combine(root, SettingsFile);
        var settings = ContentSettings.Read(File.Exists(settingsPath) ? JsonFile.ReadObject(settingsPath) : new JsonObject(), settingsPath);
        return new ContentSource(root, files.Values.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToList(), settings);
    }
}
