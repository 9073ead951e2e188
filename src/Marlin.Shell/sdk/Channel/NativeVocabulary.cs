/*
 * Supplies the JSON keys, module names and method names from which the channel's texts are built.
 * NativeAgentManager puts a Module text under Method_class and a NativeMethod text under
 * Method_name, adds Method_params when there is a value, and encodes them as one request. The
 * reply is judged by Code, while NativeCallbackManager reads Method_name and Method_params again
 * from messages that arrive later. The literals are the contract with the native side: renaming a
 * constant changes C# only, but editing its text changes what is sent. Nothing checks that a
 * method belongs to the module it is sent with, so callers must pair them.
 */
namespace Velto.SDK;

/// <summary>Text constants used as JSON keys on the channel.</summary>
public static class GlobalParams
{
    public const string ActionKey = "action";

    public const string DataKey = "data";

    public const string ResultKey = "result";

    public const string Success = "isSuccess";

    /// <summary>
    /// Has two meanings by direction. In a request it holds a NativeMethod text such as
    /// "u3d_login"; in a callback message it holds a NativeCBKey number such as 200. NativeCallback
    /// drops a message whose value here is missing, a boolean, an object or an array, or cannot be
    /// converted to an integer.
    /// </summary>
    public const string Method_name = "method_name";

    /// <summary>
    /// Left out of a request when the parameter is null, so the native side sees no such key rather
    /// than a null value. In a callback message it may be absent or null, and the entries then
    /// receive a null payload; a value that is neither null nor an object, such as a list or a
    /// number, gets the whole message dropped.
    /// </summary>
    public const string Method_params = "method_params";

    /// <summary>
    /// TrySend sets it on each request it builds. CallNative takes ready-made text instead and
    /// reads this key back only to label its log lines, so a text without it is still sent.
    /// </summary>
    public const string Method_class = "method_class";

    /// <summary>
    /// Only 1 counts as success. Send logs any other code as a failure but still returns the
    /// decoded reply, so a caller that cares has to test it with IsAccepted. A value that fails
    /// conversion with a FormatException is treated as 0. When the bridge throws or the reply is
    /// not a JSON object, the caller gets an empty table without this key.
    /// </summary>
    public const string Code = "code";

    public const string Status = "status";
}

/// <summary>Module names, sent as "method_class".</summary>
public static class Module
{
    public const string VeltoAccount = "VeltoAccount";

    public const string VeltoCommunity = "VeltoCommunity";

    public const string VeltoEventReport = "VeltoEventReport";

    public const string VeltoFAQ = "VeltoFAQ";

    public const string VeltoMsgVoice = "VeltoMsgVoice";

    public const string VeltoPermission = "VeltoPermission";

    public const string VeltoPush = "VeltoPush";

    public const string VeltoRTVoice = "VeltoRTVoice";

    /// <summary>
    /// Goes with the methods in NativeMethod.VELTOSDK. That class name is spelled differently and
    /// is never sent; this text is what travels.
    /// </summary>
    public const string VeltoSDK = "VeltoSDK";

    public const string VeltoShare = "VeltoShare";

    public const string VeltoSupport = "VeltoSupport";

    public const string VeltoTerms = "VeltoTerms";

    public const string VeltoPayment = "VeltoPayment";

    public const string VeltoIM = "VeltoIM";

    public const string VeltoAvatar = "VeltoAvatar";

    public const string VeltoTool = "VeltoTool";

    public const string VeltoUpdate = "VeltoUpdate";

    public const string VLTFirebaseCrash = "VLTFirebaseCrash";
}

/// <summary>Native method names, sent as "method_name", one nested class per module.</summary>
public static class NativeMethod
{
    /// <summary>Methods of "VeltoSDK".</summary>
    public static class VELTOSDK
    {
        /// <summary>
        /// Called with a parameter, this gives a request of three keys: "method_class" is
        /// "VeltoSDK", "method_name" is "u3d_setAppChannel", and "method_params" holds the value.
        /// </summary>
        public const string setAppChannel = "u3d_setAppChannel";

        public const string setAppEnvironment = "u3d_setAppEnvironment";

        public const string setAppVersion = "u3d_setAppVersion";

        public const string setAppLanguage = "u3d_setAppLanguage";

        public const string online = "u3d_online";

        public const string reline = "u3d_reline";

        /// <summary>
        /// NativeMethod.IM.offline has the same text, so only "method_class" tells the two requests
        /// apart: "VeltoSDK" here, "VeltoIM" there.
        /// </summary>
        public const string offline = "u3d_offline";

        public const string updateGamePlayer = "u3d_updateGamePlayer";

