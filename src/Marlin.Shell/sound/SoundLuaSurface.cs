/*
 * Registers the sound facade, its listener, the UI sound types and the bank loader on the Lua
 * surface that SoundModule passes in, by nameof lists or whole types.
 */
namespace MarlinEngine;

/// <summary>What scripts reach of the sound facade.</summary>
internal static class SoundLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // One name stands for every overload: PostBGM covers the string and uint forms, PostCV all
        // three. OnPlaySound is not listed; scripts set it through
        // SetTimelineEventPlayableCallback.
        surface.Type<SoundUtility>().Members(CommonLuaMembers.Component).Members(CommonLuaMembers.Singleton).Members(
            nameof(SoundUtility.InitVolume),
            nameof(SoundUtility.SetBGMVolume),
            nameof(SoundUtility.SetSoundVolume),
            nameof(SoundUtility.SetCVVolume),
            nameof(SoundUtility.PostBGM),
            nameof(SoundUtility.SeekOnBGMEvent),
            nameof(SoundUtility.PauseBGM),
            nameof(SoundUtility.ResumeBGM),
            nameof(SoundUtility.PostSound),
            nameof(SoundUtility.PostCV),
            nameof(SoundUtility.SetSwitch),
            nameof(SoundUtility.SetState),
            nameof(SoundUtility.SetTimelineEventPlayableCallback),
            nameof(SoundUtility.SoundListener),
            nameof(SoundUtility._goBGM),
            nameof(SoundUtility._goSound),
            nameof(SoundUtility._goCV),
            nameof(SoundUtility.IsCVEnable));
        surface.Type<Marlin.Kit.Audio.SoundListener>().Members(CommonLuaMembers.Component);
        surface.Type<UIPlaySound>().Members(CommonLuaMembers.Component).Members(nameof(UIPlaySound.Trigger), nameof(UIPlaySound.UISound), nameof(UIPlaySound.EventCustomSound));
        surface.Type<UIPlaySoundTrigger>().All();
        surface.Type<UISoundType>().All();
        // LoadInitBank and BundleName are left out of this list, while LoadBank takes any bank
        // name that passes its own checks.
        surface.Type<SoundBankLoader>().Members(CommonLuaMembers.Component).Members(
            nameof(SoundBankLoader.LoadBank), nameof(SoundBankLoader.banks), nameof(SoundBankLoader.InitBankLoaded));
    }
}
