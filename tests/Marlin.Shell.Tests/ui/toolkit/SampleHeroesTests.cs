/*
 * Runs the sample's heroes page without a window and checks its lists, tip, sound and carousel.
 * The constructor prepares what the page needs: it registers components, packs the Lua scripts
 * from the content folder into an archive, starts the Lua host, loads the sound bank and has Lua
 * open the page. The tests then find nodes by path under Page, act on them directly, step frames
 * and read labels and component state.
 */
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Audio;
using Marlin.Engine.UI;
using Marlin.Kit.Audio;
using Marlin.Kit.Views;
using Marlin.Shell.Tests.Launch;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

/// <summary>The sample game's heroes page, headless: the shipped template and the shipped Lua modules.</summary>
public sealed class SampleHeroesTests : ShellTestBase
{
    private readonly LuaHost _host;
    private readonly NullAudioDevice _device = new();

    public SampleHeroesTests()
    {
        // Walks up from the test binaries to the folder that holds Marlin.slnx, so the tests have
        // to run from somewhere below it.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Marlin.slnx")))
        {
            root = root.Parent!;
        }

        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(new NullBackend(BackendServices.None with { Audio = _device }), new EngineOptions { Width = 1280, Height = 720, VirtualClock = true });
        UIRuntime.RegisterComponents();
        Marlin.Kit.KitRuntime.Install();
        ComponentRegistry.RegisterAssembly(typeof(LuaHost).Assembly);
        Folders.SetPackagePath(Path.Combine(root.FullName, "content", "package"));
        var scripts = Path.Combine(root.FullName, "content", "scripts", "Sample");
        // The two entry scripts are stubs, while the four page modules are read from disk; another
        // Sample module required by one of them has to be added to the list below.
        var files = new Dictionary<string, string> { ["Common/Main.lua"] = "", ["GameMain.lua"] = "GameMain = {} return GameMain" };
        foreach (var name in new[] { "Heroes", "HeroItem", "ItemCell", "BannerItem" })
        {
            files["Sample/" + name + ".lua"] = File.ReadAllText(Path.Combine(scripts, name + ".lua"));
        }

        // The order matters: the archive is written before LuaHost.Instance is read, OnInit
        // precedes the Lua calls, and the sound files are copied before LoadBank looks for them.
        LuaHostTests.WriteArchive(DataDir, files);
        _host = LuaHost.Instance;
        _host.OnInit();
        new SceneObject("Events").AddComponent<EventSystem>();
        // The bank's sources as loose files in the data folder (the build packs them into a bundle).
        var sound = Directory.CreateDirectory(Path.Combine(DataDir, SoundBankLoader.Folder)).FullName;
        foreach (var f in Directory.GetFiles(Path.Combine(root.FullName, "content", "bundles", "sound")))
        {
            File.Copy(f, Path.Combine(sound, Path.GetFileName(f)));
        }

        Assert.True(SoundBankLoader.LoadBank("Sample"));
        _host.luaEnv!.DoString("Heroes = require('Sample.Heroes') Heroes.Start() Heroes.Open()");
        FrameLoop.StepFrames(3, 0.016f);
    }

    public override void Dispose()
    {
        LuaHost.gameLua = null;
        ShellModules.ResetForTests();
        base.Dispose();
    }

    private static IEnumerable<SceneObject> Kids(SceneObject node) => Enumerable.Range(0, node.ChildCount).Select(node.GetChild);

    private SceneObject Page => SceneObject.FindByName("Heroes")!.Find("page")!;

    /// <summary>
    /// Reads active children, so inactive pooled rows do not count. A cell without a name label
    /// gives its count label instead, as in the grid. The result is sorted by text and says nothing
    /// about the order on screen.
    /// </summary>
    private List<string> Names(string list) =>
        [.. Kids(Page.Find(list + "/Viewport/Content")!).Where(c => c.ActiveSelf).Select(c => c.Find("name")?.GetComponent<Label>()?.Text ?? c.Find("count")!.GetComponent<Label>()!.Text).Order()];

