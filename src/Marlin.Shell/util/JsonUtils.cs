using System.Text.Json;
using System.Text.Json.Nodes;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Helpers over JSON documents (objects, arrays, numbers, texts, booleans).</summary>
public static class JsonUtils
{
    public static JsonNode? Load(string? jsonStr)
    {
        if (jsonStr == null)
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(jsonStr);
        }
        catch (JsonException ex)
        {
            MarlinLogger.Exception(ex);
            return null;
        }
    }

    public static JsonNode? LoadFromFile(string file) => Load(File.ReadAllText(file));

    /// <summary>Writes <paramref name="obj"/> as JSON; the file is replaced whole (temporary file, then rename).</summary>
    public static void SaveToFile(object? obj, string filepath)
    {
        var text = obj switch
        {
            null => "null",
            JsonNode node => node.ToJsonString(),
            _ => JsonSerializer.Serialize(obj, obj.GetType()),
        };
        WholeFile.WriteText(filepath, text);
    }

    /// <summary>Calls <paramref name="act"/> with every key of the object and its value.</summary>
    public static void ForEach(JsonNode? json, Action<string, JsonNode?> act)
    {
        if (json is not JsonObject obj || act == null)
        {
            return;
        }

        foreach (var pair in obj)
        {
            act(pair.Key, pair.Value);
        }
    }

    /// <summary>Calls <paramref name="act"/> with every key and its value's text converted to <typeparamref name="T"/>.</summary>
    public static void ForEach<T>(JsonNode? json, Action<string, T?> act)
    {
        if (json is not JsonObject obj || act == null)
        {
            return;
        }

        foreach (var pair in obj)
        {
            act(pair.Key, CollectionExtension.ConvertTo<T>(TextOf(pair.Value)));
        }
    }

    /// <summary>The value under <paramref name="key"/>, its text converted to <typeparamref name="T"/>; default when missing.</summary>
    public static T? Get<T>(JsonNode? json, string? key)
    {
        if (json == null || string.IsNullOrEmpty(key))
        {
            return default;
        }

        try
        {
            if (json is not JsonObject obj || !obj.TryGetPropertyValue(key, out var value))
            {
                throw new KeyNotFoundException("no value under \"" + key + "\"");
            }

            return CollectionExtension.ConvertTo<T>(TextOf(value));
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException)
        {
            MarlinLogger.Exception(ex);
            return default;
        }
    }

    // Texts give their value without quotes, everything else its JSON text.
    private static string? TextOf(JsonNode? node) => node?.ToString();
}
