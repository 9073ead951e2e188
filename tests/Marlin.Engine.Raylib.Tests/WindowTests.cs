/*
 * Opens real raylib windows, presents draw lists and checks the pixels read back, together with
 * the counts kept by the window's uploader and painter. AddText turns a string into glyph
 * commands, and AssertColor compares a captured pixel within a tolerance. The remaining tests send
 * X events through XServer and read them from the engine input, pass text through the system
 * clipboard, and take the display away to see the error. The display variable and the clipboard
 * are shared beyond a single test, so the display test puts its variable back.
 */
using System.Numerics;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using EngineInput = Marlin.Engine.Input;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>A real window (under Xvfb in CI), looked at through read-back frames.</summary>
public class WindowTests
{
    /// <summary>
    /// This is only a path; the paint test creates the directory before it saves its picture there.
    /// </summary>
    internal static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "marlin-shots");

    /// <summary>Lays a line of text out as glyph commands; returns the pen's end.</summary>
    internal static float AddText(DrawList list, string text, float x, float baseline, float size, Vector4 color, Vector4 outline, float outlineWidth)
    {
        // Runes are walked instead of chars, so a character stored as a surrogate pair is looked
        // up as one code point.
        foreach (var rune in text.EnumerateRunes())
        {
            // A rune that no font resolves draws nothing and does not move the pen.
            if (!Fonts.TryResolve(null, rune.Value, out var font, out var g))
            {
                continue;
            }

            // Glyph metrics are in the face's own pixel size, so a face of size 64 drawn at 48
            // scales by 0.75. The factor is worked out for each rune because the resolved font can
            // change within a line.
            var s = size / font.PixelSize;
            // A glyph without a picture, such as a space, adds no command but still advances the
            // pen below.
            if (g.Atlas != null && g.Width > 0)
            {
                var left = x + (g.OffsetX * s);
                // Screen y grows downwards while OffsetY is measured up from the baseline:
                // baseline 150, offset 40 and scale 0.75 put the top at 120.
                var top = baseline - (g.OffsetY * s);
                var right = left + (g.Width * s);
                var bottom = top + (g.Height * s);
                list.AddGlyph(g.Atlas, new(left, top), new(right, top), new(right, bottom), new(left, bottom), g.Uv, color, outline, outlineWidth, 0, font.DistanceRange);
            }

            x += g.Advance * s;
        }

        return x;
    }

    /// <summary>
    /// Compares red, green and blue, each allowed to differ by up to the tolerance inclusive; alpha
    /// is not looked at.
    /// </summary>
    private static void AssertColor((byte R, byte G, byte B, byte A) actual, int r, int g, int b, int tolerance = 24)
    {
        Assert.True(
            Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"expected about ({r},{g},{b}), found ({actual.R},{actual.G},{actual.B})");
    }

    /// <summary>
    /// Draws one sample of each kind of primitive into a single frame, at places that do not
    /// overlap, so each pixel checked below speaks for one command.
    /// </summary>
    [Fact]
    public void PaintsQuadsTexturesTextAndClips()
    {
        using var log = new TestLog();
        new FontOptions().Install();
        using var window = RaylibWindow.Open(new WindowOptions { Title = "paint", Width = 400, Height = 240, ClearColor = new(0, 0, 0.25f, 1) });
        Assert.Equal((400, 240), (window.Width, window.Height));

        var image = Texture.FromEncoded(ImageTests.Encode(".png"), "halves.png", ImageDecoder.Instance);
        // Point sampling reads one texel for each pixel, so the two halves show their pure colours
        // instead of blends of neighbouring texels.
        image.Filter = TextureFilter.Point;
        var list = new DrawList();
        list.AddQuad(null, 10, 10, 60, 40, new Vector4(1, 0, 0, 1));
        list.AddQuad(image, 100, 10, 64, 32, Vector4.One);
        list.AddQuad(Texture.Placeholder, 180, 10, 16, 16, Vector4.One);
        // The clip spans x 250 to 290 while the green quad spans 230 to 330. Pixels at x 240 and
        // 300 are therefore inside the quad but outside the clip, and must show the background.
        list.PushClip(250, 10, 40, 40);
        list.AddQuad(null, 230, 0, 100, 100, new Vector4(0, 1, 0, 1));
        list.PopClip();
        list.AddQuad(null, 10, 60, 40, 20, new Vector4(1, 1, 1, 0.5f));
        var end = AddText(list, "Marlin 中文", 10, 150, 48, new Vector4(1, 1, 0, 1), new Vector4(0, 0, 0, 1), 0.8f);
        // With no glyph resolved the pen would still be at 10. The pixel scan further down also
        // takes its width from this value.
        Assert.True(end > 200);

        FrameCapture? shot = null;
        // The same list is presented three times and the last capture is kept, so drawing a list
        // must not use it up.
        for (var i = 0; i < 3; i++)
        {
            shot = window.Present([list], capture: true);
        }

        Assert.NotNull(shot);
        Directory.CreateDirectory(ShotDir);
        shot!.SavePng(Path.Combine(ShotDir, "paint.png"));
        Assert.Equal((400, 240), (shot.Width, shot.Height));
        AssertColor(shot.Pixel(40, 30), 255, 0, 0); // red quad
        AssertColor(shot.Pixel(110, 26), 230, 41, 55); // left half of the image
        AssertColor(shot.Pixel(150, 26), 0, 121, 241); // right half
        AssertColor(shot.Pixel(181, 11), 255, 0, 255); // placeholder checker
        AssertColor(shot.Pixel(191, 11), 0, 0, 0);
        AssertColor(shot.Pixel(270, 30), 0, 255, 0); // inside the clip
        AssertColor(shot.Pixel(240, 30), 0, 0, 64); // clipped away
        AssertColor(shot.Pixel(300, 30), 0, 0, 64);
        // Blue is 0.5 × 255 + 0.5 × 64, about 159; red and green get only the white's half, 128.
        AssertColor(shot.Pixel(30, 70), 128, 128, 159); // half-transparent white over the clear colour
        AssertColor(shot.Pixel(390, 230), 0, 0, 64); // background

        // Text: yellow face, black outline, within the line's box.
        var text = Enumerable.Range(110, 45).SelectMany(y => Enumerable.Range(10, (int)end - 10).Select(x => shot.Pixel(x, y))).ToList();
        // The background's blue of 64 breaks the blue bound of both searches, so neither can be
        // satisfied by bare background.
        Assert.Contains(text, p => p.R > 230 && p.G > 230 && p.B < 40);
        Assert.Contains(text, p => p.R < 20 && p.G < 20 && p.B < 20);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Follows one texture through upload, change and release, checking both the pixel on screen
    /// and the number of live GPU textures after each step.
    /// </summary>
    [Fact]
    public void TexturesUploadOnceFollowChangesAndRelease()
    {
        using var log = new TestLog();
        using var window = RaylibWindow.Open(new WindowOptions { Width = 64, Height = 64 });
        // KeepPixels is set because the test edits the pixels after they have been uploaded.
        var texture = new Texture(2, 2, TextureFormat.Rgba32, [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255], "red") { KeepPixels = true };
        var list = new DrawList();
        list.AddQuad(texture, 0, 0, 64, 64, Vector4.One);
        // Taken before the first Present, since the window may hold textures of its own; the
        // checks below use only the difference from this number.
        var live = window.Uploader.LiveCount;
        AssertColor(window.Present([list], capture: true)!.Pixel(32, 32), 255, 0, 0, 2);
        Assert.Equal(live + 1, window.Uploader.LiveCount);
        Assert.False(texture.NeedsUpload);

        var px = texture.EditPixels();
        // Each pixel is four bytes, so clearing byte 0 and filling byte 2 turns red into blue and
        // leaves green and alpha alone.
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 0;
            px[i + 2] = 255;
        }

        // Comes after the edit and before Present, so that the next frame uploads the new bytes.
        texture.MarkChanged();
        AssertColor(window.Present([list], capture: true)!.Pixel(32, 32), 0, 0, 255, 2);
        Assert.Equal(live + 1, window.Uploader.LiveCount); // refreshed in place

        texture.Release();
        Assert.Equal(live, window.Uploader.LiveCount);

        // The GL context is the main thread's: an upload from elsewhere is refused, not a driver crash.
        var other = new Texture(1, 1, TextureFormat.Rgba32, [1, 2, 3, 4], "worker");
        Exception? refused = null;
        // The exception is recorded inside the thread, because one that escapes a thread's entry
        // method ends the process. Join makes sure the result is written before it is read.
        var worker = new Thread(() => refused = Record.Exception(() => window.Uploader.Upload(other)));
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(refused);
        // The list still names the released texture. The expected colour is what a window shows
        // when its options set no ClearColor.
        AssertColor(window.Present([list], capture: true)!.Pixel(32, 32), 20, 23, 28, 3); // released: nothing drawn
    }

    /// <summary>
    /// Captures one frame in each of two windows opened one after the other, with glyphs and plain
    /// quads mixed in both.
    /// </summary>
    [Fact]
    public void GlyphsAfterAClipAndPlainQuadsInALaterWindowSampleTheirOwnTextures()
    {
        using var log = new TestLog();
        new FontOptions().Install();
        var white = new Vector4(1, 1, 1, 1);
        var list = new DrawList();
        // Glyphs inside a clip, then more glyphs of the same atlas after it: the scissor change
        // draws the batch, and the next glyphs must name their atlas again.
        list.PushClip(0, 0, 400, 100);
        AddText(list, "Clip", 10, 60, 40, white, Vector4.Zero, 0);
        list.PopClip();
        // Capital I's are used because they leave clear gaps, which tell real glyph shapes from
        // quads filled with a plain texture.
        var end = AddText(list, "IIII", 10, 150, 40, white, Vector4.Zero, 0);
        list.AddQuad(null, 300, 120, 60, 60, new Vector4(0, 1, 0, 1));
        // Declared outside the using blocks because the pixels are read after each window has
        // closed.
        FrameCapture shot;
        using (var window = RaylibWindow.Open(new WindowOptions { Width = 400, Height = 200, ClearColor = new(0, 0, 0, 1) }))
        {
            shot = window.Present([list], capture: true)!;
        }

        // Upright strokes with gaps between them, not solid blocks.
        var row = Enumerable.Range(10, (int)end - 10).Select(x => shot.Pixel(x, 135)).ToList();
        // Row 135 is 15 pixels above the baseline and cuts through the upright strokes. Solid
        // blocks would pass this check, so the next one also wants more than a third of the row
        // dark.
        Assert.Contains(row, p => p.R > 200);
        Assert.True(row.Count(p => p.R < 40) > row.Count / 3, "glyphs after the clip were drawn as blocks");

        // A second window: textures of the first (the white texture, the atlas) got new GPU copies.
        var solid = new DrawList();
        solid.AddQuad(Texture.White, 0, 0, 100, 100, new Vector4(0, 0, 1, 1));
        AddText(solid, "IIII", 110, 60, 40, white, Vector4.Zero, 0);
        using (var window = RaylibWindow.Open(new WindowOptions { Width = 200, Height = 100, ClearColor = new(0, 0, 0, 1) }))
        {
            shot = window.Present([solid], capture: true)!;
        }

        // Twelve samples, from x 2 to 90, cover the width of the quad, so a texture that is only
        // partly blue would be caught.
        for (var x = 2; x < 98; x += 8)
        {
            AssertColor(shot.Pixel(x, 50), 0, 0, 255, 2);
        }

        // Row 45 is again 15 pixels above the baseline, here 60.
        Assert.Contains(Enumerable.Range(110, 80).Select(x => shot.Pixel(x, 45)), p => p.R > 200);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Presents three lists in one window: alternating images and labels, more quads than one batch
    /// takes, and a custom shader between two labels. In each, the pixels show whether a quad
    /// sampled its own texture.
    /// </summary>
    [Fact]
    public void AlternatingImagesAndLabelsShareTheirTexturesAndEachSamplesItsOwn()
    {
        using var log = new TestLog();
        new FontOptions().Install();
        // All bytes are 255, so the quad's own colour decides what is seen and one texture can
        // serve for both blue and green tiles.
        var tile = new Texture(2, 2, TextureFormat.Rgba32, [.. Enumerable.Repeat<byte>(255, 16)], "tile");
        var list = new DrawList();
        var ends = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            // Tree order as a list of rows would give it: an image, then its label.
            list.AddQuad(tile, 10, 10 + (i * 30), 20, 20, new Vector4(0, 0, 1, 1));
            ends.Add(AddText(list, "IIII", 40, 28 + (i * 30), 24, new Vector4(1, 1, 0, 1), Vector4.Zero, 0));
        }

        AddText(list, "中", 200, 40, 24, new Vector4(1, 1, 0, 1), Vector4.Zero, 0); // the fallback face
        list.AddQuad(tile, 260, 10, 20, 20, new Vector4(0, 1, 0, 1));
        using var window = RaylibWindow.Open(new WindowOptions { Width = 300, Height = 200, ClearColor = new(0, 0, 0, 1) });
        var shot = window.Present([list], capture: true)!;

        // One change for the quad texture and one for each atlas, however the quads alternate.
        var atlases = list.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Glyph).Select(c => c.Texture).Distinct().Count();
        // One atlas if the fallback glyph shares that of the letters, two if it has its own.
        Assert.InRange(atlases, 1, 2);
        // Switching at each alternation would cost at least 13 changes for this list: twelve for
        // the six rows and one for the last tile.
        Assert.Equal(1 + atlases, window.Painter.TextureChanges);
        for (var i = 0; i < 6; i++)
        {
            AssertColor(shot.Pixel(20, 20 + (i * 30)), 0, 0, 255, 2);
            // The sampled row lies 8 pixels above the label's baseline, so it crosses the letters
            // of the same row as the tile just checked.
            var row = Enumerable.Range(40, (int)ends[i] - 40).Select(x => shot.Pixel(x, 20 + (i * 30))).ToList();
            Assert.Contains(row, p => p.R > 200 && p.G > 200 && p.B < 40);
            Assert.True(row.Count(p => p.R < 40) > row.Count / 4, "the label was drawn from the image texture");
        }

        Assert.Contains(Enumerable.Range(200, 30).SelectMany(x => Enumerable.Range(15, 30).Select(y => shot.Pixel(x, y))), p => p.R > 200 && p.G > 200);
        AssertColor(shot.Pixel(270, 20), 0, 255, 0, 2);

        // More quads than a batch holds, alternating textures: every batch drawn midway names its texture again.
        var magenta = new Texture(2, 2, TextureFormat.Rgba32, [.. Enumerable.Range(0, 16).Select(i => (byte)(i % 4 == 1 ? 0 : 255))], "magenta");
        var many = new DrawList();
        // These quads are stacked in the bottom right corner, away from the pixels sampled below;
        // they serve to fill batches and to alternate textures.
        for (var i = 0; i < 9000; i++)
        {
            many.AddQuad(i % 2 == 0 ? magenta : tile, 290, 190, 4, 4, Vector4.One);
        }

        many.AddQuad(magenta, 200, 150, 20, 20, Vector4.One);
        AddText(many, "IIII", 40, 180, 24, new Vector4(1, 1, 0, 1), Vector4.Zero, 0);
        shot = window.Present([many], capture: true)!;
        // 9000 stacked quads, one magenta quad and four letters. The earlier frame is not
        // included, so the painter counts afresh for each Present.
        Assert.Equal(9001 + 4, window.Painter.QuadCount);
        AssertColor(shot.Pixel(210, 160), 255, 0, 255, 2);
        Assert.Contains(Enumerable.Range(40, 60).Select(x => shot.Pixel(x, 172)), p => p.R > 200 && p.G > 200 && p.B < 40);

        // A content shader's quad between labels: its batch takes the extra units, the next label binds its atlas again.
        var red = Shader.Parse("""{ "name": "Test/Red", "passes": [ { "fragment": "red.frag" } ] }"""u8, "test", _ =>
            "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0, 0.0, 0.0, 1.0); }");
        var mixed = new DrawList();
        AddText(mixed, "IIII", 40, 40, 24, new Vector4(1, 1, 0, 1), Vector4.Zero, 0);
        // Marks where the tile's command will sit. ApplyShader runs before the second label is
        // added, so the shader covers the tile and neither label.
        var from = mixed.Count;
        mixed.AddQuad(tile, 200, 20, 20, 20, Vector4.One);
        mixed.ApplyShader(from, red, 0, null);
        var second = AddText(mixed, "IIII", 40, 100, 24, new Vector4(1, 1, 0, 1), Vector4.Zero, 0);
        shot = window.Present([mixed], capture: true)!;
        // The tile is white, so red here can only come from the shader.
        AssertColor(shot.Pixel(210, 30), 255, 0, 0, 2);
        var strokes = Enumerable.Range(40, (int)second - 40).Select(x => shot.Pixel(x, 92)).ToList();
        Assert.Contains(strokes, p => p.R > 200 && p.G > 200 && p.B < 40);
        Assert.True(strokes.Count(p => p.R < 40) > strokes.Count / 4, "the label after the content quad lost its atlas");
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Draws the whole list with one material and samples three tiles: before a clip change, after
    /// it, and after many texture switches.
    /// </summary>
    [Fact]
    public void AContentShadersMaterialTexturesStayBoundAcrossClipsAndBatchesDrawnMidway()
    {
        using var log = new TestLog();
        // The shader outputs the colour of _Tint alone. Adding texture0 times zero changes no
        // colour but keeps that sampler in use. The default for _Tint is black, so falling back to
        // it would not pass for green.
        var tinted = Shader.Parse("""{ "name": "Test/Tinted", "properties": { "_Tint": { "type": "texture", "default": "black" } }, "passes": [ { "fragment": "tint.frag" } ] }"""u8, "test", _ =>
            "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nuniform sampler2D _Tint;\nout vec4 finalColor;\nvoid main() { finalColor = vec4(texture(_Tint, vec2(0.5)).rgb, 1.0) + 0.0 * texture(texture0, fragTexCoord); }");
        // Bytes 1 and 3 of each pixel are set, which is opaque green.
        var green = new Texture(2, 2, TextureFormat.Rgba32, [.. Enumerable.Range(0, 16).Select(i => (byte)(i % 4 is 1 or 3 ? 255 : 0))], "green");
        // Two separate textures make the alternation below a real texture change. Their greys, 100
        // and 101, must not appear in the picture.
        var tiles = Enumerable.Range(0, 2).Select(k => new Texture(2, 2, TextureFormat.Rgba32, [.. Enumerable.Repeat((byte)(100 + k), 16)], "tile " + k)).ToArray();
        var material = new Material(tinted);
        material.SetTexture("_Tint", green);

        var list = new DrawList();
        list.AddQuad(tiles[0], 10, 10, 20, 20, Vector4.One);
        list.PushClip(0, 0, 300, 200);
        list.AddQuad(tiles[1], 40, 10, 20, 20, Vector4.One); // after a clip change
        list.PopClip();

        // More texture changes than a batch holds draw calls: the batch draws itself midway.
        for (var i = 0; i < 600; i++)
        {
            list.AddQuad(tiles[i % 2], 290, 190, 4, 4, Vector4.One);
        }

        list.AddQuad(tiles[0], 70, 10, 20, 20, Vector4.One);
        // Called once all commands are queued, with start index 0, so it covers the whole list.
        list.ApplyShader(0, tinted, 0, material);
        using var window = RaylibWindow.Open(new WindowOptions { Width = 300, Height = 200, ClearColor = new(0, 0, 0, 1) });
        var shot = window.Present([list], capture: true)!;

        AssertColor(shot.Pixel(20, 20), 0, 255, 0, 2);
        AssertColor(shot.Pixel(50, 20), 0, 255, 0, 2);
        AssertColor(shot.Pixel(80, 20), 0, 255, 0, 2);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Sends events to the X server and waits until the engine input shows them, then checks the
    /// states that last for a single frame.
    /// </summary>
    [Fact]
    public void RealPointerAndKeyEventsReachTheEngineInput()
    {
        using var log = new TestLog();
        using var window = RaylibWindow.Open(new WindowOptions { Width = 300, Height = 200 });
        var feeder = new InputFeeder();
        // The pointer is moved in screen coordinates, so the window's corner has to be added to a
        // position inside it.
        var origin = RL.GetWindowPosition();
        var empty = new List<DrawList>();

        void Frames(int n)
        {
            // Each turn presents, waits 10 ms and feeds once, so a state that lasts one frame,
            // such as Began or GetKeyDown, lasts one turn.
            for (var i = 0; i < n; i++)
            {
                window.Present(empty);
                Thread.Sleep(10);
                feeder.Feed();
            }
        }

        // X events arrive when they arrive: run frames until the one in which the change shows.
        void Until(Func<bool> seen, string what)
        {
            // Going one frame at a time stops on the very frame in which the change shows, so the
            // caller can assert one-frame states straight away. The limit of 200 turns is at least
            // two seconds of waiting.
            for (var i = 0; i < 200; i++)
            {
                Frames(1);
                if (seen())
                {
                    return;
                }
            }

            Assert.Fail("never saw " + what);
        }

        Frames(2);
        XServer.MovePointer((int)origin.X + 50, (int)origin.Y + 60);
        // The engine counts y from the bottom: 60 pixels below the top of a window 200 high is
        // 140.
        Until(() => EngineInput.MousePosition == new Vector2(50, 200 - 60), "the pointer move");
        XServer.Button(1, down: true);
        Until(() => EngineInput.TouchCount > 0, "the press");
        // The first frame that shows the press shows it beginning.
        Assert.Equal((0, TouchPhase.Began, new Vector2(50, 140)), (EngineInput.GetTouch(0).FingerId, EngineInput.GetTouch(0).Phase, EngineInput.GetTouch(0).Position));
        Assert.True(EngineInput.GetMouseButtonDown(0));
        // One more frame with the button still held turns Began into Stationary and ends the
        // button-down state.
        Frames(1);
        Assert.Equal(TouchPhase.Stationary, EngineInput.GetTouch(0).Phase);
        Assert.False(EngineInput.GetMouseButtonDown(0));
        XServer.Button(1, down: false);
        // The touch must still be readable in the frame in which it ends.
        Until(() => EngineInput.GetTouch(0).Phase == TouchPhase.Ended, "the release");
        Assert.True(EngineInput.GetMouseButtonUp(0));

        XServer.Key('a', down: true);
        Until(() => EngineInput.GetKey(KeyCode.A), "the key press");
        Assert.True(EngineInput.GetKeyDown(KeyCode.A));
        Assert.Equal("a", EngineInput.InputString);
        Frames(1);
        Assert.True(EngineInput.GetKey(KeyCode.A));
        Assert.False(EngineInput.GetKeyDown(KeyCode.A));
        XServer.Key('a', down: false);
        Until(() => !EngineInput.GetKey(KeyCode.A), "the key release");
        Assert.True(EngineInput.GetKeyUp(KeyCode.A));
    }

    /// <summary>
    /// Checks both directions between the UI clipboard and raylib's, then what remains after the
    /// window has closed.
    /// </summary>
    [Fact]
    public void InputFieldsUseTheSystemClipboardWhileTheWindowIsOpen()
    {
        using var log = new TestLog();
        FrameLoop.Start(new RaylibBackend(), new EngineOptions { Title = "clipboard", Width = 200, Height = 100 });
        {
            // Nothing owns the clipboard yet (or another program does): a string either way.
            Assert.NotNull(Marlin.Engine.UI.UIClipboard.Text);
            Marlin.Engine.UI.UIClipboard.Text = "copied in the game";
            Assert.Equal("copied in the game", RL.GetClipboardText_());
            RL.SetClipboardText("from the desktop");
            Assert.Equal("from the desktop", Marlin.Engine.UI.UIClipboard.Text);
        }

        // Shutdown closes the window. What is read afterwards is the last text set through
        // UIClipboard, not the later text from the desktop.
        FrameLoop.Shutdown();
        Assert.False(RaylibWindow.IsOpen);
        Assert.Equal("copied in the game", Marlin.Engine.UI.UIClipboard.Text); // the game's own copy again
    }

    [Fact]
    public void NoDisplayIsAClearErrorNotACrash()
    {
        using var log = new TestLog();
        // The variable belongs to the whole process, so it is restored in the finally block for
        // tests that open a window later.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            var error = Assert.Throws<WindowUnavailableException>(() => RaylibWindow.Open(new WindowOptions()));
            Assert.Contains("--headless", error.Message, StringComparison.Ordinal);
            Assert.Contains("display server", error.Message, StringComparison.Ordinal);

            // A display that is named but has no server behind it is a separate case from no name
            // at all, with its own message.
            Environment.SetEnvironmentVariable("DISPLAY", ":4711");
            Assert.Contains("does not answer", DisplayCheck.Problem(), StringComparison.Ordinal);
            Assert.False(RaylibWindow.IsOpen);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
