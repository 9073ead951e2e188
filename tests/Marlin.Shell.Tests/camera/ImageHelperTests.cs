/*
 * Checks that ImageHelper finds an image's size from its header bytes, and that damaged headers
 * give null. The small builders write just enough of each format for the Headers table, which
 * feeds the stream test row by row. The other tests go through files in the data folder, the Lua
 * binding and the big-endian integer reader. The base class supplies DataDir and the recorded
 * errors that the path test counts.
 */
using System.Buffers.Binary;
using Marlin.Engine.Assets;
using Utils;

namespace Marlin.Shell.Tests.Cameras;

public sealed class ImageHelperTests : ShellTestBase
{
    private static readonly byte[] PngSig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The declared length is separate from the data so that a row can state a false one. The last
    /// four bytes, where PNG keeps the checksum, stay zero, so the valid rows also need a reader
    /// that doesn't verify it.
    /// </summary>
    private static byte[] Chunk(string type, int length, byte[]? data = null)
    {
        var bytes = new byte[8 + (data?.Length ?? 0) + 4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(bytes, 4);
        data?.CopyTo(bytes, 8);
        return bytes;
    }

    /// <summary>
    /// Width and height are the first two big-endian integers of the 13-byte header; the remaining
    /// five bytes stay zero.
    /// </summary>
    private static byte[] Ihdr(int width, int height)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        return Chunk("IHDR", 13, data);
    }

    private static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A JPEG segment length counts its own two bytes: the frame's 11 is 2 for the length, 1 for
    /// precision, 2 for height, 2 for width, 1 for the component count and 3 for one component.
    /// Height comes before width.
    /// </summary>
    private static byte[] Jpeg(byte frameMarker, int width, int height) => Join(
        [0xFF, 0xD8],
        [0xFF, 0xE0, 0, 16, .. "JFIF"u8.ToArray(), 0, 1, 1, 0, 0, 1, 0, 1, 0, 0],
        [0xFF, 0xDB, 0, 4, 0, 1],
        [0xFF, frameMarker, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0],
        [0xFF, 0xDA, 0, 2],
        [0xFF, 0xD9]);

