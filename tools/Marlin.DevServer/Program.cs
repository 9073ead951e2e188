namespace Marlin.DevServer;

/// <summary>
/// The development servers run standalone: the resource server (version endpoint, release
/// folders, fault switches) and the game server (TCP). The program also starts them in-process
/// as its embedded default.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "resources")
        {
            return Resources.ResourceCommand.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "game")
        {
            return Game.GameCommand.Run(args[1..]);
        }

        Console.Error.WriteLine("Marlin.DevServer: no server is built yet");
        return args.Length == 0 ? 1 : 2;
    }
}
