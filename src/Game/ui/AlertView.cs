using System.Collections;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The modal alert with one or two buttons and a banner advert above it while it is open.</summary>
public sealed class AlertView : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>setTitle</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setTitle;

    /// <summary>Set by the hot-fix module to run in place of <c>setText</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setText;

    /// <summary>Set by the hot-fix module to run in place of <c>setConfirmButton</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setConfirmButton;

    /// <summary>Set by the hot-fix module to run in place of <c>setCancelButton</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setCancelButton;

    /// <summary>Set by the hot-fix module to run in place of <c>setConfimBtnOnly</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setConfimBtnOnly;

    /// <summary>Set by the hot-fix module to run in place of <c>setConfirmBtnByLua</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setConfirmBtnByLua;

    /// <summary>Set by the hot-fix module to run in place of <c>setCancelBtnByLua</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_setCancelBtnByLua;

    /// <summary>Set by the hot-fix module to run in place of <c>OnConfirmButtonClicked</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnConfirmButtonClicked;

    /// <summary>Set by the hot-fix module to run in place of <c>OnCancelButtonClicked</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnCancelButtonClicked;

    /// <summary>Set by the hot-fix module to run in place of <c>PlayAnim</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_PlayAnim;

    /// <summary>Set by the hot-fix module to run in place of <c>StopAllAction</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_StopAllAction;

    /// <summary>Set by the hot-fix module to run in place of <c>Close</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public AlertView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>True from a button press that closes the alert (or its <see cref="Close()"/>) until it has closed.</summary>
    internal bool IsClosing { get; private set; }

    /// <summary>Confirm callback.</summary>
    public delegate void OnConfirmButtonClickerDelegate();

    /// <summary>Cancel callback.</summary>
    public delegate void OnCancelButtonClickerDelegate();

    /// <summary>False while the pop-in starts.</summary>
    public bool isEndBeginAction;

    /// <summary>True once the pop-out has finished.</summary>
    public bool isEndEndAction;

    /// <summary>The background.</summary>
    public Image? BgImg;

    /// <summary>The part that scales.</summary>
    public Transform? Contents;

    /// <summary>The message.</summary>
    public Text? text;

    /// <summary>The heading above the message.</summary>
    public Text? title;

    /// <summary>Confirm button of the two-button layout.</summary>
    public Button? confrmButton;

    /// <summary>Confirm button of the one-button layout.</summary>
    public Button? confrmButton1;

    /// <summary>The button that closes the alert without confirming.</summary>
    public Button? cancelButton;

    /// <summary>Runs on confirm.</summary>
    public OnConfirmButtonClickerDelegate? OnConfirmButtonClicker;

    /// <summary>Runs on cancel.</summary>
    public OnCancelButtonClickerDelegate? OnCalcelButtonClicker;

    /// <summary>The advert banner shown while open.</summary>
    public object? banner;

    /// <summary>Whether a button press closes the alert.</summary>
    public bool closeOnClickButton = true;

    /// <summary>Sets the title.</summary>
    public void setTitle(string str)
    {
        if (__Hotfix_setTitle is { } p)
        {
            p.Invoke(this, str);
            return;
        }

        if (title != null)
        {
            title.text = str ?? string.Empty;
        }
    }

    /// <summary>Sets the message.</summary>
    public void setText(string str)
    {
        if (__Hotfix_setText is { } p)
        {
            p.Invoke(this, str);
            return;
        }

        if (text != null)
        {
            text.text = str ?? string.Empty;
        }
    }

    /// <summary>Stores the confirm callback and picks the layout.</summary>
    public void setConfirmButton(OnConfirmButtonClickerDelegate? cb, bool showConfimBtnOnly = false)
    {
        if (__Hotfix_setConfirmButton is { } p)
        {
            p.Invoke(this, cb, showConfimBtnOnly);
            return;
        }

        OnConfirmButtonClicker = cb;
        Layout(showConfimBtnOnly);
    }

    /// <summary>Stores the cancel callback; two-button layout.</summary>
    public void setCancelButton(OnCancelButtonClickerDelegate? cb)
    {
        if (__Hotfix_setCancelButton is { } p)
        {
            p.Invoke(this, cb);
            return;
        }

        OnCalcelButtonClicker = cb;
        Layout(false);
    }

    /// <summary>Picks the layout only.</summary>
    public void setConfimBtnOnly(bool showConfimBtnOnly = false)
    {
        if (__Hotfix_setConfimBtnOnly is { } p)
        {
            p.Invoke(this, showConfimBtnOnly);
            return;
        }

        Layout(showConfimBtnOnly);
    }

    /// <summary>Script form of <see cref="setConfirmButton"/>.</summary>
    public void setConfirmBtnByLua(Action? action, bool showConfimBtnOnly = false)
    {
        if (__Hotfix_setConfirmBtnByLua is { } p)
        {
            p.Invoke(this, action, showConfimBtnOnly);
            return;
        }

        if (action != null)
        {
            setConfirmButton(() => action(), showConfimBtnOnly);
        }
    }

    /// <summary>Script form of <see cref="setCancelButton"/>.</summary>
    public void setCancelBtnByLua(Action? action)
    {
        if (__Hotfix_setCancelBtnByLua is { } p)
        {
            p.Invoke(this, action);
            return;
        }

        if (action != null)
        {
            setCancelButton(() => action());
        }
    }

    /// <summary>Confirm pressed.</summary>
    public void OnConfirmButtonClicked()
    {
        if (__Hotfix_OnConfirmButtonClicked is { } p)
        {
            p.Invoke(this);
            return;
        }

        // Marked before the callback runs, so an alert the callback opens waits for this one to close.
        IsClosing |= closeOnClickButton;
        OnConfirmButtonClicker?.Invoke();
        if (closeOnClickButton)
        {
            Close();
        }
    }

    /// <summary>Cancel pressed.</summary>
    public void OnCancelButtonClicked()
    {
        if (__Hotfix_OnCancelButtonClicked is { } p)
        {
            p.Invoke(this);
            return;
        }

        IsClosing |= closeOnClickButton;
        OnCalcelButtonClicker?.Invoke();
        if (closeOnClickButton)
        {
            Close();
        }
    }

    /// <summary>Starts the pop-in.</summary>
    public void PlayAnim()
    {
        if (__Hotfix_PlayAnim is { } p)
        {
            p.Invoke(this);
            return;
        }

        StopAllAction();
        if (Contents != null)
        {
            StartCoroutine(OpenAnim());
        }
    }

    /// <summary>Pauses the tweens of background and contents.</summary>
    public void StopAllAction()
    {
        if (__Hotfix_StopAllAction is { } p)
        {
            p.Invoke(this);
            return;
        }

        if (BgImg != null)
        {
            Tweens.Pause(BgImg);
        }

        if (Contents != null)
        {
            Tweens.Pause(Contents);
        }
    }

    /// <summary>The pop-in routine.</summary>
    public IEnumerator OpenAnim()
    {
        if (Contents == null)
        {
            yield break;
        }

        Contents.localScale = Vector3.zero;
        isEndBeginAction = false;
        Tweens.Scale(Contents, 1f, 0.4f).WithEase(Ease.OutBack);
        if (BgImg != null)
        {
            isEndBeginAction = true;
        }

        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>Scales the contents out in 0.3 s, then closes at once; hides the banner.</summary>
    public override void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        isEndEndAction = false;
        IsClosing = true;
        if (banner != null)
        {
            UIWiring.application?.HideBanner(banner);
        }

        if (Contents == null)
        {
            isEndEndAction = true;
            Close(true);
            return;
        }

        Tweens.Scale(Contents, 0f, 0.3f).WithEase(Ease.InBack).WhenDone(() =>
        {
            isEndEndAction = true;
            Close(true);
        });
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        IsClosing = false;
        Layout(true);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (transform.parent != null)
        {
            transform.SetAsLastSibling();
        }

        if (Contents == null)
        {
            BgImg = GetComponent<Image>();
            Contents = transform.Find("Contents");
        }

        if (Contents != null)
        {
            PlayAnim();
            banner = UIWiring.application?.ShowBanner(Vector2.zero, "top", Vector2.zero);
        }
    }

    private void Layout(bool oneButton)
    {
        Show(confrmButton, !oneButton);
        Show(confrmButton1, oneButton);
        Show(cancelButton, !oneButton);
    }

    private static void Show(Button? b, bool on)
    {
        if (b != null)
        {
            b.gameObject.SetActive(on);
        }
    }
}
