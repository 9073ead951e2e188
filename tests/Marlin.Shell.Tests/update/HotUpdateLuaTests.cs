/*
 * Runs Lua snippets against the shell types that ShellModules.RegisterLua exposes, then checks the
 * effects from C#. The first three tests use a LuaEnv of their own, which the constructor
 * registers and Dispose releases. The two host tests ignore it and work in the environment of
 * LuaHost.Instance, with FrameLoop.StepFrames driving the timers. Much of what is touched is
 * static (Versions, LuaTimer, LuaHost, Clock), so it is shared between tests and some tests put
 * values back at their end.
 */
using Marlin.Engine;
using Marlin.Lua;
using Marlin.Shell.Tests.Launch;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public sealed class HotUpdateLuaTests : ShellTestBase
{
    private readonly LuaEnv _env = new();

    public HotUpdateLuaTests()
    {
        ShellModules.RegisterLua(_env);
    }

    public override void Dispose()
    {
        _env.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Takes the first return value of the chunk and unboxes it, so T has to be the exact runtime
    /// type: a Lua integer arrives as long, which is why the callers ask for long and compare with
    /// 7L or 2L.
    /// </summary>
    private T Run<T>(string code) => (T)_env.DoString(code)[0]!;

    [Fact]
    public void Versions_version_file_and_paths_from_lua()
    {
        FileUtils.ResetPath("/pkg", "/data");
        Assert.Equal(7L, Run<long>("return Marlin.Versions.FromString('1.2.3'):CompareWith(Marlin.Versions.FromString('1.2.4'))"));
        // Writing Revision from Lua has to reach the C# object: 1.2.3 becomes 1.2.4, and the
        // suffix is built from the changed value.
        Assert.Equal("1_2_4", Run<string>("local v = Marlin.Versions.FromString('1.2.3'); v.Revision = 4; return v:GetAppVersionSuffix()"));
        // The raw string hands \n to Lua unprocessed, and Lua turns it into the line break between
        // entries. The loading size is 10 + 5 = 15. TryGetValue shows that an out parameter comes
        // back as a second Lua result.
        Assert.Equal(2L, Run<long>("""
            local f = Marlin.VersionFile.FromString('1.0.0\na.asset,x,10,0\ngame.asset,y,5,0\n')
            local list = f:GetFirstLoadedList()
            assert(f.loadingSize == 15)
            assert(f:GetFileInfo('a.asset').Size == 10)
            local paths = {}
            list:ForEach(function(e) paths[#paths + 1] = e.Path end)
            assert(paths[1] == 'a.asset' and paths[2] == 'game.asset')
            local ok, info = f:GetFileInfoMap():TryGetValue('game.asset')
            assert(ok and info.Version == 'y')
            return list.Count
            """));
        Assert.Equal("/data/assets/a.asset", Run<string>("return Marlin.FileUtils.ToPersistentPathSys('a.asset')"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Run<string>("return Marlin.EncryptUtils.Md5String('')"));
        // The parts must compare as numbers: 10 is greater than 2, while a text comparison would
        // put 1.10.0 before 1.2.3.
        Assert.True(Run<bool>("return Marlin.BuildUtils.CheckIsNewVersion('1.2.3', '1.10.0')"));

        // Class-wide values Lua keeps for itself, the remote base and new entries.
        _env.DoString("""
            Marlin.Versions.NewVer = '2.0.0'
            Marlin.Versions.isFullAsset = false
            Marlin.FileUtils.RemoteAssetUrl = 'http://127.0.0.1/res/'
            local f = Marlin.VersionFile.FromString('1.0.0\n')
            f:ChangeOne(Marlin.VersionFile_FileInfo('b.asset', 'v', 3, 1, 0, 'cdn'))
            assert(f:isLoaded('b.asset') and f:GetFileInfo('b.asset').cdnDir == 'cdn')
            assert(Marlin.FileUtils.ToRemoteAssetUrl('b.asset') == 'http://127.0.0.1/res/b.asset')
            """);
        // Read through the C# fields, so a value that had only been stored on the Lua side would
        // fail here.
        Assert.Equal(("2.0.0", false), (Versions.NewVer, Versions.isFullAsset));
        // Both fields are static and outlive this test, so they are not left at the values Lua
        // wrote.
        Versions.NewVer = "";
        Versions.isFullAsset = true;
    }

    [Fact]
    public void Runtime_settings_and_url_settings_read_and_write_from_lua()
    {
        _env.DoString("""
            Marlin.RuntimeSettings.isAudit = true
            Marlin.RuntimeSettings.bugUrl = 'http://127.0.0.1/bug'
            Marlin.RuntimeSettings.Platform = Marlin.RuntimePlatformType.Win
            Marlin.URLSetting.NOTICE_URL = 'http://127.0.0.1/notice'
            """);
        Assert.True(RuntimeSettings.isAudit);
        Assert.Equal("http://127.0.0.1/bug", RuntimeSettings.bugUrl);
        Assert.Equal(RuntimePlatformType.Win, RuntimeSettings.Platform);
        Assert.Equal("http://127.0.0.1/notice", URLSetting.NOTICE_URL);
        Assert.Equal(3L, Run<long>("return Marlin.RuntimeSettings.Version.Revision"));
        // GetValue is the method of the .NET array and counts from 0, so index 3 is the last of
        // the four entries.
        Assert.Equal(4L, Run<long>("local a = Marlin.URLSetting.START_UP_URL; assert(a:GetValue(0) == a:GetValue(3)); return a.Length"));
        Assert.Equal(ShellSettings.Current.VersionUrl, Run<string>("return Marlin.RuntimeSettings.versionUrl"));
    }

    [Fact]
    public void Lua_timers_add_repeat_and_delete()
    {
        // Covers each way a timer ends: a delay that runs once, a repeat whose handler returns
        // false on its third call (3 < 3), a repeat whose handler returns nothing, and a delete
        // before the first tick. Delete returns the number of the timer it removed.
        _env.DoString("""
            Runs = { once = 0, cycle = 0, deleted = 0, nilret = 0 }
            Runs.onceAdded = Marlin.LuaTimer.AddDelay(0, function(sn) Runs.once = Runs.once + 1; Runs.onceSn = sn end)
            Marlin.LuaTimer.Add(100, 100, function(sn) Runs.cycle = Runs.cycle + 1; return Runs.cycle < 3 end)
            Marlin.LuaTimer.Add(0, 20, function(sn) Runs.nilret = Runs.nilret + 1 end)
            local victim = Marlin.LuaTimer.Add(200, 0, function(sn) Runs.deleted = Runs.deleted + 1; return false end)
            Runs.deleteResult = Marlin.LuaTimer.Delete(victim)
            Runs.victim = victim
            """);
        // Fifty ticks of 0.02 s make one second. The 100 ms timer could fire about ten times in
        // that span, so a count of 3 shows that the return value stopped it.
        for (var i = 0; i < 50; i++)
        {
            LuaTimer.tick(0.02f);
        }

        Assert.Equal(1L, _env.GetGlobal<long>("Runs.once"));
        Assert.Equal(_env.GetGlobal<long>("Runs.onceAdded"), _env.GetGlobal<long>("Runs.onceSn"));
        Assert.Equal(3L, _env.GetGlobal<long>("Runs.cycle"));
        Assert.Equal(1L, _env.GetGlobal<long>("Runs.nilret"));
        Assert.Equal(0L, _env.GetGlobal<long>("Runs.deleted"));
        Assert.Equal(_env.GetGlobal<long>("Runs.victim"), _env.GetGlobal<long>("Runs.deleteResult"));
        // Finished and deleted timers must both leave the static map, or they would carry over
        // into other tests.
        Assert.Empty(LuaTimer.mapSnTimer);
    }

    [Fact]
    public void The_host_frame_advances_the_scaled_service_with_the_time_scale_and_the_real_one_always()
    {
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        // Common/Main.lua creates the Hits table the timers below count in, so the archive has to
        // be written before OnInit.
        LuaHostTests.WriteArchive(DataDir, new() { ["Common/Main.lua"] = "Hits = { real = 0, scaled = 0 }", ["GameMain.lua"] = "GameMain = {} function GameMain.Start() end return GameMain" });
        var host = LuaHost.Instance;
        host.OnInit();
        host.GetLuaEnv()!.DoString("""
            Marlin.LuaTimer.Add(100, 100, function() Hits.real = Hits.real + 1; return true end)
            Marlin.LuaTimerAndScale.Add(100, 100, function() Hits.scaled = Hits.scaled + 1; return true end)
            """);

        // A scale of 0 stops only the scaled service. At 60 frames per second 100 ms is six
        // frames, so 60 frames allow ten calls at best; the range leaves room for rounding of the
        // frame times.
        Clock.TimeScale = 0;
        FrameLoop.StepFrames(60, 1f / 60f);
        Assert.Equal(0L, host.GetGlobalValue<long>("Hits", "scaled"));
        Assert.InRange(host.GetGlobalValue<long>("Hits", "real"), 8, 10);

        Clock.TimeScale = 1;
        FrameLoop.StepFrames(60, 1f / 60f);
        Assert.InRange(host.GetGlobalValue<long>("Hits", "scaled"), 8, 10);
        Assert.Empty(Errors());
        // The host and gameLua are reached through statics, so both are cleared for the next test
        // that starts a host.
        host.Dispose();
        LuaHost.gameLua = null;
    }

    [Fact]
    public void A_failing_lua_handler_is_logged_by_the_host_and_the_other_timers_still_run()
    {
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        LuaHostTests.WriteArchive(DataDir, new() { ["Common/Main.lua"] = "Hits = 0", ["GameMain.lua"] = "GameMain = {} return GameMain" });
        var host = LuaHost.Instance;
        host.OnInit();
        // The failing timer is added first and both are due at once, so Hits reaches 1 only if the
        // error stays inside its own handler.
        host.GetLuaEnv()!.DoString("""
            Marlin.LuaTimer.AddDelay(0, function() error("timer broke") end)
            Marlin.LuaTimer.AddDelay(0, function() Hits = Hits + 1 end)
            """);

        FrameLoop.StepFrames(3, 0.02f);
        Assert.Equal(1L, host.GetLuaEnv()!.GetGlobal<long>("Hits"));
        Assert.Contains(Errors(), m => m.Contains("timer broke", StringComparison.Ordinal));
        // The timer whose handler threw must be removed as well, not kept for another try.
        Assert.Empty(LuaTimer.mapSnTimer);
        host.Dispose();
        LuaHost.gameLua = null;
    }
}
