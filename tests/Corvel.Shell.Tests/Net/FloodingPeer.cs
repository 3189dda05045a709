using System.Net;
using System.Net.Sockets;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// A hostile game server on loopback: it accepts one connection and writes an endless stream, one
/// block after another, as fast as the connection takes it, counting what the kernel accepted.
/// </summary>
public sealed class FloodingPeer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task flood;
    private long written;

    /// <param name="nextBlock">Fills the next block to write and returns its length.</param>
    public FloodingPeer(Func<byte[], int> nextBlock)
    {
        listener.Start();
        flood = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync(stop.Token);
            var block = new byte[64 * 1024];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var length = nextBlock(block);
                    await socket.SendAsync(block.AsMemory(0, length), SocketFlags.None, stop.Token);
                    Interlocked.Add(ref written, length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Bytes the connection has taken so far.</summary>
    public long Written => Interlocked.Read(ref written);

    /// <summary>Waits (bounded) until the writes have stopped making progress: the client's TCP window is shut.</summary>
    public bool WaitUntilPushedBack(TimeSpan quiet, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = Written;
        var since = clock.Elapsed;
        while (clock.Elapsed < limit)
        {
            Thread.Sleep(20);
            var now = Written;
            if (now != last)
            {
                last = now;
                since = clock.Elapsed;
            }
            else if (last > 0 && clock.Elapsed - since >= quiet)
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        flood.Wait(TimeSpan.FromSeconds(5));
        stop.Dispose();
    }
}
