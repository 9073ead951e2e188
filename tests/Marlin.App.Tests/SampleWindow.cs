using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>
/// Some of the sample's scripts in a real 1280x720 window (Xvfb in CI) on a throwaway data
/// folder: the named scripts of content/scripts/Sample, with an empty common module and a stub
/// game module, are packed into the data folder's archive; the engine, the UI, the kit and the
/// Lua host start as the program starts them. Holds the window lock until disposed.
/// </summary>
internal sealed class SampleWindow : IDisposable
{
    public const string Key = "QWMRLNZKTBXVHPD";
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "marlin-shots");
    private readonly WindowLock _lock = WindowLock.Take();
    private readonly List<string> _errors = [];

    /// <param name="beforeStart">Runs before the engine starts (settings).</param>
    /// <param name="beforeLua">Runs after the engine started, before the Lua host (platform services, the bundle layer).</param>
    /// <param name="packageDir">The package folder; by default content/package of the repository (templates, no bundles).</param>
    public SampleWindow(string title, IEnumerable<string> samples, Action? beforeStart = null, Action? beforeLua = null, string? packageDir = null)
    {
        Temp = Directory.CreateTempSubdirectory("marlin-" + title + "-").FullName;
        RaylibWindow.Current?.Dispose();
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ThreadedLog += e =>
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (_errors)
                {
                    _errors.Add(e.Message);
                }
            }
        };
        FrameLoop.Reset();
        UIRuntime.Reset();
        Fonts.Reset();
        ShellModules.ResetForTests();
        var content = Path.Combine(GalleryTests.RepoRoot, "content");
        var package = packageDir ?? Path.Combine(content, "package");
        Folders.SetPackagePath(package);
        Data = Path.Combine(Temp, "data");
        Folders.SetDataPath(Data);
        FileUtils.ResetPath(package, Data);
        var src = Path.Combine(Temp, "src");
        Directory.CreateDirectory(Path.Combine(src, "Sample"));
        Directory.CreateDirectory(Path.Combine(src, "Common"));
        File.WriteAllText(Path.Combine(src, "Common", "Main.lua"), string.Empty);
        File.WriteAllText(Path.Combine(src, "GameMain.lua"), "GameMain = {} return GameMain");
        foreach (var name in samples)
        {
            File.Copy(Path.Combine(content, "scripts", "Sample", name + ".lua"), Path.Combine(src, "Sample", name + ".lua"));
        }

        Directory.CreateDirectory(Path.Combine(Data, "assets"));
        File.WriteAllBytes(Path.Combine(Data, "assets", "script.asset"), ScriptArchive.Pack(src, Key));
        beforeStart?.Invoke();
        Backend = new RaylibBackend(fonts: new FontOptions());
        FrameLoop.Start(Backend, new EngineOptions { Title = title, Width = 1280, Height = 720 });
        UIRuntime.RegisterComponents();
        Marlin.Kit.KitRuntime.Install();
        ComponentRegistry.RegisterAssembly(typeof(LuaHost).Assembly);
        new SceneObject("Events").AddComponent<EventSystem>();
        beforeLua?.Invoke();
        LuaHost.secretKey = Key;
        LuaHost.gameLua = null;
        LuaHost.Instance.OnInit();
        Origin = RL.GetWindowPosition();
    }

    public string Temp { get; }

    public string Data { get; }

    public RaylibBackend Backend { get; }

    /// <summary>The window's top-left corner on the X screen.</summary>
    public System.Numerics.Vector2 Origin { get; }

    /// <summary>Error lines logged so far (any thread).</summary>
    public List<string> Errors
    {
        get
        {
            lock (_errors)
            {
                return [.. _errors];
            }
        }
    }

    /// <summary>Runs a chunk in the host's Lua environment.</summary>
    public void Lua(string chunk) => LuaHost.Instance.luaEnv!.DoString(chunk);

    /// <summary>Moves the X pointer to window point (x, y).</summary>
    public void MovePointer(int x, int y) => XServer.MovePointer((int)Origin.X + x, (int)Origin.Y + y);

    /// <summary>Asks for a screenshot into <see cref="ShotDir"/>, draws one frame and answers the captured frame.</summary>
    public FrameCapture Shot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name);
        Assert.True(Screen.RequestScreenshot(path));
        FrameLoop.StepFrames(1);
        Assert.True(File.Exists(path));
        return Backend.LastFrame!;
    }

    public void Dispose()
    {
        LuaHost.gameLua = null;
        FrameLoop.Shutdown();
        ShellModules.ResetForTests();
        EngineLog.ConsoleEnabled = true;
        _lock.Dispose();
        Directory.Delete(Temp, true);
    }
}
