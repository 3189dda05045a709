/*
 * Pins the byte layout of ByteBuffer, which works either as a writer, when made without data, or
 * as a reader over given bytes. Writes are checked against exact bytes, reads against fixed input,
 * and then both together in one frame. The two directions do not use the same byte order for all
 * types, so a value written is not always the value read back.
 */
using System.Text;

namespace Corvel.Shell.Tests.Net;

public class ByteBufferTests
{
    public static TheoryData<Action<ByteBuffer>, byte[]> Writes => new()
    {
        { b => b.WriteByte(0xAB), [0xAB] },
        { b => b.WriteShort(1), [0x00, 0x01] },
        { b => b.WriteShort(-2), [0xFF, 0xFE] },
        { b => b.WriteInt(1), [0x00, 0x00, 0x00, 0x01] },
        { b => b.WriteInt(-1), [0xFF, 0xFF, 0xFF, 0xFF] },
        { b => b.WriteLong(0x0102030405060708), [1, 2, 3, 4, 5, 6, 7, 8] },
        { b => b.WriteFloat(1.0f), [0x3F, 0x80, 0x00, 0x00] },
        { b => b.WriteDouble(1.0), [0x3F, 0xF0, 0, 0, 0, 0, 0, 0] },
        { b => b.WriteString("héllo"), Encoding.UTF8.GetBytes("héllo") },
        { b => b.WriteString(""), [] },
        { b => b.WriteBytes([9, 8, 7]), [9, 8, 7] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Writes_are_big_endian_without_prefixes(Action<ByteBuffer> write, byte[] expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        Assert.Equal(expected, buffer.ToBytes());
    }

    [Fact]
    public void Reads_follow_their_own_byte_orders()
    {
        // Int, float and double are read big-endian, but short and long little-endian: the bytes
        // 00 01 give 256, although WriteShort(1) produces exactly those bytes.
        Assert.Equal(1, new ByteBuffer([0, 0, 0, 1]).ReadInt());
        Assert.Equal(256, new ByteBuffer([0x00, 0x01]).ReadShort());
        Assert.Equal(0x0807060504030201, new ByteBuffer([1, 2, 3, 4, 5, 6, 7, 8]).ReadLong());
        Assert.Equal(1.0f, new ByteBuffer([0x3F, 0x80, 0x00, 0x00]).ReadFloat());
        Assert.Equal(-2.5, new ByteBuffer([0xC0, 0x04, 0, 0, 0, 0, 0, 0]).ReadDouble());
        Assert.Equal(0xAB, new ByteBuffer([0xAB]).ReadByte());
    }

    [Fact]
    public void A_frame_built_by_a_script_reads_back_field_by_field()
    {
        var writer = new ByteBuffer();
        writer.WriteInt(7);
        // Both bytes of -1 are FF, so the differing byte orders do not show; it reads back as the
        // unsigned 0xFFFF.
        writer.WriteShort(-1);
        writer.WriteFloat(0.5f);
        writer.WriteDouble(Math.PI);
        // Strings carry no length and ReadString takes the whole rest, so the string has to be the
        // last field.
        writer.WriteString("玩家");
        var reader = new ByteBuffer(writer.ToBytes());

        Assert.Equal(7, reader.ReadInt());
        Assert.Equal(0xFFFF, reader.ReadShort());
        Assert.Equal(0.5f, reader.ReadFloat());
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.Equal("玩家", reader.ReadString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void ReadString_and_ReadBytes_take_everything_left(int length)
    {
        // This character takes three bytes in UTF-8, so the longest case leaves 300,000 bytes to
        // read after the two single-byte reads.
        var text = new string('字', length);
        var data = Encoding.UTF8.GetBytes("ab" + text);
        var reader = new ByteBuffer(data);
        reader.ReadByte();
        reader.ReadByte();
        Assert.Equal(text, reader.ReadString());
        Assert.Empty(reader.ReadBytes());
    }

    [Fact]
    public void Misuse_fails_clearly()
    {
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer([0, 1, 2]).ReadInt());
        // A buffer made from bytes only reads, and one made without them only writes; null counts
        // as no bytes.
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteInt(1));
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer(null).ReadByte());

        // After Close the buffer refuses even ToBytes, so a frame must be taken out before
        // closing.
        var closed = new ByteBuffer();
        closed.Close();
        Assert.Throws<InvalidOperationException>(() => closed.WriteByte(1));
        Assert.Throws<InvalidOperationException>(() => closed.ToBytes());
    }
}
