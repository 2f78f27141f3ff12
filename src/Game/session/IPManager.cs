using System.Net.Sockets;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>Address families <see cref="IPManager.GetIP"/> can look up.</summary>
public enum ADDRESSFAM
{
    /// <summary>IPv4.</summary>
    IPv4 = 0,

    /// <summary>IPv6.</summary>
    IPv6 = 1,
}

/// <summary>Looks up one of the device's own unicast addresses; the watchdog treats a change as a network change.</summary>
public static class IPManager
{
    /// <summary>
    /// The text of the last unicast address of the family over all of the device's interfaces (in the order the
    /// system lists them, whatever their kind or state); an empty text when none matches; none when IPv6 is asked
    /// and the system has no IPv6. Stateless; any thread.
    /// </summary>
    public static string? GetIP(ADDRESSFAM Addfam)
    {
        var info = NetworkInformation.current;
        if (Addfam == ADDRESSFAM.IPv6 && !info.supportsIPv6)
        {
            return null;
        }

        var family = Addfam == ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        var result = "";
        foreach (var address in info.GetAllUnicastAddresses(family))
        {
            if (address.AddressFamily == family)
            {
                result = address.ToString();
            }
        }

        return result;
    }
}
