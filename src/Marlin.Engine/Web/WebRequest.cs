using System.Net;
using System.Net.Http.Headers;

namespace Marlin.Engine.Web;

/// <summary>
/// One web request. "http"/"https" addresses go through one shared <see cref="HttpClient"/>;
/// "file:" addresses and plain paths are read from disk. The transfer runs off the main thread;
/// <see cref="ReceivedBytes"/> grows while it runs, and the outcome (<see cref="IsDone"/>,
/// <see cref="IsError"/>, <see cref="StatusCode"/>, <see cref="Body"/>, <see cref="Completed"/>)
/// is delivered on the main thread at the start of a frame, so a routine may simply yield the request.
/// </summary>
/// <remarks>
/// Redirects: http(s) requests follow up to <see cref="MaxRedirects"/> redirects (301, 302, 303, 307,
/// 308) to http(s) addresses; a redirect from https to http is not followed and the 3xx answer is
/// the result (an error). <see cref="FinalUrl"/> is the address that answered. Statuses of 400 and
/// above are errors, their body is kept. Disk reads answer 200, or 404 for a missing file.
/// Subclasses add methods and bodies through <see cref="CreateHttpMessage"/> and receive data
/// as it arrives through <see cref="OnReceiveStart"/>, <see cref="OnReceive"/> and <see cref="OnReceiveEnd"/>.
/// </remarks>
public class WebRequest : IAwaitable, IDisposable
{
    /// <summary>Redirects an http(s) request follows before its answer counts.</summary>
    public const int MaxRedirects = 10;

    /// <summary>Largest body kept in memory when no smaller <see cref="MaxBodyBytes"/> is set: 1 GiB.</summary>
    public const long DefaultMaxBodyBytes = 1L << 30;

