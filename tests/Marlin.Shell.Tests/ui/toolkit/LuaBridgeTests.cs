/*
 * Tests how Lua modules are tied to scene objects: loading through bridge components, calls from
 * C# into Lua, and the LuaUtil and LuaUtils helpers. Before a test the constructor writes an
 * archive with two stub scripts and Module as ui/Panel.lua, then takes LuaHost.Instance, whose
 * environment Env exposes. Module's functions append to a global Lua table, Log, which the Log
 * method copies back so that tests can compare the order of calls.
 */
using LuaBridge;
using Marlin.Engine;
using Marlin.Engine.Animation;
using Marlin.Lua;
using Marlin.Shell.Tests.Launch;
using MarlinEngine;

namespace Marlin.Shell.Tests.UI.Toolkit;

public sealed class LuaBridgeTests : ShellTestBase
{
    /// <summary>
    /// "Log = Log or {}" keeps earlier entries when the chunk runs again, as it does for dofile
    /// bridges. TimeLineStop logs whether its first argument is the module table, which tells a
    /// method-style call from a plain one.
    /// </summary>
    private const string Module = """
        local M = { made = (Made or 0) + 1 }
        Made = M.made
        Log = Log or {}
        function M.Awake(node, bridge) Log[#Log + 1] = "Awake " .. node.Name end
        function M.Start() Log[#Log + 1] = "Start" end
        function M.TimeLineStop(self, director) Log[#Log + 1] = "stop " .. tostring(self == M) end
        return M
        """;

    private readonly LuaHost _host;

    public LuaBridgeTests()
    {
        // The key and gameLua are static; they are set, and the archive is written, before
        // LuaHost.Instance is read. Dispose clears gameLua again so that it does not carry over
        // into another test.
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHost.gameLua = null;
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        LuaHostTests.WriteArchive(DataDir, new()
        {
            ["Common/Main.lua"] = "-- main",
            ["GameMain.lua"] = "GameMain = {} return GameMain",
            ["ui/Panel.lua"] = Module,
        });
        _host = LuaHost.Instance;
    }

    public override void Dispose()
    {
        LuaHost.gameLua = null;
        base.Dispose();
    }

    private LuaEnv Env => _host.luaEnv!;

    /// <summary>
    /// The Lua global is undefined until a ui.Panel chunk has run, so a missing table reads as an
    /// empty list.
    /// </summary>
    private List<string> Log() => [.. (Env.GetTable("Log")?.ToList<string>() ?? []).Select(s => s ?? "nil")];

    [Fact]
    public void RequireSharesOneTableAndDofileMakesOneEach()
    {
        // LuaClass is set in the AddComponent callback because luaInstance is expected to exist as
        // soon as AddComponent returns.
        var a = new SceneObject("a").AddComponent<LuaRequireBridgeBehaviour>(b => b.LuaClass = "ui.Panel");
        var b = new SceneObject("b").AddComponent<LuaRequireBridgeBehaviour>(b => b.LuaClass = "ui.Panel");
        Assert.True(a.luaInstance!.SameValue(b.luaInstance));
        var c = new SceneObject("c").AddComponent<LuaDofileBridgeBehaviour>(b => b.LuaClass = "ui.Panel");
        var d = new SceneObject("d").AddComponent<LuaDofileBridgeBehaviour>(b => b.LuaClass = "ui.Panel");
        Assert.False(c.luaInstance!.SameValue(d.luaInstance));
        FrameLoop.Step(0.02f);
        Assert.Equal(["Awake a", "Awake b", "Awake c", "Awake d", "Start", "Start", "Start", "Start"], Log());
    }

    /// <summary>
    /// The activity toggle and callLuaSelf run against an empty table and pass by not throwing.
    /// _fields, _values and _types are parallel arrays, and Set with the unknown name Z adds no
    /// entry, so the count stays 2.
    /// </summary>
    [Fact]
    public void MissingFunctionsAreSkippedAndBindObjectPublishesFields()
    {
        var bridge = new SceneObject("panel").AddComponent<LuaCommonBridgeBehaviour>();
        bridge.luaInstance = Env.NewTable();
        var icon = new SceneObject("icon");
        var label = new SceneObject("label");
        bridge.LuaBridgeValues = new LuaBridgeValues { _fields = ["A", "B"], _values = [icon, label], _types = ["SceneObject", "SceneObject"] };
        bridge.SceneObject.SetActive(false);
        bridge.SceneObject.SetActive(true);
        bridge.callLuaSelf("Nope");
        bridge.LuaBindObject();
        Assert.Same(icon, bridge.luaInstance.Get<SceneObject>("A"));
        Assert.Same(label, bridge.luaInstance.Get<SceneObject>("B"));
        Assert.True(bridge.LuaBridgeValues.Contains("B"));
        bridge.LuaBridgeValues.Set("Z", icon);
        Assert.Equal(2, bridge.LuaBridgeValues.GetFieldCount());
    }

    /// <summary>
    /// With seven arguments the function is not called at all, so Got keeps its initial 'none'
    /// instead of counting six.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(4, "4")]
    [InlineData(6, "6")]
    [InlineData(7, "none")]
    public void CallLuaFuncTakesUpToSixArguments(int count, string expected)
    {
        Env.DoString("Got = 'none' function Count(...) Got = tostring(select('#', ...)) end");
        var f = Env.GetFunction("Count")!;
        LuaUtil.CallLuaFunc(f, Enumerable.Range(0, count).Select(i => (object?)(long)i).ToArray());
        Assert.Equal(expected, Env.GetGlobal<string>("Got"));
    }

    /// <summary>
    /// The director sits on a child of the node that holds the bridge and the callback. Ten frames
    /// of 0.02 s make 0.2 s, past its Duration of 0.1, so it stops by itself.
    /// </summary>
    [Fact]
    public void AStoppedTimelineCallsTimeLineStopMethodStyle()
    {
        var node = new SceneObject("cutscene");
        var bridge = node.AddComponent<LuaRequireBridgeBehaviour>(b => b.LuaClass = "ui.Panel");
        var inner = new SceneObject("track", node);
        var director = inner.AddComponent<TimelineDirector>();
        director.Duration = 0.1;
        node.AddComponent<LuaPlayDirectorCallback>();
        director.Play();
        FrameLoop.StepFrames(10, 0.02f);
        Assert.Contains("stop true", Log());
    }

    /// <summary>
    /// The absolute path and the one climbing with ".." are both refused with a logged error, not
    /// an exception; deleting the inside file adds no such error, so the count is 2.
    /// </summary>
    [Fact]
    public void DeleteFileStaysInsideTheDataFolder()
    {
        var inside = Path.Combine(DataDir, "cache", "old.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllText(inside, "x");
        var outside = Path.Combine(TempDir, "keep.txt");
        File.WriteAllText(outside, "keep");

        LuaUtils.DeleteFile(outside);
        LuaUtils.DeleteFile("../keep.txt");
        LuaUtils.DeleteFile(inside);

        Assert.False(File.Exists(inside));
        Assert.True(File.Exists(outside));
        Assert.Equal(2, Errors().Count(e => e.StartsWith("Delete file faild.", StringComparison.Ordinal)));
    }
}
