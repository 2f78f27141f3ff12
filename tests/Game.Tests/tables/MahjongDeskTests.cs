/*
 * Tests how the mahjong desk enters a room and which commands it passes to its script, using
 * DeskRig, which records every script action instead of running it. A test makes a receiver,
 * passes it to EnterRoom with the entry data, pushes commands into its queue and runs frames; the
 * controller then takes the commands and sends on those it accepts. The order of the recorded
 * actions is the main evidence, and the controller's kept queue and room data are checked beside
 * it. The last tests cover returning after a reconnect and the gift animation.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// DeskRig puts its recorder into a static hook, so these tests must not run beside others that use
/// the same hook; sharing the collection ensures that.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class MahjongDeskTests : IDisposable
{
    private readonly DeskRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Commands_queued_before_entry_wait_and_then_reach_the_script_one_per_frame()
    {
        var receiver = _rig.NewReceiver();
        DeskRig.Push(receiver, """{"type":"start","card":["char_1"],"pos":0,"mwid":42}""");
        DeskRig.Push(receiver, """{"type":"deal","pos":0,"card":"dot_2","mwid":42}""");
        DeskRig.Push(receiver, """{"type":"wait","pos":0,"time":15}""");
        // Frames alone must not drain the receiver: until EnterRoom hands it over, nothing reaches
        // the script.
        _rig.Frames(3);
        Assert.Empty(_rig.Sent);

        Assert.True(_rig.Desk.EnterRoom(DeskRig.Entry(), receiver));
        // Both actions are recorded before any frame runs, so EnterRoom sends them itself. They
        // account for the 2 in the count below.
        Assert.Equal(["init", "ready"], _rig.Sent);
        Assert.True(_rig.Controller.inited);
        for (var n = 1; n <= 3; n++)
        {
            _rig.Frames(1);
            Assert.Equal(2 + n, _rig.Sent.Count);
        }

        Assert.Equal("""{"type":"wait","pos":0,"time":15}""", _rig.Sent[^1]);
        // Dispatched commands stay in gameCmdQueue, so its count is the number accepted, not the
        // number waiting.
        Assert.Equal(3, _rig.Controller.gameCmdQueue.Count);

        // Reset stops the pump and the receiver: nothing queued later reaches the script.
        _rig.Controller.Reset();
        Assert.Equal("clear", _rig.Sent[^1]);
        DeskRig.Push(receiver, """{"type":"next","pos":1}""");
        _rig.Frames(2);
        Assert.Equal("clear", _rig.Sent[^1]);
        Assert.Null(_rig.Controller.roomInfo);
    }

    /// <summary>
    /// Rows are the command, the action expected at the script (null for none) and whether it is
    /// kept. The entry's room is 42: a command with no mwid or with 0 passes, while 43 is dropped.
    /// Types are case-sensitive, so "PLIST" goes through as an ordinary command and "plist" is
    /// handled apart. A command without a type is dropped.
    /// </summary>
    [Theory]
    [InlineData("""{"type":"init","mwid":42}""", "clear", true)]
    [InlineData("""{"type":"op","op":"discard","pos":1,"card":"char_3"}""", """{"type":"op","op":"discard","pos":1,"card":"char_3"}""", true)]
    [InlineData("""{"type":"next","pos":1,"mwid":0}""", """{"type":"next","pos":1,"mwid":0}""", true)]
    [InlineData("""{"type":"next","pos":1,"mwid":43}""", null, false)]
    [InlineData("""{"type":"PLIST","plist":[]}""", """{"type":"PLIST","plist":[]}""", true)]
    [InlineData("""{"type":"plist","plist":[]}""", null, false)]
    [InlineData("""{"pos":1}""", null, false)]
    public void Each_command_is_dispatched_by_its_type_and_room(string payload, string? expected, bool kept)
    {
        var receiver = _rig.NewReceiver();
        _rig.Desk.EnterRoom(DeskRig.Entry(), receiver);
        // Entering the room already recorded actions, so only those after this point belong to the
        // command.
        var before = _rig.Sent.Count;
        DeskRig.Push(receiver, payload);
        _rig.Frames(2);
        Assert.Equal(expected is null ? [] : new[] { expected }, _rig.Sent.Skip(before));
        Assert.Equal(kept ? 1 : 0, _rig.Controller.gameCmdQueue.Count);
        // Refused commands are taken off the receiver too, so they cannot block the ones behind
        // them.
        Assert.Empty(receiver.queue);
    }

    [Fact]
    public void A_player_list_refreshes_known_players_and_a_list_with_a_stray_element_touches_none()
    {
        var receiver = _rig.NewReceiver();
        _rig.Desk.EnterRoom(DeskRig.Entry(), receiver);
        // Player 8 is in the room and takes the new name, score and state; 99 is unknown and adds
        // no player. The list still goes to the script with both entries.
        DeskRig.Push(receiver, """{"type":"plist","plist":[{"pid":8,"pname":"Bea","pos":1,"score":40,"state":1},{"pid":99,"pname":"Nobody"}]}""");
        _rig.Frames(1);
        var bob = _rig.Controller.getPlayer(8)!;
        Assert.Equal(("Bea", 40, RoomModel.PlayerState.Drop, 8), (bob.name, bob.score, bob.state, bob.pid));
        var sent = JsonNode.Parse(_rig.Sent[^1])!;
        Assert.Equal(("plist", 2), ((string)sent["type"]!, sent["plist"]!.AsArray().Count));

        var count = _rig.Sent.Count;
        // The first element is valid and the second is not. Player 8 must stay "Bea", so the list
        // is checked as a whole before any player is changed.
        DeskRig.Push(receiver, """{"type":"plist","plist":[{"pid":8,"pname":"Cy","score":1},3]}""");
        _rig.Frames(1);
        Assert.Equal(count, _rig.Sent.Count);
        Assert.Equal("Bea", _rig.Controller.getPlayer(8)!.name);
        Assert.Contains(_rig.Host.Lines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not an object", StringComparison.Ordinal));
        Assert.Empty(_rig.Controller.gameCmdQueue);
        Assert.True(_rig.Controller.IsCurrentPlayer(7));
        Assert.False(_rig.Controller.isCurrentPlayer(8));
        Assert.False(_rig.Controller.IsCurrentPlayer((RoomModel.RoomPlayerModel?)null));
    }

    [Theory]
    [InlineData(""",\"game\":{}""", "ready")]
    [InlineData(""",\"game\":{\"hand\":[\"char_1\"],\"turn\":2}""", "reconnect")]
    public void A_game_in_progress_is_one_with_a_non_empty_game(string extra, string second)
    {
        // The rows are raw strings, so their backslashes are literal characters. They are removed
        // here to leave plain quotes before the text joins the entry JSON.
        Assert.True(_rig.Desk.EnterRoom(DeskRig.Entry(extra.Replace("\\\"", "\"", StringComparison.Ordinal)), _rig.NewReceiver()));
        Assert.Equal("init", _rig.Sent[0]);
        var next = _rig.Sent[1];
        // "ready" is sent as a bare word and "reconnect" as a JSON object with a type, so the
        // first character decides how the action is read.
        Assert.Equal(second, next.StartsWith('{') ? (string)JsonNode.Parse(next)!["type"]! : next);
        if (second == "reconnect")
        {
            Assert.Equal(2, (int)JsonNode.Parse(next)!["data"]!["game"]!["turn"]!);
            Assert.NotNull(_rig.Controller.gameInfo);
        }

        var room = _rig.Controller.roomInfo!;
        Assert.Equal(("majiang", "gold", 1, 100, 10, 42), (room.gameType, room.roomType, room.gameKind, room.df, room.fee, room.roomId));
        // Entering also stores the game type under GameTypeKey, where it can be read without the
        // controller.
        Assert.Equal("majiang", KeyValueStore.GetString(DeskView.GameTypeKey, ""));
    }

    [Fact]
    public void A_bull_poker_entry_always_counts_as_a_game_in_progress_and_a_replay_wins_over_a_room()
    {
        var entry = DeskRig.Entry();
        // The entry has no "game" part, which for "majiang" would lead to "ready"; this game type
        // alone turns it into a reconnect.
        entry["gameType"] = "niuniu";
        Assert.True(_rig.Desk.EnterRoom(entry, _rig.NewReceiver()));
        Assert.Equal("reconnect", (string)JsonNode.Parse(_rig.Sent[1])!["type"]!);

        var replay = DeskRig.Entry();
        replay["type"] = "replay";
        // The replay data is a string holding JSON, and it must arrive as that same string, not
        // parsed. The entry still contains a room, yet roomInfo ends up null because the replay
        // type is decided first.
        replay["data"] = """{"round":3}""";
        Assert.True(_rig.Desk.EnterRoom(replay, null));
        var sent = JsonNode.Parse(_rig.Sent[^1])!;
        Assert.Equal(("replay", """{"round":3}"""), ((string)sent["type"]!, (string)sent["data"]!));
        Assert.Null(_rig.Controller.roomInfo);
        Assert.Null(_rig.Controller.gameInfo);
    }

    /// <summary>
    /// A null value means the key is missing; the others put a value of the wrong JSON type under
    /// it, such as a number for roomType or text for df.
    /// </summary>
    [Theory]
    [InlineData("gameType", null)]
    [InlineData("roomType", "7")]
    [InlineData("gameKind", null)]
    [InlineData("df", "\"ten\"")]
    [InlineData("fee", "[1]")]
    public void Entry_data_without_its_game_and_stake_is_refused_and_names_the_key(string key, string? value)
    {
        var entry = DeskRig.Entry();
        entry.Remove(key);
        if (value is not null)
        {
            entry[key] = JsonNode.Parse(value);
        }

        Assert.False(_rig.Desk.EnterRoom(entry, _rig.NewReceiver()));
        // A refused entry must leave no trace: even "init" is not sent, so the checks come before
        // the first action.
        Assert.Empty(_rig.Sent);
        Assert.False(_rig.Controller.inited);
        Assert.Contains(_rig.Host.Lines.Lines, l => l.Message.Contains("\"" + key + "\"", StringComparison.Ordinal));
        Assert.False(_rig.Desk.EnterRoom(null, null));
        Assert.False(_rig.Desk.EnterRoom(new JsonObject { ["gameType"] = "majiang" }, null));
    }

    [Fact]
    public void A_second_entry_stops_the_receiver_it_replaces()
    {
        var first = _rig.NewReceiver();
        _rig.Desk.EnterRoom(DeskRig.Entry(), first);
        var second = _rig.NewReceiver();
        _rig.Desk.EnterRoom(DeskRig.Entry(), second);
        // This goes in through the connection rather than into one queue, so every receiver still
        // listening on the route would get it. An empty first queue therefore shows that the old
        // receiver was stopped.
        _rig.Connection.ReceivePushForTests("""{"route":"mwar.cmd","data":{"type":"next","pos":2}}""");
        _rig.Frames(1);
        Assert.Empty(first.queue);
        Assert.Equal("""{"type":"next","pos":2}""", _rig.Sent[^1]);
    }

    [Fact]
    public void After_a_reconnect_a_room_end_record_goes_to_the_script_and_no_room_is_reopened()
    {
        _rig.Desk.EnterRoom(DeskRig.Entry(), _rig.NewReceiver());
        _rig.Player.mwid = 42;
        // The end record counts only because its id equals the player's current room, 42. Its text
        // then goes to the script unchanged, and neither the overlay nor a reconnect request
        // appears.
        _rig.Player.roomEndmwid = 42;
        _rig.Player.roomEndJsonString = """{"mwid":42,"scores":[]}""";
        _rig.Desk.OnConnected();
        _rig.Frames(3);
        Assert.Equal("""{"mwid":42,"scores":[]}""", _rig.Sent[^1]);
        Assert.Null(Corvanta.Engine.Object.FindFirst<GameHelper>());
        Assert.DoesNotContain(_rig.Connection.QueuedRequests, r => r.route == "player.roomHandler.reconnect");

        // Without the record the overlay opens and asks for the room.
        _rig.Player.roomEndmwid = 0;
        _rig.Desk.OnConnected();
        _rig.Frames(4);
        var ask = Assert.Single(_rig.Connection.QueuedRequests, r => r.route == "player.roomHandler.reconnect");
        Assert.Equal(42, (int)ask.msg!["mwid"]!);
    }

    [Fact]
    public void A_gift_flies_to_its_target_grows_waits_fades_and_is_destroyed()
    {
        var template = _rig.Desk.transform.Find("Gift")!.gameObject;
        var gift = Corvanta.Engine.Object.Instantiate(template, _rig.Desk.transform);
        gift.SetActive(true);
        var target = new Vector3(200, -100, 0);
        _rig.Desk.ShowGift(gift, target, new Vector3(-500, 0, 0), 0.5f, 1f);
        _rig.Frames(1);
        // While the gift is moving it is listed in animObjs, and its frame animation stays off
        // until it has arrived at full size.
        Assert.Equal([gift], _rig.Desk.animObjs);
        Assert.True(gift.transform.localScale.x < 0.5f);
        Assert.False(gift.GetComponent<UIImageAnim1>()!.enabled);

        _rig.Frames(36);
        Assert.True((gift.transform.localPosition - target).magnitude < 0.01f);
        Assert.Equal(1f, gift.transform.localScale.x, 3);
        Assert.True(gift.GetComponent<UIImageAnim1>()!.enabled);

        _rig.Frames(60 + 40);
        Assert.Empty(_rig.Desk.animObjs);
        // The variable still holds a reference, so this relies on the engine's own equality, under
        // which a destroyed object equals null. Assert.Null would compare the reference and fail.
        Assert.True(gift == null, "the gift was not destroyed");
    }
}
