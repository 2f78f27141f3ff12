namespace Corvanta.Framework;

/// <summary>Raised when an entity was shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ShowEntitySuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's Entity.</summary>
    public Entity? Entity { get; private set; }

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ShowEntitySuccessEventArgs Create(Entity? entity, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.Entity = entity;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Entity = default;
        Duration = default;
        UserData = default;
    }
}
