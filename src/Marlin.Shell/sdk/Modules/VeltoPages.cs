/*
 * Gathers the smaller SDK features: community page, help centre, policy dialog, device
 * permissions, push messages and sharing. Pages are shown and hidden with a plain SdkCall.Send,
 * ongoing notifications use SdkCall.Listen followed by a send that registers with the native side,
 * and requests with a single outcome use SdkCall.SendFor. The permission status checks are
 * different, as they read their answer from the reply of the call. VeltoFAQ borrows its unread
 * parser from VeltoCommunity, so the two depend on the same payload shape.
 */
using System.Collections;

namespace Velto.SDK;

/// <summary>The community page and its unread count.</summary>
public static class VeltoCommunity
{
    private const string M = Module.VeltoCommunity;

    public static void showCommunity() => SdkCall.Send(M, NativeMethod.Community.showCommunity);

    public static void registerUnreadMsgListener(Action<bool, int> callback)
    {
        // The entry is added before the native side is told to report, so a count that arrives
        // during the send is not missed.
        SdkCall.Listen(NativeCBKey.Community.UnreadMessageCallback, new CallMethodInfo<bool, int>(UnreadParse, callback));
        SdkCall.Send(M, NativeMethod.Community.registerCommunityUnreadMsgListener);
    }

    /// <summary>
    /// Gives the flag under the result key and the number under "unreadCount". VeltoFAQ uses this
    /// parser too, so a change here affects both unread listeners.
    /// </summary>
    public static (bool, int) UnreadParse(Hashtable? info) => (SdkConvert.Bool(info, GlobalParams.ResultKey), SdkConvert.Int(info, "unreadCount"));
}

/// <summary>The help centre pages and unread replies.</summary>
public static class VeltoFAQ
{
    private const string M = Module.VeltoFAQ;

    public static void showFAQ() => SdkCall.Send(M, NativeMethod.FAQ.showFAQ);

    public static void showMyIssues(string entry) => SdkCall.Send(M, NativeMethod.FAQ.showMyIssues, SdkCall.Params(("entry", entry)));

    public static void showFAQSection(string sectionCode) => SdkCall.Send(M, NativeMethod.FAQ.showFAQSection, SdkCall.Params(("sectionCode", sectionCode)));

    public static void showSingleFAQ(string code) => SdkCall.Send(M, NativeMethod.FAQ.showSingleFAQ, SdkCall.Params(("code", code)));

    public static void registerUnreadMessageListener(Action<bool, int> callback)
    {
        // Only the parser is shared with the community page; the callback key is the help centre's
        // own, so the two counts stay apart.
        SdkCall.Listen(NativeCBKey.FAQ.UnreadMessageCallback, new CallMethodInfo<bool, int>(VeltoCommunity.UnreadParse, callback));
        SdkCall.Send(M, NativeMethod.FAQ.setUnreadMessageBlock);
    }
}

/// <summary>The privacy policy and terms dialog.</summary>
public static class VeltoTerms
{
    private const string M = Module.VeltoTerms;

    public static void showPolicyTerms(Action<bool> callback) =>
        SdkCall.SendFor(NativeCBKey.Terms.actionCallback, new CallMethodInfo<bool>(i => SdkConvert.Bool(i, "isAgree"), callback), true, M, NativeMethod.Terms.showPolicyTerms);

    public static void hidePolicyTerms() => SdkCall.Send(M, NativeMethod.Terms.hidePolicyTerms);
}

/// <summary>
/// Unknow has two sources: the native side may send 4, and Status returns it when the reply cannot
/// be read as a number.
/// </summary>
public enum VeltoPermissionStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
    Unknow = 4,
}

/// <summary>
/// The numbers differ from VeltoPermissionStatus, where Denied is 2 and not 1, so never cast one
/// enum to the other.
/// </summary>
public enum VeltoPushAuthorizationStatus
{
    NotDetermined = 0,
    Denied = 1,
    RestrictedOpenSetting = 2,
    RestrictedUnableOpenSetting = 3,
}

/// <summary>Microphone, camera and photo album permissions.</summary>
public static class VeltoPermission
{
    private const string M = Module.VeltoPermission;

    public static VeltoPermissionStatus authorizationStatusForAudio() => Status(NativeMethod.Permission.authorizationStatusForAudio, "检查麦克风权限返回结果类型出错");

    public static VeltoPermissionStatus authorizationStatusForVideo() => Status(NativeMethod.Permission.authorizationStatusForVideo, "检查相机权限返回结果类型出错");

    public static VeltoPermissionStatus authorizationStatusForAlbum() => Status(NativeMethod.Permission.authorizationStatusForAlbum, "检查相册权限返回结果类型出错");

