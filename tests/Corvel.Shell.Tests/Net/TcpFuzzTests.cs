using System.Buffers.Binary;
using Corvel.Engine;
using Random = System.Random;

namespace Corvel.Shell.Tests.Net;

/// <summary>
/// Random, mutated and deliberately broken byte streams sent by the loopback server in random
/// pieces: the client must neither throw nor hang, and must deliver exactly what the stream holds.
/// </summary>
public class TcpFuzzTests
{
    private const int ReceiveBuffer = 512;
    private const int Seed = 20261223;

    // Fixed, so every run (whatever the machine's speed) sends the same streams.
    private const int Cases = 300;

    [Fact]
    public void Broken_streams_never_crash_or_hang_the_client_and_frames_after_a_resync_arrive()
    {
        using var log = new LogCapture();
        using var server = TcpClientTests.StartServer();
        var random = new Random(Seed);
        for (var index = 0; index < Cases; index++)
        {
            var kind = index % 3;
            var (stream, wellFormed) = kind switch
            {
                0 => FramesWithBrokenHeaders(random),
                1 => (Mutate(FramesWithBrokenHeaders(random).Stream, random), null),
                _ => (RandomBytes(random), null),
            };

            var (expected, overflow) = Cut(stream);
            if (wellFormed != null)
            {
                // Every broken header is skipped whole, so each frame after it is found again.
                Assert.Equal(wellFormed, expected);
            }

            var (packets, events) = Feed(server, stream, random);
            var context = $"case {index} (kind {kind}): {Convert.ToHexString(stream)}";
            Assert.True(expected.SequenceEqual(packets), context);
            var expectedEvents = new List<NetEvent> { new("connect", 0, "Connect successfully") };
            if (overflow)
            {
                expectedEvents.Add(new NetEvent("closed", -4, "Receive from sever no enough buff size:" + ReceiveBuffer));
            }

            Assert.True(expectedEvents.SequenceEqual(events), context + " events: " + string.Join(", ", events));
        }

        Assert.False(log.Has(LogType.Error, "Tcp receive package err :"));
    }

    /// <summary>Sends the stream from the server in random pieces, then ends it; returns what the scripts saw.</summary>
    private static (List<Packet> Packets, List<NetEvent> Events) Feed(GameServer.GameServer server, byte[] stream, Random random)
    {
        using var probe = new TcpProbe(ReceiveBuffer);
        probe.ConnectAndWait("127.0.0.1", server.TcpPort);
        var session = Bounded.NextSession(server);
        var offset = 0;
        while (offset < stream.Length)
        {
            var piece = Math.Min(stream.Length - offset, random.Next(4) == 0 ? 1 : random.Next(1, 80));
            Assert.True(Bounded.Completes(session.SendRawAsync(stream.AsMemory(offset, piece))));
            offset += piece;
            if (random.Next(6) == 0)
            {
                Thread.Sleep(1);
            }
        }

        Assert.True(Bounded.Completes(session.CloseAsync()));
        Assert.True(probe.PumpUntil(() => !probe.Client.IsConnect()), "the client never noticed the end of the stream");
        probe.Client.UpdateNetwork();
        return (probe.Packets.ToList(), probe.Events.ToList());
    }

    /// <summary>
    /// What a reader with a buffer of <see cref="ReceiveBuffer"/> bytes cuts from the whole stream:
    /// frames in order; a length below 2 skips its 6-byte header; a frame longer than the buffer
    /// ends everything, as a close when a buffer's worth of bytes follows it.
    /// </summary>
    private static (List<Packet> Packets, bool Overflow) Cut(byte[] stream)
    {
        var packets = new List<Packet>();
        var at = 0;
        while (stream.Length - at >= 6)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(stream.AsSpan(at));
            int code = BinaryPrimitives.ReadInt16BigEndian(stream.AsSpan(at + 4));
            if (length < 2)
            {
                at += 6;
                continue;
            }

            var frameSize = 4L + length;
            if (frameSize > ReceiveBuffer)
            {
                return (packets, stream.Length - at >= ReceiveBuffer);
            }

            if (at + frameSize > stream.Length)
            {
                break;
            }

            packets.Add(new Packet(code, stream.AsSpan(at + 6, length - 2).ToArray()));
            at += (int)frameSize;
        }

        return (packets, false);
    }

    private static (byte[] Stream, List<Packet>? WellFormed) FramesWithBrokenHeaders(Random random)
    {
        var stream = new List<byte>();
        var frames = new List<Packet>();
        for (var i = random.Next(1, 12); i > 0; i--)
        {
            if (random.Next(4) == 0)
            {
                int[] broken = [0, 1, -1, -2, int.MinValue, -random.Next(1, int.MaxValue)];
                stream.AddRange(Frames.Header(broken[random.Next(broken.Length)], (short)random.Next(short.MinValue, short.MaxValue + 1)));
            }
            else
            {
                var body = new byte[random.Next(4) == 0 ? 0 : random.Next(1, ReceiveBuffer - 6 + 1)];
                random.NextBytes(body);
                var code = (short)random.Next(short.MinValue, short.MaxValue + 1);
                stream.AddRange(Frames.Build(code, body));
                frames.Add(new Packet(code, body));
            }
        }

        return (stream.ToArray(), frames);
    }

    private static byte[] Mutate(byte[] stream, Random random)
    {
        var mutated = stream.ToArray();
        for (var flips = random.Next(1, 4); flips > 0 && mutated.Length > 0; flips--)
        {
            mutated[random.Next(mutated.Length)] ^= (byte)(1 << random.Next(8));
        }

        return mutated;
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 3 * ReceiveBuffer)];
        random.NextBytes(bytes);

        // Small lengths now and then, so random streams also hold frames and broken headers.
        for (var at = 0; at + 4 <= bytes.Length; at += random.Next(6, 40))
        {
            if (random.Next(2) == 0)
            {
                BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), random.Next(-3, 40));
            }
        }

        return bytes;
    }
}
