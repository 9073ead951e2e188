using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>
/// How a renderer is drawn: a shader named by string, a render queue (lower draws first) and named
/// properties (floats, colours, vectors, textures). Renderers share a material until one asks for its
/// own instance (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    /// <summary>The queue of ordinary opaque geometry.</summary>
    public const int DefaultRenderQueue = 2000;

    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName = "Sprite")
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var pair in source._vectors)
        {
            _vectors[pair.Key] = pair.Value;
        }

        foreach (var pair in source._textures)
        {
            _textures[pair.Key] = pair.Value;
        }
    }

    public string Name { get; set; } = string.Empty;

    public string ShaderName { get; set; }

    public int RenderQueue { get; set; } = DefaultRenderQueue;

    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _vectors[name] = new Vector4(value, 0, 0, 0);

    public float GetFloat(string name) => _vectors.TryGetValue(name, out var v) ? v.X : 0f;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetColor(string name, Color value) => _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
}
