/*
 * Feeds hand-written capture commands into a battle controller and checks what comes out at three
 * seams: display calls as text lines in Shown, outgoing commands in _sent and critical labels in
 * _crits. A test normally places cannons with Gun and fish with Spawn, calls Capture, then runs
 * frames or seconds until the timed routines have played. Seat 0 is the player's own throughout.
 * Captured ids are remembered by the controller, so a test uses a fresh id for each capture that
 * should play. The seams are static and are put back in Dispose.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// Captures the server decided, played on the shipped fish templates: the once-only set, rewards of fish already
/// gone, the catch-all sweep, the bomb chain, the fish's own capture routine with its rewards, banners and
/// counters, hits and critical labels, and the pooled object's later lives. What a capture shows is recorded
/// at the HUD seam; what it sends is recorded at the controller's send slot.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class CaptureTests : IDisposable
{
    private readonly BattleRig _rig = new();
    private readonly Shown _shown = new();
    private readonly List<BattleCmdData> _sent = [];
    private readonly List<int> _crits = [];
    private readonly BattleUIMainPanel _panel;

    public CaptureTests()
    {
        CaptureShow.Current = _shown;
        BattleController.__Hotfix_SendCmd = new Recorder(args => _sent.Add((BattleCmdData)args[0]!));
        BattleController.__Hotfix_ShowCrits = new Recorder(args => _crits.Add((int)args[0]!));
        _panel = new GameObject("Panel").AddComponent<BattleUIMainPanel>();
        // A command's gun level is an index into this list, so level 1 is worth 50 and level 9
        // lies past its end.
        _panel.BULLET_LEVELS.AddRange([10, 50, 100]);
        _rig.Battle.mUiMainPanel = _panel;
        // Off the origin, so a flight that starts at the controller can be told from one that
        // starts at a fish.
        _rig.Battle.transform.position = new Vector3(0.5f, -0.25f, 0);
        // The chain's segment is expected under the effect plane by this name, and stays inactive
        // itself.
        var segment = new GameObject("boomfish_effect");
        segment.AddComponent<SpriteRenderer>();
        segment.transform.SetParent(_rig.Battle.EffectPlane, false);
        segment.SetActive(false);
        _rig.Player.CurGunPos = 0;
        _rig.Player.NeedFishNum = 5;
        // A fixed seed makes the random draws repeat from run to run.
        Corvanta.Engine.Random.InitState(11);
    }

    public void Dispose()
    {
        CaptureShow.Current = new CaptureShow();
        BattleController.__Hotfix_SendCmd = null;
        BattleController.__Hotfix_ShowCrits = null;
        _rig.Dispose();
    }

    [Fact]
    public void AFishListedTwicePlaysOnceAndAGoneFishFliesFromTheControllerOnlyToASeatWithACannon()
    {
        Gun(1, 4f, -3f);
        var fish = Spawn(8, 5, 1f, 1f);
        // Id 5 comes three times in two commands, yet one flight and one number are expected: the
        // id is remembered from its first appearance, within a command as well as across commands.
        Capture(1, "[5,5]", """[{"gold":300},{"gold":300}]""");
        Capture(1, "[5]", """[{"gold":300}]""");
        _rig.Seconds(0.3f);
        Assert.Equal(["flight 10x300 k0 s1 (1,1)->(4,-3) up=False", "number 300 (1,1) own=False"], _shown.Calls);
        Assert.Equal(-1, fish.Id);
        Assert.False(fish.gameObject.activeSelf);
        Assert.Null(_rig.Objects.GetFishById(5));

        // Fish 6 has left already: coins, gems, gift cards and the fifth kind fly from the controller; the lottery card does not.
        _shown.Calls.Clear();
        // Id 6 was never spawned, so no fish object exists to run a capture routine and the
        // controller shows the rewards itself, without frames being run.
        Capture(1, "[6]", """[{"gold":40,"gem":2,"gcard":1,"lcard":7,"fish_item_8":3}]""");
        Assert.Equal(
            ["number 40 (0.5,-0.25) own=False", "flight 40x40 k0 s1 (0.5,-0.25)->(4,-3) up=False", "flight 2x2 k1 s1 (0.5,-0.25)->(4,-3) up=False",
             "flight 1x1 k2 s1 (0.5,-0.25)->(4,-3) up=False", "flight 3x3 k4 s1 (0.5,-0.25)->(4,-3) up=False"],
            _shown.Calls);

        // Seat 3 has no cannon: nothing shows.
        _shown.Calls.Clear();
        Capture(3, "[7]", """[{"gold":40}]""");
        Assert.Empty(_shown.Calls);
    }

    [Fact]
    public void TheSetForgetsEverythingWhenTheTwentySecondIdArrives()
    {
        // The set holds 21 ids. The 22nd empties it first and is then its only entry, which keeps
        // it from growing without end.
        for (var id = 1; id <= 21; id++)
        {
            Capture(0, "[" + id + "]", "[]");
        }

        Assert.Equal(21, _rig.Battle.mDieFishs.Count);
        Capture(0, "[22]", "[]");
        Assert.Equal([22], _rig.Battle.mDieFishs.Keys);

        // A late duplicate of the first capture now plays again.
        Gun(0, 0, -3);
        Capture(0, "[1]", """[{"gold":5}]""");
        Assert.Contains(_shown.Calls, c => c.StartsWith("number 5 ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 2, 6000L, true)]
    [InlineData(1, 2, 0L, false)]
    [InlineData(0, 9, 0L, true)]
    public void TheOwnSeatsCatchAllSweepsTheOtherCatchAllFish(int seat, int gunLv, long banner, bool sends)
    {
        Gun(seat, 0, -3);
        var caught = Spawn(12, 20, 0, 0, catchAll: true);
        var ten = Spawn(8, 21, 2, 0, catchAll: true);
        Spawn(5, 22, 1, 1);
        var thirty = Spawn(14, 23, -2, 0, catchAll: true);
        Capture(seat, "[20]", """[{"gold":2000}]""", gunLv);
        // Checked before any frame runs, so the report and the banner have to come from the
        // capture call itself.
        var hits = _sent.OfType<FishHitCmd>().ToList();
        if (sends)
        {
            var hit = Assert.Single(hits);
            // Fish 20 is the captured one and 22 is not a catch-all fish, so neither is listed.
            Assert.Equal([21, 23], hit.hits);
            Assert.Equal((1, 0, gunLv), (hit.isBoom, hit.isBoomFish, hit.gunLv));
            Assert.Equal(["boom " + banner], _shown.Calls.Where(c => c.StartsWith("boom", StringComparison.Ordinal)));
            // The swept fish lose their flag, while those in the other seat's case keep it.
            Assert.False(ten.mIsCathAll || thirty.mIsCathAll);
        }
        else
        {
            Assert.Empty(hits);
            Assert.DoesNotContain(_shown.Calls, c => c.StartsWith("boom", StringComparison.Ordinal));
            Assert.True(ten.mIsCathAll && thirty.mIsCathAll);
        }

        // Whatever the shot was worth, the capture itself still plays and credits.
        _rig.Seconds(0.8f);
        Assert.Contains("flight 20x2000 k0 s" + seat + " (0,0)->(0,-3) up=False", _shown.Calls);
        Assert.Equal(-1, caught.Id);
    }

    [Fact]
    public void ABombReportsItsLiveVictimsAndDrawsItsChainOnlyPastTwoUnits()
    {
        Gun(0, 0, -3);
        Spawn(33, 40, 0, 0);
        Spawn(3, 3, 3, 0);
        Spawn(5, 5, 3, 3);
        // Id 4 is named as a victim but is not in the sea, so it must be left out of both the
        // report and the chain.
        Capture(0, "[40]", """[{"gold":4000,"bfids":"3,4,5"}]""", 1);

        var hit = Assert.Single(_sent.OfType<FishHitCmd>());
        Assert.Equal([3, 5], hit.hits);
        Assert.Equal((1, 1, 1), (hit.isBoom, hit.isBoomFish, hit.gunLv));
        var segments = _rig.Battle.mboomfisheffects.ToList();
        Assert.Equal(2, segments.Count);
        // A segment sits halfway between the two fish and is scaled to their distance: from (0,0)
        // to (3,0) that is (1.5,0) and 3 / 2.4 = 1.25. The next one starts at fish 3, not at the
        // bomb.
        AssertSegment(segments[0], new Vector3(1.5f, 0, 0), 180f, 3f / 2.4f);
        AssertSegment(segments[1], new Vector3(3f, 1.5f, 0), 90f, 3f / 2.4f);

        // 1.5 s later the own seat's banner shows the victims' value at the shot value, and the segments are gone.
        _rig.Seconds(1.4f);
        Assert.DoesNotContain(_shown.Calls, c => c.StartsWith("boom", StringComparison.Ordinal));
        _rig.Seconds(0.2f);
        // The two victims are worth 5 and 7, and level 1 is 50 a shot, so the banner reads 600.
        Assert.Contains("boom " + ((5 + 7) * 50), _shown.Calls);
        Assert.Empty(_rig.Battle.mboomfisheffects);
        Assert.All(segments, s => Assert.False(s));
    }

    [Fact]
    public void AVictimNearTheBombIsReachedFromAFartherOneAndAnotherSeatsBombSendsNothing()
    {
        Spawn(34, 40, 0, 0);
        Spawn(3, 1, 1, 0);
        Spawn(4, 2, 4, 0);
        Spawn(5, 9, 0.5f, 0.5f);
        Capture(2, "[40]", """[{"gold":10,"bfids":"1,2,9"}]""");
        Assert.Empty(_sent.OfType<FishHitCmd>());

        // From the bomb only fish 2 is farther than 2 units; from fish 2 both others are, and fish 1 comes first.
        var segments = _rig.Battle.mboomfisheffects;
        Assert.Equal(2, segments.Count);
        // From the bomb, fish 1 is 1 unit away and fish 9 about 0.71, so the first link goes 4
        // units to fish 2. From there fish 1 is 3 units away. The chain ends at it, since fish 9
        // is only about 0.71 units further on.
        AssertSegment(segments[0], new Vector3(2f, 0, 0), 180f, 4f / 2.4f);
        AssertSegment(segments[1], new Vector3(2.5f, 0, 0), 0f, 3f / 2.4f);
        _rig.Seconds(1.6f);
        Assert.DoesNotContain(_shown.Calls, c => c.StartsWith("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void ABombWhoseVictimsAreAllGoneStillReportsAndNoListDoesNothing()
    {
        Spawn(33, 40, 0, 0);
        Spawn(33, 41, 2, 2);
        // Ids 7 and 8 were never spawned. The first bomb has a victim list and reports it empty
        // with a banner of 0; the second has no list, so the single report belongs to the first.
        Capture(0, "[40]", """[{"gold":10,"bfids":"7,8"}]""");
        Capture(0, "[41]", """[{"gold":10}]""");
        var hit = Assert.Single(_sent.OfType<FishHitCmd>());
        Assert.Empty(hit.hits);
        Assert.Empty(_rig.Battle.mboomfisheffects);
        _rig.Seconds(1.6f);
        Assert.Equal(["boom 0"], _shown.Calls.Where(c => c.StartsWith("boom", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "(2,1)")]
    [InlineData(false, "(0.5,-0.25)")]
    public void ACaptureWithoutFishPaysItsGiftCardsFromTheirFishOrTheController(bool carrierLive, string from)
    {
        Gun(2, -4, 3);
        if (carrierLive)
        {
            Spawn(6, 77, 2, 1);
        }

        // With no fish ids, the gcfish id only chooses where the cards start. The carrier itself
        // is not captured and stays in the table.
        Capture(2, "[]", """[{"gcard":2,"gcfish":77}]""");
        Assert.Equal(["flight 2x2 k2 s2 " + from + "->(-4,3) up=True"], _shown.Calls);
        Assert.Equal(carrierLive, _rig.Objects.GetFishById(77) != null);
    }

    [Theory]
    [InlineData(4, false, 0.1f)]
    [InlineData(9, false, 0.7f)]
    [InlineData(10, false, 0.7f)]
    [InlineData(11, true, 0.7f)]
    public void LargerFishBurstShakeAndTakeLongerAndOnlyThoseAboveTenPlayADieSound(int type, bool sound, float seconds)
    {
        Gun(0, 0, -3);
        var fish = Spawn(type, 60, 1, 1);
        // The flag is static, so it is cleared to make sure this capture set it.
        shakeCamera.isshakeCamera = false;
        Capture(0, "[60]", """[{"gold":100}]""");
        _rig.Frames(2);
        Assert.Equal(type >= 9, fish.mFishDieEffect!.activeSelf);
        Assert.Equal(type >= 9, fish.mBoom!.activeSelf);
        Assert.Equal(type >= 9, shakeCamera.isshakeCamera);
        // Brackets the routine's length: still active about a tenth of a second before the nominal
        // end, gone shortly after it.
        _rig.Seconds(seconds - 0.1f);
        Assert.True(fish.gameObject.activeSelf, "the routine ended early");
        _rig.Seconds(0.15f);
        Assert.False(fish.gameObject.activeSelf);
        Assert.Equal(BattleFish.ParkPoint, fish.transform.localPosition);
        Assert.Equal(sound ? 1 : 0, _shown.Calls.Count(c => c.StartsWith("sound die", StringComparison.Ordinal)));
        // The pool is looked up by the fish's own key, so the object must return to the list it
        // would be handed out from.
        Assert.Contains(fish, _rig.Objects.mFishPool[fish.mKey]);
    }

    [Theory]
    [InlineData(20, 0, 900, 0, "gold", true)]
    [InlineData(20, 1, 900, 0, "gold", false)]
    [InlineData(16, 0, 500, 0, "gold", true)]
    [InlineData(31, 0, 500, 0, "gold", true)]
    [InlineData(14, 0, 500, 0, "gold", false)]
    [InlineData(11, 0, 500, 0, "", false)]
    [InlineData(14, 0, 0, 0, "", false)]
    [InlineData(99, 0, 500, 3, "gift", false)]
    [InlineData(99, 0, 500, 0, "", false)]
    public void BannersFollowTheTypeTheAmountsAndTheSeat(int type, int seat, int coin, int gcard, string banner, bool bigWin)
    {
        // Both seats need a cannon, since a capture by a seat without one shows nothing.
        Gun(0, 0, -3);
        Gun(1, 4, -3);
        Spawn(type, 70, 1, 1);
        Capture(seat, "[70]", "[{\"gold\":" + coin + ",\"gcard\":" + gcard + "}]");
        _rig.Seconds(0.8f);
        Assert.Equal(banner == "gold", _shown.Calls.Any(c => c.StartsWith("goldfish " + type + " " + coin, StringComparison.Ordinal)));
        Assert.Equal(banner == "gift", _shown.Calls.Any(c => c.StartsWith("gift " + gcard + " 99", StringComparison.Ordinal)));
        Assert.Equal(bigWin, _shown.Calls.Contains("boom " + coin));
    }

    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(4, 200, 5)]
    public void TheOwnCaptureOfALotteryFishFeedsThePoolInSinglePrecision(int counted, int pool, int countedAfter)
    {
        Gun(0, 0, -3);
        _rig.Player.CurFishNum = counted;
        _rig.Player.CurFishCoin = pool;
        Spawn(20, 80, 1, 1);
        Spawn(21, 81, 2, 1);
        Capture(0, "[80,81]", """[{"gold":900},{"gold":9}]""");
        _rig.Seconds(0.8f);

        // 900 adds 100, 9 adds 1 (0.1 / 0.9 of the coins, truncated).
        Assert.Equal(pool + 101, _rig.Player.CurFishCoin);
        Assert.Equal(countedAfter, _rig.Player.CurFishNum);
    }

    [Fact]
    public void ACaptureOfNothingOrWithoutAGunShowsNothingAndTheFishStillGoesBack()
    {
        Gun(0, 0, -3);
        var free = Spawn(14, 90, 1, 1);
        var gunless = Spawn(14, 91, 2, 1);
        Capture(0, "[90]", "[]");
        Capture(3, "[91]", """[{"gold":500,"gem":4}]""");
        _rig.Seconds(0.8f);
        // Die sounds are allowed because type 14 plays one whatever the reward; other display
        // calls are not.
        Assert.DoesNotContain(_shown.Calls, c => !c.StartsWith("sound", StringComparison.Ordinal));
        Assert.All(new[] { free, gunless }, f => Assert.Equal((-1, false), (f.Id, f.gameObject.activeSelf)));
    }

    [Fact]
    public void ASecondCaptureOfAFishInCaptureOnlyRemovesItAndLogs()
    {
        Gun(0, 0, -3);
        var fish = Spawn(6, 95, 1, 1);
        // Calls the fish directly, because the controller's set of remembered ids would swallow
        // the second capture before it got here. No frame runs between the calls, so the first
        // routine is still under way.
        fish.Remove_Capture(0, 10, 0, 0, 0, 0);
        fish.Remove_Capture(0, 10, 0, 0, 0, 0);
        Assert.True(_rig.Logged("Many times to capture!"));
        Assert.Equal(BattleFish.FishState.capture, fish.mState);
    }

    [Fact]
    public void ACapturedFishWhoseSpinEndsAfterItsObjectWasReusedLeavesTheNewFishLive()
    {
        Gun(0, 0, -3);
        var fish = Spawn(12, 100, 1, 1);
        Assert.True(fish.mFishData!.IsDieRotate);
        Capture(0, "[100]", """[{"gold":10}]""");
        _rig.Seconds(0.8f);
        Assert.Equal(-1, fish.Id);

        // The pool hands the same object out again before the 1.5 s spin would have ended.
        _rig.Objects.mFishPool[fish.mKey].Remove(fish);
        fish.Init(new CreateFishCmd(0, 0, Defines.FishType.fish_12, 101, 120, 0, 0, false, 0, 0, 0));
        _rig.Objects.AddFish(fish);
        // With the 0.8 s above this passes the 1.5 s mark, so an old spin that still acted on the
        // object would show in its id, state or scale.
        _rig.Seconds(1.2f);
        Assert.Same(fish, _rig.Objects.GetFishById(101));
        Assert.True(fish.gameObject.activeSelf);
        Assert.Equal(BattleFish.FishState.normal, fish.mState);
        Assert.Equal(Vector3.one, fish.transform.localScale);
    }

    [Fact]
    public void TheTimedFadeRemovesOnlyTheLifeItWasAskedFor()
    {
        var fish = Spawn(6, 110, 1, 1);
        fish.TimeoverRemove(0.5f);
        _rig.Seconds(1.1f);
        Assert.Equal((-1, true), (fish.Id, fish.mRmove));
        Assert.Contains(110, _rig.Objects.mRemoveFishIds);

        // Another object's fade was asked for and the object started a new life before it began.
        var other = Spawn(6, 111, 1, 1);
        other.TimeoverRemove(0.3f);
        // The fade is still pending when the object is removed and started again as fish 112. A
        // fade tied to the object and not to its life would remove 112 or lower its alpha.
        _rig.Objects.RemoveFish(other, false);
        other.Init(new CreateFishCmd(0, 0, Defines.FishType.fish_6, 112, 120, 0, 0, false, 0, 0, 0));
        _rig.Objects.AddFish(other);
        _rig.Seconds(1.1f);
        Assert.Same(other, _rig.Objects.GetFishById(112));
        Assert.Equal(1f, other.mSpRenderer!.color.a, 3);
    }

    [Fact]
    public void AHitFlashesRedOnceFor0Point2SecondsAndCritLabelsComeAtTheirRates()
    {
        var fish = Spawn(6, 120, 1, 1);
        fish.BeHit(Defines.BulletType.bullet_1);
        _rig.Seconds(0.1f);
        Assert.True(fish.mRed);
        Assert.Equal(new Color(1f, 0.36f, 0.36f, 1f), fish.mSpRenderer!.color);
        // The second hit lands at 0.1 s and must not restart the flash: at 0.22 s the fish is
        // white again, whereas a restart would keep it red until 0.3 s.
        fish.BeHit(Defines.BulletType.bullet_2);
        _rig.Seconds(0.12f);
        Assert.False(fish.mRed);
        Assert.Equal(Color.white, fish.mSpRenderer!.color);

        Corvanta.Engine.Random.InitState(5);
        const int Draws = 60_000;
        for (var i = 0; i < Draws; i++)
        {
            fish.HitCrit(false);
        }

        // One in 50 of 60,000 draws is 1,200, so 1,020 to 1,380 labels pass. After a critical hit
        // the rate is one in 10, 6,000 expected and 5,580 to 6,420 accepted.
        Assert.InRange(_crits.Count, Draws / 50 * 0.85, Draws / 50 * 1.15);
        _crits.Clear();
        for (var i = 0; i < Draws; i++)
        {
            fish.HitCrit(true);
        }

        Assert.InRange(_crits.Count, Draws / 10 * 0.93, Draws / 10 * 1.07);
        foreach (var (multiplier, share) in new[] { (2, 0.50), (3, 0.30), (5, 0.15), (10, 0.05) })
        {
            // Each multiplier's share of the labels may differ by 0.025: for 10 that means between
            // 2.5 and 7.5 percent.
            Assert.InRange(_crits.Count(c => c == multiplier) / (double)_crits.Count, share - 0.025, share + 0.025);
        }
    }

    [Fact]
    public void TheOwnCaptureOfACritHitFishWithoutALabelTriesAgainAtOneInTen()
    {
        Gun(0, 0, -3);
        Gun(1, 4, -3);
        var labelled = 0;
        for (var i = 0; i < 400; i++)
        {
            // A new id each round, so the remembered ids do not suppress the capture.
            var fish = Spawn(6, 1000 + i, 1, 1);
            fish.curBullet = Defines.BulletType.bullet_crit;
            fish.isShowCrit = i % 2 == 1;
            _crits.Clear();
            // Odd rounds already carry a label and every fourth round belongs to seat 1, which
            // leaves i = 2, 6, 10 and so on, 100 of the 400, as eligible.
            Capture(i % 4 == 0 ? 1 : 0, "[" + (1000 + i) + "]", """[{"gold":1}]""");
            _rig.Frames(12);
            labelled += _crits.Count;
            Assert.True(_crits.Count == 0 || (i % 2 == 0 && i % 4 != 0), "a label for capture " + i);
        }

        // 100 eligible captures (own seat, no label yet) at 1 in 10.
        Assert.InRange(labelled, 3, 22);
    }

    private static void AssertSegment(GameObject segment, Vector3 at, float angle, float scaleX)
    {
        Assert.True(segment.activeSelf);
        Assert.Equal(at.x, segment.transform.localPosition.x, 3);
        Assert.Equal(at.y, segment.transform.localPosition.y, 3);
        // Repeat brings the angle into 0 to 360, so a negative equivalent such as -180 compares as
        // 180.
        Assert.Equal(angle, Mathf.Repeat(segment.transform.localEulerAngles.z, 360f), 1);
        Assert.Equal(scaleX, segment.transform.localScale.x, 3);
    }

    /// <summary>
    /// Adds a bare cannon straight to the object manager. Only its seat and position are set, the
    /// position being where flights end.
    /// </summary>
    private void Gun(int seat, float x, float y)
    {
        var gun = new GameObject("Gun" + seat).AddComponent<GunActor>();
        gun.GunPosition = (Defines.GunPos)seat;
        gun.transform.position = new Vector3(x, y, 0);
        _rig.Objects.AddGun(gun);
    }

    /// <summary>
    /// Goes through the battle's own creation command and gives it three frames to produce the
    /// fish. An id that has not appeared by then is an error in the setup, so it throws.
    /// </summary>
    private BattleFish Spawn(int type, int id, float x, float y, bool catchAll = false)
    {
        _rig.Battle.CreateFish(new CreateFishCmd(0, 0, (Defines.FishType)type, id, 120, 0, 0, catchAll, 0, 0, 0));
        _rig.Frames(3);
        var fish = _rig.Objects.GetFishById(id) ?? throw new InvalidOperationException("fish " + id + " was not made");
        // The walker is stopped before the fish is placed, otherwise its path would move it off
        // the coordinates the expected lines name.
        fish.mWalker!.StopState = true;
        fish.transform.position = new Vector3(x, y, 0);
        return fish;
    }

    /// <summary>
    /// Builds the command from its wire form, pasting ids and rewards in as text, so both must be
    /// valid JSON arrays. Capture(1, "[5]", "[]") becomes [7,0,0,1,[5],[],0]: seat at index 3, ids
    /// at 4, rewards at 5, gun level at 6.
    /// </summary>
    private void Capture(int seat, string ids, string rewards, int gunLv = 0) =>
        _rig.Battle.Execut_Capture(new FishCaptureCmd(JsonNode.Parse("[7,0,0," + seat + "," + ids + "," + rewards + "," + gunLv + "]")!.AsArray()));

    /// <summary>
    /// Turns each display call into one line of text, in call order, so a whole sequence can be
    /// compared at once. GoldFish and BigGift leave out the position, so tests cannot check it
    /// there.
    /// </summary>
    private sealed class Shown : CaptureShow
    {
        public List<string> Calls { get; } = [];

        public override void Flight(int sprites, long amount, int seat, Vector3 from, Vector3 to, bool up, int kind) =>
            Calls.Add($"flight {sprites}x{amount} k{kind} s{seat} {P(from)}->{P(to)} up={up}");

        public override void Number(long amount, Vector3 at, bool own) => Calls.Add($"number {amount} {P(at)} own={own}");

        public override void GoldFish(int fishType, long coins, long fishGold, int seat, Vector3 at) => Calls.Add($"goldfish {fishType} {coins} {fishGold} s{seat}");

        public override void BigGift(long cards, int fishType, int seat, Vector3 at) => Calls.Add($"gift {cards} {fishType} s{seat}");

        public override void BoomWin(BattleUIMainPanel? panel, long amount) => Calls.Add("boom " + amount);

        public override void DieSound(Defines.MusicType sound) => Calls.Add("sound " + sound);

        /// <summary>
        /// Rounding to three decimals hides float noise, and the invariant culture keeps the
        /// decimal point the expected strings use.
        /// </summary>
        private static string P(Vector3 v) => FormattableString.Invariant($"({MathF.Round(v.x, 3)},{MathF.Round(v.y, 3)})");
    }

    private sealed class Recorder(Action<object?[]> record) : HotfixPatch
    {
        public override string Name => "recorder";

        /// <summary>
        /// Passes on the argument array alone; the instance the call was made on is dropped.
        /// </summary>
        public override void Invoke(object? self, params object?[] args) => record(args);

        public override T Invoke<T>(object? self, params object?[] args) => default!;
    }
}
