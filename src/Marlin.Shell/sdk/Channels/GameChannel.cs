/*
 * Chooses a distribution channel by name and carries requests and results between the game and the
 * channel's Android side. ChannelManager holds the chosen BaseChannel and the pending callbacks; a
 * channel's Init goes out through AndroidSDKHelper to the current activity. Answers come back as
 * text messages to AndroidSDKListener, which parses them and hands them to ChannelManager, where
 * the stored callback runs. Init must therefore come before InitSDK: it creates both the channel
 * and the listener.
 */
using System.Globalization;
using Marlin.Engine;
using MarlinEngine;

namespace GameChannel;

/// <summary>
/// The numbers are part of the accepted input, because CreateChannel parses names and number texts
/// alike; renumbering a member changes which channel "0" selects.
/// </summary>
public enum ChannelType
{
    Japan = 0,
    Test = 1,
}

/// <summary>A distribution channel: product facts and the actions the channel's Android side carries out.</summary>
public abstract class BaseChannel
{
    /// <summary>
    /// Starts initialisation and returns no outcome; completion is reported separately, through
    /// ChannelManager.OnInitSDKCompleted.
    /// </summary>
    public abstract void Init();

    /// <summary>
    /// Runs straight after Init returns, without waiting for the completion message, so an override
    /// cannot rely on initialisation having finished.
    /// </summary>
    public virtual void DataTrackInit()
    {
    }

    public virtual string GetCompanyName() => "velto";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    /// <summary>
    /// ChannelManager passes two entries in this order: the url, then the name to save under.
    /// </summary>
    public abstract void DownloadGame(object[] paramList);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(object[] paramList);
}

/// <summary>The store channel of the Japanese release. Its actions are the Android side's.</summary>
public sealed class JapanChannel : BaseChannel
{
    public override void Init() => AndroidSDKHelper.FuncCall(AndroidSDKHelper.InitMethod, []);

    public override string GetBundleID() => "com.velto.zephra";

    public override string GetProductName() => "zephra";

    public override void DownloadGame(object[] paramList)
    {
    }

    public override void InstallApk()
    {
    }

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(object[] paramList)
    {
    }
}

/// <summary>The internal test channel.</summary>
public sealed class TestChannel : BaseChannel
{
    public override void Init() => AndroidSDKHelper.FuncCall(AndroidSDKHelper.InitMethod, []);

    public override string GetBundleID() => "com.velto.zephra";

    public override string GetProductName() => "zephra";

    public override bool IsInternalChannel() => true;

    public override void DownloadGame(object[] paramList)
    {
    }

    public override void InstallApk()
    {
    }

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(object[] paramList)
    {
    }
}

/// <summary>What a channel's activity answers to (the platform supplies it; none on plain desktop runs).</summary>
public interface IChannelActivity
{
    void Call(string methodName, object[] param);
}

/// <summary>Calls a method of the current activity; errors are logged, never thrown.</summary>
public static class AndroidSDKHelper
{
    /// <summary>The activity method a channel's initialisation asks for.</summary>
    public const string InitMethod = "initChannel";

    /// <summary>
    /// While this is null, FuncCall does nothing and logs nothing.
    /// </summary>
    public static IChannelActivity? Activity { get; set; }

    public static void FuncCall(string methodName, object[] param)
    {
        try
        {
            Activity?.Call(methodName, param);
        }
        catch (Exception ex)
        {
            // The failure ends here, so the caller cannot tell a failed call from a successful one
            // except by the log.
            EngineLog.Error("call sdk get exception methodName:" + methodName + " message: " + ex.Message);
        }
    }
}

/// <summary>Picks the channel by name, answers product questions and runs the channel's download and install actions.</summary>
public sealed class ChannelManager : Singleton<ChannelManager>
{
    /// <summary>The instance when one exists (does not create it).</summary>
    internal static ChannelManager? Existing => m_instance;

    public BaseChannel? channel;
    public Action? onInitCompleted;
    /// <summary>
    /// Download and install share these two slots, so only one such action can be pending; starting
    /// another replaces the callbacks of the first, which then never run.
    /// </summary>
    public Action? onActionSucceed;
    public Action? onActionFailed;
    public Action<int>? onActionProgressValueChange;

    public string? channelName { get; private set; }

    public string? noticeVersion { get; set; }

    public string? resVersion { get; set; }

    public string? appVersion { get; set; }

    public string? svnVersion { get; set; }

    public void Init(string channelName)
    {
        this.channelName = channelName;
        CreateChannel(channelName);
        // Read only for its side effect: the getter finds or creates the scene object, so a
        // receiver exists before any channel call can be answered.
        _ = AndroidSDKListener.Instance;
    }

    /// <summary>A channel by <see cref="ChannelType"/> name (case-sensitive) or number: 0 Japan, anything else Test.</summary>
    public BaseChannel CreateChannel(string channelName)
    {
        // A number text parses even when no member has that value, so "7" gives Test, while an
        // unknown name such as "japan" throws ArgumentException and leaves the current channel in
        // place.
        var type = Enum.Parse<ChannelType>(channelName, ignoreCase: false);
        channel = type == ChannelType.Japan ? new JapanChannel() : new TestChannel();
        return channel;
    }

