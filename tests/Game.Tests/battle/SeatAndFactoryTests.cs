/*
 * Tests one cannon panel and the static GlobeUtiles factories on a CannonRig that xUnit builds
 * anew for each test case. The seat tests write gold, level and VIP state straight to the player,
 * then call a click or update handler, or run frames so the panel reacts by itself. The factory
 * tests create and delete guns and effects, then read the outcome from the battle, the object
 * registry and the halos under EffectPlane. SelfBulletCount and selfGun are static, so they
 * outlive a single gun.
 */
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>The seat panel (automatic fire switch, chat, relief watch) and the battle factories.</summary>
[Collection(HostCollection.Name)]
public sealed class SeatAndFactoryTests : IDisposable
{
    private readonly CannonRig _c = new();

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Reads the child's own active flag. A misspelt name throws here instead of passing as hidden.
    /// </summary>
    private bool Shown(string child) => _c.Battle.EffectPlane!.Find(child)!.gameObject.activeSelf;

    /// <summary>
    /// VIP alone is not enough. Level 0 with 7 unlocked and plenty of gold is raised to 2; level 1
    /// with only 1 unlocked is refused; level 0 with 9 gold is refused and stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 7, 100_000L, false, 5)]
    [InlineData(true, 5, 7, 100_000L, true, 5)]
    [InlineData(true, 0, 7, 100_000L, true, 2)]
    [InlineData(true, 1, 1, 100_000L, false, 1)]
    [InlineData(true, 0, 7, 9L, false, 0)]
    public void SwitchingAutomaticFireOnNeedsVipAndLevelTwo(bool vip, int level, int unlocked, long gold, bool on, int levelAfter)
    {
        var me = _c.Rig.Player;
        me.is_vip = vip;
        me.MaxGunLv = unlocked;
        me.gold = gold;
        me.CurGunLv = level;
        // Both aim flags start on, so the test can tell the outcomes apart: a successful switch
        // clears them, a refused one must leave IsAimSkill alone.
        _c.Battle.IsAimSkill = true;
        _c.Gun.IsAim = true;
        _c.Gun.OnMoreInfoClick(_c.Gun.autoBtn!);
        Assert.Equal(on, _c.Gun.isAutoShoot);
        Assert.Equal(levelAfter, me.CurGunLv);
        Assert.Equal(!on, _c.Battle.IsAimSkill);
        if (on)
        {
            Assert.False(_c.Gun.IsAim);
            Assert.True(_c.Gun.handBtn!.activeSelf);
            _c.Gun.OnMoreInfoClick(_c.Gun.handBtn!);
            Assert.False(_c.Gun.isAutoShoot);
        }
    }

    [Fact]
    public void ChatShowsAsPlainTextAndAnEmptyInputClosesTheBubbleWithoutSending()
    {
        _c.Gun.ShowTalkBox(false, "<color=red>hi</color>");
        Assert.True(_c.Gun.TalkBox!.activeSelf);
        Assert.False(_c.Gun.ShowTxt!.supportRichText);
        Assert.Equal("<color=red>hi</color>", _c.Gun.ShowTxt.text);
        _c.Rig.Seconds(3.6f);
        Assert.False(_c.Gun.TalkBox.activeSelf);

        _c.Gun.ShowTalkBox(true, "");
        Assert.True(_c.Gun.TalkBoxSend!.activeSelf);
        // The send handler gets the bubble's object, not the text. With the input empty it must
        // close the bubble and leave no TalkCmd among the sent commands.
        _c.Gun.SendMsgClick(_c.Gun.TalkBox.gameObject);
        Assert.False(_c.Gun.TalkBox.activeSelf);
        Assert.Empty(_c.Sent.OfType<TalkCmd>());
    }

    [Fact]
    public void TheReliefIsAskedOnlyWithNoGoldAndNoOwnBulletInFlight()
    {
        _c.Rig.Player.gold = 0;
        // With one own bullet counted, three frames without gold ask nothing; once the count is 0,
        // a single frame makes exactly one ask.
        BulletActor.SelfBulletCount = 1;
        _c.Rig.Frames(3);
        Assert.Equal(0, _c.Gun.ReliefAsks);
        BulletActor.SelfBulletCount = 0;
        _c.Rig.Frames(1);
        Assert.Equal(1, _c.Gun.ReliefAsks);

        // A shown relief box hides as soon as there is gold again; a tap during the countdown claims nothing.
        var box = _c.Gun.CoinText!.transform.parent!.gameObject;
        box.SetActive(true);
        _c.Rig.Player.MercyCoinTime = 5;
        _c.Gun.CoinTextBoxBackcall();
        Assert.True(box.activeSelf);
        // One call takes one off the countdown before writing the text, so 5 is shown as 4. At 0
        // the ready text appears instead.
        _c.Gun.MercyCoinUpdate();
        Assert.Equal(GunActor.CountdownText(4), _c.Gun.CoinText.text);
        _c.Rig.Player.MercyCoinTime = 0;
        _c.Gun.MercyCoinUpdate();
        Assert.Equal(GunActor.ReadyText(_c.Rig.Player.Bankrupt), _c.Gun.CoinText.text);
        _c.Rig.Player.gold = 10;
        _c.Rig.Frames(1);
        Assert.False(box.activeSelf);
    }

