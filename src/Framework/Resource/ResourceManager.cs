using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// Loads assets by name. Loads are queued and served on later frames, larger priority first and
/// in request order among equal priorities, at most <see cref="MaxLoadsPerFrame"/> per frame;
/// every callback runs from <see cref="Update"/>, never inside the request. A name is looked up
/// in the read-write folder first (files the updater wrote shadow the shipped ones) and then in
/// the read-only content folder; in editor mode only the content folder is read.
/// </summary>
public sealed partial class ResourceManager
{
    private readonly PriorityQueue<LoadTask, (int, long)> _queue = new();
    private long _sequence;
    private readonly Dictionary<string, object> _kept = new(StringComparer.Ordinal);
    private string? _readOnlyPath;
    private string? _readWritePath;

    /// <summary>The shipped content folder; by default the engine's content root.</summary>
    public string ReadOnlyPath
    {
        get => _readOnlyPath ?? BuiltinResources.contentRoot;
        set => _readOnlyPath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>The writable folder updates go to; by default the persistent-data folder.</summary>
    public string ReadWritePath
    {
        get => _readWritePath ?? Folders.persistentDataPath;
        set => _readWritePath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Read loose files from the content folder only (no update, no shadowing).</summary>
    public bool EditorMode { get; set; }

    /// <summary>Loads served per frame.</summary>
    public int MaxLoadsPerFrame { get; set; } = 16;

    /// <summary>The resource variant ("zh-cn", "en-us", ...).</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>Loads waiting to be served.</summary>
    public int LoadingAssetCount => _queue.Count;

    /// <summary>Queues a load of an asset of the type (inferred from the name's extension when null).</summary>
    public void LoadAsset(string assetName, Type? assetType, int priority, LoadAssetCallbacks callbacks, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(callbacks);
        var task = new LoadTask(assetName ?? string.Empty, assetType, callbacks, userData, Time.realtimeSinceStartup);
        _queue.Enqueue(task, (-priority, _sequence++));
    }

    /// <summary>Queues a load of an asset of type T.</summary>
    public void LoadAsset<T>(string assetName, int priority, LoadAssetCallbacks callbacks, object? userData = null)
        where T : class => LoadAsset(assetName, typeof(T), priority, callbacks, userData);

    /// <summary>
    /// Queues a load whose asset is then kept: later loads of the same name (and type) are served from memory
    /// instead of reading and parsing the file again. For what a coming view needs at once, read during a loading
    /// step; <paramref name="done"/> is told whether it was had.
    /// </summary>
    public void Keep(string assetName, Type? assetType, Action<bool>? done = null)
    {
        LoadAsset(assetName, assetType, 0, new LoadAssetCallbacks(
            (name, asset, _, _) =>
            {
                _kept[name] = asset;
                done?.Invoke(true);
            },
            (name, status, message, _) =>
            {
                FrameworkLog.Warning("[Resource]'{0}' could not be kept ({1}): {2}", name, status, message);
                done?.Invoke(false);
            }));
    }

    /// <summary>Assets kept by <see cref="Keep"/>.</summary>
    public int KeptAssetCount => _kept.Count;

    /// <summary>Where the asset would be read from.</summary>
    public HasAssetResult HasAsset(string assetName)
    {
        if (!ResourcePaths.TryGetRelativeName(assetName, out var relative, out _))
        {
            return HasAssetResult.NotExist;
        }

        if (!EditorMode && ResourcePaths.TryCombine(ReadWritePath, relative, out var rw) && File.Exists(rw))
        {
            return HasAssetResult.AssetOnReadWrite;
        }

        return ResourcePaths.TryCombine(ReadOnlyPath, relative, out var ro) && File.Exists(ro) ? HasAssetResult.AssetOnDisk : HasAssetResult.NotExist;
    }

    /// <summary>The file an asset name reads, or false with the reason (refused names are logged).</summary>
    public bool TryResolveAssetFile(string assetName, out string filePath, out LoadResourceStatus status, out string errorMessage)
    {
        filePath = string.Empty;
        if (!ResourcePaths.TryGetRelativeName(assetName, out var relative, out var why))
        {
            status = LoadResourceStatus.NotExist;
            errorMessage = Utility.Text.Format("Asset name '{0}' is refused: {1}.", assetName, why);
            FrameworkLog.Error("[Resource]{0}", errorMessage);
            return false;
        }

        if (!EditorMode && ResourcePaths.TryCombine(ReadWritePath, relative, out var rw) && File.Exists(rw))
        {
            filePath = rw;
        }
        else if (ResourcePaths.TryCombine(ReadOnlyPath, relative, out var ro) && File.Exists(ro))
        {
            filePath = ro;
        }
        else
        {
            status = LoadResourceStatus.NotExist;
            errorMessage = Utility.Text.Format("Can not find asset '{0}'.", assetName);
            return false;
        }

        status = LoadResourceStatus.Success;
        errorMessage = string.Empty;
        return true;
    }

    /// <summary>Assets are not reference-counted here; kept for callers that release what they loaded.</summary>
    public void UnloadAsset(object? asset)
    {
    }

    /// <summary>Serves queued loads and drives the updater.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        for (var served = 0; served < Math.Max(1, MaxLoadsPerFrame) && _queue.TryDequeue(out var task, out _); served++)
        {
            Serve(task);
        }

        UpdateUpdater(realElapseSeconds);
    }

    /// <summary>Drops queued loads (their callbacks do not run) and stops the updater.</summary>
    public void Shutdown()
    {
        _queue.Clear();
        _kept.Clear();
        ShutdownUpdater();
    }

    private void Serve(LoadTask task)
    {
        if (_kept.TryGetValue(task.AssetName, out var kept) && (task.AssetType is null || task.AssetType.IsInstanceOfType(kept)))
        {
            Succeed(task, kept);
            return;
        }

        if (!TryResolveAssetFile(task.AssetName, out var file, out var status, out var error))
        {
            Fail(task, status, error);
            return;
        }

        var type = task.AssetType ?? AssetLoaders.InferType(task.AssetName);
        var loader = AssetLoaders.Get(type);
        if (loader == null)
        {
            Fail(task, LoadResourceStatus.TypeError, Utility.Text.Format("Can not load asset '{0}': no loader makes a '{1}'.", task.AssetName, type.FullName));
            return;
        }

        object? asset;
        try
        {
            asset = loader(task.AssetName, File.ReadAllBytes(file));
        }
        catch (Exception ex)
        {
            Fail(task, LoadResourceStatus.AssetError, Utility.Text.Format("Can not load asset '{0}' with error message '{1}'.", task.AssetName, ex.Message));
            return;
        }

        if (asset == null)
        {
            Fail(task, LoadResourceStatus.AssetError, Utility.Text.Format("Can not load asset '{0}': its file is not a valid '{1}'.", task.AssetName, type.Name));
            return;
        }

        Succeed(task, asset);
    }

    private static void Succeed(LoadTask task, object asset)
    {
        var duration = Time.realtimeSinceStartup - task.StartTime;
        try
        {
            task.Callbacks.Success(task.AssetName, asset, duration, task.UserData);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Resource]the success callback of '{0}' failed: {1}", task.AssetName, ex.Message);
        }
    }

    private static void Fail(LoadTask task, LoadResourceStatus status, string message)
    {
        if (task.Callbacks.Failure == null)
        {
            FrameworkLog.Error("[Resource]{0}", message);
            return;
        }

        try
        {
            task.Callbacks.Failure(task.AssetName, status, message, task.UserData);
        }
        catch (Exception ex)
        {
            FrameworkLog.Error(ex, "[Resource]the failure callback of '{0}' failed: {1}", task.AssetName, ex.Message);
        }
    }

    private sealed record LoadTask(string AssetName, Type? AssetType, LoadAssetCallbacks Callbacks, object? UserData, float StartTime);
}
