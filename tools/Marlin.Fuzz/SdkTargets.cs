/*
 * Fuzzes the SDK bridge from two sides: messages sent by native code and scenario files of the
 * desktop SDK. The callback target prepares the engine, the desktop bridge and do-nothing
 * listeners on its first valid input, then pushes each text through one shared receiver. A failing
 * entry is seen through the log and not as an exception: a log handler fills the static Failures
 * list, which Run clears before delivery and inspects after it. The scenario target keeps no state
 * and only parses. Both return false for bytes that are not valid UTF-8.
 */
using System.Collections;
using System.Text;
using Marlin.Engine;
using Marlin.Sdk.Desktop;
using Velto.SDK;

namespace Marlin.Fuzz;

/// <summary>
/// Callback messages from the native side: every module's parse function is registered under its
/// key and the message goes through the receiving component as the native side sends it. Nothing
/// may escape, and an entry may fail only with the channel's documented refusal (a payload field
/// that does not convert, <see cref="FormatException"/>); the order reader of the facade runs on the same text.
/// </summary>
public sealed class SdkCallbackTarget : IFuzzTarget
{
    /// <summary>
    /// Filled by the log handler and read by Run. Each access holds the lock on the list itself, so
    /// a log event raised on another thread cannot collide with Run.
    /// </summary>
    private static readonly List<string> Failures = [];
    /// <summary>
    /// Null until Setup has run; a non-null value makes later Setup calls return at once.
    /// </summary>
    private static NativeCallbackManager? s_receiver;

    public IEnumerable<byte[]> Seeds()
    {
        // The seeds vary the shape of the message: method_name comes as a number and as a string,
        // and some payload fields hold JSON inside a JSON string. 9007199254740993 is 2^53 + 1,
        // which a double cannot hold, so reading it through a double would yield 9007199254740992.
        // The last seed has no method_name and carries order fields instead.
        string[] seeds =
        [
            """{"method_name":200,"method_params":{"action":0,"data":{"userId":"u","deviceId":"d","authId":"t"}}}""",
            """{"method_name":"1202","method_params":{"state":2,"message":"cancel"}}""",
            """{"method_name":1201,"method_params":{"isSuccess":true,"products":["{\"productId\":\"a\",\"price\":1.5}"]}}""",
            """{"method_name":1203,"method_params":{"isSuccess":true,"statusList":["{\"name\":\"m\",\"status\":true,\"expiresTime\":9007199254740993}"]}}""",
            """{"method_name":1303,"method_params":{"messages":[{"targetId":"g","content":"aGk=","name":"eA==","conversationType":2,"timestamp":1,"messageUid":9007199254740993}]}}""",
            """{"method_name":1000,"method_params":{"action":"activeSpeaker","data":{"userIds":["a"],"volumes":[10]}}}""",
            """{"method_name":900,"method_params":{"action":"CaptureProgress","data":{"decibel":35.5,"timeInterval":1200}}}""",
            """{"method_name":1502,"method_params":{"updateInfo":"{\"v\":\"1\",\"data\":{}}"}}""",
            """{"method_name":1400,"method_params":{"avatarUrl":"u","status":1,"uploadTime":5}}""",
            """{"method_name":702,"method_params":{"status":2}}""",
            """{"productId":"pearl_60","payChannel":2,"serverId":"3"}""",
        ];
        return seeds.Select(Encoding.UTF8.GetBytes);
    }

