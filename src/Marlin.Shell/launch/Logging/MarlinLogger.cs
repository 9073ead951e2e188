using System.Globalization;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Time-and-thread prefixed log lines, and a mirror of every main-thread engine log message
/// in "marnil.log" in the data folder: opened (and emptied) by the boot code or on the first
/// use of this logger, whichever comes first, and rotated when it reaches its size limit
/// (setting "log.fileMaxBytes"): it becomes "marnil.log.1", older ones shift up to
/// "log.fileKeep", and a new one starts.
/// </summary>
public static class MarlinLogger
{
    public const string FileName = "marnil.log";
    public const string MaxBytesKey = "log.fileMaxBytes";
    public const string KeepKey = "log.fileKeep";
    public const long DefaultMaxBytes = 10L * 1024 * 1024;
    public const int DefaultKeep = 1;
    public const int MaxKeep = 9;

    public static bool s_IsReleaseEnv;

    private static readonly object Gate = new();
    private static string? s_Path;
    private static bool s_Writing;
    private static bool s_OpenFailed;
    private static long s_Size;
    private static long s_MaxBytes = DefaultMaxBytes;
    private static int s_Keep = DefaultKeep;

    /// <summary>Path of the log file; opening it on first use.</summary>
    public static string LogPath
    {
        get
        {
            EnsureOpen();
            return s_Path ?? Path.Combine(Folders.DataPath, FileName);
        }
    }

    /// <summary>Size at which the file is rotated; 0 for no limit.</summary>
    public static long MaxBytes => s_MaxBytes;

    /// <summary>Rotated files kept ("marnil.log.1" .. "marnil.log.N").</summary>
    public static int Keep => s_Keep;

    /// <summary>
    /// Takes the size limit and the number of rotated files from settings ("log.fileMaxBytes",
    /// 0 or more, default 10 MB; "log.fileKeep", 1 to 9, default 1). A value outside its range
    /// throws <see cref="SettingsException"/>.
    /// </summary>
    public static void ApplySettings()
    {
        var max = Settings.GetLong(MaxBytesKey, DefaultMaxBytes);
        if (max < 0)
        {
            throw new SettingsException($"Setting \"{MaxBytesKey}\" = {max} must be 0 (no limit) or more.");
        }

        var keep = Settings.GetInt(KeepKey, DefaultKeep);
        if (keep is < 1 or > MaxKeep)
        {
            throw new SettingsException($"Setting \"{KeepKey}\" = {keep} must be from 1 to {MaxKeep}.");
        }

        SetLimits(max, keep);
    }

    /// <summary>Sets the size limit (0: none) and the number of rotated files kept.</summary>
    public static void SetLimits(long maxBytes, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(keep, MaxKeep);
        lock (Gate)
        {
            s_MaxBytes = maxBytes;
            s_Keep = keep;
        }
    }

    /// <summary>
    /// Opens the log file in the engine's data folder unless it is open. A file that cannot be
    /// opened is reported once (an error line) and not tried again until the next <see cref="Open"/>.
    /// </summary>
    public static void EnsureOpen()
    {
        if (s_Path != null || s_OpenFailed)
        {
            return;
        }

        var folder = Folders.DataPath;
        try
        {
            Open(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            s_OpenFailed = true;
            EngineLog.Error($"{FileName} could not be opened in {folder}: {ex.Message}");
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
            s_Size = 0;
            s_OpenFailed = false;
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
            s_OpenFailed = false;
        }
    }

    /// <summary>Closes the file and restores the default limits (tests).</summary>
    public static void Reset()
    {
        Close();
        SetLimits(DefaultMaxBytes, DefaultKeep);
    }

    public static string WrapLog(string msg) =>
        string.Format(CultureInfo.InvariantCulture, "{0}({1}) - {2}",
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss,fff", CultureInfo.InvariantCulture), Environment.CurrentManagedThreadId, msg);

    public static void Log(string msg, params object?[]? args)
    {
        if (!s_IsReleaseEnv)
        {
            EnsureOpen();
            EngineLog.Info(Logger.Format(WrapLog(msg), args));
        }
    }

    public static void ColorLog(string color, string msg, params object?[]? args)
    {
        if (!s_IsReleaseEnv)
        {
            EnsureOpen();
            EngineLog.Info(Logger.Format(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, WrapLog(msg)), args));
        }
    }

    public static void Info(string msg, params object?[]? args)
    {
        EnsureOpen();
        EngineLog.Info(Logger.Format(WrapLog(msg), args));
    }

    public static void Warn(string msg, params object?[]? args)
    {
        EnsureOpen();
        EngineLog.Warning(Logger.Format(WrapLog(msg), args));
    }

    public static void Error(string msg, params object?[]? args)
    {
        EnsureOpen();
        EngineLog.Error(Logger.Format(WrapLog(msg), args));
    }

    public static void Assert(bool condition, string msg, params object?[]? args)
    {
        if (!condition)
        {
            throw new InvalidOperationException(Logger.Format(msg, args));
        }
    }

    public static void Exception(Exception exception)
    {
        EnsureOpen();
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
            var line = entry.Message + "\n";
            var size = System.Text.Encoding.UTF8.GetByteCount(line);
            if (s_MaxBytes > 0 && s_Size > 0 && s_Size + size > s_MaxBytes)
            {
                Rotate(path);
            }

            File.AppendAllText(path, line);
            s_Size += size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(FileName, ex);
        }
        finally
        {
            s_Writing = false;
        }
    }

    // marnil.log -> marnil.log.1 -> ... -> marnil.log.<keep>; the oldest is dropped.
    private static void Rotate(string path)
    {
        s_Size = 0;
        var keep = s_Keep;
        File.Delete(path + "." + keep.ToString(CultureInfo.InvariantCulture));
        for (var i = keep - 1; i >= 1; i--)
        {
            var older = path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(older))
            {
                File.Move(older, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture));
            }
        }

        if (File.Exists(path))
        {
            File.Move(path, path + ".1");
        }
    }
}
