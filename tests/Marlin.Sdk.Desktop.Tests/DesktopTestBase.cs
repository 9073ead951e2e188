/*
 * Gives each test a fresh engine and takes it down afterwards. The constructor resets the log and
 * the frame loop, points the engine at new temporary folders, starts the loop on the virtual clock
 * and then subscribes the recorder. A derived test installs a DesktopSdk, passes its Lua sources
 * to StartHost, steps frames and reads the log through Messages or Errors. The engine, the SDK and
 * the Lua host are reached through static members, so Dispose has to put them back for the next
 * test.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Sdk.Desktop.Tests;

/// <summary>A clean engine on the virtual clock, temporary folders, a log recorder and the SDK bridge's state reset.</summary>
public abstract class DesktopTestBase : IDisposable
{
    public const string Key = "QWMRLNZKTBXVHPD";

    /// <summary>
    /// Held in a field because Dispose must unsubscribe the same delegate instance that was added.
    /// </summary>
    private readonly Action<LogEntry> _capture;

    protected DesktopTestBase()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        EngineLog.BindMainThread();
        TempDir = Directory.CreateTempSubdirectory("marlin-sdk-").FullName;
        DataDir = Path.Combine(TempDir, "data");
        PackageDir = Path.Combine(TempDir, "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        Folders.SetDataPath(DataDir);
        Folders.SetPackagePath(PackageDir);
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        SdkState.Reset();
        _capture = e =>
        {
            // A List is not thread-safe, so the recorder and both readers lock the same list.
            lock (Logged)
            {
                Logged.Add(e);
            }
        };
        EngineLog.ThreadedLog += _capture;
    }

    protected string TempDir { get; }

    protected string DataDir { get; }

    protected string PackageDir { get; }

    protected List<LogEntry> Logged { get; } = [];

    protected List<string> Messages()
    {
        lock (Logged)
        {
            return Logged.Select(e => e.Message).ToList();
        }
    }

    protected List<string> Errors()
    {
        lock (Logged)
        {
            return Logged.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        }
    }

    /// <summary>Writes the scrambled script archive into the data folder and starts the Lua host on it.</summary>
    protected LuaHost StartHost(Dictionary<string, string> files)
    {
        // Must be the key that Pack uses below, and is set before the host is touched.
        LuaHost.secretKey = Key;
        LuaHost.gameLua = null;
        var src = Path.Combine(TempDir, "src");
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(src, rel);
            // Names such as Common/Main.lua need their folder before the write.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Directory.CreateDirectory(Path.Combine(DataDir, "assets"));
        File.WriteAllBytes(Path.Combine(DataDir, "assets", "script.asset"), ScriptArchive.Pack(src, Key));
        var host = LuaHost.Instance;
        Assert.NotNull(host.luaEnv);
        ShellModules.RegisterLua(host.luaEnv!);
        host.OnInit();
        host.StartGame();
        return host;
    }

    public virtual void Dispose()
    {
        // Current is null when the test installed no SDK.
        DesktopSdk.Current?.Uninstall();
        SdkState.Reset();
        EngineLog.ThreadedLog -= _capture;
        LuaHost.gameLua = null;
        FrameLoop.Reset();
        EngineLog.Reset();
        try
        {
            Directory.Delete(TempDir, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

}
