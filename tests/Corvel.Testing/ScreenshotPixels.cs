using Corvel.Engine;

namespace Corvel.Testing;

/// <summary>Reading a screenshot with window coordinates (x right, y down from the top-left).</summary>
public static class ScreenshotPixels
{
    public static Color32 At(this Texture2D shot, int x, int yFromTop) => shot.GetPixel32(x, shot.height - 1 - yFromTop);

    /// <summary>How many pixels of the picture <paramref name="match"/> accepts.</summary>
    public static int Count(this Texture2D shot, Func<Color32, bool> match) => shot.GetPixels32().Count(match);

    /// <summary>Whether two colours are within <paramref name="tolerance"/> on each of r, g and b.</summary>
    public static bool Near(Color32 a, Color32 b, int tolerance = 8) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
