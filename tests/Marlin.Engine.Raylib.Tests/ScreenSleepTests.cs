/*
 * Checks that ScreenSleep holds off the X screen saver while asked to and lets it start again once
 * released. The constructor starts a private Xvfb server and learns its display number, the test
 * drives that display, and Dispose stops the server. The test keeps its own X connection for
 * setting the timeout and querying the saver state, apart from the ScreenSleep object under test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Marlin.Engine.Raylib.Window;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>
/// Keeping the display awake, on an X server of the test's own (its screen saver is set to start
/// after one idle second, which must not blank the display other tests draw on).
/// </summary>
public sealed partial class ScreenSleepTests : IDisposable
{
    /// <summary>
    /// State values as the XScreenSaver extension reports them.
    /// </summary>
    private const int ScreenSaverOff = 0;
    private const int ScreenSaverOn = 1;
    private readonly Process? _server;
    /// <summary>
    /// Display name such as ":5", or null when Xvfb could not be started or printed no number.
    /// </summary>
    private readonly string? _display;

    public ScreenSleepTests()
    {
        try
        {
            var info = new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 64x64x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _server = Process.Start(info);
            // With -displayfd 1 Xvfb picks a free display and prints its number on standard output
            // once it is ready, so this read also waits for startup. If the server exits early the
            // line is null, and so is _display.
            var line = _server?.StandardOutput.ReadLine();
            _display = int.TryParse(line, out var n) ? ":" + n : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the Xvfb program cannot be started; the test then fails on its own
            // message about the package.
            _server = null;
        }
    }

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
    }

    [Fact]
    public void The_screen_saver_stays_off_while_the_display_is_held_and_starts_again_after()
    {
        Assert.True(_display != null, "Xvfb is needed (Debian package xvfb)");
        var d = XOpenDisplay(_display);
        Assert.NotEqual(IntPtr.Zero, d);
        using var sleep = new ScreenSleep(_display);
        try
        {
            // Timeout of one second, no repeat interval, blanking preferred, exposures allowed.
            XSetScreenSaver(d, 1, 0, 1, 1);
            // Xlib buffers requests, so without the flush the server might not have the timeout
            // before the wait begins.
            _ = XFlush(d);

            Assert.True(sleep.KeepAwake(true));
            // More than twice the one-second timeout, so an idle saver would have started by now.
            Thread.Sleep(2200);
            Assert.Equal(ScreenSaverOff, SaverState(d));

            Assert.True(sleep.KeepAwake(false));
            Thread.Sleep(2200);
            Assert.Equal(ScreenSaverOn, SaverState(d));
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    private static int SaverState(IntPtr d)
    {
        var info = XScreenSaverAllocInfo();
        try
        {
            // Zero means the server lacks the extension, and info would then hold no usable state.
            Assert.NotEqual(0, XScreenSaverQueryInfo(d, XDefaultRootWindow(d), info));
            // The struct starts with a window id as wide as a pointer on 64-bit Linux, so the
            // state int is at offset 8 there.
            return Marshal.ReadInt32(info, IntPtr.Size); // after the window field
        }
        finally
        {
            _ = XFree(info);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetScreenSaver(IntPtr display, int timeout, int interval, int preferBlanking, int allowExposures);

    [LibraryImport("libXss.so.1")]
    private static partial IntPtr XScreenSaverAllocInfo();

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryInfo(IntPtr display, nuint drawable, IntPtr info);
}
