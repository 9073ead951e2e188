/*
 * Runs the engine helpers against a small live scene graph with no real display. xUnit creates a
 * new instance of the class for each test case, so the constructor rebuilds the tree and a test
 * may move, relabel or destroy its objects freely. Failures that the helpers swallow are observed
 * through the log, which Errors() returns. The last test repeats a selection of the calls from
 * Lua, to show that the same helpers are reachable and behave alike there.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>Scene-object, node and UI helpers, sibling placement, layers, camera visibility, guarded calls and fitted text.</summary>
public sealed class EngineObjectExtensionTests : ShellTestBase
{
    // Root
    //   Panel
    //     Button
    //     Icon (inactive)
    //   Other
    //     Button (deeper than Panel's, found second)
    private readonly SceneObject _root;
    private readonly SceneObject _panel;
    private readonly SceneObject _button;
    /// <summary>
    /// Inactive from the constructor on, so finding it shows that a search does not skip inactive
    /// objects.
    /// </summary>
    private readonly SceneObject _icon;
    private readonly SceneObject _other;

    public EngineObjectExtensionTests()
    {
        // The null backend supplies a fixed screen size, which the canvas in the UI test matches.
        FrameLoop.Start(new NullBackend { ScreenWidth = 800, ScreenHeight = 600 });
        _root = new SceneObject("Root");
        _panel = new SceneObject("Panel", _root);
        _button = new SceneObject("Button", _panel);
        _icon = new SceneObject("Icon", _panel);
        _other = new SceneObject("Other", _root);
        // A second object with the same name makes the search order visible: a lookup for "Button"
        // has two candidates.
        new SceneObject("Button", _other);
        _icon.SetActive(false);
    }

    /// <summary>
    /// Lists child names in sibling order, so a placement can be checked as one string.
    /// </summary>
    private static string Order(SceneObject parent) =>
        string.Join(",", Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));

    [Fact]
    public void Paths_lookups_and_placement()
    {
        Assert.Equal("/Root/Panel/Button", _button.GetHierachyPath());
        // The two path forms differ at the ends: one starts with a slash, this one ends with a
        // slash instead.
        Assert.Equal("Root/Panel/Button/", _button.GetPath());
        Assert.Equal("", EngineObjectExtension.GetPath(null));
        Assert.Same(_button, _root.GetChildByName("Button")); // breadth of each level before going down
        Assert.Same(_icon, _root.GetChildByName("Icon"));
        // The search covers descendants only, so the starting object never matches its own name.
        Assert.Null(_root.GetChildByName("Root"));
        Assert.Same(_root, _root.CustomFindInChildren("Root")); // pre-order from the object itself
        Assert.Same(_icon, _root.CustomFindInChildren("Icon")); // inactive included

        _panel.LocalPosition = new Vector3(10, 0, 0);
        Assert.Same(_button, _button.SetX(5, isLocal: false));
        // A world X of 5 under a panel at X 10 becomes 5 - 10 = -5 in local terms.
        Assert.Equal(-5, _button.LocalPosition.X);
        // The setters return the object itself, which allows chaining, and each changes one axis
        // only.
        _button.SetY(2, isLocal: true).SetZ(3, isLocal: true);
        Assert.Equal(new Vector3(-5, 2, 3), _button.LocalPosition);
        Assert.Null(EngineObjectExtension.SetX(null, 1, true));

        _button.LocalScale = new Vector3(2);
        _button.Reset();
        // Reset clears the world position, not the local one: the panel still stands at X 10, yet
        // the button ends at the world origin.
        Assert.Equal(Vector3.Zero, _button.Position);
        Assert.Equal(Vector3.One, _button.LocalScale);

        // A new child takes its parent's layer and a reset local placement; a cycle is refused.
        _other.Layer = 5;
        _button.LocalPosition = new Vector3(1, 2, 3);
        _other.AddChild(_button);
        Assert.Same(_other, _button.Parent);
        Assert.Equal(5, _button.Layer);
        Assert.Equal(Vector3.Zero, _button.LocalPosition);
        // The button now hangs under Other, itself a child of the root, so placing the root
        // beneath it would close a loop.
        EngineObjectExtension.SetParent(_root, _button);
        Assert.Null(_root.Parent);
    }

    /// <summary>
    /// Moving the target out first shifts the later siblings down. For A before C in A,B,C,D,
    /// removing A leaves C at index 1, so A goes in at 1 and gives B,A,C,D; using C's old index 2
    /// would put A behind it. A target placed beside itself stays where it is.
    /// </summary>
    [Theory]
    [InlineData("A,B,C,D", "D", "B", false, "A,D,B,C")]
    [InlineData("A,B,C,D", "D", "B", true, "A,B,D,C")]
    [InlineData("A,B,C,D", "A", "C", false, "B,A,C,D")] // the target stood before its neighbour
    [InlineData("A,B,C,D", "A", "C", true, "B,C,A,D")]
    [InlineData("A,B,C,D", "A", "D", true, "B,C,D,A")]
    [InlineData("A,B,C,D", "B", "B", true, "A,B,C,D")]
    public void Sibling_placement_lands_beside_the_neighbour(string start, string target, string neighbour, bool after, string expected)
    {
        var parent = new SceneObject("P");
        foreach (var name in start.Split(','))
        {
            new SceneObject(name, parent);
        }

        var t = parent.GetChildByName(target);
        var n = parent.GetChildByName(neighbour);
        if (after)
        {
            t.SetAsBackIndex(n);
        }
        else
        {
            t.SetAsFrontIndex(n);
        }

        Assert.Equal(expected, Order(parent));
    }

    [Fact]
    public void Sibling_placement_moves_across_parents_and_refuses_a_cycle()
    {
        // Placing beside a neighbour under another parent also moves the target to that parent, so
        // Other leaves the root and joins the panel.
        _other.SetAsFrontIndex(_button);
        Assert.Equal("Other,Button,Icon", Order(_panel));
        Assert.Equal("Panel", Order(_root));
        _panel.SetAsBackIndex(_icon); // the panel cannot go inside itself
        Assert.Same(_root, _panel.Parent);
    }

    [Fact]
    public void Layers_and_component_searches_include_inactive_objects()
    {
        _root.SetLayer(3, setChildren: false);
        // Without the children flag only the root changes; the icon keeps layer 0.
        Assert.Equal([3, 0], new[] { _root.Layer, _icon.Layer });
        _root.SetLayer(4, setChildren: true);
        Assert.All(new[] { _root, _panel, _button, _icon, _other }, o => Assert.Equal(4, o.Layer));
        _icon.Layer = 9;
        // The function receives each object's own current layer, not the root's: 4 becomes 5 while
        // the icon's 9 becomes 10.
        _root.SetLayer(false, l => l + 1); // the flag does not limit the walk
        Assert.Equal([5, 5, 10], new[] { _root.Layer, _button.Layer, _icon.Layer });
        // A null function leaves the layers as they are.
        _root.SetLayer(true, null);
        Assert.Equal(5, _root.Layer);

        var iconSprite = _icon.AddComponent<SpriteRenderer>();
        var otherSprite = _other.AddComponent<SpriteRenderer>();
        // The icon's sprite comes before Other's because the panel's branch is walked first, and
        // the icon being inactive does not matter.
        Assert.Same(iconSprite, _root.CustomGetComponentInChildren<SpriteRenderer>());
        var own = _root.AddComponent<SpriteRenderer>();
        // A component on the starting object itself wins over those of its descendants.
        Assert.Same(own, _root.CustomGetComponentInChildren<SpriteRenderer>());
        Assert.Equal([own, iconSprite, otherSprite], _root.CustomGetComponentsInChildren<SpriteRenderer>());
        // A null object gives an empty path and an empty sequence, so both joined are still empty.
        Assert.Empty(EngineObjectExtension.GetPath(null) + string.Concat(Extensions.CustomGetComponentsInChildren<Image>(null)));

        var image = _button.CheckAddComponent<Image>();
        // The call also works from a component and returns the one already present instead of
        // adding a second.
        Assert.Same(image, image.CheckAddComponent<Image>());
        Assert.Same(image, _button.SafeGetComponent<Image>());
        Assert.Same(image, _root.GetChildImage("Button"));
        Assert.Null(_root.GetChildText("Button"));
        var sdf = _icon.AddComponent<SdfLabel>();
        Assert.Same(sdf, _root.GetChildSdfText("Icon"));
        // The text lookup also accepts an SdfLabel, so both getters return the same component
        // here.
        Assert.Same(sdf, _root.GetChildText("Icon"));
        Assert.Null(_root.GetChildImage("Nowhere"));

        // A null object gives null and leaves an error in the log, which the next check looks for.
        Assert.Null(EngineObjectExtension.SafeGetComponent<Image>(null));
        Assert.Contains(Errors(), m => m.Contains("Null Pointer Exception!!", StringComparison.Ordinal));
        EngineObject.DestroyNow(_other);
        // After destruction the C# reference is still not null, so the helpers have to test the
        // engine object's state: nothing is added and IsNull reports true.
        Assert.Null(_other.CheckAddComponent<Image>());
        Assert.True(EngineObjectExtension.IsNull(_other));
        Assert.False(EngineObjectExtension.IsNull(_root));
    }

    [Fact]
    public void Ui_rectangles_colours_and_screen_points()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectNode>().SizeDelta = new Vector2(800, 600);
        var so = new SceneObject("Box", canvas);
        var rect = so.AddComponent<RectNode>();
        rect.SizeDelta = new Vector2(100, 50);
        var image = so.AddComponent<Image>();

        rect.SetAnchorPosition(10, 20, 99);
        // The third number has no place in the two-dimensional anchored position.
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        // The local position depends on how the box is anchored in the canvas, so later checks are
        // relative to this value.
        var start = so.LocalPosition;
        Assert.Equal(start + new Vector3(5, 5, 0), rect.AppendLocalPosition(new Vector3(5, 5, 0)));
        Assert.Equal(start + new Vector3(4, 6, 0), rect.AppendLocalPosition(-1, 1));
        // Both appends move the anchored position too: 10 + 5 - 1 = 14 and 20 + 5 + 1 = 26.
        Assert.Equal(new Vector2(14, 26), rect.AnchoredPosition);
        rect.SetLocalPositionX(1);
        rect.SetLocalPositionY(2);
        // Setting X and Y one at a time leaves Z alone.
        Assert.Equal(new Vector3(1, 2, start.Z), so.LocalPosition);
        // The nonzero Z gives the later Reset something to clear.
        rect.SetLocalPosition(0, 0, 4);

        // Corners about the centre pivot, in its own space and in the world; a screen point placed in the rectangle's space.
        Assert.Equal([new(-50, -25, 0), new(-50, 25, 0), new(50, 25, 0), new(50, -25, 0)], rect.GetLocalCornersEx()!);
        // Corners run bottom left, top left, top right, bottom right, each half the 100 by 50 size
        // from the pivot. The world corners keep that order, so indexes 0 and 2 are diagonal
        // opposites.
        var pivot = so.Position;
        Assert.Equal(pivot + new Vector3(-50, -25, 0), rect.GetWorldCornersEx()![0]);
        Assert.Equal(pivot + new Vector3(50, 25, 0), rect.GetWorldCornersEx()![2]);
        // The result is the point relative to the pivot, not a yes or no: 40 left and 5 up gives
        // (-40, 5).
        Assert.Equal(new Vector2(-40, 5), rect.RectangleContainsScreenPoint(new Vector2(pivot.X - 40, pivot.Y + 5), null));

        // The arguments are the quaternion's X, Y, Z and W. Equal Z and W of about 0.7071 make a
        // quarter turn about Z.
        rect.SetRotation(0, 0, 0.7071068f, 0.7071068f);
        Assert.Equal(new Quaternion(0, 0, 0.7071068f, 0.7071068f), so.Rotation);
        so.LocalScale = new Vector3(3);
        // Besides position and scale, resetting a rectangle also sets its size to zero, so callers
        // must size it again.
        rect.Reset();
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(0, so.LocalPosition.Z);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal(Vector3.One, so.LocalScale);
        rect.SizeDelta = new Vector2(7);
        // The same reset, reached from the scene object instead of its rectangle.
        so.ResetRectTransform();
        Assert.Equal(Vector2.Zero, rect.SizeDelta);

        image.SetColor(1, 0, 0, 0.5f);
        // Only alpha changes; red, green and blue keep the values set just before.
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(1, 0, 0, 0.25f), image.Color);
        // The text colour setter works on an Image as well.
        image.SetTextColor(0, 1, 0, 1);
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);
        Assert.Null(EngineObjectExtension.GetWorldCornersEx(null));
    }

    [Theory]
    [InlineData(0, 0, 10, true)] // straight ahead
    [InlineData(0, 0, -10, false)] // behind
    [InlineData(0, 0, 2000, false)] // beyond the far plane
    [InlineData(100, 0, 10, false)] // far to the side
    [InlineData(6.2, 0, 10, true)] // just past the edge, its box reaching in
    [InlineData(0, 0, 0.1, false)] // nearer than the near plane
    public void A_renderer_is_visible_when_its_box_meets_the_view_volume(float x, float y, float z, bool visible)
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.FieldOfView = 60;
        var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
        // The sprite is 2 units wide, so at X 6.2 its box spans 5.2 to 7.2. That case is visible
        // through its near side although the centre lies outside, so a test on the centre alone
        // would fail it.
        sprite.Size = new Vector2(2, 2);
        sprite.SceneObject.Position = new Vector3(x, y, z);
        Assert.Equal(visible, sprite.IsVisiableFromCamera(camera));
        // No renderer means not visible, without an exception.
        Assert.False(Extensions.IsVisiableFromCamera(null, camera));
    }

    /// <summary>
    /// Touching counts as meeting. Collinear segments need a separate overlap check, since a
    /// crossing test alone cannot tell 0..1 against 2..3 from 0..2 against 1..3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 1, 1, 2, 0, true)] // sharing an end point
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)] // crossing
    [InlineData(0, 0, 1, 0, 2, 0, 3, 0, false)] // collinear, apart
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, true)] // collinear, overlapping
    [InlineData(0, 0, 1, 0, 5, -1, 5, 1, false)] // the other's line crosses, the segment stops short
    public void Segments_intersect_where_they_meet(float a, float b, float c, float d, float e, float f, float g, float h, bool expected) =>
        Assert.Equal(expected, Extensions.IsTwoLineIntersect(new Extensions.Line(new(a, b), new(c, d)), new Extensions.Line(new(e, f), new(g, h))));

    /// <summary>
    /// The border belongs to the rectangle, so contact at one corner is a hit. The case from (-1,
    /// 3) to (3, -1) follows x + y = 2 and so cuts across from (0, 2) to (2, 0), while (1, 3) to
    /// (3, 1) follows x + y = 4 and meets only (2, 2).
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5, 5, true)] // an end inside
    [InlineData(-1, 1, 3, 1, true)] // through
    [InlineData(-1, 3, 3, 3, false)] // above
    [InlineData(3, 0, 9, 0, false)] // along the bottom edge's line, beyond the rectangle
    [InlineData(-1, 3, 3, -1, true)] // through the corner (2, 2)... and across
    [InlineData(1, 3, 3, 1, true)] // touching the corner (2, 2) only
    public void Segments_against_a_rectangle(float x1, float y1, float x2, float y2, bool expected)
    {
        var rect = new Extensions.RectangleEx(0, 0, 2, 2);
        var line = new Extensions.Line(new(x1, y1), new(x2, y2));
        Assert.Equal(expected, Extensions.LineConverttoRectangle(line, rect));
        // Both entry points must agree; they take the line and the rectangle in opposite order.
        Assert.Equal(expected, Extensions.IsLineIntersectRect(rect, line));
    }

    [Fact]
    public void Guarded_calls_log_and_hand_over_the_exception_and_functions_return_their_result()
    {
        Exception? seen = null;
        _root.Try(() => throw new InvalidOperationException("boom"), e => seen = e);
        Assert.Equal("boom", seen?.Message);
        // The logged text has to name the calling method as well as the exception's message, so
        // the source of a swallowed failure can be found.
        Assert.Contains(Errors(), m => m.Contains("boom", StringComparison.Ordinal) && m.Contains(nameof(Guarded_calls_log_and_hand_over_the_exception_and_functions_return_their_result), StringComparison.Ordinal));
        // Without a handler the exception is still logged and still does not reach the caller.
        _root.Try(() => throw new InvalidOperationException("again"));
        Assert.Contains(Errors(), m => m.Contains("again", StringComparison.Ordinal));
        // A null action is accepted and does nothing.
        _root.Try(null);

        var calls = 0;
        Extensions.Execute((int a, int b, int c, int d) => calls += a + b + c + d, 1, 2, 3, 4);
        Assert.Equal(10, calls);
        Func<int, int, int, int> sum3 = (a, b, c) => a + b + c;
        Assert.Equal(6, sum3.Execute(1, 2, 3));
        // A null function gives the default of its result type, here 0.
        Assert.Equal(0, ((Func<int, int, int, int>?)null).Execute(1, 2, 3));
        Assert.Equal("", Extensions.GetExceptionTraceText(null));
    }

    /// <summary>
    /// At width 100 ten characters are kept, and the dots follow when more than one character
    /// remains. Twelve letters become ten plus dots, while eleven stay whole because the eleventh
    /// is the last. At width 30 no letter of "abcdef" is kept, yet a lone "W" is, being its own
    /// last character.
    /// </summary>
    [Theory]
    [InlineData(100, "abcdefghijklmnop", "abcdefghij...")]
    [InlineData(100, "abcdefghijkl", "abcdefghij...")]
    [InlineData(100, "abcdefghijk", "abcdefghijk")] // the last character is never cut
    [InlineData(100, "abc", "abc")]
    [InlineData(30, "abcdef", "...")] // no room beyond the dots
    [InlineData(30, "W", "W")]
    [InlineData(100, "", "")]
    public void Fitted_text_is_cut_with_an_ellipsis(float width, string text, string shown)
    {
        // The built-in font at its own size: every character (the dot included) advances 6.
        var label = new SceneObject("Label").AddComponent<Label>();
        label.FontSize = 10;
        label.Rect.SizeDelta = new Vector2(width, 20);
        // Earlier text makes the final check meaningful: the label must be overwritten, even by an
        // empty string.
        label.Text = "old";
        Assert.Equal(shown, label.SetFixText(text));
        Assert.Equal(shown, label.Text);
    }

    [Fact]
    public void Scripts_reach_the_helpers_through_the_vm()
    {
        using var lua = new LuaEnv();
        // Registration must come before the script runs, since the script finds the helpers and
        // types through the Marlin table.
        ShellModules.RegisterLua(lua);
        lua.SetGlobal("root", _root);
        var label = new SceneObject("Label", _panel).AddComponent<Label>();
        label.FontSize = 10;
        // Same font size and width as the 100-wide cases above, so the script should get the same
        // cut text.
        label.Rect.SizeDelta = new Vector2(100, 20);
        // The script changes the shared tree and then reads it back. The button's layer goes from
        // 0 to 2 through a Lua function used as a callback, Other moves ahead of Panel to index 0,
        // and the inactive icon is still found, so its ActiveSelf is false.
        var r = lua.DoString("""
            local E, X = Marlin.EngineObjectExtension, Marlin.Extensions
            local button = E.GetChildByName(root, "Button")
            E.SetX(button, 7, true)
            local image = X.CheckAddComponent(Marlin.Image, button)
            E.SetAlpha(image, 0.5)
            X.SetLayer(root, true, function(l) return l + 2 end)
            local other = E.GetChildByName(root, "Other")
            X.SetAsFrontIndex(other, E.GetChildByName(root, "Panel"))
            local hit = X.LineConverttoRectangle(Marlin.Line(Marlin.Vector2(-1, 1), Marlin.Vector2(3, 1)), Marlin.RectangleEx(0, 0, 2, 2))
            local fitted = X.SetFixText(E.GetChildText(root, "Label"), "abcdefghijklmnop")
            local same = E.SafeGetComponent(Marlin.Image, button) == image
            return E.GetPath(button), button.LocalPosition.X, image.Color.A, button.Layer, root:GetChild(0).Name, hit, fitted, same,
                X.CustomFindInChildren(root, "Icon").ActiveSelf
            """);
        // Numbers may come back as float or int, so they are widened to double and long to match
        // the expected values; boxed numbers of different types would not compare equal.
        Assert.Equal(["Root/Panel/Button/", 7.0, 0.5, 2L, "Other", true, "abcdefghij...", true, false],
            r.Select(v => v is float f ? (double)f : v is int i ? (long)i : v));
    }
}
