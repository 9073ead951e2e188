using System.Globalization;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Time-and-thread prefixed log lines, and a mirror of every main-thread engine log message
/// in "marnil.log" in the data folder (emptied when the logger opens).
/// </summary>
public static class MarlinLogger
{
    public const string FileName = "marnil.log";

    public static bool s_IsReleaseEnv;

    private static readonly object Gate = new();
    private static string? s_Path;
    private static bool s_Writing;

    /// <summary>Path of the log file; opening it on first use.</summary>
    public static string LogPath
    {
        get
        {
            EnsureOpen();
            return s_Path!;
        }
    }

    /// <summary>Opens the log file on first use, in the engine's data folder.</summary>
    public static void EnsureOpen()
    {
        if (s_Path == null)
        {
            Open(Folders.DataPath);
        }
    }

    /// <summary>Empties "marnil.log" under <paramref name="dataFolder"/> and mirrors the log into it.</summary>
    public static void Open(string dataFolder)
    {
        lock (Gate)
        {
            EngineLog.MainThreadLog -= Append;
            var path = Path.Combine(dataFolder, FileName);
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(path, string.Empty);
            s_Path = path;
            EngineLog.MainThreadLog += Append;
        }
    }

    /// <summary>Stops mirroring (tests, quit).</summary>
    public static void Close()
    {
        lock (Gate)
        {
            EngineLog.MainThreadLog -= Append;
            s_Path = null;
        }
    }

    public static string WrapLog(string msg) =>
        string.Format(CultureInfo.InvariantCulture, "{0}({1}) - {2}",
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss,fff", CultureInfo.InvariantCulture), Environment.CurrentManagedThreadId, msg);

    public static void Log(string msg, params object?[]? args)
    {
        if (!s_IsReleaseEnv)
        {
            EngineLog.Info(Logger.Format(WrapLog(msg), args));
        }
    }

    public static void ColorLog(string color, string msg, params object?[]? args)
    {
        if (!s_IsReleaseEnv)
        {
            EngineLog.Info(Logger.Format(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, WrapLog(msg)), args));
        }
    }

    public static void Info(string msg, params object?[]? args) => EngineLog.Info(Logger.Format(WrapLog(msg), args));

    public static void Warn(string msg, params object?[]? args) => EngineLog.Warning(Logger.Format(WrapLog(msg), args));

    public static void Error(string msg, params object?[]? args) => EngineLog.Error(Logger.Format(WrapLog(msg), args));

    public static void Assert(bool condition, string msg, params object?[]? args)
    {
        if (!condition)
        {
            throw new InvalidOperationException(Logger.Format(msg, args));
        }
    }

    public static void Exception(Exception exception)
    {
        Error("Exception Caught: {0}", exception.Message);
        EngineLog.Exception(exception);
    }

    public static void ClearConsole()
    {
    }

    private static void Append(LogEntry entry)
    {
        var path = s_Path;
        // The failure report below goes through the log again; do not append it.
        if (path == null || s_Writing)
        {
            return;
        }

        try
        {
            s_Writing = true;
            File.AppendAllText(path, entry.Message + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception("marnil.log", ex);
        }
        finally
        {
            s_Writing = false;
        }
    }
}
