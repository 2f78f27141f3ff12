namespace Corvanta.Net;

/// <summary>
/// The wire codec's one error: raised when bytes from the peer do not form a valid package,
/// message or handshake. Decoding never raises anything else, so callers can catch exactly this.
/// </summary>
public sealed class ProtocolException : Exception
{
    /// <summary>Creates the error with a generic message.</summary>
    public ProtocolException()
        : base("Malformed protocol data.")
    {
    }

    /// <summary>Creates the error with a message that says what was wrong.</summary>
    public ProtocolException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the error with a message and the lower-level failure behind it.</summary>
    public ProtocolException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
