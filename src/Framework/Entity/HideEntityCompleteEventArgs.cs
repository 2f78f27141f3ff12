namespace Corvanta.Framework;

/// <summary>Raised when an entity was hidden.</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(HideEntityCompleteEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The entity's id as given when showing it.</summary>
    public int EntityId { get; private set; }

    /// <summary>The entity's asset.</summary>
    public string EntityAssetName { get; private set; } = string.Empty;

    /// <summary>The group the entity is shown in.</summary>
    public EntityGroup? EntityGroup { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static HideEntityCompleteEventArgs Create(int entityId, string entityAssetName, EntityGroup? entityGroup, object? userData)
    {
        var e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = entityAssetName;
        e.EntityGroup = entityGroup;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        EntityId = default;
        EntityAssetName = string.Empty;
        EntityGroup = default;
        UserData = default;
    }
}
