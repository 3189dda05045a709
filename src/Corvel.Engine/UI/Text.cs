/*
 * Turns a string and its font settings into textured quads, and reports the size the string would
 * like to have. Setters go through Set, which marks the mesh dirty and advances a stamp;
 * OnPopulateMesh then lays the text out and converts the quads into vertices. Preferred sizes are
 * measured on demand by a second generator and cached under a key holding that stamp. Link lookups
 * read the drawn layout, so they ask for the mesh first. MeshOutdated catches changes that pass
 * through no setter, such as a moved atlas or a new scale.
 */
namespace Corvel.Engine.UI;

/// <summary>
/// A text label drawn with a dynamic font: size, colour, alignment, wrapping and overflow, line
/// spacing, rich text (colour, size, bold, italic and link tags) and optional best fit. Glyphs are
/// rasterized at the label's on-screen pixel size, so text stays crisp at every canvas scale.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    /// <summary>
    /// Sideways shift per unit of height above the baseline: a point 10 units up moves 2 to the
    /// right.
    /// </summary>
    private const float ItalicSlant = 0.2f;

    [SerializeField] private string m_Text = "";
    [SerializeField] private Font? m_Font;
    [SerializeField] private int m_FontSize = 14;
    [SerializeField] private FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField] private float m_LineSpacing = 1f;
    [SerializeField] private bool m_RichText = true;
    [SerializeField] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] private bool m_AlignByGeometry;
    [SerializeField] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] private bool m_ResizeTextForBestFit;
    [SerializeField] private int m_ResizeTextMinSize = 10;
    [SerializeField] private int m_ResizeTextMaxSize = 40;

    /// <summary>
    /// Separate generators keep measuring and one-line layout from overwriting the quads and links
    /// of the drawn text.
    /// </summary>
    private readonly TextGenerator _generator = new();
    private readonly TextGenerator _layoutGenerator = new();
    private readonly TextGenerator _oneLineGenerator = new();
    /// <summary>
    /// What the current mesh was built with, compared in MeshOutdated. The scale of -1 matches no
    /// real one, since pixelsPerUnit is at least 0.01.
    /// </summary>
    private int _builtGeneration = -1;
    private float _builtScale = -1f;
    private Font? _builtFont;
    /// <summary>
    /// The inputs behind each cached size. A default key has scale 0, which pixelsPerUnit never
    /// returns, so the first read measures.
    /// </summary>
    private (string Text, int Stamp, float Width, float Scale) _preferredWidthKey;
    private (string Text, int Stamp, float Width, float Scale) _preferredHeightKey;
    private float _preferredWidth;
    private float _preferredHeight;
    private int _settingsStamp;

    public Text()
    {
        // Set through the base property, which bypasses the override below and leaves the stamp
        // alone.
        base.color = new Color(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    }

    public virtual string text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? "");
    }

    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? font
    {
        get => m_Font;
        set => Set(ref m_Font, value);
    }

    public int fontSize
    {
        get => m_FontSize;
        // Clamped before the comparison, so assigning 1500 when the size is already 1000 changes
        // nothing.
        set => Set(ref m_FontSize, Math.Clamp(value, 0, 1000));
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set => Set(ref m_FontStyle, value);
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set => Set(ref m_LineSpacing, value);
    }

    public bool supportRichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set => Set(ref m_Alignment, value);
    }

    public bool alignByGeometry
    {
        get => m_AlignByGeometry;
        set => Set(ref m_AlignByGeometry, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set => Set(ref m_HorizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set => Set(ref m_VerticalOverflow, value);
    }

    public bool resizeTextForBestFit
    {
        get => m_ResizeTextForBestFit;
        set => Set(ref m_ResizeTextForBestFit, value);
    }

    public int resizeTextMinSize
    {
        get => m_ResizeTextMinSize;
        set => Set(ref m_ResizeTextMinSize, value);
    }

    public int resizeTextMaxSize
    {
        get => m_ResizeTextMaxSize;
        set => Set(ref m_ResizeTextMaxSize, value);
    }

    public override Color color
    {
        get => base.color;
        set
        {
            if (base.color != value)
            {
                base.color = value;
                // The colour is part of Settings, so the stamp moves and the preferred sizes are
                // measured again.
                _settingsStamp++;
            }
        }
    }

    public override Texture? mainTexture => EffectiveFont.texture;

    /// <summary>The layout of the text as last drawn.</summary>
    public TextGenerator cachedTextGenerator
    {
        get
        {
            // OnPopulateMesh is what fills _generator, so the mesh is requested before the
            // generator is handed out.
            GetMesh();
            return _generator;
        }
    }

    /// <summary>Screen pixels per local unit of this label.</summary>
    public float pixelsPerUnit => Math.Max(0.01f, Math.Abs(transform.lossyScale.x));

    public virtual float minWidth => 0f;

    public virtual float preferredWidth
    {
        get
        {
            // The width slot stays 0 because this measurement uses zero extents and doesn't depend
            // on the rectangle.
            var key = (m_Text, _settingsStamp, 0f, pixelsPerUnit);
            if (key != _preferredWidthKey)
            {
                _preferredWidthKey = key;
                _preferredWidth = _layoutGenerator.GetPreferredWidth(m_Text, Settings(Vector2.zero));
            }

            return _preferredWidth;
        }
    }

    /// <summary>
    /// Negative means "no value" to LayoutUtility, so another element on the object can supply the
    /// flexible size.
    /// </summary>
    public virtual float flexibleWidth => -1f;

    public virtual float minHeight => 0f;

    public virtual float preferredHeight
    {
        get
        {
            // Wrapping makes the height depend on the current width, so the width belongs in the
            // key: narrowing from 200 to 100 measures again. Set the width before reading this, as
            // LayoutPass does by finishing the horizontal steps first.
            var width = rectTransform.rect.width;
            var key = (m_Text, _settingsStamp, width, pixelsPerUnit);
            if (key != _preferredHeightKey)
            {
                _preferredHeightKey = key;
                _preferredHeight = _layoutGenerator.GetPreferredHeight(m_Text, Settings(new Vector2(width, 0f)));
            }

            return _preferredHeight;
        }
    }

    public virtual float flexibleHeight => -1f;

    public virtual int layoutPriority => 0;

    /// <summary>
    /// A missing or destroyed font falls back to the default. Layout, mesh and texture must all use
    /// this one font, or the quads would point into the wrong atlas.
    /// </summary>
    internal Font EffectiveFont => m_Font is not null && IsAlive(m_Font) ? m_Font : Font.Default;

    /// <summary>
    /// Nothing to gather here: the preferred sizes are measured when they are read.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The link under a screen point (pixels, y up), if any.</summary>
    public bool FindLink(Vector2 screenPoint, out TextLink link)
    {
        link = default;
        var generator = cachedTextGenerator;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, out var local))
        {
            return false;
        }

        var r = rectTransform.rect;
        // Link areas are measured from the top-left corner with y down, while local points have y
        // up. With xMin -50 and yMax 20, local (-40, 15) becomes (10, 5).
        var p = new Vector2(local.x - r.xMin, r.yMax - local.y);
        foreach (var (index, area) in generator.LinkAreas)
        {
            if (area.Contains(p))
            {
                link = generator.Links[index];
                return true;
            }
        }

        return false;
    }

    /// <summary>The caret places of <paramref name="value"/> laid out on one unbroken line in this label's font and size, from x 0 (an input field measuring how much of its text fits).</summary>
    internal ReadOnlySpan<TextGenerator.CaretStop> LayOutOneLine(string value)
    {
        // Starts from the label's settings, then turns off what would alter a plain line:
        // wrapping, best fit, which could change the font size, and rich text, so tags count as
        // ordinary characters. The generator is reused, so read the returned span before calling
        // again.
        var settings = Settings(rectTransform.rect.size);
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        settings.richText = false;
        settings.textAnchor = TextAnchor.UpperLeft;
        _oneLineGenerator.Populate(value, settings);
        return _oneLineGenerator.CaretStops;
    }

    /// <summary>Every link of the text, in order.</summary>
    public IReadOnlyList<TextLink> GetLinks() => cachedTextGenerator.Links;

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        // With both anchors at one point, sizeDelta is the size itself rather than an addition to
        // the parent's stretch.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    internal override bool MeshOutdated()
    {
        var font = EffectiveFont;
        // Scale differences up to 0.001 are tolerated, so tiny float changes don't force a new
        // layout.
        return !ReferenceEquals(font, _builtFont) || font.AtlasGeneration != _builtGeneration || Math.Abs(pixelsPerUnit - _builtScale) > 0.001f;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var font = EffectiveFont;
        var r = rectTransform.rect;
        var settings = Settings(r.size);
        // A glyph added during layout may grow the atlas and move earlier glyphs: lay out again then.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // Read before Populate, which may itself raise it; an unchanged value means that no
            // glyph moved while the quads were made.
            var generation = font.AtlasGeneration;
            _generator.Populate(m_Text, settings);
            if (generation == font.AtlasGeneration)
            {
                break;
            }
        }

        _builtFont = font;
        _builtGeneration = font.AtlasGeneration;
        _builtScale = settings.scaleFactor;
        // Read after the layout loop, because an atlas that grew has a new size and the texture
        // fractions below divide by it.
        var atlas = font.texture;
        float aw = atlas.width;
        float ah = atlas.height;
        foreach (var q in _generator.Quads)
        {
            // Quad areas run down from the rectangle's top-left corner. With yMax 20, an area from
            // 4 to 16 gives top 16 and bottom 4.
            var left = r.xMin + q.Area.xMin;
            var right = r.xMin + q.Area.xMax;
            var top = r.yMax - q.Area.yMin;
            var bottom = r.yMax - q.Area.yMax;
            var baseline = r.yMax - q.Baseline;
            // The shear pivots on the baseline: with baseline 6, top 16 shifts right by 2 and
            // bottom 4 shifts left by 0.4.
            var slantTop = q.Italic ? (top - baseline) * ItalicSlant : 0f;
            var slantBottom = q.Italic ? (bottom - baseline) * ItalicSlant : 0f;
            var u0 = q.AtlasX / aw;
            var u1 = (q.AtlasX + q.AtlasWidth) / aw;
            // Atlas rows count down from the top but v runs up: row 64 of 256 gives 0.75.
            var vTop = 1f - q.AtlasY / ah;
            var vBottom = 1f - (q.AtlasY + q.AtlasHeight) / ah;
            // Triangle indices are absolute, so each quad counts from the vertices already added.
            var start = vh.currentVertCount;
            vh.AddVert(new UIVertex(new Vector2(left + slantBottom, bottom), new Vector2(u0, vBottom), q.Color));
            vh.AddVert(new UIVertex(new Vector2(left + slantTop, top), new Vector2(u0, vTop), q.Color));
            vh.AddVert(new UIVertex(new Vector2(right + slantTop, top), new Vector2(u1, vTop), q.Color));
            vh.AddVert(new UIVertex(new Vector2(right + slantBottom, bottom), new Vector2(u1, vBottom), q.Color));
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>
    /// Takes a fresh snapshot on each call, with the scale of that moment; callers choose the
    /// extents. A new text setting has to be copied here and changed through Set to reach both
    /// drawing and measuring.
    /// </summary>
    private TextGenerationSettings Settings(Vector2 extents) => new()
    {
        font = EffectiveFont,
        color = color,
        fontSize = m_FontSize,
        lineSpacing = m_LineSpacing,
        richText = m_RichText,
        fontStyle = m_FontStyle,
        textAnchor = m_Alignment,
        horizontalOverflow = m_HorizontalOverflow,
        verticalOverflow = m_VerticalOverflow,
        generationExtents = extents,
        scaleFactor = pixelsPerUnit,
        resizeTextForBestFit = m_ResizeTextForBestFit,
        resizeTextMinSize = m_ResizeTextMinSize,
        resizeTextMaxSize = m_ResizeTextMaxSize,
    };

    private void Set<T>(ref T field, T value)
    {
        // An equal value costs nothing. A real change needs both steps: the stamp expires the
        // cached sizes, and the dirty mark has the mesh rebuilt.
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _settingsStamp++;
            SetVerticesDirty();
        }
    }
}
