/*
 * Tests the toolkit's layout components by placing bare rectangles and comparing the resulting
 * coordinates. The constructor builds a canvas with a stretched child, _full, which is the default
 * parent and the frame in which CenterOf measures, so positions count from the screen centre with
 * y upward. Node builds a plain rectangle; Tip, Stack and Panel use it to set up the surroundings
 * of one component. Some tests call the layout method directly, while the tip-following and
 * corner-reader tests step frames because those components update themselves in the loop.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

/// <summary>Tip anchoring, the ellipse layout, the vertical stack and the corner reader on a 1080x1920 screen.</summary>
public sealed class LayoutTests : ShellTestBase
{
    private readonly SceneObject _canvas;
    private readonly RectNode _full;

    public LayoutTests()
    {
        FrameLoop.Start(new NullBackend(), new EngineOptions { Width = 1080, Height = 1920 });
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _full = new SceneObject("Full", _canvas).AddComponent<RectNode>();
        // Corner anchors with a zero SizeDelta make the node as large as the canvas, so its edges
        // are the screen's edges.
        _full.AnchorMin = Vector2.Zero;
        _full.AnchorMax = Vector2.One;
        _full.SizeDelta = Vector2.Zero;
        FrameLoop.Step(0.016f);
    }

    private RectNode Node(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var rect = new SceneObject(name, parent ?? _full.SceneObject).AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = center;
        return rect;
    }

    /// <summary>
    /// Wires a TipsAnchor that moves its own node. transFullScreen is assigned before InitRect
    /// runs, and the tip starts at the centre, so a later centre of (0, 0) shows that it was not
    /// moved.
    /// </summary>
    private (TipsAnchor Anchor, RectNode Tip) Tip(Vector2 size)
    {
        var tip = Node("tip", Vector2.Zero, size);
        var anchor = tip.SceneObject.AddComponent<TipsAnchor>();
        anchor.transTips = tip;
        anchor.transFullScreen = _full;
        anchor.InitRect();
        return (anchor, tip);
    }

    private Vector2 CenterOf(RectNode node) => RectNode.BoundsIn(_full, node).Center;

    // Screen 1080x1920 without a scaler: the area is x -540..540, y -960..960.
    public static TheoryData<AnchorSide[], float, float, bool, float, float> Sides => new()
    {
        // sides, target x, target y, fits, tip centre x, tip centre y (tip 200x100, target 100x100)
        { [AnchorSide.Top], 0, 900, false, 0, 1000 },
        { [AnchorSide.Top_Or_Bottom], 0, 900, true, 0, 800 },
        { [AnchorSide.Bottom], 500, 0, true, 440, -100 },
        { [AnchorSide.Right], 0, 0, true, 150, 0 },
        { [AnchorSide.TopLeft], 0, 0, true, -150, 100 },
        { [AnchorSide.Left], -450, 0, false, -600, 0 },
        { [AnchorSide.Left_Or_Right], -450, 0, true, -300, 0 },
        { [AnchorSide.Left, AnchorSide.Bottom, AnchorSide.Right], -450, 0, true, -440, -100 },
        { [AnchorSide.Top, AnchorSide.TopRight], 400, 900, false, 550, 1000 },
        { [AnchorSide.BottomRight], 0, -900, false, 150, -1000 },
        { [AnchorSide.Right], 0, 930, true, 150, 910 },
        { [], 0, 0, false, 0, 0 },
    };

    /// <summary>
    /// A side fits when the tip stays inside along the axis on which it leaves the target; along
    /// the other axis it is slid back in. Below a target at x 500 the tip's right edge would be 500
    /// + 100 = 600, past 540, so its centre moves to 440 and the side still fits. Left of a target
    /// at x -450 the centre is -450 - 50 - 100 = -600, which has no room, so the next side is
    /// tried. If none fits, the last one tried stays unclamped and the result is false.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sides))]
    public void Tips_take_the_first_side_that_fits_and_stay_inside(AnchorSide[] sides, float tx, float ty, bool fits, float cx, float cy)
    {
        var target = Node("target", new Vector2(tx, ty), new Vector2(100, 100));
        var (anchor, tip) = Tip(new Vector2(200, 100));
        // One side goes through the single-value overload; several sides, or none, go through the
        // array overload.
        if (sides.Length == 1)
        {
            anchor.AnchorTo(sides[0], target);
        }
        else
        {
            anchor.AnchorTo(sides, target);
        }

        Assert.Equal(fits, anchor.PlaceNow());
        var c = CenterOf(tip);
        Assert.Equal(cx, c.X, 0.01f);
        Assert.Equal(cy, c.Y, 0.01f);
    }

    /// <summary>
    /// The first step leaves the tip at the centre, the second puts it 50 + 50 = 100 below the
    /// target, and the third follows the target to (100, 200), giving (100, 100).
    /// </summary>
    [Fact]
    public void The_first_late_update_after_anchoring_is_skipped_then_the_tip_follows_its_target()
    {
        var target = Node("target", new Vector2(0, 0), new Vector2(100, 100));
        var (anchor, tip) = Tip(new Vector2(200, 100));
        anchor.AnchorTo(AnchorSide.Bottom, target);
        FrameLoop.Step(0.016f);
        Assert.Equal(Vector2.Zero, CenterOf(tip));
        FrameLoop.Step(0.016f);
        Assert.Equal(new Vector2(0, -100), CenterOf(tip));
        target.AnchoredPosition = new Vector2(100, 200);
        FrameLoop.Step(0.016f);
        Assert.Equal(new Vector2(100, 100), CenterOf(tip));

        // Closing disables the anchor and drops its target but leaves the tip in place; if it were
        // still following, the target's return to zero would move it to (0, -100).
        anchor.CloseTipsAnchor();
        Assert.False(anchor.Enabled);
        Assert.Null(anchor.transAnchorTo);
        target.AnchoredPosition = Vector2.Zero;
        FrameLoop.Step(0.016f);
        Assert.Equal(new Vector2(100, 100), CenterOf(tip));
    }

    /// <summary>
    /// PlaceNow reports true here although nothing moves, unlike the empty side list in Sides,
    /// which reports false.
    /// </summary>
    [Fact]
    public void A_tip_anchored_to_itself_or_nothing_does_not_move()
    {
        var (anchor, tip) = Tip(new Vector2(200, 100));
        anchor.AnchorTo(AnchorSide.Top, tip);
        Assert.True(anchor.PlaceNow());
        anchor.AnchorTo(AnchorSide.Top, null);
        Assert.True(anchor.PlaceNow());
        Assert.Equal(Vector2.Zero, CenterOf(tip));
    }

    /// <summary>
    /// The area is centred and equals the screen size times a factor. At 540x960 the factor is 1080
    /// / 540 = 2, so an addition of 50 takes 100 off both top and bottom: 960 - 100 = 860 and 1920
    /// - 200 = 1720. With a scaler matching height, 1080x960 gives 1920 / 960 = 2 and a width of
    /// 2160; at match 0.5 the same screen gets the width's factor, 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 0, 0, -540, -960, 1080, 1920)]
    [InlineData(540, 960, false, 0, 50, -540, -860, 1080, 1720)]
    [InlineData(540, 960, true, 1, 0, -540, -960, 1080, 1920)]
    [InlineData(1080, 960, true, 1, 0, -1080, -960, 2160, 1920)]
    [InlineData(1080, 960, true, 0.5f, 0, -540, -480, 1080, 960)]
    public void The_allowed_area_is_scaled_to_reference_units(int w, int h, bool scaler, float match, float addition, float x, float y, float rw, float rh)
    {
        FrameLoop.Start(new NullBackend(), new EngineOptions { Width = w, Height = h });
        if (scaler)
        {
            var s = _canvas.AddComponent<CanvasScaler>();
            s.ReferenceResolution = new Vector2(1080, 1920);
            s.MatchWidthOrHeight = match;
        }

        // Tip comes after the restart and the scaler, so InitRect runs with the row's screen size
        // and scale in place.
        var (anchor, _) = Tip(new Vector2(10, 10));
        anchor.SetHeightAddition(addition);
        Assert.Equal(new Rect(x, y, rw, rh), anchor._rect);
    }

    /// <summary>
    /// Neighbours stand 10 degrees apart around a base of 180 for Left, 90 for Top and 270 for
    /// Bottom, plus the offset. Center puts the middle child on the base, First the first child and
    /// End the last one: Top with offset 5 has its base at 95, hence 75, 85, 95. ClockWise runs
    /// through the angles downward.
    /// </summary>
    [Theory]
    [InlineData(EllipseLayoutDir.AntiClockWise, EllipseAlign.Center, EllipseStartPoint.Bottom, 0, new float[] { 260, 270, 280 })]
    [InlineData(EllipseLayoutDir.ClockWise, EllipseAlign.Center, EllipseStartPoint.Bottom, 0, new float[] { 280, 270, 260 })]
    [InlineData(EllipseLayoutDir.AntiClockWise, EllipseAlign.First, EllipseStartPoint.Left, 0, new float[] { 180, 190, 200 })]
    [InlineData(EllipseLayoutDir.AntiClockWise, EllipseAlign.End, EllipseStartPoint.Top, 5, new float[] { 75, 85, 95 })]
    public void The_ellipse_spreads_the_active_children(EllipseLayoutDir dir, EllipseAlign align, EllipseStartPoint start, int offset, float[] angles)
    {
        var root = Node("ring", Vector2.Zero, new Vector2(100, 100));
        var children = Enumerable.Range(0, 4).Select(i => new SceneObject("c" + i, root.SceneObject)).ToArray();
        // The inactive child sits between active ones, which must close up without leaving a gap
        // for it; its own position stays untouched.
        children[1].SetActive(false);
        var ring = root.SceneObject.AddComponent<UIEllipseLayout>();
        ring.layoutDir = dir;
        ring.align = align;
        ring.startpoint = start;
        ring.offset = offset;
        ring.scale = 2;
        ring.ReLayout();

        Assert.Equal([children[0], children[2], children[3]], ring.validChildren);
        Assert.Equal(angles, ring.Angles);
        for (var i = 0; i < 3; i++)
        {
            // At scale 2 the ellipse has half-axes of 40 and 15, so a child at 270 degrees lands
            // at (0, -15).
            var rad = angles[i] * MathF.PI / 180;
            var p = ring.validChildren[i].LocalPosition;
            Assert.Equal(40 * MathF.Cos(rad), p.X, 0.001f);
            Assert.Equal(15 * MathF.Sin(rad), p.Y, 0.001f);
        }

        Assert.Equal(new Vector3(0, 0, 0), children[1].LocalPosition);
        // With one child left, Center, First and End all put it on the base angle itself: 90 + 5 =
        // 95 in the last row.
        children[0].SetActive(false);
        children[3].SetActive(false);
        ring.ReLayout();
        var single = (start switch { EllipseStartPoint.Left => 180f, EllipseStartPoint.Top => 90f, _ => 270f }) + offset;
        Assert.Equal([single], ring.Angles);
    }

    /// <summary>
    /// The container is pinned to the top edge and stretched sideways with its pivot at the top, so
    /// it grows downward and takes its width of 400 from the stack node.
    /// </summary>
    private (VerticalHeightLayout Layout, RectNode Container, ScrollArea Scroll) Stack()
    {
        var node = Node("stack", Vector2.Zero, new Vector2(400, 600));
        var scroll = node.SceneObject.AddComponent<ScrollArea>();
        var container = Node("content", Vector2.Zero, new Vector2(0, 10), node.SceneObject);
        container.AnchorMin = new Vector2(0, 1);
        container.AnchorMax = new Vector2(1, 1);
        container.Pivot = new Vector2(0.5f, 1);
        var layout = node.SceneObject.AddComponent<VerticalHeightLayout>();
        layout.Container = container;
        return (layout, container, scroll);
    }

    /// <summary>
    /// A panel starts misplaced, at triple scale, inactive and under the canvas, so a layout that
    /// fails to reset one of these shows up in the assertions.
    /// </summary>
    private RectNode Panel(int i, float height = 100)
    {
        var rect = Node("panel" + i, new Vector2(30, 77), new Vector2(300, height), _canvas);
        rect.AnchorMin = new Vector2(0.5f, 1);
        rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SceneObject.LocalScale = new Vector3(3, 3, 1);
        rect.SceneObject.SetActive(false);
        return rect;
    }

    [Fact]
    public void The_stack_places_panels_from_the_top_and_sizes_its_container()
    {
        var (layout, container, _) = Stack();
        var panels = Enumerable.Range(0, 3).Select(i => Panel(i)).ToArray();
        foreach (var p in panels)
        {
            layout.AddChild(p.SceneObject);
        }

        layout.Layout();
        // Panels start 5 below the top and step by their height of 100, while the container counts
        // height plus 5 for each: 3 * 105 = 315, and 2 * 105 = 210 after the removal.
        Assert.Equal([-5f, -105f, -205f], panels.Select(p => p.AnchoredPosition.Y));
        Assert.All(panels, p =>
        {
            Assert.True(p.SceneObject.ActiveSelf);
            Assert.Same(container.SceneObject, p.SceneObject.Parent);
            Assert.Equal(Vector3.One, p.SceneObject.LocalScale);
        });
        Assert.Equal(315, container.Height);
        Assert.Equal(400, container.Width);

        layout.RemoveChildAndLayout(panels[0].SceneObject);
        Assert.False(panels[0].SceneObject.ActiveSelf);
        Assert.Equal([-5f, -105f], panels.Skip(1).Select(p => p.AnchoredPosition.Y));
        Assert.Equal(210, container.Height);

        // InsertChild and RemoveChild leave the active flags as they were until a layout runs.
        // After it, panel 0 leads again and panel 1 is back at -105.
        layout.InsertChild(0, panels[0].SceneObject);
        layout.RemoveChild(panels[2].SceneObject);
        Assert.False(panels[0].SceneObject.ActiveSelf);
        Assert.True(panels[2].SceneObject.ActiveSelf);
        layout.Layout();
        Assert.Equal(-105, panels[1].AnchoredPosition.Y);
    }

    /// <summary>
    /// Scrolling needs strictly more panels than maxcount: 6 of 6 leaves it off. A maxcount of 0 is
    /// a real limit, not "unlimited", so one panel turns it on.
    /// </summary>
    [Theory]
    [InlineData(7, 6, true)]
    [InlineData(6, 6, false)]
    [InlineData(0, 6, false)]
    [InlineData(1, 0, true)]
    public void Scrolling_turns_on_past_the_max_count(int count, int max, bool scrolls)
    {
        var (layout, container, scroll) = Stack();
        layout.maxcount = max;
        // Starting from the opposite state proves that Layout writes Enabled in both directions.
        scroll.Enabled = !scrolls;
        for (var i = 0; i < count; i++)
        {
            layout.AddChild(Panel(i, 50).SceneObject);
        }

        layout.Layout();
        Assert.Equal(scrolls, scroll.Enabled);
        Assert.Equal(count * 55, container.Height);
    }

    /// <summary>
    /// Nothing tells the stack about the destruction; the next Layout has to find the dead entry
    /// and drop it, which moves panel 1 up to -5.
    /// </summary>
    [Fact]
    public void A_destroyed_panel_is_dropped_from_the_stack()
    {
        var (layout, container, _) = Stack();
        var panels = Enumerable.Range(0, 2).Select(i => Panel(i)).ToArray();
        layout.AddChildAndLayout(panels[0].SceneObject);
        layout.AddChildAndLayout(panels[1].SceneObject);
        EngineObject.DestroyNow(panels[0].SceneObject);
        layout.Layout();
        Assert.Single(layout.ChildObjects);
        Assert.Equal(-5, panels[1].AnchoredPosition.Y);
        layout.Clear();
        layout.Layout();
        Assert.Equal(0, container.Height);
    }

    /// <summary>
    /// The reader refreshes vectices during a frame step, so a move needs one before the
    /// comparison. Corners 0 and 2 lie on opposite sides, hence the width of 100 between their x
    /// values.
    /// </summary>
    [Fact]
    public void The_corner_reader_follows_its_rectangle()
    {
        var rect = Node("box", new Vector2(10, 20), new Vector2(100, 50));
        var reader = rect.SceneObject.AddComponent<GetUIRectWPos>();
        FrameLoop.Step(0.016f);
        var expected = new Vector3[4];
        rect.GetWorldCorners(expected);
        Assert.Equal(expected, reader.vectices);
        rect.AnchoredPosition = new Vector2(-100, 0);
        FrameLoop.Step(0.016f);
        rect.GetWorldCorners(expected);
        Assert.Equal(expected, reader.vectices);
        Assert.Equal(100, expected[2].X - expected[0].X, 0.001f);
    }
}
