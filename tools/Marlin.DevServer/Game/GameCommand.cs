/*
 * Turns command-line options into GameServerOptions, starts a GameServer and blocks until Ctrl+C,
 * then disposes the server and returns 0; bad usage returns 2.
 */
using System.Globalization;

namespace Marlin.DevServer.Game;

/// <summary><c>Marlin.DevServer game [--port N] [--fps N]</c>: runs the game server until Ctrl+C.</summary>
public static class GameCommand
{
    public static int Run(string[] args)
    {
        var options = new GameServerOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only, so "--port -1" ends in the usage text, as do an
            // unknown option and a missing value.
            if (i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                switch (args[i])
                {
                    case "--port":
                        options = options with { Port = n };
                        i++;
                        continue;
                    case "--fps":
                        options = options with { FramesPerSecond = n };
                        i++;
                        continue;
                }
            }

            Console.Error.WriteLine("usage: Marlin.DevServer game [--port N] [--fps N]");
            return 2;
        }

        using var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the process would end at once and the server would not be disposed.
            e.Cancel = true;
            done.Set();
        };
        var server = GameServer.Start(options);
        done.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
