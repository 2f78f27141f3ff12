namespace Corvanta.Framework;

/// <summary>Raised when a data table loaded.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    /// <summary>The id to subscribe to.</summary>
    public static readonly int EventId = typeof(LoadDataTableSuccessEventArgs).GetHashCode();

    /// <inheritdoc />
    public override int Id => EventId;

    /// <summary>The row type the table's rows are read into.</summary>
    public Type? DataRowType { get; private set; }

    /// <summary>The table's name as asked for.</summary>
    public string DataTableName { get; private set; } = string.Empty;

    /// <summary>The table asset read.</summary>
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>How long it took, in seconds.</summary>
    public float Duration { get; private set; }

    /// <summary>What the caller passed when it started this, handed back untouched.</summary>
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