    /// <summary>
    /// The size sits in bytes 6 to 9, little-endian. The length is the caller's choice, because a
    /// file that is too short is refused even when those bytes are present.
    /// </summary>
    private static byte[] Gif(int width, int height, int length)
    {
        var bytes = new byte[length];
        "GIF89a"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), (ushort)width);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(8), (ushort)height);
        return bytes;
    }

    /// <summary>
    /// 54 bytes are the 14-byte file header and the 40-byte info header. A negative height marks
    /// rows stored top-down, and the reported height is its absolute value.
    /// </summary>
    private static byte[] Bmp(int width, int height)
    {
        var bytes = new byte[54];
        "BM"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(18), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(22), height);
        return bytes;
    }

    /// <summary>
    /// Each row is a name, the bytes and the expected size, with null for no size. The chunk length
    /// -12 is chosen with care: after the 8-byte chunk header, skipping the data and the 4 checksum
    /// bytes moves by -12 + 4 = -8, back to the start of the same chunk, where a careless reader
    /// would loop for ever. A JPEG segment length of 1 is impossible because the length includes
    /// its own two bytes.
    /// </summary>
    public static TheoryData<string, byte[], string?> Headers() => new()
    {
        { "PNG 1920x1080, header only", Join(PngSig, Ihdr(1920, 1080)), "1920x1080" },
        { "PNG after another chunk", Join(PngSig, Chunk("tEXt", 3, [1, 2, 3]), Ihdr(7, 5)), "7x5" },
        { "PNG as encoded", PngEncoder.Encode(3, 2, new byte[24]), "3x2" },
        { "PNG wrong signature", Join([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0B], Ihdr(1920, 1080)), null },
        { "PNG chunk length -4", Join(PngSig, Chunk("tEXt", -4), Ihdr(4, 4)), null },
        { "PNG chunk length that seeks back onto itself", Join(PngSig, Chunk("tEXt", -12), Ihdr(4, 4)), null },
        { "PNG chunk length past the end", Join(PngSig, Chunk("tEXt", int.MaxValue), Ihdr(4, 4)), null },
        { "PNG header length past the end", Join(PngSig, Chunk("IHDR", 5000, new byte[13])), null },
        { "PNG header too short for a size", Join(PngSig, Chunk("IHDR", 4, new byte[13])), null },
        { "PNG zero width", Join(PngSig, Ihdr(0, 10)), null },
        { "PNG cut in the signature", PngSig[..5], null },
        { "baseline JPEG", Jpeg(0xC0, 640, 480), "640x480" },
        { "encoded JPEG", JpegEncoder.Encode(37, 21, new byte[37 * 21 * 4]), "37x21" },
        { "progressive JPEG", Jpeg(0xC2, 640, 480), null },
        { "JPEG segment length 1", Join([0xFF, 0xD8, 0xFF, 0xE0, 0, 1], Jpeg(0xC0, 9, 9)[2..]), null },
        { "JPEG segment length past the end", Join([0xFF, 0xD8, 0xFF, 0xE1, 0x7F, 0xFF], Jpeg(0xC0, 9, 9)[2..]), null },
        { "JPEG frame length past the end", [0xFF, 0xD8, 0xFF, 0xC0, 0, 200, 8, 0, 9, 0, 9], null },
        { "JPEG frame too short for a size", [0xFF, 0xD8, 0xFF, 0xC0, 0, 4, 8, 0, 9, 0, 9, 0xFF, 0xD9], null },
        { "JPEG without a frame", [0xFF, 0xD8, 0xFF, 0xD9], null },
        { "GIF 100x50", Gif(100, 50, 800), "100x50" },
        { "GIF of 20 bytes", Gif(100, 50, 20), null },
        { "BMP 40x30", Bmp(40, 30), "40x30" },
        { "top-down BMP", Bmp(40, -30), "40x30" },
        { "BMP of 20 bytes", Bmp(40, 30)[..20], null },
        { "unknown", [0x00, 0x01, 0x02, 0x03], null },
        { "one byte", [0x89], null },
        { "empty", [], null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public async Task Sizes_come_from_headers_and_bad_headers_report_nothing(string what, byte[] bytes, string? expected)
    {
        _ = what;
        // The parser is synchronous, so it runs on a pool thread with a time limit; an endless
        // loop then fails the row with a timeout and doesn't hang the run.
        var size = await Task.Run(() => ImageHelper.GetImageSize(new MemoryStream(bytes))).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, size?.ToString());
    }

    [Fact]
    public void Files_are_read_from_the_data_folder_and_paths_outside_it_are_refused()
    {
        File.WriteAllBytes(Path.Combine(DataDir, "a.gif"), Gif(12, 34, 64));
        var outside = Path.Combine(TempDir, "outside.gif");
        // The same valid image as inside the folder, so only its location can be the reason for a
        // null.
        File.WriteAllBytes(outside, Gif(12, 34, 64));

        Assert.Equal("12x34", ImageHelper.GetImageSize("a.gif")?.ToString());
        Assert.Equal("12x34", ImageHelper.GetImageSize(Path.Combine(DataDir, "a.gif"))?.ToString());
        Assert.Null(ImageHelper.GetImageSize(outside));
        Assert.Null(ImageHelper.GetImageSize("../outside.gif"));
        Assert.Null(ImageHelper.GetImageSize("missing.png"));
        // The absolute path and the "../" path each log one refusal. The missing file also gives
        // null but isn't counted as refused.
        Assert.Equal(2, Errors().Count(e => e.Contains("refused path", StringComparison.Ordinal)));
    }

    [Fact]
    public void Scripts_get_a_size_or_nil()
    {
        File.WriteAllBytes(Path.Combine(DataDir, "a.gif"), Gif(12, 34, 64));
        using var lua = new Marlin.Lua.LuaEnv();
        // The script finds Marlin.ImageHelper only after this registration.
        MarlinEngine.ShellModules.RegisterLua(lua);
        var results = lua.DoString("""
            local size = Marlin.ImageHelper.GetImageSize("a.gif")
            return size.Width, size.Height, Marlin.ImageHelper.GetImageSize("b.gif") == nil
            """);
        // Lua integers arrive as long, hence the L suffixes. The last value shows that a missing
        // file becomes nil and not an error.
        Assert.Equal([12L, 34L, true], results);
    }

    [Fact]
    public void Bytes2Int_reads_big_endian_and_refuses_offsets_without_four_bytes()
    {
        Assert.Equal(0x01020304, ImageHelper.Bytes2Int([9, 1, 2, 3, 4], 1));
        // The top bit is kept as the sign: 0xFFFFFFFE reads as -2.
        Assert.Equal(-2, ImageHelper.Bytes2Int([0xFF, 0xFF, 0xFF, 0xFE], 0));
        // Four bytes from offset 1 leave only three to read.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageHelper.Bytes2Int([1, 2, 3, 4], 1));
    }
}
