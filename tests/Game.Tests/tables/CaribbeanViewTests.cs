/*
 * Tests the poker table on two levels: TexasData and TexasCard, which parse the server replies,
 * and CaribbeanView, which plays a round with them. The data tests pass JSON straight to the init
 * methods and read the card queue and results. The view tests run on a TexasRig, which opens the
 * form, advances time, records requests and alerts, and supplies the replies. A round goes from
 * betting through the start request and the dealt cards to raises, next requests and the payout,
 * so the order of rig calls in a test matters. Seat 2 is the player throughout.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

public sealed class TexasDataTests
{
    /// <summary>
    /// Each text is one rank character and one suit letter: T stands for ten and an ace counts as
    /// 1, not 14. The index comes from the constructor, and init leaves it alone.
    /// </summary>
    [Theory]
    [InlineData("TH", 10, Suits.Heart)]
    [InlineData("AS", 1, Suits.Spade)]
    [InlineData("7C", 7, Suits.Club)]
    [InlineData("KD", 13, Suits.Diamond)]
    [InlineData("QH", 12, Suits.Heart)]
    [InlineData("JC", 11, Suits.Club)]
    [InlineData("2S", 2, Suits.Spade)]
    public void Card_texts_read_rank_then_suit(string text, int point, Suits suit)
    {
        var card = new TexasCard(3);
        Assert.True(card.init(text));
        Assert.Equal((3, point, suit), (card.index, card.point, card.color));
    }

    /// <summary>
    /// "1S" fails because the ace is written A, and "10H" because the ten is T. The card starts
    /// with a known point and suit, so a partly applied parse would show up.
    /// </summary>
    [Theory]
    [InlineData("1S")]
    [InlineData("XS")]
    [InlineData("AX")]
    [InlineData("10H")]
    [InlineData("")]
    public void Unknown_card_texts_are_refused_and_leave_the_card_as_it_was(string text)
    {
        var card = new TexasCard(12, 5, Suits.Club);
        Assert.False(card.init(text));
        Assert.Equal((5, Suits.Club), (card.point, card.color));
    }

    [Fact]
    public void The_hole_cards_queue_banker_then_seats_twice_with_the_player_only_when_playing()
    {
        var playing = new TexasData();
        Assert.True(playing.initFrist(new JsonObject { ["my"] = new JsonObject { ["cards"] = TexasRig.Texts("AS", "KH") } }, true));
        // Indexes number the dealing order: 0 is the banker, 1 to 5 the seats, then 6 and 7 to 11
        // for the second round. Seat 2 thus owns 3 and 9, exactly the two missing from the queue
        // when the player only watches.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], playing.cards.Select(c => c.index));
        Assert.Equal((1, Suits.Spade, 13, Suits.Heart), (playing.players[2][0].point, playing.players[2][0].color, playing.players[2][1].point, playing.players[2][1].color));

        var watching = new TexasData();
        Assert.True(watching.initFrist(new JsonObject { ["my"] = new JsonObject { ["cards"] = TexasRig.Texts("AS", "KH") } }, false));
        Assert.Equal([0, 1, 2, 4, 5, 6, 7, 8, 10, 11], watching.cards.Select(c => c.index));

        // One unreadable card is enough to fail the whole reply.
        Assert.False(new TexasData().initFrist(new JsonObject { ["my"] = new JsonObject { ["cards"] = TexasRig.Texts("AS", "ZZ") } }, true));
    }

    [Fact]
    public void The_board_replies_queue_the_flop_then_turn_and_river_and_read_the_whole_board()
    {
        var data = new TexasData();
        Assert.True(data.initSecond(new JsonObject { ["board"] = TexasRig.Texts("2C", "3D", "4H") }));
        // The board continues the numbering after the twelve hole cards: 12 to 14 for the flop, 15
        // and 16 for turn and river.
        Assert.Equal([12, 13, 14], data.cards.Select(c => c.index));
        // Emptying the queue lets the next check see only what iniThird adds. Boards is separate
        // and holds all five cards, while a reply with three is refused at this stage.
        data.cards.Clear();
        Assert.True(data.iniThird(new JsonObject { ["board"] = TexasRig.Texts("2C", "3D", "4H", "TS", "JS") }));
        Assert.Equal([15, 16], data.cards.Select(c => c.index));
        Assert.Equal([2, 3, 4, 10, 11], data.boards.Select(c => c.point));
        Assert.False(data.iniThird(new JsonObject { ["board"] = TexasRig.Texts("2C", "3D", "4H") }));
        Assert.False(data.initSecond(new JsonObject()));
    }

    [Fact]
    public void The_last_reply_fills_the_results_in_seat_order_with_the_banker_sixth_or_fails_without_its_parts()
    {
        var data = new TexasData();
        // The first entry is the player's and lands at seat 2; the other four fill seats 0, 1, 3
        // and 4 in order. So the win value 3 appears at index 2 and the 2 of the last entry at
        // index 4. A result of 1 reads as true, -1 as false.
        var reply = TexasRig.Last(TexasRig.Seat(5, 1, 3), TexasRig.Seat(1, -1, 0, "AS", "AD"), TexasRig.Seat(2, 1, 0, "KS", "KD"), TexasRig.Seat(3, -1), TexasRig.Seat(4, 1, 2, "9C", "9H"));
        Assert.True(data.initFourthly(reply));
        Assert.Equal([0, 0, 3, 0, 2], data.playerwinPers);
        Assert.Equal([1, 2, 5, 3, 4, 2], data.playerCardResultTypes);
        Assert.Equal([false, true, true, false, true], data.playerResult);
        Assert.Equal(1, data.players[0][0].point);
        Assert.Equal(13, data.players[1][0].point);
        Assert.Equal(9, data.players[4][1].point);
        Assert.Equal((13, Suits.Heart), (data.banker[0].point, data.banker[0].color));

        // Only three other seats are given here where four are needed, so the reply fails even
        // though the banker is present.
        var short3 = TexasRig.Last(TexasRig.Seat(5, 1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1));
        Assert.False(new TexasData().initFourthly(short3));
        var noBanker = TexasRig.Last(TexasRig.Seat(5, 1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1));
        noBanker.Remove("banker");
        Assert.False(new TexasData().initFourthly(noBanker));
        Assert.False(new TexasData().initFourthly(new JsonObject()));
    }
}

/// <summary>
/// Drives the real view through the rig. xUnit creates a new instance for each test case, so every
/// case gets its own rig and disposes of it.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CaribbeanViewTests : IDisposable
{
    private const string Info = CaribbeanView.InfoRoute;
    private const string Start = CaribbeanView.StartRoute;
    private const string Next = CaribbeanView.NextRoute;
    private readonly TexasRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Expected alert texts are looked up by key, so the tests don't depend on the wording of the
    /// loaded language.
    /// </summary>
    private static string L(string key) => LocalizationExtension.GetString(key);

    [Fact]
    public void The_shipped_table_labels_its_buttons_and_chip_faces_and_hides_buttons_without_a_value()
    {
        var view = _rig.Open();
        Assert.Single(_rig.Requests(Info));
        var chip = view.mBetItem!.transform;
        Assert.Equal(["1", "2", "3", "4", "5"], chip.Cast<Transform>().Select(t => t.name));
        Assert.All(chip.Cast<Transform>(), t => Assert.NotNull(t.Find("val")?.GetComponent<Text>()));
        Assert.All(new[] { view.mShow0, view.mShow5, view.mPass4, view.mTime3, view.mTip, view.mLookTip, view.mAdd3_p, view.mPokerItem }, w => Assert.NotNull(w));
        Assert.Equal("100,000", view.mPlayerCoin!.text);

        // Three values for more buttons than that: the first three get labels and mBet4 is hidden.
        // Chip faces are named from 1, so "3/val" shows the third value, 1000.
        _rig.Answer(Info, new JsonObject { ["bets"] = new JsonArray(100, 500, 1000) });
        _rig.Frames(2);
        Assert.Equal(new long[] { 100, 500, 1000 }.Select(Util.BigNumToString), view.BetButtons.Take(3).Select(b => b!.transform.Find("val")!.GetComponent<Text>()!.text));
        Assert.False(view.mBet4!.activeSelf);
        Assert.Equal(Util.BigNumToString(1000), chip.Find("3/val")!.GetComponent<Text>()!.text);
        Assert.Equal(TexasState.betTime, view.curState);
        Assert.True(view.mBtnBet!.activeSelf && view.mTip!.activeSelf && view.mTime2!.activeSelf);
    }

    [Fact]
    public void Untouched_the_player_watches_seats_act_within_five_seconds_and_the_start_goes_half_a_second_after_the_time_out()
    {
        var view = _rig.OpenAndStart();
        Assert.Equal("10", view.mTimeDown2!.text);
        // After 5.1 seconds the simulated seats have all bet but the player's countdown of 10
        // still runs. Eight children are two chips for each of the four other seats.
        _rig.Seconds(5.1f);
        Assert.All(CaribbeanView.SimSeats, s => Assert.True(view.curbets[s] > 0));
        Assert.Equal(8, view.mBets!.childCount);
        Assert.True(view.mBtnBet!.activeSelf);

        _rig.Seconds(5f);
        Assert.False(view.mBtnBet.activeSelf);
        Assert.True(view.mLookTip!.activeSelf);
        Assert.False(view.mTime2!.activeSelf);
        // At 10.1 seconds betting has closed but the half second before the request isn't over, so
        // nothing may have been sent. The next 0.6 seconds pass that point, and the bet goes out
        // as 0 because the player never chose one.
        Assert.Empty(_rig.Requests(Start));
        _rig.Seconds(0.6f);
        Assert.Equal(TexasState.addBet1, view.curState);
        Assert.Equal(new JsonObject { ["bet"] = 0 }.ToJsonString(), Assert.Single(_rig.Requests(Start)).msg!.ToJsonString());

        // Watching: ten cards dealt 0.38 s apart, none of them the player's, and no player countdown after them.
        _rig.Answer(Start, new JsonObject { ["my"] = new JsonObject { ["cards"] = TexasRig.Texts("AS", "AH") } });
        // Ten cards at 0.38 seconds take 3.8 seconds, and 0.3 more lets the last one finish. Cards
        // and chips share the mBets parent, so the eight chips are subtracted below.
        _rig.Seconds(10 * 0.38f + 0.3f);
        Assert.Equal(10, view.mBets.childCount - 8);
        Assert.Null(view.curData.players[2][0].tran);
        Assert.False(view.mTime2.activeSelf || view.mBtnAdd1!.activeSelf);
        // The first simulated seat may be counting down, have passed or have raised by now, so
        // each of these outcomes is accepted.
        Assert.True(view.mTime0!.activeSelf || view.mPass0!.activeSelf || view.AddBet0[0] > 0);
    }

    /// <summary>
    /// With an ante of 100, a button needs its number times 100: mAdd4 accepts 400 and refuses 399.
    /// The two buttons ending in _p cost nothing and work with an empty balance.
    /// </summary>
    public static TheoryData<string, long, bool> Raises => new()
    {
        { "mAdd4", 400, true },
        { "mAdd4", 399, false },
        { "mAdd3", 300, true },
        { "mAdd3", 299, false },
        { "mAdd2", 200, true },
        { "mAdd2", 100, false },
        { "mAdd1", 100, true },
        { "mAdd1", 99, false },
        { "mAdd1_p", 0, true },
        { "mAdd3_p", 0, true },
    };

    [Theory]
    [MemberData(nameof(Raises))]
    public void A_raise_needs_its_multiple_of_the_ante_in_the_balance_and_a_refusal_leaves_the_countdown_running(string button, long coin, bool accepted)
    {
        var view = _rig.OpenAndStart();
        // Ante, balance, button group and countdown are set by hand, which skips the dealing. The
        // group and countdown must be running beforehand, or a refusal that leaves them untouched
        // couldn't be told from an accepted click.
        view.curbets[2] = 100;
        view.setPlayerCoin(coin);
        var go = (GameObject)typeof(CaribbeanView).GetField(button)!.GetValue(view)!;
        var group = go.transform.parent!.gameObject;
        group.SetActive(true);
        view.mTime2!.SetActive(true);
        view.InvokeRepeating(nameof(CaribbeanView.timeDown2), 0f, 1f);

        view.OnBtnAddClick(go);
        Assert.Equal(!accepted, group.activeSelf);
        Assert.Equal(!accepted, view.IsInvoking(nameof(CaribbeanView.timeDown2)) && view.mTime2.activeSelf);
        var k = button switch { "mAdd4" => 4, "mAdd3" => 3, "mAdd2" => 2, "mAdd1" => 1, _ => 0 };
        Assert.Equal(accepted ? coin - (k * 100) : coin, view.playerCoin);
        if (!accepted)
        {
            Assert.Equal(L("JLB.goldNotEnought"), Assert.Single(_rig.AlertTexts));
        }
    }

    [Fact]
    public void An_ante_needs_three_units_and_exactly_three_pays_two()
    {
        // The balance is set before the form opens, because the view takes its starting coins from
        // the player.
        _rig.Player.gold = 300;
        var view = _rig.OpenAndStart();
        view.OnBtnBetClick(view.mBet2!);
        Assert.Equal(L("JLB.goldNotEnought1"), Assert.Single(_rig.AlertTexts));
        Assert.True(view.mBtnBet!.activeSelf && view.IsInvoking(nameof(CaribbeanView.timeDown2)));
        Assert.Equal(0, view.curbets[2]);

        // The balance must cover three times the ante, though the click takes only two: 300 is
        // just enough for 100, and 100 remains. That leftover covers a raise of one ante. Curbets
        // records the single ante, not the 200 paid.
        view.OnBtnBetClick(view.mBet1!);
        Assert.Equal((100L, 100L), (view.curbets[2], view.playerCoin));
        Assert.Equal("100", view.mBetDText!.text);
        Assert.False(view.mBtnBet.activeSelf || view.mTime2!.activeSelf);
    }

    /// <summary>
    /// The stake is 200 for the ante and 400 + 200 + 100 for the raises, 900 in all. The net gain
    /// is the raises plus one ante, 700 + 100 = 800; a win value of 3 adds 3 * 100, giving 1,100.
    /// Gain is measured from the balance before the bets, so the payout also returns the 900.
    /// </summary>
    [Theory]
    [InlineData(0, "+800", 800L)]
    [InlineData(3, "+1,100", 1100L)]
    public void A_stayed_winner_is_credited_what_the_result_text_says(int winPer, string text, long gain)
    {
        var view = _rig.OpenAndStart();
        _rig.Seconds(6f);
        // Six seconds let the simulated seats place their bets; stopping the coroutines then keeps
        // the normal round from running alongside the playEnd started below.
        view.StopAllCoroutines();
        view.mBtnBet!.SetActive(false);
        var start = view.playerCoin;

        // Ante 100 (two chips) and raises of 4, 2 and 1.
        view.curbets[2] = 100;
        view.curbetsIdx[2] = 0;
        // The ante has to be deducted here, since playBet doesn't account for it, whereas the
        // raise loop takes its own 700. The balance check after the loop depends on both.
        view.ChangePlayerCoin(-200);
        view.playBet(2, 0);
        foreach (var (phase, k) in new[] { (0, 4), (1, 2), (2, 1) })
        {
            view.playAddBet(2, k);
            view.selfAddBet[phase] = k;
        }

        Assert.Equal(start - 900, view.playerCoin);
        Assert.True(view.curData.initFourthly(TexasRig.Last(TexasRig.Seat(7, 1, winPer), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1), TexasRig.Seat(1, -1))));
        foreach (var s in CaribbeanView.SimSeats)
        {
            view.Raises(s)[2] = 0;
        }

        view.StartCoroutine(view.playEnd());
        // The pauses add up to 6.9 seconds, when the result is showing and the table is already
        // cleared. Three more seconds hide it and return to betting.
        _rig.Seconds(1.6f + 1.5f + 1f + 1f + 0.5f + 1f + 0.3f);
        Assert.True(view.mShow2!.activeSelf);
        Assert.Equal(text, view.mShow2.transform.Find("Text")!.GetComponent<Text>()!.text);
        Assert.Equal(start + gain, view.playerCoin);
        Assert.Equal(0, view.mBets!.childCount);
        _rig.Seconds(3f);
        Assert.Equal(TexasState.betTime, view.curState);
        Assert.False(view.mShow2.activeSelf);
    }

    [Fact]
    public void A_failed_next_request_or_an_unreadable_card_shows_the_network_alert_whose_confirm_leaves()
    {
        var view = _rig.OpenAndStart();
        view.OnBtnBetClick(view.mBet1!);
        // Seats act within five seconds and the request follows half a second later, so 5.6
        // seconds are enough once the player has bet.
        _rig.Seconds(5.6f);
        _rig.Answer(Start, new JsonObject { ["my"] = new JsonObject { ["cards"] = TexasRig.Texts("AS", "AH") } });
        // Twelve cards at 0.38 seconds need 4.56 seconds, so the deal is over and the player's
        // raise buttons are up.
        _rig.Seconds(5.2f);
        Assert.Equal(TexasState.addBet1, view.curState);
        Assert.True(view.mBtnAdd1!.activeSelf, "cards " + view.mBets!.childCount + " queue " + view.curData.cards.Count + " alerts " + string.Join("|", _rig.AlertTexts));
        Assert.Equal(12, view.curData.players.Sum(p => p.Count(c => c.tran != null)) + view.curData.banker.Count(c => c.tran != null));

        view.OnBtnAddClick(view.mAdd4!);
        _rig.Seconds(5.6f);
        // The request carries the amount, 4 * 100, not the multiple.
        Assert.Equal(new JsonObject { ["bet"] = 400 }.ToJsonString(), Assert.Single(_rig.Requests(Next)).msg!.ToJsonString());
        // "9Z" has no valid suit, so the whole board is rejected: the two readable cards before it
        // must not stay in the queue to be dealt.
        _rig.Answer(Next, new JsonObject { ["board"] = TexasRig.Texts("2C", "3D", "9Z") });
        _rig.Frames(2);
        Assert.Equal(L("Public.notworkError"), Assert.Single(_rig.AlertTexts));
        Assert.Empty(view.curData.cards);

        ((AlertView.OnConfirmButtonClickerDelegate)_rig.Alerts.Calls[0][2]!)();
        // Running the confirm callback closes the form, cancels pending timers and empties the
        // sprite cache. The state stays at addBet2, as leaving doesn't reset it.
        _rig.Frames(2);
        Assert.False(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(TexasRig.Path)));
        Assert.False(view.IsInvoking());
        Assert.Empty(GlobeUtiles.mTinySpriteCache);
        Assert.Equal(TexasState.addBet2, view.curState);
    }
}
