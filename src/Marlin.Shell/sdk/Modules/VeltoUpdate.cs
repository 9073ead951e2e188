/*
 * Drives the native update of the app package and turns its messages into calls on an
 * IUpdateCallback. VeltoUpdate.init registers four entries, each pairing a parser with one
 * callback method, and then starts the native side, so call it before executeUpdateWorkflow to
 * receive progress and results. Update information can be pushed to OnUpdateInfo or polled with
 * getUpdateResult, and both routes build it with UpdateInfo.Deserialize.
 */
using System.Collections;

namespace Velto.SDK;

/// <summary>
/// The thousands digit groups the codes: 1000s are errors, 2000s progress, 3000s reports and 4000s
/// prompts, with 0 for success. IUpdateCallback receives plain ints, so an implementer casts them:
/// 2002 is ProgressDownloadPatch.
/// </summary>
public enum VeltoUpdateResultCode
{
    Success = 0,
    UnknowError = 1000,
    RequestApiFailed = 1001,
    InsufficientStorage = 1002,
    ObbUncompressFailed = 1003,
    ObbDownloadFailed = 1004,
    ObbCheckFailed = 1005,
    PatchRequestFailed = 1006,
    PatchSizeMismatch = 1007,
    PatchMd5Mismatch = 1008,
    PatchUncompressFailed = 1009,
    ProgressDownloadObb = 2000,
    ProgressUncompressObb = 2001,
    ProgressDownloadPatch = 2002,
    ProgressUncompressPatch = 2003,
    ReportDownloadObbStart = 3000,
    ReportDownloadObbOK = 3001,
    ReportUncompressObbStart = 3002,
    ReportUncompressObbOK = 3003,
    ReportCheckUpdateStart = 3004,
    ReportCheckUpdateFail = 3005,
    ReportForceUpdate = 3006,
    ReportRecommendUpdate = 3007,
    ReportHotUpdate = 3008,
    ReportClickAppStore = 3009,
    ReportClickDownload = 3010,
    ReportClickExit = 3011,
    ReportDownloadPatchStart = 3012,
    ReportDownloadPatchOK = 3013,
    ReportDownloadPatchFail = 3014,
    ReportUncompressPatchStart = 3015,
    ReportUncompressPatchOK = 3016,
    PromptDownloadPatch = 4000,
    PromptForceUpdate = 4001,
    PromptRecommendUpdate = 4002,
}

/// <summary>The update information text of the native SDK.</summary>
public sealed class UpdateInfo
{
    /// <summary>
    /// The empty defaults keep the text fields non-null on an instance created without Deserialize.
    /// </summary>
    public string v = string.Empty;
    public string miniV = string.Empty;
    public string tipsV = string.Empty;
    public string oMiniV = string.Empty;
    public string content = string.Empty;
    public string clientIp = string.Empty;
    public bool reviewing;
    /// <summary>
    /// Null unless Deserialize obtains a nested table from the "data" entry, so check it before
    /// use.
    /// </summary>
    public Hashtable? data;

    /// <summary>None for empty text or text that is not a JSON object; the texts and "reviewing" are filled by name, <see cref="data"/> from "data".</summary>
    public static UpdateInfo? Deserialize(string? json)
    {
        // The empty check runs before the decoder is called, and the pattern both rejects a null
        // decode and names the table for the code below.
        if (string.IsNullOrEmpty(json) || SdkJson.DecodeObject(json) is not { } table)
        {
            return null;
        }

        // One unreadable field rejects the whole object, so callers never see a half-filled
        // UpdateInfo. Exceptions other than FormatException still reach the caller.
        try
        {
            return new UpdateInfo
            {
            v = SdkConvert.Text(table, "v"),
            miniV = SdkConvert.Text(table, "miniV"),
            tipsV = SdkConvert.Text(table, "tipsV"),
            oMiniV = SdkConvert.Text(table, "oMiniV"),
            content = SdkConvert.Text(table, "content"),
            clientIp = SdkConvert.Text(table, "clientIp"),
            reviewing = SdkConvert.Bool(table, "reviewing"),
            data = SdkConvert.Table(table["data"]),
            };
        }
        catch (FormatException ex)
        {
            Marlin.Engine.EngineLog.Error("UpdateInfo.Deserialize: the update information cannot be read (" + ex.Message + ")");
            return null;
        }
    }
}

