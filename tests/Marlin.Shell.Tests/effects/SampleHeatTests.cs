/*
 * Runs the sample's heat script against a null backend and checks that its effect paints the
 * normal map and the picture once per frame. The test drives both halves of a frame itself, first
 * the frame loop and then the script's update, and last presses H to see the effect switched off.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Effects;

/// <summary>The sample's heat haze script, headless: the effect renders its normal map and the picture every frame.</summary>
public sealed class SampleHeatTests : ShellTestBase
{
    /// <summary>
    /// The compiler fills in this source file's own path, so the content folder is found three
    /// levels above its directory, whatever the working directory.
    /// </summary>
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void The_heat_scene_renders_its_normal_map_and_picture_each_frame_and_toggles()
    {
        FrameLoop.Start(new NullBackend());
        Folders.SetPackagePath(Path.Combine(Content(), "package"));
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.DoString(File.ReadAllText(Path.Combine(Content(), "scripts", "Sample", "Heat.lua")));
        lua.DoString("Heat.Start()");
        var image = SceneObject.FindByName("SampleHeat")!.Find("frame/image")!.GetComponent<RawImage>()!;
        var effect = SceneObject.FindByName("HeatWorld")!.Find("HeatCamera")!.GetComponent<EffectHeatwave>()!;
        var map = effect._normalCamera!.TargetTexture!;

        for (var i = 0; i < 20; i++)
        {
            FrameLoop.Step(1f / 60);
            lua.DoString("Heat.Update(1 / 60)");
        }

        Assert.Equal((480, 270), (image.RenderTexture!.Width, image.RenderTexture.Height));
        Assert.Equal(20, image.RenderTexture.PaintVersion);
        Assert.Equal(20, map.PaintVersion);
        Assert.Equal(4, SceneObject.FindByName("HeatWorld")!.Find("heat window quad")!.GetComponent<CustomQuadMesh>()!.mesh!.VertexCount);

        // No further FrameLoop.Step follows the key press, so Heat.Update alone has to disable the
        // effect and release its map.
        Input.BeginFrame();
        Input.SetKey(KeyCode.H, true);
        lua.DoString("Heat.Update(1 / 60)");
        Assert.False(effect.Enabled);
        Assert.False(map.IsAlive);
        Assert.Empty(Errors());
    }
}