    public bool Run(byte[] input)
    {
        string text;
        try
        {
            // Strict decoding throws on malformed bytes instead of putting in replacement
            // characters, so such input is refused before the SDK sees it.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        // Must come before the receiver is used, since s_receiver is null until then.
        Setup();
        lock (Failures)
        {
            // Drops what an earlier input left behind, so a failure is blamed on the input that
            // caused it.
            Failures.Clear();
        }

        s_receiver!.NativeCallback(text);
        // Runs on every text, whether or not it was a callback message. The result is dropped
        // because only an escaping exception matters.
        _ = VeltoSdkAdapter.ReadPayInfo(text);
        lock (Failures)
        {
            // One recorded failure is enough to fail the run; the exception quotes the first.
            if (Failures.Count > 0)
            {
                throw new InvalidOperationException("an entry failed outside the documented refusal: " + Failures[0]);
            }
        }

        // Acceptance means that the text decodes to a JSON object, not that some entry handled it.
        // A message under an unknown key can still count as accepted.
        return SdkJson.DecodeObject(text) != null;
    }

    public byte[]? MutateStructured(byte[] input, Random random) => null;

    /// <summary>
    /// Does its work once per process, because the listeners and callbacks it registers live in
    /// static or singleton SDK state. The engine is started first, then the bridge is installed,
    /// and only then is the agent fetched and are the modules given their listeners.
    /// </summary>
    private static void Setup()
    {
        if (s_receiver != null)
        {
            return;
        }

        EngineLog.BindMainThread();
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        // The handler is not removed again; the guard at the top of Setup keeps a second one from
        // being added.
        EngineLog.ThreadedLog += e =>
        {
            const string Prefix = "NativeCallback: an entry under key ";
            // Failures are recognised by the wording of the log message, so this filter must stay
            // in step with the text the receiver logs. An entry that "failed: FormatException:" is
            // ignored as the documented refusal, while one that "failed: NullReferenceException:"
            // is recorded. If the prefix changed in the receiver alone, nothing would be recorded
            // and the target would pass silently.
            if (e.Message.StartsWith(Prefix, StringComparison.Ordinal) && !e.Message.Contains(" failed: FormatException:", StringComparison.Ordinal))
            {
                lock (Failures)
                {
                    Failures.Add(e.Message);
                }
            }
        };
        AndroidHelper.UseBridge(new DesktopSdk());
        var agent = NativeAgentManager.Instance;
        // The manager's own receiver is used, so messages find the entries that the registrations
        // below add.
        s_receiver = agent._callbackManager;
        VeltoAccount.registerAccountListener(new NoAccount());
        VeltoAccount.registerGoogleBindListener((_, _) => { });
        VeltoAccount.registerGoogleLoginListener(_ => { });
        VeltoIM.init(new NoChat());
        VeltoRTVoice.RegisterRTVoiceCallback(new NoVoice());
        VeltoMsgVoice.RegisterMsgVoiceCallback(new NoVoice());
        VeltoPayment.init(VLTPayChannel.Google, new NoPayment());
        VeltoUpdate.init("o", "p", new NoUpdate());
        VeltoSupport.registerReachabilityStatusChangeListener(_ => { });
        VeltoSupport.registerSetGameSupportListener((_, _) => { });
        VeltoPush.registerDidReceiveMessageListener((_, _) => { });
        VeltoCommunity.registerUnreadMsgListener((_, _) => { });
        // One-shot kinds as persistent entries, so that every message finds them.
        agent.AddNativeCallback(1201, new CallMethodInfo<bool, ArrayList>(VeltoPayment.ProductListCompletionParse, (_, _) => { }));
        // The type arguments have to match what the parse function passes on, here a purchase
        // state and a string.
        agent.AddNativeCallback(1202, new CallMethodInfo<VLTPurchaseState, string>(VeltoPayment.PurchaseCompletionParse, (_, _) => { }));
        agent.AddNativeCallback(1203, new CallMethodInfo<bool, ArrayList>(VeltoPayment.SubscriptionStatusCompletionParse, (_, _) => { }));
        agent.AddNativeCallback(1400, new CallMethodInfo<SubmitAvatarResp>(VeltoAvatar.SubmitParse, _ => { }));
        // No seed above carries key 1402 or 100, so from those seeds these two entries are reached
        // only when a mutation changes method_name.
        agent.AddNativeCallback(1402, new CallMethodInfo<GetLatestAvatarInfoResp>(VeltoAvatar.LatestParse, _ => { }));
        agent.AddNativeCallback(100, new CallMethodInfo<bool>(VeltoSDK.UpdateRoleParse, _ => { }));
    }

    /// <summary>
    /// Accepts account events and does nothing, so a failure logged for an account message comes
    /// from parsing or dispatch and not from the listener.
    /// </summary>
    private sealed class NoAccount : IAccountCallback
    {
        public void OnAccountCallbackLogin(string userId, string deviceId, string authId)
        {
        }

        public void onAccountCallbackReload()
        {
        }

        public void onAccountCallbackBind(VeltoAccountPlatform platform)
        {
        }

        public void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId)
        {
        }

        public void OnAccountCallbackLoginFail()
        {
        }

        public void onHikitsugiLoginFailed(int errorCode, string errorMsg)
        {
        }
    }

    private sealed class NoChat : IIMCallback
    {
        /// <summary>
        /// Reading the lengths is a null check: a null string would throw NullReferenceException,
        /// which the log filter does not excuse.
        /// </summary>
        public void OnIMParseMessageContentCallback(string messageId, string content) => _ = (messageId.Length, content.Length);

        public void OnIMDidSelectMessageItemCallback(string content) => _ = content.Length;

        public void OnIMUnreadMessageCountCallback(int count)
        {
        }

        public void OnIMLatestMessagesCallback(List<IMMessage> messages)
        {
            // The same null check for the list, each message in it, and its name and content.
            foreach (var m in messages)
            {
                _ = (m.Name.Length, m.Content.Length);
            }
        }

        public void OnIMdidTapPortraitCallback(string gameUid, string serverId)
        {
        }

        public void OnIMUIChangedCallback(bool visible)
        {
        }
    }

