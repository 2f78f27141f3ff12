using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The fish lobby ("Fish/FishPanel"): a living sea (bobbing water, decorative fish and birds, rising bubbles), the
/// left, right and bottom bars, the game selection group, the spinning quick start and the bankruptcy relief with its
/// countdown. Its first activation refreshes the item bag, the shot value of every gun level and the trial cannon and
/// reports the guide step; its quick start picks the room tier from the player's strongest gun.
/// </summary>
public sealed class FishView : UIMainView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnInit"/>.</summary>
    public static HotfixPatch? __Hotfix_OnInit;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="Close"/>.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="OnEnable"/>.</summary>
    public static HotfixPatch? __Hotfix_OnEnable;

    /// <summary>Hot-fix slot of <see cref="Update"/>.</summary>
    public static HotfixPatch? __Hotfix_Update;

    /// <summary>Hot-fix slot of <see cref="OnDestroy"/>.</summary>
    public static HotfixPatch? __Hotfix_OnDestroy;

    /// <summary>Hot-fix slot of <see cref="AllUIActivity"/>.</summary>
    public static HotfixPatch? __Hotfix_AllUIActivity;

    /// <summary>Hot-fix slot of <see cref="StartBattle"/>.</summary>
    public static HotfixPatch? __Hotfix_StartBattle;

    /// <summary>Hot-fix slot of <see cref="_StartBattle"/>.</summary>
    public static HotfixPatch? __Hotfix__StartBattle;

    /// <summary>Hot-fix slot of <see cref="SetSelfActive"/>.</summary>
    public static HotfixPatch? __Hotfix_SetSelfActive;

    /// <summary>Hot-fix slot of <see cref="MercyCoinUpdate"/>.</summary>
    public static HotfixPatch? __Hotfix_MercyCoinUpdate;

    /// <summary>Hot-fix slot of <see cref="_initUI"/>.</summary>
    public static HotfixPatch? __Hotfix__initUI;

    /// <summary>Hot-fix slot of <see cref="_gettingDataDo"/>.</summary>
    public static HotfixPatch? __Hotfix__gettingDataDo;

    /// <summary>Hot-fix slot of <see cref="ChangeHeadImge"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangeHeadImge;

    /// <summary>Hot-fix slot of <see cref="GetPaopao"/>.</summary>
    public static HotfixPatch? __Hotfix_GetPaopao;

    /// <summary>Hot-fix slot of <see cref="DeathPaopao"/>.</summary>
    public static HotfixPatch? __Hotfix_DeathPaopao;

    /// <summary>Hot-fix slot of <see cref="ActivityButtonClick"/>.</summary>
    public static HotfixPatch? __Hotfix_ActivityButtonClick;

    /// <summary>Hot-fix slot of <see cref="getConfig"/>.</summary>
    public static HotfixPatch? __Hotfix_getConfig;

    /// <summary>Hot-fix slot of <see cref="CheckTryGun"/>.</summary>
    public static HotfixPatch? __Hotfix_CheckTryGun;

    /// <summary>Hot-fix slot of <see cref="SendUpdateMessage"/>.</summary>
    public static HotfixPatch? __Hotfix_SendUpdateMessage;

    /// <summary>Hot-fix slot of <see cref="bankruptAskDo"/>.</summary>
    public static HotfixPatch? __Hotfix_bankruptAskDo;

    /// <summary>Hot-fix slot of <see cref="bankruptGiftDo"/>.</summary>
    public static HotfixPatch? __Hotfix_bankruptGiftDo;

    /// <summary>Hot-fix slot of <see cref="WaterMove"/>.</summary>
    public static HotfixPatch? __Hotfix_WaterMove;

    /// <summary>Hot-fix slot of <see cref="CreateFish"/>.</summary>
    public static HotfixPatch? __Hotfix_CreateFish;

    /// <summary>Hot-fix slot of <see cref="CreatePaoPao"/>.</summary>
    public static HotfixPatch? __Hotfix_CreatePaoPao;

    /// <summary>The invoke name of the relief countdown.</summary>
    public const string MercyTick = nameof(MercyCoinUpdate);

    /// <summary>The open panel.</summary>
    public static FishView? instance;

    /// <summary>The signed-in player.</summary>
    public Player? player;

    /// <summary>The relief button ("ButtomElement/MercyMoney").</summary>
    public GameObject? MercyMoneyBtn;

    /// <summary>The relief button's halo ("ButtomElement/MercyMovie").</summary>
    public Transform? MercyMovie;

    /// <summary>The relief countdown.</summary>
    public Text? MercyTimeText;

    /// <summary>Parent of the decorative fish and birds.</summary>
    public RectTransform? bgRectTrans;

    /// <summary>The game selection group.</summary>
    public GameObject? mGameGroup;

    /// <summary>The bottom bar.</summary>
    public Transform? mButtomTrans;

    /// <summary>The left bar.</summary>
    public Transform? mLeftTrans;

    /// <summary>The right bar.</summary>
    public Transform? mRightTrans;

    /// <summary>The water strip ("BG/Water").</summary>
    public RectTransform? mWater;

    /// <summary>Template of one bubble.</summary>
    public GameObject? mPaoPaoItem;

    /// <summary>The three bubble emitters.</summary>
    public Transform?[] mPaoPaoTrans = new Transform?[3];

    /// <summary>Bubbles in flight.</summary>
    public List<PaoPaoItem> alivePaopao = [];

    /// <summary>Bubbles free for reuse.</summary>
    public List<PaoPaoItem> deathPaopao = [];

    /// <summary>A relief claim is running.</summary>
    public bool mercyLock;

    /// <summary>Vertical shift subtracted from every fish lane.</summary>
    public float offset;

    /// <summary>Shot value from which the "adv" tier is picked.</summary>
    public long gunlv1 = 1_500_000;

    /// <summary>Shot value from which the "top" tier is picked.</summary>
    public long gunlv2 = 3_000_000;

    /// <summary>Shot value of each gun level, from the battle configuration; never cleared.</summary>
    public List<int> BULLET_LEVELS = [];

    /// <summary>Slide distance of the bars.</summary>
    public float distance = 250f;

    /// <summary>Slide time of the bars.</summary>
    public float movetime = 0.3f;

    /// <summary>The bars and the game group are hidden.</summary>
    public bool isHideUI;

    /// <summary>Burst decision of the current burst: 0 skips it.</summary>
    public int popo_num;

    /// <summary>Bubbles of the current burst.</summary>
    public int popo_paonum;

    /// <summary>Pause after a burst.</summary>
    public float popo_repeate;

    /// <summary>Pause between bubbles.</summary>
    public float popo_waittime;

    /// <summary>Half width of the emitter's spread.</summary>
    public float popo_width;

    /// <summary>Rise height.</summary>
    public float popo_height;

    /// <summary>Rise time.</summary>
    public float popo_time;

    /// <summary>Emitter x of the current burst.</summary>
    public float popo_x_pos;

    /// <summary>A quick-start request is in flight.</summary>
    public bool SendStart;

    /// <summary>Tier of the pending quick start.</summary>
    public string mVipType = "new";

    /// <summary>Highest gun level index per tier.</summary>
    public Dictionary<string, int> gunmaxdic = new(StringComparer.Ordinal) { ["new"] = 19, ["adv"] = 30, ["top"] = 38 };

    /// <summary>Lowest gun level index per tier.</summary>
    public Dictionary<string, int> gunmindic = new(StringComparer.Ordinal) { ["new"] = 0, ["adv"] = 19, ["top"] = 30 };

    /// <summary>Sets the defaults the panel is made with.</summary>
    public FishView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The shot value of the player's strongest gun, or null before the configuration has it.</summary>
    public long? StrongestShot()
    {
        var level = Player.current?.MaxGunLv ?? 0;
        return level >= 0 && level < BULLET_LEVELS.Count ? BULLET_LEVELS[level] : null;
    }

    /// <summary>The tier whose window fits a shot value.</summary>
    public static string TierOf(long shot, long gunlv1, long gunlv2) => shot >= gunlv2 ? "top" : shot >= gunlv1 ? "adv" : "new";

    /// <summary>Reads the tier thresholds from the VIP-room settings; absent values keep what is held.</summary>
    public static void ReadThresholds(JsonObject? vipmwar, ref long gunlv1, ref long gunlv2)
    {
        if (ReadLong(vipmwar, "adv", "per") is { } adv)
        {
            gunlv1 = adv;
        }

        if (ReadLong(vipmwar, "top", "per") is { } top)
        {
            gunlv2 = top;
        }
    }

    /// <summary>A 64-bit value at settings[tier][key], or null when absent or not a number.</summary>
    public static long? ReadLong(JsonObject? settings, string tier, string key)
    {
        return settings?[tier] is JsonObject o ? ToLong(o[key]) : null;
    }

    /// <summary>A JSON number (or numeric text) as a 64-bit integer, or null.</summary>
    public static long? ToLong(JsonNode? node)
    {
        if (node is not JsonValue v)
        {
            return null;
        }

        if (v.TryGetValue(out long l))
        {
            return l;
        }

        if (v.TryGetValue(out int i))
        {
            return i;
        }

        if (v.TryGetValue(out double d) && double.IsFinite(d) && d is >= long.MinValue and <= long.MaxValue)
        {
            return (long)d;
        }

        return v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : null;
    }

    /// <summary>Appends the "gunlv" of "gun_cfg" keys "1" to "38", in order, stopping at the first key missing.</summary>
    public static void ReadGunLevels(JsonObject? config, List<int> shots, List<int>? costsFrom16 = null)
    {
        if (config?["gun_cfg"] is not JsonObject cfg)
        {
            return;
        }

        for (var k = 1; k <= 38; k++)
        {
            if (cfg[k.ToString(CultureInfo.InvariantCulture)] is not JsonObject entry || !TryInt(entry["gunlv"], out var shot))
            {
                return;
            }

            shots.Add(shot);
            if (costsFrom16 != null && k >= 16)
            {
                costsFrom16.Add(TryInt(entry["cost"], out var cost) ? cost : 0);
            }
        }
    }

    internal static bool TryInt(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        if (v.TryGetValue(out int i))
        {
            value = i;
            return true;
        }

        if (v.TryGetValue(out long l) && l is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)l;
            return true;
        }

        if (v.TryGetValue(out double d) && double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        return v.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <inheritdoc />
    protected override void OnInit(object? userData)
    {
        if (__Hotfix_OnInit is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnInit(userData);
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        player = Player.current;
        GameApplication.hasLoaded = false;
        if (player != null)
        {
            player.RoomId = 0;
        }

        instance = this;
        if (GameApplication.instance?.transformRoot is RectTransform root && player != null)
        {
            player.SizeDelta = root.rect.size;
        }

        var size = player?.SizeDelta ?? Vector2.zero;
        if (transform.Find("BG/Water/Image") is RectTransform waterImage && size.x > 0)
        {
            waterImage.sizeDelta = new Vector2(size.x + 20f, waterImage.sizeDelta.y);
        }

        if (mButtomTrans != null && mButtomTrans.Find("QuickBeginBtn/ZHUAN") is { } ring)
        {
            Tweens.Kill(ring);
            ring.localEulerAngles = Vector3.zero;
            Tweens.RotateLocal(ring, new Vector3(0f, 0f, 360f), 3f, RotationPath.Unclamped).WithEase(Ease.Linear).WithLoops(-1, LoopStyle.Restart).WithTarget(ring);
        }

        if (mButtomTrans != null)
        {
            MercyMoneyBtn = mButtomTrans.Find("MercyMoney")?.gameObject;
            MercyMovie = mButtomTrans.Find("MercyMovie");
        }

        MercyTimeText = MercyMoneyBtn != null ? MercyMoneyBtn.GetComponentInChildren<Text>(true) : null;
        mWater = transform.Find("BG/Water") as RectTransform;
        ReadThresholds(player?.Vipmwar, ref gunlv1, ref gunlv2);
    }

    /// <inheritdoc />
    public override void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Close();
    }

    /// <summary>Plays the lobby music and remembers that the next start may sign in by itself.</summary>
    protected override void OnEnable()
    {
        if (__Hotfix_OnEnable is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.OnEnable();
        GameApplication.instance?.audioManager?.PlayBGM(2);
        KeyValueStore.SetInt("autoLogin", 1);
    }

    /// <summary>First activation: the set-up, the relief button, the web-page host, the sea and the refreshes.</summary>
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
        _initUI(false);
        if (MercyMoneyBtn != null)
        {
            EventTriggerListener.Get(MercyMoneyBtn).onClick = ActivityButtonClick;
        }

        Util.AddHtmlInterface(gameObject);
        StartCoroutine(WaterMove(true));
        StartCoroutine(CreateFish());
        for (var i = 0; i < 3; i++)
        {
            StartCoroutine(CreatePaoPao(i));
        }

        InvokeRepeating(nameof(DeathPaopao), 1f, 1f);
        if ((Player.current?.TryGunType ?? -1) > 0)
        {
            StartCoroutine(CheckTryGun());
        }

        StartCoroutine(getConfig());
    }

    /// <summary>Per-frame hook point; does nothing of its own.</summary>
    protected override void Update()
    {
        if (__Hotfix_Update is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Update();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (__Hotfix_OnDestroy is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (instance == this)
        {
            instance = null;

            // A panel destroyed with its scene is closed by the view manager already; its fade could not run.
            if (gameObject.activeInHierarchy)
            {
                Close();
            }
        }

        base.OnDestroy();
    }

    /// <summary>Hides (true) or shows the bars and the game group; showing replays the group's animation and the guide check.</summary>
    public void AllUIActivity(bool isHide)
    {
        if (__Hotfix_AllUIActivity is { } p)
        {
            p.Invoke(this, isHide);
            return;
        }

        Log.Error("=====================AllUIActivity:" + (isHide ? "True" : "False"));
        isHideUI = isHide;
        Slide(mLeftTrans, TweenAxis.X, isHide ? -distance : 0f);
        Slide(mRightTrans, TweenAxis.X, isHide ? distance : 0f);
        Slide(mButtomTrans, TweenAxis.Y, isHide ? -distance : 0f);
        if (mGameGroup != null)
        {
            mGameGroup.SetActive(!isHide);
        }

        if (MerryGoTip.Instacne != null)
        {
            MerryGoTip.Instacne.gameObject.SetActive(!isHide);
        }

        if (!isHideUI && GameSelectGroup.instance != null)
        {
            GameSelectGroup.instance.PlayMovies();
            _initUI(true);
        }
    }

    /// <summary>The fish lobby's quick start: the tier of the player's strongest gun.</summary>
    public void StartBattle()
    {
        if (__Hotfix_StartBattle is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Info("start" + (SendStart ? "True" : "False"));
        if (SendStart)
        {
            return;
        }

        if (StrongestShot() is not { } shot)
        {
            Log.Warning("[FishView]quick start before the battle configuration has arrived");
            return;
        }

        mVipType = TierOf(shot, gunlv1, gunlv2);
        StartCoroutine(_StartBattle());
    }

    /// <summary>Sends the quick start and, once admitted, fills the battle entry state and requests the arena.</summary>
    public IEnumerator _StartBattle()
    {
        if (__Hotfix__StartBattle is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        Log.Error("_StartBattle==============");
        var gameType = Player.current?.mGameType ?? 0;
        var body = QuickStartBody(gameType, mVipType, false);
        Log.Error("_StartBattle===========json===" + body.ToJsonString());
        if (connection == null)
        {
            Log.Error("[FishView]no server connection for the quick start");
            yield break;
        }

        var req = connection.Request("fish.roomHandler.quickStart", body);
        SendStart = true;
        yield return connection.WaitResponse(req);
        SendStart = false;
        if (!req.isOk)
        {
            yield break;
        }

        var tier = mVipType;
        EnterBattle(req.jsonObj, tier, gameType, gunmindic[tier], gunmaxdic[tier]);
        GameApplication.instance?.activityManager?.StartFishActivity();
    }

    /// <summary>The quick start's body: "vip" unless the game type is 1, the tier, and "sw" from inside a battle.</summary>
    public static JsonObject QuickStartBody(int gameType, string tier, bool fromBattle)
    {
        var body = new JsonObject();
        if (gameType != 1)
        {
            body["vip"] = 1;
        }

        body["type"] = tier;
        if (fromBattle)
        {
            body["sw"] = 1;
        }

        return body;
    }

    /// <summary>The entry state a quick start into a tier writes.</summary>
    public static void EnterBattle(JsonObject? startData, string tier, int gameType, int min, int max)
    {
        BattleController.SyncData = startData;
        if (Player.current != null)
        {
            Player.current.mRoomLabel = tier;
        }

        BattleController.mBattleType = gameType == 1 ? BattleController.BattleType.Normal : BattleController.BattleType.Vip;
        BattleController.mGunLevelMin = min;
        BattleController.mGunLevelMax = max;
    }

    /// <summary>Activates or deactivates the panel's object.</summary>
    public void SetSelfActive(bool isActive)
    {
        if (__Hotfix_SetSelfActive is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        gameObject.SetActive(isActive);
    }

    /// <summary>One relief countdown tick: down by one, or, at 0, the countdown stops and the text empties.</summary>
    public void MercyCoinUpdate()
    {
        if (__Hotfix_MercyCoinUpdate is { } p)
        {
            p.Invoke(this);
            return;
        }

        var who = Player.current;
        if (who == null)
        {
            return;
        }

        if (who.MercyCoinTime != 0)
        {
            who.MercyCoinTime = Math.Max(0, who.MercyCoinTime - 1);
            SetText(MercyTimeText, who.MercyCoinTime.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            CancelInvoke(MercyTick);
            SetText(MercyTimeText, string.Empty);
        }
    }

    /// <summary>The set-up: the bag refresh, the head and the bars on the first call; the guide check every time; the relief ask.</summary>
    public void _initUI(bool hasInit)
    {
        if (__Hotfix__initUI is { } p)
        {
            p.Invoke(this, hasInit);
            return;
        }

        if (!hasInit)
        {
            player = Player.current;
            StartCoroutine(_gettingDataDo());
            ChangeHeadImge();
            AllUIActivity(false);
        }

        var who = Player.current;
        if (who != null && who.init < 100)
        {
            who.init = 1000;
            StartCoroutine(SendUpdateMessage());
        }

        if (!hasInit)
        {
            ShowMercy(false);
            if (who != null && who.pid > 0 && who.gold <= 0)
            {
                StartCoroutine(bankruptAskDo());
            }
        }
    }

    /// <summary>Refreshes the item bag from "player.itemHandler.list".</summary>
    public IEnumerator _gettingDataDo()
    {
        if (__Hotfix__gettingDataDo is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("player.itemHandler.list", null);
        yield return connection.WaitResponse(req);
        if (!req.isOk)
        {
            Log.Error("=========" + req.error);
            yield break;
        }

        var who = Player.current;
        if (who == null || req.jsonObj?["list"] is not JsonArray list)
        {
            yield break;
        }

        foreach (var node in list)
        {
            if (node is JsonObject item && item["item_id"] is { } id && TryInt(item["cnt"], out var cnt))
            {
                who.SetItem(IdText(id), cnt);
            }
        }

        if (req.jsonObj["word"] is JsonArray word)
        {
            foreach (var node in word)
            {
                if (node is JsonObject item && item["pic"] is { } pic && TryInt(item["cnt"], out var cnt))
                {
                    who.SetItem(IdText(pic), cnt);
                }
            }
        }
    }

    /// <summary>Hook point for the head picture; does nothing of its own.</summary>
    public void ChangeHeadImge()
    {
        __Hotfix_ChangeHeadImge?.Invoke(this);
    }

    /// <summary>A started bubble under <paramref name="parent"/>: a free one when there is one, else a new copy.</summary>
    public PaoPaoItem? GetPaopao(Transform? parent, float _x, float _y, float _scale)
    {
        if (__Hotfix_GetPaopao is { } p)
        {
            return p.Invoke<PaoPaoItem?>(this, parent, _x, _y, _scale);
        }

        PaoPaoItem? item;
        if (deathPaopao.Count > 0)
        {
            item = deathPaopao[0];
            deathPaopao.RemoveAt(0);
        }
        else
        {
            var copy = Util.AddChild(parent != null ? parent.gameObject : null, mPaoPaoItem);
            item = copy != null ? copy.GetOrAddComponent<PaoPaoItem>() : null;
        }

        if (item == null)
        {
            return null;
        }

        item.Init(parent, _x, _y, _scale);
        alivePaopao.Add(item);
        return item;
    }

    /// <summary>Moves finished bubbles to the free list.</summary>
    public void DeathPaopao()
    {
        if (__Hotfix_DeathPaopao is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var i = alivePaopao.Count - 1; i >= 0; i--)
        {
            if (alivePaopao[i].isDeath)
            {
                deathPaopao.Add(alivePaopao[i]);
                alivePaopao.RemoveAt(i);
            }
        }
    }

    /// <summary>A touch on the relief button: claims the relief once its countdown is at 0.</summary>
    public void ActivityButtonClick(GameObject go)
    {
        if (__Hotfix_ActivityButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        if (isHideUI)
        {
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (go != null && go == MercyMoneyBtn && !mercyLock && Player.current?.MercyCoinTime == 0)
        {
            mercyLock = true;
            StartCoroutine(bankruptGiftDo());
        }
    }

    /// <summary>Appends the shot value of every gun level from "fish.configHandler.all".</summary>
    public IEnumerator getConfig()
    {
        if (__Hotfix_getConfig is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("fish.configHandler.all", null);
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            ReadGunLevels(req.jsonObj, BULLET_LEVELS);
        }
    }

    /// <summary>Ends the trial cannon when the cannon list says its time is up.</summary>
    public IEnumerator CheckTryGun()
    {
        if (__Hotfix_CheckTryGun is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("player.itemHandler.gunList", null);
        yield return connection.WaitResponse(req);
        Log.Error("checkTry Gun " + (req.isOk ? "True" : "False"));
        var who = Player.current;
        if (!req.isOk || who == null || req.data is not JsonArray guns)
        {
            yield break;
        }

        foreach (var node in guns)
        {
            if (node is JsonObject gun && TryInt(gun["index"], out var index) && index == who.TryGunType)
            {
                var left = TryInt(gun["left_time"], out var l) ? l : 0;
                if (left <= 0)
                {
                    who.TryGunType = -1;
                }

                yield break;
            }
        }
    }

    /// <summary>Reports the guide step; the reply is not read.</summary>
    public IEnumerator SendUpdateMessage()
    {
        if (__Hotfix_SendUpdateMessage is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("player.playerHandler.update", new JsonObject { ["init"] = Player.current?.init ?? 0 });
        yield return connection.WaitResponse(req);
    }

    /// <summary>Asks for the relief: a "wait" shows the button with its countdown; a refusal hides it.</summary>
    public IEnumerator bankruptAskDo()
    {
        if (__Hotfix_bankruptAskDo is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        Log.Error("==================player.playerHandler.bankruptAsk");
        if (connection == null)
        {
            yield break;
        }

        var req = connection.Request("player.playerHandler.bankruptAsk", null);
        yield return connection.WaitResponse(req);
        var who = Player.current;
        if (who == null)
        {
            yield break;
        }

        if (!req.isOk)
        {
            ShowMercy(false);
            who.MercyCoinTime = -1;
            yield break;
        }

        if (req.jsonObj?["wait"] is not { } wait)
        {
            yield break;
        }

        ShowMercy(true);
        if (MercyMovie != null)
        {
            Tweens.Kill(MercyMovie);
            MercyMovie.localEulerAngles = Vector3.zero;
            Tweens.RotateLocal(MercyMovie, new Vector3(0f, 0f, 360f), 4f, RotationPath.Unclamped).WithEase(Ease.Linear).WithLoops(-1, LoopStyle.Restart).WithTarget(MercyMovie);
        }

        who.MercyCoinTime = WaitSeconds(wait);
        SetText(MercyTimeText, who.MercyCoinTime.ToString(CultureInfo.InvariantCulture));
        CancelInvoke(MercyTick);
        MercyCoinUpdate();
        InvokeRepeating(MercyTick, 1f, 1f);
    }

    /// <summary>The relief "wait" as whole seconds: anything but a positive integer counts as 0 (ready at once).</summary>
    public static int WaitSeconds(JsonNode? wait)
    {
        if (wait is not JsonValue v)
        {
            return 0;
        }

        if (v.TryGetValue(out string? text))
        {
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        }

        if (ToLong(wait) is not { } whole || whole <= 0)
        {
            return 0;
        }

        // A fraction is not a whole number of seconds.
        if (v.TryGetValue(out double d) && d != Math.Floor(d))
        {
            return 0;
        }

        return whole >= int.MaxValue ? int.MaxValue : (int)whole;
    }

    /// <summary>Claims the relief: on success the window whose confirm is the quick start; on refusal the server's text.</summary>
    public IEnumerator bankruptGiftDo()
    {
        if (__Hotfix_bankruptGiftDo is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            mercyLock = false;
            yield break;
        }

        var req = connection.Request("player.playerHandler.bankruptGift", null);
        yield return connection.WaitResponse(req);
        if (req.isOk)
        {
            ShowMercy(false);
            mercyLock = false;
            if (Player.current != null)
            {
                Player.current.MercyCoinTime = -1;
            }

            var amount = Player.current?.Bankrupt ?? 0;
            GlobeUtiles.CreateWindow(LocalizationExtension.GetString("Fish.BankruptGiftDo", amount), false, string.Empty, StartBattle, false, false);
        }
        else
        {
            GlobeUtiles.CreateTip(req.error ?? string.Empty, 2f);

            // Left set, the still visible button would ignore every later touch: the player could never try again.
            mercyLock = false;
        }
    }

    /// <summary>The water strip bobs between 0 and 10 without end.</summary>
    public IEnumerator WaterMove(bool isUp)
    {
        if (__Hotfix_WaterMove is { } p)
        {
            yield return p.Invoke<object?>(this, isUp);
            yield break;
        }

        while (true)
        {
            if (mWater != null)
            {
                Tweens.MoveLocalAxis(mWater, TweenAxis.Y, isUp ? 10f : 0f, 2.5f).WithEase(Ease.Linear);
            }

            yield return new WaitForSeconds(2.5f);
            isUp = !isUp;
        }
    }

    /// <summary>The lobby's decorative fish and flocks, some at once, some after 7 s and 5 s more.</summary>
    public IEnumerator CreateFish()
    {
        if (__Hotfix_CreateFish is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var parent = bgRectTrans;
        UIfish.Create(new Vector2(-600f, -240f - offset), new Vector2(600f, -240f - offset), 15f, 0, parent);
        UIfish.Create(new Vector2(600f, -290f - offset), new Vector2(-600f, -290f - offset), 20f, 0, parent);
        foreach (var (x, y) in SmallFish)
        {
            UIfish.Create(new Vector2(x, y - offset), new Vector2(600f, y - offset), 8f, 1, parent);
        }

        UIfish.CreateBirds(new Vector2(350f, 320f), new Vector2(300f, 220f), 18f, parent);
        UIfish.CreateBirds(new Vector2(-450f, 320f), new Vector2(-520f, 200f), 15f, parent);
        yield return new WaitForSeconds(7f);
        UIfish.CreateBirds(new Vector2(-450f, 320f), new Vector2(-420f, 100f), 20f, parent);
        UIfish.CreateBirds(new Vector2(-410f, 300f), new Vector2(-420f, 100f), 20f, parent);
        UIfish.CreateBirds(new Vector2(-490f, 300f), new Vector2(-420f, 100f), 20f, parent);
        yield return new WaitForSeconds(5f);
        UIfish.CreateBirds(new Vector2(220f, 320f), new Vector2(400f, 200f), 18f, parent);
        UIfish.CreateBirds(new Vector2(300f, 320f), new Vector2(400f, 200f), 18f, parent);
    }

    private static readonly (float X, float Y)[] SmallFish = [(-600f, -250f), (-750f, -220f), (-830f, -200f), (-770f, -190f), (-670f, -280f), (-880f, -310f)];

    /// <summary>One bubble stream: about every second burst is skipped; a burst rises 2 or 3 bubbles.</summary>
    public IEnumerator CreatePaoPao(int index)
    {
        if (__Hotfix_CreatePaoPao is { } p)
        {
            yield return p.Invoke<object?>(this, index);
            yield break;
        }

        while (true)
        {
            popo_num = Corvanta.Engine.Random.Range(0, 2);
            popo_repeate = Corvanta.Engine.Random.Range(0.5f, 2f);
            if (popo_num != 0)
            {
                popo_paonum = Corvanta.Engine.Random.Range(2, 4);
                popo_width = index == 2 ? 80f : 45f;
                popo_x_pos = Corvanta.Engine.Random.Range(-popo_width, popo_width);
                popo_height = Corvanta.Engine.Random.Range(70f, 110f);
                popo_time = Corvanta.Engine.Random.Range(popo_height * 0.01f, popo_height * 0.02f);
                var emitter = index < mPaoPaoTrans.Length ? mPaoPaoTrans[index] : null;
                for (var i = 0; i < popo_paonum; i++)
                {
                    GetPaopao(emitter, popo_x_pos, 0f, 0.6f)?.Move(popo_height, popo_time);
                    popo_waittime = Corvanta.Engine.Random.Range(0.28f, 0.38f);
                    yield return new WaitForSeconds(popo_waittime);
                }
            }

            yield return new WaitForSeconds(popo_repeate);
        }
    }

    private void ShowMercy(bool show)
    {
        if (MercyMoneyBtn != null)
        {
            MercyMoneyBtn.SetActive(show);
        }

        if (MercyMovie != null)
        {
            MercyMovie.gameObject.SetActive(show);
        }
    }

    private void Slide(Transform? bar, TweenAxis axis, float to)
    {
        if (bar == null)
        {
            return;
        }

        Tweens.Kill(bar);
        Tweens.MoveLocalAxis(bar, axis, to, movetime).WithEase(Ease.Linear).WithTarget(bar);
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    private static string IdText(JsonNode id) => id is JsonValue v && v.TryGetValue(out string? s) ? s : id.ToJsonString();
}
