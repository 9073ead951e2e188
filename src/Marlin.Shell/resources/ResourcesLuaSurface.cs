/*
 * Builds the list of types and member names offered to Lua scripts, written into a LuaSurface
 * supplied by the caller. Describe makes one chained Type and Members call per type, passing names
 * only, so no manager is created and no asset is loaded here. The entries fall into two groups:
 * services that scripts call to load, count and release assets, and the asset types those services
 * hand back.
 */
using Marlin.Engine.Assets;
using MyAssetBundles;

namespace MarlinEngine;

/// <summary>What scripts may reach of the resource layer.</summary>
public static class ResourcesLuaSurface
{
    /// <summary>
    /// Most names come from nameof, so renaming a C# member still compiles but changes the name
    /// given to scripts, and Lua code using the old one must change with it. An overloaded member
    /// is named once: GetSprite stands for both the one-argument and the preferred-atlases form.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        // "Instance" is a plain string, so the compiler does not check it. Reference ownership
        // differs among these loads: LoadTextureAsync ties its bundle reference to the holder,
        // which gives it back later, so a script that also calls UnloadAsset for that load would
        // release twice.
        surface.Type<ResourcesManager>().Members(
            "Instance", nameof(ResourcesManager.ForceDelayLoadTimeSec),
            nameof(ResourcesManager.AddSpriteatlas), nameof(ResourcesManager.AddPermanentSpriteatlas),
            nameof(ResourcesManager.AddspriteatlasBundle), nameof(ResourcesManager.GetSpriteByBundle),
            nameof(ResourcesManager.AddSpriteatlasRefCount), nameof(ResourcesManager.RemoveSpriteatlas),
            nameof(ResourcesManager.GetSprite),
            nameof(ResourcesManager.GetSpriteAtlasFromBundle), nameof(ResourcesManager.GetTilemapsFromBundle),
            nameof(ResourcesManager.GetRenderTextureFromBundle), nameof(ResourcesManager.GetVideoClipFromBundle),
            nameof(ResourcesManager.GetTextFromBundle), nameof(ResourcesManager.GetSceneObjectFromBundle),
            nameof(ResourcesManager.GetUISceneObjectFromBundle), nameof(ResourcesManager.LoadTextureAsync),
            nameof(ResourcesManager.AddAssetHoldRefItem), nameof(ResourcesManager.ForceClearAssetHolder),
            nameof(ResourcesManager.UnloadAsset), nameof(ResourcesManager.CheckUnload), nameof(ResourcesManager.CheckAddRef),
            nameof(ResourcesManager.IsLoadedAssets), nameof(ResourcesManager.IsExistAssets), nameof(ResourcesManager.IsAllLoadedAssets),
            nameof(ResourcesManager.UnloadUnusedAssets));
        // Passed as a runtime type, a form that also accepts static classes, which C# bars as type
        // arguments. UnloadAssetBundle lowers the same count as ResourcesManager.UnloadAsset,
        // which simply forwards to it.
        surface.Type(typeof(AssetBundleLayer)).Members(
            nameof(AssetBundleLayer.GetDependcies), nameof(AssetBundleLayer.IsExistAssets),
            nameof(AssetBundleLayer.IsAssetBundleDownloaded), nameof(AssetBundleLayer.CheckAddRef),
            nameof(AssetBundleLayer.UnloadAssetBundle), nameof(AssetBundleLayer.GetReferenceCount));
        surface.Type<Core.SceneManager>("SceneManager").Members(
            "Instance", nameof(Core.SceneManager.SCENEPATH), nameof(Core.SceneManager.CurrentScene),
            nameof(Core.SceneManager.LoadSceneCallback), nameof(Core.SceneManager.UnLoadScene));
        surface.Type<SpriteAtlasBinder>().Members(
            nameof(SpriteAtlasBinder.SetCommon), nameof(SpriteAtlasBinder.commonBinder), nameof(SpriteAtlasBinder.GetSprite),
            nameof(SpriteAtlasBinder.RequireAtlasesNames), nameof(SpriteAtlasBinder.ManualAtlasesNames));
        surface.Type<ResRecorderTool>().Members(
            nameof(ResRecorderTool.Init), nameof(ResRecorderTool.OpenRecorderTool), nameof(ResRecorderTool.CloseRecorderTool),
            nameof(ResRecorderTool.OnLoadABRes), nameof(ResRecorderTool.IsOpen));
        surface.Type<LuaTileMap>().Members(nameof(LuaTileMap.ClearAllTiles), nameof(LuaTileMap.SetTile));
        surface.Type<AssetFactory>().Members(
            nameof(AssetFactory.CreateFactory), nameof(AssetFactory.CreatePrivateFactory), nameof(AssetFactory.GetFactory),
            nameof(AssetFactory.DestroyFactory), nameof(AssetFactory.FactoryCategory), nameof(AssetFactory.PrecreatingCount),
            nameof(AssetFactory.IsPersistent), nameof(AssetFactory.IsPrivate), nameof(AssetFactory.TemplateCreatingFormat),
            nameof(AssetFactory.CreateMethod), nameof(AssetFactory.AddTemplateItem), nameof(AssetFactory.ContainesTemplate),
            nameof(AssetFactory.RemoveTemplate), nameof(AssetFactory.Clear), nameof(AssetFactory.ClearNull), nameof(AssetFactory.Print),
            nameof(AssetFactory.CreateInstance), nameof(AssetFactory.CreateAndAttach), nameof(AssetFactory.CreateAndStretch),
            nameof(AssetFactory.DestroyInstance), nameof(AssetFactory.DestroyInstanceByMove), nameof(AssetFactory.DestroyAndNotice));
        // Calling GetSprite on an atlas directly skips the ResourcesManager cache, so
        // RemoveSpriteatlas does not destroy a sprite obtained this way along with its cached
        // ones.
        surface.Type<SpriteAtlas>().Members(nameof(SpriteAtlas.Tag), nameof(SpriteAtlas.SpriteCount), nameof(SpriteAtlas.GetSprite));
        surface.Type<TextAsset>().Members(nameof(TextAsset.Text), nameof(TextAsset.Bytes));
        // Scripts receive this type through the GetTilemapsFromBundle callback, whose asset
        // argument is null when nothing was loaded.
        surface.Type<TileAsset>().Members(nameof(TileAsset.GetString), nameof(TileAsset.GetNumber));
        surface.Type<RenderTextureAsset>().Members(nameof(RenderTextureAsset.Width), nameof(RenderTextureAsset.Height));
        surface.Type<VideoClipAsset>().Members(nameof(VideoClipAsset.GetString), nameof(VideoClipAsset.GetNumber));
    }
}
