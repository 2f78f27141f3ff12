/*
 * Builds, combines, inverts and applies 4x4 float matrices for object transforms and camera
 * projections. Translate, Rotate and Scale all go through TRS, which yields an affine matrix whose
 * first three columns are the rotated, scaled axes and whose fourth is the translation;
 * GetPosition, lossyScale and rotation read those columns back. Row, column and two-index access,
 * and equality through GetColumn, all pass through the single-index accessor, so its numbering
 * decides what they mean. The determinant and Inverse expand the same twelve 2x2 minors, each with
 * its own copy of the formulas. As a mutable struct it has no shared state: setters change only
 * the variable they are called on.
 */
using System.Globalization;

namespace Corvanta.Engine;

/// <summary>
/// A 4x4 matrix for transforms, fields named m{row}{column}. Points are column vectors:
/// <c>M * p</c>, so <c>A * B</c> applies B first.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
#pragma warning disable CS1591 // The sixteen entries speak for themselves.
    /// <summary>
    /// The fields are declared row by row, but the single index counts down the columns, so index 1
    /// is m10 and not m01. Code that reads the struct's raw memory therefore meets the entries in a
    /// different order from code that loops over the indexer.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;
#pragma warning restore CS1591

    /// <summary>The identity matrix.</summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>The all-zero matrix.</summary>
    public static Matrix4x4 zero => default;

    /// <summary>Entry by row and column.</summary>
    public float this[int row, int column]
    {
        // Row 1, column 3 gives 1 + 3 * 4 = 13, which is m13. Both arguments must lie in 0..3,
        // since the range check is made on the combined index alone.
        readonly get => this[row + (column * 4)];
        set => this[row + (column * 4)] = value;
    }

    /// <summary>Entry by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        // Each group of four cases walks down one column. The setter below must keep the same
        // numbering, or a value written at an index would be read back from another entry.
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                // An index outside 0..15 throws before anything is assigned, so the matrix keeps
                // its old contents.
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0 to 15.");
            }
        }
    }

    /// <summary>Translation, then rotation, then scale applied to a point in that order of nesting: T * R * S.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The formula holds for a unit quaternion, and nothing here normalises it; another length
        // would generally mix stretching into the rotation part.
        var q = rotation;
        // Doubling the components first means that every product below already carries the factor
        // 2 of the quaternion-to-matrix formula.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        // For a quarter turn about z, q.z and q.w are both about 0.7071, so zz = 1 and wz = 1.
        // With unit scale that makes m00 = 0, m10 = 1, m01 = -1 and m11 = 0, which carries the x
        // axis onto the y axis.
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        // Each scale component multiplies a whole column, which is what makes the scale act before
        // the rotation. The unset m30, m31 and m32 stay 0 and m33 is 1, so the result is affine
        // and suits MultiplyPoint3x4. A zero scale component empties its column, and Inverse then
        // returns the zero matrix.
        return new Matrix4x4
        {
            m00 = (1f - (yy + zz)) * scale.x,
            m10 = (xy + wz) * scale.x,
            m20 = (xz - wy) * scale.x,
            m01 = (xy - wz) * scale.y,
            m11 = (1f - (xx + zz)) * scale.y,
            m21 = (yz + wx) * scale.y,
            m02 = (xz + wy) * scale.z,
            m12 = (yz - wx) * scale.z,
            m22 = (1f - (xx + yy)) * scale.z,
            m03 = position.x,
            m13 = position.y,
            m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>A translation.</summary>
    public static Matrix4x4 Translate(Vector3 vector) => TRS(vector, Quaternion.identity, Vector3.one);

    /// <summary>A rotation.</summary>
    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>A matrix that only scales by <paramref name="vector"/>.</summary>
    public static Matrix4x4 Scale(Vector3 vector) => TRS(Vector3.zero, Quaternion.identity, vector);

    /// <summary>Orthographic projection to clip space (-1..1 on every axis).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar) => new()
    {
        m00 = 2f / (right - left),
        m11 = 2f / (top - bottom),
        m22 = -2f / (zFar - zNear),
        m03 = -(right + left) / (right - left),
        m13 = -(top + bottom) / (top - bottom),
        m23 = -(zFar + zNear) / (zFar - zNear),
        m33 = 1f,
    };

    /// <summary>Perspective projection to clip space; fov is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // This is the cotangent of half the view angle: 90 degrees gives 1 / tan(45) = 1, so a
        // point as high as it is deep lands on the edge of clip space. The angle must be above 0
        // and below 180 for a positive, finite factor.
        var f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // With m32 = -1 and m33 left at 0, w becomes -z, so the view looks down negative z and the
        // later divide shrinks distant points. For zNear 1 and zFar 3, m22 = -2 and m23 = -3: z =
        // -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1. The two planes must differ and aspect
        // must not be 0, because both are divided by.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / (zNear - zFar),
            m23 = 2f * zFar * zNear / (zNear - zFar),
            m32 = -1f,
        };
    }

    /// <summary>The inverse (zero when the matrix is singular).</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    /// <summary>This matrix with rows and columns swapped.</summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00,
        m01 = m10,
        m02 = m20,
        m03 = m30,
        m10 = m01,
        m11 = m11,
        m12 = m21,
        m13 = m31,
        m20 = m02,
        m21 = m12,
        m22 = m22,
        m23 = m32,
        m30 = m03,
        m31 = m13,
        m32 = m23,
        m33 = m33,
    };

    /// <summary>The determinant: zero for a matrix that cannot be inverted.</summary>
    public readonly float determinant
    {
        get
        {
            // The s values are the 2x2 minors of the top two rows, one for each pair of columns:
            // 01, 02, 03, 12, 13, 23.
            var s0 = (m00 * m11) - (m10 * m01);
            var s1 = (m00 * m12) - (m10 * m02);
            var s2 = (m00 * m13) - (m10 * m03);
            var s3 = (m01 * m12) - (m11 * m02);
            var s4 = (m01 * m13) - (m11 * m03);
            var s5 = (m02 * m13) - (m12 * m03);
            // The c values are the matching minors of the bottom two rows, numbered by the same
            // column pairs, so s0 (columns 0 and 1) is paired with c5 (columns 2 and 3).
            var c5 = (m22 * m33) - (m32 * m23);
            var c4 = (m21 * m33) - (m31 * m23);
            var c3 = (m21 * m32) - (m31 * m22);
            var c2 = (m20 * m33) - (m30 * m23);
            var c1 = (m20 * m32) - (m30 * m22);
            var c0 = (m20 * m31) - (m30 * m21);
            // Each top minor is multiplied by the bottom minor of the two remaining columns, with
            // the sign set by the column order. A diagonal of 2, 3, 4, 1 has s0 = 6 and c5 = 4
            // with the other products 0, giving 24. Inverse repeats this expansion, so change both
            // together.
            return (s0 * c5) - (s1 * c4) + (s2 * c3) + (s3 * c2) - (s4 * c1) + (s5 * c0);
        }
    }

    /// <summary>True when this is the identity matrix exactly.</summary>
    public readonly bool isIdentity => Equals(identity);

    /// <summary>Translation part.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>A column as a vector.</summary>
    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);

    /// <summary>A row as a vector.</summary>
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    /// <summary>Sets a column.</summary>
    public void SetColumn(int index, Vector4 column)
    {
        // A column outside 0..3 makes this first write throw, so no entry has been changed by
        // then.
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    /// <summary>Sets a row.</summary>
    public void SetRow(int index, Vector4 row)
    {
        // The writes step through the flat index by four: row 1 touches 1, 5, 9 and 13, which are
        // m10, m11, m12 and m13.
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>Length of each of the first three columns (the scale of an unskewed TRS matrix).</summary>
    public readonly Vector3 lossyScale => new(
        MathF.Sqrt((m00 * m00) + (m10 * m10) + (m20 * m20)),
        MathF.Sqrt((m01 * m01) + (m11 * m11) + (m21 * m21)),
        MathF.Sqrt((m02 * m02) + (m12 * m12) + (m22 * m22)));

    /// <summary>Rotation part of an unskewed TRS matrix.</summary>
    public readonly Quaternion rotation
    {
        get
        {
            // The z and y columns serve as forward and up. The x column is never read, so a
            // mirrored x axis does not show in the result.
            var f = new Vector3(m02, m12, m22);
            var u = new Vector3(m01, m11, m21);
            // These are squared lengths, so 1e-20 stands for a column length of 1e-10. A y or z
            // scale of zero leaves no direction to recover, and identity is returned instead.
            if (f.sqrMagnitude < 1e-20f || u.sqrMagnitude < 1e-20f)
            {
                return Quaternion.identity;
            }

            // Both vectors still carry their scale here, so the answer relies on LookRotation
            // using only their directions.
            return Quaternion.LookRotation(f, u);
        }
    }

    /// <summary>Transforms a point with the full matrix, including the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        // The point is taken to have w = 1, which is why the translation column is added whole.
        var x = (m00 * point.x) + (m01 * point.y) + (m02 * point.z) + m03;
        var y = (m10 * point.x) + (m11 * point.y) + (m12 * point.z) + m13;
        var z = (m20 * point.x) + (m21 * point.y) + (m22 * point.z) + m23;
        // For an affine matrix such as one from TRS this comes out as exactly 1 for finite points;
        // for a Perspective matrix it is -point.z.
        var w = (m30 * point.x) + (m31 * point.y) + (m32 * point.z) + m33;
        // Skipping w = 1 saves a needless division, and skipping w = 0 avoids dividing by zero.
        // With a Perspective matrix, a point at z = -2 has w = 2, so its coordinates are halved.
        if (w != 1f && w != 0f)
        {
            var inv = 1f / w;
            return new Vector3(x * inv, y * inv, z * inv);
        }

        // When w is 0 the undivided coordinates are returned, so the zero matrix that Inverse
        // gives for a singular input sends finite points to the origin.
        return new Vector3(x, y, z);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored); the fast path for transforms.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        (m00 * point.x) + (m01 * point.y) + (m02 * point.z) + m03,
        (m10 * point.x) + (m11 * point.y) + (m12 * point.z) + m13,
        (m20 * point.x) + (m21 * point.y) + (m22 * point.z) + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        (m00 * vector.x) + (m01 * vector.y) + (m02 * vector.z),
        (m10 * vector.x) + (m11 * vector.y) + (m12 * vector.z),
        (m20 * vector.x) + (m21 * vector.y) + (m22 * vector.z));

    /// <summary>The inverse (zero when the matrix is singular).</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // These minors follow the numbering used in determinant. They are kept in locals because
        // the sixteen entries below reuse them as well as the determinant.
        var s0 = (m.m00 * m.m11) - (m.m10 * m.m01);
        var s1 = (m.m00 * m.m12) - (m.m10 * m.m02);
        var s2 = (m.m00 * m.m13) - (m.m10 * m.m03);
        var s3 = (m.m01 * m.m12) - (m.m11 * m.m02);
        var s4 = (m.m01 * m.m13) - (m.m11 * m.m03);
        var s5 = (m.m02 * m.m13) - (m.m12 * m.m03);
        var c5 = (m.m22 * m.m33) - (m.m32 * m.m23);
        var c4 = (m.m21 * m.m33) - (m.m31 * m.m23);
        var c3 = (m.m21 * m.m32) - (m.m31 * m.m22);
        var c2 = (m.m20 * m.m33) - (m.m30 * m.m23);
        var c1 = (m.m20 * m.m32) - (m.m30 * m.m22);
        var c0 = (m.m20 * m.m31) - (m.m30 * m.m21);
        var det = (s0 * c5) - (s1 * c4) + (s2 * c3) + (s3 * c2) - (s4 * c1) + (s5 * c0);
        // The cut-off is on the determinant's absolute size, so very small scales count as
        // singular too: a uniform scale of 1e-11 gives about 1e-33 and returns zero. A NaN
        // determinant fails this comparison and carries on, giving NaN entries.
        if (MathF.Abs(det) < 1e-30f)
        {
            return zero;
        }

        // The test above keeps this reciprocal within about 1e30, which a float can hold.
        var inv = 1f / det;
        // Every entry is a signed 3x3 cofactor in transposed position, divided by the determinant.
        // The first two columns are built from the c minors and the last two from the s minors.
        // For a diagonal of 2, 3, 4, 1, m00 = 3 * 4 / 24 = 0.5 and m22 = 1 * 6 / 24 = 0.25, the
        // reciprocals expected.
        return new Matrix4x4
        {
            m00 = ((m.m11 * c5) - (m.m12 * c4) + (m.m13 * c3)) * inv,
            m01 = ((-m.m01 * c5) + (m.m02 * c4) - (m.m03 * c3)) * inv,
            m02 = ((m.m31 * s5) - (m.m32 * s4) + (m.m33 * s3)) * inv,
            m03 = ((-m.m21 * s5) + (m.m22 * s4) - (m.m23 * s3)) * inv,
            m10 = ((-m.m10 * c5) + (m.m12 * c2) - (m.m13 * c1)) * inv,
            m11 = ((m.m00 * c5) - (m.m02 * c2) + (m.m03 * c1)) * inv,
            m12 = ((-m.m30 * s5) + (m.m32 * s2) - (m.m33 * s1)) * inv,
            m13 = ((m.m20 * s5) - (m.m22 * s2) + (m.m23 * s1)) * inv,
            m20 = ((m.m10 * c4) - (m.m11 * c2) + (m.m13 * c0)) * inv,
            m21 = ((-m.m00 * c4) + (m.m01 * c2) - (m.m03 * c0)) * inv,
            m22 = ((m.m30 * s4) - (m.m31 * s2) + (m.m33 * s0)) * inv,
            m23 = ((-m.m20 * s4) + (m.m21 * s2) - (m.m23 * s0)) * inv,
            m30 = ((-m.m10 * c3) + (m.m11 * c1) - (m.m12 * c0)) * inv,
            m31 = ((m.m00 * c3) - (m.m01 * c1) + (m.m02 * c0)) * inv,
            m32 = ((-m.m30 * s3) + (m.m31 * s1) - (m.m32 * s0)) * inv,
            m33 = ((m.m20 * s3) - (m.m21 * s1) + (m.m22 * s0)) * inv,
        };
    }

    /// <summary>Matrix product: applies rhs first, then lhs.</summary>
    public static Matrix4x4 operator *(Matrix4x4 lhs, Matrix4x4 rhs) => new()
    {
        m00 = (lhs.m00 * rhs.m00) + (lhs.m01 * rhs.m10) + (lhs.m02 * rhs.m20) + (lhs.m03 * rhs.m30),
        m01 = (lhs.m00 * rhs.m01) + (lhs.m01 * rhs.m11) + (lhs.m02 * rhs.m21) + (lhs.m03 * rhs.m31),
        m02 = (lhs.m00 * rhs.m02) + (lhs.m01 * rhs.m12) + (lhs.m02 * rhs.m22) + (lhs.m03 * rhs.m32),
        m03 = (lhs.m00 * rhs.m03) + (lhs.m01 * rhs.m13) + (lhs.m02 * rhs.m23) + (lhs.m03 * rhs.m33),
        m10 = (lhs.m10 * rhs.m00) + (lhs.m11 * rhs.m10) + (lhs.m12 * rhs.m20) + (lhs.m13 * rhs.m30),
        m11 = (lhs.m10 * rhs.m01) + (lhs.m11 * rhs.m11) + (lhs.m12 * rhs.m21) + (lhs.m13 * rhs.m31),
        m12 = (lhs.m10 * rhs.m02) + (lhs.m11 * rhs.m12) + (lhs.m12 * rhs.m22) + (lhs.m13 * rhs.m32),
        m13 = (lhs.m10 * rhs.m03) + (lhs.m11 * rhs.m13) + (lhs.m12 * rhs.m23) + (lhs.m13 * rhs.m33),
        m20 = (lhs.m20 * rhs.m00) + (lhs.m21 * rhs.m10) + (lhs.m22 * rhs.m20) + (lhs.m23 * rhs.m30),
        m21 = (lhs.m20 * rhs.m01) + (lhs.m21 * rhs.m11) + (lhs.m22 * rhs.m21) + (lhs.m23 * rhs.m31),
        m22 = (lhs.m20 * rhs.m02) + (lhs.m21 * rhs.m12) + (lhs.m22 * rhs.m22) + (lhs.m23 * rhs.m32),
        m23 = (lhs.m20 * rhs.m03) + (lhs.m21 * rhs.m13) + (lhs.m22 * rhs.m23) + (lhs.m23 * rhs.m33),
        m30 = (lhs.m30 * rhs.m00) + (lhs.m31 * rhs.m10) + (lhs.m32 * rhs.m20) + (lhs.m33 * rhs.m30),
        m31 = (lhs.m30 * rhs.m01) + (lhs.m31 * rhs.m11) + (lhs.m32 * rhs.m21) + (lhs.m33 * rhs.m31),
        m32 = (lhs.m30 * rhs.m02) + (lhs.m31 * rhs.m12) + (lhs.m32 * rhs.m22) + (lhs.m33 * rhs.m32),
        m33 = (lhs.m30 * rhs.m03) + (lhs.m31 * rhs.m13) + (lhs.m32 * rhs.m23) + (lhs.m33 * rhs.m33),
    };

    /// <summary>Matrix times column vector.</summary>
    public static Vector4 operator *(Matrix4x4 lhs, Vector4 v) => new(
        (lhs.m00 * v.x) + (lhs.m01 * v.y) + (lhs.m02 * v.z) + (lhs.m03 * v.w),
        (lhs.m10 * v.x) + (lhs.m11 * v.y) + (lhs.m12 * v.z) + (lhs.m13 * v.w),
        (lhs.m20 * v.x) + (lhs.m21 * v.y) + (lhs.m22 * v.z) + (lhs.m23 * v.w),
        (lhs.m30 * v.x) + (lhs.m31 * v.y) + (lhs.m32 * v.z) + (lhs.m33 * v.w));

    /// <summary>Exact equality.</summary>
    public static bool operator ==(Matrix4x4 lhs, Matrix4x4 rhs) => lhs.Equals(rhs);

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Matrix4x4 lhs, Matrix4x4 rhs) => !lhs.Equals(rhs);

    /// <inheritdoc />
    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
        GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <inheritdoc />
    public override readonly string ToString()
    {
        // The invariant culture keeps a point as the decimal separator whatever the machine's
        // regional settings.
        var c = CultureInfo.InvariantCulture;
        // Prints one matrix row per line, tab-separated and ending in a newline. Five decimals can
        // hide small differences, so equal text does not prove that two matrices are equal.
        return string.Create(c, $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
    }
}
