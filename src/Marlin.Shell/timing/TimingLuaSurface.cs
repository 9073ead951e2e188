/*
 * Builds the script-facing description of the timing types by passing each type and a list of
 * member names to a LuaSurface. TimingModule.DescribeLua hands its surface straight to Describe,
 * which keeps no state of its own. The names come from nameof, so deleting a listed member breaks
 * the build, while a rename refactoring compiles and changes the name passed to the surface.
 */
namespace MarlinEngine;

/// <summary>What scripts reach of the timing subsystem: the tick scheduler, the named and countdown timers, the two Lua timer services.</summary>
public static class TimingLuaSurface
{
    /// <summary>
    /// A null surface throws before any type is described.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);

        // The scheduler's operations and clock (the frame passes included, as the scheduler offers them); the bulk removal is the shell's.
        surface.Type(typeof(Tick)).Members(
            nameof(Tick.OnUpdate), nameof(Tick.OnLateUpdate), nameof(Tick.OnFixedUpdate),
            nameof(Tick.AddUpdate), nameof(Tick.RemoveUpdate), nameof(Tick.HasUpdate), nameof(Tick.AddLateUpdate), nameof(Tick.RemoveLateUpdate),
            nameof(Tick.AddFixUpdate), nameof(Tick.RemoveFixUpdate), nameof(Tick.AddCallback), nameof(Tick.AddDelayCallback),
            nameof(Tick.RemoveCallback), nameof(Tick.StartTweenFloat), nameof(Tick.KillTweenFloat), nameof(Tick.Clear),
            nameof(Tick.CallbackCount), nameof(Tick.TweenCount), nameof(Tick.TickDoFlag),
            nameof(Tick.UseRealtimeSinceStartup), nameof(Tick.RealtimeSinceStartup), nameof(Tick.RealDeltaTime), nameof(Tick.RealTime),
            nameof(Tick.DeltaTimeSinceStartUp), nameof(Tick.FixDeltaTime), nameof(Tick.ReciprocalTimeScale));
        // These dictionaries and unRegisterList are the ones TimingModule.DropNamedTimers works on
        // when an environment closes: it clears a record's callBack and queues the name there
        // once.
        surface.Type<MarlinTimer>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(MarlinTimer.RegisteTimeCallBack), nameof(MarlinTimer.RegisteTimeCallBackWithOutTimeScale),
            nameof(MarlinTimer.RegisteTimeCallBackWithTimeScale), nameof(MarlinTimer.UnRegisteTimeCallBack),
            nameof(MarlinTimer.ignoreTimeStructDict), nameof(MarlinTimer.timeStructDict), nameof(MarlinTimer.timeCallBackDict),
            nameof(MarlinTimer.unRegisterList));
        // isFrom0 has to be set before Begin, which reads it to choose the starting value:
        // Begin(90, null) starts at 90 when it is false and at 0 when it is true. InitProgressBar
        // only sets the total and starts nothing.
        surface.Type<TimerCounter>().Members(CommonLuaMembers.Component).Members(
            nameof(TimerCounter.Begin), nameof(TimerCounter.BeginIncrease), nameof(TimerCounter.End), nameof(TimerCounter.IsFinished),
            nameof(TimerCounter.SetFomart), nameof(TimerCounter.InitProgressBar), nameof(TimerCounter.TotalTime), nameof(TimerCounter.TimeLeft),
            nameof(TimerCounter.Formats), nameof(TimerCounter.m_UseRealTime), nameof(TimerCounter.m_Field), nameof(TimerCounter.m_CompleteDelay),
            nameof(TimerCounter.OnCountCompleted), nameof(TimerCounter.isFrom0), nameof(TimerCounter.isPause),
            nameof(TimerCounter.SecondsPerMinute), nameof(TimerCounter.SecondsPerHour), nameof(TimerCounter.SecondsPerDay));

        // The two Lua timer services: their five operations and the state they show.
        string[] service =
        [
            nameof(LuaTimer.init), nameof(LuaTimer.tick), nameof(LuaTimer.Add), nameof(LuaTimer.AddDelay), nameof(LuaTimer.Delete),
            nameof(LuaTimer.now), nameof(LuaTimer.nextSn), nameof(LuaTimer.jiffies_msec), nameof(LuaTimer.jiffies_sec), nameof(LuaTimer.wheels),
            nameof(LuaTimer.pileSecs), nameof(LuaTimer.nowTime), nameof(LuaTimer.mapSnTimer), nameof(LuaTimer.executeTimers),
        ];
        surface.Type(typeof(LuaTimer)).Members(service);
        // The names were taken from LuaTimer, so the compiler does not check that this type or
        // LuaTimerWheel has them; keep the three in step when renaming.
        surface.Type(typeof(LuaTimerAndScale)).Members(service);
        surface.Type<LuaTimerWheel>().Members("new").Members(service);
        // Reflection's Name for a nested type is just "Timer", so the explicit name carries the
        // enclosing type too.
        surface.Type<LuaTimerWheel.Timer>("LuaTimerWheel_Timer").All();
        surface.Type<LuaTimerWheel.Wheel>("LuaTimerWheel_Wheel").All();
        surface.Type<LuaTimerWheel.TimerList>("LuaTimerWheel_TimerList").All();
    }
}
