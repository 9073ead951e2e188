/*
 * Tests widgets that react to touches, drags and keys. The touch helpers open an input frame, set
 * the touch in the static Input state and step the frame loop, and the EventSystem made in the
 * constructor turns that into pointer events. Press, Hold and Release form one gesture when called
 * in this order. The swipe test calls the drag handlers itself instead, and the key test uses
 * SetKey with an InputListener.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

/// <summary>Pointer widgets driven by real input through the event system on a 1280x720 canvas.</summary>
public sealed class PointerWidgetTests : ShellTestBase
{
    private const float Dt = 1f / 60f;
    private readonly SceneObject _canvas;

    public PointerWidgetTests()
    {
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        new SceneObject("Events").AddComponent<EventSystem>();
    }

    /// <summary>
    /// InputListener's items are static and the key test leaves one registered, so shell state is
    /// reset before the base teardown.
    /// </summary>
    public override void Dispose()
    {
        ShellModules.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// For a canvas child, center is a screen position and is shifted by half of 1280x720: (640,
    /// 360) becomes (0, 0). With a parent given it is an offset within that parent, so passing
    /// _canvas explicitly would skip the shift.
    /// </summary>
    private RectNode Node(string name, Vector2 center, Vector2 size, SceneObject? parent = null)
    {
        var so = new SceneObject(name, parent ?? _canvas);
        var rect = so.AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = parent is null ? center - new Vector2(640, 360) : center;
        so.AddComponent<EmptyGraphic>();
        return rect;
    }

    private static void Frame(int count = 1, float dt = Dt) => FrameLoop.StepFrames(count, dt);

    private static void Press(Vector2 at)
    {
        Input.BeginFrame();
        Input.SetTouch(0, at);
        Frame();
    }

    /// <summary>
    /// The lift lasts for one stepped frame; the final BeginFrame opens a new input frame, so a
    /// plain Frame call afterwards does not run on the one that held the lift.
    /// </summary>
    private static void Release(Vector2 at)
    {
        Input.BeginFrame();
        Input.SetTouch(0, at, lifted: true);
        Frame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Sets the touch anew for each step of 0.05 s, which also limits how exactly a hold can be
    /// timed; 3.2 s takes about 64 steps.
    /// </summary>
    private static void Hold(float seconds, Vector2 at)
    {
        for (var t = 0f; t < seconds; t += 0.05f)
        {
            Input.BeginFrame();
            Input.SetTouch(0, at);
            Frame(1, 0.05f);
        }
    }

    [Fact]
    public void LongPressRepeatsWhileHeldAndSuppressesTheClick()
    {
        var at = new Vector2(640, 360);
        var press = Node("press", at, new Vector2(100, 100)).SceneObject.AddComponent<UIPointerLongPress>();
        var log = new List<string>();
        var longAt = 0.0;
        press.onLongPress.AddListener(() => { longAt = Clock.Time; log.Add("long"); });
        press.onLongPressLoop.AddListener(() => log.Add("loop"));
        press.onClick.AddListener(() => log.Add("click"));
        press.onPointerDownFlase.AddListener(() => log.Add("up"));

        Press(at);
        // Read after the frame that delivered the press; the range below allows one second plus
        // two Hold steps of 0.05.
        var pressedAt = Clock.Time;
        Hold(3.2f, at);
        Release(at);
        Assert.Equal("long", log[0]);
        Assert.InRange(longAt - pressedAt, 1.0, 1.1);
        // The loop event fires three times in the roughly 2.2 s that remain after the long press.
        Assert.Equal(3, log.Count(l => l == "loop"));
        Assert.DoesNotContain("click", log);
        Assert.Equal("up", log[^1]);

        log.Clear();
        Press(at);
        Release(at);
        // A lifted finger also leaves the element: up, click, then the exit's release.
        Assert.Equal(["up", "click", "up"], log);
    }

    /// <summary>
    /// A press can close one pair and open the next: presses 1-2 and 2-3, each 0.2 s apart, give
    /// two events from three presses.
    /// </summary>
    [Fact]
    public void ThreePressesApartGiveTwoDoubleClicks()
    {
        var at = new Vector2(300, 300);
        var dbl = Node("dbl", at, new Vector2(100, 100)).SceneObject.AddComponent<UIPointerDoubleClick>();
        var clicks = 0;
        dbl.onClick.AddListener(_ => clicks++);
        for (var i = 0; i < 3; i++)
        {
            Press(at);
            Release(at);
            Frame(10); // 0.2 s between presses with the two frames above
        }

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void AnimatedButtonClicksOnlyBackInNormal()
    {
        var at = new Vector2(640, 200);
        var node = Node("anim", at, new Vector2(160, 60)).SceneObject;
        var animator = node.AddComponent<Animator>();
        animator.AddState("Normal", new AnimationClip("Normal").Add(string.Empty, AnimatedProperty.ScaleX, FloatCurve.Constant(1)));
        animator.AddState("Pressed", new AnimationClip("Pressed").Add(string.Empty, AnimatedProperty.ScaleX, FloatCurve.Linear(0, 1, 0.3f, 0.9f)));
        animator.AddState("Disabled", new AnimationClip("Disabled").Add(string.Empty, AnimatedProperty.ColorA, FloatCurve.Constant(0.5f)));
        var button = node.AddComponent<MarlinButtonAnim2S>();
        var clicked = new List<string>();
        button.OnClick.AddListener(() => clicked.Add(animator.CurrentStateName));
        Frame();

        Press(at);
        Release(at);
        // The Pressed clip lasts 0.3 s, so right after the release the click is still pending,
        // with shouldRespond true. The 30 frames make 0.5 s, enough to return to Normal, where
        // OnClick fires.
        Assert.Empty(clicked);
        Assert.True(button.shouldRespond);
        Frame(30);
        Assert.Equal(["Normal"], clicked);

        button.Interactable = false;
        Frame(2);
        Assert.Equal("Disabled", animator.CurrentStateName);
        button.Interactable = true;
        Frame(2);
        Assert.Equal("Normal", animator.CurrentStateName);
    }

    [Fact]
    public void DraggingADragButtonScrollsTheListBehindAndSuppressesTheClick()
    {
        var viewport = Node("list", new Vector2(640, 360), new Vector2(300, 400));
        var scroll = viewport.SceneObject.AddComponent<ScrollArea>();
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        // Without inertia the list stops with the finger, so the item is still under it for the
        // second tap.
        scroll.Inertia = false;
        var content = Node("content", Vector2.Zero, new Vector2(300, 2000), viewport.SceneObject);
        scroll.Content = content;
        var item = Node("item", Vector2.Zero, new Vector2(300, 100), content.SceneObject);
        var drag = item.SceneObject.AddComponent<UIDragButton>();
        var clicks = 0;
        drag.onClick.AddListener(() => clicks++);
        Frame();
        var before = content.AnchoredPosition.Y;

        var from = new Vector2(640, 360);
        Press(from);
        // Eight moves of 20 carry the finger from y 360 to 520, still inside the viewport, whose
        // top is at 360 + 200 = 560.
        for (var i = 1; i <= 8; i++)
        {
            Input.BeginFrame();
            Input.SetTouch(0, from + new Vector2(0, 20 * i));
            Frame();
        }

        Release(from + new Vector2(0, 160));
        // The drag flag is still set after the release, yet the following tap has to click: an
        // earlier drag must not hold back the next press.
        Assert.True(drag.drag);
        Assert.Same(scroll, drag.dragScrollRect);
        Assert.NotEqual(before, content.AnchoredPosition.Y);
        Assert.Equal(0, clicks);

        Press(from + new Vector2(0, 160));
        Release(from + new Vector2(0, 160));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Moving from x 1000 to 500 gives dx = 500 / 1280, about 0.3906, so a leftward swipe is
    /// positive and measured in widths. With 0.1 s between the last drag and its end Lua is called;
    /// with 0.8 s it is not.
    /// </summary>
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.8f, false)]
    public void SwipeCallsLuaOnlyWhenReleasedSoonAfterMoving(float holdStill, bool calls)
    {
        var swiper = Node("swiper", new Vector2(640, 360), new Vector2(1280, 720)).SceneObject.AddComponent<UISwiper>();
        var swipes = new List<double>();
        swiper.time = 0;
        swiper.OnDrag(new PointerData(null));
        Frame(1, holdStill);
        var end = new PointerData(null) { PressPosition = new Vector2(1000, 300), Position = new Vector2(500, 300) };
        var bridge = swiper.SceneObject.AddComponent<LuaBridge.LuaCommonBridgeBehaviour>();
        using var env = new Marlin.Lua.LuaEnv();
        env.DoString("Swipes = {} T = {} function T.OnSwipe(self, dx) Swipes[#Swipes + 1] = dx end");
        bridge.luaInstance = env.GetTable("T");
        swiper.lua = bridge;
        swiper.callLuaFunc = "OnSwipe";
        swiper.OnEndDrag(end);
        swipes.AddRange(env.GetTable("Swipes")!.ToList<double>());
        Assert.Equal(calls ? [Math.Round(500.0 / 1280, 4)] : [], swipes.Select(d => Math.Round(d, 4)));
        // env is disposed when the method ends, before the test class's Dispose runs, so the
        // bridge lets go of its table first.
        bridge.luaInstance = null;
    }

    /// <summary>
    /// The single expected call implies a scan from newest to oldest: the throwing listener runs
    /// first and is logged, then b removes itself, a and c, which are therefore not called. The
    /// throwing one is the item that remains.
    /// </summary>
    [Fact]
    public void AKeyListenerRemovingOthersDoesNotDisturbTheScan()
    {
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        // Declared before it is assigned so that the lambda can capture b and remove itself.
        Action b = null!;
        Action c = () => calls.Add("c");
        b = () =>
        {
            calls.Add("b");
            InputListener.RemoveKeyCodeListener((int)KeyCode.Space, b);
            InputListener.RemoveKeyCodeListener((int)KeyCode.Space, a);
            InputListener.RemoveKeyCodeListener((int)KeyCode.Space, c);
        };
        InputListener.AddKeyCodeListener((int)KeyCode.Space, a);
        InputListener.AddKeyCodeListener((int)KeyCode.Space, c);
        InputListener.AddKeyCodeListener((int)KeyCode.Space, b);
        InputListener.AddKeyCodeListener((int)KeyCode.Space, () => throw new InvalidOperationException("broken listener"));
        new SceneObject("keys").AddComponent<InputListener>();

        Input.BeginFrame();
        Input.SetKey(KeyCode.Space, true);
        Frame();
        Assert.Equal(["b"], calls);
        Assert.Single(InputListener._items);
        Assert.Contains(Errors(), e => e.Contains("broken listener", StringComparison.Ordinal));
    }
}
