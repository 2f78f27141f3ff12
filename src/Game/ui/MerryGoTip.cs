using Corvanta.Engine;

namespace Ombrel;

/// <summary>A free-standing marquee: its text runs to the left over 20 s, once or until destroyed.</summary>
public sealed class MerryGoTip : Behaviour
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>Create</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Set by the hot-fix module to run in place of <c>SetActive</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetActive;

    /// <summary>Set by the hot-fix module to run in place of <c>SetTextValue</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetTextValue;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public MerryGoTip()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The last started marquee.</summary>
    public static MerryGoTip? Instacne;

    /// <summary>The text.</summary>
    public Text? TextValue;

    /// <summary>Whether the marquee runs once.</summary>
    public bool isOnce;

    private Tween? _run;

    /// <summary>Called when a one-time run ends.</summary>
    public event SureEnterEventHandler? witchGo;

    /// <summary>Makes a marquee from the template "MerryGoTip" under <paramref name="parent"/>.</summary>
    public static MerryGoTip? Create(string text, Vector2 pos, Transform? parent, bool isOnce, SureEnterEventHandler? hander)
    {
        if (__Hotfix_Create is { } p)
        {
            return p.Invoke<MerryGoTip?>(null, text, pos, parent, isOnce, hander);
        }

        var go = UIWiring.templateFactory("MerryGoTip", parent, true);
        var tip = go != null ? go.GetComponent<MerryGoTip>() : null;
        if (tip == null)
        {
            return null;
        }

        if (go!.transform is RectTransform rt)
        {
            rt.anchoredPosition = pos;
        }

        tip.SetTextValue(text);
        if (hander != null)
        {
            tip.witchGo = hander;
        }

        tip.isOnce = isOnce;
        return tip;
    }

    /// <summary>Shows or hides the marquee.</summary>
    public void SetActive(bool isActive)
    {
        if (__Hotfix_SetActive is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        gameObject.SetActive(isActive);
    }

    /// <summary>Sets the text.</summary>
    public void SetTextValue(string values)
    {
        if (__Hotfix_SetTextValue is { } p)
        {
            p.Invoke(this, values);
            return;
        }

        if (TextValue != null)
        {
            TextValue.text = values ?? string.Empty;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        Instacne = this;
        if (TextValue == null)
        {
            return;
        }

        var rt = TextValue.rectTransform;
        _run = Tweens.MoveAnchoredAxis(rt, TweenAxis.X, -1500f, 20f).WithEase(Ease.Linear).WithSnapping();
        _run.WhenDone(() =>
        {
            if (!this)
            {
                return;
            }

            rt.anchoredPosition = Vector2.zero;
            if (isOnce)
            {
                witchGo?.Invoke();
                Destroy(gameObject);
            }
            else
            {
                _run?.Restart();
            }
        });
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _run?.Kill();
        if (Instacne == this)
        {
            Instacne = null;
        }

        base.OnDestroy();
    }
}
