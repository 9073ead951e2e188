using System.CommandLine;

namespace Marlin.App;

public static class Program
{
    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    public static RootCommand BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "run without a window, on the virtual clock" };
        var frames = new Option<int>("--frames") { Description = "quit after this many frames (0: run until closed)" };
        var dataDir = new Option<string?>("--data-dir") { Description = "writable data folder (default: the user's data folder)" };
        var packageDir = new Option<string?>("--package-dir") { Description = "package folder (default: \"package\" next to the program)" };
        var scene = new Option<string>("--scene") { Description = "scene to load first", DefaultValueFactory = _ => Boot.BootScene };
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame shown to this PNG file at exit" };
        var root = new RootCommand("Marlin: the game shell") { headless, frames, dataDir, packageDir, scene, screenshot };
        root.SetAction(result => Boot.Run(new BootOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            DataDir = result.GetValue(dataDir),
            PackageDir = result.GetValue(packageDir),
            Scene = result.GetValue(scene) ?? Boot.BootScene,
            Screenshot = result.GetValue(screenshot),
        }));
        return root;
    }
}
