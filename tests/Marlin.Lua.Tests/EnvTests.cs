/*
 * Exercises a Lua environment from C#: module loading, error capture, dotted global paths, tables,
 * log output, handle lifetime and thread checks. Tests in the first class use the environment in
 * its field, which xUnit builds and disposes anew for each test case; the other classes create
 * their own. Chunks run through DoString or TryDoString, and results come back as boxed values,
 * with Lua integers as long, or through typed getters that convert. The collection tests depend on
 * order: let go of the handle, run a tick or full collection, then look into a weak Lua table.
 */
using System.Text;
using Marlin.Engine;

namespace Marlin.Lua.Tests;

public sealed class EnvTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Builds a loader over an in-memory dictionary. The path is passed by ref, so the rewritten
    /// form reaches the caller even on a miss: 'Nope.Thing' becomes 'Nope/Thing.lua', returns null,
    /// and still shows up in the error text.
    /// </summary>
    private static LuaModuleLoader Files(Dictionary<string, string> files, List<string>? asked = null) =>
        (ref string path) =>
        {
            asked?.Add(path);
            path = path.Replace('.', '/') + ".lua";
            return files.TryGetValue(path, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        };

    [Fact]
    public void Loader_rewrites_the_path_and_names_the_chunk_with_it()
    {
        var seen = new List<string>();
        _env.AddLoader((ref string path) =>
        {
            path = path.Replace('.', '/') + ".lua";
            seen.Add(path);
            // The module returns its own debug source and its arguments, so the test can see what
            // chunk name and parameters the environment gave it.
            return path == "Common/Main.lua" ? "return { source = debug.getinfo(1, 'S').source, args = { ... } }"u8.ToArray() : null;
        });

        var module = _env.DoString("return require('Common.Main')")[0] as LuaTable;

        Assert.Equal(["Common/Main.lua"], seen);
        // A leading '@' tells Lua that the chunk name is a file name; messages then print the path
        // itself instead of [string "..."].
        Assert.Equal("@Common/Main.lua", module!.Get<string>("source"));
        Assert.Equal(["Common.Main", "Common/Main.lua"], module.Get<LuaTable>("args")!.ToList<string>());
        // required once: package.loaded serves the second require
        _env.DoString("require('Common.Main')");
        Assert.Single(seen);
    }

    [Fact]
    public void Loaders_run_in_order_before_the_standard_searchers()
    {
        var dir = Directory.CreateTempSubdirectory("marlin-lua");
        try
        {
            // A file with the same module name sits on package.path as a rival: if the standard
            // searcher ran first, require would return 'from file searcher'.
            File.WriteAllText(Path.Combine(dir.FullName, "mod.lua"), "return 'from file searcher'");
            // Backslashes would start escape sequences inside the Lua string literal, so a Windows
            // path is turned to forward slashes.
            _env.DoString($"package.path = '{dir.FullName.Replace("\\", "/", StringComparison.Ordinal)}/?.lua'");
            var order = new List<string>();
            _env.AddLoader((ref string path) =>
            {
                order.Add("first");
                // Null means not found here, so the search moves on to the next loader.
                return null;
            });
            _env.AddLoader((ref string path) =>
            {
                order.Add("second");
                return "return 'from loader'"u8.ToArray();
            });

            Assert.Equal("from loader", _env.DoString("return require 'mod'")[0]);
            Assert.Equal(["first", "second"], order);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Missing_module_fails_with_the_paths_tried_and_bad_module_with_its_line()
    {
        _env.AddLoader(Files(new() { ["Bad.lua"] = "local x = 1\nlocal = 2" }));

        Assert.False(_env.TryDoString("require 'Nope.Thing'", "chunk", out var missing));
        Assert.Contains("module 'Nope.Thing' not found", missing!.Message, StringComparison.Ordinal);
        Assert.Contains("no file 'Nope/Thing.lua' in the module loaders", missing.Message, StringComparison.Ordinal);

        Assert.False(_env.TryDoString("require 'Bad'", "chunk", out var bad));
        Assert.Contains("error loading module 'Bad' from file 'Bad.lua'", bad!.Message, StringComparison.Ordinal);
        Assert.Contains("Bad.lua:2:", bad.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_are_captured_with_message_traceback_and_line()
    {
        const string code = "local function inner()\n  error('broken here')\nend\nlocal function outer() inner() end\nouter()";

        Assert.False(_env.TryDoString(code, "@game/logic.lua", out var error));
        Assert.Equal("game/logic.lua:2: broken here", error!.Message);
        Assert.Equal(2, error.Line);
        Assert.StartsWith("stack traceback:", error.Traceback, StringComparison.Ordinal);
        // The traceback doubles as the failure message, so a failed run shows the whole text.
        Assert.True(error.Traceback.Contains("'inner'", StringComparison.Ordinal), error.Traceback);
        Assert.Contains("game/logic.lua:2", error.Traceback, StringComparison.Ordinal);
        Assert.Contains("game/logic.lua:4", error.Traceback, StringComparison.Ordinal);

        var thrown = Assert.Throws<LuaException>(() => _env.DoString(code, "@game/logic.lua"));
        Assert.Equal(error.Message, thrown.Message);
        Assert.Equal(error.Traceback, thrown.LuaTraceback);
    }

    [Theory]
    [InlineData("x = = 1", 1)]
    [InlineData("local a = 1\nlocal b = 2\nif a then\nprint(b\nend", 5)]
    public void Syntax_errors_report_the_line(string code, int line)
    {
        Assert.False(_env.TryDoString(code, "chunk", out var error));
        Assert.Equal(line, error!.Line);
        // This chunk name has no '@', so Lua shows it as [string "chunk"].
        Assert.StartsWith("[string \"chunk\"]:" + line + ":", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Non_string_error_objects_are_described()
    {
        Assert.False(_env.TryDoString("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "chunk", out var e1));
        Assert.Equal("custom", e1!.Message);
        Assert.False(_env.TryDoString("error({})", "chunk", out var e2));
        // A table without __tostring is described by its type and an address that varies between
        // runs, so the prefix alone is compared.
        Assert.StartsWith("table:", e2!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Dotted_paths_get_and_set_values_tables_and_functions()
    {
        _env.DoString("Config = { LoadSdfNormal = true, Deep = { Level = 3, Name = 'n', Ratio = 0.5 } } function Config.Deep.Twice(x) return x * 2 end");

        Assert.True(_env.GetGlobal<bool>("Config.LoadSdfNormal"));
        // A missing field is nil, which reads as false for a bool.
        Assert.False(_env.GetGlobal<bool>("Config.LoadSdfFallback"));
        Assert.Equal(3, _env.GetGlobal<int>("Config.Deep.Level"));
        Assert.Equal(0.5f, _env.GetGlobal<float>("Config.Deep.Ratio"));
        Assert.Equal("n", _env.GetGlobal<string>("Config.Deep.Name"));
        Assert.Null(_env.GetGlobal<string>("Config.Missing.Name"));
        // Level is the number 3. Indexing a number raises an error in plain Lua, but the path
        // lookup yields null.
        Assert.Null(_env.GetGlobal<string>("Config.Deep.Level.Sub"));
        // Asking for a table or a function where the value is something else gives null, not an
        // exception.
        Assert.Null(_env.GetTable("Config.Deep.Level"));
        Assert.Null(_env.GetFunction("Config.Deep"));
        Assert.Equal(14, _env.GetFunction("Config.Deep.Twice")!.Invoke<int, int>(7));
        Assert.Equal(3L, _env.GetTable("Config.Deep")!["Level"]);

        // The chunk above does not define Macro, so setting a dotted path has to create the
        // missing table on the way.
        _env.SetGlobal("Macro.platform", 2);
        _env.SetGlobal("Macro.isEditor", false);
        _env.SetGlobal("Config.Deep.Name", "changed");
        Assert.Equal("2 false changed", _env.DoString("return Macro.platform .. ' ' .. tostring(Macro.isEditor) .. ' ' .. Config.Deep.Name")[0]);

        // A failed conversion on the C# side throws LuaRuntimeException; errors raised by Lua code
        // arrive as LuaException.
        Assert.Equal("number expected, got string", Assert.Throws<LuaRuntimeException>(() => _env.GetGlobal<int>("Config.Deep.Name")).Message);
    }

    [Fact]
    public void Paths_go_through_metamethods()
    {
        // Writing 4 through __newindex stores 40, because the handler multiplies by ten. It uses
        // rawset, as a plain assignment would call the handler again. The later read finds the
        // stored field, so __index does not run for it.
        _env.DoString("Proxy = setmetatable({}, { __index = function(_, k) return k .. '!' end, __newindex = function(t, k, v) rawset(t, k, v * 10) end })");
        Assert.Equal("a!", _env.GetGlobal<string>("Proxy.a"));
        _env.SetGlobal("Proxy.n", 4);
        Assert.Equal(40, _env.GetGlobal<int>("Proxy.n"));

        _env.DoString("Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        var ex = Assert.Throws<LuaException>(() => _env.GetGlobal<int>("Strict.x"));
        Assert.Contains("no field x", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Tables_iterate_as_pairs_and_by_index()
    {
        var t = (LuaTable)_env.DoString("return { 10, 20, 30, name = 'x', [true] = 1 }")[0]!;

        Assert.Equal(3, t.Length);
        Assert.Equal([10, 20, 30], t.ToList<int>());
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        // Three array items, name and the true key make five pairs.
        Assert.Equal(5, pairs.Count);
        Assert.Equal("x", pairs["name"]);
        // Keys are boxed, and a boxed int never equals a boxed long, so the lookup needs 2L.
        Assert.Equal(20L, pairs[2L]);
        Assert.Equal(1L, pairs[true]);
        var seen = new List<(int, string?)>();
        // Indexes start at 1 as in Lua, and asking for strings turns the number 10 into "10".
        t.ForEachIndex<string>((i, v) => seen.Add((i, v)));
        Assert.Equal([(1, "10"), (2, "20"), (3, "30")], seen);
        Assert.Equal(5, t.Count());

        using var other = (LuaTable)_env.DoString("return { 10, 20, 30 }")[0]!;
        // Equality follows the identity of the Lua table, not its contents: two tables holding 10,
        // 20, 30 differ, while two separate C# handles to one table are equal and share a hash
        // code.
        Assert.NotEqual(t, other);
        _env.SetGlobal("Same", t);
        using var same = _env.GetTable("Same")!;
        Assert.Equal(t, same);
        Assert.Equal(t.GetHashCode(), same.GetHashCode());
        Assert.NotSame(t, same);

        t.Set("name", "y");
        // An int key and a long key reach the same slot: the value set with 4 is read back with
        // 4L.
        t.Set(4, 40);
        Assert.Equal("y", t.Get<string>("name"));
        Assert.Equal(40, t.Get<int>(4L));
    }

    [Fact]
    public void Print_writes_information_lines_to_the_engine_log()
    {
        using var log = new LogCapture();
        _env.DoString("print('hello', 1, nil, true) print(setmetatable({}, { __tostring = function() return 'T' end }))");

        // One print call makes one log entry, with its arguments joined by tabs and tables shown
        // through __tostring.
        Assert.Equal(["hello\t1\tnil\ttrue", "T"], log.Entries.Select(e => e.Message));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void Handles_are_released_and_tick_collects()
    {
        _env.DoString("Big = {} for i = 1, 20000 do Big[i] = { i } end");
        var before = _env.MemoryInUse;
        _env.DoString("Big = nil");
        // The cap of 2000 ticks makes the test fail at the assertion below, and not hang, if
        // memory use never drops.
        for (var i = 0; i < 2000 && _env.MemoryInUse >= before; i++)
        {
            _env.Tick();
        }

        Assert.True(_env.MemoryInUse < before);

        // A handle held by C# keeps its table alive until disposed.
        var table = (LuaTable)_env.DoString("local t = setmetatable({}, { __mode = 'k' }) Weak = setmetatable({}, { __mode = 'v' }) Weak[1] = {} return Weak[1]")[0]!;
        // Values in Weak are weak, so its entry survives a full collection just as long as
        // something else refers to it; here that is the C# handle.
        _env.FullCollect();
        Assert.Equal("table", _env.DoString("return type(Weak[1])")[0]);
        table.Dispose();
        _env.FullCollect();
        Assert.Equal("nil", _env.DoString("return type(Weak[1])")[0]);
    }

    [Fact]
    public void Dispose_leaves_no_environment()
    {
        var env = new LuaEnv();
        var fn = env.DoString("return function() end")[0] as LuaFunction;
        env.Dispose();
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
        // A handle that outlives its environment must still be disposable, and so must an
        // environment that is already closed.
        fn!.Dispose();
        env.Dispose();
    }

    [Fact]
    public void Use_from_another_thread_is_refused()
    {
        Exception? ex = null;
        // Record.Exception catches the error on the worker thread, where an unhandled one would
        // end the process. Join makes sure the captured variable is set before it is checked.
        var thread = new Thread(() => ex = Record.Exception(() => _env.DoString("return 1")));
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(ex);
    }
}

public sealed class EnvLifetimeTests
{
    public sealed class Host
    {
        public LuaEnv? Env;

        public int Restarts;

        /// <summary>
        /// Called from Lua, this disposes the environment that is still running the caller. Env
        /// must be set beforehand.
        /// </summary>
        public void Restart()
        {
            Env!.Dispose();
            Restarts++;
        }
    }

    [Fact]
    public void Dispose_called_from_inside_lua_closes_after_the_outer_call_returns()
    {
        var env = new LuaEnv();
        var host = new Host { Env = env };
        env.Types.Register<Host>();
        env.SetGlobal("HostObj", host);

        // The chunk keeps running after Restart has disposed its environment. The pcall stops a
        // failed access to HostObj from ending the chunk, so the returned 1 shows that the outer
        // call finished normally.
        Assert.True(env.TryDoString("HostObj:Restart() local ok, e = pcall(function() return HostObj.Restarts end) After = ok return 1", "chunk", out var results, out var error), error?.ToString());

        Assert.Equal(1, host.Restarts);
        Assert.Equal([1L], results);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void Coroutines_call_into_csharp_and_back()
    {
        using var env = new LuaEnv();
        env.Types.Register(typeof(Ticker), "Tick");
        // Ticker's listeners are static, so they are cleared before the test and again at the end,
        // where one would otherwise outlive this environment.
        Ticker.Clear();
        env.DoString("""
            Log = {}
            co = coroutine.create(function()
                Marlin.Tick.AddUpdate(function(dt) Log[#Log + 1] = dt end)
                Marlin.Tick.Fire(1)
                coroutine.yield()
                Marlin.Tick.Fire(2)
            end)
            assert(coroutine.resume(co))
            assert(coroutine.resume(co))
            """);
        // The first resume fires 1 and stops at the yield; the second fires 2.
        Assert.Equal([1.0, 2.0], env.GetTable("Log")!.ToList<double>());
        // The coroutine has finished by now, yet the function it registered must still be callable
        // from C#, which adds a third entry.
        Ticker.Fire(3);
        Assert.Equal(3, env.GetTable("Log")!.Length);
        Ticker.Clear();
    }

    [Fact]
    public void Csharp_delegates_handed_to_lua_are_callable()
    {
        using var env = new LuaEnv();
        env.SetGlobal("Join", (Func<string, int, string>)((s, n) => string.Concat(Enumerable.Repeat(s, n))));
        Assert.Equal("ababab", env.DoString("return Join('ab', 3)")[0]);
    }
}

public sealed class HandleReleaseTests
{
    /// <summary>
    /// The comparison happens inside Lua, so no C# handle to the entry is created that would itself
    /// keep it alive.
    /// </summary>
    private static bool Alive(LuaEnv env) => env.DoString("return Weak[1] ~= nil")[0] is true;

    /// <summary>
    /// Without inlining, the handle stays out of the test method's own frame, where it could remain
    /// reachable during GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void HoldAndForget(LuaEnv env) => _ = Entry(env);

    /// <summary>
    /// Disposes the handle to Weak itself, but the returned handle to its entry belongs to the
    /// caller.
    /// </summary>
    private static LuaTable Entry(LuaEnv env)
    {
        using var weak = env.GetTable("Weak")!;
        return weak.Get<LuaTable>(1L)!;
    }

    /// <summary>
    /// Nothing strong refers to the new entry yet, so take a handle with Entry before a Lua
    /// collection can clear it.
    /// </summary>
    private static void Setup(LuaEnv env) =>
        env.DoString("Weak = setmetatable({}, { __mode = 'v' }) Weak[1] = {} ");

    [Fact]
    public void A_forgotten_handle_is_released_by_a_later_tick()
    {
        using var env = new LuaEnv();
        Setup(env);
        HoldAndForget(env);
        env.FullCollect();
        Assert.True(Alive(env));

        // The order matters: the .NET collector finds the forgotten handle, its finalizer runs on
        // another thread, Tick releases the Lua reference on this one, and then the Lua collection
        // can clear the entry.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.Tick();
        env.FullCollect();
        Assert.False(Alive(env));
    }

    [Fact]
    public void A_handle_disposed_on_another_thread_is_queued_for_the_main_thread()
    {
        using var env = new LuaEnv();
        Setup(env);
        var table = Entry(env);
        var thread = new Thread(table.Dispose);
        thread.Start();
        thread.Join();
        // Dispose has returned on the other thread, but the entry is still there because the
        // release is waiting for this thread.
        Assert.True(Alive(env));

        // No Tick comes before this, so the full collection has to work without one.
        env.FullCollect();
        Assert.False(Alive(env));
    }

    private sealed class Target
    {
        public int One() => 1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference MakeFunction(LuaEnv env)
    {
        // The delegate is bound to this instance, so whatever holds the delegate also keeps the
        // target alive. The method returns just a weak reference, to add no hold of its own.
        var target = new Target();
        env.CreateFunction((Func<int>)target.One).Dispose();
        return new WeakReference(target);
    }

    [Fact]
    public void Functions_made_from_csharp_let_their_target_go_once_lua_drops_them()
    {
        using var env = new LuaEnv();
        var weak = MakeFunction(env);
        // Lua must collect the function first, as it holds the delegate. The second .NET
        // collection reclaims objects that were kept until their finalizers had run.
        env.FullCollect();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }
}
