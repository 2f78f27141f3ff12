/*
 * Pins the conventions of the engine's math types to numbers worked by hand: rotation order and
 * signs, angle wrapping, matrix inverses, scalar helpers, colour conversion, and box, rect and
 * plane tests. Each test builds its own values, calls the operation and compares the result, so no
 * state passes between them and no frame is run. Vector results go through Close, while rotations
 * are mostly compared by the angle between them.
 */
namespace Corvanta.Engine.Tests.Core;

public class MathTests
{
    /// <summary>
    /// The comparison is strict and a NaN distance also fails it, so a broken result cannot slip
    /// through as close.
    /// </summary>
    private static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, "expected " + expected + " got " + actual);

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // A product acts on a vector from right to left: roll 50 first, then pitch 40, then yaw
        // 30. Euler takes the same angles in x, y, z order.
        var composed = Quaternion.AngleAxis(30, Vector3.up) * Quaternion.AngleAxis(40, Vector3.right) * Quaternion.AngleAxis(50, Vector3.forward);
        var euler = Quaternion.Euler(40, 30, 50);
        Assert.True(Quaternion.Angle(composed, euler) < 0.01f);

        // Yaw +90 turns forward to the right; pitch +90 turns forward down.
        Close(Vector3.right, Quaternion.Euler(0, 90, 0) * Vector3.forward);
        Close(Vector3.down, Quaternion.Euler(90, 0, 0) * Vector3.forward);
        Close(Vector3.up, Quaternion.Euler(0, 0, 90) * Vector3.right);
    }

    /// <summary>
    /// Besides plain angles, the cases cover negative input, a roll just short of a full turn, two
    /// full turns, and pitch at both poles.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(0f, 0f, 359.5f)]
    [InlineData(90f, 45f, 0f)]
    [InlineData(-90f, 10f, 0f)]
    [InlineData(0f, 720f, 0f)]
    public void Euler_angles_read_back_in_0_to_360_and_describe_the_same_rotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = q.eulerAngles;
        foreach (var a in new[] { back.x, back.y, back.z })
        {
            // A tiny negative angle such as -1e-6 plus 360 rounds to 360f in single precision,
            // which this bound rejects.
            Assert.InRange(a, 0f, 359.9999f);
        }

        // Rotations are compared, not the numbers, because at pitch 90 yaw and roll turn about one
        // axis and many pairs describe the same pose.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(back)) < 0.05f, "read back " + back);
    }

    [Fact]
    public void Euler_read_back_returns_the_same_angles_outside_the_poles()
    {
        var back = Quaternion.Euler(-10, -20, -30).eulerAngles;
        Close(new Vector3(350, 340, 330), back, 1e-2f);
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_up_in_plane()
    {
        var dir = new Vector3(1, 1, 0).normalized;
        // The up hint is not perpendicular to this 45 degree direction, so the resulting up tilts
        // towards it while right stays level.
        var q = Quaternion.LookRotation(dir, Vector3.up);
        Close(dir, q * Vector3.forward);
        Assert.True(Vector3.Dot(q * Vector3.up, Vector3.up) > 0f);
        Assert.True(MathF.Abs(Vector3.Dot(q * Vector3.right, Vector3.up)) < 1e-4f);

        // Up parallel to forward and a zero forward must not produce garbage.
        var straightUp = Quaternion.LookRotation(Vector3.up, Vector3.up);
        // Only forward is checked, since a parallel up hint leaves the roll open.
        Close(Vector3.up, straightUp * Vector3.forward);
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        var rolled = Quaternion.LookRotation(Vector3.forward, Vector3.right);
        Close(Vector3.right, rolled * Vector3.up);
    }

    [Fact]
    public void Slerp_hits_its_ends_and_takes_the_short_way()
    {
        // 10 and 350 lie 20 degrees apart through 0, so the short midpoint is 0; the long way
        // would give 180.
        var a = Quaternion.Euler(0, 10, 0);
        var b = Quaternion.Euler(0, 350, 0);
        Assert.True(Quaternion.Angle(a, Quaternion.Slerp(a, b, 0f)) < 0.01f);
        Assert.True(Quaternion.Angle(b, Quaternion.Slerp(a, b, 1f)) < 0.01f);
        Assert.True(Quaternion.Angle(b, Quaternion.Slerp(a, b, 5f)) < 0.01f);
        var mid = Quaternion.Slerp(a, b, 0.5f);
        Assert.True(Quaternion.Angle(Quaternion.identity, mid) < 0.01f);
        // Negating all four parts keeps the rotation but flips the sign of its dot product with a,
        // which Lerp must allow for.
        var negated = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        Assert.True(Quaternion.Angle(Quaternion.identity, Quaternion.Lerp(a, negated, 0.5f)) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.identity, a * Quaternion.Inverse(a)) < 0.01f);
    }

    [Fact]
    public void Matrix_inverse_undoes_a_trs()
    {
        var m = Matrix4x4.TRS(new Vector3(1, -2, 3), Quaternion.Euler(20, 40, 60), new Vector3(2, 0.5f, -3));
        var p = new Vector3(0.3f, 4, -7);
        Close(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        Close(p, (m.inverse * m).MultiplyPoint(p));
        // A zero scale on y flattens space, so no inverse exists and the zero matrix is returned.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
    }

    /// <summary>
    /// 10 to 350 is 340 raw, less 360 gives -20. An exact half turn stays +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(-720f, 90f, 90f)]
    public void Delta_angle_takes_the_short_way(float current, float target, float expected) =>
        Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void Scalar_helpers_clamp_wrap_and_bounce()
    {
        // -1.5 is lifted by one length of 2 to 0.5; the % operator would leave it negative.
        Assert.Equal(0.5f, Mathf.Repeat(-1.5f, 2f), 5);
        Assert.Equal(0.5f, Mathf.PingPong(2.5f, 1f), 5);
        Assert.Equal(0f, Mathf.InverseLerp(3f, 3f, 3f));
        Assert.Equal(1f, Mathf.InverseLerp(0f, 2f, 5f));
        Assert.Equal(5f, Mathf.MoveTowards(4f, 5f, 2f));
        // The short way from 10 to 340 is -30, half of it is -15, and the result -5 is not wrapped
        // to 355.
        Assert.Equal(-5f, Mathf.LerpAngle(10f, 340f, 0.5f), 3);
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));

        var v = 0f;
        var x = 0f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity in v carries over between calls; 200 steps make 3.2 s, over ten
            // smoothing times.
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 0.016f);
            Assert.True(x <= 10f);
        }

        Assert.Equal(10f, x, 2);
        Assert.Equal(-90f, Vector2.SignedAngle(Vector2.up, Vector2.right), 3);
        Assert.Equal(new Vector2(1, 1), Vector2.MoveTowards(Vector2.zero, new Vector2(1, 1), 10f));
    }

    [Fact]
    public void Colors_convert_between_floats_and_bytes()
    {
        // 0.5 becomes 127.5 and rounds to 128, and the alpha of 2 is clamped to 255.
        Color32 c = new Color(1f, 0.5f, 0f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c);
        Color back = new Color32(255, 0, 51, 0);
        Assert.Equal(0.2f, back.b, 4);
        Color.RGBToHSV(Color.HSVToRGB(0.6f, 0.5f, 0.8f), out var h, out var s, out var val);
        Assert.Equal(0.6f, h, 3);
        Assert.Equal(0.5f, s, 3);
        Assert.Equal(0.8f, val, 3);
    }

    [Fact]
    public void Rects_and_bounds_answer_containment_and_rays()
    {
        var r = Rect.MinMaxRect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        // The minimum edges belong to the rect, the maximum edges do not.
        Assert.False(r.Contains(new Vector2(10, 2)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));

        var box = new Bounds(Vector3.zero, new Vector3(2, 2, 2));
        Assert.True(box.IntersectRay(new Ray(new Vector3(0, 0, -5), Vector3.forward), out var d));
        // A size of 2 puts the near face at z = -1, 4 units from the start at -5.
        Assert.Equal(4f, d, 4);
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 3, -5), Vector3.forward)));
        Assert.False(box.IntersectRay(new Ray(new Vector3(0, 0, 5), Vector3.forward)));
        // The ray starts past the plane and moves away, so the crossing lies behind it.
        Assert.False(new Plane(Vector3.back, Vector3.zero).Raycast(new Ray(new Vector3(0, 0, 1), Vector3.forward), out _));
    }
}
