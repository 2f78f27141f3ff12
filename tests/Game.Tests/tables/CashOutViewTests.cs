/*
 * Checks the fruit machine view from opening to closing by calling its handlers directly,
 * answering its server requests by hand and stepping the clock in 0.01 s frames. A test opens the
 * machine through FruitRig and answers the info request, which supplies the bet bases and the
 * limit, before it places bets. Tests that spin then click, run a frame so the request is queued,
 * answer it, and run frames until mIsPlay falls. Results are read from the view's fields, its
 * child objects and the alerts and sounds the rig records. xUnit builds a new instance for each
 * case, so each starts with its own rig.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Tables;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The rig relies on that,
/// since it seeds a shared random generator and puts its recorders into static hooks.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CashOutViewTests : IDisposable
{
    private const string Info = CashOutView.InfoRoute;
    private const string Spin = CashOutView.SpinRoute;
    private const string Gamble = CashOutView.GambleRoute;
    private readonly FruitRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static string L(string key) => LocalizationExtension.GetString(key);

    /// <summary>
    /// Climbs from the test output folder to the nearest ancestor holding Corvanta.slnx, so the
    /// shipped config can be read whatever the build folder is. The solution file must exist
    /// somewhere above, as the walk has no other stopping point.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent!;
        }

        return dir.FullName;
    }

    [Fact]
    public void The_shipped_machine_shows_the_lamp_map_and_asks_for_its_bases_half_a_second_after_opening()
    {
        var view = _rig.Open();
        Assert.Empty(_rig.Requests(Info));
        // Open has already run two frames (0.02 s) without a request, so this places the request
        // between 0.02 s and 0.52 s after opening.
        _rig.Seconds(0.5f);
        Assert.Single(_rig.Requests(Info));

        // Every lamp has its light and the fruit of the games table's lamp map.
        var games = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "Assets", "Corvanta", "Config", "LocalGames.json")))!["tables"]!["fruits"]!;
        // The map is indexed by lamp number below, so the config must list at least LampCount
        // fruits.
        var map = games["lamps"]!.AsArray().Select(n => (int)n!).ToArray();
        Assert.Equal("TinyGame/FruitPanel", (string)games["view"]!);
        for (var i = 0; i < CashOutView.LampCount; i++)
        {
            var lamp = view.mGrid!.Find("Item" + i)!;
            Assert.False(lamp.Find("Image")!.gameObject.activeSelf);
            Assert.Equal("sgj_fruit_" + map[i], lamp.Find("Fruit")!.GetComponent<Image>()!.sprite!.name);
            Assert.Same(view.bgSp[0], lamp.GetComponent<Image>()!.sprite);
        }

        // Child order matters as well as the names: BetButton picks a button by its position, so
        // position 0 must be the button named "1".
        Assert.Equal(Enumerable.Range(1, 8).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), view.betBtnGrid!.Cast<Transform>().Select(t => t.name));
        Assert.Equal(8, view.betDisplayerGrid!.childCount);
        Assert.Equal(CashOutView.LightCount, view.lightLine!.transform.childCount);
        Assert.NotNull(view.bigorsmallText);
        Assert.NotNull(view.BSmac);

        _rig.Answer(Info, FruitRig.Info(100, 80_000, 100, 1000, 5000, 10000));
        _rig.Frames(2);
        // Four bases were sent and only the first three become options; 10000 is dropped.
        Assert.Equal(["100", "1000", "5000"], view.betSelect!.options.Select(o => o.text));
        Assert.Equal("100", view.betSelect.captionText!.text);
        Assert.Equal((100L, 80_000L), (view.betBase, view.betLimit));
        Assert.Equal("10,000,000", view.MyCoinText!.text);
        Assert.Equal("0", view.WinText!.text);
        Assert.NotNull(_rig.BetButton(3).GetComponent<EventTriggerListener>()?.onClick);

        // The selector hands its caption to the base selection through its stored call.
        var call = Assert.Single(view.betSelect.onValueChanged.persistentCalls);
        Assert.Equal(nameof(CashOutView.SelectBetBase), call.methodName);
        Assert.Same(view.betSelect.captionText, call.objectArgument);
    }

    [Fact]
    public void A_short_base_list_fills_the_selector_with_what_there_is_and_an_empty_one_fails_and_closes_without_an_advert()
    {
        var view = _rig.Open();
        _rig.Seconds(0.5f);
        _rig.Answer(Info, FruitRig.Info(500, 10_000, 500, 700));
        _rig.Frames(2);
        Assert.Equal(["500", "700"], view.betSelect!.options.Select(o => o.text));
        Assert.Empty(_rig.Alerts.Calls);

        // The form must be closed and opened again because the info request goes out once per
        // opening; the second opening gets the empty list.
        view.BackMainCallBack();
        _rig.Frames(2);
        _rig.Open();
        _rig.Seconds(0.5f);
        _rig.Answer(Info, FruitRig.Info(500, 10_000));
        _rig.Frames(2);
        // A recorded alert holds its text at index 1 and its confirm handler at index 2. Invoking
        // that handler stands for the player's click, and it is what closes the form.
        Assert.Equal(L("Public.notworkError"), Assert.Single(_rig.AlertTexts));
        ((AlertView.OnConfirmButtonClickerDelegate)_rig.Alerts.Calls[0][2]!)();
        _rig.Frames(2);
        Assert.False(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(FruitRig.Path)));
    }

    /// <summary>
    /// Each row is start lamp, hit lamp and expected steps: five laps of 24 lamps plus the forward
    /// distance. From 5 to 4 the distance is 23, giving 120 + 23 = 143; from 20 to 2 it wraps to 6,
    /// giving 126; from 0 to 0 it is 0, so exactly 120.
    /// </summary>
    public static TheoryData<int, int, int> Runs => new()
    {
        { 0, 3, 123 },
        { 0, 0, 120 },
        { 5, 4, 143 },
        { 20, 2, 126 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_full_run_lights_steps_plus_one_lamps_and_rests_two_seconds_on_the_hit(int from, int hit, int steps)
    {
        var view = _rig.OpenAndStart();
        // The ring's start is set by hand, and a bet is placed because a spin without one is
        // refused.
        view.mCurIndex = from;
        _rig.Bet(0);
        view.ClickBtnFunc();
        _rig.Frames(1);
        _rig.Answer(Spin, FruitRig.Spin(0, 9_000_000, hit));
        var lit = new List<int>();
        // The lit lamp is sampled before every frame and stored only when it changes, so a lamp
        // that stays lit for several frames counts once. The run ends when the hit lamp's
        // background switches to bgSp[1].
        var elapsed = _rig.RunUntil(() =>
        {
            var now = _rig.LitLamp();
            if (now >= 0 && (lit.Count == 0 || lit[^1] != now))
            {
                lit.Add(now);
            }

            return view.mGrid!.Find("Item" + hit)!.GetComponent<Image>()!.sprite == view.bgSp[1];
        });

        Assert.Equal(steps, view.mCount);
        // The start lamp is lit too, before the first step, so 123 steps light 124 lamps.
        Assert.Equal(steps + 1, lit.Count);
        Assert.Equal(from, lit[0]);
        Assert.Equal(hit, lit[^1]);
        // After a run the index points at the lamp following the hit, wrapping at 24: hit 3 leaves
        // 4, and hit 23 would leave 0.
        Assert.Equal((hit + 1) % 24, view.mCurIndex);

        // Adds the delay of each step, given its number and the steps still to go, and turns
        // intervals into seconds. The tolerance of 0.03 s is three frames.
        var planned = Enumerable.Range(1, steps).Sum(k => CashOutView.StepDelay(k, steps - k).Intervals) * view.mInterval;
        Assert.InRange(elapsed, planned - 0.03f, planned + 0.03f);
        Assert.True(view.mIsPlay);
        // 1.9 s and then 2.05 s after the stop bracket the two-second rest: still playing at the
        // first check, finished at the second.
        _rig.Seconds(1.9f);
        Assert.True(view.mIsPlay);
        _rig.Seconds(0.15f);
        Assert.False(view.mIsPlay);
        Assert.Same(view.bgSp[0], view.mGrid!.Find("Item" + hit)!.GetComponent<Image>()!.sprite);
    }

    /// <summary>
    /// StepDelay takes the step number, counted from 1, and the steps remaining after it. For 120
    /// steps the start costs 15 intervals, the last 13 steps cost 63 and the 102 between cost one
    /// each: 180 intervals of 0.03 s, or 5.4 s. The 23 extra steps of a 143-step run add 23 × 0.03
    /// = 0.69 s.
    /// </summary>
    [Fact]
    public void The_delay_table_gives_the_slow_start_race_and_slow_stop()
    {
        static float Total(int steps) => Enumerable.Range(1, steps).Sum(k => CashOutView.StepDelay(k, steps - k).Intervals) * 0.03f;
        var gaps = Enumerable.Range(1, 120).Select(k => CashOutView.StepDelay(k, 120 - k).Intervals).ToArray();

        Assert.Equal([5, 4, 3, 2, 1], gaps.Take(5));
        Assert.Equal([2, 2, 2, 3, 3, 3, 4, 4, 5, 5, 10, 10, 10], gaps.TakeLast(13));
        Assert.Equal(5.4f, Total(120), 3);
        Assert.Equal(6.09f, Total(143), 3);
        // When a step is both first and last, the start rule wins: 5 intervals, not the 10 used
        // when two or fewer steps remain.
        Assert.Equal((5, true), CashOutView.StepDelay(1, 0));
        Assert.Equal((10, true), CashOutView.StepDelay(50, 2));
    }

    [Fact]
    public void Several_hits_run_to_a_bonus_lamp_then_each_hit_in_turn_with_a_one_second_light_line_between()
    {
        var view = _rig.OpenAndStart();
        _rig.Bet(2, 2);
        view.ClickBtnFunc();
        _rig.Frames(1);
        _rig.Answer(Spin, FruitRig.Spin(1_200_000, 9_000_000, 9, 10, 3));
        _rig.Frames(1);

        var stops = new List<int>();
        var linesShown = 0;
        var wasShown = false;
        _rig.RunUntil(() =>
        {
            var now = view.lightLine!.activeSelf;
            // Counts only the change from hidden to shown, so a line visible over many frames adds
            // one.
            linesShown += now && !wasShown ? 1 : 0;
            wasShown = now;
            // Finds the lamp resting with the hit background. The explicit default of -1 is needed
            // because a plain default of 0 would look like lamp 0.
            var rest = Enumerable.Range(0, 24).FirstOrDefault(i => view.mGrid!.Find("Item" + i)!.GetComponent<Image>()!.sprite == view.bgSp[1], -1);
            if (rest >= 0 && (stops.Count == 0 || stops[^1] != rest))
            {
                stops.Add(rest);
            }

            return !view.mIsPlay;
        });

        // The bonus lamp may be either 6 or 18, so the test accepts both; the answered hits must
        // follow in the order they were sent.
        Assert.Contains(stops[0], new[] { 6, 18 });
        Assert.Equal([9, 10, 3], stops.Skip(1));
        Assert.Equal(1_200_000, view.winGoldNum);
        Assert.Equal(3 + 1, linesShown);
    }

    [Fact]
    public void A_short_run_to_the_lamp_right_after_the_stop_lights_just_that_lamp()
    {
        var view = _rig.OpenAndStart();
        // With the index at 10 the previous stop was lamp 9, so lamp 10 is zero steps away. A full
        // run over the same distance would make 120 steps, but this short run makes none.
        view.mCurIndex = 10;
        view.mGiftQueue.Enqueue(10);
        view._Play(10, true);
        Assert.Equal(0, view.mCount);
        // No frame has run since the call, so the lamp and its background are set inside _Play
        // itself. The rest is already scheduled through ReplayCheak, and no stepping call is left
        // pending.
        Assert.Equal(10, _rig.LitLamp());
        Assert.Same(view.bgSp[1], view.mGrid!.Find("Item10")!.GetComponent<Image>()!.sprite);
        Assert.True(view.IsInvoking(nameof(CashOutView.ReplayCheak)));
        Assert.False(view.IsInvoking(nameof(CashOutView._play)));
    }

    [Fact]
    public void The_settlement_keeps_the_bets_standing_or_returns_them_with_the_win_when_the_coin_runs_low()
    {
        var view = _rig.OpenAndStart();
        // Two units of the 300,000 base take 600,000 from the 10,000,000 at once, before any spin.
        _rig.Bet(0, 2);
        Assert.Equal(9_400_000, view.MyGoldNum);
        view.ClickBtnFunc();
        _rig.Frames(1);
        _rig.Answer(Spin, FruitRig.Spin(2_400_000, 9_400_000 + 0, 1));
        _rig.RunUntil(() => !view.mIsPlay);
        Assert.Equal(2_400_000, view.winGoldNum);
        Assert.Equal("2,400,000", view.WinText!.text);
        // The answer's 9,400,000 less its win and the stake is 6,400,000, above zero, so the bets
        // stay on the table. Their cost is taken again for the next round, leaving 8,800,000.
        Assert.Equal(9_400_000 - 600_000, view.MyGoldNum);
        Assert.Equal(600_000, view.CurAllBetCoin);
        Assert.Equal("2", view.betDisplayerGrid!.GetChild(0).GetComponentInChildren<Text>()!.text);

        // my - win - stake <= 0: the bets and the win box go back, from the coin less the stake.
        view.ClickBtnFunc();
        _rig.Frames(1);
        // Chosen to land exactly on the edge: 900,000 - 300,000 - 600,000 = 0 already counts as
        // running low.
        _rig.Answer(Spin, FruitRig.Spin(300_000, 900_000, 1));
        _rig.Frames(2);
        // While the ring runs, the coin shows the previous round's win moved out of the box, and
        // the new answer's figures are held back until the settlement.
        Assert.Equal((0L, 9_400_000L - 600_000 + 2_400_000), (view.winGoldNum, view.MyGoldNum));
        _rig.RunUntil(() => !view.mIsPlay);
        Assert.Equal(0, view.winGoldNum);
        Assert.Equal(0, view.CurAllBetCoin);
        // Coin less stake is 300,000; adding the returned 600,000 of bets and the 300,000 win
        // gives 1,200,000.
        Assert.Equal(900_000 + 300_000, view.MyGoldNum);
        Assert.Equal("0", view.betDisplayerGrid.GetChild(0).GetComponentInChildren<Text>()!.text);
        Assert.False(view.bIsAuto);
    }

    [Fact]
    public void Auto_play_spins_again_three_seconds_after_a_win_and_at_once_after_a_loss_and_stops_when_the_coin_runs_low()
    {
        var view = _rig.OpenAndStart();
        var mac = view.transform.Find("Auto/Mac")!.gameObject;
        _rig.Bet(4);
        view.AutoCallBack(mac);
        Assert.True(view.bIsAuto && mac.activeSelf);
        // Switching auto on is enough to send the first spin; the spin button is not pressed.
        _rig.Frames(1);
        Assert.Single(_rig.Requests(Spin));

        _rig.Answer(Spin, FruitRig.Spin(0, 9_700_000, 2));
        _rig.RunUntil(() => !view.mIsPlay);
        _rig.Frames(2);
        Assert.Equal(2, _rig.Requests(Spin).Length);

        // After a win the next request must be absent at 2.9 s and present at 3.05 s, whereas the
        // loss above needed only two frames.
        _rig.Answer(Spin, FruitRig.Spin(1_800_000, 9_400_000, 2));
        _rig.RunUntil(() => !view.mIsPlay);
        _rig.Seconds(2.9f);
        Assert.Equal(2, _rig.Requests(Spin).Length);
        _rig.Seconds(0.15f);
        Assert.Equal(3, _rig.Requests(Spin).Length);

        // 200,000 cannot cover the standing stake of 300,000, so the settlement switches auto play
        // off. Waiting 4 s goes past the three-second pause and shows that no late request
        // follows.
        _rig.Answer(Spin, FruitRig.Spin(0, 200_000, 2));
        _rig.Frames(2);
        Assert.Equal(0, view.winGoldNum);
        _rig.RunUntil(() => !view.mIsPlay);
        _rig.Seconds(4f);
        Assert.Equal(3, _rig.Requests(Spin).Length);
        Assert.False(view.bIsAuto || mac.activeSelf);

        // Switched on while busy, the running spin's settlement goes on without a second request.
        view.SetMyGoldText(5_000_000);
        // The low-coin settlement returned the bets, so a new one is needed before the next spin.
        _rig.Bet(4);
        view.ClickBtnFunc();
        _rig.Frames(1);
        view.AutoCallBack(mac);
        _rig.Frames(1);
        Assert.Equal(4, _rig.Requests(Spin).Length);
        _rig.Answer(Spin, FruitRig.Spin(0, 4_700_000, 2));
        _rig.RunUntil(() => !view.mIsPlay);
        _rig.Frames(2);
        Assert.Equal(5, _rig.Requests(Spin).Length);
    }

    /// <summary>
    /// Each row gives the line's time, its expected moves and when it hides. Moves come every 0.1 s
    /// and number ten per second plus one, so 1 s means 11 moves and 1.1 s until hidden.
    /// </summary>
    [Theory]
    [InlineData(1f, 11, 1.1f)]
    [InlineData(2f, 21, 2.1f)]
    public void The_light_line_moves_ten_times_a_second_and_hides_after_its_count(float time, int moves, float hidden)
    {
        var view = _rig.OpenAndStart();
        var first = (RectTransform)view.lightLine!.transform.Find("1")!;
        var start = first.anchoredPosition;
        var count = 0;
        var last = first.anchoredPosition;
        view.lightLineAni(time);
        Assert.True(view.lightLine.activeSelf);
        // One child's position is enough to count moves, because a move shows as a change from the
        // last position seen.
        var elapsed = _rig.RunUntil(() =>
        {
            if (first.anchoredPosition != last)
            {
                count++;
                last = first.anchoredPosition;
            }

            return !view.lightLine.activeSelf;
        });

        Assert.Equal(moves, count);
        Assert.InRange(elapsed, hidden - 0.03f, hidden + 0.03f);
        Assert.False(view.IsInvoking(nameof(CashOutView.dolightLineAni)));
        Assert.NotEqual(start, first.anchoredPosition);

        // A second line while one runs moves twice as often and both calls end together.
        view.lightLineAni(1f);
        _rig.Seconds(0.05f);
        view.lightLineAni(1f);
        // Two repeating calls 0.05 s apart use up the count together, so the line hides after a
        // little over half a second instead of 1.1 s.
        var hides = _rig.RunUntil(() => !view.lightLine.activeSelf);
        Assert.InRange(hides, 0.5f, 0.65f);
        Assert.False(view.IsInvoking(nameof(CashOutView.dolightLineAni)));
    }

    [Fact]
    public void The_base_change_rescales_the_stake_from_the_accounts_gold_or_is_refused_back_to_the_first_option()
    {
        var view = _rig.OpenAndStart();
        _rig.Bet(1, 2);
        var caption = view.betSelect!.captionText!;
        // The two units stay and only their worth changes: 2 × 100,000 = 200,000, subtracted from
        // the player's full 10,000,000 and not from what the first stake had left.
        caption.text = "100000";
        view.SelectBetBase(caption);
        Assert.Equal((200_000L, 100_000L), (view.CurAllBetCoin, view.betBase));
        Assert.Equal(10_000_000 - 200_000, view.MyGoldNum);

        // Ten million per unit is over the gold: refused, the selector back on its first option, the base kept.
        view.betSelect.SetValueWithoutNotify(2);
        caption.text = "10000000";
        view.SelectBetBase(caption);
        Assert.Equal(L("SGJ.goldNotEnought"), Assert.Single(_rig.AlertTexts));
        Assert.Equal(0, view.betSelect.value);
        Assert.Equal("300000", caption.text);
        Assert.Equal((200_000L, 100_000L), (view.CurAllBetCoin, view.betBase));

        view.betLimit = 300_000;
        caption.text = "5000000";
        // With 100,000,000 gold the 10,000,000 stake is affordable, so the refusal can come only
        // from the 300,000 limit.
        _rig.Player.gold = 100_000_000;
        view.SelectBetBase(caption);
        Assert.Equal(L("SGJ.betMax"), _rig.AlertTexts.Last());
        Assert.Equal(100_000, view.betBase);
    }

    [Fact]
    public void Bets_and_spins_are_refused_for_the_reasons_the_player_is_told()
    {
        var view = _rig.OpenAndStart(limit: 900_000);
        view.ClickBtnFunc();
        Assert.Equal(L("SGJ.pleaseBet"), _rig.AlertTexts.Last());

        // Three units make exactly 900,000, so a stake equal to the limit is allowed and the
        // fourth unit is the first refused.
        _rig.Bet(0, 3);
        _rig.Bet(1);
        Assert.Equal(L("SGJ.betMax"), _rig.AlertTexts.Last());
        Assert.Equal(900_000, view.CurAllBetCoin);
        view.AllInCallBack();
        Assert.Equal(L("SGJ.betMax"), _rig.AlertTexts.Last());

        view.ClickBtnFunc();
        _rig.Frames(1);
        // The spin is left unanswered, so the view stays busy. Each action must add exactly one
        // alert, and counting the calls beforehand keeps earlier alerts out of the check.
        foreach (var act in new Action[] { () => _rig.Bet(2), view.AllInCallBack, view.ClickBtnFunc, view.BackMainCallBack, () => view.AddOrLowMainCallBack(true), () => view.SetBigOrSmallCallBack(true) })
        {
            var before = _rig.Alerts.Calls.Count;
            act();
            Assert.Equal(L("SGJ.pleaseWait"), Assert.Single(_rig.AlertTexts.Skip(before)));
        }

        Assert.Single(_rig.Requests(Spin));
        Assert.True(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(FruitRig.Path)));
        // Fruit index 0 is sent as type 1, with its three units merged into one amount. The
        // comparison is on JSON text, so property order counts too.
        Assert.Equal(
            new JsonObject { ["in"] = new JsonArray(new JsonObject { ["type"] = 1, ["gold"] = 900_000 }) }.ToJsonString(),
            _rig.Requests(Spin)[0].msg!.ToJsonString());
    }

    [Fact]
    public void A_bet_beyond_the_coin_does_nothing_and_all_in_beyond_it_is_refused()
    {
        // The gold must be set before opening, because the view's coin is built from it.
        _rig.Player.gold = 2_000_000;
        var view = _rig.OpenAndStart();
        view.AllInCallBack();
        Assert.Equal(L("SGJ.goldNotEnought"), Assert.Single(_rig.AlertTexts));

        _rig.Bet(0, 6);
        Assert.Equal(200_000, view.MyGoldNum);
        var clicks = _rig.SoundCount(Defines.MusicType.UIsel);
        // 200,000 is left and a unit costs 300,000. The bet is dropped without a new alert, yet
        // the click sound still plays.
        _rig.Bet(1);
        Assert.Equal(200_000, view.MyGoldNum);
        Assert.Single(_rig.Alerts.Calls);
        Assert.Equal(clicks + 1, _rig.SoundCount(Defines.MusicType.UIsel));
    }

    [Fact]
    public void A_failed_spin_leaves_the_bets_and_the_next_spin_sends_only_the_current_bets_once()
    {
        var view = _rig.OpenAndStart();
        _rig.Bet(3);
        view.ClickBtnFunc();
        _rig.Frames(1);
        _rig.Fail(Spin);
        _rig.Frames(2);
        Assert.False(view.mIsPlay);
        Assert.Equal(L("Public.notworkError"), Assert.Single(_rig.AlertTexts));
        // The stake is neither returned nor charged twice after a failure: the bets stay on the
        // table and the coin stays at 9,700,000.
        Assert.Equal((300_000L, 9_700_000L), (view.CurAllBetCoin, view.MyGoldNum));

        _rig.Bet(5);
        view.ClickBtnFunc();
        _rig.Frames(1);
        // The second request must list fruit 3 once, as type 4, beside the new fruit 5 as type 6.
        // A bet list carried over from the failed spin would show type 4 twice.
        var sent = _rig.Requests(Spin)[1].msg!["in"]!.AsArray();
        Assert.Equal([(4, 300_000L), (6, 300_000L)], sent.Select(b => ((int)b!["type"]!, (long)b["gold"]!)));
    }

    /// <summary>
    /// Rows are the guess, the server's win flag and the expected range. 0 to 7 is small and 8 to
    /// 13 is big, so a win lands on the guessed side and a loss on the other.
    /// </summary>
    public static TheoryData<bool, int, int, int> Rolls => new()
    {
        { true, 1, 8, 13 },
        { true, 0, 0, 7 },
        { false, 1, 0, 7 },
        { false, 0, 8, 13 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void The_roll_flickers_21_numbers_over_two_seconds_and_ends_in_the_outcomes_range(bool big, int win, int low, int high)
    {
        var view = _rig.OpenAndStart();
        // The whole win box is the wager, so it must be filled first; an empty box sends no
        // request.
        view.SetWinText(500_000);
        view.SetBigOrSmallCallBack(big);
        Assert.Equal(big ? CashOutView.BigMarkPos : CashOutView.SmallMarkPos, ((RectTransform)view.BSmac!.transform).anchoredPosition);
        _rig.Frames(1);
        Assert.Equal(new JsonObject { ["gold"] = 500_000 }.ToJsonString(), _rig.Requests(Gamble)[0].msg!.ToJsonString());
        Assert.True(view.mIsPlay);

        var numbers = new List<string>();
        var gold = win == 1 ? 1_000_000 : 0;
        _rig.Answer(Gamble, new JsonObject { ["win"] = win, ["gold"] = gold, ["my"] = 9_000_000 });
        var elapsed = _rig.RunUntil(() =>
        {
            if (view.mIsPlay)
            {
                // Each sample joins the shown number with the flicker index. Two successive
                // numbers may be equal, so the final check counts distinct indexes after the '@'
                // rather than distinct numbers.
                numbers.Add(view.bigorsmallText!.text + "@" + view.mBSCountIndex);
            }

            return !view.mIsPlay;
        });

        Assert.InRange(elapsed, 1.98f, 2.04f);
        Assert.InRange(view.BigorSmallNum, low, high);
        Assert.Equal(view.BigorSmallNum.ToString(System.Globalization.CultureInfo.InvariantCulture), view.bigorsmallText!.text);
        Assert.Equal((gold, 9_000_000L), (view.winGoldNum, view.MyGoldNum));
        Assert.Equal(win == 1, view.lightLine!.activeSelf);
        Assert.Equal(win == 1 ? 1 : 0, _rig.SoundCount(Defines.MusicType.Rolling));
        Assert.Equal(0, view.mBSCount);
        Assert.Equal(21, numbers.Select(n => n[(n.IndexOf('@', StringComparison.Ordinal) + 1)..]).Distinct().Count());
    }

    [Fact]
    public void A_guess_with_an_empty_win_box_moves_the_marker_and_asks_for_a_win()
    {
        var view = _rig.OpenAndStart();
        // The marker moves before the win box is checked, so it shows the new guess even though
        // the guess is refused.
        view.SetBigOrSmallCallBack(false);
        Assert.Equal(L("SGJ.pleaseBet1"), Assert.Single(_rig.AlertTexts));
        Assert.Equal(CashOutView.SmallMarkPos, ((RectTransform)view.BSmac!.transform).anchoredPosition);
        Assert.Empty(_rig.Requests(Gamble));

        view.SetWinText(100);
        view.SetBigOrSmallCallBack(true);
        _rig.Frames(1);
        _rig.Fail(Gamble);
        _rig.Frames(2);
        Assert.False(view.mIsPlay);
        // A failed gamble keeps the wager in the box, so the player can try again.
        Assert.Equal(100, view.winGoldNum);
        Assert.Equal(L("Public.notworkError"), _rig.AlertTexts.Last());
    }

    [Fact]
    public void Transfers_move_one_base_between_the_win_box_and_the_coin()
    {
        var view = _rig.OpenAndStart();
        // The box holds less than one 300,000 base, so all 250,000 moves. The repeat then finds it
        // empty and changes nothing, without an alert.
        view.SetWinText(250_000);
        view.AddOrLowMainCallBack(true);
        Assert.Equal((0L, 10_250_000L), (view.winGoldNum, view.MyGoldNum));
        view.AddOrLowMainCallBack(true);
        Assert.Equal((0L, 10_250_000L), (view.winGoldNum, view.MyGoldNum));

        view.SetWinText(700_000);
        view.AddOrLowMainCallBack(true);
        Assert.Equal((400_000L, 10_550_000L), (view.winGoldNum, view.MyGoldNum));
        view.AddOrLowMainCallBack(false);
        Assert.Equal((700_000L, 10_250_000L), (view.winGoldNum, view.MyGoldNum));

        // One short of a base. This direction refuses a partial transfer, while the box side hands
        // over whatever remains.
        view.SetMyGoldText(299_999);
        view.AddOrLowMainCallBack(false);
        Assert.Equal(L("SGJ.goldNotEnought"), Assert.Single(_rig.AlertTexts));
        Assert.Equal((700_000L, 299_999L), (view.winGoldNum, view.MyGoldNum));
    }

    [Fact]
    public void Leaving_returns_the_bets_and_win_box_stops_every_named_call_and_closes_at_once()
    {
        var view = _rig.OpenAndStart();
        _rig.Bet(0, 2);
        view.SetWinText(50_000);
        view.lightLineAni(2f);
        view.mCurIndex = 7;
        Assert.True(view.IsInvoking(nameof(CashOutView.dolightLineAni)));

        view.BackMainCallBack();
        // 9,400,000 after the bets, plus the 600,000 stake and the 50,000 in the box. It is
        // checked before any frame runs, so the return is immediate.
        Assert.Equal(10_050_000, view.MyGoldNum);
        Assert.False(view.IsInvoking());
        _rig.Frames(2);
        Assert.False(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(FruitRig.Path)));

        // Reopening keeps the ring where it was and starts a fresh info exchange.
        var again = _rig.Open();
        _rig.Seconds(0.5f);
        Assert.Equal(7, again.mCurIndex);
        Assert.Equal(2, _rig.Requests(Info).Length);
    }

    [Fact]
    public void A_reconnect_offers_leaving_which_waits_while_a_spin_runs()
    {
        var view = _rig.OpenAndStart();
        _rig.Bet(0);
        view.ClickBtnFunc();
        _rig.Frames(1);
        view.onReconnect();
        ((AlertView.OnConfirmButtonClickerDelegate)_rig.Alerts.Calls[^1][2]!)();
        Assert.Equal(L("SGJ.pleaseWait"), _rig.AlertTexts.Last());
        Assert.True(_rig.Host.UI.HasUIForm(AssetUtility.GetUIFormAsset(FruitRig.Path)));
    }
}
