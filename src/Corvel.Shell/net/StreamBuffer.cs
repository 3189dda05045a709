/*
 * Wraps one fixed array that can be used directly, through CopyFrom, CopyTo and GetBuffer, or
 * through a lazily created MemoryStream with a reader and writer on top. Both routes touch the
 * same bytes, but direct copies neither move the stream position nor check canRead and canWrite.
 * StreamBufferPool hands out instances and resets them for reuse, while ToArray draws its result
 * from that pool. Disposing swaps in an empty array, so the instance holds no data afterwards.
 */
namespace Corvel;

/// <summary>
/// A fixed-size byte array with a stream, reader and writer over it, created on first use.
/// The TCP receive buffer is one; instances belong to one thread at a time.
/// </summary>
public class StreamBuffer : IDisposable
{
    internal const string SizeError = "expectedSize must > 0!";

    private byte[] mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;

    public bool canWrite;
    public bool canRead;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize < 1)
        {
            throw new ArgumentException(SizeError);
        }

        mBuffer = new byte[bufferSize];
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public int size => mBuffer.Length;

    public MemoryStream memStream
    {
        get
        {
            if (!canWrite && !canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read and can not write!");
            }

            // The stream lies over mBuffer itself and cannot grow, so writing past size throws.
            return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read!");
            }

            return mBinaryReader ??= new BinaryReader(memStream);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not write!");
            }

            // Reader and writer share one stream and therefore one position: writing 4 bytes at 0
            // makes the next read start at 4.
            return mBinaryWriter ??= new BinaryWriter(memStream);
        }
    }

    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) =>
        Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffest, length);

    public long Position() => memStream.Position;

    public void SetPosition(long offset) => memStream.Position = offset;

    public void ResetStream() => memStream.Position = 0;

    /// <summary>
    /// Copies the whole array, not just the part written so far; the result is a pooled array the
    /// caller may recycle.
    /// </summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    public byte[] GetBuffer() => mBuffer;

    public void ClearBuffer() => Array.Clear(mBuffer);

    /// <summary>Rewinds the stream if one was ever created; a buffer without a stream needs nothing.</summary>
    internal void RewindIfOpen()
    {
        // Tests the field, because the memStream property would create a stream, or throw when
        // both flags are false.
        if (mMemStream != null)
        {
            mMemStream.Position = 0;
        }
    }

    public void Dispose()
    {
        mBuffer = [];
        mBinaryReader?.Close();
        mBinaryReader = null;
        mBinaryWriter?.Close();
        mBinaryWriter = null;
        mMemStream?.Close();
        mMemStream = null;
        GC.SuppressFinalize(this);
    }
}
