/*
 * Bundle work that the layer advances and routines wait on: fetching a bundle, loading an asset or
 * the manifest from it, loading a scene. Update asks to stay in the layer's list, IsDone answers
 * the waiter, and the two can differ: plain asset and scene operations leave the list once their
 * engine request starts, and IsDone then follows that request. Neither starts a fetch; each Update
 * asks AssetBundleLayer for the opened bundle until it gets one or an error. Such an error is held
 * as pending until IsDone logs it, while a fetch puts its outcome in public fields.
 */
using Marlin.Engine;
using Marlin.Engine.Assets;
using Marlin.Engine.Web;
using MarlinEngine;

namespace MyAssetBundles;

/// <summary>
/// An awaitable bundle operation advanced by the layer: <see cref="Update"/> answers whether it
/// stays in the layer's list; a routine that yields it waits until <see cref="IsDone"/>.
/// </summary>
public abstract class AssetBundleLoadOperation : IAwaitable
{
    bool IAwaitable.IsDone => IsDone();

    private string? _error;

    /// <summary>Why the operation ended (or will end) without its result, or null.</summary>
    public string? Error
    {
        // A recorded error wins over a pending one. Because Fail assigns through this getter with
        // ??=, a pending error also counts as present and is not replaced by a later one.
        get => _error ?? PendingError;
        protected set => _error = value;
    }

    /// <summary>An error recorded that <see cref="IsDone"/> has not reported yet.</summary>
    protected virtual string? PendingError => null;

    public abstract bool Update();

    public abstract bool IsDone();

    /// <summary>Ends the operation with an error (a fault while it was advanced, a layer reset).</summary>
    internal virtual void Fail(string error) => Error ??= error;

    /// <summary>
    /// IsDone may be polled many times after a failure; this flag keeps the log to one line.
    /// </summary>
    private bool _reported;

    /// <summary>Records <paramref name="error"/> as the result and logs it, once; answers done.</summary>
    protected bool DoneWithError(string error)
    {
        if (!_reported)
        {
            _reported = true;
            Error = error;
            EngineLog.Error(error);
        }

        return true;
    }
}

/// <summary>A bundle fetch.</summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    public bool done;
    public string assetBundleName;
    public LoadedAssetBundle? assetBundle;
    /// <summary>
    /// The fetch's own outcome, separate from the inherited Error: finishing a web request writes
    /// only this field, while Fail fills both.
    /// </summary>
    public string? error;

    protected AssetBundleDownloadOperation(string assetBundleName) => this.assetBundleName = assetBundleName;

    public override bool Update()
    {
        if (done)
        {
            return false;
        }

        if (downloadIsDone())
        {
            // Runs before done is set, so a waiter that sees done also finds the bundle or error
            // already stored.
            FinishDownload();
            done = true;
            return false;
        }

        return true;
    }

    public override bool IsDone() => done;

    public abstract bool downloadIsDone();

    public abstract void FinishDownload();

    public abstract string GetSourceURL();

    /// <summary>
    /// Setting done here releases waiters without FinishDownload; an error the fetch already had is
    /// kept.
    /// </summary>
    internal override void Fail(string text)
    {
        base.Fail(text);
        error ??= text;
        done = true;
    }
}

/// <summary>A bundle fetched through the engine's web request; the body is checked and opened whole.</summary>
public sealed class AssetBundleDownloadFromWebOperation : AssetBundleDownloadOperation
{
    private WebRequest? m_WWW;
    /// <summary>
    /// Copied at construction because the request is dropped in FinishDownload, after which
    /// GetSourceURL must still answer.
    /// </summary>
    private readonly string m_Url;

    public AssetBundleDownloadFromWebOperation(string assetBundleName, WebRequest www)
        : base(assetBundleName)
    {
        m_WWW = www ?? throw new ArgumentNullException(nameof(www));
        m_Url = www.Url;
    }

    /// <summary>
    /// A missing request counts as finished, so Update goes on to FinishDownload, which records an
    /// error, and the operation does not wait forever.
    /// </summary>
    public override bool downloadIsDone() => m_WWW == null || m_WWW.IsDone;

    public override string GetSourceURL() => m_Url;

