using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Cameras;

/// <summary>The sample's portrait script, headless: a camera into a render texture shown in a raw image, with tilt.</summary>
public sealed class SamplePortraitTests : ShellTestBase
{
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void The_portrait_renders_every_frame_into_the_raw_image_and_follows_the_tilt()
    {
        FrameLoop.Start(new NullBackend());
        Directory.CreateDirectory(Path.Combine(PackageDir, "ui"));
        File.Copy(Path.Combine(Content(), "package", "ui", "sample-portrait.json"), Path.Combine(PackageDir, "ui", "sample-portrait.json"));
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.DoString(File.ReadAllText(Path.Combine(Content(), "scripts", "Sample", "Portrait.lua")));
        lua.DoString("Portrait.Start()");
        var renders = 0;
        Marlin.Engine.Camera.Rendered += (_, _) => renders++;

        for (var i = 0; i < 30; i++)
        {
            FrameLoop.Step(1f / 60);
            lua.DoString("Portrait.Update(1 / 60)");
        }

        var image = SceneObject.FindByName("SamplePortrait")!.Find("frame/image")!.GetComponent<RawImage>()!;
        Assert.NotNull(image.RenderTexture);
        Assert.Equal((200, 150), (image.RenderTexture!.Width, image.RenderTexture.Height));
        Assert.True(image.RenderTexture.PaintVersion > 0);
        Assert.True(renders >= 29, $"{renders} camera renders in 30 frames");

        var grass = SceneObject.FindByName("PortraitWorld")!.Find("near grass")!;
        var rest = grass.LocalPosition;
        Input.GyroRotationRate = new Vector3(0, 5, 0);
        FrameLoop.StepFrames(240); // the applied tilt eases towards the saturated one
        Assert.Equal(rest.X + 0.4f, grass.LocalPosition.X, 2);

        // No bundle layer here: the hero's skeleton (bundled; the App's window test loads it) is refused, and only it.
        Assert.Contains(Errors(), e => e.StartsWith("SkeletonAnimManager.LoadSkeletonFromBundle: character/hero.asset", StringComparison.Ordinal));
        Assert.All(Errors(), e => Assert.True(e.Contains("AssetBundle", StringComparison.Ordinal) || e.Contains("hero.asset", StringComparison.Ordinal), e));
    }
}
