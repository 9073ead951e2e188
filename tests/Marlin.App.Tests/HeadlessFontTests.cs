/*
 * Checks font setup on a null backend, with no window. The constructor resets the engine's static
 * state and starts the frame loop with headless services, and each test then calls
 * Boot.InstallHeadlessFonts. One test names a font in the settings and reads the missing-glyph
 * warning; the other names none and loads a font file directly.
 */
using System.Numerics;
using Marlin.Engine;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using Marlin.Kit.Text;

namespace Marlin.App.Tests;

/// <summary>Headless runs load the fonts the settings name, without a window.</summary>
public sealed class HeadlessFontTests : IDisposable
{
    private readonly List<string> _warnings = [];

    public HeadlessFontTests()
    {
        EngineLog.Reset();
        EngineLog.ConsoleEnabled = false;
        EngineLog.ThreadedLog += Capture;
        FrameLoop.Reset();
        UIRuntime.Reset();
        Fonts.Reset();
        SdfText.Reset();
        Settings.Clear();
        FrameLoop.Start(new NullBackend(Marlin.Engine.Raylib.RaylibServices.Headless()) { ScreenWidth = 800, ScreenHeight = 600 });
        Marlin.Kit.KitRuntime.Install();
    }

    /// <summary>
    /// Settings and fonts are static, so they are cleared again to keep these choices out of later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.ThreadedLog -= Capture;
        Settings.Clear();
        Fonts.Reset();
        SdfText.Reset();
        FrameLoop.Reset();
    }

    private void Capture(LogEntry e)
    {
        // Keeps warnings only, since the missing-glyph report arrives as one.
        if (e.Level == LogLevel.Warning)
        {
            lock (_warnings)
            {
                _warnings.Add(e.Message);
            }
        }
    }

    [Fact]
    public void ConfiguredFontsDriveMetricsAndTheMissingGlyphReport()
    {
        Settings.Set(FontOptions.DefaultKey, FontOptions.DefaultLatin);
        Settings.Set(FontOptions.FallbacksKey, string.Empty);
        // The lookup returns null for a key that is not set.
        Boot.InstallHeadlessFonts(FontOptions.FromSettings(k => Settings.TryGetString(k, out var v) ? v : null));
        Assert.Equal("DejaVuSans", Fonts.Default.Name);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var node = new SceneObject("title", canvas);
        node.AddComponent<RectNode>().SizeDelta = new Vector2(400, 40);
        node.AddComponent<SdfLabel>(l => l.Text = "caf\u00e9 \u4e2d");
        // Collecting the draw lists takes the place of a rendered frame; the warning is checked
        // after it.
        DrawLists.Collect([]);

        // The real face has the accented letter; the block font would have reported it too.
        var report = Assert.Single(_warnings, w => w.StartsWith("missing glyphs", StringComparison.Ordinal));
        Assert.Equal("missing glyphs in \"caf\u00e9 \u4e2d\": U+4E2D (font DejaVuSans)", report);
    }

    [Fact]
    public void WithoutFontSettingsTheBlockFontStaysButFontFilesLoad()
    {
        Boot.InstallHeadlessFonts(new FontOptions());
        // Same instance, not just an equal one: empty options leave the default font untouched.
        Assert.Same(BuiltinFont.Instance, Fonts.Default);
        var loaded = Fonts.Load(FontOptions.DefaultLatin);
        Assert.NotNull(loaded);
        Assert.True(loaded.HasGlyph('\u00e9'));
    }
}
