/*
 * The launch step InitSdfSettings is run against a font bundle built for the test. The bundle
 * offers a normal font, a fallback font, a sprite set and a style sheet, while a Lua Config table
 * decides which are loaded. The order matters: bundles and layer first, then the Lua host that
 * supplies the flags, then the routine, and finally a reset of the static state.
 */
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using Marlin.Shell.Tests.Launch;
using MarlinEngine;

namespace Marlin.Shell.Tests.Resources;

public sealed class LaunchOnBundlesTests : ResourcesTestBase
{
    [Fact]
    public void InitSdfSettings_takes_the_flagged_assets_from_the_font_bundle_in_the_fixed_order()
    {
        var font = Path.Combine(ContentDir, "fonts", "mono.ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(font)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "../../../../../content/bundles/fonts/DejaVuSansMono.ttf"), font);
        BuildStandard(b =>
        {
            // The standard definition of font/sdf.asset is removed before the custom one is added,
            // so the build does not contain two bundles of one name.
            b.RemoveAll(x => x.ToString()!.Contains("font/sdf.asset", StringComparison.Ordinal));
            b.Add(new
            {
                name = "font/sdf.asset",
                assets = new object[]
                {
                    new { source = "fonts/mono.ttf", name = "normal SDF", data = new { face = 0 } },
                    new { source = "fonts/mono.ttf", name = "fallback SDF" },
                    new { kind = "spriteset", name = "currency", data = new { atlas = "icons" } },
                    new { kind = "stylesheet", name = "Default Style Sheet", data = new { styles = new { title = new { open = "<b>", close = "</b>" } } } },
                },
            });
        });
        InitLayer();
        SdfSettings.Reset();
        LuaHost.secretKey = LuaHostTests.Key;
        LuaHostTests.WriteArchive(DataDir, new()
        {
            ["Common/Main.lua"] = "Config = { LoadSdfSheet = true, LoadSdfFallback = false, LoadSdfNormal = true }",
        });
        LuaHost.Instance.OnInit();
        // The component is disabled as it is added, and the test starts only the routine it wants
        // to check.
        var launch = new SceneObject("Launch").AddComponent<GameLaunch>(l => l.Enabled = false);
        var done = false;
        launch.StartRoutine(Run(launch, () => done = true));
        RunUntil(() => done);

        var normal = Assert.IsType<FontAsset>(SdfSettings.DefaultFontAsset);
        Assert.Equal("normal SDF", normal.Name);
        Assert.Same(normal, Fonts.Default);
        Assert.True(((IFontSource)normal).HasGlyph('A'));
        Assert.Equal("Default Style Sheet", Assert.IsType<StyleSheetAsset>(SdfSettings.DefaultStyleSheet).Name);
        Assert.Empty(SdfSettings.FallbackFontAssets);
        Assert.Null(SdfSettings.DefaultSpriteAsset);
        // Two assets were loaded from the bundle, and each load holds its own reference.
        Assert.Equal(2, Count("font/sdf.asset"));
        // These are static values, and would otherwise carry over into later tests.
        LuaHost.gameLua = null;
        SdfSettings.Reset();
        Fonts.Reset();
    }

    /// <summary>
    /// Yielding the inner routine delays the callback until it has finished, which gives RunUntil a
    /// condition to wait for.
    /// </summary>
    private static System.Collections.IEnumerator Run(GameLaunch launch, Action then)
    {
        yield return launch.InitSdfSettings();
        then();
    }
}
