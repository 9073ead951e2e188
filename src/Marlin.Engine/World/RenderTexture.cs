using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>Colour formats of render textures; every one reads back as 8-bit RGBA.</summary>
public enum RenderTextureFormat
{
    Argb32 = 0,
    ArgbHalf = 2,
    Default = 7,
}

/// <summary>
/// The backend's side of render textures: GPU targets, painting camera output into them, copies and
/// read-back. Absent on the null backend, where render textures keep no pixels and read back transparent.
/// </summary>
public interface IRenderTargetDevice
{
    /// <summary>Creates the GPU target; returns the handle and the texture the painter samples it through.</summary>
    object Create(RenderTexture target, out object colourHandle);

    void Release(RenderTexture target, object handle);

    /// <summary>Clears as asked and paints <paramref name="list"/> (pixels of the target, top-left origin).</summary>
    void Paint(RenderTexture target, CameraClearFlags clear, Color background, DrawList list);

    /// <summary>Copies <paramref name="source"/> over <paramref name="target"/> (sizes may differ: stretched).</summary>
    void Copy(RenderTexture source, RenderTexture target);

    /// <summary>Reads the pixels, rows top to bottom, RGBA 8-bit, into <paramref name="rgba"/> (width × height × 4 bytes).</summary>
    void Read(RenderTexture target, Span<byte> rgba);
}

