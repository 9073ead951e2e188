/*
 * Exercises the Lua-backed list, grid and carousel adapters through a running Lua host and a
 * hand-stepped frame loop. The constructor writes small scripts into an archive, starts the host
 * and builds a canvas; MakeView or MakeCarousel then hangs a view under that canvas. Tests call
 * the adapter, step frames and read back two Lua globals: Made, the number of item objects
 * created, and Shown, the log of SetDataIndex calls. Those globals are how pooling and the change
 * from zero-based to one-based indexes become visible from C#.
 */
using System.Numerics;
using LuaBridge;
using LuaScrollView;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Views;
using Marlin.Lua;
using Marlin.Shell.Tests.Launch;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

public sealed class ScrollViewsLuaTests : ShellTestBase
{
    /// <summary>
    /// AddComponent returns a table whose missing fields fall through __index to cls, which is how
    /// SetDataIndex from the item script is found on each object.
    /// </summary>
    private const string Main = """
        Made = 0
        Shown = {}
        function AddComponent(parent, cls, node)
            Made = Made + 1
            local o = setmetatable({ node = node, parent = parent }, { __index = cls })
            return o
        end
        """;

    /// <summary>
    /// Logs the bare index when selected is nil and a joined string otherwise, so index 1 with
    /// selection 1 gives "1/1". Zero is true in Lua, so a selection of 0 would be joined too.
    /// </summary>
    private const string Item = """
        local Item = {}
        function Item:SetDataIndex(i, selected)
            Shown[#Shown + 1] = selected and (i .. "/" .. selected) or i
        end
        return Item
        """;

    private readonly LuaHost _host;
    private readonly SceneObject _canvas;

    /// <summary>
    /// The key, the cleared gameLua and the archive are in place before the host is fetched and
    /// initialised. gameLua is static, so it is cleared here and again in Dispose to keep one
    /// test's value out of the next.
    /// </summary>
    public ScrollViewsLuaTests()
    {
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        LuaHostTests.WriteArchive(DataDir, new() { ["Common/Main.lua"] = Main, ["GameMain.lua"] = "GameMain = {} return GameMain", ["ui/Item.lua"] = Item });
        _host = LuaHost.Instance;
        _host.OnInit();
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<RectNode>().SizeDelta = new Vector2(1280, 720);
    }

    public override void Dispose()
    {
        LuaHost.gameLua = null;
        base.Dispose();
    }

    private LuaEnv Env => _host.luaEnv!;

    /// <summary>
    /// Entries can be numbers or strings, so they are turned into text with the invariant culture
    /// before comparison.
    /// </summary>
    private List<string> Shown() => [.. Env.GetTable("Shown")!.ToList<object>().Select(o => Convert.ToString(o, System.Globalization.CultureInfo.InvariantCulture)!)];

    /// <summary>
    /// Adds the view before the adapter, because an adapter without a view logs an error, as
    /// AMissingViewIsLoggedAndCallsFail shows. The closing frame step lets the components start
    /// before the caller uses them. The view's own rect doubles as the viewport.
    /// </summary>
    private (T Adapter, RectNode Content) MakeView<TView, T>(Vector2 viewport, Vector2 item)
        where TView : RecyclingView, new()
        where T : Component, new()
    {
        var node = new SceneObject("view", _canvas);
        var rect = node.AddComponent<RectNode>();
        rect.SizeDelta = viewport;
        var scroll = node.AddComponent<ScrollArea>();
        scroll.Viewport = rect;
        scroll.Horizontal = false;
        var content = new SceneObject("content", node).AddComponent<RectNode>();
        scroll.Content = content;
        var template = new SceneObject("hero", new SceneObject("templates", node));
        template.AddComponent<RectNode>().SizeDelta = item;
        template.AddComponent<LuaLoopScrollItem>();
        node.AddComponent<TView>();
        var parent = node.AddComponent<LuaCommonBridgeBehaviour>();
        parent.luaInstance = Env.NewTable();
        var adapter = node.AddComponent<T>();
        FrameLoop.Step(0.016f);
        return (adapter, content);
    }

    [Fact]
    public void ListMakesOneLuaObjectPerPooledNodeAndHandsOneBasedIndexes()
    {
        var (list, content) = MakeView<RecyclingListView, RecycleListLua>(new Vector2(300, 400), new Vector2(300, 100));
        list.templateName = "hero";
        list.luaItemName = "ui.Item";
        list.parentLua = list.SceneObject.GetComponent<LuaCommonBridgeBehaviour>();
        list.InitView(100);
        Assert.Equal(["1", "2", "3", "4", "5"], Shown());
        // One hundred rows of 100 in a viewport of 400 scroll up to 9600. Steps of 45 end at 9585,
        // where the viewport reaches 9985 and so shows row 100.
        for (var y = 0f; y < 9600; y += 45)
        {
            content.AnchoredPosition = new Vector2(0, y);
            FrameLoop.Step(0.016f);
        }

        Assert.Contains("100", Shown());
        // One Lua object exists per pooled node, so scrolling through 100 rows makes between 5 and
        // 7 objects, not 100.
        Assert.Equal(list.listView!.Pool.Created, Env.GetGlobal<long>("Made"));
        Assert.InRange(Env.GetGlobal<long>("Made"), 5, 7);

        list.InitView(0);
        Assert.Empty(list.listView.ShownItems);
    }

