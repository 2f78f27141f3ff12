using System.Text.Json;
using System.Text.Json.Nodes;
using Corvanta.Engine;
using static Ombrel.Defines;

namespace Ombrel;

/// <summary>Feature switches of <see cref="Player.SwitchSet"/>.</summary>
public enum switchType
{
    /// <summary>Races.</summary>
    race = 0,

    /// <summary>Exchange.</summary>
    exch = 1,

    /// <summary>Mini games.</summary>
    mini = 2,

    /// <summary>Feeding.</summary>
    feed = 3,

    /// <summary>Redeem codes.</summary>
    redeem = 4,

    /// <summary>Rankings.</summary>
    rank = 5,

    /// <summary>The "ly" feature.</summary>
    ly = 6,

    /// <summary>Invitations.</summary>
    invite = 8,

    /// <summary>Lucky wheel.</summary>
    wheel = 12,

    /// <summary>Account binding.</summary>
    bind = 13,

    /// <summary>Tasks.</summary>
    task = 14,

    /// <summary>Online rewards.</summary>
    online = 15,

    /// <summary>Daily purchase.</summary>
    purday = 16,

    /// <summary>Seven-day newcomer rewards.</summary>
    newer7 = 17,

    /// <summary>Auctions.</summary>
    auction = 18,

    /// <summary>Rebates.</summary>
    rebate = 19,
}

