using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using MyAssetBundles;

namespace MarlinEngine;

/// <summary>
/// Resolves templates' asset references ("bundle" and "name") through the bundle layer: an asset
/// of an open bundle (a sprite may be named by a sprite of the bundle's atlas), else a sprite of
/// a registered atlas. References to bundles that are not open resolve to nothing (the builder
/// makes referenced bundles dependencies, so they are open when a template is instantiated).
/// </summary>
public sealed class BundleAssetLookup : IAssetLookup
{
    public static BundleAssetLookup Instance { get; } = new();

    public object? Find(string bundle, string name, Type wanted)
    {
        if (!string.IsNullOrEmpty(bundle) && AssetBundleLayer.m_LoadedAssetBundles.TryGetValue(bundle, out var loaded))
        {
            return loaded.m_AssetBundle.LoadAsset(name, wanted);
        }

        if (wanted.IsAssignableFrom(typeof(Sprite)) && ResourcesManager.HasManager)
        {
            return ResourcesManager.Instance.FindSprite(name);
        }

        return null;
    }

    public bool TryGetAddress(object asset, out string bundle, out string name)
    {
        foreach (var (bundleName, loaded) in AssetBundleLayer.m_LoadedAssetBundles)
        {
            foreach (var assetName in loaded.m_AssetBundle.GetAllAssetNames())
            {
                if (ReferenceEquals(loaded.m_AssetBundle.LoadAsset(assetName, typeof(object)), asset))
                {
                    bundle = bundleName;
                    name = assetName;
                    return true;
                }
            }
        }

        bundle = string.Empty;
        name = string.Empty;
        return false;
    }
}
