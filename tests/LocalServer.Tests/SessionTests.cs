/*
 * Runs client sessions over real sockets against the server that ServerHarness starts afresh for
 * each test. TestClient is the peer, while Server.Controls lets the test force pushes, stalls,
 * kicks and sweeps from the server side. Time is the harness's ManualClock and the background
 * sweep is off, so an idle limit passes only when a test calls Advance and acts when it calls
 * SweepIdleClients. The server works on its own tasks, so tests wait with EventuallyAsync, a reply
 * or Closed before they assert what it did.
 */
using System.Text;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Sockets;
using Corvanta.Net;

namespace Corvanta.LocalServer.Tests;

public sealed class SessionTests : ServerHarness
{
    private const string Entry = "connector.entryHandler.entry";
    private const string Ping = "connector.pingHandler.ping";

    // Every key of "player" the client's account model reads.
    private static readonly string[] PlayerKeys =
    [
        "pid", "name", "phone", "mwid", "gem", "canSign", "total_pay", "gem_share", "gold", "voucher", "room_card",
        "ticket", "gcard", "lcard", "exp", "level", "integral", "init", "sex", "note", "pic", "is_promoter", "pur_cnt",
        "ext", "title", "is_vip", "vip_expire", "time_now", "mj_win", "mj_lose", "poker_win", "poker_lose",
        "roomcard_game_cnt", "roomcard_game_win_cnt", "gold_game_cnt", "gold_game_win_cnt", "battle_game_cnt",
        "battle_game_win_cnt", "rank_1_cnt", "rank_2_cnt", "rank_3_cnt", "battle_game_cnt_jf",
        "battle_game_win_cnt_jf", "rank_1_cnt_jf", "rank_2_cnt_jf", "rank_3_cnt_jf", "unlock", "openSet",
    ];

    [Fact]
    public async Task Handshake_announces_heartbeat_routes_and_ping_interval()
    {
        // The automatic handshake is off so that the test can make it itself and inspect the
        // answer.
        await using var client = await TestClient.ConnectAsync(Server.SocketPort, handshake: false);
        var answer = await client.HandshakeAsync();

        Assert.Equal(200, answer.Code);
        // Both this and the ping interval below come from the harness options, HeartbeatSeconds =
        // 5 and PingIntervalMilliseconds = 2500.
        Assert.Equal(TimeSpan.FromSeconds(5), answer.Heartbeat);
        Assert.True(answer.Routes.TryGetCode(Entry, out _));
        Assert.True(answer.Routes.TryGetCode(Ping, out _));
        Assert.True(answer.Routes.TryGetCode("notify", out _));
        Assert.Equal(2500, (int)JsonNode.Parse(answer.UserJson)!["pingInterval"]!);

        await client.SendHeartbeatAsync();
        await EventuallyAsync(() => client.HeartbeatsReceived == 1, "the heartbeat answer");
    }

