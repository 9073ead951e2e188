using Marlin.Engine.Raylib.Drawing;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Raylib.Window;
using Marlin.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Marlin.Engine.Color;
using TextureFilter = Raylib_cs.TextureFilter;

namespace Marlin.Engine.Raylib.Drawing;

/// <summary>
/// Render textures on the window's GPU: a frame buffer with a colour texture and a depth buffer each.
/// Draw lists are painted with the window's painter under a projection that keeps the colour rows
/// top to bottom in memory, so read-back needs no flip and the colour texture samples like any other.
/// Without an open window a target is made but nothing is painted and it reads back transparent.
/// </summary>
public sealed unsafe class RaylibRenderTargets : IRenderTargetDevice
{
    private readonly List<DrawList> _one = [null!];
    private readonly DrawList _copy = new(1) { Name = "render texture copy" };

    public static RaylibRenderTargets Instance { get; } = new();

    /// <summary>Frame buffers alive now.</summary>
    public int LiveCount { get; private set; }

    public object Create(RenderTexture target, out object colourHandle)
    {
        ArgumentNullException.ThrowIfNull(target);
        var handle = new Target();
        if (RaylibWindow.IsOpen)
        {
            handle.Rt = RL.LoadRenderTexture(target.Width, target.Height);
            if (handle.Rt.Id == 0)
            {
                throw new InvalidOperationException($"render texture {target.Name} {target.Width}x{target.Height}: the GPU refused the frame buffer");
            }

            RL.SetTextureFilter(handle.Rt.Texture, TextureFilter.Bilinear);
            LiveCount++;
        }

        handle.Colour = new GpuTexture(handle.Rt.Texture);
        colourHandle = handle.Colour;
        return handle;
    }

    public void Release(RenderTexture target, object handle)
    {
        if (handle is Target t && t.Rt.Id != 0)
        {
            if (RaylibWindow.IsOpen)
            {
                RL.UnloadRenderTexture(t.Rt);
            }

            t.Rt = default;
            t.Colour!.Texture = default;
            LiveCount--;
        }
    }

    public void Paint(RenderTexture target, CameraClearFlags clear, Color background, DrawList list)
    {
        if (!Begin(target, out var t))
        {
            return;
        }

        if (clear == CameraClearFlags.SolidColor)
        {
            RL.ClearBackground(ToColor(background));
        }

        _one[0] = list;
        Painter.Paint(_one);
        _one[0] = null!;
        End();
    }

    public void Copy(RenderTexture source, RenderTexture target)
    {
        if (source.Handle is not Target s || s.Rt.Id == 0 || !Begin(target, out _))
        {
            return;
        }

        // A copy replaces the pixels, alpha included: no blending.
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        _copy.Clear();
        _copy.AddQuad(source.ColorTexture, 0, 0, target.Width, target.Height, System.Numerics.Vector4.One);
        Rlgl.DisableColorBlend();
        _one[0] = _copy;
        Painter.Paint(_one);
        _one[0] = null!;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        End();
    }

    public void Read(RenderTexture target, Span<byte> rgba)
    {
        if (target.Handle is not Target t || t.Rt.Id == 0 || !RaylibWindow.IsOpen)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        var length = target.Width * target.Height * 4;
        var pixels = Rlgl.ReadTexturePixels(t.Rt.Texture.Id, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels == null)
        {
            throw new InvalidOperationException($"render texture {target.Name}: read-back failed");
        }

        try
        {
            new ReadOnlySpan<byte>(pixels, length).CopyTo(rgba);
        }
        finally
        {
            RL.MemFree(pixels);
        }
    }

    private static DrawListPainter Painter => RaylibWindow.Current!.Painter;

    private static RlColor ToColor(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static bool Begin(RenderTexture target, out Target t)
    {
        t = (target.Handle as Target)!;
        if (t is null || t.Rt.Id == 0 || !RaylibWindow.IsOpen)
        {
            return false;
        }

        RL.BeginTextureMode(t.Rt);
        // y = 0 on the first row in memory: the colour texture reads top to bottom like an uploaded one.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, target.Width, 0, target.Height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // The flip turns the winding round; world quads may face either way anyway.
        Rlgl.DisableBackfaceCulling();
        return true;
    }

    private static void End()
    {
        RL.EndTextureMode();
        Rlgl.EnableBackfaceCulling();
    }

    private sealed class Target
    {
        public RenderTexture2D Rt;
        public GpuTexture? Colour;
    }
}
