using Marlin.Engine.Raylib.Drawing;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;
using Raylib_cs;


namespace Marlin.Engine.Raylib.Window;

/// <summary>What the desktop window looks like when it opens.</summary>
public sealed record WindowOptions
{
    /// <summary>Widest and tallest window opened (in pixels): larger sizes exceed what displays and GL drivers offer, and crash the window library.</summary>
    public const int MaxSize = 16384;

    public string Title { get; init; } = "Marlin";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Resizable { get; init; } = true;

    /// <summary>Open without showing (tests that only look through screenshots).</summary>
    public bool Hidden { get; init; }

    /// <summary>Colour behind every canvas, straight RGBA 0..1.</summary>
    public System.Numerics.Vector4 ClearColor { get; init; } = new(0.08f, 0.09f, 0.11f, 1f);
}

/// <summary>Raised when no window can be opened (no display server).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The native window: opens with a GL context, follows its size into <see cref="Screen"/>, paints
/// the frame's draw lists and reads the frame back for screenshots. One at a time, main thread.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private static RaylibWindow? _open;
    private readonly DrawListPainter _painter;
    private readonly TextureUploader _uploader;
    private readonly Raylib_cs.Color _clear;
    private int _targetFps = -1;

    private RaylibWindow(WindowOptions options, TextureUploader uploader)
    {
        Options = options;
        var c = options.ClearColor;
        _clear = new Raylib_cs.Color((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
        _uploader = uploader;
        _painter = new DrawListPainter(_uploader);
        FollowSize();
    }

    /// <summary>Window size in pixels, as of the last event poll.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public WindowOptions Options { get; }

    public static bool IsOpen => _open != null;

    /// <summary>The open window, if any.</summary>
    public static RaylibWindow? Current => _open;

    public DrawListPainter Painter => _painter;

    public TextureUploader Uploader => _uploader;

    /// <summary>The user asked the window to close (close button or the window manager).</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>
    /// Opens the window. Without a display it throws <see cref="WindowUnavailableException"/>
    /// telling the user to run headless or under a display server. Textures are uploaded through
    /// <paramref name="uploader"/> (a new one when null); closing the window frees them all.
    /// </summary>
    public static RaylibWindow Open(WindowOptions options, TextureUploader? uploader = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width > WindowOptions.MaxSize || options.Height > WindowOptions.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(options), $"a window of {options.Width} x {options.Height} pixels is larger than {WindowOptions.MaxSize} x {WindowOptions.MaxSize}, more than a display can have");
        }

        if (_open != null)
        {
            throw new InvalidOperationException("a window is already open");
        }

        var problem = DisplayCheck.Hold(out var probe);
        if (problem != null)
        {
            throw new WindowUnavailableException(problem);
        }

        using var held = probe;

        NativeLog.Quiet();
        var flags = (ConfigFlags)0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            throw new WindowUnavailableException($"cannot open a window: the display refused a GL context; {DisplayCheck.NoDisplayAdvice}");
        }

        // Escape belongs to the game, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        _open = new RaylibWindow(options, uploader ?? new TextureUploader());
        return _open;
    }

    /// <summary>Frame pacing: the window waits at the end of each frame to hold this rate (0 or less: no wait).</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (fps != _targetFps)
        {
            _targetFps = fps;
            RL.SetTargetFPS(Math.Max(0, fps));
        }
    }

    /// <summary>Reads the window's size (it changes when the user resizes it).</summary>
    public void FollowSize()
    {
        Width = Math.Max(1, RL.GetScreenWidth());
        Height = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>
    /// Paints one frame: clears, paints the lists back to front, optionally reads the frame back,
    /// then shows it (and, through the window library, polls events and waits for the frame rate).
    /// </summary>
    public FrameCapture? Present(List<DrawList> lists, bool capture = false)
    {
        Draw(lists);
        FrameCapture? shot = capture ? Capture() : null;
        Show();
        return shot;
    }

    /// <summary>Starts the frame and paints the lists into the back buffer.</summary>
    public void Draw(List<DrawList> lists)
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        _painter.Paint(lists);
    }

    /// <summary>Reads the frame painted so far (between <see cref="Draw"/> and <see cref="Show"/>).</summary>
    public FrameCapture Capture(FrameCapture? reuse = null)
    {
        Rlgl.DrawRenderBatchActive();
        return FrameCapture.FromScreen(reuse);
    }

    /// <summary>Shows the frame; the window library then polls events.</summary>
    public void Show()
    {
        RL.EndDrawing();
        FollowSize();
    }

    public void Dispose()
    {
        if (_open != this)
        {
            return;
        }

        _painter.Dispose();
        _uploader.ReleaseAll();
        RL.CloseWindow();
        _open = null;
    }
}

/// <summary>A frame read back from the window: RGBA, rows top to bottom.</summary>
public sealed unsafe class FrameCapture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    /// <summary>The colour at a window pixel (x right, y down), 0..255 per channel.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    internal static unsafe FrameCapture FromScreen(FrameCapture? reuse)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            var length = image.Width * image.Height * 4;
            var shot = reuse != null && reuse.Width == image.Width && reuse.Height == image.Height
                ? reuse
                : new FrameCapture(image.Width, image.Height, new byte[length]);
            new ReadOnlySpan<byte>(image.Data, length).CopyTo(shot.Rgba);
            return shot;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Writes the frame as a PNG file, whole (temporary file, then rename).</summary>
    public void SavePng(string path)
    {
        int size;
        byte* png;
        fixed (byte* p = Rgba)
        {
            fixed (byte* ext = ".png\0"u8)
            {
                var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                png = RL.ExportImageToMemory(image, (sbyte*)ext, &size);
            }
        }

        if (png == null || size <= 0)
        {
            throw new IOException($"screenshot {path}: the PNG encoder failed");
        }

        try
        {
            WholeFile.Write(path, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            RL.MemFree(png);
        }
    }
}
