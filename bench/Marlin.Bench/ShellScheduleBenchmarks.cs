using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// The shell's frame schedule on top of an engine frame: the same scene (100 updating
/// components) stepped with the schedule hooked in (every module's slots; no launch or Lua host,
/// so each slot answers at once) against the bare engine frame.
/// </summary>
[MemoryDiagnoser]
public class ShellScheduleBenchmarks
{
    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupBare() => Build(withSchedule: false);

    [GlobalSetup(Target = nameof(EngineFrameWithSchedule))]
    public void SetupScheduled() => Build(withSchedule: true);

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public void EngineFrame() => FrameLoop.Step(1f / 60f);

    [Benchmark]
    public void EngineFrameWithSchedule() => FrameLoop.Step(1f / 60f);

    private static void Build(bool withSchedule)
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        for (var i = 0; i < 100; i++)
        {
            new SceneObject("u" + i).AddComponent<FrameLoopBenchmarks.Ticker>();
        }

        if (withSchedule)
        {
            ShellFrame.Install();
        }

        FrameLoop.StepFrames(10, 1f / 60f);
    }
}
