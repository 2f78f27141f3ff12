/*
 * Prepares a headless host with a player and an unconnected connection, and gives tests the means
 * to open views, advance time and reply to requests. Requests stay in the connection's queue,
 * where Answer and Fail look up the newest unanswered one of a route and then run a few frames so
 * the view can react. The rig changes static state (the tip hook, caches and battle entry values),
 * so it must be disposed before another is created.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

/// <summary>
/// The shipped lobby views opened headless with a player and an unconnected server connection whose queued
/// requests the test answers; tips are recorded as they are filled. Time runs in 0.05 s frames.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    public const float Dt = 0.05f;

    public LobbyRig(long gold = 100_000, int maxGunLv = 20, int seed = 3)
    {
        // A fixed seed makes random choices repeat from run to run.
        Corvanta.Engine.Random.InitState(seed);
        Host.UseShipped("UI");
        Host.UseShipped("Art");
        GlobeUtiles.ResetCachesForTests();
        Player = new GameObject("Player").AddComponent<Player>();
        Player.pid = 10001;
        Player.gold = gold;
        // A guide step of at least 100 keeps the lobby from sending a guide report unless a test
        // lowers it.
        Player.init = 1000;
        Player.MaxGunLv = maxGunLv;
        Player.Vipmwar = [];
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Host.App.connection = Connection;
        CommonTip.__Hotfix_SetTipText = Tips;
        ResetEntryState();
    }

    public UiHost Host { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public RecordingPatch Tips { get; } = new();

    /// <summary>The tip texts filled so far.</summary>
    public IEnumerable<string> TipTexts => Tips.Calls.Select(c => (string)c[0]!);

    /// <summary>Shot values like the local server's: small ones up to index 18, 1.5 M from 19, 3 M from 30.</summary>
    public static readonly long[] Shots = Corvanta.LocalServer.Game.Battle.BattleTables.ShotValues;

    /// <summary>
    /// Keys count from 1 while Shots counts from 0, so key 20 carries Shots[19] and a cost of 200.
    /// Asking for more levels than Shots holds throws.
    /// </summary>
    public static JsonObject Config(int levels = 38)
    {
        var cfg = new JsonObject();
        for (var k = 1; k <= levels; k++)
        {
            cfg[k.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["gunlv"] = Shots[k - 1], ["cost"] = k * 10 };
        }

        return new JsonObject { ["gun_cfg"] = cfg };
    }

    public static void ResetEntryState()
    {
        BattleController.SyncData = null;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        BattleController.mGunLevelMin = 0;
        BattleController.mGunLevelMax = 0;
        BattleController.mVipRoom = false;
    }

    public T Open<T>(string path)
        where T : UGuiForm
    {
        Host.App.uiManager!.CreateView<T>(path);
        // The form is loaded over some frames, so FormOf is only asked after them.
        Frames(4);
        return Host.FormOf<T>(path);
    }

    /// <summary>Opens the fish lobby and answers its configuration request.</summary>
    public FishView OpenFish(int levels = 38)
    {
        var view = Open<FishView>("Fish/FishPanel");
        Answer("fish.configHandler.all", Config(levels));
        Frames(2);
        return view;
    }

    /// <summary>
    /// A form that is still loading counts as open, so false means it is neither shown nor on its
    /// way.
    /// </summary>
    public bool IsOpen(string path) =>
        Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(path)) || Host.UI.IsLoadingUIForm(AssetUtility.GetUIFormAsset(path));

    public void Frames(int count) => Host.Frames(count, Dt);

    /// <summary>
    /// Rounds to whole frames, since a plain cast could lose one to float error in a division such
    /// as 0.15 / 0.05.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Returns a snapshot that includes answered requests, so counts cover the rig's whole life.
    /// </summary>
    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    /// <summary>
    /// The data is hung into the reply envelope, so it must not already belong to another JSON
    /// tree. With no open request on the route the test fails with the route's name.
    /// </summary>
    public void Answer(string route, JsonNode? data)
    {
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.True(pending != null, "no pending " + route);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
        Frames(3);
    }

    public void Fail(string route, string error = "down")
    {
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.True(pending != null, "no pending " + route);
        pending!.SetResponse(new JsonObject { ["code"] = 500, ["err"] = error });
        Frames(3);
    }

    public void Dispose()
    {
        CommonTip.__Hotfix_SetTipText = null;
        ResetEntryState();
        GlobeUtiles.ResetCachesForTests();
        Host.Dispose();
    }
}
