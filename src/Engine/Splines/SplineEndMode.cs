namespace Corvanta.Engine;

/// <summary>What a move along a path does when it runs past either end.</summary>
public enum SplineEndMode
{
    /// <summary>Stops at the end (fraction held at 0 or 1); the direction is kept.</summary>
    Clamp,
    /// <summary>Comes back in at the other end (1 wraps to 0), keeping the direction.</summary>
    Loop,
    /// <summary>Turns round at the end: the overshoot is walked back and the direction flips.</summary>
    PingPong,
}

/// <summary>The fraction arithmetic of a move along a path, independent of any curve.</summary>
internal static class SplineMotion
{
    /// <summary>Moves <paramref name="fraction"/> by <paramref name="delta"/> fractions in <paramref name="direction"/>.</summary>
    public static void Advance(ref float fraction, ref int direction, float delta, SplineEndMode mode)
    {
        direction = direction < 0 ? -1 : 1;
        if (!float.IsFinite(fraction))
        {
            fraction = 0f;
        }

        if (!float.IsFinite(delta))
        {
            delta = 0f;
        }

        var x = fraction + (direction * delta);
        switch (mode)
        {
            case SplineEndMode.Loop:
                x -= MathF.Floor(x);
                fraction = x >= 1f ? 0f : x;
                break;
            case SplineEndMode.PingPong:
                {
                    // Unfold onto a line of period 2: the first half runs forward, the second half back.
                    var m = x - (2f * MathF.Floor(x / 2f));
                    if (m > 1f)
                    {
                        fraction = 2f - m;
                        direction = -direction;
                    }
                    else
                    {
                        fraction = m;
                    }

                    break;
                }

            default:
                fraction = x < 0f ? 0f : x > 1f ? 1f : x;
                break;
        }
    }
}
