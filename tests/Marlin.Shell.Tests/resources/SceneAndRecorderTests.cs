/*
 * Checks three neighbours of bundle loading: scenes that live in bundles, the order in which a
 * binder lists its atlases, and the recorder of loaded bundles. The scene tests build the standard
 * content, initialise the layer and step frames until the callback has run. The recorder test
 * builds nothing: it gives a GameLaunch a version list written by hand and reports bundle names
 * directly, so the sizes and running totals are known beforehand.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

public sealed class SceneAndRecorderTests : ResourcesTestBase
{
    [Fact]
    public void A_scene_bundle_loads_additively_becomes_active_and_unloads_with_its_reference()
    {
        BuildStandard();
        InitLayer();
        var calls = 0;
        var scenes = Core.SceneManager.Instance;
        scenes.LoadSceneCallback("battle", true, () => calls++);
        RunUntil(() => calls > 0);
        // The wait above ends at the first call. These further frames give a wrongly repeated
        // callback time to raise the count to 2.
        Frames(3);

        Assert.Equal(1, calls);
        Assert.Equal("battle", Scenes.Active.Name);
        Assert.Equal("Arena", Scenes.GetByName("battle")!.GetRoot(0).Name);
        Assert.Equal(1, Count("scene/battle.asset"));

        scenes.UnLoadScene("battle");
        Frames(3);
        Assert.Null(Scenes.GetByName("battle"));
        // The scene held the only reference counted above, so unloading it must also close the
        // bundle.
        Assert.False(Open("scene/battle.asset"));

        // Not loaded: nothing changes.
        scenes.UnLoadScene("battle");
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_scene_that_fails_to_load_is_not_activated_is_logged_and_its_callback_runs_once()
    {
        BuildStandard();
        InitLayer();
        // Kept so that the check below compares the very same scene object, not just one of equal
        // name.
        var before = Scenes.Active;
        var calls = 0;
        Core.SceneManager.Instance.LoadSceneCallback("nowhere", true, () => calls++);
        RunUntil(() => calls > 0);
        Frames(3);
        Assert.Equal(1, calls);
        Assert.Same(before, Scenes.Active);
        // The bundle name in the message follows from the scene name: nowhere becomes
        // scene/nowhere.asset, just as battle is found in scene/battle.asset.
        Assert.Contains(Errors(), e => e.StartsWith("[SceneManager] scene nowhere of scene/nowhere.asset did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void A_binder_prefers_required_then_manual_atlases_each_once()
    {
        var binder = new SceneObject("panel").AddComponent<SpriteAtlasBinder>(b =>
        {
            // The name b stands in both lists; it must appear once, at its place among the
            // required names.
            b.RequireAtlasesNames = ["a", "b"];
            b.ManualAtlasesNames = ["b", "c"];
        });
        Assert.Equal(["a", "b", "c"], binder.PreferedAtlases);
    }

    [Fact]
    public void The_recorder_lists_each_bundle_once_with_running_totals_and_writes_its_CSV_whole_and_quoted()
    {
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>(l => l.Enabled = false);
        GameLaunch.instance = launch;
        // Gives three bundles 1048576 bytes each, shown as 1M. The second name contains a comma
        // and is therefore quoted here, and must be quoted again in the CSV.
        launch.localVersion = VersionFile.FromString(
            "1.0.0 build1\na.asset,aa,1048576,1,0,\n\"b,1.asset\",bb,1048576,1,0,\nc.asset,cc,1048576,1,0,\n");

        // Reported while no recorder is open: it must neither create one nor show up in the list
        // later.
        ResRecorderTool.OnLoadABRes("a.asset");
        Assert.Null(ResRecorderTool.Instance);

        Assert.Equal(0, Preferences.GetInt(ResRecorderTool.ResRecorderOpenKey, 0));
        ResRecorderTool.OpenRecorderTool();
        Assert.Equal(1, Preferences.GetInt(ResRecorderTool.ResRecorderOpenKey, 0));
        var tool = ResRecorderTool.Instance!;
        Assert.True(ResRecorderTool.IsOpen);
        Assert.NotNull(tool.Panel!.Find("buttons/copy")!.GetComponent<Button>());

        // The repeated a.asset adds neither a line nor bytes, so the totals run 1M, 2M, 3M. A name
        // missing from the version list counts as 0 bytes and leaves the total at 3M.
        foreach (var name in new[] { "a.asset", "b,1.asset", "a.asset", "c.asset", "unknown.asset" })
        {
            ResRecorderTool.OnLoadABRes(name);
        }

        Assert.Equal(
            ["a.asset|1048576|1048576|1M", "b,1.asset|1048576|2097152|2M", "c.asset|1048576|3145728|3M", "unknown.asset|0|3145728|3M"],
            tool.Lines(false));
        Assert.Contains("a.asset|1048576|1048576|1M", tool.Panel.Find("list/content")!.GetComponent<Label>()!.Text);

        var path = tool.WriteCsv()!;
        Assert.StartsWith(Path.Combine(DataDir, "ResRecorder", "ResRecorder."), path);
        var csv = File.ReadAllLines(path);
        Assert.Equal("\"b,1.asset\",1048576,2097152,2M", csv[1]);
        // No temporary file may remain beside the finished CSV.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp"));

        ResRecorderTool.CloseRecorderTool();
        // The tool is checked only after one frame has passed since closing.
        Frames(1);
        Assert.False(ResRecorderTool.IsOpen);
        Assert.False(tool.IsAlive);
        Assert.Equal(0, Preferences.GetInt(ResRecorderTool.ResRecorderOpenKey, 0));
    }
}
