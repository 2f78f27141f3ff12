using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The program's fixed vocabulary: identities of views, sounds, seats, items, fish, bullets and
/// table games, the tables that turn them into paths, ids and icon keys, a few battle constants
/// and two build switches. Scripts see every member by name and may replace the switches and
/// tables, so readers look the static field up at each use instead of caching it.
/// </summary>
public static class Defines
{
    /// <summary>Seconds per battle loop step.</summary>
    public const float LOGIC_FREAM_PER = 0.1f;

    /// <summary>Minimum seconds between two shots of one cannon.</summary>
    public const float FIRE_TIME = 0.2f;

    /// <summary>Bomb length constant of the battle.</summary>
    public const float BOOM_LENGTH = 2.0f;

    /// <summary>Render and physics layer of fish.</summary>
    public const int FISH_LAYER = 8;

    /// <summary>Layer of bullets.</summary>
    public const int BULLET_LAYER = 9;

    /// <summary>Layer of battle effects.</summary>
    public const int EFFECT_LAYER = 10;

    /// <summary>Build number exposed to scripts.</summary>
    public const int engine_build = 8;

    /// <summary>
    /// Base64 text of the public-key blob that verifies the script package and the hot-fix module.
    /// The key is made together with the package by the packing tool, so it comes from a setting
    /// (installed once at start-up by whoever reads that setting) rather than from the source; it
    /// is empty until then, and an empty key verifies nothing. Scripts can read it, not change it.
    /// </summary>
    public static string PUBLIC_KEY { get; internal set; } = "";

    /// <summary>Current city code; read and written through the city accessors of <see cref="Util"/>.</summary>
    public static int game_city = 100000;

    /// <summary>Language label for scripts.</summary>
    public static string lang = "Chinese";

    /// <summary>Address of the embedded web page; the setting that names it replaces this loopback default.</summary>
    public static string Url = "http://127.0.0.1:8007/";

    /// <summary>Route of the shop request that the shop script sends.</summary>
    public static string shopUrl = "player.shopHandler.shop";

    /// <summary>Cheaper battle: large fish start further along their path and slower, and the bomb fish picks victims by count.</summary>
    public static bool isCheapt = true;

    /// <summary>When true the battle receiver ignores every relayed battle command push.</summary>
    public static bool fishpath;

    /// <summary>Views by identity.</summary>
    public enum ViewName
    {
        WelcomeView = 1,
        LoginView = 2,
        CommonTip = 3,
        PackageView = 4,
        ShopView = 5,
        VipView = 6,
        CommonWindow = 7,
        MoonPrizeView = 8,
        RenameWindow = 9,
        BigDialView = 10,
        ItemWindow = 11,
        FishListView = 12,
        SettingView = 13,
        EmailView = 14,
        JJCBeginView = 15,
        ExchangeView = 16,
        LevelUpGiftView = 17,
        VipFishView = 18,
        GameVipPanel = 19,
        PlayerInfoView = 20,
        TinyGameView = 21,
        ShareView = 22,
        InviteView = 23,
        IntroduceView = 25,
        GuideView = 26,
        ActivityView = 27,
        CannonView = 28,
        CreateAccountPanel = 29,
        WheelPanel = 30,
        GetAdressView = 31,
        GetCardView = 32,
        ShowPrizeView = 33,
    }

    /// <summary>Background music and effect sound identities.</summary>
    public enum MusicType
    {
        Bg = 1,
        FishBg = 2,
        Fire1 = 10000,
        UIsel = 10001,
        Hit = 10002,
        Coin = 10003,
        CoinGet = 10004,
        Rolling = 10005,
        die0 = 10006,
        die1 = 10007,
        die2 = 10008,
        die3 = 10009,
        die4 = 10010,
        die5 = 10011,
    }

    /// <summary>The four seats: bottom left, bottom right, top left, top right.</summary>
    public enum GunPos
    {
        LB = 0,
        RB = 1,
        LT = 2,
        RT = 3,
    }

