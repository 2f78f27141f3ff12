using System.Collections;
using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The banker table's cards, chips and settlement: dealing the queued cards to their places and turning them,
/// throwing cards away, ante and raise chips, and the end of a hand that shows every hand, moves the chips
/// between the banker and the seats, credits the player and shows each seat's result.
/// </summary>
public sealed partial class CaribbeanView
{
    /// <summary>Hot-fix slot of <see cref="moveCard"/>.</summary>
    public static HotfixPatch? __Hotfix_moveCard;

    /// <summary>Hot-fix slot of <see cref="playCard"/>.</summary>
    public static HotfixPatch? __Hotfix_playCard;

    /// <summary>Hot-fix slot of <see cref="openCard(TexasCard)"/>.</summary>
    public static HotfixPatch? __Hotfix_openCard_0;

    /// <summary>Hot-fix slot of <see cref="openCard(int)"/>.</summary>
    public static HotfixPatch? __Hotfix_openCard_1;

    /// <summary>Hot-fix slot of <see cref="_loadSpriteByPoker"/>.</summary>
    public static HotfixPatch? __Hotfix__loadSpriteByPoker;

    /// <summary>Hot-fix slot of <see cref="playdie"/>.</summary>
    public static HotfixPatch? __Hotfix_playdie;

    /// <summary>Hot-fix slot of <see cref="playBet"/>.</summary>
    public static HotfixPatch? __Hotfix_playBet;

    /// <summary>Hot-fix slot of <see cref="playAddBet"/>.</summary>
    public static HotfixPatch? __Hotfix_playAddBet;

    /// <summary>Hot-fix slot of <see cref="playEnd"/>.</summary>
    public static HotfixPatch? __Hotfix_playEnd;

    /// <summary>Hot-fix slot of <see cref="bankerGetBet"/>.</summary>
    public static HotfixPatch? __Hotfix_bankerGetBet;

    /// <summary>Hot-fix slot of <see cref="playerGetBet"/>.</summary>
    public static HotfixPatch? __Hotfix_playerGetBet;

    /// <summary>Hot-fix slot of <see cref="BankerPayBet"/>.</summary>
    public static HotfixPatch? __Hotfix_BankerPayBet;

    /// <summary>Hot-fix slot of <see cref="SelfGetBet"/>.</summary>
    public static HotfixPatch? __Hotfix_SelfGetBet;

    /// <summary>Hot-fix slot of <see cref="GetAllBet"/>.</summary>
    public static HotfixPatch? __Hotfix_GetAllBet;

    /// <summary>Hot-fix slot of <see cref="showEndFunc"/>.</summary>
    public static HotfixPatch? __Hotfix_showEndFunc;

    /// <summary>Hot-fix slot of <see cref="playResult"/>.</summary>
    public static HotfixPatch? __Hotfix_playResult;

    /// <summary>The scale cards lie at.</summary>
    public const float CardScale = 0.4f;

    /// <summary>Card places by slot: x, y and the rotation about the axis facing the viewer.</summary>
    public static readonly Vector3[] pokersPos =
    [
        new(-40f, 128f, 0f), new(483.5f, 1.6f, 80f), new(316f, -220f, 0f), new(40f, -220f, 0f), new(-235f, -220f, 0f), new(-468f, -76f, -80f),
        new(40f, 128f, 0f), new(468f, -76f, 80f), new(235f, -220f, 0f), new(-40f, -220f, 0f), new(-316f, -220f, 0f), new(-483.5f, -1.6f, -80f),
        new(-180f, 13f, 0f), new(-90f, 13f, 0f), new(0f, 13f, 0f), new(90f, 13f, 0f), new(180f, 13f, 0f),
    ];

    /// <summary>Per seat, where its chips come from.</summary>
    public static readonly Vector2[] BetBegins = [new(588f, -80f), new(376f, -340f), new(0f, -340f), new(-376f, -340f), new(-588f, -80f)];

