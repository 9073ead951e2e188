using System.Net.Sockets;
using Marlin.DevServer.Game;
using Marlin.Engine;
using Networks;

namespace Marlin.App;

/// <summary>
/// The development game server the program starts in-process by default (setting
/// "devServer.game"), on 127.0.0.1 and a free port unless "devServer.gamePort" names one.
/// The game connects to it unless "gameServer.host"/"gameServer.port" point elsewhere.
/// </summary>
internal static class EmbeddedGameServer
{
    public const string EnabledKey = "devServer.game";
    public const string PortKey = "devServer.gamePort";
    public const string FpsKey = "devServer.gameFps";

    /// <summary>Starts the server when the settings ask for it; null when off or when it cannot bind.</summary>
    public static GameServer? Start()
    {
        if (!Settings.GetBool(EnabledKey, true))
        {
            return null;
        }

        var options = new GameServerOptions
        {
            Port = Settings.GetInt(PortKey, 0),
            FramesPerSecond = Settings.GetInt(FpsKey, 10),
            Log = line => EngineLog.Info(line),
        };
        try
        {
            var server = GameServer.Start(options);
            GameServerSettings.SetEmbedded("127.0.0.1", server.Port);
            return server;
        }
        catch (SocketException ex)
        {
            EngineLog.Warning("the development game server did not start on 127.0.0.1:" + options.Port + " (" + ex.Message + "); set " + PortKey + " to a free port, or 0");
            return null;
        }
    }

    public static void Stop(GameServer? server)
    {
        GameServerSettings.SetEmbedded(null, 0);
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
