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
}
