namespace Corvanta.Framework;

/// <summary>
/// Opens, closes and reuses forms. An open answers a serial id at once; the form asset is
/// loaded through the resource manager (a closed instance of the same asset is reused without a
/// load), instantiated by the form helper and opened into its group. Forms closed while still
/// loading are dropped when their asset arrives. Closed instances go back to a pool (at most
/// <see cref="InstanceCapacity"/> unused ones; the oldest is released beyond that). Only forms
/// opened here are ever closed here: a form placed in a scene is never touched.
/// </summary>
public sealed class UIManager
{
    private readonly Dictionary<string, UIGroup> _groups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> _groupOrder = [];
    private readonly Dictionary<int, string> _loading = [];
    private readonly HashSet<int> _releaseOnLoad = [];
    private readonly LinkedList<(string AssetName, object? Asset, object Instance)> _pool = new();
    private readonly List<UIForm> _destroyedScratch = [];
    private readonly Dictionary<object, object?> _assetOfInstance = new(ReferenceEqualityComparer.Instance);
    private ResourceManager? _resources;
    private IUIFormHelper _helper = new DefaultUIFormHelper();
    private int _serial;
    private bool _shuttingDown;

    /// <summary>Unused instances kept for reuse.</summary>
    public int InstanceCapacity { get; set; } = 16;

    /// <summary>Number of groups.</summary>
    public int UIGroupCount => _groupOrder.Count;

    /// <summary>Unused instances in the pool.</summary>
    public int PooledInstanceCount => _pool.Count;

    /// <summary>Raised when a form opened.</summary>
    public event Action<UIForm, float, object?>? OpenSucceeded;

    /// <summary>Raised when an open failed: serial id, asset, group, pause flag, message, user data.</summary>
    public event Action<int, string, string, bool, string, object?>? OpenFailed;

    /// <summary>Raised when the load of a form progressed.</summary>
    public event Action<int, string, string, bool, float, object?>? OpenUpdated;

    /// <summary>Raised when a form closed: serial id, asset, group, user data.</summary>
    public event Action<int, string, UIGroup, object?>? Closed;

    /// <summary>Uses the resource manager for form assets.</summary>
    public void SetResourceManager(ResourceManager resources) => _resources = resources ?? throw new ArgumentNullException(nameof(resources));

    /// <summary>Installs the form helper.</summary>
    public void SetUIFormHelper(IUIFormHelper helper) => _helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>True when the group exists.</summary>
    public bool HasUIGroup(string uiGroupName) => uiGroupName != null && _groups.ContainsKey(uiGroupName);

    /// <summary>The group, or null.</summary>
    public UIGroup? GetUIGroup(string uiGroupName) => uiGroupName == null ? null : _groups.GetValueOrDefault(uiGroupName);

    /// <summary>Every group, in creation order.</summary>
    public UIGroup[] GetAllUIGroups() => [.. _groupOrder];

