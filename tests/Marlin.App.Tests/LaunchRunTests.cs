/*
 * Starts the built program as a separate process for a fixed number of frames and judges it by
 * exit code, log, data folder, event trace and screenshots. Each test owns a temporary folder with
 * a copy of the package, which it may change before a start, and a data folder that lasts from one
 * start to the next within the test. Run launches the program, waits for it and returns exit code
 * and log; it also stores the trace, which Events reads. Events therefore speaks only of the
 * latest Run.
 */
using System.Diagnostics;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>Runs the real program headless on a copy of the built package folder and a fresh data folder.</summary>
public sealed class LaunchRunTests : IDisposable
{
    /// <summary>
    /// Script archives packed with this key are ones the program can open; tests that need an
    /// archive it cannot open pack with a different key.
    /// </summary>
    private const string Key = "QWMRLNZKTBXVHPD";
    /// <summary>
    /// The event codes of a first start that updates, in the order they are reported, which is not
    /// numeric: 1010200 comes before 1010180. The whole list is compared, so an extra, missing or
    /// swapped code fails.
    /// </summary>
    private static readonly string[] Milestones =
        ["1010101", "1010102", "1010103", "1010104", "1010105", "1010106", "1010110", "1010150", "1010171", "1010172", "1010175", "1010176", "1010177", "1010200", "1010180", "1010185"];

    /// <summary>
    /// The codes of a start with nothing to fetch: 1010130 appears, and 1010150 and the 101017x
    /// codes do not. 1010110 is listed twice because it is reported twice.
    /// </summary>
    private static readonly string[] NothingFetched =
        ["1010101", "1010102", "1010103", "1010104", "1010105", "1010106", "1010110", "1010110", "1010130", "1010200", "1010180", "1010185"];

    /// <summary>
    /// A new folder for each test, as xUnit builds the class once per test case; package, data,
    /// trace and packed sources all live below it, so Dispose has one tree to delete.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-run-").FullName;

