/*
 * Turns a string into positioned glyph quads in three passes over one shared cell buffer. Build
 * calls Parse, which strips tags and makes one cell per code point, then BreakLines, which gives
 * each cell a line and an x within it, then Place, which measures and aligns the lines and emits
 * the glyphs. The order matters, since each pass reads what the one before wrote. CaretPosition
 * and CharIndexAt read the cells and lines of the last Build, so they answer for that text and
 * size until it runs again.
 */
using System.Globalization;
using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.UI;

/// <summary>One glyph placed by <see cref="TextLayout"/>: quad top-left and size in the rectangle's local space (y up).</summary>
public struct PlacedGlyph
{
    public Vector2 TopLeft;
    public Vector2 Size;
    public Vector4 Uv;
    /// <summary>
    /// Taken from the glyph's own metrics, so glyphs of one text may refer to different atlases
    /// when fallback fonts supply some of them.
    /// </summary>
    public Texture? Atlas;
    public Vector4 Color;
    public float DistanceRange;

    /// <summary>Index of the glyph's first UTF-16 unit in the source text.</summary>
    public int CharIndex;

    public int Line;
}

/// <summary>
/// Lays text out over the font seam: colour and size tags, word wrap, alignment, preferred size
/// and the code points no font could supply. It keeps its buffers, so re-laying out text of a
/// similar length allocates nothing.
/// Rich text tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;, &lt;color=name&gt; ... &lt;/color&gt;,
/// &lt;size=N&gt; ... &lt;/size&gt;, and &lt;b&gt;, &lt;i&gt; (accepted, drawn plain). Other text in angle brackets is literal.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Only the first _cellCount entries belong to the current text; the rest are left over from
    /// longer ones.
    /// </summary>
    private Cell[] _cells = new Cell[64];
    private int _cellCount;
    private PlacedGlyph[] _glyphs = new PlacedGlyph[64];
    private Line[] _lines = new Line[8];
    /// <summary>
    /// Holds the colours to return to at closing tags, which limits nesting to 16 levels.
    /// </summary>
    private readonly Vector4[] _colorStack = new Vector4[16];
    private readonly float[] _sizeStack = new float[16];
    private readonly List<int> _missing = [];

    public IFontSource? Font { get; set; }

    public float FontSize { get; set; } = 14;

    public bool RichText { get; set; } = true;

    public bool Wrap { get; set; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1;

    public BoxAlignment Align { get; set; } = BoxAlignment.UpperLeft;

    public Vector4 Color { get; set; } = Vector4.One;

    public int GlyphCount { get; private set; }

    /// <summary>
    /// A view over the reused buffer, not a copy, so the next Build overwrites what it shows.
    /// </summary>
    public ReadOnlySpan<PlacedGlyph> Glyphs => new(_glyphs, 0, GlyphCount);

    public int LineCount { get; private set; }

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines as laid out.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Distinct code points that neither the font nor any fallback has, in order of appearance.</summary>
    public IReadOnlyList<int> MissingCodePoints => _missing;

    /// <summary>The visible characters (tags removed) of the last layout, as UTF-16 unit count.</summary>
    public int VisibleLength { get; private set; }

    /// <summary>Lays <paramref name="text"/> out in a rectangle of the given size; (0, 0) is its top-left corner.</summary>
    public void Build(string? text, float width, float height)
    {
        text ??= string.Empty;
        var font = Font ?? Fonts.Default;
        Parse(text, font);
        BreakLines(width);
        Place(font, width, height);
    }

    /// <summary>Position (rect local, y up) of the caret before source char <paramref name="charIndex"/>, and the line height there.</summary>
    public Vector2 CaretPosition(int charIndex, out float lineHeight)
    {
        lineHeight = FontSize * LineRatio(Font ?? Fonts.Default) * LineSpacing;
        // Empty text still has one line after a Build, so the caret follows the alignment; before
        // the first Build there are no lines and it sits at the origin.
        if (_cellCount == 0 || LineCount == 0)
        {
            var emptyY = LineCount > 0 ? _lines[0].Top : 0;
            return new Vector2(LineCount > 0 ? _lines[0].StartX : 0, emptyY);
        }

        for (var i = 0; i < _cellCount; i++)
        {
            ref var c = ref _cells[i];
            // An index inside a tag or on the second half of a surrogate pair has no cell, so the
            // caret goes to the next cell that does.
            if (c.CharIndex >= charIndex)
            {
                lineHeight = _lines[c.Line].Height;
                return new Vector2(c.X, _lines[c.Line].Top);
            }
        }

        ref var last = ref _cells[_cellCount - 1];
        lineHeight = _lines[last.Line].Height;
        // Past the end, the caret follows the last character, or moves to the start of the next
        // line if that character is a line break.
        return last.CodePoint == '\n'
            ? new Vector2(_lines[Math.Min(last.Line + 1, LineCount - 1)].StartX, _lines[Math.Min(last.Line + 1, LineCount - 1)].Top)
            : new Vector2(last.X + last.Advance, _lines[last.Line].Top);
    }

    /// <summary>Source char index of the caret slot nearest a rect-local point.</summary>
    public int CharIndexAt(Vector2 local, int textLength)
    {
        if (_cellCount == 0)
        {
            return 0;
        }

        var line = LineCount - 1;
        for (var l = 0; l < LineCount; l++)
        {
            // With y pointing up, a line reaches from Top down to Top - Height. The first line
            // whose bottom is not above the point wins, so points above the text pick the first
            // line and points below it the last.
            if (local.Y >= _lines[l].Top - _lines[l].Height)
            {
                line = l;
                break;
            }
        }

        for (var i = 0; i < _cellCount; i++)
        {
            ref var c = ref _cells[i];
            // The middle of a character decides the side: for one at x 20 with advance 10, a point
            // at 24 gives the slot before it, and one at 26 goes on to the next.
            if (c.Line == line && c.CodePoint != '\n' && local.X < c.X + (c.Advance / 2))
            {
                return c.CharIndex;
            }

            // The point is beyond the last character of its line, so the slot is the line break
            // that ends it or the first character of the wrapped line that follows.
            if (c.Line > line || (c.Line == line && c.CodePoint == '\n'))
            {
                return c.CharIndex;
            }
        }

        return textLength;
    }

    private static float LineRatio(IFontSource font) => font.LineHeight / font.PixelSize;

    private void Parse(string text, IFontSource font)
    {
        _cellCount = 0;
        _missing.Clear();
        var colorDepth = 0;
        var sizeDepth = 0;
        var color = Color;
        var size = FontSize;
        var lineWidth = 0f;
        PreferredWidth = 0;
        VisibleLength = 0;
        for (var i = 0; i < text.Length;)
        {
            if (RichText && text[i] == '<' && TryTag(text, i, out var tagEnd, out var kind, out var value))
            {
                // When the stack is full, or a closing tag has nothing to close, no case applies:
                // the tag is still removed from the text but changes nothing.
                switch (kind)
                {
                    case TagKind.Color when colorDepth < _colorStack.Length:
                        _colorStack[colorDepth++] = color;
                        // The layout's own alpha also scales tagged colours, so lowering it fades
                        // the whole text: a tag alpha of 0.5 under a layout alpha of 0.5 gives
                        // 0.25.
                        color = value with { W = value.W * Color.W };
                        break;
                    case TagKind.EndColor when colorDepth > 0:
                        color = _colorStack[--colorDepth];
                        break;
                    case TagKind.Size when sizeDepth < _sizeStack.Length:
                        _sizeStack[sizeDepth++] = size;
                        size = value.X;
                        break;
                    case TagKind.EndSize when sizeDepth > 0:
                        size = _sizeStack[--sizeDepth];
                        break;
                }

                i = tagEnd;
                continue;
            }

            int cp;
            var units = 1;
            // A valid surrogate pair becomes one cell covering two UTF-16 units; a lone surrogate
            // is kept as a code point of its own.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                units = 2;
            }
            else
            {
                cp = text[i];
            }

            // Must come before the reference below is taken, because resizing replaces the array
            // and the reference would point into the old one.
            if (_cellCount == _cells.Length)
            {
                Array.Resize(ref _cells, _cells.Length * 2);
            }

            ref var cell = ref _cells[_cellCount++];
            // The buffer is reused, so without this a cell could keep a glyph from earlier text.
            cell = default;
            cell.CodePoint = cp;
            cell.CharIndex = i;
            cell.Color = color;
            cell.Size = size;
            VisibleLength += units;
            if (cp == '\n')
            {
                PreferredWidth = Math.Max(PreferredWidth, lineWidth);
                lineWidth = 0;
            }
            else if (cp == '\t')
            {
                // A tab advances four spaces and needs no glyph of its own.
                cell.Advance = (Fonts.TryResolve(font, ' ', out var spaceFont, out var space) ? space.Advance * size / spaceFont.PixelSize : size * 0.5f) * 4;
                lineWidth += cell.Advance;
            }
            else if (cp != '\r')
            {
                if (Fonts.TryResolve(font, cp, out var used, out var g))
                {
                    // Uses the pixel size of the font that supplied the glyph, since a fallback
                    // may differ from the main font: size 14 with glyphs made at 28 gives a scale
                    // of 0.5.
                    var scale = size / used.PixelSize;
                    cell.Advance = g.Advance * scale;
                    cell.Glyph = g;
                    cell.Scale = scale;
                    cell.DistanceRange = used.DistanceRange;
                    cell.HasGlyph = true;
                }
                else
                {
                    // An unsupplied character keeps a gap of half the font size and draws nothing.
                    cell.Advance = size * 0.5f;
                    if (!_missing.Contains(cp))
                    {
                        _missing.Add(cp);
                    }
                }

                lineWidth += cell.Advance;
            }

            i += units;
        }

        // The last line has no line break to record its width, so it is counted here. Trailing
        // spaces are included, unlike in the widths Place uses for alignment.
        PreferredWidth = Math.Max(PreferredWidth, lineWidth);
    }

    private void BreakLines(float width)
    {
        var line = 0;
        var x = 0f;
        var lineStart = 0;
        var lastBreak = -1; // index of the cell after which a break may go
        for (var i = 0; i < _cellCount; i++)
        {
            ref var c = ref _cells[i];
            // A line break belongs to the line it ends, so text ending in one gets an empty last
            // line.
            c.Line = line;
            if (c.CodePoint == '\n')
            {
                c.X = x;
                line++;
                x = 0;
                lineStart = i + 1;
                lastBreak = -1;
                continue;
            }

            var isSpace = c.CodePoint == ' ' || c.CodePoint == '\t';
            // Spaces never start a wrap and may hang past the edge. The test against lineStart
            // keeps at least one cell on each line, so a character wider than the rectangle gets a
            // line instead of breaking endlessly, and the small tolerance absorbs rounding error.
            if (Wrap && width > 0 && !isSpace && x + c.Advance > width + 0.001f && i > lineStart)
            {
                // Break after the last opportunity on this line, or before this cell.
                var breakAfter = lastBreak >= lineStart ? lastBreak : i - 1;
                line++;
                x = 0;
                for (var j = breakAfter + 1; j <= i; j++)
                {
                    _cells[j].Line = line;
                    // The current cell gets just its line here; its x is set by the common code
                    // after the wrap.
                    if (j < i)
                    {
                        _cells[j].X = x;
                        x += _cells[j].Advance;
                    }
                }

                lineStart = breakAfter + 1;
                lastBreak = -1;
            }

            c.X = x;
            x += c.Advance;
            if (isSpace || IsIdeograph(c.CodePoint))
            {
                lastBreak = i;
            }
            else if (i + 1 < _cellCount && IsIdeograph(_cells[i + 1].CodePoint))
            {
                lastBreak = i;
            }
        }

        LineCount = line + 1;
    }

    private void Place(IFontSource font, float width, float height)
    {
        if (_lines.Length < LineCount)
        {
            Array.Resize(ref _lines, Math.Max(LineCount, _lines.Length * 2));
        }

        // The main font sets line height and ascent, even on lines whose glyphs come from a
        // fallback.
        var ratio = LineRatio(font);
        var ascentRatio = font.Ascent / font.PixelSize;
        for (var l = 0; l < LineCount; l++)
        {
            _lines[l] = new Line { MaxSize = 0, Width = 0 };
        }

        for (var i = 0; i < _cellCount; i++)
        {
            ref var c = ref _cells[i];
            ref var ln = ref _lines[c.Line];
            ln.MaxSize = Math.Max(ln.MaxSize, c.Size);
            // Trailing spaces are left out of the width so that they do not shift centred or
            // right-aligned text.
            if (c.CodePoint != ' ' && c.CodePoint != '\n' && c.CodePoint != '\t')
            {
                ln.Width = Math.Max(ln.Width, c.X + c.Advance);
            }
        }

        var total = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            ref var ln = ref _lines[l];
            // A line without cells takes the base font size, so blank last lines still have
            // height.
            if (ln.MaxSize <= 0)
            {
                ln.MaxSize = FontSize;
            }

            // The largest size on the line sets its height: with a ratio of 1.2 and spacing 1, a
            // size of 20 gives 24.
            ln.Height = ln.MaxSize * ratio * LineSpacing;
            total += ln.Height;
        }

        PreferredHeight = total;
        // Reads the alignment as a cell of a 3 by 3 grid: 5 gives column 2 (right) and row 1
        // (middle). This depends on the numeric order of BoxAlignment.
        var column = (int)Align % 3;
        var row = (int)Align / 3;
        // Tops are zero or negative while the text fits, because y points up from the top edge.
        // For a height of 100 and text of 40, middle starts at -30 and bottom at -60; text of 140
        // starts at 20 in the middle row and overflows equally at both ends.
        var top = row switch
        {
            0 => 0f,
            1 => -(height - total) / 2,
            _ => -(height - total),
        };
        for (var l = 0; l < LineCount; l++)
        {
            ref var ln = ref _lines[l];
            ln.Top = top;
            ln.Baseline = top - (ln.MaxSize * ascentRatio);
            ln.StartX = column switch
            {
                0 => 0f,
                1 => (width - ln.Width) / 2,
                _ => width - ln.Width,
            };
            top -= ln.Height;
        }

        GlyphCount = 0;
        for (var i = 0; i < _cellCount; i++)
        {
            ref var c = ref _cells[i];
            ref var ln = ref _lines[c.Line];
            // Until here x was relative to the line's start, which the width measurement above
            // relies on; from now on it includes the alignment, as the caret methods expect.
            c.X += ln.StartX;
            // Cells without a visible quad, such as spaces and missing characters, keep their
            // place in the line but emit no glyph.
            if (!c.HasGlyph || c.Glyph.Width <= 0 || c.Glyph.Height <= 0)
            {
                continue;
            }

            if (GlyphCount == _glyphs.Length)
            {
                Array.Resize(ref _glyphs, _glyphs.Length * 2);
            }

            ref var g = ref _glyphs[GlyphCount++];
            g.TopLeft = new Vector2(c.X + (c.Glyph.OffsetX * c.Scale), ln.Baseline + (c.Glyph.OffsetY * c.Scale));
            g.Size = new Vector2(c.Glyph.Width * c.Scale, c.Glyph.Height * c.Scale);
            g.Uv = c.Glyph.Uv;
            g.Atlas = c.Glyph.Atlas;
            g.Color = c.Color;
            g.DistanceRange = c.DistanceRange;
            g.CharIndex = c.CharIndex;
            g.Line = c.Line;
        }
    }

    private static bool IsIdeograph(int cp) =>
        cp is (>= 0x3040 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x3000 and <= 0x303F);

    /// <summary>
    /// Returns true only for a tag to be removed; on false the caller treats the bracket as
    /// ordinary text, and the out values must not be used. Names are matched exactly, including
    /// case.
    /// </summary>
    private static bool TryTag(string text, int start, out int end, out TagKind kind, out Vector4 value)
    {
        end = start;
        kind = TagKind.None;
        value = default;
        var close = text.IndexOf('>', start + 1);
        // The limit bounds how far apart the brackets may be, so a stray "<" far from any ">"
        // stays literal.
        if (close < 0 || close - start > 40)
        {
            return false;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.SequenceEqual("/color"))
        {
            kind = TagKind.EndColor;
            return true;
        }

        if (body.SequenceEqual("/size"))
        {
            kind = TagKind.EndSize;
            return true;
        }

        if (body.SequenceEqual("b") || body.SequenceEqual("/b") || body.SequenceEqual("i") || body.SequenceEqual("/i"))
        {
            kind = TagKind.Style;
            return true;
        }

        if (body.StartsWith("color="))
        {
            kind = TagKind.Color;
            return TryColor(body[6..].Trim('"'), out value);
        }

        if (body.StartsWith("size="))
        {
            kind = TagKind.Size;
            var arg = body[5..].Trim('"');
            if (arg.EndsWith("px"))
            {
                arg = arg[..^2];
            }

            // Accepts sizes above 0 and below 1000, so "size=20px" gives 20, while "size=0" stays
            // in the text as written.
            if (float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && s < 1000)
            {
                value = new Vector4(s, 0, 0, 0);
                return true;
            }
        }

        return false;
    }

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Vector4 color)
    {
        color = Vector4.One;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if (hex.Length == 3)
            {
                if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v3))
                {
                    return false;
                }

                // Each digit is one channel out of 15, so "#F80" gives 1, 0.533 and 0 with full
                // alpha.
                color = new Vector4(((v3 >> 8) & 0xF) / 15f, ((v3 >> 4) & 0xF) / 15f, (v3 & 0xF) / 15f, 1);
                return true;
            }

            if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            {
                if (hex.Length == 6)
                {
                    // Adds an opaque alpha byte so that both lengths unpack alike: FF8000 becomes
                    // FF8000FF.
                    v = (v << 8) | 0xFF;
                }

                color = new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
                return true;
            }

            return false;
        }

        Vector4? named = s switch
        {
            "white" => new Vector4(1, 1, 1, 1),
            "black" => new Vector4(0, 0, 0, 1),
            "red" => new Vector4(1, 0, 0, 1),
            "green" => new Vector4(0, 1, 0, 1),
            "blue" => new Vector4(0, 0, 1, 1),
            "yellow" => new Vector4(1, 0.92f, 0.016f, 1),
            "orange" => new Vector4(1, 0.647f, 0, 1),
            "grey" or "gray" => new Vector4(0.5f, 0.5f, 0.5f, 1),
            "cyan" => new Vector4(0, 1, 1, 1),
            "magenta" => new Vector4(1, 0, 1, 1),
            _ => null,
        };
        if (named is null)
        {
            return false;
        }

        color = named.Value;
        return true;
    }

    private enum TagKind
    {
        None,
        Color,
        EndColor,
        Size,
        EndSize,
        Style,
    }

    private struct Cell
    {
        public int CodePoint;
        /// <summary>
        /// Index in the source text with tags counted, so it can be compared directly with caret
        /// positions.
        /// </summary>
        public int CharIndex;
        public Vector4 Color;
        public float Size;
        public float Advance;
        public float X;
        public int Line;
        public GlyphMetrics Glyph;
        public float Scale;
        public float DistanceRange;
        public bool HasGlyph;
    }

    private struct Line
    {
        public float MaxSize;
        public float Width;
        public float Height;
        public float Top;
        /// <summary>
        /// Distance from the rectangle's top to the line glyphs stand on, negative when below it;
        /// glyph offsets are added to it.
        /// </summary>
        public float Baseline;
        public float StartX;
    }
}
