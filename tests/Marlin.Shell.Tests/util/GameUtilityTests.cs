/*
 * Runs the file helpers of GameUtility against real folders and then checks the disk, partly
 * through the helpers and partly through System.IO. Paths go in relative to the data folder.
 * Writes land there, while reads and copy sources may also be found in the package folder. A
 * refused or failed operation shows up as false or null rather than as an exception, so the tests
 * check return values, the surviving content and, in places, the error log.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.Util;

/// <summary>File utilities: relative to the data folder and confined to it, whole writes, safe replace.</summary>
public sealed class GameUtilityTests : ShellTestBase
{
    /// <summary>
    /// Gives the real path of a relative name, so a test can check or prepare the disk without
    /// going through the helpers.
    /// </summary>
    private string Data(string rel) => Path.Combine(DataDir, rel);

    [Fact]
    public void Writes_create_folders_replace_read_only_files_and_read_back()
    {
        Assert.True(GameUtility.SafeWriteAllText("a/b/c.txt", "one"));
        // On Windows a plain overwrite of a read-only file throws, so the second write has to deal
        // with the attribute to return true.
        File.SetAttributes(Data("a/b/c.txt"), FileAttributes.ReadOnly);
        Assert.True(GameUtility.SafeWriteAllText("a/b/c.txt", "two"));
        Assert.Equal("two", GameUtility.SafeReadAllText("a/b/c.txt"));
        Assert.True(GameUtility.SafeWriteAllLines("lines.txt", ["x", "y"]));
        Assert.Equal(["x", "y"], GameUtility.SafeReadAllLines("lines.txt")!);
        Assert.True(GameUtility.SafeWriteAllBytes("bin/b.dat", [1, 2, 3]));
        Assert.Equal([1, 2, 3], GameUtility.SafeReadAllBytes("bin/b.dat")!);
        // No temporary file of the whole-file writer is left behind.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));

        // The log is emptied first so that the check below covers only the read of the missing
        // file, which must give null without logging an error.
        ClearLog();
        Assert.Null(GameUtility.SafeReadAllBytes("missing.bin"));
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside.txt")]
    [InlineData("%2e%2e/outside.txt")]
    [InlineData("C:/x.txt")]
    public void Paths_that_leave_the_data_folder_are_refused(string path)
    {
        // This file must survive every call below. The path "a/../../outside.txt" goes down one
        // folder and up two, so it ends one level above the data folder although it starts inside
        // it.
        File.WriteAllText(Path.Combine(TempDir, "outside.txt"), "keep");
        Assert.False(GameUtility.SafeWriteAllText(path, "bad"));
        Assert.False(GameUtility.SafeDeleteFile(path));
        // The source a.txt is never created. A rename from a missing source otherwise returns
        // true, so false here comes from the refused destination.
        Assert.False(GameUtility.SafeRenameFile("a.txt", path));
        Assert.False(GameUtility.SafeCopyFile(path, "copy.txt"));
        Assert.Null(GameUtility.SafeReadAllText(path));
        Assert.False(GameUtility.SafeDeleteDir(path + "/x"));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(TempDir, "outside.txt")));
        Assert.NotEmpty(Errors());
    }

    [Fact]
    public void Reads_and_copies_fall_back_to_the_package_folder()
    {
        File.WriteAllText(Path.Combine(PackageDir, "conf.txt"), "from package");
        Assert.Equal("from package", GameUtility.SafeReadAllText("conf.txt"));
        Assert.True(GameUtility.SafeCopyFile("conf.txt", "copied/conf.txt"));
        Assert.Equal("from package", File.ReadAllText(Data("copied/conf.txt")));
        // This write goes to the data folder and leaves the package file alone. From then on the
        // data copy hides the package one, as the next read shows.
        GameUtility.SafeWriteAllText("conf.txt", "from data");
        Assert.Equal("from data", GameUtility.SafeReadAllText("conf.txt"));
    }

    [Fact]
    public void A_failed_rename_or_copy_keeps_the_destination()
    {
        // The three files stand side by side: "blocker" is a plain file, so "blocker/dest.txt" has
        // no folder to go into.
        GameUtility.SafeWriteAllText("dest.txt", "old destination");
        GameUtility.SafeWriteAllText("src.txt", "source");
        // The destination's folder cannot be made: a file stands where it would be.
        GameUtility.SafeWriteAllText("blocker", "file");
        Assert.False(GameUtility.SafeRenameFile("src.txt", "blocker/dest.txt"));
        Assert.False(GameUtility.SafeCopyFile("src.txt", "blocker/dest.txt"));
        Assert.Equal("source", GameUtility.SafeReadAllText("src.txt"));

        // A destination that is a folder cannot be replaced: it stays, as does the source.
        Directory.CreateDirectory(Data("dir-dest/inner"));
        Assert.False(GameUtility.SafeRenameFile("src.txt", "dir-dest"));
        Assert.False(GameUtility.SafeCopyFile("src.txt", "dir-dest"));
        Assert.True(Directory.Exists(Data("dir-dest/inner")));

        Assert.True(GameUtility.SafeRenameFile("src.txt", "dest.txt"));
        Assert.Equal("source", GameUtility.SafeReadAllText("dest.txt"));
        Assert.False(File.Exists(Data("src.txt")));
        // A missing source counts as success and leaves the destination as it was, so callers
        // can't take true as proof that a file moved.
        Assert.True(GameUtility.SafeRenameFile("missing.txt", "dest.txt"));
        Assert.Equal("source", GameUtility.SafeReadAllText("dest.txt"));
    }

    [Fact]
    public void Folders_list_clear_and_delete_inside_the_data_folder()
    {
        GameUtility.SafeWriteAllText("f/a.PNG", "1");
        GameUtility.SafeWriteAllText("f/sub/b.txt", "2");
        // The flag turns the extension list round: false keeps the files that match, true keeps
        // those that don't. Matching ignores case, since ".png" finds a.PNG, and subfolders are
        // searched too.
        Assert.Equal(["f/a.PNG"], GameUtility.GetSpecifyFilesInFolder("f", [".png"], false)!);
        Assert.Equal(["f/sub/b.txt"], GameUtility.GetSpecifyFilesInFolder("f", [".png"], true)!);
        Assert.Equal(["f/sub"], GameUtility.GetAllDirsInFolder("f")!);
        // An empty name lists as null, while deleting or clearing it returns true and does
        // nothing: folder "f" must still be there for the steps after it.
        Assert.Null(GameUtility.GetAllFilesInFolder(""));
        Assert.True(GameUtility.SafeDeleteDir(""));
        Assert.True(GameUtility.SafeClearDir(""));
        Assert.True(GameUtility.SafeClearDir("f"));
        Assert.Empty(Directory.GetFileSystemEntries(Data("f")));
        Assert.True(GameUtility.SafeDeleteDir("f"));
        Assert.False(Directory.Exists(Data("f")));
        Assert.True(Directory.Exists(DataDir));
        // Unlike the empty name, "." resolves to the data folder itself, and deleting that is
        // refused.
        Assert.False(GameUtility.SafeDeleteDir("."));
        Assert.Matches("^[0-9]+$", GameUtility.GetTimeStamp());
    }
}
