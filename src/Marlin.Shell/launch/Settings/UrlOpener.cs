using System.Diagnostics;
using Marlin.Engine;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// The platform's URL opener: hands an http or https address to the desktop's browser. The
/// address is passed as one argument, never through a shell; other schemes are refused.
/// </summary>
public static class UrlOpener
{
    /// <summary>What opens an address; replaceable (tests, platforms). Answers whether it was handed over.</summary>
    public static Func<Uri, bool> Handler { get; set; } = OpenWithDesktop;

    /// <summary>Opens <paramref name="url"/>; false (logged) for an address that is not absolute http or https.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("UrlOpener - refused address \"" + url + "\": only absolute http and https addresses are opened");
            return false;
        }

        try
        {
            return Handler(uri);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("UrlOpener - could not open " + uri.AbsoluteUri, ex);
            return false;
        }
    }

    /// <summary>Puts the desktop opener back.</summary>
    public static void Reset() => Handler = OpenWithDesktop;

    private static bool OpenWithDesktop(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
        }

        using var process = Process.Start(start);
        return process is not null;
    }
}
