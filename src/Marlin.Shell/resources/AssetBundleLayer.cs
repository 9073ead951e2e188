using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Web;
using MarlinEngine;

namespace MyAssetBundles;

/// <summary>Base-location resolver: bundle name → base location, or nothing to let the next one answer.</summary>
public delegate string? OverrideBaseDownloadingURLDelegate(string bundleName);

public enum LogMode
{
    All = 0,
    JustErrors = 1,
}

public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>An open bundle with its reference count and the atlas registered from it.</summary>
public sealed class LoadedAssetBundle
{
    public AssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    /// <summary>Key of the sprite atlas registered from this bundle, or null.</summary>
    public string? atlas;

    /// <summary>The atlas object registered from this bundle (removed on close only while it is still the registered one).</summary>
    internal SpriteAtlas? atlasObject;

    public LoadedAssetBundle(AssetBundle assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }

    /// <summary>Raised after the bundle was closed.</summary>
    public event Action? unload;

    /// <summary>Removes its atlas from the resources manager, closes the bundle (keeping loaded objects), raises <see cref="unload"/>.</summary>
    public void OnUnload()
    {
        if (atlas != null)
        {
            ResourcesManager.RemoveSpriteatlasIfSame(atlas, atlasObject);
        }

        m_AssetBundle.Unload(false);
        try
        {
            unload?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception("LoadedAssetBundle.unload " + m_AssetBundle.Name, ex);
        }
    }
}

/// <summary>
/// The asset-bundle layer: opens bundles and their dependencies, counts references per bundle
/// (also for requests that arrive while a bundle is fetched), closes a bundle when its count
/// falls to zero, and registers the sprite atlas of every bundle whose name contains "atalas".
/// Bundles are fetched through the engine's web request from a base location a resolver gives
/// per bundle. Main thread only; <see cref="Update"/> advances the operations once a frame.
/// </summary>
/// <remarks>
/// Counting: every request of a bundle (load, <see cref="CheckAddRef"/>,
/// <see cref="AddLoadedAssetBundleRefCount"/>) takes one reference on it and on each of its
/// dependencies, and every <see cref="UnloadAssetBundle"/> gives one back to it and to each of
/// them, so a bundle that stays open keeps its dependencies open.
/// </remarks>
public static class AssetBundleLayer
{
    public const string ManifestBundleName = "game.asset";
    public const string ManifestAssetName = "AssetBundleManifest";
    private const string NoManifest = "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()";

