using System.Numerics;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;
using Raylib_cs;

namespace Marlin.Engine.Raylib.Drawing;

/// <summary>
/// Paints the engine's draw lists in the window: every command through one shader and the
/// window's vertex batch; clip commands become scissor rectangles. Distance-field glyphs read
/// their atlas from a second texture unit, so images and labels that alternate in the tree keep
/// one draw call as long as the image texture and the atlas stay the same. Main thread, between
/// BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class DrawListPainter : IDisposable
{
    private readonly Vector4[] _outline = new Vector4[UiShader.MaxStyles];
    private readonly Vector4[] _params = new Vector4[UiShader.MaxStyles];
    private Shader _shader;
    private int _outlineLoc;
    private int _paramsLoc;
    // Quads known to fit in the batch before the next room check.
    private const int RoomQuads = 256;
    private uint _default;
    private uint _texture;
    private uint _named;
    private uint _atlas;
    private uint _color;
    private bool _colorSet;
    private int _room;
    private int _styles;
    private readonly TextureUploader _uploader;
    private bool _scissor;

    /// <param name="uploader">Uploads the textures the lists draw with (the window's).</param>
    public DrawListPainter(TextureUploader uploader)
    {
        _uploader = uploader ?? throw new ArgumentNullException(nameof(uploader));
        _shader = RL.LoadShaderFromMemory(UiShader.Vertex, UiShader.Fragment);
        if (_shader.Id == 0 || !RL.IsShaderValid(_shader))
        {
            throw new InvalidOperationException("the UI shader did not compile");
        }

        _outlineLoc = RL.GetShaderLocation(_shader, "styleOutline");
        _paramsLoc = RL.GetShaderLocation(_shader, "styleParams");
        var atlasLoc = RL.GetShaderLocation(_shader, "atlas");
        RL.SetShaderValue(_shader, atlasLoc, UiShader.AtlasUnit, ShaderUniformDataType.Int);
    }

    /// <summary>Quads sent to the GPU by the last <see cref="Paint"/>.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Changes of the quad texture or the glyph atlas in the last <see cref="Paint"/> (each may start a draw call).</summary>
    public int TextureChanges { get; private set; }

    /// <summary>Paints the lists back to front.</summary>
    public void Paint(List<DrawList> lists)
    {
        QuadCount = 0;
        TextureChanges = 0;
        _styles = 0;
        _default = Rlgl.GetTextureIdDefault();
        _texture = 0;
        _named = 0;
        _atlas = 0;
        _colorSet = false;
        _room = 0;
        RL.BeginShaderMode(_shader);
        // One open run of quads: the batch keeps them in draw calls by texture.
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < lists.Count; i++)
        {
            var commands = lists[i].Commands;
            for (var c = 0; c < commands.Length; c++)
            {
                Paint(in commands[c]);
            }

            // A list's clips end with it.
            EndScissor();
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        if (_atlas != 0)
        {
            // Drawn by now (leaving the shader draws the batch): the unit is free again.
            Rlgl.ActiveTextureSlot(UiShader.AtlasUnit);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private void Paint(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawCommandKind.Quad:
                Quad(in c, 0f);
                break;
            case DrawCommandKind.Glyph:
                Quad(in c, c.DistanceRange > 0 ? 2f * (Style(in c) + 1) : 0f);
                break;
            case DrawCommandKind.PushClip:
            case DrawCommandKind.PopClip:
                Clip(in c);
                break;
        }
    }

    private void Quad(in DrawCommand c, float mode)
    {
        uint id;
        var texture = c.Texture;
        if (texture == null)
        {
            id = _default;
        }
        else
        {
            if (texture.IsReleased)
            {
                return;
            }

            if (texture.NeedsUpload)
            {
                try
                {
                    texture.Upload(_uploader);
                }
                catch (Exception ex)
                {
                    // Logged once: the texture is released and draws nothing from now on.
                    EngineLog.Exception($"texture {texture.Name} upload", ex);
                    texture.Release();
                    return;
                }
            }

            if (texture.Handle is not GpuTexture gpu || gpu.Id == 0)
            {
                return;
            }

            id = gpu.Id;
        }

        // Room for the next quads is checked once per RoomQuads (a full batch is drawn then).
        if (_room == 0)
        {
            if (Rlgl.CheckRenderBatchLimit(4 * RoomQuads))
            {
                Drawn();
            }

            _room = RoomQuads;
        }

        _room--;
        if (mode > 0f)
        {
            // A distance-field glyph: its atlas on its own unit, the batch's texture stays.
            if (id != _atlas)
            {
                if (_atlas != 0)
                {
                    // Glyphs queued so far read the atlas bound now.
                    Rlgl.DrawRenderBatchActive();
                    Drawn();
                }

                Rlgl.ActiveTextureSlot(UiShader.AtlasUnit);
                Rlgl.EnableTexture(id);
                Rlgl.ActiveTextureSlot(0);
                _atlas = id;
                TextureChanges++;
            }
        }
        else
        {
            if (id != _texture)
            {
                _texture = id;
                TextureChanges++;
            }

            // Named again after every drawn batch (drawing resets the batch's texture).
            if (id != _named)
            {
                Rlgl.SetTexture(id);
                _named = id;
            }
        }

        QuadCount++;
        var r = (byte)(Math.Clamp(c.Color.X, 0f, 1f) * 255f + 0.5f);
        var g = (byte)(Math.Clamp(c.Color.Y, 0f, 1f) * 255f + 0.5f);
        var b = (byte)(Math.Clamp(c.Color.Z, 0f, 1f) * 255f + 0.5f);
        var a = (byte)(Math.Clamp(c.Color.W, 0f, 1f) * 255f + 0.5f);
        var color = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        if (!_colorSet || color != _color)
        {
            Rlgl.Color4ub(r, g, b, a);
            _color = color;
            _colorSet = true;
        }

        // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f(c.Uv0.X + mode, c.Uv0.Y);
        Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f(c.Uv3.X + mode, c.Uv3.Y);
        Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f(c.Uv2.X + mode, c.Uv2.Y);
        Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f(c.Uv1.X + mode, c.Uv1.Y);
        Rlgl.Vertex2f(c.P1.X, c.P1.Y);
    }

    // The batch was drawn: its texture is the default one again.
    private void Drawn() => _named = 0;

    /// <summary>The style-table slot for a glyph's outline and softness, adding it when new.</summary>
    private int Style(in DrawCommand c)
    {
        var width = Math.Clamp(c.OutlineWidth, 0f, 1f);
        var look = new Vector4(width, Math.Clamp(c.Softness, 0f, 1f), 0, 0);
        var line = width > 0 ? c.OutlineColor : Vector4.Zero;
        for (var i = 0; i < _styles; i++)
        {
            if (_params[i] == look && _outline[i] == line)
            {
                return i;
            }
        }

        if (_styles == UiShader.MaxStyles)
        {
            // Table full: draw what uses it, then start over.
            Rlgl.DrawRenderBatchActive();
            Drawn();
            _styles = 0;
        }

        _params[_styles] = look;
        _outline[_styles] = line;
        _styles++;
        // Slots already in use keep their values, so queued vertices stay right.
        fixed (Vector4* p = _params)
        {
            RL.SetShaderValueV(_shader, _paramsLoc, p, ShaderUniformDataType.Vec4, _styles);
        }

        fixed (Vector4* o = _outline)
        {
            RL.SetShaderValueV(_shader, _outlineLoc, o, ShaderUniformDataType.Vec4, _styles);
        }

        return _styles - 1;
    }

    private void Clip(in DrawCommand c)
    {
        EndScissor();
        Drawn();
        if (!c.HasClip)
        {
            return;
        }

        RL.BeginScissorMode((int)MathF.Floor(c.Clip.X), (int)MathF.Floor(c.Clip.Y), (int)MathF.Ceiling(c.Clip.Z), (int)MathF.Ceiling(c.Clip.W));
        _scissor = true;
    }

    private void EndScissor()
    {
        if (_scissor)
        {
            RL.EndScissorMode();
            _scissor = false;
            Drawn();
        }
    }

    public void Dispose()
    {
        if (_shader.Id != 0)
        {
            RL.UnloadShader(_shader);
            _shader = default;
        }
    }
}
