/*
 * Covers how FileUtils builds asset paths and addresses, refuses entry paths that could leave the
 * asset folder, and copies files. The folder roots and the remote base are static, so tests that
 * join paths set them first with ResetPath or RemoteAssetUrl. Copy tests work in a temporary
 * folder and check the source stream as well as the bytes, since CopyTo closes the source on
 * success and on failure.
 */
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class FileUtilsTests
{
    [Fact]
    public void ResetPath_gives_the_folder_forms_and_joins_add_no_separator()
    {
        // One root is given without a trailing slash and one with it; both must end in exactly one
        // "/assets/". The joins then simply append, so they rely on that final slash.
        FileUtils.ResetPath("/pkg/root", "/data/root/");
        Assert.Equal("/pkg/root/assets/", FileUtils.NativePath);
        Assert.Equal(FileUtils.NativePath, FileUtils.NativePathSys);
        Assert.Equal("/data/root/assets/", FileUtils.PersistentPathSys);
        Assert.Equal("file:///data/root/assets/", FileUtils.PersistentPath);
        Assert.Equal("/data/root/assets/versions.csv", FileUtils.ToPersistentPathSys("versions.csv"));
        Assert.Equal("file:///data/root/assets/ui/a.asset", FileUtils.ToPersistentPath("ui/a.asset"));
        Assert.Equal("/pkg/root/assets/ui/a.asset", FileUtils.ToNativePath("ui/a.asset"));
        Assert.Equal("/pkg/root/assets/x", FileUtils.ToNativePathSys("x"));
        Assert.Equal("", FileUtils.LocalizePath("anything"));
        Assert.Equal("assets", FileUtils.assetsName);
    }

    /// <summary>
    /// Web bases are kept as they are, while folders become file addresses. "D:/res/" needs three
    /// slashes added after "file:", but "/srv/res/" already brings the third.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/res/", "1_0_7/versions.csv", "http://127.0.0.1:8080/res/1_0_7/versions.csv")]
    [InlineData("https://cdn.example/", "ui/a.asset", "https://cdn.example/ui/a.asset")]
    [InlineData("D:/res/", "a/b.asset", "file:///D:/res/a/b.asset")]
    [InlineData("/srv/res/", "a/b.asset", "file:///srv/res/a/b.asset")]
    public void ToRemoteAssetUrl_for_http_and_local_folder_bases(string remote, string path, string expected)
    {
        // The flag is lowered first, so the later check proves that assigning the address raised
        // it.
        FileUtils.s_remoteAssetUrlDirty = false;
        FileUtils.RemoteAssetUrl = remote;
        Assert.True(FileUtils.s_remoteAssetUrlDirty);
        Assert.Equal(expected, FileUtils.ToRemoteAssetUrl(path));
    }

    [Fact]
    public void ToRemoteAssetUrl_of_a_local_folder_reads_through_a_file_address()
    {
        using var tmp = new TempFolder();
        File.WriteAllText(tmp.File("v.txt"), "remote");
        FileUtils.RemoteAssetUrl = tmp.Path + "/";
        // Parsing the result and reading through LocalPath shows that the address really leads
        // back to the file, not just that its text looks right.
        var address = new Uri(FileUtils.ToRemoteAssetUrl("v.txt")!);
        Assert.True(address.IsFile);
        Assert.Equal("remote", File.ReadAllText(address.LocalPath));
    }

    /// <summary>
    /// Covers rooted paths, parent segments, backslashes, drive and scheme prefixes, a NUL
    /// character and percent-encoded forms: "%2e%2e" decodes to "..", so checking only the raw text
    /// would let it through. "ui/.." is refused even though it resolves to the folder itself.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.asset")]
    [InlineData("ui/../../outside.asset")]
    [InlineData("ui/..")]
    [InlineData("ui\\a.asset")]
    [InlineData("C:/windows/a.asset")]
    [InlineData("http://evil/a.asset")]
    [InlineData("a\0.asset")]
    [InlineData("%2e%2e/%2E%2E/etc/passwd")]
    [InlineData("ui%2f..%2f..%2fx")]
    [InlineData("%2Fetc/passwd")]
    [InlineData("ui%5ca.asset")]
    public void Entry_paths_that_leave_the_folder_are_refused_with_a_log_line_naming_them(string path)
    {
        FileUtils.ResetPath("/pkg", "/data");
        FileUtils.RemoteAssetUrl = "http://127.0.0.1/res/";
        using var log = new LogCapture();
        Func<string, string?>[] joins = [FileUtils.ToNativePath, FileUtils.ToNativePathSys, FileUtils.ToPersistentPath, FileUtils.ToPersistentPathSys, FileUtils.ToRemoteAssetUrl];
        foreach (var join in joins)
        {
            Assert.Null(join(path));
        }

        var lines = log.Messages(LogLevel.Error).ToList();
        // Each of the five joins logs exactly one error, quoting the path as it was passed in, not
        // decoded.
        Assert.Equal(joins.Length, lines.Count);
        Assert.All(lines, l => Assert.Contains($"refused entry path \"{path}\"", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// Joins accept an empty string as a way to get the root, and log nothing. IsSafeEntryPath is
    /// stricter and refuses both empty and null; its second argument names the caller in the log
    /// line.
    /// </summary>
    [Fact]
    public void An_empty_join_is_the_folder_itself_but_an_empty_entry_path_is_refused()
    {
        FileUtils.ResetPath("/pkg", "/data");
        FileUtils.RemoteAssetUrl = "http://127.0.0.1/res/";
        using var log = new LogCapture();
        Assert.Equal("http://127.0.0.1/res/", FileUtils.ToRemoteAssetUrl(""));
        Assert.Equal("/data/assets/", FileUtils.ToPersistentPathSys(""));
        Assert.Equal("/pkg/assets/", FileUtils.ToNativePath(""));
        Assert.Empty(log.Entries);

        Assert.False(FileUtils.IsSafeEntryPath("", "download"));
        Assert.False(FileUtils.IsSafeEntryPath(null, "download"));
        Assert.True(FileUtils.IsSafeEntryPath("ui/a.asset", "download"));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("FileUtils.download - refused entry path", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Dots are harmful only as a whole ".." segment, so "a..b.asset" passes. "%25" decodes to a
    /// plain percent sign and "%zz" is no valid escape; the path is joined unchanged, with nothing
    /// decoded.
    /// </summary>
    [Theory]
    [InlineData("a..b.asset")]
    [InlineData("ui/.hidden/a.asset")]
    [InlineData("ui/v1.2/a.asset")]
    [InlineData("ui/100%25 done.asset")]
    [InlineData("ui/%zz.asset")]
    public void Dotted_names_that_stay_inside_are_accepted(string path)
    {
        FileUtils.ResetPath("/pkg", "/data");
        Assert.Equal("/data/assets/" + path, FileUtils.ToPersistentPathSys(path));
    }

    /// <summary>
    /// Lengths sit at zero, below, at and just above the buffer size: 17 bytes with a buffer of 16
    /// need a second read for a single byte.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(10, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    [InlineData(100_000, 4096)]
    [InlineData(3_000_001, 1_048_576)]
    public void CopyTo_copies_byte_for_byte_and_replaces_a_longer_file(int length, int bufferSize)
    {
        using var tmp = new TempFolder();
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        var dest = tmp.File("deep/er/out.bin");
        FileUtils.CreateDirectoryForFile(dest);
        // The old file is 5000 bytes longer than the new content, so a copy that failed to
        // truncate would leave a tail and fail the comparison.
        File.WriteAllBytes(dest, new byte[length + 5000]);
        var source = new MemoryStream(bytes);

        Assert.True(FileUtils.CopyTo(source, dest, bufferSize));
        Assert.Equal(bytes, File.ReadAllBytes(dest));
        Assert.False(source.CanRead);
        // Only the destination may remain in the folder, so a temporary file left behind would
        // fail here.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(dest)!));
    }

    [Fact]
    public void CopyTo_of_an_unseekable_stream_and_of_a_file_path()
    {
        using var tmp = new TempFolder();
        var bytes = new byte[70_000];
        new Random(3).NextBytes(bytes);
        var src = tmp.File("src.bin");
        File.WriteAllBytes(src, bytes);
        Assert.True(FileUtils.CopyTo(new UnseekableStream(bytes), tmp.File("a/u.bin"), 1000));
        Assert.Equal(bytes, File.ReadAllBytes(tmp.File("a/u.bin")));
        Assert.True(FileUtils.CopyTo(src, tmp.File("b/f.bin"), 1_048_576));
        Assert.Equal(bytes, File.ReadAllBytes(tmp.File("b/f.bin")));

        var missing = tmp.File("missing.bin");
        // A missing source must be detected before the destination is created, so that no empty
        // file is left behind.
        var error = Assert.ThrowsAny<Exception>(() => FileUtils.CopyTo(missing, tmp.File("c.bin"), 16));
        Assert.Equal($"UpdateMgr.CopyTo() - source path not found: {missing}.", error.Message);
        Assert.False(File.Exists(tmp.File("c.bin")));
    }

    [Fact]
    public void A_failed_copy_still_closes_the_source()
    {
        using var tmp = new TempFolder();
        // A file occupies the place of the folder, so opening the destination has to fail.
        File.WriteAllText(tmp.File("blocker"), "a file where the folder should be");
        var source = new MemoryStream(new byte[100]);
        Assert.ThrowsAny<IOException>(() => FileUtils.CopyTo(source, tmp.File("blocker/out.bin"), 16));
        Assert.False(source.CanRead);

        // A buffer size of 0 is rejected as an argument error, but the source must be closed on
        // that path too.
        var zero = new MemoryStream(new byte[100]);
        Assert.Throws<ArgumentOutOfRangeException>(() => FileUtils.CopyTo(zero, tmp.File("out.bin"), 0));
        Assert.False(zero.CanRead);
    }

    [Fact]
    public void CreateAssetsPath_and_CreateDirectory()
    {
        using var tmp = new TempFolder();
        FileUtils.ResetPath(tmp.File("pkg"), tmp.File("data"));
        FileUtils.CreateAssetsPath();
        Assert.True(Directory.Exists(tmp.File("data/assets")));
        // The second call finds the folder already there and must not throw.
        FileUtils.CreateAssetsPath();
        FileUtils.CreateDirectory(tmp.File("x/y"));
        Assert.True(Directory.Exists(tmp.File("x/y")));
        // Creates the parent folders "p/q" only; the last path part is taken as a file name.
        EncryptUtils.CreateDirectoryForFile(tmp.File("p/q/file.txt"));
        Assert.True(Directory.Exists(tmp.File("p/q")));
    }

    /// <summary>
    /// Forces a copy loop to rely on Read alone, because asking for Length throws.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : MemoryStream(data)
    {
        public override bool CanSeek => false;

        public override long Length => throw new NotSupportedException();

        /// <summary>
        /// Returns at most 333 bytes even when 1000 are asked for, so a loop that took a short read
        /// for the end would stop early; 70,000 bytes need 211 reads.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 333));
    }
}
