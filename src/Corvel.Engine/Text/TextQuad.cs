namespace Corvel.Engine;

/// <summary>
/// One glyph placed by the text layout: its rectangle in layout space (origin at the top-left of
/// the text rectangle, y down, local units), its atlas rectangle in pixels and its style.
/// </summary>
internal struct TextQuad
{
    public Rect Area;
    public int AtlasX;
    public int AtlasY;
    public int AtlasWidth;
    public int AtlasHeight;
    public Color32 Color;
    public bool Italic;

    /// <summary>The line's baseline in layout space (italic slant pivots on it).</summary>
    public float Baseline;
}
