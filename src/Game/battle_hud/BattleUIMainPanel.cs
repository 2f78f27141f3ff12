using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The in-battle panel, one per battle scene. What the rest of the program calls on it is declared here; the
/// battle HUD fills in the panel's own work.
/// </summary>
public sealed partial class BattleUIMainPanel : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BattleUIMainPanel()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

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





    /// <summary>Starts the trial-cannon countdown.</summary>
    public void TryGunCountdown(int seconds) => Trace("TryGunCountdown " + seconds.ToString(CultureInfo.InvariantCulture));

    /// <summary>Opens the gun-level view unless the tutorial pointer is showing; the type is not used.</summary>
    public void showGunUp(int battleType) => Trace("showGunUp");

    /// <summary>Leaves the battle.</summary>
    public void ShowExit(JsonObject? pushData) => Trace("ShowExit");




    /// <summary>The own seat's side: 0 left, 1 right, -1 until the own player record has arrived.</summary>
    public int mySide = -1;

    /// <summary>The game type taken when the panel starts.</summary>
    public int gametype;

    /// <summary>The layer of widgets of normal battles.</summary>
    public GameObject? mNormalElementPlane;

    /// <summary>The server connection, taken when the panel starts.</summary>
    public NetworkConnection? mNetworkConn;

    /// <summary>The seats' coin boxes, by local seat.</summary>
    public DataBox?[] DataBoxElements = new DataBox?[4];

    /// <summary>The fish-card entry belongs to the shop button group.</summary>
    public bool isShowGetFish;

    /// <summary>Opens the shop on its gold tab.</summary>
    public void enterCoin() => Trace("enterCoin");

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
    }

    /// <inheritdoc />
    protected override void Update() => UpdateFishCardDrag();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Per frame while the fish-card game runs: the net's drag and release.</summary>
    partial void UpdateFishCardDrag();

    /// <summary>Sets the lottery panel up.</summary>
    partial void SetupLottery();

    /// <summary>Places the lottery panel for the own side.</summary>
    partial void PlaceLottery();

    private static void Trace(string call) => Log.Info("[BattleUIMainPanel]" + call);
}