    /// <summary>
    /// Shared by the three checks, which differ just in the native method and in the log text that
    /// tells which permission failed.
    /// </summary>
    private static VeltoPermissionStatus Status(string method, string error)
    {
        var reply = SdkCall.Send(M, method);
        try
        {
            // A result of 3 becomes Authorized. The cast does not check the range, so a number
            // such as 7 is returned as a value without a name and callers should not assume one of
            // the five members.
            return (VeltoPermissionStatus)SdkConvert.Int(SdkCall.Result(reply));
        }
        catch (FormatException)
        {
            // A result that is not a number is logged and turned into Unknow, so a caller needs no
            // exception handling for it.
            Marlin.Engine.EngineLog.Error(error);
            return VeltoPermissionStatus.Unknow;
        }
    }

    public static void requestAccessForAudio(Action<bool> varCallback) => Request(NativeCBKey.Permission.AccessForAudioCallback, NativeMethod.Permission.requestAccessForAudio, varCallback);

    public static void requestAccessForVideo(Action<bool> varCallback) => Request(NativeCBKey.Permission.AccessForVideoCallback, NativeMethod.Permission.requestAccessForVideo, varCallback);

    public static void requestAccessForAlbum(Action<bool> varCallback) => Request(NativeCBKey.Permission.AccessForAlbumCallback, NativeMethod.Permission.requestAccessForAlbum, varCallback);

    /// <summary>
    /// Each permission passes its own key, so the answer to a camera request cannot reach the
    /// callback of a microphone request.
    /// </summary>
    private static void Request(int key, string method, Action<bool> callback) =>
        SdkCall.SendFor(key, new CallMethodInfo<bool>(i => SdkConvert.Bool(i, "granted"), callback), true, M, method);
}

/// <summary>The push message listener.</summary>
public static class VeltoPush
{
    public static void registerDidReceiveMessageListener(Action<string, Hashtable?> callback)
    {
        // The payload has the same action and data layout as an account event, but the action is
        // read as text here, not as a number. The table can be null, as the callback's type shows.
        SdkCall.Listen(NativeCBKey.Push.DidReceiveMessageCallback, new CallMethodInfo<string, Hashtable?>(i => (SdkConvert.Text(i, GlobalParams.ActionKey), SdkConvert.Table(i?[GlobalParams.DataKey])), callback));
        SdkCall.Send(Module.VeltoPush, NativeMethod.Push.registerDidReceiveMessageListener);
    }
}

/// <summary>
/// Sent as an int under "platform". Numbering starts at 1, so a default value of 0 names no
/// platform.
/// </summary>
public enum VeltoSharePlatform
{
    Facebook = 1,
    Twitter = 2,
    WhatsApp = 3,
    CopyLink = 4,
    WeChatFriends = 5,
    WeChatCircles = 6,
    Instagram = 7,
    More = 8,
}

/// <summary>
/// Success is 0, the number an empty payload would read as, which is why Entry supplies a failure
/// payload. That payload holds Fail as the double 1.0, in the same key the normal result uses, so
/// one parser serves both.
/// </summary>
public enum VeltoShareResult
{
    Success = 0,
    Fail = 1,
    Cancel = 2,
    Uninstalled = 3,
    IsLowerDevice = 4,
    IncompleteParameter = 5,
    NotSupportParameter = 6,
    NotPlatformParameter = 7,
}

/// <summary>Sharing links and photos to social platforms.</summary>
public static class VeltoShare
{
    private const string M = Module.VeltoShare;

    /// <summary>
    /// Link and photo shares report under the same key with the same kind of entry, and the result
    /// does not say which share it belongs to.
    /// </summary>
    public static void shareLink(VeltoSharePlatform platform, string url, string title, string content, string imageUrl, string shareName, Action<VeltoShareResult> resultCallback) =>
        SdkCall.SendFor(NativeCBKey.Share.ResultCallback, Entry(resultCallback), true, M, NativeMethod.Share.shareLink,
            SdkCall.Params(("platform", (int)platform), ("url", url), ("title", title), ("content", content), ("imageUrl", imageUrl), ("shareName", shareName)));

    public static void sharePhoto(VeltoSharePlatform platform, string imageLocalPath, string shareName, Action<VeltoShareResult> resultCallback) =>
        SdkCall.SendFor(NativeCBKey.Share.ResultCallback, Entry(resultCallback), true, M, NativeMethod.Share.sharePhoto,
            SdkCall.Params(("platform", (int)platform), ("imageLocalPath", imageLocalPath), ("shareName", shareName)));

    // A share that never went out reports Fail, not the Success an empty payload would read as.
    private static CallMethodInfo<VeltoShareResult> Entry(Action<VeltoShareResult> callback) =>
        new(i => (VeltoShareResult)SdkConvert.Int(i, GlobalParams.ResultKey), callback)
        {
            FailurePayload = new Hashtable { [GlobalParams.ResultKey] = (double)VeltoShareResult.Fail },
        };
}