    /// <summary>
    /// Implements both voice interfaces, and Setup registers a separate instance for each. Its
    /// methods ignore their arguments, so null strings or arrays go unnoticed here, unlike in
    /// NoChat.
    /// </summary>
    private sealed class NoVoice : IRTVoiceCallback, IMsgVoiceCallback
    {
        public void OnRTVoiceJoinChannel(string channelName, string uid)
        {
        }

        public void OnRTVoiceRejoinChannel(string channelName, string uid)
        {
        }

        public void OnRTVoiceLeaveChannel()
        {
        }

        public void OnRTVoiceUserJoinChannel(string uid)
        {
        }

        public void OnRTVoiceUserLeaveChannel(string uid)
        {
        }

        public void OnRTVoiceUserActiveSpeaker(string[] userIds, int[] volumes)
        {
        }

        public void OnRTVoiceError(string error, VeltoRTVoiceErrorCode errorCode)
        {
        }

        public void OnRTVoiceAudioMixingStateChanged(VeltoAudioMixingStateCode state, VeltoAudioMixingErrorCode errorCode)
        {
        }

        public void OnRTVoiceRTMPStreamingStateChanged(VeltoRTMPStreamingStateCode state, VeltoRTMPStreamingErrorCode errorCode)
        {
        }

        public void OnMsgVoiceCaptureProgress(float decibel, int timeInterval)
        {
        }

        public void OnMsgVoicePlayOrStopProgress(float decibel, int timeInterval)
        {
        }

        public void OnMsgVoiceDownloadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier)
        {
        }

        public void OnMsgVoiceUploadCompleted(bool isSuccess, string localIdentifier, string remoteIdentifier)
        {
        }

        public void OnMsgVoiceCaptureFailed(int code)
        {
        }

        public void OnMsgVoiceCaptureAutoStop(string localIndentifier, int duration)
        {
        }

        public void OnMsgVoiceCleanCacheCompleted(bool isSuccess)
        {
        }

        public void OnMsgVoiceCleanAllCacheCompleted(bool isSuccess)
        {
        }

        public void OnMsgVoiceGetAllCacheCompleted(long cacheSize)
        {
        }
    }

    /// <summary>
    /// Ignores payment events; the purchase, product and subscription results go to the lambdas in
    /// Setup instead.
    /// </summary>
    private sealed class NoPayment : IPaymentCallback
    {
        public void OnInit(bool isSuccess)
        {
        }

        public void OnRequestBizInfo()
        {
        }
    }

    /// <summary>
    /// The nullable extra and info may arrive as null; nothing here reads them.
    /// </summary>
    private sealed class NoUpdate : IUpdateCallback
    {
        public void OnProgress(int resultCode, long total, long progress)
        {
        }

        public void OnResult(int resultCode, Hashtable? extra)
        {
        }

        public void OnUpdateInfo(UpdateInfo? info)
        {
        }

        public void OnReport(int resultCode)
        {
        }
    }
}

/// <summary>Scenario files of the desktop SDK: <see cref="ScenarioException"/> is the documented refusal.</summary>
public sealed class SdkScenarioTarget : IFuzzTarget
{
    public IEnumerable<byte[]> Seeds()
    {
        // Gives mutations a sample of many sections at once. The two events show both forms: a key
        // with a payload object, and an object and method with plain text.
        yield return Encoding.UTF8.GetBytes("""
            { "delayFrames": 2, "login": { "outcome": "fail", "userId": "7", "delayFrames": 0 },
              "purchase": { "outcome": "pending", "resolveAfterFrames": 5, "resolveState": 2 },
              "products": [ { "productId": "a", "title": "A", "price": "1", "currency": "USD", "displayPrice": "$1" } ],
              "subscriptions": [ { "name": "m", "status": true, "expiresTime": 1893456000000 } ],
              "replies": { "VeltoTool.u3d_carrier": { "code": 1, "result": "x" } },
              "events": [ { "frame": 3, "key": 1302, "payload": { "count": 1 } }, { "frame": 4, "object": "AndroidSDKListener", "method": "InitCallback", "text": "0" } ] }
            """);
        // Climbs five levels from the binary's folder. From
        // tools/Marlin.Fuzz/bin/Debug/<framework> that ends at the repository root, so a different
        // output layout would miss the folder. A missing folder only means fewer seeds.
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "package", "sdk");
        if (Directory.Exists(dir))
        {
            // Ordinal sorting gives the same seed order on every file system and culture.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                yield return File.ReadAllBytes(file);
            }
        }
    }

    public bool Run(byte[] input)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        try
        {
            var scenario = DesktopScenario.Parse(text, "fuzz.json");
            // The source name given to Parse has to come back unchanged, or the input counts as
            // refused.
            return scenario.Source == "fuzz.json";
        }
        catch (ScenarioException)
        {
            return false;
        }
    }

    public byte[]? MutateStructured(byte[] input, Random random) => null;
}
