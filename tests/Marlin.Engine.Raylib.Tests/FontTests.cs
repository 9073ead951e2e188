/*
 * Tests font loading from end to end: glyph metrics and distance fields, fallback fonts, atlas
 * pages, option parsing and the refusal of damaged files. Most tests load the installed DejaVu
 * Sans or Noto CJK file through SdfFontLoader or FontOptions.Install. The damage tests clone the
 * file's bytes, overwrite chosen fields and hand them to OpenTypeFace.Parse; Table, Composite and
 * CffFixture find those fields. Fonts holds static state that Install fills, and TestLog collects
 * the errors that the tests expect or rule out.
 */
using System.Buffers.Binary;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Tests;

public class FontTests
{
    private const string Latin = FontOptions.DefaultLatin;
    /// <summary>
    /// Names a collection file plus "#2", the face to take from it; the tests swap that suffix to
    /// reach other faces.
    /// </summary>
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
        // Font units scale by PixelSize / 2048, so at 40 pixels 483 units are about 9.4. Descent
        // is kept as a positive distance although the font stores it negative.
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
        // Uv holds left, top, right and bottom as fractions of the page, so the products are pixel
        // positions.
        int x0 = (int)(a.Uv.X * page.Width), y0 = (int)(a.Uv.Y * page.Height);
        int x1 = (int)(a.Uv.Z * page.Width), y1 = (int)(a.Uv.W * page.Height);
        var cell = Enumerable.Range(y0, y1 - y0).SelectMany(y => Enumerable.Range(x0, x1 - x0).Select(x => px[(y * page.Width) + x])).ToList();
        Assert.Contains(cell, v => v > 170);
        // Values between the border and the edge show a gradual slope; a plain black and white
        // bitmap would have hardly any.
        Assert.Contains(cell, v => v is > 60 and < 128);
        // The corner of the padded cell is too far from the outline to have any value.
        Assert.Equal(0, px[(y0 * page.Width) + x0]);

        // A space is found and moves the pen, but has no picture, so callers must accept a glyph
        // with a null atlas.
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
        // Install wraps the fallback in a DeferredFont, which knows its name without reading the
        // file.
        var cjk = Assert.IsType<DeferredFont>(Assert.Single(Fonts.Fallbacks));
        Assert.Equal("NotoSansCJK-Regular#2", cjk.Name);

        // Latin text never reads the 19 MB collection; the first CJK character does.
        Assert.True(Fonts.TryResolve(null, 'L', out var latinFirst, out _));
        Assert.Same(latin, latinFirst);
        // This has to be checked before the first CJK lookup below, which loads the file.
        Assert.False(cjk.IsLoaded);
        Assert.True(Fonts.TryResolve(null, '中', out var font, out var glyph));
        Assert.True(cjk.IsLoaded);
        Assert.Same(cjk, font);
        Assert.InRange(glyph.Advance, 0.95f * cjk.PixelSize, 1.05f * cjk.PixelSize); // full width
        Assert.True(Fonts.TryResolve(null, 'x', out font, out _));
        Assert.Same(latin, font);

        // Seven characters, of which the last two repeat the first two and 中 was already drawn
        // above, so the glyph cache must serve three of them.
        foreach (var c in "资源更新中资源")
        {
            Assert.True(Fonts.TryResolve(null, c, out _, out _));
        }

