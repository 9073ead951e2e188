/*
 * Checks that PNG and JPEG bytes decode to RGBA pixels and that bad input yields the shared
 * placeholder texture rather than an exception. Encode makes the sample with raylib's own
 * exporter, so the tests need no image files on disk. Each test opens a TestLog, then starts
 * FrameLoop on a NullBackend with headless services, and only then decodes through
 * Texture.FromEncoded or ImageDecoder.LoadFile.
 */
using Marlin.Engine.Raylib.Textures;
using Marlin.Engine.Rendering;
using Raylib_cs;

namespace Marlin.Engine.Raylib.Tests;

public class ImageTests
{
    /// <summary>Encodes a 16x8 image, left half red and right half blue, with the native encoder.</summary>
    internal static byte[] Encode(string ext)
    {
        var image = RL.GenImageColor(16, 8, Raylib_cs.Color.Blue);
        RL.ImageDrawRectangle(ref image, 0, 0, 8, 8, Raylib_cs.Color.Red);
        // ExportImage picks the format from the file extension, so ext must include its dot; the
        // GUID keeps concurrent calls from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"marlin-encode-{Guid.NewGuid():N}{ext}");
        try
        {
            Assert.True(RL.ExportImage(image, file));
            return File.ReadAllBytes(file);
        }
        finally
        {
            RL.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// PNG is lossless and gets no tolerance; JPEG shifts colours, so each channel may be off by up
    /// to 40. Samples sit well inside each half, at x 2 and 13, away from the edge at x 8 where
    /// JPEG blurs.
    /// </summary>
    [Theory]
    [InlineData(".png", 0)]
    [InlineData(".jpg", 40)]
    public void PngAndJpegBytesDecodeToRgba(string ext, int tolerance)
    {
        using var log = new TestLog();
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        var texture = Texture.FromEncoded(Encode(ext), "sample" + ext);
        Assert.NotSame(Texture.Placeholder, texture);
        Assert.Equal((16, 8, TextureFormat.Rgba32), (texture.Width, texture.Height, texture.Format));
        var px = texture.Pixels!;
        // Rows are 16 pixels of 4 bytes, so At(2, 4, 0) reads byte ((4 * 16) + 2) * 4 = 264.
        int At(int x, int y, int c) => px[(((y * 16) + x) * 4) + c];
        Assert.InRange(At(2, 4, 0), Raylib_cs.Color.Red.R - tolerance, 255); // left: red
        Assert.InRange(At(2, 4, 2), 0, Raylib_cs.Color.Red.B + tolerance);
        Assert.InRange(At(13, 4, 2), Raylib_cs.Color.Blue.B - tolerance, 255); // right: blue
        Assert.InRange(At(13, 4, 0), 0, Raylib_cs.Color.Blue.R + tolerance);
        Assert.Equal(255, At(13, 4, 3));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void UnreadableOrMissingImagesGiveThePlaceholderAndALogLine()
    {
        using var log = new TestLog();
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        var png = Encode(".png");
        // Truncated PNG, bytes of no image kind, nothing at all.
        Assert.Same(Texture.Placeholder, Texture.FromEncoded(png.AsSpan(0, 40), "cut.png"));
        Assert.Same(Texture.Placeholder, Texture.FromEncoded("GIF89a......"u8, "anim.gif"));
        Assert.Same(Texture.Placeholder, Texture.FromEncoded([], "empty.png"));
        Assert.Contains(log.Errors, e => e.Contains("cut.png", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("anim.gif", StringComparison.Ordinal));

        var missing = Path.Combine(Path.GetTempPath(), "marlin-no-such-image.png");
        Assert.Same(Texture.Placeholder, ImageDecoder.LoadFile(missing));
        Assert.Contains(log.Errors, e => e.Contains("texture file not found", StringComparison.Ordinal) && e.Contains(missing, StringComparison.Ordinal));

        // The same loader must succeed on a real file, which shows that the placeholder above came
        // from the missing path.
        var file = Path.Combine(Path.GetTempPath(), $"marlin-image-{Guid.NewGuid():N}.jpg");
        File.WriteAllBytes(file, Encode(".jpg"));
        try
        {
            var loaded = ImageDecoder.LoadFile(file);
            Assert.Equal((16, 8), (loaded.Width, loaded.Height));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
