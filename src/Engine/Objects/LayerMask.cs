namespace Corvanta.Engine;

/// <summary>
/// A set of layers as bits, plus the project's layer table: 0 "Default", 5 "UI", 8 "Fish", 9 "Bullet",
/// 10 "Effect" and 11 "Targetable Object" (objects a pointer or aim can pick). Other numbers are unnamed.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Layer of ordinary objects.</summary>
    public const int Default = 0;

    /// <summary>Layer of UI objects.</summary>
    public const int UI = 5;

    /// <summary>Layer of fish in the arena.</summary>
    public const int Fish = 8;

    /// <summary>Layer of bullets in the arena.</summary>
    public const int Bullet = 9;

    /// <summary>Layer of effects in the arena.</summary>
    public const int Effect = 10;

    /// <summary>Layer of objects that can be targeted.</summary>
    public const int TargetableObject = 11;

    private static readonly string[] Names = BuildNames();

    /// <summary>Creates a mask from its bits.</summary>
    public LayerMask(int value) => this.value = value;

    /// <summary>The bits, one per layer.</summary>
    public int value { readonly get; set; }

    /// <summary>Number of the named layer, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }

        for (var i = 0; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Name of a layer number, or an empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>True when the mask contains the layer.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int bits) => new(bits);

    /// <inheritdoc />
    public readonly bool Equals(LayerMask other) => value == other.value;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => value;

    /// <summary>Equal bits.</summary>
    public static bool operator ==(LayerMask left, LayerMask right) => left.Equals(right);

    /// <summary>Different bits.</summary>
    public static bool operator !=(LayerMask left, LayerMask right) => !left.Equals(right);

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[UI] = "UI";
        names[Fish] = "Fish";
        names[Bullet] = "Bullet";
        names[Effect] = "Effect";
        names[TargetableObject] = "Targetable Object";
        return names;
    }
}
