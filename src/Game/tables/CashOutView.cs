using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The fruit machine: a ring of 24 lamps around eight fruit bets. The player stakes bet units on the fruits and
/// spins; the server picks the hit lamps and the win, and the machine races a light around the ring (slow start,
/// fast middle, slow stop) to each hit in turn, then shows the win in the win box. The win box can be moved into
/// the coin or gambled on big or small (see the double-up half of this class). The shown coin is a local balance:
/// the account's gold less the win box and the standing bets.
/// </summary>
public sealed partial class CashOutView : ReconnectingTableView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="SetWinText"/>.</summary>
    public static HotfixPatch? __Hotfix_SetWinText;

    /// <summary>Hot-fix slot of <see cref="SetMyGoldText"/>.</summary>
    public static HotfixPatch? __Hotfix_SetMyGoldText;

    /// <summary>Hot-fix slot of <see cref="RequestInfo"/>.</summary>
    public static HotfixPatch? __Hotfix_RequestInfo;

    /// <summary>Hot-fix slot of <see cref="_requestInfo"/>.</summary>
    public static HotfixPatch? __Hotfix__requestInfo;

    /// <summary>Hot-fix slot of <see cref="BackMainCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_BackMainCallBack;

    /// <summary>Hot-fix slot of <see cref="ClickBtnFunc"/>.</summary>
    public static HotfixPatch? __Hotfix_ClickBtnFunc;

    /// <summary>Hot-fix slot of <see cref="BetCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_BetCallBack;

    /// <summary>Hot-fix slot of <see cref="AllInCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_AllInCallBack;

    /// <summary>Hot-fix slot of <see cref="CancelBetCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_CancelBetCallBack;

    /// <summary>Hot-fix slot of <see cref="SelectBetBase"/>.</summary>
    public static HotfixPatch? __Hotfix_SelectBetBase;

    /// <summary>Hot-fix slot of <see cref="AutoCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_AutoCallBack;

    /// <summary>Hot-fix slot of <see cref="PayCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_PayCallBack;

    /// <summary>Hot-fix slot of <see cref="InfoCallBack"/>.</summary>
    public static HotfixPatch? __Hotfix_InfoCallBack;

    /// <summary>Hot-fix slot of <see cref="_gettingResult"/>.</summary>
    public static HotfixPatch? __Hotfix__gettingResult;

    /// <summary>Hot-fix slot of <see cref="_Play"/>.</summary>
    public static HotfixPatch? __Hotfix__Play;

    /// <summary>Hot-fix slot of <see cref="MultPlay"/>.</summary>
    public static HotfixPatch? __Hotfix_MultPlay;

    /// <summary>Hot-fix slot of <see cref="AddIndex"/>.</summary>
    public static HotfixPatch? __Hotfix_AddIndex;

    /// <summary>Hot-fix slot of <see cref="_play"/>.</summary>
    public static HotfixPatch? __Hotfix__play;

    /// <summary>Hot-fix slot of <see cref="ReplayCheak"/>.</summary>
    public static HotfixPatch? __Hotfix_ReplayCheak;

    /// <summary>Hot-fix slot of <see cref="lightLineAni"/>.</summary>
    public static HotfixPatch? __Hotfix_lightLineAni;

    /// <summary>Hot-fix slot of <see cref="dolightLineAni"/>.</summary>
    public static HotfixPatch? __Hotfix_dolightLineAni;

    /// <summary>The spin route.</summary>
    public const string SpinRoute = "player.miniHandler.fruits";

    /// <summary>The info route.</summary>
    public const string InfoRoute = "player.miniHandler.fruitsInfo";

    /// <summary>Lamps around the ring.</summary>
    public const int LampCount = 24;

    /// <summary>Fruits to bet on.</summary>
    public const int FruitCount = 8;

    /// <summary>Lights of the light line.</summary>
    public const int LightCount = 30;

    /// <summary>The two bonus lamps a several-hit spin runs to first.</summary>
    public const int BonusLampA = 6;

    /// <summary>The other bonus lamp.</summary>
    public const int BonusLampB = 18;

    /// <summary>Steps a full run adds: five more laps.</summary>
    public const int FullRunLaps = 120;

    /// <summary>Coin per bet unit.</summary>
    public long betBase = 300000;

    /// <summary>The bases the selector offers (info reply).</summary>
    public JsonArray? betBaseList;

    /// <summary>The most one spin's bets may total.</summary>
    public long betLimit = 240000000;

    /// <summary>Units on each fruit.</summary>
    public long[] curBetList = new long[FruitCount];

    /// <summary>Coin staked on the next spin.</summary>
    public long CurAllBetCoin;

    /// <summary>The player's coin as shown.</summary>
    public long MyGoldNum;

    /// <summary>The win box.</summary>
    public long winGoldNum;

    /// <summary>A spin or a gamble is running.</summary>
    public bool mIsPlay;

    /// <summary>Auto play is on.</summary>
    public bool bIsAuto;

    /// <summary>The auto button's marker, remembered when auto play is switched.</summary>
    public GameObject? autoMac;

    /// <summary>The base delay of a lamp step.</summary>
    public float mInterval = 0.03f;

    /// <summary>The lamp the next step lights; carries over from spin to spin and across reopening.</summary>
    public int mCurIndex;

    /// <summary>Steps of the current run.</summary>
    public int mCount;

    /// <summary>Steps done of the current run.</summary>
    public int mCountIndex;

    /// <summary>The lamp lit last.</summary>
    public GameObject? mCurSelect;

    /// <summary>Hit lamps still to run to.</summary>
    public Queue<int> mGiftQueue = new();

    /// <summary>The last spin request's list.</summary>
    public JsonArray buyList = [];

    /// <summary>The spin reply's win.</summary>
    public long winGold_f;

    /// <summary>The spin reply's coin.</summary>
    public long mygold_f;

    /// <summary>Steps left of the light line.</summary>
    public int lightMac;

    // ---- widgets (references into the view asset) ----

    /// <summary>The ring: lamps "Item0" to "Item23".</summary>
    public Transform? mGrid;

    /// <summary>The normal and the highlighted lamp background.</summary>
    public List<Sprite?> bgSp = [];

    /// <summary>The eight fruit bet buttons "1" to "8".</summary>
    public Transform? betBtnGrid;

    /// <summary>The eight unit displays, in fruit order.</summary>
    public Transform? betDisplayerGrid;

    /// <summary>The win box text.</summary>
    public Text? WinText;

    /// <summary>The shown coin text.</summary>
    public Text? MyCoinText;

    /// <summary>The bet base selector.</summary>
    public Dropdown? betSelect;

    /// <summary>The line of 30 lights "1" to "30".</summary>
    public GameObject? lightLine;

    private readonly GameObject?[] _lamps = new GameObject?[LampCount];
    private readonly GameObject?[] _lampLights = new GameObject?[LampCount];
    private readonly Image?[] _lampBacks = new Image?[LampCount];
    private readonly Text?[] _unitTexts = new Text?[FruitCount];
    private readonly RectTransform?[] _lights = new RectTransform?[LightCount];
    private readonly string[] _unitStrings = new string[64];
    private bool _widgetsGathered;
    private int _litLamp = -1;

    /// <summary>Sets the defaults the view object is made with.</summary>
    public CashOutView()
    {
        for (var i = 0; i < _unitStrings.Length; i++)
        {
            _unitStrings[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The delay after step <paramref name="k"/> of a run with <paramref name="r"/> steps still to come, in base delays, and whether it sounds.</summary>
    public static (int Intervals, bool Sound) StepDelay(int k, int r) =>
        k == 1 ? (5, true)
        : r is 3 or 4 ? (5, true)
        : k == 2 || r is 5 or 6 ? (4, false)
        : k == 3 || r is 7 or 8 or 9 ? (3, true)
        : k == 4 || r is 10 or 11 or 12 ? (2, false)
        : r == 2 ? (10, true)
        : r is 0 or 1 ? (10, false)
        : (1, false);

    /// <summary>Sets the win box and its text.</summary>
    public void SetWinText(long var)
    {
        if (__Hotfix_SetWinText is { } p)
        {
            p.Invoke(this, var);
            return;
        }

        winGoldNum = var;
        SetText(WinText, string.Format(CultureInfo.InvariantCulture, "{0:N0}", var));
    }

    /// <summary>Sets the shown coin and its text.</summary>
    public void SetMyGoldText(long var)
    {
        if (__Hotfix_SetMyGoldText is { } p)
        {
            p.Invoke(this, var);
            return;
        }

        MyGoldNum = var;
        SetText(MyCoinText, string.Format(CultureInfo.InvariantCulture, "{0:N0}", var));
    }

    /// <summary>Starts the info exchange (called by name half a second after opening).</summary>
    public void RequestInfo()
    {
        if (__Hotfix_RequestInfo is { } p)
        {
            p.Invoke(this);
            return;
        }

        StartCoroutine(_requestInfo());
    }

    /// <summary>Leaves: refused while busy; otherwise the bets and the win box go back, the machine closes at once and an interstitial shows.</summary>
    public void BackMainCallBack()
    {
        if (__Hotfix_BackMainCallBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        CancelBetCallBack();

        // A closed form is pooled, not destroyed: its named calls and tweens would go on while it is hidden.
        StopMachine();
        Close(true);
        GameEntry.AdsManager?.ShowInterstitial();
    }

    /// <summary>Spin.</summary>
    public void ClickBtnFunc()
    {
        if (__Hotfix_ClickBtnFunc is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        if (CurAllBetCoin <= 0)
        {
            Refuse("SGJ.pleaseBet");
            return;
        }

        // The shown coin already has the bets taken off: a spin needs its stake once, and the server re-checks it.
        if (MyGoldNum < 0)
        {
            SetAuto(false);
            Refuse("SGJ.goldNotEnought");
            CancelBetCallBack();
            return;
        }

        StartCoroutine(_gettingResult());
    }

    /// <summary>A fruit bet button: one more unit on the fruit named by the button.</summary>
    public void BetCallBack(GameObject go)
    {
        if (__Hotfix_BetCallBack is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        if (go == null || !int.TryParse(go.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1 || n > FruitCount)
        {
            Log.Error("[CashOutView]BetCallBack: not a fruit button");
            return;
        }

        if (MyGoldNum < betBase)
        {
            return;
        }

        if (betBase + CurAllBetCoin > betLimit)
        {
            Refuse("SGJ.betMax");
            return;
        }

        SetMyGoldText(MyGoldNum - betBase);
        CurAllBetCoin += betBase;
        curBetList[n - 1]++;
        ShowUnits(n - 1);
    }

    /// <summary>One unit on every fruit.</summary>
    public void AllInCallBack()
    {
        if (__Hotfix_AllInCallBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            return;
        }

        var cost = FruitCount * betBase;
        if (MyGoldNum < cost)
        {
            Refuse("SGJ.goldNotEnought");
            return;
        }

        if (cost + CurAllBetCoin > betLimit)
        {
            Refuse("SGJ.betMax");
            return;
        }

        SetMyGoldText(MyGoldNum - cost);
        CurAllBetCoin += cost;
        for (var i = 0; i < FruitCount; i++)
        {
            curBetList[i]++;
            ShowUnits(i);
        }
    }

    /// <summary>Takes every bet back, and the win box with it; auto play goes off.</summary>
    public void CancelBetCallBack()
    {
        if (__Hotfix_CancelBetCallBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        MyGoldNum += CurAllBetCoin;
        if (winGoldNum > 0)
        {
            MyGoldNum += winGoldNum;
            SetWinText(0);
        }

        SetMyGoldText(MyGoldNum);
        CurAllBetCoin = 0;
        for (var i = 0; i < FruitCount; i++)
        {
            curBetList[i] = 0;
            ShowUnits(i);
        }

        if (bIsAuto && autoMac != null)
        {
            SetAuto(false);
        }
    }

    /// <summary>The base selector: the stake is rescaled to the chosen base when the gold and the limit allow.</summary>
    public void SelectBetBase(Text values)
    {
        if (__Hotfix_SelectBetBase is { } p)
        {
            p.Invoke(this, values);
            return;
        }

        ClickSound();
        if (mIsPlay)
        {
            Refuse("SGJ.pleaseWait");
            BackToFirstBase();
            return;
        }

        if (values == null || !long.TryParse(values.text, NumberStyles.Integer | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var n) || n <= 0)
        {
            Log.Error("[CashOutView]SelectBetBase: the chosen base is not a number");
            return;
        }

        var stake = betBase > 0 ? CurAllBetCoin * n / betBase : 0;
        var gold = Player.current?.gold ?? 0;
        if (stake > gold)
        {
            Refuse("SGJ.goldNotEnought");
            BackToFirstBase();
            return;
        }

        if (stake > betLimit)
        {
            Refuse("SGJ.betMax");
            BackToFirstBase();
            return;
        }

        CurAllBetCoin = stake;
        SetMyGoldText(gold - CurAllBetCoin);
        betBase = n;
    }

    /// <summary>Auto play on or off; <paramref name="mac"/> shows while it is on. Switched on while idle, a spin starts.</summary>
    public void AutoCallBack(GameObject mac)
    {
        if (__Hotfix_AutoCallBack is { } p)
        {
            p.Invoke(this, mac);
            return;
        }

        ClickSound();
        autoMac = mac;
        SetAuto(!bIsAuto);
        if (bIsAuto && !mIsPlay)
        {
            ClickBtnFunc();
        }
    }

    /// <summary>The pay button: logs and does nothing else.</summary>
    public void PayCallBack()
    {
        if (__Hotfix_PayCallBack is { } p)
        {
            p.Invoke(this);
            return;
        }

        Log.Error("PayCallBack");
    }

    /// <summary>The info button: does nothing.</summary>
    public void InfoCallBack()
    {
        if (__Hotfix_InfoCallBack is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>A ring run to <paramref name="endIndex"/>: a full run adds five laps, a short run between hits none.</summary>
    public void _Play(int endIndex, bool isShort)
    {
        if (__Hotfix__Play is { } p)
        {
            p.Invoke(this, endIndex, isShort);
            return;
        }

        var steps = endIndex - mCurIndex;
        if (steps < 0)
        {
            steps += LampCount;
        }

        mCount = isShort ? steps : steps + FullRunLaps;
        mCountIndex = 0;
        _play();
    }

    /// <summary>A several-hit spin: the ring first runs to a bonus lamp, 6 or 18 with even chances.</summary>
    public void MultPlay()
    {
        if (__Hotfix_MultPlay is { } p)
        {
            p.Invoke(this);
            return;
        }

        _Play(Corvanta.Engine.Random.Range(0, 2) == 0 ? BonusLampA : BonusLampB, false);
    }

    /// <summary>The next lamp, from 23 back to 0.</summary>
    public void AddIndex()
    {
        if (__Hotfix_AddIndex is { } p)
        {
            p.Invoke(this);
            return;
        }

        mCurIndex = (mCurIndex + 1) % LampCount;
    }

    /// <summary>One ring step (called by name): the light moves one lamp on; the last step rests on the hit.</summary>
    public void _play()
    {
        if (__Hotfix__play is { } p)
        {
            p.Invoke(this);
            return;
        }

        var lit = mCurIndex;
        if (_litLamp >= 0 && _lampLights[_litLamp] is { } old)
        {
            old.SetActive(false);
        }

        _litLamp = lit;

        mCurSelect = _lamps[lit];
        if (_lampLights[lit] is { } light)
        {
            light.SetActive(true);
        }

        AddIndex();
        mCountIndex++;
        var k = mCountIndex;
        if (k >= mCount + 1)
        {
            AudioManager.Play3DSound(Defines.MusicType.CoinGet);
            if (_lampBacks[lit] is { } back && bgSp.Count > 1)
            {
                back.sprite = bgSp[1];
            }

            Invoke(nameof(ReplayCheak), 2f);
            return;
        }

        var (intervals, sound) = StepDelay(k, mCount - k);
        if (sound)
        {
            AudioManager.Play3DSound(Defines.MusicType.CoinGet);
        }

        Invoke(nameof(_play), intervals * mInterval);
    }

    /// <summary>After a stop (called by name): the next queued hit, or the settlement.</summary>
    public void ReplayCheak()
    {
        if (__Hotfix_ReplayCheak is { } p)
        {
            p.Invoke(this);
            return;
        }

        var stop = (mCurIndex + LampCount - 1) % LampCount;
        if (_lampBacks[stop] is { } back && bgSp.Count > 0)
        {
            back.sprite = bgSp[0];
        }

        if (mGiftQueue.Count > 0)
        {
            lightLineAni(1f);
            _Play(mGiftQueue.Dequeue(), true);
            return;
        }

        SetWinText(winGold_f);
        if (mygold_f - winGold_f - CurAllBetCoin <= 0)
        {
            SetAuto(false);

            // From the coin less the stake, so that returning the bets ends on the real balance.
            SetMyGoldText(mygold_f - CurAllBetCoin);
            CancelBetCallBack();
        }
        else
        {
            SetMyGoldText(mygold_f - CurAllBetCoin);
        }

        mIsPlay = false;
        var autoDelay = 0f;
        if (winGold_f > 0)
        {
            AudioManager.Play3DSound(Defines.MusicType.Rolling);
            lightLineAni(2f);
            autoDelay = 3f;
        }

        if (bIsAuto)
        {
            Invoke(nameof(ClickBtnFunc), autoDelay);
        }
    }

    /// <summary>Runs the light line for <paramref name="time"/> seconds; starting it while it runs doubles its speed.</summary>
    public void lightLineAni(float time)
    {
        if (__Hotfix_lightLineAni is { } p)
        {
            p.Invoke(this, time);
            return;
        }

        lightMac = (int)(time * 10f) + 1;
        if (lightLine != null)
        {
            lightLine.SetActive(true);
        }

        dolightLineAni();
        InvokeRepeating(nameof(dolightLineAni), 0.1f, 0.1f);
    }

    /// <summary>One move of the light line (called by name): every light takes the next one's place; at 0 the line hides.</summary>
    public void dolightLineAni()
    {
        if (__Hotfix_dolightLineAni is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (lightMac <= 0)
        {
            if (lightLine != null)
            {
                lightLine.SetActive(false);
            }

            CancelInvoke(nameof(dolightLineAni));
            return;
        }

        lightMac--;
        if (_lights[0] is not { } first)
        {
            return;
        }

        var firstPos = first.anchoredPosition;
        for (var n = 0; n < LightCount - 1; n++)
        {
            if (_lights[n] is { } light && _lights[n + 1] is { } next)
            {
                light.anchoredPosition = next.anchoredPosition;
            }
        }

        if (_lights[LightCount - 1] is { } last)
        {
            last.anchoredPosition = firstPos;
        }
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
        gameObject.SetActive(true);
        GatherWidgets();
        Invoke(nameof(RequestInfo), 0.5f);
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        StopMachine();
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void Leave() => BackMainCallBack();

    /// <summary>Asks for the bases and the limit; a failure's alert closes the machine.</summary>
    private IEnumerator _requestInfo()
    {
        if (__Hotfix__requestInfo is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            Log.Error("[CashOutView]no server connection to ask the machine's bases");
            InfoFailed();
            yield break;
        }

        var req = connection.Request(InfoRoute, new JsonObject());
        yield return connection.WaitResponse(req);
        if (!req.isOk || !TryReadInfo(req.jsonObj, out var list, out var bases, out var baseValue, out var limit))
        {
            Log.Error("[CashOutView]the machine's info exchange failed: " + (req.isOk ? "no bases in the reply " + req.jsonStr : req.error));
            InfoFailed();
            yield break;
        }

        betBaseList = list;
        betBase = baseValue;
        betLimit = limit;
        if (betSelect != null)
        {
            betSelect.ClearOptions();
            var texts = new List<string>(3);
            for (var i = 0; i < bases.Count && i < 3; i++)
            {
                texts.Add(bases[i].ToString(CultureInfo.InvariantCulture));
            }

            betSelect.AddOptions(texts);
            betSelect.SetValueWithoutNotify(0);
            betSelect.RefreshShownValue();
        }

        if (betBtnGrid != null)
        {
            for (var i = 0; i < betBtnGrid.childCount && i < FruitCount; i++)
            {
                EventTriggerListener.Get(betBtnGrid.GetChild(i).gameObject).onClick = BetCallBack;
            }
        }

        SetWinText(0);
        SetMyGoldText(Player.current?.gold ?? 0);
        SetBRSText(0);
        CurAllBetCoin = 0;
        mIsPlay = false;
        for (var i = 0; i < FruitCount; i++)
        {
            curBetList[i] = 0;
            ShowUnits(i);
        }
    }

    /// <summary>The spin exchange: the current bets go out, the reply's hits run the ring.</summary>
    private IEnumerator _gettingResult()
    {
        if (__Hotfix__gettingResult is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        mIsPlay = true;
        buyList = [];
        for (var i = 0; i < FruitCount; i++)
        {
            if (curBetList[i] > 0)
            {
                buyList.Add(new JsonObject { ["type"] = i + 1, ["gold"] = curBetList[i] * betBase });
            }
        }

        if (connection == null)
        {
            Log.Error("[CashOutView]no server connection to spin");
            mIsPlay = false;
            ShowNetworkError();
            yield break;
        }

        var req = connection.Request(SpinRoute, new JsonObject { ["in"] = buyList });
        yield return connection.WaitResponse(req);
        if (!req.isOk || !TryReadSpin(req.jsonObj, out var hits, out var win, out var my))
        {
            Log.Error("[CashOutView]the spin exchange failed: " + (req.isOk ? "no hits in the reply " + req.jsonStr : req.error));
            mIsPlay = false;
            ShowNetworkError();
            yield break;
        }

        if (winGoldNum > 0)
        {
            MyGoldNum += winGoldNum;
            SetWinText(0);
        }

        SetMyGoldText(MyGoldNum);
        winGold_f = win;
        mygold_f = my;
        mGiftQueue.Clear();
        if (hits.Count == 1)
        {
            _Play(hits[0], false);
        }
        else
        {
            foreach (var hit in hits)
            {
                mGiftQueue.Enqueue(hit);
            }

            MultPlay();
        }
    }

    private static bool TryReadInfo(JsonObject? data, out JsonArray list, out List<long> bases, out long baseValue, out long limit)
    {
        list = [];
        bases = [];
        baseValue = limit = 0;
        if (data?["betBaseList"] is not JsonArray array || array.Count == 0)
        {
            return false;
        }

        try
        {
            foreach (var b in array)
            {
                bases.Add(Util.GetLong(b));
            }

            baseValue = Util.GetLong(data["betBase"]);
            limit = Util.GetLong(data["betLimit"]);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }

        list = array;
        return baseValue > 0 && bases.TrueForAll(b => b > 0);
    }

    private static bool TryReadSpin(JsonObject? data, out List<int> hits, out long win, out long my)
    {
        hits = [];
        win = my = 0;
        if (data?["hit"] is not JsonArray array || array.Count == 0 || data["gold"] is null || data["my"] is null)
        {
            return false;
        }

        try
        {
            foreach (var h in array)
            {
                var idx = Util.GetInt(h?["idx"]);
                if (h?["idx"] is null || idx < 0 || idx >= LampCount)
                {
                    return false;
                }

                hits.Add(idx);
            }

            win = Util.GetLong(data["gold"]);
            my = Util.GetLong(data["my"]);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    private static void ClickSound() => AudioManager.Play3DSound(Defines.MusicType.UIsel);

    private static void Refuse(string key) =>
        UIWiring.application?.uiManager?.Alert(LocalizationExtension.GetString("Public.tipsTitle"), LocalizationExtension.GetString(key), null, true);

    private static void ShowNetworkError() =>
        UIWiring.application?.uiManager?.Alert(LocalizationExtension.GetString("Public.tipsTitle"), LocalizationExtension.GetString("Public.notworkError"), null, true);

    private void InfoFailed() =>
        UIWiring.application?.uiManager?.Alert(
            LocalizationExtension.GetString("Public.tipsTitle"),
            LocalizationExtension.GetString("Public.notworkError"),
            () =>
            {
                StopMachine();
                Close(true);
            },
            true);

    private void SetAuto(bool on)
    {
        bIsAuto = on;
        if (autoMac != null)
        {
            autoMac.SetActive(on);
        }
    }

    private void BackToFirstBase()
    {
        if (betSelect != null)
        {
            betSelect.SetValueWithoutNotify(0);
            betSelect.RefreshShownValue();
        }
    }

    private void ShowUnits(int fruit)
    {
        var units = curBetList[fruit];
        SetText(_unitTexts[fruit], units >= 0 && units < _unitStrings.Length ? _unitStrings[units] : units.ToString(CultureInfo.InvariantCulture));
    }

    // Named calls and tweens of the machine: the ring, its rests, the auto delay, the light line and the roll.
    private void StopMachine()
    {
        CancelInvoke(nameof(RequestInfo));
        CancelInvoke(nameof(_play));
        CancelInvoke(nameof(ReplayCheak));
        CancelInvoke(nameof(dolightLineAni));
        CancelInvoke(nameof(_BSRollAni));
        CancelInvoke(nameof(ClickBtnFunc));
        StopAllCoroutines();
        Tweens.Kill(transform, complete: false, includeChildren: true);
        mIsPlay = false;
        mGiftQueue.Clear();
        lightMac = 0;
        if (lightLine != null)
        {
            lightLine.SetActive(false);
        }
    }

    internal void GatherWidgets()
    {
        if (_widgetsGathered)
        {
            return;
        }

        _widgetsGathered = true;
        for (var i = 0; i < LampCount; i++)
        {
            var lamp = mGrid?.Find("Item" + i.ToString(CultureInfo.InvariantCulture));
            _lamps[i] = lamp?.gameObject;
            _lampLights[i] = lamp?.Find("Image")?.gameObject;
            _lampBacks[i] = lamp?.GetComponent<Image>();
        }

        for (var i = 0; i < FruitCount; i++)
        {
            var shown = betDisplayerGrid != null && i < betDisplayerGrid.childCount ? betDisplayerGrid.GetChild(i) : null;
            _unitTexts[i] = shown?.GetComponentInChildren<Text>(true);
        }

        for (var i = 0; i < LightCount; i++)
        {
            _lights[i] = lightLine?.transform.Find((i + 1).ToString(CultureInfo.InvariantCulture)) as RectTransform;
        }
    }
}
