/*
 * Raw-image loading is checked from the UI helper down to real bundles, with attention to the
 * reference an image holds on its bundle. The constructor prepares the bundles and a disabled
 * GameLaunch whose version list names only ui/title.asset.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

/// <summary>Raw-image loads through the real resources manager from built bundles.</summary>
public sealed class RawImageBundleTests : ResourcesTestBase
{
    public RawImageBundleTests()
    {
        BuildStandard();
        InitLayer();
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>();
        launch.Enabled = false;
        GameLaunch.instance = launch;
        launch.localVersion = VersionFile.FromString("1.0.0 build1\nui/title.asset,aa,10,1,0,\n");
    }

    [Fact]
    public void A_bundle_texture_lands_and_reloading_it_keeps_the_bundle_reference()
    {
        var image = new SceneObject("img").AddComponent<RawImage>();
        var done = 0;
        // The mixed-case names are lowered on the way, so the lower-case request below counts as
        // the same texture.
        UIExtensions.LoadRawImageTextureAsync(image, "UI/Title.asset", "Logo", () => done++, true);
        RunUntil(() => done == 1);
        Assert.Equal("logo", UIExtensions.RawImageName(image));
        Assert.Equal(4, image.Texture!.Width);
        Assert.Equal(1, Assert.Single(ResourcesManager.Instance.HoldItems).RefCount);

        UIExtensions.LoadRawImageTextureAsync(image, "ui/title.asset", "logo", () => done++, true);
        // The callback has already run when the call returns; no frame is needed for a texture the
        // image already shows.
        Assert.Equal(2, done);
        Frames(90);
        Assert.Equal(1, Assert.Single(ResourcesManager.Instance.HoldItems).RefCount);
        Assert.Equal("logo", UIExtensions.RawImageName(image));

        // This bundle is not in the version list, so the call completes at once with the empty
        // texture.
        UIExtensions.LoadRawImageTextureAsync(image, "ui/other.asset", "banner", () => done++, true);
        Assert.Equal(3, done);
        Assert.Same(UIExtensions.GetEmptyTexture(), image.Texture);
    }
}
