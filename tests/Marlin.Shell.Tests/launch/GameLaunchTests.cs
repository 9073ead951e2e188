/*
 * Checks the launch component and the static helpers around it: language choice, crash reports
 * made from the log, debug displays, bundle paths, the progress tween, the fallback font and the
 * debug key chords. The constructor starts a frame loop on a virtual clock and installs a test SDK
 * whose bridge records requests, so outcomes are read back from recorded parameters. The log
 * subscription, the fallback fonts and the pressed keys are static state, which is why the tests
 * that change them also put them back.
 */
using Marlin.Engine;
using Marlin.Engine.Rendering;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.Shell.Tests.Launch;

public sealed class GameLaunchTests : ShellTestBase
{
    private readonly Marlin.Sdk.Desktop.DesktopSdk _sdk;
    private readonly RecordingBridge _bridge;

    public GameLaunchTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        _sdk = TestSdk.Install();
        _bridge = _sdk.Record();
    }

    /// <summary>
    /// The SDK is uninstalled first, while the set-up of the base class is still in place.
    /// </summary>
    public override void Dispose()
    {
        _sdk.Uninstall();
        base.Dispose();
    }

    /// <summary>
    /// In a recorded report, name carries the log message and reason the stack trace. The pairs
    /// keep the order in which the requests were made.
    /// </summary>
    private List<(string Condition, string Stack)> CrashReports() =>
        _bridge.ParamsOf("u3d_recordFirebaseException").Select(p => ((string)p["name"]!, (string)p["reason"]!)).ToList();

    /// <summary>
    /// An unset sign, an empty one, "0" and "1" all lead to 11 and the first text column; "2" and
    /// "3" lead to 20 and the third. For "5" the expected 0 means that no request is sent, and no
    /// text is found either.
    /// </summary>
    [Theory]
    [InlineData(null, 11, "first")]
    [InlineData("", 11, "first")]
    [InlineData("0", 11, "first")]
    [InlineData("1", 11, "first")]
    [InlineData("2", 20, "third")]
    [InlineData("3", 20, "third")]
    [InlineData("5", 0, null)]
    public void SetLanguage_picks_the_sdk_language_and_the_text_column(string? sign, int sdkLanguage, string? text)
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "resources"));
        File.WriteAllText(Path.Combine(PackageDir, "resources", "B_FixLocalization.txt"), "A_10003,first,second,third\n");
        if (sign != null)
        {
            // A null sign leaves the preference unset, which is a separate case from storing an
            // empty string.
            Preferences.SetString("LanguageSign_v2", sign);
        }

        GameLaunch.SetLanguage();

        var calls = _bridge.ParamsOf("u3d_setAppLanguage").Select(p => Convert.ToInt32(p["language"], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(sdkLanguage == 0 ? [] : new[] { sdkLanguage }, calls);
        Assert.Equal(sdkLanguage == 0 ? [] : new[] { "VeltoSDK.u3d_setAppLanguage" }, _sdk.Requests());
        var found = FixedLocalizationUtility.Instance.GetLocalization("A_10003");
        Assert.Equal(text ?? string.Empty, found ?? string.Empty);
    }

    [Fact]
    public void CaptureLogThread_reports_errors_from_a_worker_thread_with_the_player_id()
    {
        // The preference is written before the first refresh and deleted before the second, so the
        // worker's reports carry the uid prefix and the direct calls after it do not.
        Preferences.SetString("ZQ_PLAYER_UID", "4711");
        GameLaunch.RefreshPlayerUid();
        GameLaunch.SubscribeLogCapture();
        try
        {
            var worker = new Thread(() =>
            {
                EngineLog.Warning("only a warning");
                EngineLog.Error("worker broke");
                EngineLog.Exception(new InvalidOperationException("thrown"));
            });
            worker.Start();
            // Without the join the worker could still be logging when the player id is removed,
            // and its prefix would depend on timing.
            worker.Join();

            Preferences.DeleteKey("ZQ_PLAYER_UID");
            GameLaunch.RefreshPlayerUid();
            // The handler is called directly here. Of five messages in all, the warning and the
            // info line give no report, which leaves three.
            GameLaunch.CaptureLogThread("no id", "trace", LogLevel.Error);
            GameLaunch.CaptureLogThread("info", "trace", LogLevel.Info);
        }
        finally
        {
            GameLaunch.UnsubscribeLogCapture();
        }

        var reports = CrashReports();
        Assert.Equal(3, reports.Count);
        Assert.Equal("uid=4711 worker broke", reports[0].Condition);
        Assert.StartsWith("uid=4711 InvalidOperationException: thrown", reports[1].Condition, StringComparison.Ordinal);
        Assert.Equal(("no id", "trace"), reports[2]);
        Assert.Equal(Enumerable.Repeat("VLTFirebaseCrash.u3d_recordFirebaseException", 3), _sdk.Requests());
    }

    [Fact]
    public void An_error_logged_while_a_report_is_sent_is_not_reported_again()
    {
        // Sending a report logs another error, which would itself be reported, and so on without
        // end, if the capture took it up.
        _bridge.OnRequest = _ => EngineLog.Error("reporter failed");
        GameLaunch.SubscribeLogCapture();
        try
        {
            var worker = new Thread(() => EngineLog.Error("first"));
            worker.Start();
            // The timed join lets a worker that never finishes fail this assertion instead of
            // blocking the test.
            Assert.True(worker.Join(5000));
        }
        finally
        {
            GameLaunch.UnsubscribeLogCapture();
            _bridge.OnRequest = null;
        }

        Assert.Equal(["first"], CrashReports().Select(r => r.Condition).ToArray());

        // The nested error still reaches the log; just its report is held back.
        Assert.Contains("reporter failed", Errors());
    }

    /// <summary>
    /// The value 2 shows that the display needs exactly 1 and not merely something other than zero.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void SetGMEnv_disables_the_log_viewer_and_shows_the_fps_display_only_for_openFPS_1(int openFps, bool shown)
    {
        Preferences.SetInt("openFPS", openFps);
        var obj = new SceneObject("Launch");
        var launch = obj.AddComponent<GameLaunch>(l =>
        {
            l.fps = new SceneObject("fps").AddComponent<FPS>();
            l.reporter = new SceneObject("reporter").AddComponent<LogViewer>();
        });

        launch.SetGMEnv();

        Assert.False(launch.reporter!.Enabled);
        Assert.Equal(shown, launch.fps!.Enabled);
    }

    [Fact]
    public void GetBundlePath_answers_the_data_folder_only_for_bundles_the_version_file_keeps_there()
    {
        FileUtils.ResetPath();
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>();
        Assert.Equal(FileUtils.NativePath, launch.GetBundlePath("ui/main.asset"));

        // The two rows differ in their fifth field: main.asset has 1 there and resolves to the
        // persistent folder, other.asset has 0 and stays with the native one, as does a name that
        // is not listed.
        launch.localVersion = VersionFile.FromString("1.0.1.1\nui/main.asset,abc,10,1,1,\nui/other.asset,def,10,1,0,\n");
        Assert.Equal(FileUtils.PersistentPath, launch.GetBundlePath("ui/main.asset"));
        Assert.Equal(FileUtils.NativePath, launch.GetBundlePath("ui/other.asset"));
        Assert.Equal(FileUtils.NativePath, launch.GetBundlePath("ui/unknown.asset"));
        Assert.True(launch.IsLoadedAssets("ui/main.asset"));
    }

    [Fact]
    public void SetProgress_kills_the_running_tween_and_restarts_from_zero_only_when_asked()
    {
        ShellFrame.Install();
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>();
        var bar = new SceneObject("bar").AddComponent<Marlin.Engine.UI.Slider>();
        launch.loadingProgress = bar;

        launch.SetProgress(1f, false);
        // Fifteen steps make a quarter of a second. The range is wide so that the check does not
        // hang on the exact easing curve.
        FrameLoop.StepFrames(15, 1f / 60f);
        var midway = bar.Value;
        Assert.InRange(midway, 0.2f, 0.95f);

        // The first tween is still on its way to 1 here. Left alive, it would go on pulling the
        // bar away from 0.5.
        launch.SetProgress(0.5f, false);
        FrameLoop.StepFrames(60, 1f / 60f);
        Assert.Equal(0.5f, bar.Value, 3);

        launch.SetProgress(0.8f, true);
        // The reset to zero shows at once, before another frame is stepped.
        Assert.Equal(0f, bar.Value);
        FrameLoop.StepFrames(60, 1f / 60f);
        Assert.Equal(0.8f, bar.Value, 3);
        Assert.Equal(0, Marlin.Kit.Tweening.Tweens.ActiveCount);
    }

    [Fact]
    public void The_fallback_font_becomes_the_only_global_fallback()
    {
        var earlier = new BuiltinFont("earlier", (0x4E00, 0x9FFF));
        var loaded = new BuiltinFont("fallback SDF", (0x3040, 0x30FF));
        Fonts.AddFallback(earlier);
        try
        {
            SdfSettings.SetFallbackFont(loaded);
            Assert.Equal([loaded], Fonts.Fallbacks);
            Assert.Equal([loaded], SdfSettings.FallbackFontAssets);

            // Passing null is ignored and does not empty the list.
            SdfSettings.SetFallbackFont(null);
            Assert.Equal([loaded], Fonts.Fallbacks);
        }
        finally
        {
            Fonts.Reset();
            SdfSettings.Reset();
        }
    }

    [Fact]
    public void GMTool_runs_the_chord_actions_only_with_left_shift()
    {
        var ran = new List<string>();
        var tool = GMTool.Instance;
        tool.openGm = () => ran.Add("G");
        tool.copyPlayerId = () => ran.Add("C");
        tool.allHero = () => ran.Add("H");

        Input.SetKey(KeyCode.G, true);
        tool.DoTestKey();
        Assert.Empty(ran);

        Input.SetKey(KeyCode.LeftShift, true);
        Input.SetKey(KeyCode.C, true);
        Input.SetKey(KeyCode.M, true);
        Input.SetKey(KeyCode.H, true);
        // G is still held from the first call and fires now that shift is down. M adds nothing to
        // the list.
        tool.DoTestKey();
        Assert.Equal(["G", "C", "H"], ran);
        Input.Reset();
    }
}
