namespace Corvanta.Net;

/// <summary>Severity of a line the socket client writes to <see cref="GameSocketOptions.Log"/>.</summary>
public enum NetLogLevel
{
    /// <summary>Routine detail.</summary>
    Debug,

    /// <summary>Notable events (connects, handshakes, kicks).</summary>
    Info,

    /// <summary>Something odd that the client worked around.</summary>
    Warning,

    /// <summary>A failure: malformed input, a lost connection, a callback that threw.</summary>
    Error,
}
