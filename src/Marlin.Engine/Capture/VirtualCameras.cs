/*
 * Supplies the frames and the device list for cameras that exist only in settings.
 * VirtualCameras.FromSettings parses each entry into a WebCamDevice that holds either a
 * TestPatternSource or an ImageFramesSource; WebCams asks for the list on first use and keeps it.
 * A playing WebCamTexture then calls the source's Fill whenever a frame is due, passing the
 * buffer, the size and the current time. Both sources choose their picture from the time and not
 * from the frame number, so skipped frames do not slow the motion. ImageFramesSource keeps its
 * loaded and scaled images between calls, without locking, so Fill belongs on one thread.
 */
using System.Globalization;
using System.Text.Json;
using Marlin.Engine.Rendering;

namespace Marlin.Engine;

/// <summary>
/// Camera frames drawn in code: eight colour bars that scroll sideways and a white square that
/// crosses the frame, so a preview visibly moves and its orientation can be read.
/// </summary>
public sealed class TestPatternSource : IWebCamSource
{
    /// <summary>
    /// RGB triples laid end to end, one per bar, so a bar's colour starts at three times its
    /// number. Fill relies on there being exactly eight.
    /// </summary>
    private static readonly byte[] Bars =
    [
        235, 235, 235, 235, 235, 16, 16, 235, 235, 16, 235, 16, 235, 16, 235, 235, 16, 16, 16, 16, 235, 16, 235, 16,
    ];

    /// <summary>Scroll speed of the bars, in frame widths per second.</summary>
    public double Speed { get; init; } = 0.25;

    /// <summary>
    /// Draws one full row for each run of rows that look alike and copies it down the run, which
    /// keeps the per-pixel work to a few rows per frame. The buffer must hold at least width ×
    /// height × 4 bytes.
    /// </summary>
    public void Fill(Span<byte> rgba, int width, int height, double time, int frame)
    {
        // The fraction of a full scroll, in pixels: at 3 s and speed 0.25 it is 0.75, so 480 of
        // 640 pixels. The remainder makes the bars wrap round.
        var shift = (int)((time * Speed % 1.0) * width);
        // A sixth of the shorter side, so 80 pixels at 640x480, and never under 2 so that it still
        // shows in tiny frames.
        var square = Math.Max(2, Math.Min(width, height) / 6);
        // One crossing takes two seconds, then the square starts again at the left. Scaling by
        // width - square keeps its right edge inside the frame.
        var sx = (int)((time * 0.5 % 1.0) * (width - square));
        var sy = (height - square) / 4;
        var stride = width * 4;
        // No row has kind -1, so row 0 is always drawn and the copy below never reaches for a row
        // before the first.
        var previousKind = -1;
        for (var y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            // Rows come in three kinds: plain, crossing the square, and the darker bottom quarter (so "up" shows).
            var kind = y >= height * 3 / 4 ? 2 : y >= sy && y < sy + square ? 1 : 0;
            // At 640x480 the kinds change at rows 0, 100, 180 and 360, so four rows are drawn and
            // the other 476 are copied.
            if (kind == previousKind)
            {
                rgba.Slice((y - 1) * stride, stride).CopyTo(row);
                continue;
            }

            previousKind = kind;
            for (var x = 0; x < width; x++)
            {
                byte r, g, b;
                if (kind == 1 && x >= sx && x < sx + square)
                {
                    r = g = b = 255;
                }
                else
                {
                    // Finds which eighth of the scrolled row x falls in, then the start of its
                    // triple. With width 640 and shift 480, x = 0 gives 480 * 8 / 640 = 6, so
                    // index 18.
                    var bar = (((x + shift) % width) * 8 / width) * 3;
                    r = Bars[bar];
                    g = Bars[bar + 1];
                    b = Bars[bar + 2];
                    if (kind == 2)
                    {
                        // Two bits down is a quarter of the brightness: 235 becomes 58.
                        r >>= 2;
                        g >>= 2;
                        b >>= 2;
                    }
                }

                var i = x * 4;
                row[i] = r;
                row[i + 1] = g;
                row[i + 2] = b;
                row[i + 3] = 255;
            }
        }
    }
}

