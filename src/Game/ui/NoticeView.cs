using Corvanta.Engine;

namespace Ombrel;

/// <summary>The scrolling notice: its text runs from right to left every 15 s, once or until the view closes.</summary>
public sealed class NoticeView : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>SetText</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetText;

    /// <summary>Set by the hot-fix module to run in place of <c>SetAction</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetAction;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public NoticeView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Seconds of one run.</summary>
    public const float RunTime = 15f;

    /// <summary>Callback of a finished one-time run.</summary>
    public delegate void MoveOver();

    /// <summary>The text.</summary>
    public Text? content;

    /// <summary>The moving rectangle.</summary>
    public RectTransform? contentTrans;

    /// <summary>Called when a one-time run ends.</summary>
    public MoveOver? moveOver;

    /// <summary>Whether the notice runs once.</summary>
    public bool isOnce;

    private Tween? _run;

    /// <summary>Shows <paramref name="text"/> and starts the run.</summary>
    public void SetText(string text, bool isonce)
    {
        if (__Hotfix_SetText is { } p)
        {
            p.Invoke(this, text, isonce);
            return;
        }

        if (content != null)
        {
            content.text = text ?? string.Empty;
        }

        int width = Util.getTextWidth(text, 26);
        isOnce = isonce;
        if (contentTrans == null)
        {
            return;
        }

        _run?.Kill();
        contentTrans.anchoredPosition = Vector2.zero;
        var target = contentTrans;
        _run = Tweens.MoveAnchoredAxis(target, TweenAxis.X, -800f - width, RunTime).WithEase(Ease.Linear).WithSnapping();
        _run.WhenDone(() =>
        {
            if (!target)
            {
                return;
            }

            target.anchoredPosition = Vector2.zero;
            if (isOnce)
            {
                moveOver?.Invoke();

                // The run is over: close the view so that the next notice request is not dropped
                // as a duplicate of a view nobody can see.
                Close(true);
            }
            else
            {
                _run?.Restart();
            }
        });
    }

    /// <summary>Stores an action to call when a one-time run ends.</summary>
    public void SetAction(Action? action)
    {
        if (__Hotfix_SetAction is { } p)
        {
            p.Invoke(this, action);
            return;
        }

        if (action != null)
        {
            moveOver = () => action();
        }
    }

    /// <inheritdoc />
    protected override void OnClose(bool isShutdown, object? userData)
    {
        _run?.Kill();
        _run = null;
        base.OnClose(isShutdown, userData);
    }
}
