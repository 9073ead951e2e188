/*
 * Tests the HTTP helpers over real loopback connections to a development ResourceServer that runs
 * in the same process. xUnit creates the class anew for each test: the constructor starts the
 * engine and fills the static Settings, then InitializeAsync starts the server and gives it the
 * same keys. Requests finish in real time while their callbacks are awaited by stepping frames, so
 * tests wait through RunUntil instead of blocking. Settings is cleared before and after each test
 * because its values outlive the instance.
 */
using System.Diagnostics;
using System.Text;
using Marlin.DevServer.Resources;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Engine.Web;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Download;

/// <summary>The HTTP helpers against the development resource server's helper endpoints.</summary>
public sealed class HttpHelpersTests : ShellTestBase, IAsyncLifetime
{
    /// <summary>
    /// Sixteen characters, one for each value of a half byte. Client and server must use the same
    /// order, or signatures will not match.
    /// </summary>
    private const string Alphabet = "QWERTYUIOPASDFGH";
    private const string AppKey = "0123456789abcdef0123456789abcdef";
    private ResourceServer _server = null!;

    public HttpHelpersTests()
    {
        FrameLoop.Start(new NullBackend());
        Settings.Clear();
        Settings.Set(HttpSettings.SignAlphabetKey, Alphabet);
        Settings.Set(HttpSettings.NoticeAppIdKey, "1001");
        Settings.Set(HttpSettings.NoticeAppKeyKey, AppKey);
    }

