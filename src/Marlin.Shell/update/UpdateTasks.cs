/*
 * Moves the files of an update list into place: by the platform from the package, by a worker
 * thread between two folders, or by download. The owner polls a task's completion and error flags
 * and disposes it at the end. The download runs as a routine on UpdateMgr, fetches one entry at a
 * time and queues each body for a save task, whose worker writes it and has UpdateMgr record the
 * entry. Worker threads report through volatile flags, and the save queue is guarded by a lock. A
 * failure ends the task and leaves files already written where they are.
 */
using System.Collections;
using System.Globalization;
using Marlin.Engine;
using Marlin.Engine.Web;

namespace MarlinEngine;

/// <summary>A file-moving task polled once per frame by its owner.</summary>
public interface IUpdateFileTask
{
    /// <summary>
    /// The tasks here report a failure through IsError and leave this false, so a poller has to
    /// test both or it would wait forever on a failed task.
    /// </summary>
    bool IsComplete();

    bool IsError();

    float GetProgress();

    void Dispose();
}

/// <summary>Base of the thread and download tasks.</summary>
public abstract class UpdateFileTask : IUpdateFileTask
{
    /// <summary>Buffer of the package and folder copies.</summary>
    public const int CopyBufferSize = 1_048_576;

    protected ulong _processedSize;
    protected ulong _totalSize;
    /// <summary>
    /// Volatile because the copy and save workers set these flags while another thread polls them.
    /// </summary>
    protected volatile bool _isComplete;
    protected volatile bool _isError;

    public bool IsComplete() => _isComplete;

    public bool IsError() => _isError;

    /// <summary>
    /// An empty total counts as finished, which also avoids dividing by zero. Otherwise it is the
    /// plain share: 3 MiB done of 12 MiB gives 0.25.
    /// </summary>
    public float GetProgress() => _totalSize == 0 ? 1f : (float)(_processedSize / (double)_totalSize);

    /// <summary>
    /// Null from the save task, which is fed item by item and holds no update list.
    /// </summary>
    public abstract VersionFile.UpdateInfo? GetUpdateInfo();

    public abstract void Dispose();

    /// <summary>Attaches a package copy task to the patch download's object and starts it.</summary>
    public static UpdateNativeCopyTask CreateNativeCopyTask(VersionFile? localVersion, VersionFile nativeVersion, VersionFile.UpdateInfo updateInfo)
    {
        EngineLog.Info("Creating native copy task");
        // The platform answers by messages to a scene object, so the task must be a component on a
        // live one; without a FirstDownLoadManager there is nothing to attach to and the call
        // throws.
        var owner = FirstDownLoadManager.Get()?.SceneObject ?? throw new InvalidOperationException("CreateNativeCopyTask: no FirstDownLoadManager");
        var task = owner.AddComponent<UpdateNativeCopyTask>();
        task.StartTask(localVersion, nativeVersion, updateInfo);
        return task;
    }

    /// <summary>Adds to the bytes done (one writer: the task's own thread or routine).</summary>
    protected void AddProcessed(ulong bytes) => _processedSize += bytes;
}

/// <summary>
/// Has the platform copy package files into the data folder; the platform reports back by
/// messages to this component's object (progress by index in the update list, complete, error).
/// </summary>
public sealed class UpdateNativeCopyTask : Component, IUpdateFileTask
{
    public const string PlatformClass = "game.utils.UpdatePersistentFiles";
    public const string PlatformMethod = "UpdateStart";

    private bool _isComplete;
    private bool _isError;
    private VersionFile.UpdateInfo _updateInfo = new();
    private uint _processedSize;
    private uint _totalSize;
    private VersionFile? _localVersion;
    private VersionFile? _nativeVersion;

    public bool IsComplete() => _isComplete;

    public bool IsError() => _isError;

    public float GetProgress() => _totalSize == 0 ? 1f : _processedSize / (float)_totalSize;

    public VersionFile.UpdateInfo GetUpdateInfo() => _updateInfo;