    /// <summary>Per seat, its d, c and first raise chip places.</summary>
    public static readonly Vector2[][] betsPos =
    [
        [new(325.5f, -12.5f), new(341f, 35f), new(380f, -36f)],
        [new(161.5f, -64f), new(219f, -64f), new(184f, -120f)],
        [new(-31.5f, -64f), new(31.5f, -64f), new(-1f, -120f)],
        [new(-172.5f, -64f), new(-231.5f, -64f), new(-188f, -118f)],
        [new(-322.5f, -10.5f), new(-343.8f, 33.6f), new(-372f, -44f)],
    ];

    /// <summary>Where the banker's chips come from and collected chips go.</summary>
    public static readonly Vector2 BankerPos = new(0f, 230f);

    /// <summary>Where thrown cards go.</summary>
    public static readonly Vector2 pokerendPos = new(0f, 230f);

    private static readonly Color SuitRed = new(1f, 0f, 0f, 1f);
    private static readonly Color SuitBlack = new(0f, 0f, 0f, 1f);

    /// <summary>Deals the queued cards 0.38 s apart, then runs the current state's raise phase.</summary>
    public IEnumerator moveCard()
    {
        if (__Hotfix_moveCard is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        while (curData.cards.Count > 0)
        {
            var card = curData.cards.Dequeue();
            var place = card.index >= 0 && card.index < pokersPos.Length ? pokersPos[card.index] : Vector3.zero;
            playCard(card, place, card.index is 3 or 9 or >= 12);
            yield return new WaitForSeconds(0.38f);
        }

        switch (curState)
        {
            case TexasState.addBet1:
                StartCoroutine(_phase(1));
                break;
            case TexasState.addBet2:
                StartCoroutine(_phase(2));
                break;
            case TexasState.addBet3:
                StartCoroutine(_phase(3));
                break;
        }
    }

    /// <summary>A card flies from the table centre to its place; a card to be turned turns on arrival.</summary>
    public void playCard(TexasCard card, Vector3 place, bool open)
    {
        if (__Hotfix_playCard is { } p)
        {
            p.Invoke(this, card, place, open);
            return;
        }

        if (mPokerItem == null || mBets == null)
        {
            Log.Error("[CaribbeanView]no card template or container to deal on");
            return;
        }

        var go = Util.AddChild(mBets.gameObject, mPokerItem);
        if (go == null)
        {
            return;
        }

        var rect = (RectTransform)go.transform;
        rect.anchoredPosition = Vector2.zero;
        rect.localEulerAngles = new Vector3(0f, 0f, place.z);
        rect.localScale = new Vector3(CardScale, CardScale, CardScale);
        go.SetActive(true);
        curData.addTran(card.index, go);
        rect.SetAsLastSibling();
        Tweens.MoveAnchored(rect, new Vector2(place.x, place.y), 0.2f).WhenDone(() =>
        {
            if (open)
            {
                openCard(card);
            }
        });
    }

    /// <summary>Turns a dealt card face up: its face is drawn, then it flips about its x scale.</summary>
    public void openCard(TexasCard card)
    {
        if (__Hotfix_openCard_0 is { } p)
        {
            p.Invoke(this, card);
            return;
        }

        if (card?.tran is not { } go || !go)
        {
            return;
        }

        var t = go.transform;
        _loadSpriteByPoker(t, card);
        var back = t.Find("sp")?.gameObject;
        Tweens.Sequence()
            .Append(Tweens.ScaleAxis(t, TweenAxis.X, 0f, 0.05f))
            .AppendCallback(() => SetActive(back, false))
            .Append(Tweens.ScaleAxis(t, TweenAxis.X, CardScale, 0.05f))
            .WithTarget(t);
    }

    /// <summary>Turns both cards of a seat.</summary>
    public void openCard(int playerindex)
    {
        if (__Hotfix_openCard_1 is { } p)
        {
            p.Invoke(this, playerindex);
            return;
        }

        foreach (var card in curData.players[playerindex])
        {
            openCard(card);
        }
    }

    /// <summary>Draws a card's face: rank and suit images in the suit's colour, or the joker picture.</summary>
    public void _loadSpriteByPoker(Transform tran, TexasCard card)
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

        var tint = card.color is Suits.Diamond or Suits.Heart ? SuitRed : SuitBlack;
        var symbol = card.color switch
        {
            Suits.Diamond => "fangkuai",
            Suits.Club => "hua",
            Suits.Heart => "hongtao",
            _ => "heitao",
        };
        if (num != null)
        {
            num.sprite = Poker(card.point switch
            {
                11 => "j@2x",
                12 => "q@2x",
                13 => "k@2x",
                _ => card.point.ToString(CultureInfo.InvariantCulture) + "@2x",
            });
            num.color = tint;
        }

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

        Show(joker, false);
        Show(num, true);
        Show(flow, true);
        Show(small, true);
    }

