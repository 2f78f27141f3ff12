/*
 * Drives the shipped bull-poker view without a screen, from its first request to leaving the
 * table. A test opens the view through the rig, answers the queued requests itself, steps frames
 * of 0.05 s and then reads the view's fields and widgets. Some tests let the clock run; others set
 * curTime to -1 and call timeDown() to end betting at once, or assign curData and call getResult,
 * doEnd or playBet_OpenTime directly. A request must be queued before the rig can answer it. Tests
 * that need exact totals from thrown chips set lineNum to 0, so no simulated chips are mixed in.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// The rig writes process-wide state: the random seed, the alert hook on UIManager and the
/// small-sprite cache. xUnit does not run tests of one collection in parallel, so rigs built here
/// cannot overwrite each other's state.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class NiuniuViewTests : IDisposable
{
    private const string Info = "player.miniHandler.niuniuInfo";
    private const string Bet = "player.miniHandler.niuniu";
    /// <summary>
    /// xUnit creates the class anew for each test case, so a test starts with a fresh rig of
    /// 100,000 gold. The field is not readonly because one test swaps in a poorer player.
    /// </summary>
    private NiuniuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Texts as the table looks them up, whichever dictionary (or none) the process holds.
    private static string L(string key) => LocalizationExtension.GetString(key);

    private static JsonObject NoBullDeal() => NiuniuRig.Deal(
        NiuniuRig.Hand(1), NiuniuRig.Hand(1), NiuniuRig.Hand(1), NiuniuRig.Hand(1), NiuniuRig.Hand(1));

    [Fact]
    public void The_shipped_view_opens_with_its_widgets_and_asks_for_the_table_once_the_cards_are_in()
    {
        var view = _rig.Open();

        Assert.True(view.mStateTip0!.activeSelf);
        Assert.False(view.mStateTip1!.activeSelf);
        Assert.All(view.BetButtons, b => Assert.NotNull(b));
        Assert.All(view.mBetBtnActive, b => Assert.False(b!.activeSelf));
        Assert.All(view.mCardAllTxt, t => Assert.NotNull(t));
        Assert.All(view.mResultPayerTxt, t => Assert.NotNull(t));
        Assert.NotNull(view.mBankerPokerTxt);
        Assert.Equal("100,000", view.mSelfCoinNum!.text);
        Assert.Equal("Ann", view.mSelfName!.text);
        // The rig emptied the sprite cache before opening, so a hit means that opening the view
        // loaded the sheet.
        Assert.NotNull(GlobeUtiles.GetTinySprite("Public/Pokers/q@2x"));
        Assert.Single(_rig.Requests(Info));
        Assert.NotNull(view.mCardBtn_0!.GetComponent<EventTriggerListener>()?.onClick);

        // The chip buttons call the view with themselves.
        var call = Assert.Single(view.mBetbtn_5k!.GetComponent<Button>()!.onClick.persistentCalls);
        Assert.Equal(nameof(NiuniuView.OnBetBtnClick), call.methodName);
        Assert.Same(view.mBetbtn_5k, call.objectArgument);
    }

    /// <summary>
    /// The last value of a reply is the round limit and the first five set the chips. Three values,
    /// 300, 700 and 900, overwrite three chips and leave 10000 and 100000 in place; 900 is then
    /// both the third chip and the limit.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 100, 500, 1000, 5000, 10000, 50000 }, new long[] { 100, 500, 1000, 5000, 10000 }, 50000L)]
    [InlineData(new long[] { 300, 700, 900 }, new long[] { 300, 700, 900, 10000, 100000 }, 900L)]
    public void Info_replies_set_the_chips_and_the_round_limit(long[] bets, long[] chips, long limit)
    {
        var view = _rig.OpenAndStart(bets);

        Assert.Equal(chips, view.betCount);
        Assert.Equal(limit, view.betLimit);
        var shown = bets.Take(5).Select((_, i) => view.BetButtons[i]!.transform.Find("val")!.GetComponent<Text>()!.text);
        Assert.Equal(bets.Take(5).Select(Util.BigNumToString), shown);
        Assert.InRange(view.lineNum, 75, 99);
    }

    /// <summary>
    /// Labels are collected on change, so the clock compares as one sequence: 15 to 0 for betting,
    /// 11 to 0 for the deal, 5 to 0 for the result, then 15 again.
    /// </summary>
    [Fact]
    public void The_phase_clock_counts_each_phase_down_to_zero_and_holds_eleven_until_the_deal_arrives()
    {
        var view = _rig.OpenAndStart();
        var shown = new List<string>();
        var panel = new List<string>();
        void Run(float seconds)
        {
            for (var i = 0; i < (int)MathF.Round(seconds / NiuniuRig.Dt); i++)
            {
                _rig.Frames(1);
                if (shown.Count == 0 || shown[^1] != view.mTimeDown!.text)
                {
                    shown.Add(view.mTimeDown!.text);
                    // The result panel has its own clock text, sampled here whenever the main
                    // label changes during endTime.
                    if (view.curState == NiuniuState.endTime)
                    {
                        panel.Add(view.mResultTime!.text);
                    }
                }
            }
        }

        // Seventeen seconds outlast the sixteen betting labels. Three more show that the label
        // stays at 11 while the bet request is unanswered.
        Run(17f);
        Assert.Equal(NiuniuState.openTime, view.curState);
        Run(3f);
        Assert.Equal("11", shown[^1]);
        Assert.Single(_rig.Requests(Bet));
        Assert.Equal(new JsonObject { ["in"] = new JsonArray() }.ToJsonString(), _rig.Requests(Bet)[0].msg!.ToJsonString());

        _rig.Answer(Bet, NoBullDeal());
        // After the reply, twelve labels from 11 to 0 and six from 5 to 0 fill 18 seconds and lead
        // into the next betting phase.
        Run(18f);

        string[] Count(int from) => [.. Enumerable.Range(0, from + 1).Reverse().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
        var expected = Count(15).Concat(Count(11)).Concat(Count(5)).Append("15").ToList();
        Assert.Equal(expected, shown.Take(expected.Count));
        Assert.Equal(Count(5), panel);
        Assert.Equal(NiuniuState.betTime, view.curState);
        Assert.True(view.mStateTip0!.activeSelf);
        Assert.False(view.mResult!.activeSelf);
    }

    [Fact]
    public void Simulated_chips_land_only_while_the_count_is_above_one_and_raise_only_the_area_totals()
    {
        var view = _rig.OpenAndStart();
        var added = new Dictionary<string, int>();
        var before = Enumerable.Range(0, 4).Sum(_rig.ChipsOn);
        for (var frame = 0; frame < 17 * 20; frame++)
        {
            _rig.Frames(1);
            var label = view.curState + ":" + view.mTimeDown!.text;
            var now = Enumerable.Range(0, 4).Sum(_rig.ChipsOn);
            // The change in chip objects during this frame is credited to the label shown after
            // it, for example "betTime:7".
            added[label] = added.GetValueOrDefault(label) + now - before;
            before = now;
        }

        Assert.True(Enumerable.Range(2, 14).Sum(i => added.GetValueOrDefault("betTime:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) > 20);
        // From label 1 on the net change must be zero. The second argument prints the whole tally
        // if the check fails.
        Assert.True(0 == added.GetValueOrDefault("betTime:1") + added.GetValueOrDefault("betTime:0") + added.Where(kv => kv.Key.StartsWith("openTime", StringComparison.Ordinal)).Sum(kv => kv.Value), string.Join(",", added.Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Equal(100_000, view.mSelfCoin);
        Assert.All(view.mCardSelfObj, o => Assert.False(o!.activeSelf));
        var totals = view.mCardAll.Sum();
        Assert.True(totals > 0);
        Assert.Equal(Util.BigNumToString(view.mCardAll[0]), view.mCardAllTxt[0]!.text);
    }

    [Fact]
    public void The_players_chip_lowers_the_shown_coin_at_once_and_counts_when_it_lands()
    {
        var view = _rig.OpenAndStart();
        view.lineNum = 0;

        // Chip 1 of the default set is worth 1000. The coin drops in the click itself, while the
        // area totals wait until the chip has landed, within the 0.55 s (11 frames) run below.
        _rig.Stake(1, 2);
        Assert.Equal(99_000, view.mSelfCoin);
        Assert.Equal("99,000", view.mSelfCoinNum!.text);
        Assert.Equal(0, view.mCardAll[2]);
        Assert.True(view.mBetBtnActive[1]!.activeSelf);
        _rig.Seconds(0.55f);
        Assert.Equal(1000, view.mCardAll[2]);
        Assert.Equal(1000, view.mCardSelf[2]);
        Assert.True(view.mCardSelfObj[2]!.activeSelf);
        Assert.Equal("1,000", view.mCardSelfTxt[2]!.text);

        // The selection stays: a second click on an area throws another; the biggest chip wears its mark.
        view.OnCardBtnClick(view.mCardBtn_2!);
        // Throws chip 4, worth 100,000, on area 0 as a simulated bet: mCardAll[0] rises while
        // mCardSelf[0] stays 0.
        view.playBet_BetTime(0, 4, false, false);
        _rig.Seconds(0.55f);
        Assert.Equal(2000, view.mCardSelf[2]);
        Assert.Equal(2000, view.curBetData.getBet(2));
        Assert.True(view.mBets!.Find("0")!.GetChild(0).Find("top")!.gameObject.activeSelf);
        Assert.Equal(100_000, view.mCardAll[0]);
        Assert.Equal(0, view.mCardSelf[0]);
        Assert.Empty(_rig.Alerts.Calls);
    }

    [Fact]
    public void With_3000_gold_one_1000_chip_goes_down_and_the_second_and_a_5000_chip_are_refused()
    {
        // The first rig must go before the second is built: its Dispose clears the alert hook and
        // the sprite cache, and run later it would undo the new rig's setup.
        _rig.Dispose();
        _rig = new NiuniuRig(gold: 3000);
        var view = _rig.OpenAndStart();

        // 3000 gold covers a total stake of 1000, a third of it. A second chip would make 2000, so
        // it is refused although 2000 coins are still shown.
        _rig.Stake(1, 0);
        Assert.Equal(2000, view.mSelfCoin);
        view.OnCardBtnClick(view.mCardBtn_1!);
        Assert.Equal(L("NN.tip1"), Assert.Single(_rig.AlertTexts));
        Assert.Equal(2000, view.mSelfCoin);

        // The 5000 chip is refused on selection, before an area is chosen, and the earlier
        // selection is kept.
        view.OnBetBtnClick(view.mBetbtn_5k!);
        Assert.Equal(L("NN.tip1"), _rig.AlertTexts.Last());
        Assert.Same(view.mBetbtn_1k, view.mCurBetBtn);
    }

    [Fact]
    public void A_stake_over_both_limits_is_refused_for_the_limit_at_placement_and_for_the_third_at_selection()
    {
        var view = _rig.OpenAndStart(200, 1000, 5000, 10000, 100000, 30000);
        for (var i = 0; i < 3; i++)
        {
            _rig.Stake(3, i);
        }

        Assert.Equal(70_000, view.mSelfCoin);
        // A fourth 10,000 would make 40,000, over both the limit of 30,000 and a third of the
        // gold, 33,333. Clicking an area reports the limit (NN.tip2); choosing the chip again
        // reports the third (NN.tip1).
        view.OnCardBtnClick(view.mCardBtn_3!);
        Assert.Equal(L("NN.tip2"), Assert.Single(_rig.AlertTexts));
        view.OnBetBtnClick(view.mBetbtn_1w!);
        Assert.Equal(L("NN.tip1"), _rig.AlertTexts.Last());
        Assert.Equal(30_000, view.curBetData.GetJsonArray().Sum(n => (long)n!["gold"]!));
    }

    [Fact]
    public void Clicking_an_area_without_a_chip_or_after_betting_closed_does_nothing()
    {
        var view = _rig.OpenAndStart();
        view.OnCardBtnClick(view.mCardBtn_0!);
        Assert.Equal(0, _rig.ChipsOn(0));

        view.OnBetBtnClick(view.mBetbtn_1k!);
        view.lineNum = 0;
        view.curTime = -1;
        view.timeDown();
        Assert.Equal(NiuniuState.openTime, view.curState);
        Assert.Null(view.mCurBetBtn);
        Assert.False(view.mBetbtn_1k!.GetComponent<Button>()!.interactable);
        // Calling the handler directly goes past the disabled button, so the view itself has to
        // ignore the click, and without an alert.
        view.OnCardBtnClick(view.mCardBtn_0!);
        Assert.Equal(0, _rig.ChipsOn(0));
        Assert.Empty(_rig.Alerts.Calls);
    }

    [Fact]
    public void The_deal_lays_25_cards_in_turn_over_two_and_a_half_seconds_and_reveals_every_hand()
    {
        var view = _rig.OpenAndStart();
        view.curTime = -1;
        view.timeDown();
        _rig.Frames(1);
        _rig.Answer(Bet, NiuniuRig.Deal(
            NiuniuRig.Hand(3, 0, 0, 10, 11, 12, 13, 10),
            NiuniuRig.Hand(2, 7, 1, 1, 2, 7, 14, 3),
            NiuniuRig.Hand(1),
            NiuniuRig.Hand(2, 9, -1),
            NiuniuRig.Hand(1)));
        var order = new List<int>();
        var counts = new int[6];
        var frames = 0;
        var firstAt = -1;
        var landedAt = -1;
        // Ends when the last card reaches its place, or after 120 frames with landedAt still -1,
        // which the range check below rejects.
        while (frames++ < 120 && landedAt < 0)
        {
            _rig.Frames(1);
            for (var h = 5; h >= 1; h--)
            {
                for (; counts[h] < view.HandOf(h).Count; counts[h]++)
                {
                    order.Add(h);
                    firstAt = firstAt < 0 ? frames : firstAt;
                }
            }

            // Cards of a hand lie 25 apart, so the fifth stands 4 x 25 = 100 to the right of the
            // first. The count alone would not show that the card has arrived.
            if (view.player3.Count == 5 && ((RectTransform)view.player3[4].transform).anchoredPosition == new Vector2(230f + 100f, -124f))
            {
                landedAt = frames;
            }
        }

        Assert.Equal(Enumerable.Repeat(new[] { 5, 4, 3, 2, 1 }, 5).SelectMany(x => x), order);
        Assert.InRange((landedAt - firstAt + 1) * NiuniuRig.Dt, 2.45f, 2.65f);
        Assert.Null(view.pokergo);
        Assert.Equal(25, view.mPokers!.childCount);
        Assert.Equal(new Vector2(-50f + 100f, 225f), ((RectTransform)view.banker[4].transform).anchoredPosition);
        Assert.Equal(new Vector2(-313f + 50f, -124f), ((RectTransform)view.player0[2].transform).anchoredPosition);

        _rig.Seconds(3f);
        Assert.All(view.player0, c => Assert.False(c.transform.Find("sp")!.gameObject.activeSelf));
        var joker = view.player0[3].transform;
        Assert.True(joker.Find("joker")!.gameObject.activeSelf);
        Assert.False(joker.Find("num")!.gameObject.activeSelf);
        // Hand assigns suits by index modulo 4, so the fourth banker card, point 13, has suit 3
        // (black) and the third has suit 2 (red).
        var king = view.banker[3].transform;
        Assert.Same(GlobeUtiles.GetTinySprite("Public/Pokers/k@2x"), king.Find("num")!.GetComponent<Image>()!.sprite);
        Assert.Same(GlobeUtiles.GetTinySprite("Public/Pokers/heitao"), king.Find("flowtypeSmall")!.GetComponent<Image>()!.sprite);
        Assert.Equal(NiuniuView.SuitBlack, king.Find("num")!.GetComponent<Image>()!.color);
        Assert.Equal(NiuniuView.SuitRed, view.banker[2].transform.Find("flowtype")!.GetComponent<Image>()!.color);
        Assert.Equal(0.36f, view.banker[0].transform.localScale.x, 3);
        Assert.True(view.mPlayer3Result!.activeSelf);
        Assert.Equal(L("NN.N10"), view.mBankerPokerTxt!.text);
        Assert.Equal(L("NN.N7"), view.mResultPokerTxt[0]!.text);
        // The player has no stake on area 2, so its line shows a text instead of an amount.
        Assert.Equal(L("NN.tip14"), view.mResultPayerTxt[2]!.text);
    }

    /// <summary>
    /// A win pays by the area's hand and a loss by the banker's: factor 3 for type 3, 2 for type 2
    /// with 8 or 9 points, 1 in the other rows. The multiple is that factor on a win. On a loss it
    /// is the part beyond the stake already laid, negated: factor 3 gives -2 and factor 1 gives 0.
    /// Result 0 is settled as a loss.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, string, long, long, long> Payouts => new()
    {
        // area type, points, result, banker type, banker points, multiple, text, winCoin, playerWin, bankerWin (a = 1000, T = 6200)
        { 3, 0, 1, 1, 0, 3, "+3,000", 4000, 3000, -18600 },
        { 2, 8, 1, 2, 5, 2, "+2,000", 3000, 2000, -12400 },
        { 2, 7, 1, 1, 0, 1, "+1,000", 2000, 1000, -6200 },
        { 1, 0, 1, 1, 0, 1, "+1,000", 2000, 1000, -6200 },
        { 1, 0, -1, 3, 0, -2, "-3,000", 0, -3000, 18600 },
        { 2, 9, -1, 2, 9, -1, "-2,000", 0, -2000, 12400 },
        { 2, 9, 0, 2, 7, 0, "-1,000", 0, -1000, 6200 },
        { 3, 0, -1, 1, 0, 0, "-1,000", 0, -1000, 6200 },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void Each_area_is_paid_by_the_winning_hand(int type, int points, int result, int bankerType, int bankerPoints, int more, string text, long win, long player, long banker)
    {
        var view = _rig.Open();
        // The deal is put in by hand, so getResult can be checked without playing a round. The
        // hand under test is the second client hand, which is area 1.
        view.curData = new NiuniuData(NiuniuRig.Deal(NiuniuRig.Hand(bankerType, bankerPoints), NiuniuRig.Hand(1), NiuniuRig.Hand(type, points, result), NiuniuRig.Hand(1), NiuniuRig.Hand(1)));
        view.curBetData.AddBet(1, 1, 1000);
        view.mCardAll[1] = 6200;
        // The leftover 7 proves that getResult writes the multiple even when the outcome is 0.
        view.mBetMore[1] = 7;

        view.getResult(1);

        Assert.Equal(more, view.mBetMore[1]);
        Assert.Equal(text, view.mResultPayerTxt[1]!.text);
        Assert.Equal((win, player, banker, 6200L), (view.winCoin, view.playerWin, view.bankerWin, view.allBets));
    }

    [Fact]
    public void A_raised_loss_and_a_raised_win_move_the_chips_in_the_five_settlement_steps()
    {
        var view = _rig.OpenAndStart();
        view.lineNum = 0;
        view.curData = new NiuniuData(NiuniuRig.Deal(NiuniuRig.Hand(3), NiuniuRig.Hand(1), NiuniuRig.Hand(1, 0, -1), NiuniuRig.Hand(2, 9, 1), NiuniuRig.Hand(1)));
        // The player's 1000 plus simulated 5000 and 200 make 6200 on area 1, which loses at triple
        // to the banker's type 3. Area 2 holds the player's 5000 and a simulated 1000 and wins at
        // double.
        _rig.Stake(1, 1);
        view.playBet_BetTime(1, 2, false, false);
        view.playBet_BetTime(1, 0, false, false);
        _rig.Stake(2, 2);
        view.playBet_BetTime(2, 1, false, false);
        _rig.Seconds(0.6f);
        Assert.Equal(6200, view.mCardAll[1]);
        var coin = view.mSelfCoin;
        for (var i = 0; i < 4; i++)
        {
            view.getResult(i);
        }

        Assert.Equal("-3,000", view.mResultPayerTxt[1]!.text);
        Assert.Equal("+10K", view.mResultPayerTxt[2]!.text);
        // winCoin is the 5,000 stake handed back plus 10,000 won.
        Assert.Equal(15_000, view.winCoin);
        Assert.Equal([-2, -2, 2, -2], view.mBetMore);

        view.StartCoroutine(view.playBet_OpenTime());
        _rig.Frames(1);
        // Five chips join the three on the losing area. The coin drops by another 2 x 1000, which
        // with the stake already taken makes the -3,000 shown.
        Assert.Equal(3 + 3 + 2, _rig.ChipsOn(1));
        Assert.Equal(coin - 2000, view.mSelfCoin);
        // By about 1.4 s the losing area is swept, and by 1.7 s four chips have joined the two on
        // the winning area.
        _rig.Seconds(1.35f);
        Assert.Equal(0, _rig.ChipsOn(1));
        _rig.Seconds(0.3f);
        Assert.Equal(2 + 4, _rig.ChipsOn(2));
        _rig.Seconds(1.05f);
        // At about 2.75 s three of the six chips are within 120 units of the player's coin. Half a
        // second later the area is empty and winCoin has been credited.
        var toPlayer = Enumerable.Range(0, 6).Count(i => Vector2.Distance(((RectTransform)view.mBets!.Find("2")!.GetChild(i)).anchoredPosition, NiuniuView.slefCoinPos) < 120f);
        Assert.Equal(3, toPlayer);
        _rig.Seconds(0.5f);
        Assert.Equal(0, _rig.ChipsOn(2));
        Assert.Equal(coin - 2000 + 15_000, view.mSelfCoin);
    }

    [Fact]
    public void An_area_settled_at_zero_is_collected_like_any_loss_so_no_chip_stays()
    {
        var view = _rig.OpenAndStart();
        view.lineNum = 0;
        view.curData = new NiuniuData(NiuniuRig.Deal(NiuniuRig.Hand(1), NiuniuRig.Hand(1, 0, 0), NiuniuRig.Hand(1), NiuniuRig.Hand(1), NiuniuRig.Hand(1)));
        view.playBet_BetTime(0, 1, false, false);
        _rig.Seconds(0.6f);
        // The banker's type 1 gives factor 1, so nothing is due beyond the stake and the multiple
        // is 0. The sweep must still treat that as a loss, or the chip would stay on the table.
        view.getResult(0);
        Assert.Equal(0, view.mBetMore[0]);
        view.StartCoroutine(view.playBet_OpenTime());
        _rig.Seconds(1.5f);
        Assert.Equal(0, _rig.ChipsOn(0));
    }

    /// <summary>
    /// A result of 0 counts as not won, so the second row has no winning area. The third row pins
    /// the signs at zero: the player's line starts with -0 and the banker's with +0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, 0, "+", "-")]
    [InlineData(new[] { -1, 0, -1, -1 }, 1, "-", "+")]
    [InlineData(new[] { 1, -1, -1, -1 }, 2, "-0", "+0")]
    public void The_result_panel_marks_all_none_or_some_areas_won(int[] results, int marker, string mine, string bank)
    {
        var view = _rig.Open();
        view.curData = new NiuniuData(NiuniuRig.Deal(NiuniuRig.Hand(1), [.. results.Select(r => NiuniuRig.Hand(1, 0, r))]));
        view.playerWin = marker switch { 0 => 500, 1 => -200, _ => 0 };
        view.bankerWin = marker switch { 0 => -500, 1 => 200, _ => 0 };
        view.doEnd();

        Assert.True(view.mResult!.activeSelf);
        Assert.Equal([marker == 0, marker == 1, marker == 2], new[] { view.mResultTip0, view.mResultTip1, view.mResultTip2 }.Select(t => t!.activeSelf));
        Assert.StartsWith(mine, view.mResultMyGet!.text, StringComparison.Ordinal);
        Assert.StartsWith(bank, view.mResultAllGet!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Leaving_mid_round_stops_the_clock_and_every_flight_and_sends_nothing_later()
    {
        var view = _rig.OpenAndStart();
        _rig.Seconds(16.5f);
        _rig.Stake(0, 0);
        _rig.Seconds(1f);
        Assert.Single(_rig.Requests(Bet));
        _rig.Answer(Bet, NoBullDeal());
        // The 25 cards take about 2.5 s to lay, so half a second in, leaving interrupts the deal.
        _rig.Seconds(0.5f);
        Assert.True(view.mPokers!.childCount > 0);

        view.OnExitClick();
        Assert.False(view.IsInvoking(NiuniuView.TickName));
        Assert.False(Tweens.IsTweening(view.mPokers) || view.mPokers.Cast<Transform>().Any(Tweens.IsTweening));
        Assert.Empty(GlobeUtiles.mTinySpriteCache);
        // A full round shows 34 labels of about a second each, so within 40 s a surviving clock
        // would send another bet request.
        _rig.Seconds(40f);
        Assert.Single(_rig.Requests(Bet));
        Assert.False(_rig.Host.UI.HasUIForm(Ombrel.AssetUtility.GetUIFormAsset(NiuniuRig.Path)));
        Assert.Equal(0, Enumerable.Range(0, 4).Sum(_rig.ChipsOn));
        Assert.Equal(0, view.mPokers.childCount);
    }

    [Fact]
    public void A_reply_without_a_full_deal_or_a_failed_exchange_shows_the_network_alert_and_its_confirm_leaves()
    {
        var view = _rig.OpenAndStart();
        view.curTime = -1;
        view.timeDown();
        _rig.Frames(1);
        // All five hands are present, but 12 bull points on one of them are enough for the whole
        // reply to be dropped.
        _rig.Answer(Bet, NiuniuRig.Deal(NiuniuRig.Hand(1), NiuniuRig.Hand(1), NiuniuRig.Hand(2, 12, 1), NiuniuRig.Hand(1), NiuniuRig.Hand(1)));
        _rig.Frames(2);
        Assert.Null(view.curData);
        Assert.Equal(L("Public.notworkError"), Assert.Single(_rig.AlertTexts));
        Assert.Equal(0, view.mPokers!.childCount);
        Assert.False(view.IsInvoking(NiuniuView.TickName));

        // The alert was recorded and not shown, so its third argument, the confirm callback, is
        // called by hand.
        var confirm = (AlertView.OnConfirmButtonClickerDelegate)_rig.Alerts.Calls[0][2]!;
        confirm();
        _rig.Seconds(1f);
        Assert.False(_rig.Host.UI.HasUIForm(Ombrel.AssetUtility.GetUIFormAsset(NiuniuRig.Path)));

        // Reopening starts again: the bet marker, 15 and a fresh info exchange; the chips' values stay.
        var again = _rig.Open();
        Assert.Equal(NiuniuState.betTime, again.curState);
        Assert.Equal(15, again.curTime);
        // The connection still lists the answered first request, so the new one makes two. Fail
        // picks the pending one.
        Assert.Equal(2, _rig.Requests(Info).Length);
        _rig.Fail(Info);
        _rig.Frames(2);
        Assert.Equal(2, _rig.Alerts.Calls.Count);
    }
}
