using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The big-gift banner of a gift-fish capture: the gift cards won count up beside a spinning halo at the capturing
/// seat. A new copy per win, drawn below the panel's other elements, destroyed with its coin effect when the halo's
/// two-second turn ends, whatever the count is doing.
/// </summary>
public sealed class BigGiftEffect : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <c>Create</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <c>Init</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <c>SetMoney</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_SetMoney;

    /// <summary>Hot-fix slot of <c>Start</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Start;

    /// <summary>Hot-fix slot of <c>Finish</c> (a patch set here runs instead of its body).</summary>
    public static HotfixPatch? __Hotfix_Finish;

    /// <summary>The banner's game asset, with its template extension.</summary>
    public const string AssetPath = "Prefab/Effect/BigGiftEffect" + AssetUtility.TemplateExtension;

    /// <summary>The still halo.</summary>
    public Image? holo1;

    /// <summary>The spinning halo; its turn's end closes the banner.</summary>
    public Image? holo2;

    /// <summary>The amount text.</summary>
    public Text? numFont;

    /// <summary>The asset's caption text (not written by code).</summary>
    public Text? nameFont;

    /// <summary>The asset's title picture (not written by code).</summary>
    public new Image? name;

    /// <summary>The coin effect, destroyed with the banner.</summary>
    public GameObject? effectcoin;

    /// <summary>The capturing seat.</summary>
    public int gunId;

    /// <summary>The value of the count-up.</summary>
    public int tweenMoney;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public BigGiftEffect()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>A new banner under the panel's UI layer for the gift cards won, then the win sound.</summary>
    public static void Create(long getCoin, int fishtype, int gunid, Vector3 mCurPos)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, getCoin, fishtype, gunid, mCurPos);
            return;
        }

        if (BattleUIMainPanel.instance is not { } panel || !panel.UIPanel)
        {
            Log.Warning("[BigGiftEffect]no battle panel to show the banner on");
            return;
        }

        GlobeUtiles.AddGameObjectByPfb(AssetPath, panel.UIPanel!.transform, go =>
        {
            if (go && go!.GetComponent<BigGiftEffect>() is { } made)
            {
                made.Init(getCoin, fishtype, gunid, mCurPos);
            }
        }, false);
        AudioManager.Play3DSound(Defines.MusicType.Rolling);
    }

    /// <summary>Starts the count-up and places the banner at the seat (seats outside 0 to 3: at the position). The fish type is not used.</summary>
    public void Init(long getCoin, int fishtype, int gunid, Vector3 mCurPos)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, getCoin, fishtype, gunid, mCurPos);
            return;
        }

        SetMoney(getCoin);
        gunId = gunid;
        var rect = transform as RectTransform;
        if (gunid is >= 0 and <= 3)
        {
            var aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 1334f / 750f;
            var x = -373.52f / aspect * (gunid is 0 or 2 ? 1f : -1f);
            var y = gunid <= 1 ? -125f : 120f;
            if (rect)
            {
                rect!.anchoredPosition = new Vector2(x, y);
            }
            else
            {
                transform.localPosition = new Vector3(x, y, 0f);
            }
        }
        else if (rect)
        {
            rect!.anchoredPosition3D = mCurPos;
        }
        else
        {
            transform.localPosition = mCurPos;
        }
    }

    /// <summary>Counts the amount up from 0 into the amount text.</summary>
    public void SetMoney(long val)
    {
        if (__Hotfix_SetMoney is { } p)
        {
            p.Invoke(this, val);
            return;
        }

        WinCountUp.Start(this, val, v => tweenMoney = v, v =>
        {
            if (numFont)
            {
                numFont!.text = WinCountUp.Format(v);
            }
        });
    }

    /// <summary>Destroys the coin effect and the banner.</summary>
    public void Finish()
    {
        if (__Hotfix_Finish is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (effectcoin)
        {
            Destroy(effectcoin!);
        }

        Destroy(gameObject);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (__Hotfix_Start is { } p)
        {
            p.Invoke(this);
            return;
        }

        var self = transform;
        self.localScale = Vector3.zero;
        Tweens.Scale(self, 1f, 0.3f).WithEase(Ease.Linear);
        self.SetAsFirstSibling();
        if (holo2)
        {
            Tweens.RotateLocal(holo2!.transform, new Vector3(0f, 0f, -1440f), 2f, RotationPath.Unclamped).WithEase(Ease.Linear).WhenDone(Finish);
        }
        else
        {
            // Without its halo the banner would never close: it keeps the same two seconds.
            Invoke(nameof(Finish), 2f);
        }
    }
}
