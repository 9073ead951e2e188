/*
 * Runs a game-server connection over TCP on top of TovaNetworkBase. DoConnect starts an
 * asynchronous connect, and ConnectCompletion passes a success on to OnConnected. SendMessage
 * copies each frame into a queue and adds a semaphore permit; SendLoop, on its own thread, waits
 * for a permit, takes the queued batch and writes it to the socket. DoReceive cuts received bytes
 * into frames and queues their bodies. Starting and stopping share mThreadLock, and a captured
 * generation number lets a late callback or an old worker notice that its connection is no longer
 * the current one.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using CustomDataStruct;
using MarlinEngine;

namespace Networks;

/// <summary>
/// The TCP game-server connection. Server frames are a big-endian int32 code, a big-endian
/// int32 body length and the body; what <see cref="SendMessage"/> gets is written as it is.
/// </summary>
public sealed class TovaTcpNetwork : TovaNetworkBase
{
    public const int DefaultMaxBytesOnceSent = 102_400;
    public const int DefaultMaxReceiveBuffer = 2_097_152;

    /// <summary>Milliseconds Connect waits for the connect before it reports "服务器没有开启" (the connect goes on).</summary>
    public const int ConnectWaitMilliseconds = 300;

    /// <summary>
    /// Two four-byte integers, code and then body length; the length field does not count these 8
    /// bytes.
    /// </summary>
    private const int HeaderSize = 8;

    private Thread? mSendThread;
    /// <summary>
    /// Volatile because SendLoop and SendMessage read it without taking mThreadLock, while start
    /// and stop write it under the lock.
    /// </summary>
    private volatile bool mSendWork;
    /// <summary>
    /// Gets one permit per queued frame, plus one from StopAllThread to wake a waiting worker.
    /// </summary>
    private readonly TovaSemaphore mSendSemaphore = new();
    private readonly MessageQueue mSendMsgQueue = new(10);
    /// <summary>
    /// Touched only by SendLoop, which refills and clears it for each batch, so it needs no lock.
    /// </summary>
    private readonly List<byte[]> mSendWorkList = new(10);

    public TovaTcpNetwork()
        : this(DefaultMaxBytesOnceSent, DefaultMaxReceiveBuffer)
    {
    }

    public TovaTcpNetwork(int maxBytesOnceSent)
        : this(maxBytesOnceSent, DefaultMaxReceiveBuffer)
    {
    }

    public TovaTcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
        : base(maxBytesOnceSent, maxReceiveBuffer)
    {
    }

    public override int WorkerCount => base.WorkerCount + (mSendThread != null ? 1 : 0);

    /// <summary>Frames queued and not yet taken by the send worker (tests).</summary>
    public int QueuedFrames => mSendMsgQueue.Count;

    protected override void DoConnect()
    {
        IPv6SupportMidleware.getIPType(mIp, mPort.ToString(CultureInfo.InvariantCulture), out var family);
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        mClientSocket = socket;
        // Captured in a local so the callback compares the number of this attempt, not whatever
        // Generation holds by then.
        var generation = Generation;
        var pending = socket.BeginConnect(mIp, mPort, ar => ConnectCompletion(ar, socket, generation), null);
        if (!pending.AsyncWaitHandle.WaitOne(ConnectWaitMilliseconds))
        {
            PostEvent(-3, "服务器没有开启", OnClosed);
        }
    }

    /// <summary>
    /// Runs as the BeginConnect callback, possibly after DoConnect has already returned.
    /// </summary>
    private void ConnectCompletion(IAsyncResult ar, Socket socket, int generation)
    {
        try
        {
            socket.EndConnect(ar);
        }
        catch (ObjectDisposedException)
        {
            // The socket was closed while connecting, so the attempt ends without an event.
            return;
        }
        catch (SocketException) when (generation != Generation)
        {
            // The socket was closed or replaced while connecting.
            return;
        }
        catch (SocketException)
        {
            PostEvent(-3, "服务器没有开启", OnClosed);
            return;
        }

        OnConnected(generation);
    }

    public override void StartAllThread()
    {
        lock (mThreadLock)
        {
            base.StartAllThread();
            if (mSendThread == null)
            {
                // Must be set before the thread starts, because SendLoop leaves at once when it
                // reads false.
                mSendWork = true;
                var generation = Generation;
                mSendThread = new Thread(() => SendLoop(generation)) { IsBackground = true, Name = "TovaNetwork send" };
                mSendThread.Start();
            }
        }
    }

    public override void StopAllThread()
    {
        lock (mThreadLock)
        {
            base.StopAllThread();
            // Every stop drops frames queued and not sent, so none goes out on the next connection.
            mSendMsgQueue.Dispose();
            mSendMsgQueue.Clear();
            if (mSendThread != null)
            {
                // The flag is cleared before the permit is added: a worker blocked in WaitResource
                // wakes, finds the queue empty, tests the flag and ends. Without the permit, Join
                // could wait forever on an idle worker.
                mSendWork = false;
                mSendSemaphore.ProduceResrouce(1);
                // The send worker may itself reach this stop, and a thread that joins itself never
                // returns.
                if (mSendThread != Thread.CurrentThread)
                {
                    mSendThread.Join();
                }

                mSendThread = null;
            }
        }
    }

    protected override void DoClose() => base.DoClose();

    /// <summary>Queues one frame for the send worker; while it is stopped, reports -1 "net disconnect".</summary>
    public override void SendMessage(byte[] msgObj)
    {
        if (!mSendWork)
        {
            Status = SOCKSTAT.CLOSED;
            PostEvent(-1, "net disconnect", OnClosed);
            return;
        }

        // Null and empty messages are dropped without a permit; the stopped check comes first, so
        // even these report -1 while the worker is stopped.
        if (msgObj == null || msgObj.Length == 0)
        {
            return;
        }

        // The copy lets the caller reuse its array at once. SendLoop writes bytes.Length bytes, so
        // this relies on the pool returning an array of exactly the requested length.
        var copy = StreamBufferPool.GetBuffer(msgObj.Length);
        Buffer.BlockCopy(msgObj, 0, copy, 0, msgObj.Length);
        mSendMsgQueue.Add(copy);
        // Added after the frame is queued, so a worker woken by this permit can find the frame.
        mSendSemaphore.ProduceResrouce(1);
    }

    public override void Dispose()
    {
        mSendMsgQueue.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The frame splitter. A length below 0 or above the buffer size less the header can never
    /// be a frame of this connection: it is a protocol error that ends the receive worker.
    /// </summary>
    protected override void DoReceive(StreamBuffer receiveStreamBuffer, ref int bufferCurLen)
    {
        if (bufferCurLen < HeaderSize)
        {
            return;
        }

        var buffer = receiveStreamBuffer.GetBuffer();
        // For a buffer size of 2,097,152 the largest body is 2,097,144 bytes; a longer frame could
        // never become complete in the buffer.
        var maxBody = receiveStreamBuffer.size - HeaderSize;
        var start = 0;
        try
        {
            // Example with 30 bytes held: a frame with length 5 covers bytes 0 to 12 and start
            // becomes 13. If the next header says 20, that frame needs 13 + 8 + 20 = 41 bytes, so
            // the loop stops and the last 17 bytes move to the front.
            while (start + HeaderSize <= bufferCurLen)
            {
                var code = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start, 4));
                var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start + 4, 4));
                if (length < 0 || length > maxBody)
                {
                    throw new FrameLengthException(code, length, start, maxBody);
                }

                // Summed as long so that a large start and length cannot wrap around and pass as a
                // complete frame.
                if ((long)start + HeaderSize + length > bufferCurLen)
                {
                    break;
                }

                // A frame without a body is logged and skipped, so its code never reaches
                // mReceiveMsgQueue.
                if (length == 0)
                {
                    Logger.LogError("Tcp receive package catch-> err111  : op={0}|len={1} |{2} ", code, length, start + HeaderSize);
                    start += HeaderSize;
                    continue;
                }

                var body = StreamBufferPool.GetBuffer(length);
                Buffer.BlockCopy(buffer, start + HeaderSize, body, 0, length);
                mReceiveMsgQueue.Add(code, body);
                start += HeaderSize + length;
            }
        }
        catch (FrameLengthException ex)
        {
            Logger.LogError("Tcp receive package err : " + ex.Message);
            // Rethrown before the tail is moved, so bufferCurLen keeps its old value.
            throw;
        }
        catch (Exception ex)
        {
            // Other failures end only this pass: start still marks the frame that failed, and
            // frames before it are removed below.
            Logger.LogError("Tcp receive package err : {0}\n {1}", ex.Message, ex.StackTrace);
        }

        // While start is 0 no frame was consumed, and the partial one already lies at the front.
        if (start >= 1)
        {
            var rest = bufferCurLen - start;
            receiveStreamBuffer.CopyFrom(buffer, start, 0, rest);
            bufferCurLen = rest;
        }
    }

    /// <summary>Runs the frame splitter on <paramref name="buffer"/> as the receive worker does (tools and tests).</summary>
    public void Split(StreamBuffer buffer, ref int bufferCurLen) => DoReceive(buffer, ref bufferCurLen);

    private void SendLoop(int generation)
    {
        try
        {
            while (mSendWork)
            {
                var socket = mClientSocket;
                // Polls every 5 ms until the socket is connected; no permit is taken meanwhile, so
                // queued frames keep theirs.
                if (socket == null || !socket.Connected)
                {
                    Thread.Sleep(5);
                    continue;
                }

                mSendSemaphore.WaitResource(1);
                // Permits can outnumber batches: three frames queued together leave three permits,
                // the first pass takes all three frames, and the next two passes find nothing.
                if (mSendMsgQueue.Empty())
                {
                    continue;
                }

                mSendMsgQueue.MoveTo(mSendWorkList);
                try
                {
                    foreach (var bytes in mSendWorkList)
                    {
                        // Checked between frames, so a stop abandons the rest of the batch.
                        if (!mSendWork)
                        {
                            break;
                        }

                        var sent = 0;
                        while (sent < bytes.Length)
                        {
                            // Send may accept only part of the data, so the loop continues from
                            // the first unsent byte.
                            sent += socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                        }
                    }
                }
                finally
                {
                    // Runs after a failed or abandoned batch too, so sent and unsent buffers alike
                    // return to the pool.
                    foreach (var bytes in mSendWorkList)
                    {
                        StreamBufferPool.RecycleBuffer(bytes);
                    }

                    mSendWorkList.Clear();
                }
            }
        }
        catch (Exception ex) when (generation != Generation || !mSendWork)
        {
            // A deliberate Close ends a blocked write: nothing to report.
            _ = ex;
        }
        catch (ObjectDisposedException ex)
        {
            Status = SOCKSTAT.CLOSED;
            PostEvent(-1, ex.Message, OnClosed);
        }
        catch (Exception ex)
        {
            Status = SOCKSTAT.CLOSED;
            PostEvent(-2, ex.Message, OnClosed);
        }
        finally
        {
            // Covers a worker that ended without setting the status itself; the generation test
            // keeps an old worker from marking a newer connection closed.
            if (Status == SOCKSTAT.CONNECTED && generation == Generation)
            {
                Status = SOCKSTAT.CLOSED;
            }
        }
    }
}

/// <summary>A frame header whose body length no receive buffer of this connection can hold.</summary>
public sealed class FrameLengthException(int code, int length, int offset, int maxBody)
    : Exception("bad frame length: op=" + code + "|len=" + length + " |" + offset + " (a body holds 0 to " + maxBody + " bytes)")
{
}
