namespace Corvel.Engine;

/// <summary>One source of glyphs: a TrueType face or the built-in bitmap face.</summary>
internal interface IGlyphFace
{
    string Name { get; }

    bool HasGlyph(int codepoint);

    FaceMetrics GetMetrics(int pixelSize);

    float GetAdvance(int codepoint, int pixelSize);

    GlyphBitmap Rasterize(int codepoint, int pixelSize);
}
