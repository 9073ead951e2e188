/*
 * Checks skeletons on their way from a JSON source, through the bundle builder, onto a character,
 * and the refusals along that way. Build adds a hero bundle to the standard set, so its skeleton
 * can link to the icons atlas there or bring its own. A load answers through a Lua function that
 * appends its result to a global table; tests step frames until the table has an entry and then
 * look at the character, the reference count and the log. The last theory calls the reader
 * directly, without a bundle.
 */
using System.Text;
using System.Text.Json;
using Marlin.Content.Bundles;
using Marlin.Engine;
using Marlin.Kit.Skeleton;
using Marlin.Lua;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

/// <summary>Skeletons packed with their atlas by the content builder and loaded onto a character.</summary>
public sealed class SkeletonBundleTests : ResourcesTestBase
{
    // Two parts: "body" shows the image "coin" at rest, "eyes" switches between "gem" and nothing.
    private const string Skeleton = """
        { "atlas": "icons", "bones": [ { "name": "root" } ],
          "parts": [ { "name": "body", "bone": "root", "image": "coin", "width": 10, "height": 10 }, { "name": "eyes", "bone": "root", "image": null, "width": 4, "height": 2 } ],
          "animations": { "blink": { "parts": { "eyes": { "image": [ { "time": 0, "name": "gem" }, { "time": 0.1, "name": null } ] } } } } }
        """;

    /// <summary>
    /// Holds the callback and its results for one test. It must live until the load has answered,
    /// and is disposed before the base class tears down the shell.
    /// </summary>
    private readonly LuaEnv _lua = new();

    /// <summary>
    /// Registers the skeleton asset type before a test builds or loads one.
    /// </summary>
    public SkeletonBundleTests() => SkeletonAsset.Register();

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Writes the hero sources and builds them along with the standard bundles. Without an asset
    /// argument the plain entry is used, which names no atlas, so the link has to come from the
    /// skeleton text itself. With ownAtlas the bundle also packs an atlas tagged hero, made only of
    /// the images under characters/hero.
    /// </summary>
    private BundleBuildResult Build(string skeleton, object? asset = null, bool ownAtlas = false)
    {
        Source("characters/hero.json", skeleton);
        Png("characters/hero/coin.png", 8, 8);
        return BuildStandard(b => b.Add(ownAtlas
            ? new { name = "character/hero.asset", atlas = new { tag = "hero", name = "hero images", sprites = new[] { "characters/hero/*.png" } }, assets = new[] { asset ?? new { source = "characters/hero.json", kind = "skeleton", name = "hero" } } }
            : new { name = "character/hero.asset", atlas = (object?)null, assets = new[] { asset ?? new { source = "characters/hero.json", kind = "skeleton", name = "hero" } } }));
    }

    /// <summary>
    /// Puts graphic and manager on one scene object, so destroying that object takes away both the
    /// picture and the holder of the bundle reference.
    /// </summary>
    private (SkeletonGraphic Graphic, SkeletonAnimManager Manager) Character()
    {
        var graphic = new SceneObject("hero").AddComponent<SkeletonGraphic>();
        return (graphic, graphic.SceneObject.AddComponent<SkeletonAnimManager>(m => m.skeleton = graphic));
    }

    /// <summary>
    /// Creates the Lua table afresh and returns the function that fills it, so calling it again
    /// forgets earlier answers. Loaded can be read only after this has run.
    /// </summary>
    private LuaFunction Recorder()
    {
        _lua.DoString("Loaded = {} function OnLoaded(ok) Loaded[#Loaded + 1] = ok end");
        return _lua.GetGlobal<LuaFunction>("OnLoaded")!;
    }

    /// <summary>
    /// Copies the answers out of Lua at each call, so a wait on its count sees new entries.
    /// </summary>
    private List<bool> Loaded() => _lua.GetTable("Loaded")!.ToList<bool>();

    [Fact]
    public void A_skeleton_linked_to_another_bundles_atlas_loads_with_it_and_holds_its_bundle()
    {
        var result = Build(Skeleton);
        // The hero entry names no other bundle. The builder finds this dependency from the atlas
        // tag icons in the skeleton, which the bundle atalas/icons.asset packs.
        Assert.Equal(["atalas/icons.asset"], result.DirectDependencies["character/hero.asset"]);
        InitLayer();
        var (graphic, manager) = Character();
        manager.LoadSkeletonFromBundle("character/hero.asset", "hero", Recorder());
        RunUntil(() => Loaded().Count > 0);
        Assert.Equal([true], Loaded());
        Assert.Equal(["body", "eyes"], graphic.SkeletonData!.Parts.Select(p => p.Name));
        Assert.Equal("icons", graphic.Atlas!.Tag);
        Assert.Equal(1, Count("character/hero.asset"));
        // The test never loads the atlas bundle itself; it is open because the hero bundle depends
        // on it.
        Assert.True(Open("atalas/icons.asset"));
        Assert.Empty(Errors());

        // The character holds the reference: destroying it gives the bundle back at the next check.
        EngineObject.DestroyNow(graphic.SceneObject);
        // The reference is given back by the check that runs with the frames, not by the
        // destruction itself, hence a wait instead of an immediate assertion.
        RunUntil(() => !Open("character/hero.asset"), 10);
    }

