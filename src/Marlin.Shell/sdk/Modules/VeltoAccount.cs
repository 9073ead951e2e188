/*
 * Wraps the account features of the native SDK as static methods that send a method name,
 * sometimes with a parameter table, through SdkCall.Send. Queries such as isAccountBind read their
 * answer from the reply of that same call, while account events and Google results come in through
 * entries registered with SdkCall.Listen. An account event passes through AccountEventParse, which
 * splits the payload into an action number and a data table, and then OnAccountEvent, which picks
 * the listener method. The listener lives in the static _callback field, so
 * registerAccountListener has to run before account events can reach the game.
 */
using System.Collections;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// The numbers cross to the native side: getAccountBindStatus sends them as ints and a bind event
/// is cast back from its "platform" value. Renumbering a member changes the meaning of both.
/// </summary>
public enum VeltoAccountPlatform
{
    Email = 0,
    Facebook = 1,
    Google = 2,
    HuaWei = 3,
    QQ = 4,
    WeChat = 5,
    GameCenter = 6,
    Apple = 7,
}

/// <summary>
/// OnAccountEvent casts the action number of the payload to this enum, so the values must match
/// what the native side sends.
/// </summary>
public enum VeltoAccountAction
{
    Login = 0,
    Bind = 1,
    Reload = 2,
    UpdatePassword = 3,
    LoginFail = 4,
    HikitsugiLoginFailed = 5,
}

/// <summary>
/// Numbering starts at 1, so a default value of 0 names no scene. The number itself goes out under
/// "openScenes".
/// </summary>
public enum VeltoHikitsugiOpenScenes
{
    Login = 1,
    TokenInvalid = 2,
    GameHome = 3,
}

public enum VeltoUnlockAchievementResult
{
    Success = 0,
    Fail = 1,
}

/// <summary>The account listener: receives the account event stream.</summary>
public interface IAccountCallback
{
    void OnAccountCallbackLogin(string userId, string deviceId, string authId);

    void onAccountCallbackReload();

    /// <summary>
    /// The platform is an unchecked cast from the payload's number, so an implementation should
    /// expect values that have no enum name.
    /// </summary>
    void onAccountCallbackBind(VeltoAccountPlatform platform);

    void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId);

    void OnAccountCallbackLoginFail();

    void onHikitsugiLoginFailed(int errorCode, string errorMsg);
}

/// <summary>Login, the account screens, bind queries, the account event stream and the game-services features.</summary>
public static class VeltoAccount
{
    private const string M = Module.VeltoAccount;

    /// <summary>
    /// Read again for each event, so a new value also redirects entries that were registered
    /// earlier. While it is null, account events are dropped without a log line.
    /// </summary>
    public static IAccountCallback? _callback;

    /// <summary>Stores the listener and adds a persistent entry under key 200; a second registration adds a second entry.</summary>
    public static void registerAccountListener(IAccountCallback? varCallback)
    {
        if (varCallback == null)
        {
            // A null argument leaves the previous listener and its entry in place, so passing null
            // does not unregister anything.
            EngineLog.Info(" IAccountCallback is null");
            return;
        }

        // Set before the entry is added and the native call is sent, so an event raised during
        // that call already finds its listener.
        _callback = varCallback;
        SdkCall.Listen(NativeCBKey.Account.setAccountCallback, new CallMethodInfo<int, Hashtable?>(AccountEventParse, OnAccountEvent));
        SdkCall.Send(M, NativeMethod.Account.setAccountCallBack);
    }

    /// <summary>
    /// The action number sits at the top level and its data in a nested table. An action of 1 with
    /// the data {"platform": 2} gives (1, table), which OnAccountEvent turns into
    /// onAccountCallbackBind(Google).
    /// </summary>
    public static (int, Hashtable?) AccountEventParse(Hashtable? info) =>
        (SdkConvert.Int(info, GlobalParams.ActionKey), SdkConvert.Table(info?[GlobalParams.DataKey]));

