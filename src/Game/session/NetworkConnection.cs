using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Net;

namespace Ombrel;

/// <summary>
/// The program's one connection to the game server, a component on the application object. It drives the
/// socket client and adds a queue for requests made before the handshake, a push queue handed to the main
/// thread one push per frame and dispatched by route, four connection events and the flags that tell a drop
/// from a close on request.
/// </summary>
/// <remarks>
/// Threads: every public member is for the main thread. The socket client calls back on its own threads; those
/// callbacks only fill queues and flags (and flush the request queue under the lock after a handshake). The
/// per-frame step (<see cref="Update"/>) then, in this order: calls the completion callbacks of answered
/// requests, delivers the state events, dispatches at most one push, and raises <see cref="onDisconnected"/>.
/// One lock guards <see cref="connState"/>, the request queue and every send, so queued requests always leave
/// before requests made after the handshake. A handler, listener or callback that throws is logged and the
/// step goes on.
/// </remarks>
public sealed class NetworkConnection : Behaviour
{
    /// <summary>The push envelope route every push travels on.</summary>
    public const string NotifyRoute = "notify";

    /// <summary>Pushes that may wait for dispatch when no setting says otherwise; one more and the connection counts as broken.</summary>
    public const int DefaultMaxPendingPushes = 10_000;

    // Pushes logged one by one in each second; the rest of that second is counted in one line.
    private const int PushLinesPerSecond = 5;
    private const int PushPreviewChars = 200;

    private const string FailedBeforeHandshake = "connection failed before the handshake";

    private readonly object _lock = new();
    private readonly ConcurrentQueue<StateEvent> _stateEvents = new();
    private readonly ConcurrentQueue<(ServerRequest Request, JsonObject? Reply)> _answered = new();
    private readonly object _pushLogGate = new();
    private GameSocketClient? _client;
    private JsonObject? _handshakeData;
    private int _state;
    private int _attempt;
    private bool _attemptOpen;
    private int _disconnectEventTrigger;
    private int _manualDisconnect;
    private int _connectinged;
    private int _maxPendingPushes = DefaultMaxPendingPushes;
    private int _pushOverflow;
    private long _pushWindowStart = long.MinValue;
    private int _pushWindowCount;
    private long _pushWindowBytes;

    /// <summary>Host and port that <see cref="Connect"/> opens; set by <see cref="SetAddress"/>.</summary>
    public ServerAddress mAddress;

    /// <summary>The "sessionId" of the last entry reply (written by the sign-in overlay).</summary>
    public int sessionId;

    /// <summary>Raised once per completed handshake, after the queued requests have left.</summary>
    public event Action? onConnected;

    /// <summary>Raised when an established connection drops (not after <see cref="Disconnect"/>).</summary>
    public event Action? onDisconnected;

    /// <summary>Raised when a connect fails.</summary>
    public event Action? onReconnectErr;

    /// <summary>Raised when a connect times out (the socket open, or the handshake answer).</summary>
    public event Action? onReconnectTimeOut;

    private enum StateEvent
    {
        Connected,
        TimeOut,
        Error,
    }

