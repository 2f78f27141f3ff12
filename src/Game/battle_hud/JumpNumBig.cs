using System.Globalization;
using Corvanta.Engine;

namespace Ombrel;

/// <summary>The running counter label of a card flight above 50 pieces; loaded for its flight and destroyed after it.</summary>
public sealed class JumpNumBig : Behaviour
{
    /// <summary>Hot-fix slot of the constructor (runs after it).</summary>
    public static HotfixPatch? __Hotfix_ctor;

    /// <summary>Hot-fix slot of <see cref="Create"/>.</summary>
    public static HotfixPatch? __Hotfix_Create;

    /// <summary>Hot-fix slot of <see cref="Init"/>.</summary>
    public static HotfixPatch? __Hotfix_Init;

    /// <summary>Hot-fix slot of <see cref="SetText"/>.</summary>
    public static HotfixPatch? __Hotfix_SetText;

    /// <summary>The template, a game asset below "Fish/".</summary>
    public const string TemplatePath = "Prefab/Effect/JumpNumBig";

    /// <summary>The label's text.</summary>
    public Text? numText;

    /// <summary>Creates the label; a constructor patch runs after it.</summary>
    public JumpNumBig()
    {
        if (__Hotfix_ctor is { } p)
        {
            p.Invoke(this);
        }
    }

    /// <summary>Loads a label under the panel's UI layer, shows <paramref name="num"/> at a world position and hands its object on.</summary>
    public static void Create(int num, Vector3 pos, Action<GameObject>? act)
    {
        if (__Hotfix_Create is { } p)
        {
            p.Invoke(null, num, pos, act);
            return;
        }

        var layer = BattleUIMainPanel.instance is { } panel && panel.UIPanel != null ? panel.UIPanel.transform : null;
        GlobeUtiles.AddGameObjectByPfb(TemplatePath + AssetUtility.TemplateExtension, layer, go =>
        {
            if (go == null || go.GetComponent<JumpNumBig>() is not { } label)
            {
                return;
            }

            label.Init(num, pos);
            act?.Invoke(go);
        }, false);
    }

    /// <summary>Places the label and shows the number.</summary>
    public void Init(int num, Vector3 pos)
    {
        if (__Hotfix_Init is { } p)
        {
            p.Invoke(this, num, pos);
            return;
        }

        numText ??= GetComponentInChildren<Text>();
        transform.position = new Vector3(pos.x, pos.y, 0f);
        SetText(num);
    }

    /// <summary>Shows <paramref name="num"/>.</summary>
    public void SetText(int num)
    {
        if (__Hotfix_SetText is { } p)
        {
            p.Invoke(this, num);
            return;
        }

        if (numText != null)
        {
            numText.text = num.ToString(CultureInfo.InvariantCulture);
        }
    }
}
