/*
 * Steps an AppRig through connection drops, network changes and outages, and judges
 * GameApplication by its log, the player's pid and the current procedure. Many tests set connState
 * by hand and let a RecordingPatch take the Connect calls, so no socket opens. Those that need a
 * real handshake or entry reply start a LocalGameServer and either clear the patch or connect
 * directly through ConnectTo. RunUntil lets game time pass while it waits for the socket;
 * RunFrozenUntil holds it still so that no game-time limit can expire.
 */
using System.Diagnostics;
using System.Net;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Corvanta.LocalServer;
using Corvanta.Net;
using Ombrel;

namespace Corvanta.Game.Tests;

/// <summary>The connection watchdog, the reconnect and the ping, driven by game time, a manual wall clock and a fake network.</summary>
[Collection(HostCollection.Name)]
public sealed class WatchdogTests : IDisposable
{
    /// <summary>
    /// The log line that marks the start of a reconnect; tests look for it or for its absence.
    /// </summary>
    private const string Reconnecting = "==============================重新连接";
    private readonly AppRig _rig;
    /// <summary>
    /// While it sits in __Hotfix_Connect, it records each call's arguments, address first and token
    /// second, and no connection is made.
    /// </summary>
    private readonly RecordingPatch _connect = new();
    /// <summary>
    /// The clock is static, so it is saved before a test replaces it and put back in Dispose.
    /// </summary>
    private readonly Func<double> _previousPingClock = GameApplication.pingClock;

    public WatchdogTests()
    {
        _rig = new AppRig([typeof(SceneProbeProcedure), typeof(Ombrel.ProcedureChangeScene)]);
        _rig.Frames(3);
        // This 1 is the ChangeSceneId that the tests expect after a return to sign-in.
        GameEntry.Config!.AddConfig("Scene.Welcome", "1");
        // A pid other than 0 means signed in. Going back to sign-in resets it to 0, which is how
        // tests tell the two outcomes apart.
        App.player!.pid = 7;
        App.player.serverAddress = new ServerAddress("127.0.0.1", 1);
        App.player.token = "kept";
        App.connectionHelper = new GameObject("Reconnect").AddComponent<ConnectionHelper>();
        ConnectionHelper.__Hotfix_Connect = _connect;
    }

    private GameApplication App => _rig.App;

    private NetworkConnection Connection => App.connection!;

    public void Dispose()
    {
        ConnectionHelper.__Hotfix_Connect = null;
        GameApplication.pingClock = _previousPingClock;
        _rig.Dispose();
    }

    [Fact]
    public void ADropWaitsOneSecondThenReconnectsWithTheKeptAddressAndToken()
    {
        Connection.connState = ConnectionState.Connected;
        App.OnConnectionConnected();
        Connection.ReportStateForTests(NetworkState.Disconnected);

        // The one-second wait lies between the two steps: no call at 0.9 s, exactly one at 1.2 s,
        // with the reconnect flag already up during the wait.
        _rig.Seconds(0.9f);
        Assert.True(App.reconnectioning);
        Assert.Empty(_connect.Calls);
        _rig.Seconds(0.3f);
        var call = Assert.Single(_connect.Calls);
        Assert.Equal(App.player!.serverAddress, call[0]);
        Assert.Equal("kept", call[1]);

        // The same overlay serves the next drop.
        var overlay = App.connectionHelper;
        App.OnConnectionConnected();
        Connection.ReportStateForTests(NetworkState.Disconnected);
        _rig.Seconds(1.2f);
        Assert.Equal(2, _connect.Calls.Count);
        Assert.Same(overlay, App.connectionHelper);
    }

    [Fact]
    public void AReconnectStillRunningAfterTenSecondsReturnsToSignInWithoutAnAlert()
    {
        // The patched Connect never finishes, so the reconnect stays open. At 9.5 s the player is
        // still signed in; at 12.5 s the ten-second limit has passed.
        App.OnNetworkConnectionDisconnect();
        _rig.Seconds(9.5f);
        Assert.Equal(7, App.player!.pid);

        _rig.Seconds(3f);
        Assert.True(_rig.Logged("10秒没连上，回首页"));
        Assert.Equal(0, App.player.pid);
        Assert.Equal(1, Assert.IsType<Ombrel.ProcedureChangeScene>(GameEntry.Procedure!.CurrentProcedure).ChangeSceneId);
        Assert.False(_rig.Logged("Public.notworkError"));
    }

