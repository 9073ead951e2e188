/*
 * Records engine log entries from construction until Dispose, resetting the global log first. The
 * handler and the readers share one list under its own lock.
 */
using Marlin.Engine;

namespace Marlin.Shell.Tests;

/// <summary>Collects engine log entries for the life of a test.</summary>
public sealed class LogCapture : IDisposable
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
                // A copy, so later entries do not disturb a caller's enumeration.
                return [.. _entries];
            }
        }
    }

    /// <summary>
    /// Includes the given level and those above it, whereas Messages matches one level exactly.
    /// </summary>
    public IEnumerable<LogEntry> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level);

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
