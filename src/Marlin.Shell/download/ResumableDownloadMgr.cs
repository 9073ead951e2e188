/*
 * Keeps the list of downloads in memory and mirrors it to a JSON record file through
 * DownloadRecord. StartDownloadManager must run before downloads are added, because it replaces
 * the list with what the file holds. StartDownloadOne takes a worker from a pool that is built on
 * first need and hands the download to it, while FireAction passes progress on to the subscribers.
 * Adding and removing a download save the list at once; other changes reach the file only when
 * UpdateAllDownload is called.
 */
using System.Text.Json;
using Marlin.Engine;
using MarlinEngine;

namespace rivulet;

/// <summary>
/// The known downloads and their record file "DownloadConfig.json" in the data folder, rewritten
/// whole after every change that matters. Each running download has a pooled <see cref="ResumableWeb"/>
/// worker. Events: 0 size known (<see cref="OnGetFileSizeAction"/>), 1 progress (once a frame at most),
/// 2 ended (<see cref="OnDownloadedAction"/>: downloaded, paused or failed).
/// </summary>
public sealed class ResumableDownloadMgr
{
    /// <summary>Request time-out of the workers, in seconds.</summary>
    public const int TIMEOUT = 1000;

    public const string ConfigFileName = "DownloadConfig.json";

    private static ResumableDownloadMgr? s_instance;
    private rivulet.Pool? _workerPool;
    private List<DownloadObj> lisDownloadObj = [];
    private string _DownloadConfigPath = string.Empty;

    public static ResumableDownloadMgr instance => s_instance ??= new ResumableDownloadMgr();

    public event Action<DownloadObj>? OnGetFileSizeAction;

    public event Action<DownloadObj>? OnDownloadingAction;

    public event Action<DownloadObj>? OnDownloadedAction;

    /// <summary>
    /// The default path is worked out on first use and then kept. Setting an empty path brings the
    /// default back, and a custom path has to be set before StartDownloadManager to be the one
    /// loaded.
    /// </summary>
    public string DownloadConfigPath
    {
        get
        {
            if (string.IsNullOrEmpty(_DownloadConfigPath))
            {
                _DownloadConfigPath = Path.Combine(Folders.DataPath, ConfigFileName);
            }

            return _DownloadConfigPath;
        }
    }

    public void SetDownloadConfigPath(string path) => _DownloadConfigPath = path;

    /// <summary>Loads the record and recovers: partial files give the held lengths; a download that was running becomes paused.</summary>
    public void StartDownloadManager()
    {
        EngineLog.Info("下载文件工具类开始启动！");
        lisDownloadObj = [];
        foreach (var d in ReadDownloadConfig())
        {
            // For an unfinished download the partial file decides, not the record: with 900 bytes
            // recorded but 700 in the file, 700 is used. Without a partial file the length is 0. A
            // finished download keeps its recorded length.
            if (d.currentDownloadState != DownloadState.downloaded)
            {
                d.sDownloadFileResult.downloadedLength = File.Exists(d.tempPath) ? new FileInfo(d.tempPath).Length : 0;
            }

            lisDownloadObj.Add(d);
        }

        // This needs a second pass, because UpdateAllDownload writes the whole list. Saving inside
        // the loop above would store a list that is still being filled and drop the later entries
        // from the file.
        foreach (var d in lisDownloadObj)
        {
            if (d.currentDownloadState is DownloadState.downloading or DownloadState.getSize)
            {
                EngineLog.Info("程序启动时检查到正在下载 id:" + d.id);
                d.currentDownloadState = DownloadState.pause;
                UpdateAllDownload();
            }
        }
    }

    /// <summary>Takes a worker and starts the size query. A download that is already running is left as it is.</summary>
    public DownloadObj StartDownloadOne(DownloadObj downloadObj)
    {
        // This method does not put the download in the list; AddDownloadObj does that.
        ArgumentNullException.ThrowIfNull(downloadObj);
        if (downloadObj.IsRunning)
        {
            EngineLog.Warning("download " + downloadObj.id + " is already running; not started again");
            return downloadObj;
        }

        var go = GetWorkerPool().GetOneGo();
        if (go?.GetComponent<ResumableWeb>() is not { } worker)
        {
            EngineLog.Error("no download worker for " + downloadObj.id);
            return downloadObj;
        }

        // The pool activates only newly made copies, so a reused worker is activated here.
        go.SetActive(true);
        // The worker is attached before the query starts, as RemoveDownloadObj reaches it through
        // webDownload to close it.
        downloadObj.SetWebDownload(worker);
        worker.DownloadFileSize(downloadObj);
        return downloadObj;
    }

    public DownloadObj? GetDownloadObjByID(string id) => lisDownloadObj.Find(d => d.id == id);

