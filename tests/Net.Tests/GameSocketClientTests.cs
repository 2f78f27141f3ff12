/*
 * Drives a real GameSocketClient against a loopback server and checks its handshake, heartbeats,
 * requests, pushes and ways of ending. A test usually starts ConnectAsync without awaiting it,
 * accepts the peer, lets the peer answer the handshake and only then awaits the result; awaiting
 * earlier would block until the limit. Timeouts are reached by advancing the probe's clock and
 * calling Tick, never by sleeping. Because messages arrive in order, a later push or reply often
 * serves as proof that earlier traffic has been handled.
 */
using System.Text;

namespace Corvanta.Net.Tests;

public class GameSocketClientTests
{
    /// <summary>
    /// Code 300 is 0x012C, so both bytes of a route code are in use.
    /// </summary>
    private static readonly RouteDictionary Routes = new(new Dictionary<string, ushort>
    {
        ["connector.entryHandler.entry"] = 7,
        ["notify"] = 300,
    });

    [Fact]
    public async Task Handshake_then_heartbeats_every_interval_and_pushes_reach_their_route()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();

        var hello = await peer.HandshakeAsync(heartbeatSeconds: 3, Routes, "{\"pingInterval\":2500}");
        Assert.Equal(new ClientHello("dotnet", "9.9", "{}"), hello);
        Assert.Equal("{\"pingInterval\":2500}", await handshake);
        await probe.WaitStateAsync(NetworkState.Connected);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected], probe.States);
        Assert.True(probe.Client.IsReady);
        Assert.Equal(TimeSpan.FromSeconds(3), probe.Client.HeartbeatInterval);

        // At 2.9 of 3 seconds no heartbeat is due yet, so this tick must send nothing; an early
        // one would be read as an extra package further down.
        probe.Time.Advance(TimeSpan.FromSeconds(2.9));
        probe.Client.Tick();
        // Nobody subscribed to this route. It goes first to show that an unhandled push does not
        // hold up the next one.
        await peer.PushAsync("other.route", "{}");
        await peer.PushAsync("notify", "{\"route\":\"player.update\",\"data\":{\"名\":\"值\"}}");
        Assert.Equal(("notify", "{\"route\":\"player.update\",\"data\":{\"名\":\"值\"}}"), await probe.NextPushAsync());

        probe.Time.Advance(TimeSpan.FromSeconds(0.1));
        probe.Client.Tick();
        // A second tick at the same instant must not send again, because the interval has just
        // restarted.
        probe.Client.Tick();
        Assert.Equal(PackageType.Heartbeat, (await peer.ReadAsync()).Type);
        probe.Time.Advance(TimeSpan.FromSeconds(3));
        probe.Client.Tick();
        var ping = probe.Client.TryRequest("connector.entryHandler.entry", "{}", _ => { }, out _);
        Assert.True(ping);
        // Exactly one heartbeat per interval, and it leaves before the request sent after it.
        Assert.Equal(PackageType.Heartbeat, (await peer.ReadAsync()).Type);
        var (type, body) = await peer.ReadAsync();
        Assert.Equal(PackageType.Data, type);
        // The low bit marks a coded route: the client uses the dictionary it received in the
        // handshake.
        Assert.Equal(1, body[0] & 1);
    }

    [Fact]
    public async Task An_abort_from_a_push_handler_ends_the_connection_as_a_drop_and_nothing_after_it_is_handled()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var pushes = new List<string>();
        var handshake = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        probe.Client.Connect("127.0.0.1", server.Port, () =>
        {
            probe.Client.Subscribe("notify", (_, json) =>
            {
                pushes.Add(json);
                probe.Client.Abort("the owner cannot keep up");
            });
            probe.Client.StartHandshake("{}", _ => handshake.TrySetResult());
        });
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync(routes: Routes);
        await handshake.Task.WaitAsync(LoopbackServer.Limit);
        // Left waiting on purpose, to show that an abort also fails requests in flight.
        var inFlight = probe.Request("connector.entryHandler.entry", "{}");

        // Two pushes in one write: the first one's handler aborts, the second is never handed on.
        var one = MessageCodec.EncodeDataPackage(MessageType.Push, 0, "notify", Encoding.UTF8.GetBytes("{\"route\":\"a\"}"), Routes);
        await peer.SendRawAsync([.. one, .. one]);
        await probe.WaitStateAsync(NetworkState.Disconnected);

        Assert.True((await inFlight).IsFailure);
        Assert.True(await peer.ClientClosedAsync());
        // The second push arrived in the same write, so it was probably readable already; the
        // abort has to stop the dispatch of it as well.
        Assert.Single(pushes);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Disconnected], probe.States);
        Assert.Contains(probe.Logs, l => l.Level == NetLogLevel.Error && l.Text.Contains("the owner cannot keep up", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flood_of_pushes_nobody_listens_to_and_of_stray_replies_logs_a_few_lines_not_one_each()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port, subscribe: false);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync();
        await handshake;

        var push = MessageCodec.EncodeDataPackage(MessageType.Push, 0, "notify", Encoding.UTF8.GetBytes("{\"route\":\"x\"}"), null);
        // The client has sent no request yet, so no id is waiting and 4242 matches nothing.
        var stray = MessageCodec.EncodeDataPackage(MessageType.Response, 4242, "", Encoding.UTF8.GetBytes("{}"), null);
        var burst = new List<byte>();
        for (var i = 0; i < 1000; i++)
        {
            burst.AddRange(push);
            burst.AddRange(stray);
        }

        await peer.SendRawAsync([.. burst]);
        // The reply to this request follows the burst on the same connection, so once it arrives
        // the 2000 messages before it have been processed and the log counts are final.
        var reply = probe.Request("r", "{}");
        var request = await peer.ReadMessageAsync();
        await peer.ReplyAsync(request.Id, "{}");
        await reply;

        // A thousand messages of either kind leave exactly five lines, and the two kinds are
        // counted separately.
        Assert.Equal(5, probe.Logs.Count(l => l.Text.Contains("has no handler", StringComparison.Ordinal)));
        Assert.Equal(5, probe.Logs.Count(l => l.Text.Contains("Reply to unknown request", StringComparison.Ordinal)));
        Assert.True(probe.Client.IsReady);
    }

    [Fact]
    public async Task A_zero_heartbeat_means_no_heartbeats_and_no_heartbeat_loss()
    {
        // Heartbeat 0 means none: time passing neither sends heartbeats nor drops the connection.
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        // The server sends no user data, and the handshake callback still receives {}.
        await peer.HandshakeAsync(heartbeatSeconds: 0, user: null);
        Assert.Equal("{}", await handshake);

        probe.Time.Advance(TimeSpan.FromHours(1));
        probe.Client.Tick();
        // If the hour had triggered heartbeats, the peer would read one of them before this
        // request; if it had counted as silence, the request would be refused.
        var reply = probe.Request("r", "{}");
        var request = await peer.ReadMessageAsync();
        Assert.Equal(MessageType.Request, request.Type);
        await peer.ReplyAsync(request.Id, "{\"code\":200}");
        Assert.False((await reply).IsFailure);
        Assert.True(probe.Client.IsReady);
    }

    [Fact]
    public async Task A_silent_server_is_dropped_after_two_heartbeat_intervals_and_received_data_restarts_the_count()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync(heartbeatSeconds: 2);
        await handshake;

        // Three seconds of silence stay below the limit of 2 * 2 = 4.
        probe.Time.Advance(TimeSpan.FromSeconds(3));
        probe.Client.Tick();
        await peer.PushAsync("notify", "{}");
        // The push must be received before the clock moves on, otherwise its arrival would be
        // stamped with the later time.
        await probe.NextPushAsync();

        int failures = 0;
        var inFlight = probe.Request("r", "{}", r => Interlocked.Increment(ref failures));
        // Now 6.9 seconds after the handshake but only 3.9 after the push, so the client is alive
        // only because the push restarted the count.
        probe.Time.Advance(TimeSpan.FromSeconds(3.9));
        probe.Client.Tick();
        Assert.True(probe.Client.IsReady);

        // Brings the silence to exactly 4 seconds; reaching the limit is enough, it need not be
        // passed.
        probe.Time.Advance(TimeSpan.FromSeconds(0.1));
        probe.Client.Tick();
        await probe.WaitStateAsync(NetworkState.Disconnected);
        Assert.True((await inFlight).IsFailure);
        Assert.Contains("heartbeat", (await inFlight).Error, StringComparison.Ordinal);
        Assert.True(await peer.ClientClosedAsync());
        // A tick after the drop must neither fail the request again nor report a second state,
        // which the next two checks confirm.
        probe.Client.Tick();
        Assert.Equal(1, failures);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Disconnected], probe.States);
    }

    [Fact]
    public async Task Replies_answered_out_of_order_reach_their_own_callbacks()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync(routes: Routes);
        await handshake;

        // Even requests use a route from the dictionary and odd ones a plain-text route, so both
        // forms are in flight together.
        var replies = Enumerable.Range(0, 5).Select(i => probe.Request(i % 2 == 0 ? "connector.entryHandler.entry" : "玩家.信息", $"{{\"n\":{i}}}")).ToArray();
        Assert.True(probe.Client.TryNotify("chat.say", "{\"t\":\"你好\"}", out _));
        var requests = new List<Message>();
        for (int i = 0; i < 5; i++)
        {
            requests.Add(await peer.ReadMessageAsync());
        }

        var notify = await peer.ReadMessageAsync();
        Assert.Equal((MessageType.Notify, "chat.say", "{\"t\":\"你好\"}"), (notify.Type, notify.Route, notify.BodyText));
        Assert.Equal(5, requests.Select(r => r.Id).Distinct().Count());
        // Id 0 is never handed out.
        Assert.DoesNotContain(0u, requests.Select(r => r.Id));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(i % 2 == 0 ? "connector.entryHandler.entry" : "玩家.信息", requests[i].Route);
            Assert.Equal($"{{\"n\":{i}}}", requests[i].BodyText);
        }

        // The static call yields a reversed view. Written as requests.Reverse(), it could bind to
        // the List method that reverses in place and returns nothing.
        foreach (var request in Enumerable.Reverse(requests))
        {
            await peer.ReplyAsync(request.Id, $"{{\"code\":200,\"data\":{request.BodyText}}}");
        }

        for (int i = 0; i < 5; i++)
        {
            var reply = await replies[i];
            // The data echoes the request's own number, so a reply delivered to the wrong callback
            // would show a different n.
            Assert.Equal(new SocketReply(false, $"{{\"code\":200,\"data\":{{\"n\":{i}}}}}", null), reply);
        }
    }

    [Fact]
    public async Task Request_ids_wrap_past_zero_and_skip_ids_still_waiting_for_a_reply()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync();
        await handshake;

        // The next id is one more than this value, so the first request gets 1 and keeps it while
        // unanswered.
        probe.Client.LastRequestId = 0;
        var waiting = probe.Request("r", "{\"k\":\"one\"}");
        // The next request gets uint.MaxValue. The one after it wraps round, passes over 0, finds
        // 1 still waiting and takes 2.
        probe.Client.LastRequestId = uint.MaxValue - 1;
        var replies = Enumerable.Range(0, 2).Select(i => probe.Request("r", $"{{\"k\":{i}}}")).ToArray();

        var ids = new List<uint>();
        for (int i = 0; i < 3; i++)
        {
            ids.Add((await peer.ReadMessageAsync()).Id);
        }

        Assert.Equal([1u, uint.MaxValue, 2u], ids);
        // Answered in a different order from sending, so matching has to go by id and not by
        // position.
        await peer.ReplyAsync(2, "{\"for\":2}");
        await peer.ReplyAsync(1, "{\"for\":1}");
        await peer.ReplyAsync(uint.MaxValue, "{\"for\":\"max\"}");
        Assert.Equal("{\"for\":1}", (await waiting).Json);
        Assert.Equal("{\"for\":\"max\"}", (await replies[0]).Json);
        Assert.Equal("{\"for\":2}", (await replies[1]).Json);
    }

    [Fact]
    public async Task A_throwing_callback_is_logged_and_the_connection_lives_on()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync();
        await handshake;
        probe.Client.Subscribe("boom", (_, _) => throw new InvalidOperationException("handler bug"));

        // The reply callback and the push handler both throw. The later "notify" push gets through
        // only if the receive loop survives both.
        Assert.True(probe.Client.TryRequest("r", "{}", _ => throw new InvalidOperationException("reply bug"), out _));
        await peer.ReplyAsync((await peer.ReadMessageAsync()).Id, "{}");
        await peer.PushAsync("boom", "{}");
        await peer.PushAsync("notify", "{\"after\":true}");

        Assert.Equal("{\"after\":true}", (await probe.NextPushAsync()).Json);
        Assert.True(probe.Client.IsReady);
        Assert.Contains(probe.Logs, l => l.Level == NetLogLevel.Error && l.Text.Contains("handler bug", StringComparison.Ordinal));
        Assert.Contains(probe.Logs, l => l.Level == NetLogLevel.Error && l.Text.Contains("reply bug", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Requests_that_cannot_reach_an_open_connection_fail_in_the_call_and_never_call_back()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        int callbacks = 0;
        // Counts callbacks from refused requests; the total must still be 0 at the end, since a
        // refusal is reported only by the return value and error text.
        void Count(SocketReply _) => Interlocked.Increment(ref callbacks);

        Assert.False(probe.Client.TryRequest("r", "{}", Count, out var error));
        Assert.Equal("not connected", error);

        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The open callback does not start the handshake, which holds the client in the stage
        // where the socket is open but requests are still refused.
        probe.Client.Connect("127.0.0.1", server.Port, () => opened.TrySetResult());
        using var peer = await server.AcceptAsync();
        await opened.Task.WaitAsync(LoopbackServer.Limit);
        Assert.False(probe.Client.TryRequest("r", "{}", Count, out error));
        Assert.Equal("handshake not complete", error);
        Assert.True(probe.Client.StartHandshake("{}", _ => { }));
        // Only one handshake may be started per connection; the second call returns false and
        // leaves the first undisturbed.
        Assert.False(probe.Client.StartHandshake("{}", _ => { }));
        await peer.HandshakeAsync();
        await probe.WaitStateAsync(NetworkState.Connected);

        // The route length travels in one byte, so 256 characters cannot be sent. The call refuses
        // it locally and the connection stays up.
        Assert.False(probe.Client.TryRequest(new string('r', 256), "{}", Count, out error));
        Assert.Contains("255", error, StringComparison.Ordinal);

        peer.Dispose();
        await probe.WaitStateAsync(NetworkState.Disconnected);
        Assert.False(probe.Client.TryRequest("r", "{}", Count, out error));
        // A client that has lost its connection gives a different reason from one that never had
        // one.
        Assert.Equal("connection is closed", error);
        Assert.False(probe.Client.TryNotify("r", "{}", out _));
        Assert.False(probe.Client.IsReady);
        Assert.Equal(0, Volatile.Read(ref callbacks));
    }

    /// <summary>
    /// An empty array stands for the server closing the socket; the other entries are raw bytes to
    /// send. 0xF4 sets bits above the message type, and the oversize header announces 16,777,215
    /// bytes. The u8 literal for the last push encodes two characters as the four bytes C3 BF C3
    /// BE, so it is valid UTF-8 and fails as JSON.
    /// </summary>
    public static TheoryData<string, byte[]> Drops => new()
    {
        { "server close", [] },
        { "kick", PackageCodec.Encode(PackageType.Kick, "{\"reason\":\"login elsewhere\"}"u8) },
        { "unknown package type", [9, 0, 0, 0] },
        { "oversize length", [4, 0xFF, 0xFF, 0xFF] },
        { "bad message flag", PackageCodec.Encode(PackageType.Data, [0xF4, 1]) },
        { "unknown route code", PackageCodec.Encode(PackageType.Data, [(3 << 1) | 1, 0x12, 0x34, (byte)'{', (byte)'}']) },
        { "reply not JSON", MessageCodec.EncodeDataPackage(MessageType.Response, 1, "", "{\"code\":"u8, null) },
        { "reply not an object", MessageCodec.EncodeDataPackage(MessageType.Response, 1, "", "[200]"u8, null) },
        { "push not JSON", MessageCodec.EncodeDataPackage(MessageType.Push, 0, "notify", "\xff\xfe"u8, null) },
        { "second handshake", PackageCodec.Encode(PackageType.Handshake, HandshakeCodec.EncodeServerAnswer(200, 1, null, null)) },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public async Task Every_drop_reports_Disconnected_once_and_fails_each_in_flight_request_once(string name, byte[] serverSends)
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync(heartbeatSeconds: 5);
        await handshake;

        int calls = 0;
        var inFlight = Enumerable.Range(0, 3).Select(_ => probe.Request("r", "{}", _ => Interlocked.Increment(ref calls))).ToArray();
        for (int i = 0; i < 3; i++)
        {
            // Reading the three requests first ensures they have left the client before the
            // connection is broken.
            await peer.ReadMessageAsync();
        }

        if (serverSends.Length == 0)
        {
            peer.Dispose();
        }
        else
        {
            await peer.SendRawAsync(serverSends);
        }

        await probe.WaitStateAsync(NetworkState.Disconnected);
        foreach (var reply in inFlight)
        {
            Assert.True((await reply).IsFailure, name);
        }

        // Disconnecting after the drop reports Disconnected once more, hence the two entries at
        // the end of the list, but the requests have already failed and the count stays at 3.
        probe.Client.Disconnect();
        Assert.Equal(3, Volatile.Read(ref calls));
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Disconnected, NetworkState.Disconnected], probe.States);
        // A plain close by the server need not log an error. Here the client is the one to hang
        // up, so the peer must see its socket close.
        if (serverSends.Length > 0)
        {
            Assert.Contains(probe.Logs, l => l.Level == NetLogLevel.Error);
            Assert.True(await peer.ClientClosedAsync());
        }

        // The client is still usable: a fresh connect handshakes again.
        var again = probe.ConnectAsync(server.Port);
        using var peer2 = await server.AcceptAsync();
        await peer2.HandshakeAsync();
        await again;
    }

    [Fact]
    public async Task Connect_time_out_is_measured_on_the_injected_clock()
    {
        var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var entered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // This connector never succeeds: the infinite delay ends only through the token, so the
        // attempt is still open when the clock reaches the limit. The throw after it merely
        // satisfies the compiler.
        using var probe = new ClientProbe(connector: async (host, port, ct) =>
        {
            using var _ = ct.Register(() => cancelled.TrySetResult());
            entered.TrySetResult();
            await Task.Delay(Timeout.Infinite, ct);
            throw new InvalidOperationException("unreachable");
        });
        bool opened = false;
        probe.Client.Connect("game.example", 1, () => opened = true);
        // Waits until the attempt is really under way, so that the test covers cancelling a
        // running connector.
        await entered.Task.WaitAsync(LoopbackServer.Limit);

        probe.Time.Advance(TimeSpan.FromSeconds(7.99));
        probe.Client.Tick();
        Assert.Equal([NetworkState.Connecting], probe.States);

        // Completes 8 seconds, the point at which the attempt is given up; 7.99 was still in time.
        probe.Time.Advance(TimeSpan.FromSeconds(0.01));
        probe.Client.Tick();
        await probe.WaitStateAsync(NetworkState.Timeout);
        await cancelled.Task.WaitAsync(LoopbackServer.Limit);
        // The timeout is reported once, so a further tick must leave the list of states unchanged.
        probe.Client.Tick();
        Assert.False(opened);
        Assert.Equal([NetworkState.Connecting, NetworkState.Timeout], probe.States);
        Assert.False(probe.Client.TryRequest("r", "{}", _ => { }, out _));
    }

    [Fact]
    public async Task A_failed_socket_open_and_a_refused_handshake_report_Error()
    {
        // Fails at once, without a socket, to show that an error from the connector becomes a
        // state and is not thrown at the caller of Connect.
        using var failing = new ClientProbe(connector: (_, _, _) => Task.FromException<Stream>(new IOException("refused")));
        failing.Client.Connect("127.0.0.1", 1, () => { });
        await failing.WaitStateAsync(NetworkState.Error);

        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        bool handshook = false;
        probe.Client.Connect("127.0.0.1", server.Port, () => probe.Client.StartHandshake("{}", _ => handshook = true));
        using var peer = await server.AcceptAsync();
        Assert.Equal(PackageType.Handshake, (await peer.ReadAsync()).Type);
        // The answer is well formed but its code is not 200, so the client reports Error, closes
        // the socket and never calls the handshake callback.
        await peer.SendAsync(PackageType.Handshake, Encoding.UTF8.GetBytes("{\"code\":500}"));
        await probe.WaitStateAsync(NetworkState.Error);
        Assert.True(await peer.ClientClosedAsync());
        Assert.False(handshook);
        Assert.Equal([NetworkState.Connecting, NetworkState.Error], probe.States);
    }

    [Fact]
    public async Task Disconnect_fails_in_flight_requests_and_reports_before_it_returns_and_pushes_need_a_fresh_subscription()
    {
        using var server = new LoopbackServer();
        using var probe = new ClientProbe();
        // Disconnecting a client that was never connected still reports the state.
        probe.Client.Disconnect();
        Assert.Equal([NetworkState.Disconnected], probe.States);

        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync();
        await handshake;
        var order = new List<string>();
        // Callbacks may come from another thread, so the list is guarded by a lock.
        probe.Client.StateChanged += s => { lock (order) { order.Add(s.ToString()); } };
        Assert.True(probe.Client.TryRequest("r", "{}", r => { lock (order) { order.Add("failed:" + r.IsFailure); } }, out _));
        await peer.ReadMessageAsync();

        probe.Client.Disconnect();
        // Nothing is awaited after Disconnect, so both entries must have been added before it
        // returned, with the failed request ahead of the state change.
        Assert.Equal(["failed:True", "Disconnected"], order);
        Assert.True(await peer.ClientClosedAsync());

        // Reconnect without subscribing: a push on "notify" reaches nobody (a reply sent after it proves it arrived).
        var again = probe.ConnectAsync(server.Port, subscribe: false);
        using var peer2 = await server.AcceptAsync();
        await peer2.HandshakeAsync();
        await again;
        var reply = probe.Request("r", "{}");
        // The request is read first to learn its id, then the push is sent ahead of the reply, so
        // the reply cannot overtake it.
        var request = await peer2.ReadMessageAsync();
        await peer2.PushAsync("notify", "{\"route\":\"x\"}");
        await peer2.ReplyAsync(request.Id, "{}");
        await reply;
        Assert.Contains(probe.Logs, l => l.Text.Contains("'notify' has no handler", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Dispose_closes_the_connection_and_reports_Closed()
    {
        using var server = new LoopbackServer();
        // Not declared with using, because disposing is the step under test.
        var probe = new ClientProbe();
        var handshake = probe.ConnectAsync(server.Port);
        using var peer = await server.AcceptAsync();
        await peer.HandshakeAsync();
        await handshake;
        var reply = probe.Request("r", "{}");

        probe.Dispose();
        // A second Dispose must be harmless: the state list below holds Closed only once.
        probe.Dispose();
        Assert.True((await reply).IsFailure);
        Assert.Equal([NetworkState.Connecting, NetworkState.Connected, NetworkState.Closed], probe.States);
        // Unlike a dropped connection, a disposed client cannot be connected again.
        Assert.Throws<ObjectDisposedException>(() => probe.Client.Connect("127.0.0.1", server.Port, () => { }));
        Assert.True(await peer.ClientClosedAsync());
    }
}
