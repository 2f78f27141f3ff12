using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>One form group as the launcher scene sets it up.</summary>
public sealed class UIGroupSetting
{
    /// <summary>The group's name.</summary>
    public string m_Name = string.Empty;

    /// <summary>The group's depth.</summary>
    public int m_Depth;
}

/// <summary>
/// The UI component: form groups (from the launcher scene, in their listed order) and the
/// forms opened in them (see <see cref="UIManager"/>). Each group gets an object under the
/// instance root carrying its helper component (the type named by
/// <see cref="m_UIGroupHelperTypeName"/>, by default <see cref="DefaultUIGroupHelper"/>).
/// Open, close and update events go through the event component.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    /// <summary>The groups.</summary>
    public UIGroupSetting[] m_UIGroups = [];

    /// <summary>Unused form instances kept for reuse.</summary>
    public int m_InstanceCapacity = 16;

    /// <summary>Full type name of the group helper component.</summary>
    public string m_UIGroupHelperTypeName = string.Empty;

    /// <summary>The object form groups are placed under; made at creation when unset.</summary>
    public Transform? m_InstanceRoot;

    private readonly UIManager _manager = new();
    private bool _groupsMade;

    /// <summary>The UI manager that does the work; the component only carries its settings.</summary>
    public UIManager Manager => _manager;

    /// <summary>The object groups are placed under.</summary>
    public Transform? InstanceRoot => m_InstanceRoot;

    /// <summary>Number of groups.</summary>
    public int UIGroupCount => _manager.UIGroupCount;

    /// <summary>Installs the form helper.</summary>
    public void SetUIFormHelper(IUIFormHelper helper) => _manager.SetUIFormHelper(helper);

    /// <summary>True when the group exists.</summary>
    public bool HasUIGroup(string uiGroupName) => _manager.HasUIGroup(uiGroupName);

    /// <summary>The group, or null.</summary>
    public UIGroup? GetUIGroup(string uiGroupName) => _manager.GetUIGroup(uiGroupName);

    /// <summary>Every group.</summary>
    public UIGroup[] GetAllUIGroups() => _manager.GetAllUIGroups();

    /// <summary>Adds a group with a helper object under the instance root.</summary>
    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        if (_manager.HasUIGroup(uiGroupName))
        {
            return false;
        }

        var go = new GameObject(Utility.Text.Format("UI Group - {0}", uiGroupName));
        go.transform.SetParent(m_InstanceRoot, false);
        var helperType = string.IsNullOrEmpty(m_UIGroupHelperTypeName) ? typeof(DefaultUIGroupHelper) : Utility.Assembly.GetType(m_UIGroupHelperTypeName);
        if (helperType == null || !typeof(UIGroupHelperBase).IsAssignableFrom(helperType))
        {
            FrameworkLog.Error("[UI]UI group helper type '{0}' is invalid; the default helper is used.", m_UIGroupHelperTypeName);
            helperType = typeof(DefaultUIGroupHelper);
        }

        var helper = (UIGroupHelperBase)go.AddComponent(helperType)!;
        return _manager.AddUIGroup(uiGroupName, depth, helper);
    }

    /// <summary>Opens a form; answers its serial id (-1 when refused).</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null, bool allowMultiInstance = true)
    {
        EnsureGroups();
        return _manager.OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData, allowMultiInstance);
    }

    /// <summary>True when a form of the serial id is open.</summary>
    public bool HasUIForm(int serialId) => _manager.HasUIForm(serialId);

    /// <summary>True when a form of the asset is open.</summary>
    public bool HasUIForm(string uiFormAssetName) => _manager.HasUIForm(uiFormAssetName);

    /// <summary>The form of the serial id, or null.</summary>
    public UIForm? GetUIForm(int serialId) => _manager.GetUIForm(serialId);

    /// <summary>A form of the asset, or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName) => _manager.GetUIForm(uiFormAssetName);

    /// <summary>Every form of the asset.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName) => _manager.GetUIForms(uiFormAssetName);

    /// <summary>Every open form.</summary>
    public UIForm[] GetAllLoadedUIForms() => _manager.GetAllLoadedUIForms();

    /// <summary>Serial ids still loading.</summary>
    public int[] GetAllLoadingUIFormSerialIds() => _manager.GetAllLoadingUIFormSerialIds();

    /// <summary>True while the form of the serial id is loading.</summary>
    public bool IsLoadingUIForm(int serialId) => _manager.IsLoadingUIForm(serialId);

    /// <summary>True while a form of the asset is loading.</summary>
    public bool IsLoadingUIForm(string uiFormAssetName) => _manager.IsLoadingUIForm(uiFormAssetName);

    /// <summary>True when the form is open through this component.</summary>
    public bool IsValidUIForm(UIForm? uiForm) => _manager.IsValidUIForm(uiForm);

    /// <summary>Closes a form by serial id.</summary>
    public void CloseUIForm(int serialId, object? userData = null) => _manager.CloseUIForm(serialId, userData);

    /// <summary>Closes a form.</summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null) => _manager.CloseUIForm(uiForm, userData);

    /// <summary>Closes every open form.</summary>
    public void CloseAllLoadedUIForms(object? userData = null) => _manager.CloseAllLoadedUIForms(userData);

    /// <summary>Drops every form still loading.</summary>
    public void CloseAllLoadingUIForms() => _manager.CloseAllLoadingUIForms();

    /// <summary>Brings a form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null) => _manager.RefocusUIForm(uiForm, userData);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (m_InstanceRoot == null)
        {
            var root = new GameObject("UI Form Instances");
            root.transform.SetParent(transform, false);
            m_InstanceRoot = root.transform;
        }

        _manager.InstanceCapacity = m_InstanceCapacity;
        _manager.OpenSucceeded += (form, duration, userData) => FrameworkEvents.Fire(this, OpenUIFormSuccessEventArgs.Create(form, duration, userData));
        _manager.OpenFailed += (serial, asset, group, pause, error, userData) => FrameworkEvents.Fire(this, OpenUIFormFailureEventArgs.Create(serial, asset, group, pause, error, userData));
        _manager.OpenUpdated += (serial, asset, group, pause, progress, userData) => FrameworkEvents.Fire(this, OpenUIFormUpdateEventArgs.Create(serial, asset, group, pause, progress, userData));
        _manager.Closed += (serial, asset, group, userData) => FrameworkEvents.Fire(this, CloseUIFormCompleteEventArgs.Create(serial, asset, group, userData));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        EnsureGroups();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.Shutdown();

    private void EnsureGroups()
    {
        if (FrameworkRegistry.GetComponent<ResourceComponent>() is { } resources)
        {
            _manager.SetResourceManager(resources.Manager);
        }

        if (_groupsMade)
        {
            return;
        }

        _groupsMade = true;
        foreach (var group in m_UIGroups ?? [])
        {
            if (group == null || !AddUIGroup(group.m_Name, group.m_Depth))
            {
                FrameworkLog.Warning("[UI]UI group '{0}' is invalid or repeated.", group?.m_Name);
            }
        }
    }
}