    private static void OnAccountEvent(int action, Hashtable? data)
    {
        // The local copy makes the null check and the later call use the same listener, even if
        // the field is replaced in between.
        var listener = _callback;
        if (listener == null)
        {
            return;
        }

        // Casting an int to an enum does not fail for undefined numbers, so an action such as 6
        // gets this far and ends in the default case, where it is logged and reaches no listener
        // method.
        switch ((VeltoAccountAction)action)
        {
            case VeltoAccountAction.Login:
                listener.OnAccountCallbackLogin(SdkConvert.Text(data, "userId"), SdkConvert.Text(data, "deviceId"), SdkConvert.Text(data, "authId"));
                break;
            case VeltoAccountAction.Bind:
                listener.onAccountCallbackBind((VeltoAccountPlatform)SdkConvert.Int(data, "platform"));
                break;
            case VeltoAccountAction.Reload:
                listener.onAccountCallbackReload();
                break;
            case VeltoAccountAction.UpdatePassword:
                listener.OnAccountCallbackUpdatePassword(SdkConvert.Text(data, "userId"), SdkConvert.Text(data, "deviceId"), SdkConvert.Text(data, "authId"));
                break;
            case VeltoAccountAction.LoginFail:
                listener.OnAccountCallbackLoginFail();
                break;
            case VeltoAccountAction.HikitsugiLoginFailed:
                listener.onHikitsugiLoginFailed(SdkConvert.Int(data, "errorCode"), SdkConvert.Text(data, "errorMsg"));
                break;
            default:
                EngineLog.Info(" 不支持的action：" + SdkCall.NameOf((VeltoAccountAction)action));
                break;
        }
    }

    public static void login() => SdkCall.Send(M, NativeMethod.Account.login);

    public static void showUserCenter() => SdkCall.Send(M, NativeMethod.Account.showUserCenter);

    public static void showBindAccountView() => SdkCall.Send(M, NativeMethod.Account.showBindAccountView);

    public static void showSwitchAccountView() => SdkCall.Send(M, NativeMethod.Account.showSwitchAccountView);

    public static void showStartNewGameView() => SdkCall.Send(M, NativeMethod.Account.showStartNewGameView);

    public static void showHikitsugiManageView(VeltoHikitsugiOpenScenes openScenes) =>
        SdkCall.Send(M, NativeMethod.Account.showHikitsugiManageView, SdkCall.Params(("openScenes", (int)openScenes)));

    /// <summary>
    /// Answers at once: the reply of the send holds the result and ResultBool unpacks it, with no
    /// callback entry involved.
    /// </summary>
    public static bool getAccountBindStatus(VeltoAccountPlatform platform) =>
        SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Account.getAccountBindStatus, SdkCall.Params(("platform", (int)platform))));

    public static bool isAccountBind() => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Account.isAccountBind));

    /// <summary>The Google bind result arrives under key 203.</summary>
    public static void registerGoogleBindListener(Action<bool, string> varCallback)
    {
        SdkCall.Listen(NativeCBKey.Account.GoogleLoginCallback, new CallMethodInfo<bool, string>(GoogleBindParse, varCallback));
        SdkCall.Send(M, NativeMethod.Account.registerGoogleBindLister);
    }

    /// <summary>The Google login result arrives under key 204.</summary>
    public static void registerGoogleLoginListener(Action<bool> varCallback)
    {
        SdkCall.Listen(NativeCBKey.Account.GoogleBindCallback, new CallMethodInfo<bool>(GoogleLoginParse, varCallback));
        SdkCall.Send(M, NativeMethod.Account.registerGoogleLoginListener);
    }

    /// <summary>
    /// Both values are read from the top level of the payload, unlike account events, whose fields
    /// sit in a nested data table.
    /// </summary>
    public static (bool, string) GoogleBindParse(Hashtable? info) => (SdkConvert.Bool(info, GlobalParams.Success), SdkConvert.Text(info, "userInfo"));

    public static bool GoogleLoginParse(Hashtable? info) => SdkConvert.Bool(info, GlobalParams.Success);

    public static void unlockGoogleAchievement(string achievementId) =>
        SdkCall.Send(M, NativeMethod.Account.unlockGoogleAchievement, SdkCall.Params(("achievement", achievementId)));

    public static void incrementGoogleAchievement(string achievementId, int step) =>
        SdkCall.Send(M, NativeMethod.Account.incrementGoogleAchievement, SdkCall.Params(("achievement", achievementId), ("step", step)));

    public static bool isGoogleAchievementUnlockable() => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Account.isGoogleAchievementUnlockable));

    public static void viewGoogleAchievementInfo() => SdkCall.Send(M, NativeMethod.Account.viewGoogleAchievementInfo);

    public static void showGoogleVideoOverlay() => SdkCall.Send(M, NativeMethod.Account.showGoogleVideoOverlay);
}
