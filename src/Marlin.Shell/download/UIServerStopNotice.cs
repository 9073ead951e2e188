/*
 * Fetches a stop notice from the notice service and displays it. GetNotice wraps the client's
 * language, server and type in a signed JSON body and posts it without waiting; OnAnswer later
 * reads the first entry of "rspdata", sets the label and raises NoticeShown. Failures and empty
 * answers leave the label unchanged and raise no event.
 */
using System.Globalization;

using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marlin.Engine;
using Marlin.Engine.UI;
using Marlin.Engine.Web;

namespace MarlinEngine;

/// <summary>
/// Asks the notice service whether the game servers are stopped (a signed request) and shows the
/// first notice's content in <see cref="text"/>. The address, application id and signing key
/// come from the settings "notice.url", "notice.appid" and "notice.appKey".
/// </summary>
public sealed class UIServerStopNotice : Component
{
    public Label? text;
    public string lang = "jp";
    public int server = 1;
    public int type = 1;
    public string appid = HttpSettings.NoticeAppId;
    public string appKey = HttpSettings.NoticeAppKey;
    public string url = HttpSettings.NoticeUrl;

    /// <summary>Called with the first notice's content (after the text field is set).</summary>
    public event Action<string>? NoticeShown;

    /// <summary>
    /// Does nothing but log when the address or key is empty; an empty appid is not checked.
    /// </summary>
    public void GetNotice(int server)
    {
        this.server = server;
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(appKey))
        {
            EngineLog.Error("notice request not sent: the settings notice.url and notice.appKey are required");
            return;
        }

        var client = new JsonObject { ["lang"] = lang, ["server"] = server, ["type"] = type };
        var reqdata = System.Net.WebUtility.UrlEncode(client.ToJsonString());
        var timestamp = (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The signature covers the encoded text, the timestamp and the key, in that order. The
        // body must carry the same reqdata and timestamp, or the signature no longer matches; the
        // key itself is not sent.
        var sign = Md5Sum(reqdata + timestamp.ToString(CultureInfo.InvariantCulture) + appKey);
        var body = new JsonObject
        {
            ["appid"] = appid,
            ["clientversion"] = RuntimeSettings.Version.ToString(),
            ["reqdata"] = reqdata,
            ["timestamp"] = timestamp,
            ["securemode"] = "MD5",
            ["sign"] = sign,
        };
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json", 5);
        request.Completed += OnAnswer;
        request.Send();
    }

    public static string Md5Sum(string strToEncrypt) =>
        Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt ?? string.Empty))).ToLowerInvariant();

    private void OnAnswer(WebRequest r)
    {
        if (r.IsError)
        {
            EngineLog.Error(r.Error + "\n" + r.Error);
            return;
        }

        string? content;
        try
        {
            // A missing or empty "rspdata" gives null and ends quietly below, while malformed JSON
            // or a content that is not a string throws and is logged.
            content = JsonNode.Parse(r.Text)?["rspdata"] is JsonArray { Count: > 0 } list ? list[0]?["content"]?.GetValue<string>() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.Error("notice answer is not a notice: " + e.Message);
            return;
        }

        // The component may have been destroyed while the request was under way.
        if (content == null || !IsAlive)
        {
            return;
        }

        if (text != null && text.IsAlive)
        {
            text.Text = content;
        }

        try
        {
            // A throwing subscriber is logged here and does not reach the request's completion
            // code.
            NoticeShown?.Invoke(content);
        }
        catch (Exception e)
        {
            EngineLog.Exception("UIServerStopNotice.NoticeShown", e);
        }
    }
}
