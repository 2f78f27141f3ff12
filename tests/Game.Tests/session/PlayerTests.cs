/*
 * Covers the account state held by Player: its starting values, filling it through Init and
 * InitSetting, live changes from server pushes, and clearing it on sign-out. Tests act on the
 * Player and Connection provided by the base class, build input with Obj, and deliver pushes with
 * Push, which also runs the frame that handles them. Init has to come before account pushes are
 * sent, since it subscribes to them. Services outside the account, such as the cannon and the SDK
 * sign-out, are replaced through SessionServices.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Ombrel;
using static Ombrel.Defines;

namespace Corvanta.Game.Tests.Session;

[Collection(SessionCollection.Name)]
public sealed class PlayerTests : SessionTestBase
{
    [Fact]
    public void Creation_values_and_screen_figures()
    {
        Assert.Same(Player, Player.current);
        Assert.Equal(0, Player.pid);
        Assert.Equal("ombrel", Player.accFlag);
        Assert.Equal(5, Player.NeedFishNum);
        Assert.True(Player.canDropPai);
        Assert.Equal(0, Player.TryGunType);
        Assert.Equal(new int[5], Player.IsSetOpen);
        Assert.All(Player.SwitchSet.Values, Assert.False);
        // These three figures match the 1334 by 750 row of the next test, so they depend on the
        // window having that shape.
        Assert.Equal(750f, Player.ScreenHeight);
        Assert.Equal(1334f, Player.ScreenWidth);
        Assert.Equal(-10f, Player.ScreenOffsetY);
    }

    /// <summary>
    /// The height is 1334 times the window's height over its width, rounded, and never below 750.
    /// For 1280 by 800 that is 833.75, so 834; for 1024 by 768 it is 1000.5, which gives 1000. The
    /// offset is half the height above 750, less 10: (834 - 750) / 2 - 10 = 32.
    /// </summary>
    [Theory]
    [InlineData(1334, 750, 750f, 1334f, -10f)]
    [InlineData(2436, 1125, 750f, 1334f, -10f)]
    [InlineData(1280, 800, 834f, 834f * 1334f / 750f, 32f)]
    [InlineData(1024, 768, 1000f, 1000f * 1334f / 750f, 115f)]
    public void Screen_figures_follow_the_design_height_of_the_screen(int width, int height, float screenHeight, float screenWidth, float offsetY)
    {
        Screen.ReportWindowSize(width, height);
        // A new Player is created after the resize so that its figures belong to this window size.
        var other = new GameObject("Other").AddComponent<Player>();
        Assert.Equal(Util.GetScreenHeight(), other.ScreenHeight);
        Assert.Equal(screenHeight, other.ScreenHeight);
        Assert.Equal(screenWidth, other.ScreenWidth, 3);
        Assert.Equal(offsetY, other.ScreenOffsetY);
        // The window size is shared with other tests, some of which expect the 1334 by 750
        // figures.
        Screen.ReportWindowSize(1334, 750);
    }

    [Fact]
    public void Init_reads_the_account_keeping_cards_level_and_experience_when_absent()
    {
        Player.Init(Obj("{\"pid\":7,\"name\":\"ann\",\"gold\":9000000000,\"gcard\":4,\"lcard\":2,\"level\":3,\"exp\":30,\"sex\":2,\"title\":{\"id\":2,\"title_name\":\"Lord\"},\"openSet\":{\"new\":1,\"adv\":1}}"));
        Assert.Equal(9000000000L, Player.gold);
        Assert.Equal(2, Player.title.id);
        Assert.Equal("adv", Player.mQuickStart);
        Assert.Equal([1, 1, 1, 0, 0], Player.IsSetOpen);

        // The listener is added after the first Init, so both of the resets counted below come
        // from the second one.
        var resets = 0;
        Player.onResetInfo += () => resets++;
        // Absent gold and sex fall back to 0, while cards, level and experience keep their values,
        // as does the quick start. A title that isn't an object gives a title with id 0.
        Player.Init(Obj("{\"pid\":7,\"name\":\"ann\",\"title\":5}"));
        Assert.Equal(0, Player.gold);
        Assert.Equal(4, Player.Gcard);
        Assert.Equal(2, Player.Lcard);
        Assert.Equal(3, Player.Level);
        Assert.Equal(30, Player.Exp);
        Assert.Equal(0, Player.gender);
        Assert.Equal(0, Player.title.id);
        Assert.Equal("adv", Player.mQuickStart);
        Assert.Equal(2, resets);
    }

    /// <summary>
    /// Init alone would keep the old cards, because the second account sends none; clear is what
    /// resets them. It also empties the unread counts, for which -1 means an unknown key.
    /// </summary>
    [Fact]
    public void Another_account_does_not_inherit_the_previous_one_s_cards_or_counts()
    {
        Player.Init(Obj("{\"pid\":7,\"gcard\":4,\"lcard\":2,\"level\":3,\"exp\":30}"));
        Player.unreadCounter.UpdateCount("mail", 2);
        Player.clear();

        Player.Init(Obj("{\"pid\":8}"));
        Assert.Equal([0, 0, 0, 0], new[] { Player.Gcard, Player.Lcard, Player.Level, Player.Exp });
        Assert.Equal(-1, Player.unreadCounter.Get("mail"));
    }

    /// <summary>
    /// The mark in slot 3 needs both VIP and an unlocked level of at least 15: level 14 isn't
    /// enough, and level 20 without VIP isn't either.
    /// </summary>
    [Theory]
    [InlineData(true, 15, 1)]
    [InlineData(true, 14, 0)]
    [InlineData(false, 20, 0)]
    public void The_VIP_mark_follows_the_unlocked_level(bool vip, int unlock, int mark)
    {
        Player.Init(Obj("{\"pid\":1,\"is_vip\":" + (vip ? "true" : "false") + ",\"unlock\":" + unlock + "}"));
        Assert.Equal(unlock, Player.MaxGunLv);
        Assert.Equal(mark, Player.IsSetOpen[3]);
    }

    /// <summary>
    /// The second assignment of 4 must not reach the cannon, so one call is recorded. Without a
    /// cannon the maximum still rises to 6, but the current level stays at 4.
    /// </summary>
    [Fact]
    public void A_new_gun_level_moves_the_own_cannon_in_a_battle_and_an_equal_one_changes_nothing()
    {
        var cannon = new FakeCannon();
        SessionServices.ownCannon = () => cannon;
        Player.MaxGunLv = 4;
        Player.MaxGunLv = 4;
        Assert.Equal([(4, true)], cannon.Levels);
        Assert.Equal(4, Player.CurGunLv);

        SessionServices.ownCannon = () => null;
        Player.MaxGunLv = 6;
        Assert.Equal(4, Player.CurGunLv);
    }

    [Fact]
    public void TryGunType_loads_at_InitSetting_and_writes_only_changes()
    {
        // With nothing stored, loading gives -1 and doesn't create the key.
        Player.InitSetting(null);
        Assert.Equal(-1, Player.TryGunType);
        Assert.False(KeyValueStore.HasKey("TryGunType"));

        Player.TryGunType = 3;
        Assert.Equal(3, KeyValueStore.GetInt("TryGunType", 0));
        // A value planted behind the setter's back exposes needless writes: setting 3 again must
        // leave 99 in the store, and the next InitSetting then loads it.
        KeyValueStore.SetInt("TryGunType", 99);
        Player.TryGunType = 3;
        Assert.Equal(99, KeyValueStore.GetInt("TryGunType", 0));

        Player.InitSetting(null);
        Assert.Equal(99, Player.TryGunType);
    }

    /// <summary>
    /// The list of open games may mix text and numbers, so 3 is found as "3". Matching is by whole
    /// entry and by case, which is why "fis" and "Fish" fail. A component list that isn't an array
    /// is treated as none.
    /// </summary>
    [Fact]
    public void InitSetting_reads_the_settings_and_keeps_the_relief_amount_when_absent()
    {
        Player.InitSetting(Obj("{\"game_opened\":[\"fish\",3],\"component_opened\":\"x\",\"ext\":{\"a\":1},\"vip_mwar\":{\"new\":{\"maxGold\":5}},\"bankrupt\":800}"));
        Assert.Equal(800, Player.Bankrupt);
        Assert.Equal(5, (int)Player.Vipmwar!["new"]!["maxGold"]!);
        Assert.Null(Player.setting_component_opened);
        Assert.True(Player.isGameOpen("fish"));
        Assert.True(Player.isGameOpen("3"));
        Assert.False(Player.isGameOpen("Fish"));
        Assert.False(Player.isGameOpen("fis"));
        Assert.False(Player.isComponentOpen("x"));

        // Settings without these keys empty the VIP data and the game list, but the relief amount
        // stays at 800.
        Player.InitSetting(Obj("{}"));
        Assert.Equal(800, Player.Bankrupt);
        Assert.NotNull(Player.Vipmwar);
        Assert.Empty(Player.Vipmwar!);
        Assert.False(Player.isGameOpen("fish"));
    }

    /// <summary>
    /// The text in ext is parsed when hasSport is asked. It has to be an object whose sport is
    /// above 0, and "3" counts as a number; text that is empty, malformed or an array gives false
    /// instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("{}", false)]
    [InlineData("{\"sport\":0}", false)]
    [InlineData("{\"sport\":-1}", false)]
    [InlineData("{\"sport\":2}", true)]
    [InlineData("{\"sport\":\"3\"}", true)]
    [InlineData("[1]", false)]
    [InlineData("not json", false)]
    public void HasSport_reads_ext(string ext, bool expected)
    {
        Player.ext = ext;
        Assert.Equal(expected, Player.hasSport());
    }

    /// <summary>
    /// The original text is kept next to the parsed fields, and clearing has to reset all four
    /// together, so that no half-filled room data stays behind.
    /// </summary>
    [Fact]
    public void Room_end_data_is_kept_and_cleared()
    {
        Player.InitRoomEndData(Obj("{\"roomType\":\"mj\",\"mwid\":12}"));
        Assert.Equal(("mj", 12), (Player.roomEndType, Player.roomEndmwid));
        Assert.Equal("{\"roomType\":\"mj\",\"mwid\":12}", Player.roomEndJsonString);
        Player.ClearRoomEndData();
        Assert.Equal(("", 0, "", true), (Player.roomEndType, Player.roomEndmwid, Player.roomEndJsonString, Player.roomEndData is null));
    }

    [Fact]
    public void The_item_bag_counts_by_kind_and_tells_of_changes()
    {
        var changes = 0;
        Player.onResetItem += () => changes++;
        Assert.Equal(0, Player.GetItem(ItemType.item_ice));

        // The bag is keyed by names such as fish_item_1, while reading goes by kind. Setting 5 and
        // using 2 leaves 3, with one change event for the pair.
        Player.SetItem("fish_item_1", 5);
        Player.UseItem(ItemType.item_ice, 2);
        Assert.Equal(3, Player.GetItem(ItemType.item_ice));
        Assert.Equal(1, changes);

        Player.UseItem(ItemType.item_none, 1);
        Player.AddItem("fish_item_2", 4);
        Assert.Equal(4, Player.GetItem(ItemType.item_crize));
        Assert.Equal(0, Player.GetItem(ItemType.item_none));
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_player_update_sets_only_the_keys_it_carries_and_tells_its_listeners()
    {
        Player.Init(Obj("{\"pid\":5,\"gem\":7,\"rank_2_cnt\":1,\"battle_game_cnt\":2,\"gold_game_cnt\":3}"));
        var heard = new List<string>();
        Player.On(Player.PlayerUpdateRoute, heard.Add);

        // Only gold is in this push, so gem keeps its 7. Listeners get the data part as text,
        // without the envelope.
        Push("player.update", "{\"gold\":123}");
        Assert.Equal(123, Player.gold);
        Assert.Equal(7, Player.gem);
        Assert.Equal(["{\"gold\":123}"], heard);

        // Counters with similar names arrive side by side to show that each key changes its own
        // property and leaves its neighbour alone. The unreadable gem value keeps the old 7
        // instead of turning into 0.
        Push("player.update", "{\"rank_3_cnt\":4,\"battle_game_win_cnt\":9,\"gold_game_win_cnt\":8,\"rank_3_cnt_jf\":6,\"gem\":\"lots\",\"integral\":\"lots\",\"name\":\"bo\",\"title\":{\"id\":3}}");
        Assert.Equal((4, 1), (Player.rank_3_cnt, Player.rank_2_cnt));
        Assert.Equal((9, 2), (Player.battle_game_win_cnt, Player.battle_game_cnt));
        Assert.Equal((8, 3), (Player.gold_game_win_cnt, Player.gold_game_cnt));
        Assert.Equal(6, Player.rank_3_cnt_jf);
        Assert.Equal((7, 0), (Player.gem, Player.integral));
        Assert.Equal(("bo", 3), (Player.Name, Player.title.id));
        Assert.Equal(2, heard.Count);
    }

    [Fact]
    public void The_unlock_of_a_player_update_goes_through_the_gun_level_setter()
    {
        // Init runs before the cannon is installed, so its level 3 isn't recorded. The push that
        // repeats 3 then makes no call and the one with 5 makes exactly one, just as a direct
        // assignment to MaxGunLv would.
        Player.Init(Obj("{\"pid\":5,\"unlock\":3}"));
        var cannon = new FakeCannon();
        SessionServices.ownCannon = () => cannon;
        Push("player.update", "{\"unlock\":3}");
        Assert.Empty(cannon.Levels);
        Push("player.update", "{\"unlock\":5}");
        Assert.Equal([(5, true)], cannon.Levels);
    }

    [Fact]
    public void Setting_custom_room_and_broadcast_pushes_reach_their_listeners()
    {
        Player.Init(Obj("{\"pid\":5}"));
        var heard = new List<string>();
        Player.On(Player.SettingUpdateRoute, s => heard.Add("setting " + s));
        Player.On(Player.CustomRoomRoute, s => heard.Add("room " + s));
        Player.On(Player.BroadcastRoute, s => heard.Add("top " + s));

        // An ext that isn't an object is stored as null, while the listener still gets the data
        // text unchanged.
        Push("setting.update", "{\"paomadeng\":\"hi\",\"game_opened\":[\"mj\"],\"ext\":[1]}");
        Push("custom.room", "{\"id\":1}");
        Push("broadcast.top", "{\"msg\":\"中奖\"}");

        Assert.Equal("hi", Player.paomadeng);
        Assert.True(Player.isGameOpen("mj"));
        Assert.Null(Player.setting_ext);
        Assert.Equal(["setting {\"paomadeng\":\"hi\",\"game_opened\":[\"mj\"],\"ext\":[1]}", "room {\"id\":1}", "top {\"msg\":\"中奖\"}"], heard);
    }

    [Fact]
    public void Unread_pushes_update_the_counts_and_call_listeners_per_change_then_with_the_push()
    {
        // This test never calls Init, so it connects the unread receiver itself.
        Connection.AddNotify(Player.UnreadRoute, Player.unreadMsgReceiver);
        Player.unreadCounter.UpdateCount("gift", 1);
        var heard = new List<string>();
        var changes = new List<string>();
        Player.unreadCounter.onChange += (k, v) => changes.Add(k + "=" + v);
        Player.On(Player.UnreadRoute, heard.Add);
        // Subscribing to this route calls the listener at once with an empty text, before any push
        // has arrived.
        Assert.Equal([""], heard);

        heard.Clear();
        // The count for gift is already 1 and "x" isn't a number, so only mail and task change.
        // Each change calls the listener with an empty text, and the push text follows last.
        Push("msg.unread", "{\"mail\":2,\"gift\":1,\"task\":3,\"bad\":\"x\"}");
        Assert.Equal(["mail=2", "task=3"], changes);
        Assert.Equal(["", "", "{\"mail\":2,\"gift\":1,\"task\":3,\"bad\":\"x\"}"], heard);
        Assert.Equal(-1, Player.unreadCounter.Get("bad"));
    }

    [Fact]
    public void Counters_and_listener_lists()
    {
        var c = new NumCounter();
        Assert.Equal(-1, c.Get("k"));
        // An unknown key reads as -1, but adding starts from 0, so the result is 3 and not 2.
        c.AddCount("k", 3);
        Assert.Equal(3, c.Get("k"));
        c.AddCount("k", 2);
        Assert.Equal(5, c.Get("k"));

        Player.Init(Obj("{\"pid\":5}"));
        var calls = 0;
        Action<string> cb = _ => calls++;
        // The same callback is added twice and removed once, which leaves one call. Listening on
        // an unknown route is accepted without an exception.
        Player.On(Player.PlayerUpdateRoute, cb);
        Player.On(Player.PlayerUpdateRoute, cb);
        Player.RemoveListener(Player.PlayerUpdateRoute, cb);
        Player.On("no.such.push", cb);
        Push("player.update", "{}");
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A repeated subscription would handle the push twice and raise the count to 2.
    /// </summary>
    [Fact]
    public void A_second_Init_does_not_subscribe_the_account_pushes_again()
    {
        Player.Init(Obj("{\"pid\":5}"));
        Player.Init(Obj("{\"pid\":5}"));
        var calls = 0;
        Player.On(Player.PlayerUpdateRoute, _ => calls++);
        Push("player.update", "{\"gem\":1}");
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Logout resets the id and both the live and the stored token and calls the SDK hook once.
    /// Unlike a sign-out through clear followed by another account, the figures stay readable here,
    /// so gold is still 77.
    /// </summary>
    [Fact]
    public void Logout_forgets_the_sign_in_but_keeps_the_account_figures()
    {
        Player.Init(Obj("{\"pid\":5,\"gold\":77}"));
        Player.token = "session";
        StoredToken.Save("kept-token");
        var sdk = 0;
        SessionServices.sdkLogout = () => sdk++;

        Player.Logout();
        Assert.Equal((0, "", 77L, 1), (Player.pid, Player.token, Player.gold, sdk));
        Assert.False(KeyValueStore.HasKey("token"));
    }

    /// <summary>
    /// While the patch is set, Init hands over to it and skips its own body, so pid stays 0 and one
    /// call is recorded. The finally block removes the patch even when an assertion fails, so it
    /// can't affect later calls.
    /// </summary>
    [Fact]
    public void A_hot_fix_patch_replaces_the_method_body()
    {
        var patch = new RecordingPatch("Player.Init");
        Player.__Hotfix_Init = patch;
        try
        {
            Player.Init(Obj("{\"pid\":5}"));
            Assert.Equal(0, Player.pid);
            Assert.Single(patch.Calls);
        }
        finally
        {
            Player.__Hotfix_Init = null;
        }
    }

    private static JsonObject Obj(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Sends one push and runs one frame, which is enough because a frame handles one push; the
    /// data must be valid JSON.
    /// </summary>
    private void Push(string route, string data)
    {
        Connection.ReceivePushForTests("{\"route\":\"" + route + "\",\"data\":" + data + "}");
        Frames();
    }

    /// <summary>
    /// Stands in for the battle cannon and keeps each level call in order, so a test can see
    /// repeated or missing calls.
    /// </summary>
    private sealed class FakeCannon : IOwnCannon
    {
        public List<(int, bool)> Levels { get; } = [];

        public void SetBulletLevel(int level, bool isSelf) => Levels.Add((level, isSelf));
    }
}
