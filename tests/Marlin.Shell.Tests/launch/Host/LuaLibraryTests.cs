/*
 * Runs three plain Lua libraries inside the script host and checks that they behave there as they
 * would in ordinary Lua. The constructor sets LuaHost's static fields and starts the frame loop,
 * the test writes the libraries into an archive, and then the host is fetched and runs one script.
 * That script gathers its results in the global table Out, which the assertions read back by key,
 * while printed output is checked through the captured log.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Launch;

/// <summary>Pure-Lua libraries of the usual kinds load from the script archive under the locked-down Lua.</summary>
public sealed class LuaLibraryTests : ShellTestBase
{
    public LuaLibraryTests()
    {
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
    }

    public override void Dispose()
    {
        // The field is static, so a value left here would carry over into the next test.
        LuaHost.gameLua = null;
        base.Dispose();
    }

    private static string Library(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "launch", "Host", "LuaLibraries", name));

    [Fact]
    public void A_table_inspector_a_json_codec_and_a_utility_library_load_through_require_and_work()
    {
        // Archive names use slashes and the extension, while the script asks with dots: require
        // "vendor.inspect" finds vendor/inspect.lua.
        LuaHostTests.WriteArchive(DataDir, new()
        {
            ["vendor/inspect.lua"] = Library("inspect.lua"),
            ["vendor/purejson.lua"] = Library("purejson.lua"),
            ["vendor/util.lua"] = Library("util.lua"),
        });
        var host = LuaHost.Instance;
        // Clearing after the host is up keeps start-up messages out of the exact log lists
        // compared at the end.
        ClearLog();

        host.SafeDoString("""
            local inspect = require "vendor.inspect"
            local json = require "vendor.purejson"
            local U = require "vendor.util"
            local cyc = {} cyc.self = cyc
            local doc = json.decode('{"name":"Marlin","list":[1,2.5,"three",true,null],"u":"\\u00e4"}')
            Out = {
              inspect = inspect({ 1, 2, name = "x", nested = { ok = true } }),
              cycle = inspect(cyc),
              shallow = inspect({ a = { b = { c = 1 } } }, { depth = 1, newline = " ", indent = "" }),
              name = doc.name, second = doc.list[2], u = doc.u, len = #doc.list,
              encoded = json.encode({ b = { 1, 2 }, a = 'q"t', n = 3 }),
              err = select(2, pcall(json.decode, '{"a": [1, 2,, 3]}')),
              doubled = table.concat(U.map(U.lambda("|x| x * 2"), { 1, 2, 3 }), ","),
              sum = U.reduce(function(a, b) return a + b end, U.filter(function(x) return x % 2 == 1 end, { 1, 2, 3, 4, 5 }), 0),
              split = #U.split("a,b,,c", ","),
              trimmed = U.trim("  padded  "),
              noHome = U.home == nil,
              exec = select(2, U.execute("true")),
              read = select(2, U.readfile("/etc/passwd")),
              traceback = U.has_traceback,
              lfs = U.has_lfs,
            }
            json.dump({ k = 1 })
            U.printf("%s has %d libraries\n", "the game", 3)
            U.warn("careful: %s", "x")
            """);

        Assert.Empty(Errors());
        string Out(string key) => host.GetGlobalValue<string>("Out", key)!;
        Assert.Equal("{ 1, 2,\n  name = \"x\",\n  nested = {\n    ok = true\n  }\n}", Out("inspect"));
        Assert.Equal("<1>{\n  self = <table 1>\n}", Out("cycle"));
        Assert.Equal("{ a = {...} }", Out("shallow"));
        Assert.Equal("Marlin", Out("name"));
        Assert.Equal(2.5, host.GetGlobalValue<double>("Out", "second"));
        Assert.Equal("ä", Out("u"));
        // The JSON list has five items, but the final null adds nothing to the length, which
        // leaves 4.
        Assert.Equal(4L, host.GetGlobalValue<long>("Out", "len"));
        // Keys come out sorted (a, b, n), so the text can be compared whole although Lua's own
        // table order is unspecified.
        Assert.Equal("{\"a\":\"q\\\"t\",\"b\":[1,2],\"n\":3}", Out("encoded"));
        // Column 13 is the second of the two adjacent commas, counting the opening brace as column
        // 1.
        Assert.Contains("unexpected character ',' at line 1 col 13", Out("err"), StringComparison.Ordinal);
        Assert.Equal("2,4,6", Out("doubled"));
        Assert.Equal(9L, host.GetGlobalValue<long>("Out", "sum"));
        Assert.Equal(4L, host.GetGlobalValue<long>("Out", "split"));
        Assert.Equal("padded", Out("trimmed"));
        Assert.True(host.GetGlobalValue<bool>("Out", "noHome"));
        Assert.Contains("os.execute is not available", Out("exec"), StringComparison.Ordinal);
        Assert.Contains("io.open is not available", Out("read"), StringComparison.Ordinal);
        Assert.True(host.GetGlobalValue<bool>("Out", "traceback"));
        Assert.False(host.GetGlobalValue<bool>("Out", "lfs"));
        // The newline that ends the printf text is not part of the logged message.
        Assert.Equal(["{\"k\":1}", "the game has 3 libraries"], Messages(LogLevel.Info));
        Assert.Equal(["careful: x"], Messages(LogLevel.Warning));
    }
}
