using System.Buffers.Binary;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// One face of a TrueType/OpenType file (.ttf, .otf, or one face of a .ttc collection): the
/// bytes the rasteriser reads, the vertical metrics and the character map. A face out of a
/// collection is rebuilt as a standalone font, since the rasteriser only reads offset 0.
/// </summary>
public sealed class OpenTypeFace
{
    private const uint TagTtcf = 0x74746366; // "ttcf"
    private const uint TagCmap = 0x636D6170;
    private const uint TagHead = 0x68656164;
    private const uint TagHhea = 0x68686561;
    private const uint TagHmtx = 0x686D7478;
    private const uint TagMaxp = 0x6D617870;
    private const uint TagLoca = 0x6C6F6361;
    private const uint TagGlyf = 0x676C7966;
    private const uint TagCff = 0x43464620;

    /// <summary>Units per em the format allows; below it a glyph would be rasterised hundreds of times too large.</summary>
    public const int MinUnitsPerEm = 16;
    public const int MaxUnitsPerEm = 16384;

    /// <summary>How far, in ems, a line's height or a glyph's box may reach: beyond, the bitmap would be huge.</summary>
    public const int MaxEms = 8;

    /// <summary>Deepest chain of composite glyphs accepted (each one a level of native recursion).</summary>
    public const int MaxCompositeDepth = 16;

    private readonly byte[] _data;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;
    private readonly int _hmtxOffset;
    private readonly int _longMetrics;
    private readonly int _loca = -1;
    private readonly int _glyf = -1;
    private readonly int _glyphCount;
    private readonly bool _shortLoca;
    private readonly (int XMin, int YMin, int XMax, int YMax) _box;
    private readonly CffOutlines? _cff;

    private OpenTypeFace(byte[] data, int head, int cmapOffset, int cmapFormat, int hmtxOffset, int longMetrics, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        _data = data;
        _cmapOffset = cmapOffset;
        _cmapFormat = cmapFormat;
        _hmtxOffset = hmtxOffset;
        _longMetrics = longMetrics;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _box = (S16(data, head + 36), S16(data, head + 38), S16(data, head + 40), S16(data, head + 42));
        var loca = FindTable(data, TagLoca);
        var glyf = FindTable(data, TagGlyf);
        _glyphCount = U16(data, FindTable(data, TagMaxp) + 4);
        if (loca >= 0 && glyf >= 0)
        {
            _loca = loca;
            _glyf = glyf;
            _shortLoca = S16(data, head + 50) == 0;
        }
        else
        {
            _cff = CffOutlines.Parse(data, FindTable(data, TagCff), TableLength(data, TagCff), _glyphCount);
        }
    }

    /// <summary>Standalone font bytes (offset table at 0).</summary>
    public ReadOnlySpan<byte> Data => _data;

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads face <paramref name="faceIndex"/> of a font file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are no font this reader understands.</exception>
    public static OpenTypeFace Parse(byte[] file, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(file);
        try
        {
            var data = file;
            if (file.Length >= 12 && U32(file, 0) == TagTtcf)
            {
                data = ExtractFace(file, faceIndex);
            }

            var version = U32(data, 0);
            if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            {
                throw new InvalidDataException("not a TrueType/OpenType font");
            }

            var head = FindTable(data, TagHead);
            var hhea = FindTable(data, TagHhea);
            var cmap = FindTable(data, TagCmap);
            var hmtx = FindTable(data, TagHmtx);
            if (head < 0 || hhea < 0 || cmap < 0 || hmtx < 0)
            {
                throw new InvalidDataException("font lacks a head, hhea, hmtx or cmap table");
            }

            var unitsPerEm = U16(data, head + 18);
            var ascender = S16(data, hhea + 4);
            var descender = S16(data, hhea + 6);
            var lineGap = S16(data, hhea + 8);
            var longMetrics = U16(data, hhea + 34);
            if (unitsPerEm is < MinUnitsPerEm or > MaxUnitsPerEm || ascender - descender <= 0 || ascender - descender > MaxEms * unitsPerEm)
            {
                throw new InvalidDataException("font has no usable vertical metrics");
            }

            Validate(data, head, cmap, hmtx, longMetrics);
            var (sub, format) = PickCmap(data, cmap);
            return new OpenTypeFace(data, head, sub, format, hmtx, longMetrics, unitsPerEm, ascender, descender, lineGap);
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("font file is truncated");
        }
        catch (ArgumentException)
        {
            throw new InvalidDataException("font file is truncated");
        }
    }

