using System.Collections;
using System.Globalization;
using System.Text.Json;
using Velto.SDK;

namespace Marlin.Sdk.Desktop;

/// <summary>A scenario file that cannot be used: names the file and the place.</summary>
public sealed class ScenarioException : Exception
{
    public ScenarioException(string message)
        : base(message)
    {
    }

    public ScenarioException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public ScenarioException()
    {
    }
}

public enum LoginOutcome
{
    /// <summary>The login event (action 0) with the scenario's account.</summary>
    Success,

    /// <summary>The login-failed event (action 4).</summary>
    Fail,

    /// <summary>The player closed the login: no account event.</summary>
    Cancel,
}

public enum PurchaseOutcome
{
    /// <summary>State 0 and the message.</summary>
    Success,

    /// <summary>The scenario's state (not 0) and message.</summary>
    Fail,

    /// <summary>No result at first; the final state comes after <see cref="PurchaseScenario.ResolveAfterFrames"/> frames, or never.</summary>
    Pending,
}

public sealed record LoginScenario(LoginOutcome Outcome, string UserId, string DeviceId, string AuthId, int? DelayFrames);

public sealed record PurchaseScenario(PurchaseOutcome Outcome, int State, string Message, int? DelayFrames, int? ResolveAfterFrames, int ResolveState, string ResolveMessage);

public sealed record ScenarioProduct(string ProductId, string Title, string Price, string Currency, string DisplayPrice);

public sealed record ScenarioSubscription(string Name, bool Status, long ExpiresTime);

/// <summary>A reply that replaces the built-in one for a "Module.method".</summary>
public sealed record ScenarioReply(int Code, object? Result, bool HasResult);

/// <summary>A message at a given frame after the SDK was installed: to "NativeCallbackManager" by key, or to another object by method.</summary>
public sealed record ScenarioEvent(long Frame, int? Key, Hashtable? Payload, string? Object, string? Method, string? Text);

/// <summary>
/// What the desktop SDK does: the login, purchase and product answers, overridden replies and
/// timed messages, each with a delay in frames. Read from a JSON file (see docs/formats.md);
/// <see cref="Default"/> makes everything succeed.
/// </summary>
public sealed class DesktopScenario
{
    public string Source { get; init; } = "built-in";

    /// <summary>Frames between a request and the messages that follow it, unless an entry says otherwise.</summary>
    public int DelayFrames { get; init; } = 1;

    public LoginScenario Login { get; init; } = new(LoginOutcome.Success, "100001", "desktop-device-0001", "desktop-auth-token", null);

    public PurchaseScenario Purchase { get; init; } = new(PurchaseOutcome.Success, 0, "purchase complete", null, null, 0, "purchase complete");

    public IReadOnlyList<ScenarioProduct> Products { get; init; } =
    [
        new("pearl_60", "60 Pearls", "0.99", "USD", "$0.99"),
        new("pearl_300", "300 Pearls", "4.99", "USD", "$4.99"),
        new("pearl_980", "980 Pearls", "14.99", "USD", "$14.99"),
    ];

    public IReadOnlyList<ScenarioSubscription> Subscriptions { get; init; } = [new("monthly_pass", true, 1893456000000L)];

    public bool PaymentInit { get; init; } = true;

    public bool PermissionsGranted { get; init; } = true;

    public int Reachability { get; init; } = (int)VLTReachabilityStatus.ReachableViaWiFi;

    public IReadOnlyDictionary<string, ScenarioReply> Replies { get; init; } = new Dictionary<string, ScenarioReply>(StringComparer.Ordinal);

    public IReadOnlyList<ScenarioEvent> Events { get; init; } = [];

    public static DesktopScenario Default { get; } = new();

