using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

// The golden-fish lottery at the own side of normal battles: how many golden fish were caught of how many a draw
// needs and the shared prize pool, read from the server and read again after each golden fish caught. The panel
// slides out by itself the first time a reply shows a full count; the draw itself is a scripted view.
public sealed partial class BattleUIMainPanel
{
    /// <summary>Hot-fix slot of <c>SetupLottery</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetupLottery;

    /// <summary>Hot-fix slot of <c>PlaceLottery</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_PlaceLottery;

    /// <summary>Hot-fix slot of <c>CheckAndGetLotteryData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_CheckAndGetLotteryData;

    /// <summary>Hot-fix slot of <c>SyncLotteryView</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SyncLotteryView;

    /// <summary>Hot-fix slot of <c>GetLotteryData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_GetLotteryData;

    /// <summary>Hot-fix slot of <c>PopGoldFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_PopGoldFish;

    /// <summary>Hot-fix slot of <c>OpenGoldFishView</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_OpenGoldFishView;

    /// <summary>Hot-fix slot of <c>_GetLotteryData</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix__GetLotteryData;

    /// <summary>Hot-fix slot of <c>DrawLottery</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_DrawLottery;

    /// <summary>The lottery panel's x when it is out.</summary>
    public const float LotteryOutX = 390f;

    /// <summary>The lottery panel's x when it is in.</summary>
    public const float LotteryInX = 608f;

    /// <summary>The sliding panel ("Lottery" under the normal layer).</summary>
    public Transform? Lottery;

    /// <summary>Its handle ("LotteryBtn" under the normal layer).</summary>
    public GameObject? LotteryBtn;

    /// <summary>The panel's background ("bg").</summary>
    public Transform? LotteryBg;

    /// <summary>The glow shown when a draw is ready ("bg/bgeffect").</summary>
    public GameObject? LotteryEff;

    /// <summary>The info part ("info").</summary>
    public RectTransform? LotteryInfo;

    /// <summary>The info part's button ("info/Button").</summary>
    public GameObject? LotteryBgBtn;

    /// <summary>Shown while still collecting.</summary>
    public GameObject? Collecting;

    /// <summary>Shown when a draw is ready.</summary>
    public GameObject? Collected;

    /// <summary>"Collecting/Text".</summary>
    public Text? LotteryTxt;

    /// <summary>"Collecting/progressBg".</summary>
    public GameObject? LotteryProgsBg;

    /// <summary>"Collecting/progress", drawn by fill amount.</summary>
    public Image? LotteryProgress;

    /// <summary>"Collecting/GoldFishNum": caught / needed.</summary>
    public Text? GoldFishNum;

    /// <summary>"gpoolNum": the prize pool.</summary>
    public Text? GoldPoolNum;

    /// <summary>The panel is out.</summary>
    public bool isPopGlodFish;

    /// <summary>The pool view was asked for.</summary>
    public bool hadOpenView;

    /// <summary>The script binding of an open lottery view; set by scripts, not by the panel.</summary>
    public LuaScript? LotteryView;

    private Routine? _lotteryRoutine;

    /// <summary>In a normal battle, asks for the lottery counts again after a golden fish (types 16 to 32) was caught.</summary>
    public void CheckAndGetLotteryData(int fishType)
    {
        if (__Hotfix_CheckAndGetLotteryData is { } p)
        {
            p.Invoke(this, fishType);
            return;
        }

        if (BattleController.mBattleType == BattleController.BattleType.Normal && IsGoldFish(fishType))
        {
            GetLotteryData();
        }
    }

    /// <summary>In a normal battle, lets an open lottery view refresh itself after a golden fish was caught.</summary>
    public void SyncLotteryView(int fishType)
    {
        if (__Hotfix_SyncLotteryView is { } p)
        {
            p.Invoke(this, fishType);
            return;
        }

        if (BattleController.mBattleType == BattleController.BattleType.Normal && LotteryView != null && LotteryView.isActiveAndEnabled
            && LotteryView.gameObject.activeInHierarchy && IsGoldFish(fishType))
        {
            LotteryView.SetItem(string.Empty);
        }
    }

