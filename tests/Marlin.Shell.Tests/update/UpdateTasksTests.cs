/*
 * Exercises the file tasks one by one and then the update driver that uses a live resource server.
 * The tasks finish over time, so tests create one and call Pump, which steps the frame loop until
 * a condition holds, and then look at the data folder, the entry marks and the error log.
 * Settings, paths and the platform call table are static state shared between tests, which is why
 * the constructor resets them and Dispose puts them back.
 */
using System.Text;
using Marlin.DevServer.Resources;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Update;

/// <summary>The copy, save and download tasks and the update driver.</summary>
public sealed class UpdateTasksTests : ShellTestBase
{
    public UpdateTasksTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        GameLaunch.instance = null;
        ShellModules.ResetForTests();
        Settings.Clear();
        RuntimeSettings.Reset();
        FileUtils.ResetPath();
    }

    /// <summary>
    /// Two tests put their own handler in the static platform call table. Registering the real copy
    /// again keeps a later test from calling a closure that belongs to a finished one.
    /// </summary>
    public override void Dispose()
    {
        PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, game.utils.UpdatePersistentFiles.UpdateStart);
        Settings.Clear();
        RuntimeSettings.Reset();
        FileUtils.RemoteAssetUrl = null;
        base.Dispose();
    }

    /// <summary>
    /// The limit counts real time while each step moves the virtual clock by 1/30 s, and the short
    /// sleep lets worker threads run between frames. A condition that already holds returns without
    /// a step, and the last check decides the result after a timeout.
    /// </summary>
    private static bool Pump(Func<bool> until, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!until() && DateTime.UtcNow < end)
        {
            FrameLoop.Step(1f / 30f);
            Thread.Sleep(1);
        }

        return until();
    }

    /// <summary>
    /// The total is the sum of the listed sizes, so the three-entry copy below gets 3 + 4 + 5 = 12.
    /// </summary>
    private static VersionFile.UpdateInfo Info(params VersionFile.FileInfo[] entries) =>
        new() { UpdateList = [.. entries], TotalSize = (uint)entries.Sum(e => e.Size), Version = Versions.FromString("1.0.0") };

    private void WritePackageFile(string path, string content)
    {
        var target = Path.Combine(PackageDir, "assets", path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, content);
    }

    [Fact]
    public void A_thread_copy_of_nothing_is_complete_at_once_and_a_missing_source_fails_with_its_text()
    {
        // With no entries the task must be complete before any frame is stepped; otherwise a
        // caller would wait for work that doesn't exist.
        var empty = new UpdateThreadCopyTask(FileUtils.NativePathSys, FileUtils.PersistentPathSys, Info());
        Assert.True(empty.IsComplete());

        WritePackageFile("a.asset", "aaa");
        // Only a.asset exists in the package. The copy handles it, meets gone.asset and ends in
        // error, so one entry is processed and the file already copied stays in place.
        var task = new UpdateThreadCopyTask(FileUtils.NativePathSys, FileUtils.PersistentPathSys, Info(new("a.asset", "1", 3), new("gone.asset", "1", 4), new("c.asset", "1", 5)));
        Assert.True(Pump(() => task.IsError()));
        task.Dispose();
        Assert.Equal("aaa", File.ReadAllText(Path.Combine(DataDir, "assets", "a.asset")));
        Assert.Single(task.ProcessedList);
        Assert.Contains(Errors(), m => m == "ThreadCopyTask.ThreadMethod() - file not found : " + FileUtils.NativePathSys + "gone.asset.");
    }

    [Fact]
    public void The_package_copy_passes_only_shipped_files_and_reports_them_by_their_place_in_the_whole_list()
    {
        WritePackageFile("script.asset", "script");
        WritePackageFile("ui/x.asset", "xx");
        // The fourth value is isload: the two entries with 1 are in the package, and later.asset
        // with 2 is not. It sits in the middle on purpose, so that places in the passed text (0,
        // 1) differ from places in the whole list (0, 2).
        var native = VersionFile.Create(Versions.FromString("1.0.0"), [new("script.asset", "s", 6, 1), new("later.asset", "l", 9, 2), new("ui/x.asset", "x", 2, 1)]);
        var info = Info([.. native.GetFileInfoMap().Values]);
        string? passed = null;
        // Records the text and then forwards it to the real copy, so the test sees both the
        // argument and the files it leads to.
        PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, text =>
        {
            passed = text;
            game.utils.UpdatePersistentFiles.UpdateStart(text);
        });
        var owner = new SceneObject("GameLaunch");
        owner.AddComponent<FirstDownLoadManager>();
        var task = UpdateFileTask.CreateNativeCopyTask(null, native, info);

        Assert.True(Pump(task.IsComplete));
        Assert.Equal("assets/script.asset,assets/ui/x.asset", passed);
        Assert.Equal(1, native.GetFileInfo("script.asset")!.isInPersistentPath);
        // If progress were taken as a place in the shorter passed list, this entry would be marked
        // instead of ui/x.asset.
        Assert.Equal(0, native.GetFileInfo("later.asset")!.isInPersistentPath);
        Assert.Equal(1, native.GetFileInfo("ui/x.asset")!.isInPersistentPath);
        // Progress is weighed by size over the whole list: 6 + 2 done out of 6 + 9 + 2 = 17. It
        // stays below 1 although the task is complete, because later.asset is counted but not
        // copied.
        Assert.Equal(8f / 17f, task.GetProgress(), 3);
        Assert.Equal("xx", File.ReadAllText(Path.Combine(DataDir, "assets", "ui", "x.asset")));

        // Without a local version file the package file itself is written, with the marks.
        var written = VersionFile.FromFile(Path.Combine(DataDir, "assets", "versions.csv"))!;
        // The entry that was not copied keeps its isload of 2 in the written file.
        Assert.Equal(2, written.GetFileInfo("later.asset")!.isload);
        Assert.True(written.isInPersistentPath("ui/x.asset"));
    }

    [Fact]
    public void A_package_copy_with_nothing_shipped_passes_an_empty_text_and_a_bad_index_is_refused()
    {
        string? passed = null;
        // This handler only records, so no file is copied and no progress arrives except what the
        // test feeds in below.
        PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, t => passed = t);
        var native = VersionFile.Create(Versions.FromString("1.0.0"), [new("a.asset", "a", 1, 0), new("b.asset", "b", 2, 0), new("c.asset", "c", 3, 0)]);
        var owner = new SceneObject("GameLaunch");
        owner.AddComponent<FirstDownLoadManager>();
        var task = UpdateFileTask.CreateNativeCopyTask(null, native, Info([.. native.GetFileInfoMap().Values]));
        Assert.Equal(string.Empty, passed);

        // Indexes run from 0 to 2 here. "2" marks c.asset, while "7" and "-1" each log one error
        // and leave the marks alone.
        task.UpdateMgrNativeProgressHandler("2");
        task.UpdateMgrNativeProgressHandler("7");
        task.UpdateMgrNativeProgressHandler("-1");
        Assert.Equal(1, native.GetFileInfo("c.asset")!.isload);
        Assert.Equal(0, native.GetFileInfo("a.asset")!.isload);
        // c.asset weighs 3 of 1 + 2 + 3 = 6.
        Assert.Equal(0.5f, task.GetProgress(), 3);
        Assert.Equal(2, Errors().Count(e => e.StartsWith("UpdateNativeCopyTask: progress for an index outside", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_stream_save_copies_through_a_bounded_buffer_whatever_size_the_entry_lists()
    {
        var save = new UpdateThreadSaveTask(FileUtils.PersistentPathSys, UpdateThreadSaveTask.Type.Stream);
        // The entry claims almost 4 GB while the stream holds 10 bytes. A buffer sized from the
        // entry would fail or take that much memory; the saved file must follow the stream.
        save.Enqueue(new VersionFile.FileInfo("big/claimed.asset", "v", uint.MaxValue), new MemoryStream(Encoding.UTF8.GetBytes("small body")));
        save.AllEnqueued();
        // Waiting for either end makes a failed save show up at once in the check below instead of
        // after the timeout.
        Assert.True(Pump(() => save.IsComplete() || save.IsError()));
        save.Dispose();
        Assert.False(save.IsError());
        Assert.Equal("small body", File.ReadAllText(Path.Combine(DataDir, "assets", "big", "claimed.asset")));
    }

    /// <summary>
    /// The null case is the clean run. The other two damage the reply for ui/a.asset and must stop
    /// the update.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("wrongbytes:/res/ui/a.asset:-1")]
    [InlineData("truncate:/res/ui/a.asset:-1")]
    public async Task The_update_driver_fetches_a_flat_release_verifies_it_and_saves_the_manifest_last(string? fault)
    {
        var releases = Path.Combine(TempDir, "flat");
        var files = new Dictionary<string, string> { ["ui/a.asset"] = new string('a', 5000), ["ui/b.asset"] = "bbbb", ["game.asset"] = "manifest" };
        var entries = new List<VersionFile.FileInfo>();
        foreach (var (path, content) in files)
        {
            var target = Path.Combine(releases, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, content);
            // The version column holds the MD5 of the content, which gives the driver something to
            // verify the download against. The texts are ASCII, so the length is also the byte
            // size.
            entries.Add(new VersionFile.FileInfo(path, EncryptUtils.Md5String(content), (uint)content.Length));
        }

        // Puts game.asset first in the version file. A driver that simply followed the list would
        // then fetch the manifest first, so the checks for it being last mean something.
        entries.Reverse();
        VersionFile.Create(Versions.FromString("1.2.4"), entries).Write(Path.Combine(releases, "versions.csv"));
        await using var server = await ResourceServer.StartAsync(new ResourceServerOptions { ReleaseFolder = releases, Version = "1.2.4" });
        if (fault != null)
        {
            server.Faults.Add(Fault.Parse(fault));
        }

        RuntimeSettings.versionUrl = server.VersionUrl;
        RuntimeSettings.versionUrl1 = server.VersionUrl;
        var owner = new SceneObject("GameLaunch");
        var fdm = owner.AddComponent<FirstDownLoadManager>();
        // An older version with no entries makes all three server files count as new.
        fdm.persistentVersion = VersionFile.Create(Versions.FromString("1.2.3"), []);
        var mgr = owner.AddComponent<UpdateMgr>();
        mgr.StartRoutine(mgr.Initializer());
        // Stops when the driver disables itself or reports an error. The result is dropped because
        // the phase checks below tell the two apart.
        Pump(() => !mgr.Enabled || mgr.UpdateStatus.Phase == UpdateMgr.Phase.Error_Updating, 15);

        // After a damaged bundle the manifest must not be on disk and the bundle must not be
        // marked as loaded, or a later start would take the partial update for a complete one.
        if (fault != null)
        {
            Assert.Equal(UpdateMgr.Phase.Error_Updating, mgr.UpdateStatus.Phase);
            Assert.False(File.Exists(Path.Combine(DataDir, "assets", "game.asset")));
            Assert.False(fdm.persistentVersion.isLoaded("ui/a.asset"));
            return;
        }

        Assert.True(mgr.UpdateStatus.Phase == UpdateMgr.Phase.Done, string.Join("\n", Messages()));
        Assert.True(File.Exists(Path.Combine(DataDir, "assets", "ui", "b.asset")), string.Join("\n", Messages()) + "\n" + string.Join("\n", server.Requests));
        var local = VersionFile.FromFile(Path.Combine(DataDir, "assets", "versions.csv"))!;
        Assert.Equal("1.2.4", local.Version!.ToString());
        var times = files.Keys.ToDictionary(p => p, p => File.GetLastWriteTimeUtc(Path.Combine(DataDir, "assets", p)));
        // Equal times are allowed, since files written in quick succession can get the same
        // timestamp.
        Assert.True(times["game.asset"] >= times["ui/a.asset"] && times["game.asset"] >= times["ui/b.asset"]);
        foreach (var (path, content) in files)
        {
            Assert.Equal(content, File.ReadAllText(Path.Combine(DataDir, "assets", path)));
        }

        var requests = server.Requests.Select(r => r.Path).Where(p => p.StartsWith("/res/", StringComparison.Ordinal)).ToList();
        // The list has to be requested before anything it names, and the manifest after the
        // bundles. This checks the order of requests; the write times above check the order of
        // saving.
        Assert.Equal("/res/versions.csv", requests[0]);
        Assert.Equal("/res/game.asset", requests[^1]);
    }
}
