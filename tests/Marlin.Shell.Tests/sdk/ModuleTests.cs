/*
 * Exercises the account, core SDK, payment, chat and voice wrappers of Velto.SDK in both
 * directions: C# calls that become bridge requests, and native messages that become typed
 * callbacks. A typical test registers a recorder or a lambda, pushes a numbered message through
 * ScriptedBridge.Deliver and compares the whole list of recorded calls with the expected one, so a
 * duplicate call fails as surely as a missing one. Requests are read back through _bridge, which
 * keeps the sent texts and decodes the newest on demand. Where a method answers synchronously,
 * _bridge.Reply has to be set before the call. Log checks read Messages and Errors from the base
 * class.
 */
using System.Collections;
using System.Text;
using Marlin.Engine;
using Velto.SDK;

namespace Marlin.Shell.Tests.Sdk;

public sealed class ModuleTests : ShellTestBase
{
    /// <summary>
    /// The same object that Install hands to the SDK, so tests see exactly the texts the wrappers
    /// sent and can change the reply between calls.
    /// </summary>
    private readonly ScriptedBridge _bridge;

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so this runs before
    /// every one and no test starts with requests recorded by another.
    /// </summary>
    public ModuleTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        // Install resets the SDK state before it puts in the new bridge, so a listener has to be
        // registered after this point, inside the test itself.
        _bridge = ScriptedBridge.Install();
    }

    /// <summary>
    /// Decodes the newest sent text again on each access, so it follows the latest call; keep it in
    /// a local to inspect one request at length. Numbers come back as double, which is why
    /// expectations are written as 2d or 0d. It throws when nothing has been sent, and gives null
    /// for a request that carries no method_params.
    /// </summary>
    private Hashtable LastParams => (Hashtable)_bridge.LastRequest["method_params"]!;

    /// <summary>
    /// Turns each callback into one line of text, so a single list comparison checks the operation,
    /// the order of its arguments and the number of calls.
    /// </summary>
    private sealed class AccountRecorder : IAccountCallback
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// A null argument formats as nothing, so a login without authId is recorded as "login u1
        /// d1 " with a trailing space. The expected text in the table needs that space too.
        /// </summary>
        public void OnAccountCallbackLogin(string userId, string deviceId, string authId) => Calls.Add($"login {userId} {deviceId} {authId}");

        public void onAccountCallbackReload() => Calls.Add("reload");

        public void onAccountCallbackBind(VeltoAccountPlatform platform) => Calls.Add("bind " + platform);

        public void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId) => Calls.Add($"password {userId} {deviceId} {authId}");

        public void OnAccountCallbackLoginFail() => Calls.Add("loginfail");

        public void onHikitsugiLoginFailed(int errorCode, string errorMsg) => Calls.Add($"hikitsugi {errorCode} {errorMsg}");
    }

    /// <summary>
    /// The action number selects the operation and data supplies its arguments. The last row sends
    /// action and platform as text, "1" and "7", and must still end in bind Apple: numbers in
    /// quotes are accepted as numbers.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":0,\"data\":{\"userId\":\"u1\",\"deviceId\":\"d1\",\"authId\":\"t1\"}}", "login u1 d1 t1")]
    [InlineData("{\"action\":0,\"data\":{\"userId\":\"u1\",\"deviceId\":\"d1\"}}", "login u1 d1 ")]
    [InlineData("{\"action\":1,\"data\":{\"platform\":2}}", "bind Google")]
    [InlineData("{\"action\":2}", "reload")]
    [InlineData("{\"action\":3,\"data\":{\"userId\":\"u2\",\"deviceId\":\"d2\",\"authId\":\"t2\"}}", "password u2 d2 t2")]
    [InlineData("{\"action\":4}", "loginfail")]
    [InlineData("{\"action\":5,\"data\":{\"errorMsg\":\"expired\",\"errorCode\":17}}", "hikitsugi 17 expired")]
    [InlineData("{\"action\":\"1\",\"data\":{\"platform\":\"7\"}}", "bind Apple")]
    public void Each_account_action_reaches_its_listener_operation(string payload, string call)
    {
        var listener = new AccountRecorder();
        // Registration itself sends a request, and its name is checked before the delivery.
        // Messages then arrive under key 200.
        VeltoAccount.registerAccountListener(listener);
        Assert.Equal("u3d_setAccountCallBack", _bridge.LastRequest["method_name"]);
        ScriptedBridge.Deliver(200, payload);
        Assert.Equal([call], listener.Calls);
    }

    [Fact]
    public void Account_listener_edge_cases()
    {
        // Has to come before the other registrations: the bridge keeps the requests it gets, so
        // the check for an empty Sent works only while nothing valid has been registered.
        VeltoAccount.registerAccountListener(null);
        Assert.Empty(_bridge.Sent);
        Assert.Contains(" IAccountCallback is null", Messages());

        var first = new AccountRecorder();
        var second = new AccountRecorder();
        VeltoAccount.registerAccountListener(first);
        // The second registration replaces the listener object but adds another entry under key
        // 200. One delivery therefore runs twice, and both runs reach the second listener: two
        // loginfail lines there and none in the first.
        VeltoAccount.registerAccountListener(second);
        ScriptedBridge.Deliver(200, "{\"action\":4}");
        Assert.Empty(first.Calls);
        Assert.Equal(["loginfail", "loginfail"], second.Calls);

        ScriptedBridge.Deliver(200, "{\"action\":9}");
        // With the two entries still registered, the one unknown action 9 is logged twice, once
        // per entry.
        Assert.Equal(2, Messages().Count(m => m == " 不支持的action：9"));
    }

    [Fact]
    public void Google_bind_arrives_under_203_and_google_login_under_204()
    {
        var bind = new List<(bool, string)>();
        var login = new List<bool>();
        // Bind and login use separate keys, 203 and 204. One message is delivered under each, and
        // the exact lists at the end show that neither listener also received the other's message.
        VeltoAccount.registerGoogleBindListener((ok, info) => bind.Add((ok, info)));
        Assert.Equal("u3d_registerGoogleBindLister", _bridge.LastRequest["method_name"]);
        VeltoAccount.registerGoogleLoginListener(login.Add);
        ScriptedBridge.Deliver(203, "{\"isSuccess\":true,\"userInfo\":\"g\"}");
        ScriptedBridge.Deliver(204, "{\"isSuccess\":true}");
        Assert.Equal([(true, "g")], bind);
        Assert.Equal([true], login);
    }

    /// <summary>
    /// The result field is JSON text inside the JSON reply, hence the double escaping. Code 1 leads
    /// to the second decode and gives "a"; code 0 gives null although the same text is readable;
    /// code 1 with unreadable text gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":1,\"result\":\"{\\\"appId\\\":\\\"a\\\"}\"}", "a")]
    [InlineData("{\"code\":0,\"result\":\"{\\\"appId\\\":\\\"a\\\"}\"}", null)]
    [InlineData("{\"code\":1,\"result\":\"not json\"}", null)]
    public void GetAppInfo_decodes_the_result_a_second_time_only_when_the_code_is_1(string reply, string? appId)
    {
        // getAppInfo returns its answer from the call itself, so the reply must be in place
        // beforehand; nothing is delivered later.
        _bridge.Reply = reply;
        Assert.Equal(appId, VeltoSDK.getAppInfo()?["appId"] as string);
    }

    [Fact]
    public void UpdateGamePlayer_registers_a_one_shot_only_with_a_callback()
    {
        // Without a callback the request leaves no entry under key 100, so nothing is left waiting
        // for an answer.
        VeltoSDK.updateGamePlayer("n", "p", "s", "photo", "ext", null);
        Assert.Equal(0, NativeAgentManager.Instance.CountEntries(100));
        var results = new List<bool>();
        VeltoSDK.updateGamePlayer("n", "p", "s", "photo", "ext", results.Add);
        // The C# argument order differs from the order of the keys listed here: the first
        // argument, "n", must land under playerName, and "p" and "s" under playerId and serverId.
        // Distinct values make a swap visible.
        Assert.Equal(new[] { "p", "s", "n", "photo", "ext" }, new[] { "playerId", "serverId", "playerName", "sysPhoto", "extension" }.Select(k => (string)LastParams[k]!));
        ScriptedBridge.Deliver(100, "{\"result\":true}");
        Assert.Equal([true], results);
        // The count is back to 0 after one answer, which shows that the entry is removed on
        // delivery and a second message could not call the callback again.
        Assert.Equal(0, NativeAgentManager.Instance.CountEntries(100));
    }

    /// <summary>
    /// A number without an enum name, such as 12, is passed on as a cast value together with its
    /// message. A missing state, the text "abc" and 70000 give ErrorParseParameter with the fixed
    /// text "Parse Error" in place of the payload's message. The missing case matters most: if it
    /// fell back to 0 it would report Success for a purchase nobody confirmed.
    /// </summary>
    [Theory]
    [InlineData("{\"state\":0,\"message\":\"ok\"}", VLTPurchaseState.Success, "ok")]
    [InlineData("{\"state\":1}", VLTPurchaseState.NoFind, "")]
    [InlineData("{\"state\":2,\"message\":\"cancel\"}", VLTPurchaseState.UserCancel, "cancel")]
    [InlineData("{\"state\":3}", VLTPurchaseState.ErrorDevelopError, "")]
    [InlineData("{\"state\":4}", VLTPurchaseState.ErrorDeviceNotSupported, "")]
    [InlineData("{\"state\":5}", VLTPurchaseState.ErrorServiceUnavailable, "")]
    [InlineData("{\"state\":6}", VLTPurchaseState.ErrorNetworkUnavailable, "")]
    [InlineData("{\"state\":7}", VLTPurchaseState.ErrorApiNotSupported, "")]
    [InlineData("{\"state\":8}", VLTPurchaseState.ErrorItemAlreadyOwned, "")]
    [InlineData("{\"state\":100}", VLTPurchaseState.ErrorRestoreTransaction, "")]
    [InlineData("{\"state\":200}", VLTPurchaseState.ErrorParseParameter, "")]
    [InlineData("{\"state\":1000}", VLTPurchaseState.ErrorUIClosed, "")]
    [InlineData("{\"state\":12,\"message\":\"odd\"}", (VLTPurchaseState)12, "odd")]
    [InlineData("{\"message\":\"no state\"}", VLTPurchaseState.ErrorParseParameter, "Parse Error")]
    [InlineData("{\"state\":\"abc\"}", VLTPurchaseState.ErrorParseParameter, "Parse Error")]
    [InlineData("{\"state\":70000}", VLTPurchaseState.ErrorParseParameter, "Parse Error")]
    [InlineData("{\"state\":\"2\",\"message\":\"text state\"}", VLTPurchaseState.UserCancel, "text state")]
    public void Every_purchase_state_is_delivered_and_an_unreadable_result_is_the_parse_error(string payload, VLTPurchaseState state, string message)
    {
        var results = new List<(VLTPurchaseState, string)>();
        // The callback is one lambda with state and message; a payload without a message hands it
        // empty text, not null.
        VeltoPayment.purchase(new VLTPayInfo { ProductId = "gem" }, (s, m) => results.Add((s, m)));
        ScriptedBridge.Deliver(1202, payload);
        Assert.Equal([(state, message)], results);
    }

    /// <summary>
    /// The count is what pins the unset fields: a Hashtable returns null for an absent key as well,
    /// so Assert.Null on gameUid alone would not show that the key was sent. A field added to or
    /// removed from the order changes 21.
    /// </summary>
    [Fact]
    public void An_order_sends_all_21_keys_texts_as_null_and_numbers_as_0()
    {
        VeltoPayment.subscribe(new VLTPayInfo { ProductId = "gem", OrderCreated = 1_700_000_000_123 }, (_, _) => { });
        Assert.Equal("u3d_subscribe", _bridge.LastRequest["method_name"]);
        var order = LastParams;
        Assert.Equal(21, order.Count);
        Assert.Equal("gem", order["productId"]);
        Assert.Null(order["gameUid"]);
        Assert.Equal(0d, order["serverId"]);
        // The time is written as a long and read back as a double. 1,700,000,000,123 is far below
        // 2^53, so the conversion loses nothing and exact equality is fair.
        Assert.Equal(1_700_000_000_123d, order["orderCreated"]);
        Assert.True(order.ContainsKey("bizInfo") && order.ContainsKey("payChannel"));
    }

    /// <summary>
    /// Entries of products must be texts that each hold a JSON object: the last row puts a plain
    /// object there and the whole list is refused. An empty list with isSuccess stays true, while a
    /// missing isSuccess or a missing products gives false.
    /// </summary>
    [Theory]
    [InlineData("{\"isSuccess\":true,\"products\":[\"{\\\"productId\\\":\\\"a\\\",\\\"price\\\":1.5,\\\"title\\\":\\\"A\\\"}\"]}", true, "a|1.5|A|")]
    [InlineData("{\"isSuccess\":true,\"products\":[]}", true, "")]
    [InlineData("{\"products\":[]}", false, "")]
    [InlineData("{\"isSuccess\":true}", false, "")]
    [InlineData("{\"isSuccess\":true,\"products\":[\"not an object\"]}", false, "")]
    [InlineData("{\"isSuccess\":true,\"products\":[{\"productId\":\"a\"}]}", false, "")]
    public void Product_lists_parse_and_a_list_that_cannot_be_read_is_false_and_empty_and_its_entry_goes(string payload, bool ok, string products)
    {
        var results = new List<(bool, string)>();
        // Flattens the products to one text, such as "a|1.5|A|", where the end is blank because
        // the payload has no currency. An empty list and a refused one both become "", so only the
        // flag tells them apart.
        VeltoPayment.requestProductList(["a"], (s, list) => results.Add((s, string.Join(",", list.Cast<VLTProductInfo>().Select(p => $"{p.ProductId}|{p.Price}|{p.Title}|{p.Currency}")))));
        Assert.Equal(["a"], ((ArrayList)LastParams["productIds"]!).Cast<string>());
        ScriptedBridge.Deliver(1201, payload);
        Assert.Equal([(ok, products)], results);
        // Holds for the unreadable rows too: a failed parse must still use up the entry, or the
        // next product answer would also call this old callback.
        Assert.Equal(0, NativeAgentManager.Instance.CountEntries(1201));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, the first whole number a double cannot hold; passing through a
    /// double would turn it into 9007199254740992. The expiry time must therefore be decoded as a
    /// 64-bit integer.
    /// </summary>
    [Fact]
    public void Subscription_states_keep_64_bit_expiry_times_exactly_and_two_list_requests_share_one_answer()
    {
        var states = new List<VLTSubscriptionStatus>();
        VeltoPayment.requestSubscriptionStatus(["m"], VLTPayChannel.Google, (_, l) => states.AddRange(l.Cast<VLTSubscriptionStatus>()));
        Assert.Equal(2d, LastParams["payChannel"]);
        ScriptedBridge.Deliver(1203, "{\"isSuccess\":true,\"statusList\":[\"{\\\"name\\\":\\\"m\\\",\\\"status\\\":true,\\\"expiresTime\\\":9007199254740993}\"]}");
        Assert.Equal(("m", true, 9007199254740993L), (states[0].Name, states[0].Status, states[0].ExpiresTime));

        var answers = 0;
        // Both list requests wait under the same key, 1201, so the single answer below completes
        // the two of them and the counter reaches 2. A caller cannot tell from the answer which
        // request it belongs to.
        VeltoPayment.requestProductList(["a"], (_, _) => answers++);
        VeltoPayment.requestSubscribeProductList(["b"], (_, _) => answers++);
        ScriptedBridge.Deliver(1201, "{\"isSuccess\":true,\"products\":[]}");
        Assert.Equal(2, answers);
    }

    /// <summary>
    /// Calls keeps one line per callback, while Latest collects the decoded messages themselves,
    /// because the line for a message list shows only its count.
    /// </summary>
    private sealed class ImRecorder : IIMCallback
    {
        public List<string> Calls { get; } = [];

        public List<IMMessage> Latest { get; } = [];

        public void OnIMParseMessageContentCallback(string messageId, string content) => Calls.Add($"parse {messageId} {content}");

        public void OnIMDidSelectMessageItemCallback(string content) => Calls.Add("select " + content);

        public void OnIMUnreadMessageCountCallback(int count) => Calls.Add("unread " + count);

        public void OnIMLatestMessagesCallback(List<IMMessage> messages)
        {
            Calls.Add("latest " + messages.Count);
            // Appends, so messages from several deliveries would add up; the tests here deliver
            // one list per recorder.
            Latest.AddRange(messages);
        }

        public void OnIMdidTapPortraitCallback(string gameUid, string serverId) => Calls.Add($"portrait {gameUid} {serverId}");

        public void OnIMUIChangedCallback(bool visible) => Calls.Add("visible " + visible);
    }

    /// <summary>
    /// Encodes as UTF-8 and then Base64, the form in which chat payloads carry content and name.
    /// Accented and Chinese characters thus check the text encoding as well as the Base64 step.
    /// </summary>
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// Here the message key itself selects the event, with no action field inside. Key 1305 is
    /// missing from the table because it belongs to the callback of shareChatUI, which the next
    /// test covers.
    /// </summary>
    [Theory]
    [InlineData(1300, "{\"messageId\":\"m1\",\"content\":\"raw\"}", "parse m1 raw")]
    [InlineData(1301, "{\"content\":\"tapped\"}", "select tapped")]
    [InlineData(1302, "{\"count\":3}", "unread 3")]
    [InlineData(1303, "{\"messages\":[]}", "latest 0")]
    [InlineData(1304, "{\"gameUid\":\"g\",\"serverId\":\"s\"}", "portrait g s")]
    [InlineData(1306, "{\"visible\":true}", "visible True")]
    public void Each_chat_event_reaches_the_listener_of_the_last_init_only(int key, string payload, string call)
    {
        var first = new ImRecorder();
        var second = new ImRecorder();
        VeltoIM.init(first);
        // Unlike a second account registration, a second init leaves one call per message: the new
        // listener gets exactly one line and the old one none.
        VeltoIM.init(second);
        ScriptedBridge.Deliver(key, payload);
        Assert.Empty(first.Calls);
        Assert.Equal([call], second.Calls);
    }

    [Fact]
    public void Latest_messages_decode_names_keep_64_bit_ids_and_drop_only_the_message_with_bad_base64()
    {
        var listener = new ImRecorder();
        VeltoIM.init(listener);
        var shared = new List<(string, int)>();
        VeltoIM.shareChatUI((t, type) => shared.Add((t, type)));
        // This init comes after shareChatUI on purpose: the delivery under 1305 shows that
        // initialising again leaves the share callback registered.
        VeltoIM.init(listener);
        ScriptedBridge.Deliver(1305, "{\"targetId\":\"t\",\"type\":2}");
        Assert.Equal([("t", 2)], shared);

        // Four messages, each with its own case: a complete one, one whose content is not Base64,
        // one with the unnamed type 7, and one with the type "abc" and neither content nor name.
        var payload = "{\"messages\":["
            + "{\"targetId\":\"g1\",\"content\":\"" + B64("héllo") + "\",\"name\":\"" + B64("船長") + "\",\"conversationType\":2,\"timestamp\":1700000000123,\"messageUid\":9007199254740993,\"bizType\":\"text\"},"
            + "{\"targetId\":\"g1\",\"content\":\"%%%not base64\",\"name\":\"\",\"conversationType\":1},"
            + "{\"targetId\":\"g2\",\"content\":\"\",\"name\":\"\",\"conversationType\":7},"
            + "{\"targetId\":\"g3\",\"conversationType\":\"abc\"}]}";
        ScriptedBridge.Deliver(1303, payload);
        var m = listener.Latest;
        // Only the second message is dropped, so 3 of 4 remain and the indexes move up: m[1] is
        // the message for g2 and m[2] the one for g3.
        Assert.Equal(3, m.Count);
        Assert.Equal(("héllo", "船長", ChatType.Group, 9007199254740993L, 1700000000123L), (m[0].Content, m[0].Name, m[0].ChatUIType, m[0].MessageUid, m[0].Timestamp));
        Assert.Equal(((ChatType)7, string.Empty), (m[1].ChatUIType, m[1].Name));
        // A type that cannot be read becomes 0 and writes an error line, but the message is kept.
        // The number 7 passes through unchanged instead.
        Assert.Equal((ChatType)0, m[2].ChatUIType);
        Assert.Contains("解析聊天类型错误", Errors());
        Assert.Single(Errors(), e => e.Contains("not Base64", StringComparison.Ordinal));
        // Decoded chat text and sender names must not show up in the log. Extra logging in the
        // decoding path would break this.
        Assert.DoesNotContain(Messages(), l => l.Contains("héllo", StringComparison.Ordinal) || l.Contains("船長", StringComparison.Ordinal));
    }

    [Fact]
    public void GetLatestMessages_sends_the_type_count_and_target()
    {
        // The arguments are type, count key and target in a mixed order: "guild-9" goes to
        // targetId and 20 to count, and Group travels as the number 2.
        VeltoIM.getLatestMessages(ChatType.Group, "guild-9", 20);
        Assert.Equal((2d, 20d, "guild-9"), ((double)LastParams["conversationType"]!, (double)LastParams["count"]!, (string)LastParams["targetId"]!));
    }

    /// <summary>
    /// Records real-time voice events as text, with enum codes printed by name, so a wrong
    /// number-to-name mapping shows up in the comparison.
    /// </summary>
    private sealed class RtRecorder : IRTVoiceCallback
    {
        /// <summary>
        /// Read only by OnRTVoiceError, which then throws before it records anything. The other
        /// operations ignore it.
        /// </summary>
        public bool Throw { get; set; }

        public List<string> Calls { get; } = [];

        public void OnRTVoiceJoinChannel(string channelName, string uid) => Calls.Add($"join {channelName} {uid}");

        public void OnRTVoiceRejoinChannel(string channelName, string uid) => Calls.Add($"rejoin {channelName} {uid}");

        public void OnRTVoiceLeaveChannel() => Calls.Add("leave");

        public void OnRTVoiceUserJoinChannel(string uid) => Calls.Add("userjoin " + uid);

        public void OnRTVoiceUserLeaveChannel(string uid) => Calls.Add("userleave " + uid);

        public void OnRTVoiceUserActiveSpeaker(string[] userIds, int[] volumes) => Calls.Add("speaker " + string.Join(",", userIds) + " " + string.Join(",", volumes));

        public void OnRTVoiceError(string error, VeltoRTVoiceErrorCode errorCode)
        {
            if (Throw)
            {
                throw new InvalidOperationException("listener broke");
            }

            Calls.Add($"error {error} {errorCode}");
        }

        public void OnRTVoiceAudioMixingStateChanged(VeltoAudioMixingStateCode state, VeltoAudioMixingErrorCode errorCode) => Calls.Add($"mixing {state} {errorCode}");

        public void OnRTVoiceRTMPStreamingStateChanged(VeltoRTMPStreamingStateCode state, VeltoRTMPStreamingErrorCode errorCode) => Calls.Add($"rtmp {state} {errorCode}");
    }

    /// <summary>
    /// Actions are names here, not numbers. The last row, with a null expectation, covers an
    /// unknown action: no operation runs and no error is logged, unlike the voice message channel,
    /// which logs one.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"joinChannel\",\"data\":{\"channel\":\"c\",\"uid\":\"u\"}}", "join c u")]
    [InlineData("{\"action\":\"rejoinChannel\",\"data\":{\"channel\":\"c\",\"uid\":\"u\"}}", "rejoin c u")]
    [InlineData("{\"action\":\"leaveChannel\"}", "leave")]
    [InlineData("{\"action\":\"userJoinChannel\",\"data\":{\"uid\":\"u\"}}", "userjoin u")]
    [InlineData("{\"action\":\"userLeaveChannel\",\"data\":{\"uid\":\"u\"}}", "userleave u")]
    [InlineData("{\"action\":\"activeSpeaker\",\"data\":{\"userIds\":[\"a\",\"b\"],\"volumes\":[10,200]}}", "speaker a,b 10,200")]
    [InlineData("{\"action\":\"onError\",\"data\":{\"errorMsg\":\"bad\",\"errorCode\":109}}", "error bad TokenExpired")]
    [InlineData("{\"action\":\"audioMixingStateChanged\",\"data\":{\"state\":713,\"errorCode\":0}}", "mixing Stopped OK")]
    [InlineData("{\"action\":\"rtmpStreamingStateChanged\",\"data\":{\"state\":2,\"errorCode\":7}}", "rtmp Running ReachLimit")]
    [InlineData("{\"action\":\"somethingNew\",\"data\":{}}", null)]
    public void Each_real_time_voice_event_reaches_the_listener(string payload, string? call)
    {
        var listener = new RtRecorder();
        VeltoRTVoice.RegisterRTVoiceCallback(listener);
        ScriptedBridge.Deliver(1000, payload);
        Assert.Equal(call == null ? [] : [call], listener.Calls);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The onError row is readable and fails only because the recorder throws; the other rows fail
    /// through their data: missing userIds, a number among the ids, or "z" as a state.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"activeSpeaker\",\"data\":{\"volumes\":[10]}}", "解析实时语音活跃用户出错")]
    [InlineData("{\"action\":\"activeSpeaker\",\"data\":{\"userIds\":[1],\"volumes\":[10]}}", "解析实时语音活跃用户出错")]
    [InlineData("{\"action\":\"onError\",\"data\":{\"errorMsg\":\"x\",\"errorCode\":1}}", "解析实时语音消息错误返回出错")]
    [InlineData("{\"action\":\"audioMixingStateChanged\",\"data\":{\"state\":\"z\"}}", "解析混音回调出错")]
    [InlineData("{\"action\":\"rtmpStreamingStateChanged\",\"data\":{\"state\":\"z\"}}", "解析CDN推流回调出错")]
    public void Guarded_real_time_events_log_their_line_and_the_channel_sees_no_failure(string payload, string line)
    {
        VeltoRTVoice.RegisterRTVoiceCallback(new RtRecorder { Throw = true });
        ScriptedBridge.Deliver(1000, payload);
        Assert.Single(Errors(), e => e.StartsWith(line, StringComparison.Ordinal));
        // The matching line shows that the voice module caught the failure itself. A line starting
        // with NativeCallback: would mean that the exception had travelled on to the general
        // message channel.
        Assert.DoesNotContain(Errors(), e => e.StartsWith("NativeCallback:", StringComparison.Ordinal));
    }

    private sealed class MsgRecorder : IMsgVoiceCallback
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Formats with the invariant culture, because a decibel of 35.5 would read "35,5" on a
        /// machine whose culture uses a decimal comma and the comparison would fail.
        /// </summary>
        public void OnMsgVoiceCaptureProgress(float decibel, int timeInterval) => Calls.Add(FormattableString.Invariant($"capture {decibel} {timeInterval}"));

        public void OnMsgVoicePlayOrStopProgress(float decibel, int timeInterval) => Calls.Add(FormattableString.Invariant($"play {decibel} {timeInterval}"));

        public void OnMsgVoiceDownloadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier) => Calls.Add($"download {isSuccess} {localIdentifier} {remoteIdentifier}");

        public void OnMsgVoiceUploadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier) => Calls.Add($"upload {isSuccess} {localIdentifier} {remoteIdentifier}");

        public void OnMsgVoiceCaptureFailed(int code) => Calls.Add("failed " + code);

        public void OnMsgVoiceCaptureAutoStop(string localIndentifier, int duration) => Calls.Add($"autostop {localIndentifier} {duration}");

        public void OnMsgVoiceCleanCacheCompleted(bool isSuccess) => Calls.Add("clean " + isSuccess);

        public void OnMsgVoiceCleanAllCacheCompleted(bool isSuccess) => Calls.Add("cleanall " + isSuccess);

        public void OnMsgVoiceGetAllCacheCompleted(long cacheSize) => Calls.Add("size " + cacheSize);
    }

    /// <summary>
    /// Some payload keys differ from the parameter names: finished becomes isSuccess, and recordId
    /// is passed as the local identifier. The cache size is 2^53 + 1 again, so it too must stay a
    /// 64-bit integer throughout.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"CaptureProgress\",\"data\":{\"decibel\":35.5,\"timeInterval\":1200}}", "capture 35.5 1200")]
    [InlineData("{\"action\":\"PlayOrStopProgress\",\"data\":{\"decibel\":2,\"timeInterval\":3}}", "play 2 3")]
    [InlineData("{\"action\":\"DownloadCompleted\",\"data\":{\"finished\":true,\"localIdentifier\":\"l\",\"remoteIdentifier\":\"r\"}}", "download True l r")]
    [InlineData("{\"action\":\"UploadCompleted\",\"data\":{\"finished\":false,\"localIdentifier\":\"l\",\"remoteIdentifier\":\"r\"}}", "upload False l r")]
    [InlineData("{\"action\":\"CaptureFailed\",\"data\":{\"code\":4}}", "failed 4")]
    [InlineData("{\"action\":\"CaptureAutoStop\",\"data\":{\"recordId\":\"rec\",\"duration\":60}}", "autostop rec 60")]
    [InlineData("{\"action\":\"CleanCacheCompleted\",\"data\":{\"result\":true}}", "clean True")]
    [InlineData("{\"action\":\"CleanAllCacheCompleted\",\"data\":{\"result\":true}}", "cleanall True")]
    [InlineData("{\"action\":\"GetAllCacheCompleted\",\"data\":{\"cacheSize\":9007199254740993}}", "size 9007199254740993")]
    public void Each_voice_message_event_reaches_the_second_listener_once(string payload, string call)
    {
        var first = new MsgRecorder();
        var second = new MsgRecorder();
        VeltoMsgVoice.RegisterMsgVoiceCallback(first);
        // Replaces the first listener without adding a second run: one message gives one line, in
        // contrast to the two that repeated account registration produces.
        VeltoMsgVoice.RegisterMsgVoiceCallback(second);
        ScriptedBridge.Deliver(900, payload);
        Assert.Empty(first.Calls);
        Assert.Equal([call], second.Calls);
    }

    [Fact]
    public void Voice_guards_and_an_unknown_voice_message_action()
    {
        VeltoMsgVoice.RegisterMsgVoiceCallback(new MsgRecorder());
        ScriptedBridge.Deliver(900, "{\"action\":\"Nope\",\"data\":{}}");
        Assert.Contains("VeltoMsgVoice BusinessDelegate Callback type:Nope not support.", Errors());
        // Three calls with an empty or null id must stop before the bridge. Upload and duration
        // each log the localRecId line, which makes the count 2, while download logs the one for
        // remoteRecId.
        VeltoMsgVoice.uploadVoice("");
        Assert.Equal(0d, VeltoMsgVoice.getVoiceDuration(null));
        VeltoMsgVoice.downloadVoice(null);
        // Also shows that registering a voice message listener sends no request, since that call
        // came first in this test.
        Assert.Empty(_bridge.Sent);
        Assert.Equal(2, Errors().Count(e => e == "localRecId is Empry"));
        Assert.Contains("remoteRecId is Empry", Errors());
        VeltoRTVoice.RegisterRTVoiceCallback(null);
        Assert.Contains("RegisterRTVoiceCallback IMsgVoiceCallback is null.", Errors());
    }
}
