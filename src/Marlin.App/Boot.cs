using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using MarlinEngine;
using EngineLoop = Marlin.Engine.Engine;

namespace Marlin.App;

/// <summary>What the program needs to start the game.</summary>
public sealed record BootOptions
{
    public bool Headless { get; init; }

    public int Frames { get; init; }

    public string? DataDir { get; init; }

    public string? PackageDir { get; init; }

    public string Scene { get; init; } = Boot.BootScene;

    public string? Screenshot { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}

/// <summary>Starts the engine on the package and data folders and loads the boot scene.</summary>
public static class Boot
{
    public const string BootScene = "Boot";

    /// <summary>Runs the game until it quits or the frame limit; returns the process exit code.</summary>
    public static int Run(BootOptions options)
    {
        EngineLog.BindMainThread();
        if (options.PackageDir != null)
        {
            Folders.SetPackagePath(Path.GetFullPath(options.PackageDir));
        }

        if (options.DataDir != null)
        {
            Folders.SetDataPath(Path.GetFullPath(options.DataDir));
        }

        Folders.EnsureDataFolder();
        FileUtils.ResetPath();
        MarlinLogger.Open(Folders.DataPath);
        RegisterComponents();

        IEngineBackend backend = options.Headless
            ? new NullBackend()
            : new RaylibBackend(fonts: new FontOptions(), screenshotOnClose: options.Screenshot);
        EngineLoop.Start(backend, new EngineOptions
        {
            VirtualClock = options.Headless,
            MaxFrames = options.Frames,
            Width = options.Width,
            Height = options.Height,
        });

        MarlinLogger.Info("package {0}, data {1}, scene {2}", Folders.PackagePath, Folders.DataPath, options.Scene);
        if (Scenes.Load(options.Scene) == null)
        {
            EngineLog.Error("Boot: scene \"" + options.Scene + "\" was not found in " + Path.Combine(Folders.PackagePath, "scenes"));
            EngineLoop.Shutdown();
            return 2;
        }

        EngineLoop.Run();
        MarlinLogger.Close();
        return 0;
    }

    /// <summary>Makes the shell's components known to templates and scene files by class name.</summary>
    public static void RegisterComponents() => ComponentRegistry.RegisterAssembly(typeof(LuaHost).Assembly);
}
