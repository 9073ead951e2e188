/*
 * Drives the sample's photo page by clicking at fixed window points and reading back captured
 * pixels and the saved file. The constructor builds a SampleWindow whose hooks put the camera
 * settings and the desktop SDK in place, starts the page through Lua and records the window's
 * origin for Click. The test steps the frames itself, so Click, StepUntil and Shot each step
 * FrameLoop to let input, camera and page take effect.
 */
using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Sdk.Desktop;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>The sample's photo page in a real window: the camera preview of a virtual camera and a screenshot into the gallery folder, clicked with X pointer events.</summary>
public sealed class PhotoWindowTests : IDisposable
{
    private readonly SampleWindow _window;
    private readonly string _data;
    private readonly RaylibBackend _backend;
    private readonly System.Numerics.Vector2 _origin;

    public PhotoWindowTests()
    {
        // SampleWindow runs beforeStart ahead of the engine and beforeLua ahead of the Lua host,
        // so the page starts with both cameras configured and the SDK installed.
        _window = new SampleWindow(
            "photo",
            ["Photo"],
            beforeStart: () => Settings.Set(VirtualCameras.SettingKey, """[{ "name": "Desk", "resolutions": ["640x480@30"] }, { "name": "Face", "front": true, "resolutions": ["320x240@30"] }]"""),
            beforeLua: () => DesktopSdk.Install());
        _data = _window.Data;
        _backend = _window.Backend;
        _window.Lua("Photo = require('Sample.Photo') Photo.Start()");
        _origin = _window.Origin;
        // Parks the pointer away from the buttons clicked later, at (1166, 568) and (1166, 624).
        _window.MovePointer(600, 700);
        FrameLoop.StepFrames(5);
    }

    public void Dispose()
    {
        DesktopSdk.Current?.Uninstall();
        _window.Dispose();
    }

    /// <summary>
    /// Takes window coordinates and adds the origin, since the X server works in screen
    /// coordinates. Frames run after the move, the press and the release so that each state is seen
    /// separately.
    /// </summary>
    private void Click(int x, int y)
    {
        XServer.MovePointer((int)_origin.X + x, (int)_origin.Y + y);
        FrameLoop.StepFrames(2);
        XServer.Button(1, down: true);
        FrameLoop.StepFrames(2);
        XServer.Button(1, down: false);
        FrameLoop.StepFrames(2);
    }

    private FrameCapture Shot(string name) => _window.Shot(name);

    /// <summary>
    /// Waits at least 3 seconds (600 turns of 5 ms) before failing. The condition is evaluated once
    /// more in the assertion, so it must be repeatable.
    /// </summary>
    private static void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            FrameLoop.StepFrames(1);
            Thread.Sleep(5);
        }

        Assert.True(done(), "timed out");
    }

    [Fact]
    public void The_camera_preview_moves_on_screen_and_the_screenshot_lands_in_the_gallery_folder()
    {
        var ui = SceneObject.FindByName("SamplePhoto")!;
        var photo = ui.GetComponent<TakePhoto>()!;
        Click(1166, 568);
        // A width of 640 tells the "Desk" camera from "Face", which is 320 wide.
        StepUntil(() => photo.activeCameraTexture is { Width: 640 });
        FrameLoop.StepFrames(3);
        var first = Shot("photo-camera.png");
        var a = first.Pixel(640, 354);
        FrameLoop.StepFrames(20);
        // Copied before the second capture, so the comparison holds even if the frame's buffer is
        // reused.
        var firstPixels = first.Rgba.ToArray();
        var second = Shot("photo-camera-later.png");

        // The preview is the pattern (opaque, bright bars), not the page's dark backdrop, and it moves.
        var changed = 0;
        for (var x = 420; x < 860; x += 4)
        {
            var k = ((354 * 1280) + x) * 4;
            changed += (firstPixels[k], firstPixels[k + 1], firstPixels[k + 2]) != (second.Rgba[k], second.Rgba[k + 1], second.Rgba[k + 2]) ? 1 : 0;
        }

        // The loop samples 110 points along row 354, from x = 420 to 856.
        Assert.True(changed > 5, $"{changed} preview pixels changed; centre {a}");
        Assert.True(Math.Max(a.R, Math.Max(a.G, a.B)) > 200, $"preview centre {a}");

        Click(1166, 624);
        StepUntil(() => photo.lastPhotoPath.Length > 0);
        var file = photo.lastPhotoPath;
        Assert.StartsWith(Path.Combine(_data, "Gallery", "Marlin Captures", "Marlin_Capture_"), file, StringComparison.Ordinal);
        var saved = Texture.FromEncoded(File.ReadAllBytes(file), "saved", ImageDecoder.Instance);
        // The size must hold for the index below, which assumes rows of 1280 pixels.
        Assert.Equal((1280, 720), (saved.Width, saved.Height));
        // The camera button's colour (#4A2C7C), read from the saved file.
        var i = ((550 * 1280) + 1090) * 4;
        var px = (saved.Pixels![i], saved.Pixels[i + 1], saved.Pixels[i + 2], saved.Pixels[i + 3]);
        Assert.True(Math.Abs(px.Item1 - 74) <= 4 && Math.Abs(px.Item2 - 44) <= 4 && Math.Abs(px.Item3 - 124) <= 4 && px.Item4 == 255, $"camera button {px}");
        FrameLoop.StepFrames(5);
        Assert.Equal("Saved " + file, LuaHost.Instance.luaEnv!.DoString("return Photo.toastText.Text")[0]);
        Shot("photo-toast.png");
    }
}
