/*
 * Drives the complete patch download through PatchHarness against a local ResourceServer that can
 * be told to fail, stall, slow down or damage replies. The constructor lays out package 1.2.3 and
 * release 1.2.4 and points the settings at the server. A test then adds its fault or alters files,
 * calls Start, and advances frames with Pump or RunToEnd. Results are read from the server's
 * request list, the SDK's milestones, the log and the data folder. Prompts are answered
 * automatically unless a test sets AcceptPromptsKey to false, in which case it must call
 * AcceptDownload and ConfirmNetPrompt itself.
 */
using System.Text;
using Marlin.DevServer.Resources;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Update.Patch;

/// <summary>The patch download against the development server with faults switched on.</summary>
public sealed class FaultPatchTests : ShellTestBase
{
    private readonly PatchHarness _h;
    private readonly ResourceServer _server;

    /// <summary>
    /// The order matters: the server needs the harness's release folder, and Configure needs the
    /// address of the running server. The package has four files and the release replaces three of
    /// them; script.asset exists only in the package.
    /// </summary>
    public FaultPatchTests()
    {
        _h = new PatchHarness(TempDir, PackageDir, DataDir);
        _sdk = TestSdk.Install();
        _h.Package("1.2.3", ("script.asset", "package script"), ("game.asset", "package manifest"), ("ui/a.asset", "package a"), ("ui/b.asset", "package b"));
        _h.Release("1.2.4", ("ui/a.asset", new string('a', 40_000)), ("ui/b.asset", new string('b', 30_000)), ("game.asset", "release manifest"));
        // A constructor cannot await, so the start is waited for synchronously.
        _server = ResourceServer.StartAsync(new ResourceServerOptions { ReleaseFolder = _h.Releases }).GetAwaiter().GetResult();
        _h.Configure(_server.VersionUrl, (UpdateSettings.PublicKeyKey, _h.PublicKey));
    }

