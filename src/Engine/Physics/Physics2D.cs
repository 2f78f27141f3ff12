namespace Corvanta.Engine;

/// <summary>Point-in-polygon tests shared by the 2-D colliders and the UI's polygon hit filter.</summary>
public static class PolygonMath
{
    /// <summary>
    /// True when the point lies inside the polygon or on its edge (even-odd rule, so self-crossing outlines work
    /// as drawn). Fewer than three corners contain nothing.
    /// </summary>
    public static bool ContainsPoint(ReadOnlySpan<Vector2> polygon, Vector2 point)
    {
        if (polygon.Length < 3)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (OnSegment(a, b, point))
            {
                return true;
            }

            if ((a.y > point.y) != (b.y > point.y))
            {
                var x = a.x + ((point.y - a.y) / (b.y - a.y) * (b.x - a.x));
                if (point.x < x)
                {
                    inside = !inside;
                }
            }
        }

        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var cross = ((b.x - a.x) * (p.y - a.y)) - ((b.y - a.y) * (p.x - a.x));
        var lengthSq = (b - a).sqrMagnitude;
        if (MathF.Abs(cross) > 1e-5f * MathF.Max(1f, MathF.Sqrt(lengthSq)))
        {
            return false;
        }

        var dot = Vector2.Dot(p - a, b - a);
        return dot >= 0f && dot <= lengthSq;
    }
}

/// <summary>
/// Base of the 2-D colliders: shapes in their object's XY plane, turned and scaled with it, tested against world
/// points while the component is active and enabled.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal static readonly List<Collider2D> Enabled = [];

    /// <summary>Offset of the shape in local space.</summary>
    [Serialized]
    public Vector2 offset { get; set; }

    /// <summary>Marks the shape as a trigger (point tests see triggers too).</summary>
    [Serialized]
    public bool isTrigger { get; set; }

    /// <summary>True when the world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>The world point in the object's local space (on the object's own plane).</summary>
    protected Vector2 ToLocal(Vector2 point)
    {
        var t = transform;
        var local = t.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(point.x, point.y, t.position.z));
        return new Vector2(local.x, local.y);
    }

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

/// <summary>A rectangle (size, offset) in local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Size in local space.</summary>
    [Serialized]
    public Vector2 size { get; set; } = Vector2.one;

    /// <inheritdoc />
    public override bool OverlapPoint(Vector2 point)
    {
        var p = ToLocal(point) - offset;
        return MathF.Abs(p.x) <= MathF.Abs(size.x) * 0.5f && MathF.Abs(p.y) <= MathF.Abs(size.y) * 0.5f;
    }
}

/// <summary>A circle in local space; its world radius grows with the larger of the object's X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in local units.</summary>
    [Serialized]
    public float radius { get; set; } = 0.5f;

    /// <inheritdoc />
    public override bool OverlapPoint(Vector2 point)
    {
        var t = transform;
        var centre = t.TransformPoint(new Vector3(offset.x, offset.y, 0f));
        var s = t.lossyScale;
        var r = radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        var dx = point.x - centre.x;
        var dy = point.y - centre.y;
        return (dx * dx) + (dy * dy) <= r * r;
    }
}

/// <summary>One or more closed outlines in local space; a point inside any path is inside.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[][] _paths = [[new(-0.5f, -0.5f), new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, -0.5f)]];

    /// <summary>The first path's corners.</summary>
    [Serialized]
    public Vector2[] points
    {
        get => _paths.Length > 0 ? _paths[0] : [];
        set => SetPath(0, value);
    }

    /// <summary>Number of paths.</summary>
    public int pathCount
    {
        get => _paths.Length;
        set => Array.Resize(ref _paths, Math.Max(0, value));
    }

    /// <summary>The corners of a path.</summary>
    public Vector2[] GetPath(int index) => _paths[index] ?? [];

    /// <summary>Sets the corners of a path (growing the path list as needed).</summary>
    public void SetPath(int index, Vector2[] path)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _paths.Length)
        {
            Array.Resize(ref _paths, index + 1);
        }

        _paths[index] = path ?? [];
    }

    /// <inheritdoc />
    public override bool OverlapPoint(Vector2 point)
    {
        var p = ToLocal(point) - offset;
        foreach (var path in _paths)
        {
            if (path is not null && PolygonMath.ContainsPoint(path, p))
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        _paths = _paths.Select(p => p is null ? [] : (Vector2[])p.Clone()).ToArray();
    }
}

/// <summary>Point queries against the enabled 2-D colliders.</summary>
public static class Physics2D
{
    /// <summary>The first collider (in the order they were enabled) on the mask that contains the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics.AllLayers)
    {
        var list = Collider2D.Enabled;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapPoint(point))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Every collider on the mask that contains the point.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = Physics.AllLayers)
    {
        var results = new List<Collider2D>();
        OverlapPointAll(point, results, layerMask);
        return [.. results];
    }

    /// <summary>Every collider on the mask that contains the point, into results (cleared first); returns the count.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results, int layerMask = Physics.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var list = Collider2D.Enabled;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.OverlapPoint(point))
            {
                results.Add(c);
            }
        }

        return results.Count;
    }
}
