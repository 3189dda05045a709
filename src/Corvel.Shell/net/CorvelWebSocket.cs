using System.Buffers.Binary;
using Corvel.Engine;
using Networks;

namespace Corvel;

/// <summary>
/// The scripts' WebSocket line to the game server: one frame (length, code, body) per binary
/// message, packets delivered each frame on the main thread. No reconnect of its own: the
/// scripts call <see cref="StartConnect"/> again.
/// </summary>
public class CorvelWebSocket : MonoSingleton<CorvelWebSocket>
{
    private const int HeaderSize = 6;
    private const int CodeSize = 2;

    public Action<int, byte[]>? ReceivePkgHandle;
    public Action? OnConnect;
    public Action<ushort, string>? OnClosed;
    public Action<string>? OnError;

    public WebSocketConnection? socket;
    public string? address;

    /// <summary>Received packets that may wait for delivery; at the bound the connection stops reading. Takes effect at the next connection.</summary>
    public int MaxReceiveQueuePackets { get; set; } = 4096;

    /// <summary>Their bytes together (one message of any size the connection accepts always fits).</summary>
    public int MaxReceiveQueueBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Packets one frame delivers at most; the rest follow, in order, in the next frames.</summary>
    public int MaxPacketsPerUpdate { get; set; } = 4096;

    private readonly PacketDelivery mDelivery = new(new RepeatLimitedLog());
    private IMessageQueue mReceiveMsgQueue = new MessageQueue(10);
    private List<byte[]> mTempMsgList = new();
    private List<int> mTemCodelList = new();

    /// <summary>(Re)connects to a ws:// or wss:// address; the previous connection closes without callbacks and its undelivered packets are dropped.</summary>
    public void StartConnect(string address)
    {
        this.address = address;
        if (socket != null)
        {
            socket.Close();
            Unsubscribe(socket);
            socket = null;
        }

        socket = new WebSocketConnection(address, MaxReceiveQueuePackets, MaxReceiveQueueBytes);
        socket.OnOpen += OnSocketOpen;
        socket.OnMessage += OnSocketMessage;
        socket.OnClose += OnSocketClose;
        socket.OnError += OnSocketError;
        socket.Connect();

        mReceiveMsgQueue = new MessageQueue(10);
        mTempMsgList = new List<byte[]>();
        mTemCodelList = new List<int>();
    }

    /// <summary>Sends the bytes, unchanged, as one binary message while connecting or open; otherwise they are dropped.</summary>
    public void SendMessage(byte[] bytes)
    {
        if (socket == null)
        {
            return;
        }

        if (socket.State is WebSocketConnectionState.Open or WebSocketConnectionState.Connecting)
        {
            socket.Send(bytes);
        }
    }

    /// <summary>Closes without a closed or error callback.</summary>
    public void CloseConnect()
    {
        if (socket != null && socket.State != WebSocketConnectionState.Closed)
        {
            socket.OnClose -= OnSocketClose;
            socket.OnError -= OnSocketError;
            socket.Close();
        }
        else
        {
            Debug.Log("CloseConnect  false");
        }
    }

    public bool IsConnect()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable || socket == null)
        {
            return false;
        }

        return socket.State is WebSocketConnectionState.Open or WebSocketConnectionState.Connecting;
    }

    public override void Dispose()
    {
        base.Dispose();
        socket?.Close();
    }

    /// <summary>The connection belongs to this component and ends with it.</summary>
    protected override void OnDestroy() => socket?.Close();

    /// <summary>Raises the connection's events, then delivers the packets received so far.</summary>
    protected override void Update()
    {
        socket?.DispatchEvents(MaxPacketsPerUpdate);
        mDelivery.Deliver(mReceiveMsgQueue, mTemCodelList, mTempMsgList, ref ReceivePkgHandle);
    }

    private void Unsubscribe(WebSocketConnection connection)
    {
        connection.OnOpen -= OnSocketOpen;
        connection.OnMessage -= OnSocketMessage;
        connection.OnClose -= OnSocketClose;
        connection.OnError -= OnSocketError;
    }

    private void OnSocketOpen() => ScriptCallback.Prune(ref OnConnect)?.Invoke();

    /// <summary>One frame per binary message: bytes after its body are ignored, a short or malformed message is not delivered.</summary>
    private void OnSocketMessage(bool binary, byte[] data)
    {
        if (!binary || data.Length < HeaderSize)
        {
            return;
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(data);
        int code = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(4));
        var bodyLength = length - (long)CodeSize;
        if (bodyLength < 0 || HeaderSize + bodyLength > data.Length)
        {
            return;
        }

        mReceiveMsgQueue.Add(code, data.AsSpan(HeaderSize, (int)bodyLength).ToArray());
    }

    private void OnSocketClose(ushort code, string reason) => ScriptCallback.Prune(ref OnClosed)?.Invoke(code, reason);

    private void OnSocketError(string message) => ScriptCallback.Prune(ref OnError)?.Invoke(message);
}
