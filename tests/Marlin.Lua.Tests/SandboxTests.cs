/*
 * Runs scripts against the restricted standard library and checks both what is shut off and what
 * must go on working. Each test gets its own LuaEnv and its own temporary directory, whose path
 * reaches scripts as the global P when they need it. Closed functions in io and os answer nil and
 * a message, while the file loaders and most of debug are absent altogether. Other tests cover
 * require, load, stack inspection and the standard streams, which write to the engine log. Results
 * come back as an array, so Lua's first return value is results[0].
 */
using Marlin.Engine;

namespace Marlin.Lua.Tests;

/// <summary>The locked-down standard library, seen from scripts.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaEnv _env = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("marlin-sandbox");

    /// <summary>
    /// The stream test disposes the env itself, hence the check. The directory goes last, once no
    /// script can be using it.
    /// </summary>
    public void Dispose()
    {
        if (!_env.IsDisposed)
        {
            _env.Dispose();
        }

        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Scripts append parts with '/', so on Windows the backslashes are changed to match.
    /// </summary>
    private string Lua(string path) => path.Replace("\\", "/", StringComparison.Ordinal);

    private object?[] Run(string code) => _env.DoString(code);

    /// <summary>
    /// A refused call does not raise: it follows Lua's own habit of returning nil and a message, so
    /// scripts that test the result keep working. The last two cases fetch io and os through
    /// require, which must not lead to an unrestricted copy.
    /// </summary>
    [Theory]
    [InlineData("io.open(P .. '/new.txt', 'w')", "io.open is not available to scripts")]
    [InlineData("io.open(P .. '/existing.txt')", "io.open is not available to scripts")]
    [InlineData("io.lines(P .. '/existing.txt')", "io.lines of a file is not available")]
    [InlineData("io.popen('echo hi > ' .. P .. '/new.txt')", "io.popen is not available")]
    [InlineData("io.input(P .. '/existing.txt')", "io.input of a file is not available")]
    [InlineData("io.output(P .. '/new.txt')", "io.output of a file is not available")]
    [InlineData("io.tmpfile()", "io.tmpfile is not available")]
    [InlineData("os.execute('touch ' .. P .. '/new.txt')", "os.execute is not available")]
    [InlineData("os.execute()", "os.execute is not available")]
    [InlineData("os.remove(P .. '/existing.txt')", "os.remove is not available")]
    [InlineData("os.rename(P .. '/existing.txt', P .. '/new.txt')", "os.rename is not available")]
    [InlineData("os.tmpname()", "os.tmpname is not available")]
    [InlineData("os.getenv('PATH')", "os.getenv is not available")]
    [InlineData("os.exit(3)", "os.exit is not available to scripts (quit through the engine)")]
    [InlineData("os.setlocale('C')", "os.setlocale is not available")]
    [InlineData("package.searchpath('existing', P .. '/?.txt')", "package.searchpath is not available")]
    [InlineData("require('io').open(P .. '/new.txt', 'w')", "io.open is not available")]
    [InlineData("require('os').execute('touch ' .. P .. '/new.txt')", "os.execute is not available")]
    public void Doors_to_files_processes_and_the_environment_answer_nil_and_a_message(string call, string message)
    {
        File.WriteAllText(Path.Combine(_dir.FullName, "existing.txt"), "kept");
        _env.SetGlobal("P", Lua(_dir.FullName));

        // The script reports a == nil instead of a itself, so a handle that was opened by mistake
        // shows up as false.
        var results = Run("local a, b = " + call + " return a == nil, b");

        Assert.Equal(true, results[0]);
        Assert.Contains(message, (string)results[1]!, StringComparison.Ordinal);
        // Looks at the disk as well as the answer: a call could return nil and still have created
        // new.txt or removed existing.txt.
        Assert.Equal(["existing.txt"], _dir.GetFiles().Select(f => f.Name));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_dir.FullName, "existing.txt")));
    }

    [Fact]
    public void Native_code_file_loading_and_the_unsafe_debug_functions_are_gone()
    {
        // check collects the names that still exist, so an empty list is the good result. kept is
        // gathered by walking debug itself, which also catches a function that the fixed list does
        // not mention.
        var gone = Run("""
            local names = {}
            local function check(name, v) if v ~= nil then names[#names + 1] = name end end
            check("dofile", dofile) check("loadfile", loadfile) check("package.loadlib", package.loadlib)
            for _, k in ipairs { "setupvalue", "getupvalue", "upvaluejoin", "upvalueid", "sethook", "gethook",
                "getregistry", "getlocal", "setlocal", "getmetatable", "setmetatable", "getuservalue",
                "setuservalue", "debug", "setcstacklimit" } do
              check("debug." .. k, debug[k])
            end
            check("require('debug').setupvalue", require("debug").setupvalue)
            local kept = {}
            for k in pairs(debug) do kept[#kept + 1] = k end
            table.sort(kept)
            return table.concat(names, ","), table.concat(kept, ","), #package.searchers
            """);

        Assert.Equal(string.Empty, gone[0]);
        Assert.Equal("getinfo,traceback", gone[1]);
        // Standard Lua has four searchers. The two left are enough for package.preload and the
        // loaders added from C#, as the next test shows.
        Assert.Equal(2L, gone[2]);
    }

    [Fact]
    public void Require_finds_no_file_whatever_package_path_and_cpath_say()
    {
        // Both files really exist where the paths will point, so a failing require cannot be put
        // down to a missing file.
        File.WriteAllText(Path.Combine(_dir.FullName, "mod.lua"), "return 'from the file system'");
        File.WriteAllText(Path.Combine(_dir.FullName, "native.so"), "not really a library");
        _env.SetGlobal("P", Lua(_dir.FullName));
        // Returning null passes the request on, so that require can go on to report the module as
        // not found.
        _env.AddLoader((ref string path) => path == "fromloader" ? "return 'from the loader'"u8.ToArray() : null);

        // "native.sub" is tried because Lua's all-in-one searcher would look for the root name,
        // native, on cpath. The last two requires show that the paths for C# loaders and for
        // preload stay open.
        var results = Run("""
            package.path = P .. "/?.lua;./?.lua"
            package.cpath = P .. "/?.so;" .. P .. "/native.so"
            local ok1, e1 = pcall(require, "mod")
            local ok2, e2 = pcall(require, "native")
            local ok3, e3 = pcall(require, "native.sub")
            package.preload.pre = function() return "preloaded" end
            return ok1, e1, ok2, ok3, require("fromloader"), require("pre")
            """);

        Assert.Equal(false, results[0]);
        Assert.Contains("module 'mod' not found", (string)results[1]!, StringComparison.Ordinal);
        Assert.Equal(false, results[2]);
        Assert.Equal(false, results[3]);
        Assert.Equal("from the loader", results[4]);
        Assert.Equal("preloaded", results[5]);
    }

    [Fact]
    public void Load_takes_text_chunks_only_and_a_damaged_binary_chunk_cannot_crash_the_process()
    {
        // r[1] to r[11] arrive as results[0] to results[10]; table.unpack gets explicit bounds
        // because the nils in r make its length unreliable. The damaged chunk is loaded with mode
        // "b", so even asking for binary is refused. The split reader gives 5 bytes first, then
        // the rest, then nil to end the input.
        var results = Run("""
            local f = function(a) local t = { a, a * 2 } return t[2] end
            local bin = string.dump(f)
            local r = {}
            r[1], r[2] = load(bin)
            -- a damaged copy: the header intact, code and constants overwritten
            local bad = bin:sub(1, 32) .. string.rep("\255", #bin - 32)
            r[3], r[4] = load(bad, "bad", "b")
            -- a reader handing out the binary in pieces
            local i = 0
            r[5], r[6] = load(function() i = i + 1 return i == 1 and bin:sub(1, 5) or (i == 2 and bin:sub(6) or nil) end)
            -- text goes on working, with a name, an environment and a reader
            r[7] = load("return 1 + 1")()
            r[8] = load("return x", "=env", "t", { x = "from env" })()
            local parts, j = { "return ", "'read'" }, 0
            r[9] = load(function() j = j + 1 return parts[j] end)()
            r[10] = select("#", load("return _ENV", "n", "t", nil)())
            r[11] = load("return _ENV", "n", "t", nil)() == nil
            return table.unpack(r, 1, 11)
            """);

        Assert.Null(results[0]);
        Assert.Contains("attempt to load a binary chunk", (string)results[1]!, StringComparison.Ordinal);
        Assert.Null(results[2]);
        Assert.Contains("binary chunk", (string)results[3]!, StringComparison.Ordinal);
        Assert.Null(results[4]);
        Assert.Contains("binary chunk", (string)results[5]!, StringComparison.Ordinal);
        Assert.Equal(2L, results[6]);
        Assert.Equal("from env", results[7]);
        Assert.Equal("read", results[8]);
        // An env argument that is given as nil differs from one left out: the chunk's _ENV is then
        // nil. The chunk returns exactly one value, and the next check shows that this value is
        // nil and not the global table.
        Assert.Equal(1L, results[9]);
        Assert.Equal(true, results[10]);
    }

    [Fact]
    public void Getinfo_describes_frames_but_hands_out_no_function()
    {
        // A C# method calling back into Lua puts the binding's native closure on the stack.
        _env.SetGlobal("CallBack", (Action<LuaFunction>)(f => f.Call()));
        // The loop tries three forms of getinfo at six levels: the default fields, "f" alone, and
        // "fS" with a thread argument. Any func field found is noted in leaked. outer returns a
        // call, so its frame is replaced by that of the inner function, and level 2 counted from
        // there is the main chunk.
        var results = Run("""
            local function where() local i = debug.getinfo(1, "nSl") return i end
            local info = where()
            -- in tail position the caller's frame is gone; levels above it still count right
            local function outer() return (function() return debug.getinfo(2, "l") end)() end
            local tail = outer()
            local leaked = {}
            CallBack(function()
              for level = 1, 6 do
                local i = debug.getinfo(level)
                if i and i.func then leaked[#leaked + 1] = level end
                local f = debug.getinfo(level, "f")
                if f and f.func then leaked[#leaked + 1] = level end
                local co = debug.getinfo(coroutine.running(), level, "fS")
                if co and co.func then leaked[#leaked + 1] = level end
              end
            end)
            return info.name, info.currentline, info.source, #leaked, debug.getinfo(string.len).what, debug.traceback("msg", 1):sub(1, 20), tail.currentline
            """);

        Assert.Equal("where", results[0]);
        Assert.Equal(1L, results[1]);
        // The chunk name when DoString is given none.
        Assert.Equal("chunk", results[2]);
        Assert.Equal(0L, results[3]);
        Assert.Equal("C", results[4]);
        Assert.Equal("msg\nstack traceback:", results[5]);
        // The fifth line of the script, where outer() is called.
        Assert.Equal(5L, results[6]);
    }

    [Fact]
    public void The_standard_streams_and_warn_write_to_the_engine_log()
    {
        using var log = new LogCapture();
        var results = Run("""
            io.write("score ", 42, " ", 2.5, " ", 1.0, "\n")
            io.write("two ") io.write("pieces\nand a ") io.write("third\n")
            io.stdout:write("chained "):write("calls\n")
            io.stderr:write("careful\n")
            io.write("no newline yet")
            io.flush()
            warn("not shown: warnings start off")
            warn("@on") warn("shown ", "now")
            local ok, e = pcall(io.write, {})
            io.write("left at close")
            return io.type(io.stdout), io.type({}), io.output() == io.stdout, io.stdout:close(), ok, e,
              tostring(io.stderr), io.read(), io.lines()(), io.output(io.stderr) == io.stderr
            """);
        // The last write has no newline, so the env is closed before the log is read, to let out
        // any text still held.
        _env.Dispose();

        Assert.Equal(
            [
                (LogLevel.Info, "score 42 2.5 1"),
                (LogLevel.Info, "two pieces"),
                (LogLevel.Info, "and a third"),
                (LogLevel.Info, "chained calls"),
                (LogLevel.Warning, "careful"),
                (LogLevel.Info, "no newline yet"),
                (LogLevel.Warning, "Lua warning: shown now"),
                (LogLevel.Info, "left at close"),
            ],
            log.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal("file", results[0]);
        Assert.Null(results[1]);
        Assert.Equal(true, results[2]);
        // Closing a standard stream is answered with nil, not success.
        Assert.Null(results[3]);
        Assert.Equal(false, results[4]);
        Assert.Contains("bad argument #1 to 'write' (string expected, got table)", (string)results[5]!, StringComparison.Ordinal);
        // Shows the stream's name where standard Lua prints an address.
        Assert.Equal("file (stderr)", results[6]);
        // There is no input to read: io.read and the iterator from io.lines both give nil at once.
        Assert.Null(results[7]);
        Assert.Null(results[8]);
        Assert.Equal(true, results[9]);
    }

    [Fact]
    public void Time_strings_tables_and_coroutines_stay_whole()
    {
        // Ordinary functions have to survive the restrictions. The leading "!" asks for UTC, which
        // makes the date the same on every machine, while "*t" uses local time, and west of UTC
        // time 0 still falls in 1969.
        var results = Run("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            return os.date("!%Y-%m-%d", 0), os.difftime(10, 4), type(os.time()), type(os.clock()),
              os.time { year = 2020, month = 1, day = 1, hour = 12 } > 0, utf8.char(72, 228), math.maxinteger > 0,
              co(1), co(5), table.concat({ "a", "b" }, "-"), ("x"):rep(3), os.date("*t", 0).year >= 1969
            """);

        // co(1) yields 1 + 1 = 2, then co(5) resumes with b = 5 and returns 10. difftime gives a
        // float, hence 6.0 and not 6L.
        Assert.Equal(["1970-01-01", 6.0, "number", "number", true, "Hä", true, 2L, 10L, "a-b", "xxx", true], results);
    }
}
