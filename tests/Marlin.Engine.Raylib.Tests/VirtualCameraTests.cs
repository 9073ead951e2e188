/*
 * Checks that a JSON settings entry becomes a camera device or a problem text, and that a folder
 * of images fills RGBA frames according to the time asked for. The parse test flattens a device
 * into one line, so good and bad entries share a single expected string. The playback test writes
 * its own PNGs and starts the frame loop on a headless backend before it decodes them; its finally
 * block resets the loop and deletes the folder.
 */
using Marlin.Engine.Assets;

namespace Marlin.Engine.Raylib.Tests;

/// <summary>Virtual camera devices from settings, and image frames decoded by the desktop decoder.</summary>
public class VirtualCameraTests
{
    [Theory]
    [InlineData("""{"name": "a"}""", "a (back) 640x480@30 pattern")]
    [InlineData("""{"name": "b", "front": true, "resolutions": ["320x240", "1280x720@15"], "rotation": 90, "mirrored": true}""", "b (front) 320x240@30,1280x720@15 pattern 90 mirrored")]
    [InlineData("""{"name": "c", "source": "frames"}""", "c (back) 640x480@30 frames")]
    [InlineData("""{"front": true}""", "no \"name\"")]
    [InlineData("""{"name": "d", "rotation": 45}""", "rotation 45 is not 0, 90, 180 or 270")]
    [InlineData("""{"name": "e", "resolutions": ["0x10"]}""", "resolution \"0x10\" is not \"WxH\" or \"WxH@fps\" (sides 1..4096)")]
    [InlineData("""{"name": "f", "resolutions": ["10x10@x"]}""", "resolution \"10x10@x\" is not \"WxH\" or \"WxH@fps\" (sides 1..4096)")]
    [InlineData("""[1]""", "not an object")]
    public void Entries_parse_into_devices_or_say_why_not(string json, string expected)
    {
        var device = VirtualCameras.Parse(json, "/pkg", out var problem);
        if (device is null)
        {
            Assert.Equal(expected, problem);
            return;
        }

        // Only the last path segment is compared, so the row does not depend on how the source is
        // joined to /pkg.
        var source = device.Source is ImageFramesSource frames ? Path.GetFileName(frames.Path) : "pattern";
        // Rotation and mirroring are printed only when set, so row "a", which gives neither, also
        // checks that both default to off.
        var turn = device.RotationAngle != 0 ? " " + device.RotationAngle : string.Empty;
        var text = $"{device} {string.Join(",", device.AvailableResolutions)} {source}{turn}{(device.VerticallyMirrored ? " mirrored" : string.Empty)}";
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_folder_of_images_plays_in_name_order_at_its_rate_scaled_to_the_delivered_size()
    {
        var folder = Directory.CreateTempSubdirectory("marlin-frames-").FullName;
        try
        {
            // Written before a.png, so a red first frame shows that names decide the order.
            File.WriteAllBytes(Path.Combine(folder, "b.png"), PngEncoder.Encode(2, 2, Solid(0, 0, 255, 4)));
            File.WriteAllBytes(Path.Combine(folder, "a.png"), PngEncoder.Encode(2, 2, Solid(255, 0, 0, 4)));
            File.WriteAllText(Path.Combine(folder, "notes.txt"), "not an image");
            FrameLoop.Reset();
            FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
            var source = new ImageFramesSource(folder, 2);
            var frame = new byte[4 * 3 * 4];
            // At 2 images a second each one lasts 0.5 s: 0.1 s falls on image 0, 0.6 s on image 1,
            // and 1.1 s would be image 2, which wraps to 0.
            source.Fill(frame, 4, 3, 0.1, 0);
            Assert.Equal(2, source.ImageCount);
            Assert.Equal(Solid(255, 0, 0, 12), frame);
            source.Fill(frame, 4, 3, 0.6, 1);
            Assert.Equal(Solid(0, 0, 255, 12), frame);
            source.Fill(frame, 4, 3, 1.1, 2);
            Assert.Equal(Solid(255, 0, 0, 12), frame);

            // Nothing readable: black frames.
            var none = new ImageFramesSource(Path.Combine(folder, "notes.txt"));
            // The buffer still holds red from the last call, so Fill has to overwrite it to pass.
            none.Fill(frame, 4, 3, 0, 0);
            Assert.Equal(Solid(0, 0, 0, 12), frame);
        }
        finally
        {
            FrameLoop.Reset();
            Directory.Delete(folder, true);
        }
    }

    private static byte[] Solid(byte r, byte g, byte b, int pixels)
    {
        var bytes = new byte[pixels * 4];
        for (var i = 0; i < pixels; i++)
        {
            bytes[(i * 4) + 0] = r;
            bytes[(i * 4) + 1] = g;
            bytes[(i * 4) + 2] = b;
            bytes[(i * 4) + 3] = 255;
        }

        return bytes;
    }
}
