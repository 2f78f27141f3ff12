using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The gold-fish banner of a big capture: a random fish picture, the fish's multiplier and the coins counting up,
/// placed at the capturing seat in the in-battle panel's canvas units, with a caption plate for the own seat. The
/// banners are pooled under key 97 of the battle's effect pool; a banner goes back there still active at scale 0,
/// and a reused one is simply grown again.
/// </summary>
public sealed class GoldFishEffect : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Create</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <c>SetMoney</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetMoney;

    /// <summary>Hot-fix slot of <c>StartMoney</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_StartMoney;

    /// <summary>Hot-fix slot of <c>Close</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Key of the banners in the battle's effect pool.</summary>
    public const int PoolKey = 97;

    /// <summary>The banner's game asset, with its template extension.</summary>
    public const string AssetPath = "Prefab/Effect/GoldFishEffect" + AssetUtility.TemplateExtension;

    /// <summary>The halo that spins without end.</summary>
    public Transform? mEffect;

    /// <summary>The caption plate, shown for the own seat only.</summary>
    public Transform? mDes;

    /// <summary>The six fish pictures; one is shown per win.</summary>
    public GameObject?[] fishs = new GameObject?[6];

    /// <summary>The seven captions; one is shown per own-seat win.</summary>
    public Transform?[] texts = new Transform?[7];

    /// <summary>The multiplier text.</summary>
    public Text? mNumTxt;

    /// <summary>The coin count-up.</summary>
    public Text? mGoldTxt;

    /// <summary>Its own rect, taken on first use.</summary>
    public RectTransform? myTrans;

    /// <summary>Horizontal offset of the banner: -210 divided by the screen's aspect ratio, taken on first use.</summary>
    public float posX;

    /// <summary>Coins won.</summary>
    public long mGold;

    /// <summary>The fish picture shown.</summary>
    public int curFishIdx;

    /// <summary>The caption shown; -1 when none.</summary>
    public int curTexIdx = -1;

    /// <summary>The value of the count-up.</summary>
    public int tweenMoney;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public GoldFishEffect()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>
    /// Shows a banner for a capture: a pooled one, or a new copy of the asset under the panel's UI layer, then the
    /// win sound. <paramref name="fishtype"/> is not used; <paramref name="gunid"/> outside 0 to 3 places the
    /// banner at <paramref name="mCurPos"/>.
    /// </summary>
    public static void Create(int fishtype, long getCoin, long fishGold, int gunid, Vector3 mCurPos)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, fishtype, getCoin, fishGold, gunid, mCurPos);
            return;
        }

        var pooled = BattleController.instance?.mObjectManager?.getCoinObject(PoolKey);
        if (pooled && pooled!.GetComponent<GoldFishEffect>() is { } reused)
        {
            reused.Init(fishtype, getCoin, fishGold, gunid, mCurPos);
        }
        else if (BattleUIMainPanel.instance is { } panel && panel.UIPanel)
        {
            GlobeUtiles.AddGameObjectByPfb(AssetPath, panel.UIPanel!.transform, go =>
            {
                if (go && go!.GetComponent<GoldFishEffect>() is { } made)
                {
                    made.Init(fishtype, getCoin, fishGold, gunid, mCurPos);
                }
            }, false);
        }
        else
        {
            Log.Warning("[GoldFishEffect]no battle panel to show the banner on");
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.Rolling);
    }

    /// <summary>Sets the banner up for a win and starts its count-up (after 0.8 s) and closing (after 2.5 s).</summary>
    public void Init(int fishtype, long getCoin, long fishGold, int gunid, Vector3 mCurPos)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, fishtype, getCoin, fishGold, gunid, mCurPos);
            return;
        }

        mGold = getCoin;
        curFishIdx = Corvanta.Engine.Random.Range(0, 6);
        SetShown(fishs[curFishIdx], true);

        var own = Player.current is { } player && gunid == player.CurGunPos;
        curTexIdx = -1;
        if (own)
        {
            curTexIdx = Corvanta.Engine.Random.Range(0, 7);
            SetShown(texts[curTexIdx], true);
        }

        SetShown(mDes, own);
        var multiple = fishGold > 0 ? fishGold : OwnShotMultiple(getCoin);

        if (myTrans == null)
        {
            myTrans = transform as RectTransform;
            posX = -210f / Aspect();
            if (mEffect)
            {
                Tweens.RotateLocal(mEffect!, new Vector3(0f, 0f, -1440f), 40f, RotationPath.Unclamped).WithEase(Ease.Linear).WithLoops(-1, LoopStyle.Restart);
            }
        }

        var self = transform;
        self.localScale = Vector3.zero;
        Tweens.Scale(self, 1f, 1f).WithEase(Ease.OutBounce);
        if (mGoldTxt)
        {
            mGoldTxt!.text = string.Empty;
        }

        if (mNumTxt)
        {
            mNumTxt!.text = string.Format(CultureInfo.InvariantCulture, "x{0}", multiple);
        }

        Place(gunid, mCurPos);
        Invoke(nameof(StartMoney), 0.8f);
        Invoke(nameof(Close), 2.5f);
    }

    /// <summary>Counts the coins up from 0 into the coin text.</summary>
    public void SetMoney(long val)
    {
        if (__Hotfix_SetMoney is { } p)
        {
            p.Invoke(this, val);
            return;
        }

        WinCountUp.Start(this, val, v => tweenMoney = v, v =>
        {
            if (mGoldTxt)
            {
                mGoldTxt!.text = WinCountUp.Format(v);
            }
        });
    }

    /// <summary>The delayed start of the count-up of <see cref="mGold"/>.</summary>
    public void StartMoney()
    {
        if (__Hotfix_StartMoney is { } p)
        {
            p.Invoke(this);
            return;
        }

        SetMoney(mGold);
    }

    /// <summary>Shrinks the banner away in 0.5 s, then hides its picture and caption and pools it (active, scale 0).</summary>
    public void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        Tweens.Scale(transform, 0f, 0.5f).WithEase(Ease.Linear).WhenDone(() =>
        {
            SetShown(fishs[curFishIdx], false);
            if (curTexIdx >= 0)
            {
                SetShown(texts[curTexIdx], false);
            }

            BattleController.instance?.mObjectManager?.addCoinObject(PoolKey, gameObject);
        });
    }

    private static float Aspect() => Screen.height > 0 ? (float)Screen.width / Screen.height : 1334f / 750f;

    // Without a known shot value the multiplier cannot be worked out: it shows 0 rather than dividing by nothing.
    private static long OwnShotMultiple(long coins)
    {
        var levels = BattleUIMainPanel.instance?.BULLET_LEVELS;
        var lv = Player.current?.CurGunLv ?? -1;
        if (levels == null || lv < 0 || lv >= levels.Count || levels[lv] <= 0)
        {
            return 0;
        }

        return coins / levels[lv];
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go)
        {
            go!.SetActive(shown);
        }
    }

    private static void SetShown(Transform? t, bool shown)
    {
        if (t)
        {
            t!.gameObject.SetActive(shown);
        }
    }

    private void Place(int gunid, Vector3 mCurPos)
    {
        var rect = myTrans;
        switch (gunid)
        {
            case 0:
            case 1:
                var sign = gunid == 0 ? 1f : -1f;
                SetAnchored(rect, new Vector2(sign * posX, -125f));
                transform.localEulerAngles = Vector3.zero;
                if (mDes)
                {
                    var at = mDes!.localPosition;
                    mDes.localPosition = new Vector3(-210f * sign, at.y, 0f);
                    var s = mDes.localScale;
                    mDes.localScale = new Vector3(sign, s.y, s.z);
                }

                if (curTexIdx >= 0 && texts[curTexIdx] is { } caption && caption)
                {
                    var s = caption.localScale;
                    caption.localScale = new Vector3(sign, s.y, s.z);
                }

                break;
            case 2:
            case 3:
                SetAnchored(rect, new Vector2(gunid == 2 ? posX : -posX, 120f));
                transform.localEulerAngles = new Vector3(0f, 0f, 180f);
                break;
            default:
                if (rect)
                {
                    rect!.anchoredPosition3D = mCurPos;
                }
                else
                {
                    transform.localPosition = mCurPos;
                }

                break;
        }
    }

    private void SetAnchored(RectTransform? rect, Vector2 at)
    {
        if (rect)
        {
            rect!.anchoredPosition = at;
        }
        else
        {
            transform.localPosition = new Vector3(at.x, at.y, 0f);
        }
    }
}
