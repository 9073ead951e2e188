namespace Networks;

/// <summary>State of a game-server connection. Nothing sets <see cref="CONNECTING"/>.</summary>
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
