namespace MarlinEngine;

/// <summary>The hot update: patch download, update driver and their tasks.</summary>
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

/// <summary>What scripts reach of the patch download and the update driver.</summary>
internal static class UpdateLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        surface.Type<FirstDownLoadManager>().Members(
            nameof(FirstDownLoadManager.Get),
            nameof(FirstDownLoadManager.persistentVersion),
            nameof(FirstDownLoadManager.remoteVersion),
            nameof(FirstDownLoadManager.VesionText),
            nameof(FirstDownLoadManager.GetBundlePath));
        surface.Type<UpdateMgr>().Members(
            nameof(UpdateMgr.Get),
            nameof(UpdateMgr.versionFilePath),
            nameof(UpdateMgr.GetVersionFilePath),
            nameof(UpdateMgr.UpdateStatus),
            nameof(UpdateMgr.localVersion));
        surface.Type<UpdateMgr.Status>("UpdateMgr_Status").All();
        surface.Type<UpdateMgr.Phase>("UpdateMgr_Phase").All();
    }
}
