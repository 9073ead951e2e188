using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Lua;
using MarlinEngine;

namespace LuaBridge;

/// <summary>Calls a Lua function with up to four arguments without building an argument array.</summary>
public static class LuaUtil
{
    public static void CallLuaFunc(LuaFunction? func, params object?[]? args)
    {
        if (func is null)
        {
            return;
        }

        switch (args?.Length ?? 0)
        {
            case 0:
                func.Call();
                break;
            case 1:
                func.Call(args![0]);
                break;
            case 2:
                func.Call(args![0], args[1]);
                break;
            case 3:
                func.Call(args![0], args[1], args[2]);
                break;
            case 4:
                func.Call(args![0], args[1], args[2], args[3]);
                break;
            case 5 or 6:
                func.CallArgs([.. args!]);
                break;
            default:
                break;
        }
    }

    public static void CallLuaFunc(LuaFunction? func) => func?.Call();

    public static void CallLuaFunc<T1>(LuaFunction? func, T1 a1) => func?.Call(a1);

    public static void CallLuaFunc<T1, T2>(LuaFunction? func, T1 a1, T2 a2) => func?.Call(a1, a2);

    public static void CallLuaFunc<T1, T2, T3>(LuaFunction? func, T1 a1, T2 a2, T3 a3) => func?.Call(a1, a2, a3);

    public static void CallLuaFunc<T1, T2, T3, T4>(LuaFunction? func, T1 a1, T2 a2, T3 a3, T4 a4) => func?.Call(a1, a2, a3, a4);
}

/// <summary>Platform helpers for Lua.</summary>
public static class LuaUtils
{
    /// <summary>Counts vibrations (the desktop has no motor; the count shows the call arrived).</summary>
    public static int VibrateCount { get; private set; }

    public static void Vibrate()
    {
        VibrateCount++;
        EngineLog.Info("LuaUtils.Vibrate");
    }

    /// <summary>Deletes a file inside the data folder; a path that leaves it is refused with a log line. Never throws.</summary>
    public static void DeleteFile(string path)
    {
        try
        {
            if (!InsideData(path, out var full))
            {
                EngineLog.Error("Delete file faild. the path is outside the data folder: " + path);
                return;
            }

            if (File.Exists(full))
            {
                File.Delete(full);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Error("Delete file faild." + ex);
        }
    }

    // An absolute path must lie under the data folder; a relative one is taken from it.
    private static bool InsideData(string path, out string full)
    {
        full = string.Empty;
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (!Path.IsPathRooted(path))
        {
            return Folders.TryResolveInside(Folders.DataPath, path, out full);
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Folders.DataPath)) + Path.DirectorySeparatorChar;
        full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The desktop has no on-screen keyboard.</summary>
    public static int GetAndroidKeyboardHeight() => 0;

    public static int GetIosKeyboardHeight() => 0;

    internal static void Reset() => VibrateCount = 0;
}

/// <summary>Tells the bridge on its node when any timeline director in its subtree stops: "TimeLineStop"(table, director).</summary>
public sealed class LuaPlayDirectorCallback : Component
{
    private readonly List<TimelineDirector> _directors = [];
    private readonly Action<TimelineDirector> _onStopped;

#pragma warning disable CA1051, SA1307
    public LuaBridgeBehaviour? lua;
#pragma warning restore CA1051, SA1307

    public LuaPlayDirectorCallback() => _onStopped = OnStopped;

    public IReadOnlyList<TimelineDirector> director => _directors;

    protected override void OnEnabled()
    {
        lua = SceneObject.GetComponent<LuaBridgeBehaviour>();
        _directors.Clear();
        SceneObject.GetComponentsInChildren(_directors, includeInactive: true);
        foreach (var d in _directors)
        {
            d.Stopped += _onStopped;
        }
    }

    protected override void OnDisabled()
    {
        foreach (var d in _directors)
        {
            d.Stopped -= _onStopped;
        }
    }

    private void OnStopped(TimelineDirector stopped)
    {
        if (lua is { IsAlive: true, luaInstance: { } table } bridge)
        {
            bridge.callLuaWithArgs("TimeLineStop", table, stopped);
        }
    }
}
