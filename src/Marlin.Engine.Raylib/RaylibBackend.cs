using System.Diagnostics;
using Marlin.Engine.Raylib.Text;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Raylib;

/// <summary>
/// The desktop backend: a native window whose size is the engine's screen size, input fed from
/// the window before the updates, every drawable canvas painted after them, frames paced by
/// the engine (the window itself never waits), and screenshots read back from the frame.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly List<DrawList> _lists = [];
    private readonly InputFeeder _input = new();
    private readonly WindowOptions _window;
    private readonly FontOptions? _fonts;
    private readonly TextureUploader _uploader = new();
    private RaylibWindow? _open;
    private string? _shotPath;
    private FrameCapture? _lastFrame;
    private bool _drawing;

    /// <param name="window">Window look; title and size are taken from the engine options at open.</param>
    /// <param name="fonts">Fonts to install at open; null leaves <see cref="Fonts"/> as it is.</param>
    /// <param name="screenshotOnClose">When set, the last frame shown is written to this PNG file at close.</param>
    public RaylibBackend(WindowOptions? window = null, FontOptions? fonts = null, string? screenshotOnClose = null)
    {
        _window = window ?? new WindowOptions();
        _fonts = fonts;
        ScreenshotOnClose = screenshotOnClose;
        Services = RaylibServices.Windowed(_uploader, fonts?.EmPixels ?? FontOptions.DefaultEmPixels) with
        {
            ScreenReader = new RaylibScreenReader(() => _drawing ? _open : null),
        };
    }

    public string Name => "raylib";

    /// <summary>The window's texture uploads, image decoding, distance-field fonts, the system clipboard and screen reads.</summary>
    public BackendServices Services { get; }

    /// <summary>PNG file the last frame is written to when the backend closes (null: none).</summary>
    public string? ScreenshotOnClose { get; set; }

    public RaylibWindow? Window => _open;

    public int ScreenWidth => _open?.Width ?? _window.Width;

    public int ScreenHeight => _open?.Height ?? _window.Height;

    public bool IsFocused => _open == null || RL.IsWindowFocused();

    public bool CloseRequested => _open != null && _open.CloseRequested;

    public double RealTime => _watch.Elapsed.TotalSeconds;

    /// <summary>The frame most recently read back (screenshots), window pixels top-left first.</summary>
    public FrameCapture? LastFrame => _lastFrame;

    /// <summary>Opens the window; without a display this throws <see cref="WindowUnavailableException"/>.</summary>
    public void Open(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _open = RaylibWindow.Open(_window with { Title = options.Title, Width = options.Width, Height = options.Height }, _uploader);
        // The engine paces frames through WaitUntil; the window must not wait as well.
        _open.SetTargetFrameRate(0);
        _fonts?.Install((SdfFontLoader)Services.Fonts!);
    }

    public void BeginFrame()
    {
        if (_open == null)
        {
            return;
        }

        _open.FollowSize();
        _input.Feed();
    }

    public void Render()
    {
        if (_open == null)
        {
            return;
        }

        DrawLists.Collect(_lists);
        _open.Draw(_lists);
        _drawing = true;
    }

    public void EndFrame()
    {
        if (_open == null || !_drawing)
        {
            return;
        }

        if (_shotPath != null || ScreenshotOnClose != null)
        {
            _lastFrame = _open.Capture(_lastFrame);
            if (_shotPath != null)
            {
                Save(_lastFrame, _shotPath);
                _shotPath = null;
            }
        }

        _open.Show();
        _drawing = false;
    }

    public void WaitUntil(double realTime)
    {
        // Sleep most of the way, then yield until the moment: sleeps overshoot by a millisecond or more.
        while (true)
        {
            var left = realTime - RealTime;
            if (left <= 0)
            {
                return;
            }

            if (left > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    public bool RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_open == null)
        {
            return false;
        }

        _shotPath = path;
        return true;
    }

    public void Close()
    {
        if (_open == null)
        {
            return;
        }

        if (ScreenshotOnClose != null)
        {
            if (_lastFrame != null)
            {
                Save(_lastFrame, ScreenshotOnClose);
            }
            else
            {
                EngineLog.Error($"screenshot {ScreenshotOnClose} not written: no frame was shown");
            }
        }

        _open.Dispose();
        _open = null;
    }

    private static void Save(FrameCapture frame, string path)
    {
        try
        {
            frame.SavePng(path);
            EngineLog.Info($"screenshot written: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"screenshot {path} not written: {ex.Message}");
        }
    }
}
