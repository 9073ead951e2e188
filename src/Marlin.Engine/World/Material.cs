using System.Numerics;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>
/// How a renderer is drawn: a shader named by string, a render queue (lower draws first) and named
/// properties (floats, colours, vectors, textures, render textures). Renderers share a material until
/// one asks for its own instance (<see cref="Renderer.Material"/>). A shader name that no content
/// shader carries ("Sprite", the default) draws with the built-in textured quad.
/// </summary>
public sealed class Material
{
    /// <summary>The queue of ordinary opaque geometry.</summary>
    public const int DefaultRenderQueue = 2000;

    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);
    private Shader? _shader;
    private int _lookedUp = -1;

    public Material(string shaderName = "Sprite")
    {
        ShaderName = shaderName ?? throw new ArgumentNullException(nameof(shaderName));
    }

    /// <summary>A material drawing with <paramref name="shader"/>, its render queue taken from the shader's "Queue" tag when it has one.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ShaderName = shader.Name;
        _shader = shader;
        if (int.TryParse(shader.GetTag("Queue"), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var queue))
        {
            RenderQueue = queue;
        }
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        _shader = source._shader;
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

    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? throw new ArgumentNullException(nameof(value));
            if (_shader is not null && _shader.Name != value)
            {
                _shader = null;
            }

            _lookedUp = -1;
        }
    }

    private string _shaderName = string.Empty;

    /// <summary>The content shader of <see cref="ShaderName"/>; null draws with the built-in quad.</summary>
    public Shader? Shader
    {
        get
        {
            if (_shader is null && _lookedUp != Shader.RegistryVersion)
            {
                // Remember a miss until the registry changes: built-in materials ask every frame.
                _shader = Shader.Find(_shaderName);
                _lookedUp = Shader.RegistryVersion;
            }

            return _shader;
        }
        set
        {
            _shader = value;
            _shaderName = value?.Name ?? "Sprite";
        }
    }

    public int RenderQueue { get; set; } = DefaultRenderQueue;

    public bool HasProperty(string name) => _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => _vectors[name] = new Vector4(value, 0, 0, 0);

    public float GetFloat(string name) => _vectors.TryGetValue(name, out var v) ? v.X : 0f;

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : default;

    public void SetColor(string name, Color value) => _vectors[name] = new Vector4(value.R, value.G, value.B, value.A);

    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    /// <summary>Binds a render texture; its current colour texture is sampled at each draw (it survives a release and re-create).</summary>
    public void SetTexture(string name, RenderTexture? value) => _textures[name] = value;

    /// <summary>The texture set under <paramref name="name"/> (a render texture's current colour texture); null when unset or destroyed.</summary>
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name) switch
    {
        Texture t => t,
        RenderTexture { IsAlive: true } rt => rt.ColorTexture,
        _ => null,
    };

    /// <summary>The render texture set under <paramref name="name"/>, or null.</summary>
    public RenderTexture? GetRenderTexture(string name) => _textures.GetValueOrDefault(name) as RenderTexture;
}
