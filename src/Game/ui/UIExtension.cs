using System.Collections;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>
/// Static operations on the framework's UI component: open and close forms by path or by
/// forms-table id, look them up, and the fade routines.
/// </summary>
public static class UIExtension
{
    private const string NoticePath = "Public/NoticeView";

    /// <summary>Opens the form at <paramref name="path"/>; nothing when a form of that asset is loading or open.</summary>
    public static int? OpenUIForm(UIComponent? uiComponent, string path, object? userData = null)
    {
        if (uiComponent == null)
        {
            return null;
        }

        string assetName = AssetUtility.GetUIFormAsset(path ?? string.Empty);
        string group = path == NoticePath ? "Notice" : "PopUp";
        if (uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName))
        {
            return null;
        }

        return uiComponent.OpenUIForm(assetName, group, 50, false, userData);
    }

    /// <summary>Opens the form of a forms-table id.</summary>
    public static int? OpenUIForm(UIComponent? uiComponent, UIFormId id, object? userData = null) => OpenUIForm(uiComponent, (int)id, userData);

    /// <summary>Opens the form of a forms-table id.</summary>
    public static int? OpenUIForm(UIComponent? uiComponent, int id, object? userData = null)
    {
        var row = UIWiring.tables.GetUIForm(id);
        if (row == null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can not load UI form '{0}' from data table.", id));
            return null;
        }

        if (uiComponent == null)
        {
            return null;
        }

        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (!row.AllowMultiInstance && (uiComponent.IsLoadingUIForm(assetName) || uiComponent.HasUIForm(assetName)))
        {
            return null;
        }

        return uiComponent.OpenUIForm(assetName, row.UIGroupName, 50, row.PauseCoveredUIForm, userData);
    }

    /// <summary>Closes the framework form that <paramref name="form"/> belongs to.</summary>
    public static void CloseUIForm(UIComponent? uiComponent, UGuiForm? form)
    {
        // A view made outside the UI component (a sub-view) has no framework form to close.
        if (uiComponent == null || form == null || form.UIForm is not { } f || !uiComponent.IsValidUIForm(f))
        {
            return;
        }

        uiComponent.CloseUIForm(f);
    }

    /// <summary>Whether the form of <paramref name="id"/> is open (in <paramref name="groupName"/> when given).</summary>
    public static bool HasUIForm(UIComponent? uiComponent, int id, string groupName = "") => Find(uiComponent, id, groupName) != null;

    /// <summary>The open form of <paramref name="id"/> (in <paramref name="groupName"/> when given).</summary>
    public static UGuiForm? GetUIForm(UIComponent? uiComponent, int id, string groupName = "") => Find(uiComponent, id, groupName)?.Logic as UGuiForm;

    /// <summary>Fades a canvas group to <paramref name="alpha"/> over <paramref name="duration"/>.</summary>
    public static IEnumerator FadeToAlpha(CanvasGroup canvasGroup, float alpha, float duration)
    {
        float time = 0f;
        float start = canvasGroup.alpha;
        while (time < duration)
        {
            // Unscaled: a form that pauses the game (time scale 0) must still finish opening and closing.
            time += Time.unscaledDeltaTime;
            canvasGroup.alpha = Mathf.Lerp(start, alpha, duration > 0f ? time / duration : 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        canvasGroup.alpha = alpha;
    }

    /// <summary>Moves a slider to <paramref name="value"/> over <paramref name="duration"/>.</summary>
    public static IEnumerator SmoothValue(Slider slider, float value, float duration)
    {
        float time = 0f;
        float start = slider.value;
        while (time < duration)
        {
            time += Time.deltaTime;
            slider.value = Mathf.Lerp(start, value, duration > 0f ? time / duration : 1f);
            yield return WaitForEndOfFrame.Instance;
        }

        slider.value = value;
    }

    /// <summary>Not available on this platform.</summary>
    public static void OpenNativeDialog(DialogParams dialogParams) => throw new NotImplementedException("OpenNativeDialog");

    private static UIForm? Find(UIComponent? uiComponent, int id, string groupName)
    {
        var row = UIWiring.tables.GetUIForm(id);
        if (row == null || uiComponent == null)
        {
            return null;
        }

        string assetName = AssetUtility.GetUIFormAsset(row.AssetName);
        if (string.IsNullOrEmpty(groupName))
        {
            return uiComponent.GetUIForm(assetName);
        }

        return uiComponent.GetUIGroup(groupName)?.GetUIForm(assetName);
    }
}
