/*
 * Renders a camera into an off-screen texture and checks the pixels twice: read back directly, and
 * in a screenshot of the window that shows the texture. The test draws one red sprite on a blue
 * clear, then registers Panel so that FrameLoop.Run draws the texture on screen. The screenshot
 * belongs to closing the window, so it is read only after Shutdown. Px and Rgb pick single pixels
 * out of the RGBA bytes.
 */
using System.Numerics;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib.Drawing;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>Cameras drawing into render textures on the real window's GPU.</summary>
public class RenderTextureTests
{
    private static (byte R, byte G, byte B, byte A) Px(byte[] rgba, int width, int x, int y)
    {
        // Rows run from the top, 4 bytes a pixel: (16, 4) at width 64 starts at byte ((4 * 64) +
        // 16) * 4 = 1088.
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void A_camera_renders_into_a_texture_that_reads_back_through_a_png_round_trip_and_shows_on_screen()
    {
        using var log = new TestLog();
        var shot = Path.Combine(WindowTests.ShotDir, $"render-texture-{Guid.NewGuid():N}.png");
        var backend = new RaylibBackend(screenshotOnClose: shot);
        // MaxFrames makes FrameLoop.Run return by itself after three frames; the width of 320 is
        // also the row length used to index the screenshot.
        FrameLoop.Start(backend, new EngineOptions { Title = "render texture", Width = 320, Height = 200, MaxFrames = 3 });
        try
        {
            // An orthographic camera 4 units high over a 64x32 target: 8 units wide, 8 pixels a unit.
            var camera = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
            camera.Orthographic = true;
            // Half the view height in world units, so the view spans y -2..2 and, at the target's
            // 2:1 shape, x -4..4.
            camera.OrthographicSize = 2;
            camera.BackgroundColor = new Color(0, 0, 1, 1);
            // Only layer 5 is drawn. The green sprite on layer 6 would fill the whole 8x4 view, so
            // a mask that failed would show at the blue sample points.
            camera.CullingMask = 1 << 5;
            var target = new RenderTexture(64, 32, 24, name: "portrait");
            camera.TargetTexture = target;
            var red = new SceneObject("red") { Layer = 5, LocalPosition = new Vector3(-2, 1, 0) }.AddComponent<SpriteRenderer>();
            red.Color = new Color(1, 0, 0, 1);
            red.Size = new Vector2(2, 2);
            var other = new SceneObject("other layer") { Layer = 6 }.AddComponent<SpriteRenderer>();
            other.Color = new Color(0, 1, 0, 1);
            other.Size = new Vector2(8, 4);

            camera.Render();
            Assert.Equal(1, RaylibRenderTargets.Instance.LiveCount);

            var pixels = target.ReadPixels();
            var decoded = Texture.FromEncoded(PngEncoder.Encode(64, 32, pixels), "round trip", ImageDecoder.Instance);
            Assert.Equal((64, 32), (decoded.Width, decoded.Height));
            // PNG is lossless, so the decoded bytes must equal the ones read back exactly.
            Assert.Equal(pixels, decoded.Pixels);

            // The red square spans x -3..-1, y 0..2 in the world: pixels 8..24 across, rows 0..16 from the top.
            Assert.Equal((255, 0, 0, 255), Px(pixels, 64, 16, 4));
            Assert.Equal((255, 0, 0, 255), Px(pixels, 64, 9, 15));
            Assert.Equal((0, 0, 255, 255), Px(pixels, 64, 16, 20)); // below it: the clear colour, not the other layer
            Assert.Equal((0, 0, 255, 255), Px(pixels, 64, 40, 4));

            // A transparent clear leaves alpha 0.
            camera.BackgroundColor = Color.Clear;
            camera.Render();
            Assert.Equal(0, Px(target.ReadPixels(), 64, 40, 4).A);
            // Puts the opaque blue back and renders again, because the screenshot check below
            // expects blue beside the red.
            camera.BackgroundColor = new Color(0, 0, 1, 1);
            camera.Render();

            // Shown on the screen through its colour texture at twice the size, at (100, 50).
            var panel = new Panel(target);
            DrawLists.Register(panel);
            FrameLoop.Run();
            DrawLists.Unregister(panel);
        }
        finally
        {
            // Runs even when an assertion fails, so the window does not outlive the test.
            FrameLoop.Shutdown();
        }

        Assert.False(RaylibWindow.IsOpen);
        var png = Texture.FromEncoded(File.ReadAllBytes(shot), "shot", ImageDecoder.Instance);
        var screen = png.Pixels!;
        // Twice the size puts target pixel (16, 4) at offset (32, 8) from the panel's corner, and
        // (16, 20) at (32, 40).
        Assert.Equal((255, 0, 0), Rgb(Px(screen, 320, 100 + 32, 50 + 8)));
        Assert.Equal((0, 0, 255), Rgb(Px(screen, 320, 100 + 32, 50 + 40)));
        Assert.Empty(log.Errors);
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);

    private sealed class Panel(RenderTexture target) : IDrawListSource
    {
        private readonly DrawList _list = new();

        public bool IsDrawable => true;

        public int SortingOrder => 0;

        public DrawList Build()
        {
            // The list is reused between builds; without clearing, each Build would add another
            // quad.
            _list.Clear();
            _list.AddQuad(target.ColorTexture, 100, 50, 128, 64, Vector4.One);
            return _list;
        }
    }
}
