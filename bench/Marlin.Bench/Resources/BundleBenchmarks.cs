/*
 * Measures what asset bundles cost against doing the same work by hand, and what a sprite lookup
 * costs once it is cached. Each class's setup starts the frame loop on a null backend and builds a
 * small zip in memory, with an index.json naming the assets beside their payloads, so zipping and
 * PNG encoding stay outside the timings. The open benchmarks start from those bytes on every call
 * and free what they made, while the lookup benchmarks share one manager filled during setup.
 * Cleanup resets the frame loop, which is static state.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib;
using Marlin.Engine.Rendering;
using MarlinEngine;

namespace Marlin.Bench.Resources;

/// <summary>
/// Opening a bundle with one 2048x2048 atlas page and 500 sprites and taking every sprite, beside
/// decoding the same PNG directly and building the same sprite rectangles.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class AtlasBundleBenchmarks
{
    private const int Size = 2048;
    private const int Sprites = 500;
    private byte[] _png = [];
    private byte[] _bundle = [];
    private string[] _names = [];
    private Vector4[] _rects = [];
    /// <summary>
    /// Taken from the running frame loop, so it is only usable after Setup has started it.
    /// </summary>
    private IImageDecoder _decoder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The headless services go in here because the image decoder read on the next line comes
        // from them.
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        _decoder = FrameLoop.Services.Images!;
        var px = new byte[Size * Size * 4];
        // The fixed seed gives the same pixels, and so the same PNG, in every benchmark process.
        var random = new Random(5);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var i = ((y * Size) + x) * 4;
                px[i] = (byte)(x >> 3);
                px[i + 1] = (byte)(y >> 3);
                // The XOR pattern plus noise of 0 to 3 keeps the page from compressing to almost
                // nothing; sums over 255 wrap in the byte cast.
                px[i + 2] = (byte)((x ^ y) + random.Next(4));
                px[i + 3] = 255;
            }
        }

        _png = PngEncoder.Encode(Size, Size, px, CompressionLevel.Fastest);
        _names = new string[Sprites];
        _rects = new Vector4[Sprites];
        var sprites = new List<object>();
        for (var n = 0; n < Sprites; n++)
        {
            // 22 columns of 92 by 89 pixel cells, each holding a 90 by 87 sprite with a 2 pixel
            // gap. The last one, n = 499, has column 15 and row 22, so it starts at (1380, 1958)
            // and ends at y = 2045, inside the 2048 page. More sprites or larger cells would run
            // off it.
            var col = n % 22;
            var row = n / 22;
            _names[n] = "sprite_" + n;
            _rects[n] = new Vector4(col * 92, row * 89, 90, 87);
            // The same rectangle as in _rects, written for the index, so both benchmarks cut
            // identical sprites.
            sprites.Add(new { name = _names[n], page = 0, rect = new[] { col * 92, row * 89, 90, 87 }, border = new[] { 0, 0, 0, 0 }, pivot = new[] { 0.5, 0.5 } });
        }

        var index = JsonSerializer.Serialize(new { format = 1, assets = new object[] { new { name = "icons", kind = "atlas", tag = "icons", pages = new[] { "atlas/icons_0.png" }, sprites } } });
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "index.json", Encoding.UTF8.GetBytes(index), CompressionLevel.Optimal);
            // Stored rather than deflated: PNG data is already compressed, so a second pass would
            // add inflate time for hardly any saving.
            Add(zip, "atlas/icons_0.png", _png, CompressionLevel.NoCompression);
        }

        // Read only after the archive is disposed, because that is when the zip's central
        // directory is written.
        _bundle = ms.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    private static void Add(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        // An archive in Create mode allows one open entry at a time, so the stream must be closed
        // before the next entry is added.
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(bytes);
    }

    [Benchmark(Baseline = true, Description = "decode PNG + 500 sprite rects")]
    public float Direct()
    {
        _decoder.TryDecode(_png, out var w, out var h, out var rgba);
        var page = new Texture(w, h, TextureFormat.Rgba32, rgba, "page");
        var sum = 0f;
        for (var i = 0; i < Sprites; i++)
        {
            // The widths are summed and returned so that the sprite construction can't be
            // optimised away as unused.
            sum += new Sprite(page, _rects[i], Vector4.Zero, new Vector2(0.5f, 0.5f), _names[i]).Width;
        }

        // Destroyed inside the timed call, so pages don't pile up over the iterations; FromBundle
        // likewise pays for its unload.
        EngineObject.DestroyNow(page);
        return sum;
    }

    [Benchmark(Description = "open bundle + GetSprite x500")]
    public float FromBundle()
    {
        var bundle = AssetBundle.LoadFromMemory("atalas/icons.asset", _bundle);
        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        var sum = 0f;
        for (var i = 0; i < Sprites; i++)
        {
            sum += atlas.GetSprite(_names[i])!.Width;
        }

        bundle.Unload(true);
        return sum;
    }
}

/// <summary>Cached sprite lookups of the resources manager: a hit allocates nothing.</summary>
[MemoryDiagnoser]
public class CachedSpriteBenchmarks
{
    private ResourcesManager _manager = null!;
    private AssetBundle _bundle = null!;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        var page = new Texture(64, 64);
        // Eight 8 by 8 cells to a row, the division being integer: s42 lands at (16, 40) and s17
        // at (8, 16). The 50 sprites end at y = 56, inside the 64 pixel page.
        var infos = Enumerable.Range(0, 50).Select(i => new AtlasSpriteInfo("s" + i, 0, new Vector4(i % 8 * 8, i / 8 * 8, 8, 8), Vector4.Zero, new Vector2(0.5f, 0.5f))).ToArray();
        // Describes the same 50 sprites as infos, so a name resolves alike in the atlas and in the
        // bundle; Region supplies x, y, width and height in that order.
        var index = JsonSerializer.Serialize(new
        {
            format = 1,
            assets = new object[] { new { name = "set", kind = "atlas", pages = new[] { "p.png" }, sprites = infos.Select(s => new { name = s.Name, rect = new[] { s.Region.X, s.Region.Y, s.Region.Z, s.Region.W } }) } },
        });
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("index.json").Open())
            {
                s.Write(Encoding.UTF8.GetBytes(index));
            }

            using (var s = zip.CreateEntry("p.png").Open())
            {
                // A blank page will do, since only its size has to match the sprite rectangles.
                s.Write(PngEncoder.Encode(64, 64, new byte[64 * 64 * 4]));
            }
        }

        _manager = ResourcesManager.Instance;
        _manager.AddSpriteatlas("icons", new SpriteAtlas("icons", "icons", [page], infos));
        _bundle = AssetBundle.LoadFromMemory("atalas/set.asset", ms.ToArray());
        _manager.AddspriteatlasBundle("set", _bundle);
        // These first lookups happen here so that the benchmarks time repeated ones. They must
        // come after the atlas and the bundle are registered, and use the same names as the
        // benchmarks below.
        _manager.GetSprite("s42");
        _manager.GetSpriteByBundle("s17");
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true, Description = "dictionary lookup (baseline)")]
    public int Baseline() => _manager.CachedSpriteCount;

    [Benchmark(Description = "GetSprite cached hit")]
    public Sprite? GetSprite() => _manager.GetSprite("s42");

    [Benchmark(Description = "GetSpriteByBundle hit")]
    public Sprite? GetSpriteByBundle() => _manager.GetSpriteByBundle("s17");
}

/// <summary>A 500-node UI template: instantiated from a bundle (opened, loaded, closed) and from the package JSON file (read, parsed).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class TemplateBundleBenchmarks
{
    private byte[] _bundle = [];
    private string _file = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        // No image services are passed, as the template holds only colours and text.
        FrameLoop.Start(new NullBackend());
        // 499 children plus the root make 500 nodes. Even indexes get an Image and odd ones a
        // Label; casting fields to object gives both branches one anonymous type, and the
        // serializer still writes the members of the runtime type.
        var children = Enumerable.Range(0, 499).Select(i => new
        {
            name = "node" + i,
            components = new object[]
            {
                new { type = "RectNode", fields = new { AnchorMin = new[] { 0, 0 }, AnchorMax = new[] { 1, 1 }, SizeDelta = new[] { i % 50, 20 } } },
                i % 2 == 0 ? new { type = "Image", fields = (object)new { Color = "#336699FF" } } : new { type = "Label", fields = (object)new { Text = "line " + i, FontSize = 18 } },
            },
        });
        var json = JsonSerializer.Serialize(new { name = "Window", components = new object[] { new { type = "RectNode" } }, children });
        // The process id keeps benchmark processes running at the same time from overwriting or
        // deleting each other's file.
        _file = Path.Combine(Path.GetTempPath(), $"marlin-bench-window-{Environment.ProcessId}.json");
        File.WriteAllText(_file, json);
        var index = JsonSerializer.Serialize(new { format = 1, assets = new object[] { new { name = "window", kind = "template", payload = "window.json" } } });
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = zip.CreateEntry("index.json").Open())
            {
                s.Write(Encoding.UTF8.GetBytes(index));
            }

            using (var s = zip.CreateEntry("window.json", CompressionLevel.Optimal).Open())
            {
                s.Write(Encoding.UTF8.GetBytes(json));
            }
        }

        _bundle = ms.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_file);
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "package JSON: load + instantiate")]
    public int FromPackageJson()
    {
        var root = Template.Load(_file).Instantiate();
        // Counted before the root is destroyed, and returned so that the work has a used result.
        var n = root.ChildCount;
        EngineObject.DestroyNow(root);
        return n;
    }

    [Benchmark(Description = "bundle: open + load + instantiate + close")]
    public int FromBundle()
    {
        var bundle = AssetBundle.LoadFromMemory("ui/window.asset", _bundle);
        var root = bundle.LoadAsset<Template>("window")!.Instantiate();
        var n = root.ChildCount;
        // The instance goes first, then the bundle it was loaded from, so each call opens the
        // bundle afresh.
        EngineObject.DestroyNow(root);
        bundle.Unload(true);
        return n;
    }
}
