using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

// The visible half of a bull-poker round: the deal of the 25 cards, the turn, the squeeze and reveal of each
// hand, the payout of each area as its hand shows, the chip settlement and the result panel. Everything runs
// from the bet reply on as one chain of tween completions and short waits.
public sealed partial class NiuniuView
{
    /// <summary>Hot-fix slot of <see cref="playCard"/>.</summary>
    public static HotfixPatch? __Hotfix_playCard;

    /// <summary>Hot-fix slot of <see cref="movePokers"/>.</summary>
    public static HotfixPatch? __Hotfix_movePokers;

    /// <summary>Hot-fix slot of <see cref="overturnPokers"/>.</summary>
    public static HotfixPatch? __Hotfix_overturnPokers;

    /// <summary>Hot-fix slot of <see cref="_loadSpriteByPoker"/>.</summary>
    public static HotfixPatch? __Hotfix__loadSpriteByPoker;

    /// <summary>Hot-fix slot of <see cref="_overturnPokers"/>.</summary>
    public static HotfixPatch? __Hotfix__overturnPokers;

    /// <summary>Hot-fix slot of <see cref="overturnpoker"/>.</summary>
    public static HotfixPatch? __Hotfix_overturnpoker;

    /// <summary>Hot-fix slot of <see cref="showPokerResult"/>.</summary>
    public static HotfixPatch? __Hotfix_showPokerResult;

    /// <summary>Hot-fix slot of <see cref="getResult"/>.</summary>
    public static HotfixPatch? __Hotfix_getResult;

    /// <summary>Hot-fix slot of <see cref="playBet_OpenTime"/>.</summary>
    public static HotfixPatch? __Hotfix_playBet_OpenTime;

    /// <summary>Hot-fix slot of <see cref="otherPlayBetMore"/>.</summary>
    public static HotfixPatch? __Hotfix_otherPlayBetMore;

    /// <summary>Hot-fix slot of <see cref="selfPlayBetMore"/>.</summary>
    public static HotfixPatch? __Hotfix_selfPlayBetMore;

    /// <summary>Hot-fix slot of <see cref="playBakerGetBet"/>.</summary>
    public static HotfixPatch? __Hotfix_playBakerGetBet;

    /// <summary>Hot-fix slot of <see cref="bankerPlayBetMore"/>.</summary>
    public static HotfixPatch? __Hotfix_bankerPlayBetMore;

    /// <summary>Hot-fix slot of <see cref="playGetBet"/>.</summary>
    public static HotfixPatch? __Hotfix_playGetBet;

    /// <summary>Hot-fix slot of <see cref="updateSelfCoin"/>.</summary>
    public static HotfixPatch? __Hotfix_updateSelfCoin;

    /// <summary>Hot-fix slot of <see cref="doEnd"/>.</summary>
    public static HotfixPatch? __Hotfix_doEnd;

    /// <summary>Scale of every card on the table.</summary>
    public const float CardScale = 0.36f;

    /// <summary>Seconds each dealt card flies.</summary>
    public const float DealFlight = 0.1f;

    /// <summary>Where the deck lies while dealing.</summary>
    public static readonly Vector2 DeckPos = new(0f, 90f);

    /// <summary>The first card of each hand, by hand number - 1: areas 3, 2, 1, 0, then the banker.</summary>
    public Vector2[] pokerspos = new Vector2[5];

    /// <summary>The banker's cards.</summary>
    public List<GameObject> banker = [];

    /// <summary>Area 0's cards.</summary>
    public List<GameObject> player0 = [];

    /// <summary>Area 1's cards.</summary>
    public List<GameObject> player1 = [];

    /// <summary>Area 2's cards.</summary>
    public List<GameObject> player2 = [];

    /// <summary>Area 3's cards.</summary>
    public List<GameObject> player3 = [];

    /// <summary>The deck shown while dealing.</summary>
    public GameObject? pokergo;

    /// <summary>Where the cards live.</summary>
    public Transform? mPokers;

