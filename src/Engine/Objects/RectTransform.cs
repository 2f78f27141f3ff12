namespace Corvanta.Engine;

/// <summary>Turns screen points into world rays and back; cameras implement it. Screen origin is bottom-left, in pixels.</summary>
public interface IScreenProjector
{
    /// <summary>The ray from the eye through a screen point.</summary>
    Ray ScreenPointToRay(Vector2 screenPoint);

    /// <summary>A world point as screen pixels (x, y) and distance in front of the eye (z).</summary>
    Vector3 WorldToScreenPoint(Vector3 worldPoint);
}

/// <summary>An axis of a rectangle.</summary>
public enum RectAxis
{
    /// <summary>Width.</summary>
    Horizontal = 0,

    /// <summary>Height.</summary>
    Vertical = 1,
}

/// <summary>
/// A transform for UI: a rectangle placed by anchors on the parent's rectangle. The anchors (normalised points of
/// the parent rect) span an area; <see cref="sizeDelta"/> is how much bigger this rect is than that area;
/// <see cref="anchoredPosition"/> places the pivot relative to the anchor reference point (the point of the anchor
/// area at the pivot's fraction). The parent rect changing moves and resizes the children accordingly. A parent
/// that is a plain transform counts as a zero-size rect at its origin.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    internal RectTransform()
    {
    }

    /// <summary>Lower-left anchor as a fraction of the parent rect.</summary>
    public Vector2 anchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            MarkDirty();
        }
    }

    /// <summary>Upper-right anchor as a fraction of the parent rect.</summary>
    public Vector2 anchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            MarkDirty();
        }
    }

    /// <summary>The point the rect is placed and rotated by, as a fraction of its own size.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            MarkDirty();
        }
    }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, StoredLocalPosition.z);
        set
        {
            _anchoredPosition = new Vector2(value.x, value.y);
            var p = StoredLocalPosition;
            p.z = value.z;
            StoredLocalPosition = p;
            MarkDirty();
        }
    }

    /// <summary>Size of this rect minus the size of the anchor area.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            hasChanged = true;
            MarkChildrenDirty();
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            MarkDirty();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            MarkDirty();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = ComputeSize();
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentRect().size;
        var i = (int)axis;
        var sd = _sizeDelta;
        sd[i] = size - (parentSize[i] * (_anchorMax[i] - _anchorMin[i]));
        sizeDelta = sd;
    }

    /// <summary>Writes the four corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("need room for four corners", nameof(corners));
        }

        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Writes the four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
        {
            corners[i] = m.MultiplyPoint3x4(corners[i]);
        }
    }

    /// <summary>
    /// Where a screen point lands on this rect's plane, in world space. With a null projector the screen is the
    /// world (screen-space UI: one world unit per pixel) and the point is projected along the Z axis. Returns false
    /// when the view ray is parallel to the plane or meets it behind the eye.
    /// </summary>
    public bool TryScreenToWorldPoint(Vector2 screenPoint, IScreenProjector? projector, out Vector3 worldPoint)
    {
        Ray ray;
        if (projector is null)
        {
            ray = new Ray(new Vector3(screenPoint.x, screenPoint.y, 0f), Vector3.forward);
        }
        else
        {
            ray = projector.ScreenPointToRay(screenPoint);
        }

        var normal = rotation * Vector3.back;
        var denominator = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denominator) < 1e-5f)
        {
            worldPoint = default;
            return false;
        }

        var t = Vector3.Dot(position - ray.origin, normal) / denominator;
        if (projector is not null && t < 0f)
        {
            worldPoint = default;
            return false;
        }

        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>
    /// Where a screen point lands on this rect's plane, in this rect's local space (pivot at the origin). The point
    /// need not lie inside the rect; the result is false only when the plane is missed (see <see cref="TryScreenToWorldPoint"/>).
    /// </summary>
    public bool TryScreenToLocalPoint(Vector2 screenPoint, IScreenProjector? projector, out Vector2 localPoint)
    {
        if (!TryScreenToWorldPoint(screenPoint, projector, out var world))
        {
            localPoint = default;
            return false;
        }

        var local = InverseTransformPoint(world);
        localPoint = new Vector2(local.x, local.y);
        return true;
    }

    /// <summary>True when the screen point lands inside the rect (edges included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, IScreenProjector? projector)
    {
        if (!TryScreenToLocalPoint(screenPoint, projector, out var p))
        {
            return false;
        }

        var r = rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    private protected override Vector3 GetLocalPosition()
    {
        var reference = AnchorReference();
        return new Vector3(reference.x + _anchoredPosition.x, reference.y + _anchoredPosition.y, StoredLocalPosition.z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        var reference = AnchorReference();
        _anchoredPosition = new Vector2(value.x - reference.x, value.y - reference.y);
        StoredLocalPosition = new Vector3(0f, 0f, value.z);
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }

        MarkDirty();
    }

    internal static RectTransform ReplaceTransform(Transform old)
    {
        var rt = new RectTransform { Owner = old.Owner, ParentInternal = old.ParentInternal };
        var oldLocal = old.localPosition;
        if (old.ParentInternal is { } p)
        {
            p.Children[p.Children.IndexOf(old)] = rt;
        }

        rt.Children.AddRange(old.Children);
        foreach (var child in rt.Children)
        {
            child.ParentInternal = rt;
        }

        old.Children.Clear();
        rt.localRotation = old.localRotation;
        rt.localScale = old.localScale;
        rt.localPosition = oldLocal;
        old.Owner = null;
        old.ParentInternal = null;
        old.IsDestroyed = true;
        rt.MarkDirty();
        return rt;
    }

    private Vector2 ComputeSize()
    {
        var parentSize = ParentRect().size;
        return new Vector2(
            (parentSize.x * (_anchorMax.x - _anchorMin.x)) + _sizeDelta.x,
            (parentSize.y * (_anchorMax.y - _anchorMin.y)) + _sizeDelta.y);
    }

    private Rect ParentRect() => ParentInternal is RectTransform p ? p.rect : default;

    private Vector2 AnchorReference()
    {
        var pr = ParentRect();
        var fx = _anchorMin.x + ((_anchorMax.x - _anchorMin.x) * _pivot.x);
        var fy = _anchorMin.y + ((_anchorMax.y - _anchorMin.y) * _pivot.y);
        return new Vector2(pr.x + (pr.width * fx), pr.y + (pr.height * fy));
    }
}
