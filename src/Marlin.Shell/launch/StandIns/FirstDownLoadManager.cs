using System.Collections;
using Marlin.Engine;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// STAND-IN for the patch download until the hot-update issue builds it. It does the least
/// the launch needs: shows the loading screen (template "ui/initloading.json" in the package
/// folder) and, on the first start (no "versions.csv" in the data asset folder), copies
/// "script.asset" (and "versions.csv" when the package has one) out of the package asset
/// folder into the data asset folder. No version query, no download.
/// </summary>
public sealed class FirstDownLoadManager : Component
{
    public const string VersionFileName = "versions.csv";

    private static FirstDownLoadManager? s_instance;

    public VersionFile? persistentVersion;

    public static FirstDownLoadManager? Get() => s_instance;

    protected override void OnWake() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    public IEnumerator StartDownload()
    {
        var launch = GameLaunch.Get();
        VeltoSdkAdapter.CSVLTReportEvent("1010103", null);

        var dataVersions = Path.Combine(FileUtils.PersistentPathSys, VersionFileName);
        var firstStart = !File.Exists(dataVersions);
        VeltoSdkAdapter.CSVLTReportEvent("1010104", null);

        LoadingScreen.Show(launch);
        yield return Wait.NextFrame;

        VeltoSdkAdapter.CSVLTReportEvent("1010105", null);
        if (firstStart)
        {
            launch?.SetDesc(FixedLocalizationUtility.Instance.GetLocalization("A_10001"));
            yield return Wait.NextFrame;
            if (!CopyFirstStartFiles())
            {
                launch?.SetDesc(FixedLocalizationUtility.Instance.GetLocalization("A_10005"));
                yield return Wait.Seconds(10_000_000);
            }
        }

        var text = File.Exists(dataVersions) ? File.ReadAllText(dataVersions) : null;
        persistentVersion = text != null ? VersionFile.FromString(text) : null;
        VeltoSdkAdapter.CSVLTReportEvent(firstStart ? "1010106" : "1010107", null);
        VeltoSdkAdapter.CSVLTReportEvent("1010130", null);
    }

    /// <summary>Copies the first-start files; false (and an error line) when the archive cannot be copied.</summary>
    public static bool CopyFirstStartFiles()
    {
        try
        {
            FileUtils.CreateAssetsPath();
            CopyWhole(Path.Combine(FileUtils.NativePathSys, ScriptArchive.FileName), Path.Combine(FileUtils.PersistentPathSys, ScriptArchive.FileName));
            var packageVersions = Path.Combine(FileUtils.NativePathSys, VersionFileName);
            if (File.Exists(packageVersions))
            {
                CopyWhole(packageVersions, Path.Combine(FileUtils.PersistentPathSys, VersionFileName));
            }
            else
            {
                // No package version file: a header-only one marks the first start as done.
                var marker = VersionFile.Create(Versions.FromString(RuntimeSettings.baseVersion), []);
                if (!marker.Write(Path.Combine(FileUtils.PersistentPathSys, VersionFileName)))
                {
                    return false;
                }
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FirstDownLoadManager: package copy failed: " + ex.Message);
            return false;
        }
    }

    private static void CopyWhole(string from, string to) => WholeFile.Copy(from, to);

}
