using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Marlin.Bench;

/// <summary>
/// One frame of a screen with 2,000 UI elements (1,000 images and 1,000 nine-character labels,
/// SDF text): the engine frame headless (updates, layout, draw lists built, nothing painted),
/// the engine frame in the window (the same, painted and shown under Xvfb), and as the
/// baseline the same quads and texts drawn with raw Raylib calls in the same window. Both sides
/// draw distance-field text: the raw side's font is the library's own distance-field atlas of
/// the same face at the same 40-pixel em, drawn through a distance-field fragment shader (all
/// images first, then all texts in one shader pass, as a hand-written frame would). Run under
/// a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Marlin.Bench -- --filter '*UiFrame*'.
/// Under Xvfb the GPU is Mesa's software rasteriser, whose pixel work is the same for both ways
/// of drawing; the 160x90 window clips nearly every element away, so what remains there is the
/// CPU cost of submitting them.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    public const int Images = 1000;
    public const int Labels = 1000;
    private const int Columns = 40;
    private const float FontSize = 14;

    private readonly List<DrawList> _lists = [];

    /// <summary>Window size: the full 1280x720, or 160x90 (the same elements, almost all clipped).</summary>
    [Params(1280, 160)]
    public int WindowWidth { get; set; }

    private int WindowHeight => WindowWidth * 9 / 16;
    private byte[][] _texts = [];
    private Raylib_cs.Font _rawFont;
    private Raylib_cs.Shader _rawSdf;
    private Raylib_cs.Texture2D _rawTexture;

    /// <summary>The raw side's distance-field shader: coverage from the atlas alpha around its 0.5 edge.</summary>
    private const string RawSdfFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = fwidth(d);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;
    private RaylibWindow? _rawWindow;

    private static Vector2 Cell(int i) => new((i % Columns) * 32, (i / Columns) * 28);

    /// <summary>The screen: one root canvas, an image and a label in each of 1,000 cells.</summary>
    private static void BuildScreen()
    {
        UIRuntime.RegisterComponents();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var texture = new Texture(32, 32, TextureFormat.Rgba32, Enumerable.Repeat((byte)200, 32 * 32 * 4).ToArray(), "tile");
        for (var i = 0; i < Images; i++)
        {
            var at = Cell(i);
            var image = new SceneObject("Image" + i, root);
            var rect = image.AddComponent<RectNode>();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
            rect.Pivot = new Vector2(0, 1);
            rect.SizeDelta = new Vector2(24, 24);
            rect.AnchoredPosition = new Vector2(at.X, -at.Y);
            image.AddComponent<RawImage>(r => r.Texture = texture);

            var label = new SceneObject("Label" + i, root);
            var lrect = label.AddComponent<RectNode>();
            lrect.AnchorMin = lrect.AnchorMax = new Vector2(0, 1);
            lrect.Pivot = new Vector2(0, 1);
            lrect.SizeDelta = new Vector2(80, 18);
            lrect.AnchoredPosition = new Vector2(at.X, -at.Y - 6);
            label.AddComponent<Label>(l =>
            {
                l.Text = $"Item {i:0000}";
                l.FontSize = FontSize;
                l.Wrap = false;
            });
        }
    }

    private void Reset()
    {
        EngineLog.ConsoleEnabled = false;
        FrameLoop.Reset();
        UIRuntime.Reset();
        Fonts.Reset();
        new FontOptions().Install();
    }

    [GlobalSetup(Target = nameof(EngineFrameHeadless))]
    public void SetupHeadless()
    {
        Reset();
        // The layout does not depend on the screen size: every element is placed from the top-left corner.
        FrameLoop.Start(new NullBackend { ScreenWidth = WindowWidth, ScreenHeight = WindowHeight }, new EngineOptions { VirtualClock = true });
        BuildScreen();
        FrameLoop.StepFrames(3);
    }

    /// <summary>Engine frame with no window: updates, layout and every canvas's draw list.</summary>
    [Benchmark]
    public int EngineFrameHeadless()
    {
        FrameLoop.Step(1f / 60f);
        // The null backend paints nothing; build the lists as the window backend would.
        DrawLists.Collect(_lists);
        return _lists[0].Count;
    }

    [GlobalSetup(Target = nameof(EngineFrameWindowed))]
    public void SetupWindowed()
    {
        Reset();
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Width = WindowWidth, Height = WindowHeight });
        BuildScreen();
        FrameLoop.StepFrames(3);
    }

    /// <summary>Engine frame in the window: the same, painted and shown.</summary>
    [Benchmark]
    public void EngineFrameWindowed() => FrameLoop.Step(1f / 60f);

    [GlobalSetup(Target = nameof(RawRaylibFrame))]
    public unsafe void SetupRaw()
    {
        Reset();
        _rawWindow = RaylibWindow.Open(new WindowOptions { Width = WindowWidth, Height = WindowHeight });
        _rawWindow.SetTargetFrameRate(0);
        var file = File.ReadAllBytes(FontOptions.DefaultLatin);
        const int em = 40;
        const int count = 95;
        fixed (byte* data = file)
        {
            var glyphs = RL.LoadFontData(data, file.Length, em, null, count, Raylib_cs.FontType.Sdf);
            RlRectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, em, 0, 1);
            _rawFont = new Raylib_cs.Font
            {
                BaseSize = em,
                GlyphCount = count,
                GlyphPadding = 0,
                Texture = RL.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            RL.UnloadImage(atlas);
        }

        RL.SetTextureFilter(_rawFont.Texture, Raylib_cs.TextureFilter.Bilinear);
        _rawSdf = RL.LoadShaderFromMemory(null, RawSdfFragment);
        var image = RL.GenImageColor(32, 32, new RlColor(200, 200, 200, 200));
        _rawTexture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        _texts = [.. Enumerable.Range(0, Labels).Select(i => System.Text.Encoding.UTF8.GetBytes($"Item {i:0000}\0"))];
    }

    /// <summary>Baseline: the same quads and texts with raw Raylib calls.</summary>
    [Benchmark(Baseline = true)]
    public unsafe void RawRaylibFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new RlColor(20, 23, 28, 255));
        var source = new RlRectangle(0, 0, 32, 32);
        for (var i = 0; i < Images; i++)
        {
            var at = Cell(i);
            RL.DrawTexturePro(_rawTexture, source, new RlRectangle(at.X, at.Y, 24, 24), Vector2.Zero, 0, RlColor.White);
        }

        RL.BeginShaderMode(_rawSdf);
        for (var i = 0; i < Labels; i++)
        {
            var at = Cell(i);
            fixed (byte* text = _texts[i])
            {
                RL.DrawTextEx(_rawFont, (sbyte*)text, new Vector2(at.X, at.Y + 6), FontSize, 0, RlColor.White);
            }
        }

        RL.EndShaderMode();
        RL.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_rawWindow != null)
        {
            RL.UnloadTexture(_rawTexture);
            RL.UnloadFont(_rawFont);
            RL.UnloadShader(_rawSdf);
            _rawWindow.Dispose();
            _rawWindow = null;
        }
        else
        {
            FrameLoop.Shutdown();
        }
    }
}
