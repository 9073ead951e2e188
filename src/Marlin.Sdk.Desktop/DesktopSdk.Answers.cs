using System.Collections;
using System.Globalization;
using System.Text;
using Velto.SDK;

namespace Marlin.Sdk.Desktop;

public sealed partial class DesktopSdk
{
    private static Hashtable T(params (string Key, object? Value)[] pairs)
    {
        var t = new Hashtable();
        foreach (var (k, v) in pairs)
        {
            t[k] = v;
        }

        return t;
    }

    private static Hashtable Event(string action, Hashtable data) => T((GlobalParams.ActionKey, action), (GlobalParams.DataKey, data));

    private static string[] Texts(Hashtable p, string key) =>
        p[key] is ArrayList list ? list.Cast<object?>().Select(SdkConvert.Text).ToArray() : [];

    private static double Megabytes(long bytes) => Math.Round(bytes / (1024d * 1024d), 1);

    /// <summary>The reply and the follow-up messages of one request (the lock is held).</summary>
    private Answer Handle(string name, Hashtable p)
    {
        switch (name)
        {
            // Core
            case "VeltoSDK.u3d_setAppVersion":
                _appVersion = SdkConvert.Text(p, "version");
                return Answer.Ok;
            case "VeltoSDK.u3d_setAppChannel":
                _appChannel = SdkConvert.Text(p, "channel");
                return Answer.Ok;
            case "VeltoSDK.u3d_updateGamePlayer":
                Send(NativeCBKey.VELTOSDK.UpdateRoleCallback, T((GlobalParams.ResultKey, true)));
                return Answer.Ok;
            case "VeltoSDK.u3d_getAppInfo":
                return Answer.Of(SdkJson.Encode(T(("appName", "Marlin Harbour"), ("appVersion", _appVersion), ("channel", _appChannel), ("sdk", "desktop"))));

            // Account
            case "VeltoAccount.u3d_login":
            case "VeltoAccount.u3d_showSwitchAccountView":
                LoginFlow();
                return Answer.Ok;
            case "VeltoAccount.u3d_showBindAccountView":
                _boundPlatforms.Add((int)VeltoAccountPlatform.Google);
                Send(NativeCBKey.Account.setAccountCallback, Event2((int)VeltoAccountAction.Bind, T(("platform", (int)VeltoAccountPlatform.Google))));
                return Answer.Ok;
            case "VeltoAccount.u3d_showStartNewGameView":
                Send(NativeCBKey.Account.setAccountCallback, Event2((int)VeltoAccountAction.Reload, new Hashtable()));
                return Answer.Ok;
            case "VeltoAccount.u3d_showUserCenter":
            case "VeltoAccount.u3d_showHikitsugiManageView":
            case "VeltoAccount.u3d_viewGoogleAchievementInfo":
            case "VeltoAccount.u3d_showGoogleVideoOverlay":
            case "VeltoAccount.u3d_showGameCenterAchievement":
                Page(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
                return Answer.Ok;
            case "VeltoAccount.u3d_getAccountBindStatus":
                return Answer.Of(_boundPlatforms.Contains(SdkConvert.Int(p, "platform")));
            case "VeltoAccount.u3d_isAccountBind":
                return Answer.Of(_boundPlatforms.Count > 0);
            case "VeltoAccount.u3d_currentUserIsBindGameCenter":
            case "VeltoAccount.u3d_isLoginGameCenter":
                return Answer.Of(false);
            case "VeltoAccount.u3d_isGoogleAchievementUnlockable":
                return Answer.Of(true);

            // Payment
            case "VeltoPayment.u3d_initPayment":
                Send(NativeCBKey.Payment.OnInit, T((GlobalParams.Success, Scenario.PaymentInit)));
                return Answer.Ok;
            case "VeltoPayment.u3d_paymentVersion":
                return Answer.Of("desktop-1");
            case "VeltoPayment.u3d_requestProductList":
            case "VeltoPayment.u3d_requestSubscribeProductList":
                Send(NativeCBKey.Payment.getProductListCompletionCallback, T((GlobalParams.Success, true), ("products", ProductTexts(Texts(p, "productIds")))));
                return Answer.Ok;
            case "VeltoPayment.u3d_requestSubscriptionStatus":
                Send(NativeCBKey.Payment.getSubscriptionStatusCompletionCallback, T((GlobalParams.Success, true), ("statusList", StatusTexts(Texts(p, "productIds")))));
                return Answer.Ok;
            case "VeltoPayment.u3d_purchase":
            case "VeltoPayment.u3d_subscribe":
                PurchaseFlow(SdkConvert.Text(p, "productId"));
                return Answer.Ok;
            case "VeltoPayment.u3d_openSubsProductView":
                Page("openSubsProductView");
                return Answer.Ok;

            // Chat
            case "VeltoIM.u3d_initIMSDK":
                Send(NativeCBKey.IM.registerUnreadMessageCountCallback, T(("count", 0)));
                return Answer.Ok;
            case "VeltoIM.u3d_startChatUI":
            case "VeltoIM.u3d_startChatUIWithAnimated":
            case "VeltoIM.u3d_startDetailChatUI":
                Page("chat");
                Send(NativeCBKey.IM.UIChangedCallback, T(("visible", true)));
                return Answer.Ok;
            case "VeltoIM.u3d_hideChatUIWithAnimated":
            case "VeltoIM.u3d_destroyChatUI":
                Send(NativeCBKey.IM.UIChangedCallback, T(("visible", false)));
                return Answer.Ok;
            case "VeltoIM.u3d_shareChatUI":
                Send(NativeCBKey.IM.shareCompletedCallback, T(("targetId", "desktop-group"), ("type", (int)ChatType.Group)));
                return Answer.Ok;
            case "VeltoIM.u3d_getLatestMessages":
                Send(NativeCBKey.IM.registerLatestMessagesCallback, T(("messages", LatestMessages(SdkConvert.Text(p, "targetId"), SdkConvert.Int(p, "conversationType"), SdkConvert.Int(p, "count")))));
                return Answer.Ok;

            // Real-time voice
            case "VeltoRTVoice.u3d_joinChannel":
                Send(NativeCBKey.RTVoice.RTVoiceCallback, Event("joinChannel", T(("channel", SdkConvert.Text(p, "channelName")), ("uid", SdkConvert.Text(p, "userId")))));
                return Answer.Ok;
            case "VeltoRTVoice.u3d_leaveChannel":
                Send(NativeCBKey.RTVoice.RTVoiceCallback, Event("leaveChannel", new Hashtable()));
                return Answer.Ok;
            case "VeltoRTVoice.u3d_enableLoudspeakerPlay":
                return Answer.Of(true);
            case "VeltoRTVoice.u3d_getMediaVolume":
                return Answer.Of(_mediaVolume);
            case "VeltoRTVoice.u3d_setMediaVolume":
                _mediaVolume = SdkConvert.Int(p, "volume");
                return Answer.Ok;
            case "VeltoRTVoice.u3d_startAudioMixing":
            case "VeltoRTVoice.u3d_resumeAudioMixing":
                Mixing(VeltoAudioMixingStateCode.Playing);
                return Answer.Ok;
            case "VeltoRTVoice.u3d_pauseAudioMixing":
                Mixing(VeltoAudioMixingStateCode.Paused);
                return Answer.Ok;
            case "VeltoRTVoice.u3d_stopAudioMixing":
                _mixingPosition = 0;
                Mixing(VeltoAudioMixingStateCode.Stopped);
                return Answer.Ok;
            case "VeltoRTVoice.u3d_getAudioMixingDuration":
                return Answer.Of(30000);
            case "VeltoRTVoice.u3d_getAudioMixingCurrentPosition":
                return Answer.Of(_mixingPosition);
            case "VeltoRTVoice.u3d_setAudioMixingPosition":
                _mixingPosition = SdkConvert.Int(p, "position");
                return Answer.Ok;
            case "VeltoRTVoice.u3d_addPublishStreamUrlForUniCast":
                Send(NativeCBKey.RTVoice.RTVoiceCallback, Event("rtmpStreamingStateChanged", T(("state", (int)VeltoRTMPStreamingStateCode.Running), ("errorCode", 0))));
                return Answer.Ok;
            case "VeltoRTVoice.u3d_removePublishStreamUrl":
                Send(NativeCBKey.RTVoice.RTVoiceCallback, Event("rtmpStreamingStateChanged", T(("state", (int)VeltoRTMPStreamingStateCode.Idle), ("errorCode", 0))));
                return Answer.Ok;

            // Recorded voice
            case "VeltoMsgVoice.u3d_capture":
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("CaptureProgress", T(("decibel", 35.5), ("timeInterval", 1000))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_stopCapture":
                _recordings++;
                return Answer.Of("desktop-rec-" + _recordings.ToString(CultureInfo.InvariantCulture));
            case "VeltoMsgVoice.u3d_getVoiceDuration":
                return Answer.Of(3.5);
            case "VeltoMsgVoice.u3d_uploadVoice":
                var local = SdkConvert.Text(p, "localRecId");
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("UploadCompleted", T(("finished", true), ("localIdentifier", local), ("remoteIdentifier", "remote-" + local))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_downloadVoice":
                var remote = SdkConvert.Text(p, "remoteRecId");
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("DownloadCompleted", T(("finished", true), ("localIdentifier", "local-" + remote), ("remoteIdentifier", remote))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_playOrStopVoice":
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("PlayOrStopProgress", T(("decibel", 20.0), ("timeInterval", 500))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_cleanMsgVoiceCache":
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("CleanCacheCompleted", T((GlobalParams.ResultKey, true))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_cleanAllMsgVoiceCache":
                _recordings = 0;
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("CleanAllCacheCompleted", T((GlobalParams.ResultKey, true))));
                return Answer.Ok;
            case "VeltoMsgVoice.u3d_getAllMsgVoiceCache":
                Send(NativeCBKey.MsgVoice.MSGVoiceCallback, Event("GetAllCacheCompleted", T(("cacheSize", _recordings * 4096L))));
                return Answer.Ok;

            // Permissions
            case "VeltoPermission.u3d_authorizationStatusForAudio":
            case "VeltoPermission.u3d_authorizationStatusForVideo":
            case "VeltoPermission.u3d_authorizationStatusForAlbum":
                return Answer.Of((int)(Scenario.PermissionsGranted ? VeltoPermissionStatus.Authorized : VeltoPermissionStatus.Denied));
            case "VeltoPermission.u3d_requestAccessForAudio":
                Send(NativeCBKey.Permission.AccessForAudioCallback, T(("granted", Scenario.PermissionsGranted)));
                return Answer.Ok;
            case "VeltoPermission.u3d_requestAccessForVideo":
                Send(NativeCBKey.Permission.AccessForVideoCallback, T(("granted", Scenario.PermissionsGranted)));
                return Answer.Ok;
            case "VeltoPermission.u3d_requestAccessForAlbum":
                Send(NativeCBKey.Permission.AccessForAlbumCallback, T(("granted", Scenario.PermissionsGranted)));
                return Answer.Ok;
            case "VeltoPermission.u3d_openSystemSetting":
                Page("openSystemSetting");
                return Answer.Ok;

            // Share, terms, community, help centre, push
            case "VeltoShare.u3d_shareLink":
            case "VeltoShare.u3d_sharePhoto":
                Send(NativeCBKey.Share.ResultCallback, T((GlobalParams.ResultKey, (int)VeltoShareResult.Success)));
                return Answer.Ok;
            case "VeltoTerms.u3d_showPolicyTerms":
                Page("showPolicyTerms");
                Send(NativeCBKey.Terms.actionCallback, T(("isAgree", true)));
                return Answer.Ok;
            case "VeltoCommunity.u3d_showCommunity":
                Page("showCommunity");
                return Answer.Ok;
            case "VeltoCommunity.u3d_registerCommunityUnreadMsgListener":
                Send(NativeCBKey.Community.UnreadMessageCallback, T((GlobalParams.ResultKey, true), ("unreadCount", 0)));
                return Answer.Ok;
            case "VeltoFAQ.u3d_showFAQ":
            case "VeltoFAQ.u3d_showMyIssues":
            case "VeltoFAQ.u3d_showFAQSection":
            case "VeltoFAQ.u3d_showSingleFAQ":
                Page(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
                return Answer.Ok;
            case "VeltoFAQ.u3d_setUnreadMessageBlock":
                Send(NativeCBKey.FAQ.UnreadMessageCallback, T((GlobalParams.ResultKey, true), ("unreadCount", 0)));
                return Answer.Ok;
            case "VeltoPush.u3d_pushAuthorizationState":
                return Answer.Of((int)VeltoPushAuthorizationStatus.NotDetermined);

            // Support
            case "VeltoSupport.u3d_showQuestionNaireView":
            case "VeltoSupport.u3d_showH5Page":
                Page(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..], SdkConvert.Text(p, "url"));
                return Answer.Ok;
            case "VeltoSupport.u3d_showLotteryView":
            case "VeltoSupport.u3d_showEventNoticeView":
                Page(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
                return Answer.Ok;
            case "VeltoSupport.u3d_setEventNoticeUnreadMessageBlock":
                Send(NativeCBKey.Support.setEventNoticeUnreadMessageCallback, T((GlobalParams.ResultKey, true), ("unreadCount", 0)));
                return Answer.Ok;
            case "VeltoSupport.u3d_getCurrentReachabilityStatus":
                return Answer.Of(Scenario.Reachability);
            case "VeltoSupport.u3d_getDeviceId":
                return Answer.Of(Scenario.Login.DeviceId);
            case "VeltoSupport.u3d_registerReachabilityStatusChangeListener":
                Send(NativeCBKey.Support.registerReachabilityStatusChangeListener, T((GlobalParams.Status, Scenario.Reachability)));
                return Answer.Ok;

            // Avatar
            case "VeltoAvatar.u3d_captureAvatar":
            case "VeltoAvatar.u3d_pickAvatar":
                Send(NativeCBKey.Avatar.submitAvatarCompletedCallback, T(("avatarUrl", PageBase + "avatar/desktop.png"), ("status", 1), ("uploadTime", NowMs()), ("frozenTimes", 0), ("resCode", 0)));
                return Answer.Ok;
            case "VeltoAvatar.u3d_reportAvatarWithURL":
                Send(NativeCBKey.Avatar.reportAvatarCompletedCallback, T(("resCode", 0)));
                return Answer.Ok;
            case "VeltoAvatar.u3d_getLastestAvatarInfo":
                Send(NativeCBKey.Avatar.getLatestAvatarInfoCallback, T(("uploadTime", NowMs()), ("status", 1), ("resCode", 0)));
                return Answer.Ok;
            case "VeltoAvatar.u3d_getAvatarURLWithPath":
                return Answer.Of(PageBase + "avatar/" + Uri.EscapeDataString(SdkConvert.Text(p, "url")));
            case "VeltoAvatar.u3d_openAppSettings":
                Page("openAppSettings");
                return Answer.Ok;

            // Tool
            case "VeltoTool.u3d_carrier":
                return Answer.Of("desktop");
            case "VeltoTool.u3d_carrierName":
                return Answer.Of("Desktop");
            case "VeltoTool.u3d_platfom":
                return Answer.Of("desktop");
            case "VeltoTool.u3d_OSVersion":
                return Answer.Of(Environment.OSVersion.VersionString);
            case "VeltoTool.u3d_deviceModel":
                return Answer.Of("desktop");
            case "VeltoTool.u3d_deviceLanguage":
                return Answer.Of("ja");
            case "VeltoTool.u3d_openAppStore":
                Page("openAppStore", SdkConvert.Text(p, "url"));
                return Answer.Of(true);
            case "VeltoTool.u3d_getAvailableMemory":
                var info = GC.GetGCMemoryInfo();
                return Answer.Of(Megabytes(Math.Max(0, info.TotalAvailableMemoryBytes - Environment.WorkingSet)));
            case "VeltoTool.u3d_getUsedMemory":
                return Answer.Of(Megabytes(Environment.WorkingSet));
            case "VeltoTool.u3d_getTotalMemory":
                return Answer.Of(Megabytes(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes));
            case "VeltoTool.u3d_getSafeAreaTop":
            case "VeltoTool.u3d_getSafeAreaBottom":
                return Answer.Of(0);

            // Package update
            case "VeltoUpdate.u3d_checkOBB":
            case "VeltoUpdate.u3d_renamePatchDir":
                return Answer.Of(true);
            case "VeltoUpdate.u3d_getObbFilePath":
            case "VeltoUpdate.u3d_getPatchFilePath":
                return Answer.Of(string.Empty);
            case "VeltoUpdate.u3d_checkAndDownloadOBB":
                Send(NativeCBKey.Update.OnResult, T(("resultCode", 0), ("extra", new Hashtable())));
                return Answer.Ok;
            case "VeltoUpdate.u3d_executeUpdateWorkflow":
                Send(NativeCBKey.Update.OnReport, T(("resultCode", (int)VeltoUpdateResultCode.ReportCheckUpdateStart)));
                Send(NativeCBKey.Update.OnUpdateInfo, T(("updateInfo", UpdateInfoText())));
                Send(NativeCBKey.Update.OnProgress, T(("resultCode", (int)VeltoUpdateResultCode.ProgressDownloadPatch), ("total", 0), ("progress", 0)));
                Send(NativeCBKey.Update.OnResult, T(("resultCode", (int)VeltoUpdateResultCode.Success), ("extra", new Hashtable())));
                return Answer.Ok;
            case "VeltoUpdate.u3d_getUpdateResult":
                return Answer.Of(UpdateInfoText());
            case "VeltoUpdate.u3d_skipToAppStore":
            case "VeltoUpdate.u3d_openH5Support":
                Page(name[(name.IndexOf('.', StringComparison.Ordinal) + 1)..]);
                return Answer.Ok;

            default:
                // Settings, reports, crash reports, marquee and look: accepted, nothing follows.
                return Answer.Ok;
        }
    }

    private static Hashtable Event2(int action, Hashtable data) => T((GlobalParams.ActionKey, action), (GlobalParams.DataKey, data));

    private static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private string UpdateInfoText() => SdkJson.Encode(T(("v", _appVersion), ("miniV", _appVersion), ("tipsV", string.Empty), ("oMiniV", string.Empty), ("content", string.Empty), ("clientIp", "127.0.0.1"), ("reviewing", false), ("data", new Hashtable())))!;

    private void Mixing(VeltoAudioMixingStateCode state) =>
        Send(NativeCBKey.RTVoice.RTVoiceCallback, Event("audioMixingStateChanged", T(("state", (int)state), ("errorCode", (int)VeltoAudioMixingErrorCode.OK))));

    private ArrayList ProductTexts(string[] ids)
    {
        var list = new ArrayList();
        foreach (var id in ids)
        {
            var product = Scenario.Products.FirstOrDefault(x => x.ProductId == id);
            if (product != null)
            {
                list.Add(SdkJson.Encode(T(("productId", product.ProductId), ("currency", product.Currency), ("price", product.Price), ("title", product.Title), ("displayPrice", product.DisplayPrice))));
            }
        }

        return list;
    }

    private ArrayList StatusTexts(string[] names)
    {
        var list = new ArrayList();
        foreach (var s in Scenario.Subscriptions)
        {
            if (names.Length == 0 || names.Contains(s.Name))
            {
                list.Add(SdkJson.Encode(T(("name", s.Name), ("status", s.Status), ("expiresTime", s.ExpiresTime))));
            }
        }

        return list;
    }

    private static ArrayList LatestMessages(string targetId, int conversationType, int count)
    {
        static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        var list = new ArrayList();
        var start = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        for (var i = 0; i < Math.Clamp(count, 0, 3); i++)
        {
            list.Add(T(("targetId", targetId), ("content", B64("Hello from the harbour #" + (i + 1).ToString(CultureInfo.InvariantCulture))), ("name", B64("Captain")),
                ("conversationType", conversationType), ("timestamp", start + i), ("bizType", "text"), ("messageUid", 9007199254740993L + i)));
        }

        return list;
    }

    /// <summary>The login as the scenario says; in the window the player answers the login sheet first.</summary>
    private void LoginFlow()
    {
        if (Interactive)
        {
            OnMainThread(() => DesktopSheets.ShowLogin(this, Scenario.Login.UserId, confirmed =>
            {
                lock (_gate)
                {
                    Trace.Add(new SdkTraceEntry(SdkTraceKind.Sheet, confirmed ? "login confirmed" : "login cancelled", _frame));
                    if (confirmed)
                    {
                        LoginResult(Scenario.Login.Outcome == LoginOutcome.Cancel ? LoginOutcome.Success : Scenario.Login.Outcome);
                    }
                }
            }));
            return;
        }

        LoginResult(Scenario.Login.Outcome);
    }

    private void LoginResult(LoginOutcome outcome)
    {
        var login = Scenario.Login;
        switch (outcome)
        {
            case LoginOutcome.Success:
                Send(NativeCBKey.Account.setAccountCallback, Event2((int)VeltoAccountAction.Login, T(("userId", login.UserId), ("deviceId", login.DeviceId), ("authId", login.AuthId))), login.DelayFrames);
                break;
            case LoginOutcome.Fail:
                Send(NativeCBKey.Account.setAccountCallback, Event2((int)VeltoAccountAction.LoginFail, new Hashtable()), login.DelayFrames);
                break;
            default:
                Trace.Add(new SdkTraceEntry(SdkTraceKind.Sheet, "login cancelled", _frame));
                break;
        }
    }

    /// <summary>The purchase as the scenario says; in the window the player answers the purchase sheet first.</summary>
    private void PurchaseFlow(string productId)
    {
        var product = Scenario.Products.FirstOrDefault(x => x.ProductId == productId);
        if (product == null)
        {
            Send(NativeCBKey.Payment.purchaseCompletionCallback, T(("state", (int)VLTPurchaseState.NoFind), ("message", "no such product")));
            return;
        }

        if (Interactive)
        {
            OnMainThread(() => DesktopSheets.ShowPurchase(this, product, confirmed =>
            {
                lock (_gate)
                {
                    Trace.Add(new SdkTraceEntry(SdkTraceKind.Sheet, confirmed ? "purchase confirmed" : "purchase cancelled", _frame));
                    if (confirmed)
                    {
                        PurchaseResult();
                    }
                    else
                    {
                        Send(NativeCBKey.Payment.purchaseCompletionCallback, T(("state", (int)VLTPurchaseState.UserCancel), ("message", "cancelled by the player")));
                    }
                }
            }));
            return;
        }

        PurchaseResult();
    }

    private void PurchaseResult()
    {
        var purchase = Scenario.Purchase;
        switch (purchase.Outcome)
        {
            case PurchaseOutcome.Success:
                Send(NativeCBKey.Payment.purchaseCompletionCallback, T(("state", (int)VLTPurchaseState.Success), ("message", purchase.Message)), purchase.DelayFrames);
                break;
            case PurchaseOutcome.Fail:
                Send(NativeCBKey.Payment.purchaseCompletionCallback, T(("state", purchase.State), ("message", purchase.Message)), purchase.DelayFrames);
                break;
            default:
                if (purchase.ResolveAfterFrames is { } after)
                {
                    Send(NativeCBKey.Payment.purchaseCompletionCallback, T(("state", purchase.ResolveState), ("message", purchase.ResolveMessage)), after);
                }

                break;
        }
    }
}
