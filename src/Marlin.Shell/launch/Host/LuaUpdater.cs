/*
 * Holds three Lua functions looked up once and calls them on request. LuaHost.OnInit runs the
 * common main script before OnInit here, so globals that script defines can be found. Replacing a
 * global later has no effect until Restart looks it up again.
 */
using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Calls the Lua globals "Update", "LateUpdate" and "FixedUpdate" from the frame schedule's Lua slots; each error is logged and the next frame calls again.</summary>
public sealed class LuaUpdater : Component
{
    public LuaFunction? luaUpdate;
    public LuaFunction? luaLateUpdate;
    public LuaFunction? luaFixedUpdate;

    public void OnInit(LuaEnv env) => Restart(env);

    public void Restart(LuaEnv env)
    {
        luaUpdate = env.GetFunction("Update");
        luaLateUpdate = env.GetFunction("LateUpdate");
        luaFixedUpdate = env.GetFunction("FixedUpdate");
    }

    public void CallUpdate()
    {
        if (luaUpdate != null)
        {
            try
            {
                luaUpdate.Call(Clock.DeltaTime, Clock.UnscaledDeltaTime);
            }
            catch (LuaException ex)
            {
                // Only Lua errors stop here; any other exception goes on to the caller.
                Report("luaUpdate err : ", ex);
            }
        }
    }

    public void CallLateUpdate()
    {
        if (luaLateUpdate != null)
        {
            try
            {
                luaLateUpdate.Call();
            }
            catch (LuaException ex)
            {
                Report("luaLateUpdate err : ", ex);
            }
        }
    }

    public void CallFixedUpdate()
    {
        if (luaFixedUpdate != null)
        {
            try
            {
                luaFixedUpdate.Call(Clock.FixedDeltaTime);
            }
            catch (LuaException ex)
            {
                Report("luaFixedUpdate err : ", ex);
            }
        }
    }

    public void OnDispose()
    {
        // LuaHost.Dispose calls this before it closes the environment, so later frame calls find
        // null and skip.
        luaUpdate = null;
        luaLateUpdate = null;
        luaFixedUpdate = null;
    }

    protected override void OnDestroyed() => OnDispose();

    private static void Report(string prefix, LuaException ex)
    {
        EngineLog.Error(prefix + ex.Error.Message + "\n" + ex.Error.Traceback);
        // Raises the event directly because LuaHost.LogException would write the error to the log
        // a second time.
        LuaHost.RaiseLuaError(ex.Error);
    }
}
