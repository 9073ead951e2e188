using System.Numerics;

namespace Marlin.Engine.Rendering;

/// <summary>What one draw command asks the backend to do.</summary>
public enum DrawCommandKind : byte
{
    /// <summary>A textured (or, with no texture, solid) quad; per-corner position, uv and colour.</summary>
    Quad = 0,

    /// <summary>A glyph quad sampled from a font atlas (distance field when the font says so), with outline.</summary>
    Glyph = 1,

    /// <summary>Starts clipping; <see cref="DrawCommand.Clip"/> holds the scissor in effect from here on.</summary>
    PushClip = 2,

    /// <summary>Ends the innermost clip; <see cref="DrawCommand.Clip"/> holds the scissor restored (empty = none).</summary>
    PopClip = 3,
}

/// <summary>
/// One plain draw command. Positions are window pixels with the origin at the top-left corner and
/// y growing downwards; corners go P0 top-left, P1 top-right, P2 bottom-right, P3 bottom-left of the
/// source quad (a rotated or skewed quad keeps that order; a triangle repeats a corner).
/// Colours are straight (not premultiplied) RGBA in 0..1 and multiply the texture sample.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;

    /// <summary>Texture to sample; null draws the colour alone.</summary>
    public Texture? Texture;

    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;

    /// <summary>Texture coordinates per corner, 0..1, v = 0 at the top row of the pixel data.</summary>
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    public Vector4 Color;

    /// <summary>Glyphs: outline colour (straight RGBA).</summary>
    public Vector4 OutlineColor;

    /// <summary>Glyphs: outline width as a fraction of the distance range, 0..1 (0 = none).</summary>
    public float OutlineWidth;

    /// <summary>Glyphs: edge softness, 0..1 (0 = crisp).</summary>
    public float Softness;

    /// <summary>Glyphs: how far the atlas encodes distance, in atlas pixels (0 = plain coverage atlas).</summary>
    public float DistanceRange;

    /// <summary>Clip commands: the scissor in effect after the command (x, y, width, height in window
    /// pixels, top-left origin); width below 0 means no clipping.</summary>
    public Vector4 Clip;

    /// <summary>Quads: the content shader drawing it (null: the built-in textured quad).</summary>
    public Shader? Shader;

    /// <summary>Quads: which pass of <see cref="Shader"/>.</summary>
    public int ShaderPass;

    /// <summary>Quads with a shader: where the shader's properties come from (null: their defaults).</summary>
    public Material? Material;

    /// <summary>Quads: replace the target's pixels instead of blending over them.</summary>
    public bool Opaque;

    public readonly bool HasClip => Clip.Z >= 0;
}

