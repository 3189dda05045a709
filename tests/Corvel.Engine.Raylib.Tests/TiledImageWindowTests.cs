/*
 * Draws a four-coloured sprite as a tiled image in a window and compares a grid of screenshot
 * pixels with the colours worked out from their distance to the image's bottom-left corner.
 * Texture rows count upwards while screenshot rows count downwards, so the check turns y over
 * before it looks up the quarter.
 */
using Corvel.Engine.UI;
using static Corvel.Engine.Raylib.Tests.UiBuilder;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>A tiled image in a real window: the sprite's pixels repeat from the bottom-left corner.</summary>
[Collection("Engine")]
public sealed class TiledImageWindowTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowFact]
    public void A_tiled_image_repeats_its_sprite_and_cuts_the_last_row_and_column()
    {
        using var window = new WindowTestHost(200, 120);
        // 16×16 pixels in four 8×8 quarters: red bottom-left, green bottom-right, blue top-left, white top-right.
        var texture = new Texture2D(16, 16) { filterMode = FilterMode.Point };
        var pixels = new Color32[16 * 16];
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // Rows are stored from the bottom up: index 8 (x 8, y 0) is green and index 128 (x
                // 0, y 8) is blue.
                pixels[y * 16 + x] = (x < 8, y < 8) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => White };
            }
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        var canvas = Canvas();
        // 44 is two tiles and 12 pixels, 36 is two tiles and 4, so both the last column and the
        // last row are cut.
        var image = Image(canvas, "floor", 20, 20, 44, 36, Color.white);
        image.sprite = Sprite.Create(texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 100f);
        image.type = Engine.UI.Image.Type.Tiled;

        var shot = window.Screenshot(keepAs: "tiled-image");

        // The image spans x 20…64 and y 20…56 (down); tiles count from its bottom-left corner (20, 56).
        for (var y = 21; y < 56; y += 2)
        {
            for (var x = 21; x < 64; x += 2)
            {
                var fromLeft = (x - 20) % 16;
                // Row 55 is the lowest one inside the image. Pixel (61, 21) gives 41 % 16 = 9 from
                // the left and 34 % 16 = 2 from the bottom, so it must be green.
                var fromBottom = (55 - y) % 16;
                var expected = (fromLeft < 8, fromBottom < 8) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => White };
                Assert.True(shot.At(x, y) == expected, $"pixel ({x}, {y}) is {shot.At(x, y)}, expected {expected}");
            }
        }

        // Two pixels past the right edge (64) and the bottom edge (56), the background must show.
        Assert.Equal(Black, shot.At(66, 40));
        Assert.Equal(Black, shot.At(40, 58));
    }
}
