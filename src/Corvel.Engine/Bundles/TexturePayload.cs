using System.Buffers.Binary;

namespace Corvel.Engine;

/// <summary>
/// A texture entry's payload: encoding (u8: 0 = RGBA32 pixels with the top row first, 1 = an encoded PNG or
/// JPEG image), filter mode (u8), wrap mode (u8), a zero byte, width (u32), height (u32), then the data.
/// Raw pixels load by copying; encoded images keep bundles small and are decoded when loaded.
/// </summary>
internal static class TexturePayload
{
    public const byte Raw = 0;
    public const byte Encoded = 1;
    public const int HeaderSize = 12;

    public static byte[] Write(byte encoding, int width, int height, FilterMode filter, TextureWrapMode wrap, ReadOnlySpan<byte> data)
    {
        var payload = new byte[HeaderSize + data.Length];
        payload[0] = encoding;
        payload[1] = (byte)filter;
        payload[2] = (byte)wrap;
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(4), (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(8), (uint)height);
        data.CopyTo(payload.AsSpan(HeaderSize));
        return payload;
    }

    /// <summary>
    /// Builds the texture from the payload's header and its data; raw pixels become the texture's own pixel store
    /// (<paramref name="data"/> is given up). A payload that does not hold what its header says is an exception naming the asset.
    /// </summary>
    public static Texture2D Read(ReadOnlySpan<byte> header, byte[] data, string assetName, string source)
    {
        var reader = new BundleSpanReader(header, source, $"texture '{assetName}'");
        var encoding = reader.ReadByte();
        var filter = (FilterMode)reader.ReadByte();
        var wrap = (TextureWrapMode)reader.ReadByte();
        reader.ReadByte();
        var width = reader.ReadUInt32();
        var height = reader.ReadUInt32();
        if (width is 0 or > Texture2D.MaxSize || height is 0 or > Texture2D.MaxSize)
        {
            throw new BundleFormatException(source, $"texture '{assetName}' has an invalid size {width}x{height}");
        }

        Texture2D texture;
        switch (encoding)
        {
            case Raw:
                if ((ulong)data.Length != (ulong)width * height * 4)
                {
                    throw new BundleFormatException(source, $"texture '{assetName}' holds {data.Length} bytes for {width}x{height} RGBA pixels");
                }

                texture = Texture2D.FromPixels((int)width, (int)height, data);
                break;
            case Encoded:
                texture = new Texture2D(1, 1);
                if (!texture.LoadImage(data) || texture.width != width || texture.height != height)
                {
                    throw new BundleFormatException(source, $"texture '{assetName}' does not hold a {width}x{height} image");
                }

                break;
            default:
                throw new BundleFormatException(source, $"texture '{assetName}' has an unknown encoding {encoding}");
        }

        texture.filterMode = Enum.IsDefined(filter) ? filter : FilterMode.Bilinear;
        texture.wrapMode = Enum.IsDefined(wrap) ? wrap : TextureWrapMode.Clamp;
        texture.name = assetName;
        texture.Apply();
        return texture;
    }
}
