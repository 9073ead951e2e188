using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Class-wide log entry used by the shell and by Lua.</summary>
public static class Logger
{
    public static Stopwatch watch = Stopwatch.StartNew();
    public static string clientVerstion = string.Empty;
    public static string loginUid = string.Empty;
    public static string localIP = string.Empty;
    public static string platName = string.Empty;
    public static string sceneName = "Launch";
    public static string DEBUG_BUILD_VER = "marlin-dev";
    public static string platChannel = "outnet";
    public static int counter;

    /// <summary>Information line: local date and time, " -- ", the formatted text.</summary>
    public static void Log(string format, params object?[]? args) =>
        EngineLog.Info(DateTime.Now.ToString(CultureInfo.CurrentCulture) + " -- " + Format(format, args));

    /// <summary>Information line with the message unchanged.</summary>
    public static void Log(string message) => EngineLog.Info(message);

    public static void LogWarning(string message) => EngineLog.Warning(message);

    public static void LogError(string format, params object?[]? args) => EngineLog.Error(Format(format, args));

    public static void LogError(string message) => EngineLog.Error(message);

    public static void Assert(bool condition, string message)
    {
        if (!condition)
        {
            LogError("Assert failed! Message:\n" + message);
        }
    }

    /// <summary>Queues an information line for the main thread; any thread.</summary>
    public static void LogToMainThread(string format, params object?[]? args) => ToMainThread(0, Format(format, args));

    /// <summary>Queues an error line for the main thread; any thread.</summary>
    public static void LogErrorToMainThread(string format, params object?[]? args) => ToMainThread(1, Format(format, args));

    private static void ToMainThread(int type, string text)
    {
        // Only the main thread may create the helper; before it exists a worker's line goes
        // straight to the engine log, which is safe from any thread.
        if (LoggerHelper.HasInstance || EngineLog.IsMainThread)
        {
            LoggerHelper.Instance.LogToMainThread(type, text);
        }
        else if (type == 1)
        {
            EngineLog.Error(text);
        }
        else
        {
            EngineLog.Info(text);
        }
    }

    /// <summary>Error line: the message, then the frames of the current call stack.</summary>
    public static void LogStackTrace(string message)
    {
        var text = new StringBuilder(message);
        foreach (var frame in new StackTrace(1, false).GetFrames())
        {
            var method = frame.GetMethod();
            text.Append('\n').Append(method?.DeclaringType?.FullName).Append('.').Append(method?.Name);
        }

        EngineLog.Error(text.ToString());
    }

    public static void CheckReportError()
    {
        counter++;
        if (counter > 1000)
        {
            counter = 0;
        }
    }

    public static void Watch()
    {
    }

    /// <summary>Elapsed time of <see cref="watch"/>.</summary>
    public static TimeSpan useTime => watch.Elapsed;

    /// <summary>Managed heap in use, whole MiB, followed by " mb".</summary>
    public static string useMemory => (GC.GetTotalMemory(false) / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " mb";

    /// <summary>
    /// The format filled with the arguments when they hold a value; otherwise unchanged. From
    /// Lua, <c>Log("a {0}", nil)</c> arrives as one null argument: no value, the text stays.
    /// </summary>
    internal static string Format(string format, object?[]? args) =>
        args != null && Array.Exists(args, a => a != null) ? string.Format(CultureInfo.CurrentCulture, format, args) : format;

    /// <summary>Back to the start values (tests).</summary>
    public static void Reset()
    {
        watch = Stopwatch.StartNew();
        clientVerstion = loginUid = localIP = platName = string.Empty;
        sceneName = "Launch";
        platChannel = "outnet";
        counter = 0;
    }
}
