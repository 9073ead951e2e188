/*
 * Forwards analytics events and crash reports to the native side, with one native method per kind
 * of event and the arguments packed into a table by SdkCall.Params. The methods return nothing and
 * ignore the reply, so a caller does not learn whether an event was accepted. reportCustomEvent
 * lets the caller choose the tracking platforms, for which VLTTracePlatform holds the spellings.
 * VLTFirebaseCrashReport sends to a module of its own and turns VLTFIRStackFrame objects into
 * plain tables first.
 */
using System.Collections;

namespace Velto.SDK;

/// <summary>Names of the tracking platforms expected in the "platforms" list of a custom event.</summary>
public static class VLTTracePlatform
{
    /// <summary>
    /// These strings go out unchanged when a caller puts them in the "platforms" array, so editing
    /// a value changes what the native side receives.
    /// </summary>
    public const string Velto = "Velto";
    public const string Facebook = "Facebook";
    public const string Firebase = "Firebase";
    public const string Adjust = "Adjust";
    public const string TTTracker = "TTTracker";
}

/// <summary>Analytics events.</summary>
public static class VeltoEventReport
{
    private const string M = Module.VeltoEventReport;

    public static void reportFinishGuide() => SdkCall.Send(M, NativeMethod.EventReport.reportFinishGuide);

    public static void reportLevel(int level) => SdkCall.Send(M, NativeMethod.EventReport.reportLevel, SdkCall.Params(("level", level)));

    public static void reportStartCheckout() => SdkCall.Send(M, NativeMethod.EventReport.reportStartCheckout);

    public static void reportCancelPay() => SdkCall.Send(M, NativeMethod.EventReport.reportCancelPay);

    /// <summary>
    /// The purchase travels as one string and is neither parsed nor checked here.
    /// </summary>
    public static void reportPay(string purchase) => SdkCall.Send(M, NativeMethod.EventReport.reportPay, SdkCall.Params(("purchase", purchase)));

    public static void reportJoinGroup() => SdkCall.Send(M, NativeMethod.EventReport.reportJoinGroup);

    public static void reportAlliance() => SdkCall.Send(M, NativeMethod.EventReport.reportAlliance);

    public static void reportPvp() => SdkCall.Send(M, NativeMethod.EventReport.reportPvp);

    public static void reportEnterGameStore() => SdkCall.Send(M, NativeMethod.EventReport.reportEnterGameStore);

    public static void reportEnterGiftBagStore() => SdkCall.Send(M, NativeMethod.EventReport.reportEnterGiftBagStore);

    public static void reportGetGift() => SdkCall.Send(M, NativeMethod.EventReport.reportGetGift);

    public static void reportShare() => SdkCall.Send(M, NativeMethod.EventReport.reportShare);

    /// <summary>
    /// The native method constant is called reportConsumerGold, unlike this method; look for that
    /// name when tracing the call.
    /// </summary>
    public static void reportConsumerVirtualCurrency() => SdkCall.Send(M, NativeMethod.EventReport.reportConsumerGold);

    /// <summary>
    /// The caller's table is nested whole under "parameters" rather than merged, so its keys cannot
    /// collide with "eventName" or "platforms".
    /// </summary>
    public static void reportCustomEvent(string eventName, Hashtable parameters, string[] platforms) =>
        SdkCall.Send(M, NativeMethod.EventReport.reportCustomEvent, SdkCall.Params(("eventName", eventName), ("parameters", parameters), ("platforms", platforms)));

    /// <summary>
    /// Sends no "platforms" entry, so unlike with reportCustomEvent the caller has no say in the
    /// targets.
    /// </summary>
    public static void VLTReportEvent(string eventName, Hashtable parameters) =>
        SdkCall.Send(M, NativeMethod.EventReport.VLTReportEvent, SdkCall.Params(("eventName", eventName), ("parameters", parameters)));

    public static void VLTReportError(string eventName, string errorMsg) =>
        SdkCall.Send(M, NativeMethod.EventReport.VLTReportError, SdkCall.Params(("eventName", eventName), ("errorMsg", errorMsg)));
}

/// <summary>One frame of a reported stack trace.</summary>
public sealed class VLTFIRStackFrame
{
    /// <summary>
    /// The three texts stay null until they are set; recordException replaces null with empty text
    /// when it builds the report.
    /// </summary>
    private string? className;
    private string? methodName;
    private string? fileName;
    private int lineNumber;

    public string? ClassName { get => className; set => className = value; }

    public string? MethodName { get => methodName; set => methodName = value; }

    public string? FileName { get => fileName; set => fileName = value; }

    public int LineNumber { get => lineNumber; set => lineNumber = value; }
}

/// <summary>Crash and error reports with custom keys. May be called from any thread.</summary>
public static class VLTFirebaseCrashReport
{
    private const string M = Module.VLTFirebaseCrash;

    public static void setCustomValue(string key, string value) =>
        SdkCall.Send(M, NativeMethod.FirebaseCrash.setCustomValue, SdkCall.Params(("key", key), ("value", value)));

    public static void recordException(string exceptionName, string exceptionReason, VLTFIRStackFrame[]? stackTrace)
    {
        var frames = new ArrayList();
        // A null trace is treated as an empty one, so the report still carries a "stackTrace"
        // list, just without frames. The elements themselves must not be null, because each one is
        // dereferenced.
        foreach (var f in stackTrace ?? [])
        {
            // Frames keep their order, and each table has all four keys. A frame with just
            // MethodName "Load" and LineNumber 12 becomes className "", methodName "Load",
            // fileName "" and lineNumber 12.
            frames.Add(SdkCall.Params(
                ("className", string.IsNullOrEmpty(f.ClassName) ? string.Empty : f.ClassName),
                ("methodName", string.IsNullOrEmpty(f.MethodName) ? string.Empty : f.MethodName),
                ("fileName", string.IsNullOrEmpty(f.FileName) ? string.Empty : f.FileName),
                ("lineNumber", f.LineNumber)));
        }

        SdkCall.Send(M, NativeMethod.FirebaseCrash.recordException, SdkCall.Params(("name", exceptionName), ("reason", exceptionReason), ("stackTrace", frames)));
    }
}
