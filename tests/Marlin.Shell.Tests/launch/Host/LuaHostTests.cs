/*
 * Drives the Lua host from a script archive on disk to running game callbacks, and reads the
 * outcome back from Lua globals and the log. The usual path is StartHost, which writes the archive
 * and then asks for the host, followed by OnInit, which sets up the frame updater, and StartGame,
 * which loads and starts the game script. The archive has to be written before the host is asked
 * for, because the host opens it while it is being created. The key and the open archive are
 * static, so the constructor sets both and Dispose clears the archive.
 */
using System.IO.Compression;
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

public sealed class LuaHostTests : ShellTestBase
{
    internal const string Key = "QWMRLNZKTBXVHPD";

    /// <summary>
    /// Update counts itself before it can fail, so a frame that raises the error still shows in the
    /// count. Calls is built anew when the script runs, which makes the counters of a restarted
    /// environment begin at zero.
    /// </summary>
    private const string CommonMain = """
        Calls = { update = 0, late = 0, fixed = 0, start = 0, loaded = 0, level = 0, quit = 0, focus = nil }
        function Update(dt, udt) Calls.update = Calls.update + 1; Calls.dt = dt; if FailUpdate then error("update broke") end end
        function LateUpdate() Calls.late = Calls.late + 1 end
        function FixedUpdate(step) Calls.fixed = Calls.fixed + 1; Calls.step = step end
        """;

    /// <summary>
    /// This script adds to the Calls table, so the common script has to run before it. Loading and
    /// starting are counted apart, which lets a test tell a second start from a second load.
    /// </summary>
    private const string GameMain = """
        Calls.loaded = Calls.loaded + 1
        GameMain = {}
        function GameMain.Start() Calls.start = Calls.start + 1 end
        function GameMain.OnLevelWasLoaded() Calls.level = Calls.level + 1 end
        function GameMain.OnApplicationQuit() Calls.quit = Calls.quit + 1 end
        function GameMain.OnApplicationFocus(f) Calls.focus = f end
        return GameMain
        """;

    private readonly Marlin.Sdk.Desktop.DesktopSdk _sdk;

    public LuaHostTests()
    {
        // The key has to be in place before a host opens its archive.
        LuaHost.secretKey = Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        _sdk = TestSdk.Install();
    }

    public override void Dispose()
    {
        _sdk.Uninstall();
        LuaHost.gameLua = null;
        base.Dispose();
    }