    /// <summary>(Re)starts reading the lottery counts.</summary>
    public void GetLotteryData()
    {
        if (__Hotfix_GetLotteryData is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (_lotteryRoutine != null)
        {
            StopCoroutine(_lotteryRoutine);
        }

        _lotteryRoutine = StartCoroutine(_GetLotteryData());
    }

    /// <summary>The handle: slides the panel out or in.</summary>
    public void PopGoldFish(GameObject? go)
    {
        if (__Hotfix_PopGoldFish is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        isPopGlodFish = !isPopGlodFish;
        var right = mySide != 0;
        if (Lottery != null)
        {
            var x = (isPopGlodFish ? LotteryOutX : LotteryInX) * (right ? 1f : -1f);
            Tweens.Kill(Lottery);
            Tweens.MoveLocalAxis(Lottery, TweenAxis.X, x, 0.4f).WithEase(right ? Ease.InBack : Ease.OutBack).WithTarget(Lottery);
        }

        if (LotteryFill() >= 1f)
        {
            ShowWidget(LotteryEff, isPopGlodFish);
        }

        ShowWidget(LotteryInfo != null ? LotteryInfo.gameObject : null, isPopGlodFish);
    }

    /// <summary>The info button: notes that the pool view was asked for.</summary>
    public void OpenGoldFishView(GameObject? go)
    {
        if (__Hotfix_OpenGoldFishView is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        hadOpenView = true;
    }

    /// <summary>Asks "player.activityHandler.lottery" and draws the reply; a failed reply leaves everything as it was.</summary>
    public IEnumerator _GetLotteryData()
    {
        if (__Hotfix__GetLotteryData is { } p)
        {
            return p.Invoke<IEnumerator>(this);
        }

        return LotteryRoutine();
    }

    /// <summary>Draws the counts held by the player: caught / needed, the fill, the pool; a full count shows the collected part.</summary>
    public void DrawLottery()
    {
        if (__Hotfix_DrawLottery is { } p)
        {
            p.Invoke(this);
            return;
        }

        var player = Player.current;
        if (player == null)
        {
            return;
        }

        var fill = LotteryFill();
        if (GoldFishNum != null)
        {
            GoldFishNum.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.CurFishNum, player.NeedFishNum);
        }

        if (LotteryProgress != null)
        {
            LotteryProgress.fillAmount = fill;
        }

        if (GoldPoolNum != null)
        {
            GoldPoolNum.text = player.CurFishCoin.ToString(CultureInfo.InvariantCulture);
        }

        if (fill >= 1f)
        {
            ShowWidget(Collecting, false);
            ShowWidget(Collected, true);
            if (isPopGlodFish)
            {
                ShowWidget(LotteryEff, true);
            }
            else
            {
                PopGoldFish(null);
            }
        }
        else
        {
            ShowWidget(LotteryEff, false);
            ShowWidget(Collected, false);
            ShowWidget(Collecting, true);
        }
    }

    /// <summary>Golden fish are the types 16 to 32.</summary>
    public static bool IsGoldFish(int fishType) => fishType is >= 16 and <= 32;

    /// <summary>Finds the lottery's widgets under the normal layer, shows the panel and its handle, places them and reads the counts.</summary>
    partial void SetupLottery()
    {
        if (__Hotfix_SetupLottery is { } p)
        {
            p.Invoke(this);
            return;
        }

        var normal = mNormalElementPlane != null ? mNormalElementPlane.transform : transform.Find("UIPanel/NormalElementPlane");
        Lottery = normal?.Find("Lottery");
        LotteryBtn = normal?.Find("LotteryBtn")?.gameObject;
        if (Lottery == null)
        {
            Log.Error("[BattleUIMainPanel]the normal layer has no lottery panel");
            return;
        }

        LotteryBg = Lottery.Find("bg");
        LotteryEff = Lottery.Find("bg/bgeffect")?.gameObject;
        LotteryInfo = Lottery.Find("info") as RectTransform;
        var info = LotteryInfo != null ? LotteryInfo.transform : null;
        LotteryBgBtn = info?.Find("Button")?.gameObject;
        Collecting = info?.Find("Collecting")?.gameObject;
        Collected = info?.Find("Collected")?.gameObject;
        LotteryTxt = info?.Find("Collecting/Text")?.GetComponent<Text>();
        LotteryProgsBg = info?.Find("Collecting/progressBg")?.gameObject;
        LotteryProgress = info?.Find("Collecting/progress")?.GetComponent<Image>();
        GoldFishNum = info?.Find("Collecting/GoldFishNum")?.GetComponent<Text>();
        GoldPoolNum = info?.Find("gpoolNum")?.GetComponent<Text>();
        Lottery.gameObject.SetActive(true);
        ShowWidget(LotteryBtn, true);
        if (LotteryBtn != null)
        {
            EventTriggerListener.Get(LotteryBtn).onClick = PopGoldFish;
        }

        if (LotteryBgBtn != null)
        {
            EventTriggerListener.Get(LotteryBgBtn).onClick = OpenGoldFishView;
        }

        PlaceLottery();
        GetLotteryData();
    }

    /// <summary>Places the panel, its background and handle and the info part for the own side (left for side 0, right otherwise).</summary>
    partial void PlaceLottery()
    {
        if (__Hotfix_PlaceLottery is { } p)
        {
            p.Invoke(this);
            return;
        }

        var left = mySide == 0;
        var sign = left ? -1f : 1f;
        if (Lottery != null)
        {
            var at = Lottery.localPosition;
            Lottery.localPosition = new Vector3((isPopGlodFish ? LotteryOutX : LotteryInX) * sign, at.y, at.z);
        }

        if (LotteryBg != null)
        {
            var s = LotteryBg.localScale;
            LotteryBg.localScale = new Vector3(sign, s.y, s.z);
        }

        if (LotteryBtn != null)
        {
            var at = LotteryBtn.transform.localPosition;
            LotteryBtn.transform.localPosition = new Vector3(528f * sign, at.y, at.z);
        }

        if (LotteryInfo != null)
        {
            LotteryInfo.anchoredPosition = new Vector2(left ? 0f : -80f, 0f);
        }
    }

    private IEnumerator LotteryRoutine()
    {
        var conn = mNetworkConn ?? GameApplication.instance?.connection;
        if (conn == null)
        {
            yield break;
        }

        var req = conn.Request("player.activityHandler.lottery", new JsonObject());
        yield return req;
        _lotteryRoutine = null;
        if (!req.isOk)
        {
            yield break;
        }

        if (req.jsonObj?["my"] is JsonObject my && Player.current is { } player)
        {
            player.CurFishNum = Util.GetInt(my["fish"]);
            player.NeedFishNum = Util.GetInt(my["need"]);
            player.CurFishCoin = Util.GetInt(my["pool"]);
        }

        DrawLottery();
    }

    // A needed count of 0 would divide by zero: it draws as nothing collected yet and never slides the panel out.
    private float LotteryFill() => Player.current is { NeedFishNum: > 0 } player ? player.CurFishNum / (float)player.NeedFishNum : 0f;

    private static void ShowWidget(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
        }
    }
}
