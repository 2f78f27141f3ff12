using System.Text.Json.Nodes;

namespace Corvanta.LocalServer.Game;

/// <summary>The title record of an account.</summary>
/// <param name="Id">Title rank.</param>
/// <param name="TitleName">Display name of the title.</param>
/// <param name="FaceBorder">Avatar border name.</param>
/// <param name="IntegralMax">Points cap.</param>
/// <param name="SpeedUp">Speed bonus.</param>
/// <param name="TotalPay">Paid total the title needs.</param>
/// <param name="Gift">Gift text.</param>
public sealed record PlayerTitleData(
    int Id = 0,
    string TitleName = "",
    string FaceBorder = "",
    int IntegralMax = 0,
    float SpeedUp = 0,
    int TotalPay = 0,
    string Gift = "")
{
    /// <summary>The "title" object as the client reads it.</summary>
    public JsonObject ToJson() => new()
    {
        ["face_border"] = FaceBorder,
        ["id"] = Id,
        ["integral_max"] = IntegralMax,
        ["speed_up"] = SpeedUp,
        ["title_name"] = TitleName,
        ["total_pay"] = TotalPay,
        ["gift"] = Gift,
    };
}

/// <summary>
/// Per-test values for the accounts made after it is set; null fields keep the defaults.
/// </summary>
public sealed record PlayerFixture
{
    /// <summary>Display name ("guest" marks a guest account).</summary>
    public string? Name { get; init; }

    /// <summary>Coins.</summary>
    public long? Gold { get; init; }

    /// <summary>Highest unlocked gun level ("unlock").</summary>
    public int? UnlockLevel { get; init; }

    /// <summary>Title record.</summary>
    public PlayerTitleData? Title { get; init; }

    /// <summary>VIP account.</summary>
    public bool? IsVip { get; init; }

    /// <summary>New-player guide step, in hundreds ("init").</summary>
    public int? GuideStep { get; init; }
}

/// <summary>
/// One account held by the server. Fields are plain so route handlers can change them; the
/// server's own code touches an account only under <see cref="Sync"/>.
/// </summary>
public sealed class PlayerAccount
{
    /// <summary>Statistics keys sent with every account, all counts.</summary>
    public static readonly string[] StatisticKeys =
    [
        "mj_win", "mj_lose", "poker_win", "poker_lose", "roomcard_game_cnt", "roomcard_game_win_cnt",
        "gold_game_cnt", "gold_game_win_cnt", "battle_game_cnt", "battle_game_win_cnt",
        "rank_1_cnt", "rank_2_cnt", "rank_3_cnt", "battle_game_cnt_jf", "battle_game_win_cnt_jf",
        "rank_1_cnt_jf", "rank_2_cnt_jf", "rank_3_cnt_jf",
    ];

    internal PlayerAccount(int pid, string name)
    {
        Pid = pid;
        Name = name;
        foreach (string key in StatisticKeys)
        {
            Statistics[key] = 0;
        }
    }

    /// <summary>Guards the account's fields when handlers on several client tasks touch it.</summary>
    public object Sync { get; } = new();

    /// <summary>Player id, sequential from 10001.</summary>
    public int Pid { get; }

    /// <summary>Display name.</summary>
    public string Name { get; set; }

    /// <summary>Bound phone number.</summary>
    public string Phone { get; set; } = "";

    /// <summary>Room or match the player is in; 0 for none.</summary>
    public int Mwid { get; set; }

    /// <summary>Coins.</summary>
    public long Gold { get; set; } = 100_000;

    /// <summary>Gems.</summary>
    public int Gem { get; set; } = 100;

    /// <summary>Gem share figure.</summary>
    public int GemShare { get; set; }

    /// <summary>Vouchers.</summary>
    public long Voucher { get; set; }

    /// <summary>Room cards.</summary>
    public int RoomCard { get; set; }

    /// <summary>Tickets.</summary>
    public int Ticket { get; set; }

