using System.Globalization;

namespace Corvanta.Engine;

/// <summary>
/// A 3-D vector or point in a left-handed, Y-up space (+Z is forward, +X right). Mutable;
/// <c>==</c> compares within a tiny tolerance, <see cref="Equals(Vector3)"/> exactly.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Z component.</summary>
    public float z;

    /// <summary>Creates a vector.</summary>
    public Vector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>Creates a vector with z = 0.</summary>
    public Vector3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    /// <summary>(0, 0, 0).</summary>
    public static Vector3 zero => new(0f, 0f, 0f);

    /// <summary>(1, 1, 1).</summary>
    public static Vector3 one => new(1f, 1f, 1f);

    /// <summary>(0, 1, 0).</summary>
    public static Vector3 up => new(0f, 1f, 0f);

    /// <summary>(0, -1, 0).</summary>
    public static Vector3 down => new(0f, -1f, 0f);

    /// <summary>(-1, 0, 0).</summary>
    public static Vector3 left => new(-1f, 0f, 0f);

    /// <summary>(1, 0, 0).</summary>
    public static Vector3 right => new(1f, 0f, 0f);

    /// <summary>(0, 0, 1).</summary>
    public static Vector3 forward => new(0f, 0f, 1f);

    /// <summary>(0, 0, -1).</summary>
    public static Vector3 back => new(0f, 0f, -1f);

    /// <summary>All components positive infinity.</summary>
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>All components negative infinity.</summary>
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>Component by index (0 = x, 1 = y, 2 = z).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0 to 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0 to 2.");
            }
        }
    }

    /// <summary>Length.</summary>
    public readonly float magnitude => MathF.Sqrt((x * x) + (y * y) + (z * z));

    /// <summary>Squared length.</summary>
    public readonly float sqrMagnitude => (x * x) + (y * y) + (z * z);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>Sets all components.</summary>
    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    /// <summary>Scales to length 1; a vector too short to normalise becomes zero.</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>Multiplies component-wise by scale.</summary>
    public void Scale(Vector3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    /// <summary>The vector with length 1, or zero when it is too short to normalise.</summary>
    public static Vector3 Normalize(Vector3 value)
    {
        var m = value.magnitude;
        return m > 1e-5f ? value / m : zero;
    }

    /// <summary>Linear interpolation, t clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation without clamping.</summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + ((b.x - a.x) * t), a.y + ((b.y - a.y) * t), a.z + ((b.z - a.z) * t));

    /// <summary>Spherical interpolation of directions (lengths are interpolated linearly), t clamped to 0..1.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        var ma = a.magnitude;
        var mb = b.magnitude;
        if (ma < 1e-6f || mb < 1e-6f)
        {
            return LerpUnclamped(a, b, t);
        }

        var na = a / ma;
        var nb = b / mb;
        var dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        var theta = MathF.Acos(dot) * t;
        var length = ma + ((mb - ma) * t);
        if (theta < 1e-6f)
        {
            return Normalize(LerpUnclamped(na, nb, t)) * length;
        }

        var relative = nb - (na * dot);
        if (relative.sqrMagnitude < 1e-12f)
        {
            // Opposite directions: any perpendicular axis is as good as another.
            relative = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up);
        }

        relative = Normalize(relative);
        return ((na * MathF.Cos(theta)) + (relative * MathF.Sin(theta))) * length;
    }

    /// <summary>Moves current toward target by at most maxDistanceDelta.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        var d = target - current;
        var sq = d.sqrMagnitude;
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta))
        {
            return target;
        }

        return current + (d / MathF.Sqrt(sq) * maxDistanceDelta);
    }

    /// <summary>Critically damped spring toward target, per axis.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var vx = currentVelocity.x;
        var vy = currentVelocity.y;
        var vz = currentVelocity.z;
        var result = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        currentVelocity = new Vector3(vx, vy, vz);
        return result;
    }

    /// <summary>SmoothDamp with no speed limit and the current frame's delta time.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.deltaTime);

    /// <summary>Component-wise product.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>Cross product (left-handed: Cross(up, forward) is right).</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new((a.y * b.z) - (a.z * b.y), (a.z * b.x) - (a.x * b.z), (a.x * b.y) - (a.y * b.x));

    /// <summary>Dot product.</summary>
    public static float Dot(Vector3 a, Vector3 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z);

    /// <summary>Reflects a direction off a surface with the given normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) => inDirection + (-2f * Dot(inNormal, inDirection) * inNormal);

    /// <summary>Projection of vector onto the direction onNormal; zero when onNormal is zero.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        var sq = Dot(onNormal, onNormal);
        return sq < float.Epsilon ? zero : onNormal * (Dot(vector, onNormal) / sq);
    }

    /// <summary>The vector with its component along planeNormal removed.</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Unsigned angle between two vectors in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        var denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        var dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle from one vector to another about an axis, in degrees.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        var unsigned = Angle(from, to);
        var sign = MathF.Sign(Dot(axis, Cross(from, to)));
        return sign < 0 ? -unsigned : unsigned;
    }

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>The vector with its length limited to maxLength.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        var sq = vector.sqrMagnitude;
        if (sq > maxLength * maxLength)
        {
            return vector / MathF.Sqrt(sq) * maxLength;
        }

        return vector;
    }

    /// <summary>Component-wise minimum.</summary>
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    /// <summary>Component-wise maximum.</summary>
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Sum.</summary>
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    /// <summary>Difference.</summary>
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    /// <summary>Negation.</summary>
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    /// <summary>Scaling.</summary>
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Scaling.</summary>
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    /// <summary>Division by a scalar.</summary>
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the vectors are within a tiny distance of each other.</summary>
    public static bool operator ==(Vector3 lhs, Vector3 rhs)
    {
        var dx = lhs.x - rhs.x;
        var dy = lhs.y - rhs.y;
        var dz = lhs.z - rhs.z;
        return (dx * dx) + (dy * dy) + (dz * dz) < 9.99999944E-11f;
    }

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Vector3 lhs, Vector3 rhs) => !(lhs == rhs);

    /// <inheritdoc />
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <inheritdoc />
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ")";
    }
}
