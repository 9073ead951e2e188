using System.Numerics;
using System.Text.Json;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>What a shader property holds; the desktop backend sets a uniform of the matching GLSL type.</summary>
public enum ShaderPropertyType
{
    /// <summary>A <c>float</c> uniform.</summary>
    Float = 0,

    /// <summary>A <c>vec4</c> uniform.</summary>
    Vector = 1,

    /// <summary>A <c>vec4</c> uniform holding a straight RGBA colour.</summary>
    Color = 2,

    /// <summary>A <c>sampler2D</c> uniform.</summary>
    Texture = 3,
}

/// <summary>A named property a shader reads, with the value used when the material does not set it.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 Default, string DefaultTexture);

/// <summary>A shader file that could not be read; the message says what and where.</summary>
public sealed class ShaderFormatException(string message) : Exception(message);

/// <summary>
/// One program of a shader: GLSL sources for the desktop backend and the tags a replacement render
/// matches on. The backend compiles it on first use; a pass that fails to compile is logged once and
/// draws as a plain textured quad.
/// </summary>
public sealed class ShaderPass
{
    internal ShaderPass(IReadOnlyDictionary<string, string> tags, string? vertex, string fragment)
    {
        Tags = tags;
        VertexSource = vertex;
        FragmentSource = fragment;
    }

    public IReadOnlyDictionary<string, string> Tags { get; }

    /// <summary>GLSL vertex source; null uses the backend's quad vertex stage.</summary>
    public string? VertexSource { get; }

    public string FragmentSource { get; }

    public string GetTag(string tag) => Tags.TryGetValue(tag, out var v) ? v : string.Empty;
}

/// <summary>
/// A shader known by name: tags, declared properties with defaults, and one or more passes. Shaders
/// are content (a JSON description with GLSL files beside it, docs/formats.md), found with
/// <see cref="Find"/>; the first miss reads every "*.shader" file under the package folder's
/// "shaders" folder. The null backend keeps shaders as data and draws nothing with them.
/// </summary>
public sealed class Shader
{
    /// <summary>Largest shader description or GLSL source read, in bytes.</summary>
    public const int MaxFileBytes = 256 * 1024;

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly HashSet<string> ScannedFolders = new(StringComparer.Ordinal);
    private static string? _scannedPackage;
    private static Texture? _grey;

