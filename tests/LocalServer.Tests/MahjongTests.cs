/*
 * Checks mahjong at two levels: the pure tile rules, and whole rounds played over sockets against
 * a running server. In the room tests a client sends requests, and the server answers each one and
 * also pushes commands such as plist, start, deal, op and end, which NextCmdAsync takes from the
 * queue in order. Server.Mahjong.Inspect reads the room's state to compare with what clients were
 * told. Server.Mahjong.Step pushes a round forward by a given number of seconds, so turns run out
 * without real waiting.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game.Mahjong;

namespace Corvanta.LocalServer.Tests;

public sealed class MahjongRuleTests
{
    /// <summary>
    /// Splits only and checks no names, so a made-up tile such as "nope" reaches the rules as it
    /// is.
    /// </summary>
    private static string[] Tiles(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The second row needs a search rather than a left-to-right reading: with the two char_5 as
    /// the pair, the rest splits into 111, 234, 678 and 999. The third can be read as triplets or
    /// as runs, and either reading makes it complete. Of the last two rows, one is a tile short at
    /// 13 and the other has 14 with one unknown face.
    /// </summary>
    [Theory]
    [InlineData("char_1 char_2 char_3 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red dragon_red", true)]
    [InlineData("char_1 char_1 char_1 char_2 char_3 char_4 char_5 char_6 char_7 char_8 char_9 char_9 char_9 char_5", true)]
    [InlineData("dot_2 dot_2 dot_2 dot_3 dot_3 dot_3 dot_4 dot_4 dot_4 dot_5 dot_5 dot_5 dot_6 dot_6", true)]
    // Runs do not wrap from 9 to 1, nor go across suits or through honours.
    [InlineData("char_8 char_9 char_1 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red dragon_red", false)]
    [InlineData("char_8 char_9 dot_1 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red dragon_red", false)]
    [InlineData("wind_east wind_south wind_west dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 char_1 char_1 char_1 dragon_red dragon_red", false)]
    // No pair, or the wrong number of tiles.
    [InlineData("char_1 char_2 char_3 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red dragon_green", false)]
    [InlineData("char_1 char_2 char_3 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red", false)]
    [InlineData("char_1 char_2 char_3 dot_4 dot_5 dot_6 bamboo_7 bamboo_8 bamboo_9 wind_east wind_east wind_east dragon_red nope", false)]
    public void Fourteen_tiles_are_complete_with_four_sets_and_a_pair(string tiles, bool complete) =>
        Assert.Equal(complete, MahjongRules.IsComplete(Tiles(tiles)));

    [Fact]
    public void The_wall_holds_four_of_each_of_34_faces_and_a_simple_seat_lets_go_of_a_lone_tile()
    {
        // A fixed seed gives the same wall on every run with the same runtime; 34 faces times four
        // copies make the 136 tiles.
        var wall = MahjongRules.ShuffledWall(new Random(3));
        Assert.Equal(136, wall.Count);
        Assert.Equal(34, wall.Distinct().Count());
        Assert.All(wall.GroupBy(t => t), g => Assert.Equal(4, g.Count()));
        // wind_north has no twin in the hand, and an honour can't be part of a run. char_9 is
        // alone too, but the wind is the one expected to go.
        Assert.Equal("wind_north", MahjongRules.ChooseDiscard(Tiles("char_1 char_2 char_3 char_3 dot_5 dot_5 dot_6 wind_north bamboo_1 bamboo_2 bamboo_3 dragon_red dragon_red char_9")));
    }
}

/// <summary>
/// Plays rounds through the socket routes, with Inspect as the server's side of the story. Refused
/// requests answer with code 400 and leave the connection usable for the next step.
/// </summary>
public sealed class MahjongRoomTests : ServerHarness
{
    private const string Cmd = "notify:mwar.cmd";

    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false };

    /// <summary>
    /// Drops every push until one of the wanted type arrives. Commands must therefore be awaited in
    /// the order the server sends them: waiting for "deal" before "start" would lose the "start".
    /// </summary>
    private static async Task<JsonObject> NextCmdAsync(TestClient client, string type)
    {
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == Cmd && (string?)data!["type"] == type)
            {
                return data.AsObject();
            }
        }
    }

    /// <summary>
    /// Accepts only a 200 reply whose data is an object, and shows the full reply when the code
    /// differs.
    /// </summary>
    private static JsonObject Data(JsonObject reply)
    {
        Assert.True((int)reply["code"]! == 200, reply.ToJsonString());
        return reply["data"]!.AsObject();
    }

    [Fact]
    public async Task A_protocol_bot_joins_a_numbered_room_and_both_play_by_the_servers_turns()
    {
        var (owner, _) = await SignInAsync();
        var (guest, _) = await SignInAsync();
        await using var o = owner;
        await using var g = guest;

        var created = Data(await owner.RequestAsync("player.customRoomHandler.create", new JsonObject { ["gameType"] = "majiang" }));
        var mwid = (int)created["room"]!["roomId"]!;
        Assert.Equal(("majiang", "custom", 0), ((string)created["gameType"]!, (string)created["roomType"]!, (int)created["room"]!["conf"]!["isGoldGame"]!));
        // mylt must be an object. The same kind of content sent as a JSON string is refused, while
        // the next request passes with an object, even one whose state is "Fail".
        Assert.Equal(400, (int)(await guest.RequestAsync("player.roomHandler.join", new JsonObject { ["mwid"] = mwid, ["mylt"] = "{\"type\":\"location\"}" }))["code"]!);

        var joined = Data(await guest.RequestAsync("player.roomHandler.join", new JsonObject { ["mwid"] = mwid, ["mylt"] = new JsonObject { ["type"] = "location", ["state"] = "Fail", ["pid"] = 1 } }));
        Assert.Equal(2, joined["room"]!["players"]!.AsArray().Count);
        Assert.Equal(2, (await NextCmdAsync(owner, "plist"))["plist"]!.AsArray().Count);

        // The owner's ready seats two simulated players; the round waits for the guest.
        Data(await owner.RequestAsync("game.deskHandler.ready", null));
        Assert.Equal(4, (await NextCmdAsync(owner, "plist"))["plist"]!.AsArray().Count);
        // All four seats are taken now, but a full table isn't enough: the round needs the guest's
        // ready as well.
        Assert.False(Server.Mahjong.Inspect(mwid, r => r!.Playing));
        Data(await guest.RequestAsync("game.deskHandler.ready", null));

        foreach (var (client, pos) in new[] { (owner, 0), (guest, 1) })
        {
            Assert.Equal(mwid, (int)(await NextCmdAsync(client, "init"))["mwid"]!);
            var start = await NextCmdAsync(client, "start");
            // Four hands of 13 take 52 tiles from the wall, so 84 are left before the first draw.
            Assert.Equal((13, pos, 136 - 52), (start["card"]!.AsArray().Count, (int)start["pos"]!, (int)start["leftCard"]!));
            var deal = await NextCmdAsync(client, "deal");
            Assert.Equal(0, (int)deal["pos"]!);
            // Both players learn that seat 0 drew, but only seat 0 is sent the tile; the guest's
            // push must not contain the key at all.
            Assert.Equal(pos == 0, deal.ContainsKey("card"));
        }

        // It is seat 0's turn, so the guest is refused whatever tile it names.
        Assert.Equal(400, (int)(await guest.RequestAsync("game.deskHandler.play", new JsonObject { ["card"] = "char_1" }))["code"]!);
        // ToList copies the hand inside Inspect, so held keeps the hand as it was before the
        // discard and can serve for the count at the end.
        var held = Server.Mahjong.Inspect(mwid, r => r!.Seats[0]!.Hand.ToList());
        // A hand of 13 tiles and one draw can't cover all 34 faces, so a face that isn't held is
        // always found.
        var notHeld = MahjongRules.Faces.First(f => !held.Contains(f));
        Assert.Equal(400, (int)(await owner.RequestAsync("game.deskHandler.play", new JsonObject { ["card"] = notHeld }))["code"]!);
        Data(await owner.RequestAsync("game.deskHandler.play", new JsonObject { ["card"] = held[0] }));

        var op = await NextCmdAsync(guest, "op");
        Assert.Equal(("discard", 0, held[0]), ((string)op["op"]!, (int)op["pos"]!, (string)op["card"]!));
        Assert.Equal(1, (int)(await NextCmdAsync(guest, "next"))["pos"]!);
        Assert.Equal(held.Count - 1, Server.Mahjong.Inspect(mwid, r => r!.Seats[0]!.Hand.Count));
    }

    [Fact]
    public async Task A_gold_round_runs_on_the_clock_to_its_end_and_a_dropped_player_resumes_by_reconnect()
    {
        // The token is kept because the second connection must enter as the same account to get
        // its seat back.
        var token = await ValidateGuestAsync();
        var first = await TestClient.ConnectAsync(Server.SocketPort);
        Data(await first.RequestAsync("connector.entryHandler.entry", new JsonObject { ["token"] = token, ["wx_serial"] = "dev-1", ["device_type"] = 3 }));
        Assert.Equal(400, (int)(await first.RequestAsync("player.gameHandler.join", new JsonObject { ["level"] = "9", ["gameType"] = "majiang" }))["code"]!);
        var entry = Data(await first.RequestAsync("player.gameHandler.join", new JsonObject { ["level"] = "2", ["gameType"] = "majiang" }));
        var mwid = (int)entry["room"]!["roomId"]!;
        Assert.Equal((500, 50, 2, 4), ((int)entry["df"]!, (int)entry["fee"]!, (int)entry["room"]!["conf"]!["goldLevel"]!, entry["room"]!["players"]!.AsArray().Count));
        // The "game" part is absent before the round starts; the reconnect reply further down
        // carries it.
        Assert.False(entry.ContainsKey("game"));

        var switched = Data(await first.RequestAsync("player.gameHandler.switch", new JsonObject()));
        Assert.NotEqual(mwid, (int)switched["room"]!["roomId"]!);
        // From here on the room number has to be the new one, as the ready, the reconnect and the
        // inspections all concern the room switched to.
        mwid = (int)switched["room"]!["roomId"]!;
        Data(await first.RequestAsync("game.deskHandler.ready", null));
        // Waiting for the deal makes sure the round is running before the connection is dropped.
        await NextCmdAsync(first, "deal");

        // The player drops; the turn timer plays for it while the simulated seats go on.
        await first.DisposeAsync();
        // Long enough for the absent player's turn to run out, plus six simulated-player delays
        // for the other seats. The check below expects at least four discards from it.
        Server.Mahjong.Step(MahjongHall.BotDelay * 6 + Server.Mahjong.Settings.TurnSeconds);
        var second = await TestClient.ConnectAsync(Server.SocketPort);
        await using var s = second;
        Data(await second.RequestAsync("connector.entryHandler.entry", new JsonObject { ["token"] = token, ["wx_serial"] = "dev-1", ["device_type"] = 3 }));
        var resumed = Data(await second.RequestAsync("player.roomHandler.reconnect", new JsonObject { ["mwid"] = mwid }));
        var game = resumed["game"]!.AsObject();
        Assert.Equal(0, (int)game["pos"]!);
        Assert.True(game["discards"]!.AsArray().Sum(d => d!.AsArray().Count) >= 4);
        Assert.Equal(Server.Mahjong.Inspect(mwid, r => r!.Seats[0]!.Hand.Count), game["hand"]!.AsArray().Count);
        Assert.Equal(400, (int)(await second.RequestAsync("player.roomHandler.reconnect", new JsonObject { ["mwid"] = mwid + 50 }))["code"]!);

        // The resumed client plays nothing, so each step of a full turn time lets its turn expire.
        // The limit of 200 stops the loop if the round never ends, and the wait for "end" comes
        // next.
        for (var i = 0; i < 200 && Server.Mahjong.Inspect(mwid, r => r!.Playing); i++)
        {
            Server.Mahjong.Step(Server.Mahjong.Settings.TurnSeconds);
        }

        var end = await NextCmdAsync(second, "end");
        var winner = (int)end["winner"]!;
        // A negative winner means nobody won, which is right only with an empty wall; otherwise
        // the revealed hand must itself be complete.
        Assert.True(winner < 0 ? (int)end["leftCard"]! == 0 : MahjongRules.IsComplete([.. end["hand"]!.AsArray().Select(t => (string)t!)]), end.ToJsonString());
        Assert.Equal(mwid, (int)end["roomEndData"]!["mwid"]!);
        // Seats pay one another: what some gain the others lose, so the deltas cancel out.
        Assert.Equal(0, end["scores"]!.AsArray().Sum(x => (int)x!["delta"]!));
    }
}
