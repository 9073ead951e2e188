using Marlin.Engine;
using Marlin.Engine.Web;

namespace MarlinEngine;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>One request of <see cref="SimpleHttp"/>: the form data go as request headers, the bytes as the body.</summary>
public sealed class HttpInfo
{
    public string url = string.Empty;
    public HTTP_TYPE type;
    public Dictionary<string, string>? formData;
    public byte[]? byteData;
    public float timeOut = 10;
    public Action<WebRequest?>? callbackDel;
}

/// <summary>
/// A one-shot request on its own scene object with a time-out counted in real time (a time scale
/// of 0 does not stop it). The callback gets the finished request, or nothing at the time-out, once;
/// the object is destroyed either way.
/// </summary>
public sealed class SimpleHttp : Component
{
    public HttpInfo? m_info;
    public WebRequest? m_www;
    public float m_during;
    private bool _done;

    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        Start(new HttpInfo { url = url, type = HTTP_TYPE.POST, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    /// <summary>A GET with the form data as headers (a body is not sent with a GET).</summary>
    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10) =>
        Start(new HttpInfo { url = url, type = HTTP_TYPE.GET, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut });

    private static void Start(HttpInfo info)
    {
        var go = new SceneObject("SimpleHttp");
        go.KeepAcrossScenes();
        var http = go.AddComponent<SimpleHttp>();
        http.m_info = info;
        var request = new WebRequest(info.url, info.type == HTTP_TYPE.POST ? "POST" : "GET");
        if (info.type == HTTP_TYPE.POST)
        {
            request.SetBody(info.byteData ?? [], "application/octet-stream");
        }

        foreach (var (name, value) in info.formData ?? [])
        {
            request.SetRequestHeader(name, value);
        }

        http.m_www = request;
        request.Completed += http.OnFinished;
        request.Send();
    }

    protected override void OnUpdate()
    {
        if (_done || m_info == null)
        {
            return;
        }

        m_during += Clock.UnscaledDeltaTime;
        if (m_during >= m_info.timeOut)
        {
            TimeOut();
        }
    }

    private void TimeOut()
    {
        {
            _done = true;
            if (m_www != null)
            {
                m_www.Completed -= OnFinished;
                m_www.Dispose();
            }

            try
            {
                m_info?.callbackDel?.Invoke(null);
            }
            catch (Exception e)
            {
                EngineLog.Error("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
            }

            DestroyNow(SceneObject);
        }
    }

    private void OnFinished(WebRequest request)
    {
        if (_done)
        {
            return;
        }

        if (m_info != null && m_during >= m_info.timeOut)
        {
            // No time at all was allowed (a time-out of 0): the answer came too late by definition.
            TimeOut();
            return;
        }

        _done = true;
        try
        {
            m_info?.callbackDel?.Invoke(request);
        }
        catch (Exception e)
        {
            var text = "http complete callback got exception " + e.Message + "\n" + e.StackTrace;
            EngineLog.Error(text);
            EngineLog.Info(text);
        }

        request.Dispose();
        if (IsAlive)
        {
            DestroyNow(SceneObject);
        }
    }
}

/// <summary>Fetches one address and hands the text, or the error text, to a callback.</summary>
public sealed class WebRequestLua : Component
{
    private static WebRequestLua? s_instance;

    public static WebRequestLua? Get() => s_instance != null && s_instance.IsAlive ? s_instance : null;

    public void Request(string url, Action<string>? postCall) => StartRoutine(GetUrl(url, postCall));

    public System.Collections.IEnumerator GetUrl(string url, Action<string>? postCall)
    {
        var request = WebRequest.Get(url);
        yield return request;
        try
        {
            postCall?.Invoke(request.IsError ? request.Error ?? "error" : request.Text);
        }
        catch (Exception e)
        {
            EngineLog.Exception("WebRequestLua callback", e);
        }
    }

    protected override void OnWake() => s_instance = this;

    internal static void ResetStatics() => s_instance = null;
}
