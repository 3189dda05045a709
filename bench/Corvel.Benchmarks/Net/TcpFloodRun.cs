/*
 * Measures how the TCP client holds up when a peer on loopback sends as fast as the socket
 * accepts. Run calls Flood twice, each time with a callback that fills a block and returns how
 * many of its bytes to send. In Flood a background task writes those blocks while the calling
 * thread pumps the client and samples memory. The two sides share the byte count, and the log
 * handler shares the line count, so both go through Interlocked or Volatile.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Networks;
using Debug = Corvel.Engine.Debug;

namespace Corvel.Benchmarks.Net;

/// <summary>
/// A hostile game server floods the TCP client for a while, first with 10-byte frames, then with
/// broken 6-byte headers, while the client is pumped at 60 frames a second as the script host pumps
/// it. Prints the process's resident memory before and at its peak, what the peer managed to
/// write, what was delivered per frame and how many log lines the broken headers cost.
/// </summary>
public sealed class TcpFloodRun : IMeasuredRun
{
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1 / 60.0);

    public string Name => "tcp-flood";

    public int Run(string[] args)
    {
        // A missing or unreadable first argument means 10 seconds per case.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        Debug.ConsoleEnabled = false;
        var logLines = 0;
        Debug.LogMessageReceived += (_, _, _) => Interlocked.Increment(ref logLines);
        // Collects first so that garbage from start-up weighs less in the starting figure. It is
        // taken once, so the second case starts from whatever the first left behind.
        GC.Collect();
        var before = Resident();
        Console.WriteLine($"flood of {seconds:F0} s per case, client pumped at 60 frames/s; resident memory before: {before / 1e6:F1} MB");

        var sequence = 0;
        Flood("10-byte frames", seconds, ref logLines, block =>
        {
            // Only whole frames are sent: 65,536 bytes hold 6,553 frames, so 65,530 bytes go out
            // and the next block starts on a frame boundary.
            var frames = block.Length / 10;
            for (var i = 0; i < frames; i++)
            {
                var frame = block.AsSpan(i * 10, 10);
                // The length counts the 2-byte code and the 4-byte body but not its own 4 bytes: 4
                // + 6 = 10.
                BinaryPrimitives.WriteInt32BigEndian(frame, 6);
                BinaryPrimitives.WriteInt16BigEndian(frame[4..], 0x0033);
                BinaryPrimitives.WriteInt32BigEndian(frame[6..], sequence++);
            }

            return frames * 10;
        });
        Flood("broken headers", seconds, ref logLines, block =>
        {
            var headers = block.Length / 6;
            for (var i = 0; i < headers; i++)
            {
                // A length of 0 cannot even cover the 2-byte code, which is what makes the header
                // broken.
                BinaryPrimitives.WriteInt32BigEndian(block.AsSpan(i * 6), 0);
                BinaryPrimitives.WriteInt16BigEndian(block.AsSpan(i * 6 + 4), 0x0055);
            }

            return headers * 6;
        });
        return 0;
    }

    private static void Flood(string what, double seconds, ref int logLines, Func<byte[], int> nextBlock)
    {
        // Port 0 lets the system pick a free port, which the client reads back from LocalEndpoint
        // below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        long written = 0;
        using var stop = new CancellationTokenSource();
        var peer = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync(stop.Token);
            var block = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    var length = nextBlock(block);
                    await socket.SendAsync(block.AsMemory(0, length), SocketFlags.None, stop.Token);
                    // Counted only once the send has completed, so a block cut off by the stop is
                    // left out.
                    Interlocked.Add(ref written, length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });

        var client = new ZbTcpNetwork(4096, 64 * 1024);
        long delivered = 0;
        var largest = 0;
        // The difference taken around UpdateNetwork gives the frames delivered in that one update.
        client.ReceivePkgHandle = (_, _) => delivered++;
        client.SetHostPort("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        var linesBefore = Volatile.Read(ref logLines);
        var peak = 0L;
        var frames = 0;
        client.Connect();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var frameStart = clock.Elapsed;
            var deliveredBefore = delivered;
            client.UpdateNetwork();
            largest = Math.Max(largest, (int)(delivered - deliveredBefore));
            frames++;
            // Samples about six times a second to keep the cost of the query low; a shorter spike
            // between samples goes unseen.
            if (frames % 10 == 0)
            {
                peak = Math.Max(peak, Resident());
            }

            // Sleeps only for what is left of the 16.7 ms: after a 5 ms update, about 11.7 ms. A
            // frame that overruns gets no sleep, and the lost time is not made up.
            var rest = FrameTime - (clock.Elapsed - frameStart);
            if (rest > TimeSpan.Zero)
            {
                Thread.Sleep(rest);
            }
        }

        // Both totals are read before the shutdown, so nothing logged or sent while closing
        // counts.
        var lines = Volatile.Read(ref logLines) - linesBefore;
        var peerBytes = Interlocked.Read(ref written);
        client.Dispose();
        stop.Cancel();
        peer.Wait(TimeSpan.FromSeconds(5));
        Console.WriteLine($"{what,-15}: peak resident {peak / 1e6,7:F1} MB; peer wrote {peerBytes / 1e6,8:F1} MB in {seconds:F0} s; "
            + $"{delivered:N0} frames delivered in {frames} frames (at most {largest:N0} in one); {lines:N0} log lines");
    }

    private static long Resident()
    {
        // Process keeps the values it has read, so each call takes a new object to get a current
        // figure.
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }
}
