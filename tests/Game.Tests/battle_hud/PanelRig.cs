using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.battle;
using Corvanta.Game.Tests.Session;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>
/// A battle with the shipped in-battle panel: the controller of the battle rig, the panel made from its template,
/// a connection whose requests wait for the test's answers, and recorded alerts and tips.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public PanelRig()
    {
        Battle = new BattleRig();
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Battle.Host.App.connection = Connection;
        UIManager.__Hotfix_Alert = Alerts;
    }

    public BattleRig Battle { get; }

    public Player Player => Battle.Player;

    public NetworkConnection Connection { get; }

    public Corvanta.Game.Tests.Session.RecordingPatch Alerts { get; } = new("alert");

    public BattleUIMainPanel Panel { get; private set; } = null!;

    /// <summary>A configuration reply: shot value 100 × (k + 1) and price 1,000 × k for level index k.</summary>
    public static JsonObject Config(int levels = 38, JsonObject? items = null)
    {
        var guns = new JsonObject();
        for (var k = 0; k < levels; k++)
        {
            guns[(k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonObject { ["cost"] = 1_000 * k, ["gunlv"] = 100 * (k + 1) };
        }

        return new JsonObject { ["gun_cfg"] = guns, ["item_cfg"] = items ?? new JsonObject() };
    }

    /// <summary>Makes the panel and lets it start; with <paramref name="configured"/> the configuration is answered.</summary>
    public BattleUIMainPanel Open(bool configured = true)
    {
        Panel = BuiltinResources.Load<Template>("UI/UIForms/Fish/BattleUIMainPanel")!.Instantiate().GetComponent<BattleUIMainPanel>()!;
        Frames(2);
        if (configured)
        {
            Answer("fish.configHandler.all", Config());
            Frames(3);
            Assert.True(Panel.isInited());
        }

        return Panel;
    }

    public void Frames(int count) => Battle.Frames(count);

    public void Seconds(float seconds) => Battle.Seconds(seconds);

    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    public void Answer(string route, JsonNode? data)
    {
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.NotNull(pending);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
    }

    public void Fail(string route) => Requests(route).Last(r => !r.isDone).SetResponse(new JsonObject { ["code"] = 500, ["err"] = "refused" });

    public bool Tipped(string key) => Battle.Logged("[BattleUIMainPanel]tip " + key);

    public void Dispose()
    {
        UIManager.__Hotfix_Alert = null;
        if (Panel)
        {
            Corvanta.Engine.Object.DestroyImmediate(Panel.gameObject);
        }

        Battle.Dispose();
    }
}
