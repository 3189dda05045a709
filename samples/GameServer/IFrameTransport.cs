namespace Corvel.GameServer;

/// <summary>The wire under a session: a TCP stream or a WebSocket, written by one writer at a time.</summary>
internal interface IFrameTransport : IDisposable
{
    /// <summary>Writes bytes; over WebSocket they belong to one binary message that ends with <paramref name="endOfMessage"/>.</summary>
    Task SendPartAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancel);

    /// <summary>A WebSocket text message; TCP has none and sends nothing.</summary>
    Task SendTextAsync(string text, CancellationToken cancel);

    /// <summary>Orderly close; WebSocket runs the close handshake with this status and reason.</summary>
    Task CloseAsync(ushort status, string reason, CancellationToken cancel);

    /// <summary>Ends the connection at once, without the WebSocket goodbye: TCP sends its end of stream, WebSocket just stops.</summary>
    void Drop();

    /// <summary>Resets the TCP connection: the peer's next read fails.</summary>
    void Reset();
}