    /// <summary>True when the face maps the code point to a glyph other than the missing-glyph box.</summary>
    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    /// <summary>The glyph the character map gives for a code point; 0 when there is none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (codePoint < 0 || _cmapOffset < 0)
        {
            return 0;
        }

        try
        {
            return _cmapFormat == 12 ? Format12(codePoint) : Format4(codePoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>
    /// False when an outline is damaged in a way the rasteriser would take at its word: a header
    /// cut short, more contour ends than the glyph holds, or a box outside the font's box or
    /// wider than <see cref="MaxEms"/> ems (which would make it rasterise a huge bitmap); for
    /// compact outlines, a program that overruns its work budget or draws outside that box.
    /// </summary>
    public bool OutlineLooksSound(int glyphIndex)
    {
        // A little slack: some fonts' boxes are a unit or two short of their glyphs.
        var slack = UnitsPerEm / 8;
        if (_cff != null)
        {
            return _cff.GlyphLooksSound(glyphIndex, _box.XMin - slack, _box.YMin - slack, _box.XMax + slack, _box.YMax + slack);
        }

        if (_glyf < 0 || glyphIndex < 0 || glyphIndex >= _glyphCount)
        {
            return true;
        }

        var (from, length) = GlyphRange(_data, _loca, _shortLoca, glyphIndex);
        if (length == 0)
        {
            return true; // no outline (a space)
        }

        if (length < 10)
        {
            return false;
        }

        var at = _glyf + (int)from;
        var contours = S16(_data, at);
        if (contours > 0 && 10 + (2L * contours) > length)
        {
            return false;
        }

        int xMin = S16(_data, at + 2), yMin = S16(_data, at + 4), xMax = S16(_data, at + 6), yMax = S16(_data, at + 8);
        var most = MaxEms * UnitsPerEm;
        return xMin <= xMax && yMin <= yMax && xMax - xMin <= most && yMax - yMin <= most
            && xMin >= _box.XMin - slack && yMin >= _box.YMin - slack && xMax <= _box.XMax + slack && yMax <= _box.YMax + slack;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyphIndex)
    {
        if (_longMetrics == 0)
        {
            return 0;
        }

        var i = Math.Clamp(glyphIndex, 0, _longMetrics - 1);
        var at = _hmtxOffset + (i * 4);
        return at + 2 <= _data.Length ? U16(_data, at) : 0;
    }

    private int Format4(int cp)
    {
        if (cp > 0xFFFF)
        {
            return 0;
        }

        var d = _data;
        var t = _cmapOffset;
        var segX2 = U16(d, t + 6);
        var ends = t + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = (segX2 / 2) - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var end = U16(d, ends + (mid * 2));
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }

            var start = U16(d, starts + (mid * 2));
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }

            var delta = S16(d, deltas + (mid * 2));
            var rangeAt = ranges + (mid * 2);
            var range = U16(d, rangeAt);
            if (range == 0)
            {
                return (cp + delta) & 0xFFFF;
            }

            var glyph = U16(d, rangeAt + range + ((cp - start) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int Format12(int cp)
    {
        var d = _data;
        var t = _cmapOffset;
        var groups = (int)U32(d, t + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var g = t + 16 + (mid * 12);
            var start = (int)U32(d, g);
            var end = (int)U32(d, g + 4);
            if (cp < start)
            {
                hi = mid - 1;
            }
            else if (cp > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)U32(d, g + 8) + (cp - start);
            }
        }

        return 0;
    }

    private static (int Offset, int Format) PickCmap(byte[] d, int cmap)
    {
        var count = U16(d, cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            var format = U16(d, sub);
            // Full Unicode (format 12) beats the basic plane (format 4); other tables are not read.
            var rank = format switch
            {
                12 when platform == 0 || (platform == 3 && encoding == 10) => 2,
                4 when platform == 0 || (platform == 3 && encoding is 1 or 0) => 1,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = sub;
                bestFormat = format;
                bestRank = rank;
            }
        }

        return (best, bestFormat);
    }

    /// <summary>
    /// The native rasteriser trusts the tables it reads; a damaged file would make it read out of
    /// bounds and crash. Every table must lie inside the file, the character-map subtables inside
    /// the character map, the horizontal metrics cover their count, and each glyph's location
    /// (TrueType outlines) lie, in order, inside the glyph table.
    /// </summary>
    private static void Validate(byte[] d, int head, int cmap, int hmtx, int longMetrics)
    {
        var tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (16 * i);
            if ((long)U32(d, rec + 8) + U32(d, rec + 12) > d.Length)
            {
                throw new InvalidDataException("font file is truncated");
            }
        }

        var cmapEnd = (long)cmap + TableLength(d, TagCmap);
        var subtables = U16(d, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var sub = cmap + (long)U32(d, cmap + 4 + (i * 8) + 4);
            if (sub + 8 > cmapEnd)
            {
                throw new InvalidDataException("font character map is damaged");
            }

            var format = U16(d, (int)sub);
            long length = format switch
            {
                0 or 2 or 4 or 6 => U16(d, (int)sub + 2),
                8 or 10 or 12 or 13 => U32(d, (int)sub + 4),
                14 => U32(d, (int)sub + 2),
                _ => 0,
            };
            if (sub + length > cmapEnd)
            {
                throw new InvalidDataException("font character map is damaged");
            }
        }

        var maxp = FindTable(d, TagMaxp);
        if (maxp < 0 || maxp + 6 > d.Length)
        {
            throw new InvalidDataException("font lacks a maxp table");
        }

        var glyphs = U16(d, maxp + 4);

        // Glyphs past the long metrics read the short side bearings after them.
        if (longMetrics < 1 || hmtx < 0 || (4L * longMetrics) + (2L * Math.Max(0, glyphs - longMetrics)) > TableLength(d, TagHmtx))
        {
            throw new InvalidDataException("font horizontal metrics are damaged");
        }

        var loca = FindTable(d, TagLoca);
        var glyf = FindTable(d, TagGlyf);
        if (loca < 0 && glyf < 0)
        {
            if (FindTable(d, TagCff) < 0)
            {
                throw new InvalidDataException("font has no outlines");
            }

            return; // compact outlines: checked when the face is made
        }

        if (loca < 0 || glyf < 0)
        {
            throw new InvalidDataException("font lacks a loca or glyf table");
        }

        var shortOffsets = S16(d, head + 50) == 0;
        var glyfLength = TableLength(d, TagGlyf);
        if ((long)(glyphs + 1) * (shortOffsets ? 2 : 4) > TableLength(d, TagLoca))
        {
            throw new InvalidDataException("font glyph locations are damaged");
        }

        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = shortOffsets ? U16(d, loca + (g * 2)) * 2L : U32(d, loca + (g * 4));
            if (at < previous || at > glyfLength)
            {
                throw new InvalidDataException("font glyph locations are damaged");
            }

            previous = at;
        }

        CheckOutlines(d, loca, glyf, shortOffsets, glyphs);
    }

