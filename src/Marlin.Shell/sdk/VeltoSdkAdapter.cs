using System.Collections;
using Marlin.Engine;

namespace Velto.SDK;

/// <summary>
/// Stand-in for the SDK facade until the SDK bridge exists: launch milestones, the app
/// language and crash reports become log lines (a line per event code). Replaced by the
/// facade over the native call channel.
/// </summary>
public static class VeltoSdkAdapter
{
    /// <summary>Shared empty parameter table of launch events reported without parameters.</summary>
    public static readonly Hashtable EmptyTable = new();

    /// <summary>Reports a launch milestone; the stand-in writes "CSVLTReportEvent " + code.</summary>
    public static void CSVLTReportEvent(string eventName, Hashtable? parameters)
    {
        var count = (parameters ?? EmptyTable).Count;
        EngineLog.Info(count == 0 ? "CSVLTReportEvent " + eventName : "CSVLTReportEvent " + eventName + " (" + count + " parameters)");
    }

    /// <summary>Sets the SDK language (11 Japanese, 20 traditional Chinese); the stand-in logs it.</summary>
    public static void setAppLanguage(int language) => EngineLog.Info("setAppLanguage " + language);

    /// <summary>Raised by the stand-in for every crash report (condition, stack trace), on the reporting thread.</summary>
    public static event Action<string, string>? ExceptionRecorded;

    /// <summary>Sends an error to the crash reporter; the stand-in logs its first line as information.</summary>
    public static void recordException(string condition, string stacktrace)
    {
        ExceptionRecorded?.Invoke(condition, stacktrace);
        var firstLine = condition.AsSpan();
        var cut = firstLine.IndexOf('\n');
        EngineLog.Info("recordException " + (cut < 0 ? condition : firstLine[..cut].ToString()));
        _ = stacktrace;
    }
}
