/*
 * Opens the fruit machine in a headless host and gives tests the handles to drive it: a clock,
 * bets, hand-made server answers and recorders for alerts and sounds. The constructor prepares
 * host, player, connection and static hooks; Open or OpenAndStart must then run before any helper
 * that reads View. Requests stay in the connection's queue until Answer or Fail completes them,
 * and the view reacts in the frames that follow. Dispose must run, because the hooks are static
 * and would outlive the rig.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// The shipped fruit machine opened headless with a player, an unconnected server connection whose queued requests
/// the test answers, and the alerts and sounds recorded instead of shown. Time runs in 0.01 s frames.
/// </summary>
internal sealed class FruitRig : IDisposable
{
    public const string Path = "TinyGame/FruitPanel";
    public const float Dt = 0.01f;

    public FruitRig(long gold = 10_000_000, int seed = 5)
    {
        // A fixed seed makes the machine's random choices repeat from run to run.
        Corvanta.Engine.Random.InitState(seed);
        Host.UseShipped("UI");
        Host.UseShipped("Art");
        Player = new GameObject("Player").AddComponent<Player>();
        Player.gold = gold;
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Host.App.connection = Connection;
        UIManager.__Hotfix_Alert = Alerts;
        AudioManager.__Hotfix_Play3DSound_0 = Sounds;
    }

    public UiHost Host { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public RecordingPatch Alerts { get; } = new();

    public RecordingPatch Sounds { get; } = new();

    public CashOutView View { get; private set; } = null!;

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes alerts raised after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> AlertTexts => Alerts.Calls.Select(c => (string)c[1]!);

    public int SoundCount(Defines.MusicType type) => Sounds.Calls.Count(c => (Defines.MusicType)c[0]! == type);

    public CashOutView Open()
    {
        Host.App.uiManager!.CreateView<CashOutView>(Path);
        Frames(2);
        View = Host.FormOf<CashOutView>(Path);
        return View;
    }

    /// <summary>Opens the machine and answers its info request.</summary>
    public CashOutView OpenAndStart(long betBase = 300_000, long limit = 240_000_000, params long[] bases)
    {
        Open();
        Seconds(0.5f);
        Answer(CashOutView.InfoRoute, Info(betBase, limit, bases.Length > 0 ? bases : [300_000, 100_000, 1_000_000, 5_000_000]));
        Frames(2);
        return View;
    }

    public static JsonObject Info(long betBase, long limit, params long[] bases) => new()
    {
        ["betBaseList"] = new JsonArray([.. bases.Select(b => (JsonNode)b)]),
        ["betBase"] = betBase,
        ["betLimit"] = limit,
    };

    /// <summary>
    /// Builds a spin answer with the win in "gold", the player's coin in "my" and one object per
    /// hit lamp, in the order given.
    /// </summary>
    public static JsonObject Spin(long win, long my, params int[] hits) => new()
    {
        ["hit"] = new JsonArray([.. hits.Select(h => (JsonNode)new JsonObject { ["idx"] = h })]),
        ["gold"] = win,
        ["my"] = my,
    };

    public void Frames(int count) => Host.Frames(count, Dt);

    /// <summary>
    /// Rounds rather than truncates, since a float quotient just below a whole number would lose a
    /// frame.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>Runs frames until the condition holds; answers the seconds it took.</summary>
    public float RunUntil(Func<bool> done, float maxSeconds = 30f)
    {
        // The condition is tested before each frame, so one that already holds returns 0 and costs
        // no time. Callers also use the condition to sample state once per frame.
        for (var i = 0; i < (int)(maxSeconds / Dt); i++)
        {
            if (done())
            {
                return i * Dt;
            }

            Frames(1);
        }

        Assert.Fail("not reached in " + maxSeconds + " s");
        return maxSeconds;
    }

    /// <summary>
    /// Answered requests are included, so tests can count how many were ever sent.
    /// </summary>
    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    public void Answer(string route, JsonNode? data)
    {
        // Takes the newest request still open, since earlier ones on the same route may already be
        // answered. The view must have queued it, which can need a frame after the click.
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.NotNull(pending);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
    }

    public void Fail(string route) => Requests(route).Last(r => !r.isDone).SetResponse(new JsonObject { ["code"] = 500, ["err"] = "down" });

    /// <summary>
    /// Counts from 0, while the buttons are named from 1 and the server's types start at 1: fruit 3
    /// is sent as type 4.
    /// </summary>
    public GameObject BetButton(int fruit) => View.betBtnGrid!.GetChild(fruit).gameObject;

    public void Bet(int fruit, int units = 1)
    {
        for (var i = 0; i < units; i++)
        {
            View.BetCallBack(BetButton(fruit));
        }
    }

    /// <summary>The lamp whose light is on, or -1 (the ring lights one lamp at a time).</summary>
    public int LitLamp()
    {
        for (var i = 0; i < CashOutView.LampCount; i++)
        {
            if (View.mGrid!.Find("Item" + i)!.Find("Image")!.gameObject.activeSelf)
            {
                return i;
            }
        }

        return -1;
    }

    public void Dispose()
    {
        UIManager.__Hotfix_Alert = null;
        AudioManager.__Hotfix_Play3DSound_0 = null;
        Host.Dispose();
    }
}
