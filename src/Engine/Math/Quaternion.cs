using System.Globalization;

namespace Corvanta.Engine;

/// <summary>
/// A rotation. Raw components x, y, z, w are public (w is the scalar part). Euler angles are
/// applied Z first, then X, then Y (roll, pitch, yaw) about the parent's axes, and are read back
/// as degrees in 0..360.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    /// <summary>X of the vector part.</summary>
    public float x;

    /// <summary>Y of the vector part.</summary>
    public float y;

    /// <summary>Z of the vector part.</summary>
    public float z;

    /// <summary>Scalar part.</summary>
    public float w;

    /// <summary>Creates a quaternion from raw components (not normalised).</summary>
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>No rotation.</summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Component by index (0..3 = x, y, z, w).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0 to 3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0 to 3.");
            }
        }
    }

    /// <summary>The rotation as Euler angles in degrees, each in 0..360; setting replaces the rotation.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    /// <summary>This rotation scaled to unit length.</summary>
    public readonly Quaternion normalized => Normalize(this);

    /// <summary>Sets the raw components.</summary>
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Scales to unit length (identity when the length is zero).</summary>
    public void Normalize() => this = Normalize(this);

    /// <summary>The rotation scaled to unit length (identity when the length is zero).</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>Dot product of the raw components.</summary>
    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    /// <summary>Rotation of angle degrees about axis (the axis need not be normalised).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude == 0f)
        {
            return identity;
        }

        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Reads back the angle in degrees (0..360) and unit axis of this rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        var q = Normalize(this);
        var w = Mathf.Clamp(q.w, -1f, 1f);
        angle = 2f * MathF.Acos(w) * Mathf.Rad2Deg;
        var s = MathF.Sqrt(1f - (w * w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Rotation from Euler angles in degrees: z about forward, then x about right, then y about up.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var hx = x * Mathf.Deg2Rad * 0.5f;
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var sx = MathF.Sin(hx);
        var cx = MathF.Cos(hx);
        var sy = MathF.Sin(hy);
        var cy = MathF.Cos(hy);
        var sz = MathF.Sin(hz);
        var cz = MathF.Cos(hz);

        // Expanded form of AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward).
        return new Quaternion(
            (cy * sx * cz) + (sy * cx * sz),
            (sy * cx * cz) - (cy * sx * sz),
            (cy * cx * sz) - (sy * sx * cz),
            (cy * cx * cz) + (sy * sx * sz));
    }

    /// <summary>Rotation from Euler angles in degrees (see <see cref="Euler(float, float, float)"/>).</summary>
    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        var xx = q.x * q.x;
        var yy = q.y * q.y;
        var zz = q.z * q.z;
        var xy = q.x * q.y;
        var xz = q.x * q.z;
        var yz = q.y * q.z;
        var wx = q.w * q.x;
        var wy = q.w * q.y;
        var wz = q.w * q.z;

        // Rotation matrix entries needed for the Z-X-Y decomposition R = Ry * Rx * Rz.
        var m12 = 2f * (yz - wx);
        var sinX = Mathf.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(2f * (xz + wy), 1f - (2f * (xx + yy)));
            ez = MathF.Atan2(2f * (xy + wz), 1f - (2f * (xx + zz)));
        }
        else
        {
            // Looking straight up or down: yaw and roll share one axis; put it all in yaw.
            ex = MathF.CopySign(MathF.PI * 0.5f, sinX);
            ey = MathF.Atan2(-2f * (xz - wy), 1f - (2f * (yy + zz)));
            ez = 0f;
        }

        return new Vector3(WrapDegrees(ex * Mathf.Rad2Deg), WrapDegrees(ey * Mathf.Rad2Deg), WrapDegrees(ez * Mathf.Rad2Deg));
    }

    private static float WrapDegrees(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // -0.00001 % 360 + 360 rounds to 360 in float; keep the range half-open.
        return d >= 360f ? 0f : d;
    }

    /// <summary>
    /// Rotation whose forward (+Z) points along forward and whose up lies in the plane of forward and upwards.
    /// A zero forward gives identity; an upwards parallel to forward picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0f)
        {
            return identity;
        }

        var r = Vector3.Cross(upwards, f);
        if (r.sqrMagnitude < 1e-12f)
        {
            // Up is parallel to forward: fall back to a world axis that is not.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.up : Vector3.back * MathF.Sign(f.y), f);
        }

        r = r.normalized;
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Rotation whose forward points along forward, with world up as the up hint.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>Builds the rotation whose columns are the given orthonormal axes.</summary>
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return Normalize(q);
    }

    /// <summary>The rotation that turns fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        var a = fromDirection.normalized;
        var b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f)
        {
            return identity;
        }

        var dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.up, a);
            }

            return AngleAxis(180f, axis);
        }

        var c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    /// <summary>The inverse rotation.</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        var n = Dot(rotation, rotation);
        if (n < 1e-20f)
        {
            return identity;
        }

        return new Quaternion(-rotation.x / n, -rotation.y / n, -rotation.z / n, rotation.w / n);
    }

    /// <summary>Angle in degrees between two rotations (0..180).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Spherical interpolation the short way round, t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation the short way round, t not clamped.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        var dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }

        if (dot > 0.9995f)
        {
            return Normalize(new Quaternion(
                a.x + ((b.x - a.x) * t),
                a.y + ((b.y - a.y) * t),
                a.z + ((b.z - a.z) * t),
                a.w + ((b.w - a.w) * t)));
        }

        var theta = MathF.Acos(dot);
        var sinTheta = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sinTheta;
        var wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(
            (a.x * wa) + (b.x * wb),
            (a.y * wa) + (b.y * wb),
            (a.z * wa) + (b.z * wb),
            (a.w * wa) + (b.w * wb)));
    }

    /// <summary>Normalised linear interpolation the short way round, t clamped to 0..1 (cheaper than Slerp).</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear interpolation the short way round, t not clamped.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var sign = Dot(a, b) < 0f ? -1f : 1f;
        return Normalize(new Quaternion(
            a.x + (((sign * b.x) - a.x) * t),
            a.y + (((sign * b.y) - a.y) * t),
            a.z + (((sign * b.z) - a.z) * t),
            a.w + (((sign * b.w) - a.w) * t)));
    }

    /// <summary>Turns from toward to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        if (angle == 0f)
        {
            return to;
        }

        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: rotates by rhs first, then by lhs.</summary>
    public static Quaternion operator *(Quaternion lhs, Quaternion rhs) => new(
        (lhs.w * rhs.x) + (lhs.x * rhs.w) + (lhs.y * rhs.z) - (lhs.z * rhs.y),
        (lhs.w * rhs.y) + (lhs.y * rhs.w) + (lhs.z * rhs.x) - (lhs.x * rhs.z),
        (lhs.w * rhs.z) + (lhs.z * rhs.w) + (lhs.x * rhs.y) - (lhs.y * rhs.x),
        (lhs.w * rhs.w) - (lhs.x * rhs.x) - (lhs.y * rhs.y) - (lhs.z * rhs.z));

    /// <summary>Rotates a point or direction.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        var x2 = rotation.x * 2f;
        var y2 = rotation.y * 2f;
        var z2 = rotation.z * 2f;
        var xx = rotation.x * x2;
        var yy = rotation.y * y2;
        var zz = rotation.z * z2;
        var xy = rotation.x * y2;
        var xz = rotation.x * z2;
        var yz = rotation.y * z2;
        var wx = rotation.w * x2;
        var wy = rotation.w * y2;
        var wz = rotation.w * z2;
        return new Vector3(
            ((1f - (yy + zz)) * point.x) + ((xy - wz) * point.y) + ((xz + wy) * point.z),
            ((xy + wz) * point.x) + ((1f - (xx + zz)) * point.y) + ((yz - wx) * point.z),
            ((xz - wy) * point.x) + ((yz + wx) * point.y) + ((1f - (xx + yy)) * point.z));
    }

    /// <summary>True when both describe (almost) the same rotation, whatever the sign of the components.</summary>
    public static bool operator ==(Quaternion lhs, Quaternion rhs) => MathF.Abs(Dot(lhs, rhs)) > 0.999999f;

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Quaternion lhs, Quaternion rhs) => !(lhs == rhs);

    /// <inheritdoc />
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <inheritdoc />
    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);

    /// <inheritdoc />
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        formatProvider ??= CultureInfo.InvariantCulture;
        format ??= "F5";
        return "(" + x.ToString(format, formatProvider) + ", " + y.ToString(format, formatProvider) + ", " + z.ToString(format, formatProvider) + ", " + w.ToString(format, formatProvider) + ")";
    }
}
