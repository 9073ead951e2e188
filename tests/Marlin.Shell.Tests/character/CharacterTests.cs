/*
 * Checks SkeletonPinch, SkeletonAnimManager and SkeletonRoot, with the gesture tests fed by
 * simulated touches. The constructor builds a 1280 by 720 canvas holding a hero, its model and
 * named hit areas, and connects the pinch component to a Lua table that records calls. Touches
 * sets the fingers for one frame and steps it, and Tap combines three such frames; a test then
 * compares the recorded calls or the model's position. The remaining tests build their own objects
 * for fitting, animation, loading and draw order. Timing matters throughout, because frames are
 * 1/60 second and the gaps between taps decide how they are recognised.
 */
using System.Numerics;
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Gestures;
using Marlin.Kit.Skeleton;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Character;

/// <summary>The character screen driven by real touches through the gesture layer on a 1280x720 canvas.</summary>
public sealed class CharacterTests : ShellTestBase
{
    private const float Dt = 1f / 60f;
    private readonly LuaEnv _lua = new();
    private readonly SceneObject _canvas;
    private readonly SceneObject _model;
    private readonly SkeletonPinch _pinch;

    public CharacterTests()
    {
        // Screen and canvas have the same size, so touch coordinates in the tests are canvas
        // pixels counted from the bottom left corner.
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        _canvas = new SceneObject("Canvas");
        _canvas.AddComponent<Canvas>();
        // The model sits at the screen centre (640, 360), so an area's touch point is that plus
        // its offsets: kongbai is at (240, 360), head at (640, 560) through its parent touch,
        // baowu at (1040, 360), drag at (640, 160) and other at (840, 160).
        var hero = Node("hero", new Vector2(640, 360), new Vector2(1280, 720), _canvas, graphic: false);
        _model = Node("model", Vector2.Zero, Vector2.Zero, hero, graphic: false);
        Node("kongbai", new Vector2(-400, 0), new Vector2(100, 100), _model);
        var touch = Node("touch", new Vector2(0, 200), new Vector2(10, 10), _model, graphic: false);
        Node("head", Vector2.Zero, new Vector2(100, 100), touch);
        Node("baowu", new Vector2(400, 0), new Vector2(100, 100), _model);
        Node("drag", new Vector2(0, -200), new Vector2(100, 100), _model);
        Node("other", new Vector2(200, -200), new Vector2(100, 100), _model);
        // Each stub appends one line to Calls. DoubleTapSpine records how many arguments it
        // received, so "DoubleTapSpine 0" means it was called with none.
        _lua.DoString("""
            Calls = {}
            Hero = {}
            function Hero.TouchSpine(name) Calls[#Calls + 1] = "TouchSpine " .. tostring(name) end
            function Hero.TouchSpineNoAction(name) Calls[#Calls + 1] = "TouchSpineNoAction " .. tostring(name) end
            function Hero.DoubleTapSpine(...) Calls[#Calls + 1] = "DoubleTapSpine " .. select("#", ...) end
            """);
        var bridge = hero.AddComponent<LuaCommonBridgeBehaviour>();
        bridge.luaInstance = _lua.GetTable("Hero");
        // The limits of 1680 by 920 against 1280 by 720 leave the model (1680 - 1280) / 2 = 200
        // pixels of sideways travel, which the drag test relies on.
        _pinch = hero.AddComponent<SkeletonPinch>(p =>
        {
            p.target = _model;
            p.lua = bridge;
            p.width = 1280;
            p.height = 720;
            p.maxWidth = 1680;
            p.maxHeight = 920;
            p.pixelsPerUnit = 1;
        });
        // One frame runs before isStart is set; while that flag is off, gestures are not reported
        // to Lua.
        Frame();
        _pinch.isStart = true;
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private static SceneObject Node(string name, Vector2 at, Vector2 size, SceneObject parent, bool graphic = true)
    {
        var so = new SceneObject(name, parent);
        var rect = so.AddComponent<RectNode>();
        rect.SizeDelta = size;
        // Positions directly under the canvas are given from the bottom left corner and converted
        // to offsets from its centre by subtracting half its size. Deeper nodes already use
        // offsets from their parent.
        rect.AnchoredPosition = parent.GetComponent<Canvas>() is null ? at : at - new Vector2(640, 360);
        if (graphic)
        {
            // EmptyGraphic makes the node something a touch can hit; nodes created with graphic
            // false only group or position others.
            so.AddComponent<EmptyGraphic>();
        }

        return so;
    }

    private static void Frame(int count = 1, float dt = Dt) => FrameLoop.StepFrames(count, dt);

    /// <summary>
    /// Runs exactly one frame of input. Fingers must be set between BeginFrame and the frame step,
    /// and a finger that stays down has to be passed again in every call. Calling it with no
    /// arguments steps a frame without setting a finger.
    /// </summary>
    private static void Touches(params (int Finger, Vector2 At, bool Lifted)[] touches)
    {
        Input.BeginFrame();
        foreach (var (finger, at, lifted) in touches)
        {
            Input.SetTouch(finger, at, lifted);
        }

        Frame();
    }

    /// <summary>
    /// Press, release and an idle frame, all at one point, so no movement can turn the tap into a
    /// drag. Two taps in a row are close enough to count as a double tap.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        Touches((0, at, false));
        Touches((0, at, true));
        Touches();
    }

