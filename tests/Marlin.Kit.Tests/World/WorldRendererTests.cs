using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Kit.Skeleton;
using Marlin.Kit.Tests.Skeleton;
using Marlin.Kit.Tests.Text;
using Marlin.Kit.Text;

namespace Marlin.Kit.Tests.World;

/// <summary>World text and skeletons drawn through a camera, sorted with sprites.</summary>
public class WorldRendererTests : KitEngineTest
{
    private const int Layer = 6;

    /// <summary>Orthographic, 5 units half-height over 200x100 pixels: 10 pixels a unit, the origin at pixel (100, 50).</summary>
    private static Camera MakeCamera()
    {
        var camera = new SceneObject("cam") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.CullingMask = 1 << Layer;
        camera.TargetTexture = new RenderTexture(200, 100, 24);
        return camera;
    }

    private static DrawCommand[] Build(Camera camera)
    {
        var list = new DrawList();
        camera.BuildList(list, camera.View);
        return list.Commands.ToArray();
    }

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_text_is_laid_out_in_world_units_and_projected_by_the_camera()
    {
        var camera = MakeCamera();
        var sign = new SceneObject("sign") { Layer = Layer, LocalPosition = new Vector3(2, 1, 0) };
        var text = sign.AddComponent<SdfWorldText>(t => (t.Text, t.FontSize) = ("ab", 1));
        new SceneObject("elsewhere") { Layer = Layer + 1 }.AddComponent<SdfWorldText>(t => t.Text = "hidden");

        // "ab" at size 1 is 1.2 x 1.2 units centred on (2, 1); "a" starts 0.55 left of and 0.5 above the centre.
        Assert.Equal(1.2f, text.PreferredWidth, 4);
        Assert.Equal(new Vector3(2, 1, 0), text.Bounds.Center);
        Assert.Equal(1.2f, text.Bounds.Size.X, 4);
        var glyphs = Build(camera);
        Assert.Equal(2, glyphs.Length);
        Assert.All(glyphs, g => Assert.Equal(DrawCommandKind.Glyph, g.Kind));
        Near(new Vector2(100 + 14.5f, 50 - 15), glyphs[0].P0);

        // Scaling the object scales the text; it is nowhere on the screen list any more.
        sign.LocalScale = new Vector3(2, 2, 1);
        Near(new Vector2(100 + 20 - 11, 50 - 10 - 10), Build(camera)[0].P0);
        Assert.DoesNotContain(Draw(), l => l.Name == "sign" || l.Commands.ToArray().Any(c => c.Kind == DrawCommandKind.Glyph));

        // A wrap width set after the first layout wraps the text: "b" moves to a second line.
        sign.LocalScale = Vector3.One;
        text.Text = "a b";
        var oneLine = Build(camera);
        text.Width = 0.7f;
        var wrapped = Build(camera);
        Assert.Equal(oneLine[0].P0.Y, oneLine[1].P0.Y, 3);
        Assert.True(wrapped[1].P0.Y > wrapped[0].P0.Y + 5, $"second line at {wrapped[1].P0.Y}, first at {wrapped[0].P0.Y}");
    }

    [Fact]
    public void A_skeleton_renderer_poses_its_parts_in_the_world()
    {
        var camera = MakeCamera();
        var node = new SceneObject("hero") { Layer = Layer, LocalPosition = new Vector3(-3, 0, 0) };
        var hero = node.AddComponent<SkeletonRenderer>(r =>
        {
            r.SkeletonData = SkeletonData.Parse(SkeletonTests.Hero, "hero");
            r.SkeletonScale = 0.1f;
            r.FlatImages = true;
        });

        // The 40-unit body is 4 world units, 40 pixels, centred on x = -3; the hand (alpha 0x80) sits 15 units right.
        var quads = Build(camera);
        Assert.Equal(2, quads.Length);
        Near(new Vector2(70 - 20, 50 - 20), quads[0].P0);
        Near(new Vector2(70 + 20, 50 + 20), quads[0].P2);
        Near(new Vector2(70 + 15 - 5, 50 - 5), quads[1].P0);
        Assert.Equal(128 / 255f, quads[1].Color.W, 3);
        Assert.Equal(new Bounds(new Vector3(-3, 0, 0), new Vector3(4, 4, 0)), hero.Bounds);

        // Waving turns the arm a quarter: the hand's centre moves to (10, 5) skeleton units, its corners turn with it.
        hero.AnimationState!.SetAnimation(0, "wave", loop: false);
        hero.Advance(1);
        var hand = Build(camera)[1];
        Near(new Vector2(70 + 5, 50), hand.P0);
        Near(new Vector2(70 + 15, 50 - 10), hand.P2);
        Span<int> hits = stackalloc int[4];
        Assert.Equal(2, hero.HitParts(new Vector3(-3 + 1, 0.5f, 0), hits));
        Assert.Equal(["hand", "body"], hits[..2].ToArray().Select(i => hero.SkeletonData!.Parts[i].Name));
        Assert.Equal(1, hero.HitParts(new Vector3(-3 + 1.8f, 0.5f, 0), hits));
    }

    [Theory]
    [InlineData(0, 0, 0, 0, "far,middle,near")] // one order: back to front by depth, not tree order (far, near, middle)
    [InlineData(1, 0, 0, 0, "middle,near,far")] // sorting order first, depth among equals
    [InlineData(0, 2, 1, 0, "far,near,middle")]
    [InlineData(5, 0, 0, 1, "middle,far,near")] // a later render queue draws last whatever its order
    public void Sprites_skeletons_and_texts_sort_by_queue_then_order_then_depth(int farOrder, int middleOrder, int nearOrder, int nearQueue, string expected)
    {
        var camera = MakeCamera();
        var red = new Color(1, 0, 0, 1);
        var far = new SceneObject("far") { Layer = Layer, LocalPosition = new Vector3(0, 0, 5) }.AddComponent<SpriteRenderer>(s => s.Color = red);
        var near = new SceneObject("near") { Layer = Layer, LocalPosition = new Vector3(0, 0, -5) }.AddComponent<SdfWorldText>(t => t.Text = "a");
        var middle = new SceneObject("middle") { Layer = Layer }.AddComponent<SkeletonRenderer>(r =>
        {
            r.SkeletonData = SkeletonData.Parse(SkeletonTests.Hero, "hero");
            r.FlatImages = true;
            r.Color = new Color(0, 1, 0, 1);
        });
        (far.SortingOrder, middle.SortingOrder, near.SortingOrder) = (farOrder, middleOrder, nearOrder);
        near.Material.RenderQueue += nearQueue;

        var order = new List<string>();
        foreach (var c in Build(camera))
        {
            var name = c.Kind == DrawCommandKind.Glyph ? "near" : c.Color == new Vector4(1, 0, 0, 1) ? "far" : "middle";
            if (order.Count == 0 || order[^1] != name)
            {
                order.Add(name);
            }
        }

        Assert.Equal(expected, string.Join(",", order));
    }
}
