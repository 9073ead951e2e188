/*
 * Checks the json module by running Lua snippets and comparing what they return in C#. xUnit
 * builds a new JsonTests, and with it a new LuaEnv, for each test case, so a global set in one
 * case cannot reach the next. BuiltinModuleTests then looks at how require opens modules
 * registered from C#, using a small module that counts its own openings.
 */
namespace Marlin.Lua.Tests;

public sealed class JsonTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public JsonTests() => _env.AddJsonModule();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Hands back the first returned value, so the code passed in has to return something.
    /// </summary>
    private object? Eval(string code) => _env.DoString("local json = require 'json'\n" + code)[0];

    [Theory]
    [InlineData("""{"a":1,"b":[1,2,3],"c":{"d":"x"},"e":true,"f":1.5}""")]
    [InlineData("""[]""")]
    [InlineData("""{}""")]
    [InlineData("""[null,1,"\u00e9\u4e2d"]""")]
    [InlineData("""{"n":null}""")]
    [InlineData("""[[],[{}]]""")]
    public void Decode_then_encode_gives_equivalent_json(string text)
    {
        _env.SetGlobal("Text", text);
        var again = (string)Eval("return json.encode(json.decode(Text))")!;
        // Compares parsed trees instead of text, because Lua does not fix the order in which table
        // keys are walked. The re-encoded text becomes the failure message.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(text), System.Text.Json.Nodes.JsonNode.Parse(again)), again);
    }

    [Fact]
    public void Arrays_objects_null_and_numbers_map_to_lua_values()
    {
        Assert.Equal("integer float 1 x true", Eval("""local v = json.decode('{"i":3,"f":2.5,"a":[1],"s":"x","n":null}') return math.type(v.i) .. ' ' .. math.type(v.f) .. ' ' .. #v.a .. ' ' .. v.s .. ' ' .. tostring(v.n == json.null)"""));
        Assert.Equal("""[1,2,3]""", Eval("return json.encode({ 1, 2, 3 })"));
        // Keys 1 and 3 leave a hole at 2, so the table is no sequence: it becomes an object and
        // its number keys become strings.
        Assert.Equal("""{"1":1,"3":3}""", Eval("return json.encode({ [1] = 1, [3] = 3 })"));
        // An empty table cannot show whether it is a list or a map. Plain, it encodes as {};
        // json.array marks it so that it gives [].
        Assert.Equal("""[]""", Eval("return json.encode(json.array({}))"));
        Assert.Equal("""{}""", Eval("return json.encode({})"));
        Assert.Equal("""{"k":null}""", Eval("return json.encode({ k = json.null })"));
        Assert.Equal("\"a\\\"b\\n\"", Eval("return json.encode('a\"b\\n')"));
    }

    [Theory]
    [InlineData("json.decode('{\"a\":')", "json.decode:")]
    [InlineData("json.decode('[1,2')", "json.decode:")]
    [InlineData("json.decode('{} extra')", "json.decode:")]
    [InlineData("json.decode('')", "json.decode:")]
    [InlineData("json.decode('\"\\\\ud800\"')", "json.decode:")]
    [InlineData("json.decode('{\"\\\\udc00\":1}')", "json.decode:")]
    [InlineData("json.decode(42)", "string expected")]
    [InlineData("json.encode({ f = print })", "cannot encode a function")]
    [InlineData("json.encode(0/0)", "not a finite number")]
    [InlineData("local t = {} t.self = t json.encode(t)", "nested too deeply")]
    [InlineData("json.encode({ [{}] = 1 })", "keys must be strings or numbers")]
    public void Bad_input_raises_a_lua_error(string code, string expected)
    {
        // The self-containing table among the cases has no end, so it is the depth limit that
        // turns it into an error.
        Assert.False(_env.TryDoString("local json = require 'json'\n" + code, "chunk", out var error));
        Assert.Contains(expected, error!.Message, StringComparison.Ordinal);
    }
}

public sealed class BuiltinModuleTests
{
    [Fact]
    public void Builtin_modules_open_once_even_when_first_required_in_a_coroutine()
    {
        using var env = new LuaEnv();
        var opened = 0;
        env.AddJsonModule();
        env.AddBuiltinModule("counter", e =>
        {
            opened++;
            var table = e.NewTable();
            table.Set("next", e.CreateFunction((Func<int, int>)(n => n + 1)));
            return table;
        });

        var result = env.DoString("""
            local co = coroutine.wrap(function()
                local c = require "counter"
                local json = require "json"
                coroutine.yield(c.next(41))
                return json.encode({ c.next(1) })
            end)
            local first = co()
            return first, co(), require("counter") == require("counter")
            """);

        // The first resume yields 41 + 1 = 42, the second returns the encoded { 2 }, and both
        // later require calls get the same cached table, which is why the opener ran once.
        Assert.Equal([42L, "[2]", true], result);
        Assert.Equal(1, opened);
    }
}
