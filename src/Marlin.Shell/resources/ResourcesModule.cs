using Marlin.Lua;
using MyAssetBundles;

namespace MarlinEngine;

/// <summary>The resource layer: bundle layer, resources manager, scene bundles, atlas binding, recorder, asset factory.</summary>
public sealed class ResourcesModule : ShellModule
{
    private static readonly Action LayerUpdate = AssetBundleLayer.Update;
    private static readonly Action ManagerCheck = static () =>
    {
        if (ResourcesManager.HasManager)
        {
            ResourcesManager.Instance.FrameCheck();
        }
    };

    public override string Name => "resources";

    public override void DescribeLua(LuaSurface surface) => ResourcesLuaSurface.Describe(surface);

    public override void Schedule(FrameSchedule schedule)
    {
        schedule.Add(FrameSlot.BundleLayer, "AssetBundleLayer.Update", LayerUpdate);
        schedule.Add(FrameSlot.ResourcesCheck, "ResourcesManager check", ManagerCheck);
    }

    public override void DropLuaEnv(LuaEnv env)
    {
        // Callbacks Lua handed to pending loads are delegates over the closing environment; they
        // are called at most once and their calls into a closed environment are caught and logged.
        _ = env;
    }

    public override void ResetForTests()
    {
        AssetBundleLayer.Reset();
        ResourcesManager.ResetInstance();
        Core.SceneManager.ResetForTests();
        ResRecorderTool.ResetForTests();
        AssetFactory.ResetForTests();
        SpriteAtlasBinder.commonBinder = null;
    }
}