    /// <summary>The card template.</summary>
    public GameObject? mPokerItem;

    /// <summary>The banker's hand label.</summary>
    public GameObject? mBankerResult;

    /// <summary>Area 0's hand label and payout.</summary>
    public GameObject? mPlayer0Result;

    /// <summary>Area 1's hand label and payout.</summary>
    public GameObject? mPlayer1Result;

    /// <summary>Area 2's hand label and payout.</summary>
    public GameObject? mPlayer2Result;

    /// <summary>Area 3's hand label and payout.</summary>
    public GameObject? mPlayer3Result;

    /// <summary>The result panel.</summary>
    public GameObject? mResult;

    /// <summary>Result marker: every area won.</summary>
    public GameObject? mResultTip0;

    /// <summary>Result marker: no area won.</summary>
    public GameObject? mResultTip1;

    /// <summary>Result marker: some areas won.</summary>
    public GameObject? mResultTip2;

    /// <summary>The end countdown on the result panel.</summary>
    public Text? mResultTime;

    /// <summary>The player's stakes of the round.</summary>
    public Text? mResultMyBet;

    /// <summary>All chips of the round.</summary>
    public Text? mResultAllBet;

    /// <summary>The player's result.</summary>
    public Text? mResultMyGet;

    /// <summary>The banker's result.</summary>
    public Text? mResultAllGet;

    /// <summary>The banker's hand label text.</summary>
    public Text? mBankerPokerTxt;

    /// <summary>The areas' hand label texts.</summary>
    public Text?[] mResultPokerTxt = new Text?[4];

    /// <summary>The areas' payout texts.</summary>
    public Text?[] mResultPayerTxt = new Text?[4];

    /// <summary>The red suits' tint.</summary>
    public static readonly Color SuitRed = new(0.84f, 0.07f, 0.14f, 1f);

    /// <summary>The black suits' tint.</summary>
    public static readonly Color SuitBlack = new(0.09f, 0.1f, 0.13f, 1f);

    /// <summary>The hand shown by reveal number: 5 the banker, 4 area 0, ..., 1 area 3.</summary>
    public List<GameObject> HandOf(int cnt) => cnt switch
    {
        5 => banker,
        4 => player0,
        3 => player1,
        2 => player2,
        _ => player3,
    };

    /// <summary>The bet reply is in: the deck appears and the 25 cards are dealt.</summary>
    public void playCard()
    {
        if (__Hotfix_playCard is { } p)
        {
            p.Invoke(this);
            return;
        }

        pokergo = NewCard();
        movePokers(25, 5, 0);
    }

    /// <summary>Deals one card to hand <paramref name="pos"/> at place <paramref name="index"/>; its landing deals the next.</summary>
    public void movePokers(int cnt, int pos, int index)
    {
        if (__Hotfix_movePokers is { } p)
        {
            p.Invoke(this, cnt, pos, index);
            return;
        }

        var card = NewCard();
        if (card == null)
        {
            return;
        }

        HandOf(pos).Add(card);
        var to = pokerspos[pos - 1] + new Vector2(25f * index, 0f);
        Tweens.MoveAnchored((RectTransform)card.transform, to, DealFlight).WhenDone(() =>
        {
            var left = cnt - 1;
            if (left == 1 && pokergo != null)
            {
                Destroy(pokergo);
                pokergo = null;
            }

            if (left == 0)
            {
                overturnPokers();
            }
            else if (pos == 1)
            {
                movePokers(left, 5, index + 1);
            }
            else
            {
                movePokers(left, pos - 1, index);
            }
        });
    }