    private Shader(string name, IReadOnlyDictionary<string, string> tags, ShaderProperty[] properties, ShaderPass[] passes)
    {
        Name = name;
        Tags = tags;
        Properties = properties;
        Passes = passes;
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>Mid grey, opaque: the "grey" texture default (a flat normal map).</summary>
    public static Texture Grey => _grey ??= Texture.Solid(128, 128, 128, 255, "grey");

    /// <summary>Shaders registered so far.</summary>
    public static int RegisteredCount => Registry.Count;

    /// <summary>Grows whenever the registry changes (materials re-resolve their shader name then).</summary>
    public static int RegistryVersion { get; private set; }

    /// <summary>The tag's value on the shader; empty when absent.</summary>
    public string GetTag(string tag) => Tags.TryGetValue(tag, out var v) ? v : string.Empty;

    /// <summary>
    /// The pass a replacement render uses for an object whose shader has <paramref name="value"/> for
    /// <paramref name="tag"/>: the first pass tagged alike; -1 when none (the object is not drawn).
    /// An empty tag name selects the first pass for every object.
    /// </summary>
    public int FindPass(string tag, string value)
    {
        if (string.IsNullOrEmpty(tag))
        {
            return Passes.Count > 0 ? 0 : -1;
        }

        if (string.IsNullOrEmpty(value))
        {
            return -1;
        }

        for (var i = 0; i < Passes.Count; i++)
        {
            var own = Passes[i].GetTag(tag);
            if ((own.Length > 0 ? own : GetTag(tag)) == value)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The declared property with this name, or null.</summary>
    public ShaderProperty? GetProperty(string name)
    {
        foreach (var p in Properties)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>The shader registered under <paramref name="name"/>; null (not logged) when there is none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (Registry.TryGetValue(name, out var found))
        {
            return found;
        }

        // Misses are common (every built-in material asks): look at the package folder once per path.
        var package = Folders.PackagePath;
        if (ReferenceEquals(package, _scannedPackage) || package == _scannedPackage)
        {
            return null;
        }

        _scannedPackage = package;
        var folder = Path.Combine(package, "shaders");
        if (ScannedFolders.Add(folder))
        {
            LoadFolder(folder);
            return Registry.GetValueOrDefault(name);
        }

        return null;
    }

    /// <summary>Registers (or replaces) a shader under its name.</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registry[shader.Name] = shader;
        RegistryVersion++;
    }

    /// <summary>Reads and registers every "*.shader" file under <paramref name="folder"/>; a bad file is logged and skipped. Returns how many loaded.</summary>
    public static int LoadFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ScannedFolders.Add(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var root = Path.GetFullPath(folder);
        var loaded = 0;
        foreach (var file in Directory.EnumerateFiles(root, "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                var dir = Path.GetDirectoryName(file)!;
                var shader = Parse(ReadCapped(file), Path.GetRelativePath(root, file), relative => ReadSource(root, dir, relative));
                Register(shader);
                loaded++;
            }
            catch (Exception ex) when (ex is ShaderFormatException or IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"shader {Path.GetRelativePath(root, file)} skipped: {ex.Message}");
            }
        }

        return loaded;
    }

    /// <summary>
    /// Reads a shader description. <paramref name="readSource"/> returns the text of a GLSL file named
    /// by the description (relative to it), or null when there is no such file.
    /// </summary>
    public static Shader Parse(ReadOnlySpan<byte> json, string origin, Func<string, string?> readSource)
    {
        ArgumentNullException.ThrowIfNull(readSource);
        if (json.Length > MaxFileBytes)
        {
            throw new ShaderFormatException($"{origin}: {json.Length} bytes is more than {MaxFileBytes}");
        }

        if (!System.Text.Unicode.Utf8.IsValid(json))
        {
            throw new ShaderFormatException($"{origin}: not UTF-8 text");
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException ex)
        {
            throw new ShaderFormatException($"{origin}: not JSON ({ex.Message})");
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ShaderFormatException($"{origin}: the top level must be an object");
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
            if (name.Length is 0 or > 200)
            {
                throw new ShaderFormatException($"{origin}: \"name\" must be a string of 1..200 characters");
            }

            var tags = ReadTags(root, origin);
            var properties = new List<ShaderProperty>();
            if (root.TryGetProperty("properties", out var props))
            {
                if (props.ValueKind != JsonValueKind.Object)
                {
                    throw new ShaderFormatException($"{origin}: \"properties\" must be an object");
                }

                foreach (var p in props.EnumerateObject())
                {
                    if (properties.Exists(known => known.Name == p.Name))
                    {
                        throw new ShaderFormatException($"{origin}: property \"{p.Name}\" is declared twice");
                    }

                    properties.Add(ReadProperty(p, origin));
                }
            }

            if (!root.TryGetProperty("passes", out var passes) || passes.ValueKind != JsonValueKind.Array || passes.GetArrayLength() is 0 or > 16)
            {
                throw new ShaderFormatException($"{origin}: \"passes\" must be an array of 1..16 passes");
            }

            var list = new List<ShaderPass>();
            foreach (var pass in passes.EnumerateArray())
            {
                if (pass.ValueKind != JsonValueKind.Object)
                {
                    throw new ShaderFormatException($"{origin}: a pass must be an object");
                }

                var fragment = Source(pass, "fragment", origin, readSource)
                    ?? throw new ShaderFormatException($"{origin}: a pass needs a \"fragment\" file");
                var vertex = Source(pass, "vertex", origin, readSource);
                list.Add(new ShaderPass(ReadTags(pass, origin), vertex, fragment));
            }

            return new Shader(name, tags, [.. properties], [.. list]);
        }
    }

    /// <summary>The texture named as a property default: "white", "black", "grey" or "clear".</summary>
    public static Texture DefaultTexture(string name) => name switch
    {
        "black" => _black ??= Texture.Solid(0, 0, 0, 255, "black"),
        "grey" => Grey,
        "clear" => Texture.Clear,
        _ => Texture.White,
    };

    private static Texture? _black;

    internal static void ResetAll()
    {
        Registry.Clear();
        ScannedFolders.Clear();
        _scannedPackage = null;
        RegistryVersion++;
        _grey = null;
        _black = null;
    }

    private static Dictionary<string, string> ReadTags(JsonElement owner, string origin)
    {
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!owner.TryGetProperty("tags", out var t))
        {
            return tags;
        }

        if (t.ValueKind != JsonValueKind.Object)
        {
            throw new ShaderFormatException($"{origin}: \"tags\" must be an object of strings");
        }

        foreach (var tag in t.EnumerateObject())
        {
            if (tag.Value.ValueKind != JsonValueKind.String)
            {
                throw new ShaderFormatException($"{origin}: tag \"{tag.Name}\" must be a string");
            }

            tags[tag.Name] = tag.Value.GetString()!;
        }

        return tags;
    }