/// <summary>
/// The signed-in player's account as the client holds it, plus client-side state several views share. One
/// component on the application object; <see cref="current"/> is the instance. Filled by the sign-in overlay
/// from the entry reply (<see cref="Init"/>, <see cref="InitSetting"/>, the room-end data) and kept current by
/// the account pushes. Main thread only.
/// </summary>
public sealed partial class Player : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="InitSetting"/>.</summary>
    public static HotfixPatch? __Hotfix_InitSetting;

    /// <summary>Hot-fix slot of <see cref="InitRoomEndData"/>.</summary>
    public static HotfixPatch? __Hotfix_InitRoomEndData;

    /// <summary>Hot-fix slot of <see cref="ClearRoomEndData"/>.</summary>
    public static HotfixPatch? __Hotfix_ClearRoomEndData;

    /// <summary>Hot-fix slot of <see cref="isGameOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_isGameOpen;

    /// <summary>Hot-fix slot of <see cref="isComponentOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_isComponentOpen;

    /// <summary>Hot-fix slot of <see cref="hasSport"/>.</summary>
    public static HotfixPatch? __Hotfix_hasSport;

    /// <summary>Hot-fix slot of <see cref="clear"/>.</summary>
    public static HotfixPatch? __Hotfix_clear;

    /// <summary>Hot-fix slot of <see cref="SetGcard"/>.</summary>
    public static HotfixPatch? __Hotfix_SetGcard;

    /// <summary>Hot-fix slot of <see cref="SetLcard"/>.</summary>
    public static HotfixPatch? __Hotfix_SetLcard;

    /// <summary>Hot-fix slot of <see cref="SetItem"/>.</summary>
    public static HotfixPatch? __Hotfix_SetItem;

    /// <summary>Hot-fix slot of <see cref="AddItem"/>.</summary>
    public static HotfixPatch? __Hotfix_AddItem;

    /// <summary>Hot-fix slot of <see cref="UseItem"/>.</summary>
    public static HotfixPatch? __Hotfix_UseItem;

    /// <summary>Hot-fix slot of <see cref="GetItem"/>.</summary>
    public static HotfixPatch? __Hotfix_GetItem;

    private const float DesignWidth = 1334f;
    private const float DesignHeight = 750f;

    // Masked values are held XOR-ed with a per-instance key, so the plain numbers never sit in memory.
    private readonly int _mask = System.Random.Shared.Next(int.MinValue, int.MaxValue);
    private readonly Dictionary<string, int> ItemBag = new(StringComparer.Ordinal);
    private int _gcard;
    private int _lcard;
    private int _curGunLv;
    private int _maxGunLv;
    private int _tryGunType;
    private int _curFishCoin;
    private int _curFishNum;
    private bool _pushesSubscribed;
    private int _lastAccountPid;
    private NetworkConnection? _connection;

    /// <summary>Makes the creation values; the masked values start at 0.</summary>
    public Player()
    {
        _gcard = _lcard = _curGunLv = _mask;
        unreadCounter = new NumCounter(() => OnUnreadMsg(null));
        unreadMsgReceiver = OnUnreadMsg;
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The single current instance; none after it is destroyed.</summary>
    public static Player? current { get; private set; }

    // ---- identity and reconnect data ----

    /// <summary>Player id; 0 when nobody is signed in.</summary>
    public int pid;

    /// <summary>Display name; "guest" marks a guest account.</summary>
    public string Name = "";

    /// <summary>Session token for reconnecting; set by the sign-in overlay.</summary>
    public string token = "";

    /// <summary>Game server for reconnecting; set by the sign-in overlay.</summary>
    public ServerAddress serverAddress = new("", 0);

    /// <summary>Device serial.</summary>
    public string serial = "";

    /// <summary>Account flag for the scripts.</summary>
    public string accFlag = "ombrel";

    /// <summary>Scripts.</summary>
    public string userName = "";

    /// <summary>Bound phone number.</summary>
    public string phone = "";

    /// <summary>Personal note.</summary>
    public string note = "";

    /// <summary>Avatar reference.</summary>
    public string pic = "";

    /// <summary>1 male, 2 female, other values unknown ("sex").</summary>
    public int gender;

    /// <summary>New-player guide step, counted in hundreds.</summary>
    public int init;

    /// <summary>Extra account data as JSON text.</summary>
    public string ext = "";

    /// <summary>Match or room the player is in; greater than 0 means in one.</summary>
    public int mwid;

    /// <summary>Scripts.</summary>
    public bool canSign;

    /// <summary>The player's title record.</summary>
    public PlayerTitle title = new(null);

    // ---- currencies and figures ----

    /// <summary>Coins.</summary>
    public long gold;

    /// <summary>Gems.</summary>
    public int gem;

    /// <summary>Gem share figure.</summary>
    public int gemShare;

    /// <summary>Vouchers.</summary>
    public long voucher;

    /// <summary>Room cards.</summary>
    public int room_card;

    /// <summary>Tickets.</summary>
    public int ticket;

    /// <summary>Points.</summary>
    public int integral;

    /// <summary>Player level.</summary>
    public int Level;

    /// <summary>Experience.</summary>
    public int Exp;

    /// <summary>Paid total as the server reports it.</summary>
    public double totalPay;

    /// <summary>Scripts.</summary>
    public int isPromoter;

    /// <summary>Scripts.</summary>
    public int purCnt;

    /// <summary>VIP account.</summary>
    public bool is_vip;

    /// <summary>Scripts.</summary>
    public int vip_expire;

    /// <summary>The server's time at the reply.</summary>
    public int time_now;

    // ---- statistics (scripts); each key equals its field name ----

    public long mj_win, mj_lose, poker_win, poker_lose;
    public int roomcard_game_cnt, roomcard_game_win_cnt, gold_game_cnt, gold_game_win_cnt, battle_game_cnt, battle_game_win_cnt;
    public int rank_1_cnt, rank_2_cnt, rank_3_cnt, battle_game_cnt_jf, battle_game_win_cnt_jf, rank_1_cnt_jf, rank_2_cnt_jf, rank_3_cnt_jf;

    // ---- fish battle state ----

    /// <summary>Equipped cannon skin.</summary>
    public int CurGunType;

    /// <summary>Scripts.</summary>
    public int TryGunTime;

    /// <summary>Cannon skin state from the own seat record.</summary>
    public int GunState;

    /// <summary>Own seat 0 to 3.</summary>
    public int CurGunPos;

    /// <summary>The table is shown mirrored.</summary>
    public bool IsReversal;

    /// <summary>Fish needed for a lottery draw.</summary>
    public int NeedFishNum = 5;

    /// <summary>Scripts.</summary>
    public int NeedFishCoin;

    /// <summary>Seconds until the bankruptcy relief can be claimed; -1 none pending.</summary>
    public int MercyCoinTime;

    /// <summary>Scripts.</summary>
    public int AimSkillExLevel;

    /// <summary>Current battle id.</summary>
    public int RoomId;

    /// <summary>The battle being entered is a VIP room.</summary>
    public bool IsVipRoom;

    /// <summary>Room tier label chosen in the lobby.</summary>
    public string mRoomLabel = "";

    /// <summary>Quick-start room tier ("new" or "adv").</summary>
    public string mQuickStart = "";

    /// <summary>Selected game type.</summary>
    public int mGameType;

    /// <summary>Scripts.</summary>
    public JsonArray FishGcard = [];

    /// <summary>Scripts.</summary>
    public Dictionary<int, int> maxExps = [];

    /// <summary>Scripts.</summary>
    public Dictionary<ItemType, int> ItemUnLock = [];

    /// <summary>Scripts.</summary>
    public Dictionary<int, int> BatteryUnLock = [];

    // ---- server settings ----

    /// <summary>Names of the open game kinds ("game_opened").</summary>
    public JsonArray? setting_game_open = [];

    /// <summary>Names of the open features ("component_opened").</summary>
    public JsonArray? setting_component_opened = [];

    /// <summary>Extra settings ("ext").</summary>
    public JsonObject? setting_ext = [];

    /// <summary>Scrolling-banner text.</summary>
    public string paomadeng = "";

    /// <summary>VIP room settings ("vip_mwar").</summary>
    public JsonObject? Vipmwar = [];

    /// <summary>Bankruptcy-relief gold amount ("bankrupt").</summary>
    public int bankrupt;

    /// <summary>Scripts.</summary>
    public string idxAdPic = "";

    /// <summary>Scripts.</summary>
    public string idxAdUrl = "";

    /// <summary>Feature switches, all off at creation.</summary>
    public Dictionary<switchType, bool> SwitchSet = Enum.GetValues<switchType>().ToDictionary(t => t, _ => false);

    /// <summary>Feature marks: [0] "new", [1] "adv", [2] entered, [3] VIP above level 14, [4] unused.</summary>
    public int[] IsSetOpen = new int[5];

    // ---- room-end data ----

    /// <summary>"roomType" of the entry reply's "roomEndData".</summary>
    public string roomEndType = "";

    /// <summary>"mwid" of the entry reply's "roomEndData"; 0 when none.</summary>
    public int roomEndmwid;

    /// <summary>The whole "roomEndData" object, or none.</summary>
    public JsonObject? roomEndData;

    /// <summary>The JSON text of "roomEndData", or "".</summary>
    public string roomEndJsonString = "";

    // ---- screen and view state ----

    /// <summary>Design height of the screen.</summary>
    public float ScreenHeight;

    /// <summary>Design width: height x 1334 / 750.</summary>
    public float ScreenWidth;

    /// <summary>(height - 750) / 2 - 10.</summary>
    public float ScreenOffsetY;

    /// <summary>The lobby canvas size.</summary>
    public Vector2 SizeDelta;

    /// <summary>Scripts.</summary>
    public bool isFirst = true;

    /// <summary>Scripts.</summary>
    public bool isFirstFade = true;

    /// <summary>Scripts.</summary>
    public bool hasShowFirst;

    /// <summary>Scripts.</summary>
    public bool IsFirst;

    /// <summary>Scripts.</summary>
    public List<JsonObject> GiftList = [];

    /// <summary>The mahjong tile drag works only while this is true.</summary>
    public bool canDropPai = true;

    /// <summary>Raised when gift cards, the second cards or the battle's lottery figures are set.</summary>
    public ResetInfo? onResetInfo;

    /// <summary>Raised when item counts change through <see cref="AddItem"/> or <see cref="UseItem"/>.</summary>
    public ResetItem? onResetItem;

    /// <summary>A change of the account figures.</summary>
    public delegate void ResetInfo();

    /// <summary>A change of the item bag.</summary>
    public delegate void ResetItem();

    /// <summary>Gift cards; setting raises <see cref="onResetInfo"/>.</summary>
    public int Gcard
    {
        get => _gcard ^ _mask;
        set
        {
            _gcard = value ^ _mask;
            RaiseResetInfo();
        }
    }

    /// <summary>Second card count; setting raises <see cref="onResetInfo"/>.</summary>
    public int Lcard
    {
        get => _lcard ^ _mask;
        set
        {
            _lcard = value ^ _mask;
            RaiseResetInfo();
        }
    }

    /// <summary>Current gun (bullet) level index of the own cannon.</summary>
    public int CurGunLv
    {
        get => _curGunLv ^ _mask;
        set => _curGunLv = value ^ _mask;
    }

    /// <summary>
    /// Highest unlocked gun level ("unlock"). A new value updates the VIP mark <c>IsSetOpen[3]</c> and, in a
    /// running battle, moves the own cannon to it; an equal value changes nothing.
    /// </summary>
    public int MaxGunLv
    {
        get => _maxGunLv;
        set
        {
            if (value == _maxGunLv)
            {
                return;
            }

            _maxGunLv = value;
            IsSetOpen[3] = is_vip && value > 14 ? 1 : 0;
            if (SessionServices.ownCannon?.Invoke() is { } cannon)
            {
                CurGunLv = value;
                SessionServices.Safely(() => cannon.SetBulletLevel(value, true), "moving the own cannon to the new level");
            }
        }
    }

    /// <summary>Trial cannon skin, -1 for none; a new value is written to the store under "TryGunType".</summary>
    public int TryGunType
    {
        get => _tryGunType;
        set
        {
            if (value == _tryGunType)
            {
                return;
            }

            _tryGunType = value;
            KeyValueStore.SetInt("TryGunType", value);
        }
    }

    /// <summary>Lottery pool of the current battle; setting raises <see cref="onResetInfo"/>.</summary>
    public int CurFishCoin
    {
        get => _curFishCoin;
        set
        {
            _curFishCoin = value;
            RaiseResetInfo();
        }
    }

    /// <summary>Fish counted toward the lottery; setting raises <see cref="onResetInfo"/>.</summary>
    public int CurFishNum
    {
        get => _curFishNum;
        set
        {
            _curFishNum = value;
            RaiseResetInfo();
        }
    }

    /// <summary>Bankruptcy-relief amount.</summary>
    public int Bankrupt => bankrupt;

    /// <summary>A phone number is bound.</summary>
    public bool hasPhone => !string.IsNullOrEmpty(phone);

    private NetworkConnection? connection => _connection ? _connection : (_connection = SessionServices.connection());

    /// <summary>Fills the account from the entry reply's "player" object (a missing one reads as empty).</summary>
    public void Init(JsonObject? data)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        data ??= [];
        Log.Error("Init Player Data:" + SessionLog.Masked(data));
        var m = new JsonModel(data);
        var newPid = m.GetInt("pid", 0);

        // Another account signing in on this device must not inherit what the reply may leave out.
        if (_lastAccountPid != 0 && newPid != _lastAccountPid)
        {
            SetGcard(0);
            SetLcard(0);
            Level = 0;
            Exp = 0;
            unreadCounter.nums.Clear();
        }

        _lastAccountPid = newPid;
        pid = newPid;
        Name = m.GetString("name");
        phone = m.GetString("phone");
        mwid = m.GetInt("mwid", 0);
        gem = m.GetInt("gem", 0);
        canSign = m.GetBool("canSign");
        totalPay = m.GetDouble("total_pay", 0);
        gemShare = m.GetInt("gem_share", 0);
        gold = m.GetLong("gold", 0);
        voucher = m.GetLong("voucher", 0);
        room_card = m.GetInt("room_card", 0);
        ticket = m.GetInt("ticket", 0);
        Gcard = m.GetInt("gcard", Gcard);
        Lcard = m.GetInt("lcard", Lcard);
        Exp = m.GetInt("exp", Exp);
        Level = m.GetInt("level", Level);
        integral = m.GetInt("integral", 0);
        init = m.GetInt("init", 0);
        gender = m.GetInt("sex", 0);
        note = m.GetString("note");
        pic = m.GetString("pic");
        isPromoter = m.GetInt("is_promoter", 0);
        purCnt = m.GetInt("pur_cnt", 0);
        ext = m.GetString("ext");
        title = new PlayerTitle(m.GetObject("title") ?? []);
        is_vip = m.GetBool("is_vip");
        vip_expire = m.GetInt("vip_expire", 0);
        time_now = m.GetInt("time_now", 0);
        mj_win = m.GetLong("mj_win", 0);
        mj_lose = m.GetLong("mj_lose", 0);
        poker_win = m.GetLong("poker_win", 0);
        poker_lose = m.GetLong("poker_lose", 0);
        roomcard_game_cnt = m.GetInt("roomcard_game_cnt", 0);
        roomcard_game_win_cnt = m.GetInt("roomcard_game_win_cnt", 0);
        gold_game_cnt = m.GetInt("gold_game_cnt", 0);
        gold_game_win_cnt = m.GetInt("gold_game_win_cnt", 0);
        battle_game_cnt = m.GetInt("battle_game_cnt", 0);
        battle_game_win_cnt = m.GetInt("battle_game_win_cnt", 0);
        rank_1_cnt = m.GetInt("rank_1_cnt", 0);
        rank_2_cnt = m.GetInt("rank_2_cnt", 0);
        rank_3_cnt = m.GetInt("rank_3_cnt", 0);
        battle_game_cnt_jf = m.GetInt("battle_game_cnt_jf", 0);
        battle_game_win_cnt_jf = m.GetInt("battle_game_win_cnt_jf", 0);
        rank_1_cnt_jf = m.GetInt("rank_1_cnt_jf", 0);
        rank_2_cnt_jf = m.GetInt("rank_2_cnt_jf", 0);
        rank_3_cnt_jf = m.GetInt("rank_3_cnt_jf", 0);
        MaxGunLv = m.GetInt("unlock", 0);

        var openSet = new JsonModel(m.GetObject("openSet") ?? []);
        IsSetOpen[0] = openSet.GetInt("new", 0);
        if (IsSetOpen[0] == 1)
        {
            mQuickStart = "new";
        }

        IsSetOpen[1] = openSet.GetInt("adv", 0);
        if (IsSetOpen[1] == 1)
        {
            mQuickStart = "adv";
        }

        IsSetOpen[2] = 1;
        SubscribeAccountPushes();
    }

    /// <summary>Fills the server settings from the entry reply's "setting" object (a missing one reads as empty).</summary>
    public void InitSetting(JsonObject? settingdata)
    {
        if (__Hotfix_InitSetting is { } p)
        {
            p.Invoke(this, settingdata);
            return;
        }

        var m = new JsonModel(settingdata ?? []);
        setting_game_open = m.GetArray("game_opened");
        setting_component_opened = m.GetArray("component_opened");
        setting_ext = m.GetObject("ext");
        _tryGunType = KeyValueStore.GetInt("TryGunType", -1);
        if (m.HasKey("vip_mwar"))
        {
            Vipmwar = m.GetObject("vip_mwar");
            Log.Error("vip_mwar:" + SessionLog.Masked(m.json["vip_mwar"]));
        }
        else
        {
            Vipmwar = [];
        }

        if (m.HasKey("bankrupt"))
        {
            bankrupt = m.GetInt("bankrupt", 0);
        }
    }

    /// <summary>Keeps the entry reply's "roomEndData".</summary>
    public void InitRoomEndData(JsonObject? data)
    {
        if (__Hotfix_InitRoomEndData is { } p)
        {
            p.Invoke(this, data);
            return;
        }

        var m = new JsonModel(data);
        roomEndType = m.GetString("roomType");
        roomEndmwid = m.GetInt("mwid", 0);
        roomEndData = data;
        roomEndJsonString = data is null ? "" : SessionLog.Text(data);
    }

    /// <summary>Forgets the room-end data.</summary>
    public void ClearRoomEndData()
    {
        if (__Hotfix_ClearRoomEndData is { } p)
        {
            p.Invoke(this);
            return;
        }

        roomEndmwid = 0;
        roomEndData = null;
        roomEndJsonString = "";
        roomEndType = "";
    }

    /// <summary>Whether a game kind is open: an element of "game_opened", as text, equals <paramref name="k"/> exactly.</summary>
    public bool isGameOpen(string k)
    {
        if (__Hotfix_isGameOpen is { } p)
        {
            return p.Invoke<bool>(this, k);
        }

        return Contains(setting_game_open, k);
    }

    /// <summary>Whether a feature is open: an element of "component_opened", as text, equals <paramref name="k"/> exactly.</summary>
    public bool isComponentOpen(string k)
    {
        if (__Hotfix_isComponentOpen is { } p)
        {
            return p.Invoke<bool>(this, k);
        }

        return Contains(setting_component_opened, k);
    }

    /// <summary>True when <see cref="ext"/> is a JSON object whose "sport" converts to an integer above 0.</summary>
    public bool hasSport()
    {
        if (__Hotfix_hasSport is { } p)
        {
            return p.Invoke<bool>(this);
        }

        if (string.IsNullOrEmpty(ext))
        {
            return false;
        }

        try
        {
            return JsonNode.Parse(ext) is JsonObject o && new JsonModel(o).GetInt("sport", 0) > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Forgets the sign-in: <see cref="token"/> empty, <see cref="pid"/> 0.</summary>
    public void clear()
    {
        if (__Hotfix_clear is { } p)
        {
            p.Invoke(this);
            return;
        }

        token = "";
        pid = 0;
    }

    /// <summary>Sets the gift cards without raising <see cref="onResetInfo"/>.</summary>
    public void SetGcard(int value)
    {
        if (__Hotfix_SetGcard is { } p)
        {
            p.Invoke(this, value);
            return;
        }

        _gcard = value ^ _mask;
    }

    /// <summary>Sets the second cards without raising <see cref="onResetInfo"/>.</summary>
    public void SetLcard(int value)
    {
        if (__Hotfix_SetLcard is { } p)
        {
            p.Invoke(this, value);
            return;
        }

        _lcard = value ^ _mask;
    }

    /// <summary>Sets the count of a bag item (adding the entry when new).</summary>
    public void SetItem(string item_id, int num)
    {
        if (__Hotfix_SetItem is { } p)
        {
            p.Invoke(this, item_id, num);
            return;
        }

        ItemBag[item_id] = num ^ _mask;
    }

    /// <summary>Adds to a bag item's count, then raises <see cref="onResetItem"/>.</summary>
    public void AddItem(string id, int num)
    {
        if (__Hotfix_AddItem is { } p)
        {
            p.Invoke(this, id, num);
            return;
        }

        ItemBag[id] = (BagCount(id) + num) ^ _mask;
        RaiseResetItem();
    }

    /// <summary>Takes from the count of the item kind's bag item, then raises <see cref="onResetItem"/>; a kind without a bag item does nothing.</summary>
    public void UseItem(ItemType type, int num)
    {
        if (__Hotfix_UseItem is { } p)
        {
            p.Invoke(this, type, num);
            return;
        }

        if (!ItemTypeToItemID.TryGetValue(type, out var id) || string.IsNullOrEmpty(id))
        {
            return;
        }

        ItemBag[id] = (BagCount(id) - num) ^ _mask;
        RaiseResetItem();
    }

    /// <summary>The count of the item kind's bag item; 0 for an item never set or a kind without one.</summary>
    public int GetItem(ItemType type)
    {
        if (__Hotfix_GetItem is { } p)
        {
            return p.Invoke<int>(this, type);
        }

        return ItemTypeToItemID.TryGetValue(type, out var id) && !string.IsNullOrEmpty(id) ? BagCount(id) : 0;
    }

    /// <summary>Becomes the current instance and sets the screen figures.</summary>
    protected override void Awake()
    {
        Log.Error("Player Awake");
        current = this;
        _connection = SessionServices.connection();
        ItemBag.Clear();
        IsSetOpen = new int[5];
        ScreenHeight = Util.GetScreenHeight();
        ScreenWidth = ScreenHeight * DesignWidth / DesignHeight;
        ScreenOffsetY = ((ScreenHeight - DesignHeight) * 0.5f) - 10f;
    }

    /// <summary>Stops being the current instance.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static bool Contains(JsonArray? array, string k)
    {
        if (array is null)
        {
            return false;
        }

        foreach (var e in array)
        {
            var text = e switch
            {
                null => "",
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                _ => e.ToJsonString(),
            };
            if (string.Equals(text, k, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private int BagCount(string id) => ItemBag.TryGetValue(id, out var masked) ? masked ^ _mask : 0;

    private void RaiseResetInfo()
    {
        if (onResetInfo is { } info)
        {
            foreach (var d in info.GetInvocationList())
            {
                SessionServices.Safely((Action)(() => ((ResetInfo)d)()), "an onResetInfo listener");
            }
        }
    }

    private void RaiseResetItem()
    {
        if (onResetItem is { } item)
        {
            foreach (var d in item.GetInvocationList())
            {
                SessionServices.Safely((Action)(() => ((ResetItem)d)()), "an onResetItem listener");
            }
        }
    }
}
