namespace Corvanta.Net;

/// <summary>Opens a byte stream to host:port; the client owns and disposes the stream it returns.</summary>
public delegate Task<Stream> SocketConnector(string host, int port, CancellationToken cancellationToken);

/// <summary>Settings of a <see cref="GameSocketClient"/>. Read once, when the client is made.</summary>
public sealed class GameSocketOptions
{
    /// <summary>How long opening the socket may take before <see cref="NetworkState.Timeout"/>; 8 s.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Time source for the connect time-out and the heartbeat; replace it to drive time by hand.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// How often the client checks time-outs and heartbeats on its own; <see cref="TimeSpan.Zero"/>
    /// turns the automatic checks off, so the owner (a test) calls <see cref="GameSocketClient.Tick"/>.
    /// </summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Opens the transport; null means TCP with NoDelay to the resolved host.</summary>
    public SocketConnector? Connector { get; init; }

    /// <summary>Largest package body accepted from the server.</summary>
    public int MaxBodyLength { get; init; } = PackageReader.DefaultMaxBodyLength;

    /// <summary>Version text sent in the handshake hello.</summary>
    public string ClientVersion { get; init; } = "1.0.0";

    /// <summary>Log hook; the client never writes request or reply bodies to it.</summary>
    public Action<NetLogLevel, string>? Log { get; init; }
}
