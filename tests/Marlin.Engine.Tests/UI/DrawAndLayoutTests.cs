/*
 * Checks what the UI draws and where layouts put their nodes. Tests build nodes under the shared
 * canvas, then call Draw to get the draw lists or Frame to run the layout, and compare exact
 * positions and sizes. Nodes are placed with y pointing up, while draw commands use window pixels
 * with y pointing down. The last test measures memory, so it repeats frames until things are
 * steady before it counts.
 */
using System.Numerics;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class DrawAndLayoutTests : UITestBase
{
    private static readonly Vector2 Center = new(640, 360);

    /// <summary>
    /// Leaves out clip and glyph commands, so the counts below are of image pieces alone.
    /// </summary>
    private static DrawCommand[] Quads(DrawList list) => list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();

    [Fact]
    public void SimpleImageIsOneQuadInWindowPixelsWithGroupAlpha()
    {
        var node = Node("img", new Vector2(100, 650), new Vector2(40, 20));
        With<Image>(node, i => i.Color = new Color(1, 0, 0, 1));
        CanvasObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var list = Draw().Single();
        var q = Quads(list).Single();
        // Screen y 640..660 (y up) is window rows 60..80 (y down).
        Assert.Equal(new Vector2(80, 60), q.P0);
        Assert.Equal(new Vector2(120, 80), q.P2);
        // The image's own alpha of 1 is multiplied by the group's 0.5.
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), q.Color);
        Assert.Same(Texture.White, q.Texture);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndFilledImagesCutByAmount()
    {
        var tex = new Texture(30, 30, name: "frame");
        var sprite = new Sprite(tex, new Vector4(0, 0, 30, 30), new Vector4(10, 10, 10, 10), new Vector2(0.5f, 0.5f));
        var sliced = Node("sliced", Center, new Vector2(100, 60));
        With<Image>(sliced, i => (i.Sprite, i.Type) = (sprite, ImageType.Sliced));
        var quads = Quads(Draw().Single());
        // Borders of 10 on each side cut the sprite into three by three pieces. The middle column
        // is 100 - 10 - 10 = 80 wide.
        Assert.Equal(9, quads.Length);
        Assert.Equal(10, quads[0].P1.X - quads[0].P0.X); // corner keeps 10 px
        Assert.Equal(80, quads[1].P1.X - quads[1].P0.X); // middle stretches
        // The middle column starts 10 pixels into a texture 30 wide, so u is 1/3. The value is
        // rounded, hence the comparer with a tolerance.
        Assert.Equal(new Vector2(1 / 3f, 1), quads[1].Uv0 with { Y = quads[1].Uv3.Y }, new Vec2Comparer());

        // Hidden so that the draws below hold the bar's quads alone.
        sliced.SceneObject.SetActive(false);
        var bar = Node("bar", Center, new Vector2(200, 20));
        var fill = With<Image>(bar, i => (i.Type, i.FillMethod, i.FillAmount) = (ImageType.Filled, FillMethod.Horizontal, 0.25f));
        var q = Quads(Draw().Single()).Single();
        // A quarter of 200 is 50, and the texture coordinate also ends at 0.25, so the picture is
        // cut off and not squeezed.
        Assert.Equal(50, q.P1.X - q.P0.X);
        Assert.Equal(0.25f, q.Uv1.X, 4);

        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 1;
        var full = Quads(Draw().Single());
        Assert.Equal(8, full.Length); // one triangle per 45-degree piece
        fill.FillAmount = 0.3f;
        // 0.3 of a turn is 108 degrees: two full pieces of 45 and one of 18, so three quads.
        Assert.Equal(3, Quads(Draw().Single()).Length);
        fill.FillAmount = 0;
        Assert.Empty(Quads(Draw().Single()));
    }

    [Fact]
    public void RectMaskClipsItsSubtreeAndOverrideCanvasesDrawInTheirOwnList()
    {
        var mask = Node("mask", Center, new Vector2(100, 100));
        With<RectMask>(mask);
        With<Image>(Node("inside", Vector2.Zero, new Vector2(300, 300), mask.SceneObject));
        var overlay = new SceneObject("overlay", CanvasObject);
        overlay.AddComponent<Canvas>(c => (c.OverrideSorting, c.SortingOrder) = (true, 3));
        With<Image>(Node("top", Vector2.Zero, new Vector2(10, 10), overlay));

        var lists = Draw();
        // The overlay sorts at 3 and comes after the main canvas, and its image must not appear in
        // the first list.
        Assert.Equal(["Canvas", "overlay"], lists.Select(l => l.Name));
        var kinds = lists[0].Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip], kinds);
        // The clip is x, y, width, height: 640 - 50 = 590 and 360 - 50 = 310. It has the mask's
        // size, not that of the 300 pixel child.
        Assert.Equal(new Vector4(590, 310, 100, 100), lists[0][0].Clip);
        Assert.Single(Quads(lists[1]));
    }

    [Fact]
    public void LabelsDrawGlyphQuadsFromTheFontAtlas()
    {
        var label = With<Label>(Node("label", Center, new Vector2(200, 40)), l => (l.Text, l.FontSize, l.Color) = ("Hi <color=#00FF00>x</color>", 20, Color.White));
        var glyphs = Draw().Single().Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).ToArray();
        // Just H, i and x are drawn. The space takes up width but gives no quad, and the colour
        // tag is not shown as text.
        Assert.Equal(3, glyphs.Length);
        Assert.Equal(new Vector4(0, 1, 0, 1), glyphs[2].Color);
        Assert.Equal(10, glyphs[0].P1.X - glyphs[0].P0.X);
        Assert.Equal(48, label.PreferredWidth); // "Hi x": four cells of 12
    }

    [Fact]
    public void VerticalAndGridLayoutsPlaceChildrenAndTheFitterSizesTheGroup()
    {
        var list = Node("list", Center, new Vector2(200, 10));
        // The first two padding values apply to the sides and the last two to top and bottom. Rows
        // are widened to 200 - 10 - 10 = 180, but keep their own heights of 30, 40 and 50.
        With<VerticalLayout>(list, v => (v.Spacing, v.Padding, v.ChildControlWidth, v.ChildForceExpandWidth) = (5, new Vector4(10, 10, 20, 20), true, true));
        With<ContentSizeFitter>(list, f => f.VerticalFit = FitMode.PreferredSize);
        var rows = Enumerable.Range(0, 3).Select(i => Node($"row{i}", Vector2.Zero, new Vector2(50, 30 + (i * 10)), list.SceneObject)).ToList();
        Frame();

        // The sum is 170, while the list began 10 high, so the fitter must have taken the height
        // from the layout.
        Assert.Equal(20 + 30 + 5 + 40 + 5 + 50 + 20, list.Height);
        // With y pointing up, the first row hangs from YMax and later rows are found by
        // subtracting.
        var top = list.WorldBounds.YMax;
        Assert.Equal(new Rect(540 + 10, top - 20 - 30, 180, 30), rows[0].WorldBounds);
        Assert.Equal(new Rect(550, top - 20 - 30 - 5 - 40, 180, 40), rows[1].WorldBounds);

        var grid = Node("grid", Center, new Vector2(220, 300));
        // Cells are given the size set here, whatever their nodes had before, which was 1 by 1.
        With<GridLayout>(grid, g => (g.CellSize, g.Spacing) = (new Vector2(50, 40), new Vector2(10, 10)));
        var cells = Enumerable.Range(0, 5).Select(i => Node($"cell{i}", Vector2.Zero, Vector2.One, grid.SceneObject)).ToList();
        Frame();
        var g0 = grid.WorldBounds;
        // 220 wide fits 3 columns of 50 with 10 between (170); the fourth cell starts row 2.
        Assert.Equal(new Rect(g0.X + 120, g0.YMax - 40, 50, 40), cells[2].WorldBounds);
        Assert.Equal(new Rect(g0.X, g0.YMax - 90, 50, 40), cells[3].WorldBounds);
    }

    [Fact]
    public void AFitterSizesALabelToItsTextAndAHorizontalRowLinesUpTheFittedLabels()
    {
        var row = Node("row", Center, new Vector2(400, 30));
        With<HorizontalLayout>(row, h => (h.Spacing, h.ChildAlignment) = (8, BoxAlignment.MiddleLeft));
        var labels = new[] { "ab", "abcd" }.Select(t =>
        {
            var n = Node(t, Vector2.Zero, new Vector2(10, 20), row.SceneObject);
            With<Label>(n, l => (l.Text, l.FontSize, l.Wrap) = (t, 10, false));
            With<ContentSizeFitter>(n, f => f.HorizontalFit = FitMode.PreferredSize);
            return n;
        }).ToArray();
        Frame();
        // At font size 10 a character takes 6: two make 12 and four make 24. The nodes began 10
        // wide, so the row must use the fitted widths.
        Assert.Equal([12f, 24f], labels.Select(l => l.Width));
        var left = row.WorldBounds.X;
        Assert.Equal(left, labels[0].WorldBounds.X);
        Assert.Equal(left + 12 + 8, labels[1].WorldBounds.X);
        Assert.Equal(row.WorldBounds.Center.Y, labels[1].WorldBounds.Center.Y);

        // Changing the text must bring about a new layout within one frame: six characters make
        // 36, and the neighbour moves to 36 + 8.
        labels[0].SceneObject.GetComponent<Label>()!.Text = "abcdef";
        Frame();
        Assert.Equal(36, labels[0].Width);
        Assert.Equal(left + 36 + 8, labels[1].WorldBounds.X);
    }

    [Fact]
    public void ASteadyFrameOfImagesAndLabelsWithAHoveringMouseAllocatesNothing()
    {
        for (var i = 0; i < 200; i++)
        {
            // Fills a grid of 20 nodes to a row, 60 apart. Node 0 is an image centred on (20, 20),
            // so the mouse at (25, 25) lies over it.
            var n = Node($"n{i}", new Vector2(20 + (i % 20 * 60), 20 + (i / 20 * 60)), new Vector2(50, 50));
            if (i % 2 == 0)
            {
                With<Image>(n);
            }
            else
            {
                With<Label>(n, l => l.Text = "text " + i);
            }
        }

        // The mouse hovers, so every frame raycasts too.
        Input.MousePresent = true;
        Input.MousePosition = new Vector2(25, 25);
        var lists = new List<DrawList>();
        // Frames run before measuring so that buffers and the reused list can reach their full
        // size and first-call costs are over.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            DrawLists.Collect(lists);
        }

        // The counter belongs to this thread, so other threads do not disturb it, but allocations
        // they make for the UI would not be seen either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            Frame();
            DrawLists.Collect(lists);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against passing for the wrong reason: a frame that drew nothing would allocate
        // nothing too.
        Assert.True(lists[0].Count > 200);
        Assert.True(EventSystem.IsPointerOverUI());
    }

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors that are merely close count as equal, and equal values need equal hashes, so a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
