/*
 * Lists the network types and members offered to Lua; NetModule calls it from DescribeLua with the
 * surface to fill. Connections, the TCP class and the server settings are named member by member,
 * while the state enum and the byte buffer are offered whole.
 */
using CustomDataStruct;
using Networks;

namespace MarlinEngine;

/// <summary>What scripts reach of the connection and the byte buffers.</summary>
internal static class NetLuaSurface
{
    public static void Describe(LuaSurface surface)
    {
        // A member left out, such as QueuedMessages or WorkerCount, is not requested for scripts.
        // nameof makes a rename fail the build instead of leaving a stale name.
        surface.Type<TovaNetworkBase>().Members(
            nameof(TovaNetworkBase.OnConnect),
            nameof(TovaNetworkBase.OnClosed),
            nameof(TovaNetworkBase.ReceivePkgHandle),
            nameof(TovaNetworkBase.SetHostPort),
            nameof(TovaNetworkBase.Connect),
            nameof(TovaNetworkBase.IsConnect),
            nameof(TovaNetworkBase.SendMessage),
            nameof(TovaNetworkBase.UpdateNetwork),
            nameof(TovaNetworkBase.Close),
            nameof(TovaNetworkBase.Dispose),
            nameof(TovaNetworkBase.StartAllThread),
            nameof(TovaNetworkBase.StopAllThread),
            nameof(TovaNetworkBase.ClientSocket));
        // "new" is a plain string because nameof cannot name a constructor; the abstract base has
        // no such entry.
        surface.Type<TovaTcpNetwork>().Members(
            "new",
            nameof(TovaTcpNetwork.Dispose),
            nameof(TovaTcpNetwork.StartAllThread),
            nameof(TovaTcpNetwork.StopAllThread),
            nameof(TovaTcpNetwork.SendMessage));
        surface.Type<SOCKSTAT>().All();
        // Passed as typeof because a static class cannot be a type argument. SetEmbedded is not in
        // the list.
        surface.Type(typeof(GameServerSettings)).Members(nameof(GameServerSettings.Host), nameof(GameServerSettings.Port), nameof(GameServerSettings.IsKnown));
        surface.Type<ByteBuffer>().All();
    }
}
