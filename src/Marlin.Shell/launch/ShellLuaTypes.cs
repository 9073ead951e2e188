using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// The shell's C# types registered with every Lua environment the host creates (scripts reach
/// them as <c>Marlin.&lt;Name&gt;</c>). Subsystems add their own types to <see cref="Types"/> or
/// subscribe to <see cref="Registering"/>.
/// </summary>
public static class ShellLuaTypes
{
    /// <summary>Types registered in every environment, in order.</summary>
    public static readonly List<Type> Types =
    [
        typeof(LuaHost),
        typeof(GameLaunch),
        typeof(InitLoading),
        typeof(Logger),
        typeof(LoggerHelper),
        typeof(MarlinLogger),
        typeof(TimeProfiler),
        typeof(GMTool),
        typeof(Velto.SDK.VeltoSdkAdapter),
        typeof(DevicePlatform),
        typeof(SceneObject),
        typeof(Template),
        typeof(Preferences),
        typeof(Marlin.Engine.UI.Label),
        typeof(Marlin.Engine.UI.Slider),
        typeof(Marlin.Engine.UI.Image),
    ];

    /// <summary>Raised after the listed types are registered in a new environment.</summary>
    public static event Action<LuaEnv>? Registering;

    public static void Register(LuaEnv env)
    {
        foreach (var type in Types)
        {
            if (!env.Types.IsRegistered(type))
            {
                env.Types.Register(type, null);
            }
        }

        HotUpdateLuaTypes.Register(env);
        TimingLuaTypes.Register(env);
        UILuaTypes.Register(env);
        ShellModules.RegisterLua(env);
        Registering?.Invoke(env);
    }
}
