/*
 * Keeps the generated Lua reference in docs/lua.md in step with what the modules register. One
 * test compares the generated text with the section in the document, and can rewrite that section
 * on request; the other checks which members the generator lists.
 */
using MarlinEngine;

namespace Marlin.Shell.Tests.Modules;

public sealed class LuaReferenceTests
{
    private static string DocPath() => Path.Combine(HotUpdate.LaunchPromptTests.RepositoryRoot(), "docs", "lua.md");

    [Fact]
    public void Docs_list_exactly_what_the_module_surfaces_register()
    {
        var path = DocPath();
        var document = File.ReadAllText(path);
        var generated = LuaReference.Markdown();
        // Changes the source tree, so it happens only when the variable is exactly "1". Reading
        // the file again makes the assertion below judge what was really written.
        if (Environment.GetEnvironmentVariable("MARLIN_WRITE_DOCS") == "1")
        {
            File.WriteAllText(path, LuaReference.Replace(document, generated));
            document = File.ReadAllText(path);
        }

        Assert.True(
            LuaReference.Section(document) == generated.Trim('\n'),
            "docs/lua.md is out of date with the Lua surfaces; run: MARLIN_WRITE_DOCS=1 dotnet test tests/Marlin.Shell.Tests --filter LuaReferenceTests");
    }

    [Fact]
    public void The_generated_list_names_listed_members_and_leaves_out_unlisted_ones()
    {
        var text = LuaReference.Markdown();
        // Single also fails the test if LuaHost has no row or more than one.
        var host = text.Split('\n').Single(l => l.StartsWith("| `LuaHost` |", StringComparison.Ordinal));
        Assert.Contains("SafeDoString()", host, StringComparison.Ordinal);
        Assert.Contains("gameLua", host, StringComparison.Ordinal);
        Assert.DoesNotContain("secretKey", host, StringComparison.Ordinal);
        Assert.DoesNotContain("InitLuaEnv", host, StringComparison.Ordinal);
        Assert.Contains("| `Vector2` |", text, StringComparison.Ordinal);
    }
}
