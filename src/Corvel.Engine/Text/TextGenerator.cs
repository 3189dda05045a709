namespace Corvel.Engine;

/// <summary>
/// Lays text out in a rectangle: rich-text styles, line breaks at spaces (and between CJK
/// characters; a word wider than the line breaks anywhere), line spacing, nine alignments,
/// truncation or overflow, best fit. Results stay in the generator until the next call, whose
/// buffers it reuses.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<StyledChar> _chars = new();
    private readonly List<TextLink> _links = new();
    private readonly List<Line> _lines = new();
    private readonly List<TextQuad> _quads = new();
    private readonly List<(int Link, Rect Area)> _linkAreas = new();
    private readonly List<(float Top, float Height)> _lineBoxes = new();
    private float[] _advances = new float[64];
    private CaretStop[] _stops = new CaretStop[64];
    private int _sourceLength;

    /// <summary>Lines laid out (shown or not) by the last call.</summary>
    public int lineCount => _lines.Count;

    /// <summary>Lines that fit the rectangle (all of them when vertical overflow is allowed).</summary>
    public int visibleLineCount { get; private set; }

    /// <summary>The font size used, after best fit.</summary>
    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>Width of the widest line and height of all lines, in local units.</summary>
    public Vector2 textSize { get; private set; }

    internal IReadOnlyList<TextQuad> Quads => _quads;

    internal IReadOnlyList<TextLink> Links => _links;

    /// <summary>Caret places of the last layout, one before each character and one after the last (layout space).</summary>
    internal ReadOnlySpan<CaretStop> CaretStops => _stops.AsSpan(0, _chars.Count + 1);

    /// <summary>Top and height of each line shown by the last layout (layout space).</summary>
    internal IReadOnlyList<(float Top, float Height)> LineBoxes => _lineBoxes;

    /// <summary>Areas covered by links (layout space: top-left origin, y down).</summary>
    internal IReadOnlyList<(int Link, Rect Area)> LinkAreas => _linkAreas;

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        Measure(text, settings);
        return textSize.x;
    }

    /// <summary>Height of the text wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        Measure(text, settings);
        return textSize.y;
    }

    /// <summary>Lays out and places the glyphs (rasterizing any the atlas lacks).</summary>
    public bool Populate(string text, TextGenerationSettings settings)
    {
        var font = settings.font ?? Font.Default;
        settings.font = font;
        if (settings.resizeTextForBestFit)
        {
            settings.fontSize = BestFitSize(text, settings);
        }

        Measure(text, settings);
        fontSizeUsedForBestFit = settings.fontSize;
        PlaceGlyphs(settings);
        return true;
    }

    private int BestFitSize(string text, TextGenerationSettings settings)
    {
        var low = Math.Max(1, settings.resizeTextMinSize);
        var high = Math.Max(low, settings.resizeTextMaxSize);
        var probe = settings;
        probe.verticalOverflow = VerticalWrapMode.Overflow;
        probe.resizeTextForBestFit = false;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            probe.fontSize = mid;
            Measure(text, probe);
            var fits = textSize.y <= settings.generationExtents.y + 0.01f &&
                (settings.horizontalOverflow == HorizontalWrapMode.Wrap || textSize.x <= settings.generationExtents.x + 0.01f);
            if (fits)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return low;
    }

    private void Measure(string text, TextGenerationSettings settings)
    {
        var font = settings.font ?? Font.Default;
        var scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        var size = Math.Max(1, settings.fontSize);
        _sourceLength = text?.Length ?? 0;
        RichTextParser.Parse(text ?? "", settings.richText, settings.color, size, settings.fontStyle, _chars, _links);
        if (_advances.Length < _chars.Count)
        {
            _advances = new float[Math.Max(_chars.Count, _advances.Length * 2)];
        }

        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            _advances[i] = c.Codepoint == '\n' ? 0f : font.GetAdvance(c.Codepoint, PixelSize(c.Size, scale), c.Bold) / scale;
        }

        BreakLines(settings, font, scale, size);
    }

    private void BreakLines(TextGenerationSettings settings, Font font, float scale, int baseSize)
    {
        _lines.Clear();
        var wrap = settings.horizontalOverflow == HorizontalWrapMode.Wrap;
        var maxWidth = settings.generationExtents.x;
        var start = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _chars.Count; i++)
        {
            var cp = _chars[i].Codepoint;
            if (cp == '\n')
            {
                AddLine(start, i, font, scale, baseSize);
                start = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            if (wrap && cp != ' ' && width + _advances[i] > maxWidth + 0.01f && i > start)
            {
                // Break after the last space, before a CJK character, or else right here.
                var cut = lastBreak > start ? lastBreak : i;
                var end = cut;
                while (end > start && _chars[end - 1].Codepoint == ' ')
                {
                    end--;
                }

                AddLine(start, end, font, scale, baseSize);
                start = cut;
                while (start < _chars.Count && _chars[start].Codepoint == ' ' && start < i)
                {
                    start++;
                }

                width = 0f;
                for (var j = start; j < i; j++)
                {
                    width += _advances[j];
                }

                lastBreak = -1;
            }

            width += _advances[i];
            if (cp == ' ' || IsCjk(cp))
            {
                // Lines may break after a space and on either side of a CJK character (the
                // overflowing character itself is the fallback break).
                lastBreak = i + 1;
            }
        }

        AddLine(start, _chars.Count, font, scale, baseSize);
        var widest = 0f;
        var height = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            widest = Math.Max(widest, _lines[i].Width);
            height += i == _lines.Count - 1 ? _lines[i].Height : _lines[i].Height * settings.lineSpacing;
        }

        textSize = new Vector2(widest, Math.Max(0f, height));
    }

    private void AddLine(int start, int end, Font font, float scale, int baseSize)
    {
        var ascent = 0f;
        var height = 0f;
        var width = 0f;
        var trimmedEnd = end;
        while (trimmedEnd > start && _chars[trimmedEnd - 1].Codepoint == ' ')
        {
            trimmedEnd--;
        }

        for (var i = start; i < end; i++)
        {
            if (i < trimmedEnd)
            {
                width += _advances[i];
            }

            var m = font.GetMetrics(PixelSize(_chars[i].Size, scale));
            ascent = Math.Max(ascent, m.Ascent / scale);
            height = Math.Max(height, m.LineHeight / scale);
        }

        if (height == 0f)
        {
            var m = font.GetMetrics(PixelSize(baseSize, scale));
            ascent = m.Ascent / scale;
            height = m.LineHeight / scale;
        }

        _lines.Add(new Line(start, end, width, ascent, height));
    }

    private void PlaceGlyphs(TextGenerationSettings settings)
    {
        _quads.Clear();
        _linkAreas.Clear();
        _lineBoxes.Clear();
        if (_stops.Length < _chars.Count + 1)
        {
            _stops = new CaretStop[Math.Max(_chars.Count + 1, _stops.Length * 2)];
        }

        var stopped = 0;
        var endX = 0f;
        var endLine = 0;
        var font = settings.font!;
        var scale = settings.scaleFactor > 0 ? settings.scaleFactor : 1f;
        var extents = settings.generationExtents;
        var truncate = settings.verticalOverflow == VerticalWrapMode.Truncate;
        var visible = 0;
        var total = 0f;
        for (var i = 0; i < _lines.Count; i++)
        {
            var advance = i == 0 ? _lines[i].Height : _lines[i - 1].Height * (settings.lineSpacing - 1f) + _lines[i].Height;
            if (truncate && total + advance > extents.y + 0.5f)
            {
                break;
            }

            total += advance;
            visible++;
        }

        visibleLineCount = visible;
        var anchor = (int)settings.textAnchor;
        var column = anchor % 3;
        var row = anchor / 3;
        var top = (extents.y - total) * row * 0.5f;
        var lineTop = top;
        for (var li = 0; li < visible; li++)
        {
            var line = _lines[li];
            if (li > 0)
            {
                lineTop += _lines[li - 1].Height * settings.lineSpacing;
            }

            var baseline = lineTop + line.Ascent;
            var x = (extents.x - line.Width) * column * 0.5f;
            _lineBoxes.Add((lineTop, line.Height));
            // Characters between lines (a line break, spaces a wrap swallowed) put the caret at the end of the line before.
            for (; stopped < line.Start; stopped++)
            {
                _stops[stopped] = new CaretStop(_chars[stopped].Source, endX, endLine);
            }

            for (var i = line.Start; i < line.End; i++)
            {
                _stops[stopped++] = new CaretStop(_chars[i].Source, x, li);
                var c = _chars[i];
                if (c.Codepoint != ' ' && c.Codepoint != '\n')
                {
                    var g = font.GetGlyph(c.Codepoint, PixelSize(c.Size, scale), c.Bold);
                    if (g.Width > 0)
                    {
                        _quads.Add(new TextQuad
                        {
                            Area = new Rect(x + g.Left / scale, baseline - g.Top / scale, g.Width / scale, g.Height / scale),
                            AtlasX = g.AtlasX,
                            AtlasY = g.AtlasY,
                            AtlasWidth = g.Width,
                            AtlasHeight = g.Height,
                            Color = c.Color,
                            Italic = c.Italic,
                            Baseline = baseline,
                        });
                    }
                }

                if (c.Link >= 0)
                {
                    AddLinkArea(c.Link, new Rect(x, lineTop, _advances[i], line.Height));
                }

                x += _advances[i];
            }

            endX = x;
            endLine = li;
        }

        for (; stopped < _chars.Count; stopped++)
        {
            _stops[stopped] = new CaretStop(_chars[stopped].Source, endX, endLine);
        }

        _stops[stopped] = new CaretStop(_sourceLength, endX, endLine);
    }

    private void AddLinkArea(int link, Rect cell)
    {
        if (_linkAreas.Count > 0)
        {
            var (lastLink, last) = _linkAreas[^1];
            if (lastLink == link && Math.Abs(last.y - cell.y) < 0.01f && Math.Abs(last.xMax - cell.x) < 0.01f)
            {
                _linkAreas[^1] = (link, Rect.MinMaxRect(last.xMin, last.yMin, cell.xMax, Math.Max(last.yMax, cell.yMax)));
                return;
            }
        }

        _linkAreas.Add((link, cell));
    }

    private static int PixelSize(int size, float scale) => Math.Clamp((int)MathF.Round(size * scale), 1, 1024);

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    /// <summary>A place the caret can stand: before the character at <see cref="Source"/> of the text as written, <see cref="X"/> along line <see cref="Line"/>.</summary>
    internal readonly record struct CaretStop(int Source, float X, int Line);

    private readonly record struct Line(int Start, int End, float Width, float Ascent, float Height);
}