    [Fact]
    public async Task Entry_with_the_validated_token_returns_every_player_field_with_the_fixture_applied()
    {
        Server.Controls.SetPlayerFixture(new PlayerFixture
        {
            Gold = 123_456_789_012,
            UnlockLevel = 15,
            IsVip = true,
            GuideStep = 300,
            Title = new PlayerTitleData(Id: 2, TitleName: "Captain"),
        });
        Server.Controls.Setting["game_opened"] = new JsonArray("fish");

        var (client, entry) = await SignInAsync();
        await using var _ = client;

        var data = entry["data"]!.AsObject();
        var player = data["player"]!.AsObject();
        // A missing key is what the predicate matches, so a failure shows which key the reply
        // lacks.
        Assert.DoesNotContain(PlayerKeys, k => !player.ContainsKey(k));
        Assert.Equal(10001, (int)player["pid"]!);
        Assert.Equal("guest", (string)player["name"]!);
        // This amount is far above the int limit of 2,147,483,647, so it passes only if gold stays
        // 64-bit all the way.
        Assert.Equal(123_456_789_012, (long)player["gold"]!);
        Assert.Equal(15, (int)player["unlock"]!);
        Assert.True((bool)player["is_vip"]!);
        // The wire names differ from the fixture's: GuideStep is sent as "init" and UnlockLevel as
        // "unlock".
        Assert.Equal(300, (int)player["init"]!);
        Assert.Equal(2, (int)player["title"]!["id"]!);
        Assert.Equal("Captain", (string)player["title"]!["title_name"]!);
        // Exact equality holds because the manual clock stands still unless a test advances it.
        Assert.Equal(Clock.GetUtcNow().ToUnixTimeSeconds(), (long)player["time_now"]!);
        Assert.True(player["openSet"]!.AsObject().ContainsKey("adv"));

        Assert.Equal(Server.Sessions.Single().Id, (int)data["sessionId"]!);
        var setting = data["setting"]!.AsObject();
        Assert.Equal("fish", (string)setting["game_opened"]![0]!);
        foreach (string key in new[] { "component_opened", "ext", "vip_mwar", "bankrupt" })
        {
            Assert.True(setting.ContainsKey(key), key);
        }

        Assert.Equal(10001, Server.Sessions.Single().Player!.Pid);
    }

