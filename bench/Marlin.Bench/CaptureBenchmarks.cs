/*
 * Setup draws one test-pattern frame and encodes it, so the measured methods start from finished
 * inputs and never pay for making them. Three categories pair a method with its own baseline, and
 * a ratio has meaning only inside its category. Both camera methods write into one shared target
 * buffer, and the pattern clock runs on from call to call. Each method returns a number taken from
 * its result, which keeps the work from being dropped as unused.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Utils;

namespace Marlin.Bench;

/// <summary>
/// Capture costs: a 1280x720 frame encoded as JPEG beside the PNG encoder at its fastest; one
/// 640x480 virtual camera frame beside a plain copy of the same bytes; a PNG and a JPEG size read
/// from the header beside decoding the whole file.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CaptureBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly TestPatternSource _pattern = new();
    private byte[] _frame = [];
    private byte[] _camera = [];
    private byte[] _cameraSource = [];
    private byte[] _png = [];
    private byte[] _jpeg = [];
    private MemoryStream _pngStream = null!;
    private MemoryStream _jpegStream = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        // Four bytes per pixel: 1280 * 720 * 4 = 3,686,400 bytes. The frame must be filled before
        // the two encodes below, which take it as input.
        _frame = new byte[Width * Height * 4];
        new TestPatternSource().Fill(_frame, Width, Height, 1.5, 0);
        _camera = new byte[640 * 480 * 4];
        _cameraSource = new byte[640 * 480 * 4];
        _pattern.Fill(_cameraSource, 640, 480, 0.5, 0);
        _png = PngEncoder.Encode(Width, Height, _frame, CompressionLevel.Fastest);
        _jpeg = JpegEncoder.Encode(Width, Height, _frame);
        // The streams wrap the encoded arrays without copying them, so header reading and full
        // decoding work on the same bytes.
        _pngStream = new MemoryStream(_png, writable: false);
        _jpegStream = new MemoryStream(_jpeg, writable: false);
    }

    [Benchmark(Description = "JPEG encode 1280x720")]
    [BenchmarkCategory("encode")]
    public int EncodeJpeg() => JpegEncoder.Encode(Width, Height, _frame).Length;

    [Benchmark(Baseline = true, Description = "PNG encode 1280x720 (fastest)")]
    [BenchmarkCategory("encode")]
    public int EncodePng() => PngEncoder.Encode(Width, Height, _frame, CompressionLevel.Fastest).Length;

    [Benchmark(Description = "camera pattern frame 640x480")]
    [BenchmarkCategory("camera")]
    public byte CameraFrame()
    {
        // Each call moves the pattern on by a thirtieth of a second, so successive calls ask for
        // different moments.
        _time += 1.0 / 30;
        _pattern.Fill(_camera, 640, 480, _time, 0);
        return _camera[4];
    }

    [Benchmark(Baseline = true, Description = "copy of a 640x480 frame")]
    [BenchmarkCategory("camera")]
    public byte CopyFrame()
    {
        _cameraSource.CopyTo(_camera, 0);
        return _camera[4];
    }

    [Benchmark(Description = "PNG + JPEG size from the header")]
    [BenchmarkCategory("size")]
    public int HeaderSize()
    {
        // Reading moves the streams, and they are shared by all invocations; without the rewind
        // the next call would start past the header.
        _pngStream.Position = 0;
        _jpegStream.Position = 0;
        return ImageHelper.GetImageSize(_pngStream)!.Value.Width + ImageHelper.GetImageSize(_jpegStream)!.Value.Width;
    }

    [Benchmark(Baseline = true, Description = "PNG + JPEG size by decoding")]
    [BenchmarkCategory("size")]
    public int DecodedSize()
    {
        // Adds the two widths as HeaderSize does, so both rows should give 1280 + 1280 = 2560.
        var decoder = Marlin.Engine.Raylib.Textures.ImageDecoder.Instance;
        decoder.TryDecode(_png, out var a, out _, out _);
        decoder.TryDecode(_jpeg, out var b, out _, out _);
        return a + b;
    }
}
