/*
 * Checks that Texture2D.LoadImage decodes PNG and JPEG bytes, and that it turns down damaged ones
 * without changing the texture. Good PNG data comes from PngEncoder and the JPEG from a constant;
 * the damaged cases are cut or altered from these two. A failed load is reported by a false result
 * and a logged error, which the tests read from the host's Errors, and not by an exception.
 */
namespace Corvel.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class ImageDecodeTests : IDisposable
{
    /// <summary>A 16×16 baseline colour JPEG.</summary>
    private const string Jpeg16 =
        "/9j/4AAQSkZJRgABAQEAAQABAAD/2wBDAAMCAgICAgMCAgIDAwMDBAYEBAQEBAgGBgUGCQgKCgkICQkKDA8MCgsOCwkJDRENDg8QEBEQCgwSExIQEw8QEBD/2wBDAQMDAwQDBAgEBAgQCwkLEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBD/wAARCAAQABADASIAAhEBAxEB/8QAFgABAQEAAAAAAAAAAAAAAAAABwQF/8QAJBAAAQQBBAICAwAAAAAAAAAAAQIDBAYFBwgSExEiABQJMTL/xAAVAQEBAAAAAAAAAAAAAAAAAAAABv/EACMRAAECBQMFAAAAAAAAAAAAAAECEQMEBQYhABIxFRZhgeH/2gAMAwEAAhEDEQA/ABSm0mobc8HmExLUlRzzEWPkJWW+ulrsaUVAseUgslSlH9LKuPryIKuWPZdskzXmm3fX5m2nF4GlVxx/HOpx4ks51+MiU/Iaad7UcUo4tILoS4kqcWkezS0hO/HvuRp0rO6hWnWO1UisZVuFi4GFeyEpmGepa5S5SWVPuciFKRFLgSrwetnyPIB+Vb4N9mKhQMzo5po9XLdDs9d6ZVix2VEhiL9kuNPxw2gEKcDQ/rs8AuA8VAe0vdl7VOYn+27flGAUgmITjbhSmCg3BYlyeWDkMolvw4KOp1KM6iCNvngZHwetf//Z";

    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Png_and_jpeg_bytes_decode_into_pixels_with_the_top_row_first()
    {
        var source = new Texture2D(3, 2);
        source.SetPixel(0, 1, Color.red); // classic coordinates: row 1 is the top row
        source.SetPixel(2, 0, Color.blue);
        var png = PngEncoder.Encode(source);

        // Starting at 1 × 1 shows that a successful load takes on the size of the image.
        var fromPng = new Texture2D(1, 1);
        Assert.True(fromPng.LoadImage(png));
        Assert.Equal((3, 2), (fromPng.width, fromPng.height));
        // The first four bytes of PixelData are the top-left pixel, set above at row 1, while
        // GetPixel32 counts rows from the bottom.
        Assert.Equal(new Color32(255, 0, 0, 255), new Color32(fromPng.PixelData[0], fromPng.PixelData[1], fromPng.PixelData[2], fromPng.PixelData[3]));
        Assert.Equal(new Color32(0, 0, 255, 255), fromPng.GetPixel32(2, 0));

        var fromJpeg = new Texture2D(1, 1);
        Assert.True(fromJpeg.LoadImage(Convert.FromBase64String(Jpeg16)));
        // Only the size is compared for the JPEG, as its compression is lossy.
        Assert.Equal((16, 16), (fromJpeg.width, fromJpeg.height));
        Assert.Empty(_t.Errors);
    }

    public static TheoryData<string, byte[]> Damaged
    {
        // MemberData reads this through the type, so it has to be static and cannot use the host
        // in _t.
        get
        {
            var png = PngEncoder.Encode(new Texture2D(32, 32));
            var jpeg = Convert.FromBase64String(Jpeg16);
            // A PNG ends with an IEND chunk of 12 bytes, preceded by the 4-byte checksum of the
            // chunk before. Going back 20 bytes therefore reaches the last 4 data bytes of that
            // chunk, and going back 12 drops only IEND. A JPEG's end marker is 2 bytes long.
            return new()
            {
                { "empty", [] },
                { "not an image", "hello, this is not a picture"u8.ToArray() },
                { "png signature only", png[..8] },
                { "png cut in its pixel data", png[..(png.Length - 20)] },
                { "png without its end", png[..(png.Length - 12)] },
                { "png with damaged pixel data", Damage(png, png.Length - 20) },
                { "jpeg header only", jpeg[..20] },
                { "jpeg cut in its scan", jpeg[..(jpeg.Length - 60)] },
                { "jpeg without its end marker", jpeg[..(jpeg.Length - 2)] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_image_bytes_fail_clearly_and_leave_the_texture_as_it_was(string what, byte[] data)
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.green);
        texture.Apply();
        var version = texture.Version;
        // ToArray takes a copy, so the later comparison is with the old pixels and not with the
        // texture's own buffer.
        var before = texture.PixelData.ToArray();

        Assert.False(texture.LoadImage(data), what);

        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal(before, texture.PixelData.ToArray());
        Assert.Equal(version, texture.Version);
        Assert.Contains(_t.Errors, e => e.StartsWith("Texture2D.LoadImage:"));
    }

    private static byte[] Damage(byte[] data, int at)
    {
        // Works on a copy because the other cases are cut from the same array. XOR with a value
        // other than zero changes each of the four bytes for certain; the range from at to at + 3
        // must lie inside the data.
        var copy = data.ToArray();
        for (var i = at; i < at + 4; i++)
        {
            copy[i] ^= 0x5A;
        }

        return copy;
    }
}
