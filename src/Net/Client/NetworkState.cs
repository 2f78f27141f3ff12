namespace Corvanta.Net;

/// <summary>States the socket client reports through <see cref="GameSocketClient.StateChanged"/>.</summary>
public enum NetworkState
{
    /// <summary>A connect attempt started (reported from within <see cref="GameSocketClient.Connect"/>).</summary>
    Connecting,

    /// <summary>The handshake completed; requests can be sent.</summary>
    Connected,

    /// <summary>The client was disposed.</summary>
    Closed,

    /// <summary>An open connection ended: lost heartbeat, malformed input, a kick, a server close, or <see cref="GameSocketClient.Disconnect"/>.</summary>
    Disconnected,

    /// <summary>The socket did not open within the connect time-out.</summary>
    Timeout,

    /// <summary>The socket could not be opened, or the server refused the handshake.</summary>
    Error,
}