    /// <summary>
    /// The notice address can only be set here because the server's base URL is known once it has
    /// started.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(TempDir, "rel"));
        _server = await ResourceServer.StartAsync(new ResourceServerOptions { ReleaseFolder = Path.Combine(TempDir, "rel") });
        _server.Helpers.Configure("1001", AppKey, Alphabet);
        Settings.Set(HttpSettings.NoticeUrlKey, _server.BaseUrl + "/notice/get");
    }

    /// <summary>
    /// xUnit awaits this before it calls the ordinary Dispose, so the server is gone before the
    /// base class cleans up.
    /// </summary>
    async Task IAsyncLifetime.DisposeAsync()
    {
        await _server.DisposeAsync();
        Settings.Clear();
    }

    /// <summary>
    /// Steps frames until the condition holds. The short sleep gives the network real time between
    /// frames, and the limit uses a stopwatch, so it also works when a test sets the time scale to
    /// 0. The condition is checked first, so one that already holds steps no frame.
    /// </summary>
    private static void RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            FrameLoop.Step(1f / 60f);
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// An answer has to be matched to the request it belongs to, not to the id in its header. The
    /// 400 ms delay makes the second answer arrive first, and the first one then claims to be
    /// request 2.
    /// </summary>
    [Fact]
    public void Posts_answered_out_of_order_reach_their_own_callbacks_whatever_id_the_answer_names()
    {
        var tool = HttpTool.Instance;
        var got = new Dictionary<int, string>();
        // The first answer comes last and names request 2 in its header.
        var first = tool.HttpPost(_server.BaseUrl + "/http/post?delayMs=400&answerId=2", "{\"n\":1,\"secret\":\"SECRET-BODY-1\"}", t => got[1] = t);
        var second = tool.HttpPost(_server.BaseUrl + "/http/post", "{\"n\":2}", t => got[2] = t);
        // Ids count up from 1, so this needs an HttpTool that has sent nothing before.
        Assert.Equal((1, 2), (first, second));
        RunUntil(() => got.Count == 2);

        Assert.Contains("\"requestId\":\"1\"", got[1], StringComparison.Ordinal);
        Assert.Contains("SECRET-BODY-1", got[1], StringComparison.Ordinal);
        Assert.Contains("\"requestId\":\"2\"", got[2], StringComparison.Ordinal);
        Assert.Equal(0, tool.PendingCount);
        // Signed with the configured alphabet (the server refuses other signatures), bodies never logged.
        Assert.Equal(2, _server.Helpers.Posts.Count);
        // The log may name the request id but not the body. The marker text is in both the request
        // and its answer, so logging either would be caught.
        Assert.DoesNotContain(Messages(), m => m.Contains("SECRET-BODY", StringComparison.Ordinal));
        Assert.Contains(Messages(), m => m.Contains("requestId = 1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_post_drops_its_callback_and_reports_the_error_and_an_empty_body_signs_empty()
    {
        var tool = HttpTool.Instance;
        var errors = new List<string>();
        tool.httpError += errors.Add;
        var called = false;
        Assert.Equal(string.Empty, HttpTool.Encode([]));
        // Relies on nothing listening on port 1 of this machine, so that the connection is refused
        // at once.
        tool.HttpPost("http://127.0.0.1:1/http/post", "{}", _ => called = true);
        string? empty = null;
        // The server checks signatures, so an accepted empty body shows that both sides sign it
        // the same way.
        tool.HttpPost(_server.BaseUrl + "/http/post", "", t => empty = t);
        RunUntil(() => errors.Count == 1 && empty != null);

        Assert.False(called);
        Assert.Equal(0, tool.PendingCount);
        Assert.Contains("\"ok\":true", empty, StringComparison.Ordinal);

        // A wrong alphabet makes the server refuse the signature: reported as an error, never as an answer.
        HttpTool.BASE_SECRET = "ABCDEFGHIJKLMNOP".ToCharArray();
        tool.HttpPost(_server.BaseUrl + "/http/post", "{\"x\":1}", _ => called = true);
        // The refused connection was the first error, so the rejected signature must be the
        // second.
        RunUntil(() => errors.Count == 2);
        Assert.False(called);
        Assert.StartsWith("HTTP 403", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void Md5_crypt_hashes_the_key_and_the_encoded_text()
    {
        // "A" is 0x41: alphabet[4] then alphabet[1].
        Assert.Equal(EncryptUtils.Md5String("key" + "TW"), HttpTool.md5Crypt("key", "A"));
        // The accented letter takes two bytes in UTF-8, both above 0x7F, so this also compares
        // client and server on bytes outside ASCII.
        Assert.Equal(HelperEndpoints.Encode(Encoding.UTF8.GetBytes("héllo"), Alphabet), HttpTool.Encode(Encoding.UTF8.GetBytes("héllo")));
    }

    [Fact]
    public void Lua_gets_a_get_and_a_form_post_through_the_events()
    {
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.SetGlobal("base", _server.BaseUrl);
        // The handlers are added before the requests are sent. The answers arrive through shared
        // events and not through a callback for each request.
        lua.DoString("""
            got = {}
            local tool = Marlin.HttpTool.Instance
            tool.netHttpGetContent:Add(function(t) got.get = t end)
            tool.netPostTableContent:Add(function(t) got.form = t end)
            tool:HttpGet(base .. "/http/get?x=1")
            tool:HttpPostTable(base .. "/http/form", { name = "ann", level = 12 })
            """);
        RunUntil(() => lua.DoString("return got.get ~= nil and got.form ~= nil")[0] is true);
        var got = lua.GetTable("got")!;
        Assert.Contains("?x=1", (string)got["get"]!, StringComparison.Ordinal);
        Assert.Contains("\"name\":\"ann\"", (string)got["form"]!, StringComparison.Ordinal);
        // Form fields travel as text, so the Lua number 12 comes back as a string.
        Assert.Contains("\"level\":\"12\"", (string)got["form"]!, StringComparison.Ordinal);
    }

    [Fact]
    public void Simple_get_sends_its_headers_and_calls_back_and_time_outs_count_real_time()
    {
        WebRequest? answered = null;
        var calls = 0;
        SimpleHttp.HttpGet(_server.BaseUrl + "/http/get", new() { ["X-Player"] = "7" }, null, r => { answered = r; calls++; });
        RunUntil(() => calls == 1);
        Assert.NotNull(answered);
        // The header name comes back in lower case although it was sent as X-Player.
        Assert.Contains("\"x-player\":\"7\"", answered.Text, StringComparison.Ordinal);

        // Time scale 0: the real-time count still ends the wait.
        // A peer that accepts and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        var silentUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/";
        Clock.TimeScale = 0;
        var timedOut = 0;
        // A null answer adds 1 and a real one adds 100, so a total of 1 proves both that the wait
        // timed out and that the callback ran only once.
        SimpleHttp.HttpPost(silentUrl, null, [1, 2], r => timedOut += r == null ? 1 : 100, 0.2f);
        RunUntil(() => timedOut > 0, 5);
        Assert.Equal(1, timedOut);
        Clock.TimeScale = 1;
        silent.Stop();

        var zero = 0;
        // With a time-out of 0 a single frame is enough to end the request with null, whatever the
        // server does.
        SimpleHttp.HttpPost(_server.BaseUrl + "/http/post", null, [], r => zero += r == null ? 1 : 100, 0);
        FrameLoop.Step(1f / 60f);
        Assert.Equal(1, zero);
        // A few more frames let the finished requests remove their helper object from the scene.
        FrameLoop.StepFrames(3);
        Assert.Null(SceneObject.FindByName("SimpleHttp"));
    }

    [Fact]
    public void The_notice_is_signed_shown_and_a_bad_key_or_empty_list_leaves_the_text()
    {
        var label = new SceneObject("notice").AddComponent<Label>();
        label.Text = "before";
        var notice = label.SceneObject.AddComponent<UIServerStopNotice>();
        notice.text = label;
        var shown = 0;
        notice.NoticeShown += _ => shown++;
        notice.GetNotice(3);
        RunUntil(() => shown == 1);
        Assert.StartsWith("The servers are open.", label.Text, StringComparison.Ordinal);

        label.Text = "before";
        notice.appKey = "ffffffffffffffffffffffffffffffff";
        // Clearing the log makes the first error below belong to this request.
        ClearLog();
        notice.GetNotice(3);
        RunUntil(() => Errors().Count > 0);
        Assert.Contains("HTTP 403", Errors()[0], StringComparison.Ordinal);

        notice.appKey = AppKey;
        _server.Helpers.Notices.Clear();
        // An empty list raises no event that could be awaited. This plain request is sent just
        // before the notice and serves as a clock: once it is done, the extra frames and the sleep
        // give the notice time to arrive and wrongly change the label.
        var request = WebRequest.Get(_server.BaseUrl + "/http/get");
        notice.GetNotice(3);
        RunUntil(() => request.IsDone);
        FrameLoop.StepFrames(30);
        Thread.Sleep(200);
        FrameLoop.StepFrames(5);
        Assert.Equal("before", label.Text);
        Assert.Equal(1, shown);
        Assert.Equal(32, UIServerStopNotice.Md5Sum("x").Length);
    }
}