    /// <summary>
    /// The package is copied because tests replace and delete files in it. The data folder gets
    /// only a path here and is not created.
    /// </summary>
    public LaunchRunTests()
    {
        Package = Path.Combine(_dir, "package");
        Data = Path.Combine(_dir, "data");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "package"), Package);
    }

    private string Package { get; }

    private string Data { get; }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void From_an_empty_data_folder_the_update_runs_and_the_updated_game_starts()
    {
        // No extra arguments, so Run adds --headless and leaves the update settings as they are.
        var (code, log) = Run(300);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(Data, "assets", "script.asset")), "the archive is in the data folder");
        Assert.Contains("GameMain.Start: the sample game is running", log, StringComparison.Ordinal);
        Assert.Contains("GameMain.Start: resources 1.0.1", log, StringComparison.Ordinal);
        Assert.Contains("Home: showing home", log, StringComparison.Ordinal);
        Assert.Equal(Milestones, Events(log));
        Assert.DoesNotContain("exception", log, StringComparison.OrdinalIgnoreCase);

        // The background queue fetched the file the package leaves out; the optional pack is the small one.
        Assert.Contains("Downloads: background queue started, 1 file(s) to fetch", log, StringComparison.Ordinal);
        Assert.Contains("Downloads: background queue done", log, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Data, "assets", "extras", "credits.txt")), "the file fetched later is in the data folder");
        // Single fails the test when the file has no entry or more than one.
        var entry = File.ReadAllLines(Path.Combine(Data, "assets", "versions.csv")).Single(l => l.StartsWith("extras/credits.txt,", StringComparison.Ordinal));
        Assert.EndsWith(",1,1,1_0_1", entry, StringComparison.Ordinal); // present, in the data folder
        Assert.Contains("/optional/big-4.bin", log, StringComparison.Ordinal);

        // Second start: nothing is fetched, the updated archive runs from the data folder.
        var (again, log2) = Run(120);
        Assert.Equal(0, again);
        Assert.Contains("GameMain.Start: resources 1.0.1", log2, StringComparison.Ordinal);
        // Run deletes the trace before each start, so these codes come from the second start
        // alone.
        var events = Events(log2);
        Assert.Contains("1010107", events);
        Assert.Contains("1010130", events);
        Assert.DoesNotContain("1010150", events);
        Assert.DoesNotContain("加载=================", log2, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first start puts an updated archive into the data folder; the test then damages it and
    /// starts again on the same folder. Both faults must end in the same way, with the archive
    /// fetched from the server.
    /// </summary>
    [Theory]
    [InlineData("missing archive")]
    [InlineData("wrong key")]
    public void A_damaged_archive_in_the_data_folder_is_fetched_again_and_the_game_starts(string fault)
    {
        var first = Run(300);
        Assert.Equal(0, first.Code);
        Assert.Contains("GameMain.Start: resources 1.0.1", first.Log, StringComparison.Ordinal);
        var archive = Path.Combine(Data, "assets", "script.asset");
        if (fault == "missing archive")
        {
            File.Delete(archive);
        }
        else
        {
            var src = Path.Combine(_dir, "src");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(src, "GameMain.lua"), "GameMain = { Start = function() print('never') end }");
            // A well-formed archive under the wrong key. Its script would print "never", so the
            // last check shows that it did not run.
            File.WriteAllBytes(archive, ScriptArchive.Pack(src, "ABCDEFGHIJKLMNO"));
        }

        var (code, log) = Run(300);

        Assert.Equal(0, code);
        Assert.Contains("it is fetched again", log, StringComparison.Ordinal);
        Assert.Contains("/res/1_0_1/script.asset", log, StringComparison.Ordinal);
        Assert.Contains("GameMain.Start: resources 1.0.1", log, StringComparison.Ordinal);
        Assert.DoesNotContain("never", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the same package change with both values of update.devServerKeepData: true must keep
    /// the older scripts in the data folder, false must replace them with the rebuilt ones.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rebuilt_package_with_the_same_version_replaces_what_an_earlier_build_left_in_the_data_folder(bool keepData)
    {
        // A first start fills the data folder. --headless has to be given here because Run adds it
        // by itself only when there are no extra arguments.
        var first = Run(200, "--headless", "--set", PackageScripts.NothingNewer);
        Assert.Equal(0, first.Code);
        Assert.Contains("GameMain.Start: the sample game is running", first.Log, StringComparison.Ordinal);

        // The next build changes the scripts but not the version numbers.
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "GameMain.lua"), "GameMain = { Start = function() print('rebuilt scripts run') end }");
        // Packed with the right key, so which scripts run depends only on the keepData setting.
        PackageScripts.Replace(Package, ScriptArchive.Pack(src, Key));
        // Removes the first start's log, so that the lines checked below can only come from the
        // second.
        File.Delete(Path.Combine(Data, "marnil.log"));

        var (code, log) = Run(200, "--headless", "--set", PackageScripts.NothingNewer, "--set", "update.devServerKeepData=" + (keepData ? "true" : "false"));

        Assert.Equal(0, code);
        if (keepData)
        {
            Assert.Contains("GameMain.Start: the sample game is running", log, StringComparison.Ordinal);
            Assert.DoesNotContain("rebuilt scripts run", log, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("development build changed since", log, StringComparison.Ordinal);
            Assert.Contains("rebuilt scripts run", log, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The program must run its frames and exit with 0 although its scripts cannot be opened.
    /// </summary>
    [Fact]
    public void An_archive_the_key_cannot_open_leaves_the_game_on_the_loading_screen()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "GameMain.lua"), "GameMain = { Start = function() print('never') end }");
        PackageScripts.Replace(Package, ScriptArchive.Pack(src, "ABCDEFGHIJKLMNO"));

        var (code, log) = Run(200, "--headless", "--set", PackageScripts.NothingNewer);

        Assert.Equal(0, code);
        Assert.Contains("InitLuaEnv: script.asset cannot be opened", log, StringComparison.Ordinal);
        Assert.Contains("LuaHost.cs StartGame: luaEnv is null", log, StringComparison.Ordinal);
        Assert.DoesNotContain("GameMain.Start", log, StringComparison.Ordinal);
        // The start gets as far as 1010200 but not to 1010180, the code that follows it in both
        // full lists.
        Assert.Contains("1010200", Events(log));
        Assert.DoesNotContain("1010180", Events(log));
    }

    [Fact]
    public void The_sound_banks_load_from_their_bundles_listed_in_the_package_versions()
    {
        // Without the loose development files only the bundles can give the banks.
        var loose = Path.Combine(Package, "sound");
        // Directory.Delete throws for a folder that does not exist, hence the check.
        if (Directory.Exists(loose))
        {
            Directory.Delete(loose, true);
        }

        var versions = VersionFile.FromFile(Path.Combine(Package, "assets", "versions.csv"))!;
        foreach (var bundle in new[] { "sound/init.asset", "sound/sample.asset" })
        {
            var entry = versions.GetFileInfo(bundle);
            Assert.NotNull(entry);
            // The version recorded for a bundle is the MD5 of its file, so a bundle changed
            // without its entry fails here.
            Assert.Equal(EngineUtils.GetMd5(File.ReadAllBytes(Path.Combine(Package, "assets", bundle))), entry!.Version);
        }

        var (code, log) = Run(120, "--headless", "--set", PackageScripts.NothingNewer);

        Assert.Equal(0, code);
        Assert.Contains("SoundBankLoader: bank Init loaded from its bundle", log, StringComparison.Ordinal);
        Assert.Contains("SoundBankLoader: bank Sample loaded from its bundle", log, StringComparison.Ordinal);
        Assert.DoesNotContain("SoundBankLoader: no bank", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The archive opens but holds only Common/Main.lua, so it is the lookup of GameMain that
    /// fails.
    /// </summary>
    [Fact]
    public void A_module_missing_from_the_archive_is_logged_and_the_program_keeps_running()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "Common"));
        File.WriteAllText(Path.Combine(src, "Common", "Main.lua"), "function Update() end");
        PackageScripts.Replace(Package, ScriptArchive.Pack(src, Key));

        var (code, log) = Run(200, "--headless", "--set", PackageScripts.NothingNewer);

        Assert.Equal(0, code);
        Assert.Contains("LuaEnv exception : ", log, StringComparison.Ordinal);
        Assert.Contains("module 'GameMain' not found", log, StringComparison.Ordinal);
        Assert.Contains("no file 'GameMain.lua' in the module loaders", log, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", log, StringComparison.Ordinal);
        // The script error does not cut the start short: the complete list of a start without
        // fetching is still reported.
        Assert.Equal(NothingFetched, Events(log));
    }

    [Fact]
    public void Headless_the_sample_logs_in_chats_and_shows_battle_frames_through_the_in_process_game_server()
    {
        // Needs many more frames than the other tests, since login, chat and battle frames have to
        // follow one another within a single run.
        var (code, log) = Run(1500, "--headless", "--set", "devServer.gameFps=100");

        Assert.Equal(0, code);
        Assert.Contains("game server: listening on 127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("NetDemo: logged in as captain", log, StringComparison.Ordinal);
        Assert.Contains("captain: Hello from the Lua sample", log, StringComparison.Ordinal);
        Assert.Contains("NetDemo: battle frames arriving", log, StringComparison.Ordinal);
        Assert.DoesNotContain("exception", log, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Covers two cases in turn: no game server configured at all, then an address at which nothing
    /// listens. Each gives its own prompt, and the program exits with 0 both times.
    /// </summary>
    [Fact]
    public void Without_a_game_server_the_sample_shows_its_prompt_and_keeps_running()
    {
        var (code, log) = Run(900, "--headless", "--set", "devServer.game=false");

        Assert.Equal(0, code);
        Assert.DoesNotContain("game server: listening", log, StringComparison.Ordinal);
        Assert.Contains("NetDemo: prompt: No game server is set.", log, StringComparison.Ordinal);

        // A server that is not there: the connect is refused and the reconnect prompt shows.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system pick a free port. Its number is read while the listener is active;
        // after Stop nothing listens there, so a connect is refused.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        (code, log) = Run(900, "--headless", "--set", "devServer.game=false", "--set", "gameServer.host=127.0.0.1", "--set", "gameServer.port=" + port);
        Assert.Equal(0, code);
        Assert.Contains("NetDemo: prompt: The connection to the game server was lost (-3: 服务器没有开启).", log, StringComparison.Ordinal);
        Assert.Contains("GameMain.Start: the sample game is running", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_run_shows_the_sample_games_first_screen()
    {
        // Needs a display: scripts/test runs the suite under xvfb-run when there is none.
        var shot = Path.Combine(_dir, "first-screen.png");
        // The first extra argument is not --headless, so this run opens a window. The two settings
        // are there because nobody can answer a prompt during the test.
        var (code, log) = Run(150, "--screenshot", shot, "--set", "update.acceptPrompts=true", "--set", "sdk.desktop.interactive=false");

        Assert.Equal(0, code);
        Assert.Contains("GameMain.Start: the sample game is running", log, StringComparison.Ordinal);
        Assert.True(Marlin.Engine.Raylib.Textures.ImageDecoder.Instance.TryDecode(File.ReadAllBytes(shot), out var width, out var height, out var rgba));
        Assert.Equal((1280, 720), (width, height));

        // The title screen's backdrop (#0E3B4F) fills the corners; its lighter panel sits in the middle.
        AssertNear((0x0E, 0x3B, 0x4F), Pixel(rgba, width, 20, 20));
        AssertNear((0x0E, 0x3B, 0x4F), Pixel(rgba, width, width - 20, height - 20));
        var panel = Pixel(rgba, width, 300, 200);
        // Both limits lie above the backdrop's values, 0x20 against 0x0E and 0x45 against 0x3B, so
        // a backdrop pixel cannot pass for the panel.
        Assert.True(panel.R > 0x20 && panel.G > 0x45, $"panel colour {panel}");
    }

    /// <summary>
    /// The script archive opens and GameMain loads; the error comes only when Start reads a field
    /// of a nil local.
    /// </summary>
    [Fact]
    public void A_lua_error_during_start_up_shows_the_error_overlay_in_the_window()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "Common"));
        File.WriteAllText(Path.Combine(src, "Common", "Main.lua"), "function Update() end");
        File.WriteAllText(Path.Combine(src, "GameMain.lua"), "GameMain = {}\nfunction GameMain.Start() local cfg = nil; return cfg.size end");
        PackageScripts.Replace(Package, ScriptArchive.Pack(src, Key));
        var shot = Path.Combine(_dir, "overlay.png");

        var (code, log) = Run(90, "--screenshot", shot, "--set", PackageScripts.NothingNewer);

        Assert.Equal(0, code);
        Assert.Contains("attempt to index a nil value (local 'cfg')", log, StringComparison.Ordinal);
        Assert.True(Marlin.Engine.Raylib.Textures.ImageDecoder.Instance.TryDecode(File.ReadAllBytes(shot), out var width, out var height, out var rgba));

        // Dark shade over everything, the red dismiss button at the bottom centre.
        var corner = Pixel(rgba, width, 10, height / 2);
        Assert.True(corner.R < 0x20 && corner.G < 0x20 && corner.B < 0x20, $"shade {corner}");
        // In a 1280 x 720 picture this is the pixel (540, 680), 100 left of the centre and 40
        // above the bottom edge.
        var button = Pixel(rgba, width, (width / 2) - 100, height - 40);
        Assert.True(button.R > 0xA0 && button.G < 0x60 && button.B < 0x60, $"button {button}");
    }

    /// <summary>
    /// Rows run from the top with four bytes a pixel, and alpha is left out: (20, 20) at width 1280
    /// starts at byte (20 * 1280 + 20) * 4 = 102480.
    /// </summary>
    private static (int R, int G, int B) Pixel(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Allows a difference of 6 in each channel: an expected 0x3B, which is 59, accepts 53 to 65.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 6 && Math.Abs(expected.G - actual.G) <= 6 && Math.Abs(expected.B - actual.B) <= 6, $"expected {expected}, got {actual}");

    /// <summary>
    /// Ends in a space, so that what follows the prefix in a trace line is the event code.
    /// </summary>
    private const string ReportLine = "request VeltoEventReport.u3d_VLTReportEvent ";

    /// <summary>
    /// Set by each Run and read by Events; empty before the first run and when the program wrote no
    /// trace.
    /// </summary>
    private string _trace = string.Empty;

    // The milestones as the desktop SDK's trace file of the last run records them (the log is not read).
    private List<string> Events(string log)
    {
        _ = log;
        // Cuts each line up to and including its first tab. Without a tab IndexOf gives -1, the
        // cut starts at 0 and the whole line stays. A line "x", tab, ReportLine and "1010101" thus
        // yields "1010101"; Trim also drops a carriage return.
        return _trace.Split('\n').Select(l => l[(l.IndexOf('\t', StringComparison.Ordinal) + 1)..])
            .Where(l => l.StartsWith(ReportLine, StringComparison.Ordinal)).Select(l => l[ReportLine.Length..].Trim()).ToList();
    }

    /// <summary>
    /// Runs the program for the given number of frames on this test's package and data folders.
    /// Calling it again in one test is a restart on the same data.
    /// </summary>
    private (int Code, string Log) Run(int frames, params string[] extra)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marlin.App.dll"));
        var args = new List<string> { "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", Data, "--package-dir", Package };
        // Three cases: no extras means headless; a leading --headless is taken out and put at the
        // front, so it is not passed twice; any other first argument, such as --screenshot, means
        // a run with a window.
        if (extra.Length == 0)
        {
            args.Insert(0, "--headless");
        }
        else if (extra[0] == "--headless")
        {
            extra = extra[1..];
            args.Insert(0, "--headless");
        }

        var tracePath = Path.Combine(_dir, "sdk-trace.txt");
        // Clears the trace of an earlier run, so that a run which writes none gives an empty trace
        // and not the old one. File.Delete does nothing when the file is absent.
        File.Delete(tracePath);
        args.AddRange(["--set", "sdk.desktop.traceFile=" + tracePath]);
        args.AddRange(extra);
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info)!;
        // Both streams are read while the program runs; a pipe that nobody empties fills up and
        // would block the program before it exits.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not finish");
        // Waits until both streams have ended and drops their text; the checks use the log file.
        _ = stdout.Result + stderr.Result;
        // Throws when the program wrote no log, which fails the test at this point.
        var log = File.ReadAllText(Path.Combine(Data, "marnil.log"));
        _trace = File.Exists(tracePath) ? File.ReadAllText(tracePath) : string.Empty;
        return (process.ExitCode, log);
    }

    /// <summary>
    /// Copies files only, creating the folders they need, so empty folders are not carried over.
    /// File.Copy does not overwrite, so the target must not hold these files yet.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
