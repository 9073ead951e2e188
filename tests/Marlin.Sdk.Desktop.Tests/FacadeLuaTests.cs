/*
 * Drives the Lua side of the SDK facade through a real LuaHost and checks what arrives at the SDK
 * and what comes back. A typical test installs DesktopSdk, starts the host on a small set of
 * scripts, runs a Lua snippet and steps frames so that queued answers can arrive. Results are then
 * read from the Lua globals R and Seen, from the SDK's trace, or from a Recorder placed in front
 * of the SDK when the parameters of a request matter. The SDK has to be installed before
 * StartHost, and frames have to be stepped before an answer is checked.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Sdk.Desktop.Tests;

/// <summary>A real Lua environment calls every facade entry against the desktop SDK; the trace shows the requests.</summary>
public sealed class FacadeLuaTests : DesktopTestBase
{
    /// <summary>
    /// R takes the values a snippet stores. Seen gets one line per account callback, its words
    /// joined by spaces, so a login with u1, d1 and t1 becomes "login u1 d1 t1". The tostring calls
    /// are there because table.concat raises an error on anything but strings and numbers.
    /// </summary>
    private const string CommonMain = """
        R = {}
        Seen = {}
        local function record(...) Seen[#Seen + 1] = table.concat({...}, " ") end
        function OnAccountCallbackLogin(u, d, a) record("login", u, d, a) end
        function onAccountCallbackBind(p) record("bind", tostring(p)) end
        function onAccountCallbackReload() record("reload") end
        function OnAccountCallbackUpdatePassword(u, d, a) record("password", u, d, a) end
        function OnAccountCallbackLoginFail() record("loginfail") end
        function onHikitsugiLoginFailed(code, msg) record("hikitsugi", tostring(code), msg) end
        function Update() end
        function LateUpdate() end
        function FixedUpdate() end
        """;

    /// <summary>
    /// The smallest game module that the host can start: Start does nothing, so the requests in a
    /// test come from its own snippet or from start-up.
    /// </summary>
    private const string GameMain = "GameMain = {}\nfunction GameMain.Start() end\nreturn GameMain\n";

    /// <summary>
    /// Used by the rows that open a page or the store. They check only the request's name and the
    /// absence of logged errors, not that the page can be reached.
    /// </summary>
    private const string Url = "http://127.0.0.1:8780/page";

    // Lua call, the requests it makes, the Lua expression that must hold afterwards (after a few frames).
    public static readonly TheoryData<string, string[], string?> Entries = new()
    {
        { "R.v = SDK.IsUseVeltoSdk()", [], "R.v == true" },
        { "SDK.RegisterAccountListener()", ["VeltoAccount.u3d_setAccountCallBack"], null },
        { "SDK.Login()", ["VeltoAccount.u3d_login"], null },
        { "SDK.showUserCenter()", ["VeltoAccount.u3d_showUserCenter"], null },
        { "SDK.showSwitchAccountView()", ["VeltoAccount.u3d_showSwitchAccountView"], null },
        { "SDK.showHikitsugiManageView(1)", ["VeltoAccount.u3d_showHikitsugiManageView"], null },
        { "SDK.setAppLanguage(11)", ["VeltoSDK.u3d_setAppLanguage"], null },
        { "SDK.setAppVersion('1.2.3')", ["VeltoSDK.u3d_setAppVersion"], null },
        { "SDK.online('p', 'n', 's', '1.2.3', '4')", ["VeltoSDK.u3d_online"], null },
        { "SDK.reline()", ["VeltoSDK.u3d_reline"], null },
        { "SDK.offline()", ["VeltoSDK.u3d_offline"], null },
        { "SDK.updateGamePlayer('n', 'p', 's', 'photo', 'ext', function(ok) R.v = ok end)", ["VeltoSDK.u3d_updateGamePlayer"], "R.v == true" },
        { "SDK.updateGamePlayer('n', 'p', 's', 'photo')", ["VeltoSDK.u3d_updateGamePlayer"], null },
        { "SDK.setGameReviewing(true)", ["VeltoSDK.u3d_setGameReviewing"], null },
        { "SDK.showFAQ()", ["VeltoFAQ.u3d_showFAQ"], null },
        { "SDK.registerUnreadMessageListener(function(ok, n) R.v = ok; R.n = n end)", ["VeltoFAQ.u3d_setUnreadMessageBlock"], "R.v == true and R.n == 0" },
        { "SDK.registerForPushNotifications()", [], null },
        { "SDK.showPolicyTerms(function(agree) R.v = agree end)", ["VeltoTerms.u3d_showPolicyTerms"], "R.v == true" },
        { "SDK.hidePolicyTerms()", ["VeltoTerms.u3d_hidePolicyTerms"], null },
        { "SDK.showCommunity()", ["VeltoCommunity.u3d_showCommunity"], null },
        { "R.v = SDK.carrier()", ["VeltoTool.u3d_carrier"], "R.v == 'desktop'" },
        { "R.v = SDK.carrierName()", ["VeltoTool.u3d_carrierName"], "R.v == 'Desktop'" },
        { "R.v = SDK.platform()", ["VeltoTool.u3d_platfom"], "R.v == 'desktop'" },
        { "R.v = SDK.OSVersion()", ["VeltoTool.u3d_OSVersion"], "type(R.v) == 'string' and #R.v > 0" },
        { "R.v = SDK.deviceModel()", ["VeltoTool.u3d_deviceModel"], "R.v == 'desktop'" },
        { "R.v = SDK.deviceLanguage()", ["VeltoTool.u3d_deviceLanguage"], "R.v == 'ja'" },
        { "R.v = SDK.getAvailableMemory()", ["VeltoTool.u3d_getAvailableMemory"], "type(R.v) == 'number' and R.v >= 0" },
        { "R.v = SDK.getUsedMemory()", ["VeltoTool.u3d_getUsedMemory"], "type(R.v) == 'number' and R.v > 0" },
        { "R.v = SDK.getTotalMemory()", ["VeltoTool.u3d_getTotalMemory"], "type(R.v) == 'number' and R.v > 0" },
        { "SDK.recordException('cond', 'stack')", ["VLTFirebaseCrash.u3d_recordFirebaseException"], null },
        { "SDK.initIAP(2, function(ok) R.v = ok end, function() R.n = 'asked' end)", ["VeltoPayment.u3d_initPayment"], "R.v == true" },
        { "SDK.paymentSetGameReviewing(false)", ["VeltoPayment.u3d_setGameReviewing"], null },
        { "SDK.requestProductList({'pearl_60', 'unknown'}, function(ok, json) R.v = ok; R.n = json end)", ["VeltoPayment.u3d_requestProductList"], "R.v == true and R.n:find('\"ProductId\":\"pearl_60\"', 1, true) ~= nil and R.n:find('unknown', 1, true) == nil" },
        { "SDK.purchase('{\"productId\":\"pearl_60\",\"payChannel\":2}', function(state, msg) R.v = state; R.n = msg end)", ["VeltoPayment.u3d_purchase"], "R.v == 0 and R.n == 'purchase complete'" },
        { "SDK.restoreTransaction()", ["VeltoPayment.u3d_restoreTransaction"], null },
        { "SDK.requestSubscribeProductList({}, function(ok, json) R.v = ok; R.n = json end)", ["VeltoPayment.u3d_requestSubscribeProductList"], "R.v == true and R.n == '[]'" },
        { "SDK.requestSubscriptionStatus({'monthly_pass'}, 2, function(ok, json) R.v = ok; R.n = json end)", ["VeltoPayment.u3d_requestSubscriptionStatus"], "R.v == true and R.n:find('\"ExpiresTime\":1893456000000', 1, true) ~= nil" },
        { "SDK.subscribe('{\"ProductId\":\"pearl_300\"}', function(state, msg) R.v = state end)", ["VeltoPayment.u3d_subscribe"], "R.v == 0" },
        { "SDK.onBizInfoResponse({ order = 'o1', amount = 3 })", ["VeltoPayment.u3d_onBizInfoResponse"], null },
        { "SDK.shareLink(1, 'u', 't', 'c', 'i', 'n', function(r) R.v = r end)", ["VeltoShare.u3d_shareLink"], "R.v == 0" },
        { "SDK.sharePhoto(7, 'p.png', 'n', function(r) R.v = r end)", ["VeltoShare.u3d_sharePhoto"], "R.v == 0" },
        { "SDK.reportFinishGuide()", ["VeltoEventReport.u3d_reportFinishGuide"], null },
        { "SDK.reportJoinGroup()", ["VeltoEventReport.u3d_reportJoinGroup"], null },
        { "SDK.reportPvp()", ["VeltoEventReport.u3d_reportPvp"], null },
        { "SDK.reportEnterGameStore()", ["VeltoEventReport.u3d_reportEnterGameStore"], null },
        { "SDK.reportEnterGiftBagStore()", ["VeltoEventReport.u3d_reportEnterGiftBagStore"], null },
        { "SDK.reportGetGift()", ["VeltoEventReport.u3d_reportGetGift"], null },
        { "SDK.reportShare()", ["VeltoEventReport.u3d_reportShare"], null },
        { "SDK.reportCustomEvent('e1', { a = 1 }, { 'Velto', 'Adjust' })", ["VeltoEventReport.u3d_reportCustomEvent"], null },
        { "SDK.VLTReportError('e2', 'message')", ["VeltoEventReport.u3d_VLTReportError"], null },
        { "SDK.VLTReportEvent('e3', { level = 5 })", ["VeltoEventReport.u3d_VLTReportEvent"], null },
        { "SDK.showQuestionNaireView('" + Url + "')", ["VeltoSupport.u3d_showQuestionNaireView"], null },
        { "SDK.showH5Page('" + Url + "')", ["VeltoSupport.u3d_showH5Page"], null },
        { "SDK.openAppStore('" + Url + "')", ["VeltoTool.u3d_openAppStore"], null },
        { "SDK.requestAccessForCamera(function(granted) R.v = granted end)", ["VeltoPermission.u3d_requestAccessForVideo"], "R.v == true" },
    };

    /// <summary>
    /// Runs once per row of Entries. A row with an empty request array demands that the call sends
    /// nothing, as for IsUseVeltoSdk, and a null check means that Lua has no result to look at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_facade_entry_sends_its_request_and_brings_its_answer_back_to_Lua(string call, string[] requests, string? check)
    {
        var sdk = DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        // The short global SDK is what the snippets in the table call.
        host.SafeDoString("SDK = Marlin.VeltoSdkAdapter");
        // Drops what installing and starting have traced, so the comparison below sees the
        // requests of this call alone.
        sdk.Trace.Clear();

        host.SafeDoString(call);
        // Callbacks may arrive some frames after the call, so R is read only after these steps.
        FrameLoop.StepFrames(4);

        Assert.Empty(Errors());
        // Compares the whole sequence, so a missing, repeated or additional request fails the row
        // as well as a wrong name.
        Assert.Equal(requests, sdk.Trace.Entries.Where(e => e.Kind == SdkTraceKind.Request).Select(e => e.Name));
        if (check != null)
        {
            // The check text doubles as the failure message, which shows the Lua condition that
            // did not hold.
            Assert.True(Lua(host, "return " + check), check);
        }
    }

    [Fact]
    public void The_table_covers_every_facade_entry_and_the_managed_only_members_stay_out_of_reach()
    {
        // The first cell of a row is the Lua text, the only part needed to see which entries are
        // called.
        var called = Entries.Select(row => (string)row[0]).ToList();
        foreach (var entry in SdkLuaSurface.FacadeEntries)
        {
            // The opening bracket in the search text keeps one name from passing for another:
            // "SDK.carrier(" is not found in "SDK.carrierName()", so each needs a row of its own.
            // A new name in FacadeEntries fails here until Entries has a row for it.
            Assert.Contains(called, c => c.Contains("SDK." + entry + "(", StringComparison.Ordinal));
        }

        var sdk = DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        // A member that is not registered reads as nil in Lua, which is how its absence is tested.
        Assert.True(Lua(host, "return Marlin.VeltoSdkAdapter.EmptyTable == nil and Marlin.VeltoSdkAdapter.CSVLTReportEvent == nil"));
        _ = sdk;
    }

    /// <summary>
    /// The action number in the payload picks the Lua global, and the data fields become its
    /// arguments in a fixed order. Action 3 with u2, d2 and t2 must give "password u2 d2 t2", while
    /// actions 2 and 4 carry no data and give a bare word.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":0,\"data\":{\"userId\":\"u1\",\"deviceId\":\"d1\",\"authId\":\"t1\"}}", "login u1 d1 t1")]
    [InlineData("{\"action\":1,\"data\":{\"platform\":2}}", "bind 2")]
    [InlineData("{\"action\":2}", "reload")]
    [InlineData("{\"action\":3,\"data\":{\"userId\":\"u2\",\"deviceId\":\"d2\",\"authId\":\"t2\"}}", "password u2 d2 t2")]
    [InlineData("{\"action\":4}", "loginfail")]
    [InlineData("{\"action\":5,\"data\":{\"errorCode\":17,\"errorMsg\":\"expired\"}}", "hikitsugi 17 expired")]
    public void Account_events_reach_the_six_lua_globals_once_per_registration(string payload, string seen)
    {
        var scenario = new DesktopScenario { Events = [new ScenarioEvent(3, 200, Velto.SDK.SdkJson.DecodeObject(payload), null, null, null)] };
        DesktopSdk.Install(scenario);
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        // Registers twice on purpose. Each registration must bring the event once, so Seen holds
        // two equal lines; one line or four would both fail.
        host.SafeDoString("Marlin.VeltoSdkAdapter.RegisterAccountListener(); Marlin.VeltoSdkAdapter.RegisterAccountListener()");
        FrameLoop.StepFrames(4);
        Assert.True(Lua(host, "return #Seen == 2 and Seen[1] == '" + seen + "' and Seen[2] == Seen[1]"), seen);
    }

    [Fact]
    public void An_account_event_without_its_lua_global_is_dropped_with_a_log_line_and_no_arguments()
    {
        DesktopSdk.Install();
        // Defines Update but none of the account callbacks, so the login event has no function to
        // call.
        var host = StartHost(new() { ["Common/Main.lua"] = "function Update() end", ["GameMain.lua"] = GameMain });
        host.SafeDoString("Marlin.VeltoSdkAdapter.RegisterAccountListener(); Marlin.VeltoSdkAdapter.Login()");
        FrameLoop.StepFrames(4);
        Assert.Contains(Messages(), m => m == "VeltoSdkAccountAdapter: the Lua function OnAccountCallbackLogin is not defined; the account event was dropped");
        // Looks through messages of every level: the log may name the missing function but must
        // not carry the account's token.
        Assert.DoesNotContain(Messages(), m => m.Contains("desktop-auth-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Facade_mends_a_bad_order_text_nested_values_and_a_platform_list_with_holes()
    {
        var sdk = DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        // The recorder goes in after the start, so it holds only what the script below sends. It
        // passes each request on to the SDK, which keeps answering as usual.
        var recorder = new Recorder(sdk);
        Velto.SDK.AndroidHelper.UseBridge(recorder);
        // Each call carries one kind of awkward input: an order that is not JSON, a nested table
        // among the event parameters, a platform list with a string key, and an order without a
        // serverId.
        host.SafeDoString("""
            Marlin.VeltoSdkAdapter.purchase('{not json', function(state, msg) R.state = state; R.msg = msg end)
            Marlin.VeltoSdkAdapter.VLTReportEvent('e', { flat = 1, nested = { 1, 2 }, ok = 'yes' })
            local platforms = { 'Velto', nil, 'Adjust', extra = 'Firebase' }
            platforms[5] = 'TTTracker'
            Marlin.VeltoSdkAdapter.reportCustomEvent('c', {}, { 'Velto', 'Firebase', extra = 'x' })
            Marlin.VeltoSdkAdapter.purchase('{"productId":"pearl_60","payChannel":2}', function() end)
            """);
        // No frame is stepped before this, so the parse failure has to reach the Lua callback
        // during the purchase call itself.
        Assert.True(Lua(host, "return R.state == 200 and R.msg == 'Parse Error'"));
        // The broken order is the script's first call, so a request for it would be recorded
        // first. The Single on u3d_purchase further down then shows that just one of the two
        // orders was sent.
        Assert.DoesNotContain("VeltoPayment.u3d_purchase", recorder.Names.Take(1));
        var report = recorder.Params("u3d_VLTReportEvent").Single();
        var parameters = (System.Collections.Hashtable)report["parameters"]!;
        // Of flat, nested and ok, the two plain values stay. The nested table is left out and
        // reported as an error, and the event is still sent.
        Assert.Equal(2, parameters.Count);
        Assert.False(parameters.ContainsKey("nested"));
        Assert.Contains(Errors(), e => e.Contains("\"nested\"", StringComparison.Ordinal));
        var platforms = (System.Collections.ArrayList)recorder.Params("u3d_reportCustomEvent").Single()["platforms"]!;
        // The value under the string key extra is not part of the list, and the order of the
        // others is kept.
        Assert.Equal(["Velto", "Firebase"], platforms.Cast<string>());
        var order = recorder.Params("u3d_purchase").Single();
        // Numbers come out of the decoded JSON as boxed doubles, so a cast to int would throw. The
        // order named no serverId, and the facade sends 0 for it.
        Assert.Equal((2d, 0d, "pearl_60"), ((double)order["payChannel"]!, (double)order["serverId"]!, (string)order["productId"]!));
    }

    [Fact]
    public void Platform_lists_are_read_by_index_one_to_n()
    {
        var sdk = DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        var recorder = new Recorder(sdk);
        Velto.SDK.AndroidHelper.UseBridge(recorder);
        // Leaves a hole at index 2, a string key and a far entry at 10. Lua lets the length of
        // such a table be any index followed by nil, so the test requires index 1 to be present
        // and the string key's value to be absent, and leaves the entries after the hole open.
        host.SafeDoString("local p = { 'Velto', 'Adjust', 'Firebase' }; p[2] = nil; p.key = 'TTTracker'; p[10] = 'Facebook'; Marlin.VeltoSdkAdapter.reportCustomEvent('c', {}, p)");
        var platforms = recorder.Params("u3d_reportCustomEvent").Single()["platforms"] as System.Collections.ArrayList;
        Assert.NotNull(platforms);
        Assert.DoesNotContain("TTTracker", platforms!.Cast<string>());
        Assert.Contains("Velto", platforms.Cast<string>());
    }

    [Fact]
    public void Lua_chooses_the_distribution_channel_and_its_init_callback_runs_once()
    {
        var sdk = DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        // Asks IsInternalVersion on both sides of Init: true before, false once "Japan" is chosen.
        // The callback adds to a counter rather than setting a flag, so a second run would show up
        // as 2.
        host.SafeDoString("""
            local cm = Marlin.ChannelManager.instance
            R.before = cm:IsInternalVersion()
            cm:Init("Japan")
            R.internal = cm:IsInternalVersion()
            R.name = cm:GetProductName()
            R.inits = 0
            cm:InitSDK(function() R.inits = R.inits + 1 end)
            R.kind = Marlin.ChannelType.Test
            """);
        // Gives the callback time to arrive, and a wrongly repeated one time to be counted.
        FrameLoop.StepFrames(3);
        Assert.True(Lua(host, "return R.before == true and R.internal == false and R.name == 'zephra' and R.inits == 1 and R.kind == 1"));
        // Shows that the answer came in as a message from the SDK and was not just called directly
        // by InitSDK.
        Assert.Contains("message AndroidSDKListener.InitCallback", sdk.Trace.Lines);
    }

    [Fact]
    public void Lua_callbacks_are_dropped_with_the_environment()
    {
        DesktopSdk.Install();
        var host = StartHost(new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain });
        host.SafeDoString("Marlin.VeltoSdkAdapter.registerUnreadMessageListener(function() end)");
        // Confirms that the registration left one entry under this code; without that, the zero
        // below would prove nothing.
        Assert.Equal(1, Velto.SDK.NativeAgentManager.Instance.CountEntries(400));
        ShellModules.DropLuaEnv(host.luaEnv!);
        // An entry that outlived the environment would keep a Lua function that can no longer be
        // called.
        Assert.Equal(0, Velto.SDK.NativeAgentManager.Instance.CountEntries(400));
    }

    /// <summary>
    /// True only when the first returned value is the boolean true. No result, nil, or a value that
    /// Lua would count as true, such as 1, gives false, so conditions have to end in a comparison.
    /// </summary>
    private static bool Lua(LuaHost host, string code) => host.luaEnv!.DoString(code) is [true, ..];

    /// <summary>
    /// Sits between the facade and the inner bridge, keeping every request in the order it was sent
    /// while the inner bridge still supplies the answers.
    /// </summary>
    private sealed class Recorder(Velto.SDK.INativeBridge inner) : Velto.SDK.INativeBridge
    {
        private readonly List<System.Collections.Hashtable> _requests = [];

        /// <summary>
        /// Joins class and method with a dot, the same form the table of entries uses.
        /// </summary>
        public IEnumerable<string> Names => _requests.Select(r => (string)r["method_class"]! + "." + (string)r["method_name"]!);

        /// <summary>
        /// Selects by method name alone, without the class. A request that has no parameter table
        /// yields an empty one, so callers can index it without a null check. The query runs anew
        /// on each enumeration and so sees later requests too.
        /// </summary>
        public IEnumerable<System.Collections.Hashtable> Params(string method) =>
            _requests.Where(r => (string?)r["method_name"] == method).Select(r => r["method_params"] as System.Collections.Hashtable ?? []);

        public string? CallNative(string request)
        {
            // Recorded before it is passed on, so a request is kept even if the inner bridge
            // throws, and requests made while it answers come after it.
            _requests.Add(Velto.SDK.SdkJson.DecodeObject(request)!);
            return inner.CallNative(request);
        }
    }
}
