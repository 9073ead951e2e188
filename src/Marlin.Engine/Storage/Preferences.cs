using System.Globalization;
using System.Text.Json;

namespace Marlin.Engine;

/// <summary>
/// The preferences store: int, float and text values by key, kept in "preferences.json" in the
/// data folder. Loaded on first use; changes are written whole (temporary file, flush, rename)
/// at the end of the frame that made them, on <see cref="Save"/> and at shutdown. Every member
/// is safe to call from any thread.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private const string BadCopyInfix = ".bad-";

    private static readonly object Gate = new();
    private static readonly object SaveGate = new();
    private static Dictionary<string, Entry>? _values;
    private static string? _loadedFrom;
    private static volatile bool _dirty;
    private static volatile bool _saveFailed;

    /// <summary>The file of the current data folder.</summary>
    public static string FilePath => Path.Combine(Folders.DataPath, FileName);

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    /// <summary>The int stored under the key, or <paramref name="defaultValue"/> when none is (or another kind is).</summary>
    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var entry) && entry.Kind == Kind.Int ? entry.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        TryGet(key, out var entry) && entry.Kind == Kind.Float ? entry.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out var entry) && entry.Kind == Kind.String ? entry.Text! : defaultValue;

    public static bool HasKey(string key) => TryGet(key, out _);

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            if (Values().Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            var values = Values();
            if (values.Count > 0)
            {
                values.Clear();
                _dirty = true;
            }
        }
    }

    /// <summary>Writes the store now when it changed since the last write.</summary>
    public static void Save()
    {
        if (!_dirty)
        {
            return;
        }

        // The snapshot is taken under the write lock: saves from two threads cannot write an
        // older snapshot over a newer one.
        lock (SaveGate)
        {
            byte[] bytes;
            string path;
            lock (Gate)
            {
                if (_values is null || _loadedFrom is null || !_dirty)
                {
                    return;
                }

                bytes = Serialize(_values);
                path = _loadedFrom;
                _dirty = false;
            }

            try
            {
                WholeFile.Write(path, bytes);
            }
            catch (Exception ex)
            {
                // Kept dirty; the end-of-frame save waits for the next change instead of failing every frame.
                _dirty = true;
                _saveFailed = true;
                EngineLog.Error($"Preferences not saved to {path}: {ex.Message}");
                return;
            }

            _saveFailed = false;
        }
    }

    internal static void SaveIfDirty()
    {
        if (_dirty && !_saveFailed)
        {
            Save();
        }
    }

    /// <summary>Saves pending changes and drops the loaded values (data folder change).</summary>
    internal static void Unload()
    {
        Save();
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _saveFailed = false;
        }
    }

    /// <summary>Drops the loaded values without saving (engine reset).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _values = null;
            _loadedFrom = null;
            _dirty = false;
            _saveFailed = false;
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values()[key] = entry;
            _dirty = true;
            _saveFailed = false;
        }
    }

    private static bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Values().TryGetValue(key, out entry);
        }
    }

    // Caller holds Gate.
    private static Dictionary<string, Entry> Values()
    {
        if (_values is not null)
        {
            return _values;
        }

        var path = FilePath;
        _loadedFrom = path;
        _values = Load(path);
        return _values;
    }

    private static Dictionary<string, Entry> Load(string path)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }

        byte[]? bytes = null;
        try
        {
            bytes = File.ReadAllBytes(path);
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = ReadEntry(property);
            }

            return values;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // One copy per damaged content: the file stays until the next save replaces it, and
            // every start in between would otherwise copy it again.
            if (bytes != null && FindCopy(path, bytes) is { } kept)
            {
                EngineLog.Error($"Preferences file {path} is unreadable ({ex.Message}); starting empty, the file is already kept as {kept}.");
                values.Clear();
                return values;
            }

            var copy = path + BadCopyInfix + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            try
            {
                WholeFile.Copy(path, copy);
                EngineLog.Error($"Preferences file {path} is unreadable ({ex.Message}); starting empty, the file is kept as {copy}.");
            }
            catch (Exception copyError)
            {
                EngineLog.Error($"Preferences file {path} is unreadable ({ex.Message}); starting empty, it could not be copied: {copyError.Message}.");
            }

            values.Clear();
            return values;
        }
    }

    // An earlier copy of a damaged file with these very bytes, if there is one.
    private static string? FindCopy(string path, byte[] bytes)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        try
        {
            foreach (var candidate in Directory.EnumerateFiles(folder, Path.GetFileName(path) + BadCopyInfix + "*"))
            {
                if (candidate.EndsWith(WholeFile.TempSuffix, StringComparison.Ordinal) || new FileInfo(candidate).Length != bytes.Length)
                {
                    continue;
                }

                if (File.ReadAllBytes(candidate).AsSpan().SequenceEqual(bytes))
                {
                    return candidate;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unable to look: a new copy is made as before.
        }

        return null;
    }

    private static Entry ReadEntry(JsonProperty property)
    {
        var value = property.Value;
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"entry \"{property.Name}\" is not an object");
        }

        if (value.TryGetProperty("int", out var i))
        {
            return new Entry(Kind.Int, i.GetInt32(), 0, null);
        }

        if (value.TryGetProperty("float", out var f))
        {
            var number = f.ValueKind == JsonValueKind.String
                ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                : f.GetSingle();
            return new Entry(Kind.Float, 0, number, null);
        }

        if (value.TryGetProperty("string", out var s))
        {
            return new Entry(Kind.String, 0, 0, s.GetString() ?? string.Empty);
        }

        throw new FormatException($"entry \"{property.Name}\" has no int, float or string");
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in values)
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("int", entry.Int);
                        break;
                    case Kind.Float when float.IsFinite(entry.Float):
                        writer.WriteNumber("float", entry.Float);
                        break;
                    case Kind.Float:
                        writer.WriteString("float", entry.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", entry.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
