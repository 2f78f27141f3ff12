using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;
using Corvanta.Net;

namespace Corvanta.LocalServer.Sockets;

/// <summary>
/// One connected client: its reader task, its send lock and what the routes need (the signed-in
/// account, the room registry, pushes to itself and to a room). Replies and pushes may be sent from
/// any task; sends are serialised so packages never interleave.
/// </summary>
public sealed class ClientSession
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SocketGameServer _server;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly ConcurrentQueue<Func<Task>> _afterReply = new();
    private readonly CancellationTokenSource _closed = new();
    private RouteDictionary? _dict;
    private long _lastReceivedTicks;
    private int _closing;

    internal ClientSession(int id, TcpClient client, SocketGameServer server)
    {
        Id = id;
        _client = client;
        _stream = client.GetStream();
        _server = server;
        ConnectedAt = server.Options.Time.GetUtcNow();
        Touch();
    }

    /// <summary>Sequential id of the connection; also the "sessionId" of its entry reply.</summary>
    public int Id { get; }

    /// <summary>The account that entered on this connection, or null before the entry request.</summary>
    public PlayerAccount? Player { get; set; }

    /// <summary>Runs <paramref name="push"/> once the reply of the request being handled has been sent (a route's follow-up push).</summary>
    public void AfterReply(Func<Task> push) => _afterReply.Enqueue(push);

    /// <summary>The server the session belongs to.</summary>
    public LocalGameServer Server => _server.Owner;

    /// <summary>The rooms, shared by every route and session.</summary>
    public RoomRegistry Rooms => _server.Owner.Rooms;

    /// <summary>True once the client's handshake has been answered.</summary>
    public bool HandshakeDone => _dict is not null;

    /// <summary>True until the connection is closed.</summary>
    public bool IsOpen => Volatile.Read(ref _closing) == 0;

    internal DateTimeOffset ConnectedAt { get; }

    internal DateTimeOffset LastReceived => new(Interlocked.Read(ref _lastReceivedTicks), TimeSpan.Zero);

    /// <summary>Pushes {"route":route,"data":data} on "notify"; false when the session cannot take it (closed or before the handshake).</summary>
    public async Task<bool> PushAsync(string route, JsonNode? data)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        var dict = _dict;
        if (dict is null || !IsOpen)
        {
            return false;
        }

        var envelope = new JsonObject { ["route"] = route, ["data"] = data };
        byte[] body = Encoding.UTF8.GetBytes(envelope.ToJsonString());
        _server.Log($"[Socket]#{Id} push {route}");
        return await SendAsync(MessageCodec.EncodeDataPackage(MessageType.Push, 0, RouteRegistry.PushRoute, body, dict)).ConfigureAwait(false);
    }

    /// <summary>
    /// Sends the push {"route":route,"data":data} <paramref name="count"/> times in one burst, as a flooding
    /// server would (written in large chunks, not one write per push); false when the session cannot take it.
    /// </summary>
    public async Task<bool> FloodAsync(string route, JsonNode? data, int count)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var dict = _dict;
        if (dict is null || !IsOpen)
        {
            return false;
        }

        var envelope = new JsonObject { ["route"] = route, ["data"] = data };
        byte[] one = MessageCodec.EncodeDataPackage(MessageType.Push, 0, RouteRegistry.PushRoute, Encoding.UTF8.GetBytes(envelope.ToJsonString()), dict);
        int perChunk = Math.Max(1, (256 * 1024) / one.Length);
        var chunk = new byte[one.Length * Math.Min(perChunk, Math.Max(count, 1))];
        _server.Log(string.Create(CultureInfo.InvariantCulture, $"[Socket]#{Id} flood of {count} pushes {route}"));
        for (int sent = 0; sent < count;)
        {
            int n = Math.Min(perChunk, count - sent);
            for (int i = 0; i < n; i++)
            {
                one.CopyTo(chunk, i * one.Length);
            }

            if (!await SendAsync(chunk.AsMemory(0, n * one.Length)).ConfigureAwait(false))
            {
                return false;
            }

            sent += n;
        }

        return true;
    }

    /// <summary>Pushes to every session in the room <paramref name="mwid"/>, this one included unless <paramref name="includeSelf"/> is false.</summary>
    public Task PushToRoomAsync(int mwid, string route, JsonNode? data, bool includeSelf = true) =>
        Rooms.PushToRoomAsync(mwid, route, data, includeSelf ? null : this);

    /// <summary>Sends a kick package with {"reason":reason} and closes the connection.</summary>
    public async Task KickAsync(string reason)
    {
        byte[] body = Encoding.UTF8.GetBytes(new JsonObject { ["reason"] = reason }.ToJsonString());
        await SendAsync(PackageCodec.Encode(PackageType.Kick, body)).ConfigureAwait(false);
        Close("kicked: " + reason);
    }

    /// <summary>Closes the connection at once, without a word to the client.</summary>
    public void Drop() => Close("dropped by the server");

    internal async Task RunAsync()
    {
        var reader = new PackageReader(_server.Options.MaxPackageBodyLength);
        var buffer = new byte[16 * 1024];
        try
        {
            while (IsOpen)
            {
                int n = await _stream.ReadAsync(buffer, _closed.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    Close("closed by the client");
                    break;
                }

                Touch();
                reader.Feed(buffer.AsSpan(0, n));
                while (IsOpen && reader.TryRead(out var type, out var body))
                {
                    await HandlePackageAsync(type, body).ConfigureAwait(false);
                }
            }
        }
        catch (ProtocolException ex)
        {
            Close("malformed input: " + ex.Message);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close("connection lost");
        }
        catch (Exception ex)
        {
            _server.Log($"[Socket]#{Id} reader failed: {ex}");
            Close("reader failed");
        }
    }

    internal void Close(string why)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0)
        {
            return;
        }

        _server.Log($"[Socket]#{Id} closed ({why})");
        _closed.Cancel();
        try
        {
            // Lets what was already written (a kick) leave before the connection goes.
            _client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }

        _client.Dispose();
        Rooms.LeaveAll(this);
        _server.Forget(this);
    }

    internal async Task<bool> SendResponseAsync(uint id, JsonObject reply)
    {
        byte[] body = Encoding.UTF8.GetBytes(reply.ToJsonString());
        return await SendAsync(MessageCodec.EncodeDataPackage(MessageType.Response, id, "", body, _dict)).ConfigureAwait(false);
    }

    private void Touch() => Interlocked.Exchange(ref _lastReceivedTicks, _server.Options.Time.GetUtcNow().UtcTicks);

    private async Task HandlePackageAsync(PackageType type, ReadOnlyMemory<byte> body)
    {
        switch (type)
        {
            case PackageType.Handshake:
                await HandshakeAsync(body).ConfigureAwait(false);
                break;
            case PackageType.HandshakeAck:
                break;
            case PackageType.Heartbeat:
                if (HandshakeDone)
                {
                    await SendAsync(PackageCodec.Encode(PackageType.Heartbeat)).ConfigureAwait(false);
                }

                break;
            case PackageType.Data:
                if (_dict is not { } dict)
                {
                    throw new ProtocolException("data before the handshake");
                }

                await HandleMessageAsync(MessageCodec.Decode(body.Span, dict)).ConfigureAwait(false);
                break;
            case PackageType.Kick:
                Close("client sent a kick");
                break;
        }
    }

    private async Task HandshakeAsync(ReadOnlyMemory<byte> body)
    {
        if (HandshakeDone)
        {
            throw new ProtocolException("second handshake on one connection");
        }

        ClientHello hello;
        try
        {
            hello = HandshakeCodec.ParseClientHello(body.Span);
        }
        catch (ProtocolException ex)
        {
            await SendAsync(PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeServerAnswer(Reply.CodeBadRequest, 0, null, null))).ConfigureAwait(false);
            throw new ProtocolException("bad handshake: " + ex.Message, ex);
        }

        var dict = _server.Owner.Routes.Dictionary;
        string user = string.Create(CultureInfo.InvariantCulture, $"{{\"pingInterval\":{_server.Options.PingIntervalMilliseconds}}}");
        byte[] answer = HandshakeCodec.EncodeServerAnswer(HandshakeCodec.CodeOk, _server.Options.HeartbeatSeconds, dict, user);
        _server.Log($"[Socket]#{Id} handshake type={hello.ClientType} version={hello.Version}");
        if (await SendAsync(PackageCodec.Encode(PackageType.Handshake, answer)).ConfigureAwait(false))
        {
            _dict = dict;
        }
    }

    private async Task HandleMessageAsync(Message message)
    {
        if (message.Type is not (MessageType.Request or MessageType.Notify))
        {
            _server.Log($"[Socket]#{Id} ignored a {message.Type} from the client");
            return;
        }

        string kind = message.Type == MessageType.Request ? "request" : "notify";
        JsonObject reply;
        if (!BodyText.IsReadable(message.Body.Span, out string? badText))
        {
            // Text the JSON reader cannot turn into strings would fail deep inside a handler (or the log line):
            // refuse it here, and keep the connection.
            _server.Log($"[Socket]#{Id} {kind} {message.Route} refused: {badText}");
            reply = Reply.Error(Reply.CodeBadRequest, "request body is not valid text: " + badText);
        }
        else
        {
            _server.Log($"[Socket]#{Id} {kind} {message.Route} {LogMask.MaskTokens(message.Body.Span)}");
            reply = await DispatchAsync(message).ConfigureAwait(false);
        }

        if (message.Type == MessageType.Notify)
        {
            return;
        }

        if (_server.Stalls.TryHold(message.Route, this, message.Id, reply))
        {
            _server.Log($"[Socket]#{Id} reply to {message.Route} held");
            return;
        }

        await SendResponseAsync(message.Id, reply).ConfigureAwait(false);
        while (_afterReply.TryDequeue(out var push))
        {
            await push().ConfigureAwait(false);
        }
    }

    private async Task<JsonObject> DispatchAsync(Message message)
    {
        JsonNode? body = null;
        if (!message.Body.IsEmpty)
        {
            try
            {
                body = JsonNode.Parse(message.Body.Span);
            }
            catch (JsonException)
            {
                return Reply.Error(Reply.CodeBadRequest, "request body is not JSON");
            }
        }

        var handler = _server.Owner.Routes.Find(message.Route);
        if (handler is null)
        {
            return Reply.Error(Reply.CodeUnknownRoute, "unknown route: " + message.Route);
        }

        try
        {
            return await handler(this, body).ConfigureAwait(false) ?? Reply.Error(Reply.CodeServerError, "no reply");
        }
        catch (Exception ex)
        {
            _server.Log($"[Socket]#{Id} handler of {message.Route} failed: {ex.GetType().Name}: {ex.Message}");
            return Reply.Error(Reply.CodeServerError, "server error");
        }
    }

    private async Task<bool> SendAsync(ReadOnlyMemory<byte> package)
    {
        if (!IsOpen)
        {
            return false;
        }

        try
        {
            await _sendLock.WaitAsync(_closed.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return false;
        }

        try
        {
            await _stream.WriteAsync(package, _closed.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close("send failed");
            return false;
        }
        finally
        {
            _sendLock.Release();
        }
    }
}
