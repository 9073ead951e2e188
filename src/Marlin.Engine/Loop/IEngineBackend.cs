using System.Diagnostics;

namespace Marlin.Engine;

/// <summary>
/// What the frame loop needs from a platform: a window (or none), a real-time source,
/// drawing after the updates, presenting, pacing and screenshots. The loop calls, per frame:
/// <see cref="BeginFrame"/>, updates, <see cref="Render"/>, end-of-frame work,
/// <see cref="EndFrame"/>, then <see cref="WaitUntil"/> when pacing to a target frame rate.
/// </summary>
public interface IEngineBackend
{
    string Name { get; }

    /// <summary>Screen (window) size in pixels, as the engine reports it.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>True while the application has the input focus.</summary>
    bool IsFocused { get; }

    /// <summary>True once the user asked to close the window; the loop then quits normally.</summary>
    bool CloseRequested { get; }

    /// <summary>Monotonic real seconds from any fixed origin.</summary>
    double RealTime { get; }

    /// <summary>The services this backend supplies; installed by <see cref="FrameLoop.Start"/> before <see cref="Open"/>.</summary>
    BackendServices Services { get; }

    /// <summary>Opens the window (or nothing) before the first frame.</summary>
    void Open(EngineOptions options);

    /// <summary>Polls the platform's events and input for this frame.</summary>
    void BeginFrame();

    /// <summary>Draws the frame; called after the late updates.</summary>
    void Render();

    /// <summary>Presents the frame; called after end-of-frame routines and deferred destroys.</summary>
    void EndFrame();

    /// <summary>Blocks until the real time reaches <paramref name="realTime"/> (frame pacing).</summary>
    void WaitUntil(double realTime);

    /// <summary>Asks for a screenshot of the next presented frame; false when this backend has no pixels.</summary>
    bool RequestScreenshot(string path);

    /// <summary>Closes the window after the last frame.</summary>
    void Close();
}

/// <summary>How the engine runs: clock, window size and title, frame limit.</summary>
public sealed record EngineOptions
{
    /// <summary>Frames advance by <see cref="VirtualFrameSeconds"/> with no pacing, whatever the real time.</summary>
    public bool VirtualClock { get; init; }

    /// <summary>Frame length on the virtual clock; 0 takes 1 / the current target frame rate (1/60 when unpaced).</summary>
    public float VirtualFrameSeconds { get; init; }

    /// <summary>Quit normally after this many frames; 0 runs until quit.</summary>
    public int MaxFrames { get; init; }

    public string Title { get; init; } = "Marlin";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;
}

/// <summary>
/// The backend of headless runs and tests: no window, no drawing, a stopwatch for real time, and
/// the services it is given (none by default; the desktop backend offers a headless set that
/// decodes images and loads fonts without a window).
/// </summary>
public sealed class NullBackend(BackendServices? services = null) : IEngineBackend
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public BackendServices Services { get; } = services ?? BackendServices.None;

    public string Name => "null";

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool IsFocused { get; set; } = true;

    public bool CloseRequested { get; set; }

    public double RealTime => _watch.Elapsed.TotalSeconds;

    /// <summary>Frames rendered so far.</summary>
    public int RenderCount { get; private set; }

    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ScreenWidth = options.Width;
        ScreenHeight = options.Height;
    }

    public void BeginFrame()
    {
    }

    public void Render() => RenderCount++;

    public void EndFrame()
    {
    }

    public void WaitUntil(double realTime)
    {
        var wait = realTime - RealTime;
        if (wait > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    public bool RequestScreenshot(string path)
    {
        EngineLog.Warning($"Screenshot \"{path}\" not taken: the null backend draws nothing.");
        return false;
    }

    public void Close()
    {
    }
}

/// <summary>The screen as the backend reports it.</summary>
public static class Screen
{
    /// <summary><see cref="SleepTimeout"/> value: the display never sleeps while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the system's own time-out.</summary>
    public const int SystemSetting = -2;

    private static int _sleepTimeout = SystemSetting;
    private static IScreenSleep? _heldBy;

    public static int Width => FrameLoop.Backend.ScreenWidth;

    public static int Height => FrameLoop.Backend.ScreenHeight;

    /// <summary>
    /// <see cref="NeverSleep"/> holds the display awake through the backend's <see cref="IScreenSleep"/>
    /// (the desktop window: the X screen saver is suspended, or the display is required on Windows);
    /// any other value gives the display back to the system's time-out.
    /// </summary>
    public static int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            ApplySleep();
        }
    }

    /// <summary>True while the backend holds the display awake.</summary>
    public static bool KeptAwake => _heldBy is not null;

    /// <summary>Applies <see cref="SleepTimeout"/> to the installed services (also after a backend starts).</summary>
    internal static void ApplySleep()
    {
        var want = _sleepTimeout == NeverSleep;
        var service = FrameLoop.Services.ScreenSleep;
        if (_heldBy is not null && (!want || !ReferenceEquals(_heldBy, service)))
        {
            _ = Call(_heldBy, false);
            _heldBy = null;
        }

        if (want && _heldBy is null && service is not null && Call(service, true))
        {
            _heldBy = service;
        }
    }

    /// <summary>Releases the display and forgets the time-out (engine reset).</summary>
    internal static void ResetSleep()
    {
        _sleepTimeout = SystemSetting;
        ApplySleep();
    }

    private static bool Call(IScreenSleep service, bool awake)
    {
        try
        {
            return service.KeepAwake(awake);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("Screen.SleepTimeout", ex);
            return false;
        }
    }

    /// <summary>Asks the backend for a screenshot of the next frame; false when it cannot take one.</summary>
    public static bool RequestScreenshot(string path) => FrameLoop.Backend.RequestScreenshot(path);
}