        public const string setLogLevel = "u3d_setLogLevel";

        /// <summary>
        /// Sent through CallNativeMethodName, which passes null as the parameter, the request
        /// carries only the class and method keys.
        /// </summary>
        public const string getAppInfo = "u3d_getAppInfo";

        public const string setGameReviewing = "u3d_setGameReviewing";
    }

    /// <summary>Methods of "VeltoAccount".</summary>
    public static class Account
    {
        public const string currentUserIsBindGameCenter = "u3d_currentUserIsBindGameCenter";

        public const string isAccountBind = "u3d_isAccountBind";

        /// <summary>
        /// This text names the native method to call and is not the key its messages come back
        /// under. CallWithCallback takes both: an integer from NativeCBKey to file the entry under,
        /// and this string to send.
        /// </summary>
        public const string setAccountCallBack = "u3d_setAccountCallBack";

        public const string login = "u3d_login";

        public const string showUserCenter = "u3d_showUserCenter";

        public const string showBindAccountView = "u3d_showBindAccountView";

        public const string showSwitchAccountView = "u3d_showSwitchAccountView";

        public const string showStartNewGameView = "u3d_showStartNewGameView";

        public const string getAccountBindStatus = "u3d_getAccountBindStatus";

        public const string isLoginGameCenter = "u3d_isLoginGameCenter";

        public const string showGameCenterAchievement = "u3d_showGameCenterAchievement";

        public const string unlockGameCenterAchievement = "u3d_unlockGameCenterAchievement";

        public const string registerGoogleLoginListener = "u3d_registerGoogleLoginListener";

        public const string registerGoogleBindLister = "u3d_registerGoogleBindLister";

        public const string unlockGoogleAchievement = "u3d_unlockGoogleAchievement";

        public const string incrementGoogleAchievement = "u3d_incrementGoogleAchievement";

        public const string isGoogleAchievementUnlockable = "u3d_isGoogleAchievementUnlockable";

        public const string viewGoogleAchievementInfo = "u3d_viewGoogleAchievementInfo";

        public const string showGoogleVideoOverlay = "u3d_showGoogleVideoOverlay";

        public const string showHikitsugiManageView = "u3d_showHikitsugiManageView";
    }

    /// <summary>Methods of "VeltoCommunity".</summary>
    public static class Community
    {
        public const string showCommunity = "u3d_showCommunity";

        /// <summary>
        /// CallWithCallback files the entry before it sends. If the order were turned round, a
        /// message posted during the bridge call could find nothing registered and be dropped.
        /// </summary>
        public const string registerCommunityUnreadMsgListener = "u3d_registerCommunityUnreadMsgListener";
    }

    /// <summary>Methods of "VeltoFAQ".</summary>
    public static class FAQ
    {
        public const string showFAQ = "u3d_showFAQ";

        public const string showMyIssues = "u3d_showMyIssues";

        public const string showFAQSection = "u3d_showFAQSection";

        public const string showSingleFAQ = "u3d_showSingleFAQ";

        public const string setUnreadMessageBlock = "u3d_setUnreadMessageBlock";
    }

    /// <summary>Methods of "VeltoPermission".</summary>
    public static class Permission
    {
        public const string authorizationStatusForAudio = "u3d_authorizationStatusForAudio";

        public const string authorizationStatusForVideo = "u3d_authorizationStatusForVideo";

        public const string authorizationStatusForAlbum = "u3d_authorizationStatusForAlbum";

        public const string openSystemSetting = "u3d_openSystemSetting";

        /// <summary>
        /// The Hashtable returned by the call is only the immediate reply. An answer that comes
        /// later reaches the game as a callback message, so a caller who waits for one must
        /// register an entry as well as read the reply.
        /// </summary>
        public const string requestAccessForAudio = "u3d_requestAccessForAudio";

        public const string requestAccessForVideo = "u3d_requestAccessForVideo";

        public const string requestAccessForAlbum = "u3d_requestAccessForAlbum";
    }

    /// <summary>Methods of "VeltoShare".</summary>
    public static class Share
    {
        public const string shareLink = "u3d_shareLink";

        public const string sharePhoto = "u3d_sharePhoto";
    }

    /// <summary>Methods of "VeltoSupport".</summary>
    public static class Support
    {
        public const string showQuestionNaireView = "u3d_showQuestionNaireView";

        public const string showLotteryView = "u3d_showLotteryView";

        public const string showEventNoticeView = "u3d_showEventNoticeView";

        public const string setEventNoticeUnreadMessageBlock = "u3d_setEventNoticeUnreadMessageBlock";

