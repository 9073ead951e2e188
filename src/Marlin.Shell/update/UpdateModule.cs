/*
 * Plugs the hot update into the shell under the name "update": it forwards the Lua description
 * and, on a test reset, drops both singletons, registers the platform copy call again and clears
 * the remote address.
 */
namespace MarlinEngine;

/// <summary>The resource hot update: its Lua surface and its class-wide state.</summary>
public sealed class UpdateModule : ShellModule
{
    public override string Name => "update";

    public override void DescribeLua(LuaSurface surface) => UpdateLuaSurface.Describe(surface);

    public override void ResetForTests()
    {
        FirstDownLoadManager.ResetInstance();
        UpdateMgr.ResetInstance();
        PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, game.utils.UpdatePersistentFiles.UpdateStart);
        FileUtils.RemoteAssetUrl = null;
    }
}
