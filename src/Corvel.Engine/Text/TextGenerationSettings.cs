namespace Corvel.Engine;

/// <summary>Everything that decides how a text is laid out.</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public Color color;
    public int fontSize;
    public float lineSpacing;
    public bool richText;
    public FontStyle fontStyle;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;

    /// <summary>The size of the rectangle the text is laid out in (local units).</summary>
    public Vector2 generationExtents;

    /// <summary>Screen pixels per local unit: glyphs are rasterized at this multiple for crisp edges.</summary>
    public float scaleFactor;

    public bool resizeTextForBestFit;
    public int resizeTextMinSize;
    public int resizeTextMaxSize;
}
