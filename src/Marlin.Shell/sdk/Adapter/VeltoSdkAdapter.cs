/*
 * Sits between Lua and the Velto SDK modules: most static methods forward one call, changing only
 * what the two sides represent differently, such as integers to enums, Lua tables to Hashtables
 * and product lists to JSON. Methods that take a Lua callback open a NativeAgentManager.FromLua
 * scope before the module call and dispose it on return, so a result that arrives later runs
 * outside that scope. Purchases and subscriptions share one path that parses the order first and
 * reports a parse failure through the same callback as a real result. Account events travel the
 * other way: RegisterAccountListener hands the SDK a VeltoSdkAccountAdapter, which looks up Lua
 * global functions by name.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Marlin.Engine;
using Marlin.Lua;
using MarlinEngine;

namespace Velto.SDK;

/// <summary>
/// The SDK facade for Lua: plain values, Lua tables, JSON texts and Lua functions in; calls of
/// the module classes; booleans, integers and JSON texts back. The launch code reports its
/// milestones through <see cref="CSVLTReportEvent"/>, which Lua does not see.
/// </summary>
public static class VeltoSdkAdapter
{
    /// <summary>Shared empty parameter table of the events reported without parameters (not reachable from Lua).</summary>
    internal static readonly Hashtable EmptyTable;

    /// <summary>
    /// Replaces a null Action&lt;bool&gt; from Lua, so the modules receive a delegate they can
    /// invoke without a null check.
    /// </summary>
    private static readonly Action<bool> Ignore = _ => { };

    /// <summary>
    /// Lets order texts differ in the case of property names and carry numbers as text: "12" in
    /// quotes fills a numeric property just as 12 does. One shared instance also lets the
    /// serializer reuse its cached type data.
    /// </summary>
    private static readonly JsonSerializerOptions PayInfoReader = new()
    {
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>
    /// The field initializers above run before this body. Because the static constructor is
    /// explicit, the runtime initializes the class exactly when a static member is first used, not
    /// at some earlier moment.
    /// </summary>
    static VeltoSdkAdapter() => EmptyTable = new Hashtable();

    public static bool IsUseVeltoSdk() => true;

    /// <summary>
    /// The adapter keeps no state of its own; it finds the Lua handlers by name when an event
    /// arrives, so they need not exist yet at registration.
    /// </summary>
    public static void RegisterAccountListener() => VeltoAccount.registerAccountListener(new VeltoSdkAccountAdapter());

    public static void Login() => VeltoAccount.login();

    public static void showUserCenter() => VeltoAccount.showUserCenter();

    public static void showSwitchAccountView() => VeltoAccount.showSwitchAccountView();

    /// <summary>
    /// The cast does not check the range: an integer without a matching enum member is passed on
    /// unchanged. The same holds for the other integer-to-enum casts in this class.
    /// </summary>
    public static void showHikitsugiManageView(int language) => VeltoAccount.showHikitsugiManageView((VeltoHikitsugiOpenScenes)language);

    public static void setAppLanguage(int language) => VeltoSDK.setAppLanguage((VeltoAppLanguage)language);

    public static void setAppVersion(string version) => VeltoSDK.setAppVersion(version);

    public static void online(string playerId, string playerName, string serverId, string appVersion, string vipLevel) =>
        VeltoSDK.online(playerId, playerName, serverId, appVersion, vipLevel);

    public static void reline() => VeltoSDK.reline();

    public static void offline() => VeltoSDK.offline();

    public static void updateGamePlayer(string playerName, string playerId, string serverId, string sysPhoto, string extension, Action<bool> callback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoSDK.updateGamePlayer(playerName, playerId, serverId, sysPhoto, extension, callback ?? Ignore);
    }

    /// <summary>
    /// The short form for callers without a callback: it sends an empty extension and the no-op
    /// delegate, and as no Lua function is handed over it opens no FromLua scope.
    /// </summary>
    public static void updateGamePlayer(string playerName, string playerId, string serverId, string sysPhoto) =>
        VeltoSDK.updateGamePlayer(playerName, playerId, serverId, sysPhoto, string.Empty, Ignore);

    public static void setGameReviewing(bool reviewing) => VeltoSDK.setGameReviewing(reviewing);

    public static void showFAQ() => VeltoFAQ.showFAQ();

    public static void registerUnreadMessageListener(Action<bool, int> callback)
    {
        // The scope is a using declaration, so it is disposed at the end of the method, even when
        // the module call throws. The no-op is written inline below because Ignore takes one
        // argument and this callback takes two.
        using var scope = NativeAgentManager.FromLua();
        VeltoFAQ.registerUnreadMessageListener(callback ?? ((_, _) => { }));
    }

    public static void registerForPushNotifications()
    {
    }

    public static void showPolicyTerms(Action<bool> callback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoTerms.showPolicyTerms(callback ?? Ignore);
    }

    public static void hidePolicyTerms() => VeltoTerms.hidePolicyTerms();

    public static void showCommunity() => VeltoCommunity.showCommunity();

    public static string carrier() => VeltoTool.carrier();

    public static string carrierName() => VeltoTool.carrierName();

    public static string platform() => VeltoTool.platform();

    public static string OSVersion() => VeltoTool.OSVersion();

    public static string deviceModel() => VeltoTool.deviceModel();

    public static string deviceLanguage() => VeltoTool.deviceLanguage();

    public static double getAvailableMemory() => VeltoTool.getAvailableMemory();

    public static double getUsedMemory() => VeltoTool.getUsedMemory();

    public static double getTotalMemory() => VeltoTool.getTotalMemory();

    /// <summary>Sends an error to the crash reporter; any thread (the launch calls it from the log callback).</summary>
    public static void recordException(string condition, string stacktrace) =>
        VLTFirebaseCrashReport.recordException(condition ?? string.Empty, stacktrace ?? string.Empty, []);

    public static void initIAP(int payChannel, Action<bool> callback, Action requestInfo)
    {
        using var scope = NativeAgentManager.FromLua();
        // Both Lua functions travel in one IAPInit object and stay reachable for as long as the
        // payment module holds it; either may be null.
        VeltoPayment.init((VLTPayChannel)payChannel, new IAPInit(callback, requestInfo));
    }

    public static void paymentSetGameReviewing(bool reviewing) => VeltoPayment.setGameReviewing(reviewing);

    public static void requestProductList(string[] productIds, Action<bool, string> callback)
    {
        using var scope = NativeAgentManager.FromLua();
        // Null ids become an empty array. The lambda captures the Lua callback, and ListToLua
        // checks it for null only when the answer arrives, so the request is sent even without a
        // callback.
        VeltoPayment.requestProductList(productIds ?? [], (ok, list) => ListToLua(ok, list, callback));
    }

    public static void requestSubscribeProductList(string[] productIds, Action<bool, string> callback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoPayment.requestSubscribeProductList(productIds ?? [], (ok, list) => ListToLua(ok, list, callback));
    }

    public static void requestSubscriptionStatus(string[] pids, int payChannel, Action<bool, string> callback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoPayment.requestSubscriptionStatus(pids ?? [], (VLTPayChannel)payChannel, (ok, list) => ListToLua(ok, list, callback));
    }

    /// <summary>
    /// Shared last step of the three list requests: turns the module's answer into the boolean and
    /// text that Lua receives.
    /// </summary>
    private static void ListToLua(bool ok, ArrayList list, Action<bool, string>? callback)
    {
        if (callback == null)
        {
            return;
        }

        // On failure the list is not touched, so it may be null here; Lua gets false with an empty
        // text, which is not valid JSON and must not be decoded.
        if (!ok)
        {
            callback(false, string.Empty);
            return;
        }

        // With elements typed as object, the serializer writes each by its runtime type. A list
        // holding "a" and 1 becomes ["a",1], and an empty list becomes [], so success yields a
        // JSON array.
        var items = new object[list.Count];
        list.CopyTo(items);
        callback(true, JsonSerializer.Serialize<object[]>(items));
    }

    /// <summary>
    /// Differs from subscribe only in the module method given to Order, so both share the same
    /// parsing and error reporting.
    /// </summary>
    public static void purchase(string payinfoJson, Action<int, string> callback) => Order(payinfoJson, callback, VeltoPayment.purchase);

    public static void subscribe(string payinfoJson, Action<int, string> callback) => Order(payinfoJson, callback, VeltoPayment.subscribe);

    private static void Order(string payinfoJson, Action<int, string>? callback, Action<VLTPayInfo, Action<VLTPurchaseState, string>> send)
    {
        var info = ReadPayInfo(payinfoJson);
        // One delegate serves the parse failure and the module's answer, so Lua sees the state as
        // an integer in both cases and a null callback is tolerated in both.
        Action<VLTPurchaseState, string> done = (state, message) => callback?.Invoke((int)state, message);
        if (info == null)
        {
            EngineLog.Error("VeltoSdkAdapter: the order text cannot be read; the purchase was not sent");
            // Runs the Lua callback synchronously, before purchase or subscribe returns, and
            // nothing is sent. Lua code must therefore be ready for the callback before the call
            // itself has finished.
            done(VLTPurchaseState.ErrorParseParameter, "Parse Error");
            return;
        }

        using var scope = NativeAgentManager.FromLua();
        send(info, done);
    }

    /// <summary>An order read from JSON by property name without regard to case; none when the text is not an order object.</summary>
    public static VLTPayInfo? ReadPayInfo(string? payinfoJson)
    {
        if (string.IsNullOrWhiteSpace(payinfoJson))
        {
            return null;
        }

        try
        {
            // The JSON text null parses without an exception but yields a null object, so callers
            // treat it the same as unreadable text.
            return JsonSerializer.Deserialize<VLTPayInfo>(payinfoJson, PayInfoReader);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Malformed text and values of the wrong type end here as null; exception types
            // outside the filter reach the caller.
            return null;
        }
    }

    public static void restoreTransaction() => VeltoPayment.restoreTransaction();

    public static void onBizInfoResponse(LuaTable json) => VeltoPayment.onBizInfoResponse(ToTable(json, "onBizInfoResponse"));

    public static void shareLink(int platform, string url, string title, string content, string imageUrl, string shareName, Action<int> resultCallback)
    {
        using var scope = NativeAgentManager.FromLua();
        // The lambda is passed even when Lua gave no callback; the null check happens when the
        // result arrives, and the result reaches Lua as an integer.
        VeltoShare.shareLink((VeltoSharePlatform)platform, url, title, content, imageUrl, shareName, r => resultCallback?.Invoke((int)r));
    }

    public static void sharePhoto(int platform, string imageLocalPath, string shareName, Action<int> resultCallback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoShare.sharePhoto((VeltoSharePlatform)platform, imageLocalPath, shareName, r => resultCallback?.Invoke((int)r));
    }

    public static void reportFinishGuide() => VeltoEventReport.reportFinishGuide();

    public static void reportJoinGroup() => VeltoEventReport.reportJoinGroup();

    public static void reportPvp() => VeltoEventReport.reportPvp();

    public static void reportEnterGameStore() => VeltoEventReport.reportEnterGameStore();

    public static void reportEnterGiftBagStore() => VeltoEventReport.reportEnterGiftBagStore();

    public static void reportGetGift() => VeltoEventReport.reportGetGift();

    public static void reportShare() => VeltoEventReport.reportShare();

    public static void reportCustomEvent(string eventName, LuaTable json, LuaTable platforms) =>
        VeltoEventReport.reportCustomEvent(eventName, ToTable(json, "reportCustomEvent"), PlatformList(platforms));

    public static void VLTReportError(string eventName, string errorMsg) => VeltoEventReport.VLTReportError(eventName, errorMsg);

    public static void VLTReportEvent(string eventName, LuaTable json) => VeltoEventReport.VLTReportEvent(eventName, ToTable(json, "VLTReportEvent"));

    public static void showQuestionNaireView(string url) => VeltoSupport.showQuestionNaireView(url);

    public static void showH5Page(string url) => VeltoSupport.showH5Page(url);

    public static void openAppStore(string url) => _ = VeltoTool.openAppStore(url);

    public static void requestAccessForCamera(Action<bool> varCallback)
    {
        using var scope = NativeAgentManager.FromLua();
        VeltoPermission.requestAccessForVideo(varCallback ?? Ignore);
    }

    /// <summary>Reports a launch milestone (the shell's own code only; not reachable from Lua).</summary>
    internal static void CSVLTReportEvent(string eventName, Hashtable? parameters) => VeltoEventReport.VLTReportEvent(eventName, parameters ?? EmptyTable);

    /// <summary>
    /// Copies the text-keyed entries of a Lua table into a key-value table. A value that is itself
    /// a table (or any value the channel cannot write) is left out with a log line naming its key.
    /// </summary>
    public static Hashtable ToTable(LuaTable? table, string operation)
    {
        // A fresh table on each call, also for null input, so a receiver that changes it cannot
        // alter the shared EmptyTable.
        var result = new Hashtable();
        if (table == null)
        {
            return result;
        }

        foreach (var (key, value) in table.Pairs())
        {
            // Keys that are not text are skipped without a log line: { [1] = "a", x = 2 } yields
            // only x.
            if (key is not string name)
            {
                continue;
            }

            // Only the offending entry is dropped; the rest of the table is still sent. The log
            // line names the key but not the value.
            if (value is LuaRef || !SdkJson.CanEncode(value))
            {
                EngineLog.Error("VeltoSdkAdapter." + operation + ": the value of \"" + name + "\" is a table or cannot be sent; it was left out");
                continue;
            }

            result[name] = value;
        }

        return result;
    }

    /// <summary>The platform names at indexes 1..n of a Lua sequence; holes and values that are not text are left out with a log line.</summary>
    public static string[] PlatformList(LuaTable? platforms)
    {
        if (platforms == null)
        {
            return [];
        }

        var n = platforms.Length;
        var list = new List<string>(n);
        // Lua sequences start at 1, so the loop includes n. For { "a", 5, "b" } the result is "a",
        // "b" with one log line for platform 2; later names move up, so positions in the result
        // need not match the Lua indexes.
        for (var i = 1; i <= n; i++)
        {
            if (platforms.Get<object>(i) is string name)
            {
                list.Add(name);
            }
            else
            {
                EngineLog.Error("VeltoSdkAdapter.reportCustomEvent: platform " + i + " is not a name; it was left out");
            }
        }

        return [.. list];
    }

    /// <summary>
    /// Adapts two separate Lua functions to the single callback interface the payment module
    /// expects; an event whose function is null does nothing.
    /// </summary>
    private sealed class IAPInit : IPaymentCallback
    {
        private readonly Action<bool>? initCB;
        private readonly Action? requestCB;

        public IAPInit(Action<bool>? initCB, Action? requestCB)
        {
            this.initCB = initCB;
            this.requestCB = requestCB;
        }

        public void OnInit(bool isSuccess) => initCB?.Invoke(isSuccess);

        public void OnRequestBizInfo() => requestCB?.Invoke();
    }
}

/// <summary>Forwards account events to the Lua global functions of the same names, looked up at each event.</summary>
public sealed class VeltoSdkAccountAdapter : IAccountCallback
{
    /// <summary>
    /// The text must match the Lua global exactly, including the mixed first letters across these
    /// handlers (On… here, on… for reload and bind), because Lua names are case-sensitive.
    /// </summary>
    public void OnAccountCallbackLogin(string userId, string deviceId, string authId) => Call("OnAccountCallbackLogin", f => f.Call(userId, deviceId, authId));

    public void onAccountCallbackReload() => Call("onAccountCallbackReload", f => f.Call());

    public void onAccountCallbackBind(VeltoAccountPlatform platform) => Call("onAccountCallbackBind", f => f.Call((int)platform));

    public void OnAccountCallbackUpdatePassword(string userId, string deviceId, string authId) => Call("OnAccountCallbackUpdatePassword", f => f.Call(userId, deviceId, authId));

    public void OnAccountCallbackLoginFail() => Call("OnAccountCallbackLoginFail", f => f.Call());

    public void onHikitsugiLoginFailed(int errorCode, string errorMsg) => Call("onHikitsugiLoginFailed", f => f.Call(errorCode, errorMsg));

    // A missing host or function drops the event with a log line; arguments are never logged.
    private static void Call(string name, Action<LuaFunction> call)
    {
        // HasInstance is tested first so that Instance is not read without a host. Looking the
        // function up per event means a handler redefined in Lua takes effect at the next event.
        var function = LuaHost.HasInstance ? LuaHost.Instance.GetGlobalFunction(name) : null;
        if (function == null)
        {
            EngineLog.Warning("VeltoSdkAccountAdapter: the Lua function " + name + " is not defined; the account event was dropped");
            return;
        }

        // An error in a Lua handler is logged here and goes no further, so it does not unwind into
        // the SDK code that raised the event.
        try
        {
            call(function);
        }
        catch (Exception ex)
        {
            EngineLog.Error("VeltoSdkAccountAdapter: " + name + " failed: " + ex.Message);
        }

    }
}
