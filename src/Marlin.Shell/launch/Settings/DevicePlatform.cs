namespace MarlinEngine;

/// <summary>
/// Device switches the launch sets that have no effect on the desktop: the screen's sleep
/// time-out, running in the background and the gallery write permission. They are kept so
/// that Lua and tests can read what was asked for.
/// </summary>
public static class DevicePlatform
{
    /// <summary>Sleep time-out value meaning "never sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>Screen sleep time-out in seconds, or <see cref="NeverSleep"/>.</summary>
    public static int SleepTimeout { get; set; } = 60;

    public static bool RunInBackground { get; set; }

    /// <summary>Number of gallery permission requests; the desktop grants writing at once.</summary>
    public static int GalleryPermissionRequests { get; private set; }

    public static void RequestGalleryWritePermission() => GalleryPermissionRequests++;

    public static void Reset()
    {
        SleepTimeout = 60;
        RunInBackground = false;
        GalleryPermissionRequests = 0;
    }
}
