using System.CommandLine;

namespace Marlin.App;

public static class Program
{
    public static int Main(string[] args) => Parse(args, out var options, out var exit) ? DesktopRun.Run(options!) : exit;

    /// <summary>Reads the command line; false (with the exit code) for --help or a usage error.</summary>
    public static bool Parse(string[] args, out AppOptions? options, out int exit)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: nothing is drawn, frames run on the virtual clock." };
        var frames = new Option<int>("--frames") { Description = "Quit after N frames (default: run until quit or the window closes)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame shown before quitting to this PNG file." };
        var scene = new Option<string?>("--scene") { Description = "Open a named scene instead of the boot scene (ui-gallery: every widget)." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var packageDir = new Option<string?>("--package-dir") { Description = "The package folder (read-only content shipped with the program)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "The data folder (writable, per user); created when missing." };
        var settings = new Option<string?>("--settings") { Description = "A JSON settings file merged over the package folder's settings.json." };
        var set = new Option<string[]>("--set") { Description = "Override one setting: key=value (may be repeated).", AllowMultipleArgumentsPerToken = false };
        var logLevel = new Option<string?>("--log-level") { Description = "Lowest level written to the console: info, warning, error or exception." };
        var root = new RootCommand("Marlin: the native shell of the game.") { headless, frames, screenshot, scene, width, height, packageDir, dataDir, settings, set, logLevel };
        AppOptions? parsed = null;
        root.SetAction(result =>
        {
            parsed = new AppOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Screenshot = result.GetValue(screenshot),
                Scene = result.GetValue(scene),
                Width = Math.Max(1, result.GetValue(width)),
                Height = Math.Max(1, result.GetValue(height)),
                PackageDir = result.GetValue(packageDir),
                DataDir = result.GetValue(dataDir),
                SettingsFile = result.GetValue(settings),
                Set = result.GetValue(set) ?? [],
                LogLevel = result.GetValue(logLevel),
            };
            return 0;
        });
        exit = root.Parse(args).Invoke();
        options = parsed;
        if (options == null && exit == 0)
        {
            exit = DesktopRun.ExitOk; // --help or --version
        }
        else if (exit != 0)
        {
            exit = DesktopRun.ExitUsage;
        }

        return options != null && exit == 0;
    }
}
