/*
 * Answers a game client's notice, JSON post, form and GET requests with small JSON replies.
 * LoadDefaults or Configure sets the keys, Map registers the routes, and the handlers read the
 * keys at request time, so keys set after Map still count. Notice and Post check a signature
 * before they answer, and a refused post is not kept. Replies go out through Json, and accepted
 * post bodies gather in a queue that Posts copies out.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Marlin.DevServer.Resources;

/// <summary>
/// The endpoints the game's HTTP helpers talk to: the server-stop notice ("/notice/get", signed),
/// a JSON post answer ("/http/post", checks the body signature), a form answer ("/http/form") and a
/// plain GET ("/http/get"). Keys come from the game's settings file (the "http" and "notice"
/// sections), found from <see cref="SettingsFileVariable"/> or content/settings.json above the
/// working folder, or from <see cref="Configure"/>.
/// </summary>
public sealed class HelperEndpoints
{
    /// <summary>
    /// When this variable is set, the folder search is skipped, even if the file it names does not
    /// exist.
    /// </summary>
    public const string SettingsFileVariable = "MARLIN_DEVSERVER_SETTINGS";

    /// <summary>Largest distance of a notice request's timestamp from the server clock, in seconds.</summary>
    public const int TimestampWindow = 300;

    private readonly ConcurrentQueue<string> _posts = new();

    public string AppId { get; private set; } = string.Empty;

    /// <summary>
    /// While this is empty, Notice refuses with 403 before it looks at the sign.
    /// </summary>
    public string AppKey { get; private set; } = string.Empty;

    /// <summary>
    /// Post checks the sign only when this holds exactly 16 characters, one per nibble value; any
    /// other length turns the check off.
    /// </summary>
    public string SignAlphabet { get; private set; } = string.Empty;

    /// <summary>The notices "/notice/get" answers with (title, content), first shown first.</summary>
    public List<(string Title, string Content)> Notices { get; } = [("Maintenance", "The servers are open. Next maintenance: Monday 04:00-06:00 (UTC).")];

    /// <summary>Bodies of the JSON posts received, oldest first.</summary>
    public IReadOnlyList<string> Posts => [.. _posts];

    public void Configure(string appId, string appKey, string signAlphabet)
    {
        AppId = appId;
        AppKey = appKey;
        SignAlphabet = signAlphabet;
    }

    /// <summary>Reads the keys from the game's settings file, when one is found.</summary>
    public void LoadDefaults()
    {
        var file = Environment.GetEnvironmentVariable(SettingsFileVariable);
        // Climbs from the working folder to the root and stops at the first hit: from /a/b it
        // tries /a/b/content/settings.json, then /a/content/settings.json, then
        // /content/settings.json.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); file == null && dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "settings.json");
            file = File.Exists(candidate) ? candidate : null;
        }

        if (file == null || !File.Exists(file))
        {
            return;
        }

        // The three values are read before Configure runs, so a file that is broken JSON or holds
        // a value of the wrong type leaves the earlier keys as they were and yields just a console
        // line. A missing entry becomes an empty string instead.
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file));
            Configure(
                root?["notice"]?["appid"]?.GetValue<string>() ?? string.Empty,
                root?["notice"]?["appKey"]?.GetValue<string>() ?? string.Empty,
                root?["http"]?["signAlphabet"]?.GetValue<string>() ?? string.Empty);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"Marlin.DevServer: settings {file}: {e.Message}");
        }
    }

    public void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapPost("/notice/get", Notice);
        app.MapPost("/http/post", Post);
        app.MapPost("/http/form", async context =>
        {
            // A field sent several times comes back as one string with its values joined by
            // commas.
            var form = await context.Request.ReadFormAsync().ConfigureAwait(false);
            var answer = new JsonObject();
            foreach (var (key, value) in form)
            {
                answer[key] = value.ToString();
            }

            await Json(context, 200, answer).ConfigureAwait(false);
        });
        app.MapGet("/http/get", async context =>
        {
            var answer = new JsonObject { ["query"] = context.Request.QueryString.Value ?? string.Empty };
            foreach (var (key, value) in context.Request.Headers)
            {
                if (key.StartsWith("x-", StringComparison.OrdinalIgnoreCase))
                {
                    answer[key.ToLowerInvariant()] = value.ToString();
                }
            }

            await Json(context, 200, answer).ConfigureAwait(false);
        });
    }

    /// <summary>Each byte as two characters of the alphabet, high nibble first.</summary>
    public static string Encode(byte[] bytes, string alphabet)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(alphabet);
        var sb = new StringBuilder(bytes.Length * 2);
        foreach (var b in bytes)
        {
            // The alphabet needs at least 16 characters: byte 0x3A appends alphabet[3], then
            // alphabet[10], and a shorter alphabet fails on a high nibble value.
            sb.Append(alphabet[b >> 4]).Append(alphabet[b & 15]);
        }

        return sb.ToString();
    }

    public static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text))).ToLowerInvariant();

    private async Task Notice(HttpContext context)
    {
        JsonNode? body;
        try
        {
            body = await JsonNode.ParseAsync(context.Request.Body).ConfigureAwait(false);
        }
        catch (JsonException)
        {
            await Json(context, 400, Answer("1", "not JSON")).ConfigureAwait(false);
            return;
        }

        var reqdata = Text(body, "reqdata");
        var sign = Text(body, "sign");
        // A missing or non-integer timestamp becomes long.MinValue, which lies far outside the
        // window, so the range check below refuses it.
        var timestamp = body?["timestamp"] is JsonValue v && v.TryGetValue<long>(out var t) ? t : long.MinValue;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string? refusal = null;
        if (AppKey.Length == 0)
        {
            refusal = "the server has no appKey";
        }
        else if (Text(body, "appid") != AppId)
        {
            refusal = "unknown appid";
        }
        else if (Text(body, "securemode") != "MD5")
        {
            refusal = "securemode must be MD5";
        }
        else if (Math.Abs(now - timestamp) > TimestampWindow)
        {
            refusal = "timestamp out of range";
        }
        else if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sign), Encoding.ASCII.GetBytes(Md5(reqdata + timestamp.ToString(CultureInfo.InvariantCulture) + AppKey))))
        {
            // The expected sign is the lower-case hex MD5 of reqdata, the decimal timestamp and
            // the key, joined in that order. The comparison is case-sensitive, and a sign of
            // another length simply fails.
            refusal = "bad sign";
        }

        if (refusal != null)
        {
            await Json(context, 403, Answer("1", refusal)).ConfigureAwait(false);
            return;
        }

        var list = new JsonArray();
        var id = 1;
        foreach (var (title, content) in Notices)
        {
            // Times are set around the moment of the request, from a minute ago to an hour ahead,
            // so a notice is current whenever it is fetched. The id is raised before sort reads
            // it: the first notice gets id 1 and sort 2.
            list.Add(new JsonObject
            {
                ["serverTime"] = now, ["endTime"] = now + 3600, ["id"] = id++, ["title"] = title, ["content"] = content,
                ["sort"] = id, ["bgCover"] = "", ["cover"] = "", ["startTime"] = now - 60, ["type"] = 1,
            });
        }

        var answer = Answer("0", "ok");
        answer["rspdata"] = list;
        await Json(context, 200, answer).ConfigureAwait(false);
    }

    private async Task Post(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer).ConfigureAwait(false);
        var bytes = buffer.ToArray();
        var requestId = context.Request.Headers["requestId"].ToString();
        if (SignAlphabet.Length == 16 && context.Request.Headers["sign"].ToString() != Encode(bytes, SignAlphabet))
        {
            await Json(context, 403, new JsonObject { ["error"] = "bad sign" }).ConfigureAwait(false);
            return;
        }

        _posts.Enqueue(Encoding.UTF8.GetString(bytes));
        // The body is already stored here, so Posts shows it while the answer waits. A delay
        // outside 1 to 30000 ms is ignored rather than clamped.
        if (int.TryParse(context.Request.Query["delayMs"], CultureInfo.InvariantCulture, out var delay) && delay is > 0 and <= 30000)
        {
            await Task.Delay(delay).ConfigureAwait(false);
        }

        // "answerId" makes the answer name another request (for clients that must not trust it).
        var answerId = context.Request.Query["answerId"].ToString();
        context.Response.Headers["requestId"] = answerId.Length > 0 ? answerId : requestId;
        JsonNode? echo = null;
        // A body that is not JSON still gets 200, with a null "echo", as does an empty one.
        try
        {
            echo = bytes.Length == 0 ? null : JsonNode.Parse(bytes);
        }
        catch (JsonException)
        {
        }

        await Json(context, 200, new JsonObject { ["requestId"] = requestId, ["ok"] = true, ["echo"] = echo }).ConfigureAwait(false);
    }

    private static string Text(JsonNode? node, string key) =>
        node?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : string.Empty;

    /// <summary>
    /// Builds a new array for each answer because a JsonNode can have just one parent.
    /// </summary>
    private static JsonObject Answer(string code, string message) => new() { ["rtnmsg"] = message, ["rtncode"] = code, ["rspdata"] = new JsonArray() };

    private static async Task Json(HttpContext context, int status, JsonNode body)
    {
        // Status and content type must be set before the write, which sends the headers.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body.ToJsonString()).ConfigureAwait(false);
    }
}
