/*
 * Exercises the SceneUtils helpers on one small tree that the constructor builds afresh for each
 * test. They search by name, tag or component, switch renderers and colliders, change layers and
 * render queues, and fit box colliders. Much of what is checked is where a helper stops: whether
 * the start object counts, whether inactive objects are reached, and which subtrees are left
 * alone. The last test calls the same helpers from Lua.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

public sealed class SceneUtilsTests : ShellTestBase
{
    // root
    //   a (box collider, sprite)
    //     a1 (inactive, sprite)
    //   b (tag "Hero", sprite)
    //     Deep (sprite)
    private readonly SceneObject _root;
    private readonly SceneObject _a;
    private readonly SceneObject _a1;
    private readonly SceneObject _b;
    private readonly SceneObject _deep;

    public SceneUtilsTests()
    {
        // Built here, not in field initialisers: the base constructor resets the engine first.
        _root = new SceneObject("Root");
        _a = new SceneObject("a", _root);
        _a1 = new SceneObject("a1", _a);
        _b = new SceneObject("b", _root) { Tag = "Hero" };
        _deep = new SceneObject("Deep", _b);
        // The only collider in the tree, so a search for one below "a" or above the root must find
        // nothing.
        _a.AddComponent<BoxCollider>();
        // The root gets a sprite as well, which lets the tests tell whether a search counts the
        // object it starts from.
        foreach (var o in new[] { _root, _a, _a1, _b, _deep })
        {
            o.AddComponent<SpriteRenderer>();
        }

        _a1.SetActive(false);
    }

    [Fact]
    public void Finding_walks_pre_order_ignoring_case()
    {
        // The start object is itself a candidate, and the inactive a1 is found too.
        Assert.Same(_root, SceneUtils.FindChild(_root, "rOOT"));
        Assert.Same(_deep, SceneUtils.FindChild(_root, "deep"));
        Assert.Same(_a1, SceneUtils.FindChild(_root, "A1"));
        Assert.Null(SceneUtils.FindChild(_root, "none"));
        Assert.Same(_a, SceneUtils.FindChildBySubstring(_root, "A")); // "Root" has no 'a'; "a" comes before "a1"
        Assert.Same(_b, SceneUtils.FindChildByTag(_root, "Hero"));
        // Takes the first direct child, and gives null for an object that has none.
        Assert.Same(_a, SceneUtils.FindFirstChild(_root));
        Assert.Null(SceneUtils.FindFirstChild(_deep));
        Assert.Same(_root, SceneUtils.FindTopParent(_deep.GetComponent<SpriteRenderer>()));
    }

    [Fact]
    public void Component_searches_up_and_children_only()
    {
        var rootSprite = _root.GetComponent<SpriteRenderer>();
        // The search begins at the parent, so Deep's own sprite is passed over for b's. The "this
        // or parents" form below begins at Deep itself.
        Assert.Same(_b.GetComponent<SpriteRenderer>(), SceneUtils.FindComponentInParents<SpriteRenderer>(_deep));
        Assert.Same(_deep.GetComponent<SpriteRenderer>(), SceneUtils.FindComponentInThisOrParents<SpriteRenderer>(_deep));
        Assert.Null(SceneUtils.FindComponentInParents<BoxCollider>(_root));
        // The cast picks the overload that takes a scene object, since a bare null could fit more
        // than one. Null in gives null out.
        Assert.Null(SceneUtils.FindComponentInParents<BoxCollider>((SceneObject?)null));
        Assert.Same(_a.GetComponent<SpriteRenderer>(), SceneUtils.GetComponentInChildrenOnly<SpriteRenderer>(rootSprite));

        // Own components never count; inactive ones only when asked.
        Assert.Equal(3, SceneUtils.GetComponentsInChildrenOnly<SpriteRenderer>(_root).Length);
        Assert.Equal(4, SceneUtils.GetComponentsInChildrenOnly<SpriteRenderer>(_root, includeInactive: true).Length);
        Assert.Empty(SceneUtils.GetComponentsInChildrenOnly<BoxCollider>(_a));
    }

    [Theory]
    [InlineData("Root", "Root", true, true)]
    [InlineData("Root", "Deep", true, false)]
    [InlineData("b", "a", false, false)]
    public void Ancestry(string upper, string lower, bool upperIsAncestor, bool upperIsDescendant)
    {
        // The row with Root twice shows that an object counts as its own ancestor and descendant.
        // The row with b and a shows that siblings are neither.
        var u = SceneUtils.FindChild(_root, upper);
        var l = SceneUtils.FindChild(_root, lower);
        Assert.Equal(upperIsAncestor, SceneUtils.IsAncestorOf(u, l));
        Assert.Equal(upperIsAncestor, SceneUtils.IsDescendantOf(l, u));
        Assert.Equal(upperIsDescendant, SceneUtils.IsDescendantOf(u, l));
    }

    [Fact]
    public void Switching_renderers_leaves_inactive_objects_unless_asked()
    {
        SceneUtils.EnableRenderers(_root, false);
        Assert.False(_deep.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(_a1.GetComponent<SpriteRenderer>()!.Enabled);
        SceneUtils.EnableRenderers(_root, false, includeInactive: true);
        Assert.False(_a1.GetComponent<SpriteRenderer>()!.Enabled);

        SceneUtils.EnableColliders(_root, false);
        Assert.False(_a.GetComponent<BoxCollider>()!.Enabled);
        // Takes no flag for inactive objects, yet it switches the sprite of the inactive a1 back
        // on, unlike EnableRenderers by default.
        SceneUtils.EnableRenderersAndColliders(_root, true);
        Assert.True(_a.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(_a1.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void Replace_layer_moves_whole_subtrees_of_matching_children_only()
    {
        const int A = 3, B = 4, C = 5;
        var other = new SceneObject("other", _root);
        var otherChild = new SceneObject("otherChild", other);
        // Puts the whole tree on one layer first, so the three assignments after it are the only
        // exceptions.
        SceneUtils.SetLayer(_root, A);
        _deep.Layer = B;
        other.Layer = B;
        otherChild.Layer = A;

        // The new layer comes before the old one in the arguments. A child on the old layer is
        // changed with its whole subtree, so Deep follows b although it is on B. A child on
        // another layer is skipped with all below it, so otherChild keeps A.
        SceneUtils.ReplaceLayer(_root, C, A);

        Assert.Equal([C, C, C, C, B, A], new[] { _root, _a, _a1, _b, other, otherChild }.Select(o => o.Layer));
        Assert.Equal(C, _deep.Layer); // below a matching child: whatever its layer
    }

    [Fact]
    public void Render_queue_reaches_only_own_material_instances()
    {
        var own = _b.GetComponent<SpriteRenderer>()!;
        // Setting a queue through Material works on b's own instance, while Deep below is given a
        // material that other renderers could share. The call must change the first and leave the
        // second at its default.
        own.Material.RenderQueue = 2000;
        var shared = new Material();
        _deep.GetComponent<SpriteRenderer>()!.SharedMaterial = shared;
        SceneUtils.SetRenderQueue(_root, 3100);
        Assert.Equal(3100, own.Material.RenderQueue);
        Assert.Equal(Material.DefaultRenderQueue, shared.RenderQueue);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 31, false)]
    [InlineData(-1, 31, true)]
    [InlineData(0b100, 2, true)]
    [InlineData(0b100, 34, false)]
    public void Masked_layer(int mask, int layer, bool expected)
    {
        // A mask of 0b100 has only bit 2 set. C# takes an int shift count modulo 32, so 1 << 34
        // equals 1 << 2 and a bare shift would accept layer 34, which must be refused. The mask -1
        // has all bits set and so includes layer 31.
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.CullingMask = mask;
        Assert.Equal(expected, SceneUtils.MaskedLayer(camera, layer));
    }

    [Fact]
    public void Box_collider_spans_two_world_points_in_local_space()
    {
        var box = _a.GetComponent<BoxCollider>()!;
        // With no offset or scale the centre is the midpoint of the two points and the size is
        // their difference.
        SceneUtils.ResizeBoxCollider(box, Vector3.Zero, new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), box.Center);
        Assert.Equal(new Vector3(2, 4, 6), box.Size);

        _a.LocalPosition = new Vector3(10, 0, 0);
        _a.LocalScale = new Vector3(2, 2, 2);
        // Less the position, the points are (4, 0, 0) and (0, 2, 2); divided by the scale of 2
        // they are (2, 0, 0) and (0, 1, 1). The midpoint is (1, 0.5, 0.5). The size is (2, 1, 1),
        // positive although x runs backwards between the points.
        SceneUtils.ResizeBoxCollider(_a, new Vector3(14, 0, 0), new Vector3(10, 2, 2));
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), box.Center);
        Assert.Equal(new Vector3(2, 1, 1), box.Size);
    }

    [Fact]
    public void Scripts_search_the_tree()
    {
        FrameLoop.Start(new NullBackend());
        using var lua = new LuaEnv();
        ShellModules.RegisterLua(lua);
        lua.SetGlobal("root", _root);
        // A script has no generic arguments, so it passes the component type as the first
        // parameter instead.
        var r = lua.DoString("""
            local deep = Marlin.SceneUtils.FindChild(root, "DEEP")
            local sprite = Marlin.SceneUtils.FindComponentInParents(Marlin.SpriteRenderer, deep)
            Marlin.SceneUtils.SetLayer(root, 7)
            return deep.Name, sprite.SceneObject.Name, Marlin.SceneUtils.IsAncestorOf(root, deep), deep.Layer
            """);
        Assert.Equal("Deep", r[0]);
        Assert.Equal("b", r[1]);
        Assert.Equal(true, r[2]);
        // Converting first keeps the check independent of the numeric type in which the script's
        // number comes back.
        Assert.Equal(7L, Convert.ToInt64(r[3], System.Globalization.CultureInfo.InvariantCulture));
    }
}
