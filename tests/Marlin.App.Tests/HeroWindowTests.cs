/*
 * Drives the hero screen and the portrait in one sample window and checks them by status text,
 * animation events and pixels. The constructor sets up the bundle layer before the Lua scripts
 * start, then opens both screens. Skeletons arrive over several frames, so each test first waits
 * in RunUntil, which steps the frame loop, before it reads atlas, animation or picture. Taps go
 * out as X pointer events and their result comes back through the Lua status label.
 */
using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Skeleton;
using MarlinEngine;
using MyAssetBundles;

namespace Marlin.App.Tests;

/// <summary>The sample's hero screen in a real window: its skeleton from the App's bundle, tapped with X pointer events.</summary>
public sealed class HeroWindowTests : IDisposable
{
    /// <summary>
    /// One delegate object for the whole class: xUnit builds a new instance for each test, and each
    /// constructor hands the frame loop this same object.
    /// </summary>
    private static readonly Action LayerUpdate = AssetBundleLayer.Update;
    private readonly SampleWindow _window;
    private readonly System.Numerics.Vector2 _origin;

    public HeroWindowTests()
    {
        // The package folder the App build lays out next to the tests: templates and bundles.
        _window = new SampleWindow(
            "hero",
            ["Hero", "Portrait"],
            beforeLua: () =>
            {
                // Registered before the wait below: RunUntil only steps frames and sleeps, so the
                // layer's Update gets its turns through this callback.
                FrameLoop.AddPhaseCallback(EnginePhase.BeforeUpdate, LayerUpdate);
                AssetBundleLayer.overrideBaseDownloadingURL += Native;
                var manifest = AssetBundleLayer.Initialize();
                RunUntil(manifest.IsDone);
            },
            packageDir: Path.Combine(AppContext.BaseDirectory, "package"));
        _window.Lua("Hero = require('Sample.Hero') Hero.Open() Portrait = require('Sample.Portrait') Portrait.Start()");
        _origin = _window.Origin;
        // Parks the pointer near the lower right corner of the 1280 x 720 window, so that no test
        // starts with it resting on a node it will click.
        _window.MovePointer(1270, 710);
        FrameLoop.StepFrames(5);
    }

    /// <summary>
    /// The event is static and outlives the test; without the unsubscription each further test
    /// would add one more handler.
    /// </summary>
    public void Dispose()
    {
        AssetBundleLayer.overrideBaseDownloadingURL -= Native;
        _window.Dispose();
    }

    /// <summary>
    /// Ignores the bundle's name: each bundle gets the same base folder.
    /// </summary>
    private static string Native(string bundle) => FileUtils.NativePath;

