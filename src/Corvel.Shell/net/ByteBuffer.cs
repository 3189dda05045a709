/*
 * Builds or parses one message in memory, and the constructor alone decides which: no array or a
 * null one gives a writer, any other array a reader. Reads and writes go through the Reader and
 * Writer properties, which throw when the buffer is in the other mode or closed. Values carry no
 * type or length mark, so fields must be read in the order they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Corvel;

/// <summary>
/// A growable writer or a reader over a byte array, used by the scripts to build and take apart
/// message frames. Integers and floating-point values are written big-endian; note that
/// <see cref="ReadShort"/> and <see cref="ReadLong"/> read little-endian, which the scripts rely on.
/// </summary>
public class ByteBuffer
{
    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;

    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            // The stream works on the caller's array itself, so a later change to that array shows
            // in the reads.
            stream = new MemoryStream(data);
            reader = new BinaryReader(stream);
        }
    }

    public void WriteByte(byte v) => Writer.Write(v);

    /// <summary>
    /// BinaryWriter puts the low byte first, so the swap beforehand sends 1 as 00 01.
    /// </summary>
    public void WriteShort(short v) => Writer.Write(BinaryPrimitives.ReverseEndianness(v));

    public void WriteInt(int v) => Writer.Write(BinaryPrimitives.ReverseEndianness(v));

    public void WriteLong(long v) => Writer.Write(BinaryPrimitives.ReverseEndianness(v));

    public void WriteFloat(float v) => WriteInt(BitConverter.SingleToInt32Bits(v));

    public void WriteDouble(double v) => WriteLong(BitConverter.DoubleToInt64Bits(v));

    /// <summary>
    /// Writes no length; ReadString takes all that is left, so text must come last or have its size
    /// sent separately.
    /// </summary>
    public void WriteString(string v) => Writer.Write(Encoding.UTF8.GetBytes(v));

    public void WriteBytes(byte[] v) => Writer.Write(v);

    public byte ReadByte() => Reader.ReadByte();

    /// <summary>
    /// No swap here: the bytes 00 01 that WriteShort(1) produces come back as 256.
    /// </summary>
    public ushort ReadShort() => Reader.ReadUInt16();

    public int ReadInt() => BinaryPrimitives.ReverseEndianness(Reader.ReadInt32());

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BitConverter.Int32BitsToSingle(ReadInt());

    public double ReadDouble() => BitConverter.Int64BitsToDouble(BinaryPrimitives.ReverseEndianness(Reader.ReadInt64()));

    public string ReadString() => Encoding.UTF8.GetString(ReadBytes());

    public byte[] ReadBytes()
    {
        var r = Reader;
        return r.ReadBytes((int)(r.BaseStream.Length - r.BaseStream.Position));
    }

    /// <summary>
    /// Copies the whole content whatever the read position; call it before Close, as Stream throws
    /// afterwards.
    /// </summary>
    public byte[] ToBytes()
    {
        writer?.Flush();
        return Stream.ToArray();
    }

    public void Flush() => writer?.Flush();

    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        // With the fields null, a second Close does nothing and the properties report a closed
        // buffer.
        writer = null;
        reader = null;
        stream = null;
    }

    private MemoryStream Stream => stream ?? throw new InvalidOperationException("The byte buffer is closed.");

    private BinaryWriter Writer =>
        writer ?? throw new InvalidOperationException(stream == null ? "The byte buffer is closed." : "The byte buffer was made for reading and can not write.");

    private BinaryReader Reader =>
        reader ?? throw new InvalidOperationException(stream == null ? "The byte buffer is closed." : "The byte buffer was made for writing and can not read.");
}
