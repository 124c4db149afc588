using System.Buffers.Binary;
using System.Net;

namespace Numbrook.Serving.Collector;

/// <summary>
/// Where a request came from, as the caps count it: the peer of the connection (never a header a client
/// writes), an IPv4 address whole and an IPv6 address by its /64 network, which one client usually holds whole.
/// </summary>
internal readonly record struct SourceAddress(UInt128 Value)
{
    public static SourceAddress Of(IPAddress? peer)
    {
        Span<byte> bytes = stackalloc byte[16];
        var address = (peer ?? IPAddress.IPv6None).MapToIPv6();
        address.TryWriteBytes(bytes, out _);
        if (!address.IsIPv4MappedToIPv6)
        {
            bytes[8..].Clear();
        }

        return new SourceAddress(BinaryPrimitives.ReadUInt128BigEndian(bytes));
    }
}
