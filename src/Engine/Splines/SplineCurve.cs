namespace Corvanta.Engine;

/// <summary>An affine map from a path's local space to the world: origin plus the images of the three axes.</summary>
internal readonly struct SplineSpace : IEquatable<SplineSpace>
{
    public static readonly SplineSpace Identity = new(Vector3.zero, Vector3.right, Vector3.up, Vector3.forward);

    public readonly Vector3 Origin;
    public readonly Vector3 X;
    public readonly Vector3 Y;
    public readonly Vector3 Z;

    public SplineSpace(Vector3 origin, Vector3 x, Vector3 y, Vector3 z)
    {
        Origin = origin;
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3 Point(Vector3 p) => Origin + Vector(p);

    public Vector3 Vector(Vector3 v) => (X * v.x) + (Y * v.y) + (Z * v.z);

    public bool Equals(SplineSpace other) => Origin == other.Origin && X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is SplineSpace other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Origin, X, Y, Z);
}

/// <summary>
/// A centripetal Catmull-Rom curve through control points (local space), with an arc-length table in world space
/// so fractions are fractions of the world length. Segment i runs from point i to point i + 1; the two end segments
/// use mirrored ghost points, so the curve starts and ends exactly at the first and last points.
/// </summary>
internal sealed class SplineCurve
{
    // Table samples per segment: enough that a circle through 8 points measures within a few parts in 10^4 of its curve.
    internal const int SamplesPerSegment = 24;

    // Per segment, the cubic a s^3 + b s^2 + c s + d for s in [0, 1].
    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    private readonly Vector3[] _c;
    private readonly Vector3[] _d;

    private readonly Vector3[] _samples;
    private readonly float[] _lengths;

    public SplineCurve(IReadOnlyList<Vector3> points, SplineSpace space)
    {
        if (points.Count < 2)
        {
            throw new ArgumentException("a curve needs at least two points", nameof(points));
        }

        var segments = points.Count - 1;
        _a = new Vector3[segments];
        _b = new Vector3[segments];
        _c = new Vector3[segments];
        _d = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var p1 = points[i];
            var p2 = points[i + 1];
            var p0 = i > 0 ? points[i - 1] : (2f * p1) - p2;
            var p3 = i + 2 < points.Count ? points[i + 2] : (2f * p2) - p1;
            BuildSegment(i, p0, p1, p2, p3);
        }

        var count = (segments * SamplesPerSegment) + 1;
        _samples = new Vector3[count];
        _lengths = new float[count];
        Space = space;
        Measure();
    }

    public int Segments => _a.Length;

    /// <summary>The world map the table was measured in.</summary>
    public SplineSpace Space { get; private set; }

    /// <summary>World length.</summary>
    public float Length => _lengths[^1];

    /// <summary>Re-measures the table for a moved, turned or rescaled path.</summary>
    public void Remeasure(SplineSpace space)
    {
        Space = space;
        Measure();
    }

    /// <summary>World position at a length fraction. Fast: along the table's chords; exact: on the curve itself.</summary>
    public Vector3 Position(float fraction, bool fast)
    {
        Locate(fraction, out var index, out var alpha);
        if (fast || alpha <= 0f)
        {
            return alpha <= 0f ? _samples[index] : Vector3.LerpUnclamped(_samples[index], _samples[index + 1], alpha);
        }

        return Space.Point(LocalPosition(Parameter(index, alpha)));
    }

    /// <summary>World tangent (not normalised) at a length fraction.</summary>
    public Vector3 Tangent(float fraction, bool fast)
    {
        Locate(fraction, out var index, out var alpha);
        if (fast)
        {
            var next = Math.Min(index + 1, _samples.Length - 1);
            var prev = next - 1;
            var chord = _samples[next] - _samples[prev];
            if (chord.sqrMagnitude > 1e-12f)
            {
                return chord;
            }
        }

        return Space.Vector(LocalDerivative(Parameter(index, alpha)));
    }

    /// <summary>Local position at curve parameter u (0 to <see cref="Segments"/>).</summary>
    public Vector3 LocalPosition(float u)
    {
        var i = SegmentOf(u, out var s);
        return (((((_a[i] * s) + _b[i]) * s) + _c[i]) * s) + _d[i];
    }

    /// <summary>Local derivative by u at curve parameter u.</summary>
    public Vector3 LocalDerivative(float u)
    {
        var i = SegmentOf(u, out var s);
        return (((3f * s * _a[i]) + (2f * _b[i])) * s) + _c[i];
    }

    private int SegmentOf(float u, out float s)
    {
        if (!(u > 0f))
        {
            s = 0f;
            return 0;
        }

        var i = (int)u;
        if (i >= _a.Length)
        {
            s = 1f;
            return _a.Length - 1;
        }

        s = u - i;
        return i;
    }

    private static float Parameter(int index, float alpha) => (index + alpha) / SamplesPerSegment;

    // Finds the table interval holding the fraction's length: samples[index] + alpha of the way to the next.
    private void Locate(float fraction, out int index, out float alpha)
    {
        var last = _lengths.Length - 1;
        var total = _lengths[last];
        if (!(fraction > 0f) || total <= 0f)
        {
            index = 0;
            alpha = 0f;
            return;
        }

        if (fraction >= 1f)
        {
            index = last;
            alpha = 0f;
            return;
        }

        var target = fraction * total;
        var lo = 0;
        var hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= target)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var span = _lengths[hi] - _lengths[lo];
        index = lo;
        alpha = span > 0f ? (target - _lengths[lo]) / span : 0f;
    }

    private void Measure()
    {
        var total = 0f;
        var previous = Space.Point(_d[0]);
        _samples[0] = previous;
        _lengths[0] = 0f;
        for (var k = 1; k < _samples.Length; k++)
        {
            var p = Space.Point(LocalPosition((float)k / SamplesPerSegment));
            total += (p - previous).magnitude;
            _samples[k] = p;
            _lengths[k] = total;
            previous = p;
        }
    }

    // Centripetal knots (square root of chord length) written as a Hermite segment between p1 and p2.
    private void BuildSegment(int i, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var t01 = Knot(p0, p1);
        var t12 = Knot(p1, p2);
        var t23 = Knot(p2, p3);

        var m1 = t12 * (((p1 - p0) / t01) - ((p2 - p0) / (t01 + t12)) + ((p2 - p1) / t12));
        var m2 = t12 * (((p2 - p1) / t12) - ((p3 - p1) / (t12 + t23)) + ((p3 - p2) / t23));

        _a[i] = (2f * p1) - (2f * p2) + m1 + m2;
        _b[i] = (-3f * p1) + (3f * p2) - (2f * m1) - m2;
        _c[i] = m1;
        _d[i] = p1;
    }

    // Coincident points would give a zero knot interval and a division by zero; a tiny floor keeps the segment
    // finite (it simply collapses to a point).
    private static float Knot(Vector3 a, Vector3 b) => MathF.Max(MathF.Sqrt((b - a).magnitude), 1e-4f);
}
