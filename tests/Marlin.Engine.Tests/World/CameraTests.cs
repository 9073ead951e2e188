/*
 * Checks camera projection, draw order, render textures with their pool and active stack, and the
 * choice of the main camera. MakeCamera supplies a camera with a 200 by 100 target, on which the
 * expected pixel values rest. Projection tests convert points directly, the order test reads a
 * draw list, and the render tests call Render and look at the target's state. The pool, the active
 * stack and the camera list are static, so the counts asserted here depend on a test starting with
 * them empty.
 */
using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Tests.World;

public sealed class CameraTests : EngineTestBase
{
    /// <summary>
    /// The target gives the camera a fixed 2:1 pixel size, independent of any screen.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, bool orthographic = false)
    {
        var o = new SceneObject("cam") { LocalPosition = position };
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.TargetTexture = new RenderTexture(200, 100, 24);
        return camera;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_world_points_round_trip(bool orthographic)
    {
        var camera = MakeCamera(new Vector3(1, 2, -10), orthographic);
        // Turned and moved off the axes, so that a swapped or missing step in either conversion
        // cannot cancel out.
        camera.SceneObject.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0);
        // The centre and two opposite corners of the target; z is the depth at which the point
        // lies, and it has to survive the trip too.
        foreach (var screen in new[] { new Vector3(100, 50, 10), new Vector3(0, 0, 5), new Vector3(200, 100, 30) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            var back = camera.WorldToScreenPoint(world);
            Assert.True(Vector3.Distance(screen, back) < 1e-3f, $"{screen} -> {world} -> {back}");
        }
    }

    [Fact]
    public void The_centre_ray_runs_along_the_camera_forward_axis()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10));
        var ray = camera.ScreenPointToRay(new Vector2(100, 50));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
        // Rays start on the near plane, not at the camera's position.
        Assert.Equal(-10 + camera.NearClipPlane, ray.Origin.Z, 4);

        // The top edge of a 60 degree view is 30 degrees up.
        var top = camera.ScreenPointToRay(new Vector2(100, 100));
        // Screen y grows upward here, so y = 100 is the top edge. Half of 60 degrees is 30, and
        // tan 30 is about 0.577.
        Assert.Equal(MathF.Tan(MathF.PI / 6), top.Direction.Y / top.Direction.Z, 4);
    }

    [Fact]
    public void A_camera_draws_only_its_layers_in_queue_then_sorting_order()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10), orthographic: true);
        camera.CullingMask = 1 << 3;
        // Red carries the sorting order, so the sprites can be recognised in the draw list by
        // colour alone.
        SpriteRenderer Sprite(string name, int layer, int order, int queue)
        {
            var s = new SceneObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
            s.SortingOrder = order;
            s.Material.RenderQueue = queue;
            s.Color = new Color(order, queue / 10000f, 0);
            return s;
        }

        Sprite("late", 3, 5, 2000);
        Sprite("early", 3, 9, 1000);
        Sprite("middle", 3, 1, 2000);
        Sprite("hidden", 4, 0, 0);
        var disabled = Sprite("off", 3, 0, 0);
        disabled.Enabled = false;

        var list = new DrawList();
        camera.BuildList(list, camera.View);
        // Queue 1000 comes first in spite of its order 9; within queue 2000, order 1 precedes 5.
        // The sprite on layer 4 fails the mask and the disabled one is skipped.
        Assert.Equal([9f, 1f, 5f], list.Commands.ToArray().Select(c => c.Color.X));

        // An orthographic size-5 camera with a 2:1 target maps the unit sprite at the origin to 10x10 pixels at the centre.
        var q = list[1];
        Assert.True(Vector2.Distance(new Vector2(95, 45), q.P0) < 1e-3f, $"{q.P0}");
        Assert.True(Vector2.Distance(new Vector2(105, 55), q.P2) < 1e-3f, $"{q.P2}");
    }

    [Fact]
    public void Headless_render_textures_are_data_that_read_back_transparent()
    {
        var camera = MakeCamera(new Vector3(0, 0, -10));
        new SceneObject("s").AddComponent<SpriteRenderer>();
        var target = camera.TargetTexture!;
        Assert.False(target.IsCreated);

        camera.Render();

        Assert.True(target.IsCreated);
        Assert.Equal(1, target.PaintVersion);
        Assert.Equal(1, Camera.RenderCount);
        var pixels = target.ReadPixels();
        // Four bytes per pixel: 200 * 100 * 4 = 80,000.
        Assert.Equal(200 * 100 * 4, pixels.Length);
        Assert.All(pixels, b => Assert.Equal(0, b));

        target.Release();
        Assert.False(target.IsCreated);
        // Reading ColorTexture creates the texture again, so it has to stand left of the IsCreated
        // check.
        Assert.True(target.ColorTexture is not null && target.IsCreated); // used again: made again
    }

    [Fact]
    public void Temporary_targets_come_back_from_the_pool_by_their_four_properties()
    {
        var a = RenderTexture.GetTemporary(64, 32, 24);
        RenderTexture.ReleaseTemporary(a);
        Assert.Equal(1, RenderTexture.PooledCount);
        // Same size but another depth, then another format: neither may be served by the pooled
        // texture, which stays there for the exact match below.
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 0));
        Assert.NotSame(a, RenderTexture.GetTemporary(64, 32, 24, RenderTextureFormat.ArgbHalf));
        var again = RenderTexture.GetTemporary(64, 32, 24);
        Assert.Same(a, again);
        Assert.Equal(0, RenderTexture.PooledCount);

        // Returning twice, or a texture that was never lent, is refused.
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(again);
        RenderTexture.ReleaseTemporary(new RenderTexture(8, 8));
        // Only the first return counted; a texture pooled twice could be lent to two users at
        // once.
        Assert.Equal(1, RenderTexture.PooledCount);
        Assert.Equal(2, Logged.Count(e => e.Message.Contains("not lent", StringComparison.Ordinal)));
    }

    [Fact]
    public void Active_target_stack_restores_in_order_and_a_manual_render_goes_to_it()
    {
        var first = new RenderTexture(8, 8);
        var second = new RenderTexture(8, 8);
        RenderTexture.PushActive(first);
        RenderTexture.PushActive(second);
        var camera = new SceneObject("c").AddComponent<Camera>();
        // The camera has no target of its own, so it paints the texture on top of the stack.
        camera.Render();
        Assert.Equal(1, second.PaintVersion);
        RenderTexture.PopActive();
        Assert.Same(first, RenderTexture.Active);
        RenderTexture.PopActive();
        // One pop more than there were pushes: it has no effect on an empty stack.
        RenderTexture.PopActive();
        Assert.Null(RenderTexture.Active);
    }

    /// <summary>
    /// Each row breaks one rule: zero width, zero height, a width that is too large, and a depth
    /// that is not accepted.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 24)]
    [InlineData(10, 0, 24)]
    [InlineData(20000, 10, 24)]
    [InlineData(10, 10, 8)]
    public void Bad_sizes_and_depths_are_refused(int w, int h, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h, depth));

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_main()
    {
        var other = new SceneObject("a").AddComponent<Camera>();
        var main = new SceneObject("b") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // The other camera is enabled but not tagged, so it does not stand in.
        Assert.Null(Camera.Main);
        // The disabled camera still counts here.
        Assert.Equal(2, Camera.AllCameras.Count);
        EngineObject.Destroy(other.SceneObject);
        // A frame is stepped before counting, so the check does not rely on Destroy acting at
        // once.
        FrameLoop.Step(1f / 60);
        Assert.Single(Camera.AllCameras);
    }
}
