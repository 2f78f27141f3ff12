using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Corvanta.Net;

/// <summary>
/// Client end of the game server's package protocol: opens the socket, runs the handshake and the
/// heartbeat, sends requests and notifies, and hands replies and pushes to callbacks.
/// </summary>
/// <remarks>
/// <para>Use: subscribe <see cref="StateChanged"/> once; call <see cref="Connect"/>; in its
/// socket-open callback <see cref="Subscribe"/> the push routes and <see cref="StartHandshake"/>;
/// once the handshake callback has run, <see cref="TryRequest"/> and <see cref="TryNotify"/>.
/// Push subscriptions belong to one connect: every <see cref="Connect"/> starts with none.</para>
/// <para>Threads: the socket-open, handshake, reply and push callbacks and most state reports run
/// on the client's own threads (thread-pool), never on the caller's; the owner moves results to its
/// main thread itself. The exceptions are made on the calling thread: <see cref="Connect"/> reports
/// <see cref="NetworkState.Connecting"/>, and <see cref="Disconnect"/> fails the in-flight requests and
/// reports <see cref="NetworkState.Disconnected"/>, before they return. No callback is made while the
/// client holds one of its locks, so callbacks may call back into the client. Every public member is
/// thread-safe; sends leave in the order in which they were accepted.</para>
/// <para>Failures: a request that cannot be handed to an open, handshaken connection fails in the
/// call (<see cref="TryRequest"/> returns false with the reason, and its callback never runs). A
/// request that was accepted gets exactly one callback: the reply, or a failure when the connection
/// ends first. Only the socket open reports <see cref="NetworkState.Timeout"/>; a lost heartbeat
/// (nothing received for two intervals), malformed input, a kick and a server close report
/// <see cref="NetworkState.Disconnected"/>. Each connect reports at most one of Timeout, Error and
/// Disconnected.</para>
/// </remarks>
public sealed class GameSocketClient : IDisposable
{
    private const int ReceiveBufferSize = 16 * 1024;
    private const string ManualReason = "disconnected on request";
    // Lines about what nobody waits for (pushes without a handler, replies to unknown requests), per connection.
    private const int UnhandledPushLines = 5;
    private static readonly byte[] HeartbeatPackage = PackageCodec.Encode(PackageType.Heartbeat);
    private static readonly byte[] HandshakeAckPackage = PackageCodec.Encode(PackageType.HandshakeAck);

    private readonly GameSocketOptions _options;
    private readonly TimeProvider _time;
    private readonly SocketConnector _connector;
    private readonly object _gate = new();
    private readonly ITimer? _ticker;
    private int _ticking;
    private Session? _current;
    private int _lastId;
    private bool _disposed;

    /// <summary>Makes a client; it does nothing until <see cref="Connect"/>.</summary>
    public GameSocketClient(GameSocketOptions? options = null)
    {
        _options = options ?? new GameSocketOptions();
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(_options.ConnectTimeout, TimeSpan.Zero, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(_options.TickInterval, TimeSpan.Zero, nameof(options));
        _time = _options.Time;
        _connector = _options.Connector ?? ConnectTcpAsync;
        if (_options.TickInterval > TimeSpan.Zero)
        {
            _ticker = TimeProvider.System.CreateTimer(_ => TickFromTimer(), null, _options.TickInterval, _options.TickInterval);
        }
    }

    /// <summary>State reports; survives connects. See the class remarks for the threads it runs on.</summary>
    public event Action<NetworkState>? StateChanged;

    /// <summary>True while the handshake has completed and the connection is open.</summary>
    public bool IsReady
    {
        get
        {
            var s = Volatile.Read(ref _current);
            if (s is null)
            {
                return false;
            }

            lock (s.Gate)
            {
                return s.Phase == Phase.Ready;
            }
        }
    }

    /// <summary>Heartbeat interval of the current connection's handshake; zero before it or when the server sets none.</summary>
    public TimeSpan HeartbeatInterval => Volatile.Read(ref _current)?.Heartbeat ?? TimeSpan.Zero;

    /// <summary>Moves the request id counter (tests use it to reach the wrap-around).</summary>
    internal uint LastRequestId
    {
        set => Volatile.Write(ref _lastId, unchecked((int)value));
    }

    /// <summary>
    /// Starts a connection to host:port, closing any previous one without a report (its in-flight
    /// requests fail). Reports <see cref="NetworkState.Connecting"/> before it returns; the socket opens in
    /// the background and then <paramref name="onSocketOpen"/> runs on a client thread. Opening that takes
    /// longer than the connect time-out reports <see cref="NetworkState.Timeout"/>; one that fails reports
    /// <see cref="NetworkState.Error"/>.
    /// </summary>
    public void Connect(string host, int port, Action onSocketOpen)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(onSocketOpen);
        Session? previous;
        Session session;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            previous = _current;
            session = new Session(_time.GetTimestamp());
            _current = session;
        }