/// <summary>
/// A texture cameras draw into: size, colour format and depth-buffer bits, created on the GPU on
/// first need. A raw image shows it through <see cref="ColorTexture"/>. Temporary targets come from a
/// pool keyed by their four properties; an active-target stack says where a manual render goes when
/// the camera has no target of its own.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    private static readonly List<RenderTexture> Pool = [];
    private static readonly List<RenderTexture> Stack = [];
    private static RenderTexture? _active;
    private object? _handle;
    private Texture? _colour;

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.Argb32, string name = "")
        : base(name)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be 1..16384");
        }

        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"depth buffer bits {depth} must be 0, 16, 24 or 32");
        }

        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
    }

    /// <summary>The target a manual render without a camera target goes to (null: the screen).</summary>
    public static RenderTexture? Active
    {
        get => _active is { IsAlive: true } ? _active : null;
        set => _active = value;
    }

    /// <summary>Temporary targets waiting in the pool.</summary>
    public static int PooledCount => Pool.Count;

    /// <summary>Paints done into any render texture so far (headless tests count them).</summary>
    public static int PaintCount { get; private set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Depth-buffer bits: 0, 16, 24 or 32.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>True while the GPU target exists (always true headless once created).</summary>
    public bool IsCreated { get; private set; }

    /// <summary>True while the texture is lent out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>Times something was painted into this texture.</summary>
    public int PaintVersion { get; private set; }

    /// <summary>The texture draw lists sample to show this target (a raw image's texture).</summary>
    public Texture ColorTexture
    {
        get
        {
            Create();
            return _colour ??= Texture.Clear;
        }
    }

    internal DrawList WorkList { get; } = new(64) { Name = "render texture" };

    private static IRenderTargetDevice? Device => FrameLoop.Services.RenderTargets;

    /// <summary>Makes the GPU target now (nothing when it exists). Returns false when this texture was destroyed.</summary>
    public bool Create()
    {
        if (!IsAlive)
        {
            return false;
        }

        if (IsCreated)
        {
            return true;
        }

        var device = Device;
        if (device is not null)
        {
            _handle = device.Create(this, out var colourHandle);
            _colour = Texture.ForHandle(Width, Height, colourHandle, Name);
        }
        else
        {
            _colour = null;
        }

        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU target; the next use creates it again.</summary>
    public void Release()
    {
        if (!IsCreated)
        {
            return;
        }

        IsCreated = false;
        if (_handle is not null)
        {
            try
            {
                Device?.Release(this, _handle);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"render texture {Name} release", ex);
            }
        }

        _handle = null;
        _colour?.ForgetHandle();
        _colour = null;
    }

    /// <summary>Backend handle, null headless or before creation.</summary>
    public object? Handle => _handle;

    /// <summary>Clears and paints a draw list into the texture.</summary>
    public void Paint(CameraClearFlags clear, Color background, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!Create())
        {
            return;
        }

        Device?.Paint(this, clear, background, list);
        PaintVersion++;
        PaintCount++;
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="target"/>, stretched to its size.</summary>
    public static void Copy(RenderTexture source, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (!source.Create() || !target.Create())
        {
            return;
        }

        Device?.Copy(source, target);
        target.PaintVersion++;
        PaintCount++;
    }

    /// <summary>
    /// Copies <paramref name="source"/> to <paramref name="destination"/> through <paramref name="material"/>'s
    /// shader (pass <paramref name="pass"/>; the source is its "texture0"), replacing the pixels. Without a
    /// material it is a plain copy. A null destination is the screen while a screen camera runs its
    /// effects, otherwise the active target; with neither the blit is skipped and logged.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        if (source is null || !source.IsAlive)
        {
            EngineLog.Warning("blit skipped: the source render texture is missing or destroyed");
            return;
        }

        var shader = material?.Shader;
        if (shader is not null && (uint)pass >= (uint)shader.Passes.Count)
        {
            EngineLog.Warning($"blit: shader {shader.Name} has no pass {pass}; copying plainly");
            shader = null;
        }

        if (destination is null && Camera.ScreenOutput is { } screen)
        {
            if (!source.Create())
            {
                return;
            }

            var start = screen.Count;
            screen.AddQuad(source.ColorTexture, 0, 0, Camera.ScreenOutputWidth, Camera.ScreenOutputHeight, System.Numerics.Vector4.One);
            screen.ApplyShader(start, shader, pass, material);
            BlitCount++;
            return;
        }

        destination ??= Active;
        if (destination is null || !destination.IsAlive)
        {
            EngineLog.Warning($"blit of {source.Name} skipped: no destination (a destroyed texture, or the screen outside a camera's effects)");
            return;
        }

        if (ReferenceEquals(source, destination))
        {
            EngineLog.Warning($"blit of {source.Name} onto itself skipped");
            return;
        }

        if (!source.Create())
        {
            return;
        }

        var list = destination.WorkList;
        list.Clear();
        list.AddQuad(source.ColorTexture, 0, 0, destination.Width, destination.Height, System.Numerics.Vector4.One);
        list.ApplyShader(0, shader, pass, material);
        list.MarkOpaque(0);
        destination.Paint(CameraClearFlags.SolidColor, Color.Clear, list);
        BlitCount++;
    }

    /// <summary>Blits done so far (headless tests count them).</summary>
    public static int BlitCount { get; private set; }

    /// <summary>The pixels, RGBA 8-bit, rows top to bottom; transparent black headless.</summary>
    public byte[] ReadPixels()
    {
        var rgba = new byte[Width * Height * 4];
        ReadPixels(rgba);
        return rgba;
    }

    public void ReadPixels(Span<byte> rgba)
    {
        if (rgba.Length < Width * Height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes cannot hold {Width}x{Height} RGBA", nameof(rgba));
        }

        rgba[..(Width * Height * 4)].Clear();
        if (Create())
        {
            Device?.Read(this, rgba);
        }
    }

    /// <summary>The pixels as a CPU-side texture that keeps them.</summary>
    public Texture ToTexture() => new(Width, Height, TextureFormat.Rgba32, ReadPixels(), Name) { KeepPixels = true };

    /// <summary>A pooled target with these properties (a new one when none waits).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        for (var i = Pool.Count - 1; i >= 0; i--)
        {
            var t = Pool[i];
            if (!t.IsAlive)
            {
                Pool.RemoveAt(i);
                continue;
            }

            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == format)
            {
                Pool.RemoveAt(i);
                t.IsTemporary = true;
                return t;
            }
        }

        return new RenderTexture(width, height, depth, format, "temporary") { IsTemporary = true };
    }

    /// <summary>Returns a temporary target to the pool; a texture that was not lent out is refused and logged.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null)
        {
            return;
        }

        if (!texture.IsTemporary || !texture.IsAlive)
        {
            EngineLog.Warning($"render texture {texture.Name} returned to the pool but was not lent from it");
            return;
        }

        texture.IsTemporary = false;
        Pool.Add(texture);
    }

    /// <summary>Makes <paramref name="target"/> active, remembering the one before.</summary>
    public static void PushActive(RenderTexture? target)
    {
        Stack.Add(_active!);
        _active = target;
    }

    /// <summary>Restores the active target before the matching <see cref="PushActive"/>; an unmatched pop is ignored.</summary>
    public static void PopActive()
    {
        if (Stack.Count == 0)
        {
            return;
        }

        _active = Stack[^1];
        Stack.RemoveAt(Stack.Count - 1);
    }

    /// <summary>Frees every pooled target and forgets the active one (tests, restarts).</summary>
    public static void ResetAll()
    {
        foreach (var t in Pool)
        {
            t.Release();
        }

        Pool.Clear();
        Stack.Clear();
        _active = null;
        PaintCount = 0;
        BlitCount = 0;
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        Release();
        if (ReferenceEquals(_active, this))
        {
            _active = null;
        }

        Pool.Remove(this);
    }
}
