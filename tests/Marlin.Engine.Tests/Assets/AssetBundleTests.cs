/*
 * Checks that asset bundles load from a file or from memory, serve their assets and scenes while
 * open, and are refused with a clear reason when damaged or too large. The tests build archives
 * with BundleBytes, open them through AssetBundle and look at what comes back. Open bundles,
 * loaded scenes and the size limit are class-wide state, so each test starts from the base class's
 * reset, and the one that changes a limit puts it back.
 */
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;

namespace Marlin.Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTestBase
{
    /// <summary>
    /// The base constructor runs first and resets the frame loop, so the services started here stay
    /// in place for the test. Without this decoder no atlas page in the RAW format could be
    /// decoded.
    /// </summary>
    public AssetBundleTests()
    {
        FrameLoop.Start(new NullBackend(new BackendServices { Images = new BundleBytes.RawDecoder() }));
    }

    /// <summary>
    /// A valid bundle with one asset for each of five kinds: size 5 is the length of "hello", and
    /// the 8 by 4 page holds both 4 by 4 sprites side by side. The coin leaves out page, border and
    /// pivot and the gem gives them, so both forms are read. Entries are stored uncompressed, which
    /// lets Corrupt find a payload's plain bytes.
    /// </summary>
    private static byte[] Good() => new BundleBytes()
        .Index(new
        {
            format = 1,
            assets = new object[]
            {
                new { name = "Readme", kind = "text", payload = "readme.txt", size = 5 },
                new { name = "window", kind = "template", payload = "window.json" },
                new
                {
                    name = "icons", kind = "atlas", tag = "Icons", pages = new[] { "icons_0.raw" },
                    sprites = new object[]
                    {
                        new { name = "coin", rect = new[] { 0, 0, 4, 4 } },
                        new { name = "gem", page = 0, rect = new[] { 4, 0, 4, 4 }, border = new[] { 1, 1, 1, 1 }, pivot = new[] { 0, 1 } },
                    },
                },
                new { name = "battle", kind = "scene", payload = "battle.json" },
                new { name = "grass", kind = "tile", data = new { sprite = "coin" } },
            },
        })
        .Entry("readme.txt", "hello")
        .Entry("window.json", """{ "name": "Window", "children": [ { "name": "Body" } ] }""")
        .Entry("icons_0.raw", BundleBytes.Raw(8, 4))
        .Entry("battle.json", """{ "roots": [ { "name": "Arena" } ] }""")
        .Build();

    [Fact]
    public void An_open_bundle_serves_its_assets_by_name_without_regard_to_case()
    {
        var path = Path.Combine(TempDir, "ui.asset");
        File.WriteAllBytes(path, Good());
        var bundle = AssetBundle.LoadFromFile("ui/window.asset", path);

        // Read whole: replacing the file afterwards changes nothing for the open bundle.
        File.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal(["Readme", "window", "icons", "battle", "grass"], bundle.GetAllAssetNames());
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.Text);
        // Asking for object accepts the asset whatever its type, and both spellings reach the one
        // cached object. A wrong type and an unknown name both give null, not an exception.
        Assert.Same(bundle.LoadAsset<TextAsset>("README"), bundle.LoadAsset("Readme", typeof(object)));
        Assert.Null(bundle.LoadAsset<Template>("readme"));
        Assert.Null(bundle.LoadAsset<TextAsset>("nothing"));

        var template = bundle.LoadAsset<Template>("window")!;
        // The template takes its name from the index, while the instance takes the root's name
        // from the payload.
        Assert.Equal("window", template.Name);
        Assert.Equal("Window", template.Instantiate().Name);

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        Assert.Equal("Icons", atlas.Tag);
        var coin = atlas.GetSprite("coin")!;
        // A second call gives a new sprite, so the caller may destroy its own copy, as is done
        // with the coin below.
        Assert.NotSame(coin, atlas.GetSprite("coin"));
        Assert.Equal(new System.Numerics.Vector4(4, 0, 4, 4), atlas.GetSprite("gem")!.Region);
        // Inside an atlas, sprite names do depend on letter case, unlike asset names.
        Assert.Null(atlas.GetSprite("Coin"));
        EngineObject.DestroyNow(coin);
        Assert.False(coin.IsAlive);