        if (previous is not null)
        {
            Terminate(previous, null, "replaced by a new connect");
        }

        Log(NetLogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Connecting to {host}:{port}."));
        Report(session, NetworkState.Connecting);
        _ = Task.Run(() => OpenAsync(session, host, port, onSocketOpen));
    }

    /// <summary>
    /// Adds a handler for pushes on <paramref name="route"/> to the current connection; it gets
    /// (route, JSON text). Handlers of one route run in the order they were added.
    /// </summary>
    /// <exception cref="InvalidOperationException">No <see cref="Connect"/> has been made.</exception>
    public void Subscribe(string route, Action<string, string> handler)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(handler);
        var s = Volatile.Read(ref _current) ?? throw new InvalidOperationException("Connect before subscribing.");
        lock (s.Gate)
        {
            s.Handlers[route] = s.Handlers.TryGetValue(route, out var list) ? [.. list, handler] : [handler];
        }
    }

    /// <summary>
    /// Sends the handshake hello with the user object <paramref name="userJson"/> (the program sends "{}").
    /// When the server accepts, the client acknowledges, starts heartbeats, reports
    /// <see cref="NetworkState.Connected"/> and calls <paramref name="onHandshake"/> with the server's user
    /// object as JSON text ("{}" when it sent none). A refusal (code other than 200) reports
    /// <see cref="NetworkState.Error"/>.
    /// </summary>
    /// <returns>False when the socket is not open (not yet, or no longer) or a handshake already started.</returns>
    /// <exception cref="ArgumentException"><paramref name="userJson"/> is not a JSON object.</exception>
    public bool StartHandshake(string userJson, Action<string> onHandshake)
    {
        ArgumentNullException.ThrowIfNull(onHandshake);
        var hello = PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeClientHello(_options.ClientVersion, userJson));
        var s = Volatile.Read(ref _current);
        if (s is null)
        {
            return false;
        }

        lock (s.Gate)
        {
            if (s.Phase != Phase.Open)
            {
                return false;
            }

            s.Phase = Phase.Handshaking;
            s.OnHandshake = onHandshake;
            return s.Outbox.Writer.TryWrite(hello);
        }
    }

    /// <summary>
    /// Sends a request; <paramref name="onReply"/> later gets the reply or a failure, exactly once,
    /// on a client thread (or within <see cref="Disconnect"/>).
    /// </summary>
    /// <param name="route">Route, e.g. "connector.entryHandler.entry".</param>
    /// <param name="bodyJson">The request body as JSON text.</param>
    /// <param name="onReply">Reply callback.</param>
    /// <param name="error">Why the request was not sent, when the call returns false.</param>
    /// <returns>False when the request could not be handed to an open, handshaken connection; its callback never runs then.</returns>
    public bool TryRequest(string route, string bodyJson, Action<SocketReply> onReply, out string? error)
    {
        ArgumentNullException.ThrowIfNull(onReply);
        return TrySend(MessageType.Request, route, bodyJson, onReply, out error);
    }

    /// <summary>Sends a notify (no reply).</summary>
    /// <returns>False, with the reason, when it could not be handed to an open, handshaken connection.</returns>
    public bool TryNotify(string route, string bodyJson, out string? error) =>
        TrySend(MessageType.Notify, route, bodyJson, null, out error);

    /// <summary>
    /// Closes the connection on request: in-flight requests fail, then <see cref="NetworkState.Disconnected"/>
    /// is reported, both before this returns and on the calling thread. It reports even when no connection
    /// was open, so every call is answered by exactly one report.
    /// </summary>
    public void Disconnect()
    {
        var s = Volatile.Read(ref _current);
        if (s is null || !Terminate(s, NetworkState.Disconnected, ManualReason))
        {
            RaiseState(NetworkState.Disconnected);
        }
    }

    /// <summary>
    /// Ends the current connection as broken on the owner's word (it cannot keep up with what arrives, say): its
    /// in-flight requests fail and <see cref="NetworkState.Disconnected"/> is reported, as for a server close, so the
    /// owner's reconnect runs. May be called from a push handler; no later package of that connection is handled.
    /// </summary>
    public void Abort(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var s = Volatile.Read(ref _current);
        if (s is not null)
        {
            Terminate(s, NetworkState.Disconnected, reason);
        }
    }

    /// <summary>
    /// Runs the time checks once: the connect time-out, the heartbeat send and the heartbeat loss.
    /// Called by the client's own timer, or by the owner when <see cref="GameSocketOptions.TickInterval"/> is zero.
    /// </summary>
    public void Tick()
    {
        var s = Volatile.Read(ref _current);
        if (s is null)
        {
            return;
        }

        long now = _time.GetTimestamp();
        NetworkState? end = null;
        string reason = string.Empty;
        lock (s.Gate)
        {
            if (s.Phase == Phase.Opening && _time.GetElapsedTime(s.StartedAt, now) >= _options.ConnectTimeout)
            {
                end = NetworkState.Timeout;
                reason = string.Create(CultureInfo.InvariantCulture, $"socket did not open within {_options.ConnectTimeout.TotalSeconds} s");
            }
            else if (s.Phase == Phase.Ready && s.Heartbeat > TimeSpan.Zero)
            {
                var silent = _time.GetElapsedTime(Volatile.Read(ref s.LastReceived), now);
                if (silent >= s.Heartbeat * 2)
                {
                    end = NetworkState.Disconnected;
                    reason = string.Create(CultureInfo.InvariantCulture, $"heartbeat lost: nothing received for {silent.TotalSeconds:0.###} s");
                }
                else if (_time.GetElapsedTime(s.LastHeartbeatSent, now) >= s.Heartbeat)
                {
                    s.LastHeartbeatSent = now;
                    s.Outbox.Writer.TryWrite(HeartbeatPackage);
                }
            }
        }

        if (end is { } state)
        {
            Terminate(s, state, reason);
        }
    }

    /// <summary>Closes any connection (in-flight requests fail), stops the timer and reports <see cref="NetworkState.Closed"/>.</summary>
    public void Dispose()
    {
        Session? s;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            s = _current;
        }

        _ticker?.Dispose();
        if (s is not null)
        {
            Terminate(s, null, "client disposed");
        }

        RaiseState(NetworkState.Closed);
    }

    private static async Task<Stream> ConnectTcpAsync(string host, int port, CancellationToken cancellationToken)
    {
        var addresses = await Dns.GetHostAddressesAsync(host, cancellationToken).ConfigureAwait(false);
        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, port), cancellationToken).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (Exception e) when (e is SocketException or IOException)
            {
                socket.Dispose();
                last = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        throw last ?? new SocketException((int)SocketError.HostNotFound);
    }

    private static bool IsJson(ReadOnlySpan<byte> body, bool requireObject)
    {
        try
        {
            var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 256 });
            if (!reader.Read() || (requireObject && reader.TokenType != JsonTokenType.StartObject))
            {
                return false;
            }

            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Preview(ReadOnlyMemory<byte> body)
    {
        const int Max = 200;
        string text = Encoding.UTF8.GetString(body.Span[..Math.Min(body.Length, Max)]);
        return body.Length > Max ? text + "…" : text;
    }

    private bool TrySend(MessageType type, string route, string bodyJson, Action<SocketReply>? onReply, out string? error)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(bodyJson);
        var s = Volatile.Read(ref _current);
        if (s is null)
        {
            error = "not connected";
            return false;
        }

        var body = Encoding.UTF8.GetBytes(bodyJson);
        lock (s.Gate)
        {
            switch (s.Phase)
            {
                case Phase.Ready:
                    break;
                case Phase.Closed:
                    error = "connection is closed";
                    return false;
                default:
                    error = "handshake not complete";
                    return false;
            }

            uint id = 0;
            if (type == MessageType.Request)
            {
                do
                {
                    id = unchecked((uint)Interlocked.Increment(ref _lastId));
                }
                while (id == 0 || s.Pending.ContainsKey(id));
            }

            byte[] package;
            try
            {
                package = MessageCodec.EncodeDataPackage(type, id, route, body, s.Routes);
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return false;
            }

            if (!s.Outbox.Writer.TryWrite(package))
            {
                error = "connection is closed";
                return false;
            }

            if (onReply is not null)
            {
                s.Pending.Add(id, onReply);
            }
        }

        error = null;
        return true;
    }

    private async Task OpenAsync(Session s, string host, int port, Action onSocketOpen)
    {
        Stream stream;
        try
        {
            stream = await _connector(host, port, s.Cts.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Terminate(s, NetworkState.Error, "socket open failed: " + e.Message);
            return;
        }

        lock (s.Gate)
        {
            if (s.Phase == Phase.Closed)
            {
                stream.Dispose();
                return;
            }

            s.Stream = stream;
            s.Phase = Phase.Open;
            s.LastReceived = _time.GetTimestamp();
        }

        Log(NetLogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"Socket open to {host}:{port}."));
        _ = Task.Run(() => WriteLoopAsync(s, stream));
        Invoke(onSocketOpen, "socket-open callback");
        await ReceiveLoopAsync(s, stream).ConfigureAwait(false);
    }

    private async Task WriteLoopAsync(Session s, Stream stream)
    {
        try
        {
            var reader = s.Outbox.Reader;
            while (await reader.WaitToReadAsync(s.Cts.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var package))
                {
                    await stream.WriteAsync(package, s.Cts.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (s.Cts.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Terminate(s, NetworkState.Disconnected, "send failed: " + e.Message);
        }
    }

    private async Task ReceiveLoopAsync(Session s, Stream stream)
    {
        var reader = new PackageReader(_options.MaxBodyLength);
        var buffer = new byte[ReceiveBufferSize];
        try
        {
            while (true)
            {
                int n = await stream.ReadAsync(buffer, s.Cts.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    Terminate(s, NetworkState.Disconnected, "server closed the connection");
                    return;
                }

                Volatile.Write(ref s.LastReceived, _time.GetTimestamp());
                reader.Feed(buffer.AsSpan(0, n));
                while (reader.TryRead(out var type, out var body))
                {
                    if (!HandlePackage(s, type, body))
                    {
                        return;
                    }
                }
            }
        }
        catch (ProtocolException e)
        {
            Terminate(s, NetworkState.Disconnected, "malformed input: " + e.Message);
        }
        catch (OperationCanceledException) when (s.Cts.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            Terminate(s, NetworkState.Disconnected, "receive failed: " + e.Message);
        }
    }

    /// <returns>False once the connection has ended.</returns>
    private bool HandlePackage(Session s, PackageType type, ReadOnlyMemory<byte> body)
    {
        switch (type)
        {
            case PackageType.Handshake:
                return HandleHandshake(s, body);
            case PackageType.Heartbeat:
                return true;
            case PackageType.Data:
                return HandleData(s, body);
            case PackageType.Kick:
                Terminate(s, NetworkState.Disconnected, "kicked by the server: " + Preview(body));
                return false;
            default:
                Log(NetLogLevel.Warning, $"Ignored a {type} package from the server.");
                return true;
        }
    }

    private bool HandleHandshake(Session s, ReadOnlyMemory<byte> body)
    {
        Action<string>? callback;
        lock (s.Gate)
        {
            callback = s.Phase == Phase.Handshaking ? s.OnHandshake : null;
        }

        if (callback is null)
        {
            throw new ProtocolException("Handshake answer without a handshake in progress.");
        }

        var answer = HandshakeCodec.ParseServerAnswer(body.Span);
        if (answer.Code != HandshakeCodec.CodeOk)
        {
            Terminate(s, NetworkState.Error, string.Create(CultureInfo.InvariantCulture, $"handshake refused with code {answer.Code}"));
            return false;
        }

        lock (s.Gate)
        {
            if (s.Phase != Phase.Handshaking)
            {
                return false;
            }

            s.Routes = answer.Routes;
            s.Heartbeat = answer.Heartbeat;
            s.LastHeartbeatSent = _time.GetTimestamp();
            s.Outbox.Writer.TryWrite(HandshakeAckPackage);
            s.Phase = Phase.Ready;
            s.OnHandshake = null;
        }

        Log(NetLogLevel.Info, string.Create(
            CultureInfo.InvariantCulture,
            $"Handshake done: heartbeat {answer.Heartbeat.TotalSeconds} s, {answer.Routes.Count} compressed routes."));
        Report(s, NetworkState.Connected);
        lock (s.Gate)
        {
            // A Disconnect racing the handshake wins: its owner must not hear of a connection it closed.
            if (s.Phase != Phase.Ready)
            {
                return false;
            }
        }

        Invoke(() => callback(answer.UserJson), "handshake callback");
        return true;
    }

    private bool HandleData(Session s, ReadOnlyMemory<byte> body)
    {
        RouteDictionary? routes;
        lock (s.Gate)
        {
            if (s.Phase != Phase.Ready)
            {
                throw new ProtocolException("Data package before the handshake completed.");
            }

            routes = s.Routes;
        }

        var message = MessageCodec.DecodeShared(body, routes);
        switch (message.Type)
        {
            case MessageType.Response:
                {
                    if (!IsJson(message.Body.Span, requireObject: true))
                    {
                        throw new ProtocolException(string.Create(CultureInfo.InvariantCulture, $"Reply to request {message.Id} is not a JSON object."));
                    }

                    Action<SocketReply>? callback;
                    lock (s.Gate)
                    {
                        s.Pending.Remove(message.Id, out callback);
                    }

                    if (callback is null)
                    {
                        int unknown = Interlocked.Increment(ref s.UnknownReplies);
                        if (unknown <= UnhandledPushLines)
                        {
                            var line = string.Create(CultureInfo.InvariantCulture, $"Reply to unknown request {message.Id} ignored");
                            Log(NetLogLevel.Warning, unknown < UnhandledPushLines ? line + "." : line + "; further ones on this connection are not logged.");
                        }

                        return true;
                    }

                    var reply = SocketReply.Success(message.BodyText);
                    Invoke(() => callback(reply), "reply callback");
                    return true;
                }

            case MessageType.Push:
                {
                    if (!IsJson(message.Body.Span, requireObject: false))
                    {
                        throw new ProtocolException($"Push on '{message.Route}' is not JSON.");
                    }

                    Action<string, string>[]? handlers;
                    lock (s.Gate)
                    {
                        s.Handlers.TryGetValue(message.Route, out handlers);
                    }

                    if (handlers is null)
                    {
                        // A server may flood a route nobody listens to: name the first few, not every one.
                        int unhandled = Interlocked.Increment(ref s.UnhandledPushes);
                        if (unhandled <= UnhandledPushLines)
                        {
                            Log(NetLogLevel.Debug, unhandled < UnhandledPushLines
                                ? $"Push on '{message.Route}' has no handler."
                                : $"Push on '{message.Route}' has no handler; further pushes without a handler on this connection are not logged.");
                        }

                        return true;
                    }

                    string json = message.BodyText;
                    foreach (var handler in handlers)
                    {
                        Invoke(() => handler(message.Route, json), "push handler");
                    }

                    // A handler may have ended the connection (Abort): nothing after it is read.
                    lock (s.Gate)
                    {
                        return s.Phase == Phase.Ready;
                    }
                }

            default:
                Log(NetLogLevel.Warning, $"Ignored a {message.Type} message from the server.");
                return true;
        }
    }

    /// <summary>
    /// Ends a connection once: fails its in-flight requests and, when <paramref name="report"/> is given
    /// and the connection is still the current one, reports that state.
    /// </summary>
    /// <returns>False when the connection had already ended.</returns>
    private bool Terminate(Session s, NetworkState? report, string reason)
    {
        Action<SocketReply>[] pending;
        Stream? stream;
        lock (s.Gate)
        {
            if (s.Phase == Phase.Closed)
            {
                return false;
            }

            s.Phase = Phase.Closed;
            pending = [.. s.Pending.Values];
            s.Pending.Clear();
            s.OnHandshake = null;
            s.Outbox.Writer.TryComplete();
            stream = s.Stream;
            s.Stream = null;
        }

        s.Cts.Cancel();
        stream?.Dispose();
        var level = report is null || reason == ManualReason ? NetLogLevel.Info : NetLogLevel.Error;
        Log(level, string.Create(CultureInfo.InvariantCulture, $"Connection ended ({reason}); {pending.Length} in-flight requests failed."));

        var failure = SocketReply.Failure("connection ended: " + reason);
        foreach (var callback in pending)
        {
            Invoke(() => callback(failure), "reply callback");
        }

        if (report is { } state)
        {
            Report(s, state);
        }

        return true;
    }

    private void Report(Session s, NetworkState state)
    {
        if (ReferenceEquals(Volatile.Read(ref _current), s))
        {
            RaiseState(state);
        }
    }

    private void RaiseState(NetworkState state) => Invoke(() => StateChanged?.Invoke(state), "state handler");

    private void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log(NetLogLevel.Error, $"The {what} threw: {e}");
        }
    }

    private void TickFromTimer()
    {
        if (Interlocked.Exchange(ref _ticking, 1) == 1)
        {
            return;
        }

        try
        {
            Tick();
        }
        catch (Exception e)
        {
            Log(NetLogLevel.Error, "Tick failed: " + e);
        }
        finally
        {
            Volatile.Write(ref _ticking, 0);
        }
    }

    private void Log(NetLogLevel level, string text)
    {
        try
        {
            _options.Log?.Invoke(level, text);
        }
        catch (Exception)
        {
            // A broken log sink must not take the connection down with it.
        }
    }

    private enum Phase
    {
        Opening,
        Open,
        Handshaking,
        Ready,
        Closed,
    }

    private sealed class Session(long startedAt)
    {
        public readonly object Gate = new();
        public readonly CancellationTokenSource Cts = new();
        public readonly Channel<byte[]> Outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        public readonly Dictionary<uint, Action<SocketReply>> Pending = [];
        public readonly Dictionary<string, Action<string, string>[]> Handlers = new(StringComparer.Ordinal);
        public readonly long StartedAt = startedAt;
        public long LastReceived;
        public long LastHeartbeatSent;
        public int UnhandledPushes;
        public int UnknownReplies;
        public Phase Phase;
        public Stream? Stream;
        public Action<string>? OnHandshake;
        public RouteDictionary? Routes;
        public TimeSpan Heartbeat;
    }
}
