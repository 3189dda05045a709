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

    private static readonly string[] Areas = ["bundles/", "lua/", "init/", "files/", "package/"];

    private ContentSource(string root, List<SourceFile> files, JsonObject settings)
    {
        Root = root;
        Files = files;
        Settings = settings;
    }

    public string Root { get; }

    /// <summary>Every file, sorted by path (ordinal), so the build walks them in the same order on every machine.</summary>
    public IReadOnlyList<SourceFile> Files { get; }

    /// <summary>content.json, or an empty object.</summary>
    public JsonObject Settings { get; }

    /// <summary>The channels whose entry of the version list is moved to each published version.</summary>
    public int[] Channels => Settings["channels"] is JsonArray list ? list.Select(n => n!.GetValue<int>()).ToArray() : [0];

    public IEnumerable<SourceFile> In(string area) => Files.Where(f => f.RelativePath.StartsWith(area, StringComparison.Ordinal));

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
            if (relative.Split('/').Any(segment => segment.StartsWith('.')))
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
                || file.RelativePath.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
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
        var settings = File.Exists(settingsPath) ? JsonFile.ReadObject(settingsPath) : new JsonObject();
        if (settings["channels"] is { } channels && (channels is not JsonArray list || list.Count == 0
            || list.Any(n => n is not JsonValue v || !v.TryGetValue<int>(out _))))
        {
            throw new ContentBuildException(settingsPath, "\"channels\" must be a non-empty list of whole numbers");
        }

        return new ContentSource(root, files.Values.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToList(), settings);
    }
}
