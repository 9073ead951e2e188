using System.Collections;
using System.Globalization;
using System.Text.Json;
using Marlin.Engine;
using Marlin.Engine.Web;
using MyAssetBundles;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// The patch download run at every launch: package check and copy, loading screen, version
/// query, forced-update or revision decision, remote version file, the first-load downloads
/// (several in flight, verified, written by a save thread and recorded in the local version
/// file), "game.asset" last.
/// </summary>
public sealed partial class FirstDownLoadManager : Component
{
    public const string VersionFileName = "versions.csv";

    /// <summary>Files written by the save thread before the version file is rewritten, at most.</summary>
    public const int MaxFilesPerRecord = 256;

    /// <summary>Received files the save thread takes from the queue at once, and the writers that write them side by side.</summary>
    public const int SaveBatch = 16;

    public const int SaveWriters = 4;

    /// <summary>Seconds the save thread lets pass, at most, between writes of the version file while files are queued.</summary>
    public const double RecordInterval = 1.0;

    private static FirstDownLoadManager? s_instance;

    public string baseVersionFile = "baseVersion";
    public string VesionText = string.Empty;
    public int getVersionCount;
    public string? remoteVersionText;
    public VersionFile? persistentVersion;
    public VersionFile? remoteVersion;
    public VersionFile? nativeVersion;

    private readonly object _mutex = new();
    private readonly Queue<SaveItem> _savingQueue = new();
    private volatile bool _isAll;
    private volatile bool _isSaveComplete;
    public SaveItem? gameinfo;
    private Thread? _thread;
    public int downloaderrorcount;
    public readonly List<DownloadItem> wlist = [];

    /// <summary>Seconds a request may go without receiving a byte before it is sent again.</summary>
    public float maxTime = 300;

    /// <summary>Files the save thread writes before it rewrites the version file, at most (1: after every file).</summary>
    public int filesPerRecord = MaxFilesPerRecord;

    /// <summary>Files the save thread takes from the queue and writes side by side, at most (1: one after the other).</summary>
    public int saveBatch = SaveBatch;
    public uint totalsize;
    public ulong processedSize;
    public int updateIndex;
    public string desc = string.Empty;
    public int maxdownload = 10;
    public ulong lasttotalsize;
    public float stoptime;

    private byte[]? _remoteVersionBytes;
    private IUpdateFileTask? _copyTask;
    private bool _firstStartCopyPending;
    private string _sourceURL = string.Empty;
    private UpdateSettings _settings = UpdateSettings.Load();
    private bool _pacingBefore;
    private bool _unsignedWarned;

    // Save thread state: a failed write waits for the prompt's confirmation, then is tried again.
    private volatile string? _saveError;
    private bool _saveErrorPrompted;
    private volatile bool _stopSaving;
    private long _savedBytes;

    // Unattended answers (headless runs): real time a prompt has been waiting.
    private double _tipSince = -1;

    // Fallbacks when no launch component exists (tools and tests).
    private bool _isTipLocal;
    private bool _isUpdateLocal;

    /// <summary>One request in flight.</summary>
    public sealed class DownloadItem
    {
        public VersionFile.FileInfo FileInfo = null!;
        public WebRequest? www;
        public string Url = string.Empty;
        public ulong lastdownload;
        public double createTime;

        /// <summary>Game time of the last byte received (the time-out counts from it).</summary>
        public double lastProgressTime;
        public bool resend;
    }

    /// <summary>A received file waiting for the save thread.</summary>
    public sealed class SaveItem
    {
        public VersionFile.FileInfo FileInfo = null!;
        public byte[] Bytes = [];
    }

    public static FirstDownLoadManager? Get() => s_instance;

    /// <summary>Forgets the instance (tests: scenes dropped without notices).</summary>
    public static void ResetInstance() => s_instance = null;

    /// <summary>True once the save thread has written and recorded everything.</summary>
    public bool isSaveComplete => _isSaveComplete;