    /// <summary>Throws a seat's two cards to the banker's side, where they vanish.</summary>
    public void playdie(int playerindex)
    {
        if (__Hotfix_playdie is { } p)
        {
            p.Invoke(this, playerindex);
            return;
        }

        foreach (var card in curData.players[playerindex])
        {
            if (card.tran is { } go && go)
            {
                FlyAndDestroy(go, pokerendPos, 0.5f);
            }
        }
    }

    /// <summary>Two ante chips of the chip index fly from the seat to its d and c places.</summary>
    public void playBet(int playerindex, int betIdx)
    {
        if (__Hotfix_playBet is { } p)
        {
            p.Invoke(this, playerindex, betIdx);
            return;
        }

        Log.Error("==========betIdx:" + betIdx.ToString(CultureInfo.InvariantCulture));
        var d = NewChip(playerindex, betIdx);
        var c = NewChip(playerindex, betIdx);
        if (d == null || c == null)
        {
            return;
        }

        curData.Bets_d[playerindex] = d;
        curData.Bets_c[playerindex] = c;
        Tweens.MoveAnchored((RectTransform)d.transform, betsPos[playerindex][0], 0.2f);
        Tweens.MoveAnchored((RectTransform)c.transform, betsPos[playerindex][1], 0.2f);
    }

    /// <summary>A raise of <paramref name="power"/> chips: the player pays for it; each chip lands a step further right.</summary>
    public void playAddBet(int playerindex, int power)
    {
        if (__Hotfix_playAddBet is { } p)
        {
            p.Invoke(this, playerindex, power);
            return;
        }

        if (playerindex == SelfSeat)
        {
            ChangePlayerCoin(-power * curbets[SelfSeat]);
        }

        for (var i = 0; i < power; i++)
        {
            var chip = NewChip(playerindex, curbetsIdx[playerindex]);
            if (chip == null)
            {
                return;
            }

            curData.Bets_j[playerindex].Add(chip);
            var to = betsPos[playerindex][2] + new Vector2(addBetPosx[playerindex], 0f);
            addBetPosx[playerindex] += addx;
            Tweens.MoveAnchored((RectTransform)chip.transform, to, 0.2f);
        }
    }

    /// <summary>The seat's whole stake: ante unit × (r1 + r2 + r3 + 2).</summary>
    public long GetAllBet(int index)
    {
        if (__Hotfix_GetAllBet is { } p)
        {
            return p.Invoke<long>(this, index);
        }

        var r = Raises(index);
        return curbets[index] * (r[0] + r[1] + r[2] + 2);
    }

    /// <summary>The banker takes the seat's chips: all of them, or with <paramref name="isJustC"/> the c chip only.</summary>
    public void bankerGetBet(int playerindex, bool isJustC)
    {
        if (__Hotfix_bankerGetBet is { } p)
        {
            p.Invoke(this, playerindex, isJustC);
            return;
        }

        if (!isJustC)
        {
            if (curData.Bets_d.TryGetValue(playerindex, out var d))
            {
                FlyAndDestroy(d, BankerPos, 0.2f);
            }

            foreach (var j in curData.Bets_j[playerindex])
            {
                FlyAndDestroy(j, BankerPos, 0.2f);
            }
        }

        if (curData.Bets_c.TryGetValue(playerindex, out var c))
        {
            FlyAndDestroy(c, BankerPos, 0.2f);
        }
    }