        // Five distinct characters drawn, five rendered: nothing is baked ahead.
        Assert.Equal(5, ((SdfFont)cjk.Loaded!).CachedGlyphCount);
        // Both fonts come from one loader and share its atlas, and the few glyphs used so far fit
        // on the first page.
        Assert.Equal(1, loader.Atlas.PageCount);
        Assert.False(Fonts.TryResolve(null, 0xE000, out _, out _)); // private use: no face has it
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void GlyphsSpillOntoNewPagesAndEachPointsIntoItsOwn()
    {
        using var log = new TestLog();
        // Pages of 64 by 64 are far too small for 62 glyphs at 16 pixels, which forces new pages.
        var loader = new SdfFontLoader(emPixels: 16, pageSize: 64);
        var font = loader.Load(Latin)!;
        var glyphs = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789".Select(c =>
        {
            Assert.True(font.TryGetGlyph(c, out var g));
            return g;
        }).ToList();
        Assert.True(loader.Atlas.PageCount > 2);
        // The pages are listed only after all glyphs are drawn, because drawing is what adds them.
        var pages = Enumerable.Range(0, loader.Atlas.PageCount).Select(loader.Atlas.PageTexture).ToList();
        foreach (var g in glyphs)
        {
            Assert.Contains(g.Atlas!, pages);
            var px = g.Atlas!.Pixels!;
            // Rounding is needed because a fraction times 64 may come out as 11.9999 where the
            // cell starts at 12.
            int x0 = (int)MathF.Round(g.Uv.X * 64), y0 = (int)MathF.Round(g.Uv.Y * 64);
            int x1 = (int)MathF.Round(g.Uv.Z * 64), y1 = (int)MathF.Round(g.Uv.W * 64);
            // Every cell is at least one pixel wide and high and ends within its page.
            Assert.InRange(x1, x0 + 1, 64);
            Assert.InRange(y1, y0 + 1, 64);
            // Ink inside the cell (the glyph), none on its one-pixel gutter to the right.
            var inside = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    // 128 is the outline itself in the distance field, so values from there up
                    // count as ink.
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
                // Starting after i compares each pair once and never a cell with itself.
                for (var j = i + 1; j < cells.Count; j++)
                {
                    var a = cells[i];
                    var b = cells[j];
                    // Right and bottom edges are exclusive: a cell ending at x = 10 and another
                    // starting at 10 touch but do not overlap.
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
        // An index past the last face gives null and a logged error naming file and face, not an
        // exception.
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
            // A TrueType version number and a count of nine tables, then the file ends inside the
            // table directory.
            File.WriteAllBytes(broken, [0, 1, 0, 0, 0, 9, 1, 2, 3]);
            var missing = Path.Combine(dir.FullName, "nope.ttf");

            // Default missing: the first fallback that loads takes its place.
            new FontOptions { Default = missing, Fallbacks = [broken, Latin] }.Install();
            Assert.Contains(log.Errors, e => e.Contains("font file not found", StringComparison.Ordinal) && e.Contains(missing, StringComparison.Ordinal));
            Assert.Contains(log.Errors, e => e.Contains(broken, StringComparison.Ordinal));
            Assert.Equal("DejaVuSans", Fonts.Default.Name);
            // The Latin fallback has become the default and the broken one did not load, so no
            // fallback remains.
            Assert.Empty(Fonts.Fallbacks);

            // Nothing loads: the built-in block font still draws every ASCII character.
            Fonts.Reset();
            // After the reset neither file can be loaded, which leaves only the built-in font.
            new FontOptions { Default = missing, Fallbacks = [broken] }.Install();
            Assert.Same(BuiltinFont.Instance, Fonts.Default);
            Assert.True(Fonts.Default.TryGetGlyph('A', out var block) && block.Width > 0);
            Assert.Contains(log.Errors, e => e.Contains("built-in block font", StringComparison.Ordinal));

            // Through the engine's own entry point the font service reports the broken file too.
            FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
            // A load through the font service also answers null for a broken file, so callers need
            // no exception handling for it.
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
        // The field at byte 50 of the head table tells how glyph locations are stored: 0 means
        // 16-bit halves of the offset, otherwise full 32-bit offsets.
        var shortLoca = BinaryPrimitives.ReadInt16BigEndian(good.AsSpan(Table(good, "head").At + 50)) == 0;
        var face = OpenTypeFace.Parse(good);
        var m = face.GlyphIndex('M');
        // Returns the glyph's offset within the glyf table, so the table's own position must be
        // added. A short entry of 100 stands for byte 200.
        long Location(byte[] d, int g) => shortLoca ? BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(locaAt + (g * 2))) * 2L : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(locaAt + (g * 4)));

        // Cut short inside the glyph locations; locations out of order: the native rasteriser
        // would read outside the file (it crashed the process on such a file).
        var cut = good.AsSpan(0, locaAt + 64).ToArray();
        var shuffled = (byte[])good.Clone();
        // Sets the location of M to the largest value its size can hold, so it lies beyond the
        // location of the glyph after it.
        shuffled.AsSpan(locaAt + (shortLoca ? 2 * m : 4 * m), shortLoca ? 2 : 4).Fill(0xFF);
        foreach (var bad in new[] { cut, shuffled })
        {
            Assert.Throws<InvalidDataException>(() => OpenTypeFace.Parse(bad));
        }

