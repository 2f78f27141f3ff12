using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The account pushes, their listener lists, the unread counts and sign-out.</summary>
public sealed partial class Player
{
    /// <summary>Push name of the account update.</summary>
    public const string PlayerUpdateRoute = "player.update";

    /// <summary>Push name of the settings update.</summary>
    public const string SettingUpdateRoute = "setting.update";

    /// <summary>Push name of the custom-room news.</summary>
    public const string CustomRoomRoute = "custom.room";

    /// <summary>Push name of the top broadcast.</summary>
    public const string BroadcastRoute = "broadcast.top";

    /// <summary>Push name of the unread counts.</summary>
    public const string UnreadRoute = "msg.unread";

    /// <summary>Hot-fix slot of <see cref="On"/>.</summary>
    public static HotfixPatch? __Hotfix_On;

    /// <summary>Hot-fix slot of <see cref="RemoveListener"/>.</summary>
    public static HotfixPatch? __Hotfix_RemoveListener;

    /// <summary>Hot-fix slot of <see cref="Logout"/>.</summary>
    public static HotfixPatch? __Hotfix_Logout;

    /// <summary>Hot-fix slot of the account update step.</summary>
    public static HotfixPatch? __Hotfix_OnPlayerUpdate;

    /// <summary>Hot-fix slot of the setting update step.</summary>
    public static HotfixPatch? __Hotfix_OnSettingUpdate;

    /// <summary>Hot-fix slot of the custom-room step.</summary>
    public static HotfixPatch? __Hotfix_OnCustomRoom;

    /// <summary>Hot-fix slot of the broadcast step.</summary>
    public static HotfixPatch? __Hotfix_OnBroadcast;

    /// <summary>Hot-fix slot of the unread step.</summary>
    public static HotfixPatch? __Hotfix_OnUnreadMsg;

    /// <summary>Listeners of "player.update", called with the push's JSON text.</summary>
    public List<Action<string>> onPlayerUpdate { get; } = [];

    /// <summary>Listeners of "setting.update".</summary>
    public List<Action<string>> onSettingUpdate { get; } = [];

    /// <summary>Listeners of "msg.unread" (also called with "" when a count changes).</summary>
    public List<Action<string>> onUnreadUpdate { get; } = [];

    /// <summary>Listeners of "custom.room".</summary>
    public List<Action<string>> onCustomRoomUpdate { get; } = [];

    /// <summary>Listeners of "broadcast.top".</summary>
    public List<Action<string>> onBroadcastNotify { get; } = [];

    /// <summary>The unread counts by name.</summary>
    public NumCounter unreadCounter { get; }

    /// <summary>The unread handler: the push handler of "msg.unread", subscribed by the sign-in overlay.</summary>
    public NotifyDelegate unreadMsgReceiver { get; }

    /// <summary>Adds a listener to the push's list; for "msg.unread" every unread listener is then called with "" at once.</summary>
    public void On(string route, Action<string> cb)
    {
        if (__Hotfix_On is { } p)
        {
            p.Invoke(this, route, cb);
            return;
        }

        if (ListOf(route) is not { } list)
        {
            return;
        }

        list.Add(cb);
        if (route == UnreadRoute)
        {
            OnUnreadMsg(null);
        }
    }

    /// <summary>Removes the first occurrence of the listener from the push's list.</summary>
    public void RemoveListener(string route, Action<string> cb)
    {
        if (__Hotfix_RemoveListener is { } p)
        {
            p.Invoke(this, route, cb);
            return;
        }

        ListOf(route)?.Remove(cb);
    }

    /// <summary>Signs out: disconnects, forgets the token and player id, deletes the stored token and signs out of the SDK.</summary>
    public void Logout()
    {
        if (__Hotfix_Logout is { } p)
        {
            p.Invoke(this);
            return;
        }

        connection?.Disconnect();
        token = "";
        pid = 0;
        StoredToken.Delete();
        if (SessionServices.sdkLogout is { } sdk)
        {
            SessionServices.Safely(sdk, "the SDK sign-out");
        }
    }

    /// <summary>Subscribes the four account pushes once per instance (from the first <see cref="Init"/> that finds the connection).</summary>
    private void SubscribeAccountPushes()
    {
        if (_pushesSubscribed)
        {
            return;
        }

        if (connection is not { } conn)
        {
            Log.Warning("[Player]no connection yet; the account pushes are subscribed at the next entry");
            return;
        }

        conn.AddNotify(PlayerUpdateRoute, OnPlayerUpdate);
        conn.AddNotify(SettingUpdateRoute, OnSettingUpdate);
        conn.AddNotify(CustomRoomRoute, OnCustomRoom);
        conn.AddNotify(BroadcastRoute, OnBroadcast);
        _pushesSubscribed = true;
    }

