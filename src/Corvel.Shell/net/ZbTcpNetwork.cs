using System.Buffers.Binary;
using System.Net.Sockets;
using Corvel;
using Debug = Corvel.Engine.Debug;

namespace Networks;

/// <summary>
/// The TCP game-server client: frames of a 4-byte big-endian length (code plus body), a 2-byte
/// big-endian code and the body, received and sent on worker threads of their own.
/// </summary>
public class ZbTcpNetwork : ZbNetworkBase
{
    private const int ConnectWaitMilliseconds = 300;

    protected Thread? mSendThread;
    protected volatile bool mSendWork;
    protected readonly ZbSemaphore mSendSemaphore = new();
    protected IMessageQueue mSendMsgQueue = new MessageQueue(10);

    // Frames cut and delivered together, so the pool is asked once per batch, not per frame.
    private const int BatchFrames = 128;

    private readonly FrameCutter mCutter;
    private readonly PacketDelivery mDelivery;

    // Main-thread scratch lists: the frames of the current batch.
    private readonly List<int> mParsedStarts = new();
    private readonly List<int> mParsedLengths = new();
    private readonly List<int> mParsedCodes = new();
    private readonly List<byte[]> mParsedBodies = new();

    public ZbTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
        mCutter = new FrameCutter(maxReceiveBuffer, mRepeatLog);
        mDelivery = new PacketDelivery(mRepeatLog);
    }

    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        base.Dispose();
    }

    protected override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(), out var family);
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
        lock (mConnectionLock)
        {
            mClientSocket = socket;
        }

        var pending = socket.BeginConnect(mIp, mPort, ConnectCallback, socket);
        if (!pending.AsyncWaitHandle.WaitOne(ConnectWaitMilliseconds))
        {
            // The connect stays pending; a late success still reports the connection.
            QueueClosedEvent((int)ESocketError.ERROR_3, "服务器没有开启");
        }
    }

    protected override void DoClose()
    {
        Socket? socket;
        lock (mConnectionLock)
        {
            socket = mClientSocket;
            mClientSocket = null;
        }

        if (socket != null)
        {
            try
            {
                // Wakes a worker blocked in a read or write, whatever the server does.
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Not connected (yet): closing is enough.
            }

            socket.Close();
        }

        base.DoClose();
    }

    public override void StartAllThread()
    {
        base.StartAllThread();
        if (mSendThread == null)
        {
            var socket = mClientSocket;
            mSendThread = new Thread(() => SendLoop(socket)) { IsBackground = true, Name = "ZbTcpNetwork send" };
            mSendWork = true;
            mSendThread.Start();
        }
    }

    public override void StopAllThread()
    {
        base.StopAllThread();
        var worker = mSendThread;
        if (worker != null)
        {
            mSendWork = false;
            mSendSemaphore.ProduceResrouce();
            worker.Join();
            mSendThread = null;
        }

        mSendMsgQueue.Dispose();
        mSendMsgQueue = new MessageQueue(10);
    }

    /// <summary>
    /// Cuts the frames of the chunks received so far and hands them to the packet callback in
    /// order. Bodies are taken from the pool and given back for a whole batch of frames at once,
    /// so a frame costs no lock and, once the pool holds arrays of its length, no allocation.
    /// A callback that throws loses the rest of the frames of its read.
    /// </summary>
    protected override void DoReceive()
    {
        var chunks = mReceiveChunks;
        var budget = MaxPacketsPerUpdate;
        var dropping = false;
        try
        {
            while (ReferenceEquals(chunks, mReceiveChunks))
            {
                if (!mCutter.HasChunk)
                {
                    dropping = false;
                    if (budget <= 0 || !TakeChunk(chunks))
                    {
                        return;
                    }
                }
                else if (budget <= 0)
                {
                    return;
                }

                // Frames dropped after a throw count as well: the work of one update stays bounded.
                var result = mCutter.Cut(mParsedStarts, mParsedLengths, mParsedCodes, Math.Min(budget, BatchFrames), out var skipped);
                budget -= mParsedCodes.Count + skipped;
                if (mParsedCodes.Count > 0 && !dropping)
                {
                    dropping = !DeliverBatch(chunks);
                }

                ClearBatch();
                if (result == FrameCutter.Result.Overflow)
                {
                    // After the frames in front of it: those arrived whole.
                    if (ReferenceEquals(chunks, mReceiveChunks))
                    {
                        Overflow(chunks);
                    }

                    return;
                }

                if (result == FrameCutter.Result.ChunkUsedUp && ReferenceEquals(chunks, mReceiveChunks))
                {
                    chunks.Return(mCutter.Release()!);
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace);
        }
        finally
        {
            ClearBatch();
        }
    }

    protected override void OnReceiveStopped() => mCutter.Reset();

    /// <summary>Queues a copy of <paramref name="msgObj"/>, a complete frame, for the send worker.</summary>
    public override void SendMessage(byte[] msgObj)
    {
        ArgumentNullException.ThrowIfNull(msgObj);
        Debug.Log("ZbTcpNetwork send msg");
        if (!mSendWork)
        {
            mStatus = SOCKSTAT.CLOSED;
            QueueClosedEvent((int)ESocketError.ERROR_1, "net disconnect");
            return;
        }

        mSendMsgQueue.Add(StreamBufferPool.DeepCopy(msgObj)!);
        mSendSemaphore.ProduceResrouce();
    }

    /// <summary>Starts on the next chunk; at the end of the stream reports how it ended.</summary>
    private bool TakeChunk(ReceiveChunks chunks)
    {
        if (chunks.TryTake(out var chunk, out var length, out var ending))
        {
            mCutter.Begin(chunk, length);
            return true;
        }

        if (ending != null)
        {
            OnStreamEnded(ending);
        }

        return false;
    }

    /// <summary>Delivers the frames just cut; false when a callback threw.</summary>
    private bool DeliverBatch(ReceiveChunks chunks)
    {
        var source = mCutter.Source;
        StreamBufferPool.GetBuffers(mParsedLengths, mParsedBodies);
        try
        {
            for (var i = 0; i < mParsedBodies.Count; i++)
            {
                var body = mParsedBodies[i];
                Buffer.BlockCopy(source, mParsedStarts[i], body, 0, body.Length);
                if (!mDelivery.Handle(ref ReceivePkgHandle, mParsedCodes[i], body))
                {
                    return false;
                }

                // A callback that closed the connection has dropped the rest of its stream.
                if (!ReferenceEquals(chunks, mReceiveChunks))
                {
                    return false;
                }
            }

            return true;
        }
        finally
        {
            StreamBufferPool.RecycleBuffers(mParsedBodies);
        }
    }

    /// <summary>A frame longer than the receive buffer: the connection fails and reads nothing more.</summary>
    private void Overflow(ReceiveChunks chunks)
    {
        var socket = mClientSocket;
        chunks.Close();
        mCutter.Reset();
        try
        {
            // Wakes the worker out of its read; the socket itself stays until Close.
            socket?.Shutdown(SocketShutdown.Receive);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }

        EndConnection(socket, (int)ESocketError.ERROR_4, "Receive from sever no enough buff size:" + mCutter.BufferSize);
    }

    private void ClearBatch()
    {
        mParsedStarts.Clear();
        mParsedLengths.Clear();
        mParsedCodes.Clear();
        mParsedBodies.Clear();
    }

    private void ConnectCallback(IAsyncResult pending)
    {
        var socket = (Socket)pending.AsyncState!;
        try
        {
            socket.EndConnect(pending);
            lock (mConnectionLock)
            {
                if (IsCurrent(socket))
                {
                    OnConnected();
                }
            }
        }
        catch (ObjectDisposedException e)
        {
            Debug.Log(e.Message);
        }
        catch (SocketException e)
        {
            lock (mConnectionLock)
            {
                if (IsCurrent(socket))
                {
                    QueueClosedEvent((int)ESocketError.ERROR_3, "服务器没有开启" + e.Message);
                }
            }
        }
        catch (Exception e)
        {
            // Runs on a socket-layer thread, where an escaping exception would end the process.
            Debug.LogException(e);
        }
    }

    private void SendLoop(Socket? socket)
    {
        var sending = new List<byte[]>(10);
        try
        {
            while (mSendWork && socket != null)
            {
                // Waiting first, also while the socket is not connected, instead of spinning on the flag.
                mSendSemaphore.WaitResource();
                if (!mSendWork || !socket.Connected || mSendMsgQueue.Empty())
                {
                    continue;
                }

                mSendMsgQueue.MoveTo(sending);
                try
                {
                    foreach (var frame in sending)
                    {
                        if (!mSendWork)
                        {
                            break;
                        }

                        SendWhole(socket, frame);
                    }
                }
                finally
                {
                    foreach (var frame in sending)
                    {
                        StreamBufferPool.RecycleBuffer(frame);
                    }

                    sending.Clear();
                }
            }

            EndConnection(socket, 0, null);
        }
        catch (ObjectDisposedException e)
        {
            EndConnection(socket, (int)ESocketError.ERROR_1, e.Message);
        }
        catch (Exception e)
        {
            EndConnection(socket, (int)ESocketError.ERROR_2, e.Message);
        }
    }

    private static void SendWhole(Socket socket, byte[] frame)
    {
        var sent = 0;
        while (sent < frame.Length)
        {
            sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
        }
    }
}
