using SkiaSharp;
using Svg.Skia;

namespace Corvel.Content.Build;

/// <summary>
/// Vector art of the source: every ".svg" file is rendered at build time into the PNG of the same name
/// ("bundles/lobby/tile.svg" → "bundles/lobby/tile.png"), at the size its width and height give, with
/// Skia's anti-aliasing. The PNG is then an image like any other (a sprite, nine-slice settings beside it).
/// </summary>
public static class SvgArt
{
    public const string Extension = ".svg";

    /// <summary>Largest side rendered, so a stray size cannot ask for gigabytes.</summary>
    public const int MaxSide = 4096;

    public static bool Is(string relativePath) => relativePath.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public static string PngPath(string relativePath) => relativePath[..^Extension.Length] + ".png";

    public static byte[] Render(SourceFile file)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(file.Bytes);
            picture = svg.Load(stream);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ContentBuildException(file.DisplayPath, "not a readable SVG: " + e.Message);
        }

        if (picture is null)
        {
            throw new ContentBuildException(file.DisplayPath, "not a readable SVG");
        }

        var bounds = picture.CullRect;
        var (width, height) = ((int)Math.Ceiling(bounds.Width), (int)Math.Ceiling(bounds.Height));
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ContentBuildException(file.DisplayPath, $"the SVG's size {bounds.Width}×{bounds.Height} is outside 1 to {MaxSide} pixels a side (give the root width and height)");
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }
}
