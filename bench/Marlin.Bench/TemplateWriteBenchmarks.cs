using BenchmarkDotNet.Attributes;
using Marlin.Engine;

namespace Marlin.Bench;

/// <summary>
/// Template writing by tree shape: a chain as deep as a template may be (256 levels) against the
/// same number of nodes side by side under one root. Linear writing makes the two cost the same.
/// </summary>
[MemoryDiagnoser]
public class TemplateWriteBenchmarks
{
    private SceneObject _deep = null!;
    private SceneObject _wide = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        _deep = new SceneObject("n1");
        var leaf = _deep;
        for (var i = 2; i <= Template.MaxDepth; i++)
        {
            leaf = new SceneObject("n" + i, leaf);
        }

        _wide = new SceneObject("n1");
        for (var i = 2; i <= Template.MaxDepth; i++)
        {
            _ = new SceneObject("n" + i, _wide);
        }
    }

    [Benchmark(Description = "write 256-level chain")]
    public int Deep() => Template.Write(_deep).Length;

    [Benchmark(Baseline = true, Description = "write 256 nodes under one root")]
    public int Wide() => Template.Write(_wide).Length;
}
