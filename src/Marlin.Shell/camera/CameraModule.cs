/*
 * Ties the camera and photo features to the shell: describes their types to Lua, detaches a Lua
 * environment being dropped, and resets static state for tests.
 */
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>Camera and rendering: cameras, render textures and what draws through them.</summary>
public sealed class CameraModule : ShellModule
{
    public override string Name => "camera";

    public override void DescribeLua(LuaSurface surface)
    {
        CameraLuaSurface.Describe(surface);
        PhotoLuaSurface.Describe(surface);
    }

    public override void DropLuaEnv(LuaEnv env)
    {
        // The events are static and would hold on to the environment's listeners; env.Owns selects
        // just those, so other listeners stay.
        GameCamera.OnCameraAwaked.RemoveListenersWhere(env.Owns);
        GameCamera.OncameraDestroyed.RemoveListenersWhere(env.Owns);
        LuaOwnedCallbacks.DropFromComponents(env, static c => c is R2TProvider or TakePhoto);
    }

    public override void ResetForTests()
    {
        GameCamera.ResetForTests();
        TakePhoto.ResetForTests();
    }
}