    /// <summary>All cards lie: every face is drawn, cards 0, 1, 2 and 4 of each hand turn, then the reveals start.</summary>
    public void overturnPokers()
    {
        if (__Hotfix_overturnPokers is { } p)
        {
            p.Invoke(this);
            return;
        }

        for (var i = 0; i < 5; i++)
        {
            for (var cnt = 5; cnt >= 1; cnt--)
            {
                var hand = HandOf(cnt);
                if (i >= hand.Count || DataOf(cnt) is not { } data || i >= data.cards.Count)
                {
                    continue;
                }

                _loadSpriteByPoker(hand[i].transform, data.cards[i]);
                if (i == 3)
                {
                    continue;
                }

                var t = hand[i].transform;
                var back = t.Find("sp")?.gameObject;
                Tweens.Sequence()
                    .Append(Tweens.ScaleAxis(t, TweenAxis.X, 0f, 0.05f))
                    .AppendCallback(() => SetActive(back, false))
                    .Append(Tweens.ScaleAxis(t, TweenAxis.X, CardScale, 0.05f))
                    .WithTarget(t);
            }
        }

        StartCoroutine(_overturnPokers(0.2f, 5));
    }

    /// <summary>Draws a card's face under its back: rank, suit marks and colours, or the joker picture.</summary>
    public void _loadSpriteByPoker(Transform tran, NiuniuCard card)
    {
        if (__Hotfix__loadSpriteByPoker is { } p)
        {
            p.Invoke(this, tran, card);
            return;
        }

        var num = tran.Find("num")?.GetComponent<Image>();
        var flow = tran.Find("flowtype")?.GetComponent<Image>();
        var small = tran.Find("flowtypeSmall")?.GetComponent<Image>();
        var joker = tran.Find("joker")?.GetComponent<Image>();
        if (card.point is 14 or 15)
        {
            if (joker != null)
            {
                joker.sprite = Poker(card.point == 14 ? "jokersmall" : "jokerbig");
            }

            Show(joker, true);
            Show(num, false);
            Show(flow, false);
            Show(small, false);
            return;
        }

        if (num != null)
        {
            num.sprite = Poker(card.point switch
            {
                11 => "j@2x",
                12 => "q@2x",
                13 => "k@2x",
                _ => card.point.ToString(System.Globalization.CultureInfo.InvariantCulture) + "@2x",
            });
        }

        string? symbol = card.color switch
        {
            Suits.Diamond => "fangkuai",
            Suits.Club => "hua",
            Suits.Heart => "hongtao",
            Suits.Spade => "heitao",
            _ => null,
        };

        // A card without a suit keeps the template's suit images and colours.
        if (symbol != null)
        {
            var tint = card.color is Suits.Diamond or Suits.Heart ? SuitRed : SuitBlack;
            if (flow != null)
            {
                flow.sprite = Poker(symbol + "@2x");
                flow.color = tint;
            }

            if (small != null)
            {
                small.sprite = Poker(symbol);
                small.color = tint;
            }

            if (num != null)
            {
                num.color = tint;
            }
        }

        Show(joker, false);
        Show(num, true);
        Show(flow, true);
        Show(small, true);
    }

    /// <summary>Waits, then reveals hand <paramref name="cnt"/>.</summary>
    public IEnumerator _overturnPokers(float time, int cnt)
    {
        if (__Hotfix__overturnPokers is { } p)
        {
            yield return p.Invoke<object?>(this, time, cnt);
            yield break;
        }

        yield return new WaitForSeconds(time);
        overturnpoker(cnt);
    }

    /// <summary>Squeezes hand <paramref name="cnt"/>: its cards close on the fourth, which turns, and open again; then its result.</summary>
    public void overturnpoker(int cnt)
    {
        if (__Hotfix_overturnpoker is { } p)
        {
            p.Invoke(this, cnt);
            return;
        }

        var hand = HandOf(cnt);
        if (hand.Count < 5)
        {
            Log.Error("[NiuniuView]hand " + cnt + " holds " + hand.Count + " cards, not 5");
            return;
        }

        Squeeze(hand, 9f).AppendCallback(() =>
        {
            SetActive(hand[3].transform.Find("sp")?.gameObject, false);
            Squeeze(hand, -9f).AppendCallback(() =>
            {
                showPokerResult(cnt);
                if (cnt == 1)
                {
                    StartCoroutine(playBet_OpenTime());
                }
                else
                {
                    StartCoroutine(_overturnPokers(0.3f, cnt - 1));
                }
            });
        });
    }