    /// <summary>
    /// The harness goes before the server, so the client side is shut down while the server can
    /// still answer.
    /// </summary>
    public override void Dispose()
    {
        _sdk.Uninstall();
        _h.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    private readonly Marlin.Sdk.Desktop.DesktopSdk _sdk;

    // The milestones as the desktop SDK's trace records them.
    private List<string> Events() => _sdk.Reports();

    /// <summary>
    /// Counts by substring, so a path that is the start of a longer one matches both:
    /// "versions.csv" also counts "versions.csv.sig".
    /// </summary>
    private int Requests(string part) => _server.Requests.Count(r => r.Path.Contains(part, StringComparison.Ordinal));

    /// <summary>
    /// Checks the contents as well as the version header, because the header alone would not show a
    /// damaged or missing file.
    /// </summary>
    private void AssertReleaseApplied()
    {
        Assert.Equal(new string('a', 40_000), _h.DataText("ui/a.asset"));
        Assert.Equal(new string('b', 30_000), _h.DataText("ui/b.asset"));
        Assert.Equal("release manifest", _h.DataText("game.asset"));
        Assert.Equal("1.2.4", _h.LocalVersions()!.Version!.ToString());
    }

    [Fact]
    public void Three_failed_requests_are_retried_at_once_and_the_fourth_opens_the_prompt()
    {
        Settings.Set(UpdateSettings.AcceptPromptsKey, "false");
        // The fault answers the first four requests for this file with 503; the fifth gets the
        // real file.
        _server.Faults.Add(Fault.Parse("status:/ui/a.asset:4:503"));
        var fdm = _h.Start();
        Assert.True(_h.Pump(() => Events().Contains("1010150"), 10));
        // Accepting has to wait until milestone 1010150 has been reported, which the pump above
        // ensures.
        fdm.AcceptDownload();

        Assert.True(_h.Pump(() => fdm.NetPromptPending, 10), "no prompt");
        // One first request plus three immediate retries. Only the three failures that lead to a
        // retry log the HTTP 503 line; the fourth opens the prompt instead.
        Assert.Equal(4, Requests("/ui/a.asset"));
        Assert.Equal(3, Messages().Count(m => m.StartsWith("UpdateThreadWWWCopyTask.Start() - HTTP 503", StringComparison.Ordinal)));

        // Nothing is sent while the prompt waits; confirming retries the file.
        _h.Pump(() => false, 0.5);
        // The condition of the pump above is never true, so it runs for its whole half second and
        // would give a stray retry time to show up.
        Assert.Equal(4, Requests("/ui/a.asset"));
        fdm.ConfirmNetPrompt();
        Assert.True(_h.RunToEnd());
        Assert.Equal(5, Requests("/ui/a.asset"));
        AssertReleaseApplied();
    }

    [Fact]
    public void A_stalled_request_shows_the_stall_prompt_and_is_sent_again_after_the_time_out_without_progress()
    {
        // The test runs with one-second frames that sleep only 20 ms each, so 30 s of engine time
        // pass in roughly 0.6 s of real time.
        Settings.Set(UpdateSettings.RequestTimeoutKey, "30");
        _server.Faults.Add(Fault.Parse("stall:/ui/a.asset:1:0"));
        _h.Start();

        // One-second frames: 20 s without a byte shows the prompt, 30 s sends the request again.
        Assert.True(_h.Pump(() => _h.Routine!.IsDone, 30, frame: 1f, sleepMs: 20));
        var events = Events();
        Assert.Contains("1010174", events);
        Assert.Contains("1010173", events);
        Assert.Contains(Messages(), m => m.StartsWith("下载超时需要重新下载=================", StringComparison.Ordinal) && m.EndsWith("/ui/a.asset", StringComparison.Ordinal));
        // The stalled request and the one sent after the time-out. The fault covers a single
        // request, so the second one succeeds.
        Assert.Equal(2, Requests("/ui/a.asset"));
        AssertReleaseApplied();
    }

    [Fact]
    public void A_slow_file_that_keeps_arriving_is_not_restarted_by_the_time_out()
    {
        // 40 kB at 12 kB/s takes over 3 s: longer than the time-out, but never 2 s without a byte.
        Settings.Set(UpdateSettings.RequestTimeoutKey, "2");
        _server.Faults.Add(Fault.Parse("throttle:/ui/a.asset:1:12000"));
        _h.Start();

        Assert.True(_h.Pump(() => _h.Routine!.IsDone, 30, frame: 0));
        Assert.DoesNotContain("1010173", Events());
        // One request and no 1010173, the milestone the stalled download does report: the time-out
        // is measured from the last byte received, not from the start of the request.
        Assert.Equal(1, Requests("/ui/a.asset"));
        AssertReleaseApplied();
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("wrongbytes")]
    [InlineData("drop")]
    public void A_damaged_body_is_retried_and_never_marked_present(string kind)
    {
        // The first two replies are damaged and the third is clean. Two failures stay below the
        // four that open a prompt, so the run ends without one.
        _server.Faults.Add(Fault.Parse(kind + ":/ui/a.asset:2"));
        var wrong = new List<string>();
        _h.Start();
        // The version file is read on every frame because a wrong entry could be corrected by a
        // later retry, and a check at the end would miss it. It may not exist yet in the early
        // frames, hence the null-tolerant access.
        Assert.True(_h.RunToEnd(eachFrame: () =>
        {
            var local = _h.LocalVersions();
            var entry = local?.GetFileInfo("ui/a.asset");
            // An entry counts as present in the data folder only with both marks set; from that
            // moment the bytes on disk must be the released ones.
            if (entry is { isload: 1, isInPersistentPath: > 0 } && _h.DataText("ui/a.asset") != new string('a', 40_000))
            {
                wrong.Add("marked present with other bytes");
            }
        }));

        Assert.Empty(wrong);
        Assert.Equal(3, Requests("/ui/a.asset"));
        AssertReleaseApplied();
    }

    [Fact]
    public void A_version_query_that_fails_four_times_succeeds_after_the_prompt()
    {
        Settings.Set(UpdateSettings.AcceptPromptsKey, "false");
        _server.Faults.Add(Fault.Parse("status:/version.php:4:500"));
        var fdm = _h.Start();

        Assert.True(_h.Pump(() => fdm.NetPromptPending, 10));
        // The version query follows the same rule as a file: one request and three retries, then
        // the prompt.
        Assert.Equal(4, Requests("/version.php"));
        Assert.Contains("2010029", Events());
        Assert.Contains(Messages(), m => m.StartsWith("GetLastVersion - HTTP 500", StringComparison.Ordinal));
        fdm.ConfirmNetPrompt();
        Assert.True(_h.Pump(() => Events().Contains("1010150"), 10));
        // Confirming the network prompt only repeats the query. The download has a prompt of its
        // own, accepted here separately.
        fdm.AcceptDownload();
        Assert.True(_h.RunToEnd());
        AssertReleaseApplied();
    }

    public static TheoryData<string> RefusedVersionFiles => new() { "unsigned", "bad signature", "html", "empty", "five fields", "entry outside", "folder outside" };

    [Theory]
    [MemberData(nameof(RefusedVersionFiles))]
    public void A_remote_version_file_that_is_refused_is_a_failed_fetch_and_is_never_applied(string kind)
    {
        var folder = Path.Combine(_h.Releases, "1_2_4");
        var csv = Path.Combine(folder, "versions.csv");
        var sig = csv + ".sig";
        // A null leaves the released file untouched, for the two kinds that are about the
        // signature. In "five fields" the entry lacks the sixth field, the folder; the two
        // "outside" kinds climb out through the path or through that folder.
        string? content = kind switch
        {
            "html" => "<html><body>502 Bad Gateway</body></html>\n",
            "empty" => string.Empty,
            "five fields" => "1.2.4 build1\nui/a.asset,x,3,0,0\n",
            "entry outside" => "1.2.4 build1\n../../outside.asset,x,3,0,0,1_2_4\n",
            "folder outside" => "1.2.4 build1\nui/a.asset,x,3,0,0,../..\n",
            _ => null,
        };
        if (content != null)
        {
            File.WriteAllText(csv, content);
            // The altered file gets a valid signature, so the refusal has to come from reading its
            // content and not from the signature check.
            File.WriteAllText(sig, ReleaseSignature.Sign(File.ReadAllBytes(csv), _h.PrivateKey));
        }

        if (kind == "unsigned")
        {
            File.Delete(sig);
        }
        else if (kind == "bad signature")
        {
            // Signs with a fresh key pair: the signature is well formed but does not belong to the
            // configured public key.
            var (other, _) = ReleaseSignature.CreateKeyPair();
            File.WriteAllText(sig, ReleaseSignature.Sign(File.ReadAllBytes(csv), other));
        }

        Settings.Set(UpdateSettings.AcceptPromptsKey, "false");
        var fdm = _h.Start();
        Assert.True(_h.Pump(() => fdm.NetPromptPending && Events().Contains("2010030"), 10), "no failed fetch");
        // The first count includes the requests for the signature, so they are subtracted. Four
        // fetches of the version file itself remain.
        Assert.Equal(4, Requests("/1_2_4/versions.csv") - Requests("/1_2_4/versions.csv.sig"));
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith("GetRemoteVersionFileCsv - ", StringComparison.Ordinal));

        // Not applied: the local entries are all there, nothing was requested, nothing left the data folder.
        Assert.Null(fdm.remoteVersion);
        // The four entries of the package: script.asset, game.asset and the two below ui.
        Assert.Equal(4, fdm.persistentVersion!.GetFileInfoMap().Count);
        Assert.Equal(0, Requests("/ui/"));
        Assert.False(File.Exists(Path.Combine(TempDir, "outside.asset")));
    }

