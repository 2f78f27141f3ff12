namespace Corvanta.Engine;

/// <summary>How a rotation tween travels to its end angles.</summary>
public enum RotationPath
{
    /// <summary>The direct arc between the start and end orientations (never more than half a turn).</summary>
    Fast,
    /// <summary>Each Euler angle takes its shortest way round to its end value.</summary>
    Shortest,
    /// <summary>Each Euler angle moves by the raw difference, so 0 to 720 spins twice.</summary>
    Unclamped,
}

/// <summary>Anything whose colour a tween can drive: images, texts, sprite renderers; a canvas group maps alpha.</summary>
public interface IColorTarget
{
    /// <summary>The colour the tween reads at its start and writes every update.</summary>
    Color color { get; set; }
}

internal readonly struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color from, Color to, float t) => Color.LerpUnclamped(from, to, t);

    public static Color Add(Color a, Color b) => a + b;

    public static Color Round(Color value) => value;
}

/// <summary>Alpha only: the other channels are read back every update, so a concurrent colour change survives.</summary>
internal sealed class FadeTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly float _endSetting;
    private float _from;
    private float _to;

    public FadeTween(Func<Color> getter, Action<Color> setter, float alpha, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = alpha;
    }

    private protected override void CaptureStart()
    {
        _from = _getter().a;
        _to = IsRelative ? _from + _endSetting : _endSetting;
    }

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks)
    {
        var c = _getter();
        c.a = FloatMath.Lerp(_from, _to, Progress(loopTime, loop));
        _setter(c);
    }
}

/// <summary>A rotation to end angles (Euler degrees) along one of the <see cref="RotationPath"/> ways.</summary>
internal sealed class RotationTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _endSetting;
    private readonly RotationPath _path;
    private Quaternion _fromRotation;
    private Quaternion _toRotation;
    private Vector3 _fromEuler;
    private Vector3 _change;

    public RotationTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, RotationPath path, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endEuler;
        _path = path;
    }

    private protected override void CaptureStart()
    {
        _fromRotation = _getter();
        _fromEuler = _fromRotation.eulerAngles;
        switch (_path)
        {
            case RotationPath.Fast:
                _toRotation = IsRelative ? _fromRotation * Quaternion.Euler(_endSetting) : Quaternion.Euler(_endSetting);
                break;
            case RotationPath.Shortest:
                {
                    var end = IsRelative ? _fromEuler + _endSetting : _endSetting;
                    _change = new Vector3(
                        Mathf.DeltaAngle(_fromEuler.x, end.x),
                        Mathf.DeltaAngle(_fromEuler.y, end.y),
                        Mathf.DeltaAngle(_fromEuler.z, end.z));
                    break;
                }

            default:
                _change = IsRelative ? _endSetting : _endSetting - _fromEuler;
                break;
        }
    }

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks)
    {
        var p = Progress(loopTime, loop);
        if (_path == RotationPath.Fast)
        {
            _setter(Quaternion.SlerpUnclamped(_fromRotation, _toRotation, p));
            return;
        }

        var euler = _fromEuler + (_change * p);
        _setter(Quaternion.Euler(Snap ? Vector3Math.Round(euler) : euler));
    }
}

/// <summary>Moves to an end point in <c>jumps</c> arcs of height <c>power</c> along world up.</summary>
internal sealed class JumpTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _endSetting;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _from;
    private Vector3 _to;

    public JumpTween(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    private protected override void CaptureStart()
    {
        _from = _getter();
        _to = IsRelative ? _from + _endSetting : _endSetting;
    }

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks)
    {
        var p = Progress(loopTime, loop);
        var position = Vector3.LerpUnclamped(_from, _to, p);

        // Each jump is a parabola over its share of the progress, touching down at every share's end.
        var phase = p * _jumps;
        var s = phase - MathF.Floor(phase);
        if (p >= 1f || p <= 0f)
        {
            s = 0f;
        }

        position.y += 4f * _power * s * (1f - s);
        _setter(Snap ? Vector3Math.Round(position) : position);
    }
}

/// <summary>Turns by an angle about a fixed axis (in the rotation's own frame); any angle, so 720 turns twice.</summary>
internal sealed class SpinTween : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _axis;
    private readonly float _degrees;
    private Quaternion _from;

    public SpinTween(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 axis, float degrees, float duration)
        : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _axis = axis.sqrMagnitude > 0f ? axis.normalized : Vector3.forward;
        _degrees = degrees;
        IsRelative = true;
    }

    private protected override void CaptureStart() => _from = _getter();

    private protected override void RenderAt(float loopTime, int loop, bool fireCallbacks) =>
        _setter(_from * Quaternion.AngleAxis(_degrees * Progress(loopTime, loop), _axis));
}
