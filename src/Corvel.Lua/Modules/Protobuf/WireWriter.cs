using System.Buffers.Binary;

namespace Corvel.Lua.Modules.Protobuf;

/// <summary>Appends protobuf wire format to a <see cref="ByteBuilder"/>.</summary>
internal static class WireWriter
{
    public static void Varint(ByteBuilder output, ulong value)
    {
        var span = output.Reserve(10);
        int n = 0;
        while (value >= 0x80)
        {
            span[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[n++] = (byte)value;
        output.Advance(n);
    }

    public static int VarintSize(ulong value)
    {
        int size = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            size++;
        }
        return size;
    }

    public static void Fixed32(ByteBuilder output, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(output.Reserve(4), value);
        output.Advance(4);
    }

    public static void Fixed64(ByteBuilder output, ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(output.Reserve(8), value);
        output.Advance(8);
    }

    public static void Bytes(ByteBuilder output, ReadOnlySpan<byte> value)
    {
        Varint(output, (ulong)value.Length);
        output.Add(value);
    }

    /// <summary>
    /// Starts a length-delimited record whose size is not known yet; one byte is kept for the
    /// length, which fits records under 128 bytes. Returns the position to give <see cref="EndLength"/>.
    /// </summary>
    public static int BeginLength(ByteBuilder output)
    {
        output.Add(0);
        return output.Length;
    }

    public static void EndLength(ByteBuilder output, int start)
    {
        ulong length = (ulong)(output.Length - start);
        int size = VarintSize(length);
        if (size > 1)
            output.Open(start, size - 1);
        var prefix = output.Slice(start - 1, size);
        int n = 0;
        while (length >= 0x80)
        {
            prefix[n++] = (byte)(length | 0x80);
            length >>= 7;
        }
        prefix[n] = (byte)length;
    }
}