    /// <summary>
    /// Nil entries become the text "nil", so an unexpected missing name shows up in the comparison
    /// instead of failing the conversion.
    /// </summary>
    private List<string> Calls() => [.. _lua.GetTable("Calls")!.ToList<string>().Select(s => s ?? "nil")];

    /// <summary>
    /// The minimum scale is the larger of width / 1440 and height / 2500. For 1080 by 2400 that is
    /// max(0.75, 0.96) = 0.96; for the wide screen it is 4266.667 / 1440 = 2.963, which also lifts
    /// the initial scale above 1. The padding is half of what remains of 1440 by 2500, here 180 and
    /// 50 for the first row.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 1080, 2400, 0.96, 1)]
    [InlineData(1536, 2048, 1440, 1920, 1.0, 1)]
    [InlineData(1080, 1920, 1080, 1920, 0.768, 1)] // same aspect: nothing adapted
    [InlineData(2400, 1080, 4266.667, 1920, 2.962963, 2.962963)] // a wide screen: init scale rises to the minimum
    public void TheDesignAreaFitsTheScreen(float screenW, float screenH, float width, float height, float minScale, float initScale)
    {
        var p = new SceneObject("fit").AddComponent<SkeletonPinch>();
        p.FitScreen(screenW, screenH);
        Assert.Equal(width, p.width, 2);
        Assert.Equal(height, p.height, 2);
        Assert.Equal(minScale, p.minScale, 4);
        Assert.Equal(initScale, p.initScale, 4);
        Assert.Equal(new Vector2((1440 - p.width) / 2, (2500 - p.height) / 2), p.mSafePadding);
    }

    /// <summary>
    /// The new scale is start * (distance + delta) / distance. In the second row, 2 * (100 + 225) /
    /// 100 = 6.5, which is under the limit of 7 and kept. In the third, 1 * 50 / 100 = 0.5 is
    /// raised to the minimum of 0.8, while the free mode in the last 100-pixel row accepts the same
    /// 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 2f, 100f, 275f, 2f)] // would reach 7.5 > max 2 + offset 5: back to 2
    [InlineData(false, 2f, 100f, 225f, 6.5f)] // 6.5 is kept
    [InlineData(false, 1f, 100f, -50f, 0.8f)] // not free: the minimum holds
    [InlineData(true, 1f, 100f, -95f, 0.1f)] // free: down to 0.1, not below
    [InlineData(true, 1f, 100f, -50f, 0.5f)]
    [InlineData(false, 1.5f, 0f, -10f, 1.5f)] // the fingers met: the scale stays (no NaN)
    [InlineData(false, 1.5f, 0f, 0f, 1.5f)]
    public void PinchStepsScaleWithinTheLimits(bool free, float start, float distance, float delta, float expected)
    {
        var p = new SceneObject("pinch").AddComponent<SkeletonPinch>();
        p.isFree = free;
        p.scale = start;
        p.PinchStep(distance, delta);
        Assert.Equal(expected, p.scale, 4);
        // The pinch counts as running even when the step left the scale unchanged, as it does for
        // a distance of zero.
        Assert.True(p.isPinching);
    }