    private void OnPlayerUpdate(JsonObject? data)
    {
        if (__Hotfix_OnPlayerUpdate is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        data ??= [];
        var m = new JsonModel(data);
        if (m.HasKey("name"))
        {
            Name = m.GetString("name");
        }

        SetIfPresent(m, "sex", ref gender, 0);
        SetIfPresent(m, "gem", ref gem, gem);
        if (m.HasKey("total_pay"))
        {
            totalPay = m.GetDouble("total_pay", 0);
        }

        if (m.HasKey("gcard"))
        {
            Gcard = m.GetInt("gcard", Gcard);
        }

        if (m.HasKey("lcard"))
        {
            Lcard = m.GetInt("lcard", Lcard);
        }

        SetIfPresent(m, "exp", ref Exp, Exp);
        SetIfPresent(m, "level", ref Level, Level);
        if (m.HasKey("phone"))
        {
            phone = m.GetString("phone");
        }

        SetIfPresent(m, "room_card", ref room_card, room_card);
        SetIfPresent(m, "gold", ref gold, gold);
        SetIfPresent(m, "voucher", ref voucher, voucher);
        SetIfPresent(m, "ticket", ref ticket, ticket);
        SetIfPresent(m, "integral", ref integral, 0);
        SetIfPresent(m, "mwid", ref mwid, 0);
        if (m.HasKey("note"))
        {
            note = m.GetString("note");
        }

        if (m.HasKey("pic"))
        {
            pic = m.GetString("pic");
        }

        SetIfPresent(m, "is_promoter", ref isPromoter, 0);
        SetIfPresent(m, "pur_cnt", ref purCnt, 0);
        if (m.HasKey("ext"))
        {
            ext = m.GetString("ext");
        }

        if (m.HasKey("is_vip"))
        {
            is_vip = m.GetBool("is_vip");
        }

        SetIfPresent(m, "vip_expire", ref vip_expire, 0);
        SetIfPresent(m, "time_now", ref time_now, 0);
        SetIfPresent(m, "mj_win", ref mj_win, 0);
        SetIfPresent(m, "mj_lose", ref mj_lose, 0);
        SetIfPresent(m, "poker_win", ref poker_win, 0);
        SetIfPresent(m, "poker_lose", ref poker_lose, 0);
        SetIfPresent(m, "roomcard_game_cnt", ref roomcard_game_cnt, 0);
        SetIfPresent(m, "roomcard_game_win_cnt", ref roomcard_game_win_cnt, 0);
        SetIfPresent(m, "gold_game_cnt", ref gold_game_cnt, 0);
        SetIfPresent(m, "gold_game_win_cnt", ref gold_game_win_cnt, 0);
        SetIfPresent(m, "battle_game_cnt", ref battle_game_cnt, 0);
        SetIfPresent(m, "battle_game_win_cnt", ref battle_game_win_cnt, 0);
        SetIfPresent(m, "rank_1_cnt", ref rank_1_cnt, 0);
        SetIfPresent(m, "rank_2_cnt", ref rank_2_cnt, 0);
        SetIfPresent(m, "rank_3_cnt", ref rank_3_cnt, 0);
        SetIfPresent(m, "battle_game_cnt_jf", ref battle_game_cnt_jf, 0);
        SetIfPresent(m, "battle_game_win_cnt_jf", ref battle_game_win_cnt_jf, 0);
        SetIfPresent(m, "rank_1_cnt_jf", ref rank_1_cnt_jf, 0);
        SetIfPresent(m, "rank_2_cnt_jf", ref rank_2_cnt_jf, 0);
        SetIfPresent(m, "rank_3_cnt_jf", ref rank_3_cnt_jf, 0);
        if (m.HasKey("title"))
        {
            title = new PlayerTitle(m.GetObject("title") ?? []);
        }

        if (m.HasKey("unlock"))
        {
            MaxGunLv = m.GetInt("unlock", MaxGunLv);
        }

        CallListeners(onPlayerUpdate, SessionLog.Text(data), PlayerUpdateRoute);
    }

    private void OnSettingUpdate(JsonObject? data)
    {
        if (__Hotfix_OnSettingUpdate is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        data ??= [];
        var m = new JsonModel(data);
        if (m.HasKey("paomadeng"))
        {
            paomadeng = m.GetString("paomadeng");
        }

        if (m.HasKey("component_opened"))
        {
            setting_component_opened = m.GetArray("component_opened");
        }

        if (m.HasKey("game_opened"))
        {
            setting_game_open = m.GetArray("game_opened");
        }

        if (m.HasKey("ext"))
        {
            setting_ext = m.GetObject("ext");
        }

        CallListeners(onSettingUpdate, SessionLog.Text(data), SettingUpdateRoute);
    }

    private void OnCustomRoom(JsonObject? data)
    {
        if (__Hotfix_OnCustomRoom is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        CallListeners(onCustomRoomUpdate, data is null ? "" : SessionLog.Text(data), CustomRoomRoute);
    }

    private void OnBroadcast(JsonObject? data)
    {
        if (__Hotfix_OnBroadcast is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        CallListeners(onBroadcastNotify, data is null ? "" : SessionLog.Text(data), BroadcastRoute);
    }

    private void OnUnreadMsg(JsonObject? data)
    {
        if (__Hotfix_OnUnreadMsg is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        if (data is not null)
        {
            foreach (var (key, value) in data.ToList())
            {
                if (JsonModel.TryToInt(value, out var n))
                {
                    unreadCounter.UpdateCount(key, n);
                }
            }
        }

        CallListeners(onUnreadUpdate, data is null ? "" : SessionLog.Text(data), UnreadRoute);
    }

    private static void SetIfPresent(JsonModel m, string key, ref int field, int fallback)
    {
        if (m.HasKey(key))
        {
            field = m.GetInt(key, fallback);
        }
    }

    private static void SetIfPresent(JsonModel m, string key, ref long field, long fallback)
    {
        if (m.HasKey(key))
        {
            field = m.GetLong(key, fallback);
        }
    }

    // Over a copy: a listener may add or remove listeners of the list being called.
    private static void CallListeners(List<Action<string>> list, string json, string route)
    {
        foreach (var cb in list.ToArray())
        {
            SessionServices.Safely(() => cb(json), "a listener of " + route);
        }
    }

    private List<Action<string>>? ListOf(string route) => route switch
    {
        PlayerUpdateRoute => onPlayerUpdate,
        SettingUpdateRoute => onSettingUpdate,
        UnreadRoute => onUnreadUpdate,
        CustomRoomRoute => onCustomRoomUpdate,
        BroadcastRoute => onBroadcastNotify,
        _ => null,
    };
}
