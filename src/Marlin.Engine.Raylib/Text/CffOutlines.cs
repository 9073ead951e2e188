/*
 * Checks a font's CFF table once, then test-runs single glyph programs against it. Parse walks the
 * header and four indexes in file order, follows the top dictionary to the glyph programs and
 * subroutines, and throws through Need at the first check that fails. GlyphLooksSound picks the
 * glyph's local subroutines and interprets its program in a new Run, which reports trouble through
 * a flag instead of throwing. Lookups made after Parse, such as Index.Entry and FdOf, test no
 * bounds themselves and rely on what Parse proved, so the byte array must not change while the
 * object is in use.
 */
using System.Buffers.Binary;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// The compact outline table (CFF) of a face, checked before the native rasteriser sees it: the
/// rasteriser bounds its reads by a fixed half-gigabyte window rather than by the table, so every
/// index, dictionary and subroutine list it follows must lie inside the table. A glyph program is
/// run here once before it is drawn, with a work budget and a bound on its coordinates, so that a
/// program that calls subroutines without end or draws far outside the em is drawn empty.
/// </summary>
internal sealed class CffOutlines
{
    /// <summary>Most program bytes one glyph may run, subroutines included; real glyphs run a few hundred.</summary>
    public const int WorkBudget = 100_000;

    /// <summary>
    /// Counts nested subroutines below the glyph's own program, which runs at depth 0: the tenth
    /// level still runs, and a call from there is refused.
    /// </summary>
    private const int MaxCallDepth = 10;
    /// <summary>
    /// Shared by two readers that react differently: Dict throws when more operands than this wait
    /// for an operator, while Run ends quietly when one more is pushed.
    /// </summary>
    private const int MaxStack = 48;

    /// <summary>
    /// The caller's array, kept without copying; the positions held in each Index and in _fdSelect
    /// are absolute positions in it.
    /// </summary>
    private readonly byte[] _d;
    private readonly Index _charStrings;
    private readonly Index _globalSubrs;
    private readonly Index _localSubrs;
    private readonly Index[] _fdSubrs = [];
    /// <summary>
    /// Position of the table that maps a glyph to its font dictionary, or -1 when the face has one
    /// set of local subroutines, held in _localSubrs.
    /// </summary>
    private readonly int _fdSelect = -1;
    private readonly int _end;

    private CffOutlines(byte[] d, int end, Index charStrings, Index globalSubrs, Index localSubrs, Index[] fdSubrs, int fdSelect)
    {
        _d = d;
        _end = end;
        _charStrings = charStrings;
        _globalSubrs = globalSubrs;
        _localSubrs = localSubrs;
        _fdSubrs = fdSubrs;
        _fdSelect = fdSelect;
    }

    public int GlyphCount => _charStrings.Count;

