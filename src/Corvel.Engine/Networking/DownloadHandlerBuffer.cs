namespace Corvel.Engine.Networking;

/// <summary>
/// Keeps the body in memory. When the length is announced the body is read straight into one array of
/// exactly that size, so a request costs about its body and nothing more; without a length the buffer
/// grows by doubling and is trimmed once at the end.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private const int InitialUnknownLengthCapacity = 64 * 1024;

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

        _buffer = contentLength is { } length ? new byte[length] : new byte[InitialUnknownLengthCapacity];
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
        return ValueTask.CompletedTask;
    }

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

        var capacity = (int)Math.Min(Array.MaxLength, Math.Max(InitialUnknownLengthCapacity, (long)_buffer.Length * 2));
        var larger = new byte[capacity];
        _buffer.AsSpan(0, _count).CopyTo(larger);
        _buffer = larger;
    }
}
