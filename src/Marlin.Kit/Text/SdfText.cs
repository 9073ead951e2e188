using System.Globalization;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;

namespace Marlin.Kit.Text;

/// <summary>
/// Class-wide SDF text settings: the default font and fallback chain (over the engine's font
/// seam) and the missing-glyph report. A text whose layout lacks glyphs is reported once:
/// a warning naming the text, the missing code points and the font, and the
/// <see cref="MissingGlyphs"/> event with the component and the missing code points.
/// </summary>
public static class SdfText
{
    private const int ReportedLimit = 4096;
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>Raised once per distinct text with missing glyphs: the text component and the code points.</summary>
    public static event Action<Component, uint[]>? MissingGlyphs;

    public static IFontSource DefaultFont
    {
        get => Fonts.Default;
        set => Fonts.Default = value;
    }

    public static IReadOnlyList<IFontSource> FallbackFonts => Fonts.Fallbacks;

    public static void AddFallbackFont(IFontSource font) => Fonts.AddFallback(font);

    /// <summary>Forgets which texts were reported and drops the listeners (tests, restarts).</summary>
    public static void Reset()
    {
        Reported.Clear();
        MissingGlyphs = null;
    }

    /// <summary>The report line for a text and its missing code points.</summary>
    public static string FormatReport(string text, IReadOnlyList<int> missing, IFontSource? font)
    {
        var sb = new StringBuilder("missing glyphs in \"").Append(text).Append("\":");
        foreach (var cp in missing)
        {
            sb.Append(" U+").Append(cp.ToString("X4", CultureInfo.InvariantCulture));
        }

        return sb.Append(" (font ").Append((font ?? Fonts.Default).Name).Append(')').ToString();
    }

    internal static void Report(Component source, string text, TextLayout layout, IFontSource? font)
    {
        var missing = layout.MissingCodePoints;
        if (missing.Count == 0)
        {
            return;
        }

        if (Reported.Count >= ReportedLimit)
        {
            Reported.Clear();
        }

        if (!Reported.Add(text))
        {
            return;
        }

        EngineLog.Warning(FormatReport(text, missing, font));
        var handler = MissingGlyphs;
        if (handler is null)
        {
            return;
        }

        var points = new uint[missing.Count];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = (uint)missing[i];
        }

        try
        {
            handler(source, points);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("missing-glyph listener", ex);
        }
    }
}