    [Fact]
    public void AReconnectIsNotOverAtTheHandshakeButWhenTheEntryIsAnsweredAndAStalledEntryEndsInTheAlert()
    {
        using var server = LocalGameServer.Start(new LocalServerOptions { HeartbeatSeconds = 0, RunIdleSweep = false });
        // The server holds back its entry reply, so the handshake succeeds while the entry stays
        // unanswered.
        server.Controls.StallRoute(ConnectionHelper.EntryRoute);
        // Without the patch the real Connect runs against the server.
        ConnectionHelper.__Hotfix_Connect = null;
        App.connectionHelper!.view = new Corvanta.Game.Tests.Session.FakeOverlayView();
        App.player!.serverAddress = new ServerAddress("127.0.0.1", server.SocketPort);
        Connection.connState = ConnectionState.Connected;
        App.OnConnectionConnected();
        Connection.ReportStateForTests(NetworkState.Disconnected);
        _rig.Seconds(1.2f);

        // Game time stands still here, so the 8 s wait for the entry is not used up while the
        // sockets work.
        RunFrozenUntil(() => server.Controls.HeldReplies(ConnectionHelper.EntryRoute) == 1 && !Connection.Connectinged);
        Assert.True(Connection.IsConnected);
        Assert.True(App.reconnectioning); // the handshake alone does not end the reconnect

        // The entry goes out about 1 s after the drop and fails 8 s later, just ahead of the
        // ten-second return to sign-in. That is why the alert appears and the pid is still 7.
        _rig.Seconds(9f);
        Assert.True(_rig.Logged("no reply to connector.entryHandler.entry within 8 s"));
        Assert.True(_rig.Logged("Public.notworkError"));
        Assert.False(App.reconnectioning);
        Assert.Equal(7, App.player.pid);
    }

