using System.Buffers.Binary;

namespace Corvanta.Net;

/// <summary>
/// Outer framing: 1 byte package type, 3 bytes big-endian body length, then the body.
/// </summary>
public static class PackageCodec
{
    /// <summary>Size of the package header in bytes.</summary>
    public const int HeaderLength = 4;

    /// <summary>Largest body the 3-byte length field can describe.</summary>
    public const int MaxWireBodyLength = 0xFF_FFFF;

    /// <summary>Encodes one package.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Unknown type, or a body longer than <see cref="MaxWireBodyLength"/>.</exception>
    public static byte[] Encode(PackageType type, ReadOnlySpan<byte> body)
    {
        if (!IsKnown((byte)type))
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown package type.");
        }

        if (body.Length > MaxWireBodyLength)
        {
            throw new ArgumentOutOfRangeException(nameof(body), body.Length, "Package body too long for the 3-byte length field.");
        }

        var result = new byte[HeaderLength + body.Length];
        WriteHeader(result, type, body.Length);
        body.CopyTo(result.AsSpan(HeaderLength));
        return result;
    }

    /// <summary>Encodes a package that has no body (handshake ack, heartbeat).</summary>
    public static byte[] Encode(PackageType type) => Encode(type, ReadOnlySpan<byte>.Empty);

    /// <summary>True when the byte is one of the defined <see cref="PackageType"/> values.</summary>
    public static bool IsKnown(byte type) => type >= (byte)PackageType.Handshake && type <= (byte)PackageType.Kick;

    internal static void WriteHeader(Span<byte> destination, PackageType type, int bodyLength)
    {
        destination[0] = (byte)type;
        destination[1] = (byte)(bodyLength >> 16);
        destination[2] = (byte)(bodyLength >> 8);
        destination[3] = (byte)bodyLength;
    }

    internal static int ReadLength(ReadOnlySpan<byte> header) =>
        (header[1] << 16) | BinaryPrimitives.ReadUInt16BigEndian(header[2..]);
}