    /// <summary>
    /// Each row is a route, a raw body and the expected code. Bodies are bytes rather than JSON
    /// nodes, so that a row can be empty, cut short or not valid text at all.
    /// </summary>
    public static TheoryData<string, byte[], int> BadRequests => new()
    {
        { Entry, Encoding.UTF8.GetBytes("""{"token":"no-such-session"}"""), PlayerStore.CodeInvalidToken },
        { Entry, Encoding.UTF8.GetBytes("""{"wx_serial":"x"}"""), Reply.CodeBadRequest },
        { Entry, Encoding.UTF8.GetBytes("""{"token":17}"""), Reply.CodeBadRequest },
        { Entry, Encoding.UTF8.GetBytes("""["token"]"""), Reply.CodeBadRequest },
        { Entry, Encoding.UTF8.GetBytes("{not json"), Reply.CodeBadRequest },
        { Entry, [], Reply.CodeBadRequest },
        { "no.such.route", Encoding.UTF8.GetBytes("{}"), Reply.CodeUnknownRoute },

        // Text the reader cannot turn into strings: an escaped lone surrogate, and bytes that are not UTF-8.
        { Entry, Encoding.UTF8.GetBytes("""{"token":"\ud800"}"""), Reply.CodeBadRequest },
        { Entry, Encoding.UTF8.GetBytes("""{"\udc00":1,"token":"t"}"""), Reply.CodeBadRequest },
        { Entry, [.. "{\"token\":\""u8, 0xFF, 0xFE, .. "\"}"u8], Reply.CodeBadRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_an_error_envelope_and_the_connection_stays_usable(string route, byte[] body, int code)
    {
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);

        var reply = await client.RequestRawAsync(route, body);

        Assert.Equal(code, (int)reply["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)reply["err"]));
        Assert.False(reply.ContainsKey("data"));
        // A refused request must leave the session without a player.
        Assert.Null(Server.Sessions.Single().Player);
        // A ping on the same connection proves that the error cost only that one request.
        Assert.Equal(200, (int)(await client.RequestAsync(Ping, new JsonObject { ["t"] = new JsonArray(0) }))["code"]!);
    }

    [Fact]
    public async Task A_throwing_handler_answers_500_and_the_server_goes_on()
    {
        // The lambda only throws and so shows no return type; the explicit Func states it.
        Server.Routes.Register("test.boom", new Func<ClientSession, JsonNode?, JsonObject>((_, _) => throw new InvalidOperationException("boom")));
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);

        var reply = await client.RequestAsync("test.boom", new JsonObject());

        Assert.Equal(500, (int)reply["code"]!);
        Assert.Equal(200, (int)(await client.RequestAsync(Ping, new JsonObject()))["code"]!);
    }

    /// <summary>
    /// A package starts with a type byte and a three-byte length. The rows break different rules: a
    /// type byte of 9 with a one-byte body, a claimed length of 16,777,215, a well-formed request
    /// sent too early, and a handshake whose JSON is never closed.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "unknown package type", [0x09, 0, 0, 1, 0xFF] },
        { "oversize length", [(byte)PackageType.Data, 0xFF, 0xFF, 0xFF] },
        { "data before handshake", MessageCodec.EncodeDataPackage(MessageType.Request, 1, Ping, "{}"u8, null) },
        { "bad handshake body", PackageCodec.Encode(PackageType.Handshake, "[1,2"u8) },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task Garbage_from_one_client_drops_only_that_client(string what, byte[] bytes)
    {
        await using var good = await TestClient.ConnectAsync(Server.SocketPort);
        await using var bad = await TestClient.ConnectAsync(Server.SocketPort, handshake: false);

        await bad.SendRawAsync(bytes);

        await bad.Closed.WaitAsync(TestClient.Timeout);
        Assert.True(bad.Closed.IsCompleted, what);
        Assert.Equal(200, (int)(await good.RequestAsync(Ping, new JsonObject()))["code"]!);
        // The client can see its socket close before the server has removed the session from its
        // list, so the count is polled.
        await EventuallyAsync(() => Server.Sessions.Count == 1, "the bad session to be forgotten");
    }

    [Fact]
    public async Task Two_hundred_clients_at_once_each_get_their_own_reply()
    {
        // A JsonNode can have only one parent, so "n" is cloned; adding the request's own node to
        // the reply would throw.
        Server.Routes.Register("test.echo", (ClientSession s, JsonNode? body) => Reply.Ok(new JsonObject { ["n"] = body!["n"]!.DeepClone(), ["session"] = s.Id }));

        async Task<(int Sent, int Got)> RoundTrip(int n)
        {
            await using var client = await TestClient.ConnectAsync(Server.SocketPort);
            var reply = await client.RequestAsync("test.echo", new JsonObject { ["n"] = n });
            return (n, (int)reply["data"]!["n"]!);
        }

        // Every client numbers its first request 1, so ids alone could not reveal a reply sent
        // down the wrong connection. The differing n does.
        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(RoundTrip)).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(results, r => Assert.Equal(r.Sent, r.Got));
    }

    [Fact]
    public async Task Pushes_arrive_on_notify_with_route_and_data_for_one_player_or_all()
    {
        var (signedIn, entry) = await SignInAsync();
        await using var _ = signedIn;
        await using var other = await TestClient.ConnectAsync(Server.SocketPort);
        int pid = (int)entry["data"]!["player"]!["pid"]!;

        // The second connection is counted once the server has taken its handshake, which can trail the connect.
        await EventuallyAsync(() => Server.Sessions.Count == 2, "both sessions to be registered");
        // Only the signed-in session has this pid, hence 1. The push to all below also counts the
        // session that has made its handshake but not signed in, hence 2.
        Assert.Equal(1, await Server.Controls.PushToPlayerAsync(pid, "player.update", new JsonObject { ["gold"] = 5 }));
        Assert.Equal(2, await Server.Controls.PushToAllAsync("broadcast.top", new JsonArray("hello")));

        var first = await signedIn.NextPushAsync();
        // TestClient joins the message's route and the route inside the envelope with a colon.
        Assert.Equal("notify:player.update", first.Route);
        Assert.Equal(5, (int)first.Data!["gold"]!);
        Assert.Equal("notify:broadcast.top", (await signedIn.NextPushAsync()).Route);
        // The first push this client reads is already the broadcast, which shows that the player's
        // push did not reach it.
        var toOther = await other.NextPushAsync();
        Assert.Equal("notify:broadcast.top", toOther.Route);
        Assert.Equal("hello", (string)toOther.Data![0]!);
    }

    [Fact]
    public async Task A_stalled_route_holds_its_replies_until_released_while_other_routes_answer()
    {
        Server.Controls.StallRoute(Ping);
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);

        // StartRequest hands back the pending reply; awaiting RequestAsync here would only time
        // out while the route is stalled.
        var held = client.StartRequest(Ping, new JsonObject(), out var sent);
        await sent;
        await EventuallyAsync(() => Server.Controls.HeldReplies(Ping) == 1, "the reply to be held");
        // This request goes out later on the same connection yet is answered first, so a stall
        // holds one route and not the whole session.
        var other = await client.RequestAsync("no.such.route", new JsonObject());

        Assert.Equal(404, (int)other["code"]!);
        Assert.False(held.IsCompleted);
        // The release sends the one held reply and also ends the stall, so the last ping is
        // answered without another release.
        Assert.Equal(1, await Server.Controls.ReleaseRouteAsync(Ping));
        Assert.Equal(200, (int)(await held.WaitAsync(TestClient.Timeout))["code"]!);
        Assert.Equal(200, (int)(await client.RequestAsync(Ping, new JsonObject()))["code"]!);
    }

