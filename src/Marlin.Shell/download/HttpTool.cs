using System.Globalization;
using System.Text;
using Marlin.Engine;
using Marlin.Engine.Web;
using Marlin.Lua;

namespace MarlinEngine;

/// <summary>
/// Plain HTTP for scripts: a GET reported through an event, a JSON post whose answer goes to the
/// callback of its own request, and form posts. Log lines carry the address, the request id and
/// byte counts, never a body. The signature alphabet comes from the setting "http.signAlphabet".
/// </summary>
public sealed class HttpTool : MonoSingleton<HttpTool>
{
    public static string HEADER_SIGNATURE = "sign";
    public static string HEADER_REQUESTID = "requestId";

    private static int s_id;
    private static char[]? s_baseSecret;

    private readonly Dictionary<string, Action<string>?> _callback = [];

    public event Action<string>? netHttpGetContent;

    public event Action<string>? netPostTableContent;

    public event Action<string>? httpError;

    /// <summary>Alphabet of the body signature: 16 characters, from the setting "http.signAlphabet" unless set here.</summary>
    public static char[] BASE_SECRET
    {
        get => s_baseSecret ??= HttpSettings.SignAlphabet();
        set => s_baseSecret = value;
    }

    /// <summary>Seconds before a GET or JSON post fails.</summary>
    public int timeOut = 15;

    /// <summary>Requests waiting for their answer (ids as text).</summary>
    public int PendingCount => _callback.Count;

    public void HttpGet(string url)
    {
        EngineLog.Info("http Get url:" + url);
        var request = new WebRequest(url) { TimeoutSeconds = timeOut };
        request.Completed += r =>
        {
            if (r.IsError)
            {
                Fail(r);
            }
            else
            {
                Raise(netHttpGetContent, r.Text);
            }
        };
        request.Send();
    }

    /// <summary>Posts <paramref name="jsonData"/>; the answer text goes to <paramref name="callback"/>. Returns the request id.</summary>
    public int HttpPost(string url, string jsonData, Action<string>? callback)
    {
        var body = Encoding.UTF8.GetBytes(jsonData ?? string.Empty);
        var id = ++s_id;
        var key = id.ToString(CultureInfo.InvariantCulture);
        EngineLog.Info($"HttpPost url:{url} requestId = {key} bytes = {body.Length}");
        _callback[key] = callback;
        var request = WebRequest.Post(url, body, "application/json", timeOut);
        request.SetRequestHeader(HEADER_SIGNATURE, Encode(body));
        request.SetRequestHeader(HEADER_REQUESTID, key);
        request.Completed += r =>
        {
            // The answer belongs to this request, whatever id its header names.
            if (!_callback.Remove(key, out var own))
            {
                return;
            }

            if (r.IsError)
            {
                Fail(r);
                return;
            }

            var named = r.GetResponseHeader(HEADER_REQUESTID);
            if (!string.IsNullOrEmpty(named) && named != key)
            {
                EngineLog.Warning($"HttpPost requestId = {key}: the answer names requestId {named}; delivered to its own request");
            }

            EngineLog.Info($"downloadHandler requestId = {key} bytes = {r.Body?.Length ?? 0}");
            Call(own, r.Text, "HttpPost callback");
        };
        request.Send();
        return id;
    }

    public void HttpPost(string url, Dictionary<string, string> dic) => PostForm(url, dic ?? []);

    public void HttpPostTable(string url, LuaTable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var (k, v) in data)
        {
            fields.Add(new(Convert.ToString(k, CultureInfo.InvariantCulture) ?? string.Empty, Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty));
        }

        PostForm(url, fields);
    }

    /// <summary>Lower-case hex MD5 of <paramref name="str"/> followed by the signature encoding of <paramref name="sourceStr"/>.</summary>
    public static string md5Crypt(string str, string sourceStr) =>
        EncryptUtils.Md5String((str ?? string.Empty) + Encode(Encoding.UTF8.GetBytes(sourceStr ?? string.Empty)));

    /// <summary>Each byte as two characters of <see cref="BASE_SECRET"/> (high, then low nibble); empty without an alphabet.</summary>
    internal static string Encode(byte[] bytes)
    {
        var alphabet = BASE_SECRET;
        if (alphabet.Length != 16)
        {
            return string.Empty;
        }

        var chars = new char[bytes.Length * 2];
        for (var i = 0; i < bytes.Length; i++)
        {
            chars[2 * i] = alphabet[bytes[i] >> 4];
            chars[(2 * i) + 1] = alphabet[bytes[i] & 15];
        }

        return new string(chars);
    }

    internal static void ResetStatics()
    {
        s_id = 0;
        s_baseSecret = null;
    }

    internal void DropCallbacks(Func<Delegate, bool> owned)
    {
        foreach (var key in _callback.Where(p => p.Value != null && owned(p.Value)).Select(p => p.Key).ToList())
        {
            _callback.Remove(key);
        }

        netHttpGetContent = Without(netHttpGetContent, owned);
        netPostTableContent = Without(netPostTableContent, owned);
        httpError = Without(httpError, owned);
    }

    private static Action<string>? Without(Action<string>? handlers, Func<Delegate, bool> owned)
    {
        foreach (var d in handlers?.GetInvocationList() ?? [])
        {
            if (owned(d))
            {
                handlers = (Action<string>?)Delegate.Remove(handlers, d);
            }
        }

        return handlers;
    }

    private void PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var request = WebRequest.PostForm(url, fields);
        EngineLog.Info("HttpPost form url:" + url);
        request.Completed += r =>
        {
            if (r.IsError)
            {
                Fail(r);
            }
            else
            {
                Raise(netPostTableContent, r.Text);
            }
        };
        request.Send();
    }

    private void Fail(WebRequest r)
    {
        Raise(httpError, r.Error ?? "error");
        EngineLog.Warning($"{r.Error}\n{r.Url} status {r.StatusCode}, answer of {r.Body?.Length ?? 0} bytes");
    }

    private static void Raise(Action<string>? handlers, string text)
    {
        foreach (var d in handlers?.GetInvocationList() ?? [])
        {
            Call((Action<string>)d, text, "HttpTool event");
        }
    }

    private static void Call(Action<string>? callback, string text, string what)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception e)
        {
            EngineLog.Exception(what, e);
        }
    }
}
