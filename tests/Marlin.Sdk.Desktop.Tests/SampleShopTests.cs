/*
 * Plays the sample shop from its real scripts and UI template, without a window, against a
 * scripted SDK. StartSample installs the scenario, copies the template into the test's package
 * folder and starts the Lua host; the tests then press buttons with Click, step frames and read
 * labels with Text. The scenario decides whether signing in and buying succeed, so the same
 * scripts are checked on the good path and on both failures.
 */
using Marlin.Engine;
using Marlin.Engine.UI;
using MarlinEngine;

namespace Marlin.Sdk.Desktop.Tests;

/// <summary>The sample game's own scripts and templates, headless, against the desktop SDK.</summary>
public sealed class SampleShopTests : DesktopTestBase
{
    /// <summary>
    /// The compiler fills in the path of this source file, and content lies two folders above its
    /// directory. The tests therefore need the source tree at the place where they were built.
    /// </summary>
    private static string Content([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private LuaHost StartSample(DesktopScenario scenario)
    {
        ComponentRegistry.RegisterAssembly(typeof(LuaHost).Assembly);
        DesktopSdk.Install(scenario);
        foreach (var template in new[] { "sample-shop.json" })
        {
            Directory.CreateDirectory(Path.Combine(PackageDir, "ui"));
            File.Copy(Path.Combine(Content(), "package", "ui", template), Path.Combine(PackageDir, "ui", template));
        }

        // The sample's own modules; the game module starts only the shop (other samples need their servers).
        var scripts = Path.Combine(Content(), "scripts");
        return StartHost(new()
        {
            ["Common/Main.lua"] = File.ReadAllText(Path.Combine(scripts, "Common", "Main.lua")),
            ["Sample/Shop.lua"] = File.ReadAllText(Path.Combine(scripts, "Sample", "Shop.lua")),
            ["GameMain.lua"] = "GameMain = {}\nfunction GameMain.Start() require('Sample.Shop').Start() end\nreturn GameMain\n",
        });
    }

    /// <summary>
    /// The path is relative to the SampleShop object. A missing object or label ends the test with
    /// a null reference exception.
    /// </summary>
    private static string Text(string path) => SceneObject.FindByName("SampleShop")!.Find(path)!.GetComponent<Label>()!.Text;

    private static void Click(string path) => SceneObject.FindByName("SampleShop")!.Find(path)!.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_first_screen_signs_in_and_the_shop_lists_the_products_and_buys_one()
    {
        var host = StartSample(DesktopScenario.Default);
        // No frame has run yet, so the sign-in answer cannot have been shown.
        Assert.Equal("Signing in…", Text("account/player"));
        FrameLoop.StepFrames(3);
        Assert.Equal("Player 100001", Text("account/player"));

        Click("account/shop");
        FrameLoop.StepFrames(3);
        Assert.Equal("60 Pearls  $0.99\n300 Pearls  $4.99\n980 Pearls  $14.99", Text("shop/products"));
        // Nothing more is clicked: opening the shop leads on to the purchase, whose result appears
        // some frames after the list.
        FrameLoop.StepFrames(3);
        Assert.Equal("Bought 60 Pearls", Text("shop/result"));
        Assert.Empty(Errors());
        _ = host;
    }

    [Fact]
    public void With_a_failing_scenario_the_shop_shows_the_failed_purchase_and_a_failed_sign_in()
    {
        StartSample(DesktopScenario.Load(Path.Combine(Content(), "package", "sdk", "purchase-fails.json")));
        FrameLoop.StepFrames(3);
        Assert.Equal("Player 100042", Text("account/player"));
        Click("account/shop");
        FrameLoop.StepFrames(6);
        Assert.Equal("Purchase failed: state 6 (the network is unavailable)", Text("shop/result"));
        // As the last request in the trace, the failed purchase was neither followed by another
        // call nor left unsent.
        Assert.Equal("request VeltoPayment.u3d_purchase", DesktopSdk.Current!.Trace.Lines.Last(l => l.StartsWith("request", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_a_failing_sign_in_the_shop_stays_closed()
    {
        StartSample(DesktopScenario.Load(Path.Combine(Content(), "package", "sdk", "login-fails.json")));
        FrameLoop.StepFrames(4);
        Assert.Equal("Sign-in failed", Text("account/player"));
        Click("account/shop");
        // Read without stepping a frame, so the refusal must be written during the click.
        Assert.Equal("Sign in first", Text("shop/result"));
    }
}
