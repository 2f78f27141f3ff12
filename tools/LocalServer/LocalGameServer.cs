using System.Globalization;
using System.Net;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Game.Battle;
using Corvanta.LocalServer.Http;
using Corvanta.LocalServer.Resources;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer;

/// <summary>
/// A small real game server on 127.0.0.1 for runs and tests: the socket protocol (handshake,
/// heartbeats, requests by route, pushes on "notify") and the HTTP endpoints of the local
/// endpoints table. Start it with <see cref="Start"/>, stop it with <see cref="StopAsync"/>.
/// Later work adds routes through <see cref="Routes"/>.
/// </summary>
public sealed class LocalGameServer : IAsyncDisposable, IDisposable
{
    /// <summary>The address both sides listen on.</summary>
    public const string Host = "127.0.0.1";

    private readonly SocketGameServer _socket;
    private readonly MiniHttpServer _http;
    private readonly Action<string>? _log;
    private readonly Action<string>? _debugLog;
    private readonly CancellationTokenSource _stopSummary = new();
    private Task _summary = Task.CompletedTask;
    private GeneratedResources _resources;
    private int _stopped;

    private LocalGameServer(LocalServerOptions options)
    {
        Options = options;
        _log = options.Log;
        _debugLog = options.DebugLog;
        Endpoints = LocalEndpoints.Load(options.ContentRoot, out string? problem);
        if (problem is not null)
        {
            WriteLog("[Server]endpoints table: " + problem);
        }

        Random = new Random(options.Seed);
        Players = new PlayerStore(Random, Endpoints.GuestToken);
        Controls = new ServerControls(this, options);
        _resources = VersionListGenerator.Generate(options.ContentRoot, options.InternalResourceVersion > 0 ? options.InternalResourceVersion : 1);
        if (options.InternalResourceVersion <= 0)
        {
            // Derived from the content, so a client that kept an older list sees a new version and updates.
            int derived = (int)(System.IO.Hashing.Crc32.HashToUInt32(_resources.List.ToJsonBytes()) & 0x3FFFFFFF) | 1;
            _resources = _resources.WithVersion(derived);
        }

        _socket = new SocketGameServer(this, options, new IPEndPoint(IPAddress.Loopback, options.SocketPort));
        var httpSide = new HttpSide(this);
        _http = new MiniHttpServer(
            new IPEndPoint(IPAddress.Loopback, options.HttpPort),
            httpSide.HandleAsync,
            options.MaxPhotoBytes + (64 * 1024),
            TimeSpan.FromSeconds(30),
            WriteLog);
        AccountRoutes.Register(this);
        NiuniuRoutes.Register(this);
        FruitsRoutes.Register(this);
        TexasRoutes.Register(this);
        Battle = new BattleHall(this, options.RunBattleClock);
        BattleRoutes.Register(this, Battle);
        Views = new BattleViews(this);
        BattleViews.Register(this, Views);
        PlatformRoutes.Register(this);
        LobbyRoutes.Register(this);
        Mahjong = Game.Mahjong.MahjongRoutes.Register(this);
    }

    /// <summary>The mahjong rooms.</summary>
    public Game.Mahjong.MahjongHall Mahjong { get; }

    /// <summary>The options it was started with.</summary>
    public LocalServerOptions Options { get; }

    /// <summary>The endpoints table in force (from the content folder, else the built-in copy).</summary>
    public LocalEndpoints Endpoints { get; }

    /// <summary>The one seeded random source; lock it while drawing from several threads.</summary>
    public Random Random { get; }

    /// <summary>The request routes; register more to grow the server.</summary>
    public RouteRegistry Routes { get; } = new();

    /// <summary>Rooms keyed by "mwid", shared by all routes.</summary>
    public RoomRegistry Rooms { get; } = new();

    /// <summary>Accounts, sign-in and session tokens.</summary>
    public PlayerStore Players { get; }

    /// <summary>Test controls.</summary>
    public ServerControls Controls { get; }

    /// <summary>Share reports and push tokens the platform routes kept.</summary>
    public PlatformRecords PlatformRecords { get; } = new();

    /// <summary>The fish battle's rooms.</summary>
    public BattleHall Battle { get; }

    /// <summary>The battle's side panels and pop-ups: lottery, red envelopes, net game, cannon shop, player card.</summary>
    public BattleViews Views { get; }

    /// <summary>The bound socket port.</summary>
    public int SocketPort => _socket.Port;

    /// <summary>The bound HTTP port.</summary>
    public int HttpPort => _http.Port;

    /// <summary>"http://127.0.0.1:port" (no trailing slash).</summary>
    public string HttpBaseUrl => string.Create(CultureInfo.InvariantCulture, $"http://{Host}:{HttpPort}");

    /// <summary>The version list and the zipped resources being served.</summary>
    public GeneratedResources Resources
    {
        get => Volatile.Read(ref _resources);
        internal set => Volatile.Write(ref _resources, value);
    }

    /// <summary>The open sessions, by id.</summary>
    public IReadOnlyCollection<ClientSession> Sessions => _socket.Sessions;

    internal StallGate Stalls => _socket.Stalls;

    /// <summary>The full URL of an endpoint path (e.g. <c>Url(server.Endpoints.ValidationPath)</c>).</summary>
    public string Url(string path) => HttpBaseUrl + path;

    /// <summary>Binds both listeners and starts serving.</summary>
    public static LocalGameServer Start(LocalServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var server = new LocalGameServer(options);
        server._socket.Start();
        try
        {
            server._http.Start();
        }
        catch
        {
            server.Dispose();
            throw;
        }

        server.WriteLog($"[Server]socket {Host}:{server.SocketPort}, http {server.HttpBaseUrl}, {server.Resources.List.Resources.Count} resources");
        if (server._log is not null)
        {
            server._summary = server.SummaryLoopAsync();
        }

        return server;
    }

    /// <summary>Closes every connection and both listeners.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        Battle.Dispose();
        Mahjong.Dispose();
        await _stopSummary.CancelAsync().ConfigureAwait(false);
        await _summary.ConfigureAwait(false);

        try
        {
            await _socket.StopAsync().ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            WriteLog("[Server]some client tasks did not end in time");
        }

        await _http.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc/>
    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>Stops without waiting for the client tasks to finish.</summary>
    public void Dispose() => _ = StopAsync();

    internal int SweepIdle() => _socket.SweepIdle();

    /// <summary>Counts of the traffic since the last summary line.</summary>
    internal ServerTraffic Traffic { get; } = new();

    /// <summary>True when per-request lines go anywhere; callers skip formatting them otherwise.</summary>
    internal bool DebugEnabled => _debugLog is not null;

    internal void WriteDebug(string line)
    {
        try
        {
            _debugLog?.Invoke(line);
        }
        catch (Exception)
        {
            // A failing log sink must not take the server down.
        }
    }

    // One Info line a second while there is traffic, in place of a line per request.
    private async Task SummaryLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1), Options.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(_stopSummary.Token).ConfigureAwait(false))
            {
                if (Traffic.TakeSummary() is { } line)
                {
                    WriteLog(line);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal void WriteLog(string line)
    {
        try
        {
            _log?.Invoke(line);
        }
        catch (Exception)
        {
            // A failing log sink must not take the server down.
        }
    }
}
