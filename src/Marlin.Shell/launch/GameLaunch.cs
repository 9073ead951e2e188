using System.Collections;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Kit.Tweening;
using MyAssetBundles;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// Driving component of the boot scene: runs the start routine (milestones, data folder,
/// patch download, bundle layer, Lua host, game start, background services) and then
/// forwards the frame callbacks to the tick scheduler. One per process.
/// </summary>
public sealed partial class GameLaunch : Component
{
    public const string PlayerUidKey = "ZQ_PLAYER_UID";

    public static GameLaunch? instance;

    public Dictionary<string, EngineObject>? spriteatlasDic = new(StringComparer.Ordinal);
    public VersionFile? localVersion;
    public Component? soundBank;
    public string loading = "initloading";
    public SceneObject? loadingRoot;
    public Slider? loadingProgress;
    public Label? desc;
    public Label? versionText;
    public bool isUpdate;
    public bool isTip;
    public FPS? fps;
    public Component? reporter;
    public SceneObject? bg;

    // Copy of the stored player id for the threaded log callback, refreshed on the main thread.
    private static volatile string s_playerUid = string.Empty;
    [ThreadStatic]
    private static bool t_reporting;
    private static readonly Action<LogEntry> ThreadedLogHandler = e => CaptureLogThread(e.Message, e.StackTrace, e.Level);

    /// <summary>True once the start routine has run its last step.</summary>
    public bool Started { get; private set; }

    public static GameLaunch? Get() => instance;

    /// <summary>Shows Lua errors of the start-up in the window; stops listening when the routine ends.</summary>
    public LuaErrorOverlay? errorOverlay;

    /// <summary>The launch whose frame callbacks the frame schedule forwards to the tick scheduler (the launch module's slots).</summary>
    public static GameLaunch? Forwarding => s_forwarding is { IsActiveAndEnabled: true } f ? f : null;

    private static GameLaunch? s_forwarding;

    /// <summary>Forgets the forwarding launch (tests: an engine reset abandons objects without notices).</summary>
    public static void ResetForwarding() => s_forwarding = null;

    protected override void OnStart()
    {
        // The launch lives for the whole process: a replacing scene load keeps it (and its forwarding).
        SceneObject.KeepAcrossScenes();
        s_forwarding = this;
        ShellFrame.Install();
        errorOverlay = SceneObject.GetComponent<LuaErrorOverlay>() ?? SceneObject.AddComponent<LuaErrorOverlay>();
        StartRoutine(StartRoutineSteps());
    }

    private IEnumerator StartRoutineSteps()
    {
        // 1
        VeltoSdkAdapter.CSVLTReportEvent("1010101", null);
        SetGMEnv();
        DevicePlatform.SleepTimeout = DevicePlatform.NeverSleep;
        instance = this;
        RefreshPlayerUid();
        DevicePlatform.RunInBackground = true;
        ResRecorderTool.Init();
        LoggerHelper.Instance.Startup();
        DevicePlatform.RequestGalleryWritePermission();
        SetLanguage();
        VeltoSdkAdapter.CSVLTReportEvent("1010102", null);
        FileUtils.CreateAssetsPath();
        ResourcesManager.Instance.AddSpriteatlasBind();
        SceneObject.AddComponent<FirstDownLoadManager>();
        Clock.TargetFrameRate = 30;
        yield return FirstDownLoadManager.Get()!.StartDownload();

        // 2
        SetProgress(0.3f, true);
        yield return Wait.NextFrame;

        // 3
        AssetBundleLayer.UnloadAssetBundle("ui/" + loading + ".asset");
        yield return Wait.NextFrame;

        // 4
        SoundBankLoader.LoadInitBank();
        VeltoSdkAdapter.CSVLTReportEvent("1010200", null);
        AssetBundleLayer.overrideBaseDownloadingURL += GetBundlePath;
        var manifest = AssetBundleLayer.Initialize();
        if (manifest != null)
        {
            yield return manifest;
        }

        // 5
        SceneObject.AddComponent<Core.SceneManager>();
        TweenProgress(0.8f);
        yield return Wait.NextFrame;

        // 6
        SetDesc(FixedLocalizationUtility.Instance.GetLocalization("A_10003"));
        LuaHost.Instance.Startup();
        yield return Wait.NextFrame;

        // 7
        LuaHost.Instance.OnInit();
        yield return Wait.NextFrame;

        // 8
        TweenProgress(1.0f);
        yield return Wait.NextFrame;

        // 9
        SetDesc(FixedLocalizationUtility.Instance.GetLocalization("A_10004"));
        LuaHost.Instance.StartGame();
        yield return Wait.NextFrame;

        // 10
        yield return InitSdfSettings();

        // 11
        SceneObject.AddComponent<WebDownLoadManager>();
        yield return Wait.NextFrame;

        // 12
        SceneObject.AddComponent<ImageDownLoadManager>();
        if (soundBank != null)
        {
            soundBank.Enabled = true;
        }

        SubscribeLogCapture();
        errorOverlay?.StopListening();
        Started = true;
    }

