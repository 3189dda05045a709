using System.Net.Sockets;
using Corvel;
using Corvel.Engine;
using Debug = Corvel.Engine.Debug;

namespace Networks;

/// <summary>
/// A game-server connection whose workers queue packets and connection events, and whose
/// <see cref="UpdateNetwork"/> hands them to the callbacks on the main thread.
/// </summary>
public abstract class ZbNetworkBase
{
    /// <summary>Connection established: (sender, result, message).</summary>
    public Action<object, int, string>? OnConnect;

    /// <summary>Connection lost or connect failed: (sender, result, message).</summary>
    public Action<object, int, string>? OnClosed;

    /// <summary>Packet delivery: (code, body). The body is returned to the pool afterwards; copy what you keep.</summary>
    public Action<int, byte[]>? ReceivePkgHandle;

    protected readonly List<ZbNetworkEvt> mNetworkEvtList = new();
    protected readonly object mNetworkEvtLock = new();

    // Written under mNetworkEvtLock, read without it.
    private volatile int mQueuedEvtCount;
    protected readonly int mMaxBytesOnceSent;
    protected readonly int mMaxReceiveBuffer;
    protected Socket? mClientSocket;
    protected string mIp = "";
    protected int mPort;
    protected volatile SOCKSTAT mStatus = SOCKSTAT.CLOSED;
    protected Thread? mReceiveThread;
    protected volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList = new();
    protected readonly List<int> mTemCodelList = new();

    /// <summary>The receive worker's reads, waiting for the main thread to cut their frames; one per connection.</summary>
    private protected ReceiveChunks mReceiveChunks;

    /// <summary>Lines a hostile peer or a failing handler could repeat without end pass this gate.</summary>
    private protected readonly RepeatLimitedLog mRepeatLog = new();

    /// <summary>
    /// Orders the connect callback and the workers' endings against closing: a callback or worker
    /// whose socket is no longer <see cref="mClientSocket"/> belongs to a closed connection and
    /// neither starts workers nor reports events.
    /// </summary>
    protected readonly object mConnectionLock = new();

    // Events taken out of the list for delivery, so callbacks run without the event lock held
    // (a callback may close the connection and wait for a worker that is queueing an event).
    private readonly List<ZbNetworkEvt> mDeliveringEvtList = new();
    private bool mUpdating;