    [Fact]
    public void Without_a_public_key_the_unsigned_release_applies_with_one_warning()
    {
        // Removes the public key the constructor configured. Without a key the client does not ask
        // for a signature at all, as the count of 0 at the end shows, so deleting the .sig file
        // cannot stop the update.
        Settings.Clear();
        File.Delete(Path.Combine(_h.Releases, "1_2_4", "versions.csv.sig"));
        _h.Start();
        Assert.True(_h.RunToEnd());
        AssertReleaseApplied();
        Assert.Single(Messages(LogLevel.Warning), m => m.StartsWith("update.publicKey is not set", StringComparison.Ordinal));
        Assert.Equal(0, Requests(".sig"));
    }

    [Fact]
    public void A_failed_write_of_the_save_thread_prompts_and_is_retried_after_the_prompt()
    {
        Settings.Set(UpdateSettings.AcceptPromptsKey, "false");
        // A directory takes the place of the file to be saved, and the child folder keeps it from
        // being empty. The download succeeds but the write must fail until the directory is gone.
        var blocker = Path.Combine(_h.DataAssets, "ui", "a.asset");
        Directory.CreateDirectory(Path.Combine(blocker, "x"));
        var fdm = _h.Start();
        Assert.True(_h.Pump(() => Events().Contains("1010150"), 10));
        fdm.AcceptDownload();

        Assert.True(_h.Pump(() => fdm.NetPromptPending, 10), "no prompt for the failed write");
        Assert.Contains(Errors(), m => m.StartsWith("FirstDownLoadManager: saving a received file failed: ", StringComparison.Ordinal));
        // A failed save must hold the update at the prompt; finishing here would leave a.asset
        // missing.
        Assert.False(_h.Routine!.IsDone);

        // The obstacle has to go before the confirmation, or the retried write would fail again.
        Directory.Delete(blocker, true);
        fdm.ConfirmNetPrompt();
        Assert.True(_h.RunToEnd());
        AssertReleaseApplied();
    }

