/*
 * Provides the engine setup that the kit's engine-backed tests build on, and tests SDF text on top
 * of it. The base class resets the static engine services, starts the frame loop on a null
 * backend, creates a canvas and records log entries; its Dispose undoes this after each test. The
 * text tests put labels on that canvas, collect the draw lists and check glyph commands,
 * missing-glyph reports and layout widths. Layout and reporting happen as a result of drawing, so
 * a test must draw before it looks.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Text;
using Marlin.Kit.Tweening;

namespace Marlin.Kit.Tests.Text;

/// <summary>A fresh engine with one 1280x720 canvas; log entries recorded.</summary>
public abstract class KitEngineTest : IDisposable
{
    /// <summary>
    /// Kept so that Dispose can remove the same delegate; left on the static event, it would go on
    /// recording entries from later tests.
    /// </summary>
    private readonly Action<LogEntry> _capture;

    protected KitEngineTest()
    {
        // Resets come first, since the static state may hold leftovers from another test. The
        // canvas is created only after the frame loop has started.
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        Marlin.Engine.FrameLoop.Reset();
        Marlin.Engine.FrameLoop.Start(new NullBackend { ScreenWidth = 1280, ScreenHeight = 720 });
        Fonts.Reset();
        SdfText.Reset();
        Tweens.Reset();
        KitRuntime.Install();
        _capture = e =>
        {
            // The event may be raised on other threads, and a list cannot take concurrent adds.
            lock (Logged)
            {
                Logged.Add(e);
            }
        };
        EngineLog.ThreadedLog += _capture;
        CanvasObject = new SceneObject("Canvas");
        CanvasObject.AddComponent<Canvas>();
    }

    protected SceneObject CanvasObject { get; }

    protected List<LogEntry> Logged { get; } = [];

    /// <summary>
    /// Parents the node to the canvas, so that what is added to it is laid out and drawn.
    /// </summary>
    protected RectNode Node(string name, Vector2 size)
    {
        var so = new SceneObject(name, CanvasObject);
        var r = so.AddComponent<RectNode>();
        r.SizeDelta = size;
        return r;
    }

    protected static List<DrawList> Draw()
    {
        var lists = new List<DrawList>();
        DrawLists.Collect(lists);
        return lists;
    }

    /// <summary>
    /// A subclass with its own static state to clear overrides this and must still call the base
    /// method, or the log handler and engine state outlive the test.
    /// </summary>
    public virtual void Dispose()
    {
        EngineLog.ThreadedLog -= _capture;
        Tweens.Reset();
        SdfText.Reset();
        Marlin.Engine.FrameLoop.Reset();
        GC.SuppressFinalize(this);
    }
}

public class SdfTextTests : KitEngineTest
{
    [Fact]
    public void MissingGlyphsAreReportedOncePerTextWithTheirCodePoints()
    {
        var reports = new List<(Component Source, uint[] Missing)>();
        SdfText.MissingGlyphs += (c, m) => reports.Add((c, m));
        var node = Node("title", new Vector2(400, 40));
        var label = node.SceneObject.AddComponent<SdfLabel>(l => l.Text = "caf\u00e9 \u4e2d\u00e9!");
        _ = Draw();
        // Drawing the unchanged text again must add no second report. Later the same text on
        // another label adds none either, so the text is what counts, not the label.
        _ = Draw();
        label.Text = "plain";
        _ = Draw();
        var second = Node("other", new Vector2(400, 40)).SceneObject.AddComponent<SdfLabel>(l => l.Text = "caf\u00e9 \u4e2d\u00e9!");
        _ = Draw();

        var warning = Assert.Single(Logged, e => e.Level == LogLevel.Warning);
        Assert.Equal("missing glyphs in \"caf\u00e9 \u4e2d\u00e9!\": U+00E9 U+4E2D (font builtin)", warning.Message);
        var report = Assert.Single(reports);
        Assert.Same(label, report.Source);
        // The accented letter occurs twice in the text but is listed once.
        Assert.Equal([0xE9u, 0x4E2Du], report.Missing);
        _ = second;
    }

    [Fact]
    public void AFallbackFontFillsTheGapsAndOutlinesReachTheDrawCommands()
    {
        SdfText.AddFallbackFont(new BuiltinFont("cjk", (0x4E00, 0x9FFF)));
        var label = Node("t", new Vector2(400, 40)).SceneObject.AddComponent<SdfLabel>(l =>
        {
            l.Text = "a\u4e2d";
            l.FontSize = 28;
            l.OutlineWidth = 0.3f;
            l.OutlineColor = new Color(0, 0, 1, 1);
            l.Softness = 0.1f;
        });
        var glyphs = Draw().Single().Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).ToArray();
        Assert.Equal(2, glyphs.Length);
        Assert.All(glyphs, g => Assert.Equal((0.3f, new Vector4(0, 0, 1, 1), 0.1f), (g.OutlineWidth, g.OutlineColor, g.Softness)));
        // The width scales with the font size: 5 * 28 / 10 = 14.
        Assert.Equal(14, glyphs[0].P1.X - glyphs[0].P0.X, 3); // block 5 wide at size 10, drawn at 28
        Assert.Empty(label.Layout.MissingCodePoints);
        Assert.DoesNotContain(Logged, e => e.Level == LogLevel.Warning);
        // Both glyphs advance 16.8, which is 0.6 of the size 28, so the fallback font's glyph
        // takes the same width as the main font's.
        Assert.Equal(2 * 16.8f, label.PreferredWidth, 3);
    }

    [Fact]
    public void ASharedGreyMaterialGreysEveryTextHoldingItAndSwitchesBack()
    {
        var grey = new SdfMaterial { Name = "grey", Grayscale = true, OutlineWidth = 0.2f, OutlineColor = new Color(1, 0, 0, 1) };
        var label = Node("t", new Vector2(200, 40)).SceneObject.AddComponent<SdfLabel>(l => (l.Text, l.Color) = ("a", new Color(1, 0, 0, 1)));
        // Each Single call also asserts that there is exactly one draw list and one glyph in it.
        // The "is var" pattern matches whatever it is given and serves only to name the command,
        // so the default branch is not reached.
        Glyph ColorOf() => Draw().Single().Commands.ToArray().Single(c => c.Kind == DrawCommandKind.Glyph) is var g ? new Glyph(g.Color, g.OutlineColor, g.OutlineWidth) : default;

        Assert.Equal(new Vector4(1, 0, 0, 1), ColorOf().Face);
        label.Material = grey;
        var greyed = ColorOf();
        // Pure red turns into its luminance weight, 0.299, in all three channels, with alpha kept.
        // The material's red outline goes through the same conversion.
        Assert.Equal(new Vector4(0.299f, 0.299f, 0.299f, 1), greyed.Face);
        Assert.Equal((new Vector4(0.299f, 0.299f, 0.299f, 1), 0.2f), (greyed.Outline, greyed.Width));
        // Removing the material brings the red back, so greying must not overwrite the label's own
        // colour.
        label.Material = null;
        Assert.Equal(new Vector4(1, 0, 0, 1), ColorOf().Face);
    }

    private readonly record struct Glyph(Vector4 Face, Vector4 Outline, float Width);
}
