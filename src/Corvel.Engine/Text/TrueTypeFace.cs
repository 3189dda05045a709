/*
 * Turns font file bytes into metrics and 8-bit coverage bitmaps through stb_truetype. Load is the
 * way in: it checks the data, builds the font info and returns a face only if that face passes a
 * usability test. The metric, advance and bitmap methods each derive a scale from the requested em
 * size, so nothing is cached per size.
 */
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Corvel.Engine;

/// <summary>A TrueType or OpenType face rasterized on the CPU (stb_truetype). Sizes are em sizes in pixels.</summary>
internal sealed unsafe class TrueTypeFace : IGlyphFace
{
    private readonly stbtt_fontinfo _info;
    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    private TrueTypeFace(string name, stbtt_fontinfo info)
    {
        Name = name;
        _info = info;
        int ascent, descent, lineGap;
        // These values are in font units, independent of size, so one read here serves every later
        // GetMetrics call.
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        _ascent = ascent;
        _descent = descent;
        _lineGap = lineGap;
    }

    public string Name { get; }

    /// <summary>Reads the first face of a font file or collection; null with a reason when the data is not a usable font.</summary>
    public static TrueTypeFace? Load(byte[] data, string name, out string? error)
    {
        error = null;
        // The offset lookup below gets a bare pointer without a length, so this check must come
        // first.
        if (data.Length < 12)
        {
            error = "the file is too short to be a font";
            return null;
        }

        try
        {
            int offset;
            fixed (byte* p = data)
            {
                offset = stbtt_GetFontOffsetForIndex(p, 0);
            }

            if (offset < 0 || offset >= data.Length)
            {
                error = "no font face in the file";
                return null;
            }

            var info = CreateFont(data, offset);
            if (info is null)
            {
                error = "the font tables are damaged or missing";
                return null;
            }

            var face = new TrueTypeFace(name, info);
            // Either a Latin A or the ideograph U+4E00 is enough, so a CJK font without Latin
            // letters still loads.
            if (face._ascent - face._descent <= 0 || !face.HasGlyph('A') && !face.HasGlyph(0x4E00))
            {
                error = "the font has no usable glyphs";
                return null;
            }

            return face;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or NullReferenceException or AccessViolationException or ArgumentException or OverflowException)
        {
            error = "the font tables are damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>
    /// Glyph index 0 is the missing-glyph shape, so it means the codepoint is not mapped.
    /// </summary>
    public bool HasGlyph(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint) != 0;

    public FaceMetrics GetMetrics(int pixelSize)
    {
        var s = Scale(pixelSize);
        // Descent is normally negative in font units (below the baseline); the minus makes it a
        // positive distance.
        return new FaceMetrics(_ascent * s, -_descent * s, _lineGap * s);
    }

    public float GetAdvance(int codepoint, int pixelSize)
    {
        int advance, bearing;
        stbtt_GetCodepointHMetrics(_info, codepoint, &advance, &bearing);
        return advance * Scale(pixelSize);
    }

    public GlyphBitmap Rasterize(int codepoint, int pixelSize)
    {
        var s = Scale(pixelSize);
        var glyph = stbtt_FindGlyphIndex(_info, codepoint);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
        var w = x1 - x0;
        var h = y1 - y0;
        // A space has an empty box and ends here; the upper limit keeps the buffer within 4096 ×
        // 4096 bytes.
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
        {
            return GlyphBitmap.Empty;
        }

        var coverage = new byte[w * h];
        fixed (byte* p = coverage)
        {
            stbtt_MakeGlyphBitmap(_info, p, w, h, w, s, s, glyph);
        }

        // The box's y runs down from the baseline, so a y0 of -20 is passed on as 20 pixels above
        // it.
        return new GlyphBitmap(w, h, x0, -y0, coverage);
    }

    /// <summary>
    /// With 2048 units per em and size 32 the scale is 1/64, so an advance of 1024 becomes 16
    /// pixels.
    /// </summary>
    private float Scale(int pixelSize) => stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
}
