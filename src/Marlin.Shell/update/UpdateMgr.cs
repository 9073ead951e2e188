/*
 * Brings the data folder up to the server's release and keeps the local version file in step.
 * Initializer is a coroutine: it takes the local version file from FirstDownLoadManager, queries
 * the latest version, fetches the remote version file, compares the two, then polls a download
 * task once a frame. ChangePhase and UpdateStatus publish how far it has come, while GameLaunch
 * receives the text and progress. SaveItem and the routine's final write share localVersion and
 * _saveLock.
 */
using System.Collections;
using Marlin.Engine;
using Marlin.Engine.Web;

namespace MarlinEngine;

/// <summary>
/// Owner of the version file's name and a self-contained update driver (<see cref="Initializer"/>)
/// built from the tasks: version query, remote version file, download of every changed file,
/// local version file update. It reads a release laid out flat: "versions.csv" at the remote
/// asset base and every file at its path under it. The launch does not start it.
/// </summary>
public sealed class UpdateMgr : Component
{
    private static UpdateMgr? s_instance;

    private static string _versionFilePath = "versions.csv";

    public enum Phase
    {
        Invalid = 0,
        Normal = 1,
        Error = 2,
        Installing = 5,
        UpdatingFromPackage = 9,
        FetchingVersionFile = 13,
        Updating = 21,
        Done = 29,
        Error_FetchingVersionFile = 6,
        Error_Updating = 10,
        Error_NativeFileNotExist = 14,
    }

    public sealed class Status
    {
        public Phase Phase;
        public float Progress;
    }

    public Status UpdateStatus = new();
    public bool isUpdate;
    public string VesionText = string.Empty;
    public int getVersionCount;
    public VersionFile? localVersion;

    /// <summary>
    /// Held around each write of the local version file, in SaveItem and at the end of Initializer,
    /// so two writes to the same path cannot overlap.
    /// </summary>
    private readonly object _saveLock = new();
    private Phase _prevPhase;
    private IUpdateFileTask? _threadCopyTask;
    private UpdateThreadWWWCopyTask? _wwwCopyTask;

    /// <summary>"versions.csv": the version file's name in the package, the data folder and on the server.</summary>
    public static string versionFilePath => _versionFilePath;

    public static UpdateMgr? Get() => s_instance;

    /// <summary>Forgets the instance (tests: scenes dropped without notices).</summary>
    public static void ResetInstance() => s_instance = null;

    public string GetVersionFilePath() => versionFilePath;

    protected override void OnWake()
    {
        s_instance = this;
        // A new object replaces the old one, so a Status reference taken before waking no longer
        // follows this component.
        UpdateStatus = new Status { Phase = Phase.Invalid, Progress = 0 };
        isUpdate = false;
    }

