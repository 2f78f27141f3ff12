/*
 * Prepares the static and scene state that the fish views rely on, and takes it down again. The
 * constructor puts recorders into the hot-fix slots and registers the own cannon, and Dispose
 * empties those slots. A test opens a view with Open, moves time with Frames or Seconds, and
 * settles queued requests by route with Answer, AnswerAll or Fail. The slots are static, so a
 * second rig alive at the same time would replace the recorders of the first.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.battle;
using Ombrel;
using Recorder = Corvanta.Game.Tests.Session.RecordingPatch;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>
/// A headless battle with the shipped fish views and art, a player, an unconnected server connection whose queued
/// requests the test answers, the own cannon with its coin box, and the tips, confirms, sent commands and trial
/// countdowns recorded.
/// </summary>
internal sealed class ViewsRig : IDisposable
{
    public ViewsRig()
    {
        // Property initializers run before this body, so Battle and the recorders already exist
        // here.
        Battle.Host.UseShipped("Art");
        Battle.Host.UseShipped("Fonts");
        Player = Battle.Player;
        Player.pid = 1001;
        Player.gold = 100_000;
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Battle.Host.App.connection = Connection;
        CommonTip.__Hotfix_SetTipText = Tips;
        Ombrel.UIManager.__Hotfix_Confirm = Confirms;
        BattleController.__Hotfix_SendCmd = Sent;
        BattleController.__Hotfix_TryGunCountdown = Trials;
        var gunObject = new GameObject("Gun");
        Gun = gunObject.AddComponent<GunActor>();
        Gun.mGunPID = Player.pid;
        Gun.LinkDataBox = gunObject.AddComponent<DataBox>();
        // The box starts with the same 100,000 as the player but is a separate number, so a test
        // that changes one must set the other too.
        Gun.LinkDataBox.coin = Player.gold;
        GunActor.selfGun = Gun;
        Battle.Objects.AddGun(Gun);
    }

    public BattleRig Battle { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public GunActor Gun { get; }

    public Recorder Tips { get; } = new("SetTipText");

    public Recorder Confirms { get; } = new("Confirm");

    public Recorder Sent { get; } = new("SendCmd");

    public Recorder Trials { get; } = new("TryGunCountdown");

    public IEnumerable<string> TipTexts => Tips.Calls.Select(c => (string)c[0]!);

    public T Open<T>(Defines.ViewName name)
        where T : UGuiForm
    {
        var view = Defines.ViewPrefab[name];
        Battle.Host.App.uiManager!.CreateViewByType(view);
        // The form is looked up only after four frames, and if it is missing the assertion prints
        // the logged warnings and errors as its message.
        Frames(4);
        var form = Battle.Host.UI.GetUIForm(AssetUtility.GetUIFormAsset(view.path));
        Assert.True(form != null, string.Join("\n", Battle.Host.Lines.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)));
        return (T)form!.Logic!;
    }

    public void Frames(int count) => Battle.Frames(count);

    public void Seconds(float seconds) => Battle.Seconds(seconds);

    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    public void Answer(string route, JsonNode? data)
    {
        // The newest open request is answered, and older ones on the same route stay open.
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.NotNull(pending);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
    }

    public void AnswerAll(string route, Func<JsonNode?> data)
    {
        // Requests returns a new array, so requests queued by an answer do not disturb the loop.
        // The data comes from a function because a JsonNode can have only one parent, so each
        // reply needs its own node.
        foreach (var r in Requests(route).Where(r => !r.isDone))
        {
            r.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data() });
        }
    }

    /// <summary>
    /// Last throws when no request on the route is open, so a test cannot fail a request that was
    /// not made.
    /// </summary>
    public void Fail(string route, string err = "refused") =>
        Requests(route).Last(r => !r.isDone).SetResponse(new JsonObject { ["code"] = 500, ["err"] = err });

    public void Dispose()
    {
        CommonTip.__Hotfix_SetTipText = null;
        Ombrel.UIManager.__Hotfix_Confirm = null;
        BattleController.__Hotfix_SendCmd = null;
        BattleController.__Hotfix_TryGunCountdown = null;
        GunActor.selfGun = null;
        Battle.Dispose();
    }
}