    private static readonly Lazy<HttpClient> Client = new(CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource _cancel = new();
    private Dictionary<string, string>? _responseHeaders;
    private Action<WebRequest>? _completed;
    private MemoryStream? _buffer;
    private long _received;
    private long _expected = -1;
    private int _state; // 0 new, 1 sent, 2 done
    private byte[]? _body;
    private byte[]? _uploadBody;
    private string? _uploadType;
    private List<KeyValuePair<string, string>>? _uploadForm;
    private int _handlerState; // 0 not started, 1 started, 2 ended

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>A HEAD request (headers only), sent.</summary>
    public static WebRequest Head(string url, double timeoutSeconds = 0)
    {
        var request = new WebRequest(url, "HEAD") { TimeoutSeconds = timeoutSeconds };
        request.Send();
        return request;
    }

    /// <summary>A POST of <paramref name="body"/> with its content type, not yet sent (headers may be added).</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, double timeoutSeconds = 0)
    {
        var request = new WebRequest(url, "POST") { TimeoutSeconds = timeoutSeconds };
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>A form POST (application/x-www-form-urlencoded, fields in order), not yet sent.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, double timeoutSeconds = 0)
    {
        var request = new WebRequest(url, "POST") { TimeoutSeconds = timeoutSeconds };
        request.SetForm(fields);
        return request;
    }

    /// <summary>The shared client of every http(s) request (infinite client time-out: each request has its own).</summary>
    public static HttpClient SharedClient => Client.Value;

    /// <summary>A GET request, sent.</summary>
    public static WebRequest Get(string url, double timeoutSeconds = 0)
    {
        var request = new WebRequest(url) { TimeoutSeconds = timeoutSeconds };
        request.Send();
        return request;
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Whole-request time-out in seconds (connect, headers and body); 0 or less means none.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>A body larger than this fails the request ("body exceeds N bytes").</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Bytes of the body received so far; any thread.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced body length, -1 when unknown; any thread.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>Received share of the announced length (0..1); 0 while unknown, 1 once done.</summary>
    public float Progress => IsDone ? 1f : ExpectedBytes > 0 ? (float)Math.Min(1.0, (double)ReceivedBytes / ExpectedBytes) : 0f;

    /// <summary>True on the main thread once the request ended (finished, failed, timed out or cancelled).</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the request ended without a good answer (network fault, time-out, cancel, status 400 and above).</summary>
    public bool IsError { get; private set; }

    /// <summary>Why it failed; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the request ended by its time-out.</summary>
    public bool IsTimedOut { get; private set; }

    /// <summary>True when the request ended by <see cref="Cancel"/>.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>The answer's status code; 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The address that answered, after redirects.</summary>
    public string? FinalUrl { get; private set; }

    /// <summary>The body as received (also for error statuses); null when none arrived.</summary>
    public byte[]? Body => _body;

    /// <summary>The body as UTF-8 text; empty when none.</summary>
    public string Text => _body is null ? string.Empty : System.Text.Encoding.UTF8.GetString(_body);

    /// <summary>Called once on the main thread when the request ends; a subscriber added later is called at once.</summary>
    public event Action<WebRequest> Completed
    {
        add
        {
            if (IsDone)
            {
                Call(value);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>
    /// Receives the body as it arrives, on the transfer's worker thread, instead of <see cref="Body"/>
    /// (which stays null; no size limit applies). Set before <see cref="Send"/>.
    /// </summary>
    public DownloadHandler? Handler { get; set; }

    /// <summary>The body sent with the request (before <see cref="Send"/>).</summary>
    public void SetBody(byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentException.ThrowIfNullOrEmpty(contentType);
        _uploadBody = body;
        _uploadType = contentType;
        _uploadForm = null;
    }

    /// <summary>A form body (application/x-www-form-urlencoded), fields in the given order (before <see cref="Send"/>).</summary>
    public void SetForm(IEnumerable<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        _uploadForm = [.. fields];
        _uploadBody = null;
        _uploadType = null;
    }

    /// <summary>Sets a header sent with an http(s) request (before <see cref="Send"/>); content headers go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _requestHeaders[name] = value;
    }

    /// <summary>A header of the answer (content headers included), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the transfer; a second call does nothing. Returns the request.</summary>
    public WebRequest Send()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
        {
            return this;
        }

        if (IsDiskAddress(Url) && Handler == null && EngineLog.IsMainThread && SmallFile(DiskPath(Url)))
        {
            // Small local files are read at once, so their completion arrives exactly at the next frame.
            var outcome = new Outcome();
            try
            {
                ReadDiskNow(outcome);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                outcome.Error = Describe(ex);
            }

            MainThreadQueue.Post(() => Complete(outcome));
            return this;
        }

        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Disk files up to this size are read when sent on the main thread (completion still at the next frame): 4 MiB.</summary>
    public const long ReadAtOnceBytes = 4L << 20;

    private static bool SmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return !info.Exists || info.Length <= ReadAtOnceBytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    private void ReadDiskNow(Outcome outcome)
    {
        if (Method != "GET")
        {
            throw new NotSupportedException($"{Method} of a disk address");
        }

        var path = DiskPath(Url);
        outcome.FinalUrl = Url;
        if (!File.Exists(path))
        {
            outcome.Status = 404;
            outcome.Error = "file not found: " + path;
            return;
        }

        var bytes = File.ReadAllBytes(path);
        outcome.Status = 200;
        if (bytes.LongLength > MaxBodyBytes)
        {
            outcome.Error = $"body of {bytes.LongLength} bytes exceeds {MaxBodyBytes} bytes";
            return;
        }

        Interlocked.Exchange(ref _expected, bytes.LongLength);
        OnReceiveStart(bytes.LongLength);
        OnReceive(bytes);
        Interlocked.Exchange(ref _received, bytes.LongLength);
        outcome.Body = OnReceiveEnd();
    }

    /// <summary>
    /// Stops the transfer. On the main thread the request is done at once with the error "cancelled";
    /// from another thread it ends at the next frame. A finished request is left as it is.
    /// </summary>
    public void Cancel()
    {
        if (Volatile.Read(ref _state) == 2)
        {
            return;
        }

        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        if (EngineLog.IsMainThread)
        {
            Complete(new Outcome { Error = "cancelled", Cancelled = true });
        }
        else
        {
            MainThreadQueue.Post(() => Complete(new Outcome { Error = "cancelled", Cancelled = true }));
        }
    }

    /// <summary>Cancels a running transfer.</summary>
    public void Dispose()
    {
        if (Volatile.Read(ref _state) != 2)
        {
            Cancel();
        }

        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Method} {Url}";

    /// <summary>True for "file:" addresses and plain paths (anything without an http(s) scheme).</summary>
    public static bool IsDiskAddress(string url) =>
        !url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The disk path of a "file:" address or of a plain path. Engine addresses are written unescaped
    /// (<see cref="Folders.ToFileUrl"/>); when no file has the unescaped path, percent escapes are decoded.
    /// </summary>
    public static string DiskPath(string url)
    {
        var plain = Folders.FromFileUrl(url);
        if (!ReferenceEquals(plain, url) && !File.Exists(plain) && url.Contains('%', StringComparison.Ordinal)
            && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            return uri.LocalPath;
        }

        return plain;
    }

    /// <summary>The message sent for an http(s) address; subclasses add bodies or change the method.</summary>
    protected virtual HttpRequestMessage CreateHttpMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (_uploadBody != null)
        {
            message.Content = new ByteArrayContent(_uploadBody);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", _uploadType);
        }
        else if (_uploadForm != null)
        {
            message.Content = new FormUrlEncodedContent(_uploadForm);
        }

        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Content != null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content.Headers.Remove(name);
                if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    throw new InvalidOperationException($"header \"{name}\" cannot be set on a request body");
                }
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                throw new InvalidOperationException($"header \"{name}\" cannot be set on a request");
            }
        }

        return message;
    }

