/*
 * Runs the bundle builder, and once the command line in front of it, over small content folders
 * written to a temporary directory. A test writes its sources, lists them in bundles.json through
 * Describe, calls Build, and then checks the returned result, loads the output through
 * AssetBundle, or inspects the exception. Sources have to be on disk before Build runs. Loaded
 * bundles, the frame loop and the console error stream are static state that outlives a test
 * instance, so tests that touch them put them back.
 */
using System.Text.Json;
using Marlin.Content.Bundles;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib;

namespace Marlin.Pack.Tests;

public sealed class BundleBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so every case gets
    /// its own empty folder and outputs can't mix.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("marlin-bundles-").FullName;

    public void Dispose()
    {
        // Bundles are unloaded before their files are deleted. The call is static, so a bundle
        // left loaded here would still be there for the next test.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_dir, true);
    }

    private string Content => Path.Combine(_dir, "content");

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        // WriteAllText doesn't create folders, so the parent has to exist first. Creating one that
        // already exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Fills all four channels of every pixel with one shade, so a sprite can be recognised later
    /// from any single byte inside it.
    /// </summary>
    private void Png(string relative, int w, int h, byte shade)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, shade);
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(w, h, px));
    }

    /// <summary>
    /// Writes the bundle list as an object with one "bundles" array. The serializer uses the
    /// runtime type of elements declared as object, so the anonymous types passed in keep their
    /// properties, and those property names become the JSON keys.
    /// </summary>
    private void Describe(params object[] bundles) => Write("bundles.json", JsonSerializer.Serialize(new { bundles }));

    /// <summary>
    /// The output folder is a sibling of the content folder, so a build never finds earlier output
    /// among its sources.
    /// </summary>
    private BundleBuildResult Build(string output) => BundleBuilder.Build(new BundleBuildOptions
    {
        ContentFolder = Content,
        OutputFolder = Path.Combine(_dir, output),
        Images = RaylibServices.Headless().Images,
    });

    /// <summary>
    /// Sets up a three-step chain: ui/shop.asset refers to the asset "hud" in ui/hud.asset, whose
    /// template refers to sprite "i03" in atalas/icons.asset. The tests depend on the exact names,
    /// sizes and shades chosen here.
    /// </summary>
    private void Standard()
    {
        // Each icon has its own size and shade: i00 is 10x20 with shade 0, i11 is 21x9 with shade
        // 220. The shade stays below 256, so the byte cast loses nothing.
        for (var i = 0; i < 12; i++)
        {
            Png($"icons/i{i:D2}.png", 10 + i, 20 - i, (byte)(i * 20));
        }

        Write("ui/hud.json", """{ "name": "Hud", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "i03", "bundle": "atalas/icons.asset" } } } ] }""");
        Write("ui/shop.json", """{ "name": "Shop", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "hud" , "bundle": "ui/hud.asset" } } } ] }""");
        Write("data/notes.txt", "notes");
        Describe(
            new { name = "atalas/icons.asset", atlas = new { tag = "icons", sprites = new[] { "icons/*.png" }, pageSize = 64, settings = new Dictionary<string, object> { ["i01"] = new { border = new[] { 2, 2, 2, 2 }, pivot = new[] { 0, 1 } } } } },
            new { name = "ui/hud.asset", assets = new object[] { new { source = "ui/hud.json" }, new { source = "data/notes.txt" } } },
            new { name = "ui/shop.asset", assets = new object[] { new { source = "ui/shop.json" } } });
    }

    [Fact]
    public void The_same_sources_give_the_same_bytes_and_the_manifest_records_hashes_and_dependencies_in_order()
    {
        Standard();
        // Two separate output folders force two full writes, so the byte comparison below can't
        // pass just because an existing file was kept.
        var first = Build("a");
        var second = Build("b");
        // Only three bundles are described. The builder adds game.asset, which holds the manifest,
        // and the names come back sorted.
        Assert.Equal(["atalas/icons.asset", "game.asset", "ui/hud.asset", "ui/shop.asset"], first.Files.Keys);
        foreach (var (name, file) in first.Files)
        {
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(second.Files[name]));
            Assert.Equal(BundleBuilder.Md5(File.ReadAllBytes(file)), first.Hashes[name]);
        }

        // Dependencies first, indirect ones included.
        Assert.Equal(["atalas/icons.asset", "ui/hud.asset"], first.Dependencies["ui/shop.asset"]);
        // Reads the manifest back from the built file, so the dependencies and hashes are checked
        // as a loader sees them and not only as the build result reports them.
        var manifest = AssetBundle.LoadFromFile("game.asset", first.Files["game.asset"]).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(["atalas/icons.asset", "ui/hud.asset"], manifest.GetAllDependencies("ui/shop.asset"));
        // The shop template names only ui/hud.asset. The icon atlas is reached through the hud, so
        // it belongs in the full list but not in this one.
        Assert.Equal(["ui/hud.asset"], manifest.GetDirectDependencies("ui/shop.asset"));
        Assert.Equal(first.Hashes["ui/hud.asset"], manifest.GetAssetBundleHash("ui/hud.asset"));

        // A second build into the same folder leaves unchanged files alone.
        var stamp = File.GetLastWriteTimeUtc(first.Files["ui/hud.asset"]);
        // Lets the clock move on, so that a rewritten file would get a later timestamp than the
        // one saved above.
        Thread.Sleep(20);
        Build("a");
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(first.Files["ui/hud.asset"]));
    }

    [Fact]
    public void Sprites_are_packed_into_pages_without_overlap_and_read_back_pixel_for_pixel()
    {
        Standard();
        var result = Build("out");
        // The frame loop is static, so it is started on a headless backend for this test and reset
        // in the finally block even when an assertion fails.
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        try
        {
            var atlas = AssetBundle.LoadFromFile("atalas/icons.asset", result.Files["atalas/icons.asset"]).LoadAsset<SpriteAtlas>("icons")!;
            Assert.Equal(12, atlas.SpriteCount);
            Assert.True(atlas.PageCount >= 2, "a 64-pixel page cannot hold twelve sprites");
            var rects = Enumerable.Range(0, atlas.SpriteCount).Select(atlas.GetSpriteInfo).ToList();
            foreach (var a in rects)
            {
                foreach (var b in rects.Where(b => b.Page == a.Page && b.Name != a.Name))
                {
                    // Region holds x, y, width and height in X, Y, Z and W. Two rectangles are
                    // apart if one ends at or before the start of the other on either axis.
                    // Touching edges pass: x 0 with width 10 beside x 10 gives 10 <= 10.
                    var apart = a.Region.X + a.Region.Z <= b.Region.X || b.Region.X + b.Region.Z <= a.Region.X || a.Region.Y + a.Region.W <= b.Region.Y || b.Region.Y + b.Region.W <= a.Region.Y;
                    Assert.True(apart, $"{a.Name} overlaps {b.Name}");
                }
            }

            var i05 = atlas.GetSprite("i05")!;
            // For i = 5 the set-up gives a width of 10 + 5 and a height of 20 - 5.
            Assert.Equal((15f, 15f), (i05.Width, i05.Height));
            var page = i05.Texture;
            // Byte offset of the pixel three in and three down from the sprite's corner: row times
            // page width plus column, times four bytes per pixel. The value there must be the
            // shade of i05, 5 * 20 = 100.
            var at = (((int)i05.Region.Y + 3) * page.Width + (int)i05.Region.X + 3) * 4;
            Assert.Equal(100, page.Pixels![at]);
            var i01 = atlas.GetSprite("i01")!;
            Assert.Equal(new System.Numerics.Vector4(2, 2, 2, 2), i01.Border);
            Assert.Equal(new System.Numerics.Vector2(0, 1), i01.Pivot);
        }
        finally
        {
            FrameLoop.Reset();
        }
    }

    /// <summary>
    /// Each row holds a label, a step that writes the bad sources, the expected end of the reported
    /// source path, and a fragment of the message. The data is static and exists before any test
    /// instance, so the step receives the instance whose folder it should fill.
    /// </summary>
    public static TheoryData<string, Action<BundleBuilderTests>, string, string> BadInputs() => new()
    {
        {
            "missing sprite", t => t.Describe(new { name = "atalas/x.asset", atlas = new { tag = "x", sprites = new[] { "art/gone.png" } } }),
            "art/gone.png", "does not exist"
        },
        {
            "unknown kind", t =>
            {
                // The file really exists, so the build can fail only on the kind and not on a
                // missing source.
                t.Write("a/b.bin", "x");
                t.Describe(new { name = "ui/a.asset", assets = new object[] { new { source = "a/b.bin", kind = "hologram" } } });
            },
            "a/b.bin", "unknown kind \"hologram\""
        },
        {
            "reference to an asset in no bundle", t =>
            {
                t.Write("ui/w.json", """{ "name": "W", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "ghost", "bundle": "atalas/none.asset" } } } ] }""");
                t.Describe(new { name = "ui/w.asset", assets = new object[] { new { source = "ui/w.json" } } });
            },
            "ui/w.json", "a reference to an asset in no bundle"
        },
        {
            "missing asset in a described bundle", t =>
            {
                // The reference sits on a child node, so finding it takes a walk through the whole
                // tree. The bundle it names is described, but holds only "v"; the error names the
                // referring template, not the target bundle.
                t.Write("ui/w.json", """{ "name": "W", "children": [ { "name": "x", "components": [ { "type": "Image", "fields": { "Sprite": { "asset": "ghost", "bundle": "ui/v.asset" } } } ] } ] }""");
                t.Write("ui/v.json", """{ "name": "V" }""");
                t.Describe(new { name = "ui/w.asset", assets = new object[] { new { source = "ui/w.json" } } }, new { name = "ui/v.asset", assets = new object[] { new { source = "ui/v.json" } } });
            },
            "ui/w.json", "holds no such asset"
        },
        {
            "dependency cycle", t =>
            {
                // Each template is valid by itself and both references resolve. Only together do
                // they form a loop, which is why the error is reported against bundles.json.
                t.Write("ui/a.json", """{ "name": "A", "components": [ { "type": "X", "fields": { "f": { "asset": "b", "bundle": "ui/b.asset" } } } ] }""");
                t.Write("ui/b.json", """{ "name": "B", "components": [ { "type": "X", "fields": { "f": { "asset": "a", "bundle": "ui/a.asset" } } } ] }""");
                t.Describe(new { name = "ui/a.asset", assets = new object[] { new { source = "ui/a.json" } } }, new { name = "ui/b.asset", assets = new object[] { new { source = "ui/b.json" } } });
            },
            "bundles.json", "dependency cycle: ui/a.asset -> ui/b.asset -> ui/a.asset"
        },
        {
            "source outside the content folder", t => t.Describe(new { name = "ui/a.asset", assets = new object[] { new { source = "../secret.json" } } }),
            "bundles.json", "inside the content folder"
        },
        {
            "template not JSON", t =>
            {
                t.Write("ui/a.json", "{ nope");
                t.Describe(new { name = "ui/a.asset", assets = new object[] { new { source = "ui/a.json" } } });
            },
            "ui/a.json", "not valid JSON"
        },
        {
            "image not decodable", t =>
            {
                // The sprite list gives a pattern, yet the error must name the file that the
                // pattern matched.
                t.Write("icons/bad.png", "not a png");
                t.Describe(new { name = "atalas/x.asset", atlas = new { tag = "x", sprites = new[] { "icons/*.png" } } });
            },
            "icons/bad.png", "not a readable PNG"
        },
        {
            "bad bundle name", t => t.Describe(new { name = "UI/Upper.asset", assets = Array.Empty<object>() }),
            "bundles.json", "lower-case relative path"
        },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_an_error_naming_the_source_file_and_nothing_is_written(string label, Action<BundleBuilderTests> arrange, string source, string detail)
    {
        arrange(this);
        var ex = Assert.Throws<BundleBuildException>(() => Build("out"));
        // Backslashes are normalised so that one expected path works on every platform.
        Assert.EndsWith(source, ex.SourceFile.Replace('\\', '/'));
        Assert.Contains(detail, ex.Message);
        // Passes when the output folder is missing or contains no file at any depth. The existence
        // check comes first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")) && Directory.EnumerateFiles(Path.Combine(_dir, "out"), "*", SearchOption.AllDirectories).Any(), label);
    }

    [Fact]
    public void The_bundles_command_reports_a_bad_input_with_exit_code_1()
    {
        Describe(new { name = "atalas/x.asset", atlas = new { tag = "x", sprites = new[] { "art/gone.png" } } });
        var error = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is kept and restored in
        // the finally block.
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Main(["bundles", Content, "--out", Path.Combine(_dir, "out"), "--quiet"]));
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Contains("Marlin.Pack bundles: art/gone.png: the source file does not exist", error.ToString());
    }
}
