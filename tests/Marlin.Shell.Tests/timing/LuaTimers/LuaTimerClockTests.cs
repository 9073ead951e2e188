using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class LuaTimerClockTests
{
    [Fact]
    public void A_long_delay_after_twenty_hours_of_play_runs_on_time()
    {
        var wheel = new LuaTimerWheel();
        wheel.tick(72_000f);
        var fired = -1;
        var frames = 0;
        wheel.AddDelay(10_000, _ => fired = frames);

        // 30 frames a second: the cascade from the coarser level reads the service clock, which
        // must still move by the whole frame time this far from the start.
        while (frames < 400 && fired < 0)
        {
            frames++;
            wheel.tick(1f / 30f);
        }

        Assert.InRange(fired, 300, 302);
    }

    [Fact]
    public void An_advance_of_a_week_ends_and_runs_what_fell_due()
    {
        var wheel = new LuaTimerWheel();
        var ran = 0;
        wheel.AddDelay(100, _ => ran++);
        wheel.Add(1000, 60_000, _ => ++ran > 0);

        // A paused process resumes with one huge frame: the step count must not stall.
        var advance = new Thread(() => wheel.tick(7 * 24 * 3600f)) { IsBackground = true };
        advance.Start();
        Assert.True(advance.Join(TimeSpan.FromSeconds(60)), "the advance did not end");
        Assert.Equal(2, ran);
        Assert.InRange(wheel.pileSecs, 0f, wheel.jiffies_sec);

        wheel.tick(0.02f);
        wheel.tick(1.25f);
        Assert.InRange(wheel.pileSecs, 0f, wheel.jiffies_sec);
    }

    [Fact]
    public void A_delay_past_the_end_of_the_millisecond_clock_waits_instead_of_running_at_once()
    {
        var wheel = new LuaTimerWheel();
        wheel.tick(200_000f);
        var ran = 0;
        var sn = wheel.AddDelay(int.MaxValue - 1000, _ => ran++);
        var timer = wheel.mapSnTimer[sn];
        Assert.Equal(int.MaxValue, timer.deadline);
        Assert.Contains(timer.container, wheel.wheels[3].vecDial);

        wheel.tick(60f);
        Assert.Equal(0, ran);
    }
}
