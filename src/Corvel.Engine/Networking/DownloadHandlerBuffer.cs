namespace Corvel.Engine.Networking;

/// <summary>
/// Keeps the body in memory. When the length is announced the body is read straight into one array of
/// exactly that size, so a request costs about its body and nothing more; without a length the buffer
/// grows by doubling and is trimmed once at the end. A body from a server longer than <see cref="maxBytes"/>
/// is refused, so no answer can take unbounded memory; files read from the app's own folders are not capped.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private const int InitialUnknownLengthCapacity = 64 * 1024;

    /// <summary>The cap new memory handlers start with (64 MiB).</summary>
    public static long DefaultMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The most bytes a server's body may have here; a longer one, or a longer announced length, is a data-processing error.</summary>
    public long maxBytes { get; set; } = DefaultMaxBytes;

    private byte[] _buffer = [];
    private int _count;
    private volatile byte[] _published = [];
    private volatile string? _text;

    /// <summary>The received bytes; empty until the request has finished. After a failure: what arrived before it.</summary>
    public override byte[] data => _published;

    /// <inheritdoc />
    public override string text => _text ??= DecodeText(_published);

    internal override void Begin(long? contentLength)
    {
        if (contentLength > Array.MaxLength)
        {
            throw new InvalidDataException(
                $"a body of {contentLength} bytes does not fit a memory buffer; download it with DownloadHandlerFile");
        }

        if (Capped && contentLength > maxBytes)
        {
            throw new InvalidDataException($"{contentLength} bytes were announced, at most {maxBytes} are taken");
        }

        _buffer = contentLength is { } length ? new byte[length] : new byte[Capped ? Math.Min(InitialUnknownLengthCapacity, maxBytes + 1) : InitialUnknownLengthCapacity];
        _count = 0;
    }

    internal override Memory<byte> GetReceiveBuffer()
    {
        if (_count == _buffer.Length)
        {
            Grow();
        }

        return _buffer.AsMemory(_count);
    }

    internal override ValueTask CommitAsync(int count, CancellationToken cancellationToken)
    {
        _count += count;
        if (Capped && _count > maxBytes)
        {
            throw new InvalidDataException($"the body is longer than {maxBytes} bytes");
        }

        return ValueTask.CompletedTask;
    }

    private bool Capped => FromServer && maxBytes > 0;

    internal override void Discard() => Publish();

    /// <summary>Drops the body, so a disposed request that is still referenced no longer holds its bytes.</summary>
    public override void Dispose()
    {
        _buffer = [];
        _count = 0;
        _published = [];
        _text = null;
        base.Dispose();
    }

    private protected override void OnComplete() => Publish();

    private void Publish()
    {
        _published = _count == _buffer.Length ? _buffer : _buffer.AsSpan(0, _count).ToArray();
        _buffer = _published;
        _text = null;
    }

    private void Grow()
    {
        if (_buffer.Length >= Array.MaxLength)
        {
            throw new InvalidDataException("the body does not fit a memory buffer; download it with DownloadHandlerFile");
        }

        var limit = Capped ? maxBytes + 1 : Array.MaxLength;
        var capacity = (int)Math.Min(Math.Min(Array.MaxLength, limit), Math.Max(InitialUnknownLengthCapacity, (long)_buffer.Length * 2));
        var larger = new byte[capacity];
        _buffer.AsSpan(0, _count).CopyTo(larger);
        _buffer = larger;
    }
}
