/*
 * Checks the quads that an Image produces for sliced, tiled, filled and aspect-preserving sprites,
 * and the limits Sprite.Create puts on rectangles and borders. The drawing tests put an image on
 * the canvas made by the constructor, run a frame and measure the result. UiScene.DrawnBounds
 * gives the outline of the whole image, while Quads splits its batch into pairs of screen and
 * texture rectangles. Screen rectangles and texture v both run down from the top, so a sprite's
 * bottom edge has the larger values.
 */
using Corvel.Engine.Tests.UI;
using Corvel.Engine.UI;

namespace Corvel.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class SpriteImageTests : IDisposable
{
    private readonly TestHost _t = new();
    private readonly Canvas _canvas;

    public SpriteImageTests()
    {
        Screen.SetSize(800, 600);
        _canvas = UiScene.Canvas();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A full grid is 3 by 3, so 9 quads, or 8 without the centre. In the last row borders of 10 +
    /// 10 on a width of 10 are halved to 5 each, the middle column vanishes, and 2 columns by 3
    /// rows leave 6.
    /// </summary>
    [Theory]
    [InlineData(100f, 60f, true, 9, 10f, 10f, true)]
    [InlineData(100f, 60f, false, 8, 10f, 10f, false)]
    // Borders wider than the rectangle shrink in proportion so corners never overlap; no room is left for a centre.
    [InlineData(10f, 60f, true, 6, 5f, 10f, false)]
    public void A_sliced_image_keeps_its_corners_and_stretches_edges_and_centre(float width, float height, bool fillCenter, int quads, float cornerWidth, float cornerHeight, bool centre)
    {
        // Borders of 10 on a 30-pixel texture make each cell exactly a third of the texture, which
        // the expected uv rectangles rely on.
        var sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
        var image = UiScene.Image(_canvas.transform, "panel", new Vector2(width, height));
        image.sprite = sprite;
        image.type = Image.Type.Sliced;
        image.fillCenter = fillCenter;

        _t.Host.Frame(0.02);

        var cells = Quads(image);
        Assert.Equal(quads, cells.Length);
        var box = UiScene.DrawnBounds(image)!.Value;
        Assert.Equal(new Vector2(width, height), box.size);
        // The top-left corner: its own size on screen, the top-left third of the texture.
        var corner = cells.Single(c => c.Screen.xMin == box.xMin && c.Screen.yMin == box.yMin);
        Assert.Equal(cornerWidth, corner.Screen.width, 3);
        Assert.Equal(cornerHeight, corner.Screen.height, 3);
        // The uv stays a full third even when the corner is squeezed to 5 units wide: shrinking
        // scales the corner and does not crop it.
        UiScene.AssertRect(new Rect(0, 0, 1f / 3, 1f / 3), corner.Uv, 0.001f);
        Assert.Equal(centre, cells.Any(c => Close(c.Uv, new Rect(1f / 3, 1f / 3, 1f / 3, 1f / 3))));
    }

    /// <summary>
    /// In the first row 16-unit tiles cut 40 into 16 + 16 + 8 and 24 into 16 + 8, giving 3 by 2
    /// quads. In the second, 32 centre tiles, 24 edge tiles and 4 corners make 60; without the
    /// centre 28 remain. A count of -1 asks for a range check in place of an exact number.
    /// </summary>
    [Theory]
    // sprite size, border, rectangle, fill centre -> quads
    [InlineData(16, 0, 40f, 24f, true, 6)]
    // Centre 80×40 in 10-unit tiles (32), edges tiled along their length (8 + 8 + 4 + 4), four corners.
    [InlineData(30, 10, 100f, 60f, true, 60)]
    [InlineData(30, 10, 100f, 60f, false, 28)]
    // A 1-pixel sprite over 1000×1000 units would be a million quads: the tiles grow instead.
    [InlineData(1, 0, 1000f, 1000f, true, -1)]
    public void A_tiled_image_repeats_the_sprite_from_the_bottom_left_and_cuts_the_last_tiles(int size, int border, float width, float height, bool fillCenter, int quads)
    {
        var sprite = Sprite.Create(new Texture2D(size, size), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(border, border, border, border));
        var image = UiScene.Image(_canvas.transform, "floor", new Vector2(width, height));
        image.sprite = sprite;
        image.type = Image.Type.Tiled;
        image.fillCenter = fillCenter;

        _t.Host.Frame(0.02);

        var cells = Quads(image);
        var box = UiScene.DrawnBounds(image)!.Value;
        // Cut or enlarged tiles must still cover the exact rectangle, which is why this is checked
        // before the capped case returns.
        Assert.Equal(new Vector2(width, height), box.size);
        if (quads < 0)
        {
            Assert.InRange(cells.Length, 1000, 16_384);
            return;
        }

        Assert.Equal(quads, cells.Length);
        // The areas must add up to the rectangle, less the centre when it is not filled: 6000 - 80
        // × 40 = 2800 for the third row. Overlapping or missing tiles would change the sum even if
        // the quad count were right.
        Assert.Equal(width * height - (fillCenter ? 0 : (width - 2 * border) * (height - 2 * border)), cells.Sum(c => c.Screen.width * c.Screen.height), 1);
        if (border == 0)
        {
            // The bottom-left tile is the whole sprite; the top-right one (8×8 of 16×16) its bottom-left quarter.
            UiScene.AssertRect(new Rect(0, 0, 1, 1), cells.Single(c => c.Screen.xMin == box.xMin && c.Screen.yMax == box.yMax).Uv, 0.001f);
            // The largest x and smallest y pick the top-right tile, since screen y runs down.
            var last = cells.Single(c => c.Screen.xMax == box.xMax && c.Screen.yMin == box.yMin);
            UiScene.AssertRect(new Rect(box.xMax - 8, box.yMin, 8, 8), last.Screen, 0.001f);
            UiScene.AssertRect(new Rect(0, 0.5f, 0.5f, 0.5f), last.Uv, 0.001f);
        }
        else
        {
            // A centre tile samples the middle third of the texture at the tile's own size.
            Assert.Equal(fillCenter, cells.Any(c => Close(c.Uv, new Rect(1f / 3, 1f / 3, 1f / 3, 1f / 3)) && c.Screen.width == 10f));
        }
    }

    /// <summary>
    /// The last four numbers are the expected rectangle relative to the image's top-left corner.
    /// Horizontal origin 0 fills from the left and 1 from the right; vertical origin 0 fills from
    /// the bottom, so half of it starts at y 50. Half of the radial fill from origin 0 covers the
    /// left side.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 0f, 50f, 100f, 50f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.5f, 0f, 0f, 50f, 100f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f, 0f, 0f, 100f, 100f)]
    public void A_filled_image_shows_the_filled_share_from_its_origin(Image.FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = UiScene.Image(_canvas.transform, "bar", new Vector2(100, 100));
        image.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;

        _t.Host.Frame(0.02);

        // A 100-unit square in the middle of 800 by 600 has its top-left corner at (350, 250).
        UiScene.AssertRect(new Rect(350 + x, 250 + y, w, h), UiScene.DrawnBounds(image), 0.05f);
        // An amount of 0 must produce no geometry, so no bounds are found after another frame.
        image.fillAmount = 0f;
        _t.Host.Frame(0.02);
        Assert.Null(UiScene.DrawnBounds(image));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle_and_native_size_takes_its_pixels()
    {
        var sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f));
        var image = UiScene.Image(_canvas.transform, "logo", new Vector2(100, 100));
        image.sprite = sprite;
        // A 2:1 sprite in a 100-unit square becomes 100 by 50, centred, so it begins 25 below the
        // square's top.
        image.preserveAspect = true;

        _t.Host.Frame(0.02);
        UiScene.AssertRect(new Rect(350, 275, 100, 50), UiScene.DrawnBounds(image));

        // This changes the rectangle itself to 40 by 20. The aspect then already fits, so
        // preserveAspect, still on, changes nothing.
        image.SetNativeSize();
        _t.Host.Frame(0.02);
        Assert.Equal(new Vector2(40, 20), image.rectTransform.sizeDelta);
        UiScene.AssertRect(new Rect(380, 290, 40, 20), UiScene.DrawnBounds(image));
    }

