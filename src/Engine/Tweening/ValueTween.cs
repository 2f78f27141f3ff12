namespace Corvanta.Engine;

/// <summary>Interpolation of one value kind, resolved at compile time so the per-frame path has no virtual calls.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T from, T to, float t);

    static abstract T Add(T a, T b);

    static abstract T Round(T value);
}

/// <summary>
/// A tween of one value read through a getter and written through a setter. The start value is read when the
/// tween starts, unless it was given up front.
/// </summary>
internal sealed class ValueTween<T, TMath> : Tween
    where TMath : ITweenMath<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private T _from;
    private T _to;

    public ValueTween(Func<T>? getter, Action<T> setter, T end, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter;
        _endSetting = end;
        _from = end;
        _to = end;
    }

    public ValueTween(Action<T> setter, T start, T end, float duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        _setter = setter;
        _endSetting = end;
        _from = start;
        _to = end;
    }

    private protected override void CaptureStart()
    {
        if (_getter is not null)
        {
            _from = _getter();
        }

        _to = IsRelative ? TMath.Add(_from, _endSetting) : _endSetting;
    }

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks)
    {
        var value = TMath.Lerp(_from, _to, Progress(loopTime, loop));
        _setter(Snap ? TMath.Round(value) : value);
    }
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    public static float Add(float a, float b) => a + b;

    public static float Round(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);
}

/// <summary>Whole numbers: every written value is the interpolated one rounded to the nearest integer.</summary>
internal readonly struct IntMath : ITweenMath<int>
{
    public static int Lerp(int from, int to, float t)
    {
        var v = Math.Round(from + ((to - (double)from) * t), MidpointRounding.AwayFromZero);
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }

    public static int Add(int a, int b) => unchecked(a + b);

    public static int Round(int value) => value;
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => Vector2.LerpUnclamped(from, to, t);

    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;

    public static Vector2 Round(Vector2 value) => new(FloatMath.Round(value.x), FloatMath.Round(value.y));
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => Vector3.LerpUnclamped(from, to, t);

    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;

    public static Vector3 Round(Vector3 value) =>
        new(FloatMath.Round(value.x), FloatMath.Round(value.y), FloatMath.Round(value.z));
}
