/*
 * Opens the cannon view on a ViewsRig, answers its gun-list or title request with records built
 * here, and checks the cards that result. Cards stay in itemLst when a shorter reply arrives and
 * are merely deactivated, so the tests separate the whole list from the shown cards. Equipping and
 * buying are followed through to the player, the gun and the requests sent, with the confirm
 * dialog recorded and its callback run by hand.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>The cannon skin view: ordering, card reuse across tabs, trial countdowns, equipping and buying.</summary>
[Collection(HostCollection.Name)]
public sealed class CannonViewTests : IDisposable
{
    private const string GunList = "player.itemHandler.gunList";
    private const string Titles = "player.playerHandler.titles";
    private readonly ViewsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// In these tests state 1 is an owned cannon, 2 a trial, and 0 or -1 one for sale. The
    /// left_time key is left out altogether when no time is given.
    /// </summary>
    private static JsonObject Record(int id, int index, int state, int price = 1000, int? left = null)
    {
        var o = new JsonObject { ["id"] = id, ["name"] = "n", ["index"] = index, ["price"] = price, ["state"] = state, ["desc"] = "d" };
        if (left is { } l)
        {
            o["left_time"] = l;
        }

        return o;
    }

    /// <summary>
    /// Ids start at 1 but indexes at 12. The index is what a card later exposes as vipLv, so the
    /// two cannot be mixed up unnoticed.
    /// </summary>
    private static JsonArray Records(int n) => [.. Enumerable.Range(0, n).Select(i => (JsonNode)Record(i + 1, 12 + i, 0))];

    private static JsonObject TitleList(int n) =>
        new() { ["list"] = new JsonArray([.. Enumerable.Range(1, n).Select(i => (JsonNode)new JsonObject { ["id"] = i, ["title_name"] = "T" + i })]) };

    private CannonView OpenShop(JsonArray records)
    {
        var view = _rig.Open<CannonView>(Defines.ViewName.CannonView);
        // A JsonNode can have just one parent, so each answer gets its own clone and the same
        // records can serve repeated requests.
        _rig.AnswerAll(GunList, () => records.DeepClone());
        _rig.Frames(2);
        return view;
    }

    private static List<CannonItem> Shown(CannonView view) => [.. view.itemLst.Where(c => c.gameObject.activeSelf)];

    [Theory]
    [InlineData(3600, "Try:01:00:00")]
    [InlineData(3599, "Try:00:59:59")]
    [InlineData(36000, "Try:10:00:00")]
    [InlineData(5, "Try:00:00:05")]
    [InlineData(360_061, "Try:100:01:01")]
    public void TrialTimesReadAsHoursMinutesAndSeconds(int seconds, string text) => Assert.Equal(text, CannonItem.TrialText(seconds));

    [Fact]
    public void OwnedAndTrialCannonsComeFirstLatestFirstThenThoseForSaleInReplyOrder()
    {
        // W for sale, X owned, Y on trial, Z for sale.
        var view = OpenShop([Record(1, 12, 0), Record(2, 13, 1), Record(3, 14, 2, left: 60), Record(4, 15, -1)]);
        // X (13) precedes Y (14) in the reply, yet Y is shown first because the owned and trial
        // group is reversed. W (12) and Z (15) keep their order behind it.
        Assert.Equal([14, 13, 12, 15], Shown(view).Select(c => c.vipLv));
        var (y, x, w) = (view.itemLst[0], view.itemLst[1], view.itemLst[2]);
        Assert.True(y.contextObj!.activeSelf && !y.lockObj!.activeSelf && y.IsCounting);
        Assert.False(x.contextObj!.activeSelf || x.buyBtn!.gameObject.activeSelf);
        Assert.True(w.lockObj!.activeSelf && w.buyBtn!.gameObject.activeSelf && !w.equipBtn!.gameObject.activeSelf);
        Assert.Equal("1,000", w.buyTxt!.text);
    }

    [Fact]
    public void CardsAreReusedAcrossRepliesAndTabsAndThoseBeyondTheReplyAreHidden()
    {
        var view = OpenShop(Records(5));
        Assert.Equal(5, Shown(view).Count);
        view.RefreshItem();
        _rig.Answer(GunList, Records(3));
        _rig.Frames(1);
        // Three records reuse the first three cards and hide the other two; the list itself does
        // not shrink. The next reply of 15 shows the hidden ones again and adds ten.
        Assert.Equal(5, view.itemLst.Count);
        Assert.Equal(3, Shown(view).Count);

        view.RefreshItem();
        _rig.Answer(GunList, Records(15));
        _rig.Frames(1);
        Assert.Equal(15, Shown(view).Count);

        _rig.Player.title.id = 5;
        view.MenuToggle[1].isOn = true;
        _rig.Frames(1);
        Assert.Equal(1, view.curIdx);
        _rig.Answer(Titles, TitleList(11));
        _rig.Frames(1);

        // Title 1 has no VIP cannon; cards 11 to 14 are hidden without a title read for them.
        Assert.Equal(15, view.itemLst.Count);
        // The card at position i takes title i + 1 and vipLv i. Eleven titles therefore fill cards
        // 0 to 10, card 0 stays hidden, and levels 1 to 10 are shown.
        Assert.Equal(Enumerable.Range(1, 10), Shown(view).Select(c => c.vipLv));
        Assert.All(view.itemLst.Skip(11), c => Assert.Equal("super", c.type));
        // Position 4 holds title 5, which the player has, so it is unlocked; position 5 needs
        // title 6 and stays locked.
        var vip4 = view.itemLst[4];
        Assert.Equal("vip", vip4.type);
        Assert.False(vip4.lockObj!.activeSelf);
        Assert.True(view.itemLst[5].lockObj!.activeSelf);
        Assert.Contains("Fish.VipGun_5", vip4.title!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void ATitleAboveTheNamedOnesShowsNoName()
    {
        var view = _rig.Open<CannonView>(Defines.ViewName.CannonView);
        _rig.AnswerAll(GunList, () => new JsonArray());
        view.MenuToggle[1].isOn = true;
        _rig.Frames(1);
        _rig.Answer(Titles, TitleList(14));
        _rig.Frames(1);
        // Position 13 holds title 14. It has no name to show, but the card itself must still
        // appear.
        Assert.Equal(string.Empty, view.itemLst[13].title!.text);
        Assert.True(view.itemLst[13].gameObject.activeSelf);
    }

    [Fact]
    public void ATrialThatRunsOutWhileShownBecomesForSaleAndItsCountdownEndsASecondLater()
    {
        var view = OpenShop([Record(1, 12, 2, left: 2)]);
        var card = view.itemLst[0];
        Assert.Equal("Try:00:00:02", card.countdown!.text);
        // Just past the second tick the time is 0 and the card already offers the purchase, while
        // the countdown is still running. It takes one more second to stop.
        _rig.Seconds(2.05f);
        Assert.Equal(0, card.leftTime);
        Assert.True(card.lockObj!.activeSelf && card.buyBtn!.gameObject.activeSelf);
        Assert.False(card.equipBtn!.gameObject.activeSelf || card.countdown.gameObject.activeSelf);
        Assert.True(card.IsCounting);
        _rig.Seconds(1f);
        Assert.False(card.IsCounting);
    }

    [Fact]
    public void EquippingSetsOrClearsTheTrialReportsTheSkinAndAVipCannonAboveTheTitleChangesNothing()
    {
        var view = OpenShop([Record(1, 12, 1), Record(2, 13, 2, left: 90)]);
        // Starts from another trial cannon, so the check below shows the value being replaced by
        // 13 and not merely set.
        _rig.Player.TryGunType = 5;
        var trial = view.itemLst[0];
        Assert.Equal(13, trial.vipLv);
        trial.EquipBtn_Click();
        Assert.Equal(13, _rig.Player.TryGunType);
        Assert.Equal(90, (int)_rig.Trials.Calls.Single()[0]!);
        // The gun takes the cannon's index as its body and the record's state, 2 for a trial, as
        // its skin state.
        Assert.Equal((13, 2), (_rig.Gun.BodyIndex, _rig.Gun.SkinState));
        Assert.Equal(13, _rig.Player.CurGunType);
        Assert.Equal(13, (int)_rig.Gun.curButtleType);
        _rig.Frames(1);
        Assert.Equal(13, (int)_rig.Requests("fish.mwarHandler.set").Single().msg!["skin"]!);

        // A failed report still leaves the cannon re-skinned, and tips the server's text (after the first tip).
        _rig.Seconds(2.5f);
        _rig.Fail("fish.mwarHandler.set", "no such skin");
        _rig.Frames(30);
        Assert.Contains("no such skin", _rig.TipTexts);
        Assert.Equal(13, _rig.Gun.BodyIndex);

        // A VIP cannon above the title: the trial is cleared first, then nothing else changes.
        _rig.Player.title.id = 2;
        _rig.Player.TryGunType = 13;
        var vip = view.itemLst[1];
        // Title 4 is above the player's title 2, so equipping stops after clearing the trial to
        // -1. The current cannon stays 13 and no second report is sent.
        vip.InitVipCannon(new JsonObject { ["id"] = 4, ["title_name"] = "T4" }, view);
        vip.EquipBtn_Click();
        Assert.Equal(-1, _rig.Player.TryGunType);
        Assert.Equal(13, _rig.Player.CurGunType);
        Assert.Single(_rig.Requests("fish.mwarHandler.set"));
    }

    [Theory]
    [InlineData(1000, "Global.GoldBuyTip")]
    [InlineData(999, "Tips.goldNotEnough")]
    public void BuyingAsksFirstAndOnlyGoldBelowThePriceIsShort(long gold, string text)
    {
        // The price is 1,000, so the two rows sit on the boundary: exactly 1,000 is enough and 999
        // is not.
        var view = OpenShop([Record(1, 12, 0, price: 1000)]);
        _rig.Player.gold = gold;
        view.itemLst[0].BuyBtn_Click();
        var confirm = _rig.Confirms.Calls.Single();
        Assert.Contains(text, (string)confirm[1]!, StringComparison.Ordinal);
        Assert.False((bool)confirm[5]!);
        ((AlertView.OnConfirmButtonClickerDelegate)confirm[2]!)();
        // The confirm callback was run in both rows; with too little gold it must not send a
        // purchase.
        _rig.Frames(1);
        Assert.Equal(gold >= 1000 ? 1 : 0, _rig.Requests("player.itemHandler.buyGun").Length);
        if (gold >= 1000)
        {
            // The product id is the cannon's index as text, "12", and not the record's id 1.
            Assert.Equal("12", (string)_rig.Requests("player.itemHandler.buyGun")[0].msg!["product_id"]!);
            _rig.Fail("player.itemHandler.buyGun");
            _rig.Frames(2);
            // A failed purchase reloads the shop too, which shows as a gun-list request still
            // waiting for its reply.
            Assert.Contains(_rig.Requests(GunList), r => !r.isDone);
        }
    }
}