    /// <summary>Disables the log viewer; shows the frame-rate display when "openFPS" is 1.</summary>
    public void SetGMEnv()
    {
        if (reporter != null)
        {
            reporter.Enabled = false;
        }

        if (fps != null)
        {
            fps.Enabled = Preferences.GetInt("openFPS", 0) == 1;
        }
    }

    /// <summary>Chooses the SDK language and the fixed-text column from "LanguageSign_v2".</summary>
    public static void SetLanguage()
    {
        var sign = Preferences.GetString("LanguageSign_v2", string.Empty) ?? string.Empty;
        switch (sign)
        {
            case "0" or "1" or "":
                VeltoSdkAdapter.setAppLanguage(11);
                FixedLocalizationUtility.Instance.InitLanguage(1);
                break;
            case "2" or "3":
                VeltoSdkAdapter.setAppLanguage(20);
                FixedLocalizationUtility.Instance.InitLanguage(3);
                break;
        }
    }

    /// <summary>Loads the SDF font settings the Lua table Config asks for, one after the other.</summary>
    public IEnumerator InitSdfSettings()
    {
        var host = LuaHost.HasInstance ? LuaHost.Instance : null;
        if (host == null)
        {
            yield break;
        }

        var bundle = Settings.GetString(FontBundleSetting, DefaultFontBundle);
        foreach (var (flag, asset, apply) in SdfSteps)
        {
            if (!host.GetGlobalValue<bool>("Config", flag))
            {
                continue;
            }

            var op = AssetBundleLayer.LoadAssetAsync(bundle, asset, typeof(object));
            yield return op;
            apply(op.GetAsset());
        }
    }

    public const string FontBundleSetting = "fontBundle";
    public const string DefaultFontBundle = "font/sdf.asset";

    private static readonly (string Flag, string Asset, Action<object?> Apply)[] SdfSteps =
    [
        ("LoadSdfNormal", "normal SDF", SdfSettings.SetDefaultFont),
        ("LoadSdfFallback", "fallback SDF", SdfSettings.SetFallbackFont),
        ("LoadSdfCurrency", "currency", SdfSettings.SetDefaultSpriteAsset),
        ("LoadSdfSheet", "Default Style Sheet", SdfSettings.SetDefaultStyleSheet),
    ];

    /// <summary>
    /// Engine log callback, any thread: errors and exceptions go to the crash reporter, with
    /// "uid=" + the stored player id in front when one is stored. An error logged while a
    /// report is being sent on the same thread is not reported again.
    /// </summary>
    public static void CaptureLogThread(string condition, string stacktrace, LogLevel type)
    {
        if (type is not (LogLevel.Error or LogLevel.Exception) || t_reporting)
        {
            return;
        }

        try
        {
            t_reporting = true;
            var uid = s_playerUid;
            if (!string.IsNullOrEmpty(uid))
            {
                condition = "uid=" + uid + " " + condition;
            }

            VeltoSdkAdapter.recordException(condition, stacktrace);
        }
        finally
        {
            t_reporting = false;
        }
    }

