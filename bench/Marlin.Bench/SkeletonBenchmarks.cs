/*
 * Measures three ways of producing one animation frame for the same swaying bone chains. Setup
 * parses one generated skeleton, shares its data between canvas graphics and world renderers, and
 * runs each benchmark method ten times before measurement. After that the benchmarks do not step
 * the frame loop: each advances its own objects by 1/60 s and then builds draw lists, so the two
 * skeleton paths keep separate playback state. The baseline uses no skeleton objects, only a
 * clock, a matrix buffer and a list of its own.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit;
using Marlin.Kit.Skeleton;

namespace Marlin.Bench;

/// <summary>
/// 20 characters of 40 bones (a chain of 40 parts, every bone keyed): one frame of animation
/// update and draw-list filling through the skeleton graphic on a canvas, and through world
/// skeleton renderers drawn by a camera, against the baseline of posing the same chain by hand
/// (rotation matrices, parent products) and adding the same quads to a list.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Characters = 20;
    private const int Bones = 40;
    private readonly List<DrawList> _lists = [];
    private readonly DrawList _direct = new(Characters * Bones);
    /// <summary>
    /// Holds one character's bone matrices at a time; DirectFrame overwrites it for each character.
    /// </summary>
    private readonly Matrix3x2[] _world = new Matrix3x2[Bones];
    private SkeletonGraphic[] _graphics = [];
    private SkeletonRenderer[] _renderers = [];
    private readonly DrawList _worldList = new(Characters * Bones);
    private Camera? _camera;
    private float _time;

    /// <summary>
    /// Builds the skeleton text by appending: b0 is the root, and each later bone hangs 8 units
    /// along x from the one before, so b2 has parent b1. Doubled braces in the interpolated strings
    /// come out as single ones.
    /// </summary>
    public static string Json()
    {
        var s = new StringBuilder("{\"bones\":[{\"name\":\"b0\"}");
        for (var i = 1; i < Bones; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $",{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"x\":8}}");
        }

        s.Append("],\"parts\":[");
        for (var i = 0; i < Bones; i++)
        {
            s.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}{{\"name\":\"p{i}\",\"bone\":\"b{i}\",\"width\":8,\"height\":8}}");
        }

        s.Append("],\"animations\":{\"sway\":{\"bones\":{");
        for (var i = 0; i < Bones; i++)
        {
            // Keys of -4, 4 and -4 degrees at 0, 1 and 2 s make a loop without a jump; DirectFrame
            // computes the same swing, so change both together.
            s.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}\"b{i}\":{{\"rotate\":[{{\"time\":0,\"angle\":-4}},{{\"time\":1,\"angle\":4}},{{\"time\":2,\"angle\":-4}}]}}");
        }

        // The four braces close the bones map, sway, animations and the root object, in that
        // order.
        return s.Append("}}}}").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        KitRuntime.Install();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var data = SkeletonData.Parse(Json(), "bench");
        _graphics = new SkeletonGraphic[Characters];
        for (var c = 0; c < Characters; c++)
        {
            var node = new SceneObject("c" + c, canvas);
            node.AddComponent<RectNode>().AnchoredPosition = new Vector2((c * 50) - 500, 0);
            var g = node.AddComponent<SkeletonGraphic>();
            // Time moves only through the explicit Advance calls in the benchmarks.
            g.Animating = false;
            g.FlatImages = true;
            g.SkeletonData = data;
            g.AnimationState!.SetAnimation(0, "sway", loop: true);
            _graphics[c] = g;
        }

        // The same characters in the world on layer 12, one pixel a unit, seen by a camera into a 1280x720 target.
        _camera = new SceneObject("camera") { LocalPosition = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        (_camera.Orthographic, _camera.OrthographicSize, _camera.CullingMask, _camera.TargetTexture) = (true, 360, 1 << 12, new RenderTexture(1280, 720, 0));
        _renderers = new SkeletonRenderer[Characters];
        for (var c = 0; c < Characters; c++)
        {
            // Layer 12 matches the camera's mask of 1 << 12. The x positions run from -500 to 450,
            // as on the canvas.
            var r = new SceneObject("w" + c) { Layer = 12, LocalPosition = new Vector3((c * 50) - 500, 0, 0) }.AddComponent<SkeletonRenderer>();
            (r.Animating, r.FlatImages, r.SkeletonScale, r.SkeletonData) = (false, true, 1, data);
            r.AnimationState!.SetAnimation(0, "sway", loop: true);
            _renderers[c] = r;
        }

        for (var i = 0; i < 10; i++)
        {
            SkeletonFrame();
            SkeletonRendererFrame();
            DirectFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public int DirectFrame()
    {
        _time += 1f / 60f;
        _direct.Clear();
        // Triangle wave with a 2 s period: at 0.5 s phase is 0.5 and the angle 0 degrees; at 1.25
        // s phase is 0.75 and the angle 2 degrees.
        var phase = (_time % 2) < 1 ? (_time % 1) : 1 - (_time % 1);
        var angle = (-4 + (8 * phase)) * (MathF.PI / 180f);
        for (var c = 0; c < Characters; c++)
        {
            for (var b = 0; b < Bones; b++)
            {
                var local = Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(b == 0 ? 0 : 8, 0);
                // Row-vector order puts the local transform left of the parent's. Bones must go in
                // ascending order, because each reads the matrix just written for its parent.
                _world[b] = b == 0 ? local * Matrix3x2.CreateTranslation(c * 50, 360) : local * _world[b - 1];
                var m = _world[b];
                _direct.AddQuad(
                    Texture.White,
                    Vector2.Transform(new Vector2(-4, 4), m),
                    Vector2.Transform(new Vector2(4, 4), m),
                    Vector2.Transform(new Vector2(4, -4), m),
                    Vector2.Transform(new Vector2(-4, -4), m),
                    Vector2.Zero,
                    Vector2.UnitX,
                    Vector2.One,
                    Vector2.UnitY,
                    Vector4.One);
            }
        }

        // 20 characters of 40 bones give 800 quads, provided the list was cleared first.
        return _direct.Count;
    }

    [Benchmark]
    public int SkeletonFrame()
    {
        foreach (var g in _graphics)
        {
            g.Advance(1f / 60f);
        }

        DrawLists.Collect(_lists);
        // Returns the number of lists, not of quads, so it is not comparable with DirectFrame's
        // result.
        return _lists.Count;
    }

    [Benchmark]
    public int SkeletonRendererFrame()
    {
        foreach (var r in _renderers)
        {
            r.Advance(1f / 60f);
        }

        _camera!.BuildList(_worldList, _camera.View);
        return _worldList.Count;
    }
}
