/*
 * Compares the TCP client's receive rate with that of a bare socket loop on identical traffic. Run
 * starts the server, warms both sides up, then alternates PlainLoop and ClientLoop and prints
 * rates, ratios and allocations. Each loop opens its own connection, takes its allocation and
 * clock readings, sends one burst request and runs until every frame is counted. Both pass each
 * body to Count and return a Measurement, and the two lists stay in round order because the ratios
 * pair them by index.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvel.GameServer;
using Networks;

namespace Corvel.Benchmarks.Net;

/// <summary>
/// 1,000,000 frames of 64-byte bodies from the loopback game server, received by the TCP client
/// and delivered through UpdateNetwork to a counting callback, against a plain socket loop that
/// reads the same bytes and cuts the same frames. Both run in this process, alternately.
/// </summary>
public sealed class TcpFrameThroughputRun : IMeasuredRun
{
    private const int Frames = 1_000_000;
    private const int BodyLength = 64;
    private const short Code = 0x0101;
    private const int ReceiveBuffer = 64 * 1024;
    private const int Rounds = 5;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);

    public string Name => "tcp-frames";

    public int Run(string[] args)
    {
        Corvel.Engine.Debug.ConsoleEnabled = false;
        using var server = new GameServer.GameServer(new GameServerOptions { WebSocket = false, IPv6 = false });
        server.Start();

        // Warm-up: pools, the server's burst path and the JIT, long enough for the tiered JIT to have
        // replaced its first, unoptimised code on both sides (a live connection runs for minutes).
        var warmUp = Stopwatch.StartNew();
        // The time is checked only between pairs, so at least one full pair runs and the last may
        // go past the limit.
        while (warmUp.Elapsed < WarmUp)
        {
            PlainLoop(server.TcpPort, Frames);
            ClientLoop(server.TcpPort, Frames);
        }

        var plain = new List<Measurement>();
        var client = new List<Measurement>();
        // Running the pair back to back exposes both sides to much the same machine load, which
        // makes each round's ratio steadier than the separate rates.
        for (var round = 0; round < Rounds; round++)
        {
            plain.Add(PlainLoop(server.TcpPort, Frames));
            client.Add(ClientLoop(server.TcpPort, Frames));
        }

        Console.WriteLine("per round, plain/client in M frames/s (client frames per update): "
            + string.Join("  ", plain.Zip(client, (p, c) => $"{p.FramesPerSecond / 1e6:F1}/{c.FramesPerSecond / 1e6:F1} ({c.FramesPerUpdate:F0})")));
        var plainBest = plain.MaxBy(m => m.FramesPerSecond)!;
        var clientBest = client.MaxBy(m => m.FramesPerSecond)!;
        var plainMedian = Median(plain);
        var clientMedian = Median(client);
        // The byte count covers the whole process, server included. The plain loop's average is
        // taken as the server's share, and what the client runs allocate beyond it is put down to
        // the client.
        var serverShare = plain.Average(m => m.ProcessBytes);
        var clientExtra = client.Average(m => m.ProcessBytes) - serverShare;

        Console.WriteLine($"{Frames:N0} frames of {BodyLength}-byte bodies over loopback TCP, {Rounds} rounds each");
        Console.WriteLine($"plain socket loop : best {plainBest.FramesPerSecond,12:N0} frames/s   median {plainMedian,12:N0}");
        Console.WriteLine($"ZbTcpNetwork      : best {clientBest.FramesPerSecond,12:N0} frames/s   median {clientMedian,12:N0}");
        // Sorted, so the ends are the minimum and maximum, and index 5 / 2 = 2 is the middle of
        // the five rounds.
        var paired = plain.Zip(client, (p, c) => c.FramesPerSecond / p.FramesPerSecond).Order().ToList();
        Console.WriteLine($"ratio client/plain: best {clientBest.FramesPerSecond / plainBest.FramesPerSecond:F2}   median {clientMedian / plainMedian:F2}   "
            + $"median of the rounds' ratios {paired[paired.Count / 2]:F2} (min {paired[0]:F2}, max {paired[^1]:F2})   (goal >= 0.70)");
        // The 24 bytes are the overhead of an array object in a 64-bit process, so a new array for
        // each body would cost 88 bytes per frame.
        Console.WriteLine($"client allocation : main thread {client.Average(m => m.MainThreadBytes) / Frames:F2} bytes/frame, "
            + $"whole client beyond the plain loop {clientExtra / Frames:F2} bytes/frame "
            + $"(a {BodyLength}-byte body array is {BodyLength + 24} bytes), "
            + $"{clientExtra / client.Average(m => m.Seconds) / 1e6:F1} MB/s");
        Console.WriteLine($"mean batch per UpdateNetwork: {client.Average(m => m.FramesPerUpdate):F0} frames");
        return 0;
    }

    private static double Median(List<Measurement> runs) => runs.Select(m => m.FramesPerSecond).Order().ElementAt(runs.Count / 2);

    /// <summary>Reads into one buffer and cuts frames in place, handing each body span to a counter.</summary>
    private static Measurement PlainLoop(int port, int frames)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var buffer = new byte[ReceiveBuffer];
        var counted = 0;
        long bodyBytes = 0;
        // Bytes at the start of the buffer that are received but not yet cut into frames.
        var held = 0;
        // Read after the socket and buffer exist, so connecting and setting up stay out of the
        // figures.
        var before = Allocated();
        var mainBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        socket.Send(BurstRequest(frames));
        while (counted < frames)
        {
            // Appends behind the unfinished tail. That tail is shorter than one 70-byte frame, so
            // there is always room; a result of 0 therefore means the server closed the
            // connection.
            var read = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
            if (read == 0)
            {
                throw new IOException("server closed early");
            }

            held += read;
            var at = 0;
            // Six bytes are the 4-byte length and the 2-byte code. The length includes the code,
            // so a 64-byte body has length 66, the frame ends at + 70, and the body span is 66 - 2
            // bytes.
            while (held - at >= 6)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(at));
                var end = at + 4 + length;
                if (end > held)
                {
                    // The rest of this frame has not arrived yet, so its bytes stay for the next
                    // receive.
                    break;
                }

                int code = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(at + 4));
                bodyBytes += Count(code, buffer.AsSpan(at + 6, length - 2));
                counted++;
                at = end;
            }

            // Moves the tail to the front; BlockCopy handles overlapping ranges.
            Buffer.BlockCopy(buffer, at, buffer, 0, held - at);
            held -= at;
        }

        clock.Stop();
        // The clock stops before the allocation counters are read, which keeps their cost out of
        // the time. The last value, frames per update, is printed only for client runs.
        return new Measurement(frames, clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - mainBefore, Allocated() - before, frames);
    }

    private static Measurement ClientLoop(int port, int frames)
    {
        var client = new ZbTcpNetwork(4096, ReceiveBuffer);
        var connected = false;
        var counted = 0;
        long bodyBytes = 0;
        client.OnConnect = (_, _, _) => connected = true;
        client.ReceivePkgHandle = (code, body) =>
        {
            bodyBytes += Count(code, body);
            counted++;
        };
        client.SetHostPort("127.0.0.1", port);
        client.Connect();
        var wait = Stopwatch.StartNew();
        // Pumps the client until OnConnect has set the flag, for at most 10 seconds. This comes
        // before the readings, so connecting is not measured.
        while (!connected)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("no connection");
            }

            client.UpdateNetwork();
        }

        var updates = 0;
        var before = Allocated();
        var mainBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        client.SendMessage(BurstRequest(frames));
        // Spins without sleeping. Updates that deliver nothing count too, so they lower the mean
        // batch size.
        while (counted < frames)
        {
            client.UpdateNetwork();
            updates++;
        }

        clock.Stop();
        var measurement = new Measurement(frames, clock.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - mainBefore, Allocated() - before, (double)frames / updates);
        client.Dispose();
        return measurement;
    }

    /// <summary>
    /// Shared by both loops so that the work per frame is the same; a frame with another code adds
    /// no bytes.
    /// </summary>
    private static int Count(int code, ReadOnlySpan<byte> body) => code == Code ? body.Length : 0;

    /// <summary>
    /// The precise total is slower to obtain, so it is read only outside the timed stretch.
    /// </summary>
    private static long Allocated() => GC.GetTotalAllocatedBytes(precise: true);

    private static byte[] BurstRequest(int frames)
    {
        // Big-endian layout: frame count at 0, body length at 4, code at 8 and write style at 10,
        // 11 bytes in all.
        var body = new byte[11];
        BinaryPrimitives.WriteInt32BigEndian(body, frames);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), BodyLength);
        BinaryPrimitives.WriteInt16BigEndian(body.AsSpan(8), Code);
        body[10] = (byte)WriteStyle.Together;
        return Frame.Build(FrameCodes.Burst, body);
    }

    private sealed record Measurement(int Frames, double Seconds, long MainThreadBytes, long ProcessBytes, double FramesPerUpdate)
    {
        public double FramesPerSecond => Frames / Seconds;
    }
}
