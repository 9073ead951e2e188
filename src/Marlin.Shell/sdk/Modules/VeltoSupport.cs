/*
 * Wraps two groups of native calls: support features with their listeners, and device facts. Each
 * register method first adds a callback entry through SdkCall.Listen and only then sends the
 * native method, so the entry exists before the first message can arrive. The getters instead send
 * a call and convert its immediate reply. Reachability is offered both ways, pushed to a listener
 * or polled, and both give the same enum.
 */
using System.Collections;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// Values arrive as integers and are cast without a range check, so a handler can receive a number
/// that has no name here and needs a default branch.
/// </summary>
public enum VLTGameSupportAction
{
    Nothing = -1,
    OpenGameMall = 0,
    OpenEventCenter = 1,
    OpenGameInfoCenter = 2,
    OpenGameMailList = 3,
    QuestionPendingDetail = 4,
    QuestionIssueDetail = 5,
    ShowAchievements = 6,
    PauseMusic = 7,
    ResumeMusic = 8,
}

/// <summary>
/// Filled by a cast from a short, so unlisted numbers pass through. Unknown is also what
/// getCurrentReachabilityStatus returns when the reply cannot be converted.
/// </summary>
public enum VLTReachabilityStatus
{
    Unknown = -1,
    NotReachable = 0,
    ReachableViaWWAN = 1,
    ReachableViaWiFi = 2,
}

/// <summary>Questionnaires, lottery, event notices, web pages, game-support actions, reachability and the device id.</summary>
public static class VeltoSupport
{
    private const string M = Module.VeltoSupport;

    public static void showQuestionNaireView(string url) => SdkCall.Send(M, NativeMethod.Support.showQuestionNaireView, SdkCall.Params(("url", url)));

    /// <summary>
    /// Two keys differ from the parameter names: playerId is sent as "gameUserId" and playerName as
    /// "gameName".
    /// </summary>
    public static void showLotteryView(string playerId, string playerName, string serverId, string code) =>
        SdkCall.Send(M, NativeMethod.Support.showLotteryView, SdkCall.Params(("code", code), ("gameUserId", playerId), ("gameName", playerName), ("serverId", serverId)));

    public static void showEventNoticeView() => SdkCall.Send(M, NativeMethod.Support.showEventNoticeView);

    public static void registerSetEventNoticeUnreadMessageListener(Action<bool, int> unreadMessageCallback)
    {
        // The parser belongs to VeltoCommunity, so a change to its result order or keys there also
        // changes what this listener receives.
        SdkCall.Listen(NativeCBKey.Support.setEventNoticeUnreadMessageCallback, new CallMethodInfo<bool, int>(VeltoCommunity.UnreadParse, unreadMessageCallback));
        SdkCall.Send(M, NativeMethod.Support.setEventNoticeUnreadMessageBlock);
    }

    public static void registerSetGameSupportListener(Action<VLTGameSupportAction, Hashtable?> supportCallback)
    {
        // The parser splits one message into the action and its data table. The i?[...] lookup
        // gives null for a missing message instead of throwing, and the handler's second argument
        // may be null.
        SdkCall.Listen(NativeCBKey.Support.setGameSupportCallback, new CallMethodInfo<VLTGameSupportAction, Hashtable?>(
            i => ((VLTGameSupportAction)SdkConvert.Int(i, GlobalParams.ActionKey), SdkConvert.Table(i?[GlobalParams.DataKey])), supportCallback));
        SdkCall.Send(M, NativeMethod.Support.setGameSupportCallback);
    }

    public static void showH5Page(string url) => SdkCall.Send(M, NativeMethod.Support.showH5Page, SdkCall.Params(("url", url)));

    public static void registerReachabilityStatusChangeListener(Action<VLTReachabilityStatus> callback)
    {
        // The callback stays registered until unRegisterReachabilityStatusChangeListener removes
        // what is stored under this key.
        SdkCall.Listen(NativeCBKey.Support.registerReachabilityStatusChangeListener, new CallMethodInfo<VLTReachabilityStatus>(
            i => (VLTReachabilityStatus)SdkConvert.Short(i?[GlobalParams.Status]), callback));
        SdkCall.Send(M, NativeMethod.Support.registerReachabilityStatusChangeListener);
    }

    /// <summary>Stops the reachability messages and removes the entries under key 702.</summary>
    public static void unRegisterReachabilityStatusChangeListener()
    {
        // The local entries go first, so a status message that arrives before the native side has
        // stopped finds no listener here.
        SdkCall.Agent.RemoveNativeCallback(NativeCBKey.Support.registerReachabilityStatusChangeListener);
        SdkCall.Send(M, NativeMethod.Support.unRegisterReachabilityStatusChangeListener);
    }

    public static VLTReachabilityStatus getCurrentReachabilityStatus()
    {
        var reply = SdkCall.Send(M, NativeMethod.Support.getCurrentReachabilityStatus);
        // Only a FormatException from reading the reply becomes Unknown; the send stands outside
        // the try, so its exceptions reach the caller. A reply value of 2 gives ReachableViaWiFi.
        try
        {
            return (VLTReachabilityStatus)SdkConvert.Short(SdkCall.Result(reply));
        }
        catch (FormatException)
        {
            EngineLog.Error("推送返回结果类型出错");
            return VLTReachabilityStatus.Unknown;
        }
    }

    public static string getDeviceId() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Support.getDeviceId));
}

/// <summary>Device and carrier facts, memory figures and the store page.</summary>
public static class VeltoTool
{
    private const string M = Module.VeltoTool;

    public static string carrier() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.carrier));

    public static string carrierName() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.carrierName));

    public static string platform() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.platfom));

    public static string OSVersion() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.OSVersion));

    public static string deviceModel() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.deviceModel));

    public static string deviceLanguage() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Tool.deviceLanguage));

    public static bool openAppStore(string url) => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Tool.openAppStore, SdkCall.Params(("url", url))));

    /// <summary>
    /// This class neither states nor converts a unit for the three memory figures; they are
    /// returned as ResultDouble reads them.
    /// </summary>
    public static double getAvailableMemory() => SdkCall.ResultDouble(SdkCall.Send(M, NativeMethod.Tool.getAvailableMemory));

    public static double getUsedMemory() => SdkCall.ResultDouble(SdkCall.Send(M, NativeMethod.Tool.getUsedMemory));

    public static double getTotalMemory() => SdkCall.ResultDouble(SdkCall.Send(M, NativeMethod.Tool.getTotalMemory));
}