    /// <summary>The body begins; <paramref name="length"/> is the announced length or -1. Worker thread.</summary>
    protected virtual void OnReceiveStart(long length) =>
        _buffer = new MemoryStream(length > 0 && length <= int.MaxValue ? (int)length : 0);

    /// <summary>A piece of the body. Worker thread.</summary>
    protected virtual void OnReceive(ReadOnlySpan<byte> data) => _buffer!.Write(data);

    /// <summary>The body is complete; returns what <see cref="Body"/> holds. Worker thread.</summary>
    protected virtual byte[]? OnReceiveEnd()
    {
        if (_buffer is null)
        {
            return null;
        }

        var bytes = _buffer.Length == _buffer.Capacity ? _buffer.GetBuffer() : _buffer.ToArray();
        _buffer = null;
        return bytes;
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private async Task RunAsync()
    {
        var outcome = new Outcome();
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(TimeoutSeconds, int.MaxValue / 1000.0))) : null;
        using var linked = timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, timeout.Token) : null;
        var token = linked?.Token ?? _cancel.Token;
        try
        {
            if (IsDiskAddress(Url))
            {
                await ReadDiskAsync(outcome, token).ConfigureAwait(false);
            }
            else
            {
                await ReadHttpAsync(outcome, token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            outcome.Error = "cancelled";
            outcome.Cancelled = true;
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            outcome.Error = $"timed out after {TimeoutSeconds:0.###} s";
            outcome.TimedOut = true;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException
                                      or NotSupportedException or UriFormatException or ArgumentException or OperationCanceledException)
        {
            outcome.Error = Describe(ex);
        }

        EndHandler(outcome);
        MainThreadQueue.Post(() => Complete(outcome));
    }

    private async Task ReadHttpAsync(Outcome outcome, CancellationToken token)
    {
        using var message = CreateHttpMessage();
        using var response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.Status = (int)response.StatusCode;
        outcome.FinalUrl = response.RequestMessage?.RequestUri?.ToString() ?? Url;
        outcome.Headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Collect(outcome.Headers, response.Headers);
        Collect(outcome.Headers, response.Content.Headers);
        var length = response.Content.Headers.ContentLength ?? -1;
        StartHandler(outcome.Status, outcome.Headers, length);
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            await PumpAsync(stream, length, outcome, token).ConfigureAwait(false);
        }

        if (outcome.Error == null && outcome.Status >= 400)
        {
            outcome.Error = $"HTTP {outcome.Status} {response.ReasonPhrase}".TrimEnd();
        }
        else if (outcome.Error == null && outcome.Status >= 300)
        {
            outcome.Error = $"HTTP {outcome.Status}: redirect not followed (to {response.Headers.Location})";
        }
    }

    private async Task ReadDiskAsync(Outcome outcome, CancellationToken token)
    {
        if (Method != "GET")
        {
            throw new NotSupportedException($"{Method} of a disk address");
        }

        var path = DiskPath(Url);
        outcome.FinalUrl = Url;
        if (!File.Exists(path))
        {
            outcome.Status = 404;
            outcome.Error = "file not found: " + path;
            return;
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            outcome.Status = 200;
            StartHandler(200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase), stream.Length);
            await PumpAsync(stream, stream.Length, outcome, token).ConfigureAwait(false);
        }
    }

    private async Task PumpAsync(Stream stream, long length, Outcome outcome, CancellationToken token)
    {
        if (Handler is { } handler)
        {
            Interlocked.Exchange(ref _expected, length);
            var chunk = new byte[Math.Max(1024, handler.BufferSize)];
            while (true)
            {
                var got = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (got == 0)
                {
                    return;
                }

                Interlocked.Add(ref _received, got);
                if (!handler.ReceiveData(chunk.AsSpan(0, got)))
                {
                    outcome.Error = "stopped by the download handler";
                    outcome.Stopped = true;
                    return;
                }
            }
        }

        if (length > MaxBodyBytes)
        {
            outcome.Error = $"body of {length} bytes exceeds {MaxBodyBytes} bytes";
            return;
        }

        Interlocked.Exchange(ref _expected, length);
        OnReceiveStart(length);
        var buffer = new byte[1 << 16];
        while (true)
        {
            var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            var total = Interlocked.Add(ref _received, read);
            if (total > MaxBodyBytes)
            {
                outcome.Error = $"body exceeds {MaxBodyBytes} bytes";
                return;
            }

            OnReceive(buffer.AsSpan(0, read));
        }

        outcome.Body = OnReceiveEnd();
    }

    private void StartHandler(int status, IReadOnlyDictionary<string, string> headers, long length)
    {
        if (Handler != null && Interlocked.CompareExchange(ref _handlerState, 1, 0) == 0)
        {
            Handler.ReceiveStart(status, headers, length);
        }
    }

    private void EndHandler(Outcome outcome)
    {
        if (Handler != null && Interlocked.Exchange(ref _handlerState, 2) != 2)
        {
            try
            {
                Handler.ReceiveEnd(outcome.Error == null);
            }
            catch (Exception ex)
            {
                outcome.Error ??= "download handler: " + Describe(ex);
            }
        }
    }

    private static void Collect(Dictionary<string, string> into, HttpHeaders headers)
    {
        foreach (var (name, values) in headers)
        {
            into[name] = string.Join(", ", values);
        }
    }

    private static string Describe(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            text += " (" + inner.Message + ")";
        }

        return text;
    }

    private void Complete(Outcome outcome)
    {
        if (IsDone)
        {
            return;
        }

        Volatile.Write(ref _state, 2);

        StatusCode = outcome.Status;
        FinalUrl = outcome.FinalUrl;
        _responseHeaders = outcome.Headers;
        _body = outcome.Body;
        Error = outcome.Error;
        IsError = outcome.Error != null;
        IsTimedOut = outcome.TimedOut;
        IsCancelled = outcome.Cancelled;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        if (handlers != null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                Call((Action<WebRequest>)handler);
            }
        }
    }

    private void Call(Action<WebRequest> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception($"Web request {this}: completion handler", ex);
        }
    }

    private sealed class Outcome
    {
        public int Status;
        public string? FinalUrl;
        public string? Error;
        public byte[]? Body;
        public bool TimedOut;
        public bool Cancelled;
        public bool Stopped;
        public Dictionary<string, string>? Headers;
    }
}
