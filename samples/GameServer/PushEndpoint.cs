using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Corvel.GameServer;

/// <summary>
/// The game server's push endpoint: a WebSocket on the IPv4 loopback address whose text messages are
/// push messages (a JSON object with "title" and "body", or any text). Every connected client gets every
/// message sent with <see cref="SendAsync"/>, and <see cref="Greeting"/> when it connects; what clients send
/// is read and ignored. Port 0 picks a free one.
/// </summary>
public sealed class PushEndpoint : IDisposable
{
    public const string PathName = "/push";

    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<int, WebSocket> clients = new();
    private readonly SemaphoreSlim sending = new(1, 1);
    private Task? acceptLoop;
    private int nextClient;

    public PushEndpoint(int port = 0)
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, port));
        listener.Listen(64);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>A message sent to each client as it connects; none when null.</summary>
    public string? Greeting { get; init; }

    /// <summary>The address clients connect to.</summary>
    public Uri Uri => new($"ws://127.0.0.1:{Port}{PathName}");

    /// <summary>Clients connected now.</summary>
    public int ClientCount => clients.Count;

    public PushEndpoint Start()
    {
        acceptLoop ??= Task.Run(AcceptLoopAsync);
        return this;
    }

    /// <summary>Sends <paramref name="text"/> as one text message to every connected client; returns how many got it.</summary>
    public async Task<int> SendAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sent = 0;
        await sending.WaitAsync(stopping.Token);
        try
        {
            foreach (var (id, client) in clients)
            {
                try
                {
                    await client.SendAsync(bytes, WebSocketMessageType.Text, true, stopping.Token);
                    sent++;
                }
                catch (Exception e) when (IsConnectionEnd(e) || e is InvalidOperationException)
                {
                    // Gone, or closing: a client that is leaving gets nothing more.
                    clients.TryRemove(id, out _);
                }
            }
        }
        finally
        {
            sending.Release();
        }

        return sent;
    }

    /// <summary>Waits until at least <paramref name="count"/> clients are connected; false after <paramref name="timeout"/>.</summary>
    public async Task<bool> WaitForClientsAsync(int count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (clients.Count < count)
        {
            if (DateTime.UtcNow >= deadline)
            {
                return false;
            }

            await Task.Delay(10, stopping.Token);
        }

        return true;
    }

    /// <summary>Cuts every client off without a close handshake, as a server that goes away would.</summary>
    public void DropClients()
    {
        foreach (var (id, client) in clients)
        {
            clients.TryRemove(id, out _);
            client.Abort();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Dispose();
        DropClients();
        acceptLoop?.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stopping.Token);
            }
            catch (Exception e) when (IsConnectionEnd(e))
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        var stream = new NetworkStream(socket, ownsSocket: true);
        var id = Interlocked.Increment(ref nextClient);
        try
        {
            if (!await WebSocketHandshake.AcceptAsync(stream, stopping.Token))
            {
                return;
            }

            using var webSocket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
            if (Greeting is not null)
            {
                await webSocket.SendAsync(Encoding.UTF8.GetBytes(Greeting), WebSocketMessageType.Text, true, stopping.Token);
            }

            clients[id] = webSocket;
            var buffer = new byte[1024];
            while (webSocket.State == WebSocketState.Open)
            {
                var result = await webSocket.ReceiveAsync(buffer, stopping.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    await webSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", stopping.Token);
                }
            }
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
        }
        finally
        {
            clients.TryRemove(id, out _);
            stream.Dispose();
        }
    }

    private static bool IsConnectionEnd(Exception e) =>
        e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or WebSocketException;
}
