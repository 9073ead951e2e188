using System.Net;
using System.Text;
using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// One GET of the hot update: an HTTP address, a "file://" address or a plain path. The body is
/// received on a worker; the owner polls <see cref="IsDone"/>, <see cref="ReceivedBytes"/> and
/// <see cref="Error"/> on the main thread and reads <see cref="Bytes"/> once done. A time-out of
/// 0 means none. Disposing cancels a request still running.
/// </summary>
public sealed class UpdateRequest : IAwaitable, IDisposable
{
    /// <summary>Largest body accepted; a larger one is an error.</summary>
    public const long MaxBodyBytes = 1L << 30;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private long _received;
    private long _expected = -1;
    private volatile bool _done;
    private volatile string? _error;
    private byte[] _bytes = [];
    private int _disposed;

    private UpdateRequest(string url, double timeoutSeconds)
    {
        Url = url;
        if (timeoutSeconds > 0)
        {
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        }
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>True once done with a network, HTTP or read error.</summary>
    public bool IsError => _done && _error != null;

    /// <summary>The error text, or none.</summary>
    public string? Error => _done ? _error : null;

    /// <summary>HTTP status of the reply (0 before headers arrive and for files).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>Body bytes received so far (any thread may read it).</summary>
    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>Length announced by the reply, or -1.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>The body once done without error; empty otherwise.</summary>
    public byte[] Bytes => _done && _error == null ? _bytes : [];

    /// <summary>The body as UTF-8 text (a byte-order mark is kept for the readers to skip).</summary>
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public static UpdateRequest Get(string url, double timeoutSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new UpdateRequest(url, timeoutSeconds);
        _ = Task.Run(request.RunAsync);
        return request;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0)
        {
            try
            {
                _cancel.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private async Task RunAsync()
    {
        try
        {
            if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                await ReceiveHttpAsync().ConfigureAwait(false);
            }
            else
            {
                await ReadFileAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            _error = _disposed != 0 ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException ex)
        {
            _error = ex.Message;
        }
        catch (IOException ex)
        {
            _error = ex.Message;
        }
        catch (UnauthorizedAccessException ex)
        {
            _error = ex.Message;
        }
        catch (InvalidDataException ex)
        {
            _error = ex.Message;
        }
        catch (Exception ex)
        {
            _error = ex.GetType().Name + ": " + ex.Message;
        }
        finally
        {
            _done = true;
        }
    }

    private async Task ReceiveHttpAsync()
    {
        var token = _cancel.Token;
        using var reply = await Client.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResponseCode = (int)reply.StatusCode;
        if (!reply.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"HTTP/1.1 {(int)reply.StatusCode} {reply.ReasonPhrase}");
        }

        var length = reply.Content.Headers.ContentLength;
        if (length > MaxBodyBytes)
        {
            throw new InvalidDataException($"reply of {length} bytes is larger than {MaxBodyBytes}");
        }

        Interlocked.Exchange(ref _expected, length ?? -1);
        using var body = await reply.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await ReceiveAsync(body, length, token).ConfigureAwait(false);
    }

    private async Task ReadFileAsync()
    {
        var path = Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(Url).LocalPath : Url;
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("file not found: " + path);
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.Asynchronous | FileOptions.SequentialScan);
        Interlocked.Exchange(ref _expected, file.Length);
        await ReceiveAsync(file, file.Length, _cancel.Token).ConfigureAwait(false);
    }

    private async Task ReceiveAsync(Stream body, long? length, CancellationToken token)
    {
        if (length is { } exact)
        {
            // Announced length: one array of that size; a short or long body is an error.
            var buffer = GC.AllocateUninitializedArray<byte>((int)exact);
            var at = 0;
            while (at < buffer.Length)
            {
                var read = await body.ReadAsync(buffer.AsMemory(at), token).ConfigureAwait(false);
                if (read == 0)
                {
                    throw new IOException($"the body ended after {at} of {exact} bytes");
                }

                at += read;
                Interlocked.Exchange(ref _received, at);
            }

            var probe = new byte[1];
            if (await body.ReadAsync(probe, token).ConfigureAwait(false) != 0)
            {
                throw new IOException($"the body is longer than the announced {exact} bytes");
            }

            _bytes = buffer;
            return;
        }

        using var collected = new MemoryStream();
        var chunk = new byte[65536];
        while (true)
        {
            var read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (collected.Length + read > MaxBodyBytes)
            {
                throw new InvalidDataException($"reply is larger than {MaxBodyBytes} bytes");
            }

            collected.Write(chunk, 0, read);
            Interlocked.Exchange(ref _received, collected.Length);
        }

        _bytes = collected.ToArray();
    }
}
