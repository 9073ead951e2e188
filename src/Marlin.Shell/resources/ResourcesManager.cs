using System.Collections;
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Rendering;
using MyAssetBundles;

namespace MarlinEngine;

/// <summary>Completion of an asset load: the requested name, the asset (or nothing) and the caller's extra arguments, untouched.</summary>
public delegate void AssetObjectCallback<in T>(string name, T? o, object[]? p);

/// <summary>A registered sprite atlas, its reference count and the sprites handed out from it.</summary>
public sealed class SpRefCount
{
    public int refcount = 1;

    /// <summary>Empty while its load is still running.</summary>
    public SpriteAtlas? atlas;

    public List<SpriteInstance> cachedInstances = [];
}

/// <summary>A sprite taken from an atlas and the name it was looked up by.</summary>
public struct SpriteInstance
{
    public Sprite sprite;
    public string name;
}

/// <summary>Bundle references held by a holder object; released when it is destroyed or cleared.</summary>
public sealed class AssetHoldRefItem
{
    public EngineObject? AssetHolderObj;
    public string AssetBundleName = string.Empty;
    public int RefCount;
    public List<EngineObject> HoldWaitDestroyList = [];
}

/// <summary>A bundle release waiting for its time.</summary>
public sealed class WaitUnloadItem
{
    public string ABName = string.Empty;
    public float WaitFromTime;
}

/// <summary>
/// The one service through which scripts and the UI obtain assets of bundles: a registry of
/// sprite atlases with a sprite cache, holder-bound bundle references released after their
/// holder dies, and asynchronous typed loads reporting to a callback. Main thread only; its
/// check of holders and delayed releases runs at most once a second (frame slot ResourcesCheck).
/// </summary>
public sealed class ResourcesManager : SingletonBehaviour<ResourcesManager>
{
    /// <summary>Extra wait, in seconds of game time, after every asynchronous typed load completes.</summary>
    public static float ForceDelayLoadTimeSec;

    private readonly Dictionary<string, SpRefCount> spriteatlasDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle?> spriteatlasBundleDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteInstance> mCachedSprites = new(128, StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action<SpriteAtlas?>>> _atlasWaiters = new(StringComparer.Ordinal);
    private readonly Action<string, Action<SpriteAtlas?>> _requestAtlas;
    private readonly List<WaitUnloadItem> _waitUnloadList = [];
    private float _lastUpdateAssetHoldTime;
    private float _lastUnloadTime;

    public ResourcesManager() => _requestAtlas = RequestAtlas;

    private List<AssetHoldRefItem> AssetHoldRefList { get; } = [];

    /// <summary>Holder items (diagnostics, tests).</summary>
    public IReadOnlyList<AssetHoldRefItem> HoldItems => AssetHoldRefList;

    /// <summary>Releases waiting for their time (diagnostics, tests).</summary>
    public int WaitingReleaseCount => _waitUnloadList.Count;

    /// <summary>Whether the engine's late atlas requests reach this manager.</summary>
    public bool AtlasBindSubscribed { get; private set; }

    /// <summary>Registered atlas keys (diagnostics).</summary>
    public IEnumerable<string> AtlasKeys => spriteatlasDic.Keys;

    /// <summary>The entry of a registered atlas key, or null.</summary>
    public SpRefCount? GetAtlasEntry(string key) => spriteatlasDic.GetValueOrDefault(key);

    /// <summary>Number of cached sprite names.</summary>
    public int CachedSpriteCount => mCachedSprites.Count;

    /// <summary>Subscribes <see cref="RequestAtlas"/> to the engine's late atlas requests (once).</summary>
    public void AddSpriteatlasBind()
    {
        SpriteAtlasManager.atlasRequested -= _requestAtlas;
        SpriteAtlasManager.atlasRequested += _requestAtlas;
        AtlasBindSubscribed = true;
    }

    private void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        if (spriteatlasDic.TryGetValue(tag, out var entry))
        {
            if (entry.atlas == null && _atlasWaiters.TryGetValue(tag, out var waiters))
            {
                // Still loading: this caller gets the atlas when it arrives.
                waiters.Add(callback);
                return;
            }

            Call(callback, entry.atlas, tag);
            return;
        }

        spriteatlasDic[tag] = new SpRefCount();
        _atlasWaiters[tag] = [callback];
        AssetObjectCallback<SpriteAtlas> done = (_, atlas, _) =>
        {
            _atlasWaiters.Remove(tag, out var list);
            if (spriteatlasDic.TryGetValue(tag, out var e) && e.atlas == null)
            {
                e.atlas = atlas;
            }

            var served = spriteatlasDic.GetValueOrDefault(tag)?.atlas ?? atlas;
            foreach (var waiter in list ?? [])
            {
                Call(waiter, served, tag);
            }
        };
        StartRoutine(LoadTyped("atalas/" + tag.ToLowerInvariant() + ".asset", tag, done, null, instantiate: false));
    }

