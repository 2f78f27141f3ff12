using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The hit side of a fish: the red flash and critical labels of bullet hits, the lightning marks, and the
/// capture the server decided (the spin, the burst and blast, the die sound, the reward flights, number pops,
/// banners and lottery counters), plus the timed fade-out. A capture decides nothing: every amount comes from
/// the capture command. Deferred work (the spin, the routine, the fade) belongs to the life that started it and
/// never acts on a later life of the same pooled object.
/// </summary>
public sealed partial class BattleFish
{
    /// <summary>Hot-fix slot of <c>BeHit</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_BeHit;

    /// <summary>Hot-fix slot of <c>HitShow</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HitShow;

    /// <summary>Hot-fix slot of <c>HitCrit</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HitCrit;

    /// <summary>Hot-fix slot of <c>LightHit</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_LightHit;

    /// <summary>Hot-fix slot of <c>ShowLightingEff</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ShowLightingEff;

    /// <summary>Hot-fix slot of <c>HideLightingEff</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_HideLightingEff;

    /// <summary>Hot-fix slot of <c>fishgold</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_fishgold;

    /// <summary>Hot-fix slot of <c>ChangeAnimation</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_ChangeAnimation;

    /// <summary>Hot-fix slot of <c>Remove_Capture</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Remove_Capture;

    /// <summary>Hot-fix slot of <c>_CaptureFunc</c> (a patch set here supplies the routine instead).</summary>
    public static HotfixPatch? __Hotfix__CaptureFunc;

    /// <summary>Hot-fix slot of <c>RemoveFish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_RemoveFish;

    /// <summary>Hot-fix slot of <c>TimeoverRemove</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TimeoverRemove;

    /// <summary>Hot-fix slot of <c>TimeoverFade</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_TimeoverFade;

    /// <summary>The park point off screen where a captured fish waits in its pool.</summary>
    public static readonly Vector3 ParkPoint = new(7f, 7f, 0f);

    private static readonly Color HitColor = new(1f, 0.36f, 0.36f, 1f);

    // A wait is read once where it is yielded, so one object of each length serves every routine.
    private static readonly WaitForSeconds Wait01 = new(0.1f);
    private static readonly WaitForSeconds Wait02 = new(0.2f);
    private static readonly WaitForSeconds Wait05 = new(0.5f);

    /// <summary>The bullet type of the latest hit.</summary>
    public Defines.BulletType curBullet;

    // The life a pending timed removal was asked for.
    private int _timeoverLife = -1;

