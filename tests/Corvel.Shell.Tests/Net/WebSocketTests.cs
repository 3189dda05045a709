/*
 * Drives the client WebSocket singleton against an in-process server with TCP turned off and
 * checks which packets and connection events reach its callbacks. The constructor starts the
 * server and points the callbacks at one shared list, so packets and events keep their relative
 * order. A typical test connects, sends a frame whose code or content decides what the server
 * answers, and runs host frames until the expected deliveries appear. Waits that must not deliver
 * anything spin on the connection's queue instead of running frames.
 */
using System.Buffers.Binary;
using System.Text;
using Corvel.Engine;
using Corvel.GameServer;

namespace Corvel.Shell.Tests.Net;

/// <summary>The WebSocket wrapper against the demo server, pumped by a real-time headless _test.Host.</summary>
[Collection("Engine")]
public sealed class WebSocketTests : IDisposable
{
    private const double Patience = 10;

    private readonly TestHost _test = new(pacing: true);
    private readonly GameServer.GameServer server = new(new GameServerOptions { Tcp = false });
    private readonly List<Delivery> deliveries = new();
    private readonly CorvelWebSocket client;

    public WebSocketTests()
    {
        // IsConnect also depends on this static value, so it is set here rather than inherited
        // from whichever test ran before.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        server.Start();
        client = CorvelWebSocket.Instance;
        client.OnConnect = () => deliveries.Add(new NetEvent("connect", 0, ""));
        client.OnClosed = (code, reason) => deliveries.Add(new NetEvent("closed", code, reason));
        client.OnError = message => deliveries.Add(new NetEvent("error", 0, message));
        // Copies the body, so a recorded packet cannot change if the handler's array is written to
        // later.
        client.ReceivePkgHandle = (code, body) => deliveries.Add(new Packet(code, body.ToArray()));
    }

    private IEnumerable<Packet> Packets => deliveries.OfType<Packet>();

    private IEnumerable<NetEvent> Events => deliveries.OfType<NetEvent>();

    public void Dispose()
    {
        // The client goes first, while the host and the server it works with still exist.
        client.DestroySelf();
        _test.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The length counts the two code bytes plus the body: 4 in the first case leaves the body AB
    /// CD, while 2 in the second leaves none, and FF FF reads as the signed code -1. The third
    /// message carries another complete frame (code 1, body 2) that must not be delivered.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 4, 0, 7, 0xAB, 0xCD }, 7, new byte[] { 0xAB, 0xCD })]
    [InlineData(new byte[] { 0, 0, 0, 2, 0xFF, 0xFF }, -1, new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 3, 0x12, 0x34, 9, 0, 0, 0, 3, 0, 1, 2 }, 0x1234, new byte[] { 9 })]
    public void A_binary_message_delivers_its_first_frame(byte[] message, int code, byte[] body)
    {
        ConnectAndWait();

        client.SendMessage(Frames.Raw(RawFlags.None, message));

        Assert.True(_test.Host.RunUntil(() => Packets.Any(), Patience));
        // Runs on for a moment after the first packet, so that a wrongly delivered second frame
        // would still be caught.
        _test.Host.Step(0.1);
        Assert.Equal([new Packet(code, body)], Packets);
    }

    [Fact]
    public void Two_frames_packed_in_one_message_deliver_only_the_first()
    {
        ConnectAndWait();

        client.SendMessage(Frames.Burst(2, 3, 0x0021, WriteStyle.Together));
        // Comes back as sent, behind the burst, so a delivered second packed frame would show up
        // between the two expected packets.
        client.SendMessage(Frames.Build(0x0022, [1]));

        Assert.True(_test.Host.RunUntil(() => Packets.Count() >= 2, Patience));
        Assert.Equal([new Packet(0x21, Frame.Pattern(0, 3)), new Packet(0x22, [1])], Packets);
    }

    [Fact]
    public void Short_truncated_malformed_and_text_messages_are_not_delivered()
    {
        ConnectAndWait();

        // In turn: three bytes cannot hold a length; length 10 needs 14 bytes but the message has
        // 8; length 1 is too short for the code; and the last is int.MaxValue, where adding the
        // four length bytes would overflow an int.
        client.SendMessage(Frames.Raw(RawFlags.None, [0, 0, 0]));
        client.SendMessage(Frames.Raw(RawFlags.None, [0, 0, 0, 10, 0, 1, 1, 2]));
        client.SendMessage(Frames.Raw(RawFlags.None, [0, 0, 0, 1, 0, 1, 1, 2]));
        client.SendMessage(Frames.Raw(RawFlags.None, [0x7F, 0xFF, 0xFF, 0xFF, 0, 1]));
        // These characters encode to 00 00 00 02 00 05, a well-formed frame with code 5 and no
        // body, so only its being a text message keeps it from being delivered.
        client.SendMessage(Frames.Build(FrameCodes.Text, Encoding.UTF8.GetBytes("\0\0\0\u0002\0\u0005")));
        // The one valid frame goes last: once it arrives, the bad messages before it have had
        // their turn.
        client.SendMessage(Frames.Build(0x0030, [3]));

        Assert.True(_test.Host.RunUntil(() => Packets.Any(), Patience));
        _test.Host.Step(0.1);
        Assert.Equal([new Packet(0x30, [3])], Packets);
    }

