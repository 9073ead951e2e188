using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velto.SDK;

/// <summary>
/// The channel's JSON reader and writer. Objects read as <see cref="Hashtable"/>, arrays as
/// <see cref="ArrayList"/>, numbers as double except integers a double cannot hold exactly
/// (beyond 2^53), which stay 64-bit integers. The writer takes tables, arrays and lists, texts,
/// booleans, null and every numeric type; anything else (an enumeration, a script table, a
/// record) cannot be written and the whole text is refused.
/// </summary>
public static class SdkJson
{
    private const long MaxExact = 9007199254740992L; // 2^53: beyond it a double skips integers
    private const int MaxDepth = 64;

    /// <summary>The JSON text of <paramref name="value"/>, or null when some part of it cannot be written.</summary>
    public static string? Encode(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = false }))
        {
            if (!TryWrite(writer, value, 0))
            {
                return null;
            }
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>True when <paramref name="value"/> can be written.</summary>
    public static bool CanEncode(object? value) => Encode(value) != null;

    private static bool TryWrite(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            return false;
        }

        switch (value)
        {
            case null:
                w.WriteNullValue();
                return true;
            case string s:
                w.WriteStringValue(s);
                return true;
            case bool b:
                w.WriteBooleanValue(b);
                return true;
            case char c:
                w.WriteStringValue(c.ToString());
                return true;
            case decimal m:
                w.WriteStringValue(m.ToString(CultureInfo.InvariantCulture));
                return true;
            case long l:
                return WriteInteger(w, l);
            case ulong ul:
                if (ul > long.MaxValue)
                {
                    w.WriteNumberValue((double)ul);
                    return true;
                }

                return WriteInteger(w, (long)ul);
            case int or short or byte or sbyte or ushort or uint:
                w.WriteNumberValue(Convert.ToDouble(value, CultureInfo.InvariantCulture));
                return true;
            case float f:
                return WriteDouble(w, f);
            case double d:
                return WriteDouble(w, d);
            case Enum:
                return false;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry e in dict)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    if (!TryWrite(w, e.Value, depth + 1))
                    {
                        return false;
                    }
                }

                w.WriteEndObject();
                return true;
            case Array or IList:
                w.WriteStartArray();
                foreach (var item in (IEnumerable)value)
                {
                    if (!TryWrite(w, item, depth + 1))
                    {
                        return false;
                    }
                }

                w.WriteEndArray();
                return true;
            default:
                return false;
        }
    }

    private static bool WriteInteger(Utf8JsonWriter w, long l)
    {
        // Within 2^53 the number goes out as the double it is; beyond, exactly as the integer.
        if (l >= -MaxExact && l <= MaxExact)
        {
            w.WriteNumberValue((double)l);
        }
        else
        {
            w.WriteNumberValue(l);
        }

        return true;
    }

    private static bool WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            return false;
        }

        w.WriteNumberValue(d);
        return true;
    }

    /// <summary>Reads a JSON text; false (with a reason) when it is not JSON.</summary>
    public static bool TryDecode(string? text, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (string.IsNullOrEmpty(text))
        {
            error = "empty text";
            return false;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            value = Read(doc.RootElement);
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads a JSON text that must hold an object; null when it is not JSON or not an object.</summary>
    public static Hashtable? DecodeObject(string? text) => TryDecode(text, out var v, out _) ? v as Hashtable : null;

    private static object? Read(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var table = new Hashtable();
                foreach (var p in e.EnumerateObject())
                {
                    table[p.Name] = Read(p.Value);
                }

                return table;
            case JsonValueKind.Array:
                var list = new ArrayList();
                foreach (var item in e.EnumerateArray())
                {
                    list.Add(Read(item));
                }

                return list;
            case JsonValueKind.String:
                return e.GetString();
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l) && (l > MaxExact || l < -MaxExact))
                {
                    return l;
                }

                // A number beyond the double range makes the whole text unreadable.
                return e.TryGetDouble(out var d) ? d : throw new JsonException("a number is out of range");
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }
}

/// <summary>
/// The channel's lenient conversion of payload fields: a missing field reads as empty text, 0 or
/// false; numbers read as integers round to the nearest (ties to even); texts holding a number
/// or "true"/"false" convert; anything else that does not convert throws <see cref="FormatException"/>.
/// </summary>
public static class SdkConvert
{
    public static string Text(object? v) => v switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        Hashtable or ArrayList => throw new FormatException("an object or array is not text"),
        _ => v.ToString() ?? string.Empty,
    };

    public static double Double(object? v) => v switch
    {
        null => 0,
        double d => d,
        long l => l,
        bool b => b ? 1 : 0,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        string s when bool.TryParse(s, out var b) => b ? 1 : 0,
        IConvertible c and not string => c.ToDouble(CultureInfo.InvariantCulture),
        _ => throw new FormatException(Describe(v) + " is not a number"),
    };

    public static long Long(object? v)
    {
        if (v is long l)
        {
            return l;
        }

        if (v is string s && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        var d = Math.Round(Double(v), MidpointRounding.ToEven);
        if (d < long.MinValue || d >= 9223372036854775808d)
        {
            throw new FormatException(d.ToString("R", CultureInfo.InvariantCulture) + " is outside the 64-bit range");
        }

        return (long)d;
    }

    public static int Int(object? v) => (int)Range(Long(v), int.MinValue, int.MaxValue, "32-bit");

    public static short Short(object? v) => (short)Range(Long(v), short.MinValue, short.MaxValue, "16-bit");

    public static float Float(object? v) => (float)Double(v);

    public static bool Bool(object? v) => v switch
    {
        null => false,
        bool b => b,
        double d => d != 0,
        long l => l != 0,
        string s when bool.TryParse(s, out var b) => b,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d != 0,
        _ => throw new FormatException(Describe(v) + " is not a boolean"),
    };

    /// <summary>An object field: absent reads as none; any other kind of value throws.</summary>
    public static Hashtable? Table(object? v) => v switch
    {
        null => null,
        Hashtable t => t,
        _ => throw new FormatException("expected an object, found " + Describe(v)),
    };

    /// <summary>An array field that must be present.</summary>
    public static ArrayList List(object? v, string key) => v switch
    {
        ArrayList a => a,
        null => throw new FormatException("\"" + key + "\" is missing"),
        _ => throw new FormatException("\"" + key + "\" is not an array"),
    };

    public static string Text(Hashtable? t, string key) => Text(t?[key]);

    public static int Int(Hashtable? t, string key) => Int(t?[key]);

    public static long Long(Hashtable? t, string key) => Long(t?[key]);

    public static double Double(Hashtable? t, string key) => Double(t?[key]);

    public static bool Bool(Hashtable? t, string key) => Bool(t?[key]);

    private static long Range(long v, long min, long max, string what) =>
        v < min || v > max ? throw new FormatException(v.ToString(CultureInfo.InvariantCulture) + " is outside the " + what + " range") : v;

    private static string Describe(object? v) => v switch
    {
        null => "null",
        Hashtable => "an object",
        ArrayList => "an array",
        string => "a text",
        _ => v.GetType().Name,
    };
}
