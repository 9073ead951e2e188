/*
 * Serves one in-memory byte array over loopback HTTP, so that download tests can see how a client
 * copes when its range request is not honoured. The constructor binds a free port and starts the
 * accept loop, which hands each request to a task of its own. Content, ContentType and PauseMs are
 * read while a request is answered, so a test may change them between downloads. Dispose cancels
 * the shared token and closes the listener, which ends the loop and interrupts answers still being
 * sent.
 */
using System.Net;
using System.Net.Sockets;

namespace Marlin.Shell.Tests.Download;

/// <summary>
/// A small HTTP server on 127.0.0.1 that ignores "Range": every GET answers 200 with the whole file,
/// in 64 KiB pieces with a pause between them (so a test can stop a download midway); HEAD answers
/// the length and the content type. No validator is given.
/// </summary>
public sealed class RangeIgnoringServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _ranges = [];

    public RangeIgnoringServer()
    {
        // The probe gives its port back before the listener binds it, so another process can take
        // it in between. A fresh port is then tried; five failures are swallowed and the sixth is
        // thrown.
        for (var attempt = 0; ; attempt++)
        {
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }

            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }

        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public byte[] Content { get; set; } = [];

    public string ContentType { get; set; } = "application/octet-stream";

    public int PauseMs { get; set; } = 30;

    public string Url(string name) => $"http://127.0.0.1:{Port}/{name}";

    /// <summary>The "Range" header of each GET ("" when none).</summary>
    public List<string> Ranges
    {
        get
        {
            lock (_ranges)
            {
                // A copy, so the caller can enumerate it while later requests add to the list.
                return [.. _ranges];
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext c)
    {
        try
        {
            // Read once, so the length header and the body agree even if a test replaces Content
            // meanwhile.
            var content = Content;
            c.Response.StatusCode = 200;
            c.Response.ContentType = ContentType;
            c.Response.ContentLength64 = content.Length;
            if (c.Request.HttpMethod == "HEAD")
            {
                c.Response.Close();
                return;
            }

            lock (_ranges)
            {
                _ranges.Add(c.Request.Headers["Range"] ?? string.Empty);
            }

            for (var at = 0; at < content.Length; at += 65536)
            {
                // The last piece is shorter when the length is no multiple of 65536.
                await c.Response.OutputStream.WriteAsync(content.AsMemory(at, Math.Min(65536, content.Length - at)), _stop.Token);
                await Task.Delay(PauseMs, _stop.Token);
            }

            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            c.Response.Abort();
        }
    }
}
