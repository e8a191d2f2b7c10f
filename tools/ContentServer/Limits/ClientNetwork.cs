using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace ContentServer.Limits;

/// <summary>
/// The network a client address belongs to for the crash-report limits: its /24 (IPv4) or /64 (IPv6).
/// One host commonly holds a whole /64, and a /24 is the smallest block commonly routed, so more
/// addresses from one of them do not buy more budget, nor count as more players.
/// </summary>
public static class ClientNetwork
{
    /// <summary>
    /// The client a per-client limit counts: an IPv4 address (written as IPv4 when it came mapped into
    /// IPv6), or an IPv6 address's /64, since a host that holds a /64 can send from as many of its
    /// addresses as it likes.
    /// </summary>
    public static IPAddress Client(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        return address.AddressFamily == AddressFamily.InterNetwork ? address : Prefix(address).Prefix;
    }

    /// <summary>"203.0.113.0/24", "2001:db8:1:2::/64"; "" when unknown.</summary>
    public static string Name(IPAddress? address)
    {
        if (address is null) return "";
        var (prefix, bits) = Prefix(address);
        return $"{prefix}/{bits}";
    }

    /// <summary>A 64-bit digest of the network, as stored beside a crash text (the address itself is not kept).</summary>
    public static long? Key(IPAddress? address)
    {
        if (address is null) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Prefix(address).Prefix.GetAddressBytes(), hash);
        return BinaryPrimitives.ReadInt64LittleEndian(hash);
    }

    private static (IPAddress Prefix, int Bits) Prefix(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        var bytes = address.GetAddressBytes();
        var bits = address.AddressFamily == AddressFamily.InterNetwork ? 24 : 64;
        Array.Clear(bytes, bits / 8, bytes.Length - bits / 8);
        return (new IPAddress(bytes), bits);
    }
}
