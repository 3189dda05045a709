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
    private const int HeaderSize = 6;
    private const int CodeSize = 2;
    private const int ConnectWaitMilliseconds = 300;

    protected Thread? mSendThread;
    protected volatile bool mSendWork;
    protected readonly ZbSemaphore mSendSemaphore = new();
    protected IMessageQueue mSendMsgQueue = new MessageQueue(10);

    // The receive worker's scratch lists: the frames found in the current read.
    private readonly List<int> mParsedStarts = new();
    private readonly List<int> mParsedLengths = new();
    private readonly List<int> mParsedCodes = new();
    private readonly List<byte[]> mParsedBodies = new();

    public ZbTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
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
    /// Cuts complete frames off the front of the buffer and queues them; a partial frame is kept at
    /// the front. Frames are found first and their bodies then taken from the pool and queued
    /// together, so a read costs one pool lock and one queue lock however many frames it holds.
    /// </summary>
    protected override void DoReceive(StreamBuffer streamBuffer, ref int bufferCurLen)
    {
        try
        {
            var start = 0;
            streamBuffer.ResetStream();
            var buffer = streamBuffer.GetBuffer();
            while (bufferCurLen - start >= HeaderSize)
            {
                var len = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                int code = BinaryPrimitives.ReadInt16BigEndian(buffer.AsSpan(start + 4));

                // In 64 bits: a huge length must wait for more bytes (and so hit the buffer-size
                // close), not wrap around into a bogus frame.
                var end = start + HeaderSize + (len - (long)CodeSize);
                if (end > bufferCurLen)
                {
                    break;
                }

                if (len < CodeSize)
                {
                    Debug.LogErrorFormat("Tcp receive package catch-> err111  : op={0}|len={1} |{2}  error = {3}", code, len, start + HeaderSize, StreamBuffer.SizeError);
                    start += HeaderSize;
                    continue;
                }

                mParsedStarts.Add(start + HeaderSize);
                mParsedLengths.Add(len - CodeSize);
                mParsedCodes.Add(code);
                start = (int)end;
            }

            QueueParsedFrames(buffer);
            if (start > 0)
            {
                streamBuffer.CopyTo(buffer, start, 0, bufferCurLen - start);
                bufferCurLen -= start;
            }
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace);
        }
        finally
        {
            mParsedStarts.Clear();
            mParsedLengths.Clear();
            mParsedCodes.Clear();
            mParsedBodies.Clear();
        }
    }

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

    private void QueueParsedFrames(byte[] buffer)
    {
        if (mParsedCodes.Count == 0)
        {
            return;
        }

        StreamBufferPool.GetBuffers(mParsedLengths, mParsedBodies);
        for (var i = 0; i < mParsedBodies.Count; i++)
        {
            Buffer.BlockCopy(buffer, mParsedStarts[i], mParsedBodies[i], 0, mParsedLengths[i]);
        }

        mReceiveMsgQueue.AddRange(mParsedCodes, mParsedBodies);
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
