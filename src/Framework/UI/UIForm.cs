using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The framework side of a form instance: its serial id, asset name, group and depth, and the
/// form logic on the same object whose slots it calls.
/// </summary>
public sealed class UIForm : Behaviour
{
    private UIFormLogic? _logic;

    /// <summary>The serial id of the current open.</summary>
    public int SerialId { get; private set; }

    /// <summary>The asset the form was made from.</summary>
    public string UIFormAssetName { get; private set; } = string.Empty;

    /// <summary>The form's object.</summary>
    public object Handle => gameObject;

    /// <summary>The group it is open in.</summary>
    public UIGroup? UIGroup { get; private set; }

    /// <summary>Depth inside the group (1 is the bottom).</summary>
    public int DepthInUIGroup { get; private set; }

    /// <summary>Whether opening it pauses the forms below.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    /// <summary>The form logic.</summary>
    public UIFormLogic? Logic => _logic ??= GetComponent<UIFormLogic>();

    internal void OnInit(int serialId, string assetName, UIGroup group, bool pauseCoveredUIForm, bool isNewInstance, object? userData)
    {
        SerialId = serialId;
        UIFormAssetName = assetName;
        UIGroup = group;
        DepthInUIGroup = 0;
        PauseCoveredUIForm = pauseCoveredUIForm;
        if (!isNewInstance)
        {
            return;
        }

        if (Logic == null)
        {
            throw new FrameworkException(Utility.Text.Format("UI form '{0}' has no form logic.", assetName));
        }

        Logic.UIForm = this;
        Logic.OnInit(userData);
    }

    internal void OnRecycle()
    {
        Logic?.OnRecycle();
        SerialId = 0;
        DepthInUIGroup = 0;
        PauseCoveredUIForm = true;
        UIGroup = null;
    }

    internal void OnOpen(object? userData) => Logic?.OnOpen(userData);

    internal void OnClose(bool isShutdown, object? userData) => Logic?.OnClose(isShutdown, userData);

    internal void OnPause() => Logic?.OnPause();

    internal void OnResume() => Logic?.OnResume();

    internal void OnCover() => Logic?.OnCover();

    internal void OnReveal() => Logic?.OnReveal();

    internal void OnRefocus(object? userData) => Logic?.OnRefocus(userData);

    internal void OnUpdate(float elapseSeconds, float realElapseSeconds) => Logic?.OnUpdate(elapseSeconds, realElapseSeconds);

    internal void OnDepthChanged(int uiGroupDepth, int depthInUIGroup)
    {
        DepthInUIGroup = depthInUIGroup;
        Logic?.OnDepthChanged(uiGroupDepth, depthInUIGroup);
    }
}
