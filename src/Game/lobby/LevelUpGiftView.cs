using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>
/// The level-up gift ("LevelUpGiftPanel" as a form, and the battle's copy "Fish/Prefab/LevelUpGiftPanel" placed in
/// the in-battle panel): a spinning title, the welcome or level text, the coin and gift-card rewards. Taking the gift
/// credits the coins to the own seat in a battle and opens the gun-level panel; the welcome gift (level 1) hands over
/// to the big dial instead.
/// </summary>
public sealed class LevelUpGiftView : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="OnOpen"/>.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Hot-fix slot of <see cref="SetInfo"/>.</summary>
    public static HotfixPatch? __Hotfix_SetInfo;

    /// <summary>Hot-fix slot of <see cref="OpenGiftWindow"/>.</summary>
    public static HotfixPatch? __Hotfix_OpenGiftWindow;

    /// <summary>Hot-fix slot of <see cref="TakeGift"/>.</summary>
    public static HotfixPatch? __Hotfix_TakeGift;

    /// <summary>Hot-fix slot of <see cref="showGiftWindow"/>.</summary>
    public static HotfixPatch? __Hotfix_showGiftWindow;

    /// <summary>Hot-fix slot of <see cref="Close"/>.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>The star sparkle's frames, below "Fish/Prefab/".</summary>
    public const string StarPath = "Actor/effect/Star_effect";

    /// <summary>The title, which spins when the form opens.</summary>
    public Transform? levelup_font;

    /// <summary>The gift window (the rewards and the take button).</summary>
    public GameObject? Bg;

    /// <summary>Welcome or level text.</summary>
    public Text? levelupText;

    /// <summary>The button that opens the gift window.</summary>
    public GameObject? giftBtn;

    /// <summary>Coin reward text.</summary>
    public Text? coinText;

    /// <summary>Coin reward.</summary>
    public long coinVal;

    /// <summary>Gift-card reward row.</summary>
    public GameObject? cardObj;

    /// <summary>Gift-card reward text.</summary>
    public Text? cardText;

    /// <summary>The star sparkle.</summary>
    public SpriteAnimation? starEffect;

    /// <summary>The light behind the window, turning while the form is open.</summary>
    public Transform? bgimg_effect;

    /// <summary>The welcome gift (level 1).</summary>
    public bool isFirst;

    private bool _credited;

    /// <summary>Makes the view.</summary>
    public LevelUpGiftView()
    {
        __Hotfix_ctor?.Invoke(this);
    }

    /// <summary>Opened as a form: the title spins five turns, the stars sparkle once, the light turns.</summary>
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        _credited = false;
        if (levelup_font != null)
        {
            Tweens.Kill(levelup_font);
            levelup_font.localEulerAngles = Vector3.zero;
            Tweens.RotateLocal(levelup_font, new Vector3(0f, 1800f, 0f), 3f, RotationPath.Unclamped).WithEase(Ease.OutQuart).WithTarget(levelup_font);
        }

        starEffect?.Init(StarPath, 15, false, [15], true, 0f);
        if (bgimg_effect != null)
        {
            Tweens.Kill(bgimg_effect);
            bgimg_effect.localEulerAngles = Vector3.zero;
            Tweens.RotateLocal(bgimg_effect, new Vector3(0f, 0f, 360f), 3f, RotationPath.Unclamped).WithEase(Ease.Linear).WithLoops(-1, LoopStyle.Restart).WithTarget(bgimg_effect);
        }
    }

    /// <summary>Fills the pop-up: the welcome (level 1, gift window open) or the level text with its gift button.</summary>
    public void SetInfo(int level, long coin, long gem, long card)
    {
        if (__Hotfix_SetInfo is { } p)
        {
            p.Invoke(this, level, coin, gem, card);
            return;
        }

        // Level 1 is formatted too, so the text never shows its placeholder.
        SetText(levelupText, LocalizationExtension.GetString("Fish.welcomeTip", level));
        isFirst = level == 1;
        SetActive(giftBtn, !isFirst);
        SetActive(Bg, isFirst);
        SetText(coinText, Util.numberFormat(coin));
        coinVal = coin;
        if (card <= 0)
        {
            SetActive(cardObj, false);
        }
        else
        {
            SetActive(cardObj, true);
            SetText(cardText, Util.numberFormat(card));
        }
    }

    /// <summary>The gift button: hides itself and shows the gift window.</summary>
    public void OpenGiftWindow(GameObject btn)
    {
        if (__Hotfix_OpenGiftWindow is { } p)
        {
            p.Invoke(this, btn);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        SetActive(btn, false);
        SetActive(Bg, true);
    }

    /// <summary>The take button: the big dial for the welcome gift; in a battle the coins go to the own seat.</summary>
    public void TakeGift()
    {
        if (__Hotfix_TakeGift is { } p)
        {
            p.Invoke(this);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (isFirst)
        {
            (UIWiring.application?.uiManager as UIManager)?.CreateViewByType(Defines.ViewPrefab[Defines.ViewName.BigDialView]);
        }
        else if (BattleController.instance != null)
        {
            GlobeUtiles.CreateEffectCoin();
            GlobeUtiles.CreateEffectGem();
            Credit();
        }

        Close();
    }

    /// <summary>Credits the coins to the own seat 4 s after it starts; the pop-up stays open.</summary>
    public IEnumerator showGiftWindow()
    {
        if (__Hotfix_showGiftWindow is { } p)
        {
            yield return p.Invoke<object?>(this);
            yield break;
        }

        yield return new WaitForSeconds(4f);
        Credit();
    }

    /// <summary>Scales the pop-up out; a form goes back to the view manager, the battle's copy is destroyed.</summary>
    public new void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (UIForm != null)
        {
            base.Close();
            return;
        }

        // The copy placed in the in-battle panel is no form: nothing would take it back.
        var go = gameObject;
        if (Contents == null)
        {
            Corvanta.Engine.Object.Destroy(go);
            return;
        }

        Tweens.Scale(Contents, 0f, 0.4f).WithEase(Ease.InBack).WithTarget(Contents).WhenDone(() =>
        {
            isEndEndAction = true;
            if (go)
            {
                Corvanta.Engine.Object.Destroy(go);
            }
        });
    }

    // The coins reach the seat once, however the pop-up is taken.
    private void Credit()
    {
        if (_credited || BattleUIMainPanel.instance is not { } panel)
        {
            return;
        }

        _credited = true;
        panel.ChangePlayerData(Player.current?.CurGunPos ?? 0, coinVal, 0, 0, 0);
        BattleController.instance?.showGunUp();
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null)
        {
            text.text = value;
        }
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null)
        {
            go.SetActive(on);
        }
    }
}
