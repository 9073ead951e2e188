/*
 * Checks what Lua scripts can reach on the engine's value types and components. The constructor
 * starts the frame loop and registers the shell modules in a fresh LuaEnv; each test then passes
 * objects in as globals, runs script text through Run and compares returned values or globals read
 * back. xUnit builds a new instance per test, so no script state carries over.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>Vectors, colours, rectangles and pointer data reach scripts with their members.</summary>
public sealed class ValueTypesLuaTests : ShellTestBase
{
    private readonly LuaEnv _lua = new();

    public ValueTypesLuaTests()
    {
        FrameLoop.Start(new NullBackend());
        ShellModules.RegisterLua(_lua);
    }

    /// <summary>
    /// The Lua environment goes first, before the base class tears down its own state.
    /// </summary>
    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void Scripts_read_and_build_vectors_colours_and_rectangles()
    {
        // The distance from (3, 4) to the origin is 5, and a colour built from three parts has
        // alpha 1.
        var r = Run("""
            local v = Marlin.Vector2(3, 4)
            local w = v + Marlin.Vector2.One
            local p = Marlin.Vector3(1, 2, 3)
            local c = Marlin.Color(1, 0.5, 0)
            local rect = Marlin.Rect(1, 2, 30, 40)
            return v.X, v.Y, w.X, Marlin.Vector2.Distance(v, Marlin.Vector2.Zero), p.Z, c.G, c.A, rect.Width, rect:Contains(Marlin.Vector2(5, 5))
            """);
        // Numbers may arrive boxed as different types, so all but booleans become double before
        // the comparison.
        Assert.Equal([3.0, 4.0, 4.0, 5.0, 3.0, 0.5, 1.0, 30.0, true], r.Select(x => x is double or bool ? x : Convert.ToDouble(x, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Anchored_positions_scroll_values_and_pointer_data_are_usable_from_scripts()
    {
        var node = new SceneObject("panel").AddComponent<RectNode>();
        node.AnchoredPosition = new Vector2(12, -7);
        var scroll = new SceneObject("list").AddComponent<ScrollArea>();
        var pointer = new PointerData(null) { PointerId = 3, Position = new Vector2(100, 50), Delta = new Vector2(2, -1), ClickCount = 2 };
        _lua.SetGlobal("node", node);
        _lua.SetGlobal("scroll", scroll);
        _lua.SetGlobal("pointer", pointer);
        // scrolled and drag are deliberately not local: the C# side reads them back as globals.
        Run("""
            scrolled = nil
            scroll.OnValueChanged:AddListener(function(v) scrolled = v.Y end)
            node.AnchoredPosition = Marlin.Vector2(node.AnchoredPosition.X + 1, 0)
            drag = { pointer.PointerId, pointer.Position.X, pointer.Delta.Y, pointer.ClickCount }
            """);
        // Raised only after the script has added its listener, which copies Y into scrolled.
        scroll.OnValueChanged.Invoke(new Vector2(0, 0.25f));

        Assert.Equal(new Vector2(13, 0), node.AnchoredPosition);
        Assert.Equal(0.25, _lua.GetGlobal<double>("scrolled"), 5);
        Assert.Equal([3.0, 100.0, -1.0, 2.0], _lua.GetTable("drag")!.ToList<double>());
    }

    [Fact]
    public void An_unlisted_public_member_of_a_listed_type_is_nil_from_lua()
    {
        var host = new SceneObject("host").AddComponent<Label>();
        _lua.SetGlobal("label", host);
        // Populate and MarkDirty are public for the canvas, not for scripts; the archive key is never listed.
        Assert.Equal(true, Run("return label.Populate == nil and label.MarkDirty == nil and label.Text ~= nil")[0]);
        Assert.Equal(true, Run("return Marlin.LuaHost.secretKey == nil and Marlin.Tick.RemoveWhere == nil")[0]);
        // Reading an unlisted member gives nil, but assigning to one raises an error.
        Assert.Throws<LuaException>(() => Run("label.Populate = 1"));
    }
}