/// <summary>
/// The commands of one canvas for one frame, in painting order (back to front). The list keeps its
/// storage between frames, so refilling it allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class DrawList
{
    private static readonly Vector4 NoClip = new(0, 0, -1, -1);
    private DrawCommand[] _commands;
    private Vector4[] _clipStack = new Vector4[8];
    private int _clipDepth;

    public DrawList(int capacity = 64)
    {
        _commands = new DrawCommand[Math.Max(4, capacity)];
    }

    /// <summary>Name of the producer (the canvas node), for diagnostics.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Lists are drawn in ascending sorting order; equal orders keep their collection order.</summary>
    public int SortingOrder { get; set; }

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, Count);

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _commands[index];
        }
    }

    /// <summary>Current clip depth (pushes not yet popped).</summary>
    public int ClipDepth => _clipDepth;

    /// <summary>The scissor in effect at the end of the list so far (Z &lt; 0 = none).</summary>
    public Vector4 CurrentClip => _clipDepth == 0 ? NoClip : _clipStack[_clipDepth - 1];

    public void Clear()
    {
        // Drop texture references so released textures are not kept alive by stale commands.
        Array.Clear(_commands, 0, Count);
        Count = 0;
        _clipDepth = 0;
    }

    /// <summary>Adds an axis-aligned quad (window pixels, top-left origin) with a uv rectangle.</summary>
    public void AddQuad(Texture? texture, float x, float y, float width, float height, Vector4 color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1)
    {
        ref var c = ref Next(DrawCommandKind.Quad);
        c.Texture = texture;
        c.P0 = new Vector2(x, y);
        c.P1 = new Vector2(x + width, y);
        c.P2 = new Vector2(x + width, y + height);
        c.P3 = new Vector2(x, y + height);
        c.Uv0 = new Vector2(u0, v0);
        c.Uv1 = new Vector2(u1, v0);
        c.Uv2 = new Vector2(u1, v1);
        c.Uv3 = new Vector2(u0, v1);
        c.Color = color;
    }

    /// <summary>Adds a general quad: corners and their uvs in P0..P3 order.</summary>
    public void AddQuad(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Vector4 color)
    {
        ref var c = ref Next(DrawCommandKind.Quad);
        c.Texture = texture;
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Uv0 = uv0;
        c.Uv1 = uv1;
        c.Uv2 = uv2;
        c.Uv3 = uv3;
        c.Color = color;
    }

    /// <summary>Adds a glyph quad sampled from a font atlas.</summary>
    public void AddGlyph(Texture? atlas, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector4 uv, Vector4 color, Vector4 outlineColor, float outlineWidth, float softness, float distanceRange)
    {
        ref var c = ref Next(DrawCommandKind.Glyph);
        c.Texture = atlas;
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Uv0 = new Vector2(uv.X, uv.Y);
        c.Uv1 = new Vector2(uv.Z, uv.Y);
        c.Uv2 = new Vector2(uv.Z, uv.W);
        c.Uv3 = new Vector2(uv.X, uv.W);
        c.Color = color;
        c.OutlineColor = outlineColor;
        c.OutlineWidth = outlineWidth;
        c.Softness = softness;
        c.DistanceRange = distanceRange;
    }

    /// <summary>Draws the quads added since <paramref name="from"/> with a content shader's pass and a material's properties.</summary>
    public void ApplyShader(int from, Shader? shader, int pass, Material? material)
    {
        for (var i = Math.Max(0, from); i < Count; i++)
        {
            ref var c = ref _commands[i];
            if (c.Kind == DrawCommandKind.Quad)
            {
                c.Shader = shader;
                c.ShaderPass = pass;
                c.Material = material;
            }
        }
    }

    /// <summary>Makes the quads added since <paramref name="from"/> replace the target's pixels (alpha included) instead of blending.</summary>
    public void MarkOpaque(int from)
    {
        for (var i = Math.Max(0, from); i < Count; i++)
        {
            _commands[i].Opaque = true;
        }
    }

    /// <summary>Starts clipping to a window-pixel rectangle, intersected with the clip in effect.</summary>
    public void PushClip(float x, float y, float width, float height)
    {
        var rect = new Vector4(x, y, Math.Max(0, width), Math.Max(0, height));
        if (_clipDepth > 0)
        {
            rect = Intersect(_clipStack[_clipDepth - 1], rect);
        }

        if (_clipDepth == _clipStack.Length)
        {
            Array.Resize(ref _clipStack, _clipStack.Length * 2);
        }

        _clipStack[_clipDepth++] = rect;
        ref var c = ref Next(DrawCommandKind.PushClip);
        c.Clip = rect;
    }

    /// <summary>Ends the innermost clip. An unmatched pop is ignored.</summary>
    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }

        _clipDepth--;
        ref var c = ref Next(DrawCommandKind.PopClip);
        c.Clip = CurrentClip;
    }

    private static Vector4 Intersect(Vector4 a, Vector4 b)
    {
        var x0 = Math.Max(a.X, b.X);
        var y0 = Math.Max(a.Y, b.Y);
        var x1 = Math.Min(a.X + a.Z, b.X + b.Z);
        var y1 = Math.Min(a.Y + a.W, b.Y + b.W);
        return new Vector4(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private ref DrawCommand Next(DrawCommandKind kind)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var c = ref _commands[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }
}
