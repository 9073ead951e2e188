namespace Marlin.Engine;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>One entry handed to the log callbacks.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace);

/// <summary>
/// The engine log: the sink every logger of the shell writes to. Threaded callbacks are
/// called synchronously on the thread that logged; main-thread callbacks are called on the
/// main thread (entries logged elsewhere are queued and delivered at the next frame).
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static readonly Queue<LogEntry> Pending = new();
    private static Action<LogEntry>[] _threaded = [];
    private static Action<LogEntry>[] _mainThread = [];
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Lowest level written to the console; entries below it still reach the callbacks.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing is written to the console (tests, tools).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Marks the calling thread as the main thread.</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Called on whatever thread logged, before the call to log returns.</summary>
    public static event Action<LogEntry> ThreadedLog
    {
        add { lock (Gate) { _threaded = [.. _threaded, value]; } }
        remove { lock (Gate) { _threaded = Remove(_threaded, value); } }
    }

    /// <summary>Called on the main thread only.</summary>
    public static event Action<LogEntry> MainThreadLog
    {
        add { lock (Gate) { _mainThread = [.. _mainThread, value]; } }
        remove { lock (Gate) { _mainThread = Remove(_mainThread, value); } }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, string.Empty);

    public static void Warning(string message) => Write(LogLevel.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogLevel.Error, message, string.Empty);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, context + ": " + exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty);

    public static void Write(LogLevel level, string message, string stackTrace)
    {
        var entry = new LogEntry(level, message ?? string.Empty, stackTrace ?? string.Empty);
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            WriteConsole(entry);
        }

        foreach (var callback in Volatile.Read(ref _threaded))
        {
            try
            {
                callback(entry);
            }
            catch (Exception ex)
            {
                // A failing listener must not take the logging thread down with it.
                if (ConsoleEnabled)
                {
                    Console.Error.WriteLine("[log] threaded listener failed: " + ex.Message);
                }
            }
        }

        if (Volatile.Read(ref _mainThread).Length == 0)
        {
            return;
        }

        if (IsMainThread)
        {
            DeliverMainThread(entry);
        }
        else
        {
            lock (Pending)
            {
                Pending.Enqueue(entry);
            }
        }
    }

    /// <summary>Delivers entries queued from other threads; the frame loop calls it once a frame.</summary>
    public static void FlushPending()
    {
        while (true)
        {
            LogEntry entry;
            lock (Pending)
            {
                if (!Pending.TryDequeue(out entry))
                {
                    return;
                }
            }

            DeliverMainThread(entry);
        }
    }

    /// <summary>Drops every listener and queued entry (tests, restarts).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _threaded = [];
            _mainThread = [];
        }

        lock (Pending)
        {
            Pending.Clear();
        }
    }

    private static void DeliverMainThread(in LogEntry entry)
    {
        foreach (var callback in Volatile.Read(ref _mainThread))
        {
            try
            {
                callback(entry);
            }
            catch (Exception ex)
            {
                if (ConsoleEnabled)
                {
                    Console.Error.WriteLine("[log] listener failed: " + ex.Message);
                }
            }
        }
    }

    private static void WriteConsole(in LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warn",
            LogLevel.Error => "error",
            _ => "exception",
        };
        var writer = entry.Level >= LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.StackTrace.Length == 0 ? $"[{tag}] {entry.Message}" : $"[{tag}] {entry.Message}\n{entry.StackTrace}");
    }

    private static Action<LogEntry>[] Remove(Action<LogEntry>[] list, Action<LogEntry> value)
    {
        var index = Array.LastIndexOf(list, value);
        if (index < 0)
        {
            return list;
        }

        var copy = new List<Action<LogEntry>>(list);
        copy.RemoveAt(index);
        return [.. copy];
    }
}
