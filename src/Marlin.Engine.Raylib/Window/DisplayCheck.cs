using System.Runtime.InteropServices;

namespace Marlin.Engine.Raylib.Window;

/// <summary>
/// Finds out, before the window library is asked (it does not fail cleanly), whether a window
/// can open here: on Linux an X display must be named and answer.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>The message shown when no window can be opened.</summary>
    public const string NoDisplayAdvice = "run with --headless, or under a display server (for instance xvfb-run -a dotnet run ...)";

    /// <summary>Null when a window can open; otherwise why not, with what to do about it.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return $"cannot open a window: no display (DISPLAY is not set); {NoDisplayAdvice}";
        }

        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"cannot open a window: display {display} does not answer; {NoDisplayAdvice}";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"cannot open a window: the X11 client library (libX11.so.6) is not installed; {NoDisplayAdvice}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
