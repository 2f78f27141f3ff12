namespace Corvanta.Framework;

/// <summary>Raised when a data table failed to load.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDataTableFailureEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The row type the table's rows are read into.</summary>
    public Type? DataRowType { get; private set; }

    /// <summary>The table's name as asked for.</summary>
    public string DataTableName { get; private set; } = string.Empty;

    /// <summary>The table asset read.</summary>
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Why it failed, for the log.</summary>
    public string ErrorMessage { get; private set; } = string.Empty;

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
