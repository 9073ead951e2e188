/*
 * Sends avatar requests to the native side and turns the payloads that come back into small result
 * objects. Capture, pick, report and latest-info requests go through SdkCall.SendFor, which takes
 * a callback key, a parser and the caller's callback together. Capture and pick share one key and
 * one parser, so both deliver a SubmitAvatarResp. getAvatarUrl has no callback and reads its
 * answer from the reply of the call.
 */
using System.Collections;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// Filled by SubmitParse. Both times are kept as the raw long values of the payload, with no
/// conversion.
/// </summary>
public sealed class SubmitAvatarResp
{
    public string avatarUrl = string.Empty;
    public int status;
    public long uploadTime;
    public long frozenTimes;
    public int resCode;
}

public sealed class GetLatestAvatarInfoResp
{
    public int status;
    public long uploadTime;
    public int resCode;
}

/// <summary>The player's avatar photo: capture, pick, review state and address.</summary>
public static class VeltoAvatar
{
    private const string M = Module.VeltoAvatar;

    public static void init(int cropSize) => SdkCall.Send(M, NativeMethod.Avatar.initAvatar, SdkCall.Params(("cropSize", cropSize)));

    public static void captureAvatar(Action<SubmitAvatarResp> callback) =>
        SdkCall.SendFor(NativeCBKey.Avatar.submitAvatarCompletedCallback, new CallMethodInfo<SubmitAvatarResp>(SubmitParse, callback), true, M, NativeMethod.Avatar.captureAvatar);

    public static void pickAvatar(Action<SubmitAvatarResp> callback) =>
        SdkCall.SendFor(NativeCBKey.Avatar.submitAvatarCompletedCallback, new CallMethodInfo<SubmitAvatarResp>(SubmitParse, callback), true, M, NativeMethod.Avatar.pickAvatar);

    /// <summary>
    /// The callback gets just the "resCode" number, so an inline parser is enough and no result
    /// class is needed.
    /// </summary>
    public static void reportAvatar(string avatarUrl, Action<int> callback) =>
        SdkCall.SendFor(NativeCBKey.Avatar.reportAvatarCompletedCallback, new CallMethodInfo<int>(i => SdkConvert.Int(i, "resCode"), callback), true, M, NativeMethod.Avatar.reportAvatarWithURL, SdkCall.Params(("url", avatarUrl)));

    public static void getLatestAvatarInfo(Action<GetLatestAvatarInfoResp> callback) =>
        SdkCall.SendFor(NativeCBKey.Avatar.getLatestAvatarInfoCallback, new CallMethodInfo<GetLatestAvatarInfoResp>(LatestParse, callback), true, M, NativeMethod.Avatar.getLastestAvatarInfo);

    /// <summary>The address of an avatar path; empty text (logged) when the reply carries no result.</summary>
    public static string getAvatarUrl(string avatarUrl)
    {
        var reply = SdkCall.Send(M, NativeMethod.Avatar.getAvatarURLWithPath, SdkCall.Params(("url", avatarUrl)));
        // Covers a missing key as well as a key that holds null, so ResultText is only reached
        // with a value to convert.
        if (!reply.ContainsKey(GlobalParams.ResultKey) || reply[GlobalParams.ResultKey] == null)
        {
            EngineLog.Error("VeltoAvatar.getAvatarUrl: the reply carries no result");
            return string.Empty;
        }

        return SdkCall.ResultText(reply);
    }

    /// <summary>
    /// The quoted names are the payload's keys and must stay as they are, even if a field of the
    /// class is renamed.
    /// </summary>
    public static SubmitAvatarResp SubmitParse(Hashtable? info) => new()
    {
        avatarUrl = SdkConvert.Text(info, "avatarUrl"),
        status = SdkConvert.Int(info, "status"),
        uploadTime = SdkConvert.Long(info, "uploadTime"),
        frozenTimes = SdkConvert.Long(info, "frozenTimes"),
        resCode = SdkConvert.Int(info, "resCode"),
    };

    /// <summary>
    /// Reads three of the keys that SubmitParse reads; this result has no address and no
    /// frozenTimes.
    /// </summary>
    public static GetLatestAvatarInfoResp LatestParse(Hashtable? info) => new()
    {
        uploadTime = SdkConvert.Long(info, "uploadTime"),
        status = SdkConvert.Int(info, "status"),
        resCode = SdkConvert.Int(info, "resCode"),
    };
}
