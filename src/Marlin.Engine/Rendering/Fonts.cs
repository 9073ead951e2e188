using System.Numerics;

namespace Marlin.Engine.Rendering;

/// <summary>
/// One glyph of a font, in the font's own pixel size (<see cref="IFontSource.PixelSize"/>): the pen
/// advance, the quad's offset from the pen on the baseline (x right, y up to the quad's top edge),
/// the quad size, and where it sits in the atlas.
/// </summary>
public readonly record struct GlyphMetrics(int CodePoint, float Advance, float OffsetX, float OffsetY, float Width, float Height, Vector4 Uv, Texture? Atlas);

/// <summary>
/// A font the text components lay out and draw with. Metrics are given at <see cref="PixelSize"/>
/// and scale linearly. Implementations may rasterise glyphs into their atlas on first request.
/// </summary>
public interface IFontSource
{
    string Name { get; }

    /// <summary>Pixel size the metrics are expressed at.</summary>
    float PixelSize { get; }

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight { get; }

    /// <summary>Height above the baseline (positive).</summary>
    float Ascent { get; }

    /// <summary>Depth below the baseline (positive).</summary>
    float Descent { get; }

    /// <summary>Distance range of the atlas in atlas pixels; 0 for a plain coverage atlas.</summary>
    float DistanceRange { get; }

    /// <summary>Fonts tried, in order, for code points this one lacks (before the global fallbacks).</summary>
    IReadOnlyList<IFontSource> Fallbacks { get; }

    bool HasGlyph(int codePoint);

    bool TryGetGlyph(int codePoint, out GlyphMetrics glyph);
}

/// <summary>Loads a font file into a font source; supplied by the backend (TrueType to distance field).</summary>
public interface IFontLoader
{
    /// <summary>Returns null when the file cannot be read as a font.</summary>
    IFontSource? Load(string path);

    /// <summary>Reads a font from its file's bytes (a font asset of a bundle); null when it cannot.</summary>
    IFontSource? LoadBytes(byte[] bytes, string name, int face) => null;
}

/// <summary>
/// The fonts in use: a default font, a global fallback chain tried after a font's own fallbacks,
/// and loading through the installed font loader (<see cref="BackendServices.Fonts"/>). Headless, the
/// default is the built-in block font.
/// </summary>
public static class Fonts
{
    private static readonly List<IFontSource> GlobalFallbacks = [];
    private static IFontSource? _default;

    public static IFontSource Default
    {
        get => _default ??= BuiltinFont.Instance;
        set => _default = value;
    }

    public static IReadOnlyList<IFontSource> Fallbacks => GlobalFallbacks;

    public static void AddFallback(IFontSource font)
    {
        if (!GlobalFallbacks.Contains(font))
        {
            GlobalFallbacks.Add(font);
        }
    }

    /// <summary>Makes the global fallback chain exactly <paramref name="fonts"/>, in order.</summary>
    public static void SetFallbacks(params IEnumerable<IFontSource> fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        GlobalFallbacks.Clear();
        foreach (var font in fonts)
        {
            AddFallback(font);
        }
    }

    /// <summary>
    /// Loads a font file. A missing or unreadable file logs an error naming it and returns null;
    /// text then falls back to the default font.
    /// </summary>
    public static IFontSource? Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.Error($"font file not found: {path}");
            return null;
        }

        var loader = FrameLoop.Services.Fonts;
        if (loader is null)
        {
            EngineLog.Error($"font {path}: no font loader is installed");
            return null;
        }

        try
        {
            var font = loader.Load(path);
            if (font is null)
            {
                EngineLog.Error($"font {path}: not a readable font file");
            }

            return font;
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"font {path}", ex);
            return null;
        }
    }

    /// <summary>
    /// Finds the glyph for a code point: <paramref name="primary"/> (or the default), its own fallbacks,
    /// then the global fallbacks. False when none has it.
    /// </summary>
    public static bool TryResolve(IFontSource? primary, int codePoint, out IFontSource font, out GlyphMetrics glyph)
    {
        font = primary ?? Default;
        if (font.TryGetGlyph(codePoint, out glyph))
        {
            return true;
        }

        var own = font.Fallbacks;
        for (var i = 0; i < own.Count; i++)
        {
            if (own[i].TryGetGlyph(codePoint, out glyph))
            {
                font = own[i];
                return true;
            }
        }

        for (var i = 0; i < GlobalFallbacks.Count; i++)
        {
            if (GlobalFallbacks[i].TryGetGlyph(codePoint, out glyph))
            {
                font = GlobalFallbacks[i];
                return true;
            }
        }

        if (!ReferenceEquals(font, Default) && Default.TryGetGlyph(codePoint, out glyph))
        {
            font = Default;
            return true;
        }

        return false;
    }

    public static void Reset()
    {
        _default = null;
        GlobalFallbacks.Clear();
    }
}

/// <summary>
/// A font needing no native code, for headless runs and tests: every covered code point is a solid
/// block 5 wide and 7 high at pixel size 10, advance 6, ascent 8, descent 2, line height 12, so layout
/// is exact and predictable. By default it covers printable ASCII.
/// </summary>
public sealed class BuiltinFont : IFontSource
{
    private static BuiltinFont? _instance;
    private readonly (int From, int To)[] _ranges;
    private readonly List<IFontSource> _fallbacks = [];
    private readonly Texture _atlas;

    public BuiltinFont(string name, params (int From, int To)[] ranges)
    {
        Name = name;
        _ranges = ranges.Length == 0 ? [(32, 126)] : ranges;
        _atlas = new Texture(2, 2, TextureFormat.Alpha8, [255, 255, 255, 255], name + " atlas") { KeepPixels = true, Filter = TextureFilter.Point };
    }

    public static BuiltinFont Instance => _instance ??= new BuiltinFont("builtin");

    public string Name { get; }

    public float PixelSize => 10;

    public float LineHeight => 12;

    public float Ascent => 8;

    public float Descent => 2;

    public float DistanceRange => 0;

    public IReadOnlyList<IFontSource> Fallbacks => _fallbacks;

    public List<IFontSource> FallbackList => _fallbacks;

    public bool HasGlyph(int codePoint)
    {
        foreach (var (from, to) in _ranges)
        {
            if (codePoint >= from && codePoint <= to)
            {
                return true;
            }
        }

        return false;
    }

    public bool TryGetGlyph(int codePoint, out GlyphMetrics glyph)
    {
        if (!HasGlyph(codePoint))
        {
            glyph = default;
            return false;
        }

        // A space advances without ink.
        var ink = codePoint == ' ' ? 0f : 1f;
        glyph = new GlyphMetrics(codePoint, 6, 0.5f, 7, 5 * ink, 7 * ink, new Vector4(0.25f, 0.25f, 0.75f, 0.75f), _atlas);
        return true;
    }

    public override string ToString() => Name;
}
