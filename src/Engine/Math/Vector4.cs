using System.Globalization;

namespace Corvanta.Engine;

/// <summary>A 4-component vector (also the storage form of colours and shader parameters).</summary>
public struct Vector4 : IEquatable<Vector4>, IFormattable
{
    /// <summary>X component.</summary>
    public float x;

    /// <summary>Y component.</summary>
    public float y;

    /// <summary>Z component.</summary>
    public float z;

    /// <summary>W component.</summary>
    public float w;

    /// <summary>Creates a vector.</summary>
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>All zeros.</summary>
    public static Vector4 zero => default;

    /// <summary>All ones.</summary>
    public static Vector4 one => new(1f, 1f, 1f, 1f);

    /// <summary>Component by index (0..3).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0 to 3.");
            }
        }
    }

    /// <summary>Length.</summary>
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    /// <summary>Squared length.</summary>
    public readonly float sqrMagnitude => (x * x) + (y * y) + (z * z) + (w * w);

    /// <summary>This vector with length 1, or zero when it is too short to normalise.</summary>
    public readonly Vector4 normalized
    {
        get
        {
            var m = magnitude;
            return m > 1e-5f ? this / m : zero;
        }
    }

    /// <summary>Sets all components.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Dot product.</summary>
    public static float Dot(Vector4 a, Vector4 b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    /// <summary>Linear interpolation, t clamped to 0..1.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Linear interpolation without clamping.</summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) => a + ((b - a) * t);

    /// <summary>Distance between two points.</summary>
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    /// <summary>Component-wise product.</summary>
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>Sum.</summary>
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    /// <summary>Difference.</summary>
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);

    /// <summary>Negation.</summary>
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);

    /// <summary>Scaling.</summary>
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);

    /// <summary>Scaling.</summary>
    public static Vector4 operator *(float d, Vector4 a) => a * d;

    /// <summary>Division by a scalar.</summary>
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>True when the vectors are within a tiny distance of each other.</summary>
    public static bool operator ==(Vector4 lhs, Vector4 rhs) => (lhs - rhs).sqrMagnitude < 9.99999944E-11f;

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Vector4 lhs, Vector4 rhs) => !(lhs == rhs);

    /// <summary>Adds w = 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>Drops w.</summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>Adds z = w = 0.</summary>
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    /// <summary>Drops z and w.</summary>
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <inheritdoc />
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <inheritdoc />
    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F2";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
