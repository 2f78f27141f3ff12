namespace Corvanta.Framework;

/// <summary>Raised when a dependency of a scene arrived.</summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadSceneDependencyAssetEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The scene asset.</summary>
    public string SceneAssetName { get; private set; } = string.Empty;

    /// <summary>The dependency just loaded.</summary>
    public string DependencyAssetName { get; private set; } = string.Empty;

    /// <summary>Dependencies loaded so far.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Dependencies to load in all.</summary>
    public int TotalCount { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneDependencyAssetEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SceneAssetName = string.Empty;
        DependencyAssetName = string.Empty;
        LoadedCount = default;
        TotalCount = default;
        UserData = default;
    }
}
