/*
 * Stores a colour as four floats and offers arithmetic, interpolation, gamma and HSV conversion on
 * it. Components are stored as computed, without clamping, so sums and extrapolated blends can
 * leave 0..1. HSVToRGB and RGBToHSV are inverses built on the same split of the hue circle into
 * six sectors, so a change to one needs the matching change in the other. Operator == goes through
 * Vector4, while Equals and GetHashCode work on the exact components.
 */
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// An RGBA colour with float components, normally 0..1. Converts implicitly to and from
/// <see cref="Vector4"/> and <see cref="Color32"/>; == and != compare approximately.
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f)
    {
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0), so comparing computed yellows with it fails.
    /// </summary>
    public static Color yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Ignores alpha. RGBToHSV relies on getting one of the three channels back unchanged, as it
    /// tests them against the result with ==.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>
    /// Only r, g and b go through the transfer curve; alpha is carried over as it is.
    /// </summary>
    public readonly Color linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);
    public readonly Color gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>
    /// Clamps t, then blends all four components; LerpUnclamped itself extrapolates, so 0 to 1 at t
    /// = 1.5 gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue, saturation and value (each 0..1) to an opaque colour.</summary>
    public static Color HSVToRGB(float H, float S, float V)
    {
        if (S <= 0f) return new Color(V, V, V);
        // Wraps any hue into one turn, so -0.25 acts as 0.75 and lands at 4.5.
        float sector = Mathf.Repeat(H, 1f) * 6f;
        int index = (int)MathF.Floor(sector);
        float fraction = sector - index;
        // In each sector one channel stays at V, one at the low value p, and one moves: q falls, t
        // rises. H = 0.25, S = V = 1 gives sector 1.5, q = 0.5 and the colour (0.5, 1, 0).
        float p = V * (1f - S);
        float q = V * (1f - S * fraction);
        float t = V * (1f - S * (1f - fraction));
        // Repeat can return exactly 1 for a tiny negative hue, making index 6; the remainder sends
        // it to red instead of the last arm.
        return (index % 6) switch
        {
            0 => new Color(V, t, p),
            1 => new Color(q, V, p),
            2 => new Color(p, V, t),
            3 => new Color(p, q, V),
            4 => new Color(t, p, V),
            _ => new Color(V, p, q),
        };
    }

    /// <summary>The colour's hue, saturation and value, each 0..1.</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        float max = rgbColor.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        float delta = max - min;
        V = max;
        // The test keeps black from dividing by zero.
        S = max > 0f ? delta / max : 0f;
        // Greys have no hue, and the divisions below need a non-zero delta.
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }
        float sector;
        // The largest channel picks the offset 0, 2 or 4, and the other two shift it by up to 1
        // either way. (0.5, 1, 0) gives 2 - 0.5 = 1.5, hence H = 0.25.
        if (max == rgbColor.r) sector = (rgbColor.g - rgbColor.b) / delta;
        else if (max == rgbColor.g) sector = 2f + (rgbColor.b - rgbColor.r) / delta;
        else sector = 4f + (rgbColor.r - rgbColor.g) / delta;
        // Reds with more blue than green come out negative: (1, 0, 0.5) gives -0.5, which wraps to
        // about 0.917.
        H = Mathf.Repeat(sector / 6f, 1f);
    }

    /// <summary>
    /// Alpha takes part in all these operators: red + green has alpha 2, and white * 0.5 is half
    /// transparent.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Exact, unlike ==, so that equal colours share a hash code and work as dictionary keys.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        // The invariant culture keeps decimal commas from mixing with the separators; red prints
        // as RGBA(1.000, 0.000, 0.000, 1.000).
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", "
            + b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