    /// <summary>Gift cards.</summary>
    public int Gcard { get; set; }

    /// <summary>Second card count.</summary>
    public int Lcard { get; set; }

    /// <summary>Experience.</summary>
    public int Exp { get; set; }

    /// <summary>Player level.</summary>
    public int Level { get; set; } = 1;

    /// <summary>Points.</summary>
    public int Integral { get; set; }

    /// <summary>New-player guide step, in hundreds.</summary>
    public int GuideStep { get; set; }

    /// <summary>1 male, 2 female.</summary>
    public int Sex { get; set; }

    /// <summary>Personal note.</summary>
    public string Note { get; set; } = "";

    /// <summary>Avatar reference.</summary>
    public string Pic { get; set; } = "";

    /// <summary>Promoter mark.</summary>
    public int IsPromoter { get; set; }

    /// <summary>Purchase count.</summary>
    public int PurchaseCount { get; set; }

    /// <summary>Extra account data as JSON text.</summary>
    public string Ext { get; set; } = "{}";

    /// <summary>Title record.</summary>
    public PlayerTitleData Title { get; set; } = new();

    /// <summary>VIP account.</summary>
    public bool IsVip { get; set; }

    /// <summary>VIP expiry (Unix seconds; 0 none).</summary>
    public int VipExpire { get; set; }

    /// <summary>Paid total.</summary>
    public double TotalPay { get; set; }

    /// <summary>May sign the daily sheet.</summary>
    public bool CanSign { get; set; } = true;

    /// <summary>Highest unlocked gun level.</summary>
    public int UnlockLevel { get; set; } = 1;

    /// <summary>The "new" and "adv" marks of "openSet".</summary>
    public (int New, int Adv) OpenSet { get; set; }

    /// <summary>Statistics by key (see <see cref="StatisticKeys"/>).</summary>
    public Dictionary<string, long> Statistics { get; } = new(StringComparer.Ordinal);

    internal void Apply(PlayerFixture? fixture)
    {
        if (fixture is null)
        {
            return;
        }

        Name = fixture.Name ?? Name;
        Gold = fixture.Gold ?? Gold;
        UnlockLevel = fixture.UnlockLevel ?? UnlockLevel;
        Title = fixture.Title ?? Title;
        IsVip = fixture.IsVip ?? IsVip;
        GuideStep = fixture.GuideStep ?? GuideStep;
    }

    /// <summary>The "player" object of the entry reply, every key the client reads.</summary>
    public JsonObject ToJson(long timeNow)
    {
        lock (Sync)
        {
            var o = new JsonObject
            {
                ["pid"] = Pid,
                ["name"] = Name,
                ["phone"] = Phone,
                ["mwid"] = Mwid,
                ["gem"] = Gem,
                ["canSign"] = CanSign,
                ["total_pay"] = TotalPay,
                ["gem_share"] = GemShare,
                ["gold"] = Gold,
                ["voucher"] = Voucher,
                ["room_card"] = RoomCard,
                ["ticket"] = Ticket,
                ["gcard"] = Gcard,
                ["lcard"] = Lcard,
                ["exp"] = Exp,
                ["level"] = Level,
                ["integral"] = Integral,
                ["init"] = GuideStep,
                ["sex"] = Sex,
                ["note"] = Note,
                ["pic"] = Pic,
                ["is_promoter"] = IsPromoter,
                ["pur_cnt"] = PurchaseCount,
                ["ext"] = Ext,
                ["title"] = Title.ToJson(),
                ["is_vip"] = IsVip,
                ["vip_expire"] = VipExpire,
                ["time_now"] = timeNow,
            };
            foreach (string key in StatisticKeys)
            {
                o[key] = Statistics[key];
            }

            o["unlock"] = UnlockLevel;
            o["openSet"] = new JsonObject { ["new"] = OpenSet.New, ["adv"] = OpenSet.Adv };
            return o;
        }
    }
}
