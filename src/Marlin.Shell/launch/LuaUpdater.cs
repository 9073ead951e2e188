/*
 * Holds three Lua functions and calls them from the engine's frame callbacks, skipping those that
 * are null. OnInit fetches them through Restart, and LuaHost calls it after running Common.Main.
 * OnDispose drops them, which LuaHost does before disposing the environment, so later frames make
 * no calls into it.
 */
using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Calls the Lua globals "Update", "LateUpdate" and "FixedUpdate" every frame; each error is logged and the next frame calls again.</summary>
public sealed class LuaUpdater : Component
{
    public LuaFunction? luaUpdate;
    public LuaFunction? luaLateUpdate;
    public LuaFunction? luaFixedUpdate;

    public void OnInit(LuaEnv env) => Restart(env);

    /// <summary>
    /// The functions are cached, so a global that Lua reassigns later takes effect only after
    /// another Restart.
    /// </summary>
    public void Restart(LuaEnv env)
    {
        luaUpdate = env.GetGlobal<LuaFunction>("Update");
        luaLateUpdate = env.GetGlobal<LuaFunction>("LateUpdate");
        luaFixedUpdate = env.GetGlobal<LuaFunction>("FixedUpdate");
    }

    protected override void OnUpdate()
    {
        if (luaUpdate != null)
        {
            Report("luaUpdate err : ", luaUpdate.Call(Clock.DeltaTime, Clock.UnscaledDeltaTime));
        }
    }

    protected override void OnLateUpdate()
    {
        if (luaLateUpdate != null)
        {
            Report("luaLateUpdate err : ", luaLateUpdate.Call());
        }
    }

    protected override void OnFixedUpdate()
    {
        if (luaFixedUpdate != null)
        {
            Report("luaFixedUpdate err : ", luaFixedUpdate.Call(Clock.FixedDeltaTime));
        }
    }

    public void OnDispose()
    {
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void OnDestroyed() => OnDispose();

    /// <summary>
    /// A Lua error arrives as a result, not an exception, so the cached function stays set.
    /// </summary>
    private static void Report(string prefix, LuaCallResult result)
    {
        if (!result.Ok)
        {
            EngineLog.Error(prefix + result.Error + "\n" + result.Traceback);
        }
    }
}
