using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Text;

/// <summary>The desktop fonts: a default face, fallbacks tried in order, the atlas resolution.</summary>
public sealed record FontOptions
{
    public const string DefaultLatin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Face 2 of the collection is the simplified-Chinese cut, matching the system's own texts.</summary>
    public const string DefaultCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc#2";

    public string Default { get; init; } = DefaultLatin;

    public IReadOnlyList<string> Fallbacks { get; init; } = [DefaultCjk];

    /// <summary>Pixels per em the glyphs are rendered at; text of any size is scaled from it.</summary>
    public int EmPixels { get; init; } = DefaultEmPixels;

    public const int DefaultEmPixels = 40;

    public const string DefaultKey = "font.default";
    public const string FallbacksKey = "font.fallbacks";
    public const string EmPixelsKey = "font.emPixels";

    /// <summary>
    /// Reads the options from settings: <see cref="DefaultKey"/> (a font file),
    /// <see cref="FallbacksKey"/> (files separated by ";") and <see cref="EmPixelsKey"/>; a key
    /// that is absent or empty keeps its default.
    /// </summary>
    public static FontOptions FromSettings(Func<string, string?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var options = new FontOptions();
        var primary = read(DefaultKey);
        if (!string.IsNullOrWhiteSpace(primary))
        {
            options = options with { Default = primary.Trim() };
        }

        var fallbacks = read(FallbacksKey);
        if (fallbacks != null)
        {
            options = options with { Fallbacks = ParseList(fallbacks) };
        }

        if (int.TryParse(read(EmPixelsKey), out var em))
        {
            options = options with { EmPixels = Math.Clamp(em, 8, 256) };
        }

        return options;
    }

    /// <summary>Reads a fallback list: a JSON array of paths, or paths separated by ";" or ",".</summary>
    public static IReadOnlyList<string> ParseList(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return [];
        }

        var trimmed = text.Trim();
        if (trimmed.StartsWith('['))
        {
            try
            {
                using var document = System.Text.Json.JsonDocument.Parse(trimmed);
                return [.. document.RootElement.EnumerateArray().Select(e => e.ToString().Trim()).Where(e => e.Length > 0)];
            }
            catch (System.Text.Json.JsonException)
            {
                EngineLog.Warning($"font list {trimmed} is not a valid JSON array; read as a separated list");
            }
        }

        return trimmed.Split([';', ',', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Installs the default font and the global fallbacks, loaded with <paramref name="loader"/>
    /// (default: the installed font service when it is a distance-field loader, else a new one).
    /// The default is read at once; a fallback is read when a text first needs a glyph the fonts
    /// before it lack (<see cref="DeferredFont"/>). A missing file is logged by name and skipped
    /// (an unreadable one when it is first read); with no readable default the fallbacks are
    /// read in order and the first readable one becomes the default, and with none at all the
    /// built-in block font stays, so text is never invisible.
    /// </summary>
    public SdfFontLoader Install(SdfFontLoader? loader = null)
    {
        loader ??= FrameLoop.Services.Fonts as SdfFontLoader ?? new SdfFontLoader(EmPixels);
        var primary = loader.Load(Default);
        foreach (var spec in Fallbacks)
        {
            if (primary == null)
            {
                primary = loader.Load(spec);
                continue;
            }

            var file = SdfFontLoader.SplitSpec(spec).Path;
            if (!File.Exists(file))
            {
                EngineLog.Error($"font file not found: {file}");
                continue;
            }

            Fonts.AddFallback(new DeferredFont(loader, spec));
        }

        if (primary != null)
        {
            Fonts.Default = primary;
        }
        else
        {
            EngineLog.Error("no font could be loaded; text is drawn with the built-in block font");
        }

        return loader;
    }
}