    /// <summary>Shows a hand's label; an area's hand is paid out at the same time.</summary>
    public void showPokerResult(int cnt)
    {
        if (__Hotfix_showPokerResult is { } p)
        {
            p.Invoke(this, cnt);
            return;
        }

        if (cnt == 5)
        {
            SetActive(mBankerResult, true);
            SetText(mBankerPokerTxt, curData?.banker?.text ?? string.Empty);
            return;
        }

        var area = 4 - cnt;
        SetActive(AreaResult(area), true);
        SetText(mResultPokerTxt[area], curData is { } d && area < d.players.Count ? d.players[area].text : string.Empty);
        getResult(area);
    }

    /// <summary>Pays out an area by its hand and the banker's: the text, the round totals and the settlement multiple.</summary>
    public void getResult(int cardindex)
    {
        if (__Hotfix_getResult is { } p)
        {
            p.Invoke(this, cardindex);
            return;
        }

        if (curData?.banker is not { } bank || cardindex >= curData.players.Count)
        {
            return;
        }

        var hand = curData.players[cardindex];
        var a = curBetData.getBet(cardindex);
        var total = mCardAll[cardindex];
        allBets += total;
        int more;
        long amount;
        if (hand.result > 0)
        {
            var k = Rate(hand);
            more = k;
            amount = k * a;
            winCoin += (k + 1) * a;
            playerWin += k * a;
            bankerWin -= k * total;
        }
        else
        {
            var k = Rate(bank);
            more = 1 - k;
            amount = k * a;
            playerWin -= k * a;
            bankerWin += k * total;
        }

        mBetMore[cardindex] = more;
        var text = a == 0
            ? LocalizationExtension.GetString("NN.tip14")
            : (hand.result > 0 ? "+" : "-") + Util.BigNumToString(amount);
        SetText(mResultPayerTxt[cardindex], text);
    }

