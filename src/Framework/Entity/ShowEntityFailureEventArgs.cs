namespace Corvanta.Framework;

/// <summary>Raised when an entity could not be shown.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ShowEntityFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's EntityId.</summary>
    public int EntityId { get; private set; }

    /// <summary>The event's EntityAssetName.</summary>
    public string EntityAssetName { get; private set; } = string.Empty;

    /// <summary>The event's EntityGroupName.</summary>
    public string EntityGroupName { get; private set; } = string.Empty;

    /// <summary>The event's ErrorMessage.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ShowEntityFailureEventArgs Create(int entityId, string entityAssetName, string entityGroupName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = entityAssetName;
        e.EntityGroupName = entityGroupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        EntityId = default;
        EntityAssetName = string.Empty;
        EntityGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
