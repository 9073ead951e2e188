/*
 * Drives the launch prompts (download, forced update, network) through real components. The
 * constructor starts a virtual-clock frame loop, registers component types, copies the loading
 * layout and the fixed texts into the package directory, and builds a canvas with a GameLaunch. A
 * prompt test calls ShowLoadingScreen first, since that picks the text column and creates the
 * prompts, then a Show method, then presses buttons with OnClick.Invoke. Outcomes are read from
 * label texts, active flags, SDK reports, captured addresses and FrameLoop.QuitRequested.
 * GameLaunch.instance is static, so Dispose sets it back to null.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public sealed class LaunchPromptTests : ShellTestBase
{
    private readonly List<Uri> _opened = [];
    private readonly GameLaunch _launch;

    public LaunchPromptTests()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        ComponentRegistry.RegisterAssembly(typeof(GameLaunch).Assembly);
        ComponentRegistry.Register(typeof(Marlin.Kit.Text.SdfLabel));
        _sdk = TestSdk.Install();
        // Addresses are collected instead of reaching a browser, and the true result tells
        // UrlOpener that the address was handled.
        UrlOpener.Handler = uri =>
        {
            _opened.Add(uri);
            return true;
        };

        var root = RepositoryRoot();
        CopyInto(Path.Combine(root, "content", "package", "ui", "initloading.json"), Path.Combine(PackageDir, "ui", "initloading.json"));
        CopyInto(Path.Combine(root, "content", "package", "resources", "B_FixLocalization.txt"), FixedLocalizationUtility.AssetPath);

        var canvas = new SceneObject("LaunchCanvas");
        canvas.AddComponent<Canvas>();
        var loadingRoot = new SceneObject("loadingRoot", canvas);
        loadingRoot.AddComponent<RectNode>();
        _launch = new SceneObject("Launch").AddComponent<GameLaunch>(l => l.loadingRoot = loadingRoot);
        GameLaunch.instance = _launch;
    }

    private readonly Marlin.Sdk.Desktop.DesktopSdk _sdk;

    public override void Dispose()
    {
        _sdk.Uninstall();
        GameLaunch.instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries' directory until a directory holds Marlin.slnx. The tests must
    /// therefore run from somewhere below the repository root, as nothing else ends the walk.
    /// UpdateUICanvasScalerTests uses it too.
    /// </summary>
    internal static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Marlin.slnx")))
        {
            dir = dir.Parent!;
        }

        return dir.FullName;
    }

    /// <summary>
    /// File.Copy does not create directories, so the target's parent is made first; overwriting
    /// lets a file left by an earlier test be replaced.
    /// </summary>
    private static void CopyInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    private List<string> Reports() => _sdk.Reports().Select(code => "CSVLTReportEvent " + code).ToList();

    /// <summary>
    /// Must run before any Show method, because the prompts come from LoadingScreen.Show. The
    /// column selects the language: 1 gives the English texts and 3 the Chinese ones asserted
    /// below. All three prompts must exist and start hidden.
    /// </summary>
    private void ShowLoadingScreen(int column)
    {
        FixedLocalizationUtility.Instance.InitLanguage(column);
        Assert.NotNull(LoadingScreen.Show(_launch));
        Assert.NotNull(_launch.tip);
        Assert.NotNull(_launch.updatetip);
        Assert.NotNull(_launch.netTip);
        Assert.False(_launch.tip!.SceneObject.ActiveSelf);
        Assert.False(_launch.updatetip!.SceneObject.ActiveSelf);
        Assert.False(_launch.netTip!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Download_prompt_shows_its_texts_once_and_confirm_starts_the_download()
    {
        ShowLoadingScreen(1);
        // 5 * 1048576 + 524288 bytes is exactly five and a half megabytes, hence "5.50" in the
        // text.
        _launch.ShowTip(5 * 1048576 + 524288);
        var tip = _launch.tip!;
        Assert.True(tip.SceneObject.ActiveSelf);
        Assert.Equal(("Notice", "Exit", "OK"), (tip.title!.Text, tip.exit!.Text, tip.confirm!.Text));
        Assert.Equal("New resources are available (5.50 MB). Download now?", tip.desc!.Text);
        Assert.Equal(["CSVLTReportEvent 1010171"], Reports());

        // A second call while the prompt is open must change nothing: no second report, and the
        // size stays 5.50 although one byte would read "0.00".
        _launch.ShowTip(1);
        Assert.Equal(["CSVLTReportEvent 1010171"], Reports());
        Assert.Contains("5.50", tip.desc.Text, StringComparison.Ordinal);

        Assert.False(_launch.isUpdate);
        tip.confirmButton!.OnClick.Invoke();
        Assert.True(_launch.isUpdate);
        Assert.False(tip.SceneObject.ActiveSelf);
        Assert.False(FrameLoop.QuitRequested);
    }

    [Fact]
    public void Forced_update_confirm_reports_and_opens_the_store_page_every_time_and_stays_open()
    {
        RuntimeSettings.appUrl = "http://127.0.0.1:8780/store/details?id=com.marlin.game";
        ShowLoadingScreen(3);
        _launch.ShowForceUpdateTip();
        var tip = _launch.updatetip!;
        Assert.Equal(("提示", "退出", "前往更新"), (tip.title!.Text, tip.exit!.Text, tip.confirm!.Text));
        Assert.Equal("发现新版本，请更新游戏后继续。", tip.desc!.Text);

        // Pressed twice because this prompt stays open after confirming, so each press has to
        // report and open the page again.
        tip.confirmButton!.OnClick.Invoke();
        tip.confirmButton.OnClick.Invoke();
        Assert.Equal(["CSVLTReportEvent 1010160", "CSVLTReportEvent 1010160"], Reports());
        Assert.Equal(2, _opened.Count);
        Assert.All(_opened, u => Assert.Equal(RuntimeSettings.appUrl, u.AbsoluteUri));
        Assert.True(tip.SceneObject.ActiveSelf);

        tip.exitButton!.OnClick.Invoke();
        Assert.True(FrameLoop.QuitRequested);
        // RuntimeSettings is static, so the address set above is put back for later tests.
        RuntimeSettings.Reset();
    }

    [Fact]
    public void Network_prompt_takes_its_button_text_from_the_key_and_confirm_clears_isTip()
    {
        ShowLoadingScreen(1);
        _launch.isTip = true;
        _launch.ShowNetTip("A_10019");
        var tip = _launch.netTip!;
        Assert.Equal(("Notice", "Retry"), (tip.title!.Text, tip.confirm!.Text));
        Assert.Equal("The network connection is unstable. Please check your network and try again.", tip.desc!.Text);

        // While the prompt is open, another key leaves the button text alone. Only after confirm
        // has hidden it does the same key A_10014 give "OK".
        _launch.ShowNetTip("A_10014");
        Assert.Equal("Retry", tip.confirm.Text);

        tip.confirmButton!.OnClick.Invoke();
        Assert.False(_launch.isTip);
        Assert.False(tip.SceneObject.ActiveSelf);
        _launch.ShowNetTip("A_10014");
        Assert.Equal("OK", tip.confirm.Text);
    }

    [Fact]
    public void Download_prompt_exit_quits_and_missing_texts_stay_empty()
    {
        ShowLoadingScreen(1);
        // The texts are dropped after the screen was built, so the lookups made by ShowTip find
        // nothing and must yield empty strings.
        FixedLocalizationUtility.Instance.Dispose();
        _launch.ShowTip(0);
        var tip = _launch.tip!;
        Assert.Equal(("", "", ""), (tip.title!.Text, tip.desc!.Text, tip.confirm!.Text));
        tip.exitButton!.OnClick.Invoke();
        Assert.True(FrameLoop.QuitRequested);
    }

    [Fact]
    public void Prompt_texts_are_distance_field_labels()
    {
        ShowLoadingScreen(1);
        var tip = _launch.tip!;
        var update = _launch.updatetip!;
        var net = _launch.netTip!;
        // Eleven labels: four each for the download and update prompts, three for the network
        // prompt, which is checked without an exit label. IsType demands the exact type, so a
        // plain Label or a null fails.
        Label?[] labels = [tip.title, tip.desc, tip.exit, tip.confirm, update.title, update.desc, update.exit, update.confirm, net.title, net.desc, net.confirm];
        Assert.All(labels, label => Assert.IsType<Marlin.Kit.Text.SdfLabel>(label));
    }

    [Fact]
    public void Megabytes_have_two_decimals()
    {
        Assert.Equal("0.00", PromptTexts.Megabytes(0));
        Assert.Equal("1.00", PromptTexts.Megabytes(1048576));
        // 4294967295 / 1048576 is just below 4096 and rounds up to it; 10486 bytes is just over a
        // hundredth of a megabyte.
        Assert.Equal("4096.00", PromptTexts.Megabytes(uint.MaxValue));
        Assert.Equal("0.01", PromptTexts.Megabytes(10486));
    }
}