    /// <summary>Reads a scenario file; a file that cannot be read or used throws <see cref="ScenarioException"/> naming the file and place.</summary>
    public static DesktopScenario Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioException("scenario file " + path + ": cannot be read: " + ex.Message, ex);
        }

        return Parse(text, path);
    }

    public static DesktopScenario Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        }
        catch (JsonException ex)
        {
            var line = (ex.LineNumber ?? 0) + 1;
            var column = (ex.BytePositionInLine ?? 0) + 1;
            throw new ScenarioException("scenario file " + source + ": line " + line + ", column " + column + ": not valid JSON (" + FirstSentence(ex.Message) + ")", ex);
        }

        using (doc)
        {
            var r = new Reader(source);
            return r.Scenario(doc.RootElement);
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private sealed class Reader(string source)
    {
        private ScenarioException Error(string path, string what) => new("scenario file " + source + ": " + path + ": " + what);

        private JsonElement Object(JsonElement e, string path, params string[] keys)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, "expected an object");
            }

            foreach (var p in e.EnumerateObject())
            {
                if (Array.IndexOf(keys, p.Name) < 0)
                {
                    throw Error(path + "." + p.Name, "unknown key (known: " + string.Join(", ", keys) + ")");
                }
            }

            return e;
        }

        private static bool Has(JsonElement e, string key, out JsonElement value) => e.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;

        private string Text(JsonElement e, string key, string path, string fallback) =>
            !Has(e, key, out var v) ? fallback : v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path + "." + key, "expected a text");

        private int? Int(JsonElement e, string key, string path, int min = int.MinValue)
        {
            if (!Has(e, key, out var v))
            {
                return null;
            }

            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            {
                throw Error(path + "." + key, "expected a whole number");
            }

            return i < min ? throw Error(path + "." + key, "must be at least " + min.ToString(CultureInfo.InvariantCulture)) : i;
        }

        private bool? Bool(JsonElement e, string key, string path) =>
            !Has(e, key, out var v) ? null : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error(path + "." + key, "expected true or false");

        private T Choice<T>(JsonElement e, string key, string path, T fallback) where T : struct, Enum
        {
            var text = Text(e, key, path, string.Empty);
            if (text.Length == 0)
            {
                return fallback;
            }

            foreach (var name in Enum.GetNames<T>())
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                {
                    return Enum.Parse<T>(name);
                }
            }

            throw Error(path + "." + key, "expected one of " + string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant())));
        }

        public DesktopScenario Scenario(JsonElement root)
        {
            Object(root, "$", "delayFrames", "login", "purchase", "products", "subscriptions", "paymentInit", "permissionsGranted", "reachability", "replies", "events");
            var d = DesktopScenario.Default;
            return new DesktopScenario
            {
                Source = source,
                DelayFrames = Int(root, "delayFrames", "$", 0) ?? d.DelayFrames,
                Login = Has(root, "login", out var login) ? LoginPart(login) : d.Login,
                Purchase = Has(root, "purchase", out var purchase) ? PurchasePart(purchase) : d.Purchase,
                Products = Has(root, "products", out var products) ? List(products, "$.products", Product) : d.Products,
                Subscriptions = Has(root, "subscriptions", out var subs) ? List(subs, "$.subscriptions", Subscription) : d.Subscriptions,
                PaymentInit = Bool(root, "paymentInit", "$") ?? d.PaymentInit,
                PermissionsGranted = Bool(root, "permissionsGranted", "$") ?? d.PermissionsGranted,
                Reachability = Int(root, "reachability", "$", -1) ?? d.Reachability,
                Replies = Has(root, "replies", out var replies) ? RepliesPart(replies) : d.Replies,
                Events = Has(root, "events", out var events) ? List(events, "$.events", Event) : d.Events,
            };
        }

        private LoginScenario LoginPart(JsonElement e)
        {
            const string P = "$.login";
            Object(e, P, "outcome", "userId", "deviceId", "authId", "delayFrames");
            var d = DesktopScenario.Default.Login;
            return new LoginScenario(Choice(e, "outcome", P, d.Outcome), Text(e, "userId", P, d.UserId), Text(e, "deviceId", P, d.DeviceId), Text(e, "authId", P, d.AuthId), Int(e, "delayFrames", P, 0));
        }

        private PurchaseScenario PurchasePart(JsonElement e)
        {
            const string P = "$.purchase";
            Object(e, P, "outcome", "state", "message", "delayFrames", "resolveAfterFrames", "resolveState", "resolveMessage");
            var outcome = Choice(e, "outcome", P, PurchaseOutcome.Success);
            var state = Int(e, "state", P) ?? (outcome == PurchaseOutcome.Fail ? (int)VLTPurchaseState.ErrorServiceUnavailable : 0);
            if (outcome == PurchaseOutcome.Fail && state == 0)
            {
                throw Error(P + ".state", "a failing purchase needs a state other than 0");
            }

            var message = Text(e, "message", P, outcome == PurchaseOutcome.Fail ? "purchase failed" : "purchase complete");
            return new PurchaseScenario(outcome, state, message, Int(e, "delayFrames", P, 0), Int(e, "resolveAfterFrames", P, 0),
                Int(e, "resolveState", P) ?? 0, Text(e, "resolveMessage", P, "purchase complete"));
        }

        private List<T> List<T>(JsonElement e, string path, Func<JsonElement, string, T> item)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                throw Error(path, "expected an array");
            }

            var list = new List<T>();
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                list.Add(item(x, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]"));
                i++;
            }

            return list;
        }

        private ScenarioProduct Product(JsonElement e, string p)
        {
            Object(e, p, "productId", "title", "price", "currency", "displayPrice");
            var id = Text(e, "productId", p, string.Empty);
            if (id.Length == 0)
            {
                throw Error(p + ".productId", "a product needs an id");
            }

            return new ScenarioProduct(id, Text(e, "title", p, id), Text(e, "price", p, "0"), Text(e, "currency", p, "USD"), Text(e, "displayPrice", p, Text(e, "price", p, "0")));
        }

        private ScenarioSubscription Subscription(JsonElement e, string p)
        {
            Object(e, p, "name", "status", "expiresTime");
            long expires = 0;
            if (Has(e, "expiresTime", out var v) && (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out expires)))
            {
                throw Error(p + ".expiresTime", "expected a whole number");
            }

            return new ScenarioSubscription(Text(e, "name", p, string.Empty), Bool(e, "status", p) ?? false, expires);
        }

        private Dictionary<string, ScenarioReply> RepliesPart(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Error("$.replies", "expected an object");
            }

            var map = new Dictionary<string, ScenarioReply>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                var path = "$.replies." + p.Name;
                if (!DesktopSdk.KnownMethods.Contains(p.Name))
                {
                    throw Error(path, "not a known \"Module.method\"");
                }

                Object(p.Value, path, "code", "result");
                var hasResult = p.Value.TryGetProperty("result", out var result);
                map[p.Name] = new ScenarioReply(Int(p.Value, "code", path) ?? 1, hasResult ? SdkJson.TryDecode(result.GetRawText(), out var v, out _) ? v : null : null, hasResult);
            }

            return map;
        }

        private ScenarioEvent Event(JsonElement e, string p)
        {
            Object(e, p, "frame", "key", "payload", "object", "method", "text");
            var frame = Int(e, "frame", p, 0) ?? throw Error(p + ".frame", "an event needs a frame");
            var key = Int(e, "key", p);
            Hashtable? payload = null;
            if (Has(e, "payload", out var pv))
            {
                if (pv.ValueKind != JsonValueKind.Object)
                {
                    throw Error(p + ".payload", "expected an object");
                }

                payload = SdkJson.DecodeObject(pv.GetRawText());
            }

            var obj = Has(e, "object", out _) ? Text(e, "object", p, string.Empty) : null;
            var method = Has(e, "method", out _) ? Text(e, "method", p, string.Empty) : null;
            if (key == null && (string.IsNullOrEmpty(obj) || string.IsNullOrEmpty(method)))
            {
                throw Error(p, "an event needs a \"key\", or an \"object\" and a \"method\"");
            }

            if (key != null && obj != null)
            {
                throw Error(p, "an event has a \"key\" or an \"object\", not both");
            }

            return new ScenarioEvent(frame, key, payload, obj, method, Has(e, "text", out _) ? Text(e, "text", p, string.Empty) : null);
        }
    }
}
