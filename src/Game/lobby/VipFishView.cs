using System.Collections;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The VIP fish room choice ("Fish/VipFishPanel"): three room cards ("new", "adv", "top") with the shot-value range
/// each is meant for; the higher two stay locked until the strongest gun reaches their threshold. A card touch checks
/// the gun and the gold cap of its tier and makes a quick start there, also from inside a running battle.
/// </summary>
public sealed class VipFishView : UIMainView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="Start"/>.</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <see cref="OnVipCardClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnVipCardClick;

    /// <summary>Hot-fix slot of <see cref="CloseView"/>.</summary>
    public static HotfixPatch? __Hotfix_CloseView;

    /// <summary>Hot-fix slot of <see cref="Tip1Move"/>.</summary>
    public static HotfixPatch? __Hotfix_Tip1Move;

    /// <summary>Hot-fix slot of <see cref="Tip2Move"/>.</summary>
    public static HotfixPatch? __Hotfix_Tip2Move;

    /// <summary>Hot-fix slot of <see cref="Tip3Move"/>.</summary>
    public static HotfixPatch? __Hotfix_Tip3Move;

    /// <summary>Hot-fix slot of <see cref="QuickStart"/>.</summary>
    public static HotfixPatch? __Hotfix_QuickStart;

    /// <summary>The procedure that runs a fish battle.</summary>
    public const string FishProcedure = "Ombrel.ProcedureFish";

    /// <summary>The view opened last.</summary>
    public static VipFishView? Instance;

    /// <summary>The "adv" card.</summary>
    public Transform? mMatch_1;

    /// <summary>The "top" card.</summary>
    public Transform? mMatch_2;

    /// <summary>Range of the "new" card.</summary>
    public Text? mConditionTxt1;

    /// <summary>Range of the "adv" card.</summary>
    public Text? mConditionTxt2;

    /// <summary>Range of the "top" card.</summary>
    public Text? mConditionTxt3;

    /// <summary>Format of the ranges.</summary>
    public string mConditionStr = "{0} - {1}";

    /// <summary>The bobbing hint labels.</summary>
    public Transform?[] Tips = new Transform?[3];

    /// <summary>Bob distance of the labels.</summary>
    public float distance = 10f;

    /// <summary>Direction of the next bob.</summary>
    public bool isUp;

    /// <summary>Gold cap of the "new" rooms.</summary>
    public long close0 = long.MaxValue;

    /// <summary>Gold cap of the "adv" rooms.</summary>
    public long close1 = long.MaxValue;

    /// <summary>Shot value of "adv".</summary>
    public long gunlv1 = 1_500_000;

    /// <summary>Shot value of "top".</summary>
    public long gunlv2 = 3_000_000;

    /// <summary>Shot value per gun level, shared with the in-battle panel or the fish lobby.</summary>
    public List<int> BULLET_LEVELS = [];

    /// <summary>A quick start is in flight.</summary>
    public bool isStartWar;

    /// <summary>Tier of the pending quick start.</summary>
    public string mVipType = "new";

    /// <summary>Lowest gun level index per tier.</summary>
    public Dictionary<string, int> gunmindic = new(StringComparer.Ordinal) { ["new"] = 0, ["adv"] = 19, ["top"] = 30 };

    /// <summary>Highest gun level index per tier.</summary>
    public Dictionary<string, int> gunmaxdic = new(StringComparer.Ordinal) { ["new"] = 19, ["adv"] = 30, ["top"] = 38 };

    /// <summary>Makes the view.</summary>
    public VipFishView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The shot value of the strongest gun, or null while the shared list lacks it.</summary>
    public long? StrongestShot()
    {
        var level = Player.current?.MaxGunLv ?? 0;
        return level >= 0 && level < BULLET_LEVELS.Count ? BULLET_LEVELS[level] : null;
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
        Instance = this;
        var settings = Player.current?.Vipmwar;
        close0 = FishView.ReadLong(settings, "new", "maxGold") ?? close0;
        close1 = FishView.ReadLong(settings, "adv", "maxGold") ?? close1;
        FishView.ReadThresholds(settings, ref gunlv1, ref gunlv2);
        var panel = BattleUIMainPanel.instance;
        BULLET_LEVELS = panel != null && panel.BULLET_LEVELS.Count > 0 ? panel.BULLET_LEVELS : FishView.instance?.BULLET_LEVELS ?? BULLET_LEVELS;
        ShowCards();
        CancelInvoke(nameof(Tip1Move));
        CancelInvoke(nameof(Tip2Move));
        CancelInvoke(nameof(Tip3Move));
        InvokeRepeating(nameof(Tip1Move), 0f, 1f);
        InvokeRepeating(nameof(Tip2Move), 0.2f, 1f);
        InvokeRepeating(nameof(Tip3Move), 0.4f, 1f);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Start();
    }

    /// <summary>Fills the ranges and the locks; before the shot values have arrived every range is empty and both locks show.</summary>
    public void ShowCards()
    {
        var v = StrongestShot();
        var known = v != null && BULLET_LEVELS.Count > 0;
        SetText(mConditionTxt1, known ? Range(BULLET_LEVELS[0], gunlv1) : string.Empty);
        SetText(mConditionTxt2, known ? Range(gunlv1, gunlv2) : string.Empty);
        SetText(mConditionTxt3, known ? Range(gunlv2, BULLET_LEVELS[^1]) : string.Empty);
        ShowLock(mMatch_1, v is not { } a || a < gunlv1, gunlv1);
        ShowLock(mMatch_2, v is not { } b || b < gunlv2, gunlv2);
    }

    /// <summary>Label 1's bob; flips the shared direction.</summary>
    public void Tip1Move()
    {
        if (__Hotfix_Tip1Move is { } p)
        {
            p.Invoke(this);
            return;
        }

        var was = isUp;
        isUp = !isUp;
        Bob(0, was ? -distance : distance);
    }

    /// <summary>Label 2's bob.</summary>
    public void Tip2Move()
    {
        if (__Hotfix_Tip2Move is { } p)
        {
            p.Invoke(this);
            return;
        }

        Bob(1, isUp ? distance : -distance);
    }

    /// <summary>Label 3's bob.</summary>
    public void Tip3Move()
    {
        if (__Hotfix_Tip3Move is { } p)
        {
            p.Invoke(this);
            return;
        }

        Bob(2, isUp ? distance : -distance);
    }

    /// <summary>A card touch: admits by gun and gold and makes the quick start into its tier.</summary>
    public void OnVipCardClick(GameObject go)
    {
        if (__Hotfix_OnVipCardClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        Log.Error("==============OnVipCardClick");
        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (isStartWar)
        {
            Log.Error("==============isStartWar");
            return;
        }

        if (go == null || StrongestShot() is not { } v)
        {
            Log.Warning("[VipFishView]card touched before the shot values have arrived");
            return;
        }

        var gold = Player.current?.gold ?? 0;
        string? tier = null;
        switch (go.name)
        {
            case "Btn_8":
                if (gold <= close0)
                {
                    tier = "new";
                }
                else
                {
                    Tip("Fish.JoinTip1", close0);
                }

                break;
            case "Btn_40":
                if (v < gunlv1)
                {
                    Tip("Fish.JoinTip2", gunlv1);
                }
                else if (gold > close1)
                {
                    Tip("Fish.JoinTip1", close1);
                }
                else
                {
                    tier = "adv";
                }

                break;
            case "Btn_Big":
                if (v >= gunlv2)
                {
                    tier = "top";
                }
                else
                {
                    Tip("Fish.JoinTip3", gunlv2);
                }

                break;
        }

        if (tier != null)
        {
            mVipType = tier;
            StartCoroutine(QuickStart());
        }
    }

    /// <summary>The quick start into <see cref="mVipType"/>; from inside a battle it resets the running one first.</summary>
    public IEnumerator QuickStart()
    {
        if (__Hotfix_QuickStart is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var g = Player.current?.mGameType ?? 0;
        var app = GameApplication.instance;
        var inBattle = app?.activityManager?.CurrentName() == FishProcedure;
        var body = FishView.QuickStartBody(g, mVipType, inBattle);
        Log.Error(body.ToJsonString());
        if (connection == null)
        {
            Log.Error("[VipFishView]no server connection for the quick start");
            yield break;
        }

        var req = connection.Request("fish.roomHandler.quickStart", body);
        isStartWar = true;
        yield return connection.WaitResponse(req);
        if (!req.isOk)
        {
            isStartWar = false;
            yield break;
        }

        var tier = mVipType;
        FishView.EnterBattle(req.jsonObj, tier, g, gunmindic[tier], gunmaxdic[tier]);
        Log.Error("BattleController.mBattleType = " + BattleController.mBattleType);
        if (inBattle && app != null)
        {
            app.isReload = true;
        }

        if (BattleController.instance is { } battle)
        {
            battle.RemoveAllPlayers();
            battle.mObjectManager?.ClearFish();
            BattleUIMainPanel.instance?.InitUI((int)BattleController.mBattleType);
        }

        isStartWar = false;
        app?.activityManager?.StartFishActivity();
    }

    /// <summary>Closes the view and shows the fish lobby's bars again.</summary>
    public void CloseView()
    {
        if (__Hotfix_CloseView is { } p)
        {
            p.Invoke(this);
            return;
        }

        Close();
        FishView.instance?.AllUIActivity(false);
    }

    private string Range(long low, long high) =>
        string.Format(CultureInfo.InvariantCulture, mConditionStr, Util.BigNumToString(low), Util.BigNumToString(high));

    private static void ShowLock(Transform? card, bool locked, long need)
    {
        if (card == null)
        {
            return;
        }

        if (card.Find("Lock") is { } lockMark)
        {
            lockMark.gameObject.SetActive(locked);
            SetText(lockMark.Find("Text")?.GetComponent<Text>(), locked ? Util.BigNumToString(need) : lockMark.Find("Text")?.GetComponent<Text>()?.text ?? string.Empty);
        }

        card.Find("show")?.gameObject.SetActive(!locked);
    }

    private void Bob(int label, float y)
    {
        if (label < Tips.Length && Tips[label] is { } t)
        {
            Tweens.MoveLocalAxis(t, TweenAxis.Y, y, 1f).WithEase(Ease.Linear).WithTarget(t);
        }
    }

    private static void Tip(string key, long amount) =>
        GlobeUtiles.CreateTip(LocalizationExtension.GetString(key, Util.BigNumToString(amount)), 2f);

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }
}
