using CustomDataStruct;

namespace Networks;

public interface IMessageQueue : IDisposable
{
    void Add(byte[] o);

    void Add(int code, byte[] o);

    void MoveTo(List<byte[]> bytesList);

    void MoveTo(List<int> codeList, List<byte[]> bytesList);

    bool Empty();
}

/// <summary>
/// Locked queue of byte arrays (with codes for received messages) between a worker and the
/// main thread. Every operation holds the lock for its whole body.
/// </summary>
public sealed class MessageQueue : IMessageQueue
{
    private readonly object mMutex = new();
    private readonly List<int> mCodeList;
    private readonly List<byte[]> mMessageList;
    private bool disposedValue;

    public MessageQueue(int capacity = 10)
    {
        mCodeList = new List<int>(capacity);
        mMessageList = new List<byte[]>(capacity);
    }

    public void Add(byte[] o)
    {
        lock (mMutex)
        {
            mMessageList.Add(o);
        }
    }

    public void Add(int code, byte[] o)
    {
        lock (mMutex)
        {
            mCodeList.Add(code);
            mMessageList.Add(o);
        }
    }

    public void MoveTo(List<byte[]> bytesList)
    {
        lock (mMutex)
        {
            bytesList.AddRange(mMessageList);
            mMessageList.Clear();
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
        }
    }

    public bool Empty()
    {
        lock (mMutex)
        {
            return mMessageList.Count == 0;
        }
    }

    /// <summary>Number of queued arrays.</summary>
    public int Count
    {
        get
        {
            lock (mMutex)
            {
                return mMessageList.Count;
            }
        }
    }

    /// <summary>Gives every queued array back to the pool and empties the queue; any number of times.</summary>
    public void Clear()
    {
        lock (mMutex)
        {
            foreach (var bytes in mMessageList)
            {
                StreamBufferPool.RecycleBuffer(bytes);
            }

            mCodeList.Clear();
            mMessageList.Clear();
        }
    }

    /// <summary>Only the first call acts: queued arrays go back to the pool. The queue stays usable.</summary>
    public void Dispose()
    {
        lock (mMutex)
        {
            if (disposedValue)
            {
                return;
            }
        }

        Clear();
        lock (mMutex)
        {
            disposedValue = true;
        }
    }
}
