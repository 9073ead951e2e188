using Marlin.Engine;

namespace MyAssetBundles;

/// <summary>Base-location resolver: bundle name → base location, or nothing to let the next one answer.</summary>
public delegate string? OverrideBaseDownloadingURLDelegate(string bundleName);

/// <summary>
/// STAND-IN for the asset-bundle layer until the resource issue builds it: keeps the resolver
/// list and answers every request with a finished operation that holds no asset. The launch
/// enters it through the same names the real layer will have.
/// </summary>
public static class AssetBundleLayer
{
    public static event OverrideBaseDownloadingURLDelegate? overrideBaseDownloadingURL;

    /// <summary>Number of resolvers registered (tests, diagnostics).</summary>
    public static int ResolverCount => overrideBaseDownloadingURL?.GetInvocationList().Length ?? 0;

    /// <summary>Asks the resolvers, last added first, for a bundle's base location.</summary>
    public static string? ResolveBase(string bundleName)
    {
        var list = overrideBaseDownloadingURL?.GetInvocationList();
        if (list == null)
        {
            return null;
        }

        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (((OverrideBaseDownloadingURLDelegate)list[i])(bundleName) is { } location)
            {
                return location;
            }
        }

        return null;
    }

    /// <summary>Re-reads the manifest "game.asset"; the stand-in has none and answers a finished operation.</summary>
    public static AssetBundleLoadOperation? Initialize() => new FinishedOperation(null);

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        EngineLog.Info($"AssetBundleLayer stand-in: {assetBundleName} / {assetName} ({type.Name}) is not available before the bundle layer exists");
        return new FinishedOperation(null);
    }

    public static void UnloadAssetBundle(string assetBundleName) => _ = assetBundleName;

    /// <summary>Drops the resolvers (tests).</summary>
    public static void Reset() => overrideBaseDownloadingURL = null;

    private sealed class FinishedOperation(object? asset) : AssetBundleLoadAssetOperation
    {
        public override bool Update() => false;

        public override bool IsDone() => true;

        public override object? GetAsset() => asset;
    }
}

/// <summary>An awaitable bundle operation advanced by the layer.</summary>
public abstract class AssetBundleLoadOperation : IAwaitable
{
    bool IAwaitable.IsDone => IsDone();

    public abstract bool Update();

    public abstract bool IsDone();
}

/// <summary>An awaitable asset request.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract object? GetAsset();

    public T? GetAsset<T>() where T : class => GetAsset() as T;
}
