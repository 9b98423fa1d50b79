/*
 * Checks the easing functions and the keyed animation curves as plain functions of a number,
 * without an engine. Every ease is sampled for its ends and for jumps, single values are compared
 * with known results, and the in, out and in-out forms are checked against each other. The curve
 * tests cover the presets, given tangents, the sorting of keys and the values outside the key
 * range.
 */
namespace Kalvora.Platform.Tests.Tweening;

// Inside the namespace, so that "Tween" names the type and not the namespace Kalvora.Platform.Tween.
using Kalvora.Platform.Tween;

public class EaseTests
{
    /// <summary>
    /// Built from the enum, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory, MemberData(nameof(AllEases))]
    public void Every_ease_runs_from_zero_to_one_without_jumps(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The formulas are piecewise; a wrong piece or a wrong constant shows up as a jump, also next to the ends.
        float previous = 0f;
        // Steps of 0.001 with a limit of 0.05 allow slopes up to 50. A linear ease moves 0.001 per
        // step, so the steep elastic and exponential ones have room while a gap between two pieces
        // does not.
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"{ease} jumps from {previous} to {v} at {i / 1000f}");
            previous = v;
        }
    }

    /// <summary>
    /// The in-out rows are taken off the middle, where each half has its own formula: InOutCubic at
    /// 0.75 is 1 - 4 * 0.25^3 = 0.9375. The back and elastic rows lie outside 0 to 1, so results
    /// must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.InBack, 0.3f, -0.0802f)]
    [InlineData(Ease.OutBack, 0.7f, 1.0802f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Eases_take_their_standard_values(Ease ease, float x, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, x), 3);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack)]
    [InlineData(Ease.InElastic, Ease.OutElastic, Ease.InOutElastic)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce)]
    public void Out_mirrors_in_and_in_out_is_point_symmetric(Ease ein, Ease eout, Ease einOut)
    {
        for (int i = 0; i <= 100; i++)
        {
            float x = i / 100f;
            // Out is in turned by half a circle. For the quadratic pair at 0.3: 1 - 0.7 * 0.7 =
            // 0.51, which is OutQuad at 0.3.
            Assert.Equal(1f - Easing.Evaluate(ein, 1f - x), Easing.Evaluate(eout, x), 4);
            // Values equally far from the middle add up to 1, so the ease passes through 0.5 at
            // 0.5.
            Assert.Equal(1f, Easing.Evaluate(einOut, x) + Easing.Evaluate(einOut, 1f - x), 4);
        }
    }
}

public class AnimationCurveTests
{
    [Fact]
    public void Ease_in_out_preset_is_the_smooth_step()
    {
        var curve = AnimationCurve.EaseInOut();
        // At 0.25, for example, the result is 0.0625 * 2.5 = 0.15625.
        foreach (var x in new[] { 0.1f, 0.25f, 0.5f, 0.8f })
            Assert.Equal(x * x * (3f - 2f * x), curve.Evaluate(x), 5);
    }

    [Fact]
    public void Given_tangents_are_used_as_they_stand()
    {
        var line = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        Assert.Equal(0.6f, line.Evaluate(0.3f), 5);
        // Steep tangents leaving and arriving make the curve overshoot between two keys of equal value.
        var bump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        // Half way, each tangent adds an eighth of its slope, with the sign turned for the
        // arriving one: 4 / 8 + 4 / 8 = 1.
        Assert.Equal(1f, bump.Evaluate(0.5f), 5);
    }

    [Fact]
    public void A_smooth_curve_passes_through_its_points_and_holds_beyond_its_ends()
    {
        // Given out of order: the curve sorts its keys.
        var pulse = AnimationCurve.Smooth((1f, 0f), (0f, 0f), (0.5f, 1f));
        Assert.Equal(0f, pulse.Evaluate(0f));
        Assert.Equal(1f, pulse.Evaluate(0.5f), 6);
        Assert.Equal(0f, pulse.Evaluate(1f));
        // Outside the keys the curve keeps its end value and does not run on along the slope.
        Assert.Equal(0f, pulse.Evaluate(-3f));
        Assert.Equal(0f, pulse.Evaluate(7f));
        float quarter = pulse.Evaluate(0.25f);
        // Straight lines would give 0.5 here. The smooth curve may bulge above that but not beyond
        // the peak, and it must be the same on both sides.
        Assert.InRange(quarter, 0.5f, 1f);
        Assert.Equal(quarter, pulse.Evaluate(0.75f), 5);
    }
}
