using System.Buffers.Binary;
using Corvel;
using Corvel.Engine;

namespace Networks;

/// <summary>
/// Cuts frames (4-byte big-endian length of code plus body, 2-byte big-endian code, body) out of
/// the chunks a receive worker hands over, on the main thread. Frames are found in place; a frame
/// that continues in the next chunk is gathered in the receive buffer, which is as large as the
/// largest frame the connection accepts. A length below 2 is logged and skipped with its 6-byte
/// header; a frame that can never fit the receive buffer is reported once a buffer's worth of it
/// has arrived.
/// </summary>
internal sealed class FrameCutter
{
    public const int HeaderSize = 6;
    private const int CodeSize = 2;
    private const string BadHeaderLine = "Tcp receive package catch-> err111  : op={0}|len={1} |{2}  error = {3}";

    private readonly int _bufferSize;
    private readonly RepeatLimitedLog _log;
    private StreamBuffer? _carry;
    private int _carryLength;
    private byte[]? _chunk;
    private int _position;
    private int _length;

    public FrameCutter(int bufferSize, RepeatLimitedLog log)
    {
        _bufferSize = Math.Max(1, bufferSize);
        _log = log;
    }

    public enum Result
    {
        /// <summary>Frames were cut (possibly none when the chunk held only broken headers).</summary>
        Frames,

        /// <summary>Every byte of the chunk is cut or kept: give it back.</summary>
        ChunkUsedUp,

        /// <summary>A frame longer than the receive buffer filled it: the stream cannot go on.</summary>
        Overflow,
    }

    public bool HasChunk => _chunk is not null;

    /// <summary>The array the last cut frames' body offsets refer to.</summary>
    public byte[] Source { get; private set; } = [];

    /// <summary>The receive buffer's size: the largest frame, header included.</summary>
    public int BufferSize => _bufferSize;

    public void Begin(byte[] chunk, int length)
    {
        _chunk = chunk;
        _position = 0;
        _length = length;
    }

    /// <summary>The current chunk, done with; null when there is none.</summary>
    public byte[]? Release()
    {
        var chunk = _chunk;
        _chunk = null;
        return chunk;
    }

    /// <summary>
    /// Cuts up to <paramref name="max"/> frames of the current chunk, appending their body offsets
    /// (into <see cref="Source"/>), body lengths and codes to the lists; frames cut before an
    /// overflow are in the lists as well. Broken headers skipped on
    /// the way count towards <paramref name="max"/> as well, so a stream of nothing else is cut in
    /// bounded steps too.
    /// </summary>
    public Result Cut(List<int> starts, List<int> lengths, List<int> codes, int max, out int skipped)
    {
        skipped = 0;
        var chunk = _chunk!;
        if (_carryLength > 0)
        {
            var carried = CompleteCarried(chunk, starts, lengths, codes, ref skipped);
            if (carried != Result.Frames || starts.Count > 0)
            {
                return carried;
            }
        }

        Source = chunk;
        while (starts.Count + skipped < max)
        {
            var held = _length - _position;
            if (held < HeaderSize)
            {
                return Keep(chunk, held);
            }

            var len = BinaryPrimitives.ReadInt32BigEndian(chunk.AsSpan(_position));
            int code = BinaryPrimitives.ReadInt16BigEndian(chunk.AsSpan(_position + 4));
            if (len < CodeSize)
            {
                LogBadHeader(code, len, _position + HeaderSize);
                _position += HeaderSize;
                skipped++;
                continue;
            }

            // In 64 bits: a huge length waits for its bytes (and so for the buffer-size failure), never wraps.
            var frame = HeaderSize + (len - (long)CodeSize);
            if (frame > held || frame > _bufferSize)
            {
                return Keep(chunk, held);
            }

            starts.Add(_position + HeaderSize);
            lengths.Add(len - CodeSize);
            codes.Add(code);
            _position += (int)frame;
        }

        return Result.Frames;
    }

    /// <summary>Forgets the chunk and any partial frame, and gives the receive buffer back to the pool.</summary>
    public void Reset()
    {
        _chunk = null;
        _carryLength = 0;
        StreamBufferPool.RecycleStream(_carry);
        _carry = null;
    }

    /// <summary>The rest of the chunk starts a frame that the next chunks complete.</summary>
    private Result Keep(byte[] chunk, int held)
    {
        if (held >= _bufferSize)
        {
            return Result.Overflow;
        }

        if (held > 0)
        {
            Carry().CopyFrom(chunk, _position, 0, held);
        }

        _carryLength = held;
        _position = _length;
        return Result.ChunkUsedUp;
    }

    /// <summary>Adds bytes of the chunk to the partial frame; cuts it once complete.</summary>
    private Result CompleteCarried(byte[] chunk, List<int> starts, List<int> lengths, List<int> codes, ref int skipped)
    {
        var carry = Carry();
        var buffer = carry.GetBuffer();
        if (_carryLength < HeaderSize)
        {
            Take(carry, chunk, Math.Min(HeaderSize, _bufferSize));
            if (_carryLength < HeaderSize)
            {
                return _carryLength >= _bufferSize ? Result.Overflow : Result.ChunkUsedUp;
            }
        }

        var len = BinaryPrimitives.ReadInt32BigEndian(buffer);
        int code = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(4));
        if (len < CodeSize)
        {
            LogBadHeader(code, len, HeaderSize);
            _carryLength = 0;
            skipped++;
            return Result.Frames;
        }

        var frame = HeaderSize + (len - (long)CodeSize);
        Take(carry, chunk, (int)Math.Min(frame, _bufferSize));
        if (_carryLength == frame)
        {
            _carryLength = 0;
            starts.Add(HeaderSize);
            lengths.Add(len - CodeSize);
            codes.Add(code);
            Source = buffer;
            return Result.Frames;
        }

        return _carryLength >= _bufferSize ? Result.Overflow : Result.ChunkUsedUp;
    }

    /// <summary>Moves bytes of the chunk to the partial frame until it holds <paramref name="target"/> bytes or the chunk is used up.</summary>
    private void Take(StreamBuffer carry, byte[] chunk, int target)
    {
        var take = Math.Min(target - _carryLength, _length - _position);
        carry.CopyFrom(chunk, _position, _carryLength, take);
        _carryLength += take;
        _position += take;
    }

    private StreamBuffer Carry() => _carry ??= StreamBufferPool.GetStream(Math.Max(_bufferSize, HeaderSize), true, true);

    private void LogBadHeader(int code, int len, int offset)
    {
        if (_log.Admit(LogType.Error, BadHeaderLine))
        {
            Debug.LogErrorFormat(BadHeaderLine, code, len, offset, StreamBuffer.SizeError);
        }
    }
}