    /// <summary>Asks the platform to copy the update list's package files ("assets/" + path, isload 1).</summary>
    public void StartTask(VersionFile? localVersion, VersionFile nativeVersion, VersionFile.UpdateInfo updateInfo)
    {
        _localVersion = localVersion;
        _nativeVersion = nativeVersion;
        _updateInfo = updateInfo;
        _totalSize = updateInfo.TotalSize;
        var paths = new List<string>();
        foreach (var entry in updateInfo.UpdateList)
        {
            if (entry.isload == 1)
            {
                paths.Add(FileUtils.assetsName + "/" + entry.Path);
            }
        }

        // Holds the whole list, including entries left out of paths, because the progress handler
        // indexes UpdateList. With a (isload 0) and b (isload 1) only b is copied, yet its
        // progress has to arrive as 1.
        var order = updateInfo.UpdateList.ConvertAll(e => e.Path);
        game.utils.UpdatePersistentFiles.Prepare(SceneObject.Name, order);
        PlatformCalls.CallStatic(PlatformClass, PlatformMethod, string.Join(",", paths));
    }

    /// <summary>A file was copied: <paramref name="message"/> is its index in the update list.</summary>
    public void UpdateMgrNativeProgressHandler(string message)
    {
        // NumberStyles.None accepts digits only, so "-1" and " 2" fail to parse, and 5 is refused
        // for a list of 5. A bad message is logged and dropped without failing the task.
        if (!int.TryParse(message, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index < 0 || index >= _updateInfo.UpdateList.Count)
        {
            EngineLog.Error("UpdateNativeCopyTask: progress for an index outside the update list: " + message);
            return;
        }

        var entry = _updateInfo.UpdateList[index];
        // Progress grows by the listed size, not by a measured one. The entry is marked in the
        // shared update list, which the complete handler later passes to Renew.
        _processedSize += entry.Size;
        entry.isInPersistentPath = 1;
        entry.isload = 1;
    }

    /// <summary>All files are copied: the local version file (or the package one) is written to the data folder.</summary>
    public void UpdateMgrNativeCompleteHandler(string message)
    {
        try
        {
            VersionFile written;
            // With a local version present, that one is renewed with the update list and takes the
            // package's version; without one, the package's version file is written as it stands.
            if (_localVersion != null)
            {
                _localVersion.Renew(_updateInfo, _nativeVersion!.Version!);
                written = _localVersion;
            }
            else
            {
                written = _nativeVersion!;
            }

            written.Write(FileUtils.PersistentPathSys + UpdateMgr.versionFilePath);
            // Set only after the version file is written, so a poller that sees completion can
            // count on the file. A failed write ends in the error flag instead.
            _isComplete = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Error("UpdateNativeCopyTask: versions.csv not written: " + ex.Message);
            _isError = true;
        }
    }

    public void UpdateMgrNativeErrorHandler(string message)
    {
        EngineLog.Error("UpdateNativeCopyTask: the package copy failed: " + message);
        _isError = true;
    }

    /// <summary>The same copy done in-process, one file per frame.</summary>
    public IEnumerator StartCopyFile(List<VersionFile.FileInfo> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var source = FileUtils.ToNativePathSys(list[i].Path);
            var target = FileUtils.ToPersistentPathSys(list[i].Path);
            // Stays false when either path resolves to null or the copy throws, so these cases
            // share the error exit below.
            var copied = false;
            try
            {
                if (source != null && target != null)
                {
                    FileUtils.CreateDirectoryForFile(target);
                    copied = FileUtils.CopyTo(source, target, UpdateFileTask.CopyBufferSize);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error(ex.Message);
            }

            if (!copied)
            {
                _isError = true;
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "UpdateNativeCopyTask.StartCopyFile() - unknown exception while copying {0}.", source));
                yield break;
            }

            // The index is looked up in the stored update list, not in the list parameter, so both
            // must have the same order. StartTask has to have stored that list and the versions
            // beforehand.
            UpdateMgrNativeProgressHandler(i.ToString(CultureInfo.InvariantCulture));
            yield return Wait.EndOfFrame;
        }

        UpdateMgrNativeCompleteHandler(string.Empty);
    }

    public void Dispose() => Destroy(this);
}

/// <summary>Copies the update list's files between two folders on a worker thread.</summary>
public sealed class UpdateThreadCopyTask : UpdateFileTask
{
    private readonly string _sourcePath;
    private readonly string _desPath;
    private readonly VersionFile.UpdateInfo _updateInfo;
    private readonly List<VersionFile.FileInfo> _processdList = [];
    private Thread? _thread;
    private volatile bool _stop;

