using System.Net.Sockets;

namespace Corvel.GameServer;

internal sealed class TcpFrameTransport(Socket socket) : IFrameTransport
{
    public NetworkStream Stream { get; } = new(socket, ownsSocket: true);

    public async Task SendPartAsync(ReadOnlyMemory<byte> bytes, bool endOfMessage, CancellationToken cancel) =>
        await Stream.WriteAsync(bytes, cancel);

    public Task SendTextAsync(string text, CancellationToken cancel) => Task.CompletedTask;

    public Task CloseAsync(ushort status, string reason, CancellationToken cancel)
    {
        Drop();
        return Task.CompletedTask;
    }

    public void Drop()
    {
        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer or the server is gone already.
        }

        Stream.Dispose();
    }

    public void Reset()
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        // The socket itself, not the stream: closing the stream would shut the connection down in order first.
        socket.Dispose();
    }

    public void Dispose() => Stream.Dispose();
}
