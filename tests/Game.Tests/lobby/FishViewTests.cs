/*
 * Runs the fish lobby view headless and checks its decor, its relief gift for a broke player, its
 * quick start and the sliding of its bars. A test opens the view through a LobbyRig, acts on it by
 * calling view methods, answers or fails the queued server requests by route, and then reads the
 * view, the player and the static entry state on BattleController. Opening with Open leaves the
 * gun configuration request pending, while OpenFish answers it, and the quick start depends on
 * that answer. A test that needs other gold or another gun level must swap the rig through Rig
 * before it opens a view.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

[Collection(HostCollection.Name)]
public sealed class FishViewTests : IDisposable
{
    private const string QuickStart = "fish.roomHandler.quickStart";
    private const string Ask = "player.playerHandler.bankruptAsk";
    private const string Gift = "player.playerHandler.bankruptGift";
    private const string Update = "player.playerHandler.update";
    private LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Replaces the default rig. The old one has to be disposed first: a rig installs the static
    /// tip hook in its constructor and clears it in Dispose, so the reverse order would leave the
    /// new rig without recorded tips.
    /// </summary>
    private LobbyRig Rig(long gold = 100_000, int maxGunLv = 20)
    {
        _rig.Dispose();
        _rig = new LobbyRig(gold, maxGunLv);
        return _rig;
    }

    private static string L(string key, object? arg = null) => arg is null ? LocalizationExtension.GetString(key) : LocalizationExtension.GetString(key, arg);

    [Fact]
    public void The_shipped_lobby_fills_its_sea_refreshes_its_data_and_keeps_the_relief_hidden()
    {
        var items = new RecordingPatch();
        // The hook is static and outlives the test, hence the finally block that clears it.
        Player.__Hotfix_SetItem = items;
        try
        {
            var view = _rig.Open<FishView>("Fish/FishPanel");
            Assert.Same(view, FishView.instance);
            Assert.False(view.MercyMoneyBtn!.activeSelf);
            Assert.False(view.MercyMovie!.gameObject.activeSelf);
            Assert.NotNull(view.MercyTimeText);
            Assert.Single(_rig.Requests("fish.configHandler.all"));
            // The rig's default player has 100,000 gold and guide step 1000, so neither the relief
            // ask nor the guide report is due.
            Assert.Empty(_rig.Requests(Ask));
            Assert.Empty(_rig.Requests(Update));
            Assert.NotNull(view.MercyMoneyBtn.GetComponent<EventTriggerListener>()?.onClick);

            // Answer fails when no request is pending on the route, so this step also proves that
            // the lobby asked for the item list by itself.
            _rig.Answer("player.itemHandler.list", new JsonObject
            {
                ["list"] = new JsonArray(new JsonObject { ["item_id"] = 3, ["cnt"] = 7 }),
                ["word"] = new JsonArray(new JsonObject { ["pic"] = "w1", ["cnt"] = 2 }),
            });
            // Entries of list are stored under their item_id turned into a string, entries of word
            // under their pic, and the list entries come first.
            Assert.Equal([["3", 7], ["w1", 2]], items.Calls);

            var ring = view.mButtomTrans!.Find("QuickBeginBtn/ZHUAN")!;
            var before = ring.localEulerAngles.z;
            _rig.Seconds(0.75f);
            // 0.75 s is 15 frames, in which the ring should turn about 90 degrees. Adding 360
            // before the modulo handles the wrap: from 350 to 80 gives 80 - 350 + 360 = 90.
            Assert.InRange((ring.localEulerAngles.z - before + 360f) % 360f, 87f, 93f);

            // All fish at once, the flocks over 12 s; bubbles rise from the three emitters.
            _rig.Seconds(12.5f);
            // The argument true also collects inactive fish, so the counts don't depend on which
            // ones are showing at this moment.
            var decor = view.bgRectTrans!.GetComponentsInChildren<UIfish>(true);
            Assert.Equal(8, decor.Count(f => f.name.StartsWith("bigfishUI", StringComparison.Ordinal) || f.name.StartsWith("smallfishUI", StringComparison.Ordinal)));
            Assert.Equal(7, decor.Count(f => f.name.StartsWith("birdsUI", StringComparison.Ordinal)));
            // Both lists are joined because a bubble may have moved from the first to the second
            // by now.
            Assert.NotEmpty(view.alivePaopao.Concat(view.deathPaopao));
            Assert.InRange(view.mWater!.localPosition.y, 0f, 10f);
        }
        finally
        {
            Player.__Hotfix_SetItem = null;
        }
    }

    /// <summary>
    /// The rows sit on the edges: gold 0 and -5 ask for relief but 1 does not, and step 99 is
    /// reported but 100 is not. The last row has no gold either, yet with pid 0 it asks for
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(10001, 0L, 99, true, true)]
    [InlineData(10001, -5L, 100, true, false)]
    [InlineData(10001, 1L, 0, false, true)]
    [InlineData(0, 0L, 1000, false, false)]
    public void The_set_up_asks_for_relief_when_broke_and_reports_a_guide_step_below_100_as_1000(int pid, long gold, int init, bool asks, bool reports)
    {
        var rig = Rig(gold);
        // The player is prepared before the view opens, because the set-up reads these values
        // while opening.
        rig.Player.pid = pid;
        rig.Player.init = init;
        rig.Open<FishView>("Fish/FishPanel");

        Assert.Equal(asks ? 1 : 0, rig.Requests(Ask).Length);
        var sent = rig.Requests(Update).Select(r => r.msg!.ToJsonString());
        Assert.Equal(reports ? ["{\"init\":1000}"] : [], sent);
        // Nothing has answered the update request, so the local step moves to 1000 without waiting
        // for the server.
        Assert.Equal(reports ? 1000 : init, rig.Player.init);
    }

    [Fact]
    public void The_relief_counts_down_to_zero_then_empties_and_only_then_takes_a_touch()
    {
        // Having no gold makes the view send the relief ask while it opens, which is the request
        // answered two lines below.
        var rig = Rig(gold: 0);
        var view = rig.OpenFish();
        rig.Answer(Ask, new JsonObject { ["wait"] = 3 });
        Assert.True(view.MercyMoneyBtn!.activeSelf);
        Assert.True(view.MercyMovie!.gameObject.activeSelf);
        var shown = new List<string> { view.MercyTimeText!.text };
        for (var i = 0; i < 5; i++)
        {
            // Each touch comes before its second passes, so the five touches fall on the texts 2,
            // 1, 0 and then twice on an empty text.
            view.ActivityButtonClick(view.MercyMoneyBtn);
            rig.Seconds(1f);
            shown.Add(view.MercyTimeText.text);
        }

        Assert.Equal(["2", "1", "0", "", "", ""], shown);

        // Touches before 0 are ignored; the first at 0 claims, and the running claim holds off the rest.
        Assert.Single(rig.Requests(Gift));
        // The claim is never answered here, so its lock is still held at the end.
        Assert.True(view.mercyLock);
    }

    /// <summary>
    /// Walks one claim through refusal, a touch with hidden bars, and success. Requests also
    /// returns answered requests, so the count of gift requests stays at 1 after the refusal and
    /// reaches 2 only with the second real claim.
    /// </summary>
    [Fact]
    public void A_claim_opens_the_relief_window_whose_confirm_is_the_quick_start_and_a_refused_one_can_be_tried_again()
    {
        var rig = Rig(gold: 0);
        var view = rig.OpenFish();
        rig.Player.bankrupt = 1000;
        // A wait of 0 skips the countdown: the text is empty at once and the first touch can
        // claim.
        rig.Answer(Ask, new JsonObject { ["wait"] = 0 });
        Assert.Equal(0, rig.Player.MercyCoinTime);
        Assert.Equal(string.Empty, view.MercyTimeText!.text);

        view.ActivityButtonClick(view.MercyMoneyBtn!);
        rig.Fail(Gift, "relief in 3 s");
        // Gives the tip a few more frames to be filled, since TipTexts only records a tip at that
        // point.
        rig.Frames(3);
        Assert.Equal("relief in 3 s", rig.TipTexts.Last());
        Assert.False(view.mercyLock);
        Assert.True(view.MercyMoneyBtn!.activeSelf);

        // With the bars hidden the button takes no touch.
        view.AllUIActivity(true);
        view.ActivityButtonClick(view.MercyMoneyBtn);
        Assert.Single(rig.Requests(Gift));
        view.AllUIActivity(false);

        // Records the arguments of SetInfo, so the test can check the window's text and get hold
        // of its confirm callback.
        var window = new RecordingPatch();
        CommonWindow.__Hotfix_SetInfo = window;
        try
        {
            view.ActivityButtonClick(view.MercyMoneyBtn);
            Assert.Equal(2, rig.Requests(Gift).Length);
            rig.Answer(Gift, new JsonObject());
            rig.Frames(3);
            Assert.False(view.MercyMoneyBtn.activeSelf);
            Assert.False(view.mercyLock);
            // After a granted claim the countdown is back at -1, which differs from 0, the value
            // at which a claim may be made.
            Assert.Equal(-1, rig.Player.MercyCoinTime);
            var args = Assert.Single(window.Calls);
            Assert.Equal(L("Fish.BankruptGiftDo", rig.Player.Bankrupt), args[0]);
            Assert.Equal(false, args[1]);
            Assert.Equal(string.Empty, args[2]);

            ((SureEnterEventHandler)args[3]!)();
            // The callback was invoked directly, as a press on confirm would do. It can send the
            // quick start because OpenFish has already delivered the gun configuration.
            Assert.Single(rig.Requests(QuickStart));
        }
        finally
        {
            CommonWindow.__Hotfix_SetInfo = null;
        }
    }

    [Fact]
    public void A_refused_relief_ask_hides_the_button_and_forgets_the_countdown()
    {
        var rig = Rig(gold: 0);
        var view = rig.OpenFish();
        // A value other than -1 is planted so that the reset after the refusal can be seen.
        rig.Player.MercyCoinTime = 9;
        rig.Fail(Ask);
        Assert.False(view.MercyMoneyBtn!.activeSelf);
        Assert.Equal(-1, rig.Player.MercyCoinTime);
    }

    /// <summary>
    /// Fractions, negatives and words give 0, and 2.5 is not rounded. A number inside a string is
    /// still read, so "7" gives 7, and a value beyond the int range is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("-4", 0)]
    [InlineData("2.5", 0)]
    [InlineData("\"soon\"", 0)]
    [InlineData("\"7\"", 7)]
    [InlineData("1e12", int.MaxValue)]
    public void A_relief_wait_that_is_not_a_positive_integer_counts_as_zero(string json, int seconds) =>
        Assert.Equal(seconds, FishView.WaitSeconds(JsonNode.Parse(json)));

    /// <summary>
    /// With no thresholds in the settings, adv begins at gun level 19 and top at 30. With 100,000
    /// and 500,000 set, the shot value of the gun decides: level 15 stays new, 16 reaches adv and
    /// 17 reaches top.
    /// </summary>
    [Theory]
    [InlineData(18, null, null, "new")]
    [InlineData(19, null, null, "adv")]
    [InlineData(29, null, null, "adv")]
    [InlineData(30, null, null, "top")]
    [InlineData(16, 100_000L, 500_000L, "adv")]
    [InlineData(17, 100_000L, 500_000L, "top")]
    [InlineData(15, 100_000L, 500_000L, "new")]
    public void The_quick_start_picks_the_tier_of_the_strongest_gun_against_the_thresholds(int maxGunLv, long? adv, long? top, string tier)
    {
        var rig = Rig(maxGunLv: maxGunLv);
        // A threshold passed as null leaves its key out altogether, which is how the rows reach
        // the built-in limits.
        var settings = new JsonObject();
        if (adv is { } a)
        {
            settings["adv"] = new JsonObject { ["per"] = a };
        }

        if (top is { } t)
        {
            settings["top"] = new JsonObject { ["per"] = t };
        }

        rig.Player.Vipmwar = settings;
        var view = rig.OpenFish();
        view.StartBattle();
        Assert.Equal(tier, (string?)Assert.Single(rig.Requests(QuickStart)).msg!["type"]);
    }

    /// <summary>
    /// Game type 1 gives a normal battle without a vip field, while 2 and 0 both give a vip one.
    /// Bodies are compared as text, so the order of the keys counts too: vip stands before type.
    /// </summary>
    [Theory]
    [InlineData(1, "{\"type\":\"adv\"}", BattleController.BattleType.Normal)]
    [InlineData(2, "{\"vip\":1,\"type\":\"adv\"}", BattleController.BattleType.Vip)]
    [InlineData(0, "{\"vip\":1,\"type\":\"adv\"}", BattleController.BattleType.Vip)]
    public void A_quick_start_sends_once_and_on_admission_fills_the_entry_state(int gameType, string body, BattleController.BattleType type)
    {
        var rig = Rig(maxGunLv: 20);
        rig.Player.mGameType = gameType;
        var view = rig.OpenFish();
        view.StartBattle();
        // The second call must be swallowed by SendStart, which stays set until the reply arrives.
        view.StartBattle();
        var request = Assert.Single(rig.Requests(QuickStart));
        Assert.Equal(body, request.msg!.ToJsonString());
        Assert.True(view.SendStart);

        var start = new JsonObject { ["turn"] = 40, ["players"] = new JsonArray() };
        rig.Answer(QuickStart, start);
        Assert.False(view.SendStart);
        // Same rather than Equal: the battle is handed the very object the server sent.
        Assert.Same(start, BattleController.SyncData);
        Assert.Equal(type, BattleController.mBattleType);
        // Gun level 20 falls in the adv tier, whose bounds are 19 and 30.
        Assert.Equal((19, 30), (BattleController.mGunLevelMin, BattleController.mGunLevelMax));
        Assert.Equal("adv", rig.Player.mRoomLabel);
    }

    [Fact]
    public void A_failed_quick_start_releases_the_guard_and_leaves_the_entry_state_and_before_the_configuration_nothing_is_sent()
    {
        // Uses Open instead of OpenFish, so the configuration is still pending and the first
        // StartBattle has no levels to work with.
        var view = _rig.Open<FishView>("Fish/FishPanel");
        view.StartBattle();
        Assert.Empty(_rig.Requests(QuickStart));

        _rig.Answer("fish.configHandler.all", LobbyRig.Config());
        view.StartBattle();
        _rig.Fail(QuickStart);
        Assert.False(view.SendStart);
        Assert.Null(BattleController.SyncData);
        // Zero is what the rig's reset put there, so the failure has written nothing to the entry
        // state.
        Assert.Equal(0, BattleController.mGunLevelMax);
        Assert.Empty(_rig.TipTexts);

        // A further attempt shows that the guard is really open again; the failed request still
        // counts, hence two.
        view.StartBattle();
        Assert.Equal(2, _rig.Requests(QuickStart).Length);
    }

    [Fact]
    public void A_configuration_without_a_level_keeps_the_levels_before_it()
    {
        // Nineteen levels means keys 1 to 19, which fill gun levels 0 to 18. The player's level 20
        // lies beyond them.
        var view = _rig.OpenFish(levels: 19);
        Assert.Equal(LobbyRig.Shots.Take(19).Select(v => (int)v), view.BULLET_LEVELS);

        // Gun level 20 is not known: the quick start waits for a fuller configuration.
        view.StartBattle();
        Assert.Empty(_rig.Requests(QuickStart));
    }

    [Fact]
    public void Hiding_slides_the_bars_out_and_showing_brings_them_back_replays_the_group_and_checks_the_guide_again()
    {
        var view = _rig.OpenFish();
        _rig.Frames(4);
        var group = GameSelectGroup.instance!;
        Assert.NotNull(group);
        view.AllUIActivity(true);
        _rig.Seconds(0.15f);
        // 0.15 s is three frames, when the slide must be under way but not finished. That tells an
        // animated move from a jump to -250.
        Assert.InRange(view.mLeftTrans!.localPosition.x, -200f, -50f);
        _rig.Seconds(0.2f);
        Assert.Equal((-250f, 250f, -250f), (view.mLeftTrans.localPosition.x, view.mRightTrans!.localPosition.x, view.mButtomTrans!.localPosition.y));
        Assert.False(view.mGameGroup!.activeSelf);
        Assert.True(view.isHideUI);

        // A step below 100 is set while the bars are hidden, so the single update request can only
        // come from showing them again.
        _rig.Player.init = 50;
        view.AllUIActivity(false);
        _rig.Seconds(0.35f);
        Assert.Equal((0f, 0f, 0f), (view.mLeftTrans.localPosition.x, view.mRightTrans.localPosition.x, view.mButtomTrans.localPosition.y));
        Assert.True(view.mGameGroup.activeSelf);
        Assert.Equal("{\"init\":1000}", Assert.Single(_rig.Requests(Update)).msg!.ToJsonString());
    }
}
