/*
 * Runs Lua scripts against the timing types and checks what they do from the C# side. Scripts
 * append strings to the global table log through note, and Log() reads them back, so most tests
 * assert the exact order of calls. Tests of Tick use Frame, which steps the loop and then calls
 * the update and late update by hand; tests of named timers and counters step only FrameLoop.
 */
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Timing;

public sealed class TimingLuaTests : ShellTestBase
{
    private readonly LuaEnv _lua = new();

    public TimingLuaTests()
    {
        // Must come before any script that uses the Marlin table.
        ShellModules.RegisterLua(_lua);
        // note stores tostring(s), so expected values are Lua's text form: a float 1 reads "1.0",
        // a boolean "true".
        _lua.DoString("""
            log = {}
            function note(s) log[#log + 1] = tostring(s) end
            """);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private static void Frame(float seconds = 0.1f)
    {
        FrameLoop.Step(seconds);
        Tick.OnUpdate();
        Tick.OnLateUpdate();
    }

    private List<string> Log() => [.. _lua.GetTable("log")!.ToList<string>().Select(s => s ?? "nil")];

    [Fact]
    public void Shell_registration_includes_the_timing_types()
    {
        using var env = new LuaEnv();
        ShellModules.RegisterLua(env);
        // Single also fails if the timing module is missing or listed twice.
        Assert.All(ShellModules.Surfaces().Single(s => s.Module == "timing").Types, t => Assert.True(env.Types.IsRegistered(t.ClrType), t.ClrType.Name));
    }

    [Fact]
    public void Lua_function_added_to_update_is_removed_by_the_same_function()
    {
        // The same function is added twice, yet two frames give a count of 2, not 4: it is held
        // once, and one RemoveUpdate is enough to stop it.
        _lua.DoString("""
            count = 0
            function step() count = count + 1 end
            Marlin.Tick.AddUpdate(step)
            Marlin.Tick.AddUpdate(step)
            """);
        Frame();
        Frame();
        Assert.Equal(2L, _lua.GetGlobal<long>("count"));

        _lua.DoString("Marlin.Tick.RemoveUpdate(step)");
        Frame();
        Assert.Equal(2L, _lua.GetGlobal<long>("count"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Lua_reaches_the_late_and_fixed_lists_callbacks_and_tweens()
    {
        _lua.DoString("""
            local T = Marlin.Tick
            local function late() note("late") end
            T.AddLateUpdate(late)
            T.AddFixUpdate(function() note("fixed") end)
            once = T.AddDelayCallback(0.15, function() note("delay") end, true)
            every = T.AddCallback(function() note("every") end, 0, 0, false)
            tween = T.StartTweenFloat(0, 1, 0.2, function(v) note("v" .. v) end, function() note("done") end, 0, true)
            function stopAll()
                T.RemoveLateUpdate(late)
                T.RemoveCallback(every)
            end
            """);
        // Frame does not call the fixed update, so it is run once here and gives the single
        // leading "fixed".
        Tick.OnFixedUpdate();
        Frame();
        Frame();
        Frame();
        _lua.DoString("stopAll()");
        Frame();
        // Frame one gives every, v0.5 (0.1 of 0.2 s) and late. Frame two passes 0.15 s, so delay
        // fires, and the tween ends with v1.0 and done. Frame three has only every and late, and
        // the frame after stopAll adds nothing.
        Assert.Equal(
            ["fixed", "every", "v0.5", "late", "delay", "every", "v1.0", "done", "late", "every", "late"],
            Log());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Lua_removes_a_callback_by_function_and_kills_a_tween()
    {
        _lua.DoString("""
            local T = Marlin.Tick
            function cb() note("cb") end
            T.AddCallback(cb, 0, 0, true)
            t = T.StartTweenFloat(0, 10, 5, function(v) note("tween") end)
            """);
        Frame();
        // The callback is removed by its function, the tween by the value StartTweenFloat
        // returned. The tween lasts 5 seconds, so without the kill the next frame would log it
        // again.
        _lua.DoString("""
            Marlin.Tick.RemoveCallback(cb)
            Marlin.Tick.KillTweenFloat(t)
            note(Marlin.Tick.RealTime > 0)
            note(Marlin.Tick.ReciprocalTimeScale)
            """);
        Frame();
        Assert.Equal(["cb", "tween", "true", "1.0"], Log());
    }

    [Fact]
    public void Lua_reads_and_sets_the_clock_values_and_clears()
    {
        Clock.FixedDeltaTime = 0.02f;
        // 0.25 is exact in binary, so the two frames sum to exactly 0.5.
        Frame(0.25f);
        Frame(0.25f);
        _lua.DoString("""
            local T = Marlin.Tick
            note(T.RealDeltaTime) note(T.DeltaTimeSinceStartUp) note(T.FixDeltaTime) note(T.RealtimeSinceStartup)
            T.UseRealtimeSinceStartup = false
            T.AddUpdate(function() note("dropped") end)
            T.AddDelayCallback(0, function() note("dropped") end)
            T.Clear()
            """);
        Assert.False(Tick.UseRealtimeSinceStartup);
        Frame();
        // 0.02f widened to a double is slightly below 0.02, and Lua prints 14 significant digits
        // of it. No "dropped" appears, since Clear emptied the update list and the delayed
        // callbacks before the next frame.
        Assert.Equal(["0.25", "0.25", "0.019999999552965", "0.5"], Log());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Lua_error_in_a_tick_callback_is_logged_and_the_rest_runs()
    {
        // The failing function is added first, so "after" shows that its error does not stop the
        // next one. With 1 as third argument it runs once in two frames, whereas 0 in the tests
        // above repeats every frame.
        _lua.DoString("""
            Marlin.Tick.AddCallback(function() error("lua boom") end, 0, 1, true)
            Marlin.Tick.AddCallback(function() note("after") end, 0, 1, true)
            """);
        Frame();
        Frame();
        Assert.Equal(["after"], Log());
        Assert.Contains(Errors(), e => e.Contains("lua boom"));
    }

    [Fact]
    public void Lua_registers_named_timers()
    {
        _lua.DoString("""
            local timer = Marlin.MarlinTimer.Instance
            timer:RegisteTimeCallBackWithOutTimeScale("real", 0.2, note)
            timer:RegisteTimeCallBackWithTimeScale("game", 0.2, note)
            timer:RegisteTimeCallBack("once", 0.3, note)
            """);
        FrameLoop.StepFrames(4, 0.1f);
        _lua.DoString("""Marlin.MarlinTimer.Instance:UnRegisteTimeCallBack("real")""");
        FrameLoop.StepFrames(2, 0.1f);
        // note receives the timer's name. At 0.2 s real and game fire, at 0.3 s once, at 0.4 s
        // real and game again; with real unregistered, only game fires at 0.6 s, where a repeating
        // once would have fired too.
        Assert.Equal(["real", "game", "once", "real", "game", "game"], Log());
    }

    [Fact]
    public void Lua_drives_a_timer_counter()
    {
        var node = new SceneObject("counter");
        var label = node.AddComponent<Marlin.Kit.Text.SdfLabel>();
        var counter = node.AddComponent<TimerCounter>(c => c.m_Field = label);
        _lua.SetGlobal("counter", counter);
        _lua.DoString("""
            counter.OnCountCompleted:AddListener(function() note("event") end)
            counter:SetFomart("{3}", "{2}", "{1}", "left {0}")
            counter:Begin(1, function() note("done") end)
            note(counter.TotalTime)
            note(counter:IsFinished())
            """);
        Assert.Equal("left 1", label.Text);
        // Four seconds cover the one second count and the delay before completion. The event comes
        // before the callback, and TimeLeft ends at -1.
        FrameLoop.StepFrames(40, 0.1f);
        _lua.DoString("note(counter:IsFinished()) note(counter.TimeLeft)");
        Assert.Equal(["1.0", "false", "event", "done", "true", "-1.0"], Log());
    }

    [Fact]
    public void Lua_drives_a_counter_counting_up_with_pause_and_end()
    {
        var node = new SceneObject("counter");
        var label = node.AddComponent<Marlin.Kit.Text.SdfLabel>();
        var counter = node.AddComponent<TimerCounter>(c => c.m_Field = label);
        _lua.SetGlobal("counter", counter);
        // InitProgressBar sets TotalTime to 5 without starting a count; Begin then replaces it
        // with 1. The shortened delay lets the count-up complete within the 20 frames that follow.
        _lua.DoString("""
            counter.isFrom0 = true
            counter.m_UseRealTime = false
            counter.m_CompleteDelay = 0.2
            counter:InitProgressBar(5)
            note(counter.TotalTime)
            counter:Begin(1, function() note("up done") end)
            """);
        FrameLoop.StepFrames(20, 0.1f);
        // Paused before any frame runs, so the label keeps the text of the finished count-up and
        // TimeLeft stays at the full span, 110 - 100 = 10.
        _lua.DoString("""
            note(counter:IsFinished())
            counter.isFrom0 = false
            counter:BeginIncrease(100, 110, function() note("never") end)
            counter.isPause = true
            """);
        Assert.Equal("01秒", label.Text); // the span shows from its first half second on
        FrameLoop.StepFrames(20, 0.1f);
        Assert.Equal("01秒", label.Text);
        _lua.DoString("""
            note(counter.TimeLeft)
            counter.isPause = false
            counter:End(false)
            """);
        // 20 seconds is twice the span, so the missing "never" shows that End cancelled the
        // callback rather than that time ran short.
        FrameLoop.StepFrames(200, 0.1f);
        Assert.Equal(["5.0", "up done", "true", "10.0"], Log());
        Assert.False(counter.Enabled);
    }
}
