/*
 * Checks that tweens started from the extension methods on engine objects run from the frame loop
 * alone: the tests call FrameLoop.StepFrames and never update the tweens themselves. One test
 * follows several tweens to their ends and the order of their callbacks. The other ends tweens
 * early, by target and by destroying the target, and steps on to see that nothing more happens.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tests.Text;
using Marlin.Kit.Tweening;

namespace Marlin.Kit.Tests.Tweening;

public class TweenDriverTests : KitEngineTest
{
    [Fact]
    public void FrameLoopDrivesSliderAlphaAndPositionTweens()
    {
        var slider = Node("slider", new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        var group = CanvasObject.AddComponent<CanvasGroup>();
        var mover = new SceneObject("mover");
        var done = new List<string>();
        slider.TweenValue(1f, 0.5f).WithEase(Ease.Linear).WhenDone(() => done.Add("slider"));
        // The delay and the duration add up to 0.5 s, the same end as the slider's, so at 0.25 s
        // the alpha has not yet moved from 1.
        group.TweenAlpha(0f, 0.25f).WithEase(Ease.InOutQuad).WithDelay(0.25f).WhenDone(() => done.Add("alpha"));
        mover.TweenLocalScale(new Vector3(2), 0.5f).WithEase(Ease.OutBack);

        Marlin.Engine.FrameLoop.StepFrames(15, 1f / 60f); // 0.25 s
        Assert.Equal(0.5f, slider.Value, 2);
        Assert.Equal(1f, group.Alpha);
        // 31 frames make about 0.517 s, one frame past the common end, so rounding in the summed
        // steps cannot leave a tween just short.
        Marlin.Engine.FrameLoop.StepFrames(16, 1f / 60f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(2), mover.LocalScale);
        Assert.Equal(["slider", "alpha"], done);
    }

    [Fact]
    public void KillingByTargetOnDisableSkipsTheCompletionAndDestroyedTargetsStopQuietly()
    {
        var group = CanvasObject.AddComponent<CanvasGroup>();
        var called = false;
        group.TweenAlpha(0f, 1f).WhenDone(() => called = true);
        Marlin.Engine.FrameLoop.StepFrames(10, 1f / 60f);
        Assert.Equal(1, group.KillTweens());
        var frozen = group.Alpha;
        Marlin.Engine.FrameLoop.StepFrames(120, 1f / 60f);
        Assert.False(called);
        Assert.Equal(frozen, group.Alpha);

        var doomed = new SceneObject("doomed");
        doomed.TweenLocalPosition(new Vector3(10, 0, 0), 1f).WhenDone(() => called = true);
        Marlin.Engine.FrameLoop.StepFrames(2, 1f / 60f);
        EngineObject.DestroyNow(doomed);
        Marlin.Engine.FrameLoop.StepFrames(120, 1f / 60f);
        Assert.False(called);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }
}
