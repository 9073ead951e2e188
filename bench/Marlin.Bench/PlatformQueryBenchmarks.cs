using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// The platform queries scripts may call every frame. Reachability: <c>GameUtility.GetInternet()</c>
/// (cached for two seconds) against its baseline, asking the system's interfaces each time.
/// Pointer over the UI: <c>GameUtility.IsPointerOverUi()</c> with a touch over a canvas of 200
/// panels against its baseline, the event system's own hit test at the same point into a list
/// kept by the caller. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PlatformQueryBenchmarks
{
    private const int Panels = 200;
    private readonly List<RaycastHit> _hits = new(16);
    private readonly List<Canvas> _canvases = new(8);
    private Vector2 _at;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("Events").AddComponent<EventSystem>();
        for (var i = 0; i < Panels; i++)
        {
            var so = new SceneObject("p" + i, canvas);
            var rect = so.AddComponent<RectNode>();
            rect.SizeDelta = new Vector2(60, 40);
            rect.AnchoredPosition = new Vector2((i % 20 * 62) - 600, (i / 20 * 42) - 200);
            so.AddComponent<Image>();
        }

        FrameLoop.StepFrames(2, 1f / 60f);
        _at = new Vector2(640, 360);
        Input.SetTouch(0, _at);
        GameUtility.InternetReachability = null;
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("reach")]
    public int ReachFromTheSystem() => NetworkReach.Classify(NetworkReach.Interfaces());

    [Benchmark]
    [BenchmarkCategory("reach")]
    public int GetInternet() => GameUtility.GetInternet();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("pointer")]
    public int HitTestDirect()
    {
        EventSystem.RaycastAll(_at, _hits, _canvases);
        var n = _hits.Count;
        _hits.Clear();
        return n;
    }

    [Benchmark]
    [BenchmarkCategory("pointer")]
    public bool IsPointerOverUi() => GameUtility.IsPointerOverUi();
}
