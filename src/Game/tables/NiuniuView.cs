using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The bull-poker table: a full-screen view with its own round clock (bet 15 s, open 11 s, end 5 s). The player
/// stakes chips on four areas while simulated players bet on screen only; the stakes go to the server in one
/// request, the server deals the five hands and decides every area, and the table deals, reveals and settles them
/// (see the reveal half of this class). The shown coin is a local balance taken from the account when the table
/// opens.
/// </summary>
public sealed partial class NiuniuView : ReconnectingTableView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static new HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="OnSpritesReady"/>.</summary>
    public static HotfixPatch? __Hotfix_OnSpritesReady;

    /// <summary>Hot-fix slot of <see cref="setSelfCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_setSelfCoin;

    /// <summary>Hot-fix slot of <see cref="_requestInfo"/>.</summary>
    public static HotfixPatch? __Hotfix__requestInfo;

    /// <summary>Hot-fix slot of <see cref="timeDown"/>.</summary>
    public static HotfixPatch? __Hotfix_timeDown;

    /// <summary>Hot-fix slot of <see cref="nextState"/>.</summary>
    public static HotfixPatch? __Hotfix_nextState;

    /// <summary>Hot-fix slot of <see cref="SetCutState"/>.</summary>
    public static HotfixPatch? __Hotfix_SetCutState;

    /// <summary>Hot-fix slot of <see cref="doChangeStateFunc"/>.</summary>
    public static HotfixPatch? __Hotfix_doChangeStateFunc;

    /// <summary>Hot-fix slot of <see cref="doBet"/>.</summary>
    public static HotfixPatch? __Hotfix_doBet;

    /// <summary>Hot-fix slot of <see cref="cleardesk"/>.</summary>
    public static HotfixPatch? __Hotfix_cleardesk;

    /// <summary>Hot-fix slot of <see cref="doOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_doOpen;

    /// <summary>Hot-fix slot of <see cref="_request_bet"/>.</summary>
    public static HotfixPatch? __Hotfix__request_bet;

    /// <summary>Hot-fix slot of <see cref="OnExitClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnExitClick;

    /// <summary>Hot-fix slot of <see cref="OnGoOnBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnGoOnBtnClick;

    /// <summary>Hot-fix slot of <see cref="OnHelpClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnHelpClick;

    /// <summary>Hot-fix slot of <see cref="OnBetBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnBetBtnClick;

    /// <summary>Hot-fix slot of <see cref="OnCardBtnClick"/>.</summary>
    public static HotfixPatch? __Hotfix_OnCardBtnClick;

    /// <summary>Hot-fix slot of <see cref="CanBet"/>.</summary>
    public static HotfixPatch? __Hotfix_CanBet;

    /// <summary>Hot-fix slot of <see cref="CanBetWithLimit"/>.</summary>
    public static HotfixPatch? __Hotfix_CanBetWithLimit;

    /// <summary>Hot-fix slot of <see cref="playBet_BetTime"/>.</summary>
    public static HotfixPatch? __Hotfix_playBet_BetTime;

    /// <summary>Hot-fix slot of <see cref="addCardBetNum"/>.</summary>
    public static HotfixPatch? __Hotfix_addCardBetNum;

    /// <summary>Hot-fix slot of <see cref="OtherBet"/>.</summary>
    public static HotfixPatch? __Hotfix_OtherBet;

    /// <summary>Hot-fix slot of <see cref="getCoinPos"/>.</summary>
    public static HotfixPatch? __Hotfix_getCoinPos;

    /// <summary>The sheet of card sprites the table loads.</summary>
    public const string PokerSheet = "Public/Pokers";

    /// <summary>The per-second tick's invoke name.</summary>
    public const string TickName = "timeDown";

    /// <summary>Seconds a chip flies.</summary>
    public const float ChipFlight = 0.5f;

    /// <summary>Where the player's chips start.</summary>
    public static readonly Vector2 slefCoinPos = new(-375f, -280f);

    /// <summary>Where the simulated players' chips start.</summary>
    public static readonly Vector2 otherCoinPos = new(590f, -170f);

    /// <summary>The banker's chip spot.</summary>
    public static readonly Vector2 bankerCoinPos = new(0f, 300f);

    /// <summary>The x range of each area's chips.</summary>
    public static readonly Vector2[] cardx = [new(-305f, -200f), new(-135f, -29f), new(33f, 140f), new(205f, 310f)];

    /// <summary>Seconds of each phase, by <see cref="NiuniuState"/>.</summary>
    public int[] times = [15, 11, 5];

    /// <summary>The current phase.</summary>
    public NiuniuState curState;

    /// <summary>The countdown of the current phase.</summary>
    public int curTime;

    /// <summary>The value of each chip; kept from the last info reply, also across reopening.</summary>
    public List<long> betCount = [200, 1000, 5000, 10000, 100000];

    /// <summary>The most the player may stake in a round.</summary>
    public long betLimit = 100000;

    /// <summary>The selected chip button.</summary>
    public GameObject? mCurBetBtn;

    /// <summary>The player's coin as the table shows it.</summary>
    public long mSelfCoin;

    /// <summary>Per area, all chips landed this round.</summary>
    public long[] mCardAll = new long[4];

    /// <summary>Per area, the player's chips landed this round.</summary>
    public long[] mCardSelf = new long[4];

    /// <summary>The online count of this round.</summary>
    public int lineNum;

    /// <summary>The player's stakes of this round.</summary>
    public NiuniuBetData curBetData = new();

    /// <summary>The server's deal of this round; none until the first bet reply.</summary>
    public NiuniuData? curData;

    /// <summary>What the shown coin gets back at the end of the settlement.</summary>
    public long winCoin;

    /// <summary>The player's net result of the round.</summary>
    public long playerWin;

    /// <summary>All chips on the table this round.</summary>
    public long allBets;

    /// <summary>The banker's net result of the round.</summary>
    public long bankerWin;

    /// <summary>Per area, the chip settlement's multiple; kept across rounds and openings.</summary>
    public List<int> mBetMore = [0, 0, 0, 0];

    // ---- widgets (references into the view asset) ----

    /// <summary>Phase marker: betting.</summary>
    public GameObject? mStateTip0;

    /// <summary>Phase marker: opening.</summary>
    public GameObject? mStateTip1;

    /// <summary>Phase marker: the end.</summary>
    public GameObject? mStateTip2;

    /// <summary>The countdown.</summary>
    public Text? mTimeDown;

    /// <summary>The online count.</summary>
    public Text? mOnlineNum;

    /// <summary>The player's avatar (carries a picture loader).</summary>
    public GameObject? mSelfHead;

    /// <summary>The player's name.</summary>
    public Text? mSelfName;

    /// <summary>The shown coin.</summary>
    public Text? mSelfCoinNum;

    /// <summary>Chip button 0.</summary>
    public GameObject? mBetbtn_2b;

    /// <summary>Chip button 1.</summary>
    public GameObject? mBetbtn_1k;

    /// <summary>Chip button 2.</summary>
    public GameObject? mBetbtn_5k;

    /// <summary>Chip button 3.</summary>
    public GameObject? mBetbtn_1w;

    /// <summary>Chip button 4.</summary>
    public GameObject? mBetbtn_10w;

    /// <summary>Area button 0.</summary>
    public GameObject? mCardBtn_0;

    /// <summary>Area button 1.</summary>
    public GameObject? mCardBtn_1;

    /// <summary>Area button 2.</summary>
    public GameObject? mCardBtn_2;

    /// <summary>Area button 3.</summary>
    public GameObject? mCardBtn_3;

    /// <summary>The chip container, one child per area.</summary>
    public Transform? mBets;

    /// <summary>The chip template; its child "top" marks the biggest chip.</summary>
    public GameObject? mBetItem;

    /// <summary>Chip faces by chip index.</summary>
    public List<Sprite?> chipFaces = [];

    /// <summary>Chip highlights, gathered at opening.</summary>
    public GameObject?[] mBetBtnActive = new GameObject?[5];

    /// <summary>Area totals, gathered at opening.</summary>
    public Text?[] mCardAllTxt = new Text?[4];

    /// <summary>Own-stake objects, gathered at opening.</summary>
    public GameObject?[] mCardSelfObj = new GameObject?[4];

    /// <summary>Own-stake texts, gathered at opening.</summary>
    public Text?[] mCardSelfTxt = new Text?[4];

    private bool _open;

    /// <summary>Sets the defaults the view object is made with.</summary>
    public NiuniuView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>The five chip buttons, by chip index.</summary>
    public GameObject?[] BetButtons => [mBetbtn_2b, mBetbtn_1k, mBetbtn_5k, mBetbtn_1w, mBetbtn_10w];

    /// <summary>The four area buttons, by area.</summary>
    public GameObject?[] CardButtons => [mCardBtn_0, mCardBtn_1, mCardBtn_2, mCardBtn_3];

    /// <summary>True from opening until the view closes.</summary>
    public bool IsOpen => _open;

    /// <summary>Stores the shown coin and writes it with thousands separators.</summary>
    public void setSelfCoin(long coin)
    {
        if (__Hotfix_setSelfCoin is { } p)
        {
            p.Invoke(this, coin);
            return;
        }

        mSelfCoin = coin;
        if (mSelfCoinNum != null)
        {
            mSelfCoinNum.text = string.Format(CultureInfo.InvariantCulture, "{0:N0}", coin);
        }
    }

    /// <summary>Leaves the table: stops the clock and every flight, clears the desk and the card sprites, closes and shows an interstitial.</summary>
    public void OnExitClick()
    {
        if (__Hotfix_OnExitClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        curTime = 0;

        // A closed form is pooled, not destroyed: its invokes and tweens would go on and send next round's bets.
        CancelInvoke(TickName);
        KillFlights();
        _open = false;

        // The selection would otherwise outlive the table and place chips, unmarked, on reopening.
        if (mCurBetBtn != null && TryIndex(mCurBetBtn.name, 5, out var chip))
        {
            SetActive(mBetBtnActive[chip], false);
        }

        mCurBetBtn = null;
        cleardesk();
        GlobeUtiles.ClearTinySprite();
        for (var area = 0; area < 4; area++)
        {
            Util.DestroyAllChilds(AreaChips(area));
        }

        Close();
        GameEntry.AdsManager?.ShowInterstitial();
    }

    /// <summary>The result panel's continue button: hides the panel.</summary>
    public void OnGoOnBtnClick()
    {
        if (__Hotfix_OnGoOnBtnClick is { } p)
        {
            p.Invoke(this);
            return;
        }

        ClickSound();
        SetActive(mResult, false);
    }

    /// <summary>The help button; does nothing.</summary>
    public void OnHelpClick()
    {
        if (__Hotfix_OnHelpClick is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>A chip button was clicked: selects the chip when both limits allow one more of it.</summary>
    public void OnBetBtnClick(GameObject go)
    {
        if (__Hotfix_OnBetBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        ClickSound();
        if (go == null || !TryIndex(go.name, 5, out var index))
        {
            Log.Error("[NiuniuView]OnBetBtnClick: not a chip button");
            return;
        }

        if (!CanBet(index))
        {
            Refuse("NN.tip1");
            return;
        }

        if (!CanBetWithLimit(index))
        {
            Refuse("NN.tip2");
            return;
        }

        if (go == mCurBetBtn)
        {
            return;
        }

        if (mCurBetBtn != null && TryIndex(mCurBetBtn.name, 5, out var old))
        {
            SetActive(mBetBtnActive[old], false);
        }

        mCurBetBtn = go;
        SetActive(mBetBtnActive[index], true);
    }

    /// <summary>An area was clicked: places the selected chip there when the limits and the shown coin allow.</summary>
    public void OnCardBtnClick(GameObject go)
    {
        if (__Hotfix_OnCardBtnClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        if (mCurBetBtn == null || go == null)
        {
            return;
        }

        if (!TryIndex(go.name, 4, out var area) || !TryIndex(mCurBetBtn.name, 5, out var chip))
        {
            Log.Error("[NiuniuView]OnCardBtnClick: not an area or no chip");
            return;
        }

        if (!CanBetWithLimit(chip))
        {
            Refuse("NN.tip2");
            return;
        }

        if (!CanBet(chip))
        {
            Refuse("NN.tip1");
            return;
        }

        if (mSelfCoin < betCount[chip])
        {
            Refuse("NN.goldNotEnought");
            return;
        }

        curBetData.AddBet(area, chip, betCount[chip]);
        playBet_BetTime(area, chip, true, false);
    }

    /// <summary>A third of the account's gold covers this round's stake plus one more chip of the index.</summary>
    public bool CanBet(int index)
    {
        if (__Hotfix_CanBet is { } p)
        {
            return p.Invoke<bool>(this, index);
        }

        var gold = Player.current?.gold ?? 0;
        return gold / 3 >= gold - mSelfCoin + betCount[index];
    }

    /// <summary>The round limit covers this round's stake plus one more chip of the index.</summary>
    public bool CanBetWithLimit(int index)
    {
        if (__Hotfix_CanBetWithLimit is { } p)
        {
            return p.Invoke<bool>(this, index);
        }

        var gold = Player.current?.gold ?? 0;
        return betLimit >= gold - mSelfCoin + betCount[index];
    }

    /// <summary>The per-second tick: simulated bets while betting, the next phase after 0, the countdown.</summary>
    public void timeDown()
    {
        if (__Hotfix_timeDown is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (curState == NiuniuState.betTime && curTime > 1)
        {
            OtherBet();
        }

        if (curTime == -1)
        {
            curTime = nextState();
        }

        var shown = curTime.ToString(CultureInfo.InvariantCulture);
        SetText(mTimeDown, shown);
        if (curState == NiuniuState.endTime)
        {
            SetText(mResultTime, shown);
        }

        curTime--;
    }

    /// <summary>Moves to the next phase, runs its entry and answers its length.</summary>
    public int nextState()
    {
        if (__Hotfix_nextState is { } p)
        {
            return p.Invoke<int>(this);
        }

        var next = (NiuniuState)(((int)curState + 1) % (int)NiuniuState.count);
        SetCutState(next);
        doChangeStateFunc();
        return times[(int)next];
    }

    /// <summary>Stores the phase and shows its marker alone.</summary>
    public void SetCutState(NiuniuState state)
    {
        if (__Hotfix_SetCutState is { } p)
        {
            p.Invoke(this, state);
            return;
        }

        curState = state;
        SetActive(mStateTip0, state == NiuniuState.betTime);
        SetActive(mStateTip1, state == NiuniuState.openTime);
        SetActive(mStateTip2, state == NiuniuState.endTime);
    }

    /// <summary>Runs the current phase's entry.</summary>
    public void doChangeStateFunc()
    {
        if (__Hotfix_doChangeStateFunc is { } p)
        {
            p.Invoke(this);
            return;
        }

        switch (curState)
        {
            case NiuniuState.betTime:
                doBet();
                break;
            case NiuniuState.openTime:
                doOpen();
                break;
            case NiuniuState.endTime:
                doEnd();
                break;
        }
    }

    /// <summary>A round starts: a new online count, a clear desk, the chips on.</summary>
    public void doBet()
    {
        if (__Hotfix_doBet is { } p)
        {
            p.Invoke(this);
            return;
        }

        lineNum = Corvanta.Engine.Random.Range(75, 100);
        SetText(mOnlineNum, lineNum.ToString(CultureInfo.InvariantCulture));
        cleardesk();
        SetChipsOn(true);
    }

    /// <summary>Zeroes the round, hides the result and the labels, empties the hands and the areas' totals (chips stay).</summary>
    public void cleardesk()
    {
        if (__Hotfix_cleardesk is { } p)
        {
            p.Invoke(this);
            return;
        }

        winCoin = playerWin = allBets = bankerWin = 0;
        SetActive(mResult, false);
        curBetData.Clear();
        ClearHands();
        for (var area = 0; area < 4; area++)
        {
            SetActive(mCardSelfObj[area], false);
            SetText(mCardSelfTxt[area], "0");
            SetText(mCardAllTxt[area], "0");
            mCardAll[area] = 0;
            mCardSelf[area] = 0;
        }

        SetActive(mBankerResult, false);
        SetActive(mPlayer0Result, false);
        SetActive(mPlayer1Result, false);
        SetActive(mPlayer2Result, false);
        SetActive(mPlayer3Result, false);
    }

    /// <summary>Betting closes: no chip selected, chips off, the tick stopped, the stakes sent.</summary>
    public void doOpen()
    {
        if (__Hotfix_doOpen is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (mCurBetBtn != null && TryIndex(mCurBetBtn.name, 5, out var chip))
        {
            SetActive(mBetBtnActive[chip], false);
        }

        mCurBetBtn = null;
        SetChipsOn(false);
        CancelInvoke(TickName);
        StartCoroutine(_request_bet());
    }

    /// <summary>Simulated bets: lineNum / 10 passes, each giving every area a 3 in 11 chance of a random chip.</summary>
    public void OtherBet()
    {
        if (__Hotfix_OtherBet is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (lineNum < 10)
        {
            return;
        }

        for (var pass = 0; pass < lineNum / 10; pass++)
        {
            for (var area = 0; area < 4; area++)
            {
                if (Corvanta.Engine.Random.Range(0, 11) >= 8)
                {
                    playBet_BetTime(area, Corvanta.Engine.Random.Range(0, 5), false, false);
                }
            }
        }
    }

    /// <summary>
    /// Throws a chip of <paramref name="betindex"/> onto an area: the player's from the player's spot (the shown
    /// coin drops at once), others' from the crowd's. On landing it counts, unless it is a settlement extra.
    /// </summary>
    public void playBet_BetTime(int cardindex, int betindex, bool isSelf, bool isPaymore)
    {
        if (__Hotfix_playBet_BetTime is { } p)
        {
            p.Invoke(this, cardindex, betindex, isSelf, isPaymore);
            return;
        }

        var holder = AreaChips(cardindex);
        var chip = holder != null ? Util.AddChild(holder.gameObject, mBetItem) : null;
        if (chip == null)
        {
            Log.Error("[NiuniuView]no chip template or area " + cardindex + " to throw a chip on");
            return;
        }

        SetActive(chip.transform.Find("top")?.gameObject, betindex >= 4);
        if (betindex < chipFaces.Count && chipFaces[betindex] is { } face && chip.GetComponent<Image>() is { } image)
        {
            image.sprite = face;
        }

        Vector2 from;
        if (isSelf)
        {
            setSelfCoin(mSelfCoin - betCount[betindex]);
            from = slefCoinPos;
        }
        else
        {
            from = otherCoinPos;
        }

        chip.SetActive(true);
        var rect = (RectTransform)chip.transform;
        rect.anchoredPosition = from;
        Tweens.MoveAnchored(rect, getCoinPos(cardindex), ChipFlight).WhenDone(() =>
        {
            if (!isPaymore)
            {
                addCardBetNum(cardindex, betindex, isSelf);
            }
        });
    }

    /// <summary>A chip landed: the area's total grows, and for the player's chip its own stake shows.</summary>
    public void addCardBetNum(int Index, int betindex, bool isSelf)
    {
        if (__Hotfix_addCardBetNum is { } p)
        {
            p.Invoke(this, Index, betindex, isSelf);
            return;
        }

        var value = betCount[betindex];
        mCardAll[Index] += value;
        SetText(mCardAllTxt[Index], Util.BigNumToString(mCardAll[Index]));
        if (!isSelf)
        {
            return;
        }

        if (mCardSelfObj[Index] is { activeSelf: true })
        {
            mCardSelf[Index] += value;
        }
        else
        {
            mCardSelf[Index] = value;
            SetActive(mCardSelfObj[Index], true);
        }

        SetText(mCardSelfTxt[Index], Util.BigNumToString(mCardSelf[Index]));
    }

    /// <summary>A random landing spot inside an area.</summary>
    public Vector2 getCoinPos(int cardindex)
    {
        if (__Hotfix_getCoinPos is { } p)
        {
            return p.Invoke<Vector2>(this, cardindex);
        }

        var x = cardx[cardindex];
        return new Vector2(Corvanta.Engine.Random.Range(x.x, x.y), Corvanta.Engine.Random.Range(-20f, 36f));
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
        SetCutState(NiuniuState.betTime);
        curTime = times[(int)NiuniuState.betTime];
        GatherWidgets();
        GlobeUtiles.preLoadTinySprite(PokerSheet, OnSpritesReady);
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        _open = false;
        CancelInvoke(TickName);
        base.OnClose(isShutdown, userData);
    }

    /// <inheritdoc />
    protected override void Leave() => OnExitClick();

    /// <summary>The card sprites are in: the areas take clicks, the player shows, the info exchange starts.</summary>
    private void OnSpritesReady(string result)
    {
        if (__Hotfix_OnSpritesReady is { } p)
        {
            p.Invoke(this, result);
            return;
        }

        if (!_open || !this)
        {
            return;
        }

        foreach (var area in CardButtons)
        {
            if (area != null)
            {
                EventTriggerListener.Get(area).onClick = OnCardBtnClick;
            }
        }

        SetHandPositions();
        var player = Player.current;
        if (mSelfHead != null && mSelfHead.GetComponent<UITexLoader>() is { } head)
        {
            head.setPath(player?.pic);
        }

        setSelfCoin(player?.gold ?? 0);
        SetText(mSelfName, player?.Name ?? string.Empty);
        StartCoroutine(_requestInfo());
    }

    /// <summary>Asks for the table's chips and limit, then starts the round clock.</summary>
    private IEnumerator _requestInfo()
    {
        if (__Hotfix__requestInfo is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            Log.Error("[NiuniuView]no server connection to ask the table's chips");
            ShowNetworkAlert();
            yield break;
        }

        var req = connection.Request("player.miniHandler.niuniuInfo", new JsonObject());
        yield return connection.WaitResponse(req);
        var bets = req.isOk ? req.jsonObj?["bets"] as JsonArray : null;
        if (bets == null || bets.Count == 0 || !TryReadBets(bets, out var values))
        {
            Log.Error("[NiuniuView]the table's info exchange failed: " + (req.isOk ? "no chip values in the reply" : req.error));
            ShowNetworkAlert();
            yield break;
        }

        betLimit = values[^1];
        for (var i = 0; i < values.Count && i < 5; i++)
        {
            betCount[i] = values[i];
            if (BetButtons[i] is { } button)
            {
                SetText(button.transform.Find("val")?.GetComponent<Text>(), Util.BigNumToString(betCount[i]));
            }
        }

        doBet();
        InvokeRepeating(TickName, 1f, 1f);
    }

    /// <summary>Sends the round's stakes; the reply's deal starts the reveal and the clock again.</summary>
    private IEnumerator _request_bet()
    {
        if (__Hotfix__request_bet is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        if (connection == null)
        {
            Log.Error("[NiuniuView]no server connection to send the stakes");
            ShowNetworkAlert();
            yield break;
        }

        var req = connection.Request("player.miniHandler.niuniu", new JsonObject { ["in"] = curBetData.GetJsonArray() });
        yield return connection.WaitResponse(req);
        if (!req.isOk)
        {
            Log.Error("[NiuniuView]the bet exchange failed: " + req.error);
            ShowNetworkAlert();
            yield break;
        }

        var data = new NiuniuData(req.jsonObj);
        if (!data.IsPlayable)
        {
            // Nothing could be dealt or paid from it: a failed exchange.
            Log.Error("[NiuniuView]the bet reply holds no playable deal: " + req.jsonStr);
            ShowNetworkAlert();
            yield break;
        }

        curData = data;
        InvokeRepeating(TickName, 0f, 1f);
        playCard();
    }

    private static bool TryReadBets(JsonArray bets, out List<long> values)
    {
        values = new List<long>(bets.Count);
        try
        {
            foreach (var b in bets)
            {
                values.Add(Util.GetLong(b));
            }

            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryIndex(string name, int count, out int index) =>
        int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) && index >= 0 && index < count;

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

    private Transform? AreaChips(int area) => mBets != null ? mBets.Find(area.ToString(CultureInfo.InvariantCulture)) : null;

    private void SetChipsOn(bool on)
    {
        foreach (var chip in BetButtons)
        {
            if (chip != null && chip.GetComponent<Button>() is { } button)
            {
                button.interactable = on;
            }
        }
    }

    internal void GatherWidgets()
    {
        var chips = BetButtons;
        for (var i = 0; i < chips.Length; i++)
        {
            mBetBtnActive[i] = chips[i]?.transform.Find("Image")?.gameObject;
        }

        var areas = CardButtons;
        for (var i = 0; i < areas.Length; i++)
        {
            var t = areas[i]?.transform;
            mCardAllTxt[i] = t?.Find("all")?.GetComponent<Text>();
            mCardSelfObj[i] = t?.Find("self")?.gameObject;
            mCardSelfTxt[i] = t?.Find("self/Text")?.GetComponent<Text>();
        }

        GatherResultWidgets();
    }

    // Every chip and card flight of the table, and the reveal's sequences, which target the cards.
    private void KillFlights()
    {
        if (mBets != null)
        {
            Tweens.Kill(mBets, complete: false, includeChildren: true);
        }

        if (mPokers != null)
        {
            Tweens.Kill(mPokers, complete: false, includeChildren: true);
        }
    }
}
