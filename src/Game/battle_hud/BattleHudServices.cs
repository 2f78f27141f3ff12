using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The in-battle panel, one per battle scene. What the rest of the program calls on it is declared here; the
/// battle HUD fills in the panel's own work.
/// </summary>
public sealed class BattleUIMainPanel : Behaviour
{
    /// <summary>The panel of the running battle; none when no panel exists.</summary>
    public static BattleUIMainPanel? instance;

    /// <summary>Coins one shot costs, by gun-level index; empty until the battle configuration has arrived.</summary>
    public List<int> BULLET_LEVELS = [];

    /// <summary>The panel's UI layer: parent of its screen effects and the level-up gift panel.</summary>
    public GameObject? UIPanel;

    /// <summary>Holds the cannons of seats 0 and 1.</summary>
    public Transform? nBottomElement;

    /// <summary>Holds the cannons of seats 2 and 3.</summary>
    public Transform? nTopElement;

    /// <summary>Each seat's waiting-for-a-player box, by seat.</summary>
    public Transform?[] WaitBoxElements = new Transform?[4];

    /// <summary>True once the battle configuration has been received and stored (its gun levels are filled).</summary>
    public bool isInited() => BULLET_LEVELS.Count > 0;

    /// <summary>Sets the panel up for the battle type.</summary>
    public void InitUI(int battleType) => Trace("InitUI " + battleType.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reads one player record into a seat record queued for the cannons.</summary>
    public void AddPlayerData(JsonObject? playerRecord) => Trace("AddPlayerData");

    /// <summary>Refreshes the gun-level elements.</summary>
    public void UpdateUiData() => Trace("UpdateUiData");

    /// <summary>Creates or updates the cannons of the queued seat records.</summary>
    public void InItGun() => Trace("InItGun");

    /// <summary>Frees a seat and deletes its cannon.</summary>
    public void RemovePlayerData(int seat) => Trace("RemovePlayerData " + seat.ToString(CultureInfo.InvariantCulture));

    /// <summary>0: the boss tip; 1: the fish-tide tip and, later, the tide effect.</summary>
    public void ShowTip(int type) => Trace("ShowTip " + type.ToString(CultureInfo.InvariantCulture));

    /// <summary>The big-win banner for an amount above 0.</summary>
    public void ShowBoomeffect(long amount) => Trace("ShowBoomeffect " + amount.ToString(CultureInfo.InvariantCulture));

    /// <summary>A critical-hit multiplier label at a world position.</summary>
    public void CreateCrits(int multiplier, Vector3 position) => Trace("CreateCrits " + multiplier.ToString(CultureInfo.InvariantCulture));

    /// <summary>An emotion gift flying from one cannon to another.</summary>
    public void ShowGift(int senderPid, int targetPid, string emotion) => Trace("ShowGift " + emotion);

    /// <summary>Starts the trial-cannon countdown.</summary>
    public void TryGunCountdown(int seconds) => Trace("TryGunCountdown " + seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens the gun-level view unless the tutorial pointer is showing; the type is not used.</summary>
    public void showGunUp(int battleType) => Trace("showGunUp");

    /// <summary>Leaves the battle.</summary>
    public void ShowExit(JsonObject? pushData) => Trace("ShowExit");

    /// <summary>Queues a red-envelope id and grabs it.</summary>
    public void ShowGetRedBtn(int id) => Trace("ShowGetRedBtn " + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>Lets the scripted lottery view refresh itself after a capture of fish type 16 to 32.</summary>
    public void SyncLotteryView(int fishType) => Trace("SyncLotteryView " + fishType.ToString(CultureInfo.InvariantCulture));

    /// <summary>Asks the server for the lottery progress again after a capture of fish type 16 to 32.</summary>
    public void CheckAndGetLotteryData(int fishType) => Trace("CheckAndGetLotteryData " + fishType.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void Trace(string call) => Log.Info("[BattleUIMainPanel]" + call);
}

/// <summary>One seat's coin box of the in-battle panel.</summary>
public sealed class DataBox : Behaviour
{
    /// <summary>The seat's coin total as the box knows it.</summary>
    public long coin;

    /// <summary>The seat's gem total as the box knows it.</summary>
    public long gem;

    private readonly Queue<long> _pending = new();

    /// <summary>Display changes not yet shown.</summary>
    public int pendingChanges => _pending.Count;

    /// <summary>Queues a display change of <paramref name="deltaCoin"/> and adds it to <see cref="coin"/>; the other arguments are not used.</summary>
    public void ChangeData(long deltaCoin, long deltaGem, bool isDisplay)
    {
        _pending.Enqueue(deltaCoin);
        coin += deltaCoin;
    }

    /// <summary>Sets the coins to the player's gold.</summary>
    public void resetCoin()
    {
        coin = Player.current?.gold ?? 0;
        _pending.Clear();
    }

    /// <summary>Sets coins and gems to 0.</summary>
    public void Reset()
    {
        coin = 0;
        gem = 0;
        _pending.Clear();
    }
}

/// <summary>The reward flight of coins, gems or cards to a seat.</summary>
public sealed class GetCoinEffect : Behaviour
{
    /// <summary>Starts a reward flight of <paramref name="FishCoinNum"/> sprites of kind <paramref name="type"/> for a seat.</summary>
    public static void Create(int FishCoinNum, long coinNum, int gunPos, Vector3 BeginPos, Vector3 TargetPos, bool IsUp, int type) =>
        Log.Info("[GetCoinEffect]Create kind " + type.ToString(CultureInfo.InvariantCulture) + " seat " + gunPos.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The rising "+N" number pop.</summary>
public sealed class JumpFont : Behaviour
{
    /// <summary>Shows "+<paramref name="num"/>" rising at <paramref name="pos"/>.</summary>
    public static void Create(long num, Vector3 pos, bool ismy) => Log.Info("[JumpFont]Create");
}

/// <summary>The gold-fish banner of a capture.</summary>
public sealed class GoldFishEffect : Behaviour
{
    /// <summary>Shows the banner for a capture.</summary>
    public static void Create(int fishtype, long getCoin, long fishGold, int gunid, Vector3 mCurPos) => Log.Info("[GoldFishEffect]Create");
}

/// <summary>The big-gift banner of a capture of fish type 99.</summary>
public sealed class BigGiftEffect : Behaviour
{
    /// <summary>Creates the banner (not pooled).</summary>
    public static void Create(long getCoin, int fishtype, int gunid, Vector3 mCurPos) => Log.Info("[BigGiftEffect]Create");

    /// <summary>Places the banner with the amount at the seat's place (seat -1: at the position).</summary>
    public void Init(long amount, int fishType, int seat, Vector3 position) => Log.Info("[BigGiftEffect]Init");
}

/// <summary>A lightning bolt aimed at a fish.</summary>
public sealed class LightEff : Behaviour
{
    /// <summary>Aims the bolt at the fish.</summary>
    public void init(Transform? fish) => Log.Info("[LightEff]init");
}

/// <summary>The battle's single aim line.</summary>
public sealed class aimLine : Behaviour
{
    /// <summary>The target fish id; -1 when none.</summary>
    public int targetId = -1;

    /// <summary>Places the line's start at the seat's cannon.</summary>
    public void Init(Vector3 beginPos) => Log.Info("[aimLine]Init");

    /// <summary>Moves the marker to a fish; the previous target id for a VIP player, else -1.</summary>
    public int SetTarget(int fishId)
    {
        Log.Info("[aimLine]SetTarget");
        targetId = fishId;
        return -1;
    }

    /// <summary>Forgets the target and hides the line.</summary>
    public void Reset()
    {
        Log.Info("[aimLine]Reset");
        targetId = -1;
        if (gameObject)
        {
            gameObject.SetActive(false);
        }
    }
}

/// <summary>The battle player card ("Fish/PlayerInfo").</summary>
public sealed class PlayerInfoView : UGuiForm
{
    /// <summary>Shows the card for a player from the "player.playerHandler.show" reply.</summary>
    public void InitData(int id, JsonObject? data) => Log.Info("[PlayerInfoView]InitData");

    /// <summary>Hides the card.</summary>
    public void HidePlayerInfo() => Log.Info("[PlayerInfoView]HidePlayerInfo");
}

/// <summary>The fish list view ("Fish/FishListPanel").</summary>
public sealed class FishListView : UGuiForm
{
}

/// <summary>The cannon-skin view ("Fish/CannonView").</summary>
public sealed class CannonView : UGuiForm
{
}
