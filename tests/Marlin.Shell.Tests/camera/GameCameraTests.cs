/*
 * Checks the static registry of game cameras and the screenshot that renders them in depth order.
 * Make builds an object with a native camera and a GameCamera on it; the camera joins
 * GameCamera.list only when FrameLoop.Step runs its start, so each test steps once before it looks
 * at the list or captures. The Rendered event appends camera names to _renders, whose order is
 * what the capture tests compare.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Cameras;

public sealed class GameCameraTests : ShellTestBase
{
    private readonly List<string> _renders = [];

    public GameCameraTests()
    {
        // The base constructor has just reset the loop, so it must be started here before a test
        // can step it.
        FrameLoop.Start(new NullBackend());
        Marlin.Engine.Camera.Rendered += (camera, _) => _renders.Add(camera.SceneObject.Name);
    }

    private static GameCamera Make(string name, float depth, int mask = -1)
    {
        var o = new SceneObject(name);
        var camera = o.AddComponent<Marlin.Engine.Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        return o.AddComponent<GameCamera>();
    }

    /// <summary>
    /// The limit is inclusive: 3 still takes the camera at depth 3, while 2 leaves it out. Infinity
    /// stands for the overload without a limit.
    /// </summary>
    [Theory]
    [InlineData(2f, "d1")]
    [InlineData(3f, "d1,d3")]
    [InlineData(float.PositiveInfinity, "d1,d3")]
    public void Capture_takes_enabled_cameras_up_to_the_max_depth(float maxDepth, string expected)
    {
        Make("d3", 3);
        Make("d1", 1);
        // At depth 0 this camera would come first in every row, so its absence shows that disabled
        // cameras are skipped.
        Make("off", 0).NativeCamera!.Enabled = false;
        FrameLoop.Step(1f / 60);
        var shot = new RenderTexture(32, 32);

        if (float.IsPositiveInfinity(maxDepth))
        {
            GameCamera.CaptureScreenShot(shot);
        }
        else
        {
            GameCamera.CaptureScreenShot(shot, maxDepth);
        }

        Assert.Equal(expected, string.Join(",", _renders));
        Assert.All(GameCamera.list, c => Assert.Null(c.NativeCamera!.TargetTexture)); // own targets restored
        Assert.Null(RenderTexture.Active);
        Assert.Equal(DepthTextureMode.Depth, GameCamera.list.Single(c => c.SceneObject.Name == "d1").NativeCamera!.DepthTextureMode);
    }

    [Fact]
    public void Depth_order_is_stable_on_the_rounded_key()
    {
        // 1.008 rounds to 101, 1.004 and 1.000 to 100: those two keep their registration order.
        Make("a1.008", 1.008f);
        Make("b1.004", 1.004f);
        Make("c1.000", 1.000f);
        Make("d0.5", 0.5f);
        FrameLoop.Step(1f / 60);
        GameCamera.CaptureScreenShot(new RenderTexture(8, 8));
        // The key is the depth times 100, rounded. Sorting by the raw depth would put c1.000
        // before b1.004; with equal keys b stays first because it registered first.
        Assert.Equal(["d0.5", "b1.004", "c1.000", "a1.008"], _renders);
    }

    [Fact]
    public void Registry_follows_start_and_destroy_with_notices_and_layer_lookups()
    {
        var awaked = new List<string>();
        var destroyed = new List<string>();
        GameCamera.OnCameraAwaked.AddListener(c => awaked.Add(c.SceneObject.Name));
        GameCamera.OncameraDestroyed.AddListener(c => destroyed.Add(c.SceneObject.Name));
        var ui = Make("ui", 1, 1 << 5);
        // Bits 1 and 5 are set, so this camera shares layer 5 with ui and is alone on layer 1.
        var world = Make("world", 0, (1 << 1) | (1 << 5));
        // Without a native camera the component is never registered, so neither its start nor its
        // destruction shows up in the notices.
        var none = new SceneObject("no camera").AddComponent<GameCamera>();
        world.NativeCamera!.Enabled = false;
        Assert.Empty(GameCamera.list); // registration waits for the start
        FrameLoop.Step(1f / 60);

        Assert.Equal(["ui", "world"], awaked);
        Assert.Same(ui, GameCamera.FindFirstByLayer(5));
        Assert.Same(world, GameCamera.FindFirstByRenderLayer(33)); // layer 33 is layer 1; disabled still found
        // Layer numbers wrap at 32, so 37 means layer 5. The result is in registration order, not
        // depth order: world has the lower depth but comes second.
        Assert.Equal([ui, world], GameCamera.FindAllByLayer(37));
        Assert.Null(GameCamera.FindFirstByLayer(2));

        EngineObject.DestroyNow(ui.SceneObject);
        EngineObject.DestroyNow(none.SceneObject);
        Assert.Equal(["ui"], destroyed);
        Assert.Equal([world], GameCamera.list);
    }
}
