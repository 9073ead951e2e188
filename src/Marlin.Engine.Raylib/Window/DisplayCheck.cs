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
        var problem = Hold(out var hold);
        hold?.Dispose();
        return problem;
    }

    /// <summary>
    /// Like <see cref="Problem"/>, but on success keeps the probe's connection open in
    /// <paramref name="hold"/> until the window has opened: an X server may refuse a connection
    /// made right after another closed, and the window library does not survive a refusal.
    /// </summary>
    public static string? Hold(out IDisposable? hold)
    {
        hold = null;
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
            // A refused connection is retried for a moment before the display counts as absent.
            for (var attempt = 0; attempt < 10; attempt++)
            {
                var handle = XOpenDisplay(display);
                if (handle != IntPtr.Zero)
                {
                    hold = new Connection(handle);
                    return null;
                }

                Thread.Sleep(25);
            }

            return $"cannot open a window: display {display} does not answer; {NoDisplayAdvice}";
        }
        catch (DllNotFoundException)
        {
            return $"cannot open a window: the X11 client library (libX11.so.6) is not installed; {NoDisplayAdvice}";
        }
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        private IntPtr _handle = handle;

        public void Dispose()
        {
            if (_handle != IntPtr.Zero)
            {
                _ = XCloseDisplay(_handle);
                _handle = IntPtr.Zero;
            }
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