    public static LogMode m_LogMode = LogMode.All;
    public static string m_BaseDownloadingURL = string.Empty;
    public static string[] m_ActiveVariants = [];
    public static AssetBundleManifest? m_AssetBundleManifest;
    public static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.OrdinalIgnoreCase);
    public static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.OrdinalIgnoreCase);
    public static readonly Dictionary<string, int> m_DownloadingBundles = new(StringComparer.OrdinalIgnoreCase);
    public static readonly List<AssetBundleLoadOperation> m_InProgressOperations = [];
    public static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<OverrideBaseDownloadingURLDelegate> s_resolvers = [];
    private static string[]? _abNames;

    /// <summary>Base-location resolvers, asked in registration order; the first answer that is not nothing wins.</summary>
    public static event OverrideBaseDownloadingURLDelegate? overrideBaseDownloadingURL
    {
        add
        {
            if (value != null)
            {
                s_resolvers.Add(value);
            }
        }

        remove
        {
            if (value != null)
            {
                s_resolvers.Remove(value);
            }
        }
    }

    public static string BaseDownloadingURL
    {
        get => m_BaseDownloadingURL;
        set => m_BaseDownloadingURL = value ?? string.Empty;
    }

    public static AssetBundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        set => m_AssetBundleManifest = value;
    }

    /// <summary>Number of resolvers registered.</summary>
    public static int ResolverCount => s_resolvers.Count;

    /// <summary>The base location of a bundle: the first resolver's answer, else <see cref="BaseDownloadingURL"/> (empty when neither).</summary>
    public static string GetAssetBundleBaseDownloadingURL(string bundleName)
    {
        foreach (var resolver in s_resolvers.ToArray())
        {
            string? answer;
            try
            {
                answer = resolver(bundleName);
            }
            catch (Exception ex)
            {
                EngineLog.Exception("bundle base-location resolver", ex);
                continue;
            }

            if (answer != null)
            {
                return answer;
            }
        }

        return m_BaseDownloadingURL;
    }

    /// <summary>Re-reads the manifest: closes "game.asset" with everything loaded from it, then reads it again.</summary>
    public static AssetBundleLoadAssetOperation Initialize()
    {
        if (m_LoadedAssetBundles.Remove(ManifestBundleName, out var old))
        {
            old.m_AssetBundle.Unload(true);
        }

        EngineObject.DestroyNow(m_AssetBundleManifest);
        m_AssetBundleManifest = null;

        return Initialize(ManifestBundleName);
    }

    /// <summary>First read of a manifest bundle.</summary>
    public static AssetBundleLoadAssetOperation Initialize(string manifestAssetBundleName)
    {
        Template.AssetLookup ??= BundleAssetLookup.Instance;
        LoadAssetBundle(manifestAssetBundleName, true);
        var operation = new AssetBundleLoadManifestOperation(manifestAssetBundleName, ManifestAssetName, typeof(AssetBundleManifest));
        Add(operation);
        return operation;
    }

    /// <summary>Asks for an asset: takes a reference on its bundle (and dependencies) and loads it once the bundle is open.</summary>
    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var error = LoadAssetBundle(assetBundleName);
        var operation = new AssetBundleLoadAssetOperationFull(assetBundleName, assetName, type, error);
        Add(operation);
        return operation;
    }

    /// <summary>Asks for a scene of a bundle: takes a reference on the bundle and loads the scene once it is open.</summary>
    public static AssetBundleLoadLevelOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive)
    {
        var error = LoadAssetBundle(assetBundleName);
        var operation = new AssetBundleLoadLevelOperation(assetBundleName, levelName, isAdditive, error);
        Add(operation);
        return operation;
    }

    /// <summary>Opens a bundle and its dependencies (one reference on each); returns the refusal when it cannot even start.</summary>
    public static string? LoadAssetBundle(string assetBundleName) => LoadAssetBundle(assetBundleName, false);

    public static string? LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest == null)
        {
            Log(LogType.Error, NoManifest);
            return NoManifest;
        }

        var error = LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
        if (error == null && !isLoadingAssetBundleManifest)
        {
            LoadDependencies(assetBundleName);
        }

        return error;
    }

    /// <summary>The bundle's record when it and its recorded dependencies are open and none failed; else null with the error when there is one.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error))
        {
            return null;
        }

        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            return null;
        }

        if (!m_Dependencies.TryGetValue(assetBundleName, out var dependencies))
        {
            return bundle;
        }

        foreach (var dependency in dependencies)
        {
            if (m_DownloadingErrors.TryGetValue(dependency, out var dependencyError))
            {
                error = dependencyError;
                EngineLog.Error("dependency: " + dependencyError);
                return null;
            }

            if (!m_LoadedAssetBundles.ContainsKey(dependency))
            {
                return null;
            }
        }

        return bundle;
    }

    /// <summary>One more reference on an open bundle and on each of its recorded dependencies that is open.</summary>
    public static void AddLoadedAssetBundleRefCount(string assetBundleName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle))
        {
            return;
        }

        bundle.m_ReferencedCount++;
        foreach (var dependency in m_Dependencies.GetValueOrDefault(assetBundleName) ?? [])
        {
            if (m_LoadedAssetBundles.TryGetValue(dependency, out var d))
            {
                d.m_ReferencedCount++;
            }
        }
    }

    /// <summary>One more reference on an open bundle and on every open dependency the manifest lists.</summary>
    public static void CheckAddRef(string assetBundleName)
    {
        if (m_AssetBundleManifest == null)
        {
            EngineLog.Error("Please initialize AssetBundleManifest by calling AssetBundleManager.InitializeImmediate()");
        }
        else
        {
            foreach (var dependency in m_AssetBundleManifest.GetAllDependencies(assetBundleName))
            {
                AddABRef(dependency);
            }
        }

        if (AddABRef(assetBundleName) && m_AssetBundleManifest != null && !m_Dependencies.ContainsKey(assetBundleName))
        {
            m_Dependencies[assetBundleName] = m_AssetBundleManifest.GetAllDependencies(assetBundleName);
        }
    }

    /// <summary>All dependencies of a bundle per manifest, direct and indirect; empty without a manifest.</summary>
    public static string[] GetDependcies(string assetBundleName) =>
        m_AssetBundleManifest?.GetAllDependencies(assetBundleName) ?? [];

    /// <summary>Whether the manifest lists the bundle (the asset name is not looked at).</summary>
    public static bool IsExistAssets(string assetBundleName, string assetName)
    {
        _ = assetName;
        if (_abNames == null && m_AssetBundleManifest != null)
        {
            _abNames = m_AssetBundleManifest.GetAllAssetBundles();
        }

        return _abNames != null && Array.Exists(_abNames, n => string.Equals(n, assetBundleName, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Whether the bundle is open.</summary>
    public static bool IsAssetBundleDownloaded(string assetBundleName) => m_LoadedAssetBundles.ContainsKey(assetBundleName);

    /// <summary>The reference count of an open bundle, the waiting count of one being fetched, else 0 (diagnostics, tests).</summary>
    public static int GetReferenceCount(string assetBundleName) =>
        m_LoadedAssetBundles.TryGetValue(assetBundleName, out var b) ? b.m_ReferencedCount : m_DownloadingBundles.GetValueOrDefault(assetBundleName);

    /// <summary>
    /// Gives one reference back on a bundle and on each of its recorded dependencies; a bundle at
    /// 0 is closed. A bundle still being fetched loses one waiting request (and closes on arrival
    /// when none is left). A bundle that is neither open nor being fetched is left alone.
    /// </summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        if (!IsHeld(assetBundleName))
        {
            return;
        }

        var dependencies = m_Dependencies.GetValueOrDefault(assetBundleName);
        UnloadAssetBundleInternal(assetBundleName);
        if (dependencies != null)
        {
            foreach (var dependency in dependencies)
            {
                UnloadAssetBundleInternal(dependency);
            }
        }
    }

    private static readonly Action DriveOnce = Update;
    private static int s_updatedFrame = -1;

    /// <summary>
    /// Advances every operation once a frame (a second call in the same frame does nothing);
    /// finished ones leave the list and fetches are processed. The shell frame runs it in its
    /// BundleLayer slot; without the shell frame (tools, a bare frame loop) the layer hooks it
    /// into the frame itself when an operation is added.
    /// </summary>
    public static void Update()
    {
        if (s_updatedFrame == Clock.FrameCount && FrameLoop.InFrame)
        {
            return;
        }

        s_updatedFrame = Clock.FrameCount;
        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            var operation = m_InProgressOperations[i];
            bool keep;
            try
            {
                keep = operation.Update();
            }
            catch (Exception ex)
            {
                EngineLog.Exception("[AssetBundleManager] operation " + operation, ex);
                keep = false;
                operation.Fail(ex.Message);
            }

            if (keep)
            {
                i++;
                continue;
            }

            m_InProgressOperations.RemoveAt(i);
            ProcessFinishedOperation(operation);
        }
    }

    /// <summary>Closes every bundle and forgets all state (tests).</summary>
    public static void Reset()
    {
        foreach (var bundle in m_LoadedAssetBundles.Values)
        {
            bundle.m_AssetBundle.Unload(true);
        }

        foreach (var operation in m_InProgressOperations)
        {
            operation.Fail("reset");
        }

        m_LoadedAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_DownloadingBundles.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
        s_resolvers.Clear();
        m_AssetBundleManifest = null;
        m_BaseDownloadingURL = string.Empty;
        m_ActiveVariants = [];
        m_LogMode = LogMode.All;
        _abNames = null;
        s_updatedFrame = -1;
    }

    private static void Add(AssetBundleLoadOperation operation)
    {
        m_InProgressOperations.Add(operation);
        FrameLoop.RemovePhaseCallback(EnginePhase.BeforeUpdate, DriveOnce);
        FrameLoop.AddPhaseCallback(EnginePhase.BeforeUpdate, DriveOnce);
    }

    internal static void Log(LogType logType, string text)
    {
        if (logType == LogType.Error)
        {
            EngineLog.Error("[AssetBundleManager] " + text);
        }
    }

    /// <summary>Whether a bundle name may be used as a path below a base location (the one entry-path rule of the engine).</summary>
    public static bool IsSafeBundleName(string? name) => Folders.EntryPathProblem(name) == null;

    private static bool IsHeld(string name) => m_LoadedAssetBundles.ContainsKey(name) || m_DownloadingBundles.ContainsKey(name);

    private static void UnloadAssetBundleInternal(string name)
    {
        if (m_DownloadingBundles.TryGetValue(name, out var waiting))
        {
            m_DownloadingBundles[name] = waiting - 1;
            return;
        }

        if (!m_LoadedAssetBundles.TryGetValue(name, out var bundle))
        {
            return;
        }

        if (--bundle.m_ReferencedCount <= 0)
        {
            m_LoadedAssetBundles.Remove(name);
            m_Dependencies.Remove(name);
            bundle.OnUnload();
        }
    }

    /// <summary>One more reference on an open bundle; false with the error "addABRef,..." otherwise.</summary>
    private static bool AddABRef(string name)
    {
        if (m_LoadedAssetBundles.TryGetValue(name, out var bundle))
        {
            bundle.m_ReferencedCount++;
            return true;
        }

        EngineLog.Error("addABRef,没找到对应AB:" + name);
        return false;
    }

    /// <summary>Counts or starts the fetch of one bundle; returns an error when it is refused at once.</summary>
    private static string? LoadAssetBundleInternal(string name, bool isManifest)
    {
        if (!isManifest)
        {
            if (m_LoadedAssetBundles.TryGetValue(name, out var open))
            {
                open.m_ReferencedCount++;
                return null;
            }

            if (m_DownloadingBundles.TryGetValue(name, out var waiting))
            {
                m_DownloadingBundles[name] = waiting + 1;
                return null;
            }
        }

        // A failed bundle is tried again when asked for again: its file may be there by now.
        m_DownloadingErrors.Remove(name);
        string? refusal = null;
        var baseLocation = GetAssetBundleBaseDownloadingURL(name);
        if (!IsSafeBundleName(name))
        {
            refusal = $"bundle name \"{name}\" is refused: {Folders.EntryPathProblem(name)}";
        }
        else if (string.IsNullOrEmpty(baseLocation))
        {
            refusal = $"bundle {name} has no base location (no resolver answered and no base location is set)";
        }

        if (refusal != null)
        {
            m_DownloadingErrors[name] = refusal;
            Log(LogType.Error, refusal);
            return refusal;
        }

        var location = baseLocation.EndsWith('/') ? baseLocation + name : baseLocation + "/" + name;
        var request = new WebRequest(location);
        request.Send();
        Add(new AssetBundleDownloadFromWebOperation(name, request));
        m_DownloadingBundles[name] = 1;
        return null;
    }

    private static void LoadDependencies(string name)
    {
        if (m_AssetBundleManifest == null)
        {
            Log(LogType.Error, NoManifest);
            return;
        }

        var dependencies = m_AssetBundleManifest.GetAllDependencies(name);
        if (dependencies.Length == 0)
        {
            return;
        }

        m_Dependencies[name] = dependencies;
        foreach (var dependency in dependencies)
        {
            LoadAssetBundleInternal(dependency, false);
        }
    }

    private static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        if (operation is not AssetBundleDownloadOperation download)
        {
            return;
        }

        var name = download.assetBundleName;
        var waiting = m_DownloadingBundles.GetValueOrDefault(name);
        m_DownloadingBundles.Remove(name);
        if (string.IsNullOrEmpty(download.error) && download.assetBundle != null)
        {
            if (waiting <= 0)
            {
                // Every request was released while it was fetched: close it at once.
                m_Dependencies.Remove(name);
                download.assetBundle.OnUnload();
                return;
            }

            download.assetBundle.m_ReferencedCount = waiting;
            m_LoadedAssetBundles[name] = download.assetBundle;
            return;
        }

        var message = $"Failed downloading bundle {name} from {download.GetSourceURL()}: {download.error}";
        m_DownloadingErrors.TryAdd(name, message);
        Log(LogType.Error, message);

        // The requests that waited gave their dependencies a reference each; nobody will release them now.
        if (m_Dependencies.Remove(name, out var dependencies))
        {
            for (var i = 0; i < waiting; i++)
            {
                foreach (var dependency in dependencies)
                {
                    UnloadAssetBundleInternal(dependency);
                }
            }
        }
    }

    /// <summary>A new manifest was read: the bundle list answers from it from now on.</summary>
    internal static void ManifestChanged() => _abNames = null;

    /// <summary>Whether a bundle is being fetched now.</summary>
    internal static bool IsDownloading(string name) => m_DownloadingBundles.ContainsKey(name);
}
