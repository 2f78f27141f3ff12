using Corvanta.Engine;

namespace Ombrel;

/// <summary>A form that pops or slides its content panel in on every open.</summary>
public class UIListView : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>OnOpen</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Set by the hot-fix module to run in place of <c>Close</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public UIListView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Design width of the screen, the slide distance.</summary>
    public const float SlideDistance = 1334f;

    /// <summary>For scripts; false when the opening motion starts.</summary>
    public bool isEndBeginAction;

    /// <summary>For scripts.</summary>
    public bool isEndEndAction;

    /// <summary>The view's background image.</summary>
    public Image? BgImg;

    /// <summary>Child "Contents".</summary>
    public Transform? Contents;

    /// <summary>Child "contentPanel" of <see cref="Contents"/>.</summary>
    public Transform? ContentPanel;

    /// <summary>Child "popView", may be absent.</summary>
    public Transform? popView;

    /// <summary>The scroll view on <see cref="ContentPanel"/>.</summary>
    public ScrollRect? scrollrect;

    /// <summary>The fading close.</summary>
    public override void Close()
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this);
            return;
        }

        base.Close();
    }

    /// <inheritdoc />
    protected override void OnOpen(object? userData)
    {
        if (__Hotfix_OnOpen is { } p)
        {
            p.Invoke(this, userData);
            return;
        }

        base.OnOpen(userData);
        if (Contents == null)
        {
            BgImg = GetComponent<Image>();
            Contents = transform.Find("Contents");
            ContentPanel = Contents?.Find("contentPanel");
            popView = transform.Find("popView");
            scrollrect = ContentPanel != null ? ContentPanel.GetComponent<ScrollRect>() : null;
        }

        if (ContentPanel == null)
        {
            return;
        }

        Tweens.Kill(ContentPanel);
        if (popView != null)
        {
            ContentPanel.localScale = Vector3.zero;
            isEndBeginAction = false;
            Tweens.Scale(ContentPanel, 1f, 0.4f).WithEase(Ease.OutBack);
        }
        else
        {
            var home = ContentPanel.localPosition;
            ContentPanel.localPosition = home + new Vector3(SlideDistance, 0f, 0f);
            isEndBeginAction = false;
            Tweens.MoveLocal(ContentPanel, home, 0.3f).WithEase(Ease.Linear);
        }
    }
}

/// <summary>A form that loads sub-views into itself.</summary>
public class UIItem : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>ShowItemByPath</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_ShowItemByPath;

    /// <summary>Set by the hot-fix module to run in place of <c>ShowItemByPathInParent</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_ShowItemByPathInParent;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public UIItem()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Loads the sub-view at <paramref name="path"/> into the child at <paramref name="parent"/>.</summary>
    public void ShowItemByPath(string path, string? parent, Action<GameObject>? act)
    {
        if (__Hotfix_ShowItemByPath is { } p)
        {
            p.Invoke(this, path, parent, act);
            return;
        }

        var target = string.IsNullOrEmpty(parent) ? transform : transform.Find(parent);
        if (target == null)
        {
            return;
        }

        base.ShowItemByPathInParent(path, target, act);
    }

    /// <summary>Loads the sub-view at <paramref name="path"/> under <paramref name="parent"/>.</summary>
    public new void ShowItemByPathInParent(string path, Transform? parent, Action<GameObject>? act)
    {
        if (__Hotfix_ShowItemByPathInParent is { } p)
        {
            p.Invoke(this, path, parent, act);
            return;
        }

        base.ShowItemByPathInParent(path, parent, act);
    }
}

/// <summary>Base of the full-screen views.</summary>
public class UIMainView : UGuiForm
{
}

/// <summary>The lobby's form; its content is driven by its script.</summary>
public sealed class MainView : UIMainView
{
    /// <summary>Writes a trace.</summary>
    public void PrintClick() => Log.Info("clicked");
}

/// <summary>An empty full-screen view.</summary>
public sealed class LoadingView : UIMainView
{
}
