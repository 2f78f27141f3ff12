/*
 * Plays the battle panel's visual effects on hand-made widgets and checks them at set moments of
 * game time. The constructor assigns the widgets straight to the panel's fields, ties the panel to
 * the rig's battle and runs one frame, after which each test triggers one effect. Most checks come
 * in pairs, just before and just after a change is due, so altering an effect's duration means
 * altering these waits. Crit labels and bubbles are also checked as pools, through their alive and
 * death lists.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle_hud;

/// <summary>
/// The in-battle panel's effects over a small widget fixture: warnings and the tide's sweep, emotion gifts, crit
/// labels, the boom-win banner, the bubbles and the touch ripple.
/// </summary>
[Collection(HostCollection.Name)]
public sealed class PanelEffectsTests : IDisposable
{
    private readonly battle.BattleRig _rig = new();
    private readonly BattleUIMainPanel _panel;

    public PanelEffectsTests()
    {
        _rig.Host.UseShipped("Sprite/Face");
        _rig.Host.UseShipped("Art/Effects.atlas.json");
        _rig.Host.UseShipped("Art/Effects.png");
        var root = new GameObject("BattleUIMainPanel", typeof(RectTransform));
        root.AddComponent<Canvas>();
        // The raycaster lets a tap find widgets on this canvas, which the ripple test depends on.
        root.AddComponent<GraphicRaycaster>();
        _panel = root.AddComponent<BattleUIMainPanel>();
        _panel.UIPanel = Child("UIPanel", root.transform, true);
        _panel.mTipPanle = Child("TipPanel", _panel.UIPanel.transform, false);
        _panel.mBossTip = Child("boss", _panel.mTipPanle.transform, false);
        _panel.mTideTip = Child("tide", _panel.mTipPanle.transform, false);
        _panel.mTideEffect = Child("wave", _panel.UIPanel.transform, false);
        // The sweep starts from here, and the tide test expects the wave to be put back at this
        // spot afterwards.
        _panel.mTideEffect.transform.localPosition = new Vector3(570f, 0f, 0f);
        _panel.boomeffect = Child("boom", _panel.UIPanel.transform, false);
        _panel.boomEffCircle = Child("boomEff", _panel.boomeffect.transform, true).transform;
        _panel.BoomEffNum = Child("Text", _panel.boomeffect.transform, true).AddComponent<Text>();
        _panel.boomeffecttext = Child("count", _panel.boomeffect.transform, true).AddComponent<Text>();
        _panel.critTrans = Child("crits", _panel.UIPanel.transform, true).transform;
        // This label is the inactive template under critTrans, which is why the label test counts
        // one child more than the copies.
        _panel.critNum = Child("crit", _panel.critTrans, false).AddComponent<Text>();
        _panel.mPaoPaoItem = Child("bubble", _panel.UIPanel.transform, false);
        _panel.mPaoPaoItem.AddComponent<PaoPaoItem>();
        _panel.mPaoPaoTrans = [Child("left", _panel.UIPanel.transform, true).transform, Child("right", _panel.UIPanel.transform, true).transform];
        _rig.Battle.mUiMainPanel = _panel;

        // The panel's start (which hides the effects' widgets and launches the bubbles) runs before anything plays.
        _rig.Frames(1);
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ATideWarningShowsFourSecondsThenTheSweepCrossesAndChangesTheBackground()
    {
        var bg = new GameObject("bg_1").AddComponent<SpriteRenderer>();
        var tex = new Texture2D(4, 4);
        bg.sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, "bg_1");
        var next = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, "bg_2");
        // Seeding the cache lets the panel get bg_2 without a shipped picture, and the test can
        // then compare the very same sprite.
        GlobeUtiles.mUISpriteCache["bg/bg_2"] = next;
        _rig.Battle.mSceneBg = bg;

        _panel.ShowTip(1);
        Assert.True(_panel.mTipPanle!.activeSelf);
        Assert.True(_panel.mTideTip!.activeSelf);
        Assert.False(_panel.mBossTip!.activeSelf);
        Assert.False(_panel.isDoScale);
        // Times run from the warning: at 3.9 s it still shows, at 4.1 s the sweep is on, at 6.4 s
        // the old background is still there and at 6.6 s it has changed. The sweep itself
        // therefore takes about 2.5 s.
        _rig.Seconds(3.9f);
        Assert.True(_panel.mTipPanle.activeSelf);
        Assert.False(_panel.mTideEffect!.activeSelf);
        _rig.Seconds(0.2f);
        Assert.False(_panel.mTipPanle.activeSelf);
        Assert.True(_panel.mTideEffect.activeSelf);
        _rig.Seconds(2.3f);
        Assert.Equal("bg_1", bg.sprite!.name);
        _rig.Seconds(0.2f);
        Assert.Same(next, bg.sprite);
        Assert.False(_panel.mTideEffect.activeSelf);
        Assert.Equal(new Vector3(570f, 0f, 0f), _panel.mTideEffect.transform.localPosition);
    }

    [Fact]
    public void TheBossShowsForTwoSecondsAndALaterWarningsRoutineEndsTheEarlierOneAndThePulseStartsOnce()
    {
        _panel.ShowTip(0);
        Assert.True(_panel.mBossTip!.activeSelf);
        Assert.False(_panel.mTideTip!.activeSelf);
        _rig.Seconds(1f);
        _panel.ShowTip(0);
        // This is 2.05 s after the first warning but only 1.05 s after the second, so the repeat
        // does not extend the time on screen.
        _rig.Seconds(1.05f);
        Assert.False(_panel.mTipPanle!.activeSelf);
        _rig.Seconds(1f);

        // The pulse (1 to 1.2 and back, 0.5 s each way) never goes past 1.2, as it would with two running.
        var widest = 0f;
        for (var i = 0; i < 120; i++)
        {
            _rig.Frames(1);
            widest = MathF.Max(widest, _panel.mTipPanle.transform.localScale.x);
        }

        // Reaching 1.15 proves the pulse still runs although the tip is hidden again; the spare
        // 0.0001 at the top allows for float rounding.
        Assert.InRange(widest, 1.15f, 1.2001f);
    }

    /// <summary>
    /// In order: a name with path characters, a name of 44 characters, a plain name without a
    /// picture, a receiver without a cannon, and the one gift that flies. The loads flag says
    /// whether the name passes the check, not whether a picture is found.
    /// </summary>
    [Theory]
    [InlineData("../Lobby/x", 1, 2, false)]
    [InlineData("this_name_is_far_too_long_for_a_face_picture", 1, 2, false)]
    [InlineData("99", 1, 2, true)]
    [InlineData("3", 1, 5, true)]
    [InlineData("3", 1, 2, true)]
    public void AGiftNeedsAPlainNameAPictureAndTwoCannons(string name, int from, int to, bool loads)
    {
        // Only players 1 and 2 get a cannon, at x -4 and 4, so a gift to player 5 has no target.
        foreach (var (pid, seat, x) in new[] { (1, Defines.GunPos.LB, -4f), (2, Defines.GunPos.RB, 4f) })
        {
            var gun = new GameObject("Gun" + pid).AddComponent<GunActor>();
            gun.mGunPID = pid;
            gun.GunPosition = seat;
            gun.transform.position = new Vector3(x, -3f, 0f);
            _rig.Objects.AddGun(gun);
        }

        // This count doubles as the child index at which the new gift will appear, so nothing else
        // may be added under UIPanel before it is fetched.
        var before = _panel.UIPanel!.transform.childCount;
        // Errors logged before the gift was shown are skipped by this count.
        var lines = _rig.Host.Lines.Lines.Count;
        _panel.ShowGift(from, to, name);
        // The picture loads on a worker: run frames until the gift has flown or been turned away, however long
        // the worker takes on a busy machine (bounded, so a fault fails instead of hanging).
        bool Settled() => _panel.GiftsShown > 0 || _rig.Logged("not a plain identifier") || _rig.Logged("missing resource Sprite/Face/") || _rig.Logged("ShowGift skipped");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Settled() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _rig.Frames(1);
        }

        Assert.True(Settled(), "the gift neither flew nor was turned away");

        var flies = name == "3" && to == 2;
        Assert.Equal(flies ? 1 : 0, _panel.GiftsShown);
        Assert.Equal(!loads, _rig.Logged("not a plain identifier"));
        // A missing picture is only the resource layer's own report.
        var errors = _rig.Host.Lines.Lines.Skip(lines).Where(l => l.Level >= LogLevel.Error).ToList();
        Assert.DoesNotContain(errors, l => l.Message.Contains("Exception", StringComparison.Ordinal) || l.Message.Contains("Gift", StringComparison.Ordinal));
        Assert.All(errors.Where(l => l.Message.Contains("Face", StringComparison.Ordinal)), l => Assert.StartsWith("[Resource]missing resource Sprite/Face/", l.Message, StringComparison.Ordinal));
        // A gift that is turned away must leave no widget behind.
        if (!flies)
        {
            Assert.Equal(before, _panel.UIPanel.transform.childCount);
            return;
        }

        var gift = _panel.UIPanel.transform.GetChild(before);
        Assert.False(gift.gameObject.GetComponent<UIImageAnim1>()!.enabled);
        // After the flight the gift sits at x 4, the receiver's cannon, at scale 0.7, and only
        // then does its picture animation run.
        _rig.Seconds(1.05f);
        Assert.Equal(4f, gift.position.x, 2);
        Assert.Equal(0.7f, gift.localScale.x, 2);
        Assert.True(gift.gameObject.GetComponent<UIImageAnim1>()!.enabled);
        _rig.Seconds(3.7f);
        // The engine's object converts to false once destroyed, so this checks that the gift is
        // gone 4.75 s after it was first seen.
        Assert.False(gift);
    }

    [Fact]
    public void TwelveLabelsInARowReuseTheFreeOnesBeforeMakingCopies()
    {
        for (var i = 0; i < 6; i++)
        {
            // Multipliers run from 2 to 7, so the newest label, last in aliveCrits, reads "x7".
            _panel.CreateCrits(i + 2, new Vector3(i, 0f, 0f));
        }

        Assert.Equal("x7", _panel.aliveCrits[^1].text);
        _rig.Seconds(1f);
        Assert.Empty(_panel.aliveCrits);
        Assert.Equal(6, _panel.deathCrits.Count);

        for (var i = 0; i < 12; i++)
        {
            _panel.CreateCrits(3, Vector3.zero);
        }

        // Twelve labels take the 6 free ones and add 6 copies, which with the template makes 13
        // children. Without reuse there would be 19.
        Assert.Equal(1 + 12, _panel.critTrans!.childCount);
        Assert.Empty(_panel.deathCrits);
        _rig.Seconds(1f);
        Assert.Equal(12, _panel.deathCrits.Count);
        Assert.All(_panel.deathCrits, l => Assert.False(l.gameObject.activeSelf));
    }

    [Fact]
    public void TheBoomWinBannerShowsNothingForZeroAndCountsUpInHalfASecondOtherwise()
    {
        _panel.ShowBoomeffect(0);
        _rig.Frames(2);
        Assert.False(_panel.boomeffect!.activeSelf);

        _panel.ShowBoomeffect(12345);
        Assert.True(_panel.boomeffect.activeSelf);
        // Times run from the call: at 0.55 s the number is still counting and at 0.85 s it is
        // final. At 2.95 s the circle has grown to 25 with the banner still up, and at 3.05 s the
        // banner is gone.
        _rig.Seconds(0.3f);
        _rig.Seconds(0.25f);
        Assert.NotEqual("12,345", _panel.boomeffecttext!.text);
        _rig.Seconds(0.3f);
        Assert.Equal("12,345", _panel.boomeffecttext.text);
        // Two texts show the same win: the counted one has a thousands separator, this one has
        // plain digits.
        Assert.Equal("12345", _panel.BoomEffNum!.text);
        _rig.Seconds(2.1f);
        Assert.Equal(25f, _panel.boomEffCircle!.localScale.x, 2);
        Assert.True(_panel.boomeffect.activeSelf);
        _rig.Seconds(0.1f);
        Assert.False(_panel.boomeffect.activeSelf);
    }

    [Fact]
    public void BubblesUnderASeedRiseFromTheirSideAndAreRecycled()
    {
        // The seed comes before the start call, so the random draws made from there on repeat from
        // run to run.
        Corvanta.Engine.Random.InitState(5);
        _panel.StartHudEffects();
        var launched = 0;
        var seen = new HashSet<PaoPaoItem>();
        for (var i = 0; i < 60 * 20; i++)
        {
            var alive = _panel.alivePaopao.Count;
            _rig.Frames(1);
            foreach (var b in _panel.alivePaopao)
            {
                seen.Add(b);
                var p = b.transform.localPosition;
                Assert.InRange(p.x, -60f, 59f);
                // The ceiling is 69 plus 120, so 189 is the highest a bubble may get above its
                // side's origin.
                Assert.InRange(p.y, -80f, 69f + 120f);
            }

            // Only a net rise within a frame is counted. A launch and a retirement in the same
            // frame cancel out, so this can fall short of the real number but never exceed it.
            launched += Math.Max(0, _panel.alivePaopao.Count - alive);
        }

        var copies = _panel.mPaoPaoTrans.Sum(t => t!.childCount);
        // More launches than copies can only come from bubbles being used again.
        Assert.True(launched > copies, "bubbles launched " + launched + ", copies " + copies);
        // Each copy must be in one of the two lists; a bubble lost from both, or held in both,
        // would upset the sum.
        Assert.Equal(copies, _panel.alivePaopao.Count + _panel.deathPaopao.Count);
        Assert.True(_panel.mPaoPaoTrans[0]!.childCount > 0 && _panel.mPaoPaoTrans[1]!.childCount > 0);
    }

    /// <summary>
    /// A null tag puts no widget under the tap. The JumpFont widget is hit but ignored, while the
    /// untagged button blocks the ripple.
    /// </summary>
    [Theory]
    [InlineData("JumpFont", false, true)]
    [InlineData("Untagged", true, false)]
    [InlineData(null, false, true)]
    public void ATapRipplesUnlessItLandsOnUiOtherThanANumberPop(string? tag, bool button, bool ripples)
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var uiCamera = new GameObject("UICamera").AddComponent<Camera>();
        uiCamera.orthographic = true;
        uiCamera.orthographicSize = 3.75f;
        uiCamera.transform.position = new Vector3(0f, 0f, -10f);
        // The canvas uses the same camera that the last check uses to turn the pointer's pixels
        // into a world position.
        _panel.GetComponent<Canvas>()!.worldCamera = uiCamera;
        if (tag != null)
        {
            // At 3000 by 3000 the target is large enough for the tap at (1000, 500) to land on it.
            var target = Child("target", _panel.UIPanel!.transform, true);
            ((RectTransform)target.transform).sizeDelta = new Vector2(3000f, 3000f);
            target.AddComponent<Image>();
            target.tag = tag;
            if (button)
            {
                target.AddComponent<Button>();
            }
        }

        var ripple = Child("ripple", _panel.UIPanel!.transform, false);
        _panel.mTouchEffect = ripple.AddComponent<SpriteAnimation>();
        var tex = new Texture2D(4, 4);
        _panel.mTouchEffect.mSpriteList = [.. Enumerable.Range(0, 8).Select(i => Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 100f, default, "t" + i))];
        var input = (HeadlessInputBackend)_rig.Host.Host.Backends.Input;
        input.PointerPosition = new Vector2(1000f, 500f);
        // One frame passes with the pointer in place and another after the click, so the input has
        // been taken in before the touch update is called by hand.
        _rig.Frames(1);
        input.Click();
        _rig.Frames(1);
        _panel.UpdateTouchEffect();
        Assert.Equal(ripples, ripple.activeSelf);
        if (ripples)
        {
            Assert.Equal(uiCamera.ScreenToWorldPoint(new Vector3(1000f, 500f, 0f)).x, ripple.transform.position.x, 2);
        }
    }

    /// <summary>
    /// The active state is set before the caller adds components, so on a hidden template they are
    /// added while it is already inactive.
    /// </summary>
    private static GameObject Child(string name, Transform parent, bool active)
    {
        var go = new GameObject(name, parent, rectTransform: true);
        go.SetActive(active);
        return go;
    }
}
