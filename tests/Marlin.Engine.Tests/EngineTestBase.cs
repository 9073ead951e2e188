/*
 * Gives engine tests a clean start and a record of what happened. The test framework makes a new
 * instance for each test, so the constructor resets the log and frame loop, points the folders
 * into a fresh temporary directory and starts collecting log entries; Dispose ends the collecting
 * and cleans up. Recorder is a component that journals its hooks, for tests of call order. Its
 * journal is static and is not cleared here, so a test class that reads it must clear it first.
 */
namespace Marlin.Engine.Tests;

/// <summary>Resets the engine's class-wide state and records log entries for each test.</summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly Action<LogEntry> _capture;

    protected EngineTestBase()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        TempDir = Path.Combine(Path.GetTempPath(), "marlin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Folders.SetDataPath(Path.Combine(TempDir, "data"));
        Folders.SetPackagePath(Path.Combine(TempDir, "package"));
        _capture = entry =>
        {
            lock (Logged)
            {
                Logged.Add(entry);
            }
        };
        EngineLog.ThreadedLog += _capture;
    }

    protected string TempDir { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected List<LogEntry> Errors
    {
        get
        {
            // Entries may arrive from other threads, so the filter runs under the lock and gives a
            // copy.
            lock (Logged)
            {
                return Logged.Where(e => e.Level >= LogLevel.Error).ToList();
            }
        }
    }

    public void Dispose()
    {
        // Detached before the reset, so entries logged during it are not collected. Unsubscribing
        // needs the same delegate, which is why a field keeps it.
        EngineLog.ThreadedLog -= _capture;
        FrameLoop.Reset();
        try
        {
            // A file still in use must not fail the test, so an IOException leaves the directory
            // behind.
            Directory.Delete(TempDir, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every life-cycle call to a shared journal as "name:hook".</summary>
public class Recorder : Component
{
    public static List<string> Journal { get; } = [];

    public string Label { get; set; } = "?";

    public int Value { get; set; }

    public Action<Recorder>? OnUpdateAction { get; set; }

    protected override void OnWake() => Journal.Add($"{Label}:wake({Value})");

    protected override void OnEnabled() => Journal.Add($"{Label}:enable");

    protected override void OnStart() => Journal.Add($"{Label}:start");

    protected override void OnUpdate()
    {
        // Written before the action runs, so whatever the action causes comes after this entry.
        Journal.Add($"{Label}:update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnLateUpdate() => Journal.Add($"{Label}:late");

    protected override void OnFixedUpdate() => Journal.Add($"{Label}:fixed");

    protected override void OnDisabled() => Journal.Add($"{Label}:disable");

    protected override void OnDestroyed() => Journal.Add($"{Label}:destroy");

    protected override void OnFocusChanged(bool focused) => Journal.Add($"{Label}:focus({focused})");

    protected override void OnQuit() => Journal.Add($"{Label}:quit");
}
