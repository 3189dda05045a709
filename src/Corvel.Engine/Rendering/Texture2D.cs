using StbImageSharp;

namespace Corvel.Engine;

/// <summary>
/// A 2D texture kept on the CPU as RGBA32, rows top first (<see cref="PixelData"/>), so the headless
/// host decodes and inspects images as the window host does. The classic pixel accessors
/// (<see cref="GetPixel"/>, <see cref="GetPixels32"/>) count rows from the bottom, as engines do.
/// Pixel writes become visible to hosts at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Larger images are refused: a hostile file must not exhaust memory.</summary>
    public const int MaxSize = 16384;

    private static Texture2D? _white;
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        format = textureFormat;
        _pixels = new byte[width * height * 4];
        name = "";
    }

    /// <summary>A texture whose pixel store is <paramref name="rgbaTopDown"/> itself (rows top first, no copy); the caller gives the array up.</summary>
    internal static Texture2D FromPixels(int width, int height, byte[] rgbaTopDown)
    {
        CheckSize(width, height);
        if (rgbaTopDown.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgbaTopDown.Length} bytes are not {width}x{height} RGBA pixels", nameof(rgbaTopDown));
        }

        var texture = new Texture2D(1, 1);
        texture._width = width;
        texture._height = height;
        texture._pixels = rgbaTopDown;
        return texture;
    }

    /// <summary>A shared 4×4 opaque white texture (what untextured graphics sample).</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (_white is null || !IsAlive(_white))
            {
                _white = new Texture2D(4, 4) { name = "White" };
                _white.Fill(new Color32(255, 255, 255, 255));
                _white.Apply();
            }

            return _white;
        }
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; private set; }

    public bool isReadable => true;

    public int mipmapCount => 1;

    /// <summary>The pixels as uploaded: RGBA32, row 0 is the top row.</summary>
    public ReadOnlySpan<byte> PixelData => _pixels;

    /// <summary>Replaces the texture with a decoded PNG or JPEG (or another format the decoder knows). On failure the texture is unchanged, an error is logged and false returned.</summary>
    public bool LoadImage(byte[] data) => LoadImage(data, false);

    public bool LoadImage(byte[] data, bool markNonReadable) => LoadImage(data, MaxSize, MaxSize);

    /// <summary>As <see cref="LoadImage(byte[])"/>, refusing (before decoding) an image wider than <paramref name="maxWidth"/> or taller than <paramref name="maxHeight"/>.</summary>
    public bool LoadImage(byte[] data, int maxWidth, int maxHeight)
    {
        maxWidth = Math.Clamp(maxWidth, 1, MaxSize);
        maxHeight = Math.Clamp(maxHeight, 1, MaxSize);
        if (data is null || data.Length == 0)
        {
            Debug.LogError("Texture2D.LoadImage: no image data (empty input).");
            return false;
        }

        if (ImageIntegrity.FindProblem(data) is { } problem)
        {
            Debug.LogError($"Texture2D.LoadImage: {problem}.");
            return false;
        }

        ImageResult image;
        try
        {
            using (var probe = new MemoryStream(data, false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null)
                {
                    Debug.LogError($"Texture2D.LoadImage: the {data.Length} bytes are not a known image format.");
                    return false;
                }

                if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxWidth || info.Value.Height > maxHeight)
                {
                    Debug.LogError($"Texture2D.LoadImage: image size {info.Value.Width}x{info.Value.Height} is outside 1x1..{maxWidth}x{maxHeight}.");
                    return false;
                }
            }

            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException or IOException or InvalidDataException)
        {
            Debug.LogError($"Texture2D.LoadImage: the image data is damaged ({e.Message}).");
            return false;
        }

        if (image.Data is null || image.Data.Length != image.Width * image.Height * 4)
        {
            Debug.LogError("Texture2D.LoadImage: the decoder returned incomplete pixel data.");
            return false;
        }

        _width = image.Width;
        _height = image.Height;
        _pixels = image.Data;
        format = TextureFormat.RGBA32;
        Version++;
        return true;
    }

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> counted from the bottom; coordinates are clamped.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        var i = Offset(Math.Clamp(x, 0, _width - 1), Math.Clamp(y, 0, _height - 1));
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            return;
        }

        Color32 c = color;
        var i = Offset(x, y);
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
    }

    /// <summary>All pixels, bottom row first (the classic order).</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                var i = Offset(x, y);
                result[y * _width + x] = new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
            }
        }

        return result;
    }

    /// <summary>Sets all pixels from an array in the classic order (bottom row first).</summary>
    public void SetPixels32(Color32[] colors)
    {
        if (colors is null || colors.Length != _width * _height)
        {
            throw new ArgumentException($"SetPixels32 needs exactly {_width * _height} colours.", nameof(colors));
        }

        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                var c = colors[y * _width + x];
                var i = Offset(x, y);
                _pixels[i] = c.r;
                _pixels[i + 1] = c.g;
                _pixels[i + 2] = c.b;
                _pixels[i + 3] = c.a;
            }
        }
    }

    /// <summary>Publishes pixel changes: hosts upload the texture again.</summary>
    public void Apply() => Apply(true, false);

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable = false) => Version++;

    /// <summary>Resizes the texture; the content becomes transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
        Version++;
        return true;
    }

    public bool Resize(int width, int height) => Reinitialize(width, height);

    /// <summary>
    /// Puts <paramref name="rgbaTopDown"/> (a whole picture of this size, rows top first) in place of the
    /// pixel store without copying, publishes it, and hands back the store it replaced for reuse.
    /// </summary>
    internal byte[] ExchangePixels(byte[] rgbaTopDown)
    {
        if (rgbaTopDown.Length != _pixels.Length)
        {
            throw new ArgumentException($"{rgbaTopDown.Length} bytes are not {_width}x{_height} RGBA pixels", nameof(rgbaTopDown));
        }

        var previous = _pixels;
        _pixels = rgbaTopDown;
        Version++;
        return previous;
    }

    /// <summary>Copies an RGBA32 block (rows top first) into the pixel data at column x, row <paramref name="top"/> from the top.</summary>
    internal void WriteBlockTopDown(int x, int top, int blockWidth, int blockHeight, ReadOnlySpan<byte> rgba)
    {
        for (var row = 0; row < blockHeight; row++)
        {
            rgba.Slice(row * blockWidth * 4, blockWidth * 4).CopyTo(_pixels.AsSpan(((top + row) * _width + x) * 4));
        }
    }

    internal void Fill(Color32 c)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.r;
            _pixels[i + 1] = c.g;
            _pixels[i + 2] = c.b;
            _pixels[i + 3] = c.a;
        }
    }

    private int Offset(int x, int yFromBottom) => (((_height - 1 - yFromBottom) * _width) + x) * 4;

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture sizes must be within 1..{MaxSize}, not {width}x{height}.");
        }
    }
}
