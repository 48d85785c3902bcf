using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace DoodleRelay.Desktop.Platform;

/// <summary>
/// Where games and services of one network meet: a multicast group of the site-local range, sent
/// with a hop limit of one so that nothing goes past the link, on every interface that is up.
/// </summary>
internal static class LocalNetwork
{
    /// <summary>Announcing the service the window starts, and looking for one before starting it; on unless set false.</summary>
    public const string Key = "Online:LocalNetwork";

    public static readonly IPAddress Group = IPAddress.Parse("239.255.52.90");

    public const int Port = 5291;

    /// <summary>This machine's IPv4 addresses on the interfaces that are up and carry multicast, loopback left out.</summary>
    public static IReadOnlyList<IPAddress> Addresses()
    {
        var found = new List<IPAddress>();
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return found;
        }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up && nic.OperationalStatus != OperationalStatus.Unknown
                || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || !nic.SupportsMulticast)
            {
                continue;
            }
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
            {
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(unicast.Address))
                {
                    found.Add(unicast.Address);
                }
            }
        }
        return found;
    }

    /// <summary>Whether the setting leaves the local network on (its default) or turns it off.</summary>
    public static bool IsOn(string? setting, bool fallback) =>
        string.IsNullOrWhiteSpace(setting) ? fallback : !string.Equals(setting.Trim(), "false", StringComparison.OrdinalIgnoreCase);
}
