/*
 * Runs a small TCP server for login, chat and a timed stream of battle frames. Start binds the
 * listener and launches two loops: AcceptLoop gives each connection a Session and a Serve task,
 * and BattleLoop queues a frame on each tick for sessions that joined. Serve reads frames and
 * passes them to Handle, which changes the session or broadcasts. Nothing writes to a socket
 * directly: Send queues bytes and the session's WriteLoop sends them. The sessions dictionary and
 * the stop token are shared by all these tasks, and DisposeAsync ends them.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;

namespace Marlin.DevServer.Game;

/// <summary>Settings of the development game server.</summary>
public sealed record GameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (see <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; } = 8790;

    /// <summary>Battle frames per second sent to every connection that joined the battle.</summary>
    public int FramesPerSecond { get; init; } = 10;

    /// <summary>Largest client frame body; a longer header closes the connection.</summary>
    public int MaxBody { get; init; } = 64 * 1024;

    /// <summary>Longest chat line kept (longer text is cut).</summary>
    public int MaxChatLength { get; init; } = 200;

    /// <summary>Frames waiting for a slow connection before it is closed.</summary>
    public int SendQueueLimit { get; init; } = 1024;

    /// <summary>
    /// Only a label for the login reply and the join line; chat goes to all logged-in sessions
    /// whatever its value.
    /// </summary>
    public string Room { get; init; } = "lobby";

    /// <summary>Where the server writes its lines (default: standard error).</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// Development game server: TCP on 127.0.0.1; frames both ways are a big-endian int32 code, a
/// big-endian int32 body length and the body. Login (1001 → 1002), a chat room that sends every
/// line to every logged-in connection (2001 → 2002), and a battle-frame stream at a steady rate
/// (3001 joins, 3003 leaves, 3002 frames). A test peer for the shell, not a game server.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by Session.Id. AcceptLoop adds entries and Serve removes them, while the broadcast and
    /// battle loops may be enumerating.
    /// </summary>
    private readonly ConcurrentDictionary<int, Session> _sessions = new();
    private readonly Action<string> _log;
    private Task? _accept;
    private Task? _battle;
    private int _nextId;
    /// <summary>
    /// Incremented before use, so the first login gets 10001.
    /// </summary>
    private long _nextUid = 10000;

    public GameServer(GameServerOptions options)
    {
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = options.Log ?? (line => Console.Error.WriteLine(line));
        _listener = new TcpListener(IPAddress.Loopback, options.Port);
    }

    /// <summary>
    /// Stays 0 until Start has bound the listener.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>Connections open now.</summary>
    public int ConnectionCount => _sessions.Count;

    /// <summary>Battle frames sent so far, over all connections.</summary>
    public long FramesSent => Interlocked.Read(ref _framesSent);

    /// <summary>
    /// Counts frames handed to Session.Send, which may still be queued; Interlocked because callers
    /// read it from other threads.
    /// </summary>
    private long _framesSent;

    /// <summary>Binds and starts accepting; a port in use raises <see cref="SocketException"/>.</summary>
    public GameServer Start()
    {
        _listener.Start();
        // Read after the listener has started, because a requested port of 0 becomes a real number
        // only on binding.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accept = AcceptLoop();
        _battle = BattleLoop();
        _log("game server: listening on 127.0.0.1:" + Port + ", room \"" + _options.Room + "\", " + _options.FramesPerSecond + " battle frames/s");
        return this;
    }

    public static GameServer Start(GameServerOptions options) => new GameServer(options).Start();

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first so that the errors caused by stopping the listener and closing
        // sockets are taken for shutdown and not logged. Only the accept and battle loops are
        // awaited; Serve tasks end when their sockets close.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        foreach (var session in _sessions.Values)
        {
            session.Close();
        }

        try
        {
            await Task.WhenAll(_accept ?? Task.CompletedTask, _battle ?? Task.CompletedTask).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // During shutdown any exception ends the loop quietly. Otherwise a SocketException
                // is logged and accepting goes on, while another type faults the task and surfaces
                // in DisposeAsync.
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException ex)
            {
                _log("game server: accept failed: " + ex.Message);
                continue;
            }

            // Sends small frames at once instead of letting TCP gather them.
            client.NoDelay = true;
            var session = new Session(Interlocked.Increment(ref _nextId), client, _options.SendQueueLimit);
            // Must precede Serve, whose finally block removes the entry; added later, a connection
            // that ended at once would stay listed.
            _sessions[session.Id] = session;
            _ = Serve(session);
        }
    }

    private async Task Serve(Session session)
    {
        // Starts the writer beside the read loop; the task is kept so that finally can wait for
        // it.
        var writer = session.WriteLoop(_stop.Token);
        try
        {
            var stream = session.Stream;
            var header = new byte[GameWire.HeaderSize];
            while (!_stop.IsCancellationRequested)
            {
                // False means the peer closed, between frames or inside a header; either way the
                // session ends without a log line.
                if (!await ReadExactly(stream, header).ConfigureAwait(false))
                {
                    break;
                }

                var code = BinaryPrimitives.ReadInt32BigEndian(header);
                var length = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4));
                // Checked before the body is allocated. With the default limit 65536 passes and
                // 65537 closes the connection, since the next header could be found only by
                // reading the whole body.
                if (length < 0 || length > _options.MaxBody)
                {
                    _log("game server: connection " + session.Id + " sent a frame of " + length + " bytes (code " + code + "); closing it");
                    break;
                }

                var body = new byte[length];
                if (length > 0 && !await ReadExactly(stream, body).ConfigureAwait(false))
                {
                    break;
                }

                // Runs inside the read loop, so one connection's frames are handled in order. A
                // malformed message throws and ends this connection only.
                Handle(session, code, body);
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException or InvalidProtocolBufferException)
        {
            if (!_stop.IsCancellationRequested)
            {
                _log("game server: connection " + session.Id + ": " + ex.Message);
            }
        }
        finally
        {
            // Removed first, so the "left" line is not queued for the leaver. Close must come
            // before the await: it completes the queue, without which WriteLoop would keep waiting
            // for frames.
            _sessions.TryRemove(session.Id, out _);
            session.Close();
            await writer.ConfigureAwait(false);
            // A connection that never logged in was not announced, so its end is not announced
            // either.
            if (session.Name != null && !_stop.IsCancellationRequested)
            {
                Broadcast(GameWire.ChatLineBody(0, "room", session.Name + " left", Now(), system: true));
            }
        }
    }

    private void Handle(Session session, int code, byte[] body)
    {
        switch (code)
        {
            case GameWire.LoginReq:
            {
                var account = GameWire.ReadString(body, 1).Trim();
                session.Uid = (ulong)Interlocked.Increment(ref _nextUid);
                // A non-null Name is what marks a session as logged in. A blank account becomes,
                // for example, "guest10001"; logging in again on the same connection gives a new
                // uid and name.
                session.Name = account.Length == 0 ? "guest" + session.Uid : Cut(account, 32);
                // Queued before the join line, which this connection receives as well.
                session.Send(GameWire.Frame(GameWire.LoginRsp, GameWire.LoginReply(session.Uid, session.Name, Now(), _options.Room)));
                Broadcast(GameWire.ChatLineBody(0, "room", session.Name + " joined " + _options.Room, Now(), system: true));
                return;
            }

            case GameWire.ChatSend when session.Name != null:
            {
                // Trimmed before cutting, so outer blanks do not use up the limit; a line of
                // blanks alone is dropped silently.
                var text = Cut(GameWire.ReadString(body, 1).Trim(), _options.MaxChatLength);
                if (text.Length > 0)
                {
                    Broadcast(GameWire.ChatLineBody(session.Uid, session.Name, text, Now(), system: false));
                }

                return;
            }

            case GameWire.BattleJoin when session.Name != null:
                session.InBattle = true;
                return;
            // Needs no login: clearing the flag does nothing for a session that never joined.
            case GameWire.BattleLeave:
                session.InBattle = false;
                return;
            default:
                _log("game server: connection " + session.Id + ": frame code " + code + " ignored" + (session.Name == null ? " (not logged in)" : string.Empty));
                return;
        }
    }

    private void Broadcast(byte[] chatLine)
    {
        // One array is shared by every queue, so no receiver may change it.
        var frame = GameWire.Frame(GameWire.ChatLine, chatLine);
        foreach (var s in _sessions.Values)
        {
            if (s.Name != null)
            {
                s.Send(frame);
            }
        }
    }

    private async Task BattleLoop()
    {
        // Keeps the division valid and the period at 1 ms or more: 0 becomes 1 frame per second,
        // 5000 becomes 1000.
        var fps = Math.Clamp(_options.FramesPerSecond, 1, 1000);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1.0 / fps));
        var frame = 0;
        var started = Environment.TickCount64;
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                // Advances even with nobody in battle, so a late joiner starts at the current
                // number. The timer merges missed ticks, so elapsed time is taken from the clock,
                // not from this count.
                frame++;
                byte[]? bytes = null;
                foreach (var s in _sessions.Values)
                {
                    if (!s.InBattle)
                    {
                        continue;
                    }

                    // Built at most once per tick, and only if someone joined. Frames 1, 2 and 3
                    // carry 2, 3 and 1 commands per slot.
                    bytes ??= GameWire.Frame(GameWire.BattleFrame, GameWire.BattleFrameBody(frame, (int)(Environment.TickCount64 - started), 2, 1 + (frame % 3), 500));
                    s.Send(bytes);
                    Interlocked.Increment(ref _framesSent);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// One TCP read may return only part of the data, so it loops until the buffer is full. It
    /// takes no token; closing the socket is what breaks a pending read.
    /// </summary>
    private static async Task<bool> ReadExactly(NetworkStream stream, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private sealed class Session(int id, TcpClient client, int queueLimit)
    {
        /// <summary>
        /// Wait mode makes TryWrite return false on a full queue, which Send relies on; the drop
        /// modes would lose frames unnoticed.
        /// </summary>
        private readonly Channel<byte[]> _out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(queueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        private int _closed;

        public int Id { get; } = id;

        public NetworkStream Stream { get; } = client.GetStream();

        /// <summary>
        /// Volatile because this connection's Serve task sets it while broadcasts from other tasks
        /// read it.
        /// </summary>
        public volatile string? Name;

        public ulong Uid;

        public volatile bool InBattle;

        /// <summary>
        /// Never blocks the caller. TryWrite also fails after Close, and the second Close then does
        /// nothing.
        /// </summary>
        public void Send(byte[] frame)
        {
            if (!_out.Writer.TryWrite(frame))
            {
                // Full: a connection that does not read is not kept.
                Close();
            }
        }

        /// <summary>
        /// The only writer to the stream, so frames cannot interleave. It ends when the queue is
        /// completed and drained, or on an error.
        /// </summary>
        public async Task WriteLoop(CancellationToken stop)
        {
            try
            {
                await foreach (var frame in _out.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                {
                    await Stream.WriteAsync(frame, stop).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // Also breaks the read pending in Serve, which then cleans up the session.
                Close();
            }
        }

        public void Close()
        {
            // Send, WriteLoop, Serve and DisposeAsync may all get here, at the same time too; the
            // exchange lets only the first do the work.
            if (Interlocked.Exchange(ref _closed, 1) == 0)
            {
                _out.Writer.TryComplete();
                client.Close();
            }
        }
    }
}
