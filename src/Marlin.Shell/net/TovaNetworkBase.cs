using System.Net.Sockets;
using CustomDataStruct;
using MarlinEngine;

namespace Networks;

/// <summary>
/// One game-server connection. Workers split and write frames and only fill locked queues and
/// the event list; <see cref="UpdateNetwork"/> hands messages and events to the handlers on the
/// main thread. Every negative result goes to <see cref="OnClosed"/>.
/// </summary>
public abstract class TovaNetworkBase : IDisposable
{
    /// <summary>Connected events (result 0).</summary>
    public Action<TovaNetworkBase, int, string>? OnConnect;

    /// <summary>Closed and failure events (negative results).</summary>
    public Action<TovaNetworkBase, int, string>? OnClosed;

    /// <summary>Received messages: code and body; the body is valid only during the call.</summary>
    public Action<int, byte[]>? ReceivePkgHandle;

    protected readonly List<TovaNetworkEvt> mNetworkEvtList = [];
    protected readonly object mNetworkEvtLock = new();
    protected int mMaxBytesOnceSent;
    protected int mMaxReceiveBuffer;
    protected volatile Socket? mClientSocket;
    protected string mIp = string.Empty;
    protected int mPort;
    private int mStatus;
    protected Thread? mReceiveThread;
    private volatile bool mReceiveWork;
    protected readonly List<byte[]> mTempMsgList = new(10);
    protected readonly List<int> mTemCodelList = new(10);
    protected readonly MessageQueue mReceiveMsgQueue = new(10);

    // Main-thread scratch list of the events taken in one pump.
    private readonly List<TovaNetworkEvt> mTempEvtList = [];

    // Serialises the workers' start (connect completion) with their stop (Close on the main thread).
    protected readonly object mThreadLock = new();

    // Raised by every Close: a worker or connect completion of an older socket finishes silently.
    private int mGeneration;

    // Every connection made, weakly held: a closing Lua environment closes those whose handlers it owns.
    private static readonly List<WeakReference<TovaNetworkBase>> s_live = [];

    protected TovaNetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
    {
        if (maxReceiveBuffer <= 8)
        {
            throw new ArgumentOutOfRangeException(nameof(maxReceiveBuffer), "the receive buffer must hold more than the 8 header bytes");
        }

        mMaxBytesOnceSent = maxBytesOnceSent;
        mMaxReceiveBuffer = maxReceiveBuffer;
        lock (s_live)
        {
            s_live.RemoveAll(w => !w.TryGetTarget(out _));
            s_live.Add(new WeakReference<TovaNetworkBase>(this));
        }
    }

    /// <summary>The connections still alive.</summary>
    public static IReadOnlyList<TovaNetworkBase> Live()
    {
        lock (s_live)
        {
            var list = new List<TovaNetworkBase>(s_live.Count);
            foreach (var w in s_live)
            {
                if (w.TryGetTarget(out var net))
                {
                    list.Add(net);
                }
            }

            return list;
        }
    }

    /// <summary>Read-only view of the current socket.</summary>
    public Socket? ClientSocket => mClientSocket;

    protected SOCKSTAT Status
    {
        get => (SOCKSTAT)Volatile.Read(ref mStatus);
        set => Volatile.Write(ref mStatus, (int)value);
    }

    protected bool ReceiveWork
    {
        get => mReceiveWork;
        set => mReceiveWork = value;
    }

    protected int Generation => Volatile.Read(ref mGeneration);

    /// <summary>Received messages waiting for the next <see cref="UpdateNetwork"/> (tests).</summary>
    public int QueuedMessages => mReceiveMsgQueue.Count;

    /// <summary>Number of workers running now (tests, leak checks).</summary>
    public virtual int WorkerCount => mReceiveThread != null ? 1 : 0;

    public void SetHostPort(string ip, int port)
    {
        mIp = ip ?? string.Empty;
        mPort = port;
    }

    public bool IsConnect() => Status == SOCKSTAT.CONNECTED;

    /// <summary>Closes any current socket and starts a new connection.</summary>
    public void Connect()
    {
        try
        {
            Close("Connect");
            DoConnect();
        }
        catch (Exception ex)
        {
            var result = ex is ObjectDisposedException ? -3 : -4;
            Status = SOCKSTAT.CLOSED;
            Logger.LogError("TovaNetwork connect to " + mIp + ":" + mPort + " failed: " + ex.Message);
            if (OnConnect != null && OnClosed != null)
            {
                PostEvent(result, ex.Message, OnClosed);
            }
        }
    }

    protected abstract void DoConnect();

    /// <summary>The connect completed: start the workers, then report connected.</summary>
    protected virtual void OnConnected(int generation)
    {
        lock (mThreadLock)
        {
            if (generation != Generation)
            {
                return;
            }

            StartAllThread();
            Status = SOCKSTAT.CONNECTED;
        }

        PostEvent(0, "Connect successfully", OnConnect);
    }

    public virtual void StartAllThread()
    {
        lock (mThreadLock)
        {
            if (mReceiveThread == null)
            {
                ReceiveWork = true;
                var generation = Generation;
                mReceiveThread = new Thread(() => ReceiveLoop(generation)) { IsBackground = true, Name = "TovaNetwork receive" };
                mReceiveThread.Start();
            }
        }
    }

