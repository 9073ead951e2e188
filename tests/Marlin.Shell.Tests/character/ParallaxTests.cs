/*
 * Tests the character helpers that react to scrolling, shaking, touches and clip playback, all in
 * one headless engine with one Lua environment. Each test builds its nodes, sets Input or calls a
 * helper, then steps frames of a fixed length so that elapsed time is exact. Lua functions append
 * a line to the global table Calls, and the tests read that list back to see which callbacks ran,
 * in which order and how often. The Screen table stands for the script object that components
 * reach through a bridge. The frame loop has to start before the canvas is created.
 */
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Engine.UI;
using Marlin.Kit.Gestures;
using Marlin.Kit.Skeleton;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Character;

/// <summary>Scroll parallax, shake detection, touches on layered models and the clip helpers, on a 1280x720 canvas.</summary>
public sealed class ParallaxTests : ShellTestBase
{
    /// <summary>
    /// Seconds per frame: 20 frames make one second, and the half-second clip below takes 10.
    /// </summary>
    private const float Dt = 0.05f;
    private readonly LuaEnv _lua = new();
    private readonly SceneObject _canvas;

    public ParallaxTests()
    {
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        _lua.DoString("Calls = {} Screen = {}");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private static RectNode Rect(string name, SceneObject parent, Vector2 size, Vector2 at = default)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectNode>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        return rect;
    }

    private static void Frame(int count = 1) => FrameLoop.StepFrames(count, Dt);

    /// <summary>
    /// A nil entry becomes the text "nil", so an unexpected nil shows up in a failed comparison
    /// instead of breaking the conversion.
    /// </summary>
    private List<string> Calls() => [.. _lua.GetTable("Calls")!.ToList<string>().Select(s => s ?? "nil")];

    /// <summary>
    /// Screen is looked up when the bridge is made. Functions that a test adds to that same table
    /// are still found, but replacing the global Screen afterwards would leave the bridge with the
    /// old table.
    /// </summary>
    private LuaCommonBridgeBehaviour Bridge(SceneObject on)
    {
        var bridge = on.AddComponent<LuaCommonBridgeBehaviour>();
        bridge.luaInstance = _lua.GetTable("Screen");
        return bridge;
    }

    /// <summary>
    /// The shift on an axis is hidden size x (position - 0.5) x (1 - amplitude), so the middle
    /// position moves nothing. For the second row that is 800 x -0.5 x 1 = -400. Hidden size is
    /// content minus the 400 x 200 panel and counts as zero when the content is smaller.
    /// </summary>
    [Theory]
    [InlineData(1200, 200, 1f, 0.5f, 0.5f, 200f, 0f)] // 800 hidden, scrolled to the right end: (1 - 0.5) x 400
    [InlineData(1200, 200, 0f, 0.5f, 0f, -400f, 0f)]
    [InlineData(1200, 200, 1f, 0.5f, 1f, 0f, 0f)] // amplitude 1 keeps its place
    [InlineData(400, 600, 0.5f, 1f, 0.25f, 0f, -150f)] // 400 hidden upwards, at the top: -(400 x 0.5) x 0.75
    [InlineData(300, 150, 1f, 1f, 0f, 0f, 0f)] // content smaller than the panel: nothing moves
    [InlineData(300, 150, 0f, 0f, 0f, 0f, 0f)]
    public void Scrolling_moves_the_layers_by_the_hidden_range_times_one_minus_their_amplitude(
        float contentW, float contentH, float px, float py, float amplitude, float dx, float dy)
    {
        var panel = Rect("panel", _canvas, new Vector2(400, 200));
        var content = Rect("content", panel.SceneObject, new Vector2(contentW, contentH));
        var scroll = panel.SceneObject.AddComponent<ScrollArea>(s =>
        {
            s.Content = content;
            // Clamping without inertia keeps the content exactly where the position puts it, so
            // one frame is enough to compare exact numbers.
            s.MovementType = MovementType.Clamped;
            s.Inertia = false;
        });
        var layer = Rect("layer", content.SceneObject, new Vector2(50, 50), new Vector2(30, 40));
        var fake = panel.SceneObject.AddComponent<MovementFake3D>();
        // The leading null entry must not keep the layer after it from moving.
        fake.m_Nodes = [null, new NodeAndAmplitude { node = layer.SceneObject, amplitude = amplitude }];
        Frame();

        // The frame before this lets the components run once with the layer at (30, 40), the place
        // that the expected shifts are added to.
        scroll.NormalizedPosition = new Vector2(px, py);
        Frame();
        Assert.Equal(new Vector2(30 + dx, 40 + dy), layer.AnchoredPosition);

        // However the panel reports its position, content no larger than the panel never moves a layer.
        if (contentW <= 400 && contentH <= 200)
        {
            fake.OnScroll(new Vector2(0, 1));
            fake.OnScroll(new Vector2(float.NaN, 1));
            Assert.Equal(new Vector2(30, 40), layer.AnchoredPosition);
        }
    }