    public override void FinishDownload()
    {
        var www = m_WWW;
        if (www == null)
        {
            error ??= "the request is gone";
            return;
        }

        error = www.Error;
        if (string.IsNullOrEmpty(error))
        {
            try
            {
                // A null body is opened as zero bytes. The two exception types caught below become
                // the fetch's error; others pass to the caller of Update.
                var bundle = AssetBundle.LoadFromMemory(assetBundleName, www.Body ?? []);
                assetBundle = new LoadedAssetBundle(bundle);
            }
            catch (InvalidAssetBundleException ex)
            {
                error = ex.Message;
            }
            catch (InvalidOperationException ex)
            {
                error = ex.Message;
            }
        }

        // Matches the spelling "atalas" in any letter case: "ui_Atalas01" qualifies, "ui_atlas01"
        // does not. Only the first atlas found is registered, and its name and object are kept on
        // the loaded bundle.
        if (assetBundle != null && assetBundleName.Contains("atalas", StringComparison.OrdinalIgnoreCase))
        {
            var atlases = assetBundle.m_AssetBundle.LoadAllAssets(typeof(SpriteAtlas));
            if (atlases.Length > 0)
            {
                var atlas = (SpriteAtlas)atlases[0];
                ResourcesManager.Instance.AddSpriteatlas(atlas.Name, atlas);
                assetBundle.atlas = atlas.Name;
                assetBundle.atlasObject = atlas;
            }
        }

        www.Dispose();
        m_WWW = null;
    }
}

/// <summary>An asset request.</summary>
public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    /// <summary>The asset when it is a <typeparamref name="T"/>; else nothing.</summary>
    public T? GetAsset<T>() where T : class => GetAsset(typeof(T)) as T;

    public abstract object? GetAsset(Type type);

    /// <summary>The asset of the requested kind, or nothing.</summary>
    public abstract object? GetAsset();
}

/// <summary>An asset of a bundle, loaded once the bundle and its dependencies are open.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected readonly string m_AssetBundleName;
    protected readonly string m_AssetName;
    /// <summary>
    /// Set by the constructor, Update or Fail. Once non-null without a request, Update leaves the
    /// list and IsDone reports the error.
    /// </summary>
    protected string? m_DownloadingError;
    protected readonly Type m_Type;
    protected AssetLoadRequest? m_Request;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type, string? error = null)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
        m_DownloadingError = error;
    }

    public string AssetBundleName => m_AssetBundleName;

    protected override string? PendingError => m_DownloadingError;

    public string AssetName => m_AssetName;

    public override bool Update()
    {
        if (m_Request != null || m_DownloadingError != null)
        {
            return false;
        }

        var bundle = AssetBundleLayer.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            m_Request = bundle.m_AssetBundle.LoadAssetAsync(m_AssetName, m_Type);
            // Leaves the list though the asset may still be loading; from here IsDone polls the
            // request itself.
            return false;
        }

        // No bundle, no error, not downloaded and not downloading means nothing is left to wait
        // for. Recording an error ends the wait; otherwise Update would answer true indefinitely.
        if (m_DownloadingError == null && !AssetBundleLayer.IsAssetBundleDownloaded(m_AssetBundleName) && !AssetBundleLayer.IsDownloading(m_AssetBundleName))
        {
            m_DownloadingError = $"bundle {m_AssetBundleName} was released before it was open";
        }

        return m_DownloadingError == null;
    }

    public override bool IsDone()
    {
        // A started request decides alone. It can finish without a usable asset, in which case
        // GetAsset gives null and no error is set here.
        if (m_Request != null)
        {
            return m_Request.IsDone;
        }

        if (m_DownloadingError != null)
        {
            return DoneWithError(m_DownloadingError);
        }

        return false;
    }

    public override object? GetAsset() => GetAsset(m_Type);

    public override object? GetAsset(Type type)
    {
        if (m_Request == null || !m_Request.IsDone)
        {
            return null;
        }

        var asset = m_Request.Asset;
        return asset != null && type.IsInstanceOfType(asset) ? asset : null;
    }

    internal override void Fail(string error)
    {
        base.Fail(error);
        // Without this, IsDone would stay false for an operation that has no request yet, and its
        // waiter would hang.
        m_DownloadingError ??= error;
    }

    public override string ToString() => $"{m_AssetBundleName}/{m_AssetName}";
}

