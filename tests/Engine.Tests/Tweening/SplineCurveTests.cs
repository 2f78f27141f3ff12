/*
 * Tests the spline mathematics without any game objects: measured length, positions by fraction of
 * that length, tangents, the mapping through a SplineSpace, and the stepping rules of
 * SplineMotion.Advance. Most expected values come from shapes with a known answer, such as circles
 * and straight lines. The tolerances are therefore the error the curve is allowed against the true
 * shape.
 */
namespace Corvanta.Engine.Tests.Tweening;

public class SplineCurveTests
{
    /// <summary>
    /// Returns count + 1 points because the last repeats the first, apart from rounding, and so
    /// closes the ring. A count of 4 gives the angles 0, 90, 180, 270 and 360 degrees.
    /// </summary>
    private static Vector3[] Circle(float radius, int count)
    {
        var points = new Vector3[count + 1];
        for (var i = 0; i <= count; i++)
        {
            var a = 2f * MathF.PI * i / count;
            points[i] = new Vector3(radius * MathF.Cos(a), radius * MathF.Sin(a), 0f);
        }

        return points;
    }

    [Theory]
    [InlineData(8, 0.02f)]
    [InlineData(32, 0.002f)]
    public void A_closed_ring_of_circle_points_measures_about_two_pi_r(int count, float relativeTolerance)
    {
        var curve = new SplineCurve(Circle(2f, count), SplineSpace.Identity);

        var expected = 2f * MathF.PI * 2f;
        // With radius 2 the true length is about 12.566. Eight points may miss it by 2 percent,
        // about 0.25, and 32 points by a tenth of that.
        Assert.InRange(curve.Length, expected * (1f - relativeTolerance), expected * (1f + relativeTolerance));

        // Fractions are fractions of length: a quarter of the way round is a quarter turn on the circle.
        var quarter = curve.Position(0.25f, fast: false);
        // The allowed distance is the radius times the tolerance times 4, so 0.16 for eight
        // points. It is wider than the length check because it also takes in error along the
        // curve.
        Assert.True((quarter - new Vector3(0f, 2f, 0f)).magnitude < 2f * relativeTolerance * 4f, quarter.ToString());
        foreach (var f in new[] { 0.1f, 0.33f, 0.6f, 0.9f })
        {
            Assert.InRange(curve.Position(f, fast: false).magnitude, 2f * (1f - relativeTolerance), 2f * (1f + relativeTolerance));
        }
    }

    [Fact]
    public void A_line_through_uneven_points_is_walked_at_uniform_speed_in_both_modes()
    {
        // The gaps are 1, 2 and 1 long. If fractions counted points instead of length, 0.8 would
        // fall at a different place than 3.2, which is 0.8 * 4.
        var curve = new SplineCurve([Vector3.zero, new Vector3(1f, 0f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 0f, 0f)], SplineSpace.Identity);

        Assert.Equal(4f, curve.Length, 3);
        foreach (var fast in new[] { false, true })
        {
            Assert.Equal(Vector3.zero, curve.Position(0f, fast));
            Assert.True((curve.Position(0.5f, fast) - new Vector3(2f, 0f, 0f)).magnitude < 2e-3f);
            Assert.True((curve.Position(0.8f, fast) - new Vector3(3.2f, 0f, 0f)).magnitude < 2e-3f);
            Assert.Equal(new Vector3(4f, 0f, 0f), curve.Position(1f, fast));
            Assert.True(Vector3.Angle(curve.Tangent(0.3f, fast), Vector3.right) < 0.1f);
        }
    }

    [Fact]
    public void Coincident_points_and_a_two_point_path_stay_finite()
    {
        // Repeated points make segments of zero length, where dividing by the segment's length
        // would give NaN. The length must still be 2 and the middle must lie at y = 1.
        var curve = new SplineCurve([Vector3.zero, Vector3.zero, new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 0f)], SplineSpace.Identity);

        Assert.Equal(2f, curve.Length, 3);
        var mid = curve.Position(0.5f, fast: false);
        Assert.True(float.IsFinite(mid.x) && float.IsFinite(mid.y));
        Assert.Equal(1f, mid.y, 2);

        var pair = new SplineCurve([Vector3.zero, new Vector3(0f, 0f, 5f)], SplineSpace.Identity);
        Assert.Equal(5f, pair.Length, 3);
        Assert.Throws<ArgumentException>(() => new SplineCurve([Vector3.zero], SplineSpace.Identity));
    }

    [Fact]
    public void A_mirroring_space_mirrors_the_world_positions_and_keeps_the_length()
    {
        var local = new[] { Vector3.zero, new Vector3(1f, 1f, 0f), new Vector3(3f, 0.5f, 0f), new Vector3(4f, 2f, 0f) };
        var plain = new SplineCurve(local, SplineSpace.Identity);
        // The space has its origin at (0, 1, 0) and its second axis pointing down, so a local (x,
        // y) lands at (x, 1 - y). The local point (1, 1) becomes (1, 0).
        var mirrored = new SplineCurve(local, new SplineSpace(new Vector3(0f, 1f, 0f), Vector3.right, Vector3.down, Vector3.forward));

        Assert.Equal(plain.Length, mirrored.Length, 4);
        foreach (var f in new[] { 0f, 0.2f, 0.5f, 0.77f, 1f })
        {
            var a = plain.Position(f, fast: false);
            var b = mirrored.Position(f, fast: false);
            Assert.Equal(a.x, b.x, 4);
            Assert.Equal(1f - a.y, b.y, 4);
        }
    }

    /// <summary>
    /// Going 0.25 on from 0.9 gives 1.15, which Loop wraps to 0.15 and PingPong reflects to 0.85
    /// with the direction turned. The 1.75 case reflects twice: 0.5 - 1.75 = -1.25 becomes 1.25 at
    /// the start and 0.75 at the end, so the direction is -1 again. Landing exactly on 1 in Loop
    /// gives 0, and a negative delta moves backwards without turning the direction.
    /// </summary>
    [Theory]
    // fraction, direction, delta, mode -> fraction, direction
    [InlineData(0.5f, 1, 0.25f, SplineEndMode.Clamp, 0.75f, 1)]
    [InlineData(0.9f, 1, 0.25f, SplineEndMode.Clamp, 1f, 1)]
    [InlineData(0.1f, -1, 0.25f, SplineEndMode.Clamp, 0f, -1)]
    [InlineData(0.9f, 1, 0.25f, SplineEndMode.Loop, 0.15f, 1)]
    [InlineData(0.1f, -1, 0.25f, SplineEndMode.Loop, 0.85f, -1)]
    [InlineData(0.75f, 1, 0.25f, SplineEndMode.Loop, 0f, 1)]
    [InlineData(0.9f, 1, 0.25f, SplineEndMode.PingPong, 0.85f, -1)]
    [InlineData(0.1f, -1, 0.25f, SplineEndMode.PingPong, 0.15f, 1)]
    [InlineData(0.5f, -1, 1.75f, SplineEndMode.PingPong, 0.75f, -1)]
    [InlineData(0.5f, 1, -0.25f, SplineEndMode.Clamp, 0.25f, 1)]
    public void Moves_update_fraction_and_direction_at_the_ends(float f, int dir, float delta, SplineEndMode mode, float expectedF, int expectedDir)
    {
        SplineMotion.Advance(ref f, ref dir, delta, mode);

        Assert.Equal(expectedF, f, 4);
        Assert.Equal(expectedDir, dir);
    }
}
