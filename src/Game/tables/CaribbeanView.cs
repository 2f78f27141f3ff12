using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The banker table: the player and four simulated seats play a Texas-style hand against a banker. The table runs
/// the hand's clock (an ante phase and three raise phases, each with per-seat countdowns), the simulated seats'
/// choices and a local coin balance; the server deals every card and decides every result (see the cards half of
/// this class for dealing, chips and the end of a hand).
/// </summary>
public sealed partial class CaribbeanView : ReconnectingTableView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="OnExitClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnExitClick;

    /// <summary>Hot-fix slot of <see cref="OnHelpClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnHelpClick;

    /// <summary>Hot-fix slot of <see cref="OnBtnBetClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnBtnBetClick;

    /// <summary>Hot-fix slot of <see cref="OnBtnAddClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnBtnAddClick;

    /// <summary>Hot-fix slot of <see cref="doBet"/>.</summary>
    public static HotfixPatch? __Hotfix_doBet;

    /// <summary>Hot-fix slot of <see cref="doAddBet1"/>.</summary>
    public static HotfixPatch? __Hotfix_doAddBet1;

    /// <summary>Hot-fix slot of <see cref="doAddBet2"/>.</summary>
    public static HotfixPatch? __Hotfix_doAddBet2;

    /// <summary>Hot-fix slot of <see cref="doAddBet3"/>.</summary>
    public static HotfixPatch? __Hotfix_doAddBet3;

    /// <summary>Hot-fix slot of <see cref="doEnd"/>.</summary>
    public static HotfixPatch? __Hotfix_doEnd;

    /// <summary>Hot-fix slot of <see cref="cleardesk"/>.</summary>
    public static HotfixPatch? __Hotfix_cleardesk;

    /// <summary>Hot-fix slot of <see cref="ChangePlayerCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_ChangePlayerCoin;

    /// <summary>Hot-fix slot of <see cref="setPlayerCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_setPlayerCoin;

    /// <summary>Hot-fix slot of <see cref="timeDown0"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown0;

    /// <summary>Hot-fix slot of <see cref="timeDown1"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown1;

    /// <summary>Hot-fix slot of <see cref="timeDown2"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown2;

    /// <summary>Hot-fix slot of <see cref="timeDown3"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown3;

    /// <summary>Hot-fix slot of <see cref="timeDown4"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown4;

    /// <summary>The sheet of card sprites the table loads.</summary>
    public const string PokerSheet = "Public/Pokers";

    /// <summary>The info route.</summary>
    public const string InfoRoute = "player.miniHandler.texasInfo";

    /// <summary>The start route.</summary>
    public const string StartRoute = "player.miniHandler.texasStart";

    /// <summary>The next route.</summary>
    public const string NextRoute = "player.miniHandler.texasNext";

    /// <summary>The player's seat.</summary>
    public const int SelfSeat = TexasData.SelfSeat;

    /// <summary>The simulated seats, in acting order.</summary>
    public static readonly int[] SimSeats = [0, 1, 3, 4];

    /// <summary>The current hand state; kept across openings.</summary>
    public TexasState curState;

    /// <summary>The deal of the current hand.</summary>
    public TexasData curData = new();

    /// <summary>The table's chip values (info reply).</summary>
    public JsonArray bets = [];

    /// <summary>Ante unit of each seat (0: not playing this hand).</summary>
    public long[] curbets = new long[5];

    /// <summary>Chip index of each seat's ante.</summary>
    public int[] curbetsIdx = new int[5];

    /// <summary>r1, r2, r3 of seat 0.</summary>
    public long[] AddBet0 = new long[3];

    /// <summary>r1, r2, r3 of seat 1.</summary>
    public long[] AddBet1 = new long[3];

    /// <summary>r1, r2, r3 of seat 3.</summary>
    public long[] AddBet3 = new long[3];

    /// <summary>r1, r2, r3 of seat 4.</summary>
    public long[] AddBet4 = new long[3];

    /// <summary>r1, r2, r3 of the player.</summary>
    public long[] selfAddBet = new long[3];

    /// <summary>Countdown of each seat, 10 when idle.</summary>
    public int[] times = [10, 10, 10, 10, 10];

    /// <summary>The player's local coin balance.</summary>
    public long playerCoin;

    /// <summary>The player watches this hand.</summary>
    public bool isLook;

    /// <summary>Per seat, x offset of its next raise chip.</summary>
    public float[] addBetPosx = new float[5];

    /// <summary>Step of the raise chip offset.</summary>
    public float addx = 5f;

    // ---- widgets (references into the view asset) ----

    /// <summary>Seat 0's result label.</summary>
    public GameObject? mShow0;

    /// <summary>Seat 1's result label.</summary>
    public GameObject? mShow1;

    /// <summary>Seat 2's result label.</summary>
    public GameObject? mShow2;

    /// <summary>Seat 3's result label.</summary>
    public GameObject? mShow3;

    /// <summary>Seat 4's result label.</summary>
    public GameObject? mShow4;

    /// <summary>The banker's result label.</summary>
    public GameObject? mShow5;

    /// <summary>Seat 0's pass marker.</summary>
    public GameObject? mPass0;

    /// <summary>Seat 1's pass marker.</summary>
    public GameObject? mPass1;

    /// <summary>Seat 2's pass marker.</summary>
    public GameObject? mPass2;

    /// <summary>Seat 3's pass marker.</summary>
    public GameObject? mPass3;

    /// <summary>Seat 4's pass marker.</summary>
    public GameObject? mPass4;

    /// <summary>The pass markers in seat order, gathered at opening.</summary>
    public List<GameObject?> mPasss = [];

    /// <summary>Seat 0's countdown.</summary>
    public GameObject? mTime0;

    /// <summary>Seat 1's countdown.</summary>
    public GameObject? mTime1;

    /// <summary>Seat 2's countdown.</summary>
    public GameObject? mTime2;

    /// <summary>Seat 3's countdown.</summary>
    public GameObject? mTime3;

    /// <summary>Seat 4's countdown.</summary>
    public GameObject? mTime4;

    /// <summary>Seat 0's countdown text.</summary>
    public Text? mTimeDown0;

    /// <summary>Seat 1's countdown text.</summary>
    public Text? mTimeDown1;

    /// <summary>Seat 2's countdown text.</summary>
    public Text? mTimeDown2;

    /// <summary>Seat 3's countdown text.</summary>
    public Text? mTimeDown3;

    /// <summary>Seat 4's countdown text.</summary>
    public Text? mTimeDown4;

    /// <summary>The ante prompt.</summary>
    public GameObject? mTip;

    /// <summary>The watching marker.</summary>
    public GameObject? mLookTip;

    /// <summary>The ante button group.</summary>
    public GameObject? mBtnBet;

    /// <summary>Ante button of chip 0.</summary>
    public GameObject? mBet1;

    /// <summary>Ante button of chip 1.</summary>
    public GameObject? mBet2;

    /// <summary>Ante button of chip 2.</summary>
    public GameObject? mBet3;

    /// <summary>Ante button of chip 3.</summary>
    public GameObject? mBet4;

    /// <summary>The watch button.</summary>
    public GameObject? mLook;

    /// <summary>Raise phase 1's group.</summary>
    public GameObject? mBtnAdd1;

    /// <summary>Raise phase 2's group.</summary>
    public GameObject? mBtnAdd2;

    /// <summary>Raise phase 3's group.</summary>
    public GameObject? mBtnAdd3;

    /// <summary>Raise ×4 (phase 1).</summary>
    public GameObject? mAdd4;

    /// <summary>Raise ×3 (phase 1).</summary>
    public GameObject? mAdd3;

    /// <summary>Check (phase 1).</summary>
    public GameObject? mAdd1_p;

    /// <summary>Raise ×2 (phase 2).</summary>
    public GameObject? mAdd2;

    /// <summary>Check (phase 2).</summary>
    public GameObject? mAdd2_p;

    /// <summary>Call ×1 (phase 3).</summary>
    public GameObject? mAdd1;

    /// <summary>Fold (phase 3).</summary>
    public GameObject? mAdd3_p;

    /// <summary>The player's name.</summary>
    public Text? mPlayerName;

    /// <summary>The player's balance.</summary>
    public Text? mPlayerCoin;

    /// <summary>The player's ante unit.</summary>
    public Text? mBetDText;

    /// <summary>The player's avatar (carries a picture loader).</summary>
    public GameObject? mSelfHead;

    /// <summary>Card container.</summary>
    public Transform? mPokers;

    /// <summary>Chip and card container.</summary>
    public Transform? mBets;

    /// <summary>The card template.</summary>
    public GameObject? mPokerItem;

    /// <summary>The chip template: its direct children are the faces "1" to "5".</summary>
    public GameObject? mBetItem;

    private bool _open;

    /// <summary>Sets the defaults the view object is made with.</summary>
    public CaribbeanView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>True from opening until the view closes.</summary>
    public bool IsOpen => _open;

    /// <summary>The ante buttons by chip index.</summary>
    public GameObject?[] BetButtons => [mBet1, mBet2, mBet3, mBet4];

    /// <summary>Per seat, its r1, r2, r3.</summary>
    public long[] Raises(int seat) => seat switch
    {
        0 => AddBet0,
        1 => AddBet1,
        2 => selfAddBet,
        3 => AddBet3,
        _ => AddBet4,
    };

    /// <summary>Leaves the table: clears it, drops the card sprites, closes at once and shows an interstitial.</summary>
    public void OnExitClick()
    {
        if (__Hotfix_OnExitClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();

        // A closed form is pooled, not destroyed: its ticks, routines and flights would go on while it is hidden.
        StopTable();
        cleardesk();
        GlobeUtiles.ClearTinySprite();
        Close(true);
        GameEntry.AdsManager?.ShowInterstitial();
    }

    /// <summary>The help button; does nothing.</summary>
    public void OnHelpClick()
    {
        if (__Hotfix_OnHelpClick is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>An ante button or the watch button.</summary>
    public void OnBtnBetClick(GameObject go)
    {
        if (__Hotfix_OnBtnBetClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        ClickSound();
        var chip = Array.IndexOf(BetButtons, go);
        if (go != null && go == mLook)
        {
            isLook = true;
            curbetsIdx[SelfSeat] = 0;
            SetActive(mLookTip, true);
        }
        else if (chip >= 0 && chip < bets.Count)
        {
            var unit = Util.GetLong(bets[chip]);
            curbets[SelfSeat] = unit;
            curbetsIdx[SelfSeat] = chip;
            if (playerCoin < 3 * unit)
            {
                curbets[SelfSeat] = 0;
                curbetsIdx[SelfSeat] = 0;
                Refuse("JLB.goldNotEnought1");
                return;
            }
        }
        else
        {
            return;
        }

        SetActive(mBtnBet, false);
        HaltSelfCountdown();
        if (isLook)
        {
            return;
        }

        var ante = curbets[SelfSeat];
        SetText(mBetDText, Format(ante));
        ChangePlayerCoin(-2 * ante);
        playBet(SelfSeat, curbetsIdx[SelfSeat]);
    }

    /// <summary>A raise, check, call or fold button.</summary>
    public void OnBtnAddClick(GameObject go)
    {
        if (__Hotfix_OnBtnAddClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        ClickSound();
        if (go == null)
        {
            return;
        }

        var unit = curbets[SelfSeat];
        var need = go == mAdd4 ? 4 : go == mAdd3 ? 3 : go == mAdd2 ? 2 : go == mAdd1 ? 1 : 0;

        // A raise the balance cannot cover leaves the countdown running, so the phase still ends by itself.
        if (need > 0 && playerCoin < need * unit)
        {
            Refuse("JLB.goldNotEnought");
            return;
        }

        HaltSelfCountdown();
        if (go == mAdd4 || go == mAdd3)
        {
            SetActive(mBtnAdd1, false);
            playAddBet(SelfSeat, need);
            selfAddBet[0] = need;
        }
        else if (go == mAdd1_p)
        {
            SetActive(mBtnAdd1, false);
            selfAddBet[0] = 0;
            SetActive(mPass2, true);
        }
        else if (go == mAdd2)
        {
            SetActive(mBtnAdd2, false);
            playAddBet(SelfSeat, 2);
            selfAddBet[1] = 2;
        }
        else if (go == mAdd2_p)
        {
            SetActive(mBtnAdd2, false);
            selfAddBet[1] = 0;
            SetActive(mPass2, true);
        }
        else if (go == mAdd1)
        {
            SetActive(mBtnAdd3, false);
            playAddBet(SelfSeat, 1);
            selfAddBet[2] = 1;
        }
        else if (go == mAdd3_p)
        {
            SetActive(mBtnAdd3, false);
            selfAddBet[2] = 0;
            SetActive(mPass2, true);
            playdie(SelfSeat);
        }
    }

    /// <summary>A hand starts: the table is cleared, the ante prompt shows and the ante phase runs.</summary>
    public void doBet()
    {
        if (__Hotfix_doBet is { } p)
        {
            p.Invoke(this);
            return;
        }

        curState = TexasState.betTime;
        cleardesk();
        SetActive(mTip, true);
        StartCoroutine(_phase(0));
    }

    /// <summary>Raise phase 1: the start exchange deals the hole cards first.</summary>
    public void doAddBet1()
    {
        if (__Hotfix_doAddBet1 is { } p)
        {
            p.Invoke(this);
            return;
        }

        curState = TexasState.addBet1;
        SetActive(mTip, false);
        StartCoroutine(_request_Start());
    }

    /// <summary>Raise phase 2: the flop is dealt first.</summary>
    public void doAddBet2()
    {
        if (__Hotfix_doAddBet2 is { } p)
        {
            p.Invoke(this);
            return;
        }

        curState = TexasState.addBet2;
        StartCoroutine(_request_Next(1));
    }

    /// <summary>Raise phase 3: the turn and river are dealt first.</summary>
    public void doAddBet3()
    {
        if (__Hotfix_doAddBet3 is { } p)
        {
            p.Invoke(this);
            return;
        }

        curState = TexasState.addBet3;
        StartCoroutine(_request_Next(2));
    }

    /// <summary>The settlement: the last exchange, then the end sequence.</summary>
    public void doEnd()
    {
        if (__Hotfix_doEnd is { } p)
        {
            p.Invoke(this);
            return;
        }

        curState = TexasState.end;
        StartCoroutine(_request_Next(3));
    }

    /// <summary>Empties the table for a new hand.</summary>
    public void cleardesk()
    {
        if (__Hotfix_cleardesk is { } p)
        {
            p.Invoke(this);
            return;
        }

        Util.DestroyAllChilds(mPokers);
        Util.DestroyAllChilds(mBets);
        curData = new TexasData();
        SetActive(mLookTip, false);
        isLook = false;
        foreach (var show in new[] { mShow0, mShow1, mShow2, mShow3, mShow4 })
        {
            SetActive(show, false);
        }

        foreach (var pass in mPasss)
        {
            SetActive(pass, false);
        }

        for (var s = 0; s < 5; s++)
        {
            addBetPosx[s] = 0;
            curbets[s] = 0;
            curbetsIdx[s] = 0;
            Array.Clear(Raises(s));
            times[s] = 10;
        }

        SetText(mBetDText, Format(0));
    }

    /// <summary>Adds to the balance (negative to pay) and shows it.</summary>
    public void ChangePlayerCoin(long delta)
    {
        if (__Hotfix_ChangePlayerCoin is { } p)
        {
            p.Invoke(this, delta);
            return;
        }

        playerCoin += delta;
        Log.Error("=======ChangePlayerCoin:" + delta.ToString(CultureInfo.InvariantCulture));
        Log.Error("=======ChangePlayerCoin playerCoin:" + playerCoin.ToString(CultureInfo.InvariantCulture));
        SetText(mPlayerCoin, Format(playerCoin));
    }

    /// <summary>Stores the balance and shows it.</summary>
    public void setPlayerCoin(long value)
    {
        if (__Hotfix_setPlayerCoin is { } p)
        {
            p.Invoke(this, value);
            return;
        }

        playerCoin = value;
        SetText(mPlayerCoin, Format(value));
    }

    /// <summary>Seat 0's tick.</summary>
    public void timeDown0()
    {
        if (__Hotfix_timeDown0 is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tick(0);
    }

    /// <summary>Seat 1's tick.</summary>
    public void timeDown1()
    {
        if (__Hotfix_timeDown1 is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tick(1);
    }

    /// <summary>The player's tick: after showing 0 the player's open group times out.</summary>
    public void timeDown2()
    {
        if (__Hotfix_timeDown2 is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tick(2);
    }

    /// <summary>Seat 3's tick.</summary>
    public void timeDown3()
    {
        if (__Hotfix_timeDown3 is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tick(3);
    }

    /// <summary>Seat 4's tick.</summary>
    public void timeDown4()
    {
        if (__Hotfix_timeDown4 is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tick(4);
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
        _open = true;
        if (mSelfHead != null && mSelfHead.GetComponent<UITexLoader>() is { } head)
        {
            head.setPath(Player.current?.pic);
        }

        GlobeUtiles.preLoadTinySprite(PokerSheet, OnSpritesReady);
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        StopTable();
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void Leave() => OnExitClick();

    private static string TickName(int seat) => seat switch
    {
        0 => nameof(timeDown0),
        1 => nameof(timeDown1),
        2 => nameof(timeDown2),
        3 => nameof(timeDown3),
        _ => nameof(timeDown4),
    };

    private void Tick(int seat)
    {
        SetText(TimeText(seat), times[seat].ToString(CultureInfo.InvariantCulture));
        times[seat]--;
        if (seat != SelfSeat || times[seat] >= 0)
        {
            return;
        }

        HaltSelfCountdown();
        if (mBtnBet is { activeSelf: true })
        {
            curbets[SelfSeat] = 0;
            SetActive(mBtnBet, false);
            SetActive(mLookTip, true);
        }

        var groups = new[] { mBtnAdd1, mBtnAdd2, mBtnAdd3 };
        for (var g = 0; g < groups.Length; g++)
        {
            if (groups[g] is { activeSelf: true })
            {
                // A time-out in phase 3 folds, but the cards stay where they lie.
                SetActive(groups[g], false);
                selfAddBet[g] = 0;
                SetActive(mPass2, true);
            }
        }
    }

    private void HaltSelfCountdown()
    {
        times[SelfSeat] = 10;
        CancelInvoke(nameof(timeDown2));
        SetActive(mTime2, false);
    }

    private void StartTicks(int seat)
    {
        times[seat] = 10;
        SetActive(TimeObject(seat), true);
        InvokeRepeating(TickName(seat), 0f, 1f);
    }

    /// <summary>One betting phase (0 ante, 1 to 3 raises): simulated seats act at their drawn second, then the player's group closes, then 0.5 s.</summary>
    private IEnumerator _phase(int phase)
    {
        var due = new int[5];
        var acted = new bool[5];
        foreach (var s in SimSeats)
        {
            due[s] = Corvanta.Engine.Random.Range(4, 10);
        }

        var selfPlays = phase == 0 || curbets[SelfSeat] > 0;
        var group = phase switch
        {
            0 => mBtnBet,
            1 => mBtnAdd1,
            2 => mBtnAdd2,
            _ => mBtnAdd3,
        };
        if (phase > 0)
        {
            foreach (var pass in mPasss)
            {
                SetActive(pass, false);
            }
        }

        foreach (var s in SimSeats)
        {
            StartTicks(s);
        }

        if (selfPlays)
        {
            StartTicks(SelfSeat);
            SetActive(group, true);
        }

        while (true)
        {
            var left = 0;
            foreach (var s in SimSeats)
            {
                if (acted[s])
                {
                    continue;
                }

                if (times[s] == due[s])
                {
                    CancelInvoke(TickName(s));
                    SetActive(TimeObject(s), false);
                    times[s] = 10;
                    SimAct(s, phase);
                    acted[s] = true;
                }
                else
                {
                    left++;
                }
            }

            if (left == 0)
            {
                break;
            }

            yield return null;
        }

        while (group is { activeSelf: true })
        {
            yield return null;
        }

        yield return new WaitForSeconds(0.5f);
        switch (phase)
        {
            case 0:
                doAddBet1();
                break;
            case 1:
                doAddBet2();
                break;
            case 2:
                doAddBet3();
                break;
            default:
                doEnd();
                break;
        }
    }

    // A simulated seat's choice, drawn afresh in every phase.
    private void SimAct(int seat, int phase)
    {
        var raises = Raises(seat);
        switch (phase)
        {
            case 0:
                var chip = Corvanta.Engine.Random.Range(0, Math.Min(5, bets.Count));
                curbets[seat] = Util.GetLong(bets[chip]);
                curbetsIdx[seat] = chip;
                playBet(seat, chip);
                break;
            case 1:
                SimRaise(seat, raises, 0, Corvanta.Engine.Random.Range(0, 3) switch { 0 => 4, 1 => 3, _ => 0 });
                break;
            case 2:
                SimRaise(seat, raises, 1, Corvanta.Engine.Random.Range(0, 2) == 0 ? 2 : 0);
                break;
            default:
                var call = Corvanta.Engine.Random.Range(0, 2) == 0;
                SimRaise(seat, raises, 2, call ? 1 : 0);
                if (!call)
                {
                    playdie(seat);
                }

                break;
        }
    }

    private void SimRaise(int seat, long[] raises, int phase, int k)
    {
        raises[phase] = k;
        if (k > 0)
        {
            playAddBet(seat, k);
        }
        else
        {
            SetActive(seat < mPasss.Count ? mPasss[seat] : null, true);
        }
    }

    /// <summary>Asks for the chip values; labels the buttons and chips and starts the first hand, or offers leaving.</summary>
    private IEnumerator _checkAndDoBet()
    {
        if (connection == null)
        {
            Log.Error("[CaribbeanView]no server connection to ask the table's chips");
            ShowNetworkAlert();
            yield break;
        }

        var req = connection.Request(InfoRoute, new JsonObject());
        yield return connection.WaitResponse(req);
        if (!req.isOk || req.jsonObj?["bets"] is not JsonArray values || values.Count == 0 || !AllChips(values))
        {
            Log.Error("[CaribbeanView]the table's info exchange failed: " + (req.isOk ? "no chip values in " + req.jsonStr : req.error));
            ShowNetworkAlert();
            yield break;
        }

        bets = (JsonArray)values.DeepClone();
        var buttons = BetButtons;
        for (var i = 0; i < buttons.Length; i++)
        {
            // Ante buttons without a value are hidden.
            SetActive(buttons[i], i < bets.Count);
            if (i < bets.Count)
            {
                SetText(buttons[i]?.transform.Find("val")?.GetComponent<Text>(), Util.BigNumToString(Util.GetLong(bets[i])));
            }
        }

        for (var i = 0; i < 5 && i < bets.Count; i++)
        {
            SetText(mBetItem?.transform.Find((i + 1).ToString(CultureInfo.InvariantCulture) + "/val")?.GetComponent<Text>(), Util.BigNumToString(Util.GetLong(bets[i])));
        }

        doBet();
    }

    private IEnumerator _request_Start()
    {
        if (connection == null)
        {
            ShowNetworkAlert();
            yield break;
        }

        var req = connection.Request(StartRoute, new JsonObject { ["bet"] = curbets[SelfSeat] });
        yield return connection.WaitResponse(req);
        if (!req.isOk || !curData.initFrist(req.jsonObj, curbets[SelfSeat] > 0))
        {
            Log.Error("[CaribbeanView]the start exchange failed: " + (req.isOk ? "an unreadable reply " + req.jsonStr : req.error));
            ShowNetworkAlert();
            yield break;
        }

        StartCoroutine(moveCard());
    }

    private IEnumerator _request_Next(int step)
    {
        if (connection == null)
        {
            ShowNetworkAlert();
            yield break;
        }

        var req = connection.Request(NextRoute, new JsonObject { ["bet"] = curbets[SelfSeat] * selfAddBet[step - 1] });
        yield return connection.WaitResponse(req);
        var read = req.isOk && step switch
        {
            1 => curData.initSecond(req.jsonObj),
            2 => curData.iniThird(req.jsonObj),
            _ => curData.initFourthly(req.jsonObj),
        };
        if (!read)
        {
            Log.Error("[CaribbeanView]next exchange " + step + " failed: " + (req.isOk ? "an unreadable reply " + req.jsonStr : req.error));
            ShowNetworkAlert();
            yield break;
        }

        StartCoroutine(step < 3 ? moveCard() : playEnd());
    }

    private void OnSpritesReady(string result)
    {
        if (!_open || !this)
        {
            return;
        }

        mPasss = [mPass0, mPass1, mPass2, mPass3, mPass4];
        for (var s = 0; s < 5; s++)
        {
            times[s] = 10;
        }

        setPlayerCoin(Player.current?.gold ?? 0);
        SetText(mPlayerName, Player.current?.Name ?? string.Empty);
        SetText(mBetDText, Format(0));
        StartCoroutine(_checkAndDoBet());
    }

    // The ticks, routines and flights of the table, and every group left open.
    private void StopTable()
    {
        _open = false;
        for (var s = 0; s < 5; s++)
        {
            CancelInvoke(TickName(s));
            SetActive(TimeObject(s), false);
        }

        StopAllCoroutines();
        if (mBets != null)
        {
            Tweens.Kill(mBets, complete: false, includeChildren: true);
        }

        foreach (var g in new[] { mBtnBet, mBtnAdd1, mBtnAdd2, mBtnAdd3, mShow5 })
        {
            SetActive(g, false);
        }
    }

    private static bool AllChips(JsonArray values)
    {
        try
        {
            return values.All(v => Util.GetLong(v) > 0);
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }

    private GameObject? TimeObject(int seat) => seat switch
    {
        0 => mTime0,
        1 => mTime1,
        2 => mTime2,
        3 => mTime3,
        _ => mTime4,
    };

    private Text? TimeText(int seat) => seat switch
    {
        0 => mTimeDown0,
        1 => mTimeDown1,
        2 => mTimeDown2,
        3 => mTimeDown3,
        _ => mTimeDown4,
    };

    private static string Format(long value) => string.Format(CultureInfo.InvariantCulture, "{0:N0}", value);

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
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
}
