using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Sdk.Desktop;
using MarlinEngine;

namespace Marlin.App;

/// <summary>What the program needs to start the game.</summary>
public sealed record BootOptions
{
    public bool Headless { get; init; }

    public int Frames { get; init; }

    public string? DataDir { get; init; }

    public string? PackageDir { get; init; }

    /// <summary>Scene to load first; null takes the setting "app.bootScene" (default "Boot").</summary>
    public string? Scene { get; init; }

    public string? Screenshot { get; init; }

    public string? SettingsFile { get; init; }

    public IReadOnlyList<KeyValuePair<string, string>> Overrides { get; init; } = [];

    public string? LogLevel { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}

/// <summary>Starts the engine on the package and data folders and loads the boot scene.</summary>
public static class Boot
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitDataFolder = 4;

    public const string BootScene = "Boot";
    public const string BootSceneKey = "app.bootScene";

    /// <summary>Runs the game until it quits or the frame limit; returns the process exit code.</summary>
    public static int Run(BootOptions options)
    {
        EngineLog.BindMainThread();
        var environment = Environment.GetEnvironmentVariables();
        try
        {
            var package = options.PackageDir ?? Settings.PeekOverride(EngineSettings.PackageFolderKey, options.SettingsFile, environment, options.Overrides);
            if (package != null)
            {
                Folders.SetPackagePath(Path.GetFullPath(package));
            }

            Settings.Load(Folders.PackagePath, options.SettingsFile, environment, options.Overrides);
            var data = options.DataDir ?? Settings.GetString(EngineSettings.DataFolderKey, string.Empty);
            if (data.Length > 0)
            {
                try
                {
                    Folders.SetDataPath(Path.GetFullPath(data));
                }
                catch (ArgumentException ex)
                {
                    Console.Error.WriteLine("Marlin: the data folder \"" + data + "\" is not a usable path (" + ex.Message + ")");
                    return ExitDataFolder;
                }
            }

            EngineSettings.Apply();
            MarlinLogger.ApplySettings();
            if (options.LogLevel != null)
            {
                EngineLog.ConsoleLevel = EngineSettings.ParseLogLevel(options.LogLevel)
                    ?? throw new SettingsException("--log-level \"" + options.LogLevel + "\" is not one of info, warning, error, exception.");
            }
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine("Marlin: " + ex.Message);
            return ExitUsage;
        }

        var scene = options.Scene ?? Settings.GetString(BootSceneKey, BootScene);
        (DesktopScenario Scenario, bool Interactive) sdkSetup;
        try
        {
            sdkSetup = DesktopSdkSetup.Read(!options.Headless);
        }
        catch (Exception ex) when (ex is ScenarioException or SettingsException)
        {
            Console.Error.WriteLine("Marlin: " + ex.Message);
            return ExitUsage;
        }

        try
        {
            Folders.EnsureDataFolder();
        }
        catch (DataFolderException ex)
        {
            Console.Error.WriteLine("Marlin: " + ex.Message);
            return ExitDataFolder;
        }

        FileUtils.ResetPath();
        MarlinLogger.Open(Folders.DataPath);
        DevDataStamp.ApplyIfEnabled(EmbeddedServer.ReleaseRoot);
        RegisterComponents();

        // The resource server starts while the window opens; the launch asks it for the version
        // in the first frame, so it is complete before the boot scene loads.
        var serverStarting = EmbeddedServer.Begin();
        var fonts = FontOptions.FromSettings(ReadSetting);
        IEngineBackend backend = options.Headless
            ? new NullBackend(RaylibServices.Headless(fonts.EmPixels))
            : new RaylibBackend(fonts: fonts, screenshotOnClose: options.Screenshot);
        try
        {
            FrameLoop.Start(backend, new EngineOptions
            {
                VirtualClock = options.Headless,
                MaxFrames = options.Frames,
                Width = options.Width,
                Height = options.Height,
            });
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine("Marlin: " + ex.Message);
            EmbeddedServer.Finish(serverStarting)?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            MarlinLogger.Close();
            return ExitNoDisplay;
        }

        if (options.Headless)
        {
            InstallHeadlessFonts(fonts);
        }

        var sdk = DesktopSdkSetup.Install(sdkSetup);
        if (options.Headless && options.Screenshot != null)
        {
            // The null backend draws nothing: it says so, and the exit code below reports it.
            Screen.RequestScreenshot(options.Screenshot);
        }

        MarlinLogger.Info("package {0}, data {1}, scene {2}", Folders.PackagePath, Folders.DataPath, scene);
        var server = EmbeddedServer.Finish(serverStarting);
        if (AppScenes.TryGet(scene, out var build))
        {
            try
            {
                build();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("Boot: scene \"" + scene + "\"", ex);
                FrameLoop.Shutdown();
                MarlinLogger.Close();
                return ExitFailed;
            }
        }
        else if (Scenes.Load(scene) == null)
        {
            EngineLog.Error("Boot: scene \"" + scene + "\" was not found in " + Path.Combine(Folders.PackagePath, "scenes") + " (built-in scenes: " + string.Join(", ", AppScenes.Names) + ")");
            FrameLoop.Shutdown();
            MarlinLogger.Close();
            return ExitUsage;
        }

        // The development game server starts once the first frame is shown: nothing connects to it
        // before the Lua game runs, frames later, and the loading screen comes up sooner.
        Marlin.DevServer.Game.GameServer? gameServer = null;
        var framesStarted = 0;
        Action? startServer = null;
        startServer = () =>
        {
            if (++framesStarted < 2)
            {
                return;
            }

            FrameLoop.RemovePhaseCallback(EnginePhase.FrameStart, startServer!);
            gameServer = EmbeddedGameServer.Start();
        };
        FrameLoop.AddPhaseCallback(EnginePhase.FrameStart, startServer);
        FrameLoop.Run();
        FrameLoop.RemovePhaseCallback(EnginePhase.FrameStart, startServer);
        DesktopSdkSetup.Finish(sdk);
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        EmbeddedGameServer.Stop(gameServer);
        MarlinLogger.Close();
        if (options.Screenshot != null && !File.Exists(options.Screenshot))
        {
            Console.Error.WriteLine("Marlin: screenshot " + options.Screenshot + " was not written" + (options.Headless ? " (--headless draws nothing)" : string.Empty));
            return ExitFailed;
        }

        return ExitOk;
    }

    private static string? ReadSetting(string key) => Settings.TryGetString(key, out var value) ? value : null;

    /// <summary>
    /// Headless, the font service loads font files (it needs no window); the default and fallback
    /// fonts are loaded only when a setting names them, so text metrics and the missing-glyph
    /// report then follow the real fonts instead of the built-in block font. Called after the
    /// engine start installed the headless services.
    /// </summary>
    public static void InstallHeadlessFonts(FontOptions fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        if (ReadSetting(FontOptions.DefaultKey) != null || ReadSetting(FontOptions.FallbacksKey) != null)
        {
            fonts.Install();
        }
    }

    /// <summary>Makes the shell's and the kit's components known to templates and scene files by class name; the kit also drives tweens.</summary>
    public static void RegisterComponents()
    {
        ComponentRegistry.RegisterAssembly(typeof(LuaHost).Assembly);
        Marlin.Kit.KitRuntime.Install();
    }
}
