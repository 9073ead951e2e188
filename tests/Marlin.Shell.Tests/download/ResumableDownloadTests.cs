/*
 * Drives the download manager singleton through whole transfers and compares the resulting files,
 * states and saved record with what was served. Run starts an object, asks for the transfer once
 * the size is known, and steps the frame loop until the object has ended or been paused. Restart
 * stands for a new session: it drops the manager, so objects come back only through
 * DownloadConfig.json and must be fetched again by ID. A typical test pauses midway, restarts,
 * runs the new object and checks the bytes. Nginx and the manager are shared by the steps of one
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using Marlin.Engine;
using Marlin.Shell.Tests.Update.Patch;
using MarlinEngine;
using rivulet;

namespace Marlin.Shell.Tests.Download;

/// <summary>The resumable download manager against nginx (ranges, validators) and a server that ignores "Range".</summary>
public sealed class ResumableDownloadTests : ShellTestBase
{
    private const int Size = 2 * 1024 * 1024;
    private readonly string _release;
    private readonly byte[] _content;
    private Nginx? _nginx;

    public ResumableDownloadTests()
    {
        FrameLoop.Start(new NullBackend());
        _release = Path.Combine(TempDir, "release");
        Directory.CreateDirectory(_release);
        _content = new byte[Size];
        // The seed is fixed, so a mismatch seen in one run can be reproduced in the next.
        new Random(11).NextBytes(_content);
        File.WriteAllBytes(Path.Combine(_release, "big.bin"), _content);
    }

    public override void Dispose()
    {
        _nginx?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Started by the first test step that asks for it, so tests that need no server start none.
    /// Through /slow/ the 2 MiB file takes about four seconds at 512 KiB a second, which leaves
    /// time to stop midway; /medium/ does the same for larger files.
    /// </summary>
    private Nginx Server => _nginx ??= Nginx.Start(_release, Path.Combine(TempDir, "nginx"),
        $"location /slow/ {{ alias {_release}/; limit_rate 512k; }} location /medium/ {{ alias {_release}/; limit_rate 40m; }}");

    private static ResumableDownloadMgr Mgr => ResumableDownloadMgr.instance;

    private string Target => Path.Combine(DataDir, "dl");

    private DownloadObj NewObj(string url, string id = "big") =>
        new DownloadObj().SetID(id).SetUrl(url).SetParentPath(Target).SetFileName("big.bin");

    /// <summary>
    /// Steps the frame loop until the condition holds and fails the test after the given real
    /// seconds. Each step advances the loop by a thirtieth of a second whatever time has really
    /// passed, and the short sleep leaves the processor to background work.
    /// </summary>
    private static void RunUntil(Func<bool> done, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            FrameLoop.Step(1f / 30f);
            Thread.Sleep(5);
        }
    }

    /// <summary>Size query, then the transfer; pauses once the held share reaches <paramref name="pauseAt"/> (1: never).</summary>
    private static void Run(DownloadObj obj, double pauseAt = 1)
    {
        var ended = false;
        void OnSize(DownloadObj d)
        {
            // The events belong to the manager and not to one download, so each handler picks out
            // its own object.
            if (ReferenceEquals(d, obj))
            {
                d.webDownload!.DownloadFile(d);
            }
        }

        void OnProgress(DownloadObj d)
        {
            // With the default of 1 the first test on pauseAt fails, so even a last report at full
            // length does not pause.
            if (ReferenceEquals(d, obj) && pauseAt < 1 && d.sDownloadFileResult.downloadedLength >= pauseAt * d.sDownloadFileResult.contentLength)
            {
                d.webDownload!.PauseDownLoad();
                // A pause is an end of its own here: the wait stops without relying on the
                // downloaded event.
                ended = true;
            }
        }

        // A failed size query is expected to arrive here too, so callers must look at the state to
        // tell success from failure.
        void OnEnd(DownloadObj d) => ended |= ReferenceEquals(d, obj);
        Mgr.OnGetFileSizeAction += OnSize;
        Mgr.OnDownloadingAction += OnProgress;
        Mgr.OnDownloadedAction += OnEnd;
        try
        {
            Mgr.StartDownloadOne(obj);
            RunUntil(() => ended);
        }
        finally
        {
            // Handlers left behind would act again in a second Run of the same object and ask for
            // its transfer twice.
            Mgr.OnGetFileSizeAction -= OnSize;
            Mgr.OnDownloadingAction -= OnProgress;
            Mgr.OnDownloadedAction -= OnEnd;
        }
    }

    /// <summary>
    /// Mgr is read again after the reset, so the result is the new manager. Objects held from
    /// before are not the ones it knows.
    /// </summary>
    private static ResumableDownloadMgr Restart()
    {
        ResumableDownloadMgr.ResetForTests();
        Mgr.StartDownloadManager();
        return Mgr;
    }

    [Fact]
    public void Paused_at_40_percent_and_resumed_from_nginx_gives_the_same_file_and_reads_back_paused()
    {
        Mgr.StartDownloadManager();
        var obj = NewObj(Server.BaseUrl + "/slow/big.bin");
        Run(obj, pauseAt: 0.4);
        Assert.Equal(DownloadState.pause, obj.currentDownloadState);
        var held = new FileInfo(obj.tempPath).Length;
        // The pause comes at the first report of at least 0.4 * 2097152 = 838860.8 bytes; the
        // upper bound shows that the transfer really was cut short.
        Assert.InRange(held, (long)(0.4 * Size), Size - 1);
        // The counted length must match the bytes on disk, or a resume would ask for the wrong
        // offset and leave a gap or an overlap.
        Assert.Equal(held, obj.sDownloadFileResult.downloadedLength);
        Assert.Equal(Size, obj.sDownloadFileResult.contentLength);
        Assert.False(File.Exists(obj.fullPath));
        // A paused object must give its worker back to the pool.
        Assert.Empty(ResumableDownloadMgr.instance.GetWorkerPool().lisWork);

        var again = Restart().GetDownloadObjByID("big")!;
        Assert.Equal(DownloadState.pause, again.currentDownloadState);
        Assert.Equal(held, again.sDownloadFileResult.downloadedLength);
        // A leading quote marks a strong entity tag. A weak one starts with W/ and may not be used
        // to make a range request conditional.
        Assert.StartsWith("\"", (string)again.GetExtra(DownloadObj.ValidatorKey)!, StringComparison.Ordinal);

        Run(again);
        Assert.Equal(DownloadState.downloaded, again.currentDownloadState);
        Assert.Equal(_content, File.ReadAllBytes(again.fullPath));
        Assert.False(File.Exists(again.tempPath));
        // The resumed request asked for the rest only: nginx answered 206.
        Assert.Contains(Server.Requests(), l => l.Contains("GET /slow/big.bin", StringComparison.Ordinal) && l.Contains("\" 206 ", StringComparison.Ordinal));
        Assert.Equal(DownloadState.downloaded, Restart().GetDownloadObjByID("big")!.currentDownloadState);
    }

    [Fact]
    public void A_transfer_past_several_background_flushes_pauses_resumes_and_arrives_intact()
    {
        // Two flush intervals and a remainder. The pause at 0.6 falls at about 1.2 intervals, so
        // at least one flush lies before it and the second is crossed after the resume.
        var size = (int)(2 * ResumableFileHandler.SyncEvery) + 12345;
        var content = new byte[size];
        new Random(5).NextBytes(content);
        File.WriteAllBytes(Path.Combine(_release, "large.bin"), content);
        Mgr.StartDownloadManager();
        var obj = NewObj(Server.BaseUrl + "/medium/large.bin", "large");
        Run(obj, pauseAt: 0.6);
        Assert.Equal(DownloadState.pause, obj.currentDownloadState);
        Assert.InRange(new FileInfo(obj.tempPath).Length, ResumableFileHandler.SyncEvery, size - 1);

        Run(obj);
        Assert.Equal(DownloadState.downloaded, obj.currentDownloadState);
        Assert.Equal(content, File.ReadAllBytes(obj.fullPath));
    }

    /// <summary>
    /// Run is not used for the first half, because it would pause the object; here the session has
    /// to end with the transfer still going.
    /// </summary>
    [Fact]
    public void A_restart_mid_download_resumes_from_the_partial_file()
    {
        Mgr.StartDownloadManager();
        var obj = NewObj(Server.BaseUrl + "/slow/big.bin");
        var stopped = false;
        Mgr.OnGetFileSizeAction += d => d.webDownload!.DownloadFile(d);
        Mgr.OnDownloadingAction += d =>
        {
            // The handler only raises a flag, so the transfer is left running when the wait ends,
            // with more than a third of the file received.
            if (!stopped && d.sDownloadFileResult.downloadedLength > Size / 3)
            {
                stopped = true;
            }
        };
        Mgr.StartDownloadOne(obj);
        RunUntil(() => stopped);
        // The process ends: every object goes, nothing is paused or saved on the way.
        FrameLoop.Reset();
        FrameLoop.Start(new NullBackend());
        Folders.SetDataPath(DataDir);
        Folders.SetPackagePath(PackageDir);
        Thread.Sleep(100);
        var record = File.ReadAllText(Path.Combine(DataDir, "DownloadConfig.json"));
        Assert.Contains("\"currentDownloadState\":3", record, StringComparison.Ordinal);

        PoolMgr.ResetForTests();
        var again = Restart().GetDownloadObjByID("big")!;
        // No pause was asked for, yet the object has to come back as paused, since no worker of
        // the new session is transferring it.
        Assert.Equal(DownloadState.pause, again.currentDownloadState);
        var held = again.sDownloadFileResult.downloadedLength;
        // The held length must have survived without a regular pause; at zero the next run would
        // be a plain new download and prove nothing.
        Assert.True(held > 0);
        Run(again);
        Assert.Equal(_content, File.ReadAllBytes(again.fullPath));
    }

    [Fact]
    public void A_remote_file_changed_between_sessions_starts_over()
    {
        Mgr.StartDownloadManager();
        var obj = NewObj(Server.BaseUrl + "/slow/big.bin");
        Run(obj, pauseAt: 0.4);
        var changed = (byte[])_content.Clone();
        // Reversing keeps the length at 2 MiB, so the size query alone cannot reveal the change.
        Array.Reverse(changed);
        var file = Path.Combine(_release, "big.bin");
        File.WriteAllBytes(file, changed);
        // Nginx builds its entity tag from modification time and length. Moving the time ahead
        // makes the tag differ even if both writes fall within the same second.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(5));

        var again = Restart().GetDownloadObjByID("big")!;
        Run(again);
        Assert.Equal(DownloadState.downloaded, again.currentDownloadState);
        // Continuing the old partial file would leave about 40 percent of the former content at
        // the front.
        Assert.Equal(changed, File.ReadAllBytes(again.fullPath));
    }

    [Fact]
    public void A_server_that_ignores_range_makes_the_resume_start_over_instead_of_appending()
    {
        // The 2 MiB go out as 32 pieces with 30 ms between them, about a second in all. The 0.4
        // mark is passed with the 13th piece, so there is time left to pause.
        using var server = new RangeIgnoringServer { Content = _content };
        Mgr.StartDownloadManager();
        var obj = NewObj(server.Url("big"));
        Run(obj, pauseAt: 0.4);
        Assert.Equal(DownloadState.pause, obj.currentDownloadState);
        Assert.True(new FileInfo(obj.tempPath).Length < Size);

        var again = Restart().GetDownloadObjByID("big")!;
        Run(again);
        Assert.Equal(DownloadState.downloaded, again.currentDownloadState);
        Assert.Equal(_content, File.ReadAllBytes(again.fullPath));
        // The full answer announces the whole length. Taken for the remainder and added to the
        // held bytes, it would give more than Size.
        Assert.Equal(Size, again.sDownloadFileResult.contentLength);
        // Shows that the last request did ask for a range, so the whole file came back in spite of
        // it and not because none was requested.
        Assert.StartsWith("bytes=", server.Ranges[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Empty_and_too_long_partial_files_and_media_suffixes()
    {
        File.WriteAllBytes(Path.Combine(_release, "empty.bin"), []);
        File.WriteAllBytes(Path.Combine(_release, "small.bin"), [1, 2, 3, 4, 5]);
        Mgr.StartDownloadManager();
        var empty = new DownloadObj().SetID("e").SetUrl(Server.AssetBase + "empty.bin").SetParentPath(Target).SetFileName("empty.bin");
        // With a length of zero there are no bytes to report, but the object must still end as
        // downloaded and leave an empty file.
        Run(empty);
        Assert.Equal(DownloadState.downloaded, empty.currentDownloadState);
        Assert.Empty(File.ReadAllBytes(empty.fullPath));

        var small = new DownloadObj().SetID("s").SetUrl(Server.AssetBase + "small.bin").SetParentPath(Target).SetFileName("small.bin");
        Directory.CreateDirectory(Target);
        // Fifty bytes are held for a file of five, so the resume offset lies past the end. The
        // leftover must neither count as complete nor remain in the result.
        File.WriteAllBytes(small.tempPath, new byte[50]);
        Run(small);
        Assert.Equal(DownloadState.downloaded, small.currentDownloadState);
        Assert.Equal([1, 2, 3, 4, 5], File.ReadAllBytes(small.fullPath));

        using var images = new RangeIgnoringServer { Content = [9, 9], ContentType = "image/png" };
        var avatar = new DownloadObj().SetID("a").SetUrl(images.Url("avatar")).SetParentPath(Target).SetFileName("avatar");
        Run(avatar);
        // The target name had no suffix, so one is taken from the content type, and fileName
        // changes with the file on disk.
        Assert.Equal("avatar.png", avatar.fileName);
        Assert.Equal([9, 9], File.ReadAllBytes(Path.Combine(Target, "avatar.png")));
        images.ContentType = "application/x-whatever";
        var other = new DownloadObj().SetID("o").SetUrl(images.Url("other")).SetParentPath(Target).SetFileName("other");
        Run(other);
        // A content type that maps to no known suffix leaves the name as it was given.
        Assert.Equal("other", other.fileName);
    }

    [Fact]
    public void A_failed_size_query_returns_the_worker_and_a_running_download_is_not_started_twice()
    {
        Mgr.StartDownloadManager();
        var missing = new DownloadObj().SetID("m").SetUrl(Server.AssetBase + "nothing.bin").SetParentPath(Target).SetFileName("nothing.bin");
        Run(missing);
        Assert.Equal(DownloadState.failed, missing.currentDownloadState);
        // A failure has to detach the worker from the object as well as empty the pool, and must
        // not leave a partial file behind.
        Assert.Null(missing.webDownload);
        Assert.Empty(Mgr.GetWorkerPool().lisWork);
        Assert.False(File.Exists(missing.tempPath));

        var obj = NewObj(Server.BaseUrl + "/slow/big.bin");
        Mgr.StartDownloadOne(obj);
        // No frame is stepped between the two calls, so the first start is still under way. The
        // second only logs a warning and takes no further worker.
        Mgr.StartDownloadOne(obj);
        Assert.Single(Mgr.GetWorkerPool().lisWork);
        Assert.Contains(Messages(LogLevel.Warning), m => m.Contains("already running", StringComparison.Ordinal));
        obj.webDownload!.PauseDownLoad();
        // Pausing must return the worker even this early, before any frame has been stepped.
        Assert.Empty(Mgr.GetWorkerPool().lisWork);
    }

    [Fact]
    public void The_record_is_compact_escaped_written_whole_and_a_damaged_one_reads_empty()
    {
        var obj = new DownloadObj().SetID("ü").SetUrl("http://127.0.0.1/x\"y").SetParentPath("p").SetFileName("名.bin").SetContentLength(10).AddExtra("k", "v").AddExtra("n", 3);
        // The key k is already taken, so this value is dropped; the record below still holds "v".
        obj.AddExtra("k", "ignored");
        Mgr.AddDownloadObj(obj);
        var text = File.ReadAllText(Path.Combine(DataDir, "DownloadConfig.json"));
        Assert.Equal("""[{"id":"\u00fc","url":"http://127.0.0.1/x\"y","parentPath":"p","fileName":"\u540d.bin","currentDownloadState":0,"sDownloadFileResult":{"contentLength":10,"downloadedLength":0},"dicExtra":{"k":"v","n":3}}]""", text);
        // A leftover temporary file would mean that the write was not completed by putting it in
        // place of the record.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        var back = Restart().GetDownloadObjByID("ü")!;
        // The number was added as an int but comes back from JSON as a long, hence 3L.
        Assert.Equal(("名.bin", 10L, (object?)3L), (back.fileName, back.sDownloadFileResult.contentLength, back.GetExtra("n")));
        Assert.Null(back.GetExtra("missing"));
        Assert.Contains("dicExtra没能找到该Key对应的Value，Key：missing", Errors());

        // In turn: text cut off, an object in place of the array, an entry that is no object,
        // control characters, an entry without an ID, and a lone surrogate that is no valid text.
        foreach (var damaged in new[] { "[{\"id\":", "{}", "[1]", "\u0000\u0001", "[{\"url\":\"x\"}]", "[{\"id\":\"\\ud800\"}]" })
        {
            File.WriteAllText(Path.Combine(DataDir, "DownloadConfig.json"), damaged);
            // Cleared in each round, so an error logged for an earlier sample cannot satisfy the
            // check.
            ClearLog();
            Assert.Empty(Restart().GetAllDownloadObj());
            Assert.Contains(Errors(), e => e.Contains("is damaged", StringComparison.Ordinal));
            // The unreadable text is kept beside the record, so starting with an empty list does
            // not destroy it.
            Assert.Equal(damaged, File.ReadAllText(Path.Combine(DataDir, "DownloadConfig.json.damaged")));
        }

        Mgr.DeleteOneDownload(back, true);
        File.Delete(Path.Combine(DataDir, "DownloadConfig.json"));
        Assert.Empty(Restart().GetAllDownloadObj());
        // With no record on disk, starting the manager writes an empty array.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(DataDir, "DownloadConfig.json")));
    }

    /// <summary>
    /// Both entries leave the list; the flag decides only whether the files on disk go too.
    /// </summary>
    [Fact]
    public void Delete_with_the_flag_removes_target_and_partial_file()
    {
        Directory.CreateDirectory(Target);
        var a = new DownloadObj().SetID("a").SetParentPath(Target).SetFileName("a.bin");
        var b = new DownloadObj().SetID("b").SetParentPath(Target).SetFileName("b.bin");
        foreach (var d in new[] { a, b })
        {
            File.WriteAllText(d.fullPath, "x");
            File.WriteAllText(d.tempPath, "y");
            Mgr.AddDownloadObj(d);
        }

        Mgr.DeleteOneDownload(a, true);
        Mgr.DeleteOneDownload(b, false);
        Assert.False(File.Exists(a.fullPath) || File.Exists(a.tempPath));
        Assert.True(File.Exists(b.fullPath) && File.Exists(b.tempPath));
        Assert.Empty(Mgr.GetAllDownloadObj());
    }

    [Fact]
    public void Script_downloads_stay_in_the_data_folder_and_survive_a_new_address()
    {
        // A path that climbs out of the data folder and an absolute path both give null and a
        // logged refusal, with no exception.
        Assert.Null(BackgroundDownload.Start("x", Server.AssetBase + "big.bin", "../outside.bin"));
        Assert.Null(BackgroundDownload.Start("x", Server.AssetBase + "big.bin", "/tmp/outside.bin"));
        Assert.Contains(Errors(), e => e.Contains("refused", StringComparison.Ordinal));

        var obj = BackgroundDownload.Start("pack", Server.BaseUrl + "/slow/big.bin", "optional/pack.bin")!;
        RunUntil(() => BackgroundDownload.Progress("pack") >= 0.4);
        Assert.True(BackgroundDownload.Pause("pack"));
        Assert.Equal(DownloadState.pause, obj.currentDownloadState);

        // Another address of the same file (a server on a new port): the partial file is continued.
        ResumableDownloadMgr.ResetForTests();
        var again = BackgroundDownload.Start("pack", Server.AssetBase + "big.bin", "optional/pack.bin")!;
        // Checked before any frame is stepped, so the length can only come from what the earlier
        // session left behind.
        Assert.True(again.sDownloadFileResult.downloadedLength > 0);
        RunUntil(() => again.currentDownloadState == DownloadState.downloaded);
        Assert.Equal(_content, File.ReadAllBytes(Path.Combine(DataDir, "optional", "pack.bin")));
    }

    /// <summary>
    /// Kilobytes are rounded to whole numbers with halves going to the even one: 1536 is 1.5 and
    /// 2560 is 2.5, and both give 2KB. Megabytes and gigabytes keep their decimals.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "2KB")]
    [InlineData(2560, "2KB")]
    [InlineData(1.5 * 1024 * 1024, "1.5MB")]
    [InlineData(3.25 * 1024 * 1024 * 1024, "3.25GB")]
    public void Human_readable_file_sizes(double size, string expected)
    {
        var saved = CultureInfo.CurrentCulture;
        // The decimal separator follows the current culture. It is put back in finally, so that
        // later tests on this thread do not inherit the change.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, rivulet.Util.HumanReadableFilesize(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