    /// <summary>Adds a group; false when the name exists.</summary>
    public bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper helper)
    {
        if (string.IsNullOrEmpty(uiGroupName) || _groups.ContainsKey(uiGroupName))
        {
            return false;
        }

        var group = new UIGroup(uiGroupName, uiGroupDepth, helper ?? throw new ArgumentNullException(nameof(helper)));
        _groups.Add(uiGroupName, group);
        _groupOrder.Add(group);
        return true;
    }

    /// <summary>
    /// Opens a form of the asset in the group; answers its serial id, or -1 when the group does
    /// not exist or the asset is already open or loading and several instances are not allowed.
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null, bool allowMultiInstance = true)
    {
        Corvanta.Engine.MainThread.AssertMainThread();
        if (string.IsNullOrEmpty(uiFormAssetName))
        {
            FrameworkLog.Error("[UI]UI form asset name is invalid.");
            return -1;
        }

        var group = GetUIGroup(uiGroupName);
        if (group == null)
        {
            FrameworkLog.Error("[UI]UI group '{0}' is not exist; '{1}' is not opened.", uiGroupName, uiFormAssetName);
            return -1;
        }

        if (!allowMultiInstance && (HasUIForm(uiFormAssetName) || IsLoadingUIForm(uiFormAssetName)))
        {
            FrameworkLog.Warning("[UI]UI form '{0}' is open or loading already and allows one instance.", uiFormAssetName);
            return -1;
        }

        var serialId = ++_serial;
        if (TakePooled(uiFormAssetName) is { } instance)
        {
            Open(serialId, uiFormAssetName, group, instance, pauseCoveredUIForm, isNewInstance: false, 0f, userData);
            return serialId;
        }

        if (_resources == null)
        {
            Fail(serialId, uiFormAssetName, uiGroupName, pauseCoveredUIForm, "no resource manager", userData);
            return serialId;
        }

        _loading.Add(serialId, uiFormAssetName);
        _resources.LoadAsset(uiFormAssetName, null, priority, new LoadAssetCallbacks(
            (name, asset, duration, _) => Loaded(serialId, name, group, asset, pauseCoveredUIForm, duration, userData),
            (name, status, error, _) => LoadFailed(serialId, name, uiGroupName, pauseCoveredUIForm, status, error, userData),
            (name, progress, _) => OpenUpdated?.Invoke(serialId, name, uiGroupName, pauseCoveredUIForm, progress, userData)));
        return serialId;
    }

    /// <summary>True when a form of the serial id is open.</summary>
    public bool HasUIForm(int serialId) => _groupOrder.Any(g => g.HasUIForm(serialId));

    /// <summary>True when a form of the asset is open.</summary>
    public bool HasUIForm(string uiFormAssetName) => _groupOrder.Any(g => g.HasUIForm(uiFormAssetName));

    /// <summary>The open form of the serial id, or null.</summary>
    public UIForm? GetUIForm(int serialId) => _groupOrder.Select(g => g.GetUIForm(serialId)).FirstOrDefault(f => f != null);

    /// <summary>An open form of the asset, or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName) => _groupOrder.Select(g => g.GetUIForm(uiFormAssetName)).FirstOrDefault(f => f != null);

    /// <summary>Every open form of the asset.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName) => _groupOrder.SelectMany(g => g.GetUIForms(uiFormAssetName)).ToArray();

    /// <summary>Every open form.</summary>
    public UIForm[] GetAllLoadedUIForms() => _groupOrder.SelectMany(g => g.GetAllUIForms()).ToArray();

    /// <summary>Serial ids of the forms still loading.</summary>
    public int[] GetAllLoadingUIFormSerialIds() => [.. _loading.Keys];

    /// <summary>True while the form of the serial id is loading.</summary>
    public bool IsLoadingUIForm(int serialId) => _loading.ContainsKey(serialId);

    /// <summary>True while a form of the asset is loading.</summary>
    public bool IsLoadingUIForm(string uiFormAssetName) => _loading.ContainsValue(uiFormAssetName);

    /// <summary>True when the form is open through this manager.</summary>
    public bool IsValidUIForm(UIForm? uiForm) => uiForm != null && uiForm && uiForm.UIGroup != null && uiForm.UIGroup.HasUIForm(uiForm.SerialId);

    /// <summary>Closes the form of the serial id, or drops it while it is still loading.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        if (_loading.Remove(serialId))
        {
            _releaseOnLoad.Add(serialId);
            return;
        }

        var form = GetUIForm(serialId);
        if (form == null)
        {
            FrameworkLog.Warning("[UI]can not find UI form '{0}' to close.", serialId);
            return;
        }

        CloseUIForm(form, userData);
    }

    /// <summary>Closes an open form; a form not opened through this manager is left alone.</summary>
    public void CloseUIForm(UIForm uiForm, object? userData = null)
    {
        Corvanta.Engine.MainThread.AssertMainThread();
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup;
        if (group == null || !group.RemoveUIForm(uiForm))
        {
            FrameworkLog.Warning("[UI]UI form '{0}' was not opened through the UI component and is left alone.", uiForm.name);
            return;
        }

        var serialId = uiForm.SerialId;
        var assetName = uiForm.UIFormAssetName;
        try
        {
            uiForm.OnClose(_shuttingDown, userData);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[UI]form '{0}' failed in its close: {1}", assetName, ex.Message);
        }

        group.Refresh();
        Closed?.Invoke(serialId, assetName, group, userData);
        Recycle(uiForm, assetName);
    }

    /// <summary>Closes every open form.</summary>
    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (var form in GetAllLoadedUIForms())
        {
            if (IsValidUIForm(form))
            {
                CloseUIForm(form, userData);
            }
        }
    }

    /// <summary>Drops every form still loading.</summary>
    public void CloseAllLoadingUIForms()
    {
        foreach (var serialId in _loading.Keys)
        {
            _releaseOnLoad.Add(serialId);
        }

        _loading.Clear();
    }

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm uiForm, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(uiForm);
        var group = uiForm.UIGroup;
        if (group == null || !group.RefocusUIForm(uiForm))
        {
            FrameworkLog.Warning("[UI]UI form '{0}' is not open and can not be refocused.", uiForm.name);
            return;
        }

        group.Refresh();
        uiForm.OnRefocus(userData);
    }

    /// <summary>Runs the open forms' update slots, after dropping forms whose object was destroyed while open.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        foreach (var group in _groupOrder)
        {
            _destroyedScratch.Clear();
            group.RemoveDestroyed(_destroyedScratch);
            if (_destroyedScratch.Count > 0)
            {
                foreach (var form in _destroyedScratch)
                {
                    FrameworkLog.Warning("[UI]UI form '{0}' was destroyed while open; it is dropped, not pooled.", form.UIFormAssetName);
                    _assetOfInstance.Remove(form.Handle);
                }

                group.Refresh();
            }

            group.Update(elapseSeconds, realElapseSeconds);
        }
    }

    /// <summary>True for an instance that must not be kept for reuse: destroyed, or on its way out this frame.</summary>
    private static bool Gone(object instance) => instance is Corvanta.Engine.GameObject go && go.isBeingDestroyed;

    /// <summary>Closes everything (with the shut-down flag) and releases the pool.</summary>
    public void Shutdown()
    {
        _shuttingDown = true;
        CloseAllLoadedUIForms();
        CloseAllLoadingUIForms();
        while (_pool.Count > 0)
        {
            ReleaseOldest();
        }
    }

    private object? TakePooled(string assetName)
    {
        for (var node = _pool.First; node != null;)
        {
            var next = node.Next;
            if (Gone(node.Value.Instance))
            {
                // Destroyed after it was pooled: forget it, and reuse nothing of it.
                _pool.Remove(node);
                _assetOfInstance.Remove(node.Value.Instance);
            }
            else if (node.Value.AssetName == assetName)
            {
                _pool.Remove(node);
                return node.Value.Instance;
            }

            node = next;
        }

        return null;
    }

    private void Loaded(int serialId, string assetName, UIGroup group, object asset, bool pause, float duration, object? userData)
    {
        if (_releaseOnLoad.Remove(serialId))
        {
            FrameworkLog.Debug("[UI]UI form '{0}' ({1}) was closed while loading and is dropped.", assetName, serialId);
            return;
        }

        _loading.Remove(serialId);
        object instance;
        try
        {
            instance = _helper.InstantiateUIForm(asset);
        }
        catch (Exception ex)
        {
            Fail(serialId, assetName, group.Name, pause, Utility.Text.Format("Can not instantiate UI form '{0}': {1}", assetName, ex.Message), userData);
            return;
        }

        _assetOfInstance[instance] = asset;
        Open(serialId, assetName, group, instance, pause, isNewInstance: true, duration, userData);
    }

    private void LoadFailed(int serialId, string assetName, string groupName, bool pause, LoadResourceStatus status, string error, object? userData)
    {
        if (_releaseOnLoad.Remove(serialId))
        {
            return;
        }

        _loading.Remove(serialId);
        Fail(serialId, assetName, groupName, pause, Utility.Text.Format("Load UI form failure, asset name '{0}', status '{1}', error message '{2}'.", assetName, status, error), userData);
    }

    private void Open(int serialId, string assetName, UIGroup group, object instance, bool pause, bool isNewInstance, float duration, object? userData)
    {
        UIForm? form = null;
        try
        {
            form = _helper.CreateUIForm(instance, group, userData);
            form.OnInit(serialId, assetName, group, pause, isNewInstance, userData);
            group.AddUIForm(form);
            form.OnOpen(userData);
            group.Refresh();
        }
        catch (Exception ex)
        {
            if (form != null && group.GetUIForm(serialId) == form)
            {
                group.RemoveUIForm(form);
                group.Refresh();
            }

            FrameworkLog.Error(ex, "[UI]UI form '{0}' failed to open: {1}", assetName, ex.Message);
            ReleaseInstance(instance);
            Fail(serialId, assetName, group.Name, pause, ex.Message, userData);
            return;
        }

        OpenSucceeded?.Invoke(form, duration, userData);
    }

    private void Fail(int serialId, string assetName, string groupName, bool pause, string message, object? userData)
    {
        FrameworkLog.Error("[UI]{0}", message);
        OpenFailed?.Invoke(serialId, assetName, groupName, pause, message, userData);
    }

    private void Recycle(UIForm form, string assetName)
    {
        try
        {
            form.OnRecycle();
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[UI]form '{0}' failed in its recycle: {1}", assetName, ex.Message);
        }

        var instance = form.Handle;
        if (Gone(instance))
        {
            // Closed and destroyed together (an overlay that removes itself): a destroyed instance never
            // returns to the pool, or the next open of its asset would fail on it.
            _assetOfInstance.Remove(instance);
            return;
        }

        _pool.AddLast((assetName, _assetOfInstance.GetValueOrDefault(instance), instance));
        while (_pool.Count > Math.Max(0, InstanceCapacity))
        {
            ReleaseOldest();
        }
    }

    private void ReleaseOldest()
    {
        var oldest = _pool.First!.Value;
        _pool.RemoveFirst();
        ReleaseInstance(oldest.Instance);
    }

    private void ReleaseInstance(object instance)
    {
        _assetOfInstance.Remove(instance, out var asset);
        try
        {
            _helper.ReleaseUIForm(asset, instance);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[UI]releasing a form instance failed: {0}", ex.Message);
        }
    }
}
