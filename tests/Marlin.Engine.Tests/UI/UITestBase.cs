/*
 * Gives UI tests a running frame loop, a canvas and simulated input without a real display. The
 * constructor starts the loop on a null backend and then builds the canvas and event system, so
 * each test begins with a fresh scene. The input helpers all follow one pattern: open an input
 * frame, set the touch or key state, then step the loop so that the widgets react before the
 * helper returns.
 */
using System.Numerics;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

/// <summary>A 1280x720 screen with one root canvas (world space = screen pixels) and an event system.</summary>
public abstract class UITestBase : EngineTestBase
{
    protected const float Dt = 1f / 60f;

    protected UITestBase()
    {
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        Fonts.Reset();
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Events = new SceneObject("Events").AddComponent<EventSystem>();
    }

    protected SceneObject CanvasObject { get; }

    protected Canvas Canvas { get; }

    protected EventSystem Events { get; }

    /// <summary>A node whose centre sits at <paramref name="center"/> (screen pixels) under the canvas, or at an offset from its parent's centre.</summary>
    protected RectNode Node(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var so = new SceneObject(name, parent ?? CanvasObject);
        var rect = so.AddComponent<RectNode>();
        rect.SizeDelta = size;
        // Top-level positions are turned into offsets from the middle of the 1280x720 screen, so
        // (640, 360) becomes (0, 0). This fits only while the node keeps its default anchors;
        // tests that change them set the position again.
        rect.AnchoredPosition = parent is null ? center - new Vector2(640, 360) : center;
        return rect;
    }

    protected T With<T>(RectNode node, Action<T>? init = null)
        where T : Component, new() => node.SceneObject.AddComponent(init);

    protected static void Frame(int count = 1) => FrameLoop.StepFrames(count, Dt);

    protected static void Press(Vector2 at, int finger = 0)
    {
        Input.BeginFrame();
        Input.SetTouch(finger, at);
        Frame();
    }

    /// <summary>
    /// Does the same as Press. What makes it a move is that the finger is already down from an
    /// earlier call.
    /// </summary>
    protected static void MoveTo(Vector2 at, int finger = 0)
    {
        Input.BeginFrame();
        Input.SetTouch(finger, at);
        Frame();
    }

    protected static void Release(Vector2 at, int finger = 0)
    {
        Input.BeginFrame();
        Input.SetTouch(finger, at, lifted: true);
        Frame();
        // Opens a new input frame so that later plain Frame calls do not run in the one that
        // reported the lift.
        Input.BeginFrame();
    }

    protected static void Tap(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    protected static void Drag(Vector2 from, Vector2 to, int steps = 6, bool release = true)
    {
        Press(from);
        // Starts at 1 because Press has already used the start point; the last step lands exactly
        // on the target. With 150 px and 6 steps, each frame moves 25 px.
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        // Without the release the finger stays down, and the test has to call Release itself.
        if (release)
        {
            Release(to);
        }
    }

    /// <summary>
    /// Typed characters and held keys arrive in the same frame. The keys are let go in a new input
    /// frame, which is left for the caller to step.
    /// </summary>
    protected static void Keys(string typed = "", params KeyCode[] down)
    {
        Input.BeginFrame();
        foreach (var c in typed)
        {
            Input.AddTypedChar(c);
        }

        foreach (var k in down)
        {
            Input.SetKey(k, true);
        }

        Frame();
        Input.BeginFrame();
        foreach (var k in down)
        {
            Input.SetKey(k, false);
        }
    }

    protected List<DrawList> Draw()
    {
        var lists = new List<DrawList>();
        DrawLists.Collect(lists);
        return lists;
    }
}
