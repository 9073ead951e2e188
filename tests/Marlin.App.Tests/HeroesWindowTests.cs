/*
 * Scrolls the heroes page's list, grid and carousel with X pointer drags and checks what each
 * shows afterwards. The constructor opens the page through Lua and keeps its root, from which the
 * test finds the widgets by path. Drag then moves the pointer in small steps and lets frames run
 * on after the release, so that scrolling and snapping can play out before the checks. The steps
 * build on each other: the drag back at the end needs the carousel on its second banner.
 */
using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Views;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>The sample's heroes page in a real window (Xvfb in CI): the list, the grid and the carousel dragged with X pointer events.</summary>
public sealed class HeroesWindowTests : IDisposable
{
    private readonly SampleWindow _window;
    private readonly SceneObject _page;
    private readonly System.Numerics.Vector2 _origin;

    public HeroesWindowTests()
    {
        _window = new SampleWindow("heroes", ["Heroes", "HeroItem", "ItemCell", "BannerItem"]);
        _window.Lua("Heroes = require('Sample.Heroes') Heroes.Start() Heroes.Open()");
        // Looked up after Heroes.Open() has run, since the lookup needs the page to be in the
        // scene.
        _page = SceneObject.FindByName("Heroes")!.Find("page")!;
        _origin = _window.Origin;
        _window.MovePointer(1270, 710);
        FrameLoop.StepFrames(5);
    }

    public void Dispose() => _window.Dispose();

    // A drag with real pointer events from window point (x, y) by (dx, dy) in steps.
    private void Drag(int x, int y, int dx, int dy)
    {
        XServer.MovePointer((int)_origin.X + x, (int)_origin.Y + y);
        FrameLoop.StepFrames(2);
        XServer.Button(1, down: true);
        FrameLoop.StepFrames(2);
        for (var i = 1; i <= 12; i++)
        {
            // Multiplying before dividing makes the last step land exactly on the target: for dx =
            // -220 the first step is -18 and the twelfth -220. Window y grows downwards, so a
            // negative dy drags up.
            XServer.MovePointer((int)_origin.X + x + (dx * i / 12), (int)_origin.Y + y + (dy * i / 12));
            FrameLoop.StepFrames(1);
            Thread.Sleep(5);
        }

        XServer.Button(1, down: false);
        // Movement can go on after the release; these frames let it run before the caller looks.
        FrameLoop.StepFrames(40);
    }

    private void Shot(string name) => _window.Shot(name);

    [Fact]
    public void The_list_the_grid_and_the_carousel_follow_real_drags()
    {
        Shot("heroes-before.png");
        var list = _page.Find("heroes")!.GetComponent<RecyclingListView>()!;
        var grid = _page.Find("items")!.GetComponent<RecyclingGridView>()!;
        var listContent = _page.Find("heroes/Viewport/Content")!.GetComponent<RectNode>()!;
        var gridContent = _page.Find("items/Viewport/Content")!.GetComponent<RectNode>()!;
        var carousel = _page.Find("carousel")!.GetComponent<LuaScrollView.SnapScrollViewLua>()!;
        // The count before scrolling; the drag may add at most two new items, which shows that
        // rows are reused.
        var before = list.Pool.Created;

        Drag(220, 500, 0, -300);
        Assert.True(listContent.AnchoredPosition.Y > 150, "the hero list scrolled: " + listContent.AnchoredPosition.Y);
        // The first row has left the view and is no longer among the shown items.
        Assert.DoesNotContain(0, list.ShownItems.Keys);
        Assert.InRange(list.Pool.Created, before, before + 2);

        Drag(640, 500, 0, -250);
        Assert.True(gridContent.AnchoredPosition.Y > 100, "the grid scrolled: " + gridContent.AnchoredPosition.Y);
        Assert.DoesNotContain(0, grid.ShownItems.Keys);

        // The carousel, dragged leftwards by half a cell with real pointer events: it snaps to the next banner.
        var box = _page.Find("carousel")!.GetComponent<RectNode>()!.WorldBounds;
        var (cx, cy) = ((int)box.Center.X, Screen.Height - (int)box.Center.Y);
        var dots = _page.Find("dots")!.GetComponent<Label>()!;
        // Starts 100 pixels right of the centre and ends 120 left of it.
        Drag(cx + 100, cy, -220, 0);
        // The snap takes time, so up to 100 more frames run, ending as soon as the second banner
        // is selected.
        for (var i = 0; i < 100 && carousel.SelectedIndex != 1; i++)
        {
            FrameLoop.StepFrames(1);
            Thread.Sleep(5);
        }

        Assert.Equal(1, carousel.SelectedIndex);
        // The index counts from zero, the label from one.
        Assert.Equal("2 / 5", dots.Text);

        // Neighbouring banners sit side by side, apart.
        var cells = new List<LuaScrollView.CellLua>();
        _page.Find("carousel")!.GetComponentsInChildren(cells);
        // Hidden cells are dropped, and sorting by left edge puts neighbours next to each other,
        // so comparing each banner with the one before it is enough.
        var shown = cells.Where(c => c.SceneObject.ActiveInHierarchy).Select(c => c.SceneObject.GetComponent<RectNode>()!.WorldBounds).OrderBy(b => b.X).ToList();
        Assert.True(shown.Count >= 2, "neighbours shown: " + shown.Count);
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.False(shown[i - 1].Overlaps(shown[i]), $"banners overlap: {shown[i - 1]} and {shown[i]}");
        }

        // And back the other way, past the first banner: it stops there.
        Drag(cx - 100, cy, 260, 0);
        // No polling here: the frames at the end of Drag are the only wait for this snap.
        Assert.Equal(0, carousel.SelectedIndex);
        Assert.Equal("1 / 5", dots.Text);
        FrameLoop.StepFrames(30);
        Shot("heroes-after.png");
    }
}
