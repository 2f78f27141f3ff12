namespace Corvanta.Framework;

/// <summary>Raised when a data table loaded.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDataTableSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's DataRowType.</summary>
    public Type? DataRowType { get; private set; }

    /// <summary>The event's DataTableName.</summary>
    public string DataTableName { get; private set; } = string.Empty;

    /// <summary>The event's DataTableAssetName.</summary>
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>The event's Duration.</summary>
    public float Duration { get; private set; }

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadDataTableSuccessEventArgs Create(Type? dataRowType, string dataTableName, string dataTableAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DataRowType = default;
        DataTableName = string.Empty;
        DataTableAssetName = string.Empty;
        Duration = default;
        UserData = default;
    }
}
