using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// Binding a 200-node template's view table: the naming-convention walk (Bind) and the
/// assignment of every reference into a Lua table (LuaBindObject), against the baseline of
/// the bare walk that fetches the same components with GetComponent and stores nothing.
/// dotnet run -c Release --project bench/Marlin.Bench -- --filter '*ViewBinding*'.
/// </summary>
[MemoryDiagnoser]
public class ViewBindingBenchmarks
{
    private const int Nodes = 200;
    private LuaEnv? _env;
    private MarlinLuaUIComponent? _ui;
    private SceneObject? _root;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        FrameLoop.Start(new NullBackend(), new EngineOptions { VirtualClock = true });
        _env = new LuaEnv();
        _root = new SceneObject("Page");
        _root.AddComponent<RectNode>();
        _ui = _root.AddComponent<MarlinLuaUIComponent>();
        var parent = _root;
        for (var i = 0; i < Nodes; i++)
        {
            // Groups of ten under plain containers; every third node is bound by name.
            if (i % 10 == 0)
            {
                parent = new SceneObject("group" + i, _root);
                parent.AddComponent<RectNode>();
            }

            var node = new SceneObject(i % 3 == 0 ? "m_Field" + i : "deco" + i, parent);
            node.AddComponent<RectNode>().SizeDelta = new Vector2(10, 10);
            if (i % 2 == 0)
            {
                node.AddComponent<Label>();
            }
            else
            {
                node.AddComponent<Image>();
            }
        }

        _ui.luaInstance = _env.NewTable();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env?.Dispose();
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public int BareWalk() => Walk(_root!);

    [Benchmark]
    public void BindViewTable()
    {
        _ui!.Bind();
        _ui.LuaBindObject();
    }

    private static int Walk(SceneObject node)
    {
        var n = 0;
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            n += child.GetComponent<Label>() is not null || child.GetComponent<Image>() is not null ? 1 : 0;
            n += Walk(child);
        }

        return n;
    }
}
