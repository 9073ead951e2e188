using Marlin.Engine;
using Marlin.Lua;
using rivulet;

namespace MarlinEngine;

/// <summary>
/// Fetches the resource files the local version file lists as missing: a background queue (one
/// file after another, only on a local network) and an on-demand queue (<see cref="Loadlist"/>, the
/// files a bundle needs now; "WebFileDownLoaded"(bundle) when it is done). Downloads are keyed by
/// the entry's path, addressed with its cdnDir like the patch download, verified (size and MD5)
/// before the entry is marked present and the version file saved. A failed or paused file does not
/// stop the background queue; it is tried again at the next <see cref="Init"/>.
/// </summary>
public sealed class WebDownLoadManager : Component
{
    private static WebDownLoadManager? s_instance;

    private readonly HashSet<string> _skipped = new(StringComparer.Ordinal);
    private bool _backgroundRunning;
    private int _loggedTenth = -1;

    public DownloadObj? mDownloadObj;
    public DownloadObj? specificDownloadObj;
    public VersionFile.FileInfo? loadedInfo;
    public VersionFile.FileInfo? specificInfo;
    public bool dowloadIsSpecific;
    public string currentBundle = string.Empty;
    public LuaFunction? callLua;

    /// <summary>Paths of the resource files still missing for <see cref="currentBundle"/>, in order.</summary>
    public List<string> Loadlist = [];

    /// <summary>Whether the background queue is running (from <see cref="Init"/> until no missing file is left to try).</summary>
    public bool BackgroundRunning => _backgroundRunning;

    /// <summary>Path of the file the background queue is fetching; "" when none.</summary>
    public string BackgroundFile => loadedInfo?.Path ?? string.Empty;

    /// <summary>Share (0..1) of the background file received so far; 0 when none.</summary>
    public float BackgroundProgress =>
        mDownloadObj is { } d && d.sDownloadFileResult.contentLength > 0
            ? (float)Math.Clamp((double)d.sDownloadFileResult.downloadedLength / d.sDownloadFileResult.contentLength, 0, 1)
            : 0;

    /// <summary>Files the local version file lists as fetched later (isload 2) that are not present yet.</summary>
    public int MissingCount
    {
        get
        {
            var n = 0;
            if (LocalVersion is { } version)
            {
                foreach (var info in version.GetFileInfoMap().Values)
                {
                    n += info.isload == 2 ? 1 : 0;
                }
            }

            return n;
        }
    }

    public static WebDownLoadManager? Get() => s_instance != null && s_instance.IsAlive ? s_instance : null;

    /// <summary>The local version file the launch keeps (the patch download's until the launch takes it).</summary>
    public static VersionFile? LocalVersion => GameLaunch.instance?.localVersion ?? FirstDownLoadManager.Get()?.persistentVersion;

    /// <summary>Starts the background queue (on a local network only).</summary>
    public void Init()
    {
        var version = LocalVersion;
        if (version == null)
        {
            EngineLog.Warning("WebDownLoadManager.Init: no local version file");
            return;
        }

        version.unloadedList.Clear();
        version.SetUnLoadedList();
        _skipped.Clear();
        if (GameUtility.GetInternet() != 2)
        {
            return;
        }

        EnsureManager();
        _backgroundRunning = true;
        DownLoadOne();
    }

    /// <summary>Starts the on-demand queue for <paramref name="bundle"/> with the first entry of <see cref="Loadlist"/>.</summary>
    public void DownLoadList(string bundle)
    {
        currentBundle = bundle ?? string.Empty;
        if (Loadlist.Count == 0)
        {
            EngineLog.Warning("WebDownLoadManager.DownLoadList(" + currentBundle + "): nothing to fetch");
            CallLua();
            return;
        }

        DownLoadByName(Loadlist[0]);
    }

