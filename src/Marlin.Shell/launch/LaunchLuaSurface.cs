/*
 * Declares which types and member names of the launch shell Lua scripts are given.
 * LaunchModule.DescribeLua passes in a LuaSurface, and one straight pass adds an entry per type:
 * Type picks the type, then Members takes names or All takes none. Components also get a shared
 * group of names, and component singletons a second one. Nothing is stored here; the result lives
 * in the surface. Names come from nameof, so removing a listed C# member stops the build, while a
 * tool-driven rename also changes the string handed to the surface.
 */
using Marlin.Engine;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>What scripts reach of the launch shell: the launch component, the Lua host, logging, prompts, settings, and the engine objects they hand out.</summary>
public static class LaunchLuaSurface
{
    /// <summary>
    /// nameof yields only the last part of a name, so EngineObject.Destroy is passed as "Destroy",
    /// and overloads share one entry: "Log" stands for both Logger.Log methods. A constructor has
    /// no nameof form, so "new" is a literal the compiler cannot check. Static classes such as
    /// Logger need Type(typeof(...)), because C# does not accept them as type arguments.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        // LaunchModule.DescribeLua forwards its argument unchecked, so a null surface is caught
        // here, before the first entry is added.
        ArgumentNullException.ThrowIfNull(surface);

        // Everything of the launch but its frame callbacks, the threaded log callback and the prompt fields.
        surface.Type<GameLaunch>().Members(CommonLuaMembers.Component).Members(
            nameof(GameLaunch.Get), nameof(GameLaunch.instance),
            nameof(GameLaunch.SetProgress), nameof(GameLaunch.SetDesc), nameof(GameLaunch.ShowTip), nameof(GameLaunch.ShowNetTip),
            nameof(GameLaunch.ShowForceUpdateTip), nameof(GameLaunch.SetLoading), nameof(GameLaunch.GetBundlePath),
            nameof(GameLaunch.IsLoadedAssets), nameof(GameLaunch.UnloadAtlas), nameof(GameLaunch.SetGMEnv), nameof(GameLaunch.SetLanguage), nameof(GameLaunch.InitSdfSettings),
            nameof(GameLaunch.localVersion), nameof(GameLaunch.soundBank), nameof(GameLaunch.loading), nameof(GameLaunch.loadingRoot),
            nameof(GameLaunch.loadingProgress), nameof(GameLaunch.desc), nameof(GameLaunch.versionText), nameof(GameLaunch.isUpdate),
            nameof(GameLaunch.isTip), nameof(GameLaunch.fps), nameof(GameLaunch.reporter), nameof(GameLaunch.bg));
        // The widgets listed here can hold listeners added by scripts. LaunchModule.DropLuaEnv
        // removes those by a fixed list of component types that includes InitLoading, so a new
        // component exposing such widgets has to be added there too.
        surface.Type<InitLoading>().Members(CommonLuaMembers.Component).Members(
            nameof(InitLoading.loadingProgress), nameof(InitLoading.desc), nameof(InitLoading.versionText),
            nameof(InitLoading.tip), nameof(InitLoading.updatetip), nameof(InitLoading.nettip));

