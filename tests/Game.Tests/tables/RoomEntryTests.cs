/*
 * Drives the GameHelper overlay through a desk rig whose server connection only queues requests,
 * so the test itself plays the server. xUnit builds the class anew for each test: the constructor
 * opens the overlay and hooks the alerts, and Dispose undoes both. A test calls a helper method,
 * runs a frame so the request is queued, then uses Answer to reply and to run the callbacks. The
 * alert hook is static, so the class belongs to the shared host collection, whose tests do not run
 * in parallel.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;
using UIManager = Ombrel.UIManager;

namespace Corvanta.Game.Tests.Tables;

/// <summary>The room-entry overlay's requests and its success and failure roads, with the replies answered by the test.</summary>
[Collection(HostCollection.Name)]
public sealed class RoomEntryTests : IDisposable
{
    private readonly DeskRig _rig = new();
    /// <summary>
    /// Takes the alerts in place of the real dialog, so a test can count them and read their
    /// arguments.
    /// </summary>
    private readonly Corvanta.Game.Tests.RecordingPatch _alerts = new();

    public RoomEntryTests()
    {
        // The hook is a static field, so it outlives this instance; Dispose must set it back to
        // null or later tests would still have their alerts recorded here.
        UIManager.__Hotfix_Alert = _alerts;
        _rig.Host.App.uiManager!.CreateView<GameHelper>(string.Empty);
        // The view is looked up only after these frames, because creating it does not hand the
        // form back.
        _rig.Frames(3);
        Helper = _rig.Host.FormOf<GameHelper>("Public/RoomLoadingPanel");
    }

    private GameHelper Helper { get; }

    public void Dispose()
    {
        UIManager.__Hotfix_Alert = null;
        _rig.Dispose();
    }

    /// <summary>
    /// Picks the newest unanswered request of the route. Last throws when there is none, so a
    /// request that was never sent fails the test here.
    /// </summary>
    private ServerRequest Pending(string route) => _rig.Connection.QueuedRequests.Last(r => r.route == route && !r.isDone);

    /// <summary>
    /// Sets the reply and then runs two frames, so that the callbacks have run by the time the
    /// caller asserts.
    /// </summary>
    private void Answer(string route, JsonObject reply)
    {
        Pending(route).SetResponse(reply);
        _rig.Frames(2);
    }

    private bool OverlayOpen => _rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset("Public/RoomLoadingPanel"));

    [Fact]
    public void Requests_carry_the_level_as_text_the_location_as_an_object_and_switch_an_empty_body()
    {
        Helper.JoinGoldRoom("2", "majiang", null, null);
        Helper.JoinRoom(1042, null);
        Helper.SwitchGoldRoom(null, null);
        Helper.CreateCustomRoomByJsonStr("""{"gameType":"majiang","round":8}""", null, null);
        // The text "null" is valid JSON but holds no object; it is sent as an empty body rather
        // than refused.
        Helper.CreateCustomRoomByJsonStr("null", null, null);
        _rig.Frames(1);
        // ToDictionary throws on a repeated key, and two requests here share the create route. The
        // "#empty" suffix keeps them apart: the one with options stays under the plain route, the
        // one made from "null" goes under route + "#empty".
        var sent = _rig.Connection.QueuedRequests.ToDictionary(r => r.route + (r.msg!.Count == 0 ? "#empty" : string.Empty), r => r.msg!.ToJsonString());
        Assert.Equal("""{"level":"2","gameType":"majiang"}""", sent["player.gameHandler.join"]);
        var join = JsonNode.Parse(sent["player.roomHandler.join"])!;
        // The room number travels as a JSON number, unlike the gold level above, which is the text
        // "2".
        Assert.Equal(1042, (int)join["mwid"]!);
        // Indexing into mylt works only on a JSON object; a location sent as encoded text would
        // throw here.
        Assert.Equal(("location", "Fail", 7), ((string)join["mylt"]!["type"]!, (string)join["mylt"]!["state"]!, (int)join["mylt"]!["pid"]!));
        Assert.Equal("{}", sent["player.gameHandler.switch#empty"]);
        Assert.Equal("""{"gameType":"majiang","round":8}""", sent["player.customRoomHandler.create"]);
        Assert.Equal("{}", sent["player.customRoomHandler.create#empty"]);
    }

    [Fact]
    public void A_success_hands_over_the_reply_with_a_new_receiver_and_closes_the_overlay_at_once()
    {
        var intents = new List<RoomIntent>();
        // Made before the join so that the receiver handed over later can be shown to be a
        // different one.
        var old = _rig.NewReceiver();
        Helper.JoinGoldRoom("1", "majiang", intents.Add, null);
        _rig.Frames(1);
        var data = DeskRig.Entry();
        Answer("player.gameHandler.join", new JsonObject { ["code"] = 200, ["data"] = data });
        var intent = Assert.Single(intents);
        Assert.Equal(("majiang", 42), (intent.gameType, (int)intent.data!["room"]!["roomId"]!));
        Assert.NotSame(old, intent.notifyReceiver);
        Assert.Equal(GameHelper.CmdRoute, intent.notifyReceiver!.route);
        Assert.False(OverlayOpen);
        // The reply data and the new receiver are enough for the desk to enter the room, which
        // shows that the two halves fit together.
        Assert.True(_rig.Desk.EnterRoom(intent.data, intent.notifyReceiver));
    }

    [Fact]
    public void A_failure_goes_to_the_callback_when_there_is_one_and_otherwise_shows_the_join_error()
    {
        var codes = new List<int>();
        Helper.CreateCustomRoomByJsonStr("{}", null, codes.Add);
        _rig.Frames(1);
        Answer("player.customRoomHandler.create", new JsonObject { ["code"] = 403, ["err"] = "no room cards" });
        // The callback gets the server's own code, 403, and the alert list stays empty because the
        // failure has been handled.
        Assert.Equal([403], codes);
        Assert.Empty(_alerts.Calls);

        // JoinRoom is given no failure callback here, so the error has to surface as an alert.
        Helper.JoinRoom(5, null);
        _rig.Frames(1);
        Answer("player.roomHandler.join", new JsonObject { ["code"] = 500, ["err"] = "room is full" });
        var alert = Assert.Single(_alerts.Calls);
        // Argument 0 of the recorded call is the title and argument 1 the text. The text is the
        // general join error, not the server's "room is full".
        Assert.Equal(("Public.tipsTitle", "Public.joinRoomError"), (Key((string)alert[0]!), Key((string)alert[1]!)));

        // Options that are not a JSON object, and a reply without its game type, take the same roads.
        Helper.JoinCustomRoomByJsonStr("[1,2]", null, codes.Add);
        Helper.JoinCustomRoomByJsonStr("{oops", null, codes.Add);
        // No frame has run since the two calls, so bad options are refused within the call itself,
        // with code 500. The first text is valid JSON but an array, the second does not parse.
        Assert.Equal([403, 500, 500], codes);
        Helper.CreateRoomByJsonStr("{}", null);
        _rig.Frames(1);
        Answer("player.roomHandler.create", new JsonObject { ["code"] = 200, ["data"] = new JsonObject { ["room"] = new JsonObject() } });
        // One alert came from the full room and one from this reply, which has code 200 but no
        // gameType. The two refused joins added none, as they had a callback.
        Assert.Equal(2, _alerts.Calls.Count);
    }

    [Fact]
    public void A_replay_builds_its_entry_data_locally_and_text_that_is_not_json_hands_nothing_over()
    {
        var intents = new List<RoomIntent>();
        Helper.RePlay("""{"round":[1,2]}""", intents.Add);
        // Checked without running a frame: a replay hands over its intent inside the call, since
        // it needs no server.
        var intent = Assert.Single(intents);
        Assert.Equal("replay", (string)intent.data!["type"]!);
        // The recording is carried as the original text, not as parsed nodes, so GetValue<string>
        // must succeed.
        Assert.Equal("""{"round":[1,2]}""", intent.data["data"]!.GetValue<string>());
        Assert.Null(intent.notifyReceiver);
        Assert.Null(intent.gameType);
        Assert.Empty(_rig.Connection.QueuedRequests);

        Helper.RePlay("not json", intents.Add);
        // The count is still 1 from the first replay, so the second call added nothing.
        Assert.Single(intents);
    }

    // Without a loaded dictionary a key reads back as "<NoKey>" + key.
    private static string Key(string text) => text.Replace("<NoKey>", string.Empty, StringComparison.Ordinal);
}
