using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

// The cannon's gun level and look: the level buttons, the one-piece and multi-part bodies with their sprites, the
// trial badge, muzzle flashes, recoil, the turn toward a relayed shot, the bomb crosshair and the level-up effect.
public sealed partial class GunActor
{
    /// <summary>Hot-fix slot of <c>SetBulletLevel</c>.</summary>
    public static HotfixPatch? __Hotfix_SetBulletLevel;

    /// <summary>Hot-fix slot of <c>OnButtonClick</c>.</summary>
    public static HotfixPatch? __Hotfix_OnButtonClick;

    /// <summary>Hot-fix slot of <c>SetBulletType</c>.</summary>
    public static HotfixPatch? __Hotfix_SetBulletType;

    /// <summary>Hot-fix slot of <c>setGunBodyIdx</c>.</summary>
    public static HotfixPatch? __Hotfix_setGunBodyIdx;

    /// <summary>Hot-fix slot of <c>setGunNewOrOld</c>.</summary>
    public static HotfixPatch? __Hotfix_setGunNewOrOld;

    /// <summary>Hot-fix slot of <c>SetFireAniPoint</c>.</summary>
    public static HotfixPatch? __Hotfix_SetFireAniPoint;

    /// <summary>Hot-fix slot of <c>showBackOffEff</c>.</summary>
    public static HotfixPatch? __Hotfix_showBackOffEff;

    /// <summary>Hot-fix slot of <c>ChangeGunBody</c>.</summary>
    public static HotfixPatch? __Hotfix_ChangeGunBody;

    /// <summary>Hot-fix slot of <c>ShowBoomBox</c>.</summary>
    public static HotfixPatch? __Hotfix_ShowBoomBox;

    /// <summary>Hot-fix slot of <c>ShowGunUpEffect</c>.</summary>
    public static HotfixPatch? __Hotfix_ShowGunUpEffect;

    /// <summary>Hot-fix slot of <c>ReveserUI</c>.</summary>
    public static HotfixPatch? __Hotfix_ReveserUI;

    /// <summary>Hot-fix slot of <c>GetCurPos</c>.</summary>
    public static HotfixPatch? __Hotfix_GetCurPos;

    /// <summary>Hot-fix slot of <c>SetBtnCtrlShow</c>.</summary>
    public static HotfixPatch? __Hotfix_SetBtnCtrlShow;

    /// <summary>Hot-fix slot of <c>Awake</c>.</summary>
    public static HotfixPatch? __Hotfix_Awake;

    /// <summary>The level-up effect's frames.</summary>
    public const string GunUpEffectPath = "Actor/effect/GunUpLevel_effect";

    /// <summary>Where each of the three muzzle flashes sits, by bullet-type group (px).</summary>
    internal static readonly Vector2[][] FlashLayout =
    [
        [new Vector2(0f, 35.7f)],
        [new Vector2(-30f, 35.7f), new Vector2(30f, 35.7f)],
        [new Vector2(0f, 35.7f), new Vector2(-30f, 20.7f), new Vector2(30f, 20.7f)],
    ];

    /// <summary>The one-piece body.</summary>
    public GameObject? OldGun;

    /// <summary>The multi-part body.</summary>
    public GameObject? NewGun;

    /// <summary>The multi-part barrel head.</summary>
    public RectTransform? newGunHead;

    /// <summary>The head's image.</summary>
    public Image? GunHeadImg;

    /// <summary>The head's image animation.</summary>
    public ImageAnimation? GunHeadImgAnim;

    /// <summary>The multi-part pipe.</summary>
    public RectTransform? newGunPipe;

    /// <summary>The pipe's image.</summary>
    public Image? GunPipeImg;

    /// <summary>The left side part.</summary>
    public Image? GunPartLImg;

    /// <summary>The right side part.</summary>
    public Image? GunPartRImg;

    /// <summary>The multi-part body's main image.</summary>
    public Image? GunMainImg;

    /// <summary>The body in use.</summary>
    public GameObject? GunBody;

