using System.Collections;

namespace Corvanta.Engine;

/// <summary>Which frame a translation or rotation is given in.</summary>
public enum Space
{
    /// <summary>World axes.</summary>
    World = 0,

    /// <summary>The object's own axes.</summary>
    Self = 1,
}

/// <summary>
/// Placement of an object: local position, rotation and scale relative to the parent, ordered children,
/// and cached world matrices that are recomputed only after something above or at this node changed.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> Children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld = Matrix4x4.identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.identity;
    private Quaternion _worldRotation = Quaternion.identity;
    private bool _dirty = true;
    private bool _inverseDirty = true;

    internal Transform()
    {
    }

    internal Transform? ParentInternal { get; set; }

    /// <summary>Set whenever the placement changes; code that caches placement clears it.</summary>
    public bool hasChanged { get; set; } = true;

    /// <summary>The parent, or null for a root. Setting keeps the world placement.</summary>
    public Transform? parent
    {
        get => ParentInternal;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform for a root).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.ParentInternal is not null)
            {
                t = t.ParentInternal;
            }

            return t;
        }
    }

    /// <summary>Number of children.</summary>
    public int childCount => Children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 localPosition
    {
        get => GetLocalPosition();
        set
        {
            SetLocalPosition(value);
            MarkDirty();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (each read back in 0..360).</summary>
    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            EnsureWorld();
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set
        {
            localPosition = ParentInternal is null ? value : ParentInternal.worldToLocalMatrix.MultiplyPoint3x4(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            localRotation = ParentInternal is null ? value : Quaternion.Inverse(ParentInternal.rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees (each read back in 0..360).</summary>
    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>
    /// World scale as the product of the local scales up the chain (signs kept); approximate when a parent is
    /// both rotated and scaled unevenly, where no single scale describes the skew.
    /// </summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = ParentInternal; p is not null; p = p.ParentInternal)
            {
                s = Vector3.Scale(s, p._localScale);
            }

            return s;
        }
    }

    /// <summary>World direction of local +X; setting turns the object.</summary>
    public Vector3 right
    {
        get => rotation * Vector3.right;
        set => rotation = Quaternion.FromToRotation(Vector3.right, value);
    }

    /// <summary>World direction of local +Y; setting turns the object.</summary>
    public Vector3 up
    {
        get => rotation * Vector3.up;
        set => rotation = Quaternion.FromToRotation(Vector3.up, value);
    }

    /// <summary>World direction of local +Z; setting turns the object.</summary>
    public Vector3 forward
    {
        get => rotation * Vector3.forward;
        set => rotation = Quaternion.LookRotation(value);
    }

    /// <summary>Maps points from this transform's space to world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    /// <summary>Maps points from world space to this transform's space.</summary>
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (_inverseDirty)
            {
                _worldToLocal = Matrix4x4.Inverse(_localToWorld);
                _inverseDirty = false;
            }

            return _worldToLocal;
        }
    }

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    /// <summary>Sets local position and rotation together.</summary>
    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        SetLocalPosition(localPosition);
        _localRotation = Quaternion.Normalize(localRotation);
        MarkDirty();
    }

    /// <summary>Changes the parent keeping the world placement.</summary>
    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Changes the parent. With worldPositionStays the world position, rotation and scale are kept (local values
    /// change); otherwise the local values are kept. A parent inside this object's own subtree is refused and logged.
    /// The object becomes the parent's last child and joins the parent's scene.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (ReferenceEquals(parent, ParentInternal))
        {
            return;
        }

        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Log.Error("[Transform]cannot parent " + name + " under itself or its own child");
            return;
        }

        if (parent is not null && parent.IsDestroyed)
        {
            Log.Error("[Transform]cannot parent " + name + " under a destroyed object");
            return;
        }

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = position;
            worldRot = rotation;
            worldScale = lossyScale;
        }

        World.Reparent(this, parent);
        OnParentChangedInternal();

        if (worldPositionStays)
        {
            rotation = worldRot;
            if (parent is null)
            {
                _localScale = worldScale;
            }
            else
            {
                var ps = parent.lossyScale;
                _localScale = new Vector3(
                    ps.x != 0f ? worldScale.x / ps.x : _localScale.x,
                    ps.y != 0f ? worldScale.y / ps.y : _localScale.y,
                    ps.z != 0f ? worldScale.z / ps.z : _localScale.z);
            }

            MarkDirty();
            position = worldPos;
        }
        else
        {
            MarkDirty();
        }

        World.RefreshActive(gameObject);
    }

    /// <summary>The child at an index (in sibling order).</summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)Children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "child index out of range on " + name);
        }

        return Children[index];
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', inactive children included.
    /// Null when any step is missing.
    /// </summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                var kids = current.Children;
                for (var i = 0; i < kids.Count; i++)
                {
                    if (segment.SequenceEqual(kids[i].gameObject.name))
                    {
                        next = kids[i];
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                current = next;
            }

            start = end + 1;
        }

        return current;
    }

    /// <summary>True when the given transform is this one or one of its ancestors.</summary>
    public bool IsChildOf(Transform parent)
    {
        for (var t = this; t is not null; t = t.ParentInternal)
        {
            if (ReferenceEquals(t, parent))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Index among the siblings (among the scene roots for a root).</summary>
    public int GetSiblingIndex() => World.GetSiblingIndex(this);

    /// <summary>Moves to an index among the siblings (clamped).</summary>
    public void SetSiblingIndex(int index) => World.SetSiblingIndex(this, index);

    /// <summary>Moves to the front of the siblings (drawn first, behind the others).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves to the back of the siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Unparents every child (they keep their world placement).</summary>
    public void DetachChildren()
    {
        while (Children.Count > 0)
        {
            Children[^1].SetParent(null, true);
        }
    }

    /// <summary>Local point to world point.</summary>
    public Vector3 TransformPoint(Vector3 point) => localToWorldMatrix.MultiplyPoint3x4(point);

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 point) => worldToLocalMatrix.MultiplyPoint3x4(point);

    /// <summary>Local direction to world direction (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    /// <summary>World direction to local direction (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>Local vector to world vector (rotation and scale, no translation).</summary>
    public Vector3 TransformVector(Vector3 vector) => localToWorldMatrix.MultiplyVector(vector);

    /// <summary>World vector to local vector (rotation and scale, no translation).</summary>
    public Vector3 InverseTransformVector(Vector3 vector) => worldToLocalMatrix.MultiplyVector(vector);

    /// <summary>Moves by a translation along the object's own axes or the world axes.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.World ? translation : TransformDirection(translation);

    /// <summary>Rotates by Euler angles about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * q;
        }
        else
        {
            rotation = q * rotation;
        }
    }

    /// <summary>Rotates by Euler angles in degrees.</summary>
    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) => Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    /// <summary>Rotates by angle degrees about an axis.</summary>
    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * Quaternion.AngleAxis(angle, axis);
        }
        else
        {
            rotation = Quaternion.AngleAxis(angle, axis) * rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point (position and rotation change).</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        position = point + (q * (position - point));
        rotation = q * rotation;
    }

    /// <summary>Turns so forward points at a world point, with the given world up hint.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp) => rotation = Quaternion.LookRotation(worldPosition - position, worldUp);

    /// <summary>Turns so forward points at a world point.</summary>
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.up);

    /// <summary>Turns so forward points at another transform.</summary>
    public void LookAt(Transform target) => LookAt(target.position, Vector3.up);

    /// <summary>Enumerates the children in sibling order.</summary>
    public ChildEnumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => Children.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Children.GetEnumerator();

    /// <summary>Stored local position; the rect transform derives it from anchors.</summary>
    private protected virtual Vector3 GetLocalPosition() => _localPosition;

    /// <summary>Stores a local position; the rect transform turns it back into an anchored position.</summary>
    private protected virtual void SetLocalPosition(Vector3 value) => _localPosition = value;

    private protected virtual void OnParentChangedInternal()
    {
    }

    /// <summary>Copies local placement from another transform (used when copying objects).</summary>
    internal virtual void CopyPlacementFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>Raw stored local position, bypassing any anchor logic.</summary>
    internal Vector3 StoredLocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Marks this node and everything below it as needing new world matrices.</summary>
    internal void MarkDirty()
    {
        hasChanged = true;
        if (_dirty)
        {
            return;
        }

        _dirty = true;
        _inverseDirty = true;
        for (var i = 0; i < Children.Count; i++)
        {
            Children[i].MarkDirty();
        }
    }

    /// <summary>Marks the children dirty (their local positions depend on this node's rect).</summary>
    internal void MarkChildrenDirty()
    {
        for (var i = 0; i < Children.Count; i++)
        {
            Children[i].MarkDirty();
        }
    }

    private void EnsureWorld()
    {
        if (!_dirty)
        {
            return;
        }

        var local = Matrix4x4.TRS(GetLocalPosition(), _localRotation, _localScale);
        if (ParentInternal is { } p)
        {
            p.EnsureWorld();
            _localToWorld = p._localToWorld * local;
            _worldRotation = Quaternion.Normalize(p._worldRotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }

        _dirty = false;
        _inverseDirty = true;
    }

    /// <summary>Allocation-free enumerator over the children.</summary>
    public struct ChildEnumerator
    {
        private readonly Transform _owner;
        private int _index;

        internal ChildEnumerator(Transform owner)
        {
            _owner = owner;
            _index = -1;
        }

        /// <summary>The current child.</summary>
        public readonly Transform Current => _owner.Children[_index];

        /// <summary>Moves to the next child.</summary>
        public bool MoveNext() => ++_index < _owner.Children.Count;
    }
}
