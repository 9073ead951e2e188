/*
 * Checks the size that AspectRatioFitter gives a node in its different modes, where the ratio is
 * width divided by height. The theory puts a child in a 400 by 300 parent, runs one frame and
 * reads the size.
 */
using System.Numerics;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class AspectRatioFitterTests : UITestBase
{
    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(AspectMode.FitInParent, 0.5f, 150f, 300f)]
    [InlineData(AspectMode.None, 2f, 200f, 50f)]
    public void ModesKeepTheRatio(AspectMode mode, float ratio, float width, float height)
    {
        var parent = Node("parent", new Vector2(300, 200), new Vector2(400, 300));
        // The side that controls must start at the right length: height 100 gives width 200 at
        // ratio 2. Other modes start at 200 by 50, which None leaves alone.
        var child = Node("child", Vector2.Zero, mode == AspectMode.HeightControlsWidth ? new Vector2(50, 100) : new Vector2(200, 50), parent.SceneObject);
        var fitter = With<AspectRatioFitter>(child);
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        Frame();
        Assert.Equal((width, height), (child.Size.X, child.Size.Y));
    }

    [Fact]
    public void ABadRatioIsOne()
    {
        var fitter = With<AspectRatioFitter>(Node("n", Vector2.Zero, new Vector2(10, 10)));
        fitter.AspectRatio = float.NaN;
        // NaN and negative ratios are replaced when set, so the layout does not meet them.
        Assert.Equal(1, fitter.AspectRatio);
        fitter.AspectRatio = -3;
        Assert.Equal(1, fitter.AspectRatio);
    }
}