    /// <summary>The rect transform of the body in use.</summary>
    public RectTransform? GunBodyTrans;

    /// <summary>The image of the body in use.</summary>
    public Image? gunBodyImg;

    /// <summary>The muzzle; bullets start here.</summary>
    public Transform? FirePoint;

    /// <summary>The first muzzle flash.</summary>
    public SpriteAnimation? FireAniPoint;

    /// <summary>The second muzzle flash.</summary>
    public SpriteAnimation? FireAniPoint_1;

    /// <summary>The third muzzle flash.</summary>
    public SpriteAnimation? FireAniPoint_2;

    /// <summary>The level-up effect.</summary>
    public SpriteAnimation? UpGunMaxLevel;

    /// <summary>Holds the level buttons.</summary>
    public GameObject? btnCtrl;

    /// <summary>Raises the level.</summary>
    public GameObject? AddBulletBtn;

    /// <summary>Lowers the level.</summary>
    public GameObject? LowBulletBtn;

    /// <summary>Shows the shot value.</summary>
    public Text? BulletLevelText;

    /// <summary>The bomb tip, hidden at creation and after a throw.</summary>
    public GameObject? boomTip;

    /// <summary>The level box.</summary>
    public GameObject? LevelBox;

    /// <summary>The trial badge.</summary>
    public GameObject? TryImg;

    /// <summary>Skin index (0-based).</summary>
    public int mGunbodyIdx;

    /// <summary>The muzzle flashes must be set up again for a new bullet type.</summary>
    public bool resetFireAni = true;

    /// <summary>The multi-part body's rest heights must be measured again.</summary>
    public bool changeGun = true;

    /// <summary>Rest local y of the barrel head.</summary>
    public float htemp;

    /// <summary>Rest local y of the pipe.</summary>
    public float ptemp;

    /// <summary>Seconds before the next body hop may play.</summary>
    public float gunJumpLimitTime = 0.1f;

    private bool _loggedBadSkin;
    private bool _loggedLevelClamp;

    /// <summary>Skin state from the seat's player record; 1 hides the trial badge.</summary>
    public int SkinState { get; set; }

    /// <summary>Coins one shot costs: the gun-level table's entry for the current level.</summary>
    public int BulletLevel { get; private set; }

    /// <summary>The gun-level index last applied.</summary>
    public int LevelIndex { get; private set; }

    /// <summary>Body hops played (the recoil's jump, at most one per 0.1 s).</summary>
    public int Hops { get; private set; }

    /// <summary>The world position of the muzzle (battle world units).</summary>
    public Vector3 GunHeadPoint => WorldOf(FirePoint ? FirePoint! : transform);

    /// <summary>The cannon body's current skin.</summary>
    public int BodyIndex => mGunbodyIdx;

