using Corvel.Engine.UI;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// A sprite on an atlas page with extruded edges draws, magnified and filtered, the same pixels as the
/// same image on a texture of its own — the page's neighbouring pixels never bleed in.
/// </summary>
[Collection("Engine")]
public sealed class AtlasWindowTests
{
    private const int Size = 8;
    private const int Scale = 12;

    [WindowFact]
    public void A_sprite_from_an_extruded_atlas_page_draws_the_pixels_of_its_own_texture()
    {
        using var window = new WindowTestHost(300, 150);
        var canvas = UiBuilder.Canvas();

        var alone = new Texture2D(Size, Size) { name = "alone" };
        Fill(alone, 0, 0);
        alone.Apply();

        // The image at (6, 6) of a magenta page, its edge repeated one pixel outwards as the build packs it.
        var page = new Texture2D(Size + 12, Size + 12) { name = "page" };
        for (var y = 0; y < page.height; y++)
        {
            for (var x = 0; x < page.width; x++)
            {
                page.SetPixel(x, y, Color.magenta);
            }
        }

        Fill(page, 6, 6, extrude: 1);
        page.Apply();

        var own = UiBuilder.Image(canvas, "own", 20, 20, Size * Scale, Size * Scale, Color.white);
        own.sprite = Sprite.Create(alone, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
        var packed = UiBuilder.Image(canvas, "packed", 160, 20, Size * Scale, Size * Scale, Color.white);
        packed.sprite = Sprite.Create(page, new Rect(6, 6, Size, Size), new Vector2(0.5f, 0.5f));

        var shot = window.Screenshot();

        var worst = 0;
        for (var y = 0; y < Size * Scale; y++)
        {
            for (var x = 0; x < Size * Scale; x++)
            {
                var a = shot.At(20 + x, 20 + y);
                var b = shot.At(160 + x, 20 + y);
                worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
            }
        }

        // Without the extruded ring the filtered edges would blend in the page's magenta.
        Assert.True(worst <= 3, $"the packed sprite differs by up to {worst} per channel");
    }

    /// <summary>A gradient image with a distinct colour per pixel at (<paramref name="left"/>, <paramref name="bottom"/>), its edges repeated <paramref name="extrude"/> pixels out.</summary>
    private static void Fill(Texture2D texture, int left, int bottom, int extrude = 0)
    {
        for (var y = -extrude; y < Size + extrude; y++)
        {
            for (var x = -extrude; x < Size + extrude; x++)
            {
                var (sx, sy) = (Math.Clamp(x, 0, Size - 1), Math.Clamp(y, 0, Size - 1));
                texture.SetPixel(left + x, bottom + y, new Color(sx / (Size - 1f), sy / (Size - 1f), (sx + sy) % 2 * 0.5f + 0.25f, 1f));
            }
        }
    }
}
