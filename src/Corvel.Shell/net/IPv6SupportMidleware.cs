using System.Net;
using System.Net.Sockets;

namespace Networks;

/// <summary>Chooses the socket family for a server address, so IPv6-only networks work.</summary>
// Spelled as game code written against this shell addresses it.
public static class IPv6SupportMidleware
{
    /// <summary>IPv6 when the system resolver's first address for <paramref name="serverIp"/> is IPv6, else IPv4. Resolver errors propagate.</summary>
    public static void getIPType(string serverIp, string serverPorts, out AddressFamily family)
    {
        var addresses = Dns.GetHostAddresses(serverIp);
        family = addresses.Length > 0 && addresses[0].AddressFamily == AddressFamily.InterNetworkV6
            ? AddressFamily.InterNetworkV6
            : AddressFamily.InterNetwork;
    }
}
