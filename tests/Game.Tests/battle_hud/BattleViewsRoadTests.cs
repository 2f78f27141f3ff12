using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.Road;
using Corvanta.Game.Tests.ui;
using Corvanta.LocalServer;
using Ombrel;
using Recorder = Corvanta.Game.Tests.Session.RecordingPatch;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>
/// The headless client in a battle of the local server: the lottery counts after golden-fish catches, a red
/// envelope grabbed and its detail, a net game crediting gift cards, a cannon bought and equipped from the skin
/// view, and a bot's player card with an emotion relayed through the room.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class BattleViewsRoadTests : IDisposable
{
    private readonly List<BattleCmdData> _executed = [];
    private readonly Recorder _confirms = new("Confirm");
    private LauncherRun? _run;

    public BattleViewsRoadTests()
    {
        BattleController.CommandExecuted += _executed.Add;
    }

    public void Dispose()
    {
        BattleController.CommandExecuted -= _executed.Add;
        Ombrel.UIManager.__Hotfix_Confirm = null;
        _run?.Dispose();
        BattleController.SyncData = null;
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
    }

    private ServerRequest Ask(string route, JsonObject? body = null)
    {
        var request = GameApplication.instance!.connection!.Request(route, body ?? []);
        _run!.RunUntil(() => request.isDone, route);
        return request;
    }

    [Fact]
    public void TheBattlesPanelsAndPopUpsTalkToTheServer()
    {
        _run = new LauncherRun(options: new LocalServerOptions { RunBattleClock = false, RunIdleSweep = false });
        var server = _run.Server;
        var welcome = _run.WaitForView<WelcomeView>();
        _run.Frames(2);
        Assert.NotNull(_run.ClickAt((RectTransform)welcome.transform.Find("GuestButton")!));
        _run.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureMain && Player.current is { pid: > 0 }, "the lobby");
        var start = Ask("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" });
        BattleController.SyncData = start.jsonObj;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        Util.SwitchBattleActivity();
        _run.RunUntil(() => BattleController.instance is { IsSubscribed: true, mPlayerInfo: not null }, "the battle start");
        var player = Player.current!;
        var battle = BattleController.instance!;
        var room = server.Battle.RoomOf(player.pid)!;

        // Golden fish of types 18 to 24 count toward the lottery; others do not.
        foreach (var type in new[] { 18, 20, 24, 17, 25, 21, 22 })
        {
            server.Views.RecordCatch(player.pid, type);
        }

        var lottery = Ask("player.activityHandler.lottery").jsonObj!["my"]!;
        Assert.Equal((5, 5), ((int)lottery["fish"]!, (int)lottery["need"]!));

        // A red envelope from the server's control: one grab, credited in gold; a second is refused; the detail lists it.
        var envelope = server.Views.AddRedEnvelope(500, 5, "Sys");
        var goldBefore = player.gold;
        var grab = Ask("player.redHandler.grab", new JsonObject { ["id"] = envelope });
        Assert.True(grab.isOk, grab.error);
        Assert.Equal(100, (int)grab.jsonObj!["cnt"]!);
        _run.RunUntil(() => player.gold == goldBefore + 100, "the envelope's gold");
        Assert.False(Ask("player.redHandler.grab", new JsonObject { ["id"] = envelope }).isOk);
        var detail = Ask("player.redHandler.detail", new JsonObject { ["id"] = envelope }).jsonObj!;
        Assert.Equal(player.Name, (string)detail["list"]![0]!["pname"]!);
        Assert.Equal(("Sys", 500), ((string)detail["pname"]!, (int)detail["total"]!));

        // The net game credits gift cards, at most one game a minute.
        var cardsBefore = player.Gcard;
        var net = Ask("fish.mwarHandler.fishGcard", new JsonObject { ["idx"] = 0 });
        var won = (int)net.jsonObj!["gcard"]!;
        Assert.InRange(won, 1, 10);
        _run.RunUntil(() => player.Gcard == cardsBefore + won, "the net game's cards");
        Assert.False(Ask("fish.mwarHandler.fishGcard", new JsonObject { ["idx"] = 0 }).isOk);

        // The skin view: a cannon for sale is bought through the confirm, then equipped and reported.
        GameApplication.instance!.uiManager!.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.CannonView]);
        CannonView? view = null;
        _run.RunUntil(() => (view = Corvanta.Engine.Object.FindFirst<CannonView>()) is { itemLst.Count: 13 }, "the shop's cards");
        var forSale = view!.itemLst.First(c => c.state <= 0 && c.price <= player.gold);
        var skin = forSale.vipLv;
        Ombrel.UIManager.__Hotfix_Confirm = _confirms;
        forSale.BuyBtn_Click();
        Ombrel.UIManager.__Hotfix_Confirm = null;
        ((AlertView.OnConfirmButtonClickerDelegate)_confirms.Calls.Single()[2]!)();
        _run.RunUntil(() => server.Views.CannonState(player.pid, skin) == 1, "the purchase");
        _run.RunUntil(() => view.itemLst.Any(c => c.vipLv == skin && c.state == 1 && c.gameObject.activeSelf), "the reloaded shop");
        var owned = view.itemLst.First(c => c.vipLv == skin);
        var reported = new List<int>();
        var answer = server.Routes.Find("fish.mwarHandler.set");
        server.Routes.Register("fish.mwarHandler.set", (session, body) =>
        {
            lock (reported)
            {
                reported.Add((int)body!["skin"]!);
            }

            return answer?.Invoke(session, body) ?? ValueTask.FromResult(Corvanta.LocalServer.Sockets.Reply.Ok(new JsonObject()));
        });
        GunActor.selfGun ??= new GameObject("OwnGun").AddComponent<GunActor>();
        owned.EquipBtn_Click();
        Assert.Equal(skin, player.CurGunType);
        _run.RunUntil(() => { lock (reported) { return reported.Contains(skin); } }, "the skin report");

        // A bot's card, then an emotion sent to it: relayed through the room and run by the client.
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        var show = Ask("player.playerHandler.show", new JsonObject { ["pid"] = bot.Pid });
        Assert.True(show.isOk, show.error);
        battle.mPlayerInfo!.InitData(bot.Pid, show.jsonObj);
        Assert.Equal(bot.Name, battle.mPlayerInfo.NameTxt!.text);
        Assert.Equal(8, battle.mPlayerInfo.CostDict.Count);
        battle.mPlayerInfo.OnFaceBtnClick(battle.mPlayerInfo.transform.Find("Contents/Faces/1")!.gameObject);
        for (var i = 0; i < 3 && !_executed.OfType<EmotionCmd>().Any(); i++)
        {
            server.Controls.RunBattleFor(TimeSpan.FromSeconds(1));
            _run.Frames(30);
        }

        _run.RunUntil(() => _executed.OfType<EmotionCmd>().Any(), "the relayed emotion");
        var emotion = _executed.OfType<EmotionCmd>().First();
        Assert.Equal((player.pid, bot.Pid, "1"), (emotion.sGunId, emotion.eGunId, emotion.idx));
        Assert.False(battle.mPlayerInfo.gameObject.activeSelf);
    }
}
