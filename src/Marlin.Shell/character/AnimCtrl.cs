using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Lua;

namespace MarlinEngine;

#pragma warning disable CA1051, SA1307, SA1401, SA1402 // Lua reads these fields by name; two small utilities of one screen
/// <summary>
/// Plays a clip of the clip animation beside it and calls back once after the clip's length of
/// game time. A clip that cannot play (no name, no such clip, either component off) calls back at
/// once; stopping drops the callback uncalled.
/// </summary>
public sealed class AnimCtrl : Component
{
    public ClipAnimation? anim;
    public LuaFunction? callback;
    public float animLength;
    public float animPlayTime;

    /// <summary>The object's controller, added when missing; nothing for a missing object or one without a clip animation.</summary>
    public static AnimCtrl? Get(SceneObject? obj)
    {
        if (obj is not { IsAlive: true } || obj.GetComponent<ClipAnimation>() is not { } clips)
        {
            return null;
        }

        var ctrl = obj.GetComponent<AnimCtrl>() ?? obj.AddComponent<AnimCtrl>();
        ctrl.anim ??= clips;
        return ctrl;
    }

    public void PlayAnim(string? name, LuaFunction? callback)
    {
        StopAnim();
        var clips = anim is { IsAlive: true } a ? a : anim = SceneObject.GetComponent<ClipAnimation>();
        if (!string.IsNullOrEmpty(name) && clips is { IsActiveAndEnabled: true } && IsActiveAndEnabled && clips.GetState(name) is { } state)
        {
            animPlayTime = 0;
            animLength = state.Length;
            this.callback = callback;
            clips.Play(name);
            return;
        }

        Call(callback);
    }

    public void StopAnim()
    {
        callback = null;
        if (anim is { IsAlive: true } a)
        {
            a.Stop();
        }
    }

    /// <summary>Forgets a callback of a closing Lua environment.</summary>
    internal void DropLua(LuaEnv env)
    {
        if (callback?.Env == env)
        {
            callback = null;
        }
    }

    protected override void OnUpdate()
    {
        if (callback is null)
        {
            return;
        }

        animPlayTime += Clock.DeltaTime;
        if (animPlayTime >= animLength)
        {
            var due = callback;
            callback = null;
            Call(due);
        }
    }

    private static void Call(LuaFunction? function)
    {
        if (function is not { IsDisposed: false })
        {
            return;
        }

        try
        {
            function.Call();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("AnimCtrl callback", ex);
        }
    }
}

/// <summary>Animator questions scripts ask.</summary>
public static class AnimatorUtil
{
    /// <summary>False for a missing animator or name; else whether the animator declares a parameter of exactly that name.</summary>
    public static bool IsHasParam(Animator? animator, string? paramName) =>
        animator is { IsAlive: true } && !string.IsNullOrEmpty(paramName) && animator.HasParameter(paramName);
}
#pragma warning restore CA1051, SA1307, SA1401, SA1402