        /// <summary>
        /// NativeCBKey.Support has a member of the same name with the value 701. The compiler keeps
        /// the two apart, since the key parameter is an int and the method name a string.
        /// </summary>
        public const string setGameSupportCallback = "u3d_setGameSupportCallback";

        public const string showH5Page = "u3d_showH5Page";

        public const string getCurrentReachabilityStatus = "u3d_getCurrentReachabilityStatus";

        public const string getDeviceId = "u3d_getDeviceId";

        public const string registerReachabilityStatusChangeListener = "u3d_registerReachabilityStatusChangeListener";

        /// <summary>
        /// Sending this does not touch _CallBackDic. Entries filed under 702 stay there and would
        /// run on a further message until RemoveNativeCallback(702) drops them.
        /// </summary>
        public const string unRegisterReachabilityStatusChangeListener = "u3d_unRegisterReachabilityStatusChangeListener";
    }

    /// <summary>Methods of "VeltoTerms".</summary>
    public static class Terms
    {
        public const string showPolicyTerms = "u3d_showPolicyTerms";

        public const string hidePolicyTerms = "u3d_hidePolicyTerms";
    }

    /// <summary>Methods of "VeltoMsgVoice".</summary>
    public static class MsgVoice
    {
        /// <summary>
        /// Does not follow the "u3d_" pattern of its neighbours, so the text cannot be derived from
        /// the constant's name. The callback key of the same name in NativeCBKey.MsgVoice is the
        /// number 900.
        /// </summary>
        public const string MSGVoiceCallback = "VeltoVoice_MSGVoiceCallback";

        public const string capture = "u3d_capture";

        public const string cancelCapture = "u3d_cancelCapture";

        public const string stopCapture = "u3d_stopCapture";

        public const string getVoiceDuration = "u3d_getVoiceDuration";

        public const string uploadVoice = "u3d_uploadVoice";

        public const string downloadVoice = "u3d_downloadVoice";

        public const string playOrStopVoice = "u3d_playOrStopVoice";

        public const string stopPlayVoice = "u3d_stopPlayVoice";

        public const string cleanMsgVoiceCache = "u3d_cleanMsgVoiceCache";

        public const string cleanAllMsgVoiceCache = "u3d_cleanAllMsgVoiceCache";

        public const string getAllMsgVoiceCache = "u3d_getAllMsgVoiceCache";
    }

    /// <summary>Methods of "VeltoRTVoice".</summary>
    public static class RTVoice
    {
        public const string initVoiceSDK = "u3d_initVoiceSDK";

        public const string setAudioVolumeIndicationInterval = "u3d_setAudioVolumeIndicationInterval";

        public const string joinChannel = "u3d_joinChannel";

        public const string leaveChannel = "u3d_leaveChannel";

        public const string setAudienceClientRole = "u3d_setAudienceClientRole";

        public const string setBroadcasterClientRole = "u3d_setBroadcasterClientRole";

        public const string setChannelCommuniactionMode = "u3d_setChannelCommuniactionMode";

        public const string setChannelLiveBroadcastingMode = "u3d_setChannelLiveBroadcastingMode";

        public const string enableAudio = "u3d_enableAudio";

        public const string disableAudio = "u3d_disableAudio";

        public const string muteUser = "u3d_muteUser";

        public const string unmuteUser = "u3d_unmuteUser";

        public const string enableLoudspeakerPlay = "u3d_enableLoudspeakerPlay";

        public const string openLoudspeaker = "u3d_openLoudspeaker";

        public const string closeLoudspeaker = "u3d_closeLoudspeaker";

        public const string openMic = "u3d_openMic";

        public const string closeMic = "u3d_closeMic";

        public const string mute = "u3d_mute";

        public const string unmute = "u3d_unmute";

        public const string getMediaVolume = "u3d_getMediaVolume";

        /// <summary>
        /// A value type is never null, so a plain 0 or false given as the parameter still goes out
        /// under "method_params". Only a null reference or an empty nullable leaves the key out.
        /// </summary>
        public const string setMediaVolume = "u3d_setMediaVolume";

        public const string setAudioProfile = "u3d_setAudioProfile";

        public const string adjustRecordingSignalVolume = "u3d_adjustRecordingSignalVolume";

        public const string adjustPlaybackSignalVolume = "u3d_adjustPlaybackSignalVolume";

        public const string startAudioMixing = "u3d_startAudioMixing";

        public const string stopAudioMixing = "u3d_stopAudioMixing";

        public const string pauseAudioMixing = "u3d_pauseAudioMixing";

        public const string resumeAudioMixing = "u3d_resumeAudioMixing";