        // One outline whose box is far outside the font's: drawn empty, reported once.
        var huge = (byte[])good.Clone();
        // A glyph starts with its contour count and then its box, two bytes per number; byte 6 is
        // the right edge, here set to 32767 units.
        BinaryPrimitives.WriteInt16BigEndian(huge.AsSpan(glyfAt + (int)Location(good, m) + 6), short.MaxValue);
        var font = new SdfFont(OpenTypeFace.Parse(huge), new SdfAtlas(), 40, "huge");
        // The lookup still succeeds and keeps the advance, so the rest of a line stays in place
        // around the missing picture.
        Assert.True(font.TryGetGlyph('M', out var empty));
        Assert.Equal(0, empty.Width);
        Assert.True(empty.Advance > 0);
        // Only the damaged glyph is given up; its neighbour in the same face still draws.
        Assert.True(font.TryGetGlyph('N', out var n) && n.Width > 0);
        Assert.Single(log.Errors, e => e.Contains("font huge: the outline of U+004D is damaged", StringComparison.Ordinal));

        // The real faces pass the outline check for every glyph they have.
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(Latin)!, "*.ttf"))
        {
            var real = OpenTypeFace.Parse(File.ReadAllBytes(file));
            for (var cp = 32; cp < 0x3000; cp++)
            {
                var g = real.GlyphIndex(cp);
                // Glyph 0 means that the face lacks the character, so there is no outline to check
                // for it.
                Assert.True(g == 0 || real.OutlineLooksSound(g), $"{file}: U+{cp:X4}");
            }
        }
    }

    /// <summary>
    /// Finds a table by its four-letter tag: the directory has a 12-byte header and then 16-byte
    /// records with tag, checksum, position and length. Positions count from the start of the file,
    /// even when a collection's face has its directory elsewhere. A missing table throws.
    /// </summary>
    private static (int At, int Length) Table(byte[] d, string tag, int directory = 0)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(directory + 4));
        for (var i = 0; i < count; i++)
        {
            var rec = d.AsSpan(directory + 12 + (16 * i), 16);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            }
        }

        throw new InvalidOperationException("no table " + tag);
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at));

    /// <summary>A composite glyph of the face, and where its first part's glyph number sits.</summary>
    private static (int Glyph, int PartAt) Composite(byte[] d, int skip = 0)
    {
        var (locaAt, _) = Table(d, "loca");
        var (glyfAt, _) = Table(d, "glyf");
        var shortLoca = BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(Table(d, "head").At + 50)) == 0;
        var glyphs = U16(d, Table(d, "maxp").At + 4);
        for (var g = 0; g < glyphs; g++)
        {
            long from = shortLoca ? U16(d, locaAt + (g * 2)) * 2L : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(locaAt + (g * 4)));
            // The location table has one entry more than there are glyphs, so g + 1 is valid for
            // the last glyph too, and the difference is the glyph's length.
            long to = shortLoca ? U16(d, locaAt + ((g + 1) * 2)) * 2L : BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(locaAt + ((g + 1) * 4)));
            // A negative contour count marks a composite. The length must cover the 10-byte
            // header, two bytes of flags and two of glyph number. The skip counter comes last in
            // the condition, so it falls only on composites: with 1 the second one is returned.
            if (to - from >= 14 && BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(glyfAt + (int)from)) < 0 && skip-- == 0)
            {
                // Ten bytes of header and two of flags come before the first part's glyph number.
                return (g, glyfAt + (int)from + 12);
            }
        }

        throw new InvalidOperationException("no composite glyph");
    }

    [Fact]
    public void CompositeGlyphsThatContainThemselvesRefuseTheFace()
    {
        using var log = new TestLog();
        var good = File.ReadAllBytes(Latin);
        var (first, firstPart) = Composite(good);
        var (second, secondPart) = Composite(good, 1);

        // The glyph now names itself as its first part, the shortest possible cycle.
        var self = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(self.AsSpan(firstPart), (ushort)first);
        var loop = (byte[])good.Clone();
        // Here the first composite uses the second and the second uses the first, so comparing a
        // glyph only with its direct parts would miss the cycle.
        BinaryPrimitives.WriteUInt16BigEndian(loop.AsSpan(firstPart), (ushort)second);
        BinaryPrimitives.WriteUInt16BigEndian(loop.AsSpan(secondPart), (ushort)first);
        var missing = (byte[])good.Clone();
        // The glyph count is a 16-bit number, so the highest possible glyph is 0xFFFE and 0xFFFF
        // can never exist.
        BinaryPrimitives.WriteUInt16BigEndian(missing.AsSpan(firstPart), 0xFFFF);

        var dir = Directory.CreateTempSubdirectory("marlin-font-");
        try
        {
            foreach (var (name, bytes) in new[] { ("self", self), ("loop", loop), ("missing", missing) })
            {
                // The parser throws, while the loader below turns the same failure into null and a
                // log line with the path.
                Assert.Throws<InvalidDataException>(() => OpenTypeFace.Parse(bytes));
                var path = Path.Combine(dir.FullName, name + ".ttf");
                File.WriteAllBytes(path, bytes);
                Assert.Null(new SdfFontLoader().Load(path));
                Assert.Contains(log.Errors, e => e.StartsWith("font file unreadable: " + path, StringComparison.Ordinal));
            }
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// The OpenType format allows 16 to 16384 units, so 15 and 16385 are the nearest values
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16385)]
    public void UnitsPerEmOutsideTheFormatsRangeRefuseTheFace(int unitsPerEm)
    {
        var bytes = File.ReadAllBytes(Latin);
        // Byte 18 of the head table holds the units per em.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(Table(bytes, "head").At + 18), (ushort)unitsPerEm);
        Assert.Throws<InvalidDataException>(() => OpenTypeFace.Parse(bytes));
    }

    /// <summary>Face 2 of the CJK collection: where its compact outline table lies and the positions of its parts.</summary>
    private sealed class CffFixture
    {
        /// <summary>
        /// Walks the table in the order in which CFF lays it out: header, name index, top
        /// dictionary index, string index, global subroutines. Each position is the end of the part
        /// before it, so the steps cannot be reordered. The glyph programs and the dictionary
        /// selector are then found through operators in the top dictionary.
        /// </summary>
        public CffFixture()
        {
            var (file, face) = SdfFontLoader.SplitSpec(Cjk);
            Bytes = File.ReadAllBytes(file);
            // A collection's header takes 12 bytes, followed by one 4-byte directory position per
            // face; that of face 2 stands at byte 20.
            var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(Bytes.AsSpan(12 + (face * 4)));
            (At, Length) = Table(Bytes, "CFF ", directory);
            // Keeps the position of the directory record itself, so that a test can overwrite the
            // table length stored 12 bytes into it.
            RecordAt = directory + 12 + (16 * Enumerable.Range(0, U16(Bytes, directory + 4)).First(i => System.Text.Encoding.ASCII.GetString(Bytes, directory + 12 + (16 * i), 4) == "CFF "));
            // The third byte of the CFF header is the header's own size.
            NameIndex = At + Bytes[At + 2];
            var top = SkipIndex(NameIndex);
            var strings = SkipIndex(top);
            GlobalSubrs = SkipIndex(strings);
            var (topFrom, topTo) = Entry(top, 0);
            // Operator 17 gives the glyph programs and 12 37, written here as 0x0C25, the
            // dictionary selector. Both operands count from the start of the CFF table.
            CharStrings = At + (int)DictOperand(topFrom, topTo, 17);
            FdSelect = At + (int)DictOperand(topFrom, topTo, 0x0C25);
        }

        /// <summary>
        /// The undamaged file. Offset and Entry read from it, so tests must do their damage on a
        /// clone.
        /// </summary>
        public byte[] Bytes { get; }
        public int At { get; }
        public int Length { get; }
        public int RecordAt { get; }
        public int NameIndex { get; }
        public int GlobalSubrs { get; }
        public int CharStrings { get; }
        public int FdSelect { get; }

        public OpenTypeFace Parse(byte[] bytes) => OpenTypeFace.Parse(bytes, SdfFontLoader.SplitSpec(Cjk).Face);

        /// <summary>
        /// Reads the i-th offset of an index, big-endian and 1 to 4 bytes wide as the index's third
        /// byte says. An index of n entries has n + 1 offsets, so i may equal the count.
        /// </summary>
        public long Offset(int index, int i)
        {
            var size = Bytes[index + 2];
            long value = 0;
            for (var k = 0; k < size; k++)
            {
                value = (value << 8) | Bytes[index + 3 + (i * size) + k];
            }

            return value;
        }

        public (int From, int To) Entry(int index, int i)
        {
            // CFF offsets start at 1, so this base lies one byte before the data. With one entry
            // and 1-byte offsets the base is index + 4, and offset 1 leads to index + 5, right
            // after the two offsets.
            var data = index + 2 + ((U16(Bytes, index) + 1) * Bytes[index + 2]);
            return ((int)(data + Offset(index, i)), (int)(data + Offset(index, i + 1)));
        }

        /// <summary>
        /// An empty index is only its 2-byte count, without offset size or offsets; any other ends
        /// where its last entry ends.
        /// </summary>
        private int SkipIndex(int index) => U16(Bytes, index) == 0 ? index + 2 : Entry(index, U16(Bytes, index) - 1).To;

        /// <summary>
        /// In a CFF dictionary the numbers come before their operator, so the last number read is
        /// the answer once the wanted operator turns up. For operators with several operands only
        /// the final one is returned.
        /// </summary>
        private long DictOperand(int from, int to, int op)
        {
            long last = 0;
            for (var at = from; at < to;)
            {
                int b = Bytes[at];
                if (b <= 21)
                {
                    // Byte 12 introduces a two-byte operator, which is folded into one number: 12
                    // 37 becomes 0x0C25.
                    var code = b == 12 ? 0x0C00 | Bytes[at + 1] : b;
                    if (code == op)
                    {
                        return last;
                    }

                    at += b == 12 ? 2 : 1;
                }
                else if (b == 28)
                {
                    last = BinaryPrimitives.ReadInt16BigEndian(Bytes.AsSpan(at + 1));
                    at += 3;
                }
                else if (b == 29)
                {
                    last = BinaryPrimitives.ReadInt32BigEndian(Bytes.AsSpan(at + 1));
                    at += 5;
                }
                else if (b == 30)
                {
                    // A real number is packed in half bytes and ends at the first half byte F. Its
                    // value is skipped, since no operator looked up here takes one.
                    while ((Bytes[++at] & 0x0F) != 0x0F && (Bytes[at] >> 4) != 0x0F)
                    {
                    }

                    at++;
                }
                else
                {
                    // The short forms: byte 139 is 0, 247 followed by 0 is 108, and 251 followed
                    // by 0 is -108.
                    last = b <= 246 ? b - 139 : b <= 250 ? ((b - 247) * 256) + Bytes[at + 1] + 108 : (-(b - 251) * 256) - Bytes[at + 1] - 108;
                    at += b <= 246 ? 1 : 2;
                }
            }

            throw new InvalidOperationException("no operator " + op);
        }
    }

    [Fact]
    public void DamagedCompactOutlineTablesRefuseTheFace()
    {
        var cff = new CffFixture();
        // The untouched face has to parse, otherwise a refusal below would prove nothing about the
        // damage.
        Assert.NotNull(cff.Parse(cff.Bytes));
        var cases = new List<(string What, Action<byte[]> Damage)>
        {
            ("table length cut", b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(cff.RecordAt + 12), 1024)),
            ("name index offset size 0", b => b[cff.NameIndex + 2] = 0),
            ("glyph program past the table", b =>
            {
                // Overwrites the offset after the last glyph program, so that program seems to end
                // far beyond the table.
                var count = U16(b, cff.CharStrings);
                var size = b[cff.CharStrings + 2];
                b.AsSpan(cff.CharStrings + 3 + (count * size), size).Fill(0xFF);
            }),
            ("glyph programs out of order", b =>
            {
                // Entry 10 now points far beyond entry 11, so program 10 would end before it
                // starts.
                var size = b[cff.CharStrings + 2];
                b.AsSpan(cff.CharStrings + 3 + (10 * size), size).Fill(0xFF);
            }),
            ("font dictionary that does not exist", b => b[cff.FdSelect + 5] = 0xFF), // first range of a format 3 selector
        };
        // The last case overwrites byte 5 of the selector, which is a dictionary number only in
        // format 3: one byte of format, two of range count, two of first glyph.
        Assert.Equal(3, cff.Bytes[cff.FdSelect]);

        foreach (var (what, damage) in cases)
        {
            var bytes = (byte[])cff.Bytes.Clone();
            damage(bytes);
            // Catching any exception, rather than asserting its type at once, lets the failure
            // message name the case and what was thrown instead.
            var ex = Record.Exception(() => cff.Parse(bytes));
            Assert.True(ex is InvalidDataException, what + ": " + (ex?.GetType().Name ?? "accepted"));
        }
    }

    [Fact]
    public void CompactGlyphProgramsThatRunAwayOrDrawFarOutsideAreDrawnEmpty()
    {
        using var log = new TestLog();
        var cff = new CffFixture();
        var face = cff.Parse(cff.Bytes);
        var zhong = face.GlyphIndex('中');
        var guo = face.GlyphIndex('国');
        // Both glyphs must pass before the damage, so that failing afterwards is due to the
        // changed programs.
        Assert.True(face.OutlineLooksSound(zhong) && face.OutlineLooksSound(guo));

        var bytes = (byte[])cff.Bytes.Clone();
        // '中' moves 30,000 units up and right: the rasteriser would make a bitmap of that size.
        var (far, _) = cff.Entry(cff.CharStrings, zhong);
        // 28 introduces a 16-bit number, 0x7530 is 30000, 21 moves by the two numbers and 14 ends
        // the glyph.
        byte[] move = [28, 0x75, 0x30, 28, 0x75, 0x30, 21, 14];
        move.CopyTo(bytes, far);

        // '国' calls a chain of nine global subroutines (the rasteriser's nesting limit is ten),
        // each calling the next as often as it has room for: billions of calls.
        var subrs = U16(bytes, cff.GlobalSubrs);
        // CFF calls a subroutine by its number minus a bias that depends on how many there are:
        // with 1000 of them the bias is 107, and subroutine 0 is called as -107.
        var bias = subrs < 1240 ? 107 : subrs < 33900 ? 1131 : 32768;
        // The longest subroutines have room for the most calls, which makes the work grow fastest
        // from level to level.
        var chain = Enumerable.Range(0, subrs).OrderByDescending(i => cff.Entry(cff.GlobalSubrs, i).To - cff.Entry(cff.GlobalSubrs, i).From).Take(9).ToArray();
        // Four bytes: 28 and the biased number in 16 bits, then 29, the call of a global
        // subroutine.
        byte[] Call(int subr) => [28, (byte)((subr - bias) >> 8), (byte)(subr - bias), 29];
        for (var level = 0; level < chain.Length; level++)
        {
            var (from, to) = cff.Entry(cff.GlobalSubrs, chain[level]);
            Assert.True(to - from >= 16);
            // Writes only whole groups of four inside the subroutine, so its neighbours stay
            // intact. The last level gets byte 11, return, instead of a further call.
            for (var at = from; at + 4 <= to; at += 4)
            {
                (level + 1 < chain.Length ? Call(chain[level + 1]) : [11, 11, 11, 11]).CopyTo(bytes, at);
            }
        }

        var (runaway, _) = cff.Entry(cff.CharStrings, guo);
        Call(chain[0]).CopyTo(bytes, runaway);

        // The face still parses, as its tables are in order; such damage shows only when a single
        // glyph's program is checked.
        var damaged = cff.Parse(bytes);
        Assert.False(damaged.OutlineLooksSound(zhong));
        Assert.False(damaged.OutlineLooksSound(guo));

        var font = new SdfFont(damaged, new SdfAtlas(), 40, "damaged");
        // As with TrueType outlines, the glyph is found with its advance but without a picture.
        Assert.True(font.TryGetGlyph('中', out var empty) && empty.Width == 0 && empty.Advance > 0);
        Assert.True(font.TryGetGlyph('国', out empty) && empty.Width == 0);
        Assert.Single(log.Errors, e => e.Contains("font damaged: the outline of U+4E2D is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void GlyphsLargerThanAnAtlasPageAreDrawnEmpty()
    {
        using var log = new TestLog();
        // A capital M at 80 pixels per em cannot fit on a page of 64, and opening another page
        // would not help.
        var font = new SdfFontLoader(emPixels: 80, pageSize: 64).Load(Latin)!;
        Assert.True(font.TryGetGlyph('M', out var m));
        Assert.Equal(0, m.Width);
        Assert.True(m.Advance > 0);
        Assert.Single(log.Errors, e => e.Contains("U+004D is larger than an atlas page", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the third row a '#' with no number after it stays part of the file name, and the face
    /// defaults to 0.
    /// </summary>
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
        // Semicolons and commas both separate, blanks around a name go, and the empty piece after
        // the last semicolon is dropped.
        Assert.Equal(["a.ttf", "b.ttc#2", "c.otf"], FontOptions.ParseList(" a.ttf; b.ttc#2 ,c.otf;"));
        // A list in JSON form keeps the comma inside a quoted path, which the plain form would
        // split at.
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
        // The lookup answers null for an unknown key, and the options then fall back to their
        // defaults, as the second half of the test checks for all keys.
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
