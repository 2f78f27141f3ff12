using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// The shipped bull-poker view opened headless with a player, an unconnected server connection whose queued
/// requests the test answers, and the alerts recorded instead of shown. Time runs in 0.05 s frames.
/// </summary>
internal sealed class NiuniuRig : IDisposable
{
    public const string Path = "TinyGame/NiuniuPanel";
    public const float Dt = 0.05f;

    public NiuniuRig(long gold = 100_000, int seed = 5)
    {
        Corvanta.Engine.Random.InitState(seed);
        Host.UseShipped("UI");
        Host.UseShipped("Art");
        Player = new GameObject("Player").AddComponent<Player>();
        Player.gold = gold;
        Player.Name = "Ann";
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Host.App.connection = Connection;
        UIManager.__Hotfix_Alert = Alerts;
        GlobeUtiles.ClearTinySprite();
    }

    public UiHost Host { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public RecordingPatch Alerts { get; } = new();

    public NiuniuView View { get; private set; } = null!;

    /// <summary>The alert texts shown so far (the second argument of each alert).</summary>
    public IEnumerable<string> AlertTexts => Alerts.Calls.Select(c => (string)c[1]!);

    public NiuniuView Open()
    {
        Host.App.uiManager!.CreateView<NiuniuView>(Path);
        Frames(4);
        View = Host.FormOf<NiuniuView>(Path);
        return View;
    }

    /// <summary>Opens the table and answers its info request with the default chips.</summary>
    public NiuniuView OpenAndStart(params long[] bets)
    {
        Open();
        Answer("player.miniHandler.niuniuInfo", new JsonObject { ["bets"] = new JsonArray([.. (bets.Length > 0 ? bets : [200L, 1000, 5000, 10000, 100000, 100000]).Select(b => (JsonNode)b)]) });
        Frames(2);
        return View;
    }

    public void Frames(int count) => Host.Frames(count, Dt);

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    public void Answer(string route, JsonNode? data)
    {
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.NotNull(pending);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
    }

    public void Fail(string route) => Requests(route).Last(r => !r.isDone).SetResponse(new JsonObject { ["code"] = 500, ["err"] = "down" });

    /// <summary>A hand H: five cards of the given points (suits cycle), a type, bull points and the verdict.</summary>
    public static JsonObject Hand(int type, int points = 0, int result = -1, params int[] cardPoints)
    {
        var cards = cardPoints.Length == 5 ? cardPoints : [1, 2, 3, 4, 5];
        return new JsonObject
        {
            ["combines"] = new JsonArray([.. cards.Select((p, i) => (JsonNode)new JsonObject { ["point"] = p, ["colorEnum"] = i % 4 })]),
            ["cardTypeEnum"] = type,
            ["niuPoint"] = points,
            ["result"] = result,
        };
    }

    public static JsonObject Deal(JsonObject banker, params JsonObject[] areas) =>
        new() { ["banker"] = banker, ["client"] = new JsonArray([.. areas.Select(a => (JsonNode)a)]) };

    /// <summary>Clicks a chip button and then an area, as the bound handlers receive them.</summary>
    public void Stake(int chip, int area)
    {
        View.OnBetBtnClick(View.BetButtons[chip]!);
        View.OnCardBtnClick(View.CardButtons[area]!);
    }

    public int ChipsOn(int area) => View.mBets!.Find(area.ToString(System.Globalization.CultureInfo.InvariantCulture))!.childCount;

    public void Dispose()
    {
        UIManager.__Hotfix_Alert = null;
        GlobeUtiles.ClearTinySprite();
        Host.Dispose();
    }
}
