using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// The shipped mahjong desk opened headless with a player and an unconnected connection. Every action meant for
/// the desk script is recorded instead (the controller's action hook), so tests see exactly what reaches it.
/// </summary>
internal sealed class DeskRig : IDisposable
{
    public const string Path = "Majiang/MajiangDeskPanel";

    public DeskRig()
    {
        Host.UseShipped("UI");
        Host.UseShipped("Art");
        Player = new GameObject("Player").AddComponent<Player>();
        Player.pid = 7;
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Host.App.connection = Connection;
        GameController.__Hotfix_DoLuaAction = Actions;
        Host.App.uiManager!.CreateGameView(Path);
        Frames(4);
        Desk = Host.FormOf<DeskView>(Path);
        Controller = Desk.GetController()!;
    }

    public UiHost Host { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public DeskView Desk { get; }

    public GameController Controller { get; }

    public Corvanta.Game.Tests.RecordingPatch Actions { get; } = new();

    /// <summary>The actions recorded so far, oldest first.</summary>
    public List<string> Sent => [.. Actions.Calls.Select(c => (string)c[0]!)];

    public ServerPushReceiver NewReceiver() => Connection.GetNotifyReceiver(GameHelper.CmdRoute);

    public static void Push(ServerPushReceiver receiver, string json) => receiver.queue.Enqueue(JsonNode.Parse(json)!.AsObject());

    /// <summary>Entry data of a gold room 42 with players 7 (the own one) and 8.</summary>
    public static JsonObject Entry(string? extra = null) => JsonNode.Parse($$$"""
        {"gameType":"majiang","roomType":"gold","gameKind":1,"df":100,"fee":10,"fwf":0,
         "room":{"roomId":42,"roomer":7,"state":0,"players":[{"pid":7,"pname":"Ann","pos":0,"score":0,"state":0,"pic":""},
                                                              {"pid":8,"pname":"Bob","pos":1,"score":5,"state":0,"pic":""}],
                 "conf":{"isGoldGame":1,"goldLevel":1}}{{{extra}}}}
        """)!.AsObject();

    public void Frames(int count) => Host.Frames(count);

    public void Dispose()
    {
        GameController.__Hotfix_DoLuaAction = null;
        Host.Dispose();
    }
}
