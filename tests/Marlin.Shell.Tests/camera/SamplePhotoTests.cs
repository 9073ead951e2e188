/*
 * Drives the sample's Photo.lua against a headless engine by invoking its buttons and reading back
 * the files, toast text and scene objects that result. The constructor starts the frame loop,
 * copies the page layout into the test's package folder, loads the script and calls Photo.Start,
 * so each test begins with the sample already running. Nothing advances by itself: StepUntil steps
 * the engine and then the script's own Update until a condition holds. The tests share state only
 * through the Lua global Photo and the engine's static registries.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Cameras;

/// <summary>The sample's photo script, headless: the screenshot button saves into the gallery folder, the camera page shows a virtual camera.</summary>
public sealed class SamplePhotoTests : ShellTestBase
{
    /// <summary>
    /// CallerFilePath is filled in at compile time with this source file's path. Three steps up
    /// from its folder (camera, Marlin.Shell.Tests, tests) reach the root that holds content, so
    /// moving this file to another depth breaks the lookup.
    /// </summary>
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    private readonly LuaEnv _lua;

    public SamplePhotoTests()
    {
        // The 320 by 200 size is what the screenshot assertions below expect as the image size.
        FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true, Width = 320, Height = 200 });
        TestSdk.Install();
        Directory.CreateDirectory(Path.Combine(PackageDir, "ui"));
        File.Copy(Path.Combine(Content(), "package", "ui", "sample-photo.json"), Path.Combine(PackageDir, "ui", "sample-photo.json"));
        _lua = new LuaEnv();
        ShellModules.RegisterLua(_lua);
        _lua.DoString(File.ReadAllText(Path.Combine(Content(), "scripts", "Sample", "Photo.lua")));
        _lua.DoString("Photo.Start()");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private void Click(string path) => SceneObject.FindByName("SamplePhoto")!.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// A nil or non-string text becomes an empty string, so callers can poll the length before the
    /// first toast appears.
    /// </summary>
    private string Toast() => _lua.DoString("return Photo.toastText.Text")[0] as string ?? string.Empty;

    /// <summary>
    /// The limit is wall-clock time although the engine runs on a virtual clock, and the short
    /// sleep lets background work progress. Photo.Update is called by hand after each engine step.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < limit, "timed out");
            FrameLoop.Step(1f / 30);
            _lua.DoString("Photo.Update(1 / 30)");
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void The_screenshot_button_saves_into_the_gallery_folder_and_toasts_the_path()
    {
        Click("shot");
        StepUntil(() => Toast().Length > 0);

        var album = Path.Combine(DataDir, Gallery.FolderName, "Marlin Captures");
        var file = Assert.Single(Directory.GetFiles(album));
        Assert.Equal("Saved " + file, Toast());
        Assert.Equal("320x200", Utils.ImageHelper.GetImageSize(file)?.ToString());
    }

    [Fact]
    public void The_camera_page_previews_the_configured_camera_and_says_when_there_is_none()
    {
        Settings.Set(VirtualCameras.SettingKey, """[{ "name": "desk", "resolutions": ["160x120@30"] }]""");
        Click("camera");
        var preview = SceneObject.FindByName("SamplePhoto")!.Find("page/view/preview")!.GetComponent<RawImage>()!;
        // The pattern is also false while the texture is null, so this waits through camera
        // start-up.
        StepUntil(() => preview.Texture is { Width: 160 });
        // The configured camera is 160 by 120, a ratio of 1.333, so passing 1.3 shows that the
        // fitter has taken the real frame size.
        StepUntil(() => preview.SceneObject.GetComponent<AspectRatioFitter>()!.AspectRatio > 1.3f);
        Assert.True(SceneObject.FindByName("SamplePhoto")!.Find("page")!.ActiveSelf);
        Assert.Equal(1, WebCamTexture.PlayingCount);
        Click("page/close");
        Assert.Equal(0, WebCamTexture.PlayingCount);
        Assert.Empty(Errors());

        // With the device list emptied, the same button must leave the page closed and raise a
        // toast instead.
        WebCams.SetDevices([]);
        Click("camera");
        StepUntil(() => Toast().Length > 0);
        Assert.StartsWith("No camera", Toast(), StringComparison.Ordinal);
        Assert.False(SceneObject.FindByName("SamplePhoto")!.Find("page")!.ActiveSelf);
    }

    [Fact]
    public void Scripts_share_camera_renders_and_screenshots_and_start_the_share_routine_themselves()
    {
        var camera = new SceneObject("share cam").AddComponent<Marlin.Engine.Camera>();
        _lua.SetGlobal("shareCam", camera);
        _lua.DoString("""
            shared = {}
            Photo.photo:SharePhoto({ shareCam }, 2, 4, false, function(image, path)
                shared[#shared + 1] = image.Width .. "x" .. image.Height .. " " .. path
                Marlin.Texture.Destroy(image)
            end)
            Photo.photo:StartRoutine(Photo.photo:GetSharePhoto(function(image, path)
                shared[#shared + 1] = image.Width .. "x" .. image.Height .. " " .. path
            end))
            """);
        // Lua integers arrive as long, hence 2L. Stopping on an error as well lets the next
        // assertion print the script's message rather than run into the timeout.
        StepUntil(() => _lua.DoString("return #shared")[0] is 2L || Errors().Count > 0);
        Assert.True(Errors().Count == 0, string.Join("\n", Errors()));
        var shared = _lua.DoString("return shared[1], shared[2]");
        // The first entry has the requested 2 by 4 size; the second comes from the screenshot
        // routine and has the screen's size.
        Assert.Matches(@"^2x4 .*ScreenShot_[-_0-9]+\.png$", (string)shared[0]!);
        Assert.Matches(@"^320x200 .*ScreenShot_[-_0-9]+\.png$", (string)shared[1]!);

        // The web camera tool's own Destroy also takes its scene object away.
        _lua.DoString("Marlin.WebCamTool.Startup() Marlin.WebCamTool.Instance:Destroy()");
        FrameLoop.Step(1f / 30);
        Assert.False(WebCamTool.HasInstance);
        Assert.Null(SceneObject.FindByName(nameof(WebCamTool)));
        Assert.Empty(Errors());
    }
}
