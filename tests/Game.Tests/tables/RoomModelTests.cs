/*
 * Checks how RoomModel and its players read loosely typed server JSON: numbers sent as text, flags
 * sent as numbers, fields of an unexpected kind and missing fields. The tests build a model from a
 * JSON literal and read it back, with no host or frames. The first test then refreshes the same
 * room and player, so its later asserts depend on the earlier state.
 */
using System.Text.Json.Nodes;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

public sealed class RoomModelTests
{
    /// <summary>
    /// AsObject throws unless the literal is a JSON object, so a mistyped fixture fails here and
    /// not in the model.
    /// </summary>
    private static RoomModel Room(string json) => new(JsonNode.Parse(json)!.AsObject());

    [Fact]
    public void A_room_reads_its_ids_state_players_in_order_and_configuration()
    {
        var room = Room("""
            {"roomId":"42","roomer":7,"state":1,"idx":2,"maxIdx":8,"id":9,"users":[1],"plist":{"no":1},"seats":[0,1],
             "im":{"roomId":"90071992547409930"},"conf":{"isGoldGame":1,"isXZDT":"0","goldLevel":3,"fast":2},
             "players":[{"pid":7,"pname":"Ann","score":"12","state":2},{"pid":8,"pname":"Bob","pos":1},{"pid":7,"pname":"Twin"},5]}
            """);
        // The text "42" reads as the number 42, and pid is taken from "roomer". State 1 shows both
        // as the enum value Started and as the raw number.
        Assert.Equal((42, 7, RoomModel.RoomState.Started, 1, 2, 8, 9), (room.roomId, room.pid, room.state, room.roomState, room.idx, room.maxIdx, room.id));
        // An array for users reads as "{}" and an object for plist as null, while the seats array
        // is kept as its JSON text.
        Assert.Equal(("{}", null, "[0,1]"), (room.users, room.plist, room.seats));
        // This id is beyond what a double can hold exactly (steps are 16 wide at that size), so
        // reading it through a double would change it.
        Assert.Equal(90071992547409930L, room.imRoom.roomId);
        Assert.Equal((true, false, 3), (room.isGoldGame, room.isXZDT, room.goldLevel));
        // The flag holds 2, so a non-zero number other than 1 also counts as true; an absent key
        // counts as false.
        Assert.True(room.getConfByKey_bool("fast"));
        Assert.False(room.getConfByKey_bool("missing"));
        Assert.Equal((string.Empty, string.Empty, 0), (room.gameType, room.roomType, room.gameKind));

        // The second entry of id 7 is dropped; a stray element becomes a player of id 0 with every default.
        Assert.Equal([7, 8, 0], room.playerList.Select(p => p.pid));
        var ann = room.getPlayer(7)!;
        // Ann has no pos, which gives -1 rather than seat 0, and her score "12" is text.
        Assert.Equal(("Ann", -1, 12, RoomModel.PlayerState.Leave), (ann.name, ann.pos, ann.score, ann.state));
        Assert.Equal(-1, room.getPlayer(0)!.pos);
        Assert.True(room.isManager(ann));
        Assert.False(room.isManager(room.getPlayer(8)));
        Assert.False(room.isManager((RoomModel.RoomPlayerModel?)null));
        Assert.True(room.isManager(7));
        // Id 8 is already Bob's, so the second player is refused with null.
        Assert.Null(room.addPlayer(new JsonObject { ["pid"] = 8 }));

        // The room's own refresh swaps the object only; a player's refresh reads everything but its id again.
        room.UpdateData(new JsonObject { ["roomId"] = 5, ["players"] = new JsonArray() });
        Assert.Equal((42, 3), (room.roomId, room.playerList.Count));
        ann.UpdateData(new JsonObject { ["pid"] = 99, ["pname"] = "Anna", ["pos"] = 2 });
        // The new data has no score, so it falls back to 0 instead of keeping 12, while the id
        // stays 7 despite the 99.
        Assert.Equal((7, "Anna", 2, 0), (ann.pid, ann.name, ann.pos, ann.score));
    }

    [Fact]
    public void A_room_without_a_configuration_or_any_data_has_the_defaults()
    {
        var room = new RoomModel(null);
        Assert.Equal((0, false, 0, 0L), (room.roomId, room.isGoldGame, room.goldLevel, room.imRoom.roomId));
        Assert.Empty(room.playerList);
        // Without data users is null, unlike the "{}" read above from an array.
        Assert.Null(room.users);
        Assert.False(Room("""{"conf":"yes"}""").getConfByKey_bool("isGoldGame"));
    }
}