    [Fact]
    public void AReconnectEndsWithItsEntryReply()
    {
        using var server = LocalGameServer.Start(new LocalServerOptions { HeartbeatSeconds = 0, RunIdleSweep = false });
        ConnectionHelper.__Hotfix_Connect = null;
        App.connectionHelper!.view = new Corvanta.Game.Tests.Session.FakeOverlayView();
        App.player!.serverAddress = new ServerAddress("127.0.0.1", server.SocketPort);
        App.player.token = "not-a-session"; // refused at once: the road ends with the server's answer
        App.OnNetworkConnectionDisconnect();
        _rig.Seconds(1.2f);

        // No game time passes in this wait, so it must be the server's refusal that ends the
        // reconnect, not a time-out.
        RunFrozenUntil(() => !App.reconnectioning);
        Assert.True(_rig.Logged("the entry failed: code 2001 \"invalid token\""));
        Assert.True(_rig.Logged("Public.notworkError"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ANetworkChangeIsNotedAtOneCheckAndReconnectsAtTheNext(bool changeType, bool changeAddress)
    {
        Connection.connState = ConnectionState.Connected;
        // Lets the watchdog check an unchanged network first, which must not start a reconnect.
        _rig.Seconds(3.2f);
        Assert.False(_rig.Logged(Reconnecting));

        if (changeType)
        {
            _rig.Net.reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        }

        if (changeAddress)
        {
            // Clearing first makes this a replaced address, not an additional one.
            _rig.Net.addresses.Clear();
            _rig.Net.addresses.Add(IPAddress.Parse("10.0.0.9"));
        }

        // Each 1.6 s step takes in one check: the first notes the change by setting
        // isNotReachable, the second finds the network usable and reconnects.
        _rig.Seconds(1.6f);
        Assert.True(_rig.Logged("-----------------切换了网络"));
        Assert.False(_rig.Logged(Reconnecting));
        Assert.True(App.isNotReachable);

        _rig.Seconds(1.6f);
        Assert.True(_rig.Logged(Reconnecting));
        Assert.True(App.reconnectioning);
        // When only the network type changes, the address noted is still the rig's first one.
        Assert.Equal(changeAddress ? "10.0.0.9" : "192.168.1.20", App.ipAddress);
        _rig.Seconds(1.2f);
        Assert.Single(_connect.Calls);
    }

    [Fact]
    public void ASilentlyLostConnectionIsChasedOnlyAfterTheFirst18000Frames()
    {
        // The state is set without reporting a drop, so only the watchdog's own check can notice
        // the loss.
        Connection.connState = ConnectionState.Connecting;
        // Frames already run count towards the limit, so they are subtracted. With a limit of
        // 18000 and frameCount at 3, this runs 17897 frames and stops 100 short; the next 200
        // cross it.
        _rig.Frames(GameApplication.SilentLossGraceFrames - Time.frameCount - 100);
        Assert.False(_rig.Logged(Reconnecting));

        _rig.Frames(200);
        Assert.True(_rig.Logged(Reconnecting));
        Assert.True(App.reconnectioning);
    }

    [Fact]
    public void NetworkBackAfterAShortOutageReconnects()
    {
        Connection.connState = ConnectionState.Connected;
        _rig.Net.reachability = NetworkReachability.NotReachable;
        // Four seconds is under the ten-second limit, so the outage is logged without raising
        // isConnectError.
        _rig.Seconds(4f);
        Assert.True(_rig.Logged("-----------------断网了"));
        Assert.False(App.isConnectError);

        _rig.Net.reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _rig.Seconds(1.6f);
        Assert.True(_rig.Logged(Reconnecting));
        Assert.Equal(7, App.player!.pid);
    }

    [Fact]
    public void MoreThanTenSecondsWithoutNetworkTellsTheTableAndEndsInTheAlertAndSignIn()
    {
        // The table has to exist for the failure to be handed to it.
        new GameObject("Desk").AddComponent<GameController>();
        Connection.connState = ConnectionState.Connected;
        _rig.Net.reachability = NetworkReachability.NotReachable;
        _rig.Seconds(1.6f);
        var started = App.isNotReachableTime;
        // Equality holds because the rig's wall clock is moved by hand and does not run on between
        // the two reads.
        Assert.Equal(Util.now(), started);

        // The outage is timed from the check that noticed it, not from the start of the test, so 9
        // s later it is still within ten. Later checks must not move that start time.
        _rig.Seconds(9f);
        Assert.False(App.isConnectError);
        Assert.Equal(started, App.isNotReachableTime);
        _rig.Seconds(5f);
        Assert.True(_rig.Logged("退出到登录界面 isConnectError"));
        Assert.Equal(0, App.player!.pid);
        Assert.Equal(1, _rig.LoggedCount("DoLuaAction error")); // the table was handed "failconnect"
        Assert.True(_rig.Logged("Public.tipsTitle") && _rig.Logged("Public.notworkError"));
        Assert.Equal(1, Assert.IsType<Ombrel.ProcedureChangeScene>(GameEntry.Procedure!.CurrentProcedure).ChangeSceneId);
        // The flag is down again once the failure has been handled.
        Assert.False(App.isConnectError);
    }

    /// <summary>
    /// The level falls as the time grows: 200 gives 4, 500 gives 3, 750 gives 2 and 1001 gives 1.
    /// The fraction in 500.4 is dropped from the ping.
    /// </summary>
    [Theory]
    [InlineData(750.0, 750, 2)]
    [InlineData(200.0, 200, 4)]
    [InlineData(500.4, 500, 3)]
    [InlineData(1001.0, 1001, 1)]
    public void APingSetsTheTimeAndTheSignalLevel(double elapsedMs, int expectedPing, int expectedSignal)
    {
        using var server = LocalGameServer.Start(new LocalServerOptions { PingIntervalMilliseconds = 1000, HeartbeatSeconds = 0 });
        var reads = 0;
        // Even reads return 10000 and odd ones 10000 plus elapsedMs, so a ping timed by two reads
        // measures exactly that: 10750 - 10000 = 750. An extra read anywhere would swap the two
        // roles.
        GameApplication.pingClock = () => reads++ % 2 == 0 ? 10_000 : 10_000 + elapsedMs;
        ConnectTo(server);

        RunUntil(() => App.lastPing != 0);
        Assert.Equal((expectedPing, expectedSignal), (App.lastPing, App.SignalStrength));
    }

    [Fact]
    public void NoPingWithoutAnIntervalOrWhileTheNetworkIsMissing()
    {
        using var server = LocalGameServer.Start(new LocalServerOptions { PingIntervalMilliseconds = 0, HeartbeatSeconds = 0 });
        var reads = 0;
        // Counts the reads, so no reads means no ping was timed. It also rises by 1 per read,
        // which gives later pings a time other than 0.
        GameApplication.pingClock = () => ++reads;
        App.player!.pid = 0; // the ping runs signed in or not; the watchdog stays out of the way
        ConnectTo(server);
        _rig.Seconds(3f);
        Assert.Equal(0, reads);

        using var pinging = LocalGameServer.Start(new LocalServerOptions { PingIntervalMilliseconds = 1000, HeartbeatSeconds = 0 });
        // The one Connection is reused, so it leaves the first server before connecting to the
        // second.
        Connection.Disconnect();
        ConnectTo(pinging);
        RunUntil(() => App.lastPing != 0); // with network the pings run
        var timed = reads;
        // Set by hand while the socket stays connected, so the flag alone must stop the pings.
        App.isNotReachable = true;
        _rig.Seconds(3f);
        Assert.Equal(timed, reads);
    }

    private void ConnectTo(LocalGameServer server)
    {
        Connection.SetAddress(new ServerAddress("127.0.0.1", server.SocketPort));
        Connection.Connect("");
        // Connect returns before the handshake is done; the wait lasts until the connection is up
        // and no attempt is running.
        RunUntil(() => Connection.IsConnected && !Connection.Connectinged);
    }

    // Frames in which no game or wall time passes, while the sockets work in real time: the clocks the watchdog
    // and the entry wait read stand still until the test moves them.
    private void RunFrozenUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            // A frame of zero length still handles what the sockets have delivered.
            _rig.Frames(1, 0f);
            Thread.Yield();
        }
    }

    private void RunUntil(Func<bool> done)
    {
        // The socket works in real time; frames are bounded by a wall-clock time-out so a failure cannot hang.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out");
            // Each pass moves game time by 0.05 s, so timers such as the ping interval go on
            // running during the wait.
            _rig.Seconds(0.05f, 0.05f);
            Thread.Yield();
        }
    }
}
