using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// A fallback font read from its file only when a text first needs a glyph it might have: a
/// large face (the CJK fallback is a 19 MB collection) costs nothing at start-up while the
/// texts shown are covered by the default font. A file that turns out unreadable is logged by
/// the loader then, and the font has no glyphs.
/// </summary>
public sealed class DeferredFont : IFontSource
{
    private readonly SdfFontLoader _loader;
    private readonly string _spec;
    private IFontSource? _font;
    private bool _tried;

    public DeferredFont(SdfFontLoader loader, string spec)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(spec);
        _loader = loader;
        _spec = spec;
        var (file, face) = SdfFontLoader.SplitSpec(spec);
        Name = Path.GetFileNameWithoutExtension(file) + (face > 0 ? "#" + face : string.Empty);
    }

    /// <summary>The font once read; null before the first need, or when the file was unreadable.</summary>
    public IFontSource? Loaded => _font;

    /// <summary>True once the file has been read (or found unreadable).</summary>
    public bool IsLoaded => _tried;

    public string Name { get; }

    public float PixelSize => Font?.PixelSize ?? _loader.EmPixels;

    public float LineHeight => Font?.LineHeight ?? 0;

    public float Ascent => Font?.Ascent ?? 0;

    public float Descent => Font?.Descent ?? 0;

    public float DistanceRange => Font?.DistanceRange ?? SdfFont.Range;

    public IReadOnlyList<IFontSource> Fallbacks => Font?.Fallbacks ?? [];

    private IFontSource? Font
    {
        get
        {
            if (!_tried)
            {
                _tried = true;
                _font = _loader.Load(_spec);
            }

            return _font;
        }
    }

    public bool HasGlyph(int codePoint) => Font?.HasGlyph(codePoint) ?? false;

    public bool TryGetGlyph(int codePoint, out GlyphMetrics glyph)
    {
        if (Font is { } font)
        {
            return font.TryGetGlyph(codePoint, out glyph);
        }

        glyph = default;
        return false;
    }

    public override string ToString() => Name;
}
