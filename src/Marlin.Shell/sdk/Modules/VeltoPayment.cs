/*
 * Runs in-app purchases: store start-up, product lists, purchases, subscriptions and their
 * results. init registers two listeners and then starts the store, while later requests hand their
 * callback to SdkCall.SendFor with a parser that makes typed values of the payload. An order
 * leaves as a table that formatPayInfo builds by reflection from VLTPayInfo, and lists come back
 * through ParseList, which reads each element from JSON text. A FormatException raised while
 * reading a list or a purchase result becomes a failure value for the callback.
 */
using System.Collections;
using System.Reflection;

namespace Velto.SDK;

/// <summary>
/// Sent to the native side as an int, so the numbers, including the jump from 7 to 21, must be
/// kept.
/// </summary>
public enum VLTPayChannel
{
    Unknown = 0,
    Apple = 1,
    Google = 2,
    HuaWei = 3,
    Amazon = 4,
    Samsung = 5,
    OneStrore = 6,
    Aptoide = 7,
    WeChat = 21,
    Alipay = 22,
    Quick = 23,
}

/// <summary>
/// Cast from the payload's 16-bit "state", so values must stay within the range of a short; the
/// largest here is 1000. The cast is unchecked, and callers can receive a number that has no name.
/// </summary>
public enum VLTPurchaseState
{
    Success = 0,
    NoFind = 1,
    UserCancel = 2,
    ErrorDevelopError = 3,
    ErrorDeviceNotSupported = 4,
    ErrorServiceUnavailable = 5,
    ErrorNetworkUnavailable = 6,
    ErrorApiNotSupported = 7,
    ErrorItemAlreadyOwned = 8,
    ErrorRestoreTransaction = 100,
    ErrorParseParameter = 200,
    ErrorUIClosed = 1000,
}

/// <summary>The order of one purchase; every property goes out under its name with a lower-case first letter.</summary>
public sealed class VLTPayInfo
{
    /// <summary>
    /// The keys of the order come from the public properties, not from these fields. Renaming a
    /// property renames its key, and adding a public property adds a key to each order.
    /// </summary>
    private string? productId;
    private int productQuantity;
    private string? paidAmount;
    private string? paidCurrency;
    private int goodsId;
    private int goodsQuantity;
    private string? goodsCurrency;
    private string? goodsDetail;
    private string? goodsAmount;
    private long orderCreated;
    private string? gameOrderSn;
    private string? gameUid;
    private int serverId;
    private int zoneId;
    private int roleId;
    private int level;
    private int vipLevel;
    private int pushId;
    private int payChannel;
    private string? extensionInfo;
    private string? bizInfo;

    public string? ProductId { get => productId; set => productId = value; }

    public int ProductQuantity { get => productQuantity; set => productQuantity = value; }

    /// <summary>
    /// Amounts are text, so they go out exactly as the caller formatted them, without rounding or
    /// culture changes here.
    /// </summary>
    public string? PaidAmount { get => paidAmount; set => paidAmount = value; }

    public string? PaidCurrency { get => paidCurrency; set => paidCurrency = value; }

    public int GoodsId { get => goodsId; set => goodsId = value; }

    public int GoodsQuantity { get => goodsQuantity; set => goodsQuantity = value; }

    public string? GoodsCurrency { get => goodsCurrency; set => goodsCurrency = value; }

    public string? GoodsDetail { get => goodsDetail; set => goodsDetail = value; }

    public string? GoodsAmount { get => goodsAmount; set => goodsAmount = value; }

    public long OrderCreated { get => orderCreated; set => orderCreated = value; }

    public string? GameOrderSn { get => gameOrderSn; set => gameOrderSn = value; }

    public string? GameUid { get => gameUid; set => gameUid = value; }

    public int ServerId { get => serverId; set => serverId = value; }

    public int ZoneId { get => zoneId; set => zoneId = value; }

    public int RoleId { get => roleId; set => roleId = value; }

    public int Level { get => level; set => level = value; }

    public int VipLevel { get => vipLevel; set => vipLevel = value; }

    public int PushId { get => pushId; set => pushId = value; }

    /// <summary>
    /// A plain int, not a VLTPayChannel, so a caller who holds the enum has to cast it.
    /// </summary>
    public int PayChannel { get => payChannel; set => payChannel = value; }

    public string? ExtensionInfo { get => extensionInfo; set => extensionInfo = value; }

    public string? BizInfo { get => bizInfo; set => bizInfo = value; }
}

/// <summary>One store product.</summary>
public sealed class VLTProductInfo
{
    /// <summary>
    /// All values are text, the price included; parse it before doing sums with it.
    /// </summary>
    private string? productId;
    private string? displayPrice;
    private string? price;
    private string? currency;
    private string? title;

    public string? ProductId { get => productId; set => productId = value; }

    public string? DisplayPrice { get => displayPrice; set => displayPrice = value; }

    public string? Price { get => price; set => price = value; }

    public string? Currency { get => currency; set => currency = value; }

    public string? Title { get => title; set => title = value; }
}

