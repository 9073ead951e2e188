/*
 * Pins down the timing rules of LuaTimerWheel, a four-level timer wheel advanced by tick with
 * seconds and working in 20 ms steps. A timer goes to the level whose range covers its delay, and
 * cascades to a finer level when that level wraps. The tests drive the wheel by hand, without an
 * engine loop, and read its clock, serial map and slots to check when handlers run, in what order,
 * and what remains after deletes, failures and init. The last test uses the static LuaTimer and
 * LuaTimerAndScale services, whose timers are shared state and are therefore cleared before and
 * after.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class LuaTimerTests
{
    /// <summary>Advances in 20 ms frames.</summary>
    private static void Frames(LuaTimerWheel wheel, int count)
    {
        for (var i = 0; i < count; i++)
        {
            wheel.tick(0.02f);
        }
    }

    [Fact]
    public void Zero_delay_runs_once_at_the_first_completed_step()
    {
        var wheel = new LuaTimerWheel();
        var runs = new List<int>();
        var sn = wheel.AddDelay(0, s => runs.Add(s));

        wheel.tick(0.019f);
        Assert.Empty(runs);
        // 0.019 + 0.002 = 0.021 s, which completes the first 20 ms step; the time from the earlier
        // tick is carried over.
        wheel.tick(0.002f);
        Assert.Equal([sn], runs);
        Frames(wheel, 20);
        Assert.Single(runs);
        Assert.Empty(wheel.mapSnTimer);
    }

    /// <summary>
    /// The expected step is the delay divided by 20, rounded up, and at least 1: 21 ms gives step
    /// 2, 5,121 ms gives 257. Rows around 5,120 and 1,310,720 straddle the ranges of levels 0 and
    /// 1, where a cascade could run a timer early or late.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 1)]
    [InlineData(21, 2)]
    [InlineData(100, 5)]
    [InlineData(5119, 256)]
    [InlineData(5120, 256)]
    [InlineData(5121, 257)]
    [InlineData(6000, 300)]
    [InlineData(10_220, 511)]
    [InlineData(1_310_720, 65_536)]
    [InlineData(1_310_740, 65_537)]
    public void A_delay_runs_at_the_first_step_that_reaches_it(int delay, int step)
    {
        var wheel = new LuaTimerWheel();
        var ranAt = -1;
        var steps = 0;
        wheel.AddDelay(delay, _ => ranAt = steps);
        // The ten extra steps let a late timer report its step, while one that never runs still
        // ends the loop.
        while (ranAt < 0 && steps < step + 10)
        {
            steps++;
            wheel.tick(0.02f);
        }

        Assert.Equal(step, ranAt);
    }

    [Fact]
    public void A_6000_ms_delay_waits_on_level_1_and_cascades_to_level_0()
    {
        var wheel = new LuaTimerWheel();
        var ran = 0;
        var sn = wheel.AddDelay(6000, _ => ran++);
        var timer = wheel.mapSnTimer[sn];
        // 6,000 ms exceeds the 5,120 ms range of level 0, so the timer starts on the coarser
        // level.
        Assert.Same(wheel.wheels[1].vecDial[0], timer.container);

        // 256 steps of 20 ms are 5,120 ms, one full turn of level 0. Its head returns to 0, level
        // 1 moves on by one, and the timer drops to level 0 with 880 ms left, which is the 43 + 1
        // frames stepped below.
        Frames(wheel, 256);
        Assert.Equal(0, wheel.wheels[0].head);
        Assert.Equal(1, wheel.wheels[1].head);
        Assert.Contains(timer.container, wheel.wheels[0].vecDial);
        Assert.Equal(0, ran);

        Frames(wheel, 43);
        Assert.Equal(0, ran);
        Frames(wheel, 1);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(8_000, 6.0f)]
    [InlineData(6_000, 5.5f)]
    [InlineData(1_400_000, 1_320f)]
    public void After_one_long_frame_a_cascaded_timer_still_runs_when_due(int delay, float longFrame)
    {
        var wheel = new LuaTimerWheel();
        var ranAt = -1;
        wheel.AddDelay(delay, _ => ranAt = (int)wheel.stepClock);

        // The frame passes a wrap of level 0: the cascade happens in the middle of it.
        wheel.tick(longFrame);
        Assert.Equal(-1, ranAt);
        // The largest case has 1,400,000 - 1,320,000 = 80,000 ms left, or 4,000 frames, which fits
        // the limit of 5,000.
        for (var i = 0; i < 5_000 && ranAt < 0; i++)
        {
            wheel.tick(0.02f);
        }

        Assert.Equal(delay, ranAt);
    }

    [Theory]
    [InlineData(100, 0.02f)]
    [InlineData(100, 0.1f)]
    [InlineData(60, 0.02f)]
    [InlineData(20, 0.02f)]
    public void A_cycle_repeats_every_cycle_of_service_time(int cycle, float frame)
    {
        var wheel = new LuaTimerWheel();
        var times = new List<int>();
        wheel.Add(cycle, cycle, _ =>
        {
            times.Add(wheel.now());
            return true;
        });

        // Covers about 2,000 ms of service time. A 60 ms cycle therefore gives 33 runs, the last
        // at 1,980 ms.
        for (var i = 0; i * frame < 2f; i++)
        {
            wheel.tick(frame);
        }

        // The frames divide the cycle, so each run lands on a whole cycle.
        Assert.Equal(Enumerable.Range(1, 2000 / cycle).Select(i => i * cycle), times);
    }

    [Fact]
    public void A_cycle_repeats_while_the_handler_answers_true()
    {
        var wheel = new LuaTimerWheel();
        var times = new List<int>();
        var sn = wheel.Add(100, 100, _ =>
        {
            times.Add(wheel.now());
            return times.Count < 4;
        });

        // 50 frames are 1,000 ms, enough for ten runs, so stopping at four is due to the handler
        // answering false, which also drops the serial.
        Frames(wheel, 50);
        Assert.Equal(4, times.Count);
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.Equal(100, pair.Second - pair.First));
        Assert.False(wheel.mapSnTimer.ContainsKey(sn));

        var forever = 0;
        var sn2 = wheel.Add(100, 100, _ => ++forever > 0);
        // 24 frames are 480 ms, which gives runs at 100, 200, 300 and 400 ms.
        Frames(wheel, 24);
        Assert.Equal(4, forever);
        Assert.Equal(sn2, wheel.Delete(sn2));
        Frames(wheel, 50);
        Assert.Equal(4, forever);
    }

    [Fact]
    public void No_repeat_without_a_cycle_even_when_the_handler_answers_true()
    {
        var wheel = new LuaTimerWheel();
        var runs = 0;
        wheel.Add(100, 0, _ => ++runs > 0);
        Frames(wheel, 100);
        Assert.Equal(1, runs);
        Assert.Empty(wheel.mapSnTimer);
    }

    [Fact]
    public void One_tick_of_five_steps_runs_what_fell_due_after_the_fifth_step_in_order()
    {
        var wheel = new LuaTimerWheel();
        var order = new List<(int Sn, int Clock)>();
        var late = wheel.AddDelay(100, s => order.Add((s, wheel.now())));
        var early = wheel.AddDelay(0, s => order.Add((s, wheel.now())));
        var middle = wheel.AddDelay(40, s => order.Add((s, wheel.now())));
        var outside = wheel.AddDelay(101, s => order.Add((s, wheel.now())));

        // 0.1 s completes five steps before the handlers run, so they all read a clock of 100.
        // They run by deadline and not by order of adding, and the 101 ms timer needs a sixth
        // step.
        wheel.tick(0.1f);
        Assert.Equal([early, middle, late], order.Select(o => o.Sn));
        Assert.All(order, o => Assert.Equal(100, o.Clock));
        Assert.True(wheel.mapSnTimer.ContainsKey(outside));
        Assert.True(wheel.pileSecs < wheel.jiffies_sec);
    }

    [Fact]
    public void A_timer_deleted_by_another_handler_in_the_same_advance_does_not_run()
    {
        var wheel = new LuaTimerWheel();
        var ran = new List<string>();
        // Declared before the handlers because the first one captures it; the real serial is
        // assigned before any tick.
        var victim = 0;
        wheel.AddDelay(0, _ =>
        {
            ran.Add("killer");
            wheel.Delete(victim);
        });
        victim = wheel.AddDelay(0, _ => ran.Add("victim"));
        wheel.AddDelay(0, _ => ran.Add("killer2"));
        var later = wheel.AddDelay(300, _ => ran.Add("later"));
        // Also deletes a timer that is not yet due: the 30 frames below reach 600 ms, well past
        // its 300 ms.
        wheel.AddDelay(0, _ => wheel.Delete(later));

        Frames(wheel, 30);
        Assert.Equal(["killer", "killer2"], ran);
        Assert.Empty(wheel.mapSnTimer);
        Assert.All(wheel.wheels[0].vecDial, slot => Assert.Equal(0, slot.Count));
    }

    [Fact]
    public void A_handler_may_delete_itself_and_add_timers_that_run_at_a_later_step()
    {
        var wheel = new LuaTimerWheel();
        var ran = new List<string>();
        var self = 0;
        // Deleting its own serial wins over both the 20 ms cycle and the true answer, so the timer
        // does not come back.
        self = wheel.Add(0, 20, s =>
        {
            ran.Add("self");
            wheel.Delete(s);
            // A zero-delay timer added from a handler waits for the next step instead of joining
            // the current run.
            wheel.AddDelay(0, _ => ran.Add("child"));
            return true;
        });

        wheel.tick(0.02f);
        Assert.Equal(["self"], ran);
        wheel.tick(0.02f);
        Assert.Equal(["self", "child"], ran);
        Frames(wheel, 10);
        Assert.Equal(2, ran.Count);
        Assert.False(wheel.mapSnTimer.ContainsKey(self));
    }

    [Fact]
    public void Delete_of_an_unknown_serial_returns_it_and_changes_nothing()
    {
        var wheel = new LuaTimerWheel();
        var ran = 0;
        var sn = wheel.AddDelay(20, _ => ran++);
        // The serial comes back whether or not a timer exists, so the return value does not tell
        // if anything was deleted. The last line shows the same for a timer that has already run.
        Assert.Equal(12345, wheel.Delete(12345));
        Assert.Equal(-1, wheel.Delete(-1));
        Frames(wheel, 3);
        Assert.Equal(1, ran);
        Assert.Equal(sn, wheel.Delete(sn));
    }

    [Fact]
    public void A_failing_handler_propagates_and_the_rest_run_at_the_next_tick()
    {
        var wheel = new LuaTimerWheel();
        var ran = new List<string>();
        var bad = wheel.Add(0, 20, _ => throw new InvalidOperationException("boom"));
        wheel.AddDelay(0, _ => ran.Add("after"));

        Assert.Throws<InvalidOperationException>(() => wheel.tick(0.02f));
        Assert.Empty(ran);
        // Too short to complete a step, so "after" runs because it was left pending by the failed
        // tick. The failing timer is dropped despite its cycle.
        wheel.tick(0.001f);
        Assert.Equal(["after"], ran);
        Assert.False(wheel.mapSnTimer.ContainsKey(bad));
        Frames(wheel, 5);
        Assert.Single(ran);
    }

    [Fact]
    public void Serials_count_up_and_init_drops_timers_but_keeps_the_clock()
    {
        var wheel = new LuaTimerWheel();
        var ran = 0;
        Assert.Equal(1, wheel.AddDelay(100, _ => ran++));
        Assert.Equal(2, wheel.AddDelay(100, _ => ran++));
        Frames(wheel, 2);
        // After init the clock stays at 2 x 20 = 40 ms and serials continue with 3, so an old
        // serial cannot match a new timer. Only the third timer runs.
        wheel.init();
        Assert.Empty(wheel.mapSnTimer);
        Assert.Equal(40, wheel.now());
        Assert.Equal(3, wheel.AddDelay(0, _ => ran++));
        Frames(wheel, 10);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Levels_have_the_given_slot_sizes_and_ranges()
    {
        var wheel = new LuaTimerWheel();
        // Each slot is 256 times wider than on the level before: 20 x 256 = 5,120. The range of
        // the last level is not compared; the same product there, 335,544,320 x 256, exceeds an
        // int.
        Assert.Equal([20, 5_120, 1_310_720, 335_544_320], wheel.wheels.Select(w => w.dialSize));
        Assert.Equal([5_120, 1_310_720, 335_544_320], wheel.wheels.Take(3).Select(w => w.timeRange));
        Assert.Same(wheel.wheels[1], wheel.wheels[0].nextWheel);
        Assert.Null(wheel.wheels[3].nextWheel);
        var far = wheel.mapSnTimer[wheel.AddDelay(400_000_000, _ => { })];
        Assert.Contains(far.container, wheel.wheels[3].vecDial);
    }

    [Fact]
    public void The_scaled_service_stops_with_a_time_scale_of_zero()
    {
        LuaTimer.init();
        LuaTimerAndScale.init();
        var real = 0;
        var scaled = 0;
        LuaTimer.AddDelay(100, _ => real++);
        LuaTimerAndScale.AddDelay(100, _ => scaled++);
        const float timeScale = 0f;
        for (var i = 0; i < 20; i++)
        {
            // Scaling is done by the caller on the seconds passed in, so a scale of 0 ticks the
            // service without moving its clock, while 0.4 s pass on the other one.
            LuaTimerAndScale.tick(0.02f * timeScale);
            LuaTimer.tick(0.02f);
        }

        Assert.Equal((1, 0), (real, scaled));
        LuaTimer.init();
        LuaTimerAndScale.init();
    }
}
