/*
 * Runs the web download manager against a local nginx that holds a small release, and checks files
 * on disk, isload marks, announcements to Lua and requests in the server log. The constructor
 * writes the files, lists them in a version file with their MD5 sums and hangs that on the static
 * GameLaunch instance before the manager is made. Tests then either set Loadlist and call
 * DownLoadList for a bundle, or call Init for the background queue, and step frames until the
 * result shows. The last test covers the image loader with the same server.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Lua;
using Marlin.Shell.Tests.Update.Patch;
using MarlinEngine;
using rivulet;

namespace Marlin.Shell.Tests.Download;

/// <summary>The web download manager fetching missing resource files from nginx, and the image cache.</summary>
public sealed class WebDownloadManagerTests : ShellTestBase
{
    private readonly string _release;
    private readonly Dictionary<string, byte[]> _files = [];
    private readonly Nginx _nginx;
    private readonly VersionFile _version;
    private readonly LuaEnv _lua = new();
    private readonly WebDownLoadManager _manager;

    public WebDownloadManagerTests()
    {
        FrameLoop.Start(new NullBackend());
        _release = Path.Combine(TempDir, "release");
        _nginx = Nginx.Start(_release, Path.Combine(TempDir, "nginx"));
        FileUtils.ResetPath(PackageDir, DataDir);
        FileUtils.RemoteAssetUrl = _nginx.AssetBase;
        var entries = new List<VersionFile.FileInfo>();
        foreach (var (path, size) in new[] { ("ui/a.asset", 3000), ("ui/b.asset", 5000), ("bg/c.asset", 200_000), ("bg/d.asset", 7000), ("twin/x.asset", 64), ("twin/y.asset", 64) })
        {
            var bytes = new byte[size];
            // The seed comes from path and size, 10 * 31 + 3000 = 3310 for ui/a.asset, so each run
            // serves the same bytes.
            new Random(path.Length * 31 + size).NextBytes(bytes);
            if (path.StartsWith("twin/", StringComparison.Ordinal))
            {
                // Both twin files get the same 64 bytes and so the same MD5, which shows whether
                // downloads are told apart by path or by content.
                Array.Fill(bytes, (byte)7);
            }

            _files[path] = bytes;
            var file = Path.Combine(_release, "1_0_1", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            // Entries start with isload at 2, and the tests expect 1 once a file has arrived. The
            // MD5 is written in lowercase hex.
            entries.Add(new VersionFile.FileInfo(path, Convert.ToHexStringLower(MD5.HashData(bytes)), (uint)size, 2, 0, "1_0_1"));
        }

        _version = VersionFile.Create(Versions.FromString("1.0.1"), entries);
        var launchObject = new SceneObject("launch");
        launchObject.SetActive(false);
        GameLaunch.instance = launchObject.AddComponent<GameLaunch>();
        GameLaunch.instance.localVersion = _version;
        // The Lua function notes each announced bundle in a global table that LuaCalls reads. It
        // has to exist before it is looked up for callLua.
        _lua.DoString("calls = {} function WebFileDownLoaded(b) calls[#calls + 1] = b end");
        _manager = new SceneObject("downloads").AddComponent<WebDownLoadManager>();
        _manager.callLua = _lua.GetFunction("WebFileDownLoaded");
    }

    public override void Dispose()
    {
        _nginx.Dispose();
        _lua.Dispose();
        // These statics outlive the test object, so they are cleared to keep the next test from
        // seeing this version file or server address.
        GameLaunch.instance = null;
        FileUtils.RemoteAssetUrl = null;
        base.Dispose();
    }

    private List<string?> LuaCalls => _lua.GetTable("calls")!.ToList<string>();

    private void RunUntil(Func<bool> done, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting; log:\n" + string.Join("\n", Messages().TakeLast(30)));
            FrameLoop.Step(1f / 30f);
            Thread.Sleep(2);
        }
    }

    private string DataFile(string path) => Path.Combine(DataDir, "assets", path);

    /// <summary>
    /// Counts whole-file requests only, as HEAD lines do not match. The path is matched as a
    /// prefix, so it must not be the beginning of another served path.
    /// </summary>
    private int Gets(string path) => _nginx.Requests().Count(l => l.Contains("\"GET /res/1_0_1/" + path, StringComparison.Ordinal));

    [Fact]
    public void A_bundle_missing_from_the_data_folder_is_fetched_on_demand_marked_and_announced_once()
    {
        // The list has to be set first, because DownLoadList is given only the name of the bundle
        // to announce.
        _manager.Loadlist = ["ui/a.asset", "ui/b.asset"];
        _manager.DownLoadList("ui/window.bundle");
        RunUntil(() => LuaCalls.Count > 0);
        // A few more frames give a second, mistaken announcement the chance to show.
        FrameLoop.StepFrames(5);

        Assert.Equal(["ui/window.bundle"], LuaCalls);
        foreach (var path in new[] { "ui/a.asset", "ui/b.asset" })
        {
            Assert.Equal(_files[path], File.ReadAllBytes(DataFile(path)));
            Assert.Equal(1, _version.GetFileInfo(path)!.isload);
            Assert.Equal(1, Gets(path));
        }

        // Read back from disk, since the marks must hold for the next session and not just in
        // memory.
        var saved = VersionFile.FromFile(Path.Combine(DataDir, "assets", "versions.csv"))!;
        Assert.True(saved.isLoaded("ui/a.asset") && saved.isLoaded("ui/b.asset") && saved.isInPersistentPath("ui/b.asset"));
        Assert.False(saved.isLoaded("bg/c.asset"));
        // The download record keys by entry path.
        Assert.NotNull(ResumableDownloadMgr.instance.GetDownloadObjByID("ui/a.asset"));

        // Asked again for files already present: nothing is fetched, the bundle is announced.
        _manager.Loadlist = ["ui/a.asset"];
        _manager.DownLoadList("ui/window.bundle");
        // No frame is stepped in between: with nothing to fetch, the announcement comes within the
        // call itself.
        Assert.Equal(2, LuaCalls.Count);
        Assert.Equal(1, Gets("ui/a.asset"));
    }

    [Fact]
    public void The_file_the_background_queue_is_fetching_serves_the_on_demand_list_and_the_queue_goes_on()
    {
        // With the ui files marked as present, the queue has to begin with bg/c.asset.
        _version.GetFileInfo("ui/a.asset")!.isload = 1;
        _version.GetFileInfo("ui/b.asset")!.isload = 1;
        _manager.Init();
        Assert.Equal("bg/c.asset", _manager.loadedInfo!.Path);
        _manager.Loadlist = ["bg/c.asset"];
        _manager.DownLoadList("bg/scene.bundle");
        Assert.True(_manager.dowloadIsSpecific);
        // The download already running serves the list, so no second object is made for it and the
        // file is requested once.
        Assert.Null(_manager.specificDownloadObj);

        // Waits for the release of the last object as well as for the last mark, so the queue is
        // at rest when the files are read.
        RunUntil(() => _version.GetUnLoadedFile() == null && _manager.mDownloadObj == null);
        Assert.Equal(["bg/scene.bundle"], LuaCalls);
        Assert.Equal(1, Gets("bg/c.asset"));
        foreach (var path in new[] { "bg/c.asset", "bg/d.asset", "twin/x.asset", "twin/y.asset" })
        {
            // Two entries with the same content each get their own download and file.
            Assert.Equal(_files[path], File.ReadAllBytes(DataFile(path)));
            Assert.Equal(1, _version.GetFileInfo(path)!.isload);
        }
    }

    [Fact]
    public void A_file_that_fails_its_check_is_not_marked_and_the_background_queue_goes_on()
    {
        foreach (var p in new[] { "ui/a.asset", "ui/b.asset", "twin/x.asset", "twin/y.asset" })
        {
            _version.GetFileInfo(p)!.isload = 1;
        }

        // Version holds the expected MD5. This sum will not match the served bytes, so the
        // transfer succeeds and only the check fails.
        _version.GetFileInfo("bg/c.asset")!.Version = new string('0', 32);
        _manager.Init();
        // The later entry is reached only if the queue moves on after the failure instead of
        // trying the same file for ever.
        RunUntil(() => _version.GetFileInfo("bg/d.asset")!.isload == 1);
        FrameLoop.StepFrames(3);

        Assert.Equal(2, _version.GetFileInfo("bg/c.asset")!.isload);
        // The rejected file must not stay under its final name, where it could be taken for a good
        // one.
        Assert.False(File.Exists(DataFile("bg/c.asset")));
        Assert.Contains(Errors(), e => e.Contains("bg/c.asset: MD5", StringComparison.Ordinal));
        Assert.Null(_manager.mDownloadObj);
    }

    [Fact]
    public void Without_a_local_network_the_background_queue_does_not_start()
    {
        GameUtility.InternetReachability = 1;
        _manager.Init();
        FrameLoop.StepFrames(10);
        Assert.Null(_manager.mDownloadObj);
        // The log holds HEAD requests too, so not even a size query was sent.
        Assert.Empty(_nginx.Requests());
    }

    [Fact]
    public void Images_are_downloaded_once_into_the_data_folder_and_names_stay_inside_it()
    {
        File.WriteAllBytes(Path.Combine(_release, "avatar.png"), Marlin.Engine.Assets.PngEncoder.Encode(2, 2, new byte[16]));
        var images = new SceneObject("images").AddComponent<ImageDownLoadManager>();
        Texture? got = null;
        images.LoadImage("cache/avatar.png", _nginx.AssetBase + "avatar.png", t => got = t);
        RunUntil(() => got != null);
        Assert.True(File.Exists(Path.Combine(DataDir, "cache", "avatar.png")));
        Assert.Equal(1, _nginx.Requests().Count(l => l.Contains("avatar.png", StringComparison.Ordinal)));

        // The second load must deliver the texture from the saved file; the count of log lines for
        // the image stays at one.
        got = null;
        images.LoadImage("cache/avatar.png", _nginx.AssetBase + "avatar.png", t => got = t);
        RunUntil(() => got != null);
        Assert.Equal(1, _nginx.Requests().Count(l => l.Contains("avatar.png", StringComparison.Ordinal)));

        var called = false;
        // One path climbs out with dots, the other is absolute. Both are refused with an error and
        // neither callback runs.
        images.DownLoadSaveFile(_nginx.AssetBase + "avatar.png", "../escape.png", _ => called = true);
        images.LoadImage("/etc/passwd", _nginx.AssetBase + "avatar.png", _ => called = true);
        FrameLoop.StepFrames(5);
        Assert.False(called);
        Assert.False(File.Exists(Path.Combine(TempDir, "escape.png")));
        Assert.Equal(2, Errors().Count(e => e.Contains("refused", StringComparison.Ordinal)));

        images.DownLoadSaveFile(_nginx.AssetBase + "missing.png", "cache/missing.png", _ => called = true);
        RunUntil(() => Errors().Any(e => e.StartsWith("dowload - ", StringComparison.Ordinal)));
        // The callback stands for success only, so a failed download is seen in the log and
        // nowhere else.
        Assert.False(called);
    }
}
