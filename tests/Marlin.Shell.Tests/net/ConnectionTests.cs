/*
 * Runs the game-server connection against LoopbackPeer over loopback TCP. Worker threads do the
 * socket work, while received messages wait in a queue until UpdateNetwork runs on the test
 * thread; RecordingClient notes what is delivered. Pump waits for a condition, and PumpFor leaves
 * time for an unwanted extra event to show. The result codes seen here are 0 for connected, -1 for
 * sending while disconnected, -3 for a server that closed, refused or was slow, -4 for a bad
 * length or unresolved host, and -5 for a deliberate close.
 */
using System.Diagnostics;
using System.Net.Sockets;
using CustomDataStruct;
using Marlin.Engine;
using Networks;

namespace Marlin.Shell.Tests.Net;

/// <summary>The game-server connection over real loopback sockets.</summary>
[Collection("net")]
public sealed class ConnectionTests : ShellTestBase
{
    /// <summary>
    /// Kept small so that the largest body, 1024 - 8 = 1016 bytes, is easy to reach and to exceed
    /// by one.
    /// </summary>
    private const int SmallBuffer = 1024;

    private readonly LoopbackPeer _peer = new();

    public override void Dispose()
    {
        _peer.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row holds a name, the chunks to send, the body lengths expected to arrive, the close
    /// code or null, and a piece of the expected error. A frame is an 8-byte header plus its body.
    /// In the overflow row the length is 2147483644; adding 8 exceeds a 32-bit int and would turn
    /// negative, so a naive bounds check would let it through. The good frame before it must still
    /// be delivered.
    /// </summary>
    public static TheoryData<string, byte[][], int[], int?, string?> SplitterCases() => new()
    {
        { "two frames and 5 bytes of a third in one read", [[.. LoopbackPeer.Frame(1, 3), .. LoopbackPeer.Frame(2, 4), .. LoopbackPeer.Frame(3, 6).Take(5)], LoopbackPeer.Frame(3, 6).Skip(5).ToArray()], [3, 4, 6], null, null },
        { "header split 3 + 5", [LoopbackPeer.Frame(7, 10).Take(3).ToArray(), LoopbackPeer.Frame(7, 10).Skip(3).Take(5).ToArray(), LoopbackPeer.Frame(7, 10).Skip(8).ToArray()], [10], null, null },
        { "body split", [LoopbackPeer.Frame(7, 100).Take(50).ToArray(), LoopbackPeer.Frame(7, 100).Skip(50).ToArray()], [100], null, null },
        { "length 0 is logged and skipped", [[.. LoopbackPeer.Frame(1, 2), .. LoopbackPeer.Header(9, 0), .. LoopbackPeer.Frame(3, 2)]], [2, 2], null, "Tcp receive package catch-> err111  : op=9|len=0 |18 " },
        { "exactly the buffer size less 8", [LoopbackPeer.Frame(5, SmallBuffer - 8)], [SmallBuffer - 8], null, null },
        { "one over the buffer size less 8", [LoopbackPeer.Frame(5, SmallBuffer - 7)], [], -4, "len=1017" },
        { "a negative length", [[.. LoopbackPeer.Header(5, -1), .. new byte[SmallBuffer - 8]]], [], -4, "len=-1" },
        { "a length that overflows 32-bit offsets", [[.. LoopbackPeer.Frame(1, 4), .. LoopbackPeer.Header(5, int.MaxValue - 3), .. new byte[16]]], [4], -4, "len=2147483644" },
        { "the server closes mid-frame", [LoopbackPeer.Frame(5, 20).Take(12).ToArray()], [], -3, null },
    };

    /// <summary>
    /// Sends the chunks, then waits either for the one close event or for all messages with the
    /// connection still up. The delivered lengths are compared in both cases, since frames ahead of
    /// a bad header count too.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplitterCases))]
    public void Frames_are_split_over_a_real_connection(string name, byte[][] writes, int[] lengths, int? closeCode, string? logged)
    {
        using var client = new RecordingClient(SmallBuffer);
        using var server = client.Connect(_peer);
        foreach (var chunk in writes)
        {
            server.Send(chunk);
            // TCP keeps no boundaries between writes; the pause makes it likely that each chunk
            // arrives in a read of its own.
            Thread.Sleep(20);
        }

        if (closeCode == -3)
        {
            server.Shutdown(SocketShutdown.Both);
            server.Close();
        }

        if (closeCode != null)
        {
            client.Pump(() => client.Events.Count > 0, name + ": a close event");
            // Keeps pumping after the first event, so that a second one for the same failure would
            // be caught by the exact comparison below.
            client.PumpFor(50);
            Assert.Equal([closeCode.Value], client.Events.Select(e => e.Result));
            Assert.False(client.Net.IsConnect());
        }
        else
        {
            client.Pump(() => client.Messages.Count >= lengths.Length, name + ": the messages");
            client.PumpFor(30);
            Assert.Empty(client.Events);
            Assert.True(client.Net.IsConnect());
        }

        Assert.Equal(lengths, client.Messages.Select(m => m.Length));
        if (logged != null)
        {
            // One line, not one per 8 bytes of what follows the bad header.
            Assert.Single(Errors(), e => e.Contains(logged, StringComparison.Ordinal));
        }

        if (closeCode == -3)
        {
            Assert.Contains("receive from server 0 bytes,closed it", client.Events[0].Msg, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_server_that_drips_one_byte_at_a_time_is_delivered_in_order()
    {
        using var client = new RecordingClient(SmallBuffer);
        using var server = client.Connect(_peer);
        // Three frames, 37 bytes in all, so that headers and bodies are both cut at every possible
        // place.
        byte[] stream = [.. LoopbackPeer.Frame(1, 3, 1), .. LoopbackPeer.Frame(2, 9, 2), .. LoopbackPeer.Frame(3, 1, 3)];
        foreach (var b in stream)
        {
            server.Send([b]);
            Thread.Sleep(1);
        }

        client.Pump(() => client.Messages.Count == 3, "three messages");
        Assert.Equal([(1, 3, (byte)1), (2, 9, (byte)2), (3, 1, (byte)3)], client.Messages);
    }

    [Fact]
    public void Close_send_after_close_and_close_twice_report_their_codes_and_nothing_else()
    {
        using var client = new RecordingClient();
        using var server = client.Connect(_peer);

        client.Net.Close("x");
        // Closing again must neither add an event nor replace the first reason.
        client.Net.Close("again");
        client.PumpFor(100);
        Assert.Equal([(-5, "x")], client.Events);

        // Sending on a closed connection does not throw; it is reported as an event with -1.
        client.Net.SendMessage([1, 2, 3]);
        client.PumpFor(20);
        Assert.Equal([(-5, "x"), (-1, "net disconnect")], client.Events);
        Assert.Equal(0, client.Net.WorkerCount);
    }

    [Fact]
    public void A_deliberate_close_while_both_workers_are_blocked_raises_no_extra_event()
    {
        using var client = new RecordingClient();
        using var server = client.Connect(_peer);
        // The server reads nothing: the send worker blocks in a write, the receive worker in a read.
        client.Net.SendMessage(new byte[32 << 20]);
        // An empty queue means the worker has taken the frame. 32 MiB is far more than socket
        // buffers normally hold, so with no reader the write stays blocked.
        client.Pump(() => client.Net.QueuedFrames == 0, "the send worker taking the big frame");
        Thread.Sleep(50);

        client.Net.Close("bye");
        client.PumpFor(150);

        // Close breaks both blocked calls. The errors this causes in the workers must not surface
        // as further events after -5.
        Assert.Equal([(-5, "bye")], client.Events);
        Assert.Equal(0, client.Net.WorkerCount);
    }

    [Fact]
    public void The_server_closing_reports_minus_3_and_the_connection_is_down()
    {
        using var client = new RecordingClient();
        var server = client.Connect(_peer);
        server.Close();

        client.Pump(() => client.Events.Count > 0, "the close event");
        Assert.Equal(-3, client.Events[0].Result);
        Assert.Contains("receive from server 0 bytes,closed it", client.Events[0].Msg, StringComparison.Ordinal);
        Assert.False(client.Net.IsConnect());
    }

    [Fact]
    public void A_handler_failing_on_message_2_of_5_drops_the_rest_of_that_batch_and_the_next_batch_arrives()
    {
        using var client = new RecordingClient();
        using var server = client.Connect(_peer);
        // The message is recorded before this callback throws, which is why code 2 appears among
        // the delivered messages below.
        client.OnMessage = code =>
        {
            if (code == 2)
            {
                throw new InvalidOperationException("handler failed");
            }
        };
        var pooledBefore = StreamBufferPool.BufferCount;

        server.Send(Enumerable.Range(1, 5).SelectMany(i => LoopbackPeer.Frame(i, 8)).ToArray());
        var wait = Stopwatch.StartNew();
        // Waits without pumping, because a pump would deliver early frames on their own and split
        // the batch. The ten-second limit keeps a failure from hanging the test.
        while (client.Net.QueuedMessages < 5 && wait.ElapsedMilliseconds < 10_000)
        {
            Thread.Sleep(1); // all five in one batch
        }

        client.Net.UpdateNetwork();
        Assert.Equal([1, 2], client.Messages.Select(m => m.Code));
        Assert.Contains(Errors(), e => e == "Got the an exception :handler failed");
        Assert.Equal(pooledBefore + 5, StreamBufferPool.BufferCount); // every payload went back, delivered or not

        // The exception costs only the rest of its batch; the connection stays up and keeps
        // delivering.
        server.Send(LoopbackPeer.Frame(6, 8));
        client.Pump(() => client.Messages.Count == 3, "the next batch");
        Assert.Equal(6, client.Messages[^1].Code);
    }

    [Fact]
    public void Frames_queued_and_not_sent_are_dropped_on_every_close_not_sent_on_the_next_connection()
    {
        using var client = new RecordingClient();
        // Each round ends with an unsent frame in the queue; rounds 2 and 3 check that it did not
        // reach the new connection.
        for (var round = 1; round <= 3; round++)
        {
            using var server = client.Connect(_peer);
            if (round > 1)
            {
                // Only this connection's own frame arrives: nothing left from the round before.
                client.Net.SendMessage([(byte)(0x40 + round)]);
                var first = new byte[1];
                server.ReceiveTimeout = 5000;
                // The single byte arrives as given, so SendMessage adds no header of its own. A
                // leftover from the round before would show up as 0xEE here or as extra bytes in
                // Available.
                Assert.Equal(1, server.Receive(first));
                Assert.Equal((byte)(0x40 + round), first[0]);
                Thread.Sleep(50);
                Assert.Equal(0, server.Available);
            }

            // Block the send worker in a big write (the server does not read), then queue one more.
            client.Net.SendMessage(new byte[32 << 20]);
            client.Pump(() => client.Net.QueuedFrames == 0, "the worker taking the big frame");
            // Stays queued because the worker is still stuck in the big write; 0xEE sets it apart
            // from the frames of the next round.
            client.Net.SendMessage([0xEE, (byte)round]);
            Thread.Sleep(50);
            Assert.Equal(1, client.Net.QueuedFrames);

            client.Net.Close("round " + round);
            // Checked before any pumping, so it is Close itself that has to empty the queue.
            Assert.Equal(0, client.Net.QueuedFrames);
            client.PumpFor(20);
        }
    }

    [Fact]
    public void A_thousand_connect_and_close_cycles_leak_no_thread_socket_or_pooled_buffer()
    {
        using var client = new RecordingClient();
        var accepted = new List<Socket>();
        // One cycle before measuring, so that threads and pooled buffers created on first use are
        // part of the baseline.
        using (var warm = client.Connect(_peer))
        {
            client.Net.Close("warm-up");
        }

        client.PumpFor(20);
        var threads = Process.GetCurrentProcess().Threads.Count;
        var sockets = OpenSockets();
        var streams = StreamBufferPool.StreamCount;
        for (var i = 0; i < 1000; i++)
        {
            using var server = client.Connect(_peer);
            client.Net.Close("cycle");
            // Pumps once in each cycle so that events do not pile up over the thousand rounds.
            client.Net.UpdateNetwork();
        }

        client.PumpFor(50);
        Assert.Equal(0, client.Net.WorkerCount);
        // An exact match: each cycle has to return the stream buffers it borrowed, no more and no
        // fewer.
        Assert.Equal(streams, StreamBufferPool.StreamCount);
        Assert.InRange(OpenSockets(), 0, sockets + 2);
        // Two workers a cycle would leave 2,000 threads; the slack is for the thread pool.
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threads + 32);
        Assert.DoesNotContain(client.Events, e => e.Result != -5);
    }

    [Fact]
    public void A_host_that_does_not_resolve_or_a_closed_port_reports_to_on_closed()
    {
        using var client = new RecordingClient();
        // The .invalid domain is reserved and never resolves, so the lookup fails whatever the
        // network.
        client.Net.SetHostPort("no-such-host.invalid", 1);
        client.Net.Connect();
        client.Pump(() => client.Events.Count > 0, "the failure event");
        Assert.Equal(-4, client.Events[0].Result);

        client.Events.Clear();
        // The port is read before the peer is disposed. With its listener gone nothing accepts
        // there and the connect is refused. The test's Dispose disposes the peer a second time.
        var port = _peer.Port;
        _peer.Dispose();
        client.Net.SetHostPort("127.0.0.1", port);
        client.Net.Connect();
        client.Pump(() => client.Events.Any(e => e.Result == -3), "the refused connect");
        Assert.Equal("服务器没有开启", client.Events.First(e => e.Result == -3).Msg);
        Assert.False(client.Net.IsConnect());
    }

    [Fact]
    public void A_connect_slower_than_300_ms_reports_minus_3_then_connected_when_it_completes()
    {
        // A listener whose accept queue is full drops new connection requests; the client's
        // retry (about a second later) gets through once the queue has room again.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // A backlog of one, together with the unaccepted fillers below, fills the accept queue.
        listener.Start(1);
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var fillers = new List<Socket>();
        try
        {
            for (var i = 0; i < 4; i++)
            {
                var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // BeginConnect returns at once; a blocking connect would hang here as soon as the
                // queue is full.
                filler.BeginConnect(System.Net.IPAddress.Loopback, port, null, null);
                fillers.Add(filler);
                Thread.Sleep(50);
            }

            using var client = new RecordingClient();
            client.Net.SetHostPort("127.0.0.1", port);
            client.Net.Connect();
            client.Pump(() => client.Events.Count > 0, "the slow-connect event");
            // The timeout is reported while the attempt goes on in the background, so -3 is not
            // final here.
            Assert.Equal((-3, "服务器没有开启"), client.Events[0]);
            Assert.False(client.Net.IsConnect());

            // Room in the queue: a retry completes and the connection comes up after all.
            client.Pump(
                () =>
                {
                    // Runs at every check of the condition and accepts whatever is waiting,
                    // fillers and client alike. The accepted sockets join the list so that the
                    // finally block disposes them.
                    while (listener.Pending())
                    {
                        fillers.Add(listener.AcceptSocket());
                    }

                    return client.Events.Any(e => e.Result == 0);
                },
                "the late connect");
            Assert.Equal([(-3, "服务器没有开启"), (0, "Connect successfully")], client.Events);
            Assert.True(client.Net.IsConnect());
        }
        finally
        {
            foreach (var f in fillers)
            {
                f.Dispose();
            }

            listener.Stop();
        }
    }

    [Fact]
    public void The_address_family_follows_the_first_address_and_an_ipv6_peer_is_reached()
    {
        IPv6SupportMidleware.getIPType("127.0.0.1", "1", out var v4);
        IPv6SupportMidleware.getIPType("::1", "1", out var v6);
        Assert.Equal((AddressFamily.InterNetwork, AddressFamily.InterNetworkV6), (v4, v6));
        // The lookup itself throws for an unknown host, whereas Connect turns the same failure
        // into an event.
        Assert.Throws<SocketException>(() => IPv6SupportMidleware.getIPType("no-such-host.invalid", "1", out _));

        if (!Socket.OSSupportsIPv6)
        {
            return;
        }

        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.IPv6Loopback, 0);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return; // no IPv6 loopback on this machine
        }

        using var client = new RecordingClient();
        client.Net.SetHostPort("::1", ((System.Net.IPEndPoint)listener.LocalEndpoint).Port);
        client.Net.Connect();
        // AcceptSocket blocks until a connection arrives, so it has to come after Connect, which
        // returns without waiting.
        using var server = listener.AcceptSocket();
        client.Pump(() => client.Net.IsConnect(), "the IPv6 connect");
        Assert.Equal(AddressFamily.InterNetworkV6, client.Net.ClientSocket!.AddressFamily);
        server.Send(LoopbackPeer.Frame(4, 2));
        client.Pump(() => client.Messages.Count == 1, "a frame over IPv6");
        listener.Stop();
    }

    /// <summary>
    /// Counts the process's open sockets on Linux, where each entry in /proc/self/fd is a link and
    /// a socket's target starts with "socket:". Other systems give 0 both before and after, so the
    /// range check on sockets holds there by itself.
    /// </summary>
    private static int OpenSockets() => OperatingSystem.IsLinux()
        ? Directory.EnumerateFileSystemEntries("/proc/self/fd").Count(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true;
            }
            catch (IOException)
            {
                // A descriptor can be closed between listing and reading its link; it is then not
                // counted.
                return false;
            }
        })
        : 0;
}
