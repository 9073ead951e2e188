/*
 * Declares, type by type, which members of the SDK bridge are registered on a Lua surface.
 * SdkModule.DescribeLua hands its LuaSurface to Describe, which registers the facade from the
 * FacadeEntries array and then ChannelManager, BaseChannel and ChannelType. Nothing is called on
 * those types here; only their names are passed on. The names come from nameof, so removing or
 * renaming a member without updating its list stops the build, while a newly added member stays
 * out until someone lists it.
 */
using GameChannel;
using Velto.SDK;

namespace MarlinEngine;

/// <summary>
/// What scripts reach of the SDK bridge: the facade's entries (not its shared empty table, not
/// the launch's event report), the channel manager and its channels, and the channel type.
/// </summary>
public static class SdkLuaSurface
{
    /// <summary>The facade entries Lua may call.</summary>
    public static readonly string[] FacadeEntries =
    [
        nameof(VeltoSdkAdapter.IsUseVeltoSdk),
        nameof(VeltoSdkAdapter.RegisterAccountListener),
        nameof(VeltoSdkAdapter.Login),
        nameof(VeltoSdkAdapter.showUserCenter),
        nameof(VeltoSdkAdapter.showSwitchAccountView),
        nameof(VeltoSdkAdapter.showHikitsugiManageView),
        nameof(VeltoSdkAdapter.setAppLanguage),
        nameof(VeltoSdkAdapter.setAppVersion),
        nameof(VeltoSdkAdapter.online),
        nameof(VeltoSdkAdapter.reline),
        nameof(VeltoSdkAdapter.offline),
        nameof(VeltoSdkAdapter.updateGamePlayer),
        nameof(VeltoSdkAdapter.setGameReviewing),
        nameof(VeltoSdkAdapter.showFAQ),
        nameof(VeltoSdkAdapter.registerUnreadMessageListener),
        nameof(VeltoSdkAdapter.registerForPushNotifications),
        nameof(VeltoSdkAdapter.showPolicyTerms),
        nameof(VeltoSdkAdapter.hidePolicyTerms),
        nameof(VeltoSdkAdapter.showCommunity),
        nameof(VeltoSdkAdapter.carrier),
        nameof(VeltoSdkAdapter.carrierName),
        nameof(VeltoSdkAdapter.platform),
        nameof(VeltoSdkAdapter.OSVersion),
        nameof(VeltoSdkAdapter.deviceModel),
        nameof(VeltoSdkAdapter.deviceLanguage),
        nameof(VeltoSdkAdapter.getAvailableMemory),
        nameof(VeltoSdkAdapter.getUsedMemory),
        nameof(VeltoSdkAdapter.getTotalMemory),
        nameof(VeltoSdkAdapter.recordException),
        nameof(VeltoSdkAdapter.initIAP),
        nameof(VeltoSdkAdapter.paymentSetGameReviewing),
        nameof(VeltoSdkAdapter.requestProductList),
        nameof(VeltoSdkAdapter.purchase),
        nameof(VeltoSdkAdapter.restoreTransaction),
        nameof(VeltoSdkAdapter.requestSubscribeProductList),
        nameof(VeltoSdkAdapter.requestSubscriptionStatus),
        nameof(VeltoSdkAdapter.subscribe),
        nameof(VeltoSdkAdapter.onBizInfoResponse),
        nameof(VeltoSdkAdapter.shareLink),
        nameof(VeltoSdkAdapter.sharePhoto),
        nameof(VeltoSdkAdapter.reportFinishGuide),
        nameof(VeltoSdkAdapter.reportJoinGroup),
        nameof(VeltoSdkAdapter.reportPvp),
        nameof(VeltoSdkAdapter.reportEnterGameStore),
        nameof(VeltoSdkAdapter.reportEnterGiftBagStore),
        nameof(VeltoSdkAdapter.reportGetGift),
        nameof(VeltoSdkAdapter.reportShare),
        nameof(VeltoSdkAdapter.reportCustomEvent),
        nameof(VeltoSdkAdapter.VLTReportError),
        nameof(VeltoSdkAdapter.VLTReportEvent),
        nameof(VeltoSdkAdapter.showQuestionNaireView),
        nameof(VeltoSdkAdapter.showH5Page),
        nameof(VeltoSdkAdapter.openAppStore),
        nameof(VeltoSdkAdapter.requestAccessForCamera),
    ];

    /// <summary>
    /// Registers all four types in one pass and keeps no state of its own, so the result depends
    /// only on the surface passed in and the lists below.
    /// </summary>
    public static void Describe(LuaSurface surface)
    {
        // Checked before the first registration, so a null surface throws ArgumentNullException
        // with nothing half described.
        ArgumentNullException.ThrowIfNull(surface);
        // Uses typeof rather than the generic form because the facade is a static class, and C#
        // does not accept a static class as a type argument.
        surface.Type(typeof(VeltoSdkAdapter)).Members(FacadeEntries);
        // SdkState also uses Existing and Release on this class, to drop Lua actions and to reset;
        // neither is named here, so both stay on the C# side. Keep lifetime helpers of that kind
        // out of the list when extending it.
        surface.Type<ChannelManager>().Members(
            nameof(ChannelManager.instance),
            nameof(ChannelManager.Init),
            nameof(ChannelManager.CreateChannel),
            nameof(ChannelManager.IsInternalVersion),
            nameof(ChannelManager.GetProductName),
            nameof(ChannelManager.IsGooglePlay),
            nameof(ChannelManager.InitSDK),
            nameof(ChannelManager.OnInitSDKCompleted),
            nameof(ChannelManager.StartDownloadGame),
            nameof(ChannelManager.OnDownloadGameProgressValueChange),
            nameof(ChannelManager.OnDownloadGameFinished),
            nameof(ChannelManager.InstallGame),
            nameof(ChannelManager.OnInstallGameFinished),
            nameof(ChannelManager.OnLogin),
            nameof(ChannelManager.OnLoginOut),
            nameof(ChannelManager.OnSDKPay),
            nameof(ChannelManager.Dispose),
            nameof(ChannelManager.channelName),
            nameof(ChannelManager.noticeVersion),
            nameof(ChannelManager.resVersion),
            nameof(ChannelManager.appVersion),
            nameof(ChannelManager.svnVersion));
        // GetProductName and IsGooglePlay appear both here and in the manager's list. Each list
        // belongs to its own type, so exposing a new channel query on both takes two edits.
        surface.Type<BaseChannel>().Members(
            nameof(BaseChannel.GetCompanyName),
            nameof(BaseChannel.GetBundleID),
            nameof(BaseChannel.GetProductName),
            nameof(BaseChannel.IsInternalChannel),
            nameof(BaseChannel.IsGooglePlay));
        // Passes no names, so unlike the three registrations above there is no list to keep in
        // step when ChannelType changes.
        surface.Type<ChannelType>().All();
    }
}
