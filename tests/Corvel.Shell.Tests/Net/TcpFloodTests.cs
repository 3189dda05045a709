using System.Buffers.Binary;
using System.Text.RegularExpressions;
using Corvel.Engine;

namespace Corvel.Shell.Tests.Net;

/// <summary>A hostile game server that floods the connection: memory stays bounded, frames keep coming, in order.</summary>
public class TcpFloodTests
{
    private const short FloodCode = 0x0033;
    private const short BadHeaderCode = 4242;

    // Long enough that a writer the busy machine did not schedule is not taken for one the client holds back.
    private static readonly TimeSpan Quiet = TimeSpan.FromSeconds(1);

    [Fact]
    public void A_flood_of_tiny_frames_pushes_back_on_the_peer_and_is_delivered_in_order_a_bounded_batch_per_update()
    {
        var sent = 0;
        using var peer = new FloodingPeer(block =>
        {
            // 10-byte frames: length 6, the code, a 4-byte sequence number.
            var frames = block.Length / 10;
            for (var i = 0; i < frames; i++)
            {
                var frame = block.AsSpan(i * 10, 10);
                BinaryPrimitives.WriteInt32BigEndian(frame, 6);
                BinaryPrimitives.WriteInt16BigEndian(frame[4..], FloodCode);
                BinaryPrimitives.WriteInt32BigEndian(frame[6..], sent++);
            }

            return frames * 10;
        });
        using var probe = new TcpProbe();
        var client = probe.Client;
        var delivered = 0;
        var outOfOrder = 0;
        client.ReceivePkgHandle = (code, body) =>
        {
            if (code != FloodCode || BinaryPrimitives.ReadInt32BigEndian(body) != delivered)
            {
                outOfOrder++;
            }

            delivered++;
        };
        probe.ConnectAndWait("127.0.0.1", peer.Port);

        // Nobody delivers for a while: the peer's writes must stall instead of our memory growing.
        Assert.True(peer.WaitUntilPushedBack(Quiet, TcpProbe.Patience), "the peer's writes never stalled");
        Assert.InRange(client.ReceiveQueueHeldBytes, 1, client.MaxReceiveQueueBytes);
        Assert.InRange(peer.Written - delivered * 10L, 0, 64L * 1024 * 1024);

        // The queue is full: the first update delivers one whole batch, and the peer, let go again,
        // goes on writing well past what was held back when it stalled.
        var stalledAt = peer.Written;
        var heldBack = delivered;
        client.UpdateNetwork();
        Assert.Equal(client.MaxPacketsPerUpdate, delivered - heldBack);
        var largestBatch = 0;
        Assert.True(probe.PumpUntil(() =>
        {
            var before = delivered;
            client.UpdateNetwork();
            largestBatch = Math.Max(largestBatch, delivered - before);
            return delivered * 10L > stalledAt + 4L * client.MaxReceiveQueueBytes;
        }), $"only {delivered} frames arrived");

        Assert.InRange(largestBatch, 1, client.MaxPacketsPerUpdate);
        Assert.Equal(0, outOfOrder);
        Assert.InRange(client.ReceiveQueueHeldBytes, 1, client.MaxReceiveQueueBytes);
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void A_flood_of_bad_headers_is_logged_a_few_lines_a_second_with_the_count_of_the_rest()
    {
        using var log = new LogCapture();
        using var peer = new FloodingPeer(block =>
        {
            var headers = block.Length / 6;
            for (var i = 0; i < headers; i++)
            {
                Frames.Header(0, BadHeaderCode).CopyTo(block, i * 6);
            }

            return headers * 6;
        });
        using var probe = new TcpProbe();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        probe.ConnectAndWait("127.0.0.1", peer.Port);

        var summary = new Regex(@"^(\d+) more lines like ""Tcp receive package catch-> err111");
        Assert.True(probe.PumpUntil(() => log.Errors.Any(e => summary.Match(e) is { Success: true } m && int.Parse(m.Groups[1].Value) >= 10_000)), "no count of the left-out lines");

        var lines = log.Errors.Count(e => e.Contains($"err111  : op={BadHeaderCode}|len=0", StringComparison.Ordinal));
        var windows = (int)Math.Ceiling(clock.Elapsed / RepeatLimitedLog.DefaultWindow) + 1;
        Assert.InRange(lines, 1, windows * RepeatLimitedLog.DefaultLinesPerWindow);
        Assert.True(probe.Client.IsConnect());
        Assert.Empty(probe.Packets);
    }
}
