/*
 * Opens the fish lobby's panels in a LobbyRig, calls their click handlers directly and reads back
 * what follows: the tips shown, the quick-start requests sent, the panels open and the active
 * flags. A test sets gold, gun level, title and VIP state before the panel opens, then steps
 * frames or seconds through the rig, since panels and animations advance with that clock. The
 * current rig sits in _rig, and Rig() replaces it, so checks through _rig concern the latest one.
 * The swimming fish and the flock need no panel: Actor() builds a bare object for them, and the
 * initial rig supplies the time.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

/// <summary>The game buttons, the VIP room cards and the decorative sea of the fish lobby.</summary>
[Collection(HostCollection.Name)]
public sealed class LobbyRoomViewsTests : IDisposable
{
    private const string QuickStart = "fish.roomHandler.quickStart";
    /// <summary>
    /// Created up front so that tests which never call Rig(), such as the fish tests, still have a
    /// clock to step and something to dispose.
    /// </summary>
    private LobbyRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The old rig is disposed before the new one is built, so two never live at once. Views
    /// obtained from the earlier rig must not be used after this call.
    /// </summary>
    private LobbyRig Rig(long gold = 100_000, int maxGunLv = 20)
    {
        _rig.Dispose();
        _rig = new LobbyRig(gold, maxGunLv);
        return _rig;
    }

    /// <summary>
    /// Expected texts come from the same localization lookup as the game's keys, so a changed
    /// wording does not break a test, while a wrong key or argument does.
    /// </summary>
    private static string L(string key, object? arg = null) => arg is null ? LocalizationExtension.GetString(key) : LocalizationExtension.GetString(key, arg);

    /// <summary>
    /// Title and VIP flag are set between building the rig and opening the lobby, so they are
    /// already in place when the group sets up its lock and hint.
    /// </summary>
    private GameSelectGroup OpenGroup(int titleId, int maxGunLv, bool vip)
    {
        var rig = Rig(maxGunLv: maxGunLv);
        rig.Player.title = new PlayerTitle(new JsonObject { ["id"] = titleId });
        rig.Player.is_vip = vip;
        rig.OpenFish();
        return GameSelectGroup.instance!;
    }

    /// <summary>
    /// The look of the button and the right to enter are separate. Title 1 with gun 20 sees a lock
    /// and the VIP hint yet gets in; title 2 with gun 14 is locked, and gets in just when VIP. Gun
    /// 15 is the first level shown here without a lock, and then the hint is empty.
    /// </summary>
    [Theory]
    [InlineData(2, 14, false, true, "Fish.300KPBUnlock", false)]
    [InlineData(2, 14, true, true, "Fish.300KPBUnlock", true)]
    [InlineData(1, 20, false, true, "Fish.VIP1Unlock", true)]
    [InlineData(2, 15, false, false, null, true)]
    public void The_private_room_button_shows_its_lock_and_hint_by_title_and_gun_and_lets_in_by_gun_or_vip(int titleId, int maxGunLv, bool vip, bool locked, string? hint, bool opens)
    {
        var group = OpenGroup(titleId, maxGunLv, vip);
        var button = group.mGameButton[2]!;
        Assert.Equal(locked, button.transform.Find("Lock")!.gameObject.activeSelf);
        Assert.Equal(hint is null ? string.Empty : L(hint), group.mVipTip!.text);

        group.BtnCallBack(button);
        _rig.Frames(4);
        Assert.Equal(opens, _rig.IsOpen("Fish/GameVipPanel"));
        // The whole tip list is compared: an admitted click must leave it empty, a refused one
        // must leave exactly one tip.
        Assert.Equal(opens ? [] : [L("Fish.PBUnlockTip")], _rig.TipTexts);
    }

    [Fact]
    public void The_other_buttons_do_nothing_tell_the_game_is_not_open_open_the_vip_rooms_and_quick_start()
    {
        var group = OpenGroup(2, 20, false);
        var lobby = FishView.instance!;
        group.BtnCallBack(group.mGameButton[0]!);
        _rig.Frames(4);
        Assert.Empty(_rig.TipTexts);

        group.BtnCallBack(group.mGameButton[3]!);
        _rig.Frames(4);
        // Comparing the full list also shows that the click on button 0 added nothing late.
        Assert.Equal([L("Fish.notOpendYet")], _rig.TipTexts);

        group.BtnCallBack(group.mGameButton[4]!);
        Assert.Single(_rig.Requests(QuickStart));

        // This click comes last because it hides the lobby UI and opens another panel, which would
        // change the setting for the other buttons.
        group.BtnCallBack(group.mGameButton[1]!);
        _rig.Frames(4);
        Assert.True(lobby.isHideUI);
        Assert.True(_rig.IsOpen("Fish/VipFishPanel"));
    }

    [Fact]
    public void A_new_run_of_the_private_room_animation_replaces_the_one_before()
    {
        // The eye is active 1.2 s into a run and inactive at 1.0 s and 1.4 s. After the second
        // PlayMovies the samples fall at 1.0, 1.2 and 1.4 s of the new run, which would be 2.2,
        // 2.4 and 2.6 s of the first, so the pattern fits just if the timing restarted.
        var group = OpenGroup(2, 20, false);
        var eye = group.mGame3_Eye!;
        group.PlayMovies();
        _rig.Seconds(1.2f);
        Assert.True(eye.activeSelf);

        group.PlayMovies();
        _rig.Seconds(1.0f);
        Assert.False(eye.activeSelf);
        _rig.Seconds(0.2f);
        Assert.True(eye.activeSelf);
        _rig.Seconds(0.2f);
        Assert.False(eye.activeSelf);
    }

    /// <summary>
    /// The tier settings must be on the player before the panels open. With configured false the
    /// lobby panel is opened without the rig's OpenFish, which leaves the cards without their shot
    /// values.
    /// </summary>
    private VipFishView OpenCards(int maxGunLv, long gold, JsonObject settings, bool configured = true)
    {
        var rig = Rig(gold, maxGunLv);
        rig.Player.Vipmwar = settings;
        if (configured)
        {
            rig.OpenFish();
        }
        else
        {
            rig.Open<FishView>("Fish/FishPanel");
        }

        return rig.Open<VipFishView>("Fish/VipFishPanel");
    }

    private static GameObject Card(VipFishView view, string name) => view.transform.Find(name)!.gameObject;

    /// <summary>
    /// The gold cap is inclusive: with maxGold 500,000, holding 500,000 enters and 500,001 is
    /// refused with the cap in the tip. Without a cap even 9,000,000,000 enters. Gun 19 opens the
    /// middle tier and 18 does not; gun 30 opens the top tier and 29 does not, unless "per" lowers
    /// the 3,000,000 threshold to 2,000,000. A strong enough gun does not excuse too much gold, as
    /// the row with 1001 shows.
    /// </summary>
    [Theory]
    [InlineData("{\"new\":{\"maxGold\":500000}}", 5, 500_000L, "Btn_8", "new", null, 0L)]
    [InlineData("{\"new\":{\"maxGold\":500000}}", 5, 500_001L, "Btn_8", null, "Fish.JoinTip1", 500_000L)]
    [InlineData("{}", 19, 9_000_000_000L, "Btn_40", "adv", null, 0L)]
    [InlineData("{}", 18, 100L, "Btn_40", null, "Fish.JoinTip2", 1_500_000L)]
    [InlineData("{\"adv\":{\"maxGold\":1000}}", 19, 1001L, "Btn_40", null, "Fish.JoinTip1", 1000L)]
    [InlineData("{}", 30, 100L, "Btn_Big", "top", null, 0L)]
    [InlineData("{}", 29, 100L, "Btn_Big", null, "Fish.JoinTip3", 3_000_000L)]
    [InlineData("{\"top\":{\"per\":2000000}}", 29, 100L, "Btn_Big", "top", null, 0L)]
    public void A_card_admits_by_the_strongest_gun_and_the_gold_cap_of_its_tier(string settings, int maxGunLv, long gold, string card, string? tier, string? tip, long amount)
    {
        var view = OpenCards(maxGunLv, gold, JsonNode.Parse(settings)!.AsObject());
        view.OnVipCardClick(Card(view, card));
        _rig.Frames(4);
        var sent = _rig.Requests(QuickStart).Select(r => (string?)r.msg!["type"]);
        // A null tier stands for no request at all; otherwise exactly one request may go out,
        // carrying that tier as its type.
        Assert.Equal(tier is null ? [] : [tier], sent);
        Assert.Equal(tip is null ? [] : [L(tip, Util.BigNumToString(amount))], _rig.TipTexts);
    }

    [Fact]
    public void The_cards_show_ranges_and_locks_from_the_shot_values_and_wait_for_them_before_taking_touches()
    {
        var waiting = OpenCards(25, 100, [], configured: false);
        Assert.Equal([string.Empty, string.Empty, string.Empty], new[] { waiting.mConditionTxt1!.text, waiting.mConditionTxt2!.text, waiting.mConditionTxt3!.text });
        Assert.True(waiting.mMatch_1!.Find("Lock")!.gameObject.activeSelf);
        Assert.True(waiting.mMatch_2!.Find("Lock")!.gameObject.activeSelf);
        // Gun 25 and 100 gold would be admitted to this card once configured, so the missing
        // request comes from the missing shot values.
        waiting.OnVipCardClick(Card(waiting, "Btn_8"));
        Assert.Empty(_rig.Requests(QuickStart));

        // Replaces the rig, so the waiting view above belongs to a disposed one from here on.
        var view = OpenCards(25, 100, []);
        string Range(long a, long b) => Util.BigNumToString(a) + " - " + Util.BigNumToString(b);
        Assert.Equal(Range(10, 1_500_000), view.mConditionTxt1!.text);
        Assert.Equal(Range(1_500_000, 3_000_000), view.mConditionTxt2!.text);
        Assert.Equal(Range(3_000_000, LobbyRig.Shots[^1]), view.mConditionTxt3!.text);
        // Gun 25 lies between the two thresholds, 19 and 30: the middle card is unlocked, while
        // the top card stays locked and names the 3,000,000 it needs.
        Assert.False(view.mMatch_1!.Find("Lock")!.gameObject.activeSelf);
        Assert.True(view.mMatch_1.Find("show")!.gameObject.activeSelf);
        Assert.True(view.mMatch_2!.Find("Lock")!.gameObject.activeSelf);
        Assert.Equal(Util.BigNumToString(3_000_000), view.mMatch_2.Find("Lock/Text")!.GetComponent<Text>()!.text);
        Assert.False(view.mMatch_2.Find("show")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_pending_card_quick_start_takes_no_second_touch_and_its_failure_only_frees_the_cards()
    {
        var view = OpenCards(20, 100, []);
        view.OnVipCardClick(Card(view, "Btn_40"));
        view.OnVipCardClick(Card(view, "Btn_8"));
        // Both clicks happen without a frame or an answer in between. The one request must be the
        // first card's, which the "adv" in its body proves.
        Assert.Single(_rig.Requests(QuickStart));
        Assert.Equal("{\"vip\":1,\"type\":\"adv\"}", _rig.Requests(QuickStart)[0].msg!.ToJsonString());

        // A failed request must clear isStartWar, or the cards would stay blocked; it shows no tip
        // and leaves no battle data behind.
        _rig.Fail(QuickStart);
        Assert.False(view.isStartWar);
        Assert.Empty(_rig.TipTexts);
        Assert.Null(BattleController.SyncData);

        // The card ignored earlier is accepted now, and the answer then sets the battle's gun
        // range and the room label from this card's tier.
        view.OnVipCardClick(Card(view, "Btn_8"));
        _rig.Answer(QuickStart, new JsonObject { ["turn"] = 1 });
        Assert.Equal((0, 19), (BattleController.mGunLevelMin, BattleController.mGunLevelMax));
        Assert.Equal("new", _rig.Player.mRoomLabel);
    }

    /// <summary>
    /// The bodies are compared as text, so property order counts: "vip" comes before "type" and is
    /// added for game type 2, while "sw" is appended last when the call comes from a battle.
    /// </summary>
    [Theory]
    [InlineData(1, false, "{\"type\":\"top\"}")]
    [InlineData(2, false, "{\"vip\":1,\"type\":\"top\"}")]
    [InlineData(2, true, "{\"vip\":1,\"type\":\"top\",\"sw\":1}")]
    public void Quick_start_bodies_carry_the_pool_the_tier_and_the_switch_from_a_battle(int gameType, bool fromBattle, string body) =>
        Assert.Equal(body, FishView.QuickStartBody(gameType, "top", fromBattle).ToJsonString());

    [Fact]
    public void The_hint_labels_swing_ten_units_each_a_fifth_of_a_second_behind_the_one_before_and_closing_shows_the_bars()
    {
        var view = OpenCards(20, 100, []);
        var lobby = FishView.instance!;
        lobby.AllUIActivity(true);
        var ys = new List<(float, float, float)>();
        for (var i = 0; i < 12; i++)
        {
            // The sampling step equals the lag between neighbouring labels, which lets a label be
            // compared with its neighbour's previous sample. Twelve steps cover 2.4 s, long enough
            // to meet both extremes of the swing.
            _rig.Seconds(0.2f);
            ys.Add((view.Tips[0]!.localPosition.y, view.Tips[1]!.localPosition.y, view.Tips[2]!.localPosition.y));
        }

        // The largest deviation of the three labels must stay within 10 units; the extra 0.01
        // allows for float rounding.
        Assert.All(ys, y => Assert.InRange(MathF.Max(MathF.Abs(y.Item1), MathF.Max(MathF.Abs(y.Item2), MathF.Abs(y.Item3))), 0f, 10.01f));
        var ones = ys.Select(y => y.Item1).ToList();
        Assert.Contains(ones, y => y > 9f);
        Assert.Contains(ones, y => y < -9f);

        // Label 2 follows label 1 by 0.2 s: its value now is label 1's one sample before.
        for (var i = 2; i < ys.Count; i++)
        {
            // Starting at sample 2 leaves out the beginning, where the delays of 0.2 s and 0.4 s
            // are still running out. The 1.5 units of slack absorb frame rounding.
            Assert.InRange(ys[i].Item2 - ys[i - 1].Item1, -1.5f, 1.5f);
            Assert.InRange(ys[i].Item3 - ys[i - 1].Item2, -1.5f, 1.5f);
        }

        view.CloseView();
        _rig.Frames(10);
        Assert.False(lobby.isHideUI);
        Assert.False(_rig.IsOpen("Fish/VipFishPanel"));
    }

    /// <summary>
    /// The parent already has a child, so the actor sits at sibling index 1, the place the fish
    /// test expects it to keep after Init.
    /// </summary>
    private static (GameObject Go, UIfish Fish) Actor()
    {
        var parent = new GameObject("sea", typeof(RectTransform));
        new GameObject("first", typeof(RectTransform)).transform.SetParent(parent.transform, false);
        var go = new GameObject("actor", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return (go, go.AddComponent<UIfish>());
    }

    [Theory]
    [InlineData(-600f, 600f, 1f)]
    [InlineData(600f, -600f, -1f)]
    public void A_fish_faces_its_way_out_and_back_and_swims_again(float from, float to, float outward)
    {
        var (go, fish) = Actor();
        var rt = (RectTransform)go.transform;
        fish.Init(new Vector2(from, -240f), new Vector2(to, -240f), 2f);
        Assert.Equal(1, rt.GetSiblingIndex());
        // The position right after Init is sample 0, so index i stands for i times 0.25 s.
        var seen = new List<(float X, float Scale)> { (rt.anchoredPosition.x, rt.localScale.x) };
        for (var i = 0; i < 18; i++)
        {
            _rig.Seconds(0.25f);
            seen.Add((rt.anchoredPosition.x, rt.localScale.x));
        }

        // Samples every 0.25 s: out for 2 s, back for 2 s, then out again; the turn comes at each end.
        float[] facing = [outward, -outward, outward];
        for (var i = 1; i < seen.Count; i++)
        {
            // Multiples of 8 fall on the turns at 2 s and 4 s, where the facing may already have
            // flipped or not, so they are skipped. Elsewhere i / 8 gives the leg: 1 to 7 is out, 9
            // to 15 is back, 17 and 18 are out again.
            if (i % 8 != 0)
            {
                Assert.Equal(facing[i / 8], seen[i].Scale);
            }
        }

        float[] at = [from, (from + to) / 2, to, (from + to) / 2, from];
        for (var k = 0; k < at.Length; k++)
        {
            // Every fourth sample is one second apart, giving start, middle, far end, middle,
            // start. At 1200 units in 2 s the fish moves 600 units a second, so 8 units allow
            // about 0.013 s of drift.
            Assert.InRange(seen[k * 4].X, at[k] - 8f, at[k] + 8f);
        }
    }

    [Fact]
    public void A_flock_shrinks_to_nothing_while_it_flies_then_starts_again_at_full_size()
    {
        var (go, fish) = Actor();
        var rt = (RectTransform)go.transform;
        fish.InitBirds(new Vector2(350f, 320f), new Vector2(300f, 220f), 18f);
        // The flight leads left, from x 350 to 300, so the flock is mirrored.
        Assert.Equal(-1f, rt.localScale.x);
        var scales = new List<float>();
        for (var i = 0; i < 17; i++)
        {
            _rig.Seconds(1f);
            scales.Add(MathF.Abs(rt.localScale.y));
        }

        // Sorting in descending order must change nothing, which means the size never grew between
        // samples; equal neighbours would pass.
        Assert.Equal(scales.OrderByDescending(s => s), scales);
        Assert.InRange(scales[^1], 0f, 0.05f);
        // This brings the time to 18.1 s, a tenth of a second into the second 18 s flight, so size
        // and position must be close to their starting values again.
        _rig.Seconds(1.1f);
        Assert.InRange(rt.localScale.y, 0.9f, 1f);
        Assert.InRange(rt.anchoredPosition.x, 340f, 350f);
    }
}
