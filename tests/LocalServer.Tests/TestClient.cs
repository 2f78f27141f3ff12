/*
 * Speaks the wire protocol over a plain TCP socket, so a test can also send malformed bytes or
 * stop halfway. ConnectAsync opens the socket and starts ReadLoopAsync, the only reader of the
 * stream, which passes each package to Handle. Handle then completes the task, counter or channel
 * that a test waits on. Requests and replies meet by id in _pending. When the loop ends, for
 * whatever reason, it completes Closed and fails the requests still pending.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Corvanta.Net;

namespace Corvanta.LocalServer.Tests;

/// <summary>A raw protocol client for the tests, built on the codec only.</summary>
internal sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private readonly TcpClient _tcp = new() { NoDelay = true };
    private readonly ConcurrentDictionary<uint, TaskCompletionSource<JsonObject>> _pending = new();
    /// <summary>
    /// Asynchronous continuations keep test code off the read loop; otherwise the code after an
    /// await could run inside Handle and hold up reading.
    /// </summary>
    private readonly TaskCompletionSource<ServerAnswer> _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Lets one write at a time onto the stream, so that packages from concurrent senders do not
    /// mix.
    /// </summary>
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private NetworkStream? _stream;
    private RouteDictionary? _dict;
    private uint _nextId;
    private int _heartbeats;

    public Channel<(string Route, JsonNode? Data)> Pushes { get; } = Channel.CreateUnbounded<(string, JsonNode?)>();

    /// <summary>
    /// Stays null unless a kick package arrives; read it after Closed, when it can no longer
    /// change.
    /// </summary>
    public string? KickBody { get; private set; }

    public int HeartbeatsReceived => Volatile.Read(ref _heartbeats);

    /// <summary>Completes when the server closes the connection.</summary>
    public Task Closed => _closed.Task;

    public static async Task<TestClient> ConnectAsync(int port, bool handshake = true)
    {
        var client = new TestClient();
        using var cts = new CancellationTokenSource(Timeout);
        await client._tcp.ConnectAsync("127.0.0.1", port, cts.Token);
        client._stream = client._tcp.GetStream();
        // Not awaited, as it runs for the life of the connection. It must start before the
        // handshake, because it delivers the answer.
        _ = client.ReadLoopAsync();
        if (handshake)
        {
            await client.HandshakeAsync();
        }

        return client;
    }

    public async Task<ServerAnswer> HandshakeAsync()
    {
        await SendRawAsync(PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeClientHello("test", "{}")));
        var answer = await _handshake.Task.WaitAsync(Timeout);
        // Stored before the ack goes out, so that packages following the ack are decoded with the
        // dictionary.
        _dict = answer.Routes;
        await SendRawAsync(PackageCodec.Encode(PackageType.HandshakeAck));
        return answer;
    }

    /// <summary>
    /// A null body is sent as zero bytes, not as the JSON text null.
    /// </summary>
    public async Task<JsonObject> RequestAsync(string route, JsonNode? body) =>
        await RequestRawAsync(route, Encoding.UTF8.GetBytes(body?.ToJsonString() ?? ""));

    public async Task<JsonObject> RequestRawAsync(string route, byte[] body)
    {
        var tcs = StartRequest(route, body, out var send);
        // Awaiting the send first lets a failed write surface as its own error instead of as a
        // reply timeout.
        await send;
        return await tcs.WaitAsync(Timeout);
    }

    /// <summary>Sends a request and hands back its pending reply without waiting for it.</summary>
    public Task<JsonObject> StartRequest(string route, JsonNode? body, out Task sent) =>
        StartRequest(route, Encoding.UTF8.GetBytes(body?.ToJsonString() ?? ""), out sent);

    public Task SendHeartbeatAsync() => SendRawAsync(PackageCodec.Encode(PackageType.Heartbeat));

    public async Task SendRawAsync(byte[] bytes)
    {
        await _sendLock.WaitAsync(Timeout);
        try
        {
            await _stream!.WriteAsync(bytes);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public async Task<(string Route, JsonNode? Data)> NextPushAsync()
    {
        using var cts = new CancellationTokenSource(Timeout);
        return await Pushes.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync()
    {
        _tcp.Dispose();
        await Task.CompletedTask;
    }

    private Task<JsonObject> StartRequest(string route, byte[] body, out Task sent)
    {
        // Increment returns the new value, so the first id is 1.
        uint id = Interlocked.Increment(ref _nextId);
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending: a quick reply would otherwise find no entry and be lost.
        _pending[id] = tcs;
        sent = SendRawAsync(MessageCodec.EncodeDataPackage(MessageType.Request, id, route, body, _dict));
        return tcs.Task;
    }

    private async Task ReadLoopAsync()
    {
        var reader = new PackageReader();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                // Zero bytes means that the server closed its side in an orderly way.
                int n = await _stream!.ReadAsync(buffer);
                if (n == 0)
                {
                    break;
                }

                reader.Feed(buffer.AsSpan(0, n));
                // One read may hold several packages or only part of one, so this drains what is
                // complete and leaves the rest for the next Feed.
                while (reader.TryRead(out var type, out var body))
                {
                    Handle(type, body);
                }
            }
        }
        catch (Exception)
        {
            // closed or malformed: both end the connection for the test
        }
        finally
        {
            _closed.TrySetResult();
            foreach (var tcs in _pending.Values)
            {
                tcs.TrySetException(new IOException("connection closed"));
            }
        }
    }

    private void Handle(PackageType type, ReadOnlyMemory<byte> body)
    {
        switch (type)
        {
            case PackageType.Handshake:
                _handshake.TrySetResult(HandshakeCodec.ParseServerAnswer(body.Span));
                break;
            case PackageType.Heartbeat:
                Interlocked.Increment(ref _heartbeats);
                break;
            case PackageType.Kick:
                KickBody = Encoding.UTF8.GetString(body.Span);
                break;
            case PackageType.Data:
                var message = MessageCodec.Decode(body.Span, _dict);
                // Removing the entry means that each id is answered once; a response with an
                // unknown id is ignored.
                if (message.Type == MessageType.Response && _pending.TryRemove(message.Id, out var tcs))
                {
                    tcs.TrySetResult(JsonNode.Parse(message.BodyText)!.AsObject());
                }
                else if (message.Type == MessageType.Push)
                {
                    var envelope = JsonNode.Parse(message.BodyText)!.AsObject();
                    // For example, a message on "notify" whose envelope names "msg.unread" is
                    // queued as "notify:msg.unread". The clone frees the data from its envelope,
                    // so a test can put it under another node.
                    Pushes.Writer.TryWrite(($"{message.Route}:{envelope["route"]}", envelope["data"]?.DeepClone()));
                }

                break;
        }
    }
}
