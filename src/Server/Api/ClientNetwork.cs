using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Windstack.Server.Api;

/// <summary>
/// Whom the per-address limits count: one network, not one address. An IPv6 host is usually given
/// a whole /64 and can take any address in it, so IPv6 addresses are grouped by their first
/// 64 bits; IPv4 by address (both configurable). Every loopback address is the one machine.
/// </summary>
public static class ClientNetwork
{
    private const string Key = "Windstack.Network";

    /// <summary>The caller's network as text ("203.0.113.7", "2001:db8:5:7::/64"), worked out once per request.</summary>
    public static string Of(HttpContext context)
    {
        if (context.Items.TryGetValue(Key, out var known)) return (string)known!;
        var settings = context.RequestServices.GetRequiredService<IOptions<ServerSettings>>().Value;
        var network = Describe(context.Connection.RemoteIpAddress, settings.IPv4PrefixLength, settings.IPv6PrefixLength);
        context.Items[Key] = network;
        return network;
    }

    public static string Describe(IPAddress? address, int ipv4Prefix, int ipv6Prefix)
    {
        if (address == null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return "loopback";
        var (bits, prefix) = address.AddressFamily == AddressFamily.InterNetworkV6 ? (128, ipv6Prefix) : (32, ipv4Prefix);
        prefix = Math.Clamp(prefix, 1, bits);
        if (prefix == bits) return address.ToString();
        var bytes = address.GetAddressBytes();
        for (var bit = prefix; bit < bits; bit++) bytes[bit / 8] &= (byte)~(0x80 >> (bit % 8));
        return $"{new IPAddress(bytes)}/{prefix}";
    }
}
