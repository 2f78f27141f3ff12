namespace Corvanta.Framework;

/// <summary>Raised when an entity was shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ShowEntitySuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The entity now shown.</summary>
    public Entity? Entity { get; private set; }

    /// <summary>How long it took, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
