/*
 * Places panels at known spots on an 800 by 600 screen and checks which one GameUtility reports
 * under the first touch. The constructor builds the canvas, the event system and the panels, and
 * each test then sets touches through Input. Input is state shared by the whole engine, so it is
 * reset between cases. The answer depends on paint order, on whether an element takes hits, and on
 * an event system being present.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>Whether the first touch is over the UI, through the canvases' own hit test.</summary>
public sealed class PointerOverUiTests : ShellTestBase
{
    private readonly SceneObject _back;
    private readonly SceneObject _front;

    public PointerOverUiTests()
    {
        FrameLoop.Start(new NullBackend { ScreenWidth = 800, ScreenHeight = 600 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("Events").AddComponent<EventSystem>();

        // Two panels overlapping around the screen's centre; the later one paints on top.
        _back = Panel(canvas, "Back", new Vector2(-50, 0));
        _front = Panel(canvas, "Front", new Vector2(50, 0));
        var passThrough = Panel(canvas, "Glass", new Vector2(300, 200));
        // Glass is visible but takes no hits, so a touch on it must count as a touch on nothing.
        passThrough.GetComponent<Image>()!.RaycastTarget = false;
        Input.Reset();
    }

    private static SceneObject Panel(SceneObject canvas, string name, Vector2 offsetFromCentre)
    {
        var so = new SceneObject(name, canvas);
        var rect = so.AddComponent<RectNode>();
        rect.SizeDelta = new Vector2(200, 200);
        so.AddComponent<Image>();
        rect.AnchoredPosition = offsetFromCentre;
        return so;
    }

    /// <summary>
    /// Reads the position after layout, so the probe points follow the panels wherever the canvas
    /// puts them.
    /// </summary>
    private static Vector2 Centre(SceneObject so) => new(so.Position.X, so.Position.Y);

    [Fact]
    public void The_top_most_element_under_the_first_touch_is_found()
    {
        // No touch at all: false (and no failure).
        Assert.False(GameUtility.IsPointerOverUi());
        Assert.False(GameUtility.GetPointerOverUiObject(out var none));
        Assert.Null(none);

        var overlap = (Centre(_back) + Centre(_front)) / 2;
        // The side probes lie 60 beyond a panel's centre, at -110 and 110, where only one panel
        // reaches. The last probe is 50 + 250 = 300 across and 200 up, the centre of Glass.
        var cases = new (Vector2 At, SceneObject? Top)[]
        {
            (Centre(_back) - new Vector2(60, 0), _back),
            (overlap, _front),
            (Centre(_front) + new Vector2(60, 0), _front),
            (new Vector2(5, 5), null), // a corner of the screen, nothing there
            (Centre(_front) + new Vector2(250, 200), null), // only an element that takes no hits
        };
        foreach (var (at, top) in cases)
        {
            Input.BeginFrame();
            Input.SetTouch(0, at);
            Assert.Equal(top != null, GameUtility.IsPointerOverUi());
            Assert.Equal(top != null, GameUtility.GetPointerOverUiObject(out var hit));
            Assert.Same(top, hit);
            // Without this the touch would carry over into the next case.
            Input.Reset();
        }

        // The first touch decides, not a later one.
        Input.SetTouch(3, new Vector2(5, 5));
        // The later touch is on a panel and would give true by itself, so false shows that the
        // touch in the corner decided.
        Input.SetTouch(4, overlap);
        Assert.False(GameUtility.IsPointerOverUi());
    }

    [Fact]
    public void Without_an_event_system_nothing_is_over_the_ui_and_scripts_get_the_object()
    {
        Input.SetTouch(0, Centre(_front));
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        // The out parameter comes back to the script as a second return value after the bool.
        var r = lua.DoString("local ok, obj = Marlin.GameUtility.GetPointerOverUiObject() return ok, obj.Name, Marlin.GameUtility.IsPointerOverUi()");
        Assert.Equal([true, "Front", true], r);

        // The touch still lies on Front, so only the missing event system can turn the answer to
        // false.
        EngineObject.DestroyNow(EventSystem.Current!.SceneObject);
        Assert.False(GameUtility.IsPointerOverUi());
    }
}
