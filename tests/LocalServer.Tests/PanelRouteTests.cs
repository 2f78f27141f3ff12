/*
 * Exercises the in-battle panel over a socket: prices, gun unlocks, skins, and items that skills
 * use up. Most tests first set a player fixture on Server.Controls and only then sign in, so that
 * the account starts with the gold, level or title the case needs. Effects are checked in the
 * reply, in the account push, or on the live account object and its bag.
 */
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Game;
using Corvanta.LocalServer.Game.Battle;

namespace Corvanta.LocalServer.Tests;

/// <summary>The in-battle panel's routes: configuration, unlocks, cannons and skins, items and the skills that use them.</summary>
public sealed class PanelRouteTests : ServerHarness
{
    internal override LocalServerOptions Options => base.Options with { RunBattleClock = false };

    [Fact]
    public async Task TheConfigurationCarriesEveryGunLevelAndTheFourItemPrices()
    {
        var (client, _) = await SignInAsync();
        await using var _c = client;
        var data = (await client.RequestAsync(PanelRoutes.Config, new JsonObject()))["data"]!.AsObject();
        var guns = data["gun_cfg"]!.AsObject();
        // Levels are keyed by number as text, "1" to "38", and their order is compared too.
        Assert.Equal(Enumerable.Range(1, 38).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), guns.Select(g => g.Key));
        Assert.All(guns, g => Assert.True(g.Value!["cost"] is not null && g.Value["gunlv"] is not null));
        // fish_item_0 to fish_item_3 must follow the order of ItemPrices, since the index is the
        // only link between them.
        Assert.Equal(PanelRoutes.ItemPrices, Enumerable.Range(0, 4).Select(k => (int)data["item_cfg"]!["fish_item_" + k]!["cost"]!));
    }

    [Fact]
    public async Task AnUnlockChargesTheNextLevelPushesTheAccountAndIsRefusedWhenShortOrAtTheTop()
    {
        // The balance is exactly five times the next level's shot value. The unlock takes all of
        // it and grants twice that value back, so the account ends with the bonus alone.
        Server.Controls.SetPlayerFixture(new PlayerFixture { Gold = BattleTables.ShotValues[2] * 5, UnlockLevel = 1 });
        var (client, _) = await SignInAsync();
        await using var _c = client;

        var reply = await client.RequestAsync(PanelRoutes.Unlock, new JsonObject());
        Assert.Equal(200, (int)reply["code"]!);
        var bonus = BattleTables.ShotValues[2] * 2;
        Assert.Equal((1, 0, bonus), ((int)reply["data"]!["new"]!, (int)reply["data"]!["adv"]!, (long)reply["data"]!["gold"]!));
        var (route, push) = await client.NextPushAsync();
        Assert.Equal("notify:player.update", route);
        Assert.Equal((2, bonus), ((int)push!["unlock"]!, (long)push["gold"]!));

        // Only the bonus is left, less than the next level's price.
        var shortReply = await client.RequestAsync(PanelRoutes.Unlock, new JsonObject());
        Assert.NotEqual(200, (int)shortReply["code"]!);
        Assert.False(string.IsNullOrEmpty((string?)shortReply["err"]));

        // The huge balance is there so that the refusal comes from the level and not from a lack
        // of gold. The fixture needs a new sign-in to show, hence the second client.
        Server.Controls.SetPlayerFixture(new PlayerFixture { Gold = 1_000_000_000, UnlockLevel = 37 });
        var (top, _) = await SignInAsync();
        await using var _t = top;
        Assert.NotEqual(200, (int)(await top.RequestAsync(PanelRoutes.Unlock, new JsonObject()))["code"]!);
    }

    [Fact]
    public async Task SkinsAreSetOnlyWhenOwnedOrOpenedByTheVipTitle()
    {
        Server.Controls.SetPlayerFixture(new PlayerFixture { IsVip = true, Title = new PlayerTitleData(Id: 4) });
        var (client, _) = await SignInAsync();
        await using var _c = client;
        var list = (await client.RequestAsync(PanelRoutes.GunList, new JsonObject()))["data"]!.AsArray();
        Assert.All(list, c => Assert.NotNull(c!["state"]));
        Assert.Contains(list, c => (int)c!["index"]! == 0 && (int)c["state"]! == 1);

        // Skin 0 is listed with state 1 and is accepted, and 3 is accepted for this VIP title. 13
        // and 2 are refused, so being a VIP doesn't open every skin.
        foreach (var (skin, ok) in new[] { (0, true), (3, true), (13, false), (2, false) })
        {
            var reply = await client.RequestAsync(PanelRoutes.SetSkin, new JsonObject { ["skin"] = skin });
            Assert.True(ok == ((int)reply["code"]! == 200), "skin " + skin);
        }
    }

    [Fact]
    public async Task ABoughtItemIsChargedAndBaggedAndARelayedSkillUsesOneOrIsDropped()
    {
        // Pays for one fish_item_1 and leaves 10 gold, too little for the second purchase tried
        // below.
        Server.Controls.SetPlayerFixture(new PlayerFixture { Gold = PanelRoutes.ItemPrices[1] + 10 });
        var (client, entry) = await SignInAsync();
        await using var _c = client;
        // A battle is joined first, so the refused skill below fails for want of the item and not
        // of a room.
        Assert.Equal(200, (int)(await client.RequestAsync("fish.roomHandler.quickStart", new JsonObject { ["type"] = "new" }))["code"]!);
        var account = Server.Players.Find((int)entry["data"]!["player"]!["pid"]!)!;

        // Each request sends a deep clone, because a JsonNode can have only one parent and this
        // one is used three times.
        var skill = new JsonObject { ["cmd"] = new JsonArray(2, 1, 0, 1, 0) };
        Assert.NotEqual(200, (int)(await client.RequestAsync("fish.mwarHandler.update", skill.DeepClone()))["code"]!);

        var bought = await client.RequestAsync(PanelRoutes.Buy, new JsonObject { ["item_id"] = "fish_item_1" });
        Assert.Equal(200, (int)bought["code"]!);
        // account was fetched before the purchase and already shows the new balance, so it is the
        // server's live object and not a copy.
        Assert.Equal((10L, 1), (account.Gold, PanelRoutes.Bag(account)["fish_item_1"]));
        Assert.NotEqual(200, (int)(await client.RequestAsync(PanelRoutes.Buy, new JsonObject { ["item_id"] = "fish_item_1" }))["code"]!);
        Assert.NotEqual(200, (int)(await client.RequestAsync(PanelRoutes.Buy, new JsonObject { ["item_id"] = "fish_item_9" }))["code"]!);

        Assert.Equal(200, (int)(await client.RequestAsync("fish.mwarHandler.update", skill.DeepClone()))["code"]!);
        // The accepted skill took the one item from the bag, so the same command is refused again
        // on the next line.
        Assert.Equal(0, PanelRoutes.Bag(account)["fish_item_1"]);
        Assert.NotEqual(200, (int)(await client.RequestAsync("fish.mwarHandler.update", skill.DeepClone()))["code"]!);
    }
}
