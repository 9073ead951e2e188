/*
 * Turns the JSON text of a version reply into three optional strings: a missing or non-string
 * member becomes null by itself, while malformed text or a non-object root leaves all three null.
 */
using System.Text.Json;

namespace MarlinEngine;

/// <summary>The fields of the version reply this shell reads.</summary>
public readonly record struct VersionReply(string? V, string? Url, string? MiniV)
{
    public static VersionReply Parse(string text)
    {
        try
        {
            // Nesting deeper than 32 levels raises JsonException and so ends in the default value.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 32 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return default;
            }

            var root = doc.RootElement;
            string? url = null;
            // TryGetProperty throws InvalidOperationException on a non-object, which the catch
            // misses, so the kind of "data" is tested first.
            if (root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String)
            {
                url = u.GetString();
            }

            return new VersionReply(Text(root, "v"), url, Text(root, "miniV"));
        }
        catch (JsonException)
        {
            return default;
        }
    }

    /// <summary>
    /// A number, as in {"v": 5}, gives null, not "5".
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
