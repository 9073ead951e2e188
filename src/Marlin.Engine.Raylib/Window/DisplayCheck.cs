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
    /// window, so that is checked here: the GLX extension, version 1.3 or later, a
    /// double-buffered RGBA frame-buffer configuration for windows and a GL 3.3 core context
    /// made with it. Null when all are there.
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
        var screen = XDefaultScreen(display);
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr>)chooseConfig)(display, screen, attributes, &count);
        if (configs == IntPtr.Zero || count <= 0)
        {
            if (configs != IntPtr.Zero)
            {
                _ = XFree(configs);
            }

            return "has no GL support (no double-buffered RGBA visual)";
        }

        try
        {
            return ContextProblem(gl, display, screen, *(IntPtr*)configs);
        }
        finally
        {
            _ = XFree(configs);
        }
    }

    private static volatile bool _xError;

    /// <summary>
    /// The window asks for a GL 3.3 core context; a display that cannot give one (GL drivers
    /// missing, indirect rendering) is found out by making one and throwing it away, with X
    /// errors caught meanwhile (the default handler would end the process).
    /// </summary>
    private static unsafe string? ContextProblem(IntPtr gl, IntPtr display, int screen, IntPtr config)
    {
        const string NoContext = "has no GL support (it cannot give a GL 3.3 core context)";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy))
        {
            return "cannot be drawn on: the GL library lacks the GLX entry points";
        }

        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, screen)) ?? string.Empty;
        if (!extensions.Contains("GLX_ARB_create_context_profile", StringComparison.Ordinal))
        {
            return NoContext;
        }

        IntPtr create;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
        {
            create = ((delegate* unmanaged<byte*, IntPtr>)getProc)(name);
        }

        if (create == IntPtr.Zero)
        {
            return NoContext;
        }

        // GLX_CONTEXT_MAJOR_VERSION 3, MINOR 3, PROFILE_MASK core.
        var attributes = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 0x1, 0 };
        _xError = false;
        var previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        IntPtr context;
        try
        {
            context = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(display, config, IntPtr.Zero, 1, attributes);
            _ = XSync(display, 0);
            if (context != IntPtr.Zero)
            {
                ((delegate* unmanaged<IntPtr, IntPtr, void>)destroy)(display, context);
                _ = XSync(display, 0);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }

        return context == IntPtr.Zero || _xError ? NoContext : null;
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        _xError = true;
        return 0;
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

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);
}