    /// <summary>Bytes the save thread has written so far.</summary>
    public long SavedBytes => Interlocked.Read(ref _savedBytes);

    /// <summary>The settings this download runs with (read at wake-up and at <see cref="StartDownload"/>).</summary>
    public UpdateSettings CurrentSettings => _settings;

    /// <summary>True while a network prompt waits for confirmation.</summary>
    public bool NetPromptPending => IsTip;

    /// <summary>Confirms the pending network prompt (as its button does).</summary>
    public void ConfirmNetPrompt()
    {
        if (Launch?.netTip is { } netTip && netTip.SceneObject.ActiveSelf)
        {
            netTip.Confirm();
        }

        IsTip = false;
    }

    /// <summary>Accepts the download prompt (as its button does).</summary>
    public void AcceptDownload()
    {
        if (Launch?.tip is { } tip && tip.SceneObject.ActiveSelf)
        {
            tip.Confirm();
        }

        IsUpdate = true;
    }

    private static GameLaunch? Launch => GameLaunch.Get();

    private bool IsTip
    {
        get => Launch is { } l ? l.isTip : _isTipLocal;
        set
        {
            if (Launch is { } l)
            {
                l.isTip = value;
            }
            else
            {
                _isTipLocal = value;
            }
        }
    }

    private bool IsUpdate
    {
        get => Launch is { } l ? l.isUpdate : _isUpdateLocal;
        set
        {
            if (Launch is { } l)
            {
                l.isUpdate = value;
            }
            else
            {
                _isUpdateLocal = value;
            }
        }
    }

    protected override void OnWake() => s_instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    protected override void OnDisabled() => Close();

    protected override void OnQuit() => Close();