    /// <summary>
    /// Before a channel is chosen the build counts as internal, whereas IsGooglePlay answers false
    /// in the same state.
    /// </summary>
    public bool IsInternalVersion() => channel == null || channel.IsInternalChannel();

    public string GetProductName() => channel == null ? "zephra" : channel.GetProductName();

    public bool IsGooglePlay() => channel != null && channel.IsGooglePlay();

    public void InitSDK(Action callback)
    {
        // Stored before the channel is started, so an answer that arrives during channel.Init()
        // already finds its callback.
        onInitCompleted = callback;
        if (channel == null)
        {
            EngineLog.Error("ChannelManager.InitSDK: no channel was chosen (call Init first)");
            return;
        }

        channel.Init();
        channel.DataTrackInit();
    }

    public void OnInitSDKCompleted(string msg)
    {
        EngineLog.Info("OnInitSDKCompleted : " + msg);
        Logger.platChannel = channelName ?? string.Empty;
        // The slot is emptied before the call, so a repeated message does not run the callback
        // twice, and a callback that calls InitSDK again keeps the new one it registers.
        var callback = onInitCompleted;
        onInitCompleted = null;
        callback?.Invoke();
    }

    public void StartDownloadGame(string url, Action succeed, Action fail, Action<int> progress, string saveName)
    {
        // All three callbacks are set before the channel is asked, so an immediate answer reaches
        // them.
        onActionSucceed = succeed;
        onActionFailed = fail;
        onActionProgressValueChange = progress;
        channel?.DownloadGame([url, saveName]);
    }

    public void OnDownloadGameProgressValueChange(int progress) => onActionProgressValueChange?.Invoke(progress);

    public void OnDownloadGameFinished(bool succeed) => Finish(succeed);

    public void InstallGame(Action succeed, Action fail)
    {
        onActionSucceed = succeed;
        onActionFailed = fail;
        channel?.InstallApk();
    }

    public void OnInstallGameFinished(bool succeed) => Finish(succeed);

    private void Finish(bool succeed)
    {
        // The chosen callback is copied and the slots cleared before it runs. A download's success
        // callback can thus call InstallGame, whose new callbacks survive; clearing afterwards
        // would erase them. Progress messages arriving later find no callback and are ignored.
        var action = succeed ? onActionSucceed : onActionFailed;
        onActionSucceed = null;
        onActionFailed = null;
        onActionProgressValueChange = null;
        action?.Invoke();
    }

    public void OnLogin(string msg)
    {
    }

    public void OnLoginOut(string msg)
    {
    }

    public void OnSDKPay(string msg)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Receives the channel's messages from the Android side on the scene object "AndroidSDKListener".</summary>
public sealed class AndroidSDKListener : SingletonBehaviour<AndroidSDKListener>
{
    public const string ObjectName = "AndroidSDKListener";

    public static new AndroidSDKListener Instance
    {
        get
        {
            // A held instance that is no longer alive counts as missing and is looked up again.
            if (instance == null || !instance.IsAlive)
            {
                // The result is assigned even when nothing is found, which drops a dead instance
                // and lets the later ??= take the new one.
                instance = SceneObject.FindByName(ObjectName)?.GetComponent<AndroidSDKListener>();
                if (instance == null)
                {
                    var obj = new SceneObject(ObjectName);
                    var created = obj.AddComponent<AndroidSDKListener>();
                    // Keeps an instance already assigned while AddComponent ran, and otherwise
                    // takes the created component.
                    instance ??= created;
                }
            }

            return instance;
        }
    }

    public void InitCallback(string msg)
    {
        EngineLog.Info("InitSDKComplete with msg : " + msg);
        ChannelManager.instance.OnInitSDKCompleted(msg);
    }

    public void DownloadGameCallback(string msg)
    {
        EngineLog.Info("Download game with msg: " + msg);
        ChannelManager.instance.OnDownloadGameFinished(IsZero(msg));
    }

    public void DownloadGameProgressValueChangeCallback(string msg)
    {
        EngineLog.Info("Download game progress : " + msg);
        // Text that is not a whole number reports 0: "45" gives 45, but "45%" gives 0.
        ChannelManager.instance.OnDownloadGameProgressValueChange(int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0);
    }

    public void InstallApkCallback(string msg)
    {
        EngineLog.Info("Install apk with msg: " + msg);
        ChannelManager.instance.OnInstallGameFinished(IsZero(msg));
    }

    public void LoginCallback(string msg)
    {
        EngineLog.Info("Login with msg : " + Size(msg));
        ChannelManager.instance.OnLogin(msg);
    }

    public void LogoutCallback(string msg)
    {
        EngineLog.Info("Logout with msg : " + Size(msg));
        ChannelManager.instance.OnLoginOut(msg);
    }

    public void PayCallback(string msg)
    {
        EngineLog.Info("SDKPay complete with msg : " + Size(msg));
        ChannelManager.instance.OnSDKPay(msg);
    }

    // Login and payment messages may carry account data: only their length is logged.
    private static string Size(string? msg) => "(" + (msg?.Length ?? 0) + " characters)";

    /// <summary>
    /// Zero means success. "0" is true, while "1", "ok", empty and null are all false, so an
    /// unreadable message takes the failure path.
    /// </summary>
    private static bool IsZero(string? msg) => int.TryParse(msg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code) && code == 0;
}
