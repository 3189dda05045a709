namespace Corvel.Engine;

/// <summary>
/// Glyphs rasterized on demand into one texture per font, packed in shelves (rows). When the
/// texture is full it doubles in size (at the largest size it stays) and starts over empty;
/// <see cref="Generation"/> changes, so texts rebuild their meshes and request their glyphs again.
/// Pixels are white with the glyph coverage as alpha.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int StartSize = 512;
    private const int MaxSize = 4096;
    private const int Padding = 1;
    private readonly Dictionary<(int Codepoint, int Size, bool Bold, int Face), GlyphInfo> _glyphs = new();
    private int _shelfX = Padding;
    private int _shelfY = Padding;
    private int _shelfHeight;
    private bool _pending;

    public GlyphAtlas(string fontName)
    {
        Texture = new Texture2D(StartSize, StartSize) { name = fontName + " atlas" };
        Texture.Fill(new Color32(255, 255, 255, 0));
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    /// <summary>Changes when glyph positions in texture coordinates change (growth or restart).</summary>
    public int Generation { get; private set; }

    /// <summary>Rebuilds of any atlas so far: meshes built before one hold stale texture coordinates.</summary>
    public static int Rebuilds { get; private set; }

    public GlyphInfo Get(IGlyphFace face, int faceIndex, int codepoint, int size, bool bold)
    {
        var key = (codepoint, size, bold, faceIndex);
        if (_glyphs.TryGetValue(key, out var info))
        {
            return info;
        }

        var bitmap = face.Rasterize(codepoint, size);
        if (bold)
        {
            bitmap = Embolden(bitmap, BoldExtra(size));
        }

        info = Place(bitmap);
        _glyphs[key] = info;
        return info;
    }

    /// <summary>Pixels a bold glyph is widened by (and its advance grows by) at a pixel size.</summary>
    public static int BoldExtra(int size) => Math.Max(1, size / 24);

    /// <summary>Publishes glyphs added since the last call to the texture (once per frame at most).</summary>
    public void Flush()
    {
        if (_pending)
        {
            _pending = false;
            Texture.Apply();
        }
    }

    private GlyphInfo Place(GlyphBitmap bitmap)
    {
        if (bitmap.Width == 0)
        {
            return default;
        }

        if (bitmap.Width + 2 * Padding > MaxSize || bitmap.Height + 2 * Padding > MaxSize)
        {
            return default;
        }

        while (!Fits(bitmap.Width, bitmap.Height))
        {
            Grow();
        }

        if (_shelfX + bitmap.Width + Padding > Texture.width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }

        var x = _shelfX;
        var y = _shelfY;
        var rgba = new byte[bitmap.Width * bitmap.Height * 4];
        for (var i = 0; i < bitmap.Coverage.Length; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = bitmap.Coverage[i];
        }

        Texture.WriteBlockTopDown(x, y, bitmap.Width, bitmap.Height, rgba);
        _pending = true;
        _shelfX += bitmap.Width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, bitmap.Height);
        return new GlyphInfo(x, y, bitmap.Width, bitmap.Height, bitmap.Left, bitmap.Top);
    }

    private bool Fits(int w, int h)
    {
        var size = Texture.width;
        if (_shelfX + w + Padding <= size && _shelfY + Math.Max(_shelfHeight, h) + Padding <= size)
        {
            return true;
        }

        // A new shelf below the current one.
        return w + 2 * Padding <= size && _shelfY + _shelfHeight + Padding + h + Padding <= size;
    }

    private void Grow()
    {
        // Glyphs are rasterized again on demand after a change of size or a restart at the largest size.
        var size = Math.Min(MaxSize, Texture.width * 2);
        if (size != Texture.width)
        {
            Texture.Reinitialize(size, size);
        }

        Texture.Fill(new Color32(255, 255, 255, 0));
        _glyphs.Clear();
        _shelfX = Padding;
        _shelfY = Padding;
        _shelfHeight = 0;
        _pending = true;
        Generation++;
        Rebuilds++;
    }

    private static GlyphBitmap Embolden(GlyphBitmap b, int extra)
    {
        if (b.Width == 0)
        {
            return b;
        }

        var w = b.Width + extra;
        var coverage = new byte[w * b.Height];
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var best = 0;
                for (var d = 0; d <= extra; d++)
                {
                    var sx = x - d;
                    if (sx >= 0 && sx < b.Width)
                    {
                        best = Math.Max(best, b.Coverage[y * b.Width + sx]);
                    }
                }

                coverage[y * w + x] = (byte)best;
            }
        }

        return new GlyphBitmap(w, b.Height, b.Left, b.Top, coverage);
    }
}
