/*
 * Feeds scripted touches to a gesture recognizer and checks both the gesture type of each frame
 * and the drag events it raises. A helper plays one frame at a time with its own clock, so press
 * lengths and gaps are exact and no real time passes. Drag events go into a text log, while taps
 * and pinches are read from the recognizer's current gesture. The last test is separate: it checks
 * the order and limits of hits that the mesh raycaster reports on overlapping skeleton graphics.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Kit.Gestures;
using Marlin.Kit.Skeleton;
using Marlin.Kit.Tests.Text;

namespace Marlin.Kit.Tests.Gestures;

public class GestureTests : KitEngineTest
{
    private readonly GestureRecognizer _g = new() { Picker = _ => null };
    private readonly List<string> _log = [];
    /// <summary>
    /// Seconds since the test began, raised by each frame's dt; the recognizer is given this time
    /// rather than reading a clock.
    /// </summary>
    private double _now;

    public GestureTests()
    {
        // Input is static, so touches left by another test would otherwise count as fingers here.
        Input.Reset();
        _g.DragStart += e => _log.Add($"start {e.FingerIndex}");
        _g.Drag += e => _log.Add($"drag {e.FingerIndex} {e.DeltaPosition.X}");
        _g.DragEnd += e => _log.Add($"end {e.FingerIndex}");
    }

    // One frame: touches as (finger, x, lifted); returns the frame's gesture type.
    private GestureType Frame(float dt, params (int Finger, float X, bool Lifted)[] touches)
    {
        // The order matters: open the frame, set its touches, then update, so that the recognizer
        // sees exactly this frame's touches.
        Input.BeginFrame();
        foreach (var (finger, x, lifted) in touches)
        {
            Input.SetTouch(finger, new Vector2(x, 100), lifted);
        }

        _now += dt;
        _g.Update(_now);
        return _g.Current.Type;
    }

    [Fact]
    public void QuickPressesAreTapsAndASecondCloseOneIsADoubleTap()
    {
        Assert.Equal(GestureType.None, Frame(0.05f, (0, 10, false)));
        // A tap is reported on the frame of the lift. The 2 px move is small enough not to count
        // as a drag.
        Assert.Equal(GestureType.SimpleTap, Frame(0.05f, (0, 12, true)));
        Assert.Equal(GestureType.None, Frame(0.1f));
        Frame(0.05f, (0, 14, false));
        // This lift comes 0.2 s after the first one and 2 px away, close enough in time and place
        // to pair with it.
        Assert.Equal(GestureType.DoubleTap, Frame(0.05f, (0, 14, true)));
        // A third tap starts over: a single tap again.
        Frame(0.05f, (0, 14, false));
        Assert.Equal(GestureType.SimpleTap, Frame(0.05f, (0, 14, true)));
        // Too slow a press is no tap; too late a second tap is a single one.
        Frame(0.05f, (0, 14, false));
        Assert.Equal(GestureType.None, Frame(0.5f, (0, 14, true)));
        Assert.Empty(_log);
    }

    [Fact]
    public void WithoutUICompatibilityFingersLandingOnTheUIMakeNoGestures()
    {
        _g.IsOverUI = p => p.X < 50; // a UI strip on the left
        _g.ReportOverUI = false;
        Frame(0.05f, (0, 10, false));
        Assert.Equal(GestureType.None, Frame(0.05f, (0, 10, true))); // no tap on the UI
        Frame(0.05f, (0, 10, false));
        Frame(0.05f, (0, 80, false)); // a drag that starts on the UI, even when it leaves it
        Frame(0.05f, (0, 80, true));
        Assert.Empty(_log);
        Frame(0.05f, (0, 20, false), (1, 200, false));
        Assert.Equal(GestureType.None, Frame(0.05f, (0, 10, false), (1, 260, false))); // one finger on the UI: no pinch, the other drags alone
        Assert.Equal(GestureType.None, Frame(0.05f, (0, 10, true), (1, 260, true)));
        // Finger 1 moved 60 px and dragged. There is no "drag" entry because the frame that
        // crosses the threshold raises only the start.
        Assert.Equal(["start 1", "end 1"], _log);
        _log.Clear();

        Frame(0.5f, (0, 100, false));
        Assert.Equal(GestureType.SimpleTap, Frame(0.05f, (0, 100, true)));
        Frame(0.05f, (0, 100, false));
        Frame(0.05f, (0, 30, false)); // a drag that started off the UI goes on over it
        Frame(0.05f, (0, 30, true));
        Assert.Equal(["start 0", "end 0"], _log);

        _g.ReportOverUI = true;
        Frame(0.5f, (0, 10, false));
        // The same press on the strip that gave None earlier is now a tap, so the flag is read
        // while running and not just at setup.
        Assert.Equal(GestureType.SimpleTap, Frame(0.05f, (0, 10, true)));
    }

    [Fact]
    public void MovingPastTheThresholdDragsAndIsNoTap()
    {
        Frame(0.02f, (0, 10, false));
        Frame(0.02f, (0, 15, false)); // inside the threshold
        Frame(0.02f, (0, 30, false));
        Frame(0.02f, (0, 40, false));
        Assert.Equal(GestureType.None, Frame(0.02f, (0, 40, true)));
        // The move to 30 is 20 px from the landing point and starts the drag; the next one, from
        // 30 to 40, is the only one reported as a drag, with its 10 px change.
        Assert.Equal(["start 0", "drag 0 10", "end 0"], _log);
    }

    [Fact]
    public void TwoFingersPinchWithTheDistanceAndItsChangeAndEndWithoutATap()
    {
        Frame(0.02f, (0, 100, false), (1, 200, false));
        // The fingers go from 100 px apart to 120, so the distance is 120 and the change 20.
        Assert.Equal(GestureType.Pinch, Frame(0.02f, (0, 90, false), (1, 210, false)));
        Assert.Equal(120f, _g.Current.TwoFingerDistance);
        Assert.Equal(20f, _g.Current.DeltaPinch);
        Assert.True(_g.IsPinching);
        Assert.Equal(GestureType.None, Frame(0.02f, (0, 90, false), (1, 210, false))); // no change
        // The pinch goes on through the still frame before this one; only lifting ends it, and
        // that ending takes the place of any tap.
        Assert.Equal(GestureType.PinchEnd, Frame(0.02f, (0, 90, true), (1, 210, true)));
        Assert.False(_g.IsPinching);
        Assert.Equal(GestureType.None, Frame(0.02f));
        Assert.Empty(_log); // each finger moved 10 px, inside the drag threshold
    }

    [Fact]
    public void FingersThatMeetGiveAPinchOfDistanceZero()
    {
        Frame(0.02f, (0, 100, false), (1, 110, false));
        // The distance falls from 10 to 0. Zero is a valid distance here and must not be taken for
        // "no pinch".
        Assert.Equal(GestureType.Pinch, Frame(0.02f, (0, 105, false), (1, 105, false)));
        Assert.Equal(0f, _g.Current.TwoFingerDistance);
        Assert.Equal(-10f, _g.Current.DeltaPinch);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheOthersStillRun()
    {
        _g.DragStart += _ => throw new InvalidOperationException("handler boom");
        _g.DragStart += e => _log.Add("second");
        Frame(0.02f, (0, 10, false));
        Frame(0.02f, (0, 60, false));
        // Handlers run in the order they were added: the constructor's, the throwing one, then
        // this test's last. One exception must not stop the rest of the list.
        Assert.Equal(["start 0", "second"], _log);
        Assert.Contains(Logged, l => l.Message.Contains("handler boom", StringComparison.Ordinal) || l.StackTrace.Contains("handler boom", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRaycasterAnswersUpToFourDrawablesFrontToBack()
    {
        // Parts are listed back to front. "hidden" has a null image and "d" has alpha 0, so
        // neither may be hit; "e" is small, which lets a point miss it but hit the others.
        var data = SkeletonData.Parse("""
        { "bones": [ { "name": "root" } ],
          "parts": [ { "name": "a", "bone": "root", "width": 100, "height": 100 }, { "name": "b", "bone": "root", "width": 100, "height": 100 },
                     { "name": "c", "bone": "root", "width": 100, "height": 100 }, { "name": "hidden", "bone": "root", "image": null, "width": 100, "height": 100 },
                     { "name": "d", "bone": "root", "width": 100, "height": 100, "color": "#FFFFFF00" }, { "name": "e", "bone": "root", "width": 10, "height": 10 } ] }
        """);
        var back = Node("back", new Vector2(10, 10)).SceneObject.AddComponent<SkeletonGraphic>();
        back.SkeletonData = data;
        var front = Node("front", new Vector2(10, 10)).SceneObject.AddComponent<SkeletonGraphic>();
        front.SkeletonData = data;
        var raycaster = new LayeredMeshRaycaster();
        raycaster.Targets.Add(back);
        raycaster.Targets.Add(front);
        FrameLoop.Step(0.016f);
        var o = front.SceneObject.LocalToWorld.Translation;
        var results = new DrawableHit[4];
        // All eight visible parts lie under this point, but the result array holds four, so the
        // front graphic alone fills it.
        Assert.Equal(4, raycaster.Raycast(new Vector2(o.X, o.Y), results));
        Assert.Equal(["e", "c", "b", "a"], results.Select(r => r.Name));
        Assert.All(results, r => Assert.Same(front, r.Graphic));
        // 20 px from the centre is outside "e", which reaches 5 px, and inside the others, which
        // reach 50.
        Assert.Equal(6, raycaster.Raycast(new Vector2(o.X + 20, o.Y), new DrawableHit[8])); // c b a of each
        Assert.Equal(0, raycaster.Raycast(new Vector2(o.X + 200, o.Y), results));
    }
}
