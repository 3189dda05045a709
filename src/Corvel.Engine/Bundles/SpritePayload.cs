using System.Buffers.Binary;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// A sprite entry's payload: the name of its texture in the same bundle (u16 length + UTF-8), then eleven
/// floats: rect x, y, width, height (pixels from the bottom-left), pivot x, y (fractions of the rect),
/// border left, bottom, right, top (pixels), pixels per unit.
/// </summary>
internal readonly record struct SpritePayload(string Texture, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit)
{
    public byte[] Write()
    {
        var name = Encoding.UTF8.GetBytes(AssetNames.Normalize(Texture));
        var payload = new byte[2 + name.Length + 11 * 4];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)name.Length);
        name.CopyTo(payload, 2);
        var at = 2 + name.Length;
        foreach (var value in new[] { Rect.x, Rect.y, Rect.width, Rect.height, Pivot.x, Pivot.y, Border.x, Border.y, Border.z, Border.w, PixelsPerUnit })
        {
            BinaryPrimitives.WriteSingleLittleEndian(payload.AsSpan(at), value);
            at += 4;
        }

        return payload;
    }

    public static SpritePayload Read(ReadOnlySpan<byte> payload, string assetName, string source)
    {
        var reader = new BundleSpanReader(payload, source, $"sprite '{assetName}'");
        var texture = reader.ReadString();
        var rect = new Rect(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var pivot = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        var border = new Vector4(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
        var ppu = reader.ReadSingle();
        if (reader.Remaining != 0)
        {
            throw new BundleFormatException(source, $"sprite '{assetName}' has {reader.Remaining} unexpected bytes");
        }

        return new SpritePayload(texture, rect, pivot, border, ppu);
    }
}
