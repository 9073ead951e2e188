using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Timing: the two Lua timer wheels in their slots while the Lua host runs, and the callbacks a closing environment leaves in the scheduler and the timers.</summary>
public sealed class TimingModule : ShellModule
{
    public override string Name => "timing";

    public override void DescribeLua(LuaSurface surface) => TimingLuaSurface.Describe(surface);

    public override void Schedule(FrameSchedule schedule)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        schedule.Add(FrameSlot.LuaTimerScaled, "LuaTimerAndScale", static () =>
        {
            if (LuaHost.Running != null)
            {
                LaunchModule.Guarded(static () => LuaTimerAndScale.tick(Clock.DeltaTime));
            }
        });
        schedule.Add(FrameSlot.LuaTimerUnscaled, "LuaTimer", static () =>
        {
            if (LuaHost.Running != null)
            {
                LaunchModule.Guarded(static () => LuaTimer.tick(Clock.UnscaledDeltaTime));
            }
        });
    }

    public override void DropLuaEnv(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        Func<Delegate, bool> owned = env.Owns;
        Tick.RemoveWhere(owned);
        LuaTimer.Service.RemoveWhere(owned);
        LuaTimerAndScale.Service.RemoveWhere(owned);
        if (MarlinTimer.HasInstance)
        {
            DropNamedTimers(MarlinTimer.Instance, owned);
        }

        LuaOwnedCallbacks.DropFromComponents(env, static c => c is TimerCounter);
    }

    /// <summary>
    /// Named timers whose callback is a closing environment's lose the callback at once and leave
    /// at the timer's next update (its own removal path, safe inside its pass).
    /// </summary>
    private static void DropNamedTimers(MarlinTimer timer, Func<Delegate, bool> owned)
    {
        foreach (var map in new[] { timer.ignoreTimeStructDict, timer.timeStructDict })
        {
            foreach (var (name, record) in map)
            {
                if (record.callBack is { } cb && owned(cb))
                {
                    record.callBack = null;
                    Unregister(timer, name);
                }
            }
        }

        foreach (var (name, record) in timer.timeCallBackDict)
        {
            if (record.callBack is { } cb && owned(cb))
            {
                record.callBack = null;
                Unregister(timer, name);
            }
        }
    }

    private static void Unregister(MarlinTimer timer, string name)
    {
        if (!timer.unRegisterList.Contains(name))
        {
            timer.unRegisterList.Add(name);
        }
    }

    public override void ResetForTests()
    {
        Tick.Reset();
        LuaTimer.init();
        LuaTimerAndScale.init();
    }
}
