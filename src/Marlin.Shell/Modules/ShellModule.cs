using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// One shell subsystem (one folder of the shell). A module describes what scripts may reach
/// of its folder, takes its named slots in the frame schedule, drops what a closing Lua
/// environment left with it, and resets its class-wide state for tests. Modules are found by
/// <see cref="ShellModules"/>; adding one touches only its own folder.
/// </summary>
public abstract class ShellModule
{
    /// <summary>Short name, used in log lines and the generated Lua reference ("launch", "sdk", ...).</summary>
    public abstract string Name { get; }

    /// <summary>Lists the types and members of this subsystem that scripts may reach.</summary>
    public virtual void DescribeLua(LuaSurface surface)
    {
    }

    /// <summary>Called once per new Lua environment after every module's surface is registered (modules, globals).</summary>
    public virtual void OnLuaEnvCreated(LuaEnv env)
    {
    }

    /// <summary>Adds this subsystem's per-frame work to the schedule.</summary>
    public virtual void Schedule(FrameSchedule schedule)
    {
    }

    /// <summary>Drops callbacks, listeners, timers and delegates that belong to <paramref name="env"/>, which is closing.</summary>
    public virtual void DropLuaEnv(LuaEnv env)
    {
    }

    /// <summary>Resets class-wide state so that the next test starts clean.</summary>
    public virtual void ResetForTests()
    {
    }
}
