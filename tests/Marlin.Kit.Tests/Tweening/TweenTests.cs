/*
 * Tests the easing curves and the tween core without an engine loop: time moves only when a test
 * calls Tweens.Update with a scaled and an unscaled step. Tweens is static and shared, so the
 * constructor resets it before each test. A Box is the usual target, and the setters passed to
 * Tweens.Float and Tweens.Float3 write its fields, which the tests then read back.
 */
using System.Numerics;
using Marlin.Kit.Tweening;

namespace Marlin.Kit.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so tweens left running by one test cannot disturb
    /// the ActiveCount or the kill counts of the next.
    /// </summary>
    public TweenTests() => Tweens.Reset();

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutBack, 0f, 0f)]
    public void EasingCurvesHitKnownPoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void OutBackOvershootsBeforeSettling()
    {
        // The samples run from 0.01 to 0.99 and leave out both ends, where the curve is exactly 0
        // and 1, so a peak above 1 must come from the overshoot in between.
        var peak = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(Ease.OutBack, i / 100f));
        Assert.True(peak > 1.05f, $"peak {peak}");
    }

    [Fact]
    public void DelayedTweenHoldsThenInterpolatesAndCompletesOnce()
    {
        var box = new Box { Value = 3 };
        var done = 0;
        Tweens.Float(box, 0f, 10f, 1f, static (b, v) => b.Value = v).WithDelay(0.5f).WithEase(Ease.Linear).WhenDone(() => done++);

        Tweens.Update(0.25f, 0.25f);
        Assert.Equal(3, box.Value); // still in the delay: untouched
        // At 0.75 s the 0.5 s delay is over and the rest of this step already counts: 0.25 s of a
        // 1 s tween from 0 to 10 gives 2.5.
        Tweens.Update(0.5f, 0.5f);
        Assert.Equal(2.5f, box.Value, 4);
        Tweens.Update(0.5f, 0.5f);
        Assert.Equal(7.5f, box.Value, 4);
        // This step goes to 2.25 s, well past the end at 1.5 s. The value must stop at exactly 10,
        // and the further update below must not call the callback again.
        Tweens.Update(1f, 1f);
        Assert.Equal(10f, box.Value);
        Tweens.Update(1f, 1f);
        Assert.Equal(1, done);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void GetterFormStartsFromTheValueAtPlaybackStart()
    {
        var box = new Box { Value = 1 };
        Tweens.Float(box, static b => b.Value, 0f, 1f, static (b, v) => b.Value = v).WithDelay(1).WithEase(Ease.Linear);
        box.Value = 4; // changed during the delay
        // 0.5 s remains after the 1 s delay, so the value is halfway from 4 to 0, which is 2. Had
        // the getter been read at creation, the start would be 1 and the result 0.5.
        Tweens.Update(1.5f, 1.5f);
        Assert.Equal(2f, box.Value, 4);
    }

    [Fact]
    public void KillByTargetStopsWithoutCompletingAndLeavesOthers()
    {
        var a = new Box();
        var b = new Box();
        var completed = new List<string>();
        Tweens.Float(a, 0f, 1f, 1f, static (x, v) => x.Value = v).WhenDone(() => completed.Add("a1"));
        Tweens.Float(a, 0f, 1f, 1f, static (x, v) => x.Pos = new Vector3(v)).WhenDone(() => completed.Add("a2"));
        Tweens.Float(b, 0f, 1f, 1f, static (x, v) => x.Value = v).WhenDone(() => completed.Add("b"));
        Tweens.Update(0.5f, 0.5f);
        var frozen = a.Value;

        // Both tweens on the first box go, though they write different fields, because the target
        // object is the key. The return value is the number killed.
        Assert.Equal(2, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Tweens.Update(1f, 1f);
        Assert.Equal(frozen, a.Value);
        Assert.Equal(["b"], completed);

        // Killing with completion jumps to the end and completes.
        var c = new Box();
        Tweens.Float(c, 0f, 8f, 1f, static (x, v) => x.Value = v).WhenDone(() => completed.Add("c"));
        // No update has run for this box, so the 8 and the callback can only come from the kill
        // itself.
        Tweens.Kill(c, complete: true);
        Assert.Equal(8f, c.Value);
        Assert.Equal(["b", "c"], completed);
    }

    [Fact]
    public void UnscaledTweensIgnoreGameTimeAndVectorsInterpolatePerComponent()
    {
        var box = new Box();
        // With unscaled time the second argument of Update counts, so half a second passes
        // although the scaled step is 0.
        Tweens.Float3(box, Vector3.Zero, new Vector3(2, 4, 6), 1f, static (x, v) => x.Pos = v).WithEase(Ease.Linear).WithUnscaledTime();
        Tweens.Update(0f, 0.5f); // paused game time
        Assert.Equal(new Vector3(1, 2, 3), box.Pos);
    }

    [Fact]
    public void CompletionMayStartAndKillTweensAndAFailingSetterIsContained()
    {
        // The switch is global, so the last line of the test turns the console back on.
        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        var box = new Box();
        var broken = new Box();
        Tweens.Float(broken, 0f, 1f, 1f, static (_, _) => throw new InvalidOperationException("boom"));
        Tweens.Float(box, 0f, 1f, 0.1f, static (x, v) => x.Value = v).WhenDone(() =>
        {
            // Here the callback kills its own target and starts a new tween while Update is still
            // running, so both must work in the middle of an update.
            Tweens.Kill(box);
            Tweens.Float(box, 1f, 5f, 1f, static (x, v) => x.Value = v).WithEase(Ease.Linear);
        });
        Tweens.Update(0.2f, 0.2f);
        // Only the replacement is left: the finished tween and the one whose setter throws are
        // both gone.
        Assert.Equal(1, Tweens.ActiveCount);
        Tweens.Update(0.5f, 0.5f);
        // Half of the way from 1 to 5 is 3, so the new tween counts only from this update. Had it
        // also taken the 0.1 s left over from the earlier one, the value would be 3.4.
        Assert.Equal(3f, box.Value, 4);
        Marlin.Engine.EngineLog.ConsoleEnabled = true;
    }

    [Fact]
    public void SteadyStateAllocatesNothing()
    {
        var boxes = Enumerable.Range(0, 64).Select(_ => new Box()).ToArray();
        // Ten steps of 0.01 s cover the 0.05 s duration twice over, so the 64 tweens are finished
        // before the next cycle starts.
        void Cycle()
        {
            foreach (var b in boxes)
            {
                Tweens.Float(b, 0f, 1f, 0.05f, static (x, v) => x.Value = v).WithEase(Ease.OutBack);
            }

            for (var i = 0; i < 10; i++)
            {
                Tweens.Update(0.01f, 0.01f);
            }
        }

        Cycle();
        Cycle();
        // Two cycles have run by now to get one-time allocations out of the way, so only the third
        // is measured. The setter lambda is static and captures nothing, so it adds no allocation
        // of its own.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.All(boxes, b => Assert.Equal(1f, b.Value));
    }

    private sealed class Box
    {
        public float Value;
        public Vector3 Pos;
    }
}
