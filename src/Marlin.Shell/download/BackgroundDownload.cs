using Marlin.Engine;
using rivulet;

namespace MarlinEngine;

/// <summary>
/// Resumable downloads scripts start themselves: a file of the data folder (a relative path that
/// stays inside it) fetched in the background, paused and resumed, its progress kept across
/// restarts by the download record. The transfer starts as soon as the size is known.
/// </summary>
public static class BackgroundDownload
{
    /// <summary>Extra key marking the downloads started here.</summary>
    public const string OwnerKey = "owner";

    private static ResumableDownloadMgr? s_hooked;

    /// <summary>Starts (or resumes) the download <paramref name="id"/> of <paramref name="url"/> to the data file <paramref name="path"/>; none for a refused path.</summary>
    public static DownloadObj? Start(string id, string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!Folders.TryResolveInside(Folders.DataPath, path ?? string.Empty, out var full, out var problem))
        {
            EngineLog.Error("BackgroundDownload " + id + ": path \"" + path + "\" refused: " + problem);
            return null;
        }

        Hook();
        var mgr = ResumableDownloadMgr.instance;
        var obj = mgr.GetDownloadObjByID(id);
        if (obj != null && obj.fullPath != full)
        {
            mgr.DeleteOneDownload(obj, true);
            obj = null;
        }
        else if (obj != null && obj.url != url && !obj.IsRunning)
        {
            // The same file from another address (a server on another port): the partial file is
            // kept; the validator decides whether it still fits.
            obj.SetUrl(url);
            mgr.UpdateAllDownload();
        }

        if (obj == null)
        {
            obj = new DownloadObj().SetID(id).SetUrl(url).SetParentPath(Path.GetDirectoryName(full)!).SetFileName(Path.GetFileName(full)).AddExtra(OwnerKey, "lua");
            mgr.AddDownloadObj(obj);
        }

        if (obj.currentDownloadState == DownloadState.downloaded && File.Exists(obj.fullPath))
        {
            return obj;
        }

        return mgr.StartDownloadOne(obj);
    }

    /// <summary>Pauses a running download (the partial file stays).</summary>
    public static bool Pause(string id)
    {
        var obj = ResumableDownloadMgr.instance.GetDownloadObjByID(id);
        if (obj?.webDownload == null)
        {
            return false;
        }

        obj.webDownload.PauseDownLoad();
        return true;
    }

    /// <summary>The download of <paramref name="id"/> as the record holds it (after a restart: paused), or none.</summary>
    public static DownloadObj? Get(string id)
    {
        Hook();
        return ResumableDownloadMgr.instance.GetDownloadObjByID(id);
    }

    /// <summary>Held share of the download, 0 to 1 (0 when unknown).</summary>
    public static double Progress(string id) =>
        Get(id) is { } d && d.sDownloadFileResult.contentLength > 0 ? (double)d.sDownloadFileResult.downloadedLength / d.sDownloadFileResult.contentLength : 0;

    internal static void ResetStatics() => s_hooked = null;

    private static void Hook()
    {
        var mgr = ResumableDownloadMgr.instance;
        if (ReferenceEquals(s_hooked, mgr))
        {
            return;
        }

        s_hooked = mgr;
        if (!mgr.Started)
        {
            mgr.StartDownloadManager();
        }

        mgr.OnGetFileSizeAction += d =>
        {
            if (d.dicExtra.TryGetValue(OwnerKey, out var owner) && owner as string == "lua")
            {
                d.webDownload?.DownloadFile(d);
            }
        };
    }
}
