using System.Text;

namespace Corvel.Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The worker thread feeds it chunk by chunk; the main
/// thread reads the result once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool _isDone;

    /// <summary>True once the whole body has arrived and been taken.</summary>
    public bool isDone => _isDone;

    /// <summary>The body bytes (read after the request is done).</summary>
    public abstract byte[] data { get; }

    /// <summary>The body as UTF-8 text, without a leading byte-order mark.</summary>
    public virtual string text => DecodeText(data);

    /// <summary>Releases what the handler holds.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }

    /// <summary>Whether the body of an HTTP error answer is taken too (an error page is worth reading, not storing as a file).</summary>
    internal virtual bool KeepsErrorBodies => true;

    /// <summary>The body comes from a server, not from a file of the app's own folders.</summary>
    internal bool FromServer { get; set; }

    /// <summary>Starts a body; <paramref name="contentLength"/> is null when the sender did not tell.</summary>
    internal abstract void Begin(long? contentLength);

    /// <summary>The memory the next chunk is read into.</summary>
    internal abstract Memory<byte> GetReceiveBuffer();

    /// <summary>Takes the <paramref name="count"/> bytes just read into the receive buffer.</summary>
    internal abstract ValueTask CommitAsync(int count, CancellationToken cancellationToken);

    /// <summary>The body ended normally.</summary>
    internal void Complete()
    {
        OnComplete();
        _isDone = true;
    }

    /// <summary>The request failed; keep nothing that could pass for a whole body.</summary>
    internal abstract void Discard();

    private protected abstract void OnComplete();

    private protected static string DecodeText(byte[] bytes)
    {
        var body = bytes.AsSpan();
        var preamble = Encoding.UTF8.Preamble;
        if (body.StartsWith(preamble))
        {
            body = body[preamble.Length..];
        }

        return Encoding.UTF8.GetString(body);
    }
}
