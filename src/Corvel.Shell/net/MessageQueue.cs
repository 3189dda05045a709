using Corvel;

namespace Networks;

/// <summary>The lock-protected queue between a network worker and the main thread.</summary>
public class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<int> mCodeList;
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;

    // Written under the lock, read without it: the main thread polls every frame and must not
    // contend with a worker that is filling the queue.
    private volatile int mCount;

    public MessageQueue(int capacity)
    {
        mCodeList = new List<int>(capacity);
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] bytes)
    {
        lock (mMutex)
        {
            mMessageList.Add(bytes);
            mCount = mMessageList.Count;
        }
    }

    public void Add(int code, byte[] bytes)
    {
        lock (mMutex)
        {
            mCodeList.Add(code);
            mMessageList.Add(bytes);
            mCount = mMessageList.Count;
        }
    }

    public void AddRange(List<int> codeList, List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            mCodeList.AddRange(codeList);
            mMessageList.AddRange(bytesList);
            mCount = mMessageList.Count;
        }
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
            mCount = 0;
        }
    }

    public void MoveTo(List<int> codeList, List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            codeList.AddRange(mCodeList);
            bytesList.AddRange(mMessageList);
            mCodeList.Clear();
            mMessageList.Clear();
            mCount = 0;
        }
    }

    public bool Empty() => mCount == 0;

    /// <summary>Returns queued messages to the buffer pool, once; the queue stays usable afterwards.</summary>
    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue)
            {
                return;
            }

            disposedValue = true;
            foreach (var message in mMessageList)
            {
                StreamBufferPool.RecycleBuffer(message);
            }

            mCodeList.Clear();
            mMessageList.Clear();
            mCount = 0;
        }

        GC.SuppressFinalize(this);
    }
}
