using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// The settings scripts may read: only the keys of the "script" section ("script.optionalPackMiB"
/// is read as <c>GetInt("optionalPackMiB", 256)</c>). Other sections hold secrets and stay out of reach.
/// </summary>
public static class ScriptSettings
{
    public const string Section = "script.";

    public static bool Has(string key) => Settings.Has(Key(key));

    public static string GetString(string key, string defaultValue = "") => Settings.GetString(Key(key), defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => Settings.GetInt(Key(key), defaultValue);

    public static double GetNumber(string key, double defaultValue = 0) => Settings.GetDouble(Key(key), defaultValue);

    public static bool GetBool(string key, bool defaultValue = false) => Settings.GetBool(Key(key), defaultValue);

    private static string Key(string key) => Section + (key ?? string.Empty);
}
