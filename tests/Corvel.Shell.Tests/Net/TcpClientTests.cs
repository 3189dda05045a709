/*
 * Checks the TCP client's framing, its connection events and its shutdown against a GameServer in
 * the same process. A test connects through a TcpProbe and sends frames, some of which tell the
 * server how to behave. Worker threads move the bytes, but packets and events reach the probe only
 * while UpdateNetwork runs, which the Pump methods keep going. The events carry a result: 0 for
 * connected, -1 for sending without a connection, -3 for a connect that failed or is late, -4 for
 * an error and -5 for a local Close.
 */
using System.Net.Sockets;
using Corvel.Engine;
using Corvel.GameServer;
using Networks;

namespace Corvel.Shell.Tests.Net;

public class TcpClientTests
{
    private const string Loopback = "127.0.0.1";
    /// <summary>
    /// A pause for situations with nothing to wait on, such as a client that should stay connected
    /// or a send that should block.
    /// </summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Without options the server runs with its WebSocket side off. The caller owns the started
    /// server and must dispose it.
    /// </summary>
    internal static GameServer.GameServer StartServer(GameServerOptions? options = null)
    {
        var server = new GameServer.GameServer(options ?? new GameServerOptions { WebSocket = false });
        server.Start();
        return server;
    }

    [Theory]
    [InlineData(WriteStyle.Together, 200)]
    [InlineData(WriteStyle.PerFrame, 200)]
    [InlineData(WriteStyle.Bytewise, 4)]
    public void Frames_arrive_once_each_and_in_order_however_the_stream_is_cut(WriteStyle style, int count)
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);

        // One command makes the server write count frames with 9-byte bodies, cut up in the given
        // style.
        probe.Client.SendMessage(Frames.Burst(count, 9, 0x0123, style));

        // The wait accepts more packets than expected, and the extra 50 ms lets stray duplicates
        // arrive, so the exact comparison catches them.
        Assert.True(probe.PumpUntil(() => probe.Packets.Count() >= count));
        probe.PumpFor(TimeSpan.FromMilliseconds(50));
        Assert.Equal(Frames.BurstPackets(count, 9, 0x0123), probe.Packets);
    }

    [Fact]
    public void Two_frames_in_one_read_are_both_delivered_by_the_next_update()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);

        probe.Client.SendMessage(Frames.Burst(2, 3, 0x0042, WriteStyle.Together));
        // Pumping stops at the first packet and is not resumed, so the comparison below fails if
        // the second frame needs another update.
        Assert.True(probe.PumpUntil(() => probe.Packets.Any()), "nothing arrived");

        Assert.Equal(Frames.BurstPackets(2, 3, 0x0042), probe.Packets);
    }

    /// <summary>
    /// The wire code is read as a signed 16-bit value, so 0xFFFF arrives as -1 and 0x8000 as
    /// -32768. L counts the two code bytes plus the body, hence 2 for an empty body.
    /// </summary>
    [Theory]
    [InlineData(unchecked((short)0xFFFF), 0, -1)]
    [InlineData(unchecked((short)0x8000), 1, -32768)]
    [InlineData(0x7FFF, 0, 32767)]
    public void Codes_are_signed_and_an_L_of_2_has_an_empty_body(short wireCode, int bodyLength, int delivered)
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);

        probe.Client.SendMessage(Frames.Burst(1, bodyLength, wireCode, WriteStyle.Together));

        Assert.True(probe.PumpUntil(() => probe.Packets.Any()));
        Assert.Equal(new Packet(delivered, Frame.Pattern(0, bodyLength)), probe.Packets.Single());
    }

    [Fact]
    public void A_frame_longer_than_the_receive_buffer_closes_the_connection_and_one_that_fits_exactly_does_not()
    {
        using var server = StartServer();
        using var probe = new TcpProbe(maxReceiveBuffer: 1024);
        probe.ConnectAndWait(Loopback, server.TcpPort);

        // A frame is a four-byte length, a two-byte code and the body, so 1018 + 6 fills the
        // 1024-byte buffer exactly. The 1028-byte body further down makes 1034 and cannot fit.
        probe.Client.SendMessage(Frames.Burst(1, 1018, 0x0007, WriteStyle.Together));
        Assert.True(probe.PumpUntil(() => probe.Packets.Any()));

        probe.Client.SendMessage(Frames.Burst(1, 1028, 0x0008, WriteStyle.Together));
        // The first event is the successful connect, so a count of two means that the close has
        // been reported.
        Assert.True(probe.PumpUntil(() => probe.Events.Count() == 2));
        Assert.Equal(new NetEvent("closed", -4, "Receive from sever no enough buff size:1024"), probe.Events.Last());
        Assert.False(probe.Client.IsConnect());
        Assert.Equal([new Packet(7, Frame.Pattern(0, 1018))], probe.Packets);
    }

    [Fact]
    public void Frames_in_front_of_an_oversized_frame_in_the_same_read_are_delivered_before_the_close()
    {
        using var server = StartServer();
        using var probe = new TcpProbe(maxReceiveBuffer: 1024);
        probe.ConnectAndWait(Loopback, server.TcpPort);

        // The good frame takes 9 bytes. The header after it announces a length of 2000, and its
        // 1100 filler bytes alone exceed the 1024-byte buffer, so that frame can never be
        // completed.
        probe.Client.SendMessage(Frames.Raw(RawFlags.None, [.. Frames.Build(0x0007, [1, 2, 3]), .. Frames.Header(2000, 0x0008), .. new byte[1100]]));

        Assert.True(probe.PumpUntil(() => probe.Events.Count() == 2));
        // Deliveries keeps packets and events in one sequence, which is what proves that the
        // packet came before the close.
        Assert.Equal(
            [new NetEvent("connect", 0, "Connect successfully"), new Packet(7, [1, 2, 3]), new NetEvent("closed", -4, "Receive from sever no enough buff size:1024")],
            probe.Deliveries);
    }

    /// <summary>
    /// A length has to cover at least the two code bytes, so 0, 1 and negative values cannot
    /// describe a frame.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_length_below_2_is_logged_and_parsing_resumes_six_bytes_on(int length)
    {
        using var log = new LogCapture();
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);

        // No body follows the bad header, so skipping its six bytes lands exactly on the next
        // frame. A skip of any other size would lose code 0x66.
        probe.Client.SendMessage(Frames.Raw(RawFlags.None, [.. Frames.Header(length, 0x0055), .. Frames.Build(0x0066, [1, 2, 3])]));

        Assert.True(probe.PumpUntil(() => probe.Packets.Any()));
        Assert.Equal([new Packet(0x66, [1, 2, 3])], probe.Packets);
        Assert.True(probe.Client.IsConnect());
        // The op in the message is the code in decimal: 0x0055 is 85.
        Assert.True(log.Has(LogType.Error, $"Tcp receive package catch-> err111  : op=85|len={length} |6  error = expectedSize must > 0!"));
    }

    [Fact]
    public void A_huge_length_waits_for_its_bytes_and_then_closes_for_buffer_size()
    {
        using var server = StartServer();
        using var probe = new TcpProbe(maxReceiveBuffer: 4096);
        probe.ConnectAndWait(Loopback, server.TcpPort);

        // Only the six header bytes arrive, and they fit in the buffer, so the huge length alone
        // must not close the connection.
        probe.Client.SendMessage(Frames.Raw(RawFlags.None, Frames.Header(int.MaxValue, 0x0001)));
        probe.PumpFor(Settle);
        Assert.True(probe.Client.IsConnect());

        // These 5000 bytes overrun the 4096-byte buffer while the announced frame is still
        // incomplete, and that is what triggers the close.
        probe.Client.SendMessage(Frames.Raw(RawFlags.None, new byte[5000]));
        Assert.True(probe.PumpUntil(() => probe.Events.Count() == 2));
        Assert.Equal(new NetEvent("closed", -4, "Receive from sever no enough buff size:4096"), probe.Events.Last());
        Assert.Empty(probe.Packets);
    }

    [Fact]
    public void A_host_that_answers_late_gives_a_timeout_event_then_the_connected_event()
    {
        using var host = new SlowHandshakeListener();
        using var probe = new TcpProbe();
        host.AcceptAfter(TimeSpan.FromMilliseconds(500));

        probe.Connect(Loopback, host.Port);

        Assert.True(probe.PumpUntil(() => probe.Events.Count() == 2));
        // The -3 event does not end the attempt: the handshake goes on, and the client still ends
        // up connected. Code that handles the event has to expect a connect after it.
        Assert.Equal([new NetEvent("closed", -3, "服务器没有开启"), new NetEvent("connect", 0, "Connect successfully")], probe.Events);
        Assert.True(probe.Client.IsConnect());
    }

    [Fact]
    public void A_refused_connect_reports_minus_3_once()
    {
        int port;
        // Starting and disposing a server yields a port that nobody listens on any more.
        using (var gone = StartServer())
        {
            port = gone.TcpPort;
        }

        using var probe = new TcpProbe();
        probe.Connect(Loopback, port);

        Assert.True(probe.PumpUntil(() => probe.Events.Any()));
        // The extra pumping would bring out a second report of the same failure.
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        var evt = Assert.Single(probe.Events);
        Assert.Equal(("closed", -3), (evt.Kind, evt.Result));
        Assert.StartsWith("服务器没有开启", evt.Msg);
        // A refusal adds detail behind the fixed text, whereas the late host's event carries the
        // fixed text alone.
        Assert.True(evt.Msg.Length > "服务器没有开启".Length);
    }

    /// <summary>
    /// Valid ports run from 0 to 65535, so both values are rejected before any network traffic.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(70000)]
    public void A_connect_that_throws_reports_minus_4_with_the_error(int port)
    {
        using var probe = new TcpProbe();
        probe.Connect(Loopback, port);
        // A single update has to deliver the event, so the failure must be queued by the time
        // Connect returns.
        probe.Client.UpdateNetwork();

        var evt = Assert.Single(probe.Events);
        Assert.Equal(("closed", -4), (evt.Kind, evt.Result));
        Assert.NotEmpty(evt.Msg);
    }

    [Fact]
    public void Connect_while_connected_closes_the_old_connection_first()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);
        var first = Bounded.NextSession(server);
        // The old threads are captured now because the second connect gives the client new ones,
        // and the check at the end is about the old pair.
        var oldWorkers = new[] { probe.Client.ReceiveWorker!, probe.Client.SendWorker! };

        probe.ConnectAndWait(Loopback, server.TcpPort);

        Assert.Equal(
            [new NetEvent("connect", 0, "Connect successfully"), new NetEvent("closed", -5, "Connect"), new NetEvent("connect", 0, "Connect successfully")],
            probe.Events);
        // The server side of the first connection must end as well, not just the client's threads.
        Assert.True(Bounded.Completes(first.Completion));
        Assert.All(oldWorkers, w => Assert.False(w.IsAlive));
    }

    [Fact]
    public void Packets_received_with_the_connected_event_are_delivered_before_it()
    {
        using var server = StartServer(new GameServerOptions { WebSocket = false, Welcome = true });
        using var probe = new TcpProbe();

        probe.Connect(Loopback, server.TcpPort);
        // Waiting without an update leaves the welcome packet and the connect event both pending,
        // so the single UpdateNetwork below decides their order.
        Assert.True(ArrivesUnpumped(probe), "the welcome never arrived");
        probe.Client.UpdateNetwork();

        // A connect slower than the client's wait (a busy machine) also reports its timeout first.
        Assert.Equal(
            [new Packet(FrameCodes.Welcome, "Corvel demo game server"u8.ToArray()), new NetEvent("connect", 0, "Connect successfully")],
            probe.Deliveries.Where(d => d != TcpProbe.ConnectTimedOut));
    }

    [Fact]
    public void Dispose_on_a_connected_client_delivers_nothing_more_and_ends_the_connection()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        // Connect is used without pumping, so the connect event is still undelivered when Dispose
        // runs. With the frame sent below, both an event and a packet are waiting to be dropped.
        probe.Connect(Loopback, server.TcpPort);
        var session = Bounded.NextSession(server);
        Assert.True(Bounded.Completes(session.SendFrameAsync(0x0031, new byte[] { 1 })));
        Assert.True(ArrivesUnpumped(probe), "the frame never arrived");
        // The thread references are taken before Dispose so that their end can be checked
        // afterwards.
        var workers = new[] { probe.Client.ReceiveWorker!, probe.Client.SendWorker! };

        probe.Client.Dispose();
        probe.PumpFor(TimeSpan.FromMilliseconds(100));

        Assert.Empty(probe.Deliveries);
        Assert.Null(probe.Client.ClientSocket);
        Assert.False(probe.Client.IsConnect());
        Assert.All(workers, w => Assert.False(w.IsAlive));
        Assert.True(Bounded.Completes(session.Completion));
    }

    /// <summary>
    /// "never connected" has no case in the switch below, so the probe stays as it was created.
    /// </summary>
    public static TheoryData<string> States => new() { "never connected", "connect pending", "connected", "closed by the server", "sends blocked by a stalled server", "disposed already" };

    [Theory]
    [MemberData(nameof(States))]
    public void Dispose_returns_promptly_in_every_state(string state)
    {
        using var server = StartServer();
        using var slowHost = new SlowHandshakeListener();
        using var probe = new TcpProbe();
        switch (state)
        {
            case "connect pending":
                probe.Connect(Loopback, slowHost.Port);
                break;
            case "connected":
                probe.ConnectAndWait(Loopback, server.TcpPort);
                break;
            case "closed by the server":
                probe.ConnectAndWait(Loopback, server.TcpPort);
                // This command makes the server end the connection, and pumping goes on until the
                // client has noticed.
                probe.Client.SendMessage(Frames.Build(FrameCodes.CloseMidFrame, []));
                Assert.True(probe.PumpUntil(() => !probe.Client.IsConnect()));
                break;
            case "sends blocked by a stalled server":
                probe.ConnectAndWait(Loopback, server.TcpPort);
                BlockSends(probe);
                break;
            case "disposed already":
                probe.ConnectAndWait(Loopback, server.TcpPort);
                probe.Client.Dispose();
                break;
        }

        // A client that never connected has no workers, so the entries may be null; the check
        // below counts null as not alive.
        var workers = new[] { probe.Client.ReceiveWorker, probe.Client.SendWorker };
        Assert.True(Bounded.Completes(probe.Client.Dispose), "Dispose hung");
        Assert.All(workers, w => Assert.False(w?.IsAlive ?? false));
        // Counting after Dispose and again after more pumping shows that nothing is delivered
        // later, whatever had arrived before.
        var delivered = probe.Deliveries.Count;
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal(delivered, probe.Deliveries.Count);
    }

    [Fact]
    public void Close_returns_while_a_silent_server_has_blocked_the_sends()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);
        BlockSends(probe);
        var workers = new[] { probe.Client.ReceiveWorker!, probe.Client.SendWorker! };

        // Close runs under a time limit because the send worker is stuck in a write, and a Close
        // that waited for that write would never return.
        Assert.True(Bounded.Completes(() => probe.Client.Close("bye")), "Close hung");

        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        Assert.Equal([new NetEvent("connect", 0, "Connect successfully"), new NetEvent("closed", -5, "bye")], probe.Events);
        Assert.All(workers, w => Assert.False(w.IsAlive));
    }

    [Fact]
    public void A_server_close_is_silent_and_leaves_the_send_worker_until_Close()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);
        var receiver = probe.Client.ReceiveWorker!;
        var sender = probe.Client.SendWorker!;

        // An orderly close by the server produces no event, so the client's state is the only sign
        // of it. The receive worker ends by itself, but the send worker lives on until Close is
        // called, which also reports the -5 event.
        probe.Client.SendMessage(Frames.Build(FrameCodes.CloseMidFrame, []));

        Assert.True(probe.PumpUntil(() => !probe.Client.IsConnect()));
        Assert.True(receiver.Join(TimeSpan.FromSeconds(5)));
        probe.PumpFor(TimeSpan.FromMilliseconds(100));
        // The single delivery is the connect event from the start.
        Assert.Single(probe.Deliveries);
        Assert.True(sender.IsAlive);

        probe.Client.Close("done");
        probe.Client.UpdateNetwork();
        Assert.Equal(new NetEvent("closed", -5, "done"), probe.Deliveries.Last());
        Assert.False(sender.IsAlive);
    }

    [Fact]
    public void A_reset_by_the_server_reports_minus_4()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);
        // A reset reaches the client as an error and not as an orderly end of stream, so unlike a
        // normal server close it produces a closed event.
        Bounded.NextSession(server).Reset();

        Assert.True(probe.PumpUntil(() => probe.Events.Count() == 2));
        var evt = probe.Events.Last();
        Assert.Equal(("closed", -4), (evt.Kind, evt.Result));
        Assert.NotEmpty(evt.Msg);
        Assert.False(probe.Client.IsConnect());
    }

    [Fact]
    public void Sending_without_a_connection_reports_net_disconnect()
    {
        using var probe = new TcpProbe();
        // Sending while disconnected does not throw but queues an event for the next update. A
        // null message is a caller's mistake and throws at once.
        probe.Client.SendMessage(Frames.Build(0x0010, [1]));
        probe.Client.UpdateNetwork();

        Assert.Equal([new NetEvent("closed", -1, "net disconnect")], probe.Events);
        Assert.Throws<ArgumentNullException>(() => probe.Client.SendMessage(null!));
    }

    [Fact]
    public void Frames_sent_over_many_main_loop_iterations_come_back_in_order()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);

        var sent = new List<Packet>();
        for (var iteration = 0; iteration < 100; iteration++)
        {
            for (var i = 0; i < 10; i++)
            {
                // The running number as body makes each of the 1000 packets unique, so a lost,
                // doubled or swapped one breaks the comparison.
                var body = BitConverter.GetBytes(sent.Count);
                sent.Add(new Packet(0x0100 + i, body));
                probe.Client.SendMessage(Frames.Build((short)(0x0100 + i), body));
            }

            // Updating after every ten sends mixes receiving with sending, as a main loop would.
            probe.Client.UpdateNetwork();
        }

        Assert.True(probe.PumpUntil(() => probe.Packets.Count() >= sent.Count));
        Assert.Equal(sent, probe.Packets);
    }

    [Fact]
    public void A_throwing_packet_handler_loses_only_the_rest_of_its_batch()
    {
        using var log = new LogCapture();
        using var server = StartServer();
        using var probe = new TcpProbe();
        probe.ConnectAndWait(Loopback, server.TcpPort);
        var delivered = new List<int>();
        // The assignment replaces the current handler, so this test counts in its own list and not
        // in probe.Packets.
        probe.Client.ReceivePkgHandle = (code, _) =>
        {
            delivered.Add(code);
            if (code == 0x0201)
            {
                throw new InvalidOperationException("handler broke 0x201");
            }
        };

        // All three frames go out in one write so that they can form one batch. The first handler
        // call throws, which drops 0x0202 and 0x0203, while 0x0204 is sent later and must still
        // arrive.
        probe.Client.SendMessage(Frames.Raw(RawFlags.None, [.. Frames.Build(0x0201, [1]), .. Frames.Build(0x0202, [2]), .. Frames.Build(0x0203, [3])]));
        Assert.True(probe.PumpUntil(() => delivered.Count > 0), "nothing arrived");
        probe.Client.SendMessage(Frames.Build(0x0204, [4]));

        Assert.True(probe.PumpUntil(() => delivered.Contains(0x0204)));
        Assert.Equal([0x0201, 0x0204], delivered);
        Assert.True(log.Has(LogType.Error, "Got the an exception :handler broke 0x201"));
    }

    [Fact]
    public void A_callback_may_close_the_connection_and_its_event_comes_in_the_same_update()
    {
        using var server = StartServer();
        using var probe = new TcpProbe();
        // The probe's own handler is kept and called first, so the connect is recorded before the
        // close that the new handler triggers.
        var inner = probe.Client.OnConnect!;
        probe.Client.OnConnect = (sender, result, msg) =>
        {
            inner(sender, result, msg);
            probe.Client.Close("from the callback");
        };

        probe.ConnectAndWait(Loopback, server.TcpPort);

        // No pumping happens between ConnectAndWait and this check, so the closed event must come
        // out of the same update that ran the callback.
        Assert.Equal([new NetEvent("connect", 0, "Connect successfully"), new NetEvent("closed", -5, "from the callback")], probe.Events);
    }

    [Fact]
    public void IPv6_loopback_carries_the_same_frames()
    {
        using var server = StartServer();
        // A port of 0 would mean that the server has no IPv6 listener, and failing here says so
        // more clearly than a failed connect.
        Assert.NotEqual(0, server.TcpPortV6);
        using var probe = new TcpProbe();

        probe.ConnectAndWait("::1", server.TcpPortV6);
        probe.Client.SendMessage(Frames.Build(0x0300, [0xAB, 0xCD]));

        Assert.True(probe.PumpUntil(() => probe.Packets.Any()));
        Assert.Equal(AddressFamily.InterNetworkV6, probe.Client.ClientSocket!.AddressFamily);
        Assert.Equal([new Packet(0x0300, [0xAB, 0xCD])], probe.Packets);
    }

    /// <summary>Waits, without an update, until the client is connected and holds received data for the next update.</summary>
    private static bool ArrivesUnpumped(TcpProbe probe) =>
        SpinWait.SpinUntil(() => probe.Client.IsConnect() && probe.Client.HasReceivedWaiting, TcpProbe.Patience);

    /// <summary>Stalls the server side and queues far more than the socket buffers hold, so the send worker blocks in a write.</summary>
    private static void BlockSends(TcpProbe probe)
    {
        // The stall command has to go first, while the server still reads. The 128 frames of 256
        // KiB after it add up to about 32 MiB that nobody takes.
        probe.Client.SendMessage(Frames.SetBehaviour(ConnectionBehaviour.Stall));
        var big = Frames.Build(0x0400, new byte[256 * 1024]);
        for (var i = 0; i < 128; i++)
        {
            probe.Client.SendMessage(big);
        }

        // Queueing returns before the bytes are written, so the pause gives the worker time to
        // fill the socket buffers and get stuck.
        Thread.Sleep(Settle);
    }
}