    [Fact]
    public void The_hero_list_shows_five_hundred_heroes_by_data_index_and_recycles_its_rows()
    {
        var view = Page.Find("heroes")!.GetComponent<RecyclingListView>()!;
        Assert.Equal(500, view.ItemCount);
        Assert.Contains("Hero 001", Names("heroes"));
        // Ten to fourteen rows serve 500 heroes; the same number after the jump to the end proves
        // that rows were reused, not created.
        var made = view.Pool.Created;
        Assert.InRange(made, 10, 14);

        var content = Page.Find("heroes/Viewport/Content")!.GetComponent<RectNode>()!;
        // The 500 here is a length, not the hero count: the content moves to 500 units before its
        // end, far enough to show the last row.
        content.AnchoredPosition = new Vector2(0, view.TotalLength - 500);
        FrameLoop.StepFrames(2, 0.016f);
        Assert.Contains("Hero 500", Names("heroes"));
        Assert.DoesNotContain("Hero 001", Names("heroes"));
        Assert.Equal(made, view.Pool.Created);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Tapping_a_hero_anchors_the_tip_beside_it_and_plays_its_sound()
    {
        var row = Kids(Page.Find("heroes/Viewport/Content")!).First(c => c.ActiveSelf && c.Find("name")!.GetComponent<Label>()!.Text == "Hero 003");
        // These calls bypass the event system, so the button and the sound component each need
        // their own.
        row.GetComponent<Button>()!.OnPointerClick(new PointerData(null));
        row.GetComponent<UIPlaySound>()!.OnPointerClick(new PointerData(null));
        FrameLoop.StepFrames(3, 0.016f);

        var tip = Page.Find("tip")!.GetComponent<RectNode>()!;
        Assert.True(tip.SceneObject.ActiveSelf);
        // For hero 3 this is 23757 % 9000 = 5757, plus 1000, so the tip shows power 6757.
        Assert.Equal("Hero 003\npower " + ((3 * 7919 % 9000) + 1000), Page.Find("tip/text")!.GetComponent<Label>()!.Text);
        var full = Page.Find("full")!.GetComponent<RectNode>()!;
        var rowBounds = RectNode.BoundsIn(full, row.GetComponent<RectNode>()!);
        var tipBounds = RectNode.BoundsIn(full, tip);
        // The tip's left edge touches the row's right edge, and both are centred at the same
        // height.
        Assert.Equal(rowBounds.XMax, tipBounds.XMin, 0.5f);
        Assert.Equal(rowBounds.Center.Y, tipBounds.Center.Y, 0.5f);
        // Probes the ids 1 to 20 and expects exactly one of them to be playing.
        Assert.Equal(1, Enumerable.Range(1, 20).Count(_device.IsPlaying));
    }

    [Fact]
    public void The_grid_and_the_carousel_are_filled_and_the_arrows_select_banners()
    {
        Assert.Contains("#1", Names("items"));
        Assert.Equal(120, Page.Find("items")!.GetComponent<RecyclingGridView>()!.ItemCount);
        var carousel = Page.Find("carousel")!.GetComponent<LuaScrollView.SnapScrollViewLua>()!;
        Assert.Equal(0, carousel.SelectedIndex);
        var next = Page.Find("next")!.GetComponent<MarlinButtonAnim2S>()!;
        // Down, up and click follow the order of a real tap. The 30 frames, 0.48 s in all, leave
        // time for the animated button to return to Normal, where it clicks, and for the carousel
        // to select the next banner.
        next.OnPointerDown(new PointerData(null));
        next.OnPointerUp(new PointerData(null));
        next.OnPointerClick(new PointerData(null));
        FrameLoop.StepFrames(30, 0.016f);
        Assert.Equal(1, carousel.SelectedIndex);
        // The label counts from one, so index 1 reads as 2.
        Assert.Equal("2 / 5", Page.Find("dots")!.GetComponent<Label>()!.Text);
        Assert.Empty(Errors());
    }
}