    public UpdateThreadCopyTask(string sourcePath, string desPath, VersionFile.UpdateInfo updateInfo)
    {
        _sourcePath = sourcePath;
        _desPath = desPath;
        _updateInfo = updateInfo;
        _totalSize = updateInfo.TotalSize;
        // With nothing to copy the task is complete at once and no thread is started, which is why
        // Dispose allows for a null _thread.
        if (_totalSize == 0)
        {
            _isComplete = true;
            return;
        }

        // Started last, when the fields the worker reads are set. As a background thread it does
        // not keep the process alive.
        _thread = new Thread(ThreadMethod) { Name = "update copy", IsBackground = true, Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>Entries copied so far (a copy of the list).</summary>
    public List<VersionFile.FileInfo> ProcessedList
    {
        get
        {
            // The worker appends under the same lock; returning a copy lets the caller enumerate
            // while copying goes on.
            lock (_processdList)
            {
                return [.. _processdList];
            }
        }
    }

    public override VersionFile.UpdateInfo GetUpdateInfo() => _updateInfo;

    public override void Dispose()
    {
        // The flag must be set before the join. The worker tests it between files, so this call
        // blocks until the file in hand is finished.
        _stop = true;
        _thread?.Join();
    }

    private void ThreadMethod()
    {
        try
        {
            foreach (var entry in _updateInfo.UpdateList)
            {
                // A stopped task returns with neither flag set: it is not complete and not failed.
                if (_stop)
                {
                    return;
                }

                // A refused path becomes null and takes the same exit as a missing file. The one
                // check covers the target too, since both sides append the same entry path.
                var source = FileUtils.IsSafeEntryPath(entry.Path, nameof(UpdateThreadCopyTask)) ? _sourcePath + entry.Path : null;
                if (source == null || !File.Exists(source))
                {
                    _isError = true;
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ThreadCopyTask.ThreadMethod() - file not found : {0}.", source ?? entry.Path));
                    return;
                }

                bool copied;
                try
                {
                    copied = FileUtils.CopyTo(source, _desPath + entry.Path, CopyBufferSize);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error(ex.Message);
                    copied = false;
                }

                if (!copied)
                {
                    _isError = true;
                    EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "ThreadCopyTask.ThreadMethod() - unknown exception while copying {0}.", source));
                    return;
                }

                // Reached only after a successful copy, so neither the progress nor ProcessedList
                // includes a file that failed.
                AddProcessed(entry.Size);
                lock (_processdList)
                {
                    _processdList.Add(entry);
                }
            }

            _isComplete = true;
        }
        finally
        {
            _thread = null;
        }
    }
}

/// <summary>Writes received files (bytes or streams) under a folder on a worker thread.</summary>
public sealed class UpdateThreadSaveTask : UpdateFileTask
{
    public enum Type
    {
        Stream = 0,
        Bytes = 1,
    }

    /// <summary>Buffer of stream copies, whatever the entry's listed size.</summary>
    public const int StreamBufferSize = 1_048_576;

    private readonly Queue<SaveItem> _savingQueue = new();
    private readonly object _mutex = new();
    private readonly string _desPath;
    private readonly Type _sourceType;
    private readonly UpdateMgr? _recorder;
    private Thread? _thread;
    /// <summary>
    /// Tells the worker that an empty queue now means the end, not a pause between downloads.
    /// </summary>
    private volatile bool _bytesAllEnqueued;
    private volatile bool _stop;
    private long _processedByteSize;