    /// <summary>On disable and at quit: joins the save thread (never abandons it), then records the local version file.</summary>
    private void Close()
    {
        StopSaveThread();
        foreach (var item in wlist)
        {
            item.www?.Dispose();
        }

        FrameLoop.PaceRealTime = _pacingBefore;
        if (persistentVersion?.Version == null || _firstStartCopyPending)
        {
            // During the first-start copy the package list would claim files not yet copied.
            return;
        }

        try
        {
            persistentVersion.Write(DataVersionPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FirstDownLoadManager: versions.csv not written on disable: " + ex.Message);
        }
    }

    private static string DataVersionPath => FileUtils.PersistentPathSys + VersionFileName;

    /// <summary>The main routine; the launch waits for it.</summary>
    public IEnumerator StartDownload()
    {
        _settings = UpdateSettings.Load();
        maxTime = (float)_settings.RequestTimeout;
        maxdownload = _settings.MaxDownload;
        _pacingBefore = FrameLoop.PaceRealTime;
        if (_settings.RealTimePacing)
        {
            FrameLoop.PaceRealTime = true;
        }

        // 1
        FileUtils.ResetPath();
        var package = WebRequest.Get(FileUtils.ToNativePath(VersionFileName)!);
        yield return package;

        // 2
        nativeVersion = package.IsError ? null : VersionFile.FromString(package.Text);
        package.Dispose();
        if (nativeVersion?.Version == null)
        {
            EngineLog.Error("FirstDownLoadManager: the package has no readable " + VersionFileName + " (" + (package.Error ?? nativeVersion?.FormatError) + "): " + FileUtils.NativePathSys);
            Describe("A_10005");
            yield return Wait.Seconds(10_000_000);
        }

        VeltoSdkAdapter.CSVLTReportEvent("1010103", null);

        // 3
        var local = VersionFile.FromFile(DataVersionPath);
        if (local != null && local.Version == null)
        {
            EngineLog.Warning("FirstDownLoadManager: the local " + VersionFileName + " has no header; starting as on the first start");
            local = null;
        }

        var firstStart = local == null;
        string baseText;
        var basePath = FileUtils.PersistentPathSys + baseVersionFile;
        if (!firstStart)
        {
            persistentVersion = local;
            if (File.Exists(basePath))
            {
                baseText = File.ReadAllText(basePath);
            }
            else
            {
                baseText = nativeVersion!.Version!.ToString();
                WriteBaseVersion(basePath, baseText);
            }
        }
        else
        {
            persistentVersion = nativeVersion;
            baseText = nativeVersion!.Version!.ToString();
            WriteBaseVersion(basePath, baseText);
        }

        RuntimeSettings.baseVersion = baseText;
        VeltoSdkAdapter.CSVLTReportEvent("1010104", null);

        // 4
        AssetBundleLayer.overrideBaseDownloadingURL += GetBundlePath;
        var manifest = AssetBundleLayer.Initialize();
        if (manifest != null)
        {
            yield return manifest;
        }

        // 5
        yield return LoadLoadingScreen();
        AssetBundleLayer.overrideBaseDownloadingURL -= GetBundlePath;
        yield return Wait.NextFrame;

        // 6
        VeltoSdkAdapter.CSVLTReportEvent("1010105", null);
        string copyEvent;
        if (firstStart)
        {
            Describe("A_10001");
            _firstStartCopyPending = true;
            _copyTask = UpdateFileTask.CreateNativeCopyTask(null, nativeVersion!, nativeVersion!.InitUpdateInfo());
            yield return WaitForCopy(_copyTask);
            _firstStartCopyPending = false;
            persistentVersion = nativeVersion;
            copyEvent = "1010106";
        }
        else if (persistentVersion!.Version!.CompareWith(nativeVersion!.Version!) != 0)
        {
            Describe("A_10002");
            _copyTask = UpdateFileTask.CreateNativeCopyTask(persistentVersion, nativeVersion, persistentVersion.MakeUpdateInfo(nativeVersion));
            yield return WaitForCopy(_copyTask);
            var text = nativeVersion.Version!.ToString();
            WriteBaseVersion(basePath, text);
            RuntimeSettings.baseVersion = text;
            copyEvent = "1010107";
        }
        else
        {
            copyEvent = "1010107";
        }

        // 7
        VeltoSdkAdapter.CSVLTReportEvent(copyEvent, null);
        Describe("A_10011");
        yield return GetLastVersion(null);

        // 8
        if (Launch?.versionText is { } versionLine)
        {
            versionLine.SceneObject.SetActive(true);
            versionLine.Text = "last version: " + RuntimeSettings.Version.ToString();
        }

        var c = persistentVersion!.Version!.CompareWith(RuntimeSettings.Version);
        if (c is 3 or 5)
        {
            VeltoSdkAdapter.CSVLTReportEvent("1010151", null);
            Launch?.ShowForceUpdateTip();
            yield return Wait.Seconds(9_999_999);
        }
        else if (c == 7)
        {
            yield return GetRemoteVersionFileCsv();
            remoteVersion = VersionFile.FromString(remoteVersionText);
            persistentVersion.RemoveOldFile(remoteVersion);
            persistentVersion.Replace(persistentVersion.MakeUpdateInfo(remoteVersion));
        }

        CheckScriptArchive(persistentVersion);

        // 9
        if (string.Equals(RuntimeSettings.baseVersion, RuntimeSettings.Version.ToString(), StringComparison.Ordinal))
        {
            yield return GetLastVersion(RuntimeSettings.baseVersion);
        }

        // 10
        var list = persistentVersion.GetFirstLoadedList();
        if (list.Count == 0)
        {
            VeltoSdkAdapter.CSVLTReportEvent("1010130", null);

            // A resumed update with nothing left still takes the remote version.
            RaiseHeader(always: false);
        }
        else
        {
            // 11
            VeltoSdkAdapter.CSVLTReportEvent("1010150", null);
            Launch?.SetProgress(0, true);
            yield return DownLoad(list);
            RaiseHeader(always: true);
        }

        // 12
        _copyTask?.Dispose();
        _copyTask = null;
        FrameLoop.PaceRealTime = _pacingBefore;
    }

    /// <summary>Gives the local version file the remote version (when one was fetched) and writes it.</summary>
    private void RaiseHeader(bool always)
    {
        if (remoteVersion?.Version is { } remote && persistentVersion != null)
        {
            persistentVersion.ReVersion(remote);
            WriteLocalVersion();
        }
        else if (always)
        {
            WriteLocalVersion();
        }
    }

    private void WriteLocalVersion()
    {
        while (true)
        {
            try
            {
                persistentVersion?.Write(DataVersionPath);
                return;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Main thread, after the save thread: retried until the disk takes it.
                EngineLog.Error("FirstDownLoadManager: versions.csv not written: " + ex.Message);
                Thread.Sleep(1000);
            }
        }
    }

    /// <summary>A data-folder "script.asset" that does not match the local version file is fetched again.</summary>
    private static void CheckScriptArchive(VersionFile version)
    {
        var entry = version.GetFileInfo(ScriptArchive.FileName);
        if (entry == null || entry.isload != 1 || entry.isInPersistentPath <= 0)
        {
            return;
        }

        string? problem;
        try
        {
            problem = FileCheck.FileProblem(entry, FileUtils.PersistentPathSys + entry.Path);
        }
        catch (IOException ex)
        {
            problem = ex.Message;
        }

        if (problem != null)
        {
            EngineLog.Warning("FirstDownLoadManager: " + problem + "; it is fetched again");
            entry.isload = 0;
            entry.isInPersistentPath = 0;
        }
    }

    private static void WriteBaseVersion(string path, string text)
    {
        try
        {
            WholeFile.WriteText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FirstDownLoadManager: " + path + " not written: " + ex.Message);
        }
    }

    private IEnumerator LoadLoadingScreen()
    {
        var launch = Launch;
        if (launch == null)
        {
            yield break;
        }

        var op = AssetBundleLayer.LoadAssetAsync("ui/" + launch.loading + ".asset", launch.loading, typeof(Template));
        yield return op;
        switch (op.GetAsset())
        {
            case Template template:
                launch.SetLoading(template.Instantiate(launch.loadingRoot));
                break;
            case SceneObject screen:
                launch.SetLoading(screen);
                break;
            default:
                // No bundle layer content yet: the package folder's template.
                LoadingScreen.Show(launch);
                break;
        }
    }

    private IEnumerator WaitForCopy(IUpdateFileTask task)
    {
        while (true)
        {
            if (task.IsComplete())
            {
                yield break;
            }

            if (task.IsError())
            {
                Describe("A_10005");
                yield return Wait.Seconds(10_000_000);
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>Base location of a bundle while the loading screen is loaded.</summary>
    public string GetBundlePath(string bundleName) =>
        persistentVersion != null && persistentVersion.isInPersistentPath(bundleName) ? FileUtils.PersistentPath : FileUtils.NativePath;

    private static void Describe(string key) => Launch?.SetDesc(FixedLocalizationUtility.Instance.GetLocalization(key));

    private void DescribeProgress(ulong done, ulong total)
    {
        var format = FixedLocalizationUtility.Instance.GetLocalization("A_10009") ?? string.Empty;
        try
        {
            desc = string.Format(CultureInfo.InvariantCulture, format, Megabytes(done), Megabytes(total));
        }
        catch (FormatException)
        {
            desc = format;
        }

        Launch?.SetDesc(desc);
    }

    /// <summary>Bytes as MB with two decimals.</summary>
    public static string Megabytes(ulong bytes) => (bytes / 1048576.0).ToString("F2", CultureInfo.InvariantCulture);

    private void NetPrompt(string key)
    {
        IsTip = true;
        Launch?.ShowNetTip(key);
    }

    /// <summary>While a network problem is pending: show the prompt and wait a second.</summary>
    private IEnumerator WaitOutNetPrompt()
    {
        while (IsTip)
        {
            Launch?.ShowNetTip("A_10014");
            yield return Wait.Seconds(1);
        }
    }
}
