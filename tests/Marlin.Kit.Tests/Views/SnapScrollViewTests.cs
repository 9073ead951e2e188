/*
 * Tests a carousel of snapping cells and the scroller that drives it. Make puts both on one node
 * and connects them through OnValueChanged, so each position the scroller reports goes to
 * Carousel.Move and from there to the view's UpdatePosition. Positions are counted in entries,
 * where 6 means entry 6 is centred. The number of entries is held twice, so tests that scroll give
 * it both to Show and to the scroller's TotalCount, and looping is likewise switched on in both.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tests.Text;
using Marlin.Kit.Tweening;
using Marlin.Kit.Views;

namespace Marlin.Kit.Tests.Views;

public class SnapScrollViewTests : KitEngineTest
{
    public sealed class Ctx
    {
        public int Selected { get; set; } = -1;
    }

    public sealed class Cell : SnapCell<int, Ctx>
    {
        public List<string> Log { get; } = [];

        public float Position { get; private set; }

        public override void Initialize() => Log.Add("init");

        public override void UpdateContent(int itemData) => Log.Add("content " + itemData);

        /// <summary>
        /// Keeps the last position given to the cell, where 0.5 is the centre of the view and 0 and
        /// 1 are its edges.
        /// </summary>
        public override void UpdatePosition(float position) => Position = position;
    }

    public sealed class Carousel : SnapScrollView<int, Ctx>
    {
        /// <summary>
        /// Must be set before the first Show, because the view takes its cells from CellTemplate.
        /// </summary>
        public SceneObject? Template { get; set; }

        protected override SceneObject CellTemplate => Template!;

        public void Show(int count) => UpdateContents(Enumerable.Range(0, count).ToList());

        public void Move(float position) => UpdatePosition(position);

        /// <summary>
        /// Collects the cells below the view, inactive ones too, and leaves out the template, which
        /// is a child of the same node and carries a Cell of its own.
        /// </summary>
        public IEnumerable<Cell> Cells
        {
            get
            {
                var list = new List<Cell>();
                SceneObject.GetComponentsInChildren(list, includeInactive: true);
                return list.Where(c => !ReferenceEquals(c.SceneObject, Template));
            }
        }
    }

    private (Carousel View, Scroller Scroller) Make()
    {
        var node = Node("carousel", new Vector2(800, 300)).SceneObject;
        var template = new SceneObject("cell", node);
        template.AddComponent<RectNode>();
        template.AddComponent<Cell>();
        var view = node.AddComponent<Carousel>();
        view.Template = template;
        var scroller = node.AddComponent<Scroller>();
        // This is the only link between the two: without it the scroller's position would change
        // while the cells stay where they are.
        scroller.OnValueChanged = view.Move;
        return (view, scroller);
    }

    [Fact]
    public void CellsArePlacedAroundTheCentreAndInitialisedOnce()
    {
        var (view, _) = Make();
        view.Show(10);
        // A cell can exist without showing an entry, so inactive ones and those with a negative
        // index are left out.
        var shown = view.Cells.Where(c => c.SceneObject.ActiveSelf && c.Index >= 0).ToList();
        Assert.Equal([0, 1, 2], shown.Select(c => c.Index).Order());
        Assert.Equal(0.5f, shown.Single(c => c.Index == 0).Position, 3);
        // Entry 2 lies at 0.9 with entry 0 at 0.5, so neighbours are 0.2 apart. Left of entry 0
        // there is nothing to show without looping, so only three cells are in use.
        Assert.Equal(0.9f, shown.Single(c => c.Index == 2).Position, 3);

        view.Move(5.5f);
        shown = view.Cells.Where(c => c.SceneObject.ActiveSelf && c.Index >= 0).ToList();
        // With 5.5 centred, entry 3 lies at 0.5 - 2.5 * 0.2 = 0 and entry 8 at 1, so both edges
        // still count as visible and six cells are needed.
        Assert.Equal([3, 4, 5, 6, 7, 8], shown.Select(c => c.Index).Order());
        // Cells are reused for other entries after the move, and this must not initialise them
        // again.
        Assert.All(view.Cells, c => Assert.Equal(1, c.Log.Count(l => l == "init")));
    }

    [Fact]
    public void LoopShowsEntriesPastTheEnds()
    {
        var (view, _) = Make();
        view.loop = true;
        view.Show(4);
        // At position 0 the cells run from -2 to 2 entries off the centre: -2 and -1 wrap to 2 and 3.
        var shown = view.Cells.Where(c => c.SceneObject.ActiveSelf && c.Index >= 0).OrderBy(c => c.Position).Select(c => c.Index);
        // With only 4 entries, five places are filled, so entry 2 appears at both ends in two
        // separate cells.
        Assert.Equal([2, 3, 0, 1, 2], shown);
    }

    [Fact]
    public void ScrollToEndsOnTheIndexAndReportsTheSelectionOnce()
    {
        var (view, scroller) = Make();
        view.Show(10);
        scroller.TotalCount = 10;
        var selections = new List<int>();
        var done = 0;
        scroller.OnSelectionChanged = selections.Add;
        scroller.ScrollTo(6, 0.35f, Ease.OutCubic, () => done++);
        // 30 frames of 0.016 s are 0.48 s, past the 0.35 s of the scroll. The selection list must
        // then hold only 6 and none of the entries passed on the way.
        FrameLoop.StepFrames(30, 0.016f);
        Assert.Equal(6, scroller.Position, 3);
        Assert.Equal([6], selections);
        Assert.Equal(1, done);
    }

    [Fact]
    public void LoopingScrollerTakesTheShortWayAndWraps()
    {
        var (view, scroller) = Make();
        view.loop = true;
        scroller.Loop = true;
        view.Show(5);
        scroller.TotalCount = 5;
        var selections = new List<int>();
        scroller.OnSelectionChanged = selections.Add;
        scroller.ScrollTo(4, 0.2f, Ease.Linear);
        FrameLoop.StepFrames(20, 0.016f);
        // From 0, entry 4 is four steps forward or one step back, so the scroller goes back. Its
        // position stays unwrapped at -1, while the selection is reported as the wrapped index 4.
        Assert.Equal(-1, scroller.Position, 3);
        Assert.Equal([4], selections);
    }

    // Drags through the handlers: (canvas scale, screen pixels dragged left in 10 steps, seconds held still before lifting, selection it comes to rest on).
    [Theory]
    [InlineData(1f, 120f, 0f, 1)] // past half a cell: the next one
    [InlineData(1f, 60f, 0.5f, 0)] // short of half: back
    [InlineData(1f, 60f, 0f, 1)] // the same, flicked: inertia carries it on
    [InlineData(1f, 150f, 0.5f, 1)] // held still before lifting: no fling further
    [InlineData(2f, 240f, 0.5f, 1)] // a canvas drawn twice as large: twice the pixels per cell
    [InlineData(2f, 120f, 0.5f, 0)]
    public void A_drag_comes_to_rest_on_the_cell_it_was_dragged_to(float scale, float pixels, float hold, int expected)
    {
        // With scale 2 a cell covers 2 * 200 = 400 screen pixels, so 240 pixels move 0.6 of a
        // cell, as 120 do at scale 1.
        CanvasObject.GetComponent<Canvas>()!.ScaleFactor = scale;
        var (view, scroller) = Make();
        view.Show(5);
        scroller.TotalCount = 5;
        // 120 pixels are then 0.6 of a cell and 60 are 0.3, on either side of the halfway point
        // that decides where a drag without a fling comes to rest.
        scroller.PixelsPerItem = 200;
        var selections = new List<int>();
        scroller.OnSelectionChanged = selections.Add;
        // The list is cleared after the jump, so a selection reported for the starting cell cannot
        // mix with those of the drag.
        scroller.JumpTo(0);
        selections.Clear();
        FrameLoop.StepFrames(1);

        var start = new Vector2(640, 360);
        // The drag begins with the first tenth already travelled, while PressPosition keeps the
        // point of touch; this is why the loop below starts at 2.
        var pointer = new PointerData(null) { PressPosition = start, Position = start - new Vector2(pixels / 10, 0) };
        scroller.OnBeginDrag(pointer);
        for (var i = 2; i <= 10; i++)
        {
            FrameLoop.StepFrames(1);
            pointer.Position = start - new Vector2(pixels * i / 10, 0);
            scroller.OnDrag(pointer);
        }

        // A hold of 0.5 s is 30 frames with no drag event, in which the measured speed must fade;
        // with 0 the pointer lifts right after the last move and the inertia remains.
        FrameLoop.StepFrames((int)(hold * 60));
        scroller.OnEndDrag(pointer);
        FrameLoop.StepFrames(120);

        Assert.Equal(expected, scroller.Position, 3);
        // A drag that falls back to cell 0 reports nothing, because the selection did not change.
        Assert.Equal(expected == 0 ? [] : [expected], selections);
    }
}
