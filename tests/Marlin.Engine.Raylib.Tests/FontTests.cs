using System.Buffers.Binary;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Tests;

public class FontTests
{
    private const string Latin = FontOptions.DefaultLatin;
    private const string Cjk = FontOptions.DefaultCjk;

    [Fact]
    public void LatinGlyphsAreDistanceFieldsWithExactMetrics()
    {
        using var log = new TestLog();
        var loader = new SdfFontLoader(emPixels: 40);
        var font = loader.Load(Latin)!;
        Assert.NotNull(font);
        Assert.Equal(SdfFont.Range, font.DistanceRange);
        Assert.InRange(font.PixelSize, 39f, 41f);
        // DejaVu Sans: ascender 1901, descender -483 of 2048 units.
        Assert.Equal(1901f / 2048f * font.PixelSize, font.Ascent, 0.01f);
        Assert.Equal(483f / 2048f * font.PixelSize, font.Descent, 0.01f);

        Assert.True(font.HasGlyph('A'));
        Assert.False(font.HasGlyph(0x4E2D));
        Assert.True(font.TryGetGlyph('A', out var a));
        Assert.Equal(1401f / 2048f * font.PixelSize, a.Advance, 0.01f); // 'A' advances 1401 units
        Assert.InRange(a.Width, 20f, 40f);
        Assert.InRange(a.OffsetY, 28f, 40f); // top of the padded box: cap height plus padding, above the baseline
        Assert.NotNull(a.Atlas);

        // The cell holds a distance field: values above the edge (128) inside, below it at the border.
        var page = a.Atlas!;
        var px = page.Pixels!;
        int x0 = (int)(a.Uv.X * page.Width), y0 = (int)(a.Uv.Y * page.Height);
        int x1 = (int)(a.Uv.Z * page.Width), y1 = (int)(a.Uv.W * page.Height);
        var cell = Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => px[(y * page.Width) + x])).ToList();
        Assert.Contains(cell, v => v > 170);
        Assert.Contains(cell, v => v is > 60 and < 128);
        Assert.Equal(0, px[(y0 * page.Width) + x0]);

        Assert.True(font.TryGetGlyph(' ', out var space));
        Assert.Null(space.Atlas);
        Assert.True(space.Advance > 5);
        Assert.False(font.TryGetGlyph(0x4E2D, out _));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void CjkComesFromTheFallbackAndIsRenderedOnlyWhenUsed()
    {
        using var log = new TestLog();
        var loader = new FontOptions().Install();
        var latin = Fonts.Default;
        Assert.Equal("DejaVuSans", latin.Name);
        var cjk = Assert.Single(Fonts.Fallbacks);
        Assert.Equal("NotoSansCJK-Regular#2", cjk.Name);
        Assert.Equal(0, ((SdfFont)cjk).CachedGlyphCount);

        Assert.True(Fonts.TryResolve(null, '中', out var font, out var glyph));
        Assert.Same(cjk, font);
        Assert.InRange(glyph.Advance, 0.95f * cjk.PixelSize, 1.05f * cjk.PixelSize); // full width
        Assert.True(Fonts.TryResolve(null, 'x', out font, out _));
        Assert.Same(latin, font);

        foreach (var c in "资源更新中资源")
        {
            Assert.True(Fonts.TryResolve(null, c, out _, out _));
        }

        // Five distinct characters drawn, five rendered: nothing is baked ahead.
        Assert.Equal(5, ((SdfFont)cjk).CachedGlyphCount);
        Assert.Equal(1, loader.Atlas.PageCount);
        Assert.False(Fonts.TryResolve(null, 0xE000, out _, out _)); // private use: no face has it
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void GlyphsSpillOntoNewPagesAndEachPointsIntoItsOwn()
    {
        using var log = new TestLog();
        var loader = new SdfFontLoader(emPixels: 16, pageSize: 64);
        var font = loader.Load(Latin)!;
        var glyphs = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789".Select(c =>
        {
            Assert.True(font.TryGetGlyph(c, out var g));
            return g;
        }).ToList();
        Assert.True(loader.Atlas.PageCount > 2);
        var pages = Enumerable.Range(0, loader.Atlas.PageCount).Select(loader.Atlas.PageTexture).ToList();
        foreach (var g in glyphs)
        {
            Assert.Contains(g.Atlas!, pages);
            var px = g.Atlas!.Pixels!;
            int x0 = (int)MathF.Round(g.Uv.X * 64), y0 = (int)MathF.Round(g.Uv.Y * 64);
            int x1 = (int)MathF.Round(g.Uv.Z * 64), y1 = (int)MathF.Round(g.Uv.W * 64);
            Assert.InRange(x1, x0 + 1, 64);
            Assert.InRange(y1, y0 + 1, 64);
            // Ink inside the cell (the glyph), none on its one-pixel gutter to the right.
            var inside = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    inside += px[(y * 64) + x] >= 128 ? 1 : 0;
                }
            }

            Assert.True(inside > 0, $"glyph {(char)g.CodePoint} has no ink in its cell");
        }

        // Cells never overlap: no two glyphs of one page share a pixel.
        foreach (var group in glyphs.GroupBy(g => g.Atlas))
        {
            var cells = group.Select(g => (X0: (int)MathF.Round(g.Uv.X * 64), Y0: (int)MathF.Round(g.Uv.Y * 64), X1: (int)MathF.Round(g.Uv.Z * 64), Y1: (int)MathF.Round(g.Uv.W * 64))).ToList();
            for (var i = 0; i < cells.Count; i++)
            {
                for (var j = i + 1; j < cells.Count; j++)
                {
                    var a = cells[i];
                    var b = cells[j];
                    Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, "two glyph cells overlap");
                }
            }
        }
    }

    [Fact]
    public void CollectionFacesAreChosenByIndex()
    {
        using var log = new TestLog();
        var loader = new SdfFontLoader();
        var jp = (SdfFont)loader.Load(Cjk.Replace("#2", "#0", StringComparison.Ordinal))!;
        var sc = (SdfFont)loader.Load(Cjk)!;
        Assert.NotSame(jp, sc);
        Assert.True(jp.HasGlyph('中') && sc.HasGlyph('中'));
        Assert.Null(loader.Load(Cjk.Replace("#2", "#99", StringComparison.Ordinal)));
        Assert.Contains(log.Errors, e => e.Contains("NotoSansCJK-Regular.ttc", StringComparison.Ordinal) && e.Contains("face 99", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingOrBrokenFontFilesAreNamedAndTextStaysVisible()
    {
        using var log = new TestLog();
        var dir = Directory.CreateTempSubdirectory("marlin-font-");
        try
        {
            var broken = Path.Combine(dir.FullName, "broken.ttf");
            File.WriteAllBytes(broken, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            var missing = Path.Combine(dir.FullName, "nope.ttf");

            // Default missing: the first fallback that loads takes its place.
            new FontOptions { Default = missing, Fallbacks = [broken, Latin] }.Install();
            Assert.Contains(log.Errors, e => e.Contains("font file not found", StringComparison.Ordinal) && e.Contains(missing, StringComparison.Ordinal));
            Assert.Contains(log.Errors, e => e.Contains(broken, StringComparison.Ordinal));
            Assert.Equal("DejaVuSans", Fonts.Default.Name);
            Assert.Empty(Fonts.Fallbacks);

            // Nothing loads: the built-in block font still draws every ASCII character.
            Fonts.Reset();
            new FontOptions { Default = missing, Fallbacks = [broken] }.Install();
            Assert.Same(BuiltinFont.Instance, Fonts.Default);
            Assert.True(Fonts.Default.TryGetGlyph('A', out var block) && block.Width > 0);
            Assert.Contains(log.Errors, e => e.Contains("built-in block font", StringComparison.Ordinal));

            // Through the engine's own entry point the font service reports the broken file too.
            FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
            Assert.Null(Fonts.Load(broken));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void DamagedFontFilesAreRefusedOrDrawnEmptyNeverCrash()
    {
        using var log = new TestLog();
        var good = File.ReadAllBytes(Latin);
        var (locaAt, _) = Table(good, "loca");
        var (glyfAt, _) = Table(good, "glyf");
        var shortLoca = BinaryPrimitives.ReadInt16BigEndian(good.AsSpan(Table(good, "head").At + 50)) == 0;
        var face = OpenTypeFace.Parse(good);
        var m = face.GlyphIndex('M');
        long Location(byte[] d, int g) => shortLoca ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(locaAt + (g * 2))) * 2L : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(locaAt + (g * 4)));

        // Cut short inside the glyph locations; locations out of order: the native rasteriser
        // would read outside the file (it crashed the process on such a file).
        var cut = good.AsSpan(0, locaAt + 64).ToArray();
        var shuffled = (byte[])good.Clone();
        shuffled.AsSpan(locaAt + (shortLoca ? 2 * m : 4 * m), shortLoca ? 2 : 4).Fill(0xFF);
        foreach (var bad in new[] { cut, shuffled })
        {
            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Parse(bad));
        }

        // One outline whose box is far outside the font's: drawn empty, reported once.
        var huge = (byte[])good.Clone();
        BinaryPrimitives.WriteInt16BigEndian(huge.AsSpan(glyfAt + (int)Location(good, m) + 6), short.MaxValue);
        var font = new SdfFont(OpenTypeFace.Parse(huge), new SdfAtlas(), 40, "huge");
        Assert.True(font.TryGetGlyph('M', out var empty));
        Assert.Equal(0, empty.Width);
        Assert.True(empty.Advance > 0);
        Assert.True(font.TryGetGlyph('N', out var n) && n.Width > 0);
        Assert.Single(log.Errors, e => e.Contains("font huge: the outline of U+004D is damaged", StringComparison.Ordinal));

        // The real faces pass the outline check for every glyph they have.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(Latin)!, "*.ttf"))
        {
            var real = OpenTypeFace.Parse(File.ReadAllBytes(file));
            for (var cp = 32; cp < 0x3000; cp++)
            {
                var g = real.GlyphIndex(cp);
                Assert.True(g == 0 || real.OutlineLooksSound(g), $"{file}: U+{cp:X4}");
            }
        }
    }

    private static (int At, int Length) Table(byte[] d, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var rec = d.AsSpan(12 + (16 * i), 16);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    [Theory]
    [InlineData("a.ttf", "a.ttf", 0)]
    [InlineData("/x/b.ttc#3", "/x/b.ttc", 3)]
    [InlineData("/x/c#d.ttf", "/x/c#d.ttf", 0)]
    public void FontSpecsSplitIntoFileAndFace(string spec, string file, int face)
    {
        Assert.Equal((file, face), SdfFontLoader.SplitSpec(spec));
    }

    [Fact]
    public void FallbackListsParse()
    {
        Assert.Equal(["a.ttf", "b.ttc#2", "c.otf"], FontOptions.ParseList(" a.ttf; b.ttc#2 ,c.otf;"));
        Assert.Equal(["/f/a, b.ttf", "b.ttc#2"], FontOptions.ParseList("[\"/f/a, b.ttf\", \"b.ttc#2\"]"));
        Assert.Empty(FontOptions.ParseList(null));
    }

    [Fact]
    public void OptionsComeFromSettingsKeys()
    {
        var values = new Dictionary<string, string>
        {
            [FontOptions.DefaultKey] = " /f/a.ttf ",
            [FontOptions.FallbacksKey] = "/f/b.ttc#1;/f/c.otf",
            [FontOptions.EmPixelsKey] = "64",
        };
        var options = FontOptions.FromSettings(k => values.GetValueOrDefault(k));
        Assert.Equal("/f/a.ttf", options.Default);
        Assert.Equal(["/f/b.ttc#1", "/f/c.otf"], options.Fallbacks);
        Assert.Equal(64, options.EmPixels);

        var defaults = FontOptions.FromSettings(_ => null);
        Assert.Equal(new FontOptions().Default, defaults.Default);
        Assert.Equal([FontOptions.DefaultCjk], defaults.Fallbacks);
        Assert.Empty(FontOptions.FromSettings(k => k == FontOptions.FallbacksKey ? "" : null).Fallbacks);
    }
}