    private static (long From, long Length) GlyphRange(byte[] d, int loca, bool shortOffsets, int glyph)
    {
        long from = shortOffsets ? U16(d, loca + (glyph * 2)) * 2L : U32(d, loca + (glyph * 4));
        long to = shortOffsets ? U16(d, loca + ((glyph + 1) * 2)) * 2L : U32(d, loca + ((glyph + 1) * 4));
        return (from, to - from);
    }

    /// <summary>
    /// The rasteriser reads an outline's points and a composite's parts without bounds and
    /// follows parts recursively: every simple outline's points must fit its length, every part
    /// name an existing glyph, and no composite may contain itself or nest deeper than
    /// <see cref="MaxCompositeDepth"/>.
    /// </summary>
    private static void CheckOutlines(byte[] d, int loca, int glyf, bool shortOffsets, int glyphs)
    {
        var parts = new List<int>[glyphs];
        for (var g = 0; g < glyphs; g++)
        {
            var (from, length) = GlyphRange(d, loca, shortOffsets, g);
            if (length == 0)
            {
                continue;
            }

            if (length < 10)
            {
                throw new InvalidDataException("font glyph outlines are damaged");
            }

            var at = glyf + (int)from;
            var end = at + (int)length;
            var contours = S16(d, at);
            if (contours >= 0)
            {
                CheckSimple(d, at, end, contours);
                continue;
            }

            var list = new List<int>(2);
            var p = at + 10;
            int flags;
            do
            {
                Outline(p + 4 <= end);
                flags = U16(d, p);
                var part = U16(d, p + 2);
                Outline(part < glyphs);
                list.Add(part);
                p += 4 + ((flags & 1) != 0 ? 4 : 2);
                p += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
                Outline(p <= end);
            }
            while ((flags & 0x20) != 0);
            parts[g] = list;
        }

        // Depth of every composite by an explicit walk (chains can be as long as the glyph count).
        var depth = new int[glyphs]; // 0 unseen, -1 on the walk, else the depth
        var walk = new Stack<(int Glyph, int Next)>();
        for (var root = 0; root < glyphs; root++)
        {
            if (parts[root] == null || depth[root] != 0)
            {
                continue;
            }

            depth[root] = -1;
            walk.Push((root, 0));
            while (walk.Count > 0)
            {
                var (g, next) = walk.Pop();
                var list = parts[g];
                if (next < list.Count)
                {
                    walk.Push((g, next + 1));
                    var part = list[next];
                    Outline(depth[part] != -1); // a part that contains its own composite
                    if (depth[part] == 0 && parts[part] != null)
                    {
                        depth[part] = -1;
                        walk.Push((part, 0));
                    }

                    continue;
                }

                var deepest = 0;
                foreach (var part in list)
                {
                    deepest = Math.Max(deepest, parts[part] == null ? 0 : depth[part]);
                }

                depth[g] = deepest + 1;
                Outline(depth[g] <= MaxCompositeDepth);
            }
        }
    }

