/*
 * Gives every derived test a clean engine: the constructor resets the static log, frame loop and
 * module state, makes a fresh temporary folder tree, points Folders at it and then starts
 * recording log entries. Derived constructors run after this one, so they can start the frame loop
 * on top of the reset state. Dispose stops the recording, resets the same state again and deletes
 * the folder.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests;

/// <summary>Resets the engine's class-wide state, points the folders at a temporary folder and records log entries.</summary>
public abstract class ShellTestBase : IDisposable
{
    private readonly Action<LogEntry> _capture;

    protected ShellTestBase()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        ShellModules.ResetForTests();
        EngineLog.BindMainThread();
        TempDir = Directory.CreateTempSubdirectory("marlin-shell-").FullName;
        DataDir = Path.Combine(TempDir, "data");
        PackageDir = Path.Combine(TempDir, "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        Folders.SetDataPath(DataDir);
        Folders.SetPackagePath(PackageDir);
        _capture = entry =>
        {
            // The handler and the readers below take the same lock, since an entry may be logged
            // from another thread while a test reads the list.
            lock (Logged)
            {
                Logged.Add(entry);
            }
        };
        EngineLog.ThreadedLog += _capture;
    }

    protected string TempDir { get; }

    protected string DataDir { get; }

    protected string PackageDir { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected List<string> Messages(LogLevel? level = null)
    {
        lock (Logged)
        {
            return Logged.Where(e => level == null || e.Level == level).Select(e => e.Message).ToList();
        }
    }

    protected List<string> Errors()
    {
        lock (Logged)
        {
            return Logged.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        }
    }

    protected void ClearLog()
    {
        lock (Logged)
        {
            Logged.Clear();
        }
    }

    public virtual void Dispose()
    {
        // Unsubscribing needs the same delegate instance that was added, which is why the lambda
        // is kept in a field.
        EngineLog.ThreadedLog -= _capture;
        FrameLoop.Reset();
        ShellModules.ResetForTests();
        EngineLog.Reset();
        try
        {
            // A file still held open raises IOException, which is ignored so that leftovers don't
            // fail a test.
            Directory.Delete(TempDir, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}
