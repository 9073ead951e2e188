using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>A capture size a camera device offers, with its refresh rate (frames per second).</summary>
public readonly record struct WebCamResolution(int Width, int Height, int RefreshRate)
{
    public override string ToString() => $"{Width}x{Height}@{RefreshRate}";
}

/// <summary>Where a camera device's frames come from: fills a frame of the given size for a moment in time.</summary>
public interface IWebCamSource
{
    /// <summary>Writes one frame, RGBA rows top to bottom, opaque. Main thread; must not allocate per call in steady state.</summary>
    void Fill(Span<byte> rgba, int width, int height, double time, int frame);
}

/// <summary>A camera device: its name, facing, the sizes it can deliver and the source of its frames.</summary>
public sealed class WebCamDevice(string name, bool isFrontFacing, IReadOnlyList<WebCamResolution> resolutions, IWebCamSource source)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));

    public bool IsFrontFacing { get; } = isFrontFacing;

    /// <summary>The sizes it delivers; empty when it takes whatever is asked.</summary>
    public IReadOnlyList<WebCamResolution> AvailableResolutions { get; } = resolutions ?? [];

    public IWebCamSource Source { get; } = source ?? throw new ArgumentNullException(nameof(source));

    /// <summary>Clockwise angle in degrees the frames must be turned by to stand upright (0, 90, 180, 270).</summary>
    public int RotationAngle { get; init; }

    /// <summary>True when the device delivers frames upside down.</summary>
    public bool VerticallyMirrored { get; init; }

    /// <summary>The size delivered for a request: the offered size nearest in area (the first on a tie), else the request.</summary>
    public (int Width, int Height) SizeFor(int requestedWidth, int requestedHeight)
    {
        if (AvailableResolutions.Count == 0)
        {
            return (Math.Clamp(requestedWidth, 1, 4096), Math.Clamp(requestedHeight, 1, 4096));
        }

        var want = (long)Math.Max(1, requestedWidth) * Math.Max(1, requestedHeight);
        var best = AvailableResolutions[0];
        var bestGap = long.MaxValue;
        foreach (var r in AvailableResolutions)
        {
            var gap = Math.Abs(((long)r.Width * r.Height) - want);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = r;
            }
        }

        return (best.Width, best.Height);
    }

    public override string ToString() => $"{Name} ({(IsFrontFacing ? "front" : "back")})";
}

/// <summary>
/// The camera devices of this machine. The desktop has none unless the setting <c>camera.devices</c>
/// names virtual ones (<see cref="VirtualCameras"/>), read on first use.
/// </summary>
public static class WebCams
{
    private static WebCamDevice[]? _devices;

    /// <summary>Every device, in the platform's order (back cameras first on phones).</summary>
    public static IReadOnlyList<WebCamDevice> Devices => _devices ??= [.. VirtualCameras.FromSettings()];

    /// <summary>Replaces the device list (tests, tools).</summary>
    public static void SetDevices(IEnumerable<WebCamDevice> devices) => _devices = [.. devices ?? []];

    public static WebCamDevice? Find(string? name)
    {
        foreach (var d in Devices)
        {
            if (string.Equals(d.Name, name, StringComparison.Ordinal))
            {
                return d;
            }
        }

        return null;
    }

    internal static void Reset() => _devices = null;
}

/// <summary>
/// A live camera texture: asks a device for a size and frame rate, and once playing refreshes
/// <see cref="Texture"/>'s pixels from the device's source (the window re-uploads them when drawn).
/// Until the first frame arrives <see cref="Width"/> and <see cref="Height"/> read 16, as a camera that
/// is still starting does. A texture for a device that does not exist plays nothing (logged).
/// </summary>
public sealed class WebCamTexture : EngineObject
{
    private const int StartingSize = 16;
    private static readonly List<WebCamTexture> Playing = [];
    private static readonly Action UpdateAction = UpdatePlaying;
    private static bool _hooked;
    private readonly WebCamDevice? _device;
    private readonly int _width;
    private readonly int _height;
    private Texture? _texture;
    private bool _hasFrame;
    private double _nextFrameAt;
    private int _frame;

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFps = 0)
        : base("webcam " + deviceName)
    {
        DeviceName = deviceName ?? string.Empty;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFps = requestedFps;
        _device = WebCams.Find(DeviceName);
        (_width, _height) = _device?.SizeFor(requestedWidth, requestedHeight) ?? (StartingSize, StartingSize);
    }

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    /// <summary>Frames per second asked for; 0 takes the device's rate for the delivered size (30 when it names none).</summary>
    public int RequestedFps { get; }

    public TextureFilter FilterMode
    {
        get => Texture.Filter;
        set => Texture.Filter = value;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>True once a frame arrived since the last <see cref="Play"/>.</summary>
    public bool DidUpdateThisFrame { get; private set; }

    /// <summary>Width of the frames delivered; 16 until the first one.</summary>
    public int Width => _hasFrame ? _width : StartingSize;

    public int Height => _hasFrame ? _height : StartingSize;

    public int VideoRotationAngle => _device?.RotationAngle ?? 0;

    public bool VideoVerticallyMirrored => _device?.VerticallyMirrored ?? false;

    /// <summary>The texture to draw; its pixels follow the camera while playing.</summary>
    public Texture Texture => _texture ??= new Texture(_width, _height, TextureFormat.Rgba32, null, Name) { KeepPixels = true };

    /// <summary>Frames delivered so far.</summary>
    public int FrameCount => _frame;

    /// <summary>Textures playing now.</summary>
    public static int PlayingCount => Playing.Count;

    public void Play()
    {
        if (!IsAlive || IsPlaying)
        {
            return;
        }

        if (_device is null)
        {
            EngineLog.Error($"camera \"{DeviceName}\" not found; the texture stays empty");
            return;
        }

        IsPlaying = true;
        _nextFrameAt = 0;
        Playing.Add(this);
        if (!_hooked)
        {
            _hooked = true;
            FrameLoop.AddPhaseCallback(EnginePhase.BeforeRender, UpdateAction);
        }
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        _hasFrame = false;
        DidUpdateThisFrame = false;
        Playing.Remove(this);
    }

    protected override void OnObjectDestroyed()
    {
        Stop();
        _texture?.Release();
    }

    private int FramesPerSecond()
    {
        if (RequestedFps > 0)
        {
            return RequestedFps;
        }

        foreach (var r in _device!.AvailableResolutions)
        {
            if (r.Width == _width && r.Height == _height && r.RefreshRate > 0)
            {
                return r.RefreshRate;
            }
        }

        return 30;
    }

    private void Advance(double now)
    {
        DidUpdateThisFrame = false;
        if (now < _nextFrameAt)
        {
            return;
        }

        var fps = FramesPerSecond();
        _nextFrameAt = _nextFrameAt == 0 || now - _nextFrameAt > 1 ? now + (1.0 / fps) : _nextFrameAt + (1.0 / fps);
        var texture = Texture;
        if (texture.IsReleased)
        {
            return;
        }

        try
        {
            _device!.Source.Fill(texture.EditPixels(), _width, _height, now, _frame);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"camera \"{DeviceName}\" frame", ex);
            return;
        }

        _frame++;
        texture.MarkChanged();
        _hasFrame = true;
        DidUpdateThisFrame = true;
    }

    private static void UpdatePlaying()
    {
        var now = Clock.UnscaledTime;
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            var t = Playing[i];
            if (!t.IsAlive)
            {
                Playing.RemoveAt(i);
                continue;
            }

            t.Advance(now);
        }
    }

    internal static void Reset()
    {
        Playing.Clear();
        _hooked = false;
    }
}
