using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// The deployment settings of the launch and hot update: version endpoints, game code, store
/// page and the development start-up address. Read from the engine settings file; the defaults
/// point at a development server on 127.0.0.1.
/// </summary>
public sealed record ShellSettings(string VersionUrl, string VersionUrl1, string GameCode, string AppUrl, string StartUpUrl)
{
    public const string VersionUrlKey = "update.versionUrl";
    public const string VersionUrl1Key = "update.versionUrl1";
    public const string GameCodeKey = "update.gameCode";
    public const string AppUrlKey = "update.appUrl";
    public const string StartUpUrlKey = "update.startUpUrl";

    public static readonly ShellSettings Defaults = new(
        "http://127.0.0.1:8780/version.php",
        "http://127.0.0.1:8781/version.php",
        "zq",
        "http://127.0.0.1:8780/store/details?id=com.marlin.game",
        "http://127.0.0.1:8780/startup");

    private static ShellSettings? _current;

    /// <summary>The values read at the first use (or the last <see cref="Load"/>).</summary>
    public static ShellSettings Current => _current ??= Load();

    /// <summary>Reads the values from the settings again.</summary>
    public static ShellSettings Load()
    {
        _current = new ShellSettings(
            Read(VersionUrlKey, Defaults.VersionUrl),
            Read(VersionUrl1Key, Defaults.VersionUrl1),
            Read(GameCodeKey, Defaults.GameCode),
            Read(AppUrlKey, Defaults.AppUrl),
            Read(StartUpUrlKey, Defaults.StartUpUrl));
        return _current;
    }

    private static string Read(string key, string fallback) => Settings.GetString(key, fallback);
}
