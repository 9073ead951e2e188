/*
 * Checks the arithmetic that turns anchors, pivot, size and offsets into rectangles, and the scale
 * that CanvasScaler derives from a screen size. Tests place nodes under the base class's canvas,
 * change a property and compare the result with numbers worked out by hand. A panel at (640, 360)
 * is centred on the 1280x720 screen, so its edges lie half its size to either side. Frame is run
 * where world positions are needed after a change.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class RectLayoutTests : UITestBase
{
    [Fact]
    public void AnchoredNodeCornersFollowPivotSizeAndPosition()
    {
        var panel = Node("panel", new Vector2(640, 360), new Vector2(400, 200));
        var child = Node("child", Vector2.Zero, new Vector2(50, 20), panel.SceneObject);
        // Equal anchors pin the node to one point, so its size stays 50x20 whatever the panel
        // measures.
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1); // upper-right corner of the panel
        child.Pivot = new Vector2(1, 1);
        child.AnchoredPosition = new Vector2(-10, -5);
        Frame();

        Span<Vector3> c = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        // Panel spans x 440..840, y 260..460; the child hangs 10/5 in from its upper-right corner.
        Assert.Equal(new Vector3(780, 435, 0), c[0]);
        Assert.Equal(new Vector3(830, 455, 0), c[2]);
        Assert.Equal(new Vector2(-10, -5), child.AnchoredPosition);
        // OffsetMin is the anchored position less pivot times size: -10 - 50 and -5 - 20. With the
        // pivot at the upper-right corner, OffsetMax equals the position itself.
        Assert.Equal(new Vector2(-60, -25), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), child.OffsetMax);
    }

    [Fact]
    public void StretchedChildFollowsParentResizeAndKeepsOffsets()
    {
        var panel = Node("panel", new Vector2(640, 360), new Vector2(400, 200));
        var fill = Node("fill", Vector2.Zero, Vector2.Zero, panel.SceneObject);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = new Vector2(10, 20);
        fill.OffsetMax = new Vector2(-30, -40);
        // The size is the panel's less the insets, 400 - 10 - 30 by 200 - 20 - 40, and is already
        // current without a Frame.
        Assert.Equal(new Vector2(360, 140), fill.Size);

        panel.SizeDelta = new Vector2(600, 300);
        Frame();
        Assert.Equal(new Vector2(560, 240), fill.Size);
        var b = fill.WorldBounds;
        // The panel now starts at 640 - 300 and 360 - 150, and the fill's lower-left corner keeps
        // its inset of 10 and 20 from there.
        Assert.Equal(new Rect(340 + 10, 210 + 20, 560, 240), b);
        Assert.Equal(new Vector2(10, 20), fill.OffsetMin);
    }

    [Fact]
    public void BoundsInAnotherSpaceAndScreenPointsRespectScaleAndRotation()
    {
        var panel = Node("panel", new Vector2(640, 360), new Vector2(200, 100));
        panel.SceneObject.LocalScale = new Vector3(2, 2, 1);
        var item = Node("item", new Vector2(25, 10), new Vector2(10, 10), panel.SceneObject);
        Frame();

        var inPanel = RectNode.BoundsIn(panel, item);
        // In the panel's own space its scale does not apply: centre (25, 10) less half of 10 gives
        // (20, 5). In canvas space offset and size are both doubled.
        Assert.Equal(new Rect(20, 5, 10, 10), inPanel);
        var inCanvas = RectNode.BoundsIn(Canvas.Rect, item);
        Assert.Equal(new Rect(640 + 40, 360 + 10, 20, 20), inCanvas);

        Assert.True(panel.ScreenToLocal(new Vector2(840, 460), out var local));
        // The point lies 200 and 100 pixels from the panel's centre; divided by the scale of 2
        // that is its upper-right corner.
        Assert.Equal(new Vector2(100, 50), local);
        Assert.True(panel.ContainsScreenPoint(new Vector2(839, 459)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(841, 360)));

        // A quarter turn: the 200x100 panel now stands 200 tall (scaled 2).
        panel.SceneObject.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Turned, the panel covers x 540 to 740 and y 160 to 560, so a point that was too high is
        // now inside and one that was inside is now out.
        Assert.True(panel.ContainsScreenPoint(new Vector2(640, 550)));
        Assert.False(panel.ContainsScreenPoint(new Vector2(800, 360)));
    }

    [Fact]
    public void MovingTheSceneObjectMovesTheAnchoredPosition()
    {
        var panel = Node("panel", new Vector2(640, 360), new Vector2(200, 100));
        var item = Node("item", new Vector2(5, 5), new Vector2(10, 10), panel.SceneObject);
        // Moving the transform directly must feed back into the anchored position, 5 + 10 = 15,
        // and survive the parent's resize.
        item.SceneObject.LocalPosition += new Vector3(10, 0, 0);
        panel.SizeDelta = new Vector2(400, 100); // centre anchors: no shift from the resize
        Frame();
        Assert.Equal(new Vector2(15, 5), item.AnchoredPosition);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio, as in 1280 / 1080 = 1.185185 and 720 /
    /// 1920 = 0.375. Between them the logarithms are blended: ratios 2 and 1 at 0.5 give the square
    /// root of 2, where a linear blend would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1080, 1920, 1f)]
    [InlineData(540, 960, 0f, 1080, 1920, 0.5f)]
    [InlineData(1280, 720, 0f, 1080, 1920, 1.185185f)]
    [InlineData(1280, 720, 1f, 1080, 1920, 0.375f)]
    [InlineData(2160, 1920, 0.5f, 1080, 1920, 1.414214f)]
    public void CanvasScalerMatchesWidthHeightOrALogBlend(int sw, int sh, float match, float rw, float rh, float expected)
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(rw, rh);
            s.MatchWidthOrHeight = match;
        });
        Assert.Equal(expected, scaler.ComputeScale(sw, sh), 4);
    }

    /// <summary>
    /// The smaller of the two ratios wins. A 1920x720 screen has 1.5 and 1, so the scale is 1 and
    /// the extra width stays spare.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(720, 1280, 0.5625f)]
    [InlineData(1920, 720, 1f)]
    [InlineData(640, 720, 0.5f)]
    public void FitInsideKeepsTheWholeReferenceOnScreen(int sw, int sh, float expected)
    {
        var scaler = CanvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.ScaleMode = CanvasScaleMode.FitInside;
            s.ReferenceResolution = new Vector2(1280, 720);
        });
        Assert.Equal(expected, scaler.ComputeScale(sw, sh), 4);
    }

    [Fact]
    public void ScaledCanvasCoversTheScreenInReferenceUnits()
    {
        CanvasObject.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = new Vector2(640, 360);
            s.MatchWidthOrHeight = 1;
        });
        var corner = Node("corner", Vector2.Zero, new Vector2(64, 36));
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.AnchoredPosition = Vector2.Zero;
        Frame();
        Canvas.UpdateLayout();

        Assert.Equal(2f, Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(640, 360), Canvas.Rect.Size);
        // The height ratio 720 / 360 gives a scale of 2, so the 64x36 node covers 128x72 pixels in
        // the upper-right corner of the screen.
        Assert.Equal(new Rect(1280 - 128, 720 - 72, 128, 72), corner.WorldBounds);
        Assert.True(corner.ContainsScreenPoint(new Vector2(1270, 710)));
    }
}
