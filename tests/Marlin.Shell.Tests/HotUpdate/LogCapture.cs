/*
 * Holds two disposable helpers for these tests: one records engine log entries from its
 * construction until Dispose, the other owns a temporary folder for the same span. Creating a
 * LogCapture also resets the global log and silences the console.
 */
using Marlin.Engine;

namespace Marlin.Shell.Tests.HotUpdate;

/// <summary>Collects engine log entries while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public LogCapture()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ThreadedLog += OnLog;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Returns a copy made under the lock, so callers can enumerate it while new
                // entries arrive.
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Dispose() => EngineLog.ThreadedLog -= OnLog;

    private void OnLog(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}

/// <summary>A temporary folder removed on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path is set by its initializer, which runs before this body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marlin-hu-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is still in use is left behind rather than failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