    /// <summary>Reads and checks the table at <paramref name="start"/> of <paramref name="length"/> bytes.</summary>
    /// <exception cref="InvalidDataException">Any structure lies outside the table or is malformed.</exception>
    public static CffOutlines Parse(byte[] d, int start, long length, int glyphCount)
    {
        // The sum is made in long and cut to the array's length before narrowing, so a huge
        // declared length cannot overflow int.
        var end = (int)Math.Min(d.Length, start + length);
        Need(end - start >= 4);
        Need(d[start] == 1);
        var headerSize = d[start + 2];
        // Each index is found only from the End of the one before it, so names and strings must be
        // read although their contents are not used.
        var names = Index.Read(d, start + headerSize, start, end);
        var topDicts = Index.Read(d, names.End, start, end);
        var strings = Index.Read(d, topDicts.End, start, end);
        var globalSubrs = Index.Read(d, strings.End, start, end);
        Need(topDicts.Count >= 1);

        var (topFrom, topTo) = topDicts.Entry(0);
        var top = Dict.Read(d, topFrom, topTo);
        // Two-byte operators are keyed as 0x0C00 plus the second byte, see Dict.Read. An absent
        // operator counts as type 2.
        Need(top.Get(0x0C06, 2) == 2); // charstring type 2 only
        var charStringsAt = top.Get(17, -1);
        Need(charStringsAt > 0 && charStringsAt < end - start);
        var charStrings = Index.Read(d, start + charStringsAt, start, end);
        // The table may hold more programs than the face's glyph count but not fewer, so each
        // glyph the caller counts has an entry.
        Need(charStrings.Count >= 1 && charStrings.Count >= glyphCount);

        var fdArrayAt = top.Get(0x0C24, -1);
        // Without an array of font dictionaries there is one private dictionary, named by the top
        // one, and its subroutines serve each glyph.
        if (fdArrayAt < 0)
        {
            var local = PrivateSubrs(d, top, start, end);
            return new CffOutlines(d, end, charStrings, globalSubrs, local, [], -1);
        }

        // Keyed by font dictionaries: each glyph picks one through the selector.
        Need(fdArrayAt < end - start);
        var fdArray = Index.Read(d, start + fdArrayAt, start, end);
        Need(fdArray.Count >= 1);
        var fdSubrs = new Index[fdArray.Count];
        for (var i = 0; i < fdArray.Count; i++)
        {
            var (from, to) = fdArray.Entry(i);
            fdSubrs[i] = PrivateSubrs(d, Dict.Read(d, from, to), start, end);
        }

        var selectAt = top.Get(0x0C25, -1);
        Need(selectAt > 0 && selectAt < end - start);
        var select = start + (int)selectAt;
        // The selector is checked against the number of programs, not glyphCount, because
        // GlyphLooksSound accepts any glyph below that number.
        CheckSelect(d, select, end, charStrings.Count, fdArray.Count);
        return new CffOutlines(d, end, charStrings, globalSubrs, Index.Empty, fdSubrs, select);
    }

    /// <summary>
    /// Runs the glyph's program: false when it is cut short or malformed in a way that would
    /// reach the rasteriser, overruns the work budget, or has a point outside the given box.
    /// </summary>
    public bool GlyphLooksSound(int glyph, int xMin, int yMin, int xMax, int yMax)
    {
        if (glyph < 0 || glyph >= _charStrings.Count)
        {
            return true; // the rasteriser draws nothing for it
        }

        // A new Run for each glyph starts the pen, hint count and work at zero, so one costly
        // glyph does not use up the budget of the next.
        var run = new Run(this, SubrsOf(glyph), xMin, yMin, xMax, yMax);
        var (from, to) = _charStrings.Entry(glyph);
        run.Execute(from, to, 0);
        // Only an overrun budget or a point outside the box sets Failed. A run that merely ended
        // early, for example on an unknown operator, still gives true.
        return !run.Failed;
    }

    private Index SubrsOf(int glyph)
    {
        if (_fdSelect < 0)
        {
            return _localSubrs;
        }

        var fd = FdOf(_d, _fdSelect, glyph);
        // A glyph that no range covers gets the empty list, so a local call in its program ends
        // the run.
        return fd >= 0 && fd < _fdSubrs.Length ? _fdSubrs[fd] : Index.Empty;
    }

    /// <summary>
    /// Format 0 stores one byte per glyph; otherwise the ranges are searched in order. With ranges
    /// starting at 0 (dictionary 0) and 5 (dictionary 1) and an end marker of 9, glyph 6 gives 1
    /// and glyph 9 gives -1.
    /// </summary>
    private static int FdOf(byte[] d, int select, int glyph)
    {
        if (d[select] == 0)
        {
            return d[select + 1 + glyph];
        }

        var ranges = U16(d, select + 1);
        for (var i = 0; i < ranges; i++)
        {
            var at = select + 3 + (i * 3);
            var first = U16(d, at);
            // The next range's first glyph closes this one. For the last range this reads the end
            // marker, which CheckSelect has shown to be inside the table.
            var next = U16(d, at + 3);
            if (glyph >= first && glyph < next)
            {
                return d[at + 2];
            }
        }

        return -1;
    }

