/*
 * Runs a worker's download from the size query to the finished file. OnHead compares the server's
 * length and validator with the bytes on disk; DownloadFile opens a ResumableFileHandler on the
 * partial file and requests what is missing. The handler writes and counts under its own lock on
 * the request's thread, while OnUpdate polls it and copies the numbers into the DownloadObj.
 * OnResponse moves a complete file into place or picks another end state, and Finish publishes
 * that state and closes the worker. An entry in requestDict marks a request as current: once it is
 * removed, a late answer is ignored.
 */
using System.Globalization;
using Marlin.Engine;
using Marlin.Engine.Web;

namespace rivulet;

/// <summary>A running request of a worker and the file handler it writes through.</summary>
public struct RequestHandler
{
    public WebRequest request;
    /// <summary>
    /// Null for a size query, which writes no file; DownloadFile and SyncProgress tell a transfer
    /// from a query by this.
    /// </summary>
    public ResumableFileHandler? handler;
}

/// <summary>
/// A pooled download worker: the size query (HEAD), then the transfer into the partial file,
/// resumed with "Range" (and "If-Range" with the validator the server gave). The transfer writes
/// on the request's worker thread; progress reaches the main thread through the handler's locked
/// queue, once a frame.
/// </summary>
public sealed class ResumableWeb : Component, IWebDownload
{
    private static readonly Dictionary<string, string> KnownSuffixes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["image/png"] = "png", ["image/jpeg"] = "jpg", ["image/jpg"] = "jpg", ["image/gif"] = "gif", ["image/webp"] = "webp",
        ["image/bmp"] = "bmp", ["audio/mpeg"] = "mp3", ["audio/ogg"] = "ogg", ["audio/wav"] = "wav", ["audio/x-wav"] = "wav",
        ["video/mp4"] = "mp4", ["video/webm"] = "webm",
    };

    /// <summary>
    /// Keyed by address. OnHead and OnResponse act only while their request's entry is here, so
    /// removing an entry also cancels the effect of an answer still on its way.
    /// </summary>
    public Dictionary<string, RequestHandler> requestDict = [];
    public DownloadObj? mDownloadObj;

    public void DownloadFileSize(DownloadObj downloadingDetail)
    {
        ArgumentNullException.ThrowIfNull(downloadingDetail);
        mDownloadObj = downloadingDetail;
        downloadingDetail.SetWebDownload(this).ChangeDownloadState(DownloadState.getSize);
        var head = new WebRequest(downloadingDetail.url, "HEAD") { TimeoutSeconds = ResumableDownloadMgr.TIMEOUT };
        // Registered before Send, because OnHead drops an answer whose request is not the one
        // stored under the address.
        requestDict[downloadingDetail.url] = new RequestHandler { request = head };
        head.Completed += r => OnHead(downloadingDetail, r);
        head.Send();

        // The record is written while the query is on its way (its answer is handled on a later frame).
        ResumableDownloadMgr.instance.UpdateAllDownload();
    }

    /// <summary>
    /// Continues from whatever the partial file holds, or from 0 when there is none. A file that
    /// cannot be opened does not throw to the caller; it ends as failed through Finish.
    /// </summary>
    public void DownloadFile(DownloadObj downloadingDetail)
    {
        ArgumentNullException.ThrowIfNull(downloadingDetail);
        // Only an entry with a handler blocks a new start, since two transfers must not write one
        // partial file. A size query still under way does not block: its entry is replaced below,
        // and OnHead then ignores its answer.
        if (requestDict.TryGetValue(downloadingDetail.url, out var running) && running.handler != null)
        {
            EngineLog.Warning("download " + downloadingDetail.id + " is already transferring; not started again");
            return;
        }

        mDownloadObj = downloadingDetail;
        downloadingDetail.SetWebDownload(this).ChangeDownloadState(DownloadState.downloading);
        ResumableDownloadMgr.instance.AddDownloadObj(downloadingDetail);
        ResumableFileHandler handler;
        try
        {
            handler = new ResumableFileHandler(downloadingDetail);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("download " + downloadingDetail.id + ": partial file " + downloadingDetail.tempPath + " cannot be opened: " + e.Message);
            Finish(downloadingDetail, DownloadState.failed);
            return;
        }

        var result = downloadingDetail.sDownloadFileResult;
        // The length on disk, not the saved record, is the resume point, so the record is brought
        // in line with it before anything is requested.
        downloadingDetail.ChangeDownloadLength(handler.Offset);
        var request = new WebRequest(downloadingDetail.url) { TimeoutSeconds = ResumableDownloadMgr.TIMEOUT, Handler = handler };
        // Must come before both branches: OnResponse returns at once when the address has no
        // entry, even when it is called directly without a request.
        requestDict[downloadingDetail.url] = new RequestHandler { request = request, handler = handler };
        // Size 0 is open (or an empty file): the answer tells.
        if (result.contentLength == 0 || handler.Offset < result.contentLength)
        {
            if (handler.Offset > 0)
            {
                // With 500 of 1000 bytes held this asks for "bytes=500-". "If-Range" makes the
                // server send the whole file with 200 if the validator no longer matches, and
                // ReceiveStart then truncates.
                request.SetRequestHeader("Range", string.Format(CultureInfo.InvariantCulture, "bytes={0}-", handler.Offset));
                if (downloadingDetail.dicExtra.TryGetValue(DownloadObj.ValidatorKey, out var validator) && validator is string v && v.Length > 0)
                {
                    request.SetRequestHeader("If-Range", v);
                }
            }

            request.Completed += r => OnResponse(downloadingDetail, r, r.StatusCode);
            request.Send();
        }
        else
        {
            EngineLog.Info("设置Range超出！ rangeFrom:" + handler.Offset + " rangeTo:" + result.contentLength);
            // Nothing is left to fetch, for example 1000 bytes held of 1000, so the request is not
            // sent. The null request and code 200 lead OnResponse straight to its completeness
            // check and the rename.
            OnResponse(downloadingDetail, null, 200);
        }
    }

    public void PauseDownLoad()
    {
        EngineLog.Info("停止下载-------------------------------------Close");
        if (mDownloadObj is { } d)
        {
            // Progress and state are set before CloseDownLoad, which clears mDownloadObj, and
            // before UpdateAllDownload, so that the update sees the final byte count.
            SyncProgress(d, fire: false);
            d.ChangeDownloadState(DownloadState.pause);
            ResumableDownloadMgr.instance.UpdateAllDownload();
        }

        CloseDownLoad();
    }

    /// <summary>
    /// Ends the worker's current job without setting a download state; the callers do that first. A
    /// second call finds mDownloadObj null and skips the download part.
    /// </summary>
    public void CloseDownLoad()
    {
        StopAllRoutines();
        if (mDownloadObj is { } d)
        {
            // Has to precede Release, which removes the entry that SyncProgress reads from.
            SyncProgress(d, fire: false);
            Release(d.url);
            // The download may already be bound to another worker, whose link must stay.
            if (ReferenceEquals(d.webDownload, this))
            {
                d.SetWebDownload(null);
            }
        }

        mDownloadObj = null;
        if (IsAlive)
        {
            var pool = ResumableDownloadMgr.instance.GetWorkerPool();
            // Restores the object only while it is listed as working, so a repeated close does not
            // hand it back twice.
            if (pool.lisWork.Contains(SceneObject))
            {
                pool.RestoreOneGo(SceneObject);
            }
        }
    }

    protected override void OnUpdate()
    {
        if (mDownloadObj is { } d)
        {
            SyncProgress(d, fire: true);
        }
    }

    /// <summary>
    /// Closes files and requests only; the download's state and record are left as they were.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var (_, rh) in requestDict)
        {
            rh.handler?.Close();
            rh.request.Dispose();
        }

        requestDict.Clear();
    }

    private void OnHead(DownloadObj d, WebRequest r)
    {
        // A released request (closed or paused worker) is over.
        if (!requestDict.TryGetValue(d.url, out var rh) || !ReferenceEquals(rh.request, r) || !ReferenceEquals(mDownloadObj, d))
        {
            return;
        }

        requestDict.Remove(d.url);

        var type = r.GetResponseHeader("Content-Type");
        if (!string.IsNullOrEmpty(type))
        {
            // Drops parameters: "image/png; q=1" becomes "image/png", and a file named "cover"
            // becomes "cover.png". A name that already has a dot is kept.
            var media = type.Split(';')[0].Trim();
            if (!d.fileName.Contains('.', StringComparison.Ordinal) && KnownSuffixes.TryGetValue(media, out var suffix))
            {
                d.Rename(d.fileName + "." + suffix);
                EngineLog.Info("添加后缀：" + d.fileName);
            }
        }

        var code = r.StatusCode;
        EngineLog.Info("获取文件大小得到回应！code:" + code);
        // Digits only. A missing, signed or malformed length gives 0, which the rest of this
        // method treats as unknown.
        var length = long.TryParse(r.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : 0;
        if (code is >= 200 and < 300 || code == 0)
        {
            EngineLog.Info("获取文件大小是:" + length);
            var validator = r.GetResponseHeader("ETag") ?? r.GetResponseHeader("Last-Modified");
            var known = d.dicExtra.TryGetValue(DownloadObj.ValidatorKey, out var old) ? old as string : null;
            var held = File.Exists(d.tempPath) ? new FileInfo(d.tempPath).Length : 0;
            // Each test needs both of its values, so an unknown length or validator never discards
            // data. Holding 700 bytes of a file now reported as 500 long does start over, as does
            // a changed validator or total.
            if (held > 0 && code != 0 && ((validator != null && known != null && validator != known)
                || (length > 0 && d.sDownloadFileResult.contentLength > 0 && length != d.sDownloadFileResult.contentLength)
                || (length > 0 && held > length)))
            {
                EngineLog.Info("download " + d.id + ": the remote file changed (or the partial file is longer); starting over");
                StartOver(d);
            }

            if (validator != null)
            {
                // Stored after the check above, because StartOver removes the validator from the
                // same dictionary.
                d.dicExtra[DownloadObj.ValidatorKey] = validator;
            }

            if (length > 0)
            {
                d.SetContentLength(length);
            }

            // Event 0 reports the answered size query. The worker is not closed here and keeps its
            // mDownloadObj.
            ResumableDownloadMgr.instance.FireAction(0, d);
        }
        else
        {
            d.ChangeDownloadState(DownloadState.failed);
            ResumableDownloadMgr.instance.UpdateAllDownload();
            ResumableDownloadMgr.instance.FireAction(2, d);
            if (ReferenceEquals(mDownloadObj, d))
            {
                CloseDownLoad();
            }
        }
    }

    /// <summary>
    /// Ends a transfer. The request is null when DownloadFile found nothing left to fetch;
    /// otherwise it must be the one registered, or the answer belongs to a released transfer and is
    /// dropped.
    /// </summary>
    private void OnResponse(DownloadObj d, WebRequest? r, int code)
    {
        if (!requestDict.TryGetValue(d.url, out var rh) || (r != null && !ReferenceEquals(rh.request, r)))
        {
            return;
        }

        var handler = rh.handler;
        // The order matters: closing writes out buffered bytes and frees the file for the move or
        // delete below, the counters stay readable after it, and Release then removes the entry
        // SyncProgress needs.
        handler?.Close();
        SyncProgress(d, fire: false);
        Release(d.url);
        EngineLog.Info("下载结束!!!!!!   code:" + code + "  localPath:" + d.fullPath);
        var result = d.sDownloadFileResult;
        var answered = r == null || (!r.IsError && handler?.Complete == true);
        if (handler?.RangeMismatch == true)
        {
            EngineLog.Warning("download " + d.id + ": the server answered another range; the partial file starts over");
            StartOver(d);
            Finish(d, DownloadState.failed);
            return;
        }

        if (code is 0 or 200 or 206)
        {
            // Equal lengths are enough when the size is known. With 0 of 0 bytes they prove
            // nothing, so an empty file also needs a fully received 200 answer.
            var complete = result.downloadedLength == result.contentLength && (result.contentLength != 0 || (answered && code == 200));
            if (complete && File.Exists(d.tempPath))
            {
                try
                {
                    File.Move(d.tempPath, d.fullPath, overwrite: true);
                    EngineLog.Info("下载成功 并移除tmp后缀 并保存到本地下载历史！");
                    Finish(d, DownloadState.downloaded);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error("download " + d.id + ": " + d.fullPath + " not written: " + e.Message);
                    Finish(d, DownloadState.failed);
                }

                return;
            }

            // A transfer cut short with 200 or 206, say at 600 of 1000 bytes, becomes a pause and
            // keeps its partial file; code 0 counts as a failure.
            Finish(d, code == 0 ? DownloadState.failed : DownloadState.pause);
            return;
        }

        if (code == 416)
        {
            // The partial file does not fit the remote one: the next start begins from nothing.
            StartOver(d);
        }

        Finish(d, DownloadState.failed);
    }

    /// <summary>
    /// Common end of a transfer. The state is set before the record update and event 2, so both see
    /// the final one.
    /// </summary>
    private void Finish(DownloadObj d, DownloadState state)
    {
        d.ChangeDownloadState(state);
        ResumableDownloadMgr.instance.UpdateAllDownload();
        ResumableDownloadMgr.instance.FireAction(2, d);
        // Handling event 2 may already have closed this worker or given it another download, which
        // must not be closed here.
        if (ReferenceEquals(mDownloadObj, d))
        {
            CloseDownLoad();
        }
    }

    /// <summary>
    /// Forgets the held bytes and their validator, so that new data is not joined to old. A failed
    /// delete is logged and the reset still happens.
    /// </summary>
    private static void StartOver(DownloadObj d)
    {
        try
        {
            File.Delete(d.tempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("download " + d.id + ": partial file not removed: " + e.Message);
        }

        d.sDownloadFileResult.downloadedLength = 0;
        d.dicExtra.Remove(DownloadObj.ValidatorKey);
    }

    /// <summary>Takes the handler's latest progress (main thread); raises event 1 when it moved.</summary>
    private void SyncProgress(DownloadObj d, bool fire)
    {
        // Leaves the download untouched for a size query, a released request or a handler without
        // news, so event 1 is not raised on idle frames.
        if (!requestDict.TryGetValue(d.url, out var rh) || rh.handler is not { } handler || !handler.TakeProgress(out var held, out var total))
        {
            return;
        }

        // A total of -1 means unknown and must not overwrite a length learned from the size query.
        if (total >= 0)
        {
            d.sDownloadFileResult.contentLength = total;
        }

        // "downloaded" only once the target file is in place (the response step).
        d.sDownloadFileResult.downloadedLength = held;
        if (fire)
        {
            ResumableDownloadMgr.instance.FireAction(1, d);
        }
    }

    private void Release(string url)
    {
        if (requestDict.Remove(url, out var rh))
        {
            rh.handler?.Close();
            rh.request.Dispose();
        }
    }
}

/// <summary>
/// Streams a transfer into the partial file on the request's worker thread through a reused
/// 204800-byte buffer. Only answers 200 and 206 are written; a 200 to a resumed request (the server
/// ignored "Range" or the validator changed) truncates the partial file first; a 206 of another
/// range stops the transfer. Progress goes to the main thread through a locked queue. Every
/// <see cref="SyncEvery"/> bytes the partial file is flushed to disk on a pool thread while the
/// transfer goes on, so the flush at the end (before the rename) has only the tail left to write.
/// </summary>
public sealed class ResumableFileHandler : DownloadHandler
{
    /// <summary>Bytes written between two background flushes to disk.</summary>
    public const long SyncEvery = 16L << 20;

    private readonly object _lock = new();
    /// <summary>
    /// Serves as a "something moved" signal: TakeProgress checks only whether it is empty and takes
    /// the numbers from _held and _total.
    /// </summary>
    private readonly Queue<(long Held, long Total)> _progress = new();
    private readonly Microsoft.Win32.SafeHandles.SafeFileHandle _handle;
    private FileStream? _fileStream;
    private Task? _sync;
    private long _sinceSync;
    /// <summary>
    /// Bytes in the file including those held at the start, so it compares directly with _total,
    /// the size of the whole file.
    /// </summary>
    private long _held;
    private long _total = -1;
    /// <summary>
    /// Stays false until a 200 or a matching 206 arrives, which keeps the body of an error answer
    /// out of the partial file.
    /// </summary>
    private bool _write;

    public ResumableFileHandler(DownloadObj downloadObj)
    {
        ArgumentNullException.ThrowIfNull(downloadObj);
        mDownloadObj = downloadObj;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(downloadObj.tempPath))!);
        // OpenOrCreate keeps existing bytes, and seeking to the end returns their count as Offset
        // while placing new data behind them.
        _fileStream = new FileStream(downloadObj.tempPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        Offset = _fileStream.Seek(0, SeekOrigin.End);
        // Kept apart from the stream so that SyncToDisk can flush without touching _fileStream,
        // which belongs to the lock.
        _handle = _fileStream.SafeFileHandle;
        _held = Offset;
    }

    public DownloadObj mDownloadObj { get; }

    public override int BufferSize => 204800;

    /// <summary>Bytes the partial file held when the transfer began.</summary>
    public long Offset { get; }

    /// <summary>The whole body arrived and was written.</summary>
    public bool Complete { get; private set; }

    /// <summary>The server answered 206 for another start than the partial file's length.</summary>
    public bool RangeMismatch { get; private set; }

    /// <summary>
    /// Decides from the status whether the body may be written and where. The lock keeps Close,
    /// called from the main thread, from disposing the stream midway; a null stream means it was
    /// closed first.
    /// </summary>
    public override void ReceiveStart(int status, IReadOnlyDictionary<string, string> headers, long length)
    {
        lock (_lock)
        {
            if (_fileStream == null)
            {
                return;
            }

            if (status == 206)
            {
                var range = headers.TryGetValue("Content-Range", out var cr) ? cr : string.Empty;
                var (start, total) = ParseContentRange(range);
                // A missing or unreadable header parses as -1, which no Offset equals, so it
                // counts as a mismatch too.
                if (start != Offset)
                {
                    RangeMismatch = true;
                    return;
                }

                // The length of a 206 covers only the remaining part: with 500 bytes held, 500 to
                // come and a total of "*", the whole is 1000.
                _total = total >= 0 ? total : length >= 0 ? Offset + length : -1;
                _write = true;
            }
            else if (status == 200)
            {
                if (Offset > 0)
                {
                    _fileStream.SetLength(0);
                    _fileStream.Seek(0, SeekOrigin.Begin);
                    _held = 0;
                }

                _total = length;
                _write = true;
            }

            _progress.Enqueue((_held, _total));
        }
    }

    public override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return false;
        }

        lock (_lock)
        {
            if (_fileStream == null || !_write)
            {
                return false;
            }

            _fileStream.Write(data);
            _held += data.Length;
            _sinceSync += data.Length;
            // 16 MiB is passed at the 82nd full 204800-byte piece. While an earlier flush still
            // runs the count keeps growing, so at most one background flush is active.
            if (_sinceSync >= SyncEvery && _sync is not { IsCompleted: false })
            {
                // What the stream buffers reaches the system first; the flush itself does not hold the lock.
                _fileStream.Flush(flushToDisk: false);
                _sinceSync = 0;
                _sync = Task.Run(SyncToDisk);
            }

            if (_progress.Count < 64)
            {
                _progress.Enqueue((_held, _total));
            }
            else
            {
                // Drops signals, not progress, because the current numbers live in the fields;
                // this only bounds the queue when the main thread does not poll.
                _progress.Clear();
                _progress.Enqueue((_held, _total));
            }
        }

        return true;
    }

    public override void ReceiveEnd(bool complete)
    {
        lock (_lock)
        {
            if (_fileStream == null)
            {
                return;
            }

            // Waiting inside the lock cannot deadlock, since SyncToDisk never takes it.
            WaitForSync();
            _fileStream.Flush(flushToDisk: true);
            // Set after the flush, so a flush that throws leaves it false. 900 of 1000 bytes is
            // incomplete; with an unknown total the caller's flag decides, and the bytes held then
            // become the total.
            Complete = complete && _write && (_total < 0 || _held == _total);
            if (Complete && _total < 0)
            {
                _total = _held;
            }

            _progress.Enqueue((_held, _total));
        }
    }

    /// <summary>The latest progress since the last call (main thread); false when nothing moved.</summary>
    public bool TakeProgress(out long held, out long total)
    {
        lock (_lock)
        {
            held = _held;
            total = _total;
            if (_progress.Count == 0)
            {
                return false;
            }

            _progress.Clear();
            return true;
        }
    }

    /// <summary>
    /// Can be called repeatedly. Later Receive calls see the null stream and write nothing.
    /// </summary>
    public void Close()
    {
        lock (_lock)
        {
            _fileStream?.Dispose();
            _fileStream = null;
        }
    }

    private void SyncToDisk()
    {
        try
        {
            RandomAccess.FlushToDisk(_handle);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Closed meanwhile, or the disk refused: the flush at the end reports what matters.
        }
    }

    private void WaitForSync()
    {
        try
        {
            // A background failure is swallowed here because ReceiveEnd flushes again itself.
            _sync?.Wait();
        }
        catch (AggregateException)
        {
        }
    }

    public static (long Start, long Total) ParseContentRange(string value)
    {
        // "bytes START-END/TOTAL" (TOTAL may be "*").
        var s = value.AsSpan().Trim();
        if (!s.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return (-1, -1);
        }

        s = s[6..];
        var dash = s.IndexOf('-');
        var slash = s.IndexOf('/');
        if (dash <= 0 || slash < dash || !long.TryParse(s[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            return (-1, -1);
        }

        return (start, long.TryParse(s[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var total) ? total : -1);
    }
}