    protected override void OnDestroyed()
    {
        // A newer instance may have taken over in OnWake; destroying the older one must not clear
        // it.
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    public void ChangePhase(Phase phase)
    {
        _prevPhase = UpdateStatus.Phase;
        UpdateStatus.Phase = phase;
        UpdateStatus.Progress = 0;
    }

    /// <summary>Phase before the last <see cref="ChangePhase"/>.</summary>
    public Phase PreviousPhase => _prevPhase;

    /// <summary>Records one saved file in the local version file (save thread).</summary>
    public void SaveItem(VersionFile.FileInfo info)
    {
        // The change and the write stay under one lock, so no other SaveItem call alters the list
        // while it is written. localVersion must already be set, which Initializer does before it
        // creates the download task.
        lock (_saveLock)
        {
            localVersion!.ChangeOne(info);
            localVersion.Write(FileUtils.PersistentPathSys + versionFilePath);
        }
    }

    /// <summary>The update driver routine.</summary>
    public IEnumerator Initializer()
    {
        // 1
        var download = FirstDownLoadManager.Get();
        // Stays null without a download manager; the routine then leaves at step 3 and still ends
        // in Phase.Done.
        localVersion = download?.persistentVersion;
        EngineLog.Info("UpdateMgr..." + localVersion);
        VersionFile.UpdateInfo? updateInfo = null;
        while (true)
        {
            // 2
            Describe("A_10011");
            if (download != null)
            {
                yield return download.GetLastVersion(null);
            }

            // 3
            if (localVersion?.Version is not { } version)
            {
                yield return Wait.NextFrame;
                break;
            }

            // Results 3 and 5 park the routine, even results end it, and other odd results go on
            // to the fetch: 2 & 1 is 0 and leaves, 1 & 1 is 1 and continues. As 3 and 5 are odd
            // too, they must be tested first.
            var c = version.CompareWith(RuntimeSettings.Version);
            if (c is 5 or 3)
            {
                // About 115 days, so in effect the routine stops here; after the wait it would
                // query the version again.
                yield return Wait.Seconds(10_000_000);
                continue;
            }

            if ((c & 1) == 0)
            {
                yield return Wait.NextFrame;
                break;
            }

            GameLaunch.Get()?.SetProgress(0.1f, true);
            ChangePhase(Phase.FetchingVersionFile);
            var url = FileUtils.ToRemoteAssetUrl(versionFilePath);
            EngineLog.Info(url ?? "(no remote asset base)");
            var request = url != null ? WebRequest.Get(url) : null;
            if (request != null)
            {
                yield return request;
            }

            var remote = request is { IsError: false } ? VersionFile.FromString(request.Text) : null;
            // Causes are tried in order: no request, the request's own error, then a parsed file
            // with no version or with a format error. Using remote! relies on Error being set
            // whenever IsError is true.
            var error = request == null ? "the remote asset base is not set" : request.Error ?? (remote!.Version == null || remote.FormatError != null ? "not a version file: " + (remote.FormatError ?? "no header") : null);
            request?.Dispose();
            if (error != null)
            {
                EngineLog.Error("UpdateMgr.Initialize() - " + error);
                ChangePhase(Phase.Error_FetchingVersionFile);
                Describe("A_10006");
                yield return Wait.Seconds(10_000_000);
                continue;
            }

            updateInfo = localVersion.MakeUpdateInfo(remote!);
            EngineLog.Info("UpdateMgr: " + updateInfo.UpdateList.Count + " of " + remote!.GetFileInfoMap().Count + " files to fetch, " + updateInfo.TotalSize + " bytes; local lists " + localVersion.GetFileInfoMap().Count);
            if (updateInfo.UpdateList.Count == 0)
            {
                // Leaves before Renew and Write, so the local version file is not rewritten when
                // nothing has to be fetched.
                break;
            }

            ChangePhase(Phase.Updating);
            _wwwCopyTask = new UpdateThreadWWWCopyTask(FileUtils.ToRemoteAssetUrl(string.Empty)!, FileUtils.PersistentPathSys, updateInfo);

            // 4
            while (true)
            {
                if (_wwwCopyTask.IsComplete())
                {
                    Describe("A_10008");
                    // Renew comes before Write so that the saved file reflects the finished
                    // update.
                    localVersion.Renew(updateInfo, updateInfo.Version!);
                    lock (_saveLock)
                    {
                        localVersion.Write(FileUtils.PersistentPathSys + versionFilePath);
                    }

                    EngineLog.Info(localVersion.Version!.ToVersionString());
                    break;
                }

                if (_wwwCopyTask.IsError())
                {
                    ChangePhase(Phase.Error_Updating);
                    Describe("A_10006");
                    yield return Wait.Seconds(10_000_000);
                    // Continues the inner loop: after the wait the same task is polled again, with
                    // no new version query.
                    continue;
                }

                UpdateStatus.Progress = _wwwCopyTask.GetProgress();
                GameLaunch.Get()?.SetProgress(UpdateStatus.Progress, false);
                yield return Wait.NextFrame;
            }

            break;
        }

        // 5
        ChangePhase(Phase.Done);
        // Must follow ChangePhase, which resets the progress to 0.
        UpdateStatus.Progress = 1;
        yield return Wait.NextFrame;
        _wwwCopyTask?.Dispose();
        _wwwCopyTask = null;
        _threadCopyTask?.Dispose();
        _threadCopyTask = null;
        Enabled = false;
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Without a GameLaunch the text is not even looked up, because ?. skips the argument as well.
    /// </summary>
    private static void Describe(string key) => GameLaunch.Get()?.SetDesc(FixedLocalizationUtility.Instance.GetLocalization(key));
}
