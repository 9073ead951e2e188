using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit;
using Marlin.Kit.Skeleton;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Marlin.Bench;

/// <summary>
/// One frame of a 512x512 render texture holding 200 sprites and a skeleton of 40 bones (the
/// chain of <see cref="SkeletonBenchmarks"/>, animated), shown on the screen by a raw image:
/// the engine frame (skeleton update, camera render into the texture, the canvas with the raw
/// image painted and shown) against, as the baseline, the same posing and draws written
/// directly with raw Raylib calls (a render texture, the sprites and the rotated parts drawn
/// into it, then drawn onto the screen). Run under a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Marlin.Bench -- --filter '*RenderTexture*'.
/// </summary>
[MemoryDiagnoser]
public class RenderTextureBenchmarks
{
    private const int Size = 512;
    private const int Window = 600;
    private const int Sprites = 200;
    private const int Bones = 40;
    private const int Layer = 12;
    private readonly Matrix3x2[] _world = new Matrix3x2[Bones];
    private Camera? _camera;
    private RaylibWindow? _rawWindow;
    private Raylib_cs.RenderTexture2D _rawTarget;
    private Raylib_cs.Texture2D _rawTexture;
    private float _time;

    /// <summary>Sprite i's centre in pixels of the texture (a 20 x 10 grid of 24-pixel cells).</summary>
    private static Vector2 Cell(int i) => new(16 + ((i % 20) * 25), 16 + ((i / 20) * 25));

    private static Texture Tile() => new(32, 32, TextureFormat.Rgba32, Enumerable.Repeat((byte)200, 32 * 32 * 4).ToArray(), "tile");

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        UIRuntime.Reset();
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Width = Window, Height = Window });
        UIRuntime.RegisterComponents();
        KitRuntime.Install();

        // One world unit a pixel: an orthographic camera 256 units high, its view's top-left at (0, 0).
        var target = new RenderTexture(Size, Size, 24, name: "bench");
        var cameraObject = new SceneObject("camera") { LocalPosition = new Vector3(Size / 2f, -Size / 2f, -10) };
        _camera = cameraObject.AddComponent<Camera>();
        (_camera.Orthographic, _camera.OrthographicSize, _camera.CullingMask, _camera.TargetTexture) = (true, Size / 2f, 1 << Layer, target);
        _camera.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1);
        var tile = Tile();
        for (var i = 0; i < Sprites; i++)
        {
            var at = Cell(i);
            var sprite = new SceneObject("sprite" + i) { Layer = Layer, LocalPosition = new Vector3(at.X, -at.Y, 0) }.AddComponent<SpriteRenderer>();
            (sprite.Texture, sprite.Size) = (tile, new Vector2(24, 24));
        }

        var hero = new SceneObject("skeleton") { Layer = Layer, LocalPosition = new Vector3(256, -400, 0) }.AddComponent<SkeletonRenderer>();
        (hero.SkeletonData, hero.FlatImages, hero.SkeletonScale, hero.SortingOrder) = (SkeletonData.Parse(SkeletonBenchmarks.Json(), "bench"), true, 1, 1);
        hero.AnimationState!.SetAnimation(0, "sway", loop: true);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var shown = new SceneObject("shown", canvas);
        shown.AddComponent<RectNode>().SizeDelta = new Vector2(Size, Size);
        shown.AddComponent<RawImage>().RenderTexture = target;
        for (var i = 0; i < 5; i++)
        {
            EngineFrame();
        }
    }

    /// <summary>The engine's frame: the skeleton advances in the update, the camera renders, the raw image shows it.</summary>
    [Benchmark]
    public void EngineFrame()
    {
        FrameLoop.Step(1f / 60f);
        _camera!.Render();
    }

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public void SetupRaw()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        _rawWindow = RaylibWindow.Open(new WindowOptions { Width = Window, Height = Window });
        _rawWindow.SetTargetFrameRate(0);
        _rawTarget = RL.LoadRenderTexture(Size, Size);
        var image = RL.GenImageColor(32, 32, new RlColor(200, 200, 200, 200));
        _rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        for (var i = 0; i < 5; i++)
        {
            RawRaylibFrame();
        }
    }

    /// <summary>Baseline: the same sway posed by hand and the same quads drawn with raw Raylib calls.</summary>
    [Benchmark(Baseline = true)]
    public void RawRaylibFrame()
    {
        _time += 1f / 60f;
        var phase = (_time % 2) < 1 ? (_time % 1) : 1 - (_time % 1);
        var angle = (-4 + (8 * phase)) * (MathF.PI / 180f);
        RL.BeginTextureMode(_rawTarget);
        RL.ClearBackground(new RlColor(25, 25, 30, 255));
        var source = new RlRectangle(0, 0, 32, 32);
        for (var i = 0; i < Sprites; i++)
        {
            var at = Cell(i);
            RL.DrawTexturePro(_rawTexture, source, new RlRectangle(at.X, at.Y, 24, 24), new Vector2(12, 12), 0, RlColor.White);
        }

        // The chain: root at (256, 400) pixels, each bone 8 further along, every bone turned by the sway.
        for (var b = 0; b < Bones; b++)
        {
            var local = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(b == 0 ? 0 : 8, 0);
            _world[b] = b == 0 ? local * Matrix3x2.CreateTranslation(256, 400) : local * _world[b - 1];
            var m = _world[b];
            var degrees = MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
            RL.DrawTexturePro(_rawTexture, source, new RlRectangle(m.M31, Size - m.M32, 8, 8), new Vector2(4, 4), -degrees, RlColor.White);
        }

        RL.EndTextureMode();
        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(20, 23, 28, 255));
        var flipped = new RlRectangle(0, 0, Size, -Size);
        RL.DrawTexturePro(_rawTarget.Texture, flipped, new RlRectangle((Window - Size) / 2f, (Window - Size) / 2f, Size, Size), Vector2.Zero, 0, RlColor.White);
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_rawWindow != null)
        {
            RL.UnloadTexture(_rawTexture);
            RL.UnloadRenderTexture(_rawTarget);
            _rawWindow.Dispose();
            _rawWindow = null;
        }
        else
        {
            FrameLoop.Shutdown();
        }
    }
}