    /// <summary>Fetches one file on demand (a file already present, or unknown, is skipped).</summary>
    public void DownLoadByName(string name)
    {
        var version = LocalVersion;
        var entry = version?.GetFileInfo(name ?? string.Empty);
        if (entry != null && ReferenceEquals(entry, loadedInfo) && mDownloadObj != null)
        {
            dowloadIsSpecific = true;
            return;
        }

        dowloadIsSpecific = false;
        if (entry == null || entry.isload == 1)
        {
            if (entry == null)
            {
                EngineLog.Error("WebDownLoadManager.DownLoadByName: " + name + " is not in the version file");
            }

            NextOnDemand(name ?? string.Empty);
            return;
        }

        EnsureManager();
        specificInfo = entry;
        specificDownloadObj = Take(entry);
        if (specificDownloadObj == null)
        {
            specificInfo = null;
            EngineLog.Error("WebDownLoadManager: on-demand download of " + entry.Path + " could not start; the queue of " + currentBundle + " stops");
        }
    }

    protected override void OnWake() => s_instance = this;

    protected override void OnStart() => callLua ??= LuaHost.HasInstance ? LuaHost.Instance.GetGlobalFunction("WebFileDownLoaded") : null;

    protected override void OnEnabled()
    {
        var mgr = ResumableDownloadMgr.instance;
        mgr.OnGetFileSizeAction += OnGetFileSize;
        mgr.OnDownloadingAction += OnProgress;
        mgr.OnDownloadedAction += OnComplete;
    }

    protected override void OnDisabled()
    {
        var mgr = ResumableDownloadMgr.instance;
        mgr.OnGetFileSizeAction -= OnGetFileSize;
        mgr.OnDownloadingAction -= OnProgress;
        mgr.OnDownloadedAction -= OnComplete;
    }

    internal static void ResetStatics()
    {
        s_instance = null;
    }

    private static void EnsureManager()
    {
        if (!ResumableDownloadMgr.instance.Started)
        {
            ResumableDownloadMgr.instance.StartDownloadManager();
        }
    }

    private void DownLoadOne()
    {
        var version = LocalVersion;
        if (!_backgroundRunning || version == null || mDownloadObj != null)
        {
            return;
        }

        foreach (var entry in version.unloadedList)
        {
            if (entry.isload == 1 || _skipped.Contains(entry.Path) || ReferenceEquals(entry, specificInfo))
            {
                continue;
            }

            loadedInfo = entry;
            mDownloadObj = Take(entry);
            if (mDownloadObj != null)
            {
                return;
            }

            _skipped.Add(entry.Path);
        }

        loadedInfo = null;
        _backgroundRunning = false;
    }

    /// <summary>The download of an entry (made or found by its path) with its size query started; none for a refused entry.</summary>
    private static DownloadObj? Take(VersionFile.FileInfo entry)
    {
        if (!FileUtils.IsSafeEntryPath(entry.Path, nameof(WebDownLoadManager))
            || (entry.cdnDir.Length > 0 && !FileUtils.IsSafeEntryPath(entry.cdnDir, nameof(WebDownLoadManager))))
        {
            return null;
        }

        var url = FileUtils.ToRemoteAssetUrl(entry.cdnDir.Length > 0 ? entry.cdnDir + "/" + entry.Path : entry.Path);
        if (url == null)
        {
            return null;
        }

        var mgr = ResumableDownloadMgr.instance;
        var parent = FileUtils.PersistentPathSys + entry.GetParentPath().TrimStart('/');
        var obj = mgr.GetDownloadObjByID(entry.Path);
        if (obj != null && (obj.url != url || obj.sDownloadFileResult.contentLength != entry.Size || obj.currentDownloadState == DownloadState.downloaded))
        {
            // Another version of the entry (or one finished earlier): start from nothing.
            mgr.DeleteOneDownload(obj, obj.currentDownloadState != DownloadState.downloaded);
            obj = null;
        }

        obj ??= new DownloadObj().SetID(entry.Path).SetUrl(url).SetParentPath(parent.TrimEnd('/')).SetFileName(entry.GetName()).SetContentLength(entry.Size);
        return mgr.StartDownloadOne(obj);
    }

