/*
 * Checks EaseCurves.Evaluate against hand-computed values and against rules that hold for whole
 * families of curves. The rule tests go through the Ease enum itself, so a newly added member is
 * tested without a change here.
 */
namespace Corvanta.Engine.Tests.Tweening;

public class EaseCurveTests
{
    /// <summary>
    /// The values follow from the usual formulas. InOutQuad at 0.25 is 2 * 0.25^2 = 0.125, and
    /// OutBounce at 0.5 is 0.765625, so InBounce at 0.5 is 1 - 0.765625 = 0.234375. OutElastic at
    /// 0.15 is 1 + 2^-1.5 = 1.35355.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    // Back curves with the standard overshoot 1.70158.
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    // Out-elastic with period 0.3: back at 1 after a quarter period, peak of the first swing half a quarter later.
    [InlineData(Ease.OutElastic, 0.075f, 1f)]
    [InlineData(Ease.OutElastic, 0.15f, 1.35355339f)]
    [InlineData(Ease.InElastic, 0.85f, -0.35355339f)]
    public void Curves_match_known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 5);

    /// <summary>
    /// Tweens rely on exact ends: a curve that stopped at 0.999 would leave its target short. Times
    /// outside 0 to 1 must give the end values, even for curves that overshoot in between.
    /// </summary>
    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one_and_clamps_outside()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 6);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 6);
            Assert.Equal(0f, EaseCurves.Evaluate(ease, -0.5f), 6);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1.5f), 6);
        }
    }

    [Fact]
    public void In_out_curves_are_point_symmetric_and_continuous_at_the_middle()
    {
        // The in-out curves are picked by the prefix of their enum name, so a member named
        // otherwise is not checked here.
        foreach (var ease in Enum.GetValues<Ease>().Where(e => e.ToString().StartsWith("InOut", StringComparison.Ordinal)))
        {
            foreach (var t in new[] { 0.1f, 0.3f, 0.45f })
            {
                // Symmetry about (0.5, 0.5) means that the values at t and 1 - t add up to 1, for
                // example at 0.3 and 0.7.
                Assert.True(
                    MathF.Abs(EaseCurves.Evaluate(ease, t) + EaseCurves.Evaluate(ease, 1f - t) - 1f) < 1e-4f,
                    $"{ease} at {t}");
            }

            Assert.Equal(0.5f, EaseCurves.Evaluate(ease, 0.5f), 3);
            // The two halves usually come from separate formulas. The samples are only 0.0002
            // apart, so a difference of 0.05 means that the halves do not meet, while a steep
            // curve still passes.
            Assert.True(MathF.Abs(EaseCurves.Evaluate(ease, 0.4999f) - EaseCurves.Evaluate(ease, 0.5001f)) < 0.05f, $"{ease} jumps");
        }
    }

    [Fact]
    public void Overshoot_and_elastic_shape_parameters_are_honoured()
    {
        // Without overshoot the back curve is the plain cubic.
        Assert.Equal(EaseCurves.Evaluate(Ease.OutCubic, 0.3f), EaseCurves.Evaluate(Ease.OutBack, 0.3f, overshoot: 0f), 5);

        // A larger period swings more slowly: the first return to 1 moves from p/4 to the new p/4.
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.OutElastic, 0.15f, period: 0.6f), 5);
    }
}
