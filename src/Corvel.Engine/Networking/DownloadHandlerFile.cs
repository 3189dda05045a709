using System.Security.Cryptography;

namespace Corvel.Engine.Networking;

/// <summary>
/// Streams the body to a file instead of memory. The body goes to a temporary file beside the target and
/// replaces the target only once it has arrived whole (and passed <see cref="verify"/>), so the target is
/// never left half-written; a failed, aborted, oversized or refused body, or an HTTP error answer, leaves
/// it untouched. While a body streams it holds one receive buffer (taken when the body starts, so queued requests hold none), whatever the file's size.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    /// <summary>Bytes read from the connection at a time.</summary>
    public const int ChunkSize = 64 * 1024;

    private readonly Lock _gate = new();
    private byte[]? _chunk;
    private FileStream? _stream;
    private IncrementalHash? _hash;
    private string? _temporaryPath;
    private long _length;
    private volatile string? _md5;
    private volatile string? _rejection;
    private volatile bool _storeFailed;

    /// <param name="path">The file the body is stored in; its folder is created when missing.</param>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Where the body is stored.</summary>
    public string path { get; }

    /// <summary>
    /// The most bytes the body may have; a longer body, or a longer announced length, is refused (a
    /// data-processing error) without reading more than one byte past the limit. Null: no limit.
    /// </summary>
    public long? maxBytes { get; set; }

    /// <summary>Refuse a body whose length the sender does not announce.</summary>
    public bool requireLength { get; set; }

    /// <summary>
    /// Whether the file is flushed to the disk before it takes its name. Off, the caller makes a set of
    /// stored files durable at once (<see cref="AtomicFile.FlushToDisk"/>) when they must be.
    /// </summary>
    public bool flushToDisk { get; set; } = true;

    /// <summary>
    /// Checks the whole body off the main thread before it takes its name: receives its length and its MD5
    /// (32 lower-case hexadecimal digits, computed while it streamed) and answers null to keep it or why it
    /// is refused. A refused body is deleted and the request ends as a data-processing error with that reason.
    /// </summary>
    public Func<long, string, string?>? verify { get; set; }

    /// <summary>The stored body's MD5 once done, when <see cref="verify"/> was set; null otherwise.</summary>
    public string? md5 => _md5;

    /// <summary>Why the body was refused (too long, not announced, or by <see cref="verify"/>); null otherwise.</summary>
    public string? rejection => _rejection;

    /// <summary>The body could not be written or take its name (the file system refused it).</summary>
    public bool storeFailed => _storeFailed;

    /// <summary>Not available: the body is on disk at <see cref="path"/>.</summary>
    public override byte[] data => throw new NotSupportedException($"the body was stored in '{path}'; read that file");

    /// <summary>Not available: the body is on disk at <see cref="path"/>.</summary>
    public override string text => throw new NotSupportedException($"the body was stored in '{path}'; read that file");

    /// <inheritdoc />
    public override void Dispose()
    {
        Discard();
        base.Dispose();
    }

    internal override bool KeepsErrorBodies => false;

    internal override void Begin(long? contentLength)
    {
        if (contentLength is null && requireLength)
        {
            throw Refuse("the sender did not announce the body's length");
        }

        if (contentLength > maxBytes)
        {
            throw Refuse($"{contentLength} bytes were announced, at most {maxBytes} are taken");
        }

        lock (_gate)
        {
            try
            {
                _temporaryPath = AtomicFile.TempPathFor(path);
                _stream = new FileStream(_temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _storeFailed = true;
                throw;
            }

            _hash = verify is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            _chunk = new byte[ChunkSize];
            _length = 0;
        }
    }

    internal override Memory<byte> GetReceiveBuffer()
    {
        var chunk = _chunk.AsMemory(0, ChunkSize);

        // One byte past the limit is enough to know the body is too long.
        return maxBytes is { } limit && limit - _length + 1 < ChunkSize ? chunk[..(int)(limit - _length + 1)] : chunk;
    }

    internal override async ValueTask CommitAsync(int count, CancellationToken cancellationToken)
    {
        _length += count;
        if (_length > maxBytes)
        {
            throw Refuse($"the body is longer than {maxBytes} bytes");
        }

        var received = _chunk.AsMemory(0, count);
        _hash?.AppendData(received.Span);
        try
        {
            await _stream!.WriteAsync(received, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            _storeFailed = true;
            throw;
        }
    }

    internal override void Discard()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
            ReleaseBuffers();
            if (_temporaryPath is not null)
            {
                File.Delete(_temporaryPath);
                _temporaryPath = null;
            }
        }
    }

    private protected override void OnComplete()
    {
        lock (_gate)
        {
            var stream = _stream!;
            if (_hash is { } hash)
            {
                _md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
                if (verify!(_length, _md5) is { } refused)
                {
                    throw Refuse(refused);
                }
            }

            try
            {
                stream.Flush(flushToDisk);
                stream.Dispose();
                _stream = null;
                File.Move(_temporaryPath!, path, overwrite: true);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _storeFailed = true;
                throw;
            }

            _temporaryPath = null;
            ReleaseBuffers();
        }
    }

    private InvalidDataException Refuse(string reason)
    {
        _rejection = reason;
        return new InvalidDataException(reason);
    }

    // The receive buffer is the handler's own, never pooled: a transfer cut short may still be finishing a
    // read into it while the handler lets go.
    private void ReleaseBuffers()
    {
        _chunk = null;
        _hash?.Dispose();
        _hash = null;
    }
}