    private void OnGetFileSize(DownloadObj d)
    {
        if (ReferenceEquals(d, mDownloadObj) || ReferenceEquals(d, specificDownloadObj))
        {
            d.webDownload?.DownloadFile(d);
            EngineLog.Info("获取下载的文件大小成功！ 下载状态：" + d.currentDownloadState + " 文件大小:" + d.sDownloadFileResult.contentLengthStr);
        }
    }

    private void OnProgress(DownloadObj d)
    {
        if (!ReferenceEquals(d, mDownloadObj) || d.sDownloadFileResult.contentLength <= 0)
        {
            return;
        }

        var tenth = (int)(10 * d.sDownloadFileResult.downloadedLength / d.sDownloadFileResult.contentLength);
        if (tenth != _loggedTenth)
        {
            _loggedTenth = tenth;
            EngineLog.Info(d.sDownloadFileResult.downloadedLength + "   " + d.sDownloadFileResult.contentLength);
        }
    }

    private void OnComplete(DownloadObj d)
    {
        var background = ReferenceEquals(d, mDownloadObj);
        var onDemand = ReferenceEquals(d, specificDownloadObj);
        if (!background && !onDemand)
        {
            return;
        }

        EngineLog.Info("收到下载完成回调!  下载状态:" + d.currentDownloadState + "  下载路径:" + d.parentPath);
        var entry = background ? loadedInfo! : specificInfo!;
        var ok = d.currentDownloadState == DownloadState.downloaded && Verify(entry, d);
        if (background)
        {
            mDownloadObj = null;
            loadedInfo = null;
            _loggedTenth = -1;
        }
        else
        {
            specificDownloadObj = null;
            specificInfo = null;
        }

        if (ok)
        {
            MarkPresent(entry);
        }
        else
        {
            _skipped.Add(entry.Path);
        }

        if (onDemand || dowloadIsSpecific)
        {
            dowloadIsSpecific = false;
            if (ok)
            {
                NextOnDemand(entry.Path);
            }
            else
            {
                EngineLog.Error("WebDownLoadManager: on-demand download of " + entry.Path + " ended " + d.currentDownloadState + "; the queue of " + currentBundle + " stops");
            }
        }

        DownLoadOne();
    }

    private static bool Verify(VersionFile.FileInfo entry, DownloadObj d)
    {
        if (FileCheck.FileProblem(entry, d.fullPath) is not { } problem)
        {
            return true;
        }

        EngineLog.Error("WebDownLoadManager: " + problem + "; the file is removed");
        ResumableDownloadMgr.instance.DeleteOneDownload(d, true);
        return false;
    }

    private static void MarkPresent(VersionFile.FileInfo entry)
    {
        entry.isload = 1;
        entry.isInPersistentPath = 1;
        var version = LocalVersion!;
        version.RemoveLoadedList(entry);
        try
        {
            version.Write(FileUtils.PersistentPathSys + FirstDownLoadManager.VersionFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error("WebDownLoadManager: versions.csv not written: " + e.Message);
        }
    }

    private void NextOnDemand(string done)
    {
        Loadlist.Remove(done);
        if (Loadlist.Count == 0)
        {
            CallLua();
        }
        else
        {
            DownLoadByName(Loadlist[0]);
        }
    }

    private void CallLua()
    {
        var fn = callLua ?? (LuaHost.HasInstance ? LuaHost.Instance.GetGlobalFunction("WebFileDownLoaded") : null);
        if (fn == null)
        {
            EngineLog.Warning("WebDownLoadManager: the Lua function WebFileDownLoaded is missing (" + currentBundle + ")");
            return;
        }

        try
        {
            fn.Call(currentBundle);
        }
        catch (Exception e)
        {
            EngineLog.Exception("WebFileDownLoaded(" + currentBundle + ")", e);
        }
    }
}
