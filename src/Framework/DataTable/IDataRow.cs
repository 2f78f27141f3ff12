namespace Corvanta.Framework;

/// <summary>One row of a data table: the program's row classes fill themselves from a row text.</summary>
public interface IDataRow
{
    /// <summary>The row's id (unique in its table).</summary>
    int Id { get; }

    /// <summary>Fills the row from its text; false (or an exception) marks the row as broken.</summary>
    bool ParseDataRow(string dataRowString, object? userData);
}

/// <summary>Convenience base of row classes.</summary>
public abstract class DataRowBase : IDataRow
{
    /// <inheritdoc />
    public abstract int Id { get; }

    /// <inheritdoc />
    public abstract bool ParseDataRow(string dataRowString, object? userData);
}
