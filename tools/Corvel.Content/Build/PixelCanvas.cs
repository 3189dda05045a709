namespace Corvel.Content.Build;

/// <summary>
/// An RGBA image that shapes are painted onto with anti-aliased edges ("over" blending). Coordinates are
/// pixels from the top-left corner; pixel centres lie at half coordinates.
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _rgba;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Paints every pixel with the colour <paramref name="paint"/> gives for its centre, weighted by <paramref name="coverage"/> (0–1).
    /// Only pixels inside <paramref name="bounds"/> (left, top, right, bottom) are visited when it is given.
    /// </summary>
    public void Paint(Func<float, float, float> coverage, Func<float, float, RgbaColor> paint, (float Left, float Top, float Right, float Bottom)? bounds = null)
    {
        var (x0, y0, x1, y1) = bounds is { } b
            ? (Math.Max(0, (int)MathF.Floor(b.Left) - 1), Math.Max(0, (int)MathF.Floor(b.Top) - 1), Math.Min(Width, (int)MathF.Ceiling(b.Right) + 1), Math.Min(Height, (int)MathF.Ceiling(b.Bottom) + 1))
            : (0, 0, Width, Height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var cover = Math.Clamp(coverage(px, py), 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }

                var c = paint(px, py);
                var a = c.A * cover;
                var i = (y * Width + x) * 4;
                var below = _rgba[i + 3] * (1f - a);
                var outA = a + below;
                if (outA <= 0f)
                {
                    continue;
                }

                _rgba[i] = (c.R * a + _rgba[i] * below) / outA;
                _rgba[i + 1] = (c.G * a + _rgba[i + 1] * below) / outA;
                _rgba[i + 2] = (c.B * a + _rgba[i + 2] * below) / outA;
                _rgba[i + 3] = outA;
            }
        }
    }

    /// <summary>The image as RGBA32 bytes, rows top first.</summary>
    public byte[] ToRgba32()
    {
        var bytes = new byte[_rgba.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
        }

        return bytes;
    }
}
