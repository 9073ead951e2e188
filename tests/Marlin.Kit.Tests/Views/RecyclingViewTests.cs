/*
 * Tests the recycling list and grid views, which show a long run of entries with few nodes. Make
 * builds the scroll area, its content and an item template; each test then calls Init with a count
 * and a callback that returns an item for an index. Scrolling is simulated by writing the
 * content's AnchoredPosition and stepping the frame loop, after which the view shows the entries
 * that fit. The tests read ShownItems, the pool and the node positions. Downward offsets are
 * negative in Y, while a positive content position scrolls down.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tests.Text;
using Marlin.Kit.Views;

namespace Marlin.Kit.Tests.Views;

public class RecyclingViewTests : KitEngineTest
{
    /// <summary>
    /// Builds the tree a view needs: the root is both viewport and scroll area, and the content and
    /// the templates are its children. The view component is added last, when the scroll area
    /// already has its viewport and content. The template's name is the string that the callbacks
    /// pass to NewItem.
    /// </summary>
    private (T View, ScrollArea Scroll, RectNode Content) Make<T>(Vector2 viewport, Vector2 itemSize, bool vertical = true)
        where T : RecyclingView, new()
    {
        var root = Node("list", viewport);
        var scroll = root.SceneObject.AddComponent<ScrollArea>();
        scroll.Viewport = root;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        var content = new SceneObject("content", root.SceneObject).AddComponent<RectNode>();
        scroll.Content = content;
        var templates = new SceneObject("templates", root.SceneObject);
        var item = new SceneObject("item", templates).AddComponent<RectNode>();
        item.SizeDelta = itemSize;
        var view = root.SceneObject.AddComponent<T>();
        return (view, scroll, content);
    }

    [Fact]
    public void ScrollingAHundredEntriesMakesOnlyTheNodesThatFit()
    {
        var (list, _, content) = Make<RecyclingListView>(new Vector2(300, 500), new Vector2(300, 100));
        var asked = new List<int>();
        var inits = 0;
        list.Init(100, (view, index) =>
        {
            asked.Add(index);
            var item = view.NewItem("item");
            // The flag stays set on an item that comes back from the pool, so inits counts newly
            // made nodes and not the times an entry is shown.
            if (!item.IsInitHandlerCalled)
            {
                item.IsInitHandlerCalled = true;
                inits++;
            }

            return item;
        });
        // Five entries of 100 fill the 500 viewport and a sixth is made ready past its edge. The
        // indexes are sorted first because the order of asking is not part of the check.
        Assert.Equal([0, 1, 2, 3, 4, 5], asked.Order());
        Assert.Equal(10000, list.TotalLength, 1);

        // 9500 is the end of the scroll range, 10000 less the viewport of 500. Steps of 37 and 53
        // do not divide the entry size, so the stops fall at many offsets within an entry; the
        // last one on the way down, 9472, still brings entry 99 into view.
        for (var y = 0f; y <= 9500; y += 37)
        {
            content.AnchoredPosition = new Vector2(0, y);
            FrameLoop.Step(0.016f);
        }

        for (var y = 9500f; y >= 0; y -= 53)
        {
            content.AnchoredPosition = new Vector2(0, y);
            FrameLoop.Step(0.016f);
        }

        // A hundred entries passed by in both directions, yet the pool may have made no more than
        // eight nodes, and each was initialised once.
        Assert.InRange(list.Pool.Created, 6, 8);
        Assert.Equal(list.Pool.Created, inits);
        Assert.Contains(99, asked);
        var shown = list.ShownItems[2].SceneObject.GetComponent<RectNode>()!;
        Assert.Equal(-200, shown.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void EndlessListAsksForNegativeIndexes()
    {
        var (list, scroll, content) = Make<RecyclingListView>(new Vector2(300, 250), new Vector2(300, 100));
        var asked = new HashSet<int>();
        // A count of -1 means no ends: indexes run below zero, and Init switches the scroll area
        // to unrestricted movement so that it can go there.
        list.Init(-1, (view, index) =>
        {
            asked.Add(index);
            return view.NewItem("item");
        });
        Assert.Equal(MovementType.Unrestricted, scroll.MovementType);
        // The 250 high viewport now covers -520 to -270. Entry -6 spans -600 to -500 and entry -3
        // spans -300 to -200, so these two sit at the edges of what is visible.
        content.AnchoredPosition = new Vector2(0, -520);
        FrameLoop.Step(0.016f);
        Assert.Contains(-6, asked);
        Assert.Contains(-3, asked);
        // No frame is stepped after the move, so the view must fill itself at the new place within
        // the call.
        list.MovePanelToItemIndex(-40, 0);
        Assert.Contains(-40, list.ShownItems.Keys);
    }

    [Fact]
    public void SnapEndsOnTheTargetAndCountZeroEmpties()
    {
        var (list, _, _) = Make<RecyclingListView>(new Vector2(300, 500), new Vector2(300, 100));
        list.Init(50, (view, _) => view.NewItem("item"));
        var snapped = new List<int>();
        list.SnapFinished = (_, item) => snapped.Add(item.ItemIndex);
        list.SetSnapTargetItemIndex(20);
        // 120 frames of 0.016 s are 1.92 s, enough for the snap to finish; SnapFinished must be
        // called just once in that time.
        FrameLoop.StepFrames(120, 0.016f);
        Assert.Equal([20], snapped);
        // A snap centres the entry: entry 20 starts at 2000, its middle is at 2050, and taking off
        // half the viewport leaves a scroll of 1800.
        Assert.Equal(20 * 100 + 50 - 250, list.Scroll, 1);

        // Emptying the list takes effect at once, without a frame step, and also puts the scroll
        // back to 0.
        list.SetListItemCount(0);
        Assert.Empty(list.ShownItems);
        Assert.Equal(0, list.Scroll);
    }

    [Fact]
    public void ItemsOfDifferentSizesAreMeasuredWhenShown()
    {
        var (list, _, _) = Make<RecyclingListView>(new Vector2(300, 1000), new Vector2(300, 100));
        list.Init(5, (view, index) =>
        {
            var item = view.NewItem("item");
            // The size is set before the item is returned, so the view can measure it while
            // placing it. The heights 100, 300, 100, 100 and 100 add up to 700, and entry 2 starts
            // after the first two, at 400.
            item.SceneObject.GetComponent<RectNode>()!.SizeDelta = new Vector2(300, index == 1 ? 300 : 100);
            return item;
        });
        Assert.Equal(700, list.TotalLength, 1);
        Assert.Equal(-400, list.ShownItems[2].SceneObject.GetComponent<RectNode>()!.AnchoredPosition.Y, 1);
    }


    [Fact]
    public void ShownItemsThatChangeLaterArePlacedAgain()
    {
        // Items already in place are skipped by the layout; these changes must still be seen.
        var (list, _, content) = Make<RecyclingListView>(new Vector2(300, 1000), new Vector2(300, 100));
        list.Init(5, (view, _) => view.NewItem("item"));
        FrameLoop.Step(0.016f);
        RectNode At(int i) => list.ShownItems[i].SceneObject.GetComponent<RectNode>()!;

        // Entry 1 grows by 150 with no call to the view, so the next frame must notice it: the
        // total goes from 500 to 650 and entry 2 moves to 100 + 250 = 350.
        At(1).SizeDelta = new Vector2(300, 250);
        FrameLoop.Step(0.016f);
        Assert.Equal(650, list.TotalLength, 1);
        Assert.Equal(-350, At(2).AnchoredPosition.Y, 1);

        // The position and the anchor belong to the layout, so values written from outside are
        // overwritten at the next frame: entry 3 returns to 450, entry 4 to 550, and the anchor to
        // the top.
        At(3).AnchoredPosition = new Vector2(0, 40);
        At(4).AnchorMin = new Vector2(0, 0);
        FrameLoop.Step(0.016f);
        Assert.Equal(-450, At(3).AnchoredPosition.Y, 1);
        Assert.Equal(-550, At(4).AnchoredPosition.Y, 1);
        Assert.Equal(1, At(4).AnchorMin.Y);

        // A scroll and back returns items through the pool: they are placed for their new index.
        content.AnchoredPosition = new Vector2(0, 600);
        FrameLoop.Step(0.016f);
        content.AnchoredPosition = Vector2.Zero;
        FrameLoop.Step(0.016f);
        Assert.Equal(0, At(0).AnchoredPosition.Y, 1);
        Assert.Equal(-100, At(1).AnchoredPosition.Y, 1);
    }
    [Fact]
    public void DragHandlersFollowTheScrollArea()
    {
        var (list, scroll, _) = Make<RecyclingListView>(new Vector2(300, 500), new Vector2(300, 100));
        list.Init(10, (view, _) => view.NewItem("item"));
        var log = new List<string>();
        // The test raises the drag events on the scroll area, not on the list, and steps a frame
        // after each, so the view has time to pass them on.
        list.OnBeginDrag = () => log.Add("begin");
        list.OnEndDrag = () => log.Add("end");
        scroll.OnBeginDrag(new PointerData(null) { Position = new Vector2(10, 10) });
        FrameLoop.Step(0.016f);
        scroll.OnEndDrag(new PointerData(null));
        FrameLoop.Step(0.016f);
        Assert.Equal(["begin", "end"], log);
    }

    /// <summary>
    /// A fixed count of 0 lets the grid work out its columns from the width: 420 / 100 gives 4
    /// whole cells.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 4)]
    public void GridRowsColumnsAndAFlexibleCount(int fixedCount, int columns)
    {
        var (grid, _, content) = Make<RecyclingGridView>(new Vector2(420, 250), new Vector2(100, 100));
        grid.FixedRowOrColumnCount = fixedCount;
        var cells = new List<(int Index, int Row, int Column)>();
        grid.Init(30, (view, index, row, column) =>
        {
            cells.Add((index, row, column));
            return view.NewItem("item");
        });
        Assert.Equal(columns, grid.EffectiveRowOrColumnCount);
        // The viewport is 250 high and the rows 100, so two full rows and part of a third are in
        // view, and just those cells are asked for.
        Assert.Equal(3 * columns, cells.Count);
        // Indexes run along a row first: with 3 columns, index 4 is row 4 / 3 = 1 and column 4 % 3
        // = 1.
        Assert.Contains((columns + 1, 1, 1), cells);
        Assert.Equal(100, grid.ItemWidthWithSpacing);
        // A partly filled last row takes full height: 30 cells in 4 columns need 8 rows, so 800,
        // while 3 columns need 10 rows, so 1000.
        Assert.Equal(Math.Ceiling(30.0 / columns) * 100, content.SizeDelta.Y, 1);

        // This index is the first cell of row 2. Moving there scrolls row 0 out of view, so entry
        // 0 must be given up.
        grid.MovePanelToItemByIndex(2 * columns);
        Assert.Contains(2 * columns, grid.ShownItems.Keys);
        Assert.DoesNotContain(0, grid.ShownItems.Keys);
    }

    [Fact]
    public void HeldBackIndexesAppearWhenTheGateOpens()
    {
        var (list, _, _) = Make<RecyclingListView>(new Vector2(300, 500), new Vector2(300, 100));
        var allowed = -1;
        // The gate is set before Init because Init already fills the view; with -1 no index
        // passes.
        list.CanShow = i => i <= allowed;
        list.Init(10, (view, _) => view.NewItem("item"));
        Assert.Empty(list.ShownItems);
        allowed = 2;
        // Nothing has scrolled and nobody told the view of the change, so it must ask the gate
        // again in an ordinary frame.
        FrameLoop.Step(0.016f);
        Assert.Equal([0, 1, 2], list.ShownItems.Keys.Order());
    }
}
