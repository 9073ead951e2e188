using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// The launch shell: the launch component's forwarding to the tick scheduler, the Lua host's
/// collection step, and the game's Lua frame functions.
/// </summary>
public sealed class LaunchModule : ShellModule
{
    public override string Name => "launch";

    public override void DescribeLua(LuaSurface surface) => LaunchLuaSurface.Describe(surface);

    public override void Schedule(FrameSchedule schedule)
    {
        ArgumentNullException.ThrowIfNull(schedule);
        schedule.Add(FrameSlot.LaunchFixedTick, "GameLaunch -> Tick.OnFixedUpdate", static () => GameLaunch.Forwarding?.ForwardFixedUpdate());
        schedule.Add(FrameSlot.LaunchTick, "GameLaunch -> Tick.OnUpdate", static () => GameLaunch.Forwarding?.ForwardUpdate());
        schedule.Add(FrameSlot.LaunchLateTick, "GameLaunch -> Tick.OnLateUpdate", static () => GameLaunch.Forwarding?.ForwardLateUpdate());
        schedule.Add(FrameSlot.LuaCollect, "Lua collection step", static () => LuaHost.Running?.luaEnv?.Tick());
        schedule.Add(FrameSlot.LuaFixedUpdate, "Lua FixedUpdate", static () => LuaHost.Running?.Updater?.CallFixedUpdate());
        schedule.Add(FrameSlot.LuaUpdate, "Lua Update", static () => LuaHost.Running?.Updater?.CallUpdate());
        schedule.Add(FrameSlot.LuaLateUpdate, "Lua LateUpdate", static () => LuaHost.Running?.Updater?.CallLateUpdate());
    }

    /// <summary>Runs <paramref name="work"/>, logging a failure the way the host logs Lua errors; the next frame runs it again.</summary>
    internal static void Guarded(Action work)
    {
        try
        {
            work();
        }
        catch (Exception ex)
        {
            LuaHost.LogException(ex);
        }
    }

    public override void DropLuaEnv(LuaEnv env)
    {
        if (GMTool.HasInstance)
        {
            GMTool.Instance.DropActions(env.Owns);
        }

        // The prompts and the launch's own widgets are components too: a listener a script added stays no longer than its environment.
        LuaOwnedCallbacks.DropFromComponents(env, static c => c is GameLaunch or InitLoading or UIDownLoadTip or UIForceUpdateTip or UINetTip or GMTool);
    }

    public override void ResetForTests()
    {
        GameLaunch.ResetForwarding();
        RuntimeSettings.Reset();
        UrlOpener.Reset();
        FixedLocalizationUtility.ResetInstance();
        Logger.Reset();
        MarlinLogger.Reset();
        TimeProfiler.Reset();
        DevicePlatform.Reset();
        SdfSettings.Reset();
    }
}
