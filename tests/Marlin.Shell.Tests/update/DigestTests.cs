/*
 * Pins the MD5 helpers of EncryptUtils and EngineUtils to known digests and checks that text, byte
 * array, stream and file inputs agree. It also fixes two side effects callers can see: the stream
 * is disposed after hashing, and failures carry a set message prefix.
 */
using System.Text;
using MarlinEngine;

namespace Marlin.Shell.Tests.HotUpdate;

public class DigestTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5String_is_lower_case_hex_of_the_utf8_bytes(string text, string md5)
    {
        Assert.Equal(md5, EncryptUtils.Md5String(text));
    }

    [Fact]
    public void Md5String_hashes_utf8_not_utf16()
    {
        // These three characters take nine bytes in UTF-8 but six in UTF-16, so hashing the wrong
        // encoding gives another digest.
        Assert.Equal(EngineUtils.GetMd5(Encoding.UTF8.GetBytes("没找到")), EncryptUtils.Md5String("没找到"));
    }

    [Fact]
    public void File_buffer_and_stream_digests_agree()
    {
        using var tmp = new TempFolder();
        // The extra 7 bytes leave a short last block for a reader working in round buffer sizes;
        // the fixed seed keeps the data repeatable.
        var bytes = new byte[3 * 1024 * 1024 + 7];
        new Random(5).NextBytes(bytes);
        var path = tmp.File("blob.bin");
        File.WriteAllBytes(path, bytes);

        var md5 = EncryptUtils.Md5File(path);
        Assert.Equal(32, md5.Length);
        Assert.Equal(md5, EngineUtils.GetMd5(bytes));
        var stream = new MemoryStream(bytes);
        Assert.Equal(md5, EngineUtils.GetMd5(stream));
        Assert.False(stream.CanRead); // disposed afterwards
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", EngineUtils.GetMd5([]));
    }

    [Fact]
    public void Failures_carry_their_prefixes()
    {
        var file = Assert.ThrowsAny<Exception>(() => EncryptUtils.Md5File("/nonexistent/marlin/file.bin"));
        Assert.StartsWith("md5file() fail, error:", file.Message, StringComparison.Ordinal);
        var stream = new MemoryStream([1, 2, 3]);
        // Disposing the stream first makes the read inside GetMd5 fail.
        stream.Dispose();
        var buffer = Assert.ThrowsAny<Exception>(() => EngineUtils.GetMd5(stream));
        Assert.StartsWith("GetBufferMd5() fail, error:", buffer.Message, StringComparison.Ordinal);
    }
}
