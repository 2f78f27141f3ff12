using Corvanta.Engine;
using Corvanta.Framework;

namespace Ombrel;

/// <summary>Base of the program's row classes: column 1 is the id, columns from 3 on the values.</summary>
public abstract class DataRowBaseEx : DataRowBase
{
    private int _id;

    /// <inheritdoc />
    public override int Id => _id;

    /// <inheritdoc />
    public override bool ParseDataRow(string dataRowString, object? userData)
    {
        var columns = DataTableExtension.SplitRow(dataRowString);
        if (columns.Length < 3)
        {
            return false;
        }

        _id = DataTableExtension.ParseInt(columns[1]);
        return ParseValues(columns, 3);
    }

    /// <summary>Reads the values from <paramref name="at"/> on.</summary>
    protected abstract bool ParseValues(string[] columns, int at);
}

/// <summary>A music row.</summary>
public sealed class DRMusic : DataRowBaseEx
{
    /// <summary>The music asset.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        return true;
    }
}

/// <summary>A scene row: the scene asset and its background music.</summary>
public sealed class DRScene : DataRowBaseEx
{
    /// <summary>The scene asset.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>The music-table id played when the scene has loaded (0: none).</summary>
    public int BackgroundMusicId { get; private set; }

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        BackgroundMusicId = DataTableExtension.ParseInt(c[at + 1]);
        return true;
    }
}

/// <summary>A UI form row.</summary>
public sealed class DRUIForm : DataRowBaseEx
{
    /// <summary>The form's path (the key of its script too).</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>The UI group.</summary>
    public string UIGroupName { get; private set; } = string.Empty;

    /// <summary>Whether several may be open.</summary>
    public bool AllowMultiInstance { get; private set; }

    /// <summary>Whether it pauses the forms it covers.</summary>
    public bool PauseCoveredUIForm { get; private set; }

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        UIGroupName = c[at + 1];
        AllowMultiInstance = DataTableExtension.ParseBool(c[at + 2]);
        PauseCoveredUIForm = DataTableExtension.ParseBool(c[at + 3]);
        return true;
    }
}

/// <summary>A UI sound row.</summary>
public sealed class DRUISound : DataRowBaseEx
{
    /// <summary>The sound asset.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Play priority.</summary>
    public int Priority { get; private set; }

    /// <summary>Playback volume from 0 to 1.</summary>
    public float Volume { get; private set; }

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        Priority = DataTableExtension.ParseInt(c[at + 1]);
        Volume = DataTableExtension.ParseFloat(c[at + 2]);
        return true;
    }
}

/// <summary>A sound row.</summary>
public sealed class DRSound : DataRowBaseEx
{
    /// <summary>The sound asset.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <summary>Play priority.</summary>
    public int Priority { get; private set; }

    /// <summary>Loops.</summary>
    public bool Loop { get; private set; }

    /// <summary>Playback volume from 0 to 1.</summary>
    public float Volume { get; private set; }

    /// <summary>From 0 (flat) to 1 (placed in the scene).</summary>
    public float SpatialBlend { get; private set; }

    /// <summary>Largest hearing distance.</summary>
    public float MaxDistance { get; private set; }

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        Priority = DataTableExtension.ParseInt(c[at + 1]);
        Loop = DataTableExtension.ParseBool(c[at + 2]);
        Volume = DataTableExtension.ParseFloat(c[at + 3]);
        SpatialBlend = DataTableExtension.ParseFloat(c[at + 4]);
        MaxDistance = DataTableExtension.ParseFloat(c[at + 5]);
        return true;
    }
}

/// <summary>An entity row.</summary>
public sealed class DREntity : DataRowBaseEx
{
    /// <summary>The entity asset.</summary>
    public string AssetName { get; private set; } = string.Empty;

    /// <inheritdoc />
    protected override bool ParseValues(string[] c, int at)
    {
        AssetName = c[at];
        return true;
    }
}

/// <summary>A row with one property of every kind a typed column can have; its parse reads nothing.</summary>
public sealed class DRTest : DataRowBaseEx
{
    /// <summary>A bool.</summary>
    public bool BoolValue { get; private set; }

    /// <summary>A byte.</summary>
    public byte ByteValue { get; private set; }

    /// <summary>A char.</summary>
    public char CharValue { get; private set; }

    /// <summary>A 32-bit colour.</summary>
    public Color32 Color32Value { get; private set; }

    /// <summary>A float colour.</summary>
    public Color ColorValue { get; private set; }

    /// <summary>A date and time.</summary>
    public DateTime DateTimeValue { get; private set; }

    /// <summary>A decimal.</summary>
    public decimal DecimalValue { get; private set; }

    /// <summary>A double.</summary>
    public double DoubleValue { get; private set; }

    /// <summary>A float.</summary>
    public float FloatValue { get; private set; }

    /// <summary>A 32-bit integer.</summary>
    public int IntValue { get; private set; }

    /// <summary>A 64-bit integer.</summary>
    public long LongValue { get; private set; }

    /// <summary>A quaternion.</summary>
    public Quaternion QuaternionValue { get; private set; }

    /// <summary>A rectangle.</summary>
    public Rect RectValue { get; private set; }

    /// <summary>A signed byte.</summary>
    public sbyte SByteValue { get; private set; }

    /// <summary>A 16-bit integer.</summary>
    public short ShortValue { get; private set; }

    /// <summary>A text.</summary>
    public string StringValue { get; private set; } = string.Empty;

    /// <summary>An unsigned 32-bit integer.</summary>
    public uint UIntValue { get; private set; }

    /// <summary>An unsigned 64-bit integer.</summary>
    public ulong ULongValue { get; private set; }

    /// <summary>An unsigned 16-bit integer.</summary>
    public ushort UShortValue { get; private set; }

    /// <summary>A 2-component vector.</summary>
    public Vector2 Vector2Value { get; private set; }

    /// <summary>A 3-component vector.</summary>
    public Vector3 Vector3Value { get; private set; }

    /// <summary>A 4-component vector.</summary>
    public Vector4 Vector4Value { get; private set; }

    /// <inheritdoc />
    public override bool ParseDataRow(string dataRowString, object? userData) => true;

    /// <inheritdoc />
    protected override bool ParseValues(string[] columns, int at) => true;
}
