namespace Corvanta.Engine;

/// <summary>The easing curves a tween can follow: the classic set of in, out and in-out shapes.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Sine, slow start.</summary>
    InSine,
    /// <summary>Sine, slow end.</summary>
    OutSine,
    /// <summary>Sine, slow start and end.</summary>
    InOutSine,
    /// <summary>Quadratic, slow start.</summary>
    InQuad,
    /// <summary>Quadratic, slow end (the default).</summary>
    OutQuad,
    /// <summary>Quadratic, slow start and end.</summary>
    InOutQuad,
    /// <summary>Cubic, slow start.</summary>
    InCubic,
    /// <summary>Cubic, slow end.</summary>
    OutCubic,
    /// <summary>Cubic, slow start and end.</summary>
    InOutCubic,
    /// <summary>Quartic, slow start.</summary>
    InQuart,
    /// <summary>Quartic, slow end.</summary>
    OutQuart,
    /// <summary>Quartic, slow start and end.</summary>
    InOutQuart,
    /// <summary>Quintic, slow start.</summary>
    InQuint,
    /// <summary>Quintic, slow end.</summary>
    OutQuint,
    /// <summary>Quintic, slow start and end.</summary>
    InOutQuint,
    /// <summary>Exponential, slow start.</summary>
    InExpo,
    /// <summary>Exponential, slow end.</summary>
    OutExpo,
    /// <summary>Exponential, slow start and end.</summary>
    InOutExpo,
    /// <summary>Circular, slow start.</summary>
    InCirc,
    /// <summary>Circular, slow end.</summary>
    OutCirc,
    /// <summary>Circular, slow start and end.</summary>
    InOutCirc,
    /// <summary>Pulls back before leaving.</summary>
    InBack,
    /// <summary>Overshoots the end, then settles.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>Spring that winds up before leaving.</summary>
    InElastic,
    /// <summary>Spring that wobbles around the end.</summary>
    OutElastic,
    /// <summary>Spring at both ends.</summary>
    InOutElastic,
    /// <summary>Bounces before leaving.</summary>
    InBounce,
    /// <summary>Bounces against the end.</summary>
    OutBounce,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}

/// <summary>
/// Evaluates the easing curves. Every curve maps 0 to 0 and 1 to 1; back and elastic curves leave [0, 1] in between.
/// </summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves when a tween does not set its own.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Period of the elastic curves when a tween does not set its own (0 means "use the default").</summary>
    public const float DefaultPeriod = 0.3f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// The eased value of <paramref name="t"/> (0 to 1). <paramref name="overshoot"/> shapes the back curves;
    /// <paramref name="amplitude"/> (at least 1) and <paramref name="period"/> shape the elastic ones.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float amplitude = 1f, float period = 0f)
    {
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                return InOutPower(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                return MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, (20f * t) - 10f) / 2f
                    : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                    : (MathF.Sqrt(1f - Square((-2f * t) + 2f)) + 1f) / 2f;
            case Ease.InBack:
                return ((overshoot + 1f) * t * t * t) - (overshoot * t * t);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return 1f + ((overshoot + 1f) * u * u * u) + (overshoot * u * u);
                }

            case Ease.InOutBack:
                {
                    var s = overshoot * 1.525f;
                    return t < 0.5f
                        ? Square(2f * t) * (((s + 1f) * 2f * t) - s) / 2f
                        : ((Square((2f * t) - 2f) * (((s + 1f) * ((t * 2f) - 2f)) + s)) + 2f) / 2f;
                }

            case Ease.InElastic:
                return -Elastic(t - 1f, amplitude, period > 0f ? period : DefaultPeriod, decay: false);
            case Ease.OutElastic:
                return Elastic(t, amplitude, period > 0f ? period : DefaultPeriod, decay: true) + 1f;
            case Ease.InOutElastic:
                {
                    var p = period > 0f ? period : DefaultPeriod * 1.5f;
                    return t < 0.5f
                        ? -0.5f * Elastic((2f * t) - 1f, amplitude, p, decay: false)
                        : (0.5f * Elastic((2f * t) - 1f, amplitude, p, decay: true)) + 1f;
                }

            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - (2f * t))) / 2f
                    : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default:
                return t;
        }
    }

    // The sine wave of the elastic curves under an exponential envelope: growing towards u = 0 for the
    // in half (u from -1 to 0), decaying from u = 0 for the out half (u from 0 to 1).
    private static float Elastic(float u, float amplitude, float period, bool decay)
    {
        float a;
        float s;
        if (amplitude < 1f)
        {
            a = 1f;
            s = period / 4f;
        }
        else
        {
            a = amplitude;
            s = period / TwoPi * MathF.Asin(1f / a);
        }

        return a * MathF.Pow(2f, decay ? -10f * u : 10f * u) * MathF.Sin((u - s) * TwoPi / period);
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    private static float InOutPower(float t, int power) =>
        t < 0.5f
            ? Pow(2f, power - 1) * Pow(t, power)
            : 1f - (Pow((-2f * t) + 2f, power) / 2f);

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    private static float Square(float x) => x * x;
}
