namespace Corvanta.Engine;

/// <summary>
/// A path through control points in this object's local space, answered in world space through the object's
/// transform (negative scale included) whether the object is active or not. Placed in templates; the serialised
/// fields are <see cref="pathAsset"/>, <see cref="points"/> and <see cref="up"/>. The curve is built on first use and
/// measured again when the transform changes; after editing <see cref="points"/> in place call <see cref="Rebuild"/>.
/// The queries carry hot-fix slots the scripting host can fill.
/// </summary>
public sealed class SplinePath : Component
{
    /// <summary>Hot-fix slot of <see cref="GetPosition"/>.</summary>
    public static HotfixPatch? __Hotfix_GetPosition;

    /// <summary>Hot-fix slot of <see cref="Move"/>.</summary>
    public static HotfixPatch? __Hotfix_Move;

    /// <summary>Hot-fix slot of <see cref="GetOrientation"/>.</summary>
    public static HotfixPatch? __Hotfix_GetOrientation;

    /// <summary>Name of a path asset to read when the component has no points of its own.</summary>
    public string pathAsset = string.Empty;

    /// <summary>Control points in local space (at least two make a path).</summary>
    public List<Vector3> points = [];

    /// <summary>The path's up vector in local space; it follows the object's rotation, not its scale.</summary>
    public Vector3 up = Vector3.up;

    private SplineCurve? _curve;
    private List<Vector3>? _builtFrom;
    private int _builtCount;
    private string? _failedAsset;

    /// <summary>
    /// Resolves a path asset name to its JSON text (the resource layer sets this); null when the asset is missing.
    /// </summary>
    public static Func<string, string?>? AssetTextSource { get; set; }

    /// <summary>True once the path has at least two points and its length table is built.</summary>
    public bool IsInitialized => Curve() is not null;

    /// <summary>World length of the path (0 when it is not initialised).</summary>
    public float Length => Curve()?.Length ?? 0f;

    /// <summary>Replaces the control points (local space) and the up vector.</summary>
    public void SetPoints(IEnumerable<Vector3> localPoints, Vector3 localUp)
    {
        ArgumentNullException.ThrowIfNull(localPoints);
        points = [.. localPoints];
        up = localUp;
        Rebuild();
    }

    /// <summary>Takes the points and up vector of a parsed path asset.</summary>
    public void Apply(SplinePathAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        SetPoints(asset.Points, asset.Up);
    }

    /// <summary>Forgets the built curve; the next query builds it again from the current fields.</summary>
    public void Rebuild()
    {
        _curve = null;
        _builtFrom = null;
        _failedAsset = null;
    }

    /// <summary>World position at a length fraction (0 start, 1 end). Fast: along the length table's chords.</summary>
    public Vector3 GetPosition(float fraction, bool fast = false)
    {
        if (__Hotfix_GetPosition is { } p)
        {
            return p.Invoke<Vector3>(this, fraction, fast);
        }

        var curve = Curve();
        return curve is null ? transform.position : curve.Position(fraction, fast);
    }

    /// <summary>World tangent (unit length) at a length fraction.</summary>
    public Vector3 GetTangent(float fraction, bool fast = false)
    {
        var curve = Curve();
        return curve is null ? Vector3.zero : curve.Tangent(fraction, fast).normalized;
    }

    /// <summary>
    /// Look rotation at a fraction: forward along the world tangent, up along the path's up vector turned by the
    /// object's rotation.
    /// </summary>
    public Quaternion GetOrientation(float fraction, bool fast = true)
    {
        if (__Hotfix_GetOrientation is { } p)
        {
            return p.Invoke<Quaternion>(this, fraction, fast);
        }

        var curve = Curve();
        if (curve is null)
        {
            return transform.rotation;
        }

        return Quaternion.LookRotation(curve.Tangent(fraction, fast), transform.rotation * up);
    }

    /// <summary>
    /// Moves from <paramref name="fraction"/> by <paramref name="distance"/> (world units when
    /// <paramref name="worldUnits"/>, else fractions of the path) in <paramref name="direction"/> (1 or -1), applying
    /// <paramref name="endMode"/> at the ends. Updates the fraction and direction and returns the new world position.
    /// </summary>
    public Vector3 Move(ref float fraction, ref int direction, float distance, SplineEndMode endMode, bool worldUnits = false, bool fast = false)
    {
        if (__Hotfix_Move is { } p)
        {
            // The patch sees the values and may write new ones back into the same slots.
            var args = new object?[] { fraction, direction, distance, endMode, worldUnits, fast };
            var result = p.Invoke<Vector3>(this, args);
            fraction = args[0] is float f ? f : fraction;
            direction = args[1] is int d ? d : direction;
            return result;
        }

        var curve = Curve();
        if (curve is null)
        {
            return transform.position;
        }

        var delta = worldUnits ? (curve.Length > 0f ? distance / curve.Length : 0f) : distance;
        SplineMotion.Advance(ref fraction, ref direction, delta, endMode);
        return curve.Position(fraction, fast);
    }

    /// <inheritdoc />
    protected internal override void OnCloned(Component original, CloneMap map)
    {
        // The copy has its own transform, so it measures its own table.
        Rebuild();
    }

    private SplineCurve? Curve()
    {
        points ??= [];
        var space = CurrentSpace();
        var curve = _curve;
        if (curve is not null && ReferenceEquals(_builtFrom, points) && _builtCount == points.Count)
        {
            if (!curve.Space.Equals(space))
            {
                curve.Remeasure(space);
            }

            return curve;
        }

        _curve = null;
        IReadOnlyList<Vector3>? source = points.Count >= 2 ? points : null;
        if (source is null && points.Count == 0 && !string.IsNullOrEmpty(pathAsset) && _failedAsset != pathAsset)
        {
            var asset = LoadAsset(pathAsset);
            if (asset is null)
            {
                _failedAsset = pathAsset;
                return null;
            }

            points = [.. asset.Points];
            up = asset.Up;
            source = points;
        }

        if (source is null)
        {
            return null;
        }

        _curve = new SplineCurve(source, space);
        _builtFrom = points;
        _builtCount = points.Count;
        return _curve;
    }

    private static SplinePathAsset? LoadAsset(string name)
    {
        var text = AssetTextSource?.Invoke(name);
        if (text is null)
        {
            Log.Error("[Spline]path asset not found: " + name);
            return null;
        }

        return SplinePathAsset.Parse(text, name);
    }

    private SplineSpace CurrentSpace()
    {
        var m = transform.localToWorldMatrix;
        return new SplineSpace(
            new Vector3(m.m03, m.m13, m.m23),
            new Vector3(m.m00, m.m10, m.m20),
            new Vector3(m.m01, m.m11, m.m21),
            new Vector3(m.m02, m.m12, m.m22));
    }
}