/// <summary>The state of one subscription.</summary>
public sealed class VLTSubscriptionStatus
{
    private string? name;
    private bool status;
    /// <summary>
    /// Kept as the raw long of the payload, without conversion to a date.
    /// </summary>
    private long expiresTime;

    public string? Name { get => name; set => name = value; }

    public bool Status { get => status; set => status = value; }

    public long ExpiresTime { get => expiresTime; set => expiresTime = value; }
}

public interface IPaymentCallback
{
    void OnInit(bool isSuccess);

    /// <summary>
    /// Carries no data. The counterpart is VeltoPayment.onBizInfoResponse, which sends a table of
    /// business information to the native side.
    /// </summary>
    void OnRequestBizInfo();
}

/// <summary>In-app purchases: store initialisation, product lists, purchases and subscriptions.</summary>
public static class VeltoPayment
{
    private const string M = Module.VeltoPayment;
    /// <summary>
    /// Reflected once and reused for each order, since the properties of a type do not change at
    /// run time. The flags pick public instance properties, so the private backing fields stay out
    /// of the order.
    /// </summary>
    private static readonly PropertyInfo[] PayInfoProperties = typeof(VLTPayInfo).GetProperties(BindingFlags.Public | BindingFlags.Instance);

    public static void init(VLTPayChannel payChannel, IPaymentCallback callback)
    {
        // Checked before the first entry is added, so a null callback leaves nothing half
        // registered.
        ArgumentNullException.ThrowIfNull(callback);
        // Both entries are in place before initPayment is sent, so a result raised during the send
        // finds them. They hold this callback's methods directly and keep calling this same
        // object.
        SdkCall.Listen(NativeCBKey.Payment.OnInit, new CallMethodInfo<bool>(InitParse, callback.OnInit));
        // Needs no parser, because the listener method takes no arguments.
        SdkCall.Listen(NativeCBKey.Payment.requestBizInfoCallback, new CallMethodInfoA(callback.OnRequestBizInfo));
        SdkCall.Send(M, NativeMethod.Payment.initPayment, SdkCall.Params(("payChannel", (int)payChannel)));
    }

    public static bool InitParse(Hashtable? info) => SdkConvert.Bool(info, GlobalParams.Success);

    public static void setGameReviewing(bool reviewing) => SdkCall.Send(M, NativeMethod.Payment.setGameReviewing, SdkCall.Params(("reviewing", reviewing)));

    /// <summary>The payment version; none when the call failed or the result is not text.</summary>
    public static string? getPaymentVersion()
    {
        var reply = SdkCall.Send(M, NativeMethod.Payment.paymentVersion);
        // A result of another type gives null here instead of an exception, which a direct cast
        // would throw.
        return SdkCall.Result(reply) as string;
    }

    /// <summary>
    /// Uses the same key and parser as requestSubscribeProductList, so the payloads of both must
    /// have the same shape.
    /// </summary>
    public static void requestProductList(string[] productIds, Action<bool, ArrayList> callback) =>
        SdkCall.SendFor(NativeCBKey.Payment.getProductListCompletionCallback, new CallMethodInfo<bool, ArrayList>(ProductListCompletionParse, callback), true, M, NativeMethod.Payment.requestProductList, SdkCall.Params(("productIds", productIds)));

    /// <summary>
    /// formatPayInfo is evaluated before SendFor is entered, so a null order throws without adding
    /// an entry or sending a request.
    /// </summary>
    public static void purchase(VLTPayInfo payInfo, Action<VLTPurchaseState, string> callback) =>
        SdkCall.SendFor(NativeCBKey.Payment.purchaseCompletionCallback, new CallMethodInfo<VLTPurchaseState, string>(PurchaseCompletionParse, callback), true, M, NativeMethod.Payment.purchase, formatPayInfo(payInfo));

    public static void restoreTransaction() => SdkCall.Send(M, NativeMethod.Payment.restoreTransaction);

    public static void onBizInfoResponse(Hashtable bizInfo) => SdkCall.Send(M, NativeMethod.Payment.onBizInfoResponse, SdkCall.Params(("bizInfo", bizInfo)));

    public static void openSubsProductView() => SdkCall.Send(M, NativeMethod.Payment.openSubsProductView);

    public static void requestSubscribeProductList(string[] productIds, Action<bool, ArrayList> callback) =>
        SdkCall.SendFor(NativeCBKey.Payment.getProductListCompletionCallback, new CallMethodInfo<bool, ArrayList>(ProductListCompletionParse, callback), true, M, NativeMethod.Payment.requestSubscribeProductList, SdkCall.Params(("productIds", productIds)));

    /// <summary>
    /// The pids go out under "productIds", and the answer is read from "statusList" as
    /// VLTSubscriptionStatus objects.
    /// </summary>
    public static void requestSubscriptionStatus(string[] pids, VLTPayChannel payChannel, Action<bool, ArrayList> callback) =>
        SdkCall.SendFor(NativeCBKey.Payment.getSubscriptionStatusCompletionCallback, new CallMethodInfo<bool, ArrayList>(SubscriptionStatusCompletionParse, callback), true, M, NativeMethod.Payment.requestSubscriptionStatus, SdkCall.Params(("productIds", pids), ("payChannel", (int)payChannel)));

