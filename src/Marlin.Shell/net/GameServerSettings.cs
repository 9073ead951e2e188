using Marlin.Engine;

namespace Networks;

/// <summary>
/// Where the game connects: the settings "gameServer.host" and "gameServer.port", or, when they
/// are not set, the development game server the program started in-process.
/// </summary>
public static class GameServerSettings
{
    public const string HostKey = "gameServer.host";
    public const string PortKey = "gameServer.port";

    private static string? s_embeddedHost;
    private static int s_embeddedPort;

    /// <summary>The game server's host name or address; "" when none is set and none runs in-process.</summary>
    public static string Host => Settings.TryGetString(HostKey, out var host) && host.Length > 0 ? host : s_embeddedHost ?? string.Empty;

    /// <summary>The game server's port; 0 when none is set and none runs in-process.</summary>
    public static int Port => Settings.Has(PortKey) ? Settings.GetInt(PortKey) : s_embeddedPort;

    /// <summary>True when a host and a port are known.</summary>
    public static bool IsKnown => Host.Length > 0 && Port is > 0 and < 65536;

    /// <summary>Records the in-process development server (the program calls this after starting it); null forgets it.</summary>
    public static void SetEmbedded(string? host, int port)
    {
        s_embeddedHost = host;
        s_embeddedPort = host == null ? 0 : port;
    }
}
