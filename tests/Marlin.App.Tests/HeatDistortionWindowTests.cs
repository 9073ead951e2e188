using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Drawing;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>
/// The heat distortion on the real GPU: a world of red and blue stripes 0.5 units wide, and a
/// distortion writer over its left half whose normal is (1, 0.5): full offset in x, none in y.
/// With strength 1/32 pixels shift by half a stripe on the left and stay put on the right.
/// </summary>
public sealed class HeatDistortionWindowTests : IDisposable
{
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "marlin-shots");
    private readonly WindowLock _window = WindowLock.Take();
    private readonly string _shot = Path.Combine(ShotDir, $"heat-{Guid.NewGuid():N}.png");
    private readonly List<LogEntry> _errors = [];

    public HeatDistortionWindowTests()
    {
        RaylibWindow.Current?.Dispose();
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ThreadedLog += e =>
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (_errors)
                {
                    _errors.Add(e);
                }
            }
        };
        FrameLoop.Reset();
        DrawLists.Reset();
        ShellModules.ResetForTests();
        Folders.SetPackagePath(Path.Combine(GalleryTests.RepoRoot, "content", "package"));
        Directory.CreateDirectory(ShotDir);
        FrameLoop.Start(new RaylibBackend(screenshotOnClose: _shot), new EngineOptions { Title = "heat", Width = 320, Height = 200 });
    }

    public void Dispose()
    {
        FrameLoop.Shutdown();

        ShellModules.ResetForTests();
        EngineLog.ConsoleEnabled = true;
        _window.Dispose();
    }

    private static readonly (byte R, byte B) Red = (255, 0);
    private static readonly (byte R, byte B) Blue = (0, 255);

    private static (byte R, byte B) Stripe(int k) => k % 2 == 0 ? Red : Blue;

    private static (byte R, byte B) At(byte[] rgba, int width, int x, int y)
    {
        var i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 2]);
    }

    /// <summary>Stripe k covers pixels [k·w, (k + 1)·w); the writer covers stripes 0..7. Checks a pixel a quarter and three quarters in.</summary>
    private static void AssertShifted(byte[] rgba, int width, int y)
    {
        var w = width / 16;
        for (var k = 0; k < 16; k++)
        {
            var early = Near(At(rgba, width, (k * w) + (w / 4), y));
            var late = Near(At(rgba, width, (k * w) + (w * 3 / 4), y));
            var shiftedLate = k < 7 ? Stripe(k + 1) : Stripe(k);
            if (k < 7)
            {
                Assert.True(early == Stripe(k) && late == shiftedLate, $"stripe {k} (distorted): {early} {late}");
            }
            else if (k > 8)
            {
                Assert.True(early == Stripe(k) && late == Stripe(k), $"stripe {k} (still): {early} {late}");
            }
        }
    }

    private static (byte R, byte B) Near((byte R, byte B) p) => (p.R > 200 ? (byte)255 : p.R < 55 ? (byte)0 : p.R, p.B > 200 ? (byte)255 : p.B < 55 ? (byte)0 : p.B);

    [Fact]
    public void Heat_distortion_shifts_pixels_where_the_normal_map_is_not_grey_and_leaves_the_rest_in_a_texture_and_on_screen()
    {
        // An orthographic view 5 units high: 8 units across at 1.6 : 1.
        var eye = new SceneObject("Main") { LocalPosition = new Vector3(0, 0, -10) };
        var camera = eye.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2.5f;
        camera.CullingMask = 1;
        camera.BackgroundColor = new Color(0, 0, 0, 1);
        camera.TargetTexture = new RenderTexture(128, 80, 24, name: "picture");
        for (var k = 0; k < 16; k++)
        {
            var s = new SceneObject("stripe " + k) { LocalPosition = new Vector3(-4 + (k * 0.5f) + 0.25f, 0, 0) }.AddComponent<SpriteRenderer>();
            s.Size = new Vector2(0.5f, 5);
            s.Color = k % 2 == 0 ? new Color(1, 0, 0, 1) : new Color(0, 0, 1, 1);
        }

        var writer = new SceneObject("writer") { Layer = 9, LocalPosition = new Vector3(-2, 0, 0) }.AddComponent<SpriteRenderer>();
        writer.Size = new Vector2(4, 5);
        writer.Color = new Color(1, 0.5f, 0.5f, 1);
        writer.SharedMaterial = new Material("Effects/DistortionNormals");
        var heat = eye.AddComponent<EffectHeatwave>(h =>
        {
            h.mcamera = camera;
            h.normalMask = 1 << 9;
            h.strength = 1f / 32;
        });

        camera.Render();
        var distorted = camera.TargetTexture.ReadPixels();
        AssertShifted(distorted, 128, 40);
        var map = heat._normalCamera!.TargetTexture!.ReadPixels();
        Assert.Equal((255, 128), (map[((256 * 1024) + 100) * 4], map[(((256 * 1024) + 100) * 4) + 1])); // the writer
        Assert.Equal((128, 128), (map[((256 * 1024) + 900) * 4], map[(((256 * 1024) + 900) * 4) + 1])); // grey

        // Switched off, every stripe is where it is.
        heat.Enabled = false;
        camera.Render();
        var plain = camera.TargetTexture.ReadPixels();
        for (var k = 0; k < 16; k++)
        {
            Assert.Equal(Stripe(k), Near(At(plain, 128, (k * 8) + 6, 40)));
        }

        // On the screen: the camera draws through the effect onto the window.
        heat.Enabled = true;
        camera.TargetTexture = null;
        FrameLoop.StepFrames(3);
        Assert.Equal(2, RaylibWindow.Current!.Painter.ProgramCount); // the replacement pass and the heat pass
        FrameLoop.Shutdown();

        var png = Texture.FromEncoded(File.ReadAllBytes(_shot), "shot", ImageDecoder.Instance);
        Assert.Equal((320, 200), (png.Width, png.Height));
        AssertShifted(png.Pixels!, 320, 100);
        Assert.Empty(_errors);
    }
}
