namespace Corvel.Engine.Networking;

/// <summary>
/// Streams the body to a file instead of memory (large downloads such as an app package). The body goes
/// to a temporary file beside the target and replaces the target only once it has arrived whole, so the
/// target is never left half-written; a failed or aborted request, or an HTTP error answer, leaves it untouched.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private const int ChunkSize = 128 * 1024;

    private readonly Lock _gate = new();
    private readonly byte[] _chunk = new byte[ChunkSize];
    private FileStream? _stream;
    private string? _temporaryPath;

    /// <param name="path">The file the body is stored in; its folder is created when missing.</param>
    public DownloadHandlerFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
    }

    /// <summary>Where the body is stored.</summary>
    public string path { get; }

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
        lock (_gate)
        {
            _temporaryPath = AtomicFile.TempPathFor(path);
            _stream = new FileStream(_temporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: true);
            if (contentLength is { } length)
            {
                _stream.SetLength(length);
            }
        }
    }

    internal override Memory<byte> GetReceiveBuffer() => _chunk;

    internal override ValueTask CommitAsync(int count, CancellationToken cancellationToken) =>
        _stream!.WriteAsync(_chunk.AsMemory(0, count), cancellationToken);

    internal override void Discard()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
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
            stream.SetLength(stream.Position);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            _stream = null;
            File.Move(_temporaryPath!, path, overwrite: true);
            _temporaryPath = null;
        }
    }
}
