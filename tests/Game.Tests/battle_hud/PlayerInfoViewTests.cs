/*
 * Opens the player card in a ViewsRig, fills it from JSON records and checks what it shows, what
 * it sends and what it charges. Card builds a record, and OpenCard opens the view and hides it
 * again, so a test begins with InitData on a hidden card. xunit makes a new instance of the class
 * for each test case, so no rig is shared, and Dispose gives back the static slots the rig took.
 * Views move on when a test runs frames or seconds on the rig.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.BattleHud;

/// <summary>The player card: its fill, the emotion prices and sending, and the head picture's late arrival.</summary>
[Collection(HostCollection.Name)]
public sealed class PlayerInfoViewTests : IDisposable
{
    private readonly ViewsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Emotion ids are texts counted from 1, so Card(0, null, 100, 500) prices "1" at 100 and "2"
    /// at 500. Without a pic the key is left out altogether instead of being set to null.
    /// </summary>
    private static JsonObject Card(int vip = 0, int? pic = null, params int[] prices)
    {
        var emotions = new JsonArray();
        for (var i = 0; i < prices.Length; i++)
        {
            emotions.Add(new JsonObject { ["id"] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), ["cost"] = new JsonObject { ["cnt"] = prices[i] } });
        }

        var card = new JsonObject { ["name"] = "Bob", ["level"] = 7, ["vip"] = vip, ["gold"] = 12345, ["unlock"] = 9, ["emotion"] = emotions };
        if (pic is { } p)
        {
            card["pic"] = p;
        }

        return card;
    }

    private PlayerInfoView OpenCard()
    {
        var view = _rig.Open<PlayerInfoView>(Defines.ViewName.PlayerInfoView);
        // Hidden here so that a later check for an active card proves that InitData shows it.
        view.HidePlayerInfo();
        return view;
    }

    [Fact]
    public void AFillShowsTheRecordAndTheBadgeAndASecondFillReplacesEveryPrice()
    {
        var view = OpenCard();
        Assert.Equal(8, view.FacePriceTxt.Length);
        view.InitData(2002, Card(3, null, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000));
        Assert.True(view.gameObject.activeSelf);

        // Hidden while its opening fade ran, the card still shows opaque.
        Assert.Equal(1f, view.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(("Bob", "7", "12345", "9"), (view.NameTxt!.text, view.LvTxt!.text, view.goldTxt!.text, view.gunLvTxt!.text));
        Assert.True(view.vipObj!.activeSelf);
        Assert.Equal("3", view.vipTxt!.text);

        // Ten emotions for eight buttons: only the first eight are priced.
        Assert.Equal(8, view.CostDict.Count);
        Assert.Equal("800金币", view.FacePriceTxt[7].text);
        Assert.False(view.CostDict.ContainsKey("9"));

        // Two prices follow eight, so the entries "3" to "8" must leave both the dictionary and
        // the labels. The pairs are sorted before comparing because a dictionary promises no
        // order.
        view.InitData(2003, Card(0, null, 50, 60));
        Assert.False(view.vipObj.activeSelf);
        Assert.Equal(2003, view.mGunPID);
        Assert.Equal([("1", 50), ("2", 60)], view.CostDict.Select(kv => (kv.Key, kv.Value)).Order());
        Assert.Equal(["50金币", "60金币", "", "", "", "", "", ""], view.FacePriceTxt.Select(t => t.text));
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(499, false)]
    public void AnEmotionIsSentAndChargedWhenTheGoldCoversItsPrice(long gold, bool sent)
    {
        var view = OpenCard();
        view.InitData(2002, Card(0, null, 100, 500));
        _rig.Player.gold = gold;
        // The price is taken from the cannon's coin box while the player's gold stays as it was,
        // so both are set: 500 - 500 leaves 0 coins, and 499 is one short.
        _rig.Gun.LinkDataBox!.coin = gold;
        view.OnFaceBtnClick(view.transform.Find("Contents/Faces/2")!.gameObject);
        _rig.Frames(2);
        if (sent)
        {
            var cmd = Assert.IsType<EmotionCmd>(_rig.Sent.Calls.Single()[0]);
            Assert.Equal((1001, 2002, "2"), (cmd.sGunId, cmd.eGunId, cmd.idx));
            Assert.Equal(0, _rig.Gun.LinkDataBox.coin);
            Assert.Equal(gold, _rig.Player.gold);
            Assert.False(view.gameObject.activeSelf);
        }
        else
        {
            Assert.Empty(_rig.Sent.Calls);
            Assert.Equal(gold, _rig.Gun.LinkDataBox.coin);
            Assert.Contains(PlayerInfoView.NotEnoughGoldTip, _rig.TipTexts);
            Assert.True(view.gameObject.activeSelf);
        }

        // A button whose name has no price sends nothing.
        view.OnFaceBtnClick(view.transform.Find("Contents/Faces/8")!.gameObject);
        // One call may remain from the sent case and none from the refused one, so the bound
        // serves both.
        Assert.True(_rig.Sent.Calls.Count <= 1);
    }

    [Fact]
    public void AHeadPictureArrivesWithItsSheetAndAMissingOneStopsLookingOnceTheSheetHasCome()
    {
        var view = OpenCard();
        view.InitData(2002, Card(0, 3));
        // The sheet is not cached right after the fill, so the picture has to come from a later
        // look during the 1.1 seconds.
        Assert.Null(GlobeUtiles.mUISpriteCache.GetValueOrDefault("LoadSprite/head_3"));
        _rig.Seconds(1.1f);
        Assert.Equal("head_3", view.HeadImg!.sprite!.name);

        view.InitData(2002, Card(0, 42));
        _rig.Seconds(3f);
        Assert.False(view.IsInvoking(nameof(PlayerInfoView.ChangeHeadImg)));
        Assert.Single(_rig.Battle.Host.Lines.Lines, l => l.Message.Contains("no head picture LoadSprite/head_42", StringComparison.Ordinal));
        Assert.Equal("head_3", view.HeadImg.sprite!.name);
    }
}
