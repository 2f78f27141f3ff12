/*
 * Checks how the level-up gift is shown, when its coins are credited and how it closes. Recording
 * patches take the place of the battle panel's credit method and the battle's gun-up display, so
 * the tests read the calls instead of running a battle. Without StandInBattle there is no battle
 * instance and a taken gift credits nothing; with it the credit goes to the player's own seat. The
 * view is reached either as a form opened by the rig or as a copy made by
 * GlobeUtiles.CreateLevelUp.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.Lobby;

/// <summary>The level-up gift as a form and as the battle's copy, with a stand-in battle panel that records the credit.</summary>
[Collection(HostCollection.Name)]
public sealed class LevelUpGiftViewTests : IDisposable
{
    private readonly LobbyRig _rig = new();
    private readonly RecordingPatch _credits = new();
    private readonly RecordingPatch _gunUps = new();

    public LevelUpGiftViewTests()
    {
        BattleUIMainPanel.__Hotfix_ChangePlayerData = _credits;
        BattleController.__Hotfix_showGunUp = _gunUps;
    }

    /// <summary>
    /// Patches and instances are static and would leak into the next test; a battle instance left
    /// behind would make a later gift look as if it were taken in a battle.
    /// </summary>
    public void Dispose()
    {
        BattleUIMainPanel.__Hotfix_ChangePlayerData = null;
        BattleController.__Hotfix_showGunUp = null;
        BattleController.__Hotfix_Awake = null;
        BattleController.instance = null;
        BattleUIMainPanel.instance = null;
        _rig.Dispose();
    }

    private LevelUpGiftView OpenForm() => _rig.Open<LevelUpGiftView>("LevelUpGiftPanel");

    // A battle without its scene: a controller whose set-up does not run and a bare panel.
    private void StandInBattle()
    {
        // The patch must be in place before the component is added, because adding it runs Awake.
        BattleController.__Hotfix_Awake = new RecordingPatch();
        // With Awake patched out the instance is assigned by hand. The panel below needs no such
        // step.
        BattleController.instance = new GameObject("Battle").AddComponent<BattleController>();
        new GameObject("Panel", typeof(RectTransform)).AddComponent<BattleUIMainPanel>();
        // The seat that the tests expect as the first argument of the credit.
        _rig.Player.CurGunPos = 2;
    }

    /// <summary>
    /// Level 1 is the welcome gift: its window is open at once and there is no button. Level 7
    /// shows the button first. A card value of 0 hides the card object, any other passes 2 cards.
    /// </summary>
    [Theory]
    [InlineData(1, 5000L, 0L, "5,000", false, true, null)]
    [InlineData(7, 12000L, 3L, "12,000", true, false, "2")]
    public void SetInfo_fills_the_welcome_or_the_level_with_its_rewards(int level, long coin, long card, string coins, bool button, bool window, string? cards)
    {
        var view = OpenForm();
        view.SetInfo(level, coin, 3, card == 0 ? 0 : 2);
        Assert.Equal(LocalizationExtension.GetString("Fish.welcomeTip", level), view.levelupText!.text);
        // The expected text comes from the same lookup as the shown one, so an unfilled
        // placeholder would pass the comparison; this catches it.
        Assert.DoesNotContain("{0}", view.levelupText.text, StringComparison.Ordinal);
        Assert.Equal(button, view.giftBtn!.activeSelf);
        Assert.Equal(window, view.Bg!.activeSelf);
        Assert.Equal(coins, view.coinText!.text);
        Assert.Equal(cards != null, view.cardObj!.activeSelf);
        if (cards != null)
        {
            Assert.Equal(cards, view.cardText!.text);
        }

        Assert.Equal(level == 1, view.isFirst);
        // Filling the same view again must clear the first-gift flag.
        view.SetInfo(5, 100, 0, 0);
        Assert.False(view.isFirst);
    }

    [Fact]
    public void The_welcome_gift_hands_over_to_the_big_dial_and_a_level_gift_outside_a_battle_credits_nothing()
    {
        var view = OpenForm();
        view.SetInfo(1, 5000, 0, 0);
        view.TakeGift();
        // Twenty frames are one second, enough for the gift to close and the dial to open.
        _rig.Frames(20);
        Assert.True(_rig.IsOpen("Fish/BigDialPanel"));
        Assert.False(_rig.IsOpen("LevelUpGiftPanel"));

        var again = OpenForm();
        again.SetInfo(7, 12000, 3, 2);
        again.OpenGiftWindow(again.giftBtn!);
        Assert.False(again.giftBtn!.activeSelf);
        Assert.True(again.Bg!.activeSelf);
        again.TakeGift();
        _rig.Frames(20);
        Assert.Empty(_credits.Calls);
        Assert.False(_rig.IsOpen("LevelUpGiftPanel"));
    }

    [Fact]
    public void In_a_battle_the_coins_go_to_the_own_seat_once_however_the_gift_is_taken()
    {
        StandInBattle();
        var view = OpenForm();
        view.SetInfo(7, 12000, 3, 2);
        view.StartCoroutine(view.showGiftWindow());
        // The credit comes on its own after about 4 s: nothing at 3.9 s, recorded by 4.1 s, with
        // the form still open.
        _rig.Seconds(3.9f);
        Assert.Empty(_credits.Calls);
        _rig.Seconds(0.2f);
        Assert.Equal([[2, 12000L, 0L, 0L, 0L]], _credits.Calls);
        Assert.True(_rig.IsOpen("LevelUpGiftPanel"));

        // Taking the gift after the automatic credit closes the form but must not pay again.
        view.TakeGift();
        _rig.Frames(20);
        Assert.Single(_credits.Calls);
        Assert.Single(_gunUps.Calls);
        Assert.False(_rig.IsOpen("LevelUpGiftPanel"));
    }

    [Fact]
    public void The_battles_copy_is_placed_in_the_panel_layer_filled_and_destroyed_at_the_end_of_its_close()
    {
        _rig.Host.UseShipped("GameAssets/Fish/Prefab");
        StandInBattle();
        var layer = new GameObject("UIPanel", typeof(RectTransform));
        // The copy is attached under this object, so the layer must be assigned before
        // CreateLevelUp runs.
        BattleUIMainPanel.instance!.UIPanel = layer;
        GlobeUtiles.CreateLevelUp(7, 12000, 3, 2);
        _rig.Frames(4);
        var copy = layer.GetComponentInChildren<LevelUpGiftView>();
        Assert.NotNull(copy);
        Assert.Equal("12,000", copy!.coinText!.text);
        Assert.True(copy.giftBtn!.activeSelf);

        copy.TakeGift();
        Assert.Equal([[2, 12000L, 0L, 0L, 0L]], _credits.Calls);
        _rig.Seconds(0.5f);
        // Inactive objects are searched too, so null means the copy was destroyed and not merely
        // hidden.
        Assert.Null(layer.GetComponentInChildren<LevelUpGiftView>(true));
    }
}
