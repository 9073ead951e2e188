/*
 * Draws known squares and a live test camera in a real window, reads the screen back at the end of
 * two frames and compares pixels; it also checks JPEG files by encoding and decoding them. The
 * Capture routine runs inside FrameLoop.Step and fills a list that the test reads after the loop
 * has shut down. Px and MeanError do the comparing, both on RGBA bytes with four to a pixel.
 */
using System.Collections;
using System.Numerics;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>Screen reads at the end of a frame, JPEG files and live camera textures in the real window.</summary>
public class CaptureTests
{
    private static (byte R, byte G, byte B, byte A) Px(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Fact]
    public void The_screen_reads_back_at_the_end_of_the_frame_and_a_live_camera_texture_draws_moving_frames()
    {
        using var log = new TestLog();
        // The device list is static, so the finally block empties it again for other tests.
        WebCams.SetDevices([new WebCamDevice("bars", false, [new WebCamResolution(64, 48, 60)], new TestPatternSource())]);
        var backend = new RaylibBackend();
        FrameLoop.Start(backend, new EngineOptions { Title = "capture", Width = 200, Height = 120 });
        var camera = new WebCamTexture("bars", 64, 48);
        var panel = new Panel(camera.Texture);
        DrawLists.Register(panel);
        var shots = new List<byte[]>();
        try
        {
            camera.Play();
            var host = new SceneObject("host").AddComponent<Host>();
            host.StartRoutine(Capture(shots, 2));
            // Each step advances 0.1 s. The limit of 40 keeps the test from hanging if the routine
            // never delivers its shots.
            for (var i = 0; i < 40 && shots.Count < 2; i++)
            {
                FrameLoop.Step(1f / 10);
            }
        }
        finally
        {
            DrawLists.Unregister(panel);
            FrameLoop.Shutdown();
            WebCams.SetDevices([]);
        }

        Assert.Equal(2, shots.Count);
        var first = shots[0];
        // The red square at (10, 10); the camera image 64x48 at (100, 40), its first bar white; outside: the window's clear colour.
        Assert.Equal((255, 0, 0, 255), Px(first, 200, 20, 20));
        // Blue lies only near the bottom, so a screen read back upside down would fail here.
        Assert.Equal((0, 0, 255, 255), Px(first, 200, 50, 100));
        // The point (190, 110) lies outside all three quads, so it shows the window's own
        // background.
        var clear = Px(first, 200, 190, 110);
        Assert.True(clear.R < 40 && clear.G < 40 && clear.B < 40 && clear.A == 255, $"clear colour {clear}");
        Assert.Equal(64, camera.Width);
        Assert.True(camera.FrameCount >= 2);
        // The pattern moves: two captures a frame apart differ inside the camera image and nowhere else.
        var changed = 0;
        // The ranges are exactly the camera quad, x 100 to 163 and y 40 to 87, or 3072 pixels.
        for (var y = 40; y < 88; y++)
        {
            for (var x = 100; x < 164; x++)
            {
                changed += Px(first, 200, x, y) != Px(shots[1], 200, x, y) ? 1 : 0;
            }
        }

        Assert.True(changed > 50, $"{changed} camera pixels changed");
        // The red square stands still, so a difference here would mean that more than the camera
        // image changed.
        Assert.Equal(Px(first, 200, 20, 20), Px(shots[1], 200, 20, 20));

        // The capture written as a JPEG decodes back to nearly the same pixels.
        var jpeg = JpegEncoder.Encode(200, 120, first);
        var decoded = Texture.FromEncoded(jpeg, "jpeg", ImageDecoder.Instance);
        Assert.Equal((200, 120), (decoded.Width, decoded.Height));
        // JPEG loses detail, so the mean difference per colour byte is limited instead of asking
        // for equal bytes.
        Assert.True(MeanError(first, decoded.Pixels!) < 6, $"mean error {MeanError(first, decoded.Pixels!)}");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The sizes cover a single pixel, sides that do not fill whole 8 by 8 JPEG blocks, and sides
    /// that do.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 50)]
    [InlineData(17, 9, 75)]
    [InlineData(64, 64, 100)]
    public void Jpeg_files_decode_to_their_size_and_colours(int width, int height, int quality)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // Red runs from 0 to 255 across the width; Max keeps a width of one from dividing
                // by zero. Green does the same down the height.
                rgba[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                rgba[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                rgba[i + 2] = 128;
                rgba[i + 3] = 255;
            }
        }

        var decoded = Texture.FromEncoded(JpegEncoder.Encode(width, height, rgba, quality), "jpeg", ImageDecoder.Instance);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        Assert.True(MeanError(rgba, decoded.Pixels!) < (quality >= 75 ? 4 : 8), $"mean error {MeanError(rgba, decoded.Pixels!)}");
    }

    /// <summary>
    /// Averages the difference over the colour bytes only. Every fourth byte is alpha and is
    /// skipped, so three quarters of the length is the divisor. The second array must be at least
    /// as long as the first.
    /// </summary>
    private static double MeanError(byte[] a, byte[] b)
    {
        long sum = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (i % 4 != 3)
            {
                sum += Math.Abs(a[i] - b[i]);
            }
        }

        return sum / (a.Length * 0.75);
    }

    private static IEnumerator Capture(List<byte[]> shots, int count)
    {
        // Let the camera deliver its first frames.
        yield return null;
        yield return null;
        for (var i = 0; i < count; i++)
        {
            var shot = ScreenCapture.NewScreenTexture();
            // The read must wait until the frame is drawn; the texture made before it only
            // receives the pixels.
            yield return Wait.EndOfFrame;
            Assert.True(ScreenCapture.ReadScreen(shot));
            shots.Add(shot.Pixels!.ToArray());
            // Moving on to the next frame makes the second shot show a later camera image than the
            // first.
            yield return null;
        }
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the capture routine a component to run on.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// The camera quad has the camera's own size, 64 by 48, so its image is drawn without scaling.
    /// </summary>
    private sealed class Panel(Texture camera) : IDrawListSource
    {
        private readonly DrawList _list = new();

        public bool IsDrawable => true;

        public int SortingOrder => 0;

        public DrawList Build()
        {
            _list.Clear();
            _list.AddQuad(Texture.White, 10, 10, 30, 30, new Vector4(1, 0, 0, 1));
            _list.AddQuad(Texture.White, 40, 90, 30, 20, new Vector4(0, 0, 1, 1));
            _list.AddQuad(camera, 100, 40, 64, 48, Vector4.One);
            return _list;
        }
    }
}
