/*
 * Runs the whole patch download through a real nginx and checks its results from outside: files in
 * the data folder, the local version file, trace events, log messages and request lines. The
 * constructor writes a 1.2.3 package. Each test then optionally builds a release, announces a
 * version, starts the routine and steps frames until it ends or a state is reached. The announced
 * version alone decides what the client does, so building a release has no effect until it is
 * announced.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Update.Patch;

/// <summary>The patch download against nginx serving a release laid out by the release tool.</summary>
public sealed class NginxPatchTests : ShellTestBase
{
    private readonly PatchHarness _h;
    private readonly Nginx _nginx;

    public NginxPatchTests()
    {
        // The harness comes first because its constructor clears the settings and creates the
        // releases folder that nginx serves. Configure comes last because it needs the address of
        // the running server and would be wiped by that reset.
        _h = new PatchHarness(TempDir, PackageDir, DataDir);
        _sdk = TestSdk.Install();
        _h.Package("1.2.3", ("script.asset", "package script"), ("game.asset", "package manifest"), ("ui/a.asset", "package a"), ("ui/b.asset", "package b"), ("ui/c.asset", "package c"));
        _nginx = Nginx.Start(_h.Releases, Path.Combine(TempDir, "nginx"));
        _h.Configure(_nginx.VersionUrl, (UpdateSettings.PublicKeyKey, _h.PublicKey));
    }

    public override void Dispose()
    {
        _sdk.Uninstall();
        _nginx.Dispose();
        _h.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Rewrites the file nginx answers with, so a test can move the server to another version
    /// without restarting it. The extra text is spliced in before the closing brace and must
    /// therefore start with a comma.
    /// </summary>
    private void Announce(string version, string extra = "") => File.WriteAllText(_nginx.VersionReplyFile, PatchHarness.VersionReply(version, _nginx.AssetBase, extra));

    private readonly Marlin.Sdk.Desktop.DesktopSdk _sdk;

    // The milestones as the desktop SDK's trace records them.
    private List<string> Events() => _sdk.Reports();

    /// <summary>
    /// Leaves out versions.csv, so the count covers downloaded assets alone.
    /// </summary>
    private List<string> Fetched() => _nginx.Requests().Where(l => l.Contains("GET /res/", StringComparison.Ordinal) && !l.Contains("versions.csv", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_full_update_from_an_empty_data_folder_fetches_the_changed_files_and_records_the_remote_version()
    {
        // Two package files change and one is added, which makes the three fetches expected below.
        // The other package files keep their content and must not be requested.
        _h.Release("1.2.4", ("script.asset", "release script"), ("ui/a.asset", "release a"), ("ui/new.asset", "release new"));
        Announce("1.2.4");

        _h.Start();
        Assert.True(_h.RunToEnd(), "the patch download did not finish");

        // The whole list is compared in order, so a missing, repeated or misplaced event fails the
        // test.
        Assert.Equal(["1010103", "1010104", "1010105", "1010106", "1010110", "1010150", "1010172", "1010175", "1010176", "1010177"], Events());
        Assert.Equal("release script", _h.DataText("script.asset"));
        Assert.Equal("release a", _h.DataText("ui/a.asset"));
        Assert.Equal("release new", _h.DataText("ui/new.asset"));
        // The manifest is the same in the release, so it has to reach the data folder without
        // being one of the three downloads.
        Assert.Equal("package manifest", _h.DataText("game.asset"));
        var local = _h.LocalVersions()!;
        Assert.Equal("1.2.4", local.Version!.ToString());
        Assert.All(local.GetFileInfoMap().Values, e => Assert.Equal(1, e.isload));
        Assert.True(local.isInPersistentPath("ui/a.asset"));
        Assert.False(local.isInPersistentPath("ui/b.asset"));
        Assert.Equal(3, Fetched().Count);
        // The harness's package files are text, not bundles: the bundle layer's complaints about them are expected.
        Assert.DoesNotContain(Errors(), e => !e.Contains("InitUpdateInfo", StringComparison.Ordinal) && !e.Contains("game.asset", StringComparison.Ordinal) && !e.Contains("AssetBundleManifest", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_server_on_the_local_version_nothing_is_fetched()
    {
        Announce("1.2.3");
        _h.Start();
        Assert.True(_h.RunToEnd());

        var events = Events();
        Assert.Contains("1010130", events);
        Assert.DoesNotContain("1010150", events);
        // Stricter than Fetched: even the remote versions.csv must not be requested.
        Assert.DoesNotContain(_nginx.Requests(), l => l.Contains("/res/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_newer_revision_writes_the_manifest_after_both_bundles_and_only_then_takes_the_remote_version()
    {
        Announce("1.2.3");
        _h.Start();
        Assert.True(_h.RunToEnd());
        // The first run's object goes, but the data folder stays, so the second run starts from a
        // complete local 1.2.3. The log is cleared so that the message counts below belong to the
        // second run.
        EngineObject.DestroyNow(_h.Manager!.SceneObject);
        ClearLog();

        var report = _h.Release("1.2.5", ("ui/a.asset", "new a"), ("ui/b.asset", "new b"), ("game.asset", "new manifest"));
        Assert.Equal(3, report.Changed.Count);
        Announce("1.2.5");
        var violations = new List<string>();
        _h.Start();
        // The callback runs after each frame step, and the check holds the order of trust: the
        // manifest may be new only when both bundles are, and the version header only when all
        // three files are.
        Assert.True(_h.RunToEnd(eachFrame: () =>
        {
            // Sampled every frame while the save thread works.
            var a = Read("ui/a.asset") == "new a";
            var b = Read("ui/b.asset") == "new b";
            var manifest = Read("game.asset") == "new manifest";
            var header = VersionFile.GetHeaderFromFile(Path.Combine(_h.DataAssets, "versions.csv"))?.ToString();
            if (manifest && !(a && b))
            {
                violations.Add("manifest before its bundles");
            }

            if (header == "1.2.5" && !(a && b && manifest))
            {
                violations.Add("remote version before the files");
            }
        }));

        Assert.Empty(violations);
        // The log keeps the order of the writes, so the last message names the file written last.
        var writes = Messages().Where(m => m.StartsWith("写入文件：", StringComparison.Ordinal)).Select(m => Path.GetFileName(m)).ToList();
        Assert.Equal("game.asset", writes[^1]);
        Assert.Equal(3, writes.Count);
        Assert.Equal("1.2.5", _h.LocalVersions()!.Version!.ToString());
        var tip = Messages().Single(m => m.StartsWith("FirstDownLoadManager: download prompt", StringComparison.Ordinal));
        Assert.NotNull(tip);
        // 5 + 5 + 12 = 22 bytes; the texts are ASCII, so their lengths equal their file sizes.
        Assert.Equal((uint)"new a".Length + (uint)"new b".Length + (uint)"new manifest".Length, _h.Manager!.totalsize);
    }

    /// <summary>
    /// A file that is missing or held by the save thread reads as null, which the sampling above
    /// counts as not yet new.
    /// </summary>
    private string? Read(string path)
    {
        try
        {
            return File.ReadAllText(Path.Combine(_h.DataAssets, path));
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Against 1.2.3 these differ in the second or first number, while 1.2.4 and 1.2.5, which are
    /// patched in place, differ only in the third.
    /// </summary>
    [Theory]
    [InlineData("1.3.0")]
    [InlineData("2.0.0")]
    public void A_newer_application_shows_the_forced_update_prompt_and_requests_no_file(string version)
    {
        _h.Release(version, ("ui/a.asset", "new a"));
        Announce(version);
        _h.Start();

        Assert.True(_h.Pump(() => Events().Contains("1010151"), 10));
        // The condition can't become true, so this runs one more second of frames to give a wrong
        // download or an early end time to show.
        _h.Pump(() => false, 1);
        Assert.False(_h.Routine!.IsDone);
        Assert.DoesNotContain("1010150", Events());
        Assert.DoesNotContain(_nginx.Requests(), l => l.Contains("/res/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case is equal JSON with a space after the colon, yet it must not turn the switch
    /// on: the text is matched, not the parsed value.
    /// </summary>
    [Theory]
    [InlineData(",\"switch\":\"1\"", true)]
    [InlineData(",\"switch\": \"1\"", false)]
    [InlineData(",\"switch\":\"0\"", false)]
    public void The_audit_switch_follows_the_exact_text_of_the_reply(string extra, bool audit)
    {
        // Starting from the opposite value means the run itself has to set the flag, also when the
        // expected result is false.
        RuntimeSettings.isAudit = !audit;
        Announce("1.2.3", extra);
        _h.Start();
        Assert.True(_h.RunToEnd());
        Assert.Equal(audit, RuntimeSettings.isAudit);
    }
}