    /// <summary>A bullet of <paramref name="type"/> touched the fish.</summary>
    public void BeHit(Defines.BulletType type)
    {
        if (__Hotfix_BeHit is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        if (!mRed)
        {
            HitShow();
        }

        curBullet = type;
        if (type == Defines.BulletType.bullet_light)
        {
            BattleController.instance?.FlashFish(this);
        }
        else if (type == Defines.BulletType.bullet_crit)
        {
            isShowCrit = false;
            HitCrit(false);
        }
    }

    /// <summary>Starts the red flash: 0.2 s in the hit colour, during which further hits do not restart it.</summary>
    public void HitShow()
    {
        if (__Hotfix_HitShow is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!gameObject.activeInHierarchy)
        {
            return;
        }

        StartCoroutine(RedFlash(_life));
    }

    /// <summary>A critical label with chance 1 in 10 (<paramref name="iseasy"/>) or 1 in 50, multiplier 2, 3, 5 or 10.</summary>
    public void HitCrit(bool iseasy)
    {
        if (__Hotfix_HitCrit is { } p)
        {
            p.Invoke(this, iseasy);
            return;
        }

        if (Corvanta.Engine.Random.Range(0, iseasy ? 10 : 50) != 0)
        {
            return;
        }

        isShowCrit = true;
        BattleController.instance?.ShowCrits(CritMultiplier(Corvanta.Engine.Random.Range(0, 100)), Cached().position);
    }

    /// <summary>A lightning shot touched the fish; the local player's own shot starts a chain from it.</summary>
    public void LightHit(bool isSelf)
    {
        if (__Hotfix_LightHit is { } p)
        {
            p.Invoke(this, isSelf);
            return;
        }

        if (!mRed)
        {
            HitShow();
        }

        if (isSelf)
        {
            BattleController.instance?.FlashFish(this);
        }
    }

    /// <summary>Shows the fish's lightning mark, half size for a chained fish, and hides it 0.4 s later.</summary>
    public void ShowLightingEff(bool isSmall)
    {
        if (__Hotfix_ShowLightingEff is { } p)
        {
            p.Invoke(this, isSmall);
            return;
        }

        if (!mLightEff)
        {
            return;
        }

        var scale = isSmall ? 0.5f : 1f;
        mLightEff!.transform.localScale = new Vector3(scale, scale, scale);
        mLightEff.SetActive(true);
        CancelInvoke(nameof(HideLightingEff));
        Invoke(nameof(HideLightingEff), 0.4f);
    }

    /// <summary>Hides the lightning mark.</summary>
    public void HideLightingEff()
    {
        if (__Hotfix_HideLightingEff is { } p)
        {
            p.Invoke(this);
            return;
        }

        mLightEff?.SetActive(false);
    }

    /// <summary>The fish's value: its type's "Gold".</summary>
    public int fishgold()
    {
        if (__Hotfix_fishgold is { } p)
        {
            return p.Invoke<int>(this);
        }

        return mFishData?.Gold ?? 0;
    }

    /// <summary>Replays swimming (action 0, looping) at <paramref name="coefficient"/> times the type's frame rate.</summary>
    public void ChangeAnimation(float coefficient)
    {
        if (__Hotfix_ChangeAnimation is { } p)
        {
            p.Invoke(this, coefficient);
            return;
        }

        if (!gameObject.activeSelf || mFishData is null)
        {
            return;
        }

        var fps = (int)(mFishData.Fps * coefficient);
        Replay(mSpAnimation, fps);
        Replay(mSpAnimation0, fps);
        Replay(mSpAnimation1, fps);
        Replay(mSpAnimation2, fps);
        Replay(mSpAnimation3, fps);
    }

    /// <summary>Plays a capture the server decided for seat <paramref name="gunid"/> with its five amounts.</summary>
    public void Remove_Capture(int gunid, int coin, int gem, int gcard, int lcard, int mcard)
    {
        if (__Hotfix_Remove_Capture is { } p)
        {
            p.Invoke(this, gunid, coin, gem, gcard, lcard, mcard);
            return;
        }

        var panel = BattleUIMainPanel.instance;
        panel?.SyncLotteryView(mIntFishType);
        var objects = BattleController.instance?.mObjectManager;
        if (mState == FishState.capture)
        {
            objects?.RemoveFish(this, true);
            Util.LogError("Many times to capture!");
            return;
        }

        panel?.CheckAndGetLotteryData(mIntFishType);
        mState = FishState.capture;
        ChangeAnimation(5);
        if (mFishData is { IsDieRotate: true })
        {
            var t = Cached();
            var life = _life;
            Tweens.Scale(t, 1.4f, 0.3f);
            Tweens.Rotate(t, new Vector3(0f, 0f, t.rotation.z + 720f), 1.5f, RotationPath.Unclamped).WhenDone(() =>
            {
                // The spin outlasts the routine: the object may be swimming a new life by now.
                if (this && life == _life)
                {
                    RemoveFish();
                }
            });
        }

        objects?.RemoveFish(this, true);
        if (gameObject.activeInHierarchy)
        {
            StartCoroutine(_CaptureFunc(gunid, coin, gem, gcard, lcard, mcard));
        }
        else
        {
            Park();
        }
    }

    /// <summary>The capture routine: the burst and blast of larger fish, the rewards to the seat, banners, counters, back to the pool.</summary>
    public IEnumerator _CaptureFunc(int gunid, int coin, int gem, int gcard, int lcard, int mcard)
    {
        if (__Hotfix__CaptureFunc is { } p)
        {
            return p.Invoke<IEnumerator>(this, gunid, coin, gem, gcard, lcard, mcard);
        }

        return CaptureSteps(_life, gunid, coin, gem, gcard, lcard, mcard);
    }

    /// <summary>Takes the fish off the live table without a report (the end of the capture spin).</summary>
    public void RemoveFish()
    {
        if (__Hotfix_RemoveFish is { } p)
        {
            p.Invoke(this);
            return;
        }

        BattleController.instance?.mObjectManager.RemoveFish(this, false);
    }

    /// <summary>Fades the fish out after <paramref name="time"/> seconds and removes it with a report.</summary>
    public void TimeoverRemove(float time)
    {
        if (__Hotfix_TimeoverRemove is { } p)
        {
            p.Invoke(this, time);
            return;
        }

        _timeoverLife = _life;
        CancelInvoke(nameof(TimeoverFade));
        Invoke(nameof(TimeoverFade), time);
    }

    /// <summary>The timed fade: shadow and main sprite to alpha 0 over 0.5 s; then off the table and back to the pool.</summary>
    public void TimeoverFade()
    {
        if (__Hotfix_TimeoverFade is { } p)
        {
            p.Invoke(this);
            return;
        }

        var life = _life;
        if (life != _timeoverLife)
        {
            return;
        }

        if ((mSpShadowRenderer ? mSpShadowRenderer : mSpShadowRenderer0) is { } shadow)
        {
            Tweens.Fade(() => shadow.color, c => shadow.color = c, 0f, 0.5f, shadow);
        }

        if ((mSpRenderer ? mSpRenderer : mSpRenderer0) is not { } main)
        {
            return;
        }

        Tweens.Fade(() => main.color, c => main.color = c, 0f, 0.5f, main).WhenDone(() =>
        {
            if (!this || life != _life || mRmove)
            {
                return;
            }

            mState = FishState.capture;
            mRmove = true;
            BattleController.instance?.mObjectManager.RemoveFish(this, true);
            gameObject.SetActive(false);
            Reset();
        });
    }

    /// <summary>The critical multiplier of a draw from 0 to 99: 2 below 50, 3 below 80, 5 below 95, else 10.</summary>
    internal static int CritMultiplier(int r) => r switch
    {
        < 50 => 2,
        < 80 => 3,
        < 95 => 5,
        _ => 10,
    };

    /// <summary>True when seat <paramref name="gunid"/> is drawn at the top of this client's screen.</summary>
    internal static bool IsTopSeat(int gunid) =>
        Player.current is { IsReversal: true } ? gunid < 2 : gunid > 1;

    private IEnumerator RedFlash(int life)
    {
        Tint(HitColor);

        mRed = true;
        yield return Wait02;
        if (life != _life)
        {
            yield break;
        }

        Tint(Color.white);

        mRed = false;
    }

    private IEnumerator CaptureSteps(int life, int gunid, int coin, int gem, int gcard, int lcard, int mcard)
    {
        if (mWalker)
        {
            mWalker!.StopState = true;
        }

        if (mIntFishType >= 9)
        {
            Util.ShakeCamera();
            mFishDieEffect?.SetActive(true);
            mBoom?.SetActive(true);
            if (mFishDieEffect)
            {
                Tweens.Scale(mFishDieEffect!.transform, new Vector3(10f, 10f, 1f), 0.8f);
            }

            yield return Wait05;
            if (life != _life)
            {
                yield break;
            }

            mFishDieEffect?.SetActive(false);
            mBoom?.SetActive(false);
            if (mCanPlayMusic)
            {
                CaptureShow.Current.DieSound(DieSound[Corvanta.Engine.Random.Range(0, DieSound.Count)]);
            }

            yield return Wait01;
            if (life != _life)
            {
                yield break;
            }
        }

        var own = Player.current?.CurGunPos ?? 0;
        var gun = BattleController.instance?.mObjectManager.GetGunByPos(gunid);
        if (gun)
        {
            if (!isShowCrit && gunid == own && curBullet == Defines.BulletType.bullet_crit)
            {
                HitCrit(true);
            }

            var begin = Cached().position;
            var target = gun!.transform.position;
            var up = IsTopSeat(gunid);
            if (coin > 0)
            {
                CaptureShow.Current.Flight(mFishData?.Gold ?? 0, coin, gunid, begin, target, up, 0);
                CaptureShow.Current.Number(coin, begin, gunid == own);
            }

            int[] kinds = [gem, gcard, lcard, mcard];
            for (var kind = 0; kind < kinds.Length; kind++)
            {
                if (kinds[kind] > 0)
                {
                    CaptureShow.Current.Flight(kinds[kind], kinds[kind], gunid, begin, target, up, kind + 1);
                }
            }

            yield return Wait01;
            if (life != _life)
            {
                yield break;
            }

            Banners(gunid, own, coin, gcard);
            if (mIntFishType is >= 18 and <= 24 && gunid == own && Player.current is { } player)
            {
                if (player.CurFishNum < player.NeedFishNum)
                {
                    player.CurFishNum += 1;
                }

                // Kept in single precision as the pool has always been computed: 900 gives 100.
                player.CurFishCoin += (int)(coin * 0.1f / 0.9f);
            }
        }

        Park();
    }

    private void Banners(int gunid, int own, int coin, int gcard)
    {
        var at = Cached().localPosition;
        if (mIntFishType == 99)
        {
            if (gcard > 0)
            {
                CaptureShow.Current.BigGift(gcard, 99, gunid, at);
            }

            return;
        }

        if (mIntFishType < 12 || coin < 1)
        {
            return;
        }

        if (gunid == own && mIntFishType is 16 or (>= 18 and <= 24) or 31 or 32)
        {
            CaptureShow.Current.BoomWin(BattleUIMainPanel.instance, coin);
        }

        CaptureShow.Current.GoldFish(mIntFishType, coin, mFishData?.Gold ?? 0, gunid, at);
    }

    private static void Replay(SpriteAnimation? animation, int fps)
    {
        if (animation)
        {
            animation!.Play(0, true, fps, false);
        }
    }

    private static void Tint(SpriteRenderer? renderer, Color color)
    {
        if (renderer)
        {
            renderer!.color = color;
        }
    }

    // The red flash acts on every sprite the fish has: single, then group 0 to 3.
    private void Tint(Color color)
    {
        Tint(mSpRenderer, color);
        Tint(mSpRenderer0, color);
        Tint(mSpRenderer1, color);
        Tint(mSpRenderer2, color);
        Tint(mSpRenderer3, color);
    }

    private void Park()
    {
        gameObject.SetActive(false);
        Cached().localPosition = ParkPoint;
        Reset();
    }
}
