using System.Numerics;
using Marlin.Engine.Rendering;
using Raylib_cs;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// A TrueType/OpenType face drawn from a signed-distance atlas. Glyphs are rasterised on the CPU
/// (no window needed) the first time they are asked for, so a large CJK face costs only the
/// characters actually shown, and turned into distance fields (<see cref="DistanceField"/>).
/// Metrics are at <see cref="PixelSize"/> = one em.
/// </summary>
public sealed class SdfFont : IFontSource
{
    /// <summary>Distance, in atlas pixels, between the values 0 and 255 (the outline sits at 128).</summary>
    public const float Range = 8f;

    /// <summary>Empty atlas pixels around each glyph, enough for the distance falloff.</summary>
    public const int Padding = 5;

    private readonly OpenTypeFace _face;
    private readonly SdfAtlas _atlas;
    private readonly Dictionary<int, GlyphMetrics> _glyphs = [];
    private readonly List<IFontSource> _fallbacks = [];
    private readonly int _rasterSize;
    private readonly int _baseline;
    private readonly float _pixelsPerEm;
    private bool _damagedReported;

    public SdfFont(OpenTypeFace face, SdfAtlas atlas, int emPixels = 40, string name = "")
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentOutOfRangeException.ThrowIfLessThan(emPixels, 8);
        NativeLog.Quiet();
        _face = face;
        _atlas = atlas;
        Name = name;
        // The rasteriser sizes a font by its ascender-to-descender height: pick the height that
        // makes an em come out at emPixels on the fine grid, then keep the exact scale it implies.
        var span = face.Ascender - face.Descender;
        _rasterSize = Math.Max(1, (int)MathF.Round(emPixels * DistanceField.Oversample * span / (float)face.UnitsPerEm));
        var fineScale = _rasterSize / (float)span;
        _baseline = (int)(face.Ascender * fineScale);
        var scale = fineScale / DistanceField.Oversample;
        _pixelsPerEm = scale * face.UnitsPerEm;
        PixelSize = _pixelsPerEm;
        Ascent = face.Ascender * scale;
        Descent = -face.Descender * scale;
        LineHeight = (face.Ascender - face.Descender + face.LineGap) * scale;
    }

    public string Name { get; }

    public float PixelSize { get; }

    public float LineHeight { get; }

    public float Ascent { get; }

    public float Descent { get; }

    public float DistanceRange => Range;

    public IReadOnlyList<IFontSource> Fallbacks => _fallbacks;

    /// <summary>This font's own fallbacks, tried before the global ones.</summary>
    public List<IFontSource> FallbackList => _fallbacks;

    /// <summary>Glyphs rendered (or looked up) so far.</summary>
    public int CachedGlyphCount => _glyphs.Count;

    public bool HasGlyph(int codePoint) => _face.HasGlyph(codePoint);

    public bool TryGetGlyph(int codePoint, out GlyphMetrics glyph)
    {
        if (_glyphs.TryGetValue(codePoint, out glyph))
        {
            return true;
        }

        var index = _face.GlyphIndex(codePoint);
        if (index == 0)
        {
            glyph = default;
            return false;
        }

        glyph = Render(codePoint, index);
        _glyphs[codePoint] = glyph;
        return true;
    }

    private unsafe GlyphMetrics Render(int codePoint, int index)
    {
        var advance = _face.AdvanceWidth(index) * (_pixelsPerEm / _face.UnitsPerEm);
        if (codePoint <= 0xFFFF && char.IsWhiteSpace((char)codePoint))
        {
            return new GlyphMetrics(codePoint, advance, 0, 0, 0, 0, Vector4.Zero, null);
        }

        if (!_face.OutlineLooksSound(index))
        {
            ReportDamaged(codePoint, "is damaged");
            return new GlyphMetrics(codePoint, advance, 0, 0, 0, 0, Vector4.Zero, null);
        }

        var cp = codePoint;
        GlyphInfo* info;
        fixed (byte* data = _face.Data)
        {
            info = RL.LoadFontData(data, _face.Data.Length, _rasterSize, &cp, 1, FontType.Default);
        }

        if (info == null)
        {
            return new GlyphMetrics(codePoint, advance, 0, 0, 0, 0, Vector4.Zero, null);
        }

        try
        {
            var image = info->Image;
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return new GlyphMetrics(codePoint, advance, 0, 0, 0, 0, Vector4.Zero, null);
            }

            // A glyph larger than an atlas page (a large em size and a wide glyph) is drawn empty.
            var most = _atlas.PageSize * DistanceField.Oversample;
            if (image.Width > most - (2 * Padding * DistanceField.Oversample) || image.Height > most - (2 * Padding * DistanceField.Oversample))
            {
                ReportDamaged(codePoint, "is larger than an atlas page");
                return new GlyphMetrics(codePoint, advance, 0, 0, 0, 0, Vector4.Zero, null);
            }

            var cell = DistanceField.Build((byte*)image.Data, image.Width, image.Height, Padding, Range, out var w, out var h);
            (Texture Page, int X, int Y) slot;
            fixed (byte* pixels = cell)
            {
                slot = _atlas.Add(w, h, pixels);
            }

            var size = (float)_atlas.PageSize;
            var uv = new Vector4(slot.X / size, slot.Y / size, (slot.X + w) / size, (slot.Y + h) / size);
            // Fine-grid offsets come from the line's top; the contract wants atlas pixels from the baseline, y up.
            const float fine = DistanceField.Oversample;
            var left = (info->OffsetX / fine) - Padding;
            var top = ((_baseline - info->OffsetY) / fine) + Padding;
            return new GlyphMetrics(codePoint, advance, left, top, w, h, uv, slot.Page);
        }
        finally
        {
            RL.UnloadFontData(info, 1);
        }
    }

    private void ReportDamaged(int codePoint, string what)
    {
        if (!_damagedReported)
        {
            _damagedReported = true;
            EngineLog.Error($"font {Name}: the outline of U+{codePoint:X4} {what}; such glyphs are drawn empty");
        }
    }

    public override string ToString() => Name;
}
