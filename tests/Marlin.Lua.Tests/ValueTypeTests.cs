/*
 * Checks how C# values behave once scripts hold them: structs, arrays, lists, engine objects and
 * collections. ValueTypeTests registers its types in the constructor and passes a Holder or a
 * SceneObject in as a global, then looks at the same object from C# to see what the script
 * changed. CollectionTests registers its types inside the test and covers dictionaries, lists and
 * a class with an indexer. Indexes count from zero here, as in C#, unlike in Lua's own tables.
 */
using System.Numerics;
using Marlin.Engine;

namespace Marlin.Lua.Tests;

public sealed class ValueTypeTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public ValueTypeTests()
    {
        // FrameLoop is static, so it is shared between tests and reset for each one. The env
        // already exists at this point, because field initializers run before the constructor
        // body.
        Marlin.Engine.FrameLoop.Reset();
        _env.Types.Register<Vector3>();
        _env.Types.Register<SceneObject>();
        _env.Types.Register<Holder>();
    }

    public void Dispose() => _env.Dispose();

    public sealed class Holder
    {
        /// <summary>
        /// A field that can be set, so a script may change single elements or replace the whole
        /// array.
        /// </summary>
        public int[] Numbers = [1, 2, 3];

        /// <summary>
        /// Has no setter, so scripts can change the list's contents but not swap the list.
        /// </summary>
        public List<string> Names { get; } = ["a", "b"];

        public Vector3 Position { get; set; }
    }

    private object? Eval(string code) => _env.DoString(code)[0];

    [Fact]
    public void Structs_construct_and_use_their_operators()
    {
        Assert.Equal(new Vector3(5, 7, 9), Eval("return Marlin.Vector3(1, 2, 3) + Marlin.Vector3(4, 5, 6)"));
        Assert.Equal(new Vector3(2, 4, 6), Eval("return Marlin.Vector3(1, 2, 3) * 2"));
        Assert.Equal(new Vector3(-1, -2, -3), Eval("return -Marlin.Vector3(1, 2, 3)"));
        Assert.Equal(true, Eval("return Marlin.Vector3(1, 2, 3) == Marlin.Vector3(1, 2, 3)"));
        // Vector3 stores floats, but Lua has one float type, so results come back as double.
        Assert.Equal(3.0, Eval("return Marlin.Vector3(1, 2, 3).Z"));
        Assert.Equal(5.0, Eval("return Marlin.Vector3(3, 4, 0):Length()"));
        Assert.Equal(1.0, Eval("return Marlin.Vector3.UnitX.X"));
        Assert.Equal(0.0, Eval("return Marlin.Vector3().Y"));

        // The write to Y must stick to the value held in v, not to a temporary copy.
        Assert.Equal(new Vector3(1, 9, 3), Eval("local v = Marlin.Vector3(1, 2, 3) v.Y = 9 return v"));
        Assert.Equal(14.0, Eval("local v = Marlin.Vector3(1, 2, 3) return Marlin.Vector3.Dot(v, v)"));

        var holder = new Holder();
        _env.SetGlobal("H", holder);
        _env.DoString("H.Position = Marlin.Vector3(1, 1, 1) * 3");
        Assert.Equal(new Vector3(3, 3, 3), holder.Position);
    }

    [Fact]
    public void Arrays_and_lists_index_from_zero_and_convert_elements()
    {
        var holder = new Holder();
        _env.SetGlobal("H", holder);
        // Reading past the end, n[3] on three elements, gives nil instead of an error.
        Assert.Equal("3 1 3 nil 2 b", Eval("local n = H.Numbers return #n .. ' ' .. n[0] .. ' ' .. n[2] .. ' ' .. tostring(n[3]) .. ' ' .. H.Names.Count .. ' ' .. H.Names[1]"));
        _env.DoString("H.Numbers[1] = 20 H.Names[0] = 'z'");
        Assert.Equal([1, 20, 3], holder.Numbers);
        Assert.Equal(["z", "b"], holder.Names);
        Assert.False(_env.TryDoString("H.Numbers[0] = 'x'", "chunk", out var error));
        Assert.Contains("number expected", error!.Message, StringComparison.Ordinal);
        // Unlike a read, a write past the end raises, and the array does not grow.
        Assert.False(_env.TryDoString("H.Numbers[5] = 1", "chunk", out var range));
        Assert.Contains("out of range", range!.Message, StringComparison.Ordinal);
        // A Lua table becomes a new int[]: its entries 1 and 2 land at indexes 0 and 1, and the
        // length changes from 3 to 2.
        _env.DoString("H.Numbers = { 7, 8 }");
        Assert.Equal([7, 8], holder.Numbers);
    }

    [Fact]
    public void Destroyed_engine_objects_are_seen_as_dead_from_lua()
    {
        var node = new SceneObject("node");
        _env.SetGlobal("Node", node);
        Assert.Equal("node true", Eval("return Node.Name .. ' ' .. tostring(Marlin.IsAlive(Node))"));

        // Lua still holds its reference to node afterwards, so the checks below use an object that
        // was destroyed while in a script's hands.
        EngineObject.DestroyNow(node);

        Assert.Equal(false, Eval("return Marlin.IsAlive(Node)"));
        Assert.False(_env.TryDoString("return Node.Name", "chunk", out var error));
        Assert.Equal("SceneObject has been destroyed", error!.Message);
        // The C# reference still travels back unchanged.
        Assert.Same(node, _env.GetGlobal<SceneObject>("Node"));
    }
}

