/*
 * Turns the command line into BootOptions and hands them to Boot.Run, whose result becomes the
 * exit code. Main parses with the command from BuildCommand; errors from the parser and the
 * validators go to standard error and end with Boot.ExitUsage, and only a parse without errors
 * invokes the action. The action still has to convert the --set values, which can fail, before it
 * calls Boot.Run.
 */
using System.CommandLine;

namespace Marlin.App;

public static class Program
{
    /// <summary>
    /// Looks at the errors before Invoke, which would otherwise report them in the library's own
    /// way with its own exit code. A request for help has no errors and so goes through Invoke.
    /// </summary>
    public static int Main(string[] args)
    {
        var parsed = BuildCommand().Parse(args);
        if (parsed.Errors.Count == 0)
        {
            return parsed.Invoke();
        }

        // Every usage error leaves with the same code, whether the parser or the program found it.
        foreach (var error in parsed.Errors)
        {
            Console.Error.WriteLine("Marlin: " + error.Message);
        }

        Console.Error.WriteLine("Marlin: see --help for the options.");
        return Boot.ExitUsage;
    }

    /// <summary>
    /// Building or parsing the command starts nothing; only Invoke runs the action. The action
    /// reads its values through the very option objects created here, so a new option must be added
    /// to the root command and read there as well.
    /// </summary>
    public static RootCommand BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "run without a window, on the virtual clock" };
        var frames = new Option<int>("--frames") { Description = "quit after this many frames (0: run until closed)" };
        // Validators run during parsing, and what they add ends up in parsed.Errors. Here -1 is
        // refused and 0 passes.
        frames.Validators.Add(r =>
        {
            // A value that is not a number is reported by the parser itself.
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, System.Globalization.CultureInfo.InvariantCulture, out var n) && n < 0)
            {
                r.AddError("--frames must be 0 or more.");
            }
        });
        var dataDir = new Option<string?>("--data-dir") { Description = "writable data folder (default: the user's data folder)" };
        var packageDir = new Option<string?>("--package-dir") { Description = "package folder (default: \"package\" next to the program)" };
        var scene = new Option<string?>("--scene") { Description = "scene to load first: ui-gallery (every widget) or a scene file (default: setting app.bootScene, \"Boot\")" };
        var settings = new Option<string?>("--settings") { Description = "JSON settings file merged over the package folder's settings.json" };
        // Each value needs its own --set, as in "--set a=1 --set b=2".
        var set = new Option<string[]>("--set") { Description = "override one setting: key=value (repeatable)", AllowMultipleArgumentsPerToken = false };
        var logLevel = new Option<string?>("--log-level") { Description = "lowest level written to the console: info, warning, error, exception" };
        var screenshot = new Option<string?>("--screenshot") { Description = "write the last frame shown to this PNG file at exit" };
        var width = new Option<int>("--width") { Description = "window width in pixels (at most 16384)", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "window height in pixels (at most 16384)", DefaultValueFactory = _ => 720 };
        // Both options get the same check, and each validator captures its own size, so the
        // message names the right one. Only the upper limit is tested here; the lower one is
        // applied when the options are handed over.
        foreach (var size in new[] { width, height })
        {
            size.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > Marlin.Engine.Raylib.Window.WindowOptions.MaxSize)
                {
                    r.AddError($"{size.Name} {n} is larger than a display can have (at most {Marlin.Engine.Raylib.Window.WindowOptions.MaxSize} pixels).");
                }
            });
        }

        var root = new RootCommand("Marlin: the game shell") { headless, frames, dataDir, packageDir, scene, screenshot, settings, set, logLevel, width, height };
        root.SetAction(result =>
        {
            // A list rather than a dictionary, so a key given twice is passed on twice, in
            // command-line order.
            var overrides = new List<KeyValuePair<string, string>>();
            foreach (var assignment in result.GetValue(set) ?? [])
            {
                // The first assignment that cannot be parsed ends the action before Boot.Run is
                // called.
                try
                {
                    overrides.Add(Marlin.Engine.Settings.ParseAssignment(assignment));
                }
                catch (Marlin.Engine.SettingsException ex)
                {
                    Console.Error.WriteLine("Marlin: " + ex.Message);
                    return 2;
                }
            }

            // Width and height below 1 are raised to 1 instead of being refused, so "--width 0"
            // asks for a width of 1.
            return Boot.Run(new BootOptions
            {
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                DataDir = result.GetValue(dataDir),
                PackageDir = result.GetValue(packageDir),
                Scene = result.GetValue(scene),
                Screenshot = result.GetValue(screenshot),
                SettingsFile = result.GetValue(settings),
                Overrides = overrides,
                LogLevel = result.GetValue(logLevel),
                Width = Math.Max(1, result.GetValue(width)),
                Height = Math.Max(1, result.GetValue(height)),
            });
        });
        return root;
    }
}
