/*
 * ResourcesManager is tested on top of the bundle layer, with the constructor building and
 * initialising the bundles for each test. A request takes a reference on its bundle, which the
 * caller releases through UnloadAsset or which is bound to a holder object and released after that
 * holder dies. Callbacks can run inside the call when the bundle is already open, or some frames
 * later when it is not. The remaining tests cover the sprite cache, atlas requests from the engine
 * and the list of bundles still to be downloaded.
 */
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using Marlin.Engine.UI;
using MarlinEngine;
using MyAssetBundles;

namespace Marlin.Shell.Tests.Resources;

public sealed class ResourcesManagerTests : ResourcesTestBase
{
    public ResourcesManagerTests()
    {
        BuildStandard();
        InitLayer();
    }

    private static ResourcesManager Manager => ResourcesManager.Instance;

    [Fact]
    public void A_UI_template_from_its_bundle_is_instantiated_with_its_name_and_its_sprite_from_the_atlas_dependency()
    {
        var calls = new List<(string, SceneObject?, object[]?)>();
        // The trailing values are passed unchanged to the callback as its third argument.
        Manager.GetUISceneObjectFromBundle("ui/title.asset", "title", (n, o, p) => calls.Add((n, o, p)), "extra", 7);
        RunUntil(() => calls.Count > 0);
        Frames(2);

        var (name, instance, args) = Assert.Single(calls);
        Assert.Equal("title", name);
        Assert.Equal("title", instance!.Name);
        Assert.Equal(["extra", 7], args);
        var image = instance.Find("Icon")!.GetComponent<Image>()!;
        // The icon's sprite lives in the atlas bundle, so finding it proves that the dependency
        // was opened and its atlas registered before the template was instantiated.
        Assert.Equal("coin", image.Sprite!.Name);
        Assert.Equal(8, image.Sprite.Width);
        Assert.True(Open("atalas/icons.asset"));

        // A missing asset calls back with nothing and instantiates nothing.
        Manager.GetUISceneObjectFromBundle("ui/title.asset", "nothing", (n, o, p) => calls.Add((n, o, p)));
        RunUntil(() => calls.Count > 1);
        Assert.Null(calls[1].Item2);
    }

    [Fact]
    public void One_request_holds_one_reference_whatever_its_outcome()
    {
        var loaded = new List<TextAsset?>();
        Manager.GetTextFromBundle("ui/title.asset", "notes", (_, t, _) => loaded.Add(t));
        RunUntil(() => loaded.Count == 1);
        Assert.Equal(1, Count("ui/title.asset"));

        // The fast path finds the bundle but not the asset: only the routine's reference stays.
        var missing = new List<TextAsset?>();
        Manager.GetObjFromBundleAsync<TextAsset>("ui/title.asset", "absent", (_, t, _) => missing.Add(t));
        RunUntil(() => missing.Count == 1);
        Assert.Null(missing[0]);
        // The count goes from 1 to 2, not 3: the attempt on the open bundle and the routine that
        // follows it must not both keep a reference. The failed request still holds one, which its
        // caller has to release.
        Assert.Equal(2, Count("ui/title.asset"));

        // A fast-path hit delivers inside the call and holds one.
        TextAsset? hit = null;
        Manager.GetObjFromBundleAsync<TextAsset>("ui/title.asset", "notes", (_, t, _) => hit = t);
        Assert.Equal("hello notes", hit!.Text);
        Assert.Equal(3, Count("ui/title.asset"));

        ResourcesManager.UnloadAsset("ui/title.asset");
        ResourcesManager.UnloadAsset("ui/title.asset");
        // Three requests, including the one that found no asset, need three releases before the
        // bundle and its dependency close.
        ResourcesManager.UnloadAsset("ui/title.asset");
        Assert.False(Open("ui/title.asset"));
        Assert.False(Open("atalas/icons.asset"));
    }

    [Fact]
    public void A_texture_load_binds_its_reference_to_the_holder_and_one_without_texture_gives_it_back()
    {
        var holder = new SceneObject("window");
        var got = new List<Texture?>();
        Manager.LoadTextureAsync("ui/title.asset", "logo", holder, (_, t, _) => got.Add(t));
        RunUntil(() => got.Count == 1);
        Assert.NotNull(got[0]);
        Assert.Equal(1, Count("ui/title.asset"));
        var item = Assert.Single(Manager.HoldItems);
        // The count on the bundle and the count on the hold item are separate: the item records
        // how many references are to be released for this holder.
        Assert.Equal(1, item.RefCount);

        Manager.LoadTextureAsync("ui/title.asset", "no such texture", holder, (_, t, _) => got.Add(t));
        RunUntil(() => got.Count == 2);
        Assert.Null(got[1]);
        // With no texture there is nothing to bind to the holder, so the reference is given back
        // and the count stays 1.
        Assert.Equal(1, Count("ui/title.asset"));

        // Two textures for one holder, then the holder dies: one release each, once; textures are not destroyed.
        Manager.LoadTextureAsync("ui/title.asset", "logo", holder, (_, t, _) => got.Add(t));
        // The bundle is open, so this load finishes inside the call and the existing item rises to
        // 2 instead of a second item being added.
        Assert.Equal(2, Manager.HoldItems[0].RefCount);
        EngineObject.DestroyNow(holder);
        // The release follows in later frames, not at the moment the holder is destroyed. Both
        // references must go for the bundle to close.
        Frames(40);
        Assert.Empty(Manager.HoldItems);
        Assert.False(Open("ui/title.asset"));
        Assert.True(got[0]!.IsAlive);
        Assert.Single(Messages(LogLevel.Warning), m => m.StartsWith("asset hold is null:...........ui/title.asset", StringComparison.Ordinal));
    }

