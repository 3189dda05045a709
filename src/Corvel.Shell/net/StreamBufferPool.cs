/*
 * Keeps idle stream buffers and byte arrays in two dictionaries of queues, one queue per exact
 * size, each dictionary guarded by its own lock. A get dequeues an idle item or allocates a new
 * one when there is none; a recycle zero-fills the item and queues it for a later get of the same
 * size. Whoever takes an item owns it until it is recycled, and must then drop every reference,
 * since another caller may receive it next. Byte arrays are kept only up to a cap shared by all
 * lengths; those turned away are left to the garbage collector.
 */
namespace Corvel;

/// <summary>
/// Thread-safe pools of stream buffers and byte arrays keyed by exact size, so that the network
/// path reuses its arrays instead of allocating one per packet. Recycled arrays are zero-filled.
/// </summary>
public static class StreamBufferPool
{
    /// <summary>
    /// Limits idle byte arrays only, counted over all lengths together; arrays in use do not count.
    /// </summary>
    public const int BUFFER_POOL_SIZE = 500;

    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
    private static volatile int streamCount;
    /// <summary>
    /// Changed only under the bufferPool lock, yet volatile because IdleBufferCount and
    /// RecycleBuffer read it without the lock.
    /// </summary>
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
                // A pooled buffer still has the flags of its previous user, so both are set again
                // before it is handed out.
                stream.canWrite = canWrite;
                stream.canRead = canRead;
            }
        }

        // Allocation happens after the lock is released, so a miss does not hold up other threads.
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
            // The queue is chosen by the buffer's current size, so a buffer must be recycled
            // before it is disposed, not after.
            var queue = QueueFor(streamPool, stream.size);
            stream.ClearBuffer();
            stream.RewindIfOpen();
            streamCount++;
            queue.Enqueue(stream);
        }
    }

    /// <summary>
    /// The result is exactly expectedSize long, so its Length can serve as the data length; a size
    /// below 1 throws.
    /// </summary>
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

    /// <summary>
    /// One array per requested length, appended to <paramref name="into"/>, under a single lock
    /// (the receive worker takes the bodies of a whole read at once); a length of 0 gets an empty array.
    /// </summary>
    public static void GetBuffers(List<int> lengths, List<byte[]> into)
    {
        // Entries already in the list stay untouched; first marks where this call's arrays begin.
        var first = into.Count;
        lock (bufferPool)
        {
            Queue<byte[]>? queue = null;
            var queueLength = 0;
            foreach (var length in lengths)
            {
                if (length < 0)
                {
                    // Arrays appended for earlier lengths remain in the list when this throws.
                    throw new ArgumentException(StreamBuffer.SizeError);
                }

                if (length == 0)
                {
                    into.Add([]);
                    continue;
                }

                // Consecutive equal lengths reuse the queue just found, saving a dictionary lookup
                // for each.
                if (queue == null || queueLength != length)
                {
                    queue = QueueFor(bufferPool, length);
                    queueLength = length;
                }

                if (queue.Count > 0)
                {
                    bufferCount--;
                    into.Add(queue.Dequeue());
                }
                else
                {
                    // The null holds the place of a miss, keeping the list aligned with lengths
                    // until the loop below fills it.
                    into.Add(null!);
                }
            }
        }

        // Misses are allocated outside the lock.
        for (var i = first; i < into.Count; i++)
        {
            // With 2 entries beforehand and lengths 8, 0, 8, a miss on the last leaves null at
            // index 4, which gets lengths[4 - 2], so 8 bytes.
            into[i] ??= new byte[lengths[i - first]];
        }
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        // The length is checked here, so 0 or a negative value throws before anything is copied.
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
            // Handled apart because GetBuffer rejects a size of 0.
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
            // Cleared before it is queued, so a reused array starts as all zeros, just like a new
            // one.
            Array.Clear(buffer);
            bufferCount++;
            queue.Enqueue(buffer);
        }
    }

    /// <summary><see cref="RecycleBuffer"/> for many arrays under a single lock, with the same cap.</summary>
    public static void RecycleBuffers(List<byte[]> buffers)
    {
        lock (bufferPool)
        {
            Queue<byte[]>? queue = null;
            var queueLength = 0;
            foreach (var buffer in buffers)
            {
                // The count is tested again for each array, so one list can be kept in part:
                // starting at 499, two arrays are taken, the count reaches 501 and the rest are
                // skipped. The list itself is not emptied.
                if (buffer == null || buffer.Length == 0 || bufferCount > BUFFER_POOL_SIZE)
                {
                    continue;
                }

                if (queue == null || queueLength != buffer.Length)
                {
                    queue = QueueFor(bufferPool, buffer.Length);
                    queueLength = buffer.Length;
                }

                Array.Clear(buffer);
                bufferCount++;
                queue.Enqueue(buffer);
            }
        }
    }

    private static void CheckSize(int expectedSize)
    {
        if (expectedSize < 1)
        {
            throw new ArgumentException(StreamBuffer.SizeError);
        }
    }

    /// <summary>
    /// Call it only while holding the pool's lock, as it may add a queue to the dictionary. Queues
    /// stay there once created, even when empty.
    /// </summary>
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
