using System.Collections;
using GameChannel;
using Marlin.Engine;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.Sdk.Desktop.Tests;

public sealed class DesktopSdkTests : DesktopTestBase
{
    /// <summary>
    /// Turns each account callback into one line of text, so a test can compare which callbacks
    /// ran, in what order and how often with a single list.
    /// </summary>
    private sealed class Account : IAccountCallback
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// The device id is left out of the line; only the user and auth ids are compared.
        /// </summary>
        public void OnAccountCallbackLogin(string userId, string deviceId, string authId) => Calls.Add("login " + userId + " " + authId);

        public void onAccountCallbackReload() => Calls.Add("reload");

        public void onAccountCallbackBind(VeltoAccountPlatform platform) => Calls.Add("bind " + platform);

        public void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId) => Calls.Add("password");

        public void OnAccountCallbackLoginFail() => Calls.Add("loginfail");

        public void onHikitsugiLoginFailed(int errorCode, string errorMsg) => Calls.Add("hikitsugi");
    }

    /// <summary>
    /// Copies the trace lines at the moment of the call, so requests made afterwards don't change a
    /// list already taken.
    /// </summary>
    private static List<string> Lines(DesktopSdk sdk) => [.. sdk.Trace.Lines];

    [Fact]
    public void Every_native_method_is_answered_with_code_1_and_an_unknown_one_with_code_0()
    {
        var sdk = DesktopSdk.Install();
        // Pins the number of known methods. Adding or removing one means changing this count as
        // well.
        Assert.Equal(188, DesktopSdk.KnownMethods.Count);
        foreach (var name in DesktopSdk.KnownMethods)
        {
            // Known names have the form "Module.method". The part before the first dot becomes
            // method_class and the rest method_name.
            var dot = name.IndexOf('.', StringComparison.Ordinal);
            var reply = SdkJson.DecodeObject(sdk.CallNative("{\"method_class\":\"" + name[..dot] + "\",\"method_name\":\"" + name[(dot + 1)..] + "\",\"method_params\":{}}"));
            Assert.True(reply != null && NativeAgentManager.IsAccepted(reply), name);
        }

        // Neither an unknown method nor text that isn't JSON throws; both get code 0. The trace
        // records them under fixed labels, without repeating what was sent.
        Assert.Equal("{\"code\":0}", sdk.CallNative("{\"method_class\":\"VeltoTool\",\"method_name\":\"u3d_nothing\"}"));
        Assert.Equal("{\"code\":0}", sdk.CallNative("not json"));
        Assert.Equal(["request (unknown)", "request (unreadable)"], Lines(sdk).TakeLast(2));
    }

    [Fact]
    public void The_default_scenario_logs_in_after_its_delay_and_the_trace_keeps_no_parameters_or_secrets()
    {
        var sdk = DesktopSdk.Install();
        var account = new Account();
        VeltoAccount.registerAccountListener(account);
        VeltoAccount.login();
        // Passes personal values on purpose, so that the checks below can show they reach neither
        // the trace nor the log.
        VeltoSDK.online("player-77", "Ana Secret", "s1", "1.0", "3");
        // The login never answers inside the call. With the default delay nothing has arrived
        // after one frame, and the callback runs on the second.
        Assert.Empty(account.Calls);
        FrameLoop.StepFrames(1);
        Assert.Empty(account.Calls);
        FrameLoop.StepFrames(1);
        Assert.Equal(["login 100001 desktop-auth-token"], account.Calls);

        var path = Path.Combine(DataDir, "out", "trace.txt");
        sdk.Trace.WriteTo(path);
        var text = File.ReadAllText(path);
        Assert.Equal(["request VeltoAccount.u3d_setAccountCallBack", "request VeltoAccount.u3d_login", "request VeltoSDK.u3d_online", "message 200"], Lines(sdk));
        // Each written line is the frame number, a tab and the entry. The three requests were made
        // before any frame was stepped, so they carry 0; the login message went out on frame 2.
        Assert.Equal("0\trequest VeltoAccount.u3d_setAccountCallBack\n0\trequest VeltoAccount.u3d_login\n0\trequest VeltoSDK.u3d_online\n2\tmessage 200\n", text);
        foreach (var secret in new[] { "desktop-auth-token", "Ana Secret", "player-77", "100001" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
            Assert.DoesNotContain(Messages(), m => m.Contains(secret, StringComparison.Ordinal));
        }

        // No temporary file may remain beside the trace once it is written.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Pairs a scenario with the "state message" lines expected in the end. A failure without a
    /// state or message falls back to defaults, a pending purchase without a resolve step never
    /// reports, and a product list that lacks the requested id gives NoFind.
    /// </summary>
    public static readonly TheoryData<string, string[]> PurchaseScenarios = new()
    {
        { "{}", ["Success purchase complete"] },
        { "{\"purchase\":{\"outcome\":\"fail\",\"state\":6,\"message\":\"offline\"}}", ["ErrorNetworkUnavailable offline"] },
        { "{\"purchase\":{\"outcome\":\"fail\"}}", ["ErrorServiceUnavailable purchase failed"] },
        { "{\"purchase\":{\"outcome\":\"pending\"}}", [] },
        { "{\"purchase\":{\"outcome\":\"pending\",\"resolveAfterFrames\":5,\"resolveState\":2,\"resolveMessage\":\"later\"}}", ["UserCancel later"] },
        { "{\"products\":[{\"productId\":\"other\"}]}", ["NoFind no such product"] },
    };

    [Theory]
    [MemberData(nameof(PurchaseScenarios))]
    public void Purchases_follow_the_scenario(string scenario, string[] results)
    {
        DesktopSdk.Install(DesktopScenario.Parse(scenario, "test.json"));
        var seen = new List<string>();
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "pearl_60" }, (s, m) => seen.Add(s + " " + m));
        FrameLoop.StepFrames(4);
        // Only the row that resolves after 5 frames uses the word "later", so its result is
        // filtered out at frame 4 and expected at frame 8. The other rows must have reported by
        // now.
        Assert.Equal(results.Where(r => !r.Contains("later", StringComparison.Ordinal)), seen);
        FrameLoop.StepFrames(4);
        // Comparing the full list again also shows that no result is delivered twice.
        Assert.Equal(results, seen);
    }

    [Theory]
    [InlineData("{\"login\":{\"outcome\":\"fail\"}}", new[] { "loginfail" })]
    [InlineData("{\"login\":{\"outcome\":\"cancel\"}}", new string[0])]
    [InlineData("{\"login\":{\"userId\":\"42\",\"authId\":\"tok\",\"delayFrames\":0}}", new[] { "login 42 tok" })]
    public void Logins_follow_the_scenario(string scenario, string[] calls)
    {
        DesktopSdk.Install(DesktopScenario.Parse(scenario, "test.json"));
        var account = new Account();
        VeltoAccount.registerAccountListener(account);
        VeltoAccount.login();
        FrameLoop.StepFrames(1);
        // Only the row with delayFrames 0 may have called back after a single frame; the others
        // must still be silent. The failing login reports within the next three frames, and the
        // cancelled one never does.
        Assert.Equal(calls.Length > 0 && scenario.Contains("delayFrames", StringComparison.Ordinal) ? calls : [], account.Calls);
        FrameLoop.StepFrames(3);
        Assert.Equal(calls, account.Calls);
    }

    [Theory]
    [InlineData("{\"login\": {\"outcome\": \"maybe\"}}", "test.json: $.login.outcome: expected one of success, fail, cancel")]
    [InlineData("{\n  \"delayFrames\": 1,\n  \"login\": {\"outcome\" \"x\"}\n}", "test.json: line 3, column")]
    [InlineData("{\"purchase\": {\"outcome\": \"fail\", \"state\": 0}}", "test.json: $.purchase.state: a failing purchase needs a state other than 0")]
    [InlineData("{\"products\": [{\"title\": \"no id\"}]}", "test.json: $.products[0].productId: a product needs an id")]
    [InlineData("{\"delayFrames\": -1}", "test.json: $.delayFrames: must be at least 0")]
    [InlineData("{\"dleayFrames\": 1}", "test.json: $.dleayFrames: unknown key")]
    [InlineData("{\"replies\": {\"VeltoTool.u3d_nope\": {}}}", "test.json: $.replies.VeltoTool.u3d_nope: not a known \"Module.method\"")]
    [InlineData("{\"events\": [{\"frame\": 3}]}", "test.json: $.events[0]: an event needs a \"key\", or an \"object\" and a \"method\"")]
    [InlineData("[]", "test.json: $: expected an object")]
    public void A_scenario_that_cannot_be_used_names_the_file_and_the_place(string json, string message)
    {
        // The message is the file name, then the place, then the reason. A wrong value is located
        // by its JSON path, such as $.products[0].productId, and a syntax error by line and
        // column. A misspelled key is rejected, not ignored.
        var ex = Assert.Throws<ScenarioException>(() => DesktopScenario.Parse(json, "test.json"));
        // Compares only the start, so the exact column and any text after the reason may vary.
        Assert.StartsWith("scenario file " + message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scenario_file_sets_replies_and_timed_events()
    {
        var path = Path.Combine(PackageDir, "scenario.json");
        // The file contains a comment, so this also covers that the scenario parser accepts one.
        File.WriteAllText(path, """
            {
              // replies replace the built-in ones; events go out at their frame
              "replies": { "VeltoTool.u3d_carrier": { "code": 1, "result": "harbour-net" }, "VeltoTool.u3d_OSVersion": { "code": 0 } },
              "events": [
                { "frame": 2, "key": 1302, "payload": { "count": 7 } },
                { "frame": 3, "object": "AndroidSDKListener", "method": "DownloadGameCallback", "text": "0" }
              ]
            }
            """);
        // The setting is a relative name, and the Source check below shows that it is resolved
        // against the package folder. It has to be set before ScenarioFromSettings reads it.
        Settings.Set(DesktopSdk.ScenarioSetting, "scenario.json");
        var sdk = DesktopSdk.Install(DesktopSdk.ScenarioFromSettings());
        Assert.Equal(path, sdk.Scenario.Source);
        Assert.Equal("harbour-net", VeltoTool.carrier());
        // A scripted reply with code 0 counts as a refused call: the wrapper returns an empty
        // string and logs an error that names the method.
        Assert.Equal(string.Empty, VeltoTool.OSVersion());
        Assert.Contains(Errors(), e => e.StartsWith("错误参数 VeltoTool.u3d_OSVersion", StringComparison.Ordinal));

        var unread = new List<int>();
        // The first function picks the count out of the payload, and the second receives it. No
        // frame is stepped until this and the download actions are registered, since the events go
        // out on frames 2 and 3.
        NativeAgentManager.Instance.AddNativeCallback(1302, new CallMethodInfo<int>(i => SdkConvert.Int(i, "count"), unread.Add));
        var done = new List<string>();
        ChannelManager.instance.Init("Test");
        ChannelManager.instance.StartDownloadGame("u", () => done.Add("ok"), () => done.Add("fail"), _ => { }, "s");
        FrameLoop.StepFrames(3);
        Assert.Equal([7], unread);
        Assert.Equal(["ok"], done);
        Assert.Equal(["message 1302", "message AndroidSDKListener.DownloadGameCallback"], Lines(sdk).Where(l => l.StartsWith("message", StringComparison.Ordinal)));
    }

    [Fact]
    public void Requests_from_many_threads_are_answered_and_traced_whole()
    {
        var sdk = DesktopSdk.Install();
        // Eight threads make 200 rounds of two requests each: 8 * 200 * 2 = 3200 entries, half of
        // them crash reports. A lost or torn entry would change one of the counts.
        var threads = Enumerable.Range(0, 8).Select(n => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                VeltoSdkAdapter.recordException("boom " + i, "stack");
                _ = VeltoTool.getUsedMemory();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock into a failed test instead of a hanging run.
        threads.ForEach(t => Assert.True(t.Join(30_000)));
        var requests = sdk.Trace.Entries.Where(e => e.Kind == SdkTraceKind.Request).ToList();
        Assert.Equal(3200, requests.Count);
        Assert.Equal(1600, requests.Count(e => e.Name == "VLTFirebaseCrash.u3d_recordFirebaseException"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Launch_milestones_and_crash_reports_from_a_worker_thread_reach_the_trace_in_order()
    {
        var sdk = DesktopSdk.Install();
        // While capture is on, a logged error or exception also becomes a crash report request. It
        // is switched off in the finally block so that later tests don't report their own errors.
        GameLaunch.SubscribeLogCapture();
        try
        {
            VeltoSdkAdapter.CSVLTReportEvent("1010101", null);
            var worker = new Thread(() =>
            {
                EngineLog.Error("worker broke");
                VeltoSdkAdapter.CSVLTReportEvent("1010102", null);
                EngineLog.Exception(new InvalidOperationException("thrown"));
            });
            worker.Start();
            // Waiting for the worker before the last milestone fixes the order, so the trace can
            // be compared as an exact list.
            Assert.True(worker.Join(5000));
            VeltoSdkAdapter.CSVLTReportEvent("1010200", null);
        }
        finally
        {
            GameLaunch.UnsubscribeLogCapture();
        }

        Assert.Equal(
            [
                "request VeltoEventReport.u3d_VLTReportEvent 1010101",
                "request VLTFirebaseCrash.u3d_recordFirebaseException",
                "request VeltoEventReport.u3d_VLTReportEvent 1010102",
                "request VLTFirebaseCrash.u3d_recordFirebaseException",
                "request VeltoEventReport.u3d_VLTReportEvent 1010200",
            ],
            Lines(sdk));
    }

    [Fact]
    public void Channel_initialisation_is_answered_on_the_listener_and_runs_the_init_callback_once()
    {
        var sdk = DesktopSdk.Install();
        var inits = 0;
        ChannelManager.instance.Init("Japan");
        Assert.False(ChannelManager.instance.IsInternalVersion());
        ChannelManager.instance.InitSDK(() => inits++);
        FrameLoop.StepFrames(3);
        Assert.Equal(1, inits);
        Assert.Equal("Japan", Logger.platChannel);
        Assert.Contains("message AndroidSDKListener.InitCallback", Lines(sdk));
        // A repeated completion message is still logged but must not run the init callback again,
        // because the callback is used up by the first one.
        AndroidSDKListener.Instance.InitCallback("0");
        Assert.Equal(1, inits);
        Assert.Contains("InitSDKComplete with msg : 0", Messages());
    }

    [Theory]
    [InlineData("0", "ok")]
    [InlineData("3", "fail")]
    [InlineData("done", "fail")]
    public void Channel_completion_messages_run_one_action_and_clear_both(string msg, string expected)
    {
        var done = new List<string>();
        ChannelManager.instance.Init("1");
        Assert.True(ChannelManager.instance.IsInternalVersion());
        Assert.Equal("zephra", ChannelManager.instance.GetProductName());
        ChannelManager.instance.StartDownloadGame("u", () => done.Add("ok"), () => done.Add("fail"), p => done.Add("p" + p), "s");
        // Progress text that isn't a number is reported as 0, so "40" and "x" give p40 and p0.
        AndroidSDKListener.Instance.DownloadGameProgressValueChangeCallback("40");
        AndroidSDKListener.Instance.DownloadGameProgressValueChangeCallback("x");
        AndroidSDKListener.Instance.DownloadGameCallback(msg);
        // The first completion must have cleared both actions, so this second message adds
        // nothing, whichever action ran before. Only "0" means success; another number or plain
        // text means failure.
        AndroidSDKListener.Instance.DownloadGameCallback("0");
        Assert.Equal(["p40", "p0", expected], done);
    }

    [Fact]
    public void Channel_queries_before_init_and_a_bad_name()
    {
        // Starts from a state without a channel. The queries must still answer with defaults
        // instead of failing on the null channel.
        SdkState.Reset();
        Assert.True(ChannelManager.instance.IsInternalVersion());
        Assert.Equal("zephra", ChannelManager.instance.GetProductName());
        Assert.False(ChannelManager.instance.IsGooglePlay());
        Assert.ThrowsAny<ArgumentException>(() => ChannelManager.instance.CreateChannel("Mars"));
        // A rejected name must leave no half-made channel behind.
        Assert.Null(ChannelManager.instance.channel);
        ChannelManager.instance.Init("Test");
        Assert.Equal("com.velto.zephra", ChannelManager.instance.channel!.GetBundleID());
        AndroidSDKListener.Instance.LoginCallback("{\"token\":\"secret-token\"}");
        Assert.DoesNotContain(Messages(), m => m.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_window_the_player_answers_the_login_and_purchase_sheets()
    {
        // With interactive on, a login or purchase waits for an answer on a sheet, and the sheet
        // is open after one stepped frame.
        var sdk = DesktopSdk.Install(interactive: true);
        // Replaces the URL handler so that no page is opened on the machine running the test; the
        // handler is reset at the end.
        UrlOpener.Handler = _ => true;
        var account = new Account();
        VeltoAccount.registerAccountListener(account);
        VeltoAccount.login();
        FrameLoop.StepFrames(1);
        var sheet = DesktopSheets.Open;
        Assert.NotNull(sheet);
        Assert.Equal("Sign in", sheet!.Title);
        // Refusing the login sheet sends no callback at all, whereas refusing the purchase sheet
        // below reports UserCancel.
        sheet.Answer(false);
        FrameLoop.StepFrames(3);
        Assert.Empty(account.Calls);

        VeltoAccount.login();
        FrameLoop.StepFrames(1);
        // Presses the real confirm button, so the wiring from the button to the answer is covered
        // too. The other steps call Answer directly.
        DesktopSheets.Open!.Root.Find("sheet/confirm")!.GetComponent<Marlin.Engine.UI.Button>()!.OnClick.Invoke();
        FrameLoop.StepFrames(3);
        Assert.Equal(["login 100001 desktop-auth-token"], account.Calls);

        var results = new List<string>();
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "pearl_300" }, (s, m) => results.Add(s + " " + m));
        FrameLoop.StepFrames(1);
        Assert.Equal("Confirm purchase", DesktopSheets.Open!.Title);
        DesktopSheets.Open!.Answer(false);
        FrameLoop.StepFrames(3);
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "pearl_300" }, (s, m) => results.Add(s + " " + m));
        FrameLoop.StepFrames(1);
        DesktopSheets.Open!.Answer(true);
        FrameLoop.StepFrames(3);
        Assert.Equal(["UserCancel cancelled by the player", "Success purchase complete"], results);
        Assert.Null(DesktopSheets.Open);
        Assert.Equal(["sheet login cancelled", "sheet login confirmed", "sheet purchase cancelled", "sheet purchase confirmed"], Lines(sdk).Where(l => l.StartsWith("sheet", StringComparison.Ordinal)));
        UrlOpener.Reset();
    }

    [Fact]
    public void In_the_window_pages_open_through_the_url_opener_and_headless_they_only_reach_the_trace()
    {
        var opened = new List<string>();
        UrlOpener.Handler = u =>
        {
            opened.Add(u.AbsoluteUri);
            return true;
        };
        var sdk = DesktopSdk.Install(interactive: true);
        VeltoSupport.showH5Page("http://127.0.0.1:8780/news?id=3");
        VeltoFAQ.showFAQ();
        Assert.True(VeltoTool.openAppStore("http://127.0.0.1:8780/store"));
        FrameLoop.StepFrames(1);
        // A page call without an address of its own falls back to the default base followed by the
        // method name, here showFAQ.
        Assert.Equal(["http://127.0.0.1:8780/news?id=3", DesktopSdk.DefaultPageBase + "showFAQ", "http://127.0.0.1:8780/store"], opened);
        Assert.Equal(["page showH5Page", "page showFAQ", "page openAppStore"], Lines(sdk).Where(l => l.StartsWith("page", StringComparison.Ordinal)));

        opened.Clear();
        // Installing again replaces the interactive SDK. The same handler is still set, so an
        // empty list means that the headless SDK never called it.
        DesktopSdk.Install(interactive: false);
        VeltoFAQ.showFAQ();
        FrameLoop.StepFrames(1);
        Assert.Empty(opened);
        UrlOpener.Reset();
    }

    [Fact]
    public void Settings_choose_the_scenario_and_interactivity_and_a_bad_value_is_a_clear_error()
    {
        // With no setting stored, the shared default scenario comes back, and interactivity takes
        // the value passed in. A stored "false" overrides that value, and unreadable text throws
        // instead of falling back to it.
        Assert.Same(DesktopScenario.Default, DesktopSdk.ScenarioFromSettings());
        Assert.True(DesktopSdk.InteractiveFromSettings(true));
        Settings.Set(DesktopSdk.InteractiveSetting, "false");
        Assert.False(DesktopSdk.InteractiveFromSettings(true));
        Settings.Set(DesktopSdk.InteractiveSetting, "sometimes");
        Assert.Throws<SettingsException>(() => DesktopSdk.InteractiveFromSettings(true));
        Settings.Set(DesktopSdk.ScenarioSetting, "missing.json");
        var ex = Assert.Throws<ScenarioException>(DesktopSdk.ScenarioFromSettings);
        Assert.Contains("missing.json: cannot be read", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_other_modules_get_their_follow_up_messages()
    {
        DesktopSdk.Install();
        var calls = new List<string>();
        // The payment callback writes to the same list as the lambdas below, so one comparison
        // covers the order across modules.
        VeltoPayment.init(VLTPayChannel.Google, new Iap(calls));
        VeltoPermission.requestAccessForAlbum(g => calls.Add("album " + g));
        VeltoSupport.registerReachabilityStatusChangeListener(s => calls.Add("reach " + s));
        VeltoAvatar.pickAvatar(r => calls.Add("avatar " + r.resCode));
        VeltoIM.getLatestMessages(ChatType.Group, "g", 2);
        VeltoSDK.updateGamePlayer("n", "p", "s", "x", "e", ok => calls.Add("player " + ok));
        // These values are returned by the call itself, so they are checked before any frame is
        // stepped.
        Assert.Equal("desktop-1", VeltoPayment.getPaymentVersion());
        Assert.Equal("Marlin Harbour", VeltoSDK.getAppInfo()?["appName"]);
        Assert.Equal("desktop-rec-1", VeltoMsgVoice.stopCapture());
        Assert.Equal(VLTReachabilityStatus.ReachableViaWiFi, VeltoSupport.getCurrentReachabilityStatus());
        // The lambda sets the version and then reads the update result, which must already report
        // the new version.
        Assert.Equal("2.0.0", new Func<string?>(() => { VeltoSDK.setAppVersion("2.0.0"); return VeltoUpdate.getUpdateResult()?.v; })());
        FrameLoop.StepFrames(3);
        // The messages arrive in the order of the requests. A call to OnRequestBizInfo would add
        // "biz" and break the comparison.
        Assert.Equal(["init True", "album True", "reach ReachableViaWiFi", "avatar 0", "player True"], calls);
    }

    private sealed class Iap(List<string> calls) : IPaymentCallback
    {
        public void OnInit(bool isSuccess) => calls.Add("init " + isSuccess);

        public void OnRequestBizInfo() => calls.Add("biz");
    }
}