    [Fact]
    public void Frames_bytewise_fragmented_and_demo_requests_come_through()
    {
        ConnectAndWait();

        client.SendMessage(Frames.SetBehaviour(ConnectionBehaviour.SplitBytes));
        client.SendMessage(Frames.Build(FrameCodes.Login, "ana"u8.ToArray()));

        Assert.True(_test.Host.RunUntil(() => Packets.Any(), Patience));
        var login = Packets.Single().Body;
        // The reply is big-endian: an int at offset 0, the balance as a long at 8, and the name in
        // UTF-8 from 16 to the end. Bytes 4 to 7 are not checked.
        Assert.Equal(0, BinaryPrimitives.ReadInt32BigEndian(login));
        Assert.Equal(GameSession.StartBalance, BinaryPrimitives.ReadInt64BigEndian(login.AsSpan(8)));
        Assert.Equal("ana", Encoding.UTF8.GetString(login, 16, login.Length - 16));
    }

    [Fact]
    public void StartConnect_twice_leaves_one_live_connection_and_no_callback_from_the_first()
    {
        client.StartConnect(server.WebSocketUri.ToString());
        client.StartConnect(server.WebSocketUri.ToString());

        Assert.True(_test.Host.RunUntil(() => Events.Any(), Patience));
        _test.Host.Step(0.5);
        // The server may still list the replaced session for a while, so the count is awaited
        // instead of asserted at once.
        Assert.True(_test.Host.RunUntil(() => server.Sessions.Count == 1, Patience));
        Assert.Equal([new NetEvent("connect", 0, "")], deliveries);
        Assert.True(client.IsConnect());

        // A round trip shows that the session left on the server is the one the client now uses.
        client.SendMessage(Frames.Build(0x0040, [4]));
        Assert.True(_test.Host.RunUntil(() => Packets.Any(), Patience));
        Assert.Single(server.Sessions);
    }

    [Fact]
    public void A_close_by_the_peer_reports_its_code_and_reason()
    {
        ConnectAndWait();
        var close = new ByteBuffer();
        // The close request's body is the close code as a short followed by the reason string.
        close.WriteShort(4001);
        close.WriteString("maintenance");

        client.SendMessage(Frames.Build(FrameCodes.Close, close.ToBytes()));

        Assert.True(_test.Host.RunUntil(() => Events.Count() == 2, Patience));
        Assert.Equal(new NetEvent("closed", 4001, "maintenance"), Events.Last());
        Assert.False(client.IsConnect());
    }

    [Fact]
    public void A_peer_that_vanishes_mid_message_reports_an_error_and_an_abnormal_close()
    {
        ConnectAndWait();

        client.SendMessage(Frames.Build(FrameCodes.CloseMidFrame, []));

        Assert.True(_test.Host.RunUntil(() => Events.Any(e => e.Kind == "closed"), Patience));
        // The order matters: the error comes before the close, and the unfinished message produces
        // no packet.
        Assert.Equal(["connect", "error", "closed"], Events.Select(e => e.Kind));
        Assert.Equal(WebSocketConnection.AbnormalClosure, Events.Last().Result);
        Assert.Empty(Packets);
    }

    [Fact]
    public void CloseConnect_raises_no_callback_and_sends_are_then_dropped()
    {
        using var log = new LogCapture();
        ConnectAndWait();
        var session = Bounded.NextSession(server);

        client.CloseConnect();
        client.SendMessage(Frames.Build(0x0050, [5]));

        Assert.True(_test.Host.RunUntil(() => session.Completion.IsCompleted, Patience));
        _test.Host.Step(0.2);
        Assert.Equal([new NetEvent("connect", 0, "")], deliveries);
        // Read only after the session has completed, so the count is final: the frame sent after
        // the close was dropped, not held for later.
        Assert.Equal(0, session.FramesReceived);
        Assert.False(client.IsConnect());

        client.CloseConnect();
        Assert.True(log.Has(LogType.Log, "CloseConnect  false"));
    }

    [Fact]
    public void A_refused_connection_reports_the_components_error_and_close()
    {
        int port;
        // Starting and disposing a server yields a port that was just in use and no longer has a
        // listener, so the connect is refused.
        using (var gone = new GameServer.GameServer(new GameServerOptions { Tcp = false, IPv6 = false }))
        {
            gone.Start();
            port = gone.WebSocketPort;
        }

        client.StartConnect($"ws://127.0.0.1:{port}/");

        Assert.True(_test.Host.RunUntil(() => Events.Count() == 2, Patience));
        Assert.Equal(["error", "closed"], Events.Select(e => e.Kind));
        Assert.NotEmpty(Events.First().Msg);
        Assert.Equal(WebSocketConnection.AbnormalClosure, Events.Last().Result);
    }

