using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// A WebSocket client whose events are raised on the main thread: the connection runs on the
/// thread pool and queues its events, and <see cref="DispatchEvents"/> (called each frame by the
/// owner) raises them in order. Messages are sent in order once the connection is open. Received
/// messages waiting to be raised are bounded in count and bytes: at the bound the connection stops
/// reading, so a peer that floods it waits on its own sends instead of growing our memory.
/// </summary>
public sealed class WebSocketConnection : IDisposable
{
    /// <summary>Status reported when the connection ends without a close handshake.</summary>
    public const ushort AbnormalClosure = 1006;

    /// <summary>Largest message accepted; a bigger one ends the connection with an error.</summary>
    public const int MaxMessageBytes = 16 * 1024 * 1024;

    private static readonly TimeSpan CloseHandshakeLimit = TimeSpan.FromSeconds(5);

    private readonly string address;
    private readonly ClientWebSocket webSocket = new();
    private readonly CancellationTokenSource cancel = new();
    private readonly ConcurrentQueue<PendingEvent> pending = new();
    private readonly SemaphoreSlim room = new(0);
    private readonly int maxQueuedMessages;
    private readonly long maxQueuedBytes;
    private int queuedMessages;
    private long queuedBytes;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int started;
    private volatile bool closeRequested;
    private volatile bool ended;

    /// <param name="maxQueuedMessages">Received messages that may wait to be raised.</param>
    /// <param name="maxQueuedBytes">Their bytes together; one message of any allowed size always fits.</param>
    public WebSocketConnection(string address, int maxQueuedMessages = 4096, long maxQueuedBytes = 4 * 1024 * 1024)
    {
        this.address = address;
        this.maxQueuedMessages = Math.Max(1, maxQueuedMessages);
        this.maxQueuedBytes = Math.Max(1, maxQueuedBytes);
    }

    /// <summary>Received messages not raised yet.</summary>
    public int QueuedMessages => Volatile.Read(ref queuedMessages);

    /// <summary>Their bytes together.</summary>
    public long QueuedBytes => Interlocked.Read(ref queuedBytes);

    public event Action? OnOpen;

    /// <summary>(binary, bytes): a whole message; binary is false for text messages.</summary>
    public event Action<bool, byte[]>? OnMessage;

    /// <summary>(status code, reason): the connection has ended.</summary>
    public event Action<ushort, string>? OnClose;

    public event Action<string>? OnError;

    public WebSocketConnectionState State
    {
        get
        {
            if (ended)
            {
                return WebSocketConnectionState.Closed;
            }

            if (closeRequested)
            {
                return WebSocketConnectionState.Closing;
            }

            return webSocket.State switch
            {
                WebSocketState.None or WebSocketState.Connecting => WebSocketConnectionState.Connecting,
                WebSocketState.Open => WebSocketConnectionState.Open,
                WebSocketState.CloseSent or WebSocketState.CloseReceived => WebSocketConnectionState.Closing,
                _ => WebSocketConnectionState.Closed,
            };
        }
    }

    /// <summary>Starts connecting; the outcome arrives as events. Only the first call has an effect.</summary>
    public void Connect()
    {
        if (Interlocked.Exchange(ref started, 1) == 0)
        {
            _ = Task.Run(RunAsync);
        }
    }

    /// <summary>Queues one binary message; dropped unless the connection is connecting or open.</summary>
    public void Send(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (State is WebSocketConnectionState.Connecting or WebSocketConnectionState.Open)
        {
            outgoing.Writer.TryWrite(bytes.ToArray());
        }
    }

    /// <summary>Starts the close handshake after the queued messages; a peer that does not answer is cut off after a few seconds.</summary>
    public void Close()
    {
        if (closeRequested || ended)
        {
            return;
        }

        closeRequested = true;
        outgoing.Writer.TryComplete();
        room.Release();
        if (Volatile.Read(ref started) == 0)
        {
            ended = true;
            Post(() => OnClose?.Invoke((ushort)WebSocketCloseStatus.NormalClosure, ""));
            return;
        }

        try
        {
            cancel.CancelAfter(CloseHandshakeLimit);
        }
        catch (ObjectDisposedException)
        {
            // The connection has just ended by itself.
        }
    }

