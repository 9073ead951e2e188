/*
 * Checks how UpdateUICanvasScaler sets MatchWidthOrHeight from the window shape: 0 for tall
 * windows, so the width decides the scale, and 1 for wider ones, so the height does. The frame
 * loop is started with the wanted size before any object is created, and frames are stepped before
 * the result is read. The canvas is built by hand in two tests and taken from the boot scene in
 * the other.
 */
using System.Text.Json.Nodes;
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public sealed class UpdateUICanvasScalerTests : ShellTestBase
{
    /// <summary>
    /// The limit is width / height = 0.5625 (9:16), which still gives 0. 1000 / 1777 is about
    /// 0.5628, just past it, and gives 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(9, 16, 0f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(1080, 1800, 1f)]
    [InlineData(1000, 1777, 1f)]
    [InlineData(1920, 1080, 1f)]
    public void Tall_screens_match_the_width_and_wider_ones_the_height(int width, int height, float match)
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true, Width = width, Height = height });
        var root = new SceneObject("screen root");
        var scaler = root.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
        root.AddComponent<UpdateUICanvasScaler>(u => u.cs = scaler);

        FrameLoop.StepFrames(1);
        Assert.Equal(match, scaler.MatchWidthOrHeight);

        // Evaluated once: a later change of the screen is not followed.
        ((NullBackend)FrameLoop.Backend).ScreenWidth = height * 4;
        // Back to 0.5, a value the component does not produce in these cases. The screen is now
        // four times as wide as high, so a second evaluation would show up as 1.
        scaler.MatchWidthOrHeight = 0.5f;
        FrameLoop.StepFrames(2);
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// The scales fit a 1280 x 720 reference: 720 / 1280 = 0.5625 when matching the width, 1080 /
    /// 720 = 1.5 when matching the height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(720, 1280, 0f, 0.5625f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    public void The_boot_scene_canvas_adapts_its_scaling_to_the_window_shape(int width, int height, float match, float scale)
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true, Width = width, Height = height });
        ComponentRegistry.RegisterAssembly(typeof(UpdateUICanvasScaler).Assembly);

        // The screen root of the boot scene, without the launch component that would start the game.
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(LaunchPromptTests.RepositoryRoot(), "content", "package", "scenes", "Boot.json")))!;
        // A JsonNode can have only one parent, so the canvas is cloned before it goes into a new
        // array.
        var canvasRoot = scene["roots"]!.AsArray().Single(r => (string?)r!["name"] == "LaunchCanvas")!.DeepClone();
        Template.Parse(new JsonObject { ["roots"] = new JsonArray(canvasRoot) }.ToJsonString(), "Boot").InstantiateAll();

        FrameLoop.StepFrames(2);
        var root = SceneObject.FindByName("LaunchCanvas")!;
        Assert.Same(root.GetComponent<CanvasScaler>(), root.GetComponent<UpdateUICanvasScaler>()!.cs);
        Assert.Equal(match, root.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(scale, root.GetComponent<Canvas>()!.ScaleFactor, 4);
    }

    [Fact]
    public void Without_a_scaler_nothing_happens()
    {
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        var root = new SceneObject("screen root");
        // The cs field is left unset; the component must accept that without logging an error.
        root.AddComponent<UpdateUICanvasScaler>();
        FrameLoop.StepFrames(1);
        Assert.Empty(Errors());
    }
}
