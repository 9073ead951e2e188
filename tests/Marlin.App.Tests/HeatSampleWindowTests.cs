using Marlin.Content;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.App.Tests;

/// <summary>The sample's heat haze in a real window: the campfire's shimmer and the sweeping quad bend the columns; the sky far from them stays put.</summary>
public sealed class HeatSampleWindowTests : IDisposable
{
    private readonly SampleWindow _window;

    public HeatSampleWindowTests()
    {
        _window = new SampleWindow("heat", ["Heat"]);
        _window.Lua("Heat = require('Sample.Heat') Heat.Start()");
    }

    public void Dispose() => _window.Dispose();

    /// <summary>Share of pixels in the box (x0..x1, y0..y1 of a 480 x 270 picture) whose colour moved by more than 24 in a channel.</summary>
    private static double Changed(byte[] a, byte[] b, int x0, int y0, int x1, int y1)
    {
        var changed = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = ((y * 480) + x) * 4;
                if (Math.Abs(a[i] - b[i]) > 24 || Math.Abs(a[i + 1] - b[i + 1]) > 24 || Math.Abs(a[i + 2] - b[i + 2]) > 24)
                {
                    changed++;
                }
            }
        }

        return changed / (double)((x1 - x0) * (y1 - y0));
    }

    [Fact]
    public void The_heat_haze_bends_the_columns_over_the_fire_and_leaves_the_far_sky()
    {
        for (var i = 0; i < 40; i++)
        {
            FrameLoop.StepFrames(1);
            LuaHost.Instance.luaEnv!.DoString("Heat.Update(1 / 60)");
        }

        var world = SceneObject.FindByName("HeatWorld")!;
        var camera = world.Find("HeatCamera")!.GetComponent<Camera>()!;
        var effect = camera.SceneObject.GetComponent<EffectHeatwave>()!;
        Assert.NotNull(effect._normalCamera);
        Assert.NotNull(world.Find("heat window quad")!.GetComponent<CustomQuadMesh>()!.mesh);
        var fire = world.Find("flame")!;
        Assert.Equal(fire.Position.X, world.Find("fire shimmer")!.Position.X, 4);

        _window.Shot("heat-distortion.png");

        camera.Render();
        var hazy = camera.TargetTexture!.ReadPixels();
        effect.Enabled = false;
        camera.Render();
        var clear = camera.TargetTexture.ReadPixels();
        effect.Enabled = true;

        // Above the fire (the centre column, x = 0: pixels 216..264, rows 60..200) the haze moves pixels;
        // the sky and the column at the far left (x = -2.4, beyond the sweep) do not move.
        Assert.True(Changed(hazy, clear, 216, 60, 264, 200) > 0.05, "nothing moved above the fire");
        Assert.Equal(0, Changed(hazy, clear, 0, 0, 40, 270));
        Assert.Empty(_window.Errors);
    }
}
