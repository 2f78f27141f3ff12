/*
 * Checks how fish are made from create commands, swim, pause, freeze and return to their pools,
 * and how the pools, the live table and the fish table rows behave. Many tests build a command
 * with Cmd, hand it to the battle through Spawn and then step the rig's clock, because templates
 * and paths arrive some frames after they are asked for. Commands in JSON form go in through Push
 * or AnalysisSyncFishData instead. The walker and pool tests make their objects by hand.
 * LoadManager and Defines are static, so a change made there reaches beyond the test's own
 * objects.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>Spawning by type, the fish actor on its path, the walker and the pools, over the shipped templates and paths.</summary>
[Collection(HostCollection.Name)]
public sealed class FishTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row starts with
    /// its own rig.
    /// </summary>
    private readonly BattleRig _rig = new();

    public void Dispose()
    {
        // The flag is static and outlives the rig, so it is put back to true here.
        Defines.isCheapt = true;
        _rig.Dispose();
    }

    /// <summary>
    /// The constructor takes its values by position, so the literal zeros hold the places of values
    /// these callers do not vary. A test that needs one of them, such as the ninth value, which
    /// ends up in the path's cache key, calls the constructor itself.
    /// </summary>
    private static CreateFishCmd Cmd(int type, int id, int spline = 120, float delay = 0, int alive = 0, float stop = 0, float stopTime = 0, bool catchAll = false) =>
        new(0, alive, (Defines.FishType)type, id, spline, 0, delay, catchAll, 0, stop, stopTime);

    /// <summary>
    /// Steps four frames so that the template and path can load, then looks the fish up by id. For
    /// id -1 the battle hands out a local id, found here as NextFishId - 1; that holds as long as
    /// no other local fish was made during those frames. A missing fish throws at once, so callers
    /// need no null check.
    /// </summary>
    private BattleFish Spawn(CreateFishCmd cmd)
    {
        _rig.Battle.CreateFish(cmd);
        _rig.Frames(4);
        return _rig.Objects.GetFishById(cmd.FishId == -1 ? BattleObjectManager.NextFishId - 1 : cmd.FishId) ?? throw new InvalidOperationException("fish " + cmd.FishId + " was not made");
    }

    [Theory]
    [InlineData(27, "battleFish_3")]
    [InlineData(29, "battleFish_4")]
    [InlineData(31, "battleFish")]
    [InlineData(100, "battleFish")]
    [InlineData(101, "battleFish_102")]
    [InlineData(36, "battleFish_102")]
    [InlineData(33, "battleFish_boom")]
    [InlineData(34, "battleFish_boom1")]
    [InlineData(24, "battleFish_2")]
    [InlineData(98, "battleFish_98")]
    [InlineData(99, "battleFish_99")]
    [InlineData(5, "battleFish")]
    public void TheTypeChoosesTheTemplateAndTheInitialisationForm(int type, string key)
    {
        // The id is derived from the type, so type 27 becomes fish 527 and a failure message
        // points back to its row.
        var fish = Spawn(Cmd(type, 500 + type));
        Assert.Equal(key, fish.mKey);
        Assert.Equal(type, fish.mIntFishType);
        if (type is 27)
        {
            Assert.Equal(new Vector2(4f, 1.5f), fish.CollideBox);
            Assert.Equal(ZoneCollideSystem.CollideType.Rect, fish.CollideType);
        }
        else if (type is 29)
        {
            Assert.Equal(new Vector2(3f, 3f), fish.CollideBox);
        }
        else if (type is 33)
        {
            Assert.True(fish.transform.Find("Sign")!.gameObject.activeSelf);
        }
    }

    [Fact]
    public void ADelayedCommandSpawnsAfterItsDelayAndFadesIn()
    {
        // The first value of ext is the delay. The checks fall on both sides of it: nothing after
        // 1.4 s and two frames, a fish after a further 0.2 s, which passes 1.5 s.
        _rig.Push("""{"type":"turn","turn":0,"fish":[{"id":61,"type":8,"path":130,"ext":[1.5,0,0,0]}]}""");
        _rig.Frames(2);
        Assert.Null(_rig.Objects.GetFishById(61));
        _rig.Seconds(1.4f);
        Assert.Null(_rig.Objects.GetFishById(61));
        _rig.Seconds(0.2f);
        var fish = _rig.Objects.GetFishById(61)!;
        Assert.NotNull(fish);
        // The fade has barely begun here, so alpha is checked as a range; 0.6 s later it must have
        // reached 1.
        Assert.InRange(fish.mSpRenderer!.color.a, 0f, 0.5f);
        _rig.Seconds(0.6f);
        Assert.Equal(1f, fish.mSpRenderer!.color.a, 3);
    }

    [Fact]
    public void StartDataFishSpawnAtOnceAndDuplicatesOrRecordsWithoutIdMakeNothing()
    {
        // Three records go in and two fish come out: the middle one has no id and is skipped
        // without stopping the one after it.
        _rig.Battle.AnalysisSyncFishData(JsonNode.Parse("""[{"id":9,"type":12,"ctall":1},{"type":4},{"id":10,"type":3,"turn":500,"live":4000,"path":110}]""")!.AsArray());
        _rig.Frames(4);
        var catchAll = _rig.Objects.GetFishById(9)!;
        Assert.True(catchAll.mIsCathAll);
        Assert.True(catchAll.mSpBGRenderer!.gameObject.activeSelf);
        Assert.Equal(2, _rig.Objects.FishDic.Count);

        // The fish already swam 4 s: it starts part-way (4 s times its path speed).
        var swum = _rig.Objects.GetFishById(10)!;
        var speed = Util.GetFloat(LoadManager.GetSplineInfo(110)!["Speed"]);
        // The small margin covers the distance swum during the frames stepped since the spawn.
        Assert.InRange(swum.mWalker!.TF, 4f * speed, (4f * speed) + 0.01f);

        // Two creates for one id in one push: the one whose template is still loading is logged and dropped.
        _rig.Push("""{"type":"turn","turn":0,"fish":[{"id":70,"type":26},{"id":70,"type":26}]}""");
        _rig.Frames(4);
        Assert.True(_rig.Logged("can not create fish id is 70"));
        Assert.Single(_rig.Objects.FishDic.Keys, k => k == 70);

        // A reused object keeps no halo of its catch-all life.
        catchAll.Reset();
        var reused = Spawn(Cmd(12, 11));
        Assert.False(reused.mSpBGRenderer!.gameObject.activeSelf);
    }

    [Fact]
    public void TheFishSwimsItsPathPausesOnceFreezesUnderIceAndReturnsToItsPoolAtTheEnd()
    {
        Defines.isCheapt = true;
        // The expected numbers belong together: the command speed of 0.05 reaches the walker as
        // 0.04, and 5000 ms already alive at that speed give a start at 5 x 0.04 = 0.2 of the
        // path.
        var big = Spawn(new CreateFishCmd(0, 5000, Defines.FishType.fish_20, 80, 120, 0, 0, true, 0, 0, 0) { speed = 0.05f });
        Assert.Equal(0.2f, big.mWalker!.InitialF, 4);
        var small = Spawn(new CreateFishCmd(0, 0, Defines.FishType.fish_10, 81, 120, 0, 0, false, 0, 0, 0));
        Assert.Equal(0.04f, big.mWalker!.Speed, 4);

        // Id -1 asks for a locally numbered fish, so two spawns in a row must get neighbouring
        // ids.
        var local1 = Spawn(Cmd(2, -1));
        var local2 = Spawn(Cmd(2, -1));
        Assert.Equal(local1.Id + 1, local2.Id);

        // This fish pauses at fraction 0.1 for 3 s. It must be holding after 2.5 s and still at
        // the same fraction 1.5 s later; after 2 s more the pause has run out, since it began
        // before the first check.
        var stopper = Spawn(Cmd(8, 90, spline: 150, stop: 0.1f, stopTime: 3f));
        _rig.Seconds(2.5f, 0.05f);
        Assert.True(stopper.mStopMove);
        var held = stopper.mWalker!.TF;
        _rig.Seconds(1.5f, 0.05f);
        Assert.Equal(held, stopper.mWalker.TF);
        _rig.Seconds(2f, 0.05f);
        Assert.False(stopper.mStopMove);
        Assert.True(stopper.mWalker.TF > held);
        // The stop point is cleared once used, which keeps the fish from pausing there again.
        Assert.Equal(0f, stopper.mWalker.StopPoints);

        // The freeze is driven by the battle's skill time and not by a call on the fish, so some
        // frames must pass before the state changes, both here and at the thaw.
        _rig.Battle.IceSkillTime = 50;
        _rig.Frames(2);
        var frozen = small.mWalker!.TF;
        Assert.Equal(BattleFish.FishState.beice, small.mState);
        _rig.Frames(10);
        Assert.Equal(frozen, small.mWalker.TF);
        _rig.Battle.IceSkillTime = 0;
        _rig.Frames(3);
        Assert.Equal(BattleFish.FishState.normal, small.mState);
        Assert.True(small.mWalker.TF > frozen);

        // At the end of its path the fish reports itself, leaves the table and waits in its pool.
        var before = _rig.Objects.mRemoveFishIds.Count;
        // Placing the walker just short of 1 lets the normal end-of-path code run within a few
        // frames, without swimming the whole path.
        stopper.mWalker.TF = 0.999f;
        _rig.Frames(3);
        Assert.Null(_rig.Objects.GetFishById(90));
        Assert.Equal(before + 1, _rig.Objects.mRemoveFishIds.Count);
        Assert.False(stopper.gameObject.activeSelf);
        Assert.Contains(stopper, _rig.Objects.mFishPool["battleFish"]);
        // A pooled fish gives up its id, so the old id cannot be mistaken for a live one.
        Assert.Equal(-1, stopper.Id);
    }

    [Fact]
    public void APathArrivingAfterTheLifeEndedDoesNothingToTheObject()
    {
        var fish = Spawn(Cmd(6, 140));
        fish.Reset();
        // Path 133 with the value 0.7 has not been asked for before in this test, so it arrives
        // some frames later. Reset runs before that and changes Life, which marks the request as
        // belonging to an earlier use of the object.
        fish.Init(new CreateFishCmd(0, 0, Defines.FishType.fish_6, 141, 133, 0, 0, false, 0.7f, 0, 0));
        var life = fish.Life;
        fish.Reset();
        Assert.NotEqual(life, fish.Life);
        _rig.Frames(5);

        // The copy is cached for later fish; the walk was not started for the object's ended life.
        Assert.True(_rig.Battle.HasSpline("133_0.7"));
        Assert.Null(fish.mWalker!.Spline);
        Assert.False(fish.gameObject.activeSelf);
    }

    /// <summary>
    /// The offset is in the fish's own turned frame: at 90 degrees (-0.35, 0) turns into (0,
    /// -0.35), straight down on screen. Between quarter turns it moves in a straight line and not
    /// on a circle, so 45 degrees gives -0.175 on both axes, where a sine would give about -0.247.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -0.35f)]
    [InlineData(90f, -0.35f, 0f)]
    [InlineData(180f, 0f, 0.35f)]
    [InlineData(270f, 0.35f, 0f)]
    [InlineData(45f, -0.175f, -0.175f)]
    public void TheShadowStaysBelowTheFishAtEveryHeading(float angle, float x, float y)
    {
        var offset = BattleFish.ShadowOffset(angle);
        Assert.Equal(x, offset.x, 4);
        Assert.Equal(y, offset.y, 4);
    }

    [Fact]
    public void SmallTypesCarryNoBoxColliderAndGroupsTakeTheirBoxes()
    {
        var three = Spawn(Cmd(3, 120));
        Assert.Null(three.GetComponent<BoxCollider2D>());
        // Even the fish's own centre is no hit, because without a collider there is no area to
        // test against.
        Assert.False(three.OverlapPoint(new Vector2(three.transform.position.x, three.transform.position.y)));
        var seven = Spawn(Cmd(7, 121));
        Assert.NotNull(seven.GetComponent<BoxCollider2D>());
        Assert.Equal(Util.GetFloat(LoadManager.GetFishInfo(7)!["ColBox"]!["x"]), seven.CollideBox.x);
        Assert.Equal(new Vector2(4f, 1.5f), Spawn(Cmd(28, 122)).CollideBox);
    }

    [Fact]
    public void TheWalkerWaitsForAnActiveObjectRunsItsFinishAndHonoursPauseAndDirection()
    {
        var pathObject = new GameObject("path");
        var path = pathObject.AddComponent<SplinePath>();
        path.SetPoints([new Vector3(-10, 0, 0), new Vector3(0, 1, 0), new Vector3(10, 0, 0)], Vector3.up);
        var mover = new GameObject("mover");
        var walker = mover.AddComponent<SplineWalker>();
        var finished = 0;
        // The walk should take (1 - 0.25) / 0.05 = 15 s from its start to the finish action.
        walker.SetAction(() => finished++, 0, 0);
        walker.Spline = path;
        walker.InitialF = 0.25f;
        walker.Speed = 0.05f;
        mover.SetActive(false);
        // Init on an inactive object must leave the fraction at 0; the start at 0.25 is applied
        // after the object becomes active.
        walker.Init();
        Assert.Equal(0f, walker.TF);
        mover.SetActive(true);
        _rig.Frames(8, 0.02f);
        // Eight frames of walking would add 0.16 x 0.05 = 0.008 and round to 0.26, so this also
        // shows that the walk begins some frames after activation.
        Assert.Equal(0.25f, walker.TF, 2);

        _rig.Seconds(14.9f, 0.02f);
        Assert.Equal(0, finished);
        _rig.Seconds(0.2f, 0.02f);
        // More than one call is accepted, so a finish action must tolerate being run again while
        // the walker stands at the end.
        Assert.True(finished >= 1, "fraction " + walker.TF);

        walker.StopState = true;
        finished = 0;
        _rig.Frames(5);
        Assert.Equal(0, finished);

        walker.StopState = false;
        // A negative speed runs the path backwards. With SetOrientation off the walker must also
        // leave the rotation of 33 degrees alone.
        walker.Speed = -0.05f;
        walker.InitialF = 0.5f;
        walker.SetOrientation = false;
        mover.transform.rotation = Quaternion.Euler(0, 0, 33);
        walker.Init();
        Assert.Equal(-1, walker.mDir);
        _rig.Frames(10);
        Assert.True(walker.TF < 0.5f);
        Assert.Equal(33f, mover.transform.eulerAngles.z, 2);
    }

    [Fact]
    public void PoolsKeepTheirReserveHandOutTheOldestAndTheLiveTableKeepsInsertionOrder()
    {
        // A manager of its own starts with empty pools and an empty table, so the exact counts
        // below are not disturbed by the rig's fish.
        var objects = new BattleObjectManager();
        BattleFish Make(string key)
        {
            var fish = new GameObject(key).AddComponent<BattleFish>();
            fish.mKey = key;
            return fish;
        }

        var plain = Enumerable.Range(0, 4).Select(_ => Make("battleFish")).ToList();
        // Four pooled objects are all held back as the reserve; with six, the first one put in
        // comes out, still inactive.
        plain.ForEach(f => objects.AddFishPool(f, false));
        Assert.Null(objects.GetFishFromPool("battleFish"));
        objects.AddFishPool(Make("battleFish"), false);
        objects.AddFishPool(Make("battleFish"), false);
        Assert.Same(plain[0], objects.GetFishFromPool("battleFish"));
        Assert.False(plain[0].gameObject.activeSelf);

        // The reserve depends on the key: here a single object is held back, and the second makes
        // one available.
        objects.AddFishPool(Make("battleFish_99"), false);
        Assert.Null(objects.GetFishFromPool("battleFish_99"));
        objects.AddFishPool(Make("battleFish_99"), false);
        Assert.NotNull(objects.GetFishFromPool("battleFish_99"));
        Assert.Null(objects.GetFishFromPool("nothing"));

        Assert.Equal(-1, objects.GetRandomFishId());
        var live = new List<BattleFish>();
        for (var i = 0; i < 80; i++)
        {
            var fish = Make("battleFish");
            fish.Id = 1000 + i;
            // Types run from 0 to 39 twice. Types up to 30 give 31 fish per round, 62 in all, and
            // fish 1003 drops out as catch-all, which leaves 61 eligible.
            fish.mFishType = (Defines.FishType)(i % 40);
            fish.mIsCathAll = i == 3;
            objects.AddFish(fish);
            live.Add(fish);
        }

        var eligible = live.Where(f => !f.mIsCathAll && (int)f.mFishType <= 30).Select(f => f.Id).ToList();
        Assert.Equal(eligible, objects.GetAllBoomFishId(-1));
        Assert.DoesNotContain(1005, objects.GetAllBoomFishId(1005));
        for (var i = 0; i < 20; i++)
        {
            var picked = objects.GetFishsByLength(live[0], 2);
            // The number picked is not fixed, so twenty calls are checked against its bounds, and
            // the fish passed in must stay out of each result.
            Assert.InRange(picked.Count, 10, 51);
            Assert.DoesNotContain(live[0].Id, picked);
        }

        // Removing twice changes nothing the second time; later additions go behind the survivors.
        objects.RemoveFish(live[1], false);
        objects.RemoveFish(live[1], true);
        Assert.Empty(objects.mRemoveFishIds);
        objects.RemoveFish(live[2], true);
        Assert.Equal([1002], objects.mRemoveFishIds);
        var extra = Make("battleFish");
        extra.Id = 5;
        // A plain Dictionary reuses the slots of removed entries, so id 5 could turn up near the
        // front; the live table must list it last.
        objects.AddFish(extra);
        Assert.Equal([1000, 1003, 1004], objects.FishDic.Keys.Take(3));
        Assert.Equal(5, objects.FishDic.Keys.Last());
        Assert.InRange(objects.GetRandomFishId(), 5, 1079);

        objects.ClearFish();
        Assert.Empty(objects.FishDic);
        // Clearing adds no ids to the report list: at most the earlier 1002 may remain.
        Assert.Empty(objects.mRemoveFishIds.Skip(1));
    }

    [Fact]
    public void FishDescriptionsReadTheirTableRowsAndCompactRecords()
    {
        // The row sets its own speeds, yet the expected values show that NormalSpeed comes from
        // the constructor argument and LeaveSpeed stays 0. The flags compare exact numbers:
        // IsRotateBody 0 means no angle and 2 does not, and IsBigOne counts at 1 but not at 2.
        LoadManager.mFishCofDic[200] = JsonNode.Parse("""{"IsRotateBody":0,"IsBigOne":2,"IsDieRotate":1,"NSpeed":1,"LSpeed":2}""")!.AsObject();
        LoadManager.mFishCofDic[201] = JsonNode.Parse("""{"IsRotateBody":2,"IsBigOne":1}""")!.AsObject();
        var a = new FishData(200, 3.5f);
        Assert.Equal((true, false, true, 3.5f, 0f), (a.IsNoAngle, a.IsBigOne, a.IsDieRotate, a.NormalSpeed, a.LeaveSpeed));
        Assert.Null(a.Freams);
        var b = new FishData(201, 0);
        Assert.Equal((false, true), (b.IsNoAngle, b.IsBigOne));
        Assert.True(new FishData(202, 0).NoFish);
        // A box needs both sides: a width without a height gives a zero box and not (2, 0).
        Assert.Equal(new Vector2(0, 0), new FishData(JsonNode.Parse("""{"colW":2}""")!.AsObject()).ColBox);
        Assert.Equal(new Vector2(2, 3), new FishData(JsonNode.Parse("""{"colW":2,"colH":3,"freams":[4,2]}""")!.AsObject()).ColBox);

        // An unknown path falls back to entry 1 and logs the miss, which is why entry 1 is removed
        // below to reach the case with no path.
        Assert.Same(LoadManager.mSplineDic[1], LoadManager.GetSplineInfo(999));
        Assert.True(_rig.Logged("GetSplineInfo error: 999"));

        // A fish whose spline and spline 1 both lack an entry is not spawned.
        LoadManager.mSplineDic.Remove(1);
        _rig.Battle.CreateFish(Cmd(4, 300, spline: 999));
        _rig.Frames(3);
        Assert.Null(_rig.Objects.GetFishById(300));
        Assert.True(_rig.Logged("fish 300 has no path"));
    }
}
