/*
 * Tests how bullets move, count and explode, and how the zone grid turns an explosion into a hit
 * report. Launch fires through the object manager and then places the bullet exactly, after which
 * a test calls the bullet's view or logic update, or the zone system directly. Reports end up in
 * the CannonRig's Sent list, from which Hits picks the fish hits. The random source for bomb
 * budgets and the count of own bullets are static, so the tests also check or restore them.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>Bullets in flight (reflection, homing, the bomb) and the zone grid's point tests and hit reports.</summary>
[Collection(HostCollection.Name)]
public sealed class BulletAndZoneTests : IDisposable
{
    private readonly CannonRig _c = new();

    public void Dispose()
    {
        // One test puts in a seeded source, which would otherwise stay for the tests after it.
        BulletActor.BudgetRandom = new System.Random();
        _c.Dispose();
    }

    private ZoneCollideSystem Zones => ZoneCollideSystem.instance!;

    /// <summary>
    /// Evaluated anew at each use, so after Sent is cleared it shows only later reports.
    /// </summary>
    private IEnumerable<FishHitCmd> Hits => _c.Sent.OfType<FishHitCmd>();

    /// <summary>
    /// Seat 0 counts as the player's own. Frames run only while the bullet list is empty, ten at
    /// most, and the last bullet in the list is returned. If none has appeared by then, Last
    /// throws.
    /// </summary>
    private BulletActor Launch(Defines.BulletType type, Vector3 target, Vector3 begin, int seat = 0, int aim = -1, int maja = -1)
    {
        _c.Rig.Objects.ActiveBullet(type, target, begin, seat, seat == 0, aim, maja);
        for (var i = 0; i < 10 && _c.Rig.Objects.Bullets.Count == 0; i++)
        {
            _c.Rig.Frames(1);
        }

        var bullet = _c.Rig.Objects.Bullets.Last();
        // A bomb flies to a point and not along a direction, so it keeps the position and target
        // it was launched with.
        if (type != Defines.BulletType.bullet_boom)
        {
            // Start where the test says (the cannon's own muzzle may lie anywhere), flying as launched.
            bullet.transform.localPosition = new Vector3(begin.x, begin.y, -1f);
            bullet.targetPosition = new Vector3(target.x, target.y, -1f).normalized;
            bullet.AimTarget = aim;
        }

        return bullet;
    }

    [Fact]
    public void ACornerShotReflectsOnBothAxesInOneFrameAndTurnsOnce()
    {
        var b = Launch(Defines.BulletType.bullet_1, new Vector3(1f, 1f, 0f), Vector3.zero);
        // Launching may already have run frames, so the counts are compared with these values and
        // not with zero.
        var (reflections, turns) = (b.Reflections, b.Turns);
        b.targetPosition = new Vector3(1f, 1f, 0f).normalized;
        // Puts the bullet 0.05 beyond the right and upper borders at once. One update must turn
        // both axes and bring it back inside, yet count as a single reflection and a single turn.
        b.transform.localPosition = new Vector3(b.rightBorder + 0.05f, b.upBorder + 0.05f, -1f);
        b._viewMoveUpdate();
        Assert.Equal((reflections + 1, turns + 1), (b.Reflections, b.Turns));
        Assert.True(b.targetPosition.x < 0 && b.targetPosition.y < 0);
        Assert.True(b.transform.localPosition.x < b.rightBorder && b.transform.localPosition.y < b.upBorder);
    }

    [Fact]
    public void AHomingBulletDropsItsLockAtABorderAndGoesOnAlongItsReflectedLaunchDirection()
    {
        var fish = _c.Fish(70, 12, new Vector3(0f, 3f, 0f));
        var b = Launch(Defines.BulletType.bullet_1, new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 0f), aim: fish.Id);
        b.AimTarget = fish.Id;
        b.targetPosition = new Vector3(0f, 1f, 0f);
        // Starts just above the upper border, so the next update reflects the bullet and sets its
        // target to -1. The update after that must move it down, no longer towards the fish.
        b.transform.localPosition = new Vector3(0f, b.upBorder + 0.1f, -1f);
        b._viewMoveUpdate();
        Assert.Equal(-1, b.AimTarget);
        var before = b.transform.localPosition;
        b._viewMoveUpdate();
        Assert.True(b.transform.localPosition.y < before.y, "after the drop the bullet flies its reflected (downward) launch direction");
    }

    [Fact]
    public void TheBombTestsNothingInFlightAndExplodesOnceBothCoordinatesPassItsPointWithTheBudgetReport()
    {
        // A fixed seed makes the bomb's budget the same on each run.
        BulletActor.BudgetRandom = new System.Random(3);
        _c.Fish(80, 2, new Vector3(-1f, -1f, 0f), gold: 2);
        var bomb = Launch(Defines.BulletType.bullet_boom, new Vector3(-1f, -1f, 0f), Vector3.zero);
        Assert.Equal(new Vector3(-1f, -1f, -1f), bomb.boomTargetPos);
        Assert.Equal(0.96f, bomb.Speed, 3);

        // Flying over the fish is no hit: only the arrival counts.
        bomb.transform.localPosition = new Vector3(-0.9f, -0.9f, -1f);
        // At -0.9 both coordinates are still short of -1, so the logic update reports nothing even
        // though the fish is close.
        bomb.LogicUpdate();
        Assert.Empty(Hits);
        // Now both coordinates are past -1. The view update only changes the state to Hit, and the
        // logic update after it sends the report and moves the state to Destroy.
        bomb.transform.localPosition = new Vector3(-1.01f, -1.01f, -1f);
        bomb._viewMoveUpdate();
        Assert.Equal(BulletActor.BulletState.Hit, bomb.StateIndex);
        bomb.LogicUpdate();
        var report = Assert.Single(Hits);
        Assert.Equal(1, report.isBoom);
        Assert.Equal([80], report.hits);
        Assert.Equal(BulletActor.BulletState.Destroy, bomb.StateIndex);
    }

    [Fact]
    public void TheFishBudgetAtAShotOfAThousandLiesBetweenNinetyAndOneHundredAndNine()
    {
        _c.Panel.BULLET_LEVELS[3] = 1000;
        // A shot of 1000 gives a budget from 90 to 109, about a tenth of its value. With 400 draws
        // the lowest and highest should come within two of those ends.
        var seen = Enumerable.Range(0, 400).Select(_ => BulletActor.Budget(3)).ToList();
        Assert.InRange(seen.Min(), 90, 92);
        Assert.InRange(seen.Max(), 107, 109);
        _c.Panel.BULLET_LEVELS[3] = 0;
        Assert.Equal(0, BulletActor.Budget(3));
    }

    [Fact]
    public void OwnBulletsCountUntilReleasedAndTheCountIsZeroOnceTheBattleGoes()
    {
        var fish = _c.Fish(90, 3, new Vector3(0f, 0.4f, 0f));
        _c.Make(1, GunActor.GunType.other);
        var b = Launch(Defines.BulletType.bullet_1, new Vector3(0f, 1f, 0f), Vector3.zero);
        var other = Launch(Defines.BulletType.bullet_2, new Vector3(0f, 1f, 0f), new Vector3(3f, 0f, 0f), seat: 1);
        Assert.Equal(1, BulletActor.SelfBulletCount);
        Assert.False(other.IsSelf);

        // The net lands half a step ahead: the own bullet reports, the other seat's does not.
        b.LogicUpdate();
        // Moves the other seat's bullet to where the own one started, within reach of the same
        // fish, so a missing report is not down to distance.
        other.transform.localPosition = new Vector3(0f, 0f, -1f);
        other.LogicUpdate();
        Assert.Equal(new List<int> { fish.Id }, Assert.Single(Hits).hits);
        // Waits out the longest explosion and half a second more, by which time the bullet must be
        // released and counted off.
        _c.Rig.Seconds(BulletActor.MaxExplodeSeconds + 0.5f);
        Assert.Equal(0, BulletActor.SelfBulletCount);
        Assert.DoesNotContain(b, _c.Rig.Objects.Bullets);

        Launch(Defines.BulletType.bullet_1, new Vector3(0f, 1f, 0f), new Vector3(-4f, -2f, 0f));
        Assert.Equal(1, BulletActor.SelfBulletCount);
        // An own bullet is still counted here. The count is static, so the battle's end has to
        // bring it back to zero.
        Corvanta.Engine.Object.Destroy(_c.Battle.gameObject);
        _c.Rig.Frames(1);
        Assert.Equal(0, BulletActor.SelfBulletCount);
    }

    /// <summary>
    /// Zones 0 to 3 run from left to right in the lower row, and the upper row adds 4. A point on a
    /// border belongs to the lower zone: x = -3 gives 0 and x = -2.99 gives 1. For (0.01, 0.01) the
    /// third column, 2, plus 4 gives 6. Points outside the grid go to the nearest zone.
    /// </summary>
    [Theory]
    [InlineData(-6f, 0f, 0)]
    [InlineData(-9f, -9f, 0)]
    [InlineData(-3f, -3.5f, 0)]
    [InlineData(-2.99f, 0f, 1)]
    [InlineData(0f, 0f, 1)]
    [InlineData(0.01f, 0.01f, 6)]
    [InlineData(6f, 3.5f, 7)]
    [InlineData(20f, -1f, 3)]
    [InlineData(7f, 7f, 7)]
    public void ZonesClampAtTheBordersAndTheParkPointLandsInTheTopRightZone(float x, float y, int zone) =>
        Assert.Equal(zone, Zones.WhichColliderZone(new Vector3(x, y, 0f), 0f));

    [Fact]
    public void ANetOnABombFishReportsItFirstThenItsChainAndLightBulletsReportNothing()
    {
        var boom = _c.Fish(100, 34, new Vector3(1f, 1f, 0f));
        _c.Fish(101, 4, new Vector3(1.5f, 1.2f, 0f));
        _c.Fish(102, 5, new Vector3(1.2f, 1.5f, 0f));
        Zones.CollideCheakGroup(new Vector3(1f, 1f, 0f), Defines.BulletType.bullet_1, 1f, false, -1, 0);
        var report = Assert.Single(Hits);
        Assert.Equal(100, report.hits[0]);
        // Sorted before comparing, because only the bomb fish's place at the front is fixed and
        // not the order of its chain.
        Assert.Equal(new[] { 101, 102 }, report.hits.Skip(1).OrderBy(i => i));
        Assert.Equal(0, report.isBoom);

        _c.Sent.Clear();
        Zones.CollideCheakGroup(new Vector3(1f, 1f, 0f), Defines.BulletType.bullet_light, 1f, false, -1, 0);
        Zones.CollideExplorTarget(boom.Id, Defines.BulletType.bullet_light, false);
        Assert.Empty(Hits);
        Zones.CollideExplorTarget(101, Defines.BulletType.bullet_3, false);
        Assert.Equal(new List<int> { 101 }, Assert.Single(Hits).hits);

        // The lightning report needs a light bullet pending.
        _c.Sent.Clear();
        Zones.LightShot([101]);
        Assert.Empty(Hits);
        // One pending light bullet pays for one report, so the second of the two calls below sends
        // nothing.
        _c.Battle.mLightCount = 1;
        Zones.LightShot([101]);
        Zones.LightShot([101]);
        Assert.Single(Hits);
    }

    /// <summary>
    /// The cheap fish are worth 2, 4 and 3. With budget 5, fish 10 fits (2), fish 11 does not (6)
    /// and fish 12 does (5), so 10 and 12 lead and the others follow in zone order. With budget 6,
    /// fish 10 and 11 use it up. The catch-all fish 13 is taken at level 28 but left out at 29.
    /// </summary>
    [Theory]
    [InlineData(0, 28, new[] { 10, 11, 12, 13, 14 })]
    [InlineData(0, 29, new[] { 10, 11, 12, 14 })]
    [InlineData(5, 3, new[] { 10, 12, 11, 13, 14 })]
    [InlineData(6, 3, new[] { 10, 11, 12, 13, 14 })]
    [InlineData(9, 3, new[] { 10, 11, 12, 13, 14 })]
    public void ABombTakesEveryFishOfItsZoneTheCheapOnesThatFitTheBudgetFirst(int budget, int hitLevel, int[] expected)
    {
        // Zone order 10..14: cheap fish worth 2, 4 and 3 (types 0-5), a catch-all and a bigger fish.
        _c.Fish(10, 1, new Vector3(1f, 1f, 0f), gold: 2);
        _c.Fish(11, 2, new Vector3(1.5f, 1f, 0f), gold: 4);
        _c.Fish(12, 3, new Vector3(2f, 1f, 0f), gold: 3);
        _c.Fish(13, 20, new Vector3(2.5f, 1f, 0f), catchAll: true);
        _c.Fish(14, 12, new Vector3(2.8f, 2f, 0f));
        // Sets the level that decides about the catch-all fish and that the report carries as its
        // gun level.
        Zones.hitGunLv = hitLevel;
        Zones.CollideCheakGroup(new Vector3(1f, 1f, 0f), Defines.BulletType.bullet_boom, 1f, true, -1, budget);
        var report = Assert.Single(Hits);
        Assert.Equal(expected, report.hits);
        Assert.Equal((1, hitLevel), (report.isBoom, report.gunLv));
    }

    [Fact]
    public void TheMasterReportsASimulatedSeatsNetWithABudgetOfThirtyAndItsTag()
    {
        // The shooter is a simulated seat and not the player, and the report is expected because
        // this client is the master.
        BattleController.mIsMaster = true;
        _c.Fish(20, 3, new Vector3(3f, -1f, 0f), gold: 2);
        var ai = _c.Make(1, GunActor.GunType.ai);
        var b = Launch(Defines.BulletType.bullet_1, new Vector3(0f, 1f, 0f), new Vector3(3f, -1.4f, 0f), seat: 1, maja: 900001);
        b.LogicUpdate();
        var report = Assert.Single(Hits);
        Assert.Equal(900001, report.majaId);
        Assert.Equal([20], report.hits);
        // The budget of 30 is not part of the report, so it is read from the zone system after the
        // hit.
        Assert.Equal(30, Zones.mBoomFishCnt);
        Assert.Equal(_c.Rig.Player.CurGunLv, report.gunLv);
        Assert.NotNull(ai);
    }

    [Fact]
    public void LookupsPurgeVanishedIdsAndTheTouchFindsInactiveFishThatBulletsPass()
    {
        var fish = _c.Fish(30, 12, new Vector3(-4f, 2f, 0f));
        fish.IsActive = false;
        var zone = Zones.WhichColliderZone(fish.transform.position, 0f);
        // The bullets' test passes over an inactive fish, while the touch lookup on the next line
        // still finds it by id.
        Assert.False(Zones.CollideCheakSingle(fish.transform.position, 0f));
        Assert.Equal(30, Zones.CollideCheakAndGetObject(fish.transform.position, 0f));
        // No fish has the id 999. Placed at the front, it is met before fish 30, so the lookup
        // must get past it and also remove it from the zone's list.
        Zones.colliderZoneList[zone].Insert(0, 999);
        Assert.Equal(30, Zones.CollideCheakAndGetObject(fish.transform.position, 0f));
        Assert.DoesNotContain(999, Zones.colliderZoneList[zone]);
    }
}
