/*
 * Serves HTTP on a free loopback port so that tests can make real requests. The constructor finds
 * a port and starts the accept loop; tests then add handlers with the Map methods and build
 * addresses with Url. Each request runs on its own task, which looks up its path in the shared
 * route table under a lock. Dispose stops the listener, and that in turn ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marlin.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 with a handler per path.</summary>
public sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Touched by the test thread and by request tasks, so it is used only under a lock on itself.
    /// Paths match by exact case.
    /// </summary>
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public TestHttpServer()
    {
        // Asking for port 0 lets the system pick a free one, but another process can take it
        // between the probe's Stop and the listener's Start. A failed start then tries a new port;
        // on attempt 5 the exception goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            try
            {
                // Drops the prefix of a port that failed on the previous round.
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }

        // Must follow Start, as the loop runs only while the listener is listening.
        _loop = Task.Run(LoopAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Mapping a path again replaces its handler, also while the server is running.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler)
    {
        lock (_routes)
        {
            _routes[path] = handler;
        }
    }

    public void MapBytes(string path, byte[] body, int status = 200) => Map(path, async c =>
    {
        c.Response.StatusCode = status;
        // Status and length go into the headers, so both are set before the first body byte is
        // written.
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    });

    public void MapText(string path, string text, int status = 200) => MapBytes(path, Encoding.UTF8.GetBytes(text), status);

    /// <summary>
    /// The target goes into the Location header unchanged, so the caller chooses between a full
    /// address and a path.
    /// </summary>
    public void MapRedirect(string path, string to) => Map(path, c =>
    {
        c.Response.StatusCode = 302;
        c.Response.RedirectLocation = to;
        c.Response.Close();
        return Task.CompletedTask;
    });

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync fail, which LoopAsync takes as its signal to
        // return. The wait below covers the loop for up to two seconds, but not handlers still
        // running.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(2000);
        }
        catch (AggregateException)
        {
        }
    }

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Not awaited, so a slow handler does not hold up the next request.
            _ = Task.Run(async () =>
            {
                Func<HttpListenerContext, Task>? handler;
                lock (_routes)
                {
                    // The query string is not part of AbsolutePath: /a?x=1 finds the handler for
                    // /a.
                    _routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
                }

                // A client that hangs up or a server being disposed can break a response midway;
                // these errors end the one request quietly.
                try
                {
                    if (handler == null)
                    {
                        context.Response.StatusCode = 404;
                        context.Response.Close();
                    }
                    else
                    {
                        // Runs outside the lock, so handlers can overlap and may call Map. Each
                        // handler has to close its own response.
                        await handler(context);
                    }
                }
                catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
                {
                }
            });
        }
    }
}
