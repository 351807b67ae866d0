using System.Net;
using System.Net.Sockets;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// The address ranges that are not the public internet. A request may reach public addresses and, besides them,
/// only the ranges it is given: a list served from this machine may name pictures on this machine, but a server on
/// the internet may not send the game to the player's router, the machine's own services or a cloud host's metadata.
/// </summary>
[Flags]
public enum LocalRanges
{
    None = 0,

    /// <summary>This machine: 127.0.0.0/8, ::1, and the unspecified addresses 0.0.0.0/8 and ::, which reach it too.</summary>
    Loopback = 1,

    /// <summary>Private networks: 10/8, 172.16/12, 192.168/16, the carriers' 100.64/10, IPv6 unique local fc00::/7 and
    /// the old site-local fec0::/10.</summary>
    Private = 2,

    /// <summary>The link: 169.254/16 (where cloud hosts keep their metadata service) and fe80::/10.</summary>
    LinkLocal = 4,

    /// <summary>Multicast, broadcast and the ranges kept for documentation, tests and the future.</summary>
    Reserved = 8,
}

public static class AddressRanges
{
    /// <summary>The range ADDRESS lies in; <see cref="LocalRanges.None"/> for a public address. IPv4 addresses written as
    /// IPv6 (mapped, compatible, NAT64 and 6to4 forms) count as the IPv4 address they carry.</summary>
    public static LocalRanges Of(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetwork) return OfIPv4(address.GetAddressBytes());
        var b = address.GetAddressBytes();
        if (address.IsIPv4MappedToIPv6) return OfIPv4(b[12..]);
        // ::a.b.c.d, the old compatible form (:: and ::1 fall in 0.0.0.0/8, this machine), and the two embeddings a
        // gateway turns into IPv4.
        if (b.AsSpan(0, 12).IndexOfAnyExcept((byte)0) < 0) return OfIPv4(b[12..]);
        if (b is [0x00, 0x64, 0xff, 0x9b, 0, 0, 0, 0, 0, 0, 0, 0, ..]) return OfIPv4(b[12..]);
        if (b is [0x20, 0x02, ..]) return OfIPv4(b[2..6]);
        if ((b[0] & 0xfe) == 0xfc || (b[0] == 0xfe && (b[1] & 0xc0) == 0xc0)) return LocalRanges.Private;
        if (b[0] == 0xfe && (b[1] & 0xc0) == 0x80) return LocalRanges.LinkLocal;
        // Multicast, and the documentation range 2001:db8::/32.
        if (b[0] == 0xff || b is [0x20, 0x01, 0x0d, 0xb8, ..]) return LocalRanges.Reserved;
        return LocalRanges.None;
    }

    /// <summary>Every range that ADDRESSES touch.</summary>
    public static LocalRanges Of(IEnumerable<IPAddress> addresses) => addresses.Aggregate(LocalRanges.None, (all, a) => all | Of(a));

    static LocalRanges OfIPv4(byte[] b) => b switch
    {
        [0 or 127, ..] => LocalRanges.Loopback,
        [10, ..] or [172, >= 16 and < 32, ..] or [192, 168, ..] or [100, >= 64 and < 128, ..] => LocalRanges.Private,
        [169, 254, ..] => LocalRanges.LinkLocal,
        [>= 224, ..] or [192, 0, 2, _] or [198, 51, 100, _] or [203, 0, 113, _] or [198, 18 or 19, ..] => LocalRanges.Reserved,
        _ => LocalRanges.None,
    };

    /// <summary>The ranges a host name is known to reach without asking a name server: an address written out, or
    /// "localhost" and its subdomains; null for any other name.</summary>
    public static LocalRanges? OfLiteral(string host)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var address)) return Of(address);
        var local = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
        return local ? LocalRanges.Loopback : null;
    }
}
