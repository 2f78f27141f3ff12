namespace Corvanta.Framework;

/// <summary>A named value a state machine shares between its states.</summary>
public abstract class Variable : IReference
{
    /// <summary>The type of value the variable holds, for checks before a cast.</summary>
    public abstract Type Type { get; }

    /// <summary>The value, boxed.</summary>
    public abstract object? GetValue();

    /// <summary>Sets the value from a boxed one.</summary>
    public abstract void SetValue(object? value);

    /// <inheritdoc />
    public abstract void Clear();
}

/// <summary>A typed shared value.</summary>
public class Variable<T> : Variable
{
    /// <summary>The value.</summary>
    public T? Value { get; set; }

    /// <inheritdoc />
    public override Type Type => typeof(T);

    /// <inheritdoc />
    public override object? GetValue() => Value;

    /// <inheritdoc />
    public override void SetValue(object? value) => Value = (T?)value;

    /// <inheritdoc />
    public override void Clear() => Value = default;

    /// <inheritdoc />
    public override string ToString() => Value?.ToString() ?? "<Null>";
}

/// <summary>A 32-bit integer variable.</summary>
public sealed class VarInt32 : Variable<int>
{
    /// <summary>Wraps an int.</summary>
    public static implicit operator VarInt32(int value) => new() { Value = value };

    /// <summary>Unwraps the int.</summary>
    public static implicit operator int(VarInt32 value) => value?.Value ?? 0;
}

/// <summary>A 64-bit integer variable.</summary>
public sealed class VarInt64 : Variable<long>
{
    /// <summary>Wraps a long.</summary>
    public static implicit operator VarInt64(long value) => new() { Value = value };

    /// <summary>Unwraps the long.</summary>
    public static implicit operator long(VarInt64 value) => value?.Value ?? 0;
}

/// <summary>A bool variable.</summary>
public sealed class VarBoolean : Variable<bool>
{
    /// <summary>Wraps a bool.</summary>
    public static implicit operator VarBoolean(bool value) => new() { Value = value };

    /// <summary>Unwraps the bool.</summary>
    public static implicit operator bool(VarBoolean value) => value?.Value ?? false;
}

/// <summary>A float variable.</summary>
public sealed class VarSingle : Variable<float>
{
    /// <summary>Wraps a float.</summary>
    public static implicit operator VarSingle(float value) => new() { Value = value };

    /// <summary>Unwraps the float.</summary>
    public static implicit operator float(VarSingle value) => value?.Value ?? 0f;
}

/// <summary>A text variable.</summary>
public sealed class VarString : Variable<string>
{
    /// <summary>Wraps a text.</summary>
    public static implicit operator VarString(string value) => new() { Value = value };

    /// <summary>Unwraps the text.</summary>
    public static implicit operator string?(VarString value) => value?.Value;
}

/// <summary>An object variable.</summary>
public sealed class VarObject : Variable<object>
{
}
