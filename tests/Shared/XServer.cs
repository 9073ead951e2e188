/*
 * Drives a window from outside with synthetic X11 input: pointer motion, buttons and keys go
 * through XTest, and a close request is sent as a client message. Every public call passes a small
 * action to With, which opens the shared connection on first use, runs the action and flushes.
 * RequestClose first finds its window by title among the children of the root window.
 */
using System.Runtime.InteropServices;

namespace Marlin.Tests.Shared;

/// <summary>Real pointer and key events through the X server's test extension.</summary>
public static partial class XServer
{
    /// <summary>
    /// Screen -1 means the screen the pointer is on; x and y are root-window coordinates, not
    /// relative to a window.
    /// </summary>
    public static void MovePointer(int x, int y) => With(d => XTestFakeMotionEvent(d, -1, x, y, 0));

    /// <summary>
    /// X numbers the buttons from 1: left, middle, right.
    /// </summary>
    public static void Button(int button, bool down) => With(d => XTestFakeButtonEvent(d, (uint)button, down ? 1 : 0, 0));

    /// <summary>Presses or releases the key that types <paramref name="keysym"/> (X keysym, e.g. 'a').</summary>
    public static void Key(ulong keysym, bool down) => With(d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, keysym), down ? 1 : 0, 0));

    /// <summary>Asks the top-level window with this title to close the way a window manager does (WM_DELETE_WINDOW).</summary>
    public static unsafe void RequestClose(string title) => With(d =>
    {
        var window = FindByTitle(d, title);
        if (window == IntPtr.Zero)
        {
            throw new InvalidOperationException($"no window titled {title}");
        }

        // The 0 for onlyIfExists makes the server create a missing atom, so the result is usable
        // even if no client has named it yet.
        var protocols = XInternAtom(d, "WM_PROTOCOLS", 0);
        var delete = XInternAtom(d, "WM_DELETE_WINDOW", 0);
        // XClientMessageEvent inside the 192-byte XEvent union (64-bit layout).
        var e = stackalloc long[24];
        // stackalloc memory is not guaranteed to be zero, and the fields not set below must not
        // carry stray values. Slots are 8 bytes wide, so format, at byte 48, is int index 12 and
        // data starts at long index 7.
        new Span<long>(e, 24).Clear();
        ((int*)e)[0] = 33; // ClientMessage
        e[3] = d; // display
        e[4] = window; // window
        e[5] = protocols; // message_type
        ((int*)e)[12] = 32; // format
        e[7] = delete; // data.l[0]
        // With an empty event mask and no propagation, X delivers the event to the client that
        // created the window.
        return XSendEvent(d, window, 0, 0, e);
    });

    /// <summary>
    /// Looks at direct children of the root only and returns the first whose name equals the title
    /// exactly, or Zero when there is none.
    /// </summary>
    private static unsafe IntPtr FindByTitle(IntPtr d, string title)
    {
        var root = XDefaultRootWindow(d);
        if (XQueryTree(d, root, out _, out _, out var children, out var count) == 0)
        {
            return IntPtr.Zero;
        }

        // Xlib allocated the child list, so finally frees it on the early return as well.
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = ((IntPtr*)children)[i];
                if (XFetchName(d, w, out var name) != 0 && name != IntPtr.Zero)
                {
                    var text = Marshal.PtrToStringUTF8(name);
                    // The name is freed only after its text has been copied into a managed string.
                    _ = XFree(name);
                    if (text == title)
                    {
                        return w;
                    }
                }
            }

            return IntPtr.Zero;
        }
        finally
        {
            _ = XFree(children);
        }
    }

    /// <summary>
    /// Zero until the first call of With; afterwards the same connection serves every call.
    /// </summary>
    private static IntPtr _display;

    // One connection for the whole run: an X server may refuse a connection made right after
    // another closed.
    private static void With(Func<IntPtr, int> action)
    {
        if (_display == IntPtr.Zero)
        {
            // A null name makes Xlib use the DISPLAY environment variable.
            _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero)
            {
                throw new InvalidOperationException("no X display for test input");
            }
        }

        _ = action(_display);
        // Xlib buffers requests; without the flush an event could sit in this process and never
        // reach the window under test.
        _ = XFlush(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, IntPtr window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XSendEvent(IntPtr display, IntPtr window, int propagate, long mask, long* e);

    /// <summary>
    /// A keycode names a physical key: 'a' and 'A' normally give the same one, so a capital needs
    /// its own Shift press.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