        public const string adjustAudioMixingVolume = "u3d_adjustAudioMixingVolume";

        public const string getAudioMixingDuration = "u3d_getAudioMixingDuration";

        public const string getAudioMixingCurrentPosition = "u3d_getAudioMixingCurrentPosition";

        public const string setAudioMixingPosition = "u3d_setAudioMixingPosition";

        public const string addPublishStreamUrlForUniCast = "u3d_addPublishStreamUrlForUniCast";

        public const string removePublishStreamUrl = "u3d_removePublishStreamUrl";
    }

    /// <summary>Methods of "VeltoPush".</summary>
    public static class Push
    {
        public const string registerForPushNotifications = "u3d_registerForPushNotifications";

        public const string openPushNotificationsSettings = "u3d_openPushNotificationsSettings";

        public const string pushAuthorizationState = "u3d_pushAuthorizationState";

        /// <summary>
        /// TrySend calls EnsureReceiver before it encodes, so that the scene object which takes the
        /// messages exists by the time the native side can post one. Off the main thread that step
        /// does nothing, and the object then waits for a later call on the main thread.
        /// </summary>
        public const string registerDidReceiveMessageListener = "u3d_registerDidReceiveMessageListener";
    }

    /// <summary>Methods of "VeltoEventReport".</summary>
    public static class EventReport
    {
        /// <summary>
        /// NativeCBKey has no class for this module, so the immediate reply is the only result the
        /// channel's vocabulary provides for these methods.
        /// </summary>
        public const string reportFinishGuide = "u3d_reportFinishGuide";

        public const string reportLevel = "u3d_reportLevel";

        public const string reportStartCheckout = "u3d_reportStartCheckout";

        public const string reportCancelPay = "u3d_reportCancelPay";

        public const string reportPay = "u3d_reportPay";

        public const string reportJoinGroup = "u3d_reportJoinGroup";

        public const string reportAlliance = "u3d_reportAlliance";

        public const string reportPvp = "u3d_reportPvp";

        public const string reportEnterGameStore = "u3d_reportEnterGameStore";

        public const string reportEnterGiftBagStore = "u3d_reportEnterGiftBagStore";

        public const string reportGetGift = "u3d_reportGetGift";

        public const string reportConsumerGold = "u3d_reportConsumerGold";

        public const string reportShare = "u3d_reportShare";

        public const string VLTReportEvent = "u3d_VLTReportEvent";

        public const string VLTReportError = "u3d_VLTReportError";

        /// <summary>
        /// Parameters that cannot be encoded stop the whole request: TrySend logs the class and
        /// method, sends nothing and hands back an empty table. Callers that ignore the reply learn
        /// of the loss only from the log.
        /// </summary>
        public const string reportCustomEvent = "u3d_reportCustomEvent";
    }

    /// <summary>Methods of "VeltoPayment".</summary>
    public static class Payment
    {
        public const string initPayment = "u3d_initPayment";

        /// <summary>
        /// Same text as NativeMethod.VELTOSDK.setGameReviewing; the module name sent with it
        /// decides which of the two is addressed.
        /// </summary>
        public const string setGameReviewing = "u3d_setGameReviewing";

        public const string requestProductList = "u3d_requestProductList";

        /// <summary>
        /// With CallWithCallback, the failure callback runs only when the parameters cannot be
        /// encoded. If the bridge throws or answers with a code other than 1, TrySend still returns
        /// true and the entry stays registered, so the caller must inspect the returned reply to
        /// notice that kind of failure.
        /// </summary>
        public const string purchase = "u3d_purchase";

        public const string restoreTransaction = "u3d_restoreTransaction";

        public const string paymentVersion = "u3d_paymentVersion";

        public const string openSubsProductView = "u3d_openSubsProductView";

        public const string onBizInfoResponse = "u3d_onBizInfoResponse";

        public const string requestSubscribeProductList = "u3d_requestSubscribeProductList";

        public const string requestSubscriptionStatus = "u3d_requestSubscriptionStatus";

        public const string subscribe = "u3d_subscribe";
    }

    /// <summary>Methods of "VeltoIM".</summary>
    public static class IM
    {
        public const string initIMSDK = "u3d_initIMSDK";

        public const string startChatUI = "u3d_startChatUI";

        public const string startChatUIWithAnimated = "u3d_startChatUIWithAnimated";

        public const string startDetailChatUI = "u3d_startDetailChatUI";

        public const string hideChatUIWithAnimated = "u3d_hideChatUIWithAnimated";

        public const string destroyChatUI = "u3d_destroyChatUI";

