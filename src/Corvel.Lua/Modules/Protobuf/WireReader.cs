/*
 * Walks a byte span as protobuf wire data, with a cursor that every read moves forward. Callers
 * loop until AtEnd, read a tag, then either read the value that its wire type calls for or pass it
 * to Skip. Nested records get their own reader over a slice of the same memory, with a base offset
 * that keeps error positions relative to the outermost buffer. As a mutable struct, a copied
 * reader advances separately from the one it came from.
 */
using System.Buffers.Binary;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>Reads protobuf wire format; malformed input is a <see cref="WireFormatError"/> with its offset.</summary>
internal ref struct WireReader(ReadOnlySpan<byte> data, int baseOffset = 0)
{
    /// <summary>Deepest nesting of groups skipped as unknown fields.</summary>
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> data = data;
    private int pos;

    public readonly bool AtEnd => pos >= data.Length;

    /// <summary>Offset of the next byte from the start of the outermost buffer.</summary>
    public readonly int Offset => baseOffset + pos;

    /// <summary>
    /// Adds seven bits per byte, lowest group first, until a byte has its high bit clear: AC 02
    /// gives 0x2C + (2 &lt;&lt; 7) = 300. Shifts run from 0 to 63, so ten bytes are the limit.
    /// </summary>
    public ulong ReadVarint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (pos >= data.Length)
                throw new WireFormatError("truncated varint", Offset);
            byte b = data[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
        throw new WireFormatError("varint longer than 10 bytes", Offset);
    }

    /// <summary>Reads a field key; field number 0 is invalid.</summary>
    public (int Number, WireType WireType) ReadTag()
    {
        // Remembered so that a bad number is reported at its key, not after it.
        int start = Offset;
        ulong tag = ReadVarint();
        ulong number = tag >> 3;
        if (number == 0 || number > int.MaxValue)
            throw new WireFormatError($"invalid field number {number}", start);
        // Key 0x0A splits into field 1 and wire type 2. Types 6 and 7 pass through here and are
        // rejected by Skip.
        return ((int)number, (WireType)(tag & 7));
    }

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>Reads a length prefix and returns a reader over that many bytes.</summary>
    public WireReader ReadNested()
    {
        var slice = ReadLengthDelimited();
        // The cursor is already past the slice, so subtracting its length gives the offset where
        // it begins.
        return new WireReader(slice, Offset - slice.Length);
    }

    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        int start = Offset;
        ulong length = ReadVarint();
        // Compared as ulong before the cast, so a huge length cannot become a small or negative
        // int.
        if (length > (ulong)(data.Length - pos))
            throw new WireFormatError($"length {length} runs past the end of the data", start);
        return Take((int)length);
    }

    public void Skip(WireType wireType, int number) => Skip(wireType, number, 0);

    /// <summary>
    /// Consumes one value of an unknown field. A group is skipped by recursion until its end tag,
    /// which must carry the group's own number; depths 0 to 99 are accepted.
    /// </summary>
    private void Skip(WireType wireType, int number, int depth)
    {
        switch (wireType)
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: Take(8); break;
            case WireType.Fixed32: Take(4); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup:
                if (depth >= MaxGroupDepth)
                    throw new WireFormatError("groups nested too deeply", Offset);
                while (true)
                {
                    int start = Offset;
                    if (AtEnd)
                        throw new WireFormatError($"group {number} is not closed", start);
                    var (inner, innerType) = ReadTag();
                    if (innerType == WireType.EndGroup)
                    {
                        if (inner != number)
                            throw new WireFormatError($"group {number} closed by end-group tag {inner}", start);
                        return;
                    }
                    Skip(innerType, inner, depth + 1);
                }
            // Also reached by an end-group tag that has no open group.
            default:
                throw new WireFormatError($"invalid wire type {(int)wireType} for field {number}", Offset);
        }
    }

    /// <summary>
    /// Checks against the bytes left before moving, so a failed read leaves the cursor in place.
    /// The result is a view of the input, not a copy.
    /// </summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > data.Length - pos)
            throw new WireFormatError("unexpected end of data", Offset);
        var slice = data.Slice(pos, count);
        pos += count;
        return slice;
    }
}

/// <summary>Malformed wire data at a byte offset.</summary>
internal sealed class WireFormatError(string message, int offset) : Exception(message)
{
    public int Offset { get; } = offset;
}
