/*
 * Drives the fish lobby through a running LocalServer, as a game client would: an HTTP form post
 * validates an account token, then a socket client enters with the token from that reply and sends
 * route requests. OkAsync and RefusedAsync sort replies by code, giving the whole reply or the
 * error text, and NextPinfoAsync picks room updates out of the push stream. What the replies don't
 * show is read straight from Server, such as the stored guide step, the balance and the settings.
 * Time moves only where the relief test advances Clock, and simulated players fill the seats that
 * no socket client takes.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Game.Battle;

namespace Corvanta.LocalServer.Tests;

/// <summary>The fish lobby's routes: fixed accounts, the bag, the guide step, private rooms and the stand-in relief.</summary>
public sealed class LobbyRouteTests : ServerHarness
{
    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false };

    /// <summary>
    /// Signs in a named account in two steps that can't be swapped: the entry request must carry
    /// the token returned by validation, not the one passed in. The caller owns the returned client
    /// and has to dispose it. Player is the "player" object of the entry reply, a snapshot that
    /// later changes on the server don't reach.
    /// </summary>
    private async Task<(TestClient Client, JsonObject Player)> SignInAsAsync(string token)
    {
        var validation = await PostFormAsync(Server.Endpoints.ValidationPath, ("token", token), ("platform", "Android"));
        Assert.Equal(200, (int)validation["code"]!);
        var client = await TestClient.ConnectAsync(Server.SocketPort);
        var entry = await client.RequestAsync("connector.entryHandler.entry", new JsonObject { ["token"] = (string)validation["token"]!, ["wx_serial"] = "dev-1", ["device_type"] = 3 });
        Assert.Equal(200, (int)entry["code"]!);
        return (client, entry["data"]!["player"]!.AsObject());
    }

    /// <summary>
    /// Returns the whole reply, so callers still index "data" themselves. The route and the
    /// server's error go into the failure message, because one test makes many calls through here.
    /// </summary>
    private static async Task<JsonObject> OkAsync(TestClient client, string route, JsonNode? body)
    {
        var reply = await client.RequestAsync(route, body);
        Assert.True((int)reply["code"]! == 200, route + " refused: " + reply["err"]);
        return reply;
    }

    /// <summary>
    /// Any code other than 200 counts as a refusal; callers tell the reasons apart by a word in the
    /// returned error text.
    /// </summary>
    private static async Task<string> RefusedAsync(TestClient client, string route, JsonNode? body)
    {
        var reply = await client.RequestAsync(route, body);
        Assert.NotEqual(200, (int)reply["code"]!);
        return (string)reply["err"]!;
    }

    /// <summary>
    /// Reads pushes until a battle command of type "pinfo" comes. The pushes it passes over are
    /// consumed, so a test can't look for them afterwards.
    /// </summary>
    private static async Task<JsonObject> NextPinfoAsync(TestClient client)
    {
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:" + BattleHall.CmdRoute && data is JsonObject o && (string?)o["type"] == "pinfo")
            {
                return o;
            }
        }
    }

    [Fact]
    public async Task The_fixed_accounts_and_room_settings_of_the_games_table_reach_the_entry_reply()
    {
        var (veteran, player) = await SignInAsAsync("local-veteran");
        await using var _ = veteran;
        Assert.Equal(32, (int)player["unlock"]!);
        Assert.Equal(2, (int)player["title"]!["id"]!);
        Assert.True((bool)player["is_vip"]!);
        Assert.Equal(400_000, (long)player["gold"]!);
        Assert.Equal(1000, (int)player["init"]!);

        var (newbie, fresh) = await SignInAsAsync("local-newbie");
        await using var __ = newbie;
        // The relief test below relies on this account starting with no gold at all.
        Assert.Equal((0L, 0), ((long)fresh["gold"]!, (int)fresh["init"]!));

        // The thresholds are the shot values where the "adv" and "top" windows begin; the caps let the veteran in.
        var setting = Server.Controls.Setting["vip_mwar"]!;
        Assert.Equal(BattleTables.ShotValues[19], (long)setting["adv"]!["per"]!);
        Assert.Equal(BattleTables.ShotValues[30], (long)setting["top"]!["per"]!);
        // 400,000 is the veteran's gold asserted above, and the strict comparison keeps that
        // balance under both caps.
        Assert.True((long)setting["new"]!["maxGold"]! > 400_000);
        Assert.True((long)setting["adv"]!["maxGold"]! > 400_000);
    }

    [Fact]
    public async Task The_bag_lists_items_and_words_and_the_guide_step_is_stored_as_sent()
    {
        var (client, entry) = await SignInAsync();
        var player = entry["data"]!["player"]!;
        await using var _ = client;
        var bag = (await OkAsync(client, LobbyRoutes.ItemList, null))["data"]!;
        Assert.All(bag["list"]!.AsArray(), i => Assert.True(i!["item_id"] is not null && i["cnt"] is not null));
        Assert.NotNull(bag["word"]);

        await OkAsync(client, LobbyRoutes.Update, new JsonObject { ["init"] = 400 });
        // Reads the step from the server's own player record, so a reply that only echoed the
        // value would not pass.
        Assert.Equal(400, Server.Players.Find((int)player["pid"]!)!.GuideStep);
        Assert.Contains("init", await RefusedAsync(client, LobbyRoutes.Update, new JsonObject { ["init"] = "x" }), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Private_rooms_are_listed_joined_by_password_while_seats_last_and_gone_with_their_last_player()
    {
        var (owner, _) = await SignInAsAsync("local-veteran");
        await using var a = owner;
        var (friend, _) = await SignInAsAsync("local-friend");
        await using var b = friend;

        Assert.Contains("shot value", await RefusedAsync(owner, LobbyRoutes.RoomCreate, new JsonObject { ["type"] = "room", ["per_min"] = 12345 }), StringComparison.Ordinal);
        // The friend's gun has to fall short of index 25 yet reach index 20, which the same
        // account uses for its locked room below.
        Assert.Contains("gun", await RefusedAsync(friend, LobbyRoutes.RoomCreate, new JsonObject { ["type"] = "room", ["per_min"] = BattleTables.ShotValues[25] }), StringComparison.Ordinal);

        var open = (await OkAsync(owner, LobbyRoutes.RoomCreate, new JsonObject { ["type"] = "room", ["per_min"] = BattleTables.ShotValues[15] }))["data"]!;
        var locked = (await OkAsync(friend, LobbyRoutes.RoomCreate, new JsonObject { ["type"] = "room", ["per_min"] = BattleTables.ShotValues[20], ["pwd"] = "k3y" }))["data"]!;
        Assert.Single(open["players"]!.AsArray());
        // The create reply gives the room number as a number, while the room list and the join
        // requests here use text, hence the culture-independent conversion.
        var openId = ((int)open["mwid"]!).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lockedId = ((int)locked["mwid"]!).ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The friend already sits in the locked room and still sees both rooms, in the order they
        // were created. A password only sets need_pwd to 1; it doesn't hide the room.
        var list = (await OkAsync(friend, LobbyRoutes.RoomList, new JsonObject { ["type"] = "room" }))["data"]!.AsArray();
        Assert.Equal([openId, lockedId], list.Select(r => (string)r!["mwid"]!));
        Assert.Equal([0, 1], list.Select(r => (int)r!["need_pwd"]!));
        Assert.Equal(BattleTables.ShotValues[15], (long)list[0]!["per_min"]!);
        Assert.Equal("Veteran", (string)list[0]!["players"]![0]!["pname"]!);

        // A missing password and a wrong one are both refused with an error that mentions the
        // password.
        Assert.Contains("password", await RefusedAsync(owner, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = lockedId }), StringComparison.Ordinal);
        Assert.Contains("password", await RefusedAsync(owner, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = lockedId, ["pwd"] = "nope" }), StringComparison.Ordinal);

        // The owner leaves the open room for the friend's: the open room goes, both see each other.
        var joined = (await OkAsync(owner, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = lockedId, ["pwd"] = "k3y" }))["data"]!;
        // Sorted by name, so the check doesn't depend on the order in which the server lists the
        // seats.
        Assert.Equal(["Friend", "Veteran"], joined["players"]!.AsArray().Select(p => (string)p!["pname"]!).Order());
        // The friend's queue may still hold an update from when it sat alone, so updates are read
        // until one lists two players.
        var pinfo = await NextPinfoAsync(friend);
        while (pinfo["pinfo"]!.AsArray().Count < 2)
        {
            pinfo = await NextPinfoAsync(friend);
        }

        Assert.Equal(BattleHall.RoomGone, await RefusedAsync(friend, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = openId }));
        // Owner, friend, Sim1 and Sim2 take four seats. The third client then brings the right
        // password, which leaves the lack of a seat as the reason for its refusal.
        Assert.True(Server.Battle.SimulateJoin(int.Parse(lockedId, System.Globalization.CultureInfo.InvariantCulture), "Sim1"));
        Assert.True(Server.Battle.SimulateJoin(int.Parse(lockedId, System.Globalization.CultureInfo.InvariantCulture), "Sim2"));
        var (third, _) = await SignInAsync();
        await using var c = third;
        Assert.Contains("full", await RefusedAsync(third, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = lockedId, ["pwd"] = "k3y" }), StringComparison.Ordinal);

        // Only the two socket players quit. Sim1 and Sim2 are still seated, yet the room must
        // leave the list, so simulated players don't keep a room open.
        await OkAsync(owner, "fish.mwarHandler.quit", null);
        await OkAsync(friend, "fish.mwarHandler.quit", null);
        Assert.Empty((await OkAsync(third, LobbyRoutes.RoomList, new JsonObject { ["type"] = "room" }))["data"]!.AsArray());
        Assert.Equal(BattleHall.RoomGone, await RefusedAsync(third, LobbyRoutes.RoomJoin, new JsonObject { ["mwid"] = lockedId, ["pwd"] = "k3y" }));
    }

    [Fact]
    public async Task A_quick_start_never_lands_in_a_private_room()
    {
        var (owner, _) = await SignInAsAsync("local-veteran");
        await using var a = owner;
        // The room has no password and uses the first shot value, so neither a password nor a high
        // stake is there to keep the guest out; only its being private is.
        var room = (await OkAsync(owner, LobbyRoutes.RoomCreate, new JsonObject { ["type"] = "room", ["per_min"] = BattleTables.ShotValues[0] }))["data"]!;
        var (guest, _) = await SignInAsync();
        await using var b = guest;
        var quick = (await OkAsync(guest, "fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" }))["data"]!;
        Assert.NotEqual((int)room["mwid"]!, (int)quick["mwid"]!);
    }

    [Fact]
    public async Task The_relief_is_asked_while_broke_refused_early_and_credited_with_a_push_once_due()
    {
        var (client, player) = await SignInAsAsync("local-newbie");
        await using var _ = client;
        // The first ask reports how many seconds are left, and the gift is refused until they have
        // passed.
        var wait = (int)(await OkAsync(client, LobbyRoutes.BankruptAsk, null))["data"]!["wait"]!;
        Assert.True(wait > 0);
        Assert.Contains("s", await RefusedAsync(client, LobbyRoutes.BankruptGift, null), StringComparison.Ordinal);

        // Advances by exactly the reported wait, so the relief must be due at the boundary itself.
        // The ask that follows has to report 0, which also shows that asking again doesn't start
        // the wait anew.
        Clock.Advance(TimeSpan.FromSeconds(wait));
        Assert.Equal(0, (int)(await OkAsync(client, LobbyRoutes.BankruptAsk, null))["data"]!["wait"]!);
        await OkAsync(client, LobbyRoutes.BankruptGift, null);
        var bankrupt = Server.Controls.Setting["bankrupt"]!.GetValue<int>();
        // The balance equals the configured amount only because the account began at 0.
        Assert.Equal(bankrupt, Server.Players.Find((int)player["pid"]!)!.Gold);
        // Other pushes may come before the account update, so they are skipped until it arrives.
        while (true)
        {
            var (route, data) = await client.NextPushAsync();
            if (route == "notify:" + AccountPushes.PlayerUpdate)
            {
                Assert.Equal(bankrupt, (long)data!["gold"]!);
                break;
            }
        }

        // With the relief credited the account is no longer broke, so even asking is refused.
        Assert.Contains("bankrupt", await RefusedAsync(client, LobbyRoutes.BankruptAsk, null), StringComparison.Ordinal);
    }
}
