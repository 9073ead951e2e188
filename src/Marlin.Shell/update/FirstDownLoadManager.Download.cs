/*
 * Coroutines ask the version endpoint for the announced release, fetch and check its version file,
 * then download the listed entries. DownLoad only starts requests; OnUpdate polls them each frame,
 * resends stalled or failed ones and passes verified bytes to a locked queue. One save thread
 * empties that queue, writes the files and records them in the local version file. DownLoad must
 * start that thread before the first request, and may set _isAll only once wlist is empty. IsTip
 * pauses the polling while a prompt is open, and _saveError pauses the save thread until the
 * prompt is confirmed.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Marlin.Engine;
using Marlin.Engine.Web;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>The version query, the remote version file, the downloads and the save thread.</summary>
public sealed partial class FirstDownLoadManager
{
    /// <summary>Seconds the version query may take.</summary>
    public const double VersionQueryTimeout = 5;

    /// <summary>Seconds the remote version file (and its signature) may take.</summary>
    public const double VersionFileTimeout = 60;

    /// <summary>
    /// Matched as raw text, not parsed JSON, so the spelling must be exact: a space after the colon
    /// reads as switched off.
    /// </summary>
    private const string SwitchOn = "\"switch\":\"1\"";

    /// <summary>Version query: latest version, remote asset base, audit switch; retries alternate between the two endpoints.</summary>
    public IEnumerator GetLastVersion(string? sendVersion)
    {
        // Count 0 or 2 takes versionUrl, 1 or 3 takes versionUrl1. GetRemoteVersionFileCsv uses
        // the same counter for its own retries.
        var baseUrl = getVersionCount % 2 == 1 ? RuntimeSettings.versionUrl1 : RuntimeSettings.versionUrl;
        // An explicit version wins, then the local version file's send version. With neither, the
        // query goes out with an empty v.
        var version = !string.IsNullOrEmpty(sendVersion) ? sendVersion : persistentVersion?.Version?.GetSendVersion() ?? string.Empty;
        var query = "p=" + RuntimeSettings.Platform.ToString().ToLowerInvariant() + "&"
            + string.Format(CultureInfo.InvariantCulture, "g={0}&v={1}", Uri.EscapeDataString(RuntimeSettings.g), Uri.EscapeDataString(version.Trim()));
        var url = (baseUrl + (baseUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?") + query).TrimEnd('&');
        EngineLog.Info(url);
        VeltoSdkAdapter.CSVLTReportEvent("1010110", null);
        var request = WebRequest.Get(url, VersionQueryTimeout);
        yield return request;

        if (request.IsError)
        {
            var error = request.Error;
            request.Dispose();
            // Counting from 0, three failures are retried at once and the fourth opens the prompt.
            // The counter then restarts, so each confirmation buys another such round.
            if (getVersionCount < 3)
            {
                getVersionCount++;
                yield return GetLastVersion(null);
                yield break;
            }

            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "GetLastVersion - {0}", error));
            Describe("A_10010");
            getVersionCount = 0;
            VeltoSdkAdapter.CSVLTReportEvent("2010029", null);
            // WaitOutNetPrompt loops only while IsTip is set; without this line it would return at
            // once and the query would repeat with no pause.
            IsTip = true;
            yield return WaitOutNetPrompt();
            yield return GetLastVersion(null);
            yield break;
        }

        var text = request.Text;
        request.Dispose();
        VesionText = text;
        RuntimeSettings.isAudit = text.Contains(SwitchOn, StringComparison.Ordinal);
        // With an explicit version the call ends here: it has refreshed VesionText and the audit
        // switch, and leaves the announced version and the asset base as they were.
        if (!string.IsNullOrEmpty(sendVersion))
        {
            yield break;
        }

        var reply = VersionReply.Parse(text);
        if (string.IsNullOrEmpty(reply.V))
        {
            EngineLog.Warning("GetLastVersion: the reply has no \"v\": " + Clip(text));
            IsTip = true;
            yield return WaitOutNetPrompt();
            yield return GetLastVersion(null);
        }
        else
        {
            RuntimeSettings.Version = Versions.FromString(reply.V);
        }

        if (reply.Url != null)
        {
            // Keeps everything up to and including the last slash, so "a/b/c.csv" gives "a/b/". A
            // URL without a slash gives an empty base, since -1 + 1 is 0.
            FileUtils.RemoteAssetUrl = reply.Url[..(reply.Url.LastIndexOf('/') + 1)];
        }
        else
        {
            EngineLog.Warning("GetLastVersion: the reply has no \"data\".\"url\": " + Clip(text));
            IsTip = true;
            yield return WaitOutNetPrompt();
            yield return GetLastVersion(null);
        }

        // Runs last so that a MiniV in the reply replaces the version taken from V.
        if (!string.IsNullOrEmpty(reply.MiniV))
        {
            RuntimeSettings.Version = Versions.FromString(reply.MiniV);
        }
    }

    /// <summary>
    /// Fetches the remote version file of the announced version. A reply that is no version file
    /// (no header, a format error), lists a path that leaves the data folder, or (with
    /// <c>update.publicKey</c> set) lacks a valid signature is a failed fetch.
    /// </summary>
    public IEnumerator GetRemoteVersionFileCsv()
    {
        var url = FileUtils.ToRemoteAssetUrl(RuntimeSettings.Version.GetAppVersionSuffix() + "/" + VersionFileName);
        string? error;
        byte[]? bytes = null;
        if (url == null)
        {
            error = "the remote asset base is not set";
        }
        else
        {
            EngineLog.Info(url);
            var request = WebRequest.Get(url, VersionFileTimeout);
            WebRequest? signature = null;
            // The signature request is started before the first yield, so both transfers overlap
            // instead of running one after the other.
            if (_settings.PublicKey.Length > 0)
            {
                signature = WebRequest.Get(url + ReleaseSignature.SignatureSuffix, VersionFileTimeout);
            }

            yield return request;
            if (signature != null)
            {
                yield return signature;
            }

            error = request.Error;
            if (error == null)
            {
                // The raw bytes are kept because the signature covers them, not the decoded text.
                // Both requests stay undisposed until the check has read them.
                bytes = request.Bytes();
                error = CheckRemoteVersionFile(bytes, signature);
            }

            request.Dispose();
            signature?.Dispose();
        }

        if (error != null)
        {
            // Every kind of failure ends up here, including a missing asset base and a refused
            // file. The nested call stores the result itself, so the outer one must stop after it.
            if (getVersionCount < 3)
            {
                EngineLog.Warning("GetRemoteVersionFileCsv: " + error);
                getVersionCount++;
                yield return GetRemoteVersionFileCsv();
                yield break;
            }

            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "GetRemoteVersionFileCsv - {0}", error));
            Describe("A_10010");
            getVersionCount = 0;
            IsTip = true;
            VeltoSdkAdapter.CSVLTReportEvent("2010030", null);
            yield return WaitOutNetPrompt();
            yield return GetRemoteVersionFileCsv();
            yield break;
        }

        _remoteVersionBytes = bytes;
        remoteVersionText = Encoding.UTF8.GetString(bytes!);
    }

    /// <summary>Null when the fetched bytes may be applied, else why not.</summary>
    private string? CheckRemoteVersionFile(byte[] bytes, WebRequest? signature)
    {
        // The signature is checked before the text is parsed. The caller requests a signature
        // under this same condition, which is why it cannot be null inside this branch.
        if (_settings.PublicKey.Length > 0)
        {
            if (signature!.IsError)
            {
                return "the signature " + signature.Url + " was not fetched: " + signature.Error;
            }

            try
            {
                if (!ReleaseSignature.Verify(bytes, Encoding.ASCII.GetString(signature.Bytes()), _settings.PublicKey, out var problem))
                {
                    return "the remote version file is refused: " + problem;
                }
            }
            catch (System.Security.Cryptography.CryptographicException ex)
            {
                // A key that cannot be used becomes an ordinary failed fetch with a prompt; an
                // exception leaving this method would end the coroutine instead.
                return "update.publicKey cannot be used: " + ex.Message;
            }
        }
        else if (!_unsignedWarned)
        {
            _unsignedWarned = true;
            EngineLog.Warning("update.publicKey is not set: the remote version file's signature is not checked");
        }

        var text = Encoding.UTF8.GetString(bytes);
        var file = VersionFile.FromString(text);
        if (file.Version == null || file.FormatError != null)
        {
            return "the remote version file is not a version file (" + (file.FormatError ?? "no header") + ")";
        }

        // A page of text that happens to read as a header (one number, no entries) would empty the local file.
        var firstLine = text.AsSpan().TrimStart('\uFEFF');
        // Gives -1 when the text has no line break; the whole text is then taken as the header
        // line.
        var end = firstLine.IndexOfAny('\r', '\n');
        if (!HeaderPattern().IsMatch(end < 0 ? firstLine : firstLine[..end]) || file.GetFileInfoMap().Count == 0)
        {
            return "the remote version file is not a version file (header \"" + Clip((end < 0 ? firstLine : firstLine[..end]).ToString()) + "\", " + file.GetFileInfoMap().Count + " entries)";
        }

        // One refused entry rejects the whole file. Path decides where a file is written, and
        // cdnDir becomes part of the download address, so both must pass.
        foreach (var entry in file._fileInfoMap.Values)
        {
            if (!FileUtils.IsSafeEntryPath(entry.Path, "GetRemoteVersionFileCsv")
                || (entry.cdnDir.Length > 0 && !FileUtils.IsSafeEntryPath(entry.cdnDir, "GetRemoteVersionFileCsv")))
            {
                return "the remote version file lists an entry outside the data folder: " + entry;
            }
        }

        return null;
    }

    /// <summary>Downloads the given entries (several in flight), hands them to the save thread, writes "game.asset" last.</summary>
    public IEnumerator DownLoad(List<VersionFile.FileInfo> list)
    {
        // 1
        _sourceURL = FileUtils.ToRemoteAssetUrl(string.Empty) ?? string.Empty;
        totalsize = persistentVersion!.loadingSize;
        processedSize = 0;
        updateIndex = 0;
        foreach (var entry in list)
        {
            // All entries are checked before anything is sent, because AddDownloadItem and
            // lastSaveGameAsset rely on a non-null address and path. The wait of about 115 days in
            // effect parks the update here.
            if (EntryUrl(entry) == null || FileUtils.ToPersistentPathSys(entry.Path) == null)
            {
                EngineLog.Error("FirstDownLoadManager: the update is stopped, an entry is refused: " + entry);
                Describe("A_10006");
                yield return Wait.Seconds(10_000_000);
            }
        }

        // 2
        while (!IsUpdate)
        {
            Launch?.ShowTip(totalsize);
            yield return Wait.Seconds(1);
            // Checked only after the one-second wait, so an unattended run still shows the prompt
            // once. IsUpdate is read again because it may have been accepted meanwhile.
            if (_settings.AcceptPrompts && !IsUpdate)
            {
                EngineLog.Info("FirstDownLoadManager: download prompt accepted unattended (" + UpdateSettings.AcceptPromptsKey + ")");
                AcceptDownload();
            }
        }

        // 3
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Launch?.SetProgress(0.1f, true);
        VeltoSdkAdapter.CSVLTReportEvent("1010172", null);
        // Must come before the first request: starting the thread clears the queue, and OnUpdate
        // fills that queue as soon as a file has arrived.
        StartSaveThread();

        // 4
        DescribeProgress(0, totalsize);

        // 5
        maxdownload = Math.Min(maxdownload, list.Count);
        while (updateIndex < maxdownload)
        {
            AddDownloadItem(list[updateIndex++], _sourceURL);
        }

        // 6
        while (updateIndex < list.Count)
        {
            // Slots come free when OnUpdate removes finished items. With 10 slots, 8 in flight and
            // 4 requests allowed per frame, two are started now.
            for (var started = 0; started < _settings.RequestsPerFrame && wlist.Count < maxdownload && updateIndex < list.Count; started++)
            {
                AddDownloadItem(list[updateIndex++], _sourceURL);
            }

            yield return Wait.NextFrame;
        }

        // 7
        while (wlist.Count > 0)
        {
            yield return Wait.NextFrame;
        }

        // 8
        VeltoSdkAdapter.CSVLTReportEvent("1010175", null);
        // OnUpdate removes an item only after queueing its bytes, so an empty wlist means nothing
        // more will be queued. Set any earlier, the flag could let the save thread finish while
        // files are still arriving.
        _isAll = true;

        // 9
        while (!_isSaveComplete)
        {
            yield return Wait.NextFrame;
        }

        // 10
        StopSaveThread();
        VeltoSdkAdapter.CSVLTReportEvent("1010176", null);
        // Both the file and its record must succeed; until then each confirmed prompt leads to
        // another attempt.
        while (!lastSaveGameAsset())
        {
            Describe("A_10006");
            NetPrompt("A_10019");
            yield return WaitOutNetPrompt();
        }

        VeltoSdkAdapter.CSVLTReportEvent("1010177", null);
        Describe("A_10008");
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "FirstDownLoadManager: {0} files, {1} bytes downloaded and saved in {2:F3} s", list.Count, totalsize, watch.Elapsed.TotalSeconds));
    }

    /// <summary>Address of an entry: base + cdnDir + "/" + path (no folder: base + path); none for a refused entry.</summary>
    public string? EntryUrl(VersionFile.FileInfo entry)
    {
        // Both parts are checked before they are joined. With base "b/", cdnDir "d" and path
        // "x.asset" the result is "b/d/x.asset".
        if (!FileUtils.IsSafeEntryPath(entry.Path, nameof(AddDownloadItem))
            || (entry.cdnDir.Length > 0 && !FileUtils.IsSafeEntryPath(entry.cdnDir, nameof(AddDownloadItem))))
        {
            return null;
        }

        return entry.cdnDir.Length > 0 ? _sourceURL + entry.cdnDir + "/" + entry.Path : _sourceURL + entry.Path;
    }

    /// <summary>Sends one file request and adds it to <see cref="wlist"/>.</summary>
    public void AddDownloadItem(VersionFile.FileInfo fileInfo, string sourceURL)
    {
        // EntryUrl reads the base from the field, so it has to be set before the address is built.
        _sourceURL = sourceURL;
        var url = EntryUrl(fileInfo)!;
        EngineLog.Info("加载=================" + url);
        var now = Clock.UnscaledTime;
        wlist.Add(new DownloadItem
        {
            FileInfo = fileInfo,
            Url = url,
            www = WebRequest.Get(url),
            createTime = now,
            lastProgressTime = now,
        });
    }

    /// <summary>Writes the held-back "game.asset" and records it; false when the write failed.</summary>
    public bool lastSaveGameAsset()
    {
        var item = gameinfo;
        // Nothing is held back when the list had no "game.asset" or when it is already saved; both
        // count as success.
        if (item == null)
        {
            return true;
        }

        var path = FileUtils.ToPersistentPathSys(item.FileInfo.Path)!;
        EngineLog.Info("写入文件：" + path);
        try
        {
            WholeFile.Write(path, item.Bytes);
            // Marked only after the file is on disk, then recorded. If the version file fails,
            // gameinfo is kept and the next call writes both again.
            item.FileInfo.isInPersistentPath = 1;
            item.FileInfo.isload = 1;
            persistentVersion!.Write(DataVersionPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FirstDownLoadManager: writing " + path + " failed: " + ex.Message);
            return false;
        }

        gameinfo = null;
        return true;
    }

    protected override void OnUpdate()
    {
        // These two run before the early return below, because they must still work while a prompt
        // is open or no request is in flight.
        AnswerPromptsUnattended();
        HandleSaveError();

        // 1
        if (wlist.Count == 0 || IsTip)
        {
            return;
        }

        // 2
        var now = Clock.UnscaledTime;
        // Runs backwards because RemoveAt(i) moves only the items behind i, which have already
        // been visited.
        for (var i = wlist.Count - 1; i >= 0; i--)
        {
            var item = wlist[i];

            // a
            if (item.resend)
            {
                // A resend starts from byte 0, so the bytes already counted for this item are
                // taken back. It happens only after the prompt is confirmed, as an open prompt
                // returns above.
                processedSize -= item.lastdownload;
                item.www?.Dispose();
                EngineLog.Info("下载超时需要重新下载=================" + item.Url);
                item.www = WebRequest.Get(item.Url);
                item.createTime = now;
                item.lastProgressTime = now;
                item.lastdownload = 0;
                item.resend = false;
            }

            var www = item.www!;
            var received = (ulong)www.ReceivedBytes;
            var size = item.FileInfo.Size;

            // b
            if (received > item.lastdownload)
            {
                item.lastProgressTime = now;
                // Counts partial data only; the rest is added on completion. For a 1000-byte file
                // seen at 400, 700 and then done, the steps add 400, 300 and 300.
                if (!www.IsDone && received < size)
                {
                    processedSize += received - item.lastdownload;
                    item.lastdownload = received;
                    ShowProgress();
                }
            }

            // c
            string? failure = null;
            if (now - item.lastProgressTime > maxTime)
            {
                VeltoSdkAdapter.CSVLTReportEvent("1010173", null);
                NetPrompt("A_10014");
                // Restarting the clock keeps the same stall from being reported again before the
                // resend flag is handled.
                item.createTime = now;
                item.lastProgressTime = now;
                item.resend = true;
            }
            else if (www.IsError || (www.IsDone && (failure = FileCheck.Problem(item.FileInfo, www.Bytes())) != null))
            {
                downloaderrorcount++;
                // The count is shared by all items: three failures are resent at once, the fourth
                // prompts and resets it. That item is left in its failed state, so after the
                // confirmation it is found again and resent as failure 1.
                if (downloaderrorcount >= 4)
                {
                    NetPrompt("A_10014");
                    downloaderrorcount = 0;
                }
                else
                {
                    EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "UpdateThreadWWWCopyTask.Start() - {0}", www.Error ?? failure));
                    processedSize -= item.lastdownload;
                    www.Dispose();
                    item.www = WebRequest.Get(item.Url);
                    item.createTime = now;
                    item.lastProgressTime = now;
                    item.lastdownload = 0;
                }
            }
            else if (www.IsDone)
            {
                processedSize += (ulong)www.Bytes().Length - item.lastdownload;
                item.lastdownload = (ulong)www.Bytes().Length;
                ShowProgress();
                // The save thread reads the queue under the same lock. The bytes are taken before
                // the request is disposed below.
                lock (_mutex)
                {
                    _savingQueue.Enqueue(new SaveItem { FileInfo = item.FileInfo, Bytes = www.Bytes() });
                }

                wlist.RemoveAt(i);
                www.Dispose();
            }
        }

        // 3
        if (processedSize == lasttotalsize)
        {
            // Counts real seconds without any change in the total over all requests, so one moving
            // download is enough to reset it. It stands still while a prompt is open.
            stoptime += Clock.UnscaledDeltaTime;
            if (stoptime > 20)
            {
                VeltoSdkAdapter.CSVLTReportEvent("1010174", null);
                NetPrompt("A_10019");
            }
        }
        else
        {
            stoptime = 0;
        }

        lasttotalsize = processedSize;
    }

    private void ShowProgress()
    {
        DescribeProgress(processedSize, totalsize);
        // A total of 0 would divide by zero. The result is capped at 1 because more bytes than
        // announced may be counted.
        if (totalsize > 0)
        {
            Launch?.TweenProgress((float)Math.Min(1.0, processedSize / (double)totalsize));
        }
    }

    /// <summary>Headless runs (<c>update.acceptPrompts</c>): a network prompt waiting for a second is confirmed.</summary>
    private void AnswerPromptsUnattended()
    {
        if (!_settings.AcceptPrompts || !IsTip)
        {
            _tipSince = -1;
            return;
        }

        var now = Clock.UnscaledTime;
        // -1 means no prompt is being timed. The first frame with a prompt only notes the time, so
        // each prompt stays open for at least a second.
        if (_tipSince < 0)
        {
            _tipSince = now;
            return;
        }

        if (now - _tipSince < 1)
        {
            return;
        }

        EngineLog.Info("FirstDownLoadManager: network prompt confirmed unattended (" + UpdateSettings.AcceptPromptsKey + ")");
        _tipSince = -1;
        ConfirmNetPrompt();
    }

    /// <summary>A failed write of the save thread: a prompt; once it is confirmed the thread tries again.</summary>
    private void HandleSaveError()
    {
        var error = _saveError;
        if (error == null)
        {
            return;
        }

        if (!_saveErrorPrompted)
        {
            // Another prompt is already open; reporting waits for it to close, so that its
            // confirmation is not taken as the answer to this error.
            if (IsTip)
            {
                return;
            }

            EngineLog.Error("FirstDownLoadManager: saving a received file failed: " + error);
            Describe("A_10006");
            NetPrompt("A_10019");
            _saveErrorPrompted = true;
        }
        else if (!IsTip)
        {
            _saveErrorPrompted = false;
            // Clearing the error is the signal the save thread waits for; it then tries the failed
            // write again.
            _saveError = null;
            DescribeProgress(processedSize, totalsize);
        }
    }

    /// <summary>Starts the save thread on its own (benchmarks); files then go through <see cref="QueueSave"/>.</summary>
    internal void BeginSaving() => StartSaveThread();

    internal void QueueSave(SaveItem item)
    {
        lock (_mutex)
        {
            _savingQueue.Enqueue(item);
        }
    }

    /// <summary>Nothing more comes: the thread ends once the queue is written.</summary>
    internal void EndSaving() => _isAll = true;

    private void StartSaveThread()
    {
        // The state is reset and _thread assigned under the lock that the thread's own cleanup
        // takes, so even a thread that ends at once cannot clear the field before it is set.
        lock (_mutex)
        {
            _savingQueue.Clear();
            _isAll = false;
            _isSaveComplete = false;
            _stopSaving = false;
            _saveError = null;
            _thread = new Thread(SaveThreadMain) { Name = "update save", IsBackground = true, Priority = ThreadPriority.Highest };
            _thread.Start();
        }
    }

    /// <summary>Asks the save thread to stop after the file it is writing and waits for it.</summary>
    private void StopSaveThread()
    {
        Thread? thread;
        // Only the reference is read under the lock. Joining while holding it would deadlock,
        // since the thread needs the lock to finish. A thread that has ended leaves null, so
        // repeated calls do nothing.
        lock (_mutex)
        {
            thread = _thread;
        }

        if (thread == null)
        {
            return;
        }

        // Read at the top of the thread's loop: the current batch is still written, marked and
        // dequeued, while anything behind it stays unsaved.
        _stopSaving = true;
        thread.Join();
    }

    /// <summary>
    /// Each pass waits on an error, sets "game.asset" aside, writes a batch, catches up on the
    /// version file, or idles. Files reach the disk before the version file names them, so a crash
    /// costs a repeated download, not a record of a missing file.
    /// </summary>
    private void SaveThreadMain()
    {
        var pending = 0;
        var recorded = System.Diagnostics.Stopwatch.StartNew();
        var most = Math.Clamp(saveBatch, 1, 256);
        var batch = new List<SaveItem>(most);
        var failures = new string?[most];
        try
        {
            while (!_stopSaving)
            {
                if (_saveError != null)
                {
                    Thread.Sleep(50);
                    continue;
                }

                // The head of the queue, up to "game.asset" (held back for the end).
                batch.Clear();
                // Items are copied but stay in the queue until written, so a failed one is not
                // lost. For a, b, "game.asset", c the passes take a and b, then set "game.asset"
                // aside, then take c.
                lock (_mutex)
                {
                    foreach (var queued in _savingQueue)
                    {
                        if (batch.Count == most || string.Equals(queued.FileInfo.Path, "game.asset", StringComparison.Ordinal))
                        {
                            break;
                        }

                        batch.Add(queued);
                    }

                    // The batch limit is at least 1, so an empty batch with a queued head means
                    // that head is "game.asset".
                    if (batch.Count == 0 && _savingQueue.TryPeek(out var head))
                    {
                        gameinfo = head;
                        _savingQueue.Dequeue();
                        continue;
                    }
                }

                if (batch.Count > 0)
                {
                    // Written side by side (each whole and flushed to disk); marked and dequeued in
                    // order up to the first failure, which stays at the head for the retry.
                    Parallel.For(0, batch.Count, new ParallelOptions { MaxDegreeOfParallelism = SaveWriters }, k => failures[k] = WriteReceived(batch[k]));
                    // If the third of four fails, the first two are marked and dequeued. The
                    // fourth may be on disk already, but is written again with the third.
                    var written = 0;
                    while (written < batch.Count && failures[written] == null)
                    {
                        var item = batch[written];
                        item.FileInfo.isInPersistentPath = 1;
                        item.FileInfo.isload = 1;
                        Interlocked.Add(ref _savedBytes, item.Bytes.Length);
                        written++;
                    }

                    bool more;
                    lock (_mutex)
                    {
                        // Only this thread dequeues and others append at the tail, so the first
                        // items are still the ones just written.
                        for (var k = 0; k < written; k++)
                        {
                            _savingQueue.Dequeue();
                        }

                        more = _savingQueue.Count > 0;
                    }

                    pending += written;
                    if (written < batch.Count)
                    {
                        // Set before the condition below, so the files saved ahead of the failure
                        // are recorded without delay.
                        _saveError = failures[written];
                    }

                    // One write of the version file covers the files written since the last one: when the
                    // queue runs empty, after filesPerRecord files, or a second after the last write.
                    if (pending > 0 && (!more || _saveError != null || pending >= filesPerRecord || recorded.Elapsed.TotalSeconds >= RecordInterval) && Record())
                    {
                        pending = 0;
                        recorded.Restart();
                    }

                    continue;
                }

                // Files can be left unrecorded when a record failed, or when only "game.asset"
                // stood behind them: the queue was not empty then, but has no batch now.
                if (pending > 0)
                {
                    if (Record())
                    {
                        pending = 0;
                    }

                    continue;
                }

                Thread.Sleep(50);
                if (_isAll)
                {
                    // A file may have been queued since the batch was read, so the queue is
                    // checked again under the lock. Nothing is pending here, so complete also
                    // means recorded.
                    lock (_mutex)
                    {
                        if (_savingQueue.Count == 0)
                        {
                            _isSaveComplete = true;
                            break;
                        }
                    }
                }
            }
        }
        finally
        {
            lock (_mutex)
            {
                // Tells StopSaveThread that there is nothing left to join.
                _thread = null;
            }
        }
    }

    /// <summary>Writes one received file whole; null, or why it failed.</summary>
    private static string? WriteReceived(SaveItem item)
    {
        // Runs on several workers at once and returns failures as text, because an exception out
        // of Parallel.For would end the save loop and hide which item failed.
        var path = FileUtils.ToPersistentPathSys(item.FileInfo.Path);
        if (path == null)
        {
            return item.FileInfo.Path + ": refused entry path";
        }

        EngineLog.Info("写入文件：" + path);
        try
        {
            WholeFile.Write(path, item.Bytes);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return path + ": " + ex.Message;
        }
        catch (Exception ex)
        {
            // Anything else is reported the same way: a prompt and a retry, never a dead thread.
            EngineLog.Exception("FirstDownLoadManager save thread: " + path, ex);
            return path + ": " + ex.GetType().Name + ": " + ex.Message;
        }
    }

    /// <summary>Writes the local version file from the save thread; false (and a pending error) when it failed.</summary>
    private bool Record()
    {
        try
        {
            persistentVersion!.Write(DataVersionPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Pauses the thread like a failed file does; the caller keeps its pending count, so
            // the record is repeated after the prompt.
            _saveError = VersionFileName + ": " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Needs two numbers with something between them at the start of the line: "1.2.3" matches,
    /// "404 Not Found" does not.
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*\d+\D+\d+")]
    private static partial System.Text.RegularExpressions.Regex HeaderPattern();

    /// <summary>
    /// Keeps log lines short when a reply is a whole page: 201 characters become the first 200 plus
    /// three dots.
    /// </summary>
    private static string Clip(string text) => text.Length <= 200 ? text : text[..200] + "...";
}
