using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace MarlinEngine;

/// <summary>
/// Network reachability as the operating system reports it, without sending anything: 2 when an
/// interface of a local network (wired, wireless, other) is up with an address and a default
/// gateway, 1 when only a carrier's data interface (PPP, mobile broadband) is, 0 otherwise.
/// Loopback and tunnel interfaces do not count. Asked again at most every two seconds.
/// </summary>
public static class NetworkReach
{
    public const int NotReachable = 0;
    public const int CarrierData = 1;
    public const int LocalAreaNetwork = 2;

    private static readonly long RefreshTicks = Stopwatch.Frequency * 2;
    private static readonly object Gate = new();
    private static long _askedAt = long.MinValue;
    private static int _last;

    /// <summary>What one interface shows of itself.</summary>
    public readonly record struct Interface(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasAddress, bool HasGateway);

    /// <summary>The reachability now (cached for two seconds).</summary>
    public static int Current()
    {
        lock (Gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_askedAt == long.MinValue || now - _askedAt >= RefreshTicks)
            {
                _last = Classify(Interfaces());
                _askedAt = now;
            }

            return _last;
        }
    }

    /// <summary>Forgets the cached answer (the next <see cref="Current"/> asks the system).</summary>
    public static void Forget()
    {
        lock (Gate)
        {
            _askedAt = long.MinValue;
        }
    }

    /// <summary>The reachability the interfaces give (see the class summary).</summary>
    public static int Classify(IEnumerable<Interface> interfaces)
    {
        ArgumentNullException.ThrowIfNull(interfaces);
        var best = NotReachable;
        foreach (var nic in interfaces)
        {
            if (nic.Type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel
                || nic.Status is not (OperationalStatus.Up or OperationalStatus.Unknown)
                || !nic.HasAddress || !nic.HasGateway)
            {
                continue;
            }

            if (IsCarrier(nic))
            {
                best = Math.Max(best, CarrierData);
            }
            else
            {
                return LocalAreaNetwork;
            }
        }

        return best;
    }

    /// <summary>The system's interfaces as <see cref="Classify"/> reads them; none when the system does not tell.</summary>
    public static List<Interface> Interfaces()
    {
        var list = new List<Interface>();
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return list;
        }

        foreach (var nic in all)
        {
            try
            {
                var props = nic.GetIPProperties();
                var hasAddress = props.UnicastAddresses.Any(a => Routable(a.Address));
                var hasGateway = props.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any));
                list.Add(new Interface(nic.Name, nic.NetworkInterfaceType, nic.OperationalStatus, hasAddress, hasGateway));
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
            {
                // An interface the system cannot describe counts as absent.
            }
        }

        return list;
    }

    private static bool IsCarrier(Interface nic) =>
        nic.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || nic.Name.StartsWith("wwan", StringComparison.Ordinal) || nic.Name.StartsWith("rmnet", StringComparison.Ordinal)
        || nic.Name.StartsWith("ccmni", StringComparison.Ordinal) || nic.Name.StartsWith("pdp_ip", StringComparison.Ordinal);

    private static bool Routable(IPAddress a) =>
        !IPAddress.IsLoopback(a) && !a.Equals(IPAddress.Any) && !a.Equals(IPAddress.IPv6Any)
        && !(a.AddressFamily == AddressFamily.InterNetworkV6 && (a.IsIPv6LinkLocal || a.IsIPv6Multicast))
        && !(a.AddressFamily == AddressFamily.InterNetwork && a.GetAddressBytes() is [169, 254, ..]);
}