    /// <summary>The chip settlement in five steps: raised losses, losses collected, wins matched, wins paid, the coin credited.</summary>
    public IEnumerator playBet_OpenTime()
    {
        if (__Hotfix_playBet_OpenTime is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var data = curData;
        if (data == null)
        {
            yield break;
        }

        for (var i = 0; i < 4; i++)
        {
            if (mBetMore[i] < 0)
            {
                otherPlayBetMore(i);
                if (curBetData.getBet(i) > 0)
                {
                    selfPlayBetMore(i, -mBetMore[i]);
                }
            }
        }

        yield return new WaitForSeconds(0.8f);

        // Every area the server did not give to the player is the banker's, as its payout already counted it.
        for (var i = 0; i < 4; i++)
        {
            if (data.players[i].result <= 0)
            {
                playBakerGetBet(i);
            }
        }

        yield return new WaitForSeconds(0.8f);
        for (var i = 0; i < 4; i++)
        {
            if (mBetMore[i] > 0)
            {
                bankerPlayBetMore(i, mBetMore[i]);
            }
        }

        yield return new WaitForSeconds(0.8f);
        for (var i = 0; i < 4; i++)
        {
            if (data.players[i].result > 0)
            {
                playGetBet(i);
            }
        }

        yield return new WaitForSeconds(0.5f);
        updateSelfCoin();
    }

    /// <summary>The crowd matches a raised loss: one more chip for each on the area.</summary>
    public void otherPlayBetMore(int cardindex)
    {
        if (__Hotfix_otherPlayBetMore is { } p)
        {
            p.Invoke(this, cardindex);
            return;
        }

        foreach (var chip in ChipsOn(cardindex))
        {
            FlyCopy(chip, otherCoinPos, cardindex);
        }
    }

    /// <summary>The player pays a raised loss: <paramref name="more"/> further chips for each chip staked on the area.</summary>
    public void selfPlayBetMore(int cardindex, int more)
    {
        if (__Hotfix_selfPlayBetMore is { } p)
        {
            p.Invoke(this, cardindex, more);
            return;
        }

        if (!curBetData.Data.TryGetValue(cardindex, out var stakes))
        {
            return;
        }

        for (var k = 0; k < 5; k++)
        {
            var stake = stakes.GetValueOrDefault(k);
            if (stake <= 0 || betCount[k] <= 0)
            {
                continue;
            }

            var extra = stake / betCount[k] * more;
            for (var n = 0; n < extra; n++)
            {
                playBet_BetTime(cardindex, k, true, true);
            }
        }
    }

    /// <summary>The banker collects every chip of the area.</summary>
    public void playBakerGetBet(int cardindex)
    {
        if (__Hotfix_playBakerGetBet is { } p)
        {
            p.Invoke(this, cardindex);
            return;
        }

        foreach (var chip in ChipsOn(cardindex))
        {
            FlyAway(chip, bankerCoinPos);
        }
    }

    /// <summary>The banker matches a won area: <paramref name="more"/> chips for each on it.</summary>
    public void bankerPlayBetMore(int cardindex, int more)
    {
        if (__Hotfix_bankerPlayBetMore is { } p)
        {
            p.Invoke(this, cardindex, more);
            return;
        }

        foreach (var chip in ChipsOn(cardindex))
        {
            for (var n = 0; n < more; n++)
            {
                FlyCopy(chip, bankerCoinPos, cardindex);
            }
        }
    }

    /// <summary>A won area is paid out: the player's share of its chips flies to the player, the rest to the crowd.</summary>
    public void playGetBet(int cardindex)
    {
        if (__Hotfix_playGetBet is { } p)
        {
            p.Invoke(this, cardindex);
            return;
        }

        long plain = 0;
        long top = 0;
        if (curBetData.getBet(cardindex) > 0 && curBetData.Data.TryGetValue(cardindex, out var stakes))
        {
            for (var k = 0; k < 5; k++)
            {
                var share = betCount[k] > 0 ? stakes.GetValueOrDefault(k) / betCount[k] * (mBetMore[cardindex] + 1) : 0;
                if (k == 4)
                {
                    top = share;
                }
                else
                {
                    plain += share;
                }
            }
        }

        foreach (var chip in ChipsOn(cardindex))
        {
            var isTop = chip.transform.Find("top") is { } mark && mark.gameObject.activeSelf;
            var mine = isTop ? top > 0 : plain > 0;
            if (mine)
            {
                if (isTop)
                {
                    top--;
                }
                else
                {
                    plain--;
                }
            }

            FlyAway(chip, mine ? slefCoinPos : otherCoinPos);
        }
    }

    /// <summary>The settlement's end: the shown coin takes what the round gave back.</summary>
    public void updateSelfCoin()
    {
        if (__Hotfix_updateSelfCoin is { } p)
        {
            p.Invoke(this);
            return;
        }

        setSelfCoin(mSelfCoin + winCoin);
    }

    /// <summary>The end phase: fills and shows the result panel.</summary>
    public void doEnd()
    {
        if (__Hotfix_doEnd is { } p)
        {
            p.Invoke(this);
            return;
        }

        SetText(mResultMyGet, playerWin > 0 ? "+" + Util.BigNumToString(playerWin) : "-" + Util.BigNumToString(-playerWin));
        SetText(mResultMyBet, Util.BigNumToString(curBetData.BetCount));
        SetText(mResultAllBet, Util.BigNumToString(allBets));
        SetText(mResultAllGet, bankerWin < 0 ? "-" + Util.BigNumToString(-bankerWin) : "+" + Util.BigNumToString(bankerWin));
        var won = curData?.players.Count(h => h.result > 0) ?? 0;
        SetActive(mResultTip0, won == 4);
        SetActive(mResultTip1, won == 0);
        SetActive(mResultTip2, won is > 0 and < 4);
        SetActive(mResult, true);
    }

    /// <summary>3 for bull-bull, 2 for a bull of 8 or 9, else 1.</summary>
    private static int Rate(NiuniuPlayerData hand) =>
        hand.cardType == NiuniuPlayerData.BullBull ? 3 : hand.cardType == NiuniuPlayerData.Bull && hand.niuPoint >= 8 ? 2 : 1;

    private static void Show(Image? image, bool on)
    {
        if (image != null)
        {
            image.gameObject.SetActive(on);
        }
    }

    private static Sprite? Poker(string name) => GlobeUtiles.GetTinySprite(PokerSheet + "/" + name);

    private NiuniuPlayerData? DataOf(int cnt) => cnt == 5 ? curData?.banker : curData is { } d && 4 - cnt < d.players.Count ? d.players[4 - cnt] : null;

    private GameObject? AreaResult(int area) => area switch
    {
        0 => mPlayer0Result,
        1 => mPlayer1Result,
        2 => mPlayer2Result,
        _ => mPlayer3Result,
    };

    internal void SetHandPositions()
    {
        pokerspos[0] = new Vector2(230f, -124f);
        pokerspos[1] = new Vector2(52f, -124f);
        pokerspos[2] = new Vector2(-133f, -124f);
        pokerspos[3] = new Vector2(-313f, -124f);
        pokerspos[4] = new Vector2(-50f, 225f);
    }

    private void GatherResultWidgets()
    {
        mBankerPokerTxt = mBankerResult?.transform.Find("poker/Text")?.GetComponent<Text>();
        for (var i = 0; i < 4; i++)
        {
            var t = AreaResult(i)?.transform;
            mResultPokerTxt[i] = t?.Find("poker/Text")?.GetComponent<Text>();
            mResultPayerTxt[i] = t?.Find("player/Text")?.GetComponent<Text>();
        }
    }

    private void ClearHands()
    {
        banker.Clear();
        player0.Clear();
        player1.Clear();
        player2.Clear();
        player3.Clear();
        pokergo = null;
        if (mPokers != null)
        {
            Tweens.Kill(mPokers, complete: false, includeChildren: true);
            Util.DestroyAllChilds(mPokers);
        }
    }

    private GameObject? NewCard()
    {
        if (mPokers == null || mPokerItem == null)
        {
            Log.Error("[NiuniuView]no card template or card holder to deal with");
            return null;
        }

        var card = Util.AddChild(mPokers.gameObject, mPokerItem);
        if (card == null)
        {
            return null;
        }

        card.SetActive(true);
        card.transform.localScale = new Vector3(CardScale, CardScale, 1f);
        ((RectTransform)card.transform).anchoredPosition = DeckPos;
        return card;
    }

    // The chips lying on an area now; copies made while visiting are not visited.
    private List<GameObject> ChipsOn(int area)
    {
        var list = new List<GameObject>();
        if (AreaChips(area) is { } holder)
        {
            foreach (Transform t in holder)
            {
                list.Add(t.gameObject);
            }
        }

        return list;
    }

    private void FlyCopy(GameObject chip, Vector2 from, int area)
    {
        var copy = chip.transform.parent is { } holder ? Util.AddChild(holder.gameObject, chip) : null;
        if (copy == null)
        {
            return;
        }

        var rect = (RectTransform)copy.transform;
        rect.anchoredPosition = from;
        Tweens.MoveAnchored(rect, getCoinPos(area), ChipFlight);
    }

    private static void FlyAway(GameObject chip, Vector2 to)
    {
        Tweens.MoveAnchored((RectTransform)chip.transform, to, ChipFlight).WhenDone(() => Destroy(chip));
    }

    private static TweenSequence Squeeze(List<GameObject> hand, float dx)
    {
        var seq = Tweens.Sequence();
        for (var i = 0; i < 5; i++)
        {
            if (i == 3)
            {
                continue;
            }

            var rect = (RectTransform)hand[i].transform;
            var to = rect.anchoredPosition + new Vector2(i < 3 ? dx : -dx, 0f);
            seq.Join(Tweens.MoveAnchored(rect, to, 0.1f));
        }

        seq.WithTarget(hand[3].transform);
        return seq;
    }
}