        // A sprite of an atlas asked by its own name; the same object while it lives.
        var gem = bundle.LoadAsset<Sprite>("gem")!;
        Assert.Same(gem, bundle.LoadAsset<Sprite>("gem"));
        Assert.Equal("coin", bundle.LoadAsset<TileAsset>("grass")!.GetString("sprite"));
        Assert.Equal(["battle"], bundle.GetAllScenePaths());
    }

    /// <summary>
    /// Closing frees the name and stops further loading, but objects already handed out live on
    /// unless Unload is told to destroy them.
    /// </summary>
    [Fact]
    public void Unload_closes_the_bundle_and_with_all_objects_destroys_what_it_loaded()
    {
        var first = AssetBundle.LoadFromMemory("a.asset", Good());
        var kept = first.LoadAsset<TextAsset>("readme")!;
        first.Unload(false);
        Assert.True(kept.IsAlive);
        Assert.False(first.IsAlive);
        Assert.Null(AssetBundle.FindOpen("a.asset"));
        Assert.Null(first.LoadAsset<TextAsset>("readme"));

        var second = AssetBundle.LoadFromMemory("A.asset", Good());
        var atlas = second.LoadAsset<SpriteAtlas>("icons")!;
        // The page is fetched before the unload, since the test needs a reference to see it
        // destroyed along with its atlas.
        var page = atlas.GetPage(0);
        second.Unload(true);
        Assert.False(atlas.IsAlive);
        Assert.False(page.IsAlive);
        Assert.Empty(AssetBundle.Open);
    }

    /// <summary>
    /// A scene is found by its name among the open bundles, without naming the bundle. Loading
    /// takes frames, so the loop is stepped before the result is read.
    /// </summary>
    [Fact]
    public void Scenes_come_from_open_bundles_only()
    {
        var bundle = AssetBundle.LoadFromMemory("scene/battle.asset", Good());
        var op = Scenes.LoadAsync("battle", SceneLoadMode.Additive);
        FrameLoop.StepFrames(3);
        Assert.True(op.Succeeded, op.Error);
        Assert.Equal("Arena", Scenes.GetByName("battle")!.RootList[0].Name);

        bundle.Unload(false);
        var again = Scenes.LoadAsync("battle", SceneLoadMode.Additive);
        FrameLoop.StepFrames(3);
        Assert.False(again.Succeeded);
    }

    /// <summary>
    /// Each row holds a label, a factory for the bytes and a part of the expected reason. The rows
    /// break the archive, the index, a payload or an atlas in one way at a time, so a failure
    /// points to one check.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadInputs()
    {
        static object Index(params object[] assets) => new { format = 1, assets };
        // Built once and shared by the last two rows; Corrupt clones it and the range copies it,
        // so neither row changes it for the other.
        var good = Good();
        return new()
        {
            { "not a zip", () => [0x50, 0x4B, 9, 9, 1, 2, 3, 4, 5, 6, 7, 8], "not a zip archive" },
            { "empty", () => [], "not a zip archive" },
            { "no index", () => new BundleBytes().Entry("a.txt", "x").Build(), "no index.json" },
            { "index not JSON", () => new BundleBytes().Entry("index.json", "{ nope").Build(), "broken index" },
            { "index not an object", () => new BundleBytes().Entry("index.json", "[1]").Build(), "broken index: the index is not a JSON object" },
            { "other format", () => new BundleBytes().Index(new { format = 2, assets = Array.Empty<object>() }).Build(), "format 2 is not supported" },
            { "unknown kind", () => new BundleBytes().Index(Index(new { name = "x", kind = "hologram" })).Build(), "unknown kind \"hologram\"" },
            { "missing payload", () => new BundleBytes().Index(Index(new { name = "x", kind = "text", payload = "x.txt" })).Build(), "names the payload x.txt, which the archive lacks" },
            { "payload required", () => new BundleBytes().Index(Index(new { name = "x", kind = "text" })).Build(), "asset \"x\" has no \"payload\"" },
            { "size disagrees", () => new BundleBytes().Index(Index(new { name = "x", kind = "text", payload = "x.txt", size = 9 })).Entry("x.txt", "abc").Build(), "claims 9 bytes, its payload x.txt holds 3" },
            { "names differ in case only", () => new BundleBytes().Index(Index(new { name = "x", kind = "tile" }, new { name = "X", kind = "tile" })).Build(), "listed twice" },
            { "atlas page missing", () => new BundleBytes().Index(Index(new { name = "a", kind = "atlas", pages = new[] { "p.raw" }, sprites = Array.Empty<object>() })).Build(), "names the page p.raw" },
            { "sprite off its pages", () => new BundleBytes().Index(Index(new { name = "a", kind = "atlas", pages = new[] { "p.raw" }, sprites = new object[] { new { name = "s", page = 1, rect = new[] { 0, 0, 1, 1 } } } })).Entry("p.raw", BundleBytes.Raw(1, 1)).Build(), "on page 1 of 1" },
            { "sprite without rect", () => new BundleBytes().Index(Index(new { name = "a", kind = "atlas", pages = new[] { "p.raw" }, sprites = new object[] { new { name = "s" } } })).Entry("p.raw", BundleBytes.Raw(1, 1)).Build(), "needs a \"rect\"" },
            { "damaged CRC", () => Corrupt(good, "hello"), "CRC" },
            { "truncated", () => good[..(good.Length / 2)], "archive" },
        };
    }

    /// <summary>
    /// Flips one bit in the first byte of the stored text: 'h' (0x68) becomes 'H' (0x48). The
    /// length stays 5, so the size still agrees and only the checksum can tell. The text must occur
    /// in the archive as plain bytes.
    /// </summary>
    private static byte[] Corrupt(byte[] bundle, string stored)
    {
        var copy = (byte[])bundle.Clone();
        var at = copy.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(stored));
        copy[at] ^= 0x20;
        return copy;
    }

    /// <summary>
    /// A refusal must leave no trace: after the exception the list of open bundles is still empty.
    /// The label only names the case in the test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_bundle_is_refused_with_its_name_and_reason_and_nothing_opens(string label, Func<byte[]> make, string reason)
    {
        var ex = Assert.Throws<InvalidAssetBundleException>(() => AssetBundle.LoadFromMemory("ui/bad.asset", make()));
        Assert.StartsWith("ui/bad.asset is not a valid asset bundle: ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.Empty(AssetBundle.Open);
        Assert.NotNull(label);
    }

    /// <summary>
    /// Two limits are tried apart: zeros exceed the expansion ratio, while random bytes barely
    /// compress and so can only exceed the total size.
    /// </summary>
    [Fact]
    public void Expansion_beyond_the_limits_is_refused()
    {
        // Real compression is needed here; with the builder's default of none, the zeros would not
        // expand at all.
        static byte[] Make(byte[] payload) => new BundleBytes().Index(new { format = 1, assets = new object[] { new { name = "x", kind = "text", payload = "x.txt" } } })
            .Entry("x.txt", payload).Build(System.IO.Compression.CompressionLevel.Optimal);
        var noise = new byte[3 << 20];
        new Random(3).NextBytes(noise);

        // 3 MiB of zeros deflate about 1000 times: the ratio guard refuses them.
        Assert.Contains("expands 10", Assert.Throws<InvalidAssetBundleException>(() => AssetBundle.LoadFromMemory("bomb.asset", Make(new byte[3 << 20]))).Reason);

        // The limit is static, so the finally block must restore it, or later loads would be held
        // to 1 MiB.
        var oldTotal = AssetBundleLimits.MaxExpandedBytes;
        try
        {
            AssetBundleLimits.MaxExpandedBytes = 1 << 20;
            Assert.Contains("beyond the limit of 1048576 bytes", Assert.Throws<InvalidAssetBundleException>(() => AssetBundle.LoadFromMemory("big.asset", Make(noise))).Reason);
        }
        finally
        {
            AssetBundleLimits.MaxExpandedBytes = oldTotal;
        }

        // The same bytes load once the old limit is back, so the lowered limit was the cause of
        // the refusal.
        Assert.Equal(noise, AssetBundle.LoadFromMemory("fine.asset", Make(noise)).LoadAsset<TextAsset>("x")!.Bytes);
    }

    /// <summary>
    /// The title bundle depends on font/sdf.asset, which the manifest does not list. That name is
    /// still returned as a dependency, and an error is logged that names both bundles.
    /// </summary>
    [Fact]
    public void A_manifest_answers_dependencies_and_hashes_and_names_a_missing_dependency()
    {
        var bytes = new BundleBytes().Index(new { format = 1, assets = new object[] { new { name = "AssetBundleManifest", kind = "manifest", payload = "manifest.json" } } })
            .Entry("manifest.json", """
                { "bundles": [
                  { "name": "atalas/icons.asset", "hash": "aa", "direct": [], "all": [] },
                  { "name": "ui/title.asset", "hash": "bb", "direct": ["atalas/icons.asset", "font/sdf.asset"], "all": ["atalas/icons.asset", "font/sdf.asset"] }
                ] }
                """).Build();
        var manifest = AssetBundle.LoadFromMemory("game.asset", bytes).LoadAsset<AssetBundleManifest>("assetbundlemanifest")!;
        Assert.Equal(["atalas/icons.asset", "ui/title.asset"], manifest.GetAllAssetBundles());
        Assert.Equal(["atalas/icons.asset", "font/sdf.asset"], manifest.GetAllDependencies("UI/Title.asset"));
        Assert.Equal("bb", manifest.GetAssetBundleHash("ui/title.asset"));
        Assert.Empty(manifest.GetAllDependencies("nothing.asset"));
        Assert.Contains(Errors, e => e.Message.Contains("ui/title.asset", StringComparison.Ordinal) && e.Message.Contains("font/sdf.asset", StringComparison.Ordinal));
    }
}
