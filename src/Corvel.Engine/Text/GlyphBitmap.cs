namespace Corvel.Engine;

/// <summary>
/// A rasterized glyph: coverage bytes (rows top first), its left edge relative to the pen and its
/// top edge above the baseline, in pixels.
/// </summary>
internal readonly record struct GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, []);
}