    [Fact]
    public void A_bad_address_is_reported_as_an_error()
    {
        client.StartConnect("http://127.0.0.1/not-a-websocket");

        Assert.True(_test.Host.RunUntil(() => Events.Count() == 2, Patience));
        Assert.Contains("ws://", Events.First().Msg);
    }

    [Fact]
    public void IsConnect_is_false_while_the_device_is_offline_whatever_the_connection()
    {
        Assert.False(client.IsConnect());
        ConnectAndWait();

        Application.internetReachability = NetworkReachability.NotReachable;
        // No frame runs between these lines, so only the reachability changes the answer; the
        // connection stays up and counts again once the device is back online.
        Assert.False(client.IsConnect());
        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(client.IsConnect());
    }

    [Fact]
    public void A_throwing_packet_handler_loses_only_the_rest_of_its_batch()
    {
        using var log = new LogCapture();
        ConnectAndWait();
        var codes = new List<int>();
        client.ReceivePkgHandle = (code, _) =>
        {
            codes.Add(code);
            if (codes.Count == 1)
            {
                throw new InvalidOperationException("ws handler broke");
            }
        };

        client.SendMessage(Frames.Burst(3, 1, 0x0060, WriteStyle.PerFrame));
        var connection = client.socket!;
        // Waits without running a frame so that all three messages fall into one batch. The
        // handler throws on the first, the other two are lost with that batch, and 0x61 arrives in
        // a later one, which gives the codes 0x60, 0x61.
        Assert.True(SpinWait.SpinUntil(() => connection.QueuedMessages == 3, TimeSpan.FromSeconds(Patience)), "the three messages never arrived");
        _test.Host.RunFrames(1);
        client.SendMessage(Frames.Build(0x0061, [1]));

        Assert.True(_test.Host.RunUntil(() => codes.Contains(0x61), Patience));
        Assert.Equal([0x60, 0x61], codes);
        Assert.True(log.Has(LogType.Error, "Got the an exception :ws handler broke"));
    }

    [Fact]
    public void A_flood_of_messages_waits_within_the_queue_bounds_and_is_delivered_in_order_a_bounded_batch_per_frame()
    {
        const int count = 20_000;
        client.MaxReceiveQueuePackets = 1000;
        // With 500 packets per update, the 20,000 messages take at least 40 updates.
        client.MaxPacketsPerUpdate = 500;
        ConnectAndWait();
        var delivered = 0;
        var outOfOrder = 0;
        client.ReceivePkgHandle = (code, body) =>
        {
            // The expected pattern depends on the running index, so a lost, repeated or swapped
            // message causes a mismatch.
            if (code != 0x0062 || !body.AsSpan().SequenceEqual(Frame.Pattern(delivered, 4)))
            {
                outOfOrder++;
            }

            delivered++;
        };

        client.SendMessage(Frames.Burst(count, 4, 0x0062, WriteStyle.PerFrame));

        // No frame runs meanwhile: the connection stops reading at its bound.
        var connection = client.socket!;
        Assert.True(SpinWait.SpinUntil(() => connection.QueuedMessages == 1000, TimeSpan.FromSeconds(Patience)), "the queue never filled");
        // Leaves time for an overrun: a count still at 1000 shows that reading has stopped, not
        // merely that the bound was just reached.
        Thread.Sleep(200);
        Assert.Equal(1000, connection.QueuedMessages);

        var largestBatch = 0;
        var lastDelivered = 0;
        Assert.True(_test.Host.RunUntil(
            () =>
            {
                largestBatch = Math.Max(largestBatch, delivered - lastDelivered);
                lastDelivered = delivered;
                return delivered >= count;
            },
            Patience * 3));
        // Exactly 500, not just at most: 1000 messages were waiting when frames resumed, so a
        // batch could fill up completely.
        Assert.Equal(500, largestBatch);
        Assert.Equal(count, delivered);
        Assert.Equal(0, outOfOrder);
    }

    [Fact]
    public void IPv6_loopback_carries_the_same_frames()
    {
        // Fails here, before any connect, when the server has no IPv6 port.
        Assert.NotEqual(0, server.WebSocketPortV6);
        client.StartConnect(server.WebSocketUriV6.ToString());
        Assert.True(_test.Host.RunUntil(() => Events.Any(), Patience));

        client.SendMessage(Frames.Build(0x0070, [7, 7]));

        Assert.True(_test.Host.RunUntil(() => Packets.Any(), Patience));
        Assert.Equal([new NetEvent("connect", 0, ""), new Packet(0x70, [7, 7])], deliveries);
    }

    /// <summary>
    /// Must be the first connect of a test, since it compares the whole event list. An error or
    /// close arriving first would end the wait too, but then fails the comparison.
    /// </summary>
    private void ConnectAndWait()
    {
        client.StartConnect(server.WebSocketUri.ToString());
        Assert.True(_test.Host.RunUntil(() => Events.Any(), Patience));
        Assert.Equal([new NetEvent("connect", 0, "")], Events);
    }
}