    protected ZbNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        mReceiveChunks = NewReceiveChunks();
    }

    /// <summary>
    /// Bytes of received data that may wait for delivery; when they are reached the receive worker
    /// stops reading until frames have been delivered, and the peer's sends wait. Takes effect at
    /// the next connection.
    /// </summary>
    public int MaxReceiveQueueBytes { get; set; } = 1024 * 1024;

    /// <summary>Packets one <see cref="UpdateNetwork"/> delivers at most; the rest follow, in order, in the next frames.</summary>
    public int MaxPacketsPerUpdate { get; set; } = 4096;

    /// <summary>Memory the receive queue holds now.</summary>
    internal int ReceiveQueueHeldBytes => mReceiveChunks.HeldBytes;

    /// <summary>Received data waits for the next <see cref="UpdateNetwork"/>.</summary>
    internal bool HasReceivedWaiting => mReceiveChunks.HasWaiting;

    public Socket? ClientSocket => mClientSocket;

    /// <summary>Final shutdown: callbacks are cleared and nothing more is delivered.</summary>
    public virtual void Dispose()
    {
        OnClosed = null;
        ReceivePkgHandle = null;
        OnConnect = null;
        Close("Dispose");
        lock (mNetworkEvtLock)
        {
            mNetworkEvtList.Clear();
            mQueuedEvtCount = 0;
        }

        mDeliveringEvtList.Clear();
    }

    protected abstract void DoConnect();

    protected virtual void OnConnected()
    {
        StartAllThread();
        mStatus = SOCKSTAT.CONNECTED;
        QueueConnectEvent((int)ESocketError.NORMAL, "Connect successfully");
    }

    public virtual void StartAllThread()
    {
        if (mReceiveThread == null)
        {
            var socket = mClientSocket;
            var chunks = mReceiveChunks;
            mReceiveThread = new Thread(() => ReceiveLoop(socket, chunks)) { IsBackground = true, Name = "Network receive" };
            mReceiveWork = true;
            mReceiveThread.Start();
        }
    }

    public virtual void StopAllThread()
    {
        // Closed first: a worker waiting for room to read into wakes and ends.
        var chunks = mReceiveChunks;
        chunks.Close();
        var worker = mReceiveThread;
        if (worker != null)
        {
            mReceiveWork = false;
            worker.Join();
            mReceiveThread = null;
        }

        // A fresh queue per connection: every close drops the undelivered packets, and nothing
        // of this connection slips into the next one.
        chunks.Recycle();
        OnReceiveStopped();
        mReceiveChunks = NewReceiveChunks();
    }

    /// <summary>Main thread, once the receive worker has ended: drop what is left of the stream.</summary>
    protected virtual void OnReceiveStopped()
    {
    }

    protected virtual void DoClose() => StopAllThread();

    public virtual void Close(string reason)
    {
        if (mClientSocket == null)
        {
            return;
        }

        try
        {
            mStatus = SOCKSTAT.CLOSED;
            DoClose();
            QueueClosedEvent((int)ESocketError.ERROR_5, reason);
        }
        catch (Exception)
        {
            QueueClosedEvent((int)ESocketError.ERROR_4, "try do close error");
        }
    }

    /// <summary>Main thread: cuts the frames of the reads received so far and delivers them, within <see cref="MaxPacketsPerUpdate"/>.</summary>
    protected abstract void DoReceive();

    /// <summary>Main thread, each frame: delivers the received packets, then the queued events.</summary>
    public virtual void UpdateNetwork()
    {
        if (mUpdating)
        {
            return;
        }

        mUpdating = true;
        try
        {
            DoReceive();
            DeliverEvents();
        }
        finally
        {
            mUpdating = false;
        }
    }

    public virtual void SendMessage(byte[] msgObj) =>
        throw new NotSupportedException(GetType().Name + " has no send path.");

    public void SetHostPort(string ip, int port)
    {
        mIp = ip;
        mPort = port;
    }

    /// <summary>Closes any existing connection, then connects to the stored host and port.</summary>
    public void Connect()
    {
        Close("Connect");
        mReceiveChunks = NewReceiveChunks();
        try
        {
            DoConnect();
        }
        catch (ObjectDisposedException e)
        {
            mStatus = SOCKSTAT.CLOSED;
            QueueClosedEvent((int)ESocketError.ERROR_3, e.Message);
        }
        catch (Exception e)
        {
            mStatus = SOCKSTAT.CLOSED;
            QueueClosedEvent((int)ESocketError.ERROR_4, e.Message);
        }
    }

    public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

    /// <summary>Closes a live connection when the device reports no network.</summary>
    public void UpdateNetState()
    {
        if (Application.internetReachability == NetworkReachability.NotReachable
            && mStatus == SOCKSTAT.CONNECTED)
        {
            Close("Application.internetReachability");
        }
    }

    protected void QueueConnectEvent(int result, string msg)
    {
        var handle = OnConnect;
        if (handle != null)
        {
            QueueEvent(new ZbNetworkEvt(this, result, msg, handle));
        }
    }

    protected void QueueClosedEvent(int result, string msg)
    {
        var handle = OnClosed;
        if (handle != null)
        {
            QueueEvent(new ZbNetworkEvt(this, result, msg, handle));
        }
    }

    /// <summary>True while <paramref name="socket"/> is the live connection; call under <see cref="mConnectionLock"/>.</summary>
    protected bool IsCurrent(Socket? socket) => socket != null && ReferenceEquals(socket, mClientSocket);

    /// <summary>Marks a connection that ended by itself closed, unless it was already replaced or closed here.</summary>
    protected void EndConnection(Socket? socket, int result, string? msg)
    {
        lock (mConnectionLock)
        {
            if (!IsCurrent(socket) || mStatus != SOCKSTAT.CONNECTED)
            {
                return;
            }

            // The event first: whoever sees the connection closed finds its event queued.
            if (msg != null)
            {
                QueueClosedEvent(result, msg);
            }

            mStatus = SOCKSTAT.CLOSED;
        }
    }

    private void QueueEvent(ZbNetworkEvt evt)
    {
        lock (mNetworkEvtLock)
        {
            mNetworkEvtList.Add(evt);
            mQueuedEvtCount = mNetworkEvtList.Count;
        }
    }

    /// <summary>
    /// The receive worker: each read goes into a chunk of its own, handed to the main thread in
    /// order; the end of the stream follows the last chunk, so it is seen after every frame before it.
    /// </summary>
    private void ReceiveLoop(Socket? socket, ReceiveChunks chunks)
    {
        var result = 0;
        string? message = null;
        try
        {
            while (mReceiveWork && socket != null)
            {
                var chunk = chunks.Rent();
                if (chunk == null)
                {
                    break;
                }

                var readLen = socket.Receive(chunk, 0, chunk.Length, SocketFlags.None);
                if (readLen == 0)
                {
                    // The server closed the connection: no event.
                    break;
                }

                if (readLen < 0)
                {
                    throw new IOException("Unknow exception, readLen < 0" + readLen);
                }

                chunks.Post(chunk, readLen);
            }
        }
        catch (ObjectDisposedException)
        {
        }
        catch (Exception e)
        {
            result = (int)ESocketError.ERROR_4;
            message = e.Message;
        }
        finally
        {
            chunks.End(socket, result, message);
        }
    }

    /// <summary>Main thread: a receive stream has ended, after every frame it held was cut.</summary>
    private protected void OnStreamEnded(ReceiveChunks.Ending ending) => EndConnection(ending.Socket, ending.Result, ending.Message);

    /// <summary>Chunks of at most 64 KB, the size of a generous socket read.</summary>
    private ReceiveChunks NewReceiveChunks()
    {
        var chunkSize = Math.Min(64 * 1024, Math.Max(MaxReceiveQueueBytes, 1));
        return new ReceiveChunks(chunkSize, MaxReceiveQueueBytes);
    }

    private void DeliverEvents()
    {
        // Polled every frame: nothing queued is seen without taking the lock.
        while (mQueuedEvtCount > 0)
        {
            lock (mNetworkEvtLock)
            {
                mDeliveringEvtList.AddRange(mNetworkEvtList);
                mNetworkEvtList.Clear();
                mQueuedEvtCount = 0;
            }

            // Counted each round: Dispose from inside a callback empties the list and ends delivery.
            for (var i = 0; i < mDeliveringEvtList.Count; i++)
            {
                var evt = mDeliveringEvtList[i];
                try
                {
                    ScriptCallback.Live(evt.evtHandle)?.Invoke(evt.sender, evt.result, evt.msg);
                }
                catch (Exception e)
                {
                    Debug.LogError("Got the an exception :" + e.Message);
                }
            }

            mDeliveringEvtList.Clear();
        }
    }
}
