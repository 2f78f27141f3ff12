namespace Corvanta.Framework;

/// <summary>
/// Base of every event sent through the event component. Each type names itself by an id
/// (by convention a static <c>EventId</c> built from the type) and is pooled: take one with
/// the type's <c>Create</c>, and the event component gives it back after delivery.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    /// <summary>The id subscribers register for.</summary>
    public abstract int Id { get; }

    /// <summary>Drops the event's values for reuse.</summary>
    public abstract void Clear();
}
