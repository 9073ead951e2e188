/*
 * Runs a real GameServer on a loopback port and talks to it through TovaTcpNetwork, checking
 * login, room chat, battle frames and the answer to a bad frame length. xUnit builds the class
 * anew for each test, so each has its own server, which DisposeAsync stops. A test sends through a
 * Client and then pumps it: Pump runs Net.UpdateNetwork until a condition on the recorded messages
 * or events holds.
 */
using System.Diagnostics;
using battle;
using Google.Protobuf;
using Marlin.DevServer.Game;
using Networks;

namespace Marlin.DevServer.Tests.Game;

/// <summary>The development game server with the shell's own connection as its client, over loopback.</summary>
public sealed class GameServerTests : IAsyncDisposable
{
    private readonly List<string> _serverLog = [];
    private readonly GameServer _server;

    public GameServerTests()
    {
        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        // Port 0 lets the system pick a free port, so clients must read it from _server.Port. The
        // log list is locked here and where it is read, because List is not made for use from
        // several threads.
        _server = GameServer.Start(new GameServerOptions { Port = 0, FramesPerSecond = 20, Log = line => { lock (_serverLog) { _serverLog.Add(line); } } });
    }

    public async ValueTask DisposeAsync() => await _server.DisposeAsync();

    private sealed class Client : IDisposable
    {
        public readonly TovaTcpNetwork Net = new();
        public readonly List<(int Code, byte[] Body)> Messages = [];
        /// <summary>
        /// Result codes of both callbacks share this list: the tests wait for 0 as connected and
        /// for -3 as closed by the server.
        /// </summary>
        public readonly List<int> Events = [];

        public Client(int port)
        {
            Net.OnConnect = (_, r, _) => Events.Add(r);
            Net.OnClosed = (_, r, _) => Events.Add(r);
            // The body is copied so that the list holds its own bytes after the callback returns.
            Net.ReceivePkgHandle = (code, body) => Messages.Add((code, body.ToArray()));
            Net.SetHostPort("127.0.0.1", port);
            Net.Connect();
            Pump(() => Events.Contains(0), "connected");
        }

        public void Send(int code, byte[] body) => Net.SendMessage(GameWire.Frame(code, body));

        /// <summary>
        /// The condition is tested before the first update, so one that already holds returns
        /// without touching the network. After ten seconds the wait fails, naming what was missing.
        /// </summary>
        public void Pump(Func<bool> done, string what)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                Net.UpdateNetwork();
                Thread.Sleep(2);
                if (watch.Elapsed > TimeSpan.FromSeconds(10))
                {
                    throw new TimeoutException("waited for " + what);
                }
            }
        }

        public void Dispose() => Net.Dispose();
    }

    /// <summary>
    /// Encodes one protobuf text field as tag, length and UTF-8 bytes: (1, "ann") gives 0A 03 61 6E
    /// 6E. Without the Flush the bytes would still sit in the coded stream's buffer.
    /// </summary>
    private static byte[] StringField(int number, string text)
    {
        var m = new MemoryStream();
        var o = new CodedOutputStream(m);
        o.WriteTag(number, WireFormat.WireType.LengthDelimited);
        o.WriteString(text);
        o.Flush();
        return m.ToArray();
    }

    [Fact]
    public void Login_replies_and_a_chat_line_reaches_every_connection_in_the_room()
    {
        using var ann = new Client(_server.Port);
        using var bob = new Client(_server.Port);
        ann.Send(GameWire.LoginReq, StringField(1, "ann"));
        ann.Pump(() => ann.Messages.Any(m => m.Code == GameWire.LoginRsp), "ann's login reply");
        bob.Send(GameWire.LoginReq, StringField(1, "bob"));
        bob.Pump(() => bob.Messages.Any(m => m.Code == GameWire.LoginRsp), "bob's login reply");
        var reply = bob.Messages.First(m => m.Code == GameWire.LoginRsp).Body;
        Assert.Equal("bob", GameWire.ReadString(reply, 3));
        Assert.Equal("lobby", GameWire.ReadString(reply, 5));

        ann.Send(GameWire.ChatSend, StringField(1, "  ahoy  "));
        foreach (var c in new[] { ann, bob })
        {
            c.Pump(() => c.Messages.Any(m => m.Code == GameWire.ChatLine && GameWire.ReadString(m.Body, 3) == "ahoy"), "the chat line");
            var line = c.Messages.Last(m => m.Code == GameWire.ChatLine).Body;
            Assert.Equal("ann", GameWire.ReadString(line, 2));
        }

        // Lines reach a connection from its own login on.
        Assert.Contains(bob.Messages, m => m.Code == GameWire.ChatLine && GameWire.ReadString(m.Body, 3) == "bob joined lobby");
    }

    [Fact]
    public void Battle_frames_arrive_at_a_steady_rate_and_read_into_pooled_records()
    {
        using var c = new Client(_server.Port);
        c.Send(GameWire.BattleJoin, []);
        // This condition is true at once, so nothing is pumped. The sleep gives the server time to
        // answer, and the single update after it would bring in any reply.
        c.Pump(() => true, "nothing");
        Thread.Sleep(300);
        c.Net.UpdateNetwork();
        Assert.Empty(c.Messages); // not logged in: the join is ignored

        c.Send(GameWire.LoginReq, StringField(1, "cat"));
        c.Send(GameWire.BattleJoin, []);
        c.Pump(() => c.Messages.Any(m => m.Code == GameWire.BattleFrame), "the first frame");
        // Frames that came before the watch started are subtracted below, so only one second's
        // worth is judged, with wide limits for a busy machine.
        var start = c.Messages.Count(m => m.Code == GameWire.BattleFrame);
        var watch = Stopwatch.StartNew();
        c.Pump(() => watch.ElapsedMilliseconds >= 1000, "one second");
        var frames = c.Messages.Where(m => m.Code == GameWire.BattleFrame).Select(m => BattleProtoReader.Read<ntf_battle_frame_data>(m.Body)).ToList();
        Assert.InRange(frames.Count - start, 10, 30); // 20 a second
        // Each frame is paired with its successor; numbers must rise strictly, but gaps are
        // allowed.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second.server_curr_frame > p.First.server_curr_frame), "frame numbers rise");
        Assert.All(frames, f => Assert.Equal(2, f.slot_list.Count));
        foreach (var f in frames)
        {
            ProtoFactory.Recycle(f);
        }
    }

    [Fact]
    public void A_client_frame_with_an_impossible_length_closes_only_that_connection()
    {
        using var bad = new Client(_server.Port);
        using var good = new Client(_server.Port);
        // Written raw, without GameWire.Frame, since the length must be wrong: the last four
        // bytes, all ones, read as the signed number -1 that the log line names.
        bad.Net.SendMessage([0, 0, 0, 1, 0xFF, 0xFF, 0xFF, 0xFF]);
        bad.Pump(() => bad.Events.Contains(-3), "the server closing the bad connection");
        lock (_serverLog)
        {
            Assert.Contains(_serverLog, l => l.Contains("sent a frame of -1 bytes", StringComparison.Ordinal));
        }

        good.Send(GameWire.LoginReq, StringField(1, "good"));
        good.Pump(() => good.Messages.Any(m => m.Code == GameWire.LoginRsp), "the other connection's login");
    }
}
