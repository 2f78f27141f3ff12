using System.Globalization;

namespace Corvanta.Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    /// <summary>Creates a box from its centre and full size.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>Centre.</summary>
    public Vector3 center { readonly get; set; }

    /// <summary>Half the size.</summary>
    public Vector3 extents { readonly get; set; }

    /// <summary>Full size.</summary>
    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    /// <summary>Minimum corner.</summary>
    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    /// <summary>Maximum corner.</summary>
    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    /// <summary>Sets the box from its corners.</summary>
    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        center = newMin + extents;
    }

    /// <summary>Grows the box to include a point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to include another box.</summary>
    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>Grows the size by amount on every axis.</summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes touch or overlap.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var lo = min;
        var hi = max;
        var olo = other.min;
        var ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    /// <summary>The point on or inside the box nearest to point.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>
    /// Slab test of a ray against the box. On a hit, distance is where the ray enters the box
    /// (0 when the origin is inside).
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.origin[axis];
            var d = ray.direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis])
                {
                    distance = 0f;
                    return false;
                }

                continue;
            }

            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }

        distance = tMin;
        return true;
    }

    /// <summary>Slab test of a ray against the box.</summary>
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Near-equality of centre and extents.</summary>
    public static bool operator ==(Bounds lhs, Bounds rhs) => lhs.center == rhs.center && lhs.extents == rhs.extents;

    /// <summary>Negation of <c>==</c>.</summary>
    public static bool operator !=(Bounds lhs, Bounds rhs) => !(lhs == rhs);

    /// <inheritdoc />
    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    /// <inheritdoc />
    public override readonly string ToString() =>
        "Center: " + center.ToString("F2", CultureInfo.InvariantCulture) + ", Extents: " + extents.ToString("F2", CultureInfo.InvariantCulture);
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    private Vector3 _direction;

    /// <summary>Creates a ray; the direction is normalised.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>Start point.</summary>
    public Vector3 origin { readonly get; set; }

    /// <summary>Unit direction; assigned values are normalised.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + (_direction * distance);

    /// <inheritdoc />
    public override readonly string ToString() =>
        "Origin: " + origin.ToString("F2", CultureInfo.InvariantCulture) + ", Dir: " + _direction.ToString("F2", CultureInfo.InvariantCulture);
}

/// <summary>An infinite plane: the points p with Dot(normal, p) + distance = 0.</summary>
public struct Plane
{
    /// <summary>Creates the plane through a point with the given normal (normalised).</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>Creates a plane from its normal (normalised) and signed distance from the origin.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Unit normal.</summary>
    public Vector3 normal { readonly get; set; }

    /// <summary>Signed distance term of the plane equation.</summary>
    public float distance { readonly get; set; }

    /// <summary>Signed distance of a point from the plane (positive on the normal's side).</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>
    /// Where the ray's line meets the plane. Returns false when it is parallel, or when the meeting point
    /// lies behind the origin (enter is then negative); enter is 0 for a parallel ray.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var denominator = Vector3.Dot(ray.direction, normal);
        var numerator = -Vector3.Dot(ray.origin, normal) - distance;
        if (MathF.Abs(denominator) < 1e-5f)
        {
            enter = 0f;
            return false;
        }

        enter = numerator / denominator;
        return enter > 0f;
    }
}
