namespace Marlin.Engine.Raylib.Tests;

/// <summary>Collects engine log lines for one test and resets the engine state it touches.</summary>
public sealed class TestLog : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly WindowLock _window = WindowLock.Take();

    public TestLog()
    {
        // A test that failed half-way may have left its window open.
        Window.RaylibWindow.Current?.Dispose();
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ThreadedLog += Add;
        Marlin.Engine.Rendering.Fonts.Reset();
        Marlin.Engine.Rendering.DrawLists.Reset();
        Marlin.Engine.Input.Reset();
        Marlin.Engine.FrameLoop.Reset();
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    private void Add(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose()
    {
        EngineLog.ThreadedLog -= Add;
        EngineLog.ConsoleEnabled = true;
        Window.RaylibWindow.Current?.Dispose();
        _window.Dispose();
    }
}
