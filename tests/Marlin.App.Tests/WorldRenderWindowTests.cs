/*
 * Checks draw order by exact pixels: sprites, a skeleton and text share one layer and are drawn
 * first into a 160x120 render texture, then onto the 320x240 window. Sprite and MakeCamera build
 * the scene, Px reads single pixels and CountWhite finds glyphs, whose exact shapes the test does
 * not rely on. The same objects serve all three renderings, so the text's order must be restored
 * before the screen pass.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Skeleton;
using Marlin.Kit.Text;

namespace Marlin.App.Tests;

/// <summary>World text, a skeleton and sprites drawn through cameras on the window's GPU: into a render texture and onto the screen.</summary>
public sealed class WorldRenderWindowTests : IDisposable
{
    /// <summary>
    /// Scene objects are put on this layer and the cameras' mask is 1 &lt;&lt; 11, so an object
    /// left on another layer would not be drawn.
    /// </summary>
    private const int Layer = 11;
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "marlin-shots");
    private readonly WindowLock _window = WindowLock.Take();
    private readonly List<string> _errors = [];
    /// <summary>
    /// Held in a field because Dispose must unsubscribe the same delegate.
    /// </summary>
    private readonly Action<LogEntry> _capture;

    public WorldRenderWindowTests()
    {
        // Clears the window and static state of an earlier test before this engine starts.
        RaylibWindow.Current?.Dispose();
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        UIRuntime.Reset();
        Fonts.Reset();
        FrameLoop.Start(new RaylibBackend(fonts: new FontOptions()), new EngineOptions { Title = "world render", Width = 320, Height = 240 });
        Marlin.Kit.KitRuntime.Install();
        _capture = e =>
        {
            if (e.Level >= LogLevel.Error)
            {
                // The log event may be raised on another thread, so the list is guarded.
                lock (_errors)
                {
                    _errors.Add(e.Message);
                }
            }
        };
        EngineLog.ThreadedLog += _capture;
    }

    public void Dispose()
    {
        EngineLog.ThreadedLog -= _capture;
        FrameLoop.Shutdown();
        EngineLog.ConsoleEnabled = true;
        _window.Dispose();
    }

    /// <summary>
    /// The width is a parameter because the two pictures differ: (50, 60) at width 160 starts at
    /// byte (60 * 160 + 50) * 4 = 38600.
    /// </summary>
    private static (byte R, byte G, byte B) Px(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// Looks at the origin from z = -10. The orthographic size is half the height, so 3 shows 6
    /// units; a null target draws to the window.
    /// </summary>
    private static Camera MakeCamera(string name, RenderTexture? target)
    {
        var camera = new SceneObject(name) { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        (camera.Orthographic, camera.OrthographicSize, camera.CullingMask, camera.TargetTexture) = (true, 3, 1 << Layer, target);
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        return camera;
    }

    private static void Sprite(string name, Vector3 at, float size, Color color, int order)
    {
        var s = new SceneObject(name) { Layer = Layer, LocalPosition = at }.AddComponent<SpriteRenderer>();
        (s.Size, s.Color, s.SortingOrder) = (new Vector2(size, size), color, order);
    }

    [Fact]
    public void Text_and_a_skeleton_sort_with_sprites_by_order_and_depth_in_real_pixels()
    {
        // 6 units high over 160x120 pixels: 20 pixels a unit, the origin at pixel (80, 60).
        var target = new RenderTexture(160, 120, 24, name: "world");
        var camera = MakeCamera("texture camera", target);
        // At 20 units it overfills the 8 x 6 unit view, so blue is the background wherever nothing
        // else is drawn.
        Sprite("backdrop", new Vector3(0, 0, 2), 20, new Color(0, 0, 1, 1), -10);
        // Centred at pixel 80 - 1.5 * 20 = 50 and 40 pixels wide, so it covers x from 30 to 70.
        Sprite("under", new Vector3(-1.5f, 0, 0), 2, new Color(1, 1, 0, 1), -1);
        // 10 pixels wide, x from 45 to 55, and above the skeleton, whose order is 1.
        Sprite("over", new Vector3(-1.5f, 0, 0), 0.5f, new Color(0, 1, 0, 1), 2);
        // Same order: depth decides, the nearer one (made first, so tree order alone would put it below) on top.
        Sprite("near", new Vector3(0, 2, -1), 0.6f, new Color(1, 0, 1, 1), 5);
        Sprite("far", new Vector3(0, 2, 1), 1, new Color(0, 1, 1, 1), 5);
        // Same centre as the two sprites, with an order between theirs; its part covers x from 40
        // to 60.
        var skeleton = new SceneObject("hero") { Layer = Layer, LocalPosition = new Vector3(-1.5f, 0, 0) }.AddComponent<SkeletonRenderer>();
        skeleton.SkeletonData = SkeletonData.Parse("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "body", "bone": "root", "width": 100, "height": 100, "color": "#FF0000" } ] }""");
        skeleton.FlatImages = true;
        skeleton.SortingOrder = 1;
        var text = new SceneObject("sign") { Layer = Layer, LocalPosition = new Vector3(1.5f, 0, 0) }.AddComponent<SdfWorldText>(t => (t.Text, t.FontSize) = ("HH", 1.5f));
        text.SortingOrder = 1;
        // Draws into the texture at once, without stepping the frame loop.
        camera.Render();
        var px = target.ReadPixels();

        Assert.Equal((0, 255, 0), Px(px, 160, 50, 60)); // the small sprite over the skeleton
        Assert.Equal((255, 0, 0), Px(px, 160, 50 + 7, 60)); // the skeleton's part, 20 pixels wide
        Assert.Equal((255, 255, 0), Px(px, 160, 50 + 15, 60)); // the sprite under it shows round it
        // x = 75 lies beyond the yellow sprite's edge at 70, so the backdrop shows.
        Assert.Equal((0, 0, 255), Px(px, 160, 50 + 25, 60));
        // World y = 2 is row 60 - 2 * 20 = 20, as pixel rows count downwards.
        Assert.Equal((255, 0, 255), Px(px, 160, 80, 20));
        // x = 88 is outside the near sprite (74 to 86) but inside the far one (70 to 90).
        Assert.Equal((0, 255, 255), Px(px, 160, 80 + 8, 20));

        // The text's box in pixels: white glyph pixels inside, none outside.
        var b = text.Bounds;
        var (x0, x1) = ((int)(80 + (b.Min.X * 20)), (int)(80 + (b.Max.X * 20)));
        // The y axis flips, so the box's upper edge, Max.Y, gives the smaller row.
        var (y0, y1) = ((int)(60 - (b.Max.Y * 20)), (int)(60 - (b.Min.Y * 20)));
        Assert.InRange(x1 - x0, 30, 80);
        var glyphPixels = CountWhite(px, x0, x1, y0, y1);
        Assert.True(glyphPixels > 40, "glyph pixels in the text box: " + glyphPixels);
        // Starts 2 pixels right of the box to leave room for rounding and soft edges.
        Assert.Equal(0, CountWhite(px, x1 + 2, 160, 0, 120));

        // A lower order puts the text behind the backdrop.
        text.SortingOrder = -20;
        camera.Render();
        var hidden = target.ReadPixels();
        // Reuses the box measured before, since only the order has changed.
        Assert.Equal(0, CountWhite(hidden, x0, x1, y0, y1));

        // The same world through a screen camera: 40 pixels a unit on the 320x240 window.
        text.SortingOrder = 1;
        // 240 pixels over 6 units puts the origin at (160, 120) and the skeleton at x = 160 - 1.5
        // * 40 = 100.
        MakeCamera("screen camera", null);
        FrameLoop.StepFrames(3);
        Directory.CreateDirectory(ShotDir);
        var shot = Path.Combine(ShotDir, "world-render.png");
        Assert.True(Screen.RequestScreenshot(shot));
        FrameLoop.StepFrames(1);
        var screen = Texture.FromEncoded(File.ReadAllBytes(shot), "shot", ImageDecoder.Instance).Pixels!;
        Assert.Equal((0, 255, 0), Px(screen, 320, 100, 120));
        // Offsets double with the scale: x = 114 is past the small sprite's edge at 110 and inside
        // the skeleton's at 120.
        Assert.Equal((255, 0, 0), Px(screen, 320, 100 + 14, 120));
        Assert.Equal((255, 255, 0), Px(screen, 320, 100 + 30, 120));
        // The text is centred at x = 160 + 1.5 * 40 = 220, the middle of the searched 190 to 250.
        Assert.True(CountWhite(screen, 320, 240, 160 + 30, 160 + 90, 90, 150) > 100, "glyph pixels on the screen");
        Assert.Empty(_errors);
    }

    /// <summary>
    /// Shorthand for the 160x120 render texture; the screenshot needs the overload with its own
    /// size.
    /// </summary>
    private static int CountWhite(byte[] px, int x0, int x1, int y0, int y1) => CountWhite(px, 160, 120, x0, x1, y0, y1);

    private static int CountWhite(byte[] px, int width, int height, int x0, int x1, int y0, int y1)
    {
        var n = 0;
        // The box is clipped to the picture, so bounds reaching outside it cannot index past the
        // array. The upper limits are excluded.
        for (var y = Math.Max(0, y0); y < Math.Min(height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(width, x1); x++)
            {
                var (r, g, b) = Px(px, width, x, y);
                // All three channels must exceed 200, which keeps the yellow, magenta and cyan
                // sprites out of the count.
                n += r > 200 && g > 200 && b > 200 ? 1 : 0;
            }
        }

        return n;
    }
}
