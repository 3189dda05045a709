/*
 * Converts hex colour text to float components and blends colours linearly, treating alpha like
 * the other components, with no premultiplying.
 */
using System.Globalization;

namespace Corvel.Content.Build;

/// <summary>A colour of generated art, components 0–1; written "#RRGGBB" or "#RRGGBBAA".</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A)
{
    public static bool TryParse(string? text, out RgbaColor color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Appends an opaque alpha so both lengths unpack alike: "#FF8000" becomes 0xFF8000FF,
            // giving R 1, G 128/255, B 0, A 1.
            value = (value << 8) | 0xFF;
        }

        color = new RgbaColor(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    public static RgbaColor Lerp(RgbaColor a, RgbaColor b, float t)
    {
        // Outside 0–1 the result stays at a or b instead of extrapolating beyond them.
        t = Math.Clamp(t, 0f, 1f);
        return new RgbaColor(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
