/*
 * Forwards app facts, player presence and profile data to the native SDK: each method packs named
 * values into a parameter table and sends it with a module and method name through SdkCall. The
 * setters and presence calls drop the reply, so their callers learn nothing about the outcome.
 * Data comes back on two paths: updateGamePlayer can get its result later through a callback
 * entry, while getAppInfo reads it from the immediate reply.
 */
using System.Collections;

namespace Velto.SDK;

/// <summary>
/// The cast in setAppEnvironment sends the number, not the name, so the numbers are the contract
/// with the native side: Beta goes out as 20.
/// </summary>
public enum VeltoAppEnvironment
{
    Unknow = 0,
    Debug = 10,
    Beta = 20,
    Release = 30,
}

/// <summary>
/// Sent as a number by setAppLanguage, so existing values must not shift when a language is added;
/// SimplifiedCH goes out as 19.
/// </summary>
public enum VeltoAppLanguage
{
    Arabic = 0,
    English = 1,
    Deutsch = 2,
    Spanish = 3,
    French = 4,
    Russian = 5,
    Italian = 6,
    Portugal = 7,
    Farsi = 8,
    Turkey = 9,
    Korea = 10,
    Japanese = 11,
    Thailand = 12,
    Indonesia = 13,
    Polski = 14,
    Romanian = 15,
    Dutch = 16,
    Vietnamese = 17,
    Sweden = 18,
    SimplifiedCH = 19,
    TraditionalCH = 20,
}

public enum VeltoLogLevel
{
    None = 0,
    Error = 1,
    Warning = 2,
    Info = 3,
    Debug = 4,
    Verbose = 5,
}

/// <summary>The SDK core: the app's facts, the player's presence and profile, the app information.</summary>
public static class VeltoSDK
{
    private const string M = Module.VeltoSDK;

    public static void setAppChannel(string channel) => SdkCall.Send(M, NativeMethod.VELTOSDK.setAppChannel, SdkCall.Params(("channel", channel)));

    public static void setAppEnvironment(VeltoAppEnvironment env) => SdkCall.Send(M, NativeMethod.VELTOSDK.setAppEnvironment, SdkCall.Params(("env", (int)env)));

    public static void setAppVersion(string version) => SdkCall.Send(M, NativeMethod.VELTOSDK.setAppVersion, SdkCall.Params(("version", version)));

    public static void setAppLanguage(VeltoAppLanguage language) => SdkCall.Send(M, NativeMethod.VELTOSDK.setAppLanguage, SdkCall.Params(("language", (int)language)));

    public static void setGameReviewing(bool reviewing) => SdkCall.Send(M, NativeMethod.VELTOSDK.setGameReviewing, SdkCall.Params(("reviewing", reviewing)));

    /// <summary>
    /// The appVersion argument travels under the key "version"; the other four keys equal their
    /// parameter names.
    /// </summary>
    public static void online(string playerId, string playerName, string serverId, string appVersion, string vipLevel) =>
        SdkCall.Send(M, NativeMethod.VELTOSDK.online, SdkCall.Params(("playerId", playerId), ("playerName", playerName), ("serverId", serverId), ("version", appVersion), ("vipLevel", vipLevel)));

    public static void reline() => SdkCall.Send(M, NativeMethod.VELTOSDK.reline);

    public static void offline() => SdkCall.Send(M, NativeMethod.VELTOSDK.offline);

    /// <summary>Sends the player's profile; with a callback, a one-shot entry under key 100 gets the result.</summary>
    public static void updateGamePlayer(string playerName, string playerId, string serverId, string sysPhoto, string extension, Action<bool>? callback)
    {
        var param = SdkCall.Params(("playerId", playerId), ("serverId", serverId), ("playerName", playerName), ("sysPhoto", sysPhoto), ("extension", extension));
        // Without a callback a plain send is enough, and no entry is left waiting for a result
        // that nobody reads.
        if (callback == null)
        {
            SdkCall.Send(M, NativeMethod.VELTOSDK.updateGamePlayer, param);
            return;
        }

        SdkCall.SendFor(NativeCBKey.VELTOSDK.UpdateRoleCallback, new CallMethodInfo<bool>(UpdateRoleParse, callback), true, M, NativeMethod.VELTOSDK.updateGamePlayer, param);
    }

    /// <summary>
    /// Serves as the parser for the entry that updateGamePlayer registers, turning the result
    /// message into the callback's bool.
    /// </summary>
    public static bool UpdateRoleParse(Hashtable? info) => SdkConvert.Bool(info, GlobalParams.ResultKey);

    public static void setLogLevel(VeltoLogLevel level) => SdkCall.Send(M, NativeMethod.VELTOSDK.setLogLevel, SdkCall.Params(("level", (int)level)));

    /// <summary>The app information: the reply's "result" decoded again as a JSON object; none unless the code is 1.</summary>
    public static Hashtable? getAppInfo()
    {
        var reply = SdkCall.Send(M, NativeMethod.VELTOSDK.getAppInfo);
        // Acceptance is checked before decoding, so the text of a refused reply is not taken for
        // app information; callers must handle null.
        if (!NativeAgentManager.IsAccepted(reply))
        {
            return null;
        }

        return SdkJson.DecodeObject(SdkCall.ResultText(reply));
    }
}
