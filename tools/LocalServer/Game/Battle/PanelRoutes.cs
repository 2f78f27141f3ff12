using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Corvanta.LocalServer.Sockets;

namespace Corvanta.LocalServer.Game.Battle;

/// <summary>
/// What the in-battle panel asks of the server: the battle configuration, gun-level unlocks, the account's cannon
/// list and skin choice, and the skill-item shop. The item bag lives here per account; a relayed skill command
/// takes one item from it (see <see cref="TryUseSkillItem"/>).
/// </summary>
public static class PanelRoutes
{
    public const string Config = "fish.configHandler.all";
    public const string Unlock = "player.fishHandler.unlock";
    public const string GunList = "player.itemHandler.gunList";
    public const string SetSkin = "fish.mwarHandler.set";
    public const string Buy = "player.itemHandler.buy";

    /// <summary>Gold prices of the skill items "fish_item_0" to "fish_item_3".</summary>
    public static readonly int[] ItemPrices = [2_000, 5_000, 25_000, 200_000];

    /// <summary>Skins 0 to 12 (shop cannons 13 and 14 are for sale); a VIP title t unlocks skin t - 1.</summary>
    private static readonly int[] ShopSkins = [13, 14];

    private static readonly ConditionalWeakTable<PlayerAccount, Dictionary<string, int>> Bags = new();

    internal static void Register(LocalGameServer server)
    {
        server.Routes.Register(Config, (_, _) => Reply.Ok(ConfigData()));
        server.Routes.Register(Unlock, (session, _) => DoUnlock(server, session));
        server.Routes.Register(GunList, (session, _) => session.Player is { } a ? Reply.Ok(Cannons(a)) : NotEntered());
        server.Routes.Register(SetSkin, (session, body) => DoSetSkin(session, body));
        server.Routes.Register(Buy, (session, body) => DoBuy(server, session, body));
    }

    /// <summary>The configuration reply: "gun_cfg" by level key and "item_cfg" by item id.</summary>
    public static JsonObject ConfigData()
    {
        var items = new JsonObject();
        for (var k = 0; k < ItemPrices.Length; k++)
        {
            items["fish_item_" + k.ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["cost"] = ItemPrices[k] };
        }

        return new JsonObject { ["gun_cfg"] = BattleTables.GunConfig(), ["item_cfg"] = items };
    }

    /// <summary>The account's item bag (item id to count); what the item list reports.</summary>
    public static Dictionary<string, int> Bag(PlayerAccount account) => Bags.GetOrCreateValue(account);

    /// <summary>
    /// Takes one item of a relayed skill's kind from the sender's bag: "fish_item_1" for ice, "_2" for the craze,
    /// "_3" to "_7" for the bombs. False (the command is dropped) when the bag holds none; aim needs no item.
    /// </summary>
    public static bool TryUseSkillItem(PlayerAccount account, int kind)
    {
        if (kind is 0 or 9)
        {
            return true;
        }

        if (kind is < 1 or > 7)
        {
            return false;
        }

        var id = "fish_item_" + kind.ToString(CultureInfo.InvariantCulture);
        lock (account.Sync)
        {
            var bag = Bag(account);
            if (!bag.TryGetValue(id, out var count) || count <= 0)
            {
                return false;
            }

            bag[id] = count - 1;
            return true;
        }
    }

    private static JsonObject DoUnlock(LocalGameServer server, ClientSession session)
    {
        if (session.Player is not { } account)
        {
            return NotEntered();
        }

        long gold;
        int next;
        long bonus;
        lock (account.Sync)
        {
            next = account.UnlockLevel + 1;
            if (next >= BattleTables.ShotValues.Length)
            {
                return Reply.Error(Reply.CodeBadRequest, "already at the highest gun level");
            }

            var cost = next == 0 ? 0 : BattleTables.ShotValues[next] * 5;
            if (account.Gold < cost)
            {
                return Reply.Error(Reply.CodeBadRequest, "not enough gold to unlock");
            }

            // A small welcome back for each level: twice its shot value.
            bonus = BattleTables.ShotValues[next] * 2;
            account.Gold = account.Gold - cost + bonus;
            account.UnlockLevel = next;
            gold = account.Gold;
        }

        var (advMin, _) = BattleTables.Window("adv");
        _ = server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["unlock"] = next, ["gold"] = gold });
        return Reply.Ok(new JsonObject { ["new"] = next < advMin ? 1 : 0, ["adv"] = next >= advMin ? 1 : 0, ["gold"] = bonus });
    }

    private static JsonArray Cannons(PlayerAccount account)
    {
        var list = new JsonArray { Cannon(0, 1, 0) };
        foreach (var skin in ShopSkins)
        {
            list.Add(Cannon(skin, 0, 5_000_000));
        }

        return list;
    }

    private static JsonObject Cannon(int index, int state, int price) => new()
    {
        ["id"] = index + 1,
        ["index"] = index,
        ["price"] = price,
        ["state"] = state,
        ["left_time"] = 0,
    };

    private static JsonObject DoSetSkin(ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return NotEntered();
        }

        if ((body as JsonObject)?["skin"] is not JsonValue v || !v.TryGetValue<int>(out var skin))
        {
            return Reply.Error(Reply.CodeBadRequest, "no skin");
        }

        var owned = Cannons(account).Any(c => c!["index"]!.GetValue<int>() == skin && c["state"]!.GetValue<int>() is 1 or 2);
        var byTitle = account.IsVip && account.Title.Id >= 1 && skin == account.Title.Id - 1;
        return owned || byTitle ? Reply.Ok(new JsonObject { ["skin"] = skin }) : Reply.Error(Reply.CodeBadRequest, "that cannon is not yours");
    }

    private static JsonObject DoBuy(LocalGameServer server, ClientSession session, JsonNode? body)
    {
        if (session.Player is not { } account)
        {
            return NotEntered();
        }

        var id = (body as JsonObject)?["item_id"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        var index = id is { Length: 11 } && id.StartsWith("fish_item_", StringComparison.Ordinal) ? id[10] - '0' : -1;
        if (index is < 0 or > 3)
        {
            return Reply.Error(Reply.CodeBadRequest, "no such item");
        }

        long gold;
        lock (account.Sync)
        {
            if (account.Gold < ItemPrices[index])
            {
                return Reply.Error(Reply.CodeBadRequest, "not enough gold");
            }

            account.Gold -= ItemPrices[index];
            gold = account.Gold;
            var bag = Bag(account);
            bag[id!] = bag.GetValueOrDefault(id!) + 1;
        }

        _ = server.PushPlayerUpdateAsync(account.Pid, new JsonObject { ["gold"] = gold });
        return Reply.Ok(new JsonObject { ["item_id"] = id, ["gold"] = gold });
    }

    private static JsonObject NotEntered() => Reply.Error(Reply.CodeNotEntered, "not signed in");
}