    private static ShaderProperty ReadProperty(JsonProperty p, string origin)
    {
        if (p.Name.Length is 0 or > 64 || !IsIdentifier(p.Name))
        {
            throw new ShaderFormatException($"{origin}: property \"{p.Name}\" is not a GLSL identifier");
        }

        if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("type", out var typeValue) || typeValue.ValueKind != JsonValueKind.String)
        {
            throw new ShaderFormatException($"{origin}: property \"{p.Name}\" needs a \"type\"");
        }

        var type = typeValue.GetString() switch
        {
            "float" => ShaderPropertyType.Float,
            "vector" => ShaderPropertyType.Vector,
            "color" => ShaderPropertyType.Color,
            "texture" => ShaderPropertyType.Texture,
            var other => throw new ShaderFormatException($"{origin}: property \"{p.Name}\" has unknown type \"{other}\" (float, vector, color, texture)"),
        };
        var hasDefault = p.Value.TryGetProperty("default", out var d);
        switch (type)
        {
            case ShaderPropertyType.Float:
                if (hasDefault && (d.ValueKind != JsonValueKind.Number || !float.IsFinite(d.GetSingle())))
                {
                    throw new ShaderFormatException($"{origin}: property \"{p.Name}\" default must be a finite number");
                }

                return new ShaderProperty(p.Name, type, new Vector4(hasDefault ? d.GetSingle() : 0, 0, 0, 0), string.Empty);
            case ShaderPropertyType.Texture:
                var texture = hasDefault && d.ValueKind == JsonValueKind.String ? d.GetString()! : "white";
                if (texture is not ("white" or "black" or "grey" or "clear"))
                {
                    throw new ShaderFormatException($"{origin}: property \"{p.Name}\" default texture must be white, black, grey or clear");
                }

                return new ShaderProperty(p.Name, type, Vector4.Zero, texture);
            default:
                var v = type == ShaderPropertyType.Color ? Vector4.One : Vector4.Zero;
                if (hasDefault)
                {
                    if (d.ValueKind != JsonValueKind.Array || d.GetArrayLength() is 0 or > 4)
                    {
                        throw new ShaderFormatException($"{origin}: property \"{p.Name}\" default must be an array of 1..4 numbers");
                    }

                    var i = 0;
                    Span<float> parts = [v.X, v.Y, v.Z, v.W];
                    foreach (var e in d.EnumerateArray())
                    {
                        if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle()))
                        {
                            throw new ShaderFormatException($"{origin}: property \"{p.Name}\" default must hold finite numbers");
                        }

                        parts[i++] = e.GetSingle();
                    }

                    v = new Vector4(parts[0], parts[1], parts[2], parts[3]);
                }

                return new ShaderProperty(p.Name, type, v, string.Empty);
        }
    }

    private static bool IsIdentifier(string s)
    {
        if (!(char.IsAsciiLetter(s[0]) || s[0] == '_'))
        {
            return false;
        }

        foreach (var c in s)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
            {
                return false;
            }
        }

        return true;
    }

    private static string? Source(JsonElement pass, string key, string origin, Func<string, string?> readSource)
    {
        if (!pass.TryGetProperty(key, out var file))
        {
            return null;
        }

        if (file.ValueKind != JsonValueKind.String || file.GetString() is not { Length: > 0 } relative)
        {
            throw new ShaderFormatException($"{origin}: \"{key}\" must name a file");
        }

        return readSource(relative) ?? throw new ShaderFormatException($"{origin}: {key} file \"{relative}\" is missing or outside the shaders folder");
    }

    private static string? ReadSource(string root, string dir, string relative)
    {
        if (Path.IsPathRooted(relative))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(dir, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        return System.Text.Encoding.UTF8.GetString(ReadCapped(full));
    }

    private static byte[] ReadCapped(string path)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxFileBytes)
        {
            throw new ShaderFormatException($"{info.Name}: {info.Length} bytes is more than {MaxFileBytes}");
        }

        return File.ReadAllBytes(path);
    }
}
