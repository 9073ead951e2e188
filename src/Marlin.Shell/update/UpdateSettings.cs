/*
 * Gathers the options of the patch download into one record. Load reads each key through Settings
 * with a fallback value and forces the numbers into a usable range, so code holding the record
 * need not check them again.
 */
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>Settings of the patch download (docs/settings.md), read when a download starts.</summary>
public sealed record UpdateSettings(bool AcceptPrompts, int RequestsPerFrame, int MaxDownload, double RequestTimeout, bool RealTimePacing, string PublicKey)
{
    public const string AcceptPromptsKey = "update.acceptPrompts";
    public const string RequestsPerFrameKey = "update.requestsPerFrame";
    public const string MaxDownloadKey = "update.maxDownload";
    public const string RequestTimeoutKey = "update.requestTimeout";
    public const string RealTimePacingKey = "update.realTimePacing";
    public const string PublicKeyKey = "update.publicKey";

    /// <summary>Reads the settings; prompts are accepted unattended by default only without a window.</summary>
    public static UpdateSettings Load()
    {
        var headless = FrameLoop.Backend is NullBackend;
        // Both counts are held to 1..1000, so 0 becomes 1 and 5000 becomes 1000. A time-out that
        // is zero, negative or NaN fails the t > 0 test and becomes 300.
        return new UpdateSettings(
            Settings.GetBool(AcceptPromptsKey, headless),
            Math.Clamp(Settings.GetInt(RequestsPerFrameKey, 1), 1, 1000),
            Math.Clamp(Settings.GetInt(MaxDownloadKey, 10), 1, 1000),
            Settings.GetDouble(RequestTimeoutKey, 300) is var t && t > 0 ? t : 300,
            Settings.GetBool(RealTimePacingKey, true),
            Settings.GetString(PublicKeyKey, string.Empty).Trim());
    }
}