    /// <summary>Battle skills and items.</summary>
    public enum ItemType
    {
        item_none = -1,
        item_aim = 0,
        item_ice = 1,
        item_crize = 2,
        item_boom = 3,
        item_boom1 = 4,
        item_boom2 = 5,
        item_boom3 = 6,
        item_boom4 = 7,
        item_box = 8,
        item_aim_ice = 9,
        item_count = 10,
    }

    /// <summary>Fish kinds.</summary>
    public enum FishType
    {
        fish_none = -1,
        fish_0 = 0,
        fish_1 = 1,
        fish_2 = 2,
        fish_3 = 3,
        fish_4 = 4,
        fish_5 = 5,
        fish_6 = 6,
        fish_7 = 7,
        fish_8 = 8,
        fish_9 = 9,
        fish_10 = 10,
        fish_11 = 11,
        fish_12 = 12,
        fish_13 = 13,
        fish_14 = 14,
        fish_15 = 15,
        fish_16 = 16,
        fish_17 = 17,
        fish_18 = 18,
        fish_19 = 19,
        fish_20 = 20,
        fish_21 = 21,
        fish_22 = 22,
        fish_23 = 23,
        fish_24 = 24,
        fish_25 = 25,
        fish_26 = 26,
        fish_27 = 27,
        fish_28 = 28,
        fish_29 = 29,
        fish_30 = 30,
        fish_31 = 31,
        fish_32 = 32,
        fish_33 = 33,
        fish_34 = 34,
        fish_35 = 35,
        fish_36 = 36,
        fish_37 = 37,
        fish_38 = 38,
        fish_count = 39,
        fish_test = 1,
    }

    /// <summary>Bullet kinds.</summary>
    public enum BulletType
    {
        bullet_none = -1,
        bullet_1 = 0,
        bullet_2 = 1,
        bullet_3 = 2,
        bullet_4 = 3,
        bullet_5 = 4,
        bullet_6 = 5,
        bullet_7 = 6,
        bullet_8 = 7,
        bullet_9 = 8,
        bullet_10 = 9,
        bullet_11 = 10,
        bullet_12 = 11,
        bullet_13 = 12,
        bullet_crit = 13,
        bullet_hole = 14,
        bullet_light = 15,
        bullet_ice = 16,
        bullet_poison = 17,
        bullet_angle = 18,
        bullet_boom = 19,
        bullet_20 = 20,
        bullet_21 = 21,
        bullet_22 = 22,
        bullet_23 = 23,
        bullet_count = 24,
    }

    /// <summary>Mini-games.</summary>
    public enum TinyType
    {
        None = -1,
        Shuihuzhuan = 0,
        Shuiguoji = 1,
        Doudizhu = 2,
        Dezhou = 3,
        Niuniu = 4,
        Goldegg = 5,
        TinyGame1 = 6,
        TinyGame2 = 7,
        TinyGame3 = 8,
        TinyGame4 = 9,
        TinyGame5 = 10,
    }

    /// <summary>
    /// View path by view class name (the class's simple name in the program's namespace); the view
    /// manager looks a class up here when its caller gives no path.
    /// </summary>
    public static Dictionary<string, string> viewPrefabPaths = new(StringComparer.Ordinal)
    {
        ["DeskView"] = "Majiang/MajiangDeskPanel",
        ["AlertView"] = "Public/AlertView",
        ["NoticeView"] = "Public/NoticeView",
        ["GameHelper"] = "Public/RoomLoadingPanel",
        ["ConnectionHelper"] = "Public/LoadingPanel",
    };

    /// <summary>The views opened by identity: path, view class and parent (none in every entry).</summary>
    public static Dictionary<ViewName, ViewType> ViewPrefab = new()
    {
        [ViewName.CommonTip] = View("Fish/CommonTipPanel", "CommonTip"),
        [ViewName.CommonWindow] = View("Fish/CommonWindowPanel", "CommonWindow"),
        [ViewName.FishListView] = View("Fish/FishListPanel", "FishListView"),
        [ViewName.LevelUpGiftView] = View("LevelUpGiftPanel", "LevelUpGiftView"),
        [ViewName.VipFishView] = View("Fish/VipFishPanel", "VipFishView"),
        [ViewName.GameVipPanel] = View("Fish/GameVipPanel", "GameVipPanel"),
        [ViewName.PlayerInfoView] = View("Fish/PlayerInfo", "PlayerInfoView"),
        [ViewName.CannonView] = View("Fish/CannonView", "CannonView"),
        // Openers of these four names exist, so each gets an entry instead of a missing key.
        [ViewName.LoginView] = View("Public/LoginView", "WelcomeView"),
        [ViewName.GuideView] = View("Fish/GuidePanel", "GuideView"),
        [ViewName.BigDialView] = View("Fish/BigDialPanel", "BigDialView"),
        [ViewName.ExchangeView] = View("Fish/ExchangePanel", "ExchangeView"),
        [ViewName.ShowPrizeView] = View("Fish/ShowPrizePanel", "ShowPrizeView"),
    };

