/*
 * Runs the "versions" command on temporary folders and reads back the versions.csv it writes into
 * the asset folder. Folder creates the inputs, Program.Main does the work, and the exit code or
 * the parsed VersionFile gives the verdict.
 */
using MarlinEngine;

namespace Marlin.Pack.Tests;

/// <summary>The package's versions.csv: shipped files, and files fetched later from the resource server.</summary>
public sealed class PackageVersionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-versions-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Each file contains its own relative path, so its size equals the length of that path. A
    /// second call with the same name adds files to the existing folder.
    /// </summary>
    private string Folder(string name, params string[] files)
    {
        var root = Path.Combine(_dir, name);
        foreach (var file in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), file);
        }

        return root;
    }

    [Fact]
    public void Files_left_out_of_the_package_are_listed_as_fetched_later_from_their_folder()
    {
        var assets = Folder("assets", "ui/a.asset", "game.asset");
        var later = Folder("later", "extras/b.txt");

        Assert.Equal(0, Program.Main(["versions", assets, "--version", "1.0.0", "--later", later, "--later-cdn", "1_0_1"]));
        var file = VersionFile.FromFile(Path.Combine(assets, "versions.csv"))!;
        Assert.Equal((1, ""), (file.GetFileInfo("ui/a.asset")!.isload, file.GetFileInfo("ui/a.asset")!.cdnDir));
        var b = file.GetFileInfo("extras/b.txt")!;
        // The size follows from the content: "extras/b.txt" has 12 characters, one byte each. A
        // later file differs from a shipped one by isload 2 and by its cdnDir.
        Assert.Equal((2, 0, "1_0_1", 12u), (b.isload, b.isInPersistentPath, b.cdnDir, b.Size));

        // A later file needs its folder, and cannot also be shipped.
        Assert.NotEqual(0, Program.Main(["versions", assets, "--version", "1.0.0", "--later", later]));
        Folder("assets", "extras/b.txt");
        Assert.NotEqual(0, Program.Main(["versions", assets, "--version", "1.0.0", "--later", later, "--later-cdn", "1_0_1"]));
        Assert.NotEqual(0, Program.Main(["versions", assets, "--version", "1.0.0", "--later", later, "--later-cdn", "../up"]));
    }
}
