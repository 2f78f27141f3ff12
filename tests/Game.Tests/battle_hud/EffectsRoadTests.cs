/*
 * Takes a guest from the welcome view into a live battle on the local server, then fires the
 * server's tide control and checks that the background sprite changes. The steps run in a fixed
 * order of login, lobby, quick start and battle scene, each waiting for the state the next one
 * needs. RunUntil pumps frames until a condition holds, and Dispose clears static state that would
 * outlive the run.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.Road;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>
/// The shipped battle scene's effects against the local server: the server's tide control shows the warning and
/// sweeps the sea into the next background. The server (the peer) acts through its test controls.
/// </summary>
public sealed class EffectsRoadTests : IDisposable
{
    private LauncherRun? _run;

    public void Dispose()
    {
        _run?.Dispose();
        BattleController.SyncData = null;
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
    }

    [Fact]
    public void ATideControlSweepsTheSeaIntoTheNextBackground()
    {
        _run = new LauncherRun(options: new LocalServerOptions { RunBattleClock = false, RunIdleSweep = false });
        var server = _run.Server;
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 }, "the lobby");
        var request = GameApplication.instance!.connection!.Request("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        RunUntil(() => request.isDone, "the quick start");
        // Set before the scene switch, so the quick start's reply is already in place when the
        // battle scene starts.
        BattleController.SyncData = (JsonObject)request.data!;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        Util.SwitchBattleActivity();
        RunUntil(() => BattleController.instance is { IsSubscribed: true } && BattleUIMainPanel.instance != null, "the battle start");
        var battle = BattleController.instance!;
        var panel = BattleUIMainPanel.instance!;

        // The tide control: the warning, then 4 s later the sweep ends in the next background.
        var background = battle.mSceneBg!.sprite!.name;
        server.Controls.FishTide();
        RunUntil(() => panel.mTideTip!.activeInHierarchy, "the tide warning");
        // The sweep object is inactive beforehand too, so its start must be seen first; waiting
        // only for inactive would pass at once.
        RunUntil(() => panel.mTideEffect!.activeSelf, "the sweep");
        RunUntil(() => !panel.mTideEffect!.activeSelf, "the sweep's end");
        Assert.NotEqual(background, battle.mSceneBg.sprite!.name);
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The limit is 30 s of real time for each wait, not game time. A timeout reports the
            // last 12 log lines of warning level or above.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "waiting for " + what
                + "\n" + string.Join("\n", _run!.Env.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(12).Select(l => l.Message)));
            _run!.Host.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