    /// <summary>Effect sound path (under the game-asset root) by sound identity; the music ids have no entry.</summary>
    public static Dictionary<MusicType, string> MusicPath = new()
    {
        [MusicType.Fire1] = "Fish/Sound/sound_hit04.mp3",
        [MusicType.UIsel] = "Public/Game/Audio/sound_slot.mp3",
        [MusicType.Hit] = "Fish/Sound/sound_hit02.mp3",
        [MusicType.Coin] = "Fish/Sound/sound_coins_prize.mp3",
        [MusicType.CoinGet] = "Public/Game/Audio/sfx_fever_apply.mp3",
        [MusicType.Rolling] = "Public/Game/Audio/sfx_slot_rolling.mp3",
        [MusicType.die0] = "Public/Game/Audio/all_in_1.wav",
        [MusicType.die1] = "Public/Game/Audio/all_in_2.wav",
        [MusicType.die2] = "Public/Game/Audio/all_in_3.wav",
        [MusicType.die3] = "Public/Game/Audio/win_3.wav",
        [MusicType.die4] = "Public/Game/Audio/win_1.wav",
        [MusicType.die5] = "Public/Game/Audio/win_2.wav",
    };

    /// <summary>Folder of each script and configuration file, by file name (a look-up for scripts).</summary>
    public static Dictionary<string, string> allPath = BuildAllPath();

    /// <summary>Cannon positions in world units by seat; the aim line starts here.</summary>
    public static Vector3[] GunPosByIndex =
    [
        new Vector3(-2.5f, -2.8f, 0f),
        new Vector3(2.5f, -2.8f, 0f),
        new Vector3(-2.5f, 2.8f, 0f),
        new Vector3(2.5f, 2.8f, 0f),
    ];

    /// <summary>Bag item id by item kind (empty where the kind has no bag item).</summary>
    public static Dictionary<ItemType, string> ItemTypeToItemID = new()
    {
        [ItemType.item_none] = "",
        [ItemType.item_aim] = "fish_item_0",
        [ItemType.item_ice] = "fish_item_1",
        [ItemType.item_crize] = "fish_item_2",
        [ItemType.item_boom] = "fish_item_3",
        [ItemType.item_boom1] = "fish_item_4",
        [ItemType.item_boom2] = "fish_item_5",
        [ItemType.item_boom3] = "fish_item_6",
        [ItemType.item_boom4] = "fish_item_7",
        [ItemType.item_box] = "fish_item_0",
        [ItemType.item_aim_ice] = "",
        [ItemType.item_count] = "",
    };

    /// <summary>Item kind by bag item id.</summary>
    public static Dictionary<string, ItemType> KeyToItemType = new(StringComparer.Ordinal)
    {
        ["fish_item_0"] = ItemType.item_aim,
        ["fish_item_1"] = ItemType.item_ice,
        ["fish_item_2"] = ItemType.item_crize,
        ["fish_item_3"] = ItemType.item_boom,
    };

    /// <summary>Icon key by reward or item key.</summary>
    public static Dictionary<string, string> ItemKeyToIconPath = new(StringComparer.Ordinal)
    {
        ["gcard"] = "LoadSprite.giftCard",
        ["gold"] = "LoadSprite.coin_l",
        ["gem"] = "LoadSprite.jew_l",
        ["fish_item_0"] = "LoadSprite.aim_item_mac",
        ["fish_item_1"] = "LoadSprite.ice_item_mac",
        ["fish_item_2"] = "LoadSprite.crazy_item_mac",
        ["fish_item_3"] = "LoadSprite.boom_item_mac",
    };

