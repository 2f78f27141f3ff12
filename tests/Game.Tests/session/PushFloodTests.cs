/*
 * Tests how the client's connection copes when pushes arrive faster than frames hand them to
 * listeners. Two tests flood the connection from a local server: below the bound, pushes wait and
 * leave one per frame in order; past it, the connection drops and a later connect works again. The
 * third feeds envelopes straight into the connection under a hand-moved clock to check how many
 * log lines a second may produce. Flood tests must not run frames while the backlog builds, since
 * a frame takes a push out of it.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.Session;

/// <summary>A server that pushes faster than the game dispatches: the backlog is bounded and the log stays small.</summary>
[Collection(SessionCollection.Name)]
public sealed class PushFloodTests : SessionTestBase
{
    private const string Route = "flood.test";
    private LocalGameServer? _server;

    /// <summary>
    /// Started on first use, so the logging test, which needs no socket, starts no server. The idle
    /// sweep and heartbeat are switched off to leave the flood as the traffic under test.
    /// </summary>
    private LocalGameServer Server => _server ??= LocalGameServer.Start(new LocalServerOptions { RunIdleSweep = false, HeartbeatSeconds = 0 });

    [Fact]
    public void Pushes_under_the_bound_keep_their_order_one_a_frame()
    {
        SessionServices.maxPendingPushes = () => 1000;
        ConnectToServer();
        var seen = new List<int>();
        Connection.AddNotify(Route, (NotifyDelegate)(d => seen.Add((int)d!["n"]!)));
        var flood = Task.Run(async () =>
        {
            for (var n = 0; n < 3; n++)
            {
                await Server.Controls.FloodPushesAsync(Route, new JsonObject { ["n"] = n }, 100);
            }
        });
        // Spins without running frames, so nothing is dispatched while the backlog grows to its
        // exact size: 3 rounds of 100 pushes make 300.
        Assert.True(SpinWait.SpinUntil(() => flood.IsCompleted && Connection.PendingPushes == 300, TimeSpan.FromSeconds(10)));

        Frames(1);
        Assert.Equal([0], seen);
        // With the first frame this makes 300 frames for 300 pushes, so the backlog empties
        // exactly here. The three frames further down would reveal a push delivered twice.
        Frames(299);
        Assert.Equal(Enumerable.Repeat(0, 100).Concat(Enumerable.Repeat(1, 100)).Concat(Enumerable.Repeat(2, 100)), seen);
        Frames(3);
        Assert.Equal(300, seen.Count);
        Assert.True(Connection.IsConnected);
        Assert.DoesNotContain(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Connection", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_past_the_bound_drops_the_connection_with_one_error_line_and_takes_the_reconnect_road()
    {
        SessionServices.maxPendingPushes = () => 1000;
        ConnectToServer();
        var dispatched = 0;
        var drops = 0;
        Connection.AddNotify(Route, (NotifyDelegate)(_ => dispatched++));
        Connection.onDisconnected += () => drops++;

        var flood = Server.Controls.FloodPushesAsync(Route, new JsonObject { ["pad"] = new string('x', 200) }, 20_000);
        // No frame runs here either: the session must vanish from the server while the game loop
        // stands still, so the drop cannot depend on dispatch.
        Assert.True(SpinWait.SpinUntil(() => flood.IsCompleted && Server.Sessions.Count == 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Connection.PendingPushes);

        // Frames are needed for the drop to reach its listeners. Several are run so that a
        // repeated report, or a leftover push, would show in the counts.
        Frames(3);
        Assert.Equal(1, drops);
        Assert.Equal(0, dispatched);
        // One line says why, however many pushes came past the bound.
        Assert.Single(Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("more than 1000 pushes wait for dispatch", StringComparison.Ordinal));

        // The next connect starts clean and takes pushes again.
        Connection.Disconnect();
        ConnectToServer();
        var again = Server.Controls.FloodPushesAsync(Route, new JsonObject(), 10);
        Assert.True(Pump(() => again.IsCompleted && dispatched == 10));
    }

    [Fact]
    public void Pushes_are_logged_by_route_and_size_and_beyond_the_first_few_each_second_only_counted()
    {
        long now = 10_000;
        // A frozen clock puts the 50 pushes below into one logging second; the test moves it by
        // hand to end that second.
        Connection.pushLogClock = () => now;
        var body = "{\"route\":\"player.update\",\"data\":{\"note\":\"" + new string('n', 300) + "\",\"token\":\"tok-1\"}}";
        for (var i = 0; i < 50; i++)
        {
            Connection.ReceivePushForTests(body);
        }

        var pushLines = Logs.Lines.Where(l => l.Message.StartsWith("[NetworkConnection]push player.update", StringComparison.Ordinal)).ToList();
        Assert.Equal(5, pushLines.Count(l => l.Level == LogLevel.Info));
        Assert.All(pushLines.Where(l => l.Level == LogLevel.Info), l => Assert.EndsWith("(" + body.Length + " bytes)", l.Message, StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Lines, l => l.Level != LogLevel.Debug && l.Message.Contains("nnnn", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Lines, l => l.Message.Contains("tok-1", StringComparison.Ordinal));
        // The body appears only at Debug, and only for the 5 pushes that also got an Info line;
        // the other 45 leave no text behind.
        Assert.Equal(5, Logs.Lines.Count(l => l.Level == LogLevel.Debug && l.Message.Contains("nnnn", StringComparison.Ordinal)));

        Frames(1);
        // The clock has not moved, so the second is still open and its summary must wait. Only a
        // frame after the 1000 ms step writes it.
        Assert.False(Logs.Contains(LogLevel.Info, "more pushes"));
        now += 1000;
        Frames(1);
        Assert.True(Logs.Contains(LogLevel.Info, "[NetworkConnection]45 more pushes (" + (45 * body.Length) + " bytes) in the last second"));

        // A new second starts a new count, and broken envelopes share it: a flood of them writes no more lines.
        Connection.ReceivePushForTests(body);
        Assert.Equal(6, Logs.Lines.Count(l => l.Level == LogLevel.Info && l.Message.StartsWith("[NetworkConnection]push player.update", StringComparison.Ordinal)));
        for (var i = 0; i < 30; i++)
        {
            Connection.ReceivePushForTests("{not json");
        }

        // Five lines are allowed per second and the valid push above used one, leaving 4 for the
        // 30 broken envelopes. The other 26, at 9 bytes each, give the 234 bytes in the next
        // summary.
        Assert.Equal(4, Logs.Lines.Count(l => l.Message.Contains("a push envelope is not JSON", StringComparison.Ordinal)));
        now += 1000;
        Frames(1);
        Assert.True(Logs.Contains(LogLevel.Info, "[NetworkConnection]26 more pushes (234 bytes) in the last second"));
    }

    public override void Dispose()
    {
        // Stops the server, if one was started, before the base class destroys the connection and
        // host. The wait is capped at 5 s so a stuck server cannot hang the run.
        _server?.StopAsync().Wait(TimeSpan.FromSeconds(5));
        base.Dispose();
    }

    private void ConnectToServer()
    {
        Connection.SetAddress(new ServerAddress("127.0.0.1", Server.SocketPort));
        Connection.Connect("");
        // Waits for both ends: the client may consider itself connected before the server has
        // marked the handshake done, and a flood sent in between could miss the session.
        Assert.True(Pump(() => Connection.IsConnected && !Connection.Connectinged && Server.Sessions.Any(s => s.HandshakeDone)));
    }
}
