using System.Collections.Concurrent;
using System.Globalization;

namespace Corvel.Engine.Video;

/// <summary>
/// Decodes a video's pictures from a given frame on with ffmpeg, as RGBA frames at the probed
/// constant rate, on a worker that keeps only a few frames ahead: once the queue is full ffmpeg
/// waits on its pipe, so memory stays bounded however long the video is. Frame arrays go back to
/// the decoder after use and are reused.
/// </summary>
internal sealed class VideoFrameDecoder : IDisposable
{
    /// <summary>At most this many bytes of decoded frames wait in the queue (and never fewer than two frames).</summary>
    private const int QueueBytes = 48 << 20;

    private readonly VideoStreamInfo _info;
    private readonly BlockingCollection<(long Index, byte[] Pixels)> _ready;
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly FFmpegProcess _process;
    private volatile bool _ended;
    private volatile string? _error;

    public VideoFrameDecoder(VideoInput input, VideoStreamInfo info, long firstFrame)
    {
        _info = info;
        FirstFrame = firstFrame;
        _ready = new BlockingCollection<(long, byte[])>(Math.Clamp(QueueBytes / info.FrameBytes, 2, 8));
        var arguments = new List<string> { "-v", "error", "-nostdin", "-protocol_whitelist", input.Protocols };
        if (firstFrame > 0)
        {
            arguments.AddRange(["-ss", (firstFrame / info.FrameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        }

        arguments.AddRange(["-i", input.Argument, "-an", "-sn", "-vf", "fps=" + info.FrameRate.ToString("0.######", CultureInfo.InvariantCulture),
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"]);
        _process = FFmpegProcess.Start("ffmpeg", arguments);
        new Thread(Read) { IsBackground = true, Name = "video frames" }.Start();
    }

    public long FirstFrame { get; }

    /// <summary>Frames decoded and waiting.</summary>
    public int Ahead => _ready.Count;

    /// <summary>How many frames may wait at most.</summary>
    public int Capacity => _ready.BoundedCapacity;

    /// <summary>Every frame has been handed out and no more will come.</summary>
    public bool Ended => _ended && _ready.Count == 0;

    /// <summary>ffmpeg has given its last frame (some may still wait in the queue).</summary>
    public bool DoneReading => _ended;

    /// <summary>Why decoding failed before any frame came, or null.</summary>
    public string? Error => _error;

    public bool TryTake(out long index, out byte[] pixels)
    {
        if (_ready.TryTake(out var frame))
        {
            (index, pixels) = frame;
            return true;
        }

        (index, pixels) = (-1, []);
        return false;
    }

    /// <summary>Gives a frame's array back for reuse.</summary>
    public void Return(byte[] pixels)
    {
        if (pixels.Length == _info.FrameBytes)
        {
            _spare.Add(pixels);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _process.Dispose();
    }

    private void Read()
    {
        var index = FirstFrame;
        try
        {
            var output = _process.Output;
            while (!_stop.IsCancellationRequested)
            {
                var pixels = _spare.TryTake(out var reused) ? reused : new byte[_info.FrameBytes];
                if (output.ReadAtLeast(pixels, pixels.Length, throwOnEndOfStream: false) < pixels.Length)
                {
                    break;
                }

                _ready.Add((index++, pixels), _stop.Token);
            }

            _process.WaitForExit(TimeSpan.FromSeconds(5));
            if (index == FirstFrame && !_stop.IsCancellationRequested)
            {
                _error = $"no frame could be decoded: {_process.Problem}";
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped on purpose, or the pipe closed under a disposal.
        }
        finally
        {
            _ended = true;
        }
    }
}
