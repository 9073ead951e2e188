/*
 * Covers the remaining SDK modules, among them permissions, sharing, support, avatars and updates,
 * against a scripted bridge. Three things are checked: the names and keys that go out, how
 * immediate replies become enums or text, and which callback a numbered message reaches. Immediate
 * answers come from _bridge.Reply, set before the call, whereas callbacks are triggered by
 * ScriptedBridge.Deliver after registration. The constructor starts the frame loop and installs a
 * new bridge for each test case.
 */
using System.Collections;
using Marlin.Engine;
using Velto.SDK;

namespace Marlin.Shell.Tests.Sdk;

public sealed class OtherModuleTests : ShellTestBase
{
    private readonly ScriptedBridge _bridge;

    public OtherModuleTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        _bridge = ScriptedBridge.Install();
    }

    /// <summary>
    /// Parses the newest request on each access, so read it before the next SDK call replaces it.
    /// Null when the request has no method_params.
    /// </summary>
    private Hashtable LastParams => (Hashtable)_bridge.LastRequest["method_params"]!;

    private string LastMethod => (string)_bridge.LastRequest["method_name"]!;

    /// <summary>
    /// Wire names are compared letter for letter, including u3d_platfom and
    /// u3d_getLastestAvatarInfo. They often differ from the C# method names, so renaming a method
    /// must not change the text sent.
    /// </summary>
    [Fact]
    public void Requests_use_the_wire_names_and_parameter_keys()
    {
        VeltoEventReport.reportConsumerVirtualCurrency();
        Assert.Equal("u3d_reportConsumerGold", LastMethod);
        // A call without arguments leaves the key out altogether instead of sending an empty
        // object.
        Assert.False(_bridge.LastRequest.ContainsKey("method_params"));

        VeltoSupport.showLotteryView("p-1", "Ana", "s-2", "c-3");
        Assert.Equal(("u3d_showLotteryView", "p-1", "Ana", "s-2", "c-3"), (LastMethod, (string)LastParams["gameUserId"]!, (string)LastParams["gameName"]!, (string)LastParams["serverId"]!, (string)LastParams["code"]!));

        // An empty trace still travels as a list with 0 entries, so the key is present either way.
        VLTFirebaseCrashReport.recordException("Boom", "at x", []);
        Assert.Equal(("u3d_recordFirebaseException", 0), (LastMethod, ((ArrayList)LastParams["stackTrace"]!).Count));
        VLTFirebaseCrashReport.recordException("Boom", "at x", [new VLTFIRStackFrame { ClassName = "C", MethodName = "M", LineNumber = 7 }]);
        var frame = (Hashtable)((ArrayList)LastParams["stackTrace"]!)[0]!;
        // The frame sets no FileName, and the request carries empty text for it. The line number
        // returns as a double after decoding.
        Assert.Equal(("C", "M", "", 7d), ((string)frame["className"]!, (string)frame["methodName"]!, (string)frame["fileName"]!, (double)frame["lineNumber"]!));

        // A null directory is sent as empty text. The recorder only serves as a listener here; no
        // update event is delivered.
        VeltoUpdate.init(null, "patch", new UpdateRecorder());
        Assert.Equal(("u3d_initUpdate", "", "patch"), (LastMethod, (string)LastParams["unzipObbDir"]!, (string)LastParams["unzipPatchDir"]!));
        VeltoTool.platform();
        Assert.Equal("u3d_platfom", LastMethod);
        VeltoAvatar.getLatestAvatarInfo(_ => { });
        Assert.Equal("u3d_getLastestAvatarInfo", LastMethod);
    }

    /// <summary>
    /// A result is accepted as the number 3 or as the text "2". Only a result that is present but
    /// unreadable, "yes", gives Unknow and an error line; a missing one gives NotDetermined
    /// silently.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"result\":3}", VeltoPermissionStatus.Authorized, false)]
    [InlineData("{\"code\":1,\"result\":\"2\"}", VeltoPermissionStatus.Denied, false)]
    [InlineData("{\"code\":1,\"result\":\"yes\"}", VeltoPermissionStatus.Unknow, true)]
    [InlineData("{\"code\":1}", VeltoPermissionStatus.NotDetermined, false)]
    public void Permission_queries_fall_back_to_Unknow_with_their_line(string reply, VeltoPermissionStatus status, bool logged)
    {
        _bridge.Reply = reply;
        Assert.Equal(status, VeltoPermission.authorizationStatusForAudio());
        // Comparing with logged checks both directions: the line must appear for "yes" and must be
        // absent in the other rows.
        Assert.Equal(logged, Errors().Contains("检查麦克风权限返回结果类型出错"));
        Assert.Equal(status, VeltoPermission.authorizationStatusForVideo());
        Assert.Equal(status, VeltoPermission.authorizationStatusForAlbum());
        Assert.Equal(logged, Errors().Contains("检查相册权限返回结果类型出错"));
    }

    [Fact]
    public void Reachability_listener_gets_the_status_and_unregistering_removes_its_entries()
    {
        var seen = new List<VLTReachabilityStatus>();
        VeltoSupport.registerReachabilityStatusChangeListener(seen.Add);
        ScriptedBridge.Deliver(702, "{\"status\":2}");
        Assert.Equal([VLTReachabilityStatus.ReachableViaWiFi], seen);
        VeltoSupport.unRegisterReachabilityStatusChangeListener();
        Assert.Equal("u3d_unRegisterReachabilityStatusChangeListener", LastMethod);
        // Delivered after unregistering, so seen must stay at the one status from before. This
        // shows that the entry under 702 is gone, not merely that a request was sent.
        ScriptedBridge.Deliver(702, "{\"status\":0}");
        Assert.Single(seen);

        // The direct query does not use the listener; its unreadable reply gives Unknown and an
        // error line.
        _bridge.Reply = "{\"code\":1,\"result\":\"x\"}";
        Assert.Equal(VLTReachabilityStatus.Unknown, VeltoSupport.getCurrentReachabilityStatus());
        Assert.Contains("推送返回结果类型出错", Errors());
    }

    /// <summary>
    /// Callers never get null: without a result the answer is empty text plus a log line, whether
    /// the code is 1 or 0.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"result\":\"http://127.0.0.1/a.png\"}", "http://127.0.0.1/a.png", false)]
    [InlineData("{\"code\":1}", "", true)]
    [InlineData("{\"code\":0}", "", true)]
    public void GetAvatarUrl_answers_empty_text_with_a_log_line_when_the_reply_has_no_result(string reply, string url, bool logged)
    {
        _bridge.Reply = reply;
        Assert.Equal(url, VeltoAvatar.getAvatarUrl("me.png"));
        Assert.Equal(logged, Errors().Contains("VeltoAvatar.getAvatarUrl: the reply carries no result"));
    }

    /// <summary>
    /// The update total, 4294967296000, is 1000 times 2^32, so cutting it to 32 bits would leave 0.
    /// For key 1502 updateInfo is JSON text inside the payload and has to be decoded a second time
    /// before v and data can be read.
    /// </summary>
    [Theory]
    [InlineData(600, "{\"result\":2}", "share Cancel")]
    [InlineData(800, "{\"isAgree\":true}", "terms True")]
    [InlineData(503, "{\"granted\":true}", "video True")]
    [InlineData(501, "{\"granted\":false}", "audio False")]
    [InlineData(502, "{\"granted\":true}", "album True")]
    [InlineData(300, "{\"result\":true,\"unreadCount\":4}", "community True 4")]
    [InlineData(400, "{\"result\":true,\"unreadCount\":2}", "faq True 2")]
    [InlineData(700, "{\"result\":false,\"unreadCount\":1}", "notice False 1")]
    [InlineData(701, "{\"action\":7,\"data\":{\"k\":1}}", "support PauseMusic 1")]
    [InlineData(1100, "{\"action\":\"open\",\"data\":{\"k\":1}}", "push open 1")]
    [InlineData(1400, "{\"avatarUrl\":\"u\",\"status\":1,\"uploadTime\":5,\"frozenTimes\":6,\"resCode\":0}", "submit u 1 5 6 0")]
    [InlineData(1401, "{\"resCode\":3}", "report 3")]
    [InlineData(1402, "{\"uploadTime\":9,\"status\":2,\"resCode\":1}", "latest 9 2 1")]
    [InlineData(1500, "{\"resultCode\":2002,\"total\":4294967296000,\"progress\":12}", "progress 2002 4294967296000 12")]
    [InlineData(1501, "{\"resultCode\":0,\"extra\":{\"k\":1}}", "result 0 1")]
    [InlineData(1502, "{\"updateInfo\":\"{\\\"v\\\":\\\"2.0.0\\\",\\\"data\\\":{\\\"k\\\":1}}\"}", "info 2.0.0 1")]
    [InlineData(1503, "{\"resultCode\":3004}", "report 3004")]
    public void Each_module_callback_reaches_its_callback(int key, string payload, string call)
    {
        // The callbacks below share this list, and each writes its own prefix. Since they are
        // registered together and only one key is delivered, a message that reached the wrong
        // module would show up.
        var calls = new List<string>();
        VeltoShare.shareLink(VeltoSharePlatform.Twitter, "u", "t", "c", "i", "n", r => calls.Add("share " + r));
        VeltoTerms.showPolicyTerms(a => calls.Add("terms " + a));
        VeltoPermission.requestAccessForVideo(g => calls.Add("video " + g));
        VeltoPermission.requestAccessForAudio(g => calls.Add("audio " + g));
        VeltoPermission.requestAccessForAlbum(g => calls.Add("album " + g));
        VeltoCommunity.registerUnreadMsgListener((ok, n) => calls.Add($"community {ok} {n}"));
        VeltoFAQ.registerUnreadMessageListener((ok, n) => calls.Add($"faq {ok} {n}"));
        VeltoSupport.registerSetEventNoticeUnreadMessageListener((ok, n) => calls.Add($"notice {ok} {n}"));
        VeltoSupport.registerSetGameSupportListener((a, d) => calls.Add($"support {a} {d?["k"]}"));
        VeltoPush.registerDidReceiveMessageListener((a, d) => calls.Add($"push {a} {d?["k"]}"));
        VeltoAvatar.captureAvatar(r => calls.Add($"submit {r.avatarUrl} {r.status} {r.uploadTime} {r.frozenTimes} {r.resCode}"));
        VeltoAvatar.reportAvatar("u", r => calls.Add("report " + r));
        VeltoAvatar.getLatestAvatarInfo(r => calls.Add($"latest {r.uploadTime} {r.status} {r.resCode}"));
        var update = new UpdateRecorder();
        VeltoUpdate.init("obb", "patch", update);
        ScriptedBridge.Deliver(key, payload);
        // Joins the update events to the shared list, so exactly one line may exist across the
        // modules registered here.
        Assert.Equal([call], calls.Concat(update.Calls));
    }

    /// <summary>
    /// Null tables or a null info print as blanks through the ?. operators, so such a payload shows
    /// up as a failed comparison instead of an exception in the listener.
    /// </summary>
    private sealed class UpdateRecorder : IUpdateCallback
    {
        public List<string> Calls { get; } = [];

        public void OnProgress(int resultCode, long total, long progress) => Calls.Add($"progress {resultCode} {total} {progress}");

        public void OnResult(int resultCode, Hashtable? extra) => Calls.Add($"result {resultCode} {extra?["k"]}");

        public void OnUpdateInfo(UpdateInfo? info) => Calls.Add($"info {info?.v} {info?.data?["k"]}");

        public void OnReport(int resultCode) => Calls.Add("report " + resultCode);
    }
}
