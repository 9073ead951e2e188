/*
 * Turns parsed command-line options into a running engine and a process exit code. Run loads the
 * settings, finds the scene builder, starts the backend, builds the scene and then blocks in the
 * frame loop until it ends. Settings come first because the folders, fonts and log level depend on
 * them. Expected failures become an error line and a distinct code.
 */
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using EngineLoop = Marlin.Engine.Engine;

namespace Marlin.App;

/// <summary>Starts the engine on the window (or headless), opens the scene and runs the frame loop.</summary>
public static class DesktopRun
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Run(AppOptions options, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        error ??= Console.Error;
        try
        {
            LoadSettings(options);
        }
        catch (Exception ex) when (ex is SettingsException or ArgumentException or IOException)
        {
            error.WriteLine("error: " + ex.Message);
            return ExitUsage;
        }

        var sceneName = options.Scene ?? AppScenes.Boot;
        // Looked up before the engine starts, so an unknown name returns without opening a window.
        if (!AppScenes.TryGet(sceneName, out var build))
        {
            error.WriteLine(options.Scene == null
                ? "error: no boot scene is installed; open a named scene with --scene NAME"
                : $"error: unknown scene \"{sceneName}\"; known scenes: {string.Join(", ", AppScenes.Names)}");
            return ExitUsage;
        }

        // A negative frame count becomes 0, which means no limit.
        var engineOptions = new EngineOptions
        {
            VirtualClock = options.Headless,
            MaxFrames = Math.Max(0, options.Frames),
            Title = options.Title,
            Width = options.Width,
            Height = options.Height,
        };
        IEngineBackend backend = options.Headless
            ? new NullBackend()
            : new RaylibBackend(fonts: FontOptions.FromSettings(ReadSetting), screenshotOnClose: options.Screenshot);
        try
        {
            EngineLoop.Start(backend, engineOptions);
        }
        catch (WindowUnavailableException ex)
        {
            error.WriteLine("error: " + ex.Message);
            return ExitNoDisplay;
        }

        if (options.Headless && options.Screenshot != null)
        {
            // The null backend draws nothing; say so instead of pretending a file was written.
            Screen.RequestScreenshot(options.Screenshot);
        }

        try
        {
            // Runs after Start because the builder adds its objects to the running engine. If it
            // throws, the frame loop is never entered, so the catch shuts the engine down itself.
            build(options);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"scene {sceneName}", ex);
            EngineLoop.Shutdown();
            return ExitFailed;
        }

        EngineLoop.Run();
        if (options.Screenshot != null && !File.Exists(options.Screenshot))
        {
            error.WriteLine($"error: screenshot {options.Screenshot} was not written" + (options.Headless ? " (--headless draws nothing)" : string.Empty));
            return ExitFailed;
        }

        return ExitOk;
    }

    /// <summary>Settings from the package folder, --settings, the environment and --set; then folders and log level.</summary>
    private static void LoadSettings(AppOptions options)
    {
        // The list is parsed once, before any folder is set, and serves both the peek and the full
        // load.
        var overrides = options.Set.Select(Settings.ParseAssignment).ToList();
        // The package folder has to be known before Settings.Load, which reads from it, so an
        // override is peeked at first. The command line wins, then the override, then the default.
        var package = options.PackageDir
            ?? Settings.PeekOverride(EngineSettings.PackageFolderKey, options.SettingsFile, null, overrides)
            ?? Folders.DefaultPackagePath;
        Folders.SetPackagePath(package);
        Settings.Load(Folders.PackagePath, options.SettingsFile, null, overrides);
        EngineSettings.Apply();
        // An empty setting counts as unset and leaves the data folder alone.
        var data = options.DataDir ?? (Settings.TryGetString(EngineSettings.DataFolderKey, out var d) && d.Length > 0 ? d : null);
        if (data != null)
        {
            Folders.SetDataPath(data);
        }

        if (options.LogLevel != null)
        {
            // Set after EngineSettings.Apply so that the command line has the last word. An
            // unknown level throws ArgumentException, which Run reports as a usage error.
            EngineLog.ConsoleLevel = EngineSettings.ParseLogLevel(options.LogLevel)
                ?? throw new ArgumentException($"--log-level {options.LogLevel} is not one of info, warning, error, exception");
        }
    }

    private static string? ReadSetting(string key) => Settings.TryGetString(key, out var value) ? value : null;
}
