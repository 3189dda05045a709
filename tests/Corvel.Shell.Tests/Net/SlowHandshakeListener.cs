using System.Net;
using System.Net.Sockets;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// A listener whose accept queue is kept full, so the kernel drops new connection requests until
/// it starts accepting: a host that "answers" only later (the client's SYN retry gets through).
/// </summary>
public sealed class SlowHandshakeListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> held = new();
    private readonly CancellationTokenSource stop = new();

    public SlowHandshakeListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        for (var i = 0; i < 16; i++)
        {
            // Polled directly, not through the socket layer's pool threads: a busy pool must not
            // pass for a full queue.
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            try
            {
                filler.Connect(IPAddress.Loopback, Port);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }

            if (!filler.Poll(TimeSpan.FromMilliseconds(500), SelectMode.SelectWrite))
            {
                // This one is stuck in its handshake: the queue is full. Cancel it so it cannot take the slot later.
                filler.Dispose();
                return;
            }

            held.Add(filler);
        }

        throw new InvalidOperationException("the accept queue never filled up");
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>After <paramref name="delay"/>, accepts (and holds) every connection from then on.</summary>
    public void AcceptAfter(TimeSpan delay) => Task.Run(async () =>
    {
        try
        {
            await Task.Delay(delay, stop.Token);
            while (true)
            {
                var accepted = await listener.AcceptAsync(stop.Token);
                lock (held)
                {
                    held.Add(accepted);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
        {
        }
    });

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        lock (held)
        {
            held.ForEach(s => s.Dispose());
        }
    }
}
