using System.Diagnostics;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Framework;
using Corvanta.Game.Tests.Road;
using Corvanta.LocalServer;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// The headless client against the local server: start-up, guest sign-in, the lobby, a quick start into a room,
/// the loading step and the running battle. The server's battle clock is stepped by the test, a second at a time,
/// so client and server turns can be compared.
/// </summary>
public sealed class BattleRoadTests : IDisposable
{
    private readonly List<BattleCmdData> _executed = [];
    private readonly List<int> _executedAt = [];
    private LauncherRun? _run;

    public BattleRoadTests()
    {
        BattleController.CommandExecuted += OnExecuted;
        BattleController.__Hotfix_SysncLoop = new SyncRecorder(_synced);
    }

    private readonly List<int> _synced = [];

    public void Dispose()
    {
        BattleController.CommandExecuted -= OnExecuted;
        BattleController.__Hotfix_SysncLoop = null;
        _run?.Dispose();
        BattleController.SyncData = null;
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
    }

    [Fact]
    public void TheClientEntersARoomFollowsItsTurnsRunsABotsTalkAndReportsFishThatLeft()
    {
        _run = new LauncherRun(options: new LocalServerOptions { RunBattleClock = false, RunIdleSweep = false });
        var server = _run.Server;
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 }, "the lobby");

        // The lobby's quick start: the reply's data is the start data, then the arena scene.
        var connection = GameApplication.instance!.connection!;
        var request = connection.Request("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        RunUntil(() => request.isDone, "the quick start");
        Assert.Equal(200, request.code);
        var start = (JsonObject)request.data!;
        BattleController.SyncData = start;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        Util.SwitchBattleActivity();
        RunUntil(() => BattleController.instance is { IsSubscribed: true }, "the battle start");
        var battle = BattleController.instance!;
        var room = server.Battle.RoomOf(Player.current!.pid)!;
        Assert.Equal(0.1f, Time.fixedDeltaTime, 4);

        // Start-data fish swim from part-way along their paths.
        RunUntil(() => battle.mObjectManager.FishDic.Count >= start["fish"]!.AsArray().Count - 2, "the start-data fish");
        var swum = start["fish"]!.AsArray().First(f => (int)f!["live"]! > 2000)!;
        var fish = battle.mObjectManager.GetFishById((int)swum["id"]!)!;
        Assert.True(fish.mWalker!.TF > 0.05f, "a fish that swam " + swum["live"] + " ms starts at " + fish.mWalker.TF);

        // Each server second brings a "turn": the client's loop takes the server's numbering and its fish appear.
        for (var second = 0; second < 5; second++)
        {
            var before = room.Fish.Count == 0 ? 0 : room.Fish.Max(f => f.Id);
            server.Controls.RunBattleFor(TimeSpan.FromSeconds(1));
            var turn = room.Turn;
            RunUntil(() => _synced.Contains(turn), "turn " + turn);
            Assert.InRange(battle.CurLoopCount, turn, turn + 3);
            foreach (var id in room.Fish.Where(f => f.Id > before).Select(f => f.Id))
            {
                RunUntil(() => battle.mObjectManager.GetFishById(id) != null, "fish " + id + " of turn " + turn);
            }
        }

        // A bot talks: its command runs at its turn, with the bot's seat.
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        Assert.True(server.Controls.BotTalk(room.Mwid, "hello from the bot"));
        var talkTurn = room.Turn;
        RunUntil(() => _executed.OfType<TalkCmd>().Any(), "the bot's talk");
        var talk = _executed.OfType<TalkCmd>().Single();
        Assert.Equal((talkTurn, bot.Pos, "hello from the bot"), (talk.loopCount, talk.gunID, talk.text));
        Assert.True(_executedAt[_executed.IndexOf(talk)] >= talkTurn);

        // Fish at the end of their paths are reported in batches and the server's sea forgets them.
        var ids = battle.mObjectManager.FishDic.Keys.Take(6).ToList();
        foreach (var id in ids)
        {
            battle.mObjectManager.GetFishById(id)!.mWalker!.TF = 0.9999f;
        }

        RunUntil(() => ids.All(id => room.Forgotten.Contains(id)), "the removal report");
        Assert.All(ids, id => Assert.Null(battle.mObjectManager.GetFishById(id)));
    }

    private void OnExecuted(BattleCmdData cmd)
    {
        _executed.Add(cmd);
        _executedAt.Add(BattleController.instance?.CurLoopCount ?? -1);
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "waiting for " + what + " in " + GameEntry.Procedure?.CurrentProcedure?.GetType().Name
                + "\n" + string.Join("\n", _run!.Env.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).TakeLast(12).Select(l => l.Message)));
            _run!.Host.RunFrame(1f / 60f);
            Thread.Sleep(1);
        }
    }

    // Applies each server turn as the controller does and keeps it, so the test sees which turns arrived.
    private sealed class SyncRecorder(List<int> turns) : HotfixPatch
    {
        public override string Name => "sync";

        public override void Invoke(object? self, params object?[] args)
        {
            var loop = (int)args[0]!;
            turns.Add(loop);
            ((BattleController)self!).CurLoopCount = loop;
        }

        public override T Invoke<T>(object? self, params object?[] args) => default!;
    }
}
