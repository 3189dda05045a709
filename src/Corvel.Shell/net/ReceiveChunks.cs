using System.Net.Sockets;
using Corvel;

namespace Networks;

/// <summary>
/// The bounded hand-off from a connection's receive worker to the main thread: each read lands in
/// one pooled chunk, which waits here in order until the main thread has cut its frames and gives
/// it back. When every chunk is waiting the worker stops reading, so a peer that sends faster than
/// the frames are delivered fills its own TCP window instead of our memory. One lock step per
/// read on each side, none per frame.
/// </summary>
internal sealed class ReceiveChunks
{
    private readonly object _gate = new();
    private readonly Queue<(byte[] Chunk, int Length)> _filled = new();
    private readonly Stack<byte[]> _free = new();
    private readonly List<byte[]> _owned = new();
    private readonly int _chunkSize;
    private readonly int _maxChunks;
    private readonly int _resumeAt;
    private Ending? _ending;
    private bool _closed;
    private bool _waiting;

    // Written under the lock, read without it: the main thread polls every frame.
    private volatile bool _ready;

    /// <param name="maxBytes">Bytes the chunks may hold together; at least one chunk.</param>
    public ReceiveChunks(int chunkSize, int maxBytes)
    {
        _chunkSize = chunkSize;
        _maxChunks = Math.Max(1, maxBytes / chunkSize);
        _resumeAt = Math.Max(1, _maxChunks / 2);
    }

    /// <summary>Memory the chunks taken from the pool hold; never more than the bound.</summary>
    public int HeldBytes
    {
        get
        {
            lock (_gate)
            {
                return _owned.Count * _chunkSize;
            }
        }
    }

    /// <summary>True while a read or the stream's end waits for the main thread.</summary>
    public bool HasWaiting => _ready;

    /// <summary>
    /// Worker: a chunk to read into; when every chunk is queued, waits until half of them are free
    /// again (one wake-up per many chunks, not per chunk). Null once closed.
    /// </summary>
    public byte[]? Rent()
    {
        lock (_gate)
        {
            if (_free.Count == 0 && _owned.Count >= _maxChunks)
            {
                _waiting = true;
                while (!_closed && _free.Count < _resumeAt)
                {
                    Monitor.Wait(_gate);
                }

                _waiting = false;
            }

            if (_closed)
            {
                return null;
            }

            if (_free.Count > 0)
            {
                return _free.Pop();
            }

            var chunk = StreamBufferPool.GetBuffer(_chunkSize);
            _owned.Add(chunk);
            return chunk;
        }
    }

    /// <summary>Worker: queues the first <paramref name="length"/> bytes of a rented chunk.</summary>
    public void Post(byte[] chunk, int length)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _filled.Enqueue((chunk, length));
            _ready = true;
        }
    }

    /// <summary>Worker: the stream of <paramref name="socket"/> has ended; a message means it failed.</summary>
    public void End(Socket? socket, int result, string? message)
    {
        lock (_gate)
        {
            if (!_closed)
            {
                _ending = new Ending(socket, result, message);
                _ready = true;
            }
        }
    }

    /// <summary>
    /// Main thread: the oldest queued chunk, or, once every chunk is taken, how the stream ended
    /// (reported once). False for both when there is nothing yet.
    /// </summary>
    public bool TryTake(out byte[] chunk, out int length, out Ending? ending)
    {
        chunk = [];
        length = 0;
        ending = null;
        if (!_ready)
        {
            return false;
        }

        lock (_gate)
        {
            if (_filled.Count > 0)
            {
                (chunk, length) = _filled.Dequeue();
                _ready = _filled.Count > 0 || _ending != null;
                return true;
            }

            ending = _ending;
            _ending = null;
            _ready = false;
            return false;
        }
    }

    /// <summary>Main thread: a chunk whose bytes have all been cut or kept; the worker may read into it again.</summary>
    public void Return(byte[] chunk)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _free.Push(chunk);
            if (_waiting && _free.Count >= _resumeAt)
            {
                Monitor.Pulse(_gate);
            }
        }
    }

    /// <summary>Drops everything queued, wakes a waiting worker for good and gives the chunks back to the pool.</summary>
    public void Close()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _filled.Clear();
            _free.Clear();
            _ending = null;
            _ready = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>After the worker has ended: the chunks go back to the pool.</summary>
    public void Recycle()
    {
        lock (_gate)
        {
            foreach (var chunk in _owned)
            {
                StreamBufferPool.RecycleBuffer(chunk);
            }

            _owned.Clear();
        }
    }

    /// <summary>How a connection's stream ended: a message means a failure to report.</summary>
    public sealed record Ending(Socket? Socket, int Result, string? Message);
}
