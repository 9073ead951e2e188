/*
 * Checks the shell modules together with the frame loop: which slots they fill, in what order a
 * frame runs them, and what a Lua restart clears away. Most tests start a LuaHost on a tiny
 * archive whose callbacks write to the Lua table Order through note, then step the virtual clock
 * by exact amounts. Two others work on a FrameSchedule alone, without a Lua environment.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.Modules;

public sealed class ShellModulesTests : ShellTestBase
{
    /// <summary>
    /// Each callback adds its name to Order, so the table shows the sequence in which a frame ran
    /// them.
    /// </summary>
    private const string CommonMain = """
        Order = {}
        function note(s) Order[#Order + 1] = s end
        function Update() note("lua update") end
        function LateUpdate() note("lua late") end
        function FixedUpdate() note("lua fixed") end
        """;

    public ShellModulesTests()
    {
        // The key comes from the same class whose WriteArchive packs the scripts in StartHost.
        LuaHost.secretKey = Launch.LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
    }

    public override void Dispose()
    {
        LuaHost.gameLua = null;
        base.Dispose();
    }

    private LuaHost StartHost()
    {
        // The archive has to be on disk before the host is initialised and started from it.
        Launch.LuaHostTests.WriteArchive(DataDir, new() { ["Common/Main.lua"] = CommonMain, ["HotfixMain.lua"] = "HotfixMain = { Start = function() end, Stop = function() end }" });
        var host = LuaHost.Instance;
        host.OnInit();
        host.StartHotfix(false);
        return host;
    }

    [Fact]
    public void Every_module_is_found_and_each_slot_has_a_known_owner()
    {
        var names = ShellModules.All.Select(m => m.Name).ToList();
        // The first argument is the larger set, so these six names must be present while further
        // modules are allowed.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "launch", "sdk", "timing", "ui", "update", "util" });
        Assert.Equal(names.Count, names.Distinct().Count());
        var schedule = ShellModules.BuildSchedule();
        // Single fails on an empty slot as well as on one with two entries.
        Assert.Single(schedule.Entries(FrameSlot.LaunchTick));
        Assert.Single(schedule.Entries(FrameSlot.Tweens));
        Assert.Single(schedule.Entries(FrameSlot.LuaUpdate));
        Assert.Single(schedule.Entries(FrameSlot.LuaFixedUpdate));
    }

    [Fact]
    public void The_frame_runs_the_slots_in_their_order_and_the_fixed_ones_once_per_fixed_step()
    {
        var host = StartHost();
        host.SafeDoString("""
            Marlin.Tick.AddFixUpdate(function() note("tick fixed") end)
            Marlin.Tick.AddUpdate(function() note("tick update") end)
            Marlin.Tick.AddLateUpdate(function() note("tick late") end)
            """);
        new SceneObject("Launch").AddComponent<GameLaunch>();
        // A frame of 0.1 s holds two fixed steps of 0.05 s, which is why the fixed pair stands
        // twice in the expected list.
        Clock.FixedDeltaTime = 0.05f;
        // These frames get the start-up over with. Order is emptied afterwards, so only the one
        // frame that follows is compared.
        FrameLoop.StepFrames(2, 0.1f);
        host.SafeDoString("""
            Order = {}
            Marlin.LuaTimer.AddDelay(0, function() note("timer") end)
            Marlin.LuaTimerAndScale.AddDelay(0, function() note("scaled timer") end)
            """);

        FrameLoop.StepFrames(1, 0.1f);

        // The launch's start routine finds no package here and says so; nothing of the frame's own work fails.
        Assert.DoesNotContain(Errors(), e => e.StartsWith("LuaEnv", StringComparison.Ordinal) || e.StartsWith("frame slot", StringComparison.Ordinal));
        // The scaled timer comes before the plain one although it was added second, so the order
        // comes from the slots and not from the script.
        Assert.Equal(
            ["tick fixed", "lua fixed", "tick fixed", "lua fixed", "tick update", "scaled timer", "timer", "lua update", "tick late", "lua late"],
            host.GetLuaEnv()!.GetTable("Order")!.ToList<string>());
    }

    [Fact]
    public void A_throwing_entry_is_logged_and_the_rest_of_its_part_still_runs()
    {
        var schedule = new FrameSchedule();
        var ran = new List<string>();
        // Added out of order on purpose: the slot, not the order of adding, decides when an entry
        // runs. The late entry belongs to another part of the frame and must be absent from the
        // result.
        schedule.Add(FrameSlot.LuaUpdate, "last", () => ran.Add("lua update"));
        schedule.Add(FrameSlot.LaunchTick, "first", () => throw new InvalidOperationException("broken"));
        schedule.Add(FrameSlot.Tweens, "second", () => ran.Add("tweens"));
        schedule.Add(FrameSlot.LuaLateUpdate, "late", () => ran.Add("late"));

        schedule.Run(FramePart.Update);

        Assert.Equal(["tweens", "lua update"], ran);
        Assert.Contains(Errors(), e => e.Contains("LaunchTick 'first': broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Tweens_run_from_the_frame_schedule_once_a_frame()
    {
        ShellFrame.Install();
        var bar = new SceneObject("bar").AddComponent<Slider>();
        Marlin.Kit.Tweening.Tweens.Float(bar, 0f, 1f, 1f, static (s, v) => s.Value = v).WithEase(Marlin.Kit.Tweening.Ease.Linear);
        // Five frames of 0.1 s cover half of the one-second linear tween, so the value is 0.5. If
        // the tweens ran twice a frame it would already be 1.
        FrameLoop.StepFrames(5, 0.1f);
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void A_restart_leaves_nothing_that_calls_into_the_closed_environment()
    {
        var host = StartHost();
        var keep = new SceneObject("kept");
        // The button and its two children must outlive the restart, since the test uses them
        // afterwards.
        keep.KeepAcrossScenes();
        var button = keep.AddComponent<Button>();
        var toggle = new SceneObject("toggle", keep).AddComponent<Toggle>();
        var counter = new SceneObject("counter", keep).AddComponent<TimerCounter>();
        // Counts a listener added from C#, which the restart must leave in place while it removes
        // the Lua ones.
        var csharpClicks = 0;
        button.OnClick.AddListener(() => csharpClicks++);
        host.GetLuaEnv()!.SetGlobal("button", button);
        host.GetLuaEnv()!.SetGlobal("toggle", toggle);
        host.GetLuaEnv()!.SetGlobal("counter", counter);
        // Leaves Lua functions in many places that C# holds on to: UI events, a counter, timers,
        // tick lists and a plain delegate. The shortest delay is 0.1 s, so all the timed ones are
        // still waiting after the single 0.05 s frame below.
        host.SafeDoString("""
            button.OnClick:AddListener(function() note("click") end)
            toggle.OnValueChanged:AddListener(function(on) note("toggle") end)
            counter.OnCountCompleted:AddListener(function() note("counted") end)
            counter:Begin(0.3, function() note("done") end)
            local timer = Marlin.MarlinTimer.Instance
            timer:RegisteTimeCallBack("once", 0.2, function(name) note(name) end)
            timer:RegisteTimeCallBackWithOutTimeScale("real", 0.1, function(name) note(name) end)
            timer:RegisteTimeCallBackWithTimeScale("game", 0.1, function(name) note(name) end)
            Marlin.Tick.AddUpdate(function() note("tick") end)
            Marlin.Tick.AddDelayCallback(0.2, function() note("delay") end, true)
            Marlin.LuaTimer.AddDelay(100, function() note("wheel") end)
            Marlin.GMTool.Instance.openGm = function() note("gm") end
            """);
        FrameLoop.StepFrames(1, 0.05f);

        host.Restart();
        // From here on everything that held a Lua function is set off. Twenty frames of 0.05 s
        // make one second, longer than each delay above, so a surviving timer would fire into the
        // closed environment and log an error.
        button.OnClick.Invoke();
        toggle.IsOn = !toggle.IsOn;
        FrameLoop.StepFrames(20, 0.05f);
        GMTool.Instance.openGm?.Invoke();

        // The joined errors serve as the failure message, so a failing run names the callback
        // trouble directly.
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        Assert.Equal(1, csharpClicks);
        // The one listener left is the C# one, while the toggle and the counter had only Lua
        // listeners and end with none.
        Assert.Equal(1, button.OnClick.ListenerCount);
        Assert.Equal(0, toggle.OnValueChanged.ListenerCount);
        Assert.Equal(0, counter.OnCountCompleted.ListenerCount);
        Assert.Null(GMTool.Instance.openGm);
        // Looks at the timer's own tables as well, because an entry that was kept but never fired
        // would not show up in the log.
        Assert.Empty(MarlinTimer.Instance.timeCallBackDict);
        Assert.Empty(MarlinTimer.Instance.timeStructDict);
        Assert.Empty(MarlinTimer.Instance.ignoreTimeStructDict);
    }
}