    // Jerks of the given size at the given times (seconds); the count of "Vibrate" calls.
    [Theory]
    [InlineData(2f, new[] { 0f, 0.5f }, 1)]
    [InlineData(2f, new[] { 0f, 1.5f }, 0)] // the first has expired
    [InlineData(2f, new[] { 0f, 0.9f, 1.8f }, 1)] // a chain: each within 1 s of the one before
    [InlineData(2f, new[] { 0f, 0.3f, 0.6f }, 1)] // the count starts over after a call
    [InlineData(2f, new[] { 0f, 0.3f, 0.6f, 0.9f }, 2)]
    [InlineData(1.4f, new[] { 0f, 0.5f }, 0)] // below the threshold of 1.5
    public void Two_jerks_within_a_second_call_vibrate_once(float size, float[] at, int calls)
    {
        var node = new SceneObject("shake");
        // The recorded number is the argument count. "Vibrate 0" therefore also proves that the
        // function is called without the script table as a hidden first argument.
        _lua.DoString("function Screen.Vibrate(...) Calls[#Calls + 1] = 'Vibrate ' .. select('#', ...) end");
        var vibrate = node.AddComponent<CellphoneVibrate>(v => v.lua = Bridge(node));
        vibrate.isStart = true;
        var now = 0f;
        foreach (var t in at)
        {
            // Idle frames fill the gap so that the jerk lands on time. For jerks at 0 and 0.5 the
            // second gap is (0.5 - 0.05) / 0.05 = 9 frames. Rounding matters because float
            // division can land just under a whole number, and a plain cast would then lose a
            // frame.
            Frame((int)MathF.Round((t - now) / Dt));
            Input.Acceleration = new Vector3(0, size, 0);
            Frame();
            Input.Acceleration = Vector3.Zero;
            // The jerk itself used up one frame, so the next gap is counted from the end of that
            // frame.
            now = t + Dt;
        }

        // Half a second more gives a late or repeated call time to show up.
        Frame(10);
        Assert.Equal(Enumerable.Repeat("Vibrate 0", calls), Calls());

        // Switched off, jerks count for nothing.
        vibrate.isStart = false;
        // Doubling the size lifts even the 1.4 row to 2.8, above the threshold. With four jerks
        // 0.1 s apart, only the switch can explain why no call is added.
        for (var i = 0; i < 4; i++)
        {
            Input.Acceleration = new Vector3(0, size * 2, 0);
            Frame();
            Input.Acceleration = Vector3.Zero;
            Frame();
        }

        Assert.Equal(calls, Calls().Count);
    }

