using System.Buffers.Binary;
using System.Text;

namespace Corvanta.Net;

/// <summary>
/// Message layout inside a data package: flag byte (type &lt;&lt; 1 | route-compressed), then the id as a
/// base-128 varint (low 7 bits first) for requests and responses, then the route for requests,
/// notifies and pushes (a 2-byte big-endian code when compressed, else a 1-byte length and UTF-8),
/// then the UTF-8 JSON body to the end.
/// </summary>
public static class MessageCodec
{
    /// <summary>Longest route, in UTF-8 bytes, that can travel as text.</summary>
    public const int MaxRouteBytes = 255;

    private const int MaxVarintBytes = 5;
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Encodes one message. The id is ignored for notifies and pushes, the route for responses.</summary>
    /// <param name="type">Message kind.</param>
    /// <param name="id">Request id (requests and responses).</param>
    /// <param name="route">Route (requests, notifies, pushes); compressed when <paramref name="dict"/> lists it.</param>
    /// <param name="body">UTF-8 JSON body.</param>
    /// <param name="dict">Route table from the handshake, or null to send every route as text.</param>
    /// <exception cref="ArgumentException">Unknown type, or a text route longer than <see cref="MaxRouteBytes"/>.</exception>
    public static byte[] Encode(MessageType type, uint id, string route, ReadOnlySpan<byte> body, RouteDictionary? dict) =>
        EncodeWithPrefix(0, type, id, route, body, dict);

    /// <summary>Encodes a message with a JSON text body.</summary>
    public static byte[] Encode(MessageType type, uint id, string route, string bodyJson, RouteDictionary? dict)
    {
        ArgumentNullException.ThrowIfNull(bodyJson);
        return Encode(type, id, route, Encoding.UTF8.GetBytes(bodyJson), dict);
    }

    /// <summary>Encodes a message and wraps it in a data package in one buffer.</summary>
    public static byte[] EncodeDataPackage(MessageType type, uint id, string route, ReadOnlySpan<byte> body, RouteDictionary? dict)
    {
        var result = EncodeWithPrefix(PackageCodec.HeaderLength, type, id, route, body, dict);
        int length = result.Length - PackageCodec.HeaderLength;
        if (length > PackageCodec.MaxWireBodyLength)
        {
            throw new ArgumentOutOfRangeException(nameof(body), length, "Message too long for one package.");
        }

        PackageCodec.WriteHeader(result, PackageType.Data, length);
        return result;
    }

    /// <summary>Decodes one message (the body of a data package). The body is copied.</summary>
    /// <param name="data">The data package body.</param>
    /// <param name="dict">Route table from the handshake; a compressed route needs it.</param>
    /// <exception cref="ProtocolException">The bytes are not a valid message.</exception>
    public static Message Decode(ReadOnlySpan<byte> data, RouteDictionary? dict)
    {
        var (type, id, route, offset) = DecodeHeader(data, dict, null);
        return new Message(type, id, route, data[offset..].ToArray());
    }

    /// <summary>Decodes one message whose body keeps pointing into <paramref name="data"/> (no copy).</summary>
    /// <exception cref="ProtocolException">The bytes are not a valid message.</exception>
    /// <param name="data">The data package body.</param>
    /// <param name="dict">Route table from the handshake; a compressed route needs it.</param>
    /// <param name="names">The connection's cache of text routes, so a repeated route costs no new string; null decodes each fresh.</param>
    public static Message DecodeShared(ReadOnlyMemory<byte> data, RouteDictionary? dict, RouteNameCache? names = null)
    {
        var (type, id, route, offset) = DecodeHeader(data.Span, dict, names);
        return new Message(type, id, route, data[offset..]);
    }

    /// <summary>Number of bytes the varint form of <paramref name="value"/> takes (1 to 5).</summary>
    public static int VarintLength(uint value)
    {
        int n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }

        return n;
    }

    private static byte[] EncodeWithPrefix(int prefix, MessageType type, uint id, string route, ReadOnlySpan<byte> body, RouteDictionary? dict)
    {
        if ((byte)type > (byte)MessageType.Push)
        {
            throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown message type.");
        }

        bool hasId = type is MessageType.Request or MessageType.Response;
        bool hasRoute = type != MessageType.Response;
        bool compressed = false;
        ushort code = 0;
        int routeBytes = 0;
        if (hasRoute)
        {
            ArgumentNullException.ThrowIfNull(route);
            if (dict is not null && dict.TryGetCode(route, out code))
            {
                compressed = true;
            }
            else
            {
                routeBytes = Encoding.UTF8.GetByteCount(route);
                if (routeBytes > MaxRouteBytes)
                {
                    throw new ArgumentException($"Route is {routeBytes} UTF-8 bytes; at most {MaxRouteBytes} fit.", nameof(route));
                }
            }
        }

        int length = 1 + (hasId ? VarintLength(id) : 0) + (hasRoute ? (compressed ? 2 : 1 + routeBytes) : 0) + body.Length;
        var result = new byte[prefix + length];
        var span = result.AsSpan(prefix);
        span[0] = (byte)(((byte)type << 1) | (compressed ? 1 : 0));
        int pos = 1;
        if (hasId)
        {
            uint v = id;
            while (v >= 0x80)
            {
                span[pos++] = (byte)(v | 0x80);
                v >>= 7;
            }

            span[pos++] = (byte)v;
        }

        if (hasRoute)
        {
            if (compressed)
            {
                BinaryPrimitives.WriteUInt16BigEndian(span[pos..], code);
                pos += 2;
            }
            else
            {
                span[pos++] = (byte)routeBytes;
                pos += Encoding.UTF8.GetBytes(route, span[pos..]);
            }
        }

        body.CopyTo(span[pos..]);
        return result;
    }

    private static (MessageType Type, uint Id, string Route, int Offset) DecodeHeader(ReadOnlySpan<byte> data, RouteDictionary? dict, RouteNameCache? names)
    {
        if (data.IsEmpty)
        {
            throw new ProtocolException("Empty message.");
        }

        byte flag = data[0];
        if ((flag & 0xF0) != 0)
        {
            throw new ProtocolException($"Unknown message flag bits 0x{flag:X2}.");
        }

        int rawType = (flag >> 1) & 0x07;
        if (rawType > (int)MessageType.Push)
        {
            throw new ProtocolException($"Unknown message type {rawType}.");
        }

        var type = (MessageType)rawType;
        bool compressed = (flag & 1) != 0;
        bool hasId = type is MessageType.Request or MessageType.Response;
        bool hasRoute = type != MessageType.Response;
        if (compressed && !hasRoute)
        {
            throw new ProtocolException("A response carries no route, yet its route-compressed flag is set.");
        }

        int pos = 1;
        uint id = 0;
        if (hasId)
        {
            id = ReadVarint(data, ref pos);
        }

        string route = string.Empty;
        if (hasRoute)
        {
            if (compressed)
            {
                if (data.Length - pos < 2)
                {
                    throw new ProtocolException("Message ends inside its route code.");
                }

                ushort code = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
                pos += 2;
                if (dict is null || !dict.TryGetRoute(code, out route))
                {
                    throw new ProtocolException($"Route code {code} is not in the handshake dictionary.");
                }
            }
            else
            {
                if (pos >= data.Length)
                {
                    throw new ProtocolException("Message ends before its route length.");
                }

                int n = data[pos++];
                if (data.Length - pos < n)
                {
                    throw new ProtocolException("Message ends inside its route.");
                }

                try
                {
                    route = names is null ? StrictUtf8.GetString(data.Slice(pos, n)) : names.Get(data.Slice(pos, n));
                }
                catch (DecoderFallbackException e)
                {
                    throw new ProtocolException("Route is not valid UTF-8.", e);
                }

                pos += n;
            }
        }

        return (type, id, route, pos);
    }

    private static uint ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        uint value = 0;
        for (int i = 0; i < MaxVarintBytes; i++)
        {
            if (pos >= data.Length)
            {
                throw new ProtocolException("Message ends inside its id.");
            }

            byte b = data[pos++];
            if (i == MaxVarintBytes - 1 && b > 0x0F)
            {
                throw new ProtocolException("Message id does not fit 32 bits.");
            }

            value |= (uint)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }

        throw new ProtocolException("Message id does not fit 32 bits.");
    }
}
