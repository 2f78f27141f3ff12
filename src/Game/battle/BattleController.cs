using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// Runs one fish battle: keeps the battle's static entry state across the scene change, starts the battle once
/// the loading step has finished, advances the loop counter on every fixed step (0.1 s) and executes, every frame,
/// the queued commands whose loop has been reached, in arrival order. This file holds the start, the loop, the
/// queue and the seat commands; spawning, captures and lightning have files of their own.
/// </summary>
public sealed partial class BattleController : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Awake</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>Hot-fix slot of <c>gameStart</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_gameStart;

    /// <summary>Hot-fix slot of <c>AnalysisSyncData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AnalysisSyncData;

    /// <summary>Hot-fix slot of <c>_firstinfo</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__firstinfo;

    /// <summary>Hot-fix slot of <c>AnalysisSyncPlayerData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AnalysisSyncPlayerData;

    /// <summary>Hot-fix slot of <c>ApplyWaitingPlayers</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ApplyWaitingPlayers;

    /// <summary>Hot-fix slot of <c>SendCmd</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SendCmd;

    /// <summary>Hot-fix slot of <c>SysncLoop</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SysncLoop;

    /// <summary>Hot-fix slot of <c>RemovePlayer</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemovePlayer;

    /// <summary>Hot-fix slot of <c>RemoveAllPlayers</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemoveAllPlayers;

    /// <summary>Hot-fix slot of <c>FishTide</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FishTide;

    /// <summary>Hot-fix slot of <c>FishOut</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FishOut;

    /// <summary>Hot-fix slot of <c>FishBoss</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FishBoss;

    /// <summary>Hot-fix slot of <c>ChangeScene</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ChangeScene;

    /// <summary>Hot-fix slot of <c>showGunUp</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_showGunUp;

    /// <summary>Hot-fix slot of <c>TryGunCountdown</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TryGunCountdown;

    /// <summary>Hot-fix slot of <c>ShowCrits</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowCrits;

    /// <summary>Hot-fix slot of <c>HasSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HasSpline;

    /// <summary>Hot-fix slot of <c>GetSline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetSline;

    /// <summary>Hot-fix slot of <c>AddSpline</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_AddSpline;

    /// <summary>Hot-fix slot of <c>hideBattlePlane</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_hideBattlePlane;

    /// <summary>Hot-fix slot of <c>CheckFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CheckFish;

    /// <summary>Hot-fix slot of <c>startmWardCmd</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_startmWardCmd;

    /// <summary>Hot-fix slot of <c>RemoveNotify</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemoveNotify;

    /// <summary>Hot-fix slot of <c>IsReachLoopTime</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_IsReachLoopTime;

    /// <summary>Hot-fix slot of <c>BackGround</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_BackGround;

    /// <summary>Hot-fix slot of <c>CreateActivityItem</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CreateActivityItem;

    /// <summary>Hot-fix slot of <c>FixedUpdate</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_FixedUpdate;

    /// <summary>Hot-fix slot of <c>SendCmdRemoveFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SendCmdRemoveFish;

    /// <summary>Hot-fix slot of <c>IncLoopCount</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_IncLoopCount;

    /// <summary>Hot-fix slot of <c>Update</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <c>ExecuteCmd</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ExecuteCmd;

    /// <summary>Hot-fix slot of <c>ExecutCmdFunc</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ExecutCmdFunc;

    /// <summary>Hot-fix slot of <c>Execut_CreateBullet</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateBullet;

    /// <summary>Hot-fix slot of <c>Execut_CreateSkill</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateSkill;

    /// <summary>Hot-fix slot of <c>Execut_ChangeBullet</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_ChangeBullet;

    /// <summary>Hot-fix slot of <c>Execut_CreateTalk</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateTalk;

    /// <summary>Hot-fix slot of <c>Execut_CreateEmotion</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Execut_CreateEmotion;

    /// <summary>Hot-fix slot of <c>OnDestroy</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OnDestroy;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BattleController()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The controller of the loaded battle scene.</summary>
    public static BattleController? instance;

    /// <summary>Set before the battle scene is requested; never reset by the controller.</summary>
    public static BattleType mBattleType = BattleType.Normal;

    /// <summary>The battle's start data: the data object of the quick start or private-room reply.</summary>
    public static JsonObject? SyncData;

    /// <summary>Lower end of the room tier's gun-level window.</summary>
    public static int mGunLevelMin;

    /// <summary>Upper end of the window; 0 means no upper bound.</summary>
    public static int mGunLevelMax;

    /// <summary>The battle is a private VIP room.</summary>
    public static bool mVipRoom;

    /// <summary>This client is the room's master client.</summary>
    public static bool mIsMaster;

    /// <summary>Player ids of the simulated seats.</summary>
    public static List<int> mAiPids = [];

    /// <summary>Raised after each queued command has run (diagnostics: traces and checks of the running battle).</summary>
    public static event Action<BattleCmdData>? CommandExecuted;

    /// <summary>The battle's object registry.</summary>
    public BattleObjectManager mObjectManager = null!;

    /// <summary>The push receiver and its command queue.</summary>
    public BattleServerDataReceiver mDataReceiver = null!;

    /// <summary>The command sender.</summary>
    public BattleSendCMD mSendCmd = null!;

    /// <summary>The application's connection, taken when the battle starts.</summary>
    public NetworkConnection? mNetworkConn;

    /// <summary>Parent of the fish.</summary>
    public Transform? mFishPlane;

    /// <summary>Parent of the path copies.</summary>
    public Transform? mSplinePlane;

    /// <summary>Parent of the bullets; holds the play-area borders.</summary>
    public Transform? BulletPlane;

    /// <summary>Parent of the battle effects: the skill halos, the ice overlay, the bomb-chain template.</summary>
    public Transform? EffectPlane;

    /// <summary>The aim line.</summary>
    public aimLine? mAddAim;

    /// <summary>The table background.</summary>
    public SpriteRenderer? mSceneBg;

    /// <summary>Not used by the code.</summary>
    public Transform? mSceneElementPlane;

    /// <summary>The in-battle panel; the panel's own instance when the scene names none.</summary>
    public BattleUIMainPanel? mUiMainPanel;

    /// <summary>The player card, once created.</summary>
    public PlayerInfoView? mPlayerInfo;

    /// <summary>The battle id of the battle-info reply.</summary>
    public string mMwid = string.Empty;

    /// <summary>The loop counter.</summary>
    public int mLoopCount;

    /// <summary>Seconds per loop.</summary>
    public float mLoopInterval = Defines.LOGIC_FREAM_PER;

    /// <summary>Engine time at which the current loop began.</summary>
    public float mLoopExecuteTime;

    /// <summary>Engine time at which the next loop is due.</summary>
    public float mNextLoopExecuteTime;

    /// <summary>The sum of the loop intervals so far.</summary>
    public float mTimePassed;

    /// <summary>The loop progress of frame <see cref="mLoopProgressCaclFrame"/>.</summary>
    public float mLoopProgress;

    /// <summary>The frame for which <see cref="mLoopProgress"/> was computed.</summary>
    public int mLoopProgressCaclFrame = -1;

    /// <summary>When set the per-frame and per-step work stops; only scripts set it.</summary>
    public bool mIsBackground;

    /// <summary>Loops of ice left.</summary>
    public int IceSkillTime;

    /// <summary>Loops of aim left.</summary>
    public int AimSkillTime;

    /// <summary>1 while a bomb shot is armed.</summary>
    public int BoomSkillTime;

    /// <summary>Loops of craze left.</summary>
    public int CrazeSkillTime;

    /// <summary>Aim mode is on.</summary>
    public bool IsAimSkill;

    /// <summary>The fish-card mini game is open.</summary>
    public bool IsGetFishGame;

    /// <summary>Never set by the program; read by the cannons.</summary>
    public bool mJJCIsEnd;

    /// <summary>The battle's music choices.</summary>
    public List<Defines.MusicType> mBattleBgMusic = [];

    /// <summary>Fish whose capture has been executed.</summary>
    public Dictionary<int, int> mDieFishs = [];

    /// <summary>Blast segments of bomb chains on show.</summary>
    public List<GameObject> mboomfisheffects = [];

    /// <summary>The bolt template.</summary>
    public GameObject? light_eff;

    /// <summary>Bolts on show, oldest first.</summary>
    public List<GameObject> mAliveLights = [];

    /// <summary>Hidden bolts ready for reuse, oldest first.</summary>
    public List<GameObject> mDeathLights = [];

    /// <summary>Lightning bullets made and not yet resolved.</summary>
    public int mLightCount;

    /// <summary>Declared and not used.</summary>
    public bool mStarted;

    /// <summary>Declared and not used.</summary>
    public int mAliveNum;

    /// <summary>Declared and not used.</summary>
    public float light_S;

    // Player lists that came before the battle configuration, applied in order once it has arrived.
    private readonly Queue<JsonArray> _waitingPlayers = new();
    private bool _subscribed;
    private bool _appliedReversal;

    /// <summary>The battle types.</summary>
    public enum BattleType
    {
        Normal = 0,
        JJC = 1,
        Vip = 2,
    }

    /// <summary>The loop counter.</summary>
    public int CurLoopCount
    {
        get => mLoopCount;
        set => mLoopCount = value;
    }

    /// <summary>The fraction of the current loop that has passed, computed once a frame and not clamped.</summary>
    public float loopProgress
    {
        get
        {
            if (mLoopProgressCaclFrame != Time.frameCount)
            {
                mLoopProgressCaclFrame = Time.frameCount;
                mLoopProgress = mLoopExecuteTime >= mNextLoopExecuteTime
                    ? 0f
                    : (Time.time - mLoopExecuteTime) / (mNextLoopExecuteTime - mLoopExecuteTime);
            }

            return mLoopProgress;
        }
    }

    /// <summary>When the current loop began.</summary>
    public float LoopExecuteTime => mLoopExecuteTime;

    /// <summary>When the next loop is due.</summary>
    public float nextLoopExecuteTime => mNextLoopExecuteTime;

    /// <summary>Seconds per loop.</summary>
    public float BcLoopInterval => mLoopInterval;

    /// <summary>The view is mirrored (the own seat is a top seat).</summary>
    public bool ReversalY => Player.current?.IsReversal ?? false;

    /// <summary>Play-field width, for scripts.</summary>
    public float SceneW { get; set; }

    /// <summary>Play-field height, for scripts.</summary>
    public float SceneH { get; set; }

    /// <summary>Players of the latest player list (start data, info reply or "pinfo").</summary>
    public int KnownPlayers { get; private set; }

    /// <summary>Player lists waiting for the battle configuration.</summary>
    public int WaitingPlayerLists => _waitingPlayers.Count;

    /// <summary>True once the battle pushes are subscribed.</summary>
    public bool IsSubscribed => _subscribed;

    private BattleUIMainPanel? Panel => mUiMainPanel ? mUiMainPanel : (BattleUIMainPanel.instance ? BattleUIMainPanel.instance : null);

    private static int OwnSeat => Player.current?.CurGunPos ?? 0;

    /// <summary>
    /// Starts the battle: subscribes the battle pushes (once per controller), applies the start data or asks for
    /// it, sets the panel up, preloads the big-win banner and creates the hidden player card.
    /// </summary>
    public void gameStart()
    {
        if (__Hotfix_gameStart is { } p)
        {
            p.Invoke(this);
            return;
        }

        mNetworkConn = GameApplication.instance?.connection;
        if (!_subscribed && mNetworkConn != null)
        {
            _subscribed = true;
            mNetworkConn.AddNotify(BattleServerDataReceiver.LevelUpRoute, mDataReceiver.ReceiveLevelUp);
            if (mBattleType is BattleType.Normal or BattleType.Vip)
            {
                mNetworkConn.AddNotify(BattleServerDataReceiver.CmdRoute, mDataReceiver.ReceiveNotifyData);
            }
        }

        if (SyncData != null)
        {
            AnalysisSyncData(SyncData);
        }
        else
        {
            StartCoroutine(_firstinfo());
        }

        var panel = Panel;
        panel?.InitUI((int)mBattleType);
        if (panel != null && panel.UIPanel)
        {
            GlobeUtiles.AddGameObjectByPfb("Prefab/Effect/BigGiftEffect" + AssetUtility.TemplateExtension, panel.UIPanel!.transform, go =>
            {
                if (go && go!.GetComponent<BigGiftEffect>() is { } effect)
                {
                    effect.Init(0, 12, -1, new Vector3(0, -500, 0));
                }
            }, false);
        }

        GameApplication.instance?.uiManager?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.PlayerInfoView], go =>
        {
            mPlayerInfo = go.GetComponent<PlayerInfoView>();
            mPlayerInfo?.HidePlayerInfo();
        });

        if (GameApplication.instance is { isReload: true } app)
        {
            // A re-entered battle has started: the kept gun-level window has served its purpose.
            app.isReload = false;
        }
    }

    /// <summary>Applies the start data: "turn", "players" and a non-empty "fish".</summary>
    public void AnalysisSyncData(JsonObject js)
    {
        if (__Hotfix_AnalysisSyncData is { } p)
        {
            p.Invoke(this, js);
            return;
        }

        if (js.ContainsKey("turn"))
        {
            CurLoopCount = Util.GetInt(js["turn"]);
        }

        if (js["players"] is JsonArray players)
        {
            AnalysisSyncPlayerData(players);
        }

        if (js["fish"] is JsonArray { Count: > 0 } fish)
        {
            AnalysisSyncFishData(fish);
        }
    }

    /// <summary>Asks "fish.mwarHandler.info" and applies its "mwid", "turn", "players" and "fish"; a failure ends quietly.</summary>
    public IEnumerator _firstinfo()
    {
        if (__Hotfix__firstinfo is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return FirstInfo();
    }

    /// <summary>
    /// Applies a player list to the panel's seats; a list that comes before the panel has the battle configuration
    /// waits here and is applied, in order, by <see cref="ApplyWaitingPlayers"/>.
    /// </summary>
    public void AnalysisSyncPlayerData(JsonArray players)
    {
        if (__Hotfix_AnalysisSyncPlayerData is { } p)
        {
            p.Invoke(this, players);
            return;
        }

        if (players is null)
        {
            return;
        }

        KnownPlayers = players.Count;
        var panel = Panel;
        if (panel == null || !panel.isInited() || _waitingPlayers.Count > 0)
        {
            _waitingPlayers.Enqueue(players);
            return;
        }

        ApplyPlayers(panel, players);
    }

    /// <summary>Applies the player lists that waited for the battle configuration; the panel calls it once it has the configuration.</summary>
    public void ApplyWaitingPlayers()
    {
        if (__Hotfix_ApplyWaitingPlayers is { } p)
        {
            p.Invoke(this);
            return;
        }

        var panel = Panel;
        if (panel == null || !panel.isInited())
        {
            return;
        }

        while (_waitingPlayers.TryDequeue(out var players))
        {
            ApplyPlayers(panel, players);
        }
    }

    /// <summary>Hands a command to the sender.</summary>
    public void SendCmd(BattleCmdData record)
    {
        if (__Hotfix_SendCmd is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        mSendCmd.Report(record);
    }

    /// <summary>Sets the loop counter to the server's numbering.</summary>
    public void SysncLoop(int loop)
    {
        if (__Hotfix_SysncLoop is { } p)
        {
            p.Invoke(this, loop);
            return;
        }

        CurLoopCount = loop;
    }

    /// <summary>Asks the panel to free a true seat and delete its cannon.</summary>
    public void RemovePlayer(int seat)
    {
        if (__Hotfix_RemovePlayer is { } p)
        {
            p.Invoke(this, seat);
            return;
        }

        Panel?.RemovePlayerData(seat);
    }

    /// <summary>Frees all four seats.</summary>
    public void RemoveAllPlayers()
    {
        if (__Hotfix_RemoveAllPlayers is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var seat = 0; seat < 4; seat++)
        {
            RemovePlayer(seat);
        }
    }

    /// <summary>The fish-tide tip; 4 s later every live fish speeds off.</summary>
    public void FishTide()
    {
        if (__Hotfix_FishTide is { } p)
        {
            p.Invoke(this);
            return;
        }

        Panel?.ShowTip(1);
        Invoke(nameof(FishOut), 4f);
    }

    /// <summary>Every live fish moves ten times faster.</summary>
    public void FishOut()
    {
        if (__Hotfix_FishOut is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var fish in mObjectManager.FishDic.Values)
        {
            fish.FastMove();
        }
    }

    /// <summary>The boss tip, and the battle music again.</summary>
    public void FishBoss()
    {
        if (__Hotfix_FishBoss is { } p)
        {
            p.Invoke(this);
            return;
        }

        Panel?.ShowTip(0);
        var music = mBattleBgMusic[Corvanta.Engine.Random.Range(0, mBattleBgMusic.Count)];
        GameApplication.instance?.audioManager?.PlayBGMByType((int)music);
    }

    /// <summary>Switches the background to the next of "bg_1".."bg_3"; a sprite name without "_" and a number keeps it.</summary>
    public void ChangeScene()
    {
        if (__Hotfix_ChangeScene is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!mSceneBg || mSceneBg!.sprite is not { } current)
        {
            return;
        }

        var name = current.name;
        var cut = name.IndexOf('_', StringComparison.Ordinal);
        if (cut < 0 || !int.TryParse(name.AsSpan(cut + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            Util.LogError("ChangeScene keeps the background " + name);
            return;
        }

        var next = n >= 3 ? 1 : n + 1;
        if (GlobeUtiles.GetUISprite("bg/" + name[..cut] + "_" + next.ToString(CultureInfo.InvariantCulture)) is { } sprite)
        {
            mSceneBg.sprite = sprite;
        }
    }

    /// <summary>Opens the panel's gun-level view.</summary>
    public void showGunUp()
    {
        if (__Hotfix_showGunUp is { } p)
        {
            p.Invoke(this);
            return;
        }

        Panel?.showGunUp((int)mBattleType);
    }

    /// <summary>Forwards a trial-cannon countdown to the panel.</summary>
    public void TryGunCountdown(int seconds)
    {
        if (__Hotfix_TryGunCountdown is { } p)
        {
            p.Invoke(this, seconds);
            return;
        }

        Panel?.TryGunCountdown(seconds);
    }

    /// <summary>Forwards a critical-hit label to the panel.</summary>
    public void ShowCrits(int multiplier, Vector3 position)
    {
        if (__Hotfix_ShowCrits is { } p)
        {
            p.Invoke(this, multiplier, position);
            return;
        }

        Panel?.CreateCrits(multiplier, position);
    }

    /// <summary>True when the path cache has the key.</summary>
    public bool HasSpline(string key)
    {
        if (__Hotfix_HasSpline is { } p)
        {
            return p.Invoke<bool>(this, key);
        }

        return mObjectManager.HasSpline(key);
    }

    /// <summary>The cached path of a key (test <see cref="HasSpline"/> first).</summary>
    public SplinePath GetSline(string key)
    {
        if (__Hotfix_GetSline is { } p)
        {
            return p.Invoke<SplinePath>(this, key);
        }

        return mObjectManager.GetSpline(key);
    }

    /// <summary>Registers a path copy under its key, replacing an earlier one.</summary>
    public void AddSpline(string key, SplinePath spline)
    {
        if (__Hotfix_AddSpline is { } p)
        {
            p.Invoke(this, key, spline);
            return;
        }

        mObjectManager.AddSpline(key, spline);
    }

    /// <summary>Hides the object two levels above the fish plane (the whole table).</summary>
    public void hideBattlePlane()
    {
        if (__Hotfix_hideBattlePlane is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mFishPlane && mFishPlane!.parent is { } parent && parent.parent is { } table)
        {
            table.gameObject.SetActive(false);
        }
    }

    /// <summary>Removes the fish component from every active fish object whose id the registry does not know.</summary>
    public void CheckFish()
    {
        if (__Hotfix_CheckFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        foreach (var fish in Corvanta.Engine.Object.FindAll<BattleFish>())
        {
            if (mObjectManager.GetFishById(fish.Id) == null)
            {
                Corvanta.Engine.Object.Destroy(fish);
            }
        }
    }

    /// <summary>Subscribes the receiver's "mwar.cmd" handler.</summary>
    public void startmWardCmd()
    {
        if (__Hotfix_startmWardCmd is { } p)
        {
            p.Invoke(this);
            return;
        }

        GameApplication.instance?.connection?.AddNotify(BattleServerDataReceiver.CmdRoute, mDataReceiver.ReceiveNotifyData);
    }

    /// <summary>Removes the receiver's "mwar.cmd" and "player.levelup" handlers.</summary>
    public void RemoveNotify()
    {
        if (__Hotfix_RemoveNotify is { } p)
        {
            p.Invoke(this);
            return;
        }

        var connection = mNetworkConn ?? GameApplication.instance?.connection;
        connection?.RemoveNotify(BattleServerDataReceiver.CmdRoute, mDataReceiver.ReceiveNotifyData);
        connection?.RemoveNotify(BattleServerDataReceiver.LevelUpRoute, mDataReceiver.ReceiveLevelUp);
        _subscribed = false;
    }

    /// <summary>Engine time is past the next loop's time.</summary>
    public bool IsReachLoopTime()
    {
        if (__Hotfix_IsReachLoopTime is { } p)
        {
            return p.Invoke<bool>(this);
        }

        return Time.time > mNextLoopExecuteTime;
    }

    /// <summary>Does nothing (a patch point).</summary>
    public void BackGround(bool isPause)
    {
        if (__Hotfix_BackGround is { } p)
        {
            p.Invoke(this, isPause);
        }
    }

    /// <summary>Does nothing (a patch point).</summary>
    public void CreateActivityItem(string id)
    {
        if (__Hotfix_CreateActivityItem is { } p)
        {
            p.Invoke(this, id);
        }
    }

    /// <summary>The removal report when more than 5 ids wait; drops removed fish.</summary>
    public void SendCmdRemoveFish()
    {
        if (__Hotfix_SendCmdRemoveFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        var queue = mObjectManager.mRemoveFishIds;
        if (queue.Count <= 5)
        {
            return;
        }

        var ids = new List<int>(queue.Count);
        while (queue.TryDequeue(out var id))
        {
            ids.Add(id);
        }

        SendCmd(new FishRemoveCmd(CurLoopCount, ids));
    }

    /// <summary>Advances the loop counter and the loop times.</summary>
    public void IncLoopCount()
    {
        if (__Hotfix_IncLoopCount is { } p)
        {
            p.Invoke(this);
            return;
        }

        mLoopCount++;
        mLoopExecuteTime = Time.time;
        mNextLoopExecuteTime = mLoopExecuteTime + mLoopInterval;
        mTimePassed += mLoopInterval;
    }

    /// <summary>Runs the due commands in arrival order; a command for a later loop holds back everything behind it.</summary>
    public void ExecuteCmd()
    {
        if (__Hotfix_ExecuteCmd is { } p)
        {
            p.Invoke(this);
            return;
        }

        var queue = mDataReceiver.GetDatas();
        while (queue.Count > 0)
        {
            var head = queue.Peek();
            if (head.loopCount > mLoopCount)
            {
                break;
            }

            queue.Dequeue();
            try
            {
                ExecutCmdFunc(head);
                CommandExecuted?.Invoke(head);
            }
            catch (Exception ex)
            {
                // Taken off the queue already: logged with its array and never run again.
                Util.LogError("ExecuteCmd failed " + SafeArray(head) + ": " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }

    /// <summary>Executes one command by its id.</summary>
    public void ExecutCmdFunc(BattleCmdData record)
    {
        if (__Hotfix_ExecutCmdFunc is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        switch (record)
        {
            case CreateFishCmd fish:
                Execut_CreateFish(fish);
                break;
            case CreateBulletCmd bullet:
                Execut_CreateBullet(bullet);
                break;
            case SkillCmd skill:
                Execut_CreateSkill(skill);
                break;
            case ChangeBulletCmd change:
                Execut_ChangeBullet(change);
                break;
            case FishCaptureCmd capture:
                Execut_Capture(capture);
                break;
            case TalkCmd talk:
                Execut_CreateTalk(talk);
                break;
            case EmotionCmd emotion:
                Execut_CreateEmotion(emotion);
                break;
            case LightingCmd lighting:
                Execut_CreateLighting(lighting);
                break;
            default:
                Util.LogError("ExecutCmdFunc no execution for " + CmdName(record.cmd));
                break;
        }
    }

    /// <summary>Makes another seat's bullet; the own seat's bullets and, on the master, simulated seats' bullets exist already.</summary>
    public void Execut_CreateBullet(CreateBulletCmd record)
    {
        if (__Hotfix_Execut_CreateBullet is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        var own = OwnSeat;
        if (record.gunID == own)
        {
            return;
        }

        if (record.majaId != -1 && mIsMaster)
        {
            return;
        }

        mObjectManager.ActiveBullet(record.type, record.targetPos, record.beginPos, record.gunID, record.gunID == own, record.AimTarget, record.majaId);
    }

    /// <summary>Another seat's ice starts the ice effect there.</summary>
    public void Execut_CreateSkill(SkillCmd record)
    {
        if (__Hotfix_Execut_CreateSkill is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (record.setting != OwnSeat && record.type == Defines.ItemType.item_ice)
        {
            GlobeUtiles.CreateEffect(Defines.ItemType.item_ice, record.setting, false);
        }
    }

    /// <summary>Another seat's gun level, without sending a command.</summary>
    public void Execut_ChangeBullet(ChangeBulletCmd record)
    {
        if (__Hotfix_Execut_ChangeBullet is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        if (Player.current == null)
        {
            Util.LogError("Ombrel.Framework.Player.current == null");
            return;
        }

        if (record.gunId == OwnSeat)
        {
            return;
        }

        mObjectManager.GetGunByPos(record.gunId)?.SetBulletLevel(record.changeDirect, false);
    }

    /// <summary>The seat's cannon shows the message; a seat without a cannon shows nothing.</summary>
    public void Execut_CreateTalk(TalkCmd record)
    {
        if (__Hotfix_Execut_CreateTalk is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        mObjectManager.GetGunByPos(record.gunID)?.ShowTalkBox(false, record.text);
    }

    /// <summary>The emotion gift from the sender's cannon to the target's.</summary>
    public void Execut_CreateEmotion(EmotionCmd record)
    {
        if (__Hotfix_Execut_CreateEmotion is { } p)
        {
            p.Invoke(this, record);
            return;
        }

        Panel?.ShowGift(record.sGunId, record.eGunId, record.idx);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            mBattleBgMusic.Add(Defines.MusicType.FishBg);
        }

        mLoopInterval = Defines.LOGIC_FREAM_PER;
        mMwid = string.Empty;
        SceneW = 12f;
        SceneH = 7f;
        mObjectManager = new BattleObjectManager();
        mDataReceiver = new BattleServerDataReceiver();
        mSendCmd = new BattleSendCMD();
        instance = this;
        Application.targetFrameRate = 60;

        // A previous battle's top seat must not mirror this one; the own player record sets it again.
        if (Player.current is { } player)
        {
            player.IsReversal = false;
        }

        _appliedReversal = false;
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (__Hotfix_FixedUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mIsBackground)
        {
            return;
        }

        SendCmdRemoveFish();
        mObjectManager.doRemoveFish();
        if (AimSkillTime != 0)
        {
            AimSkillTime--;
            if (AimSkillTime == 0)
            {
                GlobeUtiles.CancelEffect(Defines.ItemType.item_aim, OwnSeat);
            }
        }

        if (CrazeSkillTime > 0)
        {
            CrazeSkillTime--;
            if (CrazeSkillTime == 0)
            {
                GlobeUtiles.CancelEffect(Defines.ItemType.item_crize, OwnSeat);
            }
        }

        if (IceSkillTime > 0)
        {
            IceSkillTime--;
            if (IceSkillTime == 0)
            {
                GlobeUtiles.CancelEffect(Defines.ItemType.item_ice, OwnSeat);
            }
        }

        var bullets = mObjectManager.Bullets;
        var count = bullets.Count;
        for (var i = 0; i < count && i < bullets.Count; i++)
        {
            bullets[i].LogicUpdate();
        }

        IncLoopCount();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mIsBackground)
        {
            return;
        }

        var mirrored = ReversalY;
        if (mirrored != _appliedReversal)
        {
            _appliedReversal = mirrored;
            mObjectManager.MirrorSplines(mirrored);
        }

        ExecuteCmd();
        mObjectManager.allFishLoop();
        mObjectManager.allBulletViewLoop();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (__Hotfix_OnDestroy is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (GameApplication.instance is not { isReload: true })
        {
            mGunLevelMin = 0;
            mGunLevelMax = 0;
        }

        SyncData = null;
        mIsMaster = false;
        mVipRoom = false;

        // Bullets still in flight go with the scene: none of them can hold the relief back in the next battle.
        BulletActor.SelfBulletCount = 0;
        if (instance == this)
        {
            instance = null;
        }

        RemoveNotify();
        mAiPids.Clear();
        Application.targetFrameRate = 60;
    }

    private static string CmdName(BattleCmd id) =>
        Enum.IsDefined(id) ? id.ToString() : ((int)id).ToString(CultureInfo.InvariantCulture);

    private static string SafeArray(BattleCmdData record)
    {
        try
        {
            return record.ToJson().ToJsonString();
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException)
        {
            return record.cmd.ToString();
        }
    }

    private static void ApplyPlayers(BattleUIMainPanel panel, JsonArray players)
    {
        foreach (var entry in players)
        {
            panel.AddPlayerData(entry as JsonObject);
        }

        panel.UpdateUiData();
        panel.InItGun();
    }

    private IEnumerator FirstInfo()
    {
        var connection = GameApplication.instance?.connection;
        if (connection == null)
        {
            yield break;
        }

        var request = connection.Request("fish.mwarHandler.info", new JsonObject());
        yield return request;
        if (request.code != 200 || request.data is not JsonObject data)
        {
            yield break;
        }

        if (data.ContainsKey("mwid"))
        {
            mMwid = Util.GetString(data["mwid"]);
        }

        if (data.ContainsKey("turn"))
        {
            CurLoopCount = Util.GetInt(data["turn"]);
        }

        if (data["players"] is JsonArray players)
        {
            AnalysisSyncPlayerData(players);
        }

        if (data["fish"] is JsonArray fish)
        {
            AnalysisSyncFishData(fish);
        }
    }

    /// <summary>Plays a capture; the capture concern supplies it.</summary>
    public partial void Execut_Capture(FishCaptureCmd record);

    /// <summary>Draws a lightning chain; the lightning concern supplies it.</summary>
    public partial void Execut_CreateLighting(LightingCmd record);
}
