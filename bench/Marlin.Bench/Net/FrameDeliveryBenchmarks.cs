/*
 * The base class owns one loopback listener with two connections, one read by the game's network
 * class and one by a pipe reader. Derived classes supply body size and batch size and expose the
 * two measuring methods as benchmarks. Each measurement queues the same prepared block of frames
 * on a pool thread, then drains its connection on the calling thread until the whole batch is
 * counted. The next invocation uses the same sockets, so a batch must be fully consumed before the
 * method returns.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Marlin.Lua;
using Networks;

namespace Marlin.Bench.Net;

/// <summary>
/// Frames over loopback split and delivered to a Lua handler by the game-server connection
/// (receive worker, pooled payloads, one pump per frame of the game), against a raw
/// System.IO.Pipelines reader splitting the same stream. One operation is one message.
/// </summary>
public abstract class FrameDeliveryBenchmarks
{
    /// <summary>
    /// Payload bytes per frame, without the 8-byte header.
    /// </summary>
    protected abstract int Body { get; }

    protected abstract int Batch { get; }

    private TcpListener _listener = null!;
    private Socket _toConnection = null!;
    private Socket _toPipe = null!;
    private Socket _pipeClient = null!;
    private byte[] _block = null!;
    private int _frames;
    /// <summary>
    /// Only ever grows; ConnectionToLua measures a batch as the difference from its starting value.
    /// </summary>
    private long _received;
    private TovaTcpNetwork _net = null!;
    private LuaEnv _env = null!;
    private LuaFunction _count = null!;
    private PipeReader _pipe = null!;

    [GlobalSetup]
    public void Setup()
    {
        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        _frames = Batch;
        // Frame layout: message code in bytes 0 to 3, body length in bytes 4 to 7, both
        // big-endian, then the body. The length leaves out the header, which TrySplit relies on.
        var frame = new byte[8 + Body];
        BinaryPrimitives.WriteInt32BigEndian(frame, 3002);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), Body);
        // The whole batch in one array: 20,000 frames of 8 + 64 bytes make 1,440,000 bytes.
        _block = Enumerable.Repeat(frame, _frames).SelectMany(f => f).ToArray();

        // Port 0 lets the system choose a free port, which is read back below for both clients.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        var port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        _env = new LuaEnv();
        _env.DoString("Received = 0 function OnPackage(code, body) Received = Received + 1 end");
        _count = _env.GetFunction("OnPackage")!;
        _net = new TovaTcpNetwork();
        // The Lua handler, and a C# count beside it so that waiting for the batch costs nothing.
        var lua = (Action<int, byte[]>)_count.ToDelegate(typeof(Action<int, byte[]>));
        // Lua runs before the count goes up, so a full count means the handler has finished for
        // every message of the batch.
        _net.ReceivePkgHandle = (code, body) =>
        {
            lua(code, body);
            _received++;
        };
        _net.OnConnect = (_, _, _) => { };
        _net.SetHostPort("127.0.0.1", port);
        _net.Connect();
        // Accepted before the second client connects, so the two server-side sockets can't be
        // swapped.
        _toConnection = _listener.AcceptSocket();
        while (!_net.IsConnect())
        {
            Thread.Sleep(1);
        }

        _pipeClient = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A connect completes in the listener's backlog, so one thread can connect first and
        // accept afterwards.
        _pipeClient.Connect(IPAddress.Loopback, port);
        _toPipe = _listener.AcceptSocket();
        _pipe = PipeReader.Create(new NetworkStream(_pipeClient), new StreamPipeReaderOptions(bufferSize: 65536));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Dispose();
        _env.Dispose();
        _pipe.Complete();
        _pipeClient.Dispose();
        _toConnection.Dispose();
        _toPipe.Dispose();
        _listener.Stop();
    }

    /// <summary>
    /// Send blocks once the socket buffers are full. On the measuring thread a large batch would
    /// then hang, since that same thread has to do the reading. The socket and block travel as
    /// state, so the static lambda captures nothing.
    /// </summary>
    private static void SendAsync(Socket socket, byte[] block) => ThreadPool.UnsafeQueueUserWorkItem(static s => s.Socket.Send(s.Block), (Socket: socket, Block: block), preferLocal: false);

    protected long ConnectionToLua()
    {
        var start = _received;
        SendAsync(_toConnection, _block);
        // Pumps without sleeping, so no timer delay enters the figure.
        while (_received - start < _frames)
        {
            _net.UpdateNetwork();
        }

        return _received - start;
    }

    protected long PipelinesSplitter()
    {
        SendAsync(_toPipe, _block);
        long got = 0;
        while (got < _frames)
        {
            // One read returns whatever has arrived, which may be many frames or end in the middle
            // of one.
            var result = _pipe.ReadAsync().AsTask().GetAwaiter().GetResult();
            var buffer = result.Buffer;
            while (TrySplit(ref buffer, out var code, out var body))
            {
                // Only frames with the expected code and body length count towards the batch.
                got += code == 3002 && body.Length == Body ? 1 : 0;
            }

            // Marks whole frames as consumed and everything else as examined, so the next read
            // waits for new bytes instead of returning the same partial frame at once.
            _pipe.AdvanceTo(buffer.Start, buffer.End);
        }

        return got;
    }

    /// <summary>
    /// Cuts one frame off the front of the buffer, or returns false and leaves the buffer as it
    /// was. With 100 bytes of 72-byte frames, the first call takes 72; the second finds 28, reads a
    /// length of 64, needs 72 and returns false.
    /// </summary>
    private static bool TrySplit(ref ReadOnlySequence<byte> buffer, out int code, out ReadOnlySequence<byte> body)
    {
        body = default;
        code = 0;
        if (buffer.Length < 8)
        {
            return false;
        }

        // Copied out because the 8 bytes may be split between two segments of the sequence.
        Span<byte> header = stackalloc byte[8];
        buffer.Slice(0, 8).CopyTo(header);
        code = BinaryPrimitives.ReadInt32BigEndian(header);
        var length = BinaryPrimitives.ReadInt32BigEndian(header[4..]);
        if (buffer.Length < 8 + length)
        {
            return false;
        }

        // A view into the pipe's memory, not a copy: it must not be used after AdvanceTo.
        body = buffer.Slice(8, length);
        buffer = buffer.Slice(8 + length);
        return true;
    }
}

/// <summary>64-byte bodies, 20,000 messages a batch (more in flight than the byte-array pool keeps: most payload arrays are new).</summary>
[MemoryDiagnoser]
public class SmallFrameDeliveryBenchmarks : FrameDeliveryBenchmarks
{
    /// <summary>
    /// A constant because the attribute needs one; Batch returns the same value, so time is divided
    /// by the number of messages really sent.
    /// </summary>
    private const int N = 20_000;

    protected override int Body => 64;

    protected override int Batch => N;

    [Benchmark(OperationsPerInvoke = N, Description = "64 B: connection -> Lua handler")]
    public long Connection() => ConnectionToLua();

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "64 B: raw Pipelines splitter")]
    public long Pipelines() => PipelinesSplitter();
}

/// <summary>64 KB bodies, 400 messages an operation batch.</summary>
[MemoryDiagnoser]
public class LargeFrameDeliveryBenchmarks : FrameDeliveryBenchmarks
{
    /// <summary>
    /// Each frame is 65,544 bytes, more than the 65,536 asked for as the pipe's buffer size, so
    /// bodies can span segments. A batch is about 26 MB.
    /// </summary>
    private const int N = 400;

    protected override int Body => 65536;

    protected override int Batch => N;

    [Benchmark(OperationsPerInvoke = N, Description = "64 KB: connection -> Lua handler")]
    public long Connection() => ConnectionToLua();

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "64 KB: raw Pipelines splitter")]
    public long Pipelines() => PipelinesSplitter();
}

/// <summary>
/// 64-byte bodies, 400 messages a batch: fewer in flight than the byte-array pool keeps (501),
/// as in a game's steady traffic, so every payload array is a pooled one.
/// </summary>
[MemoryDiagnoser]
public class SmallFrameBatchDeliveryBenchmarks : FrameDeliveryBenchmarks
{
    /// <summary>
    /// A batch is 400 * 72 = 28,800 bytes.
    /// </summary>
    private const int N = 400;

    protected override int Body => 64;

    protected override int Batch => N;

    [Benchmark(OperationsPerInvoke = N, Description = "64 B x 400: connection -> Lua handler")]
    public long Connection() => ConnectionToLua();

    [Benchmark(Baseline = true, OperationsPerInvoke = N, Description = "64 B x 400: raw Pipelines splitter")]
    public long Pipelines() => PipelinesSplitter();
}
