using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Rendering;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// One window frame of a world camera drawing 200 sprites to the screen through a full-screen
/// effect: the heat distortion (its normal-map camera drawing one writer into 1024 x 512, then the
/// distortion pass through the content shader) against, as the baseline, an effect that copies the
/// picture to the screen plainly (the same render into a pooled texture and the same screen quad,
/// without a shader); and the camera drawing straight to the screen with no effect. Run under a
/// display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Marlin.Bench -- --filter '*EffectPass*'.
/// </summary>
[MemoryDiagnoser]
public class EffectPassBenchmarks
{
    public const int Sprites = 200;

    [Params(1280, 640)]
    public int WindowWidth { get; set; }

    internal sealed class PlainCopy : Component, ICameraEffect
    {
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => RenderTexture.Blit(source, destination);
    }

    private Camera Build() => BuildScene(WindowWidth);

    /// <summary>The window and the world: 200 sprites on layer 0 under an orthographic camera, one heat writer on layer 9.</summary>
    internal static Camera BuildScene(int windowWidth)
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        DrawLists.Reset();
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Marlin.slnx")))
        {
            root = Path.GetDirectoryName(root)!;
        }

        Folders.SetPackagePath(Path.Combine(root, "content", "package"));
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Width = windowWidth, Height = windowWidth * 9 / 16 });
        var camera = new SceneObject("Main") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.CullingMask = 1;
        camera.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
        var random = new Random(7);
        var plain = new Material { Name = "plain" }; // built-in: the per-frame shader look-up misses
        for (var i = 0; i < Sprites; i++)
        {
            var s = new SceneObject("sprite " + i) { LocalPosition = new Vector3((random.NextSingle() * 16) - 8, (random.NextSingle() * 9) - 4.5f, 0) }.AddComponent<SpriteRenderer>();
            s.Size = new Vector2(0.8f, 0.8f);
            s.Color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            s.SharedMaterial = plain;
        }

        var writer = new SceneObject("heat") { Layer = 9 }.AddComponent<SpriteRenderer>();
        writer.Size = new Vector2(6, 6);
        writer.SharedMaterial = new Material("Effects/HeatShimmer");
        return camera;
    }

    [GlobalSetup(Target = nameof(PlainCopyFrame))]
    public void SetupPlain()
    {
        Build().SceneObject.AddComponent<PlainCopy>();
        FrameLoop.StepFrames(3);
    }

    /// <summary>Baseline: the picture rendered into a pooled texture and copied to the screen plainly.</summary>
    [Benchmark(Baseline = true)]
    public void PlainCopyFrame() => FrameLoop.Step(1f / 60f);

    [GlobalSetup(Target = nameof(HeatDistortionFrame))]
    public void SetupHeat()
    {
        var camera = Build();
        camera.SceneObject.AddComponent<EffectHeatwave>(h =>
        {
            h.mcamera = camera;
            h.normalMask = 1 << 9;
        });
        FrameLoop.StepFrames(3);
    }

    /// <summary>The heat distortion: the normal map rendered, then the picture through the distortion shader.</summary>
    [Benchmark]
    public void HeatDistortionFrame() => FrameLoop.Step(1f / 60f);

    [GlobalSetup(Target = nameof(NoEffectFrame))]
    public void SetupDirect()
    {
        Build();
        FrameLoop.StepFrames(3);
    }

    /// <summary>For scale: the camera drawing straight to the screen.</summary>
    [Benchmark]
    public void NoEffectFrame() => FrameLoop.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Shutdown();
}