    [Fact]
    public async Task Kick_sends_a_kick_package_then_closes_and_drop_closes_without_one()
    {
        var (kicked, entry) = await SignInAsync();
        await using var _ = kicked;
        int pid = (int)entry["data"]!["player"]!["pid"]!;
        await using var dropped = await TestClient.ConnectAsync(Server.SocketPort);
        // This client connected last, so the largest id is taken to be its session.
        int droppedId = Server.Sessions.Max(s => s.Id);

        Assert.Equal(1, await Server.Controls.KickPlayerAsync(pid, "signed in elsewhere"));
        Assert.True(Server.Controls.DropSession(droppedId));

        await kicked.Closed.WaitAsync(TestClient.Timeout);
        await dropped.Closed.WaitAsync(TestClient.Timeout);
        // The read loop stores the kick body before it completes Closed, so after the waits above
        // both values are final.
        Assert.Contains("signed in elsewhere", kicked.KickBody);
        Assert.Null(dropped.KickBody);
    }

    [Fact]
    public async Task A_client_silent_for_more_than_two_heartbeats_is_dropped_and_a_beating_one_stays()
    {
        await using var silent = await TestClient.ConnectAsync(Server.SocketPort);
        await using var beating = await TestClient.ConnectAsync(Server.SocketPort);

        // The limit is two heartbeats of 5 s, so 10 s. At 9 s nobody is over it. After the beat
        // and 2 s more, the silent client stands at 11 s and the beating one at 2 s.
        Clock.Advance(TimeSpan.FromSeconds(9));
        Assert.Equal(0, Server.Controls.SweepIdleClients());
        await beating.SendHeartbeatAsync();
        // The answer proves that the server has taken the beat. Without this wait the sweep could
        // come first and drop both clients.
        await EventuallyAsync(() => beating.HeartbeatsReceived == 1, "the heartbeat answer");
        Clock.Advance(TimeSpan.FromSeconds(2));

        Assert.Equal(1, Server.Controls.SweepIdleClients());
        await silent.Closed.WaitAsync(TestClient.Timeout);
        Assert.Equal(200, (int)(await beating.RequestAsync(Ping, new JsonObject()))["code"]!);
    }