    [Fact]
    public void A_forced_clear_releases_after_two_seconds_once_even_when_the_holder_dies_too()
    {
        var holder = new SceneObject("window");
        // A null callback is allowed. The request still leaves one reference, which the next step
        // ties to the holder.
        Manager.GetObjFromBundleAsync<TextAsset>("ui/title.asset", "notes", null);
        RunUntil(() => Open("ui/title.asset"));
        Manager.AddAssetHoldRefItem("ui/title.asset", holder, null);
        Manager.ForceClearAssetHolder(holder);
        EngineObject.DestroyNow(holder);
        // The forced clear has already moved the item to the waiting list. The death of the holder
        // must not queue it again, or the bundle would be released twice.
        Assert.Equal(1, Manager.WaitingReleaseCount);
        // After 30 frames the delay has not run out and the bundle is still open; after 110 in
        // total it has been released.
        Frames(30);
        Assert.True(Open("ui/title.asset"));
        Frames(80);
        Assert.False(Open("ui/title.asset"));
        Assert.Equal(0, Manager.WaitingReleaseCount);
    }

    [Fact]
    public void Sprites_are_cached_by_name_replaced_atlases_take_theirs_and_destroyed_ones_are_taken_anew()
    {
        var op = AssetBundleLayer.LoadAssetAsync("atalas/icons.asset", "icons", typeof(SpriteAtlas));
        RunUntil(op.IsDone);
        var coin = Manager.GetSprite("coin")!;
        // The cached sprite is returned by name even though the given atlas list names an atlas
        // that does not exist.
        Assert.Same(coin, Manager.GetSprite("coin", ["unregistered"]));

        // A destroyed sprite may still be in the cache, so the manager has to check that it is
        // alive and take a new one from the atlas.
        EngineObject.DestroyNow(coin);
        var fresh = Manager.GetSprite("coin")!;
        Assert.NotSame(coin, fresh);
        Assert.True(fresh.IsAlive);
        Assert.Same(fresh, Manager.GetSprite("coin"));

        var atlas = Manager.GetAtlasEntry("icons")!.atlas!;
        // The replacement's coin is 2 wide while the standard one is 8, so the width shows which
        // atlas the sprite came from.
        var other = new SpriteAtlas("other", "other", [new Texture(16, 16)], [new AtlasSpriteInfo("coin", 0, new(0, 0, 2, 2), default, new(0.5f, 0.5f))]);
        Manager.AddSpriteatlas("icons", other);
        Assert.False(fresh.IsAlive);
        Assert.False(atlas.IsAlive);
        Assert.Equal(2, Manager.GetSprite("coin")!.Width);

        Assert.Null(Manager.GetSprite("nothing"));
        Assert.Contains("[ResourcesManager] Failed to get sprite 'nothing'", Errors());
    }

    [Fact]
    public void Two_engine_requests_for_one_atlas_tag_both_get_the_loaded_atlas()
    {
        // This connects the manager to the engine's atlas requests, so it has to come before the
        // first RequestAtlas.
        Manager.AddSpriteatlasBind();
        var got = new List<SpriteAtlas?>();
        Assert.True(SpriteAtlasManager.RequestAtlas("icons", got.Add));
        Assert.True(SpriteAtlasManager.RequestAtlas("icons", got.Add));
        // Both requests are accepted before anything is loaded. The second must be queued with the
        // first, as keeping just one callback would leave the other requester without an atlas.
        Assert.Empty(got);
        RunUntil(() => got.Count == 2);
        Assert.NotNull(got[0]);
        Assert.Same(got[0], got[1]);
        Assert.Same(got[0], Manager.GetAtlasEntry("icons")!.atlas);

        // Once loaded, a request is answered at once.
        SpriteAtlasManager.RequestAtlas("icons", got.Add);
        Assert.Same(got[0], got[2]);
    }

    [Fact]
    public void IsAllLoadedAssets_lists_missing_bundles_without_a_download_manager_and_the_version_file_picks_the_folder()
    {
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>();
        launch.Enabled = false;
        GameLaunch.instance = launch;
        // The entries differ in their last two fields, 1,0 for the title and 0,1 for the atlas;
        // the checks below show the first resolving to the native folder and the second to the
        // persistent one.
        launch.localVersion = VersionFile.FromString(
            "1.0.0 build1\nui/title.asset,aa,10,1,0,\natalas/icons.asset,bb,10,0,1,\n");
        // The title bundle counts as loaded by itself, but this check includes dependencies, and
        // the atlas is still missing.
        Assert.False(Manager.IsAllLoadedAssets("ui/title.asset"));
        Assert.Equal(["atalas/icons.asset"], Manager.LastMissingList);
        Assert.True(Manager.IsLoadedAssets("ui/title.asset"));

        Assert.Equal(FileUtils.PersistentPath, launch.GetBundlePath("atalas/icons.asset"));
        Assert.Equal(FileUtils.NativePath, launch.GetBundlePath("ui/title.asset"));

        // Once a download manager exists, the same check also puts the missing bundle on its load
        // list.
        var downloader = new SceneObject("dl").AddComponent<WebDownLoadManager>();
        Assert.False(Manager.IsAllLoadedAssets("ui/title.asset"));
        Assert.Equal(["atalas/icons.asset"], downloader.Loadlist);
    }
}
