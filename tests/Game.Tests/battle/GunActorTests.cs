/*
 * Drives the player's own cannon through taps, held touches, automatic fire and its buttons, and
 * checks what it sends and what it charges. A test sets up the skill state, level, gold or box,
 * makes a touch or steps frames, and then reads the recorded commands and the cannon's fields.
 * Shots are read from the same record as the level changes, so clearing Sent also restarts the
 * bullet count. The order matters: skills and levels must be set before the touch that is meant to
 * use them. Further tests cover the skins, the muzzle flashes and the turning from either side of
 * the table.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The own cannon's roads to a shot, its fire timer and payment, its level buttons and its look.</summary>
[Collection(HostCollection.Name)]
public sealed class GunActorTests : IDisposable
{
    private readonly CannonRig _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// The values only select the setup and the checks in the test below; the cannon does not know
    /// them.
    /// </summary>
    public enum Road
    {
        Manual,
        Craze,
        Bomb,
        LockOn,
        Automatic,
    }

    /// <summary>
    /// A normal shot costs 10 at the starting level. Craze fires five bullets and pays 5 x 10 = 50
    /// for them, while the bomb takes nothing from the box.
    /// </summary>
    [Theory]
    [InlineData(Road.Manual, 1, 10)]
    [InlineData(Road.Craze, 5, 50)]
    [InlineData(Road.Bomb, 1, 0)]
    [InlineData(Road.LockOn, 1, 10)]
    [InlineData(Road.Automatic, 1, 10)]
    public void EachRoadFiresItsBulletsAndChargesTheBoxOnce(Road road, int bullets, long charged)
    {
        var fish = _c.Fish(50, 12, new Vector3(1f, 1f, 0f));
        // Locking on needs the touch to land on the fish, so its position is converted to the
        // screen; the other roads use a fixed point.
        var touch = road == Road.LockOn ? _c.ScreenOf(fish.transform.position) : new Vector2(800f, 500f);
        switch (road)
        {
            case Road.Craze:
                _c.Battle.CrazeSkillTime = 100;
                break;
            case Road.Bomb:
                _c.Battle.BoomSkillTime = 1;
                break;
            case Road.LockOn:
                _c.Battle.IsAimSkill = true;
                break;
            case Road.Automatic:
                _c.Gun.isAutoShoot = true;
                break;
        }

        var before = _c.Box.coin;
        // Automatic fire needs no touch, so a single frame is enough to see its first shot and its
        // charge.
        if (road == Road.Automatic)
        {
            _c.Rig.Frames(1);
        }
        else
        {
            _c.Tap(touch);
        }

        var shots = _c.Bullets.ToList();
        Assert.Equal(bullets, shots.Count);
        Assert.Equal(charged, before - _c.Box.coin);
        switch (road)
        {
            case Road.Craze:
                // The fan: the touch, 80 and 160 px left, then 80 and 160 px right, each as a screen delta.
                var dx = touch.x - _c.GunScreen.x;
                Assert.Equal(new[] { dx, dx - 80, dx - 160, dx + 80, dx + 160 }, shots.Select(s => MathF.Round(s.targetPos.x, 2)).ToArray());
                break;
            case Road.Bomb:
                Assert.Equal(Defines.BulletType.bullet_boom, shots[0].type);
                Assert.Equal(0, _c.Battle.BoomSkillTime);
                // With the screen centre at x 667 and 100 px to a unit, the touch at 800 becomes
                // 1.33. The other roads send a screen delta from the cannon instead.
                Assert.Equal((touch.x - 667f) / 100f, shots[0].targetPos.x, 2); // the released point in world units
                break;
            case Road.LockOn:
                // Locking does not fire in its frame; the lock then shoots at its fish on the timer.
                Assert.True(_c.Gun.IsAim);
                // The wait is longer than the fifth of a second between shots, so at least one
                // timed shot falls into it.
                _c.Rig.Seconds(0.25f);
                Assert.Equal(50, _c.Bullets.Last().AimTarget);
                break;
            case Road.Automatic:
                // Without a chosen target the bullet carries -1 and follows no particular fish.
                Assert.Equal(-1, shots[0].AimTarget);
                break;
            default:
                Assert.Equal(touch.x - _c.GunScreen.x, shots[0].targetPos.x, 2);
                Assert.Equal(0, shots[0].gunID);
                break;
        }
    }

    [Fact]
    public void ABombArmedNeitherFiresNorLocksWhileHeldAndTheCrosshairFollows()
    {
        // Both skills are armed and the touch lies right on a fish, so the lock would take hold if
        // the bomb did not come first.
        _c.Battle.BoomSkillTime = 1;
        _c.Battle.IsAimSkill = true;
        _c.Fish(51, 20, new Vector3(0f, 0f, 0f));
        _c.Press(_c.ScreenOf(Vector3.zero));
        _c.Rig.Frames(5);
        Assert.Empty(_c.Bullets);
        Assert.False(_c.Gun.IsAim);
        Assert.True(_c.Gun.isClickBoom);
        // The crosshair position is in world units, so a touch over the world's centre gives 0.
        Assert.Equal(0f, _c.Gun._pos.x, 2);
        // The bomb leaves on release, not on touch, and just once.
        _c.Release();
        _c.Rig.Frames(1);
        Assert.Single(_c.Bullets);
    }

    [Fact]
    public void HoldingFiresOnTheTouchThenEveryFifthOfASecondAndTheFastTypesEveryTenth()
    {
        _c.Press(new Vector2(700f, 500f));
        _c.Rig.Frames(1);
        Assert.Single(_c.Bullets);
        // The first frame is already spent, so it is taken off to make the whole hold exactly one
        // second.
        _c.Rig.Seconds(1f - (1f / 60f));
        var slow = _c.Bullets.Count();
        // The timer counts whole frames down from its interval: a shot every 12 to 13 frames at 60 per second.
        Assert.InRange(slow, 5, 6);

        _c.Release();
        _c.Rig.Frames(1);
        // Without this the shots of the slow part would be counted again below.
        _c.Sent.Clear();
        _c.Gun.SetBulletType((int)Defines.BulletType.bullet_hole);
        _c.Press(new Vector2(700f, 500f));
        _c.Rig.Seconds(1f);
        // A tenth of a second is 6 frames, or 7 when the timer slips by one, which gives 9 or 10
        // shots in 60 frames; the range leaves one spare on either side.
        Assert.InRange(_c.Bullets.Count(), 8, 11);
    }

    [Fact]
    public void TouchesInTheBottomDeadBandNeitherTurnNorFire()
    {
        var before = _c.Gun.GunBody!.transform.localRotation;
        // The band ends between 59 and 60 px. Testing both neighbours pins the edge, and the
        // rotation is compared because a touch could turn the cannon without firing.
        _c.Tap(new Vector2(100f, 59f));
        Assert.Empty(_c.Bullets);
        Assert.Equal(before, _c.Gun.GunBody!.transform.localRotation);
        _c.Tap(new Vector2(100f, 60f));
        Assert.Single(_c.Bullets);
        Assert.NotEqual(before, _c.Gun.GunBody!.transform.localRotation);
    }

    [Fact]
    public void AShortBoxIsResetFromTheGoldOnceAndWithoutEnoughGoldTheLevelDropsToTheRoomMinimum()
    {
        // The box knows less than the account: it is reset from the gold, then charged.
        _c.Box.coin = 5;
        _c.Rig.Player.CurGunLv = 0;
        _c.Tap(new Vector2(700f, 500f));
        Assert.Single(_c.Bullets);
        // The result is gold minus 10 and not 5 minus 10, which shows that the reset comes before
        // the charge.
        Assert.Equal(_c.Rig.Player.gold - 10, _c.Box.coin);

        // Gold above zero but below every level's cost: down to the room minimum (below 0 counts as 0), no shot.
        _c.Sent.Clear();
        BattleController.mGunLevelMin = -3;
        _c.Rig.Player.gold = 5;
        _c.Box.coin = 5;
        _c.Rig.Player.CurGunLv = 5;
        _c.Tap(new Vector2(700f, 500f));
        Assert.Empty(_c.Bullets);
        Assert.Equal(0, _c.Rig.Player.CurGunLv);
        Assert.Equal(10, _c.Gun.BulletLevel);
        Assert.True(_c.Rig.Logged("_showBuyCoin"));
        // The command carries the new level index, here 0, and not a step up or down.
        Assert.Equal(0, _c.Sent.OfType<ChangeBulletCmd>().Single().changeDirect);
    }

    [Fact]
    public void AutomaticFireDropsATargetOutsideItsBoxAndSwitchesOffWhenTheBoxCannotPay()
    {
        var far = _c.Fish(60, 3, new Vector3(6.5f, 0f, 0f));
        _c.Gun.isAutoShoot = true;
        // A target is forced on a fish that is out of reach. The cannon must clear it to -1 and
        // hold its shot in that frame.
        _c.Gun.mJJCTargetFishId = far.Id;
        _c.Rig.Frames(1);
        Assert.Empty(_c.Bullets);
        Assert.Equal(-1, _c.Gun.mJJCTargetFishId);

        _c.Rig.Player.gold = 0;
        _c.Box.coin = 0;
        // The fish is moved within reach, so the missing shot can now be put down to the empty box
        // alone.
        far.transform.position = new Vector3(1f, 0f, 0f);
        _c.Rig.Frames(3);
        Assert.Empty(_c.Bullets);
        Assert.False(_c.Gun.isAutoShoot);
    }

    [Fact]
    public void TheCannonHoldsItsFireAndLevelUntilTheGunLevelsArrive()
    {
        _c.Panel.BULLET_LEVELS.Clear();
        _c.Tap(new Vector2(700f, 500f));
        // The button is tried as well as the tap: with an empty level table neither may send a
        // command.
        _c.Gun.OnButtonClick(_c.Gun.AddBulletBtn!);
        Assert.Empty(_c.Sent);
        Assert.True(_c.Rig.Logged("gun levels have not arrived"));
    }

    [Fact]
    public void ALevelOutsideTheTableIsClampedAndLogged()
    {
        // An index past the end takes the last level, 1000, and a negative one takes the first,
        // 10, so the cannon is left with a valid level in both cases.
        _c.Gun.SetBulletLevel(99, true);
        Assert.Equal(1000, _c.Gun.BulletLevel);
        Assert.True(_c.Rig.Logged("lies outside the gun levels"));
        _c.Gun.SetBulletLevel(-4, false);
        Assert.Equal(10, _c.Gun.BulletLevel);
    }

    /// <summary>
    /// The window runs from the room minimum to index 7. Going up from 7 wraps to the minimum, or
    /// to 2 under automatic fire; going down from 2 under automatic fire wraps to 7. A level below
    /// the window is raised to its edge, so going up from 1 with minimum 3 gives 3 and not 2.
    /// </summary>
    [Theory]
    [InlineData("add", 7, 0, false, 0)]
    [InlineData("add", 7, 0, true, 2)]
    [InlineData("add", 1, 3, false, 3)]
    [InlineData("add", 4, 0, false, 5)]
    [InlineData("low", 0, 0, false, 7)]
    [InlineData("low", 2, 0, true, 7)]
    [InlineData("low", 3, 0, true, 2)]
    [InlineData("low", 3, 3, false, 7)]
    public void TheLevelButtonsWrapAtTheWindowAndKeepAutomaticFireAtLevelTwoOrMore(string button, int from, int min, bool auto, int expected)
    {
        BattleController.mGunLevelMin = min;
        _c.Rig.Player.CurGunLv = from;
        _c.Gun.isAutoShoot = auto;
        _c.Gun.OnButtonClick(button == "add" ? _c.Gun.AddBulletBtn! : _c.Gun.LowBulletBtn!);
        Assert.Equal(expected, _c.Rig.Player.CurGunLv);
        Assert.Equal(CannonRig.Levels[expected], _c.Gun.BulletLevel);
        Assert.Equal(expected, _c.Sent.OfType<ChangeBulletCmd>().Single().changeDirect);
    }

    [Fact]
    public void SkinsSwitchTheBodyAndTheTrialBadgeAndAnOutOfRangeSkinFiresTypeZero()
    {
        var gun = _c.Gun;
        // State 2 shows the trial badge and state 1 hides it, but the state is applied only when
        // the skin itself changes, as the next calls show.
        gun.setGunBodyIdx(14, 2);
        Assert.True(gun.NewGun!.activeSelf);
        Assert.False(gun.OldGun!.activeSelf);
        Assert.True(gun.TryImg!.activeSelf);
        Assert.Equal(Defines.BulletType.bullet_hole, gun.curButtleType);

        // The same skin in another state changes nothing; a one-piece skin keeps the badge shown earlier.
        gun.setGunBodyIdx(14, 1);
        Assert.True(gun.TryImg!.activeSelf);
        gun.setGunBodyIdx(3, 0);
        Assert.True(gun.OldGun!.activeSelf);
        Assert.True(gun.TryImg!.activeSelf);
        gun.setGunBodyIdx(15, 1);
        Assert.False(gun.TryImg!.activeSelf);

        gun.setGunBodyIdx(30, 1);
        // Two shots are fired to show that the missing bullet type is logged once and not per
        // shot.
        _c.Tap(new Vector2(700f, 500f));
        _c.Tap(new Vector2(700f, 500f));
        Assert.All(_c.Bullets, b => Assert.Equal(Defines.BulletType.bullet_1, b.type));
        Assert.Single(_c.Rig.Host.Lines.Lines, l => l.Message.Contains("has no bullet type", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Defines.BulletType.bullet_11, 1)]
    [InlineData(Defines.BulletType.bullet_3, 2)]
    [InlineData(Defines.BulletType.bullet_7, 3)]
    [InlineData(Defines.BulletType.bullet_13, 3)]
    [InlineData(Defines.BulletType.bullet_20, 3)]
    public void MuzzleFlashesFollowTheBulletGroupAndTheBodyHopsAtMostOncePerTenthOfASecond(Defines.BulletType type, int flashes)
    {
        var gun = _c.Gun;
        gun.setGunBodyIdx((int)type, 0);
        gun.SetFireAniPoint("Actor/bullet/fire");
        // The flash points are counted and not compared one by one, so the test does not fix which
        // of them a group uses.
        var shown = new[] { gun.FireAniPoint, gun.FireAniPoint_1, gun.FireAniPoint_2 }.Count(f => f!.gameObject.activeSelf);
        Assert.Equal(flashes, shown);
        Assert.False(gun.resetFireAni);

        var hops = gun.Hops;
        // Clearing the wait lets the first call hop at once. The six calls then span five frames,
        // about 0.083 s, so the remaining five fall inside the limit.
        gun.gunJumpLimitTime = 0f;
        for (var i = 0; i < 6; i++)
        {
            gun.showBackOffEff();
            _c.Rig.Frames(1);
        }

        Assert.Equal(hops + 1, gun.Hops);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void TurningFollowsTheSeatSideSoTheBodyPointsAtTheTouch(int seat, bool bottom)
    {
        // Seat 0 uses the rig of the class; another seat needs a rig built for it. A using
        // declaration accepts null, so nothing extra is disposed for seat 0.
        using var c = seat == 0 ? null : new CannonRig(seat);
        var rig = c ?? _c;
        var gun = rig.Gun;
        Assert.Equal(bottom, gun.IsBottom);
        var g = rig.GunScreen;
        // The target lies 100 px to the left and 100 px towards the middle of the table, up for
        // the bottom seat and down for the top one, so the expected direction is (-0.71, 0.71) or
        // (-0.71, -0.71).
        var target = new Vector3(g.x - 100f, bottom ? g.y + 100f : g.y - 100f, 0f);
        gun.TurnToward(target);

        // The body's up (in screen space, through the seat's own turn) points at the target.
        var up = gun.GunBody!.transform.rotation * Vector3.up;
        var want = (target - g).normalized;
        Assert.Equal(want.x, up.x, 2);
        Assert.Equal(want.y, up.y, 2);
    }
}