    [Theory]
    [InlineData(0, "Bottom", -279.5f, -10f, true)]
    [InlineData(1, "Bottom", 279.5f, -10f, true)]
    [InlineData(2, "Top", -279.5f, 10f, false)]
    [InlineData(3, "Top", 279.5f, 10f, false)]
    public void TheGunFactoryPlacesEachSeatWithItsHaloAndDeletingFreesIt(int seat, string element, float x, float y, bool bottom)
    {
        // A fresh object fills the seat's wait slot, so the test can watch it hide when the gun is
        // made and show again on deletion.
        var wait = new GameObject("wait" + seat).transform;
        _c.Panel.WaitBoxElements[seat] = wait;
        var gun = seat == 0 ? _c.Gun : _c.Make(seat, GunActor.GunType.other);
        // Seat 0 already holds the rig's gun, made before the wait object was swapped in. It is
        // deleted, given a frame to go, and made again so that creation runs against the new slot.
        if (seat == 0)
        {
            GlobeUtiles.DeleteGun(_c.Gun);
            _c.Rig.Frames(1);
            gun = _c.Make(0, GunActor.GunType.slef);
        }

        Assert.Equal(element, gun.transform.parent!.name);
        Assert.Equal(new Vector2(x, y), ((RectTransform)gun.transform).anchoredPosition);
        Assert.Equal(bottom, gun.IsBottom);
        Assert.Equal(bottom ? 0f : 180f, gun.transform.localEulerAngles.z, 1);
        Assert.Equal((Defines.GunPos)seat, gun.GunPosition);
        Assert.Same(gun, _c.Rig.Objects.GetGunByPos(seat));
        Assert.False(wait.gameObject.activeSelf);
        var halo = _c.Battle.EffectPlane!.Find("skillholo_" + (seat + 1))!.position;
        // Halo names count from 1, so seat 0 owns skillholo_1. The halo sits 0.3 toward the middle
        // of the screen: above a bottom gun, below a top one.
        Assert.Equal(gun.WorldOf(gun.transform).y + (bottom ? 0.3f : -0.3f), halo.y, 3);
        // Making a gun of type other must leave selfGun on the rig's own cannon.
        Assert.Equal(seat == 0 ? gun : _c.Gun, GunActor.selfGun);

        var box = new GameObject("box").AddComponent<DataBox>();
        box.coin = 500;
        gun.LinkDataBox = box;
        GlobeUtiles.DeleteGun(seat);
        _c.Rig.Frames(1);
        Assert.Null(_c.Rig.Objects.GetGunByPos(seat));
        Assert.True(wait.gameObject.activeSelf);
        Assert.Equal(0, box.coin);
    }

    [Fact]
    public void SkillEffectsShowAndEndTheirHalosIceAimAndBombAsTheyDo()
    {
        // The aim item toggles: on starts the line, a second call ends it and hides the seat's halo.
        GlobeUtiles.CreateEffect(Defines.ItemType.item_aim, 0, true);
        Assert.True(_c.Battle.IsAimSkill && Shown("skillholo_1"));
        GlobeUtiles.CreateEffect(Defines.ItemType.item_aim, 0, true);
        Assert.False(_c.Battle.IsAimSkill || Shown("skillholo_1"));

        // Ice while it runs keeps the overlay and restarts at 100; cancelling early hides the halos only.
        GlobeUtiles.CreateEffect(Defines.ItemType.item_ice, 1, false);
        // Lowered to 40 first, so the 100 read below can only come from the second call.
        _c.Battle.IceSkillTime = 40;
        GlobeUtiles.CreateEffect(Defines.ItemType.item_ice, 1, false);
        Assert.Equal(100, _c.Battle.IceSkillTime);
        GlobeUtiles.CancelEffect(Defines.ItemType.item_ice, 1);
        Assert.True(Shown("IceEffect"));
        Assert.False(Shown("skillholo_2"));

        // The box only shows the halo; craze lasts 10 s (16 s from title 2).
        GlobeUtiles.CreateEffect(Defines.ItemType.item_box, 3, false);
        Assert.True(Shown("skillholo_4"));
        GlobeUtiles.CreateEffect(Defines.ItemType.item_crize, 0, true);
        Assert.Equal(100, _c.Battle.CrazeSkillTime);

        // Kept as it is: cancelling at seat 2 hides the first halo, not the third.
        GlobeUtiles.CreateEffect(Defines.ItemType.item_box, 2, false);
        GlobeUtiles.CreateEffect(Defines.ItemType.item_box, 0, false);
        GlobeUtiles.CancelEffect(Defines.ItemType.item_box, 2);
        Assert.True(Shown("skillholo_3"));
        Assert.False(Shown("skillholo_1"));

        // A bomb shows the crosshair at a cannon (two thirds size without VIP); a seat without one only arms it.
        GlobeUtiles.CreateEffect(Defines.ItemType.item_boom2, 0, true);
        Assert.Equal(1, _c.Battle.BoomSkillTime);
        Assert.True(_c.Gun.BoomAim!.gameObject.activeSelf);
        Assert.Equal(0.67f, _c.Gun.BoomAim.localScale.x, 2);
        // Cleared so that the 1 below proves the seat without a cannon armed the bomb too.
        _c.Battle.BoomSkillTime = 0;
        GlobeUtiles.CreateEffect(Defines.ItemType.item_boom, 3, false);
        Assert.Equal(1, _c.Battle.BoomSkillTime);
        Assert.True(_c.Rig.Logged("has no cannon to show the crosshair"));
    }
}
