/*
 * Shared ground for tests that pack a small content folder into bundles and load them back through
 * the asset layer. The constructor resets the shell modules, starts a headless frame loop and
 * points the file paths at the package folder; Dispose resets the modules again. A test writes its
 * sources, calls BuildStandard, then InitLayer, and only then loads. Loading moves forward with
 * the frames, so tests drive it through RunUntil or Frames. Count and Open then show whether a
 * bundle is still referenced or open.
 */
using System.Diagnostics;
using System.Text.Json;
using Marlin.Content.Bundles;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Raylib;
using MarlinEngine;
using MyAssetBundles;

namespace Marlin.Shell.Tests.Resources;

/// <summary>
/// Builds a small content set into the package folder's assets with the real builder and runs
/// frames with the resource layer's slots hooked in (as the shell frame does).
/// </summary>
public abstract class ResourcesTestBase : ShellTestBase
{
    /// <summary>
    /// Runs before the update phase of a frame. HasManager is asked first, so a test that set up no
    /// resource manager never reaches Instance from here; the layer is updated ahead of the
    /// manager's check within the same frame.
    /// </summary>
    private static readonly Action Slots = () =>
    {
        AssetBundleLayer.Update();
        if (ResourcesManager.HasManager)
        {
            ResourcesManager.Instance.FrameCheck();
        }
    };

    protected ResourcesTestBase()
    {
        // The modules hold static state that outlives a test object, so it is cleared here as well
        // as in Dispose; a test then starts the same way whatever ran before it.
        ShellModules.ResetForTests();
        FrameLoop.Start(new NullBackend(RaylibServices.Headless()));
        FrameLoop.AddPhaseCallback(EnginePhase.BeforeUpdate, Slots);
        FileUtils.ResetPath(PackageDir, DataDir);
        ContentDir = Path.Combine(TempDir, "content");
        // Lies under the same PackageDir given to ResetPath, because the builder writes here and
        // InitLayer reads through FileUtils.NativePath.
        AssetsDir = Path.Combine(PackageDir, "assets");
        Directory.CreateDirectory(ContentDir);
    }

    protected string ContentDir { get; }

    protected string AssetsDir { get; }

    public override void Dispose()
    {
        ShellModules.ResetForTests();
        GameLaunch.instance = null;
        base.Dispose();
    }

    /// <summary>Writes a content file (text).</summary>
    protected void Source(string relative, string text)
    {
        var path = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Writes a solid-colour PNG content file.</summary>
    protected void Png(string relative, int w, int h, byte r = 200, byte g = 100, byte b = 50)
    {
        // Four bytes per pixel in the order red, green, blue, alpha: an 8 by 8 image takes 256
        // bytes. Alpha is fixed at 255, so the image is opaque throughout.
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }

        var path = Path.Combine(ContentDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, PngEncoder.Encode(w, h, px));
    }

    /// <summary>
    /// The standard set: "atalas/icons.asset" (atlas "icons": coin, gem), "ui/title.asset" (template
    /// "title" using the coin sprite, text "notes"), "ui/plain.asset" (template without references),
    /// "scene/battle.asset" (scene "battle"), "font/sdf.asset" (text stand-ins for the SDF assets).
    /// </summary>
    protected BundleBuildResult BuildStandard(Action<List<object>>? more = null)
    {
        Png("sprites/icons/coin.png", 8, 8);
        Png("sprites/icons/gem.png", 4, 6, 10, 200, 10);
        Png("textures/logo.png", 4, 4);
        Source("ui/title.json", """
            { "name": "Title", "components": [ { "type": "RectNode" } ], "children": [
              { "name": "Icon", "components": [ { "type": "RectNode" }, { "type": "Image", "fields": { "Sprite": { "asset": "coin", "bundle": "atalas/icons.asset" } } } ] } ] }
            """);
        Source("ui/plain.json", """{ "name": "Plain" }""");
        Source("ui/notes.txt", "hello notes");
        Source("scenes/battle.json", """{ "roots": [ { "name": "Arena" } ] }""");
        Source("fonts/style.txt", "style");
        var bundles = new List<object>
        {
            new { name = "atalas/icons.asset", atlas = new { tag = "icons", sprites = new[] { "sprites/icons/*.png" }, settings = new Dictionary<string, object> { ["gem"] = new { border = new[] { 1, 1, 1, 1 } } } } },
            new { name = "ui/title.asset", assets = new object[] { new { source = "ui/title.json", name = "title" }, new { source = "ui/notes.txt", name = "notes" }, new { source = "textures/logo.png", name = "logo" } } },
            new { name = "ui/plain.asset", assets = new object[] { new { source = "ui/plain.json" } } },
            new { name = "scene/battle.asset", assets = new object[] { new { source = "scenes/battle.json", kind = "scene", name = "battle" } } },
            new { name = "font/sdf.asset", assets = new object[] { new { source = "fonts/style.txt", kind = "stylesheet", name = "Default Style Sheet" } } },
        };
        // The caller receives the list itself before it is serialised, so bundles it adds are
        // built together with the standard ones and can link to them. It must have written their
        // source files beforehand.
        more?.Invoke(bundles);
        Source("bundles.json", JsonSerializer.Serialize(new { bundles }));
        return BundleBuilder.Build(new BundleBuildOptions
        {
            ContentFolder = ContentDir,
            OutputFolder = AssetsDir,
            Images = FrameLoop.Services.Images,
        });
    }

    /// <summary>Registers the package resolver and reads the manifest.</summary>
    protected void InitLayer()
    {
        // Must come before Initialize, which needs a base address to find the manifest. The
        // argument is ignored, so the same folder is answered for whatever is asked.
        AssetBundleLayer.overrideBaseDownloadingURL += _ => FileUtils.NativePath;
        var op = AssetBundleLayer.Initialize();
        RunUntil(() => op.IsDone());
        Assert.NotNull(AssetBundleLayer.m_AssetBundleManifest);
    }

    /// <summary>
    /// Steps frames until the condition holds. The limit is measured in real time, not in simulated
    /// frames, so a load that never ends fails the test after 10 seconds by default instead of
    /// hanging. A condition that is already true runs no frame.
    /// </summary>
    protected static void RunUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "timed out waiting");
            FrameLoop.Step(1f / 30f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps exactly n frames without sleeping or checking anything, for effects that need a known
    /// number of frames to show.
    /// </summary>
    protected static void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            FrameLoop.Step(1f / 30f);
        }
    }

    protected static int Count(string bundle) => AssetBundleLayer.GetReferenceCount(bundle);

    protected static bool Open(string bundle) => AssetBundleLayer.IsAssetBundleDownloaded(bundle);
}
