using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The timing types scripts reach, as <c>Marlin.Tick</c>, <c>Marlin.MarlinTimer</c> and so on.</summary>
public static class TimingLuaTypes
{
    public static readonly Type[] Types = [typeof(Tick), typeof(MarlinTimer), typeof(TimerCounter)];

    public static void Register(LuaEnv env) => env.Types.RegisterAll(Types);
}
