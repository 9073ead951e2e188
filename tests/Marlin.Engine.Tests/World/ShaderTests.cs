/*
 * Exercises shader descriptions from JSON text to the values that callers read back. The parsing
 * tests go through a helper that feeds bytes and an in-memory source lookup to Shader.Parse, then
 * check either the resulting properties and passes or the text of the ShaderFormatException. The
 * lookup tests write real files below the package folder, because Shader.Find loads that folder
 * itself and remembers the result. The last test loads the repository's own shaders and checks
 * that their tags pick the intended replacement passes.
 */
using System.Text;

namespace Marlin.Engine.Tests.World;

public sealed class ShaderTests : EngineTestBase
{
    /// <summary>
    /// Stands in for the disk: a name that is not a key here resolves to null, which the parser
    /// must turn into a "missing or outside" error, as the gone.frag case shows.
    /// </summary>
    private static readonly Dictionary<string, string> Sources = new() { ["a.frag"] = "void main(){}", ["b.vert"] = "// vertex" };

    private static Shader Parse(string json) => Shader.Parse(Encoding.UTF8.GetBytes(json), "test", f => Sources.GetValueOrDefault(f));

    [Fact]
    public void A_description_gives_tags_property_defaults_and_passes_picked_by_tag()
    {
        // The description begins with a comment, so parsing it also proves that comments are
        // accepted, which strict JSON forbids.
        var shader = Parse("""
            // comment
            { "name": "Fx/Both", "tags": { "RenderType": "Opaque", "Queue": "3000" },
              "properties": { "_Strength": { "type": "float", "default": 0.25 }, "_Tint": { "type": "color", "default": [1, 0.5] },
                              "_Map": { "type": "texture", "default": "grey" }, "_Off": { "type": "vector" } },
              "passes": [ { "tags": { "RenderType": "Glow" }, "fragment": "a.frag", "vertex": "b.vert" }, { "fragment": "a.frag" } ] }
            """);

        Assert.Equal("Fx/Both", shader.Name);
        Assert.Equal("Opaque", shader.GetTag("RenderType"));
        Assert.Equal(string.Empty, shader.GetTag("Missing"));
        Assert.Equal(0.25f, shader.GetProperty("_Strength")!.Default.X);
        // Colour components left out of the array become 1, so [1, 0.5] gives (1, 0.5, 1, 1).
        Assert.Equal(new System.Numerics.Vector4(1, 0.5f, 1, 1), shader.GetProperty("_Tint")!.Default);
        Assert.Equal("grey", shader.GetProperty("_Map")!.DefaultTexture);
        Assert.Equal(ShaderPropertyType.Vector, shader.GetProperty("_Off")!.Type);
        Assert.Equal("// vertex", shader.Passes[0].VertexSource);
        Assert.Null(shader.Passes[1].VertexSource);

        // A pass's own tag first, else the shader's; no value or no match: no pass; no tag name: the first.
        Assert.Equal(0, shader.FindPass("RenderType", "Glow"));
        // Pass 1 has no tags of its own and so answers with the shader's "Opaque"; pass 0 does not
        // match, since its own "Glow" hides that value.
        Assert.Equal(1, shader.FindPass("RenderType", "Opaque"));
        Assert.Equal(-1, shader.FindPass("RenderType", "Transparent"));
        Assert.Equal(-1, shader.FindPass("RenderType", string.Empty));
        Assert.Equal(0, shader.FindPass(string.Empty, "anything"));
        // The "Queue" tag is the string "3000"; the material turns it into a number.
        Assert.Equal(3000, new Material(shader).RenderQueue);
    }

    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "top level")]
    [InlineData("""{ "passes": [ { "fragment": "a.frag" } ] }""", "\"name\"")]
    [InlineData("""{ "name": "x" }""", "\"passes\"")]
    [InlineData("""{ "name": "x", "passes": [] }""", "\"passes\"")]
    [InlineData("""{ "name": "x", "passes": [ {} ] }""", "needs a \"fragment\"")]
    [InlineData("""{ "name": "x", "passes": [ { "fragment": "gone.frag" } ] }""", "missing or outside")]
    [InlineData("""{ "name": "x", "properties": { "_A": { "type": "matrix" } }, "passes": [ { "fragment": "a.frag" } ] }""", "unknown type")]
    [InlineData("""{ "name": "x", "properties": { "1A": { "type": "float" } }, "passes": [ { "fragment": "a.frag" } ] }""", "GLSL identifier")]
    [InlineData("""{ "name": "x", "properties": { "_A": { "type": "float", "default": "big" } }, "passes": [ { "fragment": "a.frag" } ] }""", "finite number")]
    [InlineData("""{ "name": "x", "properties": { "_A": { "type": "texture", "default": "/etc/passwd" } }, "passes": [ { "fragment": "a.frag" } ] }""", "white, black, grey or clear")]
    [InlineData("""{ "name": "x", "tags": { "RenderType": 3 }, "passes": [ { "fragment": "a.frag" } ] }""", "must be a string")]
    [InlineData("""{ "name": "x", "properties": { "_A": { "type": "float" }, "_A": { "type": "vector" } }, "passes": [ { "fragment": "a.frag" } ] }""", "declared twice")]
    public void Bad_descriptions_are_refused_with_the_reason(string json, string reason)
    {
        // Each case breaks one rule and the message must name that rule, so rewording an error in
        // the parser means changing the fragment here too.
        var error = Assert.Throws<ShaderFormatException>(() => Parse(json));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Text_that_is_not_utf8_inside_a_string_is_refused()
    {
        var bytes = Encoding.UTF8.GetBytes("""{ "name": "x", "passes": [ { "fragment": "a.#frag" } ] }""");
        // The byte 0xFF cannot occur in UTF-8. It has to be patched in after encoding, as a C#
        // string run through the encoder would only give valid bytes. The '#' marks the spot and
        // appears once.
        bytes[Array.IndexOf(bytes, (byte)'#')] = 0xFF;
        var error = Assert.Throws<ShaderFormatException>(() => Shader.Parse(bytes, "test", _ => "void main(){}"));
        Assert.Contains("UTF-8", error.Message);
    }

    [Fact]
    public void Find_reads_the_package_shaders_once_and_keeps_sources_inside_the_folder()
    {
        var folder = Path.Combine(Folders.PackagePath, "shaders");
        Directory.CreateDirectory(Path.Combine(folder, "fx"));
        File.WriteAllText(Path.Combine(folder, "fx", "glow.frag"), "#version 330\nvoid main(){}");
        File.WriteAllText(Path.Combine(folder, "fx", "glow.shader"), """{ "name": "Fx/Glow", "passes": [ { "fragment": "glow.frag" } ] }""");
        File.WriteAllText(Path.Combine(Folders.PackagePath, "secret.frag"), "outside");
        // The source file exists, so only the check on the resolved path can refuse it, not a
        // failed read.
        File.WriteAllText(Path.Combine(folder, "escape.shader"), """{ "name": "Fx/Escape", "passes": [ { "fragment": "../secret.frag" } ] }""");

        var glow = Shader.Find("Fx/Glow");

        Assert.NotNull(glow);
        Assert.Contains("void main", glow!.Passes[0].FragmentSource);
        Assert.Null(Shader.Find("Fx/Escape"));
        Assert.Contains(Errors, e => e.Message.Contains("escape.shader") && e.Message.Contains("outside the shaders folder"));
        // Only Fx/Glow counts; the refused shader is logged as an error and leaves no entry.
        Assert.Equal(1, Shader.RegisteredCount);

        // Later misses do not read the folder again.
        File.WriteAllText(Path.Combine(folder, "late.shader"), """{ "name": "Fx/Late", "passes": [ { "fragment": "fx/glow.frag" } ] }""");
        // This description is valid and its source exists, so null can only mean that the folder
        // was not scanned a second time.
        Assert.Null(Shader.Find("Fx/Late"));
        Assert.Null(Shader.Find("Sprite"));
        // Creating a material by name must give the very instance that Find returned, not a second
        // parse.
        Assert.Same(glow, new Material("Fx/Glow").Shader);
    }

    [Fact]
    public void The_shipped_shaders_load_and_the_heat_passes_are_tagged()
    {
        // Walks up from the test binaries to the folder that holds the solution file. Outside the
        // repository the walk runs out of parents and fails with a null reference.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Marlin.slnx")))
        {
            root = root.Parent!;
        }

        Assert.True(Shader.LoadFolder(Path.Combine(root.FullName, "content", "package", "shaders")) >= 4);
        Assert.Empty(Errors);
        var replacement = Shader.Find("Hidden/DistortionMapReplacement")!;
        // The index is the pass order in the replacement shader: normals first, heat shimmer
        // second. Reordering its passes breaks this.
        Assert.Equal(0, replacement.FindPass("RenderType", Shader.Find("Effects/DistortionNormals")!.GetTag("RenderType")));
        Assert.Equal(1, replacement.FindPass("RenderType", Shader.Find("Effects/HeatShimmer")!.GetTag("RenderType")));
        Assert.Equal(ShaderPropertyType.Texture, Shader.Find("Hidden/HeatDistortion")!.GetProperty("_DistortionTex")!.Type);
    }
}