    private static void CheckSimple(byte[] d, int at, int end, int contours)
    {
        var p = at + 10;
        Outline(p + (2L * contours) + 2 <= end);
        var points = 0;
        var previous = -1;
        for (var c = 0; c < contours; c++)
        {
            var last = U16(d, p + (2 * c));
            Outline(last > previous);
            previous = last;
            points = last + 1;
        }

        p += (2 * contours) + 2 + U16(d, p + (2 * contours));
        long coordinates = 0;
        for (var i = 0; i < points;)
        {
            Outline(p < end);
            var flag = d[p++];
            var repeat = 1;
            if ((flag & 8) != 0)
            {
                Outline(p < end);
                repeat += d[p++];
            }

            var size = ((flag & 2) != 0 ? 1 : (flag & 0x10) != 0 ? 0 : 2) + ((flag & 4) != 0 ? 1 : (flag & 0x20) != 0 ? 0 : 2);
            coordinates += (long)size * Math.Min(repeat, points - i);
            i += repeat;
        }

        Outline(p + coordinates <= end);
    }

    private static void Outline(bool condition)
    {
        if (!condition)
        {
            throw new InvalidDataException("font glyph outlines are damaged");
        }
    }

    private static long TableLength(byte[] d, uint tag)
    {
        var tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (16 * i);
            if (U32(d, rec) == tag)
            {
                return U32(d, rec + 12);
            }
        }

        return 0;
    }

    private static byte[] ExtractFace(byte[] file, int faceIndex)
    {
        var faces = (int)U32(file, 8);
        if (faceIndex < 0 || faceIndex >= faces)
        {
            throw new InvalidDataException($"collection has {faces} faces, face {faceIndex} asked for");
        }

        var offset = (int)U32(file, 12 + (faceIndex * 4));
        var tables = U16(file, offset + 4);
        var header = 12 + (16 * tables);
        // The face's table records point into the whole file: put a copy of its offset table in
        // front of the file and shift every record by the header's length.
        var data = new byte[header + file.Length];
        file.AsSpan(offset, header).CopyTo(data);
        for (var i = 0; i < tables; i++)
        {
            var at = data.AsSpan(12 + (16 * i) + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + (uint)header);
        }

        file.CopyTo(data, header);
        return data;
    }

    private static int FindTable(byte[] d, uint tag)
    {
        var tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + (16 * i);
            if (U32(d, rec) == tag)
            {
                var offset = (int)U32(d, rec + 8);
                return offset >= 0 && offset < d.Length ? offset : -1;
            }
        }

        return -1;
    }

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
}
