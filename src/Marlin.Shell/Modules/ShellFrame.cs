using Marlin.Engine;
using Marlin.Kit.Tweening;

namespace MarlinEngine;

/// <summary>
/// Runs the modules' frame schedule from the frame loop: the fixed-step slots before each fixed
/// step's fixed updates, the update slots before the updates, the late slots before the late
/// updates. Installed by the launch component and the Lua host when they start (an engine reset
/// drops it; the next start installs it again). While installed it is the one tween driver.
/// </summary>
public static class ShellFrame
{
    private static readonly Action RunFixed = static () => Schedule.Run(FramePart.FixedStep);
    private static readonly Action RunUpdate = static () => Schedule.Run(FramePart.Update);
    private static readonly Action RunLate = static () => Schedule.Run(FramePart.LateUpdate);
    private static readonly Action Driver = Install;
    private static FrameSchedule? s_schedule;

    /// <summary>Every module's entries, built once.</summary>
    public static FrameSchedule Schedule => s_schedule ??= ShellModules.BuildSchedule();

    /// <summary>Hooks the schedule into the frame loop (again after an engine reset; once otherwise) and takes over driving the tweens.</summary>
    public static void Install()
    {
        Tweens.DriverNeeded = Driver;
        Marlin.Kit.KitRuntime.StopDrivingTweens();
        Hook(EnginePhase.BeforeFixedUpdate, RunFixed);
        Hook(EnginePhase.BeforeUpdate, RunUpdate);
        Hook(EnginePhase.BeforeLateUpdate, RunLate);
    }

    private static void Hook(EnginePhase phase, Action run)
    {
        FrameLoop.RemovePhaseCallback(phase, run);
        FrameLoop.AddPhaseCallback(phase, run);
    }
}
