using System.Text.Json.Nodes;
using Corvel.Engine;
using StbImageSharp;

namespace Corvel.Content.Build;

/// <summary>
/// A folder of a bundle marked as a sprite atlas by an "atlas.json" in it: the sprites of its images
/// (sub-folders included, sprite sheets cut as their ".sprite.json" says) are packed onto shared page
/// textures by <see cref="AtlasPacker"/>, each with <c>padding</c> pixels of space around it and its edge
/// pixels repeated <c>extrude</c> pixels outwards, so filtering at a sprite's border never reads its
/// neighbour. The sprites keep the names they would have had alone; the images get no textures of their own.
/// </summary>
public sealed class AtlasFolder
{
    public const string SettingsFile = "atlas.json";

    private static readonly string[] SettingKeys = ["name", "maxSize", "padding", "extrude"];

    private readonly List<(SourceFile File, string Relative)> _images = [];

    private AtlasFolder(string prefix, string name, int maxSize, int padding, int extrude, string settingsPath)
    {
        Prefix = prefix;
        Name = name;
        MaxSize = maxSize;
        Padding = padding;
        Extrude = extrude;
        SettingsPath = settingsPath;
    }

    /// <summary>The folder below the bundle ("symbols/", or "" for the bundle's top).</summary>
    public string Prefix { get; }

    public string Name { get; }

    public int MaxSize { get; }

    public int Padding { get; }

    public int Extrude { get; }

    private string SettingsPath { get; }

    /// <summary>The atlases of a bundle, from its "atlas.json" files (path below the bundle folder → file); an atlas inside another is an error.</summary>
    public static List<AtlasFolder> Find(IEnumerable<(string Relative, SourceFile File)> files)
    {
        var atlases = new List<AtlasFolder>();
        foreach (var (relative, file) in files.Where(f => f.Relative == SettingsFile || f.Relative.EndsWith("/" + SettingsFile, StringComparison.Ordinal)).OrderBy(f => f.Relative, StringComparer.Ordinal))
        {
            var prefix = relative[..^SettingsFile.Length];
            if (atlases.FirstOrDefault(a => prefix.StartsWith(a.Prefix, StringComparison.Ordinal)) is { } outer)
            {
                throw new ContentBuildException(file.DisplayPath, $"an atlas inside the atlas of {outer.SettingsPath}");
            }

            atlases.Add(Read(prefix, file));
        }

        return atlases;
    }

    /// <summary>Whether the image at <paramref name="relative"/> (below the bundle folder) belongs to this atlas.</summary>
    public bool Holds(string relative) => relative.StartsWith(Prefix, StringComparison.Ordinal);

    public void AddImage(SourceFile file, string relative) => _images.Add((file, relative));

    /// <summary>Packs the images and writes the pages, the sprites and the atlas itself.</summary>
    public void Write(BundleWriter writer, Dictionary<string, SourceFile> byPath, bool raw, FilterMode filter)
    {
        var pieces = new List<Piece>();
        foreach (var (file, relative) in _images.OrderBy(i => i.Relative, StringComparer.Ordinal))
        {
            var image = BundleFolder.Decode(file);
            var stem = relative[..relative.LastIndexOf('.')];
            var entries = byPath.TryGetValue(stem + BundleFolder.SpriteSuffix, out var sidecar)
                ? SpriteSheet.Read(sidecar, stem, image.Width, image.Height)
                : [new SpriteSheet.Entry(stem, new Rect(0, 0, image.Width, image.Height), new Vector2(0.5f, 0.5f), default, 100f)];
            pieces.AddRange(entries.Select(e => new Piece(e, image, file)));
        }

        if (pieces.Count == 0)
        {
            throw new ContentBuildException(SettingsPath, "the atlas folder holds no images");
        }

        var cell = Extrude * 2 + Padding;
        if (pieces.FirstOrDefault(p => p.Width + cell - Padding > MaxSize || p.Height + cell - Padding > MaxSize) is { } tooBig)
        {
            throw new ContentBuildException(tooBig.File.DisplayPath,
                $"sprite '{tooBig.Entry.Name}' ({tooBig.Width}x{tooBig.Height}) does not fit the atlas's {MaxSize}x{MaxSize} pages");
        }

        // The padding after the last cell of a row or column may hang over the page's edge: it is cut off below.
        var placements = AtlasPacker.Pack(pieces.Select(p => (p.Width + cell, p.Height + cell)).ToArray(), MaxSize + Padding);
        var pageNames = new List<string>();
        for (var page = 0; page <= placements.Max(p => p.Page); page++)
        {
            var onPage = Enumerable.Range(0, pieces.Count).Where(i => placements[i].Page == page).ToArray();
            var width = onPage.Max(i => placements[i].X + pieces[i].Width + Extrude * 2);
            var height = onPage.Max(i => placements[i].Y + pieces[i].Height + Extrude * 2);
            var pixels = new byte[width * height * 4];
            var pageName = $"{Name}.page{page}.png";
            foreach (var i in onPage)
            {
                var piece = pieces[i];
                var (x, y) = (placements[i].X + Extrude, placements[i].Y + Extrude);
                piece.CopyTo(pixels, width, x, y, Extrude);
                var rect = new Rect(x, height - y - piece.Height, piece.Width, piece.Height);
                writer.AddSprite(piece.Entry.Name, pageName, rect, piece.Entry.Pivot, piece.Entry.Border, piece.Entry.PixelsPerUnit);
            }

            if (raw)
            {
                writer.AddTexture(pageName, width, height, pixels, filter);
            }
            else
            {
                writer.AddEncodedTexture(pageName, PngEncoder.Encode(width, height, pixels), width, height, filter);
            }

            pageNames.Add(pageName);
        }

        writer.AddSpriteAtlas(Name, pieces.Select(p => p.Entry.Name), pageNames);
    }

