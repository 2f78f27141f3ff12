namespace Corvanta.Engine;

/// <summary>Base of the 3-D colliders: shapes that ray casts hit while the component is active and enabled.</summary>
public abstract class Collider : Behaviour
{
    internal static readonly List<Collider> Enabled = [];

    /// <summary>A trigger is still hit by ray casts that include triggers (the default).</summary>
    [Serialized]
    public bool isTrigger { get; set; }

    /// <summary>The world box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Where the ray first enters the shape within maxDistance; false when it misses or starts inside.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);

    /// <inheritdoc />
    protected internal sealed override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    /// <inheritdoc />
    protected internal sealed override void OnDisable() => Enabled.Remove(this);
}

/// <summary>A box in its object's local space (centre, size), turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre in local space.</summary>
    [Serialized]
    public Vector3 center { get; set; }

    /// <summary>Size in local space.</summary>
    [Serialized]
    public Vector3 size { get; set; } = Vector3.one;

    /// <inheritdoc />
    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var half = size * 0.5f;
            Vector3 min = Vector3.positiveInfinity, max = Vector3.negativeInfinity;
            for (var i = 0; i < 8; i++)
            {
                var local = center + new Vector3((i & 1) == 0 ? -half.x : half.x, (i & 2) == 0 ? -half.y : half.y, (i & 4) == 0 ? -half.z : half.z);
                var w = m.MultiplyPoint3x4(local);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }

            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>
    /// Exact against the turned and scaled box: the ray is taken into the box's local space, where the box is
    /// axis-aligned, and clipped against its three slabs. Distances stay in world units because the mapping is affine.
    /// </summary>
    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var inv = transform.worldToLocalMatrix;
        var o = inv.MultiplyPoint3x4(ray.origin) - center;
        var d = inv.MultiplyVector(ray.direction);
        var half = size * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = o[i];
            var di = d[i];
            var h = MathF.Abs(half[i]);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -h || oi > h)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h - oi) / di;
            var t2 = (h - oi) / di;
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }

            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        if (axis < 0 || tMin < 0f || tMin > maxDistance)
        {
            return false;
        }

        var localNormal = Vector3.zero;
        localNormal[axis] = sign;
        // Normals go through the inverse transpose so they stay perpendicular under uneven scale.
        var n = new Vector3(
            (inv.m00 * localNormal.x) + (inv.m10 * localNormal.y) + (inv.m20 * localNormal.z),
            (inv.m01 * localNormal.x) + (inv.m11 * localNormal.y) + (inv.m21 * localNormal.z),
            (inv.m02 * localNormal.x) + (inv.m12 * localNormal.y) + (inv.m22 * localNormal.z));
        hit = new RaycastHit(this, ray.GetPoint(tMin), n.normalized, tMin);
        return true;
    }
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The collider hit.</summary>
    public Collider collider { get; }

    /// <summary>The object hit.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The transform hit.</summary>
    public Transform transform => collider.transform;

    /// <summary>The tag of the object hit.</summary>
    public string tag => collider.gameObject.tag;

    /// <summary>World point of the hit.</summary>
    public Vector3 point { get; }

    /// <summary>World surface normal at the hit.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin.</summary>
    public float distance { get; }
}

/// <summary>Ray casts against the enabled 3-D colliders.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static readonly List<RaycastHit> Scratch = [];
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>The nearest hit along the ray within maxDistance on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        var list = Collider.Enabled;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Accepts(c, layerMask, includeTriggers))
            {
                continue;
            }

            if (c.Raycast(ray, out var h, MathF.Min(maxDistance, best)) && h.distance < best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }

        return found;
    }

    /// <summary>True when anything on the mask lies along the ray within maxDistance.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        Scratch.Clear();
        Collect(ray, maxDistance, layerMask, includeTriggers, Scratch);
        var result = Scratch.ToArray();
        Scratch.Clear();
        return result;
    }

    /// <summary>Every hit along the ray into results (cleared first), nearest first; returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Collect(ray, maxDistance, layerMask, includeTriggers, results);
        return results.Count;
    }

    private static void Collect(Ray ray, float maxDistance, int layerMask, bool includeTriggers, List<RaycastHit> into)
    {
        var list = Collider.Enabled;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (Accepts(c, layerMask, includeTriggers) && c.Raycast(ray, out var h, maxDistance))
            {
                into.Add(h);
            }
        }

        into.Sort(ByDistance);
    }

    private static bool Accepts(Collider c, int layerMask, bool includeTriggers) =>
        (includeTriggers || !c.isTrigger) && (layerMask & (1 << c.gameObject.layer)) != 0;
}
