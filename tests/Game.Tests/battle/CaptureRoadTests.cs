/*
 * Follows captured fish objects from the live table back to their pools, which needs a record
 * taken before the capture removes them. Snapshot copies the table ahead of each battle frame the
 * test steps itself, and OnExecuted, called as the client executes a command, looks the captured
 * ids up in that copy. Server time moves in half-second steps, after which the client is run until
 * it has nearly caught up. Once Done sees both a bot's shot and a bot's capture of a known fish,
 * the checks compare client table, pools and server room.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.Road;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// The headless client in a room of the local server with its two bots: the bots' aimed shots arrive relayed
/// with their player ids, the server resolves them into captures, the client plays those, and the captured fish
/// go back to their pools while the server's sea forgets them. The server's battle clock is stepped by the test.
/// </summary>
public sealed class CaptureRoadTests : IDisposable
{
    /// <summary>
    /// Each executed command with the fish objects it caught; the list is empty for other commands
    /// and for ids that were not on the table.
    /// </summary>
    private readonly List<(BattleCmdData Cmd, List<BattleFish> Caught)> _executed = [];
    private readonly Dictionary<int, BattleFish> _liveBefore = [];
    private LauncherRun? _run;

    public CaptureRoadTests() => BattleController.CommandExecuted += OnExecuted;

    public void Dispose()
    {
        BattleController.CommandExecuted -= OnExecuted;
        _run?.Dispose();
        BattleController.SyncData = null;
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
    }

    [Fact]
    public void TheBotsShotsAreRelayedAndTheirCapturesPlayedAndForgotten()
    {
        _run = new LauncherRun(options: new LocalServerOptions { RunBattleClock = false, RunIdleSweep = false });
        var server = _run.Server;
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 }, "the lobby");
        var request = GameApplication.instance!.connection!.Request("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        // From here on the waits go through the local RunUntil, which takes a snapshot before each
        // frame; the launcher's own does not fill the table copy.
        RunUntil(() => request.isDone, "the quick start");
        BattleController.SyncData = (JsonObject)request.data!;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        Util.SwitchBattleActivity();
        RunUntil(() => BattleController.instance is { IsSubscribed: true }, "the battle start");
        var battle = BattleController.instance!;
        var room = server.Battle.RoomOf(Player.current!.pid)!;
        RunUntil(() => battle.mObjectManager.FishDic.Count > 10, "the start-data fish");

        // Every bot shot lands: each target still in the sea when it does is caught.
        server.Controls.SetCaptureScale(1000);
        // Maps each bot's pid to its seat as this client numbers it, since the executed commands
        // are compared in the client's numbering.
        var bots = room.Seats.Where(s => s is { IsBot: true }).ToDictionary(s => s!.Pid, s => View(s!.Pos));
        // Each pass advances half a second, so the limit is ten seconds of battle time.
        for (var second = 0; second < 20 && !Done(bots); second++)
        {
            server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.5));
            var turn = room.Turn;
            // The client may trail the server by up to two turns; the six frames below give it
            // room to play the rest.
            RunUntil(() => battle.CurLoopCount >= turn - 2, "turn " + turn);
            for (var f = 0; f < 6; f++)
            {
                Snapshot();
                _run.Host.RunFrame(1f / 60f);
            }
        }

        Assert.True(Done(bots), "no bot's capture of a fish on the table was played");
        var shots = _executed.Select(e => e.Cmd).OfType<CreateBulletCmd>().Where(b => b.majaId > 0).ToList();
        Assert.All(shots, shot =>
        {
            Assert.True(bots.TryGetValue(shot.majaId, out var seat), "a shot for pid " + shot.majaId);
            Assert.Equal(seat, shot.gunID);
            Assert.True(shot.AimTarget > 0);
        });

        // Materialised before the next frames run, so captures executed during those sixty frames
        // are not judged.
        var played = _executed.Where(e => e.Cmd is FishCaptureCmd c && bots.ContainsValue(c.gunId) && e.Caught.Count > 0).ToList();
        var ids = played.SelectMany(e => ((FishCaptureCmd)e.Cmd).fishId).ToList();
        // Lets the capture routines finish, so the fish have left the table and reached their
        // pools.
        _run.Frames(60);
        foreach (var fish in played.SelectMany(e => e.Caught))
        {
            Assert.DoesNotContain(fish, battle.mObjectManager.FishDic.Values.Where(f => ids.Contains(f.Id)));
            // An object may already be live again under a new id, so either the cleared id -1 or
            // an id outside the captured ones is accepted.
            Assert.True(fish.Id == -1 || !ids.Contains(fish.Id));
        }

        // One pooled fish is enough, because a pool may have handed others out again by now.
        Assert.Contains(played.SelectMany(e => e.Caught), f => battle.mObjectManager.mFishPool.Values.Any(pool => pool.Contains(f)));
        Assert.All(ids, id => Assert.Contains(id, room.Forgotten));
        Assert.All(ids, id => Assert.DoesNotContain(room.Fish, f => f.Id == id));
    }

    /// <summary>
    /// A reversed player sees the seats renumbered, so the server's seat is converted the same way
    /// before comparing.
    /// </summary>
    private static int View(int seat) => Player.current is { IsReversal: true } ? Util.ChangGunPos(seat) : seat;

    private bool Done(Dictionary<int, int> bots) =>
        _executed.Any(e => e.Cmd is CreateBulletCmd { majaId: > 0 })
        && _executed.Any(e => e.Cmd is FishCaptureCmd c && bots.ContainsValue(c.gunId) && e.Caught.Count > 0);

    private void OnExecuted(BattleCmdData cmd)
    {
        var caught = new List<BattleFish>();
        if (cmd is FishCaptureCmd capture)
        {
            foreach (var id in capture.fishId)
            {
                // An id missing from the copy adds nothing, and a capture with no known fish does
                // not satisfy Done.
                if (_liveBefore.TryGetValue(id, out var fish))
                {
                    caught.Add(fish);
                }
            }
        }

        _executed.Add((cmd, caught));
    }

    /// <summary>
    /// The thirty-second limit is real time while each frame advances a sixtieth of a second, and
    /// the short sleep leaves real time for work outside the frame loop.
    /// </summary>
    private void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "waiting for " + what);
            Snapshot();
            _run!.Host.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }

        // The condition came true after the last frame, so the copy is renewed for whatever frame
        // the caller runs next.
        Snapshot();
    }

    // The live table before each frame, so a capture's fish can be followed after the capture took them off it.
    private void Snapshot()
    {
        _liveBefore.Clear();
        if (BattleController.instance is { } battle)
        {
            foreach (var (id, fish) in battle.mObjectManager.FishDic)
            {
                _liveBefore[id] = fish;
            }
        }
    }
}
