/*
 * Opens tips, windows, the guide and the level-up gift panel through GlobeUtiles and inspects the
 * views that appear. Opening takes several frames, so each test calls an opener, steps the UiHost,
 * and only then looks up the form. GlobeUtiles keeps static caches, which are cleared before and
 * after each TipsTests case. The sprite name look-ups at the end need no host.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.core;

/// <summary>The tip and window openers over the shipped view templates.</summary>
[Collection(HostCollection.Name)]
public sealed class TipsTests : IDisposable
{
    private readonly UiHost _host = new();

    public TipsTests()
    {
        _host.UseShipped("UI");
        GlobeUtiles.ResetCachesForTests();
    }

    public void Dispose()
    {
        GlobeUtiles.ResetCachesForTests();
        _host.Dispose();
    }

    /// <summary>
    /// A form still loading counts as open, so a false result means it is neither shown nor on its
    /// way.
    /// </summary>
    private bool IsOpen(string path) =>
        _host.UI.HasUIForm(AssetUtility.GetUIFormAsset(path)) || _host.UI.IsLoadingUIForm(AssetUtility.GetUIFormAsset(path));

    [Fact]
    public void ASecondTipWhileOneShowsIsDroppedWithItsTextAndTheNextOneAfterItClosesShows()
    {
        GlobeUtiles.CreateTip("金币不足", 2f);
        _host.Frames(3, 0.05f);
        var tip = _host.FormOf<CommonTip>("Fish/CommonTipPanel");
        Assert.Equal("金币不足", tip.tipText!.text);
        Assert.Equal(2f, tip.showTimp);

        // Only 0.15 s of the first tip's 2 s have passed, so this request meets a tip on screen
        // and must change neither its text nor its time.
        GlobeUtiles.CreateTip("second", 5f);
        _host.Frames(10, 0.05f);
        Assert.Equal("金币不足", tip.tipText!.text);
        Assert.Equal(2f, tip.showTimp);

        // By now 2.65 s have passed in all: enough for the 2 s tip to close, but not for one that
        // had taken over the 5 s of the second request.
        _host.Frames(40, 0.05f);
        Assert.False(IsOpen("Fish/CommonTipPanel"));
        GlobeUtiles.CreateTip("third", 2f);
        _host.Frames(3, 0.05f);
        Assert.Equal("third", _host.FormOf<CommonTip>("Fish/CommonTipPanel").tipText!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWindowIsFilledWhenMadeAndRunsItsConfirmCallback(bool plainAction)
    {
        var confirmed = 0;
        // The two openers differ in name but must fill the window alike. Both return null, as the
        // form turns up only in later frames.
        if (plainAction)
        {
            Assert.Null(GlobeUtiles.CreateWindows("确定退出吗？", false, "提示", () => confirmed++, true, true));
        }
        else
        {
            Assert.Null(GlobeUtiles.CreateWindow("确定退出吗？", false, "提示", () => confirmed++, true, true));
        }

        _host.Frames(3);
        var window = _host.FormOf<CommonWindow>("Fish/CommonWindowPanel");
        Assert.Equal("确定退出吗？", window.infoText!.text);
        Assert.Equal("提示", window.titleText!.text);
        Assert.False(window.CloseBtn!.gameObject.activeSelf);
        Assert.False(window.shader!.enabled);

        // The click is simulated by handing the confirm button's object to the window's handler.
        window.MainButtonClick(window.SureBtn!.gameObject);
        Assert.Equal(1, confirmed);
    }

    [Fact]
    public void TheGuideOpensThroughItsTableEntryAndALevelUpNeedsTheBattlePanel()
    {
        // Writes a bare form holding just a GuideView at the path the guide opens; the log line
        // then shows that the 2 arrived.
        _host.WriteForm("Fish/GuidePanel", UiHost.FormJson("Ombrel.GuideView"));
        GlobeUtiles.CreateGuideView(2, 100, 5);
        _host.Frames(3);
        Assert.Contains(_host.Lines.Lines, l => l.Message == "[GuideView]Init 2");

        // Outside a battle there is nowhere to put the gift panel: logged, nothing loads.
        GlobeUtiles.CreateLevelUp(3, 1000, 2, 1);
        _host.Frames(3);
        Assert.Contains(_host.Lines.Lines, l => l.Message == "<----CreateLevelUp---->");
        // An empty cache shows that the call gave up before loading the prefab.
        Assert.Empty(GlobeUtiles.mPfbResCache);
    }

    [Fact]
    public void TheLevelUpGiftPanelIsMadeInTheBattlePanelsUiLayerAndFilled()
    {
        // The template must lie at this path, where CreateLevelUp finds the gift panel's prefab.
        var file = Path.Combine(_host.Content, "GameAssets", "Fish", "Prefab", "LevelUpGiftPanel.tpl.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, """{ "name": "LevelUpGiftPanel", "components": [ { "type": "Ombrel.LevelUpGiftView" } ] }""");
        // A BattleUIMainPanel in the scene is what the level-up in the test above lacked. The gift
        // panel must become a child of its UIPanel.
        var panel = new GameObject("BattlePanel").AddComponent<BattleUIMainPanel>();
        panel.UIPanel = new GameObject("UIPanel", panel.transform);

        GlobeUtiles.CreateLevelUp(7, 1000, 2, 1);
        _host.Frames(3);

        Assert.Equal(1, panel.UIPanel.transform.childCount);
        Assert.NotNull(panel.UIPanel.transform.GetChild(0).gameObject.GetComponent<LevelUpGiftView>());
        // The second argument of CreateLevelUp ends up as the coin value.
        Assert.Equal(1000, panel.UIPanel.transform.GetChild(0).gameObject.GetComponent<LevelUpGiftView>()!.coinVal);
    }
}

/// <summary>The look-ups that need no views.</summary>
public sealed class ItemSpriteNameTests
{
    /// <summary>
    /// Indexes outside 0 to 8 give an empty name instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, "levelupgift_img")]
    [InlineData(3, "boom_item_mac")]
    [InlineData(7, "boom4_item_mac")]
    [InlineData(8, "matchcard")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void ItemSpriteNames(int index, string expected) => Assert.Equal(expected, GlobeUtiles.GetItemSpriteName(index));

    /// <summary>
    /// Keys are case-sensitive: "Gem" is not "gem" and falls back to the coin icon, while "tryGun"
    /// has no icon at all.
    /// </summary>
    [Theory]
    [InlineData("gem", "LoadSprite.lowGemIcon")]
    [InlineData("tryGun", "")]
    [InlineData("gold", "LoadSprite.lowCoinIcon")]
    [InlineData("Gem", "LoadSprite.lowCoinIcon")]
    public void RewardSpriteNames(string key, string expected) => Assert.Equal(expected, GlobeUtiles.getRewardSpriteName(key, 0));
}
