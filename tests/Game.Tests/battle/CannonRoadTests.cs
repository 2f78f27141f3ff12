/*
 * Plays one guest from the welcome view through the lobby and quick start into a battle, then
 * fires with real pointer input until the server has recorded a hit report with a valid token.
 * Client and server run in one process, so the test compares the gun's own shot count with the
 * server's room and account directly. Commands the client executes reach the test through a static
 * event, which is subscribed in the constructor and released in Dispose with the other static
 * state.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.Road;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The own cannon against the local server: a press on a fish fires, the relay comes back, the server charges it and checks the hit.</summary>
public sealed class CannonRoadTests : IDisposable
{
    private readonly List<BattleCmdData> _executed = [];
    private LauncherRun? _run;

    public CannonRoadTests() => BattleController.CommandExecuted += OnExecuted;

    public void Dispose()
    {
        BattleController.CommandExecuted -= OnExecuted;
        BattleHitCheck.SetKeyForTests(null);
        _run?.Dispose();
        BattleController.SyncData = null;
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
    }

    [Fact]
    public void TheOwnCannonFiresAtTheServerWhichRelaysAndChargesTheBulletAndAcceptsItsHitReport()
    {
        // With the battle clock off, the sea moves on only when the test calls RunBattleFor.
        _run = new LauncherRun(options: new LocalServerOptions { RunBattleClock = false, RunIdleSweep = false });
        var server = _run.Server;

        // Both ends sign reports with the server's key (how the client finds it is the configuration's concern).
        BattleHitCheck.SetKeyForTests(server.Battle.HitKey);
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 }, "the lobby");

        var request = GameApplication.instance!.connection!.Request("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        _run.RunUntil(() => request.isDone, "the quick start");
        BattleController.SyncData = (JsonObject)request.data!;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        Util.SwitchBattleActivity();
        _run.RunUntil(() => GunActor.selfGun is { LinkDataBox: not null, BulletLevel: > 0 } && BattleController.instance is { } b && b.mObjectManager.FishDic.Count > 5, "the own cannon and the sea");
        var battle = BattleController.instance!;
        var gun = GunActor.selfGun!;
        var pid = Player.current!.pid;
        var room = server.Battle.RoomOf(pid)!;
        var account = server.Players.Find(pid)!;
        // Read before the first press, because the final sum counts each shot from here.
        var goldBefore = account.Gold;
        var ownSeat = room.Seats.First(s => s?.Pid == pid)!;
        var cost = Corvanta.LocalServer.Game.Battle.BattleHall.ShotValue(ownSeat.Battery);
        Assert.Equal(cost, gun.BulletLevel);

        // Press on a fish well inside the sea until a shot's report has been checked.
        for (var attempt = 0; attempt < 20 && !room.Hits.Any(h => h.Pid == pid && h.TokenOk); attempt++)
        {
            // The bounds keep the press away from the screen edges. They also exclude the zero
            // point, so a default result can only mean that no fish qualified.
            var target = battle.mObjectManager.FishDic.Values.Select(f => gun.WorldToScreen(f.transform.position))
                .FirstOrDefault(p => p.y > 260f && p.y < 560f && p.x > 160f && p.x < 1174f);
            if (target == default)
            {
                // No fish in range: a second of battle time and thirty frames bring other
                // positions, and the pass still counts as one of the twenty attempts.
                server.Controls.RunBattleFor(TimeSpan.FromSeconds(1));
                _run.Frames(30);
                continue;
            }

            _run.Pointer.PointerPosition = new Vector2(target.x, target.y);
            _run.Pointer.SetMouseButton(0, true);
            _run.Frames(2);
            _run.Pointer.SetMouseButton(0, false);
            // Leaves the shot time to travel, hit and be reported before the loop condition looks
            // at the room's hits again.
            _run.Frames(40);
        }

        Assert.True(gun.ShotsFired > 0);
        _run.RunUntil(() => _executed.OfType<CreateBulletCmd>().Any(c => c.gunID == Player.current!.CurGunPos), "the own bullet relayed back");
        Assert.Contains(room.Hits, h => h.Pid == pid && h.TokenOk);
        // Exact equality: at a cost of 10, three shots must lower the account by 30. It holds only
        // while the shot cost stays as read above and no winnings are credited.
        Assert.Equal(goldBefore - (cost * gun.ShotsFired), account.Gold);
    }

    private void OnExecuted(BattleCmdData cmd) => _executed.Add(cmd);
}
