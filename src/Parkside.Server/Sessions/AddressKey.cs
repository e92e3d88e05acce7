using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Parkside.Server.Sessions;

/// <summary>
/// The key limits per address count under: an IPv4 address, or the /64 an IPv6 address lies in
/// (one subscriber usually holds a whole /64, so single IPv6 addresses would cost an attacker nothing).
/// </summary>
public static class AddressKey
{
    public const string Unknown = "unknown";

    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return Unknown;
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        return string.Create(CultureInfo.InvariantCulture,
            $"{bytes[0]:x2}{bytes[1]:x2}:{bytes[2]:x2}{bytes[3]:x2}:{bytes[4]:x2}{bytes[5]:x2}:{bytes[6]:x2}{bytes[7]:x2}::/64");
    }
}
