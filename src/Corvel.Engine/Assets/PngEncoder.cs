using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Corvel.Engine;

/// <summary>
/// Writes RGBA32 pixels as a PNG file (8-bit RGBA, no interlace). The output depends only on the pixels,
/// so generated art and content builds stay byte-identical from run to run.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Encodes <paramref name="rgbaTopDown"/> (rows top first, 4 bytes per pixel).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgbaTopDown)
    {
        if (width <= 0 || height <= 0 || rgbaTopDown.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{rgbaTopDown.Length} bytes are not {width}x{height} RGBA pixels");
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 6; // colour type: RGBA
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, Compress(width, height, rgbaTopDown));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Encodes a texture's pixels.</summary>
    public static byte[] Encode(Texture2D texture) => Encode(texture.width, texture.height, texture.PixelData);

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // Each row is stored with the "sub" filter (difference to the pixel on the left): smooth art compresses well.
        var stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var output = filtered.AsSpan(y * (stride + 1), stride + 1);
            output[0] = 1;
            for (var i = 0; i < stride; i++)
            {
                output[i + 1] = (byte)(row[i] - (i >= 4 ? row[i - 4] : 0));
            }
        }

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(filtered);
        }

        return compressed.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        png.Write(type);
        png.Write(data);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        png.Write(number);
    }
}
