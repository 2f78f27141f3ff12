/*
 * Checks the seat's DataBox and the GetCoinEffect flights that pay into it. A box holds the true
 * total in coin and the number on screen in coinDisplayNum; Step moves the second towards the
 * first, and the tests call it by hand to read single steps. A flight started with Create credits
 * the box at once, so its sprites are display only, and their release is followed frame by frame.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>The seat coin box's rolls and card count-down, and reward flights: credit, sprite counts, counters and pacing.</summary>
[Collection(HostCollection.Name)]
public sealed class CoinBoxAndFlightTests : IDisposable
{
    private readonly PanelRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Makes seat 0 the local player's before any data is set, because a box treats snapshots for
    /// the own seat differently from those for other seats.
    /// </summary>
    private DataBox OwnBox(BattleUIMainPanel panel, long coins)
    {
        _rig.Player.CurGunPos = 0;
        var box = panel.DataBoxElements[0]!;
        box.SetData(coins, 0);
        return box;
    }

    [Fact]
    public void ChargesShowWholeInOnePassAndAGainRollsIn30StepsAfterTheRollEnds()
    {
        var panel = _rig.Open();
        var box = OwnBox(panel, 10_000);
        box.ChangeData(-100, 0, false);
        box.ChangeData(-100, 0, false);
        box.ChangeData(-100, 0, false);
        Assert.Equal(9_700, box.coin);
        // One step takes in the three charges together: 10,000 - 3 × 100 = 9,700.
        box.Step();
        Assert.Equal(9_700, box.coinDisplayNum);
        box.ChangeData(9_000, 0, false);
        // This step finishes the pass for the charges, so the gain is not visible yet and the roll
        // starts with the next one.
        box.Step();
        Assert.Equal(9_700, box.coinDisplayNum);
        var shown = new List<long>();
        for (var i = 0; i < 31; i++)
        {
            box.Step();
            shown.Add(box.coinDisplayNum);
        }

        // A gain of 9,000 over 30 steps adds 300 each time, from 10,000 up to 18,700. The 31st
        // step changes nothing.
        Assert.Equal(Enumerable.Range(1, 30).Select(i => 9_700L + (300 * i)).Append(18_700), shown);
        Assert.False(box.IsShowNum);
        // The label cuts off instead of rounding: 18,700 reads "18K".
        Assert.Equal("18K", box.DataCoinElement!.text);
    }

    /// <summary>
    /// The step is a thirtieth of the gain in whole numbers, but at least 1: 60 / 30 gives 2, while
    /// 17 / 30 would give 0 and never arrive.
    /// </summary>
    [Theory]
    [InlineData(0, 17L, new long[] { 101, 102, 103 })]
    [InlineData(0, 60L, new long[] { 102, 104, 106 })]
    public void ASmallGainStepsByAtLeastOne(int seat, long gain, long[] firstThree)
    {
        var panel = _rig.Open();
        _rig.Player.CurGunPos = seat;
        var box = panel.DataBoxElements[seat]!;
        box.SetData(100, 0);
        box.ChangeData(gain, 0, false);
        var shown = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            box.Step();
            shown.Add(box.coinDisplayNum);
        }

        Assert.Equal(firstThree, shown);
    }

    [Fact]
    public void ASnapshotKeepsTheOwnRollButReplacesAnotherSeatsAndResetCoinLandsTheRestOnTop()
    {
        var panel = _rig.Open();
        var own = OwnBox(panel, 1_000);
        own.ChangeData(3_000, 0, false);
        own.Step();
        own.SetData(50, 0);
        // The own seat ignores the snapshot of 50 during a roll: the total stays 1,000 + 3,000 and
        // the display has moved one step of 100. The other seat below drops its roll and takes 50
        // for both.
        Assert.Equal((4_000L, 1_100L), (own.coin, own.coinDisplayNum));

        var other = panel.DataBoxElements[1]!;
        other.SetData(1_000, 0);
        other.ChangeData(3_000, 0, false);
        other.Step();
        other.SetData(50, 0);
        Assert.Equal((50L, 50L), (other.coin, other.coinDisplayNum));

        _rig.Player.gold = 20_000;
        own.resetCoin();
        Assert.Equal((20_000L, 20_000L), (own.coin, own.coinDisplayNum));
        for (var i = 0; i < 40; i++)
        {
            own.Step();
        }

        // The reset sets both numbers to 20,000 but keeps the unfinished roll. Of the 3,000 gain
        // 100 was already shown, so the other 2,900 land on top.
        Assert.Equal(22_900L, own.coinDisplayNum);
    }

    [Fact]
    public void ACardWinCountsFromTheShownTotalToTheNewOneAndAdvancesANewPlayersGuideOnce()
    {
        var panel = _rig.Open();
        var box = OwnBox(panel, 0);
        _rig.Player.init = 300;
        box.ChangeCard(3);
        var texts = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            box.Step();
            // The rolling text may be gone once the count has finished, so the fourth reading can
            // fall back on the box's fixed label.
            texts.Add(box.gCardText != null ? box.gCardText.text : box.DatagCardElement!.text);
        }

        Assert.Equal(["1", "2", "3", "3"], texts);
        Assert.Equal(400, _rig.Player.init);
        Assert.Equal(400, (int)Assert.Single(_rig.Requests("player.playerHandler.update")).msg!["init"]!);
        // The guide already stands at 400, so a second win must not send another update.
        box.ChangeCard(2);
        Assert.Single(_rig.Requests("player.playerHandler.update"));
    }

    [Fact]
    public void InitPlacesEachSeatAndAnOutOfRangeSeatOnlyResetsTheScale()
    {
        var panel = _rig.Open();
        var box = panel.DataBoxElements[3]!;
        Assert.Same(panel.nTopElement, box.transform.parent);
        Assert.Equal(new Vector2(1, 1), ((RectTransform)box.transform).pivot);
        Assert.Equal(650f, box.transform.localPosition.x);
        var parent = box.transform.parent;
        box.transform.localScale = new Vector3(2, 2, 2);
        // Seat 7 does not exist: the enlarged scale goes back to one, but the box keeps its
        // parent.
        box.Init(7);
        Assert.Same(parent, box.transform.parent);
        Assert.Equal(Vector3.one, box.transform.localScale);
    }

    /// <summary>
    /// Kind 0 flies at most 100 sprites, kinds 2 and 4 at most 50. Going over 50 there sets the
    /// counter to the full amount, as with 51 and 120, while 40 leaves it at 0. With 0 wanted, the
    /// 30 sprites match 3,000 divided by the bullet level of 100 set in the test.
    /// </summary>
    public static TheoryData<int, long, int, int, long, int> Flights => new()
    {
        // kind, amount, wanted sprites, sprites flown, seat credit, counter target
        { 0, 30_000, 150, 100, 30_000, 0 },
        { 0, 3_000, 0, 30, 3_000, 0 },
        { 2, 40, 40, 40, 40, 0 },
        { 2, 51, 51, 50, 51, 51 },
        { 4, 120, 120, 50, 0, 120 },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void AFlightCreditsTheSeatAtOnceAndCapsItsSprites(int kind, long amount, int wanted, int flown, long credit, int counter)
    {
        var panel = _rig.Open();
        panel.BULLET_LEVELS[0] = 100;
        _rig.Player.CurGunLv = 0;
        var box = OwnBox(panel, 0);
        panel.mIsHaveGun[0] = true;
        GetCoinEffect.Create(wanted, amount, 0, new Vector3(1, 1, 0), new Vector3(-2, -3, 0), false, kind);
        _rig.Frames(1);
        var flight = _rig.Battle.Battle.EffectPlane!.GetComponentsInChildren<GetCoinEffect>(true).Single();
        Assert.Equal((flown, counter), (flight.CoinsNum, flight.mjumpMax));
        // The credit goes to coins for kind 0 and to cards for kind 2; kind 4 adds to neither.
        Assert.Equal(kind == 0 ? credit : 0, box.coin);
        Assert.Equal(kind == 2 ? credit : 0, box.gcard);
    }

    [Fact]
    public void ANewFlightReleasesOnItsSixthFrameAPooledOneOnItsSecondThenEverySecondFrame()
    {
        var panel = _rig.Open();
        panel.BULLET_LEVELS[0] = 0;
        GetCoinEffect.Create(3, 3, 0, Vector3.zero, new Vector3(0, -3, 0), false, 0);
        _rig.Frames(1);
        var flight = _rig.Battle.Battle.EffectPlane!.GetComponentInChildren<GetCoinEffect>()!;
        Assert.Equal(1, flight.OFFERTIME);

        // Created with OFFERTIME 5: frames 1-5 count down, frame 6 releases.
        flight.OFFERTIME = 5;
        flight.Init(3, 3, 0, Vector2.zero, new Vector2(0, -3), false, 0);
        // Init has already taken 5 as the first wait, so lowering the value now affects just the
        // later gaps: one frame counts down and the next releases, giving frames 6, 8 and 10.
        flight.OFFERTIME = 1;
        var released = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            _rig.Frames(1);
            released.Add(flight.CreatedCoinNum);
        }

        Assert.Equal([0, 0, 0, 0, 0, 1, 1, 2, 2, 3], released);
        Assert.Equal(-1, flight.offerTimeMac);

        // All land: the flight returns to its pool and the next start reuses it with no counter left.
        _rig.Seconds(3.5f);
        Assert.False(flight.gameObject.activeSelf);
        Assert.Equal(20, flight.CoinsNum);
        GetCoinEffect.Create(10, 10, 0, Vector3.zero, Vector3.zero, false, 2);
        Assert.True(flight.gameObject.activeSelf);
        Assert.Equal(0, flight.mjumpMax);
        _rig.Frames(2);
        // The reused flight waits with 1 from the start, so its first frame counts down and its
        // second releases a sprite.
        Assert.Equal(1, flight.CreatedCoinNum);
    }

    [Fact]
    public void AFlightOfNoSpritesCreditsAndEndsAtOnce()
    {
        var panel = _rig.Open();
        var box = OwnBox(panel, 0);
        panel.mIsHaveGun[0] = true;
        GetCoinEffect.Create(-1, 0, 0, Vector3.zero, Vector3.zero, false, 0);
        _rig.Frames(1);
        // The flight has already been deactivated, so the search must include inactive objects to
        // find it.
        var flight = _rig.Battle.Battle.EffectPlane!.GetComponentsInChildren<GetCoinEffect>(true).Single();
        Assert.False(flight.canPlay);
        Assert.False(flight.gameObject.activeSelf);
        Assert.Equal(0, box.coin);
    }
}
