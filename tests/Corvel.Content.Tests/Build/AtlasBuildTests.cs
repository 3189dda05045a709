/*
 * Writes a folder of generated images with an atlas.json, runs the build on it, then loads the
 * resulting bundle and compares the packed pages with the images byte by byte. Pattern and Rgba
 * share one formula, so expected pixels are recomputed from a name and a size instead of being
 * stored. WriteAtlas must run before Build, and Build before LoadFromFile. The tests of bad input
 * stop at Build and check the exception's text. Each test has its own source tree and host, while
 * loaded bundles are static state that Dispose has to clear.
 */
using Corvel.Content.Build;
using Corvel.Engine;
using Corvel.Engine.U2D;
using Corvel.Engine.UI;

namespace Corvel.Content.Tests.Build;

/// <summary>A bundle folder marked as an atlas: what the build packs, how it loads, and what it refuses.</summary>
[Collection("Engine")]
public sealed class AtlasBuildTests : IDisposable
{
    /// <summary>
    /// Padding and Extrude go both into the atlas settings and into the geometry checks, so a
    /// change here moves what is built and what is expected together.
    /// </summary>
    private const int Padding = 2;
    private const int Extrude = 1;

    // Sizes chosen so that 64 × 64 pages cannot hold them all: the packer must open more pages.
    private static readonly (string Name, int Width, int Height)[] Images =
    [
        ("wild", 30, 30), ("seven", 24, 28), ("bar", 40, 12), ("cherry", 16, 16), ("bell", 20, 18), ("lemon", 14, 22),
        ("plum", 12, 12), ("star", 9, 9), ("gem/red", 18, 10), ("gem/blue", 10, 18), ("coin", 6, 6), ("dot", 1, 1),
    ];

