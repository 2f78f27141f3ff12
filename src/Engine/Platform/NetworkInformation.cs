using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Corvanta.Engine;

/// <summary>Whether the internet can be reached, and how.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable = 0,
    /// <summary>Through a mobile data network.</summary>
    ReachableViaCarrierDataNetwork = 1,
    /// <summary>Through Wi-Fi or a cable.</summary>
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the program asks of the network interfaces; tests swap in <see cref="FakeNetworkInformation"/>.</summary>
public interface INetworkInformation
{
    /// <summary>The current reachability.</summary>
    NetworkReachability reachability { get; }

    /// <summary>True when the machine can use IPv6.</summary>
    bool supportsIPv6 { get; }

    /// <summary>Unicast addresses of the family on the interfaces that are up (loopback excluded), in interface order.</summary>
    IReadOnlyList<IPAddress> GetUnicastAddresses(AddressFamily family);

    /// <summary>Unicast addresses of the family on every interface, whatever its kind or state, in interface order.</summary>
    IReadOnlyList<IPAddress> GetAllUnicastAddresses(AddressFamily family);
}

/// <summary>The network information in use; <see cref="current"/> is the real one unless replaced.</summary>
public static class NetworkInformation
{
    /// <summary>The source every caller reads.</summary>
    public static INetworkInformation current { get; set; } = new SystemNetworkInformation();
}

/// <summary>
/// Reads the machine's interfaces. An interface that is up (loopback aside) with a unicast
/// address counts as a local-area network, unless it is of a mobile-broadband kind (PPP, WWAN),
/// which counts as carrier data when nothing better is up.
/// </summary>
public sealed class SystemNetworkInformation : INetworkInformation
{
    /// <inheritdoc />
    public NetworkReachability reachability
    {
        get
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in UpInterfaces())
            {
                IPInterfaceProperties props;
                try
                {
                    props = nic.GetIPProperties();
                }
                catch (NetworkInformationException)
                {
                    continue;
                }

                if (props.UnicastAddresses.Count == 0)
                {
                    continue;
                }

                if (nic.NetworkInterfaceType is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2)
                {
                    best = best == NetworkReachability.NotReachable ? NetworkReachability.ReachableViaCarrierDataNetwork : best;
                    continue;
                }

                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }

            return best;
        }
    }

    /// <inheritdoc />
    public bool supportsIPv6 => Socket.OSSupportsIPv6;

    /// <inheritdoc />
    public IReadOnlyList<IPAddress> GetUnicastAddresses(AddressFamily family)
    {
        var list = new List<IPAddress>();
        foreach (var nic in UpInterfaces())
        {
            try
            {
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == family && !IPAddress.IsLoopback(a.Address))
                    {
                        list.Add(a.Address);
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
        }

        return list;
    }

    /// <inheritdoc />
    public IReadOnlyList<IPAddress> GetAllUnicastAddresses(AddressFamily family)
    {
        var list = new List<IPAddress>();
        foreach (var nic in AllInterfaces())
        {
            try
            {
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == family)
                    {
                        list.Add(a.Address);
                    }
                }
            }
            catch (NetworkInformationException)
            {
            }
        }

        return list;
    }

    private static IEnumerable<NetworkInterface> UpInterfaces() =>
        AllInterfaces().Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);

    private static NetworkInterface[] AllInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException ex)
        {
            Log.Warning("[Network]cannot list the network interfaces: " + ex.Message);
            return [];
        }

        return all;
    }
}

/// <summary>Network information set by hand, for tests.</summary>
public sealed class FakeNetworkInformation : INetworkInformation
{
    /// <inheritdoc />
    public NetworkReachability reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <inheritdoc />
    public bool supportsIPv6 { get; set; }

    /// <summary>The addresses answered, any family; <see cref="GetUnicastAddresses"/> filters them.</summary>
    public List<IPAddress> addresses { get; } = [];

    /// <inheritdoc />
    public IReadOnlyList<IPAddress> GetUnicastAddresses(AddressFamily family) =>
        addresses.Where(a => a.AddressFamily == family).ToArray();

    /// <summary>Every interface's addresses, down and loopback ones included; when empty, <see cref="addresses"/> stands for them.</summary>
    public List<IPAddress> allAddresses { get; } = [];

    /// <inheritdoc />
    public IReadOnlyList<IPAddress> GetAllUnicastAddresses(AddressFamily family) =>
        (allAddresses.Count > 0 ? allAddresses : addresses).Where(a => a.AddressFamily == family).ToArray();
}
