/*
 * Checks the effect components and the pointer casts on scenes built in code, using a null
 * backend, so results are read from object state and counters and not from pixels. A test sets up
 * its objects, steps the frame loop or renders a camera by hand, and then changes or destroys
 * something the component depends on to see that it settles without errors. The heatwave tests
 * share two helpers: ShipShaders must run before HeatCamera when the real shaders are wanted,
 * because the effect looks for them as soon as it is enabled.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;
using EngineCamera = Marlin.Engine.Camera;

namespace Marlin.Shell.Tests.Effects;

public sealed class EffectsTests : ShellTestBase
{
    public EffectsTests()
    {
        FrameLoop.Start(new NullBackend());
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so call it without an argument. Three
    /// folders up lies the root that holds content, and the tests therefore need the source tree at
    /// the place where they were built.
    /// </summary>
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    private void ShipShaders()
    {
        var to = Path.Combine(PackageDir, "shaders");
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(Path.Combine(Content(), "package", "shaders")))
        {
            // Copying does not overwrite, so a second call within one test would throw.
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
    }

    private static (EngineCamera Camera, EffectHeatwave Heat) HeatCamera(RenderTexture? target = null)
    {
        var o = new SceneObject("Main") { LocalPosition = new Vector3(0, 1, -10) };
        var camera = o.AddComponent<EngineCamera>();
        camera.CullingMask = 1;
        camera.Depth = 2;
        camera.TargetTexture = target;
        // The fields are set in the callback so that they are there when the effect is enabled;
        // enabled without mcamera, it makes no normal camera.
        var heat = o.AddComponent<EffectHeatwave>(h =>
        {
            h.mcamera = camera;
            h.normalMask = 1 << 9;
            h.strength = 0.3f;
        });
        return (camera, heat);
    }

    [Fact]
    public void Heatwave_keeps_a_normal_map_camera_that_copies_its_camera_and_distorts_through_the_heat_shader()
    {
        ShipShaders();
        var (camera, heat) = HeatCamera(new RenderTexture(64, 32));

        var normal = heat._normalCamera!;
        Assert.Equal(EffectHeatwave.NormalCameraName, normal.SceneObject.Name);
        Assert.Same(camera.SceneObject, normal.SceneObject.Parent);
        Assert.Equal(camera.SceneObject.Position, normal.SceneObject.Position);
        Assert.Equal((2f, false), (normal.Depth, normal.Orthographic)); // copied
        // The mask is the one setting here that must differ from the copied camera: layer 9 alone,
        // where the main camera draws layer 0.
        Assert.Equal(1 << 9, normal.CullingMask);
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0.5f, 0.5f, 0.5f, 1)), (normal.ClearFlags, normal.BackgroundColor));
        Assert.Equal(("Hidden/DistortionMapReplacement", "RenderType"), (normal.ReplacementShader!.Name, normal.ReplacementTag));
        var map = normal.TargetTexture!;
        Assert.Equal((1024, 512, 0, RenderTextureFormat.Argb32), (map.Width, map.Height, map.Depth, map.Format));
        Assert.Equal(2f, normal.Aspect); // the camera's own 64 x 32, not the map's shape
        var material = heat._postEffectMaterial!;
        Assert.Equal("Hidden/HeatDistortion", material.ShaderName);
        Assert.Same(map, material.GetRenderTexture("_DistortionTex"));

        // The count is static and may already have moved, so only the difference is compared.
        var renders = EngineCamera.RenderCount;
        camera.Render();
        Assert.Equal(renders + 2, EngineCamera.RenderCount); // the normal map, then the picture
        Assert.Equal(1, map.PaintVersion);
        Assert.Equal(1, camera.TargetTexture!.PaintVersion);
        Assert.Equal(0.3f, material.GetFloat("_Strength"));
        Assert.Equal(1, RenderTexture.BlitCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Disabling_heatwave_drops_its_camera_and_target_and_enabling_makes_fresh_ones()
    {
        ShipShaders();
        var (camera, heat) = HeatCamera();
        var first = heat._normalCamera!;
        var firstMap = first.TargetTexture!;
        // Created by hand, as nothing has rendered yet; otherwise the later check that it was
        // released would hold without any release.
        firstMap.Create();

        heat.Enabled = false;
        Assert.Null(heat._normalCamera);
        Assert.False(first.SceneObject.IsAlive);
        Assert.False(firstMap.IsAlive);
        Assert.False(firstMap.IsCreated); // released at once, not at the end of the frame
        Assert.Equal(0, camera.SceneObject.ChildCount);

        heat.Enabled = true;
        var second = heat._normalCamera!;
        Assert.NotSame(first, second);
        Assert.True(second.TargetTexture!.IsAlive);
        Assert.NotSame(firstMap, second.TargetTexture);
        // The material has to be pointed at the new map, or it would go on sampling the destroyed
        // one.
        Assert.Same(second.TargetTexture, heat._postEffectMaterial!.GetRenderTexture("_DistortionTex"));
        Assert.Equal(2, EffectHeatwave.CamerasMade);

        // Destroying the camera's object takes the normal-map camera (its child) and target along.
        var third = heat._normalCamera!;
        var thirdMap = third.TargetTexture!;
        EngineObject.DestroyNow(camera.SceneObject);
        Assert.False(third.IsAlive);
        Assert.False(thirdMap.IsAlive);
        Assert.Empty(Errors());

        // Without its camera set, enabling makes nothing.
        var (_, lone) = HeatCamera();
        // The helper returns the effect enabled, so it is switched off before the camera is taken
        // away and then on again.
        lone.Enabled = false;
        lone.mcamera = null;
        lone.Enabled = true;
        Assert.Null(lone._normalCamera);
    }

    [Fact]
    public void Heatwave_passes_the_picture_through_when_its_normal_camera_or_shaders_are_gone()
    {
        var (camera, heat) = HeatCamera(new RenderTexture(16, 16)); // no shaders shipped
        Assert.Contains(Errors(), e => e.Contains("Hidden/DistortionMapReplacement") && e.Contains("missing"));
        ClearLog();
        camera.Render();
        // One blit and one paint: the picture is still copied to the target, so a missing shader
        // does not leave it unpainted.
        Assert.Equal((1, 1), (RenderTexture.BlitCount, camera.TargetTexture!.PaintVersion));

        ShipShaders();
        Shader.LoadFolder(Path.Combine(PackageDir, "shaders")); // the first miss already looked
        // Switching off and on makes the effect look for its shaders again, now with success.
        heat.Enabled = false;
        heat.Enabled = true;
        // The child camera is destroyed behind the effect's back while the effect stays enabled,
        // so rendering meets a dead reference.
        EngineObject.DestroyNow(heat._normalCamera!.SceneObject);
        camera.Render();
        Assert.Equal(2, RenderTexture.BlitCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_quad_mesh_follows_its_rectangle_and_rebuilds_nothing_while_it_stays()
    {
        var rect = new SceneObject("panel").AddComponent<RectNode>();
        // Around the centre (10, 5) a size of 4 by 2 reaches from 8 to 12 across and from 4 to 6
        // up, which are the corners expected below.
        rect.SizeDelta = new Vector2(4, 2);
        rect.SceneObject.LocalPosition = new Vector3(10, 5, 0);
        var corners = rect.SceneObject.AddComponent<GetUIRectWPos>();
        var quadNode = new SceneObject("quad");
        var quad = quadNode.AddComponent<CustomQuadMesh>(q => q.wposCom = corners);
        quadNode.AddComponent<MeshRenderer>();

        FrameLoop.StepFrames(3);
        var mesh = quad.mesh!;
        Assert.Same(mesh, quadNode.GetComponent<MeshFilter>()!.Mesh);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        Assert.Equal(rect.SceneObject.Position, quadNode.Position);
        // Mesh vertices are local to the quad's own node, so they are taken to world space before
        // they are compared with the rectangle.
        var world = mesh.Vertices.Select(v => quadNode.TransformPoint(v)).ToArray();
        Assert.Equal(new Vector3[] { new(8, 4, 0), new(8, 6, 0), new(12, 6, 0), new(12, 4, 0) }, world);
        Assert.Equal(world, quad.lastVectices);
        Assert.True(mesh.IsReadable);
        var (uploads, version) = (mesh.UploadCount, mesh.Version);

        FrameLoop.StepFrames(5);
        // Five frames without movement must cost no upload and no new mesh version.
        Assert.Equal((uploads, version), (mesh.UploadCount, mesh.Version));

        rect.SceneObject.LocalPosition = new Vector3(0, 0, 0);
        FrameLoop.StepFrames(2);
        Assert.Same(mesh, quad.mesh);
        // Two frames have passed but only one upload is added: the mesh is refilled once for the
        // move and the same object is kept.
        Assert.Equal(uploads + 1, mesh.UploadCount);
        Assert.Equal(new Vector3(-2, -1, 0), quadNode.TransformPoint(mesh.Vertices[0]));

        // With its source of corners gone, the quad keeps its last shape and logs nothing.
        EngineObject.DestroyNow(corners.SceneObject);
        FrameLoop.StepFrames(2);
        Assert.Equal(uploads + 1, mesh.UploadCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Effect_bind_pins_position_rotation_and_scale_as_asked_and_stops_with_its_target()
    {
        var target = new SceneObject("target") { LocalPosition = new Vector3(1, 2, 3), LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1), LocalScale = new Vector3(2, 2, 2) };
        var follower = new SceneObject("fx");
        var bind = follower.AddComponent<EffectBind>(b =>
        {
            b.target = target;
            b.offset = new Vector3(0, 1, 0);
        });

        FrameLoop.StepFrames(1);
        // The offset is added in world axes: (1, 2, 3) + (0, 1, 0) = (1, 3, 3), although the
        // target is turned and scaled.
        Assert.Equal(new Vector3(1, 3, 3), follower.Position);
        // Both flags are off unless set, so the target's rotation and scale are not taken over.
        Assert.Equal((Quaternion.Identity, Vector3.One), (follower.Rotation, follower.LocalScale));

        bind.isRotation = true;
        bind.isScale = true;
        target.LocalPosition = new Vector3(5, 0, 0);
        FrameLoop.StepFrames(1);
        // Even with scale followed, the offset stays one unit; scaled by the target it would put y
        // at 2.
        Assert.Equal(new Vector3(5, 1, 0), follower.Position);
        Assert.Equal((target.Rotation, target.LocalScale), (follower.Rotation, follower.LocalScale));

        EngineObject.DestroyNow(target);
        FrameLoop.StepFrames(1);
        // Without its target the follower stays where it was last put instead of jumping to the
        // origin.
        Assert.Equal(new Vector3(5, 1, 0), follower.Position);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Pointer_casts_take_one_layer_mod_32_or_a_mask_and_answer_nil_to_lua_when_nothing_is_hit()
    {
        var eye = new SceneObject("eye") { Tag = "MainCamera", LocalPosition = new Vector3(0, 0, -10) };
        eye.AddComponent<EngineCamera>();
        // The pointer sits in the middle of the screen, so the ray runs straight along z from the
        // camera at -10.
        Input.MousePosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        new SceneObject("nine") { Layer = 9 }.AddComponent<BoxCollider>();
        new SceneObject("eight") { Layer = 8, LocalPosition = new Vector3(0, 0, 5) }.AddComponent<BoxCollider>();

        // The box on layer 9 stands in front, so hitting the one behind it shows that other layers
        // are passed over and do not block the ray.
        Assert.Equal("eight", PhysicsTool.RayCastLayer(100, 8)!.Value.SceneObject.Name);
        Assert.Equal("nine", PhysicsTool.RayCastLayer(100, 9)!.Value.SceneObject.Name);
        // Layer numbers wrap at 32, so 40 means 40 - 32 = 8.
        Assert.Equal("eight", PhysicsTool.RayCastLayer(100, 40)!.Value.SceneObject.Name);
        Assert.Equal("eight", PhysicsTool.RayCastLayer(100, -24)!.Value.SceneObject.Name); // -24 mod 32 = 8
        Assert.Null(PhysicsTool.RayCastLayer(10, 8)); // 14.2 away from the near plane
        // With both layers in the mask, the nearer box wins.
        Assert.Equal("nine", PhysicsTool.RayCastLayers(100, (1 << 8) | (1 << 9))!.Value.SceneObject.Name);
        // Here the second argument is a direction and the third a length, so this ray starts
        // behind the boxes and meets layer 8 first.
        Assert.Equal("eight", PhysicsTool.LineCastLayer(new Vector3(0, 0, 20), -Vector3.UnitZ, 100, 8)!.Value.SceneObject.Name);
        // The mask -1 takes in all 32 layers; nothing is hit because the ray points away from both
        // boxes.
        Assert.Null(PhysicsTool.LineCastLayers(new Vector3(0, 0, 20), Vector3.UnitZ, 100, -1));

        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        var results = lua.DoString("""
            local hit = Marlin.PhysicsTool.RayCastLayer(100, 8)
            local none = Marlin.PhysicsTool.RayCastLayer(100, 7)
            local ok, info = Marlin.PhysicsTool.Linecast(Marlin.Vector3(0, 0, -20), Marlin.Vector3(0, 0, 20))
            return hit.Collider.SceneObject.Name, none == nil, ok, info.Point.Z
            """);
        // Linecast takes two end points. Coming from z = -20 it meets the near face of the unit
        // box at the origin, at z = -0.5.
        Assert.Equal(new object?[] { "eight", true, true, -0.5 }, results);

        EngineObject.DestroyNow(eye);
        // The pointer ray starts from the camera tagged MainCamera; without one the answer is null
        // and not an exception.
        Assert.Null(PhysicsTool.RayCastLayer(100, 8));
    }

    [Fact]
    public void Get_renders_logs_every_renderer_of_its_subtree_and_moves_them_to_queue_8000()
    {
        var root = new SceneObject("fx");
        root.AddComponent<SpriteRenderer>();
        var hidden = new SceneObject("hidden", root);
        hidden.AddComponent<MeshRenderer>();
        // An inactive child must still be found, both for the log and for the queue change.
        hidden.SetActive(false);
        var shared = new Material();
        var sprite = new SceneObject("spark", root).AddComponent<SpriteRenderer>();
        sprite.SharedMaterial = shared;
        root.AddComponent<GetRenders>();

        FrameLoop.StepFrames(1);

        // One message holds the whole list, parents before children, with one line for each
        // renderer.
        Assert.Contains("fx fx SpriteRenderer\nhidden hidden MeshRenderer\nspark spark SpriteRenderer\n", Messages(LogLevel.Info));
        Assert.Equal(8000, sprite.RenderQueue);
        Assert.Equal(8000, hidden.GetComponent<MeshRenderer>()!.RenderQueue);
        Assert.Equal(Material.DefaultRenderQueue, shared.RenderQueue); // the renderer's own copy moved, not the shared one
    }
}
