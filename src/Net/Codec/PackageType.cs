namespace Corvanta.Net;

/// <summary>Kind of an outer package on the wire (its first byte).</summary>
public enum PackageType : byte
{
    /// <summary>Handshake hello (client) or handshake answer (server); JSON body.</summary>
    Handshake = 1,

    /// <summary>Client's acknowledgement of the server's handshake answer; empty body.</summary>
    HandshakeAck = 2,

    /// <summary>Keep-alive; empty body.</summary>
    Heartbeat = 3,

    /// <summary>Carries one message (see <see cref="MessageCodec"/>).</summary>
    Data = 4,

    /// <summary>The server closes the session; the body, if any, is a JSON reason.</summary>
    Kick = 5,
}
