using Corvanta.Engine;

namespace Ombrel;

/// <summary>A timed tip: scales in, holds, scales out, and closes itself 2 s after it opened.</summary>
public class UITipView : UGuiForm
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>SetDurTime</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetDurTime;

    /// <summary>Set by the hot-fix module to run in place of <c>Close</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_Close;

    /// <summary>Set by the hot-fix module to run in place of <c>OnOpen</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_OnOpen;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public UITipView()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Seconds after the open at which the tip closes.</summary>
    public const float CloseDelay = 2f;

    /// <summary>Seconds the tip stays fully shown.</summary>
    public float showTimp = 3f;

    /// <summary>Image of the child "Image".</summary>
    public Image? Bgimg;

    /// <summary>Sets how long the tip stays fully shown (takes effect at the next open).</summary>
    public void SetDurTime(float time)
    {
        if (__Hotfix_SetDurTime is { } p)
        {
            p.Invoke(this, time);
            return;
        }

        showTimp = time;
    }

    /// <summary>The fading close when <paramref name="isActive"/>.</summary>
    public new void Close(bool isActive)
    {
        if (__Hotfix_Close is { } p)
        {
            p.Invoke(this, isActive);
            return;
        }

        if (isActive)
        {
            Close();
        }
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
        transform.localScale = new Vector3(0f, 0f, 1f);
        Bgimg = transform.Find("Image")?.GetComponent<Image>();
        Tweens.Kill(transform);
        Tweens.Sequence()
            .Append(Tweens.Scale(transform, 1f, 0.4f).WithEase(Ease.OutBack))
            .AppendInterval(showTimp)
            .Append(Tweens.Scale(transform, 0f, 0.4f).WithEase(Ease.OutBack))
            .WithTarget(transform);
        CancelInvoke(nameof(CloseAfterDelay));
        Invoke(nameof(CloseAfterDelay), CloseDelay);
    }

    private void CloseAfterDelay() => Close();
}