    /// <summary>
    /// Writes the texts into a new folder next to the data folder, packs that folder with the key
    /// and overwrites script.asset. The folder name is unique per call, so a second archive in the
    /// same test does not pick up files from the first. A host that is already running keeps its
    /// open archive until it restarts.
    /// </summary>
    internal static void WriteArchive(string dataDir, Dictionary<string, string> files, string key = Key)
    {
        var src = Path.Combine(dataDir, "..", "src-" + Guid.NewGuid().ToString("N"));
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(src, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Directory.CreateDirectory(Path.Combine(dataDir, "assets"));
        File.WriteAllBytes(Path.Combine(dataDir, "assets", "script.asset"), ScriptArchive.Pack(src, key));
    }

    /// <summary>
    /// Entries in extra are laid over the two default scripts, so one with the same path replaces
    /// the default. The assertion ends a test early if the archive could not be opened. OnInit and
    /// StartGame are left to the caller, since several tests look at the state before them.
    /// </summary>
    private LuaHost StartHost(Dictionary<string, string>? extra = null)
    {
        var files = new Dictionary<string, string> { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain };
        foreach (var (k, v) in extra ?? [])
        {
            files[k] = v;
        }

        WriteArchive(DataDir, files);
        var host = LuaHost.Instance;
        Assert.NotNull(host.luaEnv);
        return host;
    }

    private static long Count(LuaHost host, string key) => host.GetGlobalValue<long>("Calls", key);

    [Fact]
    public void CustomLoader_rewrites_the_path_and_looks_up_the_file_name_only()
    {
        WriteArchive(DataDir, new() { ["Common/Main.lua"] = "-- main", ["lib/Util.lua"] = "-- util" });
        // The archive is opened by hand, decrypted in place and then read as a zip, so the loader
        // is tested without a host.
        var bytes = File.ReadAllBytes(Path.Combine(DataDir, "assets", "script.asset"));
        LuaHost.Decrypt(bytes);
        LuaHost.gameLua = new ZipArchive(new MemoryStream(bytes));

        var path = "Common.Main";
        Assert.Equal("-- main", System.Text.Encoding.UTF8.GetString(LuaHost.CustomLoader(ref path)!));
        // The loader changes its ref argument: dots become slashes and .lua is added.
        Assert.Equal("Common/Main.lua", path);

        foreach (var module in new[] { "A.Util", "B.Util", "Util" })
        {
            // A foreach variable cannot be passed by ref, hence the copy. The folder part plays no
            // role in the lookup, so A.Util and B.Util both find lib/Util.lua.
            var p = module;
            Assert.Equal("-- util", System.Text.Encoding.UTF8.GetString(LuaHost.CustomLoader(ref p)!));
        }

        // A module that is not found gives null, not an exception, and its path is rewritten all
        // the same.
        var missing = "Game.Missing";
        Assert.Null(LuaHost.CustomLoader(ref missing));
        Assert.Equal("Game/Missing.lua", missing);

        // A new archive in gameLua is indexed anew: the old one's entries are gone.
        WriteArchive(DataDir, new() { ["other/Other.lua"] = "-- other" });
        bytes = File.ReadAllBytes(Path.Combine(DataDir, "assets", "script.asset"));
        LuaHost.Decrypt(bytes);
        LuaHost.gameLua = new ZipArchive(new MemoryStream(bytes));
        path = "Common.Main";
        Assert.Null(LuaHost.CustomLoader(ref path));
        path = "Other";
        Assert.Equal("-- other", System.Text.Encoding.UTF8.GetString(LuaHost.CustomLoader(ref path)!));
    }

    [Fact]
    public void Start_path_runs_common_main_then_game_start_and_reports_the_host_milestones()
    {
        var host = StartHost();
        // Both reports are there as soon as the host exists, before OnInit.
        Assert.Equal(["1010180", "1010185"], _sdk.Reports());
        host.OnInit();
        Assert.NotNull(host.luaUpdater);
        Assert.False(host.HasGameStart);

        // Until the game is started these calls do not reach it, so the counters stay at 0.
        host.LevelWasLoaded();
        host.OnApplicationQuit();
        Assert.Equal(0, Count(host, "level"));
        Assert.Equal(0, Count(host, "quit"));

        // Starting twice calls GameMain.Start twice but loads the script once.
        host.StartGame();
        host.StartGame();
        Assert.True(host.HasGameStart);
        Assert.Equal(2, Count(host, "start"));
        Assert.Equal(1, Count(host, "loaded"));

        host.LevelWasLoaded();
        host.OnApplicationQuit();
        host.OnApplicationFocus(false);
        Assert.Equal(1, Count(host, "level"));
        Assert.Equal(1, Count(host, "quit"));
        Assert.False(host.GetGlobalValue<bool>("Calls", "focus"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Macro_table_holds_the_seven_entries()
    {
        var host = StartHost();
        // The flag is back to false before the table is read, so the true found below is the value
        // copied while SetMacro ran.
        RuntimeSettings.isAudit = true;
        host.SetMacro();
        RuntimeSettings.isAudit = false;
        Assert.Equal(2L, host.GetGlobalValue<long>("Macro", "platform"));
        Assert.False(host.GetGlobalValue<bool>("Macro", "isEditor"));
        Assert.False(host.GetGlobalValue<bool>("Macro", "isDev"));
        Assert.True(host.GetGlobalValue<bool>("Macro", "isAudit"));
        Assert.True(host.GetGlobalValue<bool>("Macro", "hasIAP"));
        Assert.Equal(1L, host.GetGlobalValue<long>("Macro", "region"));
        Assert.Equal(4L, host.GetGlobalValue<long>("Macro", "clientType"));
        // math.type tells the integer 2 from the float 2.0, so the number has to arrive in Lua as
        // an integer.
        Assert.Equal("integer", host.GetLuaEnv()!.DoString("return math.type(Macro.platform)")[0]);
    }

    [Fact]
    public void SafeDoString_logs_a_chunk_error_with_its_traceback_and_goes_on()
    {
        var host = StartHost();
        ClearLog();

        // One chunk fails while running, one does not compile and one is good. Two logged errors
        // and a set Survivor show that a failure ends with its own chunk.
        host.SafeDoString("local function inner() error('kaputt') end\ninner()");
        host.SafeDoString("syntax error here");
        host.SafeDoString("Survivor = 5");

        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("LuaEnv exception : ", errors[0], StringComparison.Ordinal);
        Assert.Contains("kaputt", errors[0], StringComparison.Ordinal);
        Assert.Contains("\n stack traceback:", errors[0], StringComparison.Ordinal);
        Assert.Contains("inner", errors[0], StringComparison.Ordinal);
        Assert.Equal(5L, host.GetLuaEnv()!.GetGlobal<long>("Survivor"));
    }

    [Fact]
    public void Require_and_DoFile_serve_modules_from_the_archive()
    {
        // Counter.lua counts its own loads, so n tells which run made a table. Both Require calls
        // share the table with n = 1, while DoFile runs the chunk again and gives 2, then 3.
        var host = StartHost(new()
        {
            ["lib/Counter.lua"] = "Loads = (Loads or 0) + 1\nreturn { n = Loads }",
            ["lib/Broken.lua"] = "error('broken module')",
        });

        var first = host.Require("lib.Counter");
        var again = host.Require("lib.Counter");
        Assert.NotNull(first);
        Assert.True(first.SameValue(again));
        Assert.Equal(1L, first.Get<long>("n"));

        var fresh1 = host.DoFile("lib.Counter");
        var fresh2 = host.DoFile("lib.Counter");
        Assert.Equal(2L, fresh1!.Get<long>("n"));
        Assert.Equal(3L, fresh2!.Get<long>("n"));

        ClearLog();
        // Require turns a failing module and a missing one alike into a logged error and a null
        // result.
        Assert.Null(host.Require("lib.Broken"));
        Assert.Null(host.Require("Nowhere.Module"));
        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains("broken module", errors[0], StringComparison.Ordinal);
        Assert.Contains("Nowhere/Module.lua", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void DoFile_of_a_missing_module_or_a_failing_chunk_fails_inside_Lua_with_its_own_error()
    {
        var host = StartHost(new()
        {
            ["lib/Broken.lua"] = "local function deep() error('broken module') end\ndeep()",
            ["lib/Fine.lua"] = "return { ok = true }",
        });
        ClearLog();

        // pcall gets the method with h as its first argument, so an error inside DoFile comes back
        // as false and a message.
        host.SafeDoString("""
            local h = Marlin.LuaHost.Instance
            local ok1, e1 = pcall(h.DoFile, h, "Nowhere.Module")
            local ok2, e2 = pcall(h.DoFile, h, "lib.Broken")
            local ok3, t3 = pcall(h.DoFile, h, "lib.Fine")
            Seen = { ok1 = ok1, e1 = e1, ok2 = ok2, e2 = e2, ok3 = ok3, fine = t3.ok }
            """);
        // An error that the script catches must not be logged by the host on the way.
        Assert.Empty(Errors());
        Assert.False(host.GetGlobalValue<bool>("Seen", "ok1"));
        // The message quotes the module name in full but names the entry by its file name, as that
        // is what the lookup uses.
        Assert.Equal("module 'Nowhere.Module' not found:\n\tno entry 'Module.lua' in script.asset", host.GetGlobalValue<string>("Seen", "e1"));
        Assert.False(host.GetGlobalValue<bool>("Seen", "ok2"));
        Assert.Contains("lib/Broken.lua\"]:1: broken module", host.GetGlobalValue<string>("Seen", "e2"), StringComparison.Ordinal);
        Assert.True(host.GetGlobalValue<bool>("Seen", "ok3"));
        Assert.True(host.GetGlobalValue<bool>("Seen", "fine"));

        // Without a pcall the error reaches the chunk's caller, traceback and all.
        host.SafeDoString("Marlin.LuaHost.Instance:DoFile('lib.Broken')");
        var error = Assert.Single(Errors());
        Assert.Contains("broken module", error, StringComparison.Ordinal);
        Assert.Contains("deep", error, StringComparison.Ordinal);

        // C# callers get the same error as an exception.
        var missing = Assert.Throws<LuaException>(() => host.DoFile("Nowhere.Module"));
        Assert.Contains("not found", missing.Message, StringComparison.Ordinal);
        Assert.Throws<LuaException>(() => host.DoFile("lib.Broken"));
    }

    [Fact]
    public void Restart_opens_the_new_archive_first_and_a_damaged_one_leaves_the_running_game()
    {
        var host = StartHost(new() { ["lib/Later.lua"] = "return { version = 1 }" });
        host.OnInit();
        host.StartGame();
        var env = host.GetLuaEnv();
        var archive = Path.Combine(DataDir, "assets", "script.asset");
        var bytes = File.ReadAllBytes(archive);
        // A zip keeps its end record at the very end, so half a file cannot be opened.
        File.WriteAllBytes(archive, bytes[..(bytes.Length / 2)]);
        ClearLog();

        host.Restart();

        Assert.Same(env, host.GetLuaEnv());
        Assert.True(host.HasGameStart);
        Assert.Contains(Errors(), e => e.StartsWith("InitLuaEnv: script.asset cannot be opened", StringComparison.Ordinal));
        // lib.Later is required here for the first time, so it has to be read from the archive
        // that was open before the failed restart.
        Assert.Equal(1L, host.Require("lib.Later")!.Get<long>("version"));

        WriteArchive(DataDir, new() { ["Common/Main.lua"] = CommonMain, ["GameMain.lua"] = GameMain, ["lib/Later.lua"] = "return { version = 2 }" });
        // Kept so that the old archive can be checked after the swap: reading from it must throw,
        // which shows that a successful restart disposes it.
        var old = LuaHost.gameLua!;
        host.Restart();
        Assert.NotSame(env, host.GetLuaEnv());
        Assert.NotSame(old, LuaHost.gameLua);
        Assert.Throws<ObjectDisposedException>(() => old.Entries[0].Open());
        Assert.Equal(2L, host.Require("lib.Later")!.Get<long>("version"));
    }

    [Fact]
    public void The_archive_index_follows_gameLua_when_Lua_replaces_it()
    {
        var host = StartHost(new() { ["a/One.lua"] = "return 1", ["b/Two.lua"] = "return 2" });
        ClearLog();

        // Two has not been required before gameLua is set to nil, so Lua has no cached module to
        // answer with and must ask the loader. Once the same archive is back, the same require
        // succeeds, so the failed attempt leaves nothing behind.
        host.SafeDoString("""
            local H = Marlin.LuaHost
            Saved = H.gameLua
            H.gameLua = nil
            GoneOk, GoneErr = pcall(require, "Two")
            H.gameLua = Saved
            Back = require("Two")
            """);

        Assert.Empty(Errors());
        Assert.False(host.GetLuaEnv()!.GetGlobal<bool>("GoneOk"));
        Assert.Contains("module 'Two' not found", host.GetLuaEnv()!.GetGlobal<string>("GoneErr"), StringComparison.Ordinal);
        Assert.Equal(2L, host.GetLuaEnv()!.GetGlobal<long>("Back"));
    }

    [Fact]
    public void Update_error_is_logged_every_frame_without_stopping_LateUpdate_or_FixedUpdate()
    {
        var host = StartHost();
        host.OnInit();
        host.SafeDoString("FailUpdate = true");
        ClearLog();

        FrameLoop.StepFrames(3, 0.05f);

        var errors = Errors();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("luaUpdate err : ", e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("update broke", e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("\nstack traceback:", e, StringComparison.Ordinal));
        // The failing function has counted itself before raising the error, so all three frames
        // show here, and LateUpdate keeps pace with it.
        Assert.Equal(3, Count(host, "update"));
        Assert.Equal(3, Count(host, "late"));
        // How many fixed steps fit into 0.15 seconds depends on the step length, so the check asks
        // for at least one.
        Assert.True(Count(host, "fixed") >= 1);
        // The step was passed as a float, and 0.05f is not quite 0.05 as a double, hence the
        // rounding to three places.
        Assert.Equal(0.05, host.GetGlobalValue<double>("Calls", "dt"), 3);
    }

    [Fact]
    public void Hotfix_start_stop_and_restart()
    {
        // The script keeps one counter each for loads, starts and stops. Two calls with false load
        // it once and start it twice; the call with true stops the running hotfix and loads the
        // file a second time.
        var host = StartHost(new()
        {
            ["HotfixMain.lua"] = "HotfixLoads = (HotfixLoads or 0) + 1\nHotfixMain = { Start = function() HotfixStarts = (HotfixStarts or 0) + 1 end, Stop = function() HotfixStops = (HotfixStops or 0) + 1 end }",
        });
        var env = host.GetLuaEnv()!;
        host.StartHotfix(false);
        host.StartHotfix(false);
        Assert.Equal(1L, env.GetGlobal<long>("HotfixLoads"));
        Assert.Equal(2L, env.GetGlobal<long>("HotfixStarts"));
        host.StartHotfix(true);
        Assert.Equal(2L, env.GetGlobal<long>("HotfixLoads"));
        Assert.Equal(1L, env.GetGlobal<long>("HotfixStops"));

        host.OnInit();
        host.StartGame();
        host.Restart();
        Assert.NotSame(env, host.GetLuaEnv());
        Assert.False(host.HasGameStart);
        Assert.NotNull(host.luaUpdater?.luaUpdate);

        // The restarted game still hears about scene loads.
        host.StartGame();
        Scenes.RegisterBuilder("Next", _ => { });
        Scenes.Load("Next");
        // The new environment has its own Calls table, so this 1 stands for the load just made.
        Assert.Equal(1, Count(host, "level"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Restart_drops_the_callbacks_of_the_old_environment_and_keeps_the_csharp_ones()
    {
        // The counts asserted further down are totals over these static schedulers, so they are
        // set up afresh before anything is added.
        Tick.Reset();
        LuaTimer.init();
        LuaTimerAndScale.init();
        var host = StartHost(new() { ["HotfixMain.lua"] = "HotfixMain = { Start = function() end, Stop = function() end }" });
        host.OnInit();
        host.StartHotfix(false);
        var csharpUpdates = 0;
        var csharpTimer = 0;
        // C# and Lua callbacks go into the same schedulers, so a restart has to tell by their
        // origin which ones to drop.
        Tick.AddUpdate(() => csharpUpdates++);
        Tick.AddCallback(() => { }, 0, 0);
        LuaTimer.Add(20, 20, _ => ++csharpTimer > 0);
        host.SafeDoString("""
            local t = Marlin.Tick
            t.AddUpdate(function() LuaUpdates = (LuaUpdates or 0) + 1 end)
            t.AddLateUpdate(function() end)
            t.AddFixUpdate(function() end)
            t.AddCallback(function() end, 0, 0)
            t.StartTweenFloat(0, 1, 100, function(v) end)
            Marlin.LuaTimer.Add(20, 20, function(sn) return true end)
            Marlin.LuaTimerAndScale.AddDelay(200, function(sn) end)
            Marlin.GMTool.Instance.openGm = function() end
            """);
        Action copyId = () => { };
        GMTool.Instance.copyPlayerId = copyId;
        Frames(2);
        Assert.Equal([], Errors());
        Assert.Equal(2L, host.GetLuaEnv()!.GetGlobal<long>("LuaUpdates"));
        // Two callbacks are one from C# and one from Lua; the single tween is Lua's.
        Assert.Equal((2, 1), (Tick.CallbackCount, Tick.TweenCount));

        host.Restart();
        // Read after the restart, so that a higher count later can come just from runs that
        // followed it.
        var timerRuns = csharpTimer;
        Frames(5);

        Assert.Empty(Errors());
        // Two frames before the restart and five after it give 7, so the C# update missed none.
        Assert.Equal(7, csharpUpdates);
        Assert.Equal((1, 0), (Tick.CallbackCount, Tick.TweenCount));
        Assert.True(csharpTimer > timerRuns, "the C# timer keeps running");
        // LuaTimer held one timer from each side and keeps the C# one. The other scheduler held
        // just Lua's and ends up empty.
        Assert.Equal((1, 0), (LuaTimer.mapSnTimer.Count, LuaTimerAndScale.mapSnTimer.Count));
        Assert.Null(GMTool.Instance.openGm);
        Assert.Same(copyId, GMTool.Instance.copyPlayerId);

        // Steps the loop by one frame and then calls the three Tick phases by hand, so a
        // registered update runs once per round.
        static void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                FrameLoop.StepFrames(1, 0.05f);
                Tick.OnUpdate();
                Tick.OnLateUpdate();
                Tick.OnFixedUpdate();
            }
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("wrong key")]
    [InlineData("not a zip")]
    [InlineData("damaged directory")]
    public void Unreadable_archive_leaves_no_environment_and_StartGame_only_logs(string fault)
    {
        // The "missing" fault has no branch, so no archive is written for it.
        switch (fault)
        {
            case "damaged directory":
                // The end record counts more entries than the directory holds; the zip reader
                // only notices when the entries are first read.
                WriteArchive(DataDir, new() { ["GameMain.lua"] = GameMain, ["lib/A.lua"] = "return 1" });
                var path = Path.Combine(DataDir, "assets", "script.asset");
                var bytes = File.ReadAllBytes(path);
                LuaHost.Decrypt(bytes);
                // Without an archive comment a zip's end record is 22 bytes long, and the
                // signature check confirms that this is its start. Offsets 8 and 10 hold the low
                // bytes of the entry counts for this disk and for the whole archive, so writing 7
                // claims seven entries where two files were packed.
                var end = bytes.Length - 22;
                Assert.Equal(0x06054b50, BitConverter.ToInt32(bytes, end));
                bytes[end + 8] = bytes[end + 10] = 7;
                // The patched bytes must be encrypted again before they are written. This relies
                // on Decrypt undoing itself when it is applied twice.
                LuaHost.Decrypt(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "wrong key":
                WriteArchive(DataDir, new() { ["GameMain.lua"] = GameMain }, "ABCDEFGHIJKLMNO");
                break;
            case "not a zip":
                Directory.CreateDirectory(Path.Combine(DataDir, "assets"));
                File.WriteAllText(Path.Combine(DataDir, "assets", "script.asset"), "plain text");
                break;
        }

        // The host object exists even without a readable archive, and the calls below must get by
        // without an environment.
        var host = LuaHost.Instance;
        host.OnInit();
        host.StartGame();
        host.SafeDoString("error('never runs')");
        FrameLoop.StepFrames(2);

        Assert.Null(host.luaEnv);
        Assert.Null(host.luaUpdater);
        Assert.False(host.HasGameStart);
        Assert.Contains("LuaHost.cs StartGame: luaEnv is null", Messages(LogLevel.Info));
        // The failure to open is logged once, although several calls follow that would need the
        // environment.
        Assert.Single(Errors(), e => e.StartsWith("InitLuaEnv: script.asset cannot be opened", StringComparison.Ordinal));
        Assert.DoesNotContain("1010180", _sdk.Reports());
    }

    [Fact]
    public void Dispose_leaves_no_environment_and_later_calls_do_nothing()
    {
        var host = StartHost();
        host.OnInit();
        host.Dispose();
        Assert.Null(host.GetLuaEnv());
        // If this chunk ran, its error would be in the log, so the empty log at the end shows that
        // it was skipped.
        host.SafeDoString("error('x')");
        Assert.Null(host.Require("GameMain"));
        FrameLoop.StepFrames(2);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Lua_reaches_the_host_and_the_loggers_through_the_registry()
    {
        var host = StartHost();
        host.OnInit();
        ClearLog();
        // Hidden and KeySeen record whether Lua could call SetMacro and read secretKey. Both must
        // come out false, while the other members used here have to work, so a change to what is
        // registered for Lua can break this test either way.
        host.SafeDoString("""
            local h = Marlin.LuaHost.Instance
            h.AssetbundleName = "from lua"
            h:RunGMCode("Ran = true")
            Reached = { started = h.HasGameStart, archive = Marlin.LuaHost.gameLua ~= nil }
            Marlin.Logger.Log("lua says hi")
            Marlin.MarlinLogger.Info("wrapped")
            Marlin.TimeProfiler.Start("lua")
            Hidden = pcall(function() return h:SetMacro() end)
            local ok, key = pcall(function() return Marlin.LuaHost.secretKey end)
            KeySeen = ok and key ~= nil
            """);

        Assert.Equal([], Errors());
        Assert.Equal("from lua", host.AssetbundleName);
        Assert.True(host.GetLuaEnv()!.GetGlobal<bool>("Ran"));
        Assert.False(host.GetGlobalValue<bool>("Reached", "started"));
        Assert.True(host.GetGlobalValue<bool>("Reached", "archive"));
        Assert.False(host.GetLuaEnv()!.GetGlobal<bool>("Hidden"));
        Assert.False(host.GetLuaEnv()!.GetGlobal<bool>("KeySeen"));
        Assert.Contains("lua says hi", Messages(LogLevel.Info));
        Assert.Contains(Messages(LogLevel.Info), m => m.EndsWith(" - wrapped", StringComparison.Ordinal));
        Assert.True(TimeProfiler.m_StartTick.ContainsKey("lua"));
    }

    [Fact]
    public void Logger_Log_from_Lua_with_only_nil_arguments_writes_the_format_unformatted()
    {
        var host = StartHost();
        ClearLog();
        host.SafeDoString("""
            Marlin.Logger.Log("a {0}", nil)
            Marlin.Logger.Log("b {0}", 7)
            Marlin.Logger.Log("c {0}{1}", nil, "x")
            Marlin.Logger.LogError("d {0}", nil)
            """);

        // Info lines carry a prefix that ends in " -- ", which is cut off before comparing. With
        // nil as the sole argument the text stays as written, braces included. With nil and "x"
        // the text is formatted and nil becomes empty, so "c {0}{1}" gives "c x".
        var lines = Messages(LogLevel.Info).Select(m => m[(m.IndexOf(" -- ", StringComparison.Ordinal) + 4)..]).ToList();
        Assert.Equal(["a {0}", "b 7", "c x"], lines);
        Assert.Equal(["d {0}"], Errors());
    }

    [Fact]
    public void Optional_game_entry_points_are_skipped_when_the_game_lacks_them()
    {
        // Start is the one usable entry point here. OnApplicationFocus is a number,
        // OnLevelWasLoaded is a table and OnApplicationQuit is absent, and the host has to pass
        // over all three without an error.
        var host = StartHost(new() { ["GameMain.lua"] = "GameMain = { Start = function() end, OnApplicationFocus = 5, OnLevelWasLoaded = {} }" });
        host.OnInit();
        host.StartGame();
        host.LevelWasLoaded();
        host.OnApplicationQuit();
        host.OnApplicationFocus(true);
        Assert.Empty(Errors());
        Assert.Null(host.GetGlobalFunction("GameMain", "OnApplicationFocus"));
        // Asking for something beneath the function Start gives null too, not an error.
        Assert.Null(host.GetGlobalFunction("GameMain", "Start.Deeper"));
        Assert.NotNull(host.GetGlobalFunction("GameMain", "Start"));
    }

    [Fact]
    public void Error_overlay_shows_start_up_errors_until_dismissed()
    {
        var host = StartHost();
        // The overlay has to be there before the first failure is raised, as it collects errors
        // while it listens.
        var overlay = new SceneObject("Launch").AddComponent<LuaErrorOverlay>();
        host.SafeDoString("error('first failure')");

        Assert.True(overlay.IsShowing);
        Assert.Single(overlay.Shown);
        Assert.Contains("first failure", overlay.Shown[0], StringComparison.Ordinal);
        Assert.Contains("stack traceback:", overlay.Shown[0], StringComparison.Ordinal);
        var body = SceneObject.FindByName("LuaErrorOverlay")!.Find("body")!.GetComponent<Marlin.Engine.UI.Label>()!;
        Assert.Contains("first failure", body.Text, StringComparison.Ordinal);

        Input.SetKey(KeyCode.Escape, true);
        // The key press takes effect when a frame is stepped.
        FrameLoop.StepFrames(1);
        Assert.False(overlay.IsShowing);
        Input.Reset();

        // A frame function failing every frame shows once.
        host.OnInit();
        host.SafeDoString("FailUpdate = true");
        FrameLoop.StepFrames(3);
        Assert.True(overlay.IsShowing);
        // A single entry also means that dismissing the overlay removed the first failure from its
        // list.
        Assert.Single(overlay.Shown);
        Assert.Contains("update broke", overlay.Shown[0], StringComparison.Ordinal);
        overlay.Dismiss();
        host.SafeDoString("FailUpdate = false");

        // Once it stops listening, a new error no longer brings the overlay up or adds to its
        // list.
        overlay.StopListening();
        host.SafeDoString("error('after start-up')");
        Assert.False(overlay.IsShowing);
        Assert.Empty(overlay.Shown);
    }
}
