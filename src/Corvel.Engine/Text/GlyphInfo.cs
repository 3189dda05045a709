namespace Corvel.Engine;

/// <summary>A glyph placed in a font's atlas: its pixel rectangle there (top row first) and its offsets from the pen at that pixel size.</summary>
internal readonly record struct GlyphInfo(int AtlasX, int AtlasY, int Width, int Height, int Left, int Top);
