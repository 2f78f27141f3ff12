namespace Corvanta.Framework;

/// <summary>Raised when a data table failed to load.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDataTableFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The event's DataRowType.</summary>
    public Type? DataRowType { get; private set; }

    /// <summary>The event's DataTableName.</summary>
    public string DataTableName { get; private set; } = string.Empty;

    /// <summary>The event's DataTableAssetName.</summary>
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>The event's ErrorMessage.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>The event's UserData.</summary>
    public object? UserData { get; private set; }

    /// <summary>Takes a pooled event and fills it.</summary>
    public static LoadDataTableFailureEventArgs Create(Type? dataRowType, string dataTableName, string dataTableAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    /// <inheritdoc />
    public override void Clear()
    {
        DataRowType = default;
        DataTableName = string.Empty;
        DataTableAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = default;
    }
}
