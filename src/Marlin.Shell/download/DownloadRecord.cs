/*
 * Converts a download list to its JSON record text and back. Write builds the text by hand in a
 * StringBuilder, passing strings through Str and the loosely typed extras through Value, so layout
 * and escaping are decided here. Read wraps ReadDocument, which parses with JsonDocument and
 * rebuilds each entry through the lenient getters S and L. A missing or mistyped field falls back
 * to a default, but a wrong outer shape or an entry without an id rejects the whole text. No state
 * is kept between calls.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace rivulet;

/// <summary>
/// The record file "DownloadConfig.json": one compact JSON array of downloads, non-ASCII and
/// control characters written as \u with four lower-case hex digits.
/// </summary>
public static class DownloadRecord
{
    /// <summary>
    /// The property names must match those looked up in ReadDocument. Apart from id, a name changed
    /// on one side only would read back as a default, without an error.
    /// </summary>
    public static string Write(IReadOnlyList<DownloadObj> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count == 0)
        {
            return "[]";
        }

        var sb = new StringBuilder("[");
        for (var i = 0; i < list.Count; i++)
        {
            var d = list[i];
            if (i > 0)
            {
                sb.Append(',');
            }

            sb.Append("{\"id\":");
            Str(sb, d.id);
            sb.Append(",\"url\":");
            Str(sb, d.url);
            sb.Append(",\"parentPath\":");
            Str(sb, d.parentPath);
            sb.Append(",\"fileName\":");
            Str(sb, d.fileName);
            // The state is stored as its number, so renumbering DownloadState would change the
            // meaning of records already written.
            sb.Append(",\"currentDownloadState\":").Append((int)d.currentDownloadState);
            sb.Append(",\"sDownloadFileResult\":{\"contentLength\":").Append(d.sDownloadFileResult.contentLength.ToString(CultureInfo.InvariantCulture))
                .Append(",\"downloadedLength\":").Append(d.sDownloadFileResult.downloadedLength.ToString(CultureInfo.InvariantCulture)).Append('}');
            sb.Append(",\"dicExtra\":{");
            var first = true;
            foreach (var (key, value) in d.dicExtra)
            {
                if (!first)
                {
                    sb.Append(',');
                }

                first = false;
                Str(sb, key);
                sb.Append(':');
                Value(sb, value);
            }

            sb.Append("}}");
        }

        return sb.Append(']').ToString();
    }

    /// <summary>The downloads of a record text; throws <see cref="JsonException"/> (or <see cref="FormatException"/>) for a damaged one.</summary>
    public static List<DownloadObj> Read(string text)
    {
        try
        {
            return ReadDocument(text);
        }
        catch (InvalidOperationException e)
        {
            // A text escape that is no whole character (a lone surrogate).
            throw new FormatException(e.Message, e);
        }
    }

    private static List<DownloadObj> ReadDocument(string text)
    {
        // The outer array, the entry and dicExtra take three of the 16 levels; a text nested
        // deeper than that makes Parse throw JsonException.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("the record is not a JSON array");
        }

        var list = new List<DownloadObj>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("a record entry is not an object");
            }

            var d = new DownloadObj()
                .SetID(S(e, "id")).SetUrl(S(e, "url")).SetParentPath(S(e, "parentPath")).SetFileName(S(e, "fileName"));
            // A missing, fractional or too large state becomes 0, which then passes through the
            // same IsDefined check as a stored number. A number the enum does not define ends as
            // UNKNOW.
            var state = e.TryGetProperty("currentDownloadState", out var st) && st.ValueKind == JsonValueKind.Number && st.TryGetInt32(out var n) ? n : 0;
            d.currentDownloadState = Enum.IsDefined(typeof(DownloadState), state) ? (DownloadState)state : DownloadState.UNKNOW;
            if (e.TryGetProperty("sDownloadFileResult", out var r) && r.ValueKind == JsonValueKind.Object)
            {
                // A negative length is raised to 0, so a stored -5 is read as 0.
                d.sDownloadFileResult.contentLength = Math.Max(0, L(r, "contentLength"));
                d.sDownloadFileResult.downloadedLength = Math.Max(0, L(r, "downloadedLength"));
            }

            if (e.TryGetProperty("dicExtra", out var x) && x.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in x.EnumerateObject())
                {
                    // Integers come back as long whatever type was written, other numbers as
                    // double. The cast to object matters: without it the conditional would convert
                    // the long to double. A nested array or object is kept as its raw JSON text,
                    // so the next Write stores it as a quoted string. A repeated key keeps its
                    // last value.
                    d.dicExtra[p.Name] = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l : (object)p.Value.GetDouble(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Null => null,
                        _ => p.Value.GetRawText(),
                    };
                }
            }

            // S turns a missing or non-string id into an empty one, so this check catches those
            // cases too.
            if (d.id.Length == 0)
            {
                throw new FormatException("a record entry has no id");
            }

            list.Add(d);
        }

        return list;
    }

    private static string S(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? string.Empty : string.Empty;

    /// <summary>
    /// Gives 0 for anything but a whole number that fits a long: 1.5, a quoted "12" and a number
    /// beyond the range of long all end as 0.
    /// </summary>
    private static long L(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l) ? l : 0;

    private static void Value(StringBuilder sb, object? value)
    {
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case bool b:
                sb.Append(b ? "true" : "false");
                break;
            case string s:
                Str(sb, s);
                break;
            case int or long or short or byte or uint or ulong:
                sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            // These types pass through double, so a decimal may lose digits. The type is not kept
            // either: 2.0 is written as 2 and read back as a long. JSON has no NaN or infinity, so
            // those are written as null.
            case float or double or decimal:
                var dbl = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                sb.Append(double.IsFinite(dbl) ? dbl.ToString("R", CultureInfo.InvariantCulture) : "null");
                break;
            // Types without a case of their own, such as char or an enum, are stored as text and
            // come back as strings.
            default:
                Str(sb, Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty);
                break;
        }
    }

    private static void Str(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || c > 0x7e)
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }
}
