namespace Corvanta.Framework;

/// <summary>Raised when every resource update finished.</summary>
public sealed class ResourceUpdateAllCompleteEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(ResourceUpdateAllCompleteEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>True when every resource was updated.</summary>
    public bool Result { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static ResourceUpdateAllCompleteEventArgs Create(bool result)
    {
        var e = ReferencePool.Acquire<ResourceUpdateAllCompleteEventArgs>();
        e.Result = result;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        Result = default;
    }
}
