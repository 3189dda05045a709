/*
 * Writes an in-memory body to the request stream slice by slice, calling back after each one so
 * WebRequest can count sent bytes and restart its idle clock.
 */
using System.Net;

namespace Corvel.Engine.Networking;

/// <summary>A request body sent in chunks so that the request can report its upload progress.</summary>
internal sealed class UploadContent(byte[] body, Action<int> onSent) : HttpContent
{
    private const int ChunkSize = 64 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // 150,000 bytes go out as 65,536, 65,536 and 18,928; an empty body writes and reports
        // nothing.
        for (var offset = 0; offset < body.Length; offset += ChunkSize)
        {
            var count = Math.Min(ChunkSize, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            onSent(count);
        }
    }

    /// <summary>
    /// A known length lets HttpClient send Content-Length.
    /// </summary>
    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
