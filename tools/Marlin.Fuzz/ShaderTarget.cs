/*
 * Fuzzes the shader description reader and then checks what an accepted shader promises. Run
 * parses the raw bytes with a resolver that knows two GLSL names, and returns false on
 * ShaderFormatException. A shader that parses must have a name and a pass, find its own
 * properties, and build a Material; a broken promise throws. MutateStructured drops JSON fragments
 * into the text to reach cases that byte changes seldom hit.
 */
using System.Text;
using Marlin.Engine;

namespace Marlin.Fuzz;

/// <summary>
/// The shader description reader; GLSL files are answered from a fixed set, so a name outside it
/// must be refused. An accepted shader must have at least one pass and answer tag and property look-ups.
/// </summary>
public sealed class ShaderTarget : IFuzzTarget
{
    /// <summary>
    /// Mostly known keys with awkward values: 1e40 is beyond the float range of about 3.4e38, the
    /// array has five numbers, and "../x.frag" is a name the resolver does not know.
    /// </summary>
    private static readonly string[] Fragments =
    [
        "\"type\":\"texture\"", "\"default\":1e40", "\"default\":[1,2,3,4,5]", "\"default\":\"grey\"", "\"fragment\":\"../x.frag\"",
        "\"vertex\":\"q.vert\"", "\"tags\":{\"RenderType\":\"\"}", "{}", "[]", "null", "\"passes\":[]", "\"name\":\"\"",
    ];

    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("""
        // heat
        { "name": "Hidden/HeatDistortion", "tags": { "RenderType": "Opaque", "Queue": "3000" },
          "properties": { "_Strength": { "type": "float", "default": 0.1 }, "_DistortionTex": { "type": "texture", "default": "grey" },
                          "_Tint": { "type": "color", "default": [1, 0.5, 0.5] }, "_Off": { "type": "vector" } },
          "passes": [ { "fragment": "a.frag", "vertex": "q.vert", "tags": { "RenderType": "Distortion" } }, { "fragment": "a.frag" } ] }
        """);
        yield return Encoding.UTF8.GetBytes("""{"name":"x","passes":[{"fragment":"a.frag"}]}""");
    }

    public bool Run(byte[] input)
    {
        Shader shader;
        try
        {
            // Returning null tells the parser that the named file does not exist.
            shader = Shader.Parse(input, "fuzz", name => name switch
            {
                "a.frag" => "void main(){}",
                "q.vert" => "void main(){}",
                _ => null,
            });
        }
        catch (ShaderFormatException)
        {
            return false;
        }

        if (shader.Passes.Count == 0 || string.IsNullOrEmpty(shader.Name))
        {
            throw new InvalidOperationException("an accepted shader without passes or name");
        }

        foreach (var pass in shader.Passes)
        {
            // GetTag is also asked of passes without the tag, such as the second pass of the first
            // seed. Only an exception counts, so the result is dropped.
            shader.FindPass("RenderType", pass.GetTag("RenderType"));
        }

        foreach (var p in shader.Properties)
        {
            // The look-up must return the very object from the list, so two listed properties with
            // the same name would fail here. A texture property's default must also name a texture
            // that exists.
            if (!ReferenceEquals(shader.GetProperty(p.Name), p) || (p.Type == ShaderPropertyType.Texture && Shader.DefaultTexture(p.DefaultTexture) is null))
            {
                throw new InvalidOperationException($"property {p.Name} does not look up");
            }
        }

        _ = new Material(shader).RenderQueue;
        return true;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        // The + 1 lets the fragment land after the last character, and makes empty input work with
        // position 0.
        var at = random.Next(text.Length + 1);
        var fragment = Fragments[random.Next(Fragments.Length)];
        return Encoding.UTF8.GetBytes(text.Insert(at, random.Next(2) == 0 ? fragment : "," + fragment));
    }
}