    private static void CheckSelect(byte[] d, int select, int end, int glyphs, int fds)
    {
        Need(select < end);
        if (d[select] == 0)
        {
            Need((long)select + 1 + glyphs <= end);
            for (var g = 0; g < glyphs; g++)
            {
                Need(d[select + 1 + g] < fds);
            }

            return;
        }

        Need(d[select] == 3 && select + 3 <= end);
        var ranges = U16(d, select + 1);
        // Three bytes of header, three per range and two for the end marker: two ranges need 11
        // bytes.
        Need(ranges >= 1 && (long)select + 3 + (ranges * 3) + 2 <= end);
        Need(U16(d, select + 3) == 0);
        var previous = -1;
        for (var i = 0; i < ranges; i++)
        {
            var at = select + 3 + (i * 3);
            var first = U16(d, at);
            // Strictly rising starts keep the ranges from overlapping, so FdOf's first match is
            // the only one.
            Need(first > previous && d[at + 2] < fds);
            previous = first;
        }

        Need(U16(d, select + 3 + (ranges * 3)) > previous);
    }

    private static Index PrivateSubrs(byte[] d, Dict dict, int start, int end)
    {
        // The operator carries two operands, size and then offset, with the offset counted from
        // the start of the table.
        if (!dict.TryGetPair(18, out var size, out var offset))
        {
            return Index.Empty;
        }

        Need(size >= 0 && offset >= 0 && (long)start + offset + size <= end);
        var from = start + (int)offset;
        var priv = Dict.Read(d, from, from + (int)size);
        var subrs = priv.Get(19, -1);
        if (subrs <= 0)
        {
            return Index.Empty;
        }

        // The subroutine offset counts from the private dictionary, not from the table, hence from
        // rather than start. The index may lie beyond the dictionary but not beyond the table.
        return Index.Read(d, from + subrs, start, end);
    }