    [Fact]
    public void FingersThatMeetInARealPinchLeaveAFiniteScale()
    {
        // Starting away from 1 makes a scale that was reset by accident easier to notice. The
        // fingers then close from 80 pixels to 0 and stay there for a frame, which is where a
        // division by the distance would give infinity or NaN.
        _pinch.scale = 1.2f;
        Touches((0, new Vector2(600, 100), false), (1, new Vector2(680, 100), false));
        Touches((0, new Vector2(640, 100), false), (1, new Vector2(640, 100), false)); // distance 0
        Touches((0, new Vector2(640, 100), false), (1, new Vector2(640, 100), false));
        Assert.True(float.IsFinite(_pinch.scale));
        Assert.True(float.IsFinite(_model.LocalScale.X));
        Touches((0, new Vector2(620, 100), false), (1, new Vector2(660, 100), false)); // opening again: 40 px (0 + 40) / 40 = 2x
        Assert.True(_pinch.isPinching);
        Assert.True(float.IsFinite(_pinch.scale) && _pinch.scale > 1);
        // Lifting both fingers ends the pinch in that same frame.
        Touches((0, new Vector2(620, 100), true), (1, new Vector2(660, 100), true));
        Assert.False(_pinch.isPinching);
    }

    [Fact]
    public void TapsAreRoutedByTheHitAreaNames()
    {
        // The 30 idle frames between taps last half a second, which keeps neighbouring taps from
        // joining into a double tap.
        Tap(new Vector2(240, 360)); // kongbai
        Frame(30);
        Tap(new Vector2(640, 560)); // head, child of touch
        Frame(30);
        Tap(new Vector2(1040, 360)); // baowu
        Frame(30);
        Tap(new Vector2(840, 160)); // other: nothing
        Frame(30);
        Tap(new Vector2(640, 700)); // nothing under it
        // Lua receives the name of the area that was hit, so head is reported and not its parent
        // touch. baowu goes to the variant without an action, and the graphic named other is hit
        // but produces no call.
        Assert.Equal(["TouchSpine kongbai", "TouchSpine head", "TouchSpineNoAction baowu"], Calls());
    }

    [Fact]
    public void WithUICompatibilityOffGesturesOverTheHitAreasAreNotReported()
    {
        // With compatibility off, gestures that begin over UI elements are withheld. The hit areas
        // are UI elements themselves, so both the tap and the drag must have no effect.
        UICompatibility.SetCompatibility(false);
        Tap(new Vector2(240, 360)); // kongbai is a UI element
        var start = _model.Position;
        Touches((0, new Vector2(640, 160), false)); // the drag area
        Touches((0, new Vector2(700, 160), false));
        Touches((0, new Vector2(740, 180), true));
        Assert.Empty(Calls());
        Assert.Equal(start, _model.Position);

        // The same tap is repeated with the setting on, which shows that the earlier silence came
        // from the setting and not from the position or timing.
        UICompatibility.SetCompatibility(true);
        Frame(30);
        Tap(new Vector2(240, 360));
        Assert.Equal(["TouchSpine kongbai"], Calls());
    }

    [Fact]
    public void ADoubleTapCallsDoubleTapSpineEvenWithTapsOff()
    {
        // isCanTap holds back single taps only, so a double tap still reaches Lua.
        _pinch.isCanTap = false;
        Tap(new Vector2(240, 360));
        Tap(new Vector2(240, 360));
        Assert.Equal(["DoubleTapSpine 0"], Calls());
        // isStart also gates double taps: the second pair adds nothing, and the list still has its
        // one entry.
        _pinch.isStart = false;
        Frame(30);
        Tap(new Vector2(240, 360));
        Tap(new Vector2(240, 360));
        Assert.Equal(["DoubleTapSpine 0"], Calls());
    }