    /// <summary>
    /// Main thread: raises the queued events in order, up to <paramref name="maxMessages"/> messages
    /// (the rest follow at the next call). A handler's exception is logged and the rest still run.
    /// </summary>
    public void DispatchEvents(int maxMessages = int.MaxValue)
    {
        var raised = 0;
        while (pending.TryPeek(out var next))
        {
            if (next.Bytes >= 0 && raised >= maxMessages)
            {
                break;
            }

            pending.TryDequeue(out _);
            if (next.Bytes >= 0)
            {
                raised++;
                Interlocked.Decrement(ref queuedMessages);
                Interlocked.Add(ref queuedBytes, -next.Bytes);
            }

            try
            {
                next.Raise();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        if (raised > 0 && room.CurrentCount == 0)
        {
            room.Release();
        }
    }

    public void Dispose()
    {
        closeRequested = true;
        ended = true;
        outgoing.Writer.TryComplete();
        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        webSocket.Abort();
    }

    private void Post(Action raise) => pending.Enqueue(new PendingEvent(raise, -1));

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("ws" or "wss"))
            {
                throw new ArgumentException("Not a ws:// or wss:// address: " + address);
            }

            await webSocket.ConnectAsync(uri, cancel.Token);
            Post(() => OnOpen?.Invoke());
            var sending = SendLoopAsync();
            var (status, reason) = await ReceiveLoopAsync();
            outgoing.Writer.TryComplete();
            await sending;
            Post(() => OnClose?.Invoke(status, reason));
        }
        catch (Exception e)
        {
            var message = e is OperationCanceledException && closeRequested ? "The close handshake was not answered in time." : e.Message;
            Post(() => OnError?.Invoke(message));
            Post(() => OnClose?.Invoke(AbnormalClosure, message));
            webSocket.Abort();
        }
        finally
        {
            ended = true;
            webSocket.Dispose();
            cancel.Dispose();
        }
    }

    /// <summary>Sends queued messages in order, then our half of the close handshake.</summary>
    private async Task SendLoopAsync()
    {
        await foreach (var bytes in outgoing.Reader.ReadAllAsync(cancel.Token))
        {
            if (webSocket.State != WebSocketState.Open)
            {
                continue;
            }

            await webSocket.SendAsync(bytes, WebSocketMessageType.Binary, true, cancel.Token);
        }

        if (webSocket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await webSocket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cancel.Token);
        }
    }

    /// <summary>Raises each whole message until the peer's close arrives; returns its status and reason.</summary>
    private async Task<(ushort Status, string Reason)> ReceiveLoopAsync()
    {
        var buffer = new byte[4096];
        while (true)
        {
            var length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageBytes)
                    {
                        throw new WebSocketException(WebSocketError.Faulted, "Message larger than " + MaxMessageBytes + " bytes.");
                    }

                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxMessageBytes));
                }

                result = await webSocket.ReceiveAsync(buffer.AsMemory(length), cancel.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                return ((ushort)(webSocket.CloseStatus ?? WebSocketCloseStatus.Empty), webSocket.CloseStatusDescription ?? "");
            }

            // Once closing, the owner wants nothing more; reading on only finishes the handshake.
            if (closeRequested)
            {
                continue;
            }

            var message = buffer.AsSpan(0, length).ToArray();
            var binary = result.MessageType == WebSocketMessageType.Binary;
            Interlocked.Increment(ref queuedMessages);
            Interlocked.Add(ref queuedBytes, message.Length);
            pending.Enqueue(new PendingEvent(() => OnMessage?.Invoke(binary, message), message.Length));
            while ((QueuedMessages >= maxQueuedMessages || QueuedBytes >= maxQueuedBytes) && !closeRequested)
            {
                await room.WaitAsync(cancel.Token);
            }
        }
    }

    /// <summary>An event to raise on the main thread; <see cref="Bytes"/> is a message's size, -1 for other events.</summary>
    private readonly record struct PendingEvent(Action Raise, int Bytes);
}
