/*
 * Checks the short-lived battle visuals by stepping the rig's clock and reading transforms, texts
 * and active flags between frames. Most tests build the component themselves or instantiate its
 * template, call its init method and run time past the expected end. Lightning bolts and gold fish
 * banners finish in a list or pool, while the big gift is destroyed, so the end checks differ. The
 * helpers at the bottom register a bare battle panel, make a banner under it, and run frames until
 * something has arrived.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>The camera shake, the lightning bolts and their flashes, the aim marker and the win banners, on the manual clock.</summary>
[Collection(HostCollection.Name)]
public sealed class BattleEffectsTests : IDisposable
{
    private readonly battle.BattleRig _rig = new();

    public BattleEffectsTests()
    {
        _rig.Host.UseShipped("Art/Effects.atlas.json");
        _rig.Host.UseShipped("Art/Effects.png");
        // The flag is static and outlives a test, so it is cleared before and after; left true, it
        // would look like a shake already under way.
        shakeCamera.isshakeCamera = false;
    }

    public void Dispose()
    {
        shakeCamera.isshakeCamera = false;
        _rig.Dispose();
    }

    [Fact]
    public void TwoRequestsMakeOneShakeOfTheBattleCameraOnlyEndingAtTheFullViewportAndTheNextShakeIsTwiceAsWide()
    {
        // A fixed seed repeats the same random offsets on each run, which keeps the width limits
        // below stable.
        Corvanta.Engine.Random.InitState(11);
        var battleCamera = new GameObject("BattleCamera").AddComponent<Camera>();
        var uiCamera = new GameObject("UICamera").AddComponent<Camera>();
        var shake = battleCamera.gameObject.AddComponent<shakeCamera>();
        shake.cam = battleCamera;

        // Runs the clock in 0.01 s frames and returns the largest viewport offset on either axis.
        // endedAt is the time from the start of this call until the flag was first seen down, or
        // -1 if it never was. The UI camera must keep its full viewport throughout.
        float Widest(float seconds, out float endedAt)
        {
            var widest = 0f;
            endedAt = -1f;
            for (var t = 0f; t < seconds; t += 0.01f)
            {
                _rig.Frames(1, 0.01f);
                var r = battleCamera.rect;
                widest = MathF.Max(widest, MathF.Max(MathF.Abs(r.x), MathF.Abs(r.y)));
                Assert.Equal(new Rect(0f, 0f, 1f, 1f), uiCamera.rect);
                if (endedAt < 0f && !shakeCamera.isshakeCamera)
                {
                    endedAt = t + 0.01f;
                }
            }

            return widest;
        }

        shakeCamera.SetShakeCamera();
        var first = Widest(0.3f, out _);
        // This request lands 0.3 s into the first shake. The end comes about 0.7 s later, 1.0 s
        // after the first request; a restart would have put it near 1.0 s on this count.
        shakeCamera.SetShakeCamera();
        first = MathF.Max(first, Widest(1.2f, out var ended));
        Assert.InRange(ended, 0.68f, 0.72f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), battleCamera.rect);
        Assert.InRange(first, 0.001f, 0.01f);

        shakeCamera.SetShakeCamera();
        var second = Widest(1.2f, out _);
        // The range begins above the first shake's upper limit of 0.01, so two shakes of equal
        // width cannot both pass.
        Assert.InRange(second, 0.0101f, 0.02f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), battleCamera.rect);
    }

    [Fact]
    public void TheArenaSceneShakesItsBattleCameraAndItsPanelHoldsTheEffectsWidgets()
    {
        _rig.Host.UseShipped("Scenes/Fish.scene.json");
        _rig.Host.UseShipped("UI/UIForms/Fish/BattleUIMainPanel.tpl.json");
        Assert.NotNull(TreeFiles.LoadScene("Scenes/Fish", SceneLoadMode.Additive));
        _rig.Frames(2);
        var shake = Corvanta.Engine.Object.FindFirst<shakeCamera>()!;
        Assert.Equal("BattleCamera", shake.cam!.name);
        Assert.Equal(0.005f, shake.shakeDelta);
        // The shaken camera must not draw the UI layer, or the interface would move with the
        // arena.
        Assert.False(shake.cam.DrawsLayer(LayerMask.UI));

        var panel = BuiltinResources.Load<Template>("UI/UIForms/Fish/BattleUIMainPanel")!.Instantiate().GetComponent<BattleUIMainPanel>()!;
        Assert.All(
            new object?[] { panel.mTipPanle, panel.mBossTip, panel.mTideTip, panel.mTideEffect, panel.boomeffect, panel.boomEffCircle, panel.BoomEffNum, panel.boomeffecttext, panel.critTrans, panel.critNum, panel.mPaoPaoItem, panel.mPaoPaoTrans[0], panel.mPaoPaoTrans[1] },
            Assert.NotNull);
        Assert.NotNull(panel.mPaoPaoItem!.GetComponent<PaoPaoItem>());
    }

    /// <summary>
    /// An unrotated bolt points down, and the angle grows counter-clockwise from there: a target
    /// below gives 0, to the right 90, above 180, to the left 270.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, 180f)]
    [InlineData(3f, 0f, 90f)]
    [InlineData(0f, -3f, 0f)]
    [InlineData(-3f, 0f, 270f)]
    public void ABoltTurnsItsLowerEndTowardTheTarget(float dx, float dy, float rotation)
    {
        var bolt = new GameObject("bolt").AddComponent<LightEff>();
        // Placed off the origin so that init has to use the difference of the two positions; the
        // target's position alone would give a wrong angle.
        bolt.transform.position = new Vector3(1f, 1f, 0f);
        var target = new GameObject("fish").transform;
        target.position = new Vector3(1f + dx, 1f + dy, 0f);
        bolt.init(target);
        Assert.Equal(rotation, bolt.transform.localEulerAngles.z, 2);
    }

    [Fact]
    public void TheShippedBoltReachesThenCollapsesOnAShortDistanceAndHandsTheOldestBackWithItsFlash()
    {
        var template = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Effect/Flash_Effect")!;
        var bolts = new List<LightEff>();
        var fish = new GameObject("fish").transform;
        fish.position = new Vector3(3f, 0f, 0f);
        for (var i = 0; i < 2; i++)
        {
            var copy = template.Instantiate(_rig.Battle.EffectPlane!, false);
            copy.transform.position = Vector3.zero;
            copy.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
            // The bolt must be listed as alive by hand, because finishing moves entries from
            // mAliveLights to mDeathLights, and both counts are checked below.
            _rig.Battle.mAliveLights.Add(copy);
            var bolt = copy.GetComponent<LightEff>()!;
            Assert.Equal(256f, bolt.height);
            bolt.init(fish);
            bolts.Add(bolt);
        }

        _rig.Frames(1);
        // At 3 units the reach is over within one frame (stage 5). The next frame is already
        // collapsing (stage 6), which pulls the bolt toward the fish and shrinks its y scale below
        // the 0.8 it started with.
        Assert.Equal(5, bolts[0].stage);
        _rig.Frames(1);
        Assert.Equal(6, bolts[0].stage);
        Assert.True(bolts[0].transform.position.x > 0f, "the collapse moves toward the target");
        Assert.True(bolts[0].transform.localScale.y < 0.8f);

        _rig.Seconds(0.25f);
        Assert.Equal(2, _rig.Battle.mDeathLights.Count);
        Assert.Empty(_rig.Battle.mAliveLights);
        Assert.All(bolts, b => Assert.False(b.gameObject.activeSelf));
        // The flash is an object apart from the bolt: it stays visible at the fish after the bolt
        // is switched off, and hides itself later.
        var flash = bolts[0].go!;
        Assert.True(flash.activeSelf);
        Assert.Equal(fish.position, flash.transform.localPosition);
        Assert.NotNull(flash.GetComponent<LightBoomEff>());
        _rig.Seconds(0.45f);
        Assert.False(flash.activeSelf);
    }

    [Fact]
    public void AFlashShownAgainBeforeItsHideIsCutShortByTheFirstSchedule()
    {
        var flash = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Effect/light_Effect")!.Instantiate();
        _rig.Seconds(0.3f);
        // Switching the flash off does not cancel its pending hide. The second showing is only
        // 0.15 s old when the first schedule, 0.45 s after the start, has already ended it.
        flash.SetActive(false);
        flash.SetActive(true);
        _rig.Seconds(0.15f);
        Assert.False(flash.activeSelf);
    }

    [Fact]
    public void TheMarkerFollowsItsFishGoesHomeWhenItIsCapturedAndResetClearsTheMark()
    {
        var marker = new GameObject("aimLine");
        new GameObject("point").transform.SetParent(marker.transform, false);
        var aim = marker.AddComponent<aimLine>();
        _rig.Battle.mAddAim = aim;
        // Init sets the home position, to which the marker returns once its fish is gone.
        aim.Init(new Vector3(-3f, -3f, 0f));
        _rig.Battle.CreateFish(new CreateFishCmd(0, 0, (Defines.FishType)12, 700, 120, 0, 0, false, 0, 0, 0));
        _rig.Frames(4);
        var fish = _rig.Objects.GetFishById(700)!;

        // Only the id is set, without SetTarget; the marker's own update must look up the fish and
        // fill targetFish. IsLowSpeed is set by hand so that Reset has a mark to clear.
        aim.fishId = 700;
        fish.IsLowSpeed = true;
        _rig.Frames(3);
        // The marker follows in its own update, which may run before or after the fish moves this frame.
        Assert.InRange(marker.transform.position.x - fish.transform.position.x, -0.05f, 0.05f);
        Assert.Equal(-0.8f, aim.point!.position.z, 3);
        Assert.Same(fish, aim.targetFish);

        aim.Reset();
        Assert.False(fish.IsLowSpeed);
        Assert.False(marker.activeSelf);
        Assert.Equal(-1, aim.fishId);

        // Reset switched the marker off, and its update must run again to notice the removed fish.
        marker.SetActive(true);
        aim.fishId = 700;
        _rig.Frames(1);
        _rig.Objects.RemoveFish(fish, false);
        _rig.Frames(1);
        Assert.Equal(-1, aim.fishId);
        Assert.Equal(new Vector3(-3f, -3f, 0f), marker.transform.position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVipLockMovesTheMarkFromTheOldFishToTheNewOneAndSwitchingTheSkillOffClearsIt(bool vip)
    {
        _rig.Player.is_vip = vip;
        var marker = new GameObject("aimLine");
        new GameObject("point").transform.SetParent(marker.transform, false);
        var aim = marker.AddComponent<aimLine>();
        // CancelEffect below receives only an item and a seat, so the marker is registered on the
        // battle.
        _rig.Battle.mAddAim = aim;
        foreach (var id in new[] { 710, 711 })
        {
            _rig.Battle.CreateFish(new CreateFishCmd(0, 0, (Defines.FishType)12, id, 120, 0, 0, false, 0, 0, 0));
        }

        _rig.Frames(4);
        var a = _rig.Objects.GetFishById(710)!;
        var b = _rig.Objects.GetFishById(711)!;
        // SetTarget returns the id of the fish that loses its mark, or -1 for none. With VIP the
        // second call gives 710 and moves the slow mark to 711; without VIP neither fish is
        // marked, yet the marker still follows the new one.
        Assert.Equal(-1, aim.SetTarget(a));
        Assert.Equal(vip ? 710 : -1, aim.SetTarget(b));
        Assert.False(a.IsLowSpeed);
        Assert.Equal(vip, b.IsLowSpeed);
        _rig.Frames(2);
        Assert.Same(b, aim.targetFish);

        GlobeUtiles.CancelEffect(Defines.ItemType.item_aim, 0);
        Assert.False(b.IsLowSpeed);
        Assert.False(marker.activeSelf);
        Assert.Equal(-1, aim.fishId);
    }

    /// <summary>
    /// The rows fit a whole-number division by 50 followed by the digit change: 5000 gives 100,
    /// then 111; 2500 gives 50, then 51; 220 gives 4 and has no zero to change.
    /// </summary>
    [Theory]
    [InlineData(101L, 2L)]
    [InlineData(2500L, 51L)]
    [InlineData(5000L, 111L)]
    [InlineData(100000L, 2111L)]
    [InlineData(220L, 4L)]
    public void ACountStepTurnsItsZeroDigitsIntoOnes(long amount, long step) => Assert.Equal(step, WinCountUp.Step(amount));

    /// <summary>
    /// The steps are the whole multiples of the step that fit below the amount: 45 times 111 is
    /// 4,995 and 49 times 51 is 2,499. The exact amount follows as one more text.
    /// </summary>
    [Theory]
    [InlineData(5000L, 45, "4,995")]
    [InlineData(2500L, 49, "2,499")]
    [InlineData(101L, 50, "100")]
    public void TheGoldFishCountStepsUpFromItsDelayAndEndsOnTheAmount(long coins, int steps, string lastStep)
    {
        var banner = GoldFishBanner(out var gold, out _);
        banner.Init(20, coins, 30, 0, Vector3.zero);
        var shown = new List<string>();
        for (var i = 0; i < 200; i++)
        {
            _rig.Frames(1);
            // Only changes are recorded, so the list holds one entry per shown value, however many
            // frames it stayed.
            if (shown.Count == 0 || shown[^1] != gold.text)
            {
                shown.Add(gold.text);
            }
        }

        // Empty texts from before the count are dropped, so that shown[0] is the first step.
        shown.RemoveAll(string.IsNullOrEmpty);
        Assert.Equal(steps + 1, shown.Count);
        Assert.Equal(lastStep, shown[^2]);
        Assert.Equal(WinCountUp.Format(coins), shown[^1]);
        Assert.Equal(WinCountUp.Format(WinCountUp.Step(coins)), shown[0]);
    }

    [Fact]
    public void AHundredCoinsCountByAHalfSecondTween()
    {
        var banner = GoldFishBanner(out var gold, out _);
        banner.Init(20, 100, 30, 0, Vector3.zero);
        _rig.Seconds(0.8f);
        _rig.Seconds(0.25f);
        // Read 1.05 s after Init, while the tween still runs. A plain int.Parse is enough, since
        // numbers below 1,000 carry no comma.
        var mid = int.Parse(gold.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, 60, 90);
        _rig.Seconds(0.3f);
        Assert.Equal("100", gold.text);
        Assert.Equal(100, banner.tweenMoney);
    }

    /// <summary>
    /// The side column is a code: 0 is the left x, 1 its mirror image, 2 the x passed to Init. Seat
    /// 7 is none of the four seats, so the banner stays at the given (5, 6) without rotation.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0f, -125f, 0f)]
    [InlineData(1, false, 1f, -125f, 0f)]
    [InlineData(2, false, 0f, 120f, 180f)]
    [InlineData(3, false, 1f, 120f, 180f)]
    [InlineData(7, false, 2f, 0f, 0f)]
    public void TheGoldFishBannerSitsAtItsSeatTopSeatsUpsideDownWithTheCaptionOnlyForTheOwnSeat(int seat, bool plate, float side, float y, float rotation)
    {
        _rig.Player.CurGunPos = 0;
        var banner = GoldFishBanner(out _, out var num);
        banner.Init(20, 3000, 0, seat, new Vector3(5f, 6f, 0f));
        var rect = (RectTransform)banner.transform;
        // The offset shrinks with the ratio of 1334 to 750: 210 / 1.7787 is about 118.07, so the
        // left seats expect -118.07.
        var posX = -210f / (1334f / 750f);
        var x = side switch { 0f => posX, 1f => -posX, _ => 5f };
        Assert.Equal(x, rect.anchoredPosition.x, 2);
        Assert.Equal(side == 2f ? 6f : y, rect.anchoredPosition.y, 2);
        Assert.Equal(rotation, banner.transform.localEulerAngles.z, 2);
        Assert.Equal(plate, banner.mDes!.gameObject.activeSelf);
        Assert.Equal(plate ? 1 : 0, banner.texts.Count(t => t!.gameObject.activeSelf));
        Assert.Equal(1, banner.fishs.Count(f => f!.activeSelf));

        // No shot value is known here: the fallback multiplier shows 0 instead of dividing.
        Assert.Equal("x0", num.text);
    }

    [Fact]
    public void TheGoldFishBannerClosesIntoItsPoolStillActiveAtScaleZeroAndComesBackFromIt()
    {
        var panel = Panel();
        GoldFishEffect.Create(20, 500, 30, 0, Vector3.zero);
        RunUntil(() => panel.UIPanel!.GetComponentsInChildren<GoldFishEffect>().Length == 1, "the banner");
        var banner = panel.UIPanel!.GetComponentInChildren<GoldFishEffect>()!;
        Assert.Equal("x30", banner.mNumTxt!.text);
        _rig.Seconds(3.05f);
        Assert.True(banner.gameObject.activeSelf);
        Assert.Equal(Vector3.zero, banner.transform.localScale);
        // Taking the banner out shows that it was pooled. It must be put back, or the second
        // Create would find the pool empty and make a new one.
        Assert.Same(banner.gameObject, _rig.Objects.getCoinObject(GoldFishEffect.PoolKey));
        _rig.Objects.addCoinObject(GoldFishEffect.PoolKey, banner.gameObject);

        GoldFishEffect.Create(20, 500, 0, 1, Vector3.zero);
        _rig.Frames(1);
        // A single banner under the panel means the pooled one was reused.
        Assert.Single(panel.UIPanel!.GetComponentsInChildren<GoldFishEffect>());
        _rig.Seconds(1.1f);
        Assert.Equal(Vector3.one, banner.transform.localScale);
    }

    [Fact]
    public void TheOffScreenBigGiftOfTheBattleStartShowsZeroAndIsGoneAfterTwoSeconds()
    {
        var panel = Panel();
        _rig.Battle.gameStart();
        RunUntil(() => panel.UIPanel!.GetComponentInChildren<BigGiftEffect>() != null, "the big gift");
        var gift = panel.UIPanel!.GetComponentInChildren<BigGiftEffect>()!;
        Assert.Equal(new Vector3(0f, -500f, 0f), ((RectTransform)gift.transform).anchoredPosition3D);
        _rig.Frames(2);
        Assert.Equal(0, gift.transform.GetSiblingIndex());
        Assert.Equal("0", gift.numFont!.text);
        _rig.Seconds(1.9f);
        // The engine object converts to false once destroyed, so this pair brackets the end of the
        // gift: alive after 1.9 s, gone 0.2 s later.
        Assert.True(gift);
        _rig.Seconds(0.2f);
        Assert.False(gift);
        Assert.Null(panel.UIPanel!.GetComponentInChildren<BigGiftEffect>());
    }

    /// <summary>
    /// Builds a panel with nothing but its UIPanel and makes it the battle's current one. A second
    /// call replaces the first, and GoldFishBanner makes this call itself.
    /// </summary>
    private BattleUIMainPanel Panel()
    {
        var go = new GameObject("BattleUIMainPanel", typeof(RectTransform));
        var panel = go.AddComponent<BattleUIMainPanel>();
        panel.UIPanel = new GameObject("UIPanel", go.transform, rectTransform: true);
        _rig.Battle.mUiMainPanel = panel;
        return panel;
    }

    /// <summary>
    /// Instantiates the template directly, without Create or the pool, so the caller can run Init
    /// at once and time the count from there.
    /// </summary>
    private GoldFishEffect GoldFishBanner(out Text gold, out Text num)
    {
        var go = BuiltinResources.Load<Template>("GameAssets/Fish/Prefab/Effect/GoldFishEffect")!.Instantiate(Panel().UIPanel!.transform, false);
        var banner = go.GetComponent<GoldFishEffect>()!;
        gold = banner.mGoldTxt!;
        num = banner.mNumTxt!;
        return banner;
    }

    /// <summary>
    /// Tests the condition before each frame, so one already met costs no time. After 600 frames it
    /// fails with the given name instead of hanging.
    /// </summary>
    private void RunUntil(Func<bool> done, string what)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            _rig.Frames(1);
        }

        Assert.True(done(), what + " did not arrive");
    }
}
