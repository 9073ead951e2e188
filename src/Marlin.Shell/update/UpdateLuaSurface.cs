namespace MarlinEngine;

/// <summary>What scripts reach of the resource hot update: version numbers, the version file and its records, paths and digests.</summary>
public static class UpdateLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);

        // Plain records and their operations: every public member (nested types as "Outer_Inner").
        surface.Type<Versions>().All();
        surface.Type<VersionFile>().All();
        surface.Type<VersionFile.FileInfo>("VersionFile_FileInfo").All();
        surface.Type<VersionFile.UpdateInfo>("VersionFile_UpdateInfo").All();
        surface.Type<List<VersionFile.FileInfo>>("VersionFile_FileInfoList").All();
        surface.Type<Dictionary<string, VersionFile.FileInfo>>("VersionFile_FileInfoMap").All();
        surface.Type<string[]>("StringArray").All();

        // Paths and digests; the path set-up and its caches are the shell's.
        surface.Type(typeof(FileUtils)).Members(
            nameof(FileUtils.assetsName), nameof(FileUtils.NativePath), nameof(FileUtils.NativePathSys), nameof(FileUtils.PersistentPath),
            nameof(FileUtils.PersistentPathSys), nameof(FileUtils.RemoteAssetUrl), nameof(FileUtils.ToNativePath), nameof(FileUtils.ToNativePathSys),
            nameof(FileUtils.ToPersistentPath), nameof(FileUtils.ToPersistentPathSys), nameof(FileUtils.ToRemoteAssetUrl),
            nameof(FileUtils.LocalizePath), nameof(FileUtils.CreateDirectoryForFile), nameof(FileUtils.CreateDirectory),
            nameof(FileUtils.CreateAssetsPath), nameof(FileUtils.CopyTo), nameof(FileUtils.IsSafeEntryPath));
        surface.Type(typeof(EncryptUtils)).All();
        surface.Type(typeof(EngineUtils)).All();

        // The patch download and the update driver: their instances and what they keep.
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