/// <summary>
/// Camera frames from image files: one image, or the PNG/JPEG files of a folder in name order
/// shown one after another. Decoded on first use, scaled (nearest pixel) to the delivered size.
/// </summary>
public sealed class ImageFramesSource(string path, double framesPerSecond = 10) : IWebCamSource
{
    /// <summary>
    /// One RGBA buffer per image, in the order of _frames, valid only for the size in _scaledWidth
    /// and _scaledHeight.
    /// </summary>
    private readonly List<byte[]> _scaled = [];
    /// <summary>
    /// Null until the first Fill; an empty list means loading was tried and found nothing.
    /// </summary>
    private List<Texture>? _frames;
    private int _scaledWidth;
    private int _scaledHeight;

    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    /// <summary>
    /// Zero, negative and NaN rates become 10, because Fill multiplies the time by this.
    /// </summary>
    public double FramesPerSecond { get; } = framesPerSecond > 0 ? framesPerSecond : 10;

    /// <summary>Images read; 0 until the first frame (and when none could be read: the frames stay black).</summary>
    public int ImageCount => _frames?.Count ?? 0;

    public void Fill(Span<byte> rgba, int width, int height, double time, int frame)
    {
        // An empty result is kept too, so a bad path is read and logged once, not on every frame.
        // Files added later are not picked up.
        _frames ??= Load();
        if (_frames.Count == 0)
        {
            rgba.Clear();
            for (var i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }

            return;
        }

        // Scaling allocates a buffer per image, so it runs only when the size changes; steady
        // playback then costs one copy per frame.
        if (_scaledWidth != width || _scaledHeight != height)
        {
            _scaled.Clear();
            foreach (var f in _frames)
            {
                _scaled.Add(Scale(f, width, height));
            }

            _scaledWidth = width;
            _scaledHeight = height;
        }

        // The images loop: 2.35 s at 10 per second is step 23, which with 4 images shows index 3.
        var index = (int)((long)(time * FramesPerSecond) % _scaled.Count);
        _scaled[index].CopyTo(rgba);
    }

    /// <summary>
    /// A folder is listed without its subfolders, and a single file is tried whatever its ending.
    /// Ordinal order compares characters, not numbers, so "10.png" comes before "2.png" unless the
    /// names are padded with zeros.
    /// </summary>
    private List<Texture> Load()
    {
        var files = new List<string>();
        if (Directory.Exists(Path))
        {
            files.AddRange(Directory.EnumerateFiles(Path)
                .Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal));
        }
        else if (File.Exists(Path))
        {
            files.Add(Path);
        }

        var frames = new List<Texture>();
        foreach (var f in files)
        {
            var t = Texture.Load(f);
            // Scale reads Pixels directly, so the placeholder and textures without CPU pixels must
            // be left out here.
            if (!ReferenceEquals(t, Texture.Placeholder) && t.Pixels is not null)
            {
                frames.Add(t);
            }
        }

        if (frames.Count == 0)
        {
            EngineLog.Error($"camera frames: no readable PNG or JPEG image at {Path}; the camera shows black");
        }

        return frames;
    }

    /// <summary>
    /// Walks the target pixels and picks one source pixel for each, without blending. Width and
    /// height are scaled separately, so a different aspect ratio stretches the image.
    /// </summary>
    private static byte[] Scale(Texture source, int width, int height)
    {
        var src = source.Pixels!;
        var dst = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Rounding down keeps the row inside the source: for 1080 rows scaled to 480, the last
            // row 479 reads row 1077. The long product avoids overflow.
            var sy = (int)((long)y * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = (int)((long)x * source.Width / width);
                var s = ((sy * source.Width) + sx) * 4;
                var d = ((y * width) + x) * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                // Frames must be opaque, so the source's alpha is dropped and its colours are
                // taken as they are.
                dst[d + 3] = 255;
            }
        }

        return dst;
    }
}

/// <summary>
/// Virtual camera devices from the setting <c>camera.devices</c> (a JSON array; none by default).
/// Each entry: <c>name</c> (text, required), <c>front</c> (bool), <c>resolutions</c> (texts "WxH" or
/// "WxH@fps"), <c>source</c> ("pattern", or an image file or folder, relative to the package folder),
/// <c>fps</c> (frames per second of a folder), <c>rotation</c> (0, 90, 180, 270), <c>mirrored</c> (bool).
/// An entry that does not parse is logged and skipped.
/// </summary>
public static class VirtualCameras
{
    public const string SettingKey = "camera.devices";

