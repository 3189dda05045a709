namespace Corvel;

/// <summary>
/// Thread-safe pools of stream buffers and byte arrays keyed by exact size, so that the network
/// path reuses its arrays instead of allocating one per packet. Recycled arrays are zero-filled.
/// </summary>
public static class StreamBufferPool
{
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static volatile int streamCount;
    private static volatile int bufferCount;

    /// <summary>Idle arrays across all lengths.</summary>
    internal static int IdleBufferCount => bufferCount;

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        CheckSize(expectedSize);
        StreamBuffer? stream = null;
        lock (streamPool)
        {
            var queue = QueueFor(streamPool, expectedSize);
            if (queue.Count > 0)
            {
                streamCount--;
                stream = queue.Dequeue();
                stream.canWrite = canWrite;
                stream.canRead = canRead;
            }
        }

        return stream ?? new StreamBuffer(expectedSize, canWrite, canRead);
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream == null)
        {
            return;
        }

        lock (streamPool)
        {
            var queue = QueueFor(streamPool, stream.size);
            stream.ClearBuffer();
            stream.RewindIfOpen();
            streamCount++;
            queue.Enqueue(stream);
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        CheckSize(expectedSize);
        lock (bufferPool)
        {
            var queue = QueueFor(bufferPool, expectedSize);
            if (queue.Count > 0)
            {
                bufferCount--;
                return queue.Dequeue();
            }
        }

        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        var bytes = GetBuffer(length);
        streamBuffer.CopyTo(bytes, start, 0, length);
        return bytes;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }

        if (bytes.Length == 0)
        {
            return [];
        }

        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0)
        {
            return;
        }

        // Tested outside the lock: at most one array beyond the cap may slip in.
        if (bufferCount > BUFFER_POOL_SIZE)
        {
            return;
        }

        lock (bufferPool)
        {
            var queue = QueueFor(bufferPool, buffer.Length);
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    private static void CheckSize(int expectedSize)
    {
        if (expectedSize < 1)
        {
            throw new ArgumentException(StreamBuffer.SizeError);
        }
    }

    private static Queue<T> QueueFor<T>(Dictionary<int, Queue<T>> pool, int size)
    {
        if (!pool.TryGetValue(size, out var queue))
        {
            queue = new Queue<T>();
            pool[size] = queue;
        }

        return queue;
    }
}
