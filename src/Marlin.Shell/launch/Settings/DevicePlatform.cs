using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Device switches the launch sets: the screen's sleep time-out (the engine's
/// <see cref="Screen.SleepTimeout"/>: the desktop window keeps the display awake for
/// <see cref="NeverSleep"/>), running in the background and the gallery write permission (these
/// two have no effect on the desktop; they are kept so that Lua and tests can read what was asked for).
/// </summary>
public static class DevicePlatform
{
    /// <summary>Sleep time-out value meaning "never sleep".</summary>
    public const int NeverSleep = Screen.NeverSleep;

    /// <summary>Screen sleep time-out in seconds, <see cref="NeverSleep"/>, or -2 for the system's own.</summary>
    public static int SleepTimeout
    {
        get => Screen.SleepTimeout;
        set => Screen.SleepTimeout = value;
    }

    public static bool RunInBackground { get; set; }

    /// <summary>Number of gallery permission requests; the desktop grants writing at once.</summary>
    public static int GalleryPermissionRequests { get; private set; }

    public static void RequestGalleryWritePermission() => GalleryPermissionRequests++;

    public static void Reset()
    {
        SleepTimeout = Screen.SystemSetting;
        RunInBackground = false;
        GalleryPermissionRequests = 0;
    }
}
