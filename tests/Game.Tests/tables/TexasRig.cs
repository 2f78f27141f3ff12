/*
 * Sets up the banker table for tests that play the server's part. The constructor must finish
 * before Open, since it supplies the art, the player and the connection the view is opened with.
 * After that a test alternates between running frames, which lets the view queue requests, and
 * Answer or Fail, which reply to the newest open one. Replies run no frames themselves, so the
 * caller has to advance time before looking at the view.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// The shipped banker table opened headless with a player, an unconnected server connection whose queued requests
/// the test answers, and the alerts recorded instead of shown. Time runs in 0.05 s frames.
/// </summary>
internal sealed class TexasRig : IDisposable
{
    public const string Path = "TinyGame/TexasPanel";
    public const float Dt = 0.05f;

    public TexasRig(long gold = 100_000, int seed = 7)
    {
        // A fixed seed makes the engine's random draws repeat from run to run.
        Corvanta.Engine.Random.InitState(seed);
        Host.UseShipped("UI");
        Host.UseShipped("Art");
        Player = new GameObject("Player").AddComponent<Player>();
        Player.gold = gold;
        Player.Name = "Ann";
        Connection = new GameObject("Connection").AddComponent<NetworkConnection>();
        Host.App.connection = Connection;
        UIManager.__Hotfix_Alert = Alerts;
        // Cleared here and again in Dispose, because this state is static and would otherwise pass
        // from one rig to the next.
        GlobeUtiles.ClearTinySprite();
    }

    public UiHost Host { get; } = new();

    public Player Player { get; }

    public NetworkConnection Connection { get; }

    public RecordingPatch Alerts { get; } = new();

    /// <summary>
    /// Null until Open has run, despite its non-null type.
    /// </summary>
    public CaribbeanView View { get; private set; } = null!;

    /// <summary>
    /// Evaluated lazily: every enumeration reads the alerts recorded up to that moment.
    /// </summary>
    public IEnumerable<string> AlertTexts => Alerts.Calls.Select(c => (string)c[1]!);

    public CaribbeanView Open()
    {
        Host.App.uiManager!.CreateView<CaribbeanView>(Path);
        Frames(4);
        View = Host.FormOf<CaribbeanView>(Path);
        return View;
    }

    /// <summary>
    /// Opens the view and answers its info request with the given bets, or with 100, 500, 1000,
    /// 5000 and 10000 when none are given. The last two frames let the view take in the reply.
    /// </summary>
    public CaribbeanView OpenAndStart(params long[] bets)
    {
        Open();
        Answer(CaribbeanView.InfoRoute, new JsonObject { ["bets"] = new JsonArray([.. (bets.Length > 0 ? bets : [100L, 500, 1000, 5000, 10000]).Select(b => (JsonNode)b)]) });
        Frames(2);
        return View;
    }

    public void Frames(int count) => Host.Frames(count, Dt);

    /// <summary>
    /// Rounds to whole frames: 1 s is 20 frames and 0.12 s (2.4 frames) is 2. A time shorter than
    /// half a frame runs none.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// A snapshot in queue order that includes requests already answered, so tests can count how
    /// often a route was called.
    /// </summary>
    public ServerRequest[] Requests(string route) => [.. Connection.QueuedRequests.Where(r => r.route == route)];

    /// <summary>
    /// Replies with code 200 to the newest open request and fails the test when none is waiting.
    /// </summary>
    public void Answer(string route, JsonNode? data)
    {
        var pending = Requests(route).LastOrDefault(r => !r.isDone);
        Assert.NotNull(pending);
        pending!.SetResponse(new JsonObject { ["code"] = 200, ["data"] = data });
    }

    /// <summary>
    /// Last throws when no request is open, so a failure cannot be staged for a call the view did
    /// not make.
    /// </summary>
    public void Fail(string route) => Requests(route).Last(r => !r.isDone).SetResponse(new JsonObject { ["code"] = 500, ["err"] = "down" });

    public static JsonArray Texts(params string[] cards) => [.. cards.Select(c => (JsonNode)c)];

    public static JsonObject Seat(int type, int result, int winPer = 0, string a = "2C", string b = "3D") =>
        new() { ["cards"] = Texts(a, b), ["winPer"] = winPer, ["type"] = type, ["result"] = result };

    /// <summary>
    /// Builds the result of one round with a fixed banker hand. A JSON node can have only one
    /// parent, so a seat object passed in here cannot be used in a second result.
    /// </summary>
    public static JsonObject Last(JsonObject my, params JsonObject[] seats) => new()
    {
        ["client"] = new JsonArray([.. seats.Select(s => (JsonNode)s)]),
        ["my"] = my,
        ["banker"] = new JsonObject { ["cards"] = Texts("KH", "KS"), ["type"] = 2 },
    };

    public void Dispose()
    {
        UIManager.__Hotfix_Alert = null;
        GlobeUtiles.ClearTinySprite();
        Host.Dispose();
    }
}
