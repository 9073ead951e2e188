/*
 * Opens the UI gallery in a real window, drives it with X pointer and key events, and checks both
 * widget state and pixels read back from rendered frames. Nested class Run holds one session: it
 * takes the window lock, resets the engine's static state, starts the frame loop and collects the
 * log until it is disposed. Frames advance only when a test steps them, so input is sent first,
 * frames are stepped, and the result is examined afterwards. One test instead launches the built
 * program as a separate process and checks the screenshot it writes.
 */
using Marlin.App.Gallery;
using Marlin.Engine;
using Marlin.Engine.Raylib;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.App.Tests;

/// <summary>The UI gallery in a real window (Xvfb in CI), looked at through read-back frames.</summary>
public class GalleryTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds Marlin.slnx. Above the drive root
    /// Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marlin.slnx")))
            {
                dir = dir.Parent;
            }

            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "marlin-shots");

    /// <summary>
    /// One gallery session. Create it with using: the lock, the log handler and the frame loop are
    /// all released in Dispose.
    /// </summary>
    private sealed class Run : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so the lock is held before any
        /// window is closed or opened.
        /// </summary>
        private readonly WindowLock _window = WindowLock.Take();

        public Run(int width = 1280, int height = 720)
        {
            // The window, log, frame loop, UI and fonts are static and outlive a test, so
            // leftovers are cleared before the new loop starts. The log handler is attached ahead
            // of FrameLoop.Start, which lets the tests see errors raised during startup as well.
            RaylibWindow.Current?.Dispose();
            EngineLog.Reset();
            EngineLog.ConsoleEnabled = false;
            EngineLog.ThreadedLog += Add;
            FrameLoop.Reset();
            UIRuntime.Reset();
            Fonts.Reset();
            Folders.SetPackagePath(Path.Combine(RepoRoot, "content", "package"));
            Backend = new RaylibBackend(fonts: new FontOptions());
            FrameLoop.Start(Backend, new EngineOptions { Title = "gallery", Width = width, Height = height });
            Root = UiGallery.Open();
            // The pointer stays where an earlier test left it; park it off the widgets.
            var origin = RL.GetWindowPosition();
            // XServer takes screen coordinates, hence the added window origin. In a 1280x720
            // window the pointer ends at window point (1270, 710).
            XServer.MovePointer((int)origin.X + width - 10, (int)origin.Y + height - 10);
            FrameLoop.StepFrames(3);
        }

        public RaylibBackend Backend { get; }

        public SceneObject Root { get; }

        public List<LogEntry> Log { get; } = [];

        /// <summary>
        /// RequestScreenshot only places the request; the frame stepped after it writes the file.
        /// The returned capture is the backend's last frame, so its pixels show the state after
        /// that step.
        /// </summary>
        public FrameCapture Shot(string name)
        {
            var path = Path.Combine(ShotDir, name);
            Assert.True(Screen.RequestScreenshot(path));
            FrameLoop.StepFrames(1);
            Assert.True(File.Exists(path));
            return Backend.LastFrame!;
        }

        /// <summary>Runs frames until <paramref name="seen"/> holds (X events arrive when they arrive).</summary>
        public static void Until(Func<bool> seen, string what)
        {
            for (var i = 0; i < 200; i++)
            {
                FrameLoop.StepFrames(1);
                Thread.Sleep(5);
                if (seen())
                {
                    return;
                }
            }

            Assert.Fail("never saw " + what);
        }

        /// <summary>A press at window point (x, y), moved by (dx, dy) in steps, then released.</summary>
        public static void Drag(int x, int y, int dx, int dy, int steps = 12)
        {
            var origin = RL.GetWindowPosition();
            XServer.MovePointer((int)origin.X + x, (int)origin.Y + y);
            FrameLoop.StepFrames(2);
            XServer.Button(1, down: true);
            FrameLoop.StepFrames(2);
            for (var i = 1; i <= steps; i++)
            {
                // Multiplying before dividing keeps the integer rounding from adding up and makes
                // the last step land exactly on the full offset. With dy = -300 and 12 steps the
                // pointer moves to -25, -50 and so on to -300.
                XServer.MovePointer((int)origin.X + x + (dx * i / steps), (int)origin.Y + y + (dy * i / steps));
                FrameLoop.StepFrames(1);
                Thread.Sleep(5);
            }

            XServer.Button(1, down: false);
            // Motion can go on after the release, as when the carousel snaps, so callers measure
            // only after these frames.
            FrameLoop.StepFrames(30);
        }

        /// <summary>
        /// Frames run between the move, the press and the release. Sent back to back, they could
        /// all fall between two polls of the input and the click would be lost.
        /// </summary>
        public static void Click(int x, int y)
        {
            var origin = RL.GetWindowPosition();
            XServer.MovePointer((int)origin.X + x, (int)origin.Y + y);
            FrameLoop.StepFrames(3);
            XServer.Button(1, down: true);
            FrameLoop.StepFrames(3);
            XServer.Button(1, down: false);
            FrameLoop.StepFrames(2);
        }

        /// <summary>Window pixel rectangle (origin top-left) of a node's rectangle.</summary>
        public (int X, int Y, int W, int H) WindowRect(string path)
        {
            var b = Get<RectNode>(path).WorldBounds;
            return ((int)b.X, Screen.Height - (int)b.YMax, (int)b.Width, (int)b.Height);
        }

        /// <summary>
        /// A missing node and a missing component both end in an exception that names the type and
        /// path, rather than a null reference later in the test.
        /// </summary>
        public T Get<T>(string path)
            where T : Component => Root.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

        private void Add(LogEntry entry)
        {
            // Keeps entries logged from different threads from corrupting the list.
            lock (Log)
            {
                Log.Add(entry);
            }
        }

        /// <summary>
        /// The handler goes first, so messages from the shutdown are not collected. The window lock
        /// goes last, when the loop has already been shut down.
        /// </summary>
        public void Dispose()
        {
            EngineLog.ThreadedLog -= Add;
            FrameLoop.Shutdown();
            EngineLog.ConsoleEnabled = true;
            _window.Dispose();
        }
    }

    /// <summary>
    /// Expects "#RRGGBB" and compares channel by channel, ignoring alpha. With the default
    /// tolerance, "#E04848" accepts a red value from 212 to 236.
    /// </summary>
    private static void Near((byte R, byte G, byte B, byte A) actual, string hex, int tolerance = 12)
    {
        var r = Convert.ToInt32(hex.Substring(1, 2), 16);
        var g = Convert.ToInt32(hex.Substring(3, 2), 16);
        var b = Convert.ToInt32(hex.Substring(5, 2), 16);
        Assert.True(
            Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"expected about {hex}, found #{actual.R:X2}{actual.G:X2}{actual.B:X2}");
    }

    /// <summary>Pixels in a window rectangle whose colour is near <paramref name="hex"/>.</summary>
    private static int Count(FrameCapture shot, int x, int y, int w, int h, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var n = 0;
        // The right and bottom edges are exclusive: a 280 by 40 rectangle looks at 11,200 pixels.
        for (var yy = y; yy < y + h; yy++)
        {
            for (var xx = x; xx < x + w; xx++)
            {
                n += match(shot.Pixel(xx, yy)) ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// Partly covered pixels at glyph edges blend with the background and mostly fall below the
    /// limit, so this counts the solid parts of the text.
    /// </summary>
    private static bool IsWhite((byte R, byte G, byte B, byte A) p) => p.R > 220 && p.G > 220 && p.B > 220;

    [Fact]
    public void TheGalleryRendersEveryWidgetWhereTheTemplatePutsIt()
    {
        using var run = new Run();
        var shot = run.Shot("gallery.png");
        // The positions below are absolute window pixels, so they mean something only at this
        // size. Moving a widget in the template means moving its sample points here.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Near(shot.Pixel(1200, 700), "#1C2030"); // background
        Near(shot.Pixel(100, 174), "#E04848"); // simple image
        Near(shot.Pixel(240, 174), "#F0C040"); // sliced image: the middle keeps the colour...
        Assert.True(shot.Pixel(182, 174).R < 150); // ...its border is the darker frame
        // 0.6 of 120 px is 72 px. The image starts at x = 320, so the fill ends near x = 392,
        // between the two samples.
        Near(shot.Pixel(340, 174), "#40C060"); // filled to 0.6 of 120 px: lit at 20 px...
        Near(shot.Pixel(430, 174), "#1C2030"); // ...background at 110 px
        Near(shot.Pixel(470, 144), "#40A0E0"); // radial fill
        Near(shot.Pixel(564, 150), "#5ADCE6", 20); // raw image: first stripe of the PNG
        Near(shot.Pixel(60, 300), "#3A6FE0"); // button, normal state
        Assert.True(shot.Pixel(280, 300).B < 0xC0); // disabled button: dimmed
        Near(shot.Pixel(54, 366), "#2A9D4A"); // toggle on: checkmark shown
        Near(shot.Pixel(274, 366), "#DDE2EE"); // toggle off: no checkmark
        Near(shot.Pixel(60, 438), "#E08A30"); // slider fill at 0.3...
        Near(shot.Pixel(300, 438), "#444B5E"); // ...track beyond it
        Near(shot.Pixel(580, 438), "#E08A30"); // second slider at 0.8
        Near(shot.Pixel(800, 438), "#A0A8C0"); // scrollbar handle in the middle
        Near(shot.Pixel(60, 512), "#33405E"); // scroll area's first row
        Near(shot.Pixel(600, 500), "#F2F4F8"); // dropdown, closed
        Near(shot.Pixel(610, 565), "#FFFFFF"); // input field
        Near(shot.Pixel(670, 500), "#7E3440", 16); // canvas group: red at alpha 0.5 over the background
        Near(shot.Pixel(680, 586), "#E04848"); // horizontal layout: first swatch...
        Near(shot.Pixel(872, 586), "#A060E0"); // ...fifth swatch
        Near(shot.Pixel(664, 618), "#3B4560"); // grid cell

        // Text: the title, the CJK subtitle (fallback font) and the button caption have ink.
        Assert.True(Count(shot, 40, 24, 280, 40, IsWhite) > 300);
        // The ink counts are lower bounds. They show that glyphs were drawn in the area without
        // fixing their exact shapes.
        Assert.True(Count(shot, 40, 70, 140, 24, p => p.R > 150 && p.G > 150) > 100);
        Assert.True(Count(shot, 90, 270, 100, 28, IsWhite) > 100);

        // Distance-field text: a yellow face with a black outline; the large line's red outline.
        Assert.True(Count(shot, 940, 134, 200, 60, p => p.R > 230 && p.G > 190 && p.B < 110) > 300);
        Assert.True(Count(shot, 940, 134, 200, 60, p => p.R < 16 && p.G < 16 && p.B < 16) > 100);
        Assert.True(Count(shot, 940, 360, 240, 110, p => p.R > 200 && p.G < 100 && p.B < 100) > 300);
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void AClickOnTheButtonChangesTheLabelThroughTheScript()
    {
        using var run = new Run();
        var label = run.Get<Label>("ClickLabel");
        Assert.Equal("Not clicked yet", label.Text);
        var before = run.Shot("gallery-before.png");
        // White pixels in the label's area before the click. The later comparison shows that the
        // new text was really drawn, not just stored in the label.
        var ink = Count(before, 480, 268, 300, 32, IsWhite);

        var button = run.Get<Button>("Button");
        var origin = RL.GetWindowPosition();
        XServer.MovePointer((int)origin.X + 140, (int)origin.Y + 284);
        // Each event is confirmed through the button's own state before the next is sent, so the
        // press cannot overtake the pointer's move.
        Run.Until(() => button.IsPointerInside, "the pointer over the button");
        XServer.Button(1, down: true);
        Run.Until(() => button.IsPointerDown, "the press");
        FrameLoop.StepFrames(2);
        var pressed = run.Shot("gallery-pressed.png").Pixel(60, 300);
        // The same point is #3A6FE0 in the normal state, so a blue value below 0xD8 shows the
        // pressed tint, while the lower limit of 0x90 rules out a much darker colour.
        Assert.True(pressed.B is < 0xD8 and > 0x90, $"pressed tint: #{pressed.R:X2}{pressed.G:X2}{pressed.B:X2}; log: {string.Join(" | ", run.Log.Select(e => e.Message))}");
        XServer.Button(1, down: false);
        // Waits for any change, so a wrong text fails at the exact comparison below and shows what
        // it was.
        Run.Until(() => label.Text != "Not clicked yet", "the label change");

        Assert.Equal("Clicked 1 time", label.Text);
        Assert.Contains(run.Log, e => e.Message == "gallery: the button was clicked 1 time");
        var after = run.Shot("gallery-after.png");
        Assert.NotEqual(ink, Count(after, 480, 268, 300, 32, IsWhite));

        // The pointer is still over the button, so no move is needed. The second click checks that
        // the count goes on and the wording turns plural.
        XServer.Button(1, down: true);
        Run.Until(() => button.IsPointerDown, "the second press");
        XServer.Button(1, down: false);
        Run.Until(() => label.Text != "Clicked 1 time", "the second label change");
        Assert.Equal("Clicked 2 times", label.Text);
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void TypingIntoTheEmptyInputFieldFillsIt()
    {
        using var run = new Run();
        var field = run.Get<InputField>("InputEmpty");
        Assert.Equal(string.Empty, field.Text);
        var origin = RL.GetWindowPosition();
        XServer.MovePointer((int)origin.X + 500, (int)origin.Y + 624);
        Run.Until(() => field.IsPointerInside, "the pointer over the field");
        XServer.Button(1, down: true);
        Run.Until(() => field.IsPointerDown, "the press");
        XServer.Button(1, down: false);
        // Keys reach the field only once it has focus, so typing waits for it.
        Run.Until(() => field.IsFocused, "the field taking focus");
        var typed = string.Empty;
        foreach (var c in "hi")
        {
            typed += c;
            XServer.Key(c, down: true);
            // Waits for the whole text so far, first "h" and then "hi". A lost or doubled key
            // therefore fails at its own letter.
            Run.Until(() => field.Text == typed, "typed text " + typed);
            XServer.Key(c, down: false);
            FrameLoop.StepFrames(2);
        }

        Assert.Equal("hi", field.Text);
        // The placeholder gives way to the typed text: dark ink where the grey hint was.
        var shot = run.Shot("gallery-typed.png");
        Assert.True(Count(shot, 390, 610, 40, 28, p => p.R < 0x40 && p.G < 0x40 && p.B < 0x50) > 20);
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void TheProgramWritesTheGalleryScreenshot()
    {
        var app = CommandLineTests.AppBin;
        Assert.True(File.Exists(Path.Combine(app, "package", UiGallery.TemplatePath)), "the App's package folder is laid out");
        var file = Path.Combine(Path.GetTempPath(), $"marlin-gallery-{Guid.NewGuid():N}.png");
        // The launched program opens a window of its own, so the lock is held here just as Run
        // holds it for the tests in this process.
        using var window = WindowLock.Take();
        var (exit, _, error) = CommandLineTests.RunApp(new Dictionary<string, string?>(), "--scene", "ui-gallery", "--frames", "60", "--screenshot", file);
        Assert.True(exit == 0, error);
        var png = Engine.Rendering.Texture.FromEncoded(File.ReadAllBytes(file), "out.png", Engine.Raylib.Textures.ImageDecoder.Instance);
        // Deleted once decoded and before the assertions, so a wrong colour does not leave the
        // file behind.
        File.Delete(file);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Four bytes per pixel, rows from the top: point (100, 174) starts at byte ((174 * 1280) +
        // 100) * 4 = 891,280. At returns a fixed alpha because Near ignores it.
        var px = png.Pixels!;
        (byte, byte, byte, byte) At(int x, int y) => (px[((y * 1280) + x) * 4], px[(((y * 1280) + x) * 4) + 1], px[(((y * 1280) + x) * 4) + 2], 255);
        Near(At(100, 174), "#E04848");
        Near(At(60, 300), "#3A6FE0");
        Near(At(60, 438), "#E08A30");
    }

    [Fact]
    public void TheToolkitBoardAnswersRealPointerEvents()
    {
        using var run = new Run();
        var pages = run.Root.GetComponent<GalleryPages>()!;
        // In this wide window the boards take turns, so the toolkit must be opened through its
        // button before its widgets can be used.
        Assert.False(pages.Stacked);
        Assert.False(pages.ToolkitShown);
        var show = run.WindowRect("ShowToolkit");
        Run.Click(show.X + (show.W / 2), show.Y + (show.H / 2));
        Run.Until(() => pages.ToolkitShown, "the toolkit board");
        FrameLoop.StepFrames(3);
        run.Shot("gallery-toolkit.png");

        // The recycling list: a drag on its drag buttons scrolls it without a tap; a tap names the row.
        var listLabel = run.Get<Label>("Toolkit/ListLabel");
        var list = run.Get<Marlin.Kit.Views.RecyclingListView>("Toolkit/List");
        var content = run.Get<RectNode>("Toolkit/List/Viewport/Content");
        var box = run.WindowRect("Toolkit/List");
        // Presses 420 px below the list's top and pulls up by 300. The content has to follow by
        // more than half of that.
        Run.Drag(box.X + 180, box.Y + 420, 0, -300);
        Assert.True(content.AnchoredPosition.Y > 150, "the list scrolled: " + content.AnchoredPosition.Y);
        Assert.Equal("No row tapped yet", listLabel.Text);
        // The keys are row indexes: row 0 has left the view and is no longer among the shown
        // items.
        Assert.DoesNotContain(0, list.ShownItems.Keys);
        // Counts the rows ever created, not those shown, so a low number proves that scrolling
        // reuses them.
        Assert.True(list.Pool.Created < 20, "rows pooled: " + list.Pool.Created);
        Run.Click(box.X + 180, box.Y + 30);
        Run.Until(() => listLabel.Text.StartsWith("Tapped row ", StringComparison.Ordinal), "the tapped row");
        var tapped = int.Parse(listLabel.Text["Tapped row ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The row under the pointer depends on where the scrolling stopped, hence a range. Its
        // lower end of 4 shows that the tap was resolved against the scrolled content.
        Assert.InRange(tapped, 4, 20);

        // The grid scrolls too.
        var grid = run.Get<RectNode>("Toolkit/Grid/Viewport/Content");
        box = run.WindowRect("Toolkit/Grid");
        Run.Drag(box.X + 200, box.Y + 420, 0, -250);
        Assert.True(grid.AnchoredPosition.Y > 100, "the grid scrolled: " + grid.AnchoredPosition.Y);

        // The carousel snaps to the next banner after a drag of half a cell.
        var dots = run.Get<Label>("Toolkit/CarouselDots");
        box = run.WindowRect("Toolkit/Carousel");
        Run.Drag(box.X + 290, box.Y + (box.H / 2), -220, 0);
        Run.Until(() => dots.Text == "Banner 2 of 5", "the second banner");

        // The animated button answers once it is back to "Normal".
        var anim = run.Get<Label>("Toolkit/AnimLabel");
        box = run.WindowRect("Toolkit/AnimButton");
        Run.Click(box.X + (box.W / 2), box.Y + (box.H / 2));
        Run.Until(() => anim.Text == "Pressed 1 time", "the animated button's click");

        // The slider reports where it was let go.
        var sliderLabel = run.Get<Label>("Toolkit/SliderLabel");
        box = run.WindowRect("Toolkit/DragSlider");
        // Starts at the middle, value 0.50, and moves a quarter of the width, so about 0.75 is
        // expected. The range checked below leaves room for the handle's size.
        Run.Drag(box.X + (box.W / 2), box.Y + (box.H / 2), box.W / 4, 0);
        Run.Until(() => sliderLabel.Text != "Let go at 0.50", "the slider's drag end");
        Assert.InRange(float.Parse(sliderLabel.Text["Let go at ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0.6f, 0.9f);

        // A swipe across the swiper reaches its Lua table.
        var swipe = run.Get<Label>("Toolkit/Swiper/Text");
        box = run.WindowRect("Toolkit/Swiper");
        // Six steps instead of twelve make 50 px per frame, a quicker movement than the other
        // drags.
        Run.Drag(box.X + box.W - 40, box.Y + (box.H / 2), -300, 0, 6);
        Run.Until(() => swipe.Text.StartsWith("Swiped left", StringComparison.Ordinal), "the swipe");

        // The tip opens beside its button, inside the window.
        var tip = run.Get<RectNode>("Toolkit/Tip");
        box = run.WindowRect("Toolkit/TipButton");
        Run.Click(box.X + (box.W / 2), box.Y + (box.H / 2));
        Run.Until(() => tip.SceneObject.ActiveSelf, "the tip");
        FrameLoop.StepFrames(3);
        var t = tip.WorldBounds;
        var b = run.Get<RectNode>("Toolkit/TipButton").WorldBounds;
        // Accepts either side: the tip's right edge at the button's left edge, or the reverse,
        // within 2 units.
        Assert.True(Math.Abs(t.XMax - b.X) <= 2 || Math.Abs(t.X - b.XMax) <= 2, $"the tip {t} right beside the button {b}");
        Assert.True(t.X >= 0 && t.XMax <= Screen.Width && t.Y >= 0 && t.YMax <= Screen.Height, "the tip inside the window: " + t);
        run.Shot("gallery-toolkit-used.png");

        // And back.
        show = run.WindowRect("Toolkit/ShowBasics");
        Run.Click(show.X + (show.W / 2), show.Y + (show.H / 2));
        Run.Until(() => !pages.ToolkitShown, "the basic widgets again");
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
    }

    // Window shapes: whether both boards show at once; either way nothing is cut off.
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1000, 1000, false)]
    [InlineData(600, 1100, true)]
    public void TheGalleryFitsAnyWindowShape(int width, int height, bool stacked)
    {
        using var run = new Run(width, height);
        var pages = run.Root.GetComponent<GalleryPages>()!;
        // Only the two clearly tall windows stack the boards; the square one counts as wide.
        Assert.Equal(stacked, pages.Stacked);
        // Stacked boards are both visible from the start. Otherwise the toolkit is hidden and has
        // to be shown below before its bounds are checked.
        Assert.Equal(stacked, pages.ToolkitShown);
        if (!stacked)
        {
            pages.Show(true);
            FrameLoop.StepFrames(2);
        }

        foreach (var path in new[] { "Title", "SdfLarge", "Grid", "Toolkit", "Toolkit/Carousel", "Toolkit/Swiper", "Toolkit/CountLabel" })
        {
            var b = run.Get<RectNode>(path).WorldBounds;
            // Half a unit of slack absorbs rounding from the scaled layout.
            Assert.True(b.X >= -0.5f && b.XMax <= width + 0.5f && b.Y >= -0.5f && b.YMax <= height + 0.5f, $"{path} at {b} in {width}x{height}");
        }

        FrameLoop.StepFrames(2);
        run.Shot($"gallery-{width}x{height}.png");
        Assert.DoesNotContain(run.Log, e => e.Level >= LogLevel.Error);
    }
}