    private static AtlasFolder Read(string prefix, SourceFile file)
    {
        var settings = JsonFile.ParseObject(System.Text.Encoding.UTF8.GetString(file.Bytes), file.DisplayPath);
        if (settings.Select(p => p.Key).FirstOrDefault(k => !SettingKeys.Contains(k)) is { } unknown)
        {
            throw new ContentBuildException(file.DisplayPath, $"unknown setting \"{unknown}\" (known: {string.Join(", ", SettingKeys)})");
        }

        var name = settings["name"] switch
        {
            null => prefix.Length == 0 ? "atlas" : prefix.TrimEnd('/'),
            JsonValue v when v.TryGetValue<string>(out var s) && AssetNames.IsSafe(s, out _) => s,
            _ => throw new ContentBuildException(file.DisplayPath, "\"name\" must be a safe asset name"),
        };
        return new AtlasFolder(prefix, AssetNames.Normalize(name),
            Number(settings, "maxSize", 2048, 16, Texture2D.MaxSize, file),
            Number(settings, "padding", 2, 0, 64, file),
            Number(settings, "extrude", 1, 0, 16, file),
            file.DisplayPath);
    }

    private static int Number(JsonObject settings, string key, int fallback, int min, int max, SourceFile file) => settings[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<int>(out var n) && n >= min && n <= max => n,
        _ => throw new ContentBuildException(file.DisplayPath, $"\"{key}\" must be a whole number from {min} to {max}"),
    };

    /// <summary>One sprite's pixels: its rectangle of a decoded image.</summary>
    private sealed record Piece(SpriteSheet.Entry Entry, ImageResult Image, SourceFile File)
    {
        public int Width => (int)Entry.Rect.width;

        public int Height => (int)Entry.Rect.height;

        /// <summary>Copies the rectangle to (x, y) of a top-down page, its edge pixels repeated <paramref name="extrude"/> pixels outwards.</summary>
        public void CopyTo(byte[] page, int pageWidth, int x, int y, int extrude)
        {
            // The sheet's rectangles count from the bottom-left; the decoded rows run from the top.
            var left = (int)Entry.Rect.x;
            var top = Image.Height - (int)Entry.Rect.y - Height;
            for (var dy = -extrude; dy < Height + extrude; dy++)
            {
                var sourceRow = top + Math.Clamp(dy, 0, Height - 1);
                for (var dx = -extrude; dx < Width + extrude; dx++)
                {
                    var sourceAt = (sourceRow * Image.Width + left + Math.Clamp(dx, 0, Width - 1)) * 4;
                    var targetAt = ((y + dy) * pageWidth + x + dx) * 4;
                    Array.Copy(Image.Data, sourceAt, page, targetAt, 4);
                }
            }
        }
    }
}
