using System.Numerics;
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Shader = Marlin.Engine.Shader;

namespace Marlin.Engine.Raylib.Drawing;

/// <summary>
/// Paints the engine's draw lists in the window: every command through one shader and the
/// window's vertex batch; clip commands become scissor rectangles. A quad naming a content shader
/// is drawn with that pass (compiled on first use, its material's properties set as uniforms);
/// an opaque quad replaces the pixels. Under the UI shader, distance-field glyphs read their atlas
/// from a second texture unit, so images and labels that alternate in the tree keep one draw call
/// as long as the image texture and the atlas stay the same. Main thread, between BeginDrawing
/// and EndDrawing.
/// </summary>
public sealed unsafe class DrawListPainter : IDisposable
{
    private readonly Vector4[] _outline = new Vector4[UiShader.MaxStyles];
    private readonly Vector4[] _params = new Vector4[UiShader.MaxStyles];
    private RlShader _shader;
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
    private readonly Dictionary<ShaderPass, ContentProgram?> _programs = [];
    private ContentProgram? _program;
    private Marlin.Engine.Material? _programMaterial;
    private bool _opaque;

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
        _program = null;
        _programMaterial = null;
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
        Select(null, null, false);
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

        var program = c.Shader is { } shader && (uint)c.ShaderPass < (uint)shader.Passes.Count ? Program(shader, shader.Passes[c.ShaderPass]) : null;
        if (!ReferenceEquals(program, _program) || (program is not null && !ReferenceEquals(c.Material, _programMaterial)) || c.Opaque != _opaque)
        {
            Select(program, c.Material, c.Opaque);
        }

        // Room for the next quads is checked once per RoomQuads. A full batch is drawn then, which
        // also resets its texture and the extra texture units.
        if (_room == 0)
        {
            if (Rlgl.CheckRenderBatchLimit(4 * RoomQuads))
            {
                Drawn();
                if (_program is not null)
                {
                    BindTextures(_program, _programMaterial);
                }
            }

            _room = RoomQuads;
        }

        _room--;
        if (mode > 0f && _program is null)
        {
            // A distance-field glyph under the UI shader: its atlas on its own unit, the batch's texture stays.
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

    /// <summary>Draws what is queued, then switches to a content program (null: the UI shader) with its material's uniforms, and blending on or off.</summary>
    private void Select(ContentProgram? program, Marlin.Engine.Material? material, bool opaque)
    {
        if (ReferenceEquals(program, _program) && ReferenceEquals(material, _programMaterial) && opaque == _opaque)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Drawn();

        // A content program's batch binds its own textures on the extra units: the atlas is bound again when next needed.
        _atlas = 0;
        if (opaque != _opaque)
        {
            if (opaque)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                Rlgl.EnableColorBlend();
            }

            _opaque = opaque;
        }

        _program = program;
        _programMaterial = material;
        if (program is null)
        {
            RL.BeginShaderMode(_shader);
            return;
        }

        RL.BeginShaderMode(program.Shader);
        var time = (float)Clock.Time;
        if (program.TimeLoc >= 0)
        {
            RL.SetShaderValue(program.Shader, program.TimeLoc, time, ShaderUniformDataType.Float);
        }

        var properties = program.Properties;
        for (var i = 0; i < properties.Length; i++)
        {
            var (p, loc) = properties[i];
            if (loc < 0 || p.Type == ShaderPropertyType.Texture)
            {
                continue;
            }

            var set = material is not null && material.HasProperty(p.Name);
            if (p.Type == ShaderPropertyType.Float)
            {
                RL.SetShaderValue(program.Shader, loc, set ? material!.GetFloat(p.Name) : p.Default.X, ShaderUniformDataType.Float);
            }
            else
            {
                RL.SetShaderValue(program.Shader, loc, set ? material!.GetVector(p.Name) : p.Default, ShaderUniformDataType.Vec4);
            }
        }

        BindTextures(program, material);
    }

    /// <summary>Names the material's textures for the next batch (a drawn batch forgets them).</summary>
    private void BindTextures(ContentProgram program, Marlin.Engine.Material? material)
    {
        var properties = program.Properties;
        for (var i = 0; i < properties.Length; i++)
        {
            var (p, loc) = properties[i];
            if (loc < 0 || p.Type != ShaderPropertyType.Texture)
            {
                continue;
            }

            var texture = material?.GetTexture(p.Name) ?? Shader.DefaultTexture(p.DefaultTexture);
            if (Gpu(texture) is { } gpu)
            {
                RL.SetShaderValueTexture(program.Shader, loc, gpu.Texture);
            }
        }
    }

    private GpuTexture? Gpu(Texture texture)
    {
        if (texture.IsReleased)
        {
            return null;
        }

        if (texture.NeedsUpload)
        {
            try
            {
                texture.Upload(_uploader);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"texture {texture.Name} upload", ex);
                texture.Release();
                return null;
            }
        }

        return texture.Handle is GpuTexture { Id: not 0 } gpu ? gpu : null;
    }

    /// <summary>The compiled program of a pass; null (logged once) when it does not compile.</summary>
    private ContentProgram? Program(Shader shader, ShaderPass pass)
    {
        if (_programs.TryGetValue(pass, out var known))
        {
            return known;
        }

        ContentProgram? program = null;
        var vertex = pass.VertexSource ?? UiShader.Vertex;
        if (!Compiles(vertex, 0x8B31) || !Compiles(pass.FragmentSource, 0x8B30))
        {
            EngineLog.Error($"shader {shader.Name}: a pass does not compile; it draws as a plain textured quad");
        }
        else
        {
            var compiled = RL.LoadShaderFromMemory(vertex, pass.FragmentSource);
            if (compiled.Id == 0 || !RL.IsShaderValid(compiled))
            {
                EngineLog.Error($"shader {shader.Name}: a pass does not link; it draws as a plain textured quad");
            }
            else
            {
                var locations = new (ShaderProperty, int)[shader.Properties.Count];
                for (var i = 0; i < locations.Length; i++)
                {
                    locations[i] = (shader.Properties[i], RL.GetShaderLocation(compiled, shader.Properties[i].Name));
                }

                program = new ContentProgram(compiled, locations, RL.GetShaderLocation(compiled, "_Time"));
            }
        }

        _programs[pass] = program;
        return program;
    }

    /// <summary>True when the stage compiles (the library would otherwise fall back to its default stage silently).</summary>
    private static bool Compiles(string source, int stage)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(source) + 1];
        System.Text.Encoding.UTF8.GetBytes(source, bytes);
        fixed (byte* p = bytes)
        {
            var id = Rlgl.CompileShader((sbyte*)p, stage);
            // The probe's stage object is left to the driver: one per pass, once.
            return id != 0;
        }
    }

    /// <summary>Content programs compiled so far (failed ones excluded).</summary>
    public int ProgramCount => _programs.Values.Count(p => p is not null);

    private sealed record ContentProgram(RlShader Shader, (ShaderProperty Property, int Loc)[] Properties, int TimeLoc);

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            if (program is not null)
            {
                RL.UnloadShader(program.Shader);
            }
        }

        _programs.Clear();
        if (_shader.Id != 0)
        {
            RL.UnloadShader(_shader);
            _shader = default;
        }
    }
}
