/*
 * Builds one flat table of dotted keys from layered sources and hands its texts out as typed
 * values. Load fills a private dictionary source by source, so a later source overwrites an
 * earlier one key by key, and publishes it under Gate only after every source has been read; a
 * load that throws leaves the previous table in force. The getters go through TryGetString and
 * parse the stored text at each call, so a malformed value surfaces when it is read, not when it
 * is loaded. EngineSettings.Apply copies clock and log values from the table into Clock and
 * EngineLog, so it must run after Load to see them.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Marlin.Engine;

/// <summary>A settings file or override that cannot be used; the message names the file or the key.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message)
        : base(message)
    {
    }

    public SettingsException()
    {
    }

    public SettingsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>
/// Settings by dotted key ("section.key"). Sources, later ones winning: "settings.json" in the
/// package folder, the file named by --settings, environment variables MARLIN_SECTION__KEY
/// (double underscore between levels, names matched without regard to case), and --set
/// key=value. Keys are matched without regard to case. Every key is listed in docs/settings.md.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "MARLIN_";

    private static readonly object Gate = new();
    /// <summary>
    /// Guarded by Gate. Load and Clear replace the dictionary, but Set edits it in place, so
    /// readers need the lock too. Each new table must get the same comparer, or "Log.Level" and
    /// "log.level" would become two settings.
    /// </summary>
    private static Dictionary<string, Entry> _values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every key that has a value, sorted.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            lock (Gate)
            {
                // Copied inside the lock, so the caller holds a snapshot that later changes do not
                // touch. A key stored with null text is listed too, although Has returns false for
                // it.
                var keys = _values.Keys.ToList();
                keys.Sort(StringComparer.OrdinalIgnoreCase);
                return keys;
            }
        }
    }

    /// <summary>
    /// Reads every source again: the package folder's file (when there is one), then
    /// <paramref name="extraFile"/>, the environment and <paramref name="overrides"/>.
    /// </summary>
    public static void Load(string? packageFolder, string? extraFile = null, IDictionary? environment = null, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var values = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        if (packageFolder is not null)
        {
            var packaged = Path.Combine(packageFolder, FileName);
            if (File.Exists(packaged))
            {
                ReadFile(packaged, values);
            }
        }

        if (extraFile is not null)
        {
            // The package file is optional, but a file the caller named must exist, so a mistyped
            // path stops the load.
            if (!File.Exists(extraFile))
            {
                throw new SettingsException($"Settings file {extraFile} does not exist.");
            }

            ReadFile(extraFile, values);
        }

        // Null means the variables of this process; passing an empty dictionary shuts them out.
        ReadEnvironment(environment ?? Environment.GetEnvironmentVariables(), values);
        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                if (string.IsNullOrWhiteSpace(key))
                {
                    throw new SettingsException($"Setting override \"{key}={value}\" has no key.");
                }

                // Only the key is trimmed; the value keeps its spaces. When a key is given twice,
                // the last one wins.
                values[key.Trim()] = new Entry(value, "--set");
            }
        }

        // The lock covers only the swap, so readers are not held up by file access. Values put in
        // by Set go away with the old table.
        lock (Gate)
        {
            _values = values;
        }
    }

    /// <summary>The text of a setting from the sources other than the package file (used to find the package folder itself).</summary>
    public static string? PeekOverride(string key, string? extraFile, IDictionary? environment, IEnumerable<KeyValuePair<string, string>>? overrides)
    {
        // A throwaway table: the shared one is neither read nor changed, so this works before Load
        // has run.
        var values = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        // A missing file is passed over here, while Load throws for it. A file that exists but is
        // malformed still throws from ReadFile.
        if (extraFile is not null && File.Exists(extraFile))
        {
            ReadFile(extraFile, values);
        }

        ReadEnvironment(environment ?? Environment.GetEnvironmentVariables(), values);
        foreach (var (k, v) in overrides ?? [])
        {
            values[k.Trim()] = new Entry(v, "--set");
        }

        return values.TryGetValue(key, out var entry) ? entry.Text : null;
    }

    /// <summary>Sets a value at run time (tools, tests).</summary>
    public static void Set(string key, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (Gate)
        {
            // A null value is stored rather than removed: it hides the loaded text, and getters
            // fall back to their defaults until the next Load.
            _values[key] = new Entry(value, "code");
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            _values = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase);
        }
    }

    public static bool Has(string key) => TryGetString(key, out _);

    /// <summary>The text of a setting; JSON numbers and booleans read as their JSON text, null as no value.</summary>
    public static bool TryGetString(string key, out string value)
    {
        lock (Gate)
        {
            // Null text counts as no value. If the package file says "warning" for log.level and a
            // later file says null, the key is still present but the getter returns its default.
            if (_values.TryGetValue(key, out var entry) && entry.Text is not null)
            {
                value = entry.Text;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    /// <summary>Where a setting came from: a file path, "environment", "--set" or "code".</summary>
    public static string? SourceOf(string key)
    {
        lock (Gate)
        {
            return _values.TryGetValue(key, out var entry) ? entry.Source : null;
        }
    }

    /// <summary>
    /// The default stands in only for a missing or null value; a setting that is present but empty
    /// comes back as empty text.
    /// </summary>
    public static string GetString(string key, string defaultValue = "") => TryGetString(key, out var value) ? value : defaultValue;

    /// <summary>
    /// Accepts a sign but no decimal point, exponent or digit grouping: "60" is read, "60.0"
    /// throws. A number outside the range of int is refused the same way.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGetString(key, out var text) ? Parse(key, text, s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (int?)null, "a whole number") : defaultValue;

    public static long GetLong(string key, long defaultValue = 0) =>
        TryGetString(key, out var text) ? Parse(key, text, s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : (long?)null, "a whole number") : defaultValue;

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine: "0.02" and "2e-2"
    /// are read, "0,02" throws.
    /// </summary>
    public static float GetFloat(string key, float defaultValue = 0) =>
        TryGetString(key, out var text) ? Parse(key, text, s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : (float?)null, "a number") : defaultValue;

    public static double GetDouble(string key, double defaultValue = 0) =>
        TryGetString(key, out var text) ? Parse(key, text, s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : (double?)null, "a number") : defaultValue;

    /// <summary>true/false, 1/0, yes/no, on/off.</summary>
    public static bool GetBool(string key, bool defaultValue = false) =>
        TryGetString(key, out var text) ? Parse(key, text, ParseBool, "true or false") : defaultValue;

    /// <summary>A JSON array of texts, or a comma-separated text.</summary>
    public static IReadOnlyList<string> GetList(string key)
    {
        if (!TryGetString(key, out var text))
        {
            return [];
        }

        var trimmed = text.Trim();
        if (trimmed.StartsWith('['))
        {
            try
            {
                using var document = JsonDocument.Parse(trimmed);
                // ToList must run before the document is disposed, because the elements read from
                // its memory. Strings lose their quotes and other elements keep their JSON text:
                // ["a", 2, true] gives a, 2 and true.
                return document.RootElement.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : e.GetRawText()).ToList();
            }
            catch (JsonException)
            {
                EngineLog.Warning($"Setting \"{key}\" is not a valid JSON array; read as a comma-separated list.");
            }
        }

        // Also reached after a failed array parse, with brackets kept: "[a, b" gives "[a" and "b".
        // Empty pieces are dropped, so "a, ,b," gives a and b, and empty text gives an empty list.
        return trimmed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Parses "key=value" as given to --set.</summary>
    public static KeyValuePair<string, string> ParseAssignment(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both a missing "=" (index -1) and one at the very start (index 0).
        if (equals <= 0 || string.IsNullOrWhiteSpace(text[..equals]))
        {
            throw new SettingsException($"\"{text}\" is not key=value.");
        }

        // Only the first "=" separates, so "a.b=x=y" gives the key a.b and the value "x=y"; "a.b="
        // gives an empty value.
        return new KeyValuePair<string, string>(text[..equals].Trim(), text[(equals + 1)..]);
    }

    /// <summary>
    /// The parser signals refusal with null rather than by throwing; the struct constraint makes T?
    /// a Nullable, so a parsed 0 or false stays distinct from a refusal.
    /// </summary>
    private static T Parse<T>(string key, string text, Func<string, T?> parse, string wanted)
        where T : struct
    {
        var value = parse(text.Trim());
        if (value is null)
        {
            // SourceOf takes Gate itself; TryGetString has already released it by now. The message
            // tells the user which source to correct.
            throw new SettingsException($"Setting \"{key}\" = \"{text}\" ({SourceOf(key)}) is not {wanted}.");
        }

        return value.Value;
    }

    private static bool? ParseBool(string text) => text.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => null,
    };

    private static void ReadFile(string path, Dictionary<string, Entry> values)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new SettingsException($"Settings file {path} is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"Settings file {path} cannot be read: {ex.Message}");
        }

        // The document can be disposed here because Flatten stores strings, not JsonElements.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new SettingsException($"Settings file {path} must hold a JSON object.");
            }

            Flatten(document.RootElement, string.Empty, path, values);
        }
    }

    private static void Flatten(JsonElement element, string prefix, string source, Dictionary<string, Entry> values)
    {
        foreach (var property in element.EnumerateObject())
        {
            // {"engine":{"targetFrameRate":30}} becomes engine.targetFrameRate = "30". The prefix
            // is empty only at the root, which keeps a leading dot off the top-level keys.
            var key = prefix.Length == 0 ? property.Name : prefix + "." + property.Name;
            switch (property.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    // An object gets no entry of its own, so a later file that sets one key of a
                    // section leaves the section's other keys as they were.
                    Flatten(property.Value, key, source, values);
                    break;
                case JsonValueKind.String:
                    values[key] = new Entry(property.Value.GetString(), source);
                    break;
                case JsonValueKind.Null:
                    values[key] = new Entry(null, source);
                    break;
                default:
                    // Numbers, booleans and arrays keep their JSON text. An array is a single
                    // entry, so a later source replaces it whole, and GetList parses it again.
                    values[key] = new Entry(property.Value.GetRawText(), source);
                    break;
            }
        }
    }

    private static void ReadEnvironment(IDictionary environment, Dictionary<string, Entry> values)
    {
        foreach (DictionaryEntry variable in environment)
        {
            // A name that is only the prefix is skipped, since it would leave an empty key.
            if (variable.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase) || name.Length == EnvironmentPrefix.Length)
            {
                continue;
            }

            // MARLIN_LOG__LEVEL becomes "LOG.LEVEL", which the table's comparer matches to
            // log.level. A single underscore stays part of the name.
            var key = name[EnvironmentPrefix.Length..].Replace("__", ".", StringComparison.Ordinal);
            values[key] = new Entry(variable.Value as string, "environment");
        }
    }

    /// <summary>
    /// Null Text records that a source set the key to no value, which differs from the key being
    /// absent: it still overrides earlier sources and still has a Source.
    /// </summary>
    private readonly record struct Entry(string? Text, string Source);
}

/// <summary>The engine's own settings (docs/settings.md, section "engine").</summary>
public static class EngineSettings
{
    public const string PackageFolderKey = "folders.package";
    public const string DataFolderKey = "folders.data";
    public const string TargetFrameRateKey = "engine.targetFrameRate";
    public const string FixedDeltaTimeKey = "engine.fixedDeltaTime";
    public const string MaximumFixedTimeKey = "engine.maxFixedTimePerFrame";
    public const string LogLevelKey = "log.level";
    public const string LogConsoleKey = "log.console";

    /// <summary>Applies clock and log settings; folders are applied by the program, where the command line wins.</summary>
    public static void Apply()
    {
        Clock.TargetFrameRate = Settings.GetInt(TargetFrameRateKey, 60);
        var fixedStep = Settings.GetFloat(FixedDeltaTimeKey, 0.02f);
        // Checked before the assignment, so the error can name the setting and the allowed range.
        if (!Clock.IsValidFixedDeltaTime(fixedStep))
        {
            throw new SettingsException(string.Create(CultureInfo.InvariantCulture, $"Setting \"{FixedDeltaTimeKey}\" = {fixedStep} is outside {Clock.MinFixedDeltaTime} to {Clock.MaxFixedDeltaTime} seconds."));
        }

        Clock.FixedDeltaTime = fixedStep;
        Clock.MaximumFixedTimePerFrame = Settings.GetFloat(MaximumFixedTimeKey, 1f / 3f);
        EngineLog.ConsoleEnabled = Settings.GetBool(LogConsoleKey, true);
        if (Settings.TryGetString(LogLevelKey, out var level))
        {
            // Without the setting, the console level stays as it was. An unknown word throws
            // before the assignment takes place.
            EngineLog.ConsoleLevel = ParseLogLevel(level) ?? throw new SettingsException($"Setting \"{LogLevelKey}\" = \"{level}\" is not one of info, warning, error, exception.");
        }
    }

    /// <summary>"info", "warning" (or "warn"), "error", "exception"; null when it is none of them.</summary>
    public static LogLevel? ParseLogLevel(string text) => text.Trim().ToLowerInvariant() switch
    {
        "info" or "information" => LogLevel.Info,
        "warning" or "warn" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "exception" => LogLevel.Exception,
        _ => null,
    };
}
