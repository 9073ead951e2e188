namespace Marlin.Engine.Rendering;

/// <summary>Pixel layout of a texture's bytes.</summary>
public enum TextureFormat : byte
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    Rgba32 = 0,

    /// <summary>One byte a pixel (coverage or distance-field atlases); drawn as white with that alpha.</summary>
    Alpha8 = 1,
}

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter : byte
{
    Bilinear = 0,
    Point = 1,
}

/// <summary>
/// The backend's side of textures: it turns the engine's pixels into a GPU resource and back.
/// Called on the main thread only.
/// </summary>
public interface ITextureUploader
{
    /// <summary>Creates or refreshes the GPU copy of <paramref name="texture"/>'s pixels; returns a backend handle.</summary>
    object Upload(Texture texture);

    /// <summary>Frees the GPU copy behind a handle returned by <see cref="Upload"/>.</summary>
    void Release(Texture texture, object handle);
}

/// <summary>Decodes encoded image bytes (PNG, JPEG) into RGBA pixels; supplied by the backend.</summary>
public interface IImageDecoder
{
    /// <summary>Returns false when the bytes are not an image it can read.</summary>
    bool TryDecode(ReadOnlySpan<byte> encoded, out int width, out int height, out byte[] rgba);
}

/// <summary>
/// An engine-side texture: size and format, the pixel bytes until they are uploaded, and the
/// backend's handle afterwards. Without an uploader (headless) the pixels simply stay.
/// </summary>
public sealed class Texture : EngineObject
{
    private static Texture? _white;
    private static Texture? _placeholder;
    private static Texture? _clear;
    private ITextureUploader? _uploader;

