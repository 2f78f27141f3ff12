using System.Globalization;
using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Loads data tables by name and parses typed column values.</summary>
public static class DataTableExtension
{
    /// <summary>Columns of a row text are split at tabs.</summary>
    public static readonly char[] DataSplitSeparators = ['\t'];

    /// <summary>Columns lose double quotes at both ends.</summary>
    public static readonly char[] DataTrimSeparators = ['"'];

    private const string RowClassPrefix = "Ombrel.DR";

    /// <summary>
    /// Loads a table: "Scene" uses <see cref="DRScene"/>; "Scene_Extra" loads <see cref="DRScene"/> rows under
    /// the inner name "Extra". Success and failure arrive as framework events.
    /// </summary>
    public static void LoadDataTable(DataTableComponent? dataTableComponent, string dataTableName, object? userData)
    {
        if (string.IsNullOrEmpty(dataTableName))
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        var parts = dataTableName.Split('_');
        if (parts.Length > 2)
        {
            Log.Warning("Data table name is invalid.");
            return;
        }

        var className = RowClassPrefix + parts[0];
        var rowType = typeof(DataTableExtension).Assembly.GetType(className);
        if (rowType == null || !typeof(IDataRow).IsAssignableFrom(rowType))
        {
            Log.Warning("Can not get data row type with class name '" + className + "'.");
            return;
        }

        if (dataTableComponent == null)
        {
            Log.Error("[DataTable]no data-table component to load '" + dataTableName + "'");
            return;
        }

        var inner = parts.Length > 1 ? parts[1] : string.Empty;
        dataTableComponent.LoadDataTable(rowType, inner, AssetUtility.GetDataTableAsset(dataTableName), Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>The columns of a row text, quotes trimmed.</summary>
    public static string[] SplitRow(string row) =>
        row.Split(DataSplitSeparators).Select(c => c.Trim(DataTrimSeparators)).ToArray();

    /// <summary>Four bytes r, g, b, a.</summary>
    public static Color32 ParseColor32(string value)
    {
        var s = value.Split(',');
        return new Color32(byte.Parse(s[0], CultureInfo.InvariantCulture), byte.Parse(s[1], CultureInfo.InvariantCulture), byte.Parse(s[2], CultureInfo.InvariantCulture), byte.Parse(s[3], CultureInfo.InvariantCulture));
    }

    /// <summary>Four floats r, g, b, a.</summary>
    public static Color ParseColor(string value)
    {
        var f = Floats(value, 4);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Four floats x, y, z, w.</summary>
    public static Quaternion ParseQuaternion(string value)
    {
        var f = Floats(value, 4);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Four floats x, y, width, height.</summary>
    public static Rect ParseRect(string value)
    {
        var f = Floats(value, 4);
        return new Rect(f[0], f[1], f[2], f[3]);
    }

    /// <summary>Two floats.</summary>
    public static Vector2 ParseVector2(string value)
    {
        var f = Floats(value, 2);
        return new Vector2(f[0], f[1]);
    }

    /// <summary>Three floats.</summary>
    public static Vector3 ParseVector3(string value)
    {
        var f = Floats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Four floats.</summary>
    public static Vector4 ParseVector4(string value)
    {
        var f = Floats(value, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    internal static int ParseInt(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);

    internal static float ParseFloat(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    internal static bool ParseBool(string s) => bool.Parse(s.Trim());

    private static float[] Floats(string value, int count)
    {
        var s = value.Split(',');
        if (s.Length != count)
        {
            throw new FormatException("expected " + count.ToString(CultureInfo.InvariantCulture) + " comma-separated numbers: '" + value + "'");
        }

        return s.Select(ParseFloat).ToArray();
    }
}

/// <summary>Reads typed column values from a little-endian binary reader.</summary>
public static class BinaryReaderExtension
{
    /// <summary>Four bytes r, g, b, a.</summary>
    public static Color32 ReadColor32(this BinaryReader binaryReader) => new(binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte(), binaryReader.ReadByte());

    /// <summary>Four floats r, g, b, a.</summary>
    public static Color ReadColor(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>One 64-bit tick count.</summary>
    public static DateTime ReadDateTime(this BinaryReader binaryReader) => new(binaryReader.ReadInt64());

    /// <summary>Four floats x, y, z, w.</summary>
    public static Quaternion ReadQuaternion(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>Four floats x, y, width, height.</summary>
    public static Rect ReadRect(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>Two floats.</summary>
    public static Vector2 ReadVector2(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>Three floats.</summary>
    public static Vector3 ReadVector3(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());

    /// <summary>Four floats.</summary>
    public static Vector4 ReadVector4(this BinaryReader binaryReader) => new(binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle(), binaryReader.ReadSingle());
}