    /// <summary>Applies a gun level (an index into the gun-level table); the own seat stores and announces it.</summary>
    public void SetBulletLevel(int changedirect, bool self)
    {
        if (__Hotfix_SetBulletLevel is { } p)
        {
            p.Invoke(this, changedirect, self);
            return;
        }

        var levels = Levels;
        if (self && mGunType == GunType.slef && levels is not { Count: > 0 })
        {
            // The own cannon changes no level before the gun levels have arrived.
            LevelsReady();
            return;
        }

        var index = changedirect;
        if (levels is { Count: > 0 } && (index < 0 || index >= levels.Count))
        {
            index = Math.Clamp(index, 0, levels.Count - 1);
            if (!_loggedLevelClamp)
            {
                _loggedLevelClamp = true;
                Util.LogError("SetBulletLevel " + changedirect.ToString(CultureInfo.InvariantCulture) + " lies outside the gun levels; using " + index.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (self && Me is { } me)
        {
            me.CurGunLv = index;
            if (Battle is { } battle)
            {
                battle.SendCmd(new ChangeBulletCmd(battle.CurLoopCount, me.CurGunPos, changedirect));
            }
        }

        LevelIndex = index;
        BulletLevel = levels is { Count: > 0 } ? levels[index] : 0;
        if (BulletLevelText)
        {
            BulletLevelText!.text = Util.BigNumToString(BulletLevel);
        }
    }

    /// <summary>The level buttons: Add and Low, with their wraps.</summary>
    public void OnButtonClick(GameObject go)
    {
        if (__Hotfix_OnButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (Me is not { } me)
        {
            return;
        }

        var top = me.MaxGunLv;
        if (BattleController.mGunLevelMax > 0)
        {
            top = Math.Min(top, BattleController.mGunLevelMax);
        }

        var min = BattleController.mGunLevelMin;
        var lv = me.CurGunLv;
        if (go == AddBulletBtn)
        {
            if (lv == top)
            {
                lv = isAutoShoot && min <= 0 ? 2 : min;
            }
            else if (lv < min)
            {
                lv = min;
            }
            else if (lv + 1 <= top)
            {
                lv++;
            }
        }
        else if (go == LowBulletBtn)
        {
            lv = lv <= min || (isAutoShoot && lv <= 2) ? top : lv - 1;
        }

        if (Levels is not { Count: > 0 })
        {
            LevelsReady();
            return;
        }

        me.CurGunLv = lv;
        SetBulletLevel(me.CurGunLv, true);
    }

    /// <summary>Stores a new bullet type; the muzzle flashes are set up again on the next shot.</summary>
    public void SetBulletType(int type)
    {
        if (__Hotfix_SetBulletType is { } p)
        {
            p.Invoke(this, type);
            return;
        }

        if (type != (int)curButtleType)
        {
            curButtleType = (Defines.BulletType)type;
            resetFireAni = true;
        }
    }

    /// <summary>Changes skin and skin state; the same skin changes nothing, whatever the state.</summary>
    public void setGunBodyIdx(int idx, int state)
    {
        if (__Hotfix_setGunBodyIdx is { } p)
        {
            p.Invoke(this, idx, state);
            return;
        }

        if (idx == mGunbodyIdx)
        {
            return;
        }

        mGunbodyIdx = idx;
        SetBulletType(idx);
        setGunNewOrOld(idx + 1, idx > 12);
        if (state == SkinState)
        {
            return;
        }

        SkinState = state;
        if (TryImg)
        {
            if (state == 1)
            {
                TryImg!.SetActive(false);
            }
            else if (idx >= 13)
            {
                TryImg!.SetActive(true);
            }
        }
    }

    /// <summary>Switches between the one-piece and the multi-part body and loads its sprites (1-based number).</summary>
    public void setGunNewOrOld(int idx, bool isNew)
    {
        if (__Hotfix_setGunNewOrOld is { } p)
        {
            p.Invoke(this, idx, isNew);
            return;
        }

        changeGun = true;
        var n = idx.ToString(CultureInfo.InvariantCulture);
        if (isNew && NewGun)
        {
            GunBody = NewGun;
            OldGun?.SetActive(false);
            gunBodyImg = NewGun!.GetComponent<Image>();
            SetSprite(gunBodyImg, "gun/gun_" + n + "_head_1");
            SetSprite(GunHeadImg, "gun/gun_" + n + "_head_1");
            SetSprite(GunPartLImg, "gun/gun_" + n + "_part");
            SetSprite(GunPartRImg, "gun/gun_" + n + "_part");
            SetSprite(GunPipeImg, "gun/gun_" + n + "_pipe");
            SetSprite(GunMainImg, "gun/gun_" + n + "_main");
            if (GunHeadImgAnim)
            {
                if (GunHeadImgAnim!.animationInfo.Count == 0)
                {
                    GunHeadImgAnim.animationInfo.Add(new AnimationInfoEntity(0, 0.05f, 4));
                }

                var frames = GunHeadImgAnim.animationInfo[0].animationSprite;
                frames.Clear();
                for (var f = 1; f <= 4; f++)
                {
                    if (GlobeUtiles.GetUISprite("gun/gun_" + n + "_head_" + f.ToString(CultureInfo.InvariantCulture)) is { } s)
                    {
                        frames.Add(s);
                    }
                }
            }
        }
        else if (OldGun)
        {
            GunBody = OldGun;
            NewGun?.SetActive(false);
            gunBodyImg = OldGun!.GetComponent<Image>();
            SetSprite(gunBodyImg, "gun/gun_" + n);
        }

        if (GunBody)
        {
            GunBody!.SetActive(true);
            GunBodyTrans = GunBody.transform as RectTransform;
            FindFirePoint();
        }
    }

    /// <summary>Plays the muzzle flash of the current bullet type, setting it up anew after a type change.</summary>
    public void SetFireAniPoint(string path)
    {
        if (__Hotfix_SetFireAniPoint is { } p)
        {
            p.Invoke(this, path);
            return;
        }

        var layout = FlashLayout[SpriteGroup(curButtleType)];
        var flashes = new[] { FireAniPoint, FireAniPoint_1, FireAniPoint_2 };
        var setUp = resetFireAni && (FireAniPoint == null || FireAniPoint.IsEnd());
        for (var i = 0; i < flashes.Length; i++)
        {
            var flash = flashes[i];
            if (flash == null || !flash)
            {
                continue;
            }

            if (i >= layout.Length)
            {
                flash.gameObject.SetActive(false);
                continue;
            }

            if (setUp)
            {
                flash.gameObject.SetActive(true);
                if (flash.transform is RectTransform rt)
                {
                    rt.anchoredPosition = layout[i];
                }

                flash.Init(path, 20, false, [4], true, 0f);
            }
            else
            {
                flash.Play(0, false, 20, true);
            }
        }

        if (setUp)
        {
            resetFireAni = false;
        }

        FlashesPlayed++;
    }

    /// <summary>Muzzle flashes played.</summary>
    public int FlashesPlayed { get; private set; }

    /// <summary>The recoil: the body or its head and pipe pull back, and at most once per 0.1 s the body hops.</summary>
    public void showBackOffEff()
    {
        if (__Hotfix_showBackOffEff is { } p)
        {
            p.Invoke(this);
            return;
        }

        var multi = mGunbodyIdx > 12;
        if (multi)
        {
            if ((htemp == 0f && ptemp == 0f) || changeGun)
            {
                htemp = newGunHead ? newGunHead!.localPosition.y : 0f;
                ptemp = newGunPipe ? newGunPipe!.localPosition.y : 0f;
                changeGun = false;
            }

            if (newGunHead)
            {
                var head = Tweens.Sequence();
                head.Append(Tweens.MoveLocalAxis(newGunHead!, TweenAxis.Y, htemp - 20f, 0.03f));
                head.Append(Tweens.MoveLocalAxis(newGunHead!, TweenAxis.Y, htemp, 0.04f));
            }

            if (newGunPipe)
            {
                var pipe = Tweens.Sequence();
                pipe.Append(Tweens.MoveLocalAxis(newGunPipe!, TweenAxis.Y, ptemp - 20f, 0.03f));
                pipe.Append(Tweens.MoveLocalAxis(newGunPipe!, TweenAxis.Y, ptemp, 0.04f));
                if (GunBodyTrans)
                {
                    pipe.Append(Tweens.ScaleAxis(GunBodyTrans!, TweenAxis.Y, 1f, 0.03f).WithEase(Ease.Linear));
                }
            }
        }
        else if (GunBodyTrans)
        {
            var squash = Tweens.Sequence();
            squash.Append(Tweens.ScaleAxis(GunBodyTrans!, TweenAxis.Y, 0.9f, 0.05f).WithEase(Ease.Linear));
            squash.Append(Tweens.ScaleAxis(GunBodyTrans!, TweenAxis.Y, 1f, 0.03f).WithEase(Ease.Linear));
        }

        if (gunJumpLimitTime <= 0f)
        {
            if (GunBodyTrans)
            {
                Tweens.JumpAnchored(GunBodyTrans!, multi ? new Vector2(2f, -20f) : new Vector2(2f, 15f), 3f, 1, 0.05f);
            }

            Hops++;
            gunJumpLimitTime = 0.1f;
        }
    }

    /// <summary>Turns the body toward a direction (a relayed shot's target).</summary>
    public void ChangeGunBody(Vector3 targetpos)
    {
        if (__Hotfix_ChangeGunBody is { } p)
        {
            p.Invoke(this, targetpos);
            return;
        }

        var d = new Vector2(targetpos.x, targetpos.y);
        if (d.x == 0f && d.y == 0f)
        {
            return;
        }

        var a = Vector2.Angle(d, IsBottom ? Vector2.up : Vector2.down);
        var z = a * (targetpos.x < 0f ? 1f : -1f) * (IsBottom ? 1f : -1f);
        BodyRotationTarget().localRotation = Quaternion.Euler(0f, 0f, z);
    }

    /// <summary>Shows the bomb crosshair, full size for VIP players and two thirds otherwise.</summary>
    public void ShowBoomBox()
    {
        if (__Hotfix_ShowBoomBox is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!BoomAim)
        {
            return;
        }

        var s = Me?.is_vip == true ? 1f : 0.67f;
        BoomAim!.localScale = new Vector3(s, s, 1f);
        BoomAim.gameObject.SetActive(true);
    }

    /// <summary>Plays the level-up effect once and hides it at the end.</summary>
    public void ShowGunUpEffect()
    {
        if (__Hotfix_ShowGunUpEffect is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (!UpGunMaxLevel)
        {
            return;
        }

        UpGunMaxLevel!.gameObject.SetActive(true);
        UpGunMaxLevel.Init(GunUpEffectPath, 8, false, [6], true, 0f);
        _gunUpShowing = true;
    }

    /// <summary>Turns the level text and the chat text upright on a top seat's turned cannon.</summary>
    public void ReveserUI()
    {
        if (__Hotfix_ReveserUI is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (LevelBox && LevelBox!.transform.Find("Text") is { } text)
        {
            text.localScale = new Vector3(-1f, -1f, 1f);
        }

        if (ShowTxt)
        {
            ShowTxt!.transform.localRotation = Quaternion.Euler(0f, 0f, 180f);
        }
    }

    /// <summary>The world position of the muzzle.</summary>
    public Vector3 GetCurPos()
    {
        if (__Hotfix_GetCurPos is { } p)
        {
            return p.Invoke<Vector3>(this);
        }

        return GunHeadPoint;
    }

    /// <summary>Shows or hides the level buttons.</summary>
    public void SetBtnCtrlShow(bool isShow)
    {
        if (__Hotfix_SetBtnCtrlShow is { } p)
        {
            p.Invoke(this, isShow);
            return;
        }

        if (btnCtrl)
        {
            btnCtrl!.SetActive(isShow);
        }
    }

    /// <summary>IOwnCannon: the player model moves the own cannon to a new level.</summary>
    void IOwnCannon.SetBulletLevel(int level, bool isSelf) => SetBulletLevel(level, isSelf);

    /// <summary>The sprite group of a bullet type: 0 one sprite, 1 two, 2 three.</summary>
    internal static int SpriteGroup(Defines.BulletType type) => (int)type switch
    {
        2 or 3 => 1,
        (>= 4 and <= 9) or 12 or (>= 20 and <= 23) => 2,
        _ => 0,
    };

    /// <inheritdoc />
    protected override void Awake()
    {
        if (__Hotfix_Awake is { } p)
        {
            p.Invoke(this);
            return;
        }

        var t = transform;
        OldGun = t.Find("GunBody")?.gameObject;
        NewGun = t.Find("newGun")?.gameObject;
        if (NewGun)
        {
            var n = NewGun!.transform;
            newGunHead = n.Find("head") as RectTransform;
            GunHeadImg = newGunHead ? newGunHead!.GetComponent<Image>() : null;
            GunHeadImgAnim = newGunHead ? newGunHead!.GetComponent<ImageAnimation>() : null;
            newGunPipe = n.Find("pipe") as RectTransform;
            GunPipeImg = newGunPipe ? newGunPipe!.GetComponent<Image>() : null;
            GunPartLImg = n.Find("partLeft")?.GetComponent<Image>();
            GunPartRImg = n.Find("partRight")?.GetComponent<Image>();
            GunMainImg = n.Find("main")?.GetComponent<Image>();
        }

        GunBody = OldGun;
        GunBodyTrans = OldGun ? OldGun!.transform as RectTransform : null;
        gunBodyImg = OldGun ? OldGun!.GetComponent<Image>() : null;
        FindFirePoint();
        UpGunMaxLevel = t.Find("GunUpEffect")?.GetComponent<SpriteAnimation>();
        btnCtrl = t.Find("GunBottom/btnCtrl")?.gameObject;
        AddBulletBtn = btnCtrl ? btnCtrl!.transform.Find("AddBulletBtn")?.gameObject : null;
        LowBulletBtn = btnCtrl ? btnCtrl!.transform.Find("LowBulletBtn")?.gameObject : null;
        BulletLevelText = t.Find("LevelBox/Text")?.GetComponent<Text>();
        LevelBox ??= t.Find("LevelBox")?.gameObject;
        TryImg ??= t.Find("TryImg")?.gameObject;
        BoomAim ??= t.Find("BoomAim");
        boomTip = t.Find("boomTip")?.gameObject;
        if (boomTip)
        {
            boomTip!.SetActive(false);
        }

        AwakeSeat();
    }

    private Transform BodyRotationTarget() => GunBody ? GunBody!.transform : transform;

    private bool _gunUpShowing;

    private void StartBody()
    {
        if (NewGun && GunBody != NewGun)
        {
            NewGun!.SetActive(false);
        }

        if (gunBodyImg)
        {
            gunBodyImg!.SetNativeSize();
        }

        foreach (var b in new[] { AddBulletBtn, LowBulletBtn })
        {
            if (b)
            {
                EventTriggerListener.Get(b!).onClick = OnButtonClick;
            }
        }
    }

    private void HeadAnimation()
    {
        if (_gunUpShowing && UpGunMaxLevel && UpGunMaxLevel!.IsEnd())
        {
            _gunUpShowing = false;
            UpGunMaxLevel.gameObject.SetActive(false);
        }

        if (mGunbodyIdx < 13 || !GunHeadImgAnim || FireAniPoint == null || !FireAniPoint)
        {
            return;
        }

        if (!FireAniPoint.IsEnd())
        {
            GunHeadImgAnim!.enabled = true;
        }
        else if (GunHeadImgAnim!.enabled)
        {
            GunHeadImgAnim.enabled = false;
            SetSprite(GunHeadImg, "gun/gun_" + (mGunbodyIdx + 1).ToString(CultureInfo.InvariantCulture) + "_head_1");
        }
    }

    private void FindFirePoint()
    {
        var body = GunBody ? GunBody!.transform : null;
        FirePoint = body?.Find("firePoint");
        if (FirePoint)
        {
            FireAniPoint = FirePoint!.Find("fireAni")?.GetComponent<SpriteAnimation>();
            FireAniPoint_1 = FirePoint.Find("fireAni_1")?.GetComponent<SpriteAnimation>();
            FireAniPoint_2 = FirePoint.Find("fireAni_2")?.GetComponent<SpriteAnimation>();
        }
    }

    // A skin outside 0-23 has no bullet of its own: it fires the first type.
    private Defines.BulletType FiredType()
    {
        if ((int)curButtleType is >= 0 and <= 23)
        {
            return curButtleType;
        }

        if (!_loggedBadSkin)
        {
            _loggedBadSkin = true;
            Util.LogError("GunActor: skin " + ((int)curButtleType).ToString(CultureInfo.InvariantCulture) + " has no bullet type; firing type 0");
        }

        return Defines.BulletType.bullet_1;
    }

    private static void SetSprite(Image? image, string key)
    {
        if (image != null && image && GlobeUtiles.GetUISprite(key) is { } sprite)
        {
            image.sprite = sprite;
        }
    }
}
