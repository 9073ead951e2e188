using BenchmarkDotNet.Attributes;
using Marlin.Engine;

namespace Marlin.Bench;

/// <summary>
/// One engine frame with 1,000 updating components (update + late update each) and 1,000 objects
/// that only carry a component without per-frame hooks, against the baseline of calling the
/// same 2,000 hooks straight from an array.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Updating = 1_000;
    private Ticker[] _direct = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        _direct = new Ticker[Updating];
        for (var i = 0; i < Updating; i++)
        {
            new SceneObject("u" + i).AddComponent<Ticker>();
            new SceneObject("idle" + i).AddComponent<Idle>();
            _direct[i] = new Ticker();
        }

        FrameLoop.StepFrames(10, 1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public void DirectCalls()
    {
        var items = _direct;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].Tick();
        }

        for (var i = 0; i < items.Length; i++)
        {
            items[i].LateTick();
        }
    }

    [Benchmark]
    public void EngineFrame() => FrameLoop.Step(1f / 60f);

    public sealed class Ticker : Component
    {
        public int Count;

        public void Tick() => Count++;

        public void LateTick() => Count--;

        protected override void OnUpdate() => Count++;

        protected override void OnLateUpdate() => Count--;
    }

    public sealed class Idle : Component
    {
    }
}
