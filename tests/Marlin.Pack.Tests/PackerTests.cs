/*
 * Checks which assemblies the archive format depends on, and runs the "scripts" command on a
 * temporary folder to see what it packs and how it fails. The success case runs first, because the
 * failure case needs an existing archive to compare with.
 */
using System.IO.Compression;
using MarlinEngine;

namespace Marlin.Pack.Tests;

public sealed class PackerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-packer-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void TheArchiveFormatNeedsNeitherTheShellNorLua()
    {
        // Lists only direct references, the ones recorded in the assembly itself.
        var referenced = typeof(ScriptArchive).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Marlin.Shell", referenced);
        Assert.DoesNotContain("Marlin.Lua", referenced);
        Assert.DoesNotContain("KeraLua", referenced);
        Assert.Equal("Marlin.Content", typeof(ScriptArchive).Assembly.GetName().Name);
    }

    [Fact]
    public void PacksAFolderWholeAndReportsAMissingKey()
    {
        var scripts = Directory.CreateDirectory(Path.Combine(_dir, "scripts", "game")).FullName;
        File.WriteAllText(Path.Combine(scripts, "main.lua"), "return 1");
        var settings = Path.Combine(_dir, "settings.json");
        File.WriteAllText(settings, "{ \"secretKey\": \"KEYKEY\" }");
        var output = Path.Combine(_dir, "out", "script.asset");
        File.WriteAllText(Path.Combine(_dir, "nokey.json"), "{}");

        Assert.Equal(0, Program.Main(["scripts", Path.Combine(_dir, "scripts"), "--out", output, "--settings", settings]));
        var bytes = File.ReadAllBytes(output);
        // Scramble changes the array in place. With the key from the settings file it turns the
        // packed bytes into a readable zip.
        ScriptArchive.Scramble(bytes, "KEYKEY");
        using (var zip = new ZipArchive(new MemoryStream(bytes)))
        {
            Assert.Equal(["game/main.lua"], zip.Entries.Select(e => e.FullName));
        }

        // The archive must be the only file in its folder, so no temporary file may stay behind.
        Assert.Equal(["script.asset"], Directory.GetFiles(Path.GetDirectoryName(output)!).Select(Path.GetFileName));
        var before = File.ReadAllBytes(output);
        // Without a key the command returns 1 and must leave the archive from the first run byte
        // for byte as it was.
        Assert.Equal(1, Program.Main(["scripts", Path.Combine(_dir, "scripts"), "--out", output, "--settings", Path.Combine(_dir, "nokey.json")]));
        Assert.Equal(before, File.ReadAllBytes(output));
    }
}
