/*
 * These two helpers stand on either end of a real TCP connection on the loopback address.
 * LoopbackPeer listens and hands the test the raw accepted socket, on which it can send
 * well-formed or deliberately wrong frames. RecordingClient owns a TovaTcpNetwork and stores its
 * connect, close and message callbacks in lists. A test normally calls Connect, writes to the
 * returned socket, then pumps until the expected record shows up, since the lists are only read
 * between UpdateNetwork calls.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Networks;

namespace Marlin.Shell.Tests.Net;

/// <summary>A raw TCP peer on 127.0.0.1 for the connection under test, and a client that records what it is told.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system choose a free port, so Port has a usable value only after the
    /// constructor has started the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public LoopbackPeer() => _listener.Start(2000);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var task = _listener.AcceptSocketAsync();
        if (!task.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the client did not connect");
        }

        task.Result.NoDelay = true;
        return task.Result;
    }

    public void Dispose() => _listener.Stop();

    /// <summary>
    /// The header carries length as given while the body is clamped at zero, so a negative length
    /// yields eight bytes announcing an impossible size. Frame(7, 3) yields 11 bytes: 00 00 00 07,
    /// 00 00 00 03, then 5A 5A 5A.
    /// </summary>
    public static byte[] Frame(int code, int length, byte fill = 0x5A) => Header(code, length).Concat(Enumerable.Repeat(fill, Math.Max(0, length))).ToArray();

    public static byte[] Header(int code, int length)
    {
        var header = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(header, code);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), length);
        return header;
    }
}

/// <summary>A connection with recording handlers, pumped by the test thread.</summary>
internal sealed class RecordingClient : IDisposable
{
    public RecordingClient(int maxReceiveBuffer = TovaTcpNetwork.DefaultMaxReceiveBuffer)
    {
        Net = new TovaTcpNetwork(TovaTcpNetwork.DefaultMaxBytesOnceSent, maxReceiveBuffer);
        Net.OnConnect = (_, result, msg) => Events.Add((result, msg));
        Net.OnClosed = (_, result, msg) => Events.Add((result, msg));
        Net.ReceivePkgHandle = (code, body) =>
        {
            // An empty body has no first byte to read, so it is recorded as 0; check Length to
            // tell it from a body starting with 0.
            Messages.Add((code, body.Length, body.Length > 0 ? body[0] : (byte)0));
            OnMessage?.Invoke(code);
        };
    }

    public TovaTcpNetwork Net { get; }

    public List<(int Result, string Msg)> Events { get; } = [];

    public List<(int Code, int Length, byte First)> Messages { get; } = [];

    public Action<int>? OnMessage { get; set; }

    public Socket Connect(LoopbackPeer peer)
    {
        Net.SetHostPort("127.0.0.1", peer.Port);
        Net.Connect();
        var server = peer.Accept();
        Pump(() => Net.IsConnect() && Events.Any(e => e.Result == 0), "connected");
        // The connect event is dropped so that a test sees just what happens after the connection
        // is up.
        Events.Clear();
        return server;
    }

    /// <summary>Pumps until <paramref name="done"/> or 10 s (then fails naming <paramref name="what"/>).</summary>
    public void Pump(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Updating before asking done() means the condition is judged on fresh state, and is
            // tried at least once before the time limit counts.
            Net.UpdateNetwork();
            if (done())
            {
                return;
            }

            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new TimeoutException("waited 10 s for " + what + "; events: " + string.Join(", ", Events) + "; messages: " + Messages.Count);
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a while, for checks that nothing more arrives.</summary>
    public void PumpFor(int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            Net.UpdateNetwork();
            Thread.Sleep(1);
        }
    }

    public void Dispose() => Net.Dispose();
}
