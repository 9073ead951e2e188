/*
 * Checks what cameras put into draw lists and how image effects pass render textures along, with
 * no real graphics device. The helpers build the scene: Make registers a shader, Sprite makes a
 * material that names it, and OrthoCamera supplies a camera with a known pixel scale. Tests then
 * call BuildList, Render or DrawLists.Collect and inspect the commands, the recorded effect calls
 * and the counters of the texture pool. Shaders have to be registered before a material asks for
 * them by name.
 */
using System.Numerics;
using System.Text;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Tests.World;

/// <summary>Replacement shaders, content shaders on renderers, meshes and effect chains, on the null backend.</summary>
public sealed class CameraEffectsTests : EngineTestBase
{
    /// <summary>
    /// The callback hands the same stub source to whatever fragment name the JSON gives, so no
    /// shader files are needed. Registering makes the shader available to materials created by
    /// name.
    /// </summary>
    private static Shader Make(string json)
    {
        var shader = Shader.Parse(Encoding.UTF8.GetBytes(json), "test", _ => "void main(){}");
        Shader.Register(shader);
        return shader;
    }

    /// <summary>
    /// Size 5 is half the view height, so 10 world units span the target's height: 10 pixels per
    /// unit at the default 100.
    /// </summary>
    private static Camera OrthoCamera(int width = 100, int height = 100)
    {
        var camera = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.TargetTexture = new RenderTexture(width, height, 0);
        return camera;
    }

    private static SpriteRenderer Sprite(string name, string shader, float x = 0)
    {
        var s = new SceneObject(name) { LocalPosition = new Vector3(x, 0, 0) }.AddComponent<SpriteRenderer>();
        s.SharedMaterial = new Material(shader) { Name = name };
        return s;
    }

    [Fact]
    public void A_replacement_shader_draws_each_object_with_the_pass_its_tag_picks_and_skips_the_rest()
    {
        Make("""{ "name": "Src/Glow", "tags": { "RenderType": "Glow" }, "passes": [ { "fragment": "f" } ] }""");
        Make("""{ "name": "Src/Heat", "tags": { "RenderType": "Heat" }, "passes": [ { "fragment": "f" } ] }""");
        // Pass order is the reverse of the sprites' order: Heat is pass 0 and Glow pass 1. A
        // lookup that simply took the first pass, or the object's position, would fail the checks
        // below.
        var replacement = Make("""{ "name": "Rep", "passes": [ { "tags": { "RenderType": "Heat" }, "fragment": "f" }, { "tags": { "RenderType": "Glow" }, "fragment": "f" } ] }""");
        var glow = Sprite("glow", "Src/Glow", -2);
        var heat = Sprite("heat", "Src/Heat", 0);
        Sprite("plain", "Sprite", 2);
        var camera = OrthoCamera();
        var list = new DrawList();

        camera.BuildList(list, camera.View);
        Assert.Equal(3, list.Count);
        Assert.Equal("Src/Glow", list[0].Shader!.Name);
        Assert.Same(glow.SharedMaterial, list[0].Material);
        Assert.Null(list[2].Shader); // the built-in quad

        camera.SetReplacementShader(replacement, "RenderType");
        // The list is refilled, not appended to: the count goes from 3 to 2, since the plain
        // sprite has no pass with a matching tag.
        camera.BuildList(list, camera.View);
        Assert.Equal(2, list.Count);
        Assert.All(list.Commands.ToArray(), c => Assert.Same(replacement, c.Shader));
        // The shader is replaced but the object's own material stays with the command, so its
        // properties still reach the replacement pass.
        Assert.Equal((1, glow.SharedMaterial), (list[0].ShaderPass, list[0].Material));
        Assert.Equal((0, heat.SharedMaterial), (list[1].ShaderPass, list[1].Material));

        camera.SetReplacementShader(replacement, string.Empty);
        camera.BuildList(list, camera.View);
        Assert.Equal(3, list.Count);

        camera.ResetReplacementShader();
        camera.BuildList(list, camera.View);
        Assert.Equal("Src/Heat", list[1].Shader!.Name);
    }

    /// <summary>
    /// Image effect that notes the textures it is handed and then copies source to destination,
    /// through its material if one is set.
    /// </summary>
    private sealed class Recorder : Component, ICameraEffect
    {
        public List<(RenderTexture Source, RenderTexture? Destination)> Calls { get; } = [];

        public Material? Material { get; set; }

        public bool Throw { get; set; }

        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Recorded before the throw, so a failing call is still counted.
            Calls.Add((source, destination));
            if (Throw)
            {
                throw new InvalidOperationException("effect broke");
            }