public interface IUpdateCallback
{
    void OnProgress(int resultCode, long total, long progress);

    void OnResult(int resultCode, Hashtable? extra);

    /// <summary>
    /// The argument is null when the message's text is empty or cannot be read, so an implementer
    /// must test it.
    /// </summary>
    void OnUpdateInfo(UpdateInfo? info);

    void OnReport(int resultCode);
}

/// <summary>The native SDK's app package update workflow (expansion files, patches).</summary>
public static class VeltoUpdate
{
    private const string M = Module.VeltoUpdate;

    /// <summary>
    /// Holds the callback of the latest init. The entries bind to that object's methods directly,
    /// so assigning this field alone does not redirect messages; call init for that.
    /// </summary>
    public static IUpdateCallback? m_callbcak;

    public static void init(string? unzipObbDir, string? unzipPatchDir, IUpdateCallback callback)
    {
        // Rejects null before the field or any entry changes, so a failed call leaves the earlier
        // setup as it was.
        ArgumentNullException.ThrowIfNull(callback);
        m_callbcak = callback;
        // The tuple order must match OnProgress: total comes before progress. Both are long, so a
        // swap would still compile. A message with total 100 and progress 40 calls
        // OnProgress(code, 100, 40).
        SdkCall.Listen(NativeCBKey.Update.OnProgress, new CallMethodInfo<int, long, long>(i => (SdkConvert.Int(i, "resultCode"), SdkConvert.Long(i, "total"), SdkConvert.Long(i, "progress")), callback.OnProgress));
        SdkCall.Listen(NativeCBKey.Update.OnResult, new CallMethodInfo<int, Hashtable?>(i => (SdkConvert.Int(i, "resultCode"), SdkConvert.Table(i?["extra"])), callback.OnResult));
        SdkCall.Listen(NativeCBKey.Update.OnReport, new CallMethodInfo<int>(i => SdkConvert.Int(i, "resultCode"), callback.OnReport));
        // The information is JSON text inside the message, so it needs a second decode here.
        SdkCall.Listen(NativeCBKey.Update.OnUpdateInfo, new CallMethodInfo<UpdateInfo?>(i => UpdateInfo.Deserialize(SdkConvert.Text(i, "updateInfo")), callback.OnUpdateInfo));
        // Sent last, so that all four entries are in place when the native side starts. A null
        // directory is sent as empty text.
        SdkCall.Send(M, NativeMethod.Update.init, SdkCall.Params(("unzipObbDir", unzipObbDir ?? string.Empty), ("unzipPatchDir", unzipPatchDir ?? string.Empty)));
    }

    public static bool checkOBB() => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Update.checkOBB));

    public static void checkAndDownloadOBB() => SdkCall.Send(M, NativeMethod.Update.checkAndDownloadOBB);

    public static string getObbFilePath() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Update.getObbFilePath));

    public static void executeUpdateWorkflow(string gameVersion) => SdkCall.Send(M, NativeMethod.Update.executeUpdateWorkflow, SdkCall.Params(("gameVersion", gameVersion)));

    public static UpdateInfo? getUpdateResult()
    {
        var reply = SdkCall.Send(M, NativeMethod.Update.getUpdateResult);
        // Null covers both a refused call and an accepted reply whose text is empty or unreadable;
        // the return value does not tell them apart.
        return NativeAgentManager.IsAccepted(reply) ? UpdateInfo.Deserialize(SdkCall.ResultText(reply)) : null;
    }

    public static string getPatchFilePath() => SdkCall.ResultText(SdkCall.Send(M, NativeMethod.Update.getPatchFilePath));

    public static void retryOrResume() => SdkCall.Send(M, NativeMethod.Update.retryOrResume);

    public static void skipToAppStore() => SdkCall.Send(M, NativeMethod.Update.skipToAppStore);

    public static void openH5Support() => SdkCall.Send(M, NativeMethod.Update.openH5Support);

    public static bool renamePatchDir() => SdkCall.ResultBool(SdkCall.Send(M, NativeMethod.Update.renamePatchDir));

    public static void exit() => SdkCall.Send(M, NativeMethod.Update.exit);
}
