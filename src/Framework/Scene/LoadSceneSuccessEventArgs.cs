namespace Corvanta.Framework;

/// <summary>Raised when a scene loaded.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadSceneSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's SceneAssetName.</summary>
    public string SceneAssetName { get; private set; } = string.Empty;

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Duration = default;
        UserData = default;
    }
}
