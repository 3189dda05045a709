/*
 * Walks a bundle's header or index from front to back: the number and string reads go through
 * Take, which checks bounds and advances the position, so fields must be read in their stored
 * order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvel.Engine;

/// <summary>Reads little-endian fields from a span; running past the end is a <see cref="BundleFormatException"/>, never an index error.</summary>
internal ref struct BundleSpanReader(ReadOnlySpan<byte> span, string source, string section)
{
    private readonly ReadOnlySpan<byte> _span = span;
    /// <summary>
    /// A copy of this struct advances separately, so pass it by ref to share the position.
    /// </summary>
    private int _position;

    public readonly int Remaining => _span.Length - _position;

    public byte ReadByte() => Take(1)[0];

    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadUInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A string stored as a u16 byte count and UTF-8 bytes.</summary>
    public string ReadString()
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (length > BundleFormat.MaxNameBytes)
        {
            throw new BundleFormatException(source, $"{section}: a name of {length} bytes is longer than {BundleFormat.MaxNameBytes}");
        }

        try
        {
            // The second argument makes malformed bytes throw instead of decoding to U+FFFD, which
            // could make different stored names equal.
            return new UTF8Encoding(false, true).GetString(Take(length));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException(source, $"{section}: a name is not valid UTF-8");
        }
    }

    public ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with Remaining avoids overflow in _position + count; at position 28 of 32,
        // Take(4) passes, while Take(5) throws and leaves the position unchanged.
        if (count < 0 || count > Remaining)
        {
            throw new BundleFormatException(source, $"{section} is truncated");
        }

        var slice = _span.Slice(_position, count);
        _position += count;
        return slice;
    }
}