    /// <summary>The banker pays a winning seat: its d and raise chips come back, each with a copy from the banker.</summary>
    public void playerGetBet(int playerindex)
    {
        if (__Hotfix_playerGetBet is { } p)
        {
            p.Invoke(this, playerindex);
            return;
        }

        var chips = new List<GameObject>();
        if (curData.Bets_d.TryGetValue(playerindex, out var d))
        {
            chips.Add(d);
        }

        chips.AddRange(curData.Bets_j[playerindex]);
        foreach (var chip in chips)
        {
            BankerPayBet(playerindex, chip);
            ReturnChip(playerindex, chip);
        }
    }

    /// <summary>A copy of the chip flies from the banker to the seat; the player's copy is credited on arrival.</summary>
    public void BankerPayBet(int playerindex, GameObject go)
    {
        if (__Hotfix_BankerPayBet is { } p)
        {
            p.Invoke(this, playerindex, go);
            return;
        }

        if (go == null || !go || mBets == null)
        {
            return;
        }

        var copy = Util.AddChild(mBets.gameObject, go);
        if (copy == null)
        {
            return;
        }

        ((RectTransform)copy.transform).anchoredPosition = BankerPos;
        copy.SetActive(true);
        ReturnChip(playerindex, copy);
    }

    /// <summary>Credits a chip: the value of its shown face (the face's position is the chip index).</summary>
    public void SelfGetBet(GameObject go)
    {
        if (__Hotfix_SelfGetBet is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        if (go == null || !go)
        {
            return;
        }

        var t = go.transform;
        for (var i = 0; i < t.childCount && i < bets.Count; i++)
        {
            if (t.GetChild(i).gameObject.activeSelf)
            {
                var value = Util.GetLong(bets[i]);
                Log.Error("========selfGetBet:======" + value.ToString(CultureInfo.InvariantCulture));
                ChangePlayerCoin(value);
            }
        }
    }

    /// <summary>A seat's result text: what a stayed winner gains, or the whole stake lost.</summary>
    public void showEndFunc(int playerindex, bool isStay, GameObject? label)
    {
        if (__Hotfix_showEndFunc is { } p)
        {
            p.Invoke(this, playerindex, isStay, label);
            return;
        }

        var total = GetAllBet(playerindex);
        var text = label?.transform.Find("Text")?.GetComponent<Text>();
        if (isStay && Won(playerindex))
        {
            var unit = curbets[playerindex];
            var m = WinPer(playerindex);
            var amount = total - unit + (m >= 1 ? unit * m : 0);
            SetText(text, string.Format(CultureInfo.InvariantCulture, "+{0:N0}", amount));
            SetActive(label, true);
            if (playerindex == SelfSeat)
            {
                AudioManager.Play3DSound(Defines.MusicType.die5);
            }
        }
        else
        {
            SetText(text, string.Format(CultureInfo.InvariantCulture, "-{0:N0}", total));
            SetActive(label, true);
        }
    }

    /// <summary>Shows a hand type's name on a label (type 1 high card to 9 straight flush); other types show nothing.</summary>
    public void playResult(int type, GameObject? label)
    {
        if (__Hotfix_playResult is { } p)
        {
            p.Invoke(this, type, label);
            return;
        }

        var text = type is >= 1 and <= 9 ? LocalizationExtension.GetString("JLB.rule_" + (10 - type).ToString(CultureInfo.InvariantCulture)) : string.Empty;
        if (text.Length == 0)
        {
            return;
        }

        SetText(label?.transform.Find("Text")?.GetComponent<Text>(), text);
        SetActive(label, true);
    }

    /// <summary>The end of a hand: hands shown, chips collected and paid, cards thrown, the player credited, results shown, then the next hand.</summary>
    public IEnumerator playEnd()
    {
        if (__Hotfix_playEnd is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        var selfPlays = curbets[SelfSeat] != 0;
        foreach (var pass in mPasss)
        {
            SetActive(pass, false);
        }

        for (var s = 0; s < 5; s++)
        {
            if (!Stayed(s))
            {
                continue;
            }

            if (s != SelfSeat)
            {
                openCard(s);
            }

            var label = ShowLabel(s);
            playResult(TypeOf(s), label);
            yield return new WaitForSeconds(1f);
            SetActive(label, false);
            yield return new WaitForSeconds(0.5f);
        }

        foreach (var card in curData.banker)
        {
            openCard(card);
        }

        playResult(TypeOf(5), mShow5);
        yield return new WaitForSeconds(1f);
        SetActive(mShow5, false);
        yield return new WaitForSeconds(0.5f);

        for (var s = 0; s < 5; s++)
        {
            if (s != SelfSeat || selfPlays)
            {
                bankerGetBet(s, Stayed(s) && Won(s));
            }
        }

        yield return new WaitForSeconds(1f);
        for (var s = 0; s < 5; s++)
        {
            if (Stayed(s) && Won(s))
            {
                playerGetBet(s);
            }
        }

        yield return new WaitForSeconds(1f);
        for (var s = 0; s < 5; s++)
        {
            if (Stayed(s) && (s != SelfSeat || selfPlays))
            {
                playdie(s);
            }
        }

        yield return new WaitForSeconds(0.5f);
        Util.DestroyAllChilds(mBets);
        yield return new WaitForSeconds(1f);

        // The last credit goes only to a player who stayed and won, so the result text and the balance agree.
        var m = WinPer(SelfSeat);
        if (selfPlays && Stayed(SelfSeat) && Won(SelfSeat) && m >= 0)
        {
            var credit = curbets[SelfSeat] * (m + 1);
            Log.Error("-----------显示结果：" + credit.ToString(CultureInfo.InvariantCulture));
            ChangePlayerCoin(credit);
        }

        for (var s = 0; s < 5; s++)
        {
            if (s != SelfSeat || selfPlays)
            {
                showEndFunc(s, Stayed(s), ShowLabel(s));
            }
        }

        yield return new WaitForSeconds(3f);
        doBet();
    }

    private static Sprite? Poker(string name) => GlobeUtiles.GetTinySprite(PokerSheet + "/" + name);

    private static void Show(Image? image, bool on)
    {
        if (image != null)
        {
            image.gameObject.SetActive(on);
        }
    }

    private bool Stayed(int seat) => curbets[seat] != 0 && Raises(seat)[2] != 0;

    private bool Won(int seat) => seat < curData.playerResult.Count && curData.playerResult[seat];

    private int WinPer(int seat) => seat < curData.playerwinPers.Count ? curData.playerwinPers[seat] : 0;

    private int TypeOf(int seat) => seat < curData.playerCardResultTypes.Count ? curData.playerCardResultTypes[seat] : 0;

    private GameObject? ShowLabel(int seat) => seat switch
    {
        0 => mShow0,
        1 => mShow1,
        2 => mShow2,
        3 => mShow3,
        _ => mShow4,
    };

    private GameObject? NewChip(int seat, int chipIndex)
    {
        if (mBetItem == null || mBets == null)
        {
            Log.Error("[CaribbeanView]no chip template or container");
            return null;
        }

        var chip = Util.AddChild(mBets.gameObject, mBetItem);
        if (chip == null)
        {
            return null;
        }

        var t = chip.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).gameObject.SetActive(i == chipIndex);
        }

        ((RectTransform)t).anchoredPosition = BetBegins[seat];
        chip.SetActive(true);
        t.SetAsLastSibling();
        return chip;
    }

    private void FlyAndDestroy(GameObject go, Vector2 to, float duration)
    {
        if (go == null || !go)
        {
            return;
        }

        go.transform.SetAsLastSibling();
        Tweens.MoveAnchored((RectTransform)go.transform, to, duration).WhenDone(() => Destroy(go));
    }

    private void ReturnChip(int seat, GameObject chip)
    {
        if (chip == null || !chip)
        {
            return;
        }

        chip.transform.SetAsLastSibling();
        Tweens.MoveAnchored((RectTransform)chip.transform, BetBegins[seat], 0.2f).WhenDone(() =>
        {
            if (seat == SelfSeat)
            {
                SelfGetBet(chip);
            }

            Destroy(chip);
        });
    }
}
