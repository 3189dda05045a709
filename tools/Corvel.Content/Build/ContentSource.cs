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

    /// <summary>One folder per game ("games/slots/"): its bundles, scripts and files, published under the game's name and left out of the package.</summary>
    public const string GamesFolder = "games/";

    private static readonly string[] Areas = [BundlesFolder, LuaFolder, InitFolder, FilesFolder, PackageFolder, GamesFolder];
    private static readonly string[] GameAreas = [BundlesFolder, LuaFolder, FilesFolder];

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

    /// <summary>The games of "games/", by name (ordinal).</summary>
    public IEnumerable<string> Games => In(GamesFolder).Select(f => f.Below(GamesFolder).Split('/')[0]).Distinct().Order(StringComparer.Ordinal);

    /// <summary>The name the shell downloads a game of "games/NAME/" by: "game_" + NAME.</summary>
    public static string GameName(string game) => "game_" + game;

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

        var vectors = files.Values.Where(f => SvgArt.Is(f.RelativePath)).ToList();
        var rendered = new byte[vectors.Count][];
        var failures = new ContentBuildException?[vectors.Count];
        Parallel.For(0, vectors.Count, i =>
        {
            try
            {
                rendered[i] = SvgArt.Render(vectors[i]);
            }
            catch (ContentBuildException e)
            {
                failures[i] = e;
            }
        });
        if (failures.FirstOrDefault(f => f is not null) is { } failure)
        {
            throw failure;
        }

        if (vectors.Count > 0)
        {
            progress($"art: {vectors.Count} SVG files rendered");
        }

        foreach (var recipe in files.Values.Where(f => SynthSound.Is(f.RelativePath)).ToList())
        {
            var wav = SynthSound.WavPath(recipe.RelativePath);
            files.Remove(recipe.RelativePath);
            if (!files.TryAdd(wav, new SourceFile(wav, recipe.DisplayPath, SynthSound.Make(recipe))))
            {
                throw new ContentBuildException(recipe.DisplayPath, $"is made into \"{wav}\", which also exists in the source");
            }
        }

        for (var i = 0; i < vectors.Count; i++)
        {
            var png = SvgArt.PngPath(vectors[i].RelativePath);
            files.Remove(vectors[i].RelativePath);
            if (!files.TryAdd(png, new SourceFile(png, vectors[i].DisplayPath, rendered[i])))
            {
                throw new ContentBuildException(vectors[i].DisplayPath, $"is rendered to \"{png}\", which also exists in the source");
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

        foreach (var file in files.Values.Where(f => f.RelativePath.StartsWith(GamesFolder, StringComparison.Ordinal)).ToList())
        {
            if (AsGameFile(file) is { } moved)
            {
                files.Remove(file.RelativePath);
                if (!files.TryAdd(moved.RelativePath, moved))
                {
                    throw new ContentBuildException(file.DisplayPath, $"is also in the source as {moved.RelativePath}");
                }
            }
        }

        var settingsPath = Path.Combine(root, SettingsFile);
        var settings = ContentSettings.Read(File.Exists(settingsPath) ? JsonFile.ReadObject(settingsPath) : new JsonObject(), settingsPath);
        return new ContentSource(root, files.Values.OrderBy(f => f.RelativePath, StringComparer.Ordinal).ToList(), settings);
    }

    /// <summary>
    /// A game's scripts and loose files take the places the shell downloads a game from: "games/slots/lua/Main.lua"
    /// is module Game_slots.Main (package "luabytes/game_slots"), "games/slots/files/pays.json" is the file
    /// "game_slots/pays.json". Its bundles stay where they are and are named by <see cref="ContentBuilder"/>.
    /// </summary>
    private static SourceFile? AsGameFile(SourceFile file)
    {
        var parts = file.Below(GamesFolder).Split('/', 3);
        if (parts.Length < 3 || !IsGameWord(parts[0]) || !GameAreas.Contains(parts[1] + "/"))
        {
            throw new ContentBuildException(file.DisplayPath, "belongs in games/NAME/bundles/, games/NAME/lua/ or games/NAME/files/ (NAME: lower-case letters and digits)");
        }

        var (game, area, rest) = (parts[0], parts[1] + "/", parts[2]);
        return area switch
        {
            LuaFolder => file with { RelativePath = LuaFolder + "Game_" + game + "/" + rest },
            FilesFolder => file with { RelativePath = FilesFolder + GameName(game) + "/" + rest },
            _ => null,
        };
    }

    private static bool IsGameWord(string name) => name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));
}