    /// <summary>The devices the setting names (none when it is absent).</summary>
    public static IReadOnlyList<WebCamDevice> FromSettings()
    {
        var devices = new List<WebCamDevice>();
        foreach (var entry in Settings.GetList(SettingKey))
        {
            // Relative image paths are resolved against the package folder.
            var device = Parse(entry, Folders.PackagePath, out var problem);
            if (device is null)
            {
                EngineLog.Error($"setting {SettingKey}: entry skipped ({problem}): {entry}");
                continue;
            }

            // The first entry with a name wins. WebCams.Find looks devices up by exact name and
            // returns the first match, so a second one could not be reached that way.
            if (devices.Any(d => d.Name == device.Name))
            {
                EngineLog.Error($"setting {SettingKey}: a second camera named \"{device.Name}\" is skipped");
                continue;
            }

            devices.Add(device);
        }

        if (devices.Count > 0)
        {
            EngineLog.Info($"virtual cameras: {string.Join(", ", devices)}");
        }

        return devices;
    }

    /// <summary>One entry of the setting; null with the reason when it is not a camera.</summary>
    public static WebCamDevice? Parse(string json, string baseFolder, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not an object";
                return null;
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (string.IsNullOrWhiteSpace(name))
            {
                problem = "no \"name\"";
                return null;
            }

            // Only a JSON true counts here and for "mirrored"; the text "true" reads as false.
            var front = root.TryGetProperty("front", out var f) && f.ValueKind == JsonValueKind.True;
            var mirrored = root.TryGetProperty("mirrored", out var m) && m.ValueKind == JsonValueKind.True;
            var rotation = root.TryGetProperty("rotation", out var r) && r.TryGetInt32(out var deg) ? deg : 0;
            if (rotation is not (0 or 90 or 180 or 270))
            {
                problem = $"rotation {rotation} is not 0, 90, 180 or 270";
                return null;
            }

            var resolutions = new List<WebCamResolution>();
            if (root.TryGetProperty("resolutions", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    // One bad item rejects the whole camera, whereas a "resolutions" value that is
                    // not an array is passed over and gets the default below.
                    if (item.ValueKind != JsonValueKind.String || !TryParseResolution(item.GetString()!, out var res))
                    {
                        problem = $"resolution {item.GetRawText()} is not \"WxH\" or \"WxH@fps\" (sides 1..4096)";
                        return null;
                    }

                    resolutions.Add(res);
                }
            }

            // The list is never left empty, since WebCamDevice.SizeFor takes an empty one to mean
            // that any requested size is fine.
            if (resolutions.Count == 0)
            {
                resolutions.Add(new WebCamResolution(640, 480, 30));
            }

            var sourceText = root.TryGetProperty("source", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "pattern";
            var fps = root.TryGetProperty("fps", out var fp) && fp.TryGetDouble(out var fv) && fv > 0 ? fv : 10;
            // The path is not checked here. Images load on the first Fill, so a wrong path still
            // gives a listed camera, which shows black.
            IWebCamSource source = sourceText == "pattern"
                ? new TestPatternSource()
                : new ImageFramesSource(System.IO.Path.IsPathRooted(sourceText) ? sourceText : System.IO.Path.Combine(baseFolder, sourceText), fps);
            return new WebCamDevice(name, front, resolutions, source) { RotationAngle = rotation, VerticallyMirrored = mirrored };
        }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
    }

    /// <summary>
    /// "1280x720@60" gives 1280, 720 and 60, and "640x480" gets rate 30. NumberStyles.None allows
    /// digits only, so signs and spaces are refused, as is an "@" with nothing after it.
    /// </summary>
    public static bool TryParseResolution(string text, out WebCamResolution resolution)
    {
        resolution = default;
        var at = text.IndexOf('@', StringComparison.Ordinal);
        var size = at >= 0 ? text[..at] : text;
        var rate = 30;
        if (at >= 0 && !int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out rate))
        {
            return false;
        }

        var x = size.IndexOf('x', StringComparison.Ordinal);
        // An index of 0 or less means the "x" is missing or has no width before it. A second "x"
        // stays in the height text and fails to parse there. Rate 0 is accepted; WebCamTexture
        // skips such a rate and falls back to 30.
        if (x <= 0
            || !int.TryParse(size[..x], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(size[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 1 or > 4096 || h is < 1 or > 4096 || rate > 1000)
        {
            return false;
        }

        resolution = new WebCamResolution(w, h, rate);
        return true;
    }
}