    /// <summary>Number text used in card sprite names by rank; face cards and jokers have none.</summary>
    public static Dictionary<Weight, string> cardNumPath = new()
    {
        [Weight.One] = "1",
        [Weight.Two] = "2",
        [Weight.Three] = "3",
        [Weight.Four] = "4",
        [Weight.Five] = "5",
        [Weight.Six] = "6",
        [Weight.Seven] = "7",
        [Weight.Eight] = "8",
        [Weight.Nine] = "9",
        [Weight.Ten] = "10",
    };

    /// <summary>Coin thresholds for scripts.</summary>
    public static int[] needCoin = [0, 5000, 100000, 200000, 400000, 1200000];

    /// <summary>Item costs for scripts.</summary>
    public static int[] ITEM_COST = [2, 3, 3, -1];

    /// <summary>Region names, in their fixed order.</summary>
    public static string[] state =
    [
        "北京市", "天津市", "上海市", "重庆市", "浙江省", "安徽省", "福建省", "江西省",
        "湖南省", "山东省", "河南省", "内蒙古自治区", "湖北省", "宁夏回族自治区", "新疆维吾尔自治区", "广东省",
        "西藏自治区", "海南省", "广西壮族自治区", "四川省", "河北省", "贵州省", "山西省", "云南省",
        "辽宁省", "陕西省", "吉林省", "甘肃省", "黑龙江省", "青海省", "江苏省", "台湾省",
    ];

    /// <summary>City lists for scripts; starts empty.</summary>
    public static List<string[]> city = [];

    // View classes are named, not referenced, so the table can be built before every view exists;
    // the class is resolved in this assembly and stays null until it is part of the program.
    private static ViewType View(string path, string className) =>
        new(path, typeof(Defines).Assembly.GetType("Ombrel." + className, throwOnError: false), null);

    private static Dictionary<string, string> BuildAllPath()
    {
        (string Folder, string[] Files)[] groups =
        [
            ("Lua", ["MainPanel.lua"]),
            ("Lua/Welcome", ["WelcomePanel.lua"]),
            ("Lua/CardPack", ["CardPack.lua", "CardPack_SelectUser.lua", "CardPack_UserPay.lua"]),
            ("Lua/Const", ["Defines.lua"]),
            ("Lua/Freecard", ["Freecard.lua"]),
            ("Lua/Majiang", ["BattleRecordItem.lua", "HuPaiInfo.lua", "MajiangBattleRecord.lua", "MajiangDeskPanel.lua", "MajiangEndItem.lua", "MajiangEndResult.lua", "MajiangQuickAsk.lua", "MajiangRoundResult.lua", "MajiangSettingPanel.lua", "MajiangUserPanel.lua"]),
            ("Lua/Majiang/logic", ["MajiangBtns.lua", "MajiangChat.lua", "MajiangInfo.lua", "MajiangOp.lua", "MajiangPai.lua", "MajiangSeat.lua", "MajiangSort.lua"]),
            ("Lua/Mine", ["MinePanel.lua", "SettingPanel.lua"]),
            ("Lua/Public", ["LoadingPanel.lua"]),
            ("Lua/Rooms", ["CreateRoomPanel.lua", "CreateRoomPanel_big.lua", "CreateRoomRoleItem.lua", "JoinRoomPanel.lua", "RoomLoadingPanel.lua"]),
            ("Lua/Util", ["Util.lua", "Routine.lua", "BindingUtil.lua"]),
            ("Lua/View", ["ActivityPanel.lua", "FeedBackItem.lua", "FeedBackPanel.lua", "InvitePanel.lua", "NoticePanel.lua", "PopupPanel.lua", "RuleItem.lua", "RulesPanel.lua", "ScorePanel.lua", "SharePanel.lua", "ShopItem.lua", "ShopPanel.lua"]),
            ("config", ["mirva_client.json", "speak.json", "sodek_client.json"]),
            ("config/rules", ["mirva.json"]),
        ];

        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, files) in groups)
        {
            foreach (var file in files)
            {
                map[file] = folder;
            }
        }

        return map;
    }
}
