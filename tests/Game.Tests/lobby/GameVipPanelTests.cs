/*
 * Drives the private-room panel by calling its click handlers and answering the list, join and
 * create requests by hand. Nearly all tests start in OpenPanel, which opens the form, usually
 * delivers the gun configuration, and answers the first list request with rooms built by Room.
 * Rows are then looked up by room number, because each row object carries that number as its name.
 * Successful joins and creations are judged by the static entry state on BattleController,
 * refusals by the recorded tips and by further requests.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

/// <summary>The private-room list, its rows, search, joins and room creation, with the replies answered by the test.</summary>
[Collection(HostCollection.Name)]
public sealed class GameVipPanelTests : IDisposable
{
    private const string List = "fish.roomHandler.list";
    private const string Join = "fish.roomHandler.join";
    private const string Create = "fish.roomHandler.create";
    /// <summary>
    /// Gun level 20 is the index into LobbyRig.Shots that decides which rooms this player may enter
    /// and how far the create list reaches.
    /// </summary>
    private readonly LobbyRig _rig = new(maxGunLv: 20);

    public void Dispose() => _rig.Dispose();

    private static string L(string key, object? arg = null) => arg is null ? LocalizationExtension.GetString(key) : LocalizationExtension.GetString(key, arg);

    /// <summary>
    /// Builds one room record as the server would send it. By default it has no password, a minimum
    /// of 10 and no players; the players given take the seats from 0 upward in their order.
    /// </summary>
    private static JsonObject Room(string mwid, int needPwd = 0, long perMin = 10, params string[] players) => new()
    {
        ["mwid"] = mwid,
        ["need_pwd"] = needPwd,
        ["per_min"] = perMin,
        ["players"] = new JsonArray([.. players.Select(p => (JsonNode)new JsonObject { ["pname"] = p, ["pic"] = "http://127.0.0.1/" + p + ".png" })]),
    };

    /// <summary>
    /// Passing false for configured leaves the shot values unknown while the rooms are still
    /// listed. It can run once per rig, since it insists on exactly one list request so far.
    /// </summary>
    private GameVipPanel OpenPanel(bool configured = true, params JsonObject[] rooms)
    {
        var panel = _rig.Open<GameVipPanel>("Fish/GameVipPanel");
        if (configured)
        {
            _rig.Answer("fish.configHandler.all", LobbyRig.Config());
        }

        _rig.Seconds(0.5f);
        Assert.Equal("{\"type\":\"room\"}", Assert.Single(_rig.Requests(List)).msg!.ToJsonString());
        // A JsonNode can have only one parent, so the same room object can't be reused in a later
        // reply; build a new one with Room.
        _rig.Answer(List, new JsonArray([.. rooms.Select(r => (JsonNode)r)]));
        return panel;
    }

    /// <summary>
    /// Finds a direct child by name. When no row has that number the result is null despite the
    /// operator, and the test fails at its next use.
    /// </summary>
    private static Transform Row(GameVipPanel panel, string mwid) => panel.mRoomList!.transform.Find(mwid)!;

    private static bool Shown(Transform row, string path) => row.Find(path)!.gameObject.activeSelf;

    [Theory]
    [InlineData("Fish/FishPanel")]
    [InlineData("Fish/VipFishPanel")]
    [InlineData("Fish/GameVipPanel")]
    [InlineData("Fish/bigfishUI")]
    [InlineData("Fish/smallfishUI")]
    [InlineData("Fish/birdsUI")]
    [InlineData("Fish/ShowPrizePanel")]
    [InlineData("Fish/BigDialPanel")]
    [InlineData("Fish/Sprite/Prize")]
    [InlineData("LevelUpGiftPanel")]
    public void The_lobby_templates_load_with_every_reference_and_asset_found(string path)
    {
        // The rig only makes the UI and Art folders available, and the templates are checked
        // together with their fonts.
        _rig.Host.UseShipped("Fonts");
        var file = Path.Combine(_rig.Host.Content, "UI", "UIForms", path + AssetUtility.TemplateExtension);
        var template = Template.Read(File.ReadAllText(file), path + AssetUtility.TemplateExtension);
        Assert.NotNull(template.root);
        // The check goes through the log: no line of warning level or above may name this template
        // file. Matching on the file name keeps lines about other assets out.
        Assert.DoesNotContain(_rig.Host.Lines.Lines, l => l.Level >= LogLevel.Warning && l.Message.Contains(Path.GetFileName(path) + ".tpl.json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_list_fills_one_row_per_room_with_its_lock_minimum_number_and_seats()
    {
        var panel = OpenPanel(true, Room("12", 1, 1_500_000, "Ann", "Bo"), Room("5", 0, 10));
        Assert.True(_rig.Player.IsVipRoom);
        Assert.Equal(2, panel.mRoomList!.transform.childCount);
        var row = Row(panel, "12");
        Assert.True(Shown(row, "lock"));
        Assert.Equal(L("Global.miniPaobei1", Util.BigNumToString(1_500_000)), row.Find("Image/Text")!.GetComponent<Text>()!.text);
        Assert.Equal("12", row.Find("Image/No")!.GetComponent<Text>()!.text);
        // A row has four seats. With two players, seats 0 and 1 show a head and seats 2 and 3 the
        // empty picture, so the two lists are exact opposites.
        Assert.Equal([true, true, false, false], Enumerable.Range(0, 4).Select(i => Shown(row, i + "/Image/head")));
        Assert.Equal([false, false, true, true], Enumerable.Range(0, 4).Select(i => Shown(row, i + "/Image/noHead")));
        Assert.Equal("Bo", row.Find("1/Image/name")!.GetComponent<Text>()!.text);
        Assert.False(Shown(Row(panel, "5"), "lock"));
    }

    [Fact]
    public void A_room_named_twice_keeps_one_row_filled_from_the_later_record_and_an_empty_list_clears_the_rows()
    {
        // The second record differs in lock, minimum and number of players, so each check below
        // can tell which of the two filled the row.
        var panel = OpenPanel(true, Room("7", 0, 10, "Ann"), Room("7", 1, 50_000, "Ann", "Bo", "Cy"));
        Assert.Equal(1, panel.mRoomList!.transform.childCount);
        var row = Row(panel, "7");
        Assert.True(Shown(row, "lock"));
        Assert.True(Shown(row, "2/Image/head"));
        Assert.Equal(50_000, panel.mRoomItemDatas["7"].mustGunLv);

        panel.OnRoomBtnClick(panel.mBtn_RoomRefresh!);
        // The refresh has queued a second list request, and Answer picks the one that is still
        // open.
        _rig.Answer(List, new JsonArray());
        _rig.Frames(2);
        Assert.Empty(panel.mRoomItemDatas);
        Assert.Equal(0, panel.mRoomList.transform.childCount);
    }

    [Fact]
    public void Search_shows_the_rooms_whose_number_begins_with_the_text()
    {
        // Room 212 contains the text but does not begin with it, and room 1 is only a part of it,
        // so both must vanish.
        var panel = OpenPanel(true, Room("12"), Room("123"), Room("1200"), Room("1"), Room("212"));
        panel.mIf_search!.text = "12";
        panel.SearchRoom();
        var shown = panel.mRoomItemDatas.Values.Where(d => d.obj!.activeSelf).Select(d => d.mwid).Order();
        // The numbers are sorted as strings, which puts 1200 before 123.
        Assert.Equal(["12", "1200", "123"], shown);

        // An empty text is a prefix of every number, so clearing the field brings all rows back.
        panel.mIf_search.text = string.Empty;
        panel.SearchRoom();
        Assert.All(panel.mRoomItemDatas.Values, d => Assert.True(d.obj!.activeSelf));
    }

    [Fact]
    public void A_room_above_the_strongest_gun_is_refused_and_one_at_it_is_joined_with_its_number_alone()
    {
        var shot = LobbyRig.Shots[20];
        // One room asks for a single unit more than the strongest gun's shot value, the other for
        // exactly that value, to pin the comparison at its edge.
        var panel = OpenPanel(true, Room("8", 0, shot + 1), Room("9", 0, shot));
        panel.OnRoomItemClick(Row(panel, "8"));
        _rig.Frames(4);
        Assert.Equal([L("Fish.VipRoomTip1")], _rig.TipTexts);
        Assert.Empty(_rig.Requests(Join));

        panel.OnRoomItemClick(Row(panel, "9"));
        // The second touch has to be ignored while the first join is unanswered; two requests
        // would make Single fail.
        panel.OnRoomItemClick(Row(panel, "9"));
        Assert.Equal("{\"mwid\":\"9\"}", Assert.Single(_rig.Requests(Join)).msg!.ToJsonString());
        var start = new JsonObject { ["turn"] = 3 };
        _rig.Answer(Join, start);
        Assert.Same(start, BattleController.SyncData);
        Assert.True(BattleController.mVipRoom);
        Assert.Equal(BattleController.BattleType.Vip, BattleController.mBattleType);
        // A join without a password leaves the lower gun bound at the 0 set by the rig, whereas
        // the password path derives it from per_min.
        Assert.Equal(0, BattleController.mGunLevelMin);
        Assert.False(panel.isStartWar);
    }

    /// <summary>
    /// The last number is the gun level derived from the room's minimum: 50,000 gives 15, 1,500,000
    /// gives 19, and 123 falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("", 50_000L, 15)]
    [InlineData("abc", 1_500_000L, 19)]
    [InlineData("x", 123L, 0)]
    public void A_room_with_a_password_asks_for_it_and_sends_it_even_empty(string typed, long perMin, int gunLevelMin)
    {
        var panel = OpenPanel(true, Room("40", 1, perMin));
        panel.OnRoomItemClick(Row(panel, "40"));
        Assert.True(panel.mInputWrod!.activeSelf);
        // Touching a locked room only opens the password window; the request waits for the
        // confirm.
        Assert.Empty(_rig.Requests(Join));
        Assert.All(panel.mPopoTrans, t => Assert.True(t.IsChildOf(panel.mInputWrod.transform)));

        panel.mIf_iw!.text = typed;
        panel.OnInputWordBtnClick(panel.mBtn_iwSure!);
        var body = Assert.Single(_rig.Requests(Join)).msg!;
        // The pwd key is present even when nothing was typed, unlike in room creation, where an
        // empty password is left out.
        Assert.Equal(new JsonObject { ["mwid"] = "40", ["pwd"] = typed }.ToJsonString(), body.ToJsonString());
        _rig.Answer(Join, new JsonObject());
        Assert.Equal(gunLevelMin, BattleController.mGunLevelMin);
        Assert.True(BattleController.mVipRoom);
    }

    [Fact]
    public void A_vanished_room_is_told_and_the_list_refreshed_and_other_refusals_show_the_servers_text()
    {
        var panel = OpenPanel(true, Room("3"), Room("4", 1));
        panel.OnRoomItemClick(Row(panel, "3"));
        // This exact error text is what the panel recognises as a vanished room. It is replaced by
        // a localised tip and triggers a new list request, the second after the one from opening.
        _rig.Fail(Join, "oMWar not exist");
        _rig.Frames(4);
        Assert.Equal([L("Fish.VipRoomTip2")], _rig.TipTexts);
        Assert.Equal(2, _rig.Requests(List).Length);
        Assert.False(panel.isStartWar);
        // The refreshed list drops room 3, and room 4 is built anew for this reply.
        _rig.Answer(List, new JsonArray(Room("4", 1)));

        panel.OnRoomItemClick(Row(panel, "4"));
        panel.OnInputWordBtnClick(panel.mBtn_iwSure!);
        _rig.Fail(Join, "wrong password");
        // A wrong password keeps the window open for another try, while the vanished room below
        // closes it and asks for the list a third time.
        Assert.True(panel.mInputWrod!.activeSelf);
        panel.OnInputWordBtnClick(panel.mBtn_iwSure!);
        _rig.Fail(Join, "oMWar not exist");
        Assert.False(panel.mInputWrod.activeSelf);
        Assert.Equal(3, _rig.Requests(List).Length);
        Assert.Null(BattleController.SyncData);
    }

    [Fact]
    public void Create_offers_gun_levels_from_15_to_the_strongest_and_sends_the_chosen_minimum_without_an_empty_password()
    {
        var panel = OpenPanel(true);
        panel.OnRoomBtnClick(panel.mBtn_RoomCreate!);
        Assert.True(panel.mRoomCreate!.activeSelf);
        // Skipping 15 and taking 6 yields the shot values of gun levels 15 to 20, the player's
        // strongest.
        Assert.Equal(LobbyRig.Shots.Skip(15).Take(6).Select(Util.BigNumToString), panel.mDd_rc!.options.Select(o => o.text));
        Assert.Equal(Util.BigNumToString(LobbyRig.Shots[15]), panel.mDd_rc.captionText!.text);

        // The value is a position in the offered list and not a gun level: position 2 stands for
        // level 15 + 2 = 17.
        panel.mDd_rc.value = 2;
        panel.OnRoomCreateBtnClick(panel.mBtn_rcSure!);
        panel.OnRoomCreateBtnClick(panel.mBtn_rcSure!);
        // The expected body has no pwd key, as the field was left empty, and the double confirm
        // has produced one request.
        Assert.Equal(new JsonObject { ["type"] = "room", ["per_min"] = LobbyRig.Shots[17] }.ToJsonString(), Assert.Single(_rig.Requests(Create)).msg!.ToJsonString());
        _rig.Fail(Create, "no room for you");
        Assert.Equal("no room for you", _rig.TipTexts.Last());

        panel.mIf_rc!.text = "pw";
        // This confirm gets through because the refusal has released the guard against double
        // sending.
        panel.OnRoomCreateBtnClick(panel.mBtn_rcSure!);
        Assert.Equal("pw", (string?)_rig.Requests(Create)[^1].msg!["pwd"]);
        _rig.Answer(Create, new JsonObject { ["turn"] = 0 });
        Assert.Equal(17, BattleController.mGunLevelMin);
        Assert.True(BattleController.mVipRoom);
    }

    [Fact]
    public void Before_the_shot_values_arrive_row_touches_and_the_create_confirm_do_nothing()
    {
        // The list is answered but the configuration is not, so a row exists to be touched while
        // the gun's shot value is still unknown.
        var panel = OpenPanel(false, Room("3"));
        panel.OnRoomItemClick(Row(panel, "3"));
        panel.OnRoomBtnClick(panel.mBtn_RoomCreate!);
        Assert.Empty(panel.mDd_rc!.options);
        panel.OnRoomCreateBtnClick(panel.mBtn_rcSure!);
        Assert.Empty(_rig.Requests(Join));
        Assert.Empty(_rig.Requests(Create));
    }

    [Fact]
    public void Back_destroys_the_rows_forgets_the_rooms_leaves_the_private_road_and_shows_the_lobby_bars()
    {
        var lobby = _rig.OpenFish();
        // The bars are hidden first so that the later check on isHideUI proves they were brought
        // back.
        lobby.AllUIActivity(true);
        // OpenPanel answers a configuration request here as well, so the panel must send its own
        // even after the lobby has received one.
        var panel = OpenPanel(true, Room("3"), Room("4"));
        panel.OnRoomBtnClick(panel.mBtn_RoomBreak!);
        // Half a second for the form to close and for the destroyed rows to leave the list.
        _rig.Frames(10);
        Assert.Equal(0, panel.mRoomList!.transform.childCount);
        Assert.Empty(panel.mRoomItemDatas);
        Assert.False(_rig.Player.IsVipRoom);
        Assert.False(lobby.isHideUI);
        Assert.False(_rig.IsOpen("Fish/GameVipPanel"));
    }
}