        // Every operation of the host and its engine-driven entries but Init, InitLuaEnv, LoadScript, SetMacro and GetGlobalValue; the archive key stays out.
        surface.Type<LuaHost>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(LuaHost.OnInit), nameof(LuaHost.StartGame), nameof(LuaHost.SafeDoString), nameof(LuaHost.ReloadScript),
            nameof(LuaHost.StartHotfix), nameof(LuaHost.StopHotfix), nameof(LuaHost.Restart), nameof(LuaHost.GetGlobalFunction),
            nameof(LuaHost.Require), nameof(LuaHost.DoFile), nameof(LuaHost.CustomLoader), nameof(LuaHost.Decrypt),
            nameof(LuaHost.SetNetWork), nameof(LuaHost.RunGMCode), nameof(LuaHost.GetLuaEnv), nameof(LuaHost.Dispose),
            nameof(LuaHost.LevelWasLoaded), nameof(LuaHost.OnApplicationQuit), nameof(LuaHost.OnApplicationFocus),
            nameof(LuaHost.HasGameStart), nameof(LuaHost.AssetbundleName), nameof(LuaHost.gameLua));

        // The counter entry is the field CheckReportError advances: it climbs to 1000, and the
        // next call makes it 1001 and sets it back to 0. useTime is computed from Logger.watch,
        // which has no entry of its own.
        surface.Type(typeof(Logger)).Members(
            nameof(Logger.Log), nameof(Logger.LogWarning), nameof(Logger.LogError), nameof(Logger.Assert),
            nameof(Logger.LogToMainThread), nameof(Logger.LogErrorToMainThread), nameof(Logger.LogStackTrace),
            nameof(Logger.CheckReportError), nameof(Logger.Watch), nameof(Logger.useTime), nameof(Logger.useMemory),
            nameof(Logger.clientVerstion), nameof(Logger.loginUid), nameof(Logger.localIP), nameof(Logger.platName),
            nameof(Logger.sceneName), nameof(Logger.DEBUG_BUILD_VER), nameof(Logger.platChannel), nameof(Logger.counter));
        // backList and frontList have no entry: OnUpdate swaps them under a private lock, so a
        // reference held across frames would change role. In LogToMainThread, type 1 is written as
        // an error and any other value as information. Dispose clears both lists, so lines still
        // queued are lost.
        surface.Type<LoggerHelper>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(LoggerHelper.LogToMainThread), nameof(LoggerHelper.Dispose));
        // Scripts need no opening step, since Log, ColorLog, Info, Warn, Error and Exception open
        // the file themselves. With s_IsReleaseEnv true, Log and ColorLog write nothing, while
        // Info, Warn and Error still do. Assert throws InvalidOperationException on a false
        // condition, whereas Logger.Assert only logs an error.
        surface.Type(typeof(MarlinLogger)).Members(
            nameof(MarlinLogger.WrapLog), nameof(MarlinLogger.Log), nameof(MarlinLogger.ColorLog), nameof(MarlinLogger.Info),
            nameof(MarlinLogger.Warn), nameof(MarlinLogger.Error), nameof(MarlinLogger.Assert), nameof(MarlinLogger.Exception),
            nameof(MarlinLogger.ClearConsole), nameof(MarlinLogger.s_IsReleaseEnv));
        surface.Type(typeof(TimeProfiler)).Members(nameof(TimeProfiler.Start), nameof(TimeProfiler.End), nameof(TimeProfiler.Dump), nameof(TimeProfiler.m_TimeCost));
        // Actions that scripts leave in this tool are dropped by LaunchModule.DropLuaEnv, which
        // tests HasInstance before it touches Instance.
        surface.Type<GMTool>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(GMTool.openGm), nameof(GMTool.copyPlayerId), nameof(GMTool.mission), nameof(GMTool.allHero), nameof(GMTool.DoTestKey));

        // Launch texts and prompts.
        surface.Type<FixedLocalizationUtility>().Members(
            nameof(FixedLocalizationUtility.Instance), nameof(FixedLocalizationUtility.InitLanguage),
            nameof(FixedLocalizationUtility.GetLocalization), nameof(FixedLocalizationUtility.Dispose));
        // exit and Exit, like confirm and Confirm, are separate members. Lua names are
        // case-sensitive, so both spellings can stand side by side and must be kept exact.
        surface.Type<UIDownLoadTip>().Members(CommonLuaMembers.Component).Members(
            nameof(UIDownLoadTip.title), nameof(UIDownLoadTip.desc), nameof(UIDownLoadTip.exit), nameof(UIDownLoadTip.confirm),
            nameof(UIDownLoadTip.Init), nameof(UIDownLoadTip.Exit), nameof(UIDownLoadTip.Confirm));
        surface.Type<UIForceUpdateTip>().Members(CommonLuaMembers.Component).Members(
            nameof(UIForceUpdateTip.title), nameof(UIForceUpdateTip.desc), nameof(UIForceUpdateTip.exit), nameof(UIForceUpdateTip.confirm),
            nameof(UIForceUpdateTip.Init), nameof(UIForceUpdateTip.Exit), nameof(UIForceUpdateTip.Confirm));
        // Unlike the other two prompts, this one lists neither exit nor Exit, so a script cannot
        // treat the three alike.
        surface.Type<UINetTip>().Members(CommonLuaMembers.Component).Members(
            nameof(UINetTip.title), nameof(UINetTip.desc), nameof(UINetTip.confirm), nameof(UINetTip.Init), nameof(UINetTip.Confirm));
        surface.Type<UpdateUICanvasScaler>().Members(CommonLuaMembers.Component).Members(nameof(UpdateUICanvasScaler.cs));

        // Runtime settings and endpoints: every field.
        surface.Type(typeof(RuntimeSettings)).Members(
            nameof(RuntimeSettings.Version), nameof(RuntimeSettings.baseVersion), nameof(RuntimeSettings.bugUrl),
            nameof(RuntimeSettings.isAudit), nameof(RuntimeSettings.Platform), nameof(RuntimeSettings.versionUrl),
            nameof(RuntimeSettings.versionUrl1), nameof(RuntimeSettings.g), nameof(RuntimeSettings.appUrl));
        // All takes no names, so this entry needs no edit when a member is added; in a Members
        // list a new member must be named.
        surface.Type<RuntimePlatformType>().All();
        surface.Type(typeof(URLSetting)).All();
        surface.Type<UrlData>().All();
        surface.Type(typeof(BuildUtils)).Members(nameof(BuildUtils.CheckIsNewVersion));
        surface.Type(typeof(UrlOpener)).Members(nameof(UrlOpener.Open));
        surface.Type(typeof(DevicePlatform)).Members(
            nameof(DevicePlatform.SleepTimeout), nameof(DevicePlatform.NeverSleep), nameof(DevicePlatform.RunInBackground),
            nameof(DevicePlatform.RequestGalleryWritePermission));

        // Engine objects the launch hands to scripts.
        surface.Type<SceneObject>().Members(
            "new", nameof(SceneObject.Name), nameof(SceneObject.InstanceId), nameof(SceneObject.IsAlive),
            nameof(SceneObject.ActiveSelf), nameof(SceneObject.ActiveInHierarchy), nameof(SceneObject.SetActive),
            nameof(SceneObject.Layer), nameof(SceneObject.Tag), nameof(SceneObject.Parent), nameof(SceneObject.SetParent),
            nameof(SceneObject.Root), nameof(SceneObject.ChildCount), nameof(SceneObject.GetChild), nameof(SceneObject.SiblingIndex),
            nameof(SceneObject.Find), nameof(SceneObject.FindByName), nameof(SceneObject.KeepAcrossScenes),
            nameof(SceneObject.LocalPosition), nameof(SceneObject.LocalRotation), nameof(SceneObject.LocalScale),
            nameof(SceneObject.Position), nameof(SceneObject.Rotation), nameof(SceneObject.LossyScale),
            nameof(SceneObject.TransformPoint), nameof(SceneObject.InverseTransformPoint), nameof(SceneObject.TransformDirection),
            nameof(SceneObject.AddComponent), nameof(SceneObject.GetComponent), nameof(SceneObject.GetComponents),
            nameof(SceneObject.GetComponentInChildren), nameof(SceneObject.GetComponentsInChildren), nameof(SceneObject.GetComponentInParent),
            nameof(SceneObject.ComponentCount), nameof(SceneObject.GetComponentAt),
            nameof(EngineObject.Destroy), nameof(EngineObject.DestroyNow), nameof(EngineObject.Alive));
        surface.Type<Template>().Members(
            nameof(Template.Load), nameof(Template.LoadFromPackage), nameof(Template.Parse), nameof(Template.Instantiate),
            nameof(Template.InstantiateAll), nameof(Template.RootCount), nameof(Template.GetRootName), nameof(Template.SourceName));
        // Values go in and out as int, float or string. LaunchSettings.GetString, which reads
        // settings.json, is a different store and has no entry in this method.
        surface.Type(typeof(Preferences)).Members(
            nameof(Preferences.GetInt), nameof(Preferences.SetInt), nameof(Preferences.GetFloat), nameof(Preferences.SetFloat),
            nameof(Preferences.GetString), nameof(Preferences.SetString), nameof(Preferences.HasKey), nameof(Preferences.DeleteKey),
            nameof(Preferences.DeleteAll), nameof(Preferences.Save));
    }
}
