using Corvanta.Engine;

namespace Ombrel;

/// <summary>The common message window: text, optional title and close button, a confirm handler and rising bubbles.</summary>
public sealed class CommonWindow : UIPopUpView
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>SetInfo</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetInfo;

    /// <summary>Set by the hot-fix module to run in place of <c>SetInfos</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetInfos;

    /// <summary>Set by the hot-fix module to run in place of <c>SetShaderEnable</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetShaderEnable;

    /// <summary>Set by the hot-fix module to run in place of <c>MainButtonClick</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_MainButtonClick;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public CommonWindow()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Texts of up to this many characters are centred.</summary>
    private const int CentredLength = 27;

    /// <summary>The bubble manager.</summary>
    public PopoManager? mPopoManager;

    /// <summary>The bubbles' anchors.</summary>
    public Transform[] mPopoTrans = [];

    /// <summary>For scripts; not read here.</summary>
    public bool HasCloseBtn;

    /// <summary>"Contents".</summary>
    public Transform? Root;

    /// <summary>"Contents/CloseBtn".</summary>
    public Transform? CloseBtn;

    /// <summary>"Contents/SureBtn".</summary>
    public Transform? SureBtn;

    /// <summary>"Contents/Text".</summary>
    public Text? infoText;

    /// <summary>"Contents/TitleBar/Text".</summary>
    public Text? titleText;

    /// <summary>The dimming background on the window's own object.</summary>
    public Image? shader;

    /// <summary>The plain confirm action.</summary>
    public Action? act;

    /// <summary>The confirm handler.</summary>
    public event SureEnterEventHandler? witchGo;

    /// <summary>Fills the window; <paramref name="surehander"/> replaces the stored handler.</summary>
    public void SetInfo(string infotext, bool hasclose, string title, SureEnterEventHandler? surehander, bool isSmall)
    {
        if (__Hotfix_SetInfo is { } p)
        {
            p.Invoke(this, infotext, hasclose, title, surehander, isSmall);
            return;
        }

        Fill(infotext, hasclose, title, isSmall);
        if (surehander != null)
        {
            witchGo = surehander;
        }
    }

    /// <summary>Fills the window; <paramref name="surehander"/> replaces the stored action.</summary>
    public void SetInfos(string infotext, bool hasclose, string title, Action? surehander, bool isSmall)
    {
        if (__Hotfix_SetInfos is { } p)
        {
            p.Invoke(this, infotext, hasclose, title, surehander, isSmall);
            return;
        }

        Fill(infotext, hasclose, title, isSmall);
        if (surehander != null)
        {
            act = surehander;
        }
    }

    /// <summary>Hides the dimming background when <paramref name="isActive"/>, shows it otherwise.</summary>
    public void SetShaderEnable(bool isActive)
    {
        if (__Hotfix_SetShaderEnable is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        if (shader != null)
        {
            shader.enabled = !isActive;
        }
    }

    /// <summary>Close and confirm buttons.</summary>
    public void MainButtonClick(GameObject go)
    {
        if (__Hotfix_MainButtonClick is { } p)
        {
            p.Invoke(this, go);
            return;
        }

        AudioManager.Play3DSound(Defines.MusicType.UIsel);
        if (CloseBtn != null && go == CloseBtn.gameObject)
        {
            Close();
        }
        else if (SureBtn != null && go == SureBtn.gameObject)
        {
            KeyValueStore.SetInt("autoLogin", 0);
            witchGo?.Invoke();
            act?.Invoke();
            Close();
        }
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Root = transform.Find("Contents");
        shader = GetComponent<Image>();
        if (Root != null)
        {
            infoText = Root.Find("Text")?.GetComponent<Text>();
            titleText = Root.Find("TitleBar/Text")?.GetComponent<Text>();
            CloseBtn = Root.Find("CloseBtn");
            SureBtn = Root.Find("SureBtn");
        }

        if (CloseBtn != null)
        {
            EventTriggerListener.Get(CloseBtn.gameObject).onClick = MainButtonClick;
        }

        if (SureBtn != null)
        {
            EventTriggerListener.Get(SureBtn.gameObject).onClick = MainButtonClick;
        }
    }

    private void Fill(string infotext, bool hasclose, string title, bool isSmall)
    {
        if (mPopoManager != null)
        {
            mPopoManager.InitPopoManager(mPopoTrans);
        }

        if (isSmall && Root != null)
        {
            Root.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        }

        if (infoText != null)
        {
            infoText.text = infotext ?? string.Empty;
            if ((infotext ?? string.Empty).Length <= CentredLength)
            {
                infoText.alignment = TextAlignment.MiddleCenter;
            }
        }

        if (!string.IsNullOrEmpty(title) && titleText != null)
        {
            titleText.text = title;
        }

        if (CloseBtn != null)
        {
            CloseBtn.gameObject.SetActive(hasclose);
        }
    }
}