    public Texture(int width, int height, TextureFormat format = TextureFormat.Rgba32, byte[]? pixels = null, string name = "")
        : base(name)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        }

        var size = checked(width * height * BytesPerPixel(format));
        if (pixels is not null && pixels.Length != size)
        {
            throw new ArgumentException($"texture {name}: {pixels.Length} bytes for {width}x{height} {format}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels ?? new byte[size];
    }


    private Texture(int width, int height, object handle, string name)
        : base(name)
    {
        Width = width;
        Height = height;
        Format = TextureFormat.Rgba32;
        Handle = handle;
    }

    /// <summary>
    /// A texture standing for a GPU resource another object owns (a render target's colour): no
    /// pixels, never uploaded; the owner frees the resource and then calls <see cref="ForgetHandle"/>.
    /// </summary>
    public static Texture ForHandle(int width, int height, object handle, string name = "")
    {
        ArgumentNullException.ThrowIfNull(handle);
        return new Texture(width, height, handle, name);
    }

    /// <summary>The owner freed the resource behind a <see cref="ForHandle"/> texture: it draws as nothing from now on.</summary>
    public void ForgetHandle()
    {
        Handle = null;
        IsReleased = true;
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFormat Format { get; }

    public TextureFilter Filter { get; set; }

    /// <summary>The pixels, rows top to bottom; null once uploaded unless <see cref="KeepPixels"/>.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Keep the pixel bytes after upload (atlases that grow, textures read back).</summary>
    public bool KeepPixels { get; set; }

    /// <summary>Bumped whenever the pixels change; the backend re-uploads when it differs from the uploaded one.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The version last uploaded, 0 when never.</summary>
    public int UploadedVersion { get; private set; }

    /// <summary>The backend's handle, null until uploaded.</summary>
    public object? Handle { get; private set; }

    public bool IsReleased { get; private set; }

    public bool NeedsUpload => !IsReleased && UploadedVersion != Version && Pixels is not null;

    /// <summary>A 1x1 opaque white texture (solid fills, default sprites).</summary>
    public static Texture White => _white ??= Solid(255, 255, 255, 255, "white");

    /// <summary>A 1x1 transparent black texture.</summary>
    public static Texture Clear => _clear ??= Solid(0, 0, 0, 0, "clear");

    /// <summary>A visible magenta/black checker shown where a texture could not be loaded.</summary>
    public static Texture Placeholder
    {
        get
        {
            if (_placeholder is null)
            {
                var px = new byte[8 * 8 * 4];
                for (var y = 0; y < 8; y++)
                {
                    for (var x = 0; x < 8; x++)
                    {
                        var on = ((x >> 2) + (y >> 2)) % 2 == 0;
                        var i = ((y * 8) + x) * 4;
                        px[i] = on ? (byte)255 : (byte)0;
                        px[i + 1] = 0;
                        px[i + 2] = on ? (byte)255 : (byte)0;
                        px[i + 3] = 255;
                    }
                }

                _placeholder = new Texture(8, 8, TextureFormat.Rgba32, px, "placeholder") { Filter = TextureFilter.Point, KeepPixels = true };
            }

            return _placeholder;
        }
    }

    public static int BytesPerPixel(TextureFormat format) => format == TextureFormat.Alpha8 ? 1 : 4;

    public static Texture Solid(byte r, byte g, byte b, byte a, string name = "")
    {
        return new Texture(1, 1, TextureFormat.Rgba32, [r, g, b, a], name) { KeepPixels = true };
    }

    /// <summary>
    /// Decodes PNG or JPEG bytes through the installed image decoder (<see cref="BackendServices.Images"/>).
    /// Unreadable bytes, or no decoder, log an error naming <paramref name="name"/> and return the placeholder.
    /// </summary>
    public static Texture FromEncoded(ReadOnlySpan<byte> encoded, string name) => FromEncoded(encoded, name, FrameLoop.Services.Images);

    /// <summary>Decodes PNG or JPEG bytes with <paramref name="decoder"/> (tools that run no frame loop).</summary>
    public static Texture FromEncoded(ReadOnlySpan<byte> encoded, string name, IImageDecoder? decoder)
    {
        if (decoder is null)
        {
            EngineLog.Error($"texture {name}: no image decoder is installed; showing a placeholder");
            return Placeholder;
        }

        try
        {
            if (decoder.TryDecode(encoded, out var w, out var h, out var rgba) && w > 0 && h > 0 && rgba.Length == w * h * 4)
            {
                return new Texture(w, h, TextureFormat.Rgba32, rgba, name);
            }
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"texture {name}", ex);
        }

        EngineLog.Error($"texture {name}: the bytes are not a readable image; showing a placeholder");
        return Placeholder;
    }

    /// <summary>
    /// Reads a PNG or JPEG file. A missing or unreadable file logs an error naming it and returns
    /// the placeholder, so the screen shows where the texture should be.
    /// </summary>
    public static Texture Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"texture file {path} could not be read ({ex.Message}); showing a placeholder");
            return Placeholder;
        }

        return FromEncoded(bytes, path);
    }

    /// <summary>Writable access to the pixels for an edit; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<byte> EditPixels()
    {
        if (Pixels is null)
        {
            throw new InvalidOperationException($"texture {Name}: pixels were dropped after upload (set KeepPixels)");
        }

        return Pixels;
    }

    public void MarkChanged() => Version++;

    /// <summary>
    /// Uploads through <paramref name="uploader"/> when the pixels changed since the last upload.
    /// Main thread. The uploader that holds the handle is the one <see cref="Release"/> frees it with.
    /// </summary>
    public void Upload(ITextureUploader uploader)
    {
        ArgumentNullException.ThrowIfNull(uploader);
        if (!NeedsUpload)
        {
            return;
        }

        Handle = uploader.Upload(this);
        _uploader = uploader;
        UploadedVersion = Version;
        if (!KeepPixels)
        {
            Pixels = null;
        }
    }

    /// <summary>Frees the GPU copy and the pixels. The texture draws as nothing afterwards.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        if (Handle is not null)
        {
            try
            {
                _uploader?.Release(this, Handle);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"texture {Name} release", ex);
            }
        }

        Handle = null;
        _uploader = null;
        Pixels = null;
    }

    /// <summary>
    /// The backend lost its GPU copy (its window closed): a texture that kept its pixels uploads
    /// them again when next drawn; one that dropped them is released.
    /// </summary>
    public void ForgetUpload()
    {
        Handle = null;
        _uploader = null;
        UploadedVersion = 0;
        if (Pixels is null)
        {
            IsReleased = true;
        }
    }

    public override string ToString() => $"{Name} {Width}x{Height}";

    /// <summary>A destroyed texture frees its GPU copy and pixels.</summary>
    protected override void OnObjectDestroyed() => Release();

    /// <summary>Drops the shared built-in textures' GPU state (a backend shutting down).</summary>
    public static void ResetBuiltins()
    {
        _white = null;
        _placeholder = null;
        _clear = null;
    }
}
