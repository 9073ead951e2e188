using System.Text.Json;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Reads the launch's settings (<c>secretKey</c>, <c>fontBundle</c>) from the settings file
/// "settings.json" in the package folder. Minimal reader used until the engine's settings
/// service is wired in.
/// </summary>
public static class LaunchSettings
{
    public const string FileName = "settings.json";

    public static string GetString(string key, string fallback)
    {
        var path = Path.Combine(Folders.PackagePath, FileName);
        try
        {
            if (!File.Exists(path))
            {
                return fallback;
            }

            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() ?? fallback : fallback;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            EngineLog.Error("settings: " + path + " cannot be read: " + ex.Message);
            return fallback;
        }
    }
}