    [Fact]
    public void A_skeleton_packed_with_its_own_atlas_keeps_it_in_one_bundle()
    {
        // The own atlas holds only coin, so the blink animation must not ask for gem, which would
        // be refused as a missing sprite. The entry's atlas value hero is used although the
        // skeleton text still says icons.
        var result = Build(Skeleton.Replace("\"gem\"", "\"coin\"", StringComparison.Ordinal), new { source = "characters/hero.json", kind = "skeleton", name = "hero", atlas = "hero" }, ownAtlas: true);
        // The atlas is inside the same bundle, so there is nothing else to depend on.
        Assert.Empty(result.DirectDependencies["character/hero.asset"]);
        InitLayer();
        var (graphic, manager) = Character();
        manager.LoadSkeletonFromBundle("character/hero.asset", "hero", Recorder());
        RunUntil(() => Loaded().Count > 0);
        Assert.Equal([true], Loaded());
        Assert.Equal("hero", graphic.Atlas!.Tag);
        Assert.NotNull(graphic.Atlas.GetSprite("coin"));
    }

    [Fact]
    public void A_world_skeleton_renderer_loads_and_plays_when_there_is_no_graphic()
    {
        Build(Skeleton);
        InitLayer();
        var world = new SceneObject("world hero").AddComponent<SkeletonRenderer>();
        // Only skeletonRenderer is set and skeleton stays unset, so the manager has to load onto
        // the renderer.
        var manager = world.SceneObject.AddComponent<SkeletonAnimManager>(m => m.skeletonRenderer = world);
        manager.LoadSkeletonFromBundle("character/hero.asset", "hero", Recorder());
        RunUntil(() => Loaded().Count > 0);
        Assert.Equal([true], Loaded());
        Assert.Equal("icons", world.Atlas!.Tag);
        manager.PlayAnim(0, "blink", true);
        Assert.Equal("blink", world.AnimationState!.GetCurrent(0)!.Name);
        // Blink shows gem from 0 and nothing from 0.1 seconds. At 0.05 the first key still
        // applies, so part 1, the eyes, shows gem; at rest it has no image.
        world.Advance(0.05f);
        Assert.Equal("gem", world.Skeleton!.Parts[1].Image);
    }

    [Theory]
    [InlineData("""{ "bones": 3 }""", null, "characters/hero.json: skeleton: ")]
    [InlineData("""{ "bones": [ { "name": "root" } ], "parts": [ { "name": "p", "bone": "root", "image": "star" } ] }""", "icons", "skeleton images star are not in the atlas icons (missing sprite)")]
    [InlineData("""{ "atlas": "nowhere", "bones": [ { "name": "root" } ] }""", null, "links to the atlas nowhere, which no bundle packs")]
    public void The_builder_refuses_skeletons_it_cannot_pack(string skeleton, string? atlas, string message)
    {
        // A null atlas selects the default entry in Build, leaving the link to the skeleton text.
        // Only the star case names its atlas in the entry, because its skeleton names none.
        var asset = atlas is null ? null : new { source = "characters/hero.json", kind = "skeleton", name = "hero", atlas };
        var ex = Assert.Throws<BundleBuildException>(() => Build(skeleton, asset));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_skeleton_answers_false_and_gives_its_reference_back()
    {
        Build(Skeleton);
        InitLayer();
        var (graphic, manager) = Character();
        manager.LoadSkeletonFromBundle("character/hero.asset", "nobody", Recorder());
        RunUntil(() => Loaded().Count > 0);
        // The bundle itself exists and opens; only the asset name is unknown. The callback must
        // still run, with false, or the caller would wait forever.
        Assert.Equal([false], Loaded());
        Assert.Null(graphic.SkeletonData);
        // The reference taken for the attempt must be back by the time the callback has answered,
        // with no character left to hold it.
        Assert.Equal(0, Count("character/hero.asset"));
        Assert.Contains(Errors(), e => e.Contains("holds no skeleton nobody", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "bones": [ { "name": "root" } ] }""", """{ "atlas": "a" }""", "\"atlas\" and \"atlasBundle\" come together")]
    [InlineData("""{ "bones": [ { "name": "root" } ] }""", """{ "atlas": 3, "atlasBundle": "b" }""", "\"atlas\" must be non-empty text")]
    [InlineData("""{ "bones": [ { "name": "root" } ] }""", "[1]", "\"data\" is not an object")]
    [InlineData("""{ "bones": [ { "name": "root" """, "{}", "skeleton")]
    [InlineData(null, "{}", "no payload")]
    public void A_malformed_skeleton_entry_is_a_format_error(string? payload, string data, string message)
    {
        using var doc = JsonDocument.Parse(data);
        // ThrowsAny also accepts types derived from FormatException. A JsonException is not one of
        // them, so the truncated payload passes only if the reader turns the parser's error into a
        // format error. A null payload is handed on as null, not as empty bytes.
        var ex = Assert.ThrowsAny<FormatException>(() => SkeletonAsset.Read("hero", doc.RootElement, payload is null ? null : Encoding.UTF8.GetBytes(payload)));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }
}