        /// <summary>
        /// Has to be sent with Module.VeltoIM. With Module.VeltoSDK the same text would name
        /// NativeMethod.VELTOSDK.offline, and nothing on this side would report the mix-up.
        /// </summary>
        public const string offline = "u3d_offline";

        public const string shareChatUI = "u3d_shareChatUI";

        /// <summary>
        /// Calls without a callback entry may come from any thread. CallWithCallback may not,
        /// because it changes _CallBackDic, which has no lock and is also read by the dispatch on
        /// the main thread.
        /// </summary>
        public const string parsedMessageContent = "u3d_parsedMessageContent";

        public const string setShowExpandSwitch = "u3d_setShowExpandSwitch";

        public const string setAlpha = "u3d_setAlpha";

        public const string setBlurRadius = "u3d_setBlurRadius";

        public const string setShowBlackSwitch = "u3d_setShowBlackSwitch";

        public const string getLatestMessages = "u3d_getLatestMessages";

        public const string setTempAddress = "u3d_setTempAddress";

        public const string setMarqueeConfig = "u3d_setMarqueeConfig";

        public const string addMarqueeMessages = "u3d_addMarqueeMessages";

        public const string hiddenMarquee = "u3d_hiddenMarquee";

        public const string showMarquee = "u3d_showMarquee";

        public const string clearMarquee = "u3d_clearMarquee";
    }

    /// <summary>Methods of "VeltoAvatar".</summary>
    public static class Avatar
    {
        public const string captureAvatar = "u3d_captureAvatar";

        public const string pickAvatar = "u3d_pickAvatar";

        public const string reportAvatarWithURL = "u3d_reportAvatarWithURL";

        public const string getLastestAvatarInfo = "u3d_getLastestAvatarInfo";

        public const string getAvatarURLWithPath = "u3d_getAvatarURLWithPath";

        public const string initAvatar = "u3d_initAvatar";

        public const string openAppSettings = "u3d_openAppSettings";
    }

    /// <summary>Methods of "VeltoTool".</summary>
    public static class Tool
    {
        /// <summary>
        /// This module has no callback keys either, so its values have to be read from the reply.
        /// </summary>
        public const string carrier = "u3d_carrier";

        public const string carrierName = "u3d_carrierName";

        public const string platfom = "u3d_platfom";

        public const string OSVersion = "u3d_OSVersion";

        public const string deviceModel = "u3d_deviceModel";

        public const string deviceLanguage = "u3d_deviceLanguage";

        public const string openAppStore = "u3d_openAppStore";

        public const string getAvailableMemory = "u3d_getAvailableMemory";

        public const string getUsedMemory = "u3d_getUsedMemory";

        /// <summary>
        /// Code that reads a figure from the reply must cope with its absence. The substitute
        /// bridge answers {"code":1}, which IsAccepted passes although the table holds nothing
        /// else, and a failed call yields an empty table.
        /// </summary>
        public const string getTotalMemory = "u3d_getTotalMemory";

        public const string getSafeAreaTop = "u3d_getSafeAreaTop";

        public const string getSafeAreaBottom = "u3d_getSafeAreaBottom";
    }

    /// <summary>Methods of "VeltoUpdate".</summary>
    public static class Update
    {
        /// <summary>
        /// The text is "u3d_initUpdate", not "u3d_" plus the constant's name. Log lines show the
        /// sent text, so a failure of this call is found under "VeltoUpdate.u3d_initUpdate".
        /// </summary>
        public const string init = "u3d_initUpdate";

        public const string checkOBB = "u3d_checkOBB";

        public const string checkAndDownloadOBB = "u3d_checkAndDownloadOBB";

        public const string getObbFilePath = "u3d_getObbFilePath";

        public const string executeUpdateWorkflow = "u3d_executeUpdateWorkflow";

        public const string getUpdateResult = "u3d_getUpdateResult";

        public const string getPatchFilePath = "u3d_getPatchFilePath";

        public const string retryOrResume = "u3d_retryOrResume";

        public const string skipToAppStore = "u3d_skipToAppStore";

        public const string openH5Support = "u3d_openH5Support";

        public const string renamePatchDir = "u3d_renamePatchDir";

        public const string exit = "u3d_exit";
    }

    /// <summary>Methods of "VLTFirebaseCrash".</summary>
    public static class FirebaseCrash
    {
        /// <summary>
        /// Both texts in this class contain "Firebase" where the constants do not, so search logs
        /// for the literal. They go with Module.VLTFirebaseCrash, whose prefix also differs from
        /// that of the other modules.
        /// </summary>
        public const string setCustomValue = "u3d_setFirebaseCustomValue";

        public const string recordException = "u3d_recordFirebaseException";
    }
}
