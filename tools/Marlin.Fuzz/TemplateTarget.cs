/*
 * Fuzzes template JSON from text to live objects and back. Run decodes strictly, parses, then
 * instantiates each root and destroys it at once; only invalid UTF-8 and a TemplateException from
 * Parse count as refusals, so an exception during instantiation escapes. The constructor has to
 * register the component types before anything is parsed. Seeds and MutateStructured work together
 * on nesting: one seed is exactly as deep as allowed, and the mutation adds one to three levels.
 */
using System.Text;
using Marlin.Engine;

namespace Marlin.Fuzz;

/// <summary>
/// Templates as bundles and packages deliver them: read (<see cref="Template.Parse"/>), and what
/// reads is instantiated and destroyed again. A <see cref="TemplateException"/> is the documented refusal.
/// </summary>
public sealed class TemplateTarget : IFuzzTarget
{
    // The shell's components too, so event listeners on them are read and bound.
    public TemplateTarget() => ComponentRegistry.RegisterAssembly(typeof(MarlinEngine.UIBaseAnimation).Assembly);

    public IEnumerable<byte[]> Seeds()
    {
        yield return Encoding.UTF8.GetBytes("""
            { "name": "Window", "layer": 5, "tag": "UI", "position": [1, 2, 3], "rotation": [0, 0, 0, 1],
              "components": [ { "type": "RectNode", "fields": { "SizeDelta": [100, 40] } },
                              { "type": "Image", "enabled": false, "fields": { "Color": "#FF000080" } } ],
              "children": [ { "name": "Label", "active": false, "components": [ { "type": "Label", "fields": { "Text": "hi" } } ] } ] }
            """);
        yield return Encoding.UTF8.GetBytes("""{ "roots": [ { "name": "a" }, { "name": "b", "children": [ { "name": "c" } ] } ] }""");
        // Covers event listeners with string, boolean, integer and fractional arguments, one
        // target that does not exist, and a null listener list.
        yield return Encoding.UTF8.GetBytes("""
            { "name": "Timer", "components": [ { "type": "UIBaseAnimation", "fields": { "onOpen": [
                { "target": "Timer/Caption", "component": "Label", "method": "Text", "argument": "open" },
                { "target": "Timer/Caption", "method": "SetActive", "argument": false },
                { "target": "Timer/Missing", "method": "SetActive", "argument": 1 },
                { "target": "Timer", "component": "Label", "method": "FontSize", "argument": 2.5 } ], "onClose": null } } ],
              "children": [ { "name": "Caption", "components": [ { "type": "Label" } ] } ] }
            """);
        // Sits right at the depth limit, so any wrapping by MutateStructured pushes it over.
        yield return Encoding.UTF8.GetBytes(Chain(Template.MaxDepth));

        // Five levels up from the binary's folder, as for the SDK scenarios; without the folder
        // only the built-in seeds are used.
        var ui = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "package", "ui");
        if (Directory.Exists(ui))
        {
            foreach (var file in Directory.EnumerateFiles(ui, "*.json").Order(StringComparer.Ordinal))
            {
                yield return File.ReadAllBytes(file);
            }
        }
    }

    public bool Run(byte[] input)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(input);
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        Template template;
        try
        {
            template = Template.Parse(text, "fuzz.json");
        }
        catch (TemplateException)
        {
            return false;
        }

        // A template can hold several roots, as the "roots" seed does. Each is destroyed
        // immediately so that objects do not build up between runs.
        foreach (var root in template.InstantiateAll())
        {
            EngineObject.DestroyNow(root);
        }

        return true;
    }

    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = Encoding.UTF8.GetString(input);
        // Only a JSON object can stand as a child in the wrapper. Anything else, including text
        // that starts with a byte order mark, gives null, meaning no mutation.
        if (!text.TrimStart().StartsWith('{'))
        {
            return null;
        }

        // Wrap the tree in more levels, around the shared depth limit.
        var levels = random.Next(1, 4);
        var wrapped = new StringBuilder();
        // With two levels the result is {"name":"w0","children":[{"name":"w1","children":[ text
        // ]}]}. Each opening here needs one "]}" from the loop below.
        for (var i = 0; i < levels; i++)
        {
            wrapped.Append("{\"name\":\"w").Append(i).Append("\",\"children\":[");
        }

        wrapped.Append(text);
        for (var i = 0; i < levels; i++)
        {
            wrapped.Append("]}");
        }

        return Encoding.UTF8.GetBytes(wrapped.ToString());
    }

    /// <summary>
    /// Builds a single chain of nested nodes. Chain(2) gives
    /// {"name":"n1","children":[{"name":"n2"}]}.
    /// </summary>
    private static string Chain(int levels)
    {
        var text = new StringBuilder();
        for (var i = 1; i <= levels; i++)
        {
            text.Append("{\"name\":\"n").Append(i).Append('"').Append(i < levels ? ",\"children\":[" : string.Empty);
        }

        for (var i = 1; i <= levels; i++)
        {
            // The innermost node has no children array, so there is one "]" fewer than "}": for
            // two levels the closers are "}]" and then "}".
            text.Append(i < levels ? "}]" : "}");
        }

        return text.ToString();
    }
}
