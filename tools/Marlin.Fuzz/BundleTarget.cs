/*
 * Build packs an index text and the fixed payloads into a zip in memory; Seeds gives it the intact
 * index and MutateStructured a damaged one. Run opens the bytes as a bundle, loads each listed
 * name both as a plain object and as an atlas, and poses any skeleton with each of its animations.
 * Only the refusal raised while opening makes Run return false; an exception from a later load
 * leaves Run and counts as a failure in the fuzz loop.
 */
using System.IO.Compression;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Assets;

namespace Marlin.Fuzz;

/// <summary>
/// The bundle reader and its index: whole archives mutated byte by byte, and archives rebuilt
/// around a mutated index.json. Accepted bundles have every asset loaded and are closed again.
/// </summary>
public sealed class BundleTarget : IFuzzTarget
{
    /// <summary>
    /// Done before any bundle is opened, because Run looks for assets that load as SkeletonAsset.
    /// </summary>
    public BundleTarget() => Marlin.Kit.Skeleton.SkeletonAsset.Register();

    /// <summary>
    /// The names here are tied to other places: each payload must exist in Payloads, "atlasBundle"
    /// must equal the name Run opens the bundle under, and "coin" is loaded by Run and used by
    /// hero.json. The readme's size 5 is the length of "hello".
    /// </summary>
    private const string Index = """
        { "format": 1, "assets": [
          { "name": "readme", "kind": "text", "payload": "readme.txt", "size": 5 },
          { "name": "window", "kind": "template", "payload": "window.json" },
          { "name": "icons", "kind": "atlas", "tag": "Icons", "pages": ["p0.png"], "sprites": [
            { "name": "coin", "rect": [0, 0, 4, 4] }, { "name": "gem", "page": 0, "rect": [4, 0, 4, 4], "border": [1, 1, 1, 1], "pivot": [0, 1] } ] },
          { "name": "one", "kind": "sprite", "payload": "p0.png", "rect": [0, 0, 2, 2] },
          { "name": "battle", "kind": "scene", "payload": "battle.json" },
          { "name": "AssetBundleManifest", "kind": "manifest", "payload": "manifest.json" },
          { "name": "font", "kind": "font", "payload": "readme.txt", "data": { "face": 0 } },
          { "name": "grass", "kind": "tile", "data": { "sprite": "coin" } },
          { "name": "rt", "kind": "rendertexture", "data": { "width": 64, "height": 64 } },
          { "name": "hero", "kind": "skeleton", "payload": "hero.json", "data": { "atlas": "icons", "atlasBundle": "fuzz.asset" } }
        ] }
        """;

    /// <summary>
    /// Written as UTF-8 text, so p0.png is not a real image: its first character becomes the two
    /// bytes C2 89.
    /// </summary>
    private static readonly (string Name, string Text)[] Payloads =
    [
        ("readme.txt", "hello"),
        ("window.json", """{ "name": "Window", "children": [ { "name": "Body", "components": [] } ] }"""),
        ("p0.png", "\u0089PNG not really"),
        ("battle.json", """{ "roots": [ { "name": "Arena" } ] }"""),
        ("hero.json", """{ "atlas": "Icons", "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 3 } ], "parts": [ { "name": "p", "bone": "arm", "image": "coin", "width": 2, "height": 2 } ], "animations": { "wave": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } } } } }"""),
        ("manifest.json", """{ "bundles": [ { "name": "a.asset", "hash": "00", "direct": [], "all": [] }, { "name": "b.asset", "direct": ["a.asset"], "all": ["a.asset", "c.asset"] } ] }"""),
    ];

    public IEnumerable<byte[]> Seeds()
    {
        // Stored without compression, the index lies in the archive as plain text, where byte
        // mutations can hit it directly; in compressed archives they hit the deflate data instead.
        yield return Build(Index, CompressionLevel.NoCompression);
        yield return Build(Index, CompressionLevel.Optimal);
        yield return Build("""{ "format": 1, "assets": [] }""", CompressionLevel.Fastest);
    }

    public bool Run(byte[] input)
    {
        AssetBundle bundle;
        try
        {
            bundle = AssetBundle.LoadFromMemory("fuzz.asset", input);
        }
        catch (InvalidAssetBundleException)
        {
            return false;
        }

        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                if (bundle.LoadAsset(name, typeof(object)) is Marlin.Kit.Skeleton.SkeletonAsset skeleton)
                {
                    var state = new Marlin.Kit.Skeleton.AnimationState(skeleton.Data);
                    var posed = new Marlin.Kit.Skeleton.Skeleton(skeleton.Data);
                    foreach (var animation in skeleton.Data.Animations)
                    {
                        // Each animation replaces the last on track 0 and is moved to 0.3 s before
                        // it is applied, so keys between two times are worked out as well.
                        state.SetAnimation(0, animation.Name, loop: true);
                        state.Update(0.3f);
                        state.Apply(posed);
                    }
                }

                if (bundle.LoadAsset(name, typeof(SpriteAtlas)) is SpriteAtlas atlas)
                {
                    for (var i = 0; i < atlas.SpriteCount; i++)
                    {
                        // Looks each sprite up by the name the atlas itself reports, so the name
                        // lookup is tested along with the list.
                        atlas.GetSprite(atlas.GetSpriteInfo(i).Name);
                    }
                }
            }

            // In the intact index "coin" has no asset entry of its own, only a place inside the
            // atlas. The result is not checked, since a mutated index may have lost it.
            bundle.LoadAsset("coin", typeof(Marlin.Engine.Rendering.Sprite));
            return true;
        }
        finally
        {
            // Also runs when a load throws, so the bundle is closed before the failure reaches the
            // caller.
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Ignores the input and starts from the intact index each time, so these edits do not pile up
    /// over the corpus.
    /// </summary>
    public byte[]? MutateStructured(byte[] input, Random random)
    {
        var text = new StringBuilder(Index);
        var steps = 1 + random.Next(3);
        string[] tokens = ["null", "-1", "1e308", "\"\"", "[]", "{}", "\"..\\\\x\"", "\"index.json\"", "2147483648", "\"TEXT\"", "\"atlas\"", "0.5"];
        for (var s = 0; s < steps; s++)
        {
            // Three steps remove at most 24 characters, so the text cannot become empty here.
            var at = random.Next(text.Length);
            switch (random.Next(3))
            {
                case 0:
                    text.Insert(at, tokens[random.Next(tokens.Length)]);
                    break;
                case 1:
                    text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8)));
                    break;
                default:
                    // The string has nine characters; the bound must change with it.
                    text[at] = "{}[],:\"0a"[random.Next(9)];
                    break;
            }
        }

        return Build(text.ToString(), random.Next(2) == 0 ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
    }

    private static byte[] Build(string index, CompressionLevel level)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetBundle.IndexEntry, index, level);
            foreach (var (name, text) in Payloads)
            {
                Add(zip, name, text, level);
            }
        }

        // Read only after the archive is disposed, as that writes the zip's central directory;
        // leaveOpen keeps the stream usable until then.
        return ms.ToArray();
    }

    private static void Add(ZipArchive zip, string name, string text, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // Must be closed before the next entry is created, because an archive in Create mode
        // allows one open entry at a time.
        using var stream = entry.Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