    public virtual void StopAllThread()
    {
        lock (mThreadLock)
        {
            // Every stop drops what was received and not dispatched (a Dispose of the queue acts once only).
            mReceiveMsgQueue.Dispose();
            mReceiveMsgQueue.Clear();
            if (mReceiveThread != null)
            {
                ReceiveWork = false;
                if (mReceiveThread != Thread.CurrentThread)
                {
                    mReceiveThread.Join();
                }

                mReceiveThread = null;
            }
        }
    }

    protected virtual void DoClose()
    {
        var socket = mClientSocket;
        mClientSocket = null;
        socket?.Close();
        StopAllThread();
    }

    /// <summary>Closes the socket, stops the workers and reports -5 with <paramref name="reasion"/>; without a socket nothing.</summary>
    public virtual void Close(string reasion)
    {
        if (mClientSocket == null)
        {
            return;
        }

        Status = SOCKSTAT.CLOSED;
        Interlocked.Increment(ref mGeneration);
        try
        {
            DoClose();
        }
        catch (Exception ex)
        {
            Logger.LogError("TovaNetwork close failed: " + ex.Message);
            PostEvent(-4, "try do close error", OnClosed);
            return;
        }

        PostEvent(-5, reasion, OnClosed);
    }

    /// <summary>Splits complete frames out of the buffer; leaves the unparsed tail at its front.</summary>
    protected abstract void DoReceive(StreamBuffer receiveStreamBuffer, ref int bufferCurLen);

    /// <summary>Main thread, once a frame: received messages first, then events.</summary>
    public virtual void UpdateNetwork()
    {
        if (!mReceiveMsgQueue.Empty())
        {
            mReceiveMsgQueue.MoveTo(mTemCodelList, mTempMsgList);
            try
            {
                for (var i = 0; i < mTempMsgList.Count; i++)
                {
                    ReceivePkgHandle?.Invoke(mTemCodelList[i], mTempMsgList[i]);
                }
            }
            catch (Exception ex)
            {
                Logger.LogError("Got the an exception :" + ex.Message);
            }
            finally
            {
                for (var i = 0; i < mTempMsgList.Count; i++)
                {
                    StreamBufferPool.RecycleBuffer(mTempMsgList[i]);
                }

                mTempMsgList.Clear();
                mTemCodelList.Clear();
            }
        }

        lock (mNetworkEvtLock)
        {
            if (mNetworkEvtList.Count == 0)
            {
                return;
            }

            mTempEvtList.AddRange(mNetworkEvtList);
            mNetworkEvtList.Clear();
        }

        try
        {
            foreach (var evt in mTempEvtList)
            {
                evt.evtHandle(evt.sender, evt.result, evt.msg);
            }
        }
        catch (Exception ex)
        {
            Logger.LogError("Got the an exception :" + ex.Message);
        }
        finally
        {
            mTempEvtList.Clear();
        }
    }

    public virtual void SendMessage(byte[] msgObj)
    {
    }

    public virtual void Dispose() => Close("Dispose");

    /// <summary>Queues an event for the main thread when <paramref name="handler"/> is set.</summary>
    protected void PostEvent(int result, string msg, Action<TovaNetworkBase, int, string>? handler)
    {
        if (handler == null)
        {
            return;
        }

        lock (mNetworkEvtLock)
        {
            mNetworkEvtList.Add(new TovaNetworkEvt(this, result, msg, handler));
        }
    }

    private void ReceiveLoop(int generation)
    {
        var buffer = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
        var bufferCurLen = 0;
        try
        {
            while (ReceiveWork)
            {
                var socket = mClientSocket;
                if (socket == null)
                {
                    Thread.Sleep(5);
                    continue;
                }

                var readLen = socket.Receive(buffer.GetBuffer(), bufferCurLen, buffer.size - bufferCurLen, SocketFlags.None);
                if (readLen == 0)
                {
                    throw new ObjectDisposedException(null, "receive from server 0 bytes,closed it");
                }

                if (readLen < 0)
                {
                    throw new InvalidOperationException("Unknow exception, readLen < 0" + readLen);
                }

                bufferCurLen += readLen;
                DoReceive(buffer, ref bufferCurLen);
                if (bufferCurLen == buffer.size)
                {
                    throw new InvalidOperationException("Receive from sever no enough buff size:" + bufferCurLen);
                }
            }
        }
        catch (Exception ex) when (generation != Generation || !ReceiveWork)
        {
            // A deliberate Close unblocks the read with an "aborted" error: nothing to report.
            _ = ex;
        }
        catch (ObjectDisposedException ex)
        {
            Status = SOCKSTAT.CLOSED;
            PostEvent(-3, ex.Message, OnClosed);
        }
        catch (Exception ex)
        {
            if (mClientSocket != null && Status == SOCKSTAT.CONNECTED)
            {
                Status = SOCKSTAT.CLOSED;
                PostEvent(-4, ex.Message, OnClosed);
            }
        }
        finally
        {
            StreamBufferPool.RecycleStream(buffer);
            if (Status == SOCKSTAT.CONNECTED && generation == Generation)
            {
                Status = SOCKSTAT.CLOSED;
            }
        }
    }
}