/// <summary>The manifest asset of the manifest bundle; sets the layer's manifest when loaded.</summary>
public sealed class AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type)
    : AssetBundleLoadAssetOperationFull(bundleName, assetName, type)
{
    /// <summary>
    /// Update and IsDone can both see the finished request; whichever comes first takes the
    /// manifest, and this flag stops a second pass.
    /// </summary>
    private bool _set;

    public override bool Update()
    {
        // The base answer is ignored because it turns false once the request starts. This
        // operation stays listed until the request finishes, so the manifest is set even if nobody
        // polls IsDone.
        base.Update();
        if (m_Request != null && m_Request.IsDone)
        {
            TakeManifest();
            return false;
        }

        return m_DownloadingError == null;
    }

    public override bool IsDone()
    {
        var done = base.IsDone();
        // Done without a request means the bundle failed, so there is no asset to take.
        if (done && m_Request != null)
        {
            TakeManifest();
        }

        return done;
    }

    private void TakeManifest()
    {
        if (_set)
        {
            return;
        }

        _set = true;
        if (GetAsset<AssetBundleManifest>() is { } manifest)
        {
            // Assigned before ManifestChanged is called, so that code reading the layer's manifest
            // there finds the new one.
            AssetBundleLayer.m_AssetBundleManifest = manifest;
            AssetBundleLayer.ManifestChanged();
        }
        else
        {
            // The request itself still ends as done; a missing asset or one of another type shows
            // only through Error.
            Error = $"{m_AssetBundleName} holds no {m_AssetName}";
            EngineLog.Error("[AssetBundleManager] " + Error);
        }
    }
}

/// <summary>A scene of a bundle, loaded (added or replacing) once the bundle is open.</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    private readonly string m_AssetBundleName;
    private readonly string m_LevelName;
    private readonly bool m_IsAdditive;
    private string? m_DownloadingError;
    private SceneOperation? m_Request;

    public AssetBundleLoadLevelOperation(string assetBundleName, string levelName, bool isAdditive, string? error = null)
    {
        m_AssetBundleName = assetBundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
        m_DownloadingError = error;
    }

    public string LevelName => m_LevelName;

    protected override string? PendingError => m_DownloadingError;

    /// <summary>True once the scene was loaded.</summary>
    public bool Succeeded => m_Request is { IsDone: true, Succeeded: true };

    public override bool Update()
    {
        if (m_Request != null || m_DownloadingError != null)
        {
            return false;
        }

        var bundle = AssetBundleLayer.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            // The scene is requested by level name alone; the opened bundle serves as the
            // condition for starting, not as an argument.
            m_Request = Scenes.LoadAsync(m_LevelName, m_IsAdditive ? SceneLoadMode.Additive : SceneLoadMode.Replace);
            return false;
        }

        // Same dead end as for assets: a bundle neither open, failed nor on its way will not
        // arrive, so the wait ends with an error.
        if (m_DownloadingError == null && !AssetBundleLayer.IsAssetBundleDownloaded(m_AssetBundleName) && !AssetBundleLayer.IsDownloading(m_AssetBundleName))
        {
            m_DownloadingError = $"bundle {m_AssetBundleName} was released before it was open";
        }

        return m_DownloadingError == null;
    }

    public override bool IsDone()
    {
        if (m_Request != null)
        {
            if (m_Request.IsDone && !m_Request.Succeeded)
            {
                // A failed scene load still counts as done, so callers must check Succeeded or
                // Error. The first error stays over repeated polls, and the fallback text covers a
                // request that gives no reason.
                Error ??= m_Request.Error ?? $"scene {m_LevelName} did not load";
            }

            return m_Request.IsDone;
        }

        if (m_DownloadingError != null)
        {
            return DoneWithError(m_DownloadingError);
        }

        return false;
    }

    internal override void Fail(string error)
    {
        base.Fail(error);
        // Lets IsDone end the wait when no scene request was started; with one running, IsDone
        // keeps following it.
        m_DownloadingError ??= error;
    }

    public override string ToString() => $"{m_AssetBundleName}/{m_LevelName}";
}
