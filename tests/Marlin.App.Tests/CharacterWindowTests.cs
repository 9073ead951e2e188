using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>
/// The sample's touchable hero and its parallax page in a real window (Xvfb in CI), driven by X
/// pointer and key events: taps, a double tap and a drag on the hero; a strip drag, a click on the
/// lantern, two shakes and a clip with a callback on the page.
/// </summary>
public sealed class CharacterWindowTests : IDisposable
{
    private const ulong AltKey = 0xffe9;
    private const ulong SpaceKey = 0x20;
    private readonly SampleWindow _window;
    private readonly System.Numerics.Vector2 _origin;

    public CharacterWindowTests()
    {
        _window = new SampleWindow("character", ["Hero", "Parallax"]);
        _origin = _window.Origin;
        _window.MovePointer(1270, 10);
    }

    public void Dispose()
    {
        XServer.Key(AltKey, down: false);
        _window.Dispose();
    }

    private static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            FrameLoop.StepFrames(1);
            Thread.Sleep(5);
        }
    }

    // Frames until the label reads what is expected (or a few seconds have passed); the label's text.
    private static string WaitFor(Label label, string expected)
    {
        for (var i = 0; i < 200 && label.Text != expected; i++)
        {
            Frames(1);
        }

        return label.Text;
    }

    // Longer than the double-tap window, so the next tap is a single one.
    private static void Pause()
    {
        Thread.Sleep(350);
        Frames(2);
    }

    private void Move(int x, int y)
    {
        XServer.MovePointer((int)_origin.X + x, (int)_origin.Y + y);
        Frames(2);
    }

    private void Click(int x, int y)
    {
        Move(x, y);
        XServer.Button(1, down: true);
        Frames(2);
        XServer.Button(1, down: false);
        Frames(2);
    }

    // A drag with real pointer events from window point (x, y) by (dx, dy) in steps.
    private void Drag(int x, int y, int dx, int dy)
    {
        Move(x, y);
        XServer.Button(1, down: true);
        Frames(2);
        for (var i = 1; i <= 12; i++)
        {
            XServer.MovePointer((int)_origin.X + x + (dx * i / 12), (int)_origin.Y + y + (dy * i / 12));
            Frames(1);
        }

        XServer.Button(1, down: false);
        Frames(10);
    }

    private void Shot(string name) => _window.Shot(name);

    [Fact]
    public void The_hero_answers_real_taps_a_double_tap_and_a_drag()
    {
        LuaHost.Instance.luaEnv!.DoString("Hero = require('Sample.Hero') Hero.Open()");
        var hero = SceneObject.FindByName("Hero")!.Find("hero")!;
        var status = hero.Find("status")!.GetComponent<Label>()!;
        var model = hero.Find("model")!;
        Frames(5);

        // The hero's centre is at window (310, 320); the node is scaled 0.8.
        Click(390, 240); // beside the belly: the "kongbai" area
        Assert.Equal("TouchSpine kongbai", WaitFor(status, "TouchSpine kongbai"));
        Pause();
        Click(310, 160); // the head, a child of "touch"
        Assert.Equal("TouchSpine head", WaitFor(status, "TouchSpine head"));
        Pause();

        Move(390, 240);
        XServer.Button(1, down: true);
        Frames(1);
        XServer.Button(1, down: false);
        Frames(1);
        XServer.Button(1, down: true);
        Frames(1);
        XServer.Button(1, down: false);
        Assert.Equal("DoubleTapSpine: hello!", WaitFor(status, "DoubleTapSpine: hello!"));
        Pause();

        // The legs are the drag area: the character follows the pointer.
        var start = model.Position;
        Drag(310, 440, 120, -30);
        Assert.InRange(model.Position.X - start.X, 80, 125);
        Assert.InRange(model.Position.Y - start.Y, 10, 35); // window y down is world y up
        Shot("hero-window.png");
    }

    [Fact]
    public void The_parallax_page_scrolls_its_layers_reports_the_lantern_part_shakes_and_calls_back()
    {
        LuaHost.Instance.luaEnv!.DoString("Parallax = require('Sample.Parallax') Parallax.Start()");
        var canvas = SceneObject.FindByName("Parallax")!;
        Frames(3);
        Click(1166, 680); // the "Parallax" button in the bottom-right corner
        var page = canvas.Find("page")!;
        Assert.True(page.ActiveSelf);
        var status = page.Find("panel/status")!.GetComponent<Label>()!;
        var content = page.Find("panel/scroll/content")!.GetComponent<RectNode>()!;
        var sky = content.SceneObject.Find("sky")!.GetComponent<RectNode>()!;
        var hills = content.SceneObject.Find("hills")!.GetComponent<RectNode>()!;
        var trees = content.SceneObject.Find("trees")!.GetComponent<RectNode>()!;

        // The strip (window y 250) dragged left: the sky holds still on screen, the hills lag, the trees travel.
        Drag(800, 250, -300, 0);
        var moved = content.AnchoredPosition.X;
        Assert.True(moved < -150, "the strip scrolled: " + moved);
        Assert.Equal(-moved, sky.AnchoredPosition.X, 1);
        Assert.Equal(-moved * 0.35f, hills.AnchoredPosition.X, 1);
        Assert.Equal(0, trees.AnchoredPosition.X, 1);

        // The lantern's flame, in front of its glass (the lantern's centre is at window (490, 510)).
        Click(490, 525);
        Assert.Equal("TouchLive: flame", WaitFor(status, "TouchLive: flame"));
        Click(470, 475);
        Assert.Equal("TouchLive: glass", WaitFor(status, "TouchLive: glass"));

        // Two shakes (Alt+Space) half a second apart: "Vibrate", and the bird shakes and calms down.
        Move(1270, 10);
        XServer.Key(AltKey, down: true);
        for (var i = 0; i < 2; i++)
        {
            XServer.Key(SpaceKey, down: true);
            Frames(2);
            XServer.Key(SpaceKey, down: false);
            Frames(10);
        }

        XServer.Key(AltKey, down: false);
        Assert.Equal("The bird has calmed down", WaitFor(status, "The bird has calmed down"));

        // The hop button: the clip plays and AnimCtrl calls back after its length.
        Click(790, 560);
        Assert.Equal("AnimCtrl: the hop is over", WaitFor(status, "AnimCtrl: the hop is over"));
        Shot("parallax-window.png");
    }
}
