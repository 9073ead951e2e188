using System.Runtime.InteropServices;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>Real pointer and key events through the X server's test extension.</summary>
public static partial class XServer
{
    public static void MovePointer(int x, int y) => With(d => XTestFakeMotionEvent(d, -1, x, y, 0));

    public static void Button(int button, bool down) => With(d => XTestFakeButtonEvent(d, (uint)button, down ? 1 : 0, 0));

    /// <summary>Presses or releases the key that types <paramref name="keysym"/> (X keysym, e.g. 'a').</summary>
    public static void Key(ulong keysym, bool down) => With(d => XTestFakeKeyEvent(d, XKeysymToKeycode(d, keysym), down ? 1 : 0, 0));

    private static IntPtr _display;

    // One connection for the whole run: an X server may refuse a connection made right after
    // another closed.
    private static void With(Func<IntPtr, int> action)
    {
        if (_display == IntPtr.Zero)
        {
            _display = XOpenDisplay(null);
            if (_display == IntPtr.Zero)
            {
                throw new InvalidOperationException("no X display for test input");
            }
        }

        _ = action(_display);
        _ = XFlush(_display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial uint XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, ulong delay);
}
