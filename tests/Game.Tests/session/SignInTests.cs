/*
 * Runs the sign-in and reconnect paths end to end, from the validation request over the socket
 * handshake to the entry reply that fills in the player. Open puts a connection helper on a new
 * game object and counts its outcomes in a Road; a test starts the helper, pumps frames until the
 * road has ended, then checks the counts, player, connection, stored token and logs. The local
 * game server plays the normal cases, while loopback peers supply canned or silent answers. Both
 * engine frames and real time must pass, because timers follow the engine clock and sockets do
 * not.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.LocalServer;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Sockets;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

/// <summary>The sign-in and reconnect roads against the local game server and loopback peers.</summary>
[Collection(SessionCollection.Name)]
public sealed class SignInTests : SessionTestBase
{
    /// <summary>
    /// Peers opened by a test, kept so that Dispose can close them even when an assertion fails
    /// halfway.
    /// </summary>
    private readonly List<IDisposable> _peers = [];
    private LocalGameServer? _server;

    /// <summary>
    /// Started on first use, so tests that talk only to loopback peers start no server. The 2500 ms
    /// ping interval reaches the client as 2, in whole seconds, which the first sign-in test
    /// checks.
    /// </summary>
    private LocalGameServer Server => _server ??= LocalGameServer.Start(new LocalServerOptions { RunIdleSweep = false, PingIntervalMilliseconds = 2500 });

    private string ValidationUrl => Server.Url(Server.Endpoints.ValidationPath);

    [Fact]
    public void The_first_sign_in_validates_connects_enters_and_stores_the_token_sealed()
    {
        // Set before signing in so that the entry reply can carry it; its mwid of 42 shows up
        // later as the player's roomEndmwid.
        Server.SetRoomEndData(new JsonObject { ["roomType"] = "mj", ["mwid"] = 42 });
        var entries = new List<Player?>();
        var accounts = new List<AnalyticsAccount>();
        SessionServices.fireEvent = (_, e) => entries.Add(e.player);
        SessionServices.setAnalyticsAccount = accounts.Add;
        var view = new FakeOverlayView();
        var road = Open(view);

        road.Helper.ValidUserAndConnect(ValidationUrl, Server.Endpoints.GuestToken);
        // Nine frames are 0.9 s of engine time, still inside the helper's delay before validation,
        // so no text has been shown yet.
        Frames(9);
        Assert.Empty(view.Texts);
        Assert.True(Pump(() => road.Ended));

        Assert.Equal((1, 0), (road.Successes, road.Failures));
        var model = road.Helper.validModel!;
        Assert.True(model.isOk);
        Assert.Equal(new ServerAddress("127.0.0.1", Server.SocketPort), model.address);
        Assert.Equal([ConnectionHelper.ValidatingText, ConnectionHelper.ConnectingText], view.Texts);
        // Exactly one close, without a fade.
        Assert.Equal([false], view.Closes);

        Assert.True(Player.pid > 10000);
        Assert.Equal(("guest", 100_000L, 1000, 42), (Player.Name, Player.gold, Player.Bankrupt, Player.roomEndmwid));
        Assert.Equal(1, Player.IsSetOpen[2]);
        Assert.True(Connection.IsConnected);
        Assert.False(Connection.Connectinged);
        Assert.Equal(2, Connection.PingInterval);
        Assert.True(Connection.sessionId > 0);
        Assert.Equal([Player], entries);
        Assert.Equal(new AnalyticsAccount("0" + Player.pid, AnalyticsAccountType.Anonymous, AnalyticsGender.Unknown, "0"), accounts.Single());

        Assert.Equal((model.token, model.address), (Player.token, Player.serverAddress));
        Assert.Equal(model.token, StoredToken.Read());
        Assert.True(KeyValueStore.Save()); // waits for the token's own write, which runs on a worker
        var storeFile = File.ReadAllText(Path.Combine(Folders.configPath, KeyValueStore.FileName));
        Assert.DoesNotContain(model.token, storeFile, StringComparison.Ordinal);
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains(model.token, StringComparison.Ordinal));
        // The device identifier goes out with the entry but is masked in the log. This line proves
        // the message was logged at all, so the check after it does not pass merely because
        // nothing was written.
        Assert.True(Logs.Contains(LogLevel.Debug, "\"wx_serial\":\"***\""));
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains(DeviceInfo.deviceUniqueIdentifier, StringComparison.Ordinal));
        Assert.True(Connection.HasNotify(Player.UnreadRoute, Player.unreadMsgReceiver));

        // The account pushes are live over the real wire.
        var heard = new List<string>();
        Player.On(Player.BroadcastRoute, heard.Add);
        var update = Server.PushPlayerUpdateAsync(Player.pid, new JsonObject { ["gold"] = 5, ["gcard"] = 3 });
        var broadcast = Server.PushBroadcastAsync(new JsonObject { ["msg"] = "hi" });
        // Waits for the effects on the client as well as for the sends, because a completed send
        // does not mean a frame has dispatched the push.
        Assert.True(Pump(() => update.IsCompleted && broadcast.IsCompleted && Player.gold == 5 && heard.Count == 1));
        Assert.Equal((3, 5L), (Player.Gcard, Server.Players.Find(Player.pid)!.Gold));
        Assert.Equal(["{\"msg\":\"hi\"}"], heard);
    }

    [Fact]
    public void A_drop_is_reported_once_and_the_reconnect_overlay_enters_again_with_the_kept_address()
    {
        SignIn();
        var pid = Player.pid;
        var storedToken = StoredToken.Read();
        var drops = 0;
        var connects = 0;
        Connection.onDisconnected += () => drops++;
        Connection.onConnected += () => connects++;

        Assert.Equal(1, Server.Controls.DropPlayer(pid));
        Assert.True(Pump(() => drops > 0));
        // Extra frames give a second report of the same drop the chance to appear.
        Frames(3);
        Assert.Equal(1, drops);

        var marks = new List<bool>();
        SessionServices.setReconnecting = marks.Add;
        var unread = new List<string>();
        Player.On(Player.UnreadRoute, unread.Add);
        // Drops anything the subscription itself delivered, so the final list holds only what
        // comes from the second entry onwards.
        unread.Clear();
        var road = Open(new FakeOverlayView());
        road.Helper.Connect(Player.serverAddress, Player.token);
        Assert.True(Pump(() => road.Ended));

        Assert.Equal((1, 0), (road.Successes, road.Failures));
        // Connect goes straight to the kept address with the kept token, so no validation takes
        // place and there is no validation model.
        Assert.Null(road.Helper.validModel);
        Assert.Equal([true, false], marks);
        Assert.Equal(1, connects);
        Assert.Equal(pid, Player.pid);
        Assert.Equal(storedToken, StoredToken.Read());
        // Entering again must leave a single open session for this player on the server, not the
        // dropped one beside the new one.
        Assert.Single(Server.Sessions, s => s.IsOpen && s.Player?.Pid == pid);

        // The unread handler was subscribed once over both entries.
        var pushed = Server.PushUnreadAsync(pid, new JsonObject { ["mail"] = 1 });
        Assert.True(Pump(() => pushed.IsCompleted && unread.Contains("{\"mail\":1}")));
        Frames(5);
        // The empty text comes from the second entry and the other from the push. A handler
        // subscribed again on each entry would have recorded the mail twice.
        Assert.Equal(["", "{\"mail\":1}"], unread);
    }

    [Fact]
    public void Requests_made_before_a_handshake_leave_in_order_before_the_connected_listeners_run()
    {
        var arrived = new ConcurrentQueue<int>();
        // Records the order in which requests reach the server, which is what the test compares;
        // the order of replies would not prove it.
        Server.Routes.Register("test.echo", (_, body) =>
        {
            arrived.Enqueue((int)body!["n"]!);
            return Reply.Ok(new JsonObject { ["n"] = body["n"]!.DeepClone() });
        });
        var callbacks = new List<string>();
        Connection.SetAddress(new ServerAddress("127.0.0.1", Server.SocketPort));
        // Nothing is connected yet, so these three requests are queued. Only the first has a
        // callback, to check the thread and number of its calls.
        var early = new[] { Echo(1, callbacks), Echo(2), Echo(3) };
        var queuedAtConnected = new List<int>();
        var late = new List<ServerRequest>();
        // Notes how many requests are still queued when the listener runs, then sends one of its
        // own: 10 on the first connect, 20 on the second. A queue length of 0 shows that the flush
        // came first.
        Connection.onConnected += () =>
        {
            queuedAtConnected.Add(Connection.QueuedRequests.Length);
            late.Add(Echo(10 * queuedAtConnected.Count));
        };

        Connection.Connect("");
        Assert.True(Pump(() => late.Count == 1 && late[0].isDone && early.All(r => r.isDone)));
        Assert.All(early.Append(late[0]), r => Assert.True(r.isOk));
        Assert.Equal([1, 2, 3, 10], arrived);
        Assert.Equal([0], queuedAtConnected);
        Frames(3);
        // The callback ran once, on the main thread, with code 200; the extra frames would have
        // exposed a second call.
        Assert.Equal(["main:200"], callbacks);

        // After a disconnect the connected listeners stay, and the next connect flushes in order too.
        Connection.Disconnect();
        Connection.Connect("");
        // Sent after Connect but before the handshake can finish, since no frame has run in
        // between, so they are queued like the first three and must arrive ahead of the listener's
        // 20.
        var again = new[] { Echo(4), Echo(5) };
        Assert.True(Pump(() => late.Count == 2 && late[1].isDone && again.All(r => r.isDone)));
        Assert.Equal([1, 2, 3, 10, 4, 5, 20], arrived);
    }

    [Fact]
    public void A_refused_token_gives_the_server_code_and_text_to_the_overlay()
    {
        var road = Open(new FakeOverlayView());
        road.Helper.ValidUserAndConnect(ValidationUrl, "no-such-token");
        Assert.True(Pump(() => road.Ended));
        // The road must not report a second outcome after it has ended.
        Frames(3);
        Assert.Equal((0, 1), (road.Successes, road.Failures));
        Assert.Equal((PlayerStore.CodeInvalidToken, "invalid token"), (road.Helper.validModel!.code, road.Helper.validModel.error));
        Assert.Equal(0, Player.pid);
        Assert.False(KeyValueStore.HasKey("token"));
    }

    [Fact]
    public void A_refused_entry_hands_the_server_text_to_the_failure_step()
    {
        var failed = CaptureFailureText();
        var road = Open(new FakeOverlayView());
        road.Helper.showErrorMsg = true;
        // Skips validation, so the bad token is first refused by the entry request, after a good
        // handshake.
        road.Helper.Connect(new ServerAddress("127.0.0.1", Server.SocketPort), "stale-session");
        Assert.True(Pump(() => road.Ended));
        Assert.Equal(["invalid token"], failed.Calls.Select(c => (string?)c[0]));
        Assert.Equal((0, 1), (road.Successes, road.Failures));
        Assert.True(Logs.Contains(LogLevel.Error, "the entry failed: code 2001 \"invalid token\""));
    }

    [Fact]
    public void A_server_that_takes_the_handshake_but_never_answers_the_entry_fails_the_sign_in_after_eight_seconds()
    {
        // The server takes the entry request but holds its reply until it is released, leaving the
        // client to give up by itself.
        Server.Controls.StallRoute(ConnectionHelper.EntryRoute);
        var failed = CaptureFailureText();
        var road = Open(new FakeOverlayView());
        road.Helper.showErrorMsg = true;
        // Removes the pause before validation.
        road.Helper.validationDelay = 0;
        road.Helper.ValidUserAndConnect(ValidationUrl, Server.Endpoints.GuestToken);
        // Frames run from here on count towards the wait, so the test first makes sure the entry
        // request has reached the server.
        Assert.True(Pump(() => Server.Controls.HeldReplies(ConnectionHelper.EntryRoute) == 1));

        // The clock of the wait is the engine's: 7 s on it still waits, past 8 s the road fails as any failed entry does.
        Frames(70);
        Assert.False(road.Ended);
        // 70 frames of 0.1 s made 7 s; these 15 bring it to 8.5 s, past the 8 s limit.
        Frames(15);
        Assert.Equal((0, 1), (road.Successes, road.Failures));
        Assert.Equal("no reply to connector.entryHandler.entry within 8 s", (string?)failed.Calls.Single()[0]);
        Assert.True(Logs.Contains(LogLevel.Error, "no reply to connector.entryHandler.entry within 8 s; the entry is given up"));
        Assert.Equal(0, Player.pid);
        Assert.False(KeyValueStore.HasKey("token"));

        // The late reply finds nobody waiting.
        var release = Server.Controls.ReleaseRouteAsync(ConnectionHelper.EntryRoute);
        // After the release the old reply travels to the client. The counts must stay as they are,
        // so a sign-in already given up cannot turn into a success.
        Assert.True(Pump(() => release.IsCompleted));
        Frames(5);
        Assert.Equal((0, 1), (road.Successes, road.Failures));
    }

    /// <summary>
    /// The first reply fails without any text, the second is ok but has no player, and the third
    /// has only a player id. The first two show the fixed failure text; the last is enough to
    /// enter.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":500}", true)]
    [InlineData("{\"code\":200,\"data\":{\"sessionId\":3}}", true)]
    [InlineData("{\"code\":200,\"data\":{\"player\":{\"pid\":77}}}", false)]
    public void An_entry_reply_without_text_or_player_fails_with_the_fixed_text(string reply, bool fails)
    {
        Server.Routes.Register(ConnectionHelper.EntryRoute, (_, _) => JsonNode.Parse(reply)!.AsObject());
        var failed = CaptureFailureText();
        var road = Open(new FakeOverlayView());
        road.Helper.showErrorMsg = true;
        road.Helper.Connect(new ServerAddress("127.0.0.1", Server.SocketPort), "t");
        Assert.True(Pump(() => road.Ended));

        if (fails)
        {
            Assert.Equal([ConnectionHelper.ConnectFailedText], failed.Calls.Select(c => (string?)c[0]));
            Assert.Equal(0, Player.pid);
        }
        else
        {
            // No "setting" and no "sessionId": the defaults stand in, with a warning.
            Assert.Equal((1, 77, 0), (road.Successes, Player.pid, Connection.sessionId));
            Assert.True(Logs.Contains(LogLevel.Warning, "no \"setting\""));
        }
    }

    [Fact]
    public void The_validation_form_carries_its_fields_in_order_and_a_plain_text_reply_fails()
    {
        SessionServices.channel = () => "ch1";
        // The body is not JSON, so a reply with HTTP status 200 must still end as a parse error.
        var peer = Track(LoopbackPeer.Http("maintenance"));
        var road = Open(new FakeOverlayView());
        road.Helper.ValidUserAndConnect(peer.Url, "tok en");
        Assert.True(Pump(() => road.Ended));

        // Splitting on "&" and "=" is enough because the form is URL-encoded; the space in "tok
        // en" travels as "+". Of the last three fields only the names are checked.
        var fields = peer.Bodies.Single().Split('&').Select(f => f.Split('=')).ToList();
        Assert.Equal(["token", "platform", "promoter", "channel", "language", "systemLanguage", "os"], fields.Select(f => f[0]));
        Assert.Equal(["tok+en", "Android", "", "ch1"], fields.Take(4).Select(f => f[1]));
        Assert.Equal((ConnectionHelper.ValidUserModel.CODE_RESPONSE_PARSE_ERROR, ConnectionHelper.ValidUserModel.ParseErrorText), (road.Helper.validModel!.code, road.Helper.validModel.error));
        Assert.Equal((0, 1), (road.Successes, road.Failures));
    }

    /// <summary>
    /// Each reply says 200 but gives no address to connect to: the port is absent, the host is
    /// empty, or the port 70000 exceeds 65535. The model must replace the code with 400.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":200,\"host\":\"127.0.0.1\",\"token\":\"t\"}")]
    [InlineData("{\"code\":200,\"host\":\"\",\"port\":4000,\"token\":\"t\"}")]
    [InlineData("{\"code\":200,\"host\":\"127.0.0.1\",\"port\":70000,\"token\":\"t\"}")]
    public void A_validation_success_without_a_usable_address_is_a_failure(string reply)
    {
        var peer = Track(LoopbackPeer.Http(reply));
        var road = Open(new FakeOverlayView());
        road.Helper.ValidUserAndConnect(peer.Url, "t");
        Assert.True(Pump(() => road.Ended));
        Frames(3);
        Assert.Equal(400, road.Helper.validModel!.code);
        Assert.False(road.Helper.validModel.isOk);
        Assert.Equal((0, 1), (road.Successes, road.Failures));
        // The helper must stop before opening a socket, so the connection has never left its
        // starting state.
        Assert.Equal(ConnectionState.NotConnect, Connection.connState);
    }

    [Fact]
    public void An_unreachable_validation_address_fails_with_the_transport_text()
    {
        var road = Open(new FakeOverlayView());
        // The port was opened and closed again just before, so the connect is refused and
        // validation fails without any HTTP reply.
        road.Helper.ValidUserAndConnect("http://127.0.0.1:" + LoopbackPeer.ClosedPort() + "/valid", "t");
        Assert.True(Pump(() => road.Ended));
        Frames(3);
        Assert.Equal(ConnectionHelper.ValidUserModel.CODE_WWW_ERROR, road.Helper.validModel!.code);
        Assert.False(string.IsNullOrEmpty(road.Helper.validModel.error));
        Assert.Equal((0, 1), (road.Successes, road.Failures));
    }

    [Fact]
    public void A_server_that_never_answers_the_handshake_fails_the_first_sign_in()
    {
        // One second keeps the failure well inside the 10 s that Pump allows.
        Connection.handshakeTimeout = TimeSpan.FromSeconds(1);
        var silent = Track(LoopbackPeer.Silent());
        // Validation succeeds and points the client at the silent peer. The TCP connect then works
        // too, and only the handshake stays unanswered.
        var peer = Track(LoopbackPeer.Http("{\"code\":200,\"host\":\"127.0.0.1\",\"port\":" + silent.Port + ",\"token\":\"t\"}"));
        var failed = CaptureFailureText();
        var road = Open(new FakeOverlayView());
        road.Helper.showErrorMsg = true;
        road.Helper.ValidUserAndConnect(peer.Url, "t");

        Assert.True(Pump(() => road.Ended));
        Assert.Equal((0, 1), (road.Successes, road.Failures));
        Assert.Equal("no handshake answer from the server", (string?)failed.Calls.Single()[0]);
        Assert.NotEqual(ConnectionState.Connected, Connection.connState);
    }

    public override void Dispose()
    {
        // The patch is static and would outlive this test, catching failure texts in later ones.
        // Peers and server are closed before the base class takes down the connection and host.
        LoadingHelper.__Hotfix_OnFailed = null;
        foreach (var p in _peers)
        {
            p.Dispose();
        }

        _server?.StopAsync().Wait(TimeSpan.FromSeconds(5));
        base.Dispose();
    }

    /// <summary>
    /// Puts a recording patch on the loading helper's failure step. The text shown to the user is
    /// the first argument of each recorded call. Dispose removes the patch.
    /// </summary>
    private static RecordingPatch CaptureFailureText()
    {
        var patch = new RecordingPatch("LoadingHelper.OnFailed");
        LoadingHelper.__Hotfix_OnFailed = patch;
        return patch;
    }

    private T Track<T>(T peer)
        where T : IDisposable
    {
        _peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// Sends a numbered request and, if a list is given, adds an entry such as "main:200", made of
    /// the thread the callback ran on and the reply's code.
    /// </summary>
    private ServerRequest Echo(int n, List<string>? callbacks = null) =>
        Connection.Request("test.echo", new JsonObject { ["n"] = n }, callbacks is null ? null : reply => callbacks.Add((MainThread.IsMainThread ? "main:" : "other:") + reply!["code"]));

    /// <summary>
    /// Performs a full guest sign-in as the starting point for tests about what follows, and fails
    /// at once if it does not succeed.
    /// </summary>
    private void SignIn()
    {
        var road = Open(new FakeOverlayView());
        road.Helper.ValidUserAndConnect(ValidationUrl, Server.Endpoints.GuestToken);
        Assert.True(Pump(() => road.Ended));
        Assert.Equal(1, road.Successes);
    }

    /// <summary>
    /// Sets the view and both outcome handlers before returning, so a test can start the helper
    /// without missing an outcome.
    /// </summary>
    private Road Open(IOverlayView view)
    {
        var go = new GameObject("LoadingPanel");
        var helper = go.AddComponent<ConnectionHelper>();
        helper.view = view;
        var road = new Road(helper);
        helper.onSuccess = () => road.Successes++;
        helper.onFail = () => road.Failures++;
        return road;
    }

    /// <summary>
    /// Counts outcomes instead of keeping a flag, so a success followed by a failure, or the same
    /// outcome twice, shows up in the numbers. Ended turns true at the first outcome of either
    /// kind.
    /// </summary>
    private sealed class Road(ConnectionHelper helper)
    {
        public ConnectionHelper Helper { get; } = helper;

        public int Successes { get; set; }

        public int Failures { get; set; }

        public bool Ended => Successes + Failures > 0;
    }
}
