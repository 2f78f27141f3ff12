namespace Corvanta.LocalServer;

/// <summary>How to start a <see cref="LocalGameServer"/>. Ports 0 pick free ones.</summary>
public sealed record LocalServerOptions
{
    /// <summary>Socket port on 127.0.0.1; 0 picks a free one.</summary>
    public int SocketPort { get; init; }

    /// <summary>HTTP port on 127.0.0.1; 0 picks a free one.</summary>
    public int HttpPort { get; init; }

    /// <summary>Seed of the server's one random source.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Content folder: the resources served under the update prefix and the endpoints table; null for none.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Heartbeat interval announced in the handshake, seconds; 0 turns heartbeats and the idle drop off.</summary>
    public int HeartbeatSeconds { get; init; } = 10;

    /// <summary>"pingInterval" of the handshake's user object, milliseconds.</summary>
    public int PingIntervalMilliseconds { get; init; } = 5000;

    /// <summary>Runs the idle sweep in the background; tests turn it off and call <see cref="ServerControls.SweepIdleClients"/>.</summary>
    public bool RunIdleSweep { get; init; } = true;

    /// <summary>Advances the battle rooms on <see cref="Time"/>; tests turn it off and call <see cref="ServerControls.RunBattleFor"/>.</summary>
    public bool RunBattleClock { get; init; } = true;

    /// <summary>A listed fish is caught with chance min(1, CaptureScale / its "Gold").</summary>
    public double CaptureScale { get; init; } = 1.5;

    /// <summary>The first player of a room is its master client (it fires for the bots, which fire nothing themselves).</summary>
    public bool MasterClient { get; init; }

    /// <summary>Largest package body a client may send.</summary>
    public int MaxPackageBodyLength { get; init; } = 1024 * 1024;

    /// <summary>How long a client may take from connecting to finishing its handshake before it is closed.</summary>
    public TimeSpan HandshakeDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Most connections held at once; one more is refused with a kick that says why.</summary>
    public int MaxConnections { get; init; } = 512;

    /// <summary>Largest photo accepted by the upload.</summary>
    public long MaxPhotoBytes { get; init; } = 5L * 1024 * 1024;

    /// <summary>Game version the version check reports as the latest.</summary>
    public string LatestGameVersion { get; init; } = "1.0.0";

    /// <summary>Internal game version the version check reports.</summary>
    public int InternalGameVersion { get; init; } = 1;

    /// <summary>Resource version the version check reports; it names the update folder. 0 or less: derived from the content.</summary>
    public int InternalResourceVersion { get; init; } = 1;

    /// <summary>Clock for "time_now" and the idle drop.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>
    /// Receives the server's log lines (start, stop, refusals, failures, and once a second a summary of the
    /// traffic); null writes nothing.
    /// </summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Receives one line per connection, request, notify, push and HTTP request; null drops them (they are
    /// not even formatted), leaving the per-second summary on <see cref="Log"/>.
    /// </summary>
    public Action<string>? DebugLog { get; init; }
}