    private static void Need(bool condition)
    {
        if (!condition)
        {
            throw new InvalidDataException("font outline table (CFF) is damaged");
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    /// <summary>A checked CFF INDEX: count, offsets, the data after them.</summary>
    private readonly record struct Index(byte[]? Data, int Count, int OffSize, int Offsets, int DataStart, int End)
    {
        /// <summary>
        /// Data is null here, so Count must be tested before Entry or Offset is called; Run.Call
        /// does this.
        /// </summary>
        public static Index Empty => new(null, 0, 0, 0, 0, 0);

        public static Index Read(byte[] d, long at, int start, int end)
        {
            Need(at >= start && at + 2 <= end);
            var count = U16(d, (int)at);
            if (count == 0)
            {
                // An empty index is just its two count bytes, with no offset size or offsets, so
                // the next structure follows at once.
                return new Index(d, 0, 0, 0, 0, (int)at + 2);
            }

            Need(at + 3 <= end);
            var offSize = d[(int)at + 2];
            Need(offSize is >= 1 and <= 4);
            var offsets = at + 3;
            Need(offsets + ((count + 1L) * offSize) <= end);
            // Stored offsets count from 1, so the base is one byte before the data. With the index
            // at 100, two entries and one-byte offsets 1, 4, 6, the offsets fill 103 to 105,
            // DataStart is 105, the entries are 106 to 109 and 109 to 111 (ends exclusive), and
            // End is 111.
            var dataStart = offsets + ((count + 1L) * offSize) - 1;
            var index = new Index(d, count, offSize, (int)offsets, (int)dataStart, 0);
            long previous = 1;
            Need(index.Offset(0) == 1);
            for (var i = 1; i <= count; i++)
            {
                var offset = index.Offset(i);
                // Offsets may repeat, which makes an empty entry, but may not fall. With the last
                // one checked against the end below, this puts each entry inside the table.
                Need(offset >= previous);
                previous = offset;
            }

            Need(dataStart + previous <= end);
            return index with { End = (int)(dataStart + previous) };
        }

        public long Offset(int i)
        {
            long value = 0;
            var at = Offsets + (i * OffSize);
            for (var k = 0; k < OffSize; k++)
            {
                value = (value << 8) | Data![at + k];
            }

            return value;
        }

        /// <summary>
        /// Needs 0 &lt;= i &lt; Count. The extra offset after the last entry supplies its To, which
        /// is exclusive.
        /// </summary>
        public (int From, int To) Entry(int i) => ((int)(DataStart + Offset(i)), (int)(DataStart + Offset(i + 1)));
    }

    /// <summary>The integer operands of a DICT's operators (the last value each operator took).</summary>
    private sealed class Dict
    {
        private readonly Dictionary<int, (long A, long B)> _values = [];

        /// <summary>
        /// Operands come before their operator, so numbers are collected until a byte of 21 or less
        /// claims them. Operands left at the end without an operator are dropped.
        /// </summary>
        public static Dict Read(byte[] d, int from, int to)
        {
            var dict = new Dict();
            var operands = new List<long>(8);
            var at = from;
            while (at < to)
            {
                int b = d[at];
                if (b <= 21)
                {
                    var op = b;
                    at++;
                    if (b == 12)
                    {
                        Need(at < to);
                        op = 0x0C00 | d[at++];
                    }

                    var n = operands.Count;
                    // Keeps the last two operands, B being the final one; missing ones are 0, and
                    // a repeated operator overwrites the earlier value.
                    dict._values[op] = (n >= 2 ? operands[n - 2] : 0, n >= 1 ? operands[n - 1] : 0);
                    operands.Clear();
                    continue;
                }

                if (b == 28)
                {
                    Need(at + 3 <= to);
                    operands.Add((short)((d[at + 1] << 8) | d[at + 2]));
                    at += 3;
                }
                else if (b == 29)
                {
                    Need(at + 5 <= to);
                    operands.Add(BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(at + 1, 4)));
                    at += 5;
                }
                else if (b == 30)
                {
                    // A real number: nibbles up to an end nibble; read as 0 (no offset is real).
                    at++;
                    while (true)
                    {
                        Need(at < to);
                        var v = d[at++];
                        // Either half of the byte may be the end nibble, and the number stops with
                        // that whole byte.
                        if ((v & 0x0F) == 0x0F || (v >> 4) == 0x0F)
                        {
                            break;
                        }
                    }

                    operands.Add(0);
                }
                else if (b is >= 32 and <= 246)
                {
                    operands.Add(b - 139);
                    at++;
                }
                else if (b is >= 247 and <= 254)
                {
                    Need(at + 2 <= to);
                    // Two bytes cover 108 to 1131 and the same range below zero: 247, 0 is 108 and
                    // 251, 0 is -108.
                    operands.Add(b <= 250 ? ((b - 247) * 256) + d[at + 1] + 108 : (-(b - 251) * 256) - d[at + 1] - 108);
                    at += 2;
                }
                else
                {
                    // Reached by bytes 22 to 27, 31 and 255, which start neither an operator nor a
                    // number here.
                    Need(false);
                }

                Need(operands.Count <= MaxStack);
            }

            return dict;
        }

        /// <summary>
        /// The fallback applies only when the operator is absent; one given without operands yields
        /// 0.
        /// </summary>
        public long Get(int op, long fallback) => _values.TryGetValue(op, out var v) ? v.B : fallback;

        public bool TryGetPair(int op, out long a, out long b)
        {
            var found = _values.TryGetValue(op, out var v);
            (a, b) = v;
            return found;
        }
    }

    /// <summary>
    /// One run of a glyph program: the pen, the hints counted, the work done. Where the
    /// rasteriser gives up on a glyph (nesting past ten, a full operand stack, an unknown
    /// operator, a program cut short) the run ends as well, so the work it counts is never less.
    /// </summary>
    private sealed class Run(CffOutlines cff, Index local, int xMin, int yMin, int xMax, int yMax)
    {
        private readonly float[] _stack = new float[MaxStack];
        private int _sp;
        private int _hints;
        private int _work;
        private bool _ended;
        private float _x;
        private float _y;

        public bool Failed { get; private set; }

        /// <summary>
        /// Interprets one stretch of program and calls itself through Call for subroutines. Stack,
        /// pen, hints and work are fields, so they carry across calls in both directions. _ended
        /// stops the run without blame, Failed condemns the glyph, and the loop condition makes
        /// each outer level stop on either.
        /// </summary>
        public void Execute(int from, int to, int depth)
        {
            var d = cff._d;
            var at = from;
            while (at < to && !_ended && !Failed)
            {
                // One unit for each number or operator, summed over all nested calls. The depth
                // limit alone would not bound the work: ten levels that each call the next ten
                // times make 10 billion calls.
                if (++_work > WorkBudget)
                {
                    Failed = true;
                    return;
                }

                int b = d[at++];
                if (b >= 32 || b == 28)
                {
                    if (!Number(d, ref at, to, b))
                    {
                        _ended = true;
                        return;
                    }

                    continue;
                }

                switch (b)
                {
                    case 1 or 3 or 18 or 23: // stem hints
                        // Hints come as pairs of operands; halving drops an odd leading one, so 5
                        // operands count as 2 hints.
                        _hints += _sp / 2;
                        _sp = 0;
                        break;
                    case 19 or 20: // hint and counter masks
                        _hints += _sp / 2;
                        _sp = 0;
                        // The mask follows in the program with one bit per hint, so 10 hints take
                        // 2 bytes. A wrong hint count would make mask bytes run as operators.
                        at += (_hints + 7) / 8;
                        break;
                    case 21: // rmoveto
                        // Operands are taken from the top of the stack, so an extra leading value,
                        // such as a glyph width, is ignored.
                        Move(Arg(_sp - 2), Arg(_sp - 1));
                        break;
                    case 22: // hmoveto
                        Move(Arg(_sp - 1), 0);
                        break;
                    case 4: // vmoveto
                        Move(0, Arg(_sp - 1));
                        break;
                    case 5 or 24 or 25 or 8: // rlineto, rcurveline, rlinecurve, rrcurveto: pairs of offsets
                        for (var i = 0; i + 1 < _sp; i += 2)
                        {
                            Point(_stack[i], _stack[i + 1]);
                        }

                        _sp = 0;
                        break;
                    case 6 or 7: // hlineto, vlineto: alternating
                        for (var i = 0; i < _sp; i++)
                        {
                            // hlineto starts along x and vlineto along y, then they swap: vlineto
                            // with 10 20 moves by (0, 10) and then (20, 0).
                            var horizontal = ((i & 1) == 0) == (b == 6);
                            Point(horizontal ? _stack[i] : 0, horizontal ? 0 : _stack[i]);
                        }

                        _sp = 0;
                        break;
                    case 26 or 27 or 30 or 31: // vv, hh, vh, hv curves
                        Curves(b);
                        break;
                    case 10 or 29: // callsubr, callgsubr
                        if (!Call(b == 29 ? cff._globalSubrs : local, depth))
                        {
                            _ended = true;
                            return;
                        }

                        break;
                    case 11: // return
                        // Leaves only this level, and the caller goes on after its call operator;
                        // endchar below stops every level.
                        return;
                    case 14: // endchar
                        _ended = true;
                        return;
                    case 12:
                        if (at >= to)
                        {
                            _ended = true;
                            return;
                        }

                        at++;
                        // The flex forms: their offsets taken in pairs bound the points they reach.
                        for (var i = 0; i + 1 < _sp; i += 2)
                        {
                            Point(_stack[i], _stack[i + 1]);
                        }

                        _sp = 0;
                        break;
                    default:
                        _ended = true; // the rasteriser gives up on the glyph here too
                        return;
                }
            }
        }

        private bool Number(byte[] d, ref int at, int to, int b)
        {
            float value;
            if (b == 28)
            {
                if (at + 2 > to)
                {
                    return false;
                }

                value = (short)((d[at] << 8) | d[at + 1]);
                at += 2;
            }
            else if (b == 255)
            {
                if (at + 4 > to)
                {
                    return false;
                }

                value = BinaryPrimitives.ReadInt32BigEndian(d.AsSpan(at, 4)) / 65536f;
                at += 4;
            }
            else if (b <= 246)
            {
                value = b - 139;
            }
            else
            {
                if (at + 1 > to)
                {
                    return false;
                }

                value = b <= 250 ? ((b - 247) * 256) + d[at] + 108 : (-(b - 251) * 256) - d[at] - 108;
                at++;
            }

            // Tested before the write, since a push beyond the array would throw instead of ending
            // the run.
            if (_sp >= MaxStack)
            {
                return false;
            }

            _stack[_sp++] = value;
            return true;
        }

        private bool Call(Index subrs, int depth)
        {
            if (_sp == 0 || depth >= MaxCallDepth)
            {
                return false;
            }

            // Subroutine numbers are stored shifted so that small operands reach more of them: in
            // a list of 100 the bias is 107, so operand -107 means entry 0.
            var bias = subrs.Count < 1240 ? 107 : subrs.Count < 33900 ? 1131 : 32768;
            var n = (int)_stack[--_sp] + bias;
            if (n < 0 || n >= subrs.Count)
            {
                return false;
            }

            var (from, to) = subrs.Entry(n);
            Execute(from, to, depth + 1);
            return true;
        }

        /// <summary>
        /// Rebuilds the offsets these operators leave out as zero, three points per curve.
        /// hvcurveto with 10 20 30 40 5 moves by (10, 0), (20, 30) and (5, 40).
        /// </summary>
        private void Curves(int op)
        {
            var i = 0;
            var horizontal = op is 27 or 31;
            if (op is 26 or 27 && (_sp & 1) == 1)
            {
                // hh/vv: an odd count begins with the offset across.
                Point(op == 27 ? 0 : _stack[0], op == 27 ? _stack[0] : 0);
                i = 1;
            }

            for (; i + 3 < _sp; i += 4)
            {
                Point(horizontal ? _stack[i] : 0, horizontal ? 0 : _stack[i]);
                Point(_stack[i + 1], _stack[i + 2]);
                // A single operand left after the final group of four gives the last point its
                // otherwise zero offset.
                var last = i + 4 == _sp - 1 ? _stack[i + 4] : 0;
                // hh and vv curves end in the direction they began; hv and vh curves end at right
                // angles to it, and the next curve starts in that new direction.
                var across = op is 26 or 27 ? horizontal : !horizontal;
                Point(across ? _stack[i + 3] : last, across ? last : _stack[i + 3]);
                if (op is 30 or 31)
                {
                    horizontal = !horizontal;
                }
            }

            _sp = 0;
        }

        /// <summary>
        /// A missing operand reads as 0, so a move with too few operands still runs.
        /// </summary>
        private float Arg(int i) => i >= 0 && i < _sp ? _stack[i] : 0;

        private void Move(float dx, float dy)
        {
            _sp = 0;
            Point(dx, dy);
        }

        /// <summary>
        /// Adds an offset to the pen and tests the result, edges of the box included. Control
        /// points pass through here too; a Bézier curve stays within the hull of its control
        /// points, so a curve whose points are all in the box is in it as well. NaN needs its own
        /// test because it compares false with each bound.
        /// </summary>
        private void Point(float dx, float dy)
        {
            _x += dx;
            _y += dy;
            if (!float.IsFinite(_x) || !float.IsFinite(_y) || _x < xMin || _x > xMax || _y < yMin || _y > yMax)
            {
                Failed = true;
            }
        }
    }
}
