/*
 * Checks text layout against exact numbers worked out from the built-in font: glyph positions,
 * wrapping, alignment, rich text tags, missing characters and caret lookup. Each test sets options
 * on a TextLayout, calls Build with a text and a box size, then reads the results of that latest
 * Build. X grows to the right and Y is 0 at the top and negative below. At size 10 a character
 * advances 6 px and a line is 12 px high; other sizes scale from there.
 */
using System.Numerics;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the static font state is reset every time and
    /// a fallback added by one test does not reach the next.
    /// </summary>
    public TextLayoutTests() => Fonts.Reset();

    [Fact]
    public void BuiltinMetricsGiveExactPositionsAndPreferredSize()
    {
        // Size 20 = twice the built-in pixel size: advance 12, block 10x14, line 24, ascent 16.
        var layout = new TextLayout { FontSize = 20 };
        layout.Build("ab c", 200, 100);
        Assert.Equal(3, layout.GlyphCount); // the space has no ink
        Assert.Equal(48, layout.PreferredWidth);
        Assert.Equal(24, layout.PreferredHeight);
        // Index 2 is the c, as the space yields no glyph. It still advances the pen, so the c
        // starts at 3 * 12 = 36.
        var c = layout.Glyphs[2];
        Assert.Equal(new Vector2(36 + 1, -16 + 14), c.TopLeft);
        Assert.Equal(new Vector2(10, 14), c.Size);
    }

    [Fact]
    public void WrapBreaksAtSpacesAndAlignmentCentresEachLine()
    {
        var layout = new TextLayout { FontSize = 10, Wrap = true, Align = BoxAlignment.MiddleCenter };
        layout.Build("aaa bb", 30, 60); // "aaa " fits in 24, "bb" overflows 30 -> second line
        Assert.Equal(2, layout.LineCount);
        Assert.Equal(24, layout.PreferredHeight);
        var first = layout.Glyphs[0];
        // Three glyphs for the a's come first, so index 3 is the first b.
        var b = layout.Glyphs[3];
        Assert.Equal(0, first.Line);
        Assert.Equal(1, b.Line);
        // The line is centred by its 18 px of ink-bearing characters, not by 24 with the trailing
        // space: 6 px of margin plus 0.5 px inside the cell.
        Assert.Equal((30 - 18) / 2f + 0.5f, first.TopLeft.X, 3);
        Assert.Equal((30 - 12) / 2f + 0.5f, b.TopLeft.X, 3);
        // Block centred vertically: top of first line at -(60-24)/2.
        Assert.Equal(-18 - 8 + 7, first.TopLeft.Y, 3);
        Assert.Equal(36, layout.PreferredWidth); // unwrapped width
    }

    [Fact]
    public void LongWordsAndIdeographsBreakInsideWhenNoSpaceHelps()
    {
        Fonts.AddFallback(new BuiltinFont("cjk", (0x4E00, 0x9FFF)));
        var layout = new TextLayout { FontSize = 10, Wrap = true };
        // Two 6 px advances fit in 13 and a third does not, so five letters split 2 + 2 + 1.
        layout.Build("aaaaa", 13, 100);
        Assert.Equal(3, layout.LineCount);
        // The same width holds two ideographs a line. The fallback font must cover them, or they
        // would be listed as missing.
        layout.Build("中文中文", 13, 100);
        Assert.Equal(2, layout.LineCount);
        Assert.Empty(layout.MissingCodePoints);
    }

    /// <summary>
    /// Hex with six digits means full alpha; with eight, the last pair is alpha, so 80 gives 128 /
    /// 255 = 0.50196.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF0000>r</color>g", 1, 0, 0, 1)]
    [InlineData("<color=#00FF0080>r</color>g", 0, 1, 0, 0.5019608f)]
    [InlineData("<color=blue>r</color>g", 0, 0, 1, 1)]
    public void ColourTagsTintTheirRunOnly(string text, float r, float g, float b, float a)
    {
        var layout = new TextLayout { Color = Vector4.One };
        layout.Build(text, 100, 20);
        Assert.Equal(2, layout.GlyphCount);
        Assert.Equal(new Vector4(r, g, b, a), layout.Glyphs[0].Color);
        Assert.Equal(Vector4.One, layout.Glyphs[1].Color);
        // Only r and g count: the characters of the tags are left out.
        Assert.Equal(2, layout.VisibleLength);
    }

    [Fact]
    public void UnknownTagsStayLiteralAndSizeTagsScale()
    {
        var layout = new TextLayout { FontSize = 10 };
        layout.Build("<x>", 100, 20);
        Assert.Equal(3, layout.GlyphCount);
        layout.Build("a<size=20>b</size>", 100, 40);
        Assert.Equal(new Vector2(10, 14), layout.Glyphs[1].Size);
        // The line grows to its tallest run: size 20 needs 24 px although the base size needs 12.
        Assert.Equal(24, layout.PreferredHeight);

        // With rich text off, even a tag that looks valid is laid out as three plain characters.
        layout.RichText = false;
        layout.Build("<b>", 100, 20);
        Assert.Equal(3, layout.GlyphCount);
    }

    [Fact]
    public void MissingCodePointsAreListedOnceInOrder()
    {
        var layout = new TextLayout();
        layout.Build("a\u00e9b\u00e9\U0001F600\t\r\n", 100, 20);
        Assert.Equal([0xE9, 0x1F600], layout.MissingCodePoints); // tab, CR and LF need no glyph
        Assert.Equal(2, layout.GlyphCount);
        layout.Build("a\tb", 200, 20);
        Assert.Equal(6 * 1.4f * 6, layout.PreferredWidth, 3); // a + four spaces + b at size 14
    }

    [Fact]
    public void CaretPositionsFollowCharactersAndLines()
    {
        var layout = new TextLayout { FontSize = 10 };
        // Caret indexes count the line break: 2 is the end of the first line, 3 the start of the
        // second and 5 the end of the text.
        layout.Build("ab\ncd", 100, 100);
        Assert.Equal(new Vector2(0, 0), layout.CaretPosition(0, out _));
        Assert.Equal(new Vector2(12, 0), layout.CaretPosition(2, out _));
        Assert.Equal(new Vector2(0, -12), layout.CaretPosition(3, out var h));
        Assert.Equal(12, h);
        Assert.Equal(new Vector2(12, -12), layout.CaretPosition(5, out _));
        // The nearest character edge wins: x 7 on the second line is closest to 6, after the c,
        // giving 4. Below, x 5 is closer to 6 than to 0, giving 1.
        Assert.Equal(4, layout.CharIndexAt(new Vector2(7, -15), 5));
        Assert.Equal(1, layout.CharIndexAt(new Vector2(5, -2), 5));
    }
}
