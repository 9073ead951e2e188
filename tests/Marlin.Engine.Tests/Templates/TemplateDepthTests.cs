/*
 * Checks that the template writer and reader share one depth limit, Template.MaxDepth. Chain
 * builds a tree of live objects for the writer, and Nested builds the matching JSON for the
 * reader, so the two sides are tested apart. A tree exactly at the limit must pass, and one level
 * more must be refused by both.
 */
namespace Marlin.Engine.Tests.Templates;

public class TemplateDepthTests : EngineTestBase
{
    /// <summary>
    /// The root counts as level one: Chain(3) gives n1, n2 and n3 and returns n3 as the leaf. With
    /// one level, root and leaf are the same object.
    /// </summary>
    private static (SceneObject Root, SceneObject Leaf) Chain(int levels)
    {
        var root = new SceneObject("n1");
        var leaf = root;
        for (var i = 2; i <= levels; i++)
        {
            leaf = new SceneObject("n" + i, leaf);
        }

        return (root, leaf);
    }

    /// <summary>
    /// Nested(2) gives {"name":"n1","children":[{"name":"n2"}]}: the first loop opens the levels,
    /// the second closes them. Loops keep the helper itself from running out of stack at 24,000
    /// levels.
    /// </summary>
    private static string Nested(int levels)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 1; i <= levels; i++)
        {
            text.Append("{\"name\":\"n").Append(i).Append('"');
            if (i < levels)
            {
                text.Append(",\"children\":[");
            }
        }

        for (var i = 1; i <= levels; i++)
        {
            text.Append(i < levels ? "}]" : "}");
        }

        return text.ToString();
    }

    [Theory]
    [InlineData(40)]
    [InlineData(Template.MaxDepth)]
    public void WhatTheWriterWritesTheReaderReadsBack(int levels)
    {
        var (root, leaf) = Chain(levels);
        var copy = Template.Parse(Template.Write(root), "deep").Instantiate();
        var last = copy;
        // Follows the first child down, which is enough because a chain has no siblings.
        while (last.ChildCount > 0)
        {
            last = last.GetChild(0);
        }

        Assert.Equal(leaf.Name, last.Name);
        Assert.Equal("n" + levels, last.Name);
        Assert.NotNull(Template.Parse(Nested(levels), "nested"));
    }

    [Fact]
    public void TreesDeeperThanTheLimitAreRefusedByBothSidesWithAClearError()
    {
        var write = Assert.Throws<TemplateException>(() => Template.Write(Chain(Template.MaxDepth + 1).Root));
        Assert.Contains($"deeper than {Template.MaxDepth} levels", write.Message, StringComparison.Ordinal);

        var read = Assert.Throws<TemplateException>(() => Template.Parse(Nested(Template.MaxDepth + 1), "deep.json"));
        Assert.StartsWith("deep.json: ", read.Message, StringComparison.Ordinal);
        Assert.Contains($"deeper than {Template.MaxDepth} levels", read.Message, StringComparison.Ordinal);

        // Far deeper: refused just as plainly, by a walk of the tree, not after building its paths.
        var (root, _) = Chain(24_000);
        var deep = Assert.Throws<TemplateException>(() => Template.Write(root));
        Assert.Contains($"deeper than {Template.MaxDepth} levels", deep.Message, StringComparison.Ordinal);
        var nested = Assert.Throws<TemplateException>(() => Template.Parse(Nested(24_000), "deeper.json"));
        Assert.StartsWith("deeper.json: ", nested.Message, StringComparison.Ordinal);
    }
}