    [Fact]
    public void A_resumed_update_with_nothing_left_still_takes_the_remote_version()
    {
        // The files of 1.2.4 are all on disk and recorded, the header is still the old one.
        var remote = VersionFile.FromFile(Path.Combine(_h.Releases, "1_2_4", "versions.csv"))!;
        foreach (var entry in remote.GetFileInfoMap().Values)
        {
            // Each file is taken from the release folder its entry names in cdnDir and stored
            // under its plain path in the data folder, creating parent folders as needed.
            File.Copy(Path.Combine(_h.Releases, entry.cdnDir, entry.Path), Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_h.DataAssets, entry.Path))!).FullName, Path.GetFileName(entry.Path)), true);
            entry.isload = 1;
            entry.isInPersistentPath = 1;
        }

        // Only the header goes back to the old version. The client therefore still sees an update
        // from 1.2.3 to 1.2.4 but finds no file to fetch, and it must save the new header all the
        // same.
        remote.ReVersion(Versions.FromString("1.2.3 build1"));
        remote.Write(Path.Combine(_h.DataAssets, "versions.csv"));

        _h.Start();
        Assert.True(_h.RunToEnd());
        Assert.Contains("1010130", Events());
        Assert.Equal("1.2.4", _h.LocalVersions()!.Version!.ToString());
    }

    [Fact]
    public void A_data_folder_script_archive_that_fails_its_md5_is_fetched_again()
    {
        // Release 1.2.5 adds script.asset, so the first run stores a copy of it in the data
        // folder.
        _h.Release("1.2.5", ("script.asset", "release script"));
        _h.Start();
        Assert.True(_h.RunToEnd());
        Assert.Equal("release script", _h.DataText("script.asset"));
        // Ends the first run, so that the second Start begins again from what is on disk.
        EngineObject.DestroyNow(_h.Manager!.SceneObject);

        // Only the file changes; versions.csv still records it as loaded, so nothing but the MD5
        // check can notice the damage.
        File.WriteAllText(Path.Combine(_h.DataAssets, "script.asset"), "damaged script");
        // Cleared so that the MD5 warning found below can only come from the second start.
        ClearLog();
        _h.Start();
        Assert.True(_h.RunToEnd());
        Assert.Contains(Messages(LogLevel.Warning), m => m.Contains("script.asset: MD5", StringComparison.Ordinal));
        Assert.Equal("release script", _h.DataText("script.asset"));
        Assert.True(_h.LocalVersions()!.isLoaded("script.asset"));
    }

    [Fact]
    public void Closing_during_the_first_start_copy_leaves_no_local_version_file()
    {
        var started = 0;
        // Replaces the native copy with a handler that only counts calls. The copy never reports
        // an end, which holds the first start in the middle of it.
        PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, _ => started++);
        try
        {
            _h.Start();
            Assert.True(_h.Pump(() => started > 0, 10));
            _h.Pump(() => false, 0.2);
            EngineObject.DestroyNow(_h.Manager!.SceneObject);
        }
        finally
        {
            // The registration is static, so the real copy is put back even when an assertion
            // fails.
            PlatformCalls.Register(UpdateNativeCopyTask.PlatformClass, UpdateNativeCopyTask.PlatformMethod, game.utils.UpdatePersistentFiles.UpdateStart);
        }

        // A version file written now would describe files the copy has not delivered.
        Assert.False(File.Exists(Path.Combine(_h.DataAssets, "versions.csv")));
    }

    [Fact]
    public void Closing_during_the_download_joins_the_save_thread_and_records_only_files_on_disk()
    {
        // 150 files of 20,000 to 20,149 bytes, about 3 MB together. Closing after 200,000 saved
        // bytes, roughly ten files, leaves most of the download undone.
        var many = Enumerable.Range(0, 150).Select(i => ($"many/f{i:D3}.asset", (string?)new string((char)('a' + (i % 26)), 20_000 + i))).ToArray();
        _h.Release("1.2.5", many);
        _h.Start();
        Assert.True(_h.Pump(() => _h.Manager!.SavedBytes > 200_000, 20));
        EngineObject.DestroyNow(_h.Manager!.SceneObject);
        var after = File.ReadAllBytes(Path.Combine(_h.DataAssets, "versions.csv"));
        // Gives a save thread that outlived the manager time to write. Identical bytes afterwards
        // show that it had ended when DestroyNow returned.
        Thread.Sleep(300);

        Assert.Equal(after, File.ReadAllBytes(Path.Combine(_h.DataAssets, "versions.csv")));
        var local = _h.LocalVersions()!;
        var present = local.GetFileInfoMap().Values.Where(e => e.isload == 1 && e.isInPersistentPath > 0).ToList();
        Assert.NotEmpty(present);
        // FileProblem returns null for a file that matches its entry, so each recorded file must
        // be complete on disk, while files not yet recorded are allowed.
        Assert.All(present, e => Assert.Null(FileCheck.FileProblem(e, Path.Combine(_h.DataAssets, e.Path))));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Requests_started_per_frame_follow_the_setting(int perFrame)
    {
        var many = Enumerable.Range(0, 40).Select(i => ($"many/f{i:D2}.asset", (string?)("file " + i))).ToArray();
        _h.Release("1.2.5", many);
        Settings.Set(UpdateSettings.RequestsPerFrameKey, perFrame.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Settings.Set(UpdateSettings.MaxDownloadKey, "20");
        // The delay keeps requests open long enough to fill the 20 download slots. After that, new
        // requests can start only as earlier ones complete.
        _server.Faults.Add(Fault.Parse("latency:/many/:-1:200"));
        var maxStarted = 0;
        var lastIndex = 0;
        _h.Start();
        Assert.True(_h.RunToEnd(eachFrame: () =>
        {
            var index = _h.Manager!.updateIndex;
            // Measures from index 20 on, once the slots have been filled. If the index goes from
            // 20 to 24 between two frames, four requests were started.
            if (lastIndex >= 20)
            {
                maxStarted = Math.Max(maxStarted, index - lastIndex);
            }

            lastIndex = index;
        }));
        // At most the setting per frame; with ten allowed, completions arriving together start several at once.
        Assert.InRange(maxStarted, 1, perFrame);
        // With a setting of 1 the range above already demands exactly one. With 10 it would also
        // accept 1, so this makes sure the higher setting has an effect.
        if (perFrame > 1)
        {
            Assert.True(maxStarted > 1, "never more than one request started in a frame");
        }
    }
}

