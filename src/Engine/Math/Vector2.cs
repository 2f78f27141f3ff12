using System.Globalization;

namespace Corvanta.Engine;

/// <summary>A 2-D vector or point. Mutable; <c>==</c> compares within a tiny tolerance, <see cref="Equals(Vector2)"/> exactly.</summary>
public struct Vector2 : IEquatable<Vector2>, IFormattable
{
    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Creates a vector.</summary>
    public Vector2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>(0, 0).</summary>
    public static Vector2 zero => new(0f, 0f);

    /// <summary>(1, 1).</summary>
    public static Vector2 one => new(1f, 1f);

    /// <summary>(0, 1).</summary>
    public static Vector2 up => new(0f, 1f);

    /// <summary>(0, -1).</summary>
    public static Vector2 down => new(0f, -1f);

    /// <summary>(-1, 0).</summary>
    public static Vector2 left => new(-1f, 0f);

    /// <summary>(1, 0).</summary>
    public static Vector2 right => new(1f, 0f);

    /// <summary>Both components positive infinity.</summary>
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>Both components negative infinity.</summary>
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index (0 = x, 1 = y).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0 or 1.");
            }
        }
    }

    /// <summary>Length.</summary>
    public readonly float magnitude => MathF.Sqrt((x * x) + (y * y));

    /// <summary>Squared length.</summary>
    public readonly float sqrMagnitude => (x * x) + (y * y);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector2 normalized
    {
        get
        {
            var v = this;
            v.Normalize();
            return v;
        }
    }

    /// <summary>Sets both components.</summary>
    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    /// <summary>Scales to length 1; a vector too short to normalise becomes zero.</summary>
    public void Normalize()
    {
        var m = magnitude;
        if (m > 1e-5f)
        {
            x /= m;
            y /= m;
        }
        else
        {
            x = 0f;
            y = 0f;
        }
    }

    /// <summary>Multiplies component-wise by scale.</summary>
    public void Scale(Vector2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    /// <summary>Linear interpolation, t clamped to 0..1.</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation without clamping.</summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t));

    /// <summary>Moves current toward target by at most maxDistanceDelta.</summary>
    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.sqrMagnitude;
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (d / MathF.Sqrt(sq) * maxDistanceDelta);
    }

    /// <summary>Component-wise product.</summary>
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Dot product.</summary>
    public static float Dot(Vector2 a, Vector2 b) => (a.x * b.x) + (a.y * b.y);

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    /// <summary>Reflects a direction off a surface with the given normal.</summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal)
    {
        var f = -2f * Dot(inNormal, inDirection);
        return new Vector2((f * inNormal.x) + inDirection.x, (f * inNormal.y) + inDirection.y);
    }

    /// <summary>The vector rotated 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>Unsigned angle between two vectors in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another in degrees; counter-clockwise is positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        var unsigned = Angle(from, to);
        var sign = MathF.Sign((from.x * to.y) - (from.y * to.x));
        return sign < 0 ? -unsigned : unsigned;
    }

    /// <summary>The vector with its length limited to maxLength.</summary>
    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        var sq = vector.sqrMagnitude;
        if (sq > maxLength * maxLength)
        {
            var m = MathF.Sqrt(sq);
            return new Vector2(vector.x / m * maxLength, vector.y / m * maxLength);
        }

        return vector;
    }

    /// <summary>Component-wise minimum.</summary>
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    /// <summary>Component-wise maximum.</summary>
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Critically damped spring toward target (see <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>).</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // Per axis is close enough for UI motion and keeps the limit behaviour of the scalar version.
        var vx = currentVelocity.x;
        var vy = currentVelocity.y;
        var rx = Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime);
        var ry = Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime);
        currentVelocity = new Vector2(vx, vy);
        return new Vector2(rx, ry);
    }

    /// <summary>SmoothDamp with no speed limit and the current frame's delta time.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    /// <summary>Sum.</summary>
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    /// <summary>Difference.</summary>
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    /// <summary>Component-wise product.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>Component-wise quotient.</summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Negation.</summary>
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>Scaling.</summary>
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    /// <summary>Scaling.</summary>
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    /// <summary>Division by a scalar.</summary>
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>True when the vectors are within a tiny distance of each other.</summary>
    public static bool operator ==(Vector2 lhs, Vector2 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        return (dx * dx) + (dy * dy) < 9.99999944E-11f;
    }

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Vector2 lhs, Vector2 rhs) => !(lhs == rhs);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>Adds z = 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <inheritdoc />
    public readonly bool Equals(Vector2 other) => x.Equals(other.x) && y.Equals(other.y);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <inheritdoc />
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ")";
    }
}