    /// <summary>Subscribes <see cref="CaptureLogThread"/> to the engine's threaded log callback (once).</summary>
    public static void SubscribeLogCapture()
    {
        EngineLog.ThreadedLog -= ThreadedLogHandler;
        EngineLog.ThreadedLog += ThreadedLogHandler;
    }

    public static void UnsubscribeLogCapture() => EngineLog.ThreadedLog -= ThreadedLogHandler;

    /// <summary>Takes a fresh copy of "ZQ_PLAYER_UID" for the threaded log callback (main thread).</summary>
    public static void RefreshPlayerUid() => s_playerUid = Preferences.GetString(PlayerUidKey, string.Empty) ?? string.Empty;

    /// <summary>Kills the bar's tween; with <paramref name="isReStart"/> the bar jumps to 0; then tweens to <paramref name="v"/> over 0.5 s.</summary>
    public void SetProgress(float v, bool isReStart)
    {
        if (loadingProgress == null)
        {
            return;
        }

        Tweens.Kill(loadingProgress);
        if (isReStart)
        {
            loadingProgress.Value = 0;
        }

        TweenProgress(v);
    }

    /// <summary>Kills the bar's running tween and tweens it from its current value to <paramref name="v"/> over 0.5 s.</summary>
    public void TweenProgress(float v)
    {
        if (loadingProgress == null)
        {
            return;
        }

        Tweens.Kill(loadingProgress);
        Tweens.Float(loadingProgress, s => s.Value, v, 0.5f, (s, x) => s.Value = x);
    }

    public void SetDesc(string? str)
    {
        if (desc != null)
        {
            desc.Text = str ?? string.Empty;
        }
    }

    /// <summary>Takes the loading screen's widgets and places it under <see cref="loadingRoot"/>.</summary>
    public void SetLoading(SceneObject loadingobj)
    {
        var init = loadingobj.GetComponent<InitLoading>();
        if (init == null)
        {
            EngineLog.Error("SetLoading: " + loadingobj.Name + " has no InitLoading");
            return;
        }

        init.SceneObject.SetParent(loadingRoot, false);
        loadingProgress = init.loadingProgress;
        desc = init.desc;
        versionText = init.versionText;
        TakePrompts(init);
        bg?.SetActive(false);
    }

    /// <summary>Base location of a bundle: the data asset folder when the local version file says so, else the package.</summary>
    public string GetBundlePath(string bundleName)
    {
        localVersion ??= FirstDownLoadManager.Get()?.persistentVersion;
        return localVersion != null && localVersion.isInPersistentPath(bundleName) ? FileUtils.PersistentPath : FileUtils.NativePath;
    }

    public bool IsLoadedAssets(string assetname) => localVersion != null && localVersion.isLoaded(assetname);

    public void UnloadAtlas()
    {
        if (spriteatlasDic == null)
        {
            return;
        }

        foreach (var (name, atlas) in spriteatlasDic)
        {
            ResourcesManager.UnloadAsset("atalas/" + name.ToLowerInvariant() + ".asset");
            EngineObject.DestroyNow(atlas);
        }

        spriteatlasDic.Clear();
        spriteatlasDic = null;
    }

    /// <summary>The frame's update: a fresh copy of the player id for the log callback, then the tick scheduler's update.</summary>
    public void ForwardUpdate()
    {
        RefreshPlayerUid();
        Tick.OnUpdate();
    }

    public void ForwardLateUpdate() => Tick.OnLateUpdate();

    public void ForwardFixedUpdate() => Tick.OnFixedUpdate();

    protected override void OnDestroyed()
    {
        EngineLog.ThreadedLog -= ThreadedLogHandler;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        if (ReferenceEquals(s_forwarding, this))
        {
            s_forwarding = null;
        }
    }
}

/// <summary>Component on the loading-screen template; holds its widgets for <see cref="GameLaunch.SetLoading"/>.</summary>
public sealed partial class InitLoading : Component
{
    public Slider? loadingProgress;
    public Label? desc;
    public Label? versionText;
}
