namespace Corvanta.Engine;

/// <summary>
/// The one seedable random source of the game (xorshift128, not for security). Integer ranges exclude
/// the upper bound; float ranges include both ends. Main thread only.
/// </summary>
public static class Random
{
    private static uint _s0, _s1, _s2, _s3;

    static Random() => InitState(Environment.TickCount);

    /// <summary>The generator state; assign a saved value to replay a sequence.</summary>
    public static State state
    {
        get => new(_s0, _s1, _s2, _s3);
        set
        {
            (_s0, _s1, _s2, _s3) = (value.S0, value.S1, value.S2, value.S3);
            if ((_s0 | _s1 | _s2 | _s3) == 0)
            {
                _s0 = 1;
            }
        }
    }

    /// <summary>Seeds the generator; the same seed gives the same sequence.</summary>
    public static void InitState(int seed)
    {
        // Spread the seed with a simple LCG so close seeds give unrelated streams.
        var s = (uint)seed;
        _s0 = s;
        _s1 = s = (1812433253u * s) + 1u;
        _s2 = s = (1812433253u * s) + 1u;
        _s3 = (1812433253u * s) + 1u;
        if ((_s0 | _s1 | _s2 | _s3) == 0)
        {
            _s0 = 1;
        }
    }

    private static uint NextUInt()
    {
        var t = _s0 ^ (_s0 << 11);
        _s0 = _s1;
        _s1 = _s2;
        _s2 = _s3;
        _s3 = _s3 ^ (_s3 >> 19) ^ t ^ (t >> 8);
        return _s3;
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float value => (float)((NextUInt() & 0x7FFFFF) / (double)0x7FFFFF);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + ((maxInclusive - minInclusive) * value);

    /// <summary>
    /// An integer from min up to but excluding max. Equal bounds return min; when max is below min the result
    /// lies in (max, min].
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (minInclusive == maxExclusive)
        {
            return minInclusive;
        }

        if (maxExclusive > minInclusive)
        {
            var span = (ulong)((long)maxExclusive - minInclusive);
            return (int)(minInclusive + (long)(NextUInt() % span));
        }

        var back = (ulong)((long)minInclusive - maxExclusive);
        return (int)(minInclusive - (long)(NextUInt() % back));
    }

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            var angle = value * MathF.PI * 2f;
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    /// <summary>A point on the unit sphere, uniformly spread.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            var z = Range(-1f, 1f);
            var angle = value * MathF.PI * 2f;
            var r = MathF.Sqrt(1f - (z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>A point inside the unit sphere, uniformly spread.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A uniformly random rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            var u1 = value;
            var u2 = value * MathF.PI * 2f;
            var u3 = value * MathF.PI * 2f;
            var a = MathF.Sqrt(1f - u1);
            var b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }

    /// <summary>Saved generator state.</summary>
    public readonly record struct State(uint S0, uint S1, uint S2, uint S3);
}
