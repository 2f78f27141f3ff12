namespace Corvanta.Framework;

/// <summary>A loaded table of rows, whatever their type.</summary>
public abstract class DataTableBase
{
    /// <summary>Makes a table.</summary>
    protected DataTableBase(string name) => Name = name ?? string.Empty;

    /// <summary>The table's name (for example "Scene", or "Scene_Second" for an inner table).</summary>
    public string Name { get; }

    /// <summary>The row type.</summary>
    public abstract Type Type { get; }

    /// <summary>
    /// The table as people know it: the row type's name without its "DR" prefix, followed by "_" and the inner
    /// name when there is one ("Scene", "Scene_Second"). Log lines name the table by it.
    /// </summary>
    public string FullName
    {
        get
        {
            var typeName = Type.Name.StartsWith("DR", StringComparison.Ordinal) && Type.Name.Length > 2 ? Type.Name[2..] : Type.Name;
            return Name.Length == 0 ? typeName : typeName + "_" + Name;
        }
    }

    /// <summary>Number of rows.</summary>
    public abstract int Count { get; }

    /// <summary>True when a row has the id.</summary>
    public abstract bool HasDataRow(int id);

    /// <summary>
    /// Splits a table text into row texts (empty lines and lines that start with "#" are skipped)
    /// and adds a row for each; a row whose parse fails, throws or repeats an id is logged with the
    /// table name and line number and left out, and the others load. Answers the rows added.
    /// </summary>
    public int ParseData(string text, object? userData) => ParseData(text, userData, null);

    /// <summary>The same, with the asset the text came from named in each error line.</summary>
    public int ParseData(string text, object? userData, string? source)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = string.IsNullOrEmpty(source) ? FullName : FullName + "' from '" + source;
        var added = 0;
        var line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var row = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (string.IsNullOrWhiteSpace(row) || row.StartsWith('#'))
            {
                continue;
            }

            try
            {
                if (AddDataRow(row, userData, out var why))
                {
                    added++;
                }
                else
                {
                    FrameworkLog.Error("[DataTable]table '{0}' line {1}: {2}", table, line, why);
                }
            }
            catch (Exception ex)
            {
                FrameworkLog.Error("[DataTable]table '{0}' line {1}: parse failed with '{2}'.", table, line, ex.Message);
            }
        }

        return added;
    }

    /// <summary>Parses one row text into a new row and adds it.</summary>
    public abstract bool AddDataRow(string dataRowString, object? userData, out string error);

    /// <summary>Drops every row.</summary>
    public abstract void RemoveAllDataRows();
}

/// <summary>A loaded table of T rows, by id.</summary>
public sealed class DataTable<T> : DataTableBase
    where T : class, IDataRow, new()
{
    private readonly Dictionary<int, T> _rows = [];
    private readonly List<T> _order = [];

    /// <summary>Makes an empty table.</summary>
    public DataTable(string name)
        : base(name)
    {
    }

    /// <inheritdoc />
    public override Type Type => typeof(T);

    /// <inheritdoc />
    public override int Count => _rows.Count;

    /// <summary>The row of the id, or null.</summary>
    public T? this[int id] => GetDataRow(id);

    /// <inheritdoc />
    public override bool HasDataRow(int id) => _rows.ContainsKey(id);

    /// <summary>The row of the id, or null.</summary>
    public T? GetDataRow(int id) => _rows.GetValueOrDefault(id);

    /// <summary>The first row that matches, or null.</summary>
    public T? GetDataRow(Predicate<T> condition) => _order.Find(condition);

    /// <summary>Every row, in file order.</summary>
    public T[] GetAllDataRows() => [.. _order];

    /// <summary>The rows that match.</summary>
    public T[] GetDataRows(Predicate<T> condition) => _order.FindAll(condition).ToArray();

    /// <inheritdoc />
    public override bool AddDataRow(string dataRowString, object? userData, out string error)
    {
        var row = new T();
        if (!row.ParseDataRow(dataRowString, userData))
        {
            error = "the row does not parse.";
            return false;
        }

        if (!_rows.TryAdd(row.Id, row))
        {
            error = Utility.Text.Format("id {0} is already in the table.", row.Id);
            return false;
        }

        _order.Add(row);
        error = string.Empty;
        return true;
    }

    /// <inheritdoc />
    public override void RemoveAllDataRows()
    {
        _rows.Clear();
        _order.Clear();
    }
}
