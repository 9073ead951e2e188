using System.Runtime.InteropServices;

namespace Marlin.Engine.Raylib.Window;

/// <summary>
/// Finds out, before the window library is asked (it does not fail cleanly), whether a window
/// can open here: on Linux an X display must be named, answer and offer GL windows.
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
                    var connection = new Connection(handle);
                    var gl = GlProblem(handle);
                    if (gl != null)
                    {
                        connection.Dispose();
                        return $"cannot open a window: display {display} {gl}; {NoDisplayAdvice}";
                    }

                    hold = connection;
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

    /// <summary>
    /// The window library crashes (instead of failing) when the display cannot give it a GL
    /// window, so that is checked here: the GLX extension, version 1.3 or later, and a
    /// double-buffered RGBA frame-buffer configuration for windows. Null when all are there.
    /// </summary>
    private static unsafe string? GlProblem(IntPtr display)
    {
        if (!NativeLibrary.TryLoad("libGLX.so.0", out var gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl))
        {
            return "cannot be drawn on: no GL library (libGL.so.1) is installed";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig))
        {
            return "cannot be drawn on: the GL library lacks the GLX entry points";
        }

        int errorBase, eventBase, major, minor;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryExtension)(display, &errorBase, &eventBase) == 0)
        {
            return "has no GL support (the GLX extension is missing)";
        }

        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(display, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
        {
            return "has no GL support (GLX 1.3 or later is needed)";
        }

        // GLX_RENDER_TYPE: RGBA, GLX_DRAWABLE_TYPE: window, GLX_DOUBLEBUFFER: true.
        var attributes = stackalloc int[] { 0x8011, 0x1, 0x8010, 0x1, 5, 1, 0 };
        int count;
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseConfig)(display, XDefaultScreen(display), attributes, &count);
        if (configs != IntPtr.Zero)
        {
            _ = XFree(configs);
        }

        return configs == IntPtr.Zero || count <= 0 ? "has no GL support (no double-buffered RGBA visual)" : null;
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

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
