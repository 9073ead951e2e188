/*
 * The static AssetBundleLayer is driven through loading, releasing, failing and reloading of
 * bundles built on disk for each test. BuildStandard writes the bundle files and InitLayer makes
 * the manifest available; a test that needs a missing or damaged file alters it between the two.
 * Loads return operations that advance with frames, so tests run frames until IsDone and then
 * compare reference counts, open bundles and the layer's internal tables. The recurring pair is
 * ui/title.asset and its dependency atalas/icons.asset, whose counts should rise and fall
 * together.
 */
using Marlin.Engine;
using Marlin.Engine.Assets;
using MarlinEngine;
using MyAssetBundles;

namespace Marlin.Shell.Tests.Resources;

public sealed class AssetBundleLayerTests : ResourcesTestBase
{
    [Fact]
    public void Three_requests_in_one_frame_make_one_fetch_and_count_three_with_the_dependency_counted_alike()
    {
        BuildStandard();
        InitLayer();
        var ops = Enumerable.Range(0, 3).Select(_ => AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template))).ToList();
        // No frame has run yet, so the download operation is still listed. Three asset operations
        // wait on it, and a second entry would mean the same file was fetched twice.
        Assert.Equal(1, AssetBundleLayer.m_InProgressOperations.Count(o => o is AssetBundleDownloadOperation d && d.assetBundleName == "ui/title.asset"));
        RunUntil(() => ops.All(o => o.IsDone()));

        Assert.All(ops, o => Assert.NotNull(o.GetAsset<Template>()));
        Assert.Equal(3, Count("ui/title.asset"));
        // Each request counts the dependency as well as the bundle, so three requests give 3 and 3
        // although the dependency was never asked for by name.
        Assert.Equal(3, Count("atalas/icons.asset"));
        Assert.Empty(AssetBundleLayer.m_InProgressOperations);
    }

    [Fact]
    public void Load_load_unload_unload_keeps_dependencies_open_while_their_dependant_is()
    {
        BuildStandard();
        InitLayer();
        var first = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        // The first load is finished before the second starts, so the second request meets an
        // already open bundle and must still add a reference.
        RunUntil(first.IsDone);
        var second = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        RunUntil(second.IsDone);
        Assert.Equal((2, 2), (Count("ui/title.asset"), Count("atalas/icons.asset")));

        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        // Two loads gave (2, 2), and one release takes one from both. The atlas must stay open
        // here because the remaining title reference still uses it.
        Assert.Equal((1, 1), (Count("ui/title.asset"), Count("atalas/icons.asset")));
        Assert.True(Open("atalas/icons.asset"));

        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        Assert.False(Open("ui/title.asset"));
        Assert.False(Open("atalas/icons.asset"));

        // Releases of a closed bundle change nothing.
        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        Assert.Equal(0, Count("atalas/icons.asset"));
    }

    [Fact]
    public void A_release_during_the_fetch_is_kept_and_the_waiting_operation_ends()
    {
        BuildStandard();
        InitLayer();
        var op = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        // The release comes before any frame has run, so there is no open bundle to count down.
        // The layer has to remember it and apply it when the fetch ends, otherwise the bundle
        // would open with nobody left to release it.
        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        RunUntil(op.IsDone);
        Frames(2);

        // The operation must finish with an error rather than wait for a bundle that will not be
        // opened for it.
        Assert.Null(op.GetAsset());
        Assert.Contains("released before it was open", op.Error);
        Assert.False(Open("ui/title.asset"));
        Assert.False(Open("atalas/icons.asset"));
        Assert.Empty(AssetBundleLayer.m_DownloadingBundles);
        // The bundle game.asset may stay open after initialisation; anything else open here would
        // be a leak from the cancelled request.
        Assert.DoesNotContain(AssetBundle.Open, b => b.Name != "game.asset");
    }

    [Fact]
    public void A_failed_bundle_is_fetched_again_once_its_file_is_there_and_failed_operations_leave_the_list()
    {
        BuildStandard();
        var file = Path.Combine(AssetsDir, "ui", "plain.asset");
        // The bytes are kept so that the same valid bundle can be put back later, in line with the
        // manifest that was built with it.
        var kept = File.ReadAllBytes(file);
        File.Delete(file);
        InitLayer();
        // Messages from initialisation are discarded, so the errors counted below belong to this
        // load.
        ClearLog();

        var failed = AssetBundleLayer.LoadAssetAsync("ui/plain.asset", "plain", typeof(Template));
        RunUntil(failed.IsDone);
        Frames(5);
        Assert.Null(failed.GetAsset());
        Assert.Empty(AssetBundleLayer.m_InProgressOperations);
        // Logged by the layer and by the operation, once each, not again every frame.
        var failures = Errors().Where(e => e.Contains("Failed downloading bundle ui/plain.asset", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, failures.Count);
        Assert.Contains("file not found", failures[0]);
        Frames(5);
        // Five more frames must not add a message. A failed operation left in the list would be
        // updated again and keep logging.
        Assert.Equal(2, Errors().Count(e => e.Contains("Failed downloading bundle ui/plain.asset", StringComparison.Ordinal)));

        File.WriteAllBytes(file, kept);
        var again = AssetBundleLayer.LoadAssetAsync("ui/plain.asset", "plain", typeof(Template));
        RunUntil(again.IsDone);
        Assert.NotNull(again.GetAsset<Template>());
        // A count of 1 shows that the failed attempt left neither a reference nor a remembered
        // error that blocks the retry.
        Assert.Equal(1, Count("ui/plain.asset"));
    }

    [Fact]
    public void A_failed_fetch_gives_back_the_references_its_requests_took_on_dependencies()
    {
        BuildStandard();
        // The bundle itself is missing but its dependency is intact, so the dependency can be
        // fetched successfully while the requests fail. Both requests counted it, and both counts
        // must be returned for it to close.
        File.Delete(Path.Combine(AssetsDir, "ui", "title.asset"));
        InitLayer();
        var first = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        var second = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        RunUntil(() => first.IsDone() && second.IsDone());
        Frames(2);
        Assert.False(Open("ui/title.asset"));
        Assert.False(Open("atalas/icons.asset"));
        // The recorded dependency list has to go too, since a leftover entry could affect the
        // counting of a later load.
        Assert.Empty(AssetBundleLayer.m_Dependencies);
    }

    [Fact]
    public void A_bad_bundle_file_is_reported_by_name_and_nothing_of_it_opens()
    {
        BuildStandard();
        // The file exists, so the fetch itself succeeds and the failure arises when the content is
        // opened. Four bytes are too short for a zip archive.
        File.WriteAllBytes(Path.Combine(AssetsDir, "ui", "plain.asset"), [1, 2, 3, 4]);
        InitLayer();
        var op = AssetBundleLayer.LoadAssetAsync("ui/plain.asset", "plain", typeof(Template));
        RunUntil(op.IsDone);
        Assert.Null(op.GetAsset());
        Assert.Contains(Errors(), e => e.Contains("ui/plain.asset is not a valid asset bundle: not a zip archive", StringComparison.Ordinal));
        Assert.Null(AssetBundle.FindOpen("ui/plain.asset"));
        Assert.False(Open("ui/plain.asset"));

        // The game goes on: another bundle loads.
        var other = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "notes", typeof(TextAsset));
        RunUntil(other.IsDone);
        Assert.Equal("hello notes", other.GetAsset<TextAsset>()!.Text);
    }

    [Fact]
    public void Without_a_manifest_or_a_base_location_or_with_an_unsafe_name_operations_end_with_an_error()
    {
        BuildStandard();
        // InitLayer is left out on purpose: both requests are made with no manifest, and both must
        // end within two frames instead of waiting for one.
        var noManifest = AssetBundleLayer.LoadAssetAsync("ui/plain.asset", "plain", typeof(Template));
        var scene = AssetBundleLayer.LoadLevelAsync("scene/battle.asset", "battle", true);
        Frames(2);
        Assert.True(noManifest.IsDone());
        Assert.True(scene.IsDone());
        Assert.Contains("Please initialize AssetBundleManifest", noManifest.Error);
        Assert.Empty(AssetBundleLayer.m_InProgressOperations);

        // The manifest is read from a resolver; then one bundle has no base location.
        AssetBundleLayer.overrideBaseDownloadingURL += name => name == "ui/plain.asset" ? null : FileUtils.NativePath;
        var manifest = AssetBundleLayer.Initialize();
        RunUntil(manifest.IsDone);
        var noBase = AssetBundleLayer.LoadAssetAsync("ui/plain.asset", "plain", typeof(Template));
        // One name climbs out of the base folder with "..", the other is an absolute path. Both
        // must be refused by name, even though the resolver offers a base folder for them.
        var up = AssetBundleLayer.LoadAssetAsync("../outside.asset", "x", typeof(Template));
        var rooted = AssetBundleLayer.LoadAssetAsync("/etc/passwd", "x", typeof(Template));
        Frames(2);
        // The assertion message carries the actual error and the log, because a null Error would
        // otherwise give no hint of what happened.
        Assert.True(noBase.Error?.Contains("has no base location", StringComparison.Ordinal), noBase.Error + " | " + string.Join(" | ", Errors()));
        Assert.Contains("is refused", up.Error);
        Assert.Contains("is refused", rooted.Error);
        Assert.True(up.IsDone() && rooted.IsDone() && noBase.IsDone());
    }

    [Fact]
    public void Resolvers_are_asked_in_registration_order()
    {
        // A null answer means "not mine" and passes the question on; the first non-null answer
        // ends the search. So the second resolver decides, and the third is never asked.
        var asked = new List<string>();
        AssetBundleLayer.overrideBaseDownloadingURL += _ =>
        {
            asked.Add("first");
            return null;
        };
        AssetBundleLayer.overrideBaseDownloadingURL += _ =>
        {
            asked.Add("second");
            return "second-base";
        };
        AssetBundleLayer.overrideBaseDownloadingURL += _ =>
        {
            asked.Add("third");
            return "third-base";
        };
        Assert.Equal("second-base", AssetBundleLayer.GetAssetBundleBaseDownloadingURL("x.asset"));
        Assert.Equal(["first", "second"], asked);
    }

    [Fact]
    public void An_atlas_bundle_registers_its_atlas_and_closing_it_removes_only_that_atlas()
    {
        BuildStandard();
        InitLayer();
        var op = AssetBundleLayer.LoadAssetAsync("atalas/icons.asset", "icons", typeof(SpriteAtlas));
        RunUntil(op.IsDone);
        var manager = ResourcesManager.Instance;
        // The test never registers the atlas itself: opening the bundle does that, and the manager
        // holds the same object the operation returned.
        var atlas = manager.GetAtlasEntry("icons")!.atlas!;
        Assert.Same(op.GetAsset<SpriteAtlas>(), atlas);
        var coin = manager.GetSprite("coin")!;
        // Asking twice yields the same sprite, so the object checked after closing is the cached
        // one and not a separate copy.
        Assert.Same(coin, manager.GetSprite("coin"));

        AssetBundleLayer.UnloadAssetBundle("atalas/icons.asset");
        Assert.Null(manager.GetAtlasEntry("icons"));
        // Closing the bundle destroys the atlas and also the sprite taken from it, so a holder of
        // the sprite must check IsAlive.
        Assert.False(coin.IsAlive);
        Assert.False(atlas.IsAlive);

        // An atlas removed (and another registered under the key) before its bundle closes.
        var again = AssetBundleLayer.LoadAssetAsync("atalas/icons.asset", "icons", typeof(SpriteAtlas));
        RunUntil(again.IsDone);
        manager.RemoveSpriteatlas("icons");
        // The replacement uses the same key but does not belong to the bundle. Closing must
        // compare the atlas object and not just the key, or it would remove an atlas that somebody
        // else registered.
        var replacement = new SpriteAtlas("icons", "icons", [new Marlin.Engine.Rendering.Texture(4, 4)], []);
        manager.AddSpriteatlas("icons", replacement);
        ClearLog();
        AssetBundleLayer.UnloadAssetBundle("atalas/icons.asset");
        Assert.Same(replacement, manager.GetAtlasEntry("icons")!.atlas);
        Assert.True(replacement.IsAlive);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Reading_the_manifest_again_closes_game_asset_and_answers_from_the_new_list()
    {
        BuildStandard();
        InitLayer();
        Assert.True(AssetBundleLayer.IsExistAssets("ui/plain.asset", "plain"));
        Assert.False(AssetBundleLayer.IsExistAssets("ui/extra.asset", "extra"));
        // The old manifest is held so that the test can prove it was destroyed and not merely
        // replaced.
        var old = AssetBundleLayer.m_AssetBundleManifest!;

        Source("ui/extra.json", """{ "name": "Extra" }""");
        // The callback extends the standard bundle list before building, so the new build has
        // ui/extra.asset in addition to the usual bundles.
        BuildStandard(b => b.Add(new { name = "ui/extra.asset", assets = new object[] { new { source = "ui/extra.json" } } }));
        var op = AssetBundleLayer.Initialize();
        RunUntil(op.IsDone);

        Assert.False(old.IsAlive);
        Assert.NotSame(old, AssetBundleLayer.m_AssetBundleManifest);
        Assert.True(AssetBundleLayer.IsExistAssets("ui/extra.asset", "extra"));
        // The dependencies are checked as well, to show that data for bundles present in both
        // builds is still right after the reload.
        Assert.Equal(["atalas/icons.asset"], AssetBundleLayer.GetDependcies("ui/title.asset"));
    }

    [Fact]
    public void CheckAddRef_counts_open_bundles_and_their_dependencies_and_logs_a_closed_one()
    {
        BuildStandard();
        InitLayer();
        var op = AssetBundleLayer.LoadAssetAsync("ui/title.asset", "title", typeof(Template));
        RunUntil(op.IsDone);
        AssetBundleLayer.CheckAddRef("ui/title.asset");
        // The load gave (1, 1), and CheckAddRef adds one to the bundle and one to its dependency
        // without a new request.
        Assert.Equal((2, 2), (Count("ui/title.asset"), Count("atalas/icons.asset")));
        // This bundle was never loaded, so there is no count to raise and the call leaves an error
        // in the log.
        AssetBundleLayer.CheckAddRef("ui/plain.asset");
        Assert.Contains("addABRef,没找到对应AB:ui/plain.asset", Errors());
        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        // Two releases balance one load and one CheckAddRef. Were the extra dependency reference
        // not returned, the atlas would remain open.
        AssetBundleLayer.UnloadAssetBundle("ui/title.asset");
        Assert.False(Open("atalas/icons.asset"));
    }
}
