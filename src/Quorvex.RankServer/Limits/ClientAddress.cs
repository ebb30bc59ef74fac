using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorvex.RankServer.Limits;

/// <summary>Who a request counts against, and which proxies may say who sent it.</summary>
internal static class ClientAddress
{
    /// <summary>
    /// The allowance key of a client address: an IPv4 address as it is, an IPv6 address by its /64,
    /// since one subscriber is normally handed a whole /64 and could otherwise pick a fresh address
    /// for every request.
    /// </summary>
    public static string Key(IPAddress? address)
    {
        if (address is null) return "unknown";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }

    /// <summary>
    /// Parses the trusted-proxies setting: addresses or CIDR networks, separated by commas or spaces.
    /// Throws with the offending entry named.
    /// </summary>
    public static IReadOnlyList<IPNetwork> ParseNetworks(string? setting)
    {
        var networks = new List<IPNetwork>();
        if (string.IsNullOrWhiteSpace(setting)) return networks;
        foreach (var entry in setting.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A network's address must be its first one: "10.0.0.1/8" is a typo, not 10.0.0.0/8.
            if (entry.Contains('/') && IPNetwork.TryParse(entry, out var network) && IPAddress.TryParse(entry[..entry.IndexOf('/')], out var first)
                && network.BaseAddress.Equals(first))
            {
                networks.Add(network);
                continue;
            }
            // IPAddress would read "10.0.0.1/8" as the bare address: a "/" is a network or nothing.
            if (!entry.Contains('/') && IPAddress.TryParse(entry, out var address))
            {
                if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
                int bits = address.AddressFamily == AddressFamily.InterNetwork ? 32 : 128;
                networks.Add(new IPNetwork(address, bits));
                continue;
            }
            throw new ArgumentException(string.Create(CultureInfo.InvariantCulture,
                $"setting trusted-proxies holds \"{entry}\", which is neither an address nor a network such as 10.0.0.0/8"));
        }
        return networks;
    }
}
