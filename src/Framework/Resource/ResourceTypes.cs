namespace Corvanta.Framework;

/// <summary>Why a load failed.</summary>
public enum LoadResourceStatus
{
    /// <summary>Loaded.</summary>
    Success = 0,

    /// <summary>No such asset, or its name was refused.</summary>
    NotExist,

    /// <summary>The asset exists but is not usable yet (for example an update is running).</summary>
    NotReady,

    /// <summary>A dependency failed.</summary>
    DependencyError,

    /// <summary>No loader makes an asset of the asked type.</summary>
    TypeError,

    /// <summary>The file could not be read or its loader failed.</summary>
    AssetError,
}

/// <summary>Where an asset would be read from.</summary>
public enum HasAssetResult
{
    /// <summary>The name is refused or nothing is there.</summary>
    NotExist = 0,

    /// <summary>A file in the read-only content folder.</summary>
    AssetOnDisk,

    /// <summary>A file in the read-write folder that shadows the shipped one.</summary>
    AssetOnReadWrite,
}

/// <summary>The version list compared with a version number.</summary>
public enum CheckVersionListResult
{
    /// <summary>The local list is of that version.</summary>
    Updated = 0,

    /// <summary>The list must be downloaded.</summary>
    NeedUpdate,
}

/// <summary>An asset loaded.</summary>
public delegate void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData);

/// <summary>An asset failed to load.</summary>
public delegate void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData);

/// <summary>Progress of a load.</summary>
public delegate void LoadAssetUpdateCallback(string assetName, float progress, object? userData);

/// <summary>A dependency of a load arrived.</summary>
public delegate void LoadAssetDependencyAssetCallback(string assetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData);

/// <summary>The callbacks of one asset load.</summary>
public sealed class LoadAssetCallbacks
{
    /// <summary>Callbacks with a success and optionally a failure handler.</summary>
    public LoadAssetCallbacks(LoadAssetSuccessCallback success, LoadAssetFailureCallback? failure = null, LoadAssetUpdateCallback? update = null, LoadAssetDependencyAssetCallback? dependency = null)
    {
        Success = success ?? throw new ArgumentNullException(nameof(success));
        Failure = failure;
        Update = update;
        Dependency = dependency;
    }

    /// <summary>Called when the asset is there.</summary>
    public LoadAssetSuccessCallback Success { get; }

    /// <summary>Called when the load failed.</summary>
    public LoadAssetFailureCallback? Failure { get; }

    /// <summary>Called with progress.</summary>
    public LoadAssetUpdateCallback? Update { get; }

    /// <summary>Called per dependency.</summary>
    public LoadAssetDependencyAssetCallback? Dependency { get; }
}

/// <summary>The version list is downloaded and stored.</summary>
public delegate void UpdateVersionListSuccessCallback(string downloadPath, string downloadUri);

/// <summary>The version list could not be downloaded or did not check out.</summary>
public delegate void UpdateVersionListFailureCallback(string downloadUri, string errorMessage);

/// <summary>The two callbacks of a version-list update.</summary>
public sealed class UpdateVersionListCallbacks(UpdateVersionListSuccessCallback success, UpdateVersionListFailureCallback? failure = null)
{
    /// <summary>Called when the list is stored.</summary>
    public UpdateVersionListSuccessCallback Success { get; } = success ?? throw new ArgumentNullException(nameof(success));

    /// <summary>Called when it failed.</summary>
    public UpdateVersionListFailureCallback? Failure { get; } = failure;
}

/// <summary>The resource check finished: stale local copies removed, resources to download and their sizes.</summary>
public delegate void CheckResourcesCompleteCallback(int removedCount, int updateCount, long updateTotalLength, long updateTotalZipLength);

/// <summary>Every resource update finished; <paramref name="result"/> is false when some failed for good.</summary>
public delegate void UpdateResourcesCompleteCallback(string groupName, bool result);
