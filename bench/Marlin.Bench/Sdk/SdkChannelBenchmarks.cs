using System.Collections;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Sdk.Desktop;
using MarlinEngine;
using Velto.SDK;

namespace Marlin.Bench.Sdk;

/// <summary>
/// One query through the whole channel (request table, JSON text, the desktop SDK's decode and
/// answer, the reply's decode) against encoding the same request alone.
/// </summary>
[MemoryDiagnoser]
public class SdkRequestBenchmarks
{
    private readonly Hashtable _request = new() { ["method_class"] = "VeltoTool", ["method_name"] = "u3d_carrier" };

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        SdkState.Reset();
        DesktopSdk.Install();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DesktopSdk.Current?.Uninstall();
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public string? EncodeRequestOnly() => SdkJson.Encode(_request);

    [Benchmark]
    public string QueryThroughTheChannel()
    {
        var text = VeltoTool.carrier();
        DesktopSdk.Current!.Trace.Clear();
        return text;
    }
}

/// <summary>One purchase result message dispatched to a registered entry against decoding the same text alone.</summary>
[MemoryDiagnoser]
public class SdkDispatchBenchmarks
{
    private const string Message = "{\"method_name\":1202,\"method_params\":{\"state\":0,\"message\":\"purchase complete\"}}";
    private NativeCallbackManager? _receiver;
    private int _results;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        SdkState.Reset();
        AndroidHelper.UseBridge(new AndroidHelper.AcceptingBridge());
        var agent = NativeAgentManager.Instance;
        _receiver = agent._callbackManager;
        agent.AddNativeCallback(1202, new CallMethodInfo<VLTPurchaseState, string>(VeltoPayment.PurchaseCompletionParse, (_, _) => _results++));
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public Hashtable? DecodeOnly() => SdkJson.DecodeObject(Message);

    [Benchmark]
    public int DispatchToAnEntry()
    {
        _receiver!.NativeCallback(Message);
        return _results;
    }
}

/// <summary>An engine frame with the desktop SDK's idle frame pump hooked in against the bare frame (steady state: no allocation).</summary>
[MemoryDiagnoser]
public class SdkIdleFrameBenchmarks
{
    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupBare() => Build(false);

    [GlobalSetup(Target = nameof(EngineFrameWithDesktopSdk))]
    public void SetupSdk() => Build(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        DesktopSdk.Current?.Uninstall();
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void EngineFrame() => FrameLoop.Step(1f / 60f);

    [Benchmark]
    public void EngineFrameWithDesktopSdk() => FrameLoop.Step(1f / 60f);

    private static void Build(bool sdk)
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        SdkState.Reset();
        for (var i = 0; i < 100; i++)
        {
            new SceneObject("u" + i).AddComponent<FrameLoopBenchmarks.Ticker>();
        }

        if (sdk)
        {
            DesktopSdk.Install();
        }

        FrameLoop.StepFrames(10, 1f / 60f);
    }
}
