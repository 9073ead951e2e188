using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Fixed launch texts by key ("A_10001" ...) for the phase before the Lua text system exists,
/// read from the built-in text table "B_FixLocalization" in the package folder: one row per
/// key, split at every "," (no quoting), field 0 the key and field n the text of language column n.
/// </summary>
public sealed class FixedLocalizationUtility
{
    public const string AssetName = "B_FixLocalization";

    private static FixedLocalizationUtility? _instance;

    public Dictionary<string, string>? _dicCurLanguage = new(StringComparer.Ordinal);

    private FixedLocalizationUtility()
    {
    }

    public static FixedLocalizationUtility Instance => _instance ??= new FixedLocalizationUtility();

    /// <summary>The built-in resource folder of the package ("resources" under the package folder).</summary>
    public static string ResourceFolder => Path.Combine(Folders.PackagePath, "resources");

    /// <summary>The file behind the text asset "B_FixLocalization".</summary>
    public static string AssetPath => Path.Combine(ResourceFolder, AssetName + ".txt");

    /// <summary>Loads column <paramref name="colIndex"/> of the table into a new map; a missing table leaves it empty.</summary>
    public void InitLanguage(int colIndex)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        _dicCurLanguage = map;
        string text;
        try
        {
            text = File.ReadAllText(AssetPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("FixedLocalizationUtility - built-in text asset " + AssetName + " not readable: " + ex.Message);
            return;
        }

        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            var fields = line.Split(',');
            map[fields[0]] = colIndex >= 0 && colIndex < fields.Length ? fields[colIndex] : string.Empty;
        }
    }

    /// <summary>The text of <paramref name="key"/>; a missing key logs and yields no text, "" after <see cref="Dispose"/>.</summary>
    public string? GetLocalization(string? key)
    {
        var map = _dicCurLanguage;
        if (map is null)
        {
            return string.Empty;
        }

        if (key is not null && map.TryGetValue(key, out var text))
        {
            return text;
        }

        EngineLog.Info("没找到多语言：" + key);
        return null;
    }

    public void Dispose() => _dicCurLanguage = null;

    /// <summary>Drops the single instance (tests, restarts).</summary>
    public static void ResetInstance() => _instance = null;
}