    /// <summary>
    /// Steps at most 600 frames with 2 ms of sleep after each, so a wait that fails takes at least
    /// 1.2 s. The condition is asked once more after the loop, so it must be cheap to repeat and
    /// change nothing.
    /// </summary>
    private static void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            FrameLoop.StepFrames(1);
            Thread.Sleep(2);
        }

        Assert.True(done(), "timed out waiting");
    }

    /// <summary>
    /// Reads the global Hero that the constructor's Lua line sets. A nil text becomes the string
    /// "nil", so callers can compare without a null check.
    /// </summary>
    private static string Status() => LuaHost.Instance.luaEnv!.DoString("return Hero.status.Text")[0]?.ToString() ?? "nil";

    /// <summary>A click with real pointer events at the centre of a node's rectangle.</summary>
    private void Click(SceneObject node)
    {
        var box = node.GetComponent<RectNode>()!.WorldBounds;
        // World bounds count y upwards from the bottom, the X pointer downwards from the top: a
        // centre at y = 200 in a 720 high window is clicked at 520. The window's origin is then
        // added, as the pointer moves in screen coordinates.
        var (x, y) = ((int)box.Center.X, Screen.Height - (int)box.Center.Y);
        XServer.MovePointer((int)_origin.X + x, (int)_origin.Y + y);
        FrameLoop.StepFrames(2);
        XServer.Button(1, down: true);
        FrameLoop.StepFrames(2);
        XServer.Button(1, down: false);
        FrameLoop.StepFrames(2);
    }

    /// <summary>A double click with real pointer events, one frame apart (the double-tap window is 0.3 s of real time).</summary>
    private void DoubleClick(SceneObject node)
    {
        var box = node.GetComponent<RectNode>()!.WorldBounds;
        XServer.MovePointer((int)_origin.X + (int)box.Center.X, (int)_origin.Y + Screen.Height - (int)box.Center.Y);
        FrameLoop.StepFrames(2);
        // Press, release, press, release with one frame after each, so both clicks fit into four
        // frames and the loop still sees each change.
        foreach (var down in new[] { true, false, true, false })
        {
            XServer.Button(1, down);
            FrameLoop.StepFrames(1);
        }

        FrameLoop.StepFrames(2);
    }

    [Fact]
    public void The_bundled_hero_answers_real_taps_in_Lua_and_shows_its_textured_parts()
    {
        var model = SceneObject.FindByName("Hero")!.Find("hero/model")!;
        var graphic = model.GetComponent<SkeletonGraphic>()!;
        // Atlas and animation state are read only once the skeleton data is there.
        RunUntil(() => graphic.SkeletonData is not null);
        Assert.Equal("hero", graphic.Atlas!.Tag);
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.Name);

        Click(model.Find("touch/head")!);
        // Waits for any change from the opening prompt, not for the expected text, so a wrong
        // answer fails below with the text it gave and not as a timeout.
        RunUntil(() => Status() != "Tap, double-tap, drag the legs, Ctrl+wheel to zoom");
        Assert.Equal("TouchSpine head", Status());
        FrameLoop.StepFrames(30);

        Click(model.Find("baowu")!);
        RunUntil(() => Status().StartsWith("TouchSpineNoAction", StringComparison.Ordinal));
        FrameLoop.StepFrames(30);

        // A loaded machine may stretch a double click past the window: try again, a few times.
        var body = model.Find("touch/belly")!;
        var started = new List<string>();
        // Subscribed before the first double click, so that the start of "wave" cannot be missed;
        // a retry may add the name twice, which Contains allows.
        graphic.AnimationState.Start += e => started.Add(e.Name);
        for (var attempt = 0; attempt < 3 && Status() != "DoubleTapSpine: hello!"; attempt++)
        {
            DoubleClick(body);
            FrameLoop.StepFrames(20);
        }

        Assert.Equal("DoubleTapSpine: hello!", Status());
        Assert.Contains("wave", started);

        // The screenshot shows the parts through their atlas images: the body's red where the belly is.
        FrameLoop.StepFrames(5);
        Directory.CreateDirectory(SampleWindow.ShotDir);
        var shot = Path.Combine(SampleWindow.ShotDir, "hero-window.png");
        Assert.True(Screen.RequestScreenshot(shot));
        // The request alone does not give a file to read: the frame stepped here has to run before
        // the picture is opened.
        FrameLoop.StepFrames(1);
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), "shot", ImageDecoder.Instance);
        var box = body.GetComponent<RectNode>()!.WorldBounds;
        // Turns the belly's centre into a byte index, with rows from the top and four bytes a
        // pixel: centre (640, 300) is row 420, so (420 * 1280 + 640) * 4 = 2152960.
        var i = ((((720 - (int)box.Center.Y) * 1280) + (int)box.Center.X) * 4);
        var (r, g, b) = (png.Pixels![i], png.Pixels[i + 1], png.Pixels[i + 2]);
        Assert.True(r > 150 && g < 110 && b < 110, $"the body's red under the belly, got ({r}, {g}, {b})");
    }

    [Fact]
    public void The_portrait_draws_the_bundled_skeleton_and_its_world_text_name_plate_through_its_camera()
    {
        var hero = SceneObject.FindByName("PortraitWorld")!.Find("hero")!.GetComponent<SkeletonRenderer>()!;
        RunUntil(() => hero.SkeletonData is not null);
        FrameLoop.StepFrames(3);
        var image = SceneObject.FindByName("SamplePortrait")!.Find("frame/image")!.GetComponent<RawImage>()!;
        var target = image.RenderTexture!;
        // The index arithmetic in At and the pixel positions below hold only for this size.
        Assert.Equal((200, 150), (target.Width, target.Height));
        var px = target.ReadPixels();
        (byte R, byte G, byte B) At(int x, int y) => (px[((y * 200) + x) * 4], px[(((y * 200) + x) * 4) + 1], px[(((y * 200) + x) * 4) + 2]);

        // 50 pixels a unit around (100, 75): the body's centre 0.13 units below the middle, the plate 1.15 above.
        var body = At(100, 82);
        Assert.True(body.R > 150 && body.G < 120 && body.B < 120, $"the body's red, got {body}");
        var white = 0;
        // The plate's centre lies 1.15 * 50 = 57.5 rows above row 75, at about row 17, inside the
        // scanned rows 5 to 29. Only near-white pixels count, and more than 30 of the 2000 must
        // be.
        for (var y = 5; y < 30; y++)
        {
            for (var x = 60; x < 140; x++)
            {
                var (r, g, b) = At(x, y);
                white += r > 220 && g > 220 && b > 220 ? 1 : 0;
            }
        }

        Assert.True(white > 30, "name plate glyph pixels: " + white);
        Directory.CreateDirectory(SampleWindow.ShotDir);
        File.WriteAllBytes(Path.Combine(SampleWindow.ShotDir, "portrait.png"), PngEncoder.Encode(200, 150, px));
    }
}