public sealed class CollectionTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    public sealed class Catalog
    {
        private readonly Dictionary<string, int> _items = [];

        public int this[string name]
        {
            // A missing name reads as -1 rather than throwing, which lets the test tell the
            // indexer's own answer from nil.
            get => _items.TryGetValue(name, out var v) ? v : -1;
            set => _items[name] = value;
        }

        public string Title { get; set; } = "catalog";
    }

    [Fact]
    public void Registered_collections_index_count_and_iterate()
    {
        // Closed generic types get a plain name here, which is the name scripts use, as in
        // Marlin.StringList().
        _env.Types.Register(typeof(Dictionary<string, int>), "IntMap");
        _env.Types.Register(typeof(List<string>), "StringList");
        _env.Types.Register<Catalog>();
        var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var list = new List<string> { "x", "y" };
        _env.SetGlobal("Map", map);
        _env.SetGlobal("List", list);

        // A missing key reads as nil, while Count is found as a member and agrees with the #
        // operator.
        Assert.Equal("1 nil 2 2", _env.DoString("return Map['a'] .. ' ' .. tostring(Map.zz) .. ' ' .. Map.Count .. ' ' .. #Map")[0]);
        // Assigning nil removes the key, as with a Lua table, so a disappears and b and c remain.
        _env.DoString("Map.c = 3 Map.a = nil List[1] = 'z' List:Add('w')");
        Assert.Equal(new Dictionary<string, int> { ["b"] = 2, ["c"] = 3 }, map);
        Assert.Equal(["x", "z", "w"], list);
        // Sorted first, because a Dictionary promises no order when it is walked.
        Assert.Equal("b=2;c=3;", _env.DoString("local keys = {} for k, v in pairs(Map) do keys[#keys + 1] = k .. '=' .. v end table.sort(keys) return table.concat(keys, ';') .. ';'")[0]);
        Assert.Equal("0x1y2z", _env.DoString("local s = '' local l = Marlin.StringList() l:Add('x') l:Add('y') l:Add('z') for i, v in pairs(l) do s = s .. i .. v end return s")[0]);

        // Title is still found as a property: had the string indexer answered for it, the result
        // would be -1.
        Assert.Equal("-1 5 catalog", _env.DoString("local c = Marlin.Catalog() local before = c['pens'] c['pens'] = 5 return before .. ' ' .. c['pens'] .. ' ' .. c.Title")[0]);
    }
}