    [Fact]
    public void A_sprite_on_part_of_a_texture_samples_only_that_part()
    {
        // The lower-right quarter of a 64x64 sheet, counted from the bottom-left.
        var sprite = Sprite.Create(new Texture2D(64, 64), new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        var image = UiScene.Image(_canvas.transform, "icon", new Vector2(32, 32));
        image.sprite = sprite;

        _t.Host.Frame(0.02);

        // Draw-list v runs down from the top row: the lower half is v 0.5..1.
        UiScene.AssertRect(new Rect(0.5f, 0.5f, 0.5f, 0.5f), Quads(image).Single().Uv, 0.001f);
        Assert.Same(sprite.texture, DrawList.Current.Batches[0].Texture);
    }

    [Fact]
    public void Sprites_refuse_rectangles_or_borders_outside_their_texture()
    {
        var texture = new Texture2D(16, 16);
        // Starting at 8 with a width of 16 reaches 24, beyond the 16-pixel texture.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(8, 8, 16, 16), Vector2.zero));
        // Each border fits alone, but the two of 10 together need 20 of the 16 pixels.
        Assert.Throws<ArgumentException>(() => Sprite.Create(texture, new Rect(0, 0, 16, 16), Vector2.zero, 100f, 0, SpriteMeshType.Tight, new Vector4(10, 0, 10, 0)));
    }

    private static bool Close(Rect a, Rect b) =>
        Math.Abs(a.xMin - b.xMin) < 0.001f && Math.Abs(a.yMin - b.yMin) < 0.001f && Math.Abs(a.xMax - b.xMax) < 0.001f && Math.Abs(a.yMax - b.yMax) < 0.001f;

    /// <summary>The drawn quads of a graphic (four vertices each) as screen and texture rectangles.</summary>
    private static (Rect Screen, Rect Uv)[] Quads(Graphic g)
    {
        var list = DrawList.Current;
        // Single throws unless the graphic has exactly one batch, so this helper fits only images
        // that are drawn and not split.
        var batch = list.Batches.ToArray().Single(b => ReferenceEquals(b.Source, g));
        var result = new List<(Rect, Rect)>();
        // Relies on quads being stored as four consecutive vertices; a fill that emits other
        // shapes would be grouped wrongly.
        for (var q = batch.VertexStart; q < batch.VertexStart + batch.VertexCount; q += 4)
        {
            var v = list.Vertices.Slice(q, 4).ToArray();
            result.Add((Bounds(v.Select(x => x.position)), Bounds(v.Select(x => x.uv))));
        }

        return result.ToArray();
    }

    private static Rect Bounds(IEnumerable<Vector2> points)
    {
        var p = points.ToArray();
        // Taking the minimum and maximum makes the result independent of the order of the corners.
        // An empty sequence throws.
        return Rect.MinMaxRect(p.Min(v => v.x), p.Min(v => v.y), p.Max(v => v.x), p.Max(v => v.y));
    }
}
