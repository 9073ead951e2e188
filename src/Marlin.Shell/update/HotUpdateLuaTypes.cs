/*
 * Pairs CLR types with the names Lua scripts use for them and registers those pairs in a Lua
 * environment. Register reads the Types table from top to bottom, so exposing one more type here
 * takes one more entry. Nested and constructed types carry hand-written names, because nameof
 * would give only the last part, such as FileInfo or List.
 */
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>The hot-update, settings, timer and launch-text types scripts reach as <c>Marlin.&lt;Name&gt;</c>.</summary>
public static class HotUpdateLuaTypes
{
    /// <summary>Types with the names Lua sees them under (nested types get "Outer_Inner").</summary>
    public static readonly (Type Type, string Name)[] Types =
    [
        (typeof(Versions), nameof(Versions)),
        (typeof(VersionFile), nameof(VersionFile)),
        (typeof(VersionFile.FileInfo), "VersionFile_FileInfo"),
        (typeof(VersionFile.UpdateInfo), "VersionFile_UpdateInfo"),
        (typeof(List<VersionFile.FileInfo>), "VersionFile_FileInfoList"),
        (typeof(Dictionary<string, VersionFile.FileInfo>), "VersionFile_FileInfoMap"),
        (typeof(string[]), "StringArray"),
        (typeof(FileUtils), nameof(FileUtils)),
        (typeof(EncryptUtils), nameof(EncryptUtils)),
        (typeof(EngineUtils), nameof(EngineUtils)),
        (typeof(RuntimeSettings), nameof(RuntimeSettings)),
        (typeof(RuntimePlatformType), nameof(RuntimePlatformType)),
        (typeof(URLSetting), nameof(URLSetting)),
        (typeof(UrlData), nameof(UrlData)),
        (typeof(BuildUtils), nameof(BuildUtils)),
        (typeof(LuaTimer), nameof(LuaTimer)),
        (typeof(LuaTimerAndScale), nameof(LuaTimerAndScale)),
        (typeof(LuaTimerWheel), nameof(LuaTimerWheel)),
        (typeof(LuaTimerWheel.Timer), "LuaTimerWheel_Timer"),
        (typeof(LuaTimerWheel.Wheel), "LuaTimerWheel_Wheel"),
        (typeof(LuaTimerWheel.TimerList), "LuaTimerWheel_TimerList"),
        (typeof(FixedLocalizationUtility), nameof(FixedLocalizationUtility)),
        (typeof(UpdateUICanvasScaler), nameof(UpdateUICanvasScaler)),
        (typeof(UrlOpener), nameof(UrlOpener)),
        (typeof(UIDownLoadTip), nameof(UIDownLoadTip)),
        (typeof(UIForceUpdateTip), nameof(UIForceUpdateTip)),
        (typeof(UINetTip), nameof(UINetTip)),
        (typeof(PromptTexts), nameof(PromptTexts)),
    ];

    /// <summary>
    /// Can run again on the same environment, since types it already holds are passed over.
    /// </summary>
    public static void Register(LuaEnv env)
    {
        foreach (var (type, name) in Types)
        {
            // The test goes by type, not by name: a type registered earlier is left alone and the
            // name listed here is not applied. If string[] is already present, this call does not
            // name it StringArray.
            if (!env.Types.IsRegistered(type))
            {
                env.Types.Register(type, name);
            }
        }
    }
}
