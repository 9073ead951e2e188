using System.Net;
using System.Net.Sockets;

namespace Networks;

/// <summary>Chooses the address family of a server from its first resolved address.</summary>
public static class IPv6SupportMidleware
{
    /// <summary>IPv4 unless the first address of <paramref name="serverIp"/> is IPv6; a name with no address fails.</summary>
    public static void getIPType(string serverIp, string serverPorts, out AddressFamily mIPType)
    {
        mIPType = AddressFamily.InterNetwork;
        var addresses = IPAddress.TryParse(serverIp, out var literal) ? [literal] : Dns.GetHostAddresses(serverIp);
        if (addresses.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        if (addresses[0].AddressFamily == AddressFamily.InterNetworkV6)
        {
            mIPType = AddressFamily.InterNetworkV6;
        }
    }
}
