using Corvel.Engine.Templates;

namespace Corvel.Engine.Raylib.Tests;

/// <summary>
/// A small interface scene from a template, drawn in a real window and read back from the
/// screenshot: a red swatch anchored top-left, a centred white label and a slider at 0.5 along
/// the bottom, on a canvas scaled from a 400×300 reference by width.
/// </summary>
[Collection("Engine")]
public sealed class InterfaceSceneTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Track = new(0x40, 0x40, 0x40, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    [WindowTheory]
    [InlineData(400, 300)]
    [InlineData(800, 600)]
    [InlineData(800, 300)]
    public void Scene_lands_where_the_layout_and_the_scaler_put_it(int width, int height)
    {
        using var window = new WindowTestHost(width, height);
        Open("status.template.json");
        var shot = window.Screenshot();

        Assert.Equal(width, shot.width);
        Assert.Equal(height, shot.height);
        // Scaled by width from the 400-unit reference.
        var s = width / 400f;
        int X(float units) => (int)MathF.Round(units * s);
        int Top(float units) => (int)MathF.Round(units * s);
        int Bottom(float units) => height - 1 - (int)MathF.Round(units * s);

        // Swatch: 80×60 units, 10 units in from the top-left corner.
        Assert.Equal(Red, shot.At(X(50), Top(40)));
        Assert.Equal(Red, shot.At(X(12), Top(12)));
        Assert.Equal(Red, shot.At(X(88), Top(68)));
        Assert.Equal(Black, shot.At(X(8), Top(40)));
        Assert.Equal(Black, shot.At(X(50), Top(72)));
        Assert.Equal(Black, shot.At(X(92), Top(40)));

        // Slider: 300×30 units centred 20 units above the bottom; the fill covers the left half.
        var barY = Bottom(35);
        var centre = width / 2;
        Assert.Equal(Green, shot.At(centre - X(140), barY));
        Assert.Equal(Green, shot.At(centre - X(5), barY));
        Assert.Equal(Track, shot.At(centre + X(5), barY));
        Assert.Equal(Track, shot.At(centre + X(140), barY));
        Assert.Equal(Black, shot.At(centre - X(155), barY));
        Assert.Equal(Black, shot.At(centre, Bottom(15)));

        // Label: white glyphs, centred on the window, inside its 300×60 box and nowhere else.
        var (minX, minY, maxX, maxY, count) = BrightBox(shot);
        Assert.True(count > 100 * s * s, $"only {count} text pixels");
        Assert.InRange((minX + maxX) / 2f, centre - 3 * s, centre + 3 * s);
        Assert.InRange((minY + maxY) / 2f, height / 2f - 8 * s, height / 2f + 8 * s);
        Assert.InRange(maxX - minX, X(100), X(300));
        Assert.InRange(maxY - minY, Top(15), Top(60));
        // Glyph shapes, not filled boxes: the letters cover well under the whole of their box.
        var cover = count / (float)((maxX - minX + 1) * (maxY - minY + 1));
        Assert.InRange(cover, 0.15f, 0.7f);
        Assert.Equal(new Color32(255, 255, 255, 255), Brightest(shot));
    }

    [WindowFact]
    public void Window_resize_moves_the_screen_size_and_the_layout_with_it()
    {
        using var window = new WindowTestHost(400, 300, new WindowOptions { Audio = false, VSync = false });
        Open("status.template.json");
        Assert.Equal(Red, window.Screenshot().At(12, 12));

        Screen.SetResolution(800, 600, false);
        // The window manager may take a few frames to apply the new size.
        for (var i = 0; i < 60 && Screen.width != 800; i++)
        {
            window.Host.RunFrame();
        }

        Assert.Equal((800, 600), (Screen.width, Screen.height));
        var shot = window.Screenshot();
        Assert.Equal(800, shot.width);
        Assert.Equal(Black, shot.At(12, 12));
        Assert.Equal(Red, shot.At(100, 80));
    }

    [WindowFact]
    public void Turning_the_screen_to_landscape_turns_the_window()
    {
        using var window = new WindowTestHost(300, 400, new WindowOptions { Audio = false, VSync = false });
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        Assert.Equal((400, 300), (Screen.width, Screen.height));
        for (var i = 0; i < 60; i++)
        {
            window.Host.RunFrame();
        }

        Assert.Equal((400, 300), (Screen.width, Screen.height));
        var shot = window.Screenshot();
        Assert.Equal((400, 300), (shot.width, shot.height));
    }

    private static void Open(string template)
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", template));
        Object.Instantiate(TemplateReader.ReadTemplate(json, template));
    }

    /// <summary>The bounding box and count of near-white pixels (the label is the only white on screen).</summary>
    private static (int MinX, int MinY, int MaxX, int MaxY, int Count) BrightBox(Texture2D shot)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (var y = 0; y < shot.height; y++)
        {
            for (var x = 0; x < shot.width; x++)
            {
                var c = shot.At(x, y);
                if (c.r > 160 && c.g > 160 && c.b > 160)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                    count++;
                }
            }
        }

        return (minX, minY, maxX, maxY, count);
    }

    private static Color32 Brightest(Texture2D shot)
    {
        var best = new Color32(0, 0, 0, 255);
        foreach (var c in shot.GetPixels32())
        {
            if (c.r + c.g + c.b > best.r + best.g + best.b)
            {
                best = c;
            }
        }

        return best;
    }
}
