/*
 * Exercises TakePhoto, ScreenshotTool and WebCamTool on a headless 64 by 40 engine with made-up
 * camera devices. A typical camera test registers devices with WebCams.SetDevices, builds a
 * TakePhoto through MakePhoto, starts it and steps frames until its callback answers. Devices have
 * to be registered before a camera is started or a WebCamTexture is created by name. Callbacks
 * that depend on permission or file work arrive only while frames are stepped, which is why
 * StepUntil mixes engine steps with short real sleeps.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Sdk.Desktop;
using MarlinEngine;
using Utils;

namespace Marlin.Shell.Tests.Cameras;

public sealed class TakePhotoTests : ShellTestBase
{
    /// <summary>
    /// Captures of the screen are expected at this 64 by 40 size, and WebCamTool is expected to
    /// request it from the camera.
    /// </summary>
    public TakePhotoTests() => FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true, Width = 64, Height = 40 });

    /// <summary>
    /// Without explicit resolutions a device offers just 320 by 240 at 30, which is where the
    /// 320/240 ratios in later tests come from.
    /// </summary>
    private static WebCamDevice Device(string name, bool front, int rotation = 0, bool mirrored = false, params WebCamResolution[] resolutions) =>
        new(name, front, resolutions.Length > 0 ? resolutions : [new WebCamResolution(320, 240, 30)], new TestPatternSource())
        {
            RotationAngle = rotation,
            VerticallyMirrored = mirrored,
        };

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(1f / 30);
        }
    }

    /// <summary>Steps until the condition holds (workers finishing files need real time too).</summary>
    private static void StepUntil(Func<bool> done)
    {
        // Real time, not engine time: a condition that never holds fails after 20 seconds instead
        // of hanging the run.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out");
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The raw image and its fitter sit on the same node, so hiding or turning that node affects
    /// the whole preview. The parent gives the node a frame of reference of its own.
    /// </summary>
    private static TakePhoto MakePhoto(string myCamera = "BACK")
    {
        var parent = new SceneObject("preview parent");
        var node = new SceneObject("preview", parent);
        var image = node.AddComponent<RawImage>();
        var fitter = node.AddComponent<AspectRatioFitter>();
        return new SceneObject("photo").AddComponent<TakePhoto>(p =>
        {
            p.image = image;
            p.imageFitter = fitter;
            p.myCamera = myCamera;
        });
    }

    [Fact]
    public void Refused_access_answers_false_and_starts_no_camera()
    {
        TestSdk.Install(new DesktopScenario { PermissionsGranted = false });
        WebCams.SetDevices([Device("back", false), Device("front", true)]);
        var photo = MakePhoto();
        bool? answer = null;
        photo.StartCamera(ok => answer = ok);
        // Checked before any frame is stepped: StartCamera blanks the preview at once, without
        // waiting for the permission answer.
        Assert.Same(TakePhoto.clear_texture, photo.image!.Texture);
        StepUntil(() => answer != null);

        Assert.False(answer);
        Assert.Null(photo.activeCameraTexture);
        Assert.Equal(0, WebCamTexture.PlayingCount);
    }

    [Fact]
    public void Granted_access_with_no_camera_device_answers_true_without_failing()
    {
        TestSdk.Install();
        WebCams.SetDevices([]);
        var photo = MakePhoto();
        bool? answer = null;
        photo.StartCamera(ok => answer = ok);
        StepUntil(() => answer != null);

        // The answer reports whether access was granted, not whether a camera was found, so it is
        // true with an empty device list.
        Assert.True(answer);
        Assert.Null(photo.activeCameraTexture);
        // Switching with neither a back nor a front camera must do nothing and log no error.
        photo.ChangeCamera();
        Step();
        Assert.Empty(Errors());
    }

    [Fact]
    public void Set_up_takes_back_first_front_last_at_their_largest_size_and_waits_for_real_frames()
    {
        TestSdk.Install();
        // The back camera ends up at 800x600. The larger 1280x720 entry is passed over because its
        // third value is -1, 640x480 has fewer pixels, and 600x800 has the same 480,000 pixels but
        // does not displace the earlier entry. "middle" also faces back, so it shows that the
        // first back camera wins.
        WebCams.SetDevices(
        [
            Device("back", false, 0, false, new(640, 480, 30), new(1280, 720, -1), new(800, 600, 30), new(600, 800, 30)),
            Device("middle", false),
            Device("front", true),
        ]);
        var photo = MakePhoto("FRONT");
        bool? answer = null;
        photo.StartCamera(ok => answer = ok);
        StepUntil(() => answer != null);

        Assert.True(answer);
        Assert.Equal("back", photo.backCameraDevice!.Name);
        Assert.Equal("front", photo.frontCameraDevice!.Name);
        Assert.Equal((800, 600), (photo.backCameraTexture!.RequestedWidth, photo.backCameraTexture.RequestedHeight));
        // The "FRONT" setting given to MakePhoto decides which of the two cameras becomes active
        // first.
        Assert.False(photo.isBack);
        Assert.Same(photo.frontCameraTexture, photo.activeCameraTexture);
        Assert.Same(photo.frontCameraTexture!.Texture, photo.image!.Texture);
        Assert.True(photo.image.SceneObject.ActiveSelf);

        // Switching stops the old camera and starts the other within the call, so both flags can
        // be checked without stepping. The aspect ratio follows only once frames have been
        // delivered.
        photo.ChangeCamera();
        Assert.True(photo.isBack);
        Assert.False(photo.frontCameraTexture.IsPlaying);
        Assert.True(photo.backCameraTexture.IsPlaying);
        Assert.Equal("back", photo.activeCameraDevice!.Name);
        Step(3);
        Assert.Equal(800f / 600f, photo.imageFitter!.AspectRatio, 3);

        // A second start replaces the first start's textures.
        var first = photo.backCameraTexture;
        answer = null;
        photo.StartCamera(ok => answer = ok);
        StepUntil(() => answer != null);
        // The first start's texture must be destroyed, not merely stopped; a playing count of 1
        // shows that no camera was left running.
        Assert.False(first.IsAlive);
        Assert.Equal(1, WebCamTexture.PlayingCount);

        photo.StopCamera();
        Assert.Null(photo.activeCameraTexture);
        Assert.False(photo.image.SceneObject.ActiveSelf);
        Assert.Equal(0, WebCamTexture.PlayingCount);
    }

    [Fact]
    public void A_camera_that_has_not_delivered_a_frame_is_waited_for()
    {
        WebCams.SetDevices([Device("back", false)]);
        var photo = MakePhoto();
        // The texture is assigned without Play, so it has no frames yet. Until one arrives the
        // component logs that it is waiting and keeps the ratio at 1, then moves to 320/240.
        var texture = new WebCamTexture("back", 320, 240);
        photo.activeCameraTexture = texture;
        Step();
        Assert.Contains(TakePhoto.WaitingLog, Messages(LogLevel.Info));
        Assert.Equal(1f, photo.imageFitter!.AspectRatio);
        texture.Play();
        Step(2);
        Assert.Equal(320f / 240f, photo.imageFitter.AspectRatio, 3);
    }

    /// <summary>
    /// The last four values are the expected UV rectangle. An x of 1 with width -1 samples right to
    /// left, which mirrors the front camera. At 90 or 270 degrees the image's vertical axis lies
    /// across the screen, so the mirror moves to y and height. A vertically mirrored device flips y
    /// once more, so in the last row the two flips cancel and leave 0, 0, 1, 1.
    /// </summary>
    [Theory]
    [InlineData(true, 0, false, 0, 0, 1, 1)]
    [InlineData(true, 0, true, 0, 1, 1, -1)]
    [InlineData(false, 0, false, 1, 0, -1, 1)]
    [InlineData(false, 180, false, 1, 0, -1, 1)]
    [InlineData(false, 90, false, 0, 1, 1, -1)]
    [InlineData(false, 270, false, 0, 1, 1, -1)]
    [InlineData(false, 0, true, 1, 1, -1, -1)]
    [InlineData(false, 90, true, 0, 0, 1, 1)]
    public void The_preview_turns_upright_and_the_front_camera_mirrors_across_the_screen(bool back, int rotation, bool mirrored, float x, float y, float w, float h)
    {
        WebCams.SetDevices([Device("cam", !back, rotation, mirrored)]);
        var photo = MakePhoto();
        photo.isBack = back;
        var texture = new WebCamTexture("cam", 320, 240);
        texture.Play();
        photo.activeCameraTexture = texture;
        Step(2);

        Assert.Equal(new Vector4(x, y, w, h), photo.image!.UvRect);
        var up = photo.image.SceneObject.TransformDirection(Vector3.UnitY);
        // The preview turns against the reported angle: for 90 degrees, up (0, 1, 0) becomes (1,
        // 0, 0). The comparison allows a small distance because of floating-point rounding.
        var expectedUp = Vector3.Transform(Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -rotation * MathF.PI / 180));
        Assert.True(Vector3.Distance(expectedUp, up) < 1e-4, $"up {up}");
    }

    [Fact]
    public void Share_photo_renders_the_cameras_once_turns_landscape_images_and_restores_them()
    {
        // The camera gets its own target texture and an inactive node, so the test can tell that
        // sharing renders it anyway and then puts both back.
        var cameraNode = new SceneObject("share cam");
        var camera = cameraNode.AddComponent<Marlin.Engine.Camera>();
        var own = new RenderTexture(8, 8, 0, name: "own");
        camera.TargetTexture = own;
        cameraNode.SetActive(false);
        var rendered = new List<(string, int, int)>();
        Marlin.Engine.Camera.Rendered += (c, t) => rendered.Add((c.SceneObject.Name, t.Width, t.Height));
        var photo = MakePhoto();
        var results = new List<(Texture Image, string Path)>();

        // Both calls ask for 2 by 4 and both render at 4 by 2. With false the result is turned to
        // 2 by 4; with true it stays 4 by 2. The results can be read straight away because the
        // callback runs within the call.
        photo.SharePhoto([camera], 2, 4, false, (t, p) => results.Add((t, p)));
        photo.SharePhoto([camera], 2, 4, true, (t, p) => results.Add((t, p)));

        // The exact list also proves one render per call, since a repeated render would add an
        // entry.
        Assert.Equal([("share cam", 4, 2), ("share cam", 4, 2)], rendered);
        Assert.False(cameraNode.ActiveSelf);
        Assert.Same(own, camera.TargetTexture);
        Assert.Equal((2, 4), (results[0].Image.Width, results[0].Image.Height));
        Assert.Equal((4, 2), (results[1].Image.Width, results[1].Image.Height));
        // Same second, two files.
        Assert.NotEqual(results[0].Path, results[1].Path);
        foreach (var (image, path) in results)
        {
            Assert.StartsWith(Path.Combine(DataDir, "ScreenShot_"), path, StringComparison.Ordinal);
            // The size read back from the file must match the texture handed to the callback, so
            // the turn is applied to the saved image too.
            Assert.Equal($"{image.Width}x{image.Height}", ImageHelper.GetImageSize(path)?.ToString());
        }
    }

    [Fact]
    public void A_quarter_turn_puts_the_bottom_row_in_the_rightmost_column()
    {
        // 4 x 2: pixel value = 10 * row + column (in the red byte).
        var source = new byte[4 * 2 * 4];
        for (var r = 0; r < 2; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                // Pixels are four bytes each, so the index is scaled by 4 and only the first byte
                // is set. Row 1, column 2 holds 12.
                source[((r * 4) + c) * 4] = (byte)((10 * r) + c);
            }
        }

        var turned = TakePhoto.QuarterTurn(source, 4, 2);
        // The turned image is 2 wide, so its row stride is 2 pixels instead of 4. The target pixel
        // at column c, row r comes from source column r, row 1 - c: At(0, 2) is 12, from row 1,
        // column 2.
        byte At(int c, int r) => turned[((r * 2) + c) * 4];
        // Rows of the 2 x 4 result, top to bottom: (source bottom row, source top row) pairs.
        Assert.Equal([10, 0, 11, 1, 12, 2, 13, 3], [At(0, 0), At(1, 0), At(0, 1), At(1, 1), At(0, 2), At(1, 2), At(0, 3), At(1, 3)]);
    }

    [Fact]
    public void Share_callbacks_get_an_empty_path_when_the_file_was_not_written()
    {
        var photo = MakePhoto();
        // An ordinary file stands where the data folder should be, so files cannot be created
        // beneath it and both share paths fail to write.
        var blocked = Path.Combine(TempDir, "not-a-folder");
        File.WriteAllText(blocked, "x");
        Folders.SetDataPath(blocked);
        var results = new List<string>();
        photo.SharePhoto([], 2, 2, true, (_, p) => results.Add(p));
        photo.StartRoutine(photo.GetSharePhoto((_, p) => results.Add(p)));
        Step(2);

        // Callers are still called back on failure and recognise it by the empty path; each failed
        // write also logs one error.
        Assert.Equal(["", ""], results);
        Assert.Equal(2, Errors().Count(e => e.Contains("not written", StringComparison.Ordinal)));
    }

    [Fact]
    public void Photos_go_to_the_gallery_album_and_two_in_one_second_keep_both()
    {
        // The slash cannot be part of a file name, and the album and file names below show it
        // replaced by an underscore.
        Settings.Set("app.productName", "Reef/Game");
        var photo = MakePhoto();
        var answers = new List<bool>();
        // Both photos are requested before any frame is stepped, so they can carry the same time
        // stamp. The optional _1 in the pattern is the suffix that keeps the second from
        // overwriting the first.
        photo.GetPhoto(answers.Add);
        photo.GetPhoto(answers.Add);
        StepUntil(() => answers.Count == 2);

        Assert.Equal([true, true], answers);
        var album = Path.Combine(DataDir, Gallery.FolderName, "Reef_Game Captures");
        var files = Directory.GetFiles(album).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, files.Count);
        Assert.All(files, f => Assert.Matches(@"^Reef_Game_Capture_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d(_1)?\.png$", f));
        Assert.Equal("64x40", ImageHelper.GetImageSize(Path.Combine(album, files[0]!))?.ToString());
    }

    [Fact]
    public void Screenshots_are_jpeg_files_inside_the_data_folder_only()
    {
        var paths = new List<string>();
        // Two targets lie inside the data folder, one relative and one absolute, and two lie
        // outside it. A refused target still calls back, with an empty path, so the four answers
        // line up with the four requests.
        ScreenshotTool.CaptureImage("shots/a.jpg", paths.Add);
        ScreenshotTool.CaptureImage(Path.Combine(DataDir, "b.jpg"), paths.Add);
        ScreenshotTool.CaptureImage("../escape.jpg", paths.Add);
        ScreenshotTool.CaptureImage(Path.Combine(TempDir, "escape.jpg"), paths.Add);
        Step(4);

        Assert.Equal([Path.Combine(DataDir, "shots", "a.jpg"), Path.Combine(DataDir, "b.jpg"), "", ""], paths);
        Assert.Equal("64x40", ImageHelper.GetImageSize(paths[0])?.ToString());
        Assert.False(File.Exists(Path.Combine(TempDir, "escape.jpg")));
        Assert.Equal(2, Errors().Count(e => e.StartsWith("SafeWriteAllBytes failed! path = ", StringComparison.Ordinal)));
        ScreenshotTool.RefreshPhoto(paths[0]);
        Assert.Contains(Messages(LogLevel.Info), m => m.StartsWith("RefreshPhoto: no media scanner", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two devices face front, and "front" is expected because it is listed first. Without
    /// authorization no camera is opened, which is the null row.
    /// </summary>
    [Theory]
    [InlineData(true, true, "front")]
    [InlineData(false, true, "back")]
    [InlineData(true, false, null)]
    public void The_web_camera_tool_shows_the_first_camera_of_the_wanted_facing(bool front, bool authorized, string? expected)
    {
        Settings.Set(Authorization.CameraSettingKey, authorized ? "true" : "false");
        WebCams.SetDevices([Device("back", false, 90, true), Device("front", true, 90, true), Device("front 2", true)]);
        var raw = new SceneObject("raw").AddComponent<RawImage>();
        WebCamTool.Startup();
        var tool = WebCamTool.Instance;
        tool.StartWebCamera(raw, front);
        Step(4);

        Assert.Equal(expected, tool.webCamera?.DeviceName);
        // The raw image was created without a fitter, so the tool adds one itself, even when
        // access is refused.
        Assert.NotNull(raw.SceneObject.GetComponent<AspectRatioFitter>());
        if (expected != null)
        {
            Assert.Same(tool.webCamera!.Texture, raw.Texture);
            Assert.Equal((64, 40), (tool.webCamera.RequestedWidth, tool.webCamera.RequestedHeight));
            // Both devices that can be chosen report a 90 degree turn and vertical mirroring; the
            // expected scale is negative on y only.
            Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), raw.SceneObject.LocalScale);
        }

        // Destroy is followed by one frame before the checks, after which the instance must be
        // gone and its camera stopped.
        tool.Destroy();
        Step();
        Assert.False(WebCamTool.HasInstance);
        Assert.Equal(0, WebCamTexture.PlayingCount);
    }
}
