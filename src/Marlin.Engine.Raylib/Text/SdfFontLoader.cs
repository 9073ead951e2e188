using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib.Text;

/// <summary>
/// The backend's font loader: TrueType/OpenType files (.ttf, .otf, .ttc) to <see cref="SdfFont"/>s
/// that share one atlas. "file.ttc#N" picks face N of a collection. Each file is read once.
/// </summary>
public sealed class SdfFontLoader : IFontLoader
{
    private readonly Dictionary<string, SdfFont> _loaded = new(StringComparer.Ordinal);

    public SdfFontLoader(int emPixels = 40, int pageSize = 1024)
    {
        EmPixels = emPixels;
        Atlas = new SdfAtlas(pageSize);
    }

    public int EmPixels { get; }

    public SdfAtlas Atlas { get; }

    /// <summary>Splits "path#N" into the file and the face index (0 when there is no suffix).</summary>
    public static (string Path, int Face) SplitSpec(string spec)
    {
        ArgumentNullException.ThrowIfNull(spec);
        var hash = spec.LastIndexOf('#');
        return hash > 0 && int.TryParse(spec.AsSpan(hash + 1), out var face) && face >= 0
            ? (spec[..hash], face)
            : (spec, 0);
    }

    /// <summary>
    /// Loads a font; a file that is missing or no font logs an error naming it and gives null.
    /// </summary>
    public IFontSource? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_loaded.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var (file, face) = SplitSpec(path);
        if (!File.Exists(file))
        {
            EngineLog.Error($"font file not found: {file}");
            return null;
        }

        try
        {
            var font = new SdfFont(OpenTypeFace.Parse(File.ReadAllBytes(file), face), Atlas, EmPixels, Path.GetFileNameWithoutExtension(file) + (face > 0 ? "#" + face : string.Empty));
            _loaded[path] = font;
            return font;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"font file unreadable: {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a font from bytes (a bundle's font asset); unreadable bytes log an error and give null.</summary>
    public IFontSource? LoadBytes(byte[] bytes, string name, int face)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            return new SdfFont(OpenTypeFace.Parse(bytes, face), Atlas, EmPixels, name);
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Error($"font asset unreadable: {name}: {ex.Message}");
            return null;
        }
    }
}
