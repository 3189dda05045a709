/*
 * Accepts loopback connections and turns each into a GameSession that is fed one frame at a time.
 * Start opens the listeners, and each listener gets an accept loop that gives every new socket an
 * id and a task of its own. That task wraps the socket in a transport, registers the session, then
 * reads a big-endian length and code, and passes the body to the session until the connection
 * ends. The TCP path reads a byte stream, while the WebSocket path first does a handshake and then
 * splits binary messages into frames. The stopping token runs through all of these loops, and
 * Dispose cancels it before closing anything.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Corvel.GameServer;

/// <summary>
/// The demo game server: the same frames over TCP and over WebSocket binary messages, on the
/// IPv4 and IPv6 loopback addresses. Ports of 0 pick free ones; read the chosen ports back.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const string ServerName = "Corvel demo game server";

    private readonly GameServerOptions options;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Socket> listeners = new();
    private readonly List<Task> acceptLoops = new();
    private readonly ConcurrentDictionary<int, GameSession> sessions = new();
    /// <summary>
    /// Holds at most the 64 newest sessions that nobody has waited for. Dropping the oldest lets
    /// Begin write without waiting when there is no reader.
    /// </summary>
    private readonly Channel<GameSession> started = Channel.CreateBounded<GameSession>(
        new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest });
    private readonly PlayerRequests.Table table;
    /// <summary>
    /// Raised with Interlocked because several accept loops take ids at the same time; the first id
    /// is 1.
    /// </summary>
    private int nextSessionId;

    /// <summary>Opens the accounts file of the options; one that cannot be read throws <see cref="InvalidDataException"/> and is left as it is.</summary>
    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        Ledger = new Accounts.AccountLedger(this.options.AccountsFile);
        // One table serves every session, so TCP and WebSocket players share the same ledger,
        // random source and clock.
        table = new PlayerRequests.Table(Ledger, this.options.Random ?? new Games.CryptoRandom(), this.options.Time ?? TimeProvider.System);
    }

    /// <summary>The accounts and balances every connection plays against.</summary>
    public Accounts.AccountLedger Ledger { get; }

    /// <summary>IPv4 TCP port, 0 when not listening.</summary>
    public int TcpPort { get; private set; }

    public int TcpPortV6 { get; private set; }

    public int WebSocketPort { get; private set; }

    public int WebSocketPortV6 { get; private set; }

    /// <summary>
    /// Built from the current port on each read, so it is useful only after Start has filled the
    /// port in.
    /// </summary>
    public Uri WebSocketUri => new($"ws://127.0.0.1:{WebSocketPort}/");

    public Uri WebSocketUriV6 => new($"ws://[::1]:{WebSocketPortV6}/");

    /// <summary>Connections currently open.</summary>
    public IReadOnlyCollection<GameSession> Sessions => sessions.Values.ToArray();

    /// <summary>
    /// Call before reading the ports. An IPv4 bind that fails throws from here, and listeners
    /// opened before it stay open until Dispose; an IPv6 bind that fails only leaves its port at 0.
    /// </summary>
    public void Start()
    {
        if (options.Tcp)
        {
            (TcpPort, TcpPortV6) = ListenBoth(options.TcpPort, false);
        }

        if (options.WebSocket)
        {
            (WebSocketPort, WebSocketPortV6) = ListenBoth(options.WebSocketPort, true);
        }
    }

    /// <summary>The next connection to start (in order of starting), for tests that act from the server side.</summary>
    public async Task<GameSession> WaitForSessionAsync(TimeSpan timeout)
    {
        // Linking the tokens ends the wait on timeout or on server stop, both as an
        // OperationCanceledException. A session is handed out once, so two waiters get different
        // ones.
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cancel.CancelAfter(timeout);
        return await started.Reader.ReadAsync(cancel.Token);
    }

    public void Dispose()
    {
        // Cancelling comes first, so that loops woken by the closing sockets below find the token
        // already set and do not go on.
        stopping.Cancel();
        foreach (var listener in listeners)
        {
            listener.Dispose();
        }

        // Values is a snapshot, so sessions may remove themselves through End while this loop
        // runs.
        foreach (var session in sessions.Values)
        {
            session.Drop();
        }

        // Waits at most five seconds, for the accept loops only; the connection tasks finish on
        // their own after the drop.
        Task.WaitAll(acceptLoops.ToArray(), TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }

    /// <summary>
    /// Returns the bound ports, with 0 for a family that is switched off or could not be opened.
    /// </summary>
    private (int V4, int V6) ListenBoth(int port, bool webSocket)
    {
        var v4 = 0;
        var v6 = 0;
        if (options.IPv4)
        {
            v4 = Listen(IPAddress.Loopback, port, webSocket);
        }

        if (options.IPv6 && Socket.OSSupportsIPv6)
        {
            // IPv6 first tries the number IPv4 received. With port 0 and IPv4 on 50123, it asks
            // for 50123 and, if that is taken, for any free port. A fixed port has no such second
            // try, because the caller asked for that number.
            var wanted = port != 0 ? port : v4;
            v6 = TryListen(IPAddress.IPv6Loopback, wanted, webSocket);
            if (v6 == 0 && port == 0)
            {
                v6 = TryListen(IPAddress.IPv6Loopback, 0, webSocket);
            }
        }

        return (v4, v6);
    }

    /// <summary>
    /// Turns a socket error into 0, which a bound listener never has as its port.
    /// </summary>
    private int TryListen(IPAddress address, int port, bool webSocket)
    {
        try
        {
            return Listen(address, port, webSocket);
        }
        catch (SocketException)
        {
            return 0;
        }
    }

    private int Listen(IPAddress address, int port, bool webSocket)
    {
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            if (address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                // Must be set before Bind. It keeps this socket to IPv6, so it can use the same
                // port number as the IPv4 listener.
                listener.DualMode = false;
            }

            listener.Bind(new IPEndPoint(address, port));
            listener.Listen(512);
        }
        catch
        {
            // The socket is not in the listeners list yet, so Dispose would not reach it.
            listener.Dispose();
            throw;
        }

        listeners.Add(listener);
        acceptLoops.Add(Task.Run(() => AcceptLoopAsync(listener, webSocket)));
        // Read back from the socket, because a requested port of 0 is replaced by a real one in
        // Bind.
        return ((IPEndPoint)listener.LocalEndPoint!).Port;
    }

    private async Task AcceptLoopAsync(Socket listener, bool webSocket)
    {
        var cancel = stopping.Token;
        while (!cancel.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Stopping the server shows up here as an exception, either from the token or from
                // the disposed listener, and ends the loop quietly.
                socket = await listener.AcceptAsync(cancel);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Sends small writes at once instead of gathering them, which the bytewise and split
            // writes depend on.
            socket.NoDelay = true;
            var id = Interlocked.Increment(ref nextSessionId);
            // A separate task keeps a slow handshake or client from holding up the next accept.
            // Nothing awaits the task, so the Run methods handle the end of a connection
            // themselves.
            _ = webSocket ? Task.Run(() => RunWebSocketAsync(socket, id)) : Task.Run(() => RunTcpAsync(socket, id));
        }
    }

    private async Task RunTcpAsync(Socket socket, int id)
    {
        var cancel = stopping.Token;
        var transport = new TcpFrameTransport(socket);
        var session = Begin(id, false, transport);
        try
        {
            await GreetAsync(session);
            var header = new byte[Frame.HeaderSize];
            while (true)
            {
                // Checked before each read, so a stalled session leaves incoming bytes in the
                // socket. Once a client's frame has set Stall, no later frame is read to lift it;
                // only server-side code can.
                await WhileStalledAsync(session, cancel);
                // With the throw flag off, an end of stream gives a short count, so a client
                // closing between frames leaves without an exception. An end inside the body
                // throws instead and is caught below.
                if (await transport.Stream.ReadAtLeastAsync(header, header.Length, false, cancel) < header.Length)
                {
                    return;
                }

                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                var code = BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(4));
                // The length counts the two code bytes, so 2 means an empty body and 7 means five
                // body bytes. Checking before the allocation bounds the array and rejects negative
                // lengths; the connection ends because the next frame's start is unknown.
                if (length < 2 || length - 2 > Frame.MaxBodyLength)
                {
                    return;
                }

                var body = new byte[length - 2];
                await transport.Stream.ReadExactlyAsync(body, cancel);
                // Awaited before the next read, so replies leave in the order of the requests.
                await session.HandleAsync(code, body);
            }
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
        }
        finally
        {
            End(session);
        }
    }

    private async Task RunWebSocketAsync(Socket socket, int id)
    {
        var cancel = stopping.Token;
        // The stream owns the socket, so disposing the stream is all the cleanup a failed
        // handshake needs; no session exists yet.
        var stream = new NetworkStream(socket, ownsSocket: true);
        try
        {
            if (!await WebSocketHandshake.AcceptAsync(stream, cancel))
            {
                stream.Dispose();
                return;
            }
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
            stream.Dispose();
            return;
        }

        var webSocket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var transport = new WebSocketFrameTransport(webSocket, stream);
        var session = Begin(id, true, transport);
        try
        {
            await GreetAsync(session);
            var buffer = new byte[4096];
            while (true)
            {
                await WhileStalledAsync(session, cancel);
                var length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    // A full buffer with the message still open must grow before the next receive.
                    // Sizes double from 4096, and the limit is tested against the buffer size, so
                    // a message somewhat above one maximum frame can still pass.
                    if (length == buffer.Length)
                    {
                        if (buffer.Length >= Frame.HeaderSize + Frame.MaxBodyLength)
                        {
                            await webSocket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", cancel);
                            return;
                        }

                        Array.Resize(ref buffer, buffer.Length * 2);
                    }

                    result = await webSocket.ReceiveAsync(buffer.AsMemory(length), cancel);
                    length += result.Count;
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    // Answers only a close the client began. If the server had already sent its
                    // own close, the state is different and no second one goes out.
                    if (webSocket.State == WebSocketState.CloseReceived)
                    {
                        await webSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel);
                    }

                    return;
                }

                // Text messages are read to their end and then dropped.
                if (result.MessageType == WebSocketMessageType.Binary)
                {
                    await HandleMessageAsync(session, buffer.AsMemory(0, length));
                }
            }
        }
        catch (Exception e) when (IsConnectionEnd(e))
        {
        }
        finally
        {
            End(session);
        }
    }

    /// <summary>Every whole frame of a binary message; a truncated tail is ignored.</summary>
    private static async Task HandleMessageAsync(GameSession session, ReadOnlyMemory<byte> message)
    {
        var offset = 0;
        while (message.Length - offset >= Frame.HeaderSize)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(message.Span[offset..]);
            var code = BinaryPrimitives.ReadInt16BigEndian(message.Span[(offset + 4)..]);
            // Here a bad length skips only the rest of this message and the connection stays open,
            // since the next message starts at a known place.
            if (length < 2 || length - 2 > message.Length - offset - Frame.HeaderSize)
            {
                return;
            }

            await session.HandleAsync(code, message.Slice(offset + Frame.HeaderSize, length - 2).ToArray());
            offset += Frame.HeaderSize + length - 2;
        }
    }

    /// <summary>
    /// Registers the session before publishing it, so a caller of WaitForSessionAsync can already
    /// find it in Sessions.
    /// </summary>
    private GameSession Begin(int id, bool webSocket, IFrameTransport transport)
    {
        var session = new GameSession(id, webSocket, transport, options.Behaviour, table, stopping.Token);
        sessions[id] = session;
        started.Writer.TryWrite(session);
        return session;
    }

    private void End(GameSession session)
    {
        sessions.TryRemove(session.Id, out _);
        session.Dispose();
        // Comes last, so code awaiting Completion finds the session removed and its wire closed.
        session.MarkEnded();
    }

    private async Task GreetAsync(GameSession session)
    {
        if (options.Welcome)
        {
            // Goes through the session's Behaviour like other frames: a session that starts in
            // Stall loses the greeting, and one in Merge holds it until the next frame.
            await session.SendFrameAsync(FrameCodes.Welcome, Encoding.UTF8.GetBytes(ServerName));
        }
    }

    private static async Task WhileStalledAsync(GameSession session, CancellationToken cancel)
    {
        // Polls every 20 ms, because Behaviour is a plain property that signals no change.
        while (session.Behaviour == ConnectionBehaviour.Stall)
        {
            await Task.Delay(20, cancel);
        }
    }

    private static bool IsConnectionEnd(Exception e) =>
        e is OperationCanceledException or IOException or SocketException or ObjectDisposedException or WebSocketException or EndOfStreamException;
}