    private static void Call(Action<SpriteAtlas?> callback, SpriteAtlas? atlas, string tag)
    {
        try
        {
            callback(atlas);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("[ResourcesManager] atlas request " + tag, ex);
        }
    }

    /// <summary>Registers or replaces an atlas; a replaced atlas's sprites are destroyed and the old atlas unloaded.</summary>
    public void AddSpriteatlas(string key, SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!spriteatlasDic.TryGetValue(key, out var entry))
        {
            spriteatlasDic[key] = new SpRefCount { atlas = atlas };
            return;
        }

        DropCachedSprites(entry);
        if (entry.atlas != null && !ReferenceEquals(entry.atlas, atlas))
        {
            EngineObject.DestroyNow(entry.atlas);
        }

        entry.atlas = atlas;
    }

    /// <summary>Registers an atlas only when the key is free.</summary>
    public void AddPermanentSpriteatlas(string key, SpriteAtlas atlas)
    {
        if (!spriteatlasDic.ContainsKey(key))
        {
            spriteatlasDic[key] = new SpRefCount { atlas = atlas };
        }
    }

    /// <summary>Stores a bundle for direct sprite lookup (<see cref="GetSpriteByBundle"/>).</summary>
    public void AddspriteatlasBundle(string key, AssetBundle? bundle) => spriteatlasBundleDic[key] = bundle;

    /// <summary>The first sprite of that name found in the bundles stored by <see cref="AddspriteatlasBundle"/>; not cached here.</summary>
    public Sprite? GetSpriteByBundle(string spriteName)
    {
        foreach (var (_, bundle) in spriteatlasBundleDic)
        {
            if (bundle != null && bundle.IsAlive && bundle.LoadAsset(spriteName, typeof(Sprite)) is Sprite sprite)
            {
                return sprite;
            }
        }

        return null;
    }

    public void AddSpriteatlasRefCount(string key)
    {
        if (spriteatlasDic.TryGetValue(key, out var entry))
        {
            entry.refcount++;
        }
    }

    /// <summary>Forgets an atlas: its sprites and the atlas are destroyed at once.</summary>
    public void RemoveSpriteatlas(string key)
    {
        if (!spriteatlasDic.TryGetValue(key, out var entry))
        {
            return;
        }

        EngineLog.Info("[ResourcesManager] RemoveSpriteatlas(" + key + ")");
        DropCachedSprites(entry);
        EngineObject.DestroyNow(entry.atlas);
        spriteatlasDic.Remove(key);
    }

    /// <summary>
    /// The bundle layer closing an atlas bundle: the atlas is removed only while the key still holds
    /// the atlas of that bundle (one registered under the key meanwhile stays).
    /// </summary>
    internal static void RemoveSpriteatlasIfSame(string key, SpriteAtlas? atlas)
    {
        if (instance == null || !instance.IsAlive)
        {
            return;
        }

        var manager = instance;
        if (manager.spriteatlasDic.TryGetValue(key, out var entry) && (atlas == null || ReferenceEquals(entry.atlas, atlas)))
        {
            manager.RemoveSpriteatlas(key);
        }
    }

    private void DropCachedSprites(SpRefCount entry)
    {
        for (var i = entry.cachedInstances.Count - 1; i >= 0; i--)
        {
            var cached = entry.cachedInstances[i];
            mCachedSprites.Remove(cached.name);
            EngineObject.DestroyNow(cached.sprite);
        }

        entry.cachedInstances.Clear();
    }

    public Sprite? GetSprite(string spriteName) => GetSprite(spriteName, null);

    /// <summary>
    /// A sprite by name: the cache first, then the preferred atlases in order, then every registered
    /// atlas. A cached sprite that was destroyed meanwhile is dropped from the cache and taken anew.
    /// </summary>
    public Sprite? GetSprite(string spriteName, string[]? preferedAtlases)
    {
        if (spriteName == null)
        {
            return null;
        }

        if (mCachedSprites.TryGetValue(spriteName, out var cached))
        {
            if (cached.sprite.IsAlive)
            {
                return cached.sprite;
            }

            EngineLog.Error("[ResourcesManager] * Failed to get sprite '" + spriteName + "'");
            Evict(spriteName, cached.sprite);
        }

        if (preferedAtlases != null)
        {
            foreach (var key in preferedAtlases)
            {
                if (key != null && GetSpriteInAtlas(key, spriteName) is { } preferred)
                {
                    return preferred;
                }
            }
        }

        foreach (var (key, _) in spriteatlasDic)
        {
            if (GetSpriteInAtlas(key, spriteName) is { } found)
            {
                return found;
            }
        }

        EngineLog.Error("[ResourcesManager] Failed to get sprite '" + spriteName + "'");
        return null;
    }

    /// <summary>Whether the manager exists (without making it).</summary>
    public static bool HasManager => instance != null && instance.IsAlive;

    /// <summary>A sprite from the cache or the registered atlases, without logging a miss (template references).</summary>
    public Sprite? FindSprite(string spriteName)
    {
        if (mCachedSprites.TryGetValue(spriteName, out var cached) && cached.sprite.IsAlive)
        {
            return cached.sprite;
        }

        foreach (var (key, _) in spriteatlasDic)
        {
            if (GetSpriteInAtlas(key, spriteName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void Evict(string name, Sprite sprite)
    {
        mCachedSprites.Remove(name);
        foreach (var (_, entry) in spriteatlasDic)
        {
            entry.cachedInstances.RemoveAll(c => ReferenceEquals(c.sprite, sprite));
        }
    }

    private Sprite? GetSpriteInAtlas(string key, string spriteName)
    {
        if (!spriteatlasDic.TryGetValue(key, out var entry) || entry.atlas == null || !entry.atlas.IsAlive)
        {
            return null;
        }

        var sprite = entry.atlas.GetSprite(spriteName);
        if (sprite == null)
        {
            return null;
        }

        var instance = new SpriteInstance { sprite = sprite, name = spriteName };
        entry.cachedInstances.Add(instance);
        mCachedSprites[spriteName] = instance;
        return sprite;
    }

    public void GetSpriteAtlasFromBundle(string bundleName, string assetName, AssetObjectCallback<SpriteAtlas>? callback, params object[]? args) =>
        StartRoutine(LoadSpriteAtlasAsync(bundleName, assetName, callback, args));

    public void GetTilemapsFromBundle(string bundleName, string assetName, AssetObjectCallback<TileAsset>? callback, params object[]? args) =>
        StartRoutine(LoadTilemapsAtlasAsync(bundleName, assetName, callback, args));

    public void GetRenderTextureFromBundle(string bundleName, string assetName, AssetObjectCallback<RenderTextureAsset>? callback, params object[]? args) =>
        StartRoutine(LoadRenderTextureAtlasAsync(bundleName, assetName, callback, args));

    public void GetVideoClipFromBundle(string bundleName, string assetName, AssetObjectCallback<VideoClipAsset>? callback, params object[]? args) =>
        StartRoutine(LoadVideoClipAsync(bundleName, assetName, callback, args));

    public void GetTextFromBundle(string bundleName, string assetName, AssetObjectCallback<TextAsset>? callback, params object[]? args) =>
        StartRoutine(LoadTextAssetAsync(bundleName, assetName, callback, args));

    public void GetSceneObjectFromBundle(string bundleName, string assetName, AssetObjectCallback<Template>? callback, params object[]? args) =>
        StartRoutine(LoadSceneObjectAsync(bundleName, assetName, callback, args));

    public void GetUISceneObjectFromBundle(string bundleName, string assetName, AssetObjectCallback<SceneObject>? callback, params object[]? args) =>
        StartRoutine(LoadUISceneObjectAsync(bundleName, assetName, callback, args));

    internal IEnumerator LoadSpriteAtlasAsync(string bundleName, string assetName, AssetObjectCallback<SpriteAtlas>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    internal IEnumerator LoadTilemapsAtlasAsync(string bundleName, string assetName, AssetObjectCallback<TileAsset>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    internal IEnumerator LoadRenderTextureAtlasAsync(string bundleName, string assetName, AssetObjectCallback<RenderTextureAsset>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    internal IEnumerator LoadVideoClipAsync(string bundleName, string assetName, AssetObjectCallback<VideoClipAsset>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    public IEnumerator LoadTextAssetAsync(string bundleName, string assetName, AssetObjectCallback<TextAsset>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    public IEnumerator LoadSceneObjectAsync(string bundleName, string assetName, AssetObjectCallback<Template>? callback, object[]? args) =>
        LoadTyped(bundleName, assetName, callback, args, false);

    public IEnumerator LoadUISceneObjectAsync(string bundleName, string assetName, AssetObjectCallback<SceneObject>? callback, object[]? args)
    {
        var operation = AssetBundleLayer.LoadAssetAsync(bundleName, assetName, typeof(Template));
        yield return operation;
        if (ForceDelayLoadTimeSec > 0)
        {
            yield return Wait.Seconds(ForceDelayLoadTimeSec);
        }

        SceneObject? instance = null;
        if (operation.GetAsset<Template>() is { } template)
        {
            try
            {
                instance = template.RootCount == 1 ? template.Instantiate() : template.InstantiateAll()[0];
                instance.Name = template.Name;
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"[ResourcesManager] instantiating {bundleName}/{assetName}", ex);
            }
        }

        Deliver(callback, assetName, instance, args);
    }

    private IEnumerator LoadTyped<T>(string bundleName, string assetName, AssetObjectCallback<T>? callback, object[]? args, bool instantiate)
        where T : class
    {
        _ = instantiate;
        var operation = AssetBundleLayer.LoadAssetAsync(bundleName, assetName, typeof(T));
        yield return operation;
        if (ForceDelayLoadTimeSec > 0)
        {
            yield return Wait.Seconds(ForceDelayLoadTimeSec);
        }

        Deliver(callback, assetName, operation.GetAsset<T>(), args);
    }

    private static void Deliver<T>(AssetObjectCallback<T>? callback, string name, T? asset, object[]? args)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback(name, asset, args);
        }
        catch (Exception ex)
        {
            EngineLog.Exception("[ResourcesManager] callback for " + name, ex);
        }
    }

    /// <summary>
    /// Generic load with a synchronous fast path: when the bundle is open the asset is delivered
    /// inside this call. A request holds one bundle reference whatever its outcome (the fast path's
    /// extra reference is given back when the asset was not there and the routine takes its own).
    /// </summary>
    public void GetObjFromBundleAsync<T>(string bundleName, string assetName, AssetObjectCallback<T>? callback, params object[]? args)
        where T : EngineObject
    {
        if (TryGetAsset<T>(bundleName, assetName, out var asset))
        {
            Deliver(callback, assetName, asset, args);
            return;
        }

        StartRoutine(LoadObjAsync(bundleName, assetName, callback, args));
    }

    private static bool TryGetAsset<T>(string bundleName, string assetName, out T? asset)
        where T : EngineObject
    {
        asset = null;
        var loaded = AssetBundleLayer.GetLoadedAssetBundle(bundleName, out _);
        if (loaded == null)
        {
            return false;
        }

        AssetBundleLayer.AddLoadedAssetBundleRefCount(bundleName);
        asset = loaded.m_AssetBundle.LoadAsset(assetName, typeof(T)) as T;
        if (asset == null)
        {
            AssetBundleLayer.UnloadAssetBundle(bundleName);
            return false;
        }

        return true;
    }

    private IEnumerator LoadObjAsync<T>(string bundleName, string assetName, AssetObjectCallback<T>? callback, object[]? args)
        where T : class
    {
        var operation = AssetBundleLayer.LoadAssetAsync(bundleName, assetName, typeof(T));
        yield return operation;
        Deliver(callback, assetName, operation.GetAsset<T>(), args);
    }

    /// <summary>
    /// Texture load bound to a holder: the texture's bundle reference is held by <paramref name="assetHolder"/>;
    /// when no texture came, the reference is given back at once.
    /// </summary>
    public void LoadTextureAsync(string bundleName, string assetName, EngineObject? assetHolder, AssetObjectCallback<Texture>? onComplate)
    {
        GetObjFromBundleAsync<Texture>(bundleName, assetName, (name, texture, args) =>
        {
            Deliver(onComplate, name, texture, args);
            if (texture != null)
            {
                AddAssetHoldRefItem(bundleName, assetHolder, texture);
            }
            else
            {
                UnloadAsset(bundleName);
            }
        }, []);
    }

    /// <summary>Records one bundle reference held by <paramref name="assetHoldRef"/>; <paramref name="holdWaitDestroy"/> is destroyed with it when it is a sprite.</summary>
    public void AddAssetHoldRefItem(string assetBundleName, EngineObject? assetHoldRef, EngineObject? holdWaitDestroy)
    {
        AssetHoldRefItem? item = null;
        foreach (var existing in AssetHoldRefList)
        {
            if (string.Equals(existing.AssetBundleName, assetBundleName, StringComparison.Ordinal) && ReferenceEquals(existing.AssetHolderObj, assetHoldRef))
            {
                item = existing;
                break;
            }
        }

        if (item == null)
        {
            item = new AssetHoldRefItem { AssetHolderObj = assetHoldRef, AssetBundleName = assetBundleName };
            AssetHoldRefList.Add(item);
        }

        if (EngineObject.Alive(holdWaitDestroy))
        {
            item.HoldWaitDestroyList.Add(holdWaitDestroy!);
        }

        item.RefCount++;
    }

    /// <summary>Schedules the release, two seconds from now, of every reference the holder holds.</summary>
    public void ForceClearAssetHolder(EngineObject? assetHolder)
    {
        if (!EngineObject.Alive(assetHolder))
        {
            return;
        }

        for (var i = 0; i < AssetHoldRefList.Count;)
        {
            var item = AssetHoldRefList[i];
            if (!ReferenceEquals(item.AssetHolderObj, assetHolder))
            {
                i++;
                continue;
            }

            AssetHoldRefList.RemoveAt(i);
            for (var n = 0; n < item.RefCount; n++)
            {
                _waitUnloadList.Add(new WaitUnloadItem { ABName = item.AssetBundleName, WaitFromTime = (float)Clock.Time + 2.0f });
            }
        }
    }

    /// <summary>Releases one reference on a bundle.</summary>
    public static void UnloadAsset(string assetBundleName) => AssetBundleLayer.UnloadAssetBundle(assetBundleName);

    public void CheckUnload(string bundlePath) => UnloadAsset(bundlePath);

    public void CheckAddRef(string bundlePath) => AssetBundleLayer.CheckAddRef(bundlePath);

    /// <summary>Whether the local version file marks the bundle as present (downloaded), not whether it is open.</summary>
    public bool IsLoadedAssets(string assetBundleName) => GameLaunch.Get()?.IsLoadedAssets(assetBundleName) ?? false;

    public bool IsExistAssets(string assetBundleName, string assetName)
    {
        _ = assetName;
        return IsLoadedAssets(assetBundleName);
    }

    /// <summary>
    /// True when the bundle and every dependency are present; otherwise the missing ones go to the
    /// web download manager's list (when it exists) and the answer is false.
    /// </summary>
    public bool IsAllLoadedAssets(string assetBundleName)
    {
        var missing = new List<string>();
        if (!IsLoadedAssets(assetBundleName))
        {
            missing.Add(assetBundleName);
        }

        foreach (var dependency in AssetBundleLayer.GetDependcies(assetBundleName))
        {
            if (!IsLoadedAssets(dependency))
            {
                missing.Add(dependency);
            }
        }

        if (missing.Count == 0)
        {
            return true;
        }

        var downloader = Scenes.FindComponent<WebDownLoadManager>(true);
        if (downloader != null)
        {
            downloader.Loadlist = missing;
        }

        LastMissingList = missing;
        return false;
    }

    /// <summary>The missing bundles found by the last <see cref="IsAllLoadedAssets"/> that returned false.</summary>
    public List<string> LastMissingList { get; private set; } = [];

    /// <summary>Collects managed and Lua garbage, then unused engine assets; skipped during the cool-down.</summary>
    public void UnloadUnusedAssets()
    {
        if (_lastUnloadTime > 0)
        {
            _lastUnloadTime = 3.0f;
            return;
        }

        GC.Collect();
        if (LuaHost.HasInstance && LuaHost.Instance.luaEnv is { } env)
        {
            env.FullCollect();
        }
    }

    /// <summary>The once-a-second check: destroyed holders release their references, due delayed releases run.</summary>
    public void FrameCheck()
    {
        var now = (float)Clock.Time;
        _lastUnloadTime = Math.Max(0, _lastUnloadTime - Clock.UnscaledDeltaTime);
        if (now - _lastUpdateAssetHoldTime <= 1.0f)
        {
            return;
        }

        _lastUpdateAssetHoldTime = now;
        for (var i = AssetHoldRefList.Count - 1; i >= 0; i--)
        {
            if (i >= AssetHoldRefList.Count)
            {
                continue;
            }

            var item = AssetHoldRefList[i];
            if (EngineObject.Alive(item.AssetHolderObj))
            {
                continue;
            }

            foreach (var obj in item.HoldWaitDestroyList)
            {
                if (obj is Sprite sprite)
                {
                    EngineLog.Info("....................................waitDestroyObj" + sprite);
                    EngineObject.Destroy(sprite);
                }
            }

            AssetHoldRefList.RemoveAt(i);
            EngineLog.Warning("asset hold is null:..........." + item.AssetBundleName + "....................._refCount:" + item.RefCount);
            for (var n = 0; n < item.RefCount; n++)
            {
                UnloadAsset(item.AssetBundleName);
            }
        }

        for (var i = _waitUnloadList.Count - 1; i >= 0; i--)
        {
            if (i >= _waitUnloadList.Count)
            {
                continue;
            }

            var item = _waitUnloadList[i];
            if (item.WaitFromTime <= now)
            {
                _waitUnloadList.RemoveAt(i);
                UnloadAsset(item.ABName);
            }
        }
    }

    /// <summary>Forgets the instance without destroy notices (tests).</summary>
    internal static void ResetInstance()
    {
        instance = null;
        ForceDelayLoadTimeSec = 0;
    }
}
