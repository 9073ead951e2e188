/*
 * Checks that WholeFile replaces a file completely or leaves it as it was. The tests write into
 * the temporary folder, then compare both the bytes and the folder listing, because a leftover
 * temporary file would appear there as an extra name. They cover normal writes and copies, a
 * writer that throws, entry paths that lead out of their root, and many writers on one path.
 */
namespace Marlin.Engine.Tests.Storage;

public class WholeFileTests : EngineTestBase
{
    /// <summary>
    /// Sorted by ordinal value because Directory.GetFiles promises no order.
    /// </summary>
    private string[] FilesIn(string folder) => Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void WritesReplaceWholeCreateTheFolderAndLeaveNoTemporaryFile()
    {
        var path = Path.Combine(TempDir, "new", "deeper", "f.bin");
        WholeFile.Write(path, new byte[] { 1, 2, 3 });
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The long file comes first so that the next write is shorter: overwriting in place would
        // leave old bytes after the 9 and 8.
        File.WriteAllBytes(path, new byte[100_000]);
        WholeFile.Write(path, stream => stream.Write([9, 8]));
        Assert.Equal([9, 8], File.ReadAllBytes(path));
        WholeFile.WriteText(path, "中文");
        Assert.Equal("中文"u8.ToArray(), File.ReadAllBytes(path)); // UTF-8, no byte-order mark
        var copy = Path.Combine(TempDir, "new", "copy.bin");
        WholeFile.Copy(path, copy);
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(copy));
        Assert.Equal(["f.bin"], FilesIn(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void AFailedWriteKeepsTheOldFileAndRemovesItsTemporaryFile()
    {
        var path = Path.Combine(TempDir, "keep.txt");
        File.WriteAllText(path, "old");
        var error = Assert.Throws<InvalidOperationException>(() => WholeFile.Write(path, stream =>
        {
            // The writer fails after data has gone to the stream, so the old text survives only if
            // that data did not go into keep.txt.
            stream.Write(new byte[70_000]);
            throw new InvalidOperationException("writer failed half-way");
        }));
        Assert.Equal("writer failed half-way", error.Message);
        Assert.Equal("old", File.ReadAllText(path));

        // A folder where the file should be: the rename fails, nothing is left behind.
        var folder = Path.Combine(TempDir, "taken");
        Directory.CreateDirectory(folder);
        Assert.ThrowsAny<IOException>(() => WholeFile.Write(folder, [1]));
        Assert.Throws<FileNotFoundException>(() => WholeFile.Copy(Path.Combine(TempDir, "missing"), path));
        Assert.Equal(["keep.txt"], FilesIn(TempDir));
        Assert.True(Directory.Exists(folder));
    }

    [Theory]
    [InlineData("../out.txt")]
    [InlineData("a/../../out.txt")]
    [InlineData("/tmp/out.txt")]
    [InlineData("%2e%2e/out.txt")]
    [InlineData("a\\out.txt")]
    [InlineData("")]
    public void EntryPathsFromOutsideAreWrittenOnlyInsideTheirFolder(string entry)
    {
        var root = Path.Combine(TempDir, "root");
        Directory.CreateDirectory(root);
        var error = Assert.Throws<UnsafePathException>(() => WholeFile.WriteInside(root, entry, [1]));
        Assert.Contains($"refused entry path \"{entry}\"", error.Message, StringComparison.Ordinal);
        // The recursive listing finds just the root, so the refusal comes before a file or folder
        // is made, inside or outside it.
        Assert.Equal([root], Directory.GetFileSystemEntries(TempDir, "*", SearchOption.AllDirectories));
        Assert.Equal(Path.Combine(root, "ui", "a.asset"), WholeFile.WriteInside(root, "ui/a.asset", stream => stream.WriteByte(7)));
    }

    [Fact]
    public void WritersOfOneFileAtOnceEachLeaveOneWholeVersion()
    {
        var path = Path.Combine(TempDir, "shared.bin");
        // A version is 256 KiB of one repeated byte, so a mixture of two writers would match none
        // of the eight.
        var versions = Enumerable.Range(1, 8).Select(i => Enumerable.Repeat((byte)i, 256 * 1024).ToArray()).ToArray();
        // The 64 writes cycle through the versions, and which one ends up last is left open.
        Parallel.For(0, 64, i => WholeFile.Write(path, versions[i % 8]));
        var bytes = File.ReadAllBytes(path);
        Assert.Contains(versions, v => v.AsSpan().SequenceEqual(bytes));
        Assert.Equal(["shared.bin"], FilesIn(TempDir));
    }
}
