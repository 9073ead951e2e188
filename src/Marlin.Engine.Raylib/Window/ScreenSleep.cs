using System.Runtime.InteropServices;

namespace Marlin.Engine.Raylib.Window;

/// <summary>
/// Holds the display awake for the desktop window. On X11 the screen saver is suspended through a
/// connection of our own to the display ($DISPLAY; the suspension lasts while it is open, and the
/// server lifts it if the program dies); on Windows the thread requires the display. Elsewhere, or
/// without the X screen-saver extension (Debian package libxss1), the call says it could not.
/// </summary>
public sealed partial class ScreenSleep : IScreenSleep, IDisposable
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsSystemRequired = 0x00000001;
    private const uint EsDisplayRequired = 0x00000002;

    private readonly string? _displayName;
    private IntPtr _display;
    private bool _warned;

    /// <summary>Holds the display named by <paramref name="displayName"/> (default: $DISPLAY, the window's).</summary>
    public ScreenSleep(string? displayName = null) => _displayName = displayName;

    public static ScreenSleep Instance { get; } = new();

    public bool KeepAwake(bool awake)
    {
        if (OperatingSystem.IsWindows())
        {
            return SetThreadExecutionState(awake ? EsContinuous | EsDisplayRequired | EsSystemRequired : EsContinuous) != 0;
        }

        if (!OperatingSystem.IsLinux())
        {
            return Unsupported("this system");
        }

        try
        {
            return awake ? Suspend() : Resume();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return Unsupported("no X screen-saver library (" + ex.Message + ")");
        }
    }

    public void Dispose() => Resume();

    private bool Suspend()
    {
        if (_display == IntPtr.Zero)
        {
            _display = XOpenDisplay(_displayName);
            if (_display == IntPtr.Zero)
            {
                return Unsupported("no X display");
            }
        }

        if (XScreenSaverQueryExtension(_display, out _, out _) == 0)
        {
            Resume();
            return Unsupported("the X server has no screen-saver extension");
        }

        XScreenSaverSuspend(_display, 1);
        _ = XFlush(_display);
        EngineLog.Info("Screen: the X screen saver is suspended while the game runs");
        return true;
    }

    private bool Resume()
    {
        if (_display == IntPtr.Zero)
        {
            return true;
        }

        XScreenSaverSuspend(_display, 0);
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
        return true;
    }

    private bool Unsupported(string why)
    {
        if (!_warned)
        {
            _warned = true;
            EngineLog.Warning("Screen: the display cannot be kept awake: " + why);
        }

        return false;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}
