/*
 * Holds the numbers that tie a callback message to the entries waiting for it. NativeAgentManager
 * files entries in one flat dictionary under such a number, NativeCallbackManager reads the number
 * from an incoming message, and OnNativeCallback runs the entries it finds there. The nested
 * classes play no part in that lookup, so a number must stay unique across all of them. To keep it
 * so, each class has its own hundred, from 100 up to 1500.
 */
namespace Velto.SDK;

/// <summary>Callback keys, the "method_name" of a callback message, one nested class per module.</summary>
public static class NativeCBKey
{
    public static class VELTOSDK
    {
        public const int UpdateRoleCallback = 100;
    }

    public static class Account
    {
        public const int setAccountCallback = 200;

        public const int isLoginGameCenterCallback = 201;

        public const int unlockGameCenterAchievementCallback = 202;

        public const int GoogleLoginCallback = 203;

        public const int GoogleBindCallback = 204;
    }

    public static class Community
    {
        public const int UnreadMessageCallback = 300;
    }

    public static class FAQ
    {
        /// <summary>
        /// Shares its name with Community.UnreadMessageCallback but not its number: a message with
        /// key 400 leaves the entries under 300 alone.
        /// </summary>
        public const int UnreadMessageCallback = 400;
    }

    public static class Permission
    {
        public const int PermissionCallback = 500;

        public const int AccessForAudioCallback = 501;

        public const int AccessForAlbumCallback = 502;

        public const int AccessForVideoCallback = 503;

        public const int OpenSystemSettingCallback = 504;
    }

    public static class Share
    {
        public const int ResultCallback = 600;
    }

    public static class Support
    {
        public const int setEventNoticeUnreadMessageCallback = 700;

        public const int setGameSupportCallback = 701;

        /// <summary>
        /// Registering again under 702 adds a second entry instead of replacing the first, and one
        /// message then runs both, unless RemoveNativeCallback(702) was called in between.
        /// </summary>
        public const int registerReachabilityStatusChangeListener = 702;
    }

    public static class Terms
    {
        public const int actionCallback = 800;
    }

    public static class MsgVoice
    {
        public const int MSGVoiceCallback = 900;
    }

    public static class RTVoice
    {
        public const int RTVoiceCallback = 1000;
    }

    public static class Push
    {
        public const int DidReceiveMessageCallback = 1100;
    }

    public static class Payment
    {
        public const int OnInit = 1200;

        /// <summary>
        /// A message whose "method_name" is 1201 runs the entries filed here. With none filed,
        /// OnNativeCallback logs a warning and drops the message, so the entry has to be added
        /// before the request goes out.
        /// </summary>
        public const int getProductListCompletionCallback = 1201;

        public const int purchaseCompletionCallback = 1202;

        public const int getSubscriptionStatusCompletionCallback = 1203;

        public const int requestBizInfoCallback = 1204;
    }

    public static class IM
    {
        public const int registerParseMessageContentCallback = 1300;

        public const int registerDidSelectMessageItemCallback = 1301;

        public const int registerUnreadMessageCountCallback = 1302;

        public const int registerLatestMessagesCallback = 1303;

        public const int registerPortraitCallback = 1304;

        public const int shareCompletedCallback = 1305;

        public const int UIChangedCallback = 1306;
    }

    public static class Avatar
    {
        public const int submitAvatarCompletedCallback = 1400;

        public const int reportAvatarCompletedCallback = 1401;

        public const int getLatestAvatarInfoCallback = 1402;
    }

    public static class Update
    {
        public const int OnProgress = 1500;

        public const int OnResult = 1501;

        public const int OnUpdateInfo = 1502;

        /// <summary>
        /// The highest key in use: 1504 would extend this module, and 1600 would open a new block
        /// without a clash.
        /// </summary>
        public const int OnReport = 1503;
    }
}
