namespace Networks;

/// <summary>
/// STAND-IN for the game-server connection base until the connection issue builds it: the
/// Lua host only stores a connection set from Lua and pumps it once a frame.
/// </summary>
public abstract class TovaNetworkBase
{
    /// <summary>Delivers received messages and connection events to Lua (main thread).</summary>
    public abstract void UpdateNetwork();
}
