/*
 * Drives a live BattleUIMainPanel through one PanelRig per test. A test opens the panel, feeds it
 * server replies or seat records, moves the clock with Frames or Seconds, and then reads what the
 * panel, the player and the battle hold. Replies need some frames after Answer or Fail before
 * their effect can be checked. The private-room flag, the send patch and the platform name are
 * static and would outlive the rig, so the tests that change them put them back in a finally
 * block. The shared collection keeps these classes from running in parallel over that state.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>The in-battle panel on the manual clock: set-up, configuration, seats, exits, skills and flights.</summary>
[Collection(HostCollection.Name)]
public sealed class BattlePanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each fact and each data row, so no two cases
    /// share a rig, and Dispose ends it after the case.
    /// </summary>
    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The first ask goes out on opening, the second follows the unusable reply and the third
    /// follows a failure. The third failure ends in one alert instead of a fourth ask.
    /// </summary>
    [Fact]
    public void TheConfigurationIsAskedThreeTimesTwoSecondsApartThenTheBattleGivesUpWithAnAlert()
    {
        var panel = _rig.Open(configured: false);
        Assert.Single(_rig.Requests("fish.configHandler.all"));

        // A reply missing one level is refused whole: nothing half-filled, and the next ask follows 2 s later.
        var broken = PanelRig.Config(levels: 37);
        _rig.Answer("fish.configHandler.all", broken);
        _rig.Frames(3);
        Assert.False(panel.isInited());
        Assert.Empty(panel.BULLET_LEVELS);
        // These two waits bracket the pause: 1.9 s is still too early for a second ask, and 0.2 s
        // more carries the clock past 2 s.
        _rig.Seconds(1.9f);
        Assert.Single(_rig.Requests("fish.configHandler.all"));
        _rig.Seconds(0.2f);
        Assert.Equal(2, _rig.Requests("fish.configHandler.all").Length);

        _rig.Fail("fish.configHandler.all");
        _rig.Seconds(2.1f);
        _rig.Fail("fish.configHandler.all");
        // Three seconds outlast the 2 s pause, so a fourth ask would have shown up in the count
        // below.
        _rig.Seconds(3f);
        Assert.Equal(3, _rig.Requests("fish.configHandler.all").Length);
        var alert = Assert.Single(_rig.Alerts.Calls);
        Assert.Contains("Fish.configFailed", (string)alert[1]!, StringComparison.Ordinal);
        Assert.False(panel.inited);
    }

    [Fact]
    public void AGoodConfigurationFillsEveryLevelAndKeepsDefaultPricesOfAbsentItems()
    {
        var panel = _rig.Open(configured: false);
        // The reply prices fish_item_2 alone, so craze takes 7 while ice, absent from the reply,
        // must still cost its default 5,000,000.
        _rig.Answer("fish.configHandler.all", PanelRig.Config(items: new JsonObject { ["fish_item_2"] = new JsonObject { ["cost"] = 7.0 } }));
        _rig.Frames(3);
        Assert.True(panel.isInited());
        Assert.Equal(38, panel.BULLET_LEVELS.Count);
        // Checks both ends of the tables. Over 38 levels the values fit 100 × (i + 1) for the
        // bullet and 1,000 × i for the unlock, so index 37 gives 3,800 and 37,000.
        Assert.Equal((100, 3_800, 0, 37_000), (panel.BULLET_LEVELS[0], panel.BULLET_LEVELS[37], panel.BULLET_UNLOCK_GOLD[0], panel.BULLET_UNLOCK_GOLD[37]));
        Assert.Equal(7, panel.ItemCost[Defines.ItemType.item_crize]);
        Assert.Equal(5_000_000, panel.ItemCost[Defines.ItemType.item_ice]);
        // Button labels shorten large prices: 5,000,000 reads "5M", while 7 is written out.
        Assert.Equal(("5M", "7"), (panel.iceNum!.text, panel.crazeNum!.text));
    }

    /// <summary>
    /// Server seats 2 and 3 are mirrored and move down by two, so seat 3 becomes local seat 1.
    /// Seats 0 and 1 keep their number. In each row the side equals the resulting local seat.
    /// </summary>
    [Theory]
    [InlineData(3, 1, true, 1)]
    [InlineData(2, 0, true, 0)]
    [InlineData(1, 1, false, 1)]
    [InlineData(0, 0, false, 0)]
    public void TheOwnRecordFixesMirroringLocalSeatAndSide(int serverSeat, int localSeat, bool mirrored, int side)
    {
        var panel = _rig.Open();
        _rig.Player.pid = 7;
        panel.AddPlayerData(JsonNode.Parse("{\"pid\":7,\"pos\":" + serverSeat + ",\"gold\":5000,\"unlock\":4,\"is_master\":1}")!.AsObject());
        Assert.Equal((mirrored, localSeat, side, 4, 5000L), (_rig.Player.IsReversal, _rig.Player.CurGunPos, panel.mySide, _rig.Player.MaxGunLv, _rig.Player.gold));
        Assert.True(BattleController.mIsMaster);
    }

    [Fact]
    public void AnOwnRecordWithoutUnlockKeepsTheLevelWarnsAndIsStillSeated()
    {
        var panel = _rig.Open();
        _rig.Player.pid = 7;
        // A level other than the default is set first, so the check can tell "left alone" from
        // "reset" when the record has no unlock value.
        _rig.Player.MaxGunLv = 6;
        panel.AddPlayerData(JsonNode.Parse("""{"pid":7,"pos":0}""")!.AsObject());
        Assert.Equal(6, _rig.Player.MaxGunLv);
        Assert.True(_rig.Battle.Logged("has no \"unlock\""));
        Assert.Single(panel.mGunData_in);
    }

    [Fact]
    public void RecordsWaitForTheBoxesAndAJjcBattleDropsThem()
    {
        var panel = _rig.Open();
        _rig.Player.pid = 7;
        // With hasData false, InItGun leaves the records queued in mGunData_in instead of asking
        // for cannons. Pid 8, whose record carries maja 1, is listed in mAiPids even though its
        // cannon is still waiting.
        panel.hasData = false;
        panel.AddPlayerData(JsonNode.Parse("""{"pid":7,"pos":3,"unlock":1}""")!.AsObject());
        panel.AddPlayerData(JsonNode.Parse("""{"pid":8,"pos":1,"maja":1}""")!.AsObject());
        panel.InItGun();
        Assert.Equal(2, panel.mGunData_in.Count);
        Assert.Contains(8, BattleController.mAiPids);

        // The boxes are there again: the next retry, 0.5 s on, asks for both cannons (server seat 1 lands at local 3).
        panel.hasData = true;
        _rig.Seconds(0.6f);
        Assert.Empty(panel.mGunData_in);
        // The own record sits at server seat 3, so the view is mirrored: the own cannon lands at
        // local 1 and pid 8 from seat 1 at local 3.
        Assert.Equal([false, true, false, true], panel.mIsCreateGun);

        // Two records for a seat whose cannon is still coming ask once.
        var before = panel.mIsCreateGun.Count(c => c);
        panel.AddPlayerData(JsonNode.Parse("""{"pid":8,"pos":1}""")!.AsObject());
        panel.InItGun();
        Assert.Equal(before, panel.mIsCreateGun.Count(c => c));

        // In this battle type the queue is emptied without a cannon being asked for. Server seat 2
        // would land at local 0 in the mirrored view, which is why that slot is checked.
        BattleController.mBattleType = BattleController.BattleType.JJC;
        panel.AddPlayerData(JsonNode.Parse("""{"pid":9,"pos":2}""")!.AsObject());
        panel.InItGun();
        Assert.Empty(panel.mGunData_in);
        Assert.False(panel.mIsCreateGun[0]);
        // The pid list is static, so pid 8 would otherwise still be there for the next test.
        BattleController.mAiPids.Clear();
    }

    [Fact]
    public void InitUiByTypeSubscribesItemRefreshOnceAndJjcChangesNothing()
    {
        var panel = _rig.Open();
        panel.InitUI((int)BattleController.BattleType.JJC);
        Assert.Null(_rig.Player.onResetItem);

        // Two set-ups in a row must leave one handler, or each item change would refresh the panel
        // twice.
        panel.InitUI((int)BattleController.BattleType.Normal);
        panel.InitUI((int)BattleController.BattleType.Vip);
        Assert.Single(_rig.Player.onResetItem!.GetInvocationList());
        Assert.False(panel.MGetFishCardBtn!.activeSelf);
        // Destroying the panel must detach its handler and clear the static instance, because the
        // player object outlives the panel and would go on calling it.
        Corvanta.Engine.Object.DestroyImmediate(panel.gameObject);
        Assert.Null(_rig.Player.onResetItem);
        Assert.Null(BattleUIMainPanel.instance);
    }

    [Fact]
    public void TheFishCardEntryButtonOpensTheEntryPlane()
    {
        var panel = _rig.Open();
        Assert.NotNull(panel.MGetFishCardBtn);
        var listener = EventTriggerListener.Get(panel.MGetFishCardBtn!);
        Assert.NotNull(listener.onClick);
        // Invokes the registered handler directly, without a pointer event, so this covers the
        // wiring of the button and not hit testing.
        listener.onClick!(panel.MGetFishCardBtn!);
        Assert.True(panel.mGetFishCardPlane is { activeSelf: true });
    }

    [Fact]
    public void TheExitRunsOnceAndADisconnectedExitGoesNowhereNearTheQuitRoute()
    {
        var panel = _rig.Open();
        panel.ExiteBattle();
        panel.ShowExit(null);
        panel.ExiteBattle();
        // An exit logs the connection state, so one matching line after three calls shows that the
        // later two did nothing.
        Assert.Equal(1, _rig.Battle.Host.Lines.Lines.Count(l => l.Message.Contains("connection.IsConnected:False", StringComparison.Ordinal)));
        Assert.Empty(_rig.Requests("fish.mwarHandler.quit"));
    }

    [Fact]
    public void SkillClicksRefuseAimDuringCrazeAndBoomAndCrazeWhileAiming()
    {
        var panel = _rig.Open();
        var battle = _rig.Battle.Battle;
        // One blocking state is set at a time and cleared before the next, so each of the four
        // refused clicks can be tied to its own tip.
        battle.CrazeSkillTime = 50;
        panel.OnButtonClick(panel.aimSkillBtn!);
        battle.CrazeSkillTime = 0;
        battle.BoomSkillTime = 1;
        panel.OnButtonClick(panel.aimSkillBtn!);
        panel.OnButtonClick(panel.crazeSkillBtn!);
        battle.BoomSkillTime = 0;
        battle.IsAimSkill = true;
        panel.OnButtonClick(panel.crazeSkillBtn!);
        Assert.True(_rig.Tipped("Fish.kbCannotUseMz"));
        Assert.True(_rig.Tipped("Fish.zdCannotUseMz"));
        Assert.True(_rig.Tipped("Fish.zdCannotUsekb"));
        Assert.True(_rig.Tipped("Fish.mzCannotUsekb"));

        // A locked button does nothing at all.
        battle.IsAimSkill = false;
        panel.iceSkillLock!.SetActive(true);
        // With no gold, an unlocked click raises an alert, as the last lines show. An empty alert
        // list therefore proves that the lock is checked before the price.
        _rig.Player.gold = 0;
        panel.OnButtonClick(panel.iceSkillBtn!);
        Assert.Empty(_rig.Alerts.Calls);
        panel.iceSkillLock.SetActive(false);
        panel.OnButtonClick(panel.iceSkillBtn!);
        Assert.Contains("Tips.goldNotEnough", (string)Assert.Single(_rig.Alerts.Calls)[1]!, StringComparison.Ordinal);
    }

    [Fact]
    public void ABoughtIceGoesIntoTheBagBeforeItsUseAndTheSeatOfAMirroredPlayerIsTheServers()
    {
        var panel = _rig.Open();
        _rig.Player.pid = 7;
        panel.AddPlayerData(JsonNode.Parse("""{"pid":7,"pos":2,"unlock":1}""")!.AsObject());
        var counts = new List<int>();
        // Records the ice count at each item refresh. The expected 1 then 0 means the purchase was
        // credited before the use; the opposite order would pass through -1.
        _rig.Player.onResetItem += () => counts.Add(_rig.Player.GetItem(Defines.ItemType.item_ice));
        var sends = new Corvanta.Game.Tests.Session.RecordingPatch("send");
        BattleController.__Hotfix_SendCmd = sends;
        try
        {
            panel.StartCoroutine(panel.BuyItem(Defines.ItemType.item_ice, 500));
            _rig.Answer("player.itemHandler.buy", new JsonObject());
            _rig.Frames(3);
            // Calls the skill step directly, with no purchase before it, to get a second command
            // to compare with the ice one.
            panel._createSkill(Defines.ItemType.item_crize);
        }
        finally
        {
            BattleController.__Hotfix_SendCmd = null;
        }

        Assert.Equal("fish_item_1", (string)_rig.Requests("player.itemHandler.buy")[0].msg!["item_id"]!);
        Assert.All(counts, c => Assert.True(c >= 0));
        Assert.Equal([1, 0], counts.Take(2));
        var skills = sends.Calls.Select(c => (SkillCmd)c[0]!).ToList();
        // The player holds server seat 2, mirrored to local seat 0. The ice command must carry 2,
        // the number the server knows; the craze command carries 0 in the same field.
        Assert.Equal((Defines.ItemType.item_ice, 2), (skills[0].type, skills[0].setting));
        Assert.Equal((Defines.ItemType.item_crize, 0), (skills[1].type, skills[1].setting));
        Assert.Equal(1, _rig.Battle.Battle.IceSkillTime > 0 ? 1 : 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TheCrazeMaskDividesByTheDurationOfTheTitle(int title)
    {
        var panel = _rig.Open();
        _rig.Player.title = new PlayerTitle(new JsonObject { ["id"] = title });
        _rig.Battle.Battle.CrazeSkillTime = 80;
        _rig.Frames(1);
        // The mask shows remaining time over full duration. With 80 left, titles 0 and 1 give 80 /
        // 100 = 0.8, and title 2 gives 80 / 160 = 0.5.
        Assert.Equal(title >= 2 ? 0.5f : 0.8f, panel.crazyMask!.fillAmount, 3);
    }

    [Fact]
    public void TheBackKeyLeavesOnlyOnAndroid()
    {
        _rig.Open();
        var platform = Application.platform;
        try
        {
            // The platform without a back key goes first: once the exit line is in the log, its
            // absence could no longer be checked.
            Application.platform = "Linux";
            var keys = (HeadlessInputBackend)_rig.Battle.Host.Host.Backends.Input;
            keys.TapKey(KeyCode.Escape);
            _rig.Frames(2);
            Assert.False(_rig.Battle.Logged("connection.IsConnected:"));
            Application.platform = "Android";
            keys.TapKey(KeyCode.Escape);
            _rig.Frames(2);
            Assert.True(_rig.Battle.Logged("connection.IsConnected:"));
        }
        finally
        {
            Application.platform = platform;
        }
    }

    [Theory]
    [InlineData(0, -1f)]
    [InlineData(1, 1f)]
    public void TheGunLevelPanelSlidesOutOnTheOwnSideAndBack(int side, float sign)
    {
        var panel = _rig.Open();
        _rig.Player.MaxGunLv = 3;
        panel.showGunUp(0);
        Assert.False(panel.GunLUIsOpen);
        panel.mySide = side;
        panel._setUIPos();
        // The panel rests at 680 and opens to 538, a slide of 142 units towards the centre. The
        // sign mirrors both positions for side 0.
        Assert.Equal(680f * sign, panel.GunLevelUp!.transform.localPosition.x);
        panel.showGunUp(0);
        // The slide takes time, so position and flag are read after half a second.
        _rig.Seconds(0.5f);
        Assert.Equal((true, 538f * sign), (panel.GunLUIsOpen, panel.GunLevelUp.transform.localPosition.x));
        Assert.True(panel.GunLevelInfo!.gameObject.activeSelf);
        Assert.Contains("Fish.unlockPaobei", panel.gunText!.text, StringComparison.Ordinal);
        panel.showGunUp(0);
        _rig.Seconds(0.5f);
        Assert.Equal((false, 680f * sign), (panel.GunLUIsOpen, panel.GunLevelUp.transform.localPosition.x));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheShopGroupFoldsIgnoringClicksMeanwhileAndAPrivateRoomNeverShowsTheRoomChange(bool privateRoom)
    {
        BattleController.mVipRoom = privateRoom;
        try
        {
            var panel = _rig.Open();
            panel.mySide = 1;
            panel._setUIPos();
            Assert.Equal(!privateRoom, panel.changeBattleBtn!.activeSelf);
            Assert.Equal(new Vector2(-182, -100), ((RectTransform)panel.changeBattleBtn.transform).anchoredPosition);

            panel.clickColletionBtn();
            Assert.True(panel.isCollectioning);
            _rig.Seconds(0.3f);
            // This click comes 0.3 s into the fold and must be ignored. If it counted, the group
            // would not be folded 0.4 s later.
            panel.clickColletionBtn();
            Assert.False(panel.isColection);
            _rig.Seconds(0.4f);
            Assert.True(panel.isColection);
            Assert.False(panel.isCollectioning);
            Assert.False(panel.ShopBtn!.activeSelf);
            Assert.False(panel.changeBattleBtn.activeSelf);

            panel.clickColletionBtn();
            // Unfolding needs no wait: flag and buttons are back right after the click, though the
            // room change button returns only outside a private room.
            Assert.False(panel.isColection);
            Assert.True(panel.ShopBtn.activeSelf);
            Assert.Equal(!privateRoom, panel.changeBattleBtn.activeSelf);
        }
        finally
        {
            BattleController.mVipRoom = false;
        }
    }
}
