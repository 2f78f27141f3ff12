using Corvanta.Engine;

namespace Corvanta.Framework;

/// <summary>
/// The data-table component: creates tables by row type and name and loads them from text
/// assets through the resource component. Success and failure are sent as events
/// (<see cref="LoadDataTableSuccessEventArgs"/>, <see cref="LoadDataTableFailureEventArgs"/>).
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    private readonly Dictionary<(Type, string), DataTableBase> _tables = [];

    /// <summary>Number of tables.</summary>
    public int Count => _tables.Count;

    /// <summary>The table of row type T and name, or null.</summary>
    public DataTable<T>? GetDataTable<T>(string name = "")
        where T : class, IDataRow, new() => _tables.GetValueOrDefault((typeof(T), name ?? string.Empty)) as DataTable<T>;

    /// <summary>The table of the row type and name, or null.</summary>
    public DataTableBase? GetDataTable(Type rowType, string name = "") => _tables.GetValueOrDefault((rowType, name ?? string.Empty));

    /// <summary>True when the table exists.</summary>
    public bool HasDataTable(Type rowType, string name = "") => _tables.ContainsKey((rowType, name ?? string.Empty));

    /// <summary>Every table.</summary>
    public DataTableBase[] GetAllDataTables() => [.. _tables.Values];

    /// <summary>Creates an empty table of row type T.</summary>
    public DataTable<T> CreateDataTable<T>(string name = "")
        where T : class, IDataRow, new() => (DataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates an empty table of the row type (which needs a parameterless constructor).</summary>
    public DataTableBase CreateDataTable(Type rowType, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rowType);
        if (!typeof(IDataRow).IsAssignableFrom(rowType) || rowType.IsAbstract || rowType.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new FrameworkException(Utility.Text.Format("Data row type '{0}' is invalid.", rowType.FullName));
        }

        var key = (rowType, name ?? string.Empty);
        if (_tables.ContainsKey(key))
        {
            throw new FrameworkException(Utility.Text.Format("Already exist data table '{0}'.", rowType.FullName + "." + key.Item2));
        }

        var table = (DataTableBase)Activator.CreateInstance(typeof(DataTable<>).MakeGenericType(rowType), key.Item2)!;
        _tables.Add(key, table);
        return table;
    }

    /// <summary>Destroys a table; true when it existed.</summary>
    public bool DestroyDataTable(Type rowType, string name = "") => _tables.Remove((rowType, name ?? string.Empty));

    /// <summary>
    /// Creates a table of the row type named by its full name (or reuses the one of that name) and
    /// loads it from the asset. An unknown row type is reported as a load failure.
    /// </summary>
    public void LoadDataTable(string rowTypeName, string dataTableName, string dataTableAssetName, int priority, object? userData)
    {
        var rowType = Utility.Assembly.GetType(rowTypeName);
        if (rowType == null)
        {
            var message = Utility.Text.Format("Can not get data row type with class name '{0}'.", rowTypeName);
            FrameworkLog.Warning("[DataTable]{0}", message);
            FrameworkEvents.Fire(this, LoadDataTableFailureEventArgs.Create(null, dataTableName, dataTableAssetName, message, userData));
            return;
        }

        LoadDataTable(rowType, dataTableName, dataTableAssetName, priority, userData);
    }

    /// <summary>Creates (or reuses) the table and loads its rows from the asset's text.</summary>
    public void LoadDataTable(Type rowType, string dataTableName, string dataTableAssetName, int priority, object? userData)
    {
        DataTableBase table;
        try
        {
            table = GetDataTable(rowType, dataTableName) ?? CreateDataTable(rowType, dataTableName);
        }
        catch (FrameworkException ex)
        {
            FrameworkEvents.Fire(this, LoadDataTableFailureEventArgs.Create(rowType, dataTableName, dataTableAssetName, ex.Message, userData));
            return;
        }

        var resource = FrameworkRegistry.GetComponent<ResourceComponent>();
        if (resource == null)
        {
            FrameworkEvents.Fire(this, LoadDataTableFailureEventArgs.Create(rowType, dataTableName, dataTableAssetName, "no resource component", userData));
            return;
        }

        resource.LoadAsset(dataTableAssetName, typeof(TextAsset), priority, new LoadAssetCallbacks(
            (name, asset, duration, _) =>
            {
                table.RemoveAllDataRows();
                table.ParseData(((TextAsset)asset).text, userData, name);
                FrameworkEvents.Fire(this, LoadDataTableSuccessEventArgs.Create(rowType, dataTableName, name, duration, userData));
            },
            (name, status, error, _) =>
            {
                FrameworkLog.Warning("[DataTable]can not load data table '{0}' from '{1}' ({2}): {3}", dataTableName, name, status, error);
                FrameworkEvents.Fire(this, LoadDataTableFailureEventArgs.Create(rowType, dataTableName, name, error, userData));
            }));
    }
}