    [Fact]
    public async Task A_client_that_does_not_finish_its_handshake_in_time_is_closed_even_while_it_trickles_bytes()
    {
        await using var slow = await TestClient.ConnectAsync(Server.SocketPort, handshake: false);
        await using var prompt = await TestClient.ConnectAsync(Server.SocketPort);
        // The prompt client must be past its handshake before the clock moves, or the deadline
        // would catch it too.
        await EventuallyAsync(() => Server.Sessions.Count(s => s.HandshakeDone) == 1, "the prompt handshake");

        // Half a header now and then keeps the idle sweep quiet, but not the handshake deadline.
        await slow.SendRawAsync([(byte)PackageType.Handshake, 0]);
        Clock.Advance(TimeSpan.FromSeconds(9));
        // Three of the four header bytes have now arrived, so there is still no package to read,
        // only fresh activity at 9 s.
        await slow.SendRawAsync([0]);
        await prompt.SendHeartbeatAsync();
        await EventuallyAsync(() => prompt.HeartbeatsReceived == 1, "the heartbeat answer");
        Assert.Equal(0, Server.Controls.SweepIdleClients());

        // At 11 s the slow client has been quiet for just 2 s, but its connection is older than
        // the 10 s allowed for the handshake. The prompt client beat at 9 s and stays.
        Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(1, Server.Controls.SweepIdleClients());
        await slow.Closed.WaitAsync(TestClient.Timeout);
        Assert.Contains(LogLines, l => l.Contains("no handshake within 10 s", StringComparison.Ordinal));
        Assert.Equal(200, (int)(await prompt.RequestAsync(Ping, new JsonObject()))["code"]!);
    }

    [Fact]
    public async Task A_flood_arrives_whole_and_in_order()
    {
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);
        // The result fits the one connected session, not the 3000 pushes.
        Assert.Equal(1, await Server.Controls.FloodPushesAsync("flood.test", new JsonObject { ["n"] = 1 }, 3000));

        // TestClient buffers pushes in an unbounded channel, so the read loop keeps draining the
        // socket however late this loop starts.
        for (var i = 0; i < 3000; i++)
        {
            Assert.Equal("notify:flood.test", (await client.NextPushAsync()).Route);
        }

        Assert.Equal(200, (int)(await client.RequestAsync(Ping, new JsonObject()))["code"]!);
    }

    [Fact]
    public async Task Log_lines_name_each_route_but_never_carry_a_token()
    {
        string token = await ValidateGuestAsync();
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);
        Assert.Equal(200, (int)(await client.RequestAsync(Entry, new JsonObject { ["token"] = token }))["code"]!);

        // One and the same line must hold both the route and the mask, which shows that the body
        // was logged with its token replaced.
        Assert.Contains(LogLines, l => l.Contains(Entry, StringComparison.Ordinal) && l.Contains(LogMask.Mask, StringComparison.Ordinal));
        Assert.Contains(LogLines, l => l.Contains(Server.Endpoints.ValidationPath, StringComparison.Ordinal));
        // This token was both in the validation reply and in the entry request, so either line
        // could have leaked it.
        Assert.DoesNotContain(LogLines, l => l.Contains(token, StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains(Server.Endpoints.GuestToken, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_device_identifier_of_the_entry_is_logged_masked()
    {
        string token = await ValidateGuestAsync();
        await using var client = await TestClient.ConnectAsync(Server.SocketPort);
        var entry = new JsonObject { ["token"] = token, ["wx_serial"] = "serial-4711", ["device_type"] = 3 };
        Assert.Equal(200, (int)(await client.RequestAsync(Entry, entry))["code"]!);

        Assert.Contains(LogLines, l => l.Contains(Entry, StringComparison.Ordinal) && l.Contains("\"wx_serial\":\"***\"", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines, l => l.Contains("serial-4711", StringComparison.Ordinal));
    }

    [Fact]
    public void Token_masking_reaches_nested_keys_and_leaves_the_input_alone()
    {
        // The second token sits under another key, in an object inside an array, so masking only
        // the top level would miss it.
        var body = new JsonObject { ["token"] = "a", ["list"] = new JsonArray(new JsonObject { ["sessionToken"] = "b", ["n"] = 1 }) };

        string masked = LogMask.MaskTokens(body);

        Assert.Equal("""{"token":"***","list":[{"sessionToken":"***","n":1}]}""", masked);
        // Masking in place would have turned this into the mask.
        Assert.Equal("a", (string)body["token"]!);
        // A body that cannot be parsed cannot be masked by key, so only its length is given and
        // none of its text.
        Assert.Equal("<3 bytes, not JSON>", LogMask.MaskTokens("{x}"u8));
    }
}