    /// <summary>
    /// WrapIndex must not return a negative remainder: with a count of 5, -6 wraps to 4, and the
    /// added 1 gives data index 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    [InlineData(-5, 1)]
    [InlineData(-1, 5)]
    [InlineData(4, 5)]
    [InlineData(-6, 5)]
    public void EndlessListWrapsViewIndexes(int viewIndex, int dataIndex) =>
        Assert.Equal(dataIndex, RecycleListLua.WrapIndex(viewIndex, 5) + 1);

    /// <summary>
    /// A count of zero is logged and leaves isInit false, yet the same adapter can still be
    /// initialised with 5 afterwards.
    /// </summary>
    [Fact]
    public void EndlessListNeedsAPositiveCountAndSnapReportsZeroBased()
    {
        var (list, _) = MakeView<RecyclingListView, RecycleListLua>(new Vector2(300, 400), new Vector2(300, 100));
        list.templateName = "hero";
        list.luaItemName = "ui.Item";
        list.InitLoopView(0);
        Assert.False(list.isInit);
        Assert.Contains(Errors(), e => e.Contains("InitLoopView", StringComparison.Ordinal));

        list.InitLoopView(5);
        Env.DoString("Snapped = {} function OnSnap(i) Snapped[#Snapped + 1] = i end");
        list.SetSnapNearestChanged(Env.GetFunction("OnSnap"));
        // Target 7 lies past the count of 5, and the callback gets 7 once: neither wrapped to 2
        // nor raised to 8.
        list.SetSnapTargetItemIndex(7);
        FrameLoop.StepFrames(120, 0.016f);
        Assert.Equal([7L], Env.GetTable("Snapped")!.ToList<long>());
    }

    /// <summary>
    /// The 400 by 400 viewport has room for 16 cells, so all 12 appear. Unlike the list, which
    /// InitView(0) empties, the grid keeps its cells and its intiCount.
    /// </summary>
    [Fact]
    public void GridInitViewZeroLeavesTheGridAlone()
    {
        var (grid, _) = MakeView<RecyclingGridView, RecycleGridLua>(new Vector2(400, 400), new Vector2(100, 100));
        grid.templateName = "hero";
        grid.luaItemName = "ui.Item";
        grid.InitView(12);
        var shown = grid.listView!.ShownItems.Count;
        Assert.Equal(12, shown);
        grid.InitView(0);
        Assert.Equal(shown, grid.listView.ShownItems.Count);
        Assert.Equal(12, grid.intiCount);
    }

    [Fact]
    public void AMissingViewIsLoggedAndCallsFail()
    {
        var list = new SceneObject("bare", _canvas).AddComponent<RecycleListLua>();
        FrameLoop.Step(0.016f);
        Assert.Contains(Errors(), e => e.Contains("the list view component is missing", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => list.InitView(3));
    }

    [Fact]
    public void RevealShowsOneItemPerIntervalOrAllAtOnce()
    {
        var (list, _) = MakeView<RecyclingListView, RecycleListLua>(new Vector2(300, 400), new Vector2(300, 100));
        var reveal = list.SceneObject.AddComponent<ABaseLoopView>();
        reveal.enableIntervalDisplay = true;
        reveal.DisplayCurveKeys = [0, 0.1f, 10, 0.1f];
        list.templateName = "hero";
        list.luaItemName = "ui.Item";
        FrameLoop.Step(0.016f);
        list.InitView(10);
        Assert.Empty(list.listView!.ShownItems);
        // Ten steps of 0.05 make half a second, enough for about five items at 0.1 each; the range
        // allows for frame rounding.
        FrameLoop.StepFrames(10, 0.05f);
        Assert.InRange(list.listView.ShownItems.Count, 3, 5);

        // With a zero interval nothing is held back, which shows as a last display index of
        // int.MaxValue.
        reveal.DisplayCurveKeys = [0, 0];
        reveal.ResetDisplayInterval();
        FrameLoop.Step(0.016f);
        Assert.Equal(int.MaxValue, reveal.GetLastDisplayIndex());
    }

    private SnapScrollViewLua MakeCarousel(int count)
    {
        var node = new SceneObject("carousel", _canvas);
        node.AddComponent<RectNode>().SizeDelta = new Vector2(800, 300);
        var template = new SceneObject("cell", node);
        template.AddComponent<RectNode>();
        template.AddComponent<CellLua>(c => c.luaItemName = "ui.Item");
        node.AddComponent<Scroller>();
        var view = node.AddComponent<SnapScrollViewLua>(v => v.cellTemplate = template);
        view.InitView(count, 0);
        return view;
    }

    /// <summary>
    /// With four cells, going back from 0 wraps to 3 and going forward returns to 0. Selecting the
    /// current cell, -1 or 4 raises no callback, so only 3 and 0 are recorded.
    /// </summary>
    [Fact]
    public void SelectionWrapsAndIgnoresTheCurrentAndOutOfRangeIndexes()
    {
        var view = MakeCarousel(4);
        var selections = new List<int>();
        view.OnSelectionChanged(selections.Add);
        Assert.Equal(0, view.SelectedIndex);

        view.SelectPrevCell();
        Assert.Equal(3, view.SelectedIndex);
        view.SelectNextCell();
        Assert.Equal(0, view.SelectedIndex);
        view.SelectCell(0);
        view.SelectCell(-1);
        view.SelectCell(4);
        Assert.Equal([3, 0], selections);

        // Cells are told 1-based data and selection indexes.
        Assert.Contains("1/1", Shown());
        // Forty frames give the scroll time to settle; the position must end at 0, not a full turn
        // away at 4.
        FrameLoop.StepFrames(40, 0.016f);
        Assert.Equal(0, view.scroller!.Position, 3);
    }
}
