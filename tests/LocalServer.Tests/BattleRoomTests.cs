/*
 * Checks battle rooms from the client's side: who sits where, what is relayed to whom, and how the
 * sea changes with time. Tests enter through EnterAsync, send commands with
 * fish.mwarHandler.update and read the pushes through NextBattlePushAsync, which drops what it
 * skips, so the order of reads follows the order of sending. Server.Battle gives the live room for
 * comparison. The battle clock does not run by itself; Server.Controls advances it and also forces
 * seats, fish, talk and kicks.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game.Battle;

namespace Corvanta.LocalServer.Tests;

/// <summary>The battle rooms: seating, the relay with seats overwritten, turns and the sea, on the server's manual battle clock.</summary>
public sealed class BattleRoomTests : ServerHarness
{
    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false };

    // The bots' shots (9 items) and the captures come on the same route; they are skipped unless asked for.
    private static async Task<JsonObject> NextBattlePushAsync(TestClient client, string type, bool captures = false)
    {
        // Bots fire on the stepped clock, so their shots can land between the pushes a test waits
        // for. They are told from a player's shot by the ninth item. Pushes that are passed over
        // are not kept for a later call.
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:" + BattleHall.CmdRoute && data is JsonObject o && (string?)o["type"] == type
                && (captures || o["cmd"] is not JsonArray cmd || !((int)cmd[0]! == 7 || ((int)cmd[0]! == 1 && cmd.Count == 9))))
            {
                return o;
            }
        }
    }

    /// <summary>
    /// The start data is the reply as sent, a snapshot that does not follow later changes in the
    /// room. With sw set to 1, quickStart moves a seated player to another room.
    /// </summary>
    private async Task<(TestClient Client, JsonObject Start, int Pid)> EnterAsync(string tier = "new", int sw = 0)
    {
        var (client, entry) = await SignInAsync();
        var pid = (int)entry["data"]!["player"]!["pid"]!;
        var reply = await client.RequestAsync("fish.roomHandler.quickStart", new JsonObject { ["type"] = tier, ["sw"] = sw });
        Assert.Equal(200, (int)reply["code"]!);
        return (client, reply["data"]!.AsObject(), pid);
    }

    /// <summary>
    /// Pins the token to fixed results, so a change in the order or form of the hashed values fails
    /// here. The arguments after the key are loop, fish ids, isBoom, isBoomFish, gun level and
    /// maja, where -1 means no bot. The last check alters a single digit of a good token.
    /// </summary>
    [Fact]
    public void TheCheckTokenMatchesTheClientsVector()
    {
        Assert.Equal("10bcdb2a67", HitCheck.Token("test-key", 40, [12, 40], 1, 0, 5, -1));
        Assert.Equal("5f126a1b83", HitCheck.Token("test-key", 7, [3], 1, 1, 2, 31));
        Assert.True(HitCheck.Verify("test-key", "10bcdb2a67", 40, [12, 40], 1, 0, 5, -1));
        Assert.False(HitCheck.Verify("test-key", "10bcdb2a68", 40, [12, 40], 1, 0, 5, -1));
    }

    [Fact]
    public async Task RoomsFillWithBotsAndPlayersByTierAndSwitchOnRequest()
    {
        var (a, start, pidA) = await EnterAsync();
        await using var _ = a;
        var players = start["players"]!.AsArray();
        // The player and two bots; one of the four seats stays free.
        Assert.Equal(3, players.Count);
        var own = players.Single(p => (int)p!["pid"]! == pidA)!.AsObject();
        Assert.Equal(100, (int)own["bullet"]!);
        // Without master mode the flag is missing altogether.
        Assert.False(own.ContainsKey("is_master"));
        foreach (var key in new[] { "pid", "pname", "pos", "gold", "gem", "battery", "skin", "skin_state", "unlock" })
        {
            Assert.True(own.ContainsKey(key), key);
        }

        // The maja entry is what marks a seat as a bot's.
        var bots = players.Where(p => p!["maja"] is not null).ToList();
        Assert.Equal(BattleHall.BotsPerRoom, bots.Count);
        Assert.All(bots, b => Assert.True((int)b!["pid"]! > 0));
        Assert.True(start["fish"]!.AsArray().Count > 10);
        Assert.True((int)start["mwid"]! > 0);

        // The second player takes the free seat; the room is then full and the third gets a new room.
        var (b, startB, _) = await EnterAsync();
        await using var __ = b;
        Assert.Equal((int)start["mwid"]!, (int)startB["mwid"]!);
        // The list of three comes from the first player's own entry and is still queued; it has to
        // be read before the list of four caused by the second.
        Assert.Equal(3, (await NextBattlePushAsync(a, "pinfo"))["pinfo"]!.AsArray().Count);
        var pinfo = await NextBattlePushAsync(a, "pinfo");
        Assert.Equal(4, pinfo["pinfo"]!.AsArray().Count);
        var (c, startC, _) = await EnterAsync();
        await using var ___ = c;
        Assert.NotEqual((int)start["mwid"]!, (int)startC["mwid"]!);

        // Tiers keep their own rooms and gun-level windows.
        var (d, startD, pidD) = await EnterAsync("adv");
        await using var ____ = d;
        Assert.NotEqual((int)start["mwid"]!, (int)startD["mwid"]!);
        // The gun level is moved into the tier's window on entry, here 19 to 30.
        Assert.InRange((int)startD["players"]!.AsArray().Single(p => (int)p!["pid"]! == pidD)!["battery"]!, 19, 30);

        // "sw" leaves the old room: the one left behind hears the quit and the new seat list.
        var seatB = (int)startB["players"]!.AsArray().Single(p => p!["maja"] is null && (int)p!["pid"]! != pidA)!["pos"]!;
        var reply = await b.RequestAsync("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new", ["sw"] = 1 });
        Assert.Equal(200, (int)reply["code"]!);
        var quit = await NextBattlePushAsync(a, "quit");
        Assert.Equal(seatB, (int)quit["pinfo"]!["pos"]!);
        Assert.Equal(3, (await NextBattlePushAsync(a, "pinfo"))["pinfo"]!.AsArray().Count);

        var info = await a.RequestAsync("fish.mwarHandler.info", new JsonObject());
        Assert.Equal((int)start["mwid"]!, (int)info["data"]!["mwid"]!);
        Assert.Equal(200, (int)(await a.RequestAsync("fish.mwarHandler.quit", new JsonObject()))["code"]!);
        // After quitting, the player is no longer mapped to a room.
        Assert.Null(Server.Battle.RoomOf(pidA));
    }

    [Fact]
    public async Task CommandsAreRelayedWithTheSendersSeatWhileHitsAndRemovalsAreKeptBack()
    {
        // The first player is forced into seat 2, so that the seats it sends below, 0 and 1, are
        // wrong and the overwriting can be seen.
        Server.Controls.SetNextBattleSeat(2);
        var (a, start, pidA) = await EnterAsync();
        await using var _ = a;
        var (b, _, _) = await EnterAsync();
        await using var __ = b;
        Assert.Equal(2, (int)start["players"]!.AsArray().Single(p => (int)p!["pid"]! == pidA)!["pos"]!);
        var room = Server.Battle.RoomOf(pidA)!;
        Server.Controls.RunBattleFor(TimeSpan.FromSeconds(0.5));

        await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(8, 1, 0, 0, "hi") });
        // Talk goes back to its sender as well as to the other player, stamped with the current
        // turn. Item 3 was sent as 0 and comes out as 2.
        foreach (var client in new[] { a, b })
        {
            var relayed = await NextBattlePushAsync(client, "cmd");
            Assert.Equal(room.Turn, (int)relayed["turn"]!);
            Assert.Equal("""[8,1,0,2,"hi"]""", relayed["cmd"]!.ToJsonString());
        }

        await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(1, 1, 200, 3, 1, new JsonArray(1, 2), new JsonArray(0, 0), -1) });
        // In a shot the seat is item 4: 1 was sent, 2 arrives.
        Assert.Equal(2, (int)(await NextBattlePushAsync(b, "cmd"))["cmd"]![4]!);
        await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(9, 1, 0, 12345, 7, "rose") });
        // Command 9 carries a pid rather than a seat, so the made-up 12345 is replaced by the
        // sender's pid.
        Assert.Equal(pidA, (int)(await NextBattlePushAsync(b, "cmd"))["cmd"]![3]!);

        // Without a master client nobody fires for a bot.
        var bot = room.Seats.First(s => s is { IsBot: true })!;
        Assert.Equal(400, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(1, 1, 0, 3, 0, new JsonArray(1, 2), new JsonArray(0, 0), -1, bot.Pid) }))["code"]!);

        var fish = room.Fish.Select(f => f.Id).Take(2).ToList();
        var key = Server.Battle.HitKey;
        // Loop 3, the two fish and gun level 4 have to be the same in the token and in the
        // command. The shot fired above backs this report.
        var token = HitCheck.Token(key, 3, fish, 0, 0, 4, -1);
        Assert.Equal(200, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(5, 3, 0, new JsonArray(fish[0], fish[1]), 0, 0, 4, token) }))["code"]!);
        Assert.Equal(400, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(5, 3, 0, new JsonArray(fish[0]), 0, 0, 4, "0000000000") }))["code"]!);
        // Both reports are recorded, the refused one too, with the result of the token check.
        Assert.Equal([true, false], room.Hits.Select(h => h.TokenOk));
        Assert.Equal(200, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(6, 3, 0, new JsonArray(fish[0], fish[1])) }))["code"]!);
        // Whether the hit already caught them or command 6 removed them, the two fish must be
        // gone, and the first must be listed as forgotten.
        Assert.DoesNotContain(room.Fish, f => fish.Contains(f.Id));
        Assert.Contains(fish[0], room.Forgotten);

        // Three kinds of bad command: gun level 24 is outside this tier's window, where level 3
        // was accepted; a string is not a command; and an array of three items is too short.
        Assert.Equal(400, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(1, 1, 0, 24, 0, new JsonArray(1, 2), new JsonArray(0, 0), -1) }))["code"]!);
        Assert.Equal(400, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = "nope" }))["code"]!);
        Assert.Equal(400, (int)(await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(3, 1, 0) }))["code"]!);

        // Nothing of the hits, removals or refused commands reached the other player: the next command is the talk.
        await a.RequestAsync("fish.mwarHandler.update", new JsonObject { ["cmd"] = new JsonArray(8, 1, 0, 0, "after") });
        Assert.Equal("after", (string)(await NextBattlePushAsync(b, "cmd"))["cmd"]![4]!);
    }

    [Fact]
    public async Task TurnsComeEverySecondWithNewFishAndTheSeaForgetsFishThatLeft()
    {
        var (a, start, pidA) = await EnterAsync();
        await using var _ = a;
        var room = Server.Battle.RoomOf(pidA)!;
        var turn0 = room.Turn;
        // Starts with the fish sent on entry, so a later fish that reuses one of their ids is
        // caught as well.
        var seen = new HashSet<int>(start["fish"]!.AsArray().Select(f => (int)f!["id"]!));
        for (var second = 1; second <= 30; second++)
        {
            Server.Controls.RunBattleFor(TimeSpan.FromSeconds(1));
            var push = await NextBattlePushAsync(a, "turn");
            // Ten turns pass per second: after the third second the push reads turn0 + 30.
            Assert.Equal(turn0 + (second * 10), (int)push["turn"]!);
            foreach (var f in push["fish"]!.AsArray())
            {
                // Add returns false for an id seen before, which makes the assertion a check for
                // duplicates.
                Assert.True(seen.Add((int)f!["id"]!), "fish ids are unique");
                Assert.True((int)f["id"]! >= 1);
                Assert.InRange((int)f["path"]!, 100, 197);
            }

            // New fish and departures must balance: the sea may neither run empty nor fill up over
            // the 30 seconds.
            Assert.InRange(room.Fish.Count, 15, 36);
        }

        Assert.NotEmpty(room.Forgotten);
        Assert.Contains(room.Fish, f => f.Ext is not null);
        var longest = room.Fish.Max(f => f.ForgetAt - f.BornAt);
        // The bound comes to 25 + 3 + 3 + 1 = 32 from birth to being forgotten.
        Assert.True(longest <= (1 / 0.04) + 3 + 3 + 1);

        Server.Controls.FishTide();
        Assert.Equal(1, (int)(await NextBattlePushAsync(a, "notify"))["fish_tide"]!);
        var typed = Server.Controls.SpawnFish(room.Mwid, 29);
        // The loop read one turn push per second, so the next one is caused by the spawn itself,
        // without stepping the clock, and holds the new fish first.
        Assert.Equal(29, (int)(await NextBattlePushAsync(a, "turn"))["fish"]![0]!["type"]!);
        Assert.Contains(room.Fish, f => f.Id == typed);
        Assert.True(Server.Controls.BotTalk(room.Mwid, "hello"));
        // A bot's talk has the same layout as a player's, with the text in item 4.
        Assert.Equal("hello", (string)(await NextBattlePushAsync(a, "cmd"))["cmd"]![4]!);
        Assert.True(Server.Controls.KickFromBattle(pidA));
        // Passes once a kick push arrives; its content is not looked at.
        await NextBattlePushAsync(a, "kick");
    }
}