    private readonly SourceFixture _source = new();
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // Loaded bundles are held statically and would outlive this instance, so they are unloaded
        // first, while the host and the source tree still exist.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        _source.Dispose();
    }

    [Fact]
    public void Every_sprite_lands_inside_a_page_apart_from_the_others_with_its_own_pixels_and_extruded_edges()
    {
        WriteAtlas($$"""{ "name": "symbols", "maxSize": 64, "padding": {{Padding}}, "extrude": {{Extrude}} }""");
        // A sheet of two sprites joins the atlas as two pieces.
        _source.Write("bundles/slot/symbols/pair.png", Pattern(20, 10, 99));
        _source.Write("bundles/slot/symbols/pair.sprite.json", """{ "sprites": [ { "name": "left", "rect": [0, 0, 10, 10] }, { "name": "right", "rect": [10, 0, 10, 10], "border": [2, 2, 2, 2] } ] }""");

        _source.Build("1.0.0");

        var bundle = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "slot"))!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("symbols")!;
        Assert.Equal(Images.Length + 2, atlas.spriteCount);
        var sprites = new Sprite[atlas.spriteCount];
        atlas.GetSprites(sprites);
        Assert.True(sprites.Select(s => s.texture).Distinct().Count() > 1, "everything fitted on one page");
        Assert.All(sprites, s => Assert.True(s.packed));
        Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.EndsWith("wild.png", StringComparison.Ordinal));

        foreach (var page in sprites.GroupBy(s => s.texture))
        {
            var texture = page.Key;
            var rects = page.Select(s => s.rect).ToArray();
            // With an extrude of 1, a sprite must start at 1 or later and end at least 1 pixel
            // before the far side of the page, because the repeated edge needs that room.
            Assert.All(rects, r => Assert.True(r.xMin >= Extrude && r.yMin >= Extrude && r.xMax + Extrude <= texture.width && r.yMax + Extrude <= texture.height, $"{r} leaves its {texture.width}x{texture.height} page"));
            for (var i = 0; i < rects.Length; i++)
            {
                for (var j = i + 1; j < rects.Length; j++)
                {
                    var (a, b) = (rects[i], rects[j]);
                    // Each neighbour brings its own ring, so the distance is ring, padding, ring:
                    // 1 + 2 + 1 = 4 pixels. Being that far apart on one axis is enough, hence the
                    // chain of alternatives.
                    var gap = Padding + 2 * Extrude;
                    Assert.True(a.xMax + gap <= b.xMin || b.xMax + gap <= a.xMin || a.yMax + gap <= b.yMin || b.yMax + gap <= a.yMin, $"{a} and {b} are closer than {gap} pixels");
                }
            }
        }

        foreach (var (name, width, height) in Images)
        {
            var sprite = atlas.GetSprite(name)!;
            // Loading by folder path and asking the atlas must give one shared object, not two
            // equal sprites.
            Assert.Same(bundle.LoadAsset<Sprite>("symbols/" + name), sprite);
            Assert.Equal((width, height), ((int)sprite.rect.width, (int)sprite.rect.height));
            AssertPixels(Rgba(width, height, Seed(name)), sprite);
        }

        var right = atlas.GetSprite("right")!;
        Assert.Equal(new Vector4(2, 2, 2, 2), right.border);
        AssertPixels(Crop(Pattern(20, 10, 99), 20, 10, 10, 0, 10), right);
        // A lookup also succeeds by the last part of the name and in another letter case, while an
        // unknown name gives null instead of throwing.
        Assert.Same(atlas.GetSprite("gem/blue"), atlas.GetSprite("BLUE"));
        Assert.Null(atlas.GetSprite("pear"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Images_of_one_atlas_draw_one_after_another_on_one_texture()
    {
        WriteAtlas("""{ "name": "symbols" }""");
        _source.Write("bundles/loose/a.png", Pattern(8, 8, 1));
        _source.Write("bundles/loose/b.png", Pattern(8, 8, 2));
        _source.Write("bundles/loose/c.png", Pattern(8, 8, 3));
        _source.Build("1.0.0");
        var packed = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "slot"))!.LoadAsset<SpriteAtlas>("symbols")!;
        var loose = AssetBundle.LoadFromFile(Path.Combine(_source.Package, "loose"))!;

        Screen.SetSize(400, 300);
        var canvas = new GameObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var atlasImages = new[] { "wild", "bar", "plum" }.Select(n => Image(canvas, packed.GetSprite(n)!)).ToArray();
        var looseImages = new[] { "a", "b", "c" }.Select(n => Image(canvas, loose.LoadAsset<Sprite>(n)!)).ToArray();
        // The draw list is read only after a frame has run, since the images were just created.
        _host.Host.Frame(0.02);

        Assert.Equal(1, TextureRuns(atlasImages));
        Assert.Equal(3, TextureRuns(looseImages));
    }

    /// <summary>
    /// The first case needs a page at least 40 pixels wide for bar.png but allows 16. The other two
    /// are faults in the settings themselves, so atlas.json is blamed.
    /// </summary>
    [Theory]
    [InlineData("""{ "maxSize": 16 }""", "bar.png", "does not fit the atlas's 16x16 pages")]
    [InlineData("""{ "pading": 2 }""", "atlas.json", "unknown setting \"pading\"")]
    [InlineData("""{ "padding": -1 }""", "atlas.json", "\"padding\" must be a whole number from 0 to 64")]
    public void A_bad_atlas_fails_the_build_naming_the_file(string settings, string file, string problem)
    {
        WriteAtlas(settings);

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.True(error.Message.Contains(file, StringComparison.Ordinal) && error.Message.Contains(problem, StringComparison.Ordinal), error.Message);
        Assert.False(Directory.Exists(_source.Package));
    }

    [Fact]
    public void An_atlas_inside_an_atlas_is_refused()
    {
        WriteAtlas("{}");
        _source.Write("bundles/slot/symbols/gem/atlas.json", "{}");

        var error = Assert.Throws<ContentBuildException>(() => _source.Build("1.0.0"));

        Assert.Contains("gem/atlas.json: an atlas inside the atlas of", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Names such as "gem/red" contain a slash, so those images land in a subfolder that still
    /// belongs to the atlas.
    /// </summary>
    private void WriteAtlas(string settings)
    {
        _source.Write("bundles/slot/symbols/atlas.json", settings);
        foreach (var (name, width, height) in Images)
        {
            _source.Write($"bundles/slot/symbols/{name}.png", Pattern(width, height, Seed(name)));
        }
    }

    private static Image Image(Canvas canvas, Sprite sprite)
    {
        var go = new GameObject(sprite.name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        ((RectTransform)go.transform).sizeDelta = new Vector2(20, 20);
        return image;
    }

    /// <summary>How many times the texture changes while the images draw (one run = one texture bound once).</summary>
    private static int TextureRuns(Image[] images)
    {
        // Batches keep their drawing order through the filter. The count check demands one batch
        // per image, without which a missing image could pass as fewer texture changes.
        var textures = DrawList.Current.Batches.ToArray().Where(b => images.Contains(b.Source)).Select(b => b.Texture).ToArray();
        Assert.Equal(images.Length, textures.Length);
        // Counts the first entry and each one that differs from its predecessor, so textures A, A,
        // B give 2 and A, B, A give 3.
        return textures.Where((t, i) => i == 0 || !ReferenceEquals(t, textures[i - 1])).Count();
    }

    /// <summary>
    /// The cast keeps the low 8 bits of the character sum: "dot" gives 100 + 111 + 116 = 327, which
    /// becomes 71. Names with the same letters share a seed.
    /// </summary>
    private static byte Seed(string name) => (byte)name.Sum(c => c);

    /// <summary>An image whose every pixel differs from its neighbours, rows top first.</summary>
    private static byte[] Pattern(int width, int height, byte seed) => PngEncoder.Encode(width, height, Rgba(width, height, seed));

    /// <summary>
    /// Red grows by 7 per column and green by 11 per row, both wrapping at 256. For width 20 and
    /// seed 99, pixel 21 is column 1, row 1: (106, 110, 99, 255).
    /// </summary>
    private static byte[] Rgba(int width, int height, byte seed) =>
        Enumerable.Range(0, width * height).SelectMany(i => new[] { (byte)(i % width * 7 + seed), (byte)(i / width * 11 + seed), seed, (byte)255 }).ToArray();

    /// <summary>The RGBA pixels (rows top first) of a rectangle given from the bottom-left of a pattern image.</summary>
    private static byte[] Crop(byte[] png, int imageWidth, int imageHeight, int x, int y, int size)
    {
        var all = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data;
        // Turns the bottom-left origin into a row counted from the top: a 10-pixel square at y 0
        // of a 10-pixel-high image starts at row 10 - 0 - 10 = 0.
        var top = imageHeight - y - size;
        return Enumerable.Range(top, size).SelectMany(row => all.AsSpan((row * imageWidth + x) * 4, size * 4).ToArray()).ToArray();
    }

    /// <summary>The sprite's rectangle of its page holds <paramref name="pixels"/> (RGBA, rows top first), and the ring just outside it repeats its edge.</summary>
    private static void AssertPixels(byte[] pixels, Sprite sprite)
    {
        var page = sprite.texture;
        var data = page.PixelData;
        var (w, h) = ((int)sprite.rect.width, (int)sprite.rect.height);
        var left = (int)sprite.rect.x;
        // Sprite rectangles count y from the bottom, the pixel data from the top. On a 64-pixel
        // page, a sprite at y 1 with height 10 starts at row 53.
        var top = page.height - (int)sprite.rect.y - h;
        for (var dy = -Extrude; dy < h + Extrude; dy++)
        {
            for (var dx = -Extrude; dx < w + Extrude; dx++)
            {
                // Clamping maps a position in the ring to the nearest edge pixel: (-1, -1) expects
                // the sprite's own (0, 0).
                var want = pixels.AsSpan((Math.Clamp(dy, 0, h - 1) * w + Math.Clamp(dx, 0, w - 1)) * 4, 4).ToArray();
                var got = data.Slice(((top + dy) * page.width + left + dx) * 4, 4).ToArray();
                Assert.True(want.SequenceEqual(got), $"sprite '{sprite.name}' pixel ({dx}, {dy}): {Convert.ToHexString(got)} instead of {Convert.ToHexString(want)}");
            }
        }
    }
}
