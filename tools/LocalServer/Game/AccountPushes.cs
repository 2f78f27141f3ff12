using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Game;

/// <summary>
/// Test levers for the account pushes ("player.update", "setting.update", "custom.room", "broadcast.top",
/// "msg.unread") and the entry reply's optional "roomEndData". Each push goes out on "notify" as
/// {"route","data"}; the account and setting pushes also change what the next entry reply reports.
/// </summary>
public static class AccountPushes
{
    /// <summary>Account figures changed.</summary>
    public const string PlayerUpdate = "player.update";

    /// <summary>Server settings changed.</summary>
    public const string SettingUpdate = "setting.update";

    /// <summary>News of a custom room.</summary>
    public const string CustomRoom = "custom.room";

    /// <summary>A top broadcast.</summary>
    public const string BroadcastTop = "broadcast.top";

    /// <summary>Unread counts by name.</summary>
    public const string Unread = "msg.unread";

    private static readonly ConditionalWeakTable<LocalGameServer, StrongBox<JsonObject?>> RoomEnd = new();

    /// <summary>
    /// Pushes "player.update" with <paramref name="changes"/> to the player's sessions, after applying the keys the
    /// account keeps ("name", "sex", "gem", "gcard", "lcard", "exp", "level", "phone", "gold", "mwid", "is_vip",
    /// "unlock"); the number of sessions reached.
    /// </summary>
    public static Task<int> PushPlayerUpdateAsync(this LocalGameServer server, int pid, JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(changes);
        if (server.Players.Find(pid) is { } account)
        {
            lock (account.Sync)
            {
                Apply(account, changes);
            }
        }

        return server.Controls.PushToPlayerAsync(pid, PlayerUpdate, changes);
    }

    /// <summary>Merges <paramref name="changes"/> into the entry replies' "setting" and pushes "setting.update" to every session.</summary>
    public static Task<int> PushSettingUpdateAsync(this LocalGameServer server, JsonObject changes)
    {
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(changes);
        var setting = server.Controls.Setting;
        lock (setting)
        {
            foreach (var (key, value) in changes)
            {
                if (key != "paomadeng")
                {
                    setting[key] = value?.DeepClone();
                }
            }
        }

        return server.Controls.PushToAllAsync(SettingUpdate, changes);
    }

    /// <summary>Pushes "custom.room" to the player's sessions.</summary>
    public static Task<int> PushCustomRoomAsync(this LocalGameServer server, int pid, JsonObject data) =>
        server.Controls.PushToPlayerAsync(pid, CustomRoom, data);

    /// <summary>Pushes "broadcast.top" to every session.</summary>
    public static Task<int> PushBroadcastAsync(this LocalGameServer server, JsonObject data) =>
        server.Controls.PushToAllAsync(BroadcastTop, data);

    /// <summary>Pushes "msg.unread" with counts by name to the player's sessions.</summary>
    public static Task<int> PushUnreadAsync(this LocalGameServer server, int pid, JsonObject counts) =>
        server.Controls.PushToPlayerAsync(pid, Unread, counts);

    /// <summary>Makes every entry reply from now on carry this "roomEndData" object (null: none).</summary>
    public static void SetRoomEndData(this LocalGameServer server, JsonObject? roomEndData)
    {
        ArgumentNullException.ThrowIfNull(server);
        var box = RoomEnd.GetValue(server, _ => new StrongBox<JsonObject?>());
        lock (box)
        {
            box.Value = roomEndData?.DeepClone().AsObject();
        }
    }

    /// <summary>A copy of the "roomEndData" entry replies carry, or null.</summary>
    internal static JsonObject? RoomEndDataOf(LocalGameServer server)
    {
        if (!RoomEnd.TryGetValue(server, out var box))
        {
            return null;
        }

        lock (box)
        {
            return box.Value?.DeepClone().AsObject();
        }
    }

    private static void Apply(PlayerAccount a, JsonObject c)
    {
        a.Name = Text(c, "name") ?? a.Name;
        a.Sex = Int(c, "sex") ?? a.Sex;
        a.Gem = Int(c, "gem") ?? a.Gem;
        a.Gcard = Int(c, "gcard") ?? a.Gcard;
        a.Lcard = Int(c, "lcard") ?? a.Lcard;
        a.Exp = Int(c, "exp") ?? a.Exp;
        a.Level = Int(c, "level") ?? a.Level;
        a.Phone = Text(c, "phone") ?? a.Phone;
        a.Gold = Long(c, "gold") ?? a.Gold;
        a.Mwid = Int(c, "mwid") ?? a.Mwid;
        a.UnlockLevel = Int(c, "unlock") ?? a.UnlockLevel;
        if (c["is_vip"] is JsonValue vip && vip.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
        {
            a.IsVip = vip.GetValueKind() == JsonValueKind.True;
        }
    }

    // By kind and text, so values built in code (any CLR number type) convert like parsed ones.
    private static string? Text(JsonObject c, string key) =>
        c[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    private static int? Int(JsonObject c, string key) => Long(c, key) is long l && l is >= int.MinValue and <= int.MaxValue ? (int)l : null;

    private static long? Long(JsonObject c, string key) =>
        c[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number
            && long.TryParse(v.ToJsonString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : null;
}
