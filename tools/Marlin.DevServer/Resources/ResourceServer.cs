/*
 * Runs a local web server that announces a version, serves release files and can spoil its answers
 * on demand. StartAsync builds the server, registers the routes, starts listening and then learns
 * the port, so the URLs are right once it returns. A version or file request takes its matching
 * rules from Faults and goes to Reply, which delays, cuts, alters or sends the answer and notes it
 * through Record. Options, fault rules and the log are shared by requests that run in parallel.
 * DisposeAsync ends the run and closes the log file.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlin.DevServer.Resources;

/// <summary>How the development resource server runs.</summary>
public sealed record ResourceServerOptions
{
    /// <summary>Folder of releases: version folders ("1_0_1/versions.csv") and the files at their cdnDir/path.</summary>
    public required string ReleaseFolder { get; init; }

    /// <summary>Port on 127.0.0.1; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>Version announced by the version endpoint; none: the highest version folder holding a versions.csv.</summary>
    public string? Version { get; init; }

    /// <summary>"miniV" of the reply (empty: left out).</summary>
    public string? MiniV { get; init; }

    /// <summary>The audit switch ("switch":"1").</summary>
    public bool Audit { get; init; }

    /// <summary>A reply text sent as it stands instead of the generated one.</summary>
    public string? VersionReply { get; init; }

    /// <summary>Request log file (one line per request), or none.</summary>
    public string? LogFile { get; init; }
}

/// <summary>One logged request.</summary>
public sealed record RequestRecord(DateTimeOffset Time, string Method, string Path, string? Range, int Status, long Bytes, string Faults);

/// <summary>
/// The development resource server on 127.0.0.1: the version endpoint ("/version.php"), the
/// release folder under "/res/" (ranges honoured), fault injection and a request log; control
/// under "/_dev/" (faults, log, announced version).
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    public const string ResourcePrefix = "/res/";

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConcurrentQueue<RequestRecord> _log = new();
    private readonly StreamWriter? _logFile;
    private readonly object _logLock = new();
    /// <summary>
    /// Announce swaps the whole record while the server runs; the release folder and log file carry
    /// over, since both are bound in the constructor.
    /// </summary>
    private ResourceServerOptions _options;

    private ResourceServer(WebApplication app, ResourceServerOptions options)
    {
        _app = app;
        _options = options;
        // The closing slash makes the prefix test in Resolve stop at the folder name: with
        // /srv/rel/ a path under /srv/release does not match.
        _root = Path.GetFullPath(options.ReleaseFolder).TrimEnd('/') + "/";
        if (options.LogFile != null)
        {
            // Append keeps the lines of earlier runs, shared reading lets others follow the log
            // while it is open, and AutoFlush makes a line visible at once.
            _logFile = new StreamWriter(new FileStream(options.LogFile, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public FaultSet Faults { get; } = new();

    /// <summary>The notice and HTTP-helper endpoints.</summary>
    public HelperEndpoints Helpers { get; } = new();

    /// <summary>
    /// Stays 0 until StartAsync has started the server, so BaseUrl and the URLs built on it are not
    /// usable before that.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public string VersionUrl => BaseUrl + "/version.php";

    /// <summary>The remote asset base the version reply announces.</summary>
    public string AssetBase => BaseUrl + ResourcePrefix;

    /// <summary>Requests so far, oldest first.</summary>
    public IReadOnlyList<RequestRecord> Requests => [.. _log];

    /// <summary>Changes what the version endpoint answers (version, miniV, audit, raw reply).</summary>
    public void Announce(ResourceServerOptions options) => _options = options with { ReleaseFolder = _options.ReleaseFolder, LogFile = _options.LogFile };

    public static async Task<ResourceServer> StartAsync(ResourceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, options.Port));
        var app = builder.Build();
        var server = new ResourceServer(app, options);
        server.Map();
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        return server;
    }

    /// <summary>The announced version: the option, else the highest version folder with a versions.csv.</summary>
    public string? CurrentVersion()
    {
        // A set version is announced as it stands, without a look at the folder. Otherwise the
        // folders are scanned on each call, so a release added later is found without a restart.
        if (!string.IsNullOrEmpty(_options.Version))
        {
            return _options.Version;
        }

        if (!Directory.Exists(_root))
        {
            return null;
        }

        var best = (Version?)null;
        foreach (var dir in Directory.EnumerateDirectories(_root))
        {
            var name = Path.GetFileName(dir);
            var parts = name.Split('_');
            // Versions compare as numbers, not text: 1_0_10 beats 1_0_9. Names without exactly
            // three numeric parts are passed over.
            if (parts.Length == 3 && File.Exists(Path.Combine(dir, "versions.csv"))
                && System.Version.TryParse(string.Join('.', parts), out var v) && (best == null || v > best))
            {
                best = v;
            }
        }

        return best?.ToString(3);
    }

    /// <summary>The version endpoint's reply text.</summary>
    public string VersionReplyText()
    {
        if (_options.VersionReply != null)
        {
            return _options.VersionReply;
        }

        var reply = new JsonObject
        {
            ["v"] = CurrentVersion() ?? string.Empty,
            ["client_ip"] = "127.0.0.1",
            ["ipSwitch"] = 0,
            ["data"] = new JsonObject { ["url"] = AssetBase + "list.txt", ["burl"] = string.Empty },
            ["switch"] = _options.Audit ? "1" : "0",
        };
        if (!string.IsNullOrEmpty(_options.MiniV))
        {
            reply["miniV"] = _options.MiniV;
        }

        return reply.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping comes first because requests that are still finishing write to the log file
        // through Record.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _logFile?.Dispose();
    }

    private void Map()
    {
        _app.MapGet("/version.php", async context =>
        {
            var faults = Faults.Take(context.Request.Path.Value ?? string.Empty);
            await Reply(context, Encoding.UTF8.GetBytes(VersionReplyText()), "application/json", faults, null).ConfigureAwait(false);
        });
        // HEAD answers the size (the resumable downloads ask it first); faults apply to GET only.
        _app.MapMethods(ResourcePrefix + "{**path}", ["GET", "HEAD"], async (HttpContext context, string path) =>
        {
            var file = Resolve(path);
            // A missing file is answered before Take runs, so it uses up no fault count.
            if (file == null)
            {
                context.Response.StatusCode = 404;
                Record(context, 0, "");
                return;
            }

            var faults = HttpMethods.IsHead(context.Request.Method) ? [] : Faults.Take(context.Request.Path.Value ?? string.Empty);
            await Reply(context, null, "application/octet-stream", faults, file).ConfigureAwait(false);
        });
        _app.MapGet("/_dev/faults", () => Results.Json(Faults.Snapshot()));
        _app.MapPut("/_dev/faults", async context =>
        {
            // The body replaces the whole rule set, counts included; a JSON null clears it, as an
            // empty list does.
            var faults = await JsonSerializer.DeserializeAsync<List<Fault>>(context.Request.Body, JsonOptions).ConfigureAwait(false) ?? [];
            Faults.Replace(faults);
            context.Response.StatusCode = 204;
        });
        _app.MapGet("/_dev/log", () => Results.Json(Requests));
        Helpers.LoadDefaults();
        Helpers.Map(_app);
    }

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    /// <summary>A file of the release folder for a request path, or none (missing, or outside the folder).</summary>
    private string? Resolve(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || path.Split('/').Any(s => s == ".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, path));
        // An absolute path makes Path.Combine drop the root, and this prefix test then refuses it.
        // A folder also yields none, because File.Exists is false for it.
        return full.StartsWith(_root, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private async Task Reply(HttpContext context, byte[]? body, string contentType, List<Fault> faults, string? file)
    {
        var names = string.Join(",", faults.Select(f => f.Kind.ToString()));
        var aborted = context.RequestAborted;
        try
        {
            // Several latency rules add up: 200 and 300 wait 500 ms. If the client leaves
            // meanwhile, the wait is cancelled and the request is logged as gone.
            foreach (var fault in faults)
            {
                if (fault.Kind == FaultKind.Latency)
                {
                    await Task.Delay(Math.Max(0, fault.Value), aborted).ConfigureAwait(false);
                }
            }

            // One body fault acts per request, though Take has already used up a count of each
            // matching rule that has a limit.
            var bodyFault = faults.FirstOrDefault(f => f.Kind != FaultKind.Latency);
            if (bodyFault?.Kind == FaultKind.Status)
            {
                // Values outside 400 to 599 fall back to 503, which includes the 0 left when the
                // rule names no value.
                context.Response.StatusCode = bodyFault.Value is >= 400 and <= 599 ? bodyFault.Value : 503;
                Record(context, 0, names);
                return;
            }

            if (bodyFault == null && file != null)
            {
                // Whole file or the asked range, as a static server answers.
                await Results.File(file, contentType, enableRangeProcessing: true).ExecuteAsync(context).ConfigureAwait(false);
                Record(context, context.Response.ContentLength ?? new FileInfo(file).Length, names);
                return;
            }

            // From here a file is held in memory whole and a Range header is ignored, so a fault
            // works on the full body.
            body ??= await File.ReadAllBytesAsync(file!, aborted).ConfigureAwait(false);
            context.Response.ContentType = contentType;
            switch (bodyFault?.Kind)
            {
                case null:
                    context.Response.ContentLength = body.Length;
                    await context.Response.Body.WriteAsync(body, aborted).ConfigureAwait(false);
                    Record(context, body.Length, names);
                    break;
                case FaultKind.Drop:
                {
                    // The full length is announced and the part is flushed before Abort, so the
                    // client gets real bytes and then a broken connection. For 1000 bytes, value
                    // 30 sends 300 and value 0 sends 500.
                    context.Response.ContentLength = body.Length;
                    var part = Part(body.Length, bodyFault.Value, 50);
                    await context.Response.Body.WriteAsync(body.AsMemory(0, part), aborted).ConfigureAwait(false);
                    await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    Record(context, part, names);
                    context.Abort();
                    break;
                }

                case FaultKind.Truncate:
                {
                    // No length is set, so the reply ends normally and the client cannot tell from
                    // the transport that it is short.
                    var part = Part(body.Length, bodyFault.Value, 50);
                    await context.Response.Body.WriteAsync(body.AsMemory(0, part), aborted).ConfigureAwait(false);
                    Record(context, part, names);
                    break;
                }

                case FaultKind.WrongBytes:
                {
                    var wrong = (byte[])body.Clone();
                    // Changes up to 16 bytes from the middle: for 100 bytes those at 50 to 65, for
                    // a 3-byte body those at 1 and 2. XOR with a non-zero value alters every byte
                    // it touches, and the length stays right.
                    for (var i = wrong.Length / 2; i < wrong.Length && i < (wrong.Length / 2) + 16; i++)
                    {
                        wrong[i] ^= 0x5A;
                    }

                    context.Response.ContentLength = wrong.Length;
                    await context.Response.Body.WriteAsync(wrong, aborted).ConfigureAwait(false);
                    Record(context, wrong.Length, names);
                    break;
                }

                case FaultKind.Throttle:
                {
                    context.Response.ContentLength = body.Length;
                    // Sends about a twentieth of a second's worth at a time: 1000 bytes per second
                    // gives 50 bytes, then a 50 ms wait. At rate 10 the chunk is 1 byte and the
                    // wait 100 ms. A value of 0 or less runs at 1 byte per second.
                    var rate = Math.Max(1, bodyFault.Value);
                    var chunk = Math.Max(1, rate / 20);
                    for (var at = 0; at < body.Length; at += chunk)
                    {
                        var n = Math.Min(chunk, body.Length - at);
                        await context.Response.Body.WriteAsync(body.AsMemory(at, n), aborted).ConfigureAwait(false);
                        await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds(n / (double)rate), aborted).ConfigureAwait(false);
                    }

                    Record(context, body.Length, names);
                    break;
                }

                case FaultKind.Stall:
                {
                    context.Response.ContentLength = body.Length;
                    // Passes 0 as the percentage to get the fallback of 10, because the rule's
                    // value means seconds here.
                    var part = Part(body.Length, 0, 10);
                    await context.Response.Body.WriteAsync(body.AsMemory(0, part), aborted).ConfigureAwait(false);
                    await context.Response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    // An endless wait ends by cancellation, as when the client leaves, and is then
                    // logged as gone with -1 bytes. A timed wait that runs out is logged with the
                    // part sent.
                    await Task.Delay(bodyFault.Value > 0 ? TimeSpan.FromSeconds(bodyFault.Value) : Timeout.InfiniteTimeSpan, aborted).ConfigureAwait(false);
                    Record(context, part, names);
                    context.Abort();
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
            Record(context, -1, names + (names.Length > 0 ? "," : string.Empty) + "client-gone");
        }
        catch (IOException)
        {
            Record(context, -1, names + (names.Length > 0 ? "," : string.Empty) + "client-gone");
        }
    }

    /// <summary>
    /// A percentage of 0 or less means the fallback, and more than 100 counts as 100. The product
    /// is taken as long because 50,000,000 bytes times 50 would overflow int; the division rounds
    /// down, so half of 3 bytes is 1.
    /// </summary>
    private static int Part(int length, int percent, int fallback) => (int)((long)length * Math.Clamp(percent > 0 ? percent : fallback, 0, 100) / 100);

    private void Record(HttpContext context, long bytes, string faults)
    {
        // An absent Range header reads as an empty string and is stored as null. The status is the
        // one set at the time of the call, so callers set it first.
        var record = new RequestRecord(DateTimeOffset.UtcNow, context.Request.Method, context.Request.Path + context.Request.QueryString, context.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null, context.Response.StatusCode, bytes, faults);
        _log.Enqueue(record);
        if (_logFile != null)
        {
            lock (_logLock)
            {
                _logFile.WriteLine($"{record.Time:O} {record.Method} {record.Path} range={record.Range ?? "-"} {record.Status} {record.Bytes} faults={(faults.Length > 0 ? faults : "-")}");
            }
        }
    }
}
