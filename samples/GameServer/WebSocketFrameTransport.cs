/*
 * Carries a session's frames as binary WebSocket messages and its texts as text messages, and owns
 * both the WebSocket and the stream beneath it.
 */
using System.Net.WebSockets;
using System.Text;

namespace Corvel.GameServer;

internal sealed class WebSocketFrameTransport(WebSocket webSocket, Stream stream) : IFrameTransport
{
    public WebSocket WebSocket => webSocket;

    public async Task SendPartAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancel) =>
        await webSocket.SendAsync(bytes, WebSocketMessageType.Binary, endOfMessage, cancel);

    public async Task SendTextAsync(string text, CancellationToken cancel) =>
        await webSocket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cancel);

    public async Task CloseAsync(ushort status, string reason, CancellationToken cancel)
    {
        // A close frame may be sent only in these two states; in others the call would throw, so
        // closing twice does nothing. It does not wait for the peer's own close frame.
        if (webSocket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await webSocket.CloseOutputAsync((WebSocketCloseStatus)status, reason, cancel);
        }
    }

    public void Drop()
    {
        webSocket.Abort();
        stream.Dispose();
    }

    public void Reset() => Drop();

    public void Dispose()
    {
        webSocket.Dispose();
        stream.Dispose();
    }
}