    /// <summary>
    /// Differs from purchase in the native method alone: the order format, callback key and result
    /// parser are the same.
    /// </summary>
    public static void subscribe(VLTPayInfo payInfo, Action<VLTPurchaseState, string> callback) =>
        SdkCall.SendFor(NativeCBKey.Payment.purchaseCompletionCallback, new CallMethodInfo<VLTPurchaseState, string>(PurchaseCompletionParse, callback), true, M, NativeMethod.Payment.subscribe, formatPayInfo(payInfo));

    /// <summary>The order object: every property, in declaration order, under its name with a lower-case first letter.</summary>
    public static Hashtable formatPayInfo(VLTPayInfo payInfo)
    {
        ArgumentNullException.ThrowIfNull(payInfo);
        var table = new Hashtable(PayInfoProperties.Length);
        foreach (var p in PayInfoProperties)
        {
            // ProductId becomes "productId" and GameOrderSn becomes "gameOrderSn". The invariant
            // form keeps the keys the same in every device language. A property that was not set
            // still gets its key, with a null value for text and 0 for numbers.
            table[char.ToLowerInvariant(p.Name[0]) + p.Name[1..]] = p.GetValue(payInfo);
        }

        return table;
    }

    /// <summary>(isSuccess, products); a list that cannot be read is (false, empty list).</summary>
    public static (bool, ArrayList) ProductListCompletionParse(Hashtable? info) =>
        ParseList(info, "products", nameof(ProductListCompletionParse), "product list", product => new VLTProductInfo
        {
            ProductId = SdkConvert.Text(product, "productId"),
            Currency = SdkConvert.Text(product, "currency"),
            Price = SdkConvert.Text(product, "price"),
            Title = SdkConvert.Text(product, "title"),
            DisplayPrice = SdkConvert.Text(product, "displayPrice"),
        });

    /// <summary>(isSuccess, states); a list that cannot be read is (false, empty list).</summary>
    public static (bool, ArrayList) SubscriptionStatusCompletionParse(Hashtable? info) =>
        ParseList(info, "statusList", nameof(SubscriptionStatusCompletionParse), "status list", status => new VLTSubscriptionStatus
        {
            Name = SdkConvert.Text(status, "name"),
            Status = SdkConvert.Bool(status, "status"),
            ExpiresTime = SdkConvert.Long(status, "expiresTime"),
        });

    // (isSuccess, the list under key with each element read); a list that cannot be read is (false, empty list).
    private static (bool, ArrayList) ParseList(Hashtable? info, string key, string caller, string what, Func<Hashtable?, object> read)
    {
        // One bad element gives up the whole list: if the second of three products cannot be read,
        // the caller gets (false, empty list) and not the other two.
        try
        {
            // The flag is taken as sent and does not depend on the list, so (true, empty list) and
            // (false, some items) are both possible results.
            var ok = SdkConvert.Bool(info, GlobalParams.Success);
            var list = new ArrayList();
            foreach (var item in SdkConvert.List(info?[key], key))
            {
                list.Add(read(ElementObject(item)));
            }

            return (ok, list);
        }
        catch (FormatException ex)
        {
            // The caller and what arguments exist for this line, so the log tells a product list
            // from a status list.
            Marlin.Engine.EngineLog.Error(caller + ": the " + what + " cannot be read (" + ex.Message + ")");
            // Returns a fresh list, so elements read before the failure do not leak out as a
            // partial result.
            return (false, new ArrayList());
        }
    }

    /// <summary>
    /// Each element has to be a string holding a JSON object, such as the text {"productId":"a"};
    /// an already nested table is refused. Throwing FormatException is what lets the catch in
    /// ParseList handle it, so keep that type.
    /// </summary>
    private static Hashtable ElementObject(object? item) =>
        item is string text && SdkJson.DecodeObject(text) is { } obj ? obj : throw new FormatException("an element is not the JSON text of an object");

    /// <summary>(state, message); a payload without a readable 16-bit "state" is (ErrorParseParameter, "Parse Error").</summary>
    public static (VLTPurchaseState, string) PurchaseCompletionParse(Hashtable? info)
    {
        try
        {
            var raw = info?["state"];
            if (info == null || raw == null)
            {
                // Caught just below, so a missing payload or state takes the same path as one that
                // cannot be converted.
                throw new FormatException("no state");
            }

            // A state of 100 becomes ErrorRestoreTransaction. A number outside the 16-bit range,
            // such as 70000, counts as unreadable and ends in the parse error result.
            var state = (VLTPurchaseState)SdkConvert.Short(raw);
            return (state, SdkConvert.Text(info, "message"));
        }
        catch (FormatException)
        {
            // ErrorParseParameter is also state 200 of the enum, so the native side can send it
            // too; the fixed message marks the case where reading failed here.
            return (VLTPurchaseState.ErrorParseParameter, "Parse Error");
        }
    }
}