    [Fact]
    public void ADragOnADragAreaMovesTheTargetWithinItsBounds()
    {
        var start = _model.Position;
        // The first move of 60 pixels passes the drag threshold and fixes the grab point at (700,
        // 160). Only movement after that shifts the model, so reaching (740, 180) moves it by (40,
        // 20) and not by (100, 20).
        Touches((0, new Vector2(640, 160), false));
        Touches((0, new Vector2(700, 160), false));
        Touches((0, new Vector2(740, 180), false));
        Assert.True(_pinch.isOnDrag);
        Assert.Equal(start + new Vector3(40, 20, 0), _model.Position); // grabbed where the drag started (past the threshold)
        Touches((0, new Vector2(1540, 180), false)); // far right: held at the bound (|1680 - 1280| / 2)
        Assert.Equal(200f, _model.LocalPosition.X, 3);
        Touches((0, new Vector2(1540, 180), true));
        Assert.False(_pinch.isOnDrag);
        // An index of -1 means that no finger holds the model.
        Assert.Equal(-1, _pinch.fingerIndex);
        // A press on an area that is no hit area does not drag.
        var at = _model.Position;
        Touches((0, new Vector2(840, 160), false));
        Touches((0, new Vector2(900, 160), false));
        Touches((0, new Vector2(900, 160), true));
        Assert.Equal(at, _model.Position);
    }

    [Fact]
    public void NoDragStartsDuringAPinchAndASecondFingerCannotTakeOver()
    {
        var start = _model.Position;
        // Both fingers start inside the drag area, so either could begin a drag. They spread
        // evenly from 80 to 160 pixels around x = 640, and the pinch has to win without shifting
        // the model sideways.
        Touches((0, new Vector2(600, 160), false), (1, new Vector2(680, 160), false));
        Touches((0, new Vector2(560, 160), false), (1, new Vector2(720, 160), false)); // pinch: both fingers moved 40 px
        Assert.True(_pinch.isPinching);
        Assert.False(_pinch.isOnDrag);
        Touches((0, new Vector2(560, 160), true), (1, new Vector2(720, 160), true));
        Touches();
        Assert.Equal(start.X, _model.Position.X, 3);

        // Pinching is switched off so that a second finger can only compete for the drag.
        _pinch.isCanPinch = false;
        _pinch.Reset(); // back to scale 1 so the drag area is where it was
        Touches((0, new Vector2(640, 160), false));
        Touches((0, new Vector2(660, 160), false));
        Assert.Equal(0, _pinch.fingerIndex);
        var held = _model.Position;
        // Finger 1 also lands within the drag area and moves 100 pixels, yet finger 0 stays the
        // owner and the model does not follow.
        Touches((0, new Vector2(660, 160), false), (1, new Vector2(600, 160), false));
        Touches((0, new Vector2(660, 160), false), (1, new Vector2(500, 160), false)); // finger 1 drags elsewhere
        Assert.Equal(0, _pinch.fingerIndex);
        Assert.Equal(held, _model.Position);
    }

    [Fact]
    public void AReleaseOverAMeshPartCallsTouchSpineWithTheFrontPart()
    {
        var data = SkeletonData.Parse("""
            { "bones": [ { "name": "root" } ],
              "parts": [ { "name": "body", "bone": "root", "width": 200, "height": 200 }, { "name": "face", "bone": "root", "y": 50, "width": 50, "height": 50 } ] }
            """);
        // The graphic's centre is at (640, 260). The body covers 100 pixels to each side of it,
        // and the face is a 50 pixel square centred at (640, 310), so it lies fully inside the
        // body.
        var graphic = Node("mesh", new Vector2(0, -100), new Vector2(10, 10), _model, graphic: false).AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = data;
        _pinch.Raycaster = new LayeredMeshRaycaster();
        // The mesh node has no EmptyGraphic, so its parts are found through this raycaster and not
        // as UI hit areas.
        _pinch.Raycaster.Targets.Add(graphic);
        _pinch.isCanTap = false;
        Tap(new Vector2(640, 310)); // the face (its centre is 50 above the graphic)
        Assert.Empty(Calls()); // taps off: no raycast either
        _pinch.isCanTap = true;
        Frame(30);
        // This point is inside both parts, and the face wins because it is listed later and so
        // lies in front. The tap at (700, 230) is outside the face and finds only the body.
        Tap(new Vector2(640, 310));
        Frame(30);
        Tap(new Vector2(700, 230));
        Assert.Equal(["TouchSpine face", "TouchSpine body"], Calls());
    }