    public UpdateThreadSaveTask(string desPath, Type type)
    {
        _desPath = desPath;
        _sourceType = type;

        // The update driver of this task, taken now: a later driver never records this task's files.
        _recorder = UpdateMgr.Get();
        _thread = new Thread(ThreadMethod) { Name = "update save task", IsBackground = true, Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    /// <summary>Bytes written so far.</summary>
    public ulong ProcessedByteSize => (ulong)Interlocked.Read(ref _processedByteSize);

    /// <summary>
    /// Save reads just the payload that matches the task's Type, so the Enqueue overload must match
    /// as well: a stream queued in Bytes mode has null Bytes and would be written as an empty file.
    /// </summary>
    public sealed class SaveItem
    {
        public VersionFile.FileInfo FileInfo = null!;
        public byte[]? Bytes;
        public Stream? Stream;
    }

    public void Enqueue(VersionFile.FileInfo fileInfo, byte[] bytes)
    {
        lock (_mutex)
        {
            _savingQueue.Enqueue(new SaveItem { FileInfo = fileInfo, Bytes = bytes });
        }
    }

    public void Enqueue(VersionFile.FileInfo fileInfo, Stream stream)
    {
        lock (_mutex)
        {
            _savingQueue.Enqueue(new SaveItem { FileInfo = fileInfo, Stream = stream });
        }
    }

    /// <summary>
    /// Call this after the last Enqueue. Once the worker sees the flag and an empty queue it exits,
    /// and an item added later would not be written.
    /// </summary>
    public void AllEnqueued() => _bytesAllEnqueued = true;

    public override VersionFile.UpdateInfo? GetUpdateInfo() => null;

    public override void Dispose()
    {
        // Stop, join, then drain: after the join the worker can no longer take items. Whatever is
        // still queued is dropped unwritten, and its streams are closed here.
        _stop = true;
        _thread?.Join();
        lock (_mutex)
        {
            while (_savingQueue.TryDequeue(out var item))
            {
                item.Stream?.Dispose();
            }
        }
    }

    private void ThreadMethod()
    {
        try
        {
            while (!_stop)
            {
                SaveItem? item;
                lock (_mutex)
                {
                    _savingQueue.TryDequeue(out item);
                }

                if (item == null)
                {
                    Thread.Sleep(50);
                    // The queue is counted again under the lock because items may arrive during
                    // the sleep. If the last file and AllEnqueued both come in then, Count is 1
                    // and the loop goes round once more to save it.
                    if (_bytesAllEnqueued)
                    {
                        lock (_mutex)
                        {
                            if (_savingQueue.Count == 0)
                            {
                                _isComplete = true;
                                return;
                            }
                        }
                    }

                    continue;
                }

                // The first failed save ends the worker; items behind it stay queued until Dispose
                // drops them.
                if (!Save(item))
                {
                    _isError = true;
                    return;
                }
            }
        }
        finally
        {
            lock (_mutex)
            {
                _thread = null;
            }
        }
    }

    private bool Save(SaveItem item)
    {
        var entry = item.FileInfo;
        if (!FileUtils.IsSafeEntryPath(entry.Path, nameof(UpdateThreadSaveTask)))
        {
            item.Stream?.Dispose();
            return false;
        }

        var path = _desPath + entry.Path;
        try
        {
            if (_sourceType == Type.Bytes)
            {
                // The file is written whole before the entry is marked and recorded, so the record
                // does not run ahead of the disk. A failed write throws past both steps.
                WholeFile.Write(path, item.Bytes ?? []);
                entry.isInPersistentPath = 1;
                entry.isload = 1;
                _recorder?.SaveItem(entry);
            }
            else
            {
                FileUtils.CopyTo(item.Stream ?? Stream.Null, path, StreamBufferSize);
            }

            // Adds the entry's listed size, the figure the download task subtracts from its
            // received bytes to limit unsaved data.
            Interlocked.Add(ref _processedByteSize, entry.Size);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("UpdateThreadSaveTask: " + path + ": " + ex.Message);
            return false;
        }
    }
}

/// <summary>Downloads the update list one file after another and hands each to a save task (at most 10 MiB unsaved).</summary>
public sealed class UpdateThreadWWWCopyTask : UpdateFileTask
{
    public const ulong MaxUnsavedBytes = 10_485_760;

    private readonly string _sourceURL;
    private readonly string _desPath;
    private readonly VersionFile.UpdateInfo _updateInfo;
    private UpdateThreadSaveTask? _threadSaveTask;
    private Routine? _routine;
    private WebRequest? _request;

    public UpdateThreadWWWCopyTask(string sourceURL, string desPath, VersionFile.UpdateInfo updateInfo)
    {
        _sourceURL = sourceURL;
        _desPath = desPath;
        _updateInfo = updateInfo;
        _totalSize = updateInfo.TotalSize;
        // The routine runs on the update driver, so the driver must exist before this task is
        // created.
        var owner = UpdateMgr.Get() ?? throw new InvalidOperationException("UpdateThreadWWWCopyTask: no UpdateMgr");
        _routine = owner.StartRoutine(Start());
    }

    public override VersionFile.UpdateInfo GetUpdateInfo() => _updateInfo;

    public override void Dispose()
    {
        // The routine is stopped first so that it cannot resume on a disposed request or save
        // task. Disposing the save task then waits for the file being written.
        _routine?.Stop();
        _routine = null;
        _request?.Dispose();
        _threadSaveTask?.Dispose();
        _threadSaveTask = null;
    }

    private IEnumerator Start()
    {
        // 1
        _threadSaveTask = new UpdateThreadSaveTask(_desPath, UpdateThreadSaveTask.Type.Bytes);
        ShowProgress(0);

        // 2: "game.asset" goes last so the manifest never runs ahead of its bundles.
        var ordered = new List<VersionFile.FileInfo>(_updateInfo.UpdateList.Count);
        // Held back while the others are collected: a, game.asset, b is fetched as a, b,
        // game.asset. The save queue is first in, first out with a single worker, so files are
        // written in that order too.
        VersionFile.FileInfo? manifest = null;
        foreach (var entry in _updateInfo.UpdateList)
        {
            if (string.Equals(entry.Path, "game.asset", StringComparison.Ordinal))
            {
                manifest = entry;
            }
            else
            {
                ordered.Add(entry);
            }
        }

        if (manifest != null)
        {
            ordered.Add(manifest);
        }

        foreach (var entry in ordered)
        {
            var url = FileUtils.IsSafeEntryPath(entry.Path, nameof(UpdateThreadWWWCopyTask)) ? _sourceURL + entry.Path : null;
            if (url == null)
            {
                EngineLog.Error("UpdateThreadWWWCopyTask.Start() - refused entry: " + entry);
                _isError = true;
                yield break;
            }

            EngineLog.Info(url);
            _request = WebRequest.Get(url);
            yield return _request;
            // The body is checked against its entry only when the request itself reported no
            // error. Either problem ends the whole download.
            var error = _request.Error ?? FileCheck.Problem(entry, _request.Bytes());
            if (error != null)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "UpdateThreadWWWCopyTask.Start() - {0}", error));
                _request.Dispose();
                // Bodies queued but not yet written are dropped here; files already saved stay.
                _threadSaveTask.Dispose();
                _threadSaveTask = null;
                _isError = true;
                yield break;
            }

            // Read before the request is disposed, since Bytes takes the body from the request.
            var bytes = _request.Bytes();
            _request.Dispose();
            _request = null;
            _processedSize += (ulong)bytes.Length;
            _threadSaveTask.Enqueue(entry, bytes);
            ShowProgress(_processedSize);
            // Holds back the next request while too much waits in memory. With 25 MiB received and
            // 12 MiB saved, 13 MiB are unsaved and it waits; at 15 MiB saved it goes on. The error
            // test is needed because a failed saver makes no more progress.
            while (_processedSize - _threadSaveTask.ProcessedByteSize > MaxUnsavedBytes && !_threadSaveTask.IsError())
            {
                yield return Wait.NextFrame;
            }
        }

