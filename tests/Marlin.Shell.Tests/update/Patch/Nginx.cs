/*
 * Runs a real nginx process for tests that need a production-like server. Start writes a
 * configuration for a free port, launches the binary and polls until the port accepts connections;
 * only then does it hand the process to a new instance. Tests use the URL properties, supply the
 * version reply by writing VersionReplyFile, and read Requests to see what was fetched. Dispose
 * kills the process but leaves the work folder and its logs to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Marlin.Shell.Tests.Update.Patch;

/// <summary>
/// nginx (Debian package) started on a free 127.0.0.1 port, serving a release folder under
/// "/res/" and a static version reply at "/version.php", as docs/hotupdate.md configures it.
/// </summary>
public sealed class Nginx : IDisposable
{
    private readonly Process _process;
    private readonly string _dir;

    private Nginx(Process process, string dir, int port)
    {
        _process = process;
        _dir = dir;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public string VersionUrl => BaseUrl + "/version.php";

    public string AssetBase => BaseUrl + "/res/";

    /// <summary>The static version reply file nginx serves.</summary>
    public string VersionReplyFile => Path.Combine(_dir, "version.json");

    public string AccessLog => Path.Combine(_dir, "access.log");

    /// <summary>Request lines of the access log so far ("GET /res/... 200").</summary>
    public List<string> Requests() => File.Exists(AccessLog) ? [.. File.ReadAllLines(AccessLog)] : [];

    /// <summary>
    /// Null when neither path exists, so a caller can test for nginx first; Start throws in that
    /// case.
    /// </summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <param name="extraServerConfig">More directives of the server block (extra locations).</param>
    public static Nginx Start(string releaseFolder, string workFolder, string? extraServerConfig = null)
    {
        var binary = Binary ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx; .ci/run installs it)");
        Directory.CreateDirectory(workFolder);
        // The temp paths of the configuration lie below this folder. nginx creates their last
        // level itself but not the parent.
        Directory.CreateDirectory(Path.Combine(workFolder, "tmp"));
        // FreePort gives its port up before nginx binds it, so another process can take it in
        // between. Each attempt picks a new port and rewrites the configuration; after the fourth
        // failure Start throws.
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(workFolder, "nginx.conf");
            // Run as root, the configuration adds "user root;", because the workers would
            // otherwise switch to an unprivileged account that may not be able to read the test
            // folders.
            var config = Config(port, releaseFolder, workFolder);
            if (extraServerConfig != null)
            {
                // Puts the extra directives in front of the /res/ block. The searched text must
                // stay identical to that line in Config, since Replace returns the string
                // unchanged when it finds no match.
                config = config.Replace("location /res/ {", extraServerConfig + "\n                location /res/ {", StringComparison.Ordinal);
            }

            File.WriteAllText(conf, config);
            var info = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Prefix, configuration and error log all point into the work folder, so nginx does
            // not fall back on the system-wide paths it was built with.
            foreach (var arg in new[] { "-p", workFolder, "-c", conf, "-e", Path.Combine(workFolder, "error.log") })
            {
                info.ArgumentList.Add(arg);
            }

            // The configuration says "daemon off", so nginx stays in the foreground and this
            // object is its master process. As a daemon it would exit at once and look like a
            // failed start.
            var process = Process.Start(info)!;
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !process.HasExited)
            {
                if (Accepts(port))
                {
                    return new Nginx(process, workFolder, port);
                }

                Thread.Sleep(20);
            }

            // Standard error is read only after an exit, because ReadToEnd would block for as long
            // as nginx keeps the stream open.
            var error = process.HasExited ? process.StandardError.ReadToEnd() : "no answer";
            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
            if (attempt >= 3)
            {
                throw new InvalidOperationException("nginx did not start: " + error);
            }
        }
    }

    /// <summary>The configuration (docs/hotupdate.md shows the same for production).</summary>
    public static string Config(int port, string releaseFolder, string workFolder) => $$"""
        {{(Environment.UserName == "root" ? "user root;" : string.Empty)}}
        worker_processes 1;
        daemon off;
        pid {{workFolder}}/nginx.pid;
        events { worker_connections 512; }
        http {
            access_log {{workFolder}}/access.log;
            client_body_temp_path {{workFolder}}/tmp/body;
            proxy_temp_path {{workFolder}}/tmp/proxy;
            fastcgi_temp_path {{workFolder}}/tmp/fastcgi;
            uwsgi_temp_path {{workFolder}}/tmp/uwsgi;
            scgi_temp_path {{workFolder}}/tmp/scgi;
            default_type application/octet-stream;
            sendfile on;
            tcp_nopush on;
            keepalive_requests 10000;
            server {
                listen 127.0.0.1:{{port}};
                location = /version.php {
                    default_type application/json;
                    root {{workFolder}};
                    try_files /version.json =404;
                }
                location /res/ {
                    alias {{releaseFolder.TrimEnd('/')}}/;
                }
            }
        }
        """;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // The whole tree is killed because the master has a worker process, which a killed
                // master cannot shut down. The wait is limited to five seconds so that a test run
                // cannot hang here.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is disposed on return, which
        // frees the port for nginx.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection means nginx is not listening yet, so it counts as false and the caller
    /// polls again.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