    [Fact]
    public void TwoPlayAnimLuaCallsAreBothAnsweredAtTheNextCompletionOnly()
    {
        var graphic = new SceneObject("anim").AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonData.Parse("""{ "bones": [ { "name": "root" } ], "animations": { "hop": { "duration": 0.5 } } }""");
        var manager = graphic.SceneObject.AddComponent<SkeletonAnimManager>(m => m.skeleton = graphic);
        _lua.DoString("Done = {} function DoneA() Done[#Done + 1] = 'a' end function DoneB() Done[#Done + 1] = 'b' end");
        // Both calls play the same looping animation on track 0. The second must not discard the
        // first one's callback, so both wait for the next completion.
        manager.PlayAnimLua(0, "hop", true, _lua.GetGlobal<LuaFunction>("DoneA"));
        manager.PlayAnimLua(0, "hop", true, _lua.GetGlobal<LuaFunction>("DoneB"));
        Assert.NotNull(manager.ac);
        Frame(20); // 0.33 s
        Assert.Empty(_lua.GetTable("Done")!.ToList<string>());
        // 80 frames in total make 1.33 seconds, past the loop ends at 0.5 and 1.0. Each callback
        // appears once, in the order of registration, because it is removed after its first call.
        Frame(60); // past two more loop completions
        Assert.Equal(["a", "b"], _lua.GetTable("Done")!.ToList<string>());
        Assert.Null(manager.ac);
        // The 0.2 second fade is over within the 20 frames (0.33 seconds), which leaves the track
        // empty.
        manager.StopAnim(0, 0.2f);
        Frame(20);
        Assert.Null(graphic.AnimationState!.GetCurrent(0));
    }

    [Fact]
    public void AClosingLuaEnvironmentTakesItsPendingCompletionHandlersWithIt()
    {
        var graphic = new SceneObject("anim").AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = SkeletonData.Parse("""{ "bones": [ { "name": "root" } ], "animations": { "hop": { "duration": 0.5 } } }""");
        var manager = graphic.SceneObject.AddComponent<SkeletonAnimManager>(m => m.skeleton = graphic);
        using var other = new LuaEnv();
        other.DoString("function Gone() end");
        _lua.DoString("Done = {} function Kept() Done[#Done + 1] = 'kept' end");
        // The handler of the environment about to close is registered first, so ac refers to the
        // handler that must survive.
        manager.PlayAnimLua(0, "hop", true, other.GetGlobal<LuaFunction>("Gone"));
        manager.PlayAnimLua(0, "hop", true, _lua.GetGlobal<LuaFunction>("Kept"));

        Assert.Equal(2, CompletionHandlers(graphic.AnimationState!));

        // Called while other is still open: it removes the handlers whose functions belong to that
        // environment and leaves those of _lua in place.
        new CharacterModule().DropLuaEnv(other);

        Assert.Equal(1, CompletionHandlers(graphic.AnimationState!));
        Assert.NotNull(manager.ac); // the latest registration belongs to the environment that stays
        // 40 frames are 0.67 seconds, enough to pass the completion at 0.5. The surviving handler
        // runs once and then unregisters, which brings the count to 0.
        Frame(40);
        Assert.Equal(["kept"], _lua.GetTable("Done")!.ToList<string>());
        Assert.Equal(0, CompletionHandlers(graphic.AnimationState!));
    }