        // 3
        _threadSaveTask.AllEnqueued();
        while (true)
        {
            if (_threadSaveTask.IsComplete())
            {
                _threadSaveTask.Dispose();
                _threadSaveTask = null;
                _isComplete = true;
                yield break;
            }

            if (_threadSaveTask.IsError())
            {
                EngineLog.Error("UpdateThreadWWWCopyTask.Start() - _threadSaveTask.IsError()");
                _threadSaveTask.Dispose();
                _threadSaveTask = null;
                _isError = true;
                yield break;
            }

            // From here progress counts saved bytes instead of received ones, so it can step back:
            // 30 MiB received with 24 MiB saved shows 0.8.
            _processedSize = _threadSaveTask.ProcessedByteSize;
            yield return Wait.NextFrame;
        }
    }

    private void ShowProgress(ulong done)
    {
        var format = FixedLocalizationUtility.Instance.GetLocalization("A_10009") ?? string.Empty;
        try
        {
            // The shift by 20 gives whole MiB, rounded down: 5,500,000 bytes show as 5. If the
            // localized text is not a valid format, it is shown as it is.
            GameLaunch.Get()?.SetDesc(string.Format(CultureInfo.InvariantCulture, format, done >> 20, _totalSize >> 20));
        }
        catch (FormatException)
        {
            GameLaunch.Get()?.SetDesc(format);
        }
    }
}
