using Marlin.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Marlin.Engine.Raylib.Textures;

/// <summary>The GPU copy of an engine texture.</summary>
public sealed class GpuTexture(RlTexture texture)
{
    public RlTexture Texture { get; internal set; } = texture;

    public uint Id => Texture.Id;
}

/// <summary>
/// Uploads engine textures through the window's GL context (main thread only). One-byte
/// textures become white with that alpha, so coverage atlases draw like any quad and the
/// distance-field shader reads the alpha channel.
/// </summary>
public sealed class TextureUploader : ITextureUploader
{
    private readonly HashSet<Texture> _live = [];
    private byte[] _scratch = [];

    /// <summary>Textures currently on the GPU.</summary>
    public int LiveCount => _live.Count;

    /// <summary>
    /// Frees every GPU copy (the window is closing: its handles would name other textures in a
    /// later window's context). Textures that kept their pixels upload again when next drawn.
    /// </summary>
    public void ReleaseAll()
    {
        foreach (var texture in _live)
        {
            if (texture.Handle is GpuTexture gpu && gpu.Id != 0)
            {
                RL.UnloadTexture(gpu.Texture);
                gpu.Texture = default;
            }

            texture.ForgetUpload();
        }

        _live.Clear();
    }

    public unsafe object Upload(Texture texture)
    {
        if (!EngineLog.IsMainThread)
        {
            // The GL context belongs to the main thread; a call from elsewhere would crash in the driver.
            throw new InvalidOperationException($"texture {texture.Name}: textures upload on the main thread only");
        }

        var pixels = texture.Pixels ?? throw new InvalidOperationException($"texture {texture.Name}: no pixels to upload");
        var format = PixelFormat.UncompressedR8G8B8A8;
        ReadOnlySpan<byte> data = pixels;
        if (texture.Format == TextureFormat.Alpha8)
        {
            format = PixelFormat.UncompressedGrayAlpha;
            var need = pixels.Length * 2;
            if (_scratch.Length < need)
            {
                _scratch = new byte[need];
            }

            for (var i = 0; i < pixels.Length; i++)
            {
                _scratch[2 * i] = 255;
                _scratch[(2 * i) + 1] = pixels[i];
            }

            data = _scratch.AsSpan(0, need);
        }

        if (texture.Handle is GpuTexture existing && existing.Texture.Width == texture.Width && existing.Texture.Height == texture.Height)
        {
            fixed (byte* p = data)
            {
                RL.UpdateTexture(existing.Texture, p);
            }

            return existing;
        }

        RlTexture gpu;
        fixed (byte* p = data)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = format };
            gpu = RL.LoadTextureFromImage(image);
        }

        if (gpu.Id == 0)
        {
            throw new InvalidOperationException($"texture {texture.Name}: the GPU refused a {texture.Width}x{texture.Height} texture");
        }

        RL.SetTextureFilter(gpu, texture.Filter == Marlin.Engine.Rendering.TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        _live.Add(texture);
        return new GpuTexture(gpu);
    }

    public void Release(Texture texture, object handle)
    {
        if (handle is GpuTexture gpu && gpu.Id != 0)
        {
            RL.UnloadTexture(gpu.Texture);
            gpu.Texture = default;
        }

        _live.Remove(texture);
    }
}