    /// <summary>
    /// An event declared without accessors keeps its delegate in a private field of the same name,
    /// which reflection reads here. The field is null without subscribers, which counts as 0.
    /// Turning Complete into an event with custom accessors would break this lookup.
    /// </summary>
    private static int CompletionHandlers(AnimationState state) =>
        (typeof(AnimationState).GetField(nameof(AnimationState.Complete), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(state) as Delegate)?.GetInvocationList().Length ?? 0;

    [Fact]
    public void SkeletonFilesLoadFromThePackageFolderOnly()
    {
        Directory.CreateDirectory(Path.Combine(PackageDir, "characters"));
        File.WriteAllText(Path.Combine(PackageDir, "characters", "ok.json"), """{ "bones": [ { "name": "root" } ] }""");
        File.WriteAllText(Path.Combine(PackageDir, "characters", "bad.json"), """{ "bones": 3 }""");
        // This file is valid, so its refusal below can only come from its location and not from
        // its content.
        File.WriteAllText(Path.Combine(TempDir, "outside.json"), """{ "bones": [ { "name": "root" } ] }""");
        var graphic = new SceneObject("load").AddComponent<SkeletonGraphic>();
        var manager = graphic.SceneObject.AddComponent<SkeletonAnimManager>(m => m.skeleton = graphic);
        // One file loads. The relative climb, the absolute path, the malformed file and the
        // missing file each return false and log one error, which gives the four errors counted
        // below.
        Assert.True(manager.LoadSkeleton("characters/ok.json"));
        Assert.NotNull(graphic.SkeletonData);
        Assert.False(manager.LoadSkeleton("../outside.json"));
        Assert.False(manager.LoadSkeleton(Path.Combine(TempDir, "outside.json")));
        Assert.False(manager.LoadSkeleton("characters/bad.json"));
        Assert.False(manager.LoadSkeleton("characters/missing.json"));
        var errors = Errors();
        Assert.Equal(4, errors.Count);
        Assert.Contains(errors, e => e.Contains("'bones' must be an array", StringComparison.Ordinal));
    }

    [Fact]
    public void SkeletonRootOrdersItsSkeletonRenderersAmongTheSprites()
    {
        // The camera draws only layer 9 into its own texture, so other objects cannot enter the
        // draw list. The skeletons and the sprite are put on that layer for this reason.
        var cam = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        (cam.Orthographic, cam.CullingMask, cam.TargetTexture) = (true, 1 << 9, new RenderTexture(100, 100, 0));
        var data = SkeletonData.Parse("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "root", "width": 100, "height": 100, "image": "x" } ] }""");
        // The green value serves as a label that Order reads back from the draw commands. 0.25 and
        // 0.5 are exact in binary floating point, so the exact matches in the switch are reliable.
        SkeletonRenderer Skeleton(string name, float green)
        {
            var r = new SceneObject(name) { Layer = 9 }.AddComponent<SkeletonRenderer>();
            (r.SkeletonData, r.FlatImages, r.Color) = (data, true, new Color(0, green, 0, 1));
            return r;
        }

        var a = Skeleton("a", 0.25f);
        var b = Skeleton("b", 0.5f);
        var sprite = new SceneObject("sprite") { Layer = 9 }.AddComponent<SpriteRenderer>();
        sprite.SortingOrder = 5;
        var root = new SceneObject("root").AddComponent<SkeletonRoot>();
        root.AddSkeleton(a.SceneObject);
        root.AddSkeleton(b.SceneObject);
        // An object without a renderer is turned away with a warning, and null is accepted without
        // an exception.
        root.AddSkeleton(new SceneObject("bare"));
        root.AddSkeleton(null);
        string Order()
        {
            var list = new Marlin.Engine.Rendering.DrawList();
            // The draw list is built directly from the camera, so a changed order is visible
            // without stepping a frame.
            cam.BuildList(list, cam.View);
            return string.Join(",", list.Commands.ToArray().Select(c => c.Color.Y switch { 0.25f => "a", 0.5f => "b", _ => "sprite" }));
        }

        Assert.Equal("a,b,sprite", Order());
        // Both skeletons receive the same order, 10, which puts them after the sprite at 5. With
        // equal values they keep a before b.
        root.SetOrder(10);
        Assert.Equal((10, 10), (a.SortingOrder, b.SortingOrder));
        Assert.Equal("sprite,a,b", Order());
        // The destroyed skeleton is still registered at this point; the next SetOrder drops it
        // from the list and goes on with the rest.
        EngineObject.DestroyNow(b.SceneObject);
        root.SetOrder(3);
        Assert.Equal([a], root.skeletons);
        Assert.Equal("a,sprite", Order());
        // Once removed, the skeleton keeps its last order of 3, so the call with 20 must not reach
        // it.
        root.RemoveSkeleton(a.SceneObject);
        root.SetOrder(20);
        Assert.Equal(3, a.SortingOrder);
        Assert.Contains(Messages(LogLevel.Warning), w => w.Contains("bare has no renderer", StringComparison.Ordinal));
    }
}