    [Fact]
    public void A_release_over_a_layered_model_reports_the_front_drawable_through_the_ui_camera()
    {
        // Records whether the first argument is the Screen table itself, so the expected "true"
        // shows that the function is called in method style.
        _lua.DoString("function Screen.TouchLive(t, name) Calls[#Calls + 1] = tostring(rawequal(t, Screen)) .. ' ' .. tostring(name) end");
        // The rect is only 10 x 10 while the drawables are much larger, so the hits below depend
        // on the drawables and not on the rect.
        var model = Rect("model", _canvas, new Vector2(10, 10)).SceneObject.AddComponent<SkeletonGraphic>();
        model.SkeletonData = SkeletonData.Parse("""
            { "bones": [ { "name": "root" } ],
              "parts": [ { "name": "body", "bone": "root", "width": 200, "height": 200 }, { "name": "face", "bone": "root", "y": 50, "width": 50, "height": 50 } ] }
            """);
        // An orthographic size of 360 is half of the 720 pixel height, so one pixel equals one
        // unit, and the camera sits over the middle of the screen. Pixel (640, 410) is then 50
        // above the centre, inside the face, while (700, 300) is 60 right and 60 below it, which
        // only the body covers.
        var cameraNode = new SceneObject("UICamera") { LocalPosition = new Vector3(640, 360, -10) };
        var camera = cameraNode.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 360;
        });
        var raycaster = new LayeredMeshRaycaster();
        raycaster.AddTarget(model);
        var click = _canvas.AddComponent<LiveClick>(l =>
        {
            l.Raycaster = raycaster;
            l.lua = Bridge(_canvas);
        });

        // Plays a full tap: one frame with the finger down, one with it lifted, and one without a
        // touch, so that the next tap starts from a clean state.
        void Release(float x, float y)
        {
            Input.BeginFrame();
            Input.SetTouch(0, new Vector2(x, y));
            Frame();
            Input.BeginFrame();
            Input.SetTouch(0, new Vector2(x, y), lifted: true);
            Frame();
            Input.BeginFrame();
            Frame();
        }

        Release(640, 410); // no UI camera yet: nothing
        click.uicamera = camera;
        Release(640, 410); // the face, in front of the body
        Release(700, 300); // the body only
        Release(100, 100); // nothing there
        cameraNode.LocalPosition = new Vector3(840, 360, -10); // the camera looks 200 further right
        // With the camera moved 200 to the right, pixel 440 looks at the spot that pixel 640
        // showed before, so the face is hit again.
        Release(440, 410);
        Assert.Equal(["true face", "true body", "true face"], Calls());
        // Results runs from front to back: the last tap hit both drawables, and the face comes
        // first.
        Assert.Equal("face", click.Results[0].Name);
        Assert.Equal("body", click.Results[1].Name);
    }

    /// <summary>
    /// Builds a node whose only clip lasts 0.5 s, the end of its curve. PlayOnStart is off so that
    /// nothing plays until the controller is told to.
    /// </summary>
    private AnimCtrl Animated(out ClipAnimation clips)
    {
        var node = new SceneObject("bird", _canvas);
        node.AddComponent<RectNode>();
        clips = node.AddComponent<ClipAnimation>(a =>
        {
            a.PlayOnStart = false;
            a.AddClip(new AnimationClip("flap").Add(string.Empty, AnimatedProperty.AnchoredY, FloatCurve.Linear(0, 0, 0.5f, 20)));
        });
        _lua.DoString("function Done(tag) return function() Calls[#Calls + 1] = tag end end");
        return AnimCtrl.Get(node)!;
    }

    /// <summary>
    /// Asks Lua for a new closure that records the tag, so each PlayAnim call can be told apart in
    /// Calls.
    /// </summary>
    private LuaFunction Done(string tag) => _lua.GetGlobal<LuaFunction>("Done")!.Invoke<string, LuaFunction>(tag);

    [Fact]
    public void Get_answers_only_for_objects_with_a_clip_animation_and_adds_the_controller_once()
    {
        var ctrl = Animated(out var clips);
        Assert.Same(clips, ctrl.anim);
        Assert.Same(ctrl, AnimCtrl.Get(ctrl.SceneObject));
        Assert.Null(AnimCtrl.Get(new SceneObject("plain")));
        Assert.Null(AnimCtrl.Get(null));
        Assert.Null(new SceneObject("plain2").GetComponent<AnimCtrl>());
    }

    [Fact]
    public void PlayAnim_calls_back_once_after_the_clip_length_of_game_time()
    {
        var ctrl = Animated(out var clips);
        ctrl.PlayAnim("flap", Done("flap"));
        Assert.True(clips.IsPlaying);
        Assert.Equal(0.5f, ctrl.animLength);
        // Nine frames stop one short of the clip length, and the tenth reaches 0.5 s and fires the
        // callback.
        Frame(9); // 0.45 s
        Assert.Empty(Calls());
        Frame();
        Assert.Equal(["flap"], Calls());
        Frame(40);
        Assert.Equal(["flap"], Calls());

        // Game time: paused, the callback waits.
        Clock.TimeScale = 0;
        ctrl.PlayAnim("flap", Done("paused"));
        // Twenty frames would be a full second, but at time scale 0 no game time passes. The wait
        // then still needs the whole 10 frames.
        Frame(20);
        Assert.Equal(["flap"], Calls());
        Clock.TimeScale = 1;
        Frame(10);
        Assert.Equal(["flap", "paused"], Calls());
    }

    /// <summary>
    /// A script that waits for the callback must not hang when nothing can play, so the callback
    /// runs inside PlayAnim itself. No frame is stepped before the check.
    /// </summary>
    [Theory]
    [InlineData("missing", true, true)]
    [InlineData("", true, true)]
    [InlineData(null, true, true)]
    [InlineData("flap", false, true)] // the clip animation is off
    [InlineData("flap", true, false)] // the controller is off
    public void PlayAnim_that_cannot_play_calls_back_at_once(string? name, bool animOn, bool ctrlOn)
    {
        var ctrl = Animated(out var clips);
        clips.Enabled = animOn;
        ctrl.Enabled = ctrlOn;
        ctrl.PlayAnim(name, Done("now"));
        Assert.Equal(["now"], Calls());
        Assert.Null(ctrl.callback);
        ctrl.PlayAnim(name, null); // no callback: nothing to call
        Assert.Equal(["now"], Calls());
    }

    [Fact]
    public void StopAnim_or_a_new_PlayAnim_drops_the_pending_callback_uncalled()
    {
        var ctrl = Animated(out var clips);
        ctrl.PlayAnim("flap", Done("stopped"));
        Frame(3);
        ctrl.StopAnim();
        Assert.False(clips.IsPlaying);
        ctrl.PlayAnim("flap", Done("replaced"));
        Frame(3);
        ctrl.PlayAnim("flap", Done("last"));
        // 30 frames are 1.5 s, long enough for all three callbacks to have fired had the first two
        // not been dropped.
        Frame(30);
        Assert.Equal(["last"], Calls());

        // A callback of a Lua environment that closes is forgotten with it.
        ctrl.PlayAnim("flap", Done("closed"));
        // The environment is still open here, so a callback that was kept would run and appear in
        // Calls. Dropping it works through a newly created module, so the pending callback must be
        // reachable without the controller.
        new CharacterModule().DropLuaEnv(_lua);
        Frame(30);
        Assert.Equal(["last"], Calls());
    }

    [Theory]
    [InlineData("Open", true)]
    [InlineData("Speed", true)]
    [InlineData("open", false)] // exact names only
    [InlineData("Loose", false)] // set by a script, not declared
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsHasParam_answers_for_declared_parameters_only(string? name, bool expected)
    {
        var animator = new SceneObject("door").AddComponent<Animator>(a =>
            a.ControllerJson = """{ "states": [ { "name": "Idle" } ], "parameters": { "Open": false, "Speed": 1.5 } }""");
        // Setting a value at run time does not declare a parameter, so "Loose" must still be
        // reported as missing.
        animator.SetFloat("Loose", 2);
        Assert.Equal(expected, AnimatorUtil.IsHasParam(animator, name));
        Assert.False(AnimatorUtil.IsHasParam(null, name));
        // The C# reference is not null after the object is destroyed, and the helper has to answer
        // false for it instead of failing.
        EngineObject.DestroyNow(animator.SceneObject);
        FrameLoop.StepFrames(1);
        Assert.False(AnimatorUtil.IsHasParam(animator, name));
    }
}