            RenderTexture.Blit(source, destination, Material);
        }
    }

    [Fact]
    public void Effects_chain_in_order_into_the_camera_target_and_return_their_temporaries()
    {
        var camera = OrthoCamera(64, 32);
        var first = camera.SceneObject.AddComponent<Recorder>();
        var second = camera.SceneObject.AddComponent<Recorder>();
        var off = camera.SceneObject.AddComponent<Recorder>();
        // A disabled effect has to be left out of the chain without breaking the link between its
        // neighbours or the final target.
        off.Enabled = false;
        var target = camera.TargetTexture!;

        camera.Render();

        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        Assert.Empty(off.Calls);
        Assert.Equal((64, 32), (first.Calls[0].Source.Width, first.Calls[0].Source.Height));
        // The first effect writes into a temporary that the second reads; only the last one in the
        // chain gets the camera's own target.
        Assert.Same(first.Calls[0].Destination, second.Calls[0].Source);
        Assert.Same(target, second.Calls[0].Destination);
        Assert.Equal(1, target.PaintVersion);
        // Two temporaries were lent, the camera image and the link between the effects, and both
        // are back after the render.
        Assert.Equal(2, RenderTexture.PooledCount);

        // A failing effect is logged; the next render reuses the pooled targets.
        first.Throw = true;
        camera.Render();
        Assert.Contains(Errors, e => e.Message.Contains("effect broke") || e.Message.Contains("Recorder"));
        // Still 2: the throwing effect neither kept a temporary nor caused a further one to be
        // made.
        Assert.Equal(2, RenderTexture.PooledCount);
        Assert.Same(first.Calls[0].Source, first.Calls[1].Source);
    }

    [Fact]
    public void A_screen_camera_with_an_effect_shows_one_quad_through_the_effect_material_and_keeps_its_source_a_frame()
    {
        var shader = Make("""{ "name": "Post", "properties": { "_Strength": { "type": "float" } }, "passes": [ { "fragment": "f" } ] }""");
        FrameLoop.Start(new NullBackend(), new EngineOptions { Width = 320, Height = 200 });
        var camera = OrthoCamera();
        // Without a target the camera draws to the screen, which DrawLists.Collect gathers.
        camera.TargetTexture = null;
        camera.BackgroundColor = new Color(0, 0, 1, 1);
        Sprite("thing", "Sprite");
        var effect = camera.SceneObject.AddComponent<Recorder>();
        effect.Material = new Material(shader);
        var lists = new List<DrawList>();

        DrawLists.Collect(lists);

        var list = Assert.Single(lists);
        // The sprite is drawn into the effect's source texture, so the screen list holds only the
        // quad that shows the result.
        var quad = Assert.Single(list.Commands.ToArray());
        Assert.Same(shader, quad.Shader);
        Assert.Same(effect.Material, quad.Material);
        Assert.Equal(new Vector2(Screen.Width, Screen.Height), quad.P2);
        var (source, destination) = Assert.Single(effect.Calls);
        // For a screen camera the last effect gets a null destination, and its blit becomes the
        // quad checked above.
        Assert.Null(destination);
        Assert.Equal((Screen.Width, Screen.Height), (source.Width, source.Height));
        Assert.Same(source.ColorTexture, quad.Texture);
        Assert.Equal(0, RenderTexture.PooledCount); // still sampled by the screen quad

        lists.Clear();
        DrawLists.Collect(lists);
        Assert.Same(source, effect.Calls[1].Source); // last frame's source came back to the pool first

        effect.Enabled = false;
        lists.Clear();
        DrawLists.Collect(lists);
        Assert.Equal(2, lists[0].Count); // the clear colour and the sprite, drawn directly
        // With no effect left nothing borrows the source again, so it rests in the pool.
        Assert.Equal(1, RenderTexture.PooledCount);
    }

    [Fact]
    public void A_blit_without_somewhere_to_go_is_skipped_and_logged()
    {
        var source = new RenderTexture(8, 8);
        // Four refusals, each for its own reason: no destination outside a camera's effect chain,
        // source and destination the same, a destroyed destination and a destroyed source. Each
        // logs one warning and none raises the blit count.
        RenderTexture.Blit(source, null);
        RenderTexture.Blit(source, source);
        var gone = new RenderTexture(8, 8);
        EngineObject.DestroyNow(gone);
        RenderTexture.Blit(source, gone);
        RenderTexture.Blit(gone, source);

        Assert.Equal(0, RenderTexture.BlitCount);
        Assert.Equal(4, Logged.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("blit")));
    }

    /// <summary>
    /// Allows a thousandth of a pixel for rounding in the projection.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{actual}, expected {expected}");

    [Fact]
    public void A_mesh_renderer_draws_each_triangle_through_the_camera_and_checks_its_indices()
    {
        var camera = OrthoCamera();
        var o = new SceneObject("quad") { LocalPosition = new Vector3(1, 0, 0) };
        var mesh = new Mesh();
        // Four corners of a 2 by 2 square; the two triangles share the diagonal from corner 0 to
        // corner 2. The object's offset of 1 moves x from -1..1 to 0..2.
        mesh.SetVertices([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Material.SetColor("_Color", new Color(1, 0, 0, 1));
        var list = new DrawList();

        camera.BuildList(list, camera.View);

        Assert.Equal(2, list.Count);
        Assert.Equal(2, renderer.DrawnTriangles);
        // 10 units over 100 pixels: (0, -1) is pixel (50, 60); (0, 1) is (50, 40); (2, 1) is (70, 40).
        Near(new Vector2(50, 60), list[0].P0);
        Near(new Vector2(50, 40), list[0].P1);
        Near(new Vector2(70, 40), list[0].P2);
        // Commands have four corners, so a triangle repeats its last one.
        Assert.Equal(list[0].P2, list[0].P3);
        Assert.Equal(new Vector4(1, 0, 0, 1), list[1].Color);
        // Centre and size in world space: the square is 2 wide, 2 high and flat, moved to x = 1.
        Assert.Equal(new Bounds(new Vector3(1, 0, 0), new Vector3(2, 2, 0)), renderer.Bounds);

        // Two indices do not make a triangle, and index 4 is one past the last of the four
        // vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetTriangles([0, 1, 4]));
        mesh.UploadMeshData(markNoLongerReadable: true);
        // Once the mesh is marked as no longer readable its vertices cannot be set again.
        Assert.Throws<InvalidOperationException>(() => mesh.SetVertices([Vector3.Zero]));
        EngineObject.DestroyNow(mesh);
        // A renderer whose mesh was destroyed adds no commands and does not throw.
        camera.BuildList(list, camera.View);
        Assert.Equal(0, list.Count);
    }
}
