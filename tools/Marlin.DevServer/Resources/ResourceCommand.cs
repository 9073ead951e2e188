/*
 * Turns the command line into server options, starts the resource server and blocks until Ctrl+C,
 * then shuts it down. Badly formed arguments are reported with the usage text and exit code 2; a
 * normal stop returns 0.
 */
using System.Globalization;

namespace Marlin.DevServer.Resources;

/// <summary>
/// <c>resources --root DIR [--port N] [--version V] [--mini-v V] [--audit] [--fault SPEC]... [--log FILE]</c>:
/// runs the resource server until Ctrl+C.
/// </summary>
public static class ResourceCommand
{
    public const string Usage = "usage: Marlin.DevServer resources --root DIR [--port N] [--version V] [--mini-v V] [--audit] [--fault kind[:path[:count[:value]]]]... [--log FILE]";

    public static int Run(string[] args)
    {
        string? root = null, version = null, miniV = null, log = null;
        var port = 8780;
        var audit = false;
        var faults = new List<Fault>();
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Advancing i here consumes the value, so the loop moves on to the next option:
                // for "--port 9000", i goes from 0 to 1 and then to 2. When no value is left, i
                // stays put and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--root": root = Next(); break;
                    case "--port": port = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--version": version = Next(); break;
                    case "--mini-v": miniV = Next(); break;
                    case "--audit": audit = true; break;
                    case "--fault": faults.Add(Fault.Parse(Next())); break;
                    case "--log": log = Next(); break;
                    default: throw new FormatException("unknown option " + args[i]);
                }
            }

            if (root == null)
            {
                throw new FormatException("--root is required");
            }
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("Marlin.DevServer: " + ex.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var server = ResourceServer.StartAsync(new ResourceServerOptions { ReleaseFolder = root, Port = port, Version = version, MiniV = miniV, Audit = audit, LogFile = log }).GetAwaiter().GetResult();
        // The rules go in after the start, because the fault set belongs to the server object.
        server.Faults.Replace(faults);
        Console.WriteLine($"resource server on {server.BaseUrl}: version endpoint {server.VersionUrl}, releases {server.AssetBase} (announcing {server.CurrentVersion() ?? "nothing"})");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without Cancel the runtime would end the process at once, and the server would not
            // be disposed below.
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
