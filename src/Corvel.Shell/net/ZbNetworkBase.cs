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
    protected IMessageQueue mReceiveMsgQueue = new MessageQueue(10);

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
    }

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
            mReceiveThread = new Thread(() => ReceiveLoop(socket)) { IsBackground = true, Name = "Network receive" };
            mReceiveWork = true;
            mReceiveThread.Start();
        }
    }

    public virtual void StopAllThread()
    {
        var worker = mReceiveThread;
        if (worker != null)
        {
            mReceiveWork = false;
            worker.Join();
            mReceiveThread = null;
        }

        // Disposed after the worker has ended, so no packet of this connection slips in later;
        // a fresh queue makes every close drop the undelivered packets, not only the first.
        mReceiveMsgQueue.Dispose();
        mReceiveMsgQueue = new MessageQueue(10);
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

    protected abstract void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen);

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
            DeliverPackets();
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

    private void ReceiveLoop(Socket? socket)
    {
        var buffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, true, true);
        var bufferCurLen = 0;
        try
        {
            while (mReceiveWork && socket != null)
            {
                var readLen = socket.Receive(buffer.GetBuffer(), bufferCurLen, buffer.size - bufferCurLen, SocketFlags.None);
                if (readLen == 0)
                {
                    break;
                }

                if (readLen < 0)
                {
                    throw new IOException("Unknow exception, readLen < 0" + readLen);
                }

                bufferCurLen += readLen;
                DoReceive(buffer, ref bufferCurLen);
                if (bufferCurLen == buffer.size)
                {
                    throw new IOException("Receive from sever no enough buff size:" + bufferCurLen);
                }
            }

            // The server closed the connection: no event.
            EndConnection(socket, 0, null);
        }
        catch (ObjectDisposedException)
        {
            EndConnection(socket, 0, null);
        }
        catch (Exception e)
        {
            EndConnection(socket, (int)ESocketError.ERROR_4, e.Message);
        }
        finally
        {
            StreamBufferPool.RecycleStream(buffer);
        }
    }

    private void DeliverPackets() =>
        PacketDelivery.Deliver(mReceiveMsgQueue, mTemCodelList, mTempMsgList, ref ReceivePkgHandle, pooledBodies: true);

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
