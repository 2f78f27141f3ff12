using Corvanta.Engine;

namespace Ombrel;

/// <summary>The common tip: a text over a background whose width follows the text.</summary>
public sealed class CommonTip : UITipView
{
    /// <summary>Hot-fix slot of the constructor.</summary>
    public static new HotfixPatch? __Hotfix_ctor;

    /// <summary>Set by the hot-fix module to run in place of <c>SetTipText</c>; null runs it as written.</summary>
    public static HotfixPatch? __Hotfix_SetTipText;

    /// <summary>Creates the component; a constructor patch runs after it.</summary>
    public CommonTip()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>The text.</summary>
    public Text? tipText;

    /// <summary>The background.</summary>
    public Image? img;

    /// <summary>Sets the text and sizes the background to it.</summary>
    public void SetTipText(string text)
    {
        if (__Hotfix_SetTipText is { } p)
        {
            p.Invoke(this, text);
            return;
        }

        if (tipText == null)
        {
            return;
        }

        tipText.text = text ?? string.Empty;
        Canvas.ForceUpdateCanvases();
        if (img != null)
        {
            img.rectTransform.sizeDelta = new Vector2(tipText.rectTransform.rect.width + 50f, 73f);
        }
    }
}