    /// <summary>
    /// Keeps one entry per id. A known id is replaced in its place and further entries with that id
    /// are dropped: adding a new a to a, b, a gives a, b.
    /// </summary>
    public void AddDownloadObj(DownloadObj downloadObj)
    {
        ArgumentNullException.ThrowIfNull(downloadObj);
        var index = lisDownloadObj.FindIndex(d => d.id == downloadObj.id);
        if (index < 0)
        {
            lisDownloadObj.Add(downloadObj);
        }
        else
        {
            lisDownloadObj[index] = downloadObj;
            lisDownloadObj.RemoveAll(d => d.id == downloadObj.id && !ReferenceEquals(d, downloadObj));
        }

        UpdateAllDownload();
    }

    /// <summary>
    /// Hands out the live list, not a copy. Changes made through it are not saved until the next
    /// UpdateAllDownload.
    /// </summary>
    public List<DownloadObj> GetAllDownloadObj() => lisDownloadObj;

    public void DeleteOneDownload(DownloadObj downloadObj, bool isDeleteLoaclFile)
    {
        ArgumentNullException.ThrowIfNull(downloadObj);
        // Runs before the files are deleted, so that a running worker is closed first. If the id
        // is not in the list this does nothing, yet the files are still deleted when asked for.
        RemoveDownloadObj(downloadObj);
        if (isDeleteLoaclFile)
        {
            foreach (var path in new[] { downloadObj.fullPath, downloadObj.tempPath })
            {
                // Each path has its own try, so a failure on one does not keep the other file from
                // being deleted. File.Delete accepts a file that does not exist.
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("download " + downloadObj.id + ": " + path + " not deleted: " + e.Message);
                }
            }
        }
    }

    /// <summary>Writes the record file whole.</summary>
    public void UpdateAllDownload()
    {
        var text = DownloadRecord.Write(lisDownloadObj);
        EngineLog.Info("更新下载历史存本地:" + text);
        // A failed write is only logged; the list in memory stays as it is and the next save tries
        // again with all of it.
        try
        {
            WholeFile.WriteText(DownloadConfigPath, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("download record " + DownloadConfigPath + " not written: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the living pool or builds a new one when there is none or it was destroyed. The pool
    /// is kept across scenes, and -1 means no limit on the number of workers.
    /// </summary>
    public rivulet.Pool GetWorkerPool()
    {
        if (_workerPool != null && _workerPool.IsAlive)
        {
            return _workerPool;
        }

        var template = new SceneObject("ResumableWeb");
        template.AddComponent<ResumableWeb>();
        _workerPool = PoolMgr.instance.CreatPool(template, true, "ResumableWebPool", -1)!;
        // The template is placed under the pool's own node and switched off only after the pool
        // exists, so it does not act as a worker itself.
        template.SetParent(_workerPool.SceneObject, false);
        template.SetActive(false);
        return _workerPool;
    }

    /// <summary>
    /// Calls the subscribers one at a time, so one that throws is logged and the rest still hear of
    /// the event. An id other than 0, 1 or 2 does nothing.
    /// </summary>
    public void FireAction(int id, DownloadObj downloadObj)
    {
        var handlers = id switch
        {
            0 => OnGetFileSizeAction,
            1 => OnDownloadingAction,
            2 => OnDownloadedAction,
            _ => null,
        };
        foreach (var d in handlers?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<DownloadObj>)d)(downloadObj);
            }
            catch (Exception e)
            {
                EngineLog.Exception("download event " + id + " of " + downloadObj.id, e);
            }
        }
    }

    internal static void ResetForTests() => s_instance = null;

    internal List<DownloadObj> ReadDownloadConfig()
    {
        var path = DownloadConfigPath;
        // On the first start there is no file yet, so an empty record is created.
        if (!File.Exists(path))
        {
            WholeFile.WriteText(path, "[]");
            return [];
        }

        try
        {
            return DownloadRecord.Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or InvalidOperationException)
        {
            var kept = path + ".damaged";
            EngineLog.Error($"download record {path} is damaged ({e.Message}); starting with an empty list, the damaged file is kept as {kept}");
            try
            {
                // Moving the file away keeps the next save from overwriting the damaged text. Only
                // the latest damaged file is kept, as an earlier one is replaced.
                File.Move(path, kept, overwrite: true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("damaged download record not kept: " + move.Message);
            }

            return [];
        }
    }

    private void RemoveDownloadObj(DownloadObj downloadObj)
    {
        if (!lisDownloadObj.Exists(d => d.id == downloadObj.id))
        {
            return;
        }

        // IsRunning is read from the object passed in, not from the list entry with the same id.
        // The access to webDownload relies on a running download having its worker attached.
        if (downloadObj.IsRunning)
        {
            downloadObj.webDownload!.CloseDownLoad();
        }

        lisDownloadObj.RemoveAll(d => d.id == downloadObj.id);
        UpdateAllDownload();
    }
}
