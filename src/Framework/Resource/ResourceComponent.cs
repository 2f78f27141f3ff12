using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>How resources reach the program.</summary>
public enum ResourceMode
{
    /// <summary>Only the shipped content.</summary>
    Package = 0,

    /// <summary>The shipped content, shadowed by what the updater downloaded.</summary>
    Updatable,
}

/// <summary>
/// The resource component: asset loads and the updater (see <see cref="ResourceManager"/>).
/// Editor mode follows the base component. Update events are sent through the event component.
/// </summary>
public sealed class ResourceComponent : FrameworkComponent
{
    /// <summary>The resource mode set in the launcher scene.</summary>
    public ResourceMode m_ResourceMode = ResourceMode.Updatable;

    /// <summary>Tries per resource before the updater gives up on it.</summary>
    public int m_UpdateRetryCount = 3;

    /// <summary>Loads served per frame.</summary>
    public int m_MaxLoadsPerFrame = 16;

    private readonly ResourceManager _manager = new();
    private EventComponent? _events;

    /// <summary>The resource manager that does the work; the component only carries its settings.</summary>
    public ResourceManager Manager => _manager;

    /// <summary>Whether resources are the shipped content alone or may be shadowed by updates.</summary>
    public ResourceMode ResourceMode => m_ResourceMode;

    /// <summary>The shipped content folder.</summary>
    public string ReadOnlyPath
    {
        get => _manager.ReadOnlyPath;
        set => _manager.ReadOnlyPath = value;
    }

    /// <summary>The writable folder updates go to.</summary>
    public string ReadWritePath
    {
        get => _manager.ReadWritePath;
        set => _manager.ReadWritePath = value;
    }

    /// <summary>The resource variant.</summary>
    public string? CurrentVariant
    {
        get => _manager.CurrentVariant;
        set => _manager.CurrentVariant = value;
    }

    /// <summary>Base address of the update files.</summary>
    public string UpdatePrefixUri
    {
        get => _manager.UpdatePrefixUri;
        set => _manager.UpdatePrefixUri = value;
    }

    /// <summary>Tries per resource.</summary>
    public int UpdateRetryCount
    {
        get => _manager.UpdateRetryCount;
        set => _manager.UpdateRetryCount = value;
    }

    /// <summary>Loads waiting.</summary>
    public int LoadingAssetCount => _manager.LoadingAssetCount;

    /// <summary>Queues an asset load; see <see cref="ResourceManager.LoadAsset"/>.</summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null) => _manager.LoadAsset(assetName, null, 0, callbacks, userData);

    /// <summary>Queues an asset load with a priority.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null) => _manager.LoadAsset(assetName, null, priority, callbacks, userData);

    /// <summary>Queues a typed asset load with a priority.</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData = null) => _manager.LoadAsset(assetName, assetType, priority, callbacks, userData);

    /// <summary>Loads an asset and keeps it, so later loads of the name are served from memory.</summary>
    public void Keep(string assetName, Type? assetType, Action<bool>? done = null) => _manager.Keep(assetName, assetType, done);

    /// <summary>Where an asset would be read from.</summary>
    public HasAssetResult HasAsset(string assetName) => _manager.HasAsset(assetName);

    /// <summary>Kept for callers that release what they loaded.</summary>
    public void UnloadAsset(object? asset) => _manager.UnloadAsset(asset);

    /// <summary>Whether the local version list is of the version.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion) => _manager.CheckVersionList(latestInternalResourceVersion);

    /// <summary>Downloads and checks the version list.</summary>
    public void UpdateVersionList(int versionListLength, int versionListHashCode, int versionListZipLength, int versionListZipHashCode, UpdateVersionListCallbacks callbacks) =>
        _manager.UpdateVersionList(versionListLength, versionListHashCode, versionListZipLength, versionListZipHashCode, callbacks);

    /// <summary>Finds the resources to download.</summary>
    public void CheckResources(CheckResourcesCompleteCallback callback) => _manager.CheckResources(callback);

    /// <summary>Downloads every resource the check found.</summary>
    public void UpdateResources(UpdateResourcesCompleteCallback callback) => _manager.UpdateResources(callback);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _manager.UpdateRetryCount = m_UpdateRetryCount;
        _manager.MaxLoadsPerFrame = m_MaxLoadsPerFrame;
        _manager.ResourceUpdateStart += r => Fire(ResourceUpdateStartEventArgs.Create(r.Name, r.DownloadPath, r.DownloadUri, r.CurrentLength, r.ZipLength, r.RetryCount));
        _manager.ResourceUpdateChanged += r => Fire(ResourceUpdateChangedEventArgs.Create(r.Name, r.DownloadPath, r.DownloadUri, r.CurrentLength, r.ZipLength));
        _manager.ResourceUpdateSuccess += r => Fire(ResourceUpdateSuccessEventArgs.Create(r.Name, r.DownloadPath, r.DownloadUri, r.Length, r.ZipLength));
        _manager.ResourceUpdateFailure += r => Fire(ResourceUpdateFailureEventArgs.Create(r.Name, r.DownloadUri, r.RetryCount, r.TotalRetryCount, r.ErrorMessage));
        _manager.ResourceUpdateAllComplete += ok => Fire(ResourceUpdateAllCompleteEventArgs.Create(ok));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        base.Start();
        _manager.EditorMode = FrameworkRegistry.GetComponent<BaseComponent>()?.EditorResourceMode ?? false;
        _events = FrameworkRegistry.GetComponent<EventComponent>();
        if (FrameworkRegistry.GetComponent<DownloadComponent>() is { } downloads)
        {
            _manager.SetDownloadManager(downloads.Manager);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        base.Update();
        _manager.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <inheritdoc />
    protected override void OnShutdown() => _manager.Shutdown();

    private void Fire(GameEventArgs e)
    {
        _events ??= FrameworkRegistry.GetComponent<EventComponent>();
        if (_events != null)
        {
            _events.Fire(this, e);
        }
        else
        {
            ReferencePool.Release(e);
        }
    }
}
