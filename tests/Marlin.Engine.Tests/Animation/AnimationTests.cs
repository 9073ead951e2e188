/*
 * Tests animation from single curves up to whole timelines by running it on scene objects and
 * reading back positions, scale, colour, events and state. The constructor starts the frame loop
 * with a null backend and a virtual clock, so the tests pass time in chosen amounts through Step
 * and StepFrames. ClipAnimation is moved on directly with Advance, and ClipBinding is applied at a
 * given time without stepping a frame.
 */
using System.Numerics;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.Animation;

public class AnimationTests : EngineTestBase
{
    public AnimationTests() => FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true });

    /// <summary>
    /// The curve rises from 0 to 10 in one second. Loop takes -0.25 to 0.75, giving 7.5. PingPong
    /// runs backwards in the second pass, so 1.25 also reads 0.75, and forwards again in the third,
    /// so 2.25 reads 0.25.
    /// </summary>
    [Theory]
    [InlineData(CurveWrap.Clamp, -1f, 0f)]
    [InlineData(CurveWrap.Clamp, 0.5f, 5f)]
    [InlineData(CurveWrap.Clamp, 3f, 10f)]
    [InlineData(CurveWrap.Loop, 1.25f, 2.5f)]
    [InlineData(CurveWrap.Loop, -0.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 1.25f, 7.5f)]
    [InlineData(CurveWrap.PingPong, 2.25f, 2.5f)]
    public void LinearCurveWraps(CurveWrap wrap, float time, float expected)
    {
        var curve = FloatCurve.Linear(0, 0, 1, 10);
        curve.Wrap = wrap;
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void SteppedKeysHoldAndUnsortedKeysAreOrdered()
    {
        // The keys are given out of order, and the last has a value that is not a number. That key
        // is dropped, so times 0, 1 and 2 remain.
        var curve = new FloatCurve(new CurveKey(2, 30, Stepped: true), new CurveKey(0, 10, Stepped: true), new CurveKey(1, 20, Stepped: true), new CurveKey(3, float.NaN));
        Assert.Equal([0f, 1f, 2f], curve.Keys.Select(k => k.Time));
        Assert.Equal(10, curve.Evaluate(0.99f));
        Assert.Equal(20, curve.Evaluate(1.5f));
        Assert.Equal(30, curve.Evaluate(9));
        // A time that is not a number gives the first key's value.
        Assert.Equal(10, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void HeldPoseAtNormalisedTimeWithSpeedZero()
    {
        var node = new SceneObject("cell");
        var rect = node.AddComponent<RectNode>();
        var animator = node.AddComponent<Animator>();
        animator.AddState("scroll", new AnimationClip("scroll").Add(string.Empty, AnimatedProperty.AnchoredX, FloatCurve.Linear(0, 0, 2, 200)));
        FrameLoop.Step(0.1f);

        // A quarter of the 2 s clip is 0.5 s, where the curve from 0 to 200 stands at 50. At speed
        // zero the five steps that follow must leave it there.
        animator.Play("scroll", 0, 0.25f);
        animator.Speed = 0;
        FrameLoop.StepFrames(5, 0.1f);

        Assert.Equal(50, rect.AnchoredPosition.X, 3);
        var info = animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("scroll"));
        Assert.Equal(Animator.StringToHash("scroll"), info.NameHash);
        Assert.Equal(0.25f, info.NormalizedTime, 3);
    }

    [Fact]
    public void StateThatDoesNotLoopReachesOneAndHolds()
    {
        var node = new SceneObject("button");
        var animator = node.AddComponent<Animator>();
        animator.AddState("Normal", new AnimationClip("Normal").Add(string.Empty, AnimatedProperty.ScaleX, FloatCurve.Constant(1)));
        animator.AddState("Pressed", new AnimationClip("Pressed").Add(string.Empty, AnimatedProperty.ScaleX, FloatCurve.Linear(0, 1, 0.2f, 0.8f)));
        FrameLoop.Step(0.016f);
        // No state was chosen, so the first one added is playing.
        Assert.Equal("Normal", animator.CurrentStateName);

        animator.Play("Pressed");
        FrameLoop.Step(0.1f);
        Assert.True(animator.GetCurrentStateInfo(0).NormalizedTime < 1);
        // The clip lasts 0.2 s and 0.4 s have now passed, yet the normalised time stops at 1 and
        // the scale stays at the last key.
        FrameLoop.StepFrames(3, 0.1f);
        Assert.Equal(1, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.8f, node.LocalScale.X, 3);

        // Play of the state already playing, with no time, keeps it where it is.
        animator.Play("Pressed");
        Assert.Equal(1, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
        // An explicit time of 0 restarts the state even though it is already playing.
        animator.Play("Pressed", 0, 0);
        Assert.Equal(0, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void TriggerTransitionCrossFadesAndIsConsumed()
    {
        var node = new SceneObject("n");
        var animator = node.AddComponent<Animator>();
        // Keys are pairs of time and value. A holds x at 0 and B holds it at 100, so the node's x
        // shows directly how far the blend has come.
        animator.ControllerJson = """
            {"default": "A",
             "states": [
               {"name": "A", "clip": {"name": "a", "loop": true, "length": 1, "tracks": [{"path": "", "property": "PositionX", "keys": [[0, 0], [1, 0]]}]}},
               {"name": "B", "clip": {"name": "b", "length": 1, "tracks": [{"path": "", "property": "PositionX", "keys": [[0, 100], [1, 100]]}]}}],
             "transitions": [{"from": "A", "to": "B", "conditions": [{"parameter": "go", "op": "trigger"}], "duration": 0.4}]}
            """;
        FrameLoop.Step(0.1f);
        Assert.Equal("A", animator.CurrentStateName);

        animator.SetTrigger("go");
        FrameLoop.Step(0.1f);
        // The state entered counts as current as soon as the fade begins, not when it ends.
        Assert.Equal("B", animator.CurrentStateName);
        Assert.True(animator.IsInTransition(0));
        FrameLoop.Step(0.2f);
        // Only a value strictly between the two poses is required, so the test does not fix the
        // shape of the fade. The next step brings the time since the trigger to 0.6 s, past the
        // 0.4 s duration.
        Assert.InRange(node.LocalPosition.X, 1, 99);
        FrameLoop.Step(0.3f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(100, node.LocalPosition.X, 3);
    }

    [Fact]
    public void ClipEventsFireOncePerPassAndAClipEndHolds()
    {
        var node = new SceneObject("n");
        var child = new SceneObject("child", node);
        var graphic = child.AddComponent<EmptyGraphic>();
        var anim = node.AddComponent<ClipAnimation>();
        var looping = new AnimationClip("loop") { Loop = true, Length = 1 }.AddEvent(0.5f, "half");
        var fade = new AnimationClip("fade").Add("child", AnimatedProperty.ColorA, FloatCurve.Linear(0, 1, 0.5f, 0));
        anim.AddClip(looping);
        anim.AddClip(fade);
        var events = new List<string>();
        anim.EventRaised += events.Add;
        // Turned off before the first step, so no clip starts by itself and adds events to the
        // count.
        anim.PlayOnStart = false;
        FrameLoop.Step(0.01f);

        anim.Play("loop");
        // A single advance of 2.6 s passes the event at 0.5, 1.5 and 2.5 s, and each pass must
        // raise it although no frame fell between them.
        anim.Advance(2.6f);
        Assert.Equal(3, events.Count);

        Assert.False(anim.Play("missing"));
        anim.Play("fade");
        // Far beyond the 0.5 s fade: playing ends, but the final alpha has been applied and the
        // state can still be read at 1.
        anim.Advance(10);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0, graphic.Color.A, 3);
        Assert.Same(fade, anim.GetState("fade")!.Clip);
        Assert.Equal(1, anim.GetState("fade")!.NormalizedTime, 3);
    }

    [Fact]
    public void RotationAndActivationTracks()
    {
        var node = new SceneObject("n");
        var child = new SceneObject("c", node);
        var clip = new AnimationClip("c")
            .Add(string.Empty, AnimatedProperty.RotationZ, FloatCurve.Constant(90))
            .Add("c", AnimatedProperty.Active, FloatCurve.Constant(0))
            .Add("no/such/node", AnimatedProperty.PositionX, FloatCurve.Constant(5));
        // The third track names a node that does not exist; it must be passed over without
        // stopping the others.
        new ClipBinding(clip, node).Apply(0);
        // A quarter turn about z carries the x axis onto y.
        var rotated = Vector3.Transform(Vector3.UnitX, node.LocalRotation);
        Assert.Equal(1, rotated.Y, 3);
        Assert.False(child.ActiveSelf);
    }

    /// <summary>
    /// The rows cover a property name that is not known, a key with a time but no value, and an
    /// array where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "x", "tracks": [{"path": "", "property": "Wobble", "keys": [[0, 1]]}]}""", "unknown property 'Wobble'")]
    [InlineData("""{"name": "x", "tracks": [{"path": "", "property": "PositionX", "keys": [[0]]}]}""", "a key is")]
    [InlineData("""[1, 2]""", "an object is expected")]
    public void BadClipJsonIsAClearError(string json, string message)
    {
        var ex = Assert.Throws<FormatException>(() => AnimationClip.FromJson(json));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void DirectorTellsStopOnceAtItsEndOnStopAndOnDisable()
    {
        var node = new SceneObject("timeline");
        var target = new SceneObject("door", node);
        var director = node.AddComponent<TimelineDirector>();
        director.AddClip("door", new AnimationClip("open").Add(string.Empty, AnimatedProperty.PositionY, FloatCurve.Linear(0, 0, 1, 50)), 0.5f);
        director.AddActivation("door", 0.25f, 1.2f);
        var stops = 0;
        director.Stopped += _ => stops++;
        // The clip starts at 0.5 s and lasts 1 s, which gives 1.5; the activation does not extend
        // it.
        Assert.Equal(1.5, director.Duration, 3);

        director.Play();
        // Play applies time 0 at once, without a frame: the door is inactive because its
        // activation starts at 0.25 s.
        Assert.False(target.ActiveSelf);
        FrameLoop.StepFrames(10, 0.1f);
        Assert.True(target.ActiveSelf);
        Assert.Equal(DirectorState.Playing, director.State);
        // Twenty steps make 2 s, past the end at 1.5, so the director stops by itself and the door
        // keeps its last height.
        FrameLoop.StepFrames(10, 0.1f);
        Assert.Equal(DirectorState.Stopped, director.State);
        Assert.Equal(50, target.LocalPosition.Y, 3);
        Assert.Equal(1, stops);

        // Stopping a director that has already stopped raises nothing more.
        director.Stop();
        Assert.Equal(1, stops);
        director.Play();
        director.Stop();
        Assert.Equal(2, stops);
        director.Play();
        // Disabling it while it plays counts as a stop too, the third after the natural end and
        // the explicit Stop.
        director.Enabled = false;
        Assert.Equal(3, stops);
    }
}