    /// <summary>Progress of the last connect; the connection itself sets only Connecting and Connected.</summary>
    public ConnectionState connState
    {
        get => (ConnectionState)Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, (int)value);
    }

    /// <summary>Push handlers taking an object, by push name.</summary>
    public Dictionary<string, NotifyDelegate> objDelegates { get; } = new(StringComparer.Ordinal);

    /// <summary>Push handlers taking an array (or none), by push name.</summary>
    public Dictionary<string, ArrayNotifyDelegate> arrDelegates { get; } = new(StringComparer.Ordinal);

    /// <summary>True from <see cref="Connect"/> until the connected event has been delivered; cleared by <see cref="Disconnect"/>.</summary>
    public bool Connectinged
    {
        get => Volatile.Read(ref _connectinged) != 0;
        set => Volatile.Write(ref _connectinged, value ? 1 : 0);
    }

    /// <summary><see cref="connState"/> is Connected.</summary>
    public bool IsConnected => connState == ConnectionState.Connected;

    /// <summary>The handshake's "pingInterval" in whole seconds (milliseconds / 1000); -1 before a handshake or without the key.</summary>
    public int PingInterval
    {
        get
        {
            var data = Volatile.Read(ref _handshakeData);
            if (data is null || !data.TryGetPropertyValue("pingInterval", out var node))
            {
                return -1;
            }

            return JsonModel.TryToInt(node, out var ms) ? ms / 1000 : -1;
        }
    }

    /// <summary>How long a connect waits for the server's handshake answer after the socket opened.</summary>
    internal TimeSpan handshakeTimeout { get; set; } = TimeSpan.FromSeconds(8);

    /// <summary>Requests waiting for the next handshake (a copy).</summary>
    internal ServerRequest[] QueuedRequests
    {
        get
        {
            lock (_lock)
            {
                return [.. requestQueue];
            }
        }
    }

    internal int PendingPushes => notifyQueue.Count;

    /// <summary>Milliseconds of a monotonic clock for the push log's per-second counts (tests drive their own).</summary>
    internal Func<long> pushLogClock { get; set; } = static () => Environment.TickCount64;

    /// <summary>The newest connection that is alive; the default way the session finds it.</summary>
    internal static NetworkConnection? Live { get; private set; }

    private Queue<ServerRequest> requestQueue { get; } = new();

    private ConcurrentQueue<JsonObject> notifyQueue { get; } = new();

    private bool disconnectEventTrigger
    {
        get => Volatile.Read(ref _disconnectEventTrigger) != 0;
        set => Volatile.Write(ref _disconnectEventTrigger, value ? 1 : 0);
    }

    private bool manualDisconnect
    {
        get => Volatile.Read(ref _manualDisconnect) != 0;
        set => Volatile.Write(ref _manualDisconnect, value ? 1 : 0);
    }

    /// <summary>Stores the address <see cref="Connect"/> opens.</summary>
    public void SetAddress(ServerAddress address) => mAddress = address;

    /// <summary>
    /// Starts a connection to <see cref="mAddress"/>; the text is not used. Does not close an open connection:
    /// callers <see cref="Disconnect"/> first.
    /// </summary>
    public void Connect(string tk)
    {
        var client = _client;
        if (client is null)
        {
            Log.Error("[NetworkConnection]Connect after the connection was destroyed");
            return;
        }

        Volatile.Write(ref _maxPendingPushes, Math.Max(1, SessionServices.maxPendingPushes()));
        Volatile.Write(ref _pushOverflow, 0);
        lock (_lock)
        {
            Connectinged = true;
            connState = ConnectionState.Connecting;
            var attempt = ++_attempt;
            _attemptOpen = true;
            try
            {
                client.Connect(mAddress.host ?? "", mAddress.port, () => OnSocketOpen(client, attempt));
            }
            catch (Exception ex) when (ex is ObjectDisposedException or ArgumentException)
            {
                Log.Error("[NetworkConnection]Connect failed", ex);
            }
        }
    }

    /// <summary>
    /// Closes the connection on request: drops the listeners of the disconnected, error and time-out events (the
    /// connected listeners stay), discards undelivered state events and completes every queued request with code
    /// 500. <see cref="connState"/> is left as it was.
    /// </summary>
    public void Disconnect()
    {
        manualDisconnect = true;
        Connectinged = false;
        onDisconnected = null;
        onReconnectErr = null;
        onReconnectTimeOut = null;
        _stateEvents.Clear();
        disconnectEventTrigger = false;
        var client = _client;
        if (client is null)
        {
            return;
        }

        ServerRequest[] dropped;
        lock (_lock)
        {
            _attempt++;
            _attemptOpen = false;
            client.Disconnect();
            dropped = [.. requestQueue];
            requestQueue.Clear();
        }

        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]Disconnect, {dropped.Length} queued requests dropped"));
        foreach (var r in dropped)
        {
            r.SetError(null, 500);
        }
    }

    /// <summary>Sends a request, or queues it until the next handshake. A missing message becomes {}.</summary>
    public ServerRequest Request(string route, JsonObject? msg, Action<JsonObject?>? cb = null, bool waitResponse = true)
    {
        ArgumentNullException.ThrowIfNull(route);
        var req = new ServerRequest(this, route, msg ?? new JsonObject(), cb, waitResponse);
        lock (_lock)
        {
            if (connState != ConnectionState.Connected)
            {
                requestQueue.Enqueue(req);
                return req;
            }

            SendLocked(req);
        }

        return req;
    }

    /// <summary>
    /// The typed variant: the reply's data object becomes <see cref="ServerRequest{T}.model"/>. Unlike
    /// <see cref="Request"/> it logs nothing, keeps a missing message, and lets a send failure reach the caller.
    /// </summary>
    /// <exception cref="InvalidOperationException">The socket client refused the request.</exception>
    public ServerRequest<T> Request<T>(string route, JsonObject? msg, Action<JsonObject?>? cb = null, bool waitResponse = true)
        where T : JsonModel
    {
        ArgumentNullException.ThrowIfNull(route);
        var req = new ServerRequest<T>(this, route, msg, cb, waitResponse);
        lock (_lock)
        {
            if (connState != ConnectionState.Connected)
            {
                requestQueue.Enqueue(req);
                return req;
            }

            var client = _client ?? throw new InvalidOperationException("the connection was destroyed");
            if (!client.TryRequest(route, msg?.ToJsonString()!, reply => OnReply(req, reply), out var error))
            {
                throw new InvalidOperationException(error);
            }
        }

        return req;
    }

    /// <summary>
    /// <see cref="Request"/> with the message as JSON text (none gives {}).
    /// </summary>
    /// <exception cref="ArgumentException">The text is not a JSON object; nothing is sent.</exception>
    public ServerRequest RequestByJsonStr(string route, string? jsonStr, Action<JsonObject?>? cb = null, bool waitResponse = true)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "RequestByJsonStr,route:{0} params:{1}", route, SessionLog.MaskedText(jsonStr)));
        }

        JsonObject? msg = null;
        if (jsonStr is not null)
        {
            JsonNode? parsed;
            try
            {
                parsed = JsonNode.Parse(jsonStr);
            }
            catch (JsonException ex)
            {
                Log.Error("[NetworkConnection]RequestByJsonStr: the message of " + route + " is not JSON");
                throw new ArgumentException("The message is not JSON: " + ex.Message, nameof(jsonStr));
            }

            msg = parsed as JsonObject;
            if (msg is null)
            {
                Log.Error("[NetworkConnection]RequestByJsonStr: the message of " + route + " is not a JSON object");
                throw new ArgumentException("The message is not a JSON object.", nameof(jsonStr));
            }
        }

        return Request(route, msg, cb, waitResponse);
    }

    /// <summary>A routine on this component that ends in the first frame in which the request is done; no time-out.</summary>
    public Routine WaitResponse(ServerRequest req)
    {
        ArgumentNullException.ThrowIfNull(req);
        return StartCoroutine(WaitFor(req));
    }

    /// <summary>Adds an object handler for the push name (the same handler may be added more than once).</summary>
    public void AddNotify(string route, NotifyDelegate cb)
    {
        objDelegates[route] = objDelegates.TryGetValue(route, out var list) ? list + cb : cb;
    }

    /// <summary>Adds an array handler for the push name.</summary>
    public void AddNotify(string route, ArrayNotifyDelegate cb)
    {
        arrDelegates[route] = arrDelegates.TryGetValue(route, out var list) ? list + cb : cb;
    }

    /// <summary>Removes the last occurrence of the object handler; the route's entry goes with its last handler.</summary>
    public void RemoveNotify(string route, NotifyDelegate cb)
    {
        if (objDelegates.TryGetValue(route, out var list))
        {
            var rest = list - cb;
            if (rest is null)
            {
                objDelegates.Remove(route);
            }
            else
            {
                objDelegates[route] = rest;
            }
        }
    }

    /// <summary>Removes the last occurrence of the array handler; the route's entry goes with its last handler.</summary>
    public void RemoveNotify(string route, ArrayNotifyDelegate cb)
    {
        if (arrDelegates.TryGetValue(route, out var list))
        {
            var rest = list - cb;
            if (rest is null)
            {
                arrDelegates.Remove(route);
            }
            else
            {
                arrDelegates[route] = rest;
            }
        }
    }

    /// <summary>A new receiver that queues the object pushes of the route from now on.</summary>
    public ServerPushReceiver GetNotifyReceiver(string route) => new(this, route);

    /// <summary>Whether the handler is among the route's object handlers.</summary>
    internal bool HasNotify(string route, NotifyDelegate cb) =>
        objDelegates.TryGetValue(route, out var list) && list.GetInvocationList().Contains(cb);

    internal void EnqueueAnswered(ServerRequest request, JsonObject? reply) => _answered.Enqueue((request, reply));

    /// <summary>Feeds a push envelope as if the socket client had received it (tests).</summary>
    internal void ReceivePushForTests(string envelopeJson) => OnPush(_client, _attempt, envelopeJson);

    /// <summary>Feeds a state report as if the socket client had made it (tests).</summary>
    internal void ReportStateForTests(NetworkState state) => OnClientState(state);

    /// <summary>Makes the socket client and listens to its state reports.</summary>
    protected override void Awake()
    {
        _client = new GameSocketClient(new GameSocketOptions { Log = WriteClientLog });
        _client.StateChanged += OnClientState;
        Live = this;
    }

    /// <summary>The per-frame step: callbacks, state events, one push, the disconnected event.</summary>
    protected override void Update()
    {
        // 1. Completion callbacks, in reply order.
        for (var n = _answered.Count; n > 0 && _answered.TryDequeue(out var done); n--)
        {
            if (done.Request.mCallback is { } cb)
            {
                var reply = done.Reply;
                SessionServices.Safely(() => cb(reply), "the completion callback of " + done.Request.route);
            }
        }

        // 2. State events, in the order posted.
        for (var n = _stateEvents.Count; n > 0 && _stateEvents.TryDequeue(out var e); n--)
        {
            switch (e)
            {
                case StateEvent.Connected:
                    Raise(onConnected, "onConnected");
                    Connectinged = false;
                    break;
                case StateEvent.TimeOut:
                    Raise(onReconnectTimeOut, "onReconnectTimeOut");
                    break;
                case StateEvent.Error:
                    Raise(onReconnectErr, "onReconnectErr");
                    break;
            }
        }

        // 3. At most one push.
        if (notifyQueue.TryDequeue(out var envelope))
        {
            Dispatch(envelope);
        }

        FlushPushLog(pushLogClock(), force: false);

        // 4. The drop.
        if (Interlocked.Exchange(ref _disconnectEventTrigger, 0) != 0)
        {
            Raise(onDisconnected, "onDisconnected");
        }
    }

    /// <summary>Closes the connection and disposes the client.</summary>
    protected override void OnDestroy()
    {
        Log.Error("[NetworkConnection]OnDestroy");
        Disconnect();
        var client = _client;
        _client = null;
        if (client is not null)
        {
            client.StateChanged -= OnClientState;
            client.Dispose();
        }

        if (ReferenceEquals(Live, this))
        {
            Live = null;
        }
    }

    private static IEnumerator WaitFor(ServerRequest req)
    {
        while (!req.isDone)
        {
            yield return null;
        }
    }

    private static void Raise(Action? evt, string name)
    {
        if (evt is null)
        {
            return;
        }

        foreach (var d in evt.GetInvocationList())
        {
            SessionServices.Safely((Action)d, "a listener of " + name);
        }
    }

    private static void WriteClientLog(NetLogLevel level, string text)
    {
        var line = "[GameSocketClient]" + text;
        switch (level)
        {
            case NetLogLevel.Debug:
                Log.Debug(line);
                break;
            case NetLogLevel.Info:
                Log.Info(line);
                break;
            case NetLogLevel.Warning:
                Log.Warning(line);
                break;
            default:
                Log.Error(line);
                break;
        }
    }

    private static void OnReply(ServerRequest req, SocketReply reply)
    {
        if (reply.IsFailure)
        {
            // The connection ended with the request in flight: nobody would answer it any more.
            req.SetError(reply.Error, 500);
            return;
        }

        JsonObject? obj = null;
        try
        {
            obj = JsonNode.Parse(reply.Json) as JsonObject;
        }
        catch (JsonException ex)
        {
            Log.Error("[NetworkConnection]the reply to " + req.route + " is not JSON: " + ex.Message);
        }

        req.SetResponse(obj);
    }

    // Under _lock.
    private void SendLocked(ServerRequest req)
    {
        if (Log.IsEnabled(LogLevel.Debug))
        {
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "[NetworkConnection]Request route:{0} msg:{1}", req.route, SessionLog.Masked(req.msg)));
        }

        var client = _client;
        string? error;
        if (client is null)
        {
            error = "the connection was destroyed";
        }
        else if (req.msg is null)
        {
            error = "the request has no message";
        }
        else if (client.TryRequest(req.route, req.msg.ToJsonString(), reply => OnReply(req, reply), out error))
        {
            return;
        }

        req.SetError(error ?? "the request could not be sent", 500);
    }

    // Under _lock.
    private void SendAllRequests()
    {
        while (connState == ConnectionState.Connected && requestQueue.TryPeek(out var req))
        {
            SendLocked(req);
            requestQueue.Dequeue();
        }
    }

    // Client thread.
    private void OnSocketOpen(GameSocketClient client, int attempt)
    {
        try
        {
            client.Subscribe(NotifyRoute, (_, json) => OnPush(client, attempt, json));
        }
        catch (InvalidOperationException ex)
        {
            Log.Error("[NetworkConnection]cannot subscribe the pushes", ex);
        }

        var timeout = handshakeTimeout;
        _ = Task.Delay(timeout).ContinueWith(_ => OnHandshakeOverdue(client, attempt, timeout), TaskScheduler.Default);
        if (!client.StartHandshake("{}", user => OnHandshake(attempt, user)))
        {
            Log.Warning("[NetworkConnection]the handshake could not start: the socket is no longer open");
        }
    }

    // Client thread.
    private void OnHandshake(int attempt, string userJson)
    {
        JsonObject user;
        try
        {
            user = JsonNode.Parse(userJson) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            Log.Error("[NetworkConnection]the handshake's user object is not JSON");
            user = new JsonObject();
        }

        lock (_lock)
        {
            if (attempt != _attempt || !_attemptOpen)
            {
                return;
            }

            _attemptOpen = false;
            connState = ConnectionState.Connected;
            Volatile.Write(ref _handshakeData, user);
            SendAllRequests();
        }

        _stateEvents.Enqueue(StateEvent.Connected);
    }

    // Timer thread. A server that takes the socket but never answers the handshake must not hold the sign-in forever.
    private void OnHandshakeOverdue(GameSocketClient client, int attempt, TimeSpan timeout)
    {
        lock (_lock)
        {
            if (attempt != _attempt || !_attemptOpen)
            {
                return;
            }

            Log.Error(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]no handshake answer within {timeout.TotalSeconds} s; the connect is given up"));
            FailQueued("no handshake answer from the server");
            client.Disconnect();
        }

        _stateEvents.Enqueue(StateEvent.TimeOut);
    }

    // Client thread (or the caller's, for Connect and Disconnect).
    private void OnClientState(NetworkState state)
    {
        try
        {
            var manual = manualDisconnect;
            switch (state)
            {
                case NetworkState.Disconnected:
                    if (!manual && !Connectinged)
                    {
                        Log.Error(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]connection dropped (manualDisconnect {manual}, Connectinged {Connectinged})"));
                        disconnectEventTrigger = true;
                    }
                    else if (!manual)
                    {
                        FailQueued(FailedBeforeHandshake);
                    }

                    break;
                case NetworkState.Timeout:
                    if (!manual)
                    {
                        _stateEvents.Enqueue(StateEvent.TimeOut);
                        FailQueued("connect timed out");
                    }

                    break;
                case NetworkState.Error:
                    if (!manual)
                    {
                        _stateEvents.Enqueue(StateEvent.Error);
                        FailQueued("connect failed");
                    }

                    break;
            }
        }
        finally
        {
            manualDisconnect = false;
        }
    }

    // A connect that ends before its handshake fails what waits for it, so nobody waits for a handshake that will not come.
    private void FailQueued(string reason)
    {
        ServerRequest[] failed;
        lock (_lock)
        {
            if (!_attemptOpen)
            {
                return;
            }

            _attemptOpen = false;
            failed = [.. requestQueue];
            requestQueue.Clear();
        }

        if (failed.Length > 0)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]{reason}; {failed.Length} queued requests failed"));
        }

        foreach (var r in failed)
        {
            r.SetError(reason, 500);
        }
    }

    // Client thread. The queue keeps arrival order and is drained one push a frame; a backlog past its bound means
    // the server sends faster than the game can ever take (a flood): the connection counts as broken.
    private void OnPush(GameSocketClient? client, int attempt, string json)
    {
        if (Volatile.Read(ref _pushOverflow) != 0)
        {
            return;
        }

        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            if (TakePushLine(json))
            {
                Log.Error("[NetworkConnection]a push envelope is not JSON: " + ex.Message);
            }

            return;
        }

        if (node is not JsonObject envelope || !envelope.ContainsKey("route"))
        {
            if (TakePushLine(json))
            {
                Log.Warning("[NetworkConnection]a push envelope without \"route\" was dropped");
            }

            return;
        }

        var limit = Volatile.Read(ref _maxPendingPushes);
        if (notifyQueue.Count >= limit)
        {
            OnPushOverflow(client, attempt, limit);
            return;
        }

        LogPush(envelope, json);
        notifyQueue.Enqueue(envelope);
    }

    // Client thread. One error line; the waiting pushes belong to the broken connection and go with it (the entry
    // of the reconnect brings the account back); the drop takes the normal reconnect road.
    private void OnPushOverflow(GameSocketClient? client, int attempt, int limit)
    {
        if (Interlocked.Exchange(ref _pushOverflow, 1) != 0)
        {
            return;
        }

        var discarded = notifyQueue.Count;
        notifyQueue.Clear();
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]more than {limit} pushes wait for dispatch: the connection is treated as broken and dropped ({discarded} waiting pushes discarded)"));
        lock (_lock)
        {
            if (attempt != _attempt)
            {
                return;
            }
        }

        // The client reports the abort as a drop; while the connected event is still on its way that report is
        // silent, so the drop is raised here instead (after the connected event, in the same step).
        var connecting = Connectinged;
        client?.Abort("push backlog over its bound");
        if (client is null || connecting)
        {
            disconnectEventTrigger = true;
        }
    }

    // Client thread. Pushes are counted, not written out: the first few of each second get a line with route and
    // size (and, at Debug, the start of the masked data); the rest of the second becomes one count line.
    private void LogPush(JsonObject envelope, string json)
    {
        if (!TakePushLine(json))
        {
            return;
        }

        var bytes = System.Text.Encoding.UTF8.GetByteCount(json);
        var name = envelope["route"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : SessionLog.Text(envelope["route"]);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]push {name} ({bytes} bytes)"));
        if (Log.IsEnabled(LogLevel.Debug))
        {
            var data = SessionLog.Masked(envelope["data"]);
            Log.Debug("[NetworkConnection]push " + name + " data:" + (data.Length > PushPreviewChars ? data[..PushPreviewChars] + "…" : data));
        }
    }

    // Client thread. Whether this push may have a line of its own; otherwise it is counted for the second's summary.
    private bool TakePushLine(string json)
    {
        var now = pushLogClock();
        lock (_pushLogGate)
        {
            FlushPushLogLocked(now, force: false);
            if (_pushWindowStart == long.MinValue)
            {
                _pushWindowStart = now;
            }

            _pushWindowCount++;
            if (_pushWindowCount <= PushLinesPerSecond)
            {
                return true;
            }

            _pushWindowBytes += System.Text.Encoding.UTF8.GetByteCount(json);
            return false;
        }
    }

    private void FlushPushLog(long now, bool force)
    {
        lock (_pushLogGate)
        {
            FlushPushLogLocked(now, force);
        }
    }

    // Under _pushLogGate. Ends the second that has run out, writing its count of pushes without a line of their own.
    private void FlushPushLogLocked(long now, bool force)
    {
        if (_pushWindowStart == long.MinValue || (!force && now - _pushWindowStart < 1000))
        {
            return;
        }

        var unlisted = _pushWindowCount - PushLinesPerSecond;
        if (unlisted > 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"[NetworkConnection]{unlisted} more pushes ({_pushWindowBytes} bytes) in the last second"));
        }

        _pushWindowStart = long.MinValue;
        _pushWindowCount = 0;
        _pushWindowBytes = 0;
    }

    private void Dispatch(JsonObject envelope)
    {
        var name = envelope["route"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : SessionLog.Text(envelope["route"]);
        if (!envelope.TryGetPropertyValue("data", out var data))
        {
            return;
        }

        if (data is JsonObject obj)
        {
            if (objDelegates.TryGetValue(name, out var handlers))
            {
                foreach (var d in handlers.GetInvocationList())
                {
                    SessionServices.Safely(() => ((NotifyDelegate)d)(obj), "a handler of the push " + name);
                }
            }

            return;
        }

        if (arrDelegates.TryGetValue(name, out var arrays))
        {
            var array = data as JsonArray;
            foreach (var d in arrays.GetInvocationList())
            {
                SessionServices.Safely(() => ((ArrayNotifyDelegate)d)(array), "a handler of the push " + name);
            }
        }
    }
}
